using Data.Achievments;
using Engine.Data;
using Engine.Diagnostics;
using Engine.Maths;

/// <summary>One daily mission.</summary>
public class MissionData
{
    public string Key = "";
    public int CurrentProgress;
    public int RequiredProgress;
    public int RewardAmount;
    public bool IsCompleted;
    public bool IsReceived;
}

/// <summary>The day's missions, saved as the "MissionsData" document.</summary>
public struct MissionsData
{
    /// <summary>The local day of the month (1 to 31) the missions were drawn for; 0 for an empty record.</summary>
    public int CurrentDay;
    public MissionData[]? ActiveMissions;
    public bool IsBonusClaimed;
}

/// <summary>Loading, drawing, saving and the day-change payout of the daily missions.</summary>
public static class Missions
{
    public const string DataKey = "MissionsData";
    public const string NotificationsContainer = "Achievments";

    public static int Today => DeviceClock.Now.Day;

    /// <summary>The saved missions, or a fresh draw for today after paying what the old day left unclaimed. Writes nothing.</summary>
    public static MissionsData LoadMissionsData(MissionsGroupSO? group)
    {
        if (!ProfileDocuments.TryReadFields(DataKey, out MissionsData data)) data = default;
        if (data.ActiveMissions != null) data.ActiveMissions = data.ActiveMissions.Where(m => m != null).ToArray();
        TryRollOver(ref data, group);
        return data;
    }

    /// <summary>
    /// When <paramref name="data"/> has no missions or belongs to another day: pays its finished, unclaimed
    /// missions and replaces it with a fresh draw for today. True when it did.
    /// </summary>
    public static bool TryRollOver(ref MissionsData data, MissionsGroupSO? group)
    {
        int today = Today;
        if (data.ActiveMissions != null && data.CurrentDay == today) return false;
        TryClaimUnreceivedReward(ref data);
        data = GenerateNewMissions(group, today);
        return true;
    }

    /// <summary>Writes "MissionsData" and flushes the store.</summary>
    public static void SaveData(MissionsData data)
    {
        WriteData(data);
        PreferenceStore.Save();
    }

    /// <summary>Sets "MissionsData" in the store without flushing it.</summary>
    public static void WriteData(MissionsData data) => PreferenceStore.SetString(DataKey, JsonFields.ToJson(data, pretty: true));

    /// <summary>A draw of distinct mission kinds; a pool smaller than the count gives fewer missions, never empty slots.</summary>
    public static MissionsData GenerateNewMissions(MissionsGroupSO? group, int day)
    {
        var pool = group?.Missions?.Where(m => m != null).ToList() ?? new List<MissionSO>();
        int count = Math.Max(0, group?.ActiveMissionCount ?? 0);
        var missions = new List<MissionData>(count);
        while (missions.Count < count && pool.Count > 0)
        {
            int index = GameRandom.Range(0, pool.Count);
            var mission = pool[index];
            pool.RemoveAt(index);
            var presets = mission.Presets ?? Array.Empty<MissionSO.Preset>();
            if (presets.Length == 0)
            {
                Log.Warning($"Mission \"{mission.Key}\" has no presets; skipped.");
                continue;
            }
            var preset = presets[GameRandom.Range(0, presets.Length)];
            missions.Add(new MissionData
            {
                Key = mission.Key,
                CurrentProgress = 0,
                RequiredProgress = preset.Amount,
                RewardAmount = preset.RewardAmount,
            });
        }
        if (missions.Count < count)
            Log.Warning($"Missions: the pool gives only {missions.Count} of {count} daily missions.");
        return new MissionsData { CurrentDay = day, ActiveMissions = missions.ToArray(), IsBonusClaimed = false };
    }

    /// <summary>Pays every finished, unclaimed mission; one booster more when all of them were paid now.</summary>
    public static void TryClaimUnreceivedReward(ref MissionsData data)
    {
        var missions = data.ActiveMissions;
        if (missions != null && missions.Length > 0)
        {
            int paid = 0;
            foreach (var mission in missions)
            {
                if (mission == null || !mission.IsCompleted || mission.IsReceived) continue;
                mission.IsReceived = true;
                TakeRewards(mission.RewardAmount);
                paid++;
            }
            // An empty record (first start) has nothing to reward.
            if (paid >= missions.Length && !data.IsBonusClaimed)
            {
                data.IsBonusClaimed = true;
                string key = BuffType.Booster.ToString();
                PreferenceStore.SetInt(key, PreferenceStore.GetInt(key, 0) + 1);
            }
        }
        InAppNotifications.ClearAll(NotificationsContainer);
    }

    /// <summary>Adds diamonds to the profile.</summary>
    public static void TakeRewards(int amount)
    {
        var manager = DataManager.Instance;
        if (manager == null || manager.User == null)
        {
            Log.Error($"Missions: no profile to pay {amount} diamonds into.");
            return;
        }
        var user = manager.User;
        user.SetCurrencyValue(Data.Items.PriceItem.CurrencyType.DIAMONDS, user.Diamonds + amount);
    }
}
