/*
 * Checks what a racer gains by riding through things on the track: coins, the magnet and booster
 * strips. Most tests place trigger colliders at road distances around the racer, who starts near
 * 100 m, and let real track steps produce the contacts. Results are read from the picker's count,
 * the money, the current stats, the boost speed or the mission progress. Objects may be destroyed
 * along the way, so coins are tested for null before their state is read.
 */
using System.Numerics;
using Data.Achievments;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;

namespace Game.Tests.Race;

public sealed class PickupTests
{
    private const int CoinLayer = 15;

    private static CoinsPicker Picker(TrickFixture fixture)
    {
        var point = new SceneObject("CoinsPoint", fixture.Skater.Transform);
        point.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        // The mask must cover the layer given to coins in Coin, or the picker would find none of
        // them.
        return (CoinsPicker)fixture.Skater.SceneObject.AddComponent(new CoinsPicker { _coinsPoint = point.Transform, _coinLayer = Layers.MaskOf(CoinLayer) });
    }

    private static CoinCollectEffect Coin(TrickFixture fixture, float distance, float lateral = 0f, float radius = 0.7f, float height = 1f)
    {
        var coin = new SceneObject("Coin") { Layer = CoinLayer };
        coin.Transform.Position = fixture.Track.Road.GetPoint(distance) + new Vector3(lateral, height, 0f);
        coin.AddComponent(new SphereCollider { IsTrigger = true, Radius = radius });
        return coin.AddComponent<CoinCollectEffect>();
    }

    [Fact]
    public void Money_rises_by_exactly_the_coins_ridden_through()
    {
        using var fixture = new TrickFixture();
        var picker = Picker(fixture);
        int before = fixture.Money;
        var coins = Enumerable.Range(0, 5).Select(i => Coin(fixture, 110f + i * 3f)).ToList();
        // With its centre 3 m aside and a radius of 0.3 m, this coin begins 2.7 m off the racer's
        // line and must stay uncollected.
        var aside = Coin(fixture, 115f, lateral: 3f, radius: 0.3f);
        fixture.Skater.Accelerate = 1f;
        fixture.Track.Seconds(3f);
        // The last coin lies at 110 + 4 * 3 = 122 m. Being past 130 proves that the racer rode
        // through them all, so a wrong count cannot come from a ride cut short.
        Assert.True(fixture.Skater.CurrentSplineDistance > 130f);
        Assert.Equal(5, picker.Collected);
        Assert.Equal(before + 5, fixture.Money);
        Assert.All(coins, c => Assert.True(c == null || c.IsCollected));
        Assert.False(aside.IsCollected);
        // Flown in and gone, with the coin sound.
        Assert.All(coins, c => Assert.True(c == null));
        Assert.Equal(5, fixture.Player.Sounds!.Played);
    }

    [Fact]
    public void A_coin_touched_and_magnetised_in_the_same_step_or_touched_while_flying_counts_once()
    {
        using var fixture = new TrickFixture();
        var picker = Picker(fixture);
        int before = fixture.Money;
        fixture.Track.Steps(2);
        fixture.Presenter.AddMagnetBuff(5f);
        var coin = Coin(fixture, 100f, height: 0.8f); // on the racer: the touch and the magnet meet it together
        fixture.Track.Steps(1);
        // A third claim on the same coin, after the touch and the magnet, must not add to the
        // count or the money.
        picker.CollectCoin(coin);
        fixture.Track.Steps(2);
        Assert.Equal((1, before + 1), (picker.Collected, fixture.Money));
    }

    [Theory]
    [InlineData(9.9f, true)]
    [InlineData(10.1f, false)]
    public void The_magnet_takes_every_coin_within_ten_metres_at_once(float ahead, bool taken)
    {
        using var fixture = new TrickFixture();
        var picker = Picker(fixture);
        // A radius of 1 cm keeps the collider from blurring the limit: 9.9 and 10.1 m lie just on
        // either side of ten. The racer is not accelerating, so the distance does not shrink
        // before the buff is given.
        var coin = Coin(fixture, 100f + ahead, radius: 0.01f, height: 0f);
        fixture.Track.Steps(2);
        Assert.False(coin.IsCollected);
        fixture.Presenter.AddMagnetBuff(5f);
        fixture.Track.Steps(1);
        Assert.Equal(taken, coin == null || coin.IsCollected);
        Assert.Equal(taken ? 1 : 0, picker.Collected);
    }

