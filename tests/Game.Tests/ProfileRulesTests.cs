/*
 * Checks the rules that player data keeps while it is loaded and changed: repair of missing parts,
 * fallback to the default board, currency limits, equip and unlock conditions, progress rollover,
 * and the reading of long and boolean preferences. The repair tests store a UserData document
 * first and build the ProfileWorld second, since building it loads and repairs the document. Other
 * tests use bare data objects such as SkateboardsData with no world at all, and count events in a
 * captured local variable.
 */
using Data.Items;
using Engine.Data;

namespace Game.Tests;

public class ProfileRulesTests
{
    /// <summary>
    /// An explicit null and an absent member must lead to the same repair.
    /// </summary>
    [Theory]
    [InlineData("""{ "EquipData": null, "SkateboardsData": { "EquippedSkateboard": "skate_b", "UnlockedSkateboards": [ { "Key": "skate_b" } ] } }""")]
    [InlineData("""{ "SkateboardsData": { "EquippedSkateboard": "skate_b", "UnlockedSkateboards": [ { "Key": "skate_b" } ] } }""")]
    public void A_missing_equipment_part_is_copied_from_the_default(string stored)
    {
        using var world = new TestWorld();
        PreferenceStore.SetString("UserData", stored);
        var profile = new ProfileWorld(world);

        Assert.Equal(ProfileWorld.HeadItem, profile.User.EquipData.HeadEquip);
        // The repaired part has to be a separate object. If it were shared, later equipment
        // changes by the player would alter the default profile too.
        Assert.NotSame(profile.DefaultProfile.Data.EquipData, profile.User.EquipData);
        // The board is read from the document, so repairing the equipment must not reset the
        // skateboard part beside it.
        Assert.Equal(ProfileWorld.OtherBoard, profile.User.SkateboardsData.EquippedSkateboard);
    }

    /// <summary>
    /// The damage goes one level deeper per row: the whole part is null, then its list, then an
    /// entry in the list. A null entry is dropped, so each row ends with just the default board.
    /// </summary>
    [Theory]
    [InlineData("""{ "Money": 3, "SkateboardsData": null }""")]
    [InlineData("""{ "Money": 3, "SkateboardsData": { "EquippedSkateboard": "skate_a", "UnlockedSkateboards": null } }""")]
    [InlineData("""{ "Money": 3, "SkateboardsData": { "EquippedSkateboard": "skate_a", "UnlockedSkateboards": [ null ] } }""")]
    public void A_missing_skateboard_part_is_repaired(string stored)
    {
        using var world = new TestWorld();
        PreferenceStore.SetString("UserData", stored);
        var profile = new ProfileWorld(world);

        var boards = profile.User.SkateboardsData;
        Assert.Equal(ProfileWorld.DefaultBoard, boards.EquippedSkateboard);
        Assert.Equal(new[] { ProfileWorld.DefaultBoard }, boards.UnlockedSkateboards.Select(b => b.Key));
        // Keeping 3 instead of the default 500 shows that only the broken part is replaced and not
        // the whole document.
        Assert.Equal(3, profile.User.Money);
    }

