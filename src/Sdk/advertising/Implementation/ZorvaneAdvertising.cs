/*
 * Gives the game static methods and events over the IAdvertisingManager found in the locator.
 * Requests go through Manager, which looks the manager up on first use and keeps it; without one
 * they log a message, and show and hide requests also answer NotAvailable. Events need an
 * instance: the first one constructed subscribes to the manager and turns its detailed events into
 * static ones that carry the ad type. Dispose ends that subscription and makes room for a new
 * instance.
 */
using ZorvaneSDK.Module.Advertising.Abstraction;
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Core.Data;

namespace ZorvaneSDK.Module.Advertising.Implementation;

/// <summary>
/// The game's one entry to ads. Every show request answers exactly once through its callback, also when the
/// advertising module is not there (then with <see cref="AdActionResultType.NotAvailable"/>).
/// </summary>
public sealed class ZorvaneAdvertising : IDisposable
{
    public const string NotInitialisedMessage = "Advertising not initialised.";

    /// <summary>
    /// The instance that owns the event subscription; the static request methods work without it.
    /// </summary>
    private static ZorvaneAdvertising? s_instance;
    private static IAdvertisingManager? s_manager;

    /// <summary>
    /// Keeps the very manager that was subscribed to, so Dispose unsubscribes from the same object
    /// even if s_manager has been cleared.
    /// </summary>
    private readonly IAdvertisingManager? _subscribed;

    public ZorvaneAdvertising()
    {
        // A second instance stays unsubscribed, otherwise each static event would be raised twice.
        // Its _subscribed is null, so disposing it leaves the first one working.
        if (s_instance is not null) return;
        s_instance = this;
        _subscribed = Manager;
        if (_subscribed is null) return;
        _subscribed.OnAdRespond += HandleRespond;
        _subscribed.OnAdTryShow += HandleTryShow;
        _subscribed.OnAdOpened += HandleOpened;
        _subscribed.OnAdClosed += HandleClosed;
        _subscribed.OnAdClicked += HandleClicked;
        _subscribed.OnAdsFullyWatch += HandleFullyWatch;
    }

    /// <summary>
    /// Static events outlive the instance: Dispose does not clear their subscribers, ResetForTests
    /// does.
    /// </summary>
    public static event Action<AdType>? OnAdLoaded;
    public static event Action<AdType>? OnAdTryShow;
    public static event Action<AdType>? OnAdOpened;
    public static event Action<AdType>? OnAdClosed;
    public static event Action<AdType>? OnAdClicked;
    public static event Action<AdType>? OnAdShowFailed;
    public static event Action? OnRewardedVideoAdRewarded;

    public static ZorvaneAdvertising? Instance => s_instance;

    /// <summary>
    /// Null is not kept, so calls made before the manager is bound do not spoil later ones.
    /// </summary>
    private static IAdvertisingManager? Manager => s_manager ??= Zorvane.ServiceLocator.Resolve<IAdvertisingManager>();

    public static bool IsVideoAdsShowing => Manager?.IsFullScreenAdShowing ?? false;
    public static string? RewardPlacement => Manager?.GetPlacementForAdType(AdType.RewardedVideo);
    public static string? InterstitialPlacement => Manager?.GetPlacementForAdType(AdType.Interstitial);
    public static string? BannerPlacement => Manager?.GetPlacementForAdType(AdType.Banner);

    /// <summary>
    /// False while no manager is bound, the same answer as for an ad that is not ready.
    /// </summary>
    public static bool IsAdAvailable(AdType adType, string? placement) => Manager?.IsAdTypeAvailable(adType, placement) ?? false;

    public static void ShowRewardVideo(string? placement, Action<AdActionResultType>? callback) => Show(AdType.RewardedVideo, placement, callback);
    public static void ShowInterstitialVideo(string? placement, Action<AdActionResultType>? callback) => Show(AdType.Interstitial, placement, callback);
    public static void DisplayBanner(string? placement, Action<AdActionResultType>? callback) => Show(AdType.Banner, placement, callback);

    /// <summary>
    /// Also withdraws the wish for a banner, so the manager does not show it again until
    /// DisplayBanner is called.
    /// </summary>
    public static void HideBanner(Action<AdActionResultType>? callback)
    {
        var manager = Manager;
        if (manager is null)
        {
            Zorvane.Logger.LogError(NotInitialisedMessage);
            callback?.Invoke(AdActionResultType.NotAvailable);
            return;
        }
        manager.TryHideAdByModule(AdType.Banner, callback);
    }

