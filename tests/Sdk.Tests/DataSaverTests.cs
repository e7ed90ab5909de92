/*
 * Checks saving and loading through PlayerPrefsDataSaver over the static PreferenceStore, and the
 * migration of values into it from a different IDataSaver. The saver tests write on one side,
 * saver or store, and often read on the other, which pins down the stored form as well as the
 * round trip. The migrator tests bind the current saver in a service locator, hand over a previous
 * one, then ask for, run or finish a migration. Both classes create an SdkHarness before anything
 * else and dispose it at the end, since the store and the SDK behind them are static.
 */
using Engine.Data;
using ZorvaneSDK;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Implementation;
using EngineLevel = Engine.Diagnostics.LogLevel;

namespace Sdk.Tests;

public sealed class DataSaverTests : IDisposable
{
    private readonly SdkHarness _sdk = new();
    private readonly PlayerPrefsDataSaver _saver = new();

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// The field names are part of the stored text: the JSON test looks for "Shown":3, so renaming
    /// Shown breaks it.
    /// </summary>
    public sealed class Counters
    {
        public int Shown;
        public string Last = "";
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(-4, true)]
    public void Booleans_are_integers_and_any_non_zero_is_true(int stored, bool expected)
    {
        // Written straight to the store, because SetBool is only seen to store 1 or 0 and could
        // not supply the -4 case.
        PreferenceStore.SetInt("flag", stored);
        Assert.Equal(expected, _saver.GetBool("flag"));
    }

    [Fact]
    public void A_missing_boolean_gives_the_default_and_set_booleans_are_stored_as_one_or_zero()
    {
        Assert.True(_saver.GetBool("missing", true));
        _saver.SetBool("flag", true);
        Assert.Equal(1, PreferenceStore.GetInt("flag"));
        _saver.SetBool("flag", false);
        Assert.Equal(0, PreferenceStore.GetInt("flag"));
    }

