using System.Collections;
using System.Text;
using System.Text.Json;
using Engine.Core;
using Engine.Diagnostics;
using Vendors.Analytics;
using Vendors.Firebase;

namespace Vendors.GameAnalytics;

/// <summary>
/// The analytics service's remote configs and A/B assignment. Its "server" is the optional file
/// <see cref="ServerFileName"/> in the data folder: {"configs": {key: value, ...}, "ab_testing_id": "...",
/// "ab_variant_id": "..."}, every member optional. Once <see cref="Initialize"/> has been called the configs are
/// downloaded on a later frame while the device has network; a malformed file is logged and the configs never
/// become ready, so the SDK keeps its defaults. State belongs to the runtime it was made in.
/// </summary>
public static class GameAnalytics
{
    public const string ServerFileName = "gameanalytics-remote-config.json";
    public const string Label = "GameAnalytics";

    private static State? s_state;

    /// <summary>Raised on the main thread when the remote configs have arrived or changed.</summary>
    public static event Action? OnRemoteConfigsUpdatedEvent
    {
        add => Current.Updated += value;
        remove => Current.Updated -= value;
    }

    /// <summary>Frames between the start and the configs' arrival (at least 1).</summary>
    public static int DownloadDelayFrames { get => Current.DelayFrames; set => Current.DelayFrames = Math.Max(1, value); }

    public static bool IsInitializeCalled => Current.Initialized;

    public static void Reset() => s_state = null;

    public const string LogName = "gameanalytics";

    /// <summary>Every progression, ad and business event it receives, one line each in "analytics/gameanalytics.jsonl".</summary>
    public static VendorEventLog EventLog => Current.Events;

    /// <summary>The build info-log switch of its settings resource.</summary>
    public static bool InfoLogBuild { get => Current.InfoLog; set => Current.InfoLog = value; }

    public static bool IsMaxImpressionsSubscribed => Current.MaxSubscribed;

    /// <summary>Collects ad revenue from the mediation by its own means.</summary>
    public static void SubscribeMaxImpressions()
    {
        Current.MaxSubscribed = true;
        Current.Events.Event("subscribeMaxImpressions", null);
    }

    public static void NewProgressionEvent(GAProgressionStatus status, string progression01, IDictionary<string, object?>? fields = null) =>
        Current.Events.Event("newProgressionEvent", status + ":" + progression01, fields);

    public static void NewAdEvent(GAAdAction action, GAAdType type, string sdkName, string placement, IDictionary<string, object?>? fields = null) =>
        Current.Events.Event("newAdEvent", action + ":" + type, fields, l =>
        {
            l["sdkName"] = sdkName;
            l["placement"] = placement;
        });

    public static void NewBusinessEventGooglePlay(string currency, int amount, string itemType, string itemId, string cartType, string receipt, string signature) =>
        Current.Events.Event("newBusinessEventGooglePlay", "business:" + itemType + ":" + itemId, null, l =>
        {
            l["currency"] = currency;
            l["amount"] = amount;
            l["cartType"] = cartType;
            l["hasReceipt"] = !string.IsNullOrEmpty(receipt);
            l["hasSignature"] = !string.IsNullOrEmpty(signature);
        });

    /// <summary>Starts the service: reads the server file and delivers the configs on a later frame.</summary>
    public static void Initialize()
    {
        var state = Current;
        if (state.Initialized) return;
        state.Initialized = true;
        state.Runtime.Routines.Start(Download(state));
    }

    public static bool IsRemoteConfigsReady() => Current.Ready;

    /// <summary>The configs as a JSON object text; empty until they are ready.</summary>
    public static string GetRemoteConfigsContentAsJson() => Current.Ready ? Current.Json : "";

    /// <summary>The configs as "key:value" pieces joined by ","; empty until they are ready.</summary>
    public static string GetRemoteConfigsContentAsString() =>
        Current.Ready ? string.Join(",", Current.Configs.Select(p => p.Key + ":" + p.Value)) : "";

    public static string GetRemoteConfigsValueAsString(string key) =>
        Current.Ready && key is not null && Current.Configs.TryGetValue(key, out var value) ? value : "";

    public static string GetABTestingId() => Current.Ready ? Current.AbTestingId : "";

    public static string GetABTestingVariantId() => Current.Ready ? Current.AbVariantId : "";

    /// <summary>For tests: the configs arrive now, as given (JSON text may be anything, even not JSON).</summary>
    public static void SetRemoteConfigs(IDictionary<string, string> configs, string? json = null, string abTestingId = "", string abVariantId = "")
    {
        var state = Current;
        state.Configs = new Dictionary<string, string>(configs, StringComparer.Ordinal);
        state.Json = json ?? JsonOf(state.Configs);
        state.AbTestingId = abTestingId;
        state.AbVariantId = abVariantId;
        state.Ready = true;
        state.Raise();
    }

    private static State Current
    {
        get
        {
            var runtime = Runtime.Current;
            if (s_state is null || !ReferenceEquals(s_state.Runtime, runtime)) s_state = new State(runtime);
            return s_state;
        }
    }

    private static IEnumerator Download(State state)
    {
        for (int i = 0; i < state.DelayFrames; i++) yield return null;
        if (Application.InternetReachability == NetworkReachability.NotReachable) yield break;
        if (!ServerValuesFile.TryReadObject(ServerFileName, Label, out var root, out _)) yield break;
        state.Configs = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("configs", out var configs)
            ? ServerValuesFile.Texts(configs)
            : new Dictionary<string, string>(StringComparer.Ordinal);
        state.Json = JsonOf(state.Configs);
        state.AbTestingId = Member(root, "ab_testing_id");
        state.AbVariantId = Member(root, "ab_variant_id");
        state.Ready = true;
        state.Raise();
    }

    private static string Member(JsonElement root, string name) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var value) ? ServerValuesFile.Text(value) : "";

    private static string JsonOf(Dictionary<string, string> configs)
    {
        var b = new StringBuilder("{");
        foreach (var (key, value) in configs)
        {
            if (b.Length > 1) b.Append(',');
            b.Append(JsonSerializer.Serialize(key)).Append(':').Append(JsonSerializer.Serialize(value));
        }
        return b.Append('}').ToString();
    }

    private sealed class State
    {
        public State(Runtime runtime) => Runtime = runtime;

        public Runtime Runtime { get; }
        public bool Initialized;
        public bool Ready;
        public int DelayFrames = 2;
        public readonly VendorEventLog Events = new(LogName);
        public bool InfoLog;
        public bool MaxSubscribed;
        public Dictionary<string, string> Configs = new(StringComparer.Ordinal);
        public string Json = "";
        public string AbTestingId = "";
        public string AbVariantId = "";
        public event Action? Updated;

        public void Raise()
        {
            foreach (var handler in Updated?.GetInvocationList().Cast<Action>() ?? Enumerable.Empty<Action>())
            {
                try
                {
                    handler();
                }
                catch (Exception e)
                {
                    Log.Error($"{Label}: a remote-configs listener failed: {e}");
                }
            }
        }
    }
}

public enum GAProgressionStatus
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}

public enum GAAdAction
{
    Undefined = 0,
    Clicked = 1,
    Show = 2,
    FailedShow = 3,
    RewardReceived = 4,
    Request = 5,
    Loaded = 6,
}

public enum GAAdType
{
    Undefined = 0,
    Video = 1,
    RewardedVideo = 2,
    Playable = 3,
    Interstitial = 4,
    OfferWall = 5,
    Banner = 6,
}
