using Engine.Audio;
using Engine.Core;
using Engine.Diagnostics;

/// <summary>One named sound of the <see cref="SoundManager"/>.</summary>
[Serializable]
public class Sound
{
    public string Name = "";
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    /// <summary>The audio source made for it.</summary>
    [NonSerialized] public AudioSource? Source;
}

/// <summary>
/// The application's player of named sounds (UI taps, rewards): the first one lives across scene loads with an
/// audio source per sound, and plays each with a slight random pitch so repeats do not sound mechanical.
/// </summary>
public class SoundManager : Component
{
    public const float PitchSpread = 0.05f;

    public static SoundManager? Instance { get; private set; }

    public List<Sound> Sounds = new();

    protected override void OnCreated()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
        // Only root objects can be kept; a child lives as long as its root.
        if (SceneObject.Transform.Parent == null) SceneObject.KeepAcrossLoads();
        foreach (var s in Sounds)
        {
            if (s == null) continue;
            s.Source = SceneObject.AddComponent(new AudioSource { Clip = s.Clip, Volume = s.Volume, Pitch = s.Pitch, Loop = s.Loop });
        }
    }

    /// <summary>Plays the first sound of that name once, at its pitch within ±5 %; an unknown name plays nothing.</summary>
    public void Play(string soundName)
    {
        Sound? sound = null;
        foreach (var s in Sounds)
        {
            if (s != null && s.Name == soundName)
            {
                sound = s;
                break;
            }
        }
        if (sound == null)
        {
            Log.Warning($"SoundManager: no sound named \"{soundName}\".");
            return;
        }
        if (sound.Source == null || sound.Clip == null) return;
        sound.Source.Pitch = sound.Pitch * SoundRandom.Range(1f - PitchSpread, 1f + PitchSpread);
        sound.Source.PlayOneShot(sound.Clip);
    }

    /// <summary>Plays a named sound on the instance, if there is one (for wiring that has no reference to it).</summary>
    public static void PlayOnInstance(string soundName)
    {
        if (Instance != null) Instance.Play(soundName);
    }
}
