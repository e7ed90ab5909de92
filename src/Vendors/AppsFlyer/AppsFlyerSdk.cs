using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Data;
using Vendors.Analytics;

namespace Vendors.AppsFlyer;

/// <summary>The callback object the attribution SDK sends its answers to (on the main thread).</summary>
public interface IAppsFlyerConversionData
{
    void onConversionDataSuccess(string conversionData);
    void onConversionDataFail(string error);
    void onAppOpenAttribution(string attributionData);
    void onAppOpenAttributionFailure(string error);
}

public enum DeepLinkStatus
{
    FOUND = 0,
    NOT_FOUND = 1,
    ERROR = 2,
}

/// <summary>The plugin's deep-link event record.</summary>
public sealed class DeepLinkEventsArgs : EventArgs
{
    public DeepLinkEventsArgs(DeepLinkStatus status, Dictionary<string, object?>? deepLink)
    {
        status_ = status;
        deepLink_ = deepLink ?? new Dictionary<string, object?>();
    }

    public DeepLinkStatus status_ { get; }
    public Dictionary<string, object?> deepLink_ { get; }
}

public enum MediationNetwork
{
    Custom = 0,
    IronSource = 1,
    ApplovinMax = 2,
}

public sealed record AFAdRevenueData(string MonetizationNetwork, MediationNetwork MediationNetwork, string CurrencyIso4217Code, double EventRevenue);

/// <summary>Consent data for users outside GDPR or with their three flags.</summary>
public sealed record AppsFlyerConsent(bool IsUserSubjectToGdpr, bool? HasConsentForDataUsage, bool? HasConsentForAdsPersonalization, bool? HasConsentForAdStorage)
{
    public static AppsFlyerConsent ForNonGDPRUser() => new(false, null, null, null);
}

/// <summary>
/// The attribution SDK. It logs every call to "analytics/appsflyer.jsonl"; the dev key reaches it but is never
/// written out. Once started it answers on a later frame with the conversion data of an organic install
/// (is_first_launch true only on the first run of an installation) unless a test set other data; deep links come
/// only when <see cref="PushDeepLink"/> sends one. State belongs to the runtime it was made in.
/// </summary>
public static class AppsFlyerSdk
{
    public const string LogName = "appsflyer";
    public const string DeviceIdKey = "Vendors.AppsFlyer.DeviceId";
    public const string LaunchedKey = "Vendors.AppsFlyer.Launched";

    private static State? s_state;

    public static VendorEventLog EventLog => Current.Log;

    /// <summary>Raised (on the main thread) for each deep link the SDK resolves after the app subscribed.</summary>
    public static event EventHandler<DeepLinkEventsArgs>? OnDeepLinkReceived
    {
        add => Current.DeepLink += value;
        remove => Current.DeepLink -= value;
    }

    public static bool IsInitialized => Current.Initialized;
    public static bool IsStarted => Current.Started;
    public static bool IsDebug => Current.Debug;
    public static bool TcfDataCollection => Current.Tcf;
    public static AppsFlyerConsent? ConsentData => Current.Consent;
    /// <summary>Whether a dev key was given; the key itself is not kept anywhere readable.</summary>
    public static bool HasDevKey => Current.HasDevKey;

    /// <summary>For tests: what the next start answers with (JSON text); null answers with a failure.</summary>
    public static string? ConversionAnswer { get => Current.ConversionAnswer; set { Current.ConversionAnswer = value; Current.ConversionSet = true; } }

    public static int AnswerDelayFrames { get => Current.Delay; set => Current.Delay = Math.Max(1, value); }

    public static void Reset() => s_state = null;

    public static void setIsDebug(bool isDebug)
    {
        Current.Debug = isDebug;
        Current.Log.Event("setIsDebug", null, null, l => l["value"] = isDebug);
    }

    public static void initSDK(string devKey, string appId, IAppsFlyerConversionData? callbackObject)
    {
        var state = Current;
        state.Initialized = true;
        state.HasDevKey = !string.IsNullOrEmpty(devKey);
        state.Callbacks = callbackObject;
        state.Log.Event("initSDK", null, null, l =>
        {
            l["hasDevKey"] = state.HasDevKey;
            l["appId"] = appId ?? "";
            l["hasCallbackObject"] = callbackObject is not null;
        });
    }

