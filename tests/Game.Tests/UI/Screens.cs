/*
 * Builds the UI scenes that tests run against and gives them small probes for reading view state.
 * Controller sets up a canvas and a stretched root, lets the caller's callback create views under
 * that root, and adds the controller last. View equips each view with the Canvas and CanvasGroup
 * that Visible and TakesTouches later read. Record should be attached before the change under
 * test, since it logs only steps raised after it subscribes.
 */
using Engine.Core;
using Engine.Curves;
using Engine.UI;
using Lumo.UISystem;

namespace Game.Tests.UI;

/// <summary>Builds canvases, controllers and views the way scene builders do, and records the views' steps.</summary>
internal static class Screens
{
    public static RectTransform Canvas(string name = "Canvas")
    {
        var rt = RectTransform.Create(name);
        rt.SceneObject.AddComponent<Canvas>();
        return rt;
    }

    /// <summary>A full-screen view with its canvas and canvas group.</summary>
    public static UIScreenView View(Transform parent, string name, ScreenTypes type = ScreenTypes.Normal,
        AnimType animation = AnimType.Immediate, float duration = 0f, SideType side = SideType.Right,
        bool crossFade = false, bool waitPopupHiding = false, Curve? curve = null)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Stretch();
        rt.SceneObject.AddComponent<Canvas>();
        rt.SceneObject.AddComponent<CanvasGroup>();
        var view = rt.SceneObject.AddComponent<UIScreenView>();
        view.ScreenType = type;
        view.WaitPopupHiding = waitPopupHiding;
        view._transitionSettings = new TransitionSettings
        {
            Animation = animation,
            Duration = duration,
            Side = side,
            CrossFade = crossFade,
            Curve = curve,
        };
        return view;
    }

    /// <summary>A controller under a canvas with the given views (made by the callback) as its children, created in one batch.</summary>
    public static UIScreenController Controller(TestWorld world, Func<Transform, UIScreenView[]> views, bool findActive = true,
        DisableTypes disable = DisableTypes.SetActive, Action<UIScreenController>? setUp = null)
    {
        UIScreenController controller = null!;
        // The local is assigned inside the callback, so the return below relies on Batch having
        // run it by then.
        world.Runtime.Batch(() =>
        {
            var canvas = Canvas();
            var root = RectTransform.Create("Screens", canvas);
            root.Stretch();
            // The returned array is dropped, so a caller that needs the views keeps its own
            // references from inside the callback.
            views(root);
            controller = root.SceneObject.AddComponent<UIScreenController>();
            controller.FindActiveViewOnStart = findActive;
            controller.DisableType = disable;
            // Runs after the two settings above, so the callback can override findActive and
            // disable as well as set other members.
            setUp?.Invoke(controller);
        });
        return controller;
    }

    /// <summary>Appends "Name.Step" for each step of each view.</summary>
    public static List<string> Record(params UIScreenView[] views)
    {
        var log = new List<string>();
        foreach (var v in views)
        {
            // The name is read once here, so renaming a view later does not change its log
            // entries. All views share one list, which keeps the order of steps across views.
            string name = v.SceneObject.Name;
            v.ShowingEvent.AddListener(() => log.Add(name + ".Showing"));
            v.ShowedEvent.AddListener(() => log.Add(name + ".Showed"));
            v.HidingEvent.AddListener(() => log.Add(name + ".Hiding"));
            v.HidedEvent.AddListener(() => log.Add(name + ".Hided"));
        }
        return log;
    }

    /// <summary>Whether the view is drawn: active, with its canvas on.</summary>
    public static bool Visible(UIScreenView view) =>
        view.SceneObject.ActiveInHierarchy && view.GetComponent<Canvas>()!.Enabled;

    public static bool TakesTouches(UIScreenView view) => view.GetComponent<CanvasGroup>()!.BlocksTouches;

    public static void StepUntilIdle(TestWorld world, UIScreenController controller, int limit = 600)
    {
        // An idle controller gets no step at all. The loop also stops at the limit, so the assert
        // tells a finished change from one that ran out of steps.
        for (int i = 0; i < limit && controller.InTransition; i++) world.Step();
        Assert.False(controller.InTransition, "the change did not end");
    }
}
