/*
 * Checks the authored catalogue: outfit items, skateboards, the default profile, levels, missions,
 * graphics presets, rank upgrades and cases. Each test loads its assets through CatalogueAssets or
 * Assets and checks rules that hold between them, such as a group's items also being in the full
 * item list. The tests do not depend on each other's order; the loading test clears the assets
 * first and listens to the log while everything is read. SlotItemTypes is the shared table that
 * ties an outfit slot to its item class.
 */
using Data.Achievments;
using Data.Items;
using Data.Skateboard;
using Data.Upgrades;
using Engine.Data;
using Engine.Diagnostics;
using GameRewards;

namespace Content.Tests;

public class CatalogueTests
{
    /// <summary>
    /// Used for the outfit groups and for the default profile. Assert.IsType wants the exact class,
    /// so an item of a derived class would fail, and a slot added to OutfitGroups needs an entry
    /// here or the lookup throws.
    /// </summary>
    private static readonly Dictionary<EquipData.SlotTypes, Type> SlotItemTypes = new()
    {
        [EquipData.SlotTypes.Head] = typeof(ItemHeadSO),
        [EquipData.SlotTypes.Body] = typeof(ItemBodySO),
        [EquipData.SlotTypes.Legs] = typeof(ItemLegsSO),
        [EquipData.SlotTypes.Feet] = typeof(ItemFeetSO),
        [EquipData.SlotTypes.Charm] = typeof(ItemCharmSO),
    };

