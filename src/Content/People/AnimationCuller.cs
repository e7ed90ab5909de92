using Engine.Animation;
using Engine.Core;

/// <summary>
/// Pauses a roadside figure's animation while the player is far away, where nobody can see it move: dozens of
/// animated spectators cost more per frame than the racers themselves.
/// </summary>
public sealed class AnimationCuller : Component
{
    public const float Distance = 90f;
    public const int CheckEveryFrames = 10;

    public Animator? Animator;
    public RagdollActivator? Ragdoll;
    private int _countdown;

    protected override void OnFrame()
    {
        if (--_countdown > 0) return;
        _countdown = CheckEveryFrames;
        if (Animator == null) return;
        // A limp figure's animation stays off, whoever is near.
        if (Ragdoll != null && Ragdoll.IsActive) return;
        var player = LevelManager.Instance != null ? LevelManager.Instance.GetPlayer : null;
        bool near = player == null || System.Numerics.Vector3.DistanceSquared(player.Transform.Position, Transform.Position) < Distance * Distance;
        if (Animator.Enabled != near) Animator.Enabled = near;
    }
}
