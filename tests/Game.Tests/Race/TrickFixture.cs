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
            Sounds = Skater.SceneObject.AddComponent<SoundsModule>(),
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

    public void Dispose() => Track.Dispose();
}
