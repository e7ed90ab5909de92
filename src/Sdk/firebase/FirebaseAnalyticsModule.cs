/*
 * Connects Firebase Analytics to the SDK: start-up, event sending, level milestones and ad
 * reporting. Configure registers the installer, which supplies the settings and adds the game and
 * ads adapters to their services. Initialize reads the storage consent, then runs a timeout
 * against Firebase's dependency check, and the first to finish reports the start result. The
 * adapters build event names and parameters and pass them to the shared analytics object, while
 * SendEventToService turns a parameter map into Firebase parameters. Vendor callbacks go through
 * OnMainThread, which keeps the shared flags on one thread when a dispatcher is bound.
 */
using System.Collections;
using System.Globalization;
using Vendors.Firebase;
using Vendors.Tcf;
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Analytics.Data;
using ZorvaneSDK.Module.Analytics.Implementation;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Utilities;
using LogLevel = ZorvaneSDK.Module.Core.Data.LogLevel;

namespace ZorvaneSDK.Module.Firebase;

public static class FirebaseConstants
{
    public const string ServiceName = "Firebase";
    public const int MaxNotifyLevel = 20;
    public const int MaxInterstitialsCount = 15;
    public const int MaxRewardedVideosCount = 10;

    public const string AdImpressionEventName = "ad_impression";
    public const string CustomAdImpressionEventName = "custom_ad_impression";
    /// <summary>
    /// This and the two ad names below are prefixes: the level number or view count is appended
    /// before sending, as in "af_level_achieved5".
    /// </summary>
    public const string LevelAchievedEventName = "af_level_achieved";
    public const string AdInterstitialEventName = "af_ad_interstitial";
    public const string AdRewardEventName = "af_ad_reward";

    public const string AdPlatformParameter = "ad_platform";
    public const string AdFormatParameter = "ad_format";
    public const string AdSourceParameter = "ad_source";
    public const string AdUnitNameParameter = "ad_unit_name";
    public const string PlacementParameter = "placement";
    public const string CurrencyParameter = "currency";
    public const string ValueParameter = "value";
}

/// <summary>The revenue-filter asset, loaded by its type name; may be absent.</summary>
public sealed class FirebaseRevenueFilterSettings : SingletonScriptableObject<FirebaseRevenueFilterSettings>
{
    [Engine.Data.SerializeField] private bool _revenueFilterEnabledAndroid;
    [Engine.Data.SerializeField] private bool _revenueFilterEnabledIos = false;
    [Engine.Data.SerializeField] private List<string> _networksToFilter = new() { "AdMob", "Google Ad Manager" };

    public FirebaseRevenueFilterSettings()
    {
    }

    /// <summary>
    /// Passing null for networks keeps the two default names; passing an empty list filters no
    /// network even when the filter is enabled.
    /// </summary>
    public FirebaseRevenueFilterSettings(bool enabledAndroid, List<string>? networks = null)
    {
        _revenueFilterEnabledAndroid = enabledAndroid;
        if (networks is not null) _networksToFilter = networks;
    }

    public bool RevenueFilterEnabled => _revenueFilterEnabledAndroid;
    public bool RevenueFilterEnabledIos => _revenueFilterEnabledIos;
    /// <summary>
    /// A null list is replaced by an empty one on first read, so callers can enumerate it without a
    /// check.
    /// </summary>
    public IReadOnlyList<string> NetworksToFilter => _networksToFilter ??= new();

    internal static void ResetForTests() => ResetCache();
}

/// <summary>
/// Firebase Analytics: starts once the dependency check answers (or fails after <see cref="StartTimeoutSeconds"/>,
/// so Firebase can never hold the SDK's start-up), reads the storage consent from the IAB TCF string and hands
/// out the analytics instance id.
/// </summary>
public sealed class FirebaseAnalyticsService : AbstractAnalyticsService, IFirebaseAnalytics, IResolvable
{
    public const float StartTimeoutSeconds = 10f;
    public const string GdprAppliesKey = "IABTCF_gdprApplies";
    public const string TcStringKey = "IABTCF_TCString";

