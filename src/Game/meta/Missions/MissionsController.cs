/*
 * Builds the list from the profile hub's mission record and pays rewards from it. The hub's
 * OnMissionsChanged event runs CreateMissions, which discards the old rows, makes new ones and
 * sets the bonus row from the completed count. Taps come back through the views' events to
 * HandleMissionReward and HandleBonusReward, which check the record again before paying, because a
 * row may outlive the data it was drawn from. The received and claimed flags are stored in that
 * record, so a rebuilt list shows the paid looks again.
 */
using System.Globalization;
using Data.Achievments;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;

/// <summary>
/// The missions screen: one row per mission of the day and the bonus row. A completed row pays its diamonds
/// when tapped; the bonus pays stored buffs once every mission is done.
/// </summary>
public class MissionsController : Component
{
    // Editor-set.
    public MissionView? _missionViewTemplate;
    public Transform? _missionsContainer;
    public MissionTimer? _missionTimer;
    public BonusView? _bonusView;
    public CountableBuffSetter? _buffSetter;

    /// <summary>
    /// Runs parallel to _rowMissions: the view at index i draws the mission at index i, so both
    /// lists must be added to and cleared together.
    /// </summary>
    private readonly List<MissionView> _missionViews = new();
    private readonly List<MissionData> _rowMissions = new();
    private readonly Dictionary<string, MissionSO> _missionViewMap = new(StringComparer.Ordinal);
    private DataManager? _data;

    public IReadOnlyList<MissionView> Views => _missionViews;

    protected override void OnCreated()
    {
        _data = DataManager.Instance;
        var group = _data?.MissionsGroup;
        // Definitions are indexed by key for Fill; when two share a key, the first one stays.
        if (group?.Missions != null)
            foreach (var mission in group.Missions)
                if (mission != null) _missionViewMap.TryAdd(mission.Key, mission);
        if (_data != null) _data.OnMissionsChanged += CreateMissions;
        else Log.Warning("MissionsController: no profile; the list stays empty.");
        if (_bonusView != null) _bonusView.OnBonusClicked.AddListener(HandleBonusReward);
    }

    protected override void OnDestroyed()
    {
        // The hub's event would otherwise keep calling this destroyed screen. Clearing _data
        // afterwards also makes later build and reward calls return early.
        if (_data != null) _data.OnMissionsChanged -= CreateMissions;
        _data = null;
        if (_bonusView != null) _bonusView.OnBonusClicked.RemoveListener(HandleBonusReward);
    }

    public void CreateMissions()
    {
        foreach (var view in _missionViews)
            if (view != null) Destroy(view.SceneObject);
        _missionViews.Clear();
        _rowMissions.Clear();
        if (_data == null) return;
        var missions = _data.DailyMissions.ActiveMissions ?? Array.Empty<MissionData>();

        int completed = 0, total = 0;
        for (int i = 0; i < missions.Length; i++)
        {
            var mission = missions[i];
            // Empty entries get no row and count neither as completed nor in the total, so they
            // can't hold back the bonus.
            if (mission == null) continue;
            total++;
            if (mission.IsCompleted) completed++;
            // Counting is done before this check, so the bonus row is right even without a row
            // template.
            if (_missionViewTemplate == null) continue;
            var view = Instantiate(_missionViewTemplate, _missionsContainer ?? Transform);
            view.SceneObject.SetActive(true);
            // The number is the place in the array, not among the rows: with a null second entry
            // the rows read 1 and 3.
            Fill(view, mission, i + 1);
            // The lambda captures this pass's own mission variable, so a tap pays the mission its
            // row was made for.
            view.OnViewClicked.AddListener(_ => HandleMissionReward(mission));
            _missionViews.Add(view);
            _rowMissions.Add(mission);
        }

        if (_bonusView == null) return;
        // The cast comes before the division; whole numbers would give 0 until everything is done.
        _bonusView.SetBonus(total > 0 ? (float)completed / total : 0f);
        if (total > 0 && completed == total)
        {
            if (_data.DailyMissions.IsBonusClaimed) _bonusView.MarkAsReceived();
            else _bonusView.MarkAsAvailable();
        }
    }

    /// <summary>Pays a completed mission once; a tap on any other row does nothing.</summary>
    public void HandleMissionReward(MissionData mission)
    {
        if (mission == null || !mission.IsCompleted || mission.IsReceived) return;
        // A row of a record that was replaced (a day rollover while the screen was open) pays nothing.
        if (_data == null || !(_data.DailyMissions.ActiveMissions?.Contains(mission) ?? false)) return;
        Missions.TakeRewards(mission.RewardAmount);
        InAppNotifications.ClearNotify(Missions.NotificationsContainer, mission.Key);
        mission.IsReceived = true;
        // The index is -1 when the mission has no row; the payment stands and only the animation
        // is skipped.
        int index = _rowMissions.IndexOf(mission);
        if (index >= 0 && _missionViews[index] != null) _missionViews[index].ReceiveReward();
    }

    /// <summary>Pays the bonus once, and only when every mission of the day is completed.</summary>
    public void HandleBonusReward()
    {
        if (_data == null) return;
        // Taken by reference so that setting IsBonusClaimed below changes the hub's record, which
        // blocks a second claim and is read by the next CreateMissions.
        ref var data = ref _data.DailyMissions;
        var missions = data.ActiveMissions;
        if (missions == null || missions.Length == 0 || data.IsBonusClaimed) return;
        if (!missions.All(m => m == null || m.IsCompleted)) return;
        if (_buffSetter != null) _buffSetter.AddBuffAmount();
        else Log.Warning("MissionsController: no buff setter; the bonus pays nothing.");
        data.IsBonusClaimed = true;
        InAppNotifications.ClearNotify(Missions.NotificationsContainer, MissionManager.BonusNotifyKey);
        _bonusView?.ReceiveReward();
    }

    /// <summary>Redraws one mission's row in place.</summary>
    public void UpdateMissionView(MissionData mission)
    {
        int index = _rowMissions.IndexOf(mission);
        if (index < 0 || _missionViews[index] == null) return;
        Fill(_missionViews[index], mission, Array.IndexOf(_data?.DailyMissions.ActiveMissions ?? Array.Empty<MissionData>(), mission) + 1);
    }

    private void Fill(MissionView view, MissionData mission, int number)
    {
        // Without a definition the row still works, with the key as its text: key "jump" and a
        // requirement of 5 read "jump 5".
        _missionViewMap.TryGetValue(mission.Key, out var definition);
        if (definition == null) Log.Warning($"MissionsController: no mission definition for \"{mission.Key}\".");
        string text = string.Format(CultureInfo.InvariantCulture, "{0} {1} {2}",
            definition?.TextBeforePreset ?? mission.Key, mission.RequiredProgress, definition?.TextAfterPreset ?? "");
        string progress = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", mission.CurrentProgress, mission.RequiredProgress);
        // 3 of 10 gives 0.3; a requirement of zero or less shows a full bar instead of dividing by
        // it.
        float fill = mission.RequiredProgress > 0 ? (float)mission.CurrentProgress / mission.RequiredProgress : 1f;
        view.SetMission(mission.Key, text, number, progress, mission.RewardAmount.ToString(CultureInfo.InvariantCulture), fill);
        // SetMission has just put the row in its unfinished look, so only completed missions need
        // a further mark.
        if (!mission.IsCompleted) return;
        if (mission.IsReceived) view.MarkAsReceived();
        else view.MarkAsAvailable();
    }
}
