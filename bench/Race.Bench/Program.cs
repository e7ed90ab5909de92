using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Maths;
using Engine.Roads;
using Engine.Splines;

// The road table of a 2 km road: how long it takes to build and what one racer's lookup costs per step;
// then a headless race of the player and five bots built by the racer template, throttle held, to see
// the speeds the tuning gives.
// Run: dotnet run -c Release --project bench/Race.Bench [builds] [lookups]

int builds = args.Length > 0 && int.TryParse(args[0], out int b) ? b : 30;
int lookups = args.Length > 1 && int.TryParse(args[1], out int l) ? l : 2_000_000;

Log.ConsoleEnabled = false;
var runtime = new Runtime();
runtime.Scenes.Register("Bench", _ => { });
runtime.Scenes.LoadNow("Bench");

var road = (Spline)new SceneObject("Road").AddComponent(new Spline { Points = WindingRoad(2000f, seed: 3) });
var level = new SceneObject("Level");
var table = (RaceData)level.AddComponent(new RaceData { _spline = road, _driftDetectDistance = 47.5f });

// Table build. The spline's own arc-length table is built first (the road mesh and the racers need it anyway).
var watch = Stopwatch.StartNew();
_ = road.Curve;
double curve = watch.Elapsed.TotalMilliseconds;
watch.Restart();
table.CreateSplineData();
double first = watch.Elapsed.TotalMilliseconds;
var times = new double[builds];
for (int i = 0; i < builds; i++)
{
    table._currentDistance = 0f;
    watch.Restart();
    table.CreateSplineData();
    times[i] = watch.Elapsed.TotalMilliseconds;
}
Array.Sort(times);
Console.WriteLine($"road: {road.Length:0} m, {table.Count} samples at {table._checkStep} m");
Console.WriteLine($"spline's own arc-length table: {curve:0.00} ms (first use, cold)");
Console.WriteLine($"table build: first {first:0.00} ms (cold code), then median {times[builds / 2]:0.00} ms, max {times[^1]:0.00} ms over {builds}");

// Lookup: a racer 2 m right of the centre line moving 0.4 m per step (20 m/s), each step from its own last index.
var positions = new Vector3[4096];
float length = road.Length;
for (int i = 0; i < positions.Length; i++)
{
    float d = (i * 0.4f) % (length - 1f);
    var p = road.GetPointAndTangentFast(d, out var t);
    positions[i] = p + Vec.Normalize(Vector3.Cross(Vec.Up, t)) * 2f + Vec.Up * 0.1f;
}
int hint = 0;
float sink = 0f;
for (int i = 0; i < 100_000; i++) sink += table.GetSplineDataByPosition(positions[i % positions.Length], ref hint, out _).CurrentDistance;
hint = 0;
watch.Restart();
for (int i = 0; i < lookups; i++)
{
    // The sequence wraps from the far end back to the start once per 4096 steps; that one jump walks 4096 samples.
    sink += table.GetSplineDataByPosition(positions[i % positions.Length], ref hint, out float f).CurrentDistance + f;
}
double perLookup = watch.Elapsed.TotalMilliseconds * 1e6 / lookups;
hint = 0;
int sequential = 0;
watch.Restart();
for (int i = 1; i < positions.Length; i++, sequential++)
    sink += table.GetSplineDataByPosition(positions[i], ref hint, out _).CurrentDistance;
double perStep = watch.Elapsed.TotalMilliseconds * 1e6 / sequential;
Console.WriteLine($"lookup from the racer's last index: {perLookup:0} ns on average over {lookups} (one pass of 4095 steps: {perStep:0} ns each)  [{sink % 10:0}]");
hint = 0;
watch.Restart();
table.GetSplineDataByPosition(road.GetPoint(length - 1f), ref hint, out _);
Console.WriteLine($"worst case, a hint of 0 for a racer at the far end: {watch.Elapsed.TotalMilliseconds * 1000:0} µs ({hint} samples walked)");

// A race: the player and five bots, every one holding full throttle.
EngineObject.DestroyImmediate(level);
RoadMeshBuilder.Create(road);
level = new SceneObject("Level");
table = (RaceData)level.AddComponent(new RaceData { _driftDetectDistance = 47.5f });
level.AddComponent(new RaceController { RaceData = table });
var racers = new List<KinematicSkater> { RacerTemplate.Build(RacerSpec.Player(10f, 0f), road) };
for (int i = 0; i < 5; i++) racers.Add(RacerTemplate.Build(RacerSpec.Bot(i, 10f - 2f * (i % 2) - 1f, -3f + 1.5f * i), road));
foreach (var r in racers) r.CanControll = true;
var top = new float[racers.Count];
var finishFrame = new int[racers.Count];
int frames = 0;
watch.Restart();
while (frames < 60 * 200 && finishFrame.Any(f => f == 0))
{
    for (int i = 0; i < racers.Count; i++)
    {
        var r = racers[i];
        r.InputY(1f);
        top[i] = MathF.Max(top[i], r.CurrentSpeed);
        if (finishFrame[i] == 0 && r.CurrentSplineDistance >= length - 20f) finishFrame[i] = frames;
    }
    runtime.Step(1f / 60f);
    frames++;
}
double raceMs = watch.Elapsed.TotalMilliseconds;
Console.WriteLine($"race of {racers.Count} racers over {length:0} m: {frames} frames in {raceMs:0} ms ({raceMs / frames:0.000} ms per frame)");
for (int i = 0; i < racers.Count; i++)
{
    var r = racers[i];
    string time = finishFrame[i] > 0 ? $"{finishFrame[i] / 60f:0.0} s" : "did not finish";
    Console.WriteLine($"  {r.SceneObject.Name,-8} max {r.MaxSpeed,5:0.0} m/s, top {top[i],5:0.0} m/s, end of road {time}, falls: {(r.IsFall ? "down now" : "none at the end")}");
}

static List<Vector3> WindingRoad(float length, int seed)
{
    var random = new SeededRandom(seed);
    var points = new List<Vector3> { Vector3.Zero, new(0, 0, 40) };
    float x = 0f, z = 40f, heading = 0f, travelled = 40f;
    while (travelled < length)
    {
        heading = Mathx.Clamp(heading + random.Range(-25f, 25f), -40f, 40f);
        x += 45f * MathF.Sin(heading * Mathx.Deg2Rad);
        z += 45f * MathF.Cos(heading * Mathx.Deg2Rad);
        travelled += 45f;
        points.Add(new Vector3(x, 4f * MathF.Sin(z / 120f), z));
    }
    return points;
}
