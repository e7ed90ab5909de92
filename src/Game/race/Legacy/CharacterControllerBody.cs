using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;

/// <summary>One collider the body ran into during a move.</summary>
public readonly record struct ControllerHit(CharacterControllerBody Controller, Collider Collider, Vector3 Point, Vector3 Normal, Vector3 MoveDirection);

/// <summary>Hears that a character-controller body ran into one of its object's colliders.</summary>
public interface IControllerHitReceiver
{
    void OnCollisionEnterCC(ControllerHit hit);
}

/// <summary>
/// An upright capsule moved by explicit steps that slide along what they meet (the older skater's body). It has no
/// collider of its own: it sweeps its two end spheres against the world's colliders on its mask, stops a skin short
/// of a hit and slides the rest along the surface. Grounded when a step down ends on a walkable slope.
/// </summary>
public class CharacterControllerBody : Component
{
    public float Radius = 0.5f;
    public float Height = 2f;
    /// <summary>The capsule's centre above the object's position.</summary>
    public Vector3 Center = new(0f, 1f, 0f);
    public float SkinWidth = 0.02f;
    /// <summary>Steepest walkable slope, degrees.</summary>
    public float SlopeLimit = 50f;
    public int CollisionMask = Layers.AllMask;

    private const int MaxSlides = 4;

    public bool IsGrounded { get; private set; }
    /// <summary>What the last move actually travelled, per second.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Raised for every collider met during a move.</summary>
    public event Action<ControllerHit>? ColliderHit;

    /// <summary>Moves by the step, sliding along surfaces; gives how far it got.</summary>
    public Vector3 Move(Vector3 motion)
    {
        var start = Transform.Position;
        var position = start;
        var remaining = motion;
        bool grounded = false;
        float walkable = MathF.Cos(SlopeLimit * MathF.PI / 180f);
        if (float.IsFinite(motion.X) && float.IsFinite(motion.Y) && float.IsFinite(motion.Z))
        {
            for (int i = 0; i < MaxSlides && remaining.LengthSquared() > 1e-10f; i++)
            {
                float distance = remaining.Length();
                var direction = remaining / distance;
                if (!Sweep(position, direction, distance + SkinWidth, out var hit))
                {
                    position += remaining;
                    break;
                }
                float travel = MathF.Max(hit.Distance - SkinWidth, 0f);
                position += direction * travel;
                if (hit.Normal.Y > walkable && direction.Y < 0f) grounded = true;
                Notify(new ControllerHit(this, hit.Collider, hit.Point, hit.Normal, direction));
                remaining = Vec.ProjectOnPlane(remaining - direction * travel, hit.Normal);
            }
        }
        Transform.Position = position;
        IsGrounded = grounded;
        float dt = Time.DeltaTime;
        Velocity = dt > 0f ? (position - start) / dt : Vector3.Zero;
        return position - start;
    }

    /// <summary>The centres of the capsule's two end spheres at a position.</summary>
    public (Vector3 Bottom, Vector3 Top) Ends(Vector3 position)
    {
        float half = MathF.Max(0f, Height * 0.5f - Radius);
        var centre = position + Vector3.Transform(Center, Transform.Rotation);
        var up = Transform.Up;
        return (centre - up * half, centre + up * half);
    }

    private bool Sweep(Vector3 position, Vector3 direction, float distance, out RayHit best)
    {
        best = default;
        bool found = false;
        var (bottom, top) = Ends(position);
        // A sphere a skin smaller, so a body resting on a surface does not count as already inside it (a cast that
        // starts touching reports nothing, and the body would sink through).
        float radius = MathF.Max(0.01f, Radius - SkinWidth);
        foreach (var origin in new[] { bottom, top })
        {
            if (PhysicsQuery.SphereCast(origin, radius, direction, out var hit, distance, CollisionMask)
                && (!found || hit.Distance < best.Distance))
            {
                best = hit;
                found = true;
            }
        }
        return found;
    }

    private void Notify(ControllerHit hit)
    {
        ColliderHit?.Invoke(hit);
    }
}
