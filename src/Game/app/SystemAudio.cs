using Engine.Audio;
using Engine.Core;
using Engine.Diagnostics;

/// <summary>A one-shot sound player on the boot objects: the first one is the instance and plays through its object's audio source.</summary>
public class SystemAudio : Component
{
    private AudioSource? _source;

    public static SystemAudio? Instance { get; private set; }

    protected override void OnCreated()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Destroy(this);
            return;
        }
        Instance = this;
        _source = SceneObject.GetComponent<AudioSource>();
        if (_source == null) Log.Warning("SystemAudio: no audio source on " + SceneObject.Name + "; one-shot sounds stay silent.");
    }

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="volume"/>; nothing without an instance or a source.</summary>
    public static void PlayOneShot(AudioClip? clip, float volume)
    {
        var instance = Instance;
        if (instance == null || instance._source == null || clip == null) return;
        instance._source.PlayOneShot(clip, volume);
    }
}
