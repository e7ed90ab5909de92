/*
 * Drives UIScreenController and its views through complete changes and checks the order of events,
 * what is visible and touchable, and the story that Back walks through. A change raises Hiding and
 * Showing at once, animates over the following frames, then raises Hided and Showed; InTransition
 * is true in between. The story lists the full screens that were left, oldest first, and popups
 * add nothing to it. Tests usually step once so that the first view is active, and call Record
 * after that, which keeps start-up events out of the log.
 */
using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;
using Lumo.UISystem;
using static Game.Tests.UI.Screens;

namespace Game.Tests.UI;

public class ScreenNavigatorTests
{
    /// <summary>
    /// The rows pair the ways to animate with the two ways to switch a hidden view off. A is built
    /// without an animation of its own, so movement during the change comes from B's settings.
    /// </summary>
    [Theory]
    [InlineData(AnimType.Fade, DisableTypes.SetActive)]
    [InlineData(AnimType.Motion, DisableTypes.SetActive)]
    [InlineData(AnimType.Fade | AnimType.Motion, DisableTypes.DisableCanvas)]
    [InlineData(AnimType.Immediate, DisableTypes.DisableCanvas)]
    public void A_to_B_and_Back_leaves_with_Bs_settings_over_A_and_empties_the_story(AnimType animation, DisableTypes disable)
    {
        using var world = new TestWorld();
        UIScreenView a = null!, b = null!;
        CanvasGroup locker = null!;
        // The locker is a CanvasGroup on the controller's own object. Its BlocksTouches is false
        // while a change runs and true again once it has ended.
        var controller = Controller(world, root =>
        {
            a = View(root, "A");
            b = View(root, "B", animation: animation, duration: 0.5f);
            return new[] { a, b };
        }, disable: disable, setUp: c => locker = c.InteractionLocker = c.SceneObject.AddComponent<CanvasGroup>());
        world.Step();
        var log = Record(a, b);
        Assert.Same(a, controller.ActiveView);
        Assert.False(Visible(b));

        b.Show();
        Assert.Equal(new[] { "A.Hiding", "B.Showing" }, log);
        Assert.False(locker.BlocksTouches);
        StepUntilIdle(world, controller);
        Assert.Equal(new[] { "A.Hiding", "B.Showing", "A.Hided", "B.Showed" }, log);
        Assert.True(locker.BlocksTouches);
        Assert.False(Visible(a));
        Assert.True(Visible(b) && TakesTouches(b));
        // A is stored as the place to return to. Back takes it out again, so the story is empty at
        // the end.
        Assert.Equal(new[] { a }, controller.TransitionsStory);

        log.Clear();
        b.Back();
        Assert.Equal(new[] { "B.Hiding", "A.Showing" }, log);
        Assert.True(Visible(a), "A is back under B as soon as B starts to leave");
        // A must lie below B, or the returning view would cover the one that is still animating
        // out.
        Assert.True(a.Transform.GetSiblingIndex() < b.Transform.GetSiblingIndex());
        // An immediate change has no frames in between to look at, so the half-way checks are
        // skipped for it.
        if (animation != AnimType.Immediate)
        {
            world.Step(10);
            var group = b.GetComponent<CanvasGroup>()!;
            // Where both animations are set, the fade alone is checked. A view that moves out is
            // recognised by its positive X.
            bool leaving = (animation & AnimType.Fade) != 0 ? group.Alpha < 1f : ((RectTransform)b.Transform).AnchoredPosition.X > 0f;
            Assert.True(leaving, "B animates out by its own settings");
            // A stands still at full opacity under the leaving view. If it faded as well, the
            // background would show through both.
            Assert.Equal(1f, a.GetComponent<CanvasGroup>()!.Alpha);
        }
        StepUntilIdle(world, controller);
        Assert.Equal(new[] { "B.Hiding", "A.Showing", "B.Hided", "A.Showed" }, log);
        Assert.Same(a, controller.ActiveView);
        Assert.Empty(controller.TransitionsStory);
        Assert.False(Visible(b));
        // A hidden view rests at home at full opacity.
        Assert.Equal(Vector2.Zero, ((RectTransform)b.Transform).AnchoredPosition);
        Assert.Equal(1f, b.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void A_motion_slides_in_from_its_side_along_its_curve()
    {
        using var world = new TestWorld();
        UIScreenView b = null!;
        var controller = Controller(world, root => new[]
        {
            View(root, "A"),
            b = View(root, "B", animation: AnimType.Motion, duration: 1f, side: SideType.Left, curve: Engine.Curves.Curve.Linear(0, 0, 1, 1)),
        });
        world.Step();
        var rect = (RectTransform)b.Transform;
        // The slide starts one full width away, so positions are compared in widths and do not
        // depend on the canvas size.
        float width = rect.Width;

        b.Show();
        // The linear curve ties position to time. One step of 60 moves the view by about 0.017
        // widths, so the range of 0.02 on either side of half way allows for one step more or
        // less.
        world.Step(29);
        // Half a second of a one-second slide from one width to the left.
        Assert.InRange(rect.AnchoredPosition.X, -width * 0.52f, -width * 0.48f);
        StepUntilIdle(world, controller);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
    }

    /// <summary>
    /// Both views have a fade set, and the result must be the same with and without cross-fading: a
    /// popup lies over A and does not replace it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_popup_keeps_A_visible_without_touches_and_Back_gives_them_back_without_new_steps(bool crossFade)
    {
        using var world = new TestWorld();
        UIScreenView a = null!, p = null!;
        var controller = Controller(world, root => new[]
        {
            a = View(root, "A", animation: AnimType.Fade, crossFade: crossFade),
            p = View(root, "P", ScreenTypes.Popup, AnimType.Fade, 0.3f, crossFade: crossFade),
        });
        world.Step();
        var log = Record(a, p);

        p.Show();
        world.Step(5);
        // Checked in the middle of the popup's fade, since A's own fade setting must not be
        // applied to it.
        Assert.Equal(1f, a.GetComponent<CanvasGroup>()!.Alpha);
        StepUntilIdle(world, controller);
        Assert.Equal(new[] { "P.Showing", "P.Showed" }, log);
        Assert.True(Visible(a) && Visible(p));
        Assert.Equal(1f, a.GetComponent<CanvasGroup>()!.Alpha);
        // A keeps its place on the screen but loses touches, so that a tap beside the popup does
        // not reach it.
        Assert.False(TakesTouches(a));
        Assert.True(p.Transform.GetSiblingIndex() > a.Transform.GetSiblingIndex());

        log.Clear();
        p.Back();
        StepUntilIdle(world, controller);
        // A was not hidden, so its return raises none of its events; it just gets its touches
        // back.
        Assert.Equal(new[] { "P.Hiding", "P.Hided" }, log);
        Assert.True(Visible(a) && TakesTouches(a));
        Assert.False(Visible(p));
        Assert.Same(a, controller.ActiveView);
        Assert.Empty(controller.TransitionsStory);
    }

    /// <summary>
    /// With waitPopupHiding the popup fades out in full before B's change begins. Without it the
    /// popup is finished within the Show call and B starts at once. The order of events is the same
    /// either way.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Showing_B_while_a_popup_is_up_backs_the_popup_out_first(bool waitPopupHiding)
    {
        using var world = new TestWorld();
        UIScreenView a = null!, p = null!, b = null!, c = null!;
        var controller = Controller(world, root => new[]
        {
            a = View(root, "A"),
            p = View(root, "P", ScreenTypes.Popup, AnimType.Fade, 0.5f, waitPopupHiding: waitPopupHiding),
            b = View(root, "B", animation: AnimType.Fade, duration: 0.2f),
            c = View(root, "C"),
        });
        world.Step();
        p.Show();
        StepUntilIdle(world, controller);
        var log = Record(a, p, b, c);

        b.Show();
        if (waitPopupHiding)
        {
            Assert.Equal(new[] { "P.Hiding" }, log);
            // Asked for while B is already waiting, C is dropped. Neither the final log nor the
            // final state shows any trace of it.
            c.Show();
            world.Step(10);
            Assert.Equal(new[] { "P.Hiding" }, log);
            Assert.True(controller.InTransition);
        }
        else
        {
            Assert.Equal(new[] { "P.Hiding", "P.Hided", "A.Hiding", "B.Showing" }, log);
        }
        StepUntilIdle(world, controller);

        Assert.Equal(new[] { "P.Hiding", "P.Hided", "A.Hiding", "B.Showing", "A.Hided", "B.Showed" }, log);
        Assert.Same(b, controller.ActiveView);
        // The story holds A and not the popup, so Back from B leads to the screen that lay
        // beneath.
        Assert.Equal(new[] { a }, controller.TransitionsStory);
        Assert.False(Visible(a) || Visible(p) || Visible(c));
    }

    /// <summary>
    /// A is still visible below the popup, so showing it needs no change of its own. It raises no
    /// events and adds nothing to the story.
    /// </summary>
    [Fact]
    public void Showing_the_view_under_a_popup_just_closes_the_popup()
    {
        using var world = new TestWorld();
        UIScreenView a = null!, p = null!;
        var controller = Controller(world, root => new[] { a = View(root, "A"), p = View(root, "P", ScreenTypes.Popup) });
        world.Step();
        p.Show();
        StepUntilIdle(world, controller);
        var log = Record(a, p);

        a.Show();
        StepUntilIdle(world, controller);

        Assert.Equal(new[] { "P.Hiding", "P.Hided" }, log);
        Assert.Same(a, controller.ActiveView);
        Assert.Empty(controller.TransitionsStory);
        Assert.True(TakesTouches(a));
    }

    // A still first view and two that fade in over half a second, past the first frame.
    private static (UIScreenController Controller, UIScreenView A, UIScreenView B, UIScreenView C) StillThenTwoFading(TestWorld world)
    {
        UIScreenView a = null!, b = null!, c = null!;
        var controller = Controller(world, root => new[]
        {
            a = View(root, "A"),
            b = View(root, "B", animation: AnimType.Fade, duration: 0.5f),
            c = View(root, "C", animation: AnimType.Fade, duration: 0.5f),
        });
        // Lets the controller start with A active, so the tests that follow begin from a settled
        // state.
        world.Step();
        return (controller, a, b, c);
    }

    /// <summary>
    /// Two changes do not run side by side. The second Show first brings the running one to its
    /// end, with its closing events, and then starts from there.
    /// </summary>
    [Fact]
    public void A_show_during_a_change_completes_that_change_at_once_and_starts_the_next()
    {
        using var world = new TestWorld();
        var (controller, a, b, c) = StillThenTwoFading(world);
        var log = Record(a, b, c);
        b.Show();
        world.Step(5);
        Assert.True(b.GetComponent<CanvasGroup>()!.Alpha < 1f);

        c.Show();
        Assert.Equal(new[] { "A.Hiding", "B.Showing", "A.Hided", "B.Showed", "B.Hiding", "C.Showing" }, log);
        // B jumps to full opacity when its change is cut short, so it leaves from a finished state
        // and not from a half-faded one.
        Assert.Equal(1f, b.GetComponent<CanvasGroup>()!.Alpha);
        StepUntilIdle(world, controller);
        Assert.Same(c, controller.ActiveView);
        // B counts as visited although its fade was cut short, so Back from C would lead to it.
        Assert.Equal(new[] { a, b }, controller.TransitionsStory);
    }

    /// <summary>
    /// Here the second Show comes from inside the first, while b.Show is still on the call stack.
    /// When control returns to the outer call, it has to notice that its change is over and leave
    /// the views alone.
    /// </summary>
    [Fact]
    public void A_show_started_by_a_listener_of_a_changes_first_steps_takes_over_and_the_first_change_stops_there()
    {
        using var world = new TestWorld();
        var (controller, a, b, c) = StillThenTwoFading(world);
        var log = Record(a, b, c);
        // Lets the listener ask for C one time, so a later showing of B would not start another
        // change.
        bool once = false;
        b.ShowingEvent.AddListener(() =>
        {
            if (once) return;
            once = true;
            c.Show();
        });

        b.Show();
        Assert.Equal(new[] { "A.Hiding", "B.Showing", "A.Hided", "B.Showed", "B.Hiding", "C.Showing" }, log);
        Assert.True(controller.InTransition);
        StepUntilIdle(world, controller);
        // The exact list proves that the outer change did not go on: a repeated entry for A or B,
        // or one out of place, would fail here.
        Assert.Equal(new[] { "A.Hiding", "B.Showing", "A.Hided", "B.Showed", "B.Hiding", "C.Showing", "B.Hided", "C.Showed" }, log);
        Assert.Same(c, controller.ActiveView);
        Assert.Equal(1f, c.GetComponent<CanvasGroup>()!.Alpha);
        Assert.False(Visible(b));
    }

    [Fact]
    public void A_new_controllers_first_changes_and_their_animations_allocate_nothing()
    {
        using var world = new TestWorld();
        // Captured log messages would be stored on the heap and counted as allocations of the code
        // under test.
        world.StopLogCapture();
        UIScreenController Make() => Controller(world, root => new[]
        {
            View(root, "A"),
            View(root, "B", animation: AnimType.Fade, duration: 0.2f),
            View(root, "C", animation: AnimType.Motion, duration: 0.2f),
        });
        // Runs the same shows and the same Back as the measured part, including a Show that
        // interrupts a running change, so that their first-use costs are paid beforehand.
        void Round(UIScreenController controller)
        {
            var views = controller.Transform.Children.Select(t => t.SceneObject.GetComponent<UIScreenView>()!).ToArray();
            views[1].Show();
            world.Step(3);
            views[2].Show();
            while (controller.InTransition) world.Step();
            views[2].Back();
            while (controller.InTransition) world.Step();
        }
        // The code compiled on a first controller; a second one, set up, is measured.
        var warm = Make();
        world.Step();
        Round(warm);
        var fresh = Make();
        world.Step();
        // The views are looked up before measuring, because the LINQ query and its array allocate.
        var views = fresh.Transform.Children.Select(t => t.SceneObject.GetComponent<UIScreenView>()!).ToArray();
        var b = views[1];
        var c = views[2];

        // Set up as a screen built with its level is: every view has woken once (its components made their own
        // state), then the controller hid them.
        foreach (var view in new[] { b, c })
        {
            view.SceneObject.SetActive(true);
            world.Step();
            view.SceneObject.SetActive(false);
        }
        world.Step();

        // The counter covers the current thread, so work on other threads does not disturb it. No
        // assertion stands between the two readings, as it could allocate itself.
        long before = GC.GetAllocatedBytesForCurrentThread();
        b.Show();
        world.Step(3);
        c.Show();
        while (fresh.InTransition) world.Step();
        c.Back();
        while (fresh.InTransition) world.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Back from C leads to B, which shows that the measured calls really went through their
        // changes.
        Assert.Same(b, fresh.ActiveView);
    }

    /// <summary>
    /// In the first case the controller starts normally and is switched off afterwards. In the
    /// second its object is inactive before the views exist, so it is still uninitialised when Show
    /// arrives and has to be set up by that call.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_show_on_an_inactive_controller_completes_at_once(bool createdBeforeDeactivation)
    {
        using var world = new TestWorld();
        UIScreenView a = null!, b = null!;
        var controller = Controller(world, root =>
        {
            if (!createdBeforeDeactivation) root.SceneObject.SetActive(false);
            return new[] { a = View(root, "A"), b = View(root, "B", animation: AnimType.Fade, duration: 1f) };
        });
        world.Step();
        if (createdBeforeDeactivation) controller.SceneObject.SetActive(false);
        Assert.Equal(createdBeforeDeactivation, controller.IsInitialized);

        // No step follows. Although the fade is set to a full second, the whole change has to be
        // done when the call returns.
        b.Show();

        Assert.True(controller.IsInitialized);
        Assert.False(controller.InTransition);
        Assert.Same(b, controller.ActiveView);
        Assert.Equal(VisibleStateType.Showed, b.VisibleState);
        Assert.Equal(VisibleStateType.Hided, a.VisibleState);
        Assert.False(a.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_view_that_may_not_initialise_its_controller_logs_and_drops_the_call()
    {
        using var world = new TestWorld();
        UIScreenView b = null!;
        // The object is made inactive before the views are added, which keeps the controller from
        // initialising by itself. With ExternalInitializeActive off, a view may not do it either.
        var controller = Controller(world, root =>
        {
            root.SceneObject.SetActive(false);
            return new[] { View(root, "A"), b = View(root, "B") };
        }, setUp: c => c.ExternalInitializeActive = false);

        b.Show();

        // The dropped call is reported at info level and changes nothing: the controller stays
        // uninitialised and has no active view.
        Assert.Contains(world.Messages(LogLevel.Info), m => m.StartsWith("Not initialized"));
        Assert.False(controller.IsInitialized);
        Assert.Null(controller.ActiveView);
    }

    [Fact]
    public void Hide_on_a_popup_backs_it_out_then_hides_the_view_below_too()
    {
        using var world = new TestWorld();
        UIScreenView a = null!, p = null!;
        var controller = Controller(world, root => new[] { a = View(root, "A"), p = View(root, "P", ScreenTypes.Popup) });
        world.Step();
        p.Show();
        StepUntilIdle(world, controller);
        var log = Record(a, p);

        // Hide on a popup goes further than Back: once the popup is gone, the screen below is
        // hidden as well and no view is active.
        p.Hide(true);
        StepUntilIdle(world, controller);

        Assert.Equal(new[] { "P.Hiding", "P.Hided", "A.Hiding", "A.Hided" }, log);
        Assert.Null(controller.ActiveView);
        // A is put into the story when it is hidden, even though no other view takes its place.
        Assert.Equal(new[] { a }, controller.TransitionsStory);
        Assert.False(Visible(a) || Visible(p));
    }

    [Fact]
    public void Showing_the_active_view_again_and_hiding_another_view_do_nothing()
    {
        using var world = new TestWorld();
        UIScreenView a = null!, b = null!;
        var controller = Controller(world, root => new[] { a = View(root, "A"), b = View(root, "B") });
        world.Step();
        var log = Record(a, b);

        // Three calls without effect: A is already active, B is not the active view and so cannot
        // be hidden, and Back has an empty story.
        a.Show();
        b.Hide(true);
        controller.Back();
        world.Step(3);

        Assert.Empty(log);
        Assert.Same(a, controller.ActiveView);
        Assert.Empty(controller.TransitionsStory);
    }

    [Fact]
    public void Back_does_not_stick_on_an_entry_that_is_the_active_view()
    {
        using var world = new TestWorld();
        UIScreenView a = null!, b = null!;
        var controller = Controller(world, root => new[] { a = View(root, "A"), b = View(root, "B") });
        world.Step();
        b.Show();
        StepUntilIdle(world, controller);
        // Hiding B leaves no active view and adds B to the story, which then holds A and B.
        // Showing B again from there adds nothing, so the newest entry is the active view itself.
        b.Hide(true);
        StepUntilIdle(world, controller);
        b.Show();
        StepUntilIdle(world, controller);
        Assert.Equal(new[] { a, b }, controller.TransitionsStory);

        // Going back to the newest entry would lead from B to B. Back passes over it, reaches A
        // and leaves the story empty.
        controller.Back();
        StepUntilIdle(world, controller);

        Assert.Same(a, controller.ActiveView);
        Assert.Empty(controller.TransitionsStory);
        Assert.True(Visible(a));
        Assert.False(Visible(b));
    }

    [Fact]
    public void A_negative_duration_is_logged_and_runs_as_one_step()
    {
        using var world = new TestWorld();
        UIScreenView b = null!;
        var controller = Controller(world, root => new[] { View(root, "A"), b = View(root, "B", animation: AnimType.Fade, duration: -1f) });
        world.Step();

        b.Show();
        // The view is at full opacity straight after Show, and one step is enough to end the
        // change. The negative duration is reported at info level and does not stop anything.
        Assert.Equal(1f, b.GetComponent<CanvasGroup>()!.Alpha);
        world.Step();

        Assert.False(controller.InTransition);
        Assert.Contains("Transition Time can't be negative", world.Messages(LogLevel.Info));
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_change_still_completes()
    {
        using var world = new TestWorld();
        UIScreenView a = null!, b = null!;
        var controller = Controller(world, root => new[] { a = View(root, "A"), b = View(root, "B") });
        world.Step();
        // One listener fails at the end of the change and the other at its beginning, so both sets
        // of events are covered. Each exception is logged and the remaining steps still run.
        a.HidedEvent.AddListener(() => throw new InvalidOperationException("boom"));
        b.ShowingEvent.AddListener(() => throw new InvalidOperationException("bang"));

        b.Show();
        StepUntilIdle(world, controller);

        Assert.Equal(VisibleStateType.Showed, b.VisibleState);
        Assert.Contains(world.Messages(LogLevel.Info), m => m.Contains("boom"));
        Assert.Contains(world.Messages(LogLevel.Info), m => m.Contains("bang"));
    }

    [Fact]
    public void Deactivating_the_controller_mid_change_completes_it_and_drops_a_waiting_show()
    {
        using var world = new TestWorld();
        UIScreenView a = null!, p = null!, b = null!;
        var controller = Controller(world, root => new[]
        {
            a = View(root, "A"),
            p = View(root, "P", ScreenTypes.Popup, AnimType.Fade, 0.5f, waitPopupHiding: true),
            b = View(root, "B"),
        });
        world.Step();
        p.Show();
        StepUntilIdle(world, controller);
        // B has to wait for the popup's half-second fade. Three steps later the fade is still
        // running and B has not begun.
        b.Show();
        world.Step(3);
        Assert.True(controller.InTransition);

        controller.SceneObject.SetActive(false);
        // 40 steps are more than the 30 the fade would have needed, so a Show that was still
        // waiting would have come through by now.
        world.Step(40);

        Assert.False(controller.InTransition);
        Assert.Same(a, controller.ActiveView);
        Assert.Equal(VisibleStateType.Hided, p.VisibleState);
        // None, unlike Hided, shows that B has not taken part in any change.
        Assert.Equal(VisibleStateType.None, b.VisibleState);
        Assert.Empty(world.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_overlay_stays_above_every_view()
    {
        using var world = new TestWorld();
        UIScreenView b = null!;
        RectTransform overlay = null!;
        var controller = Controller(world, root =>
        {
            var views = new[] { View(root, "A"), b = View(root, "B") };
            // Created after the views, inside the callback that builds them. setUp reads the
            // variable later, so the overlay must exist before setUp runs.
            overlay = RectTransform.Create("Overlay", root);
            return views;
        }, setUp: c => c.Overlay = overlay);
        world.Step();

        b.Show();
        StepUntilIdle(world, controller);

        // Showing a view raises it among its siblings. The overlay must still have the last index,
        // with B directly below it.
        Assert.Equal(overlay.Parent!.ChildCount - 1, overlay.GetSiblingIndex());
        Assert.Equal(overlay.Parent.ChildCount - 2, b.Transform.GetSiblingIndex());
    }
}
