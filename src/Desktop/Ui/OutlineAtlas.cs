using Raylib_cs;

namespace Desktop.Ui;

/// <summary>
/// Glyphs grown by outline widths, so an outline is one quad a glyph instead of 8 or 16 offset copies.
/// Each glyph, width and copy count gets its own cell, with room around it so nothing bleeds from its
/// neighbours, filled from the glyph's alpha the first time it is drawn. Cells go on pages, made as they are
/// needed, so a screen with few outlines holds one page. When the last page is full they are all cleared and
/// refilled with what is drawn next, at most every couple of seconds. Alpha-only where the driver allows,
/// grey and alpha elsewhere. A new cell's smaller levels are made here and written over the cell alone.
/// </summary>
internal sealed unsafe class OutlineAtlas : IDisposable
{
    public const int Size = 2048;

    /// <summary>A page's height; pages stacked up to <see cref="Size"/> hold what one texture of that height held.</summary>
    public const int PageHeight = 512;

    public const int MaxPages = Size / PageHeight;

    /// <summary>Pixels times copies a frame may dilate before further runs are drawn as copies that frame.</summary>
    public const long FrameBudget = 1_500_000;

    private const int MinFramesBetweenResets = 120;

    private readonly record struct Cell(int Page, Rectangle Rect);

    // Room for what a few full pages hold, so cells made during play (a new number, a new width) add no storage.
    private readonly Dictionary<(int Font, int Glyph, int HalfPixels, int Steps, int Opacity), Cell> _cells = new(2048);
    private readonly List<Texture2D> _pages = new();
    // By page, made up front and kept past a clearing: a page first made during play then leaves no garbage.
    private readonly AtlasMips[] _mips = new AtlasMips[MaxPages];
    private long _workFrame = -1, _work;
    private byte[] _scratch = Array.Empty<byte>();
    private int _shelfX, _shelfY, _shelfHeight;
    private long _resetFrame = -1;
    private readonly bool _alphaOnly;

    public OutlineAtlas(bool alphaOnly)
    {
        _alphaOnly = alphaOnly;
        for (int i = 0; i < MaxPages; i++) _mips[i] = new AtlasMips(Size, PageHeight);
        AddPage();
    }

    /// <summary>Pages made so far (each <see cref="Size"/> × <see cref="PageHeight"/>).</summary>
    public int Pages => _pages.Count;

    /// <summary>Times the pages were cleared, so a caller knows its earlier cells are gone.</summary>
    public int Resets { get; private set; }

    /// <summary>Atlas pixels a cell reaches past the glyph's rectangle on each side.</summary>
    public static int Margin(Font font, int halfPixels) => font.GlyphPadding + (halfPixels + 1) / 2 + 1;

    /// <summary>Copies' opacity is baked in eighths: blended copies of a faint colour pile up where they overlap.</summary>
    public const int OpacitySteps = 8;

    public bool TryGet(int fontIndex, int glyph, int halfPixels, int steps, int opacity, out Rectangle cell, out Texture2D page)
    {
        if (_cells.TryGetValue((fontIndex, glyph, halfPixels, steps, opacity), out var found))
        {
            cell = found.Rect;
            page = _pages[found.Page];
            return true;
        }
        cell = default;
        page = default;
        return false;
    }

    public bool Contains(int fontIndex, int glyph, int halfPixels, int steps, int opacity) =>
        _cells.ContainsKey((fontIndex, glyph, halfPixels, steps, opacity));

    /// <summary>Whether this frame's dilation work leaves room to make more cells.</summary>
    public bool HasBudget(long frame) => frame != _workFrame || _work < FrameBudget;

