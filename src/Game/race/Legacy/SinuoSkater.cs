/*
 * Drives a racer by setting the speed of a spline follower and easing the body towards a
 * sideways-offset point that the follower carries. OnCreated prepares the follower and may start
 * Placement, whose end sets IsInited and lets MovementStep run. Each frame then moves the body,
 * aligns the model with the ground found by ProbeGround, and counts time without ground. Fall
 * stops all of that until Restore is called. Input and boost calls only change stored values,
 * which the next MovementStep reads.
 */
using System.Collections;
using System.Numerics;
using Engine.Cameras;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using Engine.Splines;

/// <summary>
/// The older racer: a character-controller body that chases a follower moving along the road spline, with its own
/// speed model, a lateral offset on a child of the follower, ground alignment of the model, fall detection and a
/// physics proxy. Today's levels race with <see cref="KinematicSkater"/>; this one runs in its own test scene.
/// </summary>
public class SinuoSkater : Component
{
    public const string ObstacleTag = "Obstacle";
    public const float SpeedJitter = 1.25f;
    public const float GroundProbeRadius = 0.25f;
    public const float FallRayLength = 100f;
    /// <summary>
    /// A cosine: 0.4 accepts ground sloping up to about 66 degrees from level.
    /// </summary>
    public const float MinGroundDot = 0.4f;
    public const float RestoreSpeed = 5f;

    // Set-up.
    public bool AutoInit = true;
    /// <summary>
    /// Set at the end of Placement. Until then MovementStep is skipped, though alignment and fall
    /// detection already run.
    /// </summary>
    public bool IsInited;
    public bool CanControll = true;
    public bool IsFall;
    public int PositionInRace;

    // Road.
    public Spline? StartSpline;
    public SplineFollower? ForwardMover;
    public SinuoPositionOnSpline? CameraLookAt;

    // Body.
    public CharacterControllerBody? Character;
    public Transform? GroundCastPoint;
    public int GroundLayer = Layers.AllMask;
    public Transform? SkaterModel;
    public Transform? AlignLookTarget;
    public float SkaterModelRoationSpeed = 10f;
    public SkaterRigidbody? RigidbodyController;
    public CameraBrain? Brain;

    // Speed.
    public float ForwardSpeedMax = 20f;
    public float ForwardSpeedAcceleration = 4f;
    public float ForwardBrakeAcceleration = 8f;
    public float ForwardInput;
    public float SpeedMultiplier = 1f;
    public float MoveSpeed;
    public float TargetBoostSpeed;
    public float BoostReduceSpeed = 2f;
    public float CurrentBoostSpeed;
    public float Gravity = 20f;
    public float MoveSmoothTime = 0.1f;

    // Lateral.
    public Transform? HorizontalMover;
    public float HorizontalMoverOffsetMax = 3f;
    public float HorizontalOffsetSmooth = 5f;
    public float TargetHorizontalOffset;
    public float CurrentHorizontalOffset;
    public float DeltaX;
    public float MoveSplineAngle;

    // Outputs.
    public float CurrentCharacterSpeed;
    public Vector3 CurrentVelocity;
    public Vector3 CurrentVelocityLocal;
    public Vector3 SlideVelocity;
    public bool IsGrounded;
    public RayHit? LastGroundHit;

    // Falls.
    public float FallDetectionTime = 2f;
    /// <summary>
    /// Seconds in a row without acceptable ground below; one good ray sets it back to zero.
    /// </summary>
    public float _fallTimer;
    public EventList FallEvent = new();
    public EventList RestoreEvent = new();

    /// <summary>
    /// SmoothDamp's state, carried from frame to frame. Fall clears it so that old momentum does
    /// not pull the body after a restore.
    /// </summary>
    private Vector3 _smoothVelocity;
    private Vector3 _groundNormal = Vec.Up;

    /// <summary>The follower's speed along the road.</summary>
    public float CurrentSpeed
    {
        get => ForwardMover != null ? ForwardMover.Speed : 0f;
        set
        {
            if (ForwardMover != null) ForwardMover.Speed = value;
        }
    }

    /// <summary>How far along the road the follower is.</summary>
    public float DistanceOnSpline => ForwardMover != null ? ForwardMover.Distance : 0f;

