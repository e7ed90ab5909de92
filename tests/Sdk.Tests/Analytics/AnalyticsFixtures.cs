using ZorvaneSDK;
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Analytics.Data;
using ZorvaneSDK.Module.Analytics.Implementation;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.PrivacyPolicy.Abstraction;

namespace Sdk.Tests.Analytics;

/// <summary>
/// Properties is the very map the service was handed, not a copy, so later changes to it show up
/// here. Thread is the id of the thread that made the send.
/// </summary>
public sealed record SentEvent(string Name, IDictionary<string, object?>? Properties, bool Force, int Thread);

/// <summary>A vendor service that keeps what reaches the vendor and answers its start as told.</summary>
public sealed class TestVendorService : AbstractAnalyticsService
{
    /// <summary>What a new service answers at its start; null leaves it waiting for <see cref="Answer"/>.</summary>
    public static InitializationStatus? StartAnswer { get; set; } = InitializationStatus.Success;

    public List<SentEvent> Sent { get; } = new();
    /// <summary>
    /// Null until a test sets it; the base class reads it through the EventFilter override.
    /// </summary>
    public IEventFilter? Filter { get; set; }
    /// <summary>Something a careless vendor might do with the map it is handed.</summary>
    public bool AddsToProperties { get; set; }

    public override IEventFilter? EventFilter => Filter;
    public override string ServiceName => "TestVendor";

    public override void Initialize(bool isTrackingEnabled)
    {
        base.Initialize(isTrackingEnabled);
        // StartAnswer is static, as the installer, not the test, supplies the service. A test that
        // changes it has to put it back, or later services start with the same answer.
        if (StartAnswer is { } status) InvokeOnServiceInitialized(status);
    }

    public void Answer(InitializationStatus status) => InvokeOnServiceInitialized(status);

    protected override void SendEventToService(string eventName, IDictionary<string, object?>? properties, bool force)
    {
        // Writes into the map it was given before recording it, so a map shared with another
        // service would show vendor_only there too.
        if (AddsToProperties && properties is not null) properties["vendor_only"] = 1;
        Sent.Add(new SentEvent(eventName, properties, force, Environment.CurrentManagedThreadId));
    }
}

public sealed class TestVendorSettings
{
}

/// <summary>
/// Keeps consent form reports in lists, in call order, instead of sending events.
/// </summary>
public sealed class RecordingUser : AbstractUserAnalytics
{
    public RecordingUser(IAnalytics analytics) : base(analytics)
    {
    }

    public List<ICmpInfo> Closed { get; } = new();
    public List<int> UpdateTries { get; } = new();

    public override void SendCmpClosed(ICmpInfo info) => Closed.Add(info);
    public override void SendTryShowUpdateCmp(int formNumber) => UpdateTries.Add(formNumber);
}

public sealed class RecordingConversion : AbstractAnalyticsConversion
{
    public RecordingConversion(IAnalytics analytics) : base(analytics)
    {
    }
}

/// <summary>
/// Makes the limits of the level adapter adjustable per test. By default each level may notify,
/// there is no practical upper level, and failed levels are not sent.
/// </summary>
public sealed class RecordingGame : AbstractAnalyticsGame
{
    private readonly int _every;
    private readonly int _max;
    private readonly bool _failed;

    public RecordingGame(IAnalyticsGameService service, IAnalytics analytics, int every = 1, int max = int.MaxValue, bool failed = false,
        AnalyticsOverridableModule module = AnalyticsOverridableModule.None) : base(service, analytics, module)
    {
        // These are set after the base constructor has run, so an override read from inside that
        // constructor would still give 0 or false.
        _every = every;
        _max = max;
        _failed = failed;
    }

    protected override bool IsSendFailedLevelEventsEnabled => _failed;
    protected override string LevelStartEventName => "level_start";
    protected override string LevelCompleteEventName => "level_complete";
    protected override string LevelFailEventName => "level_fail";
    protected override int NotifyEveryNEvent => _every;
    protected override int MaxNotifyLevel => _max;
}

/// <summary>A vendor module: the test service with a user, a conversion and a level adapter.</summary>
public sealed class TestVendorInstaller : AbstractAnalyticsInstaller<TestVendorSettings, TestVendorService>
{
    /// <summary>
    /// Counts runs of the user step, so a test can tell whether the vendor was installed once or
    /// more often.
    /// </summary>
    public int Installs { get; private set; }
    public RecordingUser? User { get; private set; }
    public RecordingGame? Game { get; private set; }

