/*
 * Boots the game on a temporary data folder, then measures how many bytes one player fall event
 * and one completed-level report allocate on the calling thread. Consent answers are saved first,
 * so start-up can run through to the first level, and the text log is switched to a file before
 * the warm-up. Each measured call is followed at once by a look at the last lines of the vendor
 * logs, because the next call appends to the same files. The byte counts are compared only after
 * those lines, and the text log is read last, once it is closed.
 */
using Content.Tests.Privacy;
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;
using Engine.Physics;
using Vendors.Analytics;
using ZorvaneSDK;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Analytics.Implementation;
using ZorvaneSDK.Module.WispAnalytics;

namespace Content.Tests.Analytics;

/// <summary>
/// With the SDK up, as in the game: a fall's event and a level's report, once warm, make nothing while they write the
/// lines they always wrote. The log goes to a file, as the desktop host's does (a listener would be handed texts).
/// </summary>
public sealed class EventAllocationRunTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "event-alloc-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Gives the cone a fixed identifier, which comes out as "object":"cone-7" in the expected fall
    /// line.
    /// </summary>
    private sealed class Uid : Component, IUniqueID
    {
        public string GetUID() => "cone-7";
    }

    /// <summary>
    /// Reads the whole log and keeps its last lines, so it must run before anything else is
    /// appended for that vendor. A missing log throws.
    /// </summary>
    private string[] Tail(string vendor, int count) =>
        File.ReadAllLines(Path.Combine(_folder, VendorEventLog.Folder, vendor + ".jsonl")).TakeLast(count).ToArray();

    /// <summary>
    /// Counts the calling thread only; work handed to another thread would go unseen. The caller
    /// builds the delegate before the first reading, so its own allocation is left out.
    /// </summary>
    private static long Bytes(Action happen)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        happen();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_warm_fall_event_and_a_warm_level_report_make_nothing_and_write_the_same_lines()
    {
        PreferenceStore.Open(_folder);
        PrivacyAnswers.StoreAnswered();
        PreferenceStore.Save();
        using var run = new HostedRun(_folder);
        run.StepUntil(() => run.LoadedScenes.SequenceEqual(new[] { "Level01", "MainMenu" }) && GameUI.Instance != null, 900, "the first level");
        run.Step(40);
        string logPath = Path.Combine(_folder, "events.log");
        run.StopRecording();
        Assert.True(Log.OpenFile(logPath));
        try
        {
            var manager = LevelManager.Instance!;
            var player = manager.GetPlayer!.Movement;
            var cone = new SceneObject("Traffic Cone");
            cone.AddComponent<Uid>();
            var fall = new KinematicSkater.FallInfo("obstacle", cone.AddComponent<BoxCollider>());
            var reports = (AnalyticsGameService)Zorvane.ServiceLocator.Resolve<IAnalyticsGameService>()!;
            // The publisher's own library is reached through the plugin bridge, which takes its call's arguments and the
            // properties' JSON as objects and texts, and keeps a record of every call: its share is left out here.
            var adapters = reports.Adapters.Where(a => a is not WispAnalyticsGame).ToArray();
            // Both AppMetrica and AppsFlyer lines are expected below; with no adapters left the
            // report loop would be empty and its zero would prove nothing.
            Assert.True(adapters.Length >= 2, string.Join(", ", adapters.Select(a => a.GetType().Name)));
            void Report()
            {
                foreach (var adapter in adapters) adapter.NotifyLevelCompleted(1, "Level01", true, null);
            }

            // The first calls pay one-time costs such as JIT compilation. The log file is already
            // open here, so writing to it is warmed up too.
            for (int i = 0; i < 2; i++)
            {
                player.FallInfoEvent.Invoke(fall);
                Report();
            }
            long fallBytes = Bytes(() => player.FallInfoEvent.Invoke(fall));
            Assert.Equal(new[]
            {
                """{"call":"reportEvent","event":"player_fall","params":{"level_name":"Harbour Sprint","cause":"obstacle","object":"cone-7"}}""",
                """{"call":"sendEventsBuffer","delivered":1}""",
            }, Tail("appmetrica", 2));
            long reportBytes = Bytes(Report);
            Assert.Equal(new[]
            {
                """{"call":"reportEvent","event":"game_complete_level","params":{"level_number":1,"level_id":"Level01"}}""",
                """{"call":"sendEventsBuffer","delivered":1}""",
            }, Tail("appmetrica", 2));
            Assert.Equal(new[] { """{"call":"sendEvent","event":"af_level_achieved","params":{"af_level":"1"}}""" }, Tail("appsflyer", 1));

            Assert.Equal(0, fallBytes);
            Assert.Equal(0, reportBytes);
            Log.CloseFile();
            var lines = File.ReadAllLines(logPath);
            // The first fall in the file comes from the warm-up, so this checks that the cold call
            // wrote the same text.
            Assert.Equal(new[]
            {
                """[Info] Zorvane:I: AppMetrica: player_fall: {"level_name":"Harbour Sprint","cause":"obstacle","object":"cone-7"}""",
                "[Info] Zorvane:I: AppMetrica ForceSendEvents",
            }, lines.SkipWhile(l => !l.Contains("player_fall")).Take(2));
            // Walks back to the last fall, which is the measured one, so only the measured
            // report's lines and the tail of that fall remain.
            var report = lines.Reverse().TakeWhile(l => !l.Contains("player_fall")).Reverse().ToArray();
            Assert.Contains("""[Info] Zorvane:I: AppMetrica: game_complete_level: {"level_number":1,"level_id":"Level01"}""", report);
            Assert.Contains("""[Info] Zorvane:I: AppsFlyer: af_level_achieved: {"af_level":"1"}""", report);
        }
        finally
        {
            // Also reached when an assertion throws before the close above; on a passing run the
            // file is closed twice.
            Log.CloseFile();
        }
    }
}
