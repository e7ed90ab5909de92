/*
 * Carries level and screen reports from game code to the vendor adapters. CommonEvents finds the
 * service and forwards the call, AnalyticsGameService passes it to each adapter, and an adapter
 * built on AbstractAnalyticsGame decides whether it becomes an event sent through IAnalytics. The
 * last completed level is the state they share: the service owns and saves it, and the adapters
 * read it to skip levels already reported. ResolveDependencies has to run before the legacy switch
 * reflects the settings; until then it is false.
 */
using Engine.Data;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Analytics.Data;
using ZorvaneSDK.Module.Core.Abstraction;

namespace ZorvaneSDK.Module.Analytics.Implementation;

public static class CommonEventsConstants
{
    public const string ScreenShowEventName = "screen_show";
    public const string ScreenActionEventName = "screen_action";
    public const string ScreenParameter = "screen";
    public const string ActionParameter = "action";
    public const string LevelNumberParameter = "level_number";
}

/// <summary>
/// The game domain: level and screen reports go to every level adapter, then <see cref="OnAnyEventSent"/>
/// fires. Remembers the last completed level reported, so the newer event system reports each level once.
/// </summary>
public sealed class AnalyticsGameService : IAnalyticsGameService, IAnalyticsGame, IResolvable
{
    /// <summary>
    /// Storage key of the saved level. Changing it abandons the value saved on the device, so
    /// completions already reported could be sent again.
    /// </summary>
    public const string CurrentNotifiedLevelCompletePrefsKey = "CurrentNotifiedLevelCompleteKey";

    private readonly HashSet<IAnalyticsGame> _analyticsGame = new();
    /// <summary>
    /// A negative value means "not loaded yet"; the first read of LastNotifiedLevelCompleteValue
    /// replaces it with the saved one.
    /// </summary>
    private int _currentNotifiedLevelCompleteValue = -1;

    /// <summary>
    /// Fires once per report after the adapters have run, even when their thresholds kept all of
    /// them from sending.
    /// </summary>
    public event Action? OnAnyEventSent;

    public bool IsLegacyEventSystemEnabled { get; private set; }

    public IReadOnlyCollection<IAnalyticsGame> Adapters => _analyticsGame;

    public int LastNotifiedLevelCompleteValue
    {
        get
        {
            // With nothing saved the level becomes 0, so completing level 1 passes the adapters'
            // check (0 >= 1 is false).
            if (_currentNotifiedLevelCompleteValue < 0)
                _currentNotifiedLevelCompleteValue = PreferenceStore.GetInt(CurrentNotifiedLevelCompletePrefsKey, 0);
            return _currentNotifiedLevelCompleteValue;
        }
        set
        {
            // Spares a write to the preference store when the level is unchanged.
            if (value == _currentNotifiedLevelCompleteValue) return;
            _currentNotifiedLevelCompleteValue = value;
            PreferenceStore.SetInt(CurrentNotifiedLevelCompletePrefsKey, value);
        }
    }

    /// <summary>
    /// The first source with an answer wins: the manager settings, then AnalyticsSettings, then
    /// false. A false from the first is an answer too and ends the search.
    /// </summary>
    public void ResolveDependencies(IServiceLocator locator) =>
        IsLegacyEventSystemEnabled = locator.Resolve<IAnalyticsManagerSettings>()?.UseLegacyEventSystem
                                     ?? locator.Resolve<Core.Data.AnalyticsSettings>()?.UseLegacyEventSystem ?? false;

    public void AddAnalyticsGame(IAnalyticsGame analyticsGame)
    {
        // This class is itself an IAnalyticsGame, so without the service check it could be added
        // to its own set and would then call itself without end.
        if (analyticsGame is null or IAnalyticsGameService) return;
        // Add returns false for an adapter already held, so the array is thrown away only when the
        // set has really changed.
        if (_analyticsGame.Add(analyticsGame)) _walk = null;
    }

