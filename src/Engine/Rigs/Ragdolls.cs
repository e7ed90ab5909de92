using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;

namespace Engine.Rigs;

public enum RagdollForce { Force, Impulse, VelocityChange }

/// <summary>One physical part of a ragdoll as the switch sees it: kinematic while animated, free while limp.</summary>
public interface IRagdollBody
{
    Transform Transform { get; }
    bool IsKinematic { get; set; }
    bool CollisionsEnabled { get; set; }
    Vector3 Velocity { get; set; }
    void AddForce(Vector3 force, RagdollForce mode = RagdollForce.Force);
}

/// <summary>
/// A ragdoll part run by the physics world: the bone's <see cref="PhysicsBody"/> (ball-jointed to the
/// part above it) and the colliders it carries. Going limp it keeps the bone's animated local pose, and
/// puts it back when it turns kinematic again, so bones the animator does not drive return to where they were.
/// </summary>
public sealed class PhysicsRagdollBody : Component, IRagdollBody
{
    public PhysicsBody Body = null!;
    /// <summary>The part's colliders (on the bone and on child objects it carries); the first sets the centre of mass.</summary>
    public List<Collider> Colliders = new();

    private Vector3 _restPosition;
    private Quaternion _restRotation = Quaternion.Identity;
    private bool _hasRest;

    public bool IsKinematic
    {
        get => Body.IsKinematic;
        set
        {
            if (Body.IsKinematic == value) return;
            if (!value)
            {
                _restPosition = Transform.LocalPosition;
                _restRotation = Transform.LocalRotation;
                _hasRest = true;
            }
            Body.IsKinematic = value;
            if (value && _hasRest)
            {
                Transform.LocalPosition = _restPosition;
                Transform.LocalRotation = _restRotation;
            }
        }
    }

    public bool CollisionsEnabled
    {
        get => Colliders.Count > 0 && Colliders[0].Enabled;
        set
        {
            // In order, so the first collider stays first on the body.
            foreach (var c in Colliders) c.Enabled = value;
        }
    }

    public Vector3 Velocity
    {
        get => Body.Velocity;
        set => Body.Velocity = value;
    }

    public void AddForce(Vector3 force, RagdollForce mode = RagdollForce.Force)
    {
        switch (mode)
        {
            case RagdollForce.Force: Body.ApplyForce(force); break;
            case RagdollForce.Impulse: Body.ApplyImpulse(force); break;
            default:
                if (!Body.IsKinematic) Body.Velocity += force;
                break;
        }
    }
}

/// <summary>
/// Switches a figure between its animator and its ragdoll bodies, with a push when it goes limp. A limp
/// figure whose parts have all lain still for a moment is put to sleep as a whole: the joint and contact
/// fixes of resting parts leave a slow crawl that would otherwise keep it awake and shifting on the ground.
/// </summary>
public class Ragdoll : Component
{
    private const float RestDrift = 0.02f; // metres a part may shift while the figure still counts as lying still
    private const float RestSpeed = 0.3f;
    private const float RestTime = 0.5f;

    public List<IRagdollBody> Bodies = new();
    public Animator? Animator;

    private Vector3[] _stillAt = Array.Empty<Vector3>();
    private float _stillFor;

    public bool IsActive { get; private set; }

    /// <summary>On: the animator stops and every body goes free with the given velocity. Off: bodies kinematic, animator on.</summary>
    public void SetActive(bool active, Vector3 velocity = default)
    {
        if (Animator != null) Animator.Enabled = !active;
        foreach (var body in Bodies)
        {
            body.IsKinematic = !active;
            body.CollisionsEnabled = active;
            if (active) body.Velocity = velocity;
        }
        IsActive = active;
        MarkMoving();
    }

    protected override void OnPhysicsStep()
    {
        if (!IsActive) return;
        if (_stillAt.Length != Bodies.Count)
        {
            MarkMoving();
            return;
        }
        for (int i = 0; i < Bodies.Count; i++)
            if (Vector3.DistanceSquared(Bodies[i].Transform.Position, _stillAt[i]) > RestDrift * RestDrift)
            {
                MarkMoving();
                return;
            }
        _stillFor += Time.DeltaTime;
        if (_stillFor < RestTime) return;
        bool awake = false;
        foreach (var body in Bodies)
        {
            if (body.Velocity.LengthSquared() > RestSpeed * RestSpeed) return; // just pushed
            awake |= body is PhysicsRagdollBody { Body.IsSleeping: false };
        }
        if (!awake) return;
        foreach (var body in Bodies)
            if (body is PhysicsRagdollBody part) part.Body.Sleep();
    }

    private void MarkMoving()
    {
        if (_stillAt.Length != Bodies.Count) _stillAt = new Vector3[Bodies.Count];
        for (int i = 0; i < Bodies.Count; i++) _stillAt[i] = Bodies[i].Transform.Position;
        _stillFor = 0f;
    }
}
