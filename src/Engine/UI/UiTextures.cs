using System.Numerics;
using Engine.Diagnostics;

namespace Engine.UI;

/// <summary>
/// A named picture the host draws by code. Size is its natural size in canvas units; Border is the
/// part of each edge (left, bottom, right, top) that a sliced image keeps unstretched.
/// </summary>
public sealed record SpriteInfo(string Name, Vector2 Size, Vector4 Border)
{
    public float BorderLeft => Border.X;
    public float BorderBottom => Border.Y;
    public float BorderRight => Border.Z;
    public float BorderTop => Border.W;
    public bool HasBorder => Border != Vector4.Zero;
}

/// <summary>
/// The sprites the UI can name. No image files exist: the desktop host paints each of these by
/// name, and the engine only needs their sizes and slice borders for layout and geometry.
/// </summary>
public static class Sprites
{
    public const string Solid = "solid";
    public const string Rounded = "rounded";
    public const string Panel = "panel";
    public const string Outline = "outline";
    public const string Shadow = "shadow";
    public const string Circle = "circle";
    public const string Ring = "ring";
    public const string Gradient = "gradient";
    public const string Glow = "glow";
    public const string Coin = "coin";
    public const string Diamond = "diamond";
    public const string Arrow = "arrow";
    public const string Lock = "lock";
    public const string Star = "star";
    public const string Check = "check";
    public const string Close = "close";
    public const string Gear = "gear";
    public const string Video = "video";
    public const string Play = "play";
    /// <summary>Clear in the middle, darkening toward the edges; stretched over a screen.</summary>
    public const string Vignette = "vignette";
    /// <summary>Item pictures are named "icons/" + the item's id; the host paints each from its id.</summary>
    public const string IconPrefix = "icons/";

    private static readonly Dictionary<string, SpriteInfo> s_sprites = new(StringComparer.Ordinal);

    static Sprites()
    {
        Add(Solid, 8, 8, 0);
        Add(Rounded, 128, 128, 34);
        Register(new SpriteInfo(Panel, new Vector2(128, 128), new Vector4(34, 44, 34, 34)));
        Add(Outline, 128, 128, 34);
        Add(Shadow, 192, 192, 72);
        Add(Circle, 128, 128, 0);
        Add(Ring, 128, 128, 0);
        Add(Gradient, 16, 128, 0);
        Add(Glow, 128, 128, 0);
        Add(Vignette, 128, 128, 0);
        foreach (var icon in new[] { Coin, Diamond, Arrow, Lock, Star, Check, Close, Gear, Video, Play })
            Add(icon, 128, 128, 0);
    }

    private static void Add(string name, float w, float h, float border) =>
        Register(new SpriteInfo(name, new Vector2(w, h), new Vector4(border)));

    public static IEnumerable<string> Names => s_sprites.Keys;

    public static void Register(SpriteInfo sprite) => s_sprites[sprite.Name] = sprite;

    public static bool Exists(string? name) => name is not null && s_sprites.ContainsKey(name);

    public static bool IsIcon(string? name) => name is not null && name.Length > IconPrefix.Length && name.StartsWith(IconPrefix, StringComparison.Ordinal);

    /// <summary>Makes an item picture ("icons/" + the item's id) known, for the catalogue's items; other names are left alone.</summary>
    public static void AddIcon(string? name)
    {
        if (IsIcon(name) && !s_sprites.ContainsKey(name!)) Add(name!, 128, 128, 0);
    }

    /// <summary>The named sprite; an unknown name warns once and draws as a plain solid.</summary>
    public static SpriteInfo Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return s_sprites[Solid];
        if (s_sprites.TryGetValue(name, out var sprite)) return sprite;
        Log.WarningOnce("sprite:" + name, $"Unknown sprite \"{name}\": drawn as a solid.");
        return s_sprites[Solid];
    }
}

/// <summary>A texture the host can draw in a raw image (a render target, a generated picture).</summary>
public interface IUiTexture
{
    int Width { get; }
    int Height { get; }
}
