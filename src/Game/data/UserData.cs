using System.Text.Json.Serialization;
using Data.Items;
using Data.Skateboard;
using Engine.Diagnostics;

/// <summary>The player's profile record, saved as the "UserData" document.</summary>
public class UserData
{
    public const string DataKey = "UserData";
    public const string EarnMissionKey = "Earn";

    // Read from a document, a part the text leaves out stays null until FixNotValidData fills it from the default profile.
    public EquipData EquipData = null!;
    public SkateboardsData SkateboardsData = null!;
    public int Money;
    public int Diamonds;

    /// <summary>Raised after every currency change; not saved.</summary>
    public event Action? UpdateEvent;

    [JsonConstructor]
    private UserData()
    {
    }

    public UserData(int money, int diamonds)
    {
        Money = money;
        Diamonds = diamonds;
        EquipData = new EquipData();
        SkateboardsData = new SkateboardsData();
    }

    /// <summary>The saved profile, repaired; a copy of <paramref name="defaultData"/> when nothing (readable) is saved.</summary>
    public static UserData LoadUserData(UserData? defaultData)
    {
        var fallback = defaultData ?? new UserData(0, 0);
        var stored = ProfileDocuments.Read<UserData>(DataKey);
        if (stored == null) return ProfileDocuments.Copy(fallback);
        FixNotValidData(stored, fallback);
        return stored;
    }

    public void SaveData() => ProfileDocuments.Write(DataKey, this);

    public int GetCurrencyValue(PriceItem.CurrencyType type) => type switch
    {
        PriceItem.CurrencyType.MONEY => Money,
        PriceItem.CurrencyType.DIAMONDS => Diamonds,
        _ => 0,
    };

    /// <summary>Sets a balance (never below 0); a rise in money counts toward the "Earn" missions.</summary>
    public void SetCurrencyValue(PriceItem.CurrencyType type, int value)
    {
        switch (type)
        {
            case PriceItem.CurrencyType.MONEY:
                if (value > Money) ReportEarned(value - Money);
                Money = Math.Max(0, value);
                break;
            case PriceItem.CurrencyType.DIAMONDS:
                Diamonds = Math.Max(0, value);
                break;
        }
        UpdateEvent?.Invoke();
    }

    private static void ReportEarned(int gain)
    {
        var router = MissionManager.Instance;
        if (router != null) router.UpdateMissionProgress(EarnMissionKey, gain);
        else Log.WarningOnce("UserData.NoMissionRouter", "No MissionManager: money gains are not counted toward missions.");
    }

    /// <summary>Fills missing parts from the default profile and re-equips the default board when the equipped one is unknown.</summary>
    public static void FixNotValidData(UserData userData, UserData defaultData)
    {
        if (userData.EquipData == null)
            userData.EquipData = defaultData.EquipData != null ? ProfileDocuments.Copy(defaultData.EquipData) : new EquipData();
        if (userData.SkateboardsData == null)
            userData.SkateboardsData = defaultData.SkateboardsData != null ? ProfileDocuments.Copy(defaultData.SkateboardsData) : new SkateboardsData();

        var boards = userData.SkateboardsData;
        // An explicit null list or null entries would break every later lookup.
        boards.UnlockedSkateboards ??= new List<SkateboardData>();
        boards.UnlockedSkateboards.RemoveAll(b => b == null);

        if (!ItemsDatabase.TryGetByKey<SkateboardConfig>(boards.EquippedSkateboard, out _))
        {
            string? fallback = defaultData.SkateboardsData?.EquippedSkateboard;
            Log.Warning($"UserData: equipped skateboard \"{boards.EquippedSkateboard}\" is not in the catalogue; equipping \"{fallback}\".");
            boards.EquippedSkateboard = fallback;
        }
        // The board in use is always owned, also when the unlocked list was lost.
        if (!string.IsNullOrEmpty(boards.EquippedSkateboard)) boards.UnlockSkateboard(boards.EquippedSkateboard);
    }
}

