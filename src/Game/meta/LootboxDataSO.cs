using System.Text.Json.Serialization;
using Data.Items;
using Engine.Data;
using Engine.Maths;
using GameRewards;

/// <summary>A lootbox case definition: its unlock wait, its clock, its open-now price and its loot table.</summary>
public class LootboxDataSO : ItemSO
{
    public string BoxType = "CASE";
    public RewardData RewardData;
    /// <summary>Set in the editor; not read by the game.</summary>
    public string? OpenVideoClip;
    /// <summary>Seconds of a timed unlock.</summary>
    public long UnlockTime;
    /// <summary>Timed by the device clock when true, by the network clock otherwise.</summary>
    public bool OfflineCase;
    public PriceItem OpenNowPrice;
    public List<LootboxItem> LootItems = new();

    /// <summary>The rarity's name in upper case: the case's title.</summary>
    [JsonIgnore]
    public string GetName => RarityType.ToString().ToUpperInvariant();

    /// <summary>A new list of the table's entries that dropped, each carrying its rewards, in table order.</summary>
    public virtual List<LootboxItem> GenDroppedItems()
    {
        var dropped = new List<LootboxItem>();
        if (LootItems == null) return dropped;
        foreach (var entry in LootItems)
        {
            if (entry == null) continue;
            var roll = entry.Copy();
            if (roll.TryGenDrop()) dropped.Add(roll);
        }
        return dropped;
    }

    /// <summary>The reward of every dropped reward item, entry by entry.</summary>
    public static List<RewardData> GetRewardsDataFromLootboxItems(List<LootboxItem> items)
    {
        var rewards = new List<RewardData>();
        foreach (var entry in items)
            if (entry?.DroppedRewards != null)
                foreach (var item in entry.DroppedRewards)
                    if (item != null) rewards.Add(item.GetReward());
        return rewards;
    }
}

/// <summary>One loot-table entry: an optional drop chance and a fixed reward or a weighted choice among variants.</summary>
public class LootboxItem
{
    public bool UseDropChance;
    /// <summary>A fraction 0..1.</summary>
    public float DropChance;
    public RewardVariant BaseVariant = new();
    public bool GiveEveryVariant;
    public RewardVariant[] Variants = Array.Empty<RewardVariant>();
    [JsonIgnore] public bool IsDropped;
    [JsonIgnore] public List<RewardItem>? DroppedRewards;

    [JsonIgnore]
    public bool IsVariantsExists => Variants != null && Variants.Length > 0;

    public class RewardVariant
    {
        /// <summary>Weight among the entry's variants.</summary>
        public float Probability = 1f;
        public int Count = 1;
        public bool UseRandomCount;
        public int MinCount;
        /// <summary>Exclusive.</summary>
        public int MaxCount;
        public RewardItem Reward = new();

        /// <summary>Uniform in MinCount..MaxCount-1 with a random count (MinCount when they meet), else Count.</summary>
        public int DrawCount() => UseRandomCount ? GameRandom.Range(MinCount, MaxCount) : Count;
    }

    /// <summary>A copy for one roll, so a roll never rewrites the definition's own entry.</summary>
    public LootboxItem Copy()
    {
        var copy = (LootboxItem)MemberwiseClone();
        copy.DroppedRewards = null;
        copy.IsDropped = false;
        return copy;
    }

    /// <summary>A uniform draw in [0, 1): a chance of 0 never drops, a chance of 1 always does.</summary>
    internal static float Unit() => GameRandom.Range(0, 1 << 24) / (float)(1 << 24);

    public bool TryGenDrop()
    {
        DroppedRewards ??= new List<RewardItem>();
        DroppedRewards.Clear();
        if (UseDropChance && !(Unit() < DropChance)) return false;
        if (!IsVariantsExists)
        {
            var reward = (BaseVariant.Reward ?? new RewardItem()).Copy();
            reward.Count = BaseVariant.DrawCount();
            DroppedRewards.Add(reward);
            return true;
        }
        if (!GiveEveryVariant)
        {
            DroppedRewards.Add(GetNextReward());
            return true;
        }
        int picks = BaseVariant.DrawCount();
        var merged = new List<RewardItem>();
        for (int i = 0; i < picks; i++)
        {
            var pick = GetNextReward();
            string? name = pick.GetReferenceReward().Name;
            var same = merged.FirstOrDefault(r => r.GetReferenceReward().Name == name);
            if (same != null)
            {
                same.Count++;
                continue;
            }
            pick.Count = 1;
            merged.Add(pick);
        }
        DroppedRewards.AddRange(merged);
        return DroppedRewards.Count > 0;
    }

    public void GenDrop() => IsDropped = TryGenDrop();

    /// <summary>One weighted pick among the variants, with its drawn count; the first variant when no weight wins.</summary>
    public RewardItem GetNextReward()
    {
        float total = 0f;
        foreach (var v in Variants) total += v != null ? v.Probability : 0f;
        float x = Unit() * total;
        var winner = Variants[0];
        float running = 0f;
        foreach (var v in Variants)
        {
            if (v == null) continue;
            running += v.Probability;
            if (x < running)
            {
                winner = v;
                break;
            }
        }
        winner ??= Variants.First(v => v != null);
        var reward = (winner.Reward ?? new RewardItem()).Copy();
        reward.Count = winner.DrawCount();
        return reward;
    }

    public RewardItem GetRewardFromVariant(RewardVariant variant)
    {
        variant.Reward ??= new RewardItem();
        variant.Reward.Count = variant.DrawCount();
        return variant.Reward.Copy();
    }
}

/// <summary>A case that hands out the next skateboard of a fixed sequence before its own table.</summary>
public class SkateboxDataSO : LootboxDataSO
{
    public const string DropIndexSuffix = "_dropSkateIndex";

    public string SkateCounterKey = "skatebox";
    public RewardItem[] SkateboardRewards = Array.Empty<RewardItem>();

    private string CounterKey => SkateCounterKey + DropIndexSuffix;

    /// <summary>The next board of the sequence; false once the sequence is used up, so the table alone decides.</summary>
    public bool TryGetNextSkateReward(out RewardItem reward)
    {
        reward = new RewardItem();
        if (SkateboardRewards == null || SkateboardRewards.Length == 0) return false;
        int i = PreferenceStore.GetInt(CounterKey, 0);
        if (i < 0 || i >= SkateboardRewards.Length || SkateboardRewards[i] == null) return false;
        reward = SkateboardRewards[i].Copy();
        return true;
    }

    public void ApplySkateReward() => PreferenceStore.SetInt(CounterKey, PreferenceStore.GetInt(CounterKey, 0) + 1);

    public override List<LootboxItem> GenDroppedItems()
    {
        var dropped = new List<LootboxItem>();
        if (TryGetNextSkateReward(out var board))
        {
            dropped.Add(new LootboxItem { IsDropped = true, DroppedRewards = new List<RewardItem> { board } });
            ApplySkateReward();
        }
        dropped.AddRange(base.GenDroppedItems());
        return dropped;
    }
}
