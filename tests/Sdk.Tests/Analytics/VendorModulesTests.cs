using Engine.Data;
using Vendors.Facebook;
using Vendors.Firebase;
using Vendors.Tcf;
using ZorvaneSDK;
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Analytics.Implementation;
using ZorvaneSDK.Module.AppMetrica;
using ZorvaneSDK.Module.AppsFlyer;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.Facebook;
using ZorvaneSDK.Module.FacebookAdsAdapter;
using ZorvaneSDK.Module.Firebase;
using ZorvaneSDK.Module.GameAnalytics;
using ZorvaneSDK.Utilities;
using LogLevel = Engine.Diagnostics.LogLevel;
using AppMetricaSdk = Vendors.AppMetrica.AppMetrica;
using GA = Vendors.GameAnalytics.GameAnalytics;

namespace Sdk.Tests.Analytics;

public sealed class VendorModulesTests : IDisposable
{
    private readonly SdkHarness _sdk = new();

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// The hooks run between the module's own Configure and Initialize, so each vendor is
    /// registered by the time start-up begins. IsInitialized must become true even when a vendor
    /// fails or stays silent, as several tests below rely on.
    /// </summary>
    private void StartSdk(params Action[] hooks)
    {
        AnalyticsModuleConfiguration.Configure();
        foreach (var hook in hooks) hook();
        Zorvane.Initialize();
        _sdk.StepUntil(() => Zorvane.IsInitialized, 1200);
    }

    [Fact]
    public void AppMetrica_reports_every_level_with_its_number_as_id_when_blank_keeps_its_own_keys_and_flushes_each_time()
    {
        StartSdk(AppMetricaAnalyticsConfiguration.Configure);

        // An empty id and one of only spaces both count as blank and are replaced by the level
        // number, here "3". The second call also passes its own "level_number" of 99, which loses
        // to the real 3 and logs one error, while its "time" is kept.
        CommonEvents.NotifyLevelStart(3, "");
        CommonEvents.NotifyLevelCompleted(3, "  ", true, new Dictionary<string, object?> { ["level_number"] = 99, ["time"] = 12 });
        CommonEvents.NotifyLevelCompleted(3, "Level03", false);

        // Start-up writes an "activate" call of its own, which is removed so that the indexes
        // below count from the first level event. Events then sit at even indexes and their
        // flushes at odd ones.
        var lines = AppMetricaSdk.EventLog.Lines.Where(l => (string)l["call"]! != "activate").ToList();
        Assert.Equal(new[] { "reportEvent", "sendEventsBuffer", "reportEvent", "sendEventsBuffer", "reportEvent", "sendEventsBuffer" },
            lines.Select(l => (string)l["call"]!));
        // The third notice has its success flag set to false, which turns completion into
        // "game_fail_level".
        Assert.Equal(new[] { "game_start_level", "game_complete_level", "game_fail_level" }, AppMetricaSdk.EventLog.EventNames);
        Assert.Equal("{\"level_number\":3,\"level_id\":\"3\"}", lines[0]["params"]!.ToJsonString());
        Assert.Equal("{\"level_number\":3,\"level_id\":\"3\",\"time\":12}", lines[2]["params"]!.ToJsonString());
        Assert.Equal("Level03", (string?)lines[4]["params"]!["level_id"]);
        Assert.Single(_sdk.Lines(LogLevel.Error), "Zorvane:E: AppMetricaAnalyticsGame already contain key level_number");
    }

    [Fact]
    public void AppMetrica_sends_a_bare_event_without_properties_and_a_forced_one_at_once()
    {
        var service = new AppMetricaAnalyticsService();
        // Null and an empty dictionary are treated alike: neither call may carry "params". Only
        // the forced event is followed by a flush, unlike the level events, which flush each time.
        service.SendEvent("menu_open", null, false);
        service.SendEvent("menu_close", new Dictionary<string, object?>(), true);

        Assert.Equal(new[] { "reportEvent", "reportEvent", "sendEventsBuffer" }, AppMetricaSdk.EventLog.Lines.Select(l => (string)l["call"]!));
        Assert.All(AppMetricaSdk.EventLog.Lines.Take(2), l => Assert.False(l.ContainsKey("params")));
        Assert.Contains("Zorvane:I: AppMetrica ForceSendEvents", _sdk.Lines());
    }