/// <summary>The item id equipped in each outfit slot, or null for none.</summary>
public class EquipData
{
    public enum SlotTypes
    {
        Head = 0,
        Body = 1,
        Legs = 2,
        Feet = 3,
        Charm = 4,
    }

    public string? HeadEquip;
    public string? BodyEquip;
    public string? LegsEquip;
    public string? FeetEquip;
    public string? CharmEquip;

    public event Action? UpdateEvent;

    public string? GetEquip(SlotTypes slot) => slot switch
    {
        SlotTypes.Head => HeadEquip,
        SlotTypes.Body => BodyEquip,
        SlotTypes.Legs => LegsEquip,
        SlotTypes.Feet => FeetEquip,
        SlotTypes.Charm => CharmEquip,
        _ => "",
    };

    public void SetEquip(SlotTypes slot, string? id)
    {
        switch (slot)
        {
            case SlotTypes.Head: HeadEquip = id; break;
            case SlotTypes.Body: BodyEquip = id; break;
            case SlotTypes.Legs: LegsEquip = id; break;
            case SlotTypes.Feet: FeetEquip = id; break;
            case SlotTypes.Charm: CharmEquip = id; break;
        }
        UpdateEvent?.Invoke();
    }

    public bool IsEquipped(SlotTypes slot, string? id) => GetEquip(slot) == id;
}

/// <summary>The equipped skateboard and the unlocked ones with their upgrade levels.</summary>
public class SkateboardsData
{
    public const string WheelKey = "Wheel";
    public const string SuspensionKey = "Suspension";
    public const string BoardKey = "Board";

    public string? EquippedSkateboard;
    public List<SkateboardData> UnlockedSkateboards = new();

#pragma warning disable CS0067 // Part of the record's contract; nothing raises them yet.
    public event Action<string>? OnLevelIncreased;
    public event Action<string>? OnSkateboardUnlocked;
#pragma warning restore CS0067
    public event Action<string>? OnSkateboardEquipped;

    public bool TryGetSkateboard(string? key, out SkateboardData? data)
    {
        data = UnlockedSkateboards.FirstOrDefault(b => b != null && b.Key == key);
        return data != null;
    }

    public bool IsSkateboardLocked(string? key) => !TryGetSkateboard(key, out _);

    public void EquipSkateboard(string key)
    {
        if (IsSkateboardLocked(key) && key != EquippedSkateboard) return;
        EquippedSkateboard = key;
        OnSkateboardEquipped?.Invoke(key);
    }

    public void SetSkateboard(string? key) => EquippedSkateboard = key;

    public void UnlockSkateboard(string key)
    {
        if (TryGetSkateboard(key, out _)) return;
        UnlockedSkateboards.Add(new SkateboardData(key));
    }

    /// <summary>The level of "Wheel", "Suspension" or "Board" on an unlocked board; 0 for anything else.</summary>
    public int GetUpgradeLevel(string boardKey, string upgradeKey)
    {
        if (!TryGetSkateboard(boardKey, out var board)) return 0;
        return upgradeKey switch
        {
            WheelKey => board!.WheelLevel,
            SuspensionKey => board!.SuspensionLevel,
            BoardKey => board!.BoardLevel,
            _ => 0,
        };
    }

    public void SetUpgradeLevel(string boardKey, string upgradeKey, int level)
    {
        if (!TryGetSkateboard(boardKey, out var board)) return;
        switch (upgradeKey)
        {
            case WheelKey: board!.WheelLevel = level; break;
            case SuspensionKey: board!.SuspensionLevel = level; break;
            case BoardKey: board!.BoardLevel = level; break;
        }
    }
}

/// <summary>One unlocked skateboard with its upgrade levels (0 for a new board).</summary>
public class SkateboardData
{
    public string Key = "";
    public int WheelLevel;
    public int SuspensionLevel;
    public int BoardLevel;

    public SkateboardData()
    {
    }

    public SkateboardData(string key) => Key = key;
}