    // The adapters as they stood when a report began (an adapter added meanwhile hears the next); made again only
    // when one is added, so a report makes no copy.
    private IAnalyticsGame[]? _walk;
    private IAnalyticsGame[] Walk => _walk ??= _analyticsGame.ToArray();

    public void NotifyLevelStart(int level, string levelId, IDictionary<string, object?>? data)
    {
        foreach (var a in Walk) a.NotifyLevelStart(level, levelId, data);
        OnAnyEventSent?.Invoke();
    }

    public void NotifyLevelContinue(int level, string levelId, IDictionary<string, object?>? data)
    {
        foreach (var a in Walk) a.NotifyLevelContinue(level, levelId, data);
        OnAnyEventSent?.Invoke();
    }

    public void NotifyLevelCompleted(int level, string levelId, bool completed, IDictionary<string, object?>? data)
    {
        // The adapters compare against the previous completion, so the value moves only after them.
        foreach (var a in Walk) a.NotifyLevelCompleted(level, levelId, completed, data);
        // A failed attempt leaves the value alone. With 4 saved, completing level 5 passes the
        // adapters' check and then stores 5; completing it again finds 5 >= 5, and the newer event
        // system stays silent.
        if (completed) LastNotifiedLevelCompleteValue = level;
        OnAnyEventSent?.Invoke();
    }

    public void SendScreenShow(string screenName, int? levelNumber, IDictionary<string, object?>? data)
    {
        foreach (var a in Walk) a.SendScreenShow(screenName, levelNumber, data);
        OnAnyEventSent?.Invoke();
    }

    public void SendScreenAction(string screenName, string screenActionName, int? levelNumber, IDictionary<string, object?>? data)
    {
        foreach (var a in Walk) a.SendScreenAction(screenName, screenActionName, levelNumber, data);
        OnAnyEventSent?.Invoke();
    }
}

/// <summary>
/// The base of the level adapters: a level is reported when the vendor's thresholds take it, and (with the newer
/// event system) only when it is above the last completed level reported.
/// </summary>
public abstract class AbstractAnalyticsGame : IAnalyticsGame
{
    protected readonly IAnalyticsGameService analyticsGameService;
    protected readonly IAnalytics analytics;
    /// <summary>
    /// Null means no override, and the step and maximum apply. It is read once at construction, so
    /// later changes to the settings asset do not reach this adapter.
    /// </summary>
    private readonly HashSet<int>? _levelNotificationOverride;

    protected AbstractAnalyticsGame(IAnalyticsGameService analyticsGameService, IAnalytics analytics, AnalyticsOverridableModule module)
    {
        this.analyticsGameService = analyticsGameService;
        this.analytics = analytics;
        _levelNotificationOverride = AnalyticsEventsOverrideSettings.ForModule(module)?.GameEventsOverrideHash;
    }

    /// <summary>
    /// When true, the check against the last completed level is skipped and a replayed level is
    /// reported again.
    /// </summary>
    protected virtual bool IgnoreLastNotifiedLevelCompleteValue => analyticsGameService.IsLegacyEventSystemEnabled;
    protected abstract bool IsSendFailedLevelEventsEnabled { get; }
    protected abstract string LevelStartEventName { get; }
    protected abstract string LevelCompleteEventName { get; }
    protected abstract string LevelFailEventName { get; }
    /// <summary>
    /// Step between reported levels; 1 lets each level up to MaxNotifyLevel through.
    /// </summary>
    protected virtual int NotifyEveryNEvent => 1;
    protected abstract int MaxNotifyLevel { get; }

    /// <summary>
    /// Starts pass only the threshold check, so replaying a level reports its start again. The
    /// levelId is not added to the event; it gets there only if data holds it or a subclass adds
    /// it.
    /// </summary>
    public virtual void NotifyLevelStart(int level, string levelId, IDictionary<string, object?>? data)
    {
        if (!IsShouldNotify(level, MaxNotifyLevel)) return;
        analytics.SendEvent(GetLevelStartEventName(level), data, false);
    }