    /// <summary>
    /// Read once in Initialize, and true until then. It blocks nothing in this class; it decides
    /// whether a missing instance id is logged as an error or a warning.
    /// </summary>
    private bool _isStoreAndAccessDeviceInfoAllowed = true;
    private IMainThreadDispatcher? _dispatcher;
    private LoggingSettings? _loggingSettings;
    private IServiceLocator? _locator;
    /// <summary>
    /// Shared by OnDependencies and StartTimeout: the first to run sets it and reports, the other
    /// returns. There is no lock, so both are expected to run on the main thread.
    /// </summary>
    private bool _answered;

    /// <summary>
    /// Raised only when the dependencies are available and answered in time; a failed or late check
    /// does not raise it. It is static, so handlers outlive a service instance until they
    /// unsubscribe. A handler added after it was raised is not called for that start.
    /// </summary>
    public static event Action? OnFirebaseDependenciesReady;

    public override IEventFilter? EventFilter => AnalyticsFilter.FirebaseAnalyticsFilter;

    public override string ServiceName => FirebaseConstants.ServiceName;

    public bool IsStoreAndAccessDeviceInfoAllowed => _isStoreAndAccessDeviceInfoAllowed;

    /// <summary>
    /// Falls back to the global locator, so the service also works when ResolveDependencies was not
    /// called.
    /// </summary>
    private IServiceLocator Locator => _locator ?? Zorvane.ServiceLocator;

    public void ResolveDependencies(IServiceLocator locator)
    {
        _locator = locator;
        _dispatcher = locator.Resolve<IMainThreadDispatcher>();
        _loggingSettings = locator.Resolve<LoggingSettings>();
    }

    internal static void ResetForTests() => OnFirebaseDependenciesReady = null;

