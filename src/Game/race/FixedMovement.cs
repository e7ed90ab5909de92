using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Maths;
using Engine.Splines;
using Engine.Tweening;

/// <summary>
/// Scripted movement of one racer along a guide spline at a fixed speed: rails, ramps and jumps. While it runs
/// the racer's velocity comes from here and its lateral input is ignored; a jump also flies the visible model
/// in an arc, sometimes with a spin.
/// </summary>
public class FixedMovement
{
    /// <summary>The settings of one scripted stretch.</summary>
    [Serializable]
    public struct FixedMovementData
    {
        public Spline? Spline;
        public float Speed;
        public bool IsJumping;
        public bool IsHardFixation;
        public float HorizontalOffsetRange;
        public float ChangeDuration;

        /// <summary>The components' defaults: 80 m/s along the guide, soft, no jump.</summary>
        public static FixedMovementData Default(Spline? spline) => new() { Spline = spline, Speed = 80f };
    }

    public const float JumpDuration = 0.8f;
    public const float JumpHeight = 3f;
    /// <summary>Chance that a jump does not spin.</summary>
    public const float NoSpinChance = 0.6f;

    private static readonly Vector3[] s_spins = { new(-360f, 0f, 0f), new(0f, 360f, 0f), new(0f, 0f, 360f) };

    private readonly KinematicSkater _skater;
    private readonly float _defaultHorizontalRange;
    private FixedMovementData _fixedMovementData;
    private Vector3 _currentVelocity;
    private float _currentSplineDistance;
    private Tween? _smoothOffsetTweener;
    private Tween? _jumpSequence;

    public FixedMovement(KinematicSkater skater)
    {
        _skater = skater;
        _defaultHorizontalRange = skater.HorizontalOffsetRange;
        _offsetBlend = new Tweener<float>(() => skater.TargetHorizontalOffset, v => skater.TargetHorizontalOffset = v, 0f, 0f, Mathx.LerpUnclamped);
        _offsetBlend.SetEase(Ease.Linear).Kill();
        _arc = new JumpArc();
    }

    public bool IsFixedMovement { get; private set; }
    public bool IsHardFixation => _fixedMovementData.IsHardFixation;
    public Spline? Spline => _fixedMovementData.Spline;
    public float Speed => _fixedMovementData.Speed;
    /// <summary>Who started the running movement (a zone, a trigger), or null.</summary>
    public object? Source { get; private set; }
    /// <summary>The racer's distance along the guide at the last step.</summary>
    public float CurrentSplineDistance => _currentSplineDistance;
    /// <summary>The spin of the last jump arc, degrees; zero for none.</summary>
    public Vector3 LastSpin { get; private set; }
    public bool IsJumpPlaying => _jumpSequence is { IsActive: true };

    public void ActivateFixedMovement(FixedMovementData data, object? source = null)
    {
        if (data.Spline == null)
        {
            Log.Error("FixedMovement: a fixed movement needs a guide spline; ignored.");
            return;
        }
        IsFixedMovement = true;
        _fixedMovementData = data;
        Source = source;
        if (data.IsJumping) StartJump();
        if (!data.IsHardFixation) StartOffsetBlend(data.HorizontalOffsetRange, data.ChangeDuration);
    }

    public void DeactivateFixedMovement()
    {
        IsFixedMovement = false;
        _fixedMovementData = default;
        Source = null;
    }

    /// <summary>Sets the racer's velocity for this step when the movement drives it; false leaves it to the racer.</summary>
    public bool TryUpdateFixedMovement(ref Vector3 velocity, float deltaTime)
    {
        if (!IsFixedMovement) return false;
        var spline = _fixedMovementData.Spline;
        if (spline == null)
        {
            DeactivateFixedMovement();
            return false;
        }
        float length = spline.Length;
        _currentSplineDistance = Math.Clamp(spline.GetNearestDistance(_skater.Transform.Position), 0f, length);
        float tolerance = MathF.Max(1e-6f * MathF.Max(MathF.Abs(length), MathF.Abs(_currentSplineDistance)), 8f * float.Epsilon);
        if (MathF.Abs(length - _currentSplineDistance) <= tolerance)
        {
            DeactivateFixedMovement();
            return false;
        }
        // The step's own time: this runs inside the physics step.
        _currentVelocity = _fixedMovementData.IsHardFixation ? HardVelocity(spline, deltaTime) : SoftVelocity(spline, deltaTime);
        _skater.CurrentVelocity = _currentVelocity;
        velocity = _currentVelocity;
        return true;
    }

