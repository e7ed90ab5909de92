using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A runtime with a test driver and a screen of the given size, and helpers to build UI.</summary>
public sealed class UiTestKit
{
    public const float Frame = 1f / 60f;

    public readonly Runtime Runtime;
    public readonly TestDriver Driver;

    public UiTestKit(int screenWidth = 1080, int screenHeight = 1920)
    {
        Screen.Width = screenWidth;
        Screen.Height = screenHeight;
        Screen.SafeAreaOverride = null;
        Runtime = new Runtime();
        Runtime.Scenes.Register("UI", _ => { });
        Runtime.Scenes.LoadNow("UI");
        Driver = TestDriver.Attach(Runtime);
        Driver.FrameTime = Frame;
    }

    public UiSystem Ui => UiSystem.For(Runtime);

    public Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name, null, new RectTransform());
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        Ui.UpdateLayout();
        return c;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent, new RectTransform());
        var rt = (RectTransform)o.Transform;
        rt.Place(anchor, position, size);
        return rt;
    }

    /// <summary>A touchable image centred at a canvas position (the canvas at reference size 1080 × 1920).</summary>
    public static Image Box(string name, Transform parent, Vector2 centre, Vector2 size)
    {
        var rt = Rect(name, parent, Vector2.Zero, centre, size);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = centre;
        return rt.SceneObject.AddComponent<Image>();
    }

    public void Step(int frames = 1) => Driver.Frames(frames);
}

/// <summary>Writes every pointer event it receives to a log as "name:event".</summary>
public sealed class PointerLog : Component, IPressHandler, IReleaseHandler, IClickHandler, IDragStartHandler, IDragMoveHandler, IDragEndHandler
{
    public List<string> Log = new();
    public List<PointerEvent> Events = new();
    /// <summary>The finger's movement at each event (the event object itself changes as the finger moves).</summary>
    public List<Vector2> Deltas = new();

    private void Add(string what, PointerEvent e)
    {
        Log.Add($"{SceneObject.Name}:{what}");
        Events.Add(e);
        Deltas.Add(e.Delta);
    }

    public void OnPress(PointerEvent e) => Add("press", e);
    public void OnRelease(PointerEvent e) => Add("release", e);
    public void OnClick(PointerEvent e) => Add("click", e);
    public void OnDragStart(PointerEvent e) => Add("dragstart", e);
    public void OnDragMove(PointerEvent e) => Add("drag", e);
    public void OnDragEnd(PointerEvent e) => Add("dragend", e);
}
