namespace Engine.Audio;

/// <summary>
/// Plays voices for the engine: the desktop implements it over its audio device, headless runs record
/// what was asked. Voice ids come from the engine; volume is 0..1, pitch a speed factor (1 = as made),
/// pan -1 (left) to 1 (right).
/// </summary>
public interface IAudioBackend
{
    /// <summary>False where no device exists: the engine still tracks voices, the backend stays silent.</summary>
    bool IsAvailable { get; }
    /// <summary>Called once per clip before its first voice, so the samples can be uploaded ahead.</summary>
    void Prepare(AudioClip clip);
    void Start(int voice, AudioClip clip, float volume, float pitch, float pan, bool loop);
    void Update(int voice, float volume, float pitch, float pan);
    void Stop(int voice);
    /// <summary>Once a frame, after the engine's voice updates (streams top up here).</summary>
    void Tick();
}

public enum AudioCallKind { Start, Update, Stop }

public readonly record struct AudioCall(AudioCallKind Kind, int Voice, string Clip, float Volume, float Pitch, float Pan, bool Loop);

/// <summary>No sound: keeps every call, so tests can check what would have played.</summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    // Room for a race's voices at once, so starting one never grows it.
    private readonly Dictionary<int, string> _clipOfVoice = new(128);
    private readonly bool _record;

    /// <param name="record">Keep the calls; the game's own headless output does not, so a long run does not grow.</param>
    public HeadlessAudioBackend(bool record = true) => _record = record;

    public List<AudioCall> Calls { get; } = new();
    public HashSet<int> PreparedClips { get; } = new();
    public bool IsAvailable => true;

    /// <summary>Voices started and not yet stopped.</summary>
    public IReadOnlyCollection<int> PlayingVoices => _clipOfVoice.Keys;

    public void Prepare(AudioClip clip) => PreparedClips.Add(clip.Id);

    public void Start(int voice, AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        _clipOfVoice[voice] = clip.Name;
        if (_record) Calls.Add(new AudioCall(AudioCallKind.Start, voice, clip.Name, volume, pitch, pan, loop));
    }

    public void Update(int voice, float volume, float pitch, float pan)
    {
        if (_record) Calls.Add(new AudioCall(AudioCallKind.Update, voice, _clipOfVoice.GetValueOrDefault(voice, ""), volume, pitch, pan, false));
    }

    public void Stop(int voice)
    {
        if (_record) Calls.Add(new AudioCall(AudioCallKind.Stop, voice, _clipOfVoice.GetValueOrDefault(voice, ""), 0f, 0f, 0f, false));
        _clipOfVoice.Remove(voice);
    }

    public void Tick() { }
}
