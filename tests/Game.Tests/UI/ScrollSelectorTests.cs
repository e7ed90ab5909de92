/*
 * Drives a horizontal item carousel with simulated touches and checks its value, its selected item
 * and where its content comes to rest. Build creates the carousel in one batch and steps the world
 * before measuring its centre; DragBy then presses at that centre and moves sideways, leaving the
 * touch held. Tests therefore read the mid-drag state first, and call Release on the driver when
 * they want to see the row settle.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Game.Tests.UI;

public class ScrollSelectorTests
{
    /// <summary>
    /// Centre is the screen point where drags begin, taken from the selector's own rect.
    /// </summary>
    internal sealed record Carousel(ScrollSelector Selector, RectTransform Content, List<ScrollSelectorItem> Items, TestDriver Driver, Vector2 Centre);

    /// <summary>A 400-wide carousel in the middle of the screen: items 200 apart, the first one centred.</summary>
    internal static Carousel Build(TestWorld world, int count, Action<List<ScrollSelectorItem>>? setUp = null, bool decorationFirst = false)
    {
        Carousel carousel = null!;
        world.Runtime.Batch(() =>
        {
            var canvas = Screens.Canvas();
            var rt = RectTransform.Create("Carousel", canvas);
            rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 300f));
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SceneObject.AddComponent(new Image { TouchTarget = true });
            var viewport = RectTransform.Create("Viewport", rt);
            viewport.Stretch();
            var content = RectTransform.Create("Content", viewport);
            content.Pivot = new Vector2(0.5f, 0.5f);
            content.SceneObject.AddComponent<ScrollSelectorContentLayout>();
            // A child of the content without a ScrollSelectorItem, placed ahead of the items, so
            // that counting children would differ from counting items.
            if (decorationFirst) RectTransform.Create("Shadow", content);
            var items = new List<ScrollSelectorItem>();
            for (int i = 0; i < count; i++)
            {
                var item = RectTransform.Create("Item " + i, content);
                // All items are placed at the same point. The 200 spacing that the tests read is
                // not set here but left to the layout on the content.
                item.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
                item.Pivot = new Vector2(0.5f, 0.5f);
                items.Add(item.SceneObject.AddComponent(new ScrollSelectorItem { Name = "Board " + i }));
            }
            // The callback runs before the selector is added, so items it switches off are already
            // inactive when the selector first meets them.
            setUp?.Invoke(items);
            var selector = rt.SceneObject.AddComponent(new ScrollSelector { ContentRoot = content });
            // The centre is only a filler here; it is replaced below, after the world has stepped
            // and the rect can be measured.
            carousel = new Carousel(selector, content, items, TestDriver.Attach(world.Runtime), Vector2.Zero);
        });
        world.Step(3);
        return carousel with { Centre = ((RectTransform)carousel.Selector.Transform).ScreenRect.Center };
    }

    /// <summary>
    /// Leaves the touch pressed on return, so the caller can check the dragged state before
    /// releasing. A negative dx moves the content left, towards later items.
    /// </summary>
    private static void DragBy(TestWorld world, Carousel c, float dx)
    {
        c.Driver.Press(c.Centre);
        world.Step();
        // Steps wider than the drag threshold, so no movement is lost before the drag starts.
        const int steps = 5;
        // Each position is worked out from the centre rather than added to the last one, so the
        // final move lands on the full dx. For dx = -400 the offsets are -80, -160, -240, -320 and
        // -400.
        for (int i = 1; i <= steps; i++)
        {
            c.Driver.Move(0, c.Centre + new Vector2(dx * i / steps, 0f));
            world.Step();
        }
        world.Step(2);
    }

    /// <summary>
    /// The first and last items are 800 apart, so content at -400 reads 400 / 800 = 0.5, and the
    /// item at 400, index 2, is centred. Releasing there must leave the content where it is.
    /// </summary>
    [Fact]
    public void The_first_item_starts_selected_and_with_five_items_200_apart_the_content_at_minus_400_reads_a_half()
    {
        using var world = new TestWorld();
        var c = Build(world, 5);
        Assert.Same(c.Items[0], c.Selector.SelectedItem);
        Assert.Equal(new[] { 0f, 200f, 400f, 600f, 800f }, c.Items.Select(i => ((RectTransform)i.Transform).AnchoredPosition.X));
        var values = new List<float>();
        c.Selector.ChangeValueEvent.AddListener(values.Add);

        DragBy(world, c, -400f);
        Assert.Equal(-400f, c.Content.AnchoredPosition.X, 1);
        Assert.Equal(0.5f, c.Selector.Value);
        Assert.Same(c.Items[2], c.Selector.SelectedItem);
        Assert.Equal(0.5f, values[^1]);
        c.Driver.Release(0);
        world.Step(60);
        Assert.Equal(-400f, c.Content.AnchoredPosition.X, 1);
    }

    [Fact]
    public void Halfway_between_two_items_the_value_is_a_half_and_the_earlier_item_wins_the_tie()
    {
        using var world = new TestWorld();
        var c = Build(world, 2);
        var inverse = new List<float>();
        c.Selector.ChangeValueInverseEvent.AddListener(inverse.Add);
        // The items sit at 0 and 200, so at -100 each is 100 from the centre. That gives 100 / 200
        // = 0.5 and an exact tie, which index 0 must win.
        DragBy(world, c, -100f);
        Assert.Equal(0.5f, c.Selector.Value);
        Assert.Equal(0.5f, inverse[^1]);
        Assert.Same(c.Items[0], c.Selector.SelectedItem);
    }

    [Fact]
    public void Dragging_past_the_last_item_keeps_the_last_and_the_row_glides_back_to_centre_it()
    {
        using var world = new TestWorld();
        var c = Build(world, 3);
        // The last item is centred at -400, so this drag goes well beyond it. While the touch is
        // held the value may exceed 1; after release it must return to exactly 1.
        DragBy(world, c, -900f);
        Assert.Same(c.Items[2], c.Selector.SelectedItem);
        Assert.True(c.Selector.Value > 1f);
        c.Driver.Release(0);
        world.Step(90);
        // Precision 0 compares after rounding to whole units, which leaves room for the tail of
        // the glide.
        Assert.Equal(-400f, c.Content.AnchoredPosition.X, 0);
        Assert.Equal(1f, c.Selector.Value);
        Assert.True(c.Items[2].IsSelected);
        Assert.False(c.Items[0].IsSelected);
    }

    [Fact]
    public void An_inactive_item_is_passed_over_and_cannot_be_clicked()
    {
        using var world = new TestWorld();
        // The drag below is exactly one spacing, which would select item 1 if it were active.
        // Selecting it directly must change nothing either.
        var c = Build(world, 3, items => items[1].Active = false);
        DragBy(world, c, -200f);
        Assert.Same(c.Items[0], c.Selector.SelectedItem);
        c.Driver.Release(0);
        world.Step(60);
        c.Items[1].Select();
        Assert.Same(c.Items[0], c.Selector.SelectedItem);
        Assert.False(c.Items[1].IsSelected);
    }

    [Fact]
    public void Clicking_the_selected_item_raises_its_click_and_clicking_another_selects_it_and_glides_there()
    {
        using var world = new TestWorld();
        var c = Build(world, 3);
        // The index starts at -1, which no item has, so a missing event cannot pass for a
        // selection.
        int clicks = 0, selectedIndex = -1;
        c.Items[0].ClickEvent.AddListener(() => clicks++);
        c.Selector.SelectItemIndexEvent.AddListener(i => selectedIndex = i);
        var deselected = new List<ScrollSelectorItem>();
        c.Items[0].DeselectEvent.AddListener(deselected.Add);

        // Item 0 is already selected, so Select counts as a click. Selecting item 1 next must
        // raise the deselect event of item 0 without adding to its clicks.
        c.Items[0].Select();
        Assert.Equal(1, clicks);
        c.Items[1].Select();
        Assert.Equal(1, clicks);
        Assert.Same(c.Items[1], c.Selector.SelectedItem);
        Assert.Equal(1, selectedIndex);
        Assert.Equal(new[] { c.Items[0] }, deselected);
        world.Step(60);
        Assert.Equal(-200f, c.Content.AnchoredPosition.X, 0);

        c.Selector.SelectNext();
        Assert.Same(c.Items[2], c.Selector.SelectedItem);
        // Already at the last item, so SelectNext keeps it rather than wrapping round to the
        // first.
        c.Selector.SelectNext();
        Assert.Same(c.Items[2], c.Selector.SelectedItem);
        c.Selector.SelectPrevious();
        Assert.Same(c.Items[1], c.Selector.SelectedItem);
    }

    /// <summary>
    /// With one item or none there is no distance between first and last, so a plain division by it
    /// would give NaN or infinity. The value must stay finite in each case, and the selection must
    /// be null when no active item exists.
    /// </summary>
    [Theory]
    [InlineData(1, false, false)]
    [InlineData(1, true, false)]
    [InlineData(3, false, true)]
    [InlineData(0, false, false)]
    public void A_lone_item_an_all_inactive_row_or_no_items_give_a_defined_value(int count, bool decorationFirst, bool allInactive)
    {
        using var world = new TestWorld();
        var c = Build(world, count, items => { if (allInactive) foreach (var i in items) i.Active = false; }, decorationFirst);
        var values = new List<float>();
        c.Selector.ChangeValueEvent.AddListener(values.Add);
        DragBy(world, c, -150f);
        c.Driver.Release(0);
        world.Step(30);
        Assert.True(float.IsFinite(c.Selector.Value));
        // Passes on an empty list too, so a row that raises no change event is accepted.
        Assert.All(values, v => Assert.True(float.IsFinite(v)));
        if (allInactive || count == 0) Assert.Null(c.Selector.SelectedItem);
        else Assert.Same(c.Items[0], c.Selector.SelectedItem);
        if (decorationFirst) Assert.Equal(0f, c.Selector.Value);
    }
}
