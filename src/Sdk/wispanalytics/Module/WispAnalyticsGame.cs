/*
 * Reports level progress and screen activity to the analytics service. Level starts and
 * completions are put into a property map by Fill and handed to the base class, which is
 * configured by the overridden properties. Level continues and screen events bypass the base and
 * are sent directly. Maps for starts and completions are borrowed from EventMaps when the service
 * allows it, and go back once the base call ends.
 */
using System.Globalization;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Analytics.Data;
using ZorvaneSDK.Module.Analytics.Implementation;
using ZorvaneSDK.Utilities;

namespace ZorvaneSDK.Module.WispAnalytics;

/// <summary>Levels and screens: every level's start, continue, completion and failure, and screen reports.</summary>
public sealed class WispAnalyticsGame : AbstractAnalyticsGame
{
    /// <summary>
    /// Matched by exact case, so "Game" would not count as "game".
    /// </summary>
    private static readonly string[] ScreensThatNeedALevel = { "game", "win", "lose" };

    public WispAnalyticsGame(IAnalyticsGameService analyticsGameService, IAnalytics analytics)
        : base(analyticsGameService, analytics, AnalyticsOverridableModule.WispAnalytics)
    {
    }

    protected override bool IgnoreLastNotifiedLevelCompleteValue => true;
    protected override bool IsSendFailedLevelEventsEnabled => true;
    /// <summary>
    /// The base takes its level event names from these overrides; the continue event has none
    /// because NotifyLevelContinue sends it itself.
    /// </summary>
    protected override string LevelStartEventName => WispAnalyticsConstants.EventName.LevelStart;
    protected override string LevelCompleteEventName => WispAnalyticsConstants.EventName.LevelFinish;
    protected override string LevelFailEventName => WispAnalyticsConstants.EventName.LevelFail;
    /// <summary>
    /// An interval of one, with int.MaxValue as the top level below, leaves no level skipped or cut
    /// off.
    /// </summary>
    protected override int NotifyEveryNEvent => 1;
    protected override int MaxNotifyLevel => int.MaxValue;

    public override void NotifyLevelStart(int level, string levelId, IDictionary<string, object?>? data)
    {
        // A map can be reused only if nothing keeps it after the call; otherwise a later event
        // would alter one still in use, so a new map is made.
        bool kept = AbstractAnalyticsService.LeavesMapsGiven(analytics);
        var properties = Fill(kept ? EventMaps.Take() : new Dictionary<string, object?>(), level, levelId, data);
        // The finally returns a borrowed map even when the base throws. Nothing may touch the map
        // after that.
        try { base.NotifyLevelStart(level, levelId, properties); }
        finally { if (kept) EventMaps.Give(properties); }
    }

    /// <summary>
    /// Borrows and returns its map as NotifyLevelStart does; the completed flag goes to the base as
    /// an argument and is not added to the map here.
    /// </summary>
    public override void NotifyLevelCompleted(int level, string levelId, bool completed, IDictionary<string, object?>? data)
    {
        bool kept = AbstractAnalyticsService.LeavesMapsGiven(analytics);
        var properties = Fill(kept ? EventMaps.Take() : new Dictionary<string, object?>(), level, levelId, data);
        try { base.NotifyLevelCompleted(level, levelId, completed, properties); }
        finally { if (kept) EventMaps.Give(properties); }
    }

    /// <summary>
    /// Uses a new map from LevelProperties, so there is nothing to give back.
    /// </summary>
    public override void NotifyLevelContinue(int level, string levelId, IDictionary<string, object?>? data) =>
        analytics.SendEvent(WispAnalyticsConstants.EventName.LevelContinue, LevelProperties(level, levelId, data), false);

    public override void SendScreenShow(string screenName, int? levelNumber, IDictionary<string, object?>? data)
    {
        // Only warns: the event is still sent without a level.
        WarnWithoutLevel(nameof(SendScreenShow), screenName, levelNumber);
        var properties = new Dictionary<string, object?> { [CommonEventsConstants.ScreenParameter] = screenName };
        // The screen name is set first and not overwritten, so the caller's data cannot replace
        // it.
        SysUtility.Add(properties, data, overwrite: false);
        // Assigned after the data, so the argument wins: data saying 3 with an argument of 5 sends
        // 5. With no argument, the caller's entry stays.
        if (levelNumber is { } level) properties[CommonEventsConstants.LevelNumberParameter] = level;
        analytics.SendEvent(CommonEventsConstants.ScreenShowEventName, properties, false);
    }

    public override void SendScreenAction(string screenName, string screenActionName, int? levelNumber, IDictionary<string, object?>? data)
    {
        WarnWithoutLevel(nameof(SendScreenAction), screenName, levelNumber);
        var properties = new Dictionary<string, object?>
        {
            [CommonEventsConstants.ScreenParameter] = screenName,
            [CommonEventsConstants.ActionParameter] = screenActionName,
        };
        // Both the screen and the action are already set and therefore win over the same keys in
        // the data.
        SysUtility.Add(properties, data, overwrite: false);
        if (levelNumber is { } level) properties[CommonEventsConstants.LevelNumberParameter] = level;
        analytics.SendEvent(CommonEventsConstants.ScreenActionEventName, properties, false);
    }

    /// <summary>"level_number" and "level_id" (the level's number when the id is blank), then the caller's entries;
    /// a caller's key that is already there is dropped with an error.</summary>
    public static Dictionary<string, object?> LevelProperties(int level, string levelId, IDictionary<string, object?>? data) =>
        Fill(new Dictionary<string, object?>(), level, levelId, data);

    /// <summary>
    /// Fills and returns the given map, which must come in empty, as leftover entries would
    /// displace the caller's. Level 7 with a blank id and data of level_id "x" and coins 3 gives
    /// level_number 7, level_id from the 7, and coins 3, with one error logged for the dropped "x".
    /// </summary>
    private static Dictionary<string, object?> Fill(Dictionary<string, object?> properties, int level, string levelId, IDictionary<string, object?>? data)
    {
        properties[WispAnalyticsConstants.ParameterName.LevelNumber] = EventMaps.Boxed(level);
        properties[WispAnalyticsConstants.ParameterName.LevelId] = string.IsNullOrWhiteSpace(levelId) ? EventMaps.Text(level) : levelId;
        if (data is null) return properties;
        foreach (var (key, value) in data)
        {
            // A clash is logged and skipped, and the remaining entries are still copied.
            if (properties.ContainsKey(key)) Zorvane.Logger.LogError("WispAnalyticsGame already contain key " + key);
            else properties[key] = value;
        }
        return properties;
    }

    private static void WarnWithoutLevel(string method, string screenName, int? levelNumber)
    {
        // Silent when a level was given or the screen is not in the list.
        if (levelNumber is not null || !ScreensThatNeedALevel.Contains(screenName, StringComparer.Ordinal)) return;
        Zorvane.Logger.LogWarning(method + ": Please pass level argument for " + screenName + " screen!");
    }
}
