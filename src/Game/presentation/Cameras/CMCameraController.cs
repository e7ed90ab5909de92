using System.Numerics;
using Engine.Cameras;
using Engine.Core;
using Engine.Maths;
using Engine.Tweening;

/// <summary>What the race camera reads of the player's racer each frame.</summary>
public readonly record struct CameraRigInput(
    float Accelerate, float CurrentSpeed, float MaxSpeed, float CurrentBoostSpeed,
    float CurrentHorizontalOffset, float HorizontalOffsetRange)
{
    public static CameraRigInput Of(KinematicSkater m) => new(
        m.Accelerate, m.CurrentSpeed, m.MaxSpeed, m.CurrentBoostSpeed, m.CurrentHorizontalOffset, m.HorizontalOffsetRange);
}

/// <summary>
/// Frames the player's racer with the race camera: farther back with speed, throttle and boost, shifted toward
/// the road's centre at its edges, pulled in and tilted aside while drifting. Swaps to the fall camera while the
/// racer is down, shakes on hard landings, and keeps the racer's look-at point ahead on the road.
/// </summary>
public class CMCameraController : Component
{
    public const int LivePriority = 10;
    public const int IdlePriority = 5;

    public Player? GetPlayer;
    public VirtualCamera? SplineCamera;
    public VirtualCamera? FallingCamera;
    public ImpulseSource? JumpDownShake;
    public float CameraSideOffsetRange = 0.35f;
    public float LookAtSideOffsetRange = 0.8f;
    public float LowSpeedDistance;
    public float HighSpeedDistance;
    public float LowSpeedOffsetY;
    public float HighSpeedOffsetY;
    public float BoostAddDistance;
    public float BoostMaxSpeed;
    public float _driftOffsetTime = 1f;
    public bool _withOffsetY;
    public float _driftOffsetY = 0.45f;
    public bool _withRotationZ;
    public float _driftScreenXOffset = 0.1f;
    public float _driftCameraDistanceMultiplier = 0.9f;
    public float _driftTrackedOffsetX = 3f;
    public float inputFactor;

    private FramingFollow? _framing;
    private AimComposer? _composer;
    private float _defaultScreenX, _defaultScreenY, _defaultTrackedOffsetX;
    private float _currentCameraDistance;
    private float _multiplier = 1f;
    private bool _bound;
    // The tweens of the other drift values share this id, so a new drift change can stop them.
    private readonly object _driftTweens = new();

    public float CurrentCameraDistance => _currentCameraDistance;
    public float Multiplier => _multiplier;
    public FramingFollow? Framing => _framing;
    public AimComposer? Composer => _composer;

    protected override void OnFirstFrame()
    {
        Bind();
        MakeDriftTweensAhead();
        GetPlayer ??= LevelManager.Instance is { } manager ? manager.GetPlayer : null;
        if (GetPlayer == null) return;
        var m = GetPlayer.Movement;
        if (m != null)
        {
            m.FallEvent.AddListener(OnFall);
            m.RestoreEvent.AddListener(OnRestore);
            m.AfterCharacterUpdateEvent.AddListener(OnAfterCharacterUpdate);
            m.StartDriftEvent.AddListener(OnStartDrift);
            m.StopDriftEvent.AddListener(OnStopDrift);
        }
        if (GetPlayer.Animation != null) GetPlayer.Animation.JumpDropEvent.AddListener(OnJumpDrop);

        if (SplineCamera != null)
        {
            SplineCamera.Follow = GetPlayer.CameraTarget != null ? GetPlayer.CameraTarget.Transform : GetPlayer.Transform;
            SplineCamera.LookAt = GetPlayer.CameraLookTarget != null ? GetPlayer.CameraLookTarget.Transform : GetPlayer.Transform;
            SplineCamera.Transform.SetParent(null, keepWorldPose: true);
        }
        if (FallingCamera != null)
        {
            var fall = GetPlayer.CameraFallTarget != null ? GetPlayer.CameraFallTarget.Transform : GetPlayer.Transform;
            FallingCamera.Follow = fall;
            FallingCamera.LookAt = fall;
            FallingCamera.Transform.SetParent(null, keepWorldPose: true);
        }
    }

    /// <summary>Reads the race camera's authored framing; the first frame does it, tests may call it early.</summary>
    public void Bind()
    {
        if (_bound || SplineCamera == null) return;
        _bound = true;
        _framing = SplineCamera.Framing;
        _composer = SplineCamera.Aim;
        if (_framing != null)
        {
            _defaultScreenX = _framing.ScreenX;
            _defaultScreenY = _framing.ScreenY;
            _currentCameraDistance = _framing.CameraDistance;
        }
        if (_composer != null) _defaultTrackedOffsetX = _composer.TrackedObjectOffset.X;
    }

