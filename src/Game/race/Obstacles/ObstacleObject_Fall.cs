using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;

/// <summary>
/// An obstacle that knocks a racer down when hit head-on at speed, and only slows one that scrapes along it.
/// </summary>
public class ObstacleObject_Fall : ObstacleObject, ICollisionMReceiver
{
    public const string Cause = "obstacle";
    private const float RayLift = 0.5f;
    private const float ForwardRay = 1f;
    private const float SideRay = 0.01f;

    public float MinSpeed = 10f;
    public float SubtractedVelocity = 15f;
    public bool IsFallingAnyway;
    public EventList<KinematicSkater> CollideEvent = new();
    private Collider? _collider;

    protected override void OnCreated() => _collider = GetComponent<Collider>();

    public override void OnCollisionSkater(KinematicSkater skater)
    {
        var fallInfo = new KinematicSkater.FallInfo(Cause, _collider);
        if (IsFallingAnyway) skater.Fall(fallInfo);
        else
        {
            if (skater.CurrentSpeed < MinSpeed) return;
            if (IsHeadOn(skater)) skater.Fall(fallInfo);
            else skater.SubtractVelocity(SubtractedVelocity);
        }
        CollideEvent.Invoke(skater);
    }

    /// <summary>
    /// A racer still pressing into this head-on goes down. Met too slowly, or slowed by a contact that only looked
    /// glancing (another racer's limbs beside it), it would otherwise speed up on the spot and stay pinned for good.
    /// </summary>
    public void OnCollisionMStay(Collider collider)
    {
        var skater = collider == null ? null : collider.SceneObject.GetComponent<KinematicSkater>();
        if (skater == null || skater.IsFall || skater.CurrentSpeed < MinSpeed || !IsHeadOn(skater)) return;
        skater.Fall(new KinematicSkater.FallInfo(Cause, _collider));
        CollideEvent.Invoke(skater);
    }

    /// <summary>The forward ray meets something and neither side ray does.</summary>
    public static bool IsHeadOn(KinematicSkater skater)
    {
        var t = skater.Transform;
        Vector3 origin = t.Position + Vec.Up * RayLift;
        int mask = Layers.AllBut(skater.SceneObject.Layer);
        bool forward = PhysicsQuery.Raycast(origin, t.Forward, ForwardRay, mask);
        bool right = PhysicsQuery.Raycast(origin, t.Right, SideRay, mask);
        bool left = PhysicsQuery.Raycast(origin, -t.Right, SideRay, mask);
        return forward && !right && !left;
    }
}
