/*
 * Connects the mediation SDK's interstitial, rewarded and banner ads to the module implementors
 * and turns SDK events into their records and events. InitializeModule collects the bid adapters,
 * joins the SDK events and takes the ad unit id, so it has to run before any load or show. A load
 * is a routine that first waits for the bid adapters that have not asked yet and then calls the
 * SDK. The two full-screen formats share this in FullScreenLoadState; the banner has its own
 * routines, because it is created once and its show request may come before it has loaded.
 */
using System.Collections;
using Engine.Core;
using Vendors.Mediation;
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Advertising.Implementation;
using ZorvaneSDK.Module.Core.Data;

namespace ZorvaneSDK.Module.AppLovin;

/// <summary>The records every AppLovin adapter sends: its ad unit and the ad's details on top of the base record.</summary>
internal static class AppLovinRecords
{
    public static AppLovinMediationAdActionParams Record(EventAdsImplementor owner, string adUnitId, AdActionResultType result, AdInfo? info)
    {
        // The cast relies on the owner creating this record type, as the CreateRecord overrides of
        // the three adapters below do; another type would throw here.
        var record = (AppLovinMediationAdActionParams)owner.CreateAdActionParameters(result);
        record.SetAdUnitId(adUnitId);
        record.SetBaseParameters(info);
        return record;
    }

    /// <summary>
    /// An error record still carries the ad unit; info is null after a failed load, where there is
    /// no ad to describe.
    /// </summary>
    public static AppLovinMediationAdActionParams Error(EventAdsImplementor owner, string adUnitId, ErrorInfo error, AdInfo? info)
    {
        var record = Record(owner, adUnitId, AdActionResultType.Error, info);
        record.SetError(error.Code, error.Message);
        return record;
    }

    public static AppLovinMediationAdActionParams Impression(EventAdsImplementor owner, string adUnitId, AdInfo info)
    {
        var record = Record(owner, adUnitId, AdActionResultType.Success, info);
        record.SetImpressionParameters(info);
        return record;
    }
}

/// <summary>What the interstitial and rewarded adapters share: one ad unit, loads behind the bid adapters, the
/// network's load, display, click and revenue events, and an exponential back-off after failed loads (2, 4, 8 ... 64 s).</summary>
internal sealed class FullScreenLoadState
{
    private readonly EventAdsImplementor _owner;
    private readonly string _format;

    public string AdUnitId = "";
    /// <summary>
    /// Failed loads since the last successful one.
    /// </summary>
    public int RetryAttempt;
    /// <summary>
    /// With one ad unit each failure completes a round, so each one is followed by a delay.
    /// </summary>
    public int AdUnitCount = 1;
    public bool IsAvailable;
    public Routine? Load;
    public Routine? Reload;
    /// <summary>
    /// Last loaded ad by ad unit id; a failed load sets the entry to null.
    /// </summary>
    public readonly Dictionary<string, AdInfo?> LastLoadedAdInfo = new();

    public FullScreenLoadState(EventAdsImplementor owner, string format)
    {
        _owner = owner;
        _format = format;
    }

    /// <summary>
    /// True when a full round of ad units has failed. With 3 units, attempts 1 and 2 reload at once
    /// and attempt 3 waits. Math.Max guards against division by zero.
    /// </summary>
    public bool IsTimeoutNeeded => RetryAttempt % Math.Max(1, AdUnitCount) == 0;

    /// <summary>
    /// The exponent is the number of full rounds, by integer division and capped at 6. With one
    /// unit, attempt 3 gives 8 s and attempt 6 or later 64 s; with 3 units, attempt 6 gives 4 s.
    /// </summary>
    public float NextDelay => MathF.Pow(2f, Math.Min(6, RetryAttempt / Math.Max(1, AdUnitCount)));

    /// <summary>
    /// Gives an empty id when the settings have no entry for the type.
    /// </summary>
    public static string ModuleId(AdType type)
    {
        var settings = Zorvane.ServiceLocator.Resolve<AppLovinSdkSettings>() ?? Zorvane.Settings.AppLovinSdkSettings;
        return settings.GetAdModuleSettingsForAdType(type)?._androidModuleId ?? "";
    }

