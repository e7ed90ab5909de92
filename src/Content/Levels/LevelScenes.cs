using Engine.Core;
using Engine.Diagnostics;

/// <summary>
/// Registers one scene per entry of the level list. A level with a level file is built from it; one without
/// (or whose file cannot be read) gets the placeholder street, with an error in the log.
/// </summary>
public static class LevelScenes
{
    public static void Register(Runtime runtime)
    {
        foreach (var level in CatalogueAssets.LoadLevels())
        {
            if (string.IsNullOrEmpty(level.SceneName)) continue;
            string sceneName = level.SceneName;
            if (!LevelFiles.Exists(sceneName))
            {
                Log.Warning($"LevelScenes: no level file for \"{sceneName}\" in {LevelFiles.Folder}; it is a placeholder.");
                PlaceholderLevels.RegisterLevel(runtime, sceneName);
                continue;
            }
            // Long roads take more than a frame to build: the load spreads it over frames behind the load screen.
            runtime.Scenes.RegisterStaged(sceneName, scene => BuildInStages(scene, sceneName));
        }
    }

    /// <summary>
    /// Builds a level scene from its file; the placeholder street when the file cannot be used. The grid's racers
    /// come from <paramref name="racers"/> (a tool or test), else the game's own.
    /// </summary>
    public static void Build(Scene scene, string sceneName, Func<Engine.Splines.Spline, GridSlot, SceneObject?>? racers = null, bool mergeScenery = true)
    {
        foreach (float _ in BuildInStages(scene, sceneName, racers, mergeScenery)) { }
    }

    /// <summary>Builds a level scene from a level file already read and checked (a tool may change it first).</summary>
    public static void Build(Scene scene, LevelFile level, Func<Engine.Splines.Spline, GridSlot, SceneObject?>? racers = null, bool mergeScenery = true)
    {
        foreach (float _ in BuildInStages(scene, level, racers, mergeScenery)) { }
    }

    /// <summary><see cref="Build(Scene, string, Func{Engine.Splines.Spline, GridSlot, SceneObject}, bool)"/> in stages, each step yielding the share done.</summary>
    public static IEnumerable<float> BuildInStages(Scene scene, string sceneName, Func<Engine.Splines.Spline, GridSlot, SceneObject?>? racers = null, bool mergeScenery = true)
    {
        if (!LevelFiles.TryLoad(sceneName, out var level, out string error))
        {
            Log.Error($"LevelScenes: {error} Building the placeholder instead.");
            PlaceholderLevels.BuildLevel(scene, sceneName);
            yield break;
        }
        foreach (float done in BuildInStages(scene, level, racers, mergeScenery)) yield return done;
    }

    /// <summary><see cref="Build(Scene, LevelFile, Func{Engine.Splines.Spline, GridSlot, SceneObject}, bool)"/> in stages, each step yielding the share done.</summary>
    public static IEnumerable<float> BuildInStages(Scene scene, LevelFile level, Func<Engine.Splines.Spline, GridSlot, SceneObject?>? racers = null, bool mergeScenery = true)
    {
        string sceneName = level.SceneName;
        var before = scene.RootObjects.ToHashSet();
        LevelLayout? layout = null;
        using (var stages = LevelBuilder.BuildInStages(level, racers ?? LevelRacers.Make, mergeScenery, built => layout = built).GetEnumerator())
        {
            while (true)
            {
                float done;
                try
                {
                    if (!stages.MoveNext()) break;
                    done = stages.Current;
                }
                catch (Exception e)
                {
                    // Whatever a file gets past the checks, a bad level never takes the game down: the street instead.
                    foreach (var root in scene.RootObjects.Where(r => !before.Contains(r)).ToArray()) EngineObject.DestroyImmediate(root);
                    Log.Error($"LevelScenes: \"{sceneName}\" could not be built: {e.Message} Building the placeholder instead.");
                    PlaceholderLevels.BuildLevel(scene, sceneName);
                    yield break;
                }
                yield return 0.9f * done;
            }
        }
        BotSetup.AddHub();
        if (layout is null) yield break;
        var player = layout.Manager.GetPlayer;
        var ui = RaceUiBuilder.Build(player, "YOU");
        // Past the line the race readouts and the touch area go; the finish cameras have the screen.
        if (layout.FinishTrigger.GetComponent<FinishLane>() is { } lane)
            lane.OnFinishLaneEntered.AddPersistent(ui, u => u.HideControlls());
        // The results and load screens: the level hub loads through the one, the race UI opens the other.
        var screens = RaceScreens.AddTo(level: layout.Manager);
        ui.FinalScreenView = screens.Results.View;
        // Levels with a reward box end with its cutscene; the level hub plays it and shows the results after it.
        FinishCutscenes.AddTo(layout.Manager, layout.Manager.LevelInfo);
        yield return 1f;
    }
}
