using System.Diagnostics;
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;

// A headless race of a level (the player and five bots, throttle held) from the start to the level's end, in the
// game's fixed 1/60 s frames: simulated seconds per wall-clock second, milliseconds and bytes allocated a frame.
// Targets: a warm race at 500 times real time (0.033 ms a frame), a fresh process at 150 times, no allocation.
// Run: dotnet run -c Release --project bench/LevelRace.Bench [scene] [runs] (in any order with the mode)
//      ... [scene] --fresh [processes]   the first race of each new process (this program started again), with where
//                                        the time to its first race frame went and the race's speed stretch by stretch.
//                                        The processes run as the published game does, on ready-to-run code: run
//                                        from a plain build, this publishes a copy first (under obj/fresh, ~20 s);
//                                        add --as-built to start this build instead (all code compiled as called)
//      ... [scene] --growth [runs]       tables: racers 6, 12, 24; road length 0.6 to 4.8 km
//      ... [scene] --alloc               what a warm race's frames allocate, by type, and which frames did
//      ... [scene] --check [seeds]       seeded races (the player weaving on even seeds): each racer's finish frame,
//                                        place and end position, to compare two builds' simulations line for line;
//                                        the bytes each race's frames allocated go to the error output

const float Step = 1f / 60f;
const double Target = 500, FreshTarget = 150;
const int StretchFrames = 1000;

// The scene, the mode and the count may come in any order ("Level01 5 --fresh" is "Level01 --fresh 5").
var mainAt = DateTime.UtcNow;
string scene = args.FirstOrDefault(a => !a.StartsWith("--") && !int.TryParse(a, out _)) ?? "Level01";
string mode = args.FirstOrDefault(a => a.StartsWith("--")) ?? "";
int count = args.Select(a => int.TryParse(a, out int n) ? n : 0).FirstOrDefault(n => n > 0, mode == "--growth" ? 3 : 5);
int allocatingFrames = 0;
// The first frames of a counted race that allocated, and how much (the --alloc listing).
var allocations = new List<(int Frame, long Bytes)>(64);
var processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();

Log.ConsoleEnabled = false;
PreferenceStore.OpenInMemory();
// The game's boot sets up the publisher SDK (its settings asset read) long before a race; without this a race's
// first analytics event (the first fall) would read it mid-race, a cost the game never has there.
_ = ZorvaneSDK.Zorvane.ServiceLocator;
var sdkAt = DateTime.UtcNow;
if (!LevelFiles.TryLoad(scene, out var shipped, out string error))
{
    Console.Error.WriteLine(error);
    return 1;
}
var levelReadAt = DateTime.UtcNow;

switch (mode)
{
    case "--fresh":
        return Fresh(count);
    case "--once":
    {
        var result = Race(shipped);
        double toFirst = (result.FirstFrameAt - processStart).TotalMilliseconds;
        // Where the time to the first race frame went: the runtime's start, the SDK, reading the level, building it
        // (and its first frame), the first ten frames; then the race in stretches of a thousand frames.
        double Ms(DateTime from, DateTime to) => (to - from).TotalMilliseconds;
        Console.WriteLine($"FRESH {result.Ratio:0.0} {toFirst:0} {result.MsPerFrame:0.0000} {result.BytesPerFrame:0.0} "
            + $"{Ms(processStart, mainAt):0} {Ms(mainAt, sdkAt):0} {Ms(sdkAt, levelReadAt):0} {Ms(levelReadAt, result.BuiltAt):0} {Ms(result.BuiltAt, result.FirstFrameAt):0} "
            + string.Join(",", result.Stretches.Select(t => t.ToString("0.000"))) + " "
            + string.Join(",", result.Compiled.Select(n => n.ToString())) + " "
            + string.Join(",", result.CompileMs.Select(t => t.ToString("0"))));
        return 0;
    }
    case "--check":
    {
        // Seeded races (the player weaving on even seeds): every racer's finish frame and place, and where each
        // stands at the end, to compare two builds' simulations.
        for (int seed = 1; seed <= count; seed++) Console.WriteLine($"seed {seed}: {Checked(shipped, seed)}");
        return 0;
    }
    case "--growth":
        Growth(count);
        return 0;
    case "--alloc":
    {
        // What the race frames allocate, by type, sampled about every 100 KB by the runtime.
        Race(shipped);
        using var listener = new AllocationListener();
        Race(shipped);
        foreach (var (type, kb) in listener.Top(25)) Console.WriteLine($"{kb,10:0} KB  {type}");
        Console.WriteLine($"{allocatingFrames} frames of the race allocated"
            + (allocations.Count > 0 ? ": " + string.Join(", ", allocations.Select(f => $"{f.Frame} ({f.Bytes} B)")) : ""));
        return 0;
    }
}

