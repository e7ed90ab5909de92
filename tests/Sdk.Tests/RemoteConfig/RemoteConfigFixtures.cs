/*
 * Shared support for the remote-config tests: data classes to be filled, a backend driven by hand,
 * a recorder of analytics reports, and setup helpers. The backend does no work by itself; a test
 * calls Answer, Fail or RealTimeUpdate, and the events are raised before that call returns. The
 * recorder and the data classes only append to lists, which tests read afterwards. The setup
 * helpers change state shared through static members, namely the service locator, the preference
 * store and the network reachability.
 */
using Engine.Core;
using Engine.Data;
using ZorvaneSDK;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Analytics.Implementation;
using ZorvaneSDK.Module.RemoteConfig.Abstraction;
using ZorvaneSDK.Module.RemoteConfig.Data;
using ZorvaneSDK.Module.RemoteConfig.Implementation;

namespace Sdk.Tests.RemoteConfig;

/// <summary>
/// Off is the zero value while LiveTestData starts at Slow, so a field reset to zero can be told
/// from one left alone.
/// </summary>
public enum TestMode
{
    Off,
    Slow,
    Fast,
}

/// <summary>
/// The fields start with non-zero values where a test must tell not written from written as 0:
/// unreadable text turns Count from 7 to 0, while Untouched, having no key, stays 42.
/// </summary>
[RemoteConfigData(false)]
public sealed class LiveTestData : AbstractRemoteData<LiveTestData>
{
    public string Title = "built-in";
    public int Count = 7;
    /// <summary>
    /// Filled from speed_key and not from a key named after the field.
    /// </summary>
    [RemoteKeyOverride("speed_key")] public float Speed = 1.5f;
    /// <summary>
    /// Private on purpose: remote values reach it under its own name, underscore included, and Flag
    /// lets tests read it.
    /// </summary>
    private bool _flag = false;
    public TestMode Mode = TestMode.Slow;
    public long Big;
    public double Ratio;
    public int Untouched = 42;
    public List<int> Ignored = new() { 1 };
    // Not a scalar, so remote values never write it.
    public readonly List<string> Notices = new();

    public bool Flag => _flag;
    public int Writes => Notices.Count;

    /// <summary>
    /// Subscribing in the constructor means the first fill is noticed too. Each notice keeps the
    /// Title as it was when Updated was raised.
    /// </summary>
    public LiveTestData() => Updated += d => Notices.Add(d.Title);
}

/// <summary>
/// Records notices as LiveTestData does, but carries the opposite attribute argument, so tests can
/// compare how the two are treated.
/// </summary>
[RemoteConfigData(true)]
public sealed class PermanentTestData : AbstractRemoteData<PermanentTestData>
{
    public string Title = "";
    public readonly List<string> Notices = new();

    public int Writes => Notices.Count;

    public PermanentTestData() => Updated += d => Notices.Add(d.Title);
}

/// <summary>A backend whose values and status the test sets.</summary>
public sealed class FakeBackend : IRemoteConfigService
{
    /// <summary>
    /// GetAllKeyValues hands out this same dictionary, so a later Answer also changes what an
    /// earlier caller holds.
    /// </summary>
    public Dictionary<string, ConfigValue> Values { get; } = new(StringComparer.Ordinal);
    public int Fetches;
    public bool ThrowOnFetch;
    /// <summary>
    /// Null until Initialize is called, which lets a test see whether the defaults were handed
    /// over.
    /// </summary>
    public IReadOnlyDictionary<string, ConfigValue>? Defaults;

    public string ServiceName => "FAKE";
    public string RemoteConfigLabel => "[RemoteConfig] [Fake] ";
    public RemoteConfigStatus Status { get; private set; }
    public event Action<RemoteConfigStatus>? StatusChanged;
    public event Action? Fetched;
    public event Action? ValuesUpdated;
    public event Action<RemoteConfigError>? FetchError;

    public void Initialize(IReadOnlyDictionary<string, ConfigValue> defaults) => Defaults = defaults;

    public void Fetch()
    {
        // Counted before the throw, so a failed attempt shows up as well. A normal return finishes
        // nothing: the fetch stays open until the test calls Answer or Fail.
        Fetches++;
        if (ThrowOnFetch) throw new InvalidOperationException("no network stack");
    }

    /// <summary>
    /// Does nothing, so an Answer after a cancel still raises its events.
    /// </summary>
    public void CancelFetch()
    {
    }

