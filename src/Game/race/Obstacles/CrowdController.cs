using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;

/// <summary>
/// A spectator by the road: idles in its chosen way, cheers once as the player comes near, and goes limp when a
/// racer runs into it.
/// </summary>
public class CrowdController : ObstacleObject
{
    public enum IdleAnimationType { Idle = 0, Bored = 1, Clapping = 2 }

    public enum EventAnimationType { StandingYell = 0, Victory = 1, Victory2 = 2, Waving = 3, Random = 4 }

    public IdleAnimationType _selectedAnimation;
    public bool _isEventAnim = true;
    /// <summary>How near the player comes before the cheer, metres.</summary>
    public float _distanceForEventAnim = 25f;
    public EventAnimationType _selectedEventAnimation = EventAnimationType.Random;
    public RandomSoundPlayer? _fallSound;
    public RagdollActivator? _ragdollActivator;
    public Animator? _animator;
    public Player? _player;

    public bool IsKnockedDown { get; private set; }
    /// <summary>The cheer played, once it has.</summary>
    public EventAnimationType? PlayedEvent { get; private set; }

    protected override void OnFirstFrame()
    {
        if (_animator == null) _animator = GetComponentInChildren<Animator>();
        if (_player == null && LevelManager.Instance != null) _player = LevelManager.Instance.GetPlayer;
        if (_animator != null) _animator.SetInt("IdleAnimationType", (int)_selectedAnimation);
        if (_ragdollActivator != null) _ragdollActivator.RagdollSetActive(false, _animator, null, default);
    }

    protected override void OnFrame()
    {
        // Cheered (or never to): nothing more to wait for; a wake from its stand finds it so again.
        if (!_isEventAnim)
        {
            SleepFrames();
            return;
        }
        if (_player == null) return;
        if (Vector3.Distance(_player.Transform.Position, Transform.Position) > _distanceForEventAnim) return;
        _isEventAnim = false;
        var chosen = _selectedEventAnimation == EventAnimationType.Random
            ? (EventAnimationType)GameRandom.Range(0, 4)
            : _selectedEventAnimation;
        PlayedEvent = chosen;
        if (_animator == null) return;
        _animator.SetInt("EventAnimationType", (int)chosen);
        _animator.SetTrigger("EventAnimation");
    }

    internal Transform? WatchedPlayer => _isEventAnim && _player != null ? _player.Transform : null;

    /// <summary>Its group sees the player too far for anyone of it to cheer: its frame would do nothing.</summary>
    internal void RestFar() => SleepFrames();

    internal void Stir() => WakeFrames();

    public override void OnCollisionSkater(KinematicSkater skater)
    {
        IsKnockedDown = true;
        // Limp, it may be carried off where its stand does not look: it looks for itself from now on.
        WakeFrames();
        var own = GetComponent<Collider>();
        if (own != null) own.Enabled = false;
        if (_ragdollActivator != null) _ragdollActivator.RagdollSetActive(true, _animator, null, Vector3.Zero);
        if (_fallSound != null) _fallSound.PlayNext();
    }
}

/// <summary>
/// On a stand of spectators: while the player is farther from the whole stand than any of them waits to cheer, each
/// of them would only measure and wait, so they sleep; the stand wakes them before their turn on the frame the
/// player may have come near. The spectators stand still until knocked over, and their cheer distances are the ones
/// they were built with.
/// </summary>
public class CrowdGroup : RestingGroup<CrowdController>
{
    private Transform? _player;

    protected override Vector3? Watcher()
    {
        if (_player == null) _player = FirstPlayer();
        return _player != null ? _player.Position : null;
    }

    private Transform? FirstPlayer()
    {
        foreach (var person in Members)
            if (person != null && person.WatchedPlayer is { } player) return player;
        return null;
    }

    protected override float Reach(CrowdController person) => person._distanceForEventAnim;

    protected override void SetFar(CrowdController person, bool far)
    {
        // Only those waiting for this same player: the others look for themselves.
        if (far && !person.IsKnockedDown && ReferenceEquals(person.WatchedPlayer, _player)) person.RestFar();
        else person.Stir();
    }
}
