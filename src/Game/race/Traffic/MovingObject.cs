using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using Engine.Splines;

/// <summary>
/// Something that drives along a spline of its own (cars, wagons, crossing traffic, pedestrians): it keeps a distance
/// along its spline and after each frame puts its root at that distance, shifted sideways and stood on the ground.
/// </summary>
public abstract class MovingObject : Component
{
    public Transform? RootPoint;
    public Transform? CurrentDistancePoint;
    public Spline? Spline;
    /// <summary>Metres sideways from the spline, positive to the right of its direction.</summary>
    public float HorizontalOffset;
    public int IgnoreLayer = Layers.AllMask;
    public bool WithGroundRotation = true;
    public bool WithGroundPosition = true;
    public float CheckGroundDistance = 1.5f;
    public float StartHitY = 1f;
    public float Speed = 25f;
    public float CurrentSpeed;
    public bool IsReverseMovement;
    public bool IsReverseRotation;
    public int ReverseMovementFactor = 1;
    public int ReverseRotationFactor = 1;

    private bool _initialized;
    // Where this mover's look-ups last landed in its spline's table: a stream's cars share one spline.
    private int _splineHint;

    public float CurrentDistance { get; set; }
    public bool IsMoving { get; set; }
    public bool IsInitialized => _initialized;

    public void Initialize()
    {
        CurrentSpeed = Speed;
        ReverseMovementFactor = IsReverseMovement ? -1 : 1;
        ReverseRotationFactor = IsReverseRotation ? -1 : 1;
        if (RootPoint == null) RootPoint = Transform;
        if (CurrentDistancePoint == null) CurrentDistancePoint = Transform;
        IgnoreLayer = Layers.AllBut(SceneObject.Layer);
        if (Spline != null) CurrentDistance = Spline.GetNearestDistance(CurrentDistancePoint.Position);
        _initialized = true;
        InitTransform();
    }

    /// <summary>Back to how a new copy starts: it stands where it is put until <see cref="Initialize"/> runs again.</summary>
    public void ForgetStart() => _initialized = false;

    public virtual void StartMove() => IsMoving = true;

    public virtual void MoveAlongSpline() => InitTransform();

    protected override void OnLateFrame()
    {
        // A spawner may start it before its own first frame has set where it stands.
        if (IsMoving && _initialized) MoveAlongSpline();
    }

    /// <summary>Places the root at the current distance, on the ground below.</summary>
    public void InitTransform()
    {
        if (Spline == null || RootPoint == null) return;
        Vector3 point = Spline.GetPointAndTangent(CurrentDistance, out var tangent, ref _splineHint);
        Vector3 right = Vec.Normalize(Vector3.Cross(Vec.Up, tangent));
        point += right * HorizontalOffset;
        // Over a gap (no ground) it keeps world up.
        Vector3 up = Vec.Up;
        // Nothing is taken from the ground unless asked, so then no ray is cast.
        if ((WithGroundPosition || WithGroundRotation)
            && PhysicsQuery.Raycast(point + Vec.Up * StartHitY, -Vec.Up, out var hit, CheckGroundDistance, IgnoreLayer)
            && !hit.Transform.IsChildOf(Transform) && !hit.Transform.IsChildOf(RootPoint))
        {
            if (WithGroundPosition) point.Y = hit.Point.Y;
            if (WithGroundRotation && hit.Normal.LengthSquared() > 1e-6f) up = hit.Normal;
        }
        RootPoint.SetPositionAndRotation(point, Quat.LookRotation(tangent * ReverseRotationFactor, up));
    }
}
