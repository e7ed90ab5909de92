/*
 * Checks what obstacles do to a racer who hits them, and how a ragdoll is pushed when switched on.
 * The obstacle tests put a racer and a box on a straight track, then call the collision callbacks
 * directly with the racer's own initiator collider, so the outcome rests on the velocity and
 * geometry set up just before the call. MoveSpeed is the readout: it starts at 20, drops to 5 on a
 * slowing hit and to 0 on a fall. The ragdoll tests need only a world and a three-part figure.
 */
using System.Numerics;
using Data.Roads;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Physics;
using Engine.Rigs;

namespace Game.Tests.Race.Obstacles;

public class ObstacleTests
{
    private const int SkaterLayer = 9;

    /// <summary>
    /// The step runs before the speeds are written, so it cannot alter them. MoveSpeed is 20
    /// whatever the velocity, which lets a test tell an untouched racer from one slowed to 5.
    /// </summary>
    private static KinematicSkater RacerAt(RaceTrack track, float speed, float distance = 20f)
    {
        var racer = track.Racer(distance: distance);
        racer.SceneObject.Layer = SkaterLayer;
        track.Steps(1);
        racer.MoveSpeed = 20f;
        racer.CurrentVelocity = new Vector3(0f, 0f, speed);
        return racer;
    }

    private static BoxCollider Box(string name, Vector3 position, Vector3 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        return obj.Add(new BoxCollider { Size = size });
    }

    /// <summary>
    /// The first string also steers the scene: the test matches its wording to move the obstacle,
    /// add a rail or set IsFallingAnyway, so rewording a case can change what it tests.
    /// </summary>
    public static TheoryData<string, float, string> FallCases => new()
    {
        { "head-on, slow", 5f, "nothing" },
        { "head-on", 15f, "fall" },
        { "nothing ahead", 15f, "slowed" },
        { "scraping a side, forward hits too", 15f, "slowed" },
        { "scraping the other side", 15f, "slowed" },
        { "falling anyway, at rest", 0f, "fall" },
    };

    [Theory]
    [MemberData(nameof(FallCases))]
    public void AFallObstacleKnocksDownHeadOnAndOnlySlowsAGlancingHit(string hit, float speed, string outcome)
    {
        using var track = RaceTrack.Straight(200f);
        var racer = RacerAt(track, speed);
        Vector3 at = racer.Transform.Position + new Vector3(0f, 0.5f, 0f);
        // The near face is 0.8 - 0.2 = 0.6 m ahead of the racer's centre. The "nothing ahead" case
        // moves the box aside, its near side 0.9 m off the centre line.
        var obstacle = Box("Cone", at + new Vector3(0f, 0f, 0.8f), new Vector3(0.6f, 1f, 0.4f)).SceneObject;
        if (hit == "nothing ahead") obstacle.Transform.Position = at + new Vector3(1.2f, 0f, 0f);
        var fall = obstacle.Add(new ObstacleObject_Fall { IsFallingAnyway = hit.StartsWith("falling") });
        var collided = new List<KinematicSkater>();
        fall.CollideEvent.AddListener(collided.Add);
        string? cause = null;
        Collider? other = null;
        racer.FallInfoEvent.AddListener(info => (cause, other) = (info.Cause, info.OtherCollider));
        track.Steps(1);
        racer.CurrentVelocity = new Vector3(0f, 0f, speed);
        // Placed after the step, or the motor would push the racer clear of it: the side rays reach 1 cm.
        at = racer.Transform.Position + new Vector3(0f, 0.5f, 0f);
        // A 1 m wide rail centred 0.505 m aside has its face 5 mm from the racer's centre line,
        // within reach of the side rays. The cone is still ahead, so a side contact must win over
        // a forward hit.
        if (hit.StartsWith("scraping a side")) Box("Rail", at + new Vector3(0.505f, 0f, 0f), new Vector3(1f, 1f, 3f));
        if (hit.StartsWith("scraping the other")) Box("Rail", at + new Vector3(-0.505f, 0f, 0f), new Vector3(1f, 1f, 3f));

        fall.OnCollisionMEnter(racer.GetCollisionModule!.GetInitiatorCollider!);

        Assert.Equal(outcome == "fall", racer.IsFall);
        Assert.Equal(outcome == "slowed" ? 5f : outcome == "fall" ? 0f : 20f, racer.MoveSpeed, 3);
        Assert.Equal(outcome == "nothing" ? 0 : 1, collided.Count);
        if (outcome != "fall") return;
        Assert.Equal("obstacle", cause);
        Assert.Same(obstacle.GetComponent<BoxCollider>(), other);
    }

