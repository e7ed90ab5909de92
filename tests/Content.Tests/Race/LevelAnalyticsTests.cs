/*
 * Checks what a race reports to analytics, from the name given to the object behind a fall to the
 * JSON lines on disk. The hosted tests play the game through HostedRun over a temp folder, and
 * RecordedLines reads the event log back from that folder. One run is held at the privacy window,
 * where nothing may be recorded; the other has its answers saved beforehand and races Level01 to
 * the end.
 */
using System.Numerics;
using Content.Tests.Privacy;
using Engine.Core;
using Engine.Data;
using Engine.Physics;
using ZorvaneSDK;
using ZorvaneSDK.Module.Analytics.Implementation;
using Vendors.Analytics;
using Vendors.AppMetrica;
using ZorvaneSDK.Utilities;

namespace Content.Tests.Race;

public sealed class LevelAnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives every case its own folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "analytics-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The naming cases never create the folder, and Delete would throw on a missing one.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Gives a collider's object an identifier the test can choose, through the interface the fall
    /// report looks for.
    /// </summary>
    private sealed class Uid : Component, IUniqueID
    {
        public string Id = "";
        public string GetUID() => Id;
    }

    /// <summary>
    /// The cases walk the fallback in order: no collider gives the text NULL, a missing or empty
    /// identifier gives the object's name, and "cone-7" is used as it stands.
    /// </summary>
    [Theory]
    [InlineData(false, null, "NULL")]
    [InlineData(true, null, "Traffic Cone")]
    [InlineData(true, "", "Traffic Cone")]
    [InlineData(true, "cone-7", "cone-7")]
    public void A_fall_names_the_colliders_uid_else_its_object_else_NULL(bool withCollider, string? uid, string expected)
    {
        _ = new Runtime();
        Collider? collider = null;
        if (withCollider)
        {
            var cone = new SceneObject("Traffic Cone");
            collider = cone.AddComponent<BoxCollider>();
            if (uid != null) cone.AddComponent(new Uid { Id = uid });
        }

        Assert.Equal(expected, LevelAnalytics.ObjectName(collider));
    }

    private static List<Dictionary<string, object?>> RecordedLines(string folder)
    {
        string path = Path.Combine(folder, VendorEventLog.Folder, AppMetrica.LogName + ".jsonl");
        // A log that was never written counts as no events, which lets the silent run be asserted
        // with the same helper.
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => (Dictionary<string, object?>)JsonUtility.Deserialize(l)!).ToList();
    }

    [Fact]
    public void Nothing_is_sent_while_the_sdk_is_still_starting()
    {
        // The using ends the run when the method returns, before xUnit calls Dispose and the
        // folder is deleted.
        using var run = new HostedRun(_folder);
        run.StepUntil(() => HostedRun.Window?.CurrentWindow != null, 300, "the privacy window");
        Assert.False(Zorvane.IsInitialized);

        SimpleAnalyticsEvent.SendEventAM("menu_open", "settings");
        SimpleAnalyticsEvent.SendEventAM(LevelAnalytics.PlayerFallEvent, new Dictionary<string, object?> { ["cause"] = "x" }, true);

        // Both the in-memory log and the file must stay empty, also for the event sent with true
        // as its last argument.
        Assert.Empty(AppMetrica.EventLog.EventNames);
        Assert.Empty(RecordedLines(_folder));
    }

    [Fact]
    public void One_race_records_its_start_a_fall_and_its_completion_as_json_lines()
    {
        // The answers must be on disk before HostedRun starts on the same folder; otherwise the
        // run would stop at the privacy window, as in the test above.
        PreferenceStore.Open(_folder);
        PrivacyAnswers.StoreAnswered();
        PreferenceStore.Save();

        using var run = new HostedRun(_folder);
        run.StepUntil(() => run.LoadedScenes.SequenceEqual(new[] { "Level01", "MainMenu" }) && GameUI.Instance != null, 900, "the first level");
        run.Step(40);
        var manager = LevelManager.Instance!;
        var player = manager.GetPlayer!.Movement;
        var centre = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.4f);
        // The level's own obstacles go, so the one fall is the one made here.
        foreach (var obstacle in SceneObject.FindAll<ObstacleObject>()) EngineObject.DestroyImmediate(obstacle.SceneObject);

        run.Driver.Press(0, centre);
        run.Step(120);
        var cone = new SceneObject("Traffic Cone");
        var collider = cone.AddComponent<BoxCollider>();
        cone.AddComponent(new Uid { Id = "cone-7" });
        player.Fall(new KinematicSkater.FallInfo("obstacle", collider));
        run.StepUntil(() => player.IsFinished, 120 * 60, "the finish");
        run.Driver.Release(0);
        run.StepUntil(() => manager.IsEnded, 600, "the level end");

        // The full list is kept beside the filtered one because the delivery check finds each
        // event in it and reads the line that follows, so the last event needs a successor too.
        var all = RecordedLines(_folder);
        var lines = all.Where(l => (string)l["call"]! == "reportEvent").ToList();
        Assert.Equal(new[] { "game_start_level", "player_fall", "game_complete_level" }, lines.Select(l => (string)l["event"]!));

        var start = (Dictionary<string, object?>)lines[0]["params"]!;
        Assert.Equal(new Dictionary<string, object?> { ["level_number"] = 1, ["level_id"] = "Level01" }, start);
        // The completion must repeat the start's parameters, level number 1 and id Level01, so the
        // two can be paired.
        Assert.Equal(start, lines[2]["params"]);

        var fall = (Dictionary<string, object?>)lines[1]["params"]!;
        // Comparing the keys as a sequence fixes their order as well as their names.
        Assert.Equal(new[] { "level_name", "cause", "object" }, fall.Keys);
        Assert.Equal((manager.LevelInfo!.Name, "obstacle", "cone-7"), ((string)fall["level_name"]!, (string)fall["cause"]!, (string)fall["object"]!));
        // A forced event and every level report are delivered at once.
        Assert.All(lines, l => Assert.Equal("sendEventsBuffer", all[all.IndexOf(l) + 1]["call"]));

        Assert.DoesNotContain(run.Messages, m => m.StartsWith("Zorvane:E:", StringComparison.Ordinal) || m.StartsWith("Zorvane:W:", StringComparison.Ordinal));
        Assert.Contains("Zorvane:I: Analytics Module Initialization", run.Messages);
        Assert.Contains("LevelStart=1", run.Messages);
        Assert.True(Zorvane.Settings.AnalyticsSettings.IsAppMetricaEnabled);
        Assert.Equal(7, (int)Zorvane.Settings.AdvertisingSettings.SupportedAdModules);
        Assert.Contains("LevelEnd=1", run.Messages);
        Assert.Equal(1, PreferenceStore.GetInt(AnalyticsGameService.CurrentNotifiedLevelCompletePrefsKey));
    }
}
