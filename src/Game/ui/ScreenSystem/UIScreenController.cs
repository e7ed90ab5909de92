using System.Collections;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;

namespace Lumo.UISystem;

public enum DisableTypes
{
    /// <summary>Hidden views are deactivated objects; their canvas stays on.</summary>
    SetActive = 0,
    /// <summary>Hidden views stay active with their canvas switched off.</summary>
    DisableCanvas = 1,
}

/// <summary>The change of view that is running: who leaves, who enters, and how.</summary>
public sealed class TransitionData
{
    public Routine? Action;
    public bool IsImmediate;
    /// <summary>The leaving view.</summary>
    public UIScreenView? ActiveView;
    /// <summary>The entering view.</summary>
    public UIScreenView? NextView;
    /// <summary>The entering view is a popup.</summary>
    public bool IsPopup;
    public bool IsBack;
    /// <summary>The leaving view was a popup (a back step out of it leaves the view below untouched).</summary>
    public bool LeavingIsPopup;

    internal bool Pending;
    // Kept records are used again: a change is known by its record and the number it was given.
    internal int Serial;

    /// <summary>A popup opening over the leaving view keeps that view visible.</summary>
    public bool ActiveViewStayActive => IsPopup && !IsBack;
}

/// <summary>
/// Owns the views placed as its direct children: keeps one active, animates the change from one to
/// the next, keeps a back stack and shows popups over the active view without hiding it.
/// </summary>
public class UIScreenController : Component
{
    /// <summary>The back stack; the last entry is where Back goes.</summary>
    public List<UIScreenView> TransitionsStory = new(8);
    public bool TransitionsStoryEnable = true;
    public DisableTypes DisableType = DisableTypes.SetActive;
    public UIScreenView? ActiveView;
    public bool FindActiveViewOnStart;
    /// <summary>Kept above every view.</summary>
    public RectTransform? Overlay;
    /// <summary>Stops taking touches while a change runs.</summary>
    public CanvasGroup? InteractionLocker;
    /// <summary>Whether a view's call may initialise this controller.</summary>
    public bool ExternalInitializeActive = true;

    // No change running. Never written to: a record is written only while its change is pending.
    private static readonly TransitionData s_idle = new();
    private TransitionData _activeTransition = s_idle;
    // The records changes take in turn (a change started from a listener of another's steps takes the next), and
    // the animation of a change as a kept routine body: showing a screen makes nothing.
    private readonly TransitionData[] _records = { new(), new(), new(), new() };
    private int _nextRecord;
    private int _serial;
    // Two: a change cut short leaves its routine listed until the scheduler's next pass.
    private readonly RoutinePool<AnimateRun> _animations = new(2);
    private bool _waitShowingAction;
    private Routine? _waitingShow;
    private bool _initialized;

    /// <summary>A change runs or a show waits for a popup to hide.</summary>
    public bool InTransition => IsChanging || _waitShowingAction;

    public bool IsInitialized => _initialized;

    private bool IsChanging => _activeTransition.Action is { IsRunning: true };

    protected override void OnCreated() => Initialize();

    protected override void OnDisabled()
    {
        if (_waitingShow != null) StopRoutine(_waitingShow);
        _waitingShow = null;
        _waitShowingAction = false;
        EndTransition();
    }

    // Operations.

    public void ShowView(UIScreenView? view, bool likeBack)
    {
        if (view == null) return;
        ShowInternal(view, false, likeBack);
    }

    public void ShowViewImmediate(UIScreenView? view, bool likeBack)
    {
        if (view == null) return;
        ShowInternal(view, true, likeBack);
    }

    public void HideView(UIScreenView? view, bool likeBack)
    {
        if (view != null && view == ActiveView) ShowInternal(null, false, likeBack);
    }

    public void HideInternal(bool likeBack) => ShowInternal(null, false, likeBack);

    public void HideActiveView(bool likeBack) => ShowInternal(null, false, likeBack);

    public void Back() => BackInternal(false);

    public void BackImmediate() => BackInternal(true);

    public void ExternalInitialize()
    {
        if (ExternalInitializeActive) Initialize();
    }

    /// <summary>Once per controller: hides every child view but the active one, which is shown at once.</summary>
    public virtual void Initialize()
    {
        if (_initialized) return;
        _initialized = true;

        var children = Transform.Children.ToArray();
        if (FindActiveViewOnStart && ActiveView == null)
        {
            foreach (var child in children)
            {
                var view = child.SceneObject.GetComponent<UIScreenView>();
                if (child.SceneObject.ActiveSelf && view != null)
                {
                    ActiveView = view;
                    break;
                }
            }
        }
        foreach (var child in children)
        {
            var view = child.SceneObject.GetComponent<UIScreenView>();
            if (view == null || view == ActiveView) continue;
            view.Init(this);
            SetActiveView(view, false);
        }
        if (ActiveView != null)
        {
            SetActiveView(ActiveView, true, true);
            ActiveView.Init(this);
            ActiveView.ViewEvents.Showing();
            ActiveView.ViewEvents.Showed();
        }
    }

