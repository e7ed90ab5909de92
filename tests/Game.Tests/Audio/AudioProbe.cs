using Engine.Audio;
using Engine.Core;

namespace Game.Tests.Audio;

/// <summary>Records what plays while it lives, and makes the small sound players that tests hand to game objects.</summary>
internal sealed class AudioProbe : IDisposable
{
    private readonly IAudioBackend _previous = AudioSystem.Backend;

    public AudioProbe()
    {
        AudioSystem.Backend = Backend;
        AudioListener.Volume = 1f;
    }

    public HeadlessAudioBackend Backend { get; } = new();

    public int Starts(string clip) => Backend.Calls.Count(c => c.Kind == AudioCallKind.Start && c.Clip == clip);

    public static AudioClip Clip(string name) => ClipSynth.Tone(name, 440f, 0.1f);

    /// <summary>A shuffled player of one clip on the object's audio source.</summary>
    public static RandomSoundPlayer Player(SceneObject o, string clip)
    {
        var source = o.GetComponent<AudioSource>() ?? o.AddComponent<AudioSource>();
        return o.AddComponent(new RandomSoundPlayer { Source = source, TrackList = new[] { new MusicTrackSO { Clip = Clip(clip) } } });
    }

    /// <summary>A racer's sound module that plays the coin clip on its own source.</summary>
    public static SoundsModule Module(SceneObject racer, string coinClip = "coin") =>
        racer.AddComponent(new SoundsModule
        {
            Impacts = new SceneObject("Impacts", racer.Transform).AddComponent<AudioSource>(),
            ImpactsData = new[] { new ImpactData { ImpactClip = ImpactClip.Coin, Audio = Clip(coinClip), Volume = 0.5f } },
        });

    public void Dispose() => AudioSystem.Backend = _previous;
}
