using Engine.Core;

namespace Engine.Audio;

internal sealed class AudioVoice
{
    public int Id;
    public AudioSource Source = null!;
    public AudioClip Clip = null!;
    public float VolumeScale;
    public bool Loop;
    public bool OneShot;
    public double Position;
    public bool Ended;
    public float SentVolume, SentPitch, SentPan;
}

/// <summary>The voices of one runtime; in the audio slot they follow their sources and the backend is kept in step.</summary>
internal sealed class AudioVoices : IFrameSystem
{
    private readonly Runtime _runtime;

    public AudioVoices(Runtime runtime)
    {
        _runtime = runtime;
        for (int i = 0; i < SpareMade; i++) Spare.Push(new AudioVoice());
    }

    // Room for a race's voices at once, and one-shots made up front, so sounds never grow these or make voices.
    private const int Room = 128, SpareMade = 32;
    public readonly List<AudioVoice> List = new(Room);
    /// <summary>The copy of <see cref="List"/> the frame walks, since stopping a voice removes it.</summary>
    public readonly List<AudioVoice> Walk = new(Room);
    /// <summary>Ended one-shots (nothing else holds them), for the next: impacts and pickups sound all race.</summary>
    public readonly Stack<AudioVoice> Spare = new(Room);

    public void Run(FrameSlot slot) => AudioSystem.Tick(_runtime, this);
}

/// <summary>Tracks every voice, keeps the backend in step once a frame in the audio slot, after the cameras.</summary>
public static class AudioSystem
{
    private static IAudioBackend s_backend = new HeadlessAudioBackend(record: false);
    private static int s_nextVoice;
    private static readonly HashSet<int> s_prepared = new();

    /// <summary>The output: headless by default; the desktop host sets its device backend at start.</summary>
    public static IAudioBackend Backend
    {
        get => s_backend;
        set
        {
            s_backend = value ?? new HeadlessAudioBackend(record: false);
            lock (s_prepared) s_prepared.Clear();
        }
    }

    private static AudioVoices For(Runtime runtime) => runtime.Audio;

    /// <summary>Uploads a clip to the output now, as its first play would: for clips a race may play first mid-race.</summary>
    public static void Prepare(AudioClip? clip)
    {
        if (clip is null) return;
        lock (s_prepared)
            if (s_prepared.Add(clip.Id)) s_backend.Prepare(clip);
    }

    public static int VoiceCount => For(Runtime.Current).List.Count;

    internal static AudioVoice StartVoice(AudioSource source, AudioClip clip, float volumeScale, bool loop, bool oneShot)
    {
        Prepare(clip);
        var voices = For(Runtime.Current);
        // A kept voice is as new; only one-shots go back to the spares (nothing else holds them).
        var voice = voices.Spare.TryPop(out var spare) ? spare : new AudioVoice();
        voice.Id = ++s_nextVoice;
        voice.Source = source;
        voice.Clip = clip;
        voice.VolumeScale = volumeScale;
        voice.Loop = loop;
        voice.OneShot = oneShot;
        voice.Position = 0;
        voice.Ended = false;
        var (volume, pan) = source.Mix(volumeScale);
        voice.SentVolume = volume;
        voice.SentPitch = source.Pitch;
        voice.SentPan = pan;
        s_backend.Start(voice.Id, clip, volume, source.Pitch, pan, loop);
        voices.List.Add(voice);
        return voice;
    }

    internal static void StopVoice(AudioVoice voice)
    {
        if (voice.Ended) return;
        voice.Ended = true;
        s_backend.Stop(voice.Id);
        // By reference: List.Remove would make the voices' default comparer at a process's first stop.
        var list = For(Runtime.Current).List;
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], voice)) continue;
            list.RemoveAt(i);
            break;
        }
    }

    /// <summary>
    /// Restarts the output with what plays now, for when something outside the game (a video, a call) took the
    /// device: clips are uploaded again and every loop and main voice starts afresh at its volume, pitch and pan;
    /// one-shots, being short, are dropped.
    /// </summary>
    public static void ResetOutput()
    {
        lock (s_prepared) s_prepared.Clear();
        var voices = For(Runtime.Current).List;
        foreach (var v in voices.ToArray())
        {
            s_backend.Stop(v.Id);
            if (v.OneShot)
            {
                v.Ended = true;
                voices.Remove(v);
                continue;
            }
            lock (s_prepared)
                if (s_prepared.Add(v.Clip.Id)) s_backend.Prepare(v.Clip);
            s_backend.Start(v.Id, v.Clip, v.SentVolume, v.SentPitch, v.SentPan, v.Loop);
        }
    }

    internal static void StopAll(AudioSource source)
    {
        // Stopping removes from the list: it is walked as it stood, from a pooled copy.
        var list = For(Runtime.Current).List;
        if (list.Count > 0)
        {
            var standing = Snapshot.Take(list, out int n);
            for (int i = 0; i < n; i++)
                if (ReferenceEquals(standing[i].Source, source)) StopVoice(standing[i]);
            Snapshot.Give(standing, n);
        }
        source.ForgetMain(null);
    }

    private static void Keep(AudioVoices voices, AudioVoice voice)
    {
        voice.Source = null!;
        voice.Clip = null!;
        voices.Spare.Push(voice);
    }

    internal static void Tick(Runtime runtime, AudioVoices voices)
    {
        float dt = runtime.Clock.UnscaledFrameTime;
        var walk = voices.Walk;
        walk.Clear();
        walk.AddRange(voices.List);
        foreach (var v in walk)
        {
            var source = v.Source;
            if (source == null || !source.IsActiveAndEnabled)
            {
                StopVoice(v);
                if (v.OneShot) Keep(voices, v);
                continue;
            }
            float pitch = MathF.Max(0.01f, source.Pitch);
            v.Position += dt * pitch;
            if (!v.Loop && v.Position >= v.Clip.Length)
            {
                StopVoice(v);
                source.ForgetMain(v);
                if (v.OneShot) Keep(voices, v);
                continue;
            }
            if (v.Loop && v.Clip.Length > 0f) v.Position %= v.Clip.Length;

            var (volume, pan) = source.Mix(v.VolumeScale);
            if (MathF.Abs(volume - v.SentVolume) > 1e-4f || MathF.Abs(source.Pitch - v.SentPitch) > 1e-4f || MathF.Abs(pan - v.SentPan) > 1e-3f)
            {
                v.SentVolume = volume;
                v.SentPitch = source.Pitch;
                v.SentPan = pan;
                s_backend.Update(v.Id, volume, source.Pitch, pan);
            }
        }
        walk.Clear();
        s_backend.Tick();
    }
}
