using System.Numerics;
using Engine.Core;
using Engine.UI;
using Rect = Engine.Maths.Rect;

/// <summary>Fits a rectangle's anchors to the screen's safe area, again whenever the safe area changes.</summary>
public class SafeAreaFitter : Component
{
    public RectTransform? TargetRect;
    /// <summary>Reach the top edge of the screen (under a notch).</summary>
    public bool IgnoreUp;
    /// <summary>Reach the bottom edge of the screen.</summary>
    public bool IgnoreDown;

    private Rect _safeArea;

    public Vector2 AnchorMin { get; private set; }
    public Vector2 AnchorMax { get; private set; }

    protected override void OnCreated()
    {
        if (Enabled) Fit(Screen.SafeArea);
    }

    protected override void OnFrame()
    {
        var area = Screen.SafeArea;
        if (!area.Equals(_safeArea)) Fit(area);
    }

    private void Fit(Rect area)
    {
        _safeArea = area;
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        AnchorMin = new Vector2(area.X / w, IgnoreDown ? 0f : area.Y / h);
        AnchorMax = new Vector2((area.X + area.Width) / w, IgnoreUp ? 1f : (area.Y + area.Height) / h);
        if (TargetRect == null) return;
        TargetRect.AnchorMin = AnchorMin;
        TargetRect.AnchorMax = AnchorMax;
    }
}

/// <summary>Lets a child of a fitted rectangle reach back out to the screen edge the fitter keeps it from.</summary>
public class IgnoreSafeAreaOffset : Component
{
    public RectTransform? TargetRect;
    public bool IgnoreDown;
    public bool IgnoreUp;

    private SafeAreaFitter? _safeArea;
    private Vector2 _originalMin;
    private Vector2 _originalMax;
    private bool _recorded;

    protected override void OnFirstFrame()
    {
        var parent = Transform.Parent;
        _safeArea = parent == null ? null : parent.SceneObject.GetComponentInParent<SafeAreaFitter>(includeInactive: true);
        if (TargetRect == null) return;
        _originalMin = TargetRect.AnchorMin;
        _originalMax = TargetRect.AnchorMax;
        _recorded = true;
    }

    protected override void OnFrame()
    {
        if (!_recorded || _safeArea == null || TargetRect == null) return;
        if (IgnoreDown) TargetRect.AnchorMin = new Vector2(_originalMin.X, _originalMin.Y - _safeArea.AnchorMin.Y);
        if (IgnoreUp) TargetRect.AnchorMax = new Vector2(_originalMax.X, _originalMax.Y - (_safeArea.AnchorMax.Y - _originalMax.Y));
    }
}