    /// <summary>
    /// At 5 m/s neither enter nor stay fells the racer; at 15 the next stay does, so the check must
    /// be repeated while contact lasts. No step runs in between, and the velocity holds as written.
    /// </summary>
    [Fact]
    public void ARacerPressingIntoAFallObstacleHeadOnGoesDownOnceUpToSpeed()
    {
        using var track = RaceTrack.Straight(200f);
        var racer = RacerAt(track, 5f);
        Vector3 at = racer.Transform.Position + new Vector3(0f, 0.5f, 0f);
        var fall = Box("Barrier", at + new Vector3(0f, 0f, 0.8f), new Vector3(2f, 1f, 0.4f)).SceneObject.Add(new ObstacleObject_Fall());
        var initiator = racer.GetCollisionModule!.GetInitiatorCollider!;

        fall.OnCollisionMEnter(initiator);
        fall.OnCollisionMStay(initiator);
        Assert.False(racer.IsFall);

        racer.CurrentVelocity = new Vector3(0f, 0f, 15f);
        fall.OnCollisionMStay(initiator);
        Assert.True(racer.IsFall);
    }

    [Fact]
    public void AFallObstacleLeavesARacerScrapingAlongItAlone()
    {
        using var track = RaceTrack.Straight(200f);
        var racer = RacerAt(track, 15f);
        Vector3 at = racer.Transform.Position + new Vector3(0f, 0.5f, 0f);
        // The rail's near side is 0.9 m off the racer's line, so nothing is ahead although 15 m/s
        // is enough for a fall. The repeated stays must not turn the first slowing into one.
        var fall = Box("Rail", at + new Vector3(1.2f, 0f, 0f), new Vector3(0.6f, 1f, 0.4f)).SceneObject.Add(new ObstacleObject_Fall());
        var initiator = racer.GetCollisionModule!.GetInitiatorCollider!;

        fall.OnCollisionMEnter(initiator);
        fall.OnCollisionMStay(initiator);
        fall.OnCollisionMStay(initiator);

        Assert.Equal(5f, racer.MoveSpeed, 3);
        Assert.False(racer.IsFall);
    }

    [Fact]
    public void ASpeedDownObstacleSlowsEachRacerOnceAndIsThenLeftToThePhysics()
    {
        using var track = RaceTrack.Straight(200f);
        var first = RacerAt(track, 15f);
        var second = RacerAt(track, 15f, distance: 40f);
        var crate = Box("Crate", new Vector3(5f, 0.5f, 60f), Vector3.One).SceneObject;
        var body = crate.Add(new PhysicsBody { UseGravity = true });
        var speedDown = crate.Add(new ObstacleObject_SpeedDown { DisableKinematicOnCollide = true });
        int collided = 0;
        speedDown.CollideEvent.AddListener(_ => collided++);
        track.Steps(1);
        Assert.True(body.IsKinematic);

        // Three hits by the first racer and one by the second raise the event twice: the obstacle
        // has to tell racers apart, not switch itself off after one hit.
        for (int i = 0; i < 3; i++) speedDown.OnCollisionMEnter(first.GetCollisionModule!.GetInitiatorCollider!);
        speedDown.OnCollisionMEnter(second.GetCollisionModule!.GetInitiatorCollider!);

        Assert.Equal(5f, first.MoveSpeed, 3);
        Assert.Equal(5f, second.MoveSpeed, 3);
        Assert.Equal(2, collided);
        Assert.False(body.IsKinematic);
    }

