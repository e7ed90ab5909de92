using Engine.Audio;

/// <summary>The game's sounds, made in code at start-up: what the race, the UI and the rewards play, by name.</summary>
public static class GameSounds
{
    public const string Click = "ui_click";
    public const string Coin = "coin";
    public const string Jump = "jump";
    public const string Land = "land";
    public const string Hit = "hit";
    public const string Kick = "kick";
    public const string Booster = "booster";
    public const string Whoosh = "whoosh";
    public const string CrowdCheer = "crowd_cheer";
    public const string RewardFanfare = "reward_fanfare";
    public const string RollingLoop = "rolling_loop";
    public const string WindLoop = "wind_loop";
    public static readonly string[] Falls = { "fall_1", "fall_2", "fall_3" };
    public static readonly string[] Crashes = { "crash_1", "crash_2", "crash_3" };

    /// <summary>Loop lengths, seconds: long enough that the ear does not catch the repeat.</summary>
    public const float RollingLoopSeconds = 2f;
    public const float WindLoopSeconds = 3f;

    /// <summary>Makes and registers the clips unless they are registered already.</summary>
    public static void EnsureRegistered()
    {
        if (!AudioClips.TryGet(RewardFanfare, out _)) Register();
    }

    /// <summary>Makes the game's clips and registers them by name (again on each call, the same samples).</summary>
    public static IReadOnlyList<AudioClip> Register()
    {
        var clips = new List<AudioClip>
        {
            MakeClick(),
            MakeCoin(),
            MakeJump(),
            MakeLand(),
            MakeHit(),
            MakeKick(),
            MakeBooster(),
            MakeWhoosh(),
            MakeCheer(),
            MakeFanfare(),
            ClipSynth.RollingLoop(RollingLoop, RollingLoopSeconds, 0.5f),
            ClipSynth.WindLoop(WindLoop, WindLoopSeconds, 0.5f),
        };
        for (int i = 0; i < Falls.Length; i++) clips.Add(MakeFall(Falls[i], i));
        for (int i = 0; i < Crashes.Length; i++) clips.Add(MakeCrash(Crashes[i], i));
        foreach (var c in clips) AudioClips.Register(c);
        return clips;
    }

    // A soft tick with a little body, like a plastic key.
    private static AudioClip MakeClick() =>
        new SoundSynth(0.07f, 1)
            .Partial(0f, 2400f, 2000f, 0.6f, 0.006f, 0.01f)
            .Partial(0f, 1150f, 1050f, 0.5f, 0.018f, 0.02f)
            .Band(0f, 0.004f, 4000f, 4000f, 2f, 0.4f, SoundSynth.Decay(4f))
            .Finish(Click, 0.45f);

    // Two bell notes a fourth apart, the second ringing on.
    private static AudioClip MakeCoin()
    {
        var s = new SoundSynth(0.5f, 2);
        foreach (var (at, f, tau) in new[] { (0f, 987.77f, 0.07f), (0.075f, 1318.51f, 0.16f) })
            s.Partial(at, f, f, 1f, tau, attack: 0.001f)
             .Partial(at, 2f * f, 2f * f, 0.3f, tau * 0.5f, attack: 0.001f)
             .Partial(at, 3.01f * f, 3.01f * f, 0.12f, tau * 0.3f, attack: 0.001f);
        return s.Finish(Coin, 0.5f);
    }

    // The tail snapping on the asphalt, then air as the board rises.
    private static AudioClip MakeJump() =>
        new SoundSynth(0.32f, 3)
            .Band(0f, 0.03f, 2600f, 1800f, 3f, 1.2f, SoundSynth.Decay(6f))
            .Partial(0f, 190f, 140f, 0.7f, 0.03f, 0.03f)
            .Band(0.02f, 0.3f, 500f, 2200f, 1.2f, 0.5f, SoundSynth.Hump)
            .Finish(Jump, 0.55f);

    // Four wheels meeting the road: a low thump and the trucks' clack.
    private static AudioClip MakeLand() =>
        new SoundSynth(0.35f, 4)
            .Partial(0f, 130f, 48f, 1f, 0.07f, 0.05f)
            .Rumble(0f, 700f, 0.5f, 0.04f)
            .Band(0.004f, 0.02f, 3200f, 2400f, 4f, 0.7f, SoundSynth.Decay(5f))
            .Finish(Land, 0.7f);

    private static AudioClip MakeHit() =>
        new SoundSynth(0.25f, 5)
            .Partial(0f, 150f, 70f, 1f, 0.05f, 0.04f)
            .Rumble(0f, 1200f, 0.6f, 0.03f)
            .Finish(Hit, 0.65f);

    // A sneaker on a shoulder: a short snap, a mid "whap" and a low punch.
    private static AudioClip MakeKick() =>
        new SoundSynth(0.28f, 6)
            .Band(0f, 0.025f, 1900f, 1400f, 2f, 1.1f, SoundSynth.Decay(5f))
            .Partial(0f, 420f, 300f, 0.5f, 0.025f, 0.02f)
            .Partial(0f, 170f, 55f, 1f, 0.07f, 0.05f)
            .Finish(Kick, 0.8f);

