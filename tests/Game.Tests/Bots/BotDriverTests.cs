/*
 * Checks how the two bot drivers pick a lateral offset, chase bonuses, start and set speed. A test
 * builds a Lane, a straight track with one racer and one driver whose own timed scan is put off,
 * then puts boxes or a second racer ahead. The track is stepped once after anything is placed, and
 * only then is Scan called by hand. Results are read from the racer's TargetHorizontalOffset and
 * Braking, or from the driver's current target and next drift time. Disposing the Lane disposes
 * its track.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using Game.Tests.Race;

namespace Game.Tests.Bots;

public sealed class BotDriverTests
{
    private const int ObstacleLayer = 20;
    private const int BonusLayer = 21;
    private const int SkaterLayer = 22;

    /// <summary>A bot on a straight road, frozen so only the scans a test runs steer it.</summary>
    private sealed class Lane : IDisposable
    {
        /// <summary>
        /// The driver's fields are filled before AddComponent, so the layer masks, the target racer
        /// and the postponed check time are in place from the component's first moment. The seed is
        /// fixed before the racer is made, which keeps random draws the same from run to run.
        /// </summary>
        public Lane(float offset, float distance = 50f, bool older = false)
        {
            Track = RaceTrack.Straight(400f);
            GameRandom.Seed(11);
            Racer = Track.Racer(ControllerType.Bot, distance, offset);
            BotDriver driver = older ? new BotAI() : new ChampionBotAI();
            driver.TargetSkater = Racer;
            driver._obstacleLayer = Layers.MaskOf(ObstacleLayer);
            driver._bonusLayer = Layers.MaskOf(BonusLayer);
            // A check time of 1e9 seconds is never reached in a test, so the driver does not scan
            // by itself between the scans a test calls.
            driver._nextCheckTime = 1e9f;
            Driver = Racer.SceneObject.AddComponent(driver);
            Track.Steps(3);
        }

        public RaceTrack Track { get; }
        public KinematicSkater Racer { get; }
        public BotDriver Driver { get; }
        /// <summary>
        /// The cast throws for a Lane built with older: true, so those tests go through Driver
        /// instead.
        /// </summary>
        public ChampionBotAI Bot => (ChampionBotAI)Driver;

        public SceneObject Put(int layer, float ahead, float offset, bool trigger = false)
        {
            var obj = new SceneObject(layer == BonusLayer ? "Bonus" : "Obstacle") { Layer = layer };
            // The straight road runs along +Z, so spline distance can serve as z: a racer at 50
            // with ahead 20 gives z 70. Height 0.5 rests the 1 m box on y = 0.
            obj.Transform.Position = new Vector3(offset, 0.5f, Racer.CurrentSplineDistance + ahead);
            obj.AddComponent(new BoxCollider { Size = new Vector3(1f, 1f, 1f), IsTrigger = trigger });
            return obj;
        }

        public void Dispose() => Track.Dispose();
    }

    /// <summary>
    /// What counts is the gap between obstacle and lane centre. An obstacle at 0 is 2 from both the
    /// −2 and +2 lanes and closes both; at 0.5 it is 1.5 from +2 but 2.5 from −2, so −2 stays open.
    /// The rows together put the blocking reach at 2 or more and below 2.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 2f, true)]     // blocks both lanes: keep the offset and brake
    [InlineData(0.5f, 2f, -2f, false)] // blocks only the +2 lane
    [InlineData(0.5f, -2f, -2f, false)]
    [InlineData(3f, 2f, -2f, false)]
    [InlineData(-3f, -2f, 2f, false)]
    public void An_obstacle_ahead_blocks_the_lanes_within_a_lane_width_of_it(float obstacle, float botOffset, float target, bool brakes)
    {
        using var lane = new Lane(botOffset);
        lane.Put(ObstacleLayer, 20f, obstacle);
        lane.Track.Steps(1);
        // 8 is a marker, set after the step and just before the scan: a scan that finds a free
        // lane must leave it alone.
        lane.Racer.Braking = 8f;
        lane.Bot.Scan();
        Assert.Equal(target, lane.Racer.TargetHorizontalOffset, 3);
        Assert.Equal(brakes ? ChampionBotAI.BlockedBraking : 8f, lane.Racer.Braking);
    }

    [Fact]
    public void A_bonus_that_lost_the_draw_is_never_taken_up_again()
    {
        using var lane = new Lane(-2f);
        // A chance of 0 makes the bonus lose its draw, yet the scan must still mark it as
        // processed.
        lane.Bot._bonusChance = 0f;
        var bonus = lane.Put(BonusLayer, 15f, 3f, trigger: true);
        lane.Track.Steps(1);
        lane.Bot.Scan();
        Assert.True(lane.Bot.IsProcessed(bonus.Transform));
        Assert.Null(lane.Bot.CurrentTarget);

        // With a chance of 1 a fresh draw would be won, so a null target here shows that the
        // processed bonus is skipped before any draw.
        lane.Bot._bonusChance = 1f;
        lane.Bot.Scan();
        Assert.Null(lane.Bot.CurrentTarget);
    }

    [Fact]
    public void While_a_bonus_is_the_target_no_lanes_are_scanned_and_a_destroyed_one_is_dropped()
    {
        using var lane = new Lane(-2f);
        lane.Bot._bonusChance = 1f;
        var bonus = lane.Put(BonusLayer, 15f, 1f, trigger: true);
        // At offset 0 this box closes both lanes, so a lane scan would change Braking. Braking
        // still at 8 after two scans shows that holding a target keeps the lanes from being
        // scanned.
        lane.Put(ObstacleLayer, 25f, 0f);
        lane.Track.Steps(1);
        lane.Racer.Braking = 8f;

        lane.Bot.Scan();
        Assert.True(lane.Bot.CurrentTarget == bonus.Transform);
        Assert.Equal(1f, lane.Racer.TargetHorizontalOffset, 2);
        lane.Bot.Scan();
        Assert.Equal(8f, lane.Racer.Braking);

        // The bonus is gone at once, with no step needed. Assert.Null looks at the reference
        // itself, so CurrentTarget has to give a real null and not a destroyed transform.
        EngineObject.DestroyImmediate(bonus);
        lane.Bot.Scan();
        Assert.Null(lane.Bot.CurrentTarget);
        // Both lanes are blocked by the obstacle at 0: now it is seen.
        Assert.Equal(ChampionBotAI.BlockedBraking, lane.Racer.Braking);
    }

    [Fact]
    public void A_target_that_falls_behind_is_dropped()
    {
        using var lane = new Lane(0f);
        lane.Bot._bonusChance = 1f;
        var bonus = lane.Put(BonusLayer, 10f, 1f, trigger: true);
        lane.Track.Steps(1);
        lane.Bot.Scan();
        Assert.True(lane.Bot.CurrentTarget == bonus.Transform);
        // The bonus stood 10 m ahead, so moving it back 12 m leaves it 2 m behind the racer. It
        // still exists, so its position alone must cause the drop.
        bonus.Transform.Position -= new Vector3(0f, 0f, 12f);
        lane.Bot.Scan();
        Assert.Null(lane.Bot.CurrentTarget);
    }

    /// <summary>
    /// The road runs along +Z with +X on its right, so the offset equals x, and the differing z
    /// values of 120 and 80 must not affect it.
    /// </summary>
    [Fact]
    public void The_lateral_offset_is_signed_by_the_roads_right_hand_side()
    {
        using var lane = new Lane(0f);
        Assert.Equal(2.5f, lane.Bot.LateralOffset(new Vector3(2.5f, 0f, 120f)), 3);
        Assert.Equal(-1.5f, lane.Bot.LateralOffset(new Vector3(-1.5f, 0f, 80f)), 3);
    }

    [Fact]
    public void The_start_delay_is_drawn_within_the_maximum_and_then_the_bot_holds_full_throttle()
    {
        using var lane = new Lane(0f);
        lane.Racer.CanControll = false;
        lane.Bot._maxStartDelay = 0.5f;
        lane.Bot.StartMove();
        // 0.52 s outlasts the longest delay that can be drawn, 0.5 s, so the check holds for any
        // draw. The two steps after it let the throttle reach the racer.
        lane.Track.Seconds(0.52f);
        Assert.True(lane.Racer.CanControll);
        lane.Track.Steps(2);
        Assert.Equal(1f, lane.Racer.Accelerate);
        Assert.Null(lane.Bot.Fsm!.StateCurrent);
    }

    [Fact]
    public void Road_change_lanes_replace_the_list_and_an_empty_list_is_ignored()
    {
        using var lane = new Lane(0f);
        lane.Bot.ChangeLaneOffsets(new[] { -3f, 0f, 3f });
        // The three lanes must survive this call; taking the empty list would leave the bot no
        // lane to choose.
        lane.Bot.ChangeLaneOffsets(Array.Empty<float>());
        Assert.Equal(new[] { -3f, 0f, 3f }, lane.Bot.LaneOffsets);
    }

    [Theory]
    [InlineData(false, ChampionBotAI.MovementState.Competition, false)] // alone: its own body is not a racer ahead
    [InlineData(true, ChampionBotAI.MovementState.Competition, true)]
    [InlineData(true, ChampionBotAI.MovementState.StableBack, false)]   // holding back: drifts instead of pulling out
    public void A_racer_just_ahead_is_avoided_unless_the_bot_holds_back(bool ahead, ChampionBotAI.MovementState state, bool avoids)
    {
        using var lane = new Lane(-2f);
        lane.Bot._skaterLayer = Layers.MaskOf(SkaterLayer);
        // The bot's own body is put on the scanned layer too, so the row without a second racer
        // fails if the scan takes the bot for a racer ahead.
        lane.Racer.SceneObject.Layer = SkaterLayer;
        if (ahead) lane.Track.Racer(ControllerType.Bot, lane.Racer.CurrentSplineDistance + 5f, -2f).SceneObject.Layer = SkaterLayer;
        lane.Track.Steps(1);
        lane.Bot.SetStates(state, 1);
        // Time 0 makes a drift due at once. If the scan avoids the racer the value stays 0; if it
        // drifts, the next drift is scheduled and the value rises above 0.
        lane.Bot._nextDriftTime = 0f;
        lane.Bot.Scan();
        if (avoids)
        {
            // No racer ahead known to the states yet: it steps out a clearance from the centre, within its lane's reach.
            Assert.Equal(-1f, lane.Racer.TargetHorizontalOffset, 3);
            Assert.Equal(0f, lane.Bot._nextDriftTime);
        }
        else Assert.True(lane.Bot._nextDriftTime > 0f, "it drifted");
    }

    /// <summary>
    /// The setup matches the avoiding row above, but the older driver measures from the other
    /// racer: −2 less a clearance of 1 gives −3, where the champion driver ends at −1.
    /// </summary>
    [Fact]
    public void The_older_driver_always_steps_round_the_racer_ahead_by_that_racers_own_offset()
    {
        using var lane = new Lane(-2f, older: true);
        lane.Driver._skaterLayer = Layers.MaskOf(SkaterLayer);
        lane.Racer.SceneObject.Layer = SkaterLayer;
        lane.Track.Racer(ControllerType.Bot, lane.Racer.CurrentSplineDistance + 5f, -2f).SceneObject.Layer = SkaterLayer;
        lane.Track.Steps(1);
        lane.Driver.Scan();
        // Lane −2 lies left of the player (none: 0), so it passes a clearance to the left of the racer at −2.
        Assert.Equal(-3f, lane.Racer.TargetHorizontalOffset, 3);
    }

    [Theory]
    [InlineData(true, 0.3f, 0.65f)]  // adaptive: never below 0.65
    [InlineData(true, 1.4f, 1.4f)]
    [InlineData(false, 1.4f, 1f)]    // not adaptive: never above 1
    [InlineData(false, 0.3f, 0.3f)]
    public void The_older_driver_eases_the_racers_multiplier_toward_its_own_bounded_one(bool adaptive, float own, float bounded)
    {
        using var lane = new Lane(0f, older: true);
        lane.Racer.CanControll = true;
        lane.Driver.IsAdaptiveSpeed = adaptive;
        lane.Driver.CurrentSpeedMultiplier = own;
        lane.Racer.SpeedMultiplier = 1f;
        // The expected value below covers exactly one frame of easing. With a frame of 0.02 s and
        // a bound of 1.4, the racer goes from 1 to 1 + 0.4 × 0.02 = 1.008. The driver's own
        // multiplier takes the bounded value at once.
        lane.Track.Steps(1);
        Assert.Equal(bounded, lane.Driver.CurrentSpeedMultiplier, 4);
        float step = Mathx.Clamp01(Engine.Core.Time.DeltaTime);
        Assert.Equal(1f + (bounded - 1f) * step, lane.Racer.SpeedMultiplier, 4);
    }
}
