/*
 * Tests remote config with GameAnalytics as its backend: the wait for configs and its time-out,
 * plain-text config lists, A/B assignment, and the status rule by itself. The constructor selects
 * the backend and binds the defaults; Start runs the installers, listens for errors and
 * initializes the facade. When a test starts GameAnalytics or hands it configs relative to Start
 * matters, because it decides whether the wait ends at once, times out or goes on.
 */
using Engine.Core;
using Engine.Data;
using ZorvaneSDK;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.GameAnalyticsRemoteConfig;
using ZorvaneSDK.Module.RemoteConfig.Abstraction;
using ZorvaneSDK.Module.RemoteConfig.Data;
using ZorvaneSDK.Module.RemoteConfig.Implementation;
using GA = Vendors.GameAnalytics.GameAnalytics;

namespace Sdk.Tests.RemoteConfig;

public sealed class GameAnalyticsBackendTests : IDisposable
{
    private readonly SdkHarness _sdk = new();

    public GameAnalyticsBackendTests()
    {
        // The backend type has to be in the settings before the SDK instance is first read on the
        // next line.
        _sdk.Settings.RemoteConfigSettings = new RemoteConfigSettings(RemoteConfigServiceType.GameAnalytics);
        _ = Zorvane.Instance;
        // The shipped defaults (every filter key) and two of the test's own.
        var defaults = RemoteConfigSetup.Defaults(("greeting", "hello"), ("a", "0"));
        // The shared defaults are copied into the test's own list, so the shared instance keeps
        // its pairs unchanged.
        defaults.Pairs.AddRange(RemoteConfigDefaults.Instance.Pairs);
        Zorvane.ServiceLocator.Bind<IRemoteConfigDefaults>().FromInstance(defaults);
    }

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// Call this after the test has bound what it needs, because the installers run here. The error
    /// list stays attached and keeps growing while the test steps frames.
    /// </summary>
    private (ZorvaneRemoteConfig Facade, List<RemoteConfigError> Errors) Start()
    {
        RemoteConfigConfiguration.Configure();
        GameAnalyticsRemoteConfigConfiguration.Configure();
        Zorvane.ServiceLocator.ProcessInstallers();
        var facade = (ZorvaneRemoteConfig)Zorvane.ServiceLocator.Resolve<IRemoteConfig>()!;
        var errors = new List<RemoteConfigError>();
        // Attached before Initialize, so an error raised during initialization is recorded too.
        facade.Error += errors.Add;
        facade.Initialize();
        return (facade, errors);
    }

    /// <summary>
    /// Reachability changes only the status: the same ready values count as Remotes online and as
    /// Cached offline.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.ViaLocalArea, RemoteConfigStatus.Remotes)]
    [InlineData(NetworkReachability.NotReachable, RemoteConfigStatus.Cached)]
    public void Configs_ready_before_the_fetch_end_the_wait_at_once(NetworkReachability reachability, RemoteConfigStatus expected)
    {
        Application.InternetReachability = reachability;
        GA.Initialize();
        GA.SetRemoteConfigs(new Dictionary<string, string> { ["a"] = "1", ["WispEventsFilter"] = "{\"BlockedEvents\":[]}" });
        var (facade, errors) = Start();
        _sdk.StepUntil(() => facade.IsFullyInitialized, 5);

        Assert.Equal(expected, facade.Status);
        Assert.Empty(errors);
        // The default for this key is 0, so reading 1 shows that the remote value took precedence.
        Assert.Equal(1, facade.GetInt("a"));
        // Keys the remote configs lack are served by the defaults the backend keeps.
        Assert.Equal("hello", Zorvane.ServiceLocator.Resolve<IRemoteConfigService>()!.GetString("greeting"));
    }

    [Fact]
    public void Without_the_service_started_the_wait_has_no_time_out_and_the_defaults_stand()
    {
        var (facade, _) = Start();
        // Eight seconds at 60 steps a second is well past the 5 second time-out, so a clock that
        // was already running would have ended the wait.
        _sdk.Step(60 * 8);
        Assert.False(facade.IsFullyInitialized);
        Assert.Equal(RemoteConfigStatus.Defaults, facade.Status);

        GA.Initialize();
        // The time-out counts from the start of the service, and the limit of 6 seconds leaves one
        // to spare.
        _sdk.StepUntil(() => facade.IsFullyInitialized, 60 * 6);
        // Offline, nothing arrives: the wait times out after 5 s, since no settings asset exists.
        Assert.Equal(RemoteConfigStatus.Defaults, facade.Status);
    }