    // Showing and going back.

    /// <summary>Changes to the given view, or to none (which hides the active one).</summary>
    protected void ShowInternal(UIScreenView? next, bool forceImmediate, bool likeBack)
    {
        if (_waitShowingAction) return;
        bool immediate = forceImmediate || !SceneObject.ActiveInHierarchy;
        if (immediate)
        {
            // The immediate path never waits.
            ShowSteps(next, immediate, likeBack);
            return;
        }
        // Run at once, as a routine's first step is; a failure is logged as a routine's would be. Only a show that
        // waits for a popup to close goes on in a routine.
        try
        {
            ShowSteps(next, immediate, likeBack);
        }
        catch (Exception e)
        {
            Log.Error($"Routine on '{Name}' failed: {e}");
        }
    }

    private void ShowSteps(UIScreenView? next, bool immediate, bool likeBack)
    {
        EndTransition();
        if (next == ActiveView) return;

        if (ActiveView != null && ActiveView.ScreenType == ScreenTypes.Popup)
        {
            if (!immediate && ActiveView.WaitPopupHiding)
            {
                BackInternal(false);
                if (IsChanging)
                {
                    var routine = StartRoutine(ShowAfterPopup(next, likeBack));
                    if (routine.IsRunning) _waitingShow = routine;
                    return;
                }
            }
            else
            {
                BackInternal(true);
            }
            // Showing the view that was under the popup: closing the popup was all it took.
            if (next == ActiveView) return;
        }
        ShowNow(next, immediate, likeBack);
    }

    private IEnumerator ShowAfterPopup(UIScreenView? next, bool likeBack)
    {
        _waitShowingAction = true;
        yield return new WaitWhile(() => IsChanging);
        _waitShowingAction = false;
        _waitingShow = null;
        if (next == ActiveView) yield break;
        ShowNow(next, false, likeBack);
    }

    private void ShowNow(UIScreenView? next, bool immediate, bool likeBack)
    {
        var previous = ActiveView;
        ActiveView = next;
        if (TransitionsStoryEnable && previous != null && (TransitionsStory.Count == 0 || TransitionsStory[^1] != previous))
            TransitionsStory.Add(previous);
        BeginTransition(previous, next, likeBack, immediate);
    }

    /// <summary>Returns to the last entry of the back stack; the view left is not pushed.</summary>
    protected void BackInternal(bool forceImmediate)
    {
        bool active = SceneObject.ActiveInHierarchy;
        EndTransition();
        // An entry that is the active view (a view hidden and shown again) or is gone cannot be
        // returned to; dropping it keeps Back from sticking there.
        while (TransitionsStory.Count > 0 && (TransitionsStory[^1] == null || TransitionsStory[^1] == ActiveView))
            TransitionsStory.RemoveAt(TransitionsStory.Count - 1);
        if (TransitionsStory.Count == 0) return;

        var entry = TransitionsStory[^1];
        var leaving = ActiveView;
        ActiveView = entry;
        TransitionsStory.RemoveAt(TransitionsStory.Count - 1);
        BeginTransition(leaving, entry, true, !active || forceImmediate);
    }

    // The change itself.

    private void BeginTransition(UIScreenView? leaving, UIScreenView? entering, bool isBack, bool immediate)
    {
        if (InteractionLocker != null) InteractionLocker.BlocksTouches = false;
        var t = _records[_nextRecord];
        _nextRecord = (_nextRecord + 1) % _records.Length;
        int serial = ++_serial;
        t.Action = null;
        t.ActiveView = leaving;
        t.NextView = entering;
        t.IsBack = isBack;
        t.IsImmediate = immediate;
        t.IsPopup = entering != null && entering.ScreenType == ScreenTypes.Popup;
        t.LeavingIsPopup = leaving != null && leaving.ScreenType == ScreenTypes.Popup;
        t.Pending = true;
        t.Serial = serial;
        _activeTransition = t;

        if (leaving != null)
        {
            if (t.ActiveViewStayActive) leaving.SetRaycasts(false);
            else leaving.ViewEvents.Hiding();
        }
        // The view under a popup never stopped being visible.
        if (entering != null && !(isBack && t.LeavingIsPopup))
        {
            SetActiveView(entering, true, setLastSibling: !isBack);
            entering.ViewEvents.Showing();
        }
        if (isBack && entering != null) PlaceBelow(entering, leaving);
        PutOverlayLast();

        // A listener of the steps above may already have moved on to another change.
        if (!IsCurrent(t, serial)) return;
        if (immediate)
        {
            EndTransition();
            return;
        }

        var settingsView = isBack ? leaving : entering;
        var settings = settingsView != null ? settingsView.GetTransitionSettings() : default;
        float step = 100f;
        if (settings.Duration > 0f) step = 1f / settings.Duration;
        else if (settings.Duration < 0f) Log.Info("Transition Time can't be negative");
        var run = _animations.Free();
        run.Set(this, t, serial, settingsView != null && settings.Animates, step);
        t.Action = _animations.Start(this, run);
    }

