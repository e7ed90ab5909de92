using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;

/// <summary>
/// The animation driver of one racer, called by its motor. So far the calls the motor makes, the light-collision
/// trigger and the ragdoll of a fall; the pose blending comes later.
/// </summary>
public class SkaterAnimation : Component
{
    /// <summary>The skater's animation controller.</summary>
    public Animator? GetAnimator;
    /// <summary>The figure's ragdoll; a fall other than the fall detector's switches it on, the restore off.</summary>
    public RagdollActivator? _ragdollActivator;

    private KinematicSkater? _skater;

    protected override void OnCreated()
    {
        if (_ragdollActivator == null) _ragdollActivator = GetComponent<RagdollActivator>();
        if (_ragdollActivator != null) _ragdollActivator.RagdollSetActive(false, GetAnimator, null, Vector3.Zero);
        _skater = GetComponentInParent<KinematicSkater>();
        if (_skater != null) _skater.RestoreEvent.AddListener(OnRestore);
    }

    /// <summary>After every motor step.</summary>
    public void CustomUpdate(float deltaTime)
    {
    }

    /// <summary>The racer fell; the collider that knocked it down, or none for a fall found by the motor itself.</summary>
    public void Collide(Collider? otherCollider)
    {
        // The fall detector's own falls keep the animation playing.
        if (otherCollider == null || _ragdollActivator == null) return;
        if (_skater == null) _skater = GetComponentInParent<KinematicSkater>();
        bool bot = _skater != null && _skater.ControllerType == ControllerType.Bot;
        var player = otherCollider.SceneObject.GetComponent<Player>();
        if (bot && otherCollider.SceneObject.Tag == "Player" && player != null && player.CameraLookTarget != null)
        {
            // Thrown toward the rig of the player who knocked it down, slightly upward.
            var look = player.CameraLookTarget.Transform;
            Vector3 target = look.Parent != null ? look.Parent.Position : look.Position;
            Vector3 from = _skater != null ? _skater.Transform.Position : Transform.Position;
            Vector3 direction = Vec.Normalize(target - from) + new Vector3(0f, 0.05f, 0f);
            _ragdollActivator.RagdollSetActive(true, GetAnimator, otherCollider, direction);
            return;
        }
        _ragdollActivator.RagdollSetActive(true, GetAnimator, null, Vector3.Zero);
    }

    private void OnRestore()
    {
        if (_ragdollActivator != null) _ragdollActivator.RagdollSetActive(false, GetAnimator, null, Vector3.Zero);
    }

    /// <summary>The last kick asked for: 0 forward, 1 right, −1 left, 2 behind.</summary>
    public int LastKick { get; private set; } = int.MinValue;

    /// <summary>Sideways shift of the board root at the finish.</summary>
    public float SkateRootX { get; private set; }

    public void Kick(int direction) => LastKick = direction;

    public void AddSkateRootXPosition(float x) => SkateRootX += x;

    /// <summary>A hit took more than 5 of speed.</summary>
    public void LightCollide()
    {
        if (GetAnimator != null && GetAnimator.HasParameter("LighCollide")) GetAnimator.SetTrigger("LighCollide");
    }
}
