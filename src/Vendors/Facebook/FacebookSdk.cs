using Engine.Core;
using Vendors.Analytics;

namespace Vendors.Facebook;

/// <summary>
/// The Facebook SDK: initialisation answers on a later frame, on the main thread; activation logs
/// "fb_mobile_activate_app". Every call is a line of "analytics/facebook.jsonl". State belongs to the runtime it was
/// made in.
/// </summary>
public static class FB
{
    public const string LogName = "facebook";
    public const string ActivateAppEvent = "fb_mobile_activate_app";

    private static State? s_state;

    public static VendorEventLog EventLog => Current.Log;
    public static bool IsInitialized => Current.Initialized;

    /// <summary>For tests: frames before the answer; 0 or less never answers.</summary>
    public static int AnswerDelayFrames { get => Current.Delay; set => Current.Delay = value; }

    /// <summary>For tests: the SDK answers without having initialised.</summary>
    public static bool FailInitialization { get => Current.Fail; set => Current.Fail = value; }

    public static void Reset() => s_state = null;

    public static void Init(Action? onInitComplete)
    {
        var state = Current;
        state.Log.Event("init", null);
        if (state.Delay <= 0) return;
        VendorAnswers.Later(state.Delay, () =>
        {
            state.Initialized = !state.Fail;
            onInitComplete?.Invoke();
        }, "Facebook");
    }

    public static void ActivateApp()
    {
        if (!Current.Initialized) return;
        Current.Log.Event("activateApp", ActivateAppEvent);
    }

    public static class Mobile
    {
        public static void SetDataProcessingOptions(IEnumerable<string> options, int country, int state) =>
            Current.Log.Event("setDataProcessingOptions", null, null, l =>
            {
                l["options"] = VendorEventLog.ToNode(options.ToArray());
                l["country"] = country;
                l["state"] = state;
            });

        public static void SetAdvertiserTrackingEnabled(bool enabled) =>
            Current.Log.Event("setAdvertiserTrackingEnabled", null, null, l => l["value"] = enabled);

        public static void SetAdvertiserIDCollectionEnabled(bool enabled) =>
            Current.Log.Event("setAdvertiserIDCollectionEnabled", null, null, l => l["value"] = enabled);
    }

    internal static State Current
    {
        get
        {
            var runtime = Runtime.Current;
            if (s_state is null || !ReferenceEquals(s_state.Runtime, runtime)) s_state = new State(runtime);
            return s_state;
        }
    }

    internal sealed class State
    {
        public State(Runtime runtime) => Runtime = runtime;

        public Runtime Runtime { get; }
        public readonly VendorEventLog Log = new(LogName);
        public bool Initialized, Fail;
        public int Delay = 2;
        public int AudienceNetworkInitializations;
    }
}

/// <summary>Meta's ad network SDK, as the mediation reaches it; its calls go to the Facebook log.</summary>
public static class AudienceNetworkAds
{
    public const string SdkVersion = "6.17.0";

    public static int InitializationCount => FB.Current.AudienceNetworkInitializations;

    public static void Initialize()
    {
        FB.Current.AudienceNetworkInitializations++;
        FB.Current.Log.Event("audienceNetwork.initialize", null);
    }
}

public static class AdSettings
{
    public static void SetDataProcessingOptions(string[] options, int country, int state) =>
        FB.Current.Log.Event("audienceNetwork.setDataProcessingOptions", null, null, l =>
        {
            l["options"] = VendorEventLog.ToNode(options);
            l["country"] = country;
            l["state"] = state;
        });
}
