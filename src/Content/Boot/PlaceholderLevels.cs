using Engine.Core;

/// <summary>
/// Stand-in level scenes and "MainMenu" until the real ones exist: one scene per level of the level list,
/// each holding a marker object and the placeholder street, so start-up can reach "a level with the menu on top".
/// </summary>
public static class PlaceholderLevels
{
    public const string MarkerPrefix = "PlaceholderLevel ";
    public const string MenuMarker = "PlaceholderMainMenu";

    public static void Register(Runtime runtime)
    {
        foreach (var level in CatalogueAssets.LoadLevels())
        {
            if (string.IsNullOrEmpty(level.SceneName)) continue;
            string sceneName = level.SceneName;
            runtime.Scenes.Register(sceneName, scene =>
            {
                new SceneObject(MarkerPrefix + sceneName);
                PlaceholderScene.Build(scene);
            });
        }
        runtime.Scenes.Register(LevelLoader.MenuSceneName, _ => new SceneObject(MenuMarker));
    }
}
