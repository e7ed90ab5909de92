/*
 * Covers attribution through the AppsFlyer module: start-up order, forwarding of conversion data,
 * combining it with deep links, and the level, ad and revenue events. Full-boot tests go through
 * StartSdk and then step the harness so that the vendor SDK's callbacks arrive; the others build
 * the listener or the ad adapters by hand and need no boot. AppsFlyerEvents, the vendor SDK and
 * the preference store are static, so values such as ConversionAnswer are set before StartSdk.
 * What was sent is read back from the event logs and the recorded Java calls.
 */
using Engine.Data;
using Vendors.AppsFlyer;
using Vendors.Java;
using ZorvaneSDK;
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Analytics.Implementation;
using ZorvaneSDK.Module.AppMetrica;
using ZorvaneSDK.Module.AppsFlyer;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.WispAnalytics;
using LogLevel = Engine.Diagnostics.LogLevel;
using AppMetricaSdk = Vendors.AppMetrica.AppMetrica;

namespace Sdk.Tests.Analytics;

public sealed class AttributionModuleTests : IDisposable
{
    private readonly SdkHarness _sdk = new();

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// Looked up on each read instead of being kept in a field, because NextRun resets the Java
    /// classes and an instance held from before would still show the previous run's calls.
    /// </summary>
    private static WispAnalyticsPluginStandIn Wisp => JavaClasses.Get<WispAnalyticsPluginStandIn>(WispAnalyticsPluginStandIn.JavaName);

    /// <summary>
    /// Counts calls of the current run; after NextRun it starts from zero, so the expected values
    /// in the multi-run test are per run and not running totals.
    /// </summary>
    private static int ConversionInfosSent => Wisp.Calls.Count(c => c.Method == "logEvent" && c.Event == "conversion_info");

    /// <summary>
    /// The analytics module and AppsFlyer are configured first, then the hooks add further modules,
    /// and Initialize runs last, so a hook's registrations are in place when the boot starts. On
    /// return the SDK is initialised, but vendor callbacks may need more steps, which is why
    /// callers step again before checking them.
    /// </summary>
    private void StartSdk(params Action[] hooks)
    {
        AnalyticsModuleConfiguration.Configure();
        AppsFlyerAnalyticsConfiguration.Configure();
        foreach (var hook in hooks) hook();
        Zorvane.Initialize();
        _sdk.StepUntil(() => Zorvane.IsInitialized);
    }

    /// <summary>
    /// Imitates an app restart: the SDK and the Java classes are reset while the preference store
    /// is left alone, so the stored conversion hash carries over to the next StartSdk.
    /// </summary>
    private static void NextRun()
    {
        Zorvane.ResetForTests();
        JavaClasses.Reset();
    }

    [Fact]
    public void The_sdk_is_initialised_in_the_installer_pass_started_with_the_module_and_the_key_is_never_logged()
    {
        // The key is a distinctive string, so a plain substring search can find it anywhere in the
        // log or in the recorded SDK calls.
        _sdk.Settings.AppsFlyerSettings = new AppsFlyerSettings("af_secret_dev_key", "com.skate.app");
        StartSdk();

        var calls = AppsFlyerSdk.EventLog.Lines.Select(l => (string)l["call"]!).ToList();
        // Both calls share one log, so comparing their positions shows that initialisation came
        // before start.
        Assert.True(calls.IndexOf("initSDK") < calls.IndexOf("startSDK"));
        Assert.True(AppsFlyerSdk.HasDevKey);
        // No consent manager here: the user is outside GDPR, the three flags left unset.
        Assert.Equal(AppsFlyerConsent.ForNonGDPRUser(), AppsFlyerSdk.ConsentData);
        Assert.False(AppsFlyerSdk.TcfDataCollection);
        Assert.DoesNotContain(_sdk.Lines(), l => l.Contains("af_secret_dev_key", StringComparison.Ordinal));
        Assert.DoesNotContain(AppsFlyerSdk.EventLog.Lines, l => l.ToJsonString().Contains("af_secret_dev_key", StringComparison.Ordinal));
        Assert.Equal(AppsFlyerSdk.getAppsFlyerId(), Zorvane.ServiceLocator.ResolveInterface<IAppsFlyerAnalytics>()!.GetUserId());
    }

