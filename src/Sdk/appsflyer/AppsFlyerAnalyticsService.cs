/*
 * Connects the attribution SDK to the analytics services. AppsFlyerInstaller gathers the modules,
 * puts MainAppsFlyerModule first, hands the list to AppsFlyerAnalyticsService and calls
 * PreInitialize, which creates the listener and initialises the SDK; Initialize later starts the
 * SDK and then the modules. The installer's InstallAnalytics methods ask each module for its
 * adapters, giving it the domain service first. Events leave through SendEventToService as maps of
 * text, while conversion data comes back through AppsFlyerEvents to AppsFlyerConversionSource,
 * which compares a stored hash before passing it on.
 */
using System.Globalization;
using Engine.Core;
using Engine.Data;
using Vendors.AppsFlyer;
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Analytics.Data;
using ZorvaneSDK.Module.Analytics.Implementation;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.PrivacyPolicy.Abstraction;
using ZorvaneSDK.Utilities;

namespace ZorvaneSDK.Module.AppsFlyer;

/// <summary>
/// The attribution service: the SDK is initialised during the installation pass and started with the analytics
/// module; conversion data and deep links come through its listener afterwards.
/// </summary>
public sealed class AppsFlyerAnalyticsService : AbstractAnalyticsService, IAppsFlyerAnalytics, IResolvable
{
    /// <summary>
    /// The same list object the installer loops over, once SetModules has run; until then it is
    /// empty and the loops below do nothing.
    /// </summary>
    private List<IAppsFlyerModule> appsFlyerModules = new();
    private IServiceLocator? _locator;
    private AppsFlyerSettings? _appsFlyerSettings;
    private LoggingSettings? _loggingSettings;
    private IAppsFlyerListener? _listener;
    private AnalyticsServicesEvents? _analyticsServicesEvents;
    private IDeepLinkAnalyticsService? _deepLinkAnalyticsService;

    public override IEventFilter? EventFilter => AnalyticsFilter.AppsFlyerAnalyticsFilter;

    public override string ServiceName => AppsFlyerConstants.ServiceName;

    public IAppsFlyerListener? Listener => _listener;

    /// <summary>
    /// Until ResolveDependencies has run, lookups go to the global locator, so the lazy properties
    /// below work at either stage.
    /// </summary>
    private IServiceLocator Locator => _locator ?? Zorvane.ServiceLocator;
    /// <summary>
    /// Looked up on first use. A null result is not remembered, so a service bound later is still
    /// found by the next read.
    /// </summary>
    private AnalyticsServicesEvents? ServicesEvents => _analyticsServicesEvents ??= Locator.Resolve<AnalyticsServicesEvents>();
    private IDeepLinkAnalyticsService? DeepLinkAnalytics => _deepLinkAnalyticsService ??= Locator.Resolve<IDeepLinkAnalyticsService>();

    public void ResolveDependencies(IServiceLocator locator)
    {
        _locator = locator;
        _appsFlyerSettings = locator.Resolve<AppsFlyerSettings>();
        _loggingSettings = locator.Resolve<LoggingSettings>();
    }

    internal void SetModules(List<IAppsFlyerModule> modules) => appsFlyerModules = modules;

    public string? GetUserId() => AppsFlyerSdk.getAppsFlyerId();

