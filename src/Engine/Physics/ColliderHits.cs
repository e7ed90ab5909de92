using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Motor;

namespace Engine.Physics;

/// <summary>
/// Base of every collider shape. Triggers report overlaps instead of blocking. A collider takes part
/// in the physics world while it is enabled on an active object; a body (or a character motor) on the
/// same object or a parent carries it, otherwise it is static.
/// </summary>
public abstract class Collider : Component, ITransformWatcher
{
    // An auto-property's own field, so copies of a template keep it as an authored setting.
    public bool IsTrigger
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            World?.TriggerChanged(this);
        }
    }
    public SceneObject Owner => SceneObject;
    public int Layer => SceneObject.Layer;

    /// <summary>The body that carries this collider (on its object or a parent), or null for a static collider.</summary>
    public PhysicsBody? AttachedBody { get; internal set; }

    /// <summary>The character motor that carries this collider, or null.</summary>
    public CharacterMotor? AttachedMotor { get; internal set; }

    /// <summary>World-space bounding box of the shape.</summary>
    public Bounds Bounds
    {
        get
        {
            Refresh();
            return Bounds.FromMinMax(Shape.Min, Shape.Max);
        }
    }

    /// <summary>The point of the collider nearest to point; the point itself when it lies inside a solid shape.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        Refresh();
        return Narrow.ClosestPoint(Shape, point);
    }

    /// <summary>Ray against this collider alone (enabled or not); a ray starting inside it misses.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        Vector3 d = Vec.Normalize(direction);
        if (d == Vector3.Zero) return false;
        Refresh();
        if (!Narrow.Raycast(Shape, origin, d, maxDistance, out float t, out var n)) return false;
        hit = new RayHit(this, origin + d * t, n, t);
        return true;
    }

    // World bookkeeping, owned by PhysicsWorld.
    internal WorldShape Shape;
    internal int SyncedVersion = int.MinValue;
    internal bool ShapeDirty = true;
    internal PhysicsWorld? World;
    internal int WorldIndex = -1;
    internal int QueryMark;
    internal bool MoveQueued;

    void ITransformWatcher.TransformMoved() => World?.MarkMoved(this);
    internal bool InLargeList;
    /// <summary>Listed among the grid's triggers (what it was when it was listed, until told of a change).</summary>
    internal bool InTriggerLists;
    internal int CellMinX, CellMinZ, CellMaxX, CellMaxZ;
    internal bool InGrid;
    internal Vector3 SweepFrom;
    internal bool SweepReset = true;

    /// <summary>Carried by a body or a motor: it sweeps through triggers as it moves.</summary>
    /// <summary>Mesh triangles kept around a mover for its trigger tests (made the first time it needs them).</summary>
    internal NearbyTriangles? Nearby;

    internal bool IsMover => (AttachedBody != null || AttachedMotor != null) && Shape.Kind != ShapeKind.Mesh;

    internal bool IsDynamic => AttachedBody is { IsDynamicNow: true };

    /// <summary>Makes the shape match the transform and settings now (cheap when nothing changed).</summary>
    internal void Refresh()
    {
        if (!ShapeDirty && SyncedVersion == Transform.Version) return;
        RefreshNow();
    }

    internal void RefreshNow()
    {
        Transform.ArmWatch();
        BuildShape(ref Shape);
        SyncedVersion = Transform.Version;
        ShapeDirty = false;
    }

    /// <summary>Fills the world-space shape from the transform and this collider's settings.</summary>
    internal abstract void BuildShape(ref WorldShape shape);

    /// <summary>Settings changed: the world refreshes the shape before its next query.</summary>
    protected void MarkShapeChanged()
    {
        ShapeDirty = true;
        World?.MarkSettingsChanged();
    }

    /// <summary>Treat the next move as a jump: no sweep through the triggers between the old and new place.</summary>
    internal void ResetSweep() => SweepReset = true;

    // The transform's watcher list is made with the collider: a ragdoll's, first switched on in a race, makes nothing then.
    protected sealed override void OnCreated() => Transform.MakeWatcherRoom();

    protected sealed override void OnEnabled() => PhysicsWorld.Current.Add(this);

    protected sealed override void OnDisabled() => World?.Remove(this);
}

/// <summary>
/// What a collision notice carries: the other collider, where the two touched and how fast they met.
/// One instance is kept per touching pair and updated each step, so copy what you need to keep.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; internal set; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The other collider's body, or null when it is static.</summary>
    public PhysicsBody? Body => Collider.AttachedBody;
    /// <summary>A contact point, on the other collider's surface.</summary>
    public Vector3 Point { get; internal set; }
    /// <summary>Unit normal at the contact, pointing from the other collider toward this one.</summary>
    public Vector3 Normal { get; internal set; }
    /// <summary>This side's velocity minus the other's, at the contact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}

/// <summary>A query hit: the collider, the world point and surface normal, and the distance along the query.</summary>
public readonly struct RayHit
{
    public RayHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Distance { get; }
    public Transform Transform => Collider.Transform;
    public SceneObject SceneObject => Collider.SceneObject;
    public PhysicsBody? Body => Collider.AttachedBody;
}
