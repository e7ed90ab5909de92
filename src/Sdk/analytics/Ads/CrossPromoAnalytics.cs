/*
 * Routes cross-promotion ad events to analytics adapters and turns them into named events with
 * parameter dictionaries. The service keeps adapters grouped by ad type, and each ad report is
 * passed to the adapters registered under the record's type. The abstract classes are bases for
 * such adapters: one with empty handlers, and two, for banners and in-game ads, that build the
 * events and send them through IAnalytics. Both of these keep a running number that ties clicks
 * and errors to the latest counted event. An adapter has to be registered before a report is made,
 * because reports are not stored or replayed.
 */
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Analytics.Abstraction;

namespace ZorvaneSDK.Module.Analytics.Implementation;

/// <summary>
/// The first eight constants are event names and the remaining five are parameter keys. The strings
/// go out with the events, so changing one changes what is reported. Constants are also copied into
/// assemblies that use them at compile time, so those need a rebuild after a change. Banner
/// visibility and banner clicks take their event names from AdAnalyticsEvents instead.
/// </summary>
public static class CrossPromoEvents
{
    public const string BannerShow = "ad_banner_show_cp";
    public const string BannerHide = "ad_banner_hide_cp";
    public const string BannerShowError = "ad_banner_show_error_cp";
    public const string InGameAdsVisible = "ad_ingameads_visible";
    public const string InGameAdsShow = "ad_ingameads_show_cp";
    public const string InGameAdsClick = "ad_ingameads_click";
    public const string InGameAdsShowError = "ad_ingameads_show_error_cp";
    public const string InGameAdsTimeout = "ad_ingameads_timeout_cp";
    public const string CreativeId = "creative_id";
    public const string Source = "source";
    public const string Error = "error";
    public const string Retry = "retry";
    public const string Timeout = "timeout";
}

/// <summary>The cross-promotion domain; this game has no cross-promotion ads, so it stays idle.</summary>
public sealed class AnalyticsCrossPromoAdsService : IAnalyticsCrossPromoAdsService, IAnalyticsCrossPromoAds, IAnalyticsAdMediations
{
    /// <summary>
    /// A type gets an entry only when its first adapter arrives, so a missing key means nobody
    /// listens for that type. The sets drop a repeated registration of an equal adapter, which
    /// would otherwise receive each event twice.
    /// </summary>
    private readonly Dictionary<AdType, HashSet<IAnalyticsCrossPromoAds>> _adsByAdType = new();
    private readonly HashSet<IAnalyticsAdMediations> _adMediations = new();

    /// <summary>
    /// Registers the adapter for one ad type only. To hear several types, the same adapter has to
    /// be added once for each.
    /// </summary>
    public void AddAnalyticsCrossPromoAds(IAnalyticsCrossPromoAds adapter, AdType adType)
    {
        // Refusing services matters because this class is itself an IAnalyticsCrossPromoAds:
        // registered in its own set, it would forward each report to itself without end.
        if (adapter is null or IAnalyticsCrossPromoAdsService) return;
        if (!_adsByAdType.TryGetValue(adType, out var set)) _adsByAdType[adType] = set = new HashSet<IAnalyticsCrossPromoAds>();
        set.Add(adapter);
    }

    public void AddAnalyticsAdMediations(IAnalyticsAdMediations adapter)
    {
        // Null and both kinds of service are skipped silently, so the caller gets no sign that
        // nothing was added.
        if (adapter is null or IAnalyticsMediationAdsService or IAnalyticsCrossPromoAdsService) return;
        _adMediations.Add(adapter);
    }

    /// <summary>
    /// Each report below follows the same pattern: the record's ad type picks the adapters, and the
    /// lambda repeats the same call on each of them. The record must not be null, since its type is
    /// read first.
    /// </summary>
    public void SendAdVisibilityChanged(ICrossPromoAdActionParams record, bool isVisible) => FanOut(record, a => a.SendAdVisibilityChanged(record, isVisible));
    public void SendAdClicked(ICrossPromoAdActionParams record) => FanOut(record, a => a.SendAdClicked(record));
    public void SendAdShow(ICrossPromoAdActionParams record) => FanOut(record, a => a.SendAdShow(record));
    public void SendAdImpressionReceived(ICrossPromoAdActionParams record) => FanOut(record, a => a.SendAdImpressionReceived(record));
    public void SendAdClosed(ICrossPromoAdActionParams record) => FanOut(record, a => a.SendAdClosed(record));
    public void SendAdPlayError(ICrossPromoAdActionParams record) => FanOut(record, a => a.SendAdPlayError(record));
    public void SendAdLoadingTimeout(ICrossPromoAdActionParams record) => FanOut(record, a => a.SendAdLoadingTimeout(record));

