/*
 * Tests the ragdoll of the skater rig on flat ground, a ramp and a built road, under a character
 * motor, and on a cloned rig. Most tests create a fresh runtime, lay the ground, call Skater for a
 * posed rig with its ragdoll, switch the ragdoll on with a push, and step frames. They then
 * measure how deep the colliders lie in the ground, where the hips went and whether the bodies
 * sleep. Ground must exist before the first step, and the rig must have been posed once before the
 * switch, because the bodies start from the animated pose.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Maths;
using Engine.Motor;
using Engine.Physics;
using Engine.Rigs;
using Engine.Roads;
using Engine.Splines;

namespace Content.Tests.Skater;

public class SkaterRagdollTests
{
    /// <summary>
    /// In degrees; Ramp and RampNormal both derive from it, so the mesh and the plane it is
    /// measured against stay in agreement.
    /// </summary>
    private const float RampAngle = 20f;
    // A hard landing may dip a part in for a step or two (the contacts push out a share of the depth each step).
    private const float ImpactDip = 0.1f;
    /// <summary>
    /// The depth in metres allowed once the figure lies still, five times stricter than during the
    /// impact.
    /// </summary>
    private const float RestDip = 0.02f;
    /// <summary>
    /// The ramp is the plane y = -tan(20°) * z, whose upward normal is (0, 1, tan 20°) before
    /// scaling, about (0, 0.94, 0.34) after it.
    /// </summary>
    private static readonly Vector3 RampNormal = Vector3.Normalize(new Vector3(0f, 1f, MathF.Tan(RampAngle * MathF.PI / 180f)));

    /// <summary>A riding skater with its ragdoll switch, stepped once so the animator has posed it.</summary>
    private static (SkaterRig Rig, Ragdoll Ragdoll) Skater(Runtime rt, Vector3 at, Transform? parent = null)
    {
        var rig = SkaterRigBuilder.Build(SkaterColors.Player, parent);
        rig.Transform.Position = at;
        // A controller with a single riding state makes the pose depend on that clip alone, with
        // no parameters or transitions to set up.
        var c = new AnimationController();
        c.AddLayer("Base").AddState("Ride", SkaterClips.Get(SkaterClips.Ride));
        rig.Animator!.Controller = c;
        // The ragdoll works on the rig's own bodies and animator, so switching it can stop the
        // animator and hand the bones to physics, and reverse both later.
        var ragdoll = new Ragdoll { Bodies = rig.RagdollBodies, Animator = rig.Animator };
        rig.SceneObject.AddComponent(ragdoll);
        rt.Step(TestRuntime.Frame);
        return (rig, ragdoll);
    }

    private static void Seconds(Runtime rt, float seconds)
    {
        for (int i = 0, n = (int)MathF.Round(seconds / TestRuntime.Frame); i < n; i++) rt.Step(TestRuntime.Frame);
    }

    /// <summary>A ramp of two triangles falling away toward +z at the ramp angle, through the origin.</summary>
    private static MeshCollider Ramp()
    {
        // Each metre along z lowers the surface by about 0.364 m, so the ramp runs from y of about
        // 1.8 at z = -5 to about -14.6 at z = 40. The triangles use the same corner order as the
        // flat test floor, which makes them face up.
        float slope = MathF.Tan(RampAngle * MathF.PI / 180f);
        Vector3 At(float x, float z) => new(x, -slope * z, z);
        var vertices = new[] { At(-15f, -5f), At(-15f, 40f), At(15f, 40f), At(15f, -5f) };
        var o = new SceneObject("ramp");
        return (MeshCollider)o.AddComponent(new MeshCollider { Mesh = new Engine.Rendering.Mesh(vertices, new[] { 0, 1, 3, 3, 1, 2 }) });
    }

    /// <summary>How far the lowest point of the figure's colliders lies above a plane (negative: under it).</summary>
    private static float LowestAbove(SkaterRig rig, Vector3 planePoint, Vector3 normal)
    {
        // For each collider, the point closest to a spot 100 m below it is in effect its lowest
        // point, and the dot product gives its signed height over the plane. On flat ground a
        // sphere of radius 0.1 centred at 0.08 gives -0.02. A rig without physics bodies would
        // return float.MaxValue and pass any depth check.
        float low = float.MaxValue;
        foreach (var body in rig.RagdollBodies.OfType<PhysicsRagdollBody>())
            foreach (var c in body.Colliders)
                low = MathF.Min(low, Vector3.Dot(c.ClosestPoint(c.Bounds.Center - normal * 100f) - planePoint, normal));
        return low;
    }

    /// <summary>Points along a collider's core (capsule segment or sphere centre) in world space, with its radius.</summary>
    private static IEnumerable<(Vector3 Point, float Radius)> CoreSamples(Collider c)
    {
        // Collider kinds other than sphere and capsule yield no samples, so they would go
        // unchecked.
        switch (c)
        {
            case SphereCollider sphere:
                yield return (c.Transform.TransformPoint(sphere.Center), sphere.Radius);
                break;
            case CapsuleCollider capsule:
                var axis = capsule.Direction switch { CapsuleAxis.X => Vector3.UnitX, CapsuleAxis.Z => Vector3.UnitZ, _ => Vector3.UnitY };
                // The distance from the capsule's centre to the centre of either end cap, as the
                // height includes both caps: height 1.8 and radius 0.35 leave 0.55.
                float half = capsule.Height * 0.5f - capsule.Radius;
                // The factor i / 2 - 1 runs through -1, -0.5, 0, 0.5 and 1, giving both cap
                // centres and three points between them.
                for (int i = 0; i <= 4; i++)
                    yield return (c.Transform.TransformPoint(capsule.Center + axis * (half * (i / 2f - 1f))), capsule.Radius);
                break;
        }
    }

    private static float FastestPart(SkaterRig rig) => rig.RagdollBodies.Max(b => b.Velocity.Length());

    [Theory]
    [InlineData("mesh")]
    [InlineData("box")]
    public void Switched_on_over_flat_ground_the_figure_falls_onto_it_and_comes_to_rest(string ground)
    {
        var rt = TestRuntime.Fresh();
        // Both grounds have their surface at y = 0, the box because its centre lies half its
        // height lower, so the same limits hold for mesh and box contacts.
        if (ground == "mesh") Make.Floor(0f, 30f);
        else Make.Box(new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f));
        var (rig, ragdoll) = Skater(rt, Vector3.Zero);
        var hips = rig.Bone(SkaterRig.Hips);

        ragdoll.SetActive(true, new Vector3(0f, 1f, 3f));
        Assert.False(rig.Animator!.Enabled);
        Assert.All(rig.RagdollBodies, b => Assert.False(b.IsKinematic));
        float lowest = float.MaxValue;
        for (int i = 0; i < 240; i++)
        {
            rt.Step(TestRuntime.Frame);
            // Keeps the deepest dip of all 240 steps, which is held to the looser impact limit.
            // The figure is then measured again at rest against the tighter one.
            lowest = MathF.Min(lowest, LowestAbove(rig, Vector3.Zero, Vector3.UnitY));
        }
        Assert.True(lowest > -ImpactDip, $"a part sank {-lowest} m into the ground");
        float low = LowestAbove(rig, Vector3.Zero, Vector3.UnitY);
        Assert.True(low > -RestDip, $"a part rests {-low} m deep in the ground");
        Assert.True(hips.Position.Y < 0.4f, $"hips at {hips.Position.Y}");
        Assert.True(hips.Position.Z > 0.3f, $"hips at {hips.Position.Z}: not pushed forward");
        // After 4 s every part must be asleep, not merely slow; a figure that keeps trembling on
        // its contacts fails here.
        Assert.All(rig.RagdollBodies.OfType<PhysicsRagdollBody>(), b => Assert.True(b.Body.IsSleeping, $"{b.Name} still moves at {b.Velocity}"));

        // Asleep, it still answers a new push.
        var rested = hips.Position;
        // Calling SetActive(true) on a ragdoll that is already on must act as a new push and wake
        // the sleeping bodies.
        ragdoll.SetActive(true, new Vector3(0f, 1f, 3f));
        Seconds(rt, 0.5f);
        Assert.True(hips.Position.Z - rested.Z > 0.3f, $"hips at {hips.Position} after a push from {rested}");
    }

    [Fact]
    public void On_a_ramp_the_figure_tumbles_down_and_stays_on_its_surface()
    {
        var rt = TestRuntime.Fresh();
        Ramp();
        var (rig, ragdoll) = Skater(rt, Vector3.Zero);
        var hips = rig.Bone(SkaterRig.Hips);
        var start = hips.Position;

        ragdoll.SetActive(true, new Vector3(0f, 0f, 4f));
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < 180; i++)
        {
            rt.Step(TestRuntime.Frame);
            lowest = MathF.Min(lowest, LowestAbove(rig, Vector3.Zero, RampNormal));
            // The hips start at standing height, so the first 60 steps, one second, are left out.
            // The ramp passes through the origin, so the dot product with its normal is the
            // distance from the surface.
            if (i >= 60) highest = MathF.Max(highest, Vector3.Dot(hips.Position, RampNormal));
        }
        Assert.True(lowest > -ImpactDip, $"a part sank {-lowest} m into the ramp");
        float low = LowestAbove(rig, Vector3.Zero, RampNormal);
        Assert.True(low > -RestDip, $"a part lies {-low} m deep in the ramp");
        Assert.True(highest < 0.5f, $"hips {highest} m off the ramp after the first second");
        Assert.True(hips.Position.Z - start.Z > 1.5f, $"hips went only {hips.Position.Z - start.Z} m down the ramp");
        Assert.True(hips.Position.Y < start.Y - 1f);
    }

    [Fact]
    public void Thrown_sideways_on_a_built_road_it_tumbles_over_the_kerb_and_rests_on_the_surface()
    {
        var rt = TestRuntime.Fresh();
        // The road is level from z = -10 to 10, climbs to 2 m at z = 40 and comes down again, so
        // its surface height has to be looked up and cannot be assumed to be zero.
        var spline = new SceneObject("spline").AddComponent(new Spline
        {
            Points = { new Vector3(0, 0, -10), new Vector3(0, 0, 10), new Vector3(0, 2, 40), new Vector3(0, 0, 70) },
        });
        RoadMeshBuilder.Create(spline, new RoadSettings { Width = 8f });
        // Finds the road surface by a ray from above, at x = 3.2 on a road that reaches 4 m to
        // each side. The figure thus starts on the road, close to the kerb it is thrown over.
        Assert.True(PhysicsQuery.Raycast(new Vector3(3.2f, 5f, 8f), -Vector3.UnitY, out var start));
        var (rig, ragdoll) = Skater(rt, start.Point);
        var hips = rig.Bone(SkaterRig.Hips);

        ragdoll.SetActive(true, new Vector3(2f, 1f, 5f));
        Seconds(rt, 7f);
        Assert.True(hips.Position.X > 4.1f, $"hips at {hips.Position}: not over the kerb"); // kerb from 4 to 4.5 m
        var hits = new List<RayHit>();
        foreach (var body in rig.RagdollBodies.OfType<PhysicsRagdollBody>())
            foreach (var c in body.Colliders)
                foreach (var (p, radius) in CoreSamples(c))
                {
                    hits.Clear();
                    // The ray starts 3 m above the sample, so it meets the surface from above even
                    // where a part has sunk in. It also passes through the figure's own spheres
                    // and capsules, which is why only mesh hits count below.
                    PhysicsQuery.RaycastAll(p + new Vector3(0f, 3f, 0f), -Vector3.UnitY, hits, 10f);
                    Assert.True(hits.Any(h => h.Collider is MeshCollider), $"{c.SceneObject.Name} off the road at {p}");
                    // The surface height minus the lowest point of the part at this sample:
                    // surface 0.15, core at 0.25 and radius 0.11 give 0.15 - 0.14 = 0.01 m, which
                    // is allowed. A part above the road gives a negative depth.
                    float depth = hits.First(h => h.Collider is MeshCollider).Point.Y - (p.Y - radius);
                    Assert.True(depth < RestDip, $"{c.SceneObject.Name} lies {depth} m into the road at {p}");
                }
        Assert.All(rig.RagdollBodies.OfType<PhysicsRagdollBody>(), b => Assert.True(b.Body.IsSleeping, $"{b.Name} still moves at {b.Velocity}"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(200f)]
    [InlineData(-60f)]
    public void The_push_throws_the_hips_away_from_the_hitter(float hitterBearing)
    {
        var rt = TestRuntime.Fresh();
        Make.Floor(0f, 30f);
        var (rig, ragdoll) = Skater(rt, Vector3.Zero);
        var hips = rig.Bone(SkaterRig.Hips);
        // Places the hitter 1.5 m from the origin at the given bearing. At bearing 0 it stands at
        // z = 1.5, so the push goes towards -z. The hips' height is left out of the start point to
        // keep the direction level.
        var hitter = Vector3.Transform(new Vector3(0f, 0f, 1.5f), Quat.Euler(0f, hitterBearing, 0f));
        var start = new Vector3(hips.Position.X, 0f, hips.Position.Z);
        var away = Vector3.Normalize(start - hitter);

        ragdoll.SetActive(true, away * 6f + new Vector3(0f, 0.05f, 0f));
        Seconds(rt, 1.5f);
        var moved = new Vector3(hips.Position.X, 0f, hips.Position.Z) - start;
        Assert.True(Vector3.Dot(moved, away) > 1.5f, $"hips moved {moved} for a push along {away}");
        // The cross product is the level direction at right angles to the push. Drift along it
        // must stay under half the distance moved, so a 2 m throw may stray less than 1 m, which
        // means within 30 degrees of the push.
        Assert.True(MathF.Abs(Vector3.Dot(moved, Vector3.Cross(Vector3.UnitY, away))) < 0.5f * moved.Length(), $"hips moved {moved}, off the push {away}");
    }

    [Fact]
    public void Switched_off_the_bones_are_kinematic_again_and_take_the_animated_pose()
    {
        var rt = TestRuntime.Fresh();
        Make.Floor(0f, 30f);
        var (rig, ragdoll) = Skater(rt, Vector3.Zero);
        // A second skater that is never switched to ragdoll; its bones show the pose the restored
        // one must return to.
        var (control, _) = Skater(rt, new Vector3(4f, 0f, 0f));
        ragdoll.SetActive(true, new Vector3(1f, 2f, 3f));
        Seconds(rt, 2f);
        Assert.True(rig.Bone(SkaterRig.Hips).Position.Y < 0.5f);

        ragdoll.SetActive(false);
        Assert.False(ragdoll.IsActive);
        Assert.True(rig.Animator!.Enabled);
        Assert.All(rig.RagdollBodies, b =>
        {
            Assert.True(b.IsKinematic);
            Assert.False(b.CollisionsEnabled);
        });
        // Turning off collisions must reach each collider, or the kinematic bones would still push
        // other things about.
        Assert.All(rig.RagdollBodies.OfType<PhysicsRagdollBody>(), b => Assert.Equal(0, b.Colliders.Count(c => c.Enabled)));
        rt.Step(TestRuntime.Frame);
        Seconds(rt, 0.5f); // kinematic bones stay where the animator puts them
        foreach (var path in SkaterRig.BonePaths)
        {
            // Each bone is taken relative to its own rig's position, which cancels the 4 m between
            // the two skaters.
            var expected = control.Bone(path).Position - control.Transform.Position;
            var actual = rig.Bone(path).Position - rig.Transform.Position;
            Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{path} at {actual}, animated at {expected}");
        }
    }

    [Fact]
    public void A_ragdoll_under_a_character_motor_passes_through_the_motor_capsule()
    {
        var rt = TestRuntime.Fresh();
        Make.Floor(0f, 30f);
        var racer = new SceneObject("racer");
        // Spans from y = 0 to 1.8 around the skater, so the ragdoll's parts start inside it. If
        // they collided with it, they would be pushed out at once.
        var capsule = racer.AddComponent(new CapsuleCollider { Radius = 0.35f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
        racer.AddComponent(new CharacterMotor());
        var (rig, ragdoll) = Skater(rt, Vector3.Zero, racer.Transform);
        var touched = new List<string>();
        rig.Bone(SkaterRig.Hips).SceneObject.AddComponent(new CollisionLog { Seen = touched });

        ragdoll.SetActive(true);
        float fastest = 0f;
        for (int i = 0; i < 120; i++)
        {
            rt.Step(TestRuntime.Frame);
            fastest = MathF.Max(fastest, FastestPart(rig));
        }
        // The floor check gives the racer check its worth: it proves that the log does record the
        // contacts of the hips.
        Assert.DoesNotContain(capsule.SceneObject.Name, touched);
        Assert.Contains("floor", touched);
        // A free fall from 1.8 m reaches about 6 m/s under normal gravity, so 10 m/s can only come
        // from parts being forced out of an overlap.
        Assert.True(fastest < 10f, $"a part flew at {fastest} m/s from a fall without a push");
        Assert.True(LowestAbove(rig, Vector3.Zero, Vector3.UnitY) > -RestDip);
    }

    [Fact]
    public void Parts_of_a_cloned_skater_belong_to_the_clone()
    {
        var rt = TestRuntime.Fresh();
        Make.Floor(0f, 30f);
        var template = SkaterRigBuilder.BuildTemplate(SkaterColors.Player);
        var clone = template.SceneObject.Instantiate().GetComponent<SkaterRig>()!;
        rt.Step(TestRuntime.Frame);
        // The ragdoll is given the clone's bodies and no animator. If those references still led
        // to the template, its bodies would be switched instead, which the checks on parentage and
        // on the template's kinematic state would show.
        var ragdoll = new Ragdoll { Bodies = clone.RagdollBodies };
        clone.SceneObject.AddComponent(ragdoll);
        ragdoll.SetActive(true);
        Seconds(rt, 1f);
        Assert.All(clone.RagdollBodies, b => Assert.True(b.Transform.IsChildOf(clone.Transform)));
        Assert.All(template.RagdollBodies, b => Assert.True(b.IsKinematic));
        Assert.True(clone.Bone(SkaterRig.Hips).Position.Y < 0.5f);
    }

    /// <summary>
    /// Notes the name of what its object touches, on first contact and again while the contact
    /// lasts, so names repeat and only their presence means anything.
    /// </summary>
    private sealed class CollisionLog : Component
    {
        /// <summary>
        /// The test puts its own list here when it creates the component, and so reads the contacts
        /// without going back to the component.
        /// </summary>
        public List<string> Seen = new();
        protected override void OnCollisionEntered(Collision collision) => Seen.Add(collision.SceneObject.Name);
        protected override void OnCollisionStaying(Collision collision) => Seen.Add(collision.SceneObject.Name);
    }
}
