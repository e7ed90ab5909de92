/*
 * Runs once per frame and turns the input's touches into handler calls. ProcessInput lays out,
 * collects the visuals if any finger matters, and sends each touch to Press, Move or Release,
 * which share one PointerEvent per finger in _pointers. Press picks the press and drag targets and
 * later steps keep using them, while the hit and the hover chain follow the finger. Targets are
 * found by walking up from the hit object, and ExecuteOn makes the calls. Hit tests use the
 * visuals collected at the start, unless a handler calls Raycast or RaycastAll, which collect
 * again.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.UI;

/// <summary>Pointer routing: each finger's press, drag, release and click to the top-most target under it.</summary>
public sealed partial class UiSystem
{
    private void ProcessInput()
    {
        // Laid out every frame, so per-frame code reading rectangles sees them fitted to the screen.
        UpdateLayout();
        var touches = _runtime.Input.Touches;
        // Followed fingers count too: when the last touch vanishes from the input, its pointer
        // still has to be released below.
        if (touches.Count == 0 && _pointers.Count == 0) return;
        CollectVisuals();
        foreach (var touch in touches)
        {
            switch (touch.Phase)
            {
                case Input.TouchPhase.Began:
                    Press(touch.FingerId, touch.Position);
                    break;
                case Input.TouchPhase.Moved:
                case Input.TouchPhase.Stationary:
                    // A finger first seen in mid-touch has no pointer yet, so it is treated as a
                    // new press.
                    if (!_pointers.ContainsKey(touch.FingerId)) Press(touch.FingerId, touch.Position);
                    else Move(_pointers[touch.FingerId], touch.Position, touch.DeltaPosition);
                    break;
                case Input.TouchPhase.Ended:
                case Input.TouchPhase.Canceled:
                    if (_pointers.TryGetValue(touch.FingerId, out var e)) Release(e, touch.Position, touch.Phase == Input.TouchPhase.Ended);
                    break;
            }
        }
        // A finger the input no longer reports at all is let go without a click.
        _finished.Clear();
        // Ids are gathered first and released afterwards, because Release removes entries from the
        // dictionary being walked here.
        foreach (var id in _pointers.Keys)
        {
            bool seen = false;
            foreach (var t in touches) seen |= t.FingerId == id;
            if (!seen) _finished.Add(id);
        }
        foreach (var id in _finished) Release(_pointers[id], _pointers[id].Position, false);
    }

    private void Press(int id, Vector2 position)
    {
        var e = new PointerEvent(id)
        {
            Position = position,
            PressPosition = position,
            PressTime = Time.RealTimeSinceStart,
            EligibleForClick = true,
        };
        // Stored before any handler runs, so ActivePointers already includes this finger during
        // the calls below.
        _pointers[id] = e;
        var hit = RaycastCollected(position);
        e.Hit = e.PressHit = hit;
        UpdateHover(e, hit?.SceneObject);
        var start = hit?.SceneObject;
        var press = Execute<IPressHandler>(start, h => h.OnPress(e));
        // Without a press handler the nearest click handler becomes the target, so an object that
        // handles just clicks still works. A press handler on a child wins over a click handler on
        // its parent, and the parent then gets no click, since Release compares the two objects.
        e.PressTarget = press ?? FindHandler<IClickHandler>(start);
        // Chosen by the move handler: an object with just start or end handlers is not picked for
        // dragging.
        e.DragTarget = FindHandler<IDragMoveHandler>(start);
    }

    private void Move(PointerEvent e, Vector2 position, Vector2 delta)
    {
        e.Position = position;
        e.Delta = delta;
        var hit = RaycastCollected(position);
        e.Hit = hit;
        UpdateHover(e, hit?.SceneObject);
        if (e.DragTarget is null) return;
        // Straight distance from the press point, not path length. With the threshold at 10, a
        // press at (100, 100) starts dragging at (106, 108).
        if (!e.IsDragging && Vector2.Distance(position, e.PressPosition) >= DragThreshold)
        {
            e.IsDragging = true;
            ExecuteOn<IDragStartHandler>(e.DragTarget, h => h.OnDragStart(e));
            // When another object takes the drag, such as a list scrolled by a button inside it,
            // the pressed object is released early and loses its click. When both are the same
            // object, the press stays and a click can still follow the drag.
            if (e.PressTarget is not null && !ReferenceEquals(e.PressTarget, e.DragTarget))
            {
                ExecuteOn<IReleaseHandler>(e.PressTarget, h => h.OnRelease(e));
                e.PressTarget = null;
                e.EligibleForClick = false;
            }
        }
        // The move that starts a drag also sends its first drag move; a resting finger sends none.
        if (e.IsDragging && delta != Vector2.Zero && e.DragTarget is not null)
            ExecuteOn<IDragMoveHandler>(e.DragTarget, h => h.OnDragMove(e));
    }

    private void Release(PointerEvent e, Vector2 position, bool mayClick)
    {
        e.Position = position;
        e.Delta = Vector2.Zero;
        var hit = RaycastCollected(position);
        e.Hit = hit;
        if (e.PressTarget is not null) ExecuteOn<IReleaseHandler>(e.PressTarget, h => h.OnRelease(e));
        var clickHere = FindHandler<IClickHandler>(hit?.SceneObject);
        // A click needs the finger to end over the same click object it pressed. Handlers run in
        // the order release, click, drag end, hover exit.
        if (mayClick && e.EligibleForClick && e.PressTarget is not null && ReferenceEquals(e.PressTarget, clickHere))
            ExecuteOn<IClickHandler>(e.PressTarget, h => h.OnClick(e));
        if (e.IsDragging && e.DragTarget is not null) ExecuteOn<IDragEndHandler>(e.DragTarget, h => h.OnDragEnd(e));
        e.IsDragging = false;
        // An empty chain sends exits to all hovered objects, while the event still has its
        // targets.
        UpdateHover(e, null);
        e.PressTarget = null;
        e.DragTarget = null;
        _pointers.Remove(e.PointerId);
    }

    /// <summary>Enter and exit notices as the chain of objects under the finger changes.</summary>
    private static void UpdateHover(PointerEvent e, SceneObject? over)
    {
        // The chain runs from the object up through its ancestors. Moving between two siblings
        // exits one and enters the other; their common parent stays in both chains and hears
        // nothing.
        var chain = new List<SceneObject>();
        for (var t = over?.Transform; t is not null; t = t.Parent) chain.Add(t.SceneObject);
        foreach (var old in e.Hovered.ToArray())
        {
            if (chain.Contains(old)) continue;
            e.Hovered.Remove(old);
            ExecuteOn<IHoverExitHandler>(old, h => h.OnHoverExit(e));
        }
        foreach (var o in chain)
        {
            if (e.Hovered.Contains(o)) continue;
            e.Hovered.Add(o);
            ExecuteOn<IHoverEnterHandler>(o, h => h.OnHoverEnter(e));
        }
    }

    /// <summary>Calls every enabled handler on the object; true when there was one.</summary>
    private static bool ExecuteOn<T>(SceneObject? target, Action<T> call) where T : class
    {
        // A target kept since the press may have died or been switched off in the meantime.
        if (target is null || !target.IsAlive() || !target.ActiveInHierarchy) return false;
        bool any = false;
        // Walks a copy so a handler may add or remove components. The enabled and destroyed checks
        // run at each one's turn, so a handler can still stop a later one.
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T handler || !c.Enabled || c.IsDestroyed) continue;
            any = true;
            // A failing handler is logged and the rest still run; it counts as handled.
            try
            {
                call(handler);
            }
            catch (Exception ex)
            {
                Diagnostics.Log.Error($"{c.GetType().Name} on '{target.Name}' failed handling a pointer event: {ex}");
            }
        }
        return any;
    }

    /// <summary>Finds the nearest object from start upward with an enabled handler and calls it; returns that object.</summary>
    private static SceneObject? Execute<T>(SceneObject? start, Action<T> call) where T : class
    {
        var target = FindHandler<T>(start);
        if (target is not null) ExecuteOn(target, call);
        return target;
    }

    private static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is T && c.Enabled && !c.IsDestroyed) return t.SceneObject;
        return null;
    }
}
