/*
 * Turns ad happenings into named analytics events. AnalyticsMediationAdsService takes a record,
 * finds the adapters registered under its exact ad type and calls the same method on each;
 * mediation start-up and custom-adapter reports go to two further sets. The abstract adapters
 * build a parameter dictionary and pass it to one vendor's IAnalytics.SendEvent, mostly under
 * names from AdAnalyticsEvents. The counted ones also hold an ad number and a retry count, which
 * change only after an event has been sent, so the order of calls decides which numbers are
 * reported.
 */
using System.Globalization;
using Engine.Core;
using Engine.Data;
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Analytics.Data;
using ZorvaneSDK.Utilities;

namespace ZorvaneSDK.Module.Analytics.Implementation;

/// <summary>
/// Event names and parameter keys exactly as vendors receive them, so editing a value renames the
/// event in their data while the code still compiles. Constants are copied into assemblies built
/// against this one, so those must be rebuilt after a change.
/// </summary>
public static class AdAnalyticsEvents
{
    public const string MediationInit = "med_sdk_init";
    public const string MediationInitSuccess = "med_sdk_init_success";
    public const string MediationInitError = "med_sdk_init_error";

    /// <summary>
    /// In these four templates {0} is filled with ShortName of the ad type: Banner gives
    /// custom_ad_banner_request. Without the placeholder all types would share one name.
    /// </summary>
    public const string CustomAdapterRequest = "custom_ad_{0}_request";
    public const string CustomAdapterResponse = "custom_ad_{0}_response";
    public const string CustomAdapterResponseError = "custom_ad_{0}_response_error";
    public const string CustomAdapterResponseTimeout = "custom_ad_{0}_response_timeout";

    public const string BannerRequest = "ad_banner_request";
    public const string BannerResponse = "ad_banner_response";
    public const string BannerResponseError = "ad_banner_response_error";
    public const string BannerIlrd = "ad_banner_ilrd";
    public const string BannerVisible = "ad_banner_visible";
    public const string BannerClick = "ad_banner_click";

    public const string InterRequest = "ad_inter_request";
    public const string InterResponse = "ad_inter_response";
    public const string InterResponseError = "ad_inter_response_error";
    public const string InterNeeded = "ad_inter_needed";
    public const string InterTryShow = "ad_inter_try_show";
    public const string InterShow = "ad_inter_show";
    public const string InterShowError = "ad_inter_show_error";
    public const string InterIlrd = "ad_inter_ilrd";
    public const string InterClose = "ad_inter_close";
    public const string InterClick = "ad_inter_click";
    public const string InterTryDestroy = "ad_inter_try_destroy";
    public const string InterDestroy = "ad_inter_destroy";
    public const string InterDestroyError = "ad_inter_destroy_error";

    public const string RewardRequest = "ad_reward_request";
    public const string RewardResponse = "ad_reward_response";
    public const string RewardResponseError = "ad_reward_response_error";
    public const string RewardNeeded = "ad_reward_needed";
    public const string RewardTryShow = "ad_reward_try_show";
    public const string RewardShow = "ad_reward_show";
    public const string RewardShowError = "ad_reward_show_error";
    public const string RewardIlrd = "ad_reward_ilrd";
    public const string RewardClose = "ad_reward_close";
    public const string RewardClick = "ad_reward_click";
    public const string RewardFull = "ad_reward_full";
    public const string RewardTryDestroy = "ad_reward_try_destroy";
    public const string RewardDestroy = "ad_reward_destroy";
    public const string RewardDestroyError = "ad_reward_destroy_error";

    public const string Med = "med";
    public const string Adapter = "adapter";
    public const string Time = "time";
    public const string Ver = "ver";
    public const string Num = "num";
    public const string Retry = "retry";
    public const string ErrCode = "errcode";
    public const string ErrText = "errtext";
    public const string Visible = "visible";
    public const string AdInCache = "ad_in_cache";
    public const string Placement = "placement";
    public const string AdNetwork = "ad_network";
    public const string Revenue = "revenue";
    public const string CreativeId = "creative_id";
    public const string VolumeMusicValue = "volume_music_value";
    public const string VolumeMusicMuted = "volume_music_muted";
    public const string AdUnitId = "adUnitId";

    /// <summary>
    /// Banner visibility is sent as one of these two texts, not as a boolean.
    /// </summary>
    public const string On = "on";
    public const string Off = "off";

    /// <summary>The short name an ad type has in the custom-adapter event names.</summary>
    public static string ShortName(AdType type) => type switch
    {
        AdType.RewardedVideo => "reward",
        AdType.Interstitial => "inter",
        AdType.Banner => "banner",
        AdType.InGameAds => "ingameads",
        _ => "unknown",
    };
}

/// <summary>
/// The mediation ads domain: fans each ad event out to the adapters of its ad type and keeps the persisted counts
/// of fully watched interstitials and rewarded videos, which rise whether or not any adapter listens.
/// </summary>
public sealed class AnalyticsMediationAdsService : IAnalyticsMediationAdsService, IAnalyticsMediationAds, IAnalyticsAdMediationsWithCustomAdapters
{
    /// <summary>
    /// Store keys of the persisted counts. Renaming one makes its count start from 0 again, because
    /// the getter falls back to 0 for a missing key.
    /// </summary>
    public const string InterstitialWatchedCountKey = "Zorvane.InterstitialVideoCount";
    public const string RewardedVideoWatchedCountKey = "Zorvane.RewardedVideoCount";

