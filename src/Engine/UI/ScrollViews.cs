/*
 * Moves a content rectangle under a viewport from pointer drags, then lets it glide or spring once
 * released. A drag records the pointer and content start positions, and each move places the
 * content from that pair. OnLateFrame does the rest: it advances the released content, samples the
 * drag speed into _velocity for the later glide, and raises ValueChanged when the position differs
 * from the last late frame. Bounds measures both rectangles in the viewport's space;
 * CalculateOffset and the normalised getters and setters all build on it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.UI;

public enum ScrollMovement
{
    /// <summary>The content moves freely.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// Drags a content rectangle inside a viewport, with inertia after release and elastic or hard edges.
/// The normalised position is 0 at the left or bottom end of the content and 1 at the right or top.
/// Movement after release is worked out in the late-frame callback with unscaled time.
/// </summary>
public sealed class ScrollView : Component, IPressHandler, IDragStartHandler, IDragMoveHandler, IDragEndHandler
{
    /// <summary>
    /// While this is null nothing moves and the normalised positions read 0.
    /// </summary>
    public RectTransform? Content;
    /// <summary>The visible window; the scroll view's own rectangle when unset.</summary>
    public RectTransform? Viewport;
    public bool Horizontal = true;
    public bool Vertical = true;
    public ScrollMovement Movement = ScrollMovement.Elastic;
    /// <summary>Seconds the content takes to spring back inside its edges.</summary>
    public float Elasticity = 0.1f;
    public bool Inertia = true;
    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float DecelerationRate = 0.135f;
    public EventList<Vector2> ValueChanged = new();

    /// <summary>
    /// Units per second. Sampled during a drag, spent by the glide, and handed by reference to the
    /// spring so that speed carries into it.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    private Vector2 _previousPosition;
    /// <summary>
    /// False until the first late frame with content, when _previousPosition holds no real sample
    /// to take a speed from.
    /// </summary>
    private bool _hasPrevious;

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    private RectTransform ViewRect => Viewport != null ? Viewport : (RectTransform)Transform;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    /// <summary>
    /// Content pulled past an elastic edge still springs back, because OnLateFrame also acts on a
    /// nonzero offset.
    /// </summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnPress(PointerEvent e) => _velocity = Vector2.Zero;

    public void OnDragStart(PointerEvent e)
    {
        // From the press point, so the content stays under the finger rather than lagging by the threshold.
        if (Content == null || !ViewRect.ScreenToLocal(e.PressPosition, out _pointerStartLocal)) return;
        _contentStartPosition = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDragMove(PointerEvent e)
    {
        if (!_dragging || Content == null || !ViewRect.ScreenToLocal(e.Position, out var local)) return;
        // Placed from the drag's start rather than by adding steps, so the rubber-band reduction
        // below does not build up from one move to the next.
        var position = _contentStartPosition + (local - _pointerStartLocal);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        // This puts the content exactly on its edge. For elastic movement the lines below then let
        // it out again by a reduced amount; the offset points back inside, so subtracting goes
        // outwards.
        position += offset;
        if (Movement == ScrollMovement.Elastic)
        {
            var view = ViewRect.Rect.Size;
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, view.Y);
        }
        SetContentPosition(position);
    }

    /// <summary>
    /// _velocity is kept, and the next late frame starts the glide from it.
    /// </summary>
    public void OnDragEnd(PointerEvent e) => _dragging = false;

    protected override void OnLateFrame()
    {
        if (Content == null) return;
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        var position = Content.AnchoredPosition;
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0f)
        {
            for (int axis = 0; axis < 2; axis++)
            {
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                float o = axis == 0 ? offset.X : offset.Y;
                // Each axis is handled alone, so one can spring back while the other glides. The
                // spring runs even with Inertia off.
                if (Movement == ScrollMovement.Elastic && o != 0f)
                {
                    p = Mathx.SmoothDamp(p, p + o, ref v, Elasticity, float.PositiveInfinity, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of frame rate: at
                    // 0.135, half a second leaves about 37 percent of the speed however many
                    // frames it took.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    p += v * dt;
                }
                else
                {
                    v = 0f;
                }
                if (axis == 0) { _velocity.X = v; position.X = p; } else { _velocity.Y = v; position.Y = p; }
            }
            if (Movement == ScrollMovement.Clamped)
            {
                // The content must be moved first, since CalculateOffset measures where it is now;
                // the result then pulls it back to the edge.
                SetContentPosition(position);
                position += CalculateOffset(Vector2.Zero);
            }
            SetContentPosition(position);
        }
        if (_dragging && Inertia && dt > 0f && _hasPrevious)
        {
            var newVelocity = (Content.AnchoredPosition - _previousPosition) / dt;
            // Blends over several frames so that one jerky frame does not decide the glide. At dt
            // 0.02 the new speed counts for 20 percent; from 0.1 upwards it replaces the old one.
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }
        // Read before the listeners run, so a move made by one of them shows up as a change on the
        // next late frame.
        var now = Content.AnchoredPosition;
        if (!_hasPrevious || now != _previousPosition) ValueChanged.Invoke(NormalizedPosition);
        _previousPosition = now;
        _hasPrevious = true;
    }

    /// <summary>
    /// Keeps the current coordinate on an axis that is switched off, and skips the write when
    /// nothing changes.
    /// </summary>
    private void SetContentPosition(Vector2 position)
    {
        if (Content == null) return;
        var current = Content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current) Content.AnchoredPosition = position;
    }

    /// <summary>
    /// Approaches viewSize but never reaches it, so the pull stiffens with distance: 100 units past
    /// the edge of a 400 unit view show as about 48.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1e-3f) + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>The content's rectangle in the viewport's space, grown to the view where it is smaller.</summary>
    private void Bounds(out Rect view, out Vector2 contentMin, out Vector2 contentMax)
    {
        var vr = ViewRect;
        view = vr.Rect;
        contentMin = new Vector2(float.MaxValue);
        contentMax = new Vector2(float.MinValue);
        foreach (var corner in Content!.GetWorldCorners())
        {
            var p = vr.InverseTransformPoint(corner);
            contentMin = Vector2.Min(contentMin, new Vector2(p.X, p.Y));
            contentMax = Vector2.Max(contentMax, new Vector2(p.X, p.Y));
        }
        var size = contentMax - contentMin;
        var excess = view.Size - size;
        var pivot = Content.Pivot;
        // Shares the spare room out by pivot, which decides where small content rests. A 300 wide
        // content in a 400 wide view grows 50 each side at pivot 0.5, but only rightwards at pivot
        // 0.
        if (excess.X > 0f) { contentMin.X -= excess.X * pivot.X; contentMax.X += excess.X * (1f - pivot.X); }
        if (excess.Y > 0f) { contentMin.Y -= excess.Y * pivot.Y; contentMax.Y += excess.Y * (1f - pivot.Y); }
    }

    /// <summary>How far the content, moved by delta, must move back to sit inside its edges.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (Movement == ScrollMovement.Unrestricted || Content == null) return Vector2.Zero;
        Bounds(out var view, out var min, out var max);
        min += delta;
        max += delta;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            if (min.X > view.XMin) offset.X = view.XMin - min.X;
            else if (max.X < view.XMax) offset.X = view.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < view.YMax) offset.Y = view.YMax - max.Y;
            else if (min.Y > view.YMin) offset.Y = view.YMin - min.Y;
        }
        return offset;
    }

    private float GetNormalized(int axis)
    {
        if (Content == null) return 0f;
        Bounds(out var view, out var min, out var max);
        float viewMin = axis == 0 ? view.XMin : view.YMin;
        float contentMin = axis == 0 ? min.X : min.Y;
        float hidden = (axis == 0 ? max.X - min.X - view.Width : max.Y - min.Y - view.Height);
        // With nothing hidden there is no range to divide by, so the answer is just one end or the
        // other.
        if (hidden <= 0.001f) return viewMin > contentMin + 0.001f ? 1f : 0f;
        return (viewMin - contentMin) / hidden;
    }

    /// <summary>
    /// The inverse of GetNormalized: with 600 units hidden, 0.25 puts the content's lower edge 150
    /// below the view's. The value is not clamped, Horizontal and Vertical are not consulted, and
    /// an actual move stops the glide on both axes.
    /// </summary>
    private void SetNormalized(float value, int axis)
    {
        if (Content == null) return;
        Bounds(out var view, out var min, out var max);
        float hidden = axis == 0 ? max.X - min.X - view.Width : max.Y - min.Y - view.Height;
        float viewMin = axis == 0 ? view.XMin : view.YMin;
        float contentMin = axis == 0 ? min.X : min.Y;
        float wanted = viewMin - value * hidden;
        float move = wanted - contentMin;
        if (MathF.Abs(move) < 0.001f) return;
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += move; else p.Y += move;
        Content.AnchoredPosition = p;
        _velocity = Vector2.Zero;
    }
}
