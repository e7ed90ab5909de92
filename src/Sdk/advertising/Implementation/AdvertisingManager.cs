/*
 * Routes show, hide and lock requests to the mediation or cross-promo ads manager and passes their
 * events on. Initialize subscribes to each manager before starting it, then waits until those
 * present are ready. For banners, a request sets _isNeedShowBanner, and UpdateBannerVisibility
 * compares that wish with locks, full-screen ads and availability to show or hide. When a wanted
 * banner cannot show, WaitForBanner checks each frame, and a lock ends that watch until UnlockAd
 * looks again. Full-screen ads lock the banner while they run. Events pass through Mirror, which
 * calls analytics first and subscribers second.
 */
using System.Collections;
using Engine.Core;
using ZorvaneSDK.Module.Advertising.Abstraction;
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Core.Data;

namespace ZorvaneSDK.Module.Advertising.Implementation;

/// <summary>
/// Decides which ads manager serves each type, refuses requests while a type is locked or a full-screen ad is on
/// screen, keeps the banner shown exactly while it is wanted and allowed, and mirrors every ad event into the
/// mediation-ads analytics before raising it.
/// </summary>
public sealed class AdvertisingManager : IAdvertisingManager
{
    public const string FullScreenAdsShowingReason = "FullScreenAdsShowing";

    /// <summary>
    /// Each type holds a list of reasons and is locked while the list is not empty. Duplicates are
    /// kept, so the same reason added twice needs two unlocks. With "DisplayWebView" and
    /// "FullScreenAdsShowing" both held, removing one leaves a count of 1 and the type stays
    /// locked. A type without an entry here cannot be locked.
    /// </summary>
    private readonly Dictionary<AdType, List<string>> _lockAdReasons = new()
    {
        [AdType.Banner] = new(),
        [AdType.Interstitial] = new(),
        [AdType.RewardedVideo] = new(),
        [AdType.InGameAds] = new(),
    };

    /// <summary>
    /// The game's wish, not what is on screen: set by a banner show request, cleared by a hide
    /// request, and untouched by locks, so the banner comes back after them.
    /// </summary>
    private bool _isNeedShowBanner;
    private bool _skipBannerVisibilityEvent;
    /// <summary>
    /// The watch started by WatchForBanner. It may still hold a finished routine, so test IsRunning
    /// and not just null.
    /// </summary>
    private Routine? _pendingBannerRoutine;
    private IMediationAdsManager? _mediationAdsManager;
    private ICrossPromoAdsManager? _crossPromoAdsManager;
    private AdvertisingSettings? _advertisingSettings;
    /// <summary>
    /// Looked up in Initialize before the mediation events are subscribed; while it is null, events
    /// still reach subscribers.
    /// </summary>
    private IAnalyticsMediationAdsService? _mediationAnalytics;

    public event Action<IAdActionParams>? OnAdRequest;
    public event Action<IAdActionParams>? OnAdRespond;
    public event Action<IAdActionParams>? OnAdTryShow;
    public event Action<IAdActionParams>? OnAdOpened;
    public event Action<IAdActionParams>? OnAdClosed;
    public event Action<IAdActionParams>? OnAdClicked;
    public event Action<IAdActionParams>? OnAdsFullyWatch;
    public event Action<IAdActionParams>? OnAdNeeded;
    public event Action<IAdActionParams>? OnAdLoadingTimeout;
    public event Action<InitializationStatus>? OnInitialized;

    /// <summary>
    /// A failed lookup is not remembered: null stays null and the locator is asked again on the
    /// next read, so a manager bound later is still found.
    /// </summary>
    public IMediationAdsManager? MediationAdsManager => _mediationAdsManager ??= Zorvane.ServiceLocator.Resolve<IMediationAdsManager>();
    public ICrossPromoAdsManager? CrossPromoAdsManager => _crossPromoAdsManager ??= Zorvane.ServiceLocator.Resolve<ICrossPromoAdsManager>();
    private AdvertisingSettings Settings => _advertisingSettings ??= Zorvane.ServiceLocator.Resolve<AdvertisingSettings>() ?? Zorvane.Settings.AdvertisingSettings;

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Asks the mediation controllers alone, so cross-promo ads do not count as full-screen here.
    /// </summary>
    public bool IsFullScreenAdShowing =>
        MediationAdsManager is { } m && (m.InterstitialController?.IsShowing == true || m.RewardedVideoController?.IsShowing == true);

    public bool IsBannerShowing =>
        MediationAdsManager?.BannerController?.IsBannerShowing == true || CrossPromoAdsManager?.BannerController?.IsBannerShowing == true;

    public bool IsBannerWanted => _isNeedShowBanner;

    public bool IsLocked(AdType type) => _lockAdReasons.TryGetValue(type, out var list) && list.Count > 0;

