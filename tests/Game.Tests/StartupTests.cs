/*
 * Checks the services that run at start-up: the version resolver and its migration modules, the
 * level loader, the initializer that may exist once, and the frame limiter. The migration test
 * uses a real folder and reads it back separately, because the order of writes to disk matters
 * there. The frame pacing tests do not wait in real time: they keep their own clock, move it
 * forward by the work and the sleeps, and pass it to FrameCap or FrameRateLimiter.
 */
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;

namespace Game.Tests;

public class StartupTests
{
    private sealed class RecordingModule : Component, IAppVersionResolverModule
    {
        public string Version = "0";
        public List<string>? Log;
        public string GetVersion => Version;
        public bool RemoveObjects => false;
        public bool NeedReboot => false;
        /// <summary>
        /// Log is a shared list that has to be set before the resolver runs; it records which
        /// modules ran and in what order.
        /// </summary>
        public void Resolve() => Log!.Add(Version);
    }

    [Fact]
    public void Modules_run_in_order_when_the_saved_data_is_older()
    {
        using var world = new TestWorld();
        var resolverObject = new SceneObject("Resolver");
        var ran = new List<string>();
        // Going from 1.4 to 1.5 runs modules above the old version and up to the new one: 1.5
        // qualifies, 1.4 and 0 are not newer than the saved data, and 1.6 is beyond the target.
        foreach (var version in new[] { "1.4", "1.5", "1.6", "0" })
            resolverObject.AddComponent(new RecordingModule { Version = version, Log = ran });
        var resolver = resolverObject.AddComponent<AppVersionResolver>();

        resolver.Resolve("1.4", "1.5");

        Assert.Equal(new[] { "1.5" }, ran);
        Assert.Equal("1.5", PreferenceStore.GetString("AppVer"));
        Assert.Contains("AppVersionResolver: from 1.4 to 1.5", world.Messages(LogLevel.Info));
        Assert.Contains("AppVersionResolver: resolve 1.5", world.Messages(LogLevel.Info));
    }