    public static void startSDK()
    {
        var state = Current;
        if (state.Started) return;
        state.Started = true;
        state.Log.Event("startSDK", null);
        if (!state.Initialized) return;
        string? answer = state.ConversionSet ? state.ConversionAnswer : OrganicInstall();
        VendorAnswers.Later(state.Delay, () =>
        {
            if (state.Callbacks is not { } callbacks) return;
            if (answer is null) callbacks.onConversionDataFail("Conversion data could not be retrieved");
            else callbacks.onConversionDataSuccess(answer);
        }, "AppsFlyer");
    }

    public static void sendEvent(string eventName, Dictionary<string, string>? eventValues)
    {
        Current.Log.Event("sendEvent", eventName, eventValues, static (line, values) =>
        {
            line.WriteStartObject("params");
            if (values is not null)
                foreach (var (key, value) in values)
                {
                    if (value is null) line.WriteNull(key);
                    else line.WriteString(key, value);
                }
            line.WriteEndObject();
        });
    }

    /// <summary>The device id, made on first use and kept for the installation.</summary>
    public static string getAppsFlyerId()
    {
        string id = PreferenceStore.GetString(DeviceIdKey, "");
        if (id.Length > 0) return id;
        id = DateTime.UtcNow.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..16];
        PreferenceStore.SetString(DeviceIdKey, id);
        return id;
    }

    public static void enableTCFDataCollection(bool enable)
    {
        Current.Tcf = enable;
        Current.Log.Event("enableTCFDataCollection", null, null, l => l["value"] = enable);
    }

    public static void setConsentData(AppsFlyerConsent consent)
    {
        Current.Consent = consent;
        Current.Log.Event("setConsentData", null, null, l =>
        {
            l["isUserSubjectToGDPR"] = consent.IsUserSubjectToGdpr;
            l["hasConsentForDataUsage"] = consent.HasConsentForDataUsage;
            l["hasConsentForAdsPersonalization"] = consent.HasConsentForAdsPersonalization;
            l["hasConsentForAdStorage"] = consent.HasConsentForAdStorage;
        });
    }

    public static void subscribeForDeepLink()
    {
        Current.Subscribed = true;
        Current.Log.Event("subscribeForDeepLink", null);
    }

    public static void logAdRevenue(AFAdRevenueData data, Dictionary<string, string>? additionalParameters)
    {
        Current.Log.Event("logAdRevenue", "af_ad_revenue", null, l =>
        {
            l["monetizationNetwork"] = data.MonetizationNetwork;
            l["mediationNetwork"] = data.MediationNetwork.ToString();
            l["currency"] = data.CurrencyIso4217Code;
            l["revenue"] = data.EventRevenue;
        });
    }

    public static void recordCrossPromoteImpression(string appId, string campaign, Dictionary<string, string> parameters) =>
        Current.Log.Event("recordCrossPromoteImpression", "af_cross_promotion_impression",
            parameters.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)), l =>
            {
                l["appId"] = appId;
                l["campaign"] = campaign;
            });

    public static void validateAndSendInAppPurchase(string publicKey, string signature, string purchaseData, string price, string currency,
        Dictionary<string, string>? additionalParameters, object? callbackObject) =>
        Current.Log.Event("validateAndSendInAppPurchase", "af_purchase", null, l =>
        {
            l["price"] = price;
            l["currency"] = currency;
        });

    /// <summary>For tests and tools: the SDK resolves a deep link (delivered on a later frame when subscribed).</summary>
    public static void PushDeepLink(DeepLinkStatus status, Dictionary<string, object?>? deepLink)
    {
        var state = Current;
        var args = new DeepLinkEventsArgs(status, deepLink);
        VendorAnswers.Later(1, () =>
        {
            if (state.Subscribed) state.DeepLink?.Invoke(null, args);
        }, "AppsFlyer");
    }

    private static string OrganicInstall()
    {
        bool first = !PreferenceStore.HasKey(LaunchedKey);
        if (first) PreferenceStore.SetInt(LaunchedKey, 1);
        var data = new JsonObject
        {
            ["af_status"] = "Organic",
            ["af_message"] = "organic install",
            ["install_time"] = "",
            ["is_first_launch"] = first,
        };
        return data.ToJsonString();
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

    private sealed class State
    {
        public State(Runtime runtime) => Runtime = runtime;

        public Runtime Runtime { get; }
        public readonly VendorEventLog Log = new(LogName);
        public bool Initialized, Started, Debug, Tcf, Subscribed, HasDevKey, ConversionSet;
        public string? ConversionAnswer;
        public int Delay = 2;
        public AppsFlyerConsent? Consent;
        public IAppsFlyerConversionData? Callbacks;
        public EventHandler<DeepLinkEventsArgs>? DeepLink;
    }
}
