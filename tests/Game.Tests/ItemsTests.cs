/*
 * Tests buying, owning, locking and looking up items. Most tests build a ProfileWorld on top of a
 * TestWorld, which supplies a user with balances, a catalogue and a registered ItemsDatabase, and
 * then call the static PurchaseManager or ItemsDatabase. Ownership and lock flags live in
 * PreferenceStore under the item id plus a suffix, so tests also read or plant them there. The
 * last test needs no profile, since it queries configuration objects it builds itself.
 */
using Data.Items;
using Data.Skateboard;
using Data.Upgrades;
using Engine.Data;
using Engine.Diagnostics;

namespace Game.Tests;

public class ItemsTests
{
    /// <summary>
    /// The rows start from 500 money and 10 diamonds. A price equal to the balance is paid and
    /// leaves 0, one unit more is refused and leaves the balance untouched, and a negative price is
    /// refused instead of adding currency.
    /// </summary>
    [Theory]
    [InlineData(PriceItem.CurrencyType.MONEY, 500, true, 0)]
    [InlineData(PriceItem.CurrencyType.MONEY, 501, false, 500)]
    [InlineData(PriceItem.CurrencyType.MONEY, 120, true, 380)]
    [InlineData(PriceItem.CurrencyType.DIAMONDS, 10, true, 0)]
    [InlineData(PriceItem.CurrencyType.DIAMONDS, 11, false, 10)]
    [InlineData(PriceItem.CurrencyType.DIAMONDS, -5, false, 10)]
    public void Paying_a_price_needs_the_whole_balance(PriceItem.CurrencyType currency, int price, bool paid, int left)
    {
        using var world = new TestWorld();
        var profile = new ProfileWorld(world);
        var cost = new PriceItem(currency, price);

        // The query has to come before the removal, because paying 500 would leave nothing for it
        // to approve. It must not charge either: with a price of 120 the balance ends at 380, not
        // 260.
        Assert.Equal(paid, PurchaseManager.CanCurrencyRemove(cost));
        Assert.Equal(paid, PurchaseManager.TryCurrencyRemove(cost));
        Assert.Equal(left, profile.User.GetCurrencyValue(currency));
    }

    [Fact]
    public void Ownership_flags_are_set_once_and_can_be_sold()
    {
        using var world = new TestWorld();
        var bought = new List<string>();
        void OnPurchase(string id) => bought.Add(id);
        PurchaseManager.PurchaseEvent += OnPurchase;
        try
        {
            PurchaseManager.Purchase("head_cap");
            // Buying an owned id again raises no second event, so the list below holds a single
            // entry.
            PurchaseManager.Purchase("head_cap");
            Assert.True(PurchaseManager.IsPurchased("head_cap"));
            Assert.Equal(1, PreferenceStore.GetInt("head_cap_purchased"));
            Assert.Equal(new[] { "head_cap" }, bought);
            PurchaseManager.Sell("head_cap");
            Assert.False(PurchaseManager.IsPurchased("head_cap"));
        }
        finally
        {
            // PurchaseEvent is static, so a handler left behind would keep receiving the purchases
            // of later tests.
            PurchaseManager.PurchaseEvent -= OnPurchase;
        }
    }

    [Fact]
    public void Lookups_by_id_and_by_kind()
    {
        using var world = new TestWorld();
        var profile = new ProfileWorld(world);
        // This duplicates an id already in the catalogue. The lookup below still returns "Cap", so
        // the earlier entry wins.
        profile.Catalogue.items.Add(new ItemHeadSO { Id = ProfileWorld.HeadItem, Name = "Second cap" });

        Assert.True(ItemsDatabase.TryGetByKey(ProfileWorld.HeadItem, out var cap));
        Assert.Equal("Cap", cap!.Name);
        Assert.True(ItemsDatabase.TryGetByKey<SkateboardConfig>(ProfileWorld.OtherBoard, out var board));
        Assert.Equal("Board B", board!.Name);
        // The id exists but belongs to a board, so asking for it as a head item reports a miss
        // instead of failing on a cast.
        Assert.False(ItemsDatabase.TryGetByKey<ItemHeadSO>(ProfileWorld.OtherBoard, out _));
        Assert.False(ItemsDatabase.TryGetByKey("SKATE_A", out _));
        // A null key counts as not found and does not throw.
        Assert.False(ItemsDatabase.TryGetByKey(null, out _));
    }

