/*
 * Runs the desktop host headless inside the test process and judges each run by its exit code and
 * by what it leaves in a temporary data folder. The constructor clears static state before a run,
 * and Dispose puts it back and removes the folder. Most tests build options with Headless, some
 * pass a one-scene setup from OneScene, and then they read the log and the preferences back from
 * disk.
 */
using System.Numerics;
using Engine.Core;
using Engine.Data;
using Engine.Maths;
using Engine.Rendering;

namespace Desktop.Tests;

public sealed class DesktopHostTests : IDisposable
{
    private readonly TempFolder temp = new();

    // Each run is a fresh application; the SDK's state would otherwise carry over from the run before.
    public DesktopHostTests()
    {
        ZorvaneSDK.Zorvane.ResetForTests();
        Vendors.Java.JavaClasses.Reset();
        // These runs never reach the network.
        DesktopHost.ReachabilityProbe = () => NetworkReachability.NotReachable;
    }

    /// <summary>
    /// The probe and the other shared statics outlive this object, so they are put back for
    /// whichever test comes next. The preference store moves to memory before the folder is
    /// deleted.
    /// </summary>
    public void Dispose()
    {
        DesktopHost.ReachabilityProbe = Desktop.Platform.NetworkReachabilityProbe.Probe;
        Application.InternetReachability = NetworkReachability.NotReachable;
        ZorvaneSDK.Zorvane.ResetForTests();
        PreferenceStore.OpenInMemory();
        temp.Dispose();
    }

    private HostOptions Headless(int frames) => new() { Headless = true, Frames = frames, DataDir = temp.Path };

    private string LogText => File.ReadAllText(temp.File(DesktopHost.LogFileName));

    /// <summary>
    /// Opens the file afresh at each use, so a test sees what the run really saved and not what the
    /// live store holds in memory.
    /// </summary>
    private PreferenceStoreFile SavedPrefs => PreferenceStoreFile.Open(temp.Path);

    /// <summary>
    /// Wraps a scene builder in the setup delegate that Run accepts, registering it as the only
    /// scene of that setup.
    /// </summary>
    private static Action<Runtime> OneScene(Action<Scene> build) => runtime => runtime.Scenes.Register("Test", build);

    /// <summary>Counts its frames into the preference store and notes the quit notice; asks to quit at a given frame.</summary>
    private sealed class PrefsWriter : Component
    {
        /// <summary>
        /// The frame count is raised before it is compared, so it is at least 1 and the default of
        /// -1 never asks to quit.
        /// </summary>
        public int QuitAtFrame = -1;
        private int frames;

        protected override void OnFrame()
        {
            frames++;
            PreferenceStore.SetInt("frames", frames);
            if (frames == QuitAtFrame) Application.Quit();
        }

        /// <summary>
        /// This value is written only during the quit notice, so it reaches the disk only if the
        /// store is saved after that notice.
        /// </summary>
        protected override void OnQuitting() => PreferenceStore.SetString("quit", "heard");
    }

    [Fact]
    public void The_game_runs_headless_for_the_frames_asked_and_writes_its_log_and_prefs()
    {
        int code = DesktopHost.Run(Headless(30));

        Assert.Equal(0, code);
        Assert.True(File.Exists(temp.File(PreferenceStoreFile.FileName)));
        string log = LogText;
        Assert.Contains("starting headless", log);
        Assert.Contains("Quit after 30 frames.", log);
        Assert.DoesNotContain("[Error]", log);
        Assert.Equal(temp.Path, Application.DataPath);
    }

    [Fact]
    public void The_placeholder_scene_has_a_camera_a_sun_a_road_and_something_moving()
    {
        Assert.Equal(0, DesktopHost.Run(Headless(1), OneScene(PlaceholderScene.Build)));
        var crate = SceneObject.Find("Crate")!;
        var start = crate.Transform.Position;

        // The runtime is still current after Run returns, so the same scene can go on for 60 more
        // frames. The start position was taken after the first frame.
        DesktopHost.RunHeadless(Runtime.Current, 60);

        Assert.NotNull(Camera.Main);
        Assert.NotNull(DirectionalLight.Sun);
        Assert.Contains(MeshRenderer.AllEnabled, r => r.Shape == PrimitiveShape.Custom && r.Mesh is { Triangles.Length: > 0 });
        Assert.True(Vector3.Distance(start, crate.Transform.Position) > 0.1f);
    }

