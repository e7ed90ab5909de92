/*
 * Keeps the networks that have started for each ad type and sends show, hide and destroy requests
 * to one of them. Initialize waits for each service's start; Join then adds the service, relays
 * its implementor's events and runs operations that waited for a network. Interstitial and
 * rewarded shows share one path: the first network with an ad shows it, and the caller's callback
 * waits for a failed open or the close. Banners answer their callback at once and remember their
 * network, so that hide and destroy reach it.
 */
using ZorvaneSDK.Module.Advertising.Abstraction;
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Advertising.Implementation;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;

namespace ZorvaneSDK.Module.Advertising.Implementation.AdvertisingControllers;

/// <summary>A ready network and its implementor of one ad type.</summary>
public sealed class AdvertisingServiceInfo<T> where T : EventAdsImplementor
{
    public AdvertisingServiceInfo(IAdvertisingService service, T implementor)
    {
        Service = service;
        Implementor = implementor;
    }

    public IAdvertisingService Service { get; }
    public T Implementor { get; }
}

/// <summary>
/// One ad type across the ready networks: picks a network with an ad, tracks whether its ad is on screen and
/// relays the network's events. A network joins only once its own start succeeded.
/// </summary>
public abstract class AdvertisingController<T> where T : EventAdsImplementor
{
    /// <summary>
    /// In the order the networks joined, which is also the order they are asked for an ad, so an
    /// earlier start is preferred.
    /// </summary>
    protected readonly List<AdvertisingServiceInfo<T>> advertisingServiceInfos = new();
    /// <summary>
    /// The caller's answer for the full-screen show in progress, null when nobody waits.
    /// ShowFirstAvailable sets it and Complete takes it; banners answer directly and leave it null.
    /// </summary>
    protected Action<AdActionResultType>? advertisingHideCallback;
    /// <summary>
    /// Operations that found no usable network. Join runs them when the next network joins; the
    /// banner controller keeps at most one here.
    /// </summary>
    private readonly List<Action> _operationsQueue = new();

    public event Action<IMediationAdActionParams>? OnAdRespond;
    public event Action<IMediationAdActionParams>? OnAdRequested;
    public event Action<IMediationAdActionParams>? OnAdTryShow;
    public event Action<IMediationAdActionParams>? OnAdOpened;
    public event Action<IMediationAdActionParams>? OnAdClosed;
    public event Action<IMediationAdActionParams>? OnAdClick;
    public event Action<IMediationAdActionParams>? OnAdsFullyWatch;
    public event Action<IMediationAdActionParams>? OnAdNeeded;
    public event Action<IMediationAdActionParams>? OnAdImpression;
    public event Action<IMediationAdActionParams>? OnAdTryDestroy;
    public event Action<IMediationAdActionParams>? OnAdDestroy;
    public event Action<IMediationAdActionParams>? OnAdDestroyFailed;

    /// <summary>
    /// Set before the network is told to show, and cleared by a failed open, a close, or a banner
    /// hide or destroy. While it is true, a new full-screen show is refused and a new banner show
    /// answers Success without asking a network.
    /// </summary>
    public bool IsShowing { get; protected set; }
    public string AdvertisingPlacement { get; set; } = "";
    public IReadOnlyList<AdvertisingServiceInfo<T>> ReadyServices => advertisingServiceInfos;

    public void Initialize(IEnumerable<IAdvertisingService> services)
    {
        foreach (var service in services)
        {
            if (!service.SupportedAdsModules.OfType<T>().Any()) continue;
            // Stays subscribed after any status but Success, so a network that first answers
            // Warning or a failure can still join later. Initialize has to run before the services
            // start, or an earlier success could be missed.
            void OnInitialized(IInitializable s, InitializationStatus status)
            {
                if (status != InitializationStatus.Success) return;
                service.OnServiceInitialized -= OnInitialized;
                Join(service);
            }
            service.OnServiceInitialized += OnInitialized;
        }
    }

    protected void Enqueue(Action operation) => _operationsQueue.Add(operation);
    protected void ClearQueue() => _operationsQueue.Clear();