    [Theory]
    [InlineData("AppsFlyer", true)]
    [InlineData("appsflyer", true)]
    [InlineData("Firebase", false)]
    public void AppMetrica_takes_deep_links_from_the_attribution_service_only(string service, bool forwarded)
    {
        // The service name is compared without regard to case, and any other source is dropped
        // without an event.
        new AppMetricaDeeplinkAnalytics(new AppMetricaAnalyticsService()).SendDeepLinkReceived(service, new Dictionary<string, object?> { ["a"] = "b" });
        Assert.Equal(forwarded, AppMetricaSdk.EventLog.EventNames.Contains("appsflyer_deeplink_received"));
    }

    /// <summary>
    /// Only the network name varies between the filter tests, so a difference in the events sent
    /// comes from the filter alone.
    /// </summary>
    private static AdRecord Impression(string network) => new() { AdType = AdType.Banner, AdNetworkName = network, MediationName = "AppLovin", Revenue = 0.002 };

    [Theory]
    [InlineData("AdMob", true)]
    [InlineData("Google ADMOB Bidding", true)]
    [InlineData("admob", true)]
    [InlineData("google ad manager", true)]
    [InlineData("Unity Ads", false)]
    public void The_revenue_filter_keeps_the_networks_it_names_from_ad_impression_in_any_letter_case(string network, bool filtered)
    {
        // Registered before the adapter is built so that the adapter finds the filter switched on.
        // A name matches when it contains a listed network in any letter case: "Google ADMOB
        // Bidding" is caught through "admob".
        Assets.Register(nameof(FirebaseRevenueFilterSettings), new FirebaseRevenueFilterSettings(enabledAndroid: true));
        var adapter = new FirebaseAnalyticsMediationAds(new AnalyticsMediationAdsService(), new FirebaseAnalyticsService());

        adapter.SendAdImpressionReceived(Impression(network));

        // The filter holds back "ad_impression" only. "custom_ad_impression" goes out for a
        // filtered network too, and it goes first.
        var expected = filtered ? new[] { "custom_ad_impression" } : new[] { "custom_ad_impression", "ad_impression" };
        Assert.Equal(expected, FirebaseAnalytics.EventLog.EventNames);
        var first = FirebaseAnalytics.EventLog.Lines[0]["params"]!.AsObject();
        Assert.Equal(new[] { "ad_platform", "ad_source", "ad_unit_name", "ad_format", "placement", "currency", "value" }, first.Select(p => p.Key));
        Assert.Equal(0.002, (double)first["value"]!);
    }

    [Fact]
    public void Without_the_revenue_filter_asset_or_with_it_switched_off_both_impressions_are_sent()
    {
        // No asset is registered at this point, which has to behave like a filter that is switched
        // off.
        var adapter = new FirebaseAnalyticsMediationAds(new AnalyticsMediationAdsService(), new FirebaseAnalyticsService());
        adapter.SendAdImpressionReceived(Impression("AdMob"));
        Assets.Register(nameof(FirebaseRevenueFilterSettings), new FirebaseRevenueFilterSettings(enabledAndroid: false));
        // The first adapter ran without an asset, so the settings are reset after registering to
        // make the second adapter look them up again.
        FirebaseRevenueFilterSettings.ResetForTests();
        new FirebaseAnalyticsMediationAds(new AnalyticsMediationAdsService(), new FirebaseAnalyticsService()).SendAdImpressionReceived(Impression("AdMob"));

        Assert.Equal(new[] { "custom_ad_impression", "ad_impression", "custom_ad_impression", "ad_impression" }, FirebaseAnalytics.EventLog.EventNames);
    }

    /// <summary>
    /// Builds a valid TC string in which only the given purposes are granted. The other fields are
    /// fixed, so the purposes alone decide the outcome; no arguments means no purpose is granted.
    /// </summary>
    private static string TcString(params int[] purposes) =>
        TcfEncoder.Encode(new TcString { CmpId = 7, CmpVersion = 1, VendorListVersion = 48, TcfPolicyVersion = 4, PurposeConsents = purposes });