    public void PreInitialize()
    {
        Zorvane.Logger.LogInfo("PreInitialize AppsFlyer");
        // The settings passed by ResolveDependencies win; the global ones stand in when that
        // method has not run or found none. The flag reaches the SDK and the modules before either
        // is initialised, so a module can already rely on it in Init.
        bool debug = (_loggingSettings ?? Zorvane.Settings.LoggingSettings).IsExternalSdkInfoLogEnabled;
        AppsFlyerSdk.setIsDebug(debug);
        foreach (var module in appsFlyerModules) module.SetDebug(debug);

        var factory = Locator.Resolve<IAppsFlyerListenerFactory>();
        if (factory is null)
        {
            Zorvane.Logger.LogError("AppsFlyerListenerFactory must be non-null. Default factory will be used.");
            factory = new AppsFlyerListenerFactory();
        }
        _listener = factory.CreateListener();
        if (_listener is null)
        {
            // A missing listener does not stop the initialisation: the SDK gets a null callback
            // target, AppsFlyerEvents logs and ignores the null, and the modules are given null.
            Zorvane.Logger.LogError("AppsFlyerListener must be non-null. Not valid factory was provided: " + factory.GetType().FullName);
        }
        else
        {
            Locator.Bind<IAppsFlyerListener>().FromInstance(_listener);
            // Subscribed before AppsFlyerEvents attaches to the same event further down, so for
            // each deep link the analytics call runs first and the subscribers of AppsFlyerEvents
            // follow.
            _listener.DeepLinkReceived += OnDeepLinkReceived;
        }

        var settings = _appsFlyerSettings ?? Zorvane.Settings.AppsFlyerSettings;
        // The cast lets a custom factory supply another kind of component. If that component does
        // not implement IAppsFlyerConversionData, the SDK is given null in its place.
        AppsFlyerSdk.initSDK(settings.AndroidDevKey, settings.IosAppId, _listener?.Component as IAppsFlyerConversionData);
        // Deep links are resolved only for an app that asked for them before the start.
        AppsFlyerSdk.subscribeForDeepLink();
        // AppsFlyerEvents is attached before any module's Init, so a module that subscribes to it
        // there has a connected source.
        AppsFlyerEvents.SetAppsFlyerListener(_listener);
        foreach (var module in appsFlyerModules)
        {
            // The listener is set before Init so that Init can use it. It may be null, as
            // explained above.
            module.SetAppsFlyerListener(_listener);
            module.Init();
        }
        // Raised after the last module's Init, so handlers find both the SDK and the modules
        // initialised. The handler list is emptied by this call.
        AppsFlyerEvents.RaiseSdkInitCalled();

        // With a consent manager the SDK reads the IAB TCF strings itself.
        if (Locator.Resolve<IConsentManager>() is not null) AppsFlyerSdk.enableTCFDataCollection(true);
        else AppsFlyerSdk.setConsentData(AppsFlyerConsent.ForNonGDPRUser());
    }

    public override void Initialize(bool isTrackingEnabled)
    {
        base.Initialize(isTrackingEnabled);
        Zorvane.Logger.LogInfo("Initialize AppsFlyer (StartSdk)");
        // Moves the listener's object under the analytics manager's parent. This is skipped when
        // the listener is missing or destroyed, or when the parent is absent or no longer alive,
        // and the start goes on regardless.
        if (_listener?.Component is { } component &&
            Locator.Resolve<IAnalyticsManagerSettings>()?.ParentObject is { } parent && parent.IsAlive())
            component.SceneObject.Transform.SetParent(parent.Transform);
        // The order matters to subscribers: the SDK starts first, then the modules, then the start
        // handlers run, and only then is success reported and the id check begun.
        AppsFlyerSdk.startSDK();
        foreach (var module in appsFlyerModules) module.Start();
        AppsFlyerEvents.RaiseSdkStartCalled();
        InvokeOnServiceInitialized(InitializationStatus.Success);
        ServicesEvents?.StartAppsFlyerIdCheck();
    }

    // Written out within the call: the map is not held.
    protected override bool VendorHoldsNoMap => true;

    protected override void SendEventToService(string eventName, IDictionary<string, object?>? properties, bool force)
    {
        // A kept map of texts: the vendor writes it out within its call and holds none.
        var values = _values.Count > 0 ? _values.Pop() : new Dictionary<string, string>(4);
        // The finally block below returns the map to the stack even when the SDK or the logger
        // throws.
        try
        {
            // Testing for the concrete type lets foreach use the dictionary's struct enumerator,
            // which allocates nothing; through the interface the enumerator is boxed. Null
            // properties match neither branch, so the event goes out with an empty map.
            if (properties is Dictionary<string, object?> map)
                foreach (var (key, value) in map) values[key] = TextOf(value);
            else if (properties is not null)
                foreach (var (key, value) in properties) values[key] = TextOf(value);
            // For example, properties of win = true, ratio = 1.5 and note = null are sent as
            // "True", "1.5" and "".
            AppsFlyerSdk.sendEvent(eventName, values);
            Zorvane.Logger.LogEvent(ServiceName, eventName, values);
        }
        finally
        {
            // Cleared before it is pushed, because the code that pops a map fills it without
            // clearing; otherwise keys from one event would leak into the next.
            values.Clear();
            _values.Push(values);
        }
    }

