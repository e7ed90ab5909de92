/*
 * Exercises the remote config facade between a fake backend, bundled defaults, recorded analytics
 * and data objects whose members are filled from config values. The constructor binds the services
 * and registers a live and a permanent data object; a test then calls Initialize, which loads the
 * defaults and starts a fetch. The fetch stays open until the test calls Answer or Fail on the
 * backend, so the state before and after a response can be checked separately. Values are looked
 * up in the cache first and in the backend when the key is missing there.
 */
using ZorvaneSDK;
using ZorvaneSDK.Module.RemoteConfig.Abstraction;
using ZorvaneSDK.Module.RemoteConfig.Data;
using ZorvaneSDK.Module.RemoteConfig.Implementation;
using EngineLogLevel = Engine.Diagnostics.LogLevel;

namespace Sdk.Tests.RemoteConfig;

public sealed class FacadeTests : IDisposable
{
    private readonly SdkHarness _sdk = new();
    private readonly FakeBackend _backend = new();
    private readonly RecordingRemotes _reports;
    private readonly LiveTestData _live;
    private readonly PermanentTestData _permanent;
    /// <summary>
    /// Created before the constructor body binds any service, so it can't pick up its dependencies
    /// until Initialize.
    /// </summary>
    private readonly ZorvaneRemoteConfig _facade = new();

    /// <summary>
    /// Bindings and data objects must be in place before a test calls Initialize, which reads the
    /// defaults and writes them into the registered objects. The speed value has a decimal comma on
    /// purpose and must come out as 2.5.
    /// </summary>
    public FacadeTests()
    {
        var locator = Zorvane.ServiceLocator;
        _reports = RemoteConfigSetup.BindAnalytics();
        locator.Bind<IRemoteConfigDefaults>().FromInstance(RemoteConfigSetup.Defaults(("Title", "from defaults"), ("Count", "3"), ("speed_key", "2,5")));
        locator.Bind<IRemoteConfigService>().FromInstance(_backend);
        _live = LiveTestData.RegisterInstance();
        _permanent = PermanentTestData.RegisterInstance();
    }

    public void Dispose() => _sdk.Dispose();

    [Fact]
    public void Initialising_puts_the_defaults_in_the_cache_writes_the_data_and_fetches_without_waiting()
    {
        int serviceInitialized = 0;
        _facade.ServiceInitialized += () => serviceInitialized++;
        _facade.Initialize();

        Assert.Equal(RemoteConfigStatus.Defaults, _facade.Cache.Status);
        Assert.Equal(new[] { "Title", "Count", "speed_key" }, _facade.Cache.KeyValues.Keys);
        Assert.Equal(1, _backend.Fetches);
        // The backend is handed the same three defaults that went into the cache.
        Assert.Equal(3, _backend.Defaults!.Count);
        Assert.True(_facade.IsServiceInitialized);
        // Service initialised means that the backend is set up and a fetch was sent; fully
        // initialised also needs an answer, which has not come yet.
        Assert.False(_facade.IsFullyInitialized);
        Assert.Equal(1, serviceInitialized);
        Assert.Equal(("from defaults", 3, 2.5f), (_live.Title, _live.Count, _live.Speed));
        // A key missing from the cache is read from the backend.
        Assert.Equal(-2L, _live.Big);
        // The permanent object is written from the defaults too, so its one later write, at the
        // first answer, makes two in all.
        Assert.Equal(("from defaults", 1), (_permanent.Title, _permanent.Writes));
        Assert.Equal(new[] { "request FAKE" }, _reports.Reports);
        Assert.Contains("Zorvane:I: [RemoteConfig] [Fake]  RemoteConfig service is FakeBackend", _sdk.Lines());
    }

    [Fact]
    public void The_first_update_writes_every_data_object_later_ones_only_those_not_permanent()
    {
        _facade.Initialize();
        _backend.Answer(RemoteConfigStatus.Remotes, ("Title", "first"), ("Mode", "Fast"), ("_flag", "true"), ("Ratio", "0,25"));
        Assert.Equal(("first", TestMode.Fast, true, 0.25), (_live.Title, _live.Mode, _live.Flag, _live.Ratio));
        Assert.Equal("first", _permanent.Title);

        // An answer replaces the cached values and does not merge with them. This one carries just
        // Title, so the Count of 3 from the defaults and the Mode from the first answer are gone.
        _backend.Answer(RemoteConfigStatus.Cached, ("Title", "second"));
        Assert.Equal("second", _live.Title);
        Assert.Equal("first", _permanent.Title);
        // Each notice records the title at the time of that write, so the lists show how often an
        // object was written and with what.
        Assert.Equal(new[] { "from defaults", "first" }, _permanent.Notices);
        Assert.Equal(new[] { "from defaults", "first", "second" }, _live.Notices);
        Assert.Equal(RemoteConfigStatus.Cached, _facade.Status);
        // Keys the backend no longer has, or never had, take the backend's readings.
        Assert.Equal((TestMode.Off, -1, -1), (_live.Mode, _live.Count, _live.Untouched));
    }

    [Fact]
    public void Fully_initialised_is_raised_once_and_the_status_change_every_time()
    {
        int fully = 0;
        var statuses = new List<RemoteConfigStatus>();
        _facade.FullyInitialized += () => fully++;
        _facade.StatusChanged += statuses.Add;
        _facade.Initialize();
        // An answer whose status is still Defaults counts as a response: it raises the status
        // change and is reported like the others.
        _backend.Answer(RemoteConfigStatus.Defaults);
        _backend.Answer(RemoteConfigStatus.Remotes);
        _backend.Answer(RemoteConfigStatus.Remotes);

        Assert.Equal(1, fully);
        Assert.Equal(new[] { RemoteConfigStatus.Defaults, RemoteConfigStatus.Remotes, RemoteConfigStatus.Remotes }, statuses);
        var late = new List<RemoteConfigStatus>();
        // A caller who comes after full initialisation is called back straight away with the
        // current status, and doesn't have to wait for the next answer.
        _facade.InvokeOnFullyInitialized(late.Add);
        Assert.Equal(new[] { RemoteConfigStatus.Remotes }, late);
        Assert.Equal(new[] { "request FAKE", "response FAKE", "response FAKE", "response FAKE" }, _reports.Reports);
    }

