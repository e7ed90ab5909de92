/*
 * Adapts one ad type of one network: it paces loads, tracks a show from start to close and raises
 * a record for each step. Initialize asks for the first load; WaitAndLoad polls until loading is
 * allowed and then calls StartLoadingAd, where an adapter does its work. Adapters report back
 * through the Invoke_ methods, which adjust flags and records before raising events. Rewarded
 * videos may hold a close for a late reward, and banners may hold an impression for a late load
 * response.
 */
using System.Collections;
using Engine.Core;
using ZorvaneSDK.Module.Advertising.Abstraction;
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Utilities;

namespace ZorvaneSDK.Module.Advertising.Implementation;

/// <summary>Starts the ad stack's routines on the SDK's runner, or on the plain runner when there is no SDK root.</summary>
internal static class AdRoutines
{
    public static Routine Start(IEnumerator body)
    {
        var runner = Zorvane.ServiceLocator.Resolve<ICoroutineRunner>();
        return runner is not null ? runner.StartRoutine(body) : Runtime.Current.Routines.Start(body);
    }

    public static void Stop(Routine? routine) => routine?.Stop();
}

/// <summary>Paces the loads of one ad type: a load starts once loading that type is allowed.</summary>
public abstract class AdsLoader : IAdsInitializer
{
    private Routine? _loadRoutine;
    private AdvertisingSettings? _advertisingSettings;

    public abstract AdType AdType { get; }

    protected AdvertisingSettings AdvertisingSettings =>
        _advertisingSettings ??= Zorvane.ServiceLocator.Resolve<AdvertisingSettings>() ?? Zorvane.Settings.AdvertisingSettings;

    public bool IsLoadRequested => _loadRoutine is { IsRunning: true };

    public virtual void ResolveDependencies()
    {
    }

    /// <summary>Called by the network once it is up: the module starts and its first load is asked for.</summary>
    public void Initialize()
    {
        // The order matters: with loading already allowed, LoadAd may reach StartLoadingAd at
        // once, so the module has to have its dependencies and be started by then.
        ResolveDependencies();
        InitializeModule();
        LoadAd();
    }

    protected virtual void InitializeModule()
    {
    }

    public void LoadAd()
    {
        string name = GetType().Name;
        if (IsLoadRequested)
        {
            Zorvane.Logger.LogInfo(name + " LoadAd already was requested");
            return;
        }
        Zorvane.Logger.LogInfo(name + " LoadAd requested");
        var routine = AdRoutines.Start(WaitAndLoad());
        // A routine that has already ended is not stored. It may have run to its end inside Start,
        // and StartLoadingAd may have asked for another load meanwhile, whose routine must not be
        // overwritten.
        if (routine.IsRunning) _loadRoutine = routine;
    }

    protected virtual bool IsAdCanBeLoaded()
    {
        var settings = AdvertisingSettings;
        // Auto-loading allows the type at once; otherwise the type's bits must be set in the mask.
        // With Banner and Interstitial active, an interstitial may load and a rewarded video
        // waits.
        return settings.IsAdAutoLoadingEnabled || (settings.ActiveLoadingAdModules & AdType) == AdType;
    }

    protected virtual void StartLoadingAd()
    {
        Zorvane.Logger.LogInfo(string.Format("{0} LoadAd {1} loading available => mediation request", GetType().Name, AdType));
    }

    private IEnumerator WaitAndLoad()
    {
        while (!IsAdCanBeLoaded()) yield return null;
        // Cleared before the load starts: if the adapter fails at once and calls LoadAd from
        // there, IsLoadRequested is already false and the retry is accepted.
        _loadRoutine = null;
        StartLoadingAd();
    }
}

/// <summary>An ad type of one network that reports its events; networks derive their adapters from the kinds below.</summary>
public abstract class EventAdsImplementor : AdsLoader, IEventAds
{
    protected bool isFullyWatched;
    /// <summary>
    /// The placement of the latest show, so that later reports such as a click or a close can carry
    /// it without being given it.
    /// </summary>
    protected string cachedPlacement = "";
    protected string lastLoadedCreativeId = "";
    protected string lastLoadedAdNetwork = "";
    /// <summary>From a show's start to its close or failed open; rewards outside it are dropped.</summary>
    protected bool isShowInProgress;

