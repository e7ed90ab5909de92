/*
 * Checks how player data is written to PreferenceStore as text documents and read back: exact
 * layout, member order, defaults for absent members and recovery from unreadable text. Each test
 * opens a TestWorld before it touches the store and disposes it at the end. Most then build a
 * ProfileWorld, change data through its User or Manager, save, and either inspect the stored
 * strings or load them again with the static load methods. The documents live under four keys:
 * UserData, UpgradesData, UnlockableItemsData and MissionsData.
 */
using Data.Items;
using Engine.Data;
using Engine.Diagnostics;

namespace Game.Tests;

public class ProfileDocumentTests
{
    [Fact]
    public void User_data_is_written_with_the_saved_members_in_order()
    {
        using var world = new TestWorld();
        var user = new UserData(120, 7);
        user.EquipData.HeadEquip = "head_cap";
        user.SkateboardsData.EquippedSkateboard = "skate_a";
        user.SkateboardsData.UnlockSkateboard("skate_a");
        user.SkateboardsData.SetUpgradeLevel("skate_a", "Wheel", 2);
        // A live subscriber is attached before saving, so a serializer that picked up the event or
        // its delegate would add a member and break the exact comparison below.
        user.UpdateEvent += () => { };

        user.SaveData();

        // Unset slots must appear as null and untouched levels as 0 instead of being left out, and
        // the nested parts come before the two currencies.
        const string expected = """
            {
              "EquipData": {
                "HeadEquip": "head_cap",
                "BodyEquip": null,
                "LegsEquip": null,
                "FeetEquip": null,
                "CharmEquip": null
              },
              "SkateboardsData": {
                "EquippedSkateboard": "skate_a",
                "UnlockedSkateboards": [
                  {
                    "Key": "skate_a",
                    "WheelLevel": 2,
                    "SuspensionLevel": 0,
                    "BoardLevel": 0
                  }
                ]
              },
              "Money": 120,
              "Diamonds": 7
            }
            """;
        // Only line endings are normalised, on both sides, so the result does not depend on the
        // platform's newline. Indentation, spacing and member order must match to the character.
        Assert.Equal(expected.ReplaceLineEndings("\n"), PreferenceStore.GetString("UserData").ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Saved_profile_reads_back_as_saved()
    {
        using var world = new TestWorld();
        var profile = new ProfileWorld(world);
        profile.User.SetCurrencyValue(PriceItem.CurrencyType.DIAMONDS, 42);
        profile.User.SkateboardsData.UnlockSkateboard(ProfileWorld.OtherBoard);
        profile.User.SkateboardsData.EquipSkateboard(ProfileWorld.OtherBoard);
        profile.User.EquipData.SetEquip(EquipData.SlotTypes.Charm, "charm_x");
        profile.Manager.Upgrades.SetUpgradeLevel("Handling", 3);
        // Progress stays below 1 on purpose: at 1 or more the index would move on and the values
        // read back would not be the ones given here.
        profile.Manager.UnlockableItems.SetData(2, 0.5f, "body_y");
        profile.Manager.Save();

        var user = UserData.LoadUserData(profile.DefaultProfile.Data);
        Assert.Equal(42, user.Diamonds);
        // Money is not touched in this test, so 500 is the default profile's amount carried
        // through the save and the load.
        Assert.Equal(500, user.Money);
        Assert.Equal(ProfileWorld.OtherBoard, user.SkateboardsData.EquippedSkateboard);
        // Order matters: the default board was unlocked from the start, and a newly unlocked one
        // is appended after it.
        Assert.Equal(new[] { ProfileWorld.DefaultBoard, ProfileWorld.OtherBoard }, user.SkateboardsData.UnlockedSkateboards.Select(b => b.Key));
        Assert.Equal("charm_x", user.EquipData.CharmEquip);
        Assert.Equal(3, UpgradesData.LoadData().HandlingLevel);
        var unlockable = UnlockableItemsData.LoadData();
        Assert.Equal((2, 0.5f, "body_y"), (unlockable.CurrentIndex, unlockable.Progress, unlockable.ItemKey));
    }

    [Fact]
    public void Members_missing_from_a_document_keep_their_defaults()
    {
        using var world = new TestWorld();
        // The profile is not initialised here. The test runs Database.Init itself, plants partial
        // documents and calls the static loaders directly, so nothing but those loaders fills the
        // gaps.
        var profile = new ProfileWorld(world, init: false);
        profile.Database.Init();
        PreferenceStore.SetString("UserData", """{ "Money": 77 }""");
        PreferenceStore.SetString("UpgradesData", """{ "Rank": 2 }""");
        PreferenceStore.SetString("UnlockableItemsData", """{ "CurrentIndex": 4 }""");

        var user = UserData.LoadUserData(profile.DefaultProfile.Data);
        var upgrades = UpgradesData.LoadData();
        var unlockable = UnlockableItemsData.LoadData();

        // Money comes from the document (77) and not from the default profile's 500, which shows
        // that a present member wins over the default.
        Assert.Equal((77, 0), (user.Money, user.Diamonds));
        Assert.Equal(ProfileWorld.HeadItem, user.EquipData.HeadEquip);
        Assert.Equal(ProfileWorld.DefaultBoard, user.SkateboardsData.EquippedSkateboard);
        // Rank is the only member in the stored upgrades document, so the three levels must come
        // out as 0 beside a rank of 2.
        Assert.Equal((0, 0, 0, 2), (upgrades.SpeedLevel, upgrades.AccelerationLevel, upgrades.HandlingLevel, upgrades.Rank));
        Assert.Equal(("Top 5", 4, 0f), (unlockable.ItemKey, unlockable.CurrentIndex, unlockable.Progress));
    }

    [Fact]
    public void Absent_profile_is_a_copy_of_the_default_that_never_changes_the_asset()
    {
        using var world = new TestWorld();
        var profile = new ProfileWorld(world);

        // The three changes cover a plain number, a nested object and a list. A shallow copy would
        // still pass the money check but would leak the head item and the extra board into the
        // shared default.
        profile.User.SetCurrencyValue(PriceItem.CurrencyType.MONEY, 9999);
        profile.User.EquipData.SetEquip(EquipData.SlotTypes.Head, "other");
        profile.User.SkateboardsData.UnlockSkateboard(ProfileWorld.OtherBoard);

        var defaults = profile.DefaultProfile.Data;
        Assert.Equal(500, defaults.Money);
        Assert.Equal(ProfileWorld.HeadItem, defaults.EquipData.HeadEquip);
        Assert.Single(defaults.SkateboardsData.UnlockedSkateboards);
    }

    /// <summary>
    /// The cases cover text cut off midway, a value of the wrong type, a bare null, an array where
    /// an object is expected, and text that is not JSON at all. One document is damaged per case.
    /// </summary>
    [Theory]
    [InlineData("UserData", "{ \"Money\": ")]
    [InlineData("UserData", "{ \"Money\": \"lots\" }")]
    [InlineData("UserData", "null")]
    [InlineData("UpgradesData", "[1, 2]")]
    [InlineData("UnlockableItemsData", "not json")]
    [InlineData("MissionsData", "{ \"CurrentDay\": ")]
    public void A_corrupt_document_falls_back_to_defaults_and_is_kept_aside(string key, string corrupt)
    {
        using var world = new TestWorld();
        // The bad text must be in the store before the ProfileWorld is built, because building it
        // loads the documents and sets the bad one aside.
        PreferenceStore.SetString(key, corrupt);

        var profile = new ProfileWorld(world);

        Assert.Equal(corrupt, PreferenceStore.GetString(key + ".corrupt"));
        // The warning has to name both the damaged key, in quotes, and the key where its text was
        // kept.
        Assert.Contains(world.Messages(LogLevel.Warning), m => m.Contains($"\"{key}\"") && m.Contains(key + ".corrupt"));
        // The same defaults are asserted for every row: whichever document is damaged, the others
        // are absent and so start from defaults as well.
        Assert.Equal(500, profile.User.Money);
        Assert.Equal(0, profile.Manager.Upgrades.Rank);
        Assert.Equal("Top 5", profile.Manager.UnlockableItems.ItemKey);
        Assert.Equal(3, profile.Manager.DailyMissions.ActiveMissions!.Length);

        // The next save replaces the document with readable defaults; the bad text stays where it was put.
        profile.Manager.Save();
        Assert.Equal(corrupt, PreferenceStore.GetString(key + ".corrupt"));
        Assert.NotEqual(corrupt, PreferenceStore.GetString(key));
    }

    [Fact]
    public void Missions_document_is_written_by_the_field_utility_in_member_order()
    {
        using var world = new TestWorld();
        var data = new MissionsData
        {
            CurrentDay = 5,
            ActiveMissions = new[] { TestMissions.Mission("Win", 8, completed: true) },
            IsBonusClaimed = false,
        };

        Missions.SaveData(data);

        string text = PreferenceStore.GetString("MissionsData");
        // The quotes are part of each search text, so a short name such as Key cannot match inside
        // a longer one. The array holds one mission, so its members appear once, between
        // ActiveMissions and IsBonusClaimed.
        string[] members = { "\"CurrentDay\"", "\"ActiveMissions\"", "\"Key\"", "\"CurrentProgress\"", "\"RequiredProgress\"",
            "\"RewardAmount\"", "\"IsCompleted\"", "\"IsReceived\"", "\"IsBonusClaimed\"" };
        var positions = members.Select(m => text.IndexOf(m, StringComparison.Ordinal)).ToArray();
        // This check has to accompany the order check: IndexOf gives -1 for a missing name, and a
        // missing first member would still leave the positions sorted.
        Assert.DoesNotContain(-1, positions);
        Assert.Equal(positions.OrderBy(p => p), positions);
        Assert.Contains('\n', text);
    }

    [Fact]
    public void Pause_and_quit_write_the_same_documents_and_nothing_is_written_between()
    {
        using var world = new TestWorld();
        var profile = new ProfileWorld(world);
        // Building a profile from defaults must not write them out; the key appears only once
        // something saves.
        Assert.False(PreferenceStore.HasKey("UserData"));

        profile.User.SetCurrencyValue(PriceItem.CurrencyType.MONEY, 650);
        Assert.False(PreferenceStore.HasKey("UserData"));

        world.Runtime.NotifyPause(true);
        string[] keys = { "UserData", "UpgradesData", "UnlockableItemsData", "MissionsData" };
        // The texts are captured between pause and quit, so the comparison below catches a quit
        // that writes anything different.
        var afterPause = keys.Select(k => PreferenceStore.GetString(k)).ToArray();
        world.Runtime.NotifyPause(false);
        world.Runtime.NotifyQuit();

        Assert.Equal(afterPause, keys.Select(k => PreferenceStore.GetString(k)));
        // Equal snapshots alone would also be satisfied by stale or empty text. This shows that
        // the change made before the pause reached the document.
        Assert.Contains("\"Money\": 650", afterPause[0]);
    }
}
