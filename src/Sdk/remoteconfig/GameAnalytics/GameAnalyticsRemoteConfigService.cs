/*
 * Serves remote configuration from GameAnalytics when the settings name it as the preferred
 * backend, and reads the A/B assignment from the same source. Configure binds the listener, the
 * service and the A/B installer. Initialize must run before Fetch, because it resolves the routine
 * runner and subscribes to the GameAnalytics event. A fetch downloads nothing itself: it starts a
 * routine that polls for readiness, and the routine, the event and CancelFetch end in
 * CompleteFetch, which picks the notice to raise. The _waitRoutine field marks the pending wait.
 * The typed getters go through GetString, which asks GameAnalytics first and the defaults second.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Serialization;
using Engine.Core;
using Engine.Data;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.RemoteConfig.Abstraction;
using ZorvaneSDK.Module.RemoteConfig.Data;
using ZorvaneSDK.Module.RemoteConfig.Implementation;
using ZorvaneSDK.Utilities;
using GA = Vendors.GameAnalytics.GameAnalytics;

namespace ZorvaneSDK.Module.GameAnalyticsRemoteConfig;

/// <summary>The GameAnalytics backend's settings asset: how long to wait for the remote configs.</summary>
public sealed class GameAnalyticsRemoteConfigSettings : SettingsScriptable<GameAnalyticsRemoteConfigSettings>
{
    public const int DefaultTimeout = 5;

    [SerializeField] private int _timeout = 0;

    [JsonIgnore] public override string AssetName => "GameAnalyticsRemoteConfigSettings";
    [JsonIgnore] public override string SettingsFolderName => "GameAnalytics.RemoteConfig";
    [JsonIgnore] public int TimeOut => _timeout;

    internal static void ResetForTests() => ResetCache();
}

/// <summary>The GameAnalytics backend's load hook; binds only when GameAnalytics is the preferred backend.</summary>
public static class GameAnalyticsRemoteConfigConfiguration
{
    public static void Configure()
    {
        // The check comes before the first Bind, so with another backend preferred the locator is
        // left untouched.
        if (Zorvane.Settings.RemoteConfigSettings.PreferredRemoteConfigService != RemoteConfigServiceType.GameAnalytics) return;
        var locator = Zorvane.ServiceLocator;
        locator.Bind<IRemoteConfigUpdateListener>().AsSingleton<GameAnalyticsRemoteConfigUpdateListener>();
        locator.Bind<IRemoteConfigService>().FromInstance(new GameAnalyticsRemoteConfigService());
        locator.AddInstaller(new GameAnalyticsAbTestInstaller());
    }
}

public sealed class GameAnalyticsRemoteConfigUpdateListener : IRemoteConfigUpdateListener
{
    public event Action? Updated;

    public void StartTracking()
    {
    }

    public void StopTracking()
    {
    }

    /// <summary>
    /// Raises the event that the base service hooks in its Initialize, which leads to
    /// OnRemotesUpdated there. The service's own OnRemotesUpdate is a separate path, fed by the
    /// GameAnalytics event, and ends a fetch.
    /// </summary>
    public void OnUpdate() => Updated?.Invoke();
}

/// <summary>
/// The alternative backend: GameAnalytics downloads its remote configs once it has been started; this waits for
/// them with a time-out and reads them as a JSON object or as a "key:value,..." list.
/// </summary>
public sealed class GameAnalyticsRemoteConfigService : AbstractRemoteConfigService
{
    public const string Name = "GMA";
    public const string Label = "[RemoteConfig] [GA]";

    private ICoroutineRunner? _runner;
    private Routine? _waitRoutine;
    private IReadOnlyDictionary<string, ConfigValue> _defaults = new Dictionary<string, ConfigValue>();

    public override string ServiceName => Name;
    public override string RemoteConfigLabel => Label;

    internal RemoteConfigStatus ActualStatus => GetActualStatus();

    /// <summary>
    /// The asset's own value wins whenever the asset exists; DefaultTimeout, 5, applies only
    /// without one. It is read once as a wait begins, so a change reaches the next fetch and not
    /// the running one.
    /// </summary>
    private static float Timeout =>
        GameAnalyticsRemoteConfigSettings.DoesInstanceExist ? GameAnalyticsRemoteConfigSettings.Instance.TimeOut : GameAnalyticsRemoteConfigSettings.DefaultTimeout;

    /// <summary>
    /// Call it once per Dispose: a second call would subscribe OnRemotesUpdate again, and one
    /// GameAnalytics update would then raise its notices twice. Null defaults become an empty
    /// dictionary, so later lookups need no null check.
    /// </summary>
    public override void Initialize(IReadOnlyDictionary<string, ConfigValue> defaults)
    {
        base.Initialize(defaults);
        _runner = Locator.Resolve<ICoroutineRunner>();
        GA.OnRemoteConfigsUpdatedEvent += OnRemotesUpdate;
        _defaults = defaults ?? new Dictionary<string, ConfigValue>();
    }

    public override void Fetch()
    {
        // Without a runner the call only logs; it raises neither Fetched nor FetchError.
        if (_runner is null)
        {
            Logger.LogError(Label + " No routine runner is bound; remote configs are not awaited.");
            return;
        }
        // A wait still pending is dropped without a notice, so two quick calls leave one routine
        // and one result.
        StopWait();
        _waitRoutine = _runner.StartRoutine(WaitForRemotes());
    }

    public override void CancelFetch()
    {
        StopWait();
        // If the configs are already there, this reports a completed fetch and not a cancellation,
        // since CompleteFetch tests readiness first.
        CompleteFetch(false, true);
    }

    private void OnRemotesUpdate()
    {
        // The wait would complete the same fetch a second time.
        StopWait();
        // With neither flag set, an update that leaves the configs unready is reported as
        // FetchFailed. No fetch has to be pending: the event alone raises the notices.
        CompleteFetch(false, false);
    }

    private void StopWait()
    {
        if (_waitRoutine is null) return;
        _runner?.StopRoutine(_waitRoutine);
        _waitRoutine = null;
    }

    /// <summary>
    /// Polls once per resume of the routine. With a start of 10.0 and a time-out of 5, the second
    /// loop still waits at exactly 15.0 and ends at the first check past it, or sooner once the
    /// configs are ready.
    /// </summary>
    private IEnumerator WaitForRemotes()
    {
        double start = Time.RealTimeSinceStartDouble;
        float timeout = Timeout;
        while (!GA.IsInitializeCalled) yield return null;
        while (!GA.IsRemoteConfigsReady() && !(Time.RealTimeSinceStartDouble - start > timeout)) yield return null;
        // Cleared before the notice goes out, because a handler may call Fetch at once; clearing
        // it afterwards would lose the handle of that new wait.
        _waitRoutine = null;
        CompleteFetch(Time.RealTimeSinceStartDouble - start > timeout, false);
    }

    /// <summary>
    /// The order of the tests is the rule: readiness beats both flags, so configs that arrive just
    /// as the time runs out still count as a success. Cancellation comes next, then the time-out.
    /// </summary>
    private void CompleteFetch(bool isTimeout, bool isCancelled)
    {
        if (GA.IsRemoteConfigsReady()) NotifyFetchCompleted();
        else if (isCancelled) NotifyFetchFailed(ErrorType.Cancelled, "Fetch was manually cancelled");
        else if (isTimeout) NotifyFetchFailed(ErrorType.Timeout, "Remotes were not ready within timeout");
        else NotifyFetchFailed(ErrorType.FetchFailed, "Remotes are not ready");
    }

    protected override RemoteConfigStatus GetActualStatus()
    {
        // Ready but empty content still counts as Defaults, matching GetAllKeyValues, which then
        // returns the defaults. With content present, reachability alone separates Cached from
        // Remotes.
        if (GA.IsInitializeCalled && GA.IsRemoteConfigsReady() && !string.IsNullOrEmpty(GA.GetRemoteConfigsContentAsJson()))
            return Application.InternetReachability == NetworkReachability.NotReachable ? RemoteConfigStatus.Cached : RemoteConfigStatus.Remotes;
        return RemoteConfigStatus.Defaults;
    }

    /// <summary>
    /// Returns one source whole and does not merge: once there is remote content, a key known only
    /// to the defaults is missing here, although GetString still finds it.
    /// </summary>
    public override IReadOnlyDictionary<string, ConfigValue> GetAllKeyValues()
    {
        try
        {
            string json = GA.GetRemoteConfigsContentAsJson();
            if (string.IsNullOrEmpty(json)) return _defaults;
            object? read = null;
            try
            {
                read = JsonUtility.Deserialize(json);
            }
            catch (FormatException e)
            {
                Logger.LogInfo(Label + " Remote configs are not a JSON object, read as a list: " + e.Message);
            }
            // Both a failed parse, which leaves read null, and a result that is not an object fall
            // through to the list reading below.
            if (read is IDictionary<string, object?> dictionary)
                return dictionary.ToDictionary(p => p.Key, p => new ConfigValue(p.Value), StringComparer.Ordinal);
            return ParsePlainText(GA.GetRemoteConfigsContentAsString());
        }
        catch (Exception e)
        {
            Logger.LogError(Label + " Remote configs could not be read, the defaults are used: " + e);
            return _defaults;
        }
    }

    /// <summary>"key:value" pieces joined by ","; a piece without ":" or with an empty key is skipped.</summary>
    internal static Dictionary<string, ConfigValue> ParsePlainText(string? text)
    {
        // For "a:1,b,:2,a:3" the result holds only a = "3": "b" has no colon, ":2" has an empty
        // key, and the later "a" overwrites the earlier one. Keys are case-sensitive and pieces
        // are not trimmed.
        var values = new Dictionary<string, ConfigValue>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text)) return values;
        foreach (string piece in text.Split(','))
        {
            string[] parts = piece.Split(':');
            if (parts.Length < 2 || parts[0].Length == 0) continue;
            values[parts[0]] = new ConfigValue(parts[1]);
        }
        return values;
    }

    /// <summary>
    /// An empty remote value counts as missing and gives way to the default. The result is null for
    /// a null key or one found in neither place, so callers must allow for that.
    /// </summary>
    public override string GetString(string key)
    {
        string value = key is null ? "" : GA.GetRemoteConfigsValueAsString(key);
        if (!string.IsNullOrEmpty(value)) return value;
        return key is not null && _defaults.TryGetValue(key, out var fallback) ? fallback.StringValue : null!;
    }

    private string Text(string key) => GetString(key) ?? "";

    /// <summary>
    /// Text that does not parse, such as "1", gives false, the same answer as a missing key.
    /// </summary>
    public override bool GetBool(string key) => bool.TryParse(Text(key), out bool b) && b;
    /// <summary>
    /// Parsing uses the invariant culture, so the device's language does not change the result.
    /// Missing, malformed or out-of-range text gives 0, as "3000000000" does here while GetLong
    /// reads it.
    /// </summary>
    public override int GetInt(string key) => int.TryParse(Text(key), NumberStyles.Any, CultureInfo.InvariantCulture, out int v) ? v : 0;
    public override long GetLong(string key) => long.TryParse(Text(key), NumberStyles.Any, CultureInfo.InvariantCulture, out long v) ? v : 0;
    public override float GetFloat(string key) => float.TryParse(Text(key), NumberStyles.Any, CultureInfo.InvariantCulture, out float v) ? v : 0;
    public override double GetDouble(string key) => double.TryParse(Text(key), NumberStyles.Any, CultureInfo.InvariantCulture, out double v) ? v : 0;
    public override byte[] GetBytes(string key) => new ConfigValue(Text(key)).BytesValue;
    public override object? GetEnum(string key, Type type) => ConfigValue.ParseEnum(Text(key), type);

    /// <summary>
    /// Ends a pending wait silently, unlike CancelFetch, and removes the handler so that the
    /// GameAnalytics event no longer holds this object.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        GA.OnRemoteConfigsUpdatedEvent -= OnRemotesUpdate;
        StopWait();
    }
}

/// <summary>Reads the A/B assignment from GameAnalytics' testing id and variant id.</summary>
public sealed class GameAnalyticsAbTestInstaller : AbTestInstallerBase
{
    public const int ShortNameLength = 16;
    private const string Tag = "[RemoteConfig] [GA]";

    protected override void UpdateABTestData()
    {
        var data = AbTestData;
        if (data is null || RemoteConfig is null) return;
        string id = GA.GetABTestingId() ?? "";
        string variant = GA.GetABTestingVariantId() ?? "";
        Zorvane.Logger.LogInfo(Tag + " Ab test check: id = " + id + ", variant = " + variant);
        string name = "";
        if (id.Length > 0)
        {
            // The remote key for the test's readable name is the id's first 16 characters:
            // "0123456789abcdefXY" is looked up as "0123456789abcdef". A shorter id is used whole,
            // which also keeps the range from throwing.
            string shortId = id.Length > ShortNameLength ? id[..ShortNameLength] : id;
            Zorvane.Logger.LogInfo(Tag + " short ab test name " + shortId + " trying to find it in remotes");
            name = RemoteConfig.GetString(shortId);
            if (string.IsNullOrEmpty(name))
            {
                Zorvane.Logger.LogInfo(Tag + " No readable name for ab test name " + shortId);
                name = shortId;
            }
        }
        if (name.Length == 0)
        {
            // No testing id means no running test, and the empty array replaces whatever
            // assignment was set before.
            data.SetAbTestData(Array.Empty<ABTest>());
            return;
        }
        data.SetAbTestData(new[] { new ABTest(name, GroupOf(variant)) });
    }

    /// <summary>
    /// "ctrl" becomes "control" and "b" becomes "test b"; the comparison is case-sensitive.
    /// </summary>
    internal static string GroupOf(string variantId) => variantId == "ctrl" ? "control" : "test " + variantId;
}
