using System.Globalization;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Physics;
using ZorvaneSDK;
using ZorvaneSDK.Module.Analytics.Implementation;

/// <summary>
/// Reports the race to analytics: its start and completion through the common level events, and each fall of
/// the player's skater as "player_fall".
/// </summary>
public class LevelAnalytics : Component
{
    public const string PlayerFallEvent = "player_fall";
    public const string NoObject = "NULL";

    private LevelManager? _manager;
    private KinematicSkater? _player;

    protected override void OnFirstFrame()
    {
        _manager = LevelManager.Instance;
        if (_manager == null)
        {
            Log.Warning("LevelAnalytics: no level manager; the level is not reported.");
            return;
        }
        _manager.LevelStartEvent.AddListener(OnLevelStart);
        _manager.LevelEndEvent.AddListener(OnLevelEnd);
        _player = _manager.GetPlayer?.Movement;
        if (_player != null) _player.FallInfoEvent.AddListener(OnPlayerFall);
    }

    protected override void OnDestroyed()
    {
        if (_manager != null)
        {
            _manager.LevelStartEvent.RemoveListener(OnLevelStart);
            _manager.LevelEndEvent.RemoveListener(OnLevelEnd);
        }
        if (_player != null) _player.FallInfoEvent.RemoveListener(OnPlayerFall);
    }

    private string SceneName => _manager?.LevelInfo?.SceneName ?? "";

    // Read when the event fires: the played-levels counter rises only when the next level loads.
    private static int Level => LevelLoader.PlayedLevelsCount + 1;

    private void OnLevelStart()
    {
        int level = Level;
        if (Zorvane.IsInitialized) CommonEvents.NotifyLevelStart(level, SceneName, null);
        Log.Info(CultureInfo.InvariantCulture, $"LevelStart={level}");
    }

    private void OnLevelEnd()
    {
        int level = Level;
        if (Zorvane.IsInitialized) CommonEvents.NotifyLevelCompleted(level, SceneName, true, null);
        Log.Info(CultureInfo.InvariantCulture, $"LevelEnd={level}");
    }

    // One map for every fall: the services copy what they are given before it goes anywhere.
    private readonly Dictionary<string, object?> _fall = new(3);

    private void OnPlayerFall(KinematicSkater.FallInfo fall)
    {
        var info = _manager?.LevelInfo;
        if (info == null || !SimpleAnalyticsEvent.CanSend) return;
        _fall.Clear();
        _fall["level_name"] = info.Name;
        _fall["cause"] = fall.Cause;
        _fall["object"] = ObjectName(fall.OtherCollider);
        SimpleAnalyticsEvent.SendEventAM(PlayerFallEvent, _fall, true);
        _fall.Clear();
    }

    /// <summary>The uid of the collider's id component when it has a non-empty one, else its object's name; "NULL" without a collider.</summary>
    public static string ObjectName(Collider? collider)
    {
        if (collider == null) return NoObject;
        if (collider.GetComponent<IUniqueID>() is { } id && !string.IsNullOrEmpty(id.GetUID())) return id.GetUID();
        return collider.SceneObject.Name;
    }
}
