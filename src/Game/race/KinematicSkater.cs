using System.Numerics;
using Engine.Core;
using Engine.Data;
using Engine.Maths;
using Engine.Motor;
using Engine.Splines;

/// <summary>Who drives a racer.</summary>
public enum ControllerType
{
    Player = 0,
    Bot = 1,
}

/// <summary>
/// The motor and state of one racer, the player's or a bot's. Each frame it works out the speed to drive at from
/// the throttle; each physics step the character motor calls it back to look itself up on the road table, slide
/// toward its lateral offset, turn toward the steering point ahead and set its velocity. Its events are what
/// cameras, animation, effects and sound hear of the race; they read its fields and never write them.
/// </summary>
public partial class KinematicSkater : Component, IMotorController
{
    private const float RestoreSpeed = 5f;
    private const float RestoreAdvance = 10f;

    public ControllerType ControllerType;
    public CharacterMotor Motor = null!;
    /// <summary>Contact relay to obstacles; may be absent.</summary>
    public CollisionModule? GetCollisionModule;
    public SkaterAnimation? SkaterAnimation;
    /// <summary>The road this racer follows.</summary>
    public Spline MovingSpline = null!;
    /// <summary>Base speed that acceleration approaches, m/s.</summary>
    public float MaxSpeed;
    /// <summary>Rate of the base speed toward MaxSpeed, m/s².</summary>
    public float Accelerating;
    /// <summary>Rate at which the speed terms fall while braking, m/s².</summary>
    public float Braking;
    /// <summary>Factor on the base speed (the bots' rubber band).</summary>
    public float SpeedMultiplier = 1f;
    /// <summary>The base speed, m/s.</summary>
    public float MoveSpeed { get; set; }
    /// <summary>The speed used for the next physics steps' velocity.</summary>
    public float TargetSpeed;
    public Vector3 CurrentVelocity;
    /// <summary>Road tangent at the racer.</summary>
    public Vector3 CurrentTangent;
    /// <summary>Distance along the road, metres.</summary>
    public float CurrentSplineDistance;
    /// <summary>Velocity damping while not on stable ground.</summary>
    public float AirDrag;
    /// <summary>Vertical acceleration, negative downward.</summary>
    public float Gravity;
    public bool IsGrounded;
    /// <summary>Fallen and waiting for the restore.</summary>
    public bool IsFall;
    /// <summary>Contacts are passed to the collision relay.</summary>
    public bool CanRegisterCollsion = true;
    /// <summary>Raised at the end of every physics step.</summary>
    public EventList AfterCharacterUpdateEvent = new();
    /// <summary>Input is accepted.</summary>
    public bool CanControll;
    /// <summary>Throttle in [-1, 1].</summary>
    public float Accelerate;
    /// <summary>Lateral offset still to go times the step time: how hard the racer steers.</summary>
    public float DeltaX;
    /// <summary>The steering point on the road ahead; placed in world space once the racer exists.</summary>
    public SceneObject ForwardMover = null!;
    /// <summary>Look-ahead distance read by the cameras; the motor itself steers by the road table's.</summary>
    public float ForwardMoverOffset;
    /// <summary>Child of the steering point, placed at the lateral offset.</summary>
    public SceneObject HorizontalMover = null!;
    /// <summary>Lateral offset in use, metres, positive to the right of the road direction.</summary>
    public float CurrentHorizontalOffset;
    /// <summary>Lateral offset asked for by input.</summary>
    public float TargetHorizontalOffset;
    /// <summary>Half-width of the usable road: offsets stay within ±range.</summary>
    public float HorizontalOffsetRange;
    /// <summary>Smooth the offset by a damped spring, else move it linearly.</summary>
    public bool SmoothSlide = true;
    public float CurrentHorizontalOffsetMaxSpeed = 4f;
    public float CurrentHorizontalOffsetSmoothTime = 4f;
    [SerializeField] internal float _currentHorizontalOffsetVelocity;
    /// <summary>Linear smoothing rate (1/s) when SmoothSlide is off.</summary>
    public float HorizontalOffsetChangeSpeed = 12f;
    public float MaxIncreasingSpeedOverTime = 4f;
    public float SpeedOverTimeChangeRate = 0.05f;
    /// <summary>The speed-over-time bonus banked on the ground.</summary>
    public float IncreasingSpeedOverTime;
    [SerializeField] internal float _currentSpeedOverTime;
    public float MaxAdditionalSlopeSpeed = 10f;
    public float MaxSlopeAngle = 20f;
    public float MinSlopeAngle = 9f;
    public float SlopeAcceleration = 5f;
    public float SlopeBraking = 5f;
    /// <summary>The slope bonus, m/s.</summary>
    public float AdditionalSlopeSpeed;
    /// <summary>Ground slope along the road in degrees, positive downhill.</summary>
    [SerializeField] internal float _currentSlopeAngle;

