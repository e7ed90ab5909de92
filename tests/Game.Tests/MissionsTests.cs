/*
 * Checks the daily missions: drawing them, keeping them for the day, paying unclaimed rewards when
 * the day changes, and routing progress to them. Time comes from TestWorld, so a test sets the
 * clock and then ticks the timer by hand; the clock decides which day it is, the ticks decide when
 * the countdown ends. A stored record must be written before ProfileWorld is built, because
 * building it loads the missions and settles an old day. Payouts are read as diamonds on top of
 * the starting 10, and the bonus as the "Booster" count.
 */
using Engine.Data;
using Engine.Diagnostics;
using Engine.Maths;

namespace Game.Tests;

public class MissionsTests
{
    /// <summary>
    /// Noon is far from midnight, so tests that use this time do not meet a day change. Missions
    /// records keep the day number, here 5.
    /// </summary>
    private static readonly DateTime Day5 = new(2024, 3, 5, 12, 0, 0);

    /// <summary>
    /// Writes the record an earlier session would have left behind. Call it before creating the
    /// ProfileWorld that is to read it.
    /// </summary>
    private static void Store(int day, bool bonusClaimed, params MissionData[] missions) =>
        Missions.SaveData(new MissionsData { CurrentDay = day, ActiveMissions = missions, IsBonusClaimed = bonusClaimed });

    [Fact]
    public void First_start_draws_distinct_missions_for_today_and_pays_nothing()
    {
        using var world = new TestWorld(Day5);
        // Seeding makes the draw of three out of five repeatable.
        GameRandom.Seed(7);
        var profile = new ProfileWorld(world, TestMissions.Group(3, "Finish", "Win", "Earn", "Jump", "Kick"));

        var missions = profile.Manager.DailyMissions;
        Assert.Equal(5, missions.CurrentDay);
        Assert.Equal(3, missions.ActiveMissions!.Select(m => m.Key).Distinct().Count());
        Assert.All(missions.ActiveMissions!, m => Assert.Equal((0, 10, 5, false, false), (m.CurrentProgress, m.RequiredProgress, m.RewardAmount, m.IsCompleted, m.IsReceived)));
        Assert.Equal(10, profile.User.Diamonds);
        Assert.Equal(0, PreferenceStore.GetInt("Booster"));
        // The first draw lives in memory only; starting the game does not write it to the store.
        Assert.False(PreferenceStore.HasKey("MissionsData"));
    }

    [Fact]
    public void A_pool_smaller_than_the_day_gives_fewer_missions_without_empty_slots()
    {
        using var world = new TestWorld(Day5);
        // Three missions are asked from a pool of two, so two come back. The keys are sorted
        // before comparing because the order of a draw is random.
        var data = Missions.GenerateNewMissions(TestMissions.Group(3, "Win", "Kick"), 5);
        Assert.Equal(new[] { "Kick", "Win" }, data.ActiveMissions!.Select(m => m.Key).OrderBy(k => k));
    }

    [Fact]
    public void The_same_day_keeps_the_stored_missions_and_their_progress()
    {
        using var world = new TestWorld(Day5);
        var stored = TestMissions.Mission("Jump", 5);
        stored.CurrentProgress = 4;
        Store(5, false, stored);

        var profile = new ProfileWorld(world);

        var mission = Assert.Single(profile.Manager.DailyMissions.ActiveMissions!);
        Assert.Equal(("Jump", 4), (mission.Key, mission.CurrentProgress));
    }

