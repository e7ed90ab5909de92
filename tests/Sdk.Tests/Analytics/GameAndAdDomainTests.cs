/*
 * Tests the level and ad analytics without booting the SDK: services and adapters are built
 * directly, connected by hand and made to send into a recording vendor. Level notices pass from
 * the game service to its registered adapters, whose thresholds decide what reaches the vendor. Ad
 * records go either straight to an adapter or through the ad service, which picks adapters by ad
 * type and counts full views. The ad adapters also receive the game service, since a level event
 * affects their throttling. Reported levels and view counts live in the static preference store.
 */
using Engine.Data;
using Engine.Diagnostics;
using ZorvaneSDK;
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Analytics.Data;
using ZorvaneSDK.Module.Analytics.Implementation;

namespace Sdk.Tests.Analytics;

public sealed class GameAndAdDomainTests : IDisposable
{
    private readonly SdkHarness _sdk = new();
    private readonly AnalyticsGameService _game = new();
    private readonly TestVendorService _vendor = new();

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// The defaults let each level pass: a step of 1 and no practical upper limit. Adapters made
    /// here share _vendor, so two of them mean two sends for one notice.
    /// </summary>
    private RecordingGame AddGame(int every = 1, int max = int.MaxValue, bool failed = false, AnalyticsOverridableModule module = AnalyticsOverridableModule.None)
    {
        var adapter = new RecordingGame(_game, _vendor, every, max, failed, module);
        _game.AddAnalyticsGame(adapter);
        return adapter;
    }

    /// <summary>
    /// The game service is created with new and not by the locator, so its dependencies have to be
    /// resolved explicitly after the settings are bound. Call this before the first notice, or the
    /// newer system's skipping would apply.
    /// </summary>
    private static void LegacyOn(AnalyticsGameService game)
    {
        var locator = Zorvane.ServiceLocator;
        locator.Bind<IAnalyticsManagerSettings>().FromInstance(new AnalyticsManagerSettings { UseLegacyEventSystem = true });
        game.ResolveDependencies(locator);
    }

    [Fact]
    public void The_newer_system_skips_a_level_already_reported_and_stores_the_next()
    {
        // The game service already exists at this point, so the stored level has to be read later
        // than its construction for 7 to count as reported.
        PreferenceStore.SetInt(AnalyticsGameService.CurrentNotifiedLevelCompletePrefsKey, 7);
        AddGame();

        _game.NotifyLevelCompleted(7, "Level07", true, null);
        Assert.Empty(_vendor.Sent);
        Assert.Equal(7, PreferenceStore.GetInt(AnalyticsGameService.CurrentNotifiedLevelCompletePrefsKey));

        _game.NotifyLevelCompleted(8, "Level08", true, null);
        Assert.Equal("level_complete", Assert.Single(_vendor.Sent).Name);
        Assert.Equal(8, PreferenceStore.GetInt(AnalyticsGameService.CurrentNotifiedLevelCompletePrefsKey));
    }

    [Fact]
    public void The_legacy_system_reports_a_replayed_level_and_a_first_run_reports_level_1()
    {
        LegacyOn(_game);
        AddGame();
        _game.NotifyLevelCompleted(1, "Level01", true, null);
        // The newer system would drop this repeat of level 1 as already stored; the legacy system
        // sends it as well, giving two.
        _game.NotifyLevelCompleted(1, "Level01", true, null);

        Assert.Equal(2, _vendor.Sent.Count);
    }

