using Engine.Core;
using Engine.Diagnostics;
using Engine.Physics;

namespace Content.Tests.Race;

/// <summary>
/// The events a race meets once (its first coin, magnet, jump, fall, the finish and the results screen) make nothing
/// in the race's frames: what they need is made as the level is built. A first race runs them all, so the code is
/// compiled and the run's one-time work done; a second race, set up afresh, is measured. The publisher SDK is not
/// started (as in the race benchmark): its events, once it is, are the services' own work.
/// </summary>
public sealed class FirstEventAllocationTests
{
    private const float Step = 1f / 60f;

    [Theory]
    [InlineData("Level01")]
    [InlineData("Level10")]
    public void A_races_first_coin_magnet_jump_fall_finish_and_results_screen_allocate_nothing(string sceneName)
    {
        Race(sceneName, measured: null);
        var made = new List<(string Event, long Bytes)>();
        Race(sceneName, measured: made);

        Assert.Equal(6, made.Count);
        Assert.True(made.All(m => m.Bytes == 0), string.Join(", ", made.Select(m => $"{m.Event} {m.Bytes} B")));
    }

    private static void Race(string sceneName, List<(string Event, long Bytes)>? measured)
    {
        ZorvaneSDK.Zorvane.ResetForTests();
        var runtime = new Runtime();
        Engine.Data.PreferenceStore.OpenInMemory();
        Log.ConsoleEnabled = false;
        try
        {
            runtime.Scenes.Register(sceneName, scene => global::LevelScenes.Build(scene, sceneName));
            runtime.Scenes.LoadNow(sceneName);
            runtime.Step(Step);
            var manager = LevelManager.Instance!;
            var player = manager.GetPlayer!;
            var racer = player.Movement;
            manager.LevelStart();
            racer.InputY(1f);
            for (int i = 0; i < 120; i++) runtime.Step(Step);

            var coin = SceneObject.FindAll<CoinCollectEffect>().First(c => !c.IsCollected);
            var picker = racer.GetComponent<CoinsPicker>()!;
            var buffs = racer.GetComponent<BuffsPresenter>()!;
            var kicker = SceneObject.FindAll<GrindingTrigger>().First(g => g._fixedMovementData.IsJumping && g._fixedMovementData.Spline != null);
            var obstacle = SceneObject.FindFirst<ObstacleObject>()!.SceneObject.GetComponentInChildren<Collider>();
            var lane = SceneObject.FindFirst<FinishLane>()!;

            void Measure(string name, Action happen)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                happen();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                measured?.Add((name, bytes));
                for (int i = 0; i < 20; i++) runtime.Step(Step);
            }

            Measure("coin", () => picker.CollectCoin(coin));
            Measure("magnet", () => buffs.AddMagnetBuff(Magnet.Duration));
            Measure("jump", () => racer.ActivateFixedMovement(kicker._fixedMovementData, kicker));
            for (int i = 0; i < 120; i++) runtime.Step(Step);
            Measure("fall", () => racer.Fall(new KinematicSkater.FallInfo("obstacle", obstacle)));
            for (int i = 0; i < 240; i++) runtime.Step(Step);
            Measure("finish", () => lane.Cross(racer));
            Measure("results screen", () => manager.LevelEnd(lane.PlayerPosition));
            Assert.True(GameUI.Instance!.FinalScreenShown);
        }
        finally
        {
            foreach (var scene in runtime.Scenes.Loaded.ToArray())
                foreach (var root in scene.RootObjects.ToArray())
                    EngineObject.DestroyImmediate(root);
        }
    }
}