    public bool DriftingEnabled = true;
    /// <summary>How long the start condition must hold, s.</summary>
    public float DriftStartThresholdTime = 0.1f;
    /// <summary>A drift lasts at least this long before a straight road ends it, s.</summary>
    public float DriftEndThresholdTime = 1f;
    public float DriftMinSpeed = 5f;
    /// <summary>Bend angle ahead that counts as a bend, degrees.</summary>
    public float DriftStartAngle = 10f;
    /// <summary>Bend angle below which a drift may end, degrees.</summary>
    public float DriftEndAngle = 5f;
    /// <summary>Not used: the road table's own look-ahead decides.</summary>
    public float DriftDetectDistance = 47.5f;
    public bool IsDrifting { get; private set; }
    /// <summary>-1 left, 1 right.</summary>
    public int DriftDir { get; private set; }
    [SerializeField] internal float _startDriftTime;
    [SerializeField] internal float _endDriftTime;
    [SerializeField] internal float _slideAngle;
    [SerializeField] internal float _driftDeltaXThreshold = 0.001f;
    public EventList<int> StartDriftEvent = new();
    public EventList StopDriftEvent = new();

    /// <summary>Look-at target for the cameras.</summary>
    public SceneObject? CameraLookAt;
    public float CameraLookAtOffset;
    /// <summary>The visible skater, aligned to the ground.</summary>
    public SceneObject? Model;
    public float ModelRotationSpeed;
    public float MaxBoostSpeed = 30f;
    public float CurrentBoostSpeed;
    /// <summary>Decay of the boost down to the nitro floor, m/s².</summary>
    public float BoostReduceRate;
    private BuffsPresenter? _buffsPresenter;

    /// <summary>How far the steering point may lie above the racer before it counts as a fall, m.</summary>
    [SerializeField] internal float _fallDetectionHeightThreshold = 2f;
    /// <summary>Time from a fall to the restore, s.</summary>
    [SerializeField] internal float _restoreTime;
    [SerializeField] internal float _fallSplineDistance;
    public EventList FallEvent = new();
    public EventList<FallInfo> FallInfoEvent = new();
    public EventList RestoreEvent = new();

    /// <summary>Braking rate of the base speed after the finish, m/s².</summary>
    public float FinishBraking = 33f;
    [SerializeField] internal bool _isStopped;
    public event Action? OnFinished;
    /// <summary>Raised once when the player's finish braking reaches 0 (never for a bot).</summary>
    public event Action? OnStopped;
    public bool IsFinished { get; private set; }

    public bool JumpEnabled = true;
    public float JumpForce = 10f;
    public bool JumpTrigger;
    private RaceData? _raceData;
    private int _lastSplineIndex;
    /// <summary>This step's road-table record.</summary>
    public SplineData CurrentSplineData;
    private FixedMovement _fixedMovement = null!;
    /// <summary>The last step was driven by the scripted movement.</summary>
    public bool IsFixedMovement;
    public event Action? OnSubtractVelocity;

