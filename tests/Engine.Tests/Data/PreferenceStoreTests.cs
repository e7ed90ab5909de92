/*
 * Checks that preferences survive a trip through a JSON file and that failed writes and damaged
 * files do not destroy data. Values set on a PreferenceStoreFile stay in memory until Flush writes
 * them, so tests set, flush and then read through a second store from Reopen to see what reached
 * the disk. LogCapture picks up the warnings and errors logged on the way. Some tests replace the
 * process-wide current store behind PreferenceStore, so the class runs in the non-parallel
 * collection.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine.Data;
using Engine.Diagnostics;

namespace Engine.Tests.Data;

[Collection(EngineStaticState.Name)]
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder temp = new();

    private string PrefsPath => temp.File(PreferenceStoreFile.FileName);

    public void Dispose()
    {
        // Replaces the current store first, since a test may have pointed it at the folder that is
        // about to be deleted.
        PreferenceStore.OpenInMemory();
        temp.Dispose();
    }

    /// <summary>
    /// Builds a new store from the folder on each call, so the values it returns come from the file
    /// and not from the memory of the store under test.
    /// </summary>
    private PreferenceStoreFile Reopen() => PreferenceStoreFile.Open(temp.Path);

    /// <summary>
    /// Reads the top-level member names straight from the JSON, in document order, without going
    /// through the store. The preferences file must exist and hold an object, otherwise this
    /// throws.
    /// </summary>
    private string[] KeysInFile()
    {
        using JsonDocument document = JsonDocument.Parse(File.ReadAllText(PrefsPath));
        return document.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
    }

    public static TheoryData<int> Ints => new() { 0, 1, -1, int.MaxValue, int.MinValue };

    /// <summary>
    /// Values that a careless text form would damage: 16777217f is 2^24 + 1 and already rounds to
    /// 16777216 as a float, 1e-38f lies below the smallest normal float, -0f differs from 0f only
    /// in its sign bit, and NaN and the infinities have no JSON number form.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        0f, -0f, 0.1f, 1f / 3f, -123.456f, 16777217f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue,
        1e-38f, 3.4028e38f, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    /// <summary>
    /// Covers characters JSON must escape, text outside the basic Unicode plane, a string that
    /// looks like the file's own entries, and a long value.
    /// </summary>
    public static TheoryData<string> Strings => new()
    {
        "", "plain", "Zoë skates ñ 日本語 🛹", "quote \" backslash \\ slash / tab \t newline \n cr \r",
        "{\"int\": 3}", "<html> & 'apostrophe'", "\u0000 nul and \u001f control", new string('a', 10000),
    };

    [Theory]
    [MemberData(nameof(Ints))]
    public void Ints_survive_a_round_trip(int value)
    {
        PreferenceStoreFile store = Reopen();
        store.SetInt("key", value);
        Assert.True(store.Flush());

        // The default of 42 is not among the tested values, so a lost key cannot pass by accident.
        Assert.Equal(value, Reopen().GetInt("key", 42));
    }

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_survive_a_round_trip_bit_for_bit(float value)
    {
        PreferenceStoreFile store = Reopen();
        store.SetFloat("key", value);
        Assert.True(store.Flush());

        // Bits are compared because 0f and -0f are equal as floats; only the bit patterns show a
        // lost sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(Reopen().GetFloat("key", 42f)));
    }

    [Theory]
    [MemberData(nameof(Strings))]
    public void Strings_survive_a_round_trip(string value)
    {
        PreferenceStoreFile store = Reopen();
        store.SetString("key", value);
        store.SetString("ключ 🔑", "unicode key");
        Assert.True(store.Flush());

        PreferenceStoreFile reopened = Reopen();
        Assert.Equal(value, reopened.GetString("key", "default"));
        Assert.Equal("unicode key", reopened.GetString("ключ 🔑"));
    }

    /// <summary>
    /// The same number is stored as three types, so any conversion between them would return 3
    /// where the test expects the default. After reopening, the file itself must still tell the int
    /// 3 from the float 3.
    /// </summary>
    [Fact]
    public void Reading_a_key_as_another_type_gives_the_default_even_after_a_round_trip()
    {
        PreferenceStoreFile store = Reopen();
        store.SetInt("int", 3);
        store.SetFloat("float", 3f);
        store.SetString("string", "3");
        store.Flush();

        PreferenceStoreFile reopened = Reopen();
        Assert.Equal(-1f, reopened.GetFloat("int", -1f));
        Assert.Equal("d", reopened.GetString("int", "d"));
        Assert.Equal(-1, reopened.GetInt("float", -1));
        Assert.Equal("d", reopened.GetString("float", "d"));
        Assert.Equal(-1, reopened.GetInt("string", -1));
        Assert.Equal(-1f, reopened.GetFloat("string", -1f));
        Assert.Equal(3, reopened.GetInt("int"));
        Assert.Equal(3f, reopened.GetFloat("float"));
        Assert.Equal("3", reopened.GetString("string"));
    }

    [Fact]
    public void Missing_keys_give_the_defaults()
    {
        PreferenceStoreFile store = Reopen();

        Assert.Equal(0, store.GetInt("none"));
        Assert.Equal(0f, store.GetFloat("none"));
        Assert.Equal("", store.GetString("none"));
        // These defaults differ from the implicit 0, 0f and empty string, so ignoring the argument
        // would show.
        Assert.Equal(7, store.GetInt("none", 7));
        Assert.Equal(7.5f, store.GetFloat("none", 7.5f));
        Assert.Equal("seven", store.GetString("none", "seven"));
    }

    [Fact]
    public void Setting_a_key_to_another_type_replaces_it()
    {
        PreferenceStoreFile store = Reopen();
        store.SetInt("key", 3);
        store.SetString("key", "three");

        // A key holds one value of one type. The string has displaced the int, so GetInt falls
        // back to its default of 0 and does not return the old 3.
        Assert.Equal(0, store.GetInt("key"));
        Assert.Equal("three", store.GetString("key"));
    }

    [Fact]
    public void The_file_keeps_insertion_order_and_a_replaced_key_keeps_its_place()
    {
        PreferenceStoreFile store = Reopen();
        store.SetInt("zeta", 1);
        store.SetInt("alpha", 2);
        store.SetInt("mid", 3);
        // Setting an existing key keeps its position, while deleting and setting it again moves it
        // to the end: zeta, alpha, mid becomes zeta, mid after the delete and zeta, mid, alpha
        // after the last set.
        store.SetInt("zeta", 4);
        store.DeleteKey("alpha");
        store.SetString("alpha", "back");
        store.Flush();
        Assert.Equal(["zeta", "mid", "alpha"], KeysInFile());

        // The order must also hold through a load followed by another flush.
        Reopen().Flush();
        Assert.Equal(["zeta", "mid", "alpha"], KeysInFile());
    }

    [Fact]
    public void Nothing_reaches_the_disk_before_a_flush()
    {
        PreferenceStoreFile store = Reopen();
        store.SetInt("key", 1);

        // Opening a store must not create the file either, not just setting a value.
        Assert.False(File.Exists(PrefsPath));
        Assert.False(Reopen().HasKey("key"));
    }

    [Fact]
    public void A_flush_leaves_only_the_preferences_file()
    {
        PreferenceStoreFile store = Reopen();
        store.SetInt("key", 1);
        store.Flush();
        store.SetInt("key", 2);
        store.Flush();

        // The second flush has to replace an existing file, and listing all entries, folders
        // included, reveals any temporary or backup left behind.
        Assert.Equal([PreferenceStoreFile.FileName], Directory.GetFileSystemEntries(temp.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_stale_temporary_file_from_a_crash_is_ignored_and_replaced()
    {
        PreferenceStoreFile store = Reopen();
        store.SetInt("key", 1);
        store.Flush();
        // The leftover text is not valid JSON, so reading it by mistake would lose the stored
        // value.
        File.WriteAllText(temp.File(PreferenceStoreFile.TempFileName), "half a wri");

        PreferenceStoreFile reopened = Reopen();
        Assert.Equal(1, reopened.GetInt("key"));
        // The flush must get past the leftover file and leave none under that name.
        Assert.True(reopened.Flush());
        Assert.False(File.Exists(temp.File(PreferenceStoreFile.TempFileName)));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_the_values_until_the_next_flush()
    {
        PreferenceStoreFile store = Reopen();
        store.SetInt("coins", 10);
        Assert.True(store.Flush());
        // Raw bytes are kept so that even a partial or reformatted rewrite by the failing flush is
        // noticed.
        byte[] before = File.ReadAllBytes(PrefsPath);
        store.SetInt("coins", 20);
        store.SetString("name", "new");
        // A directory where the temporary file goes makes the write fail whatever the user's rights.
        string blocker = temp.File(PreferenceStoreFile.TempFileName);
        Directory.CreateDirectory(blocker);

        using (var capture = new LogCapture())
        {
            // Failure is reported by the return value and by an error naming the preferences file,
            // not by an exception.
            Assert.False(store.Flush());
            Assert.Contains(capture.Messages(LogLevel.Error), m => m.Contains(PrefsPath));
        }

        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Assert.True(Directory.Exists(blocker));
        Assert.Equal(20, store.GetInt("coins"));
        Assert.Equal("new", store.GetString("name"));

        // The same store flushes again without its values being set anew, so a failed flush must
        // not drop them or treat them as saved.
        Directory.Delete(blocker);
        Assert.True(store.Flush());
        PreferenceStoreFile reopened = Reopen();
        Assert.Equal(20, reopened.GetInt("coins"));
        Assert.Equal("new", reopened.GetString("name"));
    }

    [Fact]
    public void A_flush_recreates_a_folder_removed_after_opening()
    {
        string folder = temp.File("data");
        Directory.CreateDirectory(folder);
        PreferenceStoreFile store = PreferenceStoreFile.Open(folder);
        store.SetInt("key", 5);
        // The folder exists when the store is opened and is gone when it is flushed, so Flush
        // itself has to create it.
        Directory.Delete(folder, recursive: true);

        Assert.True(store.Flush());
        Assert.Equal(5, PreferenceStoreFile.Open(folder).GetInt("key"));
    }

    /// <summary>
    /// An entry must be an object holding exactly one known type name with a fitting value. The
    /// cases break this in turn: bad JSON, a wrong root, a bare value, no type, a fraction or
    /// 99999999999 as an int (the limit is 2147483647), an unknown type, two types, and a value of
    /// the wrong kind. The last case has a good entry beside a bad one, and the whole file is still
    /// rejected.
    /// </summary>
    [Theory]
    [InlineData("not json {")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"coins\": 5}")]
    [InlineData("{\"coins\": {}}")]
    [InlineData("{\"coins\": {\"int\": 1.5}}")]
    [InlineData("{\"coins\": {\"int\": 99999999999}}")]
    [InlineData("{\"coins\": {\"bool\": true}}")]
    [InlineData("{\"coins\": {\"int\": 1, \"string\": \"1\"}}")]
    [InlineData("{\"coins\": {\"float\": \"lots\"}}")]
    [InlineData("{\"ok\": {\"int\": 1}, \"coins\": {\"string\": 5}}")]
    public void A_corrupt_file_is_moved_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(PrefsPath, content);
        PreferenceStoreFile store;
        // The capture has to be active before the store is opened, because the warning is logged
        // during loading.
        using (var capture = new LogCapture())
        {
            store = Reopen();
            string warning = Assert.Single(capture.Messages(LogLevel.Warning));
            Assert.Contains(PrefsPath, warning);
        }

        Assert.False(store.HasKey("ok"));
        Assert.False(store.HasKey("coins"));
        Assert.False(File.Exists(PrefsPath));
        // Exactly one file remains and it is not under the original name, so the content was moved
        // and not copied.
        string aside = Assert.Single(Directory.GetFiles(temp.Path));
        Assert.Matches(@"^prefs\.json\.corrupt-\d{14}$", Path.GetFileName(aside));
        Assert.Equal(content, File.ReadAllText(aside));

        // The next save must create a new preferences file and leave the moved copy as it was.
        store.SetInt("coins", 1);
        store.Flush();
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(1, Reopen().GetInt("coins"));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_moved_aside_with_a_warning_and_saves_work_again()
    {
        Directory.CreateDirectory(PrefsPath);
        // A file inside shows that the folder is moved with its contents and not deleted to make
        // room.
        File.WriteAllText(Path.Combine(PrefsPath, "inside.txt"), "kept");
        PreferenceStoreFile store;
        using (var capture = new LogCapture())
        {
            store = Reopen();
            string warning = Assert.Single(capture.Messages(LogLevel.Warning));
            Assert.Contains(PrefsPath, warning);
        }

        string aside = Assert.Single(Directory.GetDirectories(temp.Path));
        Assert.Matches(@"^prefs\.json\.corrupt-\d{14}$", Path.GetFileName(aside));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        store.SetInt("coins", 3);
        Assert.True(store.Flush());
        Assert.Equal(3, Reopen().GetInt("coins"));
    }

    [Fact]
    public void Moving_aside_never_overwrites_an_earlier_corrupt_copy()
    {
        // Earlier copies for this second and the next few, so the clock ticking mid-test changes nothing.
        DateTime now = DateTime.Now;
        // Range(-1, 4) yields -1, 0, 1 and 2, so a start at 12:00:00 occupies the names for
        // 11:59:59 to 12:00:02.
        var earlier = Enumerable.Range(-1, 4)
            .Select(s => temp.File("prefs.json.corrupt-" + now.AddSeconds(s).ToString("yyyyMMddHHmmss")))
            .ToList();
        foreach (string path in earlier) File.WriteAllText(path, "earlier " + path);
        File.WriteAllText(PrefsPath, "broken again");

        // Opening alone triggers the move; the returned store is not needed.
        Reopen();

        Assert.All(earlier, path => Assert.Equal("earlier " + path, File.ReadAllText(path)));
        // With the plain timestamp names taken, the new copy may carry a numeric suffix, which the
        // pattern below allows.
        string moved = Assert.Single(Directory.GetFiles(temp.Path).Except(earlier));
        Assert.Matches(@"^prefs\.json\.corrupt-\d{14}(-\d+)?$", Path.GetFileName(moved));
        Assert.Equal("broken again", File.ReadAllText(moved));
    }

    [Fact]
    public void HasKey_DeleteKey_and_DeleteAll_act_on_every_type_and_persist()
    {
        PreferenceStoreFile store = Reopen();
        store.SetInt("int", 1);
        store.SetFloat("float", 1f);
        // An empty string is still a stored value: HasKey must report presence, not content.
        store.SetString("string", "");
        Assert.True(store.HasKey("int") && store.HasKey("float") && store.HasKey("string"));
        // Keys are case-sensitive, so "Int" is not "int".
        Assert.False(store.HasKey("Int"));

        store.DeleteKey("float");
        // Deleting an absent key must pass silently.
        store.DeleteKey("never there");
        Assert.False(store.HasKey("float"));
        Assert.True(store.HasKey("string"));
        store.Flush();
        Assert.Equal(["int", "string"], KeysInFile());

        store.DeleteAll();
        Assert.False(store.HasKey("int") || store.HasKey("string"));
        store.Flush();
        // KeysInFile still parses the file here, so DeleteAll followed by a flush leaves an empty
        // JSON object and does not remove the file.
        Assert.Empty(KeysInFile());
        Assert.False(Reopen().HasKey("int"));
    }

    [Fact]
    public void The_static_facade_goes_to_the_opened_store()
    {
        // Open both returns the store and makes it current; the static calls below must reach this
        // same instance.
        PreferenceStoreFile opened = PreferenceStore.Open(temp.Path);
        Assert.Same(opened, PreferenceStore.Current);
        Assert.Equal(PrefsPath, opened.FilePath);

        PreferenceStore.SetInt("NextLevel", 4);
        PreferenceStore.SetFloat("Volume", 0.25f);
        PreferenceStore.SetString("Name", "Rider");
        // Deleted before the save, so the reopened store must not know the key.
        PreferenceStore.DeleteKey("Name");
        Assert.True(PreferenceStore.HasKey("NextLevel"));
        Assert.True(PreferenceStore.Save());

        PreferenceStoreFile reopened = Reopen();
        Assert.Equal(4, reopened.GetInt("NextLevel"));
        Assert.Equal(0.25f, reopened.GetFloat("Volume"));
        Assert.False(reopened.HasKey("Name"));

        PreferenceStore.DeleteAll();
        Assert.Equal(0, PreferenceStore.GetInt("NextLevel"));
    }

    [Fact]
    public void An_in_memory_store_keeps_values_and_writes_nothing()
    {
        PreferenceStoreFile store = PreferenceStore.OpenInMemory();
        Assert.Same(store, PreferenceStore.Current);
        Assert.Null(store.FilePath);

        PreferenceStore.SetString("key", "value");
        // Saving succeeds although there is no file to write, so callers need no special case for
        // an in-memory store.
        Assert.True(PreferenceStore.Save());
        Assert.Equal("value", PreferenceStore.GetString("key"));
        // The key holds a string, so the type rule of file stores applies here too and the default
        // comes back.
        Assert.Equal(1.5f, PreferenceStore.GetFloat("key", 1.5f));
    }
}
