/*
 * Holds the engine to allocating nothing on the managed heap once warm, and checks that the kept,
 * reusable paths behave as the plain ones do. The measuring tests share a shape: build a scene,
 * run the code until it is compiled and its lists have grown, read
 * GC.GetAllocatedBytesForCurrentThread, do the work, read again and expect no difference.
 * Assertions stay outside the two readings, as they may allocate themselves. The components at the
 * top are the load, and their counters and notes show that the measured work really happened.
 */
using System.Collections;
using System.Numerics;
using Engine.Cameras;
using Engine.Core;
using Engine.Particles;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tests.UI;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Core;

/// <summary>Walks what a game component walks every frame: its children, its components, an event list.</summary>
public class FrameWalker : Component
{
    public readonly EventList Ticked = new();
    public int Seen;

    protected override void OnFrame()
    {
        // Neither loop may box an enumerator, or the frame test counts it. With three child parts
        // holding one BoxCollider each, Seen grows by 3 a frame.
        foreach (var child in Transform.Children)
            foreach (var c in child.SceneObject.Components)
                if (c is BoxCollider) Seen++;
        Ticked.Invoke();
        // A move every frame: the collider below must follow it in the physics world.
        Transform.Position += new Vector3(0.01f, 0f, 0f);
    }
}

/// <summary>Destroys another object as it is destroyed itself, and counts what it heard.</summary>
public class ChainedDestroy : Component
{
    public SceneObject? Next;
    /// <summary>
    /// Static, so it adds up over all instances and outlives a test; set it to 0 before counting.
    /// </summary>
    public static int Destroyed;

    protected override void OnDestroyed()
    {
        Destroyed++;
        // Runs a whole second destroy inside the first, so whatever the engine keeps for a destroy
        // must stand being entered again.
        if (Next != null) DestroyImmediate(Next);
    }
}

/// <summary>Notes a ramp: after a wait, one step a frame for some frames, then an end mark; as an iterator or a kept body.</summary>
public class Ramper : Component
{
    public readonly RoutinePool<RampRun> Pool = new();
    /// <summary>
    /// Fixed room, so noting never allocates. Nothing checks the end: a note past the 8192nd
    /// throws.
    /// </summary>
    public readonly long[] Notes = new long[8192];
    public int Count;

    /// <summary>
    /// Packs frame and value into one number: value 3 on frame 12 gives 12003. Values must stay
    /// below 1000, so that n / 1000 gives back the frame and n % 1000 the value.
    /// </summary>
    public void Note(int value) => Notes[Count++] = Time.FrameCount * 1000 + value;

    /// <summary>
    /// Yields after each note, so 999 comes one frame after the last step. With no frames it comes
    /// as soon as the wait ends.
    /// </summary>
    public IEnumerator Ramp(float wait, int frames)
    {
        yield return new WaitSeconds(wait);
        for (int i = 0; i < frames; i++)
        {
            Note(i);
            yield return null;
        }
        Note(999);
    }

    public readonly RoutinePool<WaitThenRun<Ramper>> Delays = new();

    /// <summary>
    /// The iterator twin of StartDelayed, with the same wait and the same mark, so that their notes
    /// can be compared one for one.
    /// </summary>
    public IEnumerator Delayed(float wait)
    {
        yield return new WaitSeconds(wait);
        Note(500);
    }

    /// <summary>
    /// The static lambda captures nothing and is handed the component, so one delegate serves every
    /// start. A lambda that used this would make a new delegate per call.
    /// </summary>
    public void StartDelayed(float wait) => Delays.StartWaitThen(this, wait, static r => r.Note(500));

    public void StartKept(float wait, int frames)
    {
        // A body may come from an earlier run with its old values, so all three fields are set
        // before Start.
        var run = Pool.Free();
        run.Owner = this;
        run.Wait = wait;
        run.Frames = frames;
        Pool.Start(this, run);
    }
}

/// <summary>
/// Ramp written out by hand: a Step returning true stands where the iterator yields, one returning
/// false where it ends. A change to Ramp has to be made here too, or the comparison of their notes
/// fails.
/// </summary>
public sealed class RampRun : RoutineBody
{
    /// <summary>
    /// One wait kept with the body and set again by For, in place of the new WaitSeconds the
    /// iterator makes for each run.
    /// </summary>
    private readonly WaitSeconds _wait = new(0f);
    public Ramper Owner = null!;
    public float Wait;
    public int Frames;
    private int _i;

