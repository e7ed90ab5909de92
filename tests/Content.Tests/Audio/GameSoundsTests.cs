using Engine.Audio;

namespace Content.Tests.Audio;

public class GameSoundsTests
{
    [Fact]
    public void The_game_sounds_are_registered_by_name_and_loops_join_without_a_click()
    {
        GameSounds.Register();
        foreach (var name in new[] { "ui_click", "coin", "jump", "land", "booster", "hit", "rolling_loop", "wind_loop" })
            Assert.True(AudioClips.TryGet(name, out _), name);
        foreach (var loop in new[] { "rolling_loop", "wind_loop" })
        {
            var s = AudioClips.Get(loop)!.Samples;
            float largestStep = 0f;
            for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(MathF.Abs(s[^1] - s[0]) <= largestStep, $"{loop} jumps from {s[^1]} to {s[0]}");
            Assert.All(s, v => Assert.InRange(v, -1f, 1f));
        }
        Assert.Null(AudioClips.Get("no_such_clip"));
    }
}
