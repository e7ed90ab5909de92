using ZorvaneSDK.Module.RemoteConfig.Data;

namespace ZorvaneSDK.Module.RemoteConfig.Abstraction;

public interface IRemoteConfigStatus
{
    event Action<RemoteConfigStatus>? StatusChanged;
    RemoteConfigStatus Status { get; }
}

public interface IFetchable
{
    void Fetch();
    void CancelFetch();
}

/// <summary>Typed reads of remote values; a key without a value gives the type's default.</summary>
public interface IValuesGetter
{
    bool GetBool(string key);
    string GetString(string key);
    int GetInt(string key);
    long GetLong(string key);
    float GetFloat(string key);
    double GetDouble(string key);
    byte[] GetBytes(string key);
    object? GetEnum(string key, Type type);
    T GetEnum<T>(string key) where T : struct, Enum;
}

public interface IValuesCollector
{
    IReadOnlyDictionary<string, ConfigValue> GetAllKeyValues();
}

/// <summary>A remote-config backend as the facade uses it.</summary>
public interface IRemoteConfigService : IRemoteConfigStatus, IFetchable, IValuesGetter, IValuesCollector
{
    string ServiceName { get; }
    string RemoteConfigLabel { get; }
    event Action? Fetched;
    event Action? ValuesUpdated;
    event Action<RemoteConfigError>? FetchError;
    void Initialize(IReadOnlyDictionary<string, ConfigValue> defaults);
}

/// <summary>A backend's real-time update channel.</summary>
public interface IRemoteConfigUpdateListener
{
    event Action? Updated;
    void StartTracking();
    void StopTracking();
}

public interface IRemoteConfigDefaults
{
    /// <summary>A new dictionary of every default, key → value.</summary>
    Dictionary<string, ConfigValue> GetDefaults();
}

/// <summary>One remote data object, written from remote values.</summary>
public interface IRemoteConfigData
{
    void UpdateNotify();
}

/// <summary>The SDK's one remote-configuration service.</summary>
public interface IRemoteConfig
{
    event Action? ServiceInitialized;
    event Action? FullyInitialized;
    event Action<RemoteConfigError>? Error;
    bool IsServiceInitialized { get; }
    bool IsFullyInitialized { get; }
    RemotesCache Cache { get; }
    void Initialize();
    IRemoteConfig StopFetch();
    void LockStatus();
    IRemoteConfig UpdateCache();
    void CheckForUpdates();
    void LogAllKeyValues();
    void InvokeOnFullyInitialized(Action action);
    void InvokeOnFullyInitialized(Action<RemoteConfigStatus> action);
    T GetValue<T>(string key);

    // The facade's reads and status, for the SDK's own users.
    event Action<RemoteConfigStatus>? StatusChanged;
    RemoteConfigStatus Status { get; }
    string GetString(string key);
}
