/*
 * Drives a skater's animation, ragdoll and board physics on a small LoneRig and reads the results
 * back from the animator, the board's body and the ragdoll parts. Most tests set the state of
 * rig.Skater, call CustomUpdate with a chosen time step, and use Frames when the animator itself
 * has to move on to a new state. Drift, crash, restore and finish come in through the skater's
 * events or direct calls instead. Flags are often seeded with the opposite or a known value first,
 * because a value that was left alone and one that was set would otherwise look the same.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Particles;
using Engine.Physics;
using Engine.Rigs;

namespace Game.Tests.Presentation;

public class SkaterAnimationTests
{
    /// <summary>
    /// The limit of one second is inclusive: 0.99 s goes straight back to Move, while 1.0 s already
    /// plays JumpDown and raises the event.
    /// </summary>
    [Theory]
    [InlineData(0.99f, "Move", false)]
    [InlineData(1.0f, "JumpDown", true)]
    [InlineData(1.6f, "JumpDown", true)]
    public void ALandingPlaysTheDropOnlyAfterASecondInTheAir(float airTime, string landing, bool raised)
    {
        using var rig = new LoneRig();
        var drops = new List<float>();
        rig.Animation.JumpDropEvent.AddListener(drops.Add);
        rig.Skater.IsGrounded = false;
        // The whole air time goes in as one step, so the 1.0 row meets the limit exactly instead
        // of through a sum of small rounded steps.
        rig.Animation.CustomUpdate(airTime);
        rig.Frames(1);
        Assert.Equal("JumpStart", rig.State());

        rig.Skater.IsGrounded = true;
        rig.Animation.CustomUpdate(0.02f);
        rig.Frames(1);

        Assert.Equal(landing, rig.State());
        // The event carries the time spent in the air only; the 0.02 s of the landing update is
        // not added to it.
        Assert.Equal(raised ? new[] { airTime } : Array.Empty<float>(), drops);
        rig.Animation.CustomUpdate(0.02f);
        rig.Frames(1);
        Assert.Equal(landing, rig.State()); // one cross-fade per landing
    }

    /// <summary>
    /// Throttle 1 pushes at 0.5 and 5 but not at 15, and throttle -1 never pushes. Accelerate drops
    /// to 0 only when braking at 0.5. Throttle 0 leaves both parameters as they were, which is why
    /// they are seeded below.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, true, 1)]
    [InlineData(1f, 5f, true, 1)]
    [InlineData(1f, 15f, false, 1)]
    [InlineData(-1f, 0.5f, false, 0)]
    [InlineData(-1f, 5f, false, 1)]
    [InlineData(-1f, 15f, false, 1)]
    [InlineData(0f, 0.5f, true, 1)]
    [InlineData(0f, 5f, true, 1)]
    [InlineData(0f, 15f, true, 1)]
    public void ThrottleAndSpeedSetPushAndAccelerate(float throttle, float speed, bool push, int accelerate)
    {
        using var rig = new LoneRig();
        // As left by an earlier push off, so "unchanged" shows.
        rig.Animator.SetBool("Push", true);
        rig.Animator.SetInt("Accelerate", 1);
        rig.Skater.Accelerate = throttle;
        rig.Skater.CurrentVelocity = new Vector3(0f, 0f, speed);

        rig.Animation.CustomUpdate(0.02f);

        Assert.Equal((push, accelerate), (rig.Animator.GetBool("Push"), rig.Animator.GetInt("Accelerate")));
        // Forward is the speed as a share of 20, so 5 gives 0.25 and 15 gives 0.75.
        Assert.Equal(Mathx.Clamp01(speed / 20f), rig.Animator.GetFloat("Forward"), 5);
    }

    [Fact]
    public void WithoutSteeringTheLeanDecaysByATenthPerSecondAndSlideFollowsSmoothed()
    {
        using var rig = new LoneRig();
        rig.Skater.CurrentVelocity = new Vector3(0f, 0f, 10f);
        rig.Animation.TiltBody = 1f;
        rig.Animation.TiltBodySmoothed = 1f;
        for (int i = 0; i < 50; i++) rig.Animation.CustomUpdate(0.02f);
        // Each 0.02 s update takes off 0.1 × 0.02 of the lean, a factor of 0.998, so after 50
        // updates, one second, about 0.905 of it is left.
        Assert.Equal(MathF.Pow(0.998f, 50f), rig.Animation.TiltBody, 4);
        // Slide trails the decaying lean by a little under the 0.2 s smoothing.
        Assert.InRange(rig.Animation.TiltBodySmoothed, rig.Animation.TiltBody, rig.Animation.TiltBody + 0.03f);
        Assert.Equal(rig.Animation.TiltBodySmoothed, rig.Animator.GetFloat("Slide"), 5);
    }

    /// <summary>
    /// Of these sides only -1 counts as left; 0 and 3 go right just as 1 does.
    /// </summary>
    [Theory]
    [InlineData(-1, true, false)]
    [InlineData(1, false, true)]
    [InlineData(0, false, true)]
    [InlineData(3, false, true)]
    public void DriftEventsSetTheDriftBoolsAndPlayTheSmoke(int side, bool left, bool right)
    {
        using var rig = new LoneRig();
        var smoke = new SceneObject("Smoke").AddComponent(new ParticleEmitter { PlayOnStart = false });
        rig.Animation.DriftParticles = smoke;
        // With the right flag already up, the -1 row also proves that starting a left drift clears
        // the other side.
        rig.Animator.SetBool("RightDrift", true);

        rig.Skater.StartDriftEvent.Invoke(side);
        Assert.Equal((left, right, true), (rig.Animator.GetBool("LeftDrift"), rig.Animator.GetBool("RightDrift"), smoke.IsEmitting));

        rig.Skater.StopDriftEvent.Invoke();
        Assert.Equal((false, false, false), (rig.Animator.GetBool("LeftDrift"), rig.Animator.GetBool("RightDrift"), smoke.IsEmitting));
    }

    /// <summary>A ragdoll part that only keeps what the switch did to it.</summary>
    private sealed class Part : IRagdollBody
    {
        public Part(Transform transform) => Transform = transform;
        public Transform Transform { get; }
        public bool IsKinematic { get; set; } = true;
        public bool CollisionsEnabled { get; set; }
        public Vector3 Velocity { get; set; }
        /// <summary>
        /// Mass and force mode are ignored and every push is simply summed, so Velocity shows the
        /// direction of what was applied but not a realistic speed.
        /// </summary>
        public void AddForce(Vector3 force, RagdollForce mode = RagdollForce.Force) => Velocity += force;
    }

    /// <summary>
    /// The board comes loose in all three rows. Without a collider the ragdoll stays off and the
    /// animator keeps running; with one, the ragdoll takes over and the animator is switched off.
    /// Only the player's racer also throws the parts.
    /// </summary>
    [Theory]
    [InlineData("none")]
    [InlineData("player")]
    [InlineData("other")]
    public void ACollideFreesTheBoardAndPlaysTheRagdollOnlyForACollider(string by)
    {
        using var rig = new LoneRig(ControllerType.Bot);
        var part = new Part(rig.Animation.Transform);
        var activator = rig.Animation.SceneObject.AddComponent(new RagdollActivator { _ragdollParts = new List<IRagdollBody> { part } });
        rig.Animation._ragdollActivator = activator;
        rig.Skater.CurrentVelocity = new Vector3(0f, 0f, 20f);

        Collider? hitter = null;
        if (by == "player")
        {
            // The player's racer, at speed, so the ragdoll gets a push.
            var racer = Race.LoneSkater.Make(ControllerType.Player);
            racer.CurrentVelocity = new Vector3(0f, 0f, 20f);
            var player = racer.SceneObject;
            player.Tag = "Player";
            player.Transform.Position = new Vector3(3f, 0f, 4f);
            hitter = player.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.7f });
            // The look target sits five units ahead of the player, so the direction tells which of
            // the two is aimed at: from the origin the player lies at (3, 0, 4), which normalises
            // to (0.6, 0, 0.8), while the target at z = 9 would fall outside the 12 degrees
            // allowed below.
            var look = new SceneObject("CameraLookAt", player.Transform);
            look.Transform.LocalPosition = new Vector3(0f, 1.2f, 5f);
            player.AddComponent(new Player { CameraLookTarget = look });
        }
        else if (by == "other")
        {
            var cone = new SceneObject("Cone") { Tag = "Obstacle" };
            cone.Transform.Position = new Vector3(0f, 0f, 1f);
            hitter = cone.AddComponent(new BoxCollider());
        }

        rig.Animation.Collide(hitter);

        Assert.False(rig.Body.IsKinematic);
        Assert.True(rig.BoardCollider.Enabled);
        Assert.Equal(by != "none", activator.IsActive);
        Assert.Equal(by == "none", rig.Animator.Enabled);
        if (by == "player")
        {
            // Toward the player's rig (the parent of its camera look target), a little upward.
            var toward = Vector3.Normalize(part.Velocity);
            Assert.True(Vec.Angle(toward, Vector3.Normalize(new Vector3(0.6f, 0.05f, 0.8f))) < 12f, $"thrown along {toward}");
            Assert.True(part.Velocity.Y > 0f);
        }
        else Assert.Equal(Vector3.Zero, part.Velocity);

        // Restoring has to undo every row, including the one where the ragdoll was never started.
        rig.Skater.RestoreEvent.Invoke();
        Assert.False(activator.IsActive);
        Assert.True(rig.Body.IsKinematic);
        Assert.False(rig.BoardCollider.Enabled);
    }

    /// <summary>
    /// The impulse is 50 times speed over top speed, so 10 of 20 gives 25 and a standing skater
    /// gives none.
    /// </summary>
    [Theory]
    [InlineData(20f, 20f, 50f)]
    [InlineData(10f, 20f, 25f)]
    [InlineData(0f, 20f, 0f)]
    public void TheBoardIsPushedAwayFromTheObstacleByItsShareOfTopSpeed(float speed, float maxSpeed, float impulse)
    {
        using var rig = new LoneRig(maxSpeed: maxSpeed);
        rig.Skater.CurrentVelocity = new Vector3(0f, 0f, speed);
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 3f);
        var box = wall.AddComponent(new BoxCollider { Size = new Vector3(4f, 4f, 1f) });

        rig.Throwback.HandleSkatePhysics(box);

        // Away from the wall (−z) and half as much upward.
        var expected = impulse * (new Vector3(0f, 0f, -1f) + 0.5f * Vec.Up);
        // Velocity times mass gives back the impulse, since the body had no velocity before the
        // push. At full speed that is (0, 25, -50).
        Assert.True(Vector3.Distance(expected, rig.Body.Velocity * rig.Body.Mass) < 1e-3f, $"impulse {rig.Body.Velocity * rig.Body.Mass}");
        Assert.True(rig.Body.AngularVelocity != Vector3.Zero);
    }

    [Fact]
    public void AFallFromTheFallDetectorOnlySpinsTheBoard()
    {
        using var rig = new LoneRig();
        rig.Skater.CurrentVelocity = new Vector3(0f, 0f, 20f);
        // Without an obstacle there is no direction to push in, so the linear velocity stays zero
        // and only the spin is applied.
        rig.Throwback.HandleSkatePhysics(null);
        Assert.Equal(Vector3.Zero, rig.Body.Velocity);
        Assert.NotEqual(Vector3.Zero, rig.Body.AngularVelocity);
    }

    [Fact]
    public void AKickCrossFadesToTheKickStateOnTheActionsLayer()
    {
        using var rig = new LoneRig();
        rig.Animation.Kick(-1);
        rig.Frames(1);
        Assert.Equal(-1, rig.Animator.GetInt("KickDirection"));
        Assert.Equal("Kick", rig.State(1));
        // The kick plays on layer 1 alone; the base layer has to keep its Move state underneath.
        Assert.Equal("Move", rig.State(0));
    }

    [Fact]
    public void AtTheFinishTheBodyTurnsAQuarterInAboutAThirdOfASecond()
    {
        using var rig = new LoneRig();
        rig.Skater.Finish();
        Assert.True(rig.Animator.GetBool("Finish"));
        rig.Frames(10);
        // Part-way through, the turn must be neither finished nor barely begun, which rules out
        // both a snap to -90 and a turn that is too slow.
        Assert.InRange(Yaw(rig.Animation.Transform.LocalRotation), -89f, -30f);
        rig.Frames(8);
        Assert.Equal(-90f, Yaw(rig.Animation.Transform.LocalRotation), 1);
        rig.Animation.SetRotationY(0f, 3f);
        rig.Frames(20);
        Assert.Equal(0f, Yaw(rig.Animation.Transform.LocalRotation), 1);
    }

    [Fact]
    public void AddSkateRootXPositionShiftsTheBoardRoot()
    {
        using var rig = new LoneRig();
        rig.Animation.AddSkateRootXPosition(0.3f);
        rig.Animation.AddSkateRootXPosition(-0.1f);
        // The shifts add up rather than replace each other: 0.3 - 0.1 = 0.2.
        Assert.Equal(0.2f, rig.Animation.SkateRoot!.LocalPosition.X, 5);
    }

    /// <summary>
    /// Brings the angle into the range up to 180 degrees, so a quarter turn the other way reads as
    /// -90 and not as 270.
    /// </summary>
    private static float Yaw(Quaternion q)
    {
        float y = Quat.ToEuler(q).Y;
        return y > 180f ? y - 360f : y;
    }
}
