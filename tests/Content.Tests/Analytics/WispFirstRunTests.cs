/*
 * Plays a first run from an empty data folder: accepts the privacy window, accepts the consent
 * form, finishes one race, then checks the Wisp log line by line. No answers are stored
 * beforehand, so both screens have to be tapped away in that order before the first level loads.
 * The log is checked in layers: the client's set-up calls by position, then the game's own events
 * in order, with advertising and vendor events taken out because they run alongside. Property
 * values and forced delivery are checked last, and they rely on the order already proven.
 */
using System.Numerics;
using Content.Tests.Privacy;
using Engine.Core;
using Vendors.Consent;
using Vendors.Java;
using ZorvaneSDK.Module.Analytics.Data;
using ZorvaneSDK.Utilities;

namespace Content.Tests.Analytics;

public sealed class WispFirstRunTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "wisp-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Returns an empty list when the log was never written, and otherwise one dictionary per line
    /// that is not empty.
    /// </summary>
    private List<Dictionary<string, object?>> WispLines()
    {
        string path = Path.Combine(_folder, WispAnalyticsPluginStandIn.LogFolder, WispAnalyticsPluginStandIn.LogFileName);
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => (Dictionary<string, object?>)JsonUtility.Deserialize(l)!).ToList();
    }

    [Fact]
    public void A_first_run_writes_the_client_start_then_the_consent_init_and_level_events_to_the_wisp_log_in_order()
    {
        using var run = new HostedRun(_folder);
        run.StepUntil(() => HostedRun.Window?.CurrentWindow != null, 300, "the privacy window");
        run.Tap(HostedRun.Window!.CurrentWindow!._acceptButton!);
        run.StepUntil(() => ConsentSdkStandIn.ShownForm != null, 120, "the consent form");
        run.Step();
        run.Tap(ConsentSdkStandIn.ShownForm!.AcceptAllButton!);
        run.StepUntil(() => run.LoadedScenes.SequenceEqual(new[] { "Level01", "MainMenu" }) && GameUI.Instance != null, 900, "the first level");
        run.Step(40);
        var manager = LevelManager.Instance!;
        var player = manager.GetPlayer!.Movement;
        run.Driver.Press(0, new Vector2(Screen.Width * 0.5f, Screen.Height * 0.4f));
        run.StepUntil(() => player.IsFinished, 120 * 60, "the finish");
        run.Driver.Release(0);
        run.StepUntil(() => manager.IsEnded, 600, "the level end");

        var lines = WispLines();
        // Passes on an empty log as well; the check of the first seven calls is what catches that.
        Assert.All(lines, l => Assert.Equal("$default_instance", l["instance"]));
        // The next check reads "setServer" at index 1 and "init" at index 5, so a change to this
        // order has to change those indices too.
        Assert.Equal(new[] { "setLibraryName", "setServer", "setDebug", "disableCoppaControl", "getLibraryVersion", "init", "enableForegroundTracking" },
            lines.Take(7).Select(l => (string)l["method"]!));
        Assert.Equal(("EU1", false), ((string)lines[1]["server"]!, (bool)lines[5]["hasApiKey"]!));

        // The consent event is among those a remote default filter may block for this service.
        var expected = new[] { "cmp_choice", "zv_sdk_init", "application_start", "game_start_level", "game_complete_level" }
            .Where(e => AnalyticsFilter.WispAnalyticsFilter?.CanSendEvent(e) ?? true);
        var logged = lines.Where(l => (string)l["method"]! == "logEvent").ToList();
        // The ad network's own reports (start-up, bids, loads, the banner) run alongside and are checked apart.
        static bool IsAdEvent(string name) => name.StartsWith("med_", StringComparison.Ordinal) || name.StartsWith("custom_ad_", StringComparison.Ordinal)
                                             || name.StartsWith("ad_", StringComparison.Ordinal);
        // So do the other vendors' identifiers and the attribution data, each sent once on a first run.
        var fromVendors = new[] { "sdk_appsflyer_id", "sdk_fbs_app_instance_id", "conversion_info" };
        // Each of these must appear exactly once. They are then dropped from the ordered
        // comparison, which covers only the game's own events.
        Assert.All(fromVendors, name => Assert.Single(logged, l => (string)l["event"]! == name));
        var events = logged.Where(l => !IsAdEvent((string)l["event"]!) && !fromVendors.Contains((string)l["event"]!)).ToList();
        // The expected names went through the filter in force, and a missing filter lets them all
        // pass. If it blocks "cmp_choice", four names are expected and the list begins with
        // "zv_sdk_init".
        Assert.Equal(expected, events.Select(l => (string)l["event"]!));
        Assert.Contains(logged, l => (string)l["event"]! == "med_sdk_init_success");

        var level = new Dictionary<string, object?> { ["level_number"] = 1, ["level_id"] = "Level01" };
        // The order check has just fixed the last two events as the level's start and completion,
        // so they can be read from the end whether or not the consent event was logged.
        Assert.Equal(level, events[^2]["properties"]);
        Assert.Equal(level, events[^1]["properties"]);
        var init = (Dictionary<string, object?>)events.Single(l => (string)l["event"]! == "zv_sdk_init")["properties"]!;
        Assert.Contains("PrivacyPolicyModule", ((Dictionary<string, object?>)init["modules_info"]!).Keys);
        Assert.True(init.ContainsKey("sdk_init_time_no_user"));
        // The consent event may be filtered out, in which case the first event is another one and
        // has no consent properties to check.
        if (events[0]["event"] is "cmp_choice")
            Assert.Equal((1, "2~3.89.149~dv."), ((int)((Dictionary<string, object?>)events[0]["properties"]!)["num"]!,
                (string)((Dictionary<string, object?>)events[0]["properties"]!)["addtl_consents"]!));

        // Forced events ask the library to deliver at once; level events are left to its batching.
        int Index(string name) => lines.FindIndex(l => l.GetValueOrDefault("event") as string == name);
        Assert.Equal("forceSendEvents", lines[Index("zv_sdk_init") + 1]["method"]);
        // The call after the level start is another event, so no delivery was forced in between.
        Assert.Equal("logEvent", lines[Index("game_start_level") + 1]["method"]);
        Assert.DoesNotContain(run.Messages, m => m.StartsWith("Zorvane:E:", StringComparison.Ordinal));
    }
}
