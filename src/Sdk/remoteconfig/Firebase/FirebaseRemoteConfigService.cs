/*
 * Runs remote configuration on Firebase: it registers the backend, fetches and activates values,
 * listens for real-time updates and derives the A/B tests. A fetch goes from Fetch through
 * OnFetchCompleted and Activate to OnActivated, and ends in a completed or failed notice from the
 * base class. A real-time update joins at Activate through UpdateValues and ends by setting the
 * status instead. Typed reads are gated by the set of known keys, which Initialize must seed with
 * the defaults before they can answer. Both the service and the listener pass Firebase callbacks
 * through the main-thread dispatcher when one is bound.
 */
using System.Text.Json.Serialization;
using Engine.Data;
using Vendors.Firebase;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.RemoteConfig.Abstraction;
using ZorvaneSDK.Module.RemoteConfig.Data;
using ZorvaneSDK.Module.RemoteConfig.Implementation;

namespace ZorvaneSDK.Module.FirebaseRemoteConfig;

/// <summary>The Firebase backend's settings asset; without one the fetch asks for fresh values (expiration 0).</summary>
public sealed class FirebaseRemoteConfigSettings : SettingsScriptable<FirebaseRemoteConfigSettings>
{
    /// <summary>
    /// 43200 seconds is 12 hours; while the last fetched values are younger than this, Firebase may
    /// answer a fetch from its cache.
    /// </summary>
    [SerializeField] private int _expirationTimeInSeconds = 43200;
    [SerializeField] private bool _isRuntimeUpdateSupported = false;

    [JsonIgnore] public override string AssetName => "FirebaseRemoteConfigSettings";
    [JsonIgnore] public override string SettingsFolderName => "Firebase.RemoteConfig";
    [JsonIgnore] public int ExpirationTimeInSeconds => _expirationTimeInSeconds;
    [JsonIgnore] public bool IsRuntimeUpdateSupported => _isRuntimeUpdateSupported;

    internal static void ResetForTests() => ResetCache();
}

/// <summary>The Firebase backend's load hook; binds only when Firebase is the preferred backend.</summary>
public static class FirebaseRemoteConfigConfigurator
{
    public static void Configure()
    {
        // Checked before anything is bound, so with another preferred backend this hook leaves the
        // locator untouched.
        if (Zorvane.Settings.RemoteConfigSettings.PreferredRemoteConfigService != RemoteConfigServiceType.Firebase) return;
        var locator = Zorvane.ServiceLocator;
        locator.Bind<IRemoteConfigUpdateListener>().AsSingleton<FirebaseRemoteConfigUpdateListener>();
        locator.Bind<IRemoteConfigService>().FromInstance(new FirebaseRemoteConfigService());
        locator.AddInstaller(new FirebaseAbTestInstaller());
    }
}

/// <summary>
/// The default backend, over the Firebase Remote Config default instance: in-app defaults, fetch with a cache
/// expiration, activation, and a status worked out from the last fetch. Firebase's tasks may complete on any
/// thread; every continuation is brought back to the main thread before it touches SDK state.
/// </summary>
public sealed class FirebaseRemoteConfigService : AbstractRemoteConfigService
{
    public const string Name = "FBS";
    public const string Label = "[RemoteConfig] [Firebase] ";

    /// <summary>
    /// Keys that typed reads may ask Firebase for: the defaults' keys at first, then Firebase's own
    /// list once CacheKeys finds one.
    /// </summary>
    private readonly HashSet<string> _keys = new(StringComparer.Ordinal);
    private Vendors.Firebase.FirebaseRemoteConfig? _firebase;
    private CancellationTokenSource? _cancellation;
    /// <summary>
    /// Describes the latest Fetch or CancelFetch call, whereas the token captured in Fetch belongs
    /// to one fetch. After cancelling A and starting B this is false again, yet A still ends as
    /// cancelled through its own token.
    /// </summary>
    private bool _isCancelled;

    public override string ServiceName => Name;
    public override string RemoteConfigLabel => Label;

    private Vendors.Firebase.FirebaseRemoteConfig Firebase => _firebase ??= Vendors.Firebase.FirebaseRemoteConfig.DefaultInstance;

    /// <summary>The device's local clock.</summary>
    internal Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    internal RemoteConfigStatus ActualStatus => GetActualStatus();

    private static int ExpirationSeconds =>
        FirebaseRemoteConfigSettings.DoesInstanceExist ? FirebaseRemoteConfigSettings.Instance.ExpirationTimeInSeconds : 0;