    [Fact]
    public void A_time_out_of_0_ends_the_wait_as_soon_as_any_time_has_passed()
    {
        // A registered asset with its initial values carries a time-out of 0; the 5 second
        // fallback applies only when there is no asset.
        Assets.Register("GameAnalyticsRemoteConfigSettings", new GameAnalyticsRemoteConfigSettings());
        // The configs would need 30 frames, far more than the 3 allowed below, so only the
        // time-out can end the wait.
        GA.DownloadDelayFrames = 30;
        GA.Initialize();
        var (facade, errors) = Start();
        _sdk.StepUntil(() => facade.IsFullyInitialized, 3);

        Assert.Equal(new[] { new RemoteConfigError(ErrorType.Timeout, "Remotes were not ready within timeout") }, errors);
        Assert.Equal(RemoteConfigStatus.Defaults, facade.Status);
    }

    [Fact]
    public void A_plain_text_list_skips_pieces_without_a_colon_or_a_key()
    {
        // Piece by piece: c has no colon and :3 has no key, so both are dropped; d:4:5 gives d =
        // 4, and what follows the second colon is lost.
        var values = GameAnalyticsRemoteConfigService.ParsePlainText("a:1,b:2,c,:3,d:4:5");
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2", ["d"] = "4" }, values.ToDictionary(p => p.Key, p => p.Value.StringValue));

        Application.InternetReachability = NetworkReachability.ViaLocalArea;
        GA.Initialize();
        // The text passed as json is a plain list and not JSON; reading it must work without
        // logging an error.
        GA.SetRemoteConfigs(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }, json: "a:1,b:2");
        var (facade, _) = Start();
        _sdk.StepUntil(() => facade.IsFullyInitialized, 5);
        Assert.Equal(("1", "2"), (facade.GetString("a"), facade.GetString("b")));
        Assert.DoesNotContain(_sdk.Lines(), l => l.StartsWith("Zorvane:E:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The variant ctrl becomes the group control; any other id is put after the word test, so 2
    /// gives test 2.
    /// </summary>
    [Theory]
    [InlineData("ctrl", "control")]
    [InlineData("2", "test 2")]
    public void The_ab_assignment_comes_from_the_testing_and_variant_ids(string variant, string group)
    {
        Application.InternetReachability = NetworkReachability.ViaLocalArea;
        GA.Initialize();
        // The config key equals the first 16 characters of the testing id, and the value under
        // that key becomes the name of the test.
        GA.SetRemoteConfigs(new Dictionary<string, string> { ["0123456789abcdef"] = "Onboarding" }, abTestingId: "0123456789abcdef-long-tail", abVariantId: variant);
        var (facade, _) = Start();
        _sdk.StepUntil(() => facade.IsFullyInitialized, 5);
        _sdk.Step();

        Assert.Equal(new[] { new ABTest("Onboarding", group) }, Zorvane.ServiceLocator.Resolve<AbTestData>()!.ABTests);
        Assert.Contains("Zorvane:I: [RemoteConfig] [GA] Ab test check: id = 0123456789abcdef-long-tail, variant = " + variant, _sdk.Lines());
    }
}

/// <summary>
/// Asks the service for its status directly, without facade, installers or frames, so each
/// condition can be switched on its own.
/// </summary>
public sealed class GameAnalyticsStatusTests : IDisposable
{
    private readonly SdkHarness _sdk = new();

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// The rows add one condition at a time: started, then ready, then non-empty configs. Only when
    /// all three hold does the network choose between Remotes and Cached.
    /// </summary>
    [Theory]
    [InlineData(false, false, "", true, RemoteConfigStatus.Defaults)]
    [InlineData(true, false, "", true, RemoteConfigStatus.Defaults)]
    [InlineData(true, true, "", true, RemoteConfigStatus.Defaults)]
    [InlineData(true, true, "{\"a\":\"1\"}", true, RemoteConfigStatus.Remotes)]
    [InlineData(true, true, "{\"a\":\"1\"}", false, RemoteConfigStatus.Cached)]
    public void The_status_needs_a_started_service_with_ready_non_empty_configs(bool started, bool ready, string json, bool online, RemoteConfigStatus expected)
    {
        Application.InternetReachability = online ? NetworkReachability.ViaLocalArea : NetworkReachability.NotReachable;
        if (started)
        {
            // No frame is stepped here and the download is put far off, so configs can become
            // ready only through the call below.
            GA.DownloadDelayFrames = 1000;
            GA.Initialize();
        }
        // The dictionary is empty in each row, so the JSON text alone decides whether the configs
        // count as empty.
        if (ready) GA.SetRemoteConfigs(new Dictionary<string, string>(), json);
        Assert.Equal(expected, new GameAnalyticsRemoteConfigService().ActualStatus);
    }
}