    // Start-up reports do not travel through the cross-promotion domain.
    public void SendMediationInit(string mediationName, string version) { }
    public void SendMediationInitSuccess(string mediationName, string version) { }
    public void SendMediationInitFail(string mediationName, string version) { }

    /// <summary>
    /// Does nothing when the record's type has no adapters. Adapters run one after another on the
    /// caller's thread, in no promised order, and an exception from one ends the loop and reaches
    /// the caller.
    /// </summary>
    private void FanOut(ICrossPromoAdActionParams record, Action<IAnalyticsCrossPromoAds> call)
    {
        if (!_adsByAdType.TryGetValue(record.AdType, out var set)) return;
        // The copy lets an adapter register another one for the same type while it handles a call;
        // changing the set during a direct loop over it could throw. The newcomer first hears the
        // next event.
        foreach (var adapter in set.ToArray()) call(adapter);
    }
}

/// <summary>
/// Every handler is an empty virtual method, so a subclass overrides only the events it reports and
/// the others are dropped quietly.
/// </summary>
public abstract class AbstractAnalyticsCrossPromoAds : IAnalyticsCrossPromoAds
{
    public virtual void SendAdVisibilityChanged(ICrossPromoAdActionParams record, bool isVisible) { }
    public virtual void SendAdClicked(ICrossPromoAdActionParams record) { }
    public virtual void SendAdShow(ICrossPromoAdActionParams record) { }
    public virtual void SendAdImpressionReceived(ICrossPromoAdActionParams record) { }
    public virtual void SendAdClosed(ICrossPromoAdActionParams record) { }
    public virtual void SendAdPlayError(ICrossPromoAdActionParams record) { }
    public virtual void SendAdLoadingTimeout(ICrossPromoAdActionParams record) { }
}

/// <summary>
/// Reports banner events. Impressions and loading timeouts are not overridden, so they keep the
/// empty base handlers and send nothing.
/// </summary>
public abstract class AbstractAnalyticsCrossPromoBannerAdsWithCounters : AbstractAnalyticsCrossPromoAds
{
    protected readonly IAnalytics Analytics;

    protected AbstractAnalyticsCrossPromoBannerAdsWithCounters(IAnalytics analytics) => Analytics = analytics;

    /// <summary>
    /// Counts the shows seen by this instance, starting at 0. Only a subclass can set it from
    /// outside this class's own code, for example to continue from an earlier value.
    /// </summary>
    public int Number { get; protected set; }

    public override void SendAdVisibilityChanged(ICrossPromoAdActionParams record, bool isVisible) =>
        Analytics.SendEvent(AdAnalyticsEvents.BannerVisible, new Dictionary<string, object?>
        {
            [AdAnalyticsEvents.Visible] = isVisible ? AdAnalyticsEvents.On : AdAnalyticsEvents.Off,
            [AdAnalyticsEvents.Placement] = record.Placement,
        }, false);

    /// <summary>
    /// Carries the number of the latest show without raising it: after two shows, a click reports
    /// 2. Clicks pass true as the last SendEvent argument, while the other events here pass false.
    /// </summary>
    public override void SendAdClicked(ICrossPromoAdActionParams record) =>
        Analytics.SendEvent(AdAnalyticsEvents.BannerClick, new Dictionary<string, object?>
        {
            [AdAnalyticsEvents.Med] = record.MediationName,
            [AdAnalyticsEvents.Num] = Number,
            [CrossPromoEvents.CreativeId] = record.CreativeId,
            [AdAnalyticsEvents.Placement] = record.Placement,
        }, true);

    public override void SendAdShow(ICrossPromoAdActionParams record)
    {
        // Raised before the event is built, so the first show reports 1, not 0.
        Number += 1;
        Analytics.SendEvent(CrossPromoEvents.BannerShow, new Dictionary<string, object?>
        {
            [AdAnalyticsEvents.Num] = Number,
            [CrossPromoEvents.CreativeId] = record.CreativeId,
            [CrossPromoEvents.Source] = record.SourceType,
        }, false);
    }

