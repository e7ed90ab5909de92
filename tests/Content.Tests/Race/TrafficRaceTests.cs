using Content.Tests.Levels;
using Engine.Core;

namespace Content.Tests.Race;

/// <summary>The levels' traffic as built, and a whole race among it.</summary>
public sealed class TrafficRaceTests
{
    private const float Step = 0.02f;

    public static IEnumerable<object[]> Levels() => CatalogueAssets.LoadLevels().Select(l => new object[] { l.SceneName });

    private static LevelFile Load(LevelWorld world, string sceneName)
    {
        world.Runtime.Scenes.Register(sceneName, scene => global::LevelScenes.Build(scene, sceneName));
        world.Runtime.Scenes.LoadNow(sceneName);
        world.Runtime.Step(Step);
        return SceneObject.FindFirst<LevelLayout>()!.Level;
    }

    /// <summary>
    /// The most movers a level's traffic may have alive at once: a side road spawns a car or a platoon (up to four)
    /// in each of its turns.
    /// </summary>
    private static int Bound(LevelFile level) => level.Traffic.Sum(t => t.Kind switch
    {
        TrafficPlacement.Crossing => 1,
        TrafficPlacement.SideRoad => t.Count * 4,
        _ => t.Count,
    });

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryLevelHasItsTrafficBuiltFromItsFile(string sceneName)
    {
        using var world = new LevelWorld();
        var level = Load(world, sceneName);
        int Count(string kind) => level.Traffic.Count(t => t.Kind == kind);

        Assert.True(Count(TrafficPlacement.Crossing) >= 1, $"{sceneName} has no cross street");
        Assert.True(level.Traffic.Count > Count(TrafficPlacement.Crossing), $"{sceneName} has nothing running beside the road");
        Assert.Equal(Count(TrafficPlacement.Crossing), SceneObject.FindAll<TrafficMover>().Count);
        Assert.Equal(Count(TrafficPlacement.SideRoad), SceneObject.FindAll<CarTraffic>().Count);
        Assert.Equal(Count(TrafficPlacement.Stream), SceneObject.FindAll<CarTrafficSpline>().Count);
        Assert.Equal(Count(TrafficPlacement.Tram), SceneObject.FindAll<WagonPool>().Count);
        // The templates stay switched off; a crossing car knocks a racer down like any obstacle.
        Assert.DoesNotContain(SceneObject.FindAll<MovingCar>(), c => c.SceneObject.Transform.Parent?.Name == "Traffic Templates");
        Assert.All(SceneObject.FindAll<TrafficMover>(), m =>
        {
            Assert.NotNull(m.GetComponent<ObstacleObject_Fall>());
            Assert.Equal(BotSetup.ObstacleLayer, m.SceneObject.Layer);
        });
        // Some levels have a tram, not all.
        if (sceneName is "Level03" or "Level06" or "Level09") Assert.Equal(1, Count(TrafficPlacement.Tram));
        else Assert.Equal(0, Count(TrafficPlacement.Tram));
    }

    [Theory]
    [InlineData("Level04")]
    [InlineData("Level06")]
    public void AFullRaceAmongTheTrafficKeepsItsCarsBoundedAndItsTransformsFinite(string sceneName)
    {
        using var world = new LevelWorld();
        var level = Load(world, sceneName);
        int bound = Bound(level);
        var manager = LevelManager.Instance!;
        var player = manager.GetPlayer!;
        // What stands still on the road goes, so a player who never steers rides the whole way; the traffic stays.
        foreach (var obstacle in SceneObject.FindAll<ObstacleObject>())
            if (obstacle.GetComponent<MovingObject>() == null) EngineObject.DestroyImmediate(obstacle.SceneObject);
        var falls = new List<string>();
        player.Movement.FallInfoEvent.AddListener(f => falls.Add(f.OtherCollider?.Name ?? f.Cause));
        manager.LevelStart();
        player.Movement.InputY(1f);

        int most = 0, moved = 0;
        for (int i = 0; i < 200 / Step && !player.Movement.IsFinished; i++)
        {
            world.Runtime.Step(Step);
            if (i % 10 != 0) continue;
            var movers = SceneObject.FindAll<MovingObject>().Where(m => m is not Pedestrian).ToList();
            most = Math.Max(most, movers.Count);
            moved = Math.Max(moved, movers.Count(m => m.IsMoving));
            foreach (var m in movers)
            {
                var p = m.Transform.Position;
                var r = m.Transform.Rotation;
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)
                    && float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Z) && float.IsFinite(r.W),
                    $"{m.Name} at {p} {r}");
            }
        }

        Assert.True(player.Movement.IsFinished, $"{sceneName}: the player stopped at {player.Movement.CurrentSplineDistance:0} m");
        Assert.InRange(most, 1, bound);
        Assert.True(moved >= 3, $"only {moved} movers were ever moving at once");
        // The crossings are timed ahead of the player and have all gone by the finish.
        Assert.Empty(SceneObject.FindAll<TrafficMover>());
        Assert.DoesNotContain(falls, f => f.Contains("Crossing Car"));
        Console.WriteLine($"{sceneName}: at most {most} movers (bound {bound}), {moved} moving at once, falls: {string.Join(", ", falls)}");
    }
}
