/*
 * Plays touches on a canvas and checks which events the handlers get, in what order and with what
 * data. Driver.Press, Move and Release only queue input, and kit.Step runs the frames that
 * dispatch it, while Drag, Tap and Play run their own frames. PointerLog records events as object
 * name and event name, so whole sequences can be compared, and Button tests count clicks.
 * Positions are in pixels on a 1080 × 1920 screen, the same as canvas units here.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class PointerEventTests
{
    private static readonly Vector2 Centre = new(540, 960);

    /// <summary>
    /// The log sits on the same object as the box, so it receives the events of touches that land
    /// there.
    /// </summary>
    private static (UiTestKit Kit, PointerLog Log) LoggedBox(Vector2 size)
    {
        var kit = new UiTestKit();
        var box = UiTestKit.Box("box", kit.Canvas().Transform, Centre, size);
        return (kit, box.SceneObject.AddComponent<PointerLog>());
    }

    [Fact]
    public void Press_drag_and_release_reach_the_handlers_in_order_with_pointer_data()
    {
        var (kit, log) = LoggedBox(new Vector2(600, 600));
        kit.Driver.Drag(Centre, Centre + new Vector2(100, 0), frames: 4);

        // The drag starts on the first move, so dragstart and the first drag come from the same
        // step. The release is still over the pressed box, so a click follows even after a drag,
        // and dragend comes last.
        Assert.Equal(new[] { "box:press", "box:dragstart", "box:drag", "box:drag", "box:drag", "box:drag", "box:release", "box:click", "box:dragend" }, log.Log);
        var e = log.Events[0];
        Assert.Equal(0, e.PointerId);
        Assert.Equal(Centre, e.PressPosition);
        // 100 units over 4 frames make steps of 25.
        Assert.Equal(new Vector2(25, 0), log.Deltas[2]);
    }

    [Theory]
    [InlineData(9f, false)]
    [InlineData(10f, true)]
    [InlineData(30f, true)]
    public void Dragging_starts_only_past_the_threshold(float distance, bool drags)
    {
        // The limit is inclusive: with a threshold of 10, a move of 9 gives neither dragstart nor
        // drag, while a move of exactly 10 gives both.
        var (kit, log) = LoggedBox(new Vector2(600, 600));
        kit.Ui.DragThreshold = 10f;
        kit.Driver.Press(0, Centre);
        // The press gets a frame of its own, so the move that follows is measured from a press
        // already dispatched.
        kit.Step();
        kit.Driver.Move(0, Centre + new Vector2(0, distance));
        kit.Step();
        Assert.Equal(drags, log.Log.Contains("box:dragstart"));
        Assert.Equal(drags, log.Log.Contains("box:drag"));
    }

    [Fact]
    public void A_click_needs_the_release_over_the_pressed_object()
    {
        var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var button = UiTestKit.Box("button", canvas.Transform, Centre, new Vector2(200, 100)).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.Click.AddListener(() => clicks++);

        kit.Driver.Tap(Centre);
        Assert.Equal(1, clicks);

        // The button covers 440 to 640 by 910 to 1010, so a release at (100, 100) is off it and
        // the count stays at 1.
        kit.Driver.Drag(Centre, new Vector2(100, 100), frames: 3);   // slid off before letting go
        Assert.Equal(1, clicks);

        button.Interactable = false;
        kit.Driver.Tap(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_drag_taken_by_a_parent_cancels_the_childs_click()
    {
        var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var area = UiTestKit.Box("area", canvas.Transform, Centre, new Vector2(800, 800));
        var areaLog = area.SceneObject.AddComponent<PointerLog>();
        // The position is local to the area, whose lower left corner is at (140, 560), so (400,
        // 400) puts the button on the screen's centre.
        var button = UiTestKit.Box("button", area.Transform, new Vector2(400, 400), new Vector2(200, 100)).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.Click.AddListener(() => clicks++);

        // The press lands on the button, but the drag goes up to the area, the nearest object here
        // with a drag handler. That ends the button's press without a click, and IsPressed must be
        // cleared too.
        kit.Driver.Drag(Centre, Centre + new Vector2(0, 60), frames: 3);
        Assert.Equal(0, clicks);
        Assert.Contains("area:dragstart", areaLog.Log);
        Assert.Contains("area:dragend", areaLog.Log);
        Assert.DoesNotContain("area:click", areaLog.Log);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_pressed_button_is_drawn_darker_and_smaller_until_released()
    {
        var kit = new UiTestKit();
        var image = UiTestKit.Box("button", kit.Canvas().Transform, Centre, new Vector2(200, 100));
        var button = image.SceneObject.AddComponent<Button>();

        // The pressed look appears only after the frame that dispatches the press, so the step
        // comes before the draw list is built.
        kit.Driver.Press(0, Centre);
        kit.Step();
        var pressed = kit.Ui.BuildDrawList(1080, 1920).Commands.Single();
        Assert.True(button.ShowsPressed);
        Assert.Equal(button.PressedColor.R, pressed.Vertices![0].Color.R, 3);
        // The width is read from the drawn vertices: 190 of 200 units is a scale of 0.95.
        Assert.Equal(190f, Width(pressed), 2);

        kit.Driver.Release(0);
        kit.Step();
        var normal = kit.Ui.BuildDrawList(1080, 1920).Commands.Single();
        Assert.Equal(1f, normal.Vertices![0].Color.R, 3);
        Assert.Equal(200f, Width(normal), 2);

        static float Width(UiDrawCommand c) => c.Vertices!.Max(v => v.Position.X) - c.Vertices!.Min(v => v.Position.X);
    }

    [Fact]
    public void Several_fingers_press_and_release_separately()
    {
        var kit = new UiTestKit();
        var canvas = kit.Canvas();
        var left = UiTestKit.Box("left", canvas.Transform, new Vector2(200, 960), new Vector2(200, 200)).SceneObject.AddComponent<PointerLog>();
        var right = UiTestKit.Box("right", canvas.Transform, new Vector2(880, 960), new Vector2(200, 200)).SceneObject.AddComponent<PointerLog>();

        // Both presses arrive in the same frame, told apart only by their ids. Lifting finger 2
        // must end its own sequence alone, which leaves finger 1 as the single active pointer.
        kit.Driver.Press(1, new Vector2(200, 960));
        kit.Driver.Press(2, new Vector2(880, 960));
        kit.Step();
        kit.Driver.Release(2);
        kit.Step();

        Assert.Equal(new[] { "left:press" }, left.Log);
        Assert.Equal(new[] { "right:press", "right:release", "right:click" }, right.Log);
        Assert.Equal(1, left.Events[0].PointerId);
        Assert.Equal(2, right.Events[0].PointerId);
        Assert.Single(kit.Ui.ActivePointers);
    }

    [Fact]
    public void A_tap_pressed_and_released_between_frames_still_clicks()
    {
        var (kit, log) = LoggedBox(new Vector2(200, 200));
        // No frame runs between press and release. Reading only the current state once a frame
        // would miss the touch, so both changes have to be kept and dispatched in order.
        kit.Driver.Press(3, Centre);
        kit.Driver.Release(3);
        kit.Step(2);
        Assert.Equal(new[] { "box:press", "box:release", "box:click" }, log.Log);
    }

    [Fact]
    public void A_script_plays_presses_moves_and_releases_over_frames()
    {
        var (kit, log) = LoggedBox(new Vector2(600, 600));
        // 90 units over 3 frames give three drag events. The waiting frames hold the finger still
        // and add none.
        kit.Driver.Play(new Input.InputScript()
            .Press(0, Centre).Wait(1)
            .MoveTo(0, Centre + new Vector2(90, 0), frames: 3)
            .Wait(1).Release(0).Wait(1));
        Assert.Equal(new[] { "box:press", "box:dragstart", "box:drag", "box:drag", "box:drag", "box:release", "box:click", "box:dragend" }, log.Log);
        // The last event is dragend. Release carries no position, so the event keeps the point of
        // the last move.
        Assert.Equal(Centre + new Vector2(90, 0), log.Events[^1].Position);
    }

    [Fact]
    public void Events_are_dispatched_before_the_frames_callbacks()
    {
        var (kit, log) = LoggedBox(new Vector2(200, 200));
        var seen = new List<int>();
        var watcher = new SceneObject("watcher").AddComponent<FrameWatcher>();
        // Records the log's length at each frame callback. A last count of 1 means that the press
        // was already handled when OnFrame ran; dispatching afterwards would give 0.
        watcher.OnTick = () => seen.Add(log.Log.Count);
        kit.Driver.Press(0, Centre);
        kit.Step();
        Assert.Equal(1, seen[^1]);
    }

    public sealed class FrameWatcher : Component
    {
        public Action? OnTick;
        protected override void OnFrame() => OnTick?.Invoke();
    }
}