    public static IEnumerator RunAll(IEnumerable<IEnumerator> requests)
    {
        // ToList starts all the requests here, once and side by side, so the wait lasts as long as
        // the slowest. Left lazy, the query would start them again on each check below.
        var running = requests.Select(r => AdRoutines.Start(r)).ToList();
        while (running.Any(r => r.IsRunning)) yield return null;
    }

    public static IEnumerator ReloadAfter(float seconds, Action load)
    {
        yield return new WaitSeconds(seconds);
        load();
    }

    /// <summary>Joins the events both formats handle alike and takes the format's ad unit.</summary>
    public void Join(AdFormatEvents events, AdType type)
    {
        // These handlers are never removed, so Join must run only once per state; a second call
        // would report each event twice.
        events.OnAdLoadedEvent += OnLoaded;
        events.OnAdLoadFailedEvent += OnLoadFailed;
        events.OnAdDisplayedEvent += (_, info) => _owner.Invoke_OnAdOpened(Record(AdActionResultType.Success, info));
        events.OnAdDisplayFailedEvent += OnDisplayFailed;
        events.OnAdClickedEvent += (_, info) => _owner.Invoke_OnAdClick(Record(AdActionResultType.Success, info));
        events.OnAdRevenuePaidEvent += (_, info) => _owner.Invoke_OnImpressionDataReceive(AppLovinRecords.Impression(_owner, AdUnitId, info));
        AdUnitId = ModuleId(type);
        AdUnitCount = 1;
    }

    public AppLovinMediationAdActionParams Record(AdActionResultType result, AdInfo? info) => AppLovinRecords.Record(_owner, AdUnitId, result, info);

    /// <summary>Restarts the load behind the bid adapters that have not asked yet, then asks the network.</summary>
    public void StartLoading(Func<IEnumerable<IEnumerator>> pendingBids, Action<string> load)
    {
        // Stopping the earlier routine keeps two overlapping loads from both reaching the network.
        AdRoutines.Stop(Load);
        Load = AdRoutines.Start(LoadRoutine(pendingBids, load));
    }

    private IEnumerator LoadRoutine(Func<IEnumerable<IEnumerator>> pendingBids, Action<string> load)
    {
        IsAvailable = false;
        // The query is evaluated when the routine runs, so adapters that have already asked drop
        // out. Listing them does not start them; RunAll does.
        var pending = pendingBids().ToList();
        if (pending.Count > 0) yield return RunAll(pending);
        // Reported after the bids are done, so the time spent waiting for them falls before the
        // request event.
        _owner.Invoke_OnAdRequested(_owner.CreateAdActionParameters(AdActionResultType.Unknown));
        load(AdUnitId);
    }

    private void OnLoaded(string id, AdInfo info)
    {
        IsAvailable = true;
        LastLoadedAdInfo[id] = info;
        // Makes the next failure count as attempt 1 again, with the shortest delay.
        RetryAttempt = 0;
        _owner.Invoke_OnAdRespond(Record(AdActionResultType.Success, info));
    }

    /// <summary>Loads again at once, or after the back-off delay on every full round of the ad units.</summary>
    private void OnLoadFailed(string id, ErrorInfo error)
    {
        IsAvailable = false;
        LastLoadedAdInfo[id] = null;
        // Drops a reload still waiting, so at most one delayed reload is pending.
        AdRoutines.Stop(Reload);
        // Counted before the check, so the first failure is attempt 1 and, with one unit, waits 2
        // s.
        RetryAttempt += 1;
        if (!IsTimeoutNeeded) _owner.LoadAd();
        else
        {
            float delay = NextDelay;
            Zorvane.Logger.LogInfo(string.Format("{0} timeout added on {1} retry with {2}, ad units count = {3}, timeout factor = {4} delay = {5}",
                _format, RetryAttempt, id, AdUnitCount, RetryAttempt / Math.Max(1, AdUnitCount), delay));
            Reload = AdRoutines.Start(ReloadAfter(delay, _owner.LoadAd));
        }
        _owner.Invoke_OnAdRespond(AppLovinRecords.Error(_owner, AdUnitId, error, null));
    }

