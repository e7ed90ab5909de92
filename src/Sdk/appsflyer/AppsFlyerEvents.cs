/*
 * Carries the attribution plugin's callbacks to the rest of the SDK. AppsFlyerListenerFactory
 * creates the scene component that receives them, and AppsFlyerEvents.SetAppsFlyerListener
 * attaches to the first listener it is given and republishes its events through static ones.
 * CombinedDeepLinkData keeps the latest deep link and conversion data; when a conversion result
 * has been handled and a deep link is present, the two are merged once and the waiting callbacks
 * run. This state is static, so it outlives scenes and lasts until the process ends.
 */
using System.Text;
using Engine.Core;
using Vendors.AppsFlyer;
using ZorvaneSDK.Utilities;

namespace ZorvaneSDK.Module.AppsFlyer;

public static class AppsFlyerConstants
{
    public const string ServiceName = "AppsFlyer";
    public const int MaxNotifyLevel = 20;
    public const int MaxInterstitialsCount = 15;
    public const int MaxRewardedVideosCount = 10;

    public const string PurchaseEventName = "af_purchase";
    public const string CrossPromoImpressionEventName = "af_cross_promotion_impression";
    public const string AdRewardEventName = "af_ad_reward";
    public const string AdInterstitialEventName = "af_ad_interstitial";

    public const string AdSetParameter = "af_adset";
    public const string AdParameter = "af_ad";
    public const string AdIdParameter = "af_ad_id";
    public const string CampaignParameter = "af_campaign";
    public const string SiteIdParameter = "af_siteid";
    public const string AppIdParameter = "af_appid";
}

public interface ICombinedDeepLinkData
{
    DeepLinkEventsArgs? DeepLink { get; }
    IDictionary<string, object?>? Conversion { get; }
    /// <summary>
    /// Null until the merge has run, which needs both a deep link and a handled conversion result.
    /// </summary>
    IDictionary<string, object?>? CombinedDeepLink { get; }
    /// <summary>
    /// Null means that no conversion data has been accepted yet; afterwards it is true or false.
    /// The same holds for IsNonOrganicInstall.
    /// </summary>
    bool? IsFirstLaunch { get; }
    bool? IsNonOrganicInstall { get; }
    /// <summary>
    /// Returns null for an unknown key, for a key whose value is null and before the merge, so null
    /// alone does not tell these apart.
    /// </summary>
    object? this[string key] { get; }
    object? GetDeepLinkValue(string key);
    object? GetConversionValue(string key);
}

/// <summary>The last deep link and the conversion data, merged: deep-link entries win unless empty.</summary>
public sealed class CombinedDeepLinkData : ICombinedDeepLinkData
{
    public const string AfStatusKey = "af_status";
    /// <summary>
    /// AppsFlyerConversionSource.HashOf also uses this key, to leave the flag out of its hash.
    /// </summary>
    public const string IsFirstLaunchKey = "is_first_launch";
    public const string NonOrganicValue = "Non-organic";

    /// <summary>
    /// Replaced by each deep-link callback, while CombinedDeepLink keeps the result of the single
    /// merge. After that merge the two may therefore describe different links.
    /// </summary>
    public DeepLinkEventsArgs? DeepLink { get; internal set; }
    public IDictionary<string, object?>? Conversion { get; private set; }
    public IDictionary<string, object?>? CombinedDeepLink { get; private set; }
    public bool? IsFirstLaunch { get; private set; }
    public bool? IsNonOrganicInstall { get; private set; }

    public object? this[string key] => CombinedDeepLink is { } c && key is not null && c.TryGetValue(key, out var v) ? v : null;

    public object? GetDeepLinkValue(string key) => DeepLink?.deepLink_ is { } d && key is not null && d.TryGetValue(key, out var v) ? v : null;

    public object? GetConversionValue(string key) => Conversion is { } c && key is not null && c.TryGetValue(key, out var v) ? v : null;