    [Fact]
    public void Thresholds_of_every_5th_level_up_to_20_pick_5_10_15_20_and_an_override_picks_exactly_its_levels()
    {
        LegacyOn(_game);
        AddGame(every: 5, max: 20);
        // Levels 1 to 30 hold six multiples of 5, and the limit of 20 removes 25 and 30, which
        // leaves four sends.
        for (int level = 1; level <= 30; level++) _game.NotifyLevelStart(level, "L", null);
        Assert.Equal(4, _vendor.Sent.Count);

        var asset = new AnalyticsEventsOverrideSettings { ModulesToOverride = AnalyticsOverridableModule.AppMetrica };
        // Here new() replaces the default list instead of adding to it, so the override holds 3
        // and 4 alone. That set takes the place of the step and the limit passed to the adapter,
        // hence two sends.
        asset.OverridableModulesData.Add(new AnalyticsEventsOverrideData { AnalyticsModule = AnalyticsOverridableModule.AppMetrica, GameEventsOverride = new() { 3, 4 } });
        Assets.Register(nameof(AnalyticsEventsOverrideSettings), asset);
        var overridden = new TestVendorService();
        var game = new AnalyticsGameService();
        LegacyOn(game);
        game.AddAnalyticsGame(new RecordingGame(game, overridden, 5, 20, false, AnalyticsOverridableModule.AppMetrica));
        for (int level = 1; level <= 30; level++) game.NotifyLevelCompleted(level, "L", true, null);
        Assert.Equal(2, overridden.Sent.Count);
    }

    [Fact]
    public void A_failed_level_sends_nothing_and_keeps_the_stored_value()
    {
        AddGame();
        // The false argument marks the level as not passed. Storing it anyway would make a later
        // success on level 3 look already reported and drop it.
        _game.NotifyLevelCompleted(3, "Level03", false, null);

        Assert.Empty(_vendor.Sent);
        Assert.Equal(0, _game.LastNotifiedLevelCompleteValue);
        Assert.False(PreferenceStore.HasKey(AnalyticsGameService.CurrentNotifiedLevelCompletePrefsKey));
    }

    [Fact]
    public void Any_event_is_announced_once_after_every_adapter_has_sent()
    {
        AddGame();
        AddGame();
        var seen = new List<int>();
        // Each announcement notes how many sends exist at that moment. Two adapters and two
        // notices give 2 and 4; one announcement per adapter would give four entries, and an early
        // one a smaller count.
        _game.OnAnyEventSent += () => seen.Add(_vendor.Sent.Count);

        _game.NotifyLevelStart(1, "Level01", null);
        _game.NotifyLevelCompleted(1, "Level01", true, null);

        Assert.Equal(new[] { 2, 4 }, seen);
    }

    [Fact]
    public void CommonEvents_does_nothing_until_a_game_service_is_bound()
    {
        // Nothing is bound yet, so this call must return without an exception; the single event at
        // the end comes from the second call.
        CommonEvents.NotifyLevelStart(1, "Level01");
        Zorvane.ServiceLocator.Bind<IAnalyticsGameService>().FromInstance(_game);
        AddGame();

        CommonEvents.NotifyLevelStart(1, "Level01");

        Assert.Single(_vendor.Sent);
    }

    // ---- ads ----

    public static TheoryData<AdType, double, bool, bool, bool> ThrottleCases => new()
    {
        // type, seconds apart, availability changed, level event between, second sent
        { AdType.Interstitial, 10, false, false, false },
        { AdType.Interstitial, 16, false, false, true },
        { AdType.RewardedVideo, 16, false, false, false },
        { AdType.RewardedVideo, 61, false, false, true },
        { AdType.RewardedVideo, 10, true, false, true },
        { AdType.Interstitial, 10, false, true, true },
        { AdType.RewardedVideo, -5, false, false, true },
    };

