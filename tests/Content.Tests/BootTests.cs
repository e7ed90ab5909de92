/*
 * Runs the game from its boot scene over a preference store in a folder, and checks what reaches
 * the disk and what survives a restart. GameRun is one such run: its constructor opens the store,
 * registers the scenes and starts listening to the log, Start loads the boot scene, Step advances
 * frames, and Dispose closes it as the host would. Store and services are reached through statics,
 * so one run must be disposed before the next is created. The tests use that to play a second run
 * on the first one's saved data.
 */
using Data.Items;
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;

namespace Content.Tests;

/// <summary>One application run in this process: the boot scene and the placeholder levels over a store in a folder.</summary>
internal sealed class GameRun : IDisposable
{
    /// <summary>
    /// Sixty steps make one second of game time, so Step(600) covers ten seconds.
    /// </summary>
    public const float Frame = 1f / 60f;

    /// <summary>
    /// Messages may be logged from other threads, so the list is touched only under its own lock.
    /// </summary>
    private readonly List<string> _log = new();

    public GameRun(string dataFolder, Action<Scene>? bootScene = null)
    {
        Runtime = new Runtime();
        PreferenceStore.Open(dataFolder);
        // These runs are about the game's start-up; the privacy window and consent form (tested under Privacy/)
        // were answered before.
        Privacy.PrivacyAnswers.StoreAnswered();
        Log.ConsoleEnabled = false;
        Log.MessageLogged += OnLogged;
        // A caller's builder takes the boot scene's name and place, so the rest of the start-up
        // runs unchanged around it.
        if (bootScene == null) BootScene.Register(Runtime);
        else Runtime.Scenes.Register(BootScene.Name, bootScene);
        LevelScenes.Register(Runtime);
        MainMenuScene.Register(Runtime);
        // Subscribed before Start, so the first boot is counted as well.
        Runtime.Scenes.SceneLoaded += (scene, _) => Loads.Add(scene.Name);
    }

    public Runtime Runtime { get; }
    /// <summary>
    /// The history of loads, repeats included, whereas LoadedScenes shows only what is loaded now.
    /// </summary>
    public List<string> Loads { get; } = new();

    public IReadOnlyList<string> Messages
    {
        get
        {
            // Hands out a copy, so a caller can go through it while new messages arrive.
            lock (_log) return _log.ToList();
        }
    }

    public string[] LoadedScenes => Runtime.Scenes.Loaded.Select(s => s.Name).ToArray();

    public void Start() => SceneManager.LoadScene(0);

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(Frame);
    }

    /// <summary>Closes the run as the host does: the quit notice, then every object goes.</summary>
    public void Dispose()
    {
        // The quit notice goes out while the objects are still alive, since they save on it;
        // destroying them first would lose the profile.
        Runtime.NotifyQuit();
        Log.MessageLogged -= OnLogged;
        // Destroying a root changes the collections being walked, so both loops go over copies.
        foreach (var scene in Runtime.Scenes.Loaded.ToArray())
            foreach (var root in scene.RootObjects.ToArray())
                EngineObject.DestroyImmediate(root);
        // Objects kept across loads belong to no ordinary scene and need a pass of their own, or
        // they would leak into the next run.
        foreach (var root in Runtime.Scenes.Persistent.RootObjects.ToArray()) EngineObject.DestroyImmediate(root);
        // Lets go of the folder last, so that nothing later writes to it through the static store
        // when the test deletes it.
        PreferenceStore.OpenInMemory();
    }

    private void OnLogged(LogLevel level, string message)
    {
        lock (_log) _log.Add(message);
    }
}

