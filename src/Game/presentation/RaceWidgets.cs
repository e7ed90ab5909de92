/*
 * Small race UI components that either poll race state each frame or react to pointer events. The
 * slow-speed hint, the place text and the label over the skater read the skater, the race
 * controller or the camera and write to the UI only what follows from them. The double-tap
 * detector and the slider area turn presses and drags into events for listeners. SliderArea owns
 * the gesture and drives a SliderView, which holds the clamped value and places the handle from
 * it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;

/// <summary>A hint shown while the player is slow, until the player finishes.</summary>
public class InputSliderFader : Component
{
    public float _speedForShow = 3f;
    private CanvasGroupFader? _canvasGroupFader;
    private KinematicSkater? _skater;
    /// <summary>
    /// Starts true, so a slow start calls nothing and the first change is a Hide once the speed
    /// passes the threshold.
    /// </summary>
    private bool _isShowed = true;
    private bool _canShow = true;

    public bool IsShowed => _isShowed;

    protected override void OnFirstFrame()
    {
        _canvasGroupFader = GetComponent<CanvasGroupFader>();
        var player = LevelManager.Instance is { } manager ? manager.GetPlayer : null;
        _skater = player != null ? player.Movement : null;
        // Finishing only stops the checks in OnFrame; the hint stays in the state it had at that
        // moment.
        if (_skater != null) _skater.OnFinished += () => _canShow = false;
    }

    protected override void OnFrame()
    {
        if (!_canShow || _skater == null) return;
        // The flag makes each fade start once per crossing instead of on each frame. A speed equal
        // to the threshold counts as slow, so at 3 the hint shows.
        if (_isShowed && _skater.TargetSpeed > _speedForShow) Hide();
        else if (!_isShowed && _skater.TargetSpeed <= _speedForShow) Show();
    }

    public void Show()
    {
        _isShowed = true;
        if (_canvasGroupFader != null) _canvasGroupFader.Show();
    }

    public void Hide()
    {
        _isShowed = false;
        if (_canvasGroupFader != null) _canvasGroupFader.Hide();
    }
}

/// <summary>Raises an event on two taps of one finger within a short time.</summary>
public class DoubleTapDetect : Component, IPressHandler, IReleaseHandler
{
    public float _maxDoubleTapTime = 0.3f;
    public EventList OnDoubleTap = new();
    private int _tapCount;
    /// <summary>
    /// Negative infinity puts the first tap outside the time window, so it always starts a new
    /// count.
    /// </summary>
    private float _lastTapTime = float.NegativeInfinity;
    private int _currentPointerId = -1;

    /// <summary>
    /// Counts presses, not releases, and ignores other fingers while one is held. With the 0.3 s
    /// window, presses at 0, 0.2, 0.4 and 0.6 s count 1, 2, 1, 2 and raise the event at 0.2 and
    /// 0.6: the reset to 0 keeps a third quick tap from pairing with the second.
    /// </summary>
    public void OnPress(PointerEvent e)
    {
        if (_currentPointerId != -1 && _currentPointerId != e.PointerId) return;
        _currentPointerId = e.PointerId;
        float now = Time.TimeSinceStart;
        if (now - _lastTapTime <= _maxDoubleTapTime)
        {
            _tapCount++;
            if (_tapCount > 1)
            {
                OnDoubleTap.Invoke();
                _tapCount = 0;
                _currentPointerId = -1;
            }
        }
        else
        {
            _tapCount = 1;
        }
        _lastTapTime = now;
    }

    // Cleared on release, or a tap by another finger id would be ignored for ever after.
    public void OnRelease(PointerEvent e)
    {
        if (e.PointerId == _currentPointerId) _currentPointerId = -1;
    }
}

/// <summary>A racer's place with a marker shown only in first place.</summary>
public class PositionView : Component
{
    public KinematicSkater? _skater;
    public SceneObject? _firstPositionGo;
    private Text? _positionText;
    /// <summary>
    /// Starts at 0, so a first place of 1 or more counts as a change and gets drawn.
    /// </summary>
    private int _racePosition;

    public int RacePosition => _racePosition;

    protected override void OnCreated() => _positionText = GetComponent<Text>();

    protected override void OnFrame()
    {
        // Once the skater has finished, the last place shown stays on screen.
        if (_skater == null || _skater.IsFinished || RaceController.Instance is not { } race) return;
        int place = race.GetSkaterPosition(_skater);
        if (place == _racePosition) return;
        _racePosition = place;
        if (_positionText != null) _positionText.Value = PositionTextStyler.GetTextPosition(place);
        if (_firstPositionGo != null) _firstPositionGo.SetActive(place == 1);
    }
}

/// <summary>A label over the player's skater that fades out with the camera's distance.</summary>
public class SignatureController : TargetFollower
{
    public SignatureController()
    {
        _offset = new Vector3(0f, 2.3f, 0f);
        _followSpeed = 20f;
    }

    public float _minDistance = 10f;
    public float _maxDistance = 15f;
    private CanvasGroup? _canvasGroup;
    private Camera? _mainCamera;

    protected override void OnFirstFrame()
    {
        _mainCamera = Camera.Main;
        var canvas = GetComponent<Canvas>();
        if (canvas != null && _mainCamera != null) canvas.WorldCamera = _mainCamera;
        _canvasGroup = GetComponent<CanvasGroup>();
        // Snaps to the target at once, so the label does not have to travel there from where it
        // was placed in the scene.
        if (_target != null) Transform.Position = _target.Position + _offset;
    }

    /// <summary>
    /// The base call moves the label first; the fade and the rotation below depend on its new
    /// position.
    /// </summary>
    protected override void Follow()
    {
        // The label sits over the skater as drawn between physics steps.
        base.Follow();
        if (_mainCamera == null) return;
        var from = _mainCamera.Transform.Position;
        if (_canvasGroup != null) _canvasGroup.Alpha = AlphaAt(Vector3.Distance(from, Transform.Position), _minDistance, _maxDistance);
        var look = Transform.Position - from;
        // The look direction runs from the camera to the label. When the two nearly coincide there
        // is no usable direction, so the old rotation is kept.
        if (look.LengthSquared() > 1e-8f) Transform.Rotation = Quat.LookRotation(look, Vec.Up);
    }

    /// <summary>Opaque within the near distance, invisible beyond the far one, linear between.</summary>
    public static float AlphaAt(float distance, float near, float far) =>
        near == far ? 0f : Mathx.Clamp01((distance - far) / (near - far));

    public void Hide() => SceneObject.SetActive(false);
}

/// <summary>A drag slider's view: a handle placed by the value in [−1, 1].</summary>
public class SliderView : Component
{
    public RectTransform? Handle;
    private float _value;
    private RectTransform? _sliderRect;

    public float Value => _value;

    /// <summary>
    /// Cached on first use; the cast throws if this component sits on an object without a
    /// RectTransform.
    /// </summary>
    public RectTransform GetSliderRect => _sliderRect ??= (RectTransform)Transform;

    public float GetSliderSize => GetSliderRect.Rect.Size.X;

    public void SetValue(float v) => _value = Mathx.Clamp(v, -1f, 1f);

    public void SetDelta(float d) => SetValue(_value + d);

    protected override void OnFrame()
    {
        // Half the width is the full travel to one side: on a 200-wide slider a value of 0.5 puts
        // the handle at 50.
        if (Handle != null) Handle.AnchoredPosition = new Vector2(_value * GetSliderSize * 0.5f, 0f);
    }
}

/// <summary>A press-anywhere slider: it appears under the finger and reports the change of its value as it is dragged.</summary>
public class SliderArea : Component, IPressHandler, IReleaseHandler, IDragStartHandler, IDragMoveHandler, IDragEndHandler
{
    public SliderView? SliderRect;
    public EventList<float> SlideEvent = new();
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;

    public bool IsDragging { get; private set; }

    public float GetSliderSize => SliderRect != null ? SliderRect.GetSliderSize : 0f;

    protected override void OnCreated()
    {
        if (SliderRect != null) SliderRect.SceneObject.SetActive(false);
    }

    public void OnPress(PointerEvent e)
    {
        if (SliderRect == null) return;
        SliderRect.SetValue(0f);
        var parent = SliderRect.GetSliderRect.Parent as RectTransform;
        // The press is converted into the parent's space because LocalPosition is relative to the
        // parent; if the conversion fails, the slider appears where it last was.
        if (parent != null && parent.ScreenToLocal(e.Position, out var local)) SliderRect.GetSliderRect.LocalPosition = new Vector3(local, 0f);
        SliderRect.SceneObject.SetActive(true);
    }

    public void OnDragStart(PointerEvent e)
    {
        IsDragging = true;
        // Measures from the press, not from where the drag was recognised, so the movement in
        // between counts too.
        _pressPosition = e.PressPosition;
    }

    public void OnDragMove(PointerEvent e)
    {
        if (SliderRect == null) return;
        // The lower bound keeps the division below valid when the slider has no width.
        float half = MathF.Max(1e-3f, SliderRect.GetSliderSize * 0.5f);
        float before = SliderRect.Value;
        // The value is set from the whole distance since the press, not added up per move. With a
        // half width of 100, offsets of 50 and then 70 give 0.5 and 0.7, and the second event
        // reports 0.2. Past the end the clamped value stops changing, so listeners get 0.
        SliderRect.SetValue((e.Position.X - _pressPosition.X) / half);
        _lastPosition = e.Position;
        SlideEvent.Invoke(SliderRect.Value - before);
    }

    public void OnDragEnd(PointerEvent e) => IsDragging = false;

    public void OnRelease(PointerEvent e)
    {
        if (SliderRect != null)
        {
            SliderRect.SceneObject.SetActive(false);
            // The return to 0 raises no SlideEvent, so listeners keep what the drag gave them.
            SliderRect.SetValue(0f);
        }
        _pressPosition = e.Position;
    }

    public void Slide(float delta)
    {
        if (SliderRect != null) SliderRect.SetDelta(delta);
        SlideEvent.Invoke(delta);
    }
}
