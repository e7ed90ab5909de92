using Engine.Core;

/// <summary>
/// A stand-in level scene for a level of the list that has no level file yet: a marker object and the placeholder
/// street, so start-up still reaches "a level with the menu on top".
/// </summary>
public static class PlaceholderLevels
{
    public const string MarkerPrefix = "PlaceholderLevel ";

    public static void RegisterLevel(Runtime runtime, string sceneName) =>
        runtime.Scenes.Register(sceneName, scene => BuildLevel(scene, sceneName));

    public static void BuildLevel(Scene scene, string sceneName)
    {
        new SceneObject(MarkerPrefix + sceneName);
        PlaceholderScene.Build(scene);
    }
}
