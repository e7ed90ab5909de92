/*
 * Races the built levels in a LevelWorld, advancing the runtime by hand in fixed steps. The theory
 * runs every catalogue level with the throttle held and no steering, and checks the line-up, the
 * race time, the view past the line and the single level end. The other test follows the kick
 * trigger on Level01 through a fall, the recovery and the finish. Both load the scene and step
 * once before reading the level's managers.
 */
using Content.Tests.Levels;
using Engine.Core;
using Engine.Rendering;

namespace Content.Tests.Race;

public sealed class LevelRaceTests
{
    /// <summary>
    /// Seconds per step, so 50 steps make one simulated second.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// Scene names come from the catalogue, so a level added there is raced without a change here.
    /// </summary>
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
        // Stops the loop at the first level end, and after the extra steps below shows that the
        // event did not fire again.
        int ends = 0;
        manager.LevelEndEvent.AddListener(() => ends++);

        // A player who never steers rides into every obstacle; the race's length is measured at a clean pace.
        foreach (var obstacle in SceneObject.FindAll<ObstacleObject>()) EngineObject.DestroyImmediate(obstacle.SceneObject);
        manager.LevelStart();
        player.Movement.InputY(1f);
        float raced = 0f, framedAfterLine = 0f;
        var controls = GameUI.Instance!.Controlls!;
        // Gives up after about 10,000 steps, or 200 simulated seconds, so a stuck player fails the
        // finish check instead of hanging the test.
        for (int i = 0; i < 200 / Step && ends == 0; i++)
        {
            world.Runtime.Step(Step);
            if (!player.Movement.IsFinished)
            {
                // Counts just the steps that leave the player short of the line: 4,000 of them
                // make a race of 80 s.
                raced += Step;
                continue;
            }
            // From the first frame past the line the view holds the player, and the race readouts are going.
            if (framedAfterLine == 0f) Assert.False(controls.ActiveInHierarchy, "the speed still reads past the line");
            // Follows a point 0.9 above the player's position for the first three seconds past the
            // line, about 150 steps, or fewer if the level ends sooner.
            if (framedAfterLine < 3f) AssertFramed(player.Transform.Position + new System.Numerics.Vector3(0f, 0.9f, 0f), sceneName, framedAfterLine);
            framedAfterLine += Step;
        }
        // Two more seconds, in which a repeated level end would be counted.
        for (int i = 0; i < 100; i++) world.Runtime.Step(Step);

        Assert.True(player.Movement.IsFinished, $"{sceneName}: the player stopped at {player.Movement.CurrentSplineDistance:0} m");
        // A race lasts a minute or two, the later levels longer.
        Assert.InRange(raced, 60f, 120f);
        Console.WriteLine($"{sceneName}: {raced:0.0} s");
        Assert.Equal(1, ends);
        Assert.InRange(manager.PlayerPosition, 1, 6);
        // Single also fails if two enabled cameras share the finish priority, or if none has it.
        Assert.True(Engine.Cameras.VirtualCamera.AllEnabled.Single(c => c.Priority == FinishLane.LivePriority).IsLive);
    }

    private static void AssertFramed(System.Numerics.Vector3 point, string sceneName, float after)
    {
        var camera = Camera.Main!;
        var screen = camera.WorldToScreenPoint(point);
        // The depth test comes first because a point behind the camera can still project to
        // coordinates inside the screen.
        Assert.True(screen.Z > 0f && screen.X > 0f && screen.X < Screen.Width && screen.Y > 0f && screen.Y < Screen.Height,
            $"{sceneName}: {after:0.00} s past the line the player is at {screen} on a {Screen.Width}x{Screen.Height} screen");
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
        // Single relies on the skater having exactly one trigger among its box colliders; the next
        // check ties it to the one the collision module uses.
        var kick = skater.SceneObject.GetComponents<Engine.Physics.BoxCollider>().Single(c => c.IsTrigger);
        Assert.Same(kick, skater.GetCollisionModule!.GetTriggerCollider);
        manager.LevelStart();
        skater.InputY(1f);
        world.Runtime.Step(Step);
        Assert.True(kick.Enabled);

        skater.Fall(new KinematicSkater.FallInfo("test", null));
        Assert.False(kick.Enabled);
        // Allows up to 12 simulated seconds to get up; the assert after the loop tells a recovery
        // from a timeout.
        for (int i = 0; i < 600 && skater.IsFall; i++) world.Runtime.Step(Step);
        Assert.False(skater.IsFall);
        Assert.True(kick.Enabled);

        skater.Finish();
        Assert.False(kick.Enabled);
    }
}
