using Engine.Diagnostics;
using Engine.Maths;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Textures made by code, looked up by the name a <see cref="Engine.Rendering.MeshRenderer"/> gives. They are
/// near-white patterns that multiply the renderer's colour, so one texture serves every tint. Unknown names
/// are logged once and draw untextured.
/// </summary>
public sealed class TextureLibrary : IDisposable
{
    private const int Size = 256;

    private static readonly Dictionary<string, Func<int, int, float>> Makers = new(StringComparer.Ordinal)
    {
        ["asphalt"] = Asphalt,
        ["grass"] = Grass,
        ["checker"] = Checker,
    };

    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public static IReadOnlyCollection<string> Names => Makers.Keys;

    /// <summary>The texture called <paramref name="name"/>, or null for an empty or unknown name.</summary>
    public Texture2D? Get(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_textures.TryGetValue(name, out var known)) return known;
        Texture2D? made = null;
        if (Makers.TryGetValue(name, out var maker)) made = Make(maker);
        else Log.WarningOnce("texture:" + name, $"No texture is called '{name}'; drawing untextured.");
        _textures[name] = made;
        return made;
    }

    // Grey, one byte a pixel: the driver reads it back as (v, v, v, 1), what four bytes of the same grey gave.
    private static unsafe Texture2D Make(Func<int, int, float> brightness)
    {
        var pixels = (byte*)Raylib.MemAlloc(Size * Size);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                pixels[y * Size + x] = (byte)Math.Clamp((int)(brightness(x, y) * 255f), 0, 255);
        var image = new Image { Data = pixels, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.MemFree(pixels);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    private static readonly TilingNoise Coarse = new(8, 11);
    private static readonly TilingNoise Medium = new(32, 12);
    private static readonly TilingNoise Fine = new(128, 13);
    private static readonly SeededRandom Grain = new(14);

    private static float Asphalt(int x, int y) =>
        0.86f + 0.05f * Coarse.At(x, y) + 0.04f * Medium.At(x, y) + 0.07f * (Grain.Value - 0.5f);

    private static float Grass(int x, int y) =>
        0.88f + 0.08f * Coarse.At(x, y) + 0.05f * Medium.At(x, y) + 0.05f * Fine.At(x, y);

    private static float Checker(int x, int y) => ((x / 32) + (y / 32)) % 2 == 0 ? 1f : 0.78f;

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
            if (texture is Texture2D t) Raylib.UnloadTexture(t);
        _textures.Clear();
    }

    /// <summary>Smooth value noise on a lattice that wraps at the texture's edge, so the texture tiles; −0.5 to 0.5.</summary>
    private sealed class TilingNoise
    {
        private readonly int _cells;
        private readonly float[] _values;

        public TilingNoise(int cells, int seed)
        {
            _cells = cells;
            var random = new SeededRandom(seed);
            _values = new float[cells * cells];
            for (int i = 0; i < _values.Length; i++) _values[i] = random.Value - 0.5f;
        }

        public float At(int x, int y)
        {
            float fx = (float)x * _cells / Size, fy = (float)y * _cells / Size;
            int x0 = (int)fx, y0 = (int)fy;
            float tx = Smooth(fx - x0), ty = Smooth(fy - y0);
            int x1 = (x0 + 1) % _cells, y1 = (y0 + 1) % _cells;
            float top = Mathx.LerpUnclamped(Value(x0, y0), Value(x1, y0), tx);
            float bottom = Mathx.LerpUnclamped(Value(x0, y1), Value(x1, y1), tx);
            return Mathx.LerpUnclamped(top, bottom, ty);
        }

        private float Value(int x, int y) => _values[(y % _cells) * _cells + x % _cells];

        private static float Smooth(float t) => t * t * (3f - 2f * t);
    }
}
