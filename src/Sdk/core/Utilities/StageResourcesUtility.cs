using Engine.Core;

namespace ZorvaneSDK.Utilities;

/// <summary>
/// Scene-object templates by resource path. The engine keeps no templates by path, so the code that builds a
/// template registers it here.
/// </summary>
public static class StageResources
{
    private static readonly Dictionary<string, SceneObject> Templates = new(StringComparer.Ordinal);

    public static void Register(string path, SceneObject template)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(template);
        Templates[path] = template;
    }

    public static bool Unregister(string path) => Templates.Remove(path);

    public static SceneObject? Load(string path) =>
        path is not null && Templates.TryGetValue(path, out var template) && template.IsAlive() ? template : null;

    internal static void Clear() => Templates.Clear();
}

public static class StageResourcesUtility
{
    /// <summary>Clones the template at <paramref name="path"/> under <paramref name="parent"/>; null, with an error,
    /// when there is no template there or it has no <typeparamref name="T"/>.</summary>
    public static T? LoadAndInstantiatePrefab<T>(string path, Transform? parent) where T : Component
    {
        var template = StageResources.Load(path);
        if (template is null || template.GetComponent<T>() is null)
        {
            Zorvane.Logger.LogError("Prefab [path: " + path + "] with type [" + typeof(T) + "] not found");
            return null;
        }
        var instance = template.Instantiate(parent);
        instance.Name = template.Name;
        Zorvane.Logger.LogInfo("Prefab instantiated [" + instance.Name + "]");
        return instance.GetComponent<T>();
    }
}
