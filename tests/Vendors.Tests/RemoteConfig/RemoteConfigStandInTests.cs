using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;
using Vendors.Firebase;
using GA = Vendors.GameAnalytics.GameAnalytics;

namespace Vendors.Tests.RemoteConfig;

public sealed class RemoteConfigStandInTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the world has already put the store
    /// in memory when the constructor opens it on the folder. The other way round, the folder would
    /// be lost.
    /// </summary>
    private readonly StandInWorld _world = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "server-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Static state read before the constructor overwrites it, so that Dispose can put it back.
    /// </summary>
    private readonly NetworkReachability _reachability = Application.InternetReachability;

    public RemoteConfigStandInTests()
    {
        Directory.CreateDirectory(_folder);
        PreferenceStore.Open(_folder);
        Application.InternetReachability = NetworkReachability.ViaLocalArea;
    }

    public void Dispose()
    {
        Application.InternetReachability = _reachability;
        // The store leaves the folder before the folder is deleted.
        PreferenceStore.OpenInMemory();
        _world.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private void Server(string fileName, string text) => File.WriteAllText(Path.Combine(_folder, fileName), text);

    [Fact]
    public async Task Fetched_values_are_served_only_once_activated_and_defaults_fill_the_rest()
    {
        Server(FirebaseRemoteConfig.ServerFileName, "{\"a\": \"x\", \"n\": 2.5, \"on\": true, \"filter\": {\"BlockedEvents\": []}}");
        var config = FirebaseRemoteConfig.DefaultInstance;
        await config.SetDefaultsAsync(new Dictionary<string, object> { ["a"] = "default", ["b"] = 1 });

        // Not awaited here: the fetch completes only when frames are stepped, so an await before
        // Step would wait for ever.
        var fetch = config.FetchAsync(TimeSpan.Zero);
        Assert.False(fetch.IsCompleted);
        _world.Step(3);
        Assert.True(fetch.IsCompletedSuccessfully);
        Assert.Equal(LastFetchStatus.Success, config.Info.LastFetchStatus);
        // The fetch has succeeded, but its values stay hidden until ActivateAsync, so the default
        // still answers.
        Assert.Equal("default", config.GetValue("a").StringValue);

        var activate = config.ActivateAsync();
        _world.Step(3);
        Assert.True(activate.IsCompletedSuccessfully);
        Assert.True(await activate);
        Assert.Equal(("x", ValueSource.RemoteValue), (config.GetValue("a").StringValue, config.GetValue("a").Source));
        // "b" is missing on the server and falls back to its default, the int 1 read as the string
        // "1".
        Assert.Equal(("1", 2.5, true), (config.GetValue("b").StringValue, config.GetValue("n").DoubleValue, config.GetValue("on").BooleanValue));
        // A nested object comes back as its JSON text, with the space after the colon kept.
        Assert.Equal("{\"BlockedEvents\": []}", config.GetValue("filter").StringValue);
        Assert.Equal(ValueSource.StaticValue, config.GetValue("missing").Source);
        // Defaults come first, then the keys only the server has, in file order; "a" is in both
        // but listed once.
        Assert.Equal(new[] { "a", "b", "n", "on", "filter" }, config.Keys);
    }

    [Fact]
    public void A_fetch_within_the_expiration_keeps_the_values_and_time_it_has()
    {
        Server(FirebaseRemoteConfig.ServerFileName, "{\"a\": \"1\"}");
        var config = FirebaseRemoteConfig.DefaultInstance;
        var now = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The lambda captures the variable, not its value, so each later change to now moves the
        // config's clock.
        config.Clock = () => now;
        config.FetchAsync(TimeSpan.FromHours(12));
        _world.Step(3);
        Server(FirebaseRemoteConfig.ServerFileName, "{\"a\": \"2\"}");
        now = now.AddHours(1);

        // One hour has passed of the twelve allowed, so the new file is not read: the value stays
        // "1" and FetchTime stays an hour behind now.
        config.FetchAsync(TimeSpan.FromHours(12));
        config.ActivateAsync();
        _world.Step(6);
        Assert.Equal("1", config.GetValue("a").StringValue);
        Assert.Equal(now.AddHours(-1), config.Info.FetchTime);

        // The clock is now 13 hours past the first fetch, beyond the 12-hour expiration, so this
        // fetch reads "2".
        now = now.AddHours(12);
        config.FetchAsync(TimeSpan.FromHours(12));
        _world.Step(3);
        config.ActivateAsync();
        _world.Step(3);
        Assert.Equal("2", config.GetValue("a").StringValue);
    }

    /// <summary>
    /// The cases are a good file while offline, JSON that is cut off, and valid JSON whose root is
    /// an array instead of an object.
    /// </summary>
    [Theory]
    [InlineData(true, "{\"a\": \"1\"}")]
    [InlineData(false, "{\"a\": ")]
    [InlineData(false, "[1, 2]")]
    public void An_unreachable_or_unreadable_server_fails_the_fetch(bool offline, string text)
    {
        Server(FirebaseRemoteConfig.ServerFileName, text);
        if (offline) Application.InternetReachability = NetworkReachability.NotReachable;
        var config = FirebaseRemoteConfig.DefaultInstance;
        var fetch = config.FetchAsync(TimeSpan.Zero);
        _world.Step(3);

        Assert.True(fetch.IsFaulted);
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Error, DateTime.UnixEpoch),
            (config.Info.LastFetchStatus, config.Info.LastFetchFailureReason, config.Info.FetchTime));
        // Being offline logs nothing about the file, while an unreadable file logs one error that
        // names it.
        Assert.Equal(offline ? 0 : 1, _world.Lines(LogLevel.Error).Count(l => l.Contains(FirebaseRemoteConfig.ServerFileName)));
    }

    [Fact]
    public void GameAnalytics_delivers_its_configs_and_ab_ids_after_its_start_and_never_from_a_broken_file()
    {
        Server(GA.ServerFileName, "{\"configs\": {\"a\": 1, \"b\": \"two\"}, \"ab_testing_id\": \"exp-1\", \"ab_variant_id\": \"ctrl\"}");
        int updates = 0;
        GA.OnRemoteConfigsUpdatedEvent += () => updates++;
        // Frames alone must not deliver anything: without Initialize the configs stay unready.
        _world.Step(5);
        Assert.False(GA.IsRemoteConfigsReady());

        GA.Initialize();
        _world.Step(3);
        Assert.True(GA.IsRemoteConfigsReady());
        Assert.Equal(1, updates);
        // Values are kept as strings, so the number 1 in the file comes out quoted.
        Assert.Equal("{\"a\":\"1\",\"b\":\"two\"}", GA.GetRemoteConfigsContentAsJson());
        Assert.Equal("a:1,b:two", GA.GetRemoteConfigsContentAsString());
        Assert.Equal(("two", "exp-1", "ctrl"), (GA.GetRemoteConfigsValueAsString("b"), GA.GetABTestingId(), GA.GetABTestingVariantId()));

        // Drops the first start's state, so the unready answer below comes from the broken file
        // alone.
        GA.Reset();
        Server(GA.ServerFileName, "{ broken");
        GA.Initialize();
        _world.Step(5);
        Assert.False(GA.IsRemoteConfigsReady());
        Assert.Contains(_world.Lines(LogLevel.Error), l => l.Contains(GA.ServerFileName + " is malformed"));
    }
}
