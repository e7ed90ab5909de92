/*
 * Finds and starts the ad networks and sends show and hide requests for an ad type to that type's
 * controller. Initialize connects its own relays first, then the controllers, then the analytics
 * reports, and starts the networks last, so that their answers are heard. A show request then
 * passes the connection check and the availability check before it reaches the controller, and a
 * refusal is answered through the callback. Events travel the other way, from implementor to
 * controller to this manager's events.
 */
using System.Collections;
using Engine.Core;
using ZorvaneSDK.Module.Advertising.Abstraction;
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Advertising.Implementation.AdvertisingControllers;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.Core.Implementation;

namespace ZorvaneSDK.Module.Advertising.Implementation;

/// <summary>Owns one controller per ad type over the bound ad networks and turns requests into controller calls.</summary>
public sealed class MediationAdsManager : IMediationAdsManager
{
    /// <summary>
    /// Keyed by concrete class, so a second service of the same class takes the first one's place
    /// here. Empty until Initialize fills it.
    /// </summary>
    private readonly Dictionary<Type, IAdvertisingService> _services = new();
    private AdvertisingControllers.BannerController? _banner;
    private AdvertisingControllers.InterstitialController? _interstitial;
    private AdvertisingControllers.RewardedVideoController? _rewarded;

    public event Action<IAdActionParams>? OnAdRequest;
    public event Action<IAdActionParams>? OnAdRespond;
    public event Action<IAdActionParams>? OnAdTryShow;
    public event Action<IAdActionParams>? OnAdOpened;
    public event Action<IAdActionParams>? OnAdClosed;
    public event Action<IAdActionParams>? OnAdClicked;
    public event Action<IAdActionParams>? OnAdNeeded;
    public event Action<IAdActionParams>? OnAdsFullyWatch;
    public event Action<IAdActionParams>? OnAdImpression;
    public event Action<IAdActionParams>? OnAdTryDestroy;
    public event Action<IAdActionParams>? OnAdDestroy;
    public event Action<IAdActionParams>? OnAdDestroyFailed;

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Resolved at first use and then kept. A null result is not kept, so the next read asks the
    /// locator again; users of these three properties must allow for null.
    /// </summary>
    public AdvertisingControllers.BannerController? Banner => _banner ??= Zorvane.ServiceLocator.Resolve<AdvertisingControllers.BannerController>();
    public AdvertisingControllers.InterstitialController? Interstitial => _interstitial ??= Zorvane.ServiceLocator.Resolve<AdvertisingControllers.InterstitialController>();
    public AdvertisingControllers.RewardedVideoController? RewardedVideo => _rewarded ??= Zorvane.ServiceLocator.Resolve<AdvertisingControllers.RewardedVideoController>();

    public IBannerController? BannerController => Banner;
    public IFullScreenAdsController? InterstitialController => Interstitial;
    public IFullScreenAdsController? RewardedVideoController => RewardedVideo;

    private static bool IsOnline => Application.InternetReachability != NetworkReachability.NotReachable;

    public IEnumerator Initialize()
    {
        var locator = Zorvane.ServiceLocator;
        var services = locator.ResolveMany<IAdvertisingService>().Where(s => s.IsSupportedByCurrentPlatform).Distinct().ToList();
        foreach (var service in services) _services[service.GetType()] = service;
        var analytics = locator.Resolve<IAnalyticsMediationAdsService>();

        Relay(Interstitial);
        Relay(RewardedVideo);
        Relay(Banner);
        // The controllers subscribe to the services here, ahead of OnFinished below, so on a
        // success they take the network in before analytics hears of it.
        Interstitial?.Initialize(services);
        RewardedVideo?.Initialize(services);
        Banner?.Initialize(services);

        foreach (var service in services)
        {
            Zorvane.Logger.LogInfo("MediationAdsManager: " + service.ServiceName + " Initialization");
            void OnFinished(IInitializable s, InitializationStatus status)
            {
                // An offline start answers Warning first; the network's real answer follows.
                if (status == InitializationStatus.Warning) return;
                // Leaves at the first answer that isn't Warning, before sending, so each network
                // reports one final result. A start that answers Warning and then Success sends
                // one success event.
                service.OnServiceInitialized -= OnFinished;
                var mediations = AdAnalyticsBridge.Mediations(analytics);
                if (status == InitializationStatus.Success) mediations?.SendMediationInitSuccess(service.ServiceName, service.ServiceVersion);
                else mediations?.SendMediationInitFail(service.ServiceName, service.ServiceVersion);
            }
            service.OnServiceInitialized += OnFinished;
        }

        var tracking = locator.Resolve<IMediationAdsSettings>()?.IsTrackingEnabled ?? false;
        // The networks answer in their own time; the SDK does not wait on them.
        yield return new ServicesInitializer().Initialize(services, tracking);
        // Says that the starting routine has ended, not that a network is up; a controller's
        // ReadyServices tells which have joined.
        IsInitialized = true;
    }

    public object? GetAdsControllerForAdType(AdType adType) => adType switch
    {
        AdType.Banner => Banner,
        AdType.Interstitial => Interstitial,
        AdType.RewardedVideo => RewardedVideo,
        _ => null,
    };