public sealed class BootTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one starts with an unused folder and
    /// counts as a fresh install.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "boot-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private string PrefsFile => Path.Combine(_folder, PreferenceStoreFile.FileName);

    [Fact]
    public void A_fresh_install_migrates_picks_a_quality_level_and_reaches_the_first_level_then_a_second_run_loads_the_profile()
    {
        string version = Application.Version;
        // The block ends the first run before the second opens the same folder.
        using (var first = new GameRun(_folder))
        {
            first.Start();
            first.Step(600);

            Assert.Contains("AppVersionResolver: from 0 to " + version, first.Messages);
            Assert.Contains("AppVersionResolver: resolve 0", first.Messages);
            Assert.Contains(first.Messages, m => m.StartsWith("Graphics: Quality=", StringComparison.Ordinal));
            Assert.Equal(new[] { "Level01", "MainMenu" }, first.LoadedScenes);
            Assert.Equal("Level01", SceneObject.FindFirst<LevelLayout>()!.Level.SceneName);
            Assert.Contains("\"AppVer\"", File.ReadAllText(PrefsFile));
            Assert.True(GameInitializer.Instance != null);
            Assert.True(UTDispatcher.Exists());

            var user = DataManager.Instance!.User;
            user.SetCurrencyValue(PriceItem.CurrencyType.MONEY, 777);
            user.SkateboardsData.UnlockSkateboard("skate_cruiser");
            // The index counts from zero, so 3 makes the second run load "Level04".
            LevelLoader.CurrentLevelIndex = 3;
            // The window lost focus: the desktop's pause notice saves the profile.
            first.Runtime.NotifyPause(true);
            first.Runtime.NotifyPause(false);
        }

        using var second = new GameRun(_folder);
        second.Start();
        second.Step(600);

        Assert.Contains("AppVersionResolver: from " + version + " to " + version, second.Messages);
        // The stored version already matches, so no migration step may run again.
        Assert.DoesNotContain(second.Messages, m => m.StartsWith("AppVersionResolver: resolve", StringComparison.Ordinal));
        Assert.Equal(777, DataManager.Instance!.User.Money);
        Assert.False(DataManager.Instance.User.SkateboardsData.IsSkateboardLocked("skate_cruiser"));
        Assert.Equal(new[] { "Level04", "MainMenu" }, second.LoadedScenes);
    }

    [Fact]
    public void Closing_the_window_saves_the_profile()
    {
        // Leaving the block disposes the run, and its quit notice is the only save trigger this
        // test sends itself.
        using (var run = new GameRun(_folder))
        {
            run.Start();
            run.Step(10);
            DataManager.Instance!.User.SetCurrencyValue(PriceItem.CurrencyType.DIAMONDS, 321);
        }
        // Reads the file afresh from disk; the static store is in memory by now and could not show
        // what was saved.
        Assert.Contains("\"Diamonds\": 321", PreferenceStoreFile.Open(_folder).GetString("UserData"));
    }

    [Fact]
    public void A_migration_restart_keeps_the_kept_objects_and_loads_the_level_once()
    {
        // Builds the normal boot scene, then adds a plain object that must not outlive the restart
        // and tells the migration to ask for one.
        using var run = new GameRun(_folder, scene =>
        {
            BootScene.Build(scene);
            new SceneObject("BootSceneProp");
            var migration = SceneObject.FindFirst<MigrationFrom_0>();
            migration!.Reboot = true;
        });
        // Stands for an object that is kept across loads but does not come from the boot scene;
        // the restart has to leave it alone.
        var sdkRoot = new SceneObject("Zorvane");
        sdkRoot.KeepAcrossLoads();
        // Set before Start, so the migration finds an old upgrade level to carry over into the
        // profile.
        PreferenceStore.SetInt("Acceleration_Lvl", 4);

        run.Start();
        run.Step(1);
        // Remembers the service instances after the first frame, to compare them with those
        // present after the restart.
        var services = (GameInitializer.Instance, DataManager.Instance, UTDispatcher.Instance, LevelLoader.Instance, DailyTimer.Instance);
        Assert.Equal(4, DataManager.Instance!.Upgrades.AccelerationLevel);
        run.Step(600);

        Assert.Single(run.Messages, "AppVersionResolver: Restart App");
        // The second boot starts from the current version, so the first one stored it before
        // restarting; otherwise the migration would run again.
        Assert.Equal(new[] { "AppVersionResolver: from 0 to " + Application.Version, "AppVersionResolver: from " + Application.Version + " to " + Application.Version },
            run.Messages.Where(m => m.StartsWith("AppVersionResolver: from", StringComparison.Ordinal)));
        Assert.True(sdkRoot.IsAlive());
        Assert.Equal(services, (GameInitializer.Instance, DataManager.Instance, UTDispatcher.Instance, LevelLoader.Instance, DailyTimer.Instance));
        // Being the same instances is not enough, as a destroyed object could still be referenced;
        // they have to be alive too.
        Assert.True(services.Item1.IsAlive() && services.Item2.IsAlive() && services.Item3.IsAlive());
        Assert.Single(SceneObject.FindAll<GameInitializer>());
        Assert.Single(SceneObject.FindAll<DataManager>());
        Assert.Null(SceneObject.Find("BootSceneProp"));
        // Boot appears twice because of the restart, the level and the menu once each, so the
        // interrupted first boot did not load them as well.
        Assert.Equal(new[] { "Boot", "Boot", "Level01", "MainMenu" }, run.Loads);
        Assert.Equal(new[] { "Level01", "MainMenu" }, run.LoadedScenes);
        // The migrated profile was written with the version, not left for a pause that a restart skips.
        var saved = Json.Deserialize<UpgradesData>(PreferenceStoreFile.Open(_folder).GetString("UpgradesData"))!;
        // The run is still open here, so the save on quit cannot have written this value.
        Assert.Equal(4, saved.AccelerationLevel);
    }
}
