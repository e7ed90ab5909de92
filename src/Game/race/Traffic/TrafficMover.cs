using Engine.Core;

/// <summary>
/// Crossing traffic: started ahead of the player, it sets its pace so that it reaches the road about when the
/// player does (never slower than its own speed), and goes once the player is 5 m past the crossing.
/// </summary>
public class TrafficMover : MovingObject
{
    /// <summary>How far past the crossing the player must be before it goes.</summary>
    public const float PassedBy = 5f;

    public Transform? _approximateIntersection;
    /// <summary>How far before the crossing the player is when it arrives, metres.</summary>
    public float _offsetDistance;
    public KinematicSkater? _skater;
    public float _distance;
    public float _playerDistance;
    public float _timeToIntersection;

    protected override void OnFirstFrame()
    {
        if (_skater == null && LevelManager.Instance?.GetPlayer is { } player) _skater = player.Movement;
        Initialize();
    }

    public override void StartMove()
    {
        IsMoving = true;
        if (_skater == null || _skater.MovingSpline == null || _approximateIntersection == null || Spline == null) return;
        var road = _skater.MovingSpline;
        var crossing = road.GetNearestPoint(_approximateIntersection.Position, out float crossingOnRoad);
        _distance = Spline.GetNearestDistance(crossing) + _skater.HorizontalOffsetRange - CurrentDistance;
        _playerDistance = crossingOnRoad - _offsetDistance - road.GetNearestDistance(_skater.Transform.Position);
        // A player at rest gives no time to meet; it then keeps its own speed.
        _timeToIntersection = _skater.TargetSpeed > 0f ? _playerDistance / _skater.TargetSpeed : 0f;
    }

    public override void MoveAlongSpline()
    {
        InitTransform();
        float dt = Time.DeltaTime;
        float playerSpeed = _skater != null ? _skater.TargetSpeed : 0f;
        if (_playerDistance > 0f && playerSpeed > 0f) _timeToIntersection = _playerDistance / playerSpeed;
        float pace = _timeToIntersection > 0f ? _distance / _timeToIntersection : 0f;
        float step = dt * (float.IsFinite(pace) ? MathF.Max(Speed, pace) : Speed);
        CurrentDistance += step;
        _distance -= step;
        _playerDistance -= playerSpeed * dt;
        if (_skater != null && _playerDistance + _offsetDistance + PassedBy < 0f)
        {
            IsMoving = false;
            Destroy(SceneObject);
        }
    }
}