    /// <summary>
    /// The push is 150 times the hitter's speed over its top speed, capped at the full force: 30 /
    /// 60 gives 75, while 90 / 60 still gives 150. A top speed of 0 must give 0, not a division by
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f, 0f)]
    [InlineData(60f, 60f, 150f)]
    [InlineData(30f, 60f, 75f)]
    [InlineData(90f, 60f, 150f)]
    [InlineData(10f, 0f, 0f)]
    public void APushIsTheFullForceAtTheHittersTopSpeedAndNothingAtRest(float hitterSpeed, float topSpeed, float push)
    {
        using var world = new TestWorld();
        var hitterObj = new SceneObject("Hitter");
        var hitterCollider = hitterObj.Add(new CapsuleCollider());
        var hitter = hitterObj.Add(new KinematicSkater
        {
            MaxSpeed = topSpeed,
            MaxAdditionalSlopeSpeed = 0f,
            MaxBoostSpeed = 0f,
            CurrentVelocity = new Vector3(0f, 0f, hitterSpeed),
        });
        var (activator, parts) = Figure(new Vector3(0f, 0f, 2f));

        activator.RagdollSetActive(true, null, hitterCollider, Vector3.Zero);
        Assert.Equal(push, activator.LastPushSpeed, 3);
        foreach (var part in parts)
        {
            Assert.False(part.IsKinematic);
            Assert.Equal(push, part.Velocity.Length(), 2);
            // Away from the hitter, turned by at most the angle offset.
            if (push > 0f) Assert.True(Vector3.Dot(Vector3.Normalize(part.Velocity), Vector3.UnitZ) >= MathF.Cos(10.01f * MathF.PI / 180f));
        }

        // The configured force does not shrink with use.
        var (again, _) = Figure(new Vector3(0f, 0f, 3f));
        again.RagdollSetActive(true, null, hitterCollider, Vector3.Zero);
        Assert.Equal(push, again.LastPushSpeed, 3);
        Assert.Equal(150f, activator._force);
    }

    /// <summary>
    /// Without a hitter the push follows the given direction at the full 150. Turned by up to 10°
    /// it keeps about 148 along X, so more than 100 there after the second call shows that the push
    /// along -Z was ignored.
    /// </summary>
    [Fact]
    public void ARagdollSwitchedOnTwiceKeepsTheFirstPushAndOffMakesItKinematicAgain()
    {
        using var world = new TestWorld();
        var (activator, parts) = Figure(Vector3.Zero);
        var animator = activator.SceneObject.Add(new Engine.Animation.Animator());
        activator.RagdollSetActive(true, animator, null, Vector3.UnitX);
        Assert.False(animator.Enabled);
        Assert.All(parts, p => Assert.Equal(150f, p.Velocity.Length(), 2));
        activator.RagdollSetActive(true, animator, null, -Vector3.UnitZ);
        Assert.All(parts, p => Assert.True(p.Velocity.X > 100f));

        activator.RagdollSetActive(false, animator, null, Vector3.Zero);
        Assert.True(animator.Enabled);
        Assert.All(parts, p => Assert.True(p.IsKinematic && !p.CollisionsEnabled));
    }

    /// <summary>
    /// Parts start kinematic with their colliders disabled, the state that switching on has to
    /// undo. The returned list is the one given to the activator, so tests read the bodies it
    /// pushes.
    /// </summary>
    private static (RagdollActivator, List<IRagdollBody>) Figure(Vector3 at)
    {
        var root = new SceneObject("Figure");
        root.Transform.Position = at;
        var parts = new List<IRagdollBody>();
        for (int i = 0; i < 3; i++)
        {
            var bone = new SceneObject("Part " + i, root.Transform);
            bone.Transform.LocalPosition = new Vector3(0f, 0.5f + i * 0.4f, 0f);
            var collider = bone.Add(new SphereCollider { Radius = 0.15f, Enabled = false });
            var body = bone.Add(new PhysicsBody { IsKinematic = true });
            parts.Add(bone.Add(new PhysicsRagdollBody { Body = body, Colliders = new List<Collider> { collider } }));
        }
        return (root.Add(new RagdollActivator { _ragdollParts = parts }), parts);
    }
}

internal static class Adding
{
    /// <summary>
    /// The cast back to T lets a component built with an initialiser be kept in a variable of its
    /// own type.
    /// </summary>
    public static T Add<T>(this SceneObject obj, T component) where T : Component => (T)obj.AddComponent(component);
}
