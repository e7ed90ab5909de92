/*
 * Checks how components skip their per-frame calls while asleep and what wakes them, and how
 * engine objects compare once destroyed. The sleep tests add Sleeper components to a fresh
 * runtime, step it by 0.02 s so that a physics step falls in each frame, and read who was called
 * from a shared log. Which frame a wake takes effect in depends on where the waking component
 * stands in the walk, so the order in which the objects are made is part of each test. The
 * equality tests destroy objects in several ways and compare them in pairs.
 */
using System.Numerics;
using Engine.Core;
using static Engine.Tests.Core.TestRuntime;

namespace Engine.Tests.Core;

public class FrameSleepTests
{
    /// <summary>
    /// Opens the component's own sleep and wake calls to the tests and logs each phase as
    /// "name:phase". Log must be set before the component is added.
    /// </summary>
    private sealed class Sleeper : Component
    {
        public List<string> Log = null!;
        public Transform? Watch;
        public bool SleepNext;
        /// <summary>
        /// Runs inside this component's OnFrame, so whatever it does happens at this component's
        /// place in the walk. That is how the tests wake or move something before or after the
        /// sleeper's turn.
        /// </summary>
        public Action? OnTick;

        public void Sleep() => SleepFrames();
        public void Wake() => WakeFrames();

        protected override void OnFrame()
        {
            Log.Add($"{Name}:frame");
            OnTick?.Invoke();
            if (!SleepNext) return;
            // Cleared before sleeping, so one request gives one sleep. Left set, the component
            // would go back to sleep in the very call that follows its wake, and FramesAsleep
            // would read true after it.
            SleepNext = false;
            if (Watch is not null) SleepFramesUntilMoved(Watch);
            else SleepFrames();
        }

        protected override void OnLateFrame() => Log.Add($"{Name}:late");
        protected override void OnPhysicsStep() => Log.Add($"{Name}:physics");
    }

    private static Sleeper Add(string name, List<string> log, Transform? parent = null) =>
        new SceneObject(name, parent).AddComponent(new Sleeper { Log = log });

    [Fact]
    public void A_sleeping_component_misses_only_its_per_frame_calls_and_a_wake_counts_from_its_place_in_the_walk()
    {
        var rt = Fresh();
        var log = new List<string>();
        var early = Add("early", log);
        var sleeper = Add("sleeper", log);
        var late = Add("late", log);
        rt.Step(0.02f);
        sleeper.Sleep();
        Assert.True(sleeper.FramesAsleep);
        log.Clear();
        rt.Step(0.02f);
        // Only "sleeper:frame" is missing. The physics and late calls still arrive, so sleeping
        // affects OnFrame alone.
        Assert.Equal(new[] { "early:physics", "sleeper:physics", "late:physics", "early:frame", "late:frame", "early:late", "sleeper:late", "late:late" }, log);

        // Woken by a component that runs before it: called in the same frame, as polling would have been.
        early.OnTick = () => sleeper.Wake();
        log.Clear();
        rt.Step(0.02f);
        Assert.Contains("sleeper:frame", log);
        Assert.True(log.IndexOf("early:frame") < log.IndexOf("sleeper:frame"));
        // Detached, or this component would go on waking the sleeper each frame and hide the case
        // tested next.
        early.OnTick = null;

        // Woken by one that runs after it: its place was passed, so the next frame.
        sleeper.Sleep();
        late.OnTick = () => sleeper.Wake();
        log.Clear();
        rt.Step(0.02f);
        Assert.DoesNotContain("sleeper:frame", log);
        late.OnTick = null;
        log.Clear();
        rt.Step(0.02f);
        Assert.Contains("sleeper:frame", log);
    }

    [Fact]
    public void Sleep_flags_follow_their_components_when_the_list_is_sorted_again_and_swept_after_a_destroy()
    {
        var rt = Fresh();
        var log = new List<string>();
        var first = Add("first", log);
        var parent = new SceneObject("parent");
        var asleep = Add("asleep", log);
        var awake = Add("awake", log);
        rt.Step(0.02f);
        // The sleeper's place changes twice: first, asleep, awake puts it at 1; the added parent
        // moves it to 2; removing first brings it back to 1. A flag tied to the place would
        // silence parent, which takes over place 1.
        asleep.Sleep();
        // Added to an earlier object: it sorts in ahead of the sleeper, moving every place after it.
        parent.AddComponent(new Sleeper { Log = log });
        rt.Step(0.02f);
        // Destruction waits for the end of the next step, so the log is cleared after that step
        // and the following one shows the swept list.
        EngineObject.Destroy(first.SceneObject);
        rt.Step(0.02f);
        log.Clear();
        rt.Step(0.02f);
        Assert.Equal(new[] { "parent:frame", "awake:frame" }, log.Where(l => l.EndsWith(":frame")));
        asleep.Wake();
        log.Clear();
        rt.Step(0.02f);
        Assert.Equal(new[] { "parent:frame", "asleep:frame", "awake:frame" }, log.Where(l => l.EndsWith(":frame")));
    }

