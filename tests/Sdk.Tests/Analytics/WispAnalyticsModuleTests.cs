using Engine.Data;
using Vendors.Java;
using WispAnalyticsSDK;
using ZorvaneSDK;
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Analytics.Data;
using ZorvaneSDK.Module.Analytics.Implementation;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.PrivacyPolicy.Abstraction;
using ZorvaneSDK.Module.WispAnalytics;
using ZorvaneSDK.Utilities;
using LogLevel = Engine.Diagnostics.LogLevel;

namespace Sdk.Tests.Analytics;

public sealed class WispAnalyticsModuleTests : IDisposable
{
    private readonly SdkHarness _sdk = new();

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// Looked up on each use and never kept in a field, because NextRun resets JavaClasses and a
    /// stored reference would still show the calls of the earlier run.
    /// </summary>
    private static WispAnalyticsPluginStandIn Plugin => JavaClasses.Get<WispAnalyticsPluginStandIn>(WispAnalyticsPluginStandIn.JavaName);

    /// <summary>
    /// Only "logEvent" calls count as sent events; flushes and settings calls are left out. The
    /// result is a snapshot in call order, so read it again after sending more.
    /// </summary>
    private static string[] SentNames => Plugin.Calls.Where(c => c.Method == "logEvent").Select(c => c.Event!).ToArray();

    /// <summary>
    /// Single throws when the event was sent not at all or more than once. Every test that reads
    /// properties through here therefore also checks for exactly one sending in the current run.
    /// </summary>
    private static WispPluginCall Sent(string name) => Plugin.Calls.Single(c => c.Method == "logEvent" && c.Event == name);

    /// <summary>
    /// Reads the JSON that the plugin received, so comparisons cover the serialised form and not
    /// the dictionary the adapter built.
    /// </summary>
    private static Dictionary<string, object?> PropertiesOf(string name) => (Dictionary<string, object?>)JsonUtility.Deserialize(Sent(name).PropertiesJson)!;

    /// <summary>The analytics module with this vendor alone, started as the SDK starts it.</summary>
    private static WispAnalyticsService StartSdk()
    {
        // Initialize only begins the start, and the service is returned before it has finished.
        // Callers that need the adapters or the start event must step until IsInitialized.
        AnalyticsModuleConfiguration.Configure();
        WispAnalyticsConfiguration.Configure();
        Zorvane.Initialize();
        return Zorvane.ServiceLocator.Resolve<WispAnalyticsService>()!;
    }

    /// <summary>A later run: the SDK and the client start afresh, the preference store stays.</summary>
    private static void NextRun()
    {
        // Both resets are needed: the first drops the SDK's services, the second the recorded
        // calls, so SentNames starts empty again.
        Zorvane.ResetForTests();
        JavaClasses.Reset();
    }

