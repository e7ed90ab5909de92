/*
 * Turns ad callbacks into analytics events for mediation, banner, interstitial, rewarded and
 * cross-promotion ads. Each adapter extends an abstract base and changes it in one of two ways: an
 * empty override silences a callback, and a filled one replaces the inherited handling. Callbacks
 * without an override here keep the base behaviour. The mediation ad adapters share the inherited
 * Retry and Number counters, which must still be moved by hand where an override skips the base.
 * Destroy events start from the base's CreateParameters map, gain their details in
 * WispDestroyEvents, and go out through the analytics service unforced.
 */
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Analytics.Implementation;

namespace ZorvaneSDK.Module.WispAnalytics;

/// <summary>Mediation start-up: success, error and the custom bidding adapters, but no start event.</summary>
public sealed class WispAnalyticsAdMediations : AbstractAnalyticsAdMediations
{
    public WispAnalyticsAdMediations(IAnalytics analytics) : base(analytics)
    {
    }

    /// <summary>
    /// The empty body stops the call here: no event is sent and the base class is not reached.
    /// </summary>
    public override void SendMediationInit(string mediationName, string version)
    {
    }
}

/// <summary>Banners: requests, load errors and revenue; a load only moves the counters.</summary>
public sealed class WispAnalyticsMediationBannerAds : AbstractAnalyticsMediationBannerAdsWithCounters
{
    /// <summary>
    /// The game service may be null, because the installer reads it through a manager that may not
    /// exist yet.
    /// </summary>
    public WispAnalyticsMediationBannerAds(IAnalyticsGameService? analyticsGameService, IAnalytics analytics) : base(analyticsGameService, analytics)
    {
    }

    /// <summary>
    /// The base is not called, so its load handling does not run and the counters have to be
    /// advanced here.
    /// </summary>
    public override void SendAdLoaded(IMediationAdActionParams record)
    {
        // With Retry at 2 and Number at 4, a load leaves them at 0 and 5.
        Retry = 0;
        Number += 1;
    }

    public override void SendAdShow(IMediationAdActionParams record)
    {
    }

    public override void SendAdClosed(IMediationAdActionParams record)
    {
    }

    public override void SendAdClicked(IMediationAdActionParams record)
    {
    }
}

/// <summary>Interstitials: no show or click events, a close only moves the counters, and the destroy events.</summary>
public sealed class WispAnalyticsMediationInterAds : AbstractAnalyticsMediationInterAdsWithCounters
{
    public WispAnalyticsMediationInterAds(IAnalyticsGameService? analyticsGameService, IAnalytics analytics) : base(analyticsGameService, analytics)
    {
    }

    public override void SendAdShow(IMediationAdActionParams record)
    {
    }

    public override void SendAdClicked(IMediationAdActionParams record)
    {
    }

    /// <summary>
    /// Stands in for the base's close handling. The count moves on close here, whereas the banner
    /// adapter moves it on load.
    /// </summary>
    public override void SendAdClosed(IMediationAdActionParams record)
    {
        Retry = 0;
        // A destroy reported after this carries the new number: closing at 3 makes it 4, and the
        // destroy event then says 4.
        Number += 1;
    }

    public override void SendAdTryDestroy(IMediationAdActionParams record) =>
        analytics.SendEvent(AdTryDestroyEventName, WispDestroyEvents.Parameters(CreateParameters(record, false, true, true), record, Number, false), false);

    /// <summary>
    /// Clears Retry but leaves Number alone, so a close followed by a destroy advances the count
    /// once.
    /// </summary>
    public override void SendAdDestroy(IMediationAdActionParams record)
    {
        Retry = 0;
        analytics.SendEvent(AdDestroyEventName, WispDestroyEvents.Parameters(CreateParameters(record, false, true, true), record, Number, false), false);
    }

    /// <summary>
    /// Both counters stay as they are on a failure; the final true adds the error code and text.
    /// </summary>
    public override void SendAdDestroyFailed(IMediationAdActionParams record) =>
        analytics.SendEvent(AdDestroyFailedEventName, WispDestroyEvents.Parameters(CreateParameters(record, false, true, true), record, Number, true), false);
}

