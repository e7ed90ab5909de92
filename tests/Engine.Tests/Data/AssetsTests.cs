/*
 * Checks the loading of data assets and text by name from a content folder: caching, registered
 * overrides, folder listing, refused names and what happens when a file is missing or broken.
 * Assets is static, so its root and cache are shared by all code in the process. The constructor
 * therefore points it at an empty temporary folder and clears it, and Dispose puts the former root
 * back. Tests write files with Write, call Assets, and read the log through LogCapture, since most
 * failures are reported there and answered with default values.
 */
using Engine.Data;
using Engine.Diagnostics;

namespace Engine.Tests.Data;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because each
/// test here changes the static root and cache.
/// </summary>
[Collection(EngineStaticState.Name)]
public sealed class AssetsTests : IDisposable
{
    /// <summary>
    /// Gives every member a default that the tests can recognise, so a value left unread can be
    /// told from one that came from the file.
    /// </summary>
    public sealed class TrackSO : DataAsset
    {
        public string sceneName = "Default";
        public int laps = 3;
        public float Width { get; set; } = 8f;
        public List<int> rewards = new();
        [SerializeField] private int seed = 11;
        public int Seed => seed;
    }

    /// <summary>
    /// Shares the member laps with TrackSO, so one file can be read as either type, and has another
    /// default to tell them apart.
    /// </summary>
    public sealed class OtherSO : DataAsset
    {
        public int laps = 1;
    }

    private readonly TempFolder temp = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this still sees the root as it was
    /// before the test changed it.
    /// </summary>
    private readonly string previousRoot = Assets.Root;
    private readonly string root;

    public AssetsTests()
    {
        root = temp.File("assets");
        Directory.CreateDirectory(root);
        Assets.Root = root;
        Assets.Clear();
    }

    /// <summary>
    /// Clears before and after each test, so that assets registered here do not show up in tests
    /// that run later under the restored root.
    /// </summary>
    public void Dispose()
    {
        Assets.Clear();
        Assets.Root = previousRoot;
        temp.Dispose();
    }

    /// <summary>
    /// Creates missing folders on the way, so a test can name nested files directly.
    /// </summary>
    private string Write(string relativePath, string text)
    {
        string path = Path.Combine(root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void The_default_root_is_the_assets_folder_beside_the_program()
    {
        // Looks at the root saved before the constructor replaced it. This holds as long as every
        // earlier test that changed the root has put it back.
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "assets"), previousRoot);
    }

    [Fact]
    public void Load_reads_fields_properties_and_marked_private_fields_and_keeps_defaults_for_the_rest()
    {
        Write("levels/level01.json", "{\"sceneName\": \"Harbour\", \"Width\": 12.5, \"seed\": 4, \"Name\": \"ignored\", \"extra\": 1}");

        TrackSO track = Assets.Load<TrackSO>("levels/level01");

        // The name comes from the path that was asked for, and the "Name" in the text has no
        // effect.
        Assert.Equal("levels/level01", track.Name);
        Assert.Equal("Harbour", track.sceneName);
        Assert.Equal(12.5f, track.Width);
        Assert.Equal(4, track.Seed);
        // Neither laps nor rewards appears in the text, so both keep what the constructor gave
        // them.
        Assert.Equal(3, track.laps);
        Assert.Empty(track.rewards);
    }

    [Fact]
    public void Loads_are_cached_by_name_and_type()
    {
        Write("levels/level01.json", "{\"laps\": 5}");

        TrackSO first = Assets.Load<TrackSO>("levels/level01");
        Assert.Same(first, Assets.Load<TrackSO>("levels/level01"));
        Assert.Same(first, Assets.Load<TrackSO>("levels\\level01"));
        // Backslashes, doubled slashes and a trailing slash must be evened out before the cache is
        // searched, or one file would yield several instances.
        Assert.Same(first, Assets.Load<TrackSO>("levels//level01/"));

        // The type is part of the key: the same file is read again as OtherSO, and 5 in place of
        // its default 1 shows that the text was used.
        OtherSO other = Assets.Load<OtherSO>("levels/level01");
        Assert.Equal(5, other.laps);

        Assets.Clear();
        Assert.NotSame(first, Assets.Load<TrackSO>("levels/level01"));
    }

    /// <summary>
    /// Here null stands for no file at all. The other rows are cut-off text, a value of the wrong
    /// type, a top level that is an array, a JSON null and an empty file.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"laps\": ")]
    [InlineData("{\"laps\": \"three\"}")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("")]
    public void A_missing_or_broken_asset_logs_an_error_naming_the_file_and_gives_defaults(string? content)
    {
        string path = Path.Combine(root, "levels", "level02.json");
        if (content != null) Write("levels/level02.json", content);
        using var capture = new LogCapture();

        TrackSO track = Assets.Load<TrackSO>("levels/level02");

        // The message must hold the full path in the platform's own form, so that the faulty file
        // can be found from the log.
        Assert.Contains(capture.Messages(LogLevel.Error), m => m.Contains(path));
        Assert.Equal(3, track.laps);
        Assert.Equal("Default", track.sceneName);
        Assert.Equal("levels/level02", track.Name);
    }

