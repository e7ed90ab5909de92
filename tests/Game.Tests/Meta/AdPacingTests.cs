/*
 * Tests when an interstitial ad may be shown and how long the wait before the next one is.
 * AdPacingTests drives InterstitialController with a fake ad network and a clock moved by hand: a
 * test creates a pacer, advances the clock, requests an ad and then plays the network's answer
 * with Open, Close or FailOpen. AdFactorTests covers the table that turns a factor into an
 * interval, and the saved factor that wins lower and rewarded videos raise. The rewarded event is
 * static, so both classes remove its listeners in Dispose.
 */
using AdTesting;
using Engine.Core;
using Engine.Data;
using Lumo.TimeManagement;
using ZorvaneSDK.Module.Advertising.Data;

namespace Game.Tests.Meta;

public sealed class AdPacingTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly AdStack _ads;
    /// <summary>
    /// Field initializers run before the constructor body, so this keeps the real clock before it
    /// is replaced and lets Dispose restore it.
    /// </summary>
    private readonly Func<DateTimeOffset> _clock = TimeManager.DeviceNow;
    private DateTimeOffset _now = new(2024, 3, 5, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this set-up and Dispose
    /// wrap every one of them.
    /// </summary>
    public AdPacingTests()
    {
        // The lambda reads the field at each call, so later changes made by Seconds are seen at
        // once. Stepping the world does not move this clock.
        TimeManager.DeviceNow = () => _now;
        _ads = new AdStack(_world.Runtime);
        // Four is the lowest count at which ads are allowed; the first test lowers it to three and
        // gets none.
        LevelLoader.PlayedLevelsCount = 4;
    }

    public void Dispose()
    {
        _ads.Dispose();
        TimeManager.DeviceNow = _clock;
        RewardedVideoController.GlobalRewardedEvent.RemoveAllListeners();
        _world.Dispose();
    }

    private void Seconds(int s) => _now = _now.AddSeconds(s);

    /// <summary>
    /// One frame is stepped here, so the pacer is already running when a test starts to move the
    /// clock.
    /// </summary>
    private InterstitialController Pacer()
    {
        var pacer = new SceneObject("Pacer").AddComponent<InterstitialController>();
        _world.Step();
        return pacer;
    }

    [Fact]
    public void Under_four_played_levels_the_request_calls_back_at_once_and_shows_nothing()
    {
        LevelLoader.PlayedLevelsCount = 3;
        var pacer = Pacer();
        // 1000 seconds is far beyond the wait, which leaves the level count as the only reason for
        // the refusal.
        Seconds(1000);
        int calls = 0;
        pacer.TryShowAd("FinishLevel", () => calls++);

        Assert.Equal(1, calls);
        Assert.Equal(0, _ads.Network.Interstitial.Shows);
    }

    [Fact]
    public void A_request_exactly_at_the_budget_is_refused_one_second_later_it_shows_and_calls_back_on_the_close()
    {
        var pacer = Pacer();
        int calls = 0;
        // The starting budget is 60 seconds and has to be exceeded: at 60 the request is refused
        // and calls back immediately, at 61 it shows and holds the callback until the close.
        Seconds(60);
        pacer.TryShowAd("FinishLevel", () => calls++);
        Assert.Equal((1, 0), (calls, _ads.Network.Interstitial.Shows));

        Seconds(1);
        pacer.TryShowAd("FinishLevel", () => calls++);
        Assert.Equal((1, 1), (calls, _ads.Network.Interstitial.Shows));
        _ads.Network.Interstitial.Open();
        // Once the ad has opened, the time-out for silent networks no longer applies: 1800 frames
        // pass without a callback, while an unopened ad is given up within 605.
        _world.Step(60 * 30);
        Assert.Equal(1, calls);
        _ads.Network.Interstitial.Close();
        Assert.Equal(2, calls);
        Assert.Equal(_now.ToUnixTimeSeconds() + 30, pacer.NextShowTime);
    }

    /// <summary>
    /// The sums are 60 + 2 × 30 = 120, 170 + 30 = 200 cut to 180, and 0 + 7 × 30 = 210 cut to 180.
    /// </summary>
    [Theory]
    [InlineData(60, 2, 120)]
    [InlineData(170, 1, 180)]
    [InlineData(0, 7, 180)]
    public void Each_rewarded_video_adds_30_s_to_the_budget_up_to_180(int budget, int rewards, int expected)
    {
        var pacer = Pacer();
        pacer._config.ChangeTimeValue(budget);
        for (int i = 0; i < rewards; i++) RewardedVideoController.GlobalRewardedEvent.Invoke();
        Assert.Equal(expected, pacer._config.CurrentTimeValue);
    }

    [Fact]
    public void A_failed_show_sets_the_next_wait_to_30_s_and_calls_back_once_whatever_answers_follow()
    {
        var pacer = Pacer();
        // A budget of 120 makes the reset visible, as the failure has to bring it down to 30.
        pacer._config.ChangeTimeValue(120);
        Seconds(121);
        int calls = 0;
        pacer.TryShowAd("FinishLevel", () => calls++);
        _ads.Network.Interstitial.FailOpen();
        // The first failure has already ended the request, so this close and the second failure
        // must neither call back again nor move the next show time.
        _ads.Network.Interstitial.Close();
        _ads.Network.Interstitial.FailOpen();

        Assert.Equal(1, calls);
        Assert.Equal(30, pacer._config.CurrentTimeValue);
        Assert.Equal(_now.ToUnixTimeSeconds() + 30, pacer.NextShowTime);
        Assert.False(pacer.IsRequestInProgress);
    }

    [Fact]
    public void An_unavailable_ad_counts_as_shown_and_a_network_that_never_answers_is_given_up_on()
    {
        var pacer = Pacer();
        Seconds(61);
        // With nothing loaded the request calls back immediately, and the wait restarts as after a
        // shown ad. That is why 31 more seconds are enough for the next request.
        _ads.Network.Interstitial.Loaded = false;
        int calls = 0;
        pacer.TryShowAd("FinishLevel", () => calls++);
        Assert.Equal(1, calls);
        Assert.Contains("Interstitial not available", _world.Messages(Engine.Diagnostics.LogLevel.Info));

        // A show that is taken but never opens nor closes: the screen goes on after the time-out.
        Seconds(31);
        _ads.Network.Interstitial.Loaded = true;
        pacer.TryShowAd("FinishLevel", () => calls++);
        // After 540 frames the request is still waiting; 65 more, 605 in total, take it past the
        // time-out.
        _world.Step(60 * 9);
        Assert.Equal(1, calls);
        _world.Step(65);
        Assert.Equal(2, calls);
        // A close that arrives after the time-out must not call back a second time.
        _ads.Network.Interstitial.Close();
        Assert.Equal(2, calls);
    }

    [Fact]
    public void The_finish_caller_skips_the_ad_on_a_level_whose_reward_box_was_taken()
    {
        // The returned pacer is dropped because the caller is not handed one; it has to reach the
        // running pacer by itself.
        Pacer();
        Seconds(100);
        var level = new SceneObject("Level").AddComponent<LevelManager>();
        var caller = new SceneObject("Caller").AddComponent<InterstitialFinishCaller>();
        level.IsRewarded = true;
        int calls = 0;
        caller.Call(() => calls++);
        Assert.Equal((1, 0), (calls, _ads.Network.Interstitial.Shows));

        level.IsRewarded = false;
        caller.Call(() => calls++);
        // The count stays at 1 because this second ad is shown but not yet closed.
        Assert.Equal((1, 1), (calls, _ads.Network.Interstitial.Shows));
    }

    [Fact]
    public void A_second_pacer_removes_itself()
    {
        var first = Pacer();
        var second = new SceneObject("Second").AddComponent<InterstitialController>();
        _world.Step();
        Assert.Same(first, InterstitialController.Instance);
        // The local still holds a reference, so this relies on the type's own == operator, which
        // treats a destroyed object as null. Assert.Null would look at the bare reference and
        // fail.
        Assert.True(second == null);
    }
}