    public event Action<IMediationAdActionParams>? OnImpressionDataReceive;
    public event Action<IMediationAdActionParams>? OnAdRequested;
    public event Action<IMediationAdActionParams>? OnAdRespond;
    public event Action<IMediationAdActionParams>? OnAdTryShow;
    public event Action<IMediationAdActionParams>? OnAdOpened;
    public event Action<IMediationAdActionParams>? OnAdClosed;
    public event Action<IMediationAdActionParams>? OnAdClick;
    public event Action<IMediationAdActionParams>? OnAdFullyWatch;
    public event Action<IMediationAdActionParams>? OnAdNeeded;
    public event Action<IMediationAdActionParams>? OnAdTryDestroy;
    public event Action<IMediationAdActionParams>? OnAdDestroy;
    public event Action<IMediationAdActionParams>? OnAdDestroyFailed;

    /// <summary>The network's service name, written into every record.</summary>
    public abstract string MediationName { get; }

    public bool IsShowInProgress => isShowInProgress;

    /// <summary>Whether an ad is loaded now, as the ad-needed report tells it.</summary>
    protected abstract bool HasLoadedAd { get; }

    protected abstract AbstractMediationAdActionParams CreateRecord();

    public AbstractMediationAdActionParams CreateAdActionParameters(AdActionResultType result) => CreateAdActionParameters(result, cachedPlacement);

    public AbstractMediationAdActionParams CreateAdActionParameters(AdActionResultType result, string? placement)
    {
        var record = CreateRecord();
        record.SetMediationName(MediationName);
        record.SetAdType(AdType);
        record.SetActionResultType(result);
        record.SetPlacement(placement);
        return record;
    }

    /// <summary>A show starts: the watched flag of any earlier show is gone.</summary>
    protected void BeginShow(string? placement)
    {
        // An adapter's rewarded show must call this first: without isShowInProgress a reward is
        // dropped and a close is not held for one.
        cachedPlacement = placement ?? "";
        isFullyWatched = false;
        isShowInProgress = true;
    }

    public virtual void AdNeeded(string? placement) => Invoke_OnAdNeeded(CreateAdActionParameters(AdActionResultType.Unknown, placement));

    public virtual void Invoke_OnImpressionDataReceive(AbstractMediationAdActionParams p) => OnImpressionDataReceive?.Invoke(p);
    public void Invoke_OnAdRequested(AbstractMediationAdActionParams p) => OnAdRequested?.Invoke(p);

    /// <summary>
    /// A failed load leaves the remembered creative and network as they were, so they go on
    /// describing the last load that succeeded. Invoke_OnAdTryShow writes them into its record.
    /// </summary>
    public virtual void Invoke_OnAdRespond(AbstractMediationAdActionParams p)
    {
        if (p.ActionResultType == AdActionResultType.Success)
        {
            lastLoadedCreativeId = p.CreativeId;
            lastLoadedAdNetwork = p.AdNetworkName;
        }
        OnAdRespond?.Invoke(p);
    }

    public void Invoke_OnAdTryShow(AbstractMediationAdActionParams p)
    {
        p.SetCreativeId(lastLoadedCreativeId);
        p.SetAdNetworkName(lastLoadedAdNetwork);
        OnAdTryShow?.Invoke(p);
    }

    public void Invoke_OnAdOpened(AbstractMediationAdActionParams p)
    {
        if (p.ActionResultType != AdActionResultType.Success) isShowInProgress = false;
        OnAdOpened?.Invoke(p);
    }

    /// <summary>The close: a rewarded video that was not watched to the end closes with Skip, anything else with Success.</summary>
    public virtual void Invoke_OnAdHide(AbstractMediationAdActionParams p)
    {
        // Overwrites whatever result the record had. The flags are cleared after the result is
        // worked out and before the event, so a listener that starts the next show doesn't have
        // its BeginShow undone.
        p.SetActionResultType(AdType == AdType.RewardedVideo && !isFullyWatched ? AdActionResultType.Skip : AdActionResultType.Success);
        isFullyWatched = false;
        isShowInProgress = false;
        OnAdClosed?.Invoke(p);
    }