    /// <summary>
    /// The cases place the interstitial window between 10 and 16 seconds and the rewarded one
    /// between 16 and 61. Within the window, a changed availability or a level event still lets the
    /// second report through, and so does a clock that went back by 5 seconds.
    /// </summary>
    [Theory]
    [MemberData(nameof(ThrottleCases))]
    public void Repeated_ad_needed_reports_are_throttled_on_the_monotonic_clock(AdType type, double apart, bool availabilityChanged, bool levelBetween, bool secondSent)
    {
        AbstractAnalyticsMediationAdsWithCounters ads = type == AdType.Interstitial ? new TestInterAds(_game, _vendor) : new TestRewardedAds(_game, _vendor);
        double now = 1000;
        // The lambda captures the variable and not its value, so raising now later moves the clock
        // the adapter sees without any waiting.
        ads.MonotonicClock = () => now;

        ads.SendAdNeeded(new AdRecord { AdType = type, ActionResultType = AdActionResultType.Success });
        now += apart;
        // No adapter is registered on _game, so this adds nothing to the vendor's list; its one
        // effect on the count is to lift the throttle.
        if (levelBetween) _game.NotifyLevelStart(2, "Level02", null);
        ads.SendAdNeeded(new AdRecord { AdType = type, ActionResultType = availabilityChanged ? AdActionResultType.NotAvailable : AdActionResultType.Success });

        Assert.Equal(secondSent ? 2 : 1, _vendor.Sent.Count);
        var first = _vendor.Sent[0];
        Assert.Equal(type == AdType.Interstitial ? "ad_inter_needed" : "ad_reward_needed", first.Name);
        Assert.Equal(new[] { "med", "num", "ad_in_cache", "placement" }, first.Properties!.Keys);
        Assert.Equal(1, first.Properties["ad_in_cache"]);
    }

    [Fact]
    public void A_different_placement_is_never_throttled_by_another()
    {
        // The clock stands still, so no time passes between the reports and the placement alone
        // separates them. A null placement must be accepted as well.
        var ads = new TestInterAds(_game, _vendor) { MonotonicClock = () => 5 };
        ads.SendAdNeeded(new AdRecord { Placement = "a" });
        ads.SendAdNeeded(new AdRecord { Placement = "b" });
        ads.SendAdNeeded(new AdRecord { Placement = null! });

        Assert.Equal(3, _vendor.Sent.Count);
    }

    [Fact]
    public void A_failed_load_counts_retries_and_a_close_resets_them_and_numbers_the_next_ad()
    {
        var ads = new TestRewardedAds(_game, _vendor);
        // The failure raises the retry count, so the next request carries num 1 and retry 1. The
        // close then moves num to 2 and sets retry back to 0, as the last request shows.
        ads.SendAdLoadFailed(new AdRecord { AdType = AdType.RewardedVideo, ErrorCode = 204, ErrorMessage = "no fill" });
        ads.SendAdRequested(new AdRecord { AdType = AdType.RewardedVideo });
        ads.SendAdClosed(new AdRecord { AdType = AdType.RewardedVideo });
        ads.SendAdRequested(new AdRecord { AdType = AdType.RewardedVideo });

        Assert.Equal(new[] { "ad_reward_response_error", "ad_reward_request", "ad_reward_close", "ad_reward_request" }, _vendor.Sent.Select(e => e.Name));
        Assert.Equal((1, 1), ((int)_vendor.Sent[1].Properties!["num"]!, (int)_vendor.Sent[1].Properties!["retry"]!));
        Assert.Equal((2, 0), ((int)_vendor.Sent[3].Properties!["num"]!, (int)_vendor.Sent[3].Properties!["retry"]!));
        Assert.Equal(new[] { "med", "num", "retry", "errcode", "errtext" }, _vendor.Sent[0].Properties!.Keys);
    }