    /// <summary>
    /// The missions are worth 3, 4 and 5, so the rows pay 3 + 4 = 7, 3 + 4 + 5 = 12, and 4 + 5 = 9
    /// when the first was already claimed. The booster needs all three finished with none claimed
    /// before.
    /// </summary>
    [Theory]
    // Two of three finished and unclaimed: both paid, no booster.
    [InlineData(true, true, false, false, 7, 0)]
    // All three finished, none claimed: all paid and one booster.
    [InlineData(true, true, true, false, 12, 1)]
    // All finished, one already claimed by hand (and paid then): the other two now, no booster.
    [InlineData(true, true, true, true, 9, 0)]
    [InlineData(false, false, false, false, 0, 0)]
    public void A_new_day_at_start_pays_unclaimed_missions(bool first, bool second, bool third, bool firstReceived, int paid, int boosters)
    {
        using var world = new TestWorld(Day5);
        Store(4, false,
            TestMissions.Mission("Finish", 3, first, firstReceived),
            TestMissions.Mission("Win", 4, second),
            TestMissions.Mission("Earn", 5, third));

        var profile = new ProfileWorld(world);

        Assert.Equal(10 + paid, profile.User.Diamonds);
        Assert.Equal(boosters, PreferenceStore.GetInt("Booster"));
        var missions = profile.Manager.DailyMissions;
        // The new record starts with its bonus unclaimed, even in the row where the old day's
        // bonus was just paid.
        Assert.Equal((5, false, 3), (missions.CurrentDay, missions.IsBonusClaimed, missions.ActiveMissions!.Length));
        Assert.All(missions.ActiveMissions!, m => Assert.False(m.IsCompleted));
        // The missing container is logged as a warning and does not stop the payout or the new
        // draw.
        Assert.Contains("Container not found: Achievments", world.Messages(LogLevel.Warning));
    }

    [Fact]
    public void The_bonus_booster_is_given_once_per_record()
    {
        using var world = new TestWorld(Day5);
        var data = new MissionsData { CurrentDay = 4, ActiveMissions = new[] { TestMissions.Mission("Win", 4, completed: true) } };
        var profile = new ProfileWorld(world);

        // The record goes in by reference, so the second call sees what the first one marked and
        // pays nothing more: 10 + 4 = 14 diamonds and one booster.
        Missions.TryClaimUnreceivedReward(ref data);
        Missions.TryClaimUnreceivedReward(ref data);

        Assert.True(data.IsBonusClaimed);
        Assert.Equal(1, PreferenceStore.GetInt("Booster"));
        Assert.Equal(14, profile.User.Diamonds);
    }

    [Fact]
    public void At_midnight_the_missions_in_memory_are_paid_once_and_saved_at_once()
    {
        // One second before midnight, so the countdown is short enough to end with a single small
        // tick.
        var world = new TestWorld(new DateTime(2024, 3, 5, 23, 59, 59));
        using var _ = world;
        var profile = new ProfileWorld(world);
        int changes = 0;
        profile.Manager.OnMissionsChanged += () => changes++;
        var today = profile.Manager.DailyMissions.ActiveMissions!;
        today[0].IsCompleted = true;
        // A pause saves the first mission finished but unclaimed...
        world.Runtime.NotifyPause(true);
        world.Runtime.NotifyPause(false);
        // ...then the player claims it and finishes the second.
        today[0].IsReceived = true;
        // A claim by hand takes two steps here: marking the mission as received and paying its
        // reward. Marking it matters, or midnight would pay it again.
        Missions.TakeRewards(today[0].RewardAmount);
        today[1].IsCompleted = true;
        Assert.Equal(15, profile.User.Diamonds);

        // The clock moves before the tick, since the renewal reads the day from it when the
        // countdown ends. The 1.2 s tick then passes the one second that was left.
        world.Now = new DateTime(2024, 3, 6, 0, 0, 0, 100);
        profile.Timer.Tick(1.2f);

        Assert.Equal(1, changes);
        // 10 at the start, 5 claimed by hand and 5 paid at midnight for the second mission. Had
        // the older record saved at the pause been used, the first would be paid twice, giving 25.
        Assert.Equal(20, profile.User.Diamonds);
        Assert.Equal(0, PreferenceStore.GetInt("Booster"));
        Assert.Equal(6, profile.Manager.DailyMissions.CurrentDay);
        Assert.NotSame(today, profile.Manager.DailyMissions.ActiveMissions);
        // Saved without waiting for a pause: the payout and the new draw cannot be lost or paid again.
        Assert.Contains("\"Diamonds\": 20", PreferenceStore.GetString("UserData"));
        Assert.Contains("\"CurrentDay\": 6", PreferenceStore.GetString("MissionsData"));

        // The next night renews them again.
        profile.Manager.DailyMissions.ActiveMissions![2].IsCompleted = true;
        world.Now = new DateTime(2024, 3, 7, 0, 0, 0, 100);
        // 86,400 is the number of seconds in a day, enough to end the countdown that restarted
        // just after midnight.
        profile.Timer.Tick(86_400f);

        Assert.Equal(2, changes);
        Assert.Equal(25, profile.User.Diamonds);
        Assert.Equal(7, profile.Manager.DailyMissions.CurrentDay);
    }

