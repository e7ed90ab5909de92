using System.Numerics;
using Engine.Core;
using Engine.Data;
using Engine.Maths;

namespace Engine.UI;

/// <summary>
/// Base of the touchable widgets: interactable switch, the tint of its target graphic per state and
/// the pressed look (darker and slightly smaller while a finger holds it down over it).
/// </summary>
public abstract class Selectable : Component, IPressHandler, IReleaseHandler, IHoverEnterHandler, IHoverExitHandler
{
    public bool Interactable = true;
    /// <summary>The graphic tinted by state; the graphic on the same object when unset.</summary>
    public Graphic? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color PressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor = new(0.7f, 0.7f, 0.7f, 0.55f);
    /// <summary>Scale of the widget's drawing while pressed.</summary>
    public float PressedScale = 0.95f;

    private int _pressedBy = -1;
    private bool _inside;

    /// <summary>Interactable here and in every canvas group above.</summary>
    public bool IsInteractable => Interactable && Enabled && CanvasGroup.AllowsInteraction(SceneObject);

    public bool IsPressed => _pressedBy >= 0;

    /// <summary>Drawn pressed: held down with the finger still over it.</summary>
    public bool ShowsPressed => _pressedBy >= 0 && _inside && IsInteractable;

    protected Graphic? Target => TargetGraphic != null ? TargetGraphic : GetComponent<Graphic>();

    internal void RefreshVisual()
    {
        var target = Target;
        if (target is null) return;
        target.Tint = !IsInteractable ? DisabledColor : ShowsPressed ? PressedColor : NormalColor;
    }

    public virtual void OnPress(PointerEvent e)
    {
        if (!IsInteractable || _pressedBy >= 0) return;
        _pressedBy = e.PointerId;
        _inside = true;
    }

    public virtual void OnRelease(PointerEvent e)
    {
        if (e.PointerId == _pressedBy) _pressedBy = -1;
    }

    public void OnHoverEnter(PointerEvent e)
    {
        if (e.PointerId == _pressedBy || _pressedBy < 0) _inside = true;
    }

    public void OnHoverExit(PointerEvent e)
    {
        if (e.PointerId == _pressedBy) _inside = false;
    }

    protected override void OnDisabled() => _pressedBy = -1;
}

/// <summary>A push button: Click runs when a press and release land on it while it is interactable.</summary>
public sealed class Button : Selectable, IClickHandler
{
    public EventList Click = new();

    public void OnClick(PointerEvent e)
    {
        if (IsInteractable) Click.Invoke();
    }
}

/// <summary>An on/off switch: a click flips it; Checkmark shows while it is on.</summary>
public sealed class Toggle : Selectable, IClickHandler
{
    public Graphic? Checkmark;
    public EventList<bool> ValueChanged = new();
    [SerializeField] private bool _isOn = true;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) { Show(); return; }
            _isOn = value;
            Show();
            ValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Show();
    }

    public void OnClick(PointerEvent e)
    {
        if (IsInteractable) IsOn = !IsOn;
    }

    protected override void OnCreated() => Show();

    private void Show()
    {
        if (Checkmark != null) Checkmark.Enabled = _isOn;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between Min and Max set by pressing or dragging along the track. The fill rectangle's
/// anchors span the value and the handle's anchors sit at it.
/// </summary>
public sealed class Slider : Selectable, IDragStartHandler, IDragMoveHandler
{
    public RectTransform? FillRect;
    public RectTransform? HandleRect;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public EventList<float> ValueChanged = new();
    [SerializeField] private float _value;

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        value = Math.Clamp(float.IsNaN(value) ? lo : value, lo, hi);
        if (WholeNumbers) value = MathF.Round(value);
        bool changed = value != _value;
        _value = value;
        UpdateVisuals();
        if (changed && notify) ValueChanged.Invoke(value);
    }

    protected override void OnCreated() => UpdateVisuals();

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void UpdateVisuals()
    {
        float v = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed) SetAxis(ref min, axis, 1f - v); else SetAxis(ref max, axis, v);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            var min = HandleRect.AnchorMin;
            var max = HandleRect.AnchorMax;
            float at = Reversed ? 1f - v : v;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    private RectTransform Track =>
        HandleRect?.ParentRect ?? FillRect?.ParentRect ?? (RectTransform)Transform;

    public override void OnPress(PointerEvent e)
    {
        base.OnPress(e);
        if (IsInteractable) SetFromPointer(e.Position);
    }

    public void OnDragStart(PointerEvent e) { }

    public void OnDragMove(PointerEvent e)
    {
        if (IsInteractable) SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        var track = Track;
        if (!track.ScreenToLocal(screen, out var local)) return;
        var r = track.Rect;
        float t = Vertical
            ? (r.Height > 0f ? (local.Y - r.YMin) / r.Height : 0f)
            : (r.Width > 0f ? (local.X - r.XMin) / r.Width : 0f);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }
}
