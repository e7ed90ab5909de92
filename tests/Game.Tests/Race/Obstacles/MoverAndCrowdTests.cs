/*
 * Checks the things that move or stand beside the road: sliding bars, swinging hammers,
 * spectators, and props set down on the ground. Each test builds a small scene in its own
 * TestWorld and calls Step to advance game time, then compares positions, rotations or animator
 * values with ones worked out by hand. GroundCorrector is the exception, as it does its work in a
 * single direct call.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;

namespace Game.Tests.Race.Obstacles;

public class MoverAndCrowdTests
{
    [Fact]
    public void APingPongMoverUnderATurnedParentSlidesAlongItsOwnAxisAndRestsAtEachEnd()
    {
        using var world = new TestWorld();
        var parent = new SceneObject("Gate");
        // The quarter turn makes the parent's x axis point along world -z, so a mover that used
        // world axes by mistake would be caught.
        parent.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        var bar = new SceneObject("Bar", parent.Transform);
        bar.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var mover = bar.Add(new LocalPingPongMover { moveAxis = LocalPingPongMover.MoveAxis.X, distance = 2f, speed = 4f, waitTime = 0.5f, smoothFactor = 60f });
        world.Step();
        Vector3 worldStart = bar.Transform.Position;

        float farthest = 0f;
        for (int i = 0; i < 120; i++)
        {
            world.Step();
            var local = bar.Transform.LocalPosition;
            Assert.Equal(0f, local.Y, 4);
            Assert.Equal(0f, local.Z, 4);
            // Travel is measured from the starting x of 1, so the expected 2 means a local x of 3.
            farthest = MathF.Max(farthest, local.X - 1f);
        }
        Assert.Equal(2f, farthest, 2);
        // Along the parent's turned x, seen in the world: along world -z.
        Assert.Equal(worldStart.X, bar.Transform.Position.X, 3);
        for (int i = 0; i < 240 && !mover.movingForward; i++) world.Step();
        Assert.True(mover.movingForward);
        // The mover swings to both sides of its start: from 3 it returns to 1 - 2 = -1, and only
        // there does movingForward become true again.
        Assert.Equal(-1f, bar.Transform.LocalPosition.X, 2);
    }

    /// <summary>
    /// The value 7 is not a defined axis, and for it the object must keep its rest rotation instead
    /// of failing.
    /// </summary>
    [Theory]
    [InlineData(PendulumMotion.Axis.Z, 15)]
    [InlineData(PendulumMotion.Axis.X, 40)]
    [InlineData((PendulumMotion.Axis)7, 15)]
    public void APendulumSwingsBySineOfGameTimeAboutItsAxis(PendulumMotion.Axis axis, int frames)
    {
        using var world = new TestWorld();
        var obj = new SceneObject("Hammer");
        var rest = Quat.Euler(0f, 30f, 0f);
        obj.Transform.LocalRotation = rest;
        obj.Add(new PendulumMotion { rotationAxis = axis });
        for (int i = 0; i < frames; i++) world.Step();
        // The swing reaches 45 degrees and repeats every second: at 0.25 s the angle is 45, at 0.5
        // s it is back to 0.
        float angle = 45f * MathF.Sin(2f * MathF.PI * Engine.Core.Time.TimeSinceStart);
        var expected = axis switch
        {
            PendulumMotion.Axis.Z => rest * Quat.AngleAxis(angle, Vector3.UnitZ),
            PendulumMotion.Axis.X => rest * Quat.AngleAxis(angle, Vector3.UnitX),
            _ => rest,
        };
        // Guards the test itself: near zero the rest pose would pass as a correct swing.
        Assert.True(MathF.Abs(angle) > 10f);
        // A quaternion and its negative describe the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, obj.Transform.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void ASpectatorCheersOnceWhenThePlayerComesNearAndGoesLimpWhenHit()
    {
        using var world = new TestWorld();
        var controller = new AnimationController("Crowd").AddInt("IdleAnimationType").AddInt("EventAnimationType").AddTrigger("EventAnimation");
        controller.AddLayer("Base").AddState("Idle");
        var spectator = new SceneObject("Spectator");
        spectator.Transform.Position = new Vector3(0f, 0f, 50f);
        var collider = spectator.Add(new CapsuleCollider());
        var animator = spectator.Add(new Animator { Controller = controller });
        var crowd = spectator.Add(new CrowdController
        {
            _selectedAnimation = CrowdController.IdleAnimationType.Clapping,
            _distanceForEventAnim = 20f,
            _ragdollActivator = spectator.Add(new RagdollActivator()),
            _fallSound = spectator.Add(new RandomSoundPlayer()),
        });
        var playerObj = new SceneObject("Player") { Tag = "Player" };
        crowd._player = playerObj.Add(new Player());
        world.Step();
        Assert.Equal(2, animator.GetInt("IdleAnimationType"));
        Assert.Null(crowd.PlayedEvent);

        // The player is now 21 m from the spectator at 50 m, just outside the 20 m limit. At 30 m
        // the distance is exactly 20, which already counts as near.
        playerObj.Transform.Position = new Vector3(0f, 0f, 29f);
        world.Step();
        Assert.Null(crowd.PlayedEvent);
        playerObj.Transform.Position = new Vector3(0f, 0f, 30f);
        world.Step();
        Assert.NotNull(crowd.PlayedEvent);
        // Which of the four cheers is played is not fixed, so the test checks the range and that
        // the animator received the same number.
        Assert.InRange((int)crowd.PlayedEvent!.Value, 0, 3);
        Assert.Equal((int)crowd.PlayedEvent.Value, animator.GetInt("EventAnimationType"));
        Assert.False(crowd._isEventAnim);

        var racer = new SceneObject("Racer");
        racer.Add(new KinematicSkater());
        // The contact is handed over directly from an object that carries a KinematicSkater, so no
        // physics step is needed.
        crowd.OnCollisionMEnter(racer.Add(new CapsuleCollider()));
        Assert.True(crowd.IsKnockedDown);
        Assert.False(collider.Enabled);
        Assert.False(animator.Enabled);
        Assert.Equal(1, spectator.GetComponent<RandomSoundPlayer>()!.Played);
    }
}

public class GroundCorrectorTests
{
    [Fact]
    public void GrandchildrenStandOnTheGroundBelowTiltedToItAndMissesKeepTheirPlace()
    {
        using var world = new TestWorld();
        var ramp = new SceneObject("Ramp");
        ramp.Transform.Rotation = Quat.Euler(-20f, 0f, 0f);
        ramp.Add(new BoxCollider { Size = new Vector3(10f, 0.2f, 10f) });
        // The cones hang two levels below the corrected group, with Row in between, because it is
        // the grandchildren that are placed.
        var group = new SceneObject("Cones");
        var row = new SceneObject("Row", group.Transform);
        var onRamp = new SceneObject("Cone A", row.Transform);
        onRamp.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var beyond = new SceneObject("Cone B", row.Transform);
        beyond.Transform.Position = new Vector3(30f, 0.5f, 0f);
        var ownFloor = new SceneObject("Own Floor", row.Transform); // a collider of its own is never the ground
        // This floor lies 0.3 m under Cone B and belongs to the same group. If it counted as
        // ground, Cone B would drop from 0.5 m.
        ownFloor.Transform.Position = new Vector3(30f, 0.2f, 0f);
        ownFloor.Add(new BoxCollider { Size = new Vector3(2f, 0.1f, 2f) });
        world.Step();

        group.Add(new GroundCorrector()).CorrectByGround();

        // The slab is 0.2 m thick and tilted by 20 degrees, so above its centre the surface is at
        // 0.1 / cos 20°, about 0.106 m.
        Assert.InRange(onRamp.Transform.Position.Y, 0.05f, 0.15f);
        Assert.True(Vector3.Dot(onRamp.Transform.Up, ramp.Transform.Up) > 0.999f);
        // The ramp reaches only about 5 m to each side, so nothing but the group's own floor lies
        // under Cone B at x = 30, and it stays where it was, upright.
        Assert.Equal(0.5f, beyond.Transform.Position.Y, 4);
        Assert.True(Vector3.Dot(beyond.Transform.Up, Vector3.UnitY) > 0.999f);
    }
}
