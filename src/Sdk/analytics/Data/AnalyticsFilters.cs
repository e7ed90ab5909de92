/*
 * Holds the configuration that decides which analytics events go out. EventsFilter turns a list of
 * names into a block list, and AnalyticsFilter keeps one such filter per vendor in static fields,
 * shared by the whole process. The threshold overrides are a separate path: ForModule reads the
 * settings asset and returns a vendor's entry, whose lists are then read as sets for lookup. In
 * both paths null means nothing is configured, and callers have to allow for it.
 */
using System.Text;
using Engine.Data;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Core.Data;

namespace ZorvaneSDK.Module.Analytics.Data;

/// <summary>Blocks the names it was built with.</summary>
public sealed class EventsFilter : IEventFilter
{
    /// <summary>
    /// Names are compared ordinally and in full: blocking "iap_buy" stops neither "IAP_BUY" nor
    /// "iap_buy_ok".
    /// </summary>
    private readonly HashSet<string> _blockedEvents;

    /// <summary>
    /// A null list gives a filter that blocks nothing; null names are dropped and duplicates merge
    /// in the set.
    /// </summary>
    public EventsFilter(IEnumerable<string>? blockedEvents) =>
        _blockedEvents = new HashSet<string>((blockedEvents ?? Enumerable.Empty<string>()).Where(n => n is not null), StringComparer.Ordinal);

    public bool CanSendEvent(string eventName) => !_blockedEvents.Contains(eventName);

    public string[] GetBlockedEvents() => _blockedEvents.ToArray();
}

/// <summary>The per-vendor event filters that remote configuration pushes in; null lets everything through.</summary>
public static class AnalyticsFilter
{
    private static IEventFilter? s_wisp;
    private static IEventFilter? s_appMetrica;
    private static IEventFilter? s_gameAnalytics;
    private static IEventFilter? s_facebook;
    private static IEventFilter? s_firebase;
    private static IEventFilter? s_appsFlyer;

    public static IEventFilter? WispAnalyticsFilter
    {
        get => s_wisp;
        set => s_wisp = Logged(value, "WispAnalytics");
    }

    public static IEventFilter? AppMetricaAnalyticsFilter
    {
        get => s_appMetrica;
        set => s_appMetrica = Logged(value, "AppMetrica");
    }

    public static IEventFilter? GameAnalyticsFilter
    {
        get => s_gameAnalytics;
        set => s_gameAnalytics = Logged(value, "GameAnalytics");
    }

    public static IEventFilter? FacebookAnalyticsFilter
    {
        get => s_facebook;
        set => s_facebook = Logged(value, "Facebook");
    }

    public static IEventFilter? FirebaseAnalyticsFilter
    {
        get => s_firebase;
        set => s_firebase = Logged(value, "Firebase");
    }

    public static IEventFilter? AppsFlyerAnalyticsFilter
    {
        get => s_appsFlyer;
        set => s_appsFlyer = Logged(value, "AppsFlyer");
    }

    /// <summary>
    /// Writes the fields directly, since going through the setters would log an empty-filter
    /// warning for each vendor.
    /// </summary>
    internal static void Reset()
    {
        s_wisp = s_appMetrica = s_gameAnalytics = s_facebook = s_firebase = s_appsFlyer = null;
    }

    /// <summary>
    /// Gives the setter back what it should store, after logging it. Null is stored too, so
    /// assigning null removes the vendor's earlier filter. For Firebase with "a" and "b" blocked
    /// the line reads "Set filter for Firebase with events: a; b;".
    /// </summary>
    private static IEventFilter? Logged(IEventFilter? filter, string label)
    {
        if (filter is null)
        {
            Zorvane.Logger.LogWarning("Set empty filter for " + label + ", check for proper json format of filter");
            return null;
        }
        var line = new StringBuilder("Set filter for ").Append(label).Append(" with events:");
        foreach (string name in filter.GetBlockedEvents()) line.Append(' ').Append(name).Append(';');
        Zorvane.Logger.LogInfo(line.ToString());
        return filter;
    }
}

/// <summary>The vendors whose notification thresholds the override settings can replace.</summary>
[Flags]
public enum AnalyticsOverridableModule
{
    /// <summary>
    /// Each vendor is its own bit, so one value can name several: AppMetrica with Firebase is 1 | 4
    /// = 5.
    /// </summary>
    None = 0,
    AppMetrica = 1,
    AppsFlyer = 2,
    Firebase = 4,
    WispAnalytics = 8,
}

/// <summary>One vendor's replacement thresholds.</summary>
public sealed class AnalyticsEventsOverrideData
{
    public AnalyticsOverridableModule AnalyticsModule;
    public List<int> GameEventsOverride = new() { 5, 10, 15, 20 };
    public List<int> RewardedEventsOverride = new() { 5, 10 };
    public List<int> InterstitialEventsOverride = new() { 5, 10, 15 };

    /// <summary>
    /// Builds a new set at each read, so keep the result when looking up often. A null list gives
    /// an empty set, which matches no number.
    /// </summary>
    public HashSet<int> GameEventsOverrideHash => new(GameEventsOverride ?? new List<int>());
    public HashSet<int> RewardedEventsOverrideHash => new(RewardedEventsOverride ?? new List<int>());
    public HashSet<int> InterstitialEventsOverrideHash => new(InterstitialEventsOverride ?? new List<int>());
}

/// <summary>The events-override asset, loaded by its type name; may be absent.</summary>
public sealed class AnalyticsEventsOverrideSettings : SingletonScriptableObject<AnalyticsEventsOverrideSettings>
{
    /// <summary>
    /// The switch for ForModule: an entry in the list below is not returned by it unless the
    /// module's bit is set here.
    /// </summary>
    public AnalyticsOverridableModule ModulesToOverride;
    [SerializeField] private List<AnalyticsEventsOverrideData> _overridableModulesData = new();

    public List<AnalyticsEventsOverrideData> OverridableModulesData
    {
        get => _overridableModulesData ??= new();
        set => _overridableModulesData = value ?? new();
    }

    /// <summary>
    /// The first entry for the module wins and null entries are skipped. ModulesToOverride is not
    /// consulted here.
    /// </summary>
    public AnalyticsEventsOverrideData? GetOverrideSettings(AnalyticsOverridableModule module) =>
        OverridableModulesData.FirstOrDefault(d => d is not null && d.AnalyticsModule == module);

    /// <summary>The entry for <paramref name="module"/> when the asset exists and overrides every bit of it; else null.</summary>
    public static AnalyticsEventsOverrideData? ForModule(AnalyticsOverridableModule module)
    {
        // None has to be refused here, because (mask & 0) == 0 holds for any mask and would pass
        // the test below.
        if (module == AnalyticsOverridableModule.None || !DoesInstanceExist) return null;
        var settings = Instance;
        // With ModulesToOverride at 5, Firebase gives 5 & 4 = 4 and passes, while AppsFlyer gives
        // 5 & 2 = 0 and returns null.
        if ((settings.ModulesToOverride & module) != module) return null;
        return settings.GetOverrideSettings(module);
    }

    internal static void ResetForTests() => ResetCache();
}
