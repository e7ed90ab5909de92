using Engine.Core;
using Engine.Diagnostics;
using Engine.Maths;
using Engine.UI;

/// <summary>
/// Fades a canvas group in and out. A show always starts from fully hidden and a hide from fully
/// shown, whatever the alpha was; the fade steps by scaled frame time.
/// </summary>
public class CanvasGroupFader : Component
{
    /// <summary>The faded group; the one on this object when not set.</summary>
    public CanvasGroup? Target;
    public float FadeTime = 0.25f;
    /// <summary>Keeps the group interactable exactly while its alpha is 1.</summary>
    public bool InteractiveControl;
    /// <summary>Showing activates this object; a finished fade-out deactivates the target's object.</summary>
    public bool GameObjectActiveControl = true;
    public bool InitShowedState = true;
    public bool ShowOnAwake;
    public bool ShowOnEnable;
    /// <summary>Raise the end events also when a show or hide on an inactive object completes at once.</summary>
    public bool InvokeWhenNotActive;

    public EventList ShowEndEvent = new();
    public EventList HideEndEvent = new();

    private Routine? _fade;
    private bool _fadeStarted;
    private bool _isShowingState;

    public bool IsShowed { get; private set; }

    public bool IsFading => _fade is { IsRunning: true };

    protected override void OnCreated()
    {
        if (Target == null) Target = GetComponent<CanvasGroup>();
        if (Target == null) Log.Error($"CanvasGroupFader on '{SceneObject.Name}' has no canvas group to fade.");
        if (!ShowOnAwake && !ShowOnEnable)
        {
            IsShowed = InitShowedState;
            SetAlpha(IsShowed ? 1f : 0f);
        }
        else
        {
            IsShowed = false;
            SetAlpha(0f);
        }
        _isShowingState = IsShowed;
        if (ShowOnAwake)
        {
            SetAlpha(0f);
            ShowAction(FadeTime, 0f, GameObjectActiveControl);
        }
    }

    protected override void OnEnabled()
    {
        if (!ShowOnEnable) return;
        SetAlpha(0f);
        ShowAction(FadeTime, 0f, GameObjectActiveControl);
    }

    protected override void OnDisabled()
    {
        if (!_fadeStarted) return;
        // Settle where the last fade was going, interactability included, so nothing is left half shown.
        SetAlpha(_isShowingState ? 1f : 0f);
        IsShowed = _isShowingState;
    }

    public void Show() => ShowAction(FadeTime, 0f, GameObjectActiveControl);
    public void Show(float time) => ShowAction(time, 0f, GameObjectActiveControl);
    public void ShowDelay(float delay) => ShowAction(FadeTime, delay, GameObjectActiveControl);
    public void ShowDelay(float time, float delay) => ShowAction(time, delay, GameObjectActiveControl);

    public void Hide() => HideAction(FadeTime, 0f, GameObjectActiveControl);
    public void Hide(float time) => HideAction(time, 0f, GameObjectActiveControl);
    public void HideDelay(float delay) => HideAction(FadeTime, delay, GameObjectActiveControl);
    public void HideDelay(float time, float delay) => HideAction(time, delay, GameObjectActiveControl);

    public void ShowForce()
    {
        StopFade();
        SetAlpha(1f);
        IsShowed = _isShowingState = true;
        ShowEndEvent.Invoke();
    }

    public void HideForce()
    {
        StopFade();
        SetAlpha(0f);
        IsShowed = _isShowingState = false;
        HideEndEvent.Invoke();
    }

    /// <summary>Fully shown at once, as when first made shown: no fade running and no end event.</summary>
    public void SettleShown()
    {
        StopFade();
        _fadeStarted = false;
        SetAlpha(1f);
        IsShowed = _isShowingState = true;
    }

    /// <summary>Sets the group's alpha; with InteractiveControl it is interactable only at 1.</summary>
    public void SetAlpha(float value)
    {
        if (Target == null) return;
        Target.Alpha = value;
        if (InteractiveControl) Target.Interactable = Target.Alpha >= 1f;
    }

    private void ShowAction(float time, float delay, bool activeControl)
    {
        if (SceneObject.ActiveInHierarchy || activeControl)
        {
            StopFade();
            SetAlpha(0f);
            IsShowed = _isShowingState = true;
            if (activeControl) SceneObject.SetActive(true);
            if (SceneObject.ActiveInHierarchy)
            {
                StartFade(1f, time, delay, false);
                return;
            }
            // Activated, but a parent is still off: no fade can run, so show at once as on an inactive object.
        }
        SetAlpha(1f);
        IsShowed = _isShowingState = true;
        if (InvokeWhenNotActive) ShowEndEvent.Invoke();
    }

    private void HideAction(float time, float delay, bool activeControl)
    {
        if (SceneObject.ActiveInHierarchy)
        {
            StopFade();
            SetAlpha(1f);
            IsShowed = _isShowingState = false;
            StartFade(0f, time, delay, activeControl);
            return;
        }
        SetAlpha(0f);
        IsShowed = _isShowingState = false;
        if (InvokeWhenNotActive) HideEndEvent.Invoke();
    }

    // Faders fade at every popup and screen change: the fade is a kept routine body.
    private readonly RoutinePool<FadeRun> _fades = new();

    private void StartFade(float to, float time, float delay, bool deactivateAtEnd)
    {
        StopFade();
        _fadeStarted = true;
        var run = _fades.Free();
        run.Fader = this;
        run.To = to;
        run.Speed = 1f / MathF.Max(time, 0.001f);
        run.Delay = delay;
        run.DeactivateAtEnd = deactivateAtEnd;
        _fade = _fades.Start(this, run);
    }

    private void StopFade()
    {
        if (_fade != null) StopRoutine(_fade);
        _fade = null;
    }

    /// <summary>After the delay, the alpha moves to its end at a steady speed; a frame later the end events.</summary>
    private sealed class FadeRun : RoutineBody
    {
        private readonly WaitSeconds _wait = new(0f);
        public CanvasGroupFader Fader = null!;
        public float To, Speed, Delay;
        public bool DeactivateAtEnd;

        protected override bool Step()
        {
            var f = Fader;
            switch (Stage)
            {
                case 0:
                    Stage = 1;
                    Current = _wait.For(Delay);
                    return true;
                case 1:
                    float alpha = f.Target != null ? f.Target.Alpha : To;
                    alpha = Mathx.MoveTowards(alpha, To, Speed * Time.DeltaTime);
                    f.SetAlpha(alpha);
                    // At the end, one more frame before the end events.
                    if (alpha == To) Stage = 2;
                    return true;
                default:
                    f._fade = null;
                    if (To >= 1f)
                    {
                        f.ShowEndEvent.Invoke();
                        return false;
                    }
                    f.HideEndEvent.Invoke();
                    if (DeactivateAtEnd && f.Target != null) f.Target.SceneObject.SetActive(false);
                    return false;
            }
        }
    }
}
