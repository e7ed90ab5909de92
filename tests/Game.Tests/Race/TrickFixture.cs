using Engine.Core;

namespace Game.Tests.Race;

/// <summary>
/// A straight track with the player's racer (and its hub, profile and mission router with "Jump", "Kick" and
/// "BoosterLine" missions), for buffs, pickups and trick scores.
/// </summary>
internal sealed class TrickFixture : IDisposable
{
    public TrickFixture(float playerDistance = 100f)
    {
        Track = RaceTrack.Straight();
        Profile = new ProfileWorld(Track.World, TestMissions.Group(3, "Jump", "Kick", "BoosterLine"));
        Skater = Track.Racer(ControllerType.Player, distance: playerDistance);
        Player = (Player)Skater.SceneObject.AddComponent(new Player
        {
            Movement = Skater,
            Animation = Skater.SkaterAnimation,
            Sounds = Game.Tests.Audio.AudioProbe.Module(Skater.SceneObject),
            FX = Skater.SceneObject.AddComponent<SkaterFX>(),
        });
        Presenter = Skater.GetComponent<BuffsPresenter>()!;
        Manager = new SceneObject("Hub").AddComponent<LevelManager>();
    }

    public RaceTrack Track { get; }
    public ProfileWorld Profile { get; }
    public KinematicSkater Skater { get; }
    public Player Player { get; }
    public BuffsPresenter Presenter { get; }
    public LevelManager Manager { get; }

    public int Progress(string key) => Profile.Manager.DailyMissions.ActiveMissions!.First(m => m.Key == key).CurrentProgress;

    public int Money => Profile.User.GetCurrencyValue(Data.Items.PriceItem.CurrencyType.MONEY);

    /// <summary>What the racer's sounds played.</summary>
    public Game.Tests.Audio.AudioProbe Audio { get; } = new();

    public void Dispose()
    {
        Audio.Dispose();
        Track.Dispose();
    }
}