    protected override void OnCreated()
    {
        // Character must be assigned before this runs for obstacle hits to arrive; OnDestroyed
        // removes the handler again.
        if (Character != null) Character.ColliderHit += OnControllerHit;
        if (ForwardMover != null)
        {
            // Detached so that a follower placed under the racer is not dragged along by the very
            // body that chases it.
            ForwardMover.Transform.SetParent(null, keepWorldPose: true);
            ForwardMover.Spline = StartSpline;
            ForwardMover.Place();
        }
        if (AutoInit) PlaceOnStartPosition();
    }

    protected override void OnDestroyed()
    {
        if (Character != null) Character.ColliderHit -= OnControllerHit;
    }

    public void InputX(float delta)
    {
        if (!CanControll || IsFall) return;
        DeltaX = delta;
        // Clamping the stored sum drops any surplus: with a limit of 3, 2.5 plus 1 becomes 3, and
        // steering back takes effect at once.
        TargetHorizontalOffset = Math.Clamp(TargetHorizontalOffset + delta, -HorizontalMoverOffsetMax, HorizontalMoverOffsetMax);
    }

    public void SetZeroInputX() => DeltaX = 0f;

    public void InputY(float value)
    {
        if (CanControll) ForwardInput = Math.Clamp(value, -1f, 1f);
    }

    public void AddBoostSpeed(float add) => TargetBoostSpeed += add;

    public void SubtractVelocity(float value) => MoveSpeed = MathF.Max(MoveSpeed - value, 0f);

    /// <summary>Puts the racer on the road where it stands, over three frames.</summary>
    public void PlaceOnStartPosition() => StartRoutine(Placement());

    /// <summary>
    /// The order matters: the follower goes to the nearest road point and the offset is set before
    /// the body is put at HorizontalMover, whose world position depends on both.
    /// </summary>
    private IEnumerator Placement()
    {
        yield return null;
        if (ForwardMover != null) ForwardMover.MoveToNearest(CharacterTransform.Position);
        if (HorizontalMover != null) HorizontalMover.LocalPosition = new Vector3(TargetHorizontalOffset, 0f, 0f);
        yield return null;
        if (HorizontalMover != null) CharacterTransform.Position = HorizontalMover.Position;
        yield return null;
        IsInited = true;
    }

    /// <summary>
    /// Besides stopping the racer, this sets IsFall, which makes OnFrame return early, so
    /// DetectFall cannot raise the event again before Restore.
    /// </summary>
    public void Fall()
    {
        CurrentSpeed = 0f;
        MoveSpeed = 0f;
        CurrentCharacterSpeed = 0f;
        ForwardInput = 0f;
        CurrentHorizontalOffset = 0f;
        TargetHorizontalOffset = 0f;
        CurrentVelocity = Vector3.Zero;
        CurrentVelocityLocal = Vector3.Zero;
        _smoothVelocity = Vector3.Zero;
        IsFall = true;
        FallEvent.Invoke();
    }

    /// <summary>
    /// MoveSpeed is set along with CurrentSpeed because MovementStep rebuilds CurrentSpeed from it.
    /// The body returns to the follower itself, which matches the zero offsets left by Fall.
    /// </summary>
    public void Restore()
    {
        IsFall = false;
        CurrentSpeed = RestoreSpeed;
        MoveSpeed = RestoreSpeed;
        if (ForwardMover != null) CharacterTransform.Position = ForwardMover.Transform.Position;
        RestoreEvent.Invoke();
    }

    /// <summary>The road point and tangent at a road distance, in the spline's own coordinates.</summary>
    public Vector3 GetPointOnSpline(float distance, out Vector3 tangent)
    {
        // The follower's spline wins over StartSpline. With no usable spline the result is the
        // origin and a forward tangent, so callers need no null check.
        var spline = ForwardMover?.Spline ?? StartSpline;
        if (spline == null || spline.SegmentCount == 0)
        {
            tangent = Vec.Forward;
            return Vector3.Zero;
        }
        var point = spline.GetPointAndTangent(distance, out var worldTangent);
        tangent = spline.Transform.InverseTransformDirection(worldTangent);
        return spline.Transform.InverseTransformPoint(point);
    }