    public IEnumerator Initialize()
    {
        var settings = Settings;
        // Resets the active loading types to the configured ones, which drops any switch made
        // earlier on the same settings.
        settings.ActiveLoadingAdModules = settings.LoadingAdModules;
        var locator = Zorvane.ServiceLocator;
        // A manager is started when both its settings and the manager itself are bound;
        // AdvertisingModuleInstaller.Initialize binds those settings just before calling this.
        if (locator.Resolve<IMediationAdsSettings>() is not null && MediationAdsManager is { } mediation)
        {
            _mediationAnalytics = locator.Resolve<IAnalyticsMediationAdsService>();
            // Subscribed before the start, so events raised while the manager initializes are not
            // lost.
            Subscribe(mediation);
            yield return mediation.Initialize();
        }
        if (locator.Resolve<ICrossPromoAdsSettings>() is not null && CrossPromoAdsManager is { } crossPromo)
        {
            Subscribe(crossPromo);
            yield return crossPromo.Initialize();
        }
        while (MediationAdsManager is { IsInitialized: false } || CrossPromoAdsManager is { IsInitialized: false }) yield return null;
        // Reached once no manager reports itself as uninitialized. A missing manager is null, does
        // not match the pattern in the loop and so holds nothing up.
        OnInitialized?.Invoke(InitializationStatus.Success);
        IsInitialized = true;
    }

    /// <summary>
    /// Full-screen types belong to mediation and in-game ads to cross-promo; the banner's owner can
    /// change between calls, so ask again instead of keeping the result.
    /// </summary>
    public IAdsManager? GetActiveAdsManagerForAdType(AdType type)
    {
        switch (type)
        {
            case AdType.RewardedVideo:
            case AdType.Interstitial:
                return MediationAdsManager;
            case AdType.InGameAds:
                return CrossPromoAdsManager;
            case AdType.Banner:
                var crossPromo = CrossPromoAdsManager;
                var mediation = MediationAdsManager;
                // Cross-promo serves the banner first if it is enabled there. Once it has shown
                // one and the device is online, mediation takes over if its banner is enabled. So
                // the first request can go to cross-promo and the second to mediation, while
                // offline the answer goes back to cross-promo.
                if (crossPromo is null) return mediation;
                bool online = Application.InternetReachability != NetworkReachability.NotReachable;
                if (crossPromo.WasBannerShown && online)
                    return mediation is not null && mediation.IsAdTypeEnabled(AdType.Banner) ? mediation : crossPromo;
                return crossPromo.IsAdTypeEnabled(AdType.Banner) ? crossPromo : mediation;
            default:
                return null;
        }
    }

    /// <summary>
    /// The full-screen and lock checks come before the manager is asked, so a loaded ad still
    /// counts as unavailable while either holds. UpdateBannerVisibility relies on this to hide the
    /// banner.
    /// </summary>
    public bool IsAdTypeAvailable(AdType adType, string? placement)
    {
        if (IsFullScreenAdShowing) return false;
        if (IsLocked(adType)) return false;
        var manager = GetActiveAdsManagerForAdType(adType);
        return manager is not null && manager.IsAdTypeAvailable(adType, placement);
    }

    public string? GetPlacementForAdType(AdType adType) => GetActiveAdsManagerForAdType(adType)?.GetPlacementForAdType(adType);

    public void TryShowAdByModule(AdType type, string? adShowingPlacement, Action<AdActionResultType>? callback)
    {
        // A banner asked for while it cannot show is remembered and shown once it can.
        if (type == AdType.Banner) _isNeedShowBanner = true;
        var manager = GetActiveAdsManagerForAdType(type);
        if (manager is null || !IsAdTypeAvailable(type, adShowingPlacement))
        {
            // The caller hears NotAvailable at once, and the watch shows the banner later without
            // calling this callback again.
            if (type == AdType.Banner) WatchForBanner(adShowingPlacement);
            callback?.Invoke(AdActionResultType.NotAvailable);
            return;
        }
        switch (type)
        {
            case AdType.Banner:
                // Becomes true if the manager answers before its call returns. The callback is
                // then not handed to UpdateBannerVisibility as well, which would answer the same
                // request twice.
                bool answered = false;
                manager.TryShowAdByModule(AdType.Banner, adShowingPlacement, null, r =>
                {
                    answered = true;
                    callback?.Invoke(r);
                });
                UpdateBannerVisibility(adShowingPlacement, answered ? null : callback);
                break;
            case AdType.RewardedVideo:
            case AdType.Interstitial:
                // The first lambda takes the banner down for the full-screen ad and the second
                // releases it before the game's callback runs, so the game sees the lock gone. If
                // the ad ended without the first lambda having run, UnlockAd finds no such reason
                // and changes nothing.
                manager.TryShowAdByModule(type, adShowingPlacement,
                    () => LockAd(AdType.Banner, FullScreenAdsShowingReason),
                    result =>
                    {
                        UnlockAd(AdType.Banner, FullScreenAdsShowingReason);
                        callback?.Invoke(result);
                    });
                break;
            default:
                manager.TryShowAdByModule(type, adShowingPlacement, null, callback);
                break;
        }
    }

