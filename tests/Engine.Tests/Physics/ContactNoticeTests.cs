/*
 * Runs small scenes for a set number of physics steps and compares the trigger and collision
 * notices with the step at which each is due. NoticeLog turns the callbacks into text in a list
 * that several objects may share, and StepMover carries kinematic objects by a fixed amount, so
 * that positions and step numbers can be worked out by hand. Each test makes its world first,
 * because the objects and the log's step count are tied to the current world and not to an
 * argument. A few tests look at velocity, rest or position instead of notices.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Motor;
using Engine.Physics;
using Engine.Tests.Maths;

namespace Engine.Tests.Physics;

/// <summary>Writes the trigger and collision notices it receives as "object: enter other @step".</summary>
public class NoticeLog : Component
{
    /// <summary>
    /// Tests replace this with their own list, so the lines of several objects land in one place in
    /// the order they are raised.
    /// </summary>
    public List<string> Log = new();

    private void Add(string what, Collider other) => Log.Add($"{SceneObject.Name}: {what} {other.Name} @{PhysicsWorld.Current.StepCount}");

    protected override void OnTriggerEntered(Collider other) => Add("enter", other);
    protected override void OnTriggerStaying(Collider other) => Add("stay", other);
    protected override void OnTriggerExited(Collider other) => Add("exit", other);
    protected override void OnCollisionEntered(Collision collision) { Add("hit", collision.Collider); LastCollision = collision.Normal; }
    protected override void OnCollisionStaying(Collision collision) => Add("touch", collision.Collider);
    protected override void OnCollisionExited(Collision collision) => Add("part", collision.Collider);

    /// <summary>
    /// Written on entering only, so it keeps the normal of the latest new contact while later
    /// touches leave it alone.
    /// </summary>
    public Vector3 LastCollision;
}

/// <summary>Moves its object by a fixed amount in every physics step.</summary>
public class StepMover : Component
{
    public Vector3 PerStep;
    protected override void OnPhysicsStep() => Transform.Position += PerStep;
}

public class ContactNoticeTests
{
    /// <summary>
    /// Gives the runner a kinematic body, a solid collider, a mover and a log. The log returned is
    /// the list passed in; a test that wants only the other side's notices passes a throwaway list.
    /// </summary>
    private static (SceneObject mover, List<string> log) KinematicSphere(Vector3 start, Vector3 perStep, List<string> log, float radius = 0.25f)
    {
        var o = new SceneObject("runner");
        o.Transform.Position = start;
        o.AddComponent(new PhysicsBody { IsKinematic = true });
        o.AddComponent(new SphereCollider { Radius = radius });
        o.AddComponent(new StepMover { PerStep = perStep });
        o.AddComponent(new NoticeLog { Log = log });
        return (o, log);
    }

    /// <summary>
    /// Adds the listener to the object that carries the component, so a collider's notices can be
    /// logged without keeping its object.
    /// </summary>
    private static void LogOn(Component c, List<string> log) => c.SceneObject.AddComponent(new NoticeLog { Log = log });

    [Fact]
    public void FastKinematicBodyCrossingAThinTriggerGetsEnterAndExit()
    {
        var runtime = Make.World();
        var log = new List<string>();
        // 80 m/s is 1.6 m a step: the sphere is before the 0.2 m gate after one step and past it after the next.
        var gate = Make.Box(Vector3.Zero, new Vector3(4, 4, 0.2f), trigger: true, name: "gate");
        LogOn(gate, log);
        // The centre is at -0.8 after step 2 and at 0.8 after step 3. With a radius of 0.25
        // neither place touches the gate, so the enter at step 3 can come only from testing the
        // path between them.
        KinematicSphere(new Vector3(0, 0, -4f), new Vector3(0, 0, 1.6f), log);
        Make.Steps(runtime, 5);
        Assert.Equal(new[]
        {
            "gate: enter runner @3", "gate: exit runner @4",
            "runner: enter gate @3", "runner: exit gate @4",
        }, log.Order());
    }

    /// <summary>
    /// From z -1 at 0.2 a step, the centre is at -0.6 after step 2, at 0.6 after step 8 and at 0.8
    /// after step 9. That makes one enter, six stays (steps 3 to 8) and one exit: eight lines, with
    /// nothing in the three steps that follow.
    /// </summary>
    [Fact]
    public void SlowBodyStaysOncePerStepWhileInside()
    {
        var runtime = Make.World();
        var log = new List<string>();
        var gate = Make.Box(Vector3.Zero, new Vector3(4, 4, 1f), trigger: true, name: "gate");
        LogOn(gate, log);
        KinematicSphere(new Vector3(0, 0, -1f), new Vector3(0, 0, 0.2f), new List<string>());
        Make.Steps(runtime, 12);
        // The sphere (0.25) touches the gate (-0.5..0.5) while its centre is within -0.75..0.75: steps 2 to 8.
        Assert.Equal("gate: enter runner @2", log[0]);
        Assert.All(log.Skip(1).Take(6), l => Assert.StartsWith("gate: stay runner", l));
        Assert.Equal("gate: exit runner @9", log[7]);
        Assert.Equal(8, log.Count);
    }

    [Fact]
    public void NoticesReachDisabledComponentsAndTheBodyObject()
    {
        var runtime = Make.World();
        var log = new List<string>();
        var gate = Make.Box(Vector3.Zero, new Vector3(4, 4, 1f), trigger: true, name: "gate");
        var listener = gate.SceneObject.AddComponent(new NoticeLog { Log = log });
        listener.Enabled = false;
        // The body is on the parent; its collider on a child: both objects hear.
        var car = new SceneObject("car");
        car.AddComponent(new PhysicsBody { IsKinematic = true });
        car.AddComponent(new NoticeLog { Log = log });
        var shell = new SceneObject("shell", car.Transform);
        shell.AddComponent(new SphereCollider { Radius = 0.5f });
        Make.Steps(runtime, 1);
        // The car hears through its body although the collider sits on the child, while the gate
        // is told the collider's name, shell, and not the car's. Sorted, because the order in
        // which the two sides hear is not part of the check.
        Assert.Equal(new[] { "car: enter gate @1", "gate: enter shell @1" }, log.Order());
    }

    [Fact]
    public void StaticCollidersRaiseNothingAndTriggersNeedABody()
    {
        var runtime = Make.World();
        var log = new List<string>();
        var gate = Make.Box(Vector3.Zero, new Vector3(4, 4, 1f), trigger: true, name: "gate");
        LogOn(gate, log);
        // The rock lies inside the gate from the start, but neither object has a body, so the
        // overlap must stay silent for both.
        LogOn(Make.Sphere(Vector3.Zero, 0.5f, name: "rock"), log);
        Make.Steps(runtime, 3);
        Assert.Empty(log);
    }

    [Fact]
    public void ColliderTurnedOffInsideATriggerExits()
    {
        var runtime = Make.World();
        var log = new List<string>();
        var gate = Make.Box(Vector3.Zero, new Vector3(4, 4, 1f), trigger: true, name: "gate");
        LogOn(gate, log);
        var (runner, _) = KinematicSphere(Vector3.Zero, Vector3.Zero, new List<string>());
        Make.Steps(runtime, 2);
        // Nothing moves here, so the switch alone has to end the contact. The exit comes in the
        // next step, the third, and the fourth adds nothing.
        runner.GetComponent<SphereCollider>()!.Enabled = false;
        Make.Steps(runtime, 2);
        Assert.Equal(new[] { "gate: enter runner @1", "gate: stay runner @2", "gate: exit runner @3" }, log);
    }

    [Fact]
    public void DynamicBodyLandsRestsAndReportsTheCollision()
    {
        var runtime = Make.World();
        var log = new List<string>();
        var floor = Make.Floor(0f, 20f);
        var crate = new SceneObject("crate");
        crate.Transform.Position = new Vector3(0, 2, 0);
        // The tilt makes the crate land on an edge and tip over, so it has to settle onto a face
        // instead of merely stopping.
        crate.Transform.Rotation = Quat.AngleAxis(10f, Vec.Forward);
        var body = crate.Add(new PhysicsBody());
        crate.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 1) });
        var notices = crate.Add(new NoticeLog { Log = log });
        // 150 steps of 0.02 s are three seconds, time for the fall, the settling and falling
        // asleep.
        Make.Steps(runtime, 150);
        // Lying flat on a face: its centre half a metre up.
        MathAssert.Close(0.5f, crate.Transform.Position.Y, 0.03f);
        // The tilt is about the forward axis, so the crate may come to rest on its base or on
        // either side. Each of those is accepted within two degrees.
        Assert.True(Vec.Angle(crate.Transform.Up, Vec.Up) < 2f || Vec.Angle(crate.Transform.Right, Vec.Up) < 2f || Vec.Angle(crate.Transform.Right, Vec.Down) < 2f);
        Assert.True(body.IsSleeping);
        Assert.True(body.Speed < 0.1f && body.AngularSpeed < 0.1f);
        // Only the start is compared, as the step of the landing depends on the solver.
        Assert.StartsWith("crate: hit floor", log[0]);
        // Resting (asleep too): one touch per step, and no parting.
        Assert.All(log.TakeLast(40), l => Assert.StartsWith("crate: touch floor", l));
        // The last line carries the last step's number, so a sleeping body still reports its
        // contact.
        Assert.Equal("crate: touch floor @150", log[^1]);
        // The normal reported to the crate points out of the floor, towards the crate.
        MathAssert.Close(Vec.Up, notices.LastCollision, 0.2f);
    }

    [Fact]
    public void FastDynamicBodyDoesNotPassThroughAThinWall()
    {
        var runtime = Make.World();
        Make.Floor(0f, 50f);
        Make.Box(new Vector3(0, 1, 5), new Vector3(10, 4, 0.1f), name: "wall");
        var board = new SceneObject("board");
        board.Transform.Position = new Vector3(0, 1, 0);
        // Without gravity the board keeps its height of 1 and flies straight at the wall, which
        // spans y -1 to 3.
        var body = board.Add(new PhysicsBody { UseGravity = false });
        board.AddComponent(new BoxCollider { Size = new Vector3(0.25f, 0.05f, 0.8f) });
        // 150 m/s is 3 m a step: unhindered, the board would be at z 3 and then at z 6, on either
        // side of a wall 0.1 m thick. Ten steps would take it to z 30.
        body.Velocity = new Vector3(0, 0, 150f);
        Make.Steps(runtime, 10);
        Assert.True(board.Transform.Position.Z < 5f, $"board at {board.Transform.Position}");
    }

    [Fact]
    public void ImpulsesChangeVelocityByMassAndKinematicBodiesIgnoreThem()
    {
        // No step is run in this test: impulses must change the velocities at the moment of the
        // call.
        Make.World();
        var o = new SceneObject("part");
        var body = o.Add(new PhysicsBody { Mass = 2f });
        o.AddComponent(new BoxCollider());
        body.ApplyImpulse(new Vector3(4, 0, 0));
        // Change of velocity is impulse over mass: 4 / 2 = 2.
        MathAssert.Close(new Vector3(2, 0, 0), body.Velocity);
        body.ApplyTorqueImpulse(new Vector3(0, 1, 0));
        // A unit cube of 2 kg: inertia 2/12 × (1 + 1) = 1/3 about each axis.
        MathAssert.Close(new Vector3(0, 3, 0), body.AngularVelocity, 1e-4f);
        // Turning kinematic keeps the velocity already there. The second impulse would have made
        // it 4, so a value still at 2 shows that it was ignored.
        body.IsKinematic = true;
        body.ApplyImpulse(new Vector3(4, 0, 0));
        MathAssert.Close(new Vector3(2, 0, 0), body.Velocity);
    }

    /// <summary>
    /// The probe stands still and the mesh is moved beneath it, so triangles remembered from an
    /// earlier step would give wrong notices. It runs once with a CharacterMotor and once with a
    /// kinematic body, as both make the probe a mover that hears triggers.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_trigger_over_a_mesh_that_moves_meets_the_triangles_now_under_it(bool carried)
    {
        var runtime = Make.World();
        var log = new List<string>();
        // Two 4 m pads of one mesh, 8 m apart.
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        foreach (float x0 in new[] { 0f, 8f })
        {
            // The index of this pad's first vertex; both pads go into one mesh, so the triangles
            // of the second start at 4.
            int b = vertices.Count;
            vertices.AddRange(new[] { new Vector3(x0, 0, 0), new Vector3(x0, 0, 4), new Vector3(x0 + 4, 0, 4), new Vector3(x0 + 4, 0, 0) });
            triangles.AddRange(new[] { b, b + 1, b + 3, b + 3, b + 1, b + 2 });
        }
        var pads = new SceneObject("pads").AddComponent(new MeshCollider { Mesh = new Engine.Rendering.Mesh(vertices.ToArray(), triangles.ToArray()) });
        var probe = new SceneObject("probe");
        // The sphere reaches down to y -0.1, just through the first pad, which spans 0 to 4 in x
        // and z.
        probe.Transform.Position = new Vector3(2f, 0.2f, 2f);
        if (carried) probe.AddComponent(new PhysicsBody { IsKinematic = true });
        else probe.AddComponent(new CharacterMotor { Interpolate = false, SnapToGround = false, CollisionMask = 0 });
        probe.AddComponent(new SphereCollider { Radius = 0.3f, IsTrigger = true });
        LogOn(probe.GetComponent<SphereCollider>()!, log);
        Make.Steps(runtime, 2);
        Assert.Equal(new[] { "probe: enter pads @1", "probe: stay pads @2" }, log);

        // The second pad comes under it: still touching, no exit on the way.
        log.Clear();
        // The pads now span x -7 to -3 and 1 to 5, so the probe at x 2 leaves the first and is
        // over the second. It is the same collider, so the contact goes on as a stay.
        pads.Transform.Position = new Vector3(-7f, 0f, 0f);
        Make.Steps(runtime, 2);
        Assert.Equal(new[] { "probe: stay pads @3", "probe: stay pads @4" }, log);

        // Both pads gone from under it.
        log.Clear();
        pads.Transform.Position = new Vector3(-14f, 0f, 0f);
        Make.Steps(runtime, 2);
        // One exit at step 5 and silence at step 6: a contact that has ended is not reported
        // twice.
        Assert.Equal(new[] { "probe: exit pads @5" }, log);
    }

    [Fact]
    public void A_solid_mover_among_solids_and_triggers_hears_the_triggers_only_and_each_once_a_step()
    {
        var runtime = Make.World();
        var log = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            LogOn(Make.Box(new Vector3(0, 0, i * 0.5f), new Vector3(2, 2, 2), trigger: true, name: "zone" + i), log);
            LogOn(Make.Box(new Vector3(0, 0, i * 0.5f + 0.2f), new Vector3(2, 2, 2), name: "wall" + i), log);
        }
        // With the runner at z 0.5, all three zones and all three walls overlap it at once, and
        // their lists of neighbours mix triggers with solids.
        var (runner, _) = KinematicSphere(new Vector3(0, 0, 0.5f), Vector3.Zero, log);
        Make.Steps(runtime, 2);
        Assert.DoesNotContain(log, l => l.Contains("wall"));
        foreach (var step in new[] { "enter", "stay" })
            for (int i = 0; i < 3; i++)
            {
                int at = step == "enter" ? 1 : 2;
                // Single fails on a missing line and on a repeated one, so a zone found twice in
                // one step would show.
                Assert.Single(log, $"zone{i}: {step} runner @{at}");
                Assert.Single(log, $"runner: {step} zone{i} @{at}");
            }
        // Three zones, two sides and two steps make 12 lines, which leaves no room for other
        // notices.
        Assert.Equal(12, log.Count);
        Assert.True(runner.IsAlive());
    }

    /// <summary>
    /// The zone is solid in step 1, a trigger in steps 2 and 3, and solid again from step 4. Its
    /// IsTrigger is changed in place, so the world has to notice the change on a collider it
    /// already holds.
    /// </summary>
    [Theory]
    [InlineData(4f)]
    [InlineData(400f)] // wider than the grid lists one collider in
    public void A_collider_made_a_trigger_in_the_world_is_heard_by_a_solid_mover_until_made_solid_again(float size)
    {
        var runtime = Make.World();
        var log = new List<string>();
        var zone = Make.Box(Vector3.Zero, new Vector3(size, 2, size), name: "zone");
        LogOn(zone, log);
        // Triggers on both sides of it in the cells it covers, so the lists are made again around it.
        LogOn(Make.Box(new Vector3(0.5f, 0, 0), Vector3.One, trigger: true, name: "before"), log);
        KinematicSphere(Vector3.Zero, Vector3.Zero, log);
        LogOn(Make.Box(new Vector3(-0.5f, 0, 0), Vector3.One, trigger: true, name: "after"), log);
        Make.Steps(runtime, 1);
        // The sphere sits inside the zone, yet a solid zone and a kinematic runner exchange no
        // notice.
        Assert.DoesNotContain(log, l => l.Contains("zone"));
        zone.IsTrigger = true;
        Make.Steps(runtime, 2);
        zone.IsTrigger = false;
        Make.Steps(runtime, 2);
        // Becoming solid ends the trigger contact with an exit at step 4, though the two still
        // overlap, and step 5 adds nothing.
        Assert.Equal(new[] { "zone: enter runner @2", "zone: stay runner @3", "zone: exit runner @4" }, log.Where(l => l.StartsWith("zone:")));
        Assert.Equal(new[] { "runner: enter zone @2", "runner: stay zone @3", "runner: exit zone @4" }, log.Where(l => l.StartsWith("runner:") && l.Contains("zone")));
        // The neighbours overlap the runner throughout: one enter and four stays over five steps,
        // undisturbed by the zone's changes.
        Assert.Equal(5, log.Count(l => l.StartsWith("runner:") && l.Contains("before")));
        Assert.Equal(5, log.Count(l => l.StartsWith("runner:") && l.Contains("after")));
    }
}