    /// <summary>
    /// Both list columns are comma-separated keys in unlock order. In the first row skate_b stays
    /// where it was and the default, skate_a, is appended behind it.
    /// </summary>
    [Theory]
    // Unknown board, default not unlocked: the default is added once.
    [InlineData("skate_gone", "skate_b", "skate_b,skate_a")]
    // Unknown board, default already unlocked: not added twice.
    [InlineData("skate_gone", "skate_a,skate_b", "skate_a,skate_b")]
    // An outfit id is not a skateboard.
    [InlineData("head_cap", "skate_b", "skate_b,skate_a")]
    [InlineData(null, "skate_b", "skate_b,skate_a")]
    // A known board stays equipped.
    [InlineData("skate_b", "skate_b", "skate_b")]
    public void An_unknown_equipped_board_falls_back_to_the_default_board(string? equipped, string unlocked, string expectedUnlocked)
    {
        using var world = new TestWorld();
        var stored = new UserData(0, 0);
        stored.SkateboardsData.EquippedSkateboard = equipped;
        foreach (var key in unlocked.Split(',')) stored.SkateboardsData.UnlockSkateboard(key);
        // The document is made by serializing real data, so its shape follows UserData and only
        // the equipped key is out of the ordinary.
        PreferenceStore.SetString("UserData", Json.Serialize(stored));

        var profile = new ProfileWorld(world);

        var boards = profile.User.SkateboardsData;
        // Only the row that equips skate_b keeps its board; the others must end on the default.
        Assert.Equal(equipped == ProfileWorld.OtherBoard ? ProfileWorld.OtherBoard : ProfileWorld.DefaultBoard, boards.EquippedSkateboard);
        Assert.Equal(expectedUnlocked.Split(','), boards.UnlockedSkateboards.Select(b => b.Key));
    }

    /// <summary>
    /// The columns are type, starting balance, value set, resulting balance and mission progress.
    /// The value is a new balance and not a difference: money going from 100 to 150 earns 50, a
    /// drop earns nothing, and -20 is stored as 0. Diamonds going from 10 to 60 earn no progress.
    /// </summary>
    [Theory]
    [InlineData(PriceItem.CurrencyType.MONEY, 100, 150, 150, 50)]
    [InlineData(PriceItem.CurrencyType.MONEY, 100, 90, 90, 0)]
    [InlineData(PriceItem.CurrencyType.MONEY, 100, 100, 100, 0)]
    [InlineData(PriceItem.CurrencyType.MONEY, 100, -20, 0, 0)]
    [InlineData(PriceItem.CurrencyType.DIAMONDS, 10, 60, 60, 0)]
    [InlineData(PriceItem.CurrencyType.DIAMONDS, 10, -5, 0, 0)]
    public void Currency_changes_clamp_at_zero_count_money_gains_and_always_notify(
        PriceItem.CurrencyType type, int start, int value, int expected, int earned)
    {
        using var world = new TestWorld();
        var profile = new ProfileWorld(world, TestMissions.Group(1, "Earn"));
        // The target is raised to 1000 so that the largest gain, 50, stays well short of
        // completing the mission.
        profile.Manager.DailyMissions.ActiveMissions![0].RequiredProgress = 1000;
        // Balances are assigned directly and before the subscription, so the setup adds neither
        // mission progress nor a counted update.
        profile.User.Money = profile.User.Diamonds = start;
        int updates = 0;
        profile.User.UpdateEvent += () => updates++;

        profile.User.SetCurrencyValue(type, value);

        Assert.Equal(expected, profile.User.GetCurrencyValue(type));
        Assert.Equal(earned, profile.Manager.DailyMissions.ActiveMissions![0].CurrentProgress);
        Assert.Equal(1, updates);
    }

    [Fact]
    public void An_unknown_currency_changes_nothing_but_still_notifies()
    {
        var user = new UserData(5, 5);
        int updates = 0;
        user.UpdateEvent += () => updates++;
        // With a value outside the known currencies neither balance moves and reading it gives 0,
        // but listeners are still called once.
        user.SetCurrencyValue((PriceItem.CurrencyType)7, 100);
        Assert.Equal((5, 5, 0, 1), (user.Money, user.Diamonds, user.GetCurrencyValue((PriceItem.CurrencyType)7), updates));
    }

