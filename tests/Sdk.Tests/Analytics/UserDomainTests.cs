using Engine.Core;
using Engine.Data;
using Vendors.Java;
using ZorvaneSDK;
using ZorvaneSDK.Module.AdMob.Implementation;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Analytics.AnalyticsUser;
using ZorvaneSDK.Module.Analytics.Implementation;
using ZorvaneSDK.Module.Core.Implementation;

namespace Sdk.Tests.Analytics;

public sealed class UserDomainTests : IDisposable
{
    /// <summary>
    /// The start event's keys are compared as an ordered sequence, so the order inside these three
    /// arrays matters as much as their contents. The optional "cpu_info" belongs between this array
    /// and the next one.
    /// </summary>
    private static readonly string[] BaseKeys =
    {
        "model", "battery_level", "battery_status", "is_rooted", "is_emulator",
        "gpu_name", "gpu_vendor", "graphics_api", "gpu_is_multithreaded", "gpu_size",
    };

    private static readonly string[] AfterCpuInfo =
    {
        "cpu_name", "cpu_type", "cpu_vendor", "cpu_cores", "cpu_frequency_max", "cpu_frequency_min",
        "ram_free", "ram_total", "screen_orientation", "dpi", "screen_width", "screen_height", "brightness",
        "storage_main_free", "storage_main_total", "storage_sd_free", "storage_sd_total", "locale", "time",
        "conn_carrier", "conn_type", "headphones_plugged",
    };

    /// <summary>
    /// The optional "is_gdpr_zone" goes directly before these keys.
    /// </summary>
    private static readonly string[] Tail = { "stage_version", "sdk_version", "volume_music_value", "volume_music_muted" };

    private readonly SdkHarness _sdk = new();
    /// <summary>
    /// Taken from JavaClasses in the constructor body, which runs after the harness field has been
    /// initialised.
    /// </summary>
    private readonly DeviceDataStandIn _plugin;

    public UserDomainTests()
    {
        TestVendorService.StartAnswer = ZorvaneSDK.Module.Core.Data.InitializationStatus.Success;
        _plugin = JavaClasses.Get<DeviceDataStandIn>(DeviceDataStandIn.JavaName);
        _plugin.Values = new DeviceDataValues
        {
            BrandName = "Brand", CpuName = "Cpu", CpuNameSource = "/proc/cpuinfo", CpuVendor = "Vendor",
            MaxCpuFrequency = 2400, MinCpuFrequency = 800, MainStorageFreeSize = 10, MainStorageTotalSize = 20,
            FreeRamOnStartup = 500, RamFreeNow = 456, TimeZoneId = "UTC",
        };
    }

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// The consent manager has to be configured before Initialize, because its presence at start
    /// decides whether "is_gdpr_zone" is added. The vendor's User is read only after start-up has
    /// finished.
    /// </summary>
    private (TestVendorService Service, RecordingUser User) Boot(bool withConsentManager)
    {
        var vendor = AnalyticsBoot.AddModuleAndVendor();
        if (withConsentManager) AdMobConfiguration.Configure();
        Zorvane.Initialize();
        _sdk.StepUntil(() => Zorvane.IsInitialized);
        return (Zorvane.ServiceLocator.Resolve<TestVendorService>()!, vendor.User!);
    }

    /// <summary>
    /// Steps the SDK until the named event has been recorded. The plugin answers on a thread of its
    /// own, so each check first gives it up to five seconds of real time. The closing Single throws
    /// if the event was recorded twice, which makes every caller check for duplicates too.
    /// </summary>
    private SentEvent WaitFor(TestVendorService service, string name)
    {
        _sdk.StepUntil(() =>
        {
            _plugin.WaitForAnswers(TimeSpan.FromSeconds(5));
            return service.Sent.Any(e => e.Name == name);
        });
        return service.Sent.Single(e => e.Name == name);
    }

    [Theory]
    [InlineData("/proc/cpuinfo", false)]
    [InlineData("", false)]
    [InlineData("/proc/cpuinfo", true)]
    [InlineData("", true)]
    public void Application_start_carries_the_device_keys_in_order_with_cpu_info_and_gdpr_zone_only_when_they_apply(string cpuSource, bool consentManager)
    {
        _plugin.Values.CpuNameSource = cpuSource;
        // Stored before Boot so that the start event can read it. Without a stored value the event
        // would carry -1.
        if (consentManager) PreferenceStore.SetInt(UserAnalyticsInfo.GdprAppliesKey, 1);
        var (service, _) = Boot(consentManager);

        var start = WaitFor(service, "application_start");

        // The fixed keys number 10 + 22 + 4 = 36. An empty CPU source leaves it at that, a source
        // or a consent manager adds one key each, and both together give 38.
        var expected = BaseKeys.Concat(cpuSource.Length > 0 ? new[] { "cpu_info" } : Array.Empty<string>()).Concat(AfterCpuInfo)
            .Concat(consentManager ? new[] { "is_gdpr_zone" } : Array.Empty<string>()).Concat(Tail);
        Assert.Equal(expected, start.Properties!.Keys);
        Assert.True(start.Force);
        // The plugin answers on a single other thread, yet the event must reach the vendor on the
        // thread that steps the SDK.
        Assert.Equal(Environment.CurrentManagedThreadId, start.Thread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, Assert.Single(_plugin.AnswerThreads));
        // 456 is RamFreeNow; the start-up figure of 500 must not be the one reported. Device
        // numbers arrive as strings, while "is_gdpr_zone" below stays an integer.
        Assert.Equal("456", start.Properties["ram_free"]);
        Assert.Equal("2400", start.Properties["cpu_frequency_max"]);
        Assert.Equal(Zorvane.SDK_VERSION, start.Properties["sdk_version"]);
        if (consentManager) Assert.Equal(1, start.Properties["is_gdpr_zone"]);
    }