    internal void SetConversion(IDictionary<string, object?> conversion)
    {
        Conversion = conversion;
        // The flag may arrive as a boolean or as text: true, "true" and "True" give true, while a
        // missing key, null or text such as "1" gives false.
        IsFirstLaunch = conversion.TryGetValue(IsFirstLaunchKey, out var first) && first is not null &&
                        (first is bool b ? b : bool.TryParse(Convert.ToString(first, System.Globalization.CultureInfo.InvariantCulture), out bool parsed) && parsed);
        // The comparison is exact and case-sensitive, so "non-organic" or a missing status gives
        // false.
        IsNonOrganicInstall = conversion.TryGetValue(AfStatusKey, out var status) && status is string s && s == NonOrganicValue;
    }

    internal void Combine()
    {
        // Either side may be missing: no deep link counts as an empty map, and a null Conversion,
        // as after a failed conversion request, leaves the deep link's entries alone.
        var deepLink = DeepLink?.deepLink_ ?? new Dictionary<string, object?>();
        var combined = new Dictionary<string, object?>(Math.Max(deepLink.Count, Conversion?.Count ?? 0));
        foreach (var (key, value) in deepLink) combined[key] = value;
        if (Conversion is not null)
        {
            foreach (var (key, value) in Conversion)
            {
                // Fills gaps only. A deep link with campaign = "" and media = "x", merged with a
                // conversion of campaign = "spring", media = "y" and site = "z", gives "spring",
                // "x" and "z". A null value counts as empty, because Convert.ToString turns a null
                // object into an empty string.
                if (!combined.TryGetValue(key, out var current) || string.IsNullOrEmpty(Convert.ToString(current, System.Globalization.CultureInfo.InvariantCulture)))
                    combined[key] = value;
            }
        }
        // Published only once it is full, so a reader does not meet a half-merged map. Both source
        // maps stay unchanged.
        CombinedDeepLink = combined;
    }

    public override string ToString()
    {
        var b = new StringBuilder();
        // A flag that is still null appends nothing, so the line then ends after the colon and
        // space.
        b.Append("IsFirstLaunch: ").Append(IsFirstLaunch).Append('\n');
        b.Append("IsNonOrganicInstall: ").Append(IsNonOrganicInstall).Append('\n');
        if (CombinedDeepLink is { Count: > 0 } combined) b.Append("CombinedDeepLink: ").Append(JsonUtility.Serialize(combined));
        return b.ToString();
    }
}

/// <summary>The attribution plugin's callbacks for the rest of the SDK, and the combined deep link.</summary>
public static class AppsFlyerEvents
{
    /// <summary>
    /// Set once by SetAppsFlyerListener; a value here makes it ignore later listeners.
    /// </summary>
    private static IAppsFlyerListener? s_appsFlyerListener;
    private static CombinedDeepLinkData s_combinedDeepLinkData = new();
    /// <summary>
    /// Turns true at the first merge and stays so until ResetForTests, which is what limits the
    /// merge to one.
    /// </summary>
    private static bool s_isCombinedDeepLinkReady;
    /// <summary>
    /// Worked out anew for each handled conversion result: true when no deep link had arrived by
    /// then. False also covers the time before the first result, when callbacks may still wait.
    /// </summary>
    private static bool s_isDeepLinkNotReceived;

    /// <summary>
    /// One-shot, like SdkStartCalled: raising it empties the handler list, so a handler added
    /// afterwards waits for another raise.
    /// </summary>
    public static event Action? SdkInitCalled;
    public static event Action? SdkStartCalled;
    public static event Action<string>? InviteLinkGenerated;
    public static event Action<string>? InviteLinkGeneratedFailure;
    public static event Action<string>? CrossPromoLinkGenerated;
    public static event Action<IDictionary<string, object?>>? ConversionDataSuccess;
    public static event Action<string>? ConversionDataFail;
    public static event Action<DeepLinkEventsArgs>? DeepLinkReceived;
    public static event Action<ICombinedDeepLinkData>? CombinedDeepLinkReady;

