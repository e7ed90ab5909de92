/*
 * Checks the debugging tools: the trajectory recorder, the spline position log, the vibration
 * ramps and the console's currency cheats. The constructor points Application.DataPath at a
 * temporary folder and Dispose puts the old path back, so what the tools write can be read from
 * there. The recorder's file is read after NotifyQuit, the log after its world is disposed. Both
 * are also written under a culture with a decimal comma, to show that the numbers keep their
 * point.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Splines;
using Vendors.Haptics;
using Xunit;

namespace Game.Tests.Presentation;

public class DebugToolTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives every case a folder of its
    /// own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "debugtools-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the path from before it is
    /// replaced.
    /// </summary>
    private readonly string _dataPath = Application.DataPath;

    public DebugToolTests()
    {
        Directory.CreateDirectory(_folder);
        Application.DataPath = _folder;
    }

    public void Dispose()
    {
        Application.DataPath = _dataPath;
        // An IOException, for instance from a file still held open, is swallowed so that cleaning
        // up does not fail a test; the folder then stays behind. Other exceptions still surface.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>A culture that writes 1,5 for one and a half (the machine may have no culture data).</summary>
    private static CultureInfo CommaCulture()
    {
        // InvariantCulture is read-only, so its clone is changed. The group separator becomes a
        // point to keep it apart from the new decimal comma.
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = ",";
        c.NumberFormat.NumberGroupSeparator = ".";
        return c;
    }

    /// <summary>
    /// The skater is added while its object is inactive and disabled before the object is switched
    /// on, so it does not run by itself and the distances stay as the tests set them.
    /// </summary>
    private static KinematicSkater Racer(out SceneObject obj)
    {
        obj = new SceneObject("Player");
        obj.SetActive(false);
        var skater = obj.AddComponent(new KinematicSkater());
        skater.Enabled = false;
        obj.SetActive(true);
        return skater;
    }

    [Fact]
    public void The_trajectory_file_holds_a_point_every_half_metre_at_most_once_a_frame()
    {
        using var world = new TestWorld();
        var skater = Racer(out var obj);
        var recorder = obj.AddComponent(new PlayerTrajectoryRecorder { _isRecording = true });
        // This frame runs with the skater still at its starting distance and must add no point, as
        // the first one expected is 0.5.
        world.Step();
        // Of these distances 0.3 is short of the first half metre, 0.9 is only 0.4 past the point
        // at 0.5, and 3.2 only 0.2 past the one at 3.0, so three of the six frames give a point.
        foreach (var (at, offset) in new[] { (0.3f, 0f), (0.5f, 1f), (0.9f, 1f), (1.0f, -1.25f), (3.0f, 2f), (3.2f, 2f) })
        {
            skater.CurrentSplineDistance = at;
            skater.TargetHorizontalOffset = offset;
            world.Step();
        }
        // The 2 m jump to 3.0 gives one point, not four.
        Assert.Equal(new[] { 0.5f, 1.0f, 3.0f }, recorder.recordedPoints.Select(p => p.distance));

        var previous = CultureInfo.CurrentCulture;
        // The comma culture covers only the write and is put back in the finally, since it would
        // otherwise carry over to the code that runs next.
        CultureInfo.CurrentCulture = CommaCulture();
        try
        {
            world.Runtime.NotifyQuit();
        }
        finally { CultureInfo.CurrentCulture = previous; }
        string path = Path.Combine(_folder, "BestTrajectories", "PlayerTrajectory.json");
        Assert.True(File.Exists(path), "written on quit");
        string text = File.ReadAllText(path);
        // A line break shows that the JSON is indented; -1.25 with a point shows that the culture
        // did not reach the numbers.
        Assert.Contains("\n", text);
        Assert.Contains("-1.25", text);
        using var doc = JsonDocument.Parse(text);
        // Names and their order are compared exactly, here and for the point below, so an added or
        // renamed field fails.
        Assert.Equal(new[] { "points" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
        var first = doc.RootElement.GetProperty("points")[0];
        Assert.Equal(new[] { "distance", "horizontalOffset" }, first.EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Number, first.GetProperty("distance").ValueKind);
        Assert.Equal(-1.25, doc.RootElement.GetProperty("points")[1].GetProperty("horizontalOffset").GetDouble());
        Assert.Contains(world.Messages(LogLevel.Info), m => m == "Trajectory saved to " + path);
    }

    /// <summary>
    /// A null expected name stands for no file at all. Best.json keeps its name without a second
    /// extension, and ../../outside loses its directories and gains one, ending as outside.json
    /// inside the folder.
    /// </summary>
    [Theory]
    [InlineData(false, "PlayerTrajectory", null)]
    [InlineData(true, "Best.json", "Best.json")]
    [InlineData(true, "../../outside", "outside.json")]
    public void The_recorder_writes_only_while_recording_and_only_inside_its_folder(bool recording, string name, string? expected)
    {
        using var world = new TestWorld();
        Racer(out var obj);
        obj.AddComponent(new PlayerTrajectoryRecorder { _isRecording = recording, _fileName = name });
        // One frame with the skater at rest is enough: the file is written on quit even if no
        // distance was covered.
        world.Step();
        world.Runtime.NotifyQuit();
        var folder = Path.Combine(_folder, "BestTrajectories");
        // The folder need not exist when nothing was recorded, and listing a missing folder would
        // throw.
        var written = Directory.Exists(folder) ? Directory.GetFiles(folder).Select(Path.GetFileName).ToArray() : Array.Empty<string>();
        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, written);
        // From BestTrajectories, ../../outside leads to the parent of the test's folder, so that
        // is where a stray file would turn up.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(_folder)!, "outside.json"));
    }

    [Fact]
    public void The_spline_log_restarts_with_its_header_and_writes_invariant_numbers_whatever_the_culture()
    {
        string path = Path.Combine(_folder, "SplinePositionsLog.csv");
        // A line left by an earlier run: if the log were appended to, this would be the first line
        // instead of the header.
        File.WriteAllText(path, "old run\n");
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CommaCulture();
        try
        {
            // The world is declared inside the try block, so it is disposed before the culture is
            // restored and before the file is read.
            using var world = new TestWorld();
            var tracked = new SceneObject("Tracked");
            tracked.Transform.Position = new Vector3(1.5f, -2.25f, 3f);
            new SceneObject("Logger").AddComponent(new SplineLogger { objectToTrack = tracked.Transform });
            world.Step(2);
        }
        finally { CultureInfo.CurrentCulture = previous; }
        var lines = File.ReadAllLines(path);
        Assert.Equal("Frame,X,Y,Z", lines[0]);
        Assert.Equal(3, lines.Length);
        // The frame number is left open, while the position must match exactly; a whole number
        // such as 3 is written without decimals.
        Assert.All(lines.Skip(1), l => Assert.Matches(@"^\d+,1\.5,-2\.25,3$", l));
    }

    [Fact]
    public void A_rising_ramp_of_one_second_to_half_plays_four_tenth_second_pulses()
    {
        // The rising ramp stops one step below the peak, at 0.4, while the falling one starts at
        // the peak of 0.5 and ends at 0.1, hence four pulses against five. Rounding to four places
        // absorbs float error.
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.4f }, VibrationTester.RisingAmplitudes(0.5f, 1f).Select(a => MathF.Round(a, 4)));
        Assert.Equal(new[] { 0.5f, 0.4f, 0.3f, 0.2f, 0.1f }, VibrationTester.FallingAmplitudes(0.5f, 1f).Select(a => MathF.Round(a, 4)));
        // No time, no ramp (it would never climb).
        Assert.Empty(VibrationTester.RisingAmplitudes(0.5f, 0f));
        Assert.Empty(VibrationTester.FallingAmplitudes(0.5f, -1f));

        using var world = new TestWorld();
        // Haptics keeps static state, so the switch and the record are set here instead of being
        // taken over from an earlier test.
        Haptics.HapticsEnabled = true;
        Haptics.ClearRecord();
        var tester = new SceneObject("Haptics Panel").AddComponent(new VibrationTester());
        world.Step();
        Assert.True(Haptics.IsInitialized);
        tester.StartIncreasingVibration(0.5f);
        world.Step(60);
        // Pulses played from a preset are left out, so only those with an amplitude of their own
        // are compared with the ramp.
        var pulses = Haptics.Played.Where(c => c.Preset is null).ToList();
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.4f }, pulses.Select(p => MathF.Round(p.Amplitude, 4)));
        Assert.All(pulses, p => { Assert.Equal(0.1f, p.Duration, 4); Assert.Equal(1f, p.Frequency); });
        Assert.Contains("StartIncreasingVibration with params:\nIntensity = 0.5", world.Messages(LogLevel.Info));

        Haptics.ClearRecord();
        tester.StartDecreasingVibration(0.3f);
        world.Step(60);
        Assert.Equal(new[] { 0.3f, 0.2f, 0.1f }, Haptics.Played.Select(p => MathF.Round(p.Amplitude, 4)));
    }

    [Fact]
    public void Currency_cheats_add_through_the_profile_and_never_wrap_around()
    {
        using var world = new TestWorld();
        var user = new ProfileWorld(world).User;
        int updates = 0;
        user.UpdateEvent += () => updates++;
        var console = new SceneObject("Console").AddComponent(new ConsoleController());
        world.Step();
        console.AddMoney(250);
        console.AddDiamonds(10);
        // The sums show a start of 500 money and 10 diamonds; each cheat raises the update event
        // once.
        Assert.Equal(750, user.Money);
        Assert.Equal(20, user.Diamonds);
        Assert.Equal(2, updates);
        // Added to 750, this would overflow an int and turn negative; the balance must stop at
        // int.MaxValue instead.
        console.AddMoney(int.MaxValue);
        Assert.Equal(int.MaxValue, user.Money);
    }
}
