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
/// Usage: RaceShot --out FILE [--race FRAMES | --finish SECONDS] [--data-dir DIR] [--level N] [--near-crowd METRES] [--crash]
/// --level picks the level (1 for the first); --near-crowd ends the run as spectators come that near ahead of the player;
/// --crash steers the player into the next obstacle that knocks racers down and ends the run as it lies fallen;
/// --quality N holds the quality level at N (0 low, 2 high) once the level is open, whatever the device would get;
/// --at ends the run as the player reaches that many metres along the road.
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
        string data = AnsweredProfile.Open(args, "raceshot");
        if (int.TryParse(ToolArgs.Get(args, "--level"), out int level) && level > 0)
        {
            PreferenceStore.SetInt("NextLevel", level - 1);
            // A later level is not a first race: no first-race tutorial over it.
            if (level > 1)
            {
                PreferenceStore.SetInt("PlayedLevels", level - 1);
                PreferenceStore.SetInt(TutorialObject.TutorialKeyPrefix + MenuTutorials.FirstRaceId, 1);
            }
        }
        PreferenceStore.Save();
        float nearCrowd = float.TryParse(ToolArgs.Get(args, "--near-crowd"), System.Globalization.CultureInfo.InvariantCulture, out float m) ? m : 0f;
        bool crash = args.Contains("--crash");
        int? quality = int.TryParse(ToolArgs.Get(args, "--quality"), out int q) ? q : null;
        float at = float.TryParse(ToolArgs.Get(args, "--at"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float a) ? a : 0f;
        Assets.Root = Path.Combine(AppContext.BaseDirectory, "assets");

        var runtime = new Runtime();
        GameContent.RegisterScenes(runtime);
        GameContent.Start(runtime);

        // Waits for the level's race screen, lets the start block pass, then starts and holds the throttle.
        int levelFrames = 0, raced = 0, fallen = 0;
        float pastLine = 0f;
        bool capturing = false;
        const int StandFrames = 90;
        runtime.AfterLateFrame += () =>
        {
            if (GameUI.Instance is not { } ui || LevelManager.Instance is not { GetPlayer: { } player }) return;
            if (quality is { } wanted && Application.QualityLevel != wanted) Application.SetQualityLevel(wanted);
            levelFrames++;
            if (raceFrames <= 0 || levelFrames < StandFrames) return;
            if (!ui.IsStarted) ui.StartGame();
            player.Movement.InputY(1f);
            raced++;
            var racer = player.Movement;
            if (at > 0f && racer.CurrentSplineDistance >= at) runtime.RequestQuit();
            if (nearCrowd > 0f && SceneObject.FindAll<CrowdController>().Any(c =>
                    racer.MovingSpline.GetNearestDistance(c.Transform.Position) - racer.CurrentSplineDistance is > 0f and var ahead && ahead < nearCrowd))
                runtime.RequestQuit();
            if (crash)
            {
                if (racer.IsFall)
                {
                    if (++fallen == 28) runtime.RequestQuit();
                    return;
                }
                // Lines up on the next obstacle that knocks racers down.
                var next = SceneObject.FindAll<ObstacleObject_Fall>()
                    .Select(o => (o, d: racer.MovingSpline.GetNearestDistance(o.Transform.Position)))
                    .Where(x => x.d > racer.CurrentSplineDistance + 2f)
                    .OrderBy(x => x.d)
                    .FirstOrDefault();
                if (next.o != null && next.d - racer.CurrentSplineDistance < 60f)
                {
                    var right = racer.MovingSpline.GetRight(next.d);
                    float lateral = System.Numerics.Vector3.Dot(next.o.Transform.Position - racer.MovingSpline.GetPoint(next.d), right);
                    racer.TargetHorizontalOffset = Math.Clamp(lateral, -racer.HorizontalOffsetRange, racer.HorizontalOffsetRange);
                }
            }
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
