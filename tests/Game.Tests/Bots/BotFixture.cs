using Engine.Core;
using Engine.Splines;
using Game.Tests.Race;

namespace Game.Tests.Bots;

/// <summary>
/// Racers without a road motor whose distances the tests set by hand, a race controller that ranks them, and one
/// bot driver on the first bot. The bots stay frozen, so only what a test calls runs.
/// </summary>
internal sealed class BotField : IDisposable
{
    public BotField(int bots = 1)
    {
        World = new TestWorld();
        Engine.Maths.GameRandom.Seed(7);
        var road = new SceneObject("Road");
        Spline = (Spline)road.AddComponent(new Spline { Points = { System.Numerics.Vector3.Zero, new System.Numerics.Vector3(0f, 0f, 1000f) } });
        Player = LoneSkater.Make(ControllerType.Player);
        Player.MovingSpline = Spline;
        Player.SceneObject.AddComponent(new global::Player { Movement = Player });
        var level = new SceneObject("Level");
        Race = level.AddComponent<RaceController>();
        Level = level.AddComponent<LevelManager>();
        for (int i = 0; i < bots; i++)
        {
            var racer = LoneSkater.Make(ControllerType.Bot);
            racer.MovingSpline = Spline;
            Racers.Add(racer);
        }
        Driver = Drive(Racers[0]);
        World.Step();
    }

    public TestWorld World { get; }
    public Spline Spline { get; }
    public RaceController Race { get; }
    public LevelManager Level { get; }
    public KinematicSkater Player { get; }
    public List<KinematicSkater> Racers { get; } = new();
    public KinematicSkater Bot => Racers[0];
    public ChampionBotAI Driver { get; }

    public ChampionBotAI Drive(KinematicSkater racer) =>
        (ChampionBotAI)racer.SceneObject.AddComponent(new ChampionBotAI { TargetSkater = racer, PlayerSkater = Player, _nextCheckTime = 1e9f });

    public void Place(KinematicSkater racer, float distance) => racer.CurrentSplineDistance = distance;

    public void Dispose() => World.Dispose();
}
