using Engine.Core;

namespace Engine.Physics;

/// <summary>Base of every collider shape. Triggers report overlaps instead of blocking.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public SceneObject Owner => SceneObject;
    public int Layer => SceneObject.Layer;
}

/// <summary>What a collision notice carries: the other collider and where the two touched.</summary>
public sealed class Collision
{
    public Collision(Collider collider, System.Numerics.Vector3 point, System.Numerics.Vector3 normal, System.Numerics.Vector3 relativeVelocity)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; }
    public SceneObject SceneObject => Collider.SceneObject;
    public System.Numerics.Vector3 Point { get; }
    public System.Numerics.Vector3 Normal { get; }
    public System.Numerics.Vector3 RelativeVelocity { get; }
}
