/*
 * Translates framework analytics calls into AppsFlyer events and SDK calls. Level and watched-ad
 * milestones go through IAnalytics.SendEvent, whereas ad revenue, purchases and cross-promotion
 * impressions call AppsFlyerSdk directly and are logged separately. The purchase connector is an
 * optional module bound by Configure when its setting is on; its Init attaches a component whose
 * callbacks are republished as static events. The same setting makes the purchase adapter skip its
 * own report, so the two sides must keep reading it alike.
 */
using System.Globalization;
using Engine.Core;
using Vendors.AppsFlyer;
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Analytics.Data;
using ZorvaneSDK.Module.Analytics.Implementation;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Utilities;

namespace ZorvaneSDK.Module.AppsFlyer;

/// <summary>Numbered level milestones: af_level_achieved5, 10, 15 and 20.</summary>
public sealed class AppsFlyerAnalyticsGame : AbstractAnalyticsGame
{
    public const string LevelAchievedEventName = "af_level_achieved";

    public AppsFlyerAnalyticsGame(IAnalyticsGameService analyticsGameService, IAnalytics analytics)
        : base(analyticsGameService, analytics, AnalyticsOverridableModule.AppsFlyer)
    {
    }

    /// <summary>
    /// Failed levels send nothing, and level starts are silenced by the empty override below, so
    /// the empty start and fail names are not meant to reach the SDK.
    /// </summary>
    protected override bool IsSendFailedLevelEventsEnabled => false;
    protected override string LevelStartEventName => "";
    protected override string LevelCompleteEventName => LevelAchievedEventName;
    protected override string LevelFailEventName => "";
    protected override int NotifyEveryNEvent => 5;
    protected override int MaxNotifyLevel => AppsFlyerConstants.MaxNotifyLevel;

    public override void NotifyLevelStart(int level, string levelId, IDictionary<string, object?>? data)
    {
    }

    /// <summary>
    /// The number is part of the event name rather than a property: level 10 becomes
    /// "af_level_achieved10". The invariant culture keeps the name identical across device
    /// languages.
    /// </summary>
    protected override string GetLevelCompleteEventName(int level, bool completed) =>
        LevelAchievedEventName + level.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Every completed level as "af_level_achieved" with "af_level".</summary>
public sealed class AppsFlyerAnalyticsGameNew : AbstractAnalyticsGame
{
    public const string LevelParameter = "af_level";

    public AppsFlyerAnalyticsGameNew(IAnalyticsGameService analyticsGameService, IAnalytics analytics)
        : base(analyticsGameService, analytics, AnalyticsOverridableModule.None)
    {
    }

    /// <summary>
    /// With a step of 1 and no upper level, the milestone thinning of AppsFlyerAnalyticsGame does
    /// not apply here, and a level completed again is reported again.
    /// </summary>
    protected override bool IgnoreLastNotifiedLevelCompleteValue => true;
    protected override bool IsSendFailedLevelEventsEnabled => false;
    protected override string LevelStartEventName => "";
    protected override string LevelCompleteEventName => AppsFlyerAnalyticsGame.LevelAchievedEventName;
    protected override string LevelFailEventName => "";
    protected override int NotifyEveryNEvent => 1;
    protected override int MaxNotifyLevel => int.MaxValue;

    public override void NotifyLevelStart(int level, string levelId, IDictionary<string, object?>? data)
    {
    }

    public override void NotifyLevelCompleted(int level, string levelId, bool completed, IDictionary<string, object?>? data)
    {
        // Decides whether the map can be borrowed from EventMaps, which requires that the service
        // does not hold on to it. The finally block below returns it only in that case, even if
        // sending throws.
        bool kept = AbstractAnalyticsService.LeavesMapsGiven(analytics);
        var properties = kept ? EventMaps.Take() : new Dictionary<string, object?>();
        try
        {
            // The caller's entries are copied, so the caller's map stays untouched. Add throws on
            // a key already present, so the borrowed map has to start empty.
            if (data is not null)
                foreach (var (key, value) in data) properties.Add(key, value);
            // Written last and by indexer, so the real level replaces any "af_level" supplied in
            // data.
            properties[LevelParameter] = EventMaps.Boxed(level);
            base.NotifyLevelCompleted(level, levelId, completed, properties);
        }
        finally { if (kept) EventMaps.Give(properties); }
    }
}

/// <summary>Milestones of fully watched ads and ad revenue.</summary>
public sealed class AppsFlyerAnalyticsMediationAds : AbstractAnalyticsMediationAds
{
    /// <summary>
    /// Null when no override is configured. IsShouldNotify receives it as is, next to the default
    /// maximum.
    /// </summary>
    private readonly HashSet<int>? _rewardedEventsOverride;
    private readonly HashSet<int>? _interstitialEventsOverride;

    public AppsFlyerAnalyticsMediationAds(IAnalyticsMediationAdsService analyticsMediationAdsService, IAnalytics analytics)
        : base(analyticsMediationAdsService, analytics)
    {
        if (GetConstantsOverride(AnalyticsOverridableModule.AppsFlyer) is { } overrides)
        {
            _rewardedEventsOverride = overrides.RewardedEventsOverrideHash;
            _interstitialEventsOverride = overrides.InterstitialEventsOverrideHash;
        }
    }

