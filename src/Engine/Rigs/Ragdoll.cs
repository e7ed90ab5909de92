using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Maths;

namespace Engine.Rigs;

public enum RagdollForce { Force, Impulse, VelocityChange }

/// <summary>
/// One physical part of a ragdoll as the switch sees it: kinematic while animated, free while limp.
/// The built-in <see cref="SimpleRagdollBody"/> serves until the parts run on the physics bodies.
/// </summary>
public interface IRagdollBody
{
    Transform Transform { get; }
    bool IsKinematic { get; set; }
    bool CollisionsEnabled { get; set; }
    Vector3 Velocity { get; set; }
    void AddForce(Vector3 force, RagdollForce mode = RagdollForce.Force);
}

/// <summary>
/// A bone that falls by itself: the top-most free body of a chain flies and tumbles under gravity and
/// lands on the ground plane; the free bodies below it swing from their joints as weighted pendulums
/// (their tip lags, drops and rests on the ground). Stepped in the physics step.
/// </summary>
public class SimpleRagdollBody : Component, IRagdollBody
{
    public float Mass = 1f;
    /// <summary>End of the part in the bone's own axes (a limb's far end; up the torso for the hips and chest).</summary>
    public Vector3 Tip = new(0f, -0.3f, 0f);
    public float Radius = 0.06f;
    public float GroundHeight;
    public float Drag = 0.3f;
    public float Bounce = 0.2f;
    public float Friction = 0.6f;
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    private bool _kinematic = true;
    private Vector3 _velocity;
    private Vector3 _spin; // degrees per second, world axes
    private Vector3 _previousTip;
    private bool _hasPrevious;

    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            _hasPrevious = false;
            if (!value) _spin = Vector3.Zero;
        }
    }

    public bool CollisionsEnabled { get; set; }

    private SimpleRagdollBody? FreeAncestor
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<SimpleRagdollBody>() is { IsKinematic: false } b) return b;
            return null;
        }
    }

    public Vector3 Velocity
    {
        get
        {
            if (FreeAncestor is null) return _velocity;
            float dt = Time.FixedDeltaTime;
            return _hasPrevious && dt > 0f ? (TipWorld - _previousTip) / dt : Vector3.Zero;
        }
        set
        {
            _velocity = value;
            float dt = Time.FixedDeltaTime;
            _previousTip = TipWorld - value * dt;
            _hasPrevious = true;
        }
    }

    private Vector3 TipWorld => Transform.TransformPoint(Tip);

    public void AddForce(Vector3 force, RagdollForce mode = RagdollForce.Force)
    {
        float dt = Time.FixedDeltaTime;
        var dv = mode switch
        {
            RagdollForce.Force => force * dt / MathF.Max(0.001f, Mass),
            RagdollForce.Impulse => force / MathF.Max(0.001f, Mass),
            _ => force,
        };
        Velocity += dv;
        // A push off-centre sets the free part spinning too.
        if (FreeAncestor is null) _spin += Vector3.Cross(Vector3.UnitY, dv) * 40f;
    }

    protected override void OnPhysicsStep()
    {
        if (_kinematic)
        {
            _hasPrevious = false;
            return;
        }
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        if (FreeAncestor is null) StepFree(dt);
        else StepHanging(dt);
    }

    private void StepFree(float dt)
    {
        _velocity += Gravity * dt;
        _velocity *= MathF.Max(0f, 1f - Drag * dt);
        var position = Transform.Position + _velocity * dt;
        float spin = _spin.Length();
        var rotation = spin > 1e-3f ? Quat.AngleAxis(spin * dt, _spin / spin) * Transform.Rotation : Transform.Rotation;
        _spin *= MathF.Max(0f, 1f - 2f * Drag * dt);

        Transform.SetPositionAndRotation(position, rotation);

        // The whole figure rests on the ground: lift it by its lowest joint or tip.
        float low = float.MaxValue;
        Vector3 lowPoint = position;
        foreach (var body in GetComponentsInChildren<SimpleRagdollBody>())
        {
            if (body.IsKinematic) continue;
            foreach (var p in new[] { body.Transform.Position, body.TipWorld })
                if (p.Y - body.Radius < low)
                {
                    low = p.Y - body.Radius;
                    lowPoint = p;
                }
        }
        if (low < GroundHeight)
        {
            Transform.Position += new Vector3(0f, GroundHeight - low, 0f);
            if (_velocity.Y < 0f) _velocity.Y = -_velocity.Y * Bounce;
            _velocity.X *= 1f - Friction;
            _velocity.Z *= 1f - Friction;
            _spin *= 1f - Friction;
            // Resting on one end, the part tips over about its contact rather than balancing.
            var up = Transform.TransformPoint(Tip) - lowPoint;
            var axis = Vector3.Cross(up, Vector3.UnitY);
            if (up.Y > 0.05f && axis.LengthSquared() > 1e-8f) _spin -= Vector3.Normalize(axis) * 900f * dt;
        }
    }

    private void StepHanging(float dt)
    {
        var joint = Transform.Position;
        var tip = TipWorld;
        if (!_hasPrevious)
        {
            _previousTip = tip;
            _hasPrevious = true;
        }
        float length = Tip.Length();
        if (length < 1e-4f) return;
        var next = tip + (tip - _previousTip) * MathF.Max(0f, 1f - Drag * dt) + Gravity * (dt * dt);
        next = joint + Vec.Normalize(next - joint) * length;
        float floor = GroundHeight + Radius;
        if (next.Y < floor)
        {
            next.Y = floor;
            next = Vector3.Lerp(tip, next, 1f - Friction * 0.5f);
            next = joint + Vec.Normalize(next - joint) * length;
        }
        _previousTip = tip;
        var turn = Quat.FromToRotation(tip - joint, next - joint);
        Transform.Rotation = turn * Transform.Rotation;
    }
}

/// <summary>Switches a figure between its animator and its ragdoll bodies, with a push when it goes limp.</summary>
public class Ragdoll : Component
{
    public List<IRagdollBody> Bodies = new();
    public Animator? Animator;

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
    }
}
