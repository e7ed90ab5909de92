using System.Collections;
using Engine.Core;
using Vendors.Mediation;
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Advertising.Implementation;
using ZorvaneSDK.Module.Core.Data;

namespace ZorvaneSDK.Module.AppLovin;

/// <summary>What the interstitial and rewarded adapters share: one ad unit, loads behind the bid adapters, and
/// an exponential back-off after failed loads (2, 4, 8 ... 64 s).</summary>
internal sealed class FullScreenLoadState
{
    public string AdUnitId = "";
    public int RetryAttempt;
    public int AdUnitCount = 1;
    public bool IsAvailable;
    public Routine? Load;
    public Routine? Reload;
    public readonly Dictionary<string, AdInfo?> LastLoadedAdInfo = new();

    public bool IsTimeoutNeeded => RetryAttempt % Math.Max(1, AdUnitCount) == 0;

    public float NextDelay => MathF.Pow(2f, Math.Min(6, RetryAttempt / Math.Max(1, AdUnitCount)));

    public static string ModuleId(AdType type)
    {
        var settings = Zorvane.ServiceLocator.Resolve<AppLovinSdkSettings>() ?? Zorvane.Settings.AppLovinSdkSettings;
        return settings.GetAdModuleSettingsForAdType(type)?._androidModuleId ?? "";
    }

    public static IEnumerator RunAll(IEnumerable<IEnumerator> requests)
    {
        var running = requests.Select(r => AdRoutines.Start(r)).ToList();
        while (running.Any(r => r.IsRunning)) yield return null;
    }

    public static IEnumerator ReloadAfter(float seconds, Action load)
    {
        yield return new WaitSeconds(seconds);
        load();
    }

    public void Loaded(string id, AdInfo info)
    {
        IsAvailable = true;
        LastLoadedAdInfo[id] = info;
        RetryAttempt = 0;
    }

    /// <summary>Loads again at once, or after the back-off delay on every full round of the ad units.</summary>
    public void RetryAfterFailure(string id, string format, Action load)
    {
        IsAvailable = false;
        LastLoadedAdInfo[id] = null;
        AdRoutines.Stop(Reload);
        RetryAttempt += 1;
        if (!IsTimeoutNeeded)
        {
            load();
            return;
        }
        float delay = NextDelay;
        Zorvane.Logger.LogInfo(string.Format("{0} timeout added on {1} retry with {2}, ad units count = {3}, timeout factor = {4} delay = {5}",
            format, RetryAttempt, id, AdUnitCount, RetryAttempt / Math.Max(1, AdUnitCount), delay));
        Reload = AdRoutines.Start(ReloadAfter(delay, load));
    }
}

public sealed class AppLovinInterstitialModuleImplementor : InterstitialModuleImplementor
{
    private readonly FullScreenLoadState _state = new();
    private readonly List<IAppLovinCustomInterAdapter> _customAdapters = new();

    public override string MediationName => AppLovinAdvertisingServiceImplementor.Name;
    public override bool IsInterstitialAvailable => _state.IsAvailable && MediationSdk.IsInterstitialReady(_state.AdUnitId);
    public int RetryAttempt => _state.RetryAttempt;
    public IReadOnlyList<IAppLovinCustomInterAdapter> CustomAdapters => _customAdapters;

    protected override AbstractMediationAdActionParams CreateRecord() => new AppLovinMediationAdActionParams();

    protected override void InitializeModule()
    {
        var service = Zorvane.ServiceLocator.Resolve<AppLovinAdvertisingServiceImplementor>();
        if (service is not null) _customAdapters.AddRange(service.CustomAdapters.OfType<IAppLovinCustomInterAdapter>());
        var events = MediationSdk.Interstitial;
        events.OnAdLoadedEvent += OnLoaded;
        events.OnAdLoadFailedEvent += OnLoadFailed;
        events.OnAdDisplayedEvent += (_, info) => Invoke_OnAdOpened(Record(AdActionResultType.Success, info));
        events.OnAdDisplayFailedEvent += OnDisplayFailed;
        events.OnAdClickedEvent += (_, info) => Invoke_OnAdClick(Record(AdActionResultType.Success, info));
        events.OnAdRevenuePaidEvent += (_, info) => Invoke_OnImpressionDataReceive(Impression(info));
        events.OnAdHiddenEvent += OnHidden;
        _state.AdUnitId = FullScreenLoadState.ModuleId(AdType.Interstitial);
        _state.AdUnitCount = 1;
    }

    protected override void StartLoadingAd()
    {
        base.StartLoadingAd();
        AdRoutines.Stop(_state.Load);
        _state.Load = AdRoutines.Start(LoadRoutine());
    }

    public override void ShowInterstitial(string? placement)
    {
        BeginShow(placement);
        Invoke_OnAdTryShow(CreateAdActionParameters(AdActionResultType.Unknown));
        MediationSdk.ShowInterstitial(_state.AdUnitId, placement);
    }