    /// <summary>
    /// A failed display is reported through the opened event with an Error result, so listeners
    /// must check the result. A new ad is then requested.
    /// </summary>
    private void OnDisplayFailed(string id, ErrorInfo error, AdInfo info)
    {
        _owner.Invoke_OnAdOpened(AppLovinRecords.Error(_owner, AdUnitId, error, info));
        _owner.LoadAd();
    }
}

public sealed class AppLovinInterstitialModuleImplementor : InterstitialModuleImplementor
{
    private readonly FullScreenLoadState _state;
    private readonly List<IAppLovinCustomInterAdapter> _customAdapters = new();

    public AppLovinInterstitialModuleImplementor() => _state = new FullScreenLoadState(this, "Interstitial");

    public override string MediationName => AppLovinAdvertisingServiceImplementor.Name;
    /// <summary>
    /// Needs both: the flag drops as soon as a new load starts, and the SDK confirms that the ad
    /// itself is ready.
    /// </summary>
    public override bool IsInterstitialAvailable => _state.IsAvailable && MediationSdk.IsInterstitialReady(_state.AdUnitId);
    public int RetryAttempt => _state.RetryAttempt;
    public IReadOnlyList<IAppLovinCustomInterAdapter> CustomAdapters => _customAdapters;

    protected override AbstractMediationAdActionParams CreateRecord() => new AppLovinMediationAdActionParams();

    protected override void InitializeModule()
    {
        // Without a registered service the list stays empty and loads go straight to the SDK. The
        // adapters are copied here, so ones added to the service later are not seen.
        var service = Zorvane.ServiceLocator.Resolve<AppLovinAdvertisingServiceImplementor>();
        if (service is not null) _customAdapters.AddRange(service.CustomAdapters.OfType<IAppLovinCustomInterAdapter>());
        var events = MediationSdk.Interstitial;
        _state.Join(events, AdType.Interstitial);
        events.OnAdHiddenEvent += OnHidden;
    }

    protected override void StartLoadingAd()
    {
        base.StartLoadingAd();
        // The filter sits in a lambda so it is applied again at each load; once each adapter has
        // asked, later loads wait for no bids.
        _state.StartLoading(() => _customAdapters.Where(a => !a.IsInterRequested).Select(a => a.RequestInterAd(_state.AdUnitId)), MediationSdk.LoadInterstitial);
    }

    public override void ShowInterstitial(string? placement)
    {
        BeginShow(placement);
        // Reported before the SDK call, so the attempt precedes any opened or failed event that
        // the call leads to.
        Invoke_OnAdTryShow(CreateAdActionParameters(AdActionResultType.Unknown));
        MediationSdk.ShowInterstitial(_state.AdUnitId, placement);
    }

    /// <summary>
    /// Interstitials have no reward event here, so hiding one counts as fully watched. That is
    /// reported before the hide, and then the next ad is requested.
    /// </summary>
    private void OnHidden(string id, AdInfo info)
    {
        Invoke_OnAdFullyWatch(_state.Record(AdActionResultType.Success, info));
        Invoke_OnAdHide(_state.Record(AdActionResultType.Success, info));
        LoadAd();
    }
}

public sealed class AppLovinRewardedVideoModuleImplementor : RewardedVideoModuleImplementor
{
    private readonly FullScreenLoadState _state;
    private readonly List<IAppLovinCustomRewardedAdapter> _customAdapters = new();

    public AppLovinRewardedVideoModuleImplementor() => _state = new FullScreenLoadState(this, "Rewarded");

    public override string MediationName => AppLovinAdvertisingServiceImplementor.Name;
    public override bool IsVideoAvailable => _state.IsAvailable && MediationSdk.IsRewardedAdReady(_state.AdUnitId);
    public int RetryAttempt => _state.RetryAttempt;

    protected override AbstractMediationAdActionParams CreateRecord() => new AppLovinMediationAdActionParams();

