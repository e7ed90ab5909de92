/*
 * Declares the contracts between the layers of the ad stack. Show and hide requests go down from
 * IAdvertisingManager to an IAdsManager and answer through an optional callback, while what
 * happens to the ads comes back up as events. At the bottom, an IAdvertisingService offers its
 * IEventAds implementors, whose events carry IMediationAdActionParams; the two manager levels pass
 * IAdActionParams instead. AdAnalyticsBridge stands beside these and narrows an analytics service
 * to the interface a sender needs.
 */
using System.Collections;
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;

namespace ZorvaneSDK.Module.Advertising.Abstraction;

/// <summary>The one ad manager the facade talks to: locks, banner visibility and the choice of ads manager.</summary>
public interface IAdvertisingManager
{
    event Action<IAdActionParams>? OnAdRequest;
    event Action<IAdActionParams>? OnAdRespond;
    event Action<IAdActionParams>? OnAdTryShow;
    event Action<IAdActionParams>? OnAdOpened;
    event Action<IAdActionParams>? OnAdClosed;
    event Action<IAdActionParams>? OnAdClicked;
    event Action<IAdActionParams>? OnAdsFullyWatch;

    /// <summary>
    /// Either manager may be null, so callers have to check before using one.
    /// </summary>
    IMediationAdsManager? MediationAdsManager { get; }
    ICrossPromoAdsManager? CrossPromoAdsManager { get; }
    bool IsInitialized { get; }
    bool IsFullScreenAdShowing { get; }
    bool IsBannerShowing { get; }

    /// <summary>
    /// Returns an enumerator: the caller has to run it, for example as a routine, and can wait for
    /// its end.
    /// </summary>
    IEnumerator Initialize();
    bool IsAdTypeAvailable(AdType adType, string? placement);
    string? GetPlacementForAdType(AdType adType);
    /// <summary>
    /// Nothing is returned here; the outcome arrives as an AdActionResultType through the callback,
    /// which may be null.
    /// </summary>
    void TryShowAdByModule(AdType type, string? adShowingPlacement, Action<AdActionResultType>? callback);
    void TryHideAdByModule(AdType type, Action<AdActionResultType>? callback);
    /// <summary>
    /// UnlockAd takes a type and a reason as well, so whoever locks should keep the reason string
    /// to hand it back.
    /// </summary>
    void LockAd(AdType adType, string reason);
    void UnlockAd(AdType adType, string reason);
}

/// <summary>A source of ads: the mediation ads manager, or a cross-promotion one.</summary>
public interface IAdsManager
{
    event Action<IAdActionParams>? OnAdRequest;
    event Action<IAdActionParams>? OnAdRespond;
    event Action<IAdActionParams>? OnAdTryShow;
    event Action<IAdActionParams>? OnAdOpened;
    event Action<IAdActionParams>? OnAdClosed;
    event Action<IAdActionParams>? OnAdClicked;
    /// <summary>
    /// This event and the impression and destroy events below exist only at this level;
    /// IAdvertisingManager does not declare them.
    /// </summary>
    event Action<IAdActionParams>? OnAdNeeded;
    event Action<IAdActionParams>? OnAdsFullyWatch;
    event Action<IAdActionParams>? OnAdImpression;
    event Action<IAdActionParams>? OnAdTryDestroy;
    event Action<IAdActionParams>? OnAdDestroy;
    event Action<IAdActionParams>? OnAdDestroyFailed;

    bool IsInitialized { get; }
    IEnumerator Initialize();
    /// <summary>
    /// Typed as object because banner and full-screen controllers share no interface here; callers
    /// must cast the result and allow for null.
    /// </summary>
    object? GetAdsControllerForAdType(AdType adType);
    bool IsAdTypeEnabled(AdType adType);
    string? GetPlacementForAdType(AdType adType);
    bool IsAdTypeAvailable(AdType adType, string? placement);
    /// <summary>
    /// Differs from the call of the same name on IAdvertisingManager by preShowCallback, which may
    /// be null.
    /// </summary>
    void TryShowAdByModule(AdType type, string? adShowingPlacement, Action? preShowCallback, Action<AdActionResultType>? callback);
    void TryHideAdByModule(AdType type, Action<AdActionResultType>? callback);
}

