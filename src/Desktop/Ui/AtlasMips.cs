namespace Desktop.Ui;

/// <summary>
/// The smaller levels of an atlas page's alpha, made cell by cell as cells are filled, so a new cell costs the driver
/// a few small uploads instead of the whole page's levels made again (which also waits for every draw reading it).
/// Each level halves the one above, four texels averaged across then down. Cells start and end on multiples of <see cref="Align"/>, so
/// down to <see cref="KeptLevel"/> a smaller texel reads one cell only and is made from that cell alone; the levels
/// from there on mix cells and are made from a kept copy of them, which is small.
/// </summary>
public sealed class AtlasMips
{
    public const int KeptLevel = 3;
    public const int Align = 1 << KeptLevel;

    /// <summary>Receives a rectangle of a level: level, x, y, width, height, alpha rows top first.</summary>
    public delegate void Upload(int level, int x, int y, int width, int height, ReadOnlySpan<byte> alpha);

    private readonly int _width, _height;
    private readonly byte[][] _kept;
    // Shared by the pages of a thread, with room for a large glyph's cell, so a cell made during play makes no garbage.
    [ThreadStatic] private static byte[]? t_cell, t_half;
    private const int KeptCellPixels = 256 * 256;

    public AtlasMips(int width, int height)
    {
        _width = width;
        _height = height;
        LevelCount = Levels(width, height);
        _kept = new byte[Math.Max(0, LevelCount - KeptLevel)][];
        for (int i = 0; i < _kept.Length; i++) _kept[i] = new byte[LevelWidth(width, KeptLevel + i) * LevelWidth(height, KeptLevel + i)];
    }

    /// <summary>Levels of a full chain, the page itself included.</summary>
    public int LevelCount { get; }

    public static int Levels(int width, int height)
    {
        int levels = 1;
        while (Math.Max(width, height) >> levels > 0) levels++;
        return levels;
    }

    public static int LevelWidth(int size, int level) => Math.Max(1, size >> level);

    /// <summary>Texels in the first <paramref name="levels"/> levels of a width × height texture, one after the other.</summary>
    public static int ChainTexels(int width, int height, int levels)
    {
        int texels = 0;
        for (int level = 0; level < levels; level++) texels += LevelWidth(width, level) * LevelWidth(height, level);
        return texels;
    }

    /// <summary>Rounds a cell's size up to a multiple of <see cref="Align"/>.</summary>
    public static int Aligned(int size) => (size + Align - 1) & ~(Align - 1);

    /// <summary>Forgets every cell (the page was cleared).</summary>
    public void Clear()
    {
        foreach (var level in _kept) Array.Clear(level);
    }

    /// <summary>
    /// The levels under a cell just written at (x, y), aligned; <paramref name="alpha"/> is its level 0, width × height
    /// rows top first, and the page is clear between its edge and the next multiple of <see cref="Align"/>.
    /// </summary>
    public void AddCell(ReadOnlySpan<byte> alpha, int x, int y, int width, int height, Upload upload)
    {
        if ((x | y) % Align != 0) throw new ArgumentException("A cell starts on a multiple of the alignment.");
        int w = Aligned(width), h = Aligned(height);
        if (t_cell is null || t_cell.Length < w * h) t_cell = new byte[Math.Max(w * h, KeptCellPixels)];
        if (t_half is null || t_half.Length < w * h) t_half = new byte[Math.Max(w * h, KeptCellPixels)];
        byte[] current = t_cell, next = t_half;
        var cell = current.AsSpan(0, w * h);
        cell.Clear();
        for (int row = 0; row < height; row++) alpha.Slice(row * width, width).CopyTo(cell.Slice(row * w, width));

        // Levels read by this cell only.
        int level = 0;
        for (; level < KeptLevel && level + 1 < LevelCount; level++)
        {
            int hw = LevelWidth(w, level + 1), hh = LevelWidth(h, level + 1);
            Halve(current, LevelWidth(w, level), LevelWidth(h, level), 0, 0, hw, hh, next);
            (current, next) = (next, current);
            upload(level + 1, x >> (level + 1), y >> (level + 1), hw, hh, current.AsSpan(0, hw * hh));
        }
        if (level < KeptLevel || _kept.Length == 0) return;

        // The kept level takes the cell's; each level under it is made again over the cell's reach.
        int x0 = x >> KeptLevel, y0 = y >> KeptLevel, cw = w >> KeptLevel, ch = h >> KeptLevel;
        int keptWidth = LevelWidth(_width, KeptLevel);
        for (int row = 0; row < ch; row++) current.AsSpan(row * cw, cw).CopyTo(_kept[0].AsSpan((y0 + row) * keptWidth + x0, cw));
        int x1 = x0 + cw, y1 = y0 + ch;
        for (int k = 1; k < _kept.Length; k++)
        {
            int lw = LevelWidth(_width, KeptLevel + k), lh = LevelWidth(_height, KeptLevel + k);
            x0 >>= 1; y0 >>= 1;
            x1 = Math.Min(lw, (x1 + 1) >> 1); y1 = Math.Min(lh, (y1 + 1) >> 1);
            x1 = Math.Max(x1, x0 + 1); y1 = Math.Max(y1, y0 + 1);
            var above = _kept[k - 1];
            var here = _kept[k];
            int aw = LevelWidth(_width, KeptLevel + k - 1), ah = LevelWidth(_height, KeptLevel + k - 1);
            Halve(above, aw, ah, x0, y0, x1 - x0, y1 - y0, next);
            for (int row = 0; row < y1 - y0; row++) next.AsSpan(row * (x1 - x0), x1 - x0).CopyTo(here.AsSpan((y0 + row) * lw + x0, x1 - x0));
            upload(KeptLevel + k, x0, y0, x1 - x0, y1 - y0, next.AsSpan(0, (x1 - x0) * (y1 - y0)));
        }
    }

    /// <summary>Halfway between two texels as a linear filter with 8-bit weights has it, the way the driver makes levels.</summary>
    private static int Mean(int a, int b) => a + (((b - a) * 128 + 128) >> 8);

    /// <summary>
    /// Texels (x0, y0) to (x0 + width, y0 + height) of the level under <paramref name="source"/> (sw × sh), into
    /// <paramref name="output"/> rows of <paramref name="width"/>: each the mean of the four above it, the last row or
    /// column taken twice where the level above is one texel across.
    /// </summary>
    public static void Halve(ReadOnlySpan<byte> source, int sw, int sh, int x0, int y0, int width, int height, Span<byte> output)
    {
        for (int j = 0; j < height; j++)
        {
            int sy0 = Math.Min(2 * (y0 + j), sh - 1), sy1 = Math.Min(sy0 + 1, sh - 1);
            for (int i = 0; i < width; i++)
            {
                int sx0 = Math.Min(2 * (x0 + i), sw - 1), sx1 = Math.Min(sx0 + 1, sw - 1);
                int top = Mean(source[sy0 * sw + sx0], source[sy0 * sw + sx1]);
                int bottom = Mean(source[sy1 * sw + sx0], source[sy1 * sw + sx1]);
                output[j * width + i] = (byte)Mean(top, bottom);
            }
        }
    }
}