    protected override void InitializeModule()
    {
        var service = Zorvane.ServiceLocator.Resolve<AppLovinAdvertisingServiceImplementor>();
        if (service is not null) _customAdapters.AddRange(service.CustomAdapters.OfType<IAppLovinCustomRewardedAdapter>());
        var events = MediationSdk.Rewarded;
        _state.Join(events, AdType.RewardedVideo);
        // Only the reward event counts as fully watched; hiding the video early reports just the
        // hide.
        events.OnAdReceivedRewardEvent += (_, _, info) => Invoke_OnAdFullyWatch(_state.Record(AdActionResultType.Success, info));
        events.OnAdHiddenEvent += (_, info) => Invoke_OnAdHide(_state.Record(AdActionResultType.Success, info));
        // The next video is requested when OnAdClosed is raised, not in the hidden handler as for
        // interstitials.
        OnAdClosed += p =>
        {
            if (p.AdType == AdType.RewardedVideo) LoadAd();
        };
    }

    protected override void StartLoadingAd()
    {
        base.StartLoadingAd();
        _state.StartLoading(() => _customAdapters.Where(a => !a.IsRewardedRequested).Select(a => a.RequestRewardedAd(_state.AdUnitId)), MediationSdk.LoadRewardedAd);
    }

    public override void ShowVideo(string? placement)
    {
        BeginShow(placement);
        Invoke_OnAdTryShow(CreateAdActionParameters(AdActionResultType.Unknown));
        MediationSdk.ShowRewardedAd(_state.AdUnitId, placement);
    }
}

/// <summary>The banner: created on the first show request, shown once loaded while a show is still wanted.</summary>
public sealed class AppLovinBannerModuleImplementor : BannerModuleImplementor
{
    private readonly List<IAppLovinCustomBannerAdapter> _customAdapters = new();
    private string _adUnitId = "";
    /// <summary>
    /// Kept from the last load because ShowWhenLoaded has no ad details of its own when it reports
    /// the opening.
    /// </summary>
    private string _bannerAdNetworkName = "";
    private bool _isBannerLoaded;
    /// <summary>
    /// True from the start of creation until DestroyBanner, so repeated load calls do not create
    /// the banner twice.
    /// </summary>
    private bool _isBannerSet;
    private bool _isAvailable;
    private Routine? _loadRoutine;
    private Routine? _showRoutine;

    public override string MediationName => AppLovinAdvertisingServiceImplementor.Name;
    /// <summary>
    /// Turns true at initialization and is not reset, so it means that a show may be requested;
    /// IsBannerLoaded tells whether there is something to show.
    /// </summary>
    public override bool IsBannerAvailable => _isAvailable;
    public bool IsBannerLoaded => _isBannerLoaded;

    protected override AbstractMediationAdActionParams CreateRecord() => new AppLovinMediationAdActionParams();

    protected override void InitializeModule()
    {
        var service = Zorvane.ServiceLocator.Resolve<AppLovinAdvertisingServiceImplementor>();
        if (service is not null) _customAdapters.AddRange(service.CustomAdapters.OfType<IAppLovinCustomBannerAdapter>());
        var events = MediationSdk.Banner;
        events.OnAdLoadedEvent += OnLoaded;
        events.OnAdLoadFailedEvent += (_, error) => Invoke_OnAdRespond(AppLovinRecords.Error(this, _adUnitId, error, null));
        events.OnAdClickedEvent += (_, info) => Invoke_OnAdClick(Record(AdActionResultType.Success, info));
        events.OnAdRevenuePaidEvent += (_, info) => Invoke_OnImpressionDataReceive(AppLovinRecords.Impression(this, _adUnitId, info));
        _adUnitId = FullScreenLoadState.ModuleId(AdType.Banner);
        _isAvailable = true;
    }

    protected override void MarkBannerAvailable() => _isAvailable = true;

    /// <summary>
    /// Can be called before anything has loaded: it starts a load if needed and leaves a routine
    /// waiting. Restarting that routine means repeated calls show the banner once.
    /// </summary>
    public override void ShowBanner(string? placement)
    {
        base.ShowBanner(placement);
        isBannerReadyToShow = _isBannerLoaded;
        if (!_isBannerLoaded) LoadAd();
        Invoke_OnAdTryShow(CreateAdActionParameters(AdActionResultType.Unknown));
        AdRoutines.Stop(_showRoutine);
        _showRoutine = AdRoutines.Start(ShowWhenLoaded());
    }

