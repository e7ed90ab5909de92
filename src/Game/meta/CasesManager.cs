using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;
using Lumo.TimeManagement;

/// <summary>
/// The lootbox case slots: their timed unlock (checked every frame), unlock by purchase, opening, and the
/// "CasesManagerData" document that <see cref="DataManager"/> loads and saves with the profile.
/// </summary>
public class CasesManager : Component
{
    public const string DataKey = "CasesManagerData";
    public const string OpenFlagKey = "CasesManagerData_NeedOpen_";

    /// <summary>Editor-set: the number of slots.</summary>
    [SerializeField] internal int _defaultSlotCount = 1;

    /// <summary>Raised after every change of the slots.</summary>
    public EventList UpdateEvent = new();

    private CasesManagerData _data = new() { Slots = Array.Empty<CaseSlot>() };

    public bool IsOnline { get; private set; }
    public long OnlineTime { get; private set; } = -1;
    public float OnlineTimeSubTick { get; private set; }

    public int SlotCount => _defaultSlotCount;

    public CaseSlot?[] GetData => _data.Slots ?? Array.Empty<CaseSlot>();

    protected override void OnFrame()
    {
        CopyNetworkClock();
        var slots = GetData;
        for (int i = 0; i < slots.Length; i++)
        {
            var item = slots[i]?.Item;
            if (item == null || item.State != CaseData.States.Unlocking) continue;
            // An online case waits while the network time is unknown; a stale copy must not finish it.
            if (!item.IsOfflineCase && !IsOnline) continue;
            if (!item.CanUnlock(NowFor(item))) continue;
            item.UnlockByTime();
            RaiseUpdate();
        }
    }

    /// <summary>The case's own clock: the device clock for an offline case, the network clock as last copied otherwise.</summary>
    public long NowFor(CaseData item) => item.IsOfflineCase ? TimeManager.TimeUtc : OnlineTime;

    private void CopyNetworkClock()
    {
        IsOnline = TimeManager.IsOnlineTimeExist;
        var clock = TimeManager.GetNetworkClock;
        OnlineTime = clock != null ? clock.CurrentTime : -1;
        OnlineTimeSubTick = clock != null ? (float)clock.Subtick : 0f;
    }

    // Loading and saving.

    /// <summary>Reads the saved slots; an absent or unreadable document (kept aside by the reader) gives empty slots.</summary>
    public void LoadData()
    {
        _firstRun = !PreferenceStore.HasKey(DataKey);
        var stored = ProfileDocuments.Read<CasesManagerData>(DataKey);
        SetData(stored?.Slots);
        _firstRun = false;
    }

    // A first run has no document yet: that is no error.
    private bool _firstRun;

    public void SaveData() => ProfileDocuments.Write(DataKey, _data);

    /// <summary>
    /// Takes saved slots. Cases are never thrown away for the shape of the list: a list of another length is
    /// padded with free slots or trimmed of free ones, and a missing element is a free slot. Only cases whose
    /// definition is unknown leave their slot.
    /// </summary>
    public void SetData(CaseSlot?[]? slots)
    {
        int count = Math.Max(0, _defaultSlotCount);
        if (slots == null)
        {
            _data = Default(count);
            SaveData();
            if (_firstRun) Log.Info("Data not valid");
            else Log.Error("Data not valid");
        }
        else
        {
            _data = new CasesManagerData { Slots = Fit(slots, count) };
        }

        var list = GetData;
        for (int i = 0; i < list.Length; i++)
        {
            var item = list[i]?.Item;
            if (item == null || item.IsValidLootData()) continue;
            list[i]!.Item = null;
            Log.Error($"CasesManager: removed the case in slot {i}: its definition is unknown.");
        }
        RaiseUpdate();
    }

    private static CasesManagerData Default(int count) =>
        new() { Slots = Enumerable.Range(0, count).Select(_ => new CaseSlot()).ToArray() };

    private static CaseSlot[] Fit(CaseSlot?[] saved, int count)
    {
        var slots = saved.Select(s => s ?? new CaseSlot()).ToList();
        if (saved.Any(s => s == null)) Log.Warning("CasesManager: saved slots had missing elements; they are free slots now.");
        if (slots.Count == count) return slots.ToArray();
        Log.Warning($"CasesManager: {saved.Length} saved slots for {count}; the cases are kept.");
        while (slots.Count < count) slots.Add(new CaseSlot());
        // Trim free slots from the end first, then from anywhere; cases stay even when more than the count.
        for (int i = slots.Count - 1; i >= 0 && slots.Count > count; i--)
        {
            if (slots[i].IsContains) continue;
            slots.RemoveAt(i);
        }
        if (slots.Count > count) Log.Warning($"CasesManager: {slots.Count} cases for {count} slots; the extra slots stay until they are free.");
        return slots.ToArray();
    }

