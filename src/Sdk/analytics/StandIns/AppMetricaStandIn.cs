/*
 * Connects AppMetrica to the analytics framework, with events written to AnalyticsRecording
 * instead of a vendor SDK. Configure adds an installer, which makes sure the settings are bound
 * and attaches a level adapter to the game service. The adapter builds a property map with the
 * level number and id, then hands it to its base class for reporting through the analytics
 * service. Events that reach the service are logged and recorded in SendEventToService.
 */
using System.Globalization;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Analytics.Data;
using ZorvaneSDK.Module.Analytics.Implementation;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Utilities;

namespace ZorvaneSDK.Module.AppMetrica;

public interface IAppMetricaAnalytics
{
}

/// <summary>
/// The AppMetrica service until its module lands: it starts at once and delivers to the recording log in
/// place of the vendor. Level reports reach it through its level adapter.
/// </summary>
public sealed class AppMetricaAnalyticsService : AbstractAnalyticsService, IAppMetricaAnalytics
{
    public const string Name = "AppMetrica";

    public override IEventFilter? EventFilter => AnalyticsFilter.AppMetricaAnalyticsFilter;

    public override string ServiceName => Name;

    /// <summary>
    /// Success is reported before this method returns, so subscribers must be attached before the
    /// call if they are to see it.
    /// </summary>
    public override void Initialize(bool isTrackingEnabled)
    {
        base.Initialize(isTrackingEnabled);
        Zorvane.Logger.LogInfo("Initialize AppMetrica");
        InvokeOnServiceInitialized(InitializationStatus.Success);
    }

    protected override void SendEventToService(string eventName, IDictionary<string, object?>? properties, bool force)
    {
        // Null and empty maps are logged alike, as no properties. The cast selects the map
        // overload of LogEvent, because a bare null does not say which overload is meant. The
        // recording below still receives the map exactly as it was passed.
        if (properties is { Count: > 0 }) Zorvane.Logger.LogEvent(ServiceName, eventName, JsonUtility.Serialize(properties));
        else Zorvane.Logger.LogEvent(ServiceName, eventName, (IDictionary<string, object?>?)null);
        AnalyticsRecording.Record(ServiceName, eventName, properties, force);
    }
}

/// <summary>AppMetrica's level adapter: every level's start and completion, with its number and id.</summary>
public sealed class AppMetricaAnalyticsGame : AbstractAnalyticsGame
{
    public const string LevelStart = "game_start_level";
    public const string LevelComplete = "game_complete_level";
    public const string LevelFail = "game_fail_level";
    public const string LevelNumberParameter = "level_number";
    public const string LevelIdParameter = "level_id";

    public AppMetricaAnalyticsGame(IAnalyticsGameService analyticsGameService, IAnalytics analytics)
        : base(analyticsGameService, analytics, AnalyticsOverridableModule.AppMetrica)
    {
    }

    protected override bool IgnoreLastNotifiedLevelCompleteValue => true;
    protected override bool IsSendFailedLevelEventsEnabled => true;
    protected override string LevelStartEventName => LevelStart;
    protected override string LevelCompleteEventName => LevelComplete;
    protected override string LevelFailEventName => LevelFail;
    protected override int NotifyEveryNEvent => 1;
    protected override int MaxNotifyLevel => int.MaxValue;

    /// <summary>
    /// The caller's map is never modified: Properties copies it into a new one, and the base class
    /// receives that copy.
    /// </summary>
    public override void NotifyLevelStart(int level, string levelId, IDictionary<string, object?>? data) =>
        base.NotifyLevelStart(level, levelId, Properties(level, levelId, data));

    public override void NotifyLevelCompleted(int level, string levelId, bool completed, IDictionary<string, object?>? data) =>
        base.NotifyLevelCompleted(level, levelId, completed, Properties(level, levelId, data));

    private static Dictionary<string, object?> Properties(int level, string levelId, IDictionary<string, object?>? data)
    {
        // The two level keys go in first, so they win over equal keys in data. Level 7 with a
        // blank id gives level_number 7 and level_id "7"; the invariant culture keeps that text
        // the same on every device.
        var properties = new Dictionary<string, object?>
        {
            [LevelNumberParameter] = level,
            [LevelIdParameter] = string.IsNullOrWhiteSpace(levelId) ? level.ToString(CultureInfo.InvariantCulture) : levelId,
        };
        if (data is null) return properties;
        foreach (var (key, value) in data)
        {
            // A clash is logged and the caller's value dropped, while the remaining keys are still
            // copied.
            if (properties.ContainsKey(key)) Zorvane.Logger.LogError("AppMetricaAnalyticsGame already contain key " + key);
            else properties[key] = value;
        }
        return properties;
    }
}

public sealed class AppMetricaInstaller : AbstractAnalyticsInstaller<AppMetricaSettings, AppMetricaAnalyticsService>
{
    public AppMetricaInstaller()
    {
        // Binds the global settings only if none are bound yet, so settings bound earlier stay in
        // force.
        if (ServiceLocator.Resolve<AppMetricaSettings>() is null)
            ServiceLocator.Bind<AppMetricaSettings>().FromInstance(Zorvane.Settings.AppMetricaSettings);
    }

    protected override void InstallAnalyticsGame(IAnalyticsGameService service)
    {
        if (Service is { } analytics) service.AddAnalyticsGame(new AppMetricaAnalyticsGame(service, analytics));
    }
}

public static class AppMetricaAnalyticsConfiguration
{
    public static void Configure() => Zorvane.ServiceLocator.AddInstaller(new AppMetricaInstaller());
}
