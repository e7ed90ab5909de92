/*
 * Keeps remote values in a cache and copies them into the IRemoteConfigData objects that the
 * locator supplies. Initialize seeds the cache with defaults, hooks up the backend, fills the data
 * objects and starts a fetch. Each status change from the backend then runs UpdateCache, logs the
 * values and tells the listeners, in that order. The typed getters and the data writer share one
 * lookup, TryCached, and turn to the backend when it misses. The backend's fetch, update and error
 * events go to analytics and do not touch the cache.
 */
using System.Text;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.RemoteConfig.Abstraction;
using ZorvaneSDK.Module.RemoteConfig.Data;

namespace ZorvaneSDK.Module.RemoteConfig.Implementation;

/// <summary>
/// The SDK's remote-configuration service: a cache of key → value that starts with the defaults, refreshed from
/// the chosen backend whenever its status changes, written into the remote data objects, and read with the
/// backend as fallback. Main thread only; backends deliver their results there.
/// </summary>
public sealed class ZorvaneRemoteConfig : IRemoteConfig, IValuesGetter, IRemoteConfigStatus, IValuesCollector
{
    /// <summary>
    /// The limit at which LogAllKeyValues starts a new part. It is a threshold, not a hard cap,
    /// because keys and separators are not counted and a value is never split.
    /// </summary>
    public const int MaxLogPartLength = 990;

    private readonly HashSet<IRemoteConfigData> _allData = new();
    /// <summary>
    /// The subset of _allData whose types RemoteDataWriter does not call permanent; after the first
    /// UpdateCache only these are rewritten.
    /// </summary>
    private readonly HashSet<IRemoteConfigData> _updatableData = new();
    /// <summary>
    /// True until UpdateCache has run once, which gives permanent data its one refresh after
    /// Initialize has filled it.
    /// </summary>
    private bool _isFirstUpdate = true;
    private IRemoteConfigService? _service;
    private IRemoteConfigAnalytics? _analytics;
    private IRemoteConfigDefaults? _defaults;
    private IServiceLocator? _locator;

    public event Action? ServiceInitialized;
    public event Action? FullyInitialized;
    public event Action<RemoteConfigStatus>? StatusChanged;
    public event Action<RemoteConfigError>? Error;

    public RemotesCache Cache { get; } = new();
    public bool IsServiceInitialized { get; private set; }
    public bool IsFullyInitialized { get; private set; }
    public RemoteConfigStatus Status => Cache.Status;
    public IReadOnlyDictionary<string, ConfigValue> KeyValues => Cache.KeyValues;

    /// <summary>
    /// Resolved on first use, so creating the object does not need Zorvane.ServiceLocator to be
    /// ready.
    /// </summary>
    private IServiceLocator Locator => _locator ??= Zorvane.ServiceLocator;
    private static ILogger Logger => Zorvane.Logger;
    private string Label => _service?.RemoteConfigLabel ?? "[RemoteConfig] ";

    public void Initialize()
    {
        // The flag is set only at the end of Initialize, so a handler that runs during the steps
        // below still sees it as false.
        if (IsServiceInitialized)
        {
            Logger.LogWarning(Label + " RemoteConfig is already initialized");
            return;
        }
        _analytics = Locator.Resolve<IRemoteConfigAnalyticsService>() as IRemoteConfigAnalytics;

        _defaults = Locator.Resolve<IRemoteConfigDefaults>();
        var defaults = _defaults?.GetDefaults() ?? new Dictionary<string, ConfigValue>();
        // A cache locked before this point keeps its content; otherwise it holds the defaults with
        // status Defaults until the backend reports.
        if (!Cache.IsLocked) Cache.SaveCache(RemoteConfigStatus.Defaults, defaults);

        _service = Locator.Resolve<IRemoteConfigService>();
        if (_service is null)
        {
            Logger.LogError("[RemoteConfig] No remote config service is bound; the defaults stay.");
        }
        else
        {
            Logger.LogInfo(_service.RemoteConfigLabel + " RemoteConfig service is " + _service.GetType().Name);
            // Subscribed before Initialize, so events the backend raises while starting up are not
            // missed.
            _service.StatusChanged += OnServiceStatusChanged;
            _service.ValuesUpdated += OnValuesUpdated;
            _service.FetchError += OnFetchError;
            _service.Fetched += OnFetched;
            _service.Initialize(defaults);
            _analytics?.SendRemotesRequested(_service.ServiceName);
        }

        foreach (var data in Locator.ResolveMany<IRemoteConfigData>())
        {
            _allData.Add(data);
            if (!RemoteDataWriter.IsPermanent(data.GetType())) _updatableData.Add(data);
            // Written straight from the current cache, so every data object has usable values
            // before the fetch answers, and even when no backend is bound.
            UpdateData(data);
        }

        if (_service is not null)
        {
            // A fetch that throws is only logged, so initialization still completes and
            // ServiceInitialized is still raised.
            try
            {
                _service.Fetch();
            }
            catch (Exception e)
            {
                Logger.LogError(string.Format("{0} Fetch failed: {1}", Label, e));
            }
        }

        IsServiceInitialized = true;
        ServiceInitialized?.Invoke();
    }

