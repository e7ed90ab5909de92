using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;

// Level build time against road length: a shipped level's road scaled up, built headless into a fresh runtime.
// A 10 km road must build in under 2 s; the time should grow with the road, not with the area it spans.
// Loaded over frames, the build goes a stage a frame: the longest of those frames is what the load screen stalls.
// Run: dotnet run -c Release --project bench/LevelBuild.Bench [scene] [runs]
//      ... [scene] --stages [runs]   the shipped level as the game loads it (racers, race UI): each frame's time,
//                                    and frame by frame the medians of the runs after the first (--progress: the bar too)

string scene = args.Length > 0 && !args[0].StartsWith("--") ? args[0] : "Level01";
bool byStage = args.Contains("--stages");
int runs = args.Where(a => !a.StartsWith("--") && a != scene).Select(a => int.TryParse(a, out int r) ? r : 0).FirstOrDefault(r => r > 0, 3);

Log.ConsoleEnabled = false;
PreferenceStore.OpenInMemory();
if (!LevelFiles.TryLoad(scene, out var shipped, out string error))
{
    Console.Error.WriteLine(error);
    return 1;
}

if (byStage)
{
    bool showProgress = args.Contains("--progress");
    var allRuns = new List<List<double>>();
    for (int run = 0; run < runs; run++)
    {
        var runtime = new Runtime();
        runtime.Scenes.RegisterStaged(scene, built => LevelScenes.BuildInStages(built, shipped));
        var load = runtime.Scenes.LoadAsync(scene);
        var frameTimes = new List<double>();
        var progress = new List<float>();
        var watch = new Stopwatch();
        while (!load.IsDone && frameTimes.Count < 100)
        {
            watch.Restart();
            runtime.Step(1f / 60f);
            frameTimes.Add(watch.Elapsed.TotalMilliseconds);
            progress.Add(load.Progress);
        }
        Console.WriteLine($"run {run + 1}: {frameTimes.Count} frames, ms each: {string.Join(" ", frameTimes.Select(t => t.ToString("0")))}");
        if (showProgress) Console.WriteLine($"  progress after each: {string.Join(" ", progress.Select(p => p.ToString("0.00")))}");
        allRuns.Add(frameTimes);
        foreach (var loaded in runtime.Scenes.Loaded.ToArray())
            foreach (var root in loaded.RootObjects.ToArray())
                EngineObject.DestroyImmediate(root);
    }
    // Medians frame by frame, over the runs after the first (whose code is still being compiled).
    var counted = allRuns.Count > 1 ? allRuns.Skip(1).ToList() : allRuns;
    int frames = counted.Min(r => r.Count);
    var medians = Enumerable.Range(0, frames).Select(i => counted.Select(r => r[i]).Order().ElementAt(counted.Count / 2)).ToList();
    Console.WriteLine($"medians of {counted.Count}: {string.Join(" ", medians.Select(t => t.ToString("0")))}; "
        + $"longest {medians.Max():0} ms, the whole load {medians.Sum():0} ms");
    return 0;
}

foreach (float scale in new[] { 1f, 2f, 4f, 8f, 16f })
{
    // A road past the level format's limit is refused by any level file, so it is not a case to time.
    if (shipped.FinishDistance * scale > LevelLimits.MaxRoadLength)
    {
        Console.WriteLine($"x{scale,-3} skipped: a finish at {shipped.FinishDistance * scale / 1000f:0.0} km is past the {LevelLimits.MaxRoadLength / 1000f:0} km limit");
        continue;
    }
    var times = new List<double>();
    float length = 0f;
    long allocated = 0;
    var longestFrames = new List<double>();
    int frames = 0;
    for (int run = 0; run < runs; run++)
    {
        var level = Scaled(shipped, scale);
        var runtime = new Runtime();
        LevelLayout? layout = null;
        runtime.Scenes.Register(scene, _ => layout = LevelBuilder.Build(level));
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var watch = Stopwatch.StartNew();
        runtime.Scenes.LoadNow(scene);
        times.Add(watch.Elapsed.TotalSeconds);
        allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        length = layout!.Road.Length;
        foreach (var loaded in runtime.Scenes.Loaded.ToArray())
            foreach (var root in loaded.RootObjects.ToArray())
                EngineObject.DestroyImmediate(root);

        runtime.Scenes.RegisterStaged(scene, _ => LevelBuilder.BuildInStages(level, null, true, built => layout = built));
        var load = runtime.Scenes.LoadAsync(scene);
        double longest = 0;
        for (frames = 0; !load.IsDone && frames < 100; frames++)
        {
            watch.Restart();
            runtime.Step(1f / 60f);
            longest = Math.Max(longest, watch.Elapsed.TotalSeconds);
        }
        longestFrames.Add(longest);
        foreach (var loaded in runtime.Scenes.Loaded.ToArray())
            foreach (var root in loaded.RootObjects.ToArray())
                EngineObject.DestroyImmediate(root);
    }
    times.Sort();
    longestFrames.Sort();
    Console.WriteLine($"x{scale,-3} road {length / 1000f,6:0.00} km: median build {times[times.Count / 2] * 1000,7:0} ms, {allocated / (1024 * 1024),5} MB allocated; "
        + $"over {frames} frames the longest {longestFrames[longestFrames.Count / 2] * 1000,5:0} ms");
}
return 0;

// Every point, the finish and the grid moved out by the scale; the cross-section and scenery stay.
static LevelFile Scaled(LevelFile level, float scale)
{
    var copy = LevelFiles.TryParse(LevelFiles.ToJson(level), out var c, out _) ? c : throw new InvalidOperationException();
    for (int i = 0; i < copy.Road.Points.Count; i++) copy.Road.Points[i] *= scale;
    copy.FinishDistance *= scale;
    return copy;
}
