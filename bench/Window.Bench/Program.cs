using Desktop;
using Desktop.Window;
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;
using Engine.Rendering;

// A level's race in the window, frames uncapped, timed inside the loop and split into simulation, draw calls
// and present; the quality level is the one the game picks for this device. The target is 16.7 ms a frame.
// Run under xvfb-run -a -s "-screen 0 1080x1920x24":
//   dotnet run -c Release --project bench/Window.Bench [scene] [runs] [frames] [--shot FILE] [--quality N] [--unmerged]
// With --shot the level stands at its start line for the frames and the last one is written to FILE. --quality holds
// the quality level at N (0 low, 2 high) in place of the device's; --unmerged builds the scenery one object per shape.

string scene = args.Length > 0 ? args[0] : "Level01";
int runs = args.Length > 1 && int.TryParse(args[1], out int r) ? r : 3;
int frames = args.Length > 2 && int.TryParse(args[2], out int f) ? f : 600;
int shotAt = Array.IndexOf(args, "--shot");
string? shot = shotAt >= 0 && shotAt + 1 < args.Length ? args[shotAt + 1] : null;
int qualityAt = Array.IndexOf(args, "--quality");
int? quality = qualityAt >= 0 && qualityAt + 1 < args.Length && int.TryParse(args[qualityAt + 1], out int q) ? q : null;
bool merge = !args.Contains("--unmerged");
const int WarmUp = 120;
const double Target = 1000.0 / 60.0;

Log.ConsoleEnabled = false;
PreferenceStore.OpenInMemory();
// A returning player's race: the first race's tutorial overlay (gone at the first tap in the game) is not part of it.
PreferenceStore.SetInt(TutorialObject.TutorialKeyPrefix + MenuTutorials.FirstRaceId, 1);
Assets.Root = Path.Combine(AppContext.BaseDirectory, "assets");
var medians = new List<FrameSplit>();
for (int run = 0; run < runs; run++)
{
    var runtime = new Runtime();
    runtime.Scenes.Register(scene, s => LevelScenes.Build(s, scene, mergeScenery: merge));
    runtime.Scenes.LoadNow(scene);
    bool started = false;
    int renderers = 0, seen = 0;
    long allocatedAtStart = 0, loopAtStart = 0, allocatedAtEnd = 0, loopAtEnd = 0, drawn = 0, calls = 0;
    // Counted from the warm-up frame's late callbacks to the last frame's. The loop thread's bytes split at the hooks:
    // simulation from a frame's start to its late callbacks, drawing and the window loop from there to the next
    // frame's start. Other threads (the runtime's, any the game starts) show in the difference from the process's total.
    long simulationBytes = 0, drawingBytes = 0, mark = 0;
    runtime.FrameStarting += () =>
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (seen >= WarmUp) drawingBytes += now - mark;
        mark = now;
    };
    runtime.AfterLateFrame += () =>
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (seen >= WarmUp) simulationBytes += now - mark;
        mark = now;
        if (++seen == WarmUp)
        {
            allocatedAtStart = GC.GetTotalAllocatedBytes(precise: true);
            loopAtStart = GC.GetAllocatedBytesForCurrentThread();
            mark = loopAtStart;
        }
        else if (seen == WarmUp + frames)
        {
            allocatedAtEnd = GC.GetTotalAllocatedBytes(precise: true);
            loopAtEnd = GC.GetAllocatedBytesForCurrentThread();
        }
        if (seen > WarmUp && runtime.Renderer is Desktop.Rendering.RaylibRenderer renderer)
        {
            drawn += renderer.DrawnRenderers;
            calls += renderer.WorldDrawCalls;
        }
        if (started || LevelManager.Instance is not { GetPlayer: { } player } manager) return;
        started = true;
        Application.SetQualityLevel(quality ?? (int)CatalogueAssets.LoadGraphics().GetDeviceSegment());
        renderers = MeshRenderer.AllEnabled.Count;
        if (shot is not null) return;
        manager.LevelStart();
        player.Movement.InputY(1f);
    };
    var timer = new FrameTimer(frames, WarmUp);
    using var cancel = new CancelOnCtrlC();
    WindowLoop.Run(runtime, WarmUp + frames, shot, cancel, uncapped: true, timer: timer);
    if (timer.Count == 0)
    {
        Console.WriteLine($"run {run + 1}: no frames (the window did not open)");
        continue;
    }
    double counted = Math.Max(1, seen - WarmUp);
    double allThreads = (allocatedAtEnd - allocatedAtStart) / counted;
    double loopThread = (loopAtEnd - loopAtStart) / counted;
    var median = timer.Median;
    medians.Add(median);
    Console.WriteLine($"run {run + 1}: {scene}, {Application.GraphicsDeviceName}, quality {Application.QualityNames[Application.QualityLevel]}, "
        + $"{renderers} renderers ({drawn / Math.Max(1, seen - WarmUp)} drawn, {calls / Math.Max(1, seen - WarmUp)} draw calls): median {median}; p95 {timer.P95.Frame:0.00} ms; "
        + $"allocated a frame {allThreads:0.0} B on all threads, {loopThread:0.0} B on the loop thread (simulation {simulationBytes / counted:0.0}, "
        + $"drawing and the window loop {drawingBytes / counted:0.0}); peak working set {System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB "
        + $"(managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / (1024 * 1024)} MB, peak committed {GC.GetGCMemoryInfo().TotalCommittedBytes / (1024 * 1024)} MB)");
}
if (medians.Count == 0) return 1;
medians.Sort((a, b) => a.Frame.CompareTo(b.Frame));
var mid = medians[medians.Count / 2];
Console.WriteLine($"median of {medians.Count} runs: {mid}; target {Target:0.0} ms: {(mid.Frame <= Target ? "met" : "missed")}");
return 0;