    public virtual void NotifyLevelCompleted(int level, string levelId, bool completed, IDictionary<string, object?>? data)
    {
        if (!IsShouldNotify(level, MaxNotifyLevel)) return;
        // Tested before the last completed level, so failures are dropped here for a vendor that
        // does not want them.
        if (!completed && !IsSendFailedLevelEventsEnabled) return;
        if (!IgnoreLastNotifiedLevelCompleteValue && analyticsGameService.LastNotifiedLevelCompleteValue >= level) return;
        analytics.SendEvent(GetLevelCompleteEventName(level, completed), data, false);
    }

    /// <summary>
    /// Does nothing here, like the two screen methods below; a vendor that wants these reports
    /// overrides them.
    /// </summary>
    public virtual void NotifyLevelContinue(int level, string levelId, IDictionary<string, object?>? data)
    {
    }

    public virtual void SendScreenShow(string screenName, int? levelNumber, IDictionary<string, object?>? data)
    {
    }

    public virtual void SendScreenAction(string screenName, string screenActionName, int? levelNumber, IDictionary<string, object?>? data)
    {
    }

    protected virtual string GetLevelStartEventName(int level) => LevelStartEventName;

    /// <summary>
    /// The failure name is used only where failure events are enabled. NotifyLevelCompleted has
    /// already returned for a failure when they are not, so the last fallback matters only to a
    /// subclass that calls this on its own.
    /// </summary>
    protected virtual string GetLevelCompleteEventName(int level, bool completed) =>
        completed ? LevelCompleteEventName : IsSendFailedLevelEventsEnabled ? LevelFailEventName : LevelCompleteEventName;

    /// <summary>
    /// An override set replaces both step and maximum: { 5, 10, 15, 20 } takes 20 even with a
    /// maximum of 10, and refuses 25. Without one, a step of 5 and a maximum of 20 take 10, refuse
    /// 12 for the step and refuse 25 for the maximum.
    /// </summary>
    protected bool IsShouldNotify(int value, int maxValue)
    {
        if (_levelNotificationOverride is not null) return _levelNotificationOverride.Contains(value);
        int every = NotifyEveryNEvent;
        // A step of 0 or less would divide by zero; such an adapter reports every level.
        return (every <= 0 || value % every == 0) && value <= maxValue;
    }
}

/// <summary>The game's entry to the level and screen reports; calls before analytics is installed do nothing.</summary>
public static class CommonEvents
{
    private static IAnalyticsGameService? s_service;

    // Kept once found; until then every call looks again.
    private static IAnalyticsGame? Service
    {
        get
        {
            s_service ??= Zorvane.ServiceLocator.Resolve<IAnalyticsGameService>();
            // The cast gives null for a service that does not implement IAnalyticsGame, and the
            // callers' null checks then turn the report into nothing.
            return s_service as IAnalyticsGame;
        }
    }

    public static void NotifyLevelStart(int level, string levelId, IDictionary<string, object?>? data = null) =>
        Service?.NotifyLevelStart(level, levelId, data);

    public static void NotifyLevelContinue(int level, string levelId, IDictionary<string, object?>? data = null) =>
        Service?.NotifyLevelContinue(level, levelId, data);

    public static void NotifyLevelCompleted(int level, string levelId, bool completed, IDictionary<string, object?>? data = null) =>
        Service?.NotifyLevelCompleted(level, levelId, completed, data);

    public static void SendScreenShow(string screenName, int? levelNumber = null, IDictionary<string, object?>? parameters = null) =>
        Service?.SendScreenShow(screenName, levelNumber, parameters);

    public static void SendScreenAction(string screenName, string screenAction, int? levelNumber = null, IDictionary<string, object?>? parameters = null) =>
        Service?.SendScreenAction(screenName, screenAction, levelNumber, parameters);

    /// <summary>
    /// Forgets the kept service, so the next report asks the locator again and can find a different
    /// one.
    /// </summary>
    internal static void Reset() => s_service = null;
}
