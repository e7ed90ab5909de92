/*
 * Exercises level progression: the three counters kept in PreferenceStore, the level and menu
 * scenes that LevelLoader brings in, and loading spread over frames compared with building at
 * once. Most tests create a LevelWorld, pass it to Loader to register the scenes, and then act on
 * the loader or on the world's scenes. Loads finish only as the runtime is stepped, so tests step
 * a fixed frame before they look at the result. PreferenceStore is static, so counter tests write
 * it with Store after the world exists and read it back with Stored. The profile test instead
 * starts a whole GameRun over a temporary folder and reads the file it leaves.
 */
using Data.Items;
using Engine.Core;
using Engine.Data;

namespace Content.Tests.Levels;

public sealed class LevelFlowTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Needs a live world, because the scenes are registered with that world's runtime and a load
    /// by name can only find registered scenes. The level list is assigned by hand from the
    /// catalogue.
    /// </summary>
    private static LevelLoader Loader(LevelWorld world)
    {
        global::LevelScenes.Register(world.Runtime);
        MainMenuScene.Register(world.Runtime);
        var loader = new SceneObject("LevelLoader").AddComponent<LevelLoader>();
        loader._levels = CatalogueAssets.LoadLevels();
        return loader;
    }

    /// <summary>
    /// Writes all three values raw, negatives included, so a case starts from a known state and can
    /// begin with an index such as -3.
    /// </summary>
    private static void Store(int next, int played, int victories)
    {
        PreferenceStore.SetInt(LevelLoader.NextLevelKey, next);
        PreferenceStore.SetInt(LevelLoader.PlayedLevelsKey, played);
        PreferenceStore.SetInt(LevelLoader.VictoriesKey, victories);
    }

    private static (int Next, int Played, int Victories) Stored() => (
        PreferenceStore.GetInt(LevelLoader.NextLevelKey), PreferenceStore.GetInt(LevelLoader.PlayedLevelsKey),
        PreferenceStore.GetInt(LevelLoader.VictoriesKey));

    /// <summary>
    /// Each row gives the place and three stored counters, then the three expected ones. Only first
    /// place adds a victory: place 1 turns 2 victories into 3, place 2 leaves them at 2. The next
    /// index is not wrapped here, so 9 becomes 10 although ten levels end at index 9. A stored -3
    /// counts as 0 and becomes 1.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 5, 2, 4, 6, 3)]
    [InlineData(2, 3, 5, 2, 4, 6, 2)]
    [InlineData(6, 0, 0, 0, 1, 1, 0)]
    [InlineData(1, 9, 20, 7, 10, 21, 8)]
    [InlineData(3, -3, 4, 1, 1, 5, 1)]
    public void Finishing_a_race_advances_the_counters(int place, int next, int played, int victories, int nextAfter, int playedAfter, int victoriesAfter)
    {
        using var world = new LevelWorld();
        var loader = Loader(world);
        Store(next, played, victories);

        loader.IncreaseLevelData(place);

        Assert.Equal((nextAfter, playedAfter, victoriesAfter), Stored());
    }

    /// <summary>
    /// Index 10 is one past the last level and loads Level01, and a stored -2 already reads as 0.
    /// Index 4 gives Level05, since names count from 1 and indexes from 0.
    /// </summary>
    [Theory]
    [InlineData(9, 10, "Level01")]
    [InlineData(-2, 0, "Level01")]
    [InlineData(4, 4, "Level05")]
    public void Loading_wraps_past_the_end_and_below_zero_to_the_first_level_and_puts_the_menu_on_top(int stored, int index, string scene)
    {
        using var world = new LevelWorld();
        var loader = Loader(world);
        Store(stored, 12, 3);
        // Second place moves the index from 9 to 10 and the played count from 12 to 13. The other
        // rows load straight from the stored value.
        if (stored == 9) loader.IncreaseLevelData(2);
        Assert.Equal(index, LevelLoader.CurrentLevelIndex);

        loader.LoadCurrentLevel();
        for (int i = 0; i < 12; i++) world.Runtime.Step(Frame);

        Assert.Equal(new[] { scene, LevelLoader.MenuSceneName }, world.Runtime.Scenes.Loaded.Select(s => s.Name));
        // Loading also writes back the index it settled on: 10 and -2 both end as 0 in the store,
        // while 4 stays 4.
        Assert.Equal(scene == "Level01" ? 0 : index, PreferenceStore.GetInt(LevelLoader.NextLevelKey));
        Assert.Equal(stored == 9 ? 13 : 12, LevelLoader.PlayedLevelsCount);
    }

    [Fact]
    public void The_debug_accessors_give_the_list_and_never_store_a_negative_index()
    {
        using var world = new LevelWorld();
        var loader = Loader(world);

        Assert.Equal(10, loader.GetLevelCount());
        Assert.Equal(CatalogueAssets.LoadLevels().Select(l => l.SceneName), loader.GetLevels().Select(l => l.SceneName));
        // Overwriting an element and asking again shows that a caller cannot damage the loader's
        // own list through the returned one.
        loader.GetLevels()[0] = null!;
        Assert.NotNull(loader.GetLevels()[0]);

        LevelLoader.SetCurrentLevelIndex(7);
        Assert.Equal(7, LevelLoader.CurrentLevelIndex);
        LevelLoader.SetCurrentLevelIndex(-5);
        // Read from the store itself, because CurrentLevelIndex turns a negative into 0 and would
        // hide a stored -5.
        Assert.Equal(0, PreferenceStore.GetInt(LevelLoader.NextLevelKey));
        Assert.Null(LevelLoader.StartSceneName);
    }

    /// <summary>
    /// Reduces a scene to plain values that outlive it. Root names keep their order, so a changed
    /// order of roots counts as a difference, while component entries such as "Name 2" are sorted,
    /// so their order does not.
    /// </summary>
    private static (string[] Roots, int Objects, string[] Components) Shape(Scene scene) => (
        scene.RootObjects.Select(r => r.Name).ToArray(),
        scene.AllObjects().Count(),
        scene.AllObjects().SelectMany(o => o.GetComponents<Component>()).GroupBy(c => c.GetType().Name)
            .Select(g => $"{g.Key} {g.Count()}").Order().ToArray());

    [Theory]
    [InlineData("Level01")]
    [InlineData("Level10")]
    public void A_level_loaded_over_frames_is_the_level_built_at_once(string level)
    {
        using var world = new LevelWorld();
        Loader(world);
        var atOnce = Shape(world.Runtime.Scenes.LoadNow(level));

        // Looked at as it is shown, before its first frame runs, as the load at once is.
        (string[] Roots, int Objects, string[] Components)? staged = null;
        // Subscribed after the load at once, so that load cannot fill the value, and ??= keeps the
        // first scene shown if the event fires again.
        world.Runtime.Scenes.SceneLoaded += (scene, _) => staged ??= Shape(scene);
        var load = world.Runtime.Scenes.LoadAsync(level);
        var progress = new List<float>();
        // The limit of 30 frames turns a load that never ends into a failed assertion instead of a
        // hang.
        while (!load.IsDone && progress.Count < 30)
        {
            world.Runtime.Step(Frame);
            progress.Add(load.Progress);
            if (!load.IsDone) Assert.Null(staged);
        }

        Assert.True(load.IsDone);
        // A list equals its sorted self only when it never falls, so this checks that progress
        // does not go backwards.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(1f, progress[^1]);
        // Built a stage a frame: several frames of rising progress before the level shows.
        Assert.True(progress.Count(p => p > 0f && p < 0.9f) >= 4, string.Join(", ", progress));
        Assert.NotNull(staged);
        Assert.Equal(atOnce.Roots, staged.Value.Roots);
        Assert.Equal(atOnce.Components, staged.Value.Components);
        Assert.Equal(atOnce.Objects, staged.Value.Objects);
        Assert.Empty(world.Messages(Engine.Diagnostics.LogLevel.Error));
    }

    [Fact]
    public void A_level_loaded_over_frames_wakes_with_the_road_table_its_first_frame_would_build()
    {
        using var world = new LevelWorld();
        Loader(world);
        var load = world.Runtime.Scenes.LoadAsync("Level10");
        for (int i = 0; i < 40 && !load.IsDone; i++) world.Runtime.Step(Frame);
        Assert.True(load.IsDone);
        var table = SceneObject.FindFirst<LevelLayout>()!.Table;
        // Made over the load's stages: complete before the level wakes.
        Assert.True(table.Count > 1000);
        world.Runtime.Step(Frame);
        Assert.True(table.IsInitialized);

        // The reference table is made in one call from the same spline and drift distance, so a
        // difference can only come from building in stages.
        var fresh = new SceneObject("Fresh table").AddComponent(new RaceData { _spline = table.Spline, _driftDetectDistance = LevelBuilder.DriftDetectDistance });
        fresh.CreateSplineData();
        Assert.Equal(fresh.GetSplineData(out _), table.GetSplineData(out _));
        Assert.Equal(fresh._currentDistance, table._currentDistance);
    }

    [Fact]
    public void The_menu_goes_only_when_it_is_loaded()
    {
        using var world = new LevelWorld();
        var loader = Loader(world);
        // With no menu loaded this must do nothing. The step gives a deferred failure time to
        // reach the log before it is checked.
        loader.UnloadMenu();
        world.Runtime.Step(Frame);
        Assert.Empty(world.Messages(Engine.Diagnostics.LogLevel.Error));

        loader.LoadLevel("Level03");
        for (int i = 0; i < 12; i++) world.Runtime.Step(Frame);
        Assert.True(SceneManager.IsLoaded(LevelLoader.MenuSceneName));

        loader.UnloadMenu();
        for (int i = 0; i < 3; i++) world.Runtime.Step(Frame);
        Assert.Equal(new[] { "Level03" }, world.Runtime.Scenes.Loaded.Select(s => s.Name));
    }

    [Fact]
    public void The_profile_is_written_with_the_level_counters_so_a_crash_keeps_both()
    {
        string folder = Path.Combine(Path.GetTempPath(), "level-flow-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var run = new GameRun(folder);
            run.Start();
            run.Step(600);
            var user = DataManager.Instance!.User;
            // The test asks for no save itself, yet the file must hold both this money and the new
            // counters once IncreaseLevelData returns.
            user.SetCurrencyValue(PriceItem.CurrencyType.MONEY, user.Money + 345);

            LevelLoader.Instance!.IncreaseLevelData(1);

            // Read back from disk before the run quits (which would save anyway).
            var file = PreferenceStoreFile.Open(folder);
            Assert.Equal(1, file.GetInt(LevelLoader.NextLevelKey));
            Assert.Equal(1, file.GetInt(LevelLoader.VictoriesKey));
            var saved = Json.Deserialize<UserData>(file.GetString(UserData.DataKey))!;
            Assert.Equal(user.Money, saved.Money);
        }
        finally
        {
            // The run is disposed on leaving the try block, before this delete, so it no longer
            // works in the folder.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
