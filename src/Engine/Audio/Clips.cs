using Engine.Diagnostics;

namespace Engine.Audio;

/// <summary>Sound samples made in code (floats in -1..1, interleaved when there are two channels).</summary>
public sealed class AudioClip
{
    private static int s_nextId;

    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate must be positive.");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips have one or two channels.");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Unique in the run; backends cache their copy of the samples by it.</summary>
    public int Id { get; }
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int FrameCount => Samples.Length / Channels;
    public float Length => (float)FrameCount / SampleRate;

    public override string ToString() => $"AudioClip {Name} ({Length:0.###} s)";
}

/// <summary>The clips of the game by name; they are made once at start-up.</summary>
public static class AudioClips
{
    private static readonly Dictionary<string, AudioClip> s_clips = new();

    public static IReadOnlyCollection<AudioClip> All
    {
        get { lock (s_clips) return s_clips.Values.ToArray(); }
    }

    public static AudioClip Register(AudioClip clip)
    {
        lock (s_clips) s_clips[clip.Name] = clip;
        return clip;
    }

    public static bool TryGet(string name, out AudioClip clip)
    {
        lock (s_clips) return s_clips.TryGetValue(name, out clip!);
    }

    /// <summary>The named clip, or none with a warning (once per name).</summary>
    public static AudioClip? Get(string name)
    {
        if (TryGet(name, out var clip)) return clip;
        Log.WarningOnce("audio-clip:" + name, $"No audio clip named \"{name}\".");
        return null;
    }
}
