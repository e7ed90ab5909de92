/*
 * The elements behind the panel's rows, each joining engine controls to callbacks given by whoever
 * creates the row. An Init or Setup call fills in the label and starting value and then connects
 * the handler, so the starting value is not reported as a change unless a slider asks for it.
 * Later, UpdateActivity brings in the current state, and each element decides what that means for
 * it. Init adds listeners without removing earlier ones, so it is meant to run once per element.
 */
using System.Globalization;
using Engine.Core;
using Engine.Maths;
using Engine.UI;

namespace ZorvaneSDK.Module.Debug;

/// <summary>Base of the panel's elements: a check of whether the element is usable, and whether it wants refreshing.</summary>
public abstract class DebugObjectWithStateUpdate : Component
{
    public Func<bool>? ActivityCheck;
    /// <summary>
    /// False by default, so an element asks for no refresh until its creator replaces this.
    /// </summary>
    public Func<bool> IsUpdateNeeded = static () => false;

    /// <summary>
    /// The flag's effect differs: buttons, drop-downs and text fields become usable or not, sliders
    /// also hide, a status shows the flag itself, and an info row ignores it and reads its text
    /// again.
    /// </summary>
    public abstract void UpdateActivity(bool isActive);
}

/// <summary>A slider's range and starting value; the start is kept inside the range.</summary>
public readonly struct SliderSetup
{
    public SliderSetup(float min, float max, float initial, bool isApplyValueFromStart = false, bool isIntValue = false)
    {
        Min = min;
        Max = max;
        // Math.Clamp throws when its lower bound exceeds the upper, so the bounds are ordered
        // first: a range of 48 to 20 with a start of 60 gives 48. Min and Max keep the order
        // given.
        Initial = Math.Clamp(initial, MathF.Min(min, max), MathF.Max(min, max));
        IsApplyValueFromStart = isApplyValueFromStart;
        IsIntValue = isIntValue;
    }

    public float Min { get; }
    public float Max { get; }
    public float Initial { get; }
    public bool IsApplyValueFromStart { get; }
    public bool IsIntValue { get; }
}

public sealed class DebugButton : DebugObjectWithStateUpdate
{
    public Button? _button;
    public Text? _label;

    public void Init(string label, Action onClick)
    {
        if (_label != null) _label.Value = label;
        _button?.Click.AddListener(() => onClick());
    }

    public override void UpdateActivity(bool isActive)
    {
        if (_button != null) _button.Interactable = isActive;
    }
}

/// <summary>A label and a text, read again from its callback on each refresh.</summary>
public sealed class DebugInfo : DebugObjectWithStateUpdate
{
    public Text? _labelField;
    public Text? _infoField;
    public Func<string>? _info;

    /// <summary>
    /// Set when the text or its space may have changed; OnLateFrame measures once and clears it.
    /// </summary>
    private bool _wrapPending;

    public void Init(string label, Func<string> info)
    {
        if (_labelField != null) _labelField.Value = label;
        _info = info;
        Show();
    }

    public override void UpdateActivity(bool isActive) => Show();

    /// <summary>
    /// The width may differ after being hidden, so the text is measured again.
    /// </summary>
    protected override void OnEnabled() => _wrapPending = true;

    private void Show()
    {
        if (_infoField == null || _info == null) return;
        string text = _info() ?? "";
        // An unchanged text is not assigned again, which also spares the line count in
        // OnLateFrame.
        if (text == _infoField.Value) return;
        _infoField.Value = text;
        _wrapPending = true;
    }

    // A frame later, once the text has its width: long texts shrink to fit, one-liners keep their size.
    protected override void OnLateFrame()
    {
        if (!_wrapPending || _infoField == null) return;
        _wrapPending = false;
        _infoField.ShrinkToFit = _infoField.GetLines().Count > 1;
    }
}

/// <summary>Base of the slider elements: label, slider and the value shown with one decimal.</summary>
public abstract class SliderBasedObject : DebugObjectWithStateUpdate
{
    public Slider? _slider;
    public Text? _label;
    public Text? _valueTextField;

    public virtual void Init(string label, Func<bool> activityCheck, Action<float> onValueChanged)
    {
        ActivityCheck = activityCheck;
        if (_label != null) _label.Value = label;
        // The shown number is updated before the handler runs, so it is current even if the
        // handler throws.
        _slider?.ValueChanged.AddListener(v =>
        {
            OnSliderUpdate(v);
            onValueChanged(v);
        });
        // Shows the starting value without calling the handler.
        if (_slider != null) OnSliderUpdate(_slider.Value);
    }

