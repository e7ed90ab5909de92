using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Maths;
using Engine.Physics;

/// <summary>Throws a car off its spline when it runs into an obstacle, and parks its body once it has come to rest.</summary>
public class AccidentHandler : Component
{
    public const string ObstacleTag = "Obstacle";

    public float _forceMagnitude;
    public float _torqueMagnitude;
    public Collision? _collision;
    public PhysicsBody? _rb;
    public bool _shouldCheckStop;
    public EventList CollideEvent = new();

    // The engine reuses its collision records, so where the other object stood is kept apart.
    private Vector3 _otherPosition;
    private bool _hasCollision;

    protected override void OnCreated()
    {
        if (_rb == null) _rb = GetComponent<PhysicsBody>();
    }

    protected override void OnCollisionEntered(Collision collision)
    {
        var other = collision.SceneObject;
        if (other == null || other == SceneObject || other.Tag != ObstacleTag) return;
        Log.Info("CollideEvent");
        _collision = collision;
        _otherPosition = other.Transform.Position;
        _hasCollision = true;
        CollideEvent.Invoke();
    }

    /// <summary>
    /// Pushes the car away from what it hit and spins it. The body is let go and the car stops following its spline,
    /// as a kinematic body takes no push and the mover would put it straight back.
    /// </summary>
    public void PhysicalCollision()
    {
        if (_rb == null || !_hasCollision) return;
        foreach (var mover in SceneObject.GetComponentsInChildren<MovingObject>()) mover.IsMoving = false;
        _rb.IsKinematic = false;
        _rb.Velocity = Vector3.Zero;
        _rb.AngularVelocity = Vector3.Zero;
        _rb.ApplyImpulse(Vec.Normalize(Transform.Position - _otherPosition) * _forceMagnitude);
        _rb.ApplyTorqueImpulse(Vec.Up * _torqueMagnitude);
    }

    protected override void OnFrame()
    {
        if (!_shouldCheckStop || _rb == null || _rb.IsKinematic) return;
        if (_rb.Speed < 0.1f && _rb.AngularSpeed < 0.1f) _rb.IsKinematic = true;
    }
}