    private Vector3 HardVelocity(Spline spline, float h)
    {
        float speed = _fixedMovementData.Speed;
        Vector3 p = spline.GetPointFast(_currentSplineDistance + speed * h);
        Vector3 d = Vec.Normalize(p - _skater.Transform.Position);
        Vector3 velocity = d * speed + Vector3.Cross(d, Vec.Up);
        PinOffset(p);
        return velocity;
    }

    /// <summary>Pins the racer's target offset to the guide point, so it leaves the guide on the same line.</summary>
    private void PinOffset(Vector3 p)
    {
        Vector3 c = _skater.GetPointOnSpline(_skater.CurrentSplineDistance, out var tangent);
        Vector3 t = Vec.Normalize(tangent);
        Vector3 v = p - c;
        v.Y = 0f;
        float magnitude = v.Length();
        float sign = Vector3.Dot(Vector3.Cross(t, Vec.Up), v) <= 0f ? 1f : -1f;
        // Logged every step of a hard guide: the line is only made when something takes it.
        if (Log.IsHeard) Log.Info("Sign = " + sign + ", magnitude = " + magnitude.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _skater.TargetHorizontalOffset = sign * magnitude;
    }

    private Vector3 SoftVelocity(Spline spline, float h)
    {
        float speed = _fixedMovementData.Speed;
        Vector3 p0 = spline.GetPointFast(_currentSplineDistance);
        Vector3 p1 = spline.GetPointFast(_currentSplineDistance + speed * h);
        Vector3 d = Vec.Normalize(p1 - p0);
        Vector3 s = Vector3.Cross(d, Vec.Up);
        Vector3 m = Vector3.Zero;
        if (_skater.HorizontalMover != null)
        {
            m = _skater.HorizontalMover.Transform.Position - _skater.Transform.Position;
            m.Y = 0f;
            m = Vec.Normalize(m);
        }
        return d * speed + s * (speed * Vector3.Dot(s, m));
    }

    // A racer blends and jumps at every rail and ramp: each keeps one tween, made with it, and plays it again.
    private readonly Tweener<float> _offsetBlend;
    private readonly JumpArc _arc;

    private void StartOffsetBlend(float target, float duration)
    {
        _smoothOffsetTweener?.Kill();
        _offsetBlend.ChangeEnd(target).ChangeDuration(MathF.Max(0f, duration));
        _offsetBlend.Replay();
        _smoothOffsetTweener = _offsetBlend;
    }

    private void StartJump()
    {
        if (_skater.Motor != null) _skater.Motor.ForceUnground(0.1f);
        _jumpSequence?.Kill();
        var model = _skater.Model;
        if (model == null) return;
        var modelTransform = model.Transform;
        var racer = _skater.Transform;
        modelTransform.SetParent(null, keepWorldPose: true);
        _arc.Model = model;
        _arc.ModelTransform = modelTransform;
        _arc.Racer = racer;
        _arc.StartPosition = modelTransform.Position;
        _arc.StartRotation = modelTransform.Rotation;
        LastSpin = GameRandom.Value < NoSpinChance ? Vector3.Zero : s_spins[GameRandom.Range(0, s_spins.Length)];
        _arc.Spin = LastSpin;
        _arc.U = 0f;
        _arc.Tween.Replay();
        _jumpSequence = _arc.Tween;
    }

    /// <summary>The visible model's flight from where it left the racer back onto it: up and down on a sine, with the jump's spin.</summary>
    private sealed class JumpArc
    {
        public SceneObject? Model;
        public Transform ModelTransform = null!;
        public Transform? Racer;
        public Vector3 StartPosition;
        public Quaternion StartRotation;
        public Vector3 Spin;
        public float U;
        public readonly Tweener<float> Tween;

        public JumpArc()
        {
            Tween = new Tweener<float>(() => U, Move, 1f, JumpDuration, Mathx.LerpUnclamped);
            Tween.SetEase(Ease.OutQuad).OnComplete(() => Land(Model, Racer)).OnKill(() => Land(Model, Racer));
            // Made idle: the first jump plays it.
            Tween.Kill();
        }

        private void Move(float value)
        {
            U = value;
            if (Model == null || Racer == null) return;
            ModelTransform.Position = Vec.Lerp(StartPosition, Racer.Position, Mathx.Clamp01(U)) + Vec.Up * (JumpHeight * MathF.Sin(MathF.PI * U));
            ModelTransform.Rotation = Quat.Slerp(StartRotation, Racer.Rotation, U) * Quat.Euler(Spin * U);
        }
    }

    private static void Land(SceneObject? model, Transform? racer)
    {
        if (model == null || racer == null || model.Transform.Parent == racer) return;
        model.Transform.SetParent(racer, keepWorldPose: true);
    }
}