// Two races first, not counted, so the code is compiled as the runtime settles on it.
for (int i = 0; i < 2; i++) Race(shipped);
var ratios = new List<double>();
var cpuFrames = new List<double>();
var warmStretches = new List<List<double>>();
long bytes = 0, frames = 0;
for (int run = 0; run < count; run++)
{
    var result = Race(shipped);
    warmStretches.Add(result.Stretches);
    ratios.Add(result.Ratio);
    cpuFrames.Add(result.CpuMsPerFrame);
    bytes += result.Bytes;
    frames += result.Frames;
    Console.WriteLine($"run {run + 1}: {result.Simulated:0.0} s simulated in {result.Wall * 1000:0} ms: {result.Ratio:0}x real time, "
        + $"{result.MsPerFrame:0.0000} ms a frame ({result.CpuMsPerFrame:0.0000} ms of processor time), {result.BytesPerFrame:0.0} bytes allocated a frame, place {result.Place}{(result.Ended ? "" : " (no level end)")}");
}
ratios.Sort();
double median = ratios[ratios.Count / 2];
cpuFrames.Sort();
int stretchCount = warmStretches.Min(w => w.Count);
Console.WriteLine($"ms a frame by stretch of {StretchFrames} race frames (medians): "
    + string.Join(" ", Enumerable.Range(0, stretchCount).Select(k => warmStretches.Select(w => w[k]).Order().ElementAt(count / 2).ToString("0.000"))));
Console.WriteLine($"warm median {median:0}x real time ({Step * 1000 / median:0.0000} ms a frame; {cpuFrames[cpuFrames.Count / 2]:0.0000} ms of processor time) over {count} runs; target {Target:0}x: {(median >= Target ? "met" : "missed")}");
if (frames > 0)
    Console.WriteLine($"allocated in the counted races: {bytes} bytes over {frames} frames ({(double)bytes / frames:0.00} a frame); target 0: {(bytes == 0 ? "met" : "missed")}");
return 0;

string Checked(LevelFile level, int seed)
{
    Engine.Maths.GameRandom.Seed(seed);
    SoundRandom.Seed(seed);
    var runtime = new Runtime();
    runtime.Scenes.Register(level.SceneName, s => LevelScenes.Build(s, level));
    runtime.Scenes.LoadNow(level.SceneName);
    runtime.Step(Step);
    var manager = LevelManager.Instance!;
    bool ended = false;
    manager.LevelEndEvent.AddListener(() => ended = true);
    manager.LevelStart();
    var player = manager.GetPlayer!.Movement;
    player.InputY(1f);
    var racers = RaceController.Instance!.GetSkaters.ToArray();
    // Noted as plain numbers in room made now, so the noting adds nothing to what the frames allocate.
    var finished = new Dictionary<KinematicSkater, (int Frame, int Place)>(racers.Length);
    int frame = 0;
    foreach (var r in racers)
    {
        var racer = r;
        racer.OnFinished += () => finished[racer] = (frame, RaceController.Instance!.GetSkaterPosition(racer));
    }
    long counted = 0;
    int allocating = 0;
    while (!ended && frame < 60_000)
    {
        if (seed % 2 == 0) player.InputX(MathF.Sin(frame * 0.05f) * 0.08f);
        long b = GC.GetAllocatedBytesForCurrentThread();
        runtime.Step(Step);
        long a = GC.GetAllocatedBytesForCurrentThread() - b;
        if (frame >= 10 && a > 0)
        {
            counted += a;
            allocating++;
        }
        frame++;
    }
    Console.Error.WriteLine($"seed {seed}: {counted} bytes in {allocating} of {frame - 10} frames ({(double)counted / (frame - 10):0.00} a frame)");
    var text = string.Join(" ", racers.Select(r => $"{r.SceneObject.Name}="
        + (finished.TryGetValue(r, out var f) ? $"{f.Frame}/{f.Place}" : "-") + $"@{r.Transform.Position.X:0.000},{r.Transform.Position.Z:0.000}"));
    foreach (var loaded in runtime.Scenes.Loaded.ToArray())
        foreach (var root in loaded.RootObjects.ToArray())
            EngineObject.DestroyImmediate(root);
    return $"end {frame} place {manager.PlayerPosition} {text}";
}