/// <summary>Rewarded videos: no show, fully-watched, click or needed events, a close only moves the counters, and
/// the destroy events.</summary>
public sealed class WispAnalyticsMediationRewardedAds : AbstractAnalyticsMediationRewardedAdsWithCounters
{
    public WispAnalyticsMediationRewardedAds(IAnalyticsGameService? analyticsGameService, IAnalytics analytics) : base(analyticsGameService, analytics)
    {
    }

    public override void SendAdShow(IMediationAdActionParams record)
    {
    }

    public override void SendAdFullyWatched(IMediationAdActionParams record)
    {
    }

    public override void SendAdClicked(IMediationAdActionParams record)
    {
    }

    public override void SendAdNeeded(IMediationAdActionParams record)
    {
    }

    /// <summary>
    /// Without these two lines a closed video would leave the counters unchanged, since the base is
    /// not called.
    /// </summary>
    public override void SendAdClosed(IMediationAdActionParams record)
    {
        Retry = 0;
        Number += 1;
    }

    public override void SendAdTryDestroy(IMediationAdActionParams record) =>
        analytics.SendEvent(AdTryDestroyEventName, WispDestroyEvents.Parameters(CreateParameters(record, false, true, true), record, Number, false), false);

    /// <summary>
    /// As for interstitials, the number sent is the one left by the last counter change, and it is
    /// not advanced here.
    /// </summary>
    public override void SendAdDestroy(IMediationAdActionParams record)
    {
        Retry = 0;
        analytics.SendEvent(AdDestroyEventName, WispDestroyEvents.Parameters(CreateParameters(record, false, true, true), record, Number, false), false);
    }

    public override void SendAdDestroyFailed(IMediationAdActionParams record) =>
        analytics.SendEvent(AdDestroyFailedEventName, WispDestroyEvents.Parameters(CreateParameters(record, false, true, true), record, Number, true), false);
}

/// <summary>
/// Shared by the interstitial and rewarded adapters so that their destroy events have the same
/// shape. It holds no state.
/// </summary>
internal static class WispDestroyEvents
{
    /// <summary>After "med" and "ad_network": "num", "adUnitId" when there is one, "creative_id", "revenue", and
    /// for a failure "errcode" and "errtext".</summary>
    public static Dictionary<string, object?> Parameters(Dictionary<string, object?> medAndNetwork, IMediationAdActionParams record, int number, bool withError)
    {
        // The map passed in is extended and returned, not copied, so the caller must hand over one
        // it does not need unchanged.
        var p = medAndNetwork;
        p[AdAnalyticsEvents.Num] = number;
        // A missing ad unit leaves the key out, whereas a null creative id below still gives a key
        // with a null value.
        if (!string.IsNullOrEmpty(record.AdUnitId)) p[AdAnalyticsEvents.AdUnitId] = record.AdUnitId;
        p[AdAnalyticsEvents.CreativeId] = record.CreativeId;
        p[AdAnalyticsEvents.Revenue] = record.Revenue;
        if (withError)
        {
            p[AdAnalyticsEvents.ErrCode] = record.ErrorCode;
            p[AdAnalyticsEvents.ErrText] = record.ErrorMessage;
        }
        return p;
    }
}

/// <summary>Cross-promotion banners: only the play error is sent.</summary>
public sealed class WispAnalyticsCrossPromoBannerAds : AbstractAnalyticsCrossPromoBannerAdsWithCounters
{
    public WispAnalyticsCrossPromoBannerAds(IAnalytics analytics) : base(analytics)
    {
    }

    public override void SendAdVisibilityChanged(ICrossPromoAdActionParams record, bool isVisible)
    {
    }

    public override void SendAdClicked(ICrossPromoAdActionParams record)
    {
    }

    public override void SendAdShow(ICrossPromoAdActionParams record)
    {
    }

    public override void SendAdClosed(ICrossPromoAdActionParams record)
    {
    }
}

/// <summary>
/// Overrides nothing, so its events are those of the base class; the installer registers it for
/// in-game ads.
/// </summary>
public sealed class WispAnalyticsCrossPromoInGameAds : AbstractAnalyticsCrossPromoInGameAdsWithCounters
{
    public WispAnalyticsCrossPromoInGameAds(IAnalytics analytics) : base(analytics)
    {
    }
}
