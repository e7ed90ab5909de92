/*
 * Checks the queue that carries work from other threads to the main thread. Enqueue stores an
 * action, and a world step lets the dispatcher component drain the queue in order, up to a bound
 * per frame. The queue is reached through static members backed by one live dispatcher, so a test
 * creates that component before it queues anything.
 */
using System.Collections;
using Engine.Core;
using Engine.Diagnostics;

namespace Game.Tests;

public class DispatcherTests
{
    private static UTDispatcher NewDispatcher(string name = "Dispatcher") => new SceneObject(name).AddComponent<UTDispatcher>();

    [Fact]
    public void Actions_queued_from_many_threads_run_on_the_main_thread_in_each_thread_order()
    {
        using var world = new TestWorld();
        NewDispatcher();
        world.Step();
        int mainThread = Environment.CurrentManagedThreadId;
        const int threads = 8, perThread = 500;
        var seen = new List<(int Thread, int Index)>();
        var wrongThread = 0;

        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++)
            {
                // A for loop shares one variable between its passes, so without this copy the
                // queued actions would read a later value of i.
                int index = i;
                UTDispatcher.Enqueue(() =>
                {
                    // The counter and the list need no lock, because the actions run one after
                    // another on the thread that steps the world.
                    if (Environment.CurrentManagedThreadId != mainThread) wrongThread++;
                    seen.Add((t, index));
                });
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        // Joining the workers first means that everything is queued before the check that nothing
        // has run yet.
        workers.ForEach(w => w.Join());
        Assert.Empty(seen);

        world.Step();

        Assert.Equal(threads * perThread, seen.Count);
        Assert.Equal(0, wrongThread);
        // Order is promised within one thread, not between threads, so each thread's entries are
        // compared separately.
        foreach (var group in seen.GroupBy(s => s.Thread))
            Assert.Equal(Enumerable.Range(0, perThread), group.Select(s => s.Index));
    }

    [Fact]
    public void Actions_queued_while_draining_run_in_the_same_frame()
    {
        using var world = new TestWorld();
        NewDispatcher();
        world.Step();
        var ran = new List<string>();
        UTDispatcher.Enqueue(() =>
        {
            ran.Add("first");
            UTDispatcher.Enqueue(() =>
            {
                ran.Add("queued by first");
                UTDispatcher.Enqueue(() => ran.Add("queued by that one"));
            });
        });
        UTDispatcher.Enqueue(() => ran.Add("second"));

        world.Step();

        // New actions join the end of the queue, so "second" runs before the one that "first"
        // added, and the drain goes on until the queue is empty.
        Assert.Equal(new[] { "first", "second", "queued by first", "queued by that one" }, ran);
    }

    [Fact]
    public void An_action_that_queues_itself_forever_runs_to_the_bound_each_frame_with_one_warning()
    {
        using var world = new TestWorld();
        NewDispatcher();
        world.Step();
        int runs = 0;
        bool stop = false;
        void Again()
        {
            runs++;
            if (!stop) UTDispatcher.Enqueue(Again);
        }
        UTDispatcher.Enqueue(Again);

        world.Step();
        Assert.Equal(UTDispatcher.MaxActionsPerFrame, runs);
        world.Step(2);
        // The action left over at the bound stays queued for the next frame, so three frames give
        // three full runs, yet the warning below appears once.
        Assert.Equal(3 * UTDispatcher.MaxActionsPerFrame, runs);
        Assert.Single(world.Messages(LogLevel.Warning), m => m.Contains("UTDispatcher"));

        stop = true;
        world.Step();
        // The one action still waiting runs, sees stop and does not queue itself again, so the
        // count rises by 1 and then stays.
        Assert.Equal(3 * UTDispatcher.MaxActionsPerFrame + 1, runs);
        world.Step();
        Assert.Equal(3 * UTDispatcher.MaxActionsPerFrame + 1, runs);
    }

    [Fact]
    public void A_throwing_action_is_logged_as_an_error_and_the_rest_still_run()
    {
        using var world = new TestWorld();
        NewDispatcher();
        world.Step();
        var ran = new List<int>();
        UTDispatcher.Enqueue(() => ran.Add(1));
        UTDispatcher.Enqueue(() => throw new InvalidOperationException("boom"));
        UTDispatcher.Enqueue(() => ran.Add(3));

        world.Step();

        // The exception is caught for each action separately: 3 still runs in the same frame, and
        // the message goes to the error log.
        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.Contains(world.Messages(LogLevel.Error), m => m.Contains("UTDispatcher") && m.Contains("boom"));
    }

    [Fact]
    public void Queueing_without_a_dispatcher_fails_and_queues_nothing()
    {
        using var world = new TestWorld();
        // Exists can be asked without a dispatcher present, while Enqueue and Instance throw.
        Assert.False(UTDispatcher.Exists());
        var error = Assert.Throws<InvalidOperationException>(() => UTDispatcher.Enqueue(() => { }));
        Assert.Equal("UTDispatcher not found", error.Message);
        Assert.Throws<InvalidOperationException>(() => UTDispatcher.Instance);
    }

    [Fact]
    public void The_first_dispatcher_is_the_instance_and_destroying_it_clears_it()
    {
        using var world = new TestWorld();
        var first = NewDispatcher("First");
        var second = NewDispatcher("Second");
        Assert.Same(first, UTDispatcher.Instance);

        // Destroying a dispatcher that is not the instance must leave the instance alone;
        // destroying the instance frees the place for one created later.
        EngineObject.DestroyImmediate(second.SceneObject);
        Assert.Same(first, UTDispatcher.Instance);
        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.False(UTDispatcher.Exists());

        var third = NewDispatcher("Third");
        Assert.Same(third, UTDispatcher.Instance);
    }

    [Fact]
    public void Results_and_routines_come_back_on_the_main_thread()
    {
        using var world = new TestWorld();
        var dispatcher = NewDispatcher();
        world.Step();
        int result = 0;
        var steps = new List<string>();
        IEnumerator Routine()
        {
            steps.Add("start");
            yield return null;
            steps.Add("next frame");
        }
        var worker = new Thread(() =>
        {
            UTDispatcher.Enqueue(() => 6 * 7, r => result = r);
            UTDispatcher.Enqueue(Routine());
        });
        worker.Start();
        worker.Join();

        // The first step delivers 6 × 7 = 42 to the callback and runs the routine up to its yield;
        // the part after the yield waits for the next step.
        world.Step();
        Assert.Equal(42, result);
        Assert.Equal(new[] { "start" }, steps);
        world.Step();
        Assert.Equal(new[] { "start", "next frame" }, steps);
    }
}
