using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.UI;

/// <summary>An edge of a parent rectangle, for placing a child a distance in from it.</summary>
public enum RectEdge { Left, Right, Top, Bottom }

/// <summary>
/// The transform of a UI object: a rectangle placed in its parent's rectangle by anchors (fractions
/// of the parent's size), a pivot (the fraction of its own rectangle its position refers to), an
/// anchored position (the pivot's offset from the anchor point) and a size offset (its size minus the
/// size the anchors span). The local origin is the pivot, so LocalPosition always follows the layout;
/// moving the transform directly (a position tween) shifts the anchored position accordingly.
/// Canvas units are y up, like screen pixels.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeOffset = new(100f, 100f);
    private Vector2 _appliedLocal;
    private Rect _rect = new(-50f, -50f, 100f, 100f);

    public RectTransform() => ParentChanged += Apply;

    /// <summary>A new UI object under the parent (centred, 100 × 100 until placed).</summary>
    public static RectTransform Create(string name, Transform? parent = null) =>
        (RectTransform)new SceneObject(name, parent, new RectTransform()).Transform;

    public Vector2 AnchorMin { get { Sync(); return _anchorMin; } set { Sync(); _anchorMin = value; Apply(); } }
    public Vector2 AnchorMax { get { Sync(); return _anchorMax; } set { Sync(); _anchorMax = value; Apply(); } }
    public Vector2 Pivot { get { Sync(); return _pivot; } set { Sync(); _pivot = value; Apply(); } }
    public Vector2 AnchoredPosition { get { Sync(); return _anchoredPosition; } set { Sync(); _anchoredPosition = value; Apply(); } }

    /// <summary>The size less what the anchors span: the plain size when both anchors meet.</summary>
    public Vector2 SizeOffset { get { Sync(); return _sizeOffset; } set { Sync(); _sizeOffset = value; Apply(); } }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { Sync(); return _anchoredPosition - _sizeOffset * _pivot; }
        set
        {
            Sync();
            var offset = value - (_anchoredPosition - _sizeOffset * _pivot);
            _sizeOffset -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Apply();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { Sync(); return _anchoredPosition + _sizeOffset * (Vector2.One - _pivot); }
        set
        {
            Sync();
            var offset = value - (_anchoredPosition + _sizeOffset * (Vector2.One - _pivot));
            _sizeOffset += offset;
            _anchoredPosition += offset * _pivot;
            Apply();
        }
    }

    /// <summary>The rectangle in its own local space (the pivot at the origin).</summary>
    public Rect Rect { get { Sync(); return _rect; } }

    /// <summary>The current size; setting it keeps the anchors and resizes about the pivot.</summary>
    public Vector2 Size
    {
        get => Rect.Size;
        set
        {
            Sync();
            _sizeOffset = value - ParentSize() * (_anchorMax - _anchorMin);
            Apply();
        }
    }

    public float Width => Rect.Width;
    public float Height => Rect.Height;

    public RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>Sets anchors, pivot, position and size in one go (one layout pass instead of five).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeOffset)
    {
        Sync();
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _anchoredPosition = anchoredPosition;
        _sizeOffset = sizeOffset;
        Apply();
    }

    /// <summary>Fills the parent, inset by the given margins (left, bottom, right, top).</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f) =>
        Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2((left - right) / 2f, (bottom - top) / 2f), new Vector2(-(left + right), -(bottom + top)));

    /// <summary>Both anchors and the pivot at one point of the parent, at a position from it, with a fixed size.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size) => Set(anchor, anchor, anchor, position, size);

    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        Sync();
        var parent = ParentSize();
        if (axis == 0) _sizeOffset.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else _sizeOffset.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        Apply();
    }

    /// <summary>Anchors to one edge of the parent and places the rectangle an inset in from it with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        Sync();
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        float anchor = end ? 1f : 0f;
        if (axis == 0)
        {
            _anchorMin.X = _anchorMax.X = anchor;
            _sizeOffset.X = size;
            _anchoredPosition.X = end ? -inset - size * (1f - _pivot.X) : inset + size * _pivot.X;
        }
        else
        {
            _anchorMin.Y = _anchorMax.Y = anchor;
            _sizeOffset.Y = size;
            _anchoredPosition.Y = end ? -inset - size * (1f - _pivot.Y) : inset + size * _pivot.Y;
        }
        Apply();
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var r = Rect;
        var m = LocalToWorld;
        return new[]
        {
            Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m),
            Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), m),
        };
    }

    /// <summary>The rectangle on screen in pixels (bottom-left origin), bounding its corners.</summary>
    public Rect ScreenRect
    {
        get
        {
            var canvas = UiSystem.RootCanvasOf(this);
            var corners = GetWorldCorners();
            float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
            foreach (var c in corners)
            {
                var s = canvas is null ? new Vector2(c.X, c.Y) : canvas.WorldToScreen(c);
                xMin = MathF.Min(xMin, s.X); yMin = MathF.Min(yMin, s.Y);
                xMax = MathF.Max(xMax, s.X); yMax = MathF.Max(yMax, s.Y);
            }
            return Maths.Rect.FromMinMax(xMin, yMin, xMax, yMax);
        }
    }

    /// <summary>Turns a screen point into this rectangle's local space; false when the point cannot reach its plane.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        var canvas = UiSystem.RootCanvasOf(this);
        if (canvas is null)
        {
            var p = InverseTransformPoint(new Vector3(screen, 0f));
            local = new Vector2(p.X, p.Y);
            return true;
        }
        return canvas.ScreenToLocal(this, screen, out local);
    }

    /// <summary>Whether the screen point falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out var local) && Rect.ContainsInclusive(local);

    internal Vector2 ParentSize() => Parent is RectTransform p ? p._rect.Size : Vector2.Zero;

    /// <summary>
    /// Takes in a move made through the plain transform (position tweens, SetParent keeping the
    /// world pose): the local position is then the truth and the anchored position follows it.
    /// </summary>
    private void Sync()
    {
        var local = LocalPosition;
        var xy = new Vector2(local.X, local.Y);
        if (xy == _appliedLocal) return;
        ParentFrame(out var parentMin, out var parentSize);
        _anchoredPosition = xy - AnchorReference(parentMin, parentSize);
        _appliedLocal = xy;
    }

    private void ParentFrame(out Vector2 min, out Vector2 size)
    {
        if (Parent is RectTransform p)
        {
            min = p._rect.Position;
            size = p._rect.Size;
        }
        else
        {
            min = Vector2.Zero;
            size = Vector2.Zero;
        }
    }

    private Vector2 AnchorReference(Vector2 parentMin, Vector2 parentSize)
    {
        var a = parentMin + parentSize * _anchorMin;
        var b = parentMin + parentSize * _anchorMax;
        return a + (b - a) * _pivot;
    }

    /// <summary>Works out the rectangle from the parent's and places the pivot; children follow.</summary>
    internal void Apply()
    {
        if (SceneObject is null) return;
        Sync();
        ParentFrame(out var parentMin, out var parentSize);
        var size = parentSize * (_anchorMax - _anchorMin) + _sizeOffset;
        var pivotPos = AnchorReference(parentMin, parentSize) + _anchoredPosition;
        _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        _appliedLocal = pivotPos;
        var current = LocalPosition;
        if (current.X != pivotPos.X || current.Y != pivotPos.Y) LocalPosition = new Vector3(pivotPos, current.Z);
        foreach (var child in Children)
            if (child is RectTransform rt) rt.Apply();
    }

    internal override Transform CopyValues()
    {
        var copy = (RectTransform)base.CopyValues();
        copy.ParentChanged += copy.Apply;
        return copy;
    }
}

internal static class RectExtensions
{
    /// <summary>Containment with every edge inside, so a rectangle's own border points count as hits.</summary>
    public static bool ContainsInclusive(this Rect r, Vector2 p) =>
        p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;
}
