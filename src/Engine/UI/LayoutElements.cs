using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Overrides the sizes a layout group reads for this object, or takes it out of layout.</summary>
public sealed class LayoutElement : Component, ILayoutSource
{
    public bool IgnoreLayout;
    public float MinWidth = -1f, MinHeight = -1f;
    public float PreferredWidth = -1f, PreferredHeight = -1f;
    public float FlexibleWidth = -1f, FlexibleHeight = -1f;
    public int Priority = 1;

    public void CalculateLayout(int axis) { }
    public float MinSize(int axis) => axis == 0 ? MinWidth : MinHeight;
    public float PreferredSize(int axis) => axis == 0 ? PreferredWidth : PreferredHeight;
    public float FlexibleSize(int axis) => axis == 0 ? FlexibleWidth : FlexibleHeight;
    public int LayoutPriority => Priority;
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to what its content prefers (text, a layout group).</summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    public FitMode HorizontalFit = FitMode.Unconstrained;
    public FitMode VerticalFit = FitMode.Unconstrained;

    public void SetLayout(int axis)
    {
        var fit = axis == 0 ? HorizontalFit : VerticalFit;
        if (fit == FitMode.Unconstrained || Transform is not RectTransform rt) return;
        float size = fit == FitMode.MinSize ? LayoutQuery.Min(rt, axis) : LayoutQuery.Preferred(rt, axis);
        if (MathF.Abs(rt.Rect.Size.Component(axis) - size) > 1e-4f) rt.SetSizeWithCurrentAnchors(axis, size);
    }
}
