using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;

/// <summary>Cargo on a car that falls off toward a point once the car has driven a little past it.</summary>
public class DroppedObstacles : Component
{
    public MovingCar? _car;
    public Transform? _dropPoint;
    public float _distanceForDrop = 5f;
    public float _dropImpulse = 50f;
    public float _randomAngle = 10f;
    public float _dropPointDistance;
    public bool _isDropped;

    protected override void OnFirstFrame()
    {
        if (_car?.Spline != null && _dropPoint != null) _dropPointDistance = _car.Spline.GetNearestDistance(_dropPoint.Position);
    }

    protected override void OnFrame()
    {
        if (_isDropped || _car == null || _dropPoint == null) return;
        // Past the point by the drop distance in the car's own direction of travel.
        bool past = _car.ReverseMovementFactor < 0
            ? _car.CurrentDistance + _distanceForDrop < _dropPointDistance
            : _car.CurrentDistance - _distanceForDrop > _dropPointDistance;
        if (past) Drop();
    }

    public void Drop()
    {
        if (_isDropped) return;
        _isDropped = true;
        Transform.SetParent(null, keepWorldPose: true);
        var body = GetComponent<PhysicsBody>();
        if (body == null || _dropPoint == null) return;
        body.IsKinematic = false;
        Vector3 toPoint = _dropPoint.Position - Transform.Position;
        toPoint.Y = 0f;
        body.ApplyImpulse(Vec.Normalize(toPoint + Vec.Up * 0.5f) * _dropImpulse);
        body.ApplyTorqueImpulse(new Vector3(
            GameRandom.Range(-_randomAngle, _randomAngle),
            GameRandom.Range(-_randomAngle, _randomAngle),
            GameRandom.Range(-_randomAngle, _randomAngle)));
    }
}
