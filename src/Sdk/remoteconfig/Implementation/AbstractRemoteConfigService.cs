/*
 * Holds the notice logic that remote-config backends share, leaving the download and the value
 * reading to subclasses. A subclass runs Fetch in its own way and reports the end through
 * NotifyFetchCompleted or NotifyFetchFailed, which refresh the status before raising their event.
 * Live updates take another path: the listener resolved in Initialize calls OnRemotesUpdated,
 * which is ignored until a status has been set.
 */
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.RemoteConfig.Abstraction;
using ZorvaneSDK.Module.RemoteConfig.Data;

namespace ZorvaneSDK.Module.RemoteConfig.Implementation;

/// <summary>The common base of the remote-config backends: the status with its notice, fetch completion and
/// failure, and the real-time update listener.</summary>
public abstract class AbstractRemoteConfigService : IRemoteConfigService, IDisposable
{
    private RemoteConfigStatus _status = RemoteConfigStatus.NotInitialized;
    private IRemoteConfigUpdateListener? _updateListener;

    public event Action<RemoteConfigStatus>? StatusChanged;
    public event Action? Fetched;
    public event Action? ValuesUpdated;
    public event Action<RemoteConfigError>? FetchError;

    public virtual string ServiceName => "";
    public virtual string RemoteConfigLabel => "[RemoteConfig] ";

    protected IServiceLocator Locator => Zorvane.ServiceLocator;
    protected static ILogger Logger => Zorvane.Logger;

    /// <summary>Set every time, also to the same value; each set is a notice.</summary>
    public RemoteConfigStatus Status
    {
        get => _status;
        protected set
        {
            // Logged before the assignment, while the field still holds the old value; the event
            // follows it, so handlers that read Status see the new one.
            Logger.LogInfo(string.Format("{0} new remote service status: {1}, old: {2}", RemoteConfigLabel, value, _status));
            _status = value;
            StatusChanged?.Invoke(value);
        }
    }

    public virtual void Initialize(IReadOnlyDictionary<string, ConfigValue> defaults)
    {
        _updateListener = Locator.Resolve<IRemoteConfigUpdateListener>();
        // With no listener bound, fetching still works and only live updates are missing.
        if (_updateListener is not null) _updateListener.Updated += OnRemotesUpdated;
    }

    public abstract void Fetch();
    public abstract void CancelFetch();
    protected abstract RemoteConfigStatus GetActualStatus();
    protected virtual void CacheKeys()
    {
    }

    protected virtual void UpdateValues()
    {
    }

    public abstract IReadOnlyDictionary<string, ConfigValue> GetAllKeyValues();
    public abstract bool GetBool(string key);
    public abstract string GetString(string key);
    public abstract int GetInt(string key);
    public abstract long GetLong(string key);
    public abstract float GetFloat(string key);
    public abstract double GetDouble(string key);
    public abstract byte[] GetBytes(string key);
    public abstract object? GetEnum(string key, Type type);

    /// <summary>
    /// Falls back to the enum's zero value when the untyped overload returns null or a value of
    /// another type.
    /// </summary>
    public T GetEnum<T>(string key) where T : struct, Enum => GetEnum(key, typeof(T)) is T value ? value : default;

    protected void NotifyFetchCompleted()
    {
        // Runs on each completed fetch, so a listener must accept repeated StartTracking calls.
        _updateListener?.StartTracking();
        CacheKeys();
        Status = GetActualStatus();
        Fetched?.Invoke();
    }

    /// <summary>
    /// A failure also moves the status on from NotInitialized, to what GetActualStatus finds
    /// usable, and so lets later live updates through.
    /// </summary>
    protected void NotifyFetchFailed(ErrorType type, string text)
    {
        CacheKeys();
        Status = GetActualStatus();
        FetchError?.Invoke(new RemoteConfigError(type, text));
    }

    private void OnRemotesUpdated()
    {
        if (Status == RemoteConfigStatus.NotInitialized) return;
        UpdateValues();
        // Set directly and not through GetActualStatus, because the listener's notice itself
        // stands for fresh values. UpdateValues runs first so that status handlers can read them.
        Status = RemoteConfigStatus.Remotes;
        ValuesUpdated?.Invoke();
        Logger.LogInfo(RemoteConfigLabel + string.Format("Remote updated values: {0}", string.Join(", ", GetAllKeyValues().Select(p => p.Key + "=" + p.Value.StringValue))));
    }

    public virtual void Dispose()
    {
        // The listener is null if Initialize never ran or found none bound; there is then nothing
        // to unhook.
        if (_updateListener is null) return;
        _updateListener.Updated -= OnRemotesUpdated;
        _updateListener.StopTracking();
    }
}
