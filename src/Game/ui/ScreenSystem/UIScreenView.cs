using System.Numerics;
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;
using Engine.UI;

namespace Lumo.UISystem;

public enum ScreenTypes
{
    Normal = 0,
    /// <summary>Shown over the active view without hiding it.</summary>
    Popup = 1,
}

public enum VisibleStateType
{
    None = 0,
    Showing = 1,
    Showed = 2,
    Hidind = 3,
    Hided = 4,
}

/// <summary>The four steps a controller takes a view through.</summary>
public interface IViewEvents
{
    void Showing();
    void Showed();
    void Hiding();
    void Hided();
}

/// <summary>
/// One screen or popup under a <see cref="UIScreenController"/>. Needs a canvas group and a canvas
/// of its own on its object: the controller switches the canvas, and raycasts and fades go through
/// the group. Callers show and hide it; they do not subclass it.
/// </summary>
public class UIScreenView : Component, IViewEvents
{
    public EventList ShowingEvent = new();
    public EventList ShowedEvent = new();
    public EventList HidingEvent = new();
    public EventList HidedEvent = new();

    public ScreenTypes ScreenType = ScreenTypes.Normal;
    /// <summary>For a popup: a later change of view waits until this popup has finished hiding.</summary>
    public bool WaitPopupHiding;

    [SerializeField] internal TransitionSettings _transitionSettings;
    [SerializeField] internal TransitionSettingsSO? _transitionSettingsSO;

    private UIScreenController? _root;
    private RectTransform? _rect;
    private CanvasGroup? _canvasGroup;
    private Canvas? _canvas;
    private bool _rootLooked;
    private bool _missingReported;
    private Vector2 _anchoredPositionOriginal;
    private Vector2 _startAnimationPosition;
    private bool _inited;

    public VisibleStateType VisibleState { get; private set; } = VisibleStateType.None;

    public IViewEvents ViewEvents => this;

    /// <summary>The nearest controller among the parents, inactive ones included.</summary>
    public UIScreenController? Root
    {
        get
        {
            if (_root == null && !_rootLooked)
            {
                _rootLooked = true;
                var parent = Transform.Parent;
                _root = parent == null ? null : parent.SceneObject.GetComponentInParent<UIScreenController>(includeInactive: true);
            }
            return _root;
        }
    }

    public RectTransform? Rect => _rect ??= Transform as RectTransform;

    public CanvasGroup? CanvasGroup
    {
        get
        {
            if (_canvasGroup == null) _canvasGroup = GetComponent<CanvasGroup>();
            if (_canvasGroup == null) ReportMissing();
            return _canvasGroup;
        }
    }

    public Canvas? Canvas
    {
        get
        {
            if (_canvas == null) _canvas = GetComponent<Canvas>();
            if (_canvas == null) ReportMissing();
            return _canvas;
        }
    }

    /// <summary>The data asset's settings when one is set, else the view's own.</summary>
    public TransitionSettings GetTransitionSettings() =>
        _transitionSettingsSO != null ? _transitionSettingsSO.Settings : _transitionSettings;

    // Calls from game code and scene wiring.

    public void Show() => Show(false);

    /// <summary>Asks the controller to show this view; with likeBack the change runs as a back step.</summary>
    public void Show(bool likeBack)
    {
        if (TryExternalInit()) Root!.ShowView(this, likeBack);
    }

    /// <summary>Shows without animation, as a forward step.</summary>
    public void ShowImmediate()
    {
        if (TryExternalInit()) Root!.ShowViewImmediate(this, false);
    }

    /// <summary>When this is the active view, the controller changes to no view; otherwise nothing.</summary>
    public void Hide(bool likeBack)
    {
        if (TryExternalInit() && Root!.ActiveView == this) Root.HideView(this, likeBack);
    }

    public void ShowToggle(bool value)
    {
        if (value) Show(false);
        else Hide(true);
    }

    /// <summary>The controller's back step.</summary>
    public void Back()
    {
        if (TryExternalInit()) Root!.Back();
    }

    public void ShowFromInspector() => Show(false);

    /// <summary>Once: remembers the controller and the view's home position.</summary>
    public void Init(UIScreenController controller)
    {
        if (_inited) return;
        _inited = true;
        _root = controller;
        _rootLooked = true;
        if (Rect != null) _anchoredPositionOriginal = Rect.AnchoredPosition;
    }