    private IEnumerator LoadRoutine()
    {
        _state.IsAvailable = false;
        var pending = _customAdapters.Where(a => !a.IsInterRequested).Select(a => a.RequestInterAd(_state.AdUnitId)).ToList();
        if (pending.Count > 0) yield return FullScreenLoadState.RunAll(pending);
        Invoke_OnAdRequested(CreateAdActionParameters(AdActionResultType.Unknown));
        MediationSdk.LoadInterstitial(_state.AdUnitId);
    }

    private void OnLoaded(string id, AdInfo info)
    {
        _state.Loaded(id, info);
        Invoke_OnAdRespond(Record(AdActionResultType.Success, info));
    }

    private void OnLoadFailed(string id, ErrorInfo error)
    {
        _state.RetryAfterFailure(id, "Interstitial", LoadAd);
        var record = Record(AdActionResultType.Error, null);
        record.SetError(error.Code, error.Message);
        Invoke_OnAdRespond(record);
    }

    private void OnDisplayFailed(string id, ErrorInfo error, AdInfo info)
    {
        var record = Record(AdActionResultType.Error, info);
        record.SetError(error.Code, error.Message);
        Invoke_OnAdOpened(record);
        LoadAd();
    }

    private void OnHidden(string id, AdInfo info)
    {
        Invoke_OnAdFullyWatch(Record(AdActionResultType.Success, info));
        Invoke_OnAdHide(Record(AdActionResultType.Success, info));
        LoadAd();
    }

    private AppLovinMediationAdActionParams Record(AdActionResultType result, AdInfo? info)
    {
        var record = (AppLovinMediationAdActionParams)CreateAdActionParameters(result);
        record.SetAdUnitId(_state.AdUnitId);
        record.SetBaseParameters(info);
        return record;
    }

    private AppLovinMediationAdActionParams Impression(AdInfo info)
    {
        var record = Record(AdActionResultType.Success, info);
        record.SetImpressionParameters(info);
        return record;
    }
}

public sealed class AppLovinRewardedVideoModuleImplementor : RewardedVideoModuleImplementor
{
    private readonly FullScreenLoadState _state = new();
    private readonly List<IAppLovinCustomRewardedAdapter> _customAdapters = new();

    public override string MediationName => AppLovinAdvertisingServiceImplementor.Name;
    public override bool IsVideoAvailable => _state.IsAvailable && MediationSdk.IsRewardedAdReady(_state.AdUnitId);
    public int RetryAttempt => _state.RetryAttempt;

    protected override AbstractMediationAdActionParams CreateRecord() => new AppLovinMediationAdActionParams();

    protected override void InitializeModule()
    {
        var service = Zorvane.ServiceLocator.Resolve<AppLovinAdvertisingServiceImplementor>();
        if (service is not null) _customAdapters.AddRange(service.CustomAdapters.OfType<IAppLovinCustomRewardedAdapter>());
        var events = MediationSdk.Rewarded;
        events.OnAdLoadedEvent += OnLoaded;
        events.OnAdLoadFailedEvent += OnLoadFailed;
        events.OnAdDisplayedEvent += (_, info) => Invoke_OnAdOpened(Record(AdActionResultType.Success, info));
        events.OnAdDisplayFailedEvent += OnDisplayFailed;
        events.OnAdClickedEvent += (_, info) => Invoke_OnAdClick(Record(AdActionResultType.Success, info));
        events.OnAdRevenuePaidEvent += (_, info) =>
        {
            var record = Record(AdActionResultType.Success, info);
            record.SetImpressionParameters(info);
            Invoke_OnImpressionDataReceive(record);
        };
        events.OnAdReceivedRewardEvent += (_, _, info) => Invoke_OnAdFullyWatch(Record(AdActionResultType.Success, info));
        events.OnAdHiddenEvent += (_, info) => Invoke_OnAdHide(Record(AdActionResultType.Success, info));
        OnAdClosed += p =>
        {
            if (p.AdType == AdType.RewardedVideo) LoadAd();
        };
        _state.AdUnitId = FullScreenLoadState.ModuleId(AdType.RewardedVideo);
        _state.AdUnitCount = 1;
    }

    protected override void StartLoadingAd()
    {
        base.StartLoadingAd();
        AdRoutines.Stop(_state.Load);
        _state.Load = AdRoutines.Start(LoadRoutine());
    }

    public override void ShowVideo(string? placement)
    {
        BeginShow(placement);
        Invoke_OnAdTryShow(CreateAdActionParameters(AdActionResultType.Unknown));
        MediationSdk.ShowRewardedAd(_state.AdUnitId, placement);
    }

    private IEnumerator LoadRoutine()
    {
        _state.IsAvailable = false;
        var pending = _customAdapters.Where(a => !a.IsRewardedRequested).Select(a => a.RequestRewardedAd(_state.AdUnitId)).ToList();
        if (pending.Count > 0) yield return FullScreenLoadState.RunAll(pending);
        Invoke_OnAdRequested(CreateAdActionParameters(AdActionResultType.Unknown));
        MediationSdk.LoadRewardedAd(_state.AdUnitId);
    }