    private void Join(IAdvertisingService service)
    {
        var implementor = service.SupportedAdsModules.OfType<T>().FirstOrDefault();
        if (implementor is null)
        {
            Zorvane.Logger.LogError("There is no supported ads implementor modules for " + typeof(T).Name);
            return;
        }
        // A service joins once; a second entry would subscribe again and pass its events on twice.
        if (advertisingServiceInfos.Any(i => ReferenceEquals(i.Service, service))) return;
        advertisingServiceInfos.Add(new AdvertisingServiceInfo<T>(service, implementor));
        implementor.OnAdRespond += p => OnAdRespond?.Invoke(p);
        implementor.OnAdRequested += p => OnAdRequested?.Invoke(p);
        implementor.OnAdTryShow += p => OnAdTryShow?.Invoke(p);
        implementor.OnAdOpened += HandleOpened;
        implementor.OnAdClosed += HandleClosed;
        implementor.OnAdClick += p => OnAdClick?.Invoke(p);
        implementor.OnAdFullyWatch += p => OnAdsFullyWatch?.Invoke(p);
        implementor.OnAdNeeded += p => OnAdNeeded?.Invoke(p);
        implementor.OnImpressionDataReceive += p => OnAdImpression?.Invoke(p);
        implementor.OnAdTryDestroy += p => OnAdTryDestroy?.Invoke(p);
        implementor.OnAdDestroy += p => OnAdDestroy?.Invoke(p);
        implementor.OnAdDestroyFailed += p => OnAdDestroyFailed?.Invoke(p);
        // Copied and cleared before running, because an operation may queue itself again: a banner
        // show that still finds no banner does so. Looping over the list itself would fail when it
        // changes, and clearing it afterwards would lose the new entry. The subscriptions come
        // first, so events of a queued show are relayed.
        var queued = _operationsQueue.ToArray();
        _operationsQueue.Clear();
        foreach (var operation in queued) operation();
    }

    /// <summary>Answers the request in progress once; later answers find nothing to call.</summary>
    protected void Complete(AdActionResultType result)
    {
        // The field is emptied first, so a callback that starts the next show can store its own
        // callback without losing it here.
        var callback = advertisingHideCallback;
        advertisingHideCallback = null;
        callback?.Invoke(result);
    }

    private void HandleOpened(IMediationAdActionParams p)
    {
        Zorvane.Logger.LogInfo(Describe("On {0} AdOpened: AdType = {1}; ", "Result = {0}; ", p));
        // A failed open ends the show, so it answers Error now. A successful open leaves the
        // callback waiting, as the result comes with the close, for example Skip for a rewarded
        // video left early.
        if (p.ActionResultType != AdActionResultType.Success)
        {
            IsShowing = false;
            Complete(AdActionResultType.Error);
        }
        OnAdOpened?.Invoke(p);
    }

    protected virtual void HandleClosed(IMediationAdActionParams p)
    {
        Zorvane.Logger.LogInfo(Describe("On {0} AdClosed: AdType = {1}; ", "AdNetworkName = {0}; Result = {1}; ", p));
        // Dropped before the callback runs, so that the callback can start another show. Listeners
        // of OnAdClosed hear of the close after the caller does.
        IsShowing = false;
        Complete(p.ActionResultType);
        OnAdClosed?.Invoke(p);
    }

    private string Describe(string head, string middle, IMediationAdActionParams p)
    {
        string text = string.Format(head, p.MediationName, p.AdType);
        text += middle.Contains("{1}") ? string.Format(middle, p.AdNetworkName, p.ActionResultType) : string.Format(middle, p.ActionResultType);
        text += "Placement = " + p.Placement;
        if (p.ErrorCode != 0 || !string.IsNullOrEmpty(p.ErrorMessage)) text += "Error Code: " + p.ErrorCode + "; Error: " + p.ErrorMessage;
        return text;
    }
}

/// <summary>What the interstitial and rewarded controllers share: the first service with an ad, asked in order, shows it.</summary>
public abstract class FullScreenAdvertisingController<T> : AdvertisingController<T> where T : EventAdsImplementor
{
    protected abstract bool IsAvailable(T implementor);

    protected abstract void Show(T implementor, string? placement);

    /// <summary>The first ready service with an ad loaded; each one asked reports the ad as needed.</summary>
    public AdvertisingServiceInfo<T>? FindAvailable(string? placement)
    {
        foreach (var info in advertisingServiceInfos)
        {
            // Reported before the check, for each network up to the one that has an ad: if the
            // second of three has one, two reports go out and the third is not asked. Availability
            // queries come through here too, so they raise these reports as well.
            info.Implementor.AdNeeded(placement);
            if (IsAvailable(info.Implementor)) return info;
        }
        return null;
    }