    public virtual void OnSliderUpdate(float value)
    {
        if (_valueTextField != null) _valueTextField.Value = string.Format(CultureInfo.InvariantCulture, "{0:F1}", value);
    }

    public override void UpdateActivity(bool isActive)
    {
        if (_slider != null) _slider.Interactable = isActive;
        // Unlike the other elements, an unusable slider disappears with its whole row.
        SceneObject.SetActive(isActive);
    }
}

public sealed class DebugSlider : SliderBasedObject
{
    public void Setup(SliderSetup setup, string label, Action<float> onChange)
    {
        if (_slider != null)
        {
            // The range goes in before the value, which would otherwise be held to the slider's
            // old limits.
            _slider.MinValue = setup.Min;
            _slider.MaxValue = setup.Max;
            _slider.WholeNumbers = setup.IsIntValue;
        }
        // Set before the listener is added, so only a notifying start reaches the handler.
        bool apply = setup.IsApplyValueFromStart;
        _slider?.SetValueWithoutNotify(setup.Initial);
        // A check assigned before Setup is kept; without one the slider counts as always usable.
        Init(label, ActivityCheck ?? (static () => true), onChange);
        if (apply && _slider != null)
        {
            OnSliderUpdate(_slider.Value);
            // Passes the slider's own value, which can differ from the requested start when only
            // whole numbers are allowed.
            onChange(_slider.Value);
        }
    }
}

/// <summary>A lamp with a label: green "Active" or red "Inactive".</summary>
public class DebugStatus : DebugObjectWithStateUpdate
{
    public Text? _label;
    public Text? _value;
    public Image? _image;
    public Color _onColor = new(0f, 1f, 0f, 1f);
    public Color _offColor = new(1f, 0f, 0f, 1f);

    public bool IsActive { get; protected set; }

    public void Init(string label, bool initialValue)
    {
        if (_label != null) _label.Value = label;
        IsActive = initialValue;
        UpdateVisuals();
    }

    /// <summary>
    /// The result of the check is the state on display, not a question of whether the row can be
    /// used.
    /// </summary>
    public override void UpdateActivity(bool isActive)
    {
        IsActive = isActive;
        UpdateVisuals();
    }

    public virtual void UpdateVisuals()
    {
        if (_value != null) _value.Value = IsActive ? "Active" : "Inactive";
        if (_image != null) _image.Color = IsActive ? _onColor : _offColor;
    }
}

/// <summary>A status whose button flips it.</summary>
public sealed class DebugToggle : DebugStatus
{
    public Button? _button;
    private Action<bool>? _onChange;

    public void Init(string label, bool initialValue, Action<bool> onChange)
    {
        Init(label, initialValue);
        _onChange = onChange;
        _button?.Click.AddListener(Flip);
    }

    /// <summary>
    /// State and lamp change before the handler is called, so it receives the new value: from
    /// Inactive, one flip reports true.
    /// </summary>
    public void Flip()
    {
        IsActive = !IsActive;
        UpdateVisuals();
        _onChange?.Invoke(IsActive);
    }
}

public sealed class DebugDropdown : DebugObjectWithStateUpdate
{
    public Text? _label;
    public DebugDropdownControl? _dropdown;

    public void Init(string label, IReadOnlyList<string> options, int initial, Action<int> onSelected)
    {
        if (_label != null) _label.Value = label;
        if (_dropdown == null) return;
        // Options come first because the value is clamped to their count: with 4 options, an
        // initial 9 selects index 3. The handler is attached last.
        _dropdown.SetOptions(options);
        _dropdown.SetValueWithoutNotify(initial);
        _dropdown.ValueChanged += onSelected;
    }

    public override void UpdateActivity(bool isActive)
    {
        // Switching it off also closes an open list.
        if (_dropdown != null) _dropdown.Interactable = isActive;
    }
}

public sealed class DebugInputField : DebugObjectWithStateUpdate
{
    public Text? _label;
    public DebugTextField? _inputField;

    public void Init(string label, string initial, Action<string> onChanged)
    {
        if (_label != null) _label.Value = label;
        if (_inputField == null) return;
        // Null becomes an empty text, and anything beyond DebugTextField.MaxLength is cut off.
        _inputField.SetTextWithoutNotify(initial ?? "");
        _inputField.ValueChanged += onChanged;
    }

    public override void UpdateActivity(bool isActive)
    {
        // A focused field that is switched off gives up the keyboard in its next OnFrame.
        if (_inputField != null) _inputField.Interactable = isActive;
    }
}