// Starts this program again per run, so each race is a new process's first.
int Fresh(int processes)
{
    var ratios = new List<double>();
    var toFirst = new List<double>();
    var phases = Enumerable.Range(0, 5).Select(_ => new List<double>()).ToArray();
    var stretchTimes = new List<List<double>>();
    var compiledCounts = new List<List<double>>();
    var compileTimes = new List<List<double>>();
    string self = Environment.ProcessPath!;
    string dll = typeof(Result).Assembly.Location;
    bool readyToRun = ReadyToRun(typeof(Runtime).Assembly.Location);
    if (!readyToRun && !args.Contains("--as-built"))
    {
        string? published = PublishReadyToRun();
        if (published is null) return 1;
        self = published;
        readyToRun = true;
    }
    for (int i = 0; i < processes; i++)
    {
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the shared host the program's own file comes first; the apphost ("LevelRace.Bench", no extension) takes none.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) info.ArgumentList.Add(dll);
        info.ArgumentList.Add(scene);
        info.ArgumentList.Add("--once");
        using var child = Process.Start(info)!;
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("FRESH "));
        if (line is null)
        {
            Console.WriteLine($"process {i + 1}: no result ({output.Trim()})");
            continue;
        }
        var parts = line.Split(' ');
        double ratio = double.Parse(parts[1]), first = double.Parse(parts[2]);
        ratios.Add(ratio);
        toFirst.Add(first);
        for (int k = 0; k < 5; k++) phases[k].Add(double.Parse(parts[5 + k]));
        var stretches = parts[10].Split(',').Select(double.Parse).ToArray();
        for (int k = 0; k < stretches.Length; k++)
        {
            if (stretchTimes.Count <= k) stretchTimes.Add(new List<double>());
            stretchTimes[k].Add(stretches[k]);
        }
        var compiled = parts.Length > 11 ? parts[11].Split(',').Select(double.Parse).ToArray() : Array.Empty<double>();
        for (int k = 0; k < compiled.Length; k++)
        {
            if (compiledCounts.Count <= k) compiledCounts.Add(new List<double>());
            compiledCounts[k].Add(compiled[k]);
        }
        var times = parts.Length > 12 ? parts[12].Split(',').Select(double.Parse).ToArray() : Array.Empty<double>();
        for (int k = 0; k < times.Length; k++)
        {
            if (compileTimes.Count <= k) compileTimes.Add(new List<double>());
            compileTimes[k].Add(times[k]);
        }
        Console.WriteLine($"process {i + 1}: {ratio:0}x real time ({parts[3]} ms a frame), first race frame {first:0} ms after the process started "
            + $"(runtime {parts[5]}, SDK {parts[6]}, level read {parts[7]}, built {parts[8]}, ten frames {parts[9]}), {parts[4]} bytes a frame");
    }
    if (ratios.Count == 0) return 1;
    ratios.Sort();
    toFirst.Sort();
    double median = ratios[ratios.Count / 2];
    static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
    Console.WriteLine($"ms a frame by stretch of {StretchFrames} race frames (medians): {string.Join(" ", stretchTimes.Select(t => Median(t).ToString("0.000")))}");
    // Methods the runtime compiled (any tier, any thread): up to the first race frame, then in each stretch. A race
    // still compiling is running some of its methods in their first, slow form.
    Console.WriteLine($"methods compiled (medians): to the first race frame {(compiledCounts.Count > 0 ? Median(compiledCounts[0]) : 0):0}, then by stretch: "
        + string.Join(" ", compiledCounts.Skip(1).Select(c => Median(c).ToString("0")))
        + $"; compiling took (ms, all threads) {(compileTimes.Count > 0 ? Median(compileTimes[0]) : 0):0}, then "
        + string.Join(" ", compileTimes.Skip(1).Select(c => Median(c).ToString("0"))));
    Console.WriteLine($"to the first race frame (medians, ms): runtime {Median(phases[0]):0}, SDK {Median(phases[1]):0}, level read {Median(phases[2]):0}, "
        + $"built {Median(phases[3]):0}, ten frames {Median(phases[4]):0}");
    Console.WriteLine($"fresh process median {median:0}x real time, first race frame after {toFirst[toFirst.Count / 2]:0} ms, over {ratios.Count}; target {FreshTarget:0}x: {(median >= FreshTarget ? "met" : "missed")}");
    Console.WriteLine(readyToRun
        ? "the processes ran ready-to-run code, as the published game does"
        : "the processes compiled all their code as it was called (--as-built); the published game carries ready-to-run code");
    return 0;
}

