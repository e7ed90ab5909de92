using Engine.Core;
using Engine.Diagnostics;

/// <summary>
/// Routes progress keys from gameplay and the profile to the day's missions. It keeps no state of its own:
/// the missions live in the profile hub and are written with the profile.
/// </summary>
public class MissionManager : Component
{
    public const string BonusNotifyKey = "Bonus";

    public static MissionManager? Instance { get; private set; }

    protected override void OnCreated()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Adds <paramref name="amount"/> to the first unfinished mission with this key; the others get nothing.</summary>
    public void UpdateMissionProgress(string missionKey, int amount)
    {
        var manager = DataManager.Instance;
        if (manager == null)
        {
            Log.Warning($"MissionManager: no profile for progress \"{missionKey}\".");
            return;
        }
        // The record is read through the hub after loading: a copy taken before would miss the loaded list,
        // and the hub loads from its own memory when it has a record, never from an older save.
        if (manager.DailyMissions.ActiveMissions == null) manager.LoadMissions();
        var missions = manager.DailyMissions.ActiveMissions;
        if (missions == null) return;
        MissionData? mission = null;
        foreach (var m in missions)
        {
            if (m == null || m.IsCompleted || m.Key != missionKey) continue;
            mission = m;
            break;
        }
        if (mission == null) return;
        mission.CurrentProgress += amount;
        if (mission.CurrentProgress < mission.RequiredProgress) return;
        mission.CurrentProgress = mission.RequiredProgress;
        mission.IsCompleted = true;
        InAppNotifications.EnableNotify(Missions.NotificationsContainer, missionKey);
        if (missions.All(m => m == null || m.IsCompleted))
            InAppNotifications.EnableNotify(Missions.NotificationsContainer, BonusNotifyKey);
    }
}