    /// <summary>Speed of the last velocity, in the racer's own frame.</summary>
    public float CurrentSpeed
    {
        get
        {
            Vector3 scale = Transform.LossyScale;
            if (scale == Vector3.One) return CurrentVelocity.Length();
            Vector3 local = Transform.InverseTransformDirection(CurrentVelocity);
            return new Vector3(PerScale(local.X, scale.X), PerScale(local.Y, scale.Y), PerScale(local.Z, scale.Z)).Length();
        }
    }

    public float RealMaxSpeed => MaxSpeed + MaxAdditionalSlopeSpeed + MaxBoostSpeed;

    /// <summary>The boost floor of a running nitro buff; the player's only.</summary>
    public float NitroSpeed =>
        ControllerType == ControllerType.Player && _buffsPresenter != null ? _buffsPresenter.GetCurrentStats().NitroSpeed : 0f;

    /// <summary>The level's road table, once the first frame has found it.</summary>
    public RaceData? RaceData => _raceData;

    private static float PerScale(float value, float scale) => MathF.Abs(scale) > 1e-6f ? value / scale : 0f;

    protected override void OnCreated()
    {
        _fixedMovement = new FixedMovement(this);
        _buffsPresenter = GetComponent<BuffsPresenter>();
        if (Motor != null) Motor.Controller = this;
        // The steering point lives in world space from now on.
        if (ForwardMover != null) ForwardMover.Transform.SetParent(null, keepWorldPose: true);
        CanRegisterCollsion = true;
    }

    protected override void OnFirstFrame()
    {
        var controller = RaceController.Instance;
        _raceData = controller != null ? controller.RaceData : null;
    }

    protected override void OnDisabled()
    {
        if (GetCollisionModule != null) GetCollisionModule.Clear(true);
    }

    protected override void OnFrame()
    {
        if (IsFall) return;
        UpdateSpeed(Time.DeltaTime);
        DetectFall();
    }

    // Inputs.

    public void InputY(float value)
    {
        if (!CanControll) return;
        Accelerate = Mathx.Clamp(value, -1f, 1f);
    }

    public void InputX(float delta)
    {
        if (!CanControll || IsFixedMovement || IsFall) return;
        TargetHorizontalOffset = Mathx.Clamp(TargetHorizontalOffset + delta, -HorizontalOffsetRange, HorizontalOffsetRange);
    }

    /// <summary>The touch controls call this on release; the offset simply stays.</summary>
    public void InputXZero()
    {
    }

    public void AddBoostSpeed(float add) => CurrentBoostSpeed = MathF.Min(CurrentBoostSpeed + add, MaxBoostSpeed);

    public void ChangeHorizontalOffsetRange(float range)
    {
        HorizontalOffsetRange = range;
        // The target too: a target left outside the range would carry the racer out of it.
        if (MathF.Abs(CurrentHorizontalOffset) > range || MathF.Abs(TargetHorizontalOffset) > range)
            TargetHorizontalOffset = range == 0f ? 0f : Mathx.Clamp(TargetHorizontalOffset, -range, range);
    }

    /// <summary>World point and tangent of this racer's road at a distance.</summary>
    public Vector3 GetPointOnSpline(float distance, out Vector3 tangent)
    {
        if (MovingSpline == null)
        {
            tangent = Vector3.Zero;
            return Vector3.Zero;
        }
        return MovingSpline.GetPointAndTangentFast(distance, out tangent);
    }

    public void Jump()
    {
        if (JumpEnabled && IsGrounded) JumpTrigger = true;
    }

    public void ActivateFixedMovement(FixedMovement.FixedMovementData data) => _fixedMovement.ActivateFixedMovement(data);

    /// <summary>Starts a fixed movement on behalf of a zone or trigger, which may later end only its own.</summary>
    public void ActivateFixedMovement(FixedMovement.FixedMovementData data, object source) => _fixedMovement.ActivateFixedMovement(data, source);

    /// <summary>A fixed movement is running (it drives the next physics step).</summary>
    public bool InFixedMovement => _fixedMovement.IsFixedMovement;

    /// <summary>The scripted movement of this racer.</summary>
    public FixedMovement GetFixedMovement => _fixedMovement;