    protected override void OnFrame()
    {
        if (GetPlayer == null || GetPlayer.Movement == null) return;
        Step(CameraRigInput.Of(GetPlayer.Movement), Time.DeltaTime);
    }

    /// <summary>One frame of the speed framing.</summary>
    public void Step(in CameraRigInput input, float deltaTime)
    {
        Bind();
        inputFactor = Mathx.MoveTowards(inputFactor, input.Accelerate > 0f ? 1f : 0f, deltaTime);
        float s = SpeedFactor(input.CurrentSpeed, input.MaxSpeed);
        float target = TargetDistance(s, inputFactor, input.CurrentBoostSpeed);
        _currentCameraDistance += (target - _currentCameraDistance) * Mathx.Clamp01(5f * deltaTime);
        if (_framing == null) return;
        _framing.CameraDistance = _currentCameraDistance * _multiplier;
        var offset = _framing.TrackedObjectOffset;
        _framing.TrackedObjectOffset = new Vector3(
            TrackedOffsetX(input.CurrentHorizontalOffset, input.HorizontalOffsetRange, CameraSideOffsetRange),
            Mathx.Lerp(LowSpeedOffsetY, HighSpeedOffsetY, s),
            offset.Z);
    }

    /// <summary>Speed as a share of three quarters of the top speed, 0 to 1; 0 with no top speed.</summary>
    public static float SpeedFactor(float speed, float maxSpeed) => maxSpeed == 0f ? 0f : Mathx.Clamp01(speed / (0.75f * maxSpeed));

    /// <summary>The distance the camera eases to: speed, held throttle and boost each push it back.</summary>
    public float TargetDistance(float speedFactor, float throttle, float boostSpeed)
    {
        float f = Mathx.Clamp01(throttle);
        float speedDistance = Mathx.Lerp(LowSpeedDistance + 0.9f * f, HighSpeedDistance + 1.5f * f, speedFactor);
        float b = BoostMaxSpeed == 0f ? 0f : Mathx.Clamp01(boostSpeed / BoostMaxSpeed);
        return speedDistance + BoostAddDistance * b;
    }

    /// <summary>At the road's edge the racer is framed toward the centre: the right edge gives −range.</summary>
    public static float TrackedOffsetX(float offset, float offsetRange, float sideRange) =>
        offsetRange == 0f ? 0f : -offset / offsetRange * sideRange;

    /// <summary>The road point shifted along the road's right by the racer's offset times the factor.</summary>
    public static Vector3 LookAtPoint(Vector3 roadPoint, Vector3 tangent, float offset, float factor)
    {
        var t = tangent.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(tangent);
        return roadPoint + Vector3.Cross(Vec.Up, t) * offset * factor;
    }

    public void OnAfterCharacterUpdate()
    {
        var m = GetPlayer != null ? GetPlayer.Movement : null;
        if (m == null || m.CameraLookAt == null) return;
        var point = m.GetPointOnSpline(m.CurrentSplineDistance + m.ForwardMoverOffset + m.CameraLookAtOffset, out var tangent);
        m.CameraLookAt.Transform.Position = LookAtPoint(point, tangent, m.CurrentHorizontalOffset, LookAtSideOffsetRange);
    }

    public void OnStartDrift(int side)
    {
        Bind();
        StopDriftTweens();
        if (_withOffsetY) SmoothMoveCameraScreenY(_driftOffsetY);
        if (_withRotationZ)
        {
            SmoothMoveMultiplier(_driftCameraDistanceMultiplier);
            SmoothMoveScreenX(_defaultScreenX + _driftScreenXOffset * side);
            SmoothMoveTrackedOffsetX(_defaultTrackedOffsetX + _driftTrackedOffsetX * side);
        }
    }

    public void OnStopDrift()
    {
        Bind();
        StopDriftTweens();
        if (_withOffsetY) SmoothMoveCameraScreenY(_defaultScreenY);
        if (_withRotationZ)
        {
            SmoothMoveMultiplier(1f);
            SmoothMoveScreenX(_defaultScreenX);
            SmoothMoveTrackedOffsetX(_defaultTrackedOffsetX);
        }
    }

    public void OnFall()
    {
        if (SplineCamera != null) SplineCamera.Priority = IdlePriority;
        if (FallingCamera != null) FallingCamera.Priority = LivePriority;
    }