    public static ICombinedDeepLinkData CombinedData => s_combinedDeepLinkData;
    public static bool IsCombinedDeepLinkReady => s_isCombinedDeepLinkReady;

    /// <summary>
    /// Static state would carry over from one test to the next, so the subscriber lists are emptied
    /// along with the data and the flags.
    /// </summary>
    internal static void ResetForTests()
    {
        s_appsFlyerListener = null;
        s_combinedDeepLinkData = new CombinedDeepLinkData();
        s_isCombinedDeepLinkReady = false;
        s_isDeepLinkNotReceived = false;
        SdkInitCalled = SdkStartCalled = null;
        InviteLinkGenerated = InviteLinkGeneratedFailure = CrossPromoLinkGenerated = ConversionDataFail = null;
        ConversionDataSuccess = null;
        DeepLinkReceived = null;
        CombinedDeepLinkReady = null;
    }

    public static void SetAppsFlyerListener(IAppsFlyerListener? listener)
    {
        // Reached when the listener factory returned nothing. An earlier listener, if there is
        // one, stays attached.
        if (listener is null)
        {
            Zorvane.Logger.LogError("AppsFlyerEvents: AppsFlyerListener cannot be null");
            return;
        }
        // The first listener wins. Attaching the same one again would deliver each of its
        // callbacks twice.
        if (s_appsFlyerListener is not null)
        {
            Zorvane.Logger.LogWarning("AppsFlyerEvents: AppsFlyerListener is already set. Setting ignored");
            return;
        }
        s_appsFlyerListener = listener;
        listener.InviteLinkGenerated += OnInviteLinkGenerated;
        listener.InviteLinkGeneratedFailure += OnInviteLinkGeneratedFailure;
        listener.ConversionDataSuccess += OnConversionDataSuccess;
        listener.ConversionDataFail += OnConversionDataFail;
        listener.CrossPromoLinkGenerated += OnCrossPromoLinkGenerated;
        listener.DeepLinkReceived += OnDeepLinkReceived;
    }

    internal static void RaiseSdkInitCalled()
    {
        // The list is copied and emptied before the call, so each handler runs at most once per
        // subscription, and one that subscribes again while running is kept for the next raise.
        var handlers = SdkInitCalled;
        SdkInitCalled = null;
        handlers?.Invoke();
    }

    internal static void RaiseSdkStartCalled()
    {
        var handlers = SdkStartCalled;
        SdkStartCalled = null;
        handlers?.Invoke();
    }

    /// <summary>Called at once when the combined data is ready; never once the conversion step found no deep link.</summary>
    public static void RegisterCombinedDeepLinkDataCallback(Action<ICombinedDeepLinkData> callback)
    {
        if (callback is null) return;
        // When the data is ready, the callback runs inside this call, before it returns. Otherwise
        // it waits for SendCombinedDeepLinkReceived, which runs or drops it.
        if (s_isCombinedDeepLinkReady) callback(s_combinedDeepLinkData);
        else if (!s_isDeepLinkNotReceived) CombinedDeepLinkReady += callback;
    }

    private static void OnInviteLinkGenerated(string link)
    {
        // A blank link is only logged, so subscribers can count on receiving text that is not
        // blank.
        if (string.IsNullOrWhiteSpace(link))
        {
            Zorvane.Logger.LogWarning("AppsFlyerEvents: Empty Invite link generated: " + link);
            return;
        }
        Zorvane.Logger.LogInfo("AppsFlyerEvents: Invite link generated: " + link);
        InviteLinkGenerated?.Invoke(link);
    }

    private static void OnInviteLinkGeneratedFailure(string error)
    {
        Zorvane.Logger.LogInfo("AppsFlyerEvents: Invite link generation failed: " + error);
        InviteLinkGeneratedFailure?.Invoke(error);
    }

