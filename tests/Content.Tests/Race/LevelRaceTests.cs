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
        for (int i = 0; i < 150 / Step && ends == 0; i++) world.Runtime.Step(Step);
        for (int i = 0; i < 100; i++) world.Runtime.Step(Step);

        Assert.True(player.Movement.IsFinished, $"{sceneName}: the player stopped at {player.Movement.CurrentSplineDistance:0} m");
        Assert.Equal(1, ends);
        Assert.InRange(manager.PlayerPosition, 1, 6);
        Assert.True(Engine.Cameras.VirtualCamera.AllEnabled.Single(c => c.Priority == FinishLane.LivePriority).IsLive);
    }

    [Fact]
    public void The_player_s_kick_trigger_is_off_while_fallen_and_after_the_finish()
    {
        using var world = new LevelWorld();
        const string sceneName = "Level01";
        world.Runtime.Scenes.Register(sceneName, scene => global::LevelScenes.Build(scene, sceneName));
        world.Runtime.Scenes.LoadNow(sceneName);
        world.Runtime.Step(Step);
        var manager = LevelManager.Instance!;
        var skater = manager.GetPlayer!.Movement;
        var kick = skater.SceneObject.GetComponents<Engine.Physics.BoxCollider>().Single(c => c.IsTrigger);
        Assert.Same(kick, skater.GetCollisionModule!.GetTriggerCollider);
        manager.LevelStart();
        skater.InputY(1f);
        world.Runtime.Step(Step);
        Assert.True(kick.Enabled);

        skater.Fall(new KinematicSkater.FallInfo("test", null));
        Assert.False(kick.Enabled);
        for (int i = 0; i < 600 && skater.IsFall; i++) world.Runtime.Step(Step);
        Assert.False(skater.IsFall);
        Assert.True(kick.Enabled);

        skater.Finish();
        Assert.False(kick.Enabled);
    }
}