    private void OnLoaded(string id, AdInfo info)
    {
        _state.Loaded(id, info);
        Invoke_OnAdRespond(Record(AdActionResultType.Success, info));
    }

    private void OnLoadFailed(string id, ErrorInfo error)
    {
        _state.RetryAfterFailure(id, "Rewarded", LoadAd);
        var record = Record(AdActionResultType.Error, null);
        record.SetError(error.Code, error.Message);
        Invoke_OnAdRespond(record);
    }

    private void OnDisplayFailed(string id, ErrorInfo error, AdInfo info)
    {
        var record = Record(AdActionResultType.Error, info);
        record.SetError(error.Code, error.Message);
        Invoke_OnAdOpened(record);
        LoadAd();
    }

    private AppLovinMediationAdActionParams Record(AdActionResultType result, AdInfo? info)
    {
        var record = (AppLovinMediationAdActionParams)CreateAdActionParameters(result);
        record.SetAdUnitId(_state.AdUnitId);
        record.SetBaseParameters(info);
        return record;
    }
}

/// <summary>The banner: created on the first show request, shown once loaded while a show is still wanted.</summary>
public sealed class AppLovinBannerModuleImplementor : BannerModuleImplementor
{
    private readonly List<IAppLovinCustomBannerAdapter> _customAdapters = new();
    private string _adUnitId = "";
    private string _bannerAdNetworkName = "";
    private bool _isBannerLoaded;
    private bool _isBannerSet;
    private bool _isAvailable;
    private Routine? _loadRoutine;
    private Routine? _showRoutine;

    public override string MediationName => AppLovinAdvertisingServiceImplementor.Name;
    public override bool IsBannerAvailable => _isAvailable;
    public bool IsBannerLoaded => _isBannerLoaded;

    protected override AbstractMediationAdActionParams CreateRecord() => new AppLovinMediationAdActionParams();

    protected override void InitializeModule()
    {
        var service = Zorvane.ServiceLocator.Resolve<AppLovinAdvertisingServiceImplementor>();
        if (service is not null) _customAdapters.AddRange(service.CustomAdapters.OfType<IAppLovinCustomBannerAdapter>());
        var events = MediationSdk.Banner;
        events.OnAdLoadedEvent += OnLoaded;
        events.OnAdLoadFailedEvent += (_, error) =>
        {
            var record = Record(AdActionResultType.Error, null);
            record.SetError(error.Code, error.Message);
            Invoke_OnAdRespond(record);
        };
        events.OnAdClickedEvent += (_, info) => Invoke_OnAdClick(Record(AdActionResultType.Success, info));
        events.OnAdRevenuePaidEvent += (_, info) =>
        {
            var record = Record(AdActionResultType.Success, info);
            record.SetImpressionParameters(info);
            Invoke_OnImpressionDataReceive(record);
        };
        _adUnitId = FullScreenLoadState.ModuleId(AdType.Banner);
        _isAvailable = true;
    }

    protected override void MarkBannerAvailable() => _isAvailable = true;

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
        AdRoutines.Stop(_showRoutine);
        _showRoutine = null;
        bool wasShown = IsBannerShown;
        IsBannerShown = false;
        MediationSdk.HideBanner(_adUnitId);
        if (wasShown) Invoke_OnAdHide(CreateAdActionParameters(AdActionResultType.Unknown));
    }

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
        if (pending.Count > 0) yield return FullScreenLoadState.RunAll(pending);
        Invoke_OnAdRequested(CreateAdActionParameters(AdActionResultType.Unknown));
        var settings = Zorvane.ServiceLocator.Resolve<AppLovinSdkSettings>() ?? Zorvane.Settings.AppLovinSdkSettings;
        MediationSdk.CreateBanner(_adUnitId, (int)settings.AppLovinBannerPosition);
        MediationSdk.SetBannerPlacement(_adUnitId, cachedPlacement);
        MediationSdk.SetBannerBackgroundColor(_adUnitId, settings.BannerBackgroundColor);
        Zorvane.Logger.LogInfo("Banner loaded and created");
    }

    private IEnumerator ShowWhenLoaded()
    {
        while (!(_isBannerLoaded && IsBannerShowInvoked)) yield return null;
        _showRoutine = null;
        Zorvane.Logger.LogInfo("Actually show ad ===========");
        MediationSdk.ShowBanner(_adUnitId);
        MediationSdk.SetBannerPlacement(_adUnitId, cachedPlacement);
        IsBannerShown = true;
        var record = CreateAdActionParameters(AdActionResultType.Success);
        record.SetAdNetworkName(_bannerAdNetworkName);
        Invoke_OnAdOpened(record);
    }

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

    private AppLovinMediationAdActionParams Record(AdActionResultType result, AdInfo? info)
    {
        var record = (AppLovinMediationAdActionParams)CreateAdActionParameters(result);
        record.SetAdUnitId(_adUnitId);
        record.SetBaseParameters(info);
        return record;
    }
}