    public void InvokeOnFullyInitialized(Action action)
    {
        if (action is null) return;
        // A late caller is served at once, because the event is raised a single time and would not
        // reach it.
        if (IsFullyInitialized) action();
        else FullyInitialized += action;
    }

    public void InvokeOnFullyInitialized(Action<RemoteConfigStatus> action)
    {
        if (action is null) return;
        // The lambda reads the status when the event fires, not when the action is registered.
        if (IsFullyInitialized) action(Cache.Status);
        else FullyInitialized += () => action(Cache.Status);
    }

    public void InvokeOnServiceInitialized(Action action)
    {
        if (action is null) return;
        if (IsServiceInitialized) action();
        else ServiceInitialized += action;
    }

    public IRemoteConfig StopFetch()
    {
        _service?.CancelFetch();
        return this;
    }

    /// <summary>
    /// Initialize checks this lock before storing the defaults, and CheckForUpdates lifts it.
    /// </summary>
    public void LockStatus() => Cache.IsLocked = true;

    public IRemoteConfig UpdateCache()
    {
        // Without a backend the cache stays as it is, and the data objects are simply written
        // again from it.
        if (_service is not null) Cache.SaveCache(_service.Status, _service.GetAllKeyValues());
        // The copy keeps the loop valid if a listener called from UpdateData causes either set to
        // change.
        var targets = (_isFirstUpdate ? _allData : _updatableData).ToList();
        foreach (var data in targets) UpdateData(data);
        _isFirstUpdate = false;
        return this;
    }

    public void CheckForUpdates()
    {
        if (_service is not null) _analytics?.SendRemotesRequested(_service.ServiceName);
        // Lifted before the fetch, so a lock from LockStatus does not outlast an explicit request
        // for new values.
        Cache.IsLocked = false;
        try
        {
            _service?.Fetch();
        }
        catch (Exception e)
        {
            Logger.LogError(string.Format("{0} Fetch failed: {1}", Label, e));
        }
    }

    public void LogAllKeyValues()
    {
        // Any other log level leaves before the text is built.
        if (Logger.LogLevel != LogLevel.Info) return;
        string header = string.Format("{0} Current values for {1} status:", Label, Cache.Status);
        var text = new StringBuilder(header).Append('\n');
        int part = 1;
        foreach (var (key, value) in Cache.KeyValues)
        {
            string shown = value.StringValue;
            // With 980 characters gathered, a 20-character value makes 1000, over 990, so the
            // gathered text is logged and the value opens the next part. A value longer than the
            // limit goes out whole.
            if (text.Length + shown.Length > MaxLogPartLength)
            {
                Logger.LogInfo(text + "\n...");
                part++;
                text.Clear().Append(string.Format("... {0} part {1}\n", header, part));
            }
            text.Append(key).Append(": ").Append(shown).Append('\n');
        }
        Logger.LogInfo(text.ToString());
    }

    public IReadOnlyDictionary<string, ConfigValue> GetAllKeyValues() => Cache.KeyValues;

    // ---- typed reads: the cache first, the backend when the cache lacks the key ----

    public bool GetBool(string key)
    {
        if (TryCached(key, out var value)) return value.BoolValue;
        Logger.LogWarning(string.Format("{0} {1} was not in bool type using direct from service", key, ""));
        return _service?.GetBool(key) ?? false;
    }

    public string GetString(string key) => TryCached(key, out var value) ? value.StringValue : _service?.GetString(key) ?? "";

    public int GetInt(string key) => TryCached(key, out var value) ? value.IntValue : _service?.GetInt(key) ?? 0;

    public long GetLong(string key) => TryCached(key, out var value) ? value.LongValue : _service?.GetLong(key) ?? 0;

    public float GetFloat(string key)
    {
        if (TryCached(key, out var value)) return value.FloatValue;
        Logger.LogWarning(string.Format("{0} {1} was not in float type using direct from service", key, ""));
        return _service?.GetFloat(key) ?? 0f;
    }

    public double GetDouble(string key) => TryCached(key, out var value) ? value.DoubleValue : _service?.GetDouble(key) ?? 0d;

    public byte[] GetBytes(string key) => TryCached(key, out var value) ? value.BytesValue : _service?.GetBytes(key) ?? Array.Empty<byte>();

    public object? GetEnum(string key, Type type) => TryCached(key, out var value) ? value.GetEnum(type) : _service?.GetEnum(key, type);

    /// <summary>
    /// A null from GetEnum fails the type test and gives the enum's zero value.
    /// </summary>
    public T GetEnum<T>(string key) where T : struct, Enum => GetEnum(key, typeof(T)) is T value ? value : default;

