using System.Text.Json.Serialization;
using Data.Items;
using Data.Skateboard;
using Engine.Data;
using Engine.Diagnostics;

// The one description of a reward that every giver uses, and the code that applies it to the profile.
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

    /// <summary>One reward: currency, item or buff, with a count. Copied by value.</summary>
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

        public static bool RewardIsCurrency(ItemTypes type) => type == ItemTypes.Currency;

        public readonly bool IsItemValid() => ItemRef != null || !string.IsNullOrEmpty(ItemKey);

        public readonly string? GetItemKey() => ItemRef != null ? ItemRef.Id : ItemKey;

        public readonly bool TryGetItemData(out ItemSO? item)
        {
            if (ItemRef != null)
            {
                item = ItemRef;
                return true;
            }
            return ItemsDatabase.TryGetByKey(ItemKey, out item);
        }

        /// <summary>A valid item reward with the Buy action whose item the player already owns.</summary>
        public readonly bool IsRewardItemPurchased()
        {
            if (ItemType != ItemTypes.Item || !IsItemValid() || (ItemAction & ItemActions.Buy) == 0) return false;
            string? id = GetItemKey();
            return !string.IsNullOrEmpty(id) && PurchaseManager.IsPurchased(id);
        }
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

        public RewardData GetReferenceReward() => Reference != null ? Reference.Data : ReferenceCustom;

        public RewardData GetReward()
        {
            var reward = GetReferenceReward();
            reward.Purpose = Purpose;
            reward.Count = Count;
            return reward;
        }

        public RewardItem Copy() => (RewardItem)MemberwiseClone();
    }

    /// <summary>Applies rewards to the profile, the ownership flags and the stored buff charges.</summary>
    public static class RewardDataApplyer
    {
        /// <summary>Raised with a copy of an item reward that carries the Custom action.</summary>
        public static event Action<RewardData>? ApplyItemCustomActionEvent;

        /// <summary>The only entry point; <paramref name="placement"/> names the giver and is not read here.</summary>
        public static void ApplyReward(RewardData reward, string? placement)
        {
            Log.Info("ApplyReward: " + reward.Name);
            switch (reward.ItemType)
            {
                case ItemTypes.None:
                    Log.Info("NoneType can't apply");
                    break;
                case ItemTypes.Currency:
                    ApplyCurrency(reward);
                    break;
                case ItemTypes.Item:
                    ApplyItem(reward);
                    break;
                case ItemTypes.Buff:
                    ApplyBuffCount(reward);
                    break;
            }
        }

        public static void ApplyCurrency(RewardData reward)
        {
            var user = DataManager.Instance?.User;
            if (user == null)
            {
                Log.Error("ApplyReward: no profile for " + reward.Name);
                return;
            }
            user.SetCurrencyValue(reward.CurrencyType, user.GetCurrencyValue(reward.CurrencyType) + reward.Count);
        }

        public static void ApplyItem(RewardData reward)
        {
            if (!reward.TryGetItemData(out var item) || item == null)
            {
                Log.Warning("Item not found");
                return;
            }
            var user = DataManager.Instance?.User;
            if (item is SkateboardConfig)
            {
                user?.SkateboardsData.UnlockSkateboard(item.Id);
            }
            else if (SlotOf(item) is { } slot)
            {
                // The item's own kind names its slot; a reward authored with another slot must not dress that one.
                if (slot != reward.ItemSlotType)
                    Log.Error($"ApplyReward: \"{reward.Name}\" names the {reward.ItemSlotType} slot for the {slot} item \"{item.Id}\"; equipped as {slot}.");
                user?.EquipData.SetEquip(slot, item.Id);
            }
            else
            {
                Log.Error($"ApplyReward: \"{item.Id}\" is no outfit item; nothing equipped.");
            }
            if (user == null) Log.Error("ApplyReward: no profile for " + reward.Name);
            if ((reward.ItemAction & ItemActions.Buy) != 0) PurchaseManager.Purchase(item.Id);
            if ((reward.ItemAction & ItemActions.Custom) != 0) ApplyItemCustomActionEvent?.Invoke(reward);
        }

        /// <summary>The outfit slot an item is worn in; null for an item that is not worn.</summary>
        public static EquipData.SlotTypes? SlotOf(ItemSO item) => item switch
        {
            ItemHeadSO => EquipData.SlotTypes.Head,
            ItemBodySO => EquipData.SlotTypes.Body,
            ItemLegsSO => EquipData.SlotTypes.Legs,
            ItemFeetSO => EquipData.SlotTypes.Feet,
            ItemCharmSO => EquipData.SlotTypes.Charm,
            _ => null,
        };

        public static void ApplyBuffCount(RewardData reward)
        {
            string key = reward.BuffType.ToString();
            PreferenceStore.SetInt(key, PreferenceStore.GetInt(key, 0) + reward.Count);
        }

        public static void ApplyItemCount(RewardData reward)
        {
        }
    }
}