    /// <summary>
    /// Holds empty maps for reuse. The 2 is a starting capacity, not a limit: a send made while
    /// another is still running finds no free map, creates one, and both end up here. There is no
    /// lock, so sends must not overlap on different threads.
    /// </summary>
    private readonly Stack<Dictionary<string, string>> _values = new(2);

    /// <summary>
    /// Turns a value into culture-independent text, so 1.5 is "1.5" on a device that writes
    /// decimals with a comma. A nested map becomes JSON. AppsFlyerConversionSource.HashOf builds on
    /// this text too, so changing a format here changes the stored hash and makes unchanged
    /// conversion data be reported once more.
    /// </summary>
    internal static string TextOf(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        int number => EventMaps.Text(number),
        IDictionary<string, object?> map => JsonUtility.Serialize(map),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    private void OnDeepLinkReceived(DeepLinkEventsArgs? args)
    {
        // Null arguments, a missing map and an empty map are all dropped here, so analytics
        // receives only links that carry at least one entry.
        if (args?.deepLink_ is not { Count: > 0 } deepLink) return;
        (DeepLinkAnalytics as IDeepLinkAnalytics)?.SendDeepLinkReceived(ServiceName, deepLink);
    }
}

/// <summary>A piece of the attribution module that starts with the SDK.</summary>
public interface IAppsFlyerModule
{
    /// <summary>
    /// Called by the installer once SetAnalytics has run, but before the debug flag and the
    /// listener are set and before the SDK is initialised.
    /// </summary>
    void Install();
    /// <summary>
    /// Called after the SDK's own start and before the SdkStartCalled handlers.
    /// </summary>
    void Start();
    /// <summary>
    /// Called after the SDK's initialisation, with the debug flag and the listener already set.
    /// </summary>
    void Init();
    void SetDebug(bool isDebug);
    void SetAppsFlyerListener(IAppsFlyerListener? listener);
    void SetAnalytics(AppsFlyerAnalyticsService analytics);
    void SetAnalyticsMediationAdsService(IAnalyticsMediationAdsService service);
    /// <summary>
    /// The installer calls the matching Set method just before each TryGet method. It uses an
    /// adapter only when the result is true and the adapter is not null.
    /// </summary>
    bool TryGetMediationAdsAnalytics(AdType adType, out IAnalyticsMediationAds? adapter);
    void SetAnalyticsCrossPromoService(IAnalyticsCrossPromoAdsService service);
    bool TryGetCrossPromoAnalytics(AdType adType, out IAnalyticsCrossPromoAds? adapter);
    void SetAnalyticsGameService(IAnalyticsGameService service);
    bool TryGetGameAnalytics(out IAnalyticsGame? adapter);
    void SetAnalyticsIapService(IAnalyticsInAppPurchasesService service);
    bool TryGetIapAnalytics(out IAnalyticsInAppPurchases? adapter);
    void SetAnalyticsUserService(IAnalyticsUserService service);
    bool TryGetUserAnalytics(out IAnalyticsUser? adapter);
}

/// <summary>
/// Stores whatever the installer and the service hand over and refuses every adapter by default, so
/// a subclass overrides only the domains it serves. The fields stay null until their setter has
/// run, which is why subclasses check them before building an adapter.
/// </summary>
public abstract class AbstractAppsFlyerModule : IAppsFlyerModule
{
    protected bool isDebug;
    protected IAppsFlyerListener? listener;
    protected AppsFlyerAnalyticsService? analytics;
    protected IAnalyticsMediationAdsService? mediationAdsService;
    protected IAnalyticsCrossPromoAdsService? crossPromoService;
    protected IAnalyticsGameService? gameService;
    protected IAnalyticsInAppPurchasesService? iapService;
    protected IAnalyticsUserService? userService;

    public virtual void Install() { }
    public virtual void Start() { }
    public virtual void Init() { }
    public void SetDebug(bool isDebug) => this.isDebug = isDebug;
    public void SetAppsFlyerListener(IAppsFlyerListener? listener) => this.listener = listener;
    public void SetAnalytics(AppsFlyerAnalyticsService analytics) => this.analytics = analytics;
    public void SetAnalyticsMediationAdsService(IAnalyticsMediationAdsService service) => mediationAdsService = service;
    public void SetAnalyticsCrossPromoService(IAnalyticsCrossPromoAdsService service) => crossPromoService = service;
    public void SetAnalyticsGameService(IAnalyticsGameService service) => gameService = service;
    public void SetAnalyticsIapService(IAnalyticsInAppPurchasesService service) => iapService = service;
    public void SetAnalyticsUserService(IAnalyticsUserService service) => userService = service;

