using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// One finger's state as the UI sees it, passed to every handler of that finger's events. Positions
/// are screen pixels from the bottom-left corner.
/// </summary>
public sealed class PointerEvent
{
    internal PointerEvent(int pointerId) => PointerId = pointerId;

    public int PointerId { get; }
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The top-most graphic under the finger this frame, if any.</summary>
    public Graphic? Hit { get; internal set; }
    /// <summary>The graphic hit when the finger went down.</summary>
    public Graphic? PressHit { get; internal set; }
    /// <summary>The object that took the press (and gets the release and, maybe, the click).</summary>
    public SceneObject? PressTarget { get; internal set; }
    /// <summary>The object that takes the drag events.</summary>
    public SceneObject? DragTarget { get; internal set; }
    public bool IsDragging { get; internal set; }
    /// <summary>Still a click when released over the pressed object: cleared when a drag takes the finger elsewhere.</summary>
    public bool EligibleForClick { get; internal set; }
    /// <summary>Real seconds since start when the finger went down.</summary>
    public float PressTime { get; internal set; }

    internal readonly List<SceneObject> Hovered = new();
}

public interface IPressHandler { void OnPress(PointerEvent e); }
public interface IReleaseHandler { void OnRelease(PointerEvent e); }
/// <summary>A press and release over the same object, unless a drag took it over.</summary>
public interface IClickHandler { void OnClick(PointerEvent e); }
/// <summary>The finger moved past the drag threshold after pressing this object or one below it.</summary>
public interface IDragStartHandler { void OnDragStart(PointerEvent e); }
/// <summary>Each frame the dragging finger moves. An object needs this one to be chosen as a drag target.</summary>
public interface IDragMoveHandler { void OnDragMove(PointerEvent e); }
public interface IDragEndHandler { void OnDragEnd(PointerEvent e); }
public interface IHoverEnterHandler { void OnHoverEnter(PointerEvent e); }
public interface IHoverExitHandler { void OnHoverExit(PointerEvent e); }