    // A rush of air rising in pitch under a rising tone: the board surging ahead.
    private static AudioClip MakeBooster()
    {
        var s = new SoundSynth(1.1f, 7)
            .Band(0f, 1.1f, 300f, 3200f, 1.5f, 0.8f, SoundSynth.Swell(0.08f, 0.45f))
            .Band(0f, 1.1f, 1200f, 6000f, 2f, 0.25f, SoundSynth.Swell(0.2f, 0.3f));
        foreach (var (f, g) in new[] { (110f, 0.35f), (165f, 0.2f), (220f, 0.12f) })
            s.Partial(0.02f, f, f * 2f, g, 0.5f, 0.35f, attack: 0.08f);
        return s.Finish(Booster, 0.6f);
    }

    private static AudioClip MakeWhoosh() =>
        new SoundSynth(0.45f, 8)
            .Band(0f, 0.45f, 400f, 1600f, 1.5f, 1f, SoundSynth.Hump)
            .Finish(Whoosh, 0.4f);

    // A skater going down: the board scraping away, the body's thumps and a last slide.
    private static AudioClip MakeFall(string name, int variant)
    {
        float length = 0.7f + 0.1f * variant;
        var s = new SoundSynth(length, 20 + variant)
            .Band(0f, length, 1900f - 200f * variant, 900f, 2.5f, 0.7f, p => MathF.Exp(-p * 2.5f) * (0.7f + 0.3f * MathF.Sin(p * 60f)))
            .Partial(0.01f, 110f, 50f, 1f, 0.08f, 0.05f)
            .Rumble(0.01f, 600f, 0.5f, 0.06f);
        float second = 0.16f + 0.05f * variant;
        s.Partial(second, 95f, 45f, 0.7f, 0.07f, 0.05f).Rumble(second, 500f, 0.35f, 0.05f);
        if (variant != 1) s.Partial(second + 0.18f, 85f, 45f, 0.4f, 0.06f, 0.05f);
        return s.Finish(name, 0.75f);
    }

    // Running into metal: inharmonic ringing over a burst of noise and a thud.
    private static AudioClip MakeCrash(string name, int variant)
    {
        float base0 = 300f + 55f * variant;
        var s = new SoundSynth(0.8f, 30 + variant)
            .Band(0f, 0.25f, 5000f, 2500f, 1f, 0.9f, SoundSynth.Decay(8f))
            .Partial(0f, 120f, 55f, 0.9f, 0.08f, 0.05f);
        foreach (var (ratio, g, tau) in new[] { (1f, 0.5f, 0.35f), (1.59f, 0.35f, 0.28f), (2.14f, 0.3f, 0.22f), (2.83f, 0.22f, 0.16f), (3.51f, 0.15f, 0.12f) })
            s.Partial(0f, base0 * ratio, base0 * ratio * 0.995f, g, tau, attack: 0.001f);
        return s.Finish(name, 0.75f);
    }

    // A crowd: voice-band noise in a few formants, each swelling on its own, with a few rising "whoo"s on top.
    private static AudioClip MakeCheer()
    {
        const float length = 2.5f;
        var s = new SoundSynth(length, 40);
        var envelope = SoundSynth.Swell(0.12f, 0.45f);
        foreach (var (c, q, g, rate) in new[] { (450f, 2f, 0.6f, 7f), (900f, 2.5f, 0.5f, 9f), (1500f, 3f, 0.35f, 11f), (2600f, 3f, 0.2f, 13f) })
            s.Band(0f, length, c, c * 1.08f, q, g, p => envelope(p) * (0.75f + 0.25f * MathF.Sin(p * length * rate + c)));
        foreach (var (at, f, g) in new[] { (0.15f, 520f, 0.12f), (0.4f, 610f, 0.1f), (0.7f, 470f, 0.09f), (1.0f, 560f, 0.08f) })
            s.Partial(at, f, f * 1.5f, g, 0.35f, 0.25f, attack: 0.06f, vibratoHz: 6f, vibratoDepth: 0.02f);
        return s.Finish(CrowdCheer, 0.6f);
    }

    // C, E, G rising, then the C major chord held: the reward arriving.
    private static AudioClip MakeFanfare()
    {
        var s = new SoundSynth(1.8f, 50);
        float[] steps = { 523.25f, 659.25f, 783.99f };
        for (int i = 0; i < steps.Length; i++) s.Brass(0.12f * i, steps[i], 0.55f, 0.16f, 0.3f);
        foreach (var f in new[] { 523.25f, 659.25f, 783.99f, 1046.5f }) s.Brass(0.36f, f, 0.4f, 1.44f, 0.55f);
        // A sparkle over the chord.
        foreach (var (at, f) in new[] { (0.38f, 2093f), (0.46f, 2637f), (0.54f, 3136f) }) s.Partial(at, f, f, 0.08f, 0.2f, attack: 0.002f);
        return s.Finish(RewardFanfare, 0.6f);
    }
}
