/*
 * Applies progress reported under a mission key to the day's missions, which the DataManager
 * holds. A change stays in memory until the DataManager next saves, and badges are raised only
 * when a mission completes.
 */
using Engine.Core;
using Engine.Diagnostics;

/// <summary>Routes progress keys from gameplay and the profile to the day's missions.</summary>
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

    /// <summary>Adds <paramref name="amount"/> to the first unfinished mission with this key.</summary>
    public void UpdateMissionProgress(string missionKey, int amount)
    {
        var manager = DataManager.Instance;
        if (manager == null)
        {
            Log.Warning($"MissionManager: no profile for progress \"{missionKey}\".");
            return;
        }
        // DailyMissions returns a reference to the live record, so it is read again after
        // LoadMissions has filled it.
        if (manager.DailyMissions.ActiveMissions == null) manager.LoadMissions();
        var missions = manager.DailyMissions.ActiveMissions;
        var mission = missions?.FirstOrDefault(m => m != null && m.Key == missionKey && !m.IsCompleted);
        if (mission == null) return;
        mission.CurrentProgress += amount;
        if (mission.CurrentProgress < mission.RequiredProgress) return;
        // Surplus is cut, not passed on: 8 of 10 plus 5 gives 13, stored as 10.
        mission.CurrentProgress = mission.RequiredProgress;
        mission.IsCompleted = true;
        InAppNotifications.EnableNotify(Missions.NotificationsContainer, missionKey);
        // Reached only by the call that completes a mission, since the search skips completed
        // ones.
        if (missions!.All(m => m == null || m.IsCompleted))
            InAppNotifications.EnableNotify(Missions.NotificationsContainer, BonusNotifyKey);
    }
}
