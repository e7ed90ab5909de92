using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

/// <summary>A car along its spline: it may pull away gently and may brake to a stop at a point.</summary>
public class MovingCar : MovingObject
{
    public bool _withAcceleration;
    public float _accelerationChangeSpeed = 1f;
    public float _startAcceleration;
    public float _defaultAcceleration = 1f;
    /// <summary>Factor on the speed.</summary>
    public float _acceleration = 1f;
    public bool _withBraking;
    /// <summary>Distance along the spline where braking begins.</summary>
    public float _brakingDistance;
    /// <summary>Distance along the spline where the car comes to rest.</summary>
    public float _stoppingDistance;
    public float _initialBrakingForce = 2f;
    /// <summary>The body parts a spawner paints.</summary>
    public MeshRenderer[] _paintedParts = Array.Empty<MeshRenderer>();

    protected override void OnFirstFrame() => Initialize();

    public override void StartMove()
    {
        IsMoving = true;
        _acceleration = _withAcceleration ? _startAcceleration : 1f;
    }

    public override void MoveAlongSpline()
    {
        InitTransform();
        float dt = Time.DeltaTime;
        if (_withAcceleration) _acceleration = Mathx.MoveTowards(_acceleration, _defaultAcceleration, _accelerationChangeSpeed * dt);
        if (_withBraking && (_brakingDistance - CurrentDistance) * ReverseMovementFactor < 0f)
        {
            float remaining = MathF.Abs(_stoppingDistance - CurrentDistance);
            if (remaining != 0f)
            {
                float braking = CurrentSpeed * CurrentSpeed / (2f * remaining);
                float ramp = _brakingDistance != 0f ? Mathx.Clamp01(remaining / MathF.Abs(_brakingDistance)) : 1f;
                CurrentSpeed = Mathx.MoveTowards(CurrentSpeed, 0f, (braking + _initialBrakingForce * ramp * braking) * dt);
            }
            if (SameDistance(CurrentDistance, _stoppingDistance)) IsMoving = false;
        }
        CurrentDistance += dt * ReverseMovementFactor * CurrentSpeed * _acceleration;
    }

    /// <summary>Gives the painted parts a body colour.</summary>
    public void SetMaterial(Color paint)
    {
        foreach (var part in _paintedParts)
            if (part != null) part.Color = paint;
    }

    private static bool SameDistance(float a, float b) => MathF.Abs(a - b) <= 1e-6f * MathF.Max(1f, MathF.Max(MathF.Abs(a), MathF.Abs(b)));
}