    [Fact]
    public void The_first_migration_saves_the_profile_to_disk_before_the_version()
    {
        using var world = new TestWorld();
        string folder = Path.Combine(Path.GetTempPath(), "startup-tests-" + Guid.NewGuid().ToString("N"));
        try
        {
            PreferenceStore.Open(folder);
            // These are the old single keys that MigrationFrom_0 moves into the upgrade data. No
            // acceleration key is written, so that level must come out as 0.
            PreferenceStore.SetInt("Speed_Lvl", 3);
            PreferenceStore.SetInt("Handling_Lvl", 1);
            PreferenceStore.SetInt("UpgradeRank", 2);
            // The profile is loaded before the resolver runs, because the migration writes into
            // the manager's Upgrades.
            var profile = new ProfileWorld(world);
            var resolverObject = new SceneObject("Resolver");
            var resolver = resolverObject.AddComponent<AppVersionResolver>();
            resolverObject.AddComponent<MigrationFrom_0>();

            resolver.Init();

            var upgrades = profile.Manager.Upgrades;
            Assert.Equal((3, 0, 1, 2), (upgrades.SpeedLevel, upgrades.AccelerationLevel, upgrades.HandlingLevel, upgrades.Rank));
            // What reached the disk, read back as the next start would.
            var saved = PreferenceStoreFile.Open(folder);
            // If the version reached the disk without the upgrades, the next start would skip the
            // migration and lose them, so both are checked in the same saved files.
            Assert.Equal(Application.Version, saved.GetString("AppVer"));
            var savedUpgrades = Json.Deserialize<UpgradesData>(saved.GetString("UpgradesData"))!;
            Assert.Equal((3, 1, 2), (savedUpgrades.SpeedLevel, savedUpgrades.HandlingLevel, savedUpgrades.Rank));
            Assert.True(saved.HasKey("UserData"));
            // The legacy keys are left where they were.
            Assert.Equal(3, saved.GetInt("Speed_Lvl"));
        }
        finally
        {
            // The store must leave the folder before it is deleted: the world is disposed after
            // this block, and a late flush would otherwise still go there.
            PreferenceStore.OpenInMemory();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// With three levels, 2 is the last valid index. 3 is past the end and -4 is negative, and both
    /// fall back to the first level with index 0; a wrapped -4 would have given Level03 instead.
    /// </summary>
    [Theory]
    [InlineData(0, "Level01")]
    [InlineData(2, "Level03")]
    [InlineData(3, "Level01")]
    [InlineData(-4, "Level01")]
    public void The_current_level_loads_alone_with_the_menu_on_top(int stored, string expected)
    {
        using var world = new TestWorld();
        foreach (var name in new[] { "Level01", "Level02", "Level03", "MainMenu" })
            world.Runtime.Scenes.Register(name, _ => new SceneObject(name + " marker"));
        var loaderObject = new SceneObject("Loader");
        // Loading the level replaces the loaded scenes, so the loader needs to live outside them
        // to finish the job and add the menu.
        loaderObject.KeepAcrossLoads();
        var loader = loaderObject.AddComponent<LevelLoader>();
        loader._levels = new[] { "Level01", "Level02", "Level03" }.Select(n => new LevelInfoSO { SceneName = n }).ToArray();
        PreferenceStore.SetInt("NextLevel", stored);

        loader.LoadCurrentLevel();
        world.Step(4);

        // The order matters: the level comes first and the menu is added on top, with no other
        // scene left loaded.
        Assert.Equal(new[] { expected, "MainMenu" }, world.Runtime.Scenes.Loaded.Select(s => s.Name));
        Assert.Equal(expected == "Level01" ? 0 : stored, LevelLoader.CurrentLevelIndex);
        Assert.True(loader.IsAlive());
    }

    [Fact]
    public void Only_the_first_initializer_starts_the_services()
    {
        using var world = new TestWorld();
        // With init: false the timer and the data manager are wired but not started, so the
        // instances checked below must come from the initializer.
        var profile = new ProfileWorld(world, init: false);
        var graphics = new SceneObject("Graphics").AddComponent<GraphicsController>();
        var dispatcher = new SceneObject("Dispatcher").AddComponent<UTDispatcher>();
        // The component is passed in with its fields already set, since it starts the services as
        // soon as it is added; no frame is stepped before the checks.
        GameInitializer Make(string name) => (GameInitializer)new SceneObject(name).AddComponent(new GameInitializer
        {
            Dispatcher = dispatcher, GetDailyTimer = profile.Timer, GetDataManager = profile.Manager, Graphics = graphics,
        });

        var first = Make("First");
        var second = Make("Second");

        Assert.Same(first, GameInitializer.Instance);
        Assert.Same(profile.Manager, DataManager.Instance);
        Assert.Same(profile.Timer, DailyTimer.Instance);
        Assert.Equal(500, profile.User.Money);
        // A destroyed instance counts as absent.
        EngineObject.DestroyImmediate(first.SceneObject);
        // The second initializer is alive but does not move up when the first is destroyed, so the
        // instance stays absent.
        Assert.True(GameInitializer.Instance == null);
        Assert.True(second.IsAlive());
    }

    /// <summary>Average frames per second of a loop whose frames take <paramref name="workMs"/> and whose sleeps wake a little late.</summary>
    private static double CappedRate(float maxFrames, double workMs, int frames = 600, double oversleepMs = 0.15)
    {
        var cap = new FrameCap();
        double now = 0;
        for (int i = 0; i < frames; i++)
        {
            now += workMs / 1000.0;
            // The cap returns whole milliseconds, and the simulated sleep lasts 0.15 ms longer
            // than asked, so it has to make up for both errors in later frames.
            int sleep = cap.SleepMilliseconds(maxFrames, now);
            if (sleep > 0) now += (sleep + oversleepMs) / 1000.0;
        }
        return frames / now;
    }

    /// <summary>
    /// At 45 frames and 7.3 ms of work, 14.92 ms remain. Sleeping 14 ms each time would give about
    /// 46.6 frames per second, outside the 1% band, so the remainder has to carry over.
    /// </summary>
    [Theory]
    [InlineData(30f, 10.0)]
    [InlineData(30f, 1.0)]
    [InlineData(30f, 32.0)]
    [InlineData(45f, 7.3)]
    [InlineData(24f, 0.4)]
    public void The_frame_cap_holds_its_rate_on_average(float maxFrames, double workMs) =>
        Assert.InRange(CappedRate(maxFrames, workMs), maxFrames * 0.99, maxFrames * 1.01);

    [Fact]
    public void A_frame_slower_than_the_cap_sleeps_nothing_and_the_next_frames_do_not_rush()
    {
        var cap = new FrameCap();
        // The first call has no earlier frame to measure from, so it sleeps nothing and sets the
        // starting point.
        Assert.Equal(0, cap.SleepMilliseconds(30f, 0.0));
        // A frame at 30 per second lasts 33.33 ms; after 10 ms of work 23.33 remain, cut to 23.
        Assert.Equal(23, cap.SleepMilliseconds(30f, 0.010));
        // A half-second hitch: no sleep, and the frame after it is paced from there, not squeezed.
        Assert.Equal(0, cap.SleepMilliseconds(30f, 0.533));
        Assert.Equal(23, cap.SleepMilliseconds(30f, 0.543));
    }

    /// <summary>
    /// A cap of 2 is raised to 4. The limiter sleeps when the cap is strictly below the target, so
    /// 30 against 30 and 45 against 30 do not sleep. With a target of -1, caps of 2 and 30 sleep
    /// but 60 does not.
    /// </summary>
    [Theory]
    [InlineData(2f, -1, 4f, true)]
    [InlineData(30f, -1, 30f, true)]
    [InlineData(30f, 60, 30f, true)]
    [InlineData(60f, -1, 60f, false)]
    [InlineData(30f, 30, 30f, false)]
    [InlineData(45f, 30, 45f, false)]
    public void The_limiter_sleeps_only_below_the_target_frame_rate(float maxFrames, int target, float after, bool sleeps)
    {
        using var world = new TestWorld();
        // The target is static and TestWorld does not restore it, so the finally block does.
        int oldTarget = Application.TargetFrameRate;
        Application.TargetFrameRate = target;
        try
        {
            double now = 0;
            var slept = new List<int>();
            var limiter = new SceneObject("Limiter").AddComponent<FrameRateLimiter>();
            limiter.MaxFrames = maxFrames;
            limiter.Clock = () => now;
            // The clock moves only here, so a frame's work takes no time and each sleep should
            // last a whole frame: 32 to 34 ms at 30, and 249 to 251 ms at 4.
            limiter.Sleep = ms =>
            {
                slept.Add(ms);
                now += ms / 1000.0;
            };
            world.Step(5);

            Assert.Equal(after, limiter.MaxFrames);
            Assert.Equal(sleeps, slept.Count > 0);
            if (sleeps) Assert.All(slept, ms => Assert.InRange(ms, (int)(1000 / after) - 1, (int)(1000 / after) + 1));
        }
        finally
        {
            Application.TargetFrameRate = oldTarget;
        }
    }
}
