/*
 * Checks how scripted touches and keys appear in the engine's static input state, frame by frame.
 * A test queues actions on the kit's driver, steps a frame so that input takes them in, and only
 * then reads the result. The order of queueing and stepping is therefore what is under test.
 */
using System.Numerics;
using Engine.Input;
using EngineInput = Engine.Input.Input;

namespace Engine.Tests.UI;

public class TestDriverTests
{
    [Fact]
    public void Touch_phases_follow_press_move_and_release()
    {
        var kit = new UiTestKit();
        var phases = new List<string>();
        // Copies the current touches into one string per frame, because the live list changes with
        // the next step. A frame without touches gives an empty string.
        void Record() => phases.Add(string.Join(",", EngineInput.Touches.Select(t => $"{t.FingerId}:{t.Phase}")));

        kit.Driver.Press(0, new Vector2(10, 10));
        kit.Step(); Record();
        kit.Step(); Record();
        kit.Driver.Move(0, new Vector2(20, 10));
        // Queued together with the move, so one step must report both fingers.
        kit.Driver.Press(1, new Vector2(50, 50));
        kit.Step(); Record();
        kit.Driver.Release(0);
        kit.Step(); Record();
        kit.Driver.ReleaseAll();
        kit.Step(); Record();
        // An ended touch stays listed for one frame, so this extra step must find none.
        kit.Step(); Record();

        Assert.Equal(new[] { "0:Began", "0:Stationary", "0:Moved,1:Began", "0:Ended,1:Stationary", "1:Ended", "" }, phases);
    }

    [Fact]
    public void Keys_go_down_stay_held_and_come_up_and_a_quick_press_is_never_lost()
    {
        var kit = new UiTestKit();
        kit.Driver.KeyDown(Key.RightArrow);
        kit.Step();
        Assert.True(EngineInput.GetKeyDown(Key.RightArrow));
        Assert.Equal(1f, EngineInput.GetAxis("Horizontal"));
        kit.Step();
        Assert.False(EngineInput.GetKeyDown(Key.RightArrow));
        Assert.True(EngineInput.GetKey(Key.RightArrow));
        kit.Driver.KeyUp(Key.RightArrow);
        kit.Step();
        Assert.True(EngineInput.GetKeyUp(Key.RightArrow));
        Assert.Equal(0f, EngineInput.GetAxis("Horizontal"));

        kit.Driver.KeyDown(Key.Space);
        // Both halves of the press are queued before a step. The down shows in the first frame and
        // the up is held over to the second.
        kit.Driver.KeyUp(Key.Space);
        kit.Step();
        Assert.True(EngineInput.GetKeyDown(Key.Space));
        kit.Step();
        Assert.True(EngineInput.GetKeyUp(Key.Space));
    }

    [Fact]
    public void Stepping_helpers_need_a_runtime_and_wait_for_conditions()
    {
        var loose = new TestDriver();
        Assert.Throws<InvalidOperationException>(() => loose.Frames(1));

        var kit = new UiTestKit();
        long start = Engine.Core.Time.FrameCount;
        Assert.True(kit.Driver.FramesUntil(() => Engine.Core.Time.FrameCount >= start + 5, 10));
        // A condition that stays false makes the helper give up after 3 frames and return false.
        Assert.False(kit.Driver.FramesUntil(() => false, 3));
    }
}
