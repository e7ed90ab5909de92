/*
 * Runs the bid requests that come before the first mediation load of each ad type. The AppLovin
 * implementors pick the adapters whose requested flag is still false and run the matching request
 * routine with their ad unit id. Each routine goes through TimedRequest, which stores the answer
 * on the ad unit and reports start and outcome to analytics. Initialize has to run first, because
 * the slot ids come from the settings it resolves.
 */
using System.Collections;
using Engine.Core;
using Vendors.Bidding;
using Vendors.Mediation;
using ZorvaneSDK.Module.Advertising.Abstraction;
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.AppLovin;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Utilities;

namespace ZorvaneSDK.Module.Amazon;

/// <summary>One bid request as the custom-adapter analytics receive it.</summary>
public sealed class CustomAdapterRequestAdData : ICustomAdapterRequestAdData
{
    public string Mediation { get; init; } = "AppLovin";
    public string Adapter { get; init; } = AmazonAdsAdapter.AdapterName;
    public AdType AdType { get; init; }
    /// <summary>
    /// Seconds from the start of the request to its outcome, or -1 in the record that reports the
    /// start.
    /// </summary>
    public float Time { get; init; }
    public int ErrorCode { get; init; }
    public string ErrorMessage { get; init; } = "";
    /// <summary>
    /// Null for requests without a label, despite the non-null type, so readers must check it.
    /// </summary>
    public IDictionary<string, object?> Data { get; init; } = null!;
}

/// <summary>
/// Asks the bid network once per ad type, before that type's first mediation load, and hands the answer to the
/// mediation as a local extra parameter of the ad unit. A bid that fails or times out never holds the load back
/// for longer than its time-out.
/// </summary>
public sealed class AmazonAdsAdapter : IAppLovinCustomBannerAdapter, IAppLovinCustomInterAdapter, IAppLovinCustomRewardedAdapter
{
    public const string Name = "AmazonAdsAdapter";
    public const string AdapterName = "Amazon Ad Marketplace";
    public const string ResponseKey = "amazon_ad_response";
    public const string ErrorKey = "amazon_ad_error";

    /// <summary>
    /// The time-outs are static and can be changed; each is read when its request starts, so a
    /// change affects later requests of every adapter instance.
    /// </summary>
    public static float BannerRequestTimeout = 10f;
    /// <summary>
    /// Applies to the video and the static request separately: if both run out, the interstitial
    /// load waits for about 30 rather than 15.
    /// </summary>
    public static float InterRequestTimeout = 15f;
    public static float RewardRequestTimeout = 15f;

    private AmazonSettings _amazonSettings = new();
    private IAnalyticsMediationAdsService? _analyticsMediationAdsService;

    public bool IsInitialized { get; private set; }
    /// <summary>
    /// The three requested flags only ever go from false to true, which is what limits each type to
    /// one round of bidding.
    /// </summary>
    public bool IsBannerRequested { get; private set; }
    public bool IsInterRequested { get; private set; }
    public bool IsRewardedRequested { get; private set; }

    public void Initialize()
    {
        if (IsInitialized) return;
        Zorvane.Logger.LogInfo("AmazonAdsAdapter: Initializing started.");
        // Set before the work below, so a second call returns at once.
        IsInitialized = true;
        var locator = Zorvane.ServiceLocator;
        // Settings registered in the locator win over the global ones.
        _amazonSettings = locator.Resolve<AmazonSettings>() ?? Zorvane.Settings.AmazonSettings;
        var logging = locator.Resolve<LoggingSettings>() ?? Zorvane.Settings.LoggingSettings;
        _analyticsMediationAdsService = locator.Resolve<IAnalyticsMediationAdsService>();

        BidSdk.Initialize(_amazonSettings.AppId);
        BidSdk.EnableLogging(logging.IsExternalSdkInfoLogEnabled);
        BidSdk.UseGeoLocation(false);
        BidSdk.SetMRAIDPolicy(MraidPolicy.Custom);
        BidSdk.SetAdNetworkInfo("MAX");
        BidSdk.SetMRAIDSupportedVersions(new[] { "1.0", "2.0", "3.0" });
        Zorvane.Logger.LogInfo(string.Format("{0}: Amazon is initialized: {1}", Name, BidSdk.IsInitialized)
                               + string.Format(", test mode: {0}", BidSdk.IsTestMode)
                               + string.Format(", is get location enabled {0}", BidSdk.IsLocationEnabled));
    }

    public IEnumerator RequestBannerAd(string adUnitId)
    {
        if (IsBannerRequested) yield break;
        // Set before the first wait, so a second call made while the bid is still running does not
        // start another.
        IsBannerRequested = true;
        yield return TimedRequest(AdType.Banner, adUnitId, new BidRequest(BidKind.Banner, 320, 50, _amazonSettings.BannerSlotId), null, BannerRequestTimeout, null);
    }

