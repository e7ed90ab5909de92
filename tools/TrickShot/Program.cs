using Tools;
using Desktop;
using Desktop.Window;
using Engine.Core;
using Engine.Data;
using Vendors.Consent;

namespace TrickShot;

/// <summary>
/// Races the first level in a window and writes a screenshot of the road's pickups and tricks: with --shot booster,
/// the first booster strip and its coins ahead (a stored nitro fired, so a buff button shows its fill); with
/// --shot jump, the player in the air over the first kicker with the jump's score popup.
/// Usage: TrickShot --out FILE [--shot booster|jump] [--data-dir DIR]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string output = ToolArgs.Get(args, "--out") ?? "tricks.png";
        string shot = ToolArgs.Get(args, "--shot") ?? "booster";
        string data = AnsweredProfile.Open(args, "trickshot");
        PreferenceStore.SetInt("Booster", 3);
        PreferenceStore.SetInt("Magnet", 2);
        PreferenceStore.Save();
        Assets.Root = Path.Combine(AppContext.BaseDirectory, "assets");

        var runtime = new Runtime();
        GameContent.RegisterScenes(runtime);
        GameContent.Start(runtime);

        int levelFrames = 0;
        bool fired = false;
        const int StandFrames = 90;
        runtime.AfterLateFrame += () =>
        {
            if (GameUI.Instance is not { } ui || LevelManager.Instance is not { GetPlayer: { } player }) return;
            if (SceneObject.FindFirst<LevelLayout>() is not { } layout) return;
            levelFrames++;
            if (levelFrames < StandFrames) return;
            if (!ui.IsStarted) ui.StartGame();
            var skater = player.Movement;
            skater.InputY(1f);
            var level = layout.Level;
            float d = skater.CurrentSplineDistance;
            if (shot == "jump")
            {
                var ramp = level.Ramps.FirstOrDefault(r => r.Distance + 4f > d);
                if (ramp != null && !skater.InFixedMovement) skater.TargetHorizontalOffset = ramp.LateralOffset;
                var popup = ScoreUIManager.Instance?.PopupOf("Jump");
                if (popup != null && popup.scoreText != null && int.TryParse(popup.scoreText.Value, out int points) && points >= 52) Application.Quit();
            }
            else
            {
                var strip = level.BoosterLines.FirstOrDefault(b => b.Distance > d);
                if (strip != null) skater.TargetHorizontalOffset = strip.LateralOffset;
                if (!fired && levelFrames > StandFrames + 5)
                {
                    fired = true;
                    SceneObject.Find(RaceTricksUi.BoosterButtonName)?.GetComponent<BuffController>()?.ApplyBuff();
                }
                if (strip != null && d >= strip.Distance - 9f) Application.Quit();
            }
        };
        using var cancel = new CancelOnCtrlC();
        return WindowLoop.Run(runtime, 60 * 90, output, cancel);
    }
}
