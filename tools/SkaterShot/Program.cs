using System.Globalization;
using System.Numerics;
using Tools;
using Desktop;
using Desktop.Window;
using Engine.Cameras;
using Engine.Core;
using Engine.Data;
using Engine.Physics;

namespace SkaterShot;

/// <summary>
/// Runs the game in a window, races the first level with the throttle held and writes a screenshot of the
/// player's skater in one pose: push (just after the start), lean, drift, kick, air, fall (knocked down by the
/// bot nearest ahead, the board flying) or finish (seconds after the line). --close puts a camera beside the
/// skater instead of the race camera.
/// Usage: SkaterShot --pose NAME --out FILE [--close] [--at SECONDS] [--data-dir DIR]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string pose = ToolArgs.Get(args, "--pose") ?? "push";
        string output = ToolArgs.Get(args, "--out") ?? pose + ".png";
        bool close = args.Contains("--close");
        float at = float.TryParse(ToolArgs.Get(args, "--at"), NumberStyles.Float, CultureInfo.InvariantCulture, out float a) ? a : -1f;
        AnsweredProfile.Open(args, "skatershot");
        // A fallen skater at speed 0 would bring up the first-race hint over the picture.
        PreferenceStore.SetInt(TutorialObject.TutorialKeyPrefix + MenuTutorials.FirstRaceId, 1);
        PreferenceStore.Save();
        Assets.Root = Path.Combine(AppContext.BaseDirectory, "assets");

        var runtime = new Runtime();
        GameContent.RegisterScenes(runtime);
        GameContent.Start(runtime);

        // Seconds of racing before the pose is set up, and after it before the picture.
        float lead = at >= 0f ? at : pose switch { "push" => 0.8f, "lean" => 5f, "drift" => 6f, "kick" => 6f, "air" => 6f, "fall" => 6f, _ => 0f };
        float hold = pose switch { "drift" => 0.6f, "kick" => 0.2f, "air" => 0.35f, "fall" => 0.3f, "finish" => 2.5f, "lean" => 0.5f, _ => 0f };
        int levelFrames = 0;
        float raced = 0f, since = 0f;
        bool posed = false, capturing = false, camera = false;
        const int StandFrames = 90;
        runtime.AfterLateFrame += () =>
        {
            if (GameUI.Instance is not { } ui || LevelManager.Instance is not { GetPlayer: { } player }) return;
            levelFrames++;
            if (close && !camera)
            {
                camera = true;
                var target = new SceneObject("CloseShot", player.Transform);
                target.Transform.LocalPosition = new Vector3(3.6f, 1.3f, 0.4f);
                var look = new SceneObject("CloseLook", player.Transform);
                look.Transform.LocalPosition = new Vector3(0f, 0.75f, 0.3f);
                var cam = new SceneObject("Close Camera");
                cam.Transform.Position = target.Transform.Position;
                cam.AddComponent(new ChaseCamera { Target = target.Transform, LookAt = look.Transform });
                cam.AddComponent(new VirtualCamera { Priority = 100, FieldOfView = 40f });
            }
            if (levelFrames < StandFrames) return;
            if (!ui.IsStarted) ui.StartGame();
            var m = player.Movement;
            // At the finish pose the player has won: a nitro held all the way.
            if (pose == "finish" && !m.IsFinished) m.CurrentBoostSpeed = MathF.Max(m.CurrentBoostSpeed, 12f);
            if (pose == "lean" && raced > lead - 1f && !posed) m.InputX(raced % 2f < 1f ? 0.05f : 0f);
            else if (!posed || pose != "fall") m.InputY(1f);
            raced += Time.DeltaTime;
            bool ready = pose == "finish" ? m.IsFinished : raced >= lead;
            if (!ready) return;
            if (!posed)
            {
                posed = true;
                Pose(pose, player);
            }
            if (pose == "drift" && !m.IsDrifting) m.StartDrift(-1);
            since += Time.DeltaTime;
            if (since < hold) return;
            if (runtime.Renderer is not Desktop.Rendering.RaylibRenderer renderer) return;
            if (capturing)
            {
                if (renderer.CaptureResult is not null) runtime.RequestQuit();
                return;
            }
            Console.WriteLine($"SkaterShot: {pose} after {raced:0.00} s");
            renderer.CaptureNextFrame(output);
            capturing = true;
        };
        using var cancel = new CancelOnCtrlC();
        return WindowLoop.Run(runtime, 60 * 220, output, cancel);
    }

    private static void Pose(string pose, Player player)
    {
        var m = player.Movement;
        switch (pose)
        {
            case "kick":
                if (player.Animation != null) player.Animation.Kick(0);
                break;
            case "air":
                m.Motor.ForceUnground(0.5f);
                m.Motor.SetPosition(m.Transform.Position + new Vector3(0f, 2.5f, 0f));
                break;
            case "fall":
                // The bot nearest the player is what knocked it down.
                Collider? hit = null;
                float best = float.MaxValue;
                foreach (var bot in SceneObject.FindAll<KinematicSkater>())
                {
                    if (bot == m || bot.GetCollisionModule == null || bot.GetCollisionModule.GetInitiatorCollider is not { } c) continue;
                    float d = Vector3.Distance(bot.Transform.Position, m.Transform.Position);
                    if (d < best) (best, hit) = (d, c);
                }
                m.Fall(new KinematicSkater.FallInfo("shot", hit));
                break;
        }
    }
}
