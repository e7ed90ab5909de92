/*
 * Checks how the results screen computes, multiplies and books a level's reward, and how the
 * currency label counts to its target. The reward theory swaps the random source for a fixed
 * choice, so each expected amount can be worked out by hand. The claim and continue tests use
 * Race, which builds the profile, level, slider and screen, then advance it with Seconds and read
 * Gained, the change in the profile since the start. In each of them Show comes first, followed by
 * one second of frames, before anything is claimed or continued.
 */
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;

namespace Game.Tests.Results;

public sealed class FinalScreenTests
{
    private static readonly RewardPosition[] Table = { new(100, 50), new(30, 10), new(3, 0) };

    /// <summary>
    /// The injected function receives the inclusive minimum and maximum and returns the amount,
    /// which makes the reward predictable. Callers create a TestWorld before calling this.
    /// </summary>
    private static FinalScreen Screen(RewardPosition[] table, Func<int, int, int> random)
    {
        var final = new SceneObject("Results").AddComponent<FinalScreen>();
        final._rewardPositions = table;
        final.RandomInclusive = random;
        return final;
    }

    /// <summary>
    /// Places count from 1, and 0 is treated as the first row. Row (100, 50) spreads to 85..115 and
    /// 42.5..57.5, and the halves round to even: 42 and 58. Row (30, 10) gives 25.5 to 26, 34.5 to
    /// 34, 8.5 to 8 and 11.5 to 12. Place 9 is past the table and uses (3, 0).
    /// </summary>
    [Theory]
    [InlineData(0, false, 85, 42)]
    [InlineData(1, true, 115, 58)]
    [InlineData(2, false, 26, 8)]
    [InlineData(2, true, 34, 12)]
    [InlineData(3, false, 3, 0)]
    [InlineData(9, true, 3, 0)]
    public void The_reward_spreads_fifteen_percent_rounded_half_to_even_and_past_the_table_uses_its_last_row(
        int place, bool top, int money, int diamonds)
    {
        using var world = new TestWorld();
        var final = Screen(Table, (min, max) => top ? max : min);

        final.CalculateReward(place);

        Assert.Equal((money, diamonds), (final.MoneyCount, final.DiamondCount));
    }

    private sealed class Race : IDisposable
    {
        public Race(int money = 40, int diamonds = 5, int segment = 3)
        {
            // World is filled by its property initializer, so the runtime exists before this first
            // constructor step.
            Profile = new ProfileWorld(World);
            new SceneObject("LevelLoader").AddComponent<LevelLoader>();
            Level = new SceneObject("Level").AddComponent<LevelManager>();
            Level.FinishCutscene = Level.SceneObject.AddComponent<Game.Tests.Race.InstantCutscene>(); // a level with a reward box
            var track = RectTransform.Create("Track");
            track.Size = new System.Numerics.Vector2(900f, 100f);
            Slider = track.SceneObject.AddComponent<ClaimSlider>();
            Slider.SlideArea = track;
            var seg = RectTransform.Create("Segment", track);
            // The one segment is 900 wide and centred at 450, so it covers the whole track and the
            // slider picks the same multiplier wherever it stands.
            seg.Set(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(0f, 1f), new System.Numerics.Vector2(0.5f, 0.5f),
                new System.Numerics.Vector2(450f, 0f), new System.Numerics.Vector2(900f, 0f));
            Slider._segments.Add(new ClaimSlider.Segment { View = seg, Value = segment });
            // The midpoint cancels the spread: 40 ranges over 34..46 and gives 40, and 5 ranges
            // over 4..6 and gives 5.
            Final = Screen(new[] { new RewardPosition(money, diamonds) }, (min, max) => (min + max) / 2);
            Final.Bonus = Slider;
            // Taken after the profile has loaded its defaults, so Gained shows just what the race
            // added.
            StartMoney = Profile.User.Money;
            StartDiamonds = Profile.User.Diamonds;
        }

        public TestWorld World { get; } = new();
        public ProfileWorld Profile { get; }
        public LevelManager Level { get; }
        public ClaimSlider Slider { get; }
        public FinalScreen Final { get; }
        public int StartMoney { get; }
        public int StartDiamonds { get; }
        public (int, int) Gained => (Profile.User.Money - StartMoney, Profile.User.Diamonds - StartDiamonds);

