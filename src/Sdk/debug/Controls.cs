using Engine.Core;
using Engine.Input;
using Engine.Maths;
using Engine.UI;

namespace ZorvaneSDK.Module.Debug;

/// <summary>
/// The panel's own drop-down list, made of the engine's buttons and texts: a button showing the chosen option that
/// opens a list of the options over what lies below; picking one closes the list.
/// </summary>
public sealed class DebugDropdownControl : Component
{
    public Button? _button;
    public Text? _caption;
    /// <summary>The opened list; drawn on its own canvas above the rest of the panel.</summary>
    public RectTransform? _list;
    /// <summary>One option row (a button with a text), inactive inside the control.</summary>
    public SceneObject? _optionTemplate;

    private readonly List<string> _options = new();
    private readonly List<SceneObject> _rows = new();
    private bool _interactable = true;

    public event Action<int>? ValueChanged;

    public int Value { get; private set; }
    public IReadOnlyList<string> Options => _options;
    public bool IsOpen => _list != null && _list.SceneObject.ActiveSelf;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (_button != null) _button.Interactable = value;
            if (!value) Close();
        }
    }

    protected override void OnCreated()
    {
        _button?.Click.AddListener(Toggle);
        Close();
    }

    protected override void OnDisabled() => Close();

    public void SetOptions(IReadOnlyList<string>? options)
    {
        _options.Clear();
        if (options is not null) _options.AddRange(options.Select(o => o ?? ""));
        foreach (var row in _rows) EngineObject.Destroy(row);
        _rows.Clear();
        if (_list != null && _optionTemplate != null)
        {
            for (int i = 0; i < _options.Count; i++)
            {
                int index = i;
                var row = _optionTemplate.Instantiate(_list);
                row.Name = _options[i];
                row.SetActive(true);
                var text = row.GetComponentInChildren<Text>(includeInactive: true);
                if (text != null) text.Value = _options[i];
                row.GetComponent<Button>()?.Click.AddListener(() => Select(index));
                _rows.Add(row);
            }
        }
        SetValueWithoutNotify(Value);
    }

    public void SetValueWithoutNotify(int value)
    {
        Value = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        if (_caption != null) _caption.Value = _options.Count == 0 ? "" : _options[Value];
    }

    /// <summary>Picks an option as a tap on its row does: closes the list and reports a change.</summary>
    public void Select(int index)
    {
        if (!_interactable || index < 0 || index >= _options.Count) return;
        Close();
        if (index == Value) return;
        SetValueWithoutNotify(index);
        ValueChanged?.Invoke(index);
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else if (_interactable && _list != null && _options.Count > 0) _list.SceneObject.SetActive(true);
    }

    public void Close()
    {
        if (_list != null) _list.SceneObject.SetActive(false);
    }
}

/// <summary>
/// The panel's own one-line text box, made of the engine's image and text: a tap gives it the keyboard, letters,
/// digits, space and backspace edit it, and Enter or Escape lets it go. Every edit is reported.
/// </summary>
public sealed class DebugTextField : Component, IPressHandler, IClickHandler
{
    public const int MaxLength = 256;

    public Text? _text;
    public Image? _background;
    public Color _idleColor = new(1f, 1f, 1f, 0.1f);
    public Color _focusColor = new(1f, 0.55f, 0.12f, 0.35f);
    public bool Interactable = true;

    private static DebugTextField? s_focused;
    private string _value = "";
    private float _blink;

    public event Action<string>? ValueChanged;

    public string Value => _value;
    public bool IsFocused => s_focused == this;

    public void SetTextWithoutNotify(string value)
    {
        _value = Limit(value ?? "");
        Show();
    }

    // Taking the press keeps it from a scroll view above, so the click comes back here.
    public void OnPress(PointerEvent e)
    {
    }

    public void OnClick(PointerEvent e)
    {
        if (Interactable) Focus();
    }

    public void Focus()
    {
        if (s_focused != null && s_focused != this) s_focused.Unfocus();
        s_focused = this;
        _blink = 0f;
        Show();
    }

    public void Unfocus()
    {
        if (s_focused == this) s_focused = null;
        Show();
    }

    /// <summary>Types text as the keyboard would: each character is one edit.</summary>
    public void Type(string characters)
    {
        foreach (char c in characters) Edit(_value.Length < MaxLength ? _value + c : _value);
    }

    public void Backspace()
    {
        if (_value.Length > 0) Edit(_value[..^1]);
    }

    protected override void OnDisabled() => Unfocus();

    protected override void OnDestroyed()
    {
        if (s_focused == this) s_focused = null;
    }

    protected override void OnFrame()
    {
        if (!IsFocused) return;
        if (!Interactable || Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Escape))
        {
            Unfocus();
            return;
        }
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        for (var key = Key.A; key <= Key.Z; key++)
            if (Input.GetKeyDown(key)) Type(((char)((shift ? 'A' : 'a') + (key - Key.A))).ToString());
        for (var key = Key.Alpha0; key <= Key.Alpha9; key++)
            if (Input.GetKeyDown(key)) Type(((char)('0' + (key - Key.Alpha0))).ToString());
        if (Input.GetKeyDown(Key.Space)) Type(" ");
        if (Input.GetKeyDown(Key.Backspace)) Backspace();
        _blink += Time.UnscaledDeltaTime;
        Show();
    }

    private void Edit(string value)
    {
        value = Limit(value);
        if (value == _value) return;
        _value = value;
        Show();
        ValueChanged?.Invoke(value);
    }

    private static string Limit(string value) => value.Length > MaxLength ? value[..MaxLength] : value;

    private void Show()
    {
        if (_background != null) _background.Color = IsFocused ? _focusColor : _idleColor;
        if (_text == null) return;
        bool caret = IsFocused && _blink % 1f < 0.5f;
        _text.Value = caret ? _value + "|" : _value;
    }

    internal static void ResetFocus() => s_focused = null;
}
