using Engine.Core;

internal static class ComponentAdding
{
    /// <summary>Attaches a component made with its fields preset and gives it back typed (as AddComponent does).</summary>
    public static T Add<T>(this SceneObject obj, T component) where T : Component => obj.AddComponent(component);
}
