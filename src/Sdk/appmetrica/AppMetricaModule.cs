/*
 * Bridges the analytics framework to the AppMetrica SDK. Configure adds the installer, whose
 * overrides create one adapter each for levels, interstitials, rewarded videos, purchases and deep
 * links and register them with the matching framework services. The adapters turn framework calls
 * into named events on AppMetricaAnalyticsService, which writes the properties as JSON and reports
 * them to the SDK. The SDK buffers events, so level and ad adapters also flush that shared buffer
 * through AppMetricaUtility. The service must be initialized, which activates the SDK, before
 * events are reported.
 */
using System.Globalization;
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Analytics.Data;
using ZorvaneSDK.Module.Analytics.Implementation;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Utilities;
using AppMetricaSdk = Vendors.AppMetrica.AppMetrica;
using AppMetricaConfig = Vendors.AppMetrica.AppMetricaConfig;

namespace ZorvaneSDK.Module.AppMetrica;

public static class AppMetricaConstants
{
    public const string ServiceName = "AppMetrica";
    public const string LevelStart = "game_start_level";
    public const string LevelContinue = "game_continue_level";
    public const string LevelComplete = "game_complete_level";
    public const string LevelFail = "game_fail_level";
    public const string DeepLinkReceived = "appsflyer_deeplink_received";
    public const string LevelNumberParameter = "level_number";
    public const string LevelIdParameter = "level_id";
    public const string MessageParameter = "message";
}

public interface IAppMetricaAnalytics
{
}

public static class AppMetricaUtility
{
    /// <summary>
    /// Flushes the SDK's whole buffer, so events queued earlier by other callers go out too, not
    /// just the latest one.
    /// </summary>
    public static void ForceSendEvents()
    {
        Zorvane.Logger.LogInfo("AppMetrica ForceSendEvents");
        AppMetricaSdk.SendEventsBuffer();
    }
}

/// <summary>AppMetrica batches events; level reports and ad impressions ask it to deliver at once.</summary>
public sealed class AppMetricaAnalyticsService : AbstractAnalyticsService, IAppMetricaAnalytics, IResolvable
{
    private AppMetricaSettings? _appMetricaSettings;
    private LoggingSettings? _loggingSettings;

    public override IEventFilter? EventFilter => AnalyticsFilter.AppMetricaAnalyticsFilter;

    public override string ServiceName => AppMetricaConstants.ServiceName;

    /// <summary>
    /// Either field may stay null if nothing is bound; Initialize then reads the global settings
    /// instead.
    /// </summary>
    public void ResolveDependencies(IServiceLocator locator)
    {
        _appMetricaSettings = locator.Resolve<AppMetricaSettings>();
        _loggingSettings = locator.Resolve<LoggingSettings>();
    }

    public override void Initialize(bool isTrackingEnabled)
    {
        base.Initialize(isTrackingEnabled);
        Zorvane.Logger.LogInfo("Initialize AppMetrica");
        var settings = _appMetricaSettings ?? Zorvane.Settings.AppMetricaSettings;
        var logging = _loggingSettings ?? Zorvane.Settings.LoggingSettings;
        // Activation needs the API key and comes before success is announced, so that handlers of
        // the initialized event can already report. Success here means that Activate returned
        // without throwing, not that the server answered.
        AppMetricaSdk.Activate(new AppMetricaConfig(settings.ApiKey) { Logs = logging.IsExternalSdkInfoLogEnabled });
        InvokeOnServiceInitialized(InitializationStatus.Success);
    }

    // Written out within the call: the map is not held.
    protected override bool VendorHoldsNoMap => true;

    /// <summary>
    /// Null and empty maps use the ReportEvent overload without JSON. The force flag is not sent to
    /// the SDK as data; it only decides whether the buffer is flushed afterwards.
    /// </summary>
    protected override void SendEventToService(string eventName, IDictionary<string, object?>? properties, bool force)
    {
        if (properties is { Count: > 0 })
        {
            // The text is borrowed from JsonUtility.KeptText and given back in the finally block,
            // even if the SDK throws. Both uses of json.Text must therefore stay inside the try
            // and must not keep it beyond the call.
            var json = JsonUtility.KeptText.Take(properties);
            try
            {
                AppMetricaSdk.ReportEvent(eventName, json.Text);
                Zorvane.Logger.LogEventText(ServiceName, eventName, json.Text);
            }
            finally { json.Give(); }
        }
        else
        {
            AppMetricaSdk.ReportEvent(eventName);
            Zorvane.Logger.LogEvent(ServiceName, eventName, (IDictionary<string, object?>?)null);
        }
        if (force) ForceSendEvents();
    }

