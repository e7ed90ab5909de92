/*
 * Plays Level01 from the boot with a simulated finger and proves that the pickups and tricks work
 * together in one race. The test steers by setting the player's lateral offset from the level
 * layout, while finger 0 stays down for the whole ride. Flags and counters gathered frame by frame
 * are judged after the finish, together with the profile's money and the trick score.
 */
using System.Numerics;
using Data.Items;
using Engine.Core;
using Engine.Data;
using Engine.Input;
using Engine.UI;

namespace Content.Tests.Race;

public sealed class PickupRaceTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pickup-race-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_race_collects_coins_into_the_profile_fires_a_stored_nitro_from_its_button_jumps_a_kicker_and_grinds_a_rail()
    {
        using var run = new GameRun(_folder);
        var driver = TestDriver.Attach(run.Runtime);
        driver.FrameTime = GameRun.Frame;
        run.Start();
        Assert.True(driver.FramesUntil(() => run.LoadedScenes.SequenceEqual(new[] { "Level01", "MainMenu" }) && GameUI.Instance != null, 900));
        driver.Frames(40);
        // Set once the level is up and before the button is tapped: one tap must take the stored
        // count from 2 to 1.
        PreferenceStore.SetInt("Booster", 2);

        // The level's obstacles go, so the ride follows the pickups and nothing knocks the player down.
        foreach (var obstacle in SceneObject.FindAll<ObstacleObject>()) EngineObject.DestroyImmediate(obstacle.SceneObject);
        var manager = LevelManager.Instance!;
        var level = SceneObject.FindFirst<LevelLayout>()!.Level;
        var player = manager.GetPlayer!.Movement;
        var picker = player.GetComponent<CoinsPicker>()!;
        var user = DataManager.Instance!.User;
        // Read before the race starts, so the final balance must equal this amount plus the coins
        // the picker counted.
        int moneyBefore = user.GetCurrencyValue(PriceItem.CurrencyType.MONEY);
        var scores = ScoreManager.Instance!;
        var centre = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.4f);
        driver.Press(0, centre);
        driver.Frames(1);
        Assert.True(GameUI.Instance!.IsStarted);

        // These record things that pass during the ride and can no longer be seen on the player
        // once the race is over.
        bool fired = false, jumped = false, grinded = false;
        int grindFrames = 0, groundedOnRail = 0, falls = 0;
        player.FallEvent.AddListener(() => falls++);
        float boostOnNitro = 0f;
        for (int frame = 0; frame < 120 * 60 && !player.IsFinished; frame++)
        {
            // Ride the line of whatever lies ahead: a rail, a kicker, then coins.
            float d = player.CurrentSplineDistance;
            // With the player at 100, a ramp or rail counts from just past 100 to just under 140.
            // Coins count from 98 to 130, so the line is held briefly after passing one.
            var ramp = level.Ramps.FirstOrDefault(r => r.Distance > d && r.Distance < d + 40f);
            var coins = level.Coins.FirstOrDefault(c => c.Distance > d - 2f && c.Distance < d + 30f);
            var rail = level.Rails.FirstOrDefault(r => r.Distance > d && r.Distance < d + 40f);
            // The offset is left alone during a jump or grind. Elsewhere a rail wins over a ramp
            // and a ramp over coins, and with nothing in range the last offset stays.
            if (!player.InFixedMovement)
            {
                if (rail != null) player.TargetHorizontalOffset = rail.LateralOffset;
                else if (ramp != null) player.TargetHorizontalOffset = ramp.LateralOffset;
                else if (coins != null) player.TargetHorizontalOffset = coins.LateralOffset;
            }
            jumped |= player.GetFixedMovement.IsJumpPlaying;
            // Hard fixation is what marks a grind here, as opposed to a kicker jump. The grounded
            // frames are counted separately so that both totals can be compared at the end.
            if (player.InFixedMovement && player.GetFixedMovement.IsHardFixation)
            {
                grinded = true;
                grindFrames++;
                if (player.IsGrounded) groundedOnRail++;
            }
            if (!fired && frame == 300)
            {
                // Taps the centre of the button's rectangle with finger 1, because finger 0 is
                // still holding the throttle. A frame follows the press and another the release,
                // so the input handling sees them as separate changes.
                var button = (RectTransform)SceneObject.Find(RaceTricksUi.BoosterButtonName)!.Transform;
                driver.Press(1, button.ScreenRect.Center);
                driver.Frames(1);
                driver.Release(1);
                driver.Frames(1);
                fired = true;
                Assert.Equal(1, PreferenceStore.GetInt("Booster"));
                Assert.Equal(RaceTricksUi.BoosterPower, player.GetComponent<BuffsPresenter>()!.GetCurrentStats().NitroSpeed);
                // Sampled right after the tap, while the nitro is active, because the speed at the
                // finish would say nothing about it.
                boostOnNitro = player.CurrentBoostSpeed;
            }
            driver.Frames(1);
        }
        Assert.True(player.IsFinished, $"stopped at {player.CurrentSplineDistance:0} m");
        Assert.True(boostOnNitro >= RaceTricksUi.BoosterPower);
        Assert.True(picker.Collected > 5, $"collected {picker.Collected}");
        Assert.Equal(moneyBefore + picker.Collected, user.GetCurrencyValue(PriceItem.CurrencyType.MONEY));
        Assert.True(jumped, "never jumped");
        Assert.True(scores.totalScore > 0, "no trick points");
        // The rail is ridden on the ground: grinding never counts as a flight.
        Assert.True(grinded, "never grinded");
        Assert.Equal(grindFrames, groundedOnRail);
        // With the obstacles removed nothing should knock the player down, so a fall would point
        // to the jumps or the grind.
        Assert.Equal(0, falls);
    }
}
