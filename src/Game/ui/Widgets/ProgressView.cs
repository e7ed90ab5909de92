using Engine.Core;
using Engine.UI;

/// <summary>
/// A two-sided bar: the bar rectangle covers the track from the left value to the right value,
/// inside side offsets. The bar is anchored at the track's left edge; values are drawn each frame.
/// </summary>
public class ProgressView : Component
{
    public RectTransform? Content;
    public RectTransform? Bar;
    public float LeftSideOffset;
    public float RightSideOffset;
    public float LeftValue;
    public float RightValue;
    public float Min;
    public float Max = 1f;

    public void SetRange(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public void SetLeftValue(float value) => LeftValue = value;

    /// <summary>The right value.</summary>
    public void SetValue(float value) => RightValue = value;

    protected override void OnFrame() => Redraw();

    internal void Redraw()
    {
        float lo = MathF.Min(Min, Max), hi = MathF.Max(Min, Max);
        LeftValue = Math.Clamp(LeftValue, lo, hi);
        RightValue = Math.Clamp(RightValue, lo, hi);
        if (Content == null || Bar == null) return;

        float span = Content.Width - LeftSideOffset - RightSideOffset;
        float range = Max - Min;
        // An empty range (or one turned round) has nothing to show: an empty bar, never NaN.
        float left = range > 0f ? (LeftValue - Min) / range * span : 0f;
        float right = range > 0f ? (RightValue - Min) / range * span : 0f;
        Bar.Pivot = new System.Numerics.Vector2(0f, Bar.Pivot.Y);
        Bar.AnchoredPosition = new System.Numerics.Vector2(left + LeftSideOffset, Bar.AnchoredPosition.Y);
        Bar.SetSizeWithCurrentAnchors(0, MathF.Max(0f, right - left));
    }
}