    /// <summary>
    /// True when a controller is registered for the type, even if no network has joined it.
    /// </summary>
    public bool IsAdTypeEnabled(AdType adType) => GetAdsControllerForAdType(adType) is not null;

    public string? GetPlacementForAdType(AdType adType) => adType switch
    {
        AdType.Banner => Banner?.AdvertisingPlacement,
        AdType.Interstitial => Interstitial?.AdvertisingPlacement,
        AdType.RewardedVideo => RewardedVideo?.AdvertisingPlacement,
        _ => null,
    };

    public bool IsAdTypeAvailable(AdType adType, string? placement)
    {
        switch (adType)
        {
            // Being offline answers false before the controller is asked, so no ad-needed report
            // goes out. Banners are judged by their network alone, without the connection check.
            case AdType.Interstitial: return IsOnline && Interstitial?.IsInterstitialAvailable(placement) == true;
            case AdType.RewardedVideo: return IsOnline && RewardedVideo?.IsRewardedVideoAvailable(placement) == true;
            case AdType.Banner: return Banner?.IsBannerAvailable() == true;
            default:
                Zorvane.Logger.LogError(string.Format("{0} is not implemented!", adType));
                return false;
        }
    }

    public void TryShowAdByModule(AdType type, string? adShowingPlacement, Action? preShowCallback, Action<AdActionResultType>? callback)
    {
        // Stored before the checks, so a banner placement is kept even when this call is refused,
        // and a banner show waiting for a network picks it up.
        if (type == AdType.Banner && Banner is { } banner && !string.IsNullOrEmpty(adShowingPlacement)) banner.AdvertisingPlacement = adShowingPlacement;
        if (!IsOnline)
        {
            callback?.Invoke(AdActionResultType.NoInternet);
            return;
        }
        // An unsupported type is refused here too, since the check answers false for it. A true
        // answer also means the controller exists, which the calls below rely on.
        if (!IsAdTypeAvailable(type, adShowingPlacement))
        {
            callback?.Invoke(AdActionResultType.NotAvailable);
            return;
        }
        switch (type)
        {
            case AdType.Interstitial:
                // Runs once an ad is known to be available and before the show, so the refusals
                // above don't trigger it. The controller can still answer NotAvailable if an ad is
                // already showing; otherwise it keeps the callback until a failed open or the
                // close.
                preShowCallback?.Invoke();
                Interstitial!.ShowInterstitial(adShowingPlacement, callback);
                break;
            case AdType.RewardedVideo:
                preShowCallback?.Invoke();
                RewardedVideo!.ShowRewardedVideo(adShowingPlacement, callback);
                break;
            case AdType.Banner:
                // The banner itself is shown by the ad manager's visibility step.
                if (!string.IsNullOrEmpty(adShowingPlacement)) Banner!.AdvertisingPlacement = adShowingPlacement;
                break;
        }
    }

    public void TryHideAdByModule(AdType type, Action<AdActionResultType>? callback)
    {
        switch (type)
        {
            // The guards send a type without a controller to the default case, so the callback
            // gets NotAvailable instead of a null error. Of the three types, a banner alone can be
            // hidden; the other two controllers answer NotAvailable.
            case AdType.Banner when Banner is { } banner: banner.HideBanner(callback); break;
            case AdType.Interstitial when Interstitial is { } inter: inter.HideInterstitial(callback); break;
            case AdType.RewardedVideo when RewardedVideo is { } video: video.HideRewardedVideo(callback); break;
            default: callback?.Invoke(AdActionResultType.NotAvailable); break;
        }
    }

    public void ValidateIntegration()
    {
        foreach (var service in _services.Values) service.ValidateIntegration();
    }

    public IAdvertisingService? GetService() => _services.Values.FirstOrDefault();

    private void Relay<T>(AdvertisingController<T>? controller) where T : EventAdsImplementor
    {
        // Meant to run once per controller, as a second call would raise its events twice. The
        // lambdas read this manager's events when they fire, so listeners added later are heard
        // too.
        if (controller is null) return;
        controller.OnAdRequested += p => OnAdRequest?.Invoke(p);
        controller.OnAdRespond += p => OnAdRespond?.Invoke(p);
        controller.OnAdTryShow += p => OnAdTryShow?.Invoke(p);
        controller.OnAdOpened += p => OnAdOpened?.Invoke(p);
        controller.OnAdClosed += p => OnAdClosed?.Invoke(p);
        controller.OnAdClick += p => OnAdClicked?.Invoke(p);
        controller.OnAdNeeded += p => OnAdNeeded?.Invoke(p);
        controller.OnAdsFullyWatch += p => OnAdsFullyWatch?.Invoke(p);
        controller.OnAdImpression += p => OnAdImpression?.Invoke(p);
        controller.OnAdTryDestroy += p => OnAdTryDestroy?.Invoke(p);
        controller.OnAdDestroy += p => OnAdDestroy?.Invoke(p);
        controller.OnAdDestroyFailed += p => OnAdDestroyFailed?.Invoke(p);
    }
}