    [Fact]
    public void The_service_starts_first_sets_server_log_and_coppa_then_inits_with_the_key_and_adds_its_adapters()
    {
        // Set before StartSdk, because the key and the server are handed to the client during
        // start-up.
        _sdk.Settings.WispAnalyticsSettings = new WispAnalyticsSettings("wk_android_key", "US2");
        var service = StartSdk();
        _sdk.StepUntil(() => Zorvane.IsInitialized);

        Assert.Equal(10, service.Priority);
        // The server, debug and COPPA settings must all come before "init". The checks below
        // address calls by index, 1 for the server and 2 for debug, so a change in this order
        // moves them as well.
        Assert.Equal(new[] { "setLibraryName", "setServer", "setDebug", "disableCoppaControl", "getLibraryVersion", "init", "enableForegroundTracking" },
            Plugin.Calls.Take(7).Select(c => c.Method));
        Assert.Equal("US2", Plugin.Calls[1].Arguments["server"]);
        Assert.Equal(true, Plugin.Calls[2].Arguments["isDebug"]);
        Assert.Equal("wk_android_key", Plugin.ApiKeyOf("$default_instance"));
        // The key has to reach the client but must not appear in any log line.
        Assert.DoesNotContain(_sdk.Lines(), l => l.Contains("wk_android_key", StringComparison.Ordinal));
        Assert.Contains("Zorvane:I: Initialize WispAnalytics", _sdk.Lines(LogLevel.Info));

        var manager = Zorvane.ServiceLocator.Resolve<IAnalyticsManager>()!;
        Assert.Contains(((AnalyticsGameService)manager.AnalyticsGameService!).Adapters, a => a is WispAnalyticsGame);
        Assert.Contains(((AnalyticsUserService)manager.AnalyticsUserService!).Users, a => a is WispAnalyticsUser);
        // The class and its interface must resolve to one instance; with two, state would be split
        // between them.
        Assert.Same(service, Zorvane.ServiceLocator.ResolveInterface<IWispAnalytics>());
        // Started by the SDK: "zv_sdk_init" is forced, so the queue is asked to go at once.
        int init = Array.FindIndex(Plugin.Calls.ToArray(), c => c.Event == "zv_sdk_init");
        // The flush has to be the very next call after the event. Were the event missing, the
        // index would be -1 and this would look at the first call, "setLibraryName", and fail.
        Assert.Equal("forceSendEvents", Plugin.Calls[init + 1].Method);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_identifier_is_sent_on_the_first_run_not_again_while_the_same_and_as_changed_when_it_differs(bool appsFlyer)
    {
        string first = appsFlyer ? "sdk_appsflyer_id" : "sdk_fbs_app_instance_id";
        string changed = appsFlyer ? "sdk_appsflyer_id_changed" : "sdk_fbs_app_instance_id_changed";
        string parameter = appsFlyer ? "appsflyer_device_id" : "app_instance_id";
        string key = appsFlyer ? "appsFlyerUserId" : "firebaseUserId";
        void Hand(string id)
        {
            // A new service for each call means that knowledge of an earlier id can come only from
            // the preference store.
            var service = new WispAnalyticsService();
            if (appsFlyer) service.SetAppsFlyerId(id);
            else service.SetFirebaseId(id);
        }

        Hand("id-1");
        Assert.Equal(new[] { first }, SentNames);
        Assert.Equal(new Dictionary<string, object?> { [parameter] = "id-1" }, PropertiesOf(first));
        Assert.Equal("forceSendEvents", Plugin.Calls.Last().Method);
        // What is stored is a hash of the id, not the id itself, and that is enough to tell a
        // changed id from the same one.
        Assert.Equal(SaveUtility.HashOf("id-1"), PreferenceStore.GetInt(key));

        NextRun();
        Hand("id-1");
        Assert.Empty(SentNames);
        // With an unchanged id no event is sent, but the AppsFlyer id is still handed to the
        // client in each run. Firebase's id has no such call, hence 0.
        Assert.Equal(appsFlyer ? 1 : 0, Plugin.Calls.Count(c => c.Method == "setAppsFlyerId"));

        // The stored hash is that of "id-1", so "id-2" counts as changed: it goes out under the
        // other event name, and its hash replaces the old one.
        NextRun();
        Hand("id-2");
        Assert.Equal(new[] { changed }, SentNames);
        Assert.Equal(new Dictionary<string, object?> { [parameter] = "id-2" }, PropertiesOf(changed));
        Assert.Equal(SaveUtility.HashOf("id-2"), PreferenceStore.GetInt(key));
    }

    [Fact]
    public void No_identifier_yet_sends_and_remembers_nothing_and_a_blocked_one_is_remembered_and_not_retried()
    {
        var service = new WispAnalyticsService();
        service.SetAppsFlyerId("");
        service.SetFirebaseId(null!);
        // "setLibraryName" comes from creating the service. An empty or null id must cause no
        // further call and leave both preference keys unwritten, so that a real id arriving later
        // still counts as the first.
        Assert.DoesNotContain(Plugin.Calls, c => c.Method != "setLibraryName");
        Assert.False(PreferenceStore.HasKey("appsFlyerUserId") || PreferenceStore.HasKey("firebaseUserId"));

        // The filter blocks the event, but the id's hash is stored all the same. Once the filter
        // is gone, the second call finds the id already known and sends nothing.
        AnalyticsFilter.WispAnalyticsFilter = new EventsFilter(new[] { "sdk_appsflyer_id" });
        service.SetAppsFlyerId("af-1");
        AnalyticsFilter.WispAnalyticsFilter = null;
        service.SetAppsFlyerId("af-1");

        Assert.Empty(SentNames);
        // A blocked event must not trigger the flush that normally follows an identifier event.
        Assert.DoesNotContain(Plugin.Calls, c => c.Method == "forceSendEvents");
        Assert.Equal(SaveUtility.HashOf("af-1"), PreferenceStore.GetInt("appsFlyerUserId"));
    }

    [Fact]
    public void With_the_vendor_modules_absent_the_identifier_watchers_send_nothing_and_with_them_the_ids_arrive()
    {
        StartSdk();
        _sdk.StepUntil(() => Zorvane.IsInitialized);
        // Without a Firebase or AppsFlyer service bound, the watchers have nobody to ask and must
        // stay silent instead of failing.
        Assert.DoesNotContain(SentNames, n => n.StartsWith("sdk_", StringComparison.Ordinal));

        NextRun();
        // Both fakes are bound after the reset, which would drop them, and before the start, so
        // that the watchers find them.
        Zorvane.ServiceLocator.Bind<IFirebaseAnalytics>().FromInstance(new FakeFirebase { Id = "fb-1" });
        Zorvane.ServiceLocator.Bind<IAppsFlyerAnalytics>().FromInstance(new FakeAppsFlyer { Id = "af-1" });
        StartSdk();
        _sdk.StepUntil(() => Zorvane.IsInitialized);
        // The AppsFlyer check is started by hand here, and two more steps let the id come through.
        Zorvane.ServiceLocator.Resolve<AnalyticsServicesEvents>()!.StartAppsFlyerIdCheck();
        _sdk.Step(2);

        Assert.Equal("fb-1", PropertiesOf("sdk_fbs_app_instance_id")["app_instance_id"]);
        Assert.Equal("af-1", PropertiesOf("sdk_appsflyer_id")["appsflyer_device_id"]);
        Assert.Equal("af-1", Plugin.Calls.Single(c => c.Method == "setAppsFlyerId").Arguments["appsFlyerId"]);
    }

    /// <summary>
    /// Builds timings whose differences are easy to follow. The privacy module took 5.5 of the 6.5
    /// seconds of SDK start-up, and a positive privacyWait adds a record marked as user time. The
    /// fractions used are exact in binary, so they survive the way from float through JSON to
    /// double and can be compared for equality.
    /// </summary>
    private static ZorvaneInitInfo InitInfo(float privacyWait)
    {
        var privacy = new ModuleInfo("PrivacyPolicy") { InitTime = 5.5f };
        privacy.Records.Add(new TimeRecord(false, "window_shown", 0.25f));
        if (privacyWait > 0) privacy.Records.Add(new TimeRecord(true, "user_answer", privacyWait));
        var analytics = new ModuleInfo("Analytics") { InitTime = 0.5f };
        return new ZorvaneInitInfo(7.25f, 6.5f, new Dictionary<ModuleType, ModuleInfo>
        {
            [ModuleType.PrivacyPolicy] = privacy,
            [ModuleType.Analytics] = analytics,
        });
    }

    [Fact]
    public void Sdk_start_up_timing_carries_the_modules_and_only_with_user_time_the_no_user_keys()
    {
        var user = new WispAnalyticsUser(new WispAnalyticsService());

        user.SendZorvaneSdkInited(InitInfo(privacyWait: 0f));
        var plain = PropertiesOf("zv_sdk_init");
        // Without any user time there is no "sdk_init_time_no_user" key at all; it is not sent
        // with an equal value.
        Assert.Equal(new[] { "time_since_startup", "sdk_init_time", "modules_info" }, plain.Keys);
        Assert.Equal((7.25, 6.5), (Convert.ToDouble(plain["time_since_startup"]), Convert.ToDouble(plain["sdk_init_time"])));
        var modules = (Dictionary<string, object?>)plain["modules_info"]!;
        Assert.Equal(new[] { "PrivacyPolicy", "Analytics" }, modules.Keys);
        // A module lists its records first, in the order they were added, and its own "init_time"
        // after them. Analytics has no records and shows the total only.
        Assert.Equal(new[] { "window_shown", "init_time" }, ((Dictionary<string, object?>)modules["PrivacyPolicy"]!).Keys);
        Assert.Equal(new[] { "init_time" }, ((Dictionary<string, object?>)modules["Analytics"]!).Keys);
        Assert.Equal(1, Plugin.Calls.Count(c => c.Method == "forceSendEvents"));

        // A new run is needed because PropertiesOf accepts only one "zv_sdk_init" among the
        // recorded calls.
        NextRun();
        new WispAnalyticsUser(new WispAnalyticsService()).SendZorvaneSdkInited(InitInfo(privacyWait: 4.5f));
        var waited = PropertiesOf("zv_sdk_init");
        // The user's 4.5 seconds are taken off both totals: 6.5 - 4.5 = 2.0 for the SDK, and 5.5 -
        // 4.5 = 1.0 for the privacy module below.
        Assert.Equal(2.0, Convert.ToDouble(waited["sdk_init_time_no_user"]));
        var privacy = (Dictionary<string, object?>)((Dictionary<string, object?>)waited["modules_info"]!)["PrivacyPolicy"]!;
        Assert.Equal(new[] { "window_shown", "user_answer", "init_time", "init_time_no_user" }, privacy.Keys);
        Assert.Equal(1.0, Convert.ToDouble(privacy["init_time_no_user"]));
    }

    /// <summary>
    /// The positional parameters supply the members of ICmpInfo, so a test can state a whole
    /// consent result in one line.
    /// </summary>
    private sealed record Cmp(string TcfString, string AdditionalConsents, int Num, float Time) : ICmpInfo;

    [Fact]
    public void A_closed_consent_form_is_sent_forced_with_its_number_strings_and_time_to_two_decimals_and_foreground_is_silent()
    {
        var user = new WispAnalyticsUser(new WispAnalyticsService());

        // The time 12.3456 is rounded and sent as the text "12.35", while the form's number stays
        // numeric.
        user.SendCmpClosed(new Cmp("CQ-tcf", "2~1.3~dv.", 2, 12.3456f));
        // Neither notice may add a call: the flush of the consent event must still be the last one
        // recorded.
        user.SendAppBackground();
        user.SendAppForeground();

        Assert.Equal(new[] { "cmp_choice" }, SentNames);
        Assert.Equal(new Dictionary<string, object?> { ["num"] = 2, ["tcf_string"] = "CQ-tcf", ["addtl_consents"] = "2~1.3~dv.", ["time"] = "12.35" },
            PropertiesOf("cmp_choice"));
        Assert.Equal("forceSendEvents", Plugin.Calls.Last().Method);
    }

    [Fact]
    public void Levels_carry_number_and_id_with_the_callers_extras_a_clash_dropped_and_failures_and_replays_sent()
    {
        var game = new AnalyticsGameService();
        game.AddAnalyticsGame(new WispAnalyticsGame(game, new WispAnalyticsService()));
        // Level 9 is marked as already reported, so completing level 3 below is a replay. This
        // vendor must receive it nevertheless.
        game.LastNotifiedLevelCompleteValue = 9;

        // The caller's "level_id" clashes with the adapter's own: "Level03" wins, "mine" is
        // dropped with an error line, and the unrelated "mode" passes through.
        game.NotifyLevelStart(3, "Level03", new Dictionary<string, object?> { ["level_id"] = "mine", ["mode"] = "race" });
        // An id of only spaces is replaced by the level number as text, "3".
        game.NotifyLevelContinue(3, " ", null);
        game.NotifyLevelCompleted(3, "Level03", false, null);
        game.NotifyLevelCompleted(3, "Level03", true, null);

        Assert.Equal(new[] { "game_start_level", "game_continue_level", "game_fail_level", "game_complete_level" }, SentNames);
        Assert.Equal(new Dictionary<string, object?> { ["level_number"] = 3, ["level_id"] = "Level03", ["mode"] = "race" }, PropertiesOf("game_start_level"));
        Assert.Equal("3", PropertiesOf("game_continue_level")["level_id"]);
        Assert.Contains("Zorvane:E: WispAnalyticsGame already contain key level_id", _sdk.Lines(LogLevel.Error));
        // Level events wait in the client's queue; none of them asks for an immediate flush.
        Assert.DoesNotContain(Plugin.Calls, c => c.Method == "forceSendEvents");
    }

    [Fact]
    public void A_win_screen_without_a_level_warns_and_is_still_sent_without_one_while_a_given_level_replaces_the_callers()
    {
        var wisp = new WispAnalyticsGame(new AnalyticsGameService(), new WispAnalyticsService());

        // A win screen without a level is sent all the same, with a warning and no "level_number".
        // The screen argument takes precedence over a "screen" key in the caller's data.
        wisp.SendScreenShow("win", null, new Dictionary<string, object?> { ["screen"] = "ignored", ["from"] = "finish" });
        wisp.SendScreenAction("shop", "buy", 4, new Dictionary<string, object?> { ["level_number"] = 99 });

        Assert.Contains("Zorvane:W: SendScreenShow: Please pass level argument for win screen!", _sdk.Lines(LogLevel.Warning));
        Assert.Equal(new Dictionary<string, object?> { ["screen"] = "win", ["from"] = "finish" }, PropertiesOf("screen_show"));
        Assert.Equal(new Dictionary<string, object?> { ["screen"] = "shop", ["action"] = "buy", ["level_number"] = 4 }, PropertiesOf("screen_action"));
        // The one warning is for the win screen. Replacing the caller's level 99 with 4 in the
        // second call raises none.
        Assert.Single(_sdk.Lines(LogLevel.Warning));
    }

    [Theory]
    [InlineData("appsflyer", true)]
    [InlineData("AppsFlyer", true)]
    [InlineData("Firebase", false)]
    public void Deep_links_are_forwarded_only_from_the_attribution_service(string source, bool forwarded)
    {
        // The source name is matched in any letter case, and links from other services produce no
        // event.
        var links = new WispAnalyticsDeepLinkAnalytics(new WispAnalyticsService());

        links.SendDeepLinkReceived(source, new Dictionary<string, object?> { ["deep_link_value"] = "garage" });

        Assert.Equal(forwarded ? new[] { "appsflyer_deeplink_received" } : Array.Empty<string>(), SentNames);
    }

    [Fact]
    public void Ab_properties_from_remote_configuration_reach_the_client()
    {
        new WispAnalyticsRemotes(new WispAnalyticsService()).SetAbProperties("GMA", new Dictionary<string, string> { ["test_a"] = "control" });

        var set = Plugin.Calls.Single(c => c.Method == "setAbProperties");
        Assert.Equal(("GMA", "{\"test_a\":\"control\"}"), (set.Event, set.PropertiesJson));
    }

    /// <summary>The SDK started with the ad domains, then the records played through the mediation-ads service.</summary>
    private static AnalyticsMediationAdsService StartAds()
    {
        // Bound before StartSdk, since the modules resolve their settings while they start.
        Zorvane.ServiceLocator.Bind<AdvertisingSettings>().FromInstance(Zorvane.Settings.AdvertisingSettings);
        StartSdk();
        // Cast to the concrete service, which is the type that FullCycle and the tests work with.
        var ads = (AnalyticsMediationAdsService)Zorvane.ServiceLocator.Resolve<IAnalyticsMediationAdsService>()!;
        return ads;
    }

    /// <summary>
    /// Plays one record through twelve notices in a fixed order: a failed load, a second request
    /// that succeeds, then the showing up to the close. The failed show comes last, after the
    /// close, so its event ends the expected lists. The same record is used throughout, so counts
    /// and retries in the events come from the service.
    /// </summary>
    private static void FullCycle(AnalyticsMediationAdsService ads, AdRecord record)
    {
        ads.SendAdRequested(record);
        ads.SendAdLoadFailed(record);
        ads.SendAdRequested(record);
        ads.SendAdLoaded(record);
        ads.SendAdNeeded(record);
        ads.SendAdTryShow(record);
        ads.SendAdShow(record);
        ads.SendAdImpressionReceived(record);
        ads.SendAdClicked(record);
        ads.SendAdFullyWatched(record);
        ads.SendAdClosed(record);
        ads.SendAdShowFailed(record);
    }

    /// <summary>
    /// Of the twelve notices, rewarded ads keep seven, interstitials eight and banners four. The
    /// extra one for interstitials is "ad_inter_needed". Show, click, full watch and close produce
    /// no event for any of the three types.
    /// </summary>
    [Theory]
    [InlineData(AdType.RewardedVideo, new[] { "ad_reward_request", "ad_reward_response_error", "ad_reward_request", "ad_reward_response",
        "ad_reward_try_show", "ad_reward_ilrd", "ad_reward_show_error" })]
    [InlineData(AdType.Interstitial, new[] { "ad_inter_request", "ad_inter_response_error", "ad_inter_request", "ad_inter_response",
        "ad_inter_needed", "ad_inter_try_show", "ad_inter_ilrd", "ad_inter_show_error" })]
    [InlineData(AdType.Banner, new[] { "ad_banner_request", "ad_banner_response_error", "ad_banner_request", "ad_banner_ilrd" })]
    public void A_full_ad_cycle_sends_only_what_this_service_keeps_and_the_next_ad_counts_one_higher(AdType type, string[] expected)
    {
        var ads = StartAds();
        _sdk.StepUntil(() => Zorvane.IsInitialized);
        var record = new AdRecord { AdType = type };
        // Start-up has already sent events such as "zv_sdk_init", so the cycle is cut out by
        // position.
        int before = SentNames.Length;

        FullCycle(ads, record);
        var cycle = SentNames.Skip(before).ToArray();
        Assert.Equal(expected, cycle);

        // The close (or, for a banner, the load) moved the count on and reset the retries.
        ads.SendAdRequested(record);
        var last = Plugin.Calls.Last(c => c.Method == "logEvent");
        var next = (Dictionary<string, object?>)JsonUtility.Deserialize(last.PropertiesJson)!;
        // After one finished cycle the new request carries number 2 and retry 0. Banners are left
        // out of this check.
        if (type != AdType.Banner) Assert.Equal((2, 0), ((int)next["num"]!, (int)next["retry"]!));
        // The second event of the cycle is the failed load. It still carries number 1, because a
        // failure belongs to the current ad and does not move the count on.
        var failed = Plugin.Calls.Where(c => c.Method == "logEvent").Skip(before + 1).First();
        Assert.Equal(1, ((Dictionary<string, object?>)JsonUtility.Deserialize(failed.PropertiesJson)!)["num"]);
    }

    [Theory]
    [InlineData(AdType.Interstitial, "ad_inter")]
    [InlineData(AdType.RewardedVideo, "ad_reward")]
    public void Destroy_events_carry_the_ad_and_its_revenue_and_a_failure_its_error(AdType type, string prefix)
    {
        var ads = StartAds();
        _sdk.StepUntil(() => Zorvane.IsInitialized);
        // Both ids are empty, yet they are treated differently: "adUnitId" is left out of the
        // event, while "creative_id" is sent as an empty text.
        var record = new AdRecord { AdType = type, AdUnitId = "", CreativeId = "", ErrorCode = 7, ErrorMessage = "gone", Revenue = 0.125 };
        // The load failure leaves a retry pending, which the destroy below must clear: the request
        // at the end reports retry 0.
        ads.SendAdLoadFailed(record);

        ads.SendAdTryDestroy(record);
        ads.SendAdDestroyFailed(record);
        ads.SendAdDestroy(new AdRecord { AdType = type, AdUnitId = "unit-9" });
        ads.SendAdRequested(record);

        var expected = new Dictionary<string, object?> { ["med"] = "MAX", ["ad_network"] = "NetA", ["num"] = 1, ["creative_id"] = "", ["revenue"] = 0.125 };
        Assert.Equal(expected, PropertiesOf(prefix + "_try_destroy"));
        // The failure event repeats the ad's fields and adds the code and text of the error. The
        // attempt before it comes from the same record but must not carry them.
        Assert.Equal(new Dictionary<string, object?>(expected) { ["errcode"] = 7, ["errtext"] = "gone" }, PropertiesOf(prefix + "_destroy_error"));
        Assert.Equal("unit-9", PropertiesOf(prefix + "_destroy")["adUnitId"]);
        Assert.Equal(0, PropertiesOf(prefix + "_request")["retry"]);
    }

    [Fact]
    public void Mediation_start_up_sends_success_and_error_but_no_start_event()
    {
        var ads = StartAds();
        _sdk.StepUntil(() => Zorvane.IsInitialized);

        // The start notice is accepted but produces no event for this vendor; only the two
        // outcomes do.
        ads.SendMediationInit("MAX", "13.0");
        ads.SendMediationInitSuccess("MAX", "13.0");
        ads.SendMediationInitFail("MAX", "13.0");

        Assert.DoesNotContain("med_sdk_init", SentNames);
        Assert.Contains("med_sdk_init_success", SentNames);
        Assert.Contains("med_sdk_init_error", SentNames);
    }

    /// <summary>
    /// Only the ad type varies; the other values are fixed. The error text is present although the
    /// result type is Success, so one record serves the show and the play error alike.
    /// </summary>
    private sealed record CrossPromo(AdType AdType) : ICrossPromoAdActionParams
    {
        public AdActionResultType ActionResultType => AdActionResultType.Success;
        public int ErrorCode => 0;
        public string ErrorMessage => "no creative";
        public string Placement => "menu";
        public string CreativeId => "cp-1";
        public string AdTypeName => "CP";
        public AdType CrossPromoAdType => AdType;
        public string MediationName => "CrossPromo";
        public string CreativeName => "";
        public string AppName => "";
        public string CampaignName => "";
        public string PlatformAppId => "";
        public string SourceType => "local";
        public int Retry => 0;
        public float Timeout => 3f;
    }

    /// <summary>
    /// All six notices are played for both types. Banners keep the play error only; in-game ads
    /// report five, as the close adds no event for them either.
    /// </summary>
    [Theory]
    [InlineData(AdType.Banner, new[] { "ad_banner_show_error_cp" })]
    [InlineData(AdType.InGameAds, new[] { "ad_ingameads_visible", "ad_ingameads_click", "ad_ingameads_show_cp", "ad_ingameads_show_error_cp",
        "ad_ingameads_timeout_cp" })]
    public void Cross_promotion_banners_report_only_their_play_errors_and_in_game_ads_everything(AdType type, string[] expected)
    {
        var service = new WispAnalyticsService();
        IAnalyticsCrossPromoAds adapter = type == AdType.Banner ? new WispAnalyticsCrossPromoBannerAds(service) : new WispAnalyticsCrossPromoInGameAds(service);
        var record = new CrossPromo(type);

        adapter.SendAdVisibilityChanged(record, true);
        adapter.SendAdClicked(record);
        adapter.SendAdShow(record);
        adapter.SendAdClosed(record);
        adapter.SendAdPlayError(record);
        adapter.SendAdLoadingTimeout(record);

        Assert.Equal(expected, SentNames);
    }

    /// <summary>
    /// The names are compared by count and by effect in the test below, so adding or removing one
    /// also means changing the 23 there.
    /// </summary>
    public static readonly string[] DefaultBlocked =
    {
        "ad_banner_request", "ad_inter_request", "ad_inter_response", "ad_inter_try_show", "ad_inter_needed", "ad_reward_request",
        "ad_reward_response", "ad_reward_try_show", "custom_ad_banner_request", "custom_ad_banner_response", "custom_ad_reward_request",
        "custom_ad_reward_response", "custom_ad_inter_request", "custom_ad_inter_response", "screen_show", "screen_action", "cmp_choice",
        "anr_detected", "anr_false_positive_detected", "remote_config_request", "remote_config_response", "remote_config_response_error",
        "remote_config_update",
    };

    [Fact]
    public void The_23_events_of_the_default_filter_never_reach_the_plugin_not_even_forced_while_the_rest_go_through()
    {
        AnalyticsFilter.WispAnalyticsFilter = new EventsFilter(DefaultBlocked);
        var service = new WispAnalyticsService();

        // Each event is forced, which shows that the filter is applied before force is considered:
        // a blocked event is neither logged nor followed by a flush.
        foreach (string name in DefaultBlocked) service.SendEvent(name, new Dictionary<string, object?> { ["k"] = 1 }, true);
        // The next two go through adapters, whose "cmp_choice" and "screen_show" are both on the
        // list, so the filter also holds for events not sent directly on the service.
        new WispAnalyticsUser(service).SendCmpClosed(new Cmp("t", "a", 1, 1f));
        new WispAnalyticsGame(new AnalyticsGameService(), service).SendScreenShow("menu", 1, null);
        service.SendEvent("game_start_level", null, false);

        // Distinct guards against a name listed twice, which would keep the total at 23 while
        // covering fewer events.
        Assert.Equal(23, DefaultBlocked.Distinct().Count());
        Assert.Equal(new[] { "game_start_level" }, SentNames);
        Assert.DoesNotContain(Plugin.Calls, c => c.Method == "forceSendEvents");
    }
}