    /// <summary>
    /// Makes the glyph's cell if it has none; false when it does not fit even on a cleared page, or the pages
    /// were cleared too lately to clear them again.
    /// </summary>
    /// <param name="glyphs">The font's glyphs' alpha.</param>
    public bool Ensure(int fontIndex, Font font, GlyphCrops glyphs, int glyph, int halfPixels, int steps, int opacity, long frame)
    {
        var key = (fontIndex, glyph, halfPixels, steps, opacity);
        if (_cells.ContainsKey(key)) return true;
        var rec = font.Recs[glyph];
        int margin = Margin(font, halfPixels);
        int w = (int)rec.Width + 2 * margin, h = (int)rec.Height + 2 * margin;
        if (w > Size || h > PageHeight) return false;
        if (!Place(w, h, out int x, out int y))
        {
            // A screen whose text outgrows the pages would clear them every frame: it draws copies instead.
            if (_resetFrame >= 0 && frame - _resetFrame < MinFramesBetweenResets) return false;
            Reset(frame);
            Place(w, h, out x, out y);
        }
        int page = _pages.Count - 1;
        var cell = new Rectangle(x, y, w, h);
        _cells[key] = new Cell(page, cell);
        if (_workFrame != frame) { _workFrame = frame; _work = 0; }
        _work += (long)w * h * steps;

        if (_scratch.Length < w * h * 3) _scratch = new byte[Math.Max(w * h, GlyphDilation.KeptPixels) * 3];
        var alpha = _scratch.AsSpan(0, w * h);
        GlyphDilation.DilateGlyph(glyphs, glyph, font.GlyphPadding, halfPixels / 2f, steps, (float)opacity / OpacitySteps, margin, alpha);
        Rlgl.DrawRenderBatchActive();
        _uploadPage = _pages[page];
        UploadLevel(0, x, y, w, h, alpha);
        if (TextureLevels.Available) _mips[page].AddCell(alpha, x, y, w, h, _uploadLevel);
        else
        {
            // The driver remakes every level of the page: slow, and it waits for the draws reading it.
            var texture = _pages[page];
            Raylib.GenTextureMipmaps(ref texture);
            _pages[page] = texture;
        }
        return true;
    }

    private Texture2D _uploadPage;
    private AtlasMips.Upload? _uploadLevelDelegate;
    private AtlasMips.Upload _uploadLevel => _uploadLevelDelegate ??= UploadLevel;

    /// <summary>A rectangle of one level of the page being filled, in the page's own format.</summary>
    private void UploadLevel(int level, int x, int y, int width, int height, ReadOnlySpan<byte> alpha)
    {
        var pixels = alpha;
        if (!_alphaOnly)
        {
            // After the cell's alpha in the scratch buffer, which is three times the largest cell.
            var grey = _scratch.AsSpan(_scratch.Length - alpha.Length * 2, alpha.Length * 2);
            for (int i = 0; i < alpha.Length; i++)
            {
                grey[2 * i] = 255;
                grey[2 * i + 1] = alpha[i];
            }
            pixels = grey;
        }
        if (!TextureLevels.Update(_uploadPage.Id, level, x, y, width, height, _alphaOnly, pixels))
            fixed (byte* data = pixels) Raylib.UpdateTextureRec(_uploadPage, new Rectangle(x, y, width, height), data);
    }