    [Fact]
    public void A_second_database_cannot_register()
    {
        using var world = new TestWorld();
        var profile = new ProfileWorld(world);
        var second = new Engine.Core.SceneObject("Second").AddComponent<ItemsDatabase>();

        // Only a different instance is refused. The registered database may run Init again, as the
        // next lines do, and stays the Instance.
        var error = Assert.Throws<InvalidOperationException>(second.Init);
        Assert.Equal("Itembase already inited", error.Message);
        profile.Database.Init();
        Assert.Same(profile.Database, ItemsDatabase.Instance);
    }

    [Fact]
    public void Items_are_locked_until_unlocked_and_boards_follow_the_profile()
    {
        using var world = new TestWorld();
        var profile = new ProfileWorld(world);
        var item = new ItemBodySO { Id = "body_x" };
        var always = new ItemBodySO { Id = "body_y", AlwaysUnlocked = true, AlwaysPurchased = true };
        // A stored lock flag is planted for the always-unlocked item, to show that AlwaysUnlocked
        // overrides it.
        PreferenceStore.SetInt("body_y_locked", 1);

        // No flag is stored for this id, so locked is the default.
        Assert.True(item.IsLocked);
        item.IsLocked = false;
        Assert.False(item.IsLocked);
        Assert.False(always.IsLocked);
        Assert.True(always.IsPurchased);
        Assert.False(item.IsPurchased);

        var unlocked = (SkateboardConfig)profile.Catalogue.items[0];
        var locked = (SkateboardConfig)profile.Catalogue.items[1];
        // Writing 0 under the board's lock key must not unlock it, as the lock state of a board
        // does not come from that key.
        PreferenceStore.SetInt(locked.Id + "_locked", 0);
        Assert.False(unlocked.IsLocked);
        Assert.True(locked.IsLocked);
    }

    [Fact]
    public void Catalogue_lookups_by_key_and_rank()
    {
        using var world = new TestWorld();
        var config = new SkateboardsConfig
        {
            SkateBoardEntries = new[]
            {
                new SkateBoardEntry(),
                new SkateBoardEntry { Skateboard = new SkateboardConfig { Id = "skate_a", Upgrades = new UpgradeConfig { WheelPrices = new[] { 100, 200 } } } },
            },
        };
        // The first entry sets no Skateboard, so the search has to get past it, yet it still
        // counts as a position: "skate_a" is at index 1.
        Assert.Equal(1, config.GetIndexOfSkateboard("skate_a"));
        Assert.Equal(new[] { 100, 200 }, config.GetSkateboardConfig("skate_a")!.Upgrades.GetPriceByKey("Wheel"));
        // An unknown upgrade name gives null, not an empty array.
        Assert.Null(config.GetSkateboardConfig("skate_a")!.Upgrades.GetPriceByKey("Paint"));
        Assert.Equal(-1, config.GetIndexOfSkateboard("skate_z"));
        Assert.Contains("Skateboards not found: skate_z", world.Messages(LogLevel.Warning));

        var ranks = new UpgradesSO { Upgrades = Enumerable.Range(1, 5).Select(r => new UpgradeDataSO { Rank = r }).ToArray() };
        // With ranks 1 to 5, a rank outside the range is pulled to the nearest end: 9 gives 5 and
        // 0 gives 1.
        Assert.Equal(5, ranks.GetUpgrades(9)!.Rank);
        Assert.Equal(2, ranks.GetUpgrades(2)!.Rank);
        Assert.Equal(1, ranks.GetUpgrades(0)!.Rank);
    }
}
