using Data;
using Data.Achievments;
using Data.Items;
using Data.Skateboard;
using Engine.Data;
using Engine.UI;

/// <summary>Where the catalogue's data assets live under the content folder.</summary>
public static class CatalogueAssets
{
    public const string AllItems = "items/AllItems";
    public const string Skateboards = "skateboards/SkateboardsConfig";
    public const string DefaultProfile = "profile/DefaultUserData";
    public const string MissionsGroup = "missions/MissionsGroup";
    public const string Graphics = "settings/GraphicsControllerData";
    public const string RankUpgrades = "upgrades/RankUpgrades";
    public const string PushNotifications = "notifications/PushNotifications";
    public const string InterstitialPacing = "ads/InterstitialConfig";
    public const string AdFactorPacing = "ads/InterstitialAdsConfig";
    /// <summary>One <see cref="LevelInfoSO"/> per level; file names sort in play order.</summary>
    public const string LevelsFolder = "levelinfo";
    /// <summary>The case definitions, one per case type.</summary>
    public const string CasesFolder = "items/cases";
    /// <summary>The number of lootbox case slots.</summary>
    public const int CaseSlotCount = 4;

    /// <summary>The outfit groups of the store, by slot.</summary>
    public static readonly IReadOnlyDictionary<EquipData.SlotTypes, string> OutfitGroups = new Dictionary<EquipData.SlotTypes, string>
    {
        [EquipData.SlotTypes.Head] = "items/Head",
        [EquipData.SlotTypes.Body] = "items/Body",
        [EquipData.SlotTypes.Legs] = "items/Legs",
        [EquipData.SlotTypes.Feet] = "items/Feet",
        [EquipData.SlotTypes.Charm] = "items/Charm",
    };

    /// <summary>Every item of the game; their pictures, painted from their ids, become known sprites.</summary>
    public static ItemsGroupSO LoadAllItems()
    {
        var all = Assets.Load<ItemsGroupSO>(AllItems);
        foreach (var item in all.items)
            if (item != null) Sprites.AddIcon(item.Sprite);
        return all;
    }
    public static SkateboardsConfig LoadSkateboards() => Assets.Load<SkateboardsConfig>(Skateboards);
    public static UserDataSO LoadDefaultProfile() => Assets.Load<UserDataSO>(DefaultProfile);
    public static MissionsGroupSO LoadMissionsGroup() => Assets.Load<MissionsGroupSO>(MissionsGroup);
    public static GraphicsControllerDataSO LoadGraphics() => Assets.Load<GraphicsControllerDataSO>(Graphics);
    /// <summary>A case definition by its id ("case_common", ...), as the items database holds it.</summary>
    public static LootboxDataSO? LoadCase(string id) =>
        ItemsDatabase.TryGetByKey<LootboxDataSO>(id, out var data) ? data : null;

    public static Notifications.Push.PushNotificationsSO LoadPushNotifications() => Assets.Load<Notifications.Push.PushNotificationsSO>(PushNotifications);
    public static InterstitialConfig LoadInterstitialPacing() => Assets.Load<InterstitialConfig>(InterstitialPacing);
    public static InterstitialAdsConfig LoadAdFactorPacing() => Assets.Load<InterstitialAdsConfig>(AdFactorPacing);
    public static LevelInfoSO[] LoadLevels() => Assets.LoadAll<LevelInfoSO>(LevelsFolder).ToArray();
}