    // Shelves: cells left to right, a new shelf under the tallest cell of the last, a new page under the last shelf;
    // every cell takes room to the next multiple of the alignment, so its smaller levels are its own.
    private bool Place(int w, int h, out int x, out int y)
    {
        w = AtlasMips.Aligned(w);
        h = AtlasMips.Aligned(h);
        if (_shelfX + w > Size)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + h > PageHeight)
        {
            if (_pages.Count >= MaxPages)
            {
                x = y = 0;
                return false;
            }
            AddPage();
        }
        x = _shelfX;
        y = _shelfY;
        _shelfX += w;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }

    private void AddPage()
    {
        _pages.Add(Upload());
        _mips[_pages.Count - 1].Clear();
        _shelfX = _shelfY = _shelfHeight = 0;
    }

    // Quads already batched still show the old cells; cleared pages leave nothing stale between new cells.
    private void Reset(long frame)
    {
        Rlgl.DrawRenderBatchActive();
        _resetFrame = frame;
        Resets++;
        _cells.Clear();
        foreach (var page in _pages) Raylib.UnloadTexture(page);
        _pages.Clear();
        AddPage();
    }

    /// <summary>A blank page with all its levels, made blank rather than by the driver.</summary>
    private Texture2D Upload()
    {
        int levels = AtlasMips.Levels(Size, PageHeight);
        if (!_alphaOnly || !AlphaTextures.TryUploadBlank(Size, PageHeight, levels, out var texture))
        {
            // Outside the managed heap (zeroed by the allocator): a page made during play then leaves no garbage of its size.
            int length = AtlasMips.ChainTexels(Size, PageHeight, levels) * 2;
            var data = (byte*)Raylib.MemAlloc((uint)length);
            try
            {
                var blank = new Span<byte>(data, length);
                for (int i = 0; i < blank.Length; i += 2) blank[i] = 255;
                var image = new Image { Data = data, Width = Size, Height = PageHeight, Mipmaps = levels, Format = PixelFormat.UncompressedGrayAlpha };
                texture = Raylib.LoadTextureFromImage(image);
            }
            finally
            {
                Raylib.MemFree(data);
            }
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    public void Dispose()
    {
        foreach (var page in _pages)
            if (page.Id != 0) Raylib.UnloadTexture(page);
        _pages.Clear();
    }
}

/// <summary>Grows glyphs by an outline width the way offset copies of them would cover.</summary>
public static class GlyphDilation
{
    [ThreadStatic] private static float[]? t_clear;

    /// <summary>Pixels the kept buffers hold at least once made: a large glyph with a wide outline fits, so they grow once.</summary>
    public const int KeptPixels = 256 * 256;

    /// <summary>
    /// A glyph grown by <paramref name="radius"/>, from its crop: its rectangle plus <paramref name="padding"/> is the
    /// area its copies showed, and <paramref name="output"/> is the rectangle grown by <paramref name="margin"/> on each side.
    /// </summary>
    public static void DilateGlyph(GlyphCrops glyphs, int glyph, int padding, float radius, int steps, float opacity, int margin, Span<byte> output)
    {
        var r = glyphs.RectOf(glyph);
        // The crop is the atlas from the rectangle's corner; past its edges the atlas is clear.
        var area = new Area(-padding, -padding, r.Width + 2 * padding, r.Height + 2 * padding);
        Dilate(glyphs.Alpha(glyph), r.Width, r.Height, area, radius, steps, opacity, -margin, -margin, r.Width + 2 * margin, r.Height + 2 * margin, output);
    }

    /// <summary>An area of the source: the glyph with its padding, the only pixels its copies ever showed.</summary>
    public readonly record struct Area(int X, int Y, int Width, int Height);

    /// <summary>
    /// What <paramref name="steps"/> copies of the glyph area, offset round a circle of
    /// <paramref name="radius"/> pixels and blended over each other at <paramref name="opacity"/>, would cover: each copy sampled
    /// between pixels as a GPU's linear filter would. The output window starts at (originX, originY) in source pixels.
    /// </summary>
    public static void Dilate(ReadOnlySpan<byte> source, int sourceWidth, int sourceHeight, Area area, float radius, int steps, float opacity,
        int originX, int originY, int width, int height, Span<byte> output)
    {
        // Clear coverage, multiplied down by each copy: 1 - product of (1 - a) is the copies blended over each other.
        if (t_clear is null || t_clear.Length < width * height) t_clear = new float[Math.Max(width * height, KeptPixels)];
        var clear = t_clear.AsSpan(0, width * height);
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
                    clear[y * width + x] *= 1f - opacity * a / 255f;
                }
            }
        }
        for (int i = 0; i < clear.Length; i++) output[i] = (byte)Math.Clamp((int)MathF.Round((1f - clear[i]) * 255f), 0, 255);
    }

    private static float Sample(ReadOnlySpan<byte> source, int stride, int x0, int y0, int x1, int y1, int x, int y) =>
        x < x0 || y < y0 || x >= x1 || y >= y1 ? 0f : source[y * stride + x];
}
