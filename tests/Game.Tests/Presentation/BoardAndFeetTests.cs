/*
 * Checks the cosmetic motion of a skater: foot IK weights, board roll, the air spin of a part
 * group, the yaw flags and the vertical bob. Tests on a racer use LoneRig and advance it with
 * Frames; the others step the TestWorld runtime by 0.02 s, so 50 steps make a second. The helpers
 * Feet, Tilt and Spinner attach the component under test and run one frame before handing it back,
 * so values set by a test come after that first frame. Many checks read a value partway through a
 * motion and again after its end.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using Game.Tests.Race;

namespace Game.Tests.Presentation;

public class BoardAndFeetTests
{
    /// <summary>Feet IK on a racer's skater with two targets and full weights.</summary>
    private static IKFeetPlacement Feet(LoneRig rig)
    {
        var ik = rig.Animation.SceneObject.AddComponent(new IKFeetPlacement { _animator = rig.Animator });
        var left = new SceneObject("L", rig.Animation.Transform).Transform;
        left.LocalPosition = new Vector3(0f, 0.2f, 0.2f);
        var right = new SceneObject("R", rig.Animation.Transform).Transform;
        ik.Initialize(left, right);
        rig.Frames(1);
        // The weights start at zero and would stay there without a restore, so the tests that
        // expect a written weight need this call.
        ik.SetFeetIKWeight(1f);
        return ik;
    }

    /// <summary>
    /// Clears the animator's weight and runs the IK pass directly, so a result of 1 can only come
    /// from this pass and not from an earlier frame.
    /// </summary>
    private static float Written(LoneRig rig, IKFeetPlacement ik)
    {
        rig.Animator.SetIKPositionWeight(IKGoal.LeftFoot, 0f);
        ik.OnAnimatorIK(rig.Animator, 0);
        return rig.Animator.GetIKPositionWeight(IKGoal.LeftFoot);
    }

    [Theory]
    [InlineData("riding", 1f)]
    [InlineData("fallen", 0f)]
    [InlineData("finished", 0f)]
    public void NoFootIKIsWrittenWhileTheRacerIsDownOrFinished(string state, float weight)
    {
        using var rig = new LoneRig();
        var ik = Feet(rig);
        if (state == "fallen") rig.Skater.IsFall = true;
        if (state == "finished") rig.Skater.Finish();
        Assert.Equal(weight, Written(rig, ik));
        if (weight > 0f) Assert.Equal(new Vector3(0f, 0.2f, 0.2f), rig.Animator.GetIKPosition(IKGoal.LeftFoot));
    }

    [Fact]
    public void ABotsFeetKeepTheirIKWhenThePlayerFalls()
    {
        using var rig = new LoneRig(ControllerType.Bot);
        // A second skater, separate from the bot that carries the IK. The fall is raised on this
        // one, and the bot's weight must stay at 1.
        var player = LoneSkater.Make(ControllerType.Player);
        var hub = new SceneObject("Hub").AddComponent<LevelManager>();
        player.SceneObject.AddComponent(new Player { Movement = player });
        var ik = Feet(rig);
        player.IsFall = true;
        player.FallEvent.Invoke();
        Assert.Equal(1f, Written(rig, ik));
    }

    [Fact]
    public void BeforeAnyStateOrRestoreBothWeightsAreZeroAndARestoreSetsThemToOne()
    {
        using var rig = new LoneRig();
        var ik = rig.Animation.SceneObject.AddComponent(new IKFeetPlacement { _animator = rig.Animator });
        ik.Initialize(rig.Animation.Transform, rig.Animation.Transform);
        rig.Frames(1);
        Assert.Equal((0f, 0f), (ik._leftFootIKWeight, ik._rightFootIKWeight));
        // The event sets both weights at once; no frame runs before the check.
        rig.Skater.RestoreEvent.Invoke();
        Assert.Equal((1f, 1f), (ik._leftFootIKWeight, ik._rightFootIKWeight));
    }

    [Fact]
    public void AnIKStateFreesTheRightFootAndItsExitBringsItBackOverASecondUnlessCut()
    {
        using var rig = new LoneRig();
        var ik = rig.Animation.SceneObject.AddComponent(new IKFeetPlacement { _animator = rig.Animator });
        ik.Initialize(rig.Animation.Transform, rig.Animation.Transform);
        var hook = new IKStateController();
        // The state hooks are called directly, so the test does not depend on transitions in an
        // animator controller.
        hook.OnStateEnter(rig.Animator, default, 0);
        Assert.Equal((1f, 0f), (ik._leftFootIKWeight, ik._rightFootIKWeight));
        hook.OnStateExit(rig.Animator, default, 0);
        // About half of the one-second return, so the weight should be near 0.5.
        rig.Frames(25);
        Assert.InRange(ik._rightFootIKWeight, 0.4f, 0.6f);
        // Entering an IK state again during the restore cancels it.
        hook.OnStateEnter(rig.Animator, default, 0);
        // Together with the 25 frames before, this is longer than the whole return. A restore that
        // was still running would have brought the weight to 1 by now.
        rig.Frames(40);
        Assert.Equal(0f, ik._rightFootIKWeight);
        hook.OnStateExit(rig.Animator, default, 0);
        rig.Frames(55);
        Assert.Equal(1f, ik._rightFootIKWeight);
    }

    private static SkateboardTilt Tilt(LoneRig rig)
    {
        var tilt = new SceneObject("Tilt", rig.Animation.Transform).AddComponent(new SkateboardTilt { _skaterAnimation = rig.Animation });
        rig.Frames(1);
        return tilt;
    }

    /// <summary>
    /// A full lean of 1 gives 30 degrees of roll with the opposite sign, and the scale is linear:
    /// 0.5 gives -15. The last row keeps the full lean but lifts the skater off the ground, which
    /// must level the board.
    /// </summary>
    [Theory]
    [InlineData(1f, true, -30f)]
    [InlineData(-1f, true, 30f)]
    [InlineData(0.5f, true, -15f)]
    [InlineData(0f, true, 0f)]
    [InlineData(1f, false, 0f)]
    public void TheBoardRollsAgainstTheLeanOnTheGroundAndLevelsInTheAir(float lean, bool grounded, float roll)
    {
        using var rig = new LoneRig();
        var tilt = Tilt(rig);
        rig.Skater.IsGrounded = grounded;
        rig.Animation.TiltBodySmoothed = lean;
        rig.Frames(1);
        Assert.Equal(roll, tilt.CurrentRoll, 3);
        // The Euler angle can come back as 0 to 360, so a roll of -30 may read as 330; subtracting
        // 360 from values above 180 makes it comparable. This checks the transform itself, not
        // just the reported CurrentRoll.
        Assert.Equal(roll, Quat.ToEuler(tilt.Transform.LocalRotation).Z is var z && z > 180f ? z - 360f : z, 2);
    }

    [Fact]
    public void AfterTheFinishTheBoardRollsUpInHalfASecondThenFollowsTheSpeedDown()
    {
        using var rig = new LoneRig(maxSpeed: 20f);
        var tilt = Tilt(rig);
        rig.Skater.CurrentVelocity = new Vector3(0f, 0f, 10f);
        rig.Skater.Finish();
        rig.Frames(13);
        Assert.InRange(tilt.CurrentRoll, 14f, 16f);
        rig.Frames(20);
        // The rise is over and the roll now depends on speed: 10 of a maximum 20 is half, and half
        // of the full 30 degrees is 15.
        Assert.Equal(15f, tilt.CurrentRoll, 3);
        rig.Skater.CurrentVelocity = Vector3.Zero;
        rig.Frames(2);
        Assert.Equal(0f, tilt.CurrentRoll);
        // After the finish the lean no longer counts. On the ground during the race this value
        // would give -30.
        rig.Animation.TiltBodySmoothed = 1f;
        rig.Frames(2);
        Assert.Equal(0f, tilt.CurrentRoll);
    }

    /// <summary>
    /// The holder hangs at height 5 with nothing beneath it, so a spin can start. The part's offset
    /// of 0.5 is the pose a reset has to bring back.
    /// </summary>
    private static (RotateGroup360 Spin, Transform Part) Spinner(TestWorld world)
    {
        var holder = new SceneObject("Rotator");
        holder.Transform.Position = new Vector3(0f, 5f, 0f);
        var part = new SceneObject("Part", holder.Transform).Transform;
        part.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var spin = holder.AddComponent(new RotateGroup360 { objectsToRotate = new List<Transform> { part } });
        world.Runtime.Step(0.02f);
        return (spin, part);
    }

    [Fact]
    public void ASpinIsRefusedWhileSpinningOrResetting()
    {
        using var world = new TestWorld();
        var (spin, part) = Spinner(world);
        spin.StartRotation();
        for (int i = 0; i < 10; i++) world.Runtime.Step(0.02f);
        // The speed has already dropped below 90, so a second start that was accepted would show
        // as a jump. The unchanged value proves it was refused.
        float speed = spin.currentSpeed;
        Assert.True(spin.isRotating && speed < 90f);
        spin.StartRotation();
        Assert.Equal(speed, spin.currentSpeed);

        // Ground comes under it: the spin stops and the parts ease back over a second.
        var ground = new SceneObject("Ground");
        // The box is 0.2 high, so its top lies at 4.6, which is 0.4 below the holder and close
        // enough to count as ground.
        ground.Transform.Position = new Vector3(0f, 4.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(4f, 0.2f, 4f) });
        world.Runtime.Step(0.02f);
        world.Runtime.Step(0.02f);
        Assert.True(spin.isResetting && !spin.isRotating && spin.isgrounded);
        spin.StartRotation();
        Assert.False(spin.isRotating);
        // 55 steps make 1.1 s, just past the one-second reset. The part must then be back in its
        // starting position and rotation.
        for (int i = 0; i < 55; i++) world.Runtime.Step(0.02f);
        Assert.False(spin.isResetting);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), part.LocalPosition);
        Assert.Equal(Quaternion.Identity, part.LocalRotation);
    }

    [Fact]
    public void ASpinSlowsDownTowardItsLeastSpeedAndEndsThere()
    {
        using var world = new TestWorld();
        var (spin, part) = Spinner(world);
        spin.StartRotation();
        for (int i = 0; i < 20; i++) world.Runtime.Step(0.02f);
        Assert.True(spin.isRotating);
        Assert.NotEqual(Quaternion.Identity, part.LocalRotation);
        // The upper bound is 90 reduced by a tenth twice, 72.9, so the speed has to have fallen
        // for more than a moment; it also has to remain at 1 or above.
        Assert.InRange(spin.currentSpeed, 1f, 90f * 0.9f * 0.9f);
        // The speed closes on the least speed by a tenth a frame and the spin ends when it gets there.
        for (int i = 0; i < 400; i++) world.Runtime.Step(0.02f);
        Assert.False(spin.isRotating);
        // This spin ended by slowing down and not by touching ground, so no reset blocks the next
        // start.
        spin.StartRotation();
        Assert.True(spin.isRotating);
    }

    [Fact]
    public void TheYawFlagSetsAtOnceAndClearsOnlyAFullDelayAfterTheAngleStaysBack()
    {
        using var world = new TestWorld();
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        var animator = new SceneObject("Skater").AddComponent(new Animator { Controller = RaceTrack.MakeAnimations() });
        // Such a high smoothing speed lets the measured angle follow the real one almost at once,
        // so the frame counts below time only the delay of the flag.
        var yaw = animator.SceneObject.AddComponent(new YawDifference { object1 = a, object2 = b, animator = animator, smoothingSpeed = 1000f });
        a.Rotation = Quat.Euler(0f, -12f, 0f);
        world.Runtime.Step(0.02f);
        Assert.Equal(12f, yaw.yawDifference, 1);
        Assert.True(animator.GetBool("IsPositiveThresholdReached"));

        // Back under the threshold, then past it again before the delay: the flag never drops.
        a.Rotation = Quat.Euler(0f, -8f, 0f);
        for (int i = 0; i < 20; i++) world.Runtime.Step(0.02f);
        a.Rotation = Quat.Euler(0f, -12f, 0f);
        // The angle went back under the threshold 0.4 s before, and these frames add 0.8 s. A
        // delay still counting from that first drop would clear the flag in this loop.
        for (int i = 0; i < 40; i++)
        {
            world.Runtime.Step(0.02f);
            Assert.True(animator.GetBool("IsPositiveThresholdReached"), $"dropped at frame {i}");
        }

        a.Rotation = Quat.Euler(0f, -8f, 0f);
        // After 33 steps, 0.66 s, the flag still holds; four more steps, 0.74 s in total, and it
        // is gone. The delay must lie between the two, so changing it breaks one of these checks.
        for (int i = 0; i < 33; i++) world.Runtime.Step(0.02f);
        Assert.True(animator.GetBool("IsPositiveThresholdReached"));
        for (int i = 0; i < 4; i++) world.Runtime.Step(0.02f);
        Assert.False(animator.GetBool("IsPositiveThresholdReached"));
        Assert.False(animator.GetBool("IsNegativeThresholdReached"));

        // Turning the other way sets the other flag, again within a single frame: only clearing is
        // delayed.
        a.Rotation = Quat.Euler(0f, 15f, 0f);
        world.Runtime.Step(0.02f);
        Assert.True(animator.GetBool("IsNegativeThresholdReached"));
    }

    [Fact]
    public void YawDifferenceSwitchesItselfOffWithoutItsObjects()
    {
        using var world = new TestWorld();
        // Neither objects nor animator are assigned. The component has to disable itself on its
        // first frame and not fail on the missing references.
        var yaw = new SceneObject("Y").AddComponent(new YawDifference());
        world.Runtime.Step(0.02f);
        Assert.False(yaw.Enabled);
    }

    [Fact]
    public void TheVerticalBobFollowsTheHeightChangeAndReturnsToZero()
    {
        using var world = new TestWorld();
        var animator = new SceneObject("Skater").AddComponent(new Animator { Controller = RaceTrack.MakeAnimations() });
        // Noise is off so that the values depend on the height change alone and can be compared
        // with fixed ranges.
        var bob = animator.SceneObject.AddComponent(new YAxisMovementSmoothed { enableNoise = false });
        world.Runtime.Step(0.02f);
        animator.Transform.Position = new Vector3(0f, 0.5f, 0f);
        for (int i = 0; i < 20; i++) world.Runtime.Step(0.02f);
        Assert.Equal(0.5f, bob.targetDelta, 3);
        // The animator value trails the 0.5 height change, so after 20 steps it may be anywhere
        // from 0.1 up to 0.5 but not beyond.
        Assert.InRange(animator.GetFloat("YMovement"), 0.1f, 0.5f);
        // Three seconds without movement, enough for the value to fade. It approaches zero
        // gradually, so up to 0.01 is accepted.
        for (int i = 0; i < 150; i++) world.Runtime.Step(0.02f);
        Assert.InRange(animator.GetFloat("YMovement"), 0f, 0.01f);
    }
}
