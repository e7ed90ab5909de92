/*
 * Drives the toggle, slider and scroll view with simulated fingers and checks their values, events
 * and the rectangles they move. Each test builds its widget on a fresh UiTestKit, sends taps or
 * drags through the driver, which runs the frames, and then reads the result. The expected numbers
 * follow from the default 1080 by 1920 screen and the sizes given to the boxes. Inertia and
 * spring-back also need frames stepped after the release.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// The middle of the kit's default screen, so it is both a canvas position for boxes and a
    /// touch position.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    [Fact]
    public void A_toggle_flips_on_click_shows_its_checkmark_and_reports_the_value()
    {
        var kit = new UiTestKit();
        var box = UiTestKit.Box("toggle", kit.Canvas().Transform, Centre, new Vector2(100, 100));
        var check = UiTestKit.Box("check", box.Transform, new Vector2(50, 50), new Vector2(60, 60));
        var toggle = box.SceneObject.AddComponent<Toggle>();
        toggle.Checkmark = check;
        var values = new List<bool>();
        toggle.ValueChanged.AddListener(values.Add);

        kit.Driver.Tap(Centre);
        // A new toggle starts on, so the first tap turns it off and the second turns it on again.
        Assert.False(toggle.IsOn);
        Assert.False(check.Enabled);
        kit.Driver.Tap(Centre);
        Assert.Equal(new[] { false, true }, values);
        Assert.True(check.Enabled);

        toggle.SetIsOnWithoutNotify(false);
        // The silent setter must not reach the listener, so the count stays at the two taps.
        Assert.Equal(2, values.Count);
    }

    [Fact]
    public void A_slider_follows_the_finger_along_its_track_and_moves_fill_and_handle()
    {
        var kit = new UiTestKit();
        var track = UiTestKit.Box("track", kit.Canvas().Transform, Centre, new Vector2(400, 40));
        var fill = UiTestKit.Rect("fill", track.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // With zero offsets the fill's edges lie on its anchors, so moving AnchorMax alone resizes
        // it.
        fill.OffsetMin = fill.OffsetMax = Vector2.Zero;
        var handle = UiTestKit.Rect("handle", track.Transform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(40, 40));
        handle.Pivot = new Vector2(0.5f, 0.5f);
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var values = new List<float>();
        slider.ValueChanged.AddListener(values.Add);

        // The track runs from x = 340 to 740. The press at 440 is a quarter along, giving 2.5 of
        // 10, and the end at 640 is three quarters along, giving 7.5.
        kit.Driver.Drag(new Vector2(440, 960), new Vector2(640, 960), frames: 4);   // from the left end to three quarters
        Assert.Equal(7.5f, slider.Value, 3);
        Assert.Equal(0.75f, fill.AnchorMax.X, 3);
        Assert.Equal(640f, handle.ScreenRect.Center.X, 2);
        Assert.Equal(2.5f, values[0], 3);   // the press itself sets the value

        slider.WholeNumbers = true;
        // Assigned values are rounded and clamped too: 3.4 becomes 3, and 99 becomes the maximum
        // of 10.
        slider.Value = 3.4f;
        Assert.Equal(3f, slider.Value);
        slider.Value = 99f;
        Assert.Equal(10f, slider.Value);
    }

    /// <summary>
    /// Builds a vertical scroller with a 400 high view over 1200 high content, so the content can
    /// travel 800. AnchoredPosition.Y is 0 with the top showing and 800 at the bottom end, while
    /// the normalised position runs the other way, from 1 to 0.
    /// </summary>
    private static (UiTestKit, ScrollView, RectTransform) Scroller(ScrollMovement movement)
    {
        var kit = new UiTestKit();
        var view = UiTestKit.Box("view", kit.Canvas().Transform, Centre, new Vector2(400, 400));
        view.SceneObject.AddComponent<RectMask>();
        var content = UiTestKit.Rect("content", view.Transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(400, 1200));
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Movement = movement;
        return (kit, scroll, content);
    }

    [Fact]
    public void A_scroll_view_moves_its_content_with_the_drag_and_reports_the_normalised_position()
    {
        var (kit, scroll, content) = Scroller(ScrollMovement.Clamped);
        // Without inertia the content stays where the drag leaves it, so exact positions can be
        // checked.
        scroll.Inertia = false;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);   // top of the content showing

        // Dragging up by 400 covers half of the 800 travel, hence a normalised position of 0.5.
        kit.Driver.Drag(Centre, Centre + new Vector2(0, 400), frames: 8);
        Assert.Equal(400f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);

        // Starting from 400, this drag asks for 1300 and is held at 800.
        kit.Driver.Drag(Centre, Centre + new Vector2(0, 900), frames: 8);   // clamped at the bottom end
        Assert.Equal(800f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        scroll.VerticalNormalizedPosition = 0.25f;
        // A quarter from the bottom means three quarters of the travel: 0.75 × 800 = 600.
        Assert.Equal(600f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void An_elastic_scroll_view_springs_back_after_being_pulled_past_its_edge()
    {
        var (kit, scroll, content) = Scroller(ScrollMovement.Elastic);
        kit.Driver.Press(0, Centre);
        kit.Step();
        // The content already shows its top, so pulling down by 200 goes straight past the edge.
        kit.Driver.Move(0, Centre - new Vector2(0, 200));
        kit.Step();
        float pulled = content.AnchoredPosition.Y;
        Assert.InRange(pulled, -199f, -1f);   // follows the finger, less than one to one past the edge

        kit.Driver.Release(0);
        // Sixty frames are one second, within which the content must return to 0 when rounded to a
        // whole unit.
        kit.Step(60);
        Assert.Equal(0f, content.AnchoredPosition.Y, 0);
    }

    [Fact]
    public void A_flicked_scroll_view_keeps_gliding_and_slows_down()
    {
        var (kit, scroll, content) = Scroller(ScrollMovement.Clamped);
        // A short, quick drag leaves the content near 200 with speed at release and room to glide
        // before the end at 800.
        kit.Driver.Drag(Centre, Centre + new Vector2(0, 200), frames: 4);
        float atRelease = content.AnchoredPosition.Y;
        kit.Step(5);
        float later = content.AnchoredPosition.Y;
        Assert.True(later > atRelease);
        var speed = scroll.Velocity.Y;
        kit.Step(5);
        Assert.True(scroll.Velocity.Y < speed);
        // After ten seconds the velocity must be exactly 0, not just small, and the content still
        // within its travel.
        kit.Step(600);
        Assert.Equal(0f, scroll.Velocity.Y);
        Assert.InRange(content.AnchoredPosition.Y, 0f, 800f);
    }
}
