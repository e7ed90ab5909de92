using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class DrawListReuseTests
{
    private static (UiTestKit Kit, Image Box, Text Label) Scene()
    {
        var kit = new UiTestKit();
        var canvas = kit.Canvas().Transform;
        var box = UiTestKit.Box("box", canvas, new Vector2(300, 300), new Vector2(100, 100));
        var rt = UiTestKit.Rect("label", canvas, Vector2.Zero, new Vector2(100, 900), new Vector2(400, 100));
        var label = rt.SceneObject.AddComponent<Text>();
        label.Value = "first";
        return (kit, box, label);
    }

    private static string Describe(UiDrawList list) => string.Join(" | ", list.Commands.Select(c =>
        $"{c.Source.SceneObject.Name} {c.Sprite} {(c.Vertices is { } v ? string.Join(",", v.Select(x => x.Position)) : "")} "
        + (c.Text is { } t ? $"{t.FontSize} {string.Join("/", t.Lines.Select(l => $"{l.Text}@{l.TopLeft}"))}" : "")));

    [Fact]
    public void A_reused_list_matches_a_fresh_one_as_things_change()
    {
        var (kit, box, label) = Scene();
        var reused = new UiDrawList(1, 1);
        Assert.Equal(Describe(kit.Ui.BuildDrawList(1080, 1920)), Describe(kit.Ui.BuildDrawList(1080, 1920, reused)));
        var first = reused.Commands.ToArray();

        label.Value = "second line\nand a third";
        box.Rect.AnchoredPosition = new Vector2(500, 700);
        var again = kit.Ui.BuildDrawList(1080, 1920, reused);
        Assert.Same(reused, again);
        Assert.Equal(Describe(kit.Ui.BuildDrawList(1080, 1920)), Describe(again));
        Assert.Equal(first, again.Commands);

        box.SceneObject.SetActive(false);
        label.Value = "";
        Assert.Empty(kit.Ui.BuildDrawList(540, 960, reused).Commands);
        Assert.Equal(540, reused.ScreenWidth);
    }

    [Fact]
    public void Text_is_laid_out_again_when_its_value_or_rectangle_changes()
    {
        var (_, _, label) = Scene();
        var lines = label.GetLines();
        Assert.Equal("first", Assert.Single(lines).Text);
        lines.Clear();
        Assert.Single(label.GetLines());

        label.Value = "one\ntwo";
        Assert.Equal(new[] { "one", "two" }, label.GetLines().Select(l => l.Text));
        float x = label.GetLines()[0].TopLeft.X;
        label.Rect.SizeOffset = new Vector2(800, 100);
        Assert.NotEqual(x, label.GetLines()[0].TopLeft.X);
    }
}
