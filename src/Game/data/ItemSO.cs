using System.Text.Json.Serialization;
using Data.Skateboard;
using Engine.Data;

namespace Data.Items
{
    public enum ItemRarityTypes
    {
        NONE = -1,
        COMMON = 0,
        RARE = 1,
        ELITE = 2,
        EPIC = 3,
    }

    /// <summary>
    /// One catalogue item. Item files name their kind in a leading "$type" member ("head", "body", "legs",
    /// "feet", "charm", "skateboard", "lootbox", "skatebox"); without it the file is a plain item.
    /// </summary>
    [JsonPolymorphic(TypeDiscriminatorPropertyName = "$type", UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FallBackToBaseType)]
    [JsonDerivedType(typeof(ItemHeadSO), "head")]
    [JsonDerivedType(typeof(ItemBodySO), "body")]
    [JsonDerivedType(typeof(ItemLegsSO), "legs")]
    [JsonDerivedType(typeof(ItemFeetSO), "feet")]
    [JsonDerivedType(typeof(ItemCharmSO), "charm")]
    [JsonDerivedType(typeof(SkateboardConfig), "skateboard")]
    [JsonDerivedType(typeof(LootboxDataSO), "lootbox")]
    [JsonDerivedType(typeof(SkateboxDataSO), "skatebox")]
    public class ItemSO : DataAsset
    {
        public const string LockedPostfix = "_locked";

        /// <summary>Unique item id: the key in the profile, the preference keys and the badges.</summary>
        public string Id = "";
        /// <summary>Display name (the asset's own name is <see cref="DataAsset.Name"/> on the base).</summary>
        public new string Name = "";
        /// <summary>Icon sprite name.</summary>
        public string Sprite = "";
        public PriceItem PriceItem;
        public ItemRarityTypes RarityType = ItemRarityTypes.COMMON;
        /// <summary>Template name of the item's model on the skater.</summary>
        public string Model = "";
        /// <summary>Template name of the item's preview model.</summary>
        public string PrefabPreview = "";
        public bool AlwaysUnlocked;
        public bool AlwaysPurchased;

        [JsonIgnore]
        public virtual bool IsLocked
        {
            get => !AlwaysUnlocked && PlayerPrefsEx.GetBool(Id + LockedPostfix, true);
            set => PlayerPrefsEx.SetBool(Id + LockedPostfix, value);
        }

        [JsonIgnore]
        public bool IsPurchased => AlwaysPurchased || PurchaseManager.IsPurchased(Id);
    }

    public class ItemHeadSO : ItemSO
    {
    }

    public class ItemBodySO : ItemSO
    {
    }

    public class ItemLegsSO : ItemSO
    {
    }

    public class ItemFeetSO : ItemSO
    {
    }

    public class ItemCharmSO : ItemSO
    {
    }

    /// <summary>A catalogue list: the items database reads one, the store one per slot.</summary>
    public class ItemsGroupSO : DataAsset
    {
        [JsonConverter(typeof(AssetReference))]
        public List<ItemSO> items = new();
    }
}