    public override void Initialize(bool isTrackingEnabled)
    {
        base.Initialize(isTrackingEnabled);
        Zorvane.Logger.LogInfo("Initialize Firebase");
        // Consent is taken here, before the dependency check is started, so a TC string stored
        // later does not change the value for this service.
        _isStoreAndAccessDeviceInfoAllowed = GetIsStoreAndAccessDeviceInfoAllowed(Locator.Resolve<AppUtility>());
        Locator.Resolve<ICoroutineRunner>()?.StartRoutine(StartTimeout());
        // The continuation may run on whatever thread completes the check, hence the hop through
        // OnMainThread. It runs for a faulted or cancelled task as well, so those are reported
        // without waiting for the timeout.
        FirebaseApp.CheckAndFixDependenciesAsync().ContinueWith(task => OnMainThread(() => OnDependencies(task)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void OnDependencies(Task<DependencyStatus> task)
    {
        // An answer after the timeout is dropped: Failed has already been reported, and a second
        // status would contradict it.
        if (_answered) return;
        _answered = true;
        // Result is read only from a task that ran to completion, since reading it from a faulted
        // or cancelled one throws. Those cases are mapped to UnavailableOther and take the failure
        // path below.
        var status = task.Status == TaskStatus.RanToCompletion ? task.Result : DependencyStatus.UnavailableOther;
        if (status != DependencyStatus.Available)
        {
            Zorvane.Logger.LogError(string.Format("Could not resolve all Firebase dependencies: {0}", status));
            InvokeOnServiceInitialized(InitializationStatus.Failed);
            return;
        }
        var app = FirebaseApp.DefaultInstance;
        // Carries the SDK's log level over to Firebase, with Info mapped to the more verbose
        // Debug. An unlisted level logs an error and leaves Firebase's level as it was; the start
        // still succeeds.
        switch ((_loggingSettings ?? Zorvane.Settings.LoggingSettings).CurrentLogLevel)
        {
            case LogLevel.Info: app.LogLevel = FirebaseLogLevel.Debug; break;
            case LogLevel.Warning: app.LogLevel = FirebaseLogLevel.Warning; break;
            case LogLevel.Error: app.LogLevel = FirebaseLogLevel.Error; break;
            default: Zorvane.Logger.LogError("Unsupported LogLevel"); break;
        }
        // Handlers run before the success report, so code that needs Firebase can set itself up
        // before the start counts as finished.
        OnFirebaseDependenciesReady?.Invoke();
        InvokeOnServiceInitialized(InitializationStatus.Success);
    }

    /// <summary>
    /// Needs a bound ICoroutineRunner; without one it is not started, and the result depends on the
    /// dependency check alone.
    /// </summary>
    private IEnumerator StartTimeout()
    {
        yield return new RealtimeWaiter(StartTimeoutSeconds);
        if (_answered) yield break;
        _answered = true;
        Zorvane.Logger.LogError(string.Format(CultureInfo.InvariantCulture, "Firebase did not answer its dependency check within {0} s", StartTimeoutSeconds));
        InvokeOnServiceInitialized(InitializationStatus.Failed);
    }

    /// <summary>Purpose 1 (store and access information on a device) of the TC string; allowed when GDPR does not apply or nothing can be read.</summary>
    public static bool GetIsStoreAndAccessDeviceInfoAllowed(AppUtility? appUtility)
    {
        // A stored value of 0 ends the check here. With any other value, such as 1, the TC string
        // decides.
        if (appUtility is null || appUtility.GetCachedIntValue(GdprAppliesKey) == 0) return true;
        string tcString = appUtility.GetCachedStringValue(TcStringKey);
        if (string.IsNullOrEmpty(tcString)) return true;
        try
        {
            var result = TcfDecoder.Decode(tcString);
            // A decoder failure is turned into an exception so that it shares the catch below with
            // decoder exceptions: both are logged and count as allowed.
            if (!result.Success) throw new FormatException(result.Error);
            var consents = result.Value!.PurposeConsents;
            // A string without purpose consents counts as allowed. Otherwise purpose 1 alone
            // decides: consent to purposes 2 and 3 but not 1 gives false.
            return consents is null || result.Value.HasPurposeConsent(1);
        }
        catch (Exception e)
        {
            Zorvane.Logger.LogError(string.Format("Failed to parse tcf string: {0}", e.Message));
            Zorvane.Logger.LogError(e.ToString());
            return true;
        }
    }

    /// <summary>
    /// The callback runs on the main thread when a dispatcher is bound, and only on success. On
    /// failure or cancellation it is not called and the problem is only logged, so a caller must
    /// not wait for it without a limit of its own.
    /// </summary>
    public void GetAnalyticsInstanceIdAsync(Action<string?> callback)
    {
        FirebaseAnalytics.GetAnalyticsInstanceIdAsync().ContinueWith(task => OnMainThread(() =>
        {
            if (task.Status == TaskStatus.RanToCompletion)
            {
                callback(task.Result);
                return;
            }
            string message = "Failed to get analytics instance id. " + string.Format("Store and access info allowed: {0}", _isStoreAndAccessDeviceInfoAllowed);
            // With storage consent a missing id is unexpected and logged as an error with its
            // exception. Without consent it is an expected outcome, so a warning is enough.
            if (_isStoreAndAccessDeviceInfoAllowed)
            {
                Zorvane.Logger.LogError(message);
                if (task.Exception is { } exception) Zorvane.Logger.LogError(exception.ToString());
            }
            else Zorvane.Logger.LogWarning(message);
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    // Written out within the call: the map is not held.
    protected override bool VendorHoldsNoMap => true;

    /// <summary>
    /// Long, int and double values stay numeric. Other types become text in the invariant culture,
    /// so a float 1.5 is sent as "1.5" whatever the device's language, and null becomes an empty
    /// text so that the key is still sent.
    /// </summary>
    protected override void SendEventToService(string eventName, IDictionary<string, object?>? properties, bool force)
    {
        var parameters = new List<Parameter>();
        if (properties is not null)
        {
            foreach (var (key, value) in properties)
            {
                parameters.Add(value switch
                {
                    null => new Parameter(key, ""),
                    long l => new Parameter(key, l),
                    int i => new Parameter(key, i),
                    double d => new Parameter(key, d),
                    _ => new Parameter(key, Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""),
                });
            }
        }
        // A null map and an empty one both end up here with no parameters and use the overload
        // that takes the name only.
        if (parameters.Count == 0) FirebaseAnalytics.LogEvent(eventName);
        else FirebaseAnalytics.LogEvent(eventName, parameters.ToArray());
        Zorvane.Logger.LogEvent(ServiceName, eventName, properties);
    }

    /// <summary>
    /// Without a dispatcher the action runs at once on the calling thread, which for a task
    /// continuation may be a background thread.
    /// </summary>
    private void OnMainThread(Action action)
    {
        var dispatcher = _dispatcher ?? Locator.Resolve<IMainThreadDispatcher>();
        if (dispatcher is null) action();
        else dispatcher.Enqueue(action);
    }
}

/// <summary>Numbered level milestones, as the attribution service gets them.</summary>
public sealed class FirebaseAnalyticsGame : AbstractAnalyticsGame
{
    public FirebaseAnalyticsGame(IAnalyticsGameService analyticsGameService, IAnalytics analytics)
        : base(analyticsGameService, analytics, AnalyticsOverridableModule.Firebase)
    {
    }

    protected override bool IsSendFailedLevelEventsEnabled => false;
    protected override string LevelStartEventName => "";
    protected override string LevelCompleteEventName => FirebaseConstants.LevelAchievedEventName;
    protected override string LevelFailEventName => "";
    protected override int NotifyEveryNEvent => 5;
    protected override int MaxNotifyLevel => FirebaseConstants.MaxNotifyLevel;

    /// <summary>
    /// Does nothing on purpose: Firebase gets level completions from this class, not level starts.
    /// </summary>
    public override void NotifyLevelStart(int level, string levelId, IDictionary<string, object?>? data)
    {
    }

    /// <summary>
    /// The number becomes part of the event name, so level 10 gives "af_level_achieved10" and each
    /// milestone is an event of its own. The completed flag does not change the name.
    /// </summary>
    protected override string GetLevelCompleteEventName(int level, bool completed) =>
        FirebaseConstants.LevelAchievedEventName + level.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Fully watched milestones and ad revenue; "ad_impression" skips the networks the revenue filter names.</summary>
public sealed class FirebaseAnalyticsMediationAds : AbstractAnalyticsMediationAds
{
    private readonly List<string> _networksToIgnore;
    private readonly HashSet<int>? _rewardedEventsOverride;
    private readonly HashSet<int>? _interstitialEventsOverride;

    public FirebaseAnalyticsMediationAds(IAnalyticsMediationAdsService analyticsMediationAdsService, IAnalytics analytics)
        : base(analyticsMediationAdsService, analytics)
    {
        // The filter list is copied once, so later changes to the settings have no effect on this
        // object. DoesInstanceExist is asked first because the asset may be absent. Empty names
        // must be dropped: every string contains the empty string, so one blank entry would
        // suppress "ad_impression" for all networks.
        _networksToIgnore = FirebaseRevenueFilterSettings.DoesInstanceExist && FirebaseRevenueFilterSettings.Instance.RevenueFilterEnabled
            ? FirebaseRevenueFilterSettings.Instance.NetworksToFilter.Where(n => !string.IsNullOrEmpty(n)).Distinct().ToList()
            : new List<string>();
        // Without an override for Firebase both sets stay null, and IsShouldNotify is given only
        // the count and the fixed maximum.
        if (GetConstantsOverride(AnalyticsOverridableModule.Firebase) is { } overrides)
        {
            _rewardedEventsOverride = overrides.RewardedEventsOverrideHash;
            _interstitialEventsOverride = overrides.InterstitialEventsOverrideHash;
        }
    }

    public IReadOnlyList<string> NetworksToIgnore => _networksToIgnore;

    /// <summary>
    /// The count is read from the service, not raised here. When IsShouldNotify accepts a count of
    /// 3, a rewarded video is sent as "af_ad_reward3" and an interstitial as "af_ad_interstitial3".
    /// Other ad types, banners included, only log a warning.
    /// </summary>
    public override void SendAdFullyWatched(IMediationAdActionParams record)
    {
        switch (record.AdType)
        {
            case AdType.RewardedVideo:
            {
                int count = AnalyticsMediationAdsService.GetFullViewsCount(AdType.RewardedVideo);
                if (IsShouldNotify(count, FirebaseConstants.MaxRewardedVideosCount, _rewardedEventsOverride))
                    analytics.SendEvent(FirebaseConstants.AdRewardEventName + count.ToString(CultureInfo.InvariantCulture), null, false);
                break;
            }
            case AdType.Interstitial:
            {
                int count = AnalyticsMediationAdsService.GetFullViewsCount(AdType.Interstitial);
                if (IsShouldNotify(count, FirebaseConstants.MaxInterstitialsCount, _interstitialEventsOverride))
                    analytics.SendEvent(FirebaseConstants.AdInterstitialEventName + count.ToString(CultureInfo.InvariantCulture), null, false);
                break;
            }
            default:
                Zorvane.Logger.LogWarning(string.Format("{0}: Not supported AdType ({1})", nameof(FirebaseAnalyticsMediationAds), record.AdType));
                break;
        }
    }

    public override void SendAdImpressionReceived(IMediationAdActionParams record)
    {
        var parameters = new Dictionary<string, object?>
        {
            [FirebaseConstants.AdPlatformParameter] = record.MediationName,
            [FirebaseConstants.AdSourceParameter] = record.AdNetworkName,
            [FirebaseConstants.AdUnitNameParameter] = record.AdTypeName,
            [FirebaseConstants.AdFormatParameter] = record.AdFormatName,
            [FirebaseConstants.PlacementParameter] = record.Placement,
            [FirebaseConstants.CurrencyParameter] = "USD",
            [FirebaseConstants.ValueParameter] = record.Revenue,
        };
        // Sent before the filter is applied, so the custom event covers every impression while
        // "ad_impression" may leave some out.
        analytics.SendEvent(FirebaseConstants.CustomAdImpressionEventName, parameters, false);
        string network = record.AdNetworkName ?? "";
        // Matches part of the name and ignores case: the entry "AdMob" also stops a network called
        // "admob bidding". A missing network name is treated as empty text, matches no entry and
        // is therefore sent.
        if (_networksToIgnore.Any(n => network.Contains(n, StringComparison.OrdinalIgnoreCase))) return;
        analytics.SendEvent(FirebaseConstants.AdImpressionEventName, parameters, false);
    }
}

public sealed class FirebaseInstaller : AbstractAnalyticsInstaller<FirebaseSettings, FirebaseAnalyticsService>
{
    public FirebaseInstaller()
    {
        // Binds the global settings only when none are bound yet, so settings registered earlier
        // are kept.
        if (ServiceLocator.Resolve<FirebaseSettings>() is null)
            ServiceLocator.Bind<FirebaseSettings>().FromInstance(Zorvane.Settings.FirebaseSettings);
    }

    protected override void InstallAnalyticsGame(IAnalyticsGameService service)
    {
        if (Service is { } analytics) service.AddAnalyticsGame(new FirebaseAnalyticsGame(service, analytics));
    }

    protected override void InstallAnalyticsMediationAds(IAnalyticsMediationAdsService service)
    {
        // Without a service there is nothing to send through, so no adapter is added. One adapter
        // serves all three ad types, so they share the same filter list and overrides.
        if (Service is not { } analytics) return;
        var adapter = new FirebaseAnalyticsMediationAds(service, analytics);
        service.AddAnalyticsAds(adapter, AdType.Banner);
        service.AddAnalyticsAds(adapter, AdType.Interstitial);
        service.AddAnalyticsAds(adapter, AdType.RewardedVideo);
    }
}

public static class FirebaseAnalyticsConfiguration
{
    public static void Configure() => Zorvane.ServiceLocator.AddInstaller(new FirebaseInstaller());
}