    private static void OnCrossPromoLinkGenerated(string link)
    {
        // As with invite links, a blank result is logged and goes no further.
        if (string.IsNullOrWhiteSpace(link))
        {
            Zorvane.Logger.LogWarning("AppsFlyerEvents: Empty CrossPromo link generated: " + link);
            return;
        }
        Zorvane.Logger.LogInfo("AppsFlyerEvents: CrossPromo link generated: " + link);
        CrossPromoLinkGenerated?.Invoke(link);
    }

    private static void OnDeepLinkReceived(DeepLinkEventsArgs args)
    {
        // Stored before the event is raised, so a handler reading CombinedData finds this link. It
        // is stored whatever its status, and the merge checks only that it is not null.
        s_combinedDeepLinkData.DeepLink = args;
        Zorvane.Logger.LogInfo(args.status_ switch
        {
            DeepLinkStatus.FOUND => "AppsFlyerEvents: Deep link received",
            DeepLinkStatus.NOT_FOUND => "AppsFlyerEvents: Deep link not found",
            _ => "AppsFlyerEvents: Deep link error",
        });
        DeepLinkReceived?.Invoke(args);
    }

    private static void OnConversionDataSuccess(string conversionData)
    {
        // With no subscriber, or with blank text, the method returns here: nothing is parsed and
        // the merge step is not reached. AppsFlyerConversionSource subscribes in its constructor.
        if (ConversionDataSuccess is null || string.IsNullOrWhiteSpace(conversionData)) return;
        try
        {
            // Only a JSON object with at least one entry is accepted. An array or an empty object
            // skips the block without a log entry, and the merge step still runs.
            if (JsonUtility.Deserialize(conversionData) is Dictionary<string, object?> { Count: > 0 } data)
            {
                Zorvane.Logger.LogInfo("AppsFlyerEvents: ConversionDataSuccess");
                // Set before the event is raised, so subscribers already see the new IsFirstLaunch
                // and IsNonOrganicInstall.
                s_combinedDeepLinkData.SetConversion(data);
                ConversionDataSuccess?.Invoke(data);
            }
        }
        catch (Exception e)
        {
            // The try block covers the subscribers as well as the parsing, so an exception from
            // either is logged here and does not hold back the merge step.
            Zorvane.Logger.LogError("AppsFlyerEvents: Error while parsing ConversionData! " + string.Format("ConversionData: {0}; Exception: {1}", conversionData, e));
        }
        SendCombinedDeepLinkReceived();
    }

    private static void OnConversionDataFail(string error)
    {
        Zorvane.Logger.LogInfo("AppsFlyerEvents: Conversion data error: " + error);
        ConversionDataFail?.Invoke(error);
        // A failure also completes the conversion step, so a deep link that has arrived is still
        // delivered, merged with whatever Conversion holds.
        SendCombinedDeepLinkReceived();
    }

    private static void SendCombinedDeepLinkReceived()
    {
        s_isDeepLinkNotReceived = s_combinedDeepLinkData.DeepLink is null;
        if (!s_isDeepLinkNotReceived && !s_isCombinedDeepLinkReady)
        {
            // Set before the callbacks run, so one that registers another callback has it called
            // at once rather than added to a list that is about to be emptied. The merge also
            // precedes them, so they find CombinedDeepLink filled.
            s_isCombinedDeepLinkReady = true;
            s_combinedDeepLinkData.Combine();
            CombinedDeepLinkReady?.Invoke(s_combinedDeepLinkData);
        }
        // Emptied in either case: after a merge the waiting callbacks have had their call, and
        // without a deep link they are dropped.
        CombinedDeepLinkReady = null;
    }
}

public interface IAppsFlyerListener
{
    event Action<string>? InviteLinkGenerated;
    event Action<string>? InviteLinkGeneratedFailure;
    event Action<string>? CrossPromoLinkGenerated;
    /// <summary>
    /// Carries the raw JSON text; AppsFlyerEvents parses it and raises its own event with a map.
    /// </summary>
    event Action<string>? ConversionDataSuccess;
    event Action<string>? ConversionDataFail;
    event Action<DeepLinkEventsArgs>? DeepLinkReceived;
    /// <summary>The component itself; null once destroyed.</summary>
    Component? Component { get; }
}

