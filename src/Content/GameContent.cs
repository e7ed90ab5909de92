using Engine.Core;

/// <summary>The game's scenes in build order. Index 0 is the scene the host loads first.</summary>
public static class GameContent
{
    public static void RegisterScenes(Runtime runtime)
    {
        runtime.Scenes.Register(PlaceholderScene.Name, PlaceholderScene.Build);
    }
}
