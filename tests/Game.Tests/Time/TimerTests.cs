/*
 * Tests SyncedTimer and the TimeInvoker ticks that drive it, moving time only by stepping a
 * Runtime. Watch turns a timer's events into text lines, so that tests can compare order and
 * values in one assertion. Other tests subscribe to TimeInvoker directly to pin down how ticks are
 * shared out and how handlers join and leave.
 */
using Engine.Core;
using Lumo.TimeManagement;

namespace Game.Tests.Time;

public class TimerTests
{
    private readonly Runtime _runtime;

    public TimerTests()
    {
        _runtime = new Runtime();
        _runtime.Scenes.Register("T", _ => { });
        _runtime.Scenes.LoadNow("T");
    }

    private static List<string> Watch(SyncedTimer timer)
    {
        // Both events write to the same list, so their order relative to each other is checked as
        // well.
        var log = new List<string>();
        timer.TimerValueChanged += (s, src) => log.Add($"{src} {s}");
        timer.TimerFinished += () => log.Add("finished");
        return log;
    }

    [Fact]
    public void One_second_timer_reports_each_second_then_finishes()
    {
        var timer = new SyncedTimer(TimerType.OneSecTick);
        var log = Watch(timer);
        timer.Start(5);
        // Six seconds of frames for a five-second timer, so the log would also show any event
        // raised after the finish.
        for (int i = 0; i < 60 * 6; i++) _runtime.Step(1f / 60f);
        Assert.Equal(new[]
        {
            "TimeForceChanged 5", "TimerStarted 5", "TimePassed 4", "TimePassed 3", "TimePassed 2",
            "TimePassed 1", "TimePassed 0", "TimerFinished 0", "finished",
        }, log);
        Assert.False(timer.isActive);
    }

    [Fact]
    public void Start_while_running_changes_nothing_and_pause_stops_the_count()
    {
        var timer = new SyncedTimer(TimerType.UpdateTick);
        var log = Watch(timer);
        timer.Start(10);
        timer.Start(3);
        Assert.Equal(10, timer.remainingSeconds);
        // Two entries, both from the first Start: the second is ignored and logs nothing.
        Assert.Equal(2, log.Count);

        timer.Pause();
        for (int i = 0; i < 30; i++) _runtime.Step(1f / 60f);
        Assert.Equal(10, timer.remainingSeconds);
        timer.Unpause();
        Assert.Equal(new[] { "TimeForceChanged 10", "TimerStarted 10", "TimerPaused 10", "TimerUnpaused 10" }, log);
        // The frame clock caps a long frame, so this half-second step takes only MaximumFrameTime
        // off the 10 seconds.
        _runtime.Step(0.5f);
        Assert.Equal(10 - FrameClock.MaximumFrameTime, timer.remainingSeconds, 4);
    }

    [Fact]
    public void A_long_frame_gives_one_second_tick_now_and_one_in_the_next_frame()
    {
        Engine.Core.Time.TimeScale = 10f; // a 0.25 s real frame is 2.5 scaled seconds
        int ticks = 0;
        TimeInvoker.instance.OnOneSyncedSecondTickedEvent += () => ticks++;
        _runtime.Step(0.25f);
        Assert.Equal(1, ticks);
        // The 2.5 s hold two whole seconds but a frame gives at most one tick, so the second comes
        // in this zero-length frame. The remaining 0.5 s is too little for a third.
        _runtime.Step(0f);
        Assert.Equal(2, ticks);
        _runtime.Step(0f);
        Assert.Equal(2, ticks);
    }

    [Fact]
    public void An_unknown_timer_type_is_refused()
    {
        // Creating the timer with an undefined type does not throw; the refusal comes from Start.
        var timer = new SyncedTimer((TimerType)9);
        Assert.Throws<ArgumentOutOfRangeException>(() => timer.Start());
    }

    [Fact]
    public void The_ticks_are_heard_as_a_handler_chain_would_hear_them()
    {
        var invoker = TimeInvoker.instance;
        var heard = new List<string>();
        Action<float> a = _ => heard.Add("a"), c = _ => heard.Add("c");
        Action<float>? late = null;
        Action<float> b = _ =>
        {
            // The lambda is kept in late, so repeated calls of b would add the same delegate.
            heard.Add("b");
            // Joins and leaves inside the tick: the tick goes on with the handlers it started with.
            invoker.OnUpdateTimeTickedEvent += late ??= _ => heard.Add("late");
            invoker.OnUpdateTimeTickedEvent -= c;
        };
        invoker.OnUpdateTimeTickedEvent += a;
        invoker.OnUpdateTimeTickedEvent += b;
        invoker.OnUpdateTimeTickedEvent += c;
        invoker.OnUpdateTimeTickedEvent += a;

        _runtime.Step(1f / 60f);
        Assert.Equal(new[] { "a", "b", "c", "a" }, heard);

        heard.Clear();
        invoker.OnUpdateTimeTickedEvent -= b;
        // A handler added twice loses its last place first; one never added changes nothing.
        invoker.OnUpdateTimeTickedEvent -= a;
        invoker.OnUpdateTimeTickedEvent -= _ => heard.Add("never added");
        _runtime.Step(1f / 60f);
        Assert.Equal(new[] { "a", "late" }, heard);
    }

    [Fact]
    public void Timers_joining_and_leaving_the_ticks_beside_others_allocate_nothing()
    {
        var standing = new SyncedTimer(TimerType.UpdateTick);
        // Runs for 1000 s, so it stays subscribed while the others come and go, and must still be
        // active at the end.
        standing.Start(1000f);
        var timers = Enumerable.Range(0, 4).Select(_ => new SyncedTimer(TimerType.UpdateTick)).ToArray();
        var seconds = Enumerable.Range(0, 2).Select(_ => new SyncedTimer(TimerType.OneSecTick)).ToArray();
        void Round()
        {
            foreach (var t in timers) t.Start(0.1f);
            foreach (var t in seconds) t.Start(1f);
            // 90 frames are 1.5 s, enough for both the 0.1 s and the 1 s timers to finish and
            // leave the ticks before the next round.
            for (int i = 0; i < 90; i++) _runtime.Step(1f / 60f);
        }
        // A first round lets one-time allocations happen before measuring. The counter covers only
        // the current thread, which is also the one stepping the frames.
        Round();

        long before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(timers.Concat(seconds), t => Assert.False(t.isActive));
        Assert.True(standing.isActive);
    }
}
