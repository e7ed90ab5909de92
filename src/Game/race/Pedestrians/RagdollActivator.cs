using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using Engine.Rigs;

/// <summary>
/// Switches a character between its animation and its ragdoll, and pushes the limp parts away from what hit it,
/// harder the faster the hitter went. Pedestrians, spectators and the racers' falls use it.
/// </summary>
public class RagdollActivator : Component
{
    /// <summary>The physical parts; each carries its colliders.</summary>
    public List<IRagdollBody> _ragdollParts = new();
    /// <summary>Push speed of a hit at the hitter's full top speed, m/s.</summary>
    public float _force = 150f;
    /// <summary>Each part's push turns by up to this many degrees about world up, so the figure tumbles.</summary>
    public float _angleOffset = 10f;
    /// <summary>The whole-figure switch that also lets it come to rest; optional.</summary>
    public Ragdoll? _ragdoll;

    private bool _active;

    public bool IsActive => _active;
    /// <summary>The push speed of the last switch-on, m/s.</summary>
    public float LastPushSpeed { get; private set; }

    /// <summary>The push speed for a hit by this collider's racer: the full force at its top speed, 0 at rest.</summary>
    public float PushSpeedFor(Collider? hitter)
    {
        if (hitter == null) return _force;
        return _force * SpeedRatio(hitter.SceneObject.GetComponent<KinematicSkater>());
    }

    /// <summary>The racer's speed over its top speed, in [0, 1]; 0 for no racer or a top speed of 0.</summary>
    public static float SpeedRatio(KinematicSkater? skater)
    {
        if (skater == null) return 0f;
        float top = skater.MaxSpeed + skater.MaxAdditionalSlopeSpeed + skater.MaxBoostSpeed;
        return top == 0f ? 0f : Mathx.Clamp01(skater.CurrentSpeed / top);
    }

    public void RagdollSetActive(bool active, Animator? animator, Collider? collider, Vector3 direction)
    {
        // Its own record of being limp, not the animator's switch: far figures may have their animation paused.
        if (active && _active) return;
        if (animator != null) animator.Enabled = !active;

        float push = _force;
        if (collider != null)
        {
            push = PushSpeedFor(collider);
            if (direction.LengthSquared() < 1e-10f) direction = Vec.Normalize(Transform.Position - collider.Transform.Position);
        }
        LastPushSpeed = active ? push : 0f;
        _active = active;

        // While animated the parts' bodies are out of the physics world altogether: a figure's eleven kinematic
        // bodies following its bones every step cost more than everything else it does.
        if (active) SetBodiesInWorld(true);
        if (_ragdoll != null)
        {
            _ragdoll.Animator = animator;
            _ragdoll.SetActive(active);
        }
        foreach (var part in _ragdollParts)
        {
            part.IsKinematic = !active;
            part.CollisionsEnabled = active;
            if (!active) continue;
            float angle = GameRandom.Range(-_angleOffset, _angleOffset);
            part.Velocity = Vector3.Transform(direction, Quat.AngleAxis(angle, Vec.Up)) * push;
        }
        if (!active) SetBodiesInWorld(false);
    }

    private void SetBodiesInWorld(bool inWorld)
    {
        foreach (var part in _ragdollParts)
            if (part is PhysicsRagdollBody { Body: { } body } && body != null) body.Enabled = inWorld;
    }
}
