/*
 * Checks line breaking, text alignment, font shrinking, and the layout groups with their size
 * fitter, against positions worked out by hand. The text tests run inside WithMono, which swaps
 * the static text measurer for one where a letter is as wide as the font size, so widths are
 * simple products. The group tests get a 400 by 600 parent from Group, change it or its children,
 * and call UpdateLayout again before reading rectangles. Y grows upwards, so the first row sits at
 * the highest values.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextAndLayoutGroupTests
{
    /// <summary>
    /// The measurer is static, so the finally block restores it even when an assertion throws.
    /// Building and measuring must both happen inside the body, as a size read afterwards would
    /// come from the previous measurer.
    /// </summary>
    private static T WithMono<T>(Func<T> body)
    {
        var previous = TextLayout.Measurer;
        TextLayout.Measurer = new MonoMeasurer();
        try { return body(); }
        finally { TextLayout.Measurer = previous; }
    }

    [Theory]
    [InlineData("aa bb cc", 50f, true, new[] { "aa bb", "cc" })]
    [InlineData("aa bb cc", 50f, false, new[] { "aa bb cc" })]
    [InlineData("abcdefghij", 40f, true, new[] { "abcd", "efgh", "ij" })]     // a word longer than the line breaks between letters
    [InlineData("one\ntwo three", 100f, true, new[] { "one", "two three" })]
    [InlineData("", 100f, true, new[] { "" })]
    public void Lines_break_at_spaces_and_line_breaks(string text, float width, bool wrap, string[] expected) =>
        WithMono(() =>
        {
            // At size 10 each letter takes 10, so "aa bb" is exactly 50 wide and still fits, while
            // "aa bb cc" needs 80. Without wrapping the width is ignored, and empty text still
            // yields one empty line.
            Assert.Equal(expected, TextLayout.BreakLines(text, 10f, width, wrap).Select(l => l.Text));
            return 0;
        });

    /// <summary>
    /// "abc" is 30 wide, leaving 70 spare across: 35 when centred, 70 at the right. The 40 high
    /// block leaves 60 spare in height, so its top drops from 100 to 70 or 40.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 35f, 70f)]
    [InlineData(TextAnchor.LowerRight, 70f, 40f)]
    public void Alignment_places_the_lines_in_the_rectangle(TextAnchor alignment, float x, float top) => WithMono(() =>
    {
        var kit = new UiTestKit();
        var rt = UiTestKit.Rect("label", kit.Canvas().Transform, Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        var text = rt.SceneObject.AddComponent<Text>();
        text.Value = "abc\nabc";
        text.FontSize = 10f;
        text.LineSpacing = 2f;   // 20 per line, 40 for the block
        text.Alignment = alignment;
        var first = text.GetLines()[0];
        Assert.Equal(new Vector2(x, top), first.TopLeft);
        return 0;
    });

    [Fact]
    public void Shrinking_to_fit_lowers_the_font_until_the_text_fits() => WithMono(() =>
    {
        var kit = new UiTestKit();
        var rt = UiTestKit.Rect("label", kit.Canvas().Transform, Vector2.Zero, Vector2.Zero, new Vector2(100, 20));
        var text = rt.SceneObject.AddComponent<Text>();
        text.Value = "abcdefghij";
        text.FontSize = 40f;
        text.Wrap = false;
        text.ShrinkToFit = true;
        text.MinFontSize = 4f;
        // Ten letters at size s are 10 × s wide, so the width of 100 allows at most size 10.
        Assert.InRange(text.EffectiveFontSize, 4f, 10f);
        text.MinFontSize = 15f;
        // The minimum wins over fitting: at 15 the text is 150 wide and runs past its rectangle.
        Assert.Equal(15f, text.EffectiveFontSize);
        return 0;
    });

    [Fact]
    public void A_content_size_fitter_grows_a_label_to_its_wrapped_text() => WithMono(() =>
    {
        var kit = new UiTestKit();
        var rt = UiTestKit.Rect("label", kit.Canvas().Transform, Vector2.Zero, Vector2.Zero, new Vector2(50, 10));
        var text = rt.SceneObject.AddComponent<Text>();
        text.Value = "aa bb cc dd";
        text.FontSize = 10f;
        rt.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        kit.Ui.UpdateLayout();
        Assert.Equal(new Vector2(50, 20), rt.Rect.Size);   // "aa bb" and "cc dd"
        return 0;
    });

    /// <summary>
    /// The setup runs before the children exist, so it can configure only the group. Child i
    /// prefers a height of 40 + 20 × i and a width of 100, while its own rectangle starts as 50 by
    /// 50. One layout pass is done on return; later changes need another.
    /// </summary>
    private static (UiTestKit, RectTransform, List<RectTransform>) Group<T>(Action<T> setup, int children) where T : LayoutGroup, new()
    {
        var kit = new UiTestKit();
        var parent = UiTestKit.Rect("group", kit.Canvas().Transform, Vector2.Zero, Vector2.Zero, new Vector2(400, 600));
        setup(parent.SceneObject.AddComponent<T>());
        var list = new List<RectTransform>();
        for (int i = 0; i < children; i++)
        {
            var c = UiTestKit.Rect("c" + i, parent, Vector2.Zero, Vector2.Zero, new Vector2(50, 50));
            var e = c.SceneObject.AddComponent<LayoutElement>();
            e.PreferredHeight = 40 + 20 * i;
            e.PreferredWidth = 100;
            list.Add(c);
        }
        kit.Ui.UpdateLayout();
        return (kit, parent, list);
    }

    [Fact]
    public void A_vertical_group_stacks_children_from_the_top_with_padding_and_spacing()
    {
        var (_, _, c) = Group<VerticalLayoutGroup>(g =>
        {
            // The arguments act as left, right, top and bottom: children span x from 10 to 400 -
            // 20 = 380 and start 30 below the top.
            g.Padding = new Padding(10, 20, 30, 0);
            g.Spacing = 5;
            // With expansion off, the children keep their preferred heights and the remaining 380
            // units stay empty below them.
            g.ChildForceExpandHeight = false;
        }, 3);
        // Heights 40, 60, 80 from y = 600 - 30 down; widths stretched to 400 - 30.
        Assert.Equal(Engine.Maths.Rect.FromMinMax(10, 530, 380, 570), c[0].ScreenRect);
        // The first child ends at 530; less the spacing of 5 gives a top of 525, and less the
        // height of 60 gives 465.
        Assert.Equal(Engine.Maths.Rect.FromMinMax(10, 465, 380, 525), c[1].ScreenRect);
        Assert.Equal(Engine.Maths.Rect.FromMinMax(10, 380, 380, 460), c[2].ScreenRect);
    }

    [Fact]
    public void A_horizontal_group_shares_spare_width_between_flexible_children()
    {
        var (kit, parent, c) = Group<HorizontalLayoutGroup>(g =>
        {
            g.ChildForceExpandWidth = false;
            // Leaves the children at their own height of 50 instead of the preferred 40 and 60.
            g.ChildControlHeight = false;
            g.ChildAlignment = TextAnchor.MiddleLeft;
        }, 2);
        c[1].SceneObject.GetComponent<LayoutElement>()!.FlexibleWidth = 1;
        kit.Ui.UpdateLayout();
        Assert.Equal(100f, c[0].Rect.Width);
        // Both children prefer 100, which leaves 200 of the 400 spare. Only this one is flexible,
        // so it takes all of it.
        Assert.Equal(300f, c[1].Rect.Width);
        Assert.Equal(300f, c[0].ScreenRect.Center.Y);     // centred across, size kept
        Assert.Equal(50f, c[0].Rect.Height);

        // An ignored child takes no space, so the other one starts at 0 and fills the full width.
        c[0].SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        kit.Ui.UpdateLayout();
        Assert.Equal(400f, c[1].Rect.Width);
        Assert.Equal(0f, c[1].ScreenRect.XMin);
    }

    [Fact]
    public void A_grid_fills_rows_from_the_upper_left_and_a_fitter_sizes_it()
    {
        var (kit, parent, c) = Group<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(100, 50);
            g.Spacing = new Vector2(10, 10);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 3;
        }, 5);
        Assert.Equal(Engine.Maths.Rect.FromMinMax(0, 550, 100, 600), c[0].ScreenRect);
        Assert.Equal(Engine.Maths.Rect.FromMinMax(220, 550, 320, 600), c[2].ScreenRect);
        // Index 4 is the second column of the second row: x = 100 + 10 = 110, and top = 600 - 50 -
        // 10 = 540.
        Assert.Equal(Engine.Maths.Rect.FromMinMax(110, 490, 210, 540), c[4].ScreenRect);

        // Pinning the upper left corner at the old top edge lets the fitter change the height from
        // the bottom.
        parent.Pivot = new Vector2(0, 1);
        parent.AnchoredPosition = new Vector2(0, 600);
        parent.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        kit.Ui.UpdateLayout();
        // Five cells in three columns make two rows: 2 × 50 + 10 = 110.
        Assert.Equal(110f, parent.Rect.Height);
    }
}
