using Data;
using Data.Achievments;
using Data.Items;
using Data.Skateboard;
using Engine.Data;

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

    /// <summary>The outfit groups of the store, by slot.</summary>
    public static readonly IReadOnlyDictionary<EquipData.SlotTypes, string> OutfitGroups = new Dictionary<EquipData.SlotTypes, string>
    {
        [EquipData.SlotTypes.Head] = "items/Head",
        [EquipData.SlotTypes.Body] = "items/Body",
        [EquipData.SlotTypes.Legs] = "items/Legs",
        [EquipData.SlotTypes.Feet] = "items/Feet",
        [EquipData.SlotTypes.Charm] = "items/Charm",
    };

    public static ItemsGroupSO LoadAllItems() => Assets.Load<ItemsGroupSO>(AllItems);
    public static SkateboardsConfig LoadSkateboards() => Assets.Load<SkateboardsConfig>(Skateboards);
    public static UserDataSO LoadDefaultProfile() => Assets.Load<UserDataSO>(DefaultProfile);
    public static MissionsGroupSO LoadMissionsGroup() => Assets.Load<MissionsGroupSO>(MissionsGroup);
    public static GraphicsControllerDataSO LoadGraphics() => Assets.Load<GraphicsControllerDataSO>(Graphics);
    public static Notifications.Push.PushNotificationsSO LoadPushNotifications() => Assets.Load<Notifications.Push.PushNotificationsSO>(PushNotifications);
    public static InterstitialConfig LoadInterstitialPacing() => Assets.Load<InterstitialConfig>(InterstitialPacing);
    public static InterstitialAdsConfig LoadAdFactorPacing() => Assets.Load<InterstitialAdsConfig>(AdFactorPacing);
    public static LevelInfoSO[] LoadLevels() => Assets.LoadAll<LevelInfoSO>(LevelsFolder).ToArray();
}
