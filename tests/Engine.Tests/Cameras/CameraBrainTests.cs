/*
 * Checks how the camera brain picks a virtual camera, cuts or blends to it and moves the real
 * camera, and how framing, aim, noise and impulses shape the view. Rig makes the real camera with
 * its brain, and Virtual adds candidates with a priority. A test changes priorities or targets,
 * steps the runtime and reads the real camera's transform, because the brain does its choosing and
 * blending during the step. Blend tests use round step lengths so the expected positions can be
 * worked out by hand.
 */
using System.Numerics;
using Engine.Cameras;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using static Engine.Tests.Core.TestRuntime;

namespace Engine.Tests.Cameras;

public class CameraBrainTests
{
    /// <summary>
    /// Camera and brain share one object, so camera.Transform is what the brain writes. The screen
    /// size is static and set on each call; the framing and aim tests turn screen fractions into
    /// pixels with it.
    /// </summary>
    private static (Runtime Runtime, Camera Camera, CameraBrain Brain) Rig(CameraBlend blend)
    {
        var rt = Fresh();
        Screen.Width = 1080;
        Screen.Height = 1920;
        var o = new SceneObject("Main Camera");
        var camera = o.AddComponent<Camera>();
        var brain = o.AddComponent<CameraBrain>();
        brain.DefaultBlend = blend;
        return (rt, camera, brain);
    }

    /// <summary>
    /// Cameras are enabled in the order they are made here, and that order settles ties of
    /// priority.
    /// </summary>
    private static VirtualCamera Virtual(string name, Vector3 position, int priority)
    {
        var vc = new SceneObject(name).AddComponent<VirtualCamera>();
        vc.Transform.Position = position;
        vc.Priority = priority;
        return vc;
    }

    [Theory]
    [InlineData(10, 5, true, "A")]
    [InlineData(5, 10, true, "B")]
    [InlineData(10, 10, true, "B")] // a tie goes to the camera enabled last
    [InlineData(5, 10, false, "A")] // a disabled camera is never live
    public void Live_camera_is_the_enabled_one_with_the_highest_priority(int a, int b, bool bEnabled, string expected)
    {
        var (rt, camera, brain) = Rig(CameraBlend.Cut);
        var va = Virtual("A", new Vector3(0, 1, 0), a);
        var vb = Virtual("B", new Vector3(5, 1, 0), b);
        vb.Enabled = bEnabled;
        rt.Step(Frame);
        Assert.Equal(expected, brain.ActiveVirtualCamera!.Name);
        // With a cut the view stands on the chosen camera after a single step, so the positions
        // can be compared exactly.
        Assert.Equal(expected == "A" ? va.Transform.Position : vb.Transform.Position, camera.Transform.Position);
        Assert.True(brain.ActiveVirtualCamera.IsLive);
    }

    [Fact]
    public void Raising_a_priority_switches_the_live_camera_and_lowering_it_switches_back()
    {
        var (rt, camera, brain) = Rig(CameraBlend.Cut);
        var spline = Virtual("Spline", new Vector3(0, 2, -4), 10);
        var fall = Virtual("Fall", new Vector3(3, 4, -2), 5);
        var seen = new List<string>();
        // Subscribed before the first step, so the first camera going live is counted too; that is
        // why the list below begins with "Spline".
        brain.CameraActivated += (_, to) => seen.Add(to.Name);
        rt.Step(Frame);

        spline.Priority = 5;
        fall.Priority = 10;
        rt.Step(Frame);
        Assert.Same(fall, brain.ActiveVirtualCamera);
        Assert.Equal(fall.Transform.Position, camera.Transform.Position);
        // After a cut the old camera stops being live in the same step; during a blend both stay
        // live.
        Assert.False(spline.IsLive);

        spline.Priority = 10;
        fall.Priority = 5;
        rt.Step(Frame);
        Assert.Equal(new[] { "Spline", "Fall", "Spline" }, seen);
        Assert.Equal(spline.Transform.Position, camera.Transform.Position);
    }

