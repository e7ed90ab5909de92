/*
 * Checks how loot entries turn random rolls into rewards: drop chance, weighted variants, random
 * counts, merging, and whole-table rolls for plain cases and skateboxes. Tests that depend on
 * chance seed GameRandom first, so their rolls repeat from run to run. Single entries are rolled
 * through TryGenDrop, which leaves its result in DroppedRewards, while whole definitions go
 * through GenDroppedItems and GetRewardsDataFromLootboxItems. The skatebox test also relies on an
 * index kept in PreferenceStore, which carries progress from one roll to the next.
 */
using Data.Items;
using Engine.Data;
using Engine.Maths;
using GameRewards;
using static Game.Tests.Meta.CasesWorld;

namespace Game.Tests.Meta;

public class LootboxDropTests
{
    [Theory]
    [InlineData(0f, 0, 0)]
    [InlineData(0.25f, 2300, 2700)]
    [InlineData(1f, 10_000, 10_000)]
    public void A_drop_chance_is_the_share_of_rolls_that_drop(float chance, int atLeast, int atMost)
    {
        GameRandom.Seed(7);
        var entry = Money(10);
        entry.UseDropChance = true;
        entry.DropChance = chance;

        // A chance of 0.25 over 10,000 rolls should give about 2,500 drops, so the bounds allow
        // 200 either way. Chances of 0 and 1 must be exact.
        int dropped = Enumerable.Range(0, 10_000).Count(_ => entry.TryGenDrop());
        Assert.InRange(dropped, atLeast, atMost);
        // A failed roll leaves an empty list rather than null, unlike an entry that has not been
        // rolled.
        if (chance == 0f) Assert.Empty(entry.DroppedRewards!);
    }

    [Fact]
    public void Variants_are_picked_by_weight_and_a_zero_total_falls_to_the_first()
    {
        GameRandom.Seed(11);
        var entry = new LootboxItem
        {
            Variants = new[]
            {
                new LootboxItem.RewardVariant { Probability = 1, Reward = Reward("A", ItemTypes.Currency) },
                new LootboxItem.RewardVariant { Probability = 1, Reward = Reward("B", ItemTypes.Currency) },
                new LootboxItem.RewardVariant { Probability = 2, Reward = Reward("C", ItemTypes.Currency) },
            },
        };
        // The weights 1, 1 and 2 add up to 4, so the expected counts are 2,500 for A, 2,500 for B
        // and 5,000 for C.
        var counts = Enumerable.Range(0, 10_000).Select(_ => entry.GetNextReward().GetReferenceReward().Name!)
            .GroupBy(n => n).ToDictionary(g => g.Key, g => g.Count());
        Assert.InRange(counts["A"], 2300, 2700);
        Assert.InRange(counts["B"], 2300, 2700);
        Assert.InRange(counts["C"], 4750, 5250);

        // With no weight left there is nothing to draw against, and the pick must still return a
        // variant instead of failing.
        foreach (var v in entry.Variants) v.Probability = 0;
        Assert.Equal("A", entry.GetNextReward().GetReferenceReward().Name);
    }

    [Fact]
    public void A_random_count_excludes_its_maximum()
    {
        GameRandom.Seed(3);
        var variant = new LootboxItem.RewardVariant { UseRandomCount = true, MinCount = 1, MaxCount = 3 };
        // Taking 500 draws makes it practically certain that both possible values appear, so a
        // missing 2 or an extra 3 would show.
        var seen = Enumerable.Range(0, 500).Select(_ => variant.DrawCount()).Distinct().OrderBy(c => c);
        Assert.Equal(new[] { 1, 2 }, seen);
        // An empty range, with minimum and maximum both 1, gives the minimum.
        variant.MaxCount = 1;
        Assert.Equal(1, variant.DrawCount());
    }

    [Fact]
    public void Give_every_variant_merges_picks_by_name()
    {
        GameRandom.Seed(5);
        var entry = new LootboxItem
        {
            GiveEveryVariant = true,
            BaseVariant = new LootboxItem.RewardVariant { Count = 5 },
            Variants = new[]
            {
                new LootboxItem.RewardVariant { Count = 40, Reward = Reward("Buff", ItemTypes.Buff, buff: BuffType.Booster) },
                new LootboxItem.RewardVariant { Count = 40, Reward = Reward("Buff", ItemTypes.Buff, buff: BuffType.Magnet) },
            },
        };
        Assert.True(entry.TryGenDrop());
        // Both variants share the name Buff, so they collapse into one reward. Its count of 5
        // comes from the base variant, not from the variants' own 40 + 40.
        Assert.Equal(5, Assert.Single(entry.DroppedRewards!).Count);

        // A base count of zero means nothing is given, and the roll reports false even though the
        // variants still hold 40.
        entry.BaseVariant.Count = 0;
        Assert.False(entry.TryGenDrop());
    }

    [Fact]
    public void A_roll_leaves_the_definition_untouched_and_keeps_table_order()
    {
        GameRandom.Seed(9);
        // Only the chance switch is turned on and DropChance keeps its default, so this entry is
        // missing from the expected rewards between Money and D.
        var never = Money(5);
        never.UseDropChance = true;
        var data = Case("c", ItemRarityTypes.COMMON, 0, true, 0, Money(1), never, Fixed(Reward("D", ItemTypes.Currency, PriceItem.CurrencyType.DIAMONDS), 2));

        var rolled = data.GenDroppedItems();
        var rewards = LootboxDataSO.GetRewardsDataFromLootboxItems(rolled);
        Assert.Equal(new[] { ("Money", 1), ("D", 2) }, rewards.Select(r => (r.Name!, r.Count)));
        // Results live on the rolled entries, not on the shared definition, so one roll can't leak
        // into the next.
        Assert.All(data.LootItems, e => Assert.Null(e.DroppedRewards));
        Assert.Empty(Case("empty", ItemRarityTypes.COMMON, 0, true, 0).GenDroppedItems());
        // The name comes from the rarity, not from the "c" given as both Id and Name.
        Assert.Equal("COMMON", data.GetName);
    }

    [Fact]
    public void A_skatebox_gives_its_boards_in_order_then_only_its_table()
    {
        using var world = new TestWorld();
        var box = new SkateboxDataSO
        {
            Id = "skatebox",
            LootItems = { Money(50) },
            SkateboardRewards = new[] { "b0", "b1", "b2" }.Select(k => Reward(k, ItemTypes.Item, key: k, action: ItemActions.Buy)).ToArray(),
        };

        var boards = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            var rewards = LootboxDataSO.GetRewardsDataFromLootboxItems(box.GenDroppedItems());
            boards.Add(string.Join("+", rewards.Select(r => r.Name)));
        }
        Assert.Equal(new[] { "b0+Money", "b1+Money", "b2+Money", "Money", "Money" }, boards);
        // Five rolls move the index only to 3, the number of boards. The key is the box Id plus a
        // suffix, so boxes with different Ids keep separate progress.
        Assert.Equal(3, PreferenceStore.GetInt("skatebox_dropSkateIndex"));
        Assert.Single(new SkateboxDataSO().GenDroppedItems().DefaultIfEmpty());
    }
}