    /// <summary>
    /// Each row holds the GDPR flag, the TC string and the expected answer. A flag of -1 stands for
    /// a preference that was never stored. With the flag at 1, an empty string still allows
    /// storage, purposes 1, 2 and 7 allow it, and 2, 3 and 4 refuse it because purpose one is
    /// missing.
    /// </summary>
    public static TheoryData<int, string, bool> ConsentCases => new()
    {
        { 0, TcString(), true },
        { -1, TcString(1), true },
        { 1, "", true },
        { 1, TcString(1, 2, 7), true },
        { 1, TcString(2, 3, 4), false },
        { 1, "COw4XqLOw4XqLAAAAAENAXCAAAAAAAAAAAAAAAAAAAAA", false },
    };

    [Theory]
    [MemberData(nameof(ConsentCases))]
    public void Storage_consent_is_purpose_one_of_the_tc_string_when_gdpr_applies(int gdprApplies, string tcString, bool allowed)
    {
        // Skipped for -1, so that the key is truly absent and not stored as a negative number.
        if (gdprApplies >= 0) PreferenceStore.SetInt(FirebaseAnalyticsService.GdprAppliesKey, gdprApplies);
        PreferenceStore.SetString(FirebaseAnalyticsService.TcStringKey, tcString);

        Assert.Equal(allowed, FirebaseAnalyticsService.GetIsStoreAndAccessDeviceInfoAllowed(new AppUtility(new DefaultAppUtility())));
        // Without an app utility the answer is true, whatever the preferences hold.
        Assert.True(FirebaseAnalyticsService.GetIsStoreAndAccessDeviceInfoAllowed(null));
    }

