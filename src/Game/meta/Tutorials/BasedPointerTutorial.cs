using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;

/// <summary>
/// A menu tutorial that puts a clickable pointer over a real button and cuts a hole for it in a dimming
/// overlay. Tapping the pointer passes the tap on to the real button and moves the tutorial on.
/// </summary>
public abstract class BasedPointerTutorial : Component
{
    // Editor-set.
    public bool IsChangePointerSize = true;
    public bool IsChangeSubtractSize = true;
    /// <summary>The hole of the dimming overlay; the dim pieces hang off its edges.</summary>
    public RectTransform? SubtractFrame;

    private Button? _pointer;
    private RectTransform? _pointerTarget;
    private RectTransform? _frameTarget;
    private bool _frameShown;

    public Button? SelectedPointer => _pointer;
    public RectTransform? PointerTarget => _pointerTarget;

    public void SelectPointer(Button? pointer)
    {
        if (_pointer != null && !ReferenceEquals(_pointer, pointer))
        {
            _pointer.Click.RemoveAllListeners();
            _pointer.SceneObject.SetActive(false);
        }
        _pointer = pointer;
        if (_pointer != null) _pointer.SceneObject.SetActive(true);
    }

    public void SetPointerTarget(RectTransform? target)
    {
        _pointerTarget = target;
        if (target == null && _pointer != null) _pointer.SceneObject.SetActive(false);
        else PlacePointer(target);
    }

    public void SetSubtractFrame(RectTransform? target)
    {
        _frameTarget = target;
        SubstractFrameUpdate();
    }

    public void ShowSubstractFrame()
    {
        _frameShown = true;
        if (SubtractFrame != null) SubtractFrame.SceneObject.SetActive(true);
        SubstractFrameUpdate();
    }

    public void HideSubstractFrame()
    {
        _frameShown = false;
        if (SubtractFrame != null) SubtractFrame.SceneObject.SetActive(false);
    }

    public void PlacePointer(RectTransform? target)
    {
        if (_pointer == null || target == null) return;
        if (!_pointer.SceneObject.ActiveSelf) _pointer.SceneObject.SetActive(true);
        PlaceOver((RectTransform)_pointer.Transform, target, IsChangePointerSize);
    }

    public void SubstractFrameUpdate()
    {
        if (!_frameShown || SubtractFrame == null || _frameTarget == null) return;
        PlaceOver(SubtractFrame, _frameTarget, IsChangeSubtractSize);
    }

    protected override void OnLateFrame()
    {
        if (_pointerTarget != null) PlacePointer(_pointerTarget);
        SubstractFrameUpdate();
    }

    /// <summary>Presses a real button as a tap on it would; a button the kind does not use is left out.</summary>
    protected static void Press(Button? button) => button?.Click.Invoke();

    /// <summary>Moves <paramref name="moving"/> over <paramref name="target"/> on screen, optionally taking its size.</summary>
    public static void PlaceOver(RectTransform moving, RectTransform target, bool takeSize)
    {
        if (moving.ParentRect is not { } parent) return;
        var screen = target.ScreenRect;
        if (!parent.ScreenToLocal(new Vector2(screen.XMin, screen.YMin), out var min) || !parent.ScreenToLocal(new Vector2(screen.XMax, screen.YMax), out var max)) return;
        var local = parent.Rect;
        var centre = (min + max) * 0.5f;
        var size = new Vector2(MathF.Abs(max.X - min.X), MathF.Abs(max.Y - min.Y));
        var anchor = new Vector2(0.5f, 0.5f);
        var reference = local.Position + local.Size * anchor;
        moving.Set(anchor, anchor, anchor, centre - reference, takeSize ? size : moving.Size);
    }
}

/// <summary>Press play: the pointer sits on the menu's play button, and its tap starts the level.</summary>
public class StartLevelTutorial : BasedPointerTutorial
{
    // Editor-set.
    public TutorialObject? Tutorial;
    public Button? ButtonPointer;
    public Button? PlayButtonPointer;
    public Button? PlayMenuButton;
    public Button? PlayButtonOrigin;

    protected override void OnEnabled()
    {
        if (ButtonPointer == null) return;
        ButtonPointer.Click.RemoveAllListeners();
        SelectPointer(ButtonPointer);
        SetPointerTarget(PlayMenuButton != null ? (RectTransform)PlayMenuButton.Transform : null);
        ButtonPointer.Click.AddListener(StartLevel);
    }

