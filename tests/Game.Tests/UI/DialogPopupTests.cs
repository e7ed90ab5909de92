/*
 * Builds dialogs from templates with DialogPopupBuilder and follows them through show, reply, hide
 * and destruction. TryBuild copies a template under the registered PopupContainer, connects the
 * result and hide callbacks to the copy and reports it through a build callback. The copy stays
 * hidden until Show; Reply or Hide then starts the fade, and the hide callback comes once that has
 * finished. Tests that expect a dialog create a container and step the world before they build.
 */
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;
using Lumo.UISystem;
using static Game.Tests.UI.Screens;

namespace Game.Tests.UI;

public class DialogPopupTests
{
    /// <summary>A dialog template outside the scene: a stretched root with one fading popup view.</summary>
    private static DialogPopup Template(bool destroyAfterClose = false, bool hideAfterReply = false, float fade = 0.2f)
    {
        // A template stands outside the scene, so searches of the scene do not find it. The test
        // without a container relies on this when it expects no DialogPopup at all.
        var root = SceneObject.CreateTemplate("Dialog", new RectTransform());
        ((RectTransform)root.Transform).Stretch();
        var view = View(root.Transform, "View", ScreenTypes.Popup, AnimType.Fade, fade);
        var dialog = root.AddComponent<DialogPopup>();
        // The reference points at the template's own child. A copy must end up with its own view
        // here, which the test with two dialogs checks.
        dialog.PopupView = view;
        dialog.DestroyAfterClose = destroyAfterClose;
        dialog.HideAfterReply = hideAfterReply;
        return dialog;
    }

    /// <summary>
    /// Returns before the world has stepped. Callers step once before building, which gives the
    /// container a frame to start up.
    /// </summary>
    private static PopupContainer Container(string name = "Popups")
    {
        var rt = RectTransform.Create(name, Canvas());
        rt.Stretch();
        return rt.SceneObject.AddComponent<PopupContainer>();
    }

    /// <summary>
    /// Takes the dialog from the build callback, which therefore has to run before TryBuild
    /// returns. A failed build stops the test here instead of at a later null.
    /// </summary>
    private static DialogPopup Build(DialogPopup template, Action<int>? result = null, Action? hide = null)
    {
        DialogPopup? built = null;
        Assert.True(DialogPopupBuilder.TryBuild(template, result, (ok, d) => built = ok ? d : null, hide));
        return built!;
    }

    [Fact]
    public void Without_a_container_the_build_fails_with_an_error_and_creates_nothing()
    {
        using var world = new TestWorld();
        (bool Ok, DialogPopup? Dialog)? reported = null;

        // reported starts as null, so comparing it with (false, null) also proves that the
        // callback was called on failure.
        bool built = DialogPopupBuilder.TryBuild(Template(), build: (ok, d) => reported = (ok, d));

        Assert.False(built);
        Assert.Equal((false, (DialogPopup?)null), reported);
        Assert.Contains("Popup Container Not Found", world.Messages(LogLevel.Error));
        Assert.Empty(SceneObject.FindAll<DialogPopup>(includeInactive: true));
    }

    [Fact]
    public void A_built_dialog_sits_hidden_under_the_container_until_shown_then_on_top()
    {
        using var world = new TestWorld();
        var container = Container();
        var other = RectTransform.Create("Other", container.Transform);
        world.Step();

        var dialog = Build(Template());
        Assert.Same(container.Transform, dialog.Transform.Parent);
        Assert.False(dialog.PopupView!.SceneObject.ActiveSelf);

        // Puts the sibling above the dialog first; otherwise the dialog would already be last and
        // Show would have nothing to prove.
        other.SetAsLastSibling();
        dialog.Show();
        Assert.Equal(container.Transform.ChildCount - 1, dialog.Transform.GetSiblingIndex());
        StepUntilIdle(world, dialog);
        Assert.Equal(VisibleStateType.Showed, dialog.PopupView.VisibleState);
        Assert.True(Visible(dialog.PopupView));
    }

