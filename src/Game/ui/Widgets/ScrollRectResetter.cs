using Engine.Core;
using Engine.UI;

/// <summary>Puts a scroll view back at a set position whenever it is enabled (1, 1: top and right).</summary>
public class ScrollRectResetter : Component
{
    public ScrollView? ScrollRectView;
    public bool ResetVertical = true;
    public float VerticalValue = 1f;
    public bool ResetHorizontal = true;
    public float HorizontalValue = 1f;

    protected override void OnEnabled()
    {
        if (ScrollRectView == null) return;
        if (ResetVertical) ScrollRectView.VerticalNormalizedPosition = VerticalValue;
        if (ResetHorizontal) ScrollRectView.HorizontalNormalizedPosition = HorizontalValue;
    }
}