public sealed class AdFactorTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose()
    {
        RewardedVideoController.GlobalRewardedEvent.RemoveAllListeners();
        _world.Dispose();
    }

    /// <summary>
    /// Each entry pairs a factor with an interval in seconds, listed from the highest factor down.
    /// </summary>
    private static InterstitialAdsConfig Table() => new()
    {
        AdFactorTimeList = { new(100, 300), new(50, 120), new(0, 60) },
    };

    /// <summary>
    /// A factor takes the entry with the smallest listed factor that is not below it: 70 goes up to
    /// 100 and gives 300, 10 goes up to 50 and gives 120. Values past either end take the end
    /// entry, so 120 gives 300 and -5 gives 60.
    /// </summary>
    [Theory]
    [InlineData(120f, 300)]
    [InlineData(100f, 300)]
    [InlineData(70f, 300)]
    [InlineData(50f, 120)]
    [InlineData(10f, 120)]
    [InlineData(0f, 60)]
    [InlineData(-5f, 60)]
    public void The_factor_table_maps_a_factor_to_its_interval(float factor, long seconds) =>
        Assert.Equal(seconds, Table().GetTimerValueOfAdFactor(factor));

    [Fact]
    public void An_empty_table_means_no_interval_with_a_warning()
    {
        Assert.Equal(0, new InterstitialAdsConfig().GetTimerValueOfAdFactor(42f));
        Assert.Contains(_world.Messages(Engine.Diagnostics.LogLevel.Warning), m => m.Contains("ad factor table is empty"));
    }

    [Fact]
    public void Wins_lower_and_rewards_raise_the_saved_factor_never_below_the_floor()
    {
        // The factor is stored before the controller exists, so that it starts from 1. One win
        // then brings it to exactly 0, the floor.
        PreferenceStore.SetFloat(InterstitialAdsController.FactorKey, 1f);
        var pacer = new SceneObject("Factor").AddComponent(new InterstitialAdsController { Configs = new[] { Table() } });
        _world.Step();

        GlobalEvents.InvokePlayerWin();
        Assert.Equal(0f, PreferenceStore.GetFloat(InterstitialAdsController.FactorKey));
        Assert.Equal(60, ((InterstitialAdsController)pacer).AdTimer);
        RewardedVideoController.GlobalRewardedEvent.Invoke();
        RewardedVideoController.GlobalRewardedEvent.Invoke();
        RewardedVideoController.GlobalRewardedEvent.Invoke();
        Assert.Equal(60f, InterstitialAdsController.GetADFactor);
        // Three rewards raised the factor from 0 to 60, which lies between 50 and 100 and so takes
        // the 300-second entry.
        Assert.Equal(300, ((InterstitialAdsController)pacer).AdTimer);
    }
}
