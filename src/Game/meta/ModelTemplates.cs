using Data.Items;
using Engine.Core;
using Engine.Diagnostics;

/// <summary>The 3D models of items (boards under the skater and in the garage), built by content per name prefix.</summary>
public static class ModelTemplates
{
    private static readonly Dictionary<string, Func<ItemSO, SceneObject>> s_templates = new(StringComparer.Ordinal);

    public static void Register(string prefix, Func<ItemSO, SceneObject> template) => s_templates[prefix] = template;

    /// <summary>The item's model made under <paramref name="parent"/>; null when no builder knows its name.</summary>
    public static SceneObject? Create(ItemSO item, Transform? parent)
    {
        string name = item.Model ?? "";
        foreach (var (prefix, build) in s_templates)
        {
            if (!name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            return Templates.Instantiate(build(item), parent);
        }
        Log.Warning($"No model for \"{item.Id}\" ({name}).");
        return null;
    }
}
