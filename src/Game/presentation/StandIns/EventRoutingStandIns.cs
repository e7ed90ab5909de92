using Engine.Core;
using Engine.Data;

// Stand-ins for the animation-event kit and the sprite list until the menu-widgets work lands.

/// <summary>On an animated object: raises <see cref="Event"/> with the key of each animation event.</summary>
public class AnimatorEventsListener : Component
{
    public EventList<string> Event = new();

    public void Call(string key) => Event.Invoke(key);
}

/// <summary>An ordered list of sprite names with a clamped lookup.</summary>
public class SpritesListSO : DataAsset
{
    public string[] Sprites = Array.Empty<string>();

    /// <summary>None when the list is empty; otherwise the entry at the index clamped into the list.</summary>
    public string? GetSafe(int index)
    {
        if (Sprites == null || Sprites.Length == 0) return null;
        return Sprites[Math.Clamp(index, 0, Sprites.Length - 1)];
    }
}