    /// <summary>
    /// Keyed by the exact AdType value, not by single flags: an adapter registered under Banner |
    /// InGameAds (12) is not found for a Banner record (4). The sets keep an adapter added twice
    /// under one type from being called twice.
    /// </summary>
    private readonly Dictionary<AdType, HashSet<IAnalyticsMediationAds>> _analyticsAdsByAdType = new();
    private readonly HashSet<IAnalyticsAdMediations> _analyticsAdMediations = new();
    /// <summary>
    /// A subset of _analyticsAdMediations, filled in the same call, so the custom-adapter senders
    /// need no type test.
    /// </summary>
    private readonly HashSet<IAnalyticsAdMediationsWithCustomAdapters> _analyticsAdMediationsWithCustomAdapters = new();

    /// <summary>
    /// No copy is kept in a field: each read and write goes to PreferenceStore. Adding 1 therefore
    /// reads the stored value, raises it and writes it back, and the first view ever finds 0 and
    /// stores 1.
    /// </summary>
    public int InterstitialWatchedCount
    {
        get => PreferenceStore.GetInt(InterstitialWatchedCountKey, 0);
        private set => PreferenceStore.SetInt(InterstitialWatchedCountKey, value);
    }

    /// <summary>
    /// Works like InterstitialWatchedCount under its own key. The setters are private, and
    /// IncreaseFullViews is the one method here that uses them.
    /// </summary>
    public int RewardedVideoWatchedCount
    {
        get => PreferenceStore.GetInt(RewardedVideoWatchedCountKey, 0);
        private set => PreferenceStore.SetInt(RewardedVideoWatchedCountKey, value);
    }

    /// <summary>
    /// Ignores null and any ads service. The second test matters because this class implements the
    /// adapter interfaces itself: registered in its own set, it would make SendMediationInit call
    /// itself without end.
    /// </summary>
    public void AddAnalyticsAdMediations(IAnalyticsAdMediations analyticsAdMediations)
    {
        if (analyticsAdMediations is null or IAnalyticsMediationAdsService) return;
        _analyticsAdMediations.Add(analyticsAdMediations);
        // Adapters that also understand custom-adapter requests go into the second set as well, so
        // they hear both kinds of report.
        if (analyticsAdMediations is IAnalyticsAdMediationsWithCustomAdapters custom) _analyticsAdMediationsWithCustomAdapters.Add(custom);
    }

    /// <summary>
    /// Refuses null and ads services for the same reason as AddAnalyticsAdMediations, since FanOut
    /// would otherwise recurse.
    /// </summary>
    public void AddAnalyticsAds(IAnalyticsMediationAds analyticsMediationAds, AdType adType)
    {
        if (analyticsMediationAds is null or IAnalyticsMediationAdsService) return;
        // The first adapter of a type creates its set. The chained assignment puts the same
        // instance into the dictionary and the local, so the Add below changes the stored set.
        if (!_analyticsAdsByAdType.TryGetValue(adType, out var set)) _analyticsAdsByAdType[adType] = set = new HashSet<IAnalyticsMediationAds>();
        set.Add(analyticsMediationAds);
    }

    public int GetFullViewsCount(AdType adType)
    {
        switch (adType)
        {
            case AdType.RewardedVideo: return RewardedVideoWatchedCount;
            case AdType.Interstitial: return InterstitialWatchedCount;
            // Banner, InGameAds, None and combined flags end up here. The 0 looks the same as "no
            // views yet", so only the log tells them apart.
            default:
                Zorvane.Logger.LogError("Counting full AdType(" + adType + ") views not implemented");
                return 0;
        }
    }

    /// <summary>
    /// The one-line senders differ only in the method they name; FanOut does the look-up. It reads
    /// record.AdType, so the record must not be null.
    /// </summary>
    public void SendAdRequested(IMediationAdActionParams record) => FanOut(record, a => a.SendAdRequested(record));
    public void SendAdLoaded(IMediationAdActionParams record) => FanOut(record, a => a.SendAdLoaded(record));
    public void SendAdLoadFailed(IMediationAdActionParams record) => FanOut(record, a => a.SendAdLoadFailed(record));
    public void SendAdTryShow(IMediationAdActionParams record) => FanOut(record, a => a.SendAdTryShow(record));
    public void SendAdShow(IMediationAdActionParams record) => FanOut(record, a => a.SendAdShow(record));
    public void SendAdShowFailed(IMediationAdActionParams record) => FanOut(record, a => a.SendAdShowFailed(record));
    public void SendAdNeeded(IMediationAdActionParams record) => FanOut(record, a => a.SendAdNeeded(record));

    public void SendAdFullyWatched(IMediationAdActionParams record)
    {
        // Counts before fanning out, so an adapter that calls GetFullViewsCount while handling
        // this event gets a total that includes the current view, and the count stands even if an
        // adapter throws.
        IncreaseFullViews(record.AdType);
        FanOut(record, a => a.SendAdFullyWatched(record));
    }

    public void SendAdClosed(IMediationAdActionParams record) => FanOut(record, a => a.SendAdClosed(record));
    public void SendAdClicked(IMediationAdActionParams record) => FanOut(record, a => a.SendAdClicked(record));
    public void SendAdImpressionReceived(IMediationAdActionParams record) => FanOut(record, a => a.SendAdImpressionReceived(record));
    public void SendAdTryDestroy(IMediationAdActionParams record) => FanOut(record, a => a.SendAdTryDestroy(record));
    public void SendAdDestroy(IMediationAdActionParams record) => FanOut(record, a => a.SendAdDestroy(record));
    public void SendAdDestroyFailed(IMediationAdActionParams record) => FanOut(record, a => a.SendAdDestroyFailed(record));

