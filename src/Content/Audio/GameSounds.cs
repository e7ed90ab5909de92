using Engine.Audio;

/// <summary>The game's sounds, made in code: what the race, the UI and the rewards play, by name.</summary>
public static class GameSounds
{
    /// <summary>Makes the game's clips and registers them by name.</summary>
    public static IReadOnlyList<AudioClip> Register()
    {
        var clips = new List<AudioClip>
        {
            ClipSynth.Tone("ui_click", 1400f, 0.05f, 0.35f, Waveform.Triangle, 900f),
            ClipSynth.Notes("coin", new[] { 988f, 1319f }, 0.07f, 0.35f),
            ClipSynth.Tone("jump", 260f, 0.2f, 0.35f, Waveform.Triangle, 620f),
            ClipSynth.NoiseBurst("land", 0.25f, 0.55f, 0.85f, 90f, seed: 2),
            ClipSynth.NoiseBurst("hit", 0.18f, 0.5f, 0.6f, 140f, seed: 3),
            ClipSynth.NoiseBurst("fall_1", 0.45f, 0.6f, 0.8f, 70f, seed: 4),
            ClipSynth.NoiseBurst("fall_2", 0.5f, 0.6f, 0.75f, 60f, seed: 5),
            ClipSynth.NoiseBurst("fall_3", 0.4f, 0.6f, 0.85f, 80f, seed: 6),
            ClipSynth.Tone("booster", 180f, 0.8f, 0.35f, Waveform.Saw, 900f, 0.02f, 0.2f),
            ClipSynth.NoiseBurst("whoosh", 0.45f, 0.4f, 0.3f, seed: 8),
            ClipSynth.RollingLoop("rolling_loop"),
            ClipSynth.WindLoop("wind_loop"),
        };
        foreach (var c in clips) AudioClips.Register(c);
        return clips;
    }
}