// This bench published as the game is (ready-to-run, for this machine's runtime) under its project's obj/fresh;
// the published program's path, or null when the project or the publish failed.
static string? PublishReadyToRun()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "LevelRace.Bench.csproj"))) dir = dir.Parent;
    if (dir is null)
    {
        Console.WriteLine("no project found above this program to publish; run the published copy, or add --as-built");
        return null;
    }
    string os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
    string rid = $"{os}-{System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant()}";
    string output = Path.Combine(dir.FullName, "obj", "fresh");
    var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
    foreach (string arg in new[] { "publish", Path.Combine(dir.FullName, "LevelRace.Bench.csproj"), "-c", "Release", "-r", rid, "-o", output, "--nologo" })
        info.ArgumentList.Add(arg);
    var watch = Stopwatch.StartNew();
    using var publish = Process.Start(info)!;
    string log = publish.StandardOutput.ReadToEnd();
    publish.WaitForExit();
    string program = Path.Combine(output, OperatingSystem.IsWindows() ? "LevelRace.Bench.exe" : "LevelRace.Bench");
    if (publish.ExitCode != 0 || !File.Exists(program))
    {
        Console.WriteLine($"publishing a ready-to-run copy failed ({publish.ExitCode}):\n{log.Trim()}");
        return null;
    }
    Console.WriteLine($"published a ready-to-run copy ({rid}) in {watch.Elapsed.TotalSeconds:0} s: {output}");
    return program;
}

// Whether an assembly carries ahead-of-time compiled code (a published build) or only its IL.
static bool ReadyToRun(string path)
{
    using var reader = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(path));
    return reader.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
}

// How a warm race grows with the grid and with the road.
void Growth(int runs)
{
    Race(shipped);
    Console.WriteLine($"{scene}, warm, median of {runs} runs");
    Console.WriteLine("racers | road km | ms a frame | x real time | bytes a frame | processor ms a frame");
    foreach (int racers in new[] { 6, 12, 24 })
        Row(WithRacers(shipped, racers), runs);
    foreach (float km in new[] { 0.6f, 1.2f, 2.4f, 4.8f })
        Row(WithLength(shipped, km * 1000f), runs);
}

