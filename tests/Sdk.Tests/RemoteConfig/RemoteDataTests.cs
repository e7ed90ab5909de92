/*
 * Checks how remote-data classes are listed by name, bound and filled from the defaults, and how
 * the authored defaults are kept in step with them. The installer carries default values into the
 * fields of a class; Validate goes the other way and writes a class's own values into the defaults
 * where keys are missing. The A/B data class is tested alone for its all-or-nothing rule. Skipped
 * types and repeated keys are seen only through the harness's log.
 */
using Engine.Data;
using ZorvaneSDK;
using ZorvaneSDK.Module.RemoteConfig.Abstraction;
using ZorvaneSDK.Module.RemoteConfig.Data;
using ZorvaneSDK.Module.RemoteConfig.Implementation;
using EngineLogLevel = Engine.Diagnostics.LogLevel;

namespace Sdk.Tests.RemoteConfig;

public sealed class RemoteDataTests : IDisposable
{
    private readonly SdkHarness _sdk = new();

    public void Dispose() => _sdk.Dispose();

    [Fact]
    public void The_type_list_drops_empty_lines_and_names_that_resolve_to_nothing()
    {
        // The text mixes both line endings, an empty line, an unknown class and a name padded with
        // spaces; the two real classes must come out in the order of their lines.
        var types = RemoteDataTypes.Parse("ZorvaneSDK.Module.RemoteConfig.Data.FilterData\r\n\r\nNo.Such.Class\n  Sdk.Tests.RemoteConfig.LiveTestData  \n");
        Assert.Equal(new[] { typeof(FilterData), typeof(LiveTestData) }, types);
        Assert.Empty(RemoteDataTypes.Parse(null));
        // The shipped resource lists the system's two classes.
        Assert.Equal(new[] { typeof(FilterData), typeof(AbTestData) }, RemoteDataTypes.GetTypesFromResources());
    }

    [Fact]
    public void Listed_classes_are_bound_and_filled_from_the_defaults_and_a_class_that_is_not_remote_data_is_skipped()
    {
        var locator = Zorvane.ServiceLocator;
        // The values cover the conversions: a comma as decimal separator (0,75 reads as 0.75), an
        // enum by name, a private field by its own name, and a text that is no number.
        locator.Bind<IRemoteConfigDefaults>().FromInstance(RemoteConfigSetup.Defaults(
            ("Title", "authored"), ("speed_key", "0,75"), ("Mode", "Fast"), ("_flag", "True"), ("Count", "lots")));
        var installer = new RemoteConfigModuleInitializer();

        // The valid class stands between two unfit ones, so an unfit type must not end the loop.
        installer.InstallRemoteData(new[] { typeof(string), typeof(LiveTestData), typeof(RemoteDataTests) });

        var data = locator.Resolve<LiveTestData>();
        Assert.NotNull(data);
        Assert.Equal(("authored", 0.75f, TestMode.Fast, true), (data.Title, data.Speed, data.Mode, data.Flag));
        // A key that is there but does not read as a number gives 0; a key that is not there keeps the constructor's value.
        Assert.Equal((0, 42, 0L), (data.Count, data.Untouched, data.Big));
        Assert.Equal(new[] { 1 }, data.Ignored);
        var errors = _sdk.Lines(EngineLogLevel.Error).ToList();
        Assert.Contains("Zorvane:E: [RemoteConfig] System.String is not a subclass of AbstractRemoteData<T>; skipped.", errors);
        Assert.Contains("Zorvane:E: [RemoteConfig] Sdk.Tests.RemoteConfig.RemoteDataTests is not a subclass of AbstractRemoteData<T>; skipped.", errors);
        Assert.Contains("Zorvane:I: Bind Sdk.Tests.RemoteConfig.LiveTestData", _sdk.Lines());
    }

    [Fact]
    public void The_authored_defaults_hold_every_filter_key_with_the_classes_own_values()
    {
        // The authored JSON is compared with the values in FilterData, so a filter changed in one
        // place must be changed in the other. Extra keys fail as well, and a repeated key makes
        // ToDictionary throw.
        var pairs = Json.Deserialize<RemoteConfigDefaults>(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "RemoteConfigDefaults.json")))!.Pairs;
        var filters = new FilterData();
        var expected = new Dictionary<string, string>
        {
            [FilterData.AppMetricaKey] = filters.AppMetricaAnalyticsFilter,
            [FilterData.AppsFlyerKey] = filters.AppsFlyerAnalyticsFilter,
            [FilterData.FirebaseKey] = filters.FirebaseAnalyticsFilter,
            [FilterData.WispKey] = filters.WispAnalyticsFilter,
        };
        Assert.Equal(expected, pairs.ToDictionary(p => p.Key, p => p.Value));
        // Pins the length of the blocked list: adding or removing a blocked event means changing
        // this number.
        Assert.Equal(23, Json.Deserialize<EventConfig>(filters.WispAnalyticsFilter)!.BlockedEvents!.Length);
        Assert.Equal("{\"BlockedEvents\":[\"\"]}", FilterData.DefaultValue);
    }

    [Fact]
    public void Ab_data_with_a_test_missing_its_name_or_group_is_dropped_whole()
    {
        var data = new AbTestData();
        int updates = 0;
        data.Updated += _ => updates++;
        data.SetAbTestData(new[] { new ABTest("a", "b") });
        // The pair c and d is complete, but e has an empty group, so the whole call is refused:
        // the list from the first call stays and Updated is not raised again.
        data.SetAbTestData(new[] { new ABTest("c", "d"), new ABTest("e", "") });
        Assert.Equal(new[] { new ABTest("a", "b") }, data.ABTests);
        Assert.Equal((1, 1, true), (updates, data.ActiveABTestsCount, data.ActiveABTestsExist));
    }
}

public sealed class DefaultsUpkeepTests : IDisposable
{
    private readonly SdkHarness _sdk = new();

    public void Dispose() => _sdk.Dispose();

    [Fact]
    public void Validating_adds_the_missing_keys_with_constructor_values_and_reports_repeats()
    {
        // Title differs from the class's own value to show that Validate keeps authored values; x
        // is there twice to set off the duplicate report.
        var defaults = RemoteConfigSetup.Defaults(("Title", "kept"), ("x", "1"), ("x", "2"));
        defaults.Validate(new[] { typeof(LiveTestData), typeof(FilterData) });

        // ToDictionary throws on equal keys, so the second x is renamed x#2 here.
        var pairs = defaults.Pairs.ToDictionary(p => p.Key + (p.Value == "2" ? "#2" : ""), p => p.Value);
        Assert.Equal("kept", pairs["Title"]);
        // Values are written as text: the number with a point, the enum by name, and Speed under
        // its override key.
        Assert.Equal(("7", "1.5", "False", "Slow"), (pairs["Count"], pairs["speed_key"], pairs["_flag"], pairs["Mode"]));
        Assert.Equal(FilterData.WispDefaultFilter, pairs["WispEventsFilter"]);
        // Backing fields of auto-properties have names that begin with this character, and Updated
        // is the event. Reflection can list both, but neither is a remote key.
        Assert.DoesNotContain(defaults.Pairs, p => p.Key.StartsWith('<') || p.Key == "Updated");
        Assert.Contains("Zorvane:E: There are keys duplicate in default remotes!", _sdk.Lines());
        // The save is refused with this error, yet the added pairs remain in memory, as the checks
        // above show.
        Assert.Contains("Zorvane:E: Saving assets at build runtime is not allowed.", _sdk.Lines());
    }
}
