/*
 * Wires analytics into the service locator and drives its start. Configure adds
 * AnalyticsModuleInstaller, whose InstallModule binds the domain services and the manager; its
 * Initialize later binds the manager settings and runs the manager's coroutine. Each vendor has
 * its own installer derived from AbstractAnalyticsInstaller, which binds the vendor service and
 * subscribes to its result. When the vendor succeeds, InstallAnalytics fetches the domain services
 * from the manager and passes each to a hook where the vendor registers its adapters. The vendor
 * installers must have run before Initialize, because the service list is read there and then
 * kept.
 */
using System.Collections;
using Engine.Core;
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Analytics.AnalyticsUser;
using ZorvaneSDK.Module.Att.Abstraction;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.Core.Implementation;

namespace ZorvaneSDK.Module.Analytics.Implementation;

/// <summary>The analytics module's load-time hook.</summary>
public static class AnalyticsModuleConfiguration
{
    /// <summary>
    /// A device information provider bound earlier is kept, so a host can supply its own; the
    /// default one fills the gap. AnalyticsUserService looks for it when it resolves its
    /// dependencies.
    /// </summary>
    public static void Configure()
    {
        var locator = Zorvane.ServiceLocator;
        if (locator.Resolve<IUserAnalyticsInfo>() is null) locator.Bind<IUserAnalyticsInfo>().AsSingleton<UserAnalyticsInfo>(lazyInitiate: false);
        locator.AddInstaller(new AnalyticsModuleInstaller());
    }
}

/// <summary>
/// The analytics module: binds the domain services, then at its start makes the "AnalyticsManager" object and
/// starts every vendor service the vendor installers bound.
/// </summary>
public sealed class AnalyticsModuleInstaller : AbstractModuleInstaller
{
    public const string ManagerObjectName = "AnalyticsManager";

    private AnalyticsSettings? _analyticsSettings;
    private IAnalyticsManager? _analyticsManager;
    private List<IAnalytics>? _services;

    public AnalyticsModuleInstaller()
    {
        // Leaves settings that are already bound alone, so a host's own instance takes precedence
        // over the global one.
        if (ServiceLocator.Resolve<AnalyticsSettings>() is null)
            ServiceLocator.Bind<AnalyticsSettings>().FromInstance(Zorvane.Settings.AnalyticsSettings);
    }

    public override ModuleType Module => ModuleType.Analytics;

    /// <summary>
    /// Null until Initialize has begun.
    /// </summary>
    public SceneObject? ManagerObject { get; private set; }

    private AnalyticsSettings AnalyticsSettings => _analyticsSettings ??= ServiceLocator.Resolve<AnalyticsSettings>() ?? Zorvane.Settings.AnalyticsSettings;
    /// <summary>
    /// A null result is not kept, so the lookup is repeated on each read until a manager is bound.
    /// </summary>
    private IAnalyticsManager? AnalyticsManager => _analyticsManager ??= ServiceLocator.Resolve<IAnalyticsManager>();
    /// <summary>
    /// Fixed at the first read: a service bound after that is missing from the list and is not
    /// started by the manager. Do not read it before the vendor installers have run.
    /// </summary>
    private List<IAnalytics> Services => _services ??= ServiceLocator.ResolveMany<IAnalytics>().ToList();

    protected override void InstallModule()
    {
        var locator = ServiceLocator;
        locator.Bind<IAnalyticsUserService>().AsSingleton<AnalyticsUserService>();
        locator.Bind<IAnalyticsGameService>().AsSingleton<AnalyticsGameService>();
        locator.Bind<IApplicationHealthAnalyticsService>().AsSingleton<ApplicationHealthAnalyticsService>();
        locator.Bind<IAnalyticsInAppPurchasesService>().AsSingleton<AnalyticsInAppPurchasesService>();
        locator.Bind<IAnalyticsManager>().AsSingleton<AnalyticsManager>();
        locator.Bind<IAnalyticsMediationAdsService>().AsSingleton<AnalyticsMediationAdsService>();
        locator.Bind<IAnalyticsCrossPromoAdsService>().AsSingleton<AnalyticsCrossPromoAdsService>();
        locator.Bind<IDeepLinkAnalyticsService>().AsSingleton<DeepLinkAnalyticsService>();
        locator.Bind<AnalyticsServicesEvents>().AsSingleton<AnalyticsServicesEvents>();
        // Made now, so it hears the stall detector from the installer pass on.
        locator.Bind<ApplicationHealthAnalyticsEventHandler>().AsSingleton<ApplicationHealthAnalyticsEventHandler>(lazyInitiate: false);
        locator.Bind<IRemoteConfigAnalyticsService>().AsSingleton<RemoteConfigAnalyticsService>();
    }