    public override void SendAdFullyWatched(IMediationAdActionParams record)
    {
        switch (record.AdType)
        {
            case AdType.RewardedVideo:
            {
                // The adapter keeps no counter of its own: the ads service supplies the total of
                // full views. A total of 5 that passes IsShouldNotify sends the reward event name
                // with "5" appended; other totals send nothing.
                int count = AnalyticsMediationAdsService.GetFullViewsCount(AdType.RewardedVideo);
                if (IsShouldNotify(count, AppsFlyerConstants.MaxRewardedVideosCount, _rewardedEventsOverride))
                    analytics.SendEvent(AppsFlyerConstants.AdRewardEventName + count.ToString(CultureInfo.InvariantCulture), null, false);
                break;
            }
            case AdType.Interstitial:
            {
                // Interstitials have their own total, maximum and override set, so watching
                // rewarded videos does not move this milestone.
                int count = AnalyticsMediationAdsService.GetFullViewsCount(AdType.Interstitial);
                if (IsShouldNotify(count, AppsFlyerConstants.MaxInterstitialsCount, _interstitialEventsOverride))
                    analytics.SendEvent(AppsFlyerConstants.AdInterstitialEventName + count.ToString(CultureInfo.InvariantCulture), null, false);
                break;
            }
            default:
                Zorvane.Logger.LogWarning(string.Format("{0}: Not supported AdType ({1})", nameof(AppsFlyerAnalyticsMediationAds), record.AdType));
                break;
        }
    }

    // Straight to the SDK's revenue call: the attribution filter does not apply to revenue.
    public override void SendAdImpressionReceived(IMediationAdActionParams record)
    {
        // The currency is fixed to US dollars, so record.Revenue has to be in dollars already;
        // nothing is converted here. A missing network name becomes an empty string.
        var data = new AFAdRevenueData(record.AdNetworkName ?? "", MediationOf(record.MediationName), "USD", record.Revenue);
        Zorvane.Logger.LogEvent(AppsFlyerConstants.ServiceName, string.Format(CultureInfo.InvariantCulture,
            "Revenue: Format: {0}, Mediation: {1}, AdNetwork: {2}, Revenue: {3}", record.AdTypeName, record.MediationName, record.AdNetworkName, record.Revenue),
            (IDictionary<string, object?>?)null);
        AppsFlyerSdk.logAdRevenue(data, null);
    }

    /// <summary>
    /// Matching is exact and case-sensitive. An unknown or null name logs an error but still yields
    /// Custom, so the revenue is reported rather than lost.
    /// </summary>
    public static MediationNetwork MediationOf(string? mediationName)
    {
        switch (mediationName)
        {
            case "IronSource": return MediationNetwork.IronSource;
            case "AppLovin": return MediationNetwork.ApplovinMax;
            case "Editor": return MediationNetwork.Custom;
            default:
                Zorvane.Logger.LogError("Not supported mediation: " + mediationName + ".");
                return MediationNetwork.Custom;
        }
    }
}

/// <summary>Only a successful purchase acts; this game has no real-money purchases.</summary>
public sealed class AppsFlyerAnalyticsInAppPurchases : IAnalyticsInAppPurchases
{
    /// <summary>
    /// May be null; the SDK call then gets null as its callback component and the purchase is still
    /// submitted.
    /// </summary>
    private readonly IAppsFlyerListener? _listener;

    public AppsFlyerAnalyticsInAppPurchases(IAppsFlyerListener? listener) => _listener = listener;

    public void LogStoreShow() { }
    public void LogOfferShow(string offerType, string offerName, string productName) { }
    public void LogPurchaseInit(string placement, string productId, string productName, string currencyCode, string localizedPrice, double realPrice) { }
    public void LogPurchaseError(string placement, string errorMessage, string productId, string productName, string currencyCode, string localizedPrice, double realPrice) { }

    public void LogPurchaseSuccess(string placement, string transactionId, string productId, string productName, string productType,
        string currencyCode, string localizedPrice, double realPrice, string receipt, bool isSandbox, string googlePlayAppPublicKey,
        string androidPurchaseSignature, string androidPurchaseJson)
    {
        var settings = Zorvane.ServiceLocator.Resolve<AppsFlyerSettings>() ?? Zorvane.Settings.AppsFlyerSettings;
        // With the connector on, this returns before the SDK call, leaving the purchase to the
        // connector and writing only a log line.
        if (settings.PurchaseConnectorEnabledAndroid)
        {
            Zorvane.Logger.LogEvent(AppsFlyerConstants.ServiceName,
                "Event af_purchase (productId: " + productId + ") is skipped due to AppsFlyer.PurchaseConnector being enabled", (IDictionary<string, object?>?)null);
            return;
        }
        // The SDK validates with the store key, signature and purchase JSON. The formatted
        // localizedPrice is what is passed as the price; realPrice, receipt and isSandbox are not
        // used.
        AppsFlyerSdk.validateAndSendInAppPurchase(googlePlayAppPublicKey, androidPurchaseSignature, androidPurchaseJson, localizedPrice, currencyCode, null,
            _listener?.Component);
        Zorvane.Logger.LogEvent(AppsFlyerConstants.ServiceName, "af_purchase (productId: " + productId + ")", (IDictionary<string, object?>?)null);
    }
}

/// <summary>Cross-promotion impressions, recorded through the SDK's own call.</summary>
public sealed class AppsFlyerAnalyticsCrossPromoAds : AbstractAnalyticsCrossPromoAds
{
    private readonly IAnalytics _analytics;

