using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Rigs;

/// <summary>
/// Building blocks for figures made of primitive parts: bones, the shapes drawn on them, and the
/// ragdoll bodies and colliders that let a figure go limp.
/// </summary>
public static class RigParts
{
    /// <summary>A bone: an empty object under the parent at a local position.</summary>
    public static Transform Bone(string name, Transform parent, Vector3 localPosition)
    {
        var t = new SceneObject(name, parent).Transform;
        t.LocalPosition = localPosition;
        return t;
    }

    // Each bone can carry several shapes: the first goes on the bone, the others on child objects.
    /// <summary>A body part; for capsules and cylinders <paramref name="size"/> gives the half-height in y.</summary>
    public static void Part(Transform bone, PrimitiveShape shape, Color color, Vector3 center, Vector3 size)
    {
        if (shape is PrimitiveShape.Capsule or PrimitiveShape.Cylinder) size.Y *= 2f; // renderer sizes are whole bounds
        var owner = bone.SceneObject.GetComponent<MeshRenderer>() is null ? bone.SceneObject : new SceneObject(bone.Name + "Part", bone);
        owner.AddComponent(new MeshRenderer { Shape = shape, Color = color, ShapeCenter = center, ShapeSize = size });
    }

    /// <summary>
    /// A kinematic body on the bone, ball-jointed to the part above; its colliders stay off until the
    /// ragdoll goes limp, so the animated figure touches nothing.
    /// </summary>
    public static PhysicsRagdollBody RagdollBody(Transform bone, PhysicsRagdollBody? above, float mass, params Collider[] colliders)
    {
        var body = new PhysicsBody
        {
            IsKinematic = true,
            Mass = mass,
            LinearDamping = 0.1f,
            AngularDamping = 1.5f,
            Bounciness = 0.1f,
            Friction = 0.8f,
            ConnectedBody = above?.Body,
        };
        bone.SceneObject.AddComponent(body);
        return bone.SceneObject.AddComponent(new PhysicsRagdollBody { Body = body, Colliders = colliders.ToList() });
    }

    /// <summary>A capsule collider for a ragdoll part, off until the ragdoll goes limp.</summary>
    public static Collider Capsule(Transform on, CapsuleAxis axis, Vector3 center, float radius, float height) =>
        Off(on, new CapsuleCollider { Direction = axis, Center = center, Radius = radius, Height = height });

    /// <summary>A limb hanging down its bone's y axis, its core from this joint to the next.</summary>
    public static Collider Limb(Transform bone, float length, float radius) =>
        Capsule(bone, CapsuleAxis.Y, new Vector3(0, -length * 0.5f, 0), radius, length + 2f * radius);

    /// <summary>A sphere collider for a ragdoll part, off until the ragdoll goes limp.</summary>
    public static Collider Sphere(Transform on, Vector3 center, float radius) => Off(on, new SphereCollider { Center = center, Radius = radius });

    private static Collider Off(Transform on, Collider collider)
    {
        collider.Enabled = false;
        on.SceneObject.AddComponent(collider);
        return collider;
    }
}