    /// <summary>The two-step kind: the play menu opens first, then the pointer moves to its play button.</summary>
    public void OnPlayMenuClick()
    {
        SelectPointer(PlayButtonPointer);
        SetPointerTarget(PlayButtonOrigin != null ? (RectTransform)PlayButtonOrigin.Transform : null);
        Press(PlayMenuButton);
        PlayButtonPointer?.Click.AddListener(StartLevel);
    }

    public void StartLevel()
    {
        Press(PlayMenuButton);
        Tutorial?.Complete();
        SelectPointer(null);
        SetPointerTarget(null);
        Press(PlayButtonOrigin);
    }
}

/// <summary>Upgrade a board: the pointer opens the upgrades screen, then points at an upgrade button.</summary>
public class UpgradeSkateTutorial : BasedPointerTutorial
{
    // Editor-set.
    public TutorialObject? Tutorial;
    public Button? ButtonPointer;
    public Button? SimplePointer;
    public SceneObject? TutorialArrow;
    public Button? UpgradesMenuButton;
    public Button? UpgradeButton;
    public RectTransform? SetSubtractRect;

    protected override void OnEnabled()
    {
        if (ButtonPointer == null) return;
        SelectPointer(ButtonPointer);
        SetPointerTarget(UpgradesMenuButton != null ? (RectTransform)UpgradesMenuButton.Transform : null);
        ButtonPointer.Click.AddListener(OnUpgradesMenuClick);
    }

    public void OnUpgradesMenuClick()
    {
        ButtonPointer?.Click.RemoveAllListeners();
        Press(UpgradesMenuButton);
        SetSubtractFrame(SetSubtractRect);
        ShowSubstractFrame();
        TutorialArrow?.SetActive(true);
        SelectPointer(SimplePointer);
        SetPointerTarget(UpgradeButton != null ? (RectTransform)UpgradeButton.Transform : null);
        SimplePointer?.Click.AddListener(OnUpgradeClick);
    }

    public void OnUpgradeClick()
    {
        Log.Info("OnUpgradeClick");
        SimplePointer?.Click.RemoveAllListeners();
        Press(UpgradeButton);
        SelectPointer(null);
        SetPointerTarget(null);
        Tutorial?.Complete();
    }
}

/// <summary>A hint on the energy button; it never completes a tutorial.</summary>
public class EnergyButtonTutorial : BasedPointerTutorial
{
    // Editor-set.
    public TutorialObject? Tutorial;
    public Button? ButtonPointer;
    public Button? EnergyButtonOrigin;

    protected override void OnEnabled()
    {
        if (ButtonPointer == null) return;
        ButtonPointer.Click.RemoveAllListeners();
        SelectPointer(ButtonPointer);
        SetPointerTarget(EnergyButtonOrigin != null ? (RectTransform)EnergyButtonOrigin.Transform : null);
    }
}

/// <summary>
/// Open a screen, then tap one thing on it: the pointer sits on a menu button with the hole around it; its
/// tap opens the screen and the pointer moves to the target the screen gives; that tap completes the step.
/// </summary>
public class OpenScreenTutorial : BasedPointerTutorial
{
    // Editor-set.
    public TutorialObject? Tutorial;
    public Button? ButtonPointer;
    public Button? SimplePointer;
    public Button? MenuButton;
    /// <summary>The button on the opened screen; when unset, <see cref="FindTarget"/> picks it at the tap.</summary>
    public Button? TargetButton;
    public Func<Button?>? FindTarget;

    protected override void OnEnabled()
    {
        if (ButtonPointer == null || MenuButton == null) return;
        ButtonPointer.Click.RemoveAllListeners();
        SelectPointer(ButtonPointer);
        var menuRect = (RectTransform)MenuButton.Transform;
        SetPointerTarget(menuRect);
        SetSubtractFrame(menuRect);
        ShowSubstractFrame();
        ButtonPointer.Click.AddListener(OnMenuClick);
    }

    public void OnMenuClick()
    {
        ButtonPointer?.Click.RemoveAllListeners();
        Press(MenuButton);
        var target = TargetButton != null ? TargetButton : FindTarget?.Invoke();
        if (target == null)
        {
            // Nothing to point at on the screen: the visit itself completes the step.
            Finish();
            return;
        }
        TargetButton = target;
        var rect = (RectTransform)target.Transform;
        SelectPointer(SimplePointer);
        SetPointerTarget(rect);
        SetSubtractFrame(rect);
        SimplePointer?.Click.AddListener(OnTargetClick);
    }

    public void OnTargetClick()
    {
        SimplePointer?.Click.RemoveAllListeners();
        Press(TargetButton);
        Finish();
    }

    private void Finish()
    {
        SelectPointer(null);
        SetPointerTarget(null);
        HideSubstractFrame();
        Tutorial?.Complete();
    }
}