    public void Invoke_OnAdClick(AbstractMediationAdActionParams p) => OnAdClick?.Invoke(p);

    public virtual void Invoke_OnAdFullyWatch(AbstractMediationAdActionParams p)
    {
        isFullyWatched = true;
        OnAdFullyWatch?.Invoke(p);
    }

    public virtual void Invoke_OnAdNeeded(AbstractMediationAdActionParams p)
    {
        // AdNeeded creates the record as Unknown, and it stays so when an ad is loaded.
        if (!HasLoadedAd) p.SetActionResultType(AdActionResultType.NotAvailable);
        OnAdNeeded?.Invoke(p);
    }

    public void Invoke_OnAdTryDestroy(AbstractMediationAdActionParams p) => OnAdTryDestroy?.Invoke(p);
    public void Invoke_OnAdDestroy(AbstractMediationAdActionParams p) => OnAdDestroy?.Invoke(p);
    public void Invoke_OnAdDestroyFailed(AbstractMediationAdActionParams p) => OnAdDestroyFailed?.Invoke(p);
}

public abstract class InterstitialModuleImplementor : EventAdsImplementor
{
    public override AdType AdType => AdType.Interstitial;
    public abstract bool IsInterstitialAvailable { get; }
    protected override bool HasLoadedAd => IsInterstitialAvailable;
    public abstract void ShowInterstitial(string? placement);
}

/// <summary>
/// Rewarded videos hold a close that came without a reward for <see cref="FullyWatchEventDelay"/> s of real time,
/// so a reward the network reports just after the close still comes first.
/// </summary>
public abstract class RewardedVideoModuleImplementor : EventAdsImplementor
{
    public static float FullyWatchEventDelay = 0.5f;

    private Routine? _delayedClose;
    /// <summary>
    /// The close waiting for a reward, null when none is held. HoldClose and a late reward both end
    /// the wait through ReleaseHeldClose.
    /// </summary>
    private AbstractMediationAdActionParams? _heldClose;

    public override AdType AdType => AdType.RewardedVideo;
    public abstract bool IsVideoAvailable { get; }
    protected override bool HasLoadedAd => IsVideoAvailable;
    public abstract void ShowVideo(string? placement);

    public override void Invoke_OnAdFullyWatch(AbstractMediationAdActionParams p)
    {
        // A held close hasn't ended the show, so a late reward still passes this test. With the
        // 0.5 s delay and a close at 10.0, a reward at 10.3 is raised and the close follows as
        // Success; without one the close goes out as Skip at about 10.5, and a reward at 10.6 is
        // dropped.
        if (!isShowInProgress)
        {
            Zorvane.Logger.LogWarning("Rewarded video: a reward came with no video showing; dropped.");
            return;
        }
        // One reward per show: a repeated report is ignored until the close or BeginShow resets
        // the flag.
        if (isFullyWatched) return;
        base.Invoke_OnAdFullyWatch(p);
        // Comes after the base call, which sets isFullyWatched; released before it, the close
        // would be marked Skip.
        if (_heldClose is { } held) ReleaseHeldClose(held);
    }

    public override void Invoke_OnAdHide(AbstractMediationAdActionParams p)
    {
        // A repeated close during the wait is dropped, so listeners hear one.
        if (_heldClose is not null) return;
        if (isFullyWatched || !isShowInProgress)
        {
            base.Invoke_OnAdHide(p);
            return;
        }
        _heldClose = p;
        _delayedClose = AdRoutines.Start(HoldClose(p));
    }

    private IEnumerator HoldClose(AbstractMediationAdActionParams p)
    {
        yield return new RealtimeWaiter(FullyWatchEventDelay);
        // Releases the close it was started for and no other, so an old timer cannot end the wait
        // of a later show.
        if (ReferenceEquals(_heldClose, p)) ReleaseHeldClose(p);
    }

    private void ReleaseHeldClose(AbstractMediationAdActionParams p)
    {
        // Both fields are emptied before the close is raised, so a listener finds no held close
        // and a new show can hold its own.
        _heldClose = null;
        var routine = _delayedClose;
        _delayedClose = null;
        routine?.Stop();
        base.Invoke_OnAdHide(p);
    }
}

