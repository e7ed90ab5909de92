using Engine.Data;
using Vendors.Java;
using WispAnalyticsSDK;
using WispAnalyticsSDK.Platforms;
using ZorvaneSDK.Utilities;
using LogLevel = Engine.Diagnostics.LogLevel;

namespace Sdk.Tests.Analytics;

public sealed class WispClientTests : IDisposable
{
    private readonly SdkHarness _sdk = new();
    /// <summary>
    /// The GUID gives a test its own folder. Only the init test opens a store in it, which is why
    /// `Dispose` checks that it exists before deleting.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "wisp-client-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _sdk.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Looked up again on each read instead of being held in a field, so it follows the current
    /// registration. The two tests that replace or remove the plugin assert on log lines and the
    /// platform instead.
    /// </summary>
    private static WispAnalyticsPluginStandIn Plugin => JavaClasses.Get<WispAnalyticsPluginStandIn>(WispAnalyticsPluginStandIn.JavaName);

    /// <summary>
    /// Returns a snapshot in call order, matched on the exact, case-sensitive Java method name.
    /// Tests that index the result, such as `events[1]`, depend on that order.
    /// </summary>
    private static WispPluginCall[] CallsOf(string method) => Plugin.Calls.Where(c => c.Method == method).ToArray();

    [Fact]
    public void A_blank_or_missing_name_is_the_default_instance_which_is_made_once_and_names_its_library()
    {
        var byDefault = WispAnalytics.Instance;

        Assert.Same(byDefault, WispAnalytics.GetInstance(""));
        Assert.Same(byDefault, WispAnalytics.GetInstance());
        Assert.Same(byDefault, WispAnalytics.GetInstance(null));
        Assert.Same(byDefault, WispAnalytics.GetInstance("$default_instance"));
        var other = WispAnalytics.GetInstance("second");
        Assert.NotSame(byDefault, other);
        Assert.Same(other, WispAnalytics.GetInstance("second"));

        // Five requests for the default instance and two for "second" leave just two
        // `setLibraryName` calls, so the call belongs to creation and not to lookup. A third entry
        // would mean that some spelling of the default name had made a new client.
        var named = CallsOf("setLibraryName");
        Assert.Equal(new[] { ("$default_instance", "wispanalytics-stage"), ("second", "wispanalytics-stage") },
            named.Select(c => (c.Instance, (string)c.Arguments["libraryName"]!)));
        Assert.IsType<WispAnalyticsAndroid>(byDefault.Platform);
    }

    /// <summary>
    /// Null properties and omitted properties are different cases: null is sent as "{}", while the
    /// one-argument overload sends no properties argument at all.
    /// </summary>
    [Fact]
    public void Properties_go_over_as_json_with_a_missing_map_as_an_empty_object_and_nested_maps_as_objects()
    {
        var client = WispAnalytics.Instance;
        client.SendEvent("no_props", null);
        client.SendEvent("nested", new Dictionary<string, object?>
        {
            ["f"] = 1.5f,
            ["d"] = 0.25,
            ["text"] = "say \"hi\"",
            ["inner"] = new Dictionary<string, object?> { ["n"] = 2, ["none"] = null },
            ["list"] = new List<object?> { 1, "a" },
        });
        client.SendEvent("bare");
        client.SendEvent("out", new Dictionary<string, object?> { ["k"] = true }, outOfSession: true);
        client.SetAbProperties("FBS", null);

        var events = CallsOf("logEvent");
        Assert.Equal("{}", events[0].PropertiesJson);
        // Compared as text, so entries must come out in the order they were added. A null inside a
        // map is kept as `null`, not dropped, and 1.5f and 0.25 have exact binary values, so no
        // rounding digits appear.
        Assert.Equal("{\"f\":1.5,\"d\":0.25,\"text\":\"say \\\"hi\\\"\",\"inner\":{\"n\":2,\"none\":null},\"list\":[1,\"a\"]}", events[1].PropertiesJson);
        // The recorded argument keys are the evidence here: "event" alone, with no properties key
        // holding an empty object.
        Assert.Equal(new[] { "event" }, events[2].Arguments.Keys);
        Assert.Equal(("{\"k\":true}", (object?)true), (events[3].PropertiesJson, events[3].Arguments["outOfSession"]));
        Assert.Equal("{}", CallsOf("setAbProperties").Single().PropertiesJson);
    }

