/*
 * Feeds remote configuration into the analytics module in two streams: event filters and A/B test
 * groups. RemoteEventControl turns the texts in FilterData into EventFilter objects and stores
 * them in the static AnalyticsFilter. For tests, an installer derived from AbTestInstallerBase
 * updates the test data on status changes, and AbTestControl forwards that data to analytics. Both
 * controls wait for the remote config to be fully initialized, handle the data present at that
 * point, then follow its Updated event.
 */
using System.Text;
using Engine.Data;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Analytics.Data;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.Core.Implementation;
using ZorvaneSDK.Module.RemoteConfig.Abstraction;
using ZorvaneSDK.Module.RemoteConfig.Data;

namespace ZorvaneSDK.Module.RemoteConfig.Implementation;

/// <summary>
/// Hands the event filters of <see cref="FilterData"/> to the analytics filter holder: the defaults at once (so the
/// defaults are in force before any module starts), then again once remote values are in and at every update.
/// </summary>
public sealed class RemoteEventControl : IResolvable
{
    public const string WispServiceName = "Wisp";
    public const string AppMetricaServiceName = "AM";
    public const string FirebaseServiceName = "FBS";
    public const string AppsFlyerServiceName = "AF";

    private IServiceLocator? _locator;
    private FilterData? _filterData;

    public void ResolveDependencies(IServiceLocator locator)
    {
        // Kept because FilterData may not resolve yet; OnRemotesInitialized then asks the locator
        // again.
        _locator = locator;
        _filterData = locator.Resolve<FilterData>();
        if (_filterData is not null) OnFilterUpdated(_filterData);
        // Runs the callback at once if the remotes are already in, so the filters may be built
        // twice in a row; the second set simply replaces the first.
        locator.Resolve<IRemoteConfig>()?.InvokeOnFullyInitialized(OnRemotesInitialized);
    }

    public void OnRemotesInitialized()
    {
        _filterData ??= _locator?.Resolve<FilterData>();
        if (_filterData is null) return;
        OnFilterUpdated(_filterData);
        // Removing first keeps a single subscription however often this method runs; removing a
        // handler that is not there does nothing.
        _filterData.Updated -= OnFilterUpdated;
        _filterData.Updated += OnFilterUpdated;
    }

    public void OnFilterUpdated(FilterData data)
    {
        // Each update overwrites all four filters, so a text that no longer parses sets that
        // service back to null instead of keeping its last filter.
        AnalyticsFilter.WispAnalyticsFilter = CreateFilter(WispServiceName, data.WispAnalyticsFilter);
        AnalyticsFilter.AppMetricaAnalyticsFilter = CreateFilter(AppMetricaServiceName, data.AppMetricaAnalyticsFilter);
        AnalyticsFilter.FirebaseAnalyticsFilter = CreateFilter(FirebaseServiceName, data.FirebaseAnalyticsFilter);
        AnalyticsFilter.AppsFlyerAnalyticsFilter = CreateFilter(AppsFlyerServiceName, data.AppsFlyerAnalyticsFilter);
    }

    /// <summary>The filter of one service, or null (unfiltered) when the text is not a filter.</summary>
    public static EventFilter? CreateFilter(string serviceName, string? remoteValue)
    {
        EventConfig? config;
        try
        {
            // A null text is parsed as an empty one. A parser exception is logged and gives null,
            // while a null result gives null without a log line.
            config = Json.Deserialize<EventConfig>(remoteValue ?? "");
        }
        catch (Exception e)
        {
            Zorvane.Logger.LogError(string.Format("Error during {0} parsing. Please check filter's json format.\n{1}", remoteValue, e));
            return null;
        }
        // Only a missing list means no filter; an empty list still produces an EventFilter.
        if (config?.BlockedEvents is null) return null;
        var list = new StringBuilder();
        // Used for the log line only: the names a and b become " a; b;".
        foreach (string name in config.BlockedEvents) list.Append(' ').Append(name).Append(';');
        Zorvane.Logger.LogInfo("Set filter for " + serviceName + " from " + remoteValue + " with events " + list);
        return new EventFilter(config);
    }
}

/// <summary>Reads the user's A/B tests from the backend at every facade status change.</summary>
public abstract class AbTestInstallerBase : AbstractServiceInstaller
{
    protected IRemoteConfig? RemoteConfig;

    public override InstallerPriority Priority => InstallerPriority.Default;

    protected override void Install()
    {
        RemoteConfig = ServiceLocator.Resolve<IRemoteConfig>();
        if (RemoteConfig is null) return;
        RemoteConfig.StatusChanged += OnStatusChanged;
    }

    protected void OnStatusChanged(RemoteConfigStatus status)
    {
        // Every other status passes, Defaults included, so the update can run several times in a
        // session.
        if (status == RemoteConfigStatus.NotInitialized) return;
        UpdateABTestData();
    }

    /// <summary>
    /// Looked up on each access and possibly null, so a subclass has to check it before writing
    /// tests.
    /// </summary>
    protected AbTestData? AbTestData => ServiceLocator.Resolve<AbTestData>();

    protected abstract void UpdateABTestData();
}

/// <summary>Passes the A/B tests to the analytics module as A/B properties, each time they change.</summary>
public sealed class AbTestControl : IResolvable, IDisposable
{
    private IServiceLocator? _locator;
    private IAnalyticsManager? _analyticsManager;
    private RemoteConfigSettings? _settings;
    private AbTestData? _data;

    public void ResolveDependencies(IServiceLocator locator)
    {
        _locator = locator;
        _analyticsManager = locator.Resolve<IAnalyticsManager>();
        // Settings bound in the locator win over the global ones.
        _settings = locator.Resolve<RemoteConfigSettings>() ?? Zorvane.Settings.RemoteConfigSettings;
        locator.Resolve<IRemoteConfig>()?.InvokeOnFullyInitialized(OnRemotesInitialize);
    }

    public void OnRemotesInitialize()
    {
        _data = _locator?.Resolve<AbTestData>();
        if (_data is null) return;
        // ZorvaneRemoteConfig raises FullyInitialized before StatusChanged, so on the first status
        // the installer may not have filled in the tests yet. The subscription below picks them up
        // when they arrive.
        OnAbTestDataUpdated(_data);
        _data.Updated -= OnAbTestDataUpdated;
        _data.Updated += OnAbTestDataUpdated;
    }

    public void OnAbTestDataUpdated(AbTestData data)
    {
        // A null and an empty array both stop here, so analytics gets no call and no empty set of
        // properties.
        if (data.ABTests is not { Length: > 0 } tests) return;
        // Ordinal comparison keeps names that differ only in case as separate properties.
        var properties = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var test in tests)
        {
            // Two ids with one test name: the later one stands rather than the report failing.
            if (properties.ContainsKey(test.Name))
                Zorvane.Logger.LogWarning("[RemoteConfig] A/B test " + test.Name + " is listed more than once; the last group is used");
            properties[test.Name] = test.Group;
        }
        // Missing settings match neither service and so also give "Unknown".
        string abbreviation = _settings?.PreferredRemoteConfigService switch
        {
            RemoteConfigServiceType.Firebase => "FBS",
            RemoteConfigServiceType.GameAnalytics => "GMA",
            _ => "Unknown",
        };
        (_analyticsManager?.RemoteConfigAnalyticsService as IRemoteConfigAnalytics)?.SetAbProperties(abbreviation, properties);
    }

    public void Dispose()
    {
        // The data is null if the remotes never came in, and then there is no subscription to
        // remove.
        if (_data is not null) _data.Updated -= OnAbTestDataUpdated;
    }
}