/// <summary>
/// Hiding and destroying are separate requests, as are being available and being on screen, so one
/// must not be taken for the other.
/// </summary>
public interface IBannerController
{
    bool IsBannerShowing { get; }
    bool IsBannerAvailable();
    void ShowBanner(string? adShowingPlacement, Action<AdActionResultType>? callback);
    void HideBanner(Action<AdActionResultType>? callback);
    void DestroyBanner(Action<AdActionResultType>? callback);
}

/// <summary>
/// Only tells whether an ad is on screen; requests to show one go through TryShowAdByModule of the
/// ads manager.
/// </summary>
public interface IFullScreenAdsController
{
    bool IsShowing { get; }
}

public interface IMediationAdsManager : IAdsManager
{
    IBannerController? BannerController { get; }
    IFullScreenAdsController? InterstitialController { get; }
    IFullScreenAdsController? RewardedVideoController { get; }
    void ValidateIntegration();
    IAdvertisingService? GetService();
}

/// <summary>
/// Offers a typed controller for the banner alone; for other ad types callers have
/// GetAdsControllerForAdType. WasBannerShown can be set from outside, so an implementor cannot
/// assume it is the only writer.
/// </summary>
public interface ICrossPromoAdsManager : IAdsManager
{
    event Action? OnAdDataRefreshed;
    event Action<IAdActionParams>? OnAdLoadingTimeout;
    bool WasBannerShown { get; set; }
    IBannerController? BannerController { get; }
}

public interface IMediationAdsSettings
{
    bool IsTrackingEnabled { get; }
}

/// <summary>
/// Has no members, so it serves only to mark a type as cross-promotion settings.
/// </summary>
public interface ICrossPromoAdsSettings
{
}

/// <summary>One ad network, as a network module provides it.</summary>
public interface IAdvertisingService : IInitializable
{
    bool IsSupportedByCurrentPlatform { get; }
    string ServiceName { get; }
    string ServiceVersion { get; }
    /// <summary>
    /// One service can offer several implementors; the AdType of each tells which format it
    /// handles.
    /// </summary>
    IReadOnlyList<IEventAds> SupportedAdsModules { get; }
    void ValidateIntegration();
}

/// <summary>A module implementor: one ad type of one network, reporting through events.</summary>
public interface IEventAds
{
    AdType AdType { get; }
    event Action<IMediationAdActionParams>? OnImpressionDataReceive;
    event Action<IMediationAdActionParams>? OnAdRequested;
    event Action<IMediationAdActionParams>? OnAdRespond;
    event Action<IMediationAdActionParams>? OnAdTryShow;
    event Action<IMediationAdActionParams>? OnAdOpened;
    event Action<IMediationAdActionParams>? OnAdClosed;
    event Action<IMediationAdActionParams>? OnAdClick;
    event Action<IMediationAdActionParams>? OnAdFullyWatch;
    event Action<IMediationAdActionParams>? OnAdNeeded;
    event Action<IMediationAdActionParams>? OnAdTryDestroy;
    event Action<IMediationAdActionParams>? OnAdDestroy;
    event Action<IMediationAdActionParams>? OnAdDestroyFailed;
}

/// <summary>An implementor that its network starts once the network is up.</summary>
public interface IAdsInitializer
{
    void Initialize();
}

/// <summary>Sends what the ad stack reports to the mediation-ads analytics domain.</summary>
public static class AdAnalyticsBridge
{
    /// <summary>
    /// Gives null both for a missing service and for one that lacks the interface, so callers can
    /// chain with a null-conditional call and send nothing in either case.
    /// </summary>
    public static IAnalyticsMediationAds? Ads(IAnalyticsMediationAdsService? service) => service as IAnalyticsMediationAds;
    public static IAnalyticsAdMediationsWithCustomAdapters? Mediations(IAnalyticsMediationAdsService? service) => service as IAnalyticsAdMediationsWithCustomAdapters;
}
