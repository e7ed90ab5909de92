/*
 * Checks how rewards reach the player's profile and how the reward views present them. The profile
 * tests build a TestWorld first and a ProfileWorld on top of it, pass a RewardData to
 * RewardDataApplyer.ApplyReward, then read back currency, boards, head item, purchases and log
 * messages. The view tests build small scene trees by hand and advance them with world.Step,
 * because list filling, scrolling and deletion are checked after frames have run. One test needs
 * no world: it checks how RewardItem merges an asset with its own fields.
 */
using Data.Items;
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;
using Engine.UI;
using GameRewards;

namespace Game.Tests.Meta;

public class RewardsTests
{
    /// <summary>
    /// Names the reward shapes for the theory rows, since attribute arguments must be constants and
    /// cannot carry a RewardData. Make turns a value into the real object.
    /// </summary>
    public enum Kind { Money, Diamonds, Magnet, OwnedBoard, NewBoardBought, OutfitWorn, OutfitBought, UnknownKey, None }

    /// <summary>
    /// Returns a new object on every call, so the test can call it once to apply the reward and
    /// again to read the name expected in the log. The fallback arm serves None and carries Count
    /// 5, an amount that must not turn up in any balance.
    /// </summary>
    private static RewardData Make(Kind kind) => kind switch
    {
        Kind.Money => new RewardData { Name = "Money", ItemType = ItemTypes.Currency, CurrencyType = PriceItem.CurrencyType.MONEY, Count = 250 },
        Kind.Diamonds => new RewardData { Name = "Diamonds", ItemType = ItemTypes.Currency, CurrencyType = PriceItem.CurrencyType.DIAMONDS, Count = 7 },
        Kind.Magnet => new RewardData { Name = "Magnet", ItemType = ItemTypes.Buff, BuffType = BuffType.Magnet, Count = 3 },
        Kind.OwnedBoard => new RewardData { Name = "A", ItemType = ItemTypes.Item, ItemKey = ProfileWorld.DefaultBoard },
        Kind.NewBoardBought => new RewardData { Name = "B", ItemType = ItemTypes.Item, ItemKey = ProfileWorld.OtherBoard, ItemAction = ItemActions.Buy },
        Kind.OutfitWorn => new RewardData { Name = "Cap", ItemType = ItemTypes.Item, ItemKey = "head_new", ItemSlotType = EquipData.SlotTypes.Head },
        Kind.OutfitBought => new RewardData { Name = "Cap", ItemType = ItemTypes.Item, ItemKey = "head_new", ItemSlotType = EquipData.SlotTypes.Head, ItemAction = ItemActions.Buy },
        Kind.UnknownKey => new RewardData { Name = "Ghost", ItemType = ItemTypes.Item, ItemKey = "nothing_here", ItemAction = ItemActions.Buy },
        _ => new RewardData { Name = "Nothing", ItemType = ItemTypes.None, Count = 5 },
    };

    /// <summary>
    /// Each row lists the whole expected state, so a reward that touches something outside its own
    /// part fails too. The profile starts at 500 money and 10 diamonds: Money gives 500 + 250 =
    /// 750, Diamonds 10 + 7 = 17, and Magnet adds 3 to the 2 stored beforehand, giving 5.
    /// </summary>
    [Theory]
    [InlineData(Kind.Money, 750, 10, 0, "skate_a", "head_cap", false)]
    [InlineData(Kind.Diamonds, 500, 17, 0, "skate_a", "head_cap", false)]
    [InlineData(Kind.Magnet, 500, 10, 5, "skate_a", "head_cap", false)]
    [InlineData(Kind.OwnedBoard, 500, 10, 0, "skate_a", "head_cap", false)]
    [InlineData(Kind.NewBoardBought, 500, 10, 0, "skate_a,skate_b", "head_cap", false)]
    [InlineData(Kind.OutfitWorn, 500, 10, 0, "skate_a", "head_new", false)]
    [InlineData(Kind.OutfitBought, 500, 10, 0, "skate_a", "head_new", true)]
    [InlineData(Kind.UnknownKey, 500, 10, 0, "skate_a", "head_cap", false)]
    [InlineData(Kind.None, 500, 10, 0, "skate_a", "head_cap", false)]
    public void Applying_a_reward_changes_exactly_its_part_of_the_profile(Kind kind, int money, int diamonds, int magnets,
        string boards, string head, bool headOwned)
    {
        using var world = new TestWorld();
        var profile = new ProfileWorld(world);
        profile.Catalogue.items.Add(new ItemHeadSO { Id = "head_new" });
        // Only the Magnet case keeps this stored 2, which proves that the count is added and not
        // overwritten. For the other kinds the key is deleted again, so the later read falls back
        // to 0.
        PreferenceStore.SetInt("Magnet", 2);
        if (kind != Kind.Magnet) PreferenceStore.DeleteKey("Magnet");
        // Gives the owned board some progress, so that a reward which re-added or reset its entry
        // would show up as a level other than 3.
        profile.User.SkateboardsData.SetUpgradeLevel(ProfileWorld.DefaultBoard, "Wheel", 3);

        RewardDataApplyer.ApplyReward(Make(kind), "test");

        Assert.Equal(money, profile.User.Money);
        Assert.Equal(diamonds, profile.User.Diamonds);
        Assert.Equal(magnets, PreferenceStore.GetInt("Magnet", 0));
        // The keys are joined in stored order, so this also fixes that a new board comes after the
        // one already owned.
        Assert.Equal(boards, string.Join(",", profile.User.SkateboardsData.UnlockedSkateboards.Select(b => b.Key)));
        Assert.Equal(3, profile.User.SkateboardsData.GetUpgradeLevel(ProfileWorld.DefaultBoard, "Wheel"));
        Assert.Equal(head, profile.User.EquipData.HeadEquip);
        // Wearing and owning are separate results: both outfit kinds put head_new on, but only the
        // one with the Buy action records a purchase.
        Assert.Equal(headOwned, PurchaseManager.IsPurchased("head_new"));
        Assert.Equal(kind == Kind.NewBoardBought, PurchaseManager.IsPurchased(ProfileWorld.OtherBoard));
        Assert.Contains("ApplyReward: " + Make(kind).Name, world.Messages(LogLevel.Info));
        // Comparing two booleans tests both directions: the warning must appear for the unknown
        // key and must be absent for the other kinds. The next check does the same for None.
        Assert.Equal(kind == Kind.UnknownKey, world.Messages(LogLevel.Warning).Contains("Item not found"));
        Assert.Equal(kind == Kind.None, world.Messages(LogLevel.Info).Contains("NoneType can't apply"));
    }