    public Vector3 GetOffsettedPointOnSpline(float offset) => GetPointOnSpline(DistanceOnSpline + offset, out _);

    /// <summary>Where the ground probe starts: the racer raised by its body's radius and a little more.</summary>
    public Vector3 GetGroundCastPoint => CharacterTransform.Position + Vec.Up * ((Character != null ? Character.Radius : 0f) + 0.1f);

    /// <summary>
    /// The transform that really moves: the controller body's if there is one, otherwise this
    /// object's own.
    /// </summary>
    private Transform CharacterTransform => Character != null ? Character.Transform : Transform;

    protected override void OnFrame()
    {
        if (IsFall) return;
        if (IsInited) MovementStep();
        AlignModel();
        DetectFall();
    }

    protected override void OnLateFrame()
    {
        // Updated in the late step so the camera sees the positions set in OnFrame; this goes on
        // during a fall.
        if (Brain != null) Brain.ManualUpdate();
    }

    private void MovementStep()
    {
        float dt = Time.DeltaTime;
        // Refreshes _groundNormal, which the projection of the step below relies on.
        ProbeGround();

        // Negative input asks for 0 before the jitter is added. Full input at the defaults gives a
        // target between 18.75 and 21.25, drawn anew each frame.
        float target = MathF.Max(ForwardSpeedMax * ForwardInput * SpeedMultiplier, 0f) + GameRandom.Range(-SpeedJitter, SpeedJitter);
        // Input from -1 to 1 is mapped to 0 to 1 to blend the rates: with the defaults, -1 gives
        // 8, 0 gives 6 and 1 gives 4.
        float rate = Mathx.Lerp(ForwardBrakeAcceleration, ForwardSpeedAcceleration, Mathx.Clamp01((ForwardInput + 1f) / 2f));
        MoveSpeed = Mathx.MoveTowards(MoveSpeed, target, dt * rate);

        // Boost drains at a steady rate, so 3 lasts 1.5 s at the default 2 per second. It is added
        // on top of MoveSpeed, so ForwardSpeedMax does not cap it.
        TargetBoostSpeed = MathF.Max(TargetBoostSpeed - dt * BoostReduceSpeed, 0f);
        CurrentSpeed = TargetBoostSpeed + MoveSpeed;

        // Covers a share of the remaining gap: a tenth in a 0.02 s frame at 5. The clamp keeps a
        // frame longer than 0.2 s from overshooting.
        CurrentHorizontalOffset = Mathx.Lerp(CurrentHorizontalOffset, TargetHorizontalOffset, Mathx.Clamp01(dt * HorizontalOffsetSmooth));
        if (HorizontalMover != null) HorizontalMover.LocalPosition = new Vector3(CurrentHorizontalOffset, 0f, 0f);

        var body = CharacterTransform;
        var goal = HorizontalMover != null ? HorizontalMover.Position : body.Position;
        var wanted = SmoothDamp(body.Position, goal, ref _smoothVelocity, MoveSmoothTime, dt);
        // Projection makes the step follow the slope instead of pushing into or off it. In the air
        // the normal is straight up, so the height difference to the goal is dropped and only
        // gravity moves the body vertically.
        var step = Vec.ProjectOnPlane(wanted - body.Position, _groundNormal);

        ProbeGround();
        // Gravity acts as a constant downward speed, not an acceleration: 20 means 0.4 down in a
        // 0.02 s frame. It comes after the projection, which would otherwise cancel it on level
        // ground.
        step.Y -= dt * Gravity;
        if (Character != null)
        {
            Character.Move(step);
            // The distance really travelled, so a body held by a wall reports less than it asked
            // for.
            CurrentVelocity = Character.Velocity;
        }
        else
        {
            body.Position += step;
            CurrentVelocity = dt > 0f ? step / dt : Vector3.Zero;
        }
        CurrentCharacterSpeed = CurrentVelocity.Length();
        CurrentVelocityLocal = body.InverseTransformDirection(CurrentVelocity);

        if (CameraLookAt != null && ForwardMover?.Spline is { } spline && spline.SegmentCount > 0)
        {
            var point = spline.GetPointAndTangent(DistanceOnSpline + CameraLookAt.Offset, out var tangent);
            CameraLookAt.Transform.Position = point;
            // A zero tangent gives no direction to face, so the last rotation stays.
            if (tangent != Vector3.Zero) CameraLookAt.Transform.Rotation = Quat.LookRotation(tangent, Vec.Up);
        }

        // Called after the body has moved, so the proxy follows this frame's position.
        if (RigidbodyController != null) RigidbodyController.Follow();
    }

