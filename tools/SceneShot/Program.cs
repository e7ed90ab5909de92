using Tools;
using Desktop;
using Desktop.Window;
using Engine.Core;
using Engine.Data;

namespace SceneShot;

/// <summary>
/// Opens one of the game's scenes by name in a window, alone, and writes a screenshot after a number of frames:
/// for the test scenes that no level leads to.
/// Usage: SceneShot --scene NAME --out FILE [--frames N] [--data-dir DIR]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? scene = ToolArgs.Get(args, "--scene");
        if (string.IsNullOrWhiteSpace(scene))
        {
            Console.Error.WriteLine("usage: SceneShot --scene NAME --out FILE [--frames N] [--data-dir DIR]");
            return 2;
        }
        string output = ToolArgs.Get(args, "--out") ?? "scene.png";
        int frames = int.TryParse(ToolArgs.Get(args, "--frames"), out int n) && n > 0 ? n : 240;
        string data = ToolArgs.Get(args, "--data-dir") ?? Path.Combine(Path.GetTempPath(), "sceneshot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Application.DataPath = data;
        PreferenceStore.Open(data);
        Assets.Root = Path.Combine(AppContext.BaseDirectory, "assets");

        var runtime = new Runtime();
        GameContent.RegisterScenes(runtime);
        GameSounds.Register();
        runtime.Scenes.Load(scene);
        using var cancel = new CancelOnCtrlC();
        return WindowLoop.Run(runtime, frames, output, cancel);
    }
}
