/*
 * Arranges the active children of a UI object in a row, a column or a grid. LayoutPass drives it
 * one axis at a time (0 horizontal, 1 vertical). CalculateLayout runs children first and stores
 * padded totals in the base class, where a parent group or fitter reads them through LayoutQuery.
 * SetLayout then runs parents first and divides the size the rectangle actually got among the
 * children. The linear groups read their stored totals back in SetLayout, so CalculateLayout must
 * come first on the same axis, while the grid works from the child count. Widths are settled
 * before heights, which a flexible grid needs to count its rows.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>Insets of a layout group's content from its edges.</summary>
[Serializable]
public struct Padding
{
    public float Left, Right, Top, Bottom;

    /// <summary>
    /// The order is left, right, top, bottom, unlike RectTransform.Stretch, which takes left,
    /// bottom, right, top.
    /// </summary>
    public Padding(float left, float right, float top, float bottom)
    {
        Left = left; Right = right; Top = top; Bottom = bottom;
    }

    public Padding(float all) : this(all, all, all, all) { }

    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Base of the layout groups: lays out the active children that take part in layout.</summary>
public abstract class LayoutGroup : Component, ILayoutSource, ILayoutController
{
    public Padding Padding;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// The three arrays are indexed by axis; minimum and preferred include the padding.
    /// </summary>
    protected readonly float[] TotalMin = new float[2];
    protected readonly float[] TotalPreferred = new float[2];
    protected readonly float[] TotalFlexible = new float[2];

    /// <summary>
    /// The cast throws if the group sits on an object with a plain Transform.
    /// </summary>
    public RectTransform Rect => (RectTransform)Transform;

    public abstract void CalculateLayout(int axis);
    public abstract void SetLayout(int axis);

    public float MinSize(int axis) => TotalMin[axis];
    public float PreferredSize(int axis) => TotalPreferred[axis];
    public float FlexibleSize(int axis) => TotalFlexible[axis];
    /// <summary>
    /// Below LayoutElement's default of 1, so an element on the same object overrides each size it
    /// sets to zero or more; its -1 values fall through to the group.
    /// </summary>
    public int LayoutPriority => 0;

    /// <summary>
    /// Sibling order is kept and becomes the layout order.
    /// </summary>
    protected List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var child in Transform.Children)
            if (child is RectTransform rt && rt.SceneObject.ActiveSelf && !LayoutQuery.IsIgnored(rt)) list.Add(rt);
        return list;
    }

    /// <summary>0 at the start of the axis (left, top), 0.5 centred, 1 at the end.</summary>
    protected float Alignment(int axis)
    {
        // Relies on the anchors being numbered row by row, three to a row from the top: value 5
        // gives 1 horizontally (5 % 3 = 2) and 0.5 vertically (5 / 3 = 1).
        int i = (int)ChildAlignment;
        return axis == 0 ? (i % 3) * 0.5f : (i / 3) * 0.5f;
    }

    protected float PaddingStart(int axis) => axis == 0 ? Padding.Left : Padding.Top;
    protected float PaddingTotal(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    /// <summary>Where content of this size starts along the axis, measured in from the left or top edge.</summary>
    protected float StartOffset(int axis, float requiredSpace)
    {
        // With size 300, padding 10 + 10 and content 200, 80 is spare, so centred content starts
        // at 10 + 40 = 50. Content that is too large makes the spare space negative, and centring
        // then spills it over both sides equally.
        float available = Rect.Rect.Size.Component(axis) - PaddingTotal(axis);
        return PaddingStart(axis) + (available - requiredSpace) * Alignment(axis);
    }

    /// <summary>
    /// Re-anchors the child to the left or top edge on this axis, replacing its own anchors there;
    /// a null size keeps the current one.
    /// </summary>
    protected static void Place(RectTransform child, int axis, float pos, float? size)
    {
        var edge = axis == 0 ? RectEdge.Left : RectEdge.Top;
        child.SetInsetAndSizeFromParentEdge(edge, pos, size ?? child.Rect.Size.Component(axis));
    }

    protected void SetTotals(int axis, float min, float preferred, float flexible)
    {
        TotalMin[axis] = min;
        TotalPreferred[axis] = preferred;
        TotalFlexible[axis] = flexible;
    }
}

/// <summary>Lays children out in a row (horizontal) or a column (vertical).</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing;
    /// <summary>
    /// When off, the group only positions the child on that axis and takes its current size as both
    /// minimum and preferred.
    /// </summary>
    public bool ChildControlWidth = true;
    public bool ChildControlHeight = true;
    public bool ChildForceExpandWidth = true;
    public bool ChildForceExpandHeight = true;

    protected abstract bool IsVertical { get; }

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
    private bool IsMainAxis(int axis) => (axis == 1) == IsVertical;

    private void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        if (Controls(axis))
        {
            min = LayoutQuery.Min(child, axis);
            preferred = LayoutQuery.Preferred(child, axis);
            flexible = LayoutQuery.Flexible(child, axis);
        }
        else
        {
            min = preferred = child.Rect.Size.Component(axis);
            flexible = 0f;
        }
        // Applies to uncontrolled children too: their slot grows though they keep their size.
        if (Expands(axis)) flexible = MathF.Max(flexible, 1f);
    }

    public override void CalculateLayout(int axis)
    {
        var children = LayoutChildren();
        float pad = PaddingTotal(axis);
        bool main = IsMainAxis(axis);
        float totalMin = pad, totalPreferred = pad, totalFlexible = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            ChildSizes(children[i], axis, out float min, out float preferred, out float flexible);
            if (main)
            {
                // Gaps fall only between children, so the first adds none.
                float spacing = i > 0 ? Spacing : 0f;
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
            else
            {
                totalMin = MathF.Max(totalMin, min + pad);
                totalPreferred = MathF.Max(totalPreferred, preferred + pad);
                totalFlexible = MathF.Max(totalFlexible, flexible);
            }
        }
        // Keeping preferred at or above the minimum stops the divisor in SetLayout from going
        // negative.
        SetTotals(axis, totalMin, MathF.Max(totalMin, totalPreferred), totalFlexible);
    }

    public override void SetLayout(int axis)
    {
        var children = LayoutChildren();
        float size = Rect.Rect.Size.Component(axis);
        bool control = Controls(axis);
        float alignment = Alignment(axis);

        if (!IsMainAxis(axis))
        {
            float inner = size - PaddingTotal(axis);
            foreach (var child in children)
            {
                ChildSizes(child, axis, out float min, out float preferred, out float flexible);
                // With inner space 180, minimum 50 and preferred 120, a child gets 120, or 180 if
                // it is flexible.
                float required = Math.Clamp(inner, min, flexible > 0f ? size : preferred);
                float start = StartOffset(axis, required);
                if (control) Place(child, axis, start, required);
                else Place(child, axis, start + (required - child.Rect.Size.Component(axis)) * alignment, null);
            }
            return;
        }

        float pos = PaddingStart(axis);
        float flexMultiplier = 0f;
        float surplus = size - TotalPreferred[axis];
        if (surplus > 0f)
        {
            // StartOffset adds the padding itself, so it is taken out of the total here. With
            // flexible children the surplus is shared instead: 100 spare over a total of 2 gives
            // 50 per unit.
            if (TotalFlexible[axis] == 0f) pos = StartOffset(axis, TotalPreferred[axis] - PaddingTotal(axis));
            else flexMultiplier = surplus / TotalFlexible[axis];
        }
        // Between the two totals, children grow from minimum to preferred in step: totals 100 and
        // 300 in a size of 200 give 0.5, so a child of 40 to 100 gets 70. Equal totals would
        // divide by zero.
        float minMaxLerp = TotalMin[axis] != TotalPreferred[axis]
            ? Math.Clamp((size - TotalMin[axis]) / (TotalPreferred[axis] - TotalMin[axis]), 0f, 1f)
            : 0f;
        foreach (var child in children)
        {
            ChildSizes(child, axis, out float min, out float preferred, out float flexible);
            float childSize = min + (preferred - min) * minMaxLerp + flexible * flexMultiplier;
            if (control) Place(child, axis, pos, childSize);
            else Place(child, axis, pos + (childSize - child.Rect.Size.Component(axis)) * alignment, null);
            // Advances by the slot, not the child's real size, so an uncontrolled child may
            // overlap or leave a gap.
            pos += childSize + Spacing;
        }
    }
}

/// <summary>
/// LayoutPlan.Walk matches the concrete group types by name; a new one missing there makes its
/// canvas walk in full on every rebuild.
/// </summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsVertical => true;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Lays children out in cells of one size, row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100f, 100f);
    public Vector2 Spacing;
    public GridConstraint Constraint = GridConstraint.Flexible;
    public int ConstraintCount = 2;

    private int Columns(int count)
    {
        // Avoids a zero divisor for callers and a Math.Clamp whose upper bound is below 1.
        if (count == 0) return 1;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                return Math.Max(1, ConstraintCount);
            case GridConstraint.FixedRowCount:
                // Rounds up: 7 children in 3 rows need 3 columns. The row count is an upper limit,
                // since 5 children with 4 rows give 2 columns and fill only 3.
                return Math.Max(1, (count + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount));
            default:
                float width = Rect.Rect.Width - Padding.Horizontal;
                // One extra spacing is added because n cells have n - 1 gaps: width 320, cells of
                // 100 and spacing 10 give 330 / 110 = 3. The small term keeps rounding from losing
                // an exact fit.
                int fit = (int)MathF.Floor((width + Spacing.X + 0.001f) / (CellSize.X + Spacing.X));
                return Math.Clamp(fit, 1, count);
        }
    }

    public override void CalculateLayout(int axis)
    {
        int count = LayoutChildren().Count;
        if (axis == 0)
        {
            // The width is still being decided here, so a flexible grid asks for one column at
            // least and a roughly square block by preference: 7 children prefer 3 columns.
            int columns = Constraint == GridConstraint.Flexible ? 1 : Columns(count);
            int prefColumns = Constraint == GridConstraint.Flexible ? Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count))) : columns;
            SetTotals(0, Padding.Horizontal + columns * CellSize.X + (columns - 1) * Spacing.X,
                Padding.Horizontal + prefColumns * CellSize.X + (prefColumns - 1) * Spacing.X, 0f);
        }
        else
        {
            // A flexible grid reads its current width here, already set by the horizontal pass.
            int columns = Columns(count);
            int rows = count == 0 ? 0 : (count + columns - 1) / columns;
            float h = Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
            SetTotals(1, h, h, 0f);
        }
    }

    public override void SetLayout(int axis)
    {
        var children = LayoutChildren();
        int columns = Columns(children.Count);
        int rows = children.Count == 0 ? 0 : (children.Count + columns - 1) / columns;
        // A fixed column count can exceed the children; counting only filled columns aligns the
        // visible block, not empty cells.
        int usedColumns = Math.Min(columns, children.Count);
        float blockW = usedColumns * CellSize.X + Math.Max(0, usedColumns - 1) * Spacing.X;
        float blockH = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        float start = StartOffset(axis, axis == 0 ? blockW : blockH);
        for (int i = 0; i < children.Count; i++)
        {
            // With 3 columns, child 7 lands in column 1, row 2, both counted from zero.
            int index = axis == 0 ? i % columns : i / columns;
            float cell = axis == 0 ? CellSize.X : CellSize.Y;
            float spacing = axis == 0 ? Spacing.X : Spacing.Y;
            Place(children[i], axis, start + index * (cell + spacing), cell);
        }
    }
}
