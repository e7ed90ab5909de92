using Engine.Core;
using Engine.Physics;

/// <summary>
/// The older skater's physics proxy: a kinematic body that follows the skater (it leaves its parent so the skater's
/// own moves do not drag it) and passes on what it collides with and the triggers it enters.
/// </summary>
public class SkaterRigidbody : Component
{
    public Transform? FollowTransform;
    public EventList<Collision> CollisionEnterEvent = new();
    public EventList<Collider> TriggerEnterEvent = new();
    public PhysicsBody? Body;
    public Collider? Collider;

    protected override void OnCreated()
    {
        Body ??= GetComponent<PhysicsBody>();
        Collider ??= GetComponent<Collider>();
        Transform.SetParent(null, keepWorldPose: true);
    }

    /// <summary>Moves the body onto its follow transform's pose.</summary>
    public void Follow()
    {
        if (FollowTransform == null) return;
        if (Body != null) Body.MoveTo(FollowTransform.Position, FollowTransform.Rotation);
        else Transform.SetPositionAndRotation(FollowTransform.Position, FollowTransform.Rotation);
    }

    protected override void OnCollisionEntered(Collision collision) => CollisionEnterEvent.Invoke(collision);

    protected override void OnTriggerEntered(Collider other) => TriggerEnterEvent.Invoke(other);
}
