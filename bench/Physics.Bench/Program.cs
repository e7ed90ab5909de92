/*
 * Builds a closed road with scenery, gates and racers, steps the runtime by hand and prints step
 * times, allocations and figures that show whether the racers really drove. Each racer pairs a
 * CharacterMotor with a RoadDriver as its Controller: the driver supplies rotation and velocity,
 * then advances its road distance from the motor's resulting velocity. The gate listeners add to
 * one shared NoticeCounter. Totals are captured between warm-up and the timed loop, so the report
 * can subtract what the warm-up did.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Motor;
using Engine.Physics;
using Engine.Roads;
using Engine.Splines;

// Ten racers on a 2 km road with 500 static colliders beside it and 50 trigger gates across it.
// Each frame is exactly one physics step; the step is timed and its allocations counted.
// Run: dotnet run -c Release --project bench/Physics.Bench [steps]

int measured = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 3000;
int warmup = args.Length > 1 && int.TryParse(args[1], out int w0) ? w0 : 1500;

var runtime = new Runtime();
runtime.Scenes.Register("Bench", _ => { });
runtime.Scenes.LoadNow("Bench");
Layers.Define(8, "Road");
Layers.Define(9, "Skater");

// The fixed seed repeats the same road and scenery on each run. Both draw from this one sequence,
// so an added or removed Range call shifts the values after it.
var rng = new SeededRandom(11);
// A closed loop of about 2 km with bends and gentle hills, so the racers keep going.
var points = new List<Vector3>();
for (int i = 0; i < 48; i++)
{
    float a = i / 48f * MathF.PI * 2f;
    // The radius stays within about 299 to 361 m; the mean of 330 m gives a circumference near
    // 2070 m.
    float radius = 330f + 25f * MathF.Sin(3f * a) + rng.Range(-6f, 6f);
    points.Add(new Vector3(radius * MathF.Sin(a), 6f * MathF.Sin(2f * a), radius * MathF.Cos(a)));
}
var spline = new SceneObject("road spline").AddComponent(new Spline { Points = points, Closed = true }) as Spline;
var road = RoadMeshBuilder.Create(spline!, new RoadSettings { Width = 10f });
var curve = spline!.Curve;
Console.WriteLine($"road: {curve.Length:0} m, {road.GetComponent<MeshCollider>()!.TriangleCount} collider triangles");

// 500 static colliders along both sides: buildings, barriers, posts, bins.
for (int i = 0; i < 500; i++)
{
    float d = curve.Length * (i + 0.5f) / 500f;
    Vector3 at = curve.PointAndTangentAtFast(d, out var t);
    Vector3 right = Vec.Normalize(Vector3.Cross(Vec.Up, t));
    float side = i % 2 == 0 ? 1f : -1f;
    var o = new SceneObject("scenery " + i);
    // Even the widest box, 6 m across, keeps its inner face 5 m from the centre line, clear of the
    // racers' lanes at up to 3.5 m.
    o.Transform.Position = at + right * side * rng.Range(8f, 20f) + Vec.Up * 1f;
    o.Transform.Rotation = Quat.LookRotation(t, Vec.Up);
    switch (i % 3)
    {
        case 0: o.AddComponent(new BoxCollider { Size = new Vector3(rng.Range(1f, 6f), 2f, rng.Range(1f, 6f)) }); break;
        case 1: o.AddComponent(new SphereCollider { Radius = rng.Range(0.3f, 1.5f) }); break;
        default: o.AddComponent(new CapsuleCollider { Radius = 0.25f, Height = 2f }); break;
    }
}

// 50 trigger gates across the road, 0.2 m thick.
var counter = new NoticeCounter();
for (int i = 0; i < 50; i++)
{
    // On a 2000 m loop the gates stand 40 m apart and the first is at 10 m, ahead of the racers'
    // start at 5 m.
    float d = curve.Length * (i + 0.25f) / 50f;
    Vector3 at = curve.PointAndTangentAtFast(d, out var t);
    var gate = new SceneObject("gate " + i);
    gate.Transform.Position = at + Vec.Up * 1f;
    gate.Transform.Rotation = Quat.LookRotation(t, Vec.Up);
    // The fastest racer moves 40 * 0.02 = 0.8 m a step, as much as the gate's thickness plus the
    // capsule's 0.6 m diameter, so an overlap may last about one step.
    gate.AddComponent(new BoxCollider { Size = new Vector3(16f, 2f, 0.2f), IsTrigger = true });
    gate.AddComponent(counter.NewListener());
}

// Ten racers.
var racers = new List<CharacterMotor>();
for (int i = 0; i < 10; i++)
{
    // Lanes run from -3.5 to 3.5 m, about 0.78 m apart, so capsules 0.6 m wide start without
    // touching.
    float lateral = -3.5f + 7f * i / 9f;
    Vector3 at = curve.PointAndTangentAtFast(5f, out var t);
    Vector3 right = Vec.Normalize(Vector3.Cross(Vec.Up, t));
    var o = new SceneObject("racer " + i) { Layer = 9 };
    o.Transform.Position = at + right * lateral + Vec.Up * 0.05f;
    o.Transform.Rotation = Quat.LookRotation(t, Vec.Up);
    o.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.7f, Center = new Vector3(0, 0.85f, 0) });
    // Distance must match the 5 m used for the spawn point, or the driver would aim from the wrong
    // place on the road.
    var driver = new RoadDriver { Curve = curve, Lateral = lateral, Speed = 22f + 2f * i, Distance = 5f };
    o.AddComponent(driver);
    var motor = (CharacterMotor)o.AddComponent(new CharacterMotor { Controller = driver });
    racers.Add(motor);
}

// Hot methods are recompiled optimised only after a delay, so the warm-up also runs for a wall-clock second.
var warm = Stopwatch.StartNew();
// Both conditions must be met, so warmup is a minimum: a value of 0 still steps for a second.
for (int i = 0; i < warmup || warm.ElapsedMilliseconds < 1000; i++) runtime.Step(0.02f);
int entersBefore = counter.Enters;
// ToArray takes the values now; a lazy query would read Travelled after the run and make the
// differences zero.
var travelledBefore = racers.Select(r => ((RoadDriver)r.Controller!).Travelled).ToArray();

var times = new double[measured];
var watch = new Stopwatch();
GC.Collect();
// Read after the times array and stopwatch exist, so neither is counted. Only this thread's
// allocations are included, while the collection count covers the whole process.
long before = GC.GetAllocatedBytesForCurrentThread();
int gcBefore = GC.CollectionCount(0);
for (int i = 0; i < measured; i++)
{
    watch.Restart();
    runtime.Step(0.02f);
    watch.Stop();
    times[i] = watch.Elapsed.TotalMilliseconds;
}
long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
int gcs = GC.CollectionCount(0) - gcBefore;

// The windows must be printed before the sort below, which destroys the step order.
if (Environment.GetEnvironmentVariable("BENCH_WINDOWS") == "1")
    for (int w = 0; w < measured; w += 250)
        Console.WriteLine($"  steps {w}-{w + 249}: mean {times.Skip(w).Take(250).Average():0.000} ms");
Array.Sort(times);
double mean = times.Average();
Console.WriteLine($"steps measured: {measured} (after {warmup} warm-up)");
// The indexes rely on ascending order: with 3000 steps the median is times[1500] and p99 is
// times[2970].
Console.WriteLine($"one step (frame with one physics step): mean {mean:0.000} ms, median {times[measured / 2]:0.000} ms, p99 {times[(int)(measured * 0.99)]:0.000} ms, max {times[^1]:0.000} ms");
Console.WriteLine($"allocated while measuring: {allocated} bytes ({(double)allocated / measured:0.0} per step), gen-0 collections: {gcs}");
float spacing = curve.Length / 50f;
// Steady driving at 22 m/s for 3000 steps covers 1320 m, or about 33 gates at 40 m spacing.
double expectedCrossings = racers.Select((r, i) => (((RoadDriver)r.Controller!).Travelled - travelledBefore[i]) / spacing).Sum();
Console.WriteLine($"gate enters while measuring: {counter.Enters - entersBefore} (about {expectedCrossings:0} gates passed); all-time {counter.Enters} enters, {counter.Exits} exits");
int grounded = racers.Count(r => r.IsStableOnGround);
// The distance includes each racer's own lane offset, so about 3.5 m is normal for the outer
// lanes.
float offRoad = racers.Max(r => Vector3.Distance(r.Position, curve.NearestPoint(r.Position, out _, out _)));
Console.WriteLine($"racers on stable ground: {grounded}/10, furthest from the centre line: {offRoad:0.0} m");

/// <summary>Steers toward a point 4.5 m ahead on the road at its lateral offset; gravity on the vertical speed.</summary>
internal sealed class RoadDriver : Component, IMotorController
{
    public SplineCurve Curve = null!;
    /// <summary>
    /// Distance wraps at the end of the loop and locates the target; Travelled keeps accumulating,
    /// so progress can be compared across laps.
    /// </summary>
    public float Lateral, Speed, Distance, Travelled;

    public void BeforeMotorUpdate(float deltaTime) { }

    public void UpdateMotorRotation(ref Quaternion rotation, float deltaTime)
    {
        Vector3 to = Target() - Transform.Position;
        to.Y = 0f;
        // A target within a millimetre horizontally gives no usable heading, so the previous
        // rotation stays.
        if (to.LengthSquared() > 1e-6f) rotation = Quat.LookRotation(to, Vec.Up);
    }

    public void UpdateMotorVelocity(ref Vector3 velocity, float deltaTime)
    {
        Vector3 d = Target() - Transform.Position;
        d.Y = 0f;
        d = Vec.Normalize(d);
        // Vertical speed carries over from the motor and loses 0.5 m/s per 0.02 s step, while
        // horizontal speed is set afresh to Speed.
        float vy = velocity.Y - 25f * deltaTime;
        velocity = new Vector3(d.X * Speed, vy, d.Z * Speed);
    }

    public void AfterMotorUpdate(float deltaTime)
    {
        // Follow the road distance from the velocity along the tangent.
        Curve.PointAndTangentAtFast(Distance, out var t);
        _motor ??= GetComponent<CharacterMotor>()!;
        // Only motion along the road counts, so a blocked racer's target waits instead of running
        // ahead.
        float along = Vector3.Dot(_motor.Velocity, t) * deltaTime;
        Distance += along;
        Travelled += along;
        if (Distance > Curve.Length) Distance -= Curve.Length;
    }

    private CharacterMotor? _motor;

    private Vector3 Target()
    {
        Vector3 at = Curve.PointAndTangentAtFast(Distance + 4.5f, out var t);
        return at + Vec.Normalize(Vector3.Cross(Vec.Up, t)) * Lateral;
    }
}

internal sealed class NoticeCounter
{
    public int Enters, Exits;
    public Listener NewListener() => new() { Counter = this };

    internal sealed class Listener : Component
    {
        public NoticeCounter Counter = null!;
        protected override void OnTriggerEntered(Collider other) => Counter.Enters++;
        protected override void OnTriggerExited(Collider other) => Counter.Exits++;
    }
}