    public void ForceSendEvents() => AppMetricaUtility.ForceSendEvents();
}

/// <summary>Every level's start and completion, with its number and id, each delivered at once.</summary>
public sealed class AppMetricaAnalyticsGame : AbstractAnalyticsGame
{
    public AppMetricaAnalyticsGame(IAnalyticsGameService analyticsGameService, IAnalytics analytics)
        : base(analyticsGameService, analytics, AnalyticsOverridableModule.AppMetrica)
    {
    }

    /// <summary>
    /// Together with NotifyEveryNEvent of 1 and MaxNotifyLevel of int.MaxValue, this opts out of
    /// the thinning the base class offers, so replayed levels and high level numbers are reported
    /// as well.
    /// </summary>
    protected override bool IgnoreLastNotifiedLevelCompleteValue => true;
    protected override bool IsSendFailedLevelEventsEnabled => true;
    protected override string LevelStartEventName => AppMetricaConstants.LevelStart;
    protected override string LevelCompleteEventName => AppMetricaConstants.LevelComplete;
    protected override string LevelFailEventName => AppMetricaConstants.LevelFail;
    protected override int NotifyEveryNEvent => 1;
    protected override int MaxNotifyLevel => int.MaxValue;

    public override void NotifyLevelStart(int level, string levelId, IDictionary<string, object?>? data)
    {
        // A map is borrowed from EventMaps only when the target service leaves maps alone after
        // the call; otherwise a new one is allocated that the service may keep. The same answer
        // must decide both taking and giving, hence the local.
        bool kept = AbstractAnalyticsService.LeavesMapsGiven(analytics);
        var properties = Fill(kept ? EventMaps.Take() : new Dictionary<string, object?>(), level, levelId, data);
        // The finally block returns a borrowed map even when reporting throws. Nothing may touch
        // properties after that point, as the map can be handed to another event.
        try { base.NotifyLevelStart(level, levelId, properties); }
        finally { if (kept) EventMaps.Give(properties); }
        // The flush comes after the report so that the new event is in the buffer. It runs whether
        // or not the base class sent anything, but is skipped if the report throws.
        AppMetricaUtility.ForceSendEvents();
    }

    /// <summary>
    /// Follows the same borrow, report, return and flush order as NotifyLevelStart. Which event
    /// name is used, complete or fail, is left to the base class, which receives the completed
    /// flag.
    /// </summary>
    public override void NotifyLevelCompleted(int level, string levelId, bool completed, IDictionary<string, object?>? data)
    {
        bool kept = AbstractAnalyticsService.LeavesMapsGiven(analytics);
        var properties = Fill(kept ? EventMaps.Take() : new Dictionary<string, object?>(), level, levelId, data);
        try { base.NotifyLevelCompleted(level, levelId, completed, properties); }
        finally { if (kept) EventMaps.Give(properties); }
        AppMetricaUtility.ForceSendEvents();
    }

    /// <summary>
    /// Sends directly instead of through the base class, so the level rules above do not apply. The
    /// map is newly allocated and never returned to EventMaps, and the flush is requested through
    /// the force argument rather than a separate call.
    /// </summary>
    public override void NotifyLevelContinue(int level, string levelId, IDictionary<string, object?>? data) =>
        analytics.SendEvent(AppMetricaConstants.LevelContinue, Properties(level, levelId, data), true);

    /// <summary>
    /// Gives the caller a map of its own, with the same content as the borrowed ones.
    /// </summary>
    public static Dictionary<string, object?> Properties(int level, string levelId, IDictionary<string, object?>? data) =>
        Fill(new Dictionary<string, object?>(), level, levelId, data);