    [Fact]
    public void Every_catalogue_asset_loads_cleanly()
    {
        // Cleared so that assets loaded by an earlier test are read again here, with whatever they
        // log.
        Assets.Clear();
        var problems = new List<string>();
        void OnLogged(LogLevel level, string message)
        {
            // Anything that is not Info counts as a problem, so a warning fails the test just as
            // an error does.
            if (level != LogLevel.Info) problems.Add(message);
        }
        Log.MessageLogged += OnLogged;
        try
        {
            CatalogueAssets.LoadAllItems();
            CatalogueAssets.LoadSkateboards();
            CatalogueAssets.LoadDefaultProfile();
            CatalogueAssets.LoadMissionsGroup();
            CatalogueAssets.LoadGraphics();
            CatalogueAssets.LoadLevels();
            Assets.Load<UpgradesSO>(CatalogueAssets.RankUpgrades);
            foreach (var group in CatalogueAssets.OutfitGroups.Values) Assets.Load<ItemsGroupSO>(group);
        }
        finally
        {
            // The log event outlives this test, so the handler is removed even when a load throws;
            // otherwise it would go on collecting messages from later tests.
            Log.MessageLogged -= OnLogged;
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Each_outfit_slot_offers_at_least_four_items_in_both_currencies()
    {
        var all = CatalogueAssets.LoadAllItems().items;
        foreach (var (slot, groupName) in CatalogueAssets.OutfitGroups)
        {
            var items = Assets.Load<ItemsGroupSO>(groupName).items;
            Assert.True(items.Count >= 4, $"{slot} has {items.Count} items");
            Assert.All(items, item => Assert.IsType(SlotItemTypes[slot], item));
            Assert.All(items, item => Assert.Contains(item, all));
            // Items owned from the start are left out, so the two currency checks need one item
            // each that is really for sale.
            var sold = items.Where(i => !i.AlwaysPurchased).ToList();
            Assert.Contains(sold, i => i.PriceItem.Currency == PriceItem.CurrencyType.MONEY && i.PriceItem.Price > 0);
            Assert.Contains(sold, i => i.PriceItem.Currency == PriceItem.CurrencyType.DIAMONDS && i.PriceItem.Price > 0);
            Assert.True(items.Select(i => i.RarityType).Distinct().Count() >= 3, $"{slot} has too few rarities");
            Assert.All(items, i => Assert.NotEqual(ItemRarityTypes.NONE, i.RarityType));
        }
    }

    [Fact]
    public void Item_ids_are_unique_and_every_item_has_its_names()
    {
        var all = CatalogueAssets.LoadAllItems().items;
        // The profile test also relies on unique ids: its ToDictionary throws on a duplicate.
        Assert.Equal(all.Count, all.Select(i => i.Id).Distinct().Count());
        Assert.All(all, i =>
        {
            Assert.False(string.IsNullOrWhiteSpace(i.Id));
            Assert.False(string.IsNullOrWhiteSpace(i.Name));
            Assert.False(string.IsNullOrWhiteSpace(i.Sprite));
            Assert.False(string.IsNullOrWhiteSpace(i.PrefabPreview));
        });
    }

    [Fact]
    public void The_garage_has_at_least_eight_boards_with_price_tables_and_rewards()
    {
        var entries = CatalogueAssets.LoadSkateboards().SkateBoardEntries;
        var all = CatalogueAssets.LoadAllItems().items;
        Assert.True(entries.Length >= 8);
        foreach (var entry in entries)
        {
            var board = Assert.IsType<SkateboardConfig>(entry.Skateboard);
            Assert.Contains("skate_", board.Id);
            // One instance per asset: the garage and the items database see the same board.
            Assert.Contains(board, all);
            foreach (var key in new[] { "Wheel", "Suspension", "Board" })
            {
                var prices = board.Upgrades.GetPriceByKey(key)!;
                Assert.NotEmpty(prices);
                Assert.All(prices, p => Assert.True(p > 0));
                // Prices must not fall from one upgrade to the next. Equal neighbours pass: 100,
                // 100, 200 is its own sorted order, while 200, 100 is not.
                Assert.Equal(prices.OrderBy(p => p), prices);
            }
            var reward = entry.Reward.ReferenceCustom;
            Assert.Equal(ItemTypes.Item, reward.ItemType);
            // The reward must point at the very same board object, and its key must repeat that
            // board's id.
            Assert.Same(board, reward.ItemRef);
            Assert.Equal(board.Id, reward.ItemKey);
        }
        Assert.Equal(entries.Length, entries.Select(e => e.Skateboard!.Id).Distinct().Count());
    }

    [Fact]
    public void The_default_profile_wears_and_rides_catalogue_items()
    {
        var profile = CatalogueAssets.LoadDefaultProfile().Data;
        var all = CatalogueAssets.LoadAllItems().items.ToDictionary(i => i.Id);
        foreach (var (slot, type) in SlotItemTypes)
        {
            string? id = profile.EquipData.GetEquip(slot);
            // A slot may be empty in the default profile; a filled one must hold an owned item of
            // the slot's class.
            if (id == null) continue;
            Assert.IsType(type, all[id]);
            Assert.True(all[id].AlwaysPurchased && all[id].AlwaysUnlocked, $"{id} is worn from the start but not owned");
        }
        string board = profile.SkateboardsData.EquippedSkateboard!;
        Assert.IsType<SkateboardConfig>(all[board]);
        Assert.False(profile.SkateboardsData.IsSkateboardLocked(board));
        Assert.True(profile.Money > 0);
    }

    [Fact]
    public void The_level_list_has_at_least_ten_levels_in_play_order()
    {
        var levels = CatalogueAssets.LoadLevels();
        Assert.True(levels.Length >= 10);
        // Compares the whole sequence, so the scenes must run Level01, Level02 and so on with no
        // gap, swap or repeat.
        Assert.Equal(Enumerable.Range(1, levels.Length).Select(i => $"Level{i:00}"), levels.Select(l => l.SceneName));
        Assert.All(levels, l => Assert.False(string.IsNullOrWhiteSpace(l.Name)));
        Assert.Equal(levels.Length, levels.Select(l => l.Name).Distinct().Count());
    }

    [Fact]
    public void The_missions_pool_has_one_mission_per_progress_key()
    {
        var group = CatalogueAssets.LoadMissionsGroup();
        // The keys are sorted first, so the order in the asset is free. A missing, extra or
        // doubled key still changes the sequence and fails.
        Assert.Equal(new[] { "BoosterLine", "Earn", "Finish", "Jump", "Kick", "Win" }, group.Missions.Select(m => m.Key).OrderBy(k => k, StringComparer.Ordinal));
        Assert.InRange(group.ActiveMissionCount, 1, group.Missions.Length);
        Assert.All(group.Missions, m =>
        {
            Assert.NotEmpty(m.Presets);
            Assert.All(m.Presets, p => Assert.True(p.Amount > 0 && p.RewardAmount > 0));
        });
    }

    [Fact]
    public void Graphics_thresholds_and_presets()
    {
        var data = CatalogueAssets.LoadGraphics();
        Assert.Equal((4000, 6000), (data.LowEndRAM, data.HighEndRAM));
        Assert.NotEmpty(data.LowEndGPUs);
        Assert.Equal(3, data.Presets.Length);
        // OrderBy keeps the order of equal values, so neighbouring presets may share a value. Both
        // scale and particle budget must rise or stay level, which makes the first preset the
        // lowest.
        Assert.Equal(data.Presets.OrderBy(p => p.RenderScale), data.Presets);
        Assert.Equal(data.Presets.OrderBy(p => p.ParticleBudget), data.Presets);
        Assert.False(data.Presets[0].Shadows);
    }

    [Fact]
    public void Rank_upgrades_cover_five_ranks()
    {
        var ranks = Assets.Load<UpgradesSO>(CatalogueAssets.RankUpgrades);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, ranks.Upgrades.Select(u => u.Rank));
        // A rank above the last one gives the last entry: asking for 9 yields rank 5.
        Assert.Equal(5, ranks.GetUpgrades(9)!.Rank);
    }

    [Fact]
    public void Every_authored_case_loads_and_pays_more_than_a_race()
    {
        var all = CatalogueAssets.LoadAllItems();
        var cases = all.items.OfType<LootboxDataSO>().ToList();
        // The order counts as well as the ids, because the unlock time check at the end picks
        // cases by position.
        Assert.Equal(new[] { "case_common", "case_rare", "case_elite", "case_epic", "case_skatebox" }, cases.Select(c => c.Id));
        // The drops below are random; a fixed seed gives the same rewards on each run.
        Engine.Maths.GameRandom.Seed(1);
        foreach (var data in cases)
        {
            Assert.True(data.UnlockTime > 0 && data.UnlockTime < 24 * 3600, data.Id);
            Assert.True(data.OpenNowPrice.Price > 0, data.Id);
            var rewards = LootboxDataSO.GetRewardsDataFromLootboxItems(data.GenDroppedItems());
            // Sums the money alone. Diamonds and items do not help a case over the limit of 100.
            int money = rewards.Where(r => r.ItemType == ItemTypes.Currency && r.CurrencyType == PriceItem.CurrencyType.MONEY).Sum(r => r.Count);
            Assert.True(money > 100, $"{data.Id} pays {money}");
            Assert.All(rewards.Where(r => r.ItemType == ItemTypes.Item), r => Assert.NotNull(r.ItemRef));
        }
        // The first four cases must have unlock times that do not fall. The fifth time is appended
        // to both sides unchanged, so it may be shorter or longer than the others.
        Assert.True(cases.Select(c => c.UnlockTime).SequenceEqual(cases.Take(4).Select(c => c.UnlockTime).OrderBy(t => t).Append(cases[4].UnlockTime)));
    }
}