    /// <summary>
    /// Order matters here: the parent object goes into the settings, and the settings must be bound
    /// before the manager is asked to start.
    /// </summary>
    public override IEnumerator Initialize()
    {
        var att = ServiceLocator.Resolve<IAttService>();
        var zorvane = ServiceLocator.Resolve<Zorvane>();

        ManagerObject = new SceneObject(ManagerObjectName);
        // Under the root object it shares that object's lifetime; without a root it has to be kept
        // across scene loads on its own.
        if (zorvane is not null) ManagerObject.Transform.SetParent(zorvane.RootObject.Transform);
        else ManagerObject.KeepAcrossLoads();

        // With no tracking service bound, tracking counts as not allowed.
        var settings = new AnalyticsManagerSettings
        {
            IsTrackingEnabled = att?.IsTrackingEnabled ?? false,
            UseLegacyEventSystem = AnalyticsSettings.UseLegacyEventSystem,
            ParentObject = ManagerObject,
            Services = Services,
        };
        // Bound before the manager is read below, so a manager created by that read finds them in
        // its ResolveDependencies.
        ServiceLocator.Bind<IAnalyticsManagerSettings>().FromInstance(settings);

        var manager = AnalyticsManager;
        // A missing manager is logged but does not stop the module: it still reaches
        // IsInitialized, so whoever waits for it is not held up.
        if (manager is null) Zorvane.Logger.LogError("Analytics: no analytics manager is bound; no analytics service starts.");
        else yield return manager.Initialize();
        yield return null;
        IsInitialized = true;
    }

    public override void PostInitialize()
    {
        ServiceLocator.Resolve<AnalyticsServicesEvents>()?.SendFirebaseIdIfNeeded();
        ServiceLocator.Resolve<ApplicationHealthAnalyticsEventHandler>()?.CheckPreviousSession();
    }
}