    /// <summary>
    /// Fills the given map in place and returns the same instance, which lets callers chain it. The
    /// map should arrive empty, since a leftover key would block the caller's value for that key.
    /// </summary>
    private static Dictionary<string, object?> Fill(Dictionary<string, object?> properties, int level, string levelId, IDictionary<string, object?>? data)
    {
        // The level keys are written before data is merged, so they cannot be overridden. For
        // level 12 with a blank id, level_number is 12 and level_id is the text of 12; with id
        // "forest" level_id is "forest".
        properties[AppMetricaConstants.LevelNumberParameter] = EventMaps.Boxed(level);
        properties[AppMetricaConstants.LevelIdParameter] = string.IsNullOrWhiteSpace(levelId) ? EventMaps.Text(level) : levelId;
        if (data is null) return properties;
        foreach (var (key, value) in data)
        {
            // The first value stays and the clash is only logged: data holding "level_id" loses
            // that entry but keeps its others.
            if (properties.ContainsKey(key)) Zorvane.Logger.LogError("AppMetricaAnalyticsGame already contain key " + key);
            else properties[key] = value;
        }
        return properties;
    }
}

/// <summary>Interstitials: only the impression and the show attempt, each delivered at once.</summary>
public sealed class AppMetricaAnalyticsMediationInterAds : AbstractAnalyticsMediationInterAdsWithCounters
{
    public AppMetricaAnalyticsMediationInterAds(IAnalyticsGameService? analyticsGameService, IAnalytics analytics) : base(analyticsGameService, analytics)
    {
    }

    /// <summary>
    /// The base class sends the event first, and the flush then pushes it out of the SDK buffer.
    /// </summary>
    public override void SendAdImpressionReceived(IMediationAdActionParams record)
    {
        base.SendAdImpressionReceived(record);
        AppMetricaUtility.ForceSendEvents();
    }

    public override void SendAdTryShow(IMediationAdActionParams record)
    {
        base.SendAdTryShow(record);
        AppMetricaUtility.ForceSendEvents();
    }

    /// <summary>
    /// The empty overrides from here down keep the base versions from running, which is what
    /// silences these steps. Removing one brings back whatever the base class does for it.
    /// </summary>
    public override void SendAdRequested(IMediationAdActionParams record) { }
    public override void SendAdLoaded(IMediationAdActionParams record) { }
    public override void SendAdLoadFailed(IMediationAdActionParams record) { }
    public override void SendAdShow(IMediationAdActionParams record) { }
    public override void SendAdShowFailed(IMediationAdActionParams record) { }
    public override void SendAdNeeded(IMediationAdActionParams record) { }
    public override void SendAdFullyWatched(IMediationAdActionParams record) { }
    public override void SendAdClosed(IMediationAdActionParams record) { }
    public override void SendAdClicked(IMediationAdActionParams record) { }
    public override void SendAdTryDestroy(IMediationAdActionParams record) { }
    public override void SendAdDestroy(IMediationAdActionParams record) { }
    public override void SendAdDestroyFailed(IMediationAdActionParams record) { }
}

/// <summary>Rewarded videos: only the impression and the show attempt, each delivered at once.</summary>
public sealed class AppMetricaAnalyticsMediationRewardedAds : AbstractAnalyticsMediationRewardedAdsWithCounters
{
    public AppMetricaAnalyticsMediationRewardedAds(IAnalyticsGameService? analyticsGameService, IAnalytics analytics) : base(analyticsGameService, analytics)
    {
    }

    public override void SendAdImpressionReceived(IMediationAdActionParams record)
    {
        base.SendAdImpressionReceived(record);
        AppMetricaUtility.ForceSendEvents();
    }

    public override void SendAdTryShow(IMediationAdActionParams record)
    {
        base.SendAdTryShow(record);
        AppMetricaUtility.ForceSendEvents();
    }

    /// <summary>
    /// As with interstitials, an empty body replaces the base behaviour; do not delete these as
    /// redundant.
    /// </summary>
    public override void SendAdRequested(IMediationAdActionParams record) { }
    public override void SendAdLoaded(IMediationAdActionParams record) { }
    public override void SendAdLoadFailed(IMediationAdActionParams record) { }
    public override void SendAdShow(IMediationAdActionParams record) { }
    public override void SendAdShowFailed(IMediationAdActionParams record) { }
    public override void SendAdNeeded(IMediationAdActionParams record) { }
    public override void SendAdFullyWatched(IMediationAdActionParams record) { }
    public override void SendAdClosed(IMediationAdActionParams record) { }
    public override void SendAdClicked(IMediationAdActionParams record) { }
    public override void SendAdTryDestroy(IMediationAdActionParams record) { }
    public override void SendAdDestroy(IMediationAdActionParams record) { }
    public override void SendAdDestroyFailed(IMediationAdActionParams record) { }
}