    /// <summary>
    /// Asks for a video bid first and for a static one only if the video did not succeed. Both
    /// write to the same ad unit.
    /// </summary>
    public IEnumerator RequestInterAd(string adUnitId)
    {
        if (IsInterRequested) yield break;
        IsInterRequested = true;
        bool videoSucceeded = false;
        yield return TimedRequest(AdType.Interstitial, adUnitId, new BidRequest(BidKind.Video, 320, 480, _amazonSettings.InterVideoSlotId), "Video",
            InterRequestTimeout, () => videoSucceeded = true);
        // A failure and a time-out both leave videoSucceeded false and lead on to the static
        // request.
        if (videoSucceeded) yield break;
        yield return TimedRequest(AdType.Interstitial, adUnitId, new BidRequest(BidKind.Interstitial, 320, 480, _amazonSettings.InterStaticSlotId), "Static",
            InterRequestTimeout, null);
    }

    public IEnumerator RequestRewardedAd(string adUnitId)
    {
        if (IsRewardedRequested) yield break;
        IsRewardedRequested = true;
        yield return TimedRequest(AdType.RewardedVideo, adUnitId, new BidRequest(BidKind.Video, 320, 480, _amazonSettings.RewardSlotId), null, RewardRequestTimeout, null);
    }

    /// <summary>
    /// Runs one bid and ends when it is answered or the time-out has passed. The handlers are
    /// attached before LoadAd, so an early answer is not missed.
    /// </summary>
    private IEnumerator TimedRequest(AdType type, string adUnitId, BidRequest request, string? label, float timeout, Action? onSuccess)
    {
        // An interstitial video request gives the tag "InterstitialVideo"; without a label the
        // type name stands alone.
        string tag = type + (label ?? "");
        Zorvane.Logger.LogInfo("AmazonAdsAdapter: Start " + tag + " request");
        double start = Time.RealTimeSinceStartDouble;
        BidResponse? response = null;
        BidError? error = null;
        bool complete = false;
        request.OnFailure(e =>
        {
            Zorvane.Logger.LogWarning("AmazonAdsAdapter: " + tag + ": Failed to request ad: " + string.Format("Code: {0} ", e.Code) + "Message: " + e.Message);
            error = e;
            SetExtra(type, adUnitId, ErrorKey, e);
            complete = true;
        });
        request.OnSuccess(r =>
        {
            Zorvane.Logger.LogInfo("AmazonAdsAdapter: " + tag + ": Request succeed.");
            response = r;
            // Clears the error that a failed video request may have left on this ad unit before
            // the static one succeeded.
            SetExtra(type, adUnitId, ErrorKey, null);
            SetExtra(type, adUnitId, ResponseKey, r);
            complete = true;
            onSuccess?.Invoke();
        });
        var analytics = AdAnalyticsBridge.Mediations(_analyticsMediationAdsService);
        analytics?.SendCustomAdapterAdRequestStart(Data(type, label, -1f, 0, ""));
        request.LoadAd();

        yield return StageCoroutinesUtility.WaitWhile(timeout, () => complete, null);

        // Subtracting as doubles and narrowing afterwards keeps the precision that a float would
        // lose after a long run time.
        float elapsed = (float)(Time.RealTimeSinceStartDouble - start);
        // With neither error nor response set, the wait ended unanswered and is reported as a
        // time-out. The handlers stay attached, so an answer that came later would still set the
        // extra parameter.
        if (error is not null) analytics?.SendCustomAdapterAdRequestFail(Data(type, label, elapsed, error.Code, error.Message));
        else if (response is not null) analytics?.SendCustomAdapterAdRequestSuccess(Data(type, label, elapsed, 0, ""));
        else analytics?.SendCustomAdapterAdRequestTimeout(Data(type, label, elapsed, 0, ""));
    }

    private static CustomAdapterRequestAdData Data(AdType type, string? label, float time, int code, string message) => new()
    {
        AdType = type,
        Time = time,
        ErrorCode = code,
        ErrorMessage = message,
        Data = label is null ? null! : new Dictionary<string, object?> { ["type"] = label },
    };

    /// <summary>
    /// Each format has its own setter in the mediation SDK. Null is passed to clear a key, and
    /// another ad type is logged instead of throwing.
    /// </summary>
    private static void SetExtra(AdType type, string adUnitId, string key, object? value)
    {
        switch (type)
        {
            case AdType.Banner: MediationSdk.SetBannerLocalExtraParameter(adUnitId, key, value); break;
            case AdType.Interstitial: MediationSdk.SetInterstitialLocalExtraParameter(adUnitId, key, value); break;
            case AdType.RewardedVideo: MediationSdk.SetRewardedAdLocalExtraParameter(adUnitId, key, value); break;
            default: Zorvane.Logger.LogError(string.Format("{0}: Unsupported AdType: {1}", Name, type)); break;
        }
    }
}