    protected override bool Step()
    {
        if (Stage == 0)
        {
            Stage = 1;
            // Reset at the start of each run, as a body that has finished one still holds its old
            // count here.
            _i = 0;
            Current = _wait.For(Wait);
            return true;
        }
        if (_i < Frames)
        {
            // With Frames at 2 this notes 0, then 1; the step after that falls through to 999, a
            // frame later.
            Owner.Note(_i++);
            return true;
        }
        Owner.Note(999);
        return false;
    }
}

/// <summary>Counts its frame, late and physics callbacks.</summary>
public class CallbackCounter : Component
{
    public int Frames, Lates, Steps;
    public readonly EventList Heard = new();

    protected override void OnFrame() => Frames++;
    protected override void OnLateFrame() => Lates++;
    protected override void OnPhysicsStep() => Steps++;
}

public class FrameAllocationTests
{
    [Fact]
    public void Parked_objects_woken_mid_race_objects_let_go_by_their_parents_and_an_event_lists_first_call_allocate_nothing()
    {
        long Race()
        {
            var runtime = new Runtime();
            CallbackCounter? parkedFirst = null, caller = null;
            SceneObject? parked = null, parent = null;
            int heard = 0;
            runtime.Scenes.Register("Race", _ =>
            {
                for (int i = 0; i < 60; i++) new SceneObject("awake " + i).AddComponent<CallbackCounter>();
                caller = SceneObject.Find("awake 0")!.GetComponent<CallbackCounter>();
                for (int i = 0; i < 3; i++) caller!.Heard.AddListener(() => heard++);
                // Parked cars, as a traffic stream keeps them, let out one a frame.
                parked = new SceneObject("parked");
                for (int i = 0; i < 12; i++)
                {
                    var car = new SceneObject("car " + i, parked.Transform);
                    var c = car.AddComponent<CallbackCounter>();
                    // Parked before any step has run, so the car's frame callbacks are still to
                    // come when it is woken inside the measured part.
                    car.SetActive(false);
                    parkedFirst ??= c;
                }
                parent = new SceneObject("parent");
                for (int i = 0; i < 10; i++) new SceneObject("part " + i, parent.Transform);
            });
            runtime.Scenes.LoadNow("Race");
            for (int i = 0; i < 3; i++) runtime.Step(TestRuntime.Frame);

            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < parked!.Transform.ChildCount; i++)
            {
                parked.Transform.GetChild(i).SceneObject.SetActive(true);
                runtime.Step(TestRuntime.Frame);
            }
            while (parent!.Transform.ChildCount > 0) parent.Transform.GetChild(0).SetParent(null, keepWorldPose: true);
            // Nothing has called this list before, so the room for walking its three listeners
            // must have been made while they were added.
            caller!.Heard.Invoke();
            runtime.Step(TestRuntime.Frame);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            // The first car is woken before the first of 12 steps and has its frame in that same
            // step; the step after the Invoke makes 13.
            Assert.Equal(13, parkedFirst!.Frames);
            Assert.Equal(13, parkedFirst.Lates);
            Assert.True(parkedFirst.Steps > 0);
            Assert.Equal(3, heard);
            // 60 awake objects, parked, parent and the 10 parts let go make 72. The cars remain
            // children of parked and are not roots.
            Assert.Equal(72, runtime.Scenes.Loaded.Single().RootObjects.Count);
            return allocated;
        }