    public virtual bool TryGetMediationAdsAnalytics(AdType adType, out IAnalyticsMediationAds? adapter) => None(out adapter);
    public virtual bool TryGetCrossPromoAnalytics(AdType adType, out IAnalyticsCrossPromoAds? adapter) => None(out adapter);
    public virtual bool TryGetGameAnalytics(out IAnalyticsGame? adapter) => None(out adapter);
    public virtual bool TryGetIapAnalytics(out IAnalyticsInAppPurchases? adapter) => None(out adapter);
    public virtual bool TryGetUserAnalytics(out IAnalyticsUser? adapter) => None(out adapter);

    /// <summary>
    /// The shared refusal: it sets the out parameter to null and returns false, with the adapter
    /// type inferred from the caller.
    /// </summary>
    private static bool None<T>(out T? adapter) where T : class
    {
        adapter = null;
        return false;
    }
}

/// <summary>Hands out the attribution adapters; the user query registers the conversion source instead.</summary>
public sealed class MainAppsFlyerModule : AbstractAppsFlyerModule
{
    /// <summary>
    /// Kept because the installer asks once per ad type: banner, interstitial and rewarded video
    /// all receive this one object.
    /// </summary>
    private AppsFlyerAnalyticsMediationAds? _mediationAds;
    private AppsFlyerAnalyticsCrossPromoAds? _crossPromoAds;
    private AppsFlyerConversionSource? _conversionSource;

    public override bool TryGetGameAnalytics(out IAnalyticsGame? adapter)
    {
        // Needs both the analytics service and the game service; without either the answer is
        // false. The adapter is not cached, so each successful call builds a new one.
        adapter = analytics is not null && gameService is not null ? new AppsFlyerAnalyticsGame(gameService, analytics) : null;
        return adapter is not null;
    }

    public override bool TryGetMediationAdsAnalytics(AdType adType, out IAnalyticsMediationAds? adapter)
    {
        adapter = null;
        // Other ad types are refused before anything is built. The services are read only when the
        // adapter is first created, so setting another mediation service afterwards does not reach
        // the cached one.
        if (adType is not (AdType.RewardedVideo or AdType.Interstitial or AdType.Banner) || analytics is null || mediationAdsService is null) return false;
        adapter = _mediationAds ??= new AppsFlyerAnalyticsMediationAds(mediationAdsService, analytics);
        return true;
    }

    public override bool TryGetCrossPromoAnalytics(AdType adType, out IAnalyticsCrossPromoAds? adapter)
    {
        adapter = null;
        // Only the analytics service is required here, because the adapter is built without the
        // cross-promo service.
        if (adType is not (AdType.Banner or AdType.InGameAds) || analytics is null) return false;
        adapter = _crossPromoAds ??= new AppsFlyerAnalyticsCrossPromoAds(analytics);
        return true;
    }

    public override bool TryGetIapAnalytics(out IAnalyticsInAppPurchases? adapter)
    {
        // Takes the listener as it stands at this moment, so SetAppsFlyerListener has to come
        // first; with no listener the adapter is built with null.
        adapter = new AppsFlyerAnalyticsInAppPurchases(listener);
        return true;
    }

    public override bool TryGetUserAnalytics(out IAnalyticsUser? adapter)
    {
        adapter = null;
        if (userService is null) return false;
        // The registration is the real result, so the method returns false even when it succeeds
        // and the installer adds no user adapter. The source is created once because its
        // constructor subscribes to a static event, and a second instance would add a second
        // subscription.
        _conversionSource ??= new AppsFlyerConversionSource();
        userService.RegisterConversionSource(_conversionSource);
        return false;
    }
}

/// <summary>
/// Conversion data for the user domain, without the advertising ids and sorted by key; data equal (by a hash kept
/// across runs) to the last reported is not reported again.
/// </summary>
public sealed class AppsFlyerConversionSource : IConversionSource, IDisposable
{
    /// <summary>
    /// Names the stored hash. Under another key the old value would not be found, and data already
    /// reported would be reported again.
    /// </summary>
    public const string ConversionHashKey = "ZorvaneSDK.AppsFlyer.ConversionHash";

