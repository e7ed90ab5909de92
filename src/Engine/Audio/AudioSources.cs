using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Audio;

/// <summary>Where sounds are heard from: the first enabled listener (usually on the camera).</summary>
public class AudioListener : Component
{
    /// <summary>Master volume of everything heard, 0..1.</summary>
    public static float Volume { get; set; } = 1f;

    public static AudioListener? Current
    {
        get
        {
            var all = Runtime.Current.Registry<AudioListener>();
            return all.Count > 0 ? all[0] : null;
        }
    }

    protected override void OnEnabled() => Runtime.Current.Registry<AudioListener>().Add(this);
    protected override void OnDisabled() => Runtime.Current.Unregister<AudioListener>(this);
}

/// <summary>
/// Plays a clip on its object: one main voice (play, stop, loop, volume and pitch changes follow it
/// every frame) and any number of one-shots on top. Playback runs in real time, unaffected by the time
/// scale. With a spatial blend above 0 the listener's distance fades it and its side pans it.
/// </summary>
public class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    /// <summary>Read when the clip starts playing.</summary>
    public bool Loop;
    /// <summary>Plays the clip on the first frame, and again whenever the source is re-enabled.</summary>
    public bool PlayOnStart;
    public bool Mute;
    /// <summary>0 plays flat, 1 fully by distance and side.</summary>
    public float SpatialBlend;
    public float MinDistance = 1f;
    public float MaxDistance = 50f;

    private AudioVoice? _main;
    private bool _started;

    public bool IsPlaying => _main is not null && !_main.Ended;
    /// <summary>Seconds into the clip of the main voice.</summary>
    public float Time => _main is null ? 0f : (float)_main.Position;

    protected override void OnEnabled()
    {
        if (_started && PlayOnStart) Play();
    }

    protected override void OnFirstFrame()
    {
        _started = true;
        if (PlayOnStart) Play();
    }

    protected override void OnDisabled() => AudioSystem.StopAll(this);

    /// <summary>(Re)starts the clip from the beginning on the main voice.</summary>
    public void Play()
    {
        if (_main is not null) AudioSystem.StopVoice(_main);
        _main = Clip is null ? null : AudioSystem.StartVoice(this, Clip, 1f, Loop, oneShot: false);
    }

    public void Stop()
    {
        if (_main is null) return;
        AudioSystem.StopVoice(_main);
        _main = null;
    }

    /// <summary>Plays a clip once over whatever plays already, at a share of the source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        AudioSystem.StartVoice(this, clip, volumeScale, loop: false, oneShot: true);
    }

    /// <summary>Drops the main voice once it has ended (null: whichever it is).</summary>
    internal void ForgetMain(AudioVoice? voice)
    {
        if (voice is null || ReferenceEquals(_main, voice)) _main = null;
    }

    internal (float Volume, float Pan) Mix(float volumeScale)
    {
        float volume = Mute ? 0f : Mathx.Clamp01(Volume) * volumeScale * Mathx.Clamp01(AudioListener.Volume);
        float pan = 0f;
        var listener = AudioListener.Current;
        float blend = Mathx.Clamp01(SpatialBlend);
        if (blend > 0f && listener != null)
        {
            var offset = Transform.Position - listener.Transform.Position;
            float d = offset.Length();
            float fade = d <= MinDistance ? 1f : MaxDistance <= MinDistance ? 0f : Mathx.Clamp01(1f - (d - MinDistance) / (MaxDistance - MinDistance));
            volume *= Mathx.Lerp(1f, fade, blend);
            if (d > 1e-4f) pan = Vector3.Dot(listener.Transform.Right, offset / d) * blend;
        }
        return (volume, pan);
    }
}
