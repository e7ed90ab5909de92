/*
 * Tests how CanvasGroupFader moves a CanvasGroup's alpha between 0 and 1, and what it does with
 * its object, its end events and interactability on the way. Fader builds a group under a canvas
 * and attaches a configured fader, then the TestWorld steps frames so that fades advance. The
 * default fade takes 0.25 s, about 15 frames, so tests step 20 to see it through. Fades on
 * inactive objects and fades cut short must settle at once, since no further frames will finish
 * them.
 */
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;

namespace Game.Tests.UI;

public class CanvasGroupFaderTests
{
    private static CanvasGroupFader Fader(Action<CanvasGroupFader>? setUp = null)
    {
        var rt = RectTransform.Create("Group", Screens.Canvas());
        rt.SceneObject.AddComponent<CanvasGroup>();
        var fader = new CanvasGroupFader();
        // The settings go in before the fader is attached, because its first alpha is already
        // decided when AddComponent returns.
        setUp?.Invoke(fader);
        rt.SceneObject.AddComponent(fader);
        return fader;
    }

    [Theory]
    [InlineData(true, false, false, 1f)]
    [InlineData(false, false, false, 0f)]
    [InlineData(true, true, false, 0f)]
    [InlineData(true, false, true, 0f)]
    public void The_first_alpha_follows_the_initial_state_and_the_show_flags(bool initShowed, bool showOnAwake, bool showOnEnable, float alpha)
    {
        using var world = new TestWorld();
        var fader = Fader(f =>
        {
            f.InitShowedState = initShowed;
            f.ShowOnAwake = showOnAwake;
            f.ShowOnEnable = showOnEnable;
        });

        Assert.Equal(alpha, fader.Target!.Alpha);
        // Because && binds tighter than ||, this is true when at least one of the three flags is
        // set. A show flag counts as showed at once, although its alpha still starts at 0.
        Assert.Equal(initShowed && !showOnAwake && !showOnEnable || showOnAwake || showOnEnable, fader.IsShowed);
        world.Step(20);
        // Only the row with no flag set stays at 0. The rows with a show flag have faded from 0 to
        // 1 by now.
        Assert.Equal(alpha == 1f || showOnAwake || showOnEnable ? 1f : 0f, fader.Target.Alpha);
    }

    [Theory]
    [InlineData(true, 0.5f, 0f, 1f)]
    [InlineData(false, 0.5f, 1f, 0f)]
    [InlineData(true, 1f, 0f, 1f)]
    [InlineData(false, 0f, 1f, 0f)]
    public void A_show_starts_from_0_and_a_hide_from_1_whatever_the_alpha_was(bool show, float before, float start, float end)
    {
        using var world = new TestWorld();
        var fader = Fader();
        world.Step();
        // Two rows start at the alpha the fade is heading for, and even those must jump back and
        // run the whole fade.
        fader.SetAlpha(before);
        int shown = 0, hidden = 0;
        fader.ShowEndEvent.AddListener(() => shown++);
        fader.HideEndEvent.AddListener(() => hidden++);

        if (show) fader.Show(); else fader.Hide();
        Assert.Equal(start, fader.Target!.Alpha);
        // IsShowed gives the requested state from the first moment, not the state of the alpha.
        Assert.Equal(show, fader.IsShowed);

        // 0.25 s at 60 frames a second: about fifteen steps (single-precision sums may need one more),
        // then the end event the frame after.
        int frames = 0;
        // The limit of 30 frames keeps a fade that never arrives from looping forever; the range
        // check then fails.
        while (fader.Target.Alpha != end && frames < 30)
        {
            world.Step();
            frames++;
        }
        Assert.InRange(frames, 15, 16);
        // Reaching the end alpha and raising the end event are two separate frames, so neither
        // counter has moved yet.
        Assert.Equal(0, shown + hidden);
        world.Step();
        Assert.Equal((show ? 1 : 0, show ? 0 : 1), (shown, hidden));
    }