    [Fact]
    public void Conversion_data_with_only_advertising_ids_sends_and_stores_nothing()
    {
        // Both keys are advertising ids, which are stripped before sending. Nothing is left, so no
        // event goes out and no hash is stored, though the success callback itself is still
        // logged.
        AppsFlyerSdk.ConversionAnswer = "{\"idfa\":\"ABC\",\"ADVERTISING_ID\":\"42\"}";
        StartSdk(WispAnalyticsConfiguration.Configure);
        _sdk.Step(10);

        Assert.Contains("Zorvane:I: AppsFlyerEvents: ConversionDataSuccess", _sdk.Lines());
        Assert.Equal(0, ConversionInfosSent);
        Assert.False(PreferenceStore.HasKey(AppsFlyerConversionSource.ConversionHashKey));
    }

    /// <summary>
    /// Three runs over one preference store: the first sends, the second brings the same data in
    /// another order and is dropped, the third has changed values and is sent.
    /// </summary>
    [Fact]
    public void The_same_conversion_data_next_run_is_not_resent_but_changed_data_is()
    {
        AppsFlyerSdk.ConversionAnswer = "{\"is_first_launch\":true,\"af_status\":\"Organic\",\"idfa\":\"A\",\"media_source\":\"\"}";
        StartSdk(WispAnalyticsConfiguration.Configure);
        _sdk.Step(10);
        Assert.Equal(1, ConversionInfosSent);
        var sent = Wisp.Calls.Single(c => c.Event == "conversion_info").PropertiesJson!;
        // Sorted by key, without the advertising id, after the source's name.
        Assert.Equal("{\"_service\":\"AppsFlyer\",\"af_status\":\"Organic\",\"is_first_launch\":true,\"media_source\":\"\"}", sent);
        Assert.True(PreferenceStore.HasKey(AppsFlyerConversionSource.ConversionHashKey));

        NextRun();
        // Compared with the first run the keys are reordered, the advertising id is gone and
        // is_first_launch went from true to false, and still this counts as the same data. If that
        // flag took part in the comparison, the second launch would resend.
        AppsFlyerSdk.ConversionAnswer = "{\"af_status\":\"Organic\",\"media_source\":\"\",\"is_first_launch\":false}";
        StartSdk(WispAnalyticsConfiguration.Configure);
        _sdk.Step(10);
        Assert.Equal(0, ConversionInfosSent);

        NextRun();
        // af_status and media_source differ from the stored data, so the hash no longer matches
        // and one event is sent. The combined data checked below reflects this latest answer.
        AppsFlyerSdk.ConversionAnswer = "{\"af_status\":\"Non-organic\",\"media_source\":\"ads\",\"is_first_launch\":false}";
        StartSdk(WispAnalyticsConfiguration.Configure);
        _sdk.Step(10);
        Assert.Equal(1, ConversionInfosSent);
        Assert.True(AppsFlyerEvents.CombinedData.IsNonOrganicInstall);
        Assert.False(AppsFlyerEvents.CombinedData.IsFirstLaunch);
    }

    /// <summary>
    /// Raises the listener events synchronously, which lets a test choose whether the deep link or
    /// the conversion data comes first without booting the SDK or stepping.
    /// </summary>
    private sealed class FakeListener : IAppsFlyerListener
    {
        public event Action<string>? InviteLinkGenerated;
        public event Action<string>? InviteLinkGeneratedFailure;
        public event Action<string>? CrossPromoLinkGenerated;
        public event Action<string>? ConversionDataSuccess;
        public event Action<string>? ConversionDataFail;
        public event Action<DeepLinkEventsArgs>? DeepLinkReceived;
        public Engine.Core.Component? Component => null;

        public void Conversion(string json) => ConversionDataSuccess?.Invoke(json);
        public void DeepLink(Dictionary<string, object?> link) => DeepLinkReceived?.Invoke(new DeepLinkEventsArgs(DeepLinkStatus.FOUND, link));
        public void Fail(string error) => ConversionDataFail?.Invoke(error);
        /// <summary>
        /// Assigning the three events that have no raising method here counts as a use of them,
        /// which avoids the compiler's warning about events that are never used.
        /// </summary>
        public void Touch() => (InviteLinkGenerated, InviteLinkGeneratedFailure, CrossPromoLinkGenerated) = (null, null, null);
    }

