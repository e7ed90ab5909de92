/*
 * Runs the old skater scene for eight simulated seconds, then checks the racers' state, their
 * ranking, the boost strip and the position label. The racers come from LegacySkaterScene.Build,
 * and the checks read them once the run is over.
 */
using Content.Tests.Levels;
using Engine.Diagnostics;
using Engine.Maths;
using Engine.UI;

namespace Content.Tests.Legacy;

public sealed class LegacySkaterSceneTests
{
    [Fact]
    public void The_old_skaters_ride_their_test_scene_ranked_labelled_and_boosted_by_the_old_strip()
    {
        using var world = new LevelWorld();
        GameRandom.Seed(3);
        List<SinuoSkater> racers = null!;
        // Build runs when the scene loads, so racers is null until LoadNow has returned.
        world.Runtime.Scenes.Register(LegacySkaterScene.Name, _ => racers = LegacySkaterScene.Build());
        world.Runtime.Scenes.LoadNow(LegacySkaterScene.Name);

        // 480 steps of 1/60 s, enough for each racer to get more than 10 beyond the boost strip.
        for (int i = 0; i < 60 * 8; i++) world.Runtime.Step(1f / 60f);

        Assert.Empty(world.Messages(LogLevel.Error));
        Assert.All(racers, r =>
        {
            Assert.True(r.IsInited && !r.IsFall, r.SceneObject.Name);
            Assert.True(r.DistanceOnSpline > LegacySkaterScene.BoostStripDistance + 10f, $"{r.SceneObject.Name} at {r.DistanceOnSpline}");
            Assert.True(r.IsGrounded, r.SceneObject.Name);
        });
        // Sorted places must be exactly 1 to 4, so no two racers share one.
        Assert.Equal(new[] { 1, 2, 3, 4 }, racers.Select(r => r.PositionInRace).OrderBy(p => p));
        var first = racers.OrderByDescending(r => r.DistanceOnSpline).First();
        Assert.Equal(1, first.PositionInRace);
        Assert.Contains("AddingBoost", world.Messages(LogLevel.Info));
        var label = Engine.Core.SceneObject.FindFirst<RacePositionLabel>()!;
        Assert.Equal(RacePositionLabel.Ordinal(racers[0].PositionInRace), label.Label!.Value);
    }
}
