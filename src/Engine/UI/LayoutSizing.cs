using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Something that tells a layout how big it wants to be along an axis (0 horizontal, 1 vertical); -1 means no opinion.</summary>
public interface ILayoutSource
{
    void CalculateLayout(int axis);
    float MinSize(int axis);
    float PreferredSize(int axis);
    float FlexibleSize(int axis);
    int LayoutPriority { get; }
}

/// <summary>Something that sets rectangle sizes in the layout pass: layout groups (their children) and fitters (their own).</summary>
public interface ILayoutController
{
    void SetLayout(int axis);
}

/// <summary>Reads the combined layout sizes of a rectangle from its sources.</summary>
public static class LayoutQuery
{
    public static float Min(RectTransform rt, int axis) => Get(rt, axis, static (s, a) => s.MinSize(a), 0f);

    public static float Preferred(RectTransform rt, int axis) =>
        MathF.Max(Min(rt, axis), Get(rt, axis, static (s, a) => s.PreferredSize(a), 0f));

    public static float Flexible(RectTransform rt, int axis) => Get(rt, axis, static (s, a) => s.FlexibleSize(a), 0f);

    public static bool IsIgnored(RectTransform rt)
    {
        foreach (var c in rt.SceneObject.Components)
            if (c is LayoutElement e && !e.IsDestroyed && e.Enabled && e.IgnoreLayout) return true;
        return false;
    }

    /// <summary>The highest-priority sources with an opinion win; among them the largest value.</summary>
    private static float Get(RectTransform rt, int axis, Func<ILayoutSource, int, float> read, float fallback)
    {
        float value = fallback;
        int best = int.MinValue;
        foreach (var c in rt.SceneObject.Components)
        {
            if (c is not ILayoutSource source || !c.Enabled || c.IsDestroyed) continue;
            if (c is LayoutElement { IgnoreLayout: true }) continue;
            float v = read(source, axis);
            if (v < 0f) continue;
            if (source.LayoutPriority > best)
            {
                best = source.LayoutPriority;
                value = v;
            }
            else if (source.LayoutPriority == best && v > value)
            {
                value = v;
            }
        }
        return value;
    }

    internal static float Component(this Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}

/// <summary>Runs layout over a hierarchy: widths bottom-up then top-down, then heights, so wrapped text knows its width.</summary>
public static class LayoutPass
{
    public static void Rebuild(RectTransform root)
    {
        if (!root.SceneObject.ActiveInHierarchy) return;
        for (int axis = 0; axis < 2; axis++)
        {
            Calculate(root, axis);
            Set(root, axis);
        }
    }

    /// <summary>
    /// As <see cref="Rebuild(RectTransform)"/>, calling the same components in the same order, but once a walk has
    /// found which rectangles carry layout work it visits only those until the tree's shape changes (a child added,
    /// moved or switched on or off, a component added or removed). Most of a screen is images and texts, whose
    /// layout calls do nothing.
    /// </summary>
    internal static void Rebuild(RectTransform root, LayoutPlan plan)
    {
        if (!root.SceneObject.ActiveInHierarchy) return;
        if (!plan.Fits(root))
        {
            Rebuild(root);
            plan.Record(root);
            return;
        }
        var calculate = plan.Calculate;
        var set = plan.Set;
        for (int axis = 0; axis < 2; axis++)
        {
            for (int i = 0; i < calculate.Count; i++) CalculateOwn(calculate[i], axis);
            for (int i = 0; i < set.Count; i++) SetOwn(set[i], axis);
        }
    }

    private static void Calculate(RectTransform rt, int axis)
    {
        foreach (var child in rt.Children)
            if (child is RectTransform c && c.SceneObject.ActiveSelf) Calculate(c, axis);
        CalculateOwn(rt, axis);
    }

    private static void CalculateOwn(RectTransform rt, int axis)
    {
        foreach (var comp in rt.SceneObject.Components)
            if (comp is ILayoutSource source && comp.Enabled && !comp.IsDestroyed) source.CalculateLayout(axis);
    }

    private static void Set(RectTransform rt, int axis)
    {
        SetOwn(rt, axis);
        foreach (var child in rt.Children)
            if (child is RectTransform c && c.SceneObject.ActiveSelf) Set(c, axis);
    }

    private static void SetOwn(RectTransform rt, int axis)
    {
        // The fitter sizes this rectangle before a group on it places the children.
        foreach (var comp in rt.SceneObject.Components)
            if (comp is ContentSizeFitter fitter && fitter.Enabled) fitter.SetLayout(axis);
        foreach (var comp in rt.SceneObject.Components)
            if (comp is ILayoutController controller && comp is not ContentSizeFitter && comp.Enabled && !comp.IsDestroyed) controller.SetLayout(axis);
    }
}

/// <summary>
/// The rectangles of one canvas that carry layout work, in the order a full walk reaches them: those with a sizing
/// source that computes something (bottom-up) and those with a fitter or group (top-down). Kept while the tree has
/// the same shape and holds only the engine's own groups and fitters, which change no shape as they run.
/// </summary>
internal sealed class LayoutPlan
{
    public readonly List<RectTransform> Calculate = new();
    public readonly List<RectTransform> Set = new();
    private RectTransform? _root;
    private int _stamp;
    private bool _replayable;

    public bool Fits(RectTransform root) => _replayable && ReferenceEquals(root, _root) && _stamp == Transform.StructureStamp;

    public void Record(RectTransform root)
    {
        Calculate.Clear();
        Set.Clear();
        _root = root;
        _stamp = Transform.StructureStamp;
        _replayable = true;
        Walk(root);
    }

    private void Walk(RectTransform rt)
    {
        bool calculates = false, sets = false;
        foreach (var comp in rt.SceneObject.Components)
        {
            switch (comp)
            {
                // Sealed, and their sizing calls compute nothing.
                case Text or Image or LayoutElement:
                    break;
                case HorizontalLayoutGroup or VerticalLayoutGroup or GridLayoutGroup:
                    calculates = sets = true;
                    break;
                case ContentSizeFitter:
                    sets = true;
                    break;
                case ILayoutSource or ILayoutController:
                    // Someone else's layout code may change the tree as it runs: such a canvas is always walked in full.
                    _replayable = false;
                    break;
            }
        }
        if (sets) Set.Add(rt);
        foreach (var child in rt.Children)
            if (child is RectTransform c && c.SceneObject.ActiveSelf) Walk(c);
        if (calculates) Calculate.Add(rt);
    }
}