    /// <summary>
    /// Replaces the old values, the last one winning for a repeated key. Values and status are set
    /// before the events, so handlers see the new state; StatusChanged comes before Fetched and is
    /// raised even if the status is the same.
    /// </summary>
    public void Answer(RemoteConfigStatus status, params (string Key, string Value)[] values)
    {
        Values.Clear();
        foreach (var (k, v) in values) Values[k] = new ConfigValue(v);
        Status = status;
        StatusChanged?.Invoke(status);
        Fetched?.Invoke();
    }

    /// <summary>
    /// Leaves values and status as they were.
    /// </summary>
    public void Fail(RemoteConfigError error) => FetchError?.Invoke(error);

    /// <summary>
    /// Carries no data: a test edits Values first, and the status does not change.
    /// </summary>
    public void RealTimeUpdate() => ValuesUpdated?.Invoke();

    public IReadOnlyDictionary<string, ConfigValue> GetAllKeyValues() => Values;
    /// <summary>
    /// The getters from here on ignore Values and return fixed marks, so a test can tell an answer
    /// asked of the backend from one the facade kept: GetString("x") gives from-backend:x even if x
    /// was set.
    /// </summary>
    public bool GetBool(string key) => true;
    public string GetString(string key) => "from-backend:" + key;
    public int GetInt(string key) => -1;
    public long GetLong(string key) => -2;
    public float GetFloat(string key) => -3f;
    public double GetDouble(string key) => -4d;
    public byte[] GetBytes(string key) => new byte[] { 9 };
    public object? GetEnum(string key, Type type) => null;
    public T GetEnum<T>(string key) where T : struct, Enum => default;
}

/// <summary>Keeps the remote-config reports the facade makes.</summary>
public sealed class RecordingRemotes : AbstractRemoteConfigAnalytics
{
    public RecordingRemotes() : base(null!)
    {
    }

    /// <summary>
    /// One text per report in the order of the calls, such as "request FAKE".
    /// </summary>
    public List<string> Reports { get; } = new();
    public List<(string Service, IDictionary<string, string> Properties)> AbProperties { get; } = new();

    public override void SendRemotesRequested(string serviceName) => Reports.Add("request " + serviceName);
    public override void SendRemotesResponse(string serviceName, object? keyValues) => Reports.Add("response " + serviceName);
    public override void SendRemotesResponseError(string serviceName, string errorMessage) => Reports.Add("error " + serviceName + " " + errorMessage);
    public override void SendRemotesUpdate(string serviceName, object? values) => Reports.Add("update " + serviceName);

    /// <summary>
    /// Stores a copy, so later changes to the caller's dictionary do not alter the record.
    /// </summary>
    public override void SetAbProperties(string remoteServiceAbbreviation, IDictionary<string, string> properties) =>
        AbProperties.Add((remoteServiceAbbreviation, new Dictionary<string, string>(properties)));
}

internal static class RemoteConfigSetup
{
    /// <summary>
    /// Repeated keys are kept as separate pairs, which the test of duplicate reporting relies on.
    /// </summary>
    public static RemoteConfigDefaults Defaults(params (string Key, string Value)[] pairs)
    {
        var defaults = new RemoteConfigDefaults { Pairs = pairs.Select(p => new KeyValue(p.Key, p.Value)).ToList() };
        return defaults;
    }

    /// <summary>The analytics remote-config domain with a recording adapter, as the analytics module binds it.</summary>
    public static RecordingRemotes BindAnalytics()
    {
        var locator = Zorvane.ServiceLocator;
        locator.Bind<IRemoteConfigAnalyticsService>().AsSingleton<RemoteConfigAnalyticsService>();
        locator.Bind<IAnalyticsManager>().AsSingleton<AnalyticsManager>();
        var recording = new RecordingRemotes();
        // The service is bound as a singleton, so the recorder is added to the same instance that
        // later users resolve.
        locator.Resolve<IRemoteConfigAnalyticsService>()!.AddAnalytics(recording);
        return recording;
    }

    /// <summary>A data folder with the given "server" file, opened as the preference store's folder.</summary>
    public static string ServerFolder(string fileName, string? content)
    {
        // A new GUID keeps tests from sharing a folder; the caller has to delete it.
        string folder = Path.Combine(Path.GetTempPath(), "remote-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Null means no file at all, which differs from an empty file.
        if (content is not null) File.WriteAllText(Path.Combine(folder, fileName), content);
        PreferenceStore.Open(folder);
        return folder;
    }

    public static void Online() => Application.InternetReachability = NetworkReachability.ViaLocalArea;
}
