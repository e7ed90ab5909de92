using Engine.Audio;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Physics;

/// <summary>
/// Something on the road that sounds when a racer runs into it: a random clip of its list, then quiet for the
/// cooldown so a racer scraping along it does not machine-gun the sound.
/// </summary>
public class RandomCollisionSound : ObstacleObject
{
    public List<AudioClip> SoundClips = new();
    /// <summary>Tags of the racers that make it sound.</summary>
    public List<string> ValidTags = new() { "Player", "Bot" };
    /// <summary>Seconds of game time after a sound before the next.</summary>
    public float Cooldown = 1f;
    public AudioSource? audioSource;
    public bool canPlay = true;

    protected override void OnCreated()
    {
        audioSource = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
    }

    public override void OnCollisionMEnter(Collider collider)
    {
        if (collider == null || ValidTags == null || !ValidTags.Contains(collider.SceneObject.Tag) || !canPlay) return;
        if (SoundClips == null || SoundClips.Count == 0)
        {
            Log.Warning("SoundClips list is empty or not assigned!");
            return;
        }
        var clip = SoundClips[SoundRandom.Range(0, SoundClips.Count)];
        if (audioSource != null) audioSource.PlayOneShot(clip);
        Log.Info("PlaySound");
        canPlay = false;
        // After the cooldown, it may sound again.
        _cooldowns.StartWaitThen(this, Cooldown, _cooledDown);
    }

    // Taken as the component is made, so a process's first sound (in its first race) makes no delegate.
    private readonly Action<RandomCollisionSound> _cooledDown = static s => s.canPlay = true;

    // Struck at every pass: the cooldown is a kept routine body.
    private readonly RoutinePool<WaitThenRun<RandomCollisionSound>> _cooldowns = new();

    // Whoever hits it counts by tag, above; there is nothing more to do for a racer.
    public override void OnCollisionSkater(KinematicSkater skater)
    {
    }
}