    [Fact]
    public void An_unreadable_tc_string_counts_as_consent_with_the_error_line()
    {
        PreferenceStore.SetInt(FirebaseAnalyticsService.GdprAppliesKey, 1);
        // A string that cannot be parsed is not treated as a refusal: the failure is logged and
        // the answer is true. A readable string without purpose one gives false.
        PreferenceStore.SetString(FirebaseAnalyticsService.TcStringKey, "not a tc string!");

        Assert.True(FirebaseAnalyticsService.GetIsStoreAndAccessDeviceInfoAllowed(new AppUtility(new DefaultAppUtility())));
        Assert.Contains(_sdk.Lines(LogLevel.Error), l => l.StartsWith("Zorvane:E: Failed to parse tcf string: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Firebase_starts_after_its_dependency_check_sends_typed_parameters_and_hands_its_id_on()
    {
        StartSdk(FirebaseAnalyticsConfiguration.Configure);
        var service = Zorvane.ServiceLocator.Resolve<FirebaseAnalyticsService>()!;
        Assert.Equal(FirebaseLogLevel.Debug, FirebaseApp.DefaultInstance.LogLevel);

        // One value of each kind shows the conversion: the float 2.5 arrives as the text "2.5",
        // int and long as whole numbers, double as a double, and null as an empty text.
        service.SendEvent("app_fg", new Dictionary<string, object?> { ["time_in_bg"] = 2.5f, ["n"] = 3, ["big"] = 4L, ["d"] = 0.5, ["none"] = null }, false);
        var p = FirebaseAnalytics.EventLog.Events("app_fg").Single()["params"]!;
        Assert.Equal(("2.5", 3L, 4L, 0.5, ""), ((string)p["time_in_bg"]!, (long)p["n"]!, (long)p["big"]!, (double)p["d"]!, (string)p["none"]!));

        string? id = null;
        // The id comes back through a callback some steps later, and it must equal the one that
        // the vendor keeps in the preference store.
        service.GetAnalyticsInstanceIdAsync(v => id = v);
        _sdk.StepUntil(() => id is not null);
        Assert.Equal(PreferenceStore.GetString(FirebaseAnalytics.InstanceIdKey, ""), id);

        // Storage refused: the failure is a warning, and nobody is called.
        PreferenceStore.SetInt(FirebaseAnalyticsService.GdprAppliesKey, 1);
        PreferenceStore.SetString(FirebaseAnalyticsService.TcStringKey, TcString(2));
        // Initialising again makes the service read the consent just stored. The string grants
        // only purpose two, which is why the warning below ends in "False".
        service.Initialize(false);
        FirebaseAnalytics.StorageAllowed = false;
        bool called = false;
        service.GetAnalyticsInstanceIdAsync(_ => called = true);
        _sdk.Step(5);
        Assert.False(called);
        Assert.Contains("Zorvane:W: Failed to get analytics instance id. Store and access info allowed: False", _sdk.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Firebase_without_its_dependencies_fails_and_installs_no_adapter()
    {
        // Must be set before StartSdk, because the dependency check runs during start-up. StartSdk
        // still returns, so the failed vendor does not stop the SDK.
        FirebaseApp.DependencyAnswer = DependencyStatus.UnavilableMissing;
        StartSdk(FirebaseAnalyticsConfiguration.Configure);
        // With no adapter installed the level notice has nowhere to go, and the vendor's log stays
        // empty.
        CommonEvents.NotifyLevelCompleted(5, "L5", true);

        Assert.Contains("Zorvane:E: Could not resolve all Firebase dependencies: UnavilableMissing", _sdk.Lines(LogLevel.Error));
        Assert.Empty(FirebaseAnalytics.EventLog.Lines);
    }

    [Fact]
    public void No_vendor_can_hold_the_sdk_start_up_each_answers_within_its_time_out()
    {
        FirebaseApp.DependencyAnswer = null;
        FB.AnswerDelayFrames = 0;
        StartSdk(AppsFlyerAnalyticsConfiguration.Configure, AppMetricaAnalyticsConfiguration.Configure, FirebaseAnalyticsConfiguration.Configure,
            GameAnalyticsConfiguration.Configure, FacebookAnalyticsConfiguration.Configure);

        // Two silent vendors at 10 seconds each would need 20 if they waited in turn. Staying
        // within one time limit plus 2 seconds shows that the waits overlap.
        Assert.True(Engine.Core.Time.RealTimeSinceStart < FirebaseAnalyticsService.StartTimeoutSeconds + 2f);
        Assert.Contains("Zorvane:E: Firebase did not answer its dependency check within 10 s", _sdk.Lines(LogLevel.Error));
        Assert.Contains("Zorvane:E: Facebook SDK did not answer its initialisation within 10 s", _sdk.Lines(LogLevel.Error));
        // The others started and got their adapters.
        CommonEvents.NotifyLevelStart(1, "L1");
        Assert.Contains("game_start_level", AppMetricaSdk.EventLog.EventNames);
        Assert.True(GA.IsInitializeCalled);
    }

    [Fact]
    public void Facebook_sets_limited_data_use_and_both_tracking_switches_before_it_activates()
    {
        StartSdk(FacebookAnalyticsConfiguration.Configure);

        var calls = FB.EventLog.Lines.Select(l => (string)l["call"]!).ToList();
        // The privacy settings come after "init" but before "activateApp", since activation
        // already sends an event and must do so under those settings. The indexes used below
        // depend on this order.
        Assert.Equal(new[] { "init", "setDataProcessingOptions", "setAdvertiserTrackingEnabled", "setAdvertiserIDCollectionEnabled", "activateApp" }, calls);
        var ldu = FB.EventLog.Lines[1];
        Assert.Equal(("[\"LDU\"]", 0, 0), (ldu["options"]!.ToJsonString(), (int)ldu["country"]!, (int)ldu["state"]!));
        // The two entries after the data processing options are the tracking switches, and both
        // must be off.
        Assert.All(FB.EventLog.Lines.Skip(2).Take(2), l => Assert.False((bool)l["value"]!));
        Assert.Equal("fb_mobile_activate_app", (string?)FB.EventLog.Lines[4]["event"]);

        // This vendor takes no custom events: the call logs an error instead of throwing, even
        // when forced.
        Zorvane.ServiceLocator.Resolve<FacebookAnalyticsService>()!.SendEvent("menu_open", null, true);
        Assert.Contains("Zorvane:E: Facebook Analytics event sending not supported", _sdk.Lines(LogLevel.Error));
    }

    [Fact]
    public void Facebook_answering_uninitialised_fails_with_its_error_line()
    {
        // Here the vendor does answer, but reports itself as not initialised. That is a different
        // path from the time-out, with its own error line, and activation must not follow it.
        FB.FailInitialization = true;
        StartSdk(FacebookAnalyticsConfiguration.Configure);

        Assert.Contains("Zorvane:E: Facebook SDK is not initialized", _sdk.Lines(LogLevel.Error));
        Assert.DoesNotContain(FB.EventLog.Lines, l => (string)l["call"]! == "activateApp");
    }

    [Fact]
    public void The_audience_network_adapter_starts_once_and_sets_limited_data_use_every_time()
    {
        var adapter = new FacebookAdsAdapter();
        // The options are set once before the first start and again after it. The second
        // Initialize does nothing and logs nothing, while each options call reaches the vendor.
        adapter.SetDataProcessingOptions();
        adapter.Initialize();
        adapter.SetDataProcessingOptions();
        adapter.Initialize();

        Assert.Equal(1, AudienceNetworkAds.InitializationCount);
        Assert.Single(_sdk.Lines(), "Zorvane:I: Initializing Facebook Ads Adapter: " + AudienceNetworkAds.SdkVersion);
        Assert.Equal(2, FB.EventLog.Lines.Count(l => (string)l["call"]! == "audienceNetwork.setDataProcessingOptions"));
    }

    /// <summary>
    /// Digits are joined and everything else is ignored, so "$1.99" gives 199 and "1 299,00 ₽"
    /// gives 129900. Nothing is scaled: "12" stays 12. No digits give 0, and a number too large for
    /// an int stops at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("€0,99", 99)]
    [InlineData("$1.99", 199)]
    [InlineData("1 299,00 ₽", 129900)]
    [InlineData("12", 12)]
    [InlineData("free", 0)]
    [InlineData("", 0)]
    [InlineData("99 999 999 999", int.MaxValue)]
    public void A_purchase_amount_joins_every_digit_of_the_price(string price, int amount) =>
        Assert.Equal(amount, GameAnalyticsInAppPurchases.AmountOf(price));

    [Fact]
    public void GameAnalytics_gets_one_business_event_per_purchase_and_no_level_or_free_events()
    {
        StartSdk(GameAnalyticsConfiguration.Configure);
        Assert.True(GA.IsMaxImpressionsSubscribed);

        CommonEvents.NotifyLevelStart(1, "L1");
        CommonEvents.NotifyLevelCompleted(1, "L1", true);
        // The purchase call is made on the concrete service, hence the cast from the interface
        // that the locator knows.
        var purchases = Zorvane.ServiceLocator.Resolve<ZorvaneSDK.Module.Analytics.Abstraction.IAnalyticsInAppPurchasesService>() as AnalyticsInAppPurchasesService;
        purchases!.LogPurchaseSuccess("shop", "t1", "gems_1", "Gems", "consumable", "USD", "$1.99", 1.99, "receipt", false, "", "sig", "{}");
        Zorvane.ServiceLocator.Resolve<GameAnalyticsService>()!.SendEvent("menu_open", null, false);

        var business = Assert.Single(GA.EventLog.Lines, l => (string)l["call"]! == "newBusinessEventGooglePlay");
        // 199 is the joined digits of the price text "$1.99", in line with the amounts tested
        // above.
        Assert.Equal(199, (int)business["amount"]!);
        // The two level notices sent before the purchase must have left no progression event
        // behind.
        Assert.DoesNotContain(GA.EventLog.Lines, l => (string)l["call"]! is "newProgressionEvent" or "newAdEvent");
        Assert.Single(_sdk.Lines(), "Zorvane:I: GameAnalytics: Item purchased (productId: gems_1)");
        Assert.Contains("Zorvane:E: GameAnalytics event sending not supported", _sdk.Lines(LogLevel.Error));
    }
}