        // The first race compiles the code; the second, a new world set up as a level is, is measured.
        Race();
        Assert.Equal(0, Race());
    }

    [Fact]
    public void Components_joining_out_of_order_after_a_large_load_are_sorted_in_the_room_the_load_made()
    {
        // Objects made in order and given their components last first: their first frames come out of order.
        static CallbackCounter[] OutOfOrder(string name, int count)
        {
            var objects = new SceneObject[count];
            for (int i = 0; i < count; i++) objects[i] = new SceneObject(name + " " + i);
            var added = new CallbackCounter[count];
            // For a count of 3 the components go to objects 2, 1, 0, the reverse of the order in
            // which the objects were made.
            for (int i = count - 1; i >= 0; i--) added[i] = objects[i].AddComponent<CallbackCounter>();
            return added;
        }
        long Join(int joining)
        {
            var runtime = new Runtime();
            runtime.Scenes.Register("Race", _ => OutOfOrder("held", 3000));
            runtime.Scenes.LoadNow("Race");
            for (int i = 0; i < 3; i++) runtime.Step(TestRuntime.Frame);
            // Made before the first reading, so only the step in which they join and are sorted is
            // counted.
            var added = OutOfOrder("joining", joining);

            long before = GC.GetAllocatedBytesForCurrentThread();
            runtime.Step(TestRuntime.Frame);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Exactly one frame each: the sort may neither lose a newcomer nor run it twice.
            Assert.All(added, c => Assert.Equal(1, c.Frames));
            return allocated;
        }

        // The first run compiles the code; the measured one sorts a count the first did not.
        Join(20);
        Assert.Equal(0, Join(200));
    }

    // Two body types, each started here only: the first compiles the pool's code, the second is measured.
    public sealed class FirstBody : RoutineBody
    {
        public int Steps;
        /// <summary>
        /// True on steps 1 and 2, false on step 3, which ends the run. Steps is not reset, so it
        /// fits a body that runs once.
        /// </summary>
        protected override bool Step() => ++Steps < 3;
    }

    public sealed class SecondBody : RoutineBody
    {
        public int Steps;
        protected override bool Step() => ++Steps < 3;
    }

    [Fact]
    public void A_pools_first_start_of_a_body_type_makes_nothing()
    {
        var runtime = TestRuntime.Fresh();
        var owner = new SceneObject("owner").AddComponent<CallbackCounter>();
        var first = new RoutinePool<FirstBody>();
        var second = new RoutinePool<SecondBody>();
        first.Start(owner, first.Free());
        for (int i = 0; i < 4; i++) runtime.Step(TestRuntime.Frame);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Free lies inside the count as well, so the body it hands out must already exist.
        var body = second.Free();
        second.Start(owner, body);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        for (int i = 0; i < 4; i++) runtime.Step(TestRuntime.Frame);
        // Four frames but 3 steps: a body is not stepped again after it has returned false.
        Assert.Equal(3, body.Steps);
    }

    [Fact]
    public void Listeners_added_during_a_call_of_the_list_are_heard_from_the_next_call_on()
    {
        var list = new EventList();
        int heard = 0;
        void Count() => heard++;
        list.AddListener(Count);
        // Each call adds past the list's kept copy while that copy is being walked.
        list.AddListener(() => { for (int i = 0; i < 20; i++) list.AddListener(Count); });

        list.Invoke();
        // 1 and not 21: the twenty added by the second listener are not reached by the call that
        // adds them.
        Assert.Equal(1, heard);
        list.Invoke();
        // The first listener and the twenty the first call added; this call's twenty wait for the next.
        Assert.Equal(1 + 1 + 20, heard);
    }

    [Fact]
    public void Kept_routine_bodies_run_as_their_iterators_and_allocate_nothing_once_warm_even_when_runs_overlap()
    {
        var runtime = TestRuntime.Fresh();
        var iterated = new SceneObject("iterated").AddComponent<Ramper>();
        var kept = new SceneObject("kept").AddComponent<Ramper>();
        void Frame(int i)
        {
            // A start every 20 frames, each running 30: two overlap half the time.
            if (i % 20 == 0)
            {
                iterated.StartRoutine(iterated.Ramp(0.1f, 30));
                kept.StartKept(0.1f, 30);
            }
            runtime.Step(TestRuntime.Frame);
        }
        // Six starts, at 0, 20 and on to 100. The last has 30 steps to note and only 20 frames to
        // do so, so a run still under way is compared too.
        for (int i = 0; i < 120; i++) Frame(i);
        long cut = runtime.Clock.FrameCount;
        int iteratedNotes = iterated.Count, keptNotes = kept.Count;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 120; i < 600; i++)
        {
            // Only kept runs are started here, since each iterator is a new object. With 30 starts
            // of 31 notes in all, at most 930 of the 8192 places are used.
            if (i % 20 == 0) kept.StartKept(0.1f, 30);
            runtime.Step(TestRuntime.Frame);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The same notes on the same frames as the iterators while both were started.
        Assert.True(iteratedNotes > 100);
        // Kept runs have gone on noting since the cut, so the comparison ends at the counts taken
        // then. Equal numbers mean equal frames as well as equal values.
        Assert.Equal(iterated.Notes.Take(iteratedNotes), kept.Notes.Take(keptNotes));
        Assert.All(kept.Notes.Take(keptNotes), n => Assert.True(n / 1000 <= cut));
        // A stop ends a kept run, and its body runs the next start.
        kept.StopAllRoutines();
        int count = kept.Count;
        runtime.Step(TestRuntime.Frame);
        Assert.Equal(count, kept.Count);
        kept.StartKept(0f, 1);
        for (int i = 0; i < 3; i++) runtime.Step(TestRuntime.Frame);
        Assert.Equal(999, kept.Notes[kept.Count - 1] % 1000);
    }

    [Fact]
    public void A_components_routines_stop_together_in_start_order_and_its_first_kept_start_allocates_nothing()
    {
        var runtime = TestRuntime.Fresh();
        var warm = new SceneObject("warm").AddComponent<Ramper>();
        // Compiles the kept start on another component, so that the reading below shows only what
        // a new owner costs.
        warm.StartKept(0f, 2);
        for (int i = 0; i < 5; i++) runtime.Step(TestRuntime.Frame);
        var fresh = new SceneObject("fresh").AddComponent<Ramper>();
        runtime.Step(TestRuntime.Frame);

        // A component that never ran a routine starting its first: the owner keeps no list of its own any more.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // This component has a pool of its own that was never used, so the body must have been
        // made before this line.
        fresh.StartKept(10f, 1);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // No step follows from here on and the waits are long, so only a stop can end these
        // routines and raise Finished.
        var first = fresh.StartRoutine(fresh.Ramp(10f, 1));
        var second = fresh.StartRoutine(fresh.Ramp(10f, 1));
        var other = warm.StartRoutine(warm.Ramp(10f, 1));
        var order = new List<Routine>();
        Routine? startedByStop = null;
        first.Finished += () =>
        {
            order.Add(first);
            // Adds a routine to the component in the middle of its stop. The stop must pass it
            // over, or a routine that restarts itself could keep the stop from ending.
            startedByStop = fresh.StartRoutine(fresh.Ramp(10f, 1));
        };
        second.Finished += () => order.Add(second);
        fresh.StopAllRoutines();

        Assert.Equal(0, allocated);
        Assert.Equal(new[] { first, second }, order);
        Assert.False(first.IsRunning || second.IsRunning);
        // One started by a stop runs on; another component's routine is left alone.
        Assert.True(startedByStop!.IsRunning);
        Assert.True(other.IsRunning);
        fresh.StopAllRoutines();
        Assert.False(startedByStop.IsRunning);
        Assert.True(other.IsRunning);
    }

    [Fact]
    public void A_heap_of_bodies_moving_between_crowded_cells_is_found_by_queries_and_allocates_nothing_once_warm()
    {
        var runtime = TestRuntime.Fresh();
        // Fixed colliders fill the cells first, as a level's road does, leaving the cells little room.
        for (int i = 0; i < 6; i++)
            new SceneObject("kerb " + i).AddComponent(new BoxCollider { Size = new Vector3(30f, 0.2f, 0.2f) }).Transform.Position = new Vector3(0f, 0f, i * 0.5f);
        var parts = new List<Transform>();
        for (int i = 0; i < 90; i++)
        {
            var part = new SceneObject("part " + i);
            part.AddComponent(new SphereCollider { Radius = 0.2f });
            part.AddComponent(new PhysicsBody { IsKinematic = true, UseGravity = false });
            parts.Add(part.Transform);
        }
        // Room for more than the 90 spheres and 6 kerbs together, so this list does not grow while
        // counted.
        var hits = new List<Collider>(256);
        // The first two spots lie among the kerbs, which reach from -15 to 15 along x at z from 0
        // to 2.5. The third, at z = 40, is far from them.
        var spots = new[] { new Vector3(-9f, 0.5f, 1f), new Vector3(9f, 0.5f, 1f), new Vector3(0f, 0.5f, 40f) };
        int found = 0;
        void Round(int r)
        {
            var spot = spots[r % spots.Length];
            // Ten to a row, 0.01 apart: part 37 lies 0.07 across and 0.03 up. The whole heap spans
            // 0.09 by 0.08, well inside the query's radius of 1.
            for (int i = 0; i < parts.Count; i++) parts[i].Position = spot + new Vector3(0.01f * (i % 10), 0.01f * (i / 10), 0f);
            runtime.Step(TestRuntime.Frame);
            hits.Clear();
            PhysicsQuery.OverlapSphere(spot, 1f, hits);
            found = 0;
            // Kerbs in reach are hits too, so only spheres are counted.
            foreach (var h in hits) if (h is SphereCollider) found++;
        }
        // Warmed on open ground only: the crowded cells meet the heap for the first time while counted, as a
        // race's cells meet its first pile-up.
        for (int r = 0; r < 3; r++) Round(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        bool allFound = true;
        for (int r = 0; r < 30; r++)
        {
            Round(r);
            // Gathered in a flag and asserted after the second reading, as an assert in this loop
            // could allocate.
            allFound &= found == parts.Count;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(allFound);
        // Off the heap's spot, none of them.
        hits.Clear();
        // The last round was 29, and 29 % 3 = 2, so the heap lies at spots[2]. It was here one
        // round earlier, so an entry left behind in a cell would show.
        PhysicsQuery.OverlapSphere(spots[1], 1f, hits);
        Assert.DoesNotContain(hits, h => h is SphereCollider);
    }

    [Fact]
    public void A_threads_first_cast_against_a_mesh_makes_nothing_once_its_runtime_is_made()
    {
        // A race's first cast outside the motors' gathered boxes can come late in it, on the thread the runtime runs on.
        (bool Hit, long Allocated) Cast(bool counted)
        {
            // Made on the calling thread and before the first reading, so whatever that thread
            // needs for its casts can be made here uncounted.
            var runtime = TestRuntime.Fresh();
            Engine.Tests.Physics.Make.Floor(0f, 5f);
            runtime.Step(TestRuntime.Frame);
            long before = GC.GetAllocatedBytesForCurrentThread();
            bool hit = PhysicsQuery.SphereCast(new Vector3(0f, 2f, 0f), 0.3f, -Vector3.UnitY, out _, 5f);
            return (hit, counted ? GC.GetAllocatedBytesForCurrentThread() - before : 0);
        }

        // Compiled here; measured on a thread of its own, whose runtime is all it has had.
        Assert.True(Cast(counted: false).Hit);
        (bool Hit, long Allocated) fresh = default;
        var thread = new Thread(() => fresh = Cast(counted: true));
        thread.Start();
        // Waits until the result is written and leaves the asserts to the test's own thread; an
        // exception escaping the other one would end the process.
        thread.Join();
        Assert.True(fresh.Hit);
        Assert.Equal(0, fresh.Allocated);
    }

    [Fact]
    public void A_kept_delayed_call_comes_on_the_frame_a_waiting_iterator_would_and_allocates_nothing_once_warm()
    {
        var runtime = TestRuntime.Fresh();
        var iterated = new SceneObject("iterated").AddComponent<Ramper>();
        var kept = new SceneObject("kept").AddComponent<Ramper>();
        void Frame(int i, bool both)
        {
            // Waits of 0.25 s started every 10 frames: two or three run at once.
            if (i % 10 == 0)
            {
                if (both) iterated.StartRoutine(iterated.Delayed(0.25f));
                kept.StartDelayed(0.25f);
            }
            runtime.Step(TestRuntime.Frame);
        }
        for (int i = 0; i < 200; i++) Frame(i, both: true);
        Assert.Equal(iterated.Notes.Take(iterated.Count), kept.Notes.Take(kept.Count));
        // Starts at 0 to 190 make 20, of which the last two may still be waiting. In the same way
        // the 60 starts by the end must give at least 58.
        Assert.True(kept.Count >= 18);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 200; i < 600; i++) Frame(i, both: false);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(kept.Count >= 58);
    }

    [Fact]
    public void Replayed_tweens_and_paths_move_as_new_ones_and_allocate_nothing_once_warm()
    {
        var runtime = TestRuntime.Fresh();
        Vector3 fresh = Vector3.Zero, replayed = Vector3.Zero;
        float freshScale = 1f, replayedScale = 1f;
        var waypoints = new Vector3[3];
        var path = new PathTweener(() => replayed, v => replayed = v, waypoints, 0.25f);
        var scale = new Tweener<float>(() => replayedScale, v => replayedScale = v, 0f, 0.25f, Engine.Maths.Mathx.LerpUnclamped);
        // Killed before any step, so neither tween moves its value until Replay starts it.
        path.SetEase(Ease.OutQuad).Kill();
        scale.SetEase(Ease.Linear).Kill();
        var freshPoints = new List<Vector3>();
        void Launch(int n, bool alsoFresh)
        {
            waypoints[0] = new Vector3(n, 0f, 0f);
            waypoints[1] = new Vector3(n, 2f + n % 3, 1f);
            waypoints[2] = new Vector3(0f, 0f, n % 5);
            path.SetWaypoints(waypoints).Replay();
            // For n = 5 the scale ends at 1.5 after 0.3 s. End and duration change from launch to
            // launch, so a replay that kept an old one would part from the new tween.
            scale.ChangeEnd(0.5f + n % 4).ChangeDuration(0.2f + 0.05f * (n % 3)).Replay();
            if (!alsoFresh) return;
            // Given a copy, as the next launch writes over the shared waypoints.
            Tweens.Path(() => fresh, v => fresh = v, waypoints.ToArray(), 0.25f).SetEase(Ease.OutQuad);
            Tweens.To(() => freshScale, v => freshScale = v, 0.5f + n % 4, 0.2f + 0.05f * (n % 3)).SetEase(Ease.Linear);
        }
        // Warm, with new tweens alongside: every frame the same values.
        for (int n = 0; n < 8; n++)
        {
            Launch(n, alsoFresh: true);
            for (int i = 0; i < 20; i++)
            {
                runtime.Step(TestRuntime.Frame);
                // Compared without tolerance: a replay must take the same start value and the same
                // time steps as a new tween.
                Assert.Equal(fresh, replayed);
                Assert.Equal(freshScale, replayedScale);
            }
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 8; n < 40; n++)
        {
            Launch(n, alsoFresh: false);
            for (int i = 0; i < 20; i++) runtime.Step(TestRuntime.Frame);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Launch 39 is the last: 39 % 5 = 4 puts the path's end at (0, 0, 4), and 39 % 4 = 3 the
        // scale's at 3.5.
        Assert.Equal(new Vector3(0f, 0f, 39 % 5), replayed);
        Assert.Equal(0.5f + 39 % 4, replayedScale);
    }

    [Fact]
    public void Destroying_made_objects_allocates_nothing_once_warm_even_when_a_destroy_destroys_another()
    {
        var runtime = TestRuntime.Fresh();
        // Pairs: a root with two children, whose first child destroys the next pair's root as it goes.
        var roots = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            var root = new SceneObject("root " + i);
            for (int k = 0; k < 2; k++) new SceneObject("child", root.Transform).AddComponent<ChainedDestroy>();
            roots.Add(root);
        }
        // Root 0 takes root 1 with it, root 2 takes root 3, and so on. Odd roots get no Next, so a
        // chain ends after two.
        for (int i = 0; i + 1 < roots.Count; i += 2) roots[i].Transform.GetChild(0).SceneObject.GetComponent<ChainedDestroy>()!.Next = roots[i + 1];
        runtime.Step(TestRuntime.Frame);
        ChainedDestroy.Destroyed = 0;
        // Warms the nested destroy on the first pair. Its four components come after the reset and
        // so belong to the total of 80 below.
        EngineObject.DestroyImmediate(roots[0]);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 2; i < roots.Count; i += 2) EngineObject.DestroyImmediate(roots[i]);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(roots.Count * 2, ChainedDestroy.Destroyed);
        // The list still refers to the objects, so this holds only because a destroyed object
        // compares equal to null.
        Assert.All(roots, r => Assert.True(r == null));
    }

    [Fact]
    public void A_warmed_frame_of_moving_colliders_cameras_events_and_a_canvas_allocates_nothing()
    {
        var kit = new UiTestKit();
        var runtime = kit.Runtime;
        var canvas = kit.Canvas().Transform;
        UiTestKit.Box("box", canvas, new Vector2(300, 300), new Vector2(100, 100));
        var label = UiTestKit.Rect("label", canvas, Vector2.Zero, new Vector2(100, 900), new Vector2(400, 100)).SceneObject.AddComponent<Text>();
        label.Value = "steady";

        var cameraObject = new SceneObject("Main Camera");
        cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<CameraBrain>();
        new SceneObject("Live").AddComponent<VirtualCamera>().Priority = 10;

        var walkers = new List<FrameWalker>();
        for (int i = 0; i < 20; i++)
        {
            var root = new SceneObject("walker " + i);
            var walker = root.AddComponent<FrameWalker>();
            int heard = 0;
            walker.Ticked.AddListener(() => heard++);
            for (int k = 0; k < 3; k++)
            {
                var child = new SceneObject("part", root.Transform);
                // Rows stand 3 apart along z and parts 1 apart along x, so a ray at z = 0 can meet
                // only the first walker's parts.
                child.Transform.LocalPosition = new Vector3(k, 0f, i * 3f);
                child.AddComponent(new BoxCollider { Size = Vector3.One });
            }
            walkers.Add(walker);
        }
        var list = new UiDrawList(1, 1);
        // Warm: lists reach their sizes, kept texts and layouts are made.
        for (int i = 0; i < 120; i++)
        {
            runtime.Step(UiTestKit.Frame);
            kit.Ui.BuildDrawList(1080, 1920, list);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            runtime.Step(UiTestKit.Frame);
            kit.Ui.BuildDrawList(1080, 1920, list);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 120 warm and 200 counted frames, with three parts seen in each, make 960.
        Assert.All(walkers, w => Assert.Equal(3 * 320, w.Seen));
        // The colliders went with their parents.
        Assert.True(PhysicsQuery.Raycast(new Vector3(2.3f + 0.01f * 320 - 2.3f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal("part", hit.Collider.Name);
    }

    [Fact]
    public void Changing_numbers_sliced_and_radial_fills_and_a_playing_emitter_allocate_nothing_once_warm()
    {
        var kit = new UiTestKit();
        var runtime = kit.Runtime;
        var canvas = kit.Canvas().Transform;
        // A readout whose number changes every frame, from strings made once, as the HUD and the popups keep them.
        var numbers = Enumerable.Range(0, 90).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var readout = UiTestKit.Rect("readout", canvas, Vector2.Zero, new Vector2(100, 900), new Vector2(400, 100)).SceneObject.AddComponent<Text>();
        readout.Wrap = true;
        var panel = UiTestKit.Box("panel", canvas, new Vector2(500, 500), new Vector2(400, 200));
        panel.Sprite = Sprites.Rounded;
        panel.Kind = ImageKind.Sliced;
        var meter = UiTestKit.Box("meter", canvas, new Vector2(500, 1200), new Vector2(200, 200));
        meter.Kind = ImageKind.Filled;
        meter.FillMethod = FillMethod.Radial;
        var emitter = new SceneObject("sparks").AddComponent(new ParticleEmitter
        {
            RateOverTime = 300f, StartLifetime = new FloatRange(0.5f, 1.5f), Bursts = { new Burst(0.2f, 40) }, Duration = 1f,
        });
        var list = new UiDrawList(1, 1);
        void Frame(int i)
        {
            readout.Value = numbers[i % numbers.Length];
            // Runs from 0 to 0.99 and starts over, so the radial fill changes shape from frame to
            // frame.
            meter.FillAmount = (i % 100) / 100f;
            runtime.Step(UiTestKit.Frame);
            kit.Ui.BuildDrawList(1080, 1920, list);
        }
        // Warm: every number laid out once and the lists at their sizes; the emitter's room is made on its first frame.
        for (int i = 0; i < 100; i++) Frame(i);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 300 a second with lifetimes centred on 1 s keeps about 300 alive, and the burst of 40
        // lifts the count above that.
        Assert.True(emitter.ParticleCount > 300, $"{emitter.ParticleCount} particles");
        // The last frame was 299, and 299 % 90 = 29, so the list must show that number and not one
        // kept from an earlier frame.
        Assert.Contains(list.Commands, c => ReferenceEquals(c.Source, readout) && c.Text!.Lines[0].Text == numbers[299 % numbers.Length]);
    }
}