    public void TryHideAdByModule(AdType type, Action<AdActionResultType>? callback)
    {
        if (type == AdType.Banner)
        {
            // The wish is cleared and the watch stopped before hiding; otherwise the watch could
            // bring the banner back on a later frame.
            _isNeedShowBanner = false;
            AdRoutines.Stop(_pendingBannerRoutine);
            _pendingBannerRoutine = null;
        }
        // Stays null when nothing of this type is on screen, and for in-game ads, which have no
        // case below; the caller then gets NotAvailable.
        IAdsManager? showing = null;
        var mediation = MediationAdsManager;
        switch (type)
        {
            case AdType.Interstitial when mediation?.InterstitialController?.IsShowing == true:
            case AdType.RewardedVideo when mediation?.RewardedVideoController?.IsShowing == true:
                showing = mediation;
                break;
            case AdType.Banner:
                // Looks for the manager whose banner is really up instead of the one that would
                // serve the next banner, since the two can differ after a switch.
                if (mediation?.BannerController?.IsBannerShowing == true) showing = mediation;
                else if (CrossPromoAdsManager?.BannerController?.IsBannerShowing == true) showing = CrossPromoAdsManager;
                break;
        }
        if (showing is null) callback?.Invoke(AdActionResultType.NotAvailable);
        else showing.TryHideAdByModule(type, callback);
    }

    public void LockAd(AdType adType, string reason)
    {
        if (!_lockAdReasons.TryGetValue(adType, out var list))
        {
            Zorvane.Logger.LogWarning($"LockAd: {adType} cannot be locked.");
            return;
        }
        list.Add(reason);
        if (adType == AdType.Banner) UpdateBannerVisibility(GetPlacementForAdType(AdType.Banner), null);
    }

    /// <summary>
    /// An unknown reason changes nothing and does not refresh the banner. If other reasons remain,
    /// the refresh finds the banner still locked and keeps it hidden.
    /// </summary>
    public void UnlockAd(AdType adType, string reason)
    {
        if (!_lockAdReasons.TryGetValue(adType, out var list) || !list.Remove(reason)) return;
        if (adType == AdType.Banner) UpdateBannerVisibility(GetPlacementForAdType(AdType.Banner), null);
    }

    /// <summary>
    /// Brings the screen in line with the wish. The callback goes to exactly one of three places:
    /// NotAvailable without a controller, ShowBanner, or HideBanner.
    /// </summary>
    private void UpdateBannerVisibility(string? placement, Action<AdActionResultType>? callback)
    {
        bool show = _isNeedShowBanner && IsAdTypeAvailable(AdType.Banner, placement);
        var manager = GetActiveAdsManagerForAdType(AdType.Banner);
        var controller = manager switch
        {
            IMediationAdsManager m => m.BannerController,
            ICrossPromoAdsManager c => c.BannerController,
            _ => null,
        };
        if (manager is null || controller is null)
        {
            callback?.Invoke(AdActionResultType.NotAvailable);
            return;
        }
        if (show)
        {
            // The banner is about to show, so a watch still running has nothing left to wait for.
            AdRoutines.Stop(_pendingBannerRoutine);
            _pendingBannerRoutine = null;
            Zorvane.Logger.LogInfo(string.Format("{0} show banner ", manager.GetType().Name));
            controller.ShowBanner(placement, callback);
            return;
        }
        // After the switch to mediation, a cross-promo banner may still be up although its
        // controller is no longer the active one. It is hidden without the callback, which the
        // active controller receives below.
        if (CrossPromoAdsManager?.BannerController is { IsBannerShowing: true } crossBanner && !ReferenceEquals(crossBanner, controller)) crossBanner.HideBanner(null);
        controller.HideBanner(callback);
        if (_isNeedShowBanner) WatchForBanner(placement);
    }

    /// <summary>While a wanted banner cannot show (no network joined yet, nothing loaded), looks again each frame.</summary>
    private void WatchForBanner(string? placement)
    {
        // One watch at a time. The test is on IsRunning because the exit on a lock in
        // WaitForBanner leaves the field set, and a null test would block every later watch.
        if (_pendingBannerRoutine is { IsRunning: true }) return;
        _pendingBannerRoutine = AdRoutines.Start(WaitForBanner(placement));
    }

