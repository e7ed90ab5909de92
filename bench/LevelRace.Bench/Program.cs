using System.Diagnostics;
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;

// A headless race of a level (the player and five bots, throttle held) from the start to the level's end:
// simulated seconds per wall-clock second. The target is 500 times real time.
// Run: dotnet run -c Release --project bench/LevelRace.Bench [scene] [runs]

string scene = args.Length > 0 ? args[0] : "Level01";
int runs = args.Length > 1 && int.TryParse(args[1], out int r) ? r : 5;
const float Step = 0.02f;

Log.ConsoleEnabled = false;
PreferenceStore.OpenInMemory();
var ratios = new List<double>();
for (int run = 0; run < runs; run++)
{
    var runtime = new Runtime();
    runtime.Scenes.Register(scene, s => LevelScenes.Build(s, scene));
    runtime.Scenes.LoadNow(scene);
    runtime.Step(Step);
    var manager = LevelManager.Instance!;
    bool ended = false;
    manager.LevelEndEvent.AddListener(() => ended = true);
    manager.LevelStart();
    manager.GetPlayer!.Movement.InputY(1f);

    var watch = Stopwatch.StartNew();
    int steps = 0;
    while (!ended && steps < 20_000)
    {
        runtime.Step(Step);
        steps++;
    }
    double wall = watch.Elapsed.TotalSeconds;
    double simulated = steps * Step;
    ratios.Add(simulated / wall);
    Console.WriteLine($"run {run + 1}: {simulated:0.0} s simulated in {wall * 1000:0} ms: {simulated / wall:0}x real time, place {manager.PlayerPosition}{(ended ? "" : " (no level end)")}");
    foreach (var loaded in runtime.Scenes.Loaded.ToArray())
        foreach (var root in loaded.RootObjects.ToArray())
            EngineObject.DestroyImmediate(root);
}
ratios.Sort();
const double Target = 500;
double median = ratios[ratios.Count / 2];
Console.WriteLine($"median {median:0}x real time over {runs} runs; target {Target:0}x: {(median >= Target ? "met" : "missed")}");
