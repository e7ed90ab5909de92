using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;
using Engine.Maths;

namespace Desktop;

/// <summary>
/// Starts the game: data folder, log, preference store, content, then the frame loop, headless or in a window.
/// Exit codes: 0 after a normal quit, 1 after an unhandled error.
/// </summary>
public static class DesktopHost
{
    public const float HeadlessFrameTime = 1f / 60f;
    public const string LogFileName = "player.log";

    /// <summary>Where the run's internet reachability comes from; tests replace it so they never reach the network.</summary>
    public static Func<NetworkReachability> ReachabilityProbe { get; set; } = Platform.NetworkReachabilityProbe.Probe;

    /// <summary>Runs the game until it quits. <paramref name="registerScenes"/> replaces the game's scenes (tests).</summary>
    public static int Run(HostOptions options, Action<Runtime>? registerScenes = null)
    {
        Action<Runtime> start = registerScenes is null ? GameContent.Start : r => r.Scenes.Load(0);
        registerScenes ??= GameContent.RegisterScenes;

        string dataPath;
        try
        {
            dataPath = Path.GetFullPath(string.IsNullOrEmpty(options.DataDir) ? Application.DefaultDataPath() : options.DataDir);
            Directory.CreateDirectory(dataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine(Log.Format(LogLevel.Error, $"Cannot use data folder '{options.DataDir}': {e.Message}"));
            return 1;
        }

        Application.DataPath = dataPath;
        Log.OpenFile(Path.Combine(dataPath, LogFileName));
        using var cancel = new CancelOnCtrlC();
        try
        {
            Log.Info($"{Application.ProductName} {Application.Version} starting {(options.Headless ? "headless" : "in a window")}; data folder {dataPath}");
            PreferenceStore.Open(dataPath);
            Platform.NetworkReachabilityProbe.Watch(ReachabilityProbe);
            if (Platform.DeviceFacts.SystemLanguage(Platform.DeviceFacts.UserLocale()) is string language)
                Application.SystemLanguage = language;
            Assets.Root = Path.Combine(AppContext.BaseDirectory, "assets");
            if (options.Seed is int seed) GameRandom.Seed(seed);

            var runtime = new Runtime();
            runtime.Quitting += () => PreferenceStore.Save();
            registerScenes(runtime);
            if (runtime.Scenes.RegisteredCount == 0) throw new InvalidOperationException("No scenes are registered.");
            start(runtime);

            int code;
            if (options.Headless)
            {
                if (options.ScreenshotPath is not null) Log.Warning("--screenshot needs a window; ignored in a headless run.");
                code = RunHeadless(runtime, options.Frames, cancel);
            }
            else
            {
                code = RunWindow(runtime, options, cancel);
            }
            runtime.NotifyQuit();
            Log.Info($"Quit after {runtime.Clock.FrameCount} frames.");
            return code;
        }
        catch (Exception e)
        {
            Log.Error($"Unhandled exception: {e}");
            // What the player changed is worth keeping even when the run fails.
            try
            {
                PreferenceStore.Save();
            }
            catch (Exception flush)
            {
                Log.Error($"Preferences not saved: {flush.Message}");
            }
            return 1;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    /// <summary>Fixed 1/60 s frames as fast as possible, so a run is the same for a seed.</summary>
    public static int RunHeadless(Runtime runtime, int? frames, CancelOnCtrlC? cancel = null)
    {
        long stepped = 0;
        while (!runtime.QuitRequested && (frames is null || stepped < frames) && cancel is not { Requested: true })
        {
            runtime.Step(HeadlessFrameTime);
            stepped++;
        }
        return 0;
    }

    // Kept out of line so a headless run never loads the window code or its native library.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunWindow(Runtime runtime, HostOptions options, CancelOnCtrlC cancel) =>
        Window.WindowLoop.Run(runtime, options.Frames, options.ScreenshotPath, cancel);
}

/// <summary>Turns Ctrl+C into a normal quit, so the preference store is still flushed.</summary>
public sealed class CancelOnCtrlC : IDisposable
{
    private volatile bool _requested;

    public CancelOnCtrlC() => Console.CancelKeyPress += OnCancel;

    public bool Requested => _requested;

    private void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        // A second Ctrl+C ends the process at once, in case the loop is stuck.
        e.Cancel = !_requested;
        _requested = true;
    }

    public void Dispose() => Console.CancelKeyPress -= OnCancel;
}