    public void SendMediationInit(string mediationName, string version)
    {
        // ToArray takes a snapshot, because adding to a set while it is enumerated makes the
        // enumeration throw. An adapter registered during the loop misses this event but gets the
        // next one. An exception from one adapter ends the loop, so those after it are not called.
        foreach (var a in _analyticsAdMediations.ToArray()) a.SendMediationInit(mediationName, version);
    }

    public void SendMediationInitSuccess(string mediationName, string version)
    {
        foreach (var a in _analyticsAdMediations.ToArray()) a.SendMediationInitSuccess(mediationName, version);
    }

    public void SendMediationInitFail(string mediationName, string version)
    {
        foreach (var a in _analyticsAdMediations.ToArray()) a.SendMediationInitFail(mediationName, version);
    }

    /// <summary>
    /// This and the next three methods reach only the adapters in the custom set; a plain
    /// IAnalyticsAdMediations hears nothing but the start-up reports.
    /// </summary>
    public void SendCustomAdapterAdRequestStart(ICustomAdapterRequestAdData data)
    {
        foreach (var a in _analyticsAdMediationsWithCustomAdapters.ToArray()) a.SendCustomAdapterAdRequestStart(data);
    }

    public void SendCustomAdapterAdRequestSuccess(ICustomAdapterRequestAdData data)
    {
        foreach (var a in _analyticsAdMediationsWithCustomAdapters.ToArray()) a.SendCustomAdapterAdRequestSuccess(data);
    }

    public void SendCustomAdapterAdRequestFail(ICustomAdapterRequestAdData data)
    {
        foreach (var a in _analyticsAdMediationsWithCustomAdapters.ToArray()) a.SendCustomAdapterAdRequestFail(data);
    }

    public void SendCustomAdapterAdRequestTimeout(ICustomAdapterRequestAdData data)
    {
        foreach (var a in _analyticsAdMediationsWithCustomAdapters.ToArray()) a.SendCustomAdapterAdRequestTimeout(data);
    }

    /// <summary>
    /// Compares whole values, so banners and combined flags change no count. Unlike
    /// GetFullViewsCount it passes over them without logging, as a fully watched report may come
    /// for any type.
    /// </summary>
    private void IncreaseFullViews(AdType adType)
    {
        if (adType == AdType.Interstitial) InterstitialWatchedCount += 1;
        else if (adType == AdType.RewardedVideo) RewardedVideoWatchedCount += 1;
    }

    /// <summary>
    /// Passes one event to each adapter registered for the record's type. A type without adapters
    /// is normal and returns quietly. The loop runs over a snapshot, so an adapter may register
    /// others while it is being called.
    /// </summary>
    private void FanOut(IMediationAdActionParams record, Action<IAnalyticsMediationAds> call)
    {
        if (!_analyticsAdsByAdType.TryGetValue(record.AdType, out var set)) return;
        foreach (var adapter in set.ToArray()) call(adapter);
    }
}

/// <summary>The plain adapter base: every operation empty, plus the threshold helpers vendors pick events with.</summary>
public abstract class AbstractAnalyticsMediationAds : IAnalyticsMediationAds
{
    /// <summary>
    /// Gives derived classes the running totals to test with IsShouldNotify. With a max of 20 and
    /// no override, the counts 5, 10, 15 and 20 pass while 7 and 25 do not; 0 passes too, being a
    /// multiple of 5.
    /// </summary>
    protected readonly IAnalyticsMediationAdsService AnalyticsMediationAdsService;
    protected readonly IAnalytics analytics;

    /// <summary>
    /// Only stores its arguments. The adapter receives nothing until it has been registered through
    /// AddAnalyticsAds for an ad type.
    /// </summary>
    protected AbstractAnalyticsMediationAds(IAnalyticsMediationAdsService analyticsMediationAdsService, IAnalytics analytics)
    {
        AnalyticsMediationAdsService = analyticsMediationAdsService;
        this.analytics = analytics;
    }

    public virtual void SendAdRequested(IMediationAdActionParams record) { }
    public virtual void SendAdLoaded(IMediationAdActionParams record) { }
    public virtual void SendAdLoadFailed(IMediationAdActionParams record) { }
    public virtual void SendAdTryShow(IMediationAdActionParams record) { }
    public virtual void SendAdShow(IMediationAdActionParams record) { }
    public virtual void SendAdShowFailed(IMediationAdActionParams record) { }
    public virtual void SendAdNeeded(IMediationAdActionParams record) { }
    public virtual void SendAdFullyWatched(IMediationAdActionParams record) { }
    public virtual void SendAdClosed(IMediationAdActionParams record) { }
    public virtual void SendAdClicked(IMediationAdActionParams record) { }
    public virtual void SendAdImpressionReceived(IMediationAdActionParams record) { }
    public virtual void SendAdTryDestroy(IMediationAdActionParams record) { }
    public virtual void SendAdDestroy(IMediationAdActionParams record) { }
    public virtual void SendAdDestroyFailed(IMediationAdActionParams record) { }

    /// <summary>With an override set, exactly its members; otherwise the multiples of 5 up to <paramref name="max"/>.</summary>
    public static bool IsShouldNotify(int value, int max, HashSet<int>? valueOverride) =>
        valueOverride is not null ? valueOverride.Contains(value) : value % 5 == 0 && value <= max;