    public T GetValue<T>(string key)
    {
        var type = typeof(T);
        object? value;
        // Enums are tested first since they share no branch with the plain types. The created
        // instance is the zero value, which keeps the final cast from failing on null.
        if (type.IsEnum) value = GetEnum(key, type) ?? Activator.CreateInstance(type);
        else if (type == typeof(string)) value = GetString(key);
        else if (type == typeof(int)) value = GetInt(key);
        else if (type == typeof(bool)) value = GetBool(key);
        else if (type == typeof(float)) value = GetFloat(key);
        else if (type == typeof(double)) value = GetDouble(key);
        else if (type == typeof(long)) value = GetLong(key);
        else if (type == typeof(byte[])) value = GetBytes(key);
        else
            throw new InvalidCastException(Label + " Couldn't find Value for type " + type.Name + " with key " + key +
                                           ". Please use supported types listed in ZorvaneSdk documentation.");
        // Unboxing needs the exact type, so each branch must call the getter of that very type; a
        // boxed int cast to long would throw.
        return (T)value!;
    }

    private bool TryCached(string key, out ConfigValue value)
    {
        value = default;
        // A null key counts as a miss, because the dictionary lookup would throw on it. The
        // getters then pass the key on to the backend.
        return key is not null && Cache.KeyValues.TryGetValue(key, out value);
    }

    // ---- backend events ----

    private void OnServiceStatusChanged(RemoteConfigStatus status)
    {
        Logger.LogInfo(string.Format("{0} React to new Remote service status {1}", Label, status));
        // Must come before the events below, so that listeners reading values or data objects find
        // the new ones.
        UpdateCache();
        LogAllKeyValues();
        if (!IsFullyInitialized)
        {
            // Set before the event is raised: a handler that calls InvokeOnFullyInitialized then
            // runs its action at once, instead of adding it to a list already being walked. The
            // first status of any kind gets here.
            IsFullyInitialized = true;
            Raise(FullyInitialized, nameof(FullyInitialized));
        }
        // The handlers are called one by one, so one that throws is logged and the rest still get
        // the status.
        foreach (var handler in StatusChanged?.GetInvocationList().Cast<Action<RemoteConfigStatus>>() ?? Enumerable.Empty<Action<RemoteConfigStatus>>())
        {
            try
            {
                handler(status);
            }
            catch (Exception e)
            {
                Logger.LogError($"{Label} StatusChanged handler failed: {e}");
            }
        }
    }

    private void OnFetched()
    {
        if (_service is null) return;
        // Taken from the backend and not from the cache, so the report does not depend on
        // UpdateCache having run.
        _analytics?.SendRemotesResponse(_service.ServiceName, Texts(_service.GetAllKeyValues()));
    }

    private void OnValuesUpdated()
    {
        // Reports only; the cache is refreshed through the status change.
        if (_service is null) return;
        _analytics?.SendRemotesUpdate(_service.ServiceName, Texts(_service.GetAllKeyValues()));
    }

    private void OnFetchError(RemoteConfigError error)
    {
        Error?.Invoke(error);
        if (_service is not null) _analytics?.SendRemotesResponseError(_service.ServiceName, error.Log);
    }

    /// <summary>
    /// Analytics gets each value in its text form, whatever type it is read as elsewhere.
    /// </summary>
    private static Dictionary<string, object?> Texts(IReadOnlyDictionary<string, ConfigValue> values) =>
        values.ToDictionary(p => p.Key, p => (object?)p.Value.StringValue);

    private void UpdateData(IRemoteConfigData data)
    {
        // The callback answers true for every key, so for one found nowhere the writer receives
        // Read's fallback, such as 0 for an int when there is no backend.
        RemoteDataWriter.Write(data, (key, type) => (true, Read(key, type)), "Error during {0} update  on field {1}: {2}");
        try
        {
            // Called after the fields are written, so listeners see the complete update. A
            // listener that throws does not stop the remaining data objects from being filled.
            data.UpdateNotify();
        }
        catch (Exception e)
        {
            Logger.LogError($"{Label} {data.GetType().Name} update listener failed: {e}");
        }
    }

    private object? Read(string key, Type type)
    {
        if (type == typeof(string)) return GetString(key);
        if (type == typeof(int)) return GetInt(key);
        if (type == typeof(long)) return GetLong(key);
        if (type == typeof(bool)) return GetBool(key);
        if (type == typeof(float)) return GetFloat(key);
        if (type == typeof(double)) return GetDouble(key);
        // Field types without a getter here give null; that includes byte arrays, which GetValue
        // does support.
        return type.IsEnum ? GetEnum(key, type) : null;
    }

    // One handler that throws must not keep the others from hearing it.
    private static void Raise(Action? handlers, string name)
    {
        // An event without subscribers is null and becomes an empty sequence.
        foreach (var handler in handlers?.GetInvocationList().Cast<Action>() ?? Enumerable.Empty<Action>())
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                Logger.LogError($"[RemoteConfig] {name} handler failed: {e}");
            }
        }
    }
}