    /// <summary>True when initialised, or when the controller may be (and now is) initialised from here.</summary>
    public bool TryExternalInit()
    {
        if (_inited) return true;
        var root = Root;
        if (root != null && root.ExternalInitializeActive)
        {
            root.Initialize();
            // A view deeper than the controller's direct children is not reached by its initialisation.
            if (!_inited) Init(root);
            return true;
        }
        Log.Info($"Not initialized ({SceneObject.Name})");
        return false;
    }

    public void SetOpacityValue(float value)
    {
        var group = CanvasGroup;
        if (group != null) group.Alpha = value;
    }

    internal void SetRaycasts(bool value)
    {
        var group = CanvasGroup;
        if (group != null) group.BlocksTouches = value;
    }

    // The steps a controller takes the view through.

    void IViewEvents.Showing()
    {
        VisibleState = VisibleStateType.Showing;
        SetRaycasts(false);
        Raise(ShowingEvent, nameof(ShowingEvent));
        OnShowing();
        VisibleBeginAnimation();
    }

    void IViewEvents.Showed()
    {
        VisibleState = VisibleStateType.Showed;
        SetRaycasts(true);
        Raise(ShowedEvent, nameof(ShowedEvent));
        OnShowed();
        VisibleEndAnimation();
    }

    void IViewEvents.Hiding()
    {
        VisibleState = VisibleStateType.Hidind;
        SetRaycasts(false);
        Raise(HidingEvent, nameof(HidingEvent));
        OnHiding();
        VisibleBeginAnimation();
    }

    void IViewEvents.Hided()
    {
        VisibleState = VisibleStateType.Hided;
        Raise(HidedEvent, nameof(HidedEvent));
        OnHided();
        VisibleEndAnimation();
    }

    protected virtual void OnShowing() { }
    protected virtual void OnShowed() { }
    protected virtual void OnHiding() { }
    protected virtual void OnHided() { }

    // Animation.

    /// <summary>Where a slide starts: one view's width or height off the current position, on the settings' side.</summary>
    public virtual void VisibleBeginAnimation()
    {
        var rect = Rect;
        if (rect == null) return;
        var p = rect.AnchoredPosition;
        var size = rect.Rect.Size;
        _startAnimationPosition = GetTransitionSettings().Side switch
        {
            SideType.Left => new Vector2(p.X - size.X, p.Y),
            SideType.Right => new Vector2(p.X + size.X, p.Y),
            SideType.Top => new Vector2(p.X, p.Y + size.Y),
            _ => new Vector2(p.X, p.Y - size.Y),
        };
    }

    /// <summary>Shows the view at value 0 (out) .. 1 (home); direction +1 eases in, -1 eases out, 0 is linear.</summary>
    public virtual void VisibleUpdateAnimation(float value, int direction)
    {
        var settings = GetTransitionSettings();
        var curve = settings.Curve;
        if (curve != null && curve.Length > 1 && direction != 0)
            value = direction > 0 ? curve.Evaluate(value) : 1f - curve.Evaluate(1f - value);
        if ((settings.Animation & AnimType.Motion) != 0 && Rect != null)
        {
            float t = Math.Clamp(value, 0f, 1f);
            Rect.AnchoredPosition = _startAnimationPosition + (_anchoredPositionOriginal - _startAnimationPosition) * t;
        }
        if ((settings.Animation & AnimType.Fade) != 0) SetOpacityValue(value);
    }

    /// <summary>Back home at full opacity: a hidden view rests there too.</summary>
    public virtual void VisibleEndAnimation()
    {
        if (Rect != null) Rect.AnchoredPosition = _anchoredPositionOriginal;
        SetOpacityValue(1f);
    }

    private void Raise(EventList list, string name)
    {
        try
        {
            list.Invoke();
        }
        catch (Exception e)
        {
            // A listener's failure must not leave the navigator half way through a change.
            Log.Info($"{SceneObject.Name} {name} listener failed: {e}");
        }
    }

    private void ReportMissing()
    {
        if (_missingReported) return;
        _missingReported = true;
        Log.Error($"UIScreenView '{SceneObject.Name}' needs a Canvas and a CanvasGroup on its object.");
    }
}