    [Fact]
    public void A_magnet_pickup_gives_the_player_ten_seconds_of_magnet_and_stays()
    {
        using var fixture = new TrickFixture();
        var pickup = new SceneObject("Magnet Pickup");
        pickup.Transform.Position = fixture.Track.Road.GetPoint(110f) + Vec.Up;
        pickup.AddComponent(new SphereCollider { IsTrigger = true, Radius = 1f });
        pickup.AddComponent<Magnet>();
        fixture.Skater.Accelerate = 1f;
        fixture.Track.World.Runtime.Step(RaceTrack.Step);
        // The limit of 200 steps ends the loop if the pickup never works, and the assertion after
        // it then fails. The loop stops on the step that grants the buff, so the times below count
        // from there: still on at 9.8 s, off by 10.2 s.
        int steps = 0;
        while (!fixture.Presenter.GetCurrentStats().IsMagnet && steps++ < 200) fixture.Track.Steps(1);
        Assert.True(fixture.Presenter.GetCurrentStats().IsMagnet);
        fixture.Track.Seconds(9.8f);
        Assert.True(fixture.Presenter.GetCurrentStats().IsMagnet);
        fixture.Track.Seconds(0.4f);
        Assert.False(fixture.Presenter.GetCurrentStats().IsMagnet);
        Assert.True(pickup != null);
    }

    [Fact]
    public void A_booster_line_boosts_a_bot_but_counts_only_the_players_first_pass()
    {
        using var fixture = new TrickFixture();
        var bot = fixture.Track.Racer(ControllerType.Bot, distance: 100f, lateral: 2.5f);
        var strip = new SceneObject("Booster Line");
        strip.Transform.SetPositionAndRotation(fixture.Track.Road.GetPoint(120f), Quaternion.Identity);
        // The box covers 120 to 128 m and 4 m to either side, so the bot at 2.5 m lateral crosses
        // it as well as the player.
        strip.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(8f, 1.6f, 8f), Center = new Vector3(0f, 0.8f, 4f) });
        strip.AddComponent(new BoosterLine { AdditionalSpeed = 18f, _mission = new MissionSO { Key = "BoosterLine" } });
        fixture.Skater.Accelerate = 1f;
        bot.Accelerate = 1f;
        float botBoost = 0f, playerBoost = 0f;
        // Boost decays once the strip is left, so the peak over the ride is kept rather than the
        // value at the end.
        for (int i = 0; i < 200; i++)
        {
            fixture.Track.Steps(1);
            botBoost = MathF.Max(botBoost, bot.CurrentBoostSpeed);
            playerBoost = MathF.Max(playerBoost, fixture.Skater.CurrentBoostSpeed);
        }
        // A strip is felt against the decay: several m/s, once per step however many colliders touch it.
        Assert.InRange(botBoost, 3f, 9f);
        Assert.InRange(playerBoost, 3f, 9f);
        Assert.Equal(1, fixture.Progress("BoosterLine"));

        // Back before the strip and through it again: no second count.
        fixture.Skater.Motor.SetPosition(fixture.Track.Road.GetPoint(110f));
        fixture.Track.Seconds(2f);
        Assert.Equal(1, fixture.Progress("BoosterLine"));
    }

    [Fact]
    public void A_fallen_racer_on_a_booster_line_gets_no_boost()
    {
        using var fixture = new TrickFixture();
        var strip = new SceneObject("Booster Line");
        // This strip runs from 96 to 104 m, so the racer stands on it from the start. It remains
        // in contact through the 20 steps after the fall, and the boost must be 0 at the end of
        // them.
        strip.Transform.Position = fixture.Track.Road.GetPoint(96f);
        strip.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(8f, 2f, 8f), Center = new Vector3(0f, 1f, 4f) });
        strip.AddComponent(new BoosterLine { AdditionalSpeed = 18f });
        fixture.Track.Steps(2);
        fixture.Skater.Fall(new KinematicSkater.FallInfo("test", null));
        fixture.Track.Steps(20);
        Assert.Equal(0f, fixture.Skater.CurrentBoostSpeed);
    }
}