    [Fact]
    public void A_locked_cache_ignores_the_backend_but_the_data_objects_are_still_written()
    {
        _facade.Initialize();
        _facade.LockStatus();
        _backend.Answer(RemoteConfigStatus.Remotes, ("Title", "remote"));

        Assert.Equal(RemoteConfigStatus.Defaults, _facade.Status);
        Assert.Equal("from defaults", _facade.GetString("Title"));
        // The second notice comes from the answer: the objects are written again, but from the
        // locked cache, so the title stays the same.
        Assert.Equal(new[] { "from defaults", "from defaults" }, _live.Notices);

        // Asking for updates lifts the lock and sends a second fetch, so the next answer can enter
        // the cache again.
        _facade.CheckForUpdates();
        Assert.False(_facade.Cache.IsLocked);
        Assert.Equal(2, _backend.Fetches);
        _backend.Answer(RemoteConfigStatus.Remotes, ("Title", "remote"));
        Assert.Equal("remote", _live.Title);
    }

    [Fact]
    public void A_missing_key_falls_back_to_the_backend_and_the_bool_and_float_reads_warn()
    {
        _facade.Initialize();
        Assert.Equal("from-backend:nope", _facade.GetString("nope"));
        // The fallback is the fake backend's own answer for the key. The bool and float getters
        // log a warning when they use it, checked below.
        Assert.True(_facade.GetBool("nope"));
        Assert.Equal(-3f, _facade.GetFloat("nope"));
        Assert.Equal(new byte[] { 9 }, _facade.GetValue<byte[]>("nope"));
        Assert.Equal(3, _facade.GetValue<int>("Count"));
        // The stored text is "2,5", read with the comma as decimal sign.
        Assert.Equal(2.5, _facade.GetValue<double>("speed_key"));
        Assert.Contains("Zorvane:W: nope  was not in bool type using direct from service", _sdk.Lines());
        Assert.Contains("Zorvane:W: nope  was not in float type using direct from service", _sdk.Lines());
        // The key exists, so the exception is about the requested type, not about a missing value.
        var error = Assert.Throws<InvalidCastException>(() => _facade.GetValue<DateTime>("Count"));
        Assert.Equal("[RemoteConfig] [Fake]  Couldn't find Value for type DateTime with key Count. Please use supported types listed in ZorvaneSdk documentation.",
            error.Message);
    }

    [Fact]
    public void Errors_are_raised_and_reported_and_a_throwing_fetch_is_logged()
    {
        // The exception must stay inside Initialize: it is logged, and the service still counts as
        // initialised, so a failed fetch can't stop the start.
        _backend.ThrowOnFetch = true;
        var errors = new List<RemoteConfigError>();
        _facade.Error += errors.Add;
        _facade.Initialize();
        Assert.True(_facade.IsServiceInitialized);
        Assert.Contains(_sdk.Lines(EngineLogLevel.Error), l => l.StartsWith("Zorvane:E: [RemoteConfig] [Fake]  Fetch failed: System.InvalidOperationException", StringComparison.Ordinal));

        _backend.Fail(new RemoteConfigError(ErrorType.Timeout, "late"));
        // The expected error is a separate object, so this comparison relies on errors being equal
        // by value.
        Assert.Equal(new[] { new RemoteConfigError(ErrorType.Timeout, "late") }, errors);
        Assert.Contains("error FAKE late", _reports.Reports);
        _backend.RealTimeUpdate();
        Assert.Contains("update FAKE", _reports.Reports);
    }

    [Fact]
    public void A_long_value_list_is_logged_in_numbered_parts_of_at_most_990_characters()
    {
        _facade.Initialize();
        // Each line is "key0: ", 200 letters and a line break, so 207 characters, or 208 for key10
        // and key11. Together that is 2486, too much for two parts of about 990.
        var values = Enumerable.Range(0, 12).Select(i => ("key" + i, new string((char)('a' + i), 200))).ToArray();
        // Drops the lines written by Initialize, so the parts found below come from this answer.
        _sdk.ClearLog();
        _backend.Answer(RemoteConfigStatus.Remotes, values);

        var parts = _sdk.Lines().Where(l => l.Contains("Current values for Remotes status:")).ToList();
        Assert.True(parts.Count >= 3, string.Join("\n", parts));
        Assert.StartsWith("Zorvane:I: [RemoteConfig] [Fake]  Current values for Remotes status:\n", parts[0]);
        Assert.EndsWith("\n...", parts[0]);
        Assert.StartsWith("Zorvane:I: ... [RemoteConfig] [Fake]  Current values for Remotes status: part 2\n", parts[1]);
        // The check is made before each line is added: a part ends at most one key, ": " and a line break past 990.
        Assert.All(parts, p => Assert.True(p.Length - "Zorvane:I: ".Length <= 990 + "key11: \n".Length + "\n...".Length, p.Length.ToString()));
        // A value cut in two would have a part ending and a new heading in its middle, so finding
        // each line whole in the joined text shows that parts break between entries and lose none.
        string all = string.Join("", parts);
        Assert.All(values, v => Assert.Contains(v.Item1 + ": " + v.Item2 + "\n", all));
    }
}