    /// <summary>
    /// Covers steps upwards at the start and in the middle of a name, both kinds of slash, rooted
    /// paths and the empty name. ABSOLUTE is replaced below, because the temporary path is not
    /// known until the test runs.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("levels/../../outside")]
    [InlineData("..\\outside")]
    [InlineData("./../outside")]
    [InlineData("ABSOLUTE")]
    [InlineData("/outside")]
    [InlineData("\\outside")]
    [InlineData("")]
    public void Names_that_leave_the_content_folder_are_refused(string name)
    {
        // Real files lie just outside the root, so a name that got through would give 99 laps or
        // the text, and the test could not pass merely because nothing was there.
        string outside = temp.File("outside.json");
        File.WriteAllText(outside, "{\"laps\": 99}");
        File.WriteAllText(temp.File("outside.txt"), "secret");
        // The extension is taken off because Assets adds its own to a name.
        name = name.Replace("ABSOLUTE", Path.ChangeExtension(outside, null));
        using var capture = new LogCapture();

        TrackSO track = Assets.Load<TrackSO>(name);

        Assert.Equal(3, track.laps);
        Assert.Null(Assets.LoadText(name));
        // Register throws for such a name, whereas Load, LoadText and Exists answer with defaults,
        // null and false.
        Assert.Throws<ArgumentException>(() => Assets.Register(name, new TrackSO()));
        Assert.False(Assets.Exists(name));
        Assert.Contains(capture.Messages(LogLevel.Error), m => m.Contains("refused"));
    }

    [Fact]
    public void A_registered_asset_overrides_the_file_and_what_was_loaded_from_it()
    {
        Write("levels/level01.json", "{\"laps\": 5}");
        // Loading first puts the file's version into the cache, so registering has to replace that
        // entry as well as win over the file.
        TrackSO fromFile = Assets.Load<TrackSO>("levels/level01");
        var supplied = new TrackSO { laps = 42 };

        Assets.Register("levels/level01", supplied);

        Assert.Same(supplied, Assets.Load<TrackSO>("levels/level01"));
        Assert.NotSame(fromFile, supplied);
        Assert.Equal("levels/level01", supplied.Name);
    }

    [Fact]
    public void A_registered_asset_needs_no_file()
    {
        using var capture = new LogCapture();
        var supplied = new TrackSO { laps = 7 };

        Assets.Register("generated", supplied);

        Assert.Same(supplied, Assets.Load<TrackSO>("generated"));
        Assert.Empty(capture.Messages(LogLevel.Error));
    }

    [Fact]
    public void LoadAll_gives_the_folder_s_assets_and_registered_ones_sorted_by_name()
    {
        // Written out of order, so that the sorted result cannot come from the order of creation.
        Write("levels/level02.json", "{\"laps\": 2}");
        Write("levels/level01.json", "{\"laps\": 1}");
        Write("levels/level10.json", "{\"laps\": 10}");
        Write("levels/notes.txt", "not an asset");
        // Lies in a subfolder and must be left out: LoadAll takes the files directly in the
        // folder.
        Write("levels/sub/level00.json", "{\"laps\": 0}");
        Assets.Register("levels/level05", new TrackSO { laps = 5 });
        // Right folder but another type, so it is left out without an error; the next one has the
        // right type but another folder.
        Assets.Register("levels/level03", new OtherSO());
        Assets.Register("elsewhere/level04", new TrackSO());

        IReadOnlyList<TrackSO> all = Assets.LoadAll<TrackSO>("levels");

        Assert.Equal(["levels/level01", "levels/level02", "levels/level05", "levels/level10"], all.Select(a => a.Name));
        Assert.Equal([1, 2, 5, 10], all.Select(a => a.laps));
        // LoadAll and Load share the cache, so both hand out the same instance.
        Assert.Same(all[0], Assets.Load<TrackSO>("levels/level01"));
    }

    [Fact]
    public void LoadAll_of_a_missing_folder_is_empty_and_logged()
    {
        using var capture = new LogCapture();

        Assert.Empty(Assets.LoadAll<TrackSO>("nowhere"));
        Assert.Contains(capture.Messages(LogLevel.Error), m => m.Contains("nowhere"));
    }

    /// <summary>
    /// A name counts when a .json file or a registered asset stands behind it; a text file, a
    /// folder or an absent name does not.
    /// </summary>
    [Theory]
    [InlineData("levels/level01", true)]
    [InlineData("levels\\level01", true)]
    [InlineData("levels//level01/", true)]
    [InlineData("generated", true)]
    [InlineData("levels/notes", false)]
    [InlineData("levels", false)]
    [InlineData("levels/absent", false)]
    public void Exists_sees_files_and_registered_assets_without_loading_or_logging(string name, bool expected)
    {
        Write("levels/level01.json", "{\"laps\": 1}");
        Write("levels/notes.txt", "not an asset");
        // Registered under another type than the other tests load, which does not matter here
        // because Exists takes no type.
        Assets.Register("generated", new OtherSO());
        using var capture = new LogCapture();

        Assert.Equal(expected, Assets.Exists(name));
        Assert.Empty(capture.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_defaults_given_for_a_missing_file_do_not_make_it_exist()
    {
        Write("levels/level01.json", "{\"laps\": 1}");
        using var capture = new LogCapture();
        // Hands out defaults for a missing file. Even if they are remembered, neither Exists nor
        // LoadAll may treat them as an asset.
        Assets.Load<TrackSO>("levels/missing");

        Assert.False(Assets.Exists("levels/missing"));
        Assert.Equal(["levels/level01"], Assets.LoadAll<TrackSO>("levels").Select(a => a.Name));
    }

    [Fact]
    public void Clear_forgets_registered_assets()
    {
        Assets.Register("generated", new TrackSO());
        Assets.Clear();
        Assert.False(Assets.Exists("generated"));
    }

    [Fact]
    public void LoadText_reads_a_text_resource_or_gives_null_when_missing()
    {
        Write("sdk/modules.txt", "First.Module\nSecond.Module\n");

        // The text comes back unchanged, with its final line break. Callers give the name without
        // .txt.
        Assert.Equal("First.Module\nSecond.Module\n", Assets.LoadText("sdk/modules"));
        Assert.Null(Assets.LoadText("sdk/absent"));
    }
}
