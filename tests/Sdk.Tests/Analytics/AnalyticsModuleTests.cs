/*
 * Checks the analytics module from single vendor services up to a fully booted SDK. The small
 * tests call a vendor double or a settings class directly, while the boot tests queue installers,
 * call Zorvane.Initialize and step the harness until IsInitialized turns true, because start-up
 * advances with those steps. Results are read from what the doubles recorded and from the log
 * lines the harness captured. Several pieces are static, such as the vendor's start answer, the
 * filter slots and the registered assets, so set-up has to precede the calls that read them.
 */
using Engine.Core;
using Engine.Data;
using LogLevel = Engine.Diagnostics.LogLevel;
using ZorvaneSDK;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Analytics.Data;
using ZorvaneSDK.Module.Analytics.Implementation;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;

namespace Sdk.Tests.Analytics;

public sealed class AnalyticsModuleTests : IDisposable
{
    private readonly SdkHarness _sdk = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before each one and gives the
    /// static start answer a known value; a test that wants another answer overwrites it in its
    /// body.
    /// </summary>
    public AnalyticsModuleTests() => TestVendorService.StartAnswer = InitializationStatus.Success;

    public void Dispose()
    {
        // The answer is static and outlives the instance: without this, the null set by the
        // late-success test could stay in place after the class is done.
        TestVendorService.StartAnswer = InitializationStatus.Success;
        Assets.Clear();
        _sdk.Dispose();
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    [InlineData("", true)]
    [InlineData("\t", true)]
    public void Blank_names_never_reach_the_vendor_even_when_forced(string? name, bool force)
    {
        var service = new TestVendorService();

        // The map is valid and force is true in two of the cases, so the blank name alone must
        // stop the event, whether it is null, empty or whitespace.
        service.SendEvent(name!, new Dictionary<string, object?> { ["a"] = 1 }, force);

        Assert.Empty(service.Sent);
        Assert.Contains("Zorvane:E: TestVendor : has empty event name", _sdk.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_filter_blocks_its_names_whatever_force_says_and_lets_the_others_through()
    {
        var service = new TestVendorService { Filter = new EventsFilter(new[] { "x" }) };

        // Force is true for the blocked name and false for the permitted one, so the outcome can
        // come from the filter alone.
        service.SendEvent("x", null, true);
        service.SendEvent("y", null, false);
        // Removing the filter lets the same name through, which is why x follows y in the expected
        // list: three calls, two sends.
        service.Filter = null;
        service.SendEvent("x", null, false);

        Assert.Equal(new[] { "y", "x" }, service.Sent.Select(e => e.Name));
        Assert.Contains("Zorvane:I: TestVendor : x was blocked by filter", _sdk.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_vendor_that_adds_to_the_map_changes_neither_the_callers_map_nor_the_next_vendors()
    {
        var careless = new TestVendorService { AddsToProperties = true };
        var next = new TestVendorService();
        var properties = new Dictionary<string, object?> { ["level_number"] = 3 };

        // Both vendors get the same dictionary instance, and the first one writes vendor_only into
        // the map it is given. For the second to see level_number alone, the send has to hand the
        // vendor a copy.
        careless.SendEvent("e", properties, false);
        next.SendEvent("e", properties, false);

        Assert.Equal(new[] { "level_number" }, properties.Keys);
        Assert.Equal(new[] { "level_number" }, next.Sent.Single().Properties!.Keys);
        Assert.Equal(new[] { "level_number", "vendor_only" }, careless.Sent.Single().Properties!.Keys);
    }

    [Fact]
    public void Setting_a_filter_slot_logs_what_it_blocks_and_an_empty_slot_warns()
    {
        AnalyticsFilter.AppMetricaAnalyticsFilter = null;
        AnalyticsFilter.FirebaseAnalyticsFilter = new EventsFilter(new[] { "ad_inter_show", "screen_show" });

        Assert.Contains("Zorvane:W: Set empty filter for AppMetrica, check for proper json format of filter", _sdk.Lines(LogLevel.Warning));
        Assert.Contains("Zorvane:I: Set filter for Firebase with events: ad_inter_show; screen_show;", _sdk.Lines(LogLevel.Info));
        // The listed names are the blocked ones, so CanSendEvent answers false for a name that is
        // in the list.
        Assert.False(AnalyticsFilter.FirebaseAnalyticsFilter!.CanSendEvent("screen_show"));
    }

    [Fact]
    public void Adapters_install_only_on_success_and_once_also_when_success_comes_after_a_failure()
    {
        // With no start answer set, the test delivers the start results by hand through Answer and
        // so controls their order.
        TestVendorService.StartAnswer = null;
        var vendor = AnalyticsBoot.AddModuleAndVendor();
        Zorvane.Initialize();
        // A fixed few steps get the boot far enough for the service to resolve; waiting for
        // IsInitialized is left until an answer has been given.
        _sdk.Step(3);
        var service = Zorvane.ServiceLocator.Resolve<TestVendorService>()!;

        // A failure installs no adapters yet does not hold up the boot, which still reaches
        // IsInitialized in the steps that follow.
        service.Answer(InitializationStatus.Failed);
        Assert.Equal(0, vendor.Installs);
        _sdk.StepUntil(() => Zorvane.IsInitialized);

        // Success arriving after the boot has finished must still install the adapters, and the
        // repeat must add nothing: two successes, one install, one user adapter in the shared
        // service.
        service.Answer(InitializationStatus.Success);
        service.Answer(InitializationStatus.Success);
        Assert.Equal(1, vendor.Installs);
        var users = ((AnalyticsUserService)Zorvane.ServiceLocator.Resolve<IAnalyticsUserService>()!).Users;
        Assert.Same(vendor.User, Assert.Single(users));
    }

    [Fact]
    public void A_vendor_without_its_settings_block_is_skipped_silently()
    {
        AnalyticsModuleConfiguration.Configure();
        var vendor = new TestVendorInstaller();
        // The installer is queued without the settings its vendor needs, so the boot must pass it
        // by: nothing is bound, no adapters are installed, and IsInitialized is still reached.
        Zorvane.ServiceLocator.AddInstaller(vendor);
        Zorvane.Initialize();
        _sdk.StepUntil(() => Zorvane.IsInitialized);

        Assert.Null(Zorvane.ServiceLocator.Resolve<TestVendorService>());
        Assert.Equal(0, vendor.Installs);
        Assert.Null(Zorvane.ServiceLocator.Resolve<IAnalyticsManager>()!.GetService<TestVendorService>());
        Assert.Contains("Zorvane:E: Service with type TestVendorService is empty", _sdk.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_module_starts_the_vendors_under_the_AnalyticsManager_object_and_the_boot_progress_counts_every_module()
    {
        var progress = new List<float>();
        Zorvane.InitializationProgress += progress.Add;
        AnalyticsBoot.AddModuleAndVendor();
        // A second module makes the share per module visible: the values asserted at the end fit a
        // start of 0.1 plus 0.9 split over two modules, so 0.1 + 0.45 = 0.55 and then 1.
        TestModules.Add(new TestModule<Slot1>(ModuleType.RemoteConfig, new List<string>()));
        Zorvane.Initialize();
        _sdk.StepUntil(() => Zorvane.IsInitialized);

        var manager = Zorvane.ServiceLocator.Resolve<IAnalyticsManager>()!;
        Assert.True(manager.IsInitialized);
        Assert.NotNull(manager.GetService<TestVendorService>());
        var managerObject = SceneObject.Find(AnalyticsModuleInstaller.ManagerObjectName)!;
        Assert.Equal(Zorvane.RootObjectName, managerObject.Transform.Parent!.SceneObject.Name);
        // Repeats of the same value are dropped before rounding, and rounding to two places
        // absorbs float error in the sums.
        Assert.Equal(new[] { 0.1f, 0.55f, 1f }, progress.Distinct().Select(p => MathF.Round(p, 2)));
    }

    /// <summary>
    /// In the third case AppMetrica is one of the two overridden bits and has an entry, so the
    /// override applies. In the fourth an entry for the pair exists, but the Firebase bit is not
    /// overridden, so it does not. AppsFlyer in the fifth is overridden but has no entry, and None
    /// in the last yields nothing although no bit is missing.
    /// </summary>
    [Theory]
    [InlineData(false, AnalyticsOverridableModule.AppMetrica, AnalyticsOverridableModule.AppMetrica, false)]
    [InlineData(true, AnalyticsOverridableModule.Firebase, AnalyticsOverridableModule.AppMetrica, false)]
    [InlineData(true, AnalyticsOverridableModule.AppMetrica | AnalyticsOverridableModule.Firebase, AnalyticsOverridableModule.AppMetrica, true)]
    [InlineData(true, AnalyticsOverridableModule.AppMetrica, AnalyticsOverridableModule.AppMetrica | AnalyticsOverridableModule.Firebase, false)]
    [InlineData(true, AnalyticsOverridableModule.AppsFlyer, AnalyticsOverridableModule.AppsFlyer, false)]
    [InlineData(true, AnalyticsOverridableModule.AppMetrica, AnalyticsOverridableModule.None, false)]
    public void The_override_applies_only_when_the_asset_overrides_every_bit_and_holds_an_entry(
        bool assetExists, AnalyticsOverridableModule overridden, AnalyticsOverridableModule asked, bool applies)
    {
        if (assetExists)
        {
            var asset = new AnalyticsEventsOverrideSettings { ModulesToOverride = overridden };
            // A collection initializer without new adds to the list the object already holds, so
            // 5, 10, 15 and 20 come from its defaults and 3 joins them; the duplicate 3 collapses
            // to one in GameEventsOverrideHash.
            asset.OverridableModulesData.Add(new AnalyticsEventsOverrideData { AnalyticsModule = AnalyticsOverridableModule.AppMetrica, GameEventsOverride = { 3, 3 } });
            asset.OverridableModulesData.Add(new AnalyticsEventsOverrideData
            {
                AnalyticsModule = AnalyticsOverridableModule.AppMetrica | AnalyticsOverridableModule.Firebase,
            });
            // Registered under the type name before ForModule looks for it; Dispose clears the
            // registry, so the case with no asset really finds none.
            Assets.Register(nameof(AnalyticsEventsOverrideSettings), asset);
        }

        var entry = AnalyticsEventsOverrideSettings.ForModule(asked);

        Assert.Equal(applies, entry is not null);
        if (applies) Assert.Equal(new[] { 3, 5, 10, 15, 20 }, entry!.GameEventsOverrideHash.Order());
    }

    [Fact]
    public void The_AppsFlyer_id_is_passed_on_at_start_and_then_only_when_it_changes_and_never_blank()
    {
        var wisp = new FakeWisp();
        var appsFlyer = new FakeAppsFlyer { Id = null };
        var locator = Zorvane.ServiceLocator;
        // Read for the effect of the getter; the value is discarded.
        _ = Zorvane.Instance;
        locator.Bind<IWispAnalytics>().FromInstance(wisp);
        locator.Bind<IAppsFlyerAnalytics>().FromInstance(appsFlyer);
        locator.Bind<AnalyticsServicesEvents>().AsSingleton<AnalyticsServicesEvents>();
        // The interval times 60 gives the steps in one check period, and the two extra steps carry
        // the run past the boundary.
        const int Tick = (int)(AnalyticsServicesEvents.AppsFlyerIdCheckInterval * 60) + 2;

        locator.Resolve<AnalyticsServicesEvents>()!.StartAppsFlyerIdCheck();
        _sdk.Step(2);
        Assert.Empty(wisp.AppsFlyerIds);

        appsFlyer.Id = "af-1";
        _sdk.Step(Tick);
        Assert.Equal(new[] { "af-1" }, wisp.AppsFlyerIds);

        // Three more periods follow: an unchanged id, a blank one and a new one. Just the new one
        // may be passed on, so the final list has two entries.
        _sdk.Step(Tick);
        appsFlyer.Id = "";
        _sdk.Step(Tick);
        appsFlyer.Id = "af-2";
        _sdk.Step(Tick);
        Assert.Equal(new[] { "af-1", "af-2" }, wisp.AppsFlyerIds);
    }

    /// <summary>
    /// Without the receiving service the fake is never bound, so the empty expectation of that case
    /// also shows that the call returns without throwing. The other empty cases have both services
    /// but an empty or null id.
    /// </summary>
    [Theory]
    [InlineData("fb-7", true, new[] { "fb-7" })]
    [InlineData("", true, new string[0])]
    [InlineData(null, true, new string[0])]
    [InlineData("fb-7", false, new string[0])]
    public void The_Firebase_id_is_handed_over_when_both_services_exist_and_the_id_is_not_blank(string? id, bool withWisp, string[] expected)
    {
        var wisp = new FakeWisp();
        var locator = Zorvane.ServiceLocator;
        if (withWisp) locator.Bind<IWispAnalytics>().FromInstance(wisp);
        locator.Bind<IFirebaseAnalytics>().FromInstance(new FakeFirebase { Id = id });
        locator.Bind<AnalyticsServicesEvents>().AsSingleton<AnalyticsServicesEvents>();

        locator.Resolve<AnalyticsServicesEvents>()!.SendFirebaseIdIfNeeded();

        Assert.Equal(expected, wisp.FirebaseIds);
    }
}
