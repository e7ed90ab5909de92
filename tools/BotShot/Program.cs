using System.Numerics;
using Tools;
using Desktop;
using Desktop.Window;
using Engine.Core;
using Engine.Data;
using Engine.Maths;
using Engine.Rendering;
using Vendors.Consent;

namespace BotShot;

/// <summary>
/// Races the first level at a fixed frame time with the throttle held, until the race has run a given time and at
/// least two bots just ahead of the player show their nicknames, then opens the window and writes a
/// screenshot of that moment.
/// Usage: BotShot --out FILE [--seconds S] [--seed N] [--data-dir DIR]
/// </summary>
public static class Program
{
    private const float Frame = 1f / 60f;

    public static int Main(string[] args)
    {
        string output = ToolArgs.Get(args, "--out") ?? "bots.png";
        float seconds = float.TryParse(ToolArgs.Get(args, "--seconds"), System.Globalization.CultureInfo.InvariantCulture, out float s) ? s : 8f;
        if (int.TryParse(ToolArgs.Get(args, "--seed"), out int seed)) GameRandom.Seed(seed);
        string data = AnsweredProfile.Open(args, "botshot");
        PreferenceStore.Save();
        Assets.Root = Path.Combine(AppContext.BaseDirectory, "assets");

        var runtime = new Runtime();
        GameContent.RegisterScenes(runtime);
        GameContent.Start(runtime);

        // To the level's race screen, past the start block, then racing at a fixed pace with no window.
        int standing = 0;
        for (int i = 0; i < 3000 && standing < 90; i++)
        {
            runtime.Step(Frame);
            if (GameUI.Instance != null && LevelManager.Instance?.GetPlayer != null) standing++;
        }
        var ui = GameUI.Instance;
        var player = LevelManager.Instance?.GetPlayer;
        if (ui == null || player == null)
        {
            Console.Error.WriteLine("BotShot: the level did not come up.");
            return 1;
        }
        ui.StartGame();
        float raced = 0f;
        while (raced < seconds + 20f && !player.Movement.IsFinished)
        {
            player.Movement.InputY(1f);
            runtime.Step(Frame);
            raced += Frame;
            if (raced >= seconds && LabelsInView() >= 2) break;
        }
        Console.WriteLine($"BotShot: {raced:0.0} s into the race, {LabelsInView()} nicknames in view.");
        runtime.AfterLateFrame += () => player.Movement.InputY(1f);
        using var cancel = new CancelOnCtrlC();
        return WindowLoop.Run(runtime, 3, output, cancel);
    }

    private static int LabelsInView()
    {
        var camera = Camera.Main;
        if (camera == null) return 0;
        int count = 0;
        foreach (var label in SceneObject.FindAll<BotNickname>())
        {
            Vector3 to = label.Transform.Position - camera.Transform.Position;
            float ahead = Vector3.Dot(to, camera.Transform.Forward);
            // A label right beside the camera would fill the picture.
            if (to.Length() < 5f) return 0;
            if (to.Length() < 15f && ahead > 6.5f) count++;
        }
        return count;
    }
}
