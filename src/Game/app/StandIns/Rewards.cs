using System.Text.Json.Serialization;
using Data.Items;
using Engine.Data;

// The reward records as the catalogue describes them; applying rewards comes with the rewards code.
namespace GameRewards
{
    public enum ItemTypes
    {
        None = 0,
        Currency = 1,
        Item = 2,
        Buff = 3,
    }

    [Flags]
    public enum ItemActions
    {
        None = 0,
        Unhide = 2,
        Unlock = 4,
        Buy = 8,
        AddCount = 16,
        Custom = 32,
    }

    /// <summary>One reward: currency, item or buff, with a count.</summary>
    public struct RewardData
    {
        public string? Name;
        public string? Description;
        public string? Purpose;
        public bool CanIncrease;
        public int Count;
        /// <summary>Icon sprite name.</summary>
        public string? Icon;
        public ItemRarityTypes RarityType;
        public ItemTypes ItemType;
        public PriceItem.CurrencyType CurrencyType;
        public EquipData.SlotTypes ItemSlotType;
        public BuffType BuffType;
        public string? ItemKey;
        [JsonConverter(typeof(AssetReference))]
        public ItemSO? ItemRef;
        public ItemActions ItemAction;
        public string? ItemCustomAction;
    }

    /// <summary>A data asset holding one reward.</summary>
    public class RewardItemSO : DataAsset
    {
        public RewardData Data;
    }

    /// <summary>How a giver refers to a reward: an asset, or a reward written in place, with its own purpose and count.</summary>
    public class RewardItem
    {
        [JsonConverter(typeof(AssetReference))]
        public RewardItemSO? Reference;
        public RewardData ReferenceCustom;
        public string Purpose = "";
        public int Count;
    }
}