    public override void SendAdClosed(ICrossPromoAdActionParams record) => Analytics.SendEvent(CrossPromoEvents.BannerHide, null, false);

    /// <summary>
    /// A failed play does not raise the counter. It reports the number of the last successful show,
    /// or 0 if there has been none.
    /// </summary>
    public override void SendAdPlayError(ICrossPromoAdActionParams record) =>
        Analytics.SendEvent(CrossPromoEvents.BannerShowError, new Dictionary<string, object?>
        {
            [AdAnalyticsEvents.Num] = Number,
            [CrossPromoEvents.CreativeId] = record.CreativeId,
            [CrossPromoEvents.Source] = record.SourceType,
            [CrossPromoEvents.Error] = record.ErrorMessage,
        }, false);
}

/// <summary>
/// Reports in-game ad events with a counter separate from the banner one. Closing and impressions
/// are left to the empty base handlers.
/// </summary>
public abstract class AbstractAnalyticsCrossPromoInGameAdsWithCounters : AbstractAnalyticsCrossPromoAds
{
    protected readonly IAnalytics Analytics;

    protected AbstractAnalyticsCrossPromoInGameAdsWithCounters(IAnalytics analytics) => Analytics = analytics;

    /// <summary>
    /// Counts shows and loading timeouts together, so it is not a pure show count. A show, a
    /// timeout and another show report 1, 2 and 3.
    /// </summary>
    public int Number { get; protected set; }

    public override void SendAdVisibilityChanged(ICrossPromoAdActionParams record, bool isVisible) =>
        Analytics.SendEvent(CrossPromoEvents.InGameAdsVisible, new Dictionary<string, object?>
        {
            [AdAnalyticsEvents.Visible] = isVisible ? AdAnalyticsEvents.On : AdAnalyticsEvents.Off,
            [AdAnalyticsEvents.Placement] = record.Placement,
        }, false);

    /// <summary>
    /// Uses the current number unchanged. If a timeout came after the last show, the click carries
    /// the timeout's number: show 1, timeout 2, click 2.
    /// </summary>
    public override void SendAdClicked(ICrossPromoAdActionParams record) =>
        Analytics.SendEvent(CrossPromoEvents.InGameAdsClick, new Dictionary<string, object?>
        {
            [AdAnalyticsEvents.Num] = Number,
            [CrossPromoEvents.CreativeId] = record.CreativeId,
            [AdAnalyticsEvents.Placement] = record.Placement,
        }, true);

    public override void SendAdShow(ICrossPromoAdActionParams record)
    {
        Number += 1;
        Analytics.SendEvent(CrossPromoEvents.InGameAdsShow, new Dictionary<string, object?>
        {
            [AdAnalyticsEvents.Num] = Number,
            [CrossPromoEvents.CreativeId] = record.CreativeId,
            [CrossPromoEvents.Source] = record.SourceType,
        }, false);
    }

    /// <summary>
    /// Leaves the counter alone, unlike a loading timeout, so an error shares its number with the
    /// show or timeout before it.
    /// </summary>
    public override void SendAdPlayError(ICrossPromoAdActionParams record) =>
        Analytics.SendEvent(CrossPromoEvents.InGameAdsShowError, new Dictionary<string, object?>
        {
            [AdAnalyticsEvents.Num] = Number,
            [CrossPromoEvents.CreativeId] = record.CreativeId,
            [CrossPromoEvents.Source] = record.SourceType,
            [CrossPromoEvents.Error] = record.ErrorMessage,
        }, false);

    public override void SendAdLoadingTimeout(ICrossPromoAdActionParams record)
    {
        // A timeout takes a number of its own, so the next show continues after it.
        Number += 1;
        Analytics.SendEvent(CrossPromoEvents.InGameAdsTimeout, new Dictionary<string, object?>
        {
            [AdAnalyticsEvents.Num] = Number,
            [CrossPromoEvents.CreativeId] = record.CreativeId,
            [CrossPromoEvents.Source] = record.SourceType,
            [CrossPromoEvents.Retry] = record.Retry,
            [CrossPromoEvents.Timeout] = record.Timeout,
        }, false);
    }
}