    private void ProbeGround()
    {
        if (PhysicsQuery.SphereCast(GetGroundCastPoint, GroundProbeRadius, Vec.Down, out var hit, GroundProbeRadius, GroundLayer))
        {
            LastGroundHit = hit;
            _groundNormal = hit.Normal;
            IsGrounded = true;
        }
        else
        {
            // Without a hit the normal falls back to up, so no old slope tilts the next step, and
            // AlignModel leaves the model as it is.
            LastGroundHit = null;
            _groundNormal = Vec.Up;
            IsGrounded = false;
        }
    }

    private void AlignModel()
    {
        if (SkaterModel == null || LastGroundHit is not { } ground) return;
        float k = SkaterModelRoationSpeed * Time.DeltaTime;
        var normal = ground.Normal;
        // Turns the model's up axis onto the ground normal while otherwise keeping its heading.
        var upright = Quat.FromToRotation(SkaterModel.Up, normal) * SkaterModel.Rotation;
        SkaterModel.Rotation = Quat.Slerp(SkaterModel.Rotation, upright, k);
        if (AlignLookTarget == null) return;
        // Flattened onto the ground plane so that facing the target does not tilt the model. A
        // target almost along the normal leaves nothing to face and is skipped.
        var look = Vec.ProjectOnPlane(AlignLookTarget.Position - SkaterModel.Position, normal);
        if (look.LengthSquared() < 1e-8f) return;
        SkaterModel.Rotation = Quat.Slerp(SkaterModel.Rotation, Quat.LookRotation(look, SkaterModel.Up), k);
    }

    private void DetectFall()
    {
        var origin = GroundCastPoint != null ? GroundCastPoint.Position : GetGroundCastPoint;
        // The long ray means a jump above the road is not a fall; only a drop with nothing within
        // 100 units, or too steep a surface, counts.
        bool ground = PhysicsQuery.Raycast(origin, Vec.Down, out var hit, FallRayLength, GroundLayer)
            && Vector3.Dot(hit.Normal, Vec.Up) > MinGroundDot;
        _fallTimer = ground ? 0f : _fallTimer + Time.DeltaTime;
        if (_fallTimer > FallDetectionTime) Fall();
    }

    // Nothing answers the message today; it is sent as the older obstacles expected it.
    private void OnControllerHit(ControllerHit hit)
    {
        // Runs inside Character.Move, once per surface met, so one obstacle can be reported
        // several times while contact lasts.
        if (hit.Collider == null || hit.Collider.SceneObject.Tag != ObstacleTag) return;
        foreach (var receiver in hit.Collider.SceneObject.GetComponents<IControllerHitReceiver>()) receiver.OnCollisionEnterCC(hit);
    }

    /// <summary>
    /// Smooths each axis on its own with no speed cap. The caller must pass the same velocity back
    /// every frame, or the motion loses its continuity.
    /// </summary>
    private static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var result = new Vector3(
            Mathx.SmoothDamp(current.X, target.X, ref vx, smoothTime, float.PositiveInfinity, dt),
            Mathx.SmoothDamp(current.Y, target.Y, ref vy, smoothTime, float.PositiveInfinity, dt),
            Mathx.SmoothDamp(current.Z, target.Z, ref vz, smoothTime, float.PositiveInfinity, dt));
        velocity = new Vector3(vx, vy, vz);
        return result;
    }
}

/// <summary>A point a set road distance ahead of an older racer's follower, for a camera to look at; its tick does nothing.</summary>
public class SinuoPositionOnSpline : Component
{
    public Transform? Target;
    /// <summary>
    /// MovementStep adds this to the follower's distance and moves this object there: 40 along the
    /// road with an offset of 10 gives the point at 50.
    /// </summary>
    public float Offset;
}
