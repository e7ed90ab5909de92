using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Physics;

/// <summary>
/// Queries against the current runtime's physics world. Layer masks select colliders by their
/// object's layer. Casts ignore triggers unless queryTriggers is true; overlaps include them unless
/// it is false (pickups and trigger volumes are found by overlaps). A ray (or sphere) that starts
/// inside a collider does not report that collider.
/// </summary>
public static class PhysicsQuery
{
    public static Vector3 Gravity
    {
        get => PhysicsWorld.Current.Gravity;
        set => PhysicsWorld.Current.Gravity = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, bool queryTriggers = false) =>
        PhysicsWorld.Current.Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, bool queryTriggers = false) =>
        PhysicsWorld.Current.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggers);

    public static bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, bool queryTriggers = false) =>
        PhysicsWorld.Current.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, queryTriggers);

    /// <summary>Every collider on the ray, nearest first (a new array).</summary>
    public static RayHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, bool queryTriggers = false)
    {
        var list = new List<RayHit>();
        PhysicsWorld.Current.RaycastAll(origin, direction, list, maxDistance, layerMask, queryTriggers);
        return list.ToArray();
    }

    /// <summary>Every collider on the ray, nearest first, added to results; returns how many were added.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RayHit> results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, bool queryTriggers = false) =>
        PhysicsWorld.Current.RaycastAll(origin, direction, results, maxDistance, layerMask, queryTriggers);

    /// <summary>A sphere swept along the direction; the hit point is where it touches the collider.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, bool queryTriggers = false) =>
        PhysicsWorld.Current.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, queryTriggers);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.AllMask, bool queryTriggers = true)
    {
        var list = new List<Collider>();
        PhysicsWorld.Current.OverlapSphere(center, radius, list, layerMask, queryTriggers);
        return list.ToArray();
    }

    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.AllMask, bool queryTriggers = true) =>
        PhysicsWorld.Current.OverlapSphere(center, radius, results, layerMask, queryTriggers);

    /// <summary>Colliders touching the box of the given half sizes, turned by rotation, around center.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = Layers.AllMask, bool queryTriggers = true)
    {
        var list = new List<Collider>();
        PhysicsWorld.Current.OverlapBox(center, halfExtents, rotation, list, layerMask, queryTriggers);
        return list.ToArray();
    }

    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, int layerMask = Layers.AllMask, bool queryTriggers = true) =>
        PhysicsWorld.Current.OverlapBox(center, halfExtents, rotation, results, layerMask, queryTriggers);
}