        public void Seconds(float s) => World.Step((int)MathF.Round(s * 60f));

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_claimed_x3_turns_40_and_5_into_120_and_15_once_and_continues_by_itself_booking_once()
    {
        using var race = new Race();
        race.Final.Show();
        race.Seconds(1f);
        Assert.Equal((40, 5), (race.Final.MoneyCount, race.Final.DiamondCount));

        race.Final.SetAndClaimBonus();
        // A repeated claim must not multiply again, or 120 would become 360.
        race.Final.SetAndClaimBonus();
        Assert.Equal((120, 15), (race.Final.MoneyCount, race.Final.DiamondCount));
        race.Seconds(1.4f);
        // After 84 more frames the tripled amounts are still on the screen alone; the profile has
        // received nothing.
        Assert.Equal((0, 0), race.Gained);
        // These two calls and the screen's own continuation must add up to one booking and one
        // level advance, whichever comes first.
        race.Final.Continue();
        race.Seconds(0.5f);
        race.Final.Continue();

        Assert.Equal((120, 15), race.Gained);
        Assert.Equal(1, LevelLoader.CurrentLevelIndex);
        Assert.Equal(1, LevelLoader.PlayedLevelsCount);
    }

    [Fact]
    public void A_claim_with_no_multiplier_picked_keeps_the_amounts()
    {
        using var race = new Race();
        race.Final.Show();
        race.Seconds(1f);

        race.Final.ClaimBonus();
        // Continue is not called here, so the booking below shows that the screen moves on by
        // itself after a claim.
        race.Seconds(2f);

        Assert.Equal((40, 5), race.Gained);
    }

    [Fact]
    public void A_second_continue_does_nothing()
    {
        using var race = new Race();
        race.Final.Show();
        race.Seconds(1f);

        race.Final.Continue();
        race.Final.Continue();
        // A claim after continuing is ignored as well, so it neither books again nor counts a
        // second level.
        race.Final.ClaimBonus();
        race.Seconds(2f);

        Assert.Equal((40, 5), race.Gained);
        Assert.Equal(1, LevelLoader.PlayedLevelsCount);
    }

    [Fact]
    public void Without_a_box_the_interstitial_comes_before_the_counting_with_its_log_line()
    {
        using var race = new Race();
        race.Level.FinishCutscene = null;
        race.Final._interstitialFinish = race.Final.SceneObject.AddComponent<InterstitialFinishCaller>();
        race.Final.Show();
        race.Seconds(1f);
        race.Final.Continue();

        Assert.Contains("Has not Box", race.World.Messages(LogLevel.Info));
        Assert.DoesNotContain("Has Box and Not Rewarded", race.World.Messages(LogLevel.Info));
        // No frame runs after Continue, so the amounts must already be in the profile when it
        // returns.
        Assert.Equal((40, 5), race.Gained);
    }

    /// <summary>
    /// Covers counting up, standing still, counting down to zero, and a number long enough to need
    /// group separators.
    /// </summary>
    [Theory]
    [InlineData(0, 37)]
    [InlineData(50, 50)]
    [InlineData(10, 0)]
    [InlineData(0, 1234567)]
    public void The_counter_ends_on_its_target(int start, int target)
    {
        using var world = new TestWorld();
        var label = RectTransform.Create("Amount").SceneObject.AddComponent<Text>();
        var counter = label.SceneObject.AddComponent<CurrencyCounter>();
        counter._currencyText = label;
        counter.SetValue(start);

        counter.AnimateToValue(target, 0.5f);
        // 32 frames are about 0.53 s, just past the 0.5 s animation; the 40 frames further down
        // show that the value then stays put.
        world.Step(32);
        Assert.Equal(target, counter.CurrentValue);
        Assert.Equal(target.ToString("N0", System.Globalization.CultureInfo.CurrentCulture), label.Value);
        world.Step(40);

        Assert.Equal(target, counter.CurrentValue);
    }
}