    [Fact]
    public void A_deep_link_before_the_conversion_data_is_combined_once_and_later_callbacks_get_it_at_once()
    {
        var listener = new FakeListener();
        AppsFlyerEvents.SetAppsFlyerListener(listener);
        AppsFlyerEvents.ConversionDataSuccess += _ => { };
        var ready = new List<ICombinedDeepLinkData>();
        AppsFlyerEvents.RegisterCombinedDeepLinkDataCallback(ready.Add);

        // The link arrives first and must wait, since a combination needs the conversion data too;
        // ready stays empty until then.
        listener.DeepLink(new Dictionary<string, object?> { ["deep_link_value"] = "shop", ["campaign"] = "" });
        Assert.Empty(ready);
        // Where both sources hold a key, a non-blank link value wins: deep_link_value stays shop,
        // while the blank campaign is filled with summer. is_first_launch comes as a string here
        // and must still read as true.
        listener.Conversion("{\"campaign\":\"summer\",\"deep_link_value\":\"other\",\"af_status\":\"Non-organic\",\"is_first_launch\":\"true\"}");
        // A failure after the data is complete must not trigger a second callback or clear what
        // was combined.
        listener.Fail("late");

        var data = Assert.Single(ready);
        Assert.Equal("shop", data["deep_link_value"]);
        Assert.Equal("summer", data["campaign"]);
        Assert.Equal("Non-organic", data["af_status"]);
        Assert.True(data.IsFirstLaunch);
        var late = new List<ICombinedDeepLinkData>();
        // Registered after the data is ready, so the callback runs inside the registration call
        // and gets the very same object; no step or event is needed.
        AppsFlyerEvents.RegisterCombinedDeepLinkDataCallback(late.Add);
        Assert.Same(data, Assert.Single(late));
        Assert.Contains("CombinedDeepLink: {", data.ToString());
    }

    [Fact]
    public void Conversion_data_before_any_deep_link_never_combines_and_later_registrations_are_ignored()
    {
        var listener = new FakeListener();
        AppsFlyerEvents.SetAppsFlyerListener(listener);
        // The first listener stays in use: this second call leaves a warning, and the events
        // raised below still come from the first.
        AppsFlyerEvents.SetAppsFlyerListener(new FakeListener());
        AppsFlyerEvents.ConversionDataSuccess += _ => { };
        var ready = new List<ICombinedDeepLinkData>();
        AppsFlyerEvents.RegisterCombinedDeepLinkDataCallback(ready.Add);

        // Order decides here: conversion data with no link waiting does not lead to a combination
        // even when a link follows, so neither registration of the callback fires.
        listener.Conversion("{\"af_status\":\"Organic\"}");
        AppsFlyerEvents.RegisterCombinedDeepLinkDataCallback(ready.Add);
        listener.DeepLink(new Dictionary<string, object?> { ["deep_link_value"] = "shop" });

        Assert.Empty(ready);
        Assert.False(AppsFlyerEvents.IsCombinedDeepLinkReady);
        Assert.Contains("Zorvane:W: AppsFlyerEvents: AppsFlyerListener is already set. Setting ignored", _sdk.Lines(LogLevel.Warning));
    }

    [Fact]
    public void An_empty_deep_link_is_not_forwarded_and_a_real_one_reaches_the_deep_link_adapters()
    {
        // AppMetrica is the deep link adapter under observation, hence its configuration is passed
        // as a hook.
        StartSdk(AppMetricaAnalyticsConfiguration.Configure);
        _sdk.Step(5);

        AppsFlyerSdk.PushDeepLink(DeepLinkStatus.NOT_FOUND, new Dictionary<string, object?>());
        // These steps give a wrongly forwarded link time to show up before its absence is
        // asserted.
        _sdk.Step(3);
        Assert.DoesNotContain("appsflyer_deeplink_received", AppMetricaSdk.EventLog.EventNames);

        AppsFlyerSdk.PushDeepLink(DeepLinkStatus.FOUND, new Dictionary<string, object?> { ["deep_link_value"] = "garage" });
        _sdk.Step(3);
        // One line in total for both pushes also proves that the empty link was not merely
        // delayed.
        var line = Assert.Single(AppMetricaSdk.EventLog.Events("appsflyer_deeplink_received"));
        Assert.Equal("garage", (string?)line["params"]!["deep_link_value"]);
        Assert.Contains("Zorvane:I: AppsFlyerEvents: Deep link not found", _sdk.Lines());
    }