    public void OnRestore()
    {
        if (SplineCamera != null) SplineCamera.Priority = LivePriority;
        if (FallingCamera != null) FallingCamera.Priority = IdlePriority;
    }

    public void OnJumpDrop(float airTime)
    {
        if (JumpDownShake != null) JumpDownShake.GenerateImpulse();
    }

    // A change of drift takes over from the tweens of the last one: left running, both would write the same
    // values each frame and the framing would flicker between them.
    private void StopDriftTweens()
    {
        if (_framing != null) Tweens.Kill(_framing);
        Tweens.Kill(_driftTweens);
    }

    // The drift's tweens are kept and played again from where the values stand, as new ones would start; one still
    // running (or made for another camera) is left alone and a new one made, as before.
    private Tweener<float>? _screenYTween, _multiplierTween, _screenXTween, _offsetXTween;
    private FramingFollow? _screenYOn, _screenXOn;
    private AimComposer? _offsetXOn;

    // Made (and put away, as if played out) while the level starts, so even the first drift makes nothing.
    private void MakeDriftTweensAhead()
    {
        if (_framing is { } framing)
        {
            _screenYTween ??= Idle(ScreenYTween(framing, _defaultScreenY, _driftOffsetTime));
            _screenYOn = framing;
            _screenXTween ??= Idle(ScreenXTween(framing, _defaultScreenX, _driftOffsetTime));
            _screenXOn = framing;
        }
        _multiplierTween ??= Idle(MultiplierTween(1f, _driftOffsetTime));
        if (_composer is { } composer)
        {
            _offsetXTween ??= Idle(OffsetXTween(composer, _defaultTrackedOffsetX, _driftOffsetTime));
            _offsetXOn = composer;
        }
    }

    private static Tweener<float> Idle(Tweener<float> tween)
    {
        // Killed at once, it leaves the runner at its next step without having set anything.
        tween.Kill();
        return tween;
    }

    private static bool Reusable(Tweener<float>? tween, object? madeFor, object target) =>
        tween is { IsActive: false } && ReferenceEquals(madeFor, target);

    private static Tweener<float> Again(Tweener<float> tween, float to, float duration)
    {
        tween.ChangeEnd(to).ChangeDuration(duration).Replay();
        return tween;
    }

    private void SmoothMoveCameraScreenY(float to)
    {
        if (_framing is not { } framing) return;
        _screenYTween = Reusable(_screenYTween, _screenYOn, framing) ? Again(_screenYTween!, to, _driftOffsetTime) : ScreenYTween(framing, to, _driftOffsetTime);
        _screenYOn = framing;
    }

    private void SmoothMoveMultiplier(float to) =>
        _multiplierTween = _multiplierTween is { IsActive: false } ? Again(_multiplierTween, to, _driftOffsetTime) : MultiplierTween(to, _driftOffsetTime);

    private void SmoothMoveScreenX(float to)
    {
        if (_framing is not { } framing) return;
        _screenXTween = Reusable(_screenXTween, _screenXOn, framing) ? Again(_screenXTween!, to, _driftOffsetTime) : ScreenXTween(framing, to, _driftOffsetTime);
        _screenXOn = framing;
    }

    private void SmoothMoveTrackedOffsetX(float to)
    {
        if (_composer is not { } composer) return;
        _offsetXTween = Reusable(_offsetXTween, _offsetXOn, composer) ? Again(_offsetXTween!, to, _driftOffsetTime) : OffsetXTween(composer, to, _driftOffsetTime);
        _offsetXOn = composer;
    }

    // Made apart, so the values the tweens capture are only set up when one is made.
    private static Tweener<float> ScreenYTween(FramingFollow framing, float to, float time) =>
        Tweens.To(() => framing.ScreenY, v => framing.ScreenY = v, to, time).SetEase(Ease.OutQuad).SetId(framing);

    private Tweener<float> MultiplierTween(float to, float time) =>
        Tweens.To(() => _multiplier, v => _multiplier = v, to, time).SetEase(Ease.OutQuad).SetId(_driftTweens);

    private Tweener<float> ScreenXTween(FramingFollow framing, float to, float time) =>
        Tweens.To(() => framing.ScreenX, v => framing.ScreenX = v, to, time).SetEase(Ease.OutQuad).SetId(_driftTweens);

    private Tweener<float> OffsetXTween(AimComposer composer, float to, float time) =>
        Tweens.To(() => composer.TrackedObjectOffset.X, v => composer.TrackedObjectOffset.X = v, to, time)
            .SetEase(Ease.OutQuad).SetId(_driftTweens);
}