/// <summary>The banner kind: no banner loads before the game first asks for one, and impressions wait briefly for a fresh load.</summary>
public abstract class BannerModuleImplementor : EventAdsImplementor
{
    public static float ImpressionMaxWaitingThreshold = 0.5f;

    /// <summary>
    /// Set by ShowBanner and cleared by a hide or destroy. While it is false, a requested load
    /// keeps waiting in WaitAndLoad.
    /// </summary>
    private bool _isBannerShowInvoked;
    protected bool isBannerReadyToShow;
    private bool _isBannerShown;
    /// <summary>
    /// Minus infinity makes the elapsed time infinite, so an impression that comes before any
    /// successful load waits instead of passing as fresh.
    /// </summary>
    private double _lastSuccessfulResponseTime = double.NegativeInfinity;
    private RealtimeWaiter? _impressionWaiter;

    public override AdType AdType => AdType.Banner;
    public abstract bool IsBannerAvailable { get; }
    protected override bool HasLoadedAd => IsBannerAvailable;
    protected bool IsBannerShowInvoked => _isBannerShowInvoked;
    public bool IsBannerShown { get => _isBannerShown; protected set => _isBannerShown = value; }

    protected override bool IsAdCanBeLoaded() => _isBannerShowInvoked && base.IsAdCanBeLoaded();

    public virtual void ShowBanner(string? placement)
    {
        cachedPlacement = placement ?? "";
        // Lets a waiting load go ahead once the settings allow it. An override needs this base
        // call, or loading stays blocked.
        _isBannerShowInvoked = true;
    }

    public virtual void HideBanner() => _isBannerShowInvoked = false;

    public virtual void DestroyBanner()
    {
        cachedPlacement = "";
        // Cleared before LoadAd, so the replacement load is requested now but waits for the next
        // ShowBanner. If a load is already waiting, LoadAd adds nothing.
        _isBannerShowInvoked = false;
        MarkBannerAvailable();
        LoadAd();
    }

    protected virtual void MarkBannerAvailable()
    {
    }

    /// <summary>
    /// Banners raise no ad-needed reports, so both this and the Invoke_ form do nothing.
    /// </summary>
    public override void AdNeeded(string? placement)
    {
    }

    public override void Invoke_OnAdNeeded(AbstractMediationAdActionParams p)
    {
    }

    public override void Invoke_OnAdRespond(AbstractMediationAdActionParams p)
    {
        if (p.ActionResultType == AdActionResultType.Success)
        {
            // A good response marks the banner as freshly loaded and skips the wait of an
            // impression held for it, before the base call stores the creative and tells the
            // listeners.
            _lastSuccessfulResponseTime = Time.RealTimeSinceStartDouble;
            StageCoroutinesUtility.Skip(_impressionWaiter);
        }
        base.Invoke_OnAdRespond(p);
    }

    /// <summary>Impressions arrive from the network's thread; they are handled on the main thread.</summary>
    public override void Invoke_OnImpressionDataReceive(AbstractMediationAdActionParams p)
    {
        var dispatcher = Zorvane.ServiceLocator.Resolve<IMainThreadDispatcher>();
        if (dispatcher is null) HandleImpression(p);
        else dispatcher.Enqueue(() => HandleImpression(p));
    }

    private void HandleImpression(AbstractMediationAdActionParams p)
    {
        // With the 0.5 s threshold and a load answered at 20.0, an impression at 20.3 is raised at
        // once; one at 21.0 waits for 0.5 s, or less if a successful response skips the waiter.
        if (Time.RealTimeSinceStartDouble - _lastSuccessfulResponseTime > ImpressionMaxWaitingThreshold)
        {
            _impressionWaiter = new RealtimeWaiter(ImpressionMaxWaitingThreshold);
            AdRoutines.Start(StageCoroutinesUtility.CallMethodWithDelay(_impressionWaiter, () => base.Invoke_OnImpressionDataReceive(p)));
        }
        else base.Invoke_OnImpressionDataReceive(p);
    }
}