    [Fact]
    public void Blend_eases_from_the_old_camera_to_the_new_over_the_blend_time()
    {
        var (rt, camera, brain) = Rig(new CameraBlend(BlendStyle.EaseInOut, 1f));
        var a = Virtual("A", new Vector3(0, 0, 0), 10);
        var b = Virtual("B", new Vector3(10, 0, 0), 5);
        a.FieldOfView = 50f;
        b.FieldOfView = 70f;
        rt.Step(0.05f);
        Assert.False(brain.IsBlending); // the first camera is cut to, there is nothing to blend from

        b.Priority = 20;
        // Ten steps of 0.05 s are half of the 1 s blend, so x is half of 10 and the field of view
        // is half way from 50 to 70.
        for (int i = 0; i < 10; i++) rt.Step(0.05f);
        Assert.True(brain.IsBlending);
        Assert.True(a.IsLive && b.IsLive);
        Assert.Equal(5f, camera.Transform.Position.X, 3); // ease in-out is half way at half time
        Assert.Equal(60f, camera.FieldOfView, 3);

        for (int i = 0; i < 3; i++) rt.Step(0.05f);
        Assert.InRange(camera.Transform.Position.X, 5.5f, 10f); // eased: slower near the end

        // With the 10 and 3 steps before, these 7 make 20 steps, the full second: the blend must
        // be over and the old camera no longer live.
        for (int i = 0; i < 7; i++) rt.Step(0.05f);
        Assert.False(brain.IsBlending);
        Assert.Equal(10f, camera.Transform.Position.X, 4);
        Assert.False(a.IsLive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_camera_with_its_own_blend_in_is_reached_that_way_and_the_default_holds_for_the_rest(bool cutIn)
    {
        var (rt, camera, brain) = Rig(new CameraBlend(BlendStyle.Linear, 1f));
        var a = Virtual("A", new Vector3(0, 0, 0), 10);
        var b = Virtual("B", new Vector3(10, 0, 0), 5);
        // Set on the camera being switched to; without it the brain's one-second linear blend
        // applies.
        if (cutIn) b.BlendIn = CameraBlend.Cut;
        rt.Step(0.1f);

        b.Priority = 20;
        rt.Step(0.1f);
        Assert.Equal(!cutIn, brain.IsBlending);
        // One step of 0.1 s is a tenth of the linear blend, so x is 1 on the way from 0 to 10;
        // with the cut it is 10 at once.
        Assert.Equal(cutIn ? 10f : 1f, camera.Transform.Position.X, 3);

        // Going back to A blends as usual: the override is B's alone.
        for (int i = 0; i < 12; i++) rt.Step(0.1f);
        // By now B has been fully reached in both cases. Dropping it below A's priority of 10
        // starts the way back, whose first tenth takes x from 10 to 9.
        b.Priority = 1;
        rt.Step(0.1f);
        Assert.True(brain.IsBlending);
        Assert.Equal(9f, camera.Transform.Position.X, 3);
    }

    [Fact]
    public void Switch_during_a_blend_continues_from_the_pose_on_screen()
    {
        var (rt, camera, brain) = Rig(new CameraBlend(BlendStyle.Linear, 1f));
        var a = Virtual("A", new Vector3(0, 0, 0), 10);
        var b = Virtual("B", new Vector3(10, 0, 0), 5);
        var c = Virtual("C", new Vector3(10, 10, 0), 1);
        rt.Step(0.1f);
        b.Priority = 20;
        for (int i = 0; i < 5; i++) rt.Step(0.1f);
        // Kept as the start of the next blend: five steps of ten put the view at (5, 0, 0), where
        // no virtual camera stands.
        var onScreen = camera.Transform.Position;
        Assert.Equal(5f, onScreen.X, 3);

        c.Priority = 30;
        rt.Step(0.1f);
        // One tenth of the way from where the view was toward C: no jump back to A or B.
        var expected = Vector3.Lerp(onScreen, c.Transform.Position, 0.1f);
        // From (5, 0, 0) a tenth of the way to C at (10, 10, 0) is (5.5, 1, 0). Starting again
        // from A or B would miss this by far more than the tolerance.
        Assert.True(Vector3.Distance(expected, camera.Transform.Position) < 1e-3f, $"{camera.Transform.Position} vs {expected}");
    }

    [Theory]
    [InlineData(0f, true)]    // no damping: held exactly while the target moves
    [InlineData(0.4f, false)] // damped: settles on the point once the target stops
    public void Framing_stage_holds_the_follow_target_at_its_screen_point(float damping, bool checkWhileMoving)
    {
        var (rt, camera, _) = Rig(CameraBlend.Cut);
        var target = new SceneObject("Target");
        target.Transform.Rotation = Quat.Euler(0f, 30f, 0f);
        var vc = Virtual("Follow", new Vector3(0, 5, -8), 10);
        vc.Transform.Rotation = Quat.Euler(20f, 10f, 0f);
        vc.Follow = target.Transform;
        vc.Framing = new FramingFollow
        {
            ScreenX = 0.35f, ScreenY = 0.6f, CameraDistance = 7f,
            TrackedObjectOffset = new Vector3(0.5f, 1f, 0f), Damping = new Vector3(damping, damping, damping),
        };

        for (int i = 0; i < 60; i++)
        {
            // The target moves on every frame before the step, so without damping the camera has
            // to catch up within that same step to pass the check.
            target.Transform.Position += new Vector3(0.1f, 0f, 0.3f);
            rt.Step(Frame);
            if (checkWhileMoving) AssertOnScreenPoint();
        }
        // Three seconds with the target at rest, long against a damping of 0.4, so the damped
        // camera has settled too.
        for (int i = 0; i < 180; i++) rt.Step(Frame);
        AssertOnScreenPoint();

        void AssertOnScreenPoint()
        {
            // The point comes from the stage itself, offset included, so the check stays right for
            // a target that is turned, as this one is by 30 degrees.
            var framed = vc.Framing!.TrackedPoint(target.Transform);
            var screen = camera.WorldToScreenPoint(framed);
            // Half a pixel of tolerance around 378 of 1080 across and 1152 of 1920 in height.
            Assert.Equal(0.35f * Screen.Width, screen.X, 0.5f);
            Assert.Equal(0.6f * Screen.Height, screen.Y, 0.5f);
            // The z of a screen point is its depth in front of the camera, which has to equal
            // CameraDistance.
            Assert.Equal(7f, screen.Z, 3);
        }
    }

    [Fact]
    public void Aim_composer_turns_the_camera_so_the_look_target_lands_on_its_screen_point()
    {
        var (rt, camera, _) = Rig(CameraBlend.Cut);
        var look = new SceneObject("Look");
        look.Transform.Position = new Vector3(4, 1, 12);
        var vc = Virtual("Aim", new Vector3(0, 3, 0), 10);
        vc.LookAt = look.Transform;
        // No damping, so the camera is fully turned after the one step below.
        vc.Aim = new AimComposer { ScreenX = 0.6f, ScreenY = 0.4f, TrackedObjectOffset = new Vector3(0, 0.5f, 0), HorizontalDamping = 0, VerticalDamping = 0 };
        rt.Step(Frame);

        var screen = camera.WorldToScreenPoint(vc.Aim.TrackedPoint(look.Transform));
        Assert.Equal(0.6f * Screen.Width, screen.X, 0.5f);
        Assert.Equal(0.4f * Screen.Height, screen.Y, 0.5f);
        // The camera's right axis must stay level: a tilted view could still put the target on its
        // screen point.
        Assert.Equal(0f, Vector3.Dot(camera.Transform.Right, Vector3.UnitY), 4); // no roll
    }

    [Fact]
    public void Noise_and_impulses_shake_the_view_but_not_the_virtual_camera_itself()
    {
        var (rt, camera, _) = Rig(CameraBlend.Cut);
        var vc = Virtual("Shaky", new Vector3(0, 2, 0), 10);
        // A noise stage that is present but has zero gain, so any movement seen later comes from
        // the impulse.
        vc.Noise = new NoiseStage { AmplitudeGain = 0f };
        // The listener sits on the virtual camera, yet the offset must show in the real camera
        // alone; the virtual one is compared with its starting position below.
        vc.SceneObject.AddComponent<ImpulseListener>();
        var source = new SceneObject("Bump").AddComponent<ImpulseSource>();
        rt.Step(Frame);
        Assert.Equal(vc.Transform.Position, camera.Transform.Position); // zero gain: still

        source.GenerateImpulse(new Vector3(0, -1, 0));
        float maxOffset = 0f;
        for (int i = 0; i < 20; i++)
        {
            rt.Step(Frame);
            // The largest offset over 20 frames is kept, because a shake can pass through zero on
            // any single frame.
            maxOffset = MathF.Max(maxOffset, Vector3.Distance(camera.Transform.Position, vc.Transform.Position));
        }
        Assert.True(maxOffset > 0.1f);
        Assert.Equal(new Vector3(0, 2, 0), vc.Transform.Position);

        // With the 20 steps before, 80 frames or about 1.3 s have gone by. The impulse must have
        // expired and the view be back exactly, with no offset left over.
        for (int i = 0; i < 60; i++) rt.Step(Frame);
        Assert.Equal(0, CameraImpulses.ActiveCount);
        Assert.Equal(vc.Transform.Position, camera.Transform.Position);
    }
    [Fact]
    public void A_threads_first_shakes_make_nothing_once_the_camera_has_asked_for_them()
    {
        (int Active, long Allocated) Shake()
        {
            var (rt, _, _) = Rig(CameraBlend.Cut);
            var vc = Virtual("Shaky", new Vector3(0, 2, 0), 10);
            vc.SceneObject.AddComponent<ImpulseListener>();
            var source = new SceneObject("Bump").AddComponent<ImpulseSource>();
            // The step lets the camera run once with its listener before counting starts, so what
            // it makes ready there is not counted.
            rt.Step(Frame);
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Landings of several racers on one frame, the first of the thread's race.
            for (int i = 0; i < 4; i++) source.GenerateImpulse(new Vector3(0, -1, 0));
            rt.Step(Frame);
            // The allocation counter belongs to the current thread, so it must be read on the same
            // thread as the earlier value, here inside Shake.
            return (CameraImpulses.ActiveCount, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // Compiled here; measured on a thread of its own, as a race's runtime has it.
        Shake();
        (int Active, long Allocated) fresh = default;
        // A new thread has none of the per-thread state left by the run above, while the code is
        // already compiled, so the count shows what a thread's first shakes cost.
        var thread = new Thread(() => fresh = Shake());
        thread.Start();
        // Join must come before the checks, since the thread fills in the result.
        thread.Join();
        // Four active impulses show that the shakes really happened; without this, zero bytes
        // could just mean that nothing ran.
        Assert.Equal(4, fresh.Active);
        Assert.Equal(0, fresh.Allocated);
    }
}