    [Fact]
    public void Levels_one_to_twenty_give_twenty_plain_events_and_the_numbered_ones_at_five_ten_fifteen_twenty()
    {
        StartSdk();
        for (int level = 1; level <= 20; level++) CommonEvents.NotifyLevelStart(level, "L" + level);
        for (int level = 1; level <= 20; level++) CommonEvents.NotifyLevelCompleted(level, "L" + level, true);

        var sent = AppsFlyerSdk.EventLog.Lines.Where(l => (string)l["call"]! == "sendEvent").ToList();
        Assert.Equal(20, sent.Count(l => (string?)l["event"] == "af_level_achieved"));
        // Filtering out the plain name leaves the milestones in the order sent. The exact list
        // rules out any other event name too, so the twenty level starts above produced nothing.
        Assert.Equal(new[] { "af_level_achieved5", "af_level_achieved10", "af_level_achieved15", "af_level_achieved20" },
            sent.Select(l => (string)l["event"]!).Where(n => n != "af_level_achieved"));
        // Levels travel as strings, so the expected numbers are converted with ToString, and they
        // must appear in the order of completion.
        Assert.Equal(Enumerable.Range(1, 20).Select(i => i.ToString()),
            sent.Where(l => (string?)l["event"] == "af_level_achieved").Select(l => (string)l["params"]!["af_level"]!));

        // A replayed level: the plain event again, the milestone not.
        CommonEvents.NotifyLevelCompleted(5, "L5", true);
        // Skipping the entries counted before leaves what the replay added. ToList fixed that
        // count earlier; a lazy query would be evaluated again over the longer log.
        var after = AppsFlyerSdk.EventLog.Lines.Where(l => (string)l["call"]! == "sendEvent").Skip(sent.Count).Select(l => (string)l["event"]!);
        Assert.Equal(new[] { "af_level_achieved" }, after);
    }

    [Fact]
    public void Fully_watched_milestones_stop_at_ten_rewarded_and_fifteen_interstitials()
    {
        // One adapter instance is registered for both ad types, so the limits have to be applied
        // per type and not per adapter.
        var domain = new AnalyticsMediationAdsService();
        var service = new AppsFlyerAnalyticsService();
        var adapter = new AppsFlyerAnalyticsMediationAds(domain, service);
        domain.AddAnalyticsAds(adapter, AdType.RewardedVideo);
        domain.AddAnalyticsAds(adapter, AdType.Interstitial);

        for (int i = 0; i < 11; i++) domain.SendAdFullyWatched(new AdRecord { AdType = AdType.RewardedVideo });
        // Twenty is a multiple of five but lies above the interstitial limit of fifteen, so the
        // last five views add nothing. The eleven rewarded views before them give five and ten.
        for (int i = 0; i < 20; i++) domain.SendAdFullyWatched(new AdRecord { AdType = AdType.Interstitial });

        Assert.Equal(new[] { "af_ad_reward5", "af_ad_reward10", "af_ad_interstitial5", "af_ad_interstitial10", "af_ad_interstitial15" },
            AppsFlyerSdk.EventLog.EventNames);
    }

    /// <summary>
    /// Editor and MAX both end up as Custom, but Editor is a known name and logs nothing, whereas
    /// MAX is reported as unsupported; the revenue is sent in either case.
    /// </summary>
    [Theory]
    [InlineData("AppLovin", "ApplovinMax", false)]
    [InlineData("IronSource", "IronSource", false)]
    [InlineData("Editor", "Custom", false)]
    [InlineData("MAX", "Custom", true)]
    public void Revenue_goes_straight_to_the_sdk_with_the_mediation_network(string mediation, string network, bool error)
    {
        AnalyticsFilterBlocking();
        var adapter = new AppsFlyerAnalyticsMediationAds(new AnalyticsMediationAdsService(), new AppsFlyerAnalyticsService());

        adapter.SendAdImpressionReceived(new AdRecord { MediationName = mediation, Revenue = 0.25 });

        var line = Assert.Single(AppsFlyerSdk.EventLog.Lines);
        Assert.Equal(network, (string?)line["mediationNetwork"]);
        Assert.Equal(0.25, (double)line["revenue"]!);
        // Comparing the flag with Contains checks both directions: the error must be present for
        // the unsupported name and absent for the others.
        Assert.Equal(error, _sdk.Lines(LogLevel.Error).Contains("Zorvane:E: Not supported mediation: " + mediation + "."));
    }

    // The revenue call bypasses the attribution filter, so blocking everything must not matter.
    private static void AnalyticsFilterBlocking() =>
        ZorvaneSDK.Module.Analytics.Data.AnalyticsFilter.AppsFlyerAnalyticsFilter = new ZorvaneSDK.Module.Analytics.Data.EventsFilter(new[] { "af_ad_revenue" });
}