/// <summary>
/// The base installer of a vendor module: binds the vendor's service and, once that service reports
/// <see cref="InitializationStatus.Success"/>, adds the vendor's adapters to the domain services.
/// </summary>
public abstract class AbstractAnalyticsInstaller<TSettings, TService> : AbstractServiceInstaller
    where TSettings : class
    where TService : class, IInitializable, IAnalytics, new()
{
    private AnalyticsSettings? _analyticsSettings;
    private AdvertisingSettings? _advertisingSettings;
    private CrossPromoSettings? _crossPromoSettings;
    private IAnalyticsManager? _analyticsManager;
    private TSettings? _serviceSettings;
    private TService? _service;

    /// <summary>
    /// Fills the base property's own storage. A vendor that overrides IsEnabled supplies its own
    /// value, and this one is then ignored.
    /// </summary>
    protected AbstractAnalyticsInstaller() => IsEnabled = true;

    public override InstallerPriority Priority => InstallerPriority.AnalyticsService;

    public virtual bool IsEnabled { get; }

    protected AnalyticsSettings? AnalyticsSettings => _analyticsSettings ??= ServiceLocator.Resolve<AnalyticsSettings>();
    protected AdvertisingSettings? AdvertisingSettings => _advertisingSettings ??= ServiceLocator.Resolve<AdvertisingSettings>();
    protected CrossPromoSettings? CrossPromoSettings => _crossPromoSettings ??= ServiceLocator.Resolve<CrossPromoSettings>();
    protected IAnalyticsManager? AnalyticsManager => _analyticsManager ??= ServiceLocator.Resolve<IAnalyticsManager>();
    /// <summary>
    /// Null when the vendor has no settings bound, which Install takes as a reason to leave the
    /// vendor out.
    /// </summary>
    protected TSettings? ServiceSettings => _serviceSettings ??= ServiceLocator.Resolve<TSettings>();
    protected TService? Service => _service ??= ServiceLocator.Resolve<TService>();

    protected override void Install()
    {
        // All three conditions must hold. Otherwise nothing is bound or subscribed, and the
        // vendor's adapters are not added through this route.
        if (AnalyticsSettings is null || ServiceSettings is null || !IsEnabled) return;
        ServiceLocator.Bind<TService>().AsSingleton<TService>();
        // Reading the property resolves the service now, so the handler is in place before the
        // manager starts the vendor and its first result is not missed.
        var service = Service;
        if (service is not null) service.OnServiceInitialized += OnServiceInitialized;
    }

    private void OnServiceInitialized(IInitializable service, InitializationStatus status)
    {
        // Anything but success keeps waiting: a later success still installs the adapters, once.
        if (status != InitializationStatus.Success) return;
        // Removed before installing, so a service that reports success again does not register a
        // second set of adapters.
        service.OnServiceInitialized -= OnServiceInitialized;
        InstallAnalytics();
    }

    /// <summary>
    /// Each domain is handled on its own: a missing service skips only its hook. Mediation ads also
    /// need advertising settings, since the ad types are checked against them.
    /// </summary>
    protected void InstallAnalytics()
    {
        var manager = AnalyticsManager;
        if (manager is null) return;
        if (manager.AnalyticsMediationAdsService is { } ads && AdvertisingSettings is not null) InstallAnalyticsMediationAds(ads);
        if (manager.AnalyticsGameService is { } game) InstallAnalyticsGame(game);
        if (manager.AnalyticsUserService is { } user) InstallAnalyticsUser(user);
        if (manager.AnalyticsInAppPurchasesService is { } iap) InstallAnalyticsIap(iap);
        if (manager.AnalyticsCrossPromoAdsService is { } crossPromo) InstallAnalyticsCrossPromoAds(crossPromo);
        if (manager.ApplicationHealthAnalyticsService is { } health) InstallApplicationHealthAnalytics(health);
        if (manager.DeepLinkAnalyticsService is { } deepLinks) InstallDeepLinkAnalytics(deepLinks);
        if (manager.RemoteConfigAnalyticsService is { } remotes) InstallRemotesAnalytics(remotes);
    }

    /// <summary>
    /// This hook and those below do nothing by default; a vendor overrides the domains it reports
    /// and adds its adapters to the service it is given.
    /// </summary>
    protected virtual void InstallAnalyticsMediationAds(IAnalyticsMediationAdsService service)
    {
    }

    protected virtual void InstallAnalyticsGame(IAnalyticsGameService service)
    {
    }

    protected virtual void InstallAnalyticsUser(IAnalyticsUserService service)
    {
    }

    protected virtual void InstallAnalyticsIap(IAnalyticsInAppPurchasesService service)
    {
    }

    protected virtual void InstallAnalyticsCrossPromoAds(IAnalyticsCrossPromoAdsService service)
    {
    }

    protected virtual void InstallApplicationHealthAnalytics(IApplicationHealthAnalyticsService service)
    {
    }

    protected virtual void InstallDeepLinkAnalytics(IDeepLinkAnalyticsService service)
    {
    }

    protected virtual void InstallRemotesAnalytics(IRemoteConfigAnalyticsService service)
    {
    }

    /// <summary>
    /// Registers an adapter for one ad type, meant to be called from the hook of the same name.
    /// Comparing with true also rejects missing settings: the null-conditional call then gives
    /// null, which is not true, so nothing is added.
    /// </summary>
    protected void InstallAnalyticsMediationAds(IAnalyticsMediationAds adapter, AdType adType)
    {
        if (AdvertisingSettings?.IsAdTypeEnabled(adType) != true) return;
        AnalyticsManager?.AnalyticsMediationAdsService?.AddAnalyticsAds(adapter, adType);
    }

    /// <summary>
    /// Passes two gates: the ad type must be enabled in the advertising settings and also in the
    /// cross-promo settings. If either is missing or says no, the adapter is not added.
    /// </summary>
    protected void InstallAnalyticsCrossPromoAds(IAnalyticsCrossPromoAds adapter, AdType adType)
    {
        if (AdvertisingSettings?.IsAdTypeEnabled(adType) != true) return;
        // The cast goes by number, so both enums must keep equal values for the same ad type: the
        // AdType with value 2 is checked as the CrossPromoAdType with value 2. Renumbering one
        // alone would test the wrong type.
        if (CrossPromoSettings?.IsAdTypeEnabled((CrossPromoAdType)(int)adType) != true) return;
        AnalyticsManager?.AnalyticsCrossPromoAdsService?.AddAnalyticsCrossPromoAds(adapter, adType);
    }
}
