using System.Diagnostics;
using System.Text;
using Engine.Diagnostics;
using Engine.UI;
using Raylib_cs;

namespace Desktop.Ui;

/// <summary>
/// The UI font: a bold sans-serif TTF found on the machine (fontconfig, then common paths), loaded
/// at a few pixel sizes so text stays sharp from small labels to big headings; Raylib's built-in
/// font when none is found. It also measures text for layout, with the same advances it draws with.
/// </summary>
public sealed unsafe class UiFonts : ITextMeasurer, IDisposable
{
    private static readonly int[] DefaultSizes = { 24, 48, 96, 160 };
    private readonly List<Font> _fonts = new();
    private readonly List<GlyphCrops> _crops = new();
    private readonly bool _builtIn;
    private readonly bool _alphaOnly;

    private UiFonts(string? path, IReadOnlyList<(Font Font, GlyphCrops Crops)> fonts, bool builtIn, bool alphaOnly)
    {
        Path = path;
        foreach (var (font, crops) in fonts.OrderBy(f => f.Font.BaseSize))
        {
            _fonts.Add(font);
            _crops.Add(crops);
        }
        _builtIn = builtIn;
        _alphaOnly = alphaOnly;
    }

    /// <summary>The TTF in use, or null for the built-in font.</summary>
    public string? Path { get; }

    public bool IsBuiltIn => _builtIn;

    /// <summary>Loads the font (a window must be open). A missing or broken file falls back to the built-in font.</summary>
    public static UiFonts Load(string? path = null)
    {
        path ??= FindBoldFont();
        if (path is not null && File.Exists(path))
        {
            var codepoints = Codepoints();
            var fonts = new List<(Font, GlyphCrops)>();
            bool alphaOnly = AlphaTextures.Available;
            foreach (var size in DefaultSizes)
            {
                var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
                if (font.GlyphCount <= 0 || font.Texture.Id == 0) continue;
                var crops = CropsOf(font);
                if (alphaOnly) alphaOnly = ToAlphaOnly(ref font, ref crops);
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                fonts.Add((font, crops));
            }
            // Once a size could not go alpha-only, the later ones and the outline texture keep grey and alpha.
            if (fonts.Count > 0) return new UiFonts(path, fonts, false, alphaOnly);
            Log.Warning($"Font \"{path}\" could not be loaded: using the built-in font.");
        }
        else
        {
            Log.Warning("No bold TTF font found: using the built-in font.");
        }
        return new UiFonts(null, new[] { (Raylib.GetFontDefault(), GlyphCrops.Empty) }, true, false);
    }