void Row(LevelFile level, int runs)
{
    var results = new List<Result>();
    for (int i = 0; i < runs; i++) results.Add(Race(level));
    results.Sort((a, b) => a.MsPerFrame.CompareTo(b.MsPerFrame));
    var mid = results[results.Count / 2];
    Console.WriteLine($"{level.Grid.Count,6} | {mid.RoadKm,7:0.00} | {mid.MsPerFrame,10:0.0000} | {mid.Ratio,11:0} | {mid.BytesPerFrame,13:0.0} | {mid.CpuMsPerFrame,20:0.0000}");
}

Result Race(LevelFile level)
{
    var runtime = new Runtime();
    runtime.Scenes.Register(level.SceneName, s => LevelScenes.Build(s, level));
    runtime.Scenes.LoadNow(level.SceneName);
    runtime.Step(Step);
    var builtAt = DateTime.UtcNow;
    var manager = LevelManager.Instance!;
    bool ended = false;
    manager.LevelEndEvent.AddListener(() => ended = true);
    manager.LevelStart();
    manager.GetPlayer!.Movement.InputY(1f);
    float roadKm = (SceneObject.FindFirst<LevelLayout>()?.Road.Length ?? 0f) / 1000f;

    // A few frames first, so what is made once at the start (routines, first callbacks) is not counted.
    for (int i = 0; i < 10; i++) runtime.Step(Step);
    var firstFrameAt = DateTime.UtcNow;
    AllocationListener.Listening = true;
    var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
    int steps = 0;
    allocatingFrames = 0;
    allocations.Clear();
    var stretches = new List<double>(64);
    long compiledSoFar = System.Runtime.JitInfo.GetCompiledMethodCount();
    var compiled = new List<long>(64) { compiledSoFar };
    double compileMsSoFar = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
    var compileMs = new List<double>(64) { compileMsSoFar };
    double stretchStart = 0;
    // Counted from here: the bench's own noting above (the process's figures, its lists) is not the race's.
    var watch = Stopwatch.StartNew();
    long before = GC.GetAllocatedBytesForCurrentThread();
    while (!ended && steps < 60_000)
    {
        long b = GC.GetAllocatedBytesForCurrentThread();
        runtime.Step(Step);
        long made = GC.GetAllocatedBytesForCurrentThread() - b;
        if (made != 0)
        {
            allocatingFrames++;
            if (allocations.Count < allocations.Capacity) allocations.Add((steps, made));
        }
        if (++steps % StretchFrames == 0)
        {
            double now = watch.Elapsed.TotalMilliseconds;
            stretches.Add((now - stretchStart) / StretchFrames);
            long compiledNow = System.Runtime.JitInfo.GetCompiledMethodCount();
            compiled.Add(compiledNow - compiledSoFar);
            compiledSoFar = compiledNow;
            double compileMsNow = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
            compileMs.Add(compileMsNow - compileMsSoFar);
            compileMsSoFar = compileMsNow;
            stretchStart = now;
        }
    }
    double wall = watch.Elapsed.TotalSeconds;
    // Read before the process's figures, whose objects are the bench's own.
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds;
    AllocationListener.Listening = false;
    int place = manager.PlayerPosition;
    foreach (var loaded in runtime.Scenes.Loaded.ToArray())
        foreach (var root in loaded.RootObjects.ToArray())
            EngineObject.DestroyImmediate(root);
    return new Result(steps * Step, wall, steps, allocated, place, ended, roadKm, firstFrameAt, cpu) { BuiltAt = builtAt, Stretches = stretches, Compiled = compiled, CompileMs = compileMs };
}

// The shipped grid repeated down the road behind itself (more bots, same tuning), as many as asked.
static LevelFile WithRacers(LevelFile level, int racers)
{
    var copy = CopyLevel(level);
    var grid = copy.Grid.ToList();
    float depth = grid.Max(g => g.StartDistance) - grid.Min(g => g.StartDistance) + 3f;
    for (int i = grid.Count; i < racers; i++)
    {
        var source = grid[1 + (i - 1) % (grid.Count - 1)];
        int row = (i - 1) / (grid.Count - 1);
        copy.Grid.Add(new RacerStart
        {
            Name = source.Name + " " + (row + 1), Color = source.Color, MaxSpeed = source.MaxSpeed, Accelerating = source.Accelerating,
            Braking = source.Braking, StartDistance = Math.Max(0.5f, source.StartDistance - depth * row), LateralOffset = source.LateralOffset,
            MaxStartDelay = source.MaxStartDelay,
        });
    }
    copy.SceneName = $"{level.SceneName}";
    return copy;
}

