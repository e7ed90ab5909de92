using System.Text.Json.Serialization;
using Engine.Diagnostics;

/// <summary>One saved lootbox case, owned by its slot.</summary>
public class CaseData
{
    public enum States
    {
        Locked = 0,
        Unlocking = 1,
        Unlocked = 2,
        Opened = 3,
    }

    public enum UnlockTypes
    {
        UnlockByTime = 0,
        UnlockPurchase = 1,
    }

    [JsonPropertyOrder(0)] public string? GUID;
    [JsonPropertyOrder(1)] public States State;
    /// <summary>Unix seconds at which the unlock started, on the case's own clock; -1 for a new case.</summary>
    [JsonPropertyOrder(2)] public long StartUnlockTime = -1;
    [JsonPropertyOrder(3)] public int TimeShiftCount;
    [JsonPropertyOrder(4)] public UnlockTypes UnlockType;
    [JsonPropertyOrder(5)] public int UnlockPrice;

    private LootboxDataSO? _lootDataAsset;

    public CaseData()
    {
    }

    public CaseData(LootboxDataSO? lootData)
    {
        _lootDataAsset = lootData;
        State = States.Locked;
        StartUnlockTime = -1;
    }

    [JsonPropertyOrder(6)] public bool IsUnlocking => State == States.Unlocking;

    /// <summary>The definition's unlock wait in seconds, 0 without one.</summary>
    [JsonPropertyOrder(7)] public long GetUnlockTime => _lootDataAsset != null ? _lootDataAsset.UnlockTime : 0;

    [JsonIgnore] public LootboxDataSO? GetLootData => _lootDataAsset;

    /// <summary>The definition's item id; set, it resolves the id through the items database.</summary>
    [JsonPropertyOrder(8)]
    public string LootDataId
    {
        get => _lootDataAsset != null ? _lootDataAsset.Id : "";
        set
        {
            if (ItemsDatabase.TryGetByKey<LootboxDataSO>(value, out var data))
            {
                _lootDataAsset = data;
                return;
            }
            _lootDataAsset = null;
            Log.Error("Bad lootdata key");
        }
    }

    /// <summary>Timed by the device clock (true) or the network clock.</summary>
    [JsonIgnore] public bool IsOfflineCase => _lootDataAsset != null && _lootDataAsset.OfflineCase;

    public bool CanUnlock(long now) => StartUnlockTime >= 0 && _lootDataAsset != null && now - StartUnlockTime >= GetUnlockTime;

    public long GetUnlockingTime(long now) => now - StartUnlockTime;

    public long GetUnlockingTimeLeft(long now) =>
        _lootDataAsset == null ? 0 : Math.Max(0, GetUnlockTime + StartUnlockTime - now);

    /// <summary>Not clamped: it passes 1 for the frame between the end of the wait and the unlock.</summary>
    public float GetUnlockProgress(long now, float subtick)
    {
        long t = GetUnlockTime;
        if (t <= 0) return 1f;
        return (now - StartUnlockTime + subtick) / t;
    }

    public void StartUnlock(long start)
    {
        StartUnlockTime = start;
        State = States.Unlocking;
    }

    public void UnlockByTime()
    {
        UnlockType = UnlockTypes.UnlockByTime;
        UnlockPrice = 0;
        State = States.Unlocked;
    }

    public void Unlock(UnlockTypes type, int price)
    {
        UnlockType = type;
        UnlockPrice = price;
        State = States.Unlocked;
    }

    public void Open() => State = States.Opened;

    public void Lock() => State = States.Locked;

    public bool IsValidLootData() => _lootDataAsset != null;

    public CaseData GetCopy(bool fullCopy)
    {
        var copy = new CaseData();
        if (_lootDataAsset != null) copy.LootDataId = _lootDataAsset.Id;
        if (fullCopy)
        {
            copy.State = State;
            copy.StartUnlockTime = StartUnlockTime;
            copy.GUID = GUID;
        }
        else
        {
            copy.State = States.Locked;
            copy.StartUnlockTime = 0;
            copy.GUID = "";
        }
        return copy;
    }
}

/// <summary>One case slot: free, or holding one case.</summary>
public class CaseSlot
{
    [JsonPropertyOrder(0)] public CaseData? Item;

    [JsonPropertyOrder(1)] public bool IsContains => Item != null;
}

/// <summary>The saved "CasesManagerData" document.</summary>
public class CasesManagerData
{
    public CaseSlot?[]? Slots;
}