    [Fact]
    public void A_custom_action_is_raised_with_the_reward_and_an_owned_board_still_takes_it()
    {
        using var world = new TestWorld();
        var profile = new ProfileWorld(world);
        var raised = new List<RewardData>();
        // A named local function gives the same handler to subscribe and unsubscribe. The event is
        // reached through the type and so outlives this test; without the removal in finally,
        // later tests would still call into this list.
        void OnCustom(RewardData r) => raised.Add(r);
        RewardDataApplyer.ApplyItemCustomActionEvent += OnCustom;
        try
        {
            // Two actions are combined on a board the profile already owns. Both must take effect:
            // the custom event is raised and the purchase is recorded.
            var reward = new RewardData { Name = "A", ItemType = ItemTypes.Item, ItemKey = ProfileWorld.DefaultBoard, ItemAction = ItemActions.Custom | ItemActions.Buy, ItemCustomAction = "confetti" };
            RewardDataApplyer.ApplyReward(reward, "test");
            Assert.Equal("confetti", Assert.Single(raised).ItemCustomAction);
            Assert.True(PurchaseManager.IsPurchased(ProfileWorld.DefaultBoard));
            // Still a single entry, so buying an owned board does not list it twice.
            Assert.Single(profile.User.SkateboardsData.UnlockedSkateboards);
        }
        finally
        {
            RewardDataApplyer.ApplyItemCustomActionEvent -= OnCustom;
        }
    }

    [Fact]
    public void A_reward_item_takes_the_asset_over_its_custom_data_with_its_own_purpose_and_count()
    {
        var asset = new RewardItemSO { Data = new RewardData { Name = "Asset", Count = 1, Purpose = "asset" } };
        var item = new RewardItem { Reference = asset, ReferenceCustom = new RewardData { Name = "Custom" }, Purpose = "case", Count = 9 };

        var reward = item.GetReward();
        Assert.Equal(("Asset", "case", 9), (reward.Name, reward.Purpose, reward.Count));
        // The returned reward had Count 9, while the shared asset keeps its 1. Writing the item's
        // purpose and count into the asset's own data would break this.
        Assert.Equal(1, asset.Data.Count);
        // With no asset the custom data is used. Until now it was ignored, although it was set.
        item.Reference = null;
        Assert.Equal("Custom", item.GetReward().Name);
    }