    /// <summary>
    /// Needs Service to be set by the base class already. A repeated run replaces User, while the
    /// service passed in gets one more adapter.
    /// </summary>
    protected override void InstallAnalyticsUser(IAnalyticsUserService service)
    {
        Installs++;
        User = new RecordingUser(Service!);
        service.AddAnalyticsUser(User);
        service.AddAnalyticsConversion(new RecordingConversion(Service!));
    }

    protected override void InstallAnalyticsGame(IAnalyticsGameService service)
    {
        Game = new RecordingGame(service, Service!);
        service.AddAnalyticsGame(Game);
    }
}

/// <summary>
/// The defaults describe a successful interstitial, so a test sets only what it cares about. The
/// fields are independent: changing AdType leaves AdTypeName and AdFormatName at INTER.
/// </summary>
public sealed class AdRecord : IMediationAdActionParams
{
    public AdType AdType { get; init; } = AdType.Interstitial;
    public AdActionResultType ActionResultType { get; init; } = AdActionResultType.Success;
    public int ErrorCode { get; init; }
    public string ErrorMessage { get; init; } = "";
    public string Placement { get; init; } = "win_screen";
    public string CreativeId { get; init; } = "cr-1";
    public string AdTypeName { get; init; } = "INTER";
    public string MediationName { get; init; } = "MAX";
    public string AdUnitId { get; init; } = "unit";
    public string AdFormatName { get; init; } = "INTER";
    public string AdNetworkName { get; init; } = "NetA";
    public string CountryCode { get; init; } = "DE";
    public double Revenue { get; init; } = 0.01;
    /// <summary>
    /// Each record gets a map of its own, but GetImpressionParameters hands out that same map, so a
    /// receiver that changes it changes the record.
    /// </summary>
    public Dictionary<string, object?> Impression { get; init; } = new() { ["precision"] = "exact" };

    public IDictionary<string, object?> GetImpressionParameters() => Impression;
}

/// <summary>
/// Adds nothing to the counting base class; it only makes it possible to create one, with or
/// without a game service.
/// </summary>
public sealed class TestInterAds : AbstractAnalyticsMediationInterAdsWithCounters
{
    public TestInterAds(IAnalyticsGameService? game, IAnalytics analytics) : base(game, analytics)
    {
    }
}

public sealed class TestRewardedAds : AbstractAnalyticsMediationRewardedAdsWithCounters
{
    public TestRewardedAds(IAnalyticsGameService? game, IAnalytics analytics) : base(game, analytics)
    {
    }
}

/// <summary>
/// Keeps the ids it is given, in order, and ignores the other calls.
/// </summary>
public sealed class FakeWisp : IWispAnalytics
{
    public List<string> AppsFlyerIds { get; } = new();
    public List<string> FirebaseIds { get; } = new();

    public void ForceSendEvents() { }
    public void SetAbProperties(string evt, IDictionary<string, string> properties) { }
    public void RemoveAbProperties() { }
    public void SetAppsFlyerId(string userId) => AppsFlyerIds.Add(userId);
    public void SetFirebaseId(string userId) => FirebaseIds.Add(userId);
}

public sealed class FakeAppsFlyer : IAppsFlyerAnalytics
{
    public string? Id { get; set; }
    public string? GetUserId() => Id;
}

public sealed class FakeFirebase : IFirebaseAnalytics
{
    public string? Id { get; set; }
    /// <summary>
    /// Calls back before returning, with the Id held at that moment, which is null until a test
    /// sets one.
    /// </summary>
    public void GetAnalyticsInstanceIdAsync(Action<string?> callback) => callback(Id);
}

internal static class AnalyticsBoot
{
    /// <summary>Binds a settings block for the test vendor and adds its installer with the analytics module's.</summary>
    public static TestVendorInstaller AddModuleAndVendor()
    {
        // Reads the locator at the time of the call, so any reset of the SDK must come first.
        var locator = Zorvane.ServiceLocator;
        locator.Bind<TestVendorSettings>().FromInstance(new TestVendorSettings());
        AnalyticsModuleConfiguration.Configure();
        var vendor = new TestVendorInstaller();
        // The vendor's User and Game stay null until its install steps have run.
        locator.AddInstaller(vendor);
        return vendor;
    }
}
