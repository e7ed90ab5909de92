/*
 * Checks when component callbacks run: on creation, on activation and enabling, within a frame,
 * and on destruction, together with how frame time is split into physics steps. Recorder
 * components made through Make write "name:callback" entries to a list, and each test compares
 * that list with the exact expected sequence. Callbacks can arrive inside Make, SetActive or a
 * scene load as well as inside Step, so where the log is cleared or checked matters as much as its
 * content. Objects run in creation order, which the expected sequences rely on.
 */
using Engine.Core;
using static Engine.Tests.Core.TestRuntime;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Frame_runs_start_phase_then_physics_then_frame_then_late()
    {
        var rt = Fresh();
        var log = new List<string>();
        Make("a", log).LogPhysics = true;
        // No step has run yet: creation and enabling are called while the component is being
        // added, and only the first-frame callback waits for Step.
        Assert.Equal(new[] { "a:created", "a:enabled" }, log);

        log.Clear();
        rt.Step(0.02f);
        Assert.Equal(new[] { "a:first", "a:physics", "a:frame", "a:late" }, log);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_others_of_the_frame_still_run()
    {
        var rt = Fresh();
        var log = new List<string>();
        var errors = new List<string>();
        void OnLogged(Engine.Diagnostics.LogLevel level, string message)
        {
            if (level == Engine.Diagnostics.LogLevel.Error) errors.Add(message);
        }
        // A static event, so the handler would outlive the test and go on collecting other tests'
        // errors. The finally block removes it even when a step throws.
        Engine.Diagnostics.Log.MessageLogged += OnLogged;
        try
        {
            // Made before "b", so the exception comes earlier in the walk and would stop b's calls
            // if it escaped.
            Make("a", log).OnTick = _ => throw new InvalidOperationException("broken a");
            Make("b", log).LogPhysics = true;
            rt.Step(0.02f);
            rt.Step(0.02f);
        }
        finally { Engine.Diagnostics.Log.MessageLogged -= OnLogged; }
        Assert.Equal(2, log.Count(l => l == "b:frame"));
        Assert.Equal(2, log.Count(l => l == "b:late"));
        Assert.Equal(2, log.Count(l => l == "b:physics"));
        // Two steps give two errors: a component that throws is called again in the next frame.
        // The message names both the component type and its object.
        Assert.Equal(2, errors.Count(e => e.Contains("Recorder on 'a'") && e.Contains("broken a")));
    }

    [Fact]
    public void Scene_load_runs_every_creation_callback_before_any_first_frame()
    {
        var rt = new Runtime();
        var log = new List<string>();
        // The builder only runs inside LoadNow, so the log is still empty after registration.
        rt.Scenes.Register("Level", _ =>
        {
            Make("a", log);
            Make("b", log);
        });
        rt.Scenes.LoadNow("Level");
        rt.Step(Frame);
        Assert.Equal(new[] { "a:created", "a:enabled", "b:created", "b:enabled", "a:first", "b:first", "a:frame", "b:frame", "a:late", "b:late" }, log);
    }

    [Fact]
    public void Fields_set_by_a_scene_builder_are_visible_in_the_creation_callback()
    {
        var rt = new Runtime();
        int seen = -1;
        rt.Scenes.Register("Level", _ =>
        {
            var r = Make("a", new List<string>());
            // Set after Make has already added the recorder. It still gets called because a scene
            // load holds the creation callbacks back past these lines, unlike a Make outside a
            // load, which runs them at once. The initial -1 would remain if it never ran.
            r.OnCreate = x => seen = x.Log.Count;
            r.Log.Add("preset");
        });
        rt.Scenes.LoadNow("Level");
        Assert.Equal(2, seen); // "preset" and "a:created"
    }

    [Fact]
    public void Object_created_during_a_frame_callback_starts_next_frame_and_misses_this_frame()
    {
        var rt = Fresh();
        var log = new List<string>();
        var a = Make("a", log);
        // The frame check makes b only once. Without it, each later step would add another b and
        // the second comparison would fail.
        a.OnTick = _ => { if (Time.FrameCount == 1) Make("b", log); };
        rt.Step(Frame);
        Assert.DoesNotContain("b:frame", log);
        Assert.DoesNotContain("b:first", log);
        Assert.Contains("b:created", log);

        log.Clear();
        rt.Step(Frame);
        Assert.Equal(new[] { "b:first", "a:frame", "b:frame", "a:late", "b:late" }, log);
    }

    [Fact]
    public void Object_created_during_the_start_phase_gets_its_first_frame_in_the_same_phase()
    {
        var rt = Fresh();
        var log = new List<string>();
        var a = Make("a", log);
        a.OnStart = _ => Make("b", log);
        rt.Step(Frame);
        Assert.Equal(new[] { "a:created", "a:enabled", "a:first", "b:created", "b:enabled", "b:first", "a:frame", "b:frame", "a:late", "b:late" }, log);
    }

    [Fact]
    public void Inactive_object_gets_no_callbacks_until_activated()
    {
        var rt = Fresh();
        var log = new List<string>();
        var o = new SceneObject("a");
        // Switched off before the component is added, so even the creation callback is held back
        // until SetActive(true), which then runs it straight away.
        o.SetActive(false);
        o.AddComponent(new Recorder { Log = log });
        rt.Step(Frame);
        rt.Step(Frame);
        Assert.Empty(log);

        o.SetActive(true);
        Assert.Equal(new[] { "a:created", "a:enabled" }, log);
        rt.Step(Frame);
        Assert.Equal(new[] { "a:created", "a:enabled", "a:first", "a:frame", "a:late" }, log);
    }

    [Fact]
    public void Disabled_component_is_created_but_gets_first_frame_only_when_enabled()
    {
        var rt = Fresh();
        var log = new List<string>();
        var o = new SceneObject("a");
        // Disabled before it is added. Unlike an inactive object, a disabled component still gets
        // its creation callback; enabling and the first frame wait.
        var r = new Recorder { Log = log, Enabled = false };
        o.AddComponent(r);
        rt.Step(Frame);
        Assert.Equal(new[] { "a:created" }, log);

        r.Enabled = true;
        rt.Step(Frame);
        Assert.Equal(new[] { "a:created", "a:enabled", "a:first", "a:frame", "a:late" }, log);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them()
    {
        var rt = Fresh();
        var log = new List<string>();
        var parent = Make("p", log);
        Make("c", log, parent.Transform);
        rt.Step(Frame);
        log.Clear();

        parent.SceneObject.SetActive(false);
        Assert.Equal(new[] { "p:disabled", "c:disabled" }, log);
        // A step over the inactive pair adds nothing, so the count stays at the two "disabled"
        // entries.
        rt.Step(Frame);
        Assert.Equal(2, log.Count);

        parent.SceneObject.SetActive(true);
        Assert.Equal(new[] { "p:disabled", "c:disabled", "p:enabled", "c:enabled" }, log);
    }

    [Fact]
    public void Destroy_is_deferred_to_end_of_frame_and_then_compares_as_null()
    {
        var rt = Fresh();
        var log = new List<string>();
        var a = Make("a", log);
        var b = Make("b", log);
        SceneObject held = b.SceneObject;
        // a runs before b, so the request is made before b's turn in the same frame. Immediate
        // destruction would have cost b its frame and late calls.
        a.OnTick = _ => EngineObject.Destroy(held);
        rt.Step(Frame);

        // b still ran this frame: destruction waited for the end of the frame.
        Assert.Contains("b:frame", log);
        Assert.Contains("b:late", log);
        Assert.Equal("b:destroyed", log[^1]);
        Assert.True(held == null);
        Assert.True(b == null);
        Assert.False(held.IsAlive());
        // The reference itself is still there, which is why a method can be called on it although
        // it compares equal to null.
        Assert.True(held!.Equals(null));
    }

    [Fact]
    public void Destroying_during_iteration_does_not_skip_or_repeat_others()
    {
        var rt = Fresh();
        var log = new List<string>();
        var rs = Enumerable.Range(0, 5).Select(i => Make($"o{i}", log)).ToList();
        // From place 1 this removes one object ahead and one already passed. If the list closed up
        // at once it would hold o1, o3, o4, and moving on to place 2 would skip o3.
        rs[1].OnTick = _ => { EngineObject.DestroyImmediate(rs[2].SceneObject); EngineObject.DestroyImmediate(rs[0].SceneObject); };
        rt.Step(Frame);
        var frames = log.Where(l => l.EndsWith(":frame")).ToList();
        Assert.Equal(new[] { "o0:frame", "o1:frame", "o3:frame", "o4:frame" }, frames);
    }

    [Fact]
    public void Destroy_calls_disable_then_destroy_on_children_and_detaches()
    {
        var rt = Fresh();
        var log = new List<string>();
        var parent = Make("p", log);
        var child = Make("c", log, parent.Transform);
        rt.Step(Frame);
        log.Clear();
        EngineObject.Destroy(parent.SceneObject);
        rt.Step(Frame);
        // The frame finishes first. Then the whole branch is disabled before any of it is
        // destroyed, parent before child in both passes.
        Assert.Equal(new[] { "p:frame", "c:frame", "p:late", "c:late", "p:disabled", "c:disabled", "p:destroyed", "c:destroyed" }, log);
        Assert.True(child == null);
        Assert.Empty(rt.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Delayed_destroy_waits_the_scaled_seconds()
    {
        var rt = Fresh();
        var a = Make("a", new List<string>());
        EngineObject.Destroy(a.SceneObject, 0.5f);
        // 29 steps stay short of 0.5 s and 31 go past it. Checking after two more steps leaves
        // open which of them does the destroying, so rounding in the summed time doesn't matter.
        for (int i = 0; i < 29; i++) rt.Step(Frame);
        Assert.True(a != null);
        rt.Step(Frame);
        rt.Step(Frame);
        Assert.True(a == null);
    }

    [Fact]
    public void Components_of_an_object_run_in_the_order_added_and_objects_in_creation_order()
    {
        var rt = Fresh();
        var log = new List<string>();
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        // Components go to the second object first, yet first's entries are expected first:
        // between objects, creation order counts, not the order in which components were added.
        second.AddComponent(new Recorder { Log = log });
        first.AddComponent(new Recorder { Log = log });
        first.AddComponent(new Recorder { Log = log });
        log.Clear();
        rt.Step(Frame);
        Assert.Equal(new[] { "first:frame", "first:frame", "second:frame" }, log.Where(l => l.EndsWith("frame") && !l.EndsWith("first")).ToArray());
    }

    /// <summary>
    /// With a step of 0.02 s, a frame of 0.05 s gives two steps and leaves 0.01 s. A frame of 1 s
    /// is cut to 0.333 s, which holds 16 whole steps, not 50.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 0)]  // less than a step
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]     // the remainder carries over
    [InlineData(1.0f, 16)]     // capped at 0.333 s
    public void Physics_steps_come_from_an_accumulator(float frameTime, int expectedSteps)
    {
        var rt = Fresh();
        var log = new List<string>();
        Make("a", log).LogPhysics = true;
        rt.Step(frameTime);
        Assert.Equal(expectedSteps, log.Count(l => l == "a:physics"));
    }

    [Fact]
    public void Frame_time_reads_as_the_fixed_step_inside_physics_callbacks()
    {
        var rt = Fresh();
        var seen = new List<float>();
        var o = new SceneObject("a");
        o.AddComponent(new PhysicsProbe(seen));
        rt.Step(0.05f);
        // Two physics steps read 0.02 each, then the frame callback reads the full 0.05. DeltaTime
        // is therefore switched for the physics phase and restored before OnFrame.
        Assert.Equal(new[] { 0.02f, 0.02f, 0.05f }, seen);
        Assert.Equal(0.05f, Time.DeltaTime);
    }

    [Fact]
    public void Time_scale_zero_stops_scaled_time_but_not_real_time()
    {
        var rt = Fresh();
        Time.TimeScale = 0;
        rt.Step(0.1f);
        // Scaled time must be exactly zero, while the real-time values are compared to five
        // decimals.
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0f, Time.TimeSinceStart);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.1f, Time.RealTimeSinceStart, 5);
    }

    /// <summary>
    /// Both callbacks write to one list, so the readings also show that the physics steps came
    /// before the frame call.
    /// </summary>
    private sealed class PhysicsProbe : Component
    {
        private readonly List<float> _seen;
        public PhysicsProbe(List<float> seen) => _seen = seen;
        protected override void OnPhysicsStep() => _seen.Add(Time.DeltaTime);
        protected override void OnFrame() => _seen.Add(Time.DeltaTime);
    }
}