/// <summary>
/// Supplies the event names that the purchase adapter's base class uses for the start, success and
/// failure of a purchase.
/// </summary>
public sealed class AppMetricaPurchasesAnalyticsConstants : PurchasesAnalyticsConstants
{
    public override string PurchaseInitEventName => "purchase_click";
    public override string PurchaseSucceedEventName => "purchase_success";
    public override string PurchaseErrorEventName => "purchase_failed";
}

/// <summary>Purchases with AppMetrica's names; store and offer events send nothing.</summary>
public sealed class AppMetricaPurchasesAnalytics : AbstractAnalyticsInAppPurchases
{
    public AppMetricaPurchasesAnalytics(IAnalytics analytics, IPurchasesAnalyticsConstants constants) : base(analytics, constants)
    {
    }

    /// <summary>
    /// Purchase events are inherited unchanged and pass the filter that the installer sets; only
    /// these two calls are switched off.
    /// </summary>
    public override void LogStoreShow() { }
    public override void LogOfferShow(string offerType, string offerName, string productName) { }
}

/// <summary>Deep links from the attribution service only.</summary>
public sealed class AppMetricaDeeplinkAnalytics : AbstractDeepLinkAnalytics
{
    private readonly IAnalytics _analytics;

    public AppMetricaDeeplinkAnalytics(IAnalytics analytics) => _analytics = analytics;

    public override void SendDeepLinkReceived(string serviceName, IDictionary<string, object?> deepLink)
    {
        // The comparison ignores case, so "AppsFlyer" and "appsflyer" both pass, while a null or
        // any other name is dropped silently.
        if (!string.Equals(serviceName, "appsflyer", StringComparison.InvariantCultureIgnoreCase)) return;
        // Force is false, so unlike level events a deep link waits in the buffer until the next
        // flush.
        _analytics.SendEvent(AppMetricaConstants.DeepLinkReceived, deepLink, false);
    }
}

public sealed class AppMetricaInstaller : AbstractAnalyticsInstaller<AppMetricaSettings, AppMetricaAnalyticsService>
{
    public AppMetricaInstaller()
    {
        // Keeps settings that are already bound and otherwise binds the global ones, so the rest
        // of the installer can resolve them.
        if (ServiceLocator.Resolve<AppMetricaSettings>() is null)
            ServiceLocator.Bind<AppMetricaSettings>().FromInstance(Zorvane.Settings.AppMetricaSettings);
    }

    protected override void InstallAnalyticsGame(IAnalyticsGameService service)
    {
        if (Service is { } analytics) service.AddAnalyticsGame(new AppMetricaAnalyticsGame(service, analytics));
    }

    protected override void InstallAnalyticsMediationAds(IAnalyticsMediationAdsService service)
    {
        // Without a service there is nothing to send to, so no ad adapter is registered. A missing
        // manager is tolerated: game is then null, which both adapter constructors accept.
        if (Service is not { } analytics) return;
        var game = AnalyticsManager?.AnalyticsGameService;
        InstallAnalyticsMediationAds(new AppMetricaAnalyticsMediationInterAds(game, analytics), AdType.Interstitial);
        InstallAnalyticsMediationAds(new AppMetricaAnalyticsMediationRewardedAds(game, analytics), AdType.RewardedVideo);
    }

    protected override void InstallAnalyticsIap(IAnalyticsInAppPurchasesService service)
    {
        if (Service is not { } analytics) return;
        var adapter = new AppMetricaPurchasesAnalytics(analytics, new AppMetricaPurchasesAnalyticsConstants());
        // The settings hold the mask as a plain value, so it is cast to the flags type. The filter
        // is set before the adapter is bound and registered, so no purchase can reach it
        // unfiltered.
        adapter.SetFilter((PurchaseEventsMask)(ServiceSettings ?? Zorvane.Settings.AppMetricaSettings).PurchasesEventsMask);
        ServiceLocator.Bind<AppMetricaPurchasesAnalytics>().FromInstance(adapter);
        service.AddAnalyticsInAppPurchases(adapter);
    }

    protected override void InstallDeepLinkAnalytics(IDeepLinkAnalyticsService service)
    {
        if (Service is { } analytics) service.AddDeepLinkAnalytics(new AppMetricaDeeplinkAnalytics(analytics));
    }
}

public static class AppMetricaAnalyticsConfiguration
{
    public static void Configure() => Zorvane.ServiceLocator.AddInstaller(new AppMetricaInstaller());
}