    /// <summary>
    /// Each lock needs an UnlockAd with the same reason. A lock asked for without a manager is
    /// logged and not stored.
    /// </summary>
    public static void LockAd(AdType adType, string reason)
    {
        if (Manager is { } manager) manager.LockAd(adType, reason);
        else Zorvane.Logger.LogInfo(NotInitialisedMessage);
    }

    public static void UnlockAd(AdType adType, string reason)
    {
        if (Manager is { } manager) manager.UnlockAd(adType, reason);
        else Zorvane.Logger.LogInfo(NotInitialisedMessage);
    }

    /// <summary>
    /// Changes which types are active for loading, on top of the configured ones. The manager's
    /// Initialize resets this value, so call it after the start.
    /// </summary>
    public static void SetAdLoadingStatus(AdType adType, bool enabled)
    {
        var settings = Zorvane.ServiceLocator.Resolve<AdvertisingSettings>() ?? Zorvane.Settings.AdvertisingSettings;
        // Sets or clears the type's bit and leaves the others. With rewarded, interstitial and
        // banner active the value is 1 + 2 + 4 = 7; disabling Interstitial gives 7 & ~2 = 5, and
        // enabling it again gives 5 | 2 = 7.
        settings.ActiveLoadingAdModules = enabled ? settings.ActiveLoadingAdModules | adType : settings.ActiveLoadingAdModules & ~adType;
    }

    public static void ValidateIntegration()
    {
        if (Manager?.MediationAdsManager is { } mediation) mediation.ValidateIntegration();
        else Zorvane.Logger.LogError(NotInitialisedMessage);
    }

    public void Dispose()
    {
        if (_subscribed is not null)
        {
            _subscribed.OnAdRespond -= HandleRespond;
            _subscribed.OnAdTryShow -= HandleTryShow;
            _subscribed.OnAdOpened -= HandleOpened;
            _subscribed.OnAdClosed -= HandleClosed;
            _subscribed.OnAdClicked -= HandleClicked;
            _subscribed.OnAdsFullyWatch -= HandleFullyWatch;
        }
        // The slot is freed by its owner alone, so disposing a rejected second instance does not
        // clear it.
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>Forgets the instance, the cached manager and every subscriber (a new SDK run in tests).</summary>
    internal static void ResetForTests()
    {
        // Disposed before the fields are cleared, so the old manager no longer calls the handlers.
        s_instance?.Dispose();
        s_instance = null;
        s_manager = null;
        OnAdLoaded = null;
        OnAdTryShow = null;
        OnAdOpened = null;
        OnAdClosed = null;
        OnAdClicked = null;
        OnAdShowFailed = null;
        OnRewardedVideoAdRewarded = null;
    }

    /// <summary>
    /// Common path of the three show methods. Without a manager the callback is answered here;
    /// otherwise answering it is left to the manager.
    /// </summary>
    private static void Show(AdType type, string? placement, Action<AdActionResultType>? callback)
    {
        var manager = Manager;
        if (manager is null)
        {
            Zorvane.Logger.LogError(NotInitialisedMessage);
            callback?.Invoke(AdActionResultType.NotAvailable);
            return;
        }
        manager.TryShowAdByModule(type, placement, callback);
    }

    /// <summary>
    /// Failed loads raise no static event.
    /// </summary>
    private static void HandleRespond(IAdActionParams p)
    {
        if (p.ActionResultType == AdActionResultType.Success) OnAdLoaded?.Invoke(p.AdType);
    }

    private static void HandleTryShow(IAdActionParams p) => OnAdTryShow?.Invoke(p.AdType);

    /// <summary>
    /// Every result except Success counts as a failed show, including Skip and Unknown, for which
    /// the manager sends no analytics.
    /// </summary>
    private static void HandleOpened(IAdActionParams p)
    {
        if (p.ActionResultType == AdActionResultType.Success) OnAdOpened?.Invoke(p.AdType);
        else OnAdShowFailed?.Invoke(p.AdType);
    }

    /// <summary>
    /// A skipped ad was on screen too, so it counts as closed; other results raise nothing.
    /// </summary>
    private static void HandleClosed(IAdActionParams p)
    {
        if (p.ActionResultType is AdActionResultType.Success or AdActionResultType.Skip) OnAdClosed?.Invoke(p.AdType);
    }

    private static void HandleClicked(IAdActionParams p) => OnAdClicked?.Invoke(p.AdType);

    /// <summary>
    /// Other types can also be watched to the end, but only a rewarded video earns the reward.
    /// </summary>
    private static void HandleFullyWatch(IAdActionParams p)
    {
        if (p.AdType == AdType.RewardedVideo) OnRewardedVideoAdRewarded?.Invoke();
    }
}