    [Fact]
    public void Full_views_are_counted_for_interstitials_and_rewarded_videos_even_with_no_adapters()
    {
        var service = new AnalyticsMediationAdsService();
        service.SendAdFullyWatched(new AdRecord { AdType = AdType.Interstitial });
        service.SendAdFullyWatched(new AdRecord { AdType = AdType.Interstitial });
        service.SendAdFullyWatched(new AdRecord { AdType = AdType.RewardedVideo });
        // Banner views have no counter: the two stored counts stay as they are, an error is logged
        // and the banner count reads 0.
        service.SendAdFullyWatched(new AdRecord { AdType = AdType.Banner });

        Assert.Equal(2, PreferenceStore.GetInt(AnalyticsMediationAdsService.InterstitialWatchedCountKey));
        Assert.Equal(1, PreferenceStore.GetInt(AnalyticsMediationAdsService.RewardedVideoWatchedCountKey));
        Assert.Equal((2, 1), (service.GetFullViewsCount(AdType.Interstitial), service.GetFullViewsCount(AdType.RewardedVideo)));
        Assert.Equal(0, service.GetFullViewsCount(AdType.Banner));
        Assert.Contains("Zorvane:E: Counting full AdType(Banner) views not implemented", _sdk.Lines(LogLevel.Error));
    }

    [Fact]
    public void Ad_events_reach_only_the_adapters_of_their_type_and_the_plain_thresholds_take_multiples_of_5()
    {
        var service = new AnalyticsMediationAdsService();
        var inter = new TestInterAds(_game, _vendor);
        service.AddAnalyticsAds(inter, AdType.Interstitial);
        // Adding the same adapter again, or the service to itself below, must have no effect. A
        // duplicate would double the show event, and a service among its own adapters would keep
        // forwarding to itself.
        service.AddAnalyticsAds(inter, AdType.Interstitial);
        service.AddAnalyticsAds(service, AdType.Interstitial);

        service.SendAdShow(new AdRecord { AdType = AdType.Interstitial });
        service.SendAdShow(new AdRecord { AdType = AdType.RewardedVideo });

        Assert.Equal("ad_inter_show", Assert.Single(_vendor.Sent).Name);
        // With a limit of 15, the values 0, 5, 10 and 15 pass out of 0 to 29; Skip(1) drops the 0,
        // which is a multiple of 5 too.
        Assert.Equal(new[] { 5, 10, 15 }, Enumerable.Range(0, 30).Where(v => AbstractAnalyticsMediationAds.IsShouldNotify(v, 15, null)).Skip(1));
        // When a set is given it decides alone: 3 passes although it is no multiple of 5 and lies
        // above the limit of 0.
        Assert.True(AbstractAnalyticsMediationAds.IsShouldNotify(3, 0, new HashSet<int> { 3 }));
    }

    [Theory]
    [InlineData(AdType.RewardedVideo, "custom_ad_reward_request")]
    [InlineData(AdType.Banner, "custom_ad_banner_request")]
    [InlineData(AdType.None, "custom_ad_unknown_request")]
    public void Custom_adapter_requests_are_named_by_the_ad_types_short_name(AdType type, string expected)
    {
        var mediations = new TestMediations(_vendor);
        mediations.SendCustomAdapterAdRequestStart(new CustomRequest { AdType = type });

        var sent = Assert.Single(_vendor.Sent);
        Assert.Equal(expected, sent.Name);
        // The entries of the request's Data follow the fixed keys, while its time and error fields
        // stay out of the start event.
        Assert.Equal(new[] { "med", "adapter", "extra" }, sent.Properties!.Keys);
    }

    /// <summary>
    /// Adds nothing to the abstract base and just makes it constructible, so the test sees the base
    /// class's own naming and properties.
    /// </summary>
    private sealed class TestMediations : AbstractAnalyticsAdMediations
    {
        public TestMediations(IAnalytics analytics) : base(analytics)
        {
        }
    }

    /// <summary>
    /// AdType is the one value a test can vary; the rest is fixed, so differences between the cases
    /// come from the ad type.
    /// </summary>
    private sealed class CustomRequest : ICustomAdapterRequestAdData
    {
        public string Mediation => "MAX";
        public string Adapter => "Bidder";
        public AdType AdType { get; init; }
        public float Time => 0.25f;
        public int ErrorCode => 0;
        public string ErrorMessage => "";
        public IDictionary<string, object?> Data { get; } = new Dictionary<string, object?> { ["extra"] = 1 };
    }
}