    [Fact]
    public void Frequencies_of_zero_are_left_out_and_a_missing_gdpr_preference_reads_minus_one()
    {
        // Zero counts as no reading, so the key is dropped instead of being sent as "0". No GDPR
        // preference is stored here, which gives the -1 checked at the end.
        _plugin.Values.MaxCpuFrequency = 0;
        _plugin.Values.MinCpuFrequency = 0;
        var (service, _) = Boot(withConsentManager: true);

        var start = WaitFor(service, "application_start");

        Assert.DoesNotContain("cpu_frequency_max", start.Properties!.Keys);
        Assert.DoesNotContain("cpu_frequency_min", start.Properties.Keys);
        Assert.Equal(-1, start.Properties["is_gdpr_zone"]);
    }

    [Fact]
    public void A_plugin_that_never_answers_means_no_application_start_and_nothing_waits()
    {
        _plugin.Silent = true;
        var (service, _) = Boot(withConsentManager: false);
        // Boot has already returned, so start-up did not wait for the plugin. The extra steps give
        // a late event the chance to show up.
        _sdk.Step(30);

        Assert.True(Zorvane.IsInitialized);
        Assert.DoesNotContain(service.Sent, e => e.Name == "application_start");
    }

    [Fact]
    public void Foreground_reports_the_time_away_once_and_leaves_it_out_without_a_background_notice()
    {
        var (service, user) = Boot(withConsentManager: false);
        var at = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

        // The first foreground has no background before it and so no duration. The second follows
        // the background by 90.004 seconds and reports 90. That uses the background time up, so
        // the third, at 200 seconds, reports nothing again.
        user.SendAppForeground(at);
        user.SendAppBackground(at);
        user.SendAppForeground(at.AddSeconds(90.004));
        user.SendAppForeground(at.AddSeconds(200));

        var fg = service.Sent.Where(e => e.Name == "app_fg").ToList();
        Assert.Equal(3, fg.Count);
        Assert.Empty(fg[0].Properties!);
        Assert.Equal(90f, fg[1].Properties!["time_in_bg"]);
        Assert.Empty(fg[2].Properties!);
        Assert.All(fg, e => Assert.False(e.Force));
    }

    [Fact]
    public async Task Notices_from_another_thread_reach_the_adapters_on_the_main_thread()
    {
        var (service, _) = Boot(withConsentManager: false);
        var listener = JavaClasses.Get<AppStateListenerStandIn>(AppStateListenerStandIn.JavaName);

        // Both notices are raised on a pool thread, background first, so that the foreground has a
        // duration to carry.
        await Task.Run(() =>
        {
            listener.NotifyBackground();
            listener.NotifyForeground();
        });
        // Nothing may be sent from the notifying thread itself. The event appears only once the
        // SDK is stepped, on the thread that does the stepping.
        Assert.DoesNotContain(service.Sent, e => e.Name == "app_fg");
        _sdk.Step(2);

        var fg = Assert.Single(service.Sent, e => e.Name == "app_fg");
        Assert.Equal(Environment.CurrentManagedThreadId, fg.Thread);
        Assert.True(fg.Properties!.ContainsKey("time_in_bg"));
    }

    [Fact]
    public void Conversion_info_puts_the_source_first_and_leaves_the_callers_data_alone()
    {
        var (service, _) = Boot(withConsentManager: false);
        var users = (AnalyticsUserService)Zorvane.ServiceLocator.Resolve<IAnalyticsUserService>()!;
        var second = new TestVendorService();
        users.AddAnalyticsConversion(new RecordingConversion(second));
        var source = new TestConversionSource();
        // Registering the same source twice must not subscribe twice; otherwise each vendor would
        // record two events and Assert.Single below would fail.
        users.RegisterConversionSource(source);
        users.RegisterConversionSource(source);
        var data = new Dictionary<string, object?> { ["af_status"] = "Non-organic" };

        source.Raise(data);

        foreach (var vendor in new[] { service, second })
        {
            var sent = Assert.Single(vendor.Sent, e => e.Name == "conversion_info");
            Assert.True(sent.Force);
            Assert.Equal(new[] { "_service", "af_status" }, sent.Properties!.Keys);
            Assert.Equal("AppsFlyer", sent.Properties["_service"]);
        }
        // "_service" is added to a copy, so the dictionary that the source handed over keeps its
        // single key.
        Assert.Equal(new[] { "af_status" }, data.Keys);
    }

    /// <summary>
    /// Raise passes the source itself along with the data, and its ServiceName is the value
    /// expected under "_service".
    /// </summary>
    private sealed class TestConversionSource : IConversionSource
    {
        public event Action<IConversionSource, IDictionary<string, object?>>? OnConversionDataReceived;
        public string ServiceName => "AppsFlyer";
        public void Raise(IDictionary<string, object?> data) => OnConversionDataReceived?.Invoke(this, data);
    }
}
