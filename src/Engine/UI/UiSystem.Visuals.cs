/*
 * Builds the flat, back-to-front list that both drawing and hit-testing read. CollectVisuals picks
 * and sorts the sorting roots, then Traverse walks each tree depth first and records a Visual per
 * graphic with the alpha, touch blocking, clip and pressed scale in force there. Drawing reads
 * _visuals forward and raycasts read it backward, so what is drawn last is hit first. Layout must
 * run before collecting, and the list holds until the next collection.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.UI;

/// <summary>What is drawn, in order, and what can be hit: the canvases walked with their groups, masks and pressed scales.</summary>
public sealed partial class UiSystem
{
    /// <summary>
    /// A chain of pressed scales, innermost first, shared by the graphics below a pressed object.
    /// </summary>
    private sealed class PressNode
    {
        public Vector2 Centre;
        public float Scale;
        public PressNode? Outer;

        public Vector2 Apply(Vector2 p)
        {
            // Each step pulls the point toward its centre: with centre (100, 100) and scale 0.9,
            // (150, 100) becomes (145, 100).
            for (var n = this; n is not null; n = n.Outer) p = n.Centre + (p - n.Centre) * n.Scale;
            return p;
        }

        public float TotalScale()
        {
            float s = 1f;
            for (var n = this; n is not null; n = n.Outer) s *= n.Scale;
            return s;
        }
    }

    private readonly record struct Visual(Graphic Graphic, Canvas Canvas, float Alpha, bool Blocks, Rect? Clip, PressNode? Press);

    private readonly List<Canvas> _rootCanvases = new();

    private void CollectVisuals()
    {
        _visuals.Clear();
        var roots = _rootCanvases;
        roots.Clear();
        foreach (var canvas in _canvases)
            if (canvas.IsAlive() && canvas.Enabled && canvas.SceneObject.ActiveInHierarchy && canvas.IsSortingRoot && !HiddenByParentCanvas(canvas))
                roots.Add(canvas);
        roots.Sort(static (a, b) =>
        {
            // Screen-space canvases sort after the others, so they lie on top whatever their
            // SortOrder.
            int byMode = (a.RootCanvas.Mode == CanvasMode.ScreenSpace ? 1 : 0).CompareTo(b.RootCanvas.Mode == CanvasMode.ScreenSpace ? 1 : 0);
            if (byMode != 0) return byMode;
            int bySort = a.SortOrder.CompareTo(b.SortOrder);
            // List.Sort is not stable, so registration order settles ties and keeps the order
            // steady between frames.
            return bySort != 0 ? bySort : a.RegistrationOrder.CompareTo(b.RegistrationOrder);
        });
        foreach (var canvas in roots)
        {
            // A root may sit below other objects, whose groups still apply to it. Clips and
            // pressed scales from above do not: the walk starts with null for both.
            GroupsAbove(canvas.Transform, out float alpha, out bool blocks);
            Traverse(canvas.Transform, canvas, alpha, blocks, null, null, true);
        }
    }

    private static bool HiddenByParentCanvas(Canvas canvas)
    {
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null && !c.Enabled) return true;
        }
        return false;
    }

    /// <summary>
    /// Starts at the parent because Traverse applies the start's own groups. A group that ignores
    /// its parents still counts itself, then ends the climb: 0.5 under 0.8 gives 0.4, or 0.5 if the
    /// inner one ignores parents.
    /// </summary>
    private static void GroupsAbove(Transform start, out float alpha, out bool blocks)
    {
        alpha = 1f;
        blocks = true;
        for (var t = start.Parent; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is not CanvasGroup g || g.IsDestroyed || !g.Enabled) continue;
                alpha *= g.Alpha;
                blocks &= g.BlocksTouches;
                if (g.IgnoreParentGroups) return;
            }
        }
    }

    private void Traverse(Transform t, Canvas canvas, float alpha, bool blocks, Rect? clip, PressNode? press, bool isRoot)
    {
        var so = t.SceneObject;
        // A transform that isn't a RectTransform ends the walk for its whole subtree.
        if (!so.ActiveSelf || t is not RectTransform rt) return;
        // The root skips this test, since a canvas that overrides sorting would otherwise refuse
        // its own walk.
        if (!isRoot)
        {
            var nested = so.GetComponent<Canvas>();
            if (nested is not null && (!nested.Enabled || nested.OverrideSorting)) return;
        }

        // The parameters are this call's own copies, so changes reach the children but not the
        // siblings.
        foreach (var c in so.Components)
        {
            if (c is not CanvasGroup g || !g.Enabled) continue;
            if (g.IgnoreParentGroups)
            {
                alpha = g.Alpha;
                blocks = g.BlocksTouches;
            }
            else
            {
                alpha *= g.Alpha;
                blocks &= g.BlocksTouches;
            }
        }

        foreach (var c in so.Components)
        {
            if (c is not Selectable s || !s.Enabled) continue;
            s.RefreshVisual();
            if (s.ShowsPressed && s.PressedScale != 1f)
            {
                var centre = canvas.WorldToScreen(rt.TransformPoint(new Vector3(rt.Rect.Center, 0f)));
                press = new PressNode { Centre = press?.Apply(centre) ?? centre, Scale = s.PressedScale, Outer = press };
            }
        }

        // Recorded before the children, so they draw over it, and before this object's mask is
        // applied, so a mask clips its descendants but not its own graphics.
        foreach (var c in so.Components)
            if (c is Graphic graphic && graphic.Enabled && !graphic.IsDestroyed)
                _visuals.Add(new Visual(graphic, canvas, alpha, blocks, clip, press));

        foreach (var c in so.Components)
        {
            if (c is not RectMask mask || !mask.Enabled) continue;
            var r = rt.ScreenRect;
            clip = clip is { } outer ? Intersect(outer, r) : r;
        }

        for (int i = 0; i < rt.ChildCount; i++) Traverse(rt.GetChild(i), canvas, alpha, blocks, clip, press, false);
    }

    /// <summary>
    /// The maxima are held at or above the minima, so rectangles that don't meet give zero size,
    /// not a negative one: x ranges 0..10 and 20..30 give 20..20.
    /// </summary>
    private static Rect Intersect(Rect a, Rect b) => Rect.FromMinMax(
        MathF.Max(a.XMin, b.XMin), MathF.Max(a.YMin, b.YMin),
        MathF.Max(MathF.Max(a.XMin, b.XMin), MathF.Min(a.XMax, b.XMax)),
        MathF.Max(MathF.Max(a.YMin, b.YMin), MathF.Min(a.YMax, b.YMax)));

    /// <summary>
    /// Tests the laid-out rectangle without the pressed scale, so a shrunken button keeps its full
    /// touch area. Alpha is not looked at here; BlocksTouches is what lets touches through a group.
    /// </summary>
    private static bool Hits(in Visual v, Vector2 screen)
    {
        if (!v.Graphic.TouchTarget || !v.Blocks) return false;
        if (v.Clip is { } clip && !clip.ContainsInclusive(screen)) return false;
        return v.Canvas.ScreenToLocal(v.Graphic.Rect, screen, out var local) && v.Graphic.HitTestLocal(local);
    }

    /// <summary>Every graphic that takes touches at the screen point, top-most first.</summary>
    public List<Graphic> RaycastAll(Vector2 screen)
    {
        // Public queries refresh layout and visuals themselves. That rewrites _visuals, so don't
        // call them from code that runs while BuildDrawList is walking it, such as PopulateMesh.
        UpdateLayout();
        CollectVisuals();
        var hits = new List<Graphic>();
        for (int i = _visuals.Count - 1; i >= 0; i--)
            if (Hits(_visuals[i], screen)) hits.Add(_visuals[i].Graphic);
        return hits;
    }

    /// <summary>The top-most graphic that takes touches at the screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        UpdateLayout();
        CollectVisuals();
        return RaycastCollected(screen);
    }

    /// <summary>Whether a touch at the screen point would land on the UI.</summary>
    public bool IsOverUi(Vector2 screen) => Raycast(screen) is not null;

    /// <summary>
    /// Relies on visuals already collected, which lets pointer code test many touches after one
    /// walk.
    /// </summary>
    private Graphic? RaycastCollected(Vector2 screen)
    {
        for (int i = _visuals.Count - 1; i >= 0; i--)
            if (Hits(_visuals[i], screen)) return _visuals[i].Graphic;
        return null;
    }
}
