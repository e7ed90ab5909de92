/*
 * Follows daily missions from a progress report to completion, badges and the bonus, and checks
 * the timer text and the booster setter beside them. Most tests put missions straight into the
 * profile manager's DailyMissions and then report progress through the router or by changing the
 * user's currency. One test clears that record instead, so that the router has to load the saved
 * missions first. Assertions read the same MissionData objects that were put in, since progress is
 * written onto them.
 */
using Data.Items;
using Engine.Data;

namespace Game.Tests.Meta;

public class MissionFlowTests
{
    /// <summary>
    /// The fifth of the month agrees with the CurrentDay of 5 in the saved records below, so those
    /// records belong to the current day.
    /// </summary>
    private static readonly DateTime Day5 = new(2024, 3, 5, 12, 0, 0);

    private static MissionData Needing(string key, int required, int progress = 0) => new()
    {
        Key = key,
        RequiredProgress = required,
        CurrentProgress = progress,
        RewardAmount = 5,
    };

    [Fact]
    public void Two_jump_missions_fill_in_order_and_each_completion_raises_its_badge_then_the_bonus()
    {
        using var world = new TestWorld(Day5);
        var badges = TestBadges.Containers("Achievments")[0];
        var profile = new ProfileWorld(world, TestMissions.Group(2, "Jump"));
        var first = Needing("Jump", 2);
        var second = Needing("Jump", 2);
        profile.Manager.DailyMissions.ActiveMissions = new[] { first, second };

        profile.Router.UpdateMissionProgress("Jump", 1);
        // Both missions share a key, yet a report goes only to the first unfinished one. The
        // second stays at 0 until the first reaches 2.
        Assert.Equal((1, 0), (first.CurrentProgress, second.CurrentProgress));
        profile.Router.UpdateMissionProgress("Jump", 1);
        Assert.True(first.IsCompleted);
        Assert.Equal(new[] { "Jump" }, badges.GetDataCopy());
        profile.Router.UpdateMissionProgress("Jump", 1);
        Assert.Equal((2, 1), (first.CurrentProgress, second.CurrentProgress));
        profile.Router.UpdateMissionProgress("Jump", 1);
        Assert.True(second.IsCompleted);
        // The second completion doesn't repeat the Jump badge. Bonus is added because no mission
        // in the group remains open.
        Assert.Equal(new[] { "Jump", "Bonus" }, badges.GetDataCopy());
        // Nothing is left to take a further jump.
        profile.Router.UpdateMissionProgress("Jump", 1);
        Assert.Equal((2, 2), (first.CurrentProgress, second.CurrentProgress));
    }

    /// <summary>
    /// Progress is the start plus the amount, cut off at the requirement: 4 + 3 = 7 is stored as 5
    /// and completes, while 1 + 3 = 4 stays open.
    /// </summary>
    [Theory]
    [InlineData(4, 3, 5, 5, true)]
    [InlineData(0, 5, 5, 5, true)]
    [InlineData(1, 3, 5, 4, false)]
    public void Progress_caps_at_the_requirement(int start, int amount, int required, int expected, bool completed)
    {
        using var world = new TestWorld(Day5);
        var profile = new ProfileWorld(world, TestMissions.Group(1, "Kick"));
        var mission = Needing("Kick", required, start);
        profile.Manager.DailyMissions.ActiveMissions = new[] { mission };

        profile.Router.UpdateMissionProgress("Kick", amount);

        Assert.Equal((expected, completed), (mission.CurrentProgress, mission.IsCompleted));
    }

    [Fact]
    public void Earn_counts_money_rises_only()
    {
        using var world = new TestWorld(Day5);
        var profile = new ProfileWorld(world, TestMissions.Group(1, "Earn"));
        var mission = Needing("Earn", 1000);
        profile.Manager.DailyMissions.ActiveMissions = new[] { mission };
        var user = profile.User;
        // Sets the level that the next rise is measured from. The 150 expected below is 250 - 100,
        // so this call itself adds no progress.
        user.SetCurrencyValue(PriceItem.CurrencyType.MONEY, 100);

        user.SetCurrencyValue(PriceItem.CurrencyType.MONEY, 250);
        Assert.Equal(150, mission.CurrentProgress);
        // The fall to 50 takes nothing back, and the diamond rise is ignored because only money
        // counts.
        user.SetCurrencyValue(PriceItem.CurrencyType.MONEY, 50);
        user.SetCurrencyValue(PriceItem.CurrencyType.DIAMONDS, user.Diamonds + 40);
        Assert.Equal(150, mission.CurrentProgress);
        // The rise is measured from the last value, not from the earlier peak of 250, so going
        // from 50 to 60 adds 10.
        user.SetCurrencyValue(PriceItem.CurrencyType.MONEY, 60);
        Assert.Equal(160, mission.CurrentProgress);
    }

    [Fact]
    public void Progress_while_the_missions_are_not_loaded_loads_them_and_counts_once()
    {
        using var world = new TestWorld(Day5);
        var profile = new ProfileWorld(world, TestMissions.Group(1, "Jump"));
        // A default record has no active missions, which stands for missions that are not loaded
        // yet.
        profile.Manager.DailyMissions = default;
        Missions.WriteData(new MissionsData { CurrentDay = 5, ActiveMissions = new[] { Needing("Jump", 10, 2) } });
        int changes = 0;
        profile.Manager.OnMissionsChanged += () => changes++;

        profile.Router.UpdateMissionProgress("Jump", 1);

        var mission = Assert.Single(profile.Manager.DailyMissions.ActiveMissions!);
        // The saved 2 plus the reported 1 makes 3. The single change event belongs to the load:
        // the next report raises progress to 4 and leaves the event count at 1.
        Assert.Equal((3, 1), (mission.CurrentProgress, changes));

        // Once loaded, the record in memory is the one counted on: a stale save does not come back.
        Missions.WriteData(new MissionsData { CurrentDay = 5, ActiveMissions = new[] { Needing("Jump", 10, 0) } });
        profile.Router.UpdateMissionProgress("Jump", 1);
        Assert.Same(mission, profile.Manager.DailyMissions.ActiveMissions![0]);
        Assert.Equal((4, 1), (mission.CurrentProgress, changes));
    }

    /// <summary>
    /// Hours wrap at a full day, so 26 hours shows as 02. Fractions are cut rather than rounded,
    /// and negative times show as zero.
    /// </summary>
    [Theory]
    [InlineData(3 * 3600 + 5 * 60 + 9, "03:05:09")]
    [InlineData(26 * 3600, "02:00:00")]
    [InlineData(59.9, "00:00:59")]
    [InlineData(0, "00:00:00")]
    [InlineData(-5, "00:00:00")]
    public void The_timer_shows_hours_minutes_and_seconds_of_the_day(double seconds, string shown)
    {
        Assert.Equal(shown, MissionTimer.Format(seconds));
    }

    [Fact]
    public void The_bonus_setter_adds_its_boosters_and_flushes()
    {
        using var world = new TestWorld(Day5);
        PreferenceStore.SetInt("Booster", 2);
        var setter = (CountableBuffSetter)new Engine.Core.SceneObject("Setter").AddComponent(new CountableBuffSetter());
        setter.AddBuffAmount();
        // The stored 2 grows by the setter's own default amount of 3, so the buff is added to and
        // not overwritten.
        Assert.Equal(5, PreferenceStore.GetInt("Booster"));
    }
}
