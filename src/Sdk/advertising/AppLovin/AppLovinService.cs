/*
 * Connects the AppLovin mediation network to the advertising module. Configure adds
 * AppLovinInstaller, which binds the service, adds one implementor for each enabled ad type, and
 * puts the Amazon adapter in CustomAdapters. The service's Initialize then starts the adapters,
 * passes consent and settings to MediationSdk and starts it. The network answers through
 * OnSdkInitialized, which stores the country code, reports the status and, on success, starts the
 * ad-type modules. The static CountryCode set there is what AppLovinMediationAdActionParams later
 * writes into each event record.
 */
using System.Collections;
using Engine.Core;
using Vendors.Mediation;
using ZorvaneSDK.Module.Advertising.Abstraction;
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Advertising.Implementation;
using ZorvaneSDK.Module.Amazon;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.Core.Implementation;
using ZorvaneSDK.Module.PrivacyPolicy.Abstraction;

namespace ZorvaneSDK.Module.AppLovin;

/// <summary>A custom bidding adapter that answers before the first load of each type.</summary>
public interface IAppLovinCustomAdapter
{
    bool IsInitialized { get; }
    void Initialize();
}

public interface IAppLovinCustomBannerAdapter : IAppLovinCustomAdapter
{
    bool IsBannerRequested { get; }
    IEnumerator RequestBannerAd(string adUnitId);
}

public interface IAppLovinCustomInterAdapter : IAppLovinCustomAdapter
{
    bool IsInterRequested { get; }
    IEnumerator RequestInterAd(string adUnitId);
}

public interface IAppLovinCustomRewardedAdapter : IAppLovinCustomAdapter
{
    bool IsRewardedRequested { get; }
    IEnumerator RequestRewardedAd(string adUnitId);
}

/// <summary>Limits the Facebook network's data use before it starts (its module binds one when it is there).</summary>
public interface IFacebookAdsAdapter
{
    /// <summary>
    /// AppLovinAdvertisingServiceImplementor.Initialize calls this before Initialize, so the limits
    /// are in place when the network starts.
    /// </summary>
    void SetDataProcessingOptions();
    void Initialize();
}

/// <summary>An ad network service: starts once, answers with its status.</summary>
public abstract class AbstractAdvertisingService : AbstractInitializable, IAdvertisingService
{
    public override int Priority => 0;
    public abstract bool IsSupportedByCurrentPlatform { get; }
    public abstract string ServiceName { get; }
    public abstract string ServiceVersion { get; }
    public abstract IReadOnlyList<IEventAds> SupportedAdsModules { get; }

    public virtual void ValidateIntegration()
    {
    }
}

/// <summary>The mediation event record, filled from the network's ad info.</summary>
public sealed class AppLovinMediationAdActionParams : AbstractMediationAdActionParams
{
    /// <summary>
    /// With null ad info the record gets the country code and nothing else, so an event without
    /// network data can still be sent. A blank placement is skipped to keep the one the record
    /// already has: if "shop" was set earlier and the network reports "", "shop" stays.
    /// </summary>
    public void SetBaseParameters(AdInfo? adInfo)
    {
        SetCountryCode(AppLovinAdvertisingServiceImplementor.CountryCode);
        if (adInfo is null) return;
        if (!string.IsNullOrWhiteSpace(adInfo.Placement)) SetPlacement(adInfo.Placement);
        SetAdUnitId(adInfo.AdUnitIdentifier);
        SetAdNetworkName(adInfo.NetworkName);
        SetAdFormatName(adInfo.AdFormat);
        SetRevenue(adInfo.Revenue);
        SetCreativeId(adInfo.CreativeIdentifier);
    }

    /// <summary>
    /// Unlike SetBaseParameters, null ad info adds nothing here, not even the country code, and the
    /// placement is passed on as it is, blank or not.
    /// </summary>
    public void SetImpressionParameters(AdInfo? adInfo)
    {
        if (adInfo is null) return;
        SetImpressionParameter("adUnitId", adInfo.AdUnitIdentifier);
        SetImpressionParameter("adFormat", adInfo.AdFormat);
        SetImpressionParameter("networkName", adInfo.NetworkName);
        SetImpressionParameter("placement", adInfo.Placement);
        SetImpressionParameter("revenue", adInfo.Revenue);
        SetImpressionParameter("countryCode", AppLovinAdvertisingServiceImplementor.CountryCode);
        SetImpressionParameter("networkPlacement", adInfo.NetworkPlacement);
    }
}

