/*
 * Checks which graphic a screen point lands on when sibling order, canvas sorting, groups, masks,
 * active state or a camera has a say. Most tests stack boxes over one shared point, ask Raycast
 * for the front one, change a property and ask again. No frame is stepped between such a change
 * and the next query, so the answer has to come from current state. One test follows RootCanvas
 * and IsRoot instead, because sorting depends on the canvas that a nested one belongs to.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class HitTestTests
{
    /// <summary>
    /// The middle of the 1080 × 1920 canvas, where the overlapping boxes are stacked.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    [Fact]
    public void Later_siblings_are_on_top_and_the_order_can_change()
    {
        var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var a = UiTestKit.Box("a", canvas.Transform, Centre, new Vector2(200, 200));
        var b = UiTestKit.Box("b", canvas.Transform, Centre, new Vector2(200, 200));
        Assert.Same(b, kit.Ui.Raycast(Centre));

        // Moving a to the end of the sibling list puts it in front. RaycastAll lists hits from
        // front to back, so a now comes before b.
        a.Transform.SetAsLastSibling();
        Assert.Same(a, kit.Ui.Raycast(Centre));
        Assert.Equal(new Graphic[] { a, b }, kit.Ui.RaycastAll(Centre));
    }

    [Fact]
    public void A_higher_canvas_sort_order_wins_whatever_the_creation_order()
    {
        var kit = new UiTestKit();
        var top = UiTestKit.Box("top", kit.Canvas("Top", sortOrder: 5).Transform, Centre, new Vector2(100, 100));
        var bottom = UiTestKit.Box("bottom", kit.Canvas("Bottom", sortOrder: 1).Transform, Centre, new Vector2(100, 100));
        Assert.Same(top, kit.Ui.Raycast(Centre));

        // The order is changed on a live canvas: 9 beats 5 at the next query, with no rebuild in
        // between.
        bottom.GetComponentInParent<Canvas>()!.SortOrder = 9;
        Assert.Same(bottom, kit.Ui.Raycast(Centre));
    }

    [Fact]
    public void A_nested_canvas_that_overrides_sorting_leaves_its_parents_order()
    {
        var kit = new UiTestKit();
        var low = kit.Canvas("Low", sortOrder: 0);
        kit.Canvas("High", sortOrder: 3);
        var high = UiTestKit.Box("high", SceneObject.Find("High")!.Transform, Centre, new Vector2(100, 100));
        var popup = UiTestKit.Box("popup", low.Transform, Centre, new Vector2(100, 100));
        // The popup inherits order 0 from Low, so the box on High, with order 3, covers it.
        Assert.Same(high, kit.Ui.Raycast(Centre));

        // The popup's own canvas takes it out of Low's order: with OverrideSorting set, its 10 is
        // compared directly with High's 3.
        var nested = popup.SceneObject.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortOrder = 10;
        Assert.Same(popup, kit.Ui.Raycast(Centre));

        // A disabled nested canvas no longer counts, so the popup falls back to Low's order 0 and
        // loses again.
        nested.Enabled = false;
        Assert.Same(high, kit.Ui.Raycast(Centre));
    }

    [Fact]
    public void A_canvas_finds_the_canvas_above_it_again_after_a_reparent_or_a_canvas_added_or_taken_off_between()
    {
        var kit = new UiTestKit();
        var outer = kit.Canvas("Outer");
        var other = kit.Canvas("Other");
        var middle = UiTestKit.Rect("middle", outer.Transform, Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        var inner = new SceneObject("Inner", middle, new RectTransform()).AddComponent<Canvas>();
        Assert.Same(outer, inner.RootCanvas);
        Assert.False(inner.IsRoot);

        // Only the parent moves, and nothing is called on inner itself. An answer remembered from
        // the time under Outer would be stale here.
        middle.SetParent(other.Transform);
        Assert.Same(other, inner.RootCanvas);
        // RootCanvas is the topmost canvas, not the nearest one: the canvas added between is
        // itself nested, so inner still reports Other.
        var between = middle.SceneObject.AddComponent<Canvas>();
        Assert.Same(other, inner.RootCanvas);
        Assert.False(between.IsRoot);
        EngineObject.DestroyImmediate(between);
        kit.Step();
        // With the added canvas gone and middle detached, no canvas is left above inner, so it
        // becomes its own root.
        middle.SetParent(null);
        Assert.True(inner.IsRoot);
        Assert.Same(inner, inner.RootCanvas);
        // A copy finds the canvas above it, not the one above its original.
        var copy = Component.Instantiate(inner, outer.Transform);
        // The original sits under no canvas and the copy under Outer, so a root copied along with
        // the other fields would be wrong here.
        Assert.Same(outer, copy.RootCanvas);
        Assert.True(inner.IsRoot);
    }

    [Theory]
    [InlineData(true, true, "front")]    // a normal group: the front box takes it
    [InlineData(false, true, "back")]    // not blocking: touches pass through to what is under
    [InlineData(true, false, "front")]   // not interactable still blocks
    public void Canvas_groups_decide_whether_their_graphics_block(bool blocks, bool interactable, string expected)
    {
        var kit = new UiTestKit();
        var canvas = kit.Canvas();
        UiTestKit.Box("back", canvas.Transform, Centre, new Vector2(300, 300));
        var front = UiTestKit.Box("front", canvas.Transform, Centre, new Vector2(200, 200));
        var group = front.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksTouches = blocks;
        group.Interactable = interactable;
        Assert.Equal(expected, kit.Ui.Raycast(Centre)!.SceneObject.Name);
    }

    [Fact]
    public void A_group_that_ignores_its_parents_blocks_again_below_a_pass_through_group()
    {
        var kit = new UiTestKit();
        var canvas = kit.Canvas();
        UiTestKit.Box("back", canvas.Transform, Centre, new Vector2(300, 300));
        // The panel has no graphic of its own and can't be hit. It matters only through its group,
        // which lets touches on its children pass.
        var panel = UiTestKit.Rect("panel", canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(1080, 1920));
        panel.SceneObject.AddComponent<CanvasGroup>().BlocksTouches = false;
        var inner = UiTestKit.Box("inner", panel, Centre, new Vector2(100, 100));
        Assert.Equal("back", kit.Ui.Raycast(Centre)!.SceneObject.Name);

        // The inner group leaves BlocksTouches at its default. Ignoring the panel's group is
        // enough to make the box catch touches again.
        inner.SceneObject.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        Assert.Same(inner, kit.Ui.Raycast(Centre));
    }

    [Fact]
    public void A_mask_clips_touches_to_its_rectangle()
    {
        var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var back = UiTestKit.Box("back", canvas.Transform, Centre, new Vector2(1000, 1000));
        var view = UiTestKit.Rect("view", canvas.Transform, Vector2.Zero, new Vector2(440, 860), new Vector2(200, 200));
        view.SceneObject.AddComponent<RectMask>();
        // The mask covers x from 440 to 640, while the child, centred at 540 and 800 wide, reaches
        // from 140 to 940. A touch at 700 is on the child but cut off by the mask, so it falls to
        // the box behind.
        var wide = UiTestKit.Box("wide", view, new Vector2(100, 100), new Vector2(800, 100));

        Assert.Same(wide, kit.Ui.Raycast(new Vector2(540, 960)));     // inside the mask
        Assert.Same(back, kit.Ui.Raycast(new Vector2(700, 960)));     // on the child, outside the mask
        // HitTestLocal tests the graphic's own rectangle without the mask: 300 lies within its
        // half width of 400.
        Assert.True(wide.HitTestLocal(new Vector2(300, 0)));
    }

    [Fact]
    public void Inactive_objects_disabled_graphics_and_non_targets_are_never_hit()
    {
        var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var back = UiTestKit.Box("back", canvas.Transform, Centre, new Vector2(300, 300));
        // The next three boxes are later siblings of back and lie in front of it, so each would
        // take the touch if its setting were ignored.
        var off = UiTestKit.Box("off", canvas.Transform, Centre, new Vector2(100, 100));
        off.SceneObject.SetActive(false);
        var disabled = UiTestKit.Box("disabled", canvas.Transform, Centre, new Vector2(100, 100));
        disabled.Enabled = false;
        var label = UiTestKit.Box("label", canvas.Transform, Centre, new Vector2(100, 100));
        label.TouchTarget = false;
        var invisible = UiTestKit.Box("invisible", canvas.Transform, new Vector2(100, 100), new Vector2(100, 100));
        invisible.Color = Engine.Maths.Color.Clear;

        Assert.Same(back, kit.Ui.Raycast(Centre));
        Assert.Same(invisible, kit.Ui.Raycast(new Vector2(100, 100)));   // transparent areas still catch touches
        // The back box ends at 690 and the invisible one at 150, so nothing lies under this point
        // and the result is null.
        Assert.Null(kit.Ui.Raycast(new Vector2(1000, 1800)));
    }

    [Fact]
    public void Screen_points_land_on_world_space_canvases_through_the_camera()
    {
        var kit = new UiTestKit(1000, 1000);
        var camObject = new SceneObject("Camera");
        var cam = camObject.AddComponent<Rendering.Camera>();
        cam.FieldOfView = 90f;
        var canvas = kit.Canvas("World");
        canvas.Mode = CanvasMode.WorldSpace;
        canvas.Rect.Size = new Vector2(2, 2);
        canvas.Transform.LocalScale = Vector3.One;   // undo the screen fit it had as a screen canvas
        canvas.Transform.Position = new Vector3(0, 0, 10);
        var image = canvas.SceneObject.AddComponent<Image>();

        // At 10 m with a 90° view the screen spans ±10 m: a 2 m label covers the middle tenth.
        Assert.Same(image, kit.Ui.Raycast(new Vector2(500, 500)));
        // One metre takes 50 pixels, so the label reaches 50 pixels from the middle: 545 is inside
        // and 560 is outside.
        Assert.Same(image, kit.Ui.Raycast(new Vector2(545, 545)));
        Assert.Null(kit.Ui.Raycast(new Vector2(560, 500)));
        // ScreenRect goes through the camera too, and has to agree with the hit test on the edges
        // at 450 and 550.
        var r = canvas.Rect.ScreenRect;
        Assert.Equal(450f, r.XMin, 1);
        Assert.Equal(550f, r.XMax, 1);
    }
}