    [Fact]
    public void Ab_properties_with_one_entry_reach_the_plugin_under_the_default_instance_and_the_abbreviation()
    {
        WispAnalytics.Instance.SetAbProperties("FBS", new Dictionary<string, string> { ["AbTestName_1"] = "group_b" });
        WispAnalytics.Instance.RemoveAbProperties();

        var set = CallsOf("setAbProperties").Single();
        Assert.Equal(("$default_instance", "FBS", "{\"AbTestName_1\":\"group_b\"}"), (set.Instance, set.Event, set.PropertiesJson));
        Assert.Single(CallsOf("clearAbProperties"));
    }

    [Fact]
    public void With_logging_off_turning_it_on_says_nothing_for_itself_but_later_calls_are_logged_until_it_is_off_again()
    {
        var client = WispAnalytics.Instance;
        Assert.False(client.IsLogEnabled);
        // Sent while logging is still off, so it must leave no line. The same call at the end
        // checks the silence after logging is switched off again.
        client.SetServer("EU1");

        // The expected lines hold "EnableLog False" but no "EnableLog True": the switch is
        // reported only if logging was already on before the call.
        client.EnableLog(true);
        client.SetServer("US2");
        client.SendEvent("e", null);
        client.SetMinTimeBetweenSessionsMillis(300_000L);
        client.SetPrivacyRestrictionCoppa(false);
        client.SetPrivacyRestrictionCoppa(true);
        client.SetAppsFlyerId("af-9");
        client.EnableLog(false);
        client.SetServer("EU1");

        // The whole Info list is compared, so an extra line fails the test as surely as a missing
        // one. Both "EU1" calls are absent and only "US2" shows.
        Assert.Equal(new[]
        {
            "WISPANALYTICS:  SetServer US2",
            "WISPANALYTICS sendEvent e with properties {}",
            "WISPANALYTICS:  minTimeBetweenSessionsMillis 300000",
            "WISPANALYTICS: disableCoppaControl",
            "WISPANALYTICS: COPPA enabled",
            "WISPANALYTICS: Set AppsFlyerId: af-9",
            "WISPANALYTICS: EnableLog False",
        }, _sdk.Lines(LogLevel.Info));
        Assert.True(client.IsCoppaEnabled);
        // The plugin receives both switches, including the one that the log keeps quiet about.
        Assert.Equal(new object?[] { true, false }, CallsOf("setDebug").Select(c => c.Arguments["isDebug"]));
        Assert.Equal(300_000L, CallsOf("setMinTimeBetweenSessionsMillis").Single().Arguments["millis"]);
        Assert.Equal(new[] { "disableCoppaControl", "enableCoppaControl" },
            Plugin.Calls.Where(c => c.Method.EndsWith("CoppaControl", StringComparison.Ordinal)).Select(c => c.Method));
    }