    public AppsFlyerAnalyticsCrossPromoAds(IAnalytics analytics) => _analytics = analytics;

    public override void SendAdImpressionReceived(ICrossPromoAdActionParams record)
    {
        // Missing names become empty strings because the SDK map holds non-null text. The site id
        // is this application's product name, identifying where the promotion was shown.
        var parameters = new Dictionary<string, string>
        {
            [AppsFlyerConstants.AdSetParameter] = record.AdTypeName ?? "",
            [AppsFlyerConstants.AdParameter] = record.CreativeName ?? "",
            [AppsFlyerConstants.AdIdParameter] = record.CreativeId ?? "",
            [AppsFlyerConstants.SiteIdParameter] = Application.ProductName,
        };
        AppsFlyerSdk.recordCrossPromoteImpression(record.PlatformAppId ?? "", record.CampaignName ?? "", parameters);
        // A separate map is built for the log, since the app id and campaign are arguments of the
        // SDK call and not part of parameters.
        var logged = new Dictionary<string, string>
        {
            [AppsFlyerConstants.AppIdParameter] = record.PlatformAppId ?? "",
            [AppsFlyerConstants.CampaignParameter] = record.CampaignName ?? "",
        };
        foreach (var (key, value) in parameters) logged[key] = value;
        Zorvane.Logger.LogEvent(AppsFlyerConstants.ServiceName, AppsFlyerConstants.CrossPromoImpressionEventName, logged);
    }
}

/// <summary>
/// The purchase connector. This build has no store, so it only logs its start; it is bound only when the settings
/// turn it on.
/// </summary>
public sealed class AppsFlyerPurchaseConnectorModule : AbstractAppsFlyerModule
{
    public override void Init()
    {
        Zorvane.Logger.LogInfo("AppsFlyer.PurchaseConnector Init.");
        // The component goes on the same scene object as the main listener, so that callbacks
        // addressed to that object find it. Init therefore needs the listener in place first;
        // otherwise it logs an error and attaches nothing.
        if (listener?.Component is { } component) component.SceneObject.AddComponent<PurchaseConnectorListener>();
        else Zorvane.Logger.LogError("AppsFlyer.PurchaseConnector: AppsFlyerListener must be non-null with a valid component");
    }

    public override void Start() => Zorvane.Logger.LogInfo("AppsFlyer.PurchaseConnector Start.");
}

/// <summary>Receives the purchase connector's validation callbacks.</summary>
public sealed class PurchaseConnectorListener : Component
{
    /// <summary>
    /// The vendor plugin's callback names are kept in their own casing, because callbacks of this
    /// kind are matched by method name.
    /// </summary>
    public void didReceivePurchaseRevenueValidationInfo(string info) => AppsFlyerPurchaseConnectorEvents.OnValidationInfo(info);
    public void didReceivePurchaseRevenueError(string error) => AppsFlyerPurchaseConnectorEvents.OnError(error);
}

public static class AppsFlyerPurchaseConnectorEvents
{
    /// <summary>
    /// Static events hold their subscribers for the life of the process, so a short-lived
    /// subscriber must unsubscribe itself.
    /// </summary>
    public static event Action<string>? DidReceivePurchaseRevenueValidationInfo;
    public static event Action<string>? DidReceivePurchaseRevenueError;

    internal static void OnValidationInfo(string info)
    {
        // Empty validation info is dropped before logging and raises no event, while OnError
        // forwards even an empty message.
        if (string.IsNullOrEmpty(info)) return;
        Zorvane.Logger.LogInfo("AppsFlyerPurchaseConnectorEvents: didReceivePurchaseRevenueValidationInfo: " + info);
        DidReceivePurchaseRevenueValidationInfo?.Invoke(info);
    }

    internal static void OnError(string error)
    {
        Zorvane.Logger.LogInfo("AppsFlyerPurchaseConnectorEvents: didReceivePurchaseRevenueError: " + error);
        DidReceivePurchaseRevenueError?.Invoke(error);
    }
}

public static class AppsFlyerPurchaseConnectorConfiguration
{
    public static void Configure()
    {
        // Binds nothing when the setting is off. The setting is read only at this call, so
        // changing it later does not add or remove the module.
        if (!Zorvane.Settings.AppsFlyerSettings.PurchaseConnectorEnabledAndroid) return;
        Zorvane.ServiceLocator.Bind<IAppsFlyerModule>().AsSingleton<AppsFlyerPurchaseConnectorModule>();
    }
}
