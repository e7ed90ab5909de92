/*
 * Drives an Animator through small controllers and checks the state it reports, the bone it turns,
 * the hooks and events it calls, and what it allocates. Rig makes a runtime and a root with one
 * bone, Yaw makes clips that hold that bone at a known angle, and ArmYaw reads the angle back, so
 * a blend can be checked as plain arithmetic on degrees. Parameters and fades are set between
 * steps and take effect in rt.Step, which is why results are read after stepping. The allocation
 * tests warm the code up first and then compare the thread's byte count before and after.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Maths;
using Engine.Tests.Data;
using static Engine.Tests.Core.TestRuntime;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Seconds per step. The durations in the tests are mostly multiples of it: 0.1 s is four
    /// steps, 0.25 s is ten, 1 s is forty.
    /// </summary>
    private const float Step = 0.025f;

    /// <summary>A root with one bone "Arm", and clips that turn it to a yaw.</summary>
    private static (Runtime Runtime, Animator Animator, Transform Arm) Rig(AnimationController controller)
    {
        // The runtime comes first: the scene objects below are made without being handed one.
        var rt = Fresh();
        var root = new SceneObject("Root");
        var arm = new SceneObject("Arm", root.Transform).Transform;
        var animator = new Animator { Controller = controller };
        root.AddComponent(animator);
        return (rt, animator, arm);
    }

    /// <summary>
    /// The single key at time 0 holds the same yaw for the whole clip, so the expected angle does
    /// not depend on how far playback has got.
    /// </summary>
    private static AnimationClip Yaw(string name, float degrees, float length = 1f, bool loop = true) =>
        new AnimationClip(name, length, loop).Rotate("Arm", 0f, 0f, degrees, 0f);

    /// <summary>
    /// Signed angle in degrees, about the y axis, from forward to where the bone's local rotation
    /// sends forward. It lies between -180 and 180, so the tests keep their yaws well inside that
    /// range.
    /// </summary>
    private static float ArmYaw(Transform arm) => Vec.SignedAngle(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, arm.LocalRotation), Vector3.UnitY);

    [Fact]
    public void An_animator_kept_through_many_races_keeps_a_clip_table_the_size_of_its_own_clips()
    {
        // Each race makes its own clips (and the rest of the process makes more); the animator is bound to the
        // race's controller each time and must still find each clip's bones, in a table that does not grow.
        var (rt, animator, arm) = Rig(new AnimationController());
        var rooms = new List<int>();
        for (int race = 0; race < 40; race++)
        {
            // Clips this animator does not play. They push up the number made in the process
            // without belonging to its controller.
            for (int i = 0; i < 25; i++) _ = Yaw($"Elsewhere {race}/{i}", 10f);
            var c = new AnimationController().AddTrigger("Go").AddFloat("Lean");
            var layer = c.AddLayer("Base");
            var idle = layer.AddState("Idle", Yaw($"Idle {race}", 0f));
            // With "Lean" at 0 the tree plays the left clip alone, at 1 the right clip alone.
            var turned = layer.AddState("Turned", BlendTree.OneD("Lean").Add(Yaw($"Left {race}", -30f), 0f).Add(Yaw($"Right {race}", 30f + race), 1f));
            idle.AddTransition(turned).Over(0f).When("Go");
            animator.Controller = c;
            rt.Step(Step);
            // A newly assigned controller begins in the first state added, so the arm is back at 0
            // whatever the previous race left.
            Assert.Equal(0f, ArmYaw(arm), 2);
            animator.SetFloat("Lean", 1f);
            animator.SetTrigger("Go");
            rt.Step(Step);
            rt.Step(Step);
            // The target differs from race to race, so a binding left over from an earlier
            // controller would show: race 5 expects 35 degrees, not the 34 of race 4.
            Assert.Equal(30f + race, ArmYaw(arm), 1);
            rooms.Add(animator.ClipTableRoom);
        }
        // The loop makes 40 x 28 = 1120 clips, yet each controller has three of its own. The table
        // must keep the size it had after the first race, and that size must suit three clips.
        Assert.All(rooms, r => Assert.Equal(rooms[0], r));
        Assert.InRange(rooms[0], 4, 16);
    }

    [Fact]
    public void Fixed_time_cross_fade_blends_over_its_seconds_then_settles_in_the_new_state()
    {
        var c = new AnimationController();
        var layer = c.AddLayer("Base");
        layer.AddState("Idle", Yaw("Idle", 0f));
        layer.AddState("Turned", Yaw("Turned", 90f));
        var (rt, animator, arm) = Rig(c);
        rt.Step(Step);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));

        animator.CrossFadeInFixedTime("Turned", 0.25f);
        // Five steps are 0.125 s of the 0.25 s fade: progress 0.5, and halfway from 0 to 90
        // degrees is 45.
        for (int i = 0; i < 5; i++) rt.Step(Step);
        Assert.True(animator.IsInTransition(0));
        Assert.Equal(0.5f, animator.GetTransitionProgress(0), 3);
        Assert.Equal(45f, ArmYaw(arm), 1);
        Assert.True(animator.GetNextStateInfo(0).IsName("Turned"));

        // Five more steps bring the total to 0.25 s. The fade is then over and the target has
        // become the current state, no longer the next one.
        for (int i = 0; i < 5; i++) rt.Step(Step);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Turned"));
        Assert.Equal(90f, ArmYaw(arm), 2);
    }

    [Fact]
    public void Cross_fade_on_a_named_layer_leaves_the_other_layers_alone_and_weights_mix_them()
    {
        var c = new AnimationController();
        c.AddLayer("Base").AddState("Idle", Yaw("Idle", 0f));
        var actions = c.AddLayer("Actions", 0.5f);
        // The layer starts in this state, which has no motion, until the test asks for the kick.
        actions.AddState("Empty");
        actions.AddState("Kick", Yaw("Kick", 80f));
        var (rt, animator, arm) = Rig(c);
        rt.Step(Step);
        // A fade of zero seconds makes the kick current within one step. The last argument picks
        // layer 1, "Actions".
        animator.CrossFadeInFixedTime("Kick", 0f, 1);
        rt.Step(Step);
        Assert.True(animator.GetCurrentStateInfo(1).IsName("Kick"));
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.Equal(40f, ArmYaw(arm), 1); // half-weight override layer

        // At full weight the override layer hides the base: 80 degrees, where half weight gave 0.5
        // x 0 + 0.5 x 80 = 40.
        animator.SetLayerWeight(1, 1f);
        rt.Step(Step);
        Assert.Equal(80f, ArmYaw(arm), 1);
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_is_used_up()
    {
        var c = new AnimationController().AddTrigger("Kick");
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", Yaw("Idle", 0f));
        // The clip lasts four steps and does not loop, so the exit time of 1 below, the clip's
        // end, soon sends the layer back to Idle.
        var kick = layer.AddState("Kick", Yaw("Kick", 60f, 0.1f, loop: false));
        idle.AddTransition(kick).When("Kick").Over(0f);
        kick.AddTransition(idle).AtExitTime(1f).Over(0f);
        var (rt, animator, _) = Rig(c);
        rt.Step(Step);

        animator.SetTrigger("Kick");
        animator.SetTrigger("Kick"); // setting twice is still one trigger
        rt.Step(Step);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Kick"));
        // A trigger can be read as a bool, and reads false once a transition has used it.
        Assert.False(animator.GetBool("Kick"));

        // Counts fresh entries into Kick over one second, ten times the clip's length. The layer
        // is already in Kick when counting begins, so a second trigger left pending by the double
        // call would show as one entry.
        int kicks = 0;
        for (int i = 0; i < 40; i++)
        {
            bool wasKick = animator.GetCurrentStateInfo(0).IsName("Kick");
            rt.Step(Step);
            if (!wasKick && animator.GetCurrentStateInfo(0).IsName("Kick")) kicks++;
        }
        Assert.Equal(0, kicks);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void A_condition_renamed_by_a_copy_tests_the_parameter_it_names_now()
    {
        var c = new AnimationController().AddBool("Go").AddBool("Stop");
        var layer = c.AddLayer("Base");
        var a = layer.AddState("A", Yaw("A", 0f));
        var b = layer.AddState("B", Yaw("B", 30f));
        var t = a.AddTransition(b).When("Stop").Over(0f);
        // A `with` expression copies the other members unchanged, so anything worked out earlier
        // for "Stop" would travel along. The name held by the copy must decide.
        t.Conditions[0] = t.Conditions[0] with { Parameter = "Go" };
        var (rt, animator, _) = Rig(c);
        // "Stop" is the name the condition was built with; setting it must no longer move the
        // layer.
        animator.SetBool("Stop", true);
        rt.Step(Step);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("A"));
        animator.SetBool("Go", true);
        rt.Step(Step);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("B"));
    }

    /// <summary>
    /// The threshold is 0.5 in each case. That value is exact in binary, so Equals and NotEqual can
    /// be tried on a float without rounding getting in the way.
    /// </summary>
    [Theory]
    [InlineData(ConditionMode.Greater, 0.6f, true)]
    [InlineData(ConditionMode.Greater, 0.4f, false)]
    [InlineData(ConditionMode.Less, 0.4f, true)]
    [InlineData(ConditionMode.Equals, 0.5f, true)]
    [InlineData(ConditionMode.NotEqual, 0.5f, false)]
    public void Float_conditions_gate_transitions(ConditionMode mode, float value, bool moves)
    {
        var c = new AnimationController().AddFloat("Speed");
        var layer = c.AddLayer("Base");
        var a = layer.AddState("A", Yaw("A", 0f));
        var b = layer.AddState("B", Yaw("B", 30f));
        a.AddTransition(b).When("Speed", mode, 0.5f).Over(0f);
        var (rt, animator, _) = Rig(c);
        animator.SetFloat("Speed", value);
        rt.Step(Step);
        rt.Step(Step);
        Assert.Equal(moves, animator.GetCurrentStateInfo(0).IsName("B"));
    }

    [Fact]
    public void Exit_time_below_one_comes_round_on_every_loop()
    {
        var c = new AnimationController().AddBool("Go");
        var layer = c.AddLayer("Base");
        // The clip lasts 0.5 s and the exit time is a fraction of it, so the exit points fall at
        // 0.25 s, 0.75 s and so on.
        var a = layer.AddState("A", Yaw("A", 0f, 0.5f));
        var b = layer.AddState("B", Yaw("B", 30f));
        a.AddTransition(b).When("Go").AtExitTime(0.5f).Over(0f);
        var (rt, animator, _) = Rig(c);
        rt.Step(Step);
        // Fifteen steps in all, about 0.375 s: beyond the point at 0.25 s and well short of the
        // one at 0.75 s.
        for (int i = 0; i < 14; i++) rt.Step(Step); // past the first exit point with "Go" false
        Assert.True(animator.GetCurrentStateInfo(0).IsName("A"));
        animator.SetBool("Go", true);
        rt.Step(Step);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("A")); // waits for the next pass of 0.5
        // Twenty more steps reach about 0.9 s, which takes in the exit point at 0.75 s.
        for (int i = 0; i < 20; i++) rt.Step(Step);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("B"));
    }

    /// <summary>
    /// Writes hook calls down in order, with the animator's name in front so that two animators can
    /// share a log.
    /// </summary>
    private sealed class LogHook : StateHook
    {
        /// <summary>
        /// A copy of the hook holds the same list, so the copies write one common log.
        /// </summary>
        public List<string> Log = null!;
        /// <summary>
        /// A plain number, so each copy counts for itself. This is what tells a copy from its
        /// prototype.
        /// </summary>
        public int Entered;
        public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layerIndex)
        {
            Entered++;
            Log.Add($"{animator.Name}:enter {state.Name}");
        }
        public override void OnStateExit(Animator animator, AnimatorStateInfo state, int layerIndex) => Log.Add($"{animator.Name}:exit {state.Name}");
    }

    [Fact]
    public void State_hooks_hear_enter_at_the_start_of_the_blend_in_and_exit_at_the_end_of_the_blend_out()
    {
        var log = new List<string>();
        var c = new AnimationController().AddBool("Push");
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", Yaw("Idle", 0f)).AddHook(new LogHook { Log = log });
        var push = layer.AddState("Push", Yaw("Push", 40f)).AddHook(new LogHook { Log = log });
        // A blend of four steps, long enough to tell its beginning from its end.
        idle.AddTransition(push).When("Push").Over(0.1f);
        push.AddTransition(idle).When("Push", ConditionMode.IfNot).Over(0.1f);
        var (rt, animator, _) = Rig(c);
        rt.Step(Step);
        Assert.Equal(new[] { "Root:enter Idle" }, log);

        animator.SetBool("Push", true);
        // One step starts the blend: Push is entered at once, while Idle is still fading and has
        // not been exited.
        rt.Step(Step);
        Assert.Equal(new[] { "Root:enter Idle", "Root:enter Push" }, log);
        // Four more steps finish the 0.1 s blend, and then Idle hears its exit.
        for (int i = 0; i < 4; i++) rt.Step(Step);
        Assert.Equal(new[] { "Root:enter Idle", "Root:enter Push", "Root:exit Idle" }, log);

        animator.SetBool("Push", false);
        // Six steps cover the whole way back. The order matters: Idle is entered before Push is
        // exited, so for a while both states are active, and a hook must not assume that the old
        // state has ended.
        for (int i = 0; i < 6; i++) rt.Step(Step);
        Assert.Equal(new[] { "Root:enter Idle", "Root:enter Push", "Root:exit Idle", "Root:enter Idle", "Root:exit Push" }, log);
    }

    [Fact]
    public void Each_animator_gets_its_own_copy_of_a_state_hook()
    {
        var log = new List<string>();
        var prototype = new LogHook { Log = log };
        var c = new AnimationController();
        c.AddLayer("Base").AddState("Idle", Yaw("Idle", 0f)).AddHook(prototype);
        var (rt, first, _) = Rig(c);
        // Here the controller is assigned after the component was added, whereas Rig assigns it
        // before; both ways must bind by the next step.
        var second = new SceneObject("Other").AddComponent<Animator>();
        second.Controller = c;
        rt.Step(Step);
        // The prototype itself hears nothing: the calls went to the copies, which reach the log
        // through the list they share.
        Assert.Equal(0, prototype.Entered);
        Assert.Equal(new[] { "Root:enter Idle", "Other:enter Idle" }, log);
        Assert.True(first.IsBound && second.IsBound);
    }

    /// <summary>
    /// Receives animation events by method name. The three methods differ on purpose: a string
    /// argument, a private method with no argument, and an int argument.
    /// </summary>
    private sealed class EventCatcher : Component
    {
        public List<string> Got = new();
        public void Footstep(string side) => Got.Add(side);
        private void Landed() => Got.Add("landed");
        public void Count(int n) => Got.Add(n.ToString());
    }

    [Fact]
    public void Animation_events_call_the_named_method_on_the_animated_objects_components_each_pass()
    {
        // The events are added out of time order, while the last check expects them in the order
        // of their times: 0, 0.25, 0.75.
        var clip = Yaw("Roll", 0f).AddEvent(0.25f, "Footstep", "left").AddEvent(0f, "Landed").AddEvent(0.75f, "Count", intParameter: 3);
        var c = new AnimationController();
        c.AddLayer("Base").AddState("Roll", clip);
        var (rt, animator, _) = Rig(c);
        var catcher = animator.SceneObject.AddComponent<EventCatcher>();
        for (int i = 0; i < 100; i++) rt.Step(Step); // 2.5 s of a looping 1 s clip
        // In 2.5 s the event at 0 is met at 0, 1 and 2 s and the one at 0.25 at 0.25, 1.25 and
        // 2.25 s. The one at 0.75 is met twice, since 2.75 s is not reached.
        Assert.Equal(3, catcher.Got.Count(g => g == "landed"));
        Assert.Equal(3, catcher.Got.Count(g => g == "left"));
        Assert.Equal(2, catcher.Got.Count(g => g == "3"));
        Assert.Equal(new[] { "landed", "left", "3", "landed" }, catcher.Got.Take(4));
    }

    // Each animator hooks a copy; the copies count into the one array they share.
    private sealed class CountingHook : StateHook
    {
        /// <summary>
        /// Slot 0 counts entries, slot 1 exits. The test makes the array beforehand, so counting
        /// adds no allocation to the measurement.
        /// </summary>
        public int[] Counts = null!;
        public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layerIndex) => Counts[0]++;
        public override void OnStateExit(Animator animator, AnimatorStateInfo state, int layerIndex) => Counts[1]++;
    }

    /// <summary>
    /// Counts events in a number instead of a list, since a growing list would spoil the allocation
    /// check.
    /// </summary>
    private sealed class StepCounter : Component
    {
        public int Steps;
        public void Footstep(string side) => Steps++;
        public void Landed() => Steps++;
    }

    [Fact]
    public void Changing_states_with_hooks_and_firing_events_allocate_nothing_once_warm()
    {
        var c = new AnimationController().AddTrigger("Kick");
        var layer = c.AddLayer("Base");
        var counts = new int[2];
        var hook = new CountingHook { Counts = counts };
        var ride = layer.AddState("Ride", Yaw("Ride", 0f).AddEvent(0.25f, "Footstep", "left").AddEvent(0.5f, "Landed")).AddHook(hook);
        var kick = layer.AddState("Kick", Yaw("Kick", 40f, 0.3f, loop: false)).AddHook(hook);
        ride.AddTransition(kick).When("Kick").Over(0.05f);
        kick.AddTransition(ride).AtExitTime(1f).Over(0.05f);
        var (rt, animator, _) = Rig(c);
        var counter = animator.SceneObject.AddComponent<StepCounter>();
        // One round: from Ride into the 0.3 s kick and back, within one second. The remaining time
        // lets the new Ride pass its events at 0.25 and 0.5 s.
        void Cycle()
        {
            animator.SetTrigger("Kick");
            for (int i = 0; i < 40; i++) rt.Step(Step);
        }
        // Rounds before measuring, so that one-time costs such as JIT compilation are paid outside
        // the measured stretch.
        for (int k = 0; k < 5; k++) Cycle();
        int fired = counter.Steps, entered = counts[0];

        // The counter covers the current thread only, so tests running on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 20; k++) Cycle();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The states did change and the events did fire while it was measured.
        Assert.True(counter.Steps - fired >= 40, $"{counter.Steps - fired} events");
        // Twenty rounds enter two states each, Kick and then Ride.
        Assert.Equal(40, counts[0] - entered);
        // One exit fewer than entries, over the whole run: the state the layer is in now has been
        // entered but not yet left.
        Assert.Equal(counts[0] - 1, counts[1]);
    }

    [Fact]
    public void Cross_fades_cutting_into_running_blends_make_nothing_from_an_animators_first_one()
    {
        var c = new AnimationController();
        var layer = c.AddLayer("Base");
        foreach (var (name, yaw) in new[] { ("A", 0f), ("B", 30f), ("C", 60f) }) layer.AddState(name, Yaw(name, yaw));
        // A static local function captures nothing, so calling it inside the measured stretch
        // creates no closure.
        static void Cuts(Runtime rt, Animator animator)
        {
            // Each fade starts while the last one still blends: the layer holds its current, its next and the new run.
            for (int k = 0; k < 30; k++)
            {
                // The fade needs twenty steps but is cut after two by the next one, with the
                // target going round A, B, C.
                animator.CrossFadeInFixedTime(k % 3 == 0 ? "A" : k % 3 == 1 ? "B" : "C", 0.5f);
                rt.Step(Step);
                rt.Step(Step);
            }
        }
        // A first animator runs the same cuts to pay the one-time costs. The second, measured one
        // has never faded before, so anything it made for its own first fade would be counted.
        var (warmRuntime, warm, _) = Rig(c);
        warmRuntime.Step(Step);
        Cuts(warmRuntime, warm);

        var (rt, animator, arm) = Rig(c);
        // One step before measuring, so that the animator's start-up is not counted against the
        // fades.
        rt.Step(Step);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Cuts(rt, animator);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The last fade has run two of its twenty steps, so the layer must still be blending. With
        // the yaw check below, this shows that the measured calls did real work.
        Assert.True(animator.IsInTransition(0));
        Assert.NotEqual(0f, ArmYaw(arm));
    }

    [Fact]
    public void Faults_asked_about_every_frame_are_reported_once_and_make_nothing_after_the_first()
    {
        // Names of their own: a warning's text is heard once a process.
        var c = new AnimationController("Faulty-" + Guid.NewGuid().ToString("N")).AddFloat("Speed");
        c.AddLayer("Base").AddState("Ride", Yaw("Ride", 0f));
        var (rt, animator, _) = Rig(c);
        // The animator takes the unique name too, so a warning is found by the filter whether it
        // names the animator or its controller.
        animator.Name = c.Name;
        using var capture = new LogCapture();
        void AskWrongly()
        {
            animator.SetFloat("Lean", 1f);   // no such parameter
            animator.SetBool("Speed", true); // a float, not a bool
            // The controller has no state of this name.
            animator.CrossFade("Grind", 0.1f);
            animator.Play("Ride", 3);        // no such layer
            rt.Step(Step);
        }
        // Two rounds before measuring: the first reports may allocate their text, later ones must
        // not.
        AskWrongly();
        AskWrongly();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++) AskWrongly();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Filtering by the unique name keeps out warnings from elsewhere in the process. Of the
        // four wrong calls in a round, three leave such a warning.
        var warnings = capture.Messages(LogLevel.Warning).Where(m => m.Contains(c.Name)).ToList();
        // Each named fault once over 32 frames of asking.
        Assert.Equal(3, warnings.Count);
        // Another controller with the same fault is reported in its own right.
        animator.Controller = new AnimationController("Other-" + Guid.NewGuid().ToString("N"));
        // The same parameter name again, with a new controller: what was reported before must not
        // silence this one.
        animator.SetFloat("Lean", 1f);
        Assert.Contains(capture.Messages(LogLevel.Warning), m => m.Contains("'Lean'") && m.Contains(animator.Controller.Name));
    }

    [Fact]
    public void A_disabled_animator_stops_writing_the_bones()
    {
        var c = new AnimationController();
        c.AddLayer("Base").AddState("Turned", Yaw("Turned", 90f));
        var (rt, animator, arm) = Rig(c);
        rt.Step(Step);
        Assert.Equal(90f, ArmYaw(arm), 2);
        animator.Enabled = false;
        // Moves the bone by hand. A running animator would write 90 degrees back on the next step,
        // so finding 0 shows that it kept off.
        arm.LocalRotation = Quaternion.Identity;
        rt.Step(Step);
        Assert.Equal(0f, ArmYaw(arm), 2);
    }

    /// <summary>
    /// The children sit at -1, 0.5 and 1. A value on a child gives it full weight, 0.75 is halfway
    /// between the last two and gives 0.5 each, and 3 lies past the end and counts as the last
    /// child.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(0.5f, 0f, 1f, 0f)]
    [InlineData(0.75f, 0f, 0.5f, 0.5f)]
    [InlineData(3f, 0f, 0f, 1f)]
    public void One_parameter_blend_tree_weights_the_two_nearest_children(float value, float left, float middle, float right)
    {
        var tree = BlendTree.OneD("Slide").Add(Yaw("L", -40f), -1f).Add(Yaw("M", 0f), 0.5f).Add(Yaw("R", 40f), 1f);
        // The value is given as the parameter's default, so the weights can be read before any
        // step.
        var c = new AnimationController().AddFloat("Slide", value);
        c.AddLayer("Base").AddState("Move", tree);
        var (rt, animator, _) = Rig(c);
        Assert.Equal(new[] { left, middle, right }, tree.Weights(new Params(animator)));
        rt.Step(Step);
    }

    [Fact]
    public void A_blend_tree_and_a_transition_shared_by_controllers_read_each_animators_own_parameters()
    {
        // The same motion in two controllers whose parameters lie in another order.
        var tree = BlendTree.OneD("Slide").Add(Yaw("L", -40f), -1f).Add(Yaw("R", 40f), 1f);
        var first = new AnimationController("First").AddFloat("Slide").AddBool("Stop");
        // "Slide" is the first parameter of one controller and the third of the other, and "Stop"
        // moves as well. A position remembered in the shared tree or condition would therefore
        // read the wrong parameter for one of them.
        var second = new AnimationController("Second").AddBool("Stop").AddFloat("Other").AddFloat("Slide");
        foreach (var c in new[] { first, second })
        {
            var layer = c.AddLayer("Base");
            var move = layer.AddState("Move", tree);
            var still = layer.AddState("Still", Yaw("Still", 90f));
            move.AddTransition(still).When("Stop").Over(0f);
        }
        var (rt, a, armA) = Rig(first);
        var root = new SceneObject("Other");
        var armB = new SceneObject("Arm", root.Transform).Transform;
        var b = root.AddComponent(new Animator { Controller = second });

        // The two animators get opposite values that swap each frame, so a value kept from the
        // other animator or from the last frame gives the wrong sign. "Other" stays at -1: read by
        // mistake for "Slide", it would give -40 on the even frames, where 40 is due.
        for (int frame = 0; frame < 6; frame++)
        {
            a.SetFloat("Slide", frame % 2 == 0 ? -1f : 1f);
            b.SetFloat("Slide", frame % 2 == 0 ? 1f : -1f);
            b.SetFloat("Other", -1f);
            rt.Step(Step);
            Assert.Equal(frame % 2 == 0 ? -40f : 40f, ArmYaw(armA), 3);
            Assert.Equal(frame % 2 == 0 ? 40f : -40f, ArmYaw(armB), 3);
        }
        // Set on one animator only: the shared set-up must move that one and leave the other in
        // Move.
        b.SetBool("Stop", true);
        rt.Step(Step);
        Assert.True(b.GetCurrentStateInfo(0).IsName("Still"));
        Assert.True(a.GetCurrentStateInfo(0).IsName("Move"));
    }

    [Fact]
    public void Two_parameter_blend_tree_gives_full_weight_at_a_child_and_weights_that_sum_to_one_between()
    {
        var tree = BlendTree.TwoD("X", "Y")
            .Add(Yaw("C", 0f), 0f, 0f).Add(Yaw("R", 30f), 1f, 0f).Add(Yaw("F", 60f), 0f, 1f).Add(Yaw("L", -30f), -1f, 0f);
        var c = new AnimationController().AddFloat("X").AddFloat("Y");
        c.AddLayer("Base").AddState("Move", tree);
        var (_, animator, _) = Rig(c);
        // Reads the animator at each call, so the values set further down reach the tree without a
        // step.
        var p = new Params(animator);
        animator.SetFloat("X", 1f);
        Assert.Equal(new[] { 0f, 1f, 0f, 0f }, tree.Weights(p));
        // The point (0.4, 0.3) lies between the children at (0,0), (1,0) and (0,1), on the far
        // side of the centre from L. L must get exactly nothing, while R and F both take a share.
        animator.SetFloat("X", 0.4f);
        animator.SetFloat("Y", 0.3f);
        var w = tree.Weights(p);
        Assert.Equal(1f, w.Sum(), 4);
        Assert.Equal(0f, w[3]);
        Assert.True(w[1] > 0f && w[2] > 0f);
    }

    /// <summary>
    /// Lets a test ask a blend tree for its weights directly, passing each lookup on to the
    /// animator.
    /// </summary>
    private sealed class Params : IParameterSource
    {
        private readonly Animator _a;
        public Params(Animator a) => _a = a;
        public float GetFloat(string name) => _a.GetFloat(name);
    }
}
