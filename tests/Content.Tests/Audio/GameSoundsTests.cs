/*
 * Checks the clips the game generates for itself: their length, loudness, clean edges and seamless
 * loops, that making them again gives identical samples, and that the sound assets name no clip
 * that is missing. Clips are looked up by name in the shared AudioClips registry, so each test
 * that uses it registers them first and does not depend on another test having run.
 */
using Engine.Audio;

namespace Content.Tests.Audio;

public class GameSoundsTests
{
    // Every clip the game makes, with the length it is made for.
    public static TheoryData<string, float> Clips => new()
    {
        { "ui_click", 0.07f }, { "coin", 0.5f }, { "jump", 0.32f }, { "land", 0.35f }, { "hit", 0.25f }, { "kick", 0.28f },
        { "booster", 1.1f }, { "whoosh", 0.45f }, { "crowd_cheer", 2.5f }, { "reward_fanfare", 1.8f },
        { "fall_1", 0.7f }, { "fall_2", 0.8f }, { "fall_3", 0.9f }, { "crash_1", 0.8f }, { "crash_2", 0.8f }, { "crash_3", 0.8f },
        { "rolling_loop", 2f }, { "wind_loop", 3f },
    };

    /// <summary>
    /// Registers the clips before the lookup, so a test case can run alone or in any order; an
    /// unknown name fails with that name as the message.
    /// </summary>
    private static AudioClip Made(string name)
    {
        GameSounds.EnsureRegistered();
        Assert.True(AudioClips.TryGet(name, out var clip), name);
        return clip;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_has_its_length_is_heard_and_stays_clear_of_full_scale(string name, float seconds)
    {
        var clip = Made(name);
        var s = clip.ReadSamples();
        // Compared after rounding to two decimals: for 0.07 a clip of 0.074 seconds passes and one
        // of 0.076 does not.
        Assert.Equal(seconds, clip.Length, 2);
        Assert.Equal(1, clip.Channels);
        // Has to come before the peak, since Max ranks NaN below every number and would pass over
        // it.
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        float peak = s.Max(MathF.Abs);
        double rms = Math.Sqrt(s.Average(v => (double)v * v));
        // The lower bound rejects a clip that is too faint, the upper one keeps headroom below
        // full scale at 1.
        Assert.InRange(peak, 0.3f, 0.9f);
        Assert.True(rms > 0.02, $"{name} is nearly silent (rms {rms:0.000})");
        // Loops may begin and end mid-wave; their seam has a test of its own.
        if (!name.EndsWith("_loop"))
        {
            // One-shots start and end at rest, so they never click.
            Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"{name} starts at {s[0]} and ends at {s[^1]}");
        }
    }

    [Theory]
    [InlineData("rolling_loop")]
    [InlineData("wind_loop")]
    public void Loops_run_from_their_end_straight_on_into_their_start(string name)
    {
        var s = Made(name).ReadSamples();
        // The clip's own largest step between neighbours is the yardstick. If that is 0.03, the
        // jump from the last sample to the first may be 0.03 at most, so the seam stands out no
        // more than the sound itself.
        float largestStep = 0f;
        for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[^1] - s[0]) <= largestStep, $"{name} jumps from {s[^1]} to {s[0]}");
    }

    [Fact]
    public void Making_the_clips_twice_gives_the_same_samples_and_unknown_names_give_none()
    {
        // ToDictionary throws on a repeated key, so this also shows that no two clips share a
        // name.
        var first = GameSounds.Register().ToDictionary(c => c.Name, c => c.ReadSamples());
        var second = GameSounds.Register().ToDictionary(c => c.Name, c => c.ReadSamples());
        Assert.Equal(first.Keys.Order(), second.Keys.Order());
        foreach (var (name, samples) in first) Assert.Equal(samples, second[name]);
        Assert.Null(AudioClips.Get("no_such_clip"));
    }

    [Fact]
    public void Every_clip_named_by_the_sound_lists_is_made()
    {
        GameSounds.EnsureRegistered();
        var names = new List<string>();
        names.AddRange(Engine.Data.Assets.Load<SoundListSO>(SoundSetup.UiSounds).Sounds.Select(s => s.Clip));
        var racer = Engine.Data.Assets.Load<RacerSoundsSO>(SoundSetup.RacerSounds);
        names.AddRange(new[] { racer.Rolling.Clip, racer.Wind.Clip, racer.Booster.Clip, racer.Kick.Clip });
        names.AddRange(racer.Impacts.Select(i => i.Clip).Concat(racer.Falls.Select(f => f.Clip)));
        var collisions = Engine.Data.Assets.Load<CollisionSoundsSO>(SoundSetup.CollisionSounds);
        names.AddRange(collisions.Clips.Concat(collisions.PersonHits.Select(p => p.Clip)));
        // Guards against assets that load with empty lists, for which the check below would pass
        // without testing anything. A clip named twice counts twice.
        Assert.True(names.Count >= 14);
        Assert.All(names, n => Assert.True(AudioClips.TryGet(n, out _), n));
        Assert.Equal(new[] { "Coin", "Jump", "Land" }, racer.Impacts.Select(i => i.Kind).Order());
    }
}
