using System.Numerics;
using Engine.Core;
using Engine.Data;

namespace Engine.Physics;

/// <summary>
/// Makes its object (and the colliders on it and below it) a body. Kinematic: moved by code, pushed by
/// nothing, sweeps through triggers. Dynamic: the world moves it each step with gravity, its velocity
/// and angular velocity, and keeps it out of static and kinematic colliders (ragdoll parts, a thrown
/// board, a car knocked away). Dynamic bodies do not collide with each other. A disabled body is
/// carried as kinematic.
/// </summary>
public sealed class PhysicsBody : Component
{
    [SerializeField] private bool _isKinematic;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    public float Mass = 1f;
    public bool UseGravity = true;
    /// <summary>Velocity lost per second, as a fraction (1 / (1 + damping × step) per step).</summary>
    public float LinearDamping = 0.05f;
    public float AngularDamping = 0.05f;
    /// <summary>Share of the closing speed given back on impact, 0 to 1.</summary>
    public float Bounciness = 0.2f;
    public float Friction = 0.6f;
    /// <summary>Draw the body between its two last simulated poses.</summary>
    public bool Interpolate = true;
    /// <summary>
    /// A ball joint for ragdoll parts: while this body is dynamic its origin stays at the point of the
    /// connected body where it was when the joint took hold; it turns freely about it.
    /// </summary>
    public PhysicsBody? ConnectedBody;

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            HasPose = false;
            JointHeld = false;
            World?.MarkBodyTreeChanged();
            Sleeping = false;
            Track.Cut();
        }
    }

    /// <summary>Linear velocity in m/s (of the centre of mass).</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set { _velocity = value; WakeUp(); }
    }

    /// <summary>Angular velocity in radians per second, about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set { _angularVelocity = value; WakeUp(); }
    }

    public float Speed => _velocity.Length();
    public float AngularSpeed => _angularVelocity.Length();

    /// <summary>A dynamic body that has come to rest; it wakes when pushed or given a velocity.</summary>
    public bool IsSleeping => Sleeping;

    /// <summary>A change of velocity of impulse / mass.</summary>
    public void ApplyImpulse(Vector3 impulse)
    {
        if (_isKinematic) return;
        _velocity += impulse * InverseMass;
        WakeUp();
    }

    /// <summary>An impulse at a world point: it also spins the body.</summary>
    public void ApplyImpulseAtPoint(Vector3 impulse, Vector3 point)
    {
        if (_isKinematic) return;
        _velocity += impulse * InverseMass;
        _angularVelocity += ApplyInverseInertia(Vector3.Cross(point - CenterOfMass, impulse));
        WakeUp();
    }

    /// <summary>A change of angular momentum (about the centre of mass).</summary>
    public void ApplyTorqueImpulse(Vector3 torqueImpulse)
    {
        if (_isKinematic) return;
        _angularVelocity += ApplyInverseInertia(torqueImpulse);
        WakeUp();
    }

    /// <summary>A force in newtons acting over the next step.</summary>
    public void ApplyForce(Vector3 force)
    {
        if (_isKinematic) return;
        PendingForce += force;
        WakeUp();
    }

    /// <summary>A torque acting over the next step.</summary>
    public void ApplyTorque(Vector3 torque)
    {
        if (_isKinematic) return;
        PendingTorque += torque;
        WakeUp();
    }

    public void WakeUp()
    {
        Sleeping = false;
        SleepTimer = 0f;
    }

    public void Sleep()
    {
        Sleeping = true;
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
    }

    /// <summary>Moves the body at once: no sweep through triggers on the way and no drawing in between.</summary>
    public void MoveTo(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        HasPose = false;
        Track.Cut();
        foreach (var c in Colliders) c.ResetSweep();
    }

    /// <summary>World centre of mass: the middle of the first solid collider, else the object's position.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            if (MassDirty) ComputeMassProperties();
            return Transform.Position + Vector3.Transform(LocalCenterOfMass, Transform.Rotation);
        }
    }

    // State kept by the world. With room for a ragdoll's (a hip above a dozen limbs, each resting on a few things),
    // so one first switched on in a race does not grow them.
    internal readonly List<Collider> Colliders = new(2);
    internal readonly List<PhysicsBody> DynamicBelow = new(16);
    internal readonly List<(Collider Own, Collider Other)> RestingContacts = new(8);
    /// <summary>Mesh triangles kept around the body for its contacts (made the first time it is stepped).</summary>
    internal NearbyTriangles? Nearby;
    internal PhysicsWorld? World;
    internal PoseTrack Track = new();
    internal bool HasPose;
    /// <summary>Moved by the joint passes of this step, its transform not yet written.</summary>
    internal bool PoseShifted;
    internal Vector3 SimPosition;
    internal Quaternion SimRotation = Quaternion.Identity;
    internal bool Sleeping;
    internal float SleepTimer;
    internal Vector3 PendingForce, PendingTorque;
    internal Vector3 LocalCenterOfMass;
    internal Vector3 LocalInverseInertia = Vector3.One;
    internal Vector3 KinematicVelocity;
    internal Vector3 LastKinematicPosition;
    internal bool HasKinematicPosition;
    internal bool JointHeld;
    internal PhysicsBody? JointBody;
    internal Vector3 JointAnchor;

    internal float InverseMass => Mass > 1e-6f ? 1f / Mass : 0f;

    internal bool IsDynamicNow => !_isKinematic && IsActiveAndEnabled;

    internal void SetVelocities(Vector3 velocity, Vector3 angular)
    {
        _velocity = velocity;
        _angularVelocity = angular;
    }

    /// <summary>World inverse inertia applied to v: R · diag(I⁻¹) · Rᵀ · v.</summary>
    internal Vector3 ApplyInverseInertia(Vector3 v) => ApplyInverseInertia(v, Transform.Rotation);

    internal Vector3 ApplyInverseInertia(Vector3 v, Quaternion rotation)
    {
        if (MassDirty) ComputeMassProperties();
        Vector3 local = Vector3.Transform(v, Quaternion.Conjugate(rotation));
        return Vector3.Transform(local * LocalInverseInertia, rotation);
    }

    /// <summary>Mass properties from the first solid collider (box, sphere or capsule), in the body's frame.</summary>
    internal bool MassDirty = true;

    internal void ComputeMassProperties()
    {
        MassDirty = false;
        LocalCenterOfMass = Vector3.Zero;
        Vector3 inertia = new(0.4f * Mass * 0.25f);
        Quaternion inverse = Quaternion.Conjugate(Transform.Rotation);
        Vector3 origin = Transform.Position;
        foreach (var c in Colliders)
        {
            if (c.IsTrigger || c is MeshCollider) continue;
            c.Refresh();
            ref readonly var s = ref c.Shape;
            LocalCenterOfMass = Vector3.Transform(s.Center - origin, inverse);
            float m = Mathf(Mass);
            switch (s.Kind)
            {
                case ShapeKind.Sphere:
                    inertia = new Vector3(0.4f * m * s.Radius * s.Radius);
                    break;
                case ShapeKind.Capsule:
                {
                    // As a box around the capsule, in the body's frame.
                    Vector3 axis = Vector3.Abs(Vector3.Transform(s.B - s.A, inverse));
                    Vector3 size = axis + new Vector3(2f * s.Radius);
                    inertia = BoxInertia(m, size);
                    break;
                }
                case ShapeKind.Box:
                {
                    Vector3 size = s.Half * 2f;
                    inertia = BoxInertia(m, size);
                    break;
                }
            }
            break;
        }
        LocalInverseInertia = new Vector3(Inv(inertia.X), Inv(inertia.Y), Inv(inertia.Z));

        static float Mathf(float mass) => MathF.Max(mass, 1e-4f);
        static float Inv(float i) => i > 1e-9f ? 1f / i : 0f;
        static Vector3 BoxInertia(float m, Vector3 s) => new(
            m / 12f * (s.Y * s.Y + s.Z * s.Z),
            m / 12f * (s.X * s.X + s.Z * s.Z),
            m / 12f * (s.X * s.X + s.Y * s.Y));
    }

    // Made with the body, so a ragdoll first switched on in the middle of a race makes nothing then.
    protected override void OnCreated()
    {
        if (!ReferenceEquals(Track.Owner, this)) Track = new PoseTrack { Owner = this };
        // One made switched off (a ragdoll part kept out of the world) takes its kept triangles now, as joining
        // the world would have, so it makes nothing when it first joins in the middle of a race.
        if (Enabled) return;
        Nearby ??= NearbyTriangles.Take(PhysicsWorld.BodyNearbyMargin);
        PhysicsWorld.Current.MakeRoomForBody();
    }

    protected override void OnEnabled()
    {
        HasPose = false;
        JointHeld = false;
        HasKinematicPosition = false;
        // A clone starts with the original's track and collider list: make its own.
        if (!ReferenceEquals(Track.Owner, this)) Track = new PoseTrack { Owner = this };
        Colliders.Clear();
        Track.Transform = Transform;
        Track.Cut();
        var world = PhysicsWorld.Current;
        World = world;
        world.AddBody(this);
        world.AddTrack(Track);
    }

    protected override void OnDisabled()
    {
        var world = World ?? PhysicsWorld.Current;
        world.RemoveBody(this);
        world.RemoveTrack(Track);
    }

    protected override void OnDestroyed()
    {
        // Kept by a body that never joined the world (or left it): back for the next one.
        if (Nearby is { } nearby)
        {
            Nearby = null;
            NearbyTriangles.Give(nearby);
        }
    }
}