    /// <summary>
    /// Ends in one of three ways: the banner is no longer wanted, it is locked, or it has become
    /// available and is shown.
    /// </summary>
    private IEnumerator WaitForBanner(string? placement)
    {
        while (_isNeedShowBanner && !IsAdTypeAvailable(AdType.Banner, placement))
        {
            if (IsLocked(AdType.Banner)) yield break; // the unlock looks again
            yield return null;
        }
        // Cleared before the update, which stops whatever routine the field holds; otherwise this
        // routine would be asked to stop itself.
        _pendingBannerRoutine = null;
        // A load event may have shown the banner in the meantime, hence the second check. A
        // missing placement is looked up now because the serving manager may have changed during
        // the wait.
        if (_isNeedShowBanner && !IsBannerShowing) UpdateBannerVisibility(placement ?? GetPlacementForAdType(AdType.Banner), null);
    }

    private void Subscribe(IAdsManager manager)
    {
        bool isMediation = manager is IMediationAdsManager;
        // The event field is read inside the lambda each time, so subscribers who join after this
        // call are included.
        manager.OnAdRequest += p => Mirror(isMediation, p, a => a.SendAdRequested, OnAdRequest);
        manager.OnAdRespond += p =>
        {
            // Any result other than Success is sent to analytics as a failed load. After
            // subscribers have heard of a loaded banner, one that is wanted but not showing is
            // shown straight away, without waiting for the watch.
            Mirror(isMediation, p, a => p.ActionResultType == AdActionResultType.Success ? a.SendAdLoaded : a.SendAdLoadFailed, OnAdRespond);
            if (p.AdType == AdType.Banner && p.ActionResultType == AdActionResultType.Success && _isNeedShowBanner && !IsBannerShowing)
                UpdateBannerVisibility(GetPlacementForAdType(AdType.Banner), null);
        };
        manager.OnAdTryShow += p => Mirror(isMediation, p, a => a.SendAdTryShow, OnAdTryShow);
        manager.OnAdOpened += p => Mirror(isMediation, p, a => OpenedCall(a, p), OnAdOpened);
        manager.OnAdClosed += p => Mirror(isMediation, p, a => a.SendAdClosed, OnAdClosed);
        manager.OnAdClicked += p => Mirror(isMediation, p, a => a.SendAdClicked, OnAdClicked);
        manager.OnAdNeeded += p => Mirror(isMediation, p, a => a.SendAdNeeded, OnAdNeeded);
        manager.OnAdsFullyWatch += p => Mirror(isMediation, p, a => a.SendAdFullyWatched, OnAdsFullyWatch);
        manager.OnAdImpression += p => Mirror(isMediation, p, a => a.SendAdImpressionReceived, null);
        manager.OnAdTryDestroy += p => Mirror(isMediation, p, a => a.SendAdTryDestroy, null);
        manager.OnAdDestroy += p => Mirror(isMediation, p, a => a.SendAdDestroy, null);
        manager.OnAdDestroyFailed += p => Mirror(isMediation, p, a => a.SendAdDestroyFailed, null);
        // A loading timeout comes from cross-promo alone and has no analytics call, so it bypasses
        // Mirror.
        if (manager is ICrossPromoAdsManager crossPromo) crossPromo.OnAdLoadingTimeout += p => OnAdLoadingTimeout?.Invoke(p);
    }

    /// <summary>
    /// Picks the analytics call for an opened event. Null means that nothing is sent, as for Skip
    /// and Unknown, but Mirror still raises the event.
    /// </summary>
    private Action<IMediationAdActionParams>? OpenedCall(IAnalyticsMediationAds analytics, IAdActionParams p)
    {
        switch (p.ActionResultType)
        {
            case AdActionResultType.Success:
                if (p.AdType == AdType.Banner && _skipBannerVisibilityEvent)
                {
                    _skipBannerVisibilityEvent = false;
                    return null;
                }
                return analytics.SendAdShow;
            case AdActionResultType.Error:
            case AdActionResultType.NoInternet:
            case AdActionResultType.NotAvailable:
                return analytics.SendAdShowFailed;
            default:
                return null;
        }
    }

    /// <summary>
    /// Analytics gets the event when it comes from mediation, carries a mediation record and an
    /// analytics target exists. Subscribers get it in every case, unless raise is null.
    /// </summary>
    private void Mirror(bool isMediation, IAdActionParams p, Func<IAnalyticsMediationAds, Action<IMediationAdActionParams>?> pick,
        Action<IAdActionParams>? raise)
    {
        if (isMediation && p is IMediationAdActionParams record && AdAnalyticsBridge.Ads(_mediationAnalytics) is { } analytics)
        {
            // A failing analytics call is logged and swallowed so that subscribers still get the
            // event. Raising stays outside the try, so a subscriber's own exception reaches the
            // ads manager.
            try
            {
                pick(analytics)?.Invoke(record);
            }
            catch (Exception e)
            {
                Zorvane.Logger.LogError("Ad analytics failed: " + e.Message);
            }
        }
        raise?.Invoke(p);
    }
}
