using System.Runtime.InteropServices;
using Engine.UI;
using Raylib_cs;

namespace Desktop.Ui;

/// <summary>GPU textures of the code-painted sprites, made on first use (a window must be open).</summary>
public sealed class SpriteTextures : IDisposable
{
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _clearRadii = new(StringComparer.Ordinal);

    public Texture2D Get(string? name)
    {
        if (string.IsNullOrEmpty(name) || !Sprites.Exists(name)) name = Sprites.Solid;
        if (_textures.TryGetValue(name, out var texture)) return texture;
        var info = Sprites.Get(name);
        var (pixels, width, height) = SpritePainter.Paint(name, info.Size);
        texture = Upload(pixels, width, height, mipmaps: name != Sprites.Solid);
        _textures[name] = texture;
        _clearRadii[name] = ClearMiddle.ClearRadius(pixels, width, height);
        return texture;
    }

    /// <summary>The clear middle's radius in texels of a sprite already made (see <see cref="ClearMiddle.ClearRadius"/>); 0 for none.</summary>
    public float ClearRadius(string? name) =>
        name is not null && _clearRadii.TryGetValue(name, out float radius) ? radius : 0f;

    /// <summary>Paints every sprite now, so the first frames do not stall.</summary>
    public void Preload()
    {
        foreach (var name in Sprites.Names.ToArray()) Get(name);
    }

    internal static unsafe Texture2D Upload(byte[] rgba, int width, int height, bool mipmaps)
    {
        var image = Raylib.GenImageColor(width, height, new Color(255, 255, 255, 0));
        Marshal.Copy(rgba, 0, (IntPtr)image.Data, Math.Min(rgba.Length, width * height * 4));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        }
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