    public void DeactivateFixedMovement() => _fixedMovement.DeactivateFixedMovement();

    // Per frame.

    /// <summary>The target speed from its five terms, for this frame's time.</summary>
    internal void UpdateSpeed(float dt)
    {
        if (Accelerate > 0f)
        {
            MoveSpeed = Mathx.MoveTowards(MoveSpeed, MaxSpeed, dt * Accelerating);
            _currentSpeedOverTime = Mathx.MoveTowards(IncreasingSpeedOverTime, MaxIncreasingSpeedOverTime, dt * SpeedOverTimeChangeRate);
            if (IsGrounded)
            {
                float k = MinSlopeAngle == MaxSlopeAngle
                    ? 0f
                    : Mathx.Clamp((MathF.Abs(_currentSlopeAngle) - MinSlopeAngle) / (MaxSlopeAngle - MinSlopeAngle), 0f, 1f);
                float value;
                if (_currentSlopeAngle > MinSlopeAngle)
                {
                    float goal = MathF.Min(AdditionalSlopeSpeed + k * SlopeAcceleration * dt, MaxAdditionalSlopeSpeed);
                    value = Mathx.MoveTowards(AdditionalSlopeSpeed, goal, dt * SlopeAcceleration);
                }
                else value = AdditionalSlopeSpeed - dt * SlopeBraking;
                AdditionalSlopeSpeed = Mathx.Clamp(value, 0f, MaxAdditionalSlopeSpeed);
                IncreasingSpeedOverTime = Mathx.Clamp(_currentSpeedOverTime, 0f, MaxIncreasingSpeedOverTime);
            }
        }
        else if (Accelerate < 0f)
        {
            AdditionalSlopeSpeed = Mathx.MoveTowards(AdditionalSlopeSpeed, 0f, dt * Braking);
            // The bank stays, so the bonus is back as soon as the throttle is.
            _currentSpeedOverTime = Mathx.MoveTowards(_currentSpeedOverTime, 0f, dt * Braking);
            if (IsFinished) FinishBrake(dt);
            else MoveSpeed = Mathx.MoveTowards(MoveSpeed, 0f, dt * Braking);
        }

        float nitro = NitroSpeed;
        if (CurrentBoostSpeed > nitro) CurrentBoostSpeed -= dt * BoostReduceRate;
        CurrentBoostSpeed = MathF.Max(CurrentBoostSpeed, nitro);

        TargetSpeed = _currentSpeedOverTime + AdditionalSlopeSpeed + CurrentBoostSpeed + MoveSpeed * SpeedMultiplier;
    }

    // Physics step, called by the motor in this order.

    void IMotorController.BeforeMotorUpdate(float h)
    {
        if (_raceData != null && _raceData.IsInitialized)
        {
            CurrentSplineData = _raceData.GetSplineDataByPosition(Transform.Position, ref _lastSplineIndex, out _);
            CurrentSplineDistance = CurrentSplineData.CurrentDistance;
            CurrentTangent = CurrentSplineData.CurrentTangent;
            _slideAngle = CurrentSplineData.CurrentSlideAngle;
            if (ForwardMover != null)
                ForwardMover.Transform.SetPositionAndRotation(CurrentSplineData.ForwardMoverPosition, Quat.LookRotation(CurrentSplineData.ForwardMoverTangent, Vec.Up));
        }

        _currentSlopeAngle = SlopeAngle();
        UpdateHorizontalOffset(h);
        DeltaX = (TargetHorizontalOffset - CurrentHorizontalOffset) * h;
    }

    // Where this racer's road look-ups last landed in the road's table: six racers share one road.
    private int _roadHint;

