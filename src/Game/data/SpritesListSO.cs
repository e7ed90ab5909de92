using Engine.Data;

/// <summary>An ordered list of sprite names with a clamped lookup.</summary>
public class SpritesListSO : DataAsset
{
    public string[] Sprites = Array.Empty<string>();

    /// <summary>None when the list is missing or empty; otherwise the entry at the index clamped into the list.</summary>
    public string? GetSafe(int index)
    {
        if (Sprites == null || Sprites.Length == 0) return null;
        return Sprites[Math.Clamp(index, 0, Sprites.Length - 1)];
    }
}