    [Fact]
    public void Equipping_and_unlocking_skateboards()
    {
        // Board a is equipped without being in the unlocked list. Equipping it again is still
        // accepted and raises the event, whereas the key "locked" is refused silently.
        var boards = new SkateboardsData { EquippedSkateboard = "a" };
        var equipped = new List<string>();
        boards.OnSkateboardEquipped += equipped.Add;

        boards.EquipSkateboard("locked");
        boards.EquipSkateboard("a");
        boards.UnlockSkateboard("b");
        // Unlocking the same key twice must leave a single entry, as the count below checks.
        boards.UnlockSkateboard("b");
        boards.EquipSkateboard("b");

        Assert.Equal(new[] { "a", "b" }, equipped);
        Assert.Equal("b", boards.EquippedSkateboard);
        Assert.Single(boards.UnlockedSkateboards);
        boards.SetUpgradeLevel("b", "Suspension", 2);
        // An upgrade name the board does not know is ignored when set and reads as 0, and so does
        // any upgrade of a board that is not unlocked.
        boards.SetUpgradeLevel("b", "Paint", 9);
        Assert.Equal((2, 0, 0), (boards.GetUpgradeLevel("b", "Suspension"), boards.GetUpgradeLevel("b", "Paint"), boards.GetUpgradeLevel("x", "Wheel")));
    }

    [Fact]
    public void Equipment_slots()
    {
        var equip = new EquipData();
        int updates = 0;
        equip.UpdateEvent += () => updates++;
        equip.SetEquip(EquipData.SlotTypes.Feet, "feet_x");
        // A slot outside the known ones stores nothing and reads back as empty text, yet it still
        // notifies, which makes the second update.
        equip.SetEquip((EquipData.SlotTypes)9, "nowhere");
        Assert.True(equip.IsEquipped(EquipData.SlotTypes.Feet, "feet_x"));
        Assert.Equal("", equip.GetEquip((EquipData.SlotTypes)9));
        Assert.Equal(2, updates);
    }

    [Fact]
    public void Unlockable_progress_rolls_over_at_one()
    {
        var data = new UnlockableItemsData();
        // Reaching 1 moves index 3 to 4, resets progress to 0 and replaces the given key with
        // "New". At 0.99 the index stays.
        data.SetData(3, 1.0f, "x");
        Assert.Equal((4, 0f, "New"), (data.CurrentIndex, data.Progress, data.ItemKey));
        data.SetData(4, 0.99f, "y");
        Assert.Equal(4, data.GetCurrentItemIndex(out float progress));
        Assert.Equal(0.99f, progress);
    }

    [Fact]
    public void Rank_upgrades()
    {
        var data = new UpgradesData();
        int raised = 0;
        data.OnRankIncreased += () => raised++;
        data.SetUpgradeLevel("Speed", 2);
        // Rank cannot be set by name: the 9 is dropped, and IncreaseRank alone takes it from 0 to
        // 1 and raises the event.
        data.SetUpgradeLevel("Rank", 9);
        data.IncreaseRank();
        Assert.Equal((2, 0, 1, 1), (data.GetUpgradeLevel("Speed"), data.GetUpgradeLevel("Rank"), data.Rank, raised));
    }

    /// <summary>
    /// Text that does not parse, including empty text, gives the fallback. The middle row lies
    /// below the 32-bit range, so it would fail if the value passed through an int.
    /// </summary>
    [Theory]
    [InlineData("abc", 7L, 7L)]
    [InlineData("-9000000000", 0L, -9000000000L)]
    [InlineData("", 3L, 3L)]
    public void Long_values_are_decimal_text(string stored, long fallback, long expected)
    {
        using var world = new TestWorld();
        PreferenceStore.SetString("k", stored);
        Assert.Equal(expected, PlayerPrefsEx.GetLong("k", fallback));
        PlayerPrefsEx.SetLong("k", long.MaxValue);
        Assert.Equal(long.MaxValue, PlayerPrefsEx.GetLong("k"));
    }

    /// <summary>
    /// Only 1 counts as true, so 2 reads as false. The fallback of true is used for an absent key
    /// and does not override a stored 0.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Booleans_are_one_or_zero(int stored, bool expected)
    {
        using var world = new TestWorld();
        PreferenceStore.SetInt("b", stored);
        Assert.Equal(expected, PlayerPrefsEx.GetBool("b", true));
        Assert.True(PlayerPrefsEx.GetBool("absent", true));
    }
}
