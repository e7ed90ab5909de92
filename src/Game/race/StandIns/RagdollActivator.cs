using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.Rigs;

/// <summary>
/// Switches a character between its animation and its ragdoll. So far the figure only goes limp with the push
/// asked for (the direction, as a velocity) and comes back; the push by the hitter's speed comes later.
/// </summary>
public class RagdollActivator : Component
{
    public List<IRagdollBody> _ragdollParts = new();
    public Ragdoll? _ragdoll;

    public bool IsActive { get; private set; }

    public void RagdollSetActive(bool active, Animator? animator, Collider? collider, Vector3 direction)
    {
        if (animator != null) animator.Enabled = !active;
        IsActive = active;
        if (_ragdoll != null)
        {
            _ragdoll.Animator = animator;
            _ragdoll.SetActive(active, direction);
            return;
        }
        foreach (var part in _ragdollParts)
        {
            part.IsKinematic = !active;
            part.CollisionsEnabled = active;
            if (active) part.Velocity = direction;
        }
    }
}
