/*
 * Checks that a UiDrawList passed back into BuildDrawList gives the same drawing as a newly built
 * one, and that text layout follows its inputs. Scene sets up a canvas with one image and one
 * text, and Describe turns a list into a string so that two lists can be compared by content. The
 * tests change the scene between builds, because leftovers from an earlier build would show only
 * then.
 */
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

    /// <summary>
    /// Covers the source, sprite, vertex positions and text lines with their places, in draw order.
    /// Colours are not included, so a difference in colour alone passes unnoticed.
    /// </summary>
    private static string Describe(UiDrawList list) => string.Join(" | ", list.Commands.Select(c =>
        $"{c.Source.SceneObject.Name} {c.Sprite} {(c.Vertices is { } v ? string.Join(",", v.Select(x => x.Position)) : "")} "
        + (c.Text is { } t ? $"{t.FontSize} {string.Join("/", t.Lines.Select(l => $"{l.Text}@{l.TopLeft}"))}" : "")));

    [Fact]
    public void A_reused_list_matches_a_fresh_one_as_things_change()
    {
        var (kit, box, label) = Scene();
        var reused = new UiDrawList(1, 1);
        Assert.Equal(Describe(kit.Ui.BuildDrawList(1080, 1920)), Describe(kit.Ui.BuildDrawList(1080, 1920, reused)));
        // Copied to an array because the next build refills this same list; the copy still holds
        // the earlier commands to compare with.
        var first = reused.Commands.ToArray();

        label.Value = "second line\nand a third";
        box.Rect.AnchoredPosition = new Vector2(500, 700);
        var again = kit.Ui.BuildDrawList(1080, 1920, reused);
        Assert.Same(reused, again);
        Assert.Equal(Describe(kit.Ui.BuildDrawList(1080, 1920)), Describe(again));
        Assert.Equal(first, again.Commands);

        box.SceneObject.SetActive(false);
        label.Value = "";
        // An inactive box and an empty text add no commands, so nothing may remain from the
        // previous build. The smaller screen size must be taken over as well.
        Assert.Empty(kit.Ui.BuildDrawList(540, 960, reused).Commands);
        Assert.Equal(540, reused.ScreenWidth);
    }

    [Fact]
    public void Popups_first_shown_over_a_warm_screen_take_the_room_made_up_front_and_draw_as_a_fresh_list_would()
    {
        var (kit, _, _) = Scene();
        var canvas = kit.Canvas("popups", sortOrder: 1).Transform;
        // Images and texts between the first screen's: every later command then serves another graphic than before.
        var popups = new List<SceneObject>();
        for (int i = 0; i < 6; i++)
        {
            var panel = UiTestKit.Box("panel " + i, canvas, new Vector2(200 + 100 * i, 1400), new Vector2(90, 60));
            panel.Sprite = Sprites.Rounded;
            panel.Kind = ImageKind.Sliced;
            var word = UiTestKit.Rect("word " + i, panel.Rect, Vector2.Zero, Vector2.Zero, new Vector2(90, 60)).SceneObject.AddComponent<Text>();
            word.Value = i % 2 == 0 ? "NICE!" : "JUMP";
            word.Wrap = false;
            word.ShrinkToFit = true;
            word.Outline = true;
            // Popups start hidden, so the warm-up builds do not see them, apart from the first.
            panel.SceneObject.SetActive(false);
            popups.Add(panel.SceneObject);
        }
        // Warm with one popup up: the UI's own kept lists reach a sliced image's size.
        popups[0].SetActive(true);
        var list = new UiDrawList(1, 1, room: 32);
        for (int i = 0; i < 3; i++) kit.Ui.BuildDrawList(1080, 1920, list);

        foreach (var popup in popups) popup.SetActive(true);
        // Read after the popups are switched on, so only the build is measured. The counter covers
        // this thread alone, so work on other threads does not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        kit.Ui.BuildDrawList(1080, 1920, list);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The box and the label, plus six panels and six words, make 14, which fits the room of
        // 32.
        Assert.Equal(14, list.Commands.Count);
        // Done after the measurement, since building a fresh list and describing it both allocate.
        Assert.Equal(Describe(kit.Ui.BuildDrawList(1080, 1920)), Describe(list));
    }

    [Fact]
    public void Text_is_laid_out_again_when_its_value_or_rectangle_changes()
    {
        var (_, _, label) = Scene();
        var lines = label.GetLines();
        Assert.Equal("first", Assert.Single(lines).Text);
        // Clearing the returned list must not spoil the next call, which has to give the line
        // again although neither text nor rectangle changed.
        lines.Clear();
        Assert.Single(label.GetLines());

        label.Value = "one\ntwo";
        Assert.Equal(new[] { "one", "two" }, label.GetLines().Select(l => l.Text));
        float x = label.GetLines()[0].TopLeft.X;
        // Only the width changes, from 400 to 800, so the lines must move although the text is the
        // same.
        label.Rect.SizeOffset = new Vector2(800, 100);
        Assert.NotEqual(x, label.GetLines()[0].TopLeft.X);
    }
}
