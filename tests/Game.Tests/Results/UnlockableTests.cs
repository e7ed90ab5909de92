/*
 * Checks the block on the results screen that fills an item's progress a quarter at a time and
 * unlocks the item when full. Block wires a manager, an item window and a results screen together:
 * the manager reports through OnProgressUpdated, the window reacts in TryShow, and the results
 * screen is held back while the window is open. ShowItem is called before AddProgress, and frames
 * are then stepped so that the label can reach its new value. Progress is kept in the profile, so
 * it carries over from one block to the next.
 */
using Data.Items;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;

namespace Game.Tests.Results;

public sealed class UnlockableTests
{
    private static ItemSO Item(string id) => new ItemHeadSO { Id = id, Name = id, PriceItem = new PriceItem(PriceItem.CurrencyType.DIAMONDS, 7) };

    private static SceneObject ViewTemplate()
    {
        var template = SceneObject.CreateTemplate("Item View", new RectTransform());
        var image = RectTransform.Create("Fill", template.Transform).SceneObject.AddComponent<Image>();
        var label = RectTransform.Create("Percent", template.Transform).SceneObject.AddComponent<Text>();
        var view = template.AddComponent<UnlockableItemUI>();
        // The view's fields must point at the template's own children, because the tests read the
        // percentage back through _progressText.
        view._itemImage = image;
        view._progressText = label;
        return template;
    }

    /// <summary>One results screen's unlockable block with its item window, as a level scene makes it.</summary>
    private static (UnlockableManager Manager, ClaimItemWindow Window, FinalScreen Final) Block(List<UnlockableItem> list)
    {
        var final = new SceneObject("Results").AddComponent<FinalScreen>();
        var block = RectTransform.Create("Unlockable");
        var manager = block.SceneObject.AddComponent<UnlockableManager>();
        manager._unlockableItems = list;
        manager._uiParent = block;
        manager._unlockableItemPrefab = ViewTemplate();
        var window = new SceneObject("Window").AddComponent<ClaimItemWindow>();
        window._finalScreen = final;
        // The manager has no reference to the window here; this event listener is the link between
        // them, and it passes null on when there is no item.
        manager.OnProgressUpdated.AddPersistent(window, (w, item) => w.TryShow(item));
        return (manager, window, final);
    }

    [Fact]
    public void Four_results_screens_unlock_the_item_on_the_fourth_with_both_badges_set_before_the_fill()
    {
        using var world = new TestWorld();
        var profile = new ProfileWorld(world);
        var first = Item("head_first");
        var list = new List<UnlockableItem>
        {
            new() { ItemInfo = first, ContainerKey = EquipData.SlotTypes.Head },
            new() { ItemInfo = Item("head_second"), ContainerKey = EquipData.SlotTypes.Head },
        };
        // The items use the Head slot, so an unlock should mark Store and Head and leave Body
        // empty.
        var containers = TestBadges.Containers("Store", "Head", "Body");
        {
            var shown = new List<string>();
            for (int screen = 1; screen <= 4; screen++)
            {
                // Each pass builds a new block over the same list and profile, as four levels in a
                // row would, so the progress must come from what was kept.
                var (manager, window, final) = Block(list);
                manager.ShowItem(0.5f);
                manager.AddProgress();
                // No frame has run since AddProgress, so the unlock and both badges must be done
                // at once and not wait for the fill; the label has not reached 100% yet.
                if (screen == 4)
                {
                    Assert.False(first.IsLocked);
                    Assert.Equal(new[] { "New/head_first" }, containers[0].GetDataCopy());
                    Assert.Equal(new[] { "New/head_first" }, containers[1].GetDataCopy());
                    Assert.False(containers[2].IsAnyNotifyExist());
                    Assert.NotEqual("100%", manager.CurrentItemUI!._progressText!.Value);
                }
                else
                {
                    Assert.True(first.IsLocked);
                    Assert.False(containers[0].IsAnyNotifyExist());
                }
                // 40 frames are about 0.67 s, long enough for the label to finish after
                // ShowItem(0.5f).
                world.Step(40);
                shown.Add(manager.CurrentItemUI!._progressText!.Value);
                Assert.Equal(screen == 4, window.SceneObject.ActiveSelf);
                // The results screen may go on after the first three steps, but on the fourth it
                // waits for the open window until ClaimItem releases it and records the purchase.
                Assert.Equal(screen != 4, final.CanShowAfterReward);
                if (screen == 4)
                {
                    window.ClaimItem();
                    Assert.True(final.CanShowAfterReward);
                    Assert.True(PurchaseManager.IsPurchased("head_first"));
                }
                EngineObject.DestroyImmediate(manager.SceneObject);
            }

            Assert.Equal(new[] { "25%", "50%", "75%", "100%" }, shown);
            var data = profile.Manager.UnlockableItems;
            // Unlocking moves the saved position to the second item and restarts its progress at
            // 0.
            Assert.Equal((1, 0f, "head_second"), (data.CurrentIndex, data.Progress, data.ItemKey));
        }
    }

    [Fact]
    public void Past_the_end_of_the_list_the_event_fires_with_no_item_and_the_screen_goes_on()
    {
        using var world = new TestWorld();
        var profile = new ProfileWorld(world);
        // Index 1 is already past a list of one item, which is the state after everything has been
        // unlocked.
        profile.Manager.UnlockableItems.SetData(1, 0f, UnlockableManager.NoItemKey);
        var (manager, window, final) = Block(new List<UnlockableItem> { new() { ItemInfo = Item("only") } });
        var reported = new List<UnlockableItem?>();
        manager.OnProgressUpdated.AddListener(reported.Add);

        manager.ShowItem(0.5f);
        manager.AddProgress();
        world.Step(40);

        // The event must still fire, once and with null, since the results screen relies on that
        // report to go on; the saved index stays where it was.
        Assert.Equal(new UnlockableItem?[] { null }, reported);
        Assert.Null(manager.CurrentItemUI);
        Assert.True(final.CanShowAfterReward);
        Assert.False(window.SceneObject.ActiveSelf);
        Assert.Single(world.Messages(LogLevel.Error));
        Assert.Equal(1, profile.Manager.UnlockableItems.CurrentIndex);
    }

    /// <summary>
    /// One step adds 0.25. From 0.125 it reaches 0.375, and 37.5 rounds to the even 38, while the
    /// starting 12.5 rounds to 12. From 0.9 the sum of 1.15 is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0.375f, "38%")]
    [InlineData(0.9f, 1f, "100%")]
    [InlineData(0f, 0.25f, "25%")]
    public void A_step_stops_at_full_and_the_label_rounds_half_to_even(float start, float end, string label)
    {
        using var world = new TestWorld();
        var profile = new ProfileWorld(world);
        profile.Manager.UnlockableItems.SetData(0, start, "a");
        var (manager, _, _) = Block(new List<UnlockableItem> { new() { ItemInfo = Item("a") }, new() { ItemInfo = Item("b") } });

        manager.ShowItem(0f);
        if (start == 0.125f) Assert.Equal("12%", manager.CurrentItemUI!._progressText!.Value);
        manager.AddProgress();
        world.Step(2);

        // After a fill to 1 the manager still points at the item just completed and not at the
        // next one in the list.
        Assert.Equal(end, manager.CurrentItem!.Progress);
        Assert.Equal(label, manager.CurrentItemUI!._progressText!.Value);
    }
}