// Every point and the finish moved out (or in) so the road has about the given length; what the road carries
// keeps its density: repeated down a longer road, cut at the end of a shorter one.
static LevelFile WithLength(LevelFile level, float metres)
{
    var copy = CopyLevel(level);
    float length = 0f;
    for (int i = 1; i < copy.Road.Points.Count; i++) length += System.Numerics.Vector3.Distance(copy.Road.Points[i - 1], copy.Road.Points[i]);
    float scale = metres / length;
    for (int i = 0; i < copy.Road.Points.Count; i++) copy.Road.Points[i] *= scale;
    float finish = copy.FinishDistance;
    copy.FinishDistance *= scale;
    foreach (var field in typeof(LevelFile).GetFields())
    {
        if (field.GetValue(copy) is not System.Collections.IList list || list.Count == 0 || list[0] is not RoadPlacement) continue;
        var originals = list.Cast<RoadPlacement>().ToList();
        list.Clear();
        for (int k = 0; k * finish < copy.FinishDistance; k++)
            foreach (var p in originals)
            {
                float at = p.Distance + k * finish;
                if (at >= copy.FinishDistance - 20f) continue;
                var placed = k == 0 ? p : (RoadPlacement)Copy(p);
                placed.Distance = at;
                list.Add(placed);
            }
    }
    return copy;
}

static object Copy(object o) => typeof(object).GetMethod("MemberwiseClone", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(o, null)!;

static LevelFile CopyLevel(LevelFile level) =>
    LevelFiles.TryParse(LevelFiles.ToJson(level), out var c, out _) ? c : throw new InvalidOperationException();

record Result(double Simulated, double Wall, int Frames, long Bytes, int Place, bool Ended, float RoadKm, DateTime FirstFrameAt, double Cpu)
{
    public DateTime BuiltAt { get; init; }
    public List<double> Stretches { get; init; } = new();
    /// <summary>Methods compiled up to the first counted frame, then in each stretch.</summary>
    public List<long> Compiled { get; init; } = new();
    /// <summary>Milliseconds the runtime spent compiling (all threads), in the same spans as <see cref="Compiled"/>.</summary>
    public List<double> CompileMs { get; init; } = new();

    // On a shared machine the wall clock counts the time other programs held the core; the process's own
    // processor time does not (it also holds the runtime's few background threads).
    public double CpuMsPerFrame => Cpu * 1000 / Math.Max(1, Frames);
    public double Ratio => Simulated / Wall;
    public double MsPerFrame => Wall * 1000 / Math.Max(1, Frames);
    public double BytesPerFrame => (double)Bytes / Math.Max(1, Frames);
}

sealed class AllocationListener : System.Diagnostics.Tracing.EventListener
{
    private readonly Dictionary<string, double> _bytes = new();
    private bool _on = true;
    public static bool Listening;

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (!_on || !Listening || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick") || e.Payload is null) return;
        int nameAt = e.PayloadNames!.IndexOf("TypeName");
        int sizeAt = e.PayloadNames.IndexOf("AllocationAmount64");
        string type = nameAt >= 0 ? e.Payload[nameAt]?.ToString() ?? "?" : "?";
        double bytes = sizeAt >= 0 ? Convert.ToDouble(e.Payload[sizeAt]) : 100_000;
        lock (_bytes) _bytes[type] = _bytes.GetValueOrDefault(type) + bytes;
    }

    public List<(string Type, double Kb)> Top(int count)
    {
        _on = false;
        lock (_bytes) return _bytes.OrderByDescending(p => p.Value).Take(count).Select(p => (p.Key, p.Value / 1024)).ToList();
    }
}
