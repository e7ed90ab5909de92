using Engine.Diagnostics;

namespace Engine.Audio;

/// <summary>
/// Sound samples made in code, interleaved when there are two channels. They are made as floats in -1..1 and kept
/// as the 16-bit samples the device is given, half the memory, as nothing else reads them.
/// </summary>
public sealed class AudioClip
{
    private static int s_nextId;

    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate must be positive.");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips have one or two channels.");
        Name = name;
        Pcm = ToPcm16(samples);
        SampleRate = sampleRate;
        Channels = channels;
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Unique in the run; backends cache their copy of the samples by it.</summary>
    public int Id { get; }
    public string Name { get; }
    /// <summary>The samples as signed 16-bit PCM: each float clamped to -1..1 and scaled by 32767, cut toward zero.</summary>
    public short[] Pcm { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int FrameCount => Pcm.Length / Channels;
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>The samples back as floats in -1..1 (a new array; for tools and tests).</summary>
    public float[] ReadSamples()
    {
        var samples = new float[Pcm.Length];
        for (int i = 0; i < samples.Length; i++) samples[i] = Pcm[i] / (float)short.MaxValue;
        return samples;
    }

    public static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }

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
