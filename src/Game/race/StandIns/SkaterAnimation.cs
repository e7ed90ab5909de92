using Engine.Animation;
using Engine.Core;
using Engine.Physics;

/// <summary>
/// The animation driver of one racer, called by its motor. So far only the calls the motor makes; they drive
/// nothing yet apart from the light-collision trigger.
/// </summary>
public class SkaterAnimation : Component
{
    /// <summary>The skater's animation controller.</summary>
    public Animator? GetAnimator;

    /// <summary>After every motor step.</summary>
    public void CustomUpdate(float deltaTime)
    {
    }

    /// <summary>The racer fell; the collider that knocked it down, or none for a fall found by the motor itself.</summary>
    public void Collide(Collider? otherCollider)
    {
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
