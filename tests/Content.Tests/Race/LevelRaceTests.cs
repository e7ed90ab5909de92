using Content.Tests.Levels;
using Engine.Core;

namespace Content.Tests.Race;

public sealed class LevelRaceTests
{
    private const float Step = 0.02f;

    public static IEnumerable<object[]> Levels() => CatalogueAssets.LoadLevels().Select(l => new object[] { l.SceneName });

    [Theory]
    [MemberData(nameof(Levels))]
    public void WithTheThrottleHeldThePlayerFinishesEveryLevelAndTheLevelEnds(string sceneName)
    {
        using var world = new LevelWorld();
        world.Runtime.Scenes.Register(sceneName, scene => global::LevelScenes.Build(scene, sceneName));
        world.Runtime.Scenes.LoadNow(sceneName);
        world.Runtime.Step(Step);

        var manager = LevelManager.Instance!;
        var player = manager.GetPlayer!;
        var race = RaceController.Instance!;
        Assert.Equal(6, race.GetSkaters.Count);
        Assert.Equal(5, race.GetSkaters.Count(s => s.ControllerType == ControllerType.Bot && !s.CanControll));
        Assert.True(player.Movement.CanControll);
        int ends = 0;
        manager.LevelEndEvent.AddListener(() => ends++);

        manager.LevelStart();
        player.Movement.InputY(1f);
        float raced = 0f;
        for (int i = 0; i < 200 / Step && ends == 0; i++)
        {
            world.Runtime.Step(Step);
            if (!player.Movement.IsFinished) raced += Step;
        }
        for (int i = 0; i < 100; i++) world.Runtime.Step(Step);

        Assert.True(player.Movement.IsFinished, $"{sceneName}: the player stopped at {player.Movement.CurrentSplineDistance:0} m");
        // A race lasts a minute or two, the later levels longer.
        Assert.InRange(raced, 60f, 120f);
        Console.WriteLine($"{sceneName}: {raced:0.0} s");
        Assert.Equal(1, ends);
        Assert.InRange(manager.PlayerPosition, 1, 6);
        Assert.True(Engine.Cameras.VirtualCamera.AllEnabled.Single(c => c.Priority == FinishLane.LivePriority).IsLive);
    }
}