    [Fact]
    public void Init_hands_the_key_to_the_plugin_with_the_activity_then_tracks_the_application_and_never_writes_the_key_out()
    {
        const string Key = "wk_live_5ecret";
        // Opened before the client is first requested, so the file also catches `setLibraryName`,
        // which is sent on creation. Opening it later would shift the line indexes used below.
        PreferenceStore.Open(_folder);
        var client = WispAnalytics.Instance;
        client.EnableLog(true);

        client.Init(Key);
        client.SendEvent("after_init", new Dictionary<string, object?> { ["a"] = 1 });

        // This order also fixes the file layout: six calls give six lines, with `init` at index 3
        // and `logEvent` at index 5.
        Assert.Equal(new[] { "setLibraryName", "setDebug", "getLibraryVersion", "init", "enableForegroundTracking", "logEvent" },
            Plugin.Calls.Select(c => c.Method));
        var init = CallsOf("init").Single();
        Assert.Equal(StagePlayerStandIn.ActivityClass, init.Arguments["activity"]);
        Assert.Equal(StagePlayerStandIn.ApplicationClass, CallsOf("enableForegroundTracking").Single().Arguments["application"]);
        Assert.Equal(Key, Plugin.ApiKeyOf("$default_instance"));
        // Only the first three lines are compared because `SendEvent` adds its own line while
        // logging is on.
        Assert.Equal(new[]
        {
            "WISPANALYTICS Stage package version: 1.9.0",
            "WISPANALYTICS Native library version: 1.9.0",
            "WISPANALYTICS Init with an API key",
        }, _sdk.Lines(LogLevel.Info).Take(3));
        // Calling `Lines` without a level widens the search beyond Info, so the key would also be
        // caught in a warning or an error.
        Assert.DoesNotContain(_sdk.Lines(), l => l.Contains(Key, StringComparison.Ordinal));

        var lines = File.ReadAllLines(Path.Combine(_folder, "analytics", "wisp.jsonl"));
        Assert.Equal(6, lines.Length);
        Assert.DoesNotContain(lines, l => l.Contains(Key, StringComparison.Ordinal));
        var written = (Dictionary<string, object?>)JsonUtility.Deserialize(lines[3])!;
        // The file records that a key was given, as `hasApiKey`, while the key itself must not
        // occur in any line.
        Assert.Equal(("init", true), ((string)written["method"]!, (bool)written["hasApiKey"]!));
        var sent = (Dictionary<string, object?>)JsonUtility.Deserialize(lines[5])!;
        // The properties are read back as a nested object, not as a string of JSON that needs a
        // second parse.
        Assert.Equal(new Dictionary<string, object?> { ["a"] = 1 }, sent["properties"]);
    }

    /// <summary>
    /// Lets `setLibraryName` succeed so that creating the client adds no error line, then throws on
    /// every other method. The expected errors therefore come only from the three calls the test
    /// makes.
    /// </summary>
    private sealed class FailingPlugin : JavaClassStandIn
    {
        public override string ClassName => WispAnalyticsPluginStandIn.JavaName;

        public override object? CallStatic(string method, object?[] args) =>
            method == "setLibraryName" ? null : throw new JavaException("java.lang.IllegalStateException: not ready");
    }

    [Fact]
    public void A_failing_plugin_call_is_logged_and_never_reaches_the_caller()
    {
        // Registered under the plugin's own Java name, and before `Instance` is read, so the
        // client is built on the failing class.
        JavaClasses.Register(new FailingPlugin());
        var client = WispAnalytics.Instance;

        client.SendEvent("e", null);
        // `Init` accounts for two of the four errors: a failed version query does not stop it from
        // trying `init`. No error is expected for `enableForegroundTracking`, which this plugin
        // would also refuse, so a failed `init` ends the sequence.
        client.Init("k");
        client.ForceSendEvents();

        Assert.Equal(new[]
        {
            "WISPANALYTICS: logEvent failed: java.lang.IllegalStateException: not ready",
            "WISPANALYTICS: getLibraryVersion failed: java.lang.IllegalStateException: not ready",
            "WISPANALYTICS: init failed: java.lang.IllegalStateException: not ready",
            "WISPANALYTICS: forceSendEvents failed: java.lang.IllegalStateException: not ready",
        }, _sdk.Lines(LogLevel.Error));
    }

    [Fact]
    public void Without_the_plugin_the_client_runs_on_the_dummy_platform_and_says_so()
    {
        // Must come before `Instance`, since the platform is picked when the client is made. With
        // no Java class to find, the dummy is used and a warning is logged.
        JavaClasses.Unregister(WispAnalyticsPluginStandIn.JavaName);

        var client = WispAnalytics.Instance;
        client.Init("k");
        client.SendEvent("e", null);

        Assert.IsType<WispAnalyticsDummy>(client.Platform);
        Assert.Equal("1.9.0", client.Platform.GetLibraryVersion("$default_instance"));
        Assert.Contains("WISPANALYTICS: no Java plugin com.wispanalytics.stage.plugins.WispAnalyticsPlugin; events go nowhere.",
            _sdk.Lines(LogLevel.Warning));
    }
}
