/*
 * Runs a character motor through small built worlds and checks where it ends up, what it stands
 * on, what it reports to its controller and where it is drawn. A test makes a world, adds floors,
 * walls or triggers, then a scene object holding a capsule, a driver and a motor whose Controller
 * is that driver. Stepping the runtime makes the motor call the driver, which writes rotation and
 * velocity back through ref parameters and logs the calls for later checks. Distances follow from
 * a fixed step of 0.02 s, while the drawing tests advance in frames of 1/60 s so that steps and
 * frames fall out of line. The second test class covers floors that move or change shape beneath a
 * motor.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Motor;
using Engine.Physics;
using Engine.Roads;
using Engine.Splines;
using Engine.Tests.Maths;
using Engine.Tests.Physics;

namespace Engine.Tests.Motor;

/// <summary>Drives a motor the way a racer does: horizontal speed along a heading, gravity added to the vertical speed.</summary>
public class TestDriver : Component, IMotorController
{
    public Vector3 Heading = Vec.Forward;
    public float Speed;
    /// <summary>
    /// An acceleration in m/s²: one 0.02 s step adds -0.4 m/s to the vertical speed.
    /// </summary>
    public float Gravity = -20f;
    /// <summary>
    /// Callbacks in the order they arrive, with hits in between, so one list comparison checks both
    /// order and count.
    /// </summary>
    public List<string> Calls = new();
    public List<MotorHit> HitsSeen = new();

    public void BeforeMotorUpdate(float deltaTime) => Calls.Add("before");

    public void UpdateMotorRotation(ref Quaternion rotation, float deltaTime)
    {
        Calls.Add("rotation");
        // A zero heading leaves the rotation as it was, since it gives no direction to look in.
        // Dropping the Y part keeps the capsule upright when the heading slopes.
        if (Heading != Vector3.Zero) rotation = Quat.LookRotation(new Vector3(Heading.X, 0, Heading.Z), Vec.Up);
    }

    public void UpdateMotorVelocity(ref Vector3 velocity, float deltaTime)
    {
        Calls.Add("velocity");
        // Read before velocity is overwritten below. The fall speed gathered over earlier steps
        // lives only in velocity.Y and would otherwise be lost.
        float vertical = velocity.Y + Gravity * deltaTime;
        // Replaces the horizontal velocity on every step, so whatever a wall took away is asked
        // for again on the next one. Normalising first makes Speed the true speed: heading (1, 0,
        // 1) at 8 m/s gives about 5.66 m/s on each axis.
        velocity = Vec.Normalize(Heading) * Speed;
        velocity.Y = vertical;
    }

    public void OnMotorHit(in MotorHit hit)
    {
        Calls.Add("hit " + hit.Collider.Name);
        HitsSeen.Add(hit);
    }

    public void AfterMotorGrounding(float deltaTime) => Calls.Add("grounding");
    public void AfterMotorUpdate(float deltaTime) => Calls.Add("after");
}

public class MotorTests
{
    /// <summary>
    /// Builds a racer whose position is at its feet: a 1.6 m capsule centred 0.8 m up has its
    /// lowest point at the transform's origin. The tests can therefore compare motor.Position.Y
    /// directly with the height of the ground. Without a heading it faces +z.
    /// </summary>
    private static (CharacterMotor motor, TestDriver driver) Racer(Vector3 position, float speed = 0f, Vector3? heading = null)
    {
        var o = new SceneObject("racer") { Layer = 1 };
        o.Transform.Position = position;
        o.Add(new CapsuleCollider { Radius = 0.3f, Height = 1.6f, Center = new Vector3(0, 0.8f, 0) });
        var driver = o.Add(new TestDriver { Speed = speed, Heading = heading ?? Vec.Forward });
        var motor = o.Add(new CharacterMotor { Controller = driver });
        return (motor, driver);
    }

    /// <summary>
    /// Gives either kind of floor its top at y 0, so one set of expected numbers serves both. The
    /// box is 1 m thick and centred at -0.5, and is named "floor" because the ground collider is
    /// checked by name.
    /// </summary>
    private static void Floor(string kind)
    {
        if (kind == "mesh") Make.Floor(0f, 100f);
        else Make.Box(new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200), name: "floor");
    }

    [Theory]
    [InlineData("mesh")]
    [InlineData("box")]
    public void RunsAlongFlatGround(string floor)
    {
        var runtime = Make.World();
        Floor(floor);
        // Starts 5 cm up, so the motor has to settle onto the floor before the checks at the end.
        var (motor, _) = Racer(new Vector3(0, 0.05f, 0), speed: 10f);
        Make.Steps(runtime, 50);
        Assert.True(motor.IsStableOnGround);
        MathAssert.Close(Vec.Up, motor.GroundNormal, 1e-3f);
        MathAssert.Close(0f, motor.Position.Y, 0.01f);
        // 50 steps of 0.02 s at 10 m/s make 10 m. The tolerance is a little more than one step of
        // 0.2 m.
        MathAssert.Close(10f, motor.Position.Z, 0.25f);
        MathAssert.Close(0f, motor.VerticalVelocity, 1e-3f);
        Assert.Equal("floor", motor.GroundCollider!.Name);
    }

    /// <summary>
    /// The slope stays at 20° and the limit moves around it: 60 and 25 allow it, 15 does not.
    /// </summary>
    [Theory]
    [InlineData(60f, true)]
    [InlineData(25f, true)]
    [InlineData(15f, false)]
    public void OnATwentyDegreeRamp(float maxStable, bool stable)
    {
        var runtime = Make.World();
        // A slab whose top passes through the origin and rises 20° toward +z.
        Quaternion tilt = Quat.AngleAxis(-20f, Vec.Right);
        Vector3 normal = Vector3.Transform(Vec.Up, tilt);
        // The centre lies half the slab's thickness below the origin along the normal, which puts
        // the top face exactly through the origin.
        Make.Box(-normal * 0.5f, new Vector3(10, 1, 60), rotation: tilt, name: "ramp");
        // On ground too steep to be stable the driver asks for no speed, so that case checks only
        // how the ground is judged.
        var (motor, _) = Racer(new Vector3(0, 0.02f, 0), speed: stable ? 5f : 0f);
        motor.MaxStableSlopeAngle = maxStable;
        Make.Steps(runtime, 25);
        Assert.Equal(stable, motor.IsStableOnGround);
        // Holds in the unstable case too: ground that is too steep is still found, which sets it
        // apart from being in the air.
        Assert.True(motor.FoundAnyGround);
        MathAssert.Close(normal, motor.GroundNormal, 1e-3f);
        MathAssert.Close(20f, Vec.Angle(motor.GroundNormal, Vec.Up), 0.05f);
        if (stable)
        {
            // Climbing along the surface: height follows the slope, the velocity runs along it, heading kept.
            var p = motor.Position;
            Assert.True(p.Z > 2f);
            // The round bottom touches the slope uphill of the capsule's lowest point, so that
            // point rides a little above the surface: 0.3 × (1 / cos 20° - 1), about 0.019 m. The
            // tolerance of 0.02 only just covers this, so a larger radius or a steeper ramp needs
            // a wider one.
            MathAssert.Close(p.Z * MathF.Tan(20f * Mathx.Deg2Rad), p.Y, 0.02f);
            MathAssert.Close(0f, Vector3.Dot(motor.Velocity, normal), 1e-3f);
            MathAssert.Close(0f, motor.Velocity.X, 1e-4f);
        }
    }

    [Fact]
    public void SlidesAlongAWallAndReportsIt()
    {
        var runtime = Make.World();
        Floor("mesh");
        var wall = Make.Box(new Vector3(0, 1, 3), new Vector3(40, 2, 0.5f), name: "wall");
        var (motor, driver) = Racer(new Vector3(0, 0.01f, 0), speed: 8f, heading: new Vector3(1, 0, 1));
        // One second at 8 m/s on the diagonal asks for about 5.66 m along each axis. The wall
        // stops z at 2.75 - 0.3 = 2.45, while x should run on nearly unhindered.
        Make.Steps(runtime, 50);
        // Front face at z 2.75, capsule radius 0.3.
        Assert.InRange(motor.Position.Z, 2.40f, 2.46f);
        Assert.True(motor.Position.X > 4f, $"x {motor.Position.X}");
        Assert.True(motor.IsStableOnGround);
        // The wall is pressed against step after step, so hits repeat and are reduced to distinct
        // colliders. Finding just one also shows that the floor underfoot is not reported as a
        // hit.
        var hit = Assert.Single(driver.HitsSeen.Select(h => h.Collider).Distinct());
        Assert.Same(wall, hit);
        Assert.All(driver.HitsSeen, h => Assert.False(h.IsStableGround));
        MathAssert.Close(Vec.Back, driver.HitsSeen[^1].Normal, 1e-3f);
        // Pressed against the wall, the motor keeps only the speed along it.
        Assert.True(MathF.Abs(motor.Velocity.Z) < 1e-3f);
        MathAssert.Close(8f / MathF.Sqrt(2f), motor.Velocity.X, 0.05f);
    }

    [Fact]
    public void RunsOffADropAndFallsWithGravity()
    {
        var runtime = Make.World();
        // The ledge ends at z 0 with its top at y 0. The lower floor has its top at y -10 and
        // reaches to z 30, far enough to catch the fall.
        Make.Box(new Vector3(0, -0.5f, -5), new Vector3(10, 1, 10), name: "ledge");
        Make.Box(new Vector3(0, -10.5f, 10), new Vector3(40, 1, 40), name: "below");
        var (motor, driver) = Racer(new Vector3(0, 0.01f, -2), speed: 5f);
        int airborneAt = -1;
        // The edge is 2 m away at 0.1 m a step, so about 20 steps reach it and 60 leave ample
        // room. The loop ends on the first airborne step, so the values read next belong to the
        // start of the fall.
        for (int i = 1; i <= 60 && airborneAt < 0; i++)
        {
            Make.Steps(runtime, 1);
            if (!motor.IsStableOnGround) airborneAt = i;
        }
        Assert.True(airborneAt > 0, "never left the ledge");
        Vector3 left = motor.Position;
        float leftSpeed = motor.VerticalVelocity;
        Make.Steps(runtime, 20);
        Assert.False(motor.IsStableOnGround);
        // 20 steps of gravity: 0.4 s at 20 m/s².
        MathAssert.Close(leftSpeed - 8f, motor.VerticalVelocity, 0.05f);
        // Falling from rest for 0.4 s at 20 m/s² covers at least 1.6 m, so 1.5 m is a safe lower
        // bound.
        Assert.True(motor.Position.Y < left.Y - 1.5f);
        MathAssert.Close(left.Z + 2f, motor.Position.Z, 0.05f);
        // A 10 m drop takes about 1 s, or 50 steps. With the 20 already made this comes to 60, so
        // the motor has landed by now.
        Make.Steps(runtime, 40);
        Assert.True(motor.IsStableOnGround);
        MathAssert.Close(-10f, motor.Position.Y, 0.01f);
        MathAssert.Close(0f, motor.VerticalVelocity, 1e-3f);
        _ = driver;
    }

    /// <summary>
    /// Each count is the time divided by the 0.02 s step, for example 0.3 / 0.02 = 15. The motor
    /// must stay off the ground for exactly that many steps and be grounded on the next.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 5)]
    [InlineData(0.3f, 15)]
    [InlineData(1f, 50)]
    public void ForceUngroundHoldsForTheGivenTime(float seconds, int steps)
    {
        var runtime = Make.World();
        Floor("mesh");
        var (motor, _) = Racer(new Vector3(0, 0.01f, 0), speed: 3f);
        Make.Steps(runtime, 5);
        Assert.True(motor.IsStableOnGround);
        motor.ForceUnground(seconds);
        // Checked before any step has run: ungrounding takes effect at once, not at the next
        // update.
        Assert.False(motor.IsStableOnGround);
        for (int i = 0; i < steps; i++)
        {
            Make.Steps(runtime, 1);
            Assert.False(motor.IsStableOnGround, $"grounded again after {i + 1} steps");
        }
        Make.Steps(runtime, 1);
        Assert.True(motor.IsStableOnGround);
    }

    [Fact]
    public void CallsItsControllerInOrderOncePerStep()
    {
        var runtime = Make.World();
        Floor("mesh");
        // Front face at z 0.45: the capsule (0.3) reaches it in the second step at 4 m/s.
        Make.Box(new Vector3(0, 1, 0.55f), new Vector3(4, 2, 0.2f), name: "wall");
        var (_, driver) = Racer(new Vector3(0, 0.01f, 0), speed: 4f);
        // The capsule's front starts 0.15 m from the wall and moves 0.08 m a step. The first step
        // leaves a gap of 0.07 m, which the second one closes, so the hit belongs to the second
        // round of calls.
        Make.Steps(runtime, 2);
        Assert.Equal(new[]
        {
            "before", "rotation", "velocity", "grounding", "after",
            "before", "rotation", "velocity", "hit wall", "grounding", "after",
        }, driver.Calls);
    }

    [Fact]
    public void FilteredCollidersAreWalkedThrough()
    {
        var runtime = Make.World();
        Floor("mesh");
        var ghost = Make.Box(new Vector3(0, 1, 2), new Vector3(4, 2, 0.5f), name: "ghost");
        var o = new SceneObject("racer");
        o.Add(new CapsuleCollider { Radius = 0.3f, Height = 1.6f, Center = new Vector3(0, 0.8f, 0) });
        // The racer is put together by hand here because the Racer helper can only make a plain
        // TestDriver.
        var driver = o.Add(new FilteringDriver { Speed = 5f, Skip = ghost });
        var motor = o.Add(new CharacterMotor { Controller = driver });
        Make.Steps(runtime, 50);
        // The box fills z 1.75 to 2.25 across the whole path, so getting beyond 4 m means passing
        // through it.
        Assert.True(motor.Position.Z > 4f);
        Assert.Empty(driver.HitsSeen);
    }

    /// <summary>
    /// Names IMotorController again because C# allows an explicit interface implementation only in
    /// a class that lists the interface itself. TestDriver does not define CanMotorCollideWith, so
    /// it uses the interface's default.
    /// </summary>
    private sealed class FilteringDriver : TestDriver, IMotorController
    {
        public Collider? Skip;
        /// <summary>
        /// Compares by reference, so one particular collider is let through. With Skip left null,
        /// no collider is refused.
        /// </summary>
        bool IMotorController.CanMotorCollideWith(Collider collider) => !ReferenceEquals(collider, Skip);
    }

    [Fact]
    public void DisabledMotorStandsStillAndKeepsItsVelocity()
    {
        var runtime = Make.World();
        Floor("mesh");
        var (motor, _) = Racer(new Vector3(0, 0.01f, 0), speed: 5f);
        Make.Steps(runtime, 10);
        motor.Enabled = false;
        var at = motor.Position;
        Make.Steps(runtime, 10);
        Assert.Equal(at, motor.Position);
        // Zeroing the velocity does not hold the motor back once enabled: the driver sets the
        // horizontal speed anew on each step, so ten steps still cover about 1 m.
        motor.Velocity = Vector3.Zero;
        motor.Enabled = true;
        Make.Steps(runtime, 10);
        Assert.True(motor.Position.Z > at.Z + 0.9f);
    }

    [Fact]
    public void FastMotorCrossingAThinTriggerGetsEnterAndExit()
    {
        var runtime = Make.World();
        Floor("mesh");
        var log = new List<string>();
        var gate = Make.Box(new Vector3(0, 1, 20), new Vector3(10, 2, 0.2f), trigger: true, name: "gate");
        gate.SceneObject.AddComponent(new NoticeLog { Log = log });
        // At 80 m/s a step covers 1.6 m, while the gate is 0.2 m thick. One step ends near z 19.2
        // with the capsule's front at 19.5, short of the gate's face at 19.9, and the next near
        // 20.8 with its back at 20.5, already past 20.1. No step ends inside the gate, so the
        // notices have to come from the path between steps.
        var (motor, _) = Racer(new Vector3(0, 0.01f, 0), speed: 80f);
        Make.Steps(runtime, 30);
        Assert.True(motor.Position.Z > 40f);
        Assert.Equal(2, log.Count);
        Assert.StartsWith("gate: enter racer", log[0]);
        Assert.StartsWith("gate: exit racer", log[1]);
    }

    /// <summary>Reads a transform in the per-frame phase, and in the late phase where it is drawn and where it is.</summary>
    private sealed class PoseProbe : Component
    {
        /// <summary>
        /// Must be set before the first frame, since both phases read it without a null check.
        /// </summary>
        public Transform? Target;
        public List<float> Frame = new(), Late = new(), LateTransform = new();
        protected override void OnFrame() => Frame.Add(Target!.Position.Z);
        protected override void OnLateFrame()
        {
            Late.Add(Runtime.Current.DrawnPoses.Position(Target!).Z);
            LateTransform.Add(Target!.Position.Z);
        }
    }

    [Fact]
    public void DrawsBetweenStepsWhileLogicReadsSimulatedPoses()
    {
        var runtime = Make.World();
        Floor("mesh");
        var (motor, _) = Racer(new Vector3(0, 0.01f, 0), speed: 12f);
        var probe = new SceneObject("probe").Add(new PoseProbe { Target = motor.Transform });
        var simulated = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            // A frame is shorter than a 0.02 s step, so six frames hold five steps and now and
            // then a frame has none.
            runtime.Step(1f / 60f);
            simulated.Add(motor.Transform.Position.Z);
            // Between frames the transform holds the simulated pose again.
            Assert.Equal(motor.Position, motor.Transform.Position);
        }
        // Equal values, not values one frame behind, show that the simulation steps run before the
        // per-frame phase, and that this phase reads the simulated pose and not the drawn one.
        Assert.Equal(simulated.Skip(1), probe.Frame.Skip(1));
        Assert.Equal(simulated, probe.LateTransform);
        // Simulated poses move in steps of 0.24 m (some frames have no step); drawn ones move every frame.
        Assert.Contains(simulated.Zip(simulated.Skip(1), (a, b) => b - a), d => d == 0f);
        // The first frames are left out while drawing settles. After that an even 12 m/s gives 0.2
        // m a frame, and the range allows 0.08 m either side, which rules out both a frame
        // standing still and a full 0.24 m step doubled up.
        var drawnSteps = probe.Late.Skip(5).Zip(probe.Late.Skip(6), (a, b) => b - a).ToList();
        Assert.All(drawnSteps, d => Assert.InRange(d, 0.12f, 0.28f));
        // Drawn poses lag the simulation by less than one step.
        for (int i = 5; i < 60; i++) Assert.InRange(simulated[i] - probe.Late[i], -1e-4f, 0.2405f);
    }

    [Fact]
    public void SetPositionJumpsWithoutDrawingTheWayThere()
    {
        var runtime = Make.World();
        Floor("mesh");
        var log = new List<string>();
        var gate = Make.Box(new Vector3(0, 1, 30), new Vector3(10, 2, 0.2f), trigger: true, name: "gate");
        gate.SceneObject.AddComponent(new NoticeLog { Log = log });
        var (motor, _) = Racer(new Vector3(0, 0.01f, 0), speed: 12f);
        var probe = new SceneObject("probe").Add(new PoseProbe { Target = motor.Transform });
        for (int i = 0; i < 10; i++) runtime.Step(1f / 60f);
        // The racer is only about 2 m along by now, so the jump crosses the gate at z 30.
        motor.SetPosition(new Vector3(0, 0.01f, 60f));
        MathAssert.Close(60f, motor.Position.Z, 1e-4f);
        runtime.Step(1f / 60f);
        // A pose blended from the old place to the new would lie somewhere between 2 and 60 m.
        // Being at 60 or beyond shows that drawing starts afresh from the new position.
        Assert.True(probe.Late[^1] >= 60f, $"drawn at {probe.Late[^1]}");
        // The jump passed over the gate: no notices.
        Assert.Empty(log);
    }

    private sealed class LateAction : Component
    {
        public Action? Late;
        protected override void OnLateFrame() => Late?.Invoke();
    }

    [Fact]
    public void DisabledWhileDrawnBetweenStepsItStaysAtItsSimulatedPose()
    {
        var runtime = Make.World();
        Floor("mesh");
        var (motor, _) = Racer(new Vector3(0, 0.01f, 0), speed: 12f);
        // Nine frames here and one below make about 0.167 s, which is eight steps and a third of
        // another. The tenth frame is therefore drawn between two simulated poses, which the test
        // depends on.
        for (int i = 0; i < 9; i++) runtime.Step(1f / 60f);
        Vector3 simulated = default, drawn = default;
        new SceneObject("faller").Add(new LateAction
        {
            Late = () =>
            {
                // Acts only once, so the second frame below cannot overwrite the captured poses.
                if (!motor.Enabled) return;
                simulated = motor.Position;
                drawn = runtime.DrawnPoses.Position(motor.Transform);
                motor.Enabled = false;
            },
        });
        runtime.Step(1f / 60f);
        // Guards the test itself: if both poses were equal, the checks after it would prove
        // nothing.
        Assert.NotEqual(simulated, drawn);
        Assert.Equal(simulated, motor.Transform.Position);
        Assert.Equal(simulated, runtime.DrawnPoses.Position(motor.Transform));
        // One more frame shows that the drawn pose is not put back into the transform later on.
        runtime.Step(1f / 60f);
        Assert.Equal(simulated, motor.Transform.Position);
    }

    [Fact]
    public void StaysOnABuiltRoadOverACrestAndAcrossTheKerb()
    {
        var runtime = Make.World();
        var spline = new SceneObject("spline").Add(new Spline
        {
            Points = { new Vector3(0, 0, -10), new Vector3(0, 0, 10), new Vector3(0, 3, 50), new Vector3(0, 0, 90), new Vector3(0, 0, 160) },
        });
        RoadMeshBuilder.Create(spline, new RoadSettings { Width = 8f });
        // Runs over the hill while drifting right across the kerb onto the shoulder.
        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 5, 0), Vec.Down, out var start));
        // Starts from the raycast's hit point, so the test does not depend on how high the road's
        // surface lies above the spline. In 150 steps, 3 s at 30 m/s, the heading leads about 90 m
        // along z and 5.4 m to the right.
        var (motor, _) = Racer(start.Point + new Vector3(0, 0.01f, 0), speed: 30f, heading: new Vector3(0.06f, 0, 1));
        for (int i = 0; i < 150; i++)
        {
            Make.Steps(runtime, 1);
            Assert.True(motor.IsStableOnGround, $"left the ground at step {i + 1}, {motor.Position}");
            // Measures the surface under the capsule's middle. The bound used next changes at x
            // 3.7, which is half the 8 m road less the 0.3 m radius: from there on the capsule's
            // side can already rest on the kerb while its middle is still over lower ground.
            Assert.True(PhysicsQuery.Raycast(motor.Position + Vec.Up, Vec.Down, out var below, 3f));
            // On the asphalt it stands on the surface; crossing the kerb its round bottom rides the kerb's edge.
            Assert.InRange(motor.Position.Y - below.Point.Y, -0.01f, Math.Abs(motor.Position.X) < 3.7f ? 0.01f : 0.09f);
        }
        Assert.True(motor.Position.X > 4.5f, $"x {motor.Position.X}");
        Assert.True(motor.Position.Z > 85f, $"z {motor.Position.Z}");
    }
}

/// <summary>
/// Checks that the ground triangles a motor keeps between steps are dropped once they no longer
/// match the floor, whether the floor's transform moved or its mesh was edited in place.
/// </summary>
public class MotorGroundCacheTests
{
    private static CharacterMotor Racer(Vector3 position, float speed)
    {
        var o = new SceneObject("racer") { Layer = 1 };
        o.Transform.Position = position;
        o.Add(new CapsuleCollider { Radius = 0.3f, Height = 1.6f, Center = new Vector3(0, 0.8f, 0) });
        var driver = o.Add(new TestDriver { Speed = speed, Heading = Vec.Forward });
        return o.Add(new CharacterMotor { Controller = driver });
    }

    /// <summary>A flat floor of 1 m squares from -n to n, so different triangles lie under a point once it moves.</summary>
    private static MeshCollider GridFloor(int n)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        // Adds the corners row by row along x, so the corner at (x, z) has index (z + n) * row +
        // (x + n), with row = 2n + 1. The index arithmetic below relies on this order.
        for (int z = -n; z <= n; z++)
            for (int x = -n; x <= n; x++) vertices.Add(new Vector3(x, 0f, z));
        int row = 2 * n + 1;
        for (int z = 0; z < 2 * n; z++)
            for (int x = 0; x < 2 * n; x++)
            {
                // The corners of one square: a and b on the near row, c and d behind them. With n
                // = 1 a row has 3 corners, so the first square is 0, 1, 3, 4 and gives triangles
                // 0, 3, 1 and 1, 3, 4. Both are wound the same way, so the floor faces one side
                // throughout.
                int a = z * row + x, b = a + 1, c = a + row, d = c + 1;
                triangles.AddRange(new[] { a, c, b, b, c, d });
            }
        return new SceneObject("floor").Add(new MeshCollider { Mesh = new Engine.Rendering.Mesh(vertices.ToArray(), triangles.ToArray()) });
    }

    /// <summary>
    /// The three moves are a pure lift, a pure slide, and a slide combined with a drop.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.25f, 0f)]
    [InlineData(3.4f, 0f, -2.6f)]
    [InlineData(-5.5f, -0.2f, 7.25f)]
    public void A_road_mesh_moved_under_a_motor_is_stood_on_where_it_is_now(float x, float y, float z)
    {
        var runtime = Make.World();
        var floor = GridFloor(30);
        var motor = Racer(new Vector3(0.3f, 0.05f, 0.3f), speed: 4f);
        // 30 steps at 4 m/s cover 2.4 m and cross several squares. Searching anew on each step
        // would count 30 refills, well over the limit checked below.
        Make.Steps(runtime, 30);
        Assert.True(motor.IsStableOnGround);
        MathAssert.Close(0f, motor.Position.Y, 0.01f);
        // The triangles are kept between steps, not found again each one.
        Assert.InRange(motor.TriangleRefills, 1, 10);

        // The grid reaches 30 m each way, so the motor is still above it after the largest slide.
        // What changes is which triangles lie beneath and at what height.
        floor.Transform.Position = new Vector3(x, y, z);
        for (int i = 0; i < 20; i++)
        {
            Make.Steps(runtime, 1);
            // Checked after each step, so even a single step spent on the old triangles that loses
            // the ground fails the test.
            Assert.True(motor.IsStableOnGround, $"off the ground {i + 1} steps after the move");
        }
        MathAssert.Close(y, motor.Position.Y, 0.01f);
    }

    [Fact]
    public void A_mesh_changed_in_place_under_a_standing_motor_is_met_as_it_is_now()
    {
        var runtime = Make.World();
        var floor = GridFloor(10);
        var motor = Racer(new Vector3(0.3f, 0.05f, 0.3f), speed: 0f);
        Make.Steps(runtime, 20);
        MathAssert.Close(0f, motor.Position.Y, 0.01f);

        // Every vertex shifted by half a square and raised: other triangles lie under the motor now.
        var mesh = floor.Mesh!;
        for (int i = 0; i < mesh.Vertices.Length; i++) mesh.Vertices[i] += new Vector3(2.5f, 0.3f, -1.5f);
        // Writing into the vertex array does not announce itself, so the change is marked and the
        // same mesh is then handed to the collider again, before the next step runs.
        mesh.MarkChanged();
        floor.Mesh = mesh;
        for (int i = 0; i < 10; i++)
        {
            Make.Steps(runtime, 1);
            Assert.True(motor.IsStableOnGround, $"off the ground {i + 1} steps after the change");
        }
        MathAssert.Close(0.3f, motor.Position.Y, 0.01f);
    }
}