    [Fact]
    public void A_reply_reaches_the_caller_before_the_view_starts_to_hide()
    {
        using var world = new TestWorld();
        Container();
        world.Step();
        var order = new List<string>();
        var dialog = Build(Template(hideAfterReply: true), result: r => order.Add($"result {r}"), hide: () => order.Add("hide"));
        // Listens on the copy's view, which sits between the caller's two callbacks in time: the
        // view's hiding starts after the result and before the hide callback.
        dialog.PopupView!.HidingEvent.AddListener(() => order.Add("hiding"));
        dialog.Show();
        StepUntilIdle(world, dialog);

        dialog.Reply(2);
        // No step lies between Reply and this check, so both entries were made inside the Reply
        // call. The hide callback is still missing because the fade takes frames.
        Assert.Equal(new[] { "result 2", "hiding" }, order);
        StepUntilIdle(world, dialog);

        Assert.Equal(new[] { "result 2", "hiding", "hide" }, order);
        Assert.False(dialog.PopupView.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_dialog_that_destroys_itself_is_gone_at_the_end_of_the_frame_of_its_hide_event()
    {
        using var world = new TestWorld();
        Container();
        world.Step();
        bool aliveAtHideEvent = false;
        long hideFrame = -1;
        DialogPopup dialog = null!;
        // The callback captures the variable, not its value. It runs after Hide, by which time
        // Build has returned and dialog is set.
        dialog = Build(Template(destroyAfterClose: true), hide: () =>
        {
            aliveAtHideEvent = dialog.IsAlive();
            hideFrame = Engine.Core.Time.FrameCount;
        });
        dialog.Show();
        StepUntilIdle(world, dialog);

        // hideFrame stays at -1 until the callback stores the frame number, so the loop below ends
        // on the frame of the hide event.
        dialog.Hide();
        while (hideFrame < 0) world.Step();

        Assert.True(aliveAtHideEvent);
        // The reference itself is still there; comparing with null answers true because the engine
        // object has been destroyed. The equal frame numbers show that no further frame was
        // needed.
        Assert.True(dialog == null);
        Assert.Equal(hideFrame, Engine.Core.Time.FrameCount);
    }

    [Fact]
    public void A_dialog_built_from_a_live_popup_hides_with_its_event_and_is_destroyed()
    {
        using var world = new TestWorld();
        var container = Container();
        // The template is a dialog already alive in the scene, shown and closed once.
        var live = Template(destroyAfterClose: false);
        var liveDialog = Component.Instantiate(live, container.Transform);
        // Set on the live dialog so that its copy takes the flag over. The live one is shown but
        // not hidden before it is copied.
        liveDialog.DestroyAfterClose = true;
        world.Step();
        liveDialog.Show();
        StepUntilIdle(world, liveDialog);
        Assert.True(liveDialog.IsInitialized);

        int hides = 0;
        var dialog = Build(liveDialog, hide: () => hides++);
        // The source is initialised and visible at this point. Its copy must still begin hidden
        // and go through a show and hide of its own.
        Assert.False(dialog.PopupView!.SceneObject.ActiveSelf);
        dialog.Show();
        StepUntilIdle(world, dialog);
        Assert.Equal(VisibleStateType.Showed, dialog.PopupView.VisibleState);

        dialog.Hide();
        // The limit of 120 steps turns a missing hide event into a failed assertion instead of an
        // endless loop. The step after it gives a second event the chance to show up in the count.
        for (int i = 0; i < 120 && hides == 0; i++) world.Step();
        world.Step();

        Assert.Equal(1, hides);
        Assert.True(dialog == null);
        // The source carries DestroyAfterClose too, but closing the copy must not reach it.
        Assert.True(liveDialog.IsAlive());
    }

    [Fact]
    public void Two_dialogs_from_one_template_are_independent()
    {
        using var world = new TestWorld();
        Container();
        world.Step();
        var template = Template(hideAfterReply: true);
        var replies = new List<string>();
        var first = Build(template, r => replies.Add($"first {r}"));
        var second = Build(template, r => replies.Add($"second {r}"));
        first.Show();
        second.Show();
        StepUntilIdle(world, first);
        StepUntilIdle(world, second);

        first.Reply(1);
        StepUntilIdle(world, first);

        Assert.Equal(new[] { "first 1" }, replies);
        Assert.NotSame(first.PopupView, second.PopupView);
        Assert.Equal(VisibleStateType.Hided, first.PopupView!.VisibleState);
        Assert.Equal(VisibleStateType.Showed, second.PopupView!.VisibleState);
        // The result callbacks were added to the copies. A listener left on the template would be
        // carried into later dialogs or answer for the wrong one.
        Assert.Equal(0, template.ResultEvent.ListenerCount);
    }

    [Fact]
    public void A_dialog_shown_again_after_hiding_closes_again()
    {
        using var world = new TestWorld();
        Container();
        world.Step();
        var dialog = Build(Template());
        // The second round starts from what the first hide left behind. It needs the default
        // destroyAfterClose of false, or there would be no dialog to show again.
        for (int round = 0; round < 2; round++)
        {
            dialog.Show();
            StepUntilIdle(world, dialog);
            Assert.Equal(VisibleStateType.Showed, dialog.PopupView!.VisibleState);
            dialog.Hide();
            StepUntilIdle(world, dialog);
            Assert.Equal(VisibleStateType.Hided, dialog.PopupView.VisibleState);
        }
    }

    [Fact]
    public void A_second_container_logs_a_duplicate_and_removes_itself()
    {
        using var world = new TestWorld();
        var first = Container("First");
        var second = Container("Second");
        // Both containers exist before this step. The one created first stays registered and the
        // later one is destroyed, so dialogs keep the parent they had.
        world.Step();

        Assert.Contains("PopupContainer duplicate", world.Messages(LogLevel.Error));
        Assert.True(second == null);
        Assert.True(PopupContainer.TryGet(out var found));
        Assert.Same(first, found);
    }
}
