using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;

/// <summary>
/// Turns the board into a free body that flies off when its racer falls, away from what it hit and harder the
/// faster it went, and snaps it back under the skater on the restore.
/// </summary>
public class SkateboardThrowback : Component
{
    public float _forceMagnitude = 50f;
    public KinematicSkater? _skater;
    public PhysicsBody? _rb;
    public Collider? _collider;
    // Its own numbers (by racer): a spin drawn from the game's shared sequence would change every later draw of the race.
    private SeededRandom _random = new(1);

    protected override void OnCreated()
    {
        _random = new SeededRandom(StableHash.Of(Transform.Root.SceneObject.Name));
        if (_skater == null) _skater = GetComponentInParent<KinematicSkater>();
        if (_rb == null) _rb = GetComponent<PhysicsBody>();
        if (_collider == null) _collider = GetComponent<Collider>();
        PhysicsSetActive(false);
        if (_skater != null) _skater.RestoreEvent.AddListener(OnRestore);
    }

    /// <summary>Frees the board; with a collider it is pushed away from it, and it always gets a random spin.</summary>
    public void HandleSkatePhysics(Collider? otherCollider)
    {
        PhysicsSetActive(true);
        if (_rb == null) return;
        if (otherCollider != null && _skater != null)
        {
            Vector3 p = _skater.Transform.Position;
            Vector3 d = Vec.Normalize(p - otherCollider.ClosestPoint(p));
            _rb.ApplyImpulse(ImpulseFor(_skater.CurrentSpeed, _skater.MaxSpeed, _forceMagnitude, d));
        }
        _rb.ApplyTorqueImpulse(new Vector3(_random.Range(-5f, 5f), _random.Range(-5f, 5f), _random.Range(-5f, 5f)));
    }

    /// <summary>(speed / max speed) × force × (direction + half of world up); nothing at a max speed of 0.</summary>
    public static Vector3 ImpulseFor(float speed, float maxSpeed, float force, Vector3 direction) =>
        maxSpeed != 0f ? speed / maxSpeed * force * (direction + 0.5f * Vec.Up) : Vector3.Zero;

    public void PhysicsSetActive(bool enabled)
    {
        if (_rb != null) _rb.IsKinematic = !enabled;
        if (_collider != null) _collider.Enabled = enabled;
    }

    private void OnRestore()
    {
        PhysicsSetActive(false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
    }
}