    private bool IsCurrent(TransitionData t, int serial) => ReferenceEquals(_activeTransition, t) && t.Serial == serial && t.Pending;

    /// <summary>A change's animation: the entering view fades in (or the leaving one out, going back) over the settings' time.</summary>
    private sealed class AnimateRun : RoutineBody
    {
        private UIScreenController _owner = null!;
        private TransitionData _t = null!;
        private int _serial;
        private bool _animates, _crossFade;
        private float _step, _v;
        private UIScreenView? _leaving, _entering;

        public void Set(UIScreenController owner, TransitionData t, int serial, bool animates, float step)
        {
            _owner = owner;
            _t = t;
            _serial = serial;
            _animates = animates;
            _step = step;
        }

        protected override bool Step()
        {
            switch (Stage)
            {
                case 0:
                    if (!_animates)
                    {
                        Stage = 1;
                        Current = WaitEndOfFrame.Instance;
                        return true;
                    }
                    _leaving = _t.ActiveView;
                    _entering = _t.NextView;
                    _crossFade = !_t.IsBack && !_t.ActiveViewStayActive && _leaving != null &&
                        ((_entering != null && _entering.GetTransitionSettings().CrossFade) || _leaving.GetTransitionSettings().CrossFade);
                    _v = 0f;
                    Stage = 2;
                    goto default;
                case 1:
                    Done();
                    return false;
                default:
                    if (_v < 1f)
                    {
                        _v = Math.Min(1f, _v + Time.SmoothDeltaTime * _step);
                        if (!_t.IsBack)
                        {
                            if (_entering != null) _entering.VisibleUpdateAnimation(_v, 1);
                            if (_crossFade) _leaving!.VisibleUpdateAnimation(1f - _v, 0);
                        }
                        else if (_leaving != null)
                        {
                            _leaving.VisibleUpdateAnimation(1f - _v, -1);
                        }
                        return true;
                    }
                    Done();
                    return false;
            }
        }

        private void Done()
        {
            var owner = _owner;
            var t = _t;
            int serial = _serial;
            _leaving = _entering = null;
            owner.Finish(t, serial);
        }
    }

    private void Finish(TransitionData t, int serial)
    {
        if (!IsCurrent(t, serial)) return;
        // The routine ends itself; EndTransition must not stop it from inside.
        t.Action = null;
        EndTransition();
    }

    /// <summary>Completes the running change at once (also how a change is cut short).</summary>
    private void EndTransition()
    {
        if (InteractionLocker != null) InteractionLocker.BlocksTouches = true;
        var t = _activeTransition;
        if (!t.Pending) return;
        // Cleared first, so a listener that starts another change finds this one finished.
        t.Pending = false;
        _activeTransition = s_idle;
        if (t.Action is { IsRunning: true }) StopRoutine(t.Action);
        t.Action = null;

        var leaving = t.ActiveView;
        var entering = t.NextView;
        if (leaving != null && !t.ActiveViewStayActive)
        {
            leaving.VisibleUpdateAnimation(0f, 0);
            SetActiveView(leaving, false);
            leaving.ViewEvents.Hided();
        }
        if (entering != null)
        {
            entering.VisibleUpdateAnimation(1f, 0);
            SetActiveView(entering, true, setLastSibling: true);
            if (t.IsBack && t.LeavingIsPopup) entering.SetRaycasts(true);
            else entering.ViewEvents.Showed();
        }
        PutOverlayLast();
    }

    // Visibility and drawing order.

    protected void SetActiveView(UIScreenView view, bool visible, bool setLastSibling = false)
    {
        var canvas = view.Canvas;
        if (DisableType == DisableTypes.SetActive)
        {
            view.SceneObject.SetActive(visible);
            if (canvas != null) canvas.Enabled = true;
        }
        else
        {
            view.SceneObject.SetActive(true);
            if (canvas != null) canvas.Enabled = visible;
        }
        if (!visible) return;
        if (setLastSibling && SceneObject.ActiveInHierarchy) view.Transform.SetAsLastSibling();
        PutOverlayLast();
    }

    /// <summary>Puts the returning view directly under the one leaving, or on top when none leaves.</summary>
    private static void PlaceBelow(UIScreenView entering, UIScreenView? leaving)
    {
        if (leaving == null)
        {
            entering.Transform.SetAsLastSibling();
            return;
        }
        int li = leaving.Transform.GetSiblingIndex();
        bool siblings = ReferenceEquals(entering.Transform.Parent, leaving.Transform.Parent);
        int ei = siblings ? entering.Transform.GetSiblingIndex() : -1;
        entering.Transform.SetSiblingIndex(siblings && ei > li ? li : li - 1);
    }

    private void PutOverlayLast()
    {
        if (Overlay != null) Overlay.SetAsLastSibling();
    }
}
