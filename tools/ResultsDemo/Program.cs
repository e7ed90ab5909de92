using Tools;
using Desktop.Ui;
using Engine.Core;
using Engine.Data;
using Engine.Input;
using Engine.UI;
using Raylib_cs;

namespace ResultsDemo;

/// <summary>
/// Opens a window over a stand-in level with the race screens, shows the results screen and writes screenshots:
/// the results screen counting out (place, item progress, amounts, bonus slider), the item window of a finished
/// item and the screen after it was claimed, then a tap on Continue and the load screen fading in.
/// Usage: ResultsDemo [--out-dir DIR] [--width W] [--height H] [--place N]
/// </summary>
public static class Program
{
    private const float Frame = 1f / 60f;

    public static int Main(string[] args)
    {
        string outDir = ToolArgs.Get(args, "--out-dir") ?? ".";
        int width = int.Parse(ToolArgs.Get(args, "--width") ?? "1080");
        int height = int.Parse(ToolArgs.Get(args, "--height") ?? "1920");
        int place = int.Parse(ToolArgs.Get(args, "--place") ?? "1");
        Directory.CreateDirectory(outDir);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Results demo");
        Screen.Width = width;
        Screen.Height = height;
        Assets.Root = Path.Combine(AppContext.BaseDirectory, "assets");
        PreferenceStore.OpenInMemory();

        var runtime = new Runtime();
        var driver = TestDriver.Attach(runtime);
        var pass = new UiDrawPass();
        pass.Sprites.Preload();

        void Run(int frames, string? shot = null) =>
            UiFrames.Run(runtime, pass, width, height, new Color(96, 150, 210, 255), frames, shot is null ? null : Path.Combine(outDir, shot));

        RaceScreenSet? set = null;
        runtime.Scenes.Register("Level", _ =>
        {
            Services();
            var level = new SceneObject("Level").AddComponent<LevelManager>();
            level.PlayerPosition = place;
            set = RaceScreens.AddTo(level: level);
        });
        runtime.Scenes.LoadNow("Level");
        DataManager.Instance!.UnlockableItems.SetData(0, 0.5f, "head_beanie_grey");
        Run(2);

        set!.Results.Final.Show();
        Run(60 * 4 + 20, "results-screen.png");
        Run(30, "results-screen-later.png");

        var cont = (RectTransform)set.Results.ContinueButton.Transform;
        driver.Tap(cont.ScreenRect.Center);
        Run(8, "load-screen-fading.png");
        Run(40, "load-screen.png");

        // A second level at 75 %: the fourth results screen finishes the item and offers it.
        runtime.Scenes.LoadNow("Level");
        DataManager.Instance!.UnlockableItems.SetData(0, 0.75f, "head_beanie_grey");
        Run(2);
        set.Results.Final.Show();
        Run(60 * 2 + 30, "results-item-window.png");

        // Claimed: the window goes and the block tells the item is unlocked while the amounts count out.
        var claim = set.Results.ItemWindow.SceneObject.GetComponentsInChildren<Button>().First(b => b.SceneObject.Name == "Claim");
        driver.Tap(((RectTransform)claim.Transform).ScreenRect.Center);
        Run(90, "results-item-claimed.png");

        Raylib.CloseWindow();
        return 0;
    }

    private static void Services()
    {
        if (DataManager.Instance != null) return;
        var services = new SceneObject("Services");
        services.KeepAcrossLoads();
        var database = services.AddComponent<ItemsDatabase>();
        database.ItemsSource = CatalogueAssets.LoadAllItems();
        var manager = services.AddComponent<DataManager>();
        manager.ItemsDatabase = database;
        manager.DefaultUserData = CatalogueAssets.LoadDefaultProfile();
        manager.MissionsGroup = CatalogueAssets.LoadMissionsGroup();
        manager.Init();
    }

}
