using System.Numerics;
using Content.Tests.Privacy;
using Engine.Core;
using Engine.Data;
using Vendors.Analytics;
using ZorvaneSDK;
using ZorvaneSDK.Utilities;

namespace Content.Tests.Analytics;

/// <summary>One race, and what each analytics vendor's stand-in wrote to its log in the data folder.</summary>
public sealed class VendorLogsRunTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vendor-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private List<Dictionary<string, object?>> Lines(string vendor)
    {
        string path = Path.Combine(_folder, VendorEventLog.Folder, vendor + ".jsonl");
        Assert.True(File.Exists(path), path);
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => (Dictionary<string, object?>)JsonUtility.Deserialize(l)!).ToList();
    }

    private static string[] Calls(List<Dictionary<string, object?>> lines) => lines.Select(l => (string)l["call"]!).ToArray();

    private static string[] Events(List<Dictionary<string, object?>> lines) =>
        lines.Select(l => l.GetValueOrDefault("event") as string).OfType<string>().ToArray();

    [Fact]
    public void One_race_writes_the_expected_events_to_each_vendors_log()
    {
        PreferenceStore.Open(_folder);
        PrivacyAnswers.StoreAnswered();
        // Four races behind: this one is the fifth level, a milestone for the attribution vendors.
        PreferenceStore.SetInt("PlayedLevels", 4);
        PreferenceStore.Save();

        using var run = new HostedRun(_folder);
        run.StepUntil(() => run.LoadedScenes.SequenceEqual(new[] { "Level01", "MainMenu" }) && GameUI.Instance != null, 900, "the first level");
        run.Step(40);
        var manager = LevelManager.Instance!;
        var player = manager.GetPlayer!.Movement;
        run.Driver.Press(0, new Vector2(Screen.Width * 0.5f, Screen.Height * 0.4f));
        run.StepUntil(() => player.IsFinished, 120 * 60, "the finish");
        run.Driver.Release(0);
        run.StepUntil(() => manager.IsEnded, 600, "the level end");
        run.Step(30);

        // Attribution: the SDK initialised, then started; the milestone and the plain level event with its number.
        var appsFlyer = Lines("appsflyer");
        Assert.True(Array.IndexOf(Calls(appsFlyer), "initSDK") < Array.IndexOf(Calls(appsFlyer), "startSDK"));
        Assert.Contains("enableTCFDataCollection", Calls(appsFlyer));
        Assert.Equal(new[] { "af_level_achieved5", "af_level_achieved" }, Events(appsFlyer));
        Assert.Equal("5", ((Dictionary<string, object?>)appsFlyer.Last()["params"]!)["af_level"]);

        // AppMetrica: every level's start and completion, each delivered at once (the game's own fall reports ride along).
        var appMetrica = Lines("appmetrica").Where(l => l.GetValueOrDefault("event") as string != "player_fall").ToList();
        Assert.Equal("activate", appMetrica[0]["call"]);
        var levels = appMetrica.Where(l => (l.GetValueOrDefault("event") as string ?? "").StartsWith("game_", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "game_start_level", "game_complete_level" }, Events(levels));
        Assert.All(levels, l => Assert.Equal("sendEventsBuffer", appMetrica[appMetrica.IndexOf(l) + 1]["call"]));
        Assert.Equal(new Dictionary<string, object?> { ["level_number"] = 5, ["level_id"] = "Level01" }, levels[1]["params"]);

        // Firebase: the level milestone only.
        Assert.Equal(new[] { "af_level_achieved5" }, Events(Lines("firebase")));

        // GameAnalytics: started with its revenue subscription, no level events.
        Assert.Equal(new[] { "subscribeMaxImpressions" }, Calls(Lines("gameanalytics")));

        // Facebook: Limited Data Use before activation, tracking off; the ad network's adapter with the same option.
        var facebook = Lines("facebook");
        Assert.Equal(new[] { "init", "setDataProcessingOptions", "setAdvertiserTrackingEnabled", "setAdvertiserIDCollectionEnabled", "activateApp",
            "audienceNetwork.setDataProcessingOptions", "audienceNetwork.initialize" }, Calls(facebook));
        Assert.Equal(new[] { "fb_mobile_activate_app" }, Events(facebook));
        Assert.Equal(false, facebook[2]["value"]);

        Assert.DoesNotContain(run.Messages, m => m.StartsWith("Zorvane:E:", StringComparison.Ordinal) || m.StartsWith("Zorvane:W:", StringComparison.Ordinal));
        Assert.False(Zorvane.ServiceLocator.Resolve<ZorvaneSDK.Module.AppsFlyer.AppsFlyerAnalyticsService>() is null);
    }
}