    /// <summary>Shows the first available ad; none, or one already showing, answers NotAvailable at once.</summary>
    protected void ShowFirstAvailable(string? placement, Action<AdActionResultType>? callback)
    {
        var info = IsShowing ? null : FindAvailable(placement);
        if (info is null)
        {
            callback?.Invoke(AdActionResultType.NotAvailable);
            return;
        }
        // The state is set before Show, since a network may report a failed open during the call.
        // HandleOpened then clears IsShowing and takes the callback; setting them afterwards would
        // leave the controller marked as showing with nothing on screen.
        advertisingHideCallback = callback;
        AdvertisingPlacement = placement ?? "";
        IsShowing = true;
        Show(info.Implementor, placement);
    }
}

public sealed class InterstitialController : FullScreenAdvertisingController<InterstitialModuleImplementor>, IFullScreenAdsController
{
    public bool IsInterstitialAvailable(string? placement) => FindAvailable(placement) is not null;

    public void ShowInterstitial(string? placement, Action<AdActionResultType>? callback) => ShowFirstAvailable(placement, callback);

    /// <summary>A full-screen ad cannot be taken down from here.</summary>
    public void HideInterstitial(Action<AdActionResultType>? callback) => callback?.Invoke(AdActionResultType.NotAvailable);

    protected override bool IsAvailable(InterstitialModuleImplementor implementor) => implementor.IsInterstitialAvailable;

    protected override void Show(InterstitialModuleImplementor implementor, string? placement) => implementor.ShowInterstitial(placement);
}

public sealed class RewardedVideoController : FullScreenAdvertisingController<RewardedVideoModuleImplementor>, IFullScreenAdsController
{
    public bool IsRewardedVideoAvailable(string? placement) => FindAvailable(placement) is not null;

    public void ShowRewardedVideo(string? placement, Action<AdActionResultType>? callback) => ShowFirstAvailable(placement, callback);

    public void HideRewardedVideo(Action<AdActionResultType>? callback) => callback?.Invoke(AdActionResultType.NotAvailable);

    protected override bool IsAvailable(RewardedVideoModuleImplementor implementor) => implementor.IsVideoAvailable;

    protected override void Show(RewardedVideoModuleImplementor implementor, string? placement) => implementor.ShowVideo(placement);
}

public sealed class BannerController : AdvertisingController<BannerModuleImplementor>, IBannerController
{
    /// <summary>
    /// The network whose banner was shown last. A hide or close leaves it set, so DestroyBanner can
    /// still release a hidden banner.
    /// </summary>
    private AdvertisingServiceInfo<BannerModuleImplementor>? _showing;

    public bool IsBannerShowing => IsShowing;

    public bool IsBannerAvailable() => advertisingServiceInfos.Any(i => i.Implementor.IsBannerAvailable);

    public void ShowBanner(string? adShowingPlacement, Action<AdActionResultType>? callback)
    {
        if (!string.IsNullOrEmpty(adShowingPlacement)) AdvertisingPlacement = adShowingPlacement;
        Zorvane.Logger.LogInfo(string.Format("Banner Show is showing {0}", IsShowing));
        if (IsShowing)
        {
            callback?.Invoke(AdActionResultType.Success);
            return;
        }
        var info = advertisingServiceInfos.FirstOrDefault(i => i.Implementor.IsBannerAvailable);
        if (info is null)
        {
            // Shown when a network joins; the answer for now is that none is there.
            ClearQueue();
            // Having replaced any earlier waiting show, this reads the placement when it runs, so
            // a later change counts. The callback is null because the caller gets its answer now.
            Enqueue(() => ShowBanner(AdvertisingPlacement, null));
            callback?.Invoke(AdActionResultType.NotAvailable);
            return;
        }
        _showing = info;
        IsShowing = true;
        info.Implementor.ShowBanner(AdvertisingPlacement);
        callback?.Invoke(AdActionResultType.Success);
    }

    public void HideBanner(Action<AdActionResultType>? callback)
    {
        // Drops a show still waiting for a network, even when no banner is up; otherwise a banner
        // the caller has hidden would appear at the next join.
        ClearQueue();
        var info = _showing;
        if (info is null || !IsShowing)
        {
            callback?.Invoke(AdActionResultType.NotAvailable);
            return;
        }
        IsShowing = false;
        info.Implementor.HideBanner();
        callback?.Invoke(AdActionResultType.Success);
    }

    public void DestroyBanner(Action<AdActionResultType>? callback)
    {
        ClearQueue();
        var info = _showing;
        // Forgotten before the network is called, so a second destroy answers NotAvailable.
        // IsShowing is not checked, so a hidden banner is destroyed too.
        _showing = null;
        IsShowing = false;
        if (info is null)
        {
            callback?.Invoke(AdActionResultType.NotAvailable);
            return;
        }
        info.Implementor.DestroyBanner();
        callback?.Invoke(AdActionResultType.Success);
    }
}