    [Fact]
    public void Sleeping_until_a_transform_moves_wakes_on_its_own_move_a_move_above_it_and_a_new_parent()
    {
        var rt = Fresh();
        var log = new List<string>();
        var root = new SceneObject("root");
        var target = new SceneObject("target", root.Transform);
        var mover = Add("mover", log);
        var sleeper = Add("sleeper", log);
        // With Watch set, the sleeper sleeps until this transform moves instead of until an
        // explicit wake.
        sleeper.Watch = target.Transform;
        // Run in this order, each on the result of the one before. Turning the root has to come
        // before the new parent is set, because after SetParent(null) the target no longer hangs
        // below it. The last entry shows that a change of scale counts as a move too.
        var moves = new List<Action>
        {
            () => target.Transform.Position = new Vector3(1f, 0f, 0f),
            () => root.Transform.Rotation = Engine.Maths.Quat.Euler(0f, 30f, 0f),
            () => target.Transform.SetParent(null),
            () => target.Transform.LocalScale = new Vector3(2f),
        };
        rt.Step(0.02f);
        foreach (var move in moves)
        {
            // Each move takes three steps: the sleeper logs its call and falls asleep, a quiet
            // frame passes, then the mover acts and the sleeper is called in that same frame.
            sleeper.SleepNext = true;
            rt.Step(0.02f);
            Assert.True(sleeper.FramesAsleep);
            // A quiet frame: still asleep.
            log.Clear();
            rt.Step(0.02f);
            Assert.DoesNotContain("sleeper:frame", log);
            // Moved by a component before it in the walk: woken in time for this frame's call.
            mover.OnTick = move;
            log.Clear();
            rt.Step(0.02f);
            // Detached so that the move happens once. Repeated in the next round's quiet frame, it
            // would wake the sleeper.
            mover.OnTick = null;
            Assert.Contains("sleeper:frame", log);
            Assert.False(sleeper.FramesAsleep);
        }
    }

    [Fact]
    public void A_copy_of_a_sleeping_component_starts_awake()
    {
        var rt = Fresh();
        var log = new List<string>();
        var sleeper = Add("sleeper", log);
        rt.Step(0.02f);
        sleeper.Sleep();
        var copy = Component.Instantiate(sleeper);
        copy.Log.Clear();
        rt.Step(0.02f);
        rt.Step(0.02f);
        Assert.False(copy.FramesAsleep);
        // The original stays asleep through both steps, so the two entries can only come from the
        // copy, even if both have the same name.
        Assert.Equal(2, copy.Log.Count(l => l == $"{copy.Name}:frame"));
    }
}

public class EngineObjectEqualityTests
{
    // Null, alive, destroyed; a component and its transform's object: equal only as the same object or both gone.
    [Theory]
    [InlineData("null", "null", true)]
    [InlineData("alive", "null", false)]
    [InlineData("null", "alive", false)]
    [InlineData("dead", "null", true)]
    [InlineData("null", "dead", true)]
    [InlineData("alive", "alive", true)]
    [InlineData("alive", "other", false)]
    [InlineData("dead", "dead", true)]
    [InlineData("dead", "otherDead", true)]
    [InlineData("alive", "dead", false)]
    [InlineData("dead", "alive", false)]
    [InlineData("deadChild", "null", true)]
    public void Objects_compare_equal_when_the_same_or_both_destroyed(string left, string right, bool equal)
    {
        var rt = Fresh();
        var alive = new SceneObject("alive").AddComponent(new Recorder());
        var other = new SceneObject("other").AddComponent(new Recorder());
        var dead = new SceneObject("dead").AddComponent(new Recorder());
        var otherDead = new SceneObject("otherDead").AddComponent(new Recorder());
        var parent = new SceneObject("parent");
        var deadChild = new SceneObject("child", parent.Transform).AddComponent(new Recorder());
        rt.Step(Frame);
        // Three ways to die: the object holding the component, the component itself, and a parent
        // of its object. All must leave the component equal to null.
        EngineObject.DestroyImmediate(dead.SceneObject);
        EngineObject.DestroyImmediate(otherDead);
        EngineObject.DestroyImmediate(parent);
        EngineObject? Pick(string name) => name switch
        {
            "alive" => alive, "other" => other, "dead" => dead, "otherDead" => otherDead, "deadChild" => deadChild, _ => null,
        };
        EngineObject? a = Pick(left), b = Pick(right);
        // Both variables are typed EngineObject, so this calls that type's own operators. Typed as
        // object, they would be compared by reference, and a destroyed component would not equal
        // null.
        Assert.Equal(equal, a == b);
        Assert.Equal(!equal, a != b);
        // A transform answers for its object.
        if (a is Component c && b is null) Assert.Equal(equal, c.Transform == null);
    }
}