/// <summary>
/// The mediation network: hands over the consent flags, starts with the SDK key from the settings, and starts its
/// ad-type implementors once the network reports it is up.
/// </summary>
public sealed class AppLovinAdvertisingServiceImplementor : AbstractAdvertisingService
{
    public const string Name = "AppLovin";

    /// <summary>
    /// Filled by the installer through AddModule and read when the network reports success, so a
    /// module has to be added before then to be started.
    /// </summary>
    private readonly List<IEventAds> _modules = new();
    private AdvertisingSettings? _advertisingSettings;
    private AppLovinSdkSettings? _appLovinSdkSettings;
    private LoggingSettings? _loggingSettings;
    /// <summary>
    /// Also becomes true when the device is offline at start, so true does not prove that the
    /// network has answered.
    /// </summary>
    private bool _isInitialized;

    /// <summary>
    /// Empty until the network answers. It is static so that event records can read it without a
    /// reference to the service.
    /// </summary>
    public static string CountryCode { get; private set; } = "";

    public override bool IsSupportedByCurrentPlatform => true;
    public override string ServiceName => Name;
    public override string ServiceVersion => MediationSdk.Version;
    public override IReadOnlyList<IEventAds> SupportedAdsModules => _modules;
    public List<IAppLovinCustomAdapter> CustomAdapters { get; } = new();
    public bool IsInitialized => _isInitialized;

    /// <summary>
    /// The duplicate check matters because OnSdkInitialized starts every entry that is an
    /// IAdsInitializer, and a module listed twice would be started twice.
    /// </summary>
    public void AddModule(IEventAds module)
    {
        if (!_modules.Contains(module)) _modules.Add(module);
    }

    public override void Initialize(bool isTrackingEnabled)
    {
        base.Initialize(isTrackingEnabled);
        // The adapters start before the network, so their own start is already under way when ad
        // types begin to load.
        foreach (var adapter in CustomAdapters) adapter.Initialize();

        // Subscribed before InitializeSdk, so an answer that comes during that call is not missed.
        MediationSdk.OnSdkInitializedEvent += OnSdkInitialized;
        var locator = Zorvane.ServiceLocator;
        // Settings bound in the locator win over the SDK-wide ones; the same holds for the two
        // lookups below.
        _advertisingSettings = locator.Resolve<AdvertisingSettings>() ?? Zorvane.Settings.AdvertisingSettings;
        _appLovinSdkSettings = locator.Resolve<AppLovinSdkSettings>() ?? Zorvane.Settings.AppLovinSdkSettings;
        _loggingSettings = locator.Resolve<LoggingSettings>() ?? Zorvane.Settings.LoggingSettings;
        var consent = locator.Resolve<IConsentManager>();
        var facebook = locator.Resolve<IFacebookAdsAdapter>();

        // The consent flag is set here when no consent manager is bound or when its consent cannot
        // be changed. With changeable consent this method leaves the flag alone. Both privacy
        // calls come before InitializeSdk, so the network starts with them.
        if (consent is null || !consent.IsUserConsentMutable) MediationSdk.SetHasUserConsent(true);
        MediationSdk.SetDoNotSell(false);

        MediationSdk.SetSdkKey(_appLovinSdkSettings.SdkKey);
        MediationSdk.SetVerboseLogging(_loggingSettings.IsExternalSdkInfoLogEnabled);
        MediationSdk.SetCreativeDebuggerEnabled(false);

        // Collects the ad unit ids to start with. A type is left out when it is disabled, has no
        // module settings or has an empty Android id. With just RewardedVideo and Banner enabled
        // the list holds at most two ids, rewarded first; it may also be empty.
        var ids = new List<string>();
        foreach (var type in new[] { AdType.RewardedVideo, AdType.Interstitial, AdType.Banner })
        {
            if (!_advertisingSettings.IsAdTypeEnabled(type)) continue;
            var module = _appLovinSdkSettings.GetAdModuleSettingsForAdType(type);
            if (module is not null && !string.IsNullOrEmpty(module._androidModuleId)) ids.Add(module._androidModuleId);
        }

        if (facebook is not null)
        {
            facebook.SetDataProcessingOptions();
            facebook.Initialize();
        }
        else Zorvane.Logger.LogWarning("Facebook Ads Adapter is missing");

        MediationSdk.InitializeSdk(ids);

        // Offline, the network may not answer for a long time, so the service reports a warning
        // now instead of keeping its listeners waiting. The ad-type modules are not started here:
        // OnSdkInitialized is still subscribed and starts them when the network does answer.
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            _isInitialized = true;
            InvokeOnServiceInitialized(InitializationStatus.Warning);
        }
    }

    public override void ValidateIntegration()
    {
        if (_isInitialized) MediationSdk.ShowMediationDebugger();
        else Zorvane.Logger.LogWarning(ServiceName + " is not initialized yet.");
    }

    /// <summary>
    /// The country code is stored before the status is reported, so listeners already read the new
    /// value. A failure leaves the handler subscribed, so a later success can still start the
    /// modules; a success unsubscribes first, so they are started once.
    /// </summary>
    private void OnSdkInitialized(SdkConfiguration configuration)
    {
        _isInitialized = configuration.IsSuccessfullyInitialized;
        CountryCode = configuration.CountryCode ?? "";
        InvokeOnServiceInitialized(_isInitialized ? InitializationStatus.Success : InitializationStatus.Failed);
        if (!_isInitialized) return;
        MediationSdk.OnSdkInitializedEvent -= OnSdkInitialized;
        foreach (var module in _modules.OfType<IAdsInitializer>()) module.Initialize();
    }
}