    [Fact]
    public void A_cell_shows_count_icon_and_rarity_frame_with_fallbacks()
    {
        using var world = new TestWorld();
        var cell = RectTransform.Create("Cell").SceneObject;
        var view = cell.AddComponent<RewardItemView>();
        view.CountView = cell.AddComponent<Text>();
        view.IconView = RectTransform.Create("Icon", cell.Transform).SceneObject.AddComponent<Image>();
        view.RarityFrameView = RectTransform.Create("Frame", cell.Transform).SceneObject.AddComponent<Image>();
        view.RarityFrames = new SpritesListSO { Sprites = new[] { "f0", "f1", "f2" } };

        // A count of 0 is shown as empty text, not as "0", and RARE picks the second frame, f1.
        view.SetData(new RewardData { Count = 0, Icon = Sprites.Coin, RarityType = ItemRarityTypes.RARE });
        Assert.Equal(("", Sprites.Coin, "f1"), (view.CountView.Value, view.IconView.Sprite, view.RarityFrameView.Sprite));

        // Two fallbacks at once: the icon path "icons/none" ends up as the star sprite, and a
        // reward whose own rarity is NONE takes the rarity of its ItemRef, here ELITE, which picks
        // f2.
        view.SetData(new RewardData { Count = 12, Icon = "icons/none", RarityType = ItemRarityTypes.NONE, ItemRef = new ItemSO { RarityType = ItemRarityTypes.ELITE } });
        Assert.Equal(("12", Sprites.Star, "f2"), (view.CountView.Value, view.IconView.Sprite, view.RarityFrameView.Sprite));

        // The frame still shows f2 from the call before, so reading f0 proves that it was set
        // again and not left over.
        view.SetData(new RewardData { RarityType = ItemRarityTypes.EPIC });
        Assert.Equal("f0", view.RarityFrameView.Sprite);
    }

    [Fact]
    public void The_list_fills_one_cell_per_delay_and_an_empty_fill_ends_at_once()
    {
        using var world = new TestWorld();
        var list = RectTransform.Create("List");
        var content = RectTransform.Create("Content", list);
        var block = list.SceneObject.AddComponent<RewardsBlockView>();
        block.ContentRoot = content;
        var template = SceneObject.CreateTemplate("Cell", new RectTransform());
        var cell = template.AddComponent<RewardItemView>();
        world.Step();

        var empty = block.AutoFill(cell, 0.5f, Array.Empty<RewardData>());
        world.Step();
        Assert.False(empty.IsRunning);

        var rewards = new[] { new RewardData { Count = 1 }, new RewardData { Count = 2 }, new RewardData { Count = 3 } };
        var fill = block.AutoFill(cell, 0.5f, rewards);
        world.Step();
        Assert.Equal(1, content.ChildCount);
        // The first cell came after one step, without waiting for the delay. These 30 steps cover
        // the 0.5 delay before the second.
        world.Step(30);
        Assert.Equal(2, content.ChildCount);
        // Long enough for the third cell and for the fill to finish, which the IsRunning check
        // below relies on.
        world.Step(62);
        Assert.Equal(3, content.ChildCount);
        Assert.False(fill.IsRunning);

        // With no delay, all three cells arrive within one step. They join the three already
        // there, 3 + 3 = 6, so a fill does not clear the list; DeleteItems does that.
        block.AutoFill(cell, 0f, rewards);
        world.Step();
        Assert.Equal(6, content.ChildCount);
        block.DeleteItems();
        world.Step();
        Assert.Equal(0, content.ChildCount);
    }

    [Fact]
    public void Scrolling_to_the_end_moves_at_its_speed_and_stops_at_the_end()
    {
        using var world = new TestWorld();
        var viewport = RectTransform.Create("List");
        viewport.Set(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(200f, 100f));
        var content = RectTransform.Create("Content", viewport);
        content.Set(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1000f, 100f));
        var scroll = viewport.SceneObject.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Vertical = false;
        var block = viewport.SceneObject.AddComponent<RewardsBlockView>();
        block.ScrollView = scroll;
        world.Step();
        // Set after the first step, so the scroll starts from the left end whatever the layout did
        // before.
        scroll.HorizontalNormalizedPosition = 0f;

        block.ScrollToEnd();
        world.Step(15);
        Assert.InRange(scroll.HorizontalNormalizedPosition, 0.4f, 0.6f);
        // Fifteen steps reached about the middle, so 35 in total go past the time needed for the
        // full way. The position must stop at 1 and not run beyond it.
        world.Step(20);
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void The_box_relay_turns_three_animation_keys_into_events()
    {
        using var world = new TestWorld();
        // Both variables are assigned inside the lambda, which the compiler does not count as an
        // assignment, hence the null! start values.
        AnimatorEventsListener listener = null!;
        RewardBoxProp prop = null!;
        world.Runtime.Batch(() =>
        {
            var box = new SceneObject("Box");
            listener = box.AddComponent<AnimatorEventsListener>();
            prop = box.AddComponent<RewardBoxProp>();
            prop.Listener = listener;
        });
        var seen = new List<string>();
        prop.StartEvent.AddListener(() => seen.Add("start"));
        prop.OpenEvent.AddListener(() => seen.Add("open"));
        prop.OpenEndEvent.AddListener(() => seen.Add("end"));
        world.Step();

        // Five keys give three events: matching is case-sensitive, so "Open" raises nothing, and
        // the unknown "other" is ignored.
        foreach (var key in new[] { "start", "open", "Open", "open_end", "other" }) listener.Call(key);
        Assert.Equal(new[] { "start", "open", "end" }, seen);
    }
}
