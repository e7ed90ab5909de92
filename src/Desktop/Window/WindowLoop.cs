using Engine.Audio;
using Desktop.Rendering;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Rendering;
using Raylib_cs;

namespace Desktop.Window;

/// <summary>The game in a resizable portrait window: Raylib's frame time, the mouse as the finger, focus as pause.</summary>
public static class WindowLoop
{
    public const int StartWidth = 540;
    public const int StartHeight = 960;
    public const string Title = "Skate Racer";
    public const int DefaultFrameRate = 60;

    /// <summary>Runs the window until it closes, the game quits or <paramref name="frames"/> are stepped. With
    /// <paramref name="uncapped"/> frames run as fast as they can (no frame cap, no vertical sync); a
    /// <paramref name="timer"/> is given each frame's split.</summary>
    public static int Run(Runtime runtime, int? frames, string? screenshotPath, CancelOnCtrlC cancel,
        bool uncapped = false, FrameTimer? timer = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | (uncapped ? 0 : ConfigFlags.VSyncHint);
        // Multisampling is fixed when the window is made, and only the driver's name tells a software
        // rasteriser, so the window opens without it and is made again only for a device that gets it.
        if (!OpenWindow(flags)) return 1;
        Application.GraphicsDeviceName = Platform.DeviceFacts.GraphicsRenderer() ?? "OpenGL " + Rlgl.GetVersion();
        bool multisampled = RenderQuality.MultisamplesFor(Application.QualityLevel, Application.GraphicsDeviceName) > 0;
        if (multisampled)
        {
            Raylib.CloseWindow();
            if (!OpenWindow(flags | ConfigFlags.Msaa4xHint)) return 1;
        }

        int code = 0;
        var renderer = new RaylibRenderer { Multisampled = multisampled };
        Application.OpenUrlHandler = SystemBrowser.Open;
        var audio = new Presentation.RaylibAudioBackend();
        if (audio.Init()) AudioSystem.Backend = audio;
        try
        {
            runtime.Renderer = renderer;
            runtime.Input.Source = new MouseKeyboardInput();
            int frameRate = -1;
            bool focused = true;
            long stepped = 0;
            while (!Raylib.WindowShouldClose() && !runtime.QuitRequested && !cancel.Requested && (frames is null || stepped < frames))
            {
                // The engine's target rate is the one the window holds; a frame cap in a scene only ever lowers it.
                int wanted = uncapped ? 0 : Application.TargetFrameRate > 0 ? Application.TargetFrameRate : DefaultFrameRate;
                if (wanted != frameRate) Raylib.SetTargetFPS(frameRate = wanted);

                Screen.Width = Raylib.GetScreenWidth();
                Screen.Height = Raylib.GetScreenHeight();

                bool nowFocused = Raylib.IsWindowFocused();
                if (nowFocused != focused)
                {
                    focused = nowFocused;
                    Application.IsFocused = focused;
                    if (!focused)
                    {
                        runtime.NotifyFocus(false);
                        runtime.NotifyPause(true);
                    }
                    else
                    {
                        runtime.NotifyPause(false);
                        runtime.NotifyFocus(true);
                    }
                }

                if (screenshotPath is not null && frames is not null && stepped == frames - 1) renderer.CaptureNextFrame(screenshotPath);
                long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
                runtime.Step(Raylib.GetFrameTime());
                timer?.Record(System.Diagnostics.Stopwatch.GetTimestamp() - frameStart, renderer.DrawTicks, renderer.PresentTicks);
                stepped++;
            }

            if (screenshotPath is not null)
            {
                // A run that ended before its last frame (window closed, game quit) keeps what is on screen.
                bool written = renderer.CaptureResult ?? RaylibRenderer.WritePng(screenshotPath);
                if (!written) code = 1;
            }
        }
        finally
        {
            runtime.Renderer = null;
            runtime.Input.Source = null;
            renderer.Dispose();
            AudioSystem.Backend = null!;
            audio.Dispose();
            Raylib.CloseWindow();
        }
        return code;
    }

    private static bool OpenWindow(ConfigFlags flags)
    {
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(StartWidth, StartHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Could not open a window (no display?). Run with --headless, or under xvfb-run.");
            return false;
        }
        // Escape belongs to the game (it stands for the phone's back button), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }
}
