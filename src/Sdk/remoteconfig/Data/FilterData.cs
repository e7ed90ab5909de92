/*
 * Carries the analytics event filters that remote configuration delivers as JSON text, and the
 * user's A/B tests. FilterData holds one raw text per analytics service, EventConfig is the shape
 * of such a text, and EventFilter wraps an EventConfig to decide whether an event may be sent.
 * AbTestData stands apart from that path: it is filled through SetAbTestData, which either
 * replaces the whole list and notifies or leaves the earlier tests in place.
 */
using System.Text;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.RemoteConfig.Implementation;

namespace ZorvaneSDK.Module.RemoteConfig.Data;

/// <summary>One JSON event filter per analytics service, {"BlockedEvents":[...]}.</summary>
[RemoteConfigData(false)]
public sealed class FilterData : AbstractRemoteData<FilterData>
{
    public const string AppMetricaKey = "AMEventsFilter";
    public const string AppsFlyerKey = "AFEventsFilter";
    public const string FirebaseKey = "FBSEventsFilter";
    public const string WispKey = "WispEventsFilter";

    /// <summary>One empty name: blocks nothing that has a name.</summary>
    public const string DefaultValue = "{\"BlockedEvents\":[\"\"]}";

    public static readonly string[] WispDefaultBlockedEvents =
    {
        "ad_banner_request", "ad_inter_request", "ad_inter_response", "ad_inter_try_show", "ad_inter_needed", "ad_reward_request",
        "ad_reward_response", "ad_reward_try_show", "custom_ad_banner_request", "custom_ad_banner_response", "custom_ad_reward_request",
        "custom_ad_reward_response", "custom_ad_inter_request", "custom_ad_inter_response", "screen_show", "screen_action", "cmp_choice",
        "anr_detected", "anr_false_positive_detected", "remote_config_request", "remote_config_response", "remote_config_response_error",
        "remote_config_update",
    };

    /// <summary>
    /// Static fields initialise in textual order, so this must stay below WispDefaultBlockedEvents;
    /// above it, Select would get null and the type would fail to load. Names are not JSON-escaped,
    /// so none may contain a quote or backslash.
    /// </summary>
    public static readonly string WispDefaultFilter =
        "{\"BlockedEvents\":[" + string.Join(",", WispDefaultBlockedEvents.Select(e => "\"" + e + "\"")) + "]}";

    [RemoteKeyOverride(AppMetricaKey)] public string AppMetricaAnalyticsFilter = DefaultValue;
    [RemoteKeyOverride(AppsFlyerKey)] public string AppsFlyerAnalyticsFilter = DefaultValue;
    [RemoteKeyOverride(FirebaseKey)] public string FirebaseAnalyticsFilter = DefaultValue;
    [RemoteKeyOverride(WispKey)] public string WispAnalyticsFilter = WispDefaultFilter;
}

/// <summary>A filter text as read: the blocked names.</summary>
public sealed class EventConfig
{
    /// <summary>
    /// Built from BlockedEvents at the first lookup and then kept, so the array must be filled in
    /// before IsEventBlocked is first called.
    /// </summary>
    private HashSet<string>? _blocked;

    public string[]? BlockedEvents { get; set; } = Array.Empty<string>();

    public bool IsEventBlocked(string eventName)
    {
        if (BlockedEvents is null) return false;
        // Null names are dropped and matching is case-sensitive: blocking "screen_show" still lets
        // "Screen_Show" through.
        _blocked ??= new HashSet<string>(BlockedEvents.Where(n => n is not null), StringComparer.Ordinal);
        return eventName is not null && _blocked.Contains(eventName);
    }
}

/// <summary>One service's filter from remote configuration.</summary>
public sealed class EventFilter : IEventFilter
{
    private readonly EventConfig? _config;

    public EventFilter(EventConfig? config)
    {
        _config = config;
        if (config is null) Zorvane.Logger.LogError("Events config is null. You should not create empty filter");
    }

    public bool CanSendEvent(string eventName) => _config is null || !_config.IsEventBlocked(eventName);

    public string[] GetBlockedEvents() => _config?.BlockedEvents ?? Array.Empty<string>();

    public override string ToString()
    {
        // Each name gets a leading space and a closing semicolon, so "a" and "b" give " a; b;".
        var b = new StringBuilder();
        foreach (string name in GetBlockedEvents()) b.Append(' ').Append(name).Append(';');
        return b.ToString();
    }
}

public readonly record struct ABTest(string Name, string Group);

/// <summary>The user's active A/B tests, as the backend's reader found them.</summary>
[RemoteConfigData(false)]
public sealed class AbTestData : AbstractRemoteData<AbTestData>
{
    // An array: never written from remote values.
    public ABTest[] ABTests = Array.Empty<ABTest>();

    public int ActiveABTestsCount => ABTests?.Length ?? 0;

    public bool ActiveABTestsExist => ActiveABTestsCount > 0;

    /// <summary>Replaces the tests and notifies; a list where any test lacks a name or group is ignored whole.</summary>
    public void SetAbTestData(IEnumerable<ABTest>? tests)
    {
        // A null argument becomes an empty list, which passes the check below and clears the
        // tests. By contrast, ("x","A") with ("y","") changes nothing and sends no notice.
        var list = tests?.ToArray() ?? Array.Empty<ABTest>();
        if (list.Any(t => string.IsNullOrEmpty(t.Name) || string.IsNullOrEmpty(t.Group))) return;
        ABTests = list;
        UpdateNotify();
    }
}
