/*
 * Each case clones a shipped level's JSON, applies a few random changes with Mutate, sometimes
 * cuts the text short, and passes it to RunCase. RunCase measures time and allocation on a worker
 * thread while ParseAndBuild turns the text into an Outcome, which the test tallies as built,
 * refused or faulty. The random choices come from one SeededRandom, so a seed replays its sequence
 * only while the order of draws and the shipped files stay the same. Building touches static
 * state, the preference store and the console log switch, so cases run one after another.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;
using Engine.Maths;

namespace Content.Tests.Levels;

/// <summary>
/// Seeded mutations of the shipped level files, as a careless editor would make them: every file either is
/// refused with a reason or builds, within a time and heap bound, and nothing throws. LEVEL_FUZZ_CASES asks for
/// more cases than the normal run's (LEVEL_FUZZ_SEED for another sequence).
/// </summary>
public sealed class LevelFuzzTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public LevelFuzzTests(Xunit.Abstractions.ITestOutputHelper output) => _output = output;

    private const int DefaultCases = 200;
    /// <summary>
    /// A case is judged against this limit but waited for twice as long. One that takes 12 s is
    /// reported with its time, and one still going at 20 s is reported as running.
    /// </summary>
    private static readonly TimeSpan CaseTime = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Compared with the total the worker thread allocated, not with live memory, so garbage
    /// already collected counts too.
    /// </summary>
    private const long CaseHeapBytes = 512L * 1024 * 1024;

    /// <summary>
    /// Zeros, tiny steps and values at the edges of number types: 2147483648 is one more than an
    /// int holds, and 1e39 is beyond a float while 3.4e38 still fits.
    /// </summary>
    private static readonly double[] Nasty =
    {
        0, -0.0, -1, 1e-6, -1e-6, 1e-45, 0.5, 7, 1e4, 1e7, 1e9, -1e9, 1e19, -1e19, 3.4e38, 1e39, 1e300,
        2147483647, 2147483648, -2147483649, 9007199254740993,
    };

    [Fact]
    public void Mutated_level_files_are_refused_or_built_within_bounds()
    {
        // A missing, unreadable, zero or negative count falls back to 200. The seed below may be
        // any int, negatives included.
        int cases = int.TryParse(Environment.GetEnvironmentVariable("LEVEL_FUZZ_CASES"), out int n) && n > 0 ? n : DefaultCases;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("LEVEL_FUZZ_SEED"), out int s) ? s : 20;
        var scenes = CatalogueAssets.LoadLevels().Select(l => l.SceneName).ToArray();
        var shipped = scenes.ToDictionary(name => name, LevelLimitsTests.Shipped);
        var rng = new SeededRandom(seed);
        int built = 0, refused = 0;
        var slowest = TimeSpan.Zero;
        long mostHeap = 0;
        var faults = new List<string>();

        // Five faults end the run early, since each is listed in full in the failure message.
        for (int c = 0; c < cases && faults.Count < 5; c++)
        {
            string scene = scenes[rng.Range(0, scenes.Length)];
            // The shipped trees are parsed once and shared by all cases, so changes go to a clone
            // and do not leak into later cases.
            var json = shipped[scene].DeepClone();
            var changes = new List<string>();
            // One to three changes, as the upper end is excluded. Each one sees the document as
            // the changes before it left it.
            int count = rng.Range(1, 4);
            for (int k = 0; k < count; k++) changes.Add(Mutate(json, rng));
            string text = json.ToJsonString();
            if (rng.Value < 0.04f)
            {
                // The cut is always shorter than the text and may be 0, so the parser also meets
                // empty and broken JSON.
                int cut = rng.Range(0, text.Length);
                text = text[..cut];
                changes.Add($"cut at {cut}");
            }

            var outcome = RunCase(text, out var elapsed, out long heap);
            if (elapsed > slowest) slowest = elapsed;
            mostHeap = Math.Max(mostHeap, heap);
            string label = $"case {c} ({scene}: {string.Join("; ", changes)})";
            // A case lands in just one branch. The fault comes first because time and heap say
            // little about a case that failed or never ended.
            if (outcome.Fault != null) faults.Add($"{label}: {outcome.Fault}");
            else if (elapsed > CaseTime) faults.Add($"{label}: took {elapsed.TotalSeconds:0.0} s");
            else if (heap > CaseHeapBytes) faults.Add($"{label}: allocated {heap / (1024 * 1024)} MB");
            else if (outcome.Built) built++;
            else refused++;
        }

        _output.WriteLine($"{cases} cases from seed {seed}: built {built}, refused {refused}, slowest {slowest.TotalMilliseconds:0} ms, most heap {mostHeap / (1024 * 1024)} MB");
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
        // Both sides are exercised: some mutations stay buildable, most are refused.
        Assert.True(built > 0 && refused > 0, $"built {built}, refused {refused}");
    }

    /// <summary>
    /// A set Fault means failure whatever Built says. Without one, Built tells a built level from a
    /// file refused with a reason.
    /// </summary>
    private sealed record Outcome(bool Built, string? Fault);

    /// <summary>Parses and, when the file is accepted, builds it on a worker thread so a hang is seen as one.</summary>
    private static Outcome RunCase(string text, out TimeSpan elapsed, out long heap)
    {
        Outcome? outcome = null;
        long allocated = 0;
        // A background thread, so a case that hangs cannot keep the test process alive.
        var worker = new Thread(() =>
        {
            // The counter belongs to the calling thread, so both readings must be taken inside the
            // worker.
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                outcome = ParseAndBuild(text);
            }
            catch (Exception e)
            {
                // Caught here because an exception that escapes a thread ends the whole process
                // instead of failing one case.
                outcome = new Outcome(false, e.GetType().Name + ": " + e.Message);
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }) { IsBackground = true };
        var watch = Stopwatch.StartNew();
        worker.Start();
        bool ended = worker.Join(CaseTime * 2);
        elapsed = watch.Elapsed;
        heap = allocated;
        // The outcome is read only after a successful join. On a timeout the worker may still be
        // writing, and heap is normally still 0 because it is set last.
        return ended ? outcome! : new Outcome(false, $"still running after {elapsed.TotalSeconds:0} s");
    }

    private static Outcome ParseAndBuild(string text)
    {
        if (!LevelFiles.TryParse(text, out var level, out string error))
        {
            return string.IsNullOrWhiteSpace(error) ? new Outcome(false, "refused without a reason") : new Outcome(false, null);
        }
        var runtime = new Runtime();
        // Preferences are held in memory, so a case neither reads nor changes a store on disk.
        PreferenceStore.OpenInMemory();
        bool wasConsole = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            LevelLayout? layout = null;
            // The layout stays null if the callback does not run or Build returns nothing, and
            // either is reported as a fault.
            runtime.Scenes.Register("Fuzz", _ => layout = LevelBuilder.Build(level));
            runtime.Scenes.LoadNow("Fuzz");
            return layout == null ? new Outcome(false, "accepted but built nothing") : new Outcome(true, null);
        }
        finally
        {
            Log.ConsoleEnabled = wasConsole;
            // Also runs when the build threw, so objects of a loaded scene do not stay behind. The
            // copies are needed because destroying a root changes the lists being walked.
            foreach (var scene in runtime.Scenes.Loaded.ToArray())
                foreach (var root in scene.RootObjects.ToArray())
                    EngineObject.DestroyImmediate(root);
        }
    }

    /// <summary>One change to the document: a number, a type, a missing field, or a list grown, emptied or turned.</summary>
    private static string Mutate(JsonNode root, SeededRandom rng)
    {
        var leaves = new List<(JsonNode Parent, string? Key, int Index, string Path)>();
        var containers = new List<(JsonNode Node, string Path)>();
        Collect(root, "", leaves, containers);
        // About six in ten changes hit a single value and the rest a container. The root is itself
        // a container, so the second list is never empty.
        float pick = rng.Value;
        if (pick < 0.6f && leaves.Count > 0)
        {
            var (parent, key, index, path) = leaves[rng.Range(0, leaves.Count)];
            JsonNode? current = key != null ? parent[key] : parent[index];
            JsonNode? value;
            string what;
            // Half of the changes to a number scale it, so 8 may become 8000. Otherwise 85 in 100
            // put in an extreme number and the rest another type, which for a number makes 50,
            // 42.5 and 7.5 per cent.
            if (current is JsonValue v && v.TryGetValue(out double number) && rng.Value < 0.5f)
            {
                double factor = new[] { -1, 0.001, 10, 1000, 1e6 }[rng.Range(0, 5)];
                value = JsonValue.Create(number * factor);
                what = $"× {factor}";
            }
            else if (rng.Value < 0.85f)
            {
                double nasty = Nasty[rng.Range(0, Nasty.Length)];
                value = JsonValue.Create(nasty);
                what = nasty.ToString("R", CultureInfo.InvariantCulture);
            }
            else
            {
                // A null leaves the field in place with a JSON null, unlike the removal further
                // down, where the name goes too.
                value = rng.Range(0, 4) switch { 0 => JsonValue.Create("text"), 1 => null, 2 => new JsonArray(), _ => JsonValue.Create(true) };
                what = value?.ToJsonString() ?? "null";
            }
            if (key != null) parent[key] = value;
            else parent[index] = value;
            return $"{path} = {what}";
        }
        var (node, at) = containers[rng.Range(0, containers.Count)];
        if (node is JsonObject obj && obj.Count > 0)
        {
            string name = obj.ElementAt(rng.Range(0, obj.Count)).Key;
            obj.Remove(name);
            return $"{at}.{name} removed";
        }
        if (node is JsonArray array && array.Count > 0)
        {
            switch (rng.Range(0, 3))
            {
                case 0:
                    int times = rng.Range(2, 60);
                    var item = array[rng.Range(0, array.Count)];
                    // Adds 2 to 59 copies. Each must be a clone, since a JSON node can have only
                    // one parent.
                    for (int i = 0; i < times; i++) array.Add(item?.DeepClone());
                    return $"{at} grew by {times}";
                case 1:
                    array.Clear();
                    return $"{at} emptied";
                default:
                    // ToList runs the lazy query before Clear. Without it the array would already
                    // be empty when read.
                    var items = array.Select(e => e?.DeepClone()).Reverse().ToList();
                    array.Clear();
                    foreach (var e in items) array.Add(e);
                    return $"{at} reversed";
            }
        }
        // Reached when the chosen container is empty, so the document stays as it was.
        return "nothing";
    }

    /// <summary>
    /// Fills both lists depth first, with paths such as ".Road.Points[3][0]". A leaf under an
    /// object has a key and index -1, one in an array a null key and its index. A JSON null arrives
    /// as a null node, matches no case, and is listed as neither.
    /// </summary>
    private static void Collect(JsonNode? node, string path, List<(JsonNode, string?, int, string)> leaves, List<(JsonNode, string)> containers)
    {
        switch (node)
        {
            case JsonObject obj:
                containers.Add((obj, path));
                foreach (var (name, child) in obj.ToList())
                {
                    if (child is JsonValue) leaves.Add((obj, name, -1, path + "." + name));
                    else Collect(child, path + "." + name, leaves, containers);
                }
                break;
            case JsonArray array:
                containers.Add((array, path));
                for (int i = 0; i < array.Count; i++)
                {
                    if (array[i] is JsonValue) leaves.Add((array, null, i, $"{path}[{i}]"));
                    else Collect(array[i], $"{path}[{i}]", leaves, containers);
                }
                break;
        }
    }
}
