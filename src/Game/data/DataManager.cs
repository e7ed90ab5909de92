using Data;
using Data.Achievments;
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;

/// <summary>
/// The profile hub: loads every saved part at start and writes them all when the application is paused
/// or quits, and into every other flush of the preference store too, so the file on disk never holds a
/// reward paid into one key and not yet recorded in the documents. Only the registered instance ever writes.
/// </summary>
public class DataManager : Component
{
    // Editor-set.
    public ItemsDatabase? ItemsDatabase;
    public UserDataSO? DefaultUserData;
    public MissionsGroupSO? MissionsGroup;
    public CasesManager? GetCasesManager;

    private MissionsData _dailyMissions;
    private bool _saving;

    public static DataManager? Instance { get; private set; }

    /// <summary>Raised when the day's missions were loaded or drawn anew.</summary>
    public event Action? OnMissionsChanged;

    public UserData User { get; set; } = null!;
    public UpgradesData Upgrades { get; set; } = null!;
    public UnlockableItemsData UnlockableItems { get; set; } = null!;

    /// <summary>The day's missions, changed in place by progress and claims.</summary>
    public ref MissionsData DailyMissions => ref _dailyMissions;

    public bool IsRegistered => ReferenceEquals(Instance, this) && Instance != null;

    public void Init()
    {
        if (Instance != null) return;
        Instance = this;
        PreferenceStore.Flushing += OnStoreFlushing;
        if (DailyTimer.Instance != null) DailyTimer.Instance.OnTimerEnd += LoadMissions;
        else Log.Warning("DataManager: no DailyTimer; the missions will not renew at midnight.");
        LoadData();
    }

    public void LoadData()
    {
        if (ItemsDatabase != null) ItemsDatabase.Init();
        else Log.Error("DataManager: no ItemsDatabase is set; item lookups will fail.");
        User = UserData.LoadUserData(DefaultUserData?.Data);
        Upgrades = UpgradesData.LoadData();
        UnlockableItems = UnlockableItemsData.LoadData();
        _dailyMissions = Missions.LoadMissionsData(MissionsGroup);
        if (GetCasesManager != null) GetCasesManager.LoadData();
    }

    /// <summary>
    /// Renews the missions when the day changed. The record in memory is the current one (the store holds
    /// only what the last save wrote), so the payout works on it and the result is saved at once.
    /// </summary>
    public void LoadMissions()
    {
        if (_dailyMissions.ActiveMissions == null)
        {
            _dailyMissions = Missions.LoadMissionsData(MissionsGroup);
        }
        else if (Missions.TryRollOver(ref _dailyMissions, MissionsGroup))
        {
            Save();
        }
        OnMissionsChanged?.Invoke();
    }

    public void Save()
    {
        if (!IsRegistered || User == null) return;
        _saving = true;
        try
        {
            WriteDocuments();
            PreferenceStore.Save();
        }
        finally
        {
            _saving = false;
        }
    }

    /// <summary>Sets every profile document in the store; the caller flushes.</summary>
    private void WriteDocuments()
    {
        if (ItemsDatabase != null) ItemsDatabase.Save();
        User.SaveData();
        Upgrades.SaveData();
        UnlockableItems.SaveData();
        Missions.WriteData(_dailyMissions);
        if (GetCasesManager != null) GetCasesManager.SaveData();
    }

    private void OnStoreFlushing()
    {
        if (!IsRegistered)
        {
            // A hub of an ended run: it no longer owns the profile.
            PreferenceStore.Flushing -= OnStoreFlushing;
            return;
        }
        // A part that flushes while it is written (or this very save) must not start the writing over.
        if (_saving || User == null) return;
        _saving = true;
        try
        {
            WriteDocuments();
        }
        finally
        {
            _saving = false;
        }
    }

    protected override void OnPauseChanged(bool paused)
    {
        if (paused) Save();
    }

    protected override void OnQuitting() => Save();

    protected override void OnDestroyed()
    {
        PreferenceStore.Flushing -= OnStoreFlushing;
        if (DailyTimer.Instance != null) DailyTimer.Instance.OnTimerEnd -= LoadMissions;
    }
}
