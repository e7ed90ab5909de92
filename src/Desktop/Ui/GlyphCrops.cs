namespace Desktop.Ui;

/// <summary>
/// A font's glyphs' alpha, each glyph's rectangle of the atlas on its own, one byte a pixel, packed in one array.
/// The atlas is zero between rectangles, so a glyph's crop is all its outline ever reads, and the atlas itself can be
/// laid out again from the crops.
/// </summary>
public sealed class GlyphCrops
{
    /// <summary>A glyph's place in the atlas.</summary>
    public readonly record struct Rect(int X, int Y, int Width, int Height);

    private readonly Rect[] _rects;
    private readonly int[] _offsets;
    private readonly byte[] _data;

    private GlyphCrops(Rect[] rects, int[] offsets, byte[] data)
    {
        _rects = rects;
        _offsets = offsets;
        _data = data;
    }

    private GlyphCrops(Rect[] rects)
    {
        _rects = rects;
        _offsets = new int[rects.Length];
        long total = 0;
        for (int i = 0; i < rects.Length; i++)
        {
            _offsets[i] = (int)total;
            total += (long)rects[i].Width * rects[i].Height;
        }
        _data = new byte[total];
    }

    /// <summary>No glyphs (the built-in font, which has no outlines of its own).</summary>
    public static GlyphCrops Empty { get; } = new(Array.Empty<Rect>());

    public int Count => _rects.Length;

    /// <summary>Bytes held: the glyphs' areas, not the atlas's.</summary>
    public long Bytes => _data.Length;

    public Rect RectOf(int glyph) => _rects[glyph];

    /// <summary>The glyph's alpha, rows top first, <see cref="Rect.Width"/> bytes a row.</summary>
    public ReadOnlySpan<byte> Alpha(int glyph) =>
        _data.AsSpan(_offsets[glyph], _rects[glyph].Width * _rects[glyph].Height);

    /// <summary>Crops filled by <paramref name="fill"/> (glyph, its alpha to write), for rectangles kept inside the atlas.</summary>
    public static GlyphCrops Create(IReadOnlyList<Rect> rects, int atlasWidth, int atlasHeight, FillCrop fill)
    {
        var clipped = new Rect[rects.Count];
        for (int i = 0; i < clipped.Length; i++) clipped[i] = Clip(rects[i], atlasWidth, atlasHeight);
        var crops = new GlyphCrops(clipped);
        for (int i = 0; i < clipped.Length; i++)
        {
            var r = clipped[i];
            if (r.Width > 0 && r.Height > 0) fill(i, crops._data.AsSpan(crops._offsets[i], r.Width * r.Height));
        }
        return crops;
    }

    public delegate void FillCrop(int glyph, Span<byte> alpha);

    /// <summary>Crops cut out of an atlas's alpha.</summary>
    public static GlyphCrops FromAtlas(ReadOnlySpan<byte> atlas, int atlasWidth, int atlasHeight, IReadOnlyList<Rect> rects)
    {
        var clipped = new Rect[rects.Count];
        for (int i = 0; i < clipped.Length; i++) clipped[i] = Clip(rects[i], atlasWidth, atlasHeight);
        var crops = new GlyphCrops(clipped);
        for (int i = 0; i < clipped.Length; i++)
        {
            var r = clipped[i];
            var into = crops._data.AsSpan(crops._offsets[i], r.Width * r.Height);
            for (int y = 0; y < r.Height; y++) atlas.Slice((r.Y + y) * atlasWidth + r.X, r.Width).CopyTo(into.Slice(y * r.Width, r.Width));
        }
        return crops;
    }

    /// <summary>The atlas laid out again: each crop at its rectangle, zero elsewhere.</summary>
    public void Paint(Span<byte> atlas, int atlasWidth)
    {
        atlas.Clear();
        for (int i = 0; i < _rects.Length; i++)
        {
            var r = _rects[i];
            var from = Alpha(i);
            for (int y = 0; y < r.Height; y++) from.Slice(y * r.Width, r.Width).CopyTo(atlas.Slice((r.Y + y) * atlasWidth + r.X, r.Width));
        }
    }

    /// <summary>
    /// The same crops placed anew in an atlas no bigger than they need: rows of glyphs sorted by height, every
    /// rectangle <paramref name="padding"/> clear of the edges and twice that of its neighbours, as a font atlas
    /// leaves them, in a power-of-two width and only the height the rows take. The alpha is shared, not copied.
    /// </summary>
    public GlyphCrops Repacked(int padding, out int atlasWidth, out int atlasHeight)
    {
        padding = Math.Max(0, padding);
        long area = 0;
        int widest = 1;
        for (int i = 0; i < _rects.Length; i++)
        {
            area += (long)(_rects[i].Width + 2 * padding) * (_rects[i].Height + 2 * padding);
            widest = Math.Max(widest, _rects[i].Width + 2 * padding);
        }
        atlasWidth = 1;
        while ((long)atlasWidth * atlasWidth < area || atlasWidth < widest) atlasWidth *= 2;

        var order = new int[_rects.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        // Tallest first, then the glyph order, so a row's height is its first glyph's.
        Array.Sort(order, (a, b) => _rects[a].Height != _rects[b].Height ? _rects[b].Height.CompareTo(_rects[a].Height) : a.CompareTo(b));
        var placed = new Rect[_rects.Length];
        int x = padding, y = padding, rowHeight = 0;
        foreach (int i in order)
        {
            var r = _rects[i];
            if (r.Width == 0 || r.Height == 0)
            {
                placed[i] = new Rect(padding, padding, r.Width, r.Height);
                continue;
            }
            if (x + r.Width + padding > atlasWidth)
            {
                x = padding;
                y += rowHeight + 2 * padding;
                rowHeight = 0;
            }
            placed[i] = new Rect(x, y, r.Width, r.Height);
            x += r.Width + 2 * padding;
            rowHeight = Math.Max(rowHeight, r.Height);
        }
        atlasHeight = Math.Max(1, y + rowHeight + padding);
        // Whole blocks of four rows, so the first mip levels halve evenly.
        atlasHeight = (atlasHeight + 3) & ~3;
        return new GlyphCrops(placed, _offsets, _data);
    }

    private static Rect Clip(Rect r, int width, int height)
    {
        int x0 = Math.Clamp(r.X, 0, width), y0 = Math.Clamp(r.Y, 0, height);
        int x1 = Math.Clamp(r.X + r.Width, x0, width), y1 = Math.Clamp(r.Y + r.Height, y0, height);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