    private static readonly string[] DroppedKeys = { "idfa", "advertising_id" };

    /// <summary>
    /// The static event keeps this object alive and receiving data until Dispose removes the
    /// handler.
    /// </summary>
    public AppsFlyerConversionSource() => AppsFlyerEvents.ConversionDataSuccess += OnConversionData;

    public event Action<IConversionSource, IDictionary<string, object?>>? OnConversionDataReceived;

    public string ServiceName => AppsFlyerConstants.ServiceName;

    public int? LastReceivedConversionHash
    {
        // The key is tested first so that a stored hash of 0 can be told apart from no hash at
        // all, which gives null.
        get => PreferenceStore.HasKey(ConversionHashKey) ? PreferenceStore.GetInt(ConversionHashKey, 0) : null;
        private set
        {
            if (value is null) PreferenceStore.DeleteKey(ConversionHashKey);
            else PreferenceStore.SetInt(ConversionHashKey, value.Value);
        }
    }

    public void Dispose() => AppsFlyerEvents.ConversionDataSuccess -= OnConversionData;

    internal void OnConversionData(IDictionary<string, object?>? data)
    {
        if (data is null) return;
        // Sorting makes the hash independent of the order in which the entries arrive: b, a and a,
        // b give the same text. Dropping the advertising ids first also means that a changed id
        // does not count as new data.
        var sorted = data
            .Where(p => !DroppedKeys.Contains(p.Key, StringComparer.OrdinalIgnoreCase))
            .OrderBy(p => p.Key, StringComparer.OrdinalIgnoreCase)
            .ToList();
        // Data made up only of dropped keys ends here and leaves the stored hash as it was.
        if (sorted.Count == 0) return;

        int hash = HashOf(sorted);
        // With nothing stored the left side is null, which never equals an int, so the first data
        // goes through.
        if (LastReceivedConversionHash == hash) return;
        // Stored and saved before the event is raised, so a handler that reads
        // LastReceivedConversionHash sees the value for the data it is being given.
        LastReceivedConversionHash = hash;
        PreferenceStore.Save();

        // Handlers receive a new map, so changing it does not touch the one shared by the
        // ConversionDataSuccess subscribers. It still holds the first-launch flag, which only the
        // hash omits.
        var entries = new Dictionary<string, object?>(sorted.Count);
        foreach (var (key, value) in sorted) entries[key] = value;
        OnConversionDataReceived?.Invoke(this, entries);
    }

    // The first-launch flag changes between runs of the same install, so it is left out.
    internal static int HashOf(IEnumerable<KeyValuePair<string, object?>> sortedEntries)
    {
        // Entries must arrive sorted, since their order is part of the text. With af_status =
        // "Organic" and is_first_launch = true, the text is "af_status=Organic" and a line feed,
        // and it is the same when the flag turns false.
        var text = new System.Text.StringBuilder();
        foreach (var (key, value) in sortedEntries)
        {
            if (string.Equals(key, CombinedDeepLinkData.IsFirstLaunchKey, StringComparison.OrdinalIgnoreCase)) continue;
            text.Append(key).Append('=').Append(AppsFlyerAnalyticsService.TextOf(value)).Append('\n');
        }
        // The result is compared with one saved by an earlier run, so string.GetHashCode would not
        // do: .NET seeds it anew for each process.
        return SaveUtility.HashOf(text.ToString());
    }
}

/// <summary>The attribution module's installer: binds the service and initialises the SDK during the pass.</summary>
public sealed class AppsFlyerInstaller : AbstractAnalyticsInstaller<AppsFlyerSettings, AppsFlyerAnalyticsService>
{
    /// <summary>
    /// Stays empty when Install stops at its checks, so the InstallAnalytics loops below then add
    /// nothing.
    /// </summary>
    private List<IAppsFlyerModule> _modules = new();

