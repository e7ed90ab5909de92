/*
 * Runs the SDK with the Firebase backend and checks which analytics filters are in force before
 * and after a fetch, which status is reported, and how A/B tests reach analytics. Boot prepares
 * the server file, the network and the privacy answers, starts the SDK and steps frames until the
 * remote config is fully initialized. The tests then read the static AnalyticsFilter properties,
 * the services in the locator and the harness's log lines. Filters, locator, Firebase instance and
 * preference store are reached through static members, so what a test needs must be set before the
 * SDK starts.
 */
using Vendors.Firebase;
using ZorvaneSDK;
using ZorvaneSDK.Module.Analytics.Data;
using ZorvaneSDK.Module.FirebaseRemoteConfig;
using ZorvaneSDK.Module.RemoteConfig.Abstraction;
using ZorvaneSDK.Module.RemoteConfig.Data;
using ZorvaneSDK.Module.RemoteConfig.Implementation;
using EngineLogLevel = Engine.Diagnostics.LogLevel;

namespace Sdk.Tests.RemoteConfig;

/// <summary>The SDK booted as the game boots it, with the Firebase backend over its stand-in.</summary>
public sealed class FilterAndFirebaseTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case starts with its
    /// own harness.
    /// </summary>
    private readonly SdkHarness _sdk = new();
    /// <summary>
    /// Stays null when Boot made no folder, and then Dispose has nothing to delete.
    /// </summary>
    private string? _folder;

    public void Dispose()
    {
        // The harness goes first: the preference store was opened on this folder, so the SDK is
        // shut down while the folder still exists.
        _sdk.Dispose();
        if (_folder is not null && Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// A null serverFile with online set gives an empty folder, that is, a reachable server without
    /// a file; null and offline makes no folder at all.
    /// </summary>
    private IRemoteConfig Boot(string? serverFile, bool online)
    {
        // ServerFolder also switches the preference store to the new folder, so it has to run
        // before the SDK starts.
        if (serverFile is not null || online) _folder = RemoteConfigSetup.ServerFolder(FirebaseRemoteConfig.ServerFileName, serverFile);
        if (online) RemoteConfigSetup.Online();
        PrivacyAnswers.StoreAnswered();
        ZorvaneHooks.AfterFirstSceneLoaded();
        Zorvane.Initialize();
        _sdk.StepUntil(() => Zorvane.IsInitialized);
        var remoteConfig = Zorvane.ServiceLocator.Resolve<IRemoteConfig>()!;
        // The SDK being initialized does not mean the remote config is, so there is a second wait
        // before the test may look at the outcome of the fetch.
        _sdk.StepUntil(() => remoteConfig.IsFullyInitialized);
        _sdk.Step(2);
        return remoteConfig;
    }

    [Fact]
    public void Before_any_module_starts_the_default_filters_are_in_force()
    {
        ZorvaneHooks.AfterFirstSceneLoaded();
        // Only the installers run here. Nothing is initialized or fetched, so the filters seen
        // below can come from the defaults alone.
        Zorvane.ServiceLocator.ProcessInstallers();

        Assert.False(AnalyticsFilter.WispAnalyticsFilter!.CanSendEvent("screen_show"));
        Assert.False(AnalyticsFilter.WispAnalyticsFilter.CanSendEvent("cmp_choice"));
        Assert.True(AnalyticsFilter.WispAnalyticsFilter.CanSendEvent("game_start_level"));
        // These three services do have a filter object, but it blocks neither event, unlike the
        // Wisp one.
        foreach (var filter in new[] { AnalyticsFilter.AppMetricaAnalyticsFilter, AnalyticsFilter.AppsFlyerAnalyticsFilter, AnalyticsFilter.FirebaseAnalyticsFilter })
        {
            Assert.NotNull(filter);
            Assert.True(filter.CanSendEvent("screen_show"));
            Assert.True(filter.CanSendEvent("game_start_level"));
        }
        // No filter is set for these two, which shows as null and not as a filter that blocks
        // nothing.
        Assert.Null(AnalyticsFilter.GameAnalyticsFilter);
        Assert.Null(AnalyticsFilter.FacebookAnalyticsFilter);
    }

    [Fact]
    public void A_first_run_offline_fails_the_fetch_keeps_the_defaults_and_still_completes()
    {
        var remoteConfig = Boot(null, online: false);

        // There is neither a server answer nor an earlier fetch, so the status cannot be Remotes
        // or Cached.
        Assert.Equal(RemoteConfigStatus.Defaults, remoteConfig.Status);
        Assert.False(AnalyticsFilter.WispAnalyticsFilter!.CanSendEvent("screen_show"));
        Assert.True(AnalyticsFilter.AppMetricaAnalyticsFilter!.CanSendEvent("game_start_level"));
        Assert.Contains(_sdk.Lines(), l => l.Contains("[RemoteConfig] [Firebase]  Last fetch status Failure"));
        // Being offline is an expected case: the failed fetch must be logged below warning level.
        Assert.DoesNotContain(_sdk.Lines(), l => l.StartsWith("Zorvane:E:", StringComparison.Ordinal) || l.StartsWith("Zorvane:W:", StringComparison.Ordinal));
    }

    [Fact]
    public void Remote_filters_apply_after_the_fetch_and_a_broken_one_leaves_its_service_unfiltered()
    {
        // A filter travels as JSON text inside a JSON string, hence the escaped quotes. The three
        // filters cover a valid text, a text that cannot be parsed, and an object in place of a
        // string.
        var remoteConfig = Boot("""
            {
              "FBSEventsFilter": "{\"BlockedEvents\":[\"level_start\"]}",
              "AMEventsFilter": "{not json",
              "AFEventsFilter": {},
              "AbTestName7": "exp",
              "AbTestGroup7": "B",
              "AbTestName8": "lonely"
            }
            """, online: true);

        Assert.Equal(RemoteConfigStatus.Remotes, remoteConfig.Status);
        Assert.False(AnalyticsFilter.FirebaseAnalyticsFilter!.CanSendEvent("level_start"));
        Assert.True(AnalyticsFilter.FirebaseAnalyticsFilter.CanSendEvent("screen_show"));
        Assert.Contains("Zorvane:I: Set filter for FBS from {\"BlockedEvents\":[\"level_start\"]} with events  level_start;", _sdk.Lines());
        // This filter was set before the fetch, so null shows that the unreadable text removed it
        // and did not fall back to the default.
        Assert.Null(AnalyticsFilter.AppMetricaAnalyticsFilter);
        Assert.Contains(_sdk.Lines(EngineLogLevel.Error), l => l.StartsWith("Zorvane:E: Error during {not json parsing. Please check filter's json format.", StringComparison.Ordinal));
        // A filter text without the array blocks nothing.
        Assert.NotNull(AnalyticsFilter.AppsFlyerAnalyticsFilter);
        Assert.True(AnalyticsFilter.AppsFlyerAnalyticsFilter.CanSendEvent("level_start"));
        // The Wisp filter was not sent, so the default stands.
        Assert.False(AnalyticsFilter.WispAnalyticsFilter!.CanSendEvent("screen_show"));

        // A name and a group with the same suffix make one test; a name without a group is left out.
        Assert.Equal(new[] { new ABTest("exp", "B") }, Zorvane.ServiceLocator.Resolve<AbTestData>()!.ABTests);
    }

    [Fact]
    public void A_malformed_server_file_is_reported_and_the_defaults_stay()
    {
        // The text ends after the colon, so parsing fails although the network is up, and no
        // remote value may take effect.
        var remoteConfig = Boot("{ \"WispEventsFilter\": ", online: true);

        Assert.Equal(RemoteConfigStatus.Defaults, remoteConfig.Status);
        Assert.Contains(_sdk.Lines(EngineLogLevel.Error), l => l.Contains(FirebaseRemoteConfig.ServerFileName + " is malformed"));
        Assert.False(AnalyticsFilter.WispAnalyticsFilter!.CanSendEvent("screen_show"));
    }

    /// <summary>
    /// Remotes needs a successful fetch less than 4 seconds old: 3.9 passes, 4.0 is already Cached.
    /// A failure is Cached even after 1 second, and without an earlier fetch the status is Defaults
    /// whatever the outcome says.
    /// </summary>
    [Theory]
    [InlineData(2.0, LastFetchStatus.Success, RemoteConfigStatus.Remotes)]
    [InlineData(3.9, LastFetchStatus.Success, RemoteConfigStatus.Remotes)]
    [InlineData(4.0, LastFetchStatus.Success, RemoteConfigStatus.Cached)]
    [InlineData(100.0, LastFetchStatus.Failure, RemoteConfigStatus.Cached)]
    [InlineData(1.0, LastFetchStatus.Failure, RemoteConfigStatus.Cached)]
    [InlineData(null, LastFetchStatus.Failure, RemoteConfigStatus.Defaults)]
    [InlineData(null, LastFetchStatus.Success, RemoteConfigStatus.Defaults)]
    public void The_status_follows_the_age_and_outcome_of_the_last_fetch(double? secondsAgo, LastFetchStatus last, RemoteConfigStatus expected)
    {
        var now = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        // The clock is replaced by a fixed time, so ages at the 4 second limit are exact and do
        // not depend on how fast the test runs.
        var service = new FirebaseRemoteConfigService { LocalNow = () => now.ToLocalTime() };
        // The Unix epoch is how a fetch that never happened is expressed; the fetch time is given
        // in UTC while the service's clock is local.
        FirebaseRemoteConfig.DefaultInstance.SetLastFetch(secondsAgo is { } s ? now.AddSeconds(-s) : DateTime.UnixEpoch, last);
        Assert.Equal(expected, service.ActualStatus);
    }

    [Fact]
    public void Repeated_ab_test_names_keep_the_last_group_and_an_empty_list_sends_nothing()
    {
        // The recorder has to be bound before ResolveDependencies, since that is where the control
        // takes its services from the locator.
        var reports = RemoteConfigSetup.BindAnalytics();
        ZorvaneHooks.AfterFirstSceneLoaded();
        Zorvane.ServiceLocator.ProcessInstallers();
        var control = new AbTestControl();
        control.ResolveDependencies(Zorvane.ServiceLocator);
        var data = new AbTestData();

        control.OnAbTestDataUpdated(data);
        Assert.Empty(reports.AbProperties);

        // The name exp comes first with A and last with B, so the dictionary sent holds exp = B
        // and other = control.
        data.SetAbTestData(new[] { new ABTest("exp", "A"), new ABTest("other", "control"), new ABTest("exp", "B") });
        control.OnAbTestDataUpdated(data);
        // A single entry proves two things: the empty list above sent nothing, and all tests go
        // out in one call.
        var (service, properties) = Assert.Single(reports.AbProperties);
        Assert.Equal("FBS", service);
        Assert.Equal(new Dictionary<string, string> { ["exp"] = "B", ["other"] = "control" }, properties);
        Assert.Contains(_sdk.Lines(EngineLogLevel.Warning), l => l.Contains("A/B test exp is listed more than once"));
    }
}

public sealed class FirebaseRealTimeTests : IDisposable
{
    private readonly SdkHarness _sdk = new();
    /// <summary>
    /// Field initializers run in order, so the harness exists before the preference store is opened
    /// here. The empty object means the first fetch brings no filter.
    /// </summary>
    private readonly string _folder = RemoteConfigSetup.ServerFolder(FirebaseRemoteConfig.ServerFileName, "{}");

    public void Dispose()
    {
        _sdk.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_real_time_update_is_activated_and_reaches_the_filters_when_the_settings_allow_it()
    {
        // The settings asset must be registered before the SDK starts, so that the backend finds
        // real-time updates switched on and attaches its listener.
        Engine.Data.Assets.Register("FirebaseRemoteConfigSettings",
            Engine.Data.Json.Deserialize<FirebaseRemoteConfigSettings>("{\"_isRuntimeUpdateSupported\": true}")!);
        RemoteConfigSetup.Online();
        PrivacyAnswers.StoreAnswered();
        ZorvaneHooks.AfterFirstSceneLoaded();
        Zorvane.Initialize();
        var remoteConfig = Zorvane.ServiceLocator.Resolve<IRemoteConfig>()!;
        _sdk.StepUntil(() => remoteConfig.IsFullyInitialized);
        // Baseline for the push below: the default Wisp filter is still in force and blocks
        // screen_show.
        Assert.False(AnalyticsFilter.WispAnalyticsFilter!.CanSendEvent("screen_show"));
        Assert.True(FirebaseRemoteConfig.DefaultInstance.HasUpdateListener);

        FirebaseRemoteConfig.DefaultInstance.PushUpdate(new Dictionary<string, string> { ["WispEventsFilter"] = "{\"BlockedEvents\":[\"level_start\"]}" });
        _sdk.StepUntil(() => !AnalyticsFilter.WispAnalyticsFilter!.CanSendEvent("level_start"), 30);

        // The pushed filter lists only level_start and replaces the default instead of being
        // merged with it, so screen_show now passes.
        Assert.True(AnalyticsFilter.WispAnalyticsFilter!.CanSendEvent("screen_show"));
        Assert.Equal(RemoteConfigStatus.Remotes, remoteConfig.Status);
        Assert.Contains("Zorvane:I: [RemoteConfig] [Firebase] Updated keys: WispEventsFilter", _sdk.Lines());
    }
}