    public override void Initialize(IReadOnlyDictionary<string, ConfigValue> defaults)
    {
        base.Initialize(defaults);
        foreach (string key in defaults.Keys) _keys.Add(key);
        // Defaults are handed over as text, which ConfigValue formats with the invariant culture,
        // so 0.5 goes in as "0.5" on any device locale.
        Firebase.SetDefaultsAsync(defaults.ToDictionary(p => p.Key, p => (object)p.Value.StringValue));
    }

    public override void Fetch()
    {
        _isCancelled = false;
        _cancellation = new CancellationTokenSource();
        var token = _cancellation.Token;
        // The catch handles only an exception thrown while starting the fetch; a task that fails
        // later is reported by OnFetchCompleted.
        try
        {
            var fetch = Firebase.FetchAsync(TimeSpan.FromSeconds(ExpirationSeconds));
            // The continuation gets CancellationToken.None on purpose: given the fetch's own
            // token, it would be skipped after a cancel and the Cancelled notice would never go
            // out. ExecuteSynchronously may run it on the thread that completed the task, hence
            // the hop through OnMainThread.
            fetch.ContinueWith(task => OnMainThread(() =>
            {
                if (token.IsCancellationRequested) NotifyFetchFailed(ErrorType.Cancelled, "Fetch was manually cancelled;");
                else OnFetchCompleted(task);
            }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            NotifyFetchFailed(ErrorType.FetchFailed, string.Format("Fetch was not completed, error occured {0};", e));
        }
    }

    /// <summary>
    /// Marks the fetch as cancelled but sends no failure notice itself; that follows when
    /// Firebase's task ends. FetchAsync is not given the token, so the request itself runs on.
    /// Before the first Fetch there is no source to cancel, and only the flag is set.
    /// </summary>
    public override void CancelFetch()
    {
        _isCancelled = true;
        _cancellation?.Cancel();
        Logger.LogInfo(string.Format("[RemoteConfig] actual status on cancel {0}", GetActualStatus()));
    }

    private void OnFetchCompleted(Task task)
    {
        var info = Firebase.Info;
        // Catches an older fetch whose own token was not cancelled. Start A, start B, then cancel:
        // only B's token is cancelled, and A is stopped here by the shared flag.
        if (_isCancelled)
        {
            NotifyFetchFailed(ErrorType.Cancelled, "Fetch was manually cancelled");
            return;
        }
        if (!task.IsCompleted || task.IsFaulted || task.IsCanceled)
        {
            NotifyFetchFailed(ErrorType.FetchFailed, string.Format("Fetch was not completed, last failure reason: {0}", info.LastFetchFailureReason));
            return;
        }
        // A task that ended normally does not prove that values arrived, so Firebase's own status
        // decides. Only Success goes on to Activate; the other cases, unknown ones included, send
        // a failure notice so that the fetch still gets an outcome.
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Pending:
                NotifyFetchFailed(ErrorType.FetchPending, string.Format("{0} Fetch still in pending, last failure reason: {1}", Label, info.LastFetchFailureReason));
                return;
            case LastFetchStatus.Success:
                Logger.LogInfo(Label + "Fetch is completed");
                Activate();
                return;
            case LastFetchStatus.Failure:
                NotifyFetchFailed(ErrorType.FetchFailed, string.Format("{0} Fetch failed with reason: {1}", Label, info.LastFetchFailureReason));
                return;
            default:
                NotifyFetchFailed(ErrorType.FetchFailed,
                    string.Format("{0} Fetch failed with unknown status, last failure reason: {1}", Label, info.LastFetchFailureReason));
                return;
        }
    }

    /// <summary>
    /// Makes fetched values readable. With completeFetch true the path ends in
    /// NotifyFetchCompleted; with false, used for real-time updates, it only sets Status. A failure
    /// is reported as ActivationFailed in both cases.
    /// </summary>
    private void Activate(bool completeFetch = true)
    {
        try
        {
            Firebase.ActivateAsync().ContinueWith(task => OnMainThread(() => OnActivated(task, completeFetch)),
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            NotifyFetchFailed(ErrorType.ActivationFailed, string.Format("{0} activation failed: {1}", Label, e));
        }
    }

    private void OnActivated(Task<bool> task, bool completeFetch)
    {
        // Only the way the task ended is tested. Its bool result is not read, so an activation
        // that found nothing new to apply still counts as completed.
        if (!task.IsCompleted || task.IsFaulted || task.IsCanceled)
        {
            NotifyFetchFailed(ErrorType.ActivationFailed, string.Format("{0} activation failed: {1} {2}", Label, task.Status, task.Exception));
            return;
        }
        if (!completeFetch)
        {
            // A real-time update's values are active only now, after its status notice went out: tell the facade again.
            Status = RemoteConfigStatus.Remotes;
            return;
        }
        var fetchTime = Firebase.Info.FetchTime.ToLocalTime();
        Logger.LogInfo(Label + string.Format("Remote data loaded and ready for use. Last fetch time {0}. ", fetchTime) +
                       string.Format("Will expire at {0}", fetchTime.AddSeconds(ExpirationSeconds)));
        NotifyFetchCompleted();
    }

    protected override void CacheKeys()
    {
        var keys = Firebase.Keys.ToList();
        // An empty list keeps the keys seeded by Initialize. A non-empty one replaces them rather
        // than merging, so a key Firebase does not list then reads as missing.
        if (keys.Count == 0) return;
        _keys.Clear();
        foreach (string key in keys) _keys.Add(key);
    }

    // A real-time update: activate what arrived.
    protected override void UpdateValues() => Activate(completeFetch: false);

    protected override RemoteConfigStatus GetActualStatus()
    {
        var info = Firebase.Info;
        var fetchTime = info.FetchTime.ToLocalTime();
        // Subtracting DateTime values ignores their zone, so both sides must be local time. The
        // result is floored: 3.9 seconds counts as 3 and 4.0 as 4.
        long seconds = (long)Math.Floor((LocalNow() - fetchTime).TotalSeconds);
        Logger.LogInfo(string.Format("{0} Last fetch status {1} {2} {3}, time since last fetch {4}, has keys ? {5}", Label,
            info.LastFetchStatus, fetchTime, info.LastFetchFailureReason, seconds, Firebase.Keys.Any()));
        // A success at most 3 whole seconds old counts as Remotes: 2.7 seconds ago passes, 10
        // seconds ago gives Cached.
        if (seconds <= 3 && info.LastFetchStatus == LastFetchStatus.Success) return RemoteConfigStatus.Remotes;
        // The Unix epoch marks a device that has never fetched. The unconverted time is compared,
        // because at UTC+2 the local one would be two hours off and never match.
        return info.FetchTime == DateTime.UnixEpoch ? RemoteConfigStatus.Defaults : RemoteConfigStatus.Cached;
    }

    public override IReadOnlyDictionary<string, ConfigValue> GetAllKeyValues() =>
        Firebase.AllValues.ToDictionary(p => p.Key, p => new ConfigValue(p.Value.StringValue), StringComparer.Ordinal);

    /// <summary>
    /// Guards the typed reads: a null or unknown key logs a warning and makes the caller return its
    /// type's default without asking Firebase.
    /// </summary>
    private bool Has(string key)
    {
        if (key is not null && _keys.Contains(key)) return true;
        Logger.LogWarning(Label + " Has no data for " + key + ", return type default value");
        return false;
    }

    public override bool GetBool(string key)
    {
        if (!Has(key)) return false;
        try
        {
            // Text that Firebase cannot read as a boolean throws FormatException and becomes false
            // here; GetLong and GetDouble have no such catch and let it reach the caller.
            return Firebase.GetValue(key).BooleanValue;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    public override long GetLong(string key) => Has(key) ? Firebase.GetValue(key).LongValue : 0;
    public override double GetDouble(string key) => Has(key) ? Firebase.GetValue(key).DoubleValue : 0;
    public override string GetString(string key) => Has(key) ? Firebase.GetValue(key).StringValue : "";
    public override byte[] GetBytes(string key) => Has(key) ? Firebase.GetValue(key).ByteArrayValue.ToArray() : Array.Empty<byte>();
    /// <summary>
    /// Narrows without a range check: in C#'s default unchecked context, 4294967297 reads as 1.
    /// </summary>
    public override int GetInt(string key) => (int)GetLong(key);
    public override float GetFloat(string key) => (float)GetDouble(key);

    /// <exception cref="ArgumentException">The text is not a member name of <paramref name="type"/>.</exception>
    public override object? GetEnum(string key, Type type) => Enum.Parse(type, GetString(key), ignoreCase: false);

    // Names are the remote keys themselves; listed on demand for the A/B reader.
    internal IEnumerable<string> FirebaseKeys => Firebase.Keys;

    /// <summary>
    /// The dispatcher is looked up on each call. With none bound the action runs at once on the
    /// current thread, which for a task continuation may be a background one.
    /// </summary>
    private void OnMainThread(Action action)
    {
        var dispatcher = Locator.Resolve<IMainThreadDispatcher>();
        if (dispatcher is null) action();
        else dispatcher.Enqueue(action);
    }

    /// <summary>
    /// CancelFetch must not be called after this once a fetch has been started, because cancelling
    /// a disposed source throws.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        _cancellation?.Dispose();
    }
}

/// <summary>Firebase's real-time update channel; opened once a fetch has completed, when the settings allow it.</summary>
public sealed class FirebaseRemoteConfigUpdateListener : IRemoteConfigUpdateListener
{
    /// <summary>
    /// Keeps at most one subscription, so repeated starts or stops do nothing. It stays false when
    /// the settings are missing or forbid updates, and StopTracking then never touches Firebase.
    /// </summary>
    private bool _isTracking;

    public event Action? Updated;

    public void StartTracking()
    {
        if (_isTracking) return;
        if (!FirebaseRemoteConfigSettings.DoesInstanceExist || !FirebaseRemoteConfigSettings.Instance.IsRuntimeUpdateSupported) return;
        _isTracking = true;
        Vendors.Firebase.FirebaseRemoteConfig.DefaultInstance.OnConfigUpdateListener += OnConfigUpdate;
    }

    public void StopTracking()
    {
        if (!_isTracking) return;
        _isTracking = false;
        Vendors.Firebase.FirebaseRemoteConfig.DefaultInstance.OnConfigUpdateListener -= OnConfigUpdate;
    }

    private void OnConfigUpdate(object? sender, ConfigUpdateEventArgs args)
    {
        void Handle()
        {
            if (args.Error is not null)
            {
                Zorvane.Logger.LogInfo(string.Format("[RemoteConfig] [Firebase] Error occurred while listening: {0}", args.Error));
                return;
            }
            Zorvane.Logger.LogInfo("[RemoteConfig] [Firebase] Updated keys: " + string.Join(", ", args.UpdatedKeys));
            // Announces that new values have arrived, not that they are readable;
            // FirebaseRemoteConfigService.UpdateValues is what activates them. An error returns
            // earlier and raises nothing.
            Updated?.Invoke();
        }

        var dispatcher = Zorvane.ServiceLocator.Resolve<IMainThreadDispatcher>();
        if (dispatcher is null) Handle();
        else dispatcher.Enqueue(Handle);
    }
}

/// <summary>Reads the A/B assignment from keys "AbTestName" + id and "AbTestGroup" + id.</summary>
public sealed class FirebaseAbTestInstaller : AbTestInstallerBase
{
    public const string NamePrefix = "AbTestName";
    public const string GroupPrefix = "AbTestGroup";
    private const string Tag = "[RemoteConfig] [Firebase]";

    protected override void UpdateABTestData()
    {
        var data = AbTestData;
        if (data is null || RemoteConfig is null) return;
        // Without fetched values there is no assignment to read, so the tests are cleared. Cached
        // passes, which keeps an earlier fetch's assignment usable.
        if (RemoteConfig.Status is RemoteConfigStatus.NotInitialized or RemoteConfigStatus.Defaults)
        {
            data.SetAbTestData(Array.Empty<ABTest>());
            return;
        }
        Zorvane.Logger.LogInfo(Tag + " Ab test check");
        List<string> nameKeys, groupKeys;
        try
        {
            // The list is built inside the try so that a failure while enumerating the keys is
            // caught too. Both handlers clear the tests and differ only in log level.
            var keys = Vendors.Firebase.FirebaseRemoteConfig.DefaultInstance.Keys.ToList();
            nameKeys = keys.Where(k => k.StartsWith(NamePrefix, StringComparison.Ordinal)).ToList();
            groupKeys = keys.Where(k => k.StartsWith(GroupPrefix, StringComparison.Ordinal)).ToList();
        }
        catch (NullReferenceException e)
        {
            Zorvane.Logger.LogInfo(string.Format("{0} No AB test name/group detected : {1}", Tag, e));
            data.SetAbTestData(Array.Empty<ABTest>());
            return;
        }
        catch (Exception e)
        {
            Zorvane.Logger.LogError(string.Format("{0} Error occurs during name/group request {1}", Tag, e));
            data.SetAbTestData(Array.Empty<ABTest>());
            return;
        }

        // Names and groups are paired by the text after the prefix. "AbTestName7" = "color" and
        // "AbTestGroup7" = "B" share id "7" and give the test ("color", "B").
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string key in nameKeys) names[key[NamePrefix.Length..]] = RemoteConfig.GetString(key);
        var groups = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string key in groupKeys) groups[key[GroupPrefix.Length..]] = RemoteConfig.GetString(key);

        var tests = new List<ABTest>();
        foreach (var (id, name) in names)
        {
            // A name without a group is skipped silently, and a group without a name is never
            // visited. Pairs with an empty side are dropped below because SetAbTestData would
            // refuse the whole list over one of them.
            if (!groups.TryGetValue(id, out var group)) continue;
            if (string.IsNullOrEmpty(name)) Zorvane.Logger.LogWarning(Tag + " Test name for id " + id + " is null or empty");
            else if (string.IsNullOrEmpty(group)) Zorvane.Logger.LogWarning(Tag + " Test group for id " + id + " is null or empty");
            else tests.Add(new ABTest(name, group));
        }
        data.SetAbTestData(tests);
    }
}