public interface IAppsFlyerListenerFactory
{
    /// <summary>
    /// A null result is tolerated: PreInitialize logs it and initialises the SDK without a
    /// listener.
    /// </summary>
    IAppsFlyerListener? CreateListener();
}

/// <summary>Receives the plugin's callbacks (on the main thread) and passes them on as events.</summary>
public sealed class AppsFlyerListener : Component, IAppsFlyerListener, IAppsFlyerConversionData
{
    /// <summary>
    /// The component may be destroyed before its first frame, so this records whether there is a
    /// subscription to remove.
    /// </summary>
    private bool _subscribed;

    public event Action<string>? InviteLinkGenerated;
    public event Action<string>? InviteLinkGeneratedFailure;
    public event Action<string>? CrossPromoLinkGenerated;
    public event Action<string>? ConversionDataSuccess;
    public event Action<string>? ConversionDataFail;
    public event Action<DeepLinkEventsArgs>? DeepLinkReceived;

    /// <summary>
    /// Callers that ask for the component each time, as AppsFlyerAnalyticsService.Initialize does,
    /// get null rather than a destroyed object.
    /// </summary>
    public Component? Component => IsDestroyed ? null : this;

    protected override void OnFirstFrame()
    {
        // Deep links come from a static SDK event, unlike conversion results, which arrive through
        // the interface passed to initSDK.
        AppsFlyerSdk.OnDeepLinkReceived += OnDeepLink;
        _subscribed = true;
    }

    private void OnDeepLink(object? sender, DeepLinkEventsArgs args) => DeepLinkReceived?.Invoke(args);

    public void onConversionDataSuccess(string conversionData) => ConversionDataSuccess?.Invoke(conversionData);
    public void onConversionDataFail(string error) => ConversionDataFail?.Invoke(error);
    /// <summary>
    /// Opening attribution is ignored here; deep links reach subscribers through OnDeepLink.
    /// </summary>
    public void onAppOpenAttribution(string attributionData) { }
    public void onAppOpenAttributionFailure(string error) { }
    public void onInviteLinkGenerated(string link) => InviteLinkGenerated?.Invoke(link);
    public void onInviteLinkGeneratedFailure(string error) => InviteLinkGeneratedFailure?.Invoke(error);
    public void onOpenStoreLinkGenerated(string link) => CrossPromoLinkGenerated?.Invoke(link);
    /// <summary>
    /// Validation results are only logged; no event carries them further.
    /// </summary>
    public void didFinishValidateReceipt(string result) => Zorvane.Logger.LogInfo("AppsFlyer: Receipt validation result: " + result);
    public void didFinishValidateReceiptWithError(string error) => Zorvane.Logger.LogInfo("AppsFlyer: Receipt validation failed: " + error);

    protected override void OnDestroyed()
    {
        // The static SDK event would otherwise keep this destroyed component alive and go on
        // calling it.
        if (_subscribed) AppsFlyerSdk.OnDeepLinkReceived -= OnDeepLink;
        // Emptying the lists also releases the handlers that AppsFlyerEvents and the analytics
        // service attached, neither of which detaches itself.
        InviteLinkGenerated = InviteLinkGeneratedFailure = CrossPromoLinkGenerated = ConversionDataSuccess = ConversionDataFail = null;
        DeepLinkReceived = null;
    }
}

/// <summary>Makes the "AppsFlyerListener" object, kept across scene loads.</summary>
public sealed class AppsFlyerListenerFactory : IAppsFlyerListenerFactory
{
    public const string ObjectName = "AppsFlyerListener";

    public IAppsFlyerListener? CreateListener()
    {
        // Each call makes a new object, so the caller should keep the result. The object has to
        // survive scene loads because the SDK goes on calling the component attached to it.
        var obj = new SceneObject(ObjectName);
        obj.KeepAcrossLoads();
        return obj.AddComponent<AppsFlyerListener>();
    }
}