/// <summary>Installs the mediation network and its ad types, and the bid adapter.</summary>
public sealed class AppLovinInstaller : AbstractServiceInstaller
{
    /// <summary>
    /// Runs when Configure creates the installer, before Install, which gives up if
    /// AppLovinSdkSettings cannot be resolved. Settings that are already bound are kept.
    /// </summary>
    public AppLovinInstaller()
    {
        var locator = ServiceLocator;
        if (locator.Resolve<AppLovinSdkSettings>() is null) locator.Bind<AppLovinSdkSettings>().FromInstance(Zorvane.Settings.AppLovinSdkSettings);
        if (locator.Resolve<AmazonSettings>() is null) locator.Bind<AmazonSettings>().FromInstance(Zorvane.Settings.AmazonSettings);
    }

    public override InstallerPriority Priority => InstallerPriority.AdvertisingService;

    public bool IsEnabled => true;

    protected override void Install()
    {
        var locator = ServiceLocator;
        var advertising = locator.Resolve<AdvertisingSettings>();
        // AdvertisingSettings must already be bound at this point, since they decide which ad
        // types are installed; without them nothing is bound.
        if (advertising is null || locator.Resolve<AppLovinSdkSettings>() is null || !IsEnabled) return;
        locator.Bind<AppLovinAdvertisingServiceImplementor>().AsSingleton<AppLovinAdvertisingServiceImplementor>();
        var service = locator.Resolve<AppLovinAdvertisingServiceImplementor>();
        if (service is null) return;
        InstallAdImplementor<AppLovinRewardedVideoModuleImplementor>(AdType.RewardedVideo, advertising, service);
        InstallAdImplementor<AppLovinInterstitialModuleImplementor>(AdType.Interstitial, advertising, service);
        InstallAdImplementor<AppLovinBannerModuleImplementor>(AdType.Banner, advertising, service);
        locator.Bind<AmazonAdsAdapter>().AsSingleton<AmazonAdsAdapter>();
        // Added to the list now because the service's Initialize walks CustomAdapters once, at its
        // start.
        if (locator.Resolve<AmazonAdsAdapter>() is { } amazon) service.CustomAdapters.Add(amazon);
    }

    /// <summary>
    /// A disabled type gets neither a binding nor a place in the service's module list, so the
    /// network's start does not reach it. The implementor is resolved back from the locator, so the
    /// listed object is the one other code resolves.
    /// </summary>
    private void InstallAdImplementor<T>(AdType type, AdvertisingSettings advertising, AppLovinAdvertisingServiceImplementor service)
        where T : EventAdsImplementor, new()
    {
        if (!advertising.IsAdTypeEnabled(type)) return;
        ServiceLocator.Bind<T>().AsSingleton<T>();
        if (ServiceLocator.Resolve<T>() is { } implementor) service.AddModule(implementor);
    }
}

/// <summary>The mediation network's configuration hook.</summary>
public static class AppLovinAdvertisingConfiguration
{
    public static void Configure() => Zorvane.ServiceLocator.AddInstaller(new AppLovinInstaller());
}
