using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Diagnostics;
using Raylib_cs;

namespace Desktop.Presentation;

// The game has a Sound of its own in the global namespace.
using Sound = Raylib_cs.Sound;

/// <summary>
/// Plays the engine's voices on the audio device: one-shots as aliases of one uploaded sound per clip,
/// loops as music streams over an in-memory copy of the clip (so they loop without a gap). Without a
/// device it warns once and stays silent. Set it up with <see cref="Init"/> after the window opens, assign
/// it to <see cref="AudioSystem.Backend"/>, and <see cref="Dispose"/> it at shutdown.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly Dictionary<int, Sound> _sounds = new();
    private readonly Dictionary<int, AudioClip> _clips = new();
    private readonly Dictionary<int, byte[]> _wavs = new();
    private readonly Dictionary<int, Sound> _aliases = new();
    private readonly Dictionary<int, (Music Music, IntPtr Memory)> _streams = new();
    private bool _available;
    private bool _initialised;

    public bool IsAvailable => _available;

    /// <summary>Opens the device; false (with one warning) where there is none.</summary>
    public bool Init()
    {
        if (_initialised) return _available;
        _initialised = true;
        try
        {
            Raylib.InitAudioDevice();
            _available = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _available = false;
        }
        if (!_available) Log.WarningOnce("audio-device", "No audio device: the game runs silent.");
        return _available;
    }

    public void Prepare(AudioClip clip)
    {
        _clips[clip.Id] = clip;
        if (!_available || _sounds.ContainsKey(clip.Id)) return;
        fixed (short* data = clip.Pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            // The sound copies the samples, so the pinned buffer may go after this.
            _sounds[clip.Id] = Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Start(int voice, AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        if (!_available) return;
        if (loop)
        {
            if (!_wavs.TryGetValue(clip.Id, out var wav)) _wavs[clip.Id] = wav = ToWav(clip);
            // The stream reads the file as it plays: it needs memory that stays put until it is unloaded.
            var memory = (IntPtr)NativeMemory.Alloc((nuint)wav.Length);
            Marshal.Copy(wav, 0, memory, wav.Length);
            var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            var music = Raylib.LoadMusicStreamFromMemory(type, (byte*)memory, wav.Length);
            if (!Raylib.IsMusicValid(music))
            {
                NativeMemory.Free((void*)memory);
                Log.WarningOnce("audio-loop:" + clip.Name, $"Could not stream the loop \"{clip.Name}\".");
                return;
            }
            music.Looping = true;
            Raylib.PlayMusicStream(music);
            _streams[voice] = (music, memory);
            Update(voice, volume, pitch, pan);
            return;
        }
        if (!_sounds.TryGetValue(clip.Id, out var sound))
        {
            Prepare(clip);
            if (!_sounds.TryGetValue(clip.Id, out sound)) return;
        }
        var alias = Raylib.LoadSoundAlias(sound);
        _aliases[voice] = alias;
        Update(voice, volume, pitch, pan);
        Raylib.PlaySound(alias);
    }

    public void Update(int voice, float volume, float pitch, float pan)
    {
        // The engine's pan runs -1 (left) to 1 (right); the device's 0 to 1 with 0.5 in the middle.
        float devicePan = Math.Clamp(0.5f + 0.5f * pan, 0f, 1f);
        if (_aliases.TryGetValue(voice, out var alias))
        {
            Raylib.SetSoundVolume(alias, volume);
            Raylib.SetSoundPitch(alias, pitch);
            Raylib.SetSoundPan(alias, devicePan);
        }
        else if (_streams.TryGetValue(voice, out var stream))
        {
            Raylib.SetMusicVolume(stream.Music, volume);
            Raylib.SetMusicPitch(stream.Music, pitch);
            Raylib.SetMusicPan(stream.Music, devicePan);
        }
    }

    public void Stop(int voice)
    {
        if (_aliases.Remove(voice, out var alias))
        {
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }
        else if (_streams.Remove(voice, out var stream))
        {
            Raylib.StopMusicStream(stream.Music);
            Raylib.UnloadMusicStream(stream.Music);
            NativeMemory.Free((void*)stream.Memory);
        }
    }

    public void Tick()
    {
        foreach (var (music, _) in _streams.Values) Raylib.UpdateMusicStream(music);
    }

    public void Dispose()
    {
        foreach (var voice in _aliases.Keys.Concat(_streams.Keys).ToArray()) Stop(voice);
        foreach (var sound in _sounds.Values) Raylib.UnloadSound(sound);
        _sounds.Clear();
        if (_available) Raylib.CloseAudioDevice();
        _available = false;
    }

    /// <summary>A 16-bit PCM RIFF/WAVE file of the clip.</summary>
    internal static byte[] ToWav(AudioClip clip)
    {
        var pcm = clip.Pcm;
        int dataBytes = pcm.Length * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)clip.Channels);
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * clip.Channels * 2);
        w.Write((short)(clip.Channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in pcm) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }
}