    public override void HideBanner()
    {
        base.HideBanner();
        // Cancels a show still waiting for its load, which would otherwise bring the banner up
        // after the hide.
        AdRoutines.Stop(_showRoutine);
        _showRoutine = null;
        // Read before the flag is cleared, so hiding a banner that was never on screen raises no
        // hide event.
        bool wasShown = IsBannerShown;
        IsBannerShown = false;
        MediationSdk.HideBanner(_adUnitId);
        if (wasShown) Invoke_OnAdHide(CreateAdActionParameters(AdActionResultType.Unknown));
    }

    /// <summary>
    /// Unlike HideBanner, this reports the hide whether or not the banner was shown. Clearing both
    /// flags lets the next show request create the banner anew.
    /// </summary>
    public override void DestroyBanner()
    {
        base.DestroyBanner();
        AdRoutines.Stop(_showRoutine);
        MediationSdk.DestroyBanner(_adUnitId);
        IsBannerShown = false;
        Invoke_OnAdHide(CreateAdActionParameters(AdActionResultType.Unknown));
        _isBannerLoaded = false;
        _isBannerSet = false;
    }

    protected override void StartLoadingAd()
    {
        base.StartLoadingAd();
        if (_isBannerSet) return;
        _isBannerSet = true;
        AdRoutines.Stop(_loadRoutine);
        _loadRoutine = AdRoutines.Start(LoadRoutine());
    }

    private IEnumerator LoadRoutine()
    {
        var pending = _customAdapters.Where(a => !a.IsBannerRequested).Select(a => a.RequestBannerAd(_adUnitId)).ToList();
        // Bids finish or time out before CreateBanner, so their answers are already set on the ad
        // unit by then.
        if (pending.Count > 0) yield return FullScreenLoadState.RunAll(pending);
        Invoke_OnAdRequested(CreateAdActionParameters(AdActionResultType.Unknown));
        var settings = Zorvane.ServiceLocator.Resolve<AppLovinSdkSettings>() ?? Zorvane.Settings.AppLovinSdkSettings;
        MediationSdk.CreateBanner(_adUnitId, (int)settings.AppLovinBannerPosition);
        MediationSdk.SetBannerPlacement(_adUnitId, cachedPlacement);
        MediationSdk.SetBannerBackgroundColor(_adUnitId, settings.BannerBackgroundColor);
        Zorvane.Logger.LogInfo("Banner loaded and created");
    }

    /// <summary>
    /// Checks each frame until the banner is loaded and a show is wanted. HideBanner and
    /// DestroyBanner end the wait by stopping the routine.
    /// </summary>
    private IEnumerator ShowWhenLoaded()
    {
        while (!(_isBannerLoaded && IsBannerShowInvoked)) yield return null;
        _showRoutine = null;
        Zorvane.Logger.LogInfo("Actually show ad ===========");
        MediationSdk.ShowBanner(_adUnitId);
        // Set again because the cached placement may have changed since the banner was created.
        MediationSdk.SetBannerPlacement(_adUnitId, cachedPlacement);
        IsBannerShown = true;
        var record = CreateAdActionParameters(AdActionResultType.Success);
        record.SetAdNetworkName(_bannerAdNetworkName);
        Invoke_OnAdOpened(record);
    }

    /// <summary>
    /// Shows nothing itself: it sets the flags, and a waiting ShowWhenLoaded picks them up.
    /// </summary>
    private void OnLoaded(string id, AdInfo info)
    {
        _bannerAdNetworkName = info.NetworkName;
        _isBannerLoaded = true;
        isBannerReadyToShow = true;
        _isAvailable = true;
        var record = Record(AdActionResultType.Success, info);
        record.SetAdNetworkName(_bannerAdNetworkName);
        Invoke_OnAdRespond(record);
    }

    private AppLovinMediationAdActionParams Record(AdActionResultType result, AdInfo? info) => AppLovinRecords.Record(this, _adUnitId, result, info);
}