    [Fact]
    public void Quitting_flushes_the_preference_store_after_components_hear_the_quit()
    {
        int code = DesktopHost.Run(Headless(5), OneScene(_ => new SceneObject("Writer").AddComponent<PrefsWriter>()));

        Assert.Equal(0, code);
        var saved = SavedPrefs;
        Assert.Equal(5, saved.GetInt("frames"));
        Assert.Equal("heard", saved.GetString("quit"));
    }

    [Fact]
    public void The_game_asking_to_quit_ends_the_run_after_that_frame_with_exit_0()
    {
        // The limit of 1000 frames is far above 3, so a saved count of 3 shows that the
        // component's request ended the run.
        var build = OneScene(_ => new SceneObject("Writer").AddComponent<PrefsWriter>().QuitAtFrame = 3);

        int code = DesktopHost.Run(Headless(1000), build);

        Assert.Equal(0, code);
        Assert.Equal(3, SavedPrefs.GetInt("frames"));
        Assert.Contains("Quit after 3 frames.", LogText);
    }

    [Fact]
    public void An_unhandled_exception_is_logged_as_an_error_and_exits_1_keeping_the_prefs()
    {
        var build = OneScene(_ =>
        {
            // Written before the throw, so finding it on disk shows that the failing path saves
            // the preferences too.
            PreferenceStore.SetString("before", "crash");
            throw new InvalidOperationException("scene builder broke");
        });

        int code = DesktopHost.Run(Headless(5), build);

        Assert.Equal(1, code);
        Assert.Contains("[Error] Unhandled exception: System.InvalidOperationException: scene builder broke", LogText);
        Assert.Equal("crash", SavedPrefs.GetString("before"));
    }

    [Fact]
    public void No_registered_scene_is_an_error_not_an_empty_run()
    {
        Assert.Equal(1, DesktopHost.Run(Headless(5), _ => { }));
        Assert.Contains("No scenes are registered", LogText);
    }

    [Fact]
    public void A_missing_data_folder_is_created_with_its_parents()
    {
        string nested = Path.Combine(temp.Path, "a", "b");

        Assert.Equal(0, DesktopHost.Run(Headless(2) with { DataDir = nested }));

        Assert.True(File.Exists(Path.Combine(nested, DesktopHost.LogFileName)));
        Assert.True(File.Exists(Path.Combine(nested, PreferenceStoreFile.FileName)));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_exits_1()
    {
        // An ordinary file stands where a parent folder is needed, so creating the data folder
        // must fail.
        string blocker = temp.File("file");
        File.WriteAllText(blocker, "not a folder");

        Assert.Equal(1, DesktopHost.Run(Headless(2) with { DataDir = Path.Combine(blocker, "data") }));
    }

    [Fact]
    public void The_seed_seeds_the_shared_random_numbers()
    {
        // NaN differs from any number drawn, so the test also fails if the scene builder never
        // runs. The match with the first value of a new SeededRandom(1234) requires that nothing
        // draws from the shared numbers before the scene is built.
        float seen = float.NaN;
        var build = OneScene(_ => seen = GameRandom.Value);

        Assert.Equal(0, DesktopHost.Run(Headless(1) with { Seed = 1234 }, build));

        Assert.Equal(new SeededRandom(1234).Value, seen);
    }

    [Fact]
    public void A_headless_run_ignores_a_screenshot_with_a_warning_and_loads_no_native_graphics()
    {
        string shot = temp.File("shot.png");

        int code = DesktopHost.Run(Headless(3) with { ScreenshotPath = shot });

        Assert.Equal(0, code);
        Assert.False(File.Exists(shot));
        Assert.Contains("[Warning] --screenshot needs a window", LogText);
        // On Linux this file lists the libraries mapped into the process. It covers the whole
        // process, so a test that loaded raylib earlier in the same process would fail this line.
        if (OperatingSystem.IsLinux()) Assert.DoesNotContain("libraylib", File.ReadAllText("/proc/self/maps"));
    }
}