    [Fact]
    public void A_countdown_end_on_the_same_day_keeps_the_missions()
    {
        using var world = new TestWorld(new DateTime(2024, 3, 5, 23, 59, 59));
        var profile = new ProfileWorld(world);
        var today = profile.Manager.DailyMissions.ActiveMissions;
        today![0].CurrentProgress = 3;

        // The countdown runs out while the clock still says 23:59:59 on day 5. The end of the
        // countdown alone must not renew anything; the day has to differ.
        profile.Timer.Tick(5f);

        Assert.Same(today, profile.Manager.DailyMissions.ActiveMissions);
        Assert.Equal(3, today[0].CurrentProgress);
    }

    [Fact]
    public void The_day_timer_fires_at_every_midnight_of_a_long_run()
    {
        var world = new TestWorld(new DateTime(2024, 3, 5, 23, 59, 58));
        using var _ = world;
        var timer = new Engine.Core.SceneObject("Timer").AddComponent<DailyTimer>();
        timer.Init();
        int ends = 0;
        timer.OnTimerEnd += () => ends++;
        Assert.Equal(2f, timer.TimeRemaining, 3);

        timer.Tick(1f);
        Assert.Equal(0, ends);
        world.Now = new DateTime(2024, 3, 6, 0, 0, 0);
        timer.Tick(1f);
        Assert.Equal(1, ends);
        // After firing, the timer sets itself to the next midnight, a full day away. Without that
        // restart the second night would pass unnoticed.
        Assert.Equal(86_400f, timer.TimeRemaining, 1);

        world.Now = new DateTime(2024, 3, 7, 0, 0, 0);
        timer.Tick(86_400f);
        Assert.Equal(2, ends);

        world.Now = new DateTime(2024, 3, 7, 6, 0, 0);
        // The clock jumped six hours but only half a second was ticked, so the countdown has not
        // ended and no event is raised.
        timer.Tick(0.5f);
        Assert.Equal(2, ends);
    }

    [Fact]
    public void Progress_goes_to_the_first_unfinished_mission_of_the_key_and_caps_at_the_target()
    {
        using var world = new TestWorld(Day5);
        var profile = new ProfileWorld(world, TestMissions.Group(2, "Jump"));
        profile.Manager.DailyMissions.ActiveMissions = new[] { TestMissions.Mission("Jump", 1), TestMissions.Mission("Jump", 1) };
        var missions = profile.Manager.DailyMissions.ActiveMissions;
        missions[0].CurrentProgress = 8;

        // 8 + 5 = 13 is capped at the target of 10 and the surplus 3 is dropped. The next call
        // finds the first mission finished and gives its 3 to the second; a carried surplus would
        // make that 6. "Win" matches no mission and changes nothing.
        profile.Router.UpdateMissionProgress("Jump", 5);
        profile.Router.UpdateMissionProgress("Jump", 3);
        profile.Router.UpdateMissionProgress("Win", 3);

        Assert.Equal((10, true), (missions[0].CurrentProgress, missions[0].IsCompleted));
        Assert.Equal((3, false), (missions[1].CurrentProgress, missions[1].IsCompleted));
    }
}
