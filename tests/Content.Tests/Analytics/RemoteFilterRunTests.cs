/*
 * Puts a remote-values file into a fresh data folder, plays one race to its end and compares what
 * two analytics logs received. The file blocks the level start for AppMetrica only, so the Wisp
 * log acts as the control: the event there shows that it was sent and that the filter alone kept
 * it from the other log. File, consent answers and network state are all set before the run is
 * created. The network state is static, so it is put back afterwards.
 */
using System.Numerics;
using Content.Tests.Privacy;
using Engine.Core;
using Engine.Data;
using Vendors.Analytics;
using Vendors.AppMetrica;
using Vendors.Firebase;
using Vendors.Java;
using ZorvaneSDK;
using ZorvaneSDK.Module.Analytics.Implementation;
using ZorvaneSDK.Module.RemoteConfig.Abstraction;
using ZorvaneSDK.Module.RemoteConfig.Data;
using ZorvaneSDK.Utilities;

namespace Content.Tests.Analytics;

/// <summary>A tester's remote-values file steers the game's analytics.</summary>
public sealed class RemoteFilterRunTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "remote-run-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read when the test object is created, before the test changes it, so that Dispose can
    /// restore it for the tests that follow.
    /// </summary>
    private readonly NetworkReachability _reachability = Application.InternetReachability;

    public void Dispose()
    {
        Application.InternetReachability = _reachability;
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// A missing file gives an empty list, so an unwritten log fails on its content and not on the
    /// read. Blank lines are skipped, and each remaining line has to be a JSON object or the cast
    /// throws.
    /// </summary>
    private List<Dictionary<string, object?>> Lines(string path) =>
        File.Exists(path)
            ? File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => (Dictionary<string, object?>)JsonUtility.Deserialize(l)!).ToList()
            : new();

    [Fact]
    public void A_remote_filter_for_AppMetrica_keeps_the_level_start_from_its_log_and_the_others_still_get_it()
    {
        // WriteAllText does not create folders, so the folder has to exist first.
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, FirebaseRemoteConfig.ServerFileName),
            "{ \"AMEventsFilter\": { \"BlockedEvents\": [\"game_start_level\"] } }");
        PreferenceStore.Open(_folder);
        PrivacyAnswers.StoreAnswered();
        PreferenceStore.Save();
        Application.InternetReachability = NetworkReachability.ViaLocalArea;

        using var run = new HostedRun(_folder);
        run.StepUntil(() => run.LoadedScenes.SequenceEqual(new[] { "Level01", "MainMenu" }) && GameUI.Instance != null, 900, "the first level");
        var remoteConfig = Zorvane.ServiceLocator.Resolve<IRemoteConfig>()!;
        run.StepUntil(() => remoteConfig.IsFullyInitialized, 120, "the remote values");
        // Shows that the values came from the file; with the built-in defaults the checks below
        // would say nothing about remote filtering.
        Assert.Equal(RemoteConfigStatus.Remotes, remoteConfig.Status);
        run.Step(40);
        var manager = LevelManager.Instance!;
        var player = manager.GetPlayer!.Movement;
        // The press is held until the finish, for at most 120 * 60 = 7200 steps, and let go before
        // waiting for the level to end.
        run.Driver.Press(0, new Vector2(Screen.Width * 0.5f, Screen.Height * 0.4f));
        run.StepUntil(() => player.IsFinished, 120 * 60, "the finish");
        run.Driver.Release(0);
        run.StepUntil(() => manager.IsEnded, 600, "the level end");

        var appMetrica = Lines(Path.Combine(_folder, VendorEventLog.Folder, AppMetrica.LogName + ".jsonl")).Where(l => (string)l["call"]! == "reportEvent").ToList();
        // Falls on the level's obstacles may report too; of the level events only the completion gets through.
        Assert.Equal(new[] { "game_complete_level" }, appMetrica.Select(l => (string)l["event"]!).Where(e => e.Contains("_level", StringComparison.Ordinal)));
        var wisp = Lines(Path.Combine(_folder, WispAnalyticsPluginStandIn.LogFolder, WispAnalyticsPluginStandIn.LogFileName))
            .Where(l => (string)l["method"]! == "logEvent").Select(l => (string)l["event"]!).ToList();
        // The start event arrives here, so its absence from the AppMetrica log is not because the
        // game failed to send it.
        Assert.Contains("game_start_level", wisp);
        Assert.Contains("game_complete_level", wisp);
        // The Wisp defaults still hold, since the file leaves that key alone.
        Assert.DoesNotContain("remote_config_response", wisp);
        Assert.Contains("Zorvane:I: AppMetrica : game_start_level was blocked by filter", run.Messages);
        Assert.DoesNotContain(run.Messages, m => m.StartsWith("Zorvane:E:", StringComparison.Ordinal));
    }
}