    [Fact]
    public void A_zero_fade_time_arrives_in_one_step()
    {
        using var world = new TestWorld();
        var fader = Fader(f => f.InitShowedState = false);
        world.Step();
        int shown = 0;
        fader.ShowEndEvent.AddListener(() => shown++);

        fader.Show(0f);
        // A zero fade time still needs one frame to reach full alpha, and a second one for the end
        // event.
        world.Step();
        Assert.Equal(1f, fader.Target!.Alpha);
        Assert.Equal(0, shown);
        world.Step();
        Assert.Equal(1, shown);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void On_an_inactive_object_without_active_control_the_change_is_at_once(bool show, bool invokeWhenNotActive)
    {
        using var world = new TestWorld();
        var fader = Fader(f =>
        {
            f.GameObjectActiveControl = false;
            f.InvokeWhenNotActive = invokeWhenNotActive;
            // Starting from the opposite state makes the call a real change in all four rows.
            f.InitShowedState = !show;
        });
        world.Step();
        fader.SceneObject.SetActive(false);
        int events = 0;
        (show ? fader.ShowEndEvent : fader.HideEndEvent).AddListener(() => events++);

        if (show) fader.Show(); else fader.Hide();

        Assert.Equal(show ? 1f : 0f, fader.Target!.Alpha);
        Assert.Equal(show, fader.IsShowed);
        // InvokeWhenNotActive decides only whether the end event is raised; alpha and IsShowed
        // change either way.
        Assert.Equal(invokeWhenNotActive ? 1 : 0, events);
        // Without active control, even a show leaves the object inactive.
        Assert.False(fader.SceneObject.ActiveSelf);
        Assert.False(fader.IsFading);
    }

    [Fact]
    public void A_show_that_cannot_run_under_an_inactive_parent_shows_at_once()
    {
        using var world = new TestWorld();
        var fader = Fader(f => f.InitShowedState = false);
        world.Step();
        fader.SceneObject.SetActive(false);
        // Show can turn its own object back on but not the parent, so the object is still inactive
        // in the hierarchy and no fade can run. The alpha must then go straight to 1, with no
        // error logged.
        fader.Transform.Parent!.SceneObject.SetActive(false);

        fader.Show();

        Assert.True(fader.SceneObject.ActiveSelf);
        Assert.Equal(1f, fader.Target!.Alpha);
        Assert.True(fader.IsShowed);
        Assert.Empty(world.Messages(LogLevel.Error));
    }

    [Fact]
    public void With_interactive_control_the_group_is_interactable_only_at_full_alpha()
    {
        using var world = new TestWorld();
        var fader = Fader(f =>
        {
            f.InteractiveControl = true;
            f.InitShowedState = false;
        });
        var group = fader.Target!;
        Assert.False(group.Interactable);
        world.Step();

        fader.Show();
        for (int i = 0; i < 20; i++)
        {
            world.Step();
            // Checked after every step, so the group must not become interactable a frame before
            // or after full alpha.
            Assert.Equal(group.Alpha == 1f, group.Interactable);
        }
        Assert.True(group.Interactable);
        fader.Hide();
        for (int i = 0; i < 20; i++)
        {
            world.Step();
            // Here interactability has to go in the same frame in which alpha leaves 1.
            Assert.Equal(group.Alpha == 1f, group.Interactable);
        }
        Assert.False(group.Interactable);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Deactivated_mid_fade_it_settles_where_the_fade_was_going(bool show)
    {
        using var world = new TestWorld();
        var fader = Fader(f =>
        {
            f.InteractiveControl = true;
            f.InitShowedState = !show;
        });
        world.Step();
        if (show) fader.Show(); else fader.Hide();
        // Five of about fifteen frames leave the fade clearly under way, which the range check
        // confirms before the object is switched off.
        world.Step(5);
        Assert.InRange(fader.Target!.Alpha, 0.01f, 0.99f);

        fader.SceneObject.SetActive(false);

        // Alpha, interactability and IsShowed all take the target state at once: 1 and true for a
        // show, 0 and false for a hide.
        Assert.Equal(show ? 1f : 0f, fader.Target.Alpha);
        Assert.Equal(show, fader.Target.Interactable);
        Assert.Equal(show, fader.IsShowed);
    }

    [Fact]
    public void A_fade_out_with_active_control_deactivates_the_object_at_the_end_and_a_show_brings_it_back()
    {
        using var world = new TestWorld();
        var fader = Fader();
        world.Step();
        int hidden = 0;
        fader.HideEndEvent.AddListener(() => hidden++);

        fader.Hide();
        world.Step(20);
        Assert.Equal(1, hidden);
        // Active control is on by default here, so the finished hide also switches the object off.
        Assert.False(fader.SceneObject.ActiveSelf);

        fader.Show();
        // The object has to be active before the fade can run, so Show activates it at once, with
        // alpha still at 0.
        Assert.True(fader.SceneObject.ActiveSelf);
        Assert.Equal(0f, fader.Target!.Alpha);
        world.Step(20);
        Assert.Equal(1f, fader.Target.Alpha);
        Assert.Empty(world.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_delayed_show_waits_in_scaled_time()
    {
        using var world = new TestWorld();
        var fader = Fader(f => f.InitShowedState = false);
        world.Step();

        fader.ShowDelay(0.5f);
        // 29 frames are about 0.483 s, just short of the 0.5 s delay.
        world.Step(29);
        Assert.Equal(0f, fader.Target!.Alpha);
        Engine.Core.Time.TimeScale = 0f;
        // A full second of frames at time scale 0 must not use up the rest of the delay.
        world.Step(60);
        Assert.Equal(0f, fader.Target.Alpha);
        Engine.Core.Time.TimeScale = 1f;
        // The delay ends within the first frames, and the remainder of the 20 is enough for the
        // fade of 15 or 16.
        world.Step(20);
        Assert.Equal(1f, fader.Target.Alpha);
    }
}
