/*
 * Answers ad bid requests locally from settings. A BidRequest, once loaded, is recorded in the
 * state that BidSdk.Current supplies; its answer is picked by kind, and a routine on that state's
 * runtime invokes the matching callback later. Current builds the state lazily and replaces it
 * when the runtime changes, which drops the app id, flags and request list, while the settings
 * live outside it and carry over.
 */
using System.Collections;
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;

namespace Vendors.Bidding;

public enum BidAnswer
{
    Success = 0,
    Failure = 1,
    /// <summary>No callback at all, as a request that times out.</summary>
    None = 2,
}

public enum BidKind
{
    Banner = 0,
    Video = 1,
    Interstitial = 2,
}

public enum MraidPolicy
{
    Default = 0,
    Custom = 1,
}

/// <summary>How the bid stand-in answers; a data asset so a build can tune it.</summary>
public sealed class BidSdkSettings : DataAsset
{
    public const string AssetName = "vendors/BidSdkSettings";

    public BidAnswer Answer = BidAnswer.Success;
    /// <summary>Per kind answers that override <see cref="Answer"/>.</summary>
    public Dictionary<BidKind, BidAnswer> Answers = new();
    /// <summary>Real seconds before an answer.</summary>
    public float Latency = 0.4f;

    /// <summary>
    /// An entry for the kind wins over the general answer, and a null dictionary counts as having
    /// no entries. With Answer at Success and Video mapped to None, Video gets None and Banner gets
    /// Success.
    /// </summary>
    public BidAnswer AnswerFor(BidKind kind) => Answers is not null && Answers.TryGetValue(kind, out var a) ? a : Answer;
}

/// <summary>
/// The price point is built from the kind's number alone, so Banner gives "p0x" and Interstitial
/// gives "p2x".
/// </summary>
public sealed class BidResponse
{
    public BidResponse(string slotId, BidKind kind)
    {
        SlotId = slotId;
        Kind = kind;
    }

    public string SlotId { get; }
    public BidKind Kind { get; }
    public string PricePoint => "p" + (int)Kind + "x";
}

public sealed class BidError
{
    public BidError(int code, string message)
    {
        Code = code;
        Message = message;
    }

    public int Code { get; }
    public string Message { get; }
}

/// <summary>One bid request: a slot of a size; it answers through its success or failure callback, or not at all.</summary>
public sealed class BidRequest
{
    /// <summary>
    /// Registering again replaces the earlier callback. Both are read when the answer arrives, and
    /// an unset one means that answer passes silently.
    /// </summary>
    private Action<BidResponse>? _success;
    private Action<BidError>? _failure;

    public BidRequest(BidKind kind, int width, int height, string slotId)
    {
        Kind = kind;
        Width = width;
        Height = height;
        SlotId = slotId ?? "";
    }

    public BidKind Kind { get; }
    public int Width { get; }
    public int Height { get; }
    public string SlotId { get; }

    public void OnSuccess(Action<BidResponse> callback) => _success = callback;
    public void OnFailure(Action<BidError> callback) => _failure = callback;

    /// <summary>
    /// The request is recorded before its answer is chosen, so one that gets no callback still
    /// shows in BidSdk.Requests. Answer and latency are fixed here; later settings changes do not
    /// affect this load.
    /// </summary>
    public void LoadAd()
    {
        var state = BidSdk.Current;
        state.Requests.Add(this);
        var answer = state.Settings.AnswerFor(Kind);
        if (answer == BidAnswer.None) return;
        state.Runtime.Routines.Start(Answer(state.Settings.Latency, answer));
    }

    private IEnumerator Answer(float latency, BidAnswer answer)
    {
        // This yield comes even when the latency is zero, so the callbacks are not invoked within
        // LoadAd itself.
        yield return null;
        if (latency > 0f) yield return new WaitRealSeconds(latency);
        // A throwing callback is logged here instead of breaking the routine. The waits stay
        // outside because C# forbids yield return in a try block that has a catch.
        try
        {
            if (answer == BidAnswer.Success) _success?.Invoke(new BidResponse(SlotId, Kind));
            else _failure?.Invoke(new BidError(3, "No bid"));
        }
        catch (Exception e)
        {
            Log.Error($"Bid SDK: a callback failed: {e}");
        }
    }
}

/// <summary>The header-bidding network's client as the game reaches it. State belongs to the runtime it was made in.</summary>
public static class BidSdk
{
    private static State? s_state;
    private static BidSdkSettings s_settings = new();

    public static BidSdkSettings Settings
    {
        get => s_settings;
        // The state keeps the settings it was built with, so it is dropped to make new ones take
        // effect. The app id, flags and recorded requests go too, so assign settings before
        // Initialize. Null restores the defaults.
        set
        {
            s_settings = value ?? new BidSdkSettings();
            s_state = null;
        }
    }

    /// <summary>
    /// A null app id means Initialize has not run on this state. Initialize turns null into an
    /// empty string, so even that call counts.
    /// </summary>
    public static bool IsInitialized => Current.AppId is not null;
    public static bool IsTestMode => false;
    public static bool IsLocationEnabled => Current.UseGeoLocation;
    public static string? AppId => Current.AppId;
    public static IReadOnlyList<BidRequest> Requests => Current.Requests;

    public static void Reset()
    {
        s_state = null;
        s_settings = new BidSdkSettings();
    }

    public static void Initialize(string appId) => Current.AppId = appId ?? "";
    public static void EnableLogging(bool enabled) => Current.Logging = enabled;
    public static void UseGeoLocation(bool enabled) => Current.UseGeoLocation = enabled;
    public static void SetMRAIDPolicy(MraidPolicy policy) => Current.Policy = policy;
    public static void SetAdNetworkInfo(string network) => Current.Network = network;
    public static void SetMRAIDSupportedVersions(string[] versions) => Current.MraidVersions = versions ?? Array.Empty<string>();

    internal static State Current
    {
        get
        {
            var runtime = Runtime.Current;
            // Runtimes are compared by reference, so a state left from an earlier runtime is not
            // reused.
            if (s_state is null || !ReferenceEquals(s_state.Runtime, runtime)) s_state = new State(runtime, s_settings);
            return s_state;
        }
    }

    internal sealed class State
    {
        public State(Runtime runtime, BidSdkSettings settings)
        {
            Runtime = runtime;
            Settings = settings;
        }

        public Runtime Runtime { get; }
        public BidSdkSettings Settings { get; }
        public string? AppId;
        public bool Logging;
        public bool UseGeoLocation;
        public MraidPolicy Policy;
        public string Network = "";
        public string[] MraidVersions = Array.Empty<string>();
        public List<BidRequest> Requests { get; } = new();
    }
}
