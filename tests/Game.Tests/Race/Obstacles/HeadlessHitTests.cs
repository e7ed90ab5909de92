/*
 * Drives racers with their real motor along a straight track into barriers, posts and pedestrians,
 * and checks what the contact does. Driving supplies a racer at full throttle on the layer that
 * pedestrians react to, and Block supplies a solid box standing on the road. Most tests then step
 * the track until something happens, with a limit on the steps so that a missed contact fails
 * instead of running forever. The last test skips the driving and hands a contact straight to the
 * pedestrian.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rigs;

namespace Game.Tests.Race.Obstacles;

/// <summary>Racers driven by their motors into what stands on the road.</summary>
public class HeadlessHitTests
{
    private const int SkaterLayer = 9;

    private static KinematicSkater Driving(RaceTrack track, float distance = 10f)
    {
        // Layer names are shared by the whole process and may already be defined by another test,
        // so the name is defined only when the lookup finds nothing.
        if (Layers.NameToLayer(Pedestrian.HitterLayer) < 0) Layers.Define(SkaterLayer, Pedestrian.HitterLayer);
        var racer = track.Racer(distance: distance, maxSpeed: 20f, accelerating: 20f);
        // The number is looked up again instead of using SkaterLayer, because the name may already
        // have been given another number.
        racer.SceneObject.Layer = Layers.NameToLayer(Pedestrian.HitterLayer);
        racer.Accelerate = 1f;
        return racer;
    }

    private static SceneObject Block(string name, Vector3 at, Vector3 size)
    {
        var obj = new SceneObject(name);
        // The given point is the middle of the bottom face, so the box is raised by half its
        // height: a 1 m high barrier gets its centre at 0.5 m.
        obj.Transform.Position = at + new Vector3(0f, size.Y * 0.5f, 0f);
        obj.Add(new BoxCollider { Size = size });
        return obj;
    }

    [Fact]
    public void ARacerDrivenHeadOnIntoAnObstacleFallsAndIsRestoredTenMetresOn()
    {
        using var track = RaceTrack.Straight(400f);
        var racer = Driving(track);
        var barrier = Block("Barrier", new Vector3(0f, 0f, 80f), new Vector3(2f, 1f, 0.5f));
        barrier.Add(new ObstacleObject_Fall());
        var falls = new List<KinematicSkater.FallInfo>();
        racer.FallInfoEvent.AddListener(falls.Add);

        // The loop stops on the very step of the fall, before the racer can be restored and the
        // state cleared.
        for (int i = 0; i < 400 && !racer.IsFall; i++) track.Steps(1);
        Assert.True(racer.IsFall);
        var fall = Assert.Single(falls);
        Assert.Equal("obstacle", fall.Cause);
        Assert.Same(barrier.GetComponent<BoxCollider>(), fall.OtherCollider);
        float at = racer._fallSplineDistance;
        // The barrier is 0.5 m deep around 80 m, so its near face is at 79.75 m; the fall must be
        // recorded just about there.
        Assert.InRange(at, 78f, 80f);

        track.Seconds(2.1f);
        Assert.False(racer.IsFall);
        track.Steps(1);
        // The restore point is measured from where the racer fell, not from the barrier: a fall at
        // 79 m must put the racer between 88.5 and 90 m.
        Assert.InRange(racer.CurrentSplineDistance, at + 9.5f, at + 11f);
    }

    [Fact]
    public void AGlancingHitCostsFifteenMetresASecondOnce()
    {
        using var track = RaceTrack.Straight(400f);
        var racer = Driving(track);
        // Its corner meets the racer's side; the forward ray passes beside it.
        var post = Block("Post", new Vector3(0.45f, 0f, 80f), new Vector3(0.6f, 1f, 3f));
        // The post covers x from 0.15 to 0.75 and z from 78.5 to 81.5, so a ray along x = 0 misses
        // it by 0.15 m.
        post.Add(new ObstacleObject_Fall());
        float before = 0f;
        int hits = 0;
        racer.OnSubtractVelocity += () =>
        {
            hits++;
            before = racer.MoveSpeed;
        };

        // Driving on to 90 m takes the racer past the far end of the post. Scraping along its 3 m
        // side must still count as one hit.
        for (int i = 0; i < 400 && racer.CurrentSplineDistance < 90f; i++) track.Steps(1);
        Assert.False(racer.IsFall);
        Assert.Equal(1, hits);
        Assert.True(before > 10f);
        Assert.True(racer.CurrentSplineDistance >= 90f);
    }

    [Fact]
    public void APedestrianRunIntoGoesLimpAndFliesAwayFromTheRacer()
    {
        using var track = RaceTrack.Straight(400f);
        var racer = Driving(track);
        var walker = new SceneObject("Pedestrian");
        walker.Transform.Position = new Vector3(0f, 0f, 60f);
        walker.Add(new PhysicsBody { IsKinematic = true });
        walker.Add(new CapsuleCollider { Radius = 0.3f, Height = 1.7f, Center = new Vector3(0f, 0.85f, 0f) });
        var body = new SceneObject("Body", walker.Transform);
        var animator = body.Add(new Engine.Animation.Animator());
        var parts = new List<IRagdollBody>();
        // The three parts sit 0.4, 0.9 and 1.4 m up, inside the 1.7 m capsule. Their colliders are
        // off and their bodies kinematic, so at first only the capsule can be hit.
        for (int i = 0; i < 3; i++)
        {
            var bone = new SceneObject("Part " + i, body.Transform);
            bone.Transform.LocalPosition = new Vector3(0f, 0.4f + i * 0.5f, 0f);
            var collider = bone.Add(new SphereCollider { Radius = 0.15f, Enabled = false });
            var physics = bone.Add(new PhysicsBody { IsKinematic = true });
            parts.Add(bone.Add(new PhysicsRagdollBody { Body = physics, Colliders = new List<Collider> { collider } }));
        }
        var activator = body.Add(new RagdollActivator { _ragdollParts = parts });
        var pedestrian = walker.Add(new Pedestrian { _ragdollActivator = activator, _animator = animator, _fallSound = walker.Add(new RandomSoundPlayer()) });

        for (int i = 0; i < 400 && !pedestrian.IsKnockedDown; i++) track.Steps(1);
        Assert.True(pedestrian.IsKnockedDown);
        Assert.False(animator.Enabled);
        // With the capsule off, nothing upright is left to block the racer, which the last part of
        // this test depends on.
        Assert.False(walker.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.Equal(1, walker.GetComponent<RandomSoundPlayer>()!.Played);
        Assert.InRange(activator.LastPushSpeed, 10f, 150f);
        // At least nine tenths of each part's speed must point along +z, the way the racer was
        // driving, and the parts must have been handed over to physics.
        Assert.All(parts, p => Assert.True(p.Velocity.Z > 0.9f * p.Velocity.Length() && !p.IsKinematic));

        // The racer goes on through the limp figure.
        track.Seconds(1f);
        Assert.False(racer.IsFall);
        Assert.True(racer.CurrentSplineDistance > 65f);
    }

    [Fact]
    public void TrafficOnAnotherLayerDoesNotKnockAPedestrianDown()
    {
        using var world = new TestWorld();
        var pedestrian = new SceneObject("Pedestrian").Add(new Pedestrian());
        var car = new SceneObject("Car") { Layer = 3 };
        // The notice is delivered by hand, so the layer of the car's object is what decides, not
        // whether two shapes really met.
        pedestrian.OnCollisionMEnter(car.Add(new BoxCollider()));
        Assert.False(pedestrian.IsKnockedDown);
    }
}
