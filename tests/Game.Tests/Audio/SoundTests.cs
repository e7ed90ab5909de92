/*
 * Checks which clips the game's sound components start, and at what volume and pitch, without real
 * audio output. A headless backend is put into the static AudioSystem for each test and records
 * every call; the tests act on components directly or step the TestWorld, then query the recorded
 * starts by clip name. The backend, listener volume, sound manager instance and random seed are
 * reached through static members, so these tests depend on running one at a time, as the assembly
 * settings ensure.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Maths;
using Engine.Physics;

namespace Game.Tests.Audio;

public sealed class SoundTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly HeadlessAudioBackend _backend = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the backend that was
    /// active before the test replaced it.
    /// </summary>
    private readonly IAudioBackend _previous = AudioSystem.Backend;

    public SoundTests()
    {
        AudioSystem.Backend = _backend;
        AudioListener.Volume = 1f;
    }

    public void Dispose()
    {
        AudioSystem.Backend = _previous;
        _world.Dispose();
    }

    /// <summary>
    /// Makes a short tone; the name is the part that counts, as the queries below find starts by
    /// it.
    /// </summary>
    private static AudioClip Clip(string name) => ClipSynth.Tone(name, 440f, 0.1f);

    /// <summary>
    /// Runs over the recorded calls each time it is enumerated, so calling it again after a step
    /// also covers the new starts.
    /// </summary>
    private IEnumerable<AudioCall> Starts(string clip) => _backend.Calls.Where(c => c.Kind == AudioCallKind.Start && c.Clip == clip);

    private IEnumerable<string> StartedClips => _backend.Calls.Where(c => c.Kind == AudioCallKind.Start).Select(c => c.Clip);

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(12345)]
    public void Each_shuffled_cycle_of_three_plays_all_three_and_never_opens_with_the_clip_just_heard(int seed)
    {
        // A fixed seed makes each case repeatable; the three seeds give the rule different
        // shuffles to hold under.
        SoundRandom.Seed(seed);
        var o = new SceneObject("Falls");
        var source = o.AddComponent<AudioSource>();
        var player = o.AddComponent(new RandomSoundPlayer
        {
            Source = source,
            TrackList = new[] { "a", "b", "c" }.Select(n => new MusicTrackSO { Clip = Clip(n), Volume = 0.5f }).ToArray(),
        });
        for (int i = 0; i < 3 * 20; i++) player.PlayNext();

        var played = StartedClips.ToList();
        Assert.Equal(60, played.Count);
        for (int cycle = 0; cycle < 20; cycle++)
        {
            var picks = played.Skip(cycle * 3).Take(3).ToList();
            // Sorting the three picks makes any order pass, but a repeated or missing clip fail.
            Assert.Equal(new[] { "a", "b", "c" }, picks.Order());
            // Compares the last clip of one cycle with the first of the next, for example
            // played[2] with played[3]. The first cycle has nothing before it.
            if (cycle > 0) Assert.NotEqual(played[cycle * 3 - 1], picks[0]);
        }
        Assert.All(_backend.Calls.Where(c => c.Kind == AudioCallKind.Start), c => Assert.Equal(0.5f, c.Volume, 3));
    }

    [Fact]
    public void An_empty_list_plays_nothing_and_a_single_track_plays_every_time()
    {
        var o = new SceneObject("Players");
        // Neither player below is given a Source, yet the single track is expected to sound, so
        // the object needs an audio source of its own.
        o.AddComponent<AudioSource>();
        var empty = o.AddComponent(new RandomSoundPlayer());
        empty.PlayNext();
        Assert.Empty(_backend.Calls);

        var single = o.AddComponent(new RandomSoundPlayer { TrackList = new[] { new MusicTrackSO { Clip = Clip("only") } } });
        // With one track the rule against repeating the last clip cannot hold, and each call must
        // still start it.
        for (int i = 0; i < 4; i++) single.PlayNext();
        Assert.Equal(4, Starts("only").Count());
    }

    /// <summary>
    /// Builds a racer whose sound module has round ranges, so expected values are easy to work out:
    /// rolling covers speeds 0 to 20 and wind 10 to 30. Only Jump and Land have impact entries; any
    /// other impact clip counts as missing.
    /// </summary>
    private (KinematicSkater Racer, SoundsModule Module, AudioSource Rolling, AudioSource Wind) Racer(RandomSoundPlayer? falls = null)
    {
        var o = new SceneObject("Racer");
        // The motor itself stays off: the test sets what it would have set.
        var racer = o.AddComponent(new KinematicSkater { Enabled = false });
        // Looping children get a generated clip named after them with "_loop" and play on start.
        // The others begin without a clip and stay silent until told to play.
        AudioSource Child(string name, bool loop) => new SceneObject(name, o.Transform).AddComponent(new AudioSource { Clip = loop ? ClipSynth.RollingLoop(name + "_loop", 0.5f) : null, Loop = loop, PlayOnStart = loop });
        var rolling = Child("Rolling", true);
        var wind = Child("Wind", true);
        var module = o.AddComponent(new SoundsModule
        {
            Target = racer,
            Rolling = rolling,
            RollingPitchMin = 0.8f, RollingPitchMax = 1.2f, RollingSoundMin = 0.1f, RollingSoundMax = 0.6f,
            RollingMoveSpeedMin = 0f, RollingMoveSpeedMax = 20f,
            Wind = wind,
            WindPitchMin = 1f, WindPitchMax = 1.5f, WindSoundMin = 0.2f, WindSoundMax = 0.7f,
            WindMoveSpeedMin = 10f, WindMoveSpeedMax = 30f,
            BoosterBuffSound = Child("Booster", false),
            Impacts = Child("Impacts", false),
            DefaultImpactVolume = 0.4f,
            ImpactsData = new[]
            {
                new ImpactData { ImpactClip = ImpactClip.Jump, Audio = Clip("jump"), Volume = 0.5f },
                new ImpactData { ImpactClip = ImpactClip.Land, Audio = Clip("land"), Volume = 0.6f },
            },
            FallSound = falls,
        });
        // The booster child was made without a clip, so it gets one here for PlayBuffSound to
        // start.
        module.BoosterBuffSound!.Clip = Clip("booster");
        return (racer, module, rolling, wind);
    }

    [Fact]
    public void Land_plays_on_the_first_grounded_frame_and_after_each_jump_and_jump_when_the_ground_goes()
    {
        var (racer, _, _, _) = Racer();
        racer.IsGrounded = true;
        _world.Step(); // the remembered state starts as not grounded
        // Staying grounded for more frames must not repeat the landing sound; only the change of
        // state counts.
        _world.Step(3);
        Assert.Single(Starts("land"));
        Assert.Empty(Starts("jump"));

        racer.IsGrounded = false;
        _world.Step(5);
        Assert.Single(Starts("jump"));
        // The volume comes from the Jump entry in ImpactsData, not from the default of 0.4.
        Assert.Equal(0.5f, Starts("jump").Single().Volume, 3);

        racer.IsGrounded = true;
        _world.Step(5);
        Assert.Equal(2, Starts("land").Count());
        Assert.Single(Starts("jump"));
    }

    /// <summary>
    /// Each value is min + factor × (max - min), with the factor held between 0 and 1. At speed 20
    /// the wind factor is (20 - 10) / 20 = 0.5, giving pitch 1.25 and volume 0.45. Speeds 45 and -5
    /// lie outside both ranges and give the ends.
    /// </summary>
    [Theory]
    // speed, rolling pitch and volume, wind pitch and volume without the gust
    [InlineData(0f, 0.8f, 0.1f, 1f, 0.2f)]
    [InlineData(10f, 1.0f, 0.35f, 1f, 0.2f)]
    [InlineData(20f, 1.2f, 0.6f, 1.25f, 0.45f)]
    [InlineData(45f, 1.2f, 0.6f, 1.5f, 0.7f)]
    [InlineData(-5f, 0.8f, 0.1f, 1f, 0.2f)]
    public void Rolling_and_wind_follow_the_target_speed_across_their_ranges(float speed, float rollPitch, float rollVolume, float windPitch, float windVolume)
    {
        var (racer, _, rolling, wind) = Racer();
        racer.IsGrounded = true;
        racer.TargetSpeed = speed;
        _world.Step(2);
        Assert.Equal(rollPitch, rolling.Pitch, 3);
        Assert.Equal(rollVolume, rolling.Volume, 3);
        Assert.Equal(windPitch, wind.Pitch, 3);
        // The gust adds a sine of up to 0.1 either way to the wind volume. It depends on the
        // engine clock, so it has to be worked out before the next step moves the time on.
        Assert.Equal(windVolume + 0.1f * MathF.Sin(2f * Engine.Core.Time.TimeSinceStart), wind.Volume, 3);

        racer.IsGrounded = false;
        _world.Step();
        // In the air the rolling loop is silenced through its volume and keeps running, which is
        // why one start is still all there is below.
        Assert.Equal(0f, rolling.Volume);
        // The loops were started once and follow the source, they are not restarted.
        Assert.Single(Starts("Rolling_loop"));
    }

    /// <summary>
    /// A range of 5 to 5 has no width to divide by and gives 0. The other two cases show the
    /// clamping above and below a normal range.
    /// </summary>
    [Fact]
    public void An_empty_speed_range_counts_as_the_bottom_of_it() =>
        Assert.Equal((0f, 1f, 0f), (SoundsModule.SpeedFactor(12f, 5f, 5f), SoundsModule.SpeedFactor(12f, 0f, 10f), SoundsModule.SpeedFactor(-1f, 0f, 10f)));

    [Fact]
    public void Falls_coins_and_buffs_play_what_they_are_given_and_nothing_without_an_entry()
    {
        var fallObject = new SceneObject("Falls");
        fallObject.AddComponent<AudioSource>();
        var falls = fallObject.AddComponent(new RandomSoundPlayer { TrackList = new[] { new MusicTrackSO { Clip = Clip("fall") } } });
        var (racer, module, _, _) = Racer(falls);
        // No frame has run yet, so the module must already be listening to the event from the
        // moment it was added.
        racer.FallEvent.Invoke();
        Assert.Single(Starts("fall"));

        module.PlaySound(ImpactClip.Coin); // no entry
        module.PlaySound(null, 1f);
        module.PlaySound(Clip("coin"), 0f); // 0 means the default
        // A single start covers all three calls above: the missing entry and the null clip added
        // none, and the volume of 0 was replaced by the module's 0.4.
        Assert.Equal(0.4f, Assert.Single(Starts("coin")).Volume, 3);

        // The magnet buff has no sound here, so the booster clip must not stand in for it.
        module.PlayBuffSound(BuffType.Magnet);
        Assert.Empty(Starts("booster"));
        module.PlayBuffSound(BuffType.Booster);
        Assert.Single(Starts("booster"));
    }

    /// <summary>
    /// Makes an obstacle that accepts only the "Player" tag, with one collider that matches and one
    /// that does not. No audio source is added here.
    /// </summary>
    private (RandomCollisionSound Sound, Collider Player, Collider Car) Obstacle(List<AudioClip> clips)
    {
        var obstacle = new SceneObject("Barrier").AddComponent(new RandomCollisionSound { SoundClips = clips, ValidTags = new() { "Player" } });
        var player = new SceneObject("Player") { Tag = "Player" }.AddComponent(new BoxCollider());
        var car = new SceneObject("Car") { Tag = "Car" }.AddComponent(new BoxCollider());
        return (obstacle, player, car);
    }

    [Fact]
    public void A_collision_sound_plays_once_per_cooldown_and_only_for_valid_tags()
    {
        var (sound, player, car) = Obstacle(new() { Clip("crash_a"), Clip("crash_b") });
        // The component provides its own audio source, since the helper adds none.
        Assert.NotNull(sound.GetComponent<AudioSource>());
        // Collisions are reported by calling the receiver directly, so the test needs no physical
        // contact and controls the exact frame of each hit.
        ICollisionMReceiver receiver = sound;
        receiver.OnCollisionMEnter(car);
        Assert.Empty(_backend.Calls);

        receiver.OnCollisionMEnter(player);
        _world.Step(30); // half a second
        // Half a second after the first hit the cooldown of one second still runs, so this hit is
        // dropped.
        receiver.OnCollisionMEnter(player);
        Assert.Single(StartedClips);
        Assert.Contains("PlaySound", _world.Messages(LogLevel.Info));

        // Brings the total to 65 frames since the first sound, a little over one second.
        _world.Step(35); // past the second
        receiver.OnCollisionMEnter(player);
        Assert.Equal(2, StartedClips.Count());
        // Either clip may be picked, so only the shared start of their names is checked.
        Assert.All(StartedClips, c => Assert.StartsWith("crash_", c));
    }

    [Fact]
    public void A_collision_sound_without_clips_warns_and_plays_nothing()
    {
        var (sound, player, _) = Obstacle(new());
        ((ICollisionMReceiver)sound).OnCollisionMEnter(player);
        Assert.Empty(_backend.Calls);
        // The exact text is matched, so rewording the warning in the component also means changing
        // it here.
        Assert.Contains("SoundClips list is empty or not assigned!", _world.Messages(LogLevel.Warning));
    }

    [Fact]
    public void The_sound_manager_plays_named_sounds_within_five_percent_of_their_pitch_and_warns_on_unknown_names()
    {
        SoundRandom.Seed(3);
        var manager = new SceneObject("SoundManager").AddComponent(new SoundManager
        {
            Sounds = { new Sound { Name = "Click", Clip = Clip("click"), Volume = 0.7f, Pitch = 1.2f } },
        });
        Assert.Same(manager, SoundManager.Instance);
        var pitches = new List<float>();
        for (int i = 0; i < 200; i++)
        {
            manager.Play("Click");
            // The pitch is drawn anew for each play, so it is read from the latest start straight
            // away.
            pitches.Add(Starts("click").Last().Pitch);
        }
        Assert.All(pitches, p => Assert.InRange(p, 1.2f * 0.95f - 1e-4f, 1.2f * 1.05f + 1e-4f));
        // The allowed band runs from 1.14 to 1.26, a width of 0.12. Asking 200 plays to spread
        // over more than 0.08 catches a pitch that is fixed or hardly moves.
        Assert.True(pitches.Max() - pitches.Min() > 0.08f, "the pitch barely varies");
        Assert.All(Starts("click"), c => Assert.Equal(0.7f, c.Volume, 3));

        manager.Play("Nope");
        Assert.Contains(_world.Messages(LogLevel.Warning), m => m.Contains("\"Nope\""));
        // The unknown name only logs a warning, so the count stays at the 200 plays from the loop.
        Assert.Equal(200, Starts("click").Count());
    }

    [Fact]
    public void A_second_sound_manager_removes_its_object_and_the_first_keeps_playing()
    {
        var first = new SceneObject("First").AddComponent(new SoundManager { Sounds = { new Sound { Name = "Click", Clip = Clip("click") } } });
        var laterObject = new SceneObject("Later");
        // Both managers know "Click" but with different clips, so the clip that starts shows which
        // manager answered.
        laterObject.AddComponent(new SoundManager { Sounds = { new Sound { Name = "Click", Clip = Clip("other") } } });
        _world.Step();
        // The whole object goes, not just the extra component, and the static instance still
        // points to the first manager.
        Assert.False(laterObject.IsAlive());
        Assert.Same(first, SoundManager.Instance);
        SoundManager.PlayOnInstance("Click");
        Assert.Single(Starts("click"));
        Assert.Empty(Starts("other"));
    }
}
