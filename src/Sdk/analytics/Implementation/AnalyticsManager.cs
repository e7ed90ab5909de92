/*
 * Runs the start-up of the vendor services listed in the settings and keeps an index of the
 * available ones by type. ResolveDependencies collects the domain services first; Initialize then
 * hands the vendors to the ServicesInitializer base and waits until it is initialised. While that
 * runs, the base reports changes through OnAvailableServicesChanged, which updates the index
 * GetService reads. BeforeInitializationCallback then asks the user service for the start event.
 */
using System.Collections;
using System.Collections.Specialized;
using Engine.Core;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.Core.Implementation;

namespace ZorvaneSDK.Module.Analytics.Implementation;

public sealed class AnalyticsManagerSettings : IAnalyticsManagerSettings
{
    public bool IsTrackingEnabled { get; set; }
    public bool UseLegacyEventSystem { get; set; }
    public SceneObject? ParentObject { get; set; }
    /// <summary>
    /// Empty by default, so a start without vendors runs through the same path and needs no null
    /// check.
    /// </summary>
    public IReadOnlyList<IAnalytics> Services { get; set; } = Array.Empty<IAnalytics>();
}

/// <summary>Starts every vendor service and holds the eight domain services.</summary>
public sealed class AnalyticsManager : ServicesInitializer, IAnalyticsManager, IResolvable
{
    /// <summary>
    /// Keyed by each service's runtime type, so there is one entry per concrete class and a later
    /// instance of the same class replaces the earlier one.
    /// </summary>
    private readonly Dictionary<Type, IAnalytics> _availableAnalyticServices = new();
    private IAnalyticsManagerSettings? _analyticsManagerSettings;
    private IServiceLocator? _locator;

    public IAnalyticsMediationAdsService? AnalyticsMediationAdsService { get; private set; }
    public IAnalyticsGameService? AnalyticsGameService { get; private set; }
    public IRemoteConfigAnalyticsService? RemoteConfigAnalyticsService { get; private set; }
    public IAnalyticsUserService? AnalyticsUserService { get; private set; }
    public IAnalyticsInAppPurchasesService? AnalyticsInAppPurchasesService { get; private set; }
    public IAnalyticsCrossPromoAdsService? AnalyticsCrossPromoAdsService { get; private set; }
    public IApplicationHealthAnalyticsService? ApplicationHealthAnalyticsService { get; private set; }
    public IDeepLinkAnalyticsService? DeepLinkAnalyticsService { get; private set; }

    public void ResolveDependencies(IServiceLocator locator)
    {
        _locator = locator;
        _analyticsManagerSettings = locator.Resolve<IAnalyticsManagerSettings>();
        AnalyticsMediationAdsService = locator.Resolve<IAnalyticsMediationAdsService>();
        AnalyticsGameService = locator.Resolve<IAnalyticsGameService>();
        RemoteConfigAnalyticsService = locator.Resolve<IRemoteConfigAnalyticsService>();
        AnalyticsUserService = locator.Resolve<IAnalyticsUserService>();
        AnalyticsInAppPurchasesService = locator.Resolve<IAnalyticsInAppPurchasesService>();
        AnalyticsCrossPromoAdsService = locator.Resolve<IAnalyticsCrossPromoAdsService>();
        ApplicationHealthAnalyticsService = locator.Resolve<IApplicationHealthAnalyticsService>();
        DeepLinkAnalyticsService = locator.Resolve<IDeepLinkAnalyticsService>();
    }

    /// <summary>
    /// A coroutine: it has to be stepped to its end, and it ends only once IsInitialized is true.
    /// </summary>
    public IEnumerator Initialize()
    {
        // Looked up again because the manager may have been resolved before the module bound its
        // settings. With none at all, it starts with no services and tracking off.
        var settings = _analyticsManagerSettings ?? _locator?.Resolve<IAnalyticsManagerSettings>();
        var services = settings?.Services ?? Array.Empty<IAnalytics>();
        if (_locator?.Resolve<IInitObserver>() is { } observer)
        {
            // Subscribed before the start below, so the observer also hears a vendor that answers
            // at once.
            foreach (var service in services)
            {
                if (service is IInitializable initializable) observer.SubscribeToInitializer(initializable, ModuleType.Analytics, service.ServiceName);
            }
        }
        // Services that are not IInitializable are left out here, so this start does not touch
        // them.
        yield return Initialize(services.OfType<IInitializable>().ToArray(), settings?.IsTrackingEnabled ?? false);
        while (!IsInitialized) yield return null;
    }

    /// <summary>
    /// Ask for the concrete class: the lookup uses the exact type, so an interface or base class
    /// finds nothing, logs an error and returns null, even when a matching service is available.
    /// </summary>
    public T? GetService<T>() where T : class, IAnalytics
    {
        if (_availableAnalyticServices.TryGetValue(typeof(T), out var service)) return service as T;
        Zorvane.Logger.LogError(string.Format("Service with type {0} is empty", typeof(T).Name));
        return null;
    }

    // Runs once every vendor has answered, just before the manager counts as initialised, so the adapters of
    // the vendors that started are there to hear "application_start".
    protected override void BeforeInitializationCallback(InitializationStatus status) => AnalyticsUserService?.SendUserInfo();

    protected override void OnAvailableServicesChanged(NotifyCollectionChangedEventArgs e)
    {
        // Either list may be null, depending on whether the change added or removed items.
        if (e.NewItems is not null)
        {
            foreach (var item in e.NewItems)
                if (item is IAnalytics analytics) _availableAnalyticServices[analytics.GetType()] = analytics;
        }
        if (e.OldItems is not null)
        {
            foreach (var item in e.OldItems)
                if (item is IAnalytics analytics) _availableAnalyticServices.Remove(analytics.GetType());
        }
    }
}