    /// <summary>
    /// The glyphs' alpha kept as crops of their rectangles, for outlines; the glyph images (the atlas cut up) are
    /// freed, as text is drawn from the atlas. Images that are not their rectangle's size are read back from the atlas.
    /// </summary>
    private static unsafe GlyphCrops CropsOf(Font font)
    {
        var rects = new GlyphCrops.Rect[font.GlyphCount];
        for (int i = 0; i < rects.Length; i++)
        {
            var r = font.Recs[i];
            rects[i] = new GlyphCrops.Rect((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        }
        bool matched = true;
        var crops = GlyphCrops.Create(rects, font.Texture.Width, font.Texture.Height, (glyph, alpha) =>
        {
            if (!CopyAlpha(font.Glyphs[glyph].Image, rects[glyph], alpha)) matched = false;
        });
        if (!matched) crops = GlyphCrops.FromAtlas(ReadAlpha(font.Texture), font.Texture.Width, font.Texture.Height, rects);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
        return crops;
    }

    private static unsafe bool CopyAlpha(Raylib_cs.Image image, GlyphCrops.Rect rect, Span<byte> alpha)
    {
        if (image.Width != rect.Width || image.Height != rect.Height || (alpha.Length > 0 && image.Data == null)) return false;
        int stride, offset;
        switch (image.Format)
        {
            case PixelFormat.UncompressedGrayAlpha: stride = 2; offset = 1; break;
            case PixelFormat.UncompressedGrayscale: stride = 1; offset = 0; break;
            case PixelFormat.UncompressedR8G8B8A8: stride = 4; offset = 3; break;
            default: return false;
        }
        var pixels = (byte*)image.Data;
        for (int i = 0; i < alpha.Length; i++) alpha[i] = pixels[stride * i + offset];
        return true;
    }

    /// <summary>
    /// Swaps the atlas for an alpha-only copy laid out from the crops, packed anew: the loader's atlas is a square of a
    /// power of two, mostly empty at the larger sizes, and every texel of it and its mip levels stays in memory. Glyphs
    /// keep their padding clear around them, so they draw as before. False (atlas and crops kept) where none can be made.
    /// </summary>
    private static unsafe bool ToAlphaOnly(ref Font font, ref GlyphCrops crops)
    {
        var packed = crops.Repacked(font.GlyphPadding, out int w, out int h);
        var atlas = (byte*)Raylib.MemAlloc((uint)(w * h));
        try
        {
            packed.Paint(new Span<byte>(atlas, w * h), w);
            if (!AlphaTextures.TryUpload(atlas, w, h, out var texture)) return false;
            Raylib.UnloadTexture(font.Texture);
            font.Texture = texture;
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var r = packed.RectOf(i);
                font.Recs[i].X = r.X;
                font.Recs[i].Y = r.Y;
            }
            crops = packed;
            return true;
        }
        finally
        {
            Raylib.MemFree(atlas);
        }
    }

    /// <summary>A bold sans-serif file: what fontconfig offers, else the usual places of DejaVu and Liberation.</summary>
    public static string? FindBoldFont()
    {
        foreach (var pattern in new[] { "DejaVu Sans:bold", "Liberation Sans:bold", "sans-serif:bold" })
        {
            var found = FcMatch(pattern);
            if (found is not null && File.Exists(found) && found.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)) return found;
        }
        string[] candidates =
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
            "/usr/share/fonts/liberation/LiberationSans-Bold.ttf",
            "/Library/Fonts/Arial Bold.ttf",
            "C:\\Windows\\Fonts\\arialbd.ttf",
        };
        return candidates.FirstOrDefault(File.Exists);
    }

    private static string? FcMatch(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(info);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(3000)) { process.Kill(); return null; }
            return process.ExitCode == 0 && output.Length > 0 ? output.Trim() : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>Latin with accents, Cyrillic and the punctuation the game's texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        for (int c = 0x400; c < 0x460; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2605 });
        return list.ToArray();
    }

    /// <summary>The loaded size best suited to drawing at this pixel size, and the scale from it.</summary>
    internal Font Pick(float pixelSize, out float scale) => Pick(pixelSize, out scale, out _);

    internal Font Pick(float pixelSize, out float scale, out int index)
    {
        index = _fonts.Count - 1;
        for (int i = 0; i < _fonts.Count; i++)
        {
            if (_fonts[i].BaseSize >= pixelSize * 0.95f) { index = i; break; }
        }
        var font = _fonts[index];
        scale = pixelSize / Math.Max(1, font.BaseSize);
        return font;
    }

    private OutlineAtlas? _outlines;

    /// <summary>Glyphs grown by outline widths; none for the built-in font, drawn as offset copies.</summary>
    internal OutlineAtlas? Outlines => _builtIn ? null : _outlines ??= new OutlineAtlas(_alphaOnly);

    /// <summary>A loaded size's glyphs' alpha, for outlines.</summary>
    internal GlyphCrops Crops(int index) => _crops[index];

    /// <summary>The atlas's alpha read back from the GPU, one byte a pixel.</summary>
    private static byte[] ReadAlpha(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            // Font atlases are grey and alpha; anything else is made RGBA first.
            int stride = 2, offset = 1;
            if (image.Format != PixelFormat.UncompressedGrayAlpha)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                stride = 4;
                offset = 3;
            }
            var alpha = new byte[image.Width * image.Height];
            var pixels = (byte*)image.Data;
            for (int i = 0; i < alpha.Length; i++) alpha[i] = pixels[stride * i + offset];
            return alpha;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Advance of one codepoint at the font's base size.</summary>
    internal static float Advance(Font font, int index)
    {
        var glyph = font.Glyphs[index];
        return glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width;
    }

    public float MeasureWidth(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        var font = Pick(fontSize, out float scale);
        float width = 0f;
        int count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            int index = Raylib.GetGlyphIndex(font, rune.Value);
            width += Advance(font, index) * scale;
            count++;
        }
        if (_builtIn) width += (count - 1) * fontSize / 10f; // the built-in font needs spacing between letters
        return width;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    internal float Spacing(float fontSize) => _builtIn ? fontSize / 10f : 0f;

    public void Dispose()
    {
        _outlines?.Dispose();
        _outlines = null;
        if (_builtIn) return;
        foreach (var f in _fonts) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
