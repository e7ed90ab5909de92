using Engine.Core;
using Engine.Physics;

/// <summary>An obstacle that slows each racer once and, when set, is then left to the physics to knock about.</summary>
public class ObstacleObject_SpeedDown : ObstacleObject
{
    public float SubtractedVelocity = 15f;
    public bool DisableKinematicOnCollide;
    public EventList<KinematicSkater> CollideEvent = new();
    // Room for a full grid of racers, so the first hit of each makes nothing.
    private readonly List<KinematicSkater> _interactedList = new(8);
    private PhysicsBody? _rigidbody;

    protected override void OnFirstFrame()
    {
        _rigidbody = GetComponent<PhysicsBody>();
        if (DisableKinematicOnCollide && _rigidbody != null) _rigidbody.IsKinematic = true;
    }

    public override void OnCollisionSkater(KinematicSkater skater)
    {
        if (_interactedList.Contains(skater)) return;
        _interactedList.Add(skater);
        if (DisableKinematicOnCollide && _rigidbody != null) _rigidbody.IsKinematic = false;
        skater.SubtractVelocity(SubtractedVelocity);
        CollideEvent.Invoke(skater);
    }
}
