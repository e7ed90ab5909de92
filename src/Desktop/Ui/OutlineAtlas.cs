using Raylib_cs;

namespace Desktop.Ui;

/// <summary>
/// A font atlas's glyphs grown by an outline width, so an outline is one quad a glyph instead of
/// 8 or 16 offset copies. Each glyph gets its own cell with room around it (nothing bleeds from its
/// neighbours); cells are filled the first time a glyph is drawn, from the font atlas's alpha.
/// </summary>
internal sealed unsafe class OutlineAtlas : IDisposable
{
    private readonly byte[] _source;
    private readonly int _sourceWidth, _sourceHeight;
    private readonly Font _font;
    private readonly float _radius;
    private readonly int _steps;
    private readonly Rectangle[] _cells;
    private readonly bool[] _built;
    private byte[] _scratch = Array.Empty<byte>();
    private bool _dirty;

    /// <param name="source">The font atlas's alpha, one byte a pixel, rows top first.</param>
    /// <param name="radius">Outline width in atlas pixels.</param>
    public OutlineAtlas(Font font, byte[] source, int sourceWidth, int sourceHeight, float radius, int steps)
    {
        _font = font;
        _source = source;
        _sourceWidth = sourceWidth;
        _sourceHeight = sourceHeight;
        _radius = radius;
        _steps = steps;
        Margin = font.GlyphPadding + (int)MathF.Ceiling(radius) + 1;
        _cells = new Rectangle[font.GlyphCount];
        _built = new bool[font.GlyphCount];

        // Shelf packing: cells keep the glyph order, rows as wide as the font atlas.
        int width = sourceWidth, x = 0, y = 0, rowHeight = 0;
        for (int i = 0; i < font.GlyphCount; i++) width = Math.Max(width, (int)font.Recs[i].Width + 2 * Margin);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var rec = font.Recs[i];
            int w = (int)rec.Width + 2 * Margin, h = (int)rec.Height + 2 * Margin;
            if (x + w > width) { x = 0; y += rowHeight; rowHeight = 0; }
            _cells[i] = new Rectangle(x, y, w, h);
            x += w;
            rowHeight = Math.Max(rowHeight, h);
        }
        int height = Math.Max(1, y + rowHeight);

        var blank = new byte[width * height * 2];
        for (int i = 0; i < blank.Length; i += 2) blank[i] = 255;
        fixed (byte* data = blank)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            Texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref Texture);
        Raylib.SetTextureFilter(Texture, TextureFilter.Trilinear);
    }

    public Texture2D Texture;

    /// <summary>Atlas pixels a cell reaches past the glyph's rectangle on each side.</summary>
    public int Margin { get; }

    /// <summary>The frame it was last drawn in, for eviction.</summary>
    public long LastUsed { get; set; }

    public Rectangle Cell(int glyph) => _cells[glyph];

    /// <summary>Fills the glyph's cell if it is not yet; call <see cref="Flush"/> before drawing.</summary>
    public void Ensure(int glyph)
    {
        if (_built[glyph]) return;
        _built[glyph] = true;
        var rec = _font.Recs[glyph];
        var cell = _cells[glyph];
        int w = (int)cell.Width, h = (int)cell.Height;
        if (w <= 0 || h <= 0 || rec.Width <= 0 || rec.Height <= 0) return;
        if (_scratch.Length < w * h * 3) _scratch = new byte[w * h * 3];
        var alpha = _scratch.AsSpan(0, w * h);
        int pad = _font.GlyphPadding;
        var glyphArea = new GlyphDilation.Area((int)rec.X - pad, (int)rec.Y - pad, (int)rec.Width + 2 * pad, (int)rec.Height + 2 * pad);
        GlyphDilation.Dilate(_source, _sourceWidth, _sourceHeight, glyphArea, _radius, _steps, (int)rec.X - Margin, (int)rec.Y - Margin, w, h, alpha);
        var pixels = _scratch.AsSpan(w * h, w * h * 2);
        for (int i = 0; i < alpha.Length; i++)
        {
            pixels[2 * i] = 255;
            pixels[2 * i + 1] = alpha[i];
        }
        Rlgl.DrawRenderBatchActive();
        fixed (byte* data = pixels) Raylib.UpdateTextureRec(Texture, cell, data);
        _dirty = true;
    }

    /// <summary>Remakes the smaller mip levels after new cells were filled.</summary>
    public void Flush()
    {
        if (!_dirty) return;
        _dirty = false;
        Raylib.GenTextureMipmaps(ref Texture);
    }

    public void Dispose()
    {
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = default;
    }
}

/// <summary>Grows glyphs by an outline width the way offset copies of them would cover.</summary>
public static class GlyphDilation
{
    /// <summary>An area of the source: the glyph with its padding, the only pixels its copies ever showed.</summary>
    public readonly record struct Area(int X, int Y, int Width, int Height);

    /// <summary>
    /// What <paramref name="steps"/> copies of the glyph area, offset round a circle of
    /// <paramref name="radius"/> pixels and blended over each other, would cover: each copy sampled
    /// between pixels as a GPU's linear filter would. The output window starts at (originX, originY) in source pixels.
    /// </summary>
    public static void Dilate(ReadOnlySpan<byte> source, int sourceWidth, int sourceHeight, Area area, float radius, int steps,
        int originX, int originY, int width, int height, Span<byte> output)
    {
        // Clear coverage, multiplied down by each copy: 1 - product of (1 - a) is the copies blended over each other.
        Span<float> clear = width * height <= 16384 ? stackalloc float[width * height] : new float[width * height];
        clear.Fill(1f);
        int ax0 = Math.Max(area.X, 0), ay0 = Math.Max(area.Y, 0);
        int ax1 = Math.Min(area.X + area.Width, sourceWidth), ay1 = Math.Min(area.Y + area.Height, sourceHeight);
        for (int s = 0; s < steps; s++)
        {
            float angle = s * MathF.Tau / steps;
            float ox = MathF.Cos(angle) * radius, oy = MathF.Sin(angle) * radius;
            // A pixel's centre shifted back by the offset lands between four source pixels.
            int ix = (int)MathF.Floor(-ox), iy = (int)MathF.Floor(-oy);
            float fx = -ox - ix, fy = -oy - iy;
            float w00 = (1 - fx) * (1 - fy), w10 = fx * (1 - fy), w01 = (1 - fx) * fy, w11 = fx * fy;
            for (int y = 0; y < height; y++)
            {
                int sy = originY + y + iy;
                if (sy + 1 < ay0 || sy >= ay1) continue;
                for (int x = 0; x < width; x++)
                {
                    int sx = originX + x + ix;
                    if (sx + 1 < ax0 || sx >= ax1) continue;
                    float a = w00 * Sample(source, sourceWidth, ax0, ay0, ax1, ay1, sx, sy)
                        + w10 * Sample(source, sourceWidth, ax0, ay0, ax1, ay1, sx + 1, sy)
                        + w01 * Sample(source, sourceWidth, ax0, ay0, ax1, ay1, sx, sy + 1)
                        + w11 * Sample(source, sourceWidth, ax0, ay0, ax1, ay1, sx + 1, sy + 1);
                    clear[y * width + x] *= 1f - a / 255f;
                }
            }
        }
        for (int i = 0; i < clear.Length; i++) output[i] = (byte)Math.Clamp((int)MathF.Round((1f - clear[i]) * 255f), 0, 255);
    }

    private static float Sample(ReadOnlySpan<byte> source, int stride, int x0, int y0, int x1, int y1, int x, int y) =>
        x < x0 || y < y0 || x >= x1 || y >= y1 ? 0f : source[y * stride + x];
}
