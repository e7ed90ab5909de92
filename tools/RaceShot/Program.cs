using Tools;
using Desktop;
using Desktop.Window;
using Engine.Core;
using Engine.Data;
using Vendors.Consent;

namespace RaceShot;

/// <summary>
/// Runs the game in a window with the privacy questions already answered and writes a screenshot: of the start
/// line, or, with --race, after the race was started and the throttle held for a number of frames, or, with
/// --finish, that many seconds after the player crossed the finish line (the throttle held all the way).
/// --level picks the level (0-based in the level list) the run starts on.
/// Usage: RaceShot --out FILE [--race FRAMES | --finish SECONDS] [--level INDEX] [--data-dir DIR]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string output = ToolArgs.Get(args, "--out") ?? "race.png";
        int raceFrames = int.TryParse(ToolArgs.Get(args, "--race"), out int n) ? n : 0;
        float? finishAfter = float.TryParse(ToolArgs.Get(args, "--finish"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out float f) ? f : null;
        // The longest level at the player's pace, with room to spare.
        if (finishAfter is not null) raceFrames = 60 * 200;
        string data = ToolArgs.Get(args, "--data-dir") ?? Path.Combine(Path.GetTempPath(), "raceshot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Application.DataPath = data;
        PreferenceStore.Open(data);
        PreferenceStore.SetInt("ZorvaneGDPR", 1);
        PreferenceStore.SetInt("ZorvaneTcfGDPR", 1);
        if (int.TryParse(ToolArgs.Get(args, "--level"), out int level) && level >= 0) PreferenceStore.SetInt(LevelLoader.NextLevelKey, level);
        ConsentStrings.Write(ConsentChoice.AcceptAll(), DateTimeOffset.UtcNow);
        PreferenceStore.Save();
        Assets.Root = Path.Combine(AppContext.BaseDirectory, "assets");

        var runtime = new Runtime();
        GameContent.RegisterScenes(runtime);
        GameContent.Start(runtime);

        // Waits for the level's race screen, lets the start block pass, then starts and holds the throttle.
        int levelFrames = 0, raced = 0;
        float pastLine = 0f;
        bool capturing = false;
        const int StandFrames = 90;
        runtime.AfterLateFrame += () =>
        {
            if (GameUI.Instance is not { } ui || LevelManager.Instance is not { GetPlayer: { } player }) return;
            levelFrames++;
            if (raceFrames <= 0 || levelFrames < StandFrames) return;
            if (!ui.IsStarted) ui.StartGame();
            player.Movement.InputY(1f);
            raced++;
            if (finishAfter is not { } after || !player.Movement.IsFinished) return;
            if (runtime.Renderer is not Desktop.Rendering.RaylibRenderer renderer) return;
            if (capturing)
            {
                if (renderer.CaptureResult is not null) runtime.RequestQuit();
                return;
            }
            pastLine += Time.DeltaTime;
            if (pastLine < after) return;
            Console.WriteLine($"RaceShot: {pastLine:0.00} s past the line");
            renderer.CaptureNextFrame(output);
            capturing = true;
        };
        int total = raceFrames > 0 ? 0 : 240;
        using var cancel = new CancelOnCtrlC();
        // Frames until the level stands (or has raced long enough), in 1/60 s steps at the window's pace.
        int frames = raceFrames > 0 ? 240 + StandFrames + raceFrames : total;
        return WindowLoop.Run(runtime, frames, output, cancel);
    }

}