    [Theory]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Local)]
    [InlineData(DateTimeKind.Unspecified)]
    public void Dates_keep_their_ticks_and_kind(DateTimeKind kind)
    {
        // The extra 1234 ticks are 123.4 microseconds, so a stored form that rounds to seconds or
        // milliseconds would fail.
        var date = new DateTime(2024, 2, 29, 13, 45, 7, kind).AddTicks(1234);
        _saver.SetDate("when", date);

        var back = _saver.GetDate("when", DateTime.MinValue);

        Assert.Equal(date.Ticks, back.Ticks);
        // DateTime equality compares ticks and ignores Kind, so the kind needs its own check.
        Assert.Equal(kind, back.Kind);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not a number")]
    public void An_empty_missing_or_unreadable_date_gives_the_default(string? stored)
    {
        // The null case writes nothing and so covers a key that is absent, as opposed to one
        // holding an empty string.
        if (stored is not null) PreferenceStore.SetString("when", stored);
        var fallback = new DateTime(2000, 1, 1);
        Assert.Equal(fallback, _saver.GetDate("when", fallback));
    }

    [Fact]
    public void Objects_are_stored_as_json_and_read_back()
    {
        _saver.SetObject("counters", new Counters { Shown = 3, Last = "banner" });

        var back = _saver.Get("counters", new Counters());

        Assert.Equal((3, "banner"), (back.Shown, back.Last));
        Assert.Contains("\"Shown\":3", PreferenceStore.GetString("counters"));
    }

    /// <summary>
    /// The text "null" is valid JSON that yields no object, so it has to end in the default just
    /// like broken text.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{broken")]
    [InlineData("null")]
    public void An_object_that_is_missing_or_unreadable_gives_the_default_and_an_error_naming_the_key(string? stored)
    {
        if (stored is not null) PreferenceStore.SetString("counters", stored);
        var fallback = new Counters { Shown = -1 };

        // Same, not Equal: the caller must get back its own instance, not a new Counters with
        // equal fields.
        Assert.Same(fallback, _saver.Get("counters", fallback));
        Assert.Contains(_sdk.Lines(EngineLevel.Error), l => l.Contains("counters", StringComparison.Ordinal));
    }

    [Fact]
    public void A_value_that_cannot_be_written_leaves_what_was_stored()
    {
        _saver.SetString("counters", "{\"Shown\":1}");
        // The list cannot be written as an object here. The call must return without throwing, log
        // an error with the key and leave the earlier text under it.
        _saver.SetObject("counters", new List<int> { 1 });

        Assert.Equal("{\"Shown\":1}", _saver.GetString("counters"));
        Assert.Contains(_sdk.Lines(EngineLevel.Error), l => l.Contains("counters", StringComparison.Ordinal));
    }

    [Fact]
    public void Force_save_flushes_the_store()
    {
        // A new GUID for each run keeps a folder left by another run from supplying the file whose
        // absence is checked below.
        string folder = Path.Combine(Path.GetTempPath(), "sdk-saver-" + Guid.NewGuid().ToString("N"));
        try
        {
            PreferenceStore.Open(folder);
            _saver.SetInt("kept", 5);
            // A plain set stays in memory; only the forced save that follows creates the file.
            Assert.False(File.Exists(Path.Combine(folder, PreferenceStoreFile.FileName)));
            _saver.SetInt("kept", 6, forceSave: true);
            // Opened apart from the static store, so the 6 is read from disk and not from the
            // store's memory.
            Assert.Equal(6, PreferenceStoreFile.Open(folder).GetInt("kept"));
        }
        finally
        {
            // The store is static, so it goes back to memory even after a failure; otherwise later
            // tests would keep using this folder. This comes before the delete, so the store has
            // let go of the folder by then.
            PreferenceStore.OpenInMemory();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}

public sealed class MigratorTests : IDisposable
{
    private readonly SdkHarness _sdk = new();
    /// <summary>
    /// Field initialisers run in textual order, so the harness above exists before Zorvane.Logger
    /// is read here.
    /// </summary>
    private readonly ZorvaneSDK.Module.Core.Implementation.ServiceLocator _locator = new(Zorvane.Logger);

    public void Dispose() => _sdk.Dispose();

    /// <summary>An in-memory saver of another class, standing for an earlier way of saving.</summary>
    private sealed class OldSaver : IDataSaver
    {
        /// <summary>
        /// Values are boxed with their exact type and the getters unbox them, so a value set as int
        /// and read with GetFloat throws InvalidCastException. A migration that picks the wrong
        /// getter therefore fails loudly.
        /// </summary>
        public readonly Dictionary<string, object> Values = new();
        public void DeleteAll() => Values.Clear();
        public void DeleteKey(string key) => Values.Remove(key);
        public void Save() { }
        public bool HasKey(string key) => Values.ContainsKey(key);
        public int GetInt(string key, int noKeyValue = 0) => Values.TryGetValue(key, out var v) ? (int)v : noKeyValue;
        public float GetFloat(string key, float noKeyValue = 0) => Values.TryGetValue(key, out var v) ? (float)v : noKeyValue;
        public bool GetBool(string key, bool noKeyValue = false) => Values.TryGetValue(key, out var v) ? (bool)v : noKeyValue;
        public string GetString(string key, string noKeyValue = "") => Values.TryGetValue(key, out var v) ? (string)v : noKeyValue;
        public T Get<T>(string key, T noKeyResult) => Values.TryGetValue(key, out var v) ? (T)v : noKeyResult;
        public DateTime GetDate(string key, DateTime noKeyValue) => Values.TryGetValue(key, out var v) ? (DateTime)v : noKeyValue;
        public void SetBool(string key, bool value, bool forceSave = false) => Values[key] = value;
        public void SetInt(string key, int value, bool forceSave = false) => Values[key] = value;
        public void SetFloat(string key, float value, bool forceSave = false) => Values[key] = value;
        public void SetString(string key, string value, bool forceSave = false) => Values[key] = value;
        public void SetObject(string key, object value, bool forceSave = false) => Values[key] = value;
        public void SetDate(string key, DateTime value, bool forceSave = false) => Values[key] = value;
    }

    /// <summary>
    /// Binds PlayerPrefsDataSaver as the current side before making the migrator, so a test only
    /// chooses the previous side.
    /// </summary>
    private DefaultDataServiceMigrator Migrator(IDataSaver previous)
    {
        _locator.Bind<IDataSaver>().AsSingleton<PlayerPrefsDataSaver>();
        return new DefaultDataServiceMigrator(_locator) { PreviousDataSaver = previous };
    }

    [Fact]
    public void With_the_same_saver_class_on_both_sides_nothing_migrates()
    {
        // A second instance of the same class, so the answer cannot rest on both sides being one
        // object.
        var migrator = Migrator(new PlayerPrefsDataSaver());
        Assert.False(migrator.ShouldMigrateData("2"));
    }

    [Fact]
    public void Another_saver_migrates_until_the_version_is_marked_done()
    {
        var migrator = Migrator(new OldSaver());

        Assert.True(migrator.ShouldMigrateData("2"));
        migrator.FinishedDataMigration("2");
        Assert.Equal("2", PreferenceStore.GetString(DefaultDataServiceMigrator.LastDataMigrationVersionKey));
        Assert.False(migrator.ShouldMigrateData("2"));
        // Only the finished version is closed: with "2" stored as the last one done, "3" asks for
        // a migration again.
        Assert.True(migrator.ShouldMigrateData("3"));
    }

    [Fact]
    public void Values_the_old_saver_has_are_copied_by_kind_and_missing_ones_are_left_alone()
    {
        var old = new OldSaver();
        var when = new DateTime(2023, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        old.SetInt("count", 4);
        old.SetFloat("ratio", 0.5f);
        old.SetBool("seen", true);
        old.SetString("name", "skater");
        old.SetDate("when", when);
        // A plain object is none of the kinds copied one by one above; the check below expects it
        // not to arrive.
        old.SetObject("custom", new object());
        var migrator = Migrator(old);
        // Present only on the new side. Copying the old saver's default of 0 over it would lose
        // the 9.
        PreferenceStore.SetInt("untouched", 9);

        migrator.MigrateData<int>("count");
        migrator.MigrateData<float>("ratio");
        migrator.MigrateData<bool>("seen");
        migrator.MigrateData<string>("name");
        migrator.MigrateData<DateTime>("when");
        migrator.MigrateData<object>("custom");
        migrator.MigrateInt("untouched");

        // A new saver sees the migrated values because they live in PreferenceStore and not in the
        // saver.
        var current = new PlayerPrefsDataSaver();
        Assert.Equal(4, current.GetInt("count"));
        Assert.Equal(0.5f, current.GetFloat("ratio"));
        Assert.True(current.GetBool("seen"));
        Assert.Equal("skater", current.GetString("name"));
        Assert.Equal(when, current.GetDate("when", default));
        Assert.False(current.HasKey("custom"));
        Assert.Equal(9, current.GetInt("untouched"));
    }
}
