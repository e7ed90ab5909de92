/*
 * Checks how anchors, pivot, position and size become rectangles, and how the canvas scale turns
 * those into pixels. Tests place a RectTransform under a canvas from the kit, then compare Rect,
 * in the parent's units, or ScreenRect, in pixels. Changes to a rectangle are read back at once,
 * while changes to the canvas's scaling settings are followed by UpdateLayout before reading. The
 * default canvas fits a 1080 × 1920 reference, so on a screen of that size units and pixels are
 * the same.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectLayoutTests
{
    // Anchors, pivot, anchored position and size offset on a 1080 × 1920 canvas; expected rectangle in canvas units.
    public static TheoryData<string, float[], float[]> Placements => new()
    {
        // name, { aMinX, aMinY, aMaxX, aMaxY, pivotX, pivotY, posX, posY, sizeX, sizeY }, { xMin, yMin, xMax, yMax }
        { "stretch", new float[] { 0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0 }, new float[] { 0, 0, 1080, 1920 } },
        { "stretch with insets", new float[] { 0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -200, -400 }, new float[] { 100, 200, 980, 1720 } },
        { "top-left corner", new float[] { 0, 1, 0, 1, 0, 1, 20, -30, 200, 100 }, new float[] { 20, 1790, 220, 1890 } },
        { "centre", new float[] { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 300, 200 }, new float[] { 390, 860, 690, 1060 } },
        { "centre, off-centre pivot", new float[] { 0.5f, 0.5f, 0.5f, 0.5f, 0.25f, 1, 10, 0, 400, 100 }, new float[] { 450, 860, 850, 960 } },
        { "bottom-right corner", new float[] { 1, 0, 1, 0, 1, 0, -40, 60, 100, 100 }, new float[] { 940, 60, 1040, 160 } },
        { "top band", new float[] { 0, 1, 1, 1, 0.5f, 1, 0, -10, -40, 120 }, new float[] { 20, 1790, 1060, 1910 } },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_and_pivot_place_the_rectangle_at_any_scale(string name, float[] p, float[] expected)
    {
        // Screens of the reference shape at half, full and double size: the canvas scales, the layout does not.
        foreach (var scale in new[] { 0.5f, 1f, 2f })
        {
            var kit = new UiTestKit((int)(1080 * scale), (int)(1920 * scale));
            var canvas = kit.Canvas();
            Assert.Equal(scale, canvas.ScaleFactor, 4);
            var rt = (RectTransform)new SceneObject(name, canvas.Transform, new RectTransform()).Transform;
            // Take the off-centre pivot case: the anchor is at (540, 960) and the position moves
            // the pivot point to x = 550. A quarter of the 400 width lies left of it, giving 450
            // to 850, and a pivot y of 1 hangs the 100 height below 960, giving 860 to 960. With
            // stretched anchors the size is added to the parent's: -200 leaves 880 of 1080.
            rt.Set(new Vector2(p[0], p[1]), new Vector2(p[2], p[3]), new Vector2(p[4], p[5]), new Vector2(p[6], p[7]), new Vector2(p[8], p[9]));

            var r = rt.ScreenRect;
            Assert.Equal(expected[0] * scale, r.XMin, 2);
            Assert.Equal(expected[1] * scale, r.YMin, 2);
            Assert.Equal(expected[2] * scale, r.XMax, 2);
            Assert.Equal(expected[3] * scale, r.YMax, 2);
        }
    }

    [Theory]
    [InlineData(0f, 1f)]         // match width: 1080 / 1080
    [InlineData(1f, 0.5625f)]    // match height: 1080 / 1920
    [InlineData(0.5f, 0.75f)]    // halfway in log space: the geometric mean
    public void Screen_scaling_matches_width_height_or_a_blend(float match, float expected)
    {
        var kit = new UiTestKit(1080, 1080);
        var canvas = kit.Canvas();
        canvas.MatchWidthOrHeight = match;
        // The scale factor is worked out in the layout update, so the new match value has no
        // effect on the numbers below without this call.
        kit.Ui.UpdateLayout();
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The canvas always fills the screen, so a smaller scale means more units: 1080 / 0.75 =
        // 1440 at the halfway match.
        Assert.Equal(1080f / expected, canvas.Rect.Rect.Width, 2);
    }

    [Fact]
    public void Constant_pixel_size_uses_the_set_scale_factor()
    {
        var kit = new UiTestKit(800, 600);
        var canvas = kit.Canvas();
        canvas.Scaling = CanvasScaling.ConstantPixelSize;
        canvas.ScaleFactor = 2f;
        kit.Ui.UpdateLayout();
        Assert.Equal(new Vector2(400, 300), canvas.Rect.Rect.Size);
        var child = UiTestKit.Rect("c", canvas.Transform, Vector2.One, new Vector2(-10, -10), new Vector2(50, 50));
        // The anchor and pivot are both at the top right, so in units the child spans 340 to 390
        // by 240 to 290 on the 400 × 300 canvas. The factor of 2 gives the pixels.
        Assert.Equal(Engine.Maths.Rect.FromMinMax(680, 480, 780, 580), child.ScreenRect);
    }

    [Fact]
    public void Children_follow_when_the_parent_is_resized()
    {
        var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var panel = UiTestKit.Rect("panel", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        var child = (RectTransform)new SceneObject("child", panel, new RectTransform()).Transform;
        child.Stretch(10, 10, 10, 10);
        Assert.Equal(new Vector2(380, 180), child.Rect.Size);

        // No layout update follows, so the child's rectangle has to come from the parent's current
        // size: 600 - 20 by 300 - 20.
        panel.Size = new Vector2(600, 300);
        Assert.Equal(new Vector2(580, 280), child.Rect.Size);
        // The panel now spans 240 to 840 by 810 to 1110, and the insets of 10 give the child's
        // edges.
        Assert.Equal(Engine.Maths.Rect.FromMinMax(250, 820, 830, 1100), child.ScreenRect);
    }

    [Fact]
    public void Offsets_are_the_corners_relative_to_their_anchors()
    {
        var kit = new UiTestKit();
        var rt = (RectTransform)new SceneObject("r", kit.Canvas().Transform, new RectTransform()).Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        // Offsets are counted from the anchors, so the anchors are set first. The negative maximum
        // pulls the upper right corner inwards, to 1080 - 50 and 1920 - 60.
        rt.OffsetMin = new Vector2(30, 40);
        rt.OffsetMax = new Vector2(-50, -60);
        Assert.Equal(new Vector2(30, 40), rt.OffsetMin);
        Assert.Equal(new Vector2(-50, -60), rt.OffsetMax);
        Assert.Equal(Engine.Maths.Rect.FromMinMax(30, 40, 1030, 1860), rt.ScreenRect);
    }

    [Fact]
    public void Moving_the_plain_transform_moves_the_anchored_position()
    {
        var kit = new UiTestKit();
        var rt = UiTestKit.Rect("r", kit.Canvas().Transform, new Vector2(0.5f, 0.5f), new Vector2(10, 20), new Vector2(100, 100));
        rt.LocalPosition += new Vector3(5, -5, 0);
        Assert.Equal(new Vector2(15, 15), rt.AnchoredPosition);

        // The plain transform's tween knows nothing of anchors, yet the anchored position has to
        // follow: 15 + 100 = 115 once it has finished.
        rt.TweenLocalPosition(rt.LocalPosition + new Vector3(100, 0, 0), 0.1f).SetEase(Ease.Linear);
        kit.Step(10);
        Assert.Equal(115f, rt.AnchoredPosition.X, 3);
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_and_cloning_keeps_the_anchors()
    {
        var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var a = UiTestKit.Rect("a", canvas.Transform, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200));
        var b = UiTestKit.Rect("b", canvas.Transform, Vector2.One, new Vector2(-100, -100), new Vector2(300, 300));
        var child = UiTestKit.Rect("child", a, new Vector2(0.5f, 0.5f), new Vector2(5, 5), new Vector2(20, 20));
        var before = child.ScreenRect;

        // The two parents have different places and sizes, so the child's local values must change
        // for its screen rectangle to stay put.
        child.SetParent(b);
        Assert.Equal(before, child.ScreenRect);

        var clone = (RectTransform)b.SceneObject.Instantiate(canvas.Transform).Transform;
        Assert.Equal(Vector2.One, clone.AnchorMin);
        Assert.Equal(b.ScreenRect, clone.ScreenRect);
        // Resizing the clone must leave the source at 300 × 300, which proves that the two share
        // no rectangle state.
        clone.Size = new Vector2(100, 100);
        Assert.Equal(new Vector2(300, 300), b.Rect.Size);
    }

    [Fact]
    public void Screen_points_map_into_rotated_and_scaled_rectangles()
    {
        var kit = new UiTestKit();
        var rt = UiTestKit.Rect("r", kit.Canvas().Transform, Vector2.Zero, new Vector2(500, 500), new Vector2(200, 100));
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // The position is set again after the pivot, which fixes the rectangle's centre at (500,
        // 500), the point it turns and scales around.
        rt.AnchoredPosition = new Vector2(500, 500);
        // After doubling and a quarter turn, the 200 × 100 rectangle covers x from 400 to 600 and
        // y from 300 to 700. That is why (500, 690) is inside and (650, 500) is not.
        rt.LocalRotation = Engine.Maths.Quat.Euler(0, 0, 90);
        rt.LocalScale = new Vector3(2, 2, 1);

        // Turned a quarter and doubled: 200 tall and 400 wide on screen.
        Assert.True(rt.ContainsScreenPoint(new Vector2(500, 690)));
        Assert.True(rt.ContainsScreenPoint(new Vector2(590, 500)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(650, 500)));
        Assert.True(rt.ScreenToLocal(new Vector2(500, 600), out var local));
        // The point is 100 pixels above the pivot, which the scale of 2 turns into 50 local units
        // along the rectangle's own x axis. The absolute value keeps the check independent of the
        // turning direction.
        Assert.Equal(50f, MathF.Abs(local.X), 3);
        Assert.Equal(0f, local.Y, 3);
    }
}