    /// <summary>Signed slope of the ground along the road, degrees: negative climbing, positive descending.</summary>
    private float SlopeAngle()
    {
        Vector3 up = Vec.Up;
        Vector3 t = MovingSpline != null ? Vec.Normalize(MovingSpline.GetTangentFast(CurrentSplineDistance, ref _roadHint)) : Vector3.Zero;
        Vector3 n = Vec.Normalize(Motor.GroundNormal);
        Vector3 uphill = Vec.Normalize(Vector3.Cross(Vector3.Cross(n, up), n));
        float lengths = n.Length() * up.Length();
        float theta = lengths < 1e-15f ? 0f : MathF.Acos(Mathx.Clamp(Vector3.Dot(n, up) / lengths, -1f, 1f)) * Mathx.Rad2Deg;
        return Vector3.Dot(t, uphill) > 0f ? -theta : theta;
    }

    internal void UpdateHorizontalOffset(float h)
    {
        if (SmoothSlide)
        {
            CurrentHorizontalOffset = Mathx.SmoothDamp(CurrentHorizontalOffset, TargetHorizontalOffset, ref _currentHorizontalOffsetVelocity,
                CurrentHorizontalOffsetSmoothTime, CurrentHorizontalOffsetMaxSpeed, h);
            if (HorizontalMover != null) HorizontalMover.Transform.LocalPosition = new Vector3(CurrentHorizontalOffset, 0f, 0f);
        }
        else
        {
            CurrentHorizontalOffset = Mathx.Lerp(CurrentHorizontalOffset, TargetHorizontalOffset, HorizontalOffsetChangeSpeed * h);
            if (HorizontalMover != null)
            {
                var t = HorizontalMover.Transform;
                t.LocalPosition = Vec.Lerp(t.LocalPosition, new Vector3(CurrentHorizontalOffset, 0f, 0f), 9.5f * h);
            }
        }
    }

    void IMotorController.UpdateMotorRotation(ref Quaternion rotation, float h)
    {
        if (IsFall || HorizontalMover == null) return;
        Vector3 d = HorizontalMover.Transform.Position - Transform.Position;
        d -= Vec.Up * Vector3.Dot(d, Vec.Up);
        if (d.Length() > 0.001f) rotation = Quat.LookRotation(d, Vec.Up);
    }

    void IMotorController.UpdateMotorVelocity(ref Vector3 velocity, float h)
    {
        if (IsFall) return;
        if (_fixedMovement.TryUpdateFixedMovement(ref velocity, h))
        {
            IsFixedMovement = true;
            return;
        }
        IsFixedMovement = false;

        Vector3 d = HorizontalMover != null ? HorizontalMover.Transform.Position - Transform.Position : Vector3.Zero;
        Vector3 n = Vec.Normalize(Motor.GroundNormal);
        d -= n * Vector3.Dot(d, n);
        d = d.LengthSquared() > 1e-4f ? Vector3.Normalize(d) : Vector3.Zero;

        var v = new Vector3(d.X * TargetSpeed, Motor.VerticalVelocity + Gravity * h, d.Z * TargetSpeed);
        if (!Motor.IsStableOnGround) v *= 1f / (1f + AirDrag * h);
        CurrentVelocity = v;
        velocity = v;
    }

    void IMotorController.OnMotorHit(in MotorHit hit)
    {
        if (GetCollisionModule != null && CanRegisterCollsion) GetCollisionModule.DetectCollider(hit.Collider);
    }

    void IMotorController.AfterMotorUpdate(float h)
    {
        IsGrounded = Motor.IsStableOnGround;
        AlignModel(h);
        if (SkaterAnimation != null) SkaterAnimation.CustomUpdate(h);
        if (DriftingEnabled) UpdateDrift(h);
        AfterCharacterUpdateEvent.Invoke();
        if (GetCollisionModule != null) GetCollisionModule.ProcessCollisions();
    }

    private void AlignModel(float h)
    {
        if (Model == null) return;
        Vector3 goalUp = Motor.IsStableOnGround ? Vec.Normalize(Motor.GroundNormal) : Vec.Up;
        var t = Model.Transform;
        Quaternion rotation = t.Rotation;
        Quaternion aligned = Quat.FromToRotation(t.Up, goalUp) * rotation;
        t.Rotation = Quat.Slerp(rotation, aligned, ModelRotationSpeed * h);
    }
}