    /// <summary>Deletes the document and starts from empty slots.</summary>
    public void ResetToDefault()
    {
        PreferenceStore.DeleteKey(DataKey);
        LoadData();
    }

    public static void SetNeedOpenFlag(string itemId, bool value) => PlayerPrefsEx.SetBool(OpenFlagKey + itemId, value);

    public static bool GetNeedOpenFlag(string itemId) => PlayerPrefsEx.GetBool(OpenFlagKey + itemId, false);

    // Operations on slots (indexes from 0). Operations on a free slot throw; callers check first.

    /// <summary>
    /// Starts the timed unlock. Only one case unlocks at a time, whatever screen asks. An offline case starts on
    /// the device clock; an online one needs the network time.
    /// </summary>
    public void StartUnlock(int slot)
    {
        var item = Occupied(slot);
        if (item.State != CaseData.States.Locked)
        {
            Log.Warning($"CasesManager: the case in slot {slot} is {item.State}; it cannot start unlocking.");
            return;
        }
        if (IsAnyUnlocking())
        {
            Log.Warning("CasesManager: another case is unlocking; only one unlocks at a time.");
            return;
        }
        if (item.IsOfflineCase)
        {
            item.StartUnlock(TimeManager.TimeUtc);
        }
        else
        {
            CopyNetworkClock();
            if (!IsOnline)
            {
                Log.Error("Can't open when offline");
                return;
            }
            item.StartUnlock(OnlineTime);
        }
        RaiseUpdate();
    }

    /// <summary>Unlocks at once; the payment is the caller's.</summary>
    public void Unlock(int slot, int price)
    {
        var item = Occupied(slot);
        item.Unlock(CaseData.UnlockTypes.UnlockPurchase, price);
        RaiseUpdate();
    }

    /// <summary>The case becomes Opened and leaves its slot; the caller rolls and applies its drops.</summary>
    public void Open(int slot)
    {
        var item = Occupied(slot);
        item.Open();
        ClearSlot(slot);
        RaiseUpdate();
    }

    public void ClearSlot(int slot)
    {
        if (!IsValidIndex(slot)) return;
        var slots = GetData;
        slots[slot] ??= new CaseSlot();
        slots[slot]!.Item = null;
        RaiseUpdate();
    }

    public void ClearAll()
    {
        foreach (var slot in GetData)
            if (slot != null) slot.Item = null;
        RaiseUpdate();
    }

    /// <summary>The slot it went into, or -1 with nothing changed when every slot is taken.</summary>
    public int AddToFreeSlot(CaseData item)
    {
        int slot = GetFreeSlot();
        if (slot != -1) SetToSlot(slot, item);
        return slot;
    }

    public int GetFreeSlot()
    {
        var slots = GetData;
        for (int i = 0; i < slots.Length; i++)
            if (slots[i] == null || !slots[i]!.IsContains) return i;
        return -1;
    }

    public bool FreeSlotExist() => GetFreeSlot() != -1;

    /// <summary>Replaces whatever the slot holds.</summary>
    public void SetToSlot(int slot, CaseData item)
    {
        if (!IsValidIndex(slot)) throw new ArgumentOutOfRangeException(nameof(slot), $"Slot {slot} does not exist");
        var slots = GetData;
        slots[slot] ??= new CaseSlot();
        slots[slot]!.Item = item;
        RaiseUpdate();
    }

    public CaseData? GetFromSlot(int slot) => IsValidIndex(slot) ? GetData[slot]?.Item : null;

    public bool IsSlotFree(int slot) => GetFromSlot(slot) == null;

    public bool IsAnyUnlocking() => GetData.Any(s => s?.Item != null && s.Item.IsUnlocking);

    public bool IsAnyExists() => GetData.Any(s => s?.Item != null);

    private bool IsValidIndex(int slot) => slot >= 0 && slot < GetData.Length;

    private CaseData Occupied(int slot) =>
        GetFromSlot(slot) ?? throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Slot {0} is free", slot));

    private void RaiseUpdate() => UpdateEvent.Invoke();
}
