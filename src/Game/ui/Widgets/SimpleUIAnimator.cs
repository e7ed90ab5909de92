/*
 * Moves one number, AnimValue, between 0 and 1 in a routine and redraws the target rectangle and
 * the canvas group from it on each step. Show and Hide both stop the running routines before
 * starting their own, so a reversed animation carries on from the value already reached.
 * Initialize runs once, on the first enable, first frame or Show, and puts everything in the
 * hidden state whatever AnimValue held before.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Curves;
using Engine.Data;
using Engine.Maths;
using Engine.UI;

/// <summary>
/// A small show/hide animation of one rectangle: position, rotation and scale along curves, and the
/// alpha of the animator's own canvas group. Runs on real time, so it plays while the game is paused.
/// </summary>
public class SimpleUIAnimator : Component
{
    /// <summary>0 hidden .. 1 shown.</summary>
    public float AnimValue = 1f;
    /// <summary>
    /// Time for the whole way from 0 to 1; a reversal halfway takes half of it. Zero or less
    /// finishes in one step.
    /// </summary>
    public float AnimTime = 1f;
    public bool StartWithAnim;
    public bool StartOnEnable;
    public bool HideOnDisable;
    public float StartDelay;

    public bool Pos;
    public Vector2 pos_start;
    public Vector2 pos_end;
    public Curve pos_curve = Curve.Identity();
    public bool Rot;
    public Quaternion rot_start = Quaternion.Identity;
    public Quaternion rot_end = Quaternion.Identity;
    public Curve rot_curve = Curve.Identity();
    public bool Scale;
    public Vector3 scale_start = Vector3.One;
    public Vector3 scale_end = Vector3.One;
    public Curve scale_curve = Curve.Identity();

    [SerializeField] internal RectTransform? _Target;
    private CanvasGroup? _CanvGroup;
    private bool _initialized;

    public EventList OnStartShow = new();
    public EventList OnEndShow = new();
    public EventList OnStartHide = new();
    public EventList OnEndHide = new();

    public RectTransform? Target { get => _Target; set => _Target = value; }

    /// <summary>
    /// The exact comparison works because Showing clamps its last step to 1.
    /// </summary>
    public bool Showed => AnimValue == 1f;

    private SceneObject TargetObject => _Target != null ? _Target.SceneObject : SceneObject;

    protected override void OnEnabled()
    {
        Initialize();
        if (!StartOnEnable) return;
        AnimValue = 0f;
        Apply();
        Show(StartDelay);
    }

    protected override void OnFirstFrame()
    {
        Initialize();
        if (!StartWithAnim) return;
        AnimValue = 0f;
        Apply();
        Show(StartDelay);
    }

    protected override void OnDisabled()
    {
        if (!HideOnDisable) return;
        AnimValue = 0f;
        Apply();
    }

    /// <summary>
    /// The target is activated first, since it may be this very object. If a parent is still
    /// inactive, no routine starts and no event is raised.
    /// </summary>
    public void Show(float delay)
    {
        Initialize();
        TargetObject.SetActive(true);
        StopAllRoutines();
        if (!SceneObject.ActiveInHierarchy) return;
        StartRoutine(Showing(delay));
    }

    /// <summary>
    /// When either object is inactive, this only stops the routines: AnimValue stays as it is and
    /// no hide event is raised.
    /// </summary>
    public void Hide()
    {
        StopAllRoutines();
        if (!TargetObject.ActiveInHierarchy || !SceneObject.ActiveInHierarchy) return;
        OnStartHide.Invoke();
        StartRoutine(Hiding());
    }

    private void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        _CanvGroup = GetComponent<CanvasGroup>();
        AnimValue = 0f;
        Apply();
    }

    private IEnumerator Showing(float delay)
    {
        yield return new WaitRealSeconds(delay);
        OnStartShow.Invoke();
        while (true)
        {
            // Drawing comes before the end check, so the final value 1 is drawn too.
            Apply();
            if (AnimValue >= 1f) break;
            AnimValue = MathF.Min(1f, AnimValue + Step());
            yield return null;
        }
        OnEndShow.Invoke();
    }

    private IEnumerator Hiding()
    {
        while (true)
        {
            Apply();
            if (AnimValue <= 0f) break;
            AnimValue = MathF.Max(0f, AnimValue - Step());
            yield return null;
        }
        // Listeners are called before the target is switched off.
        OnEndHide.Invoke();
        TargetObject.SetActive(false);
    }

    /// <summary>
    /// With AnimTime 0.5 and a frame of 0.125 s the step is 0.25, so a full show takes four steps.
    /// </summary>
    private float Step() => AnimTime > 0f ? Time.UnscaledDeltaTime / AnimTime : 1f;

    private void Apply()
    {
        if (_Target != null)
        {
            // Clamping cuts off curve overshoot, so the position stays between pos_start and
            // pos_end.
            if (Pos) _Target.AnchoredPosition = Vector2.Lerp(pos_start, pos_end, Mathx.Clamp01(pos_curve.Evaluate(AnimValue)));
            if (Rot) _Target.LocalRotation = Quaternion.Slerp(rot_start, rot_end, Mathx.Clamp01(rot_curve.Evaluate(AnimValue)));
            if (Scale) _Target.LocalScale = Vector3.Lerp(scale_start, scale_end, Mathx.Clamp01(scale_curve.Evaluate(AnimValue)));
        }
        if (_CanvGroup != null)
        {
            _CanvGroup.Alpha = AnimValue;
            _CanvGroup.BlocksTouches = AnimValue == 1f;
        }
    }
}
