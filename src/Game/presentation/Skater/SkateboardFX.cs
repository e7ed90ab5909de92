using System.Collections;
using Engine.Audio;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Particles;

/// <summary>The board's own particles and sound, played for a while when a buff fires.</summary>
public class SkateboardFX : Component
{
    public ParticleEmitter? _effect;
    public AudioSource? _audioSource;

    private int _burst;

    public void PlayEffect(float duration) => StartRoutine(Burst(duration));

    private IEnumerator Burst(float duration)
    {
        // Each burst owns its stop: an earlier one ending must not cut a later one short.
        int id = ++_burst;
        Log.Info("Playing Skateboard Effect");
        if (_effect != null) _effect.Play();
        if (_audioSource != null) _audioSource.Play();
        yield return new WaitSeconds(duration);
        if (id != _burst) yield break;
        if (_effect != null) _effect.Stop();
        if (_audioSource != null) _audioSource.Stop();
        Log.Info("Stopping Skateboard Effect");
    }
}