    public AppsFlyerInstaller()
    {
        // Defaults are bound only where nothing is bound yet, so settings or a listener factory
        // that the app bound before this constructor are kept.
        if (ServiceLocator.Resolve<AppsFlyerSettings>() is null)
            ServiceLocator.Bind<AppsFlyerSettings>().FromInstance(Zorvane.Settings.AppsFlyerSettings);
        if (ServiceLocator.Resolve<IAppsFlyerListenerFactory>() is null)
            ServiceLocator.Bind<IAppsFlyerListenerFactory>().FromInstance(new AppsFlyerListenerFactory());
    }

    protected override void Install()
    {
        base.Install();
        // A disabled service or missing settings end the installation here, before any module is
        // touched or the SDK is initialised.
        if (!IsEnabled || Service is not { } service || ServiceSettings is null || AnalyticsSettings is null) return;
        _modules = ServiceLocator.ResolveMany<IAppsFlyerModule>().ToList();
        // ToList gave a separate list, so the insertion does not alter the locator's own result.
        // In first place, the built-in module comes before the bound ones in each loop.
        _modules.Insert(0, new MainAppsFlyerModule());
        foreach (var module in _modules)
        {
            module.SetAnalytics(service);
            module.Install();
        }
        // Must come before PreInitialize, which passes the debug flag and the listener to these
        // modules and initialises them.
        service.SetModules(_modules);
        service.PreInitialize();
    }

    protected override void InstallAnalyticsGame(IAnalyticsGameService service)
    {
        if (Service is not { } analytics) return;
        foreach (var module in _modules)
        {
            // Set before the request, because MainAppsFlyerModule refuses a game adapter while it
            // has no game service.
            module.SetAnalyticsGameService(service);
            if (module.TryGetGameAnalytics(out var adapter) && adapter is not null)
            {
                service.AddAnalyticsGame(adapter);
                // Every level goes to the attribution service too, beside the numbered milestones.
                if (module is MainAppsFlyerModule) service.AddAnalyticsGame(new AppsFlyerAnalyticsGameNew(service, analytics));
            }
        }
    }

    protected override void InstallAnalyticsMediationAds(IAnalyticsMediationAdsService service)
    {
        foreach (var module in _modules)
        {
            module.SetAnalyticsMediationAdsService(service);
            // Each type is asked for and installed separately, so a module may serve only some of
            // them. MainAppsFlyerModule returns the same adapter three times, and it is installed
            // once under each type.
            foreach (var type in new[] { AdType.Banner, AdType.Interstitial, AdType.RewardedVideo })
                if (module.TryGetMediationAdsAnalytics(type, out var adapter) && adapter is not null) InstallAnalyticsMediationAds(adapter, type);
        }
    }

    protected override void InstallAnalyticsCrossPromoAds(IAnalyticsCrossPromoAdsService service)
    {
        foreach (var module in _modules)
        {
            module.SetAnalyticsCrossPromoService(service);
            // These are the only two types requested, and they match those MainAppsFlyerModule
            // accepts. A module that serves another type has to have it added here.
            foreach (var type in new[] { AdType.Banner, AdType.InGameAds })
                if (module.TryGetCrossPromoAnalytics(type, out var adapter) && adapter is not null) InstallAnalyticsCrossPromoAds(adapter, type);
        }
    }

    protected override void InstallAnalyticsIap(IAnalyticsInAppPurchasesService service)
    {
        foreach (var module in _modules)
        {
            module.SetAnalyticsIapService(service);
            if (module.TryGetIapAnalytics(out var adapter) && adapter is not null) service.AddAnalyticsInAppPurchases(adapter);
        }
    }

    protected override void InstallAnalyticsUser(IAnalyticsUserService service)
    {
        foreach (var module in _modules)
        {
            module.SetAnalyticsUserService(service);
            // MainAppsFlyerModule registers its conversion source inside this call and returns
            // false, so the call must stay even where no adapter is expected.
            if (module.TryGetUserAnalytics(out var adapter) && adapter is not null) service.AddAnalyticsUser(adapter);
        }
    }
}

public static class AppsFlyerAnalyticsConfiguration
{
    /// <summary>
    /// Building the installer already fills in missing bindings, so Zorvane.Settings has to be
    /// readable at this point if no AppsFlyerSettings are bound.
    /// </summary>
    public static void Configure() => Zorvane.ServiceLocator.AddInstaller(new AppsFlyerInstaller());
}
