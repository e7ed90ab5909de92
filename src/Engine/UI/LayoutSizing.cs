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

    private static void Calculate(RectTransform rt, int axis)
    {
        foreach (var child in rt.Children)
            if (child is RectTransform c && c.SceneObject.ActiveSelf) Calculate(c, axis);
        foreach (var comp in rt.SceneObject.Components)
            if (comp is ILayoutSource source && comp.Enabled && !comp.IsDestroyed) source.CalculateLayout(axis);
    }

    private static void Set(RectTransform rt, int axis)
    {
        // The fitter sizes this rectangle before a group on it places the children.
        foreach (var comp in rt.SceneObject.Components)
            if (comp is ContentSizeFitter fitter && fitter.Enabled) fitter.SetLayout(axis);
        foreach (var comp in rt.SceneObject.Components)
            if (comp is ILayoutController controller && comp is not ContentSizeFitter && comp.Enabled && !comp.IsDestroyed) controller.SetLayout(axis);
        foreach (var child in rt.Children)
            if (child is RectTransform c && c.SceneObject.ActiveSelf) Set(c, axis);
    }
}
