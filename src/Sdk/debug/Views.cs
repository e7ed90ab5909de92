using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Data;
using Engine.Maths;
using Engine.UI;

namespace ZorvaneSDK.Module.Debug;

/// <summary>Marks the object made next to the window, which carries the floating button.</summary>
public sealed class DebugEntry : Component
{
}

/// <summary>The window: its canvas, where tab panels and tab contents go, and the close button.</summary>
public sealed class DebugCoreView : Component
{
    public Canvas? _mainCanvas;
    public Transform? _tabsParent;
    public Transform? _contentParent;
    public Button? _closeButton;

    protected override void OnCreated()
    {
        _closeButton?.Click.AddListener(() => SceneObject.SetActive(false));
    }
}

/// <summary>A row of tab buttons: the sub-tabs of its parent tab.</summary>
public sealed class DebugTabPanel : Component
{
    public List<TabView> _tabs = new();
    public SceneObject? _tabTemplate;
    public Tab? Parent;

    public TabView AddTab(Tab tab)
    {
        var clone = _tabTemplate!.Instantiate(Transform);
        clone.SetActive(true);
        var view = clone.GetComponent<TabView>()!;
        view.Init(tab);
        _tabs.Add(view);
        return view;
    }

    /// <summary>Colours the button of the named tab as active and the rest as inactive; null marks none.</summary>
    public void Mark(string? label)
    {
        foreach (var view in _tabs) view.SetActive(label is not null && view.Tab?.Label == label);
    }
}

/// <summary>One tab button.</summary>
public sealed class TabView : Component
{
    public event Action<Tab>? Clicked;
    public Button? _button;
    public Text? _tabLabel;
    public Image? _background;
    public Color _active = Color.FromHex("#FF8A1F");
    public Color _inactive = Color.FromHex("#2C3550");
    public Tab? Tab;

    public bool IsMarked { get; private set; }

    public void Init(Tab tab)
    {
        Tab = tab;
        SceneObject.Name = tab.Label;
        if (_tabLabel != null) _tabLabel.Value = tab.Label;
        _button?.Click.AddListener(() => Clicked?.Invoke(tab));
        SetActive(false);
    }

    public void SetActive(bool active)
    {
        IsMarked = active;
        if (_background != null) _background.Color = active ? _active : _inactive;
    }
}

/// <summary>The scrolling content of one leaf tab: its sections by name.</summary>
public sealed class TabContent : Component
{
    public Transform? _contentParent;
    public readonly Dictionary<string, ContentSection> ContentSections = new(StringComparer.Ordinal);

    /// <summary>Makes a section from the template under the content; a name already there gives that section.</summary>
    public ContentSection? AddSection(string label, SceneObject? template)
    {
        if (ContentSections.TryGetValue(label, out var existing))
        {
            Zorvane.Logger.LogWarning("Section with label " + label + " already exists");
            return existing;
        }
        if (template is null) return null;
        var clone = template.Instantiate(_contentParent ?? Transform);
        clone.Name = label;
        clone.SetActive(true);
        var section = clone.GetComponent<ContentSection>();
        if (section is null) return null;
        section.SetLabel(label);
        ContentSections[label] = section;
        return section;
    }
}

/// <summary>A foldable group of elements under a header.</summary>
public sealed class ContentSection : Component
{
    public const float FoldedHeight = 100f;

    public ContentSizeFitter? _contentSizeFitter;
    public Button? _foldButton;
    public Text? _foldSignField;
    public bool _isFolded;
    public Text? _label;
    public RectTransform? _container;
    /// <summary>Holds a folded section at its header's height.</summary>
    public LayoutElement? _foldedSize;
    public readonly List<DebugObjectWithStateUpdate> Elements = new();

    public Transform Container => _container ?? Transform;
    public bool IsFolded => _isFolded;

    protected override void OnCreated()
    {
        _foldButton?.Click.AddListener(Fold);
        ShowFold();
    }

    public void SetLabel(string label)
    {
        if (_label != null) _label.Value = label;
    }

    public void Fold()
    {
        _isFolded = !_isFolded;
        ShowFold();
    }

    private void ShowFold()
    {
        if (_foldSignField != null) _foldSignField.Value = _isFolded ? "+" : "-";
        if (_contentSizeFitter != null) _contentSizeFitter.Enabled = !_isFolded;
        if (_foldedSize != null)
        {
            _foldedSize.Enabled = _isFolded;
            _foldedSize.PreferredHeight = FoldedHeight;
        }
        if (_container != null) _container.SceneObject.SetActive(!_isFolded);
    }
}

/// <summary>Moves its rectangle by drag deltas.</summary>
public sealed class Draggable : Component, IDragMoveHandler
{
    public RectTransform? Target;

    public void OnDragMove(PointerEvent e)
    {
        var rect = Target ?? Transform as RectTransform;
        if (rect == null) return;
        float scale = rect.SceneObject.GetComponentInParent<Canvas>(includeInactive: true)?.ScaleFactor ?? 1f;
        rect.AnchoredPosition += e.Delta / MathF.Max(1e-3f, scale);
    }
}

/// <summary>
/// The floating button that opens the window: it can be dragged anywhere and keeps its place in the preference
/// store; a tap without a drag opens the window.
/// </summary>
public sealed class DebugWidget : Component, IPressHandler, IDragMoveHandler, IDragEndHandler, IReleaseHandler
{
    public const string PositionXKey = "Zorvane.DebugWidgetPositionX";
    public const string PositionYKey = "Zorvane.DebugWidgetPositionY";

    public SceneObject? _panel;
    public Vector2 _defaultPosition = new(-90f, -420f);
    public bool _isDrag;

    private RectTransform Rect => (RectTransform)Transform;

    protected override void OnEnabled()
    {
        Transform.SetAsFirstSibling();
        Rect.AnchoredPosition = PreferenceStore.HasKey(PositionXKey)
            ? new Vector2(PreferenceStore.GetFloat(PositionXKey), PreferenceStore.GetFloat(PositionYKey))
            : _defaultPosition;
    }

    public void OnPress(PointerEvent e) => _isDrag = false;

    public void OnDragMove(PointerEvent e)
    {
        float scale = GetComponentInParent<Canvas>(includeInactive: true)?.ScaleFactor ?? 1f;
        Rect.AnchoredPosition += e.Delta / MathF.Max(1e-3f, scale);
        _isDrag = true;
    }

    public void OnDragEnd(PointerEvent e)
    {
        var at = Rect.AnchoredPosition;
        PreferenceStore.SetFloat(PositionXKey, at.X);
        PreferenceStore.SetFloat(PositionYKey, at.Y);
    }

    public void OnRelease(PointerEvent e)
    {
        if (_isDrag) return;
        if (_panel != null) _panel.SetActive(true);
    }
}

/// <summary>Frames per second over the last few frames, redrawn every few frames.</summary>
public sealed class FpsCounter : Component
{
    public readonly Queue<float> _framesShort = new();
    public int _framesBufferShort = 5;
    public int _updateEvery = 3;
    public Text? _counter;

    private int _frame;

    protected override void OnFrame()
    {
        _framesShort.Enqueue(Time.UnscaledDeltaTime);
        while (_framesShort.Count > Math.Max(1, _framesBufferShort)) _framesShort.Dequeue();
        if (++_frame % Math.Max(1, _updateEvery) != 0 || _counter == null) return;
        float sum = _framesShort.Sum();
        _counter.Value = sum > 0f ? (_framesShort.Count / sum).ToString("##", CultureInfo.InvariantCulture) : "";
    }
}