    /// <summary>
    /// May return null, which callers have to handle before reading any override from it.
    /// </summary>
    public static AnalyticsEventsOverrideData? GetConstantsOverride(AnalyticsOverridableModule module) => AnalyticsEventsOverrideSettings.ForModule(module);
}

/// <summary>One ad-needed report as remembered for throttling.</summary>
public readonly struct AdNeededEventLog : IEquatable<AdNeededEventLog>
{
    public AdNeededEventLog(DateTime timeStamp, double monotonicSeconds, string? mediation, string? placement, bool isAdCached)
    {
        TimeStamp = timeStamp;
        MonotonicSeconds = monotonicSeconds;
        Mediation = mediation;
        Placement = placement;
        IsAdCached = isAdCached;
    }

    public DateTime TimeStamp { get; }
    /// <summary>When it was made on the monotonic clock; the throttle measures with this, not the wall clock.</summary>
    public double MonotonicSeconds { get; }
    public string? Mediation { get; }
    public string? Placement { get; }
    /// <summary>
    /// Left out of Equals and GetHashCode, so a change of cache state keeps the same key and the
    /// newer log replaces the older one. SendAdNeeded compares this flag separately.
    /// </summary>
    public bool IsAdCached { get; }

    /// <summary>
    /// Uses the same two texts as Equals and likewise treats null as empty, so equal logs get equal
    /// hashes. HashCode is seeded anew in each process, so the value must not be stored or compared
    /// between runs.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Mediation ?? "", Placement ?? "");

    /// <summary>
    /// Only mediation and placement identify a log. Two reports for the same placement are equal
    /// even if made an hour apart or with a different cache state.
    /// </summary>
    public bool Equals(AdNeededEventLog other) =>
        string.Equals(Mediation ?? "", other.Mediation ?? "", StringComparison.Ordinal) &&
        string.Equals(Placement ?? "", other.Placement ?? "", StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is AdNeededEventLog other && Equals(other);
}

/// <summary>
/// The counted adapter base: numbers each ad ("num", from 1), counts load retries, and throttles repeated
/// ad-needed reports; every game event clears the throttle.
/// </summary>
public abstract class AbstractAnalyticsMediationAdsWithCounters : IAnalyticsMediationAds
{
    /// <summary>
    /// The last report sent for each mediation and placement, keyed by AdNeededEventLog.GetHashCode
    /// rather than by the log itself. Different pairs can share a hash, so SendAdNeeded compares
    /// the texts again; after a collision the later report simply takes over the entry.
    /// </summary>
    protected readonly Dictionary<int, AdNeededEventLog> lastAdNeededLogByMediation = new();
    protected readonly IAnalytics analytics;

    protected AbstractAnalyticsMediationAdsWithCounters(IAnalyticsGameService? analyticsGameService, IAnalytics analytics)
    {
        this.analytics = analytics;
        // Without a game service the throttle ends only by time. With one, the subscription makes
        // the service hold a reference to this adapter.
        if (analyticsGameService is not null) analyticsGameService.OnAnyEventSent += ResetAdNeededLastEvents;
    }

    /// <summary>
    /// Failed loads since the last reset, which comes when a fullscreen ad closes or a banner
    /// loads. After two failures, reported with 0 and 1, a fullscreen load reports 2.
    /// </summary>
    public int Retry { get; protected set; }
    /// <summary>
    /// Ties the events of one ad together and moves on together with the reset of Retry. It lives
    /// in this instance only, so a new adapter starts from 1 again.
    /// </summary>
    public int Number { get; protected set; } = 1;

    /// <summary>The monotonic clock in seconds the throttle measures with.</summary>
    public Func<double> MonotonicClock { get; set; } = () => Time.RealTimeSinceStartDouble;

    /// <summary>
    /// The parameter keys are virtual, so a vendor adapter can rename one without rebuilding the
    /// dictionaries. Two of them must not return the same key, or the later write replaces the
    /// earlier value.
    /// </summary>
    protected virtual string MediationParameterName => AdAnalyticsEvents.Med;
    protected virtual string RetryParameterName => AdAnalyticsEvents.Retry;
    protected virtual string NumberParameterName => AdAnalyticsEvents.Num;
    protected virtual string ErrorCodeParameterName => AdAnalyticsEvents.ErrCode;
    protected virtual string ErrorTextParameterName => AdAnalyticsEvents.ErrText;
    protected virtual string AdInCacheParameterName => AdAnalyticsEvents.AdInCache;
    protected virtual string PlacementParameterName => AdAnalyticsEvents.Placement;
    protected virtual string RevenueParameterName => AdAnalyticsEvents.Revenue;
    protected virtual string CreativeIdParameterName => AdAnalyticsEvents.CreativeId;
    protected virtual string AdNetworkParameterName => AdAnalyticsEvents.AdNetwork;
    protected virtual string AdUnitIdParameterName => AdAnalyticsEvents.AdUnitId;
    protected virtual string VolumeMusicValueParameterName => AdAnalyticsEvents.VolumeMusicValue;
    protected virtual string VolumeMusicMutedParameterName => AdAnalyticsEvents.VolumeMusicMuted;

    /// <summary>
    /// Names each ad format must supply. The loaded, try-show and destroy senders are empty in this
    /// class, so their names take effect only where a derived class overrides the sender.
    /// </summary>
    protected abstract string AdLoadedEventName { get; }
    protected abstract string AdLoadFailedEventName { get; }
    protected abstract string AdImpressionEventName { get; }
    protected abstract string AdClickedEventName { get; }
    protected abstract string AdNeededEventName { get; }
    protected abstract string AdTryShowEventName { get; }
    protected abstract string AdTryDestroyEventName { get; }
    protected abstract string AdDestroyEventName { get; }
    protected abstract string AdDestroyFailedEventName { get; }

    /// <summary>
    /// How long an identical ad-needed report is held back after one was sent. The limit itself is
    /// included: at exactly 60 seconds the repeat is still dropped.
    /// </summary>
    protected virtual double AdNeededEventDelaySeconds => 60.0;

    /// <summary>
    /// Returns a new dictionary each time, so callers can add to it freely. The write order settles
    /// clashes: impression data may replace the mediation name, and the ad network may in turn
    /// replace an impression entry.
    /// </summary>
    protected Dictionary<string, object?> CreateParameters(IMediationAdActionParams record, bool includeImpressionData, bool includeMediation, bool includeAdNetwork)
    {
        var parameters = new Dictionary<string, object?>();
        if (includeMediation) parameters[MediationParameterName] = record.MediationName;
        if (includeImpressionData)
        {
            // A null set of impression parameters counts as empty, so the event still goes out
            // with the remaining values.
            foreach (var (key, value) in record.GetImpressionParameters() ?? new Dictionary<string, object?>()) parameters[key] = value;
        }
        if (includeAdNetwork) parameters[AdNetworkParameterName] = record.AdNetworkName;
        return parameters;
    }

    public virtual void SendAdRequested(IMediationAdActionParams record) { }
    public virtual void SendAdLoaded(IMediationAdActionParams record) { }

    public virtual void SendAdLoadFailed(IMediationAdActionParams record)
    {
        var p = CreateParameters(record, false, true, false);
        p[NumberParameterName] = Number;
        p[RetryParameterName] = Retry;
        p[ErrorCodeParameterName] = record.ErrorCode;
        p[ErrorTextParameterName] = record.ErrorMessage;
        analytics.SendEvent(AdLoadFailedEventName, p, false);
        // Has to follow SendEvent, so that the event carries the number of failures before this
        // one and the first failure reports 0.
        Retry += 1;
    }

    public virtual void SendAdTryShow(IMediationAdActionParams record) { }
    public virtual void SendAdShow(IMediationAdActionParams record) { }
    public virtual void SendAdShowFailed(IMediationAdActionParams record) { }

    /// <summary>
    /// Drops a report when the last one sent for the same mediation and placement had the same
    /// cache state and is recent enough. With a limit of 15 seconds, reports at 0, 10 and 16 are
    /// sent, dropped and sent. A dropped report is not remembered, so the window runs from the last
    /// one sent and steady calls cannot silence the event for good.
    /// </summary>
    public virtual void SendAdNeeded(IMediationAdActionParams record)
    {
        // Any result other than NotAvailable counts as a cached ad, including Unknown, Error and
        // NoInternet.
        var log = new AdNeededEventLog(DateTime.Now, MonotonicClock(), record.MediationName, record.Placement,
            record.ActionResultType != AdActionResultType.NotAvailable);
        int key = log.GetHashCode();
        // A hit on the key proves nothing yet: hashes can collide, and the cache state is not part
        // of them. A change from not cached to cached is therefore sent at once. Null and empty
        // text share a key but count as different here.
        if (lastAdNeededLogByMediation.TryGetValue(key, out var last) &&
            string.Equals(last.Mediation, log.Mediation, StringComparison.Ordinal) &&
            string.Equals(last.Placement, log.Placement, StringComparison.Ordinal) &&
            last.IsAdCached == log.IsAdCached)
        {
            double elapsed = log.MonotonicSeconds - last.MonotonicSeconds;
            // MonotonicClock can be replaced, so the elapsed time may turn out negative. Such a
            // report is sent; without the lower bound it would be dropped until the new clock
            // caught up with the old reading.
            if (elapsed >= 0 && elapsed <= AdNeededEventDelaySeconds) return;
        }
        var p = CreateParameters(record, false, true, false);
        p[NumberParameterName] = Number;
        // Sent as the number 1 or 0, not as a boolean.
        p[AdInCacheParameterName] = log.IsAdCached ? 1 : 0;
        p[PlacementParameterName] = record.Placement;
        analytics.SendEvent(AdNeededEventName, p, false);
        // Remembered only once SendEvent has returned. If it throws, no log is kept and the next
        // report is not throttled on account of this one.
        lastAdNeededLogByMediation[key] = log;
    }

    public virtual void SendAdFullyWatched(IMediationAdActionParams record) { }
    public virtual void SendAdClosed(IMediationAdActionParams record) { }

    public virtual void SendAdClicked(IMediationAdActionParams record)
    {
        var p = CreateParameters(record, false, true, true);
        p[NumberParameterName] = Number;
        p[PlacementParameterName] = record.Placement;
        p[CreativeIdParameterName] = record.CreativeId;
        // The only event of this class sent with force set, which asks the vendor not to batch it.
        analytics.SendEvent(AdClickedEventName, p, true);
    }

    public virtual void SendAdImpressionReceived(IMediationAdActionParams record)
    {
        // The number and creative id are written after the impression data and win over entries
        // with the same key, while the mediation name, written before, can be replaced by it. The
        // ad network gets no key of its own here, so it appears only if the impression data brings
        // it.
        var p = CreateParameters(record, true, true, false);
        p[NumberParameterName] = Number;
        p[CreativeIdParameterName] = record.CreativeId;
        analytics.SendEvent(AdImpressionEventName, p, false);
    }

    public virtual void SendAdTryDestroy(IMediationAdActionParams record) { }
    public virtual void SendAdDestroy(IMediationAdActionParams record) { }
    public virtual void SendAdDestroyFailed(IMediationAdActionParams record) { }

    /// <summary>
    /// Runs on any game event and forgets all placements at once, so the next ad-needed report for
    /// each goes out whatever the time. Number and Retry are left alone.
    /// </summary>
    protected void ResetAdNeededLastEvents() => lastAdNeededLogByMediation.Clear();

    /// <summary>
    /// Shared by the try-show, show, close and fully-watched events, so they carry the same keys
    /// and can be matched by number. Each call builds a new dictionary, which lets SendAdTryShow
    /// add the sound values to its own.
    /// </summary>
    protected Dictionary<string, object?> ShowParameters(IMediationAdActionParams record)
    {
        var p = CreateParameters(record, false, true, true);
        p[NumberParameterName] = Number;
        p[PlacementParameterName] = record.Placement;
        p[CreativeIdParameterName] = record.CreativeId;
        return p;
    }
}

/// <summary>The counted base for interstitials and rewarded videos, which share their event shapes.</summary>
public abstract class AbstractAnalyticsMediationFullscreenAdsWithCounters : AbstractAnalyticsMediationAdsWithCounters
{
    protected AbstractAnalyticsMediationFullscreenAdsWithCounters(IAnalyticsGameService? analyticsGameService, IAnalytics analytics)
        : base(analyticsGameService, analytics)
    {
    }

    /// <summary>
    /// These four names serve the senders overridden in this class. Banners do without them, using
    /// fixed names for their request and visibility events.
    /// </summary>
    protected abstract string AdRequestEventName { get; }
    protected abstract string AdShowEventName { get; }
    protected abstract string AdShowFailedEventName { get; }
    protected abstract string AdClosedEventName { get; }

    /// <summary>
    /// Changes no counter, so a request repeated after a failed load keeps its number and reports
    /// the raised retry: number 1 with retry 0, then number 1 with retry 1.
    /// </summary>
    public override void SendAdRequested(IMediationAdActionParams record)
    {
        var p = CreateParameters(record, false, true, false);
        p[NumberParameterName] = Number;
        p[RetryParameterName] = Retry;
        analytics.SendEvent(AdRequestEventName, p, false);
    }

    /// <summary>
    /// Leaves Number and Retry as they are, unlike the banner version, because a fullscreen ad
    /// keeps its number until it is closed.
    /// </summary>
    public override void SendAdLoaded(IMediationAdActionParams record)
    {
        var p = CreateParameters(record, false, true, true);
        p[NumberParameterName] = Number;
        p[RetryParameterName] = Retry;
        p[RevenueParameterName] = record.Revenue;
        p[CreativeIdParameterName] = record.CreativeId;
        analytics.SendEvent(AdLoadedEventName, p, false);
    }

    public override void SendAdTryShow(IMediationAdActionParams record)
    {
        var p = ShowParameters(record);
        // Volume and mute state are read during this call, so the event tells how the sound stood
        // when the show was attempted.
        var sound = SoundUtility.Instance;
        p[VolumeMusicValueParameterName] = SysUtility.ToStringInvariant(sound.Volume, 2);
        p[VolumeMusicMutedParameterName] = sound.IsMuted;
        analytics.SendEvent(AdTryShowEventName, p, false);
    }

    public override void SendAdShow(IMediationAdActionParams record) => analytics.SendEvent(AdShowEventName, ShowParameters(record), false);

    /// <summary>
    /// Does not move the counters. Only SendAdClosed does, so after a failed show the next request
    /// still has the same number and the retries counted so far.
    /// </summary>
    public override void SendAdShowFailed(IMediationAdActionParams record)
    {
        var p = CreateParameters(record, false, true, true);
        p[NumberParameterName] = Number;
        p[PlacementParameterName] = record.Placement;
        p[ErrorCodeParameterName] = record.ErrorCode;
        p[ErrorTextParameterName] = record.ErrorMessage;
        p[CreativeIdParameterName] = record.CreativeId;
        analytics.SendEvent(AdShowFailedEventName, p, false);
    }

    public override void SendAdClosed(IMediationAdActionParams record)
    {
        // Sent before the counters move, so the close event has the number of the ad it belongs
        // to. An ad with number 1 closes as 1, and the next request then reports number 2 and
        // retry 0.
        analytics.SendEvent(AdClosedEventName, ShowParameters(record), false);
        Retry = 0;
        Number += 1;
    }
}

/// <summary>
/// Binds the fullscreen senders to the interstitial names. It does not override SendAdFullyWatched,
/// so a fully watched interstitial raises the service's count but sends no event from here.
/// </summary>
public abstract class AbstractAnalyticsMediationInterAdsWithCounters : AbstractAnalyticsMediationFullscreenAdsWithCounters
{
    protected AbstractAnalyticsMediationInterAdsWithCounters(IAnalyticsGameService? analyticsGameService, IAnalytics analytics)
        : base(analyticsGameService, analytics)
    {
    }

    /// <summary>
    /// Shorter than the base's 60 seconds: two identical reports 20 seconds apart are both sent for
    /// interstitials, while for rewarded videos the second is dropped.
    /// </summary>
    protected override double AdNeededEventDelaySeconds => 15.0;
    protected override string AdRequestEventName => AdAnalyticsEvents.InterRequest;
    protected override string AdLoadedEventName => AdAnalyticsEvents.InterResponse;
    protected override string AdLoadFailedEventName => AdAnalyticsEvents.InterResponseError;
    protected override string AdImpressionEventName => AdAnalyticsEvents.InterIlrd;
    protected override string AdClickedEventName => AdAnalyticsEvents.InterClick;
    protected override string AdNeededEventName => AdAnalyticsEvents.InterNeeded;
    protected override string AdTryShowEventName => AdAnalyticsEvents.InterTryShow;
    protected override string AdShowEventName => AdAnalyticsEvents.InterShow;
    protected override string AdShowFailedEventName => AdAnalyticsEvents.InterShowError;
    protected override string AdClosedEventName => AdAnalyticsEvents.InterClose;
    protected override string AdTryDestroyEventName => AdAnalyticsEvents.InterTryDestroy;
    protected override string AdDestroyEventName => AdAnalyticsEvents.InterDestroy;
    protected override string AdDestroyFailedEventName => AdAnalyticsEvents.InterDestroyError;
}

/// <summary>
/// Binds the fullscreen senders to the rewarded names, keeps the base's throttle of 60 seconds and
/// adds the one event interstitials lack, for a video watched to its end.
/// </summary>
public abstract class AbstractAnalyticsMediationRewardedAdsWithCounters : AbstractAnalyticsMediationFullscreenAdsWithCounters
{
    protected AbstractAnalyticsMediationRewardedAdsWithCounters(IAnalyticsGameService? analyticsGameService, IAnalytics analytics)
        : base(analyticsGameService, analytics)
    {
    }

    protected override string AdRequestEventName => AdAnalyticsEvents.RewardRequest;
    protected override string AdLoadedEventName => AdAnalyticsEvents.RewardResponse;
    protected override string AdLoadFailedEventName => AdAnalyticsEvents.RewardResponseError;
    protected override string AdImpressionEventName => AdAnalyticsEvents.RewardIlrd;
    protected override string AdClickedEventName => AdAnalyticsEvents.RewardClick;
    protected override string AdNeededEventName => AdAnalyticsEvents.RewardNeeded;
    protected override string AdTryShowEventName => AdAnalyticsEvents.RewardTryShow;
    protected override string AdShowEventName => AdAnalyticsEvents.RewardShow;
    protected override string AdShowFailedEventName => AdAnalyticsEvents.RewardShowError;
    protected override string AdClosedEventName => AdAnalyticsEvents.RewardClose;
    protected override string AdTryDestroyEventName => AdAnalyticsEvents.RewardTryDestroy;
    protected override string AdDestroyEventName => AdAnalyticsEvents.RewardDestroy;
    protected override string AdDestroyFailedEventName => AdAnalyticsEvents.RewardDestroyError;

    /// <summary>
    /// Only reports; the service has already raised the persisted count. It must come before
    /// SendAdClosed to carry the same number as the show event, since closing moves the number on.
    /// </summary>
    public override void SendAdFullyWatched(IMediationAdActionParams record) =>
        analytics.SendEvent(AdAnalyticsEvents.RewardFull, ShowParameters(record), false);
}

/// <summary>
/// For banners a successful load, not a close, ends one number and starts the next. Showing and
/// closing only report visibility and leave the counters alone.
/// </summary>
public abstract class AbstractAnalyticsMediationBannerAdsWithCounters : AbstractAnalyticsMediationAdsWithCounters
{
    protected AbstractAnalyticsMediationBannerAdsWithCounters(IAnalyticsGameService? analyticsGameService, IAnalytics analytics)
        : base(analyticsGameService, analytics)
    {
    }

    protected override string AdLoadedEventName => AdAnalyticsEvents.BannerResponse;
    protected override string AdLoadFailedEventName => AdAnalyticsEvents.BannerResponseError;
    protected override string AdImpressionEventName => AdAnalyticsEvents.BannerIlrd;
    protected override string AdClickedEventName => AdAnalyticsEvents.BannerClick;
    /// <summary>
    /// The base requires these five names, but no banner event uses them: the ad-needed sender is
    /// overridden to do nothing, and the try-show and destroy senders are empty in the base. A
    /// derived class that fills in one of those senders must override its name too.
    /// </summary>
    protected override string AdNeededEventName => "";
    protected override string AdTryShowEventName => "";
    protected override string AdTryDestroyEventName => "";
    protected override string AdDestroyEventName => "";
    protected override string AdDestroyFailedEventName => "";

    /// <summary>
    /// Carries only the mediation name. Number and retry first appear on the response or the load
    /// error.
    /// </summary>
    public override void SendAdRequested(IMediationAdActionParams record) =>
        analytics.SendEvent(AdAnalyticsEvents.BannerRequest, CreateParameters(record, false, true, false), false);

    public override void SendAdLoaded(IMediationAdActionParams record)
    {
        var p = CreateParameters(record, false, true, true);
        p[NumberParameterName] = Number;
        p[RetryParameterName] = Retry;
        p[CreativeIdParameterName] = record.CreativeId;
        analytics.SendEvent(AdLoadedEventName, p, false);
        // Reset only after sending, so the response reports the load that has just ended. Two
        // failures followed by a success give retry 0, 1 and 2, all with number 1; the next load
        // starts with number 2 and retry 0.
        Retry = 0;
        Number += 1;
    }

    /// <summary>
    /// Replaces the base sender with nothing, so banners send no ad-needed event and their throttle
    /// log stays empty.
    /// </summary>
    public override void SendAdNeeded(IMediationAdActionParams record)
    {
    }

    /// <summary>
    /// Shown and closed share one event name, and only the visible value tells them apart. The
    /// dictionary is built directly, so it has neither a mediation name nor a number.
    /// </summary>
    public override void SendAdShow(IMediationAdActionParams record) =>
        analytics.SendEvent(AdAnalyticsEvents.BannerVisible, new Dictionary<string, object?>
        {
            [AdAnalyticsEvents.Visible] = AdAnalyticsEvents.On,
            [PlacementParameterName] = record.Placement,
        }, false);

    public override void SendAdClosed(IMediationAdActionParams record) =>
        analytics.SendEvent(AdAnalyticsEvents.BannerVisible, new Dictionary<string, object?>
        {
            [AdAnalyticsEvents.Visible] = AdAnalyticsEvents.Off,
            [PlacementParameterName] = record.Placement,
        }, false);
}

/// <summary>The mediation start-up and custom-adapter base.</summary>
public abstract class AbstractAnalyticsAdMediations : IAnalyticsAdMediationsWithCustomAdapters
{
    protected readonly IAnalytics analytics;

    protected AbstractAnalyticsAdMediations(IAnalytics analytics) => this.analytics = analytics;

    /// <summary>
    /// The three start-up reports differ only in event name; SendStartUp gives them the same two
    /// parameters.
    /// </summary>
    public virtual void SendMediationInit(string mediationName, string version) => SendStartUp(AdAnalyticsEvents.MediationInit, mediationName, version);
    public virtual void SendMediationInitSuccess(string mediationName, string version) => SendStartUp(AdAnalyticsEvents.MediationInitSuccess, mediationName, version);
    public virtual void SendMediationInitFail(string mediationName, string version) => SendStartUp(AdAnalyticsEvents.MediationInitError, mediationName, version);

    /// <summary>
    /// Has no time or error entry, the request having only begun. The remaining custom-adapter
    /// events add the time taken.
    /// </summary>
    public virtual void SendCustomAdapterAdRequestStart(ICustomAdapterRequestAdData data)
    {
        var p = new Dictionary<string, object?> { [AdAnalyticsEvents.Med] = data.Mediation, [AdAnalyticsEvents.Adapter] = data.Adapter };
        SendCustom(AdAnalyticsEvents.CustomAdapterRequest, data, p);
    }

    public virtual void SendCustomAdapterAdRequestSuccess(ICustomAdapterRequestAdData data)
    {
        var p = new Dictionary<string, object?>
        {
            [AdAnalyticsEvents.Med] = data.Mediation, [AdAnalyticsEvents.Adapter] = data.Adapter, [AdAnalyticsEvents.Time] = TimeText(data),
        };
        SendCustom(AdAnalyticsEvents.CustomAdapterResponse, data, p);
    }

    public virtual void SendCustomAdapterAdRequestFail(ICustomAdapterRequestAdData data)
    {
        var p = new Dictionary<string, object?>
        {
            [AdAnalyticsEvents.Med] = data.Mediation, [AdAnalyticsEvents.Adapter] = data.Adapter,
            [AdAnalyticsEvents.ErrCode] = data.ErrorCode, [AdAnalyticsEvents.ErrText] = data.ErrorMessage, [AdAnalyticsEvents.Time] = TimeText(data),
        };
        SendCustom(AdAnalyticsEvents.CustomAdapterResponseError, data, p);
    }

    /// <summary>
    /// Carries the same parameters as a success, so only the event name tells a timeout from an
    /// answer.
    /// </summary>
    public virtual void SendCustomAdapterAdRequestTimeout(ICustomAdapterRequestAdData data)
    {
        var p = new Dictionary<string, object?>
        {
            [AdAnalyticsEvents.Med] = data.Mediation, [AdAnalyticsEvents.Adapter] = data.Adapter, [AdAnalyticsEvents.Time] = TimeText(data),
        };
        SendCustom(AdAnalyticsEvents.CustomAdapterResponseTimeout, data, p);
    }

    /// <summary>
    /// Start-up events ask for delivery at once, whereas SendCustom leaves its events to the
    /// vendor's batching.
    /// </summary>
    private void SendStartUp(string name, string mediationName, string version) =>
        analytics.SendEvent(name, new Dictionary<string, object?> { [AdAnalyticsEvents.Med] = mediationName, [AdAnalyticsEvents.Ver] = version }, true);

    private void SendCustom(string template, ICustomAdapterRequestAdData data, Dictionary<string, object?> parameters)
    {
        // The adapter's own data goes in last and wins: an entry named time replaces the measured
        // time. The dictionary passed in is changed, which is harmless because each caller has
        // just created it. Null data adds nothing.
        foreach (var (key, value) in data.Data ?? new Dictionary<string, object?>()) parameters[key] = value;
        // An ad type that is None or a combination of flags has no short name and goes out as
        // unknown, for example custom_ad_unknown_request.
        analytics.SendEvent(string.Format(CultureInfo.InvariantCulture, template, AdAnalyticsEvents.ShortName(data.AdType)), parameters, false);
    }

    /// <summary>
    /// The time is sent as text, not as a number, in whatever unit the adapter's record uses.
    /// </summary>
    private static string TimeText(ICustomAdapterRequestAdData data) => SysUtility.ToStringInvariant(data.Time, 3);
}
