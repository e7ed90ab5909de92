/*
 * Checks that mip levels built one glyph cell at a time match levels built from the finished page.
 * The main test packs random cells on shelves, hands each to AddCell, collects what the upload
 * callback delivers and compares it with FullChain after every cell. The remaining tests pin the
 * rounding of Halve, which FullChain itself relies on, and the refusal of a misaligned cell.
 */
using Desktop.Ui;

namespace Desktop.Tests.Ui;

public class AtlasMipsTests
{
    /// <summary>Every level of a page made at once from its full-size texels.</summary>
    private static byte[][] FullChain(byte[] page, int width, int height)
    {
        int levels = AtlasMips.Levels(width, height);
        var chain = new byte[levels][];
        chain[0] = page;
        for (int l = 1; l < levels; l++)
        {
            // LevelWidth serves for heights too: it halves one side, whichever it is.
            int w = AtlasMips.LevelWidth(width, l), h = AtlasMips.LevelWidth(height, l);
            chain[l] = new byte[w * h];
            AtlasMips.Halve(chain[l - 1], AtlasMips.LevelWidth(width, l - 1), AtlasMips.LevelWidth(height, l - 1), 0, 0, w, h, chain[l]);
        }
        return chain;
    }

    [Theory]
    [InlineData(256, 64, 1)]
    [InlineData(128, 128, 2)]
    [InlineData(512, 32, 3)]
    public void Levels_made_cell_by_cell_equal_the_whole_page_made_at_once(int width, int height, int seed)
    {
        var random = new Random(seed);
        var mips = new AtlasMips(width, height);
        var page = new byte[width * height];
        var written = new byte[mips.LevelCount][];
        for (int l = 0; l < written.Length; l++) written[l] = new byte[AtlasMips.LevelWidth(width, l) * AtlasMips.LevelWidth(height, l)];
        // Shares the page's array, so level 0 is filled by the copy below; the callback accepts
        // only levels above 0.
        written[0] = page;
        AtlasMips.Upload upload = (level, x, y, w, h, alpha) =>
        {
            int stride = AtlasMips.LevelWidth(width, level);
            // Checked before copying, since a rectangle too wide for its row would otherwise spill
            // into the next row unnoticed.
            Assert.True(level > 0 && x >= 0 && y >= 0 && x + w <= stride && y + h <= AtlasMips.LevelWidth(height, level));
            for (int row = 0; row < h; row++) alpha.Slice(row * w, w).CopyTo(written[level].AsSpan((y + row) * stride + x, w));
        };

        // Shelves of cells of odd sizes, each on its own aligned room, glyph-like: clear at the rim, anything inside.
        int shelfX = 0, shelfY = 0, shelfHeight = 0, cells = 0;
        while (true)
        {
            int w = random.Next(3, 41), h = random.Next(3, 41);
            // A cell that doesn't fit across starts a new shelf below the tallest aligned cell of
            // the current one; one that doesn't fit down ends the loop.
            if (shelfX + AtlasMips.Aligned(w) > width) { shelfX = 0; shelfY += shelfHeight; shelfHeight = 0; }
            if (shelfY + AtlasMips.Aligned(h) > height) break;
            var alpha = new byte[w * h];
            for (int j = 1; j < h - 1; j++)
                for (int i = 1; i < w - 1; i++)
                    alpha[j * w + i] = (byte)random.Next(256);
            for (int row = 0; row < h; row++) alpha.AsSpan(row * w, w).CopyTo(page.AsSpan((shelfY + row) * width + shelfX, w));
            mips.AddCell(alpha, shelfX, shelfY, w, h, upload);
            cells++;
            shelfX += AtlasMips.Aligned(w);
            shelfHeight = Math.Max(shelfHeight, AtlasMips.Aligned(h));

            // After every cell, not only the last: a later cell must not spoil an earlier one's levels.
            var full = FullChain(page, width, height);
            for (int l = 1; l < full.Length; l++) Assert.True(full[l].AsSpan().SequenceEqual(written[l]), $"level {l} after {cells} cells");
        }
        // A page 32 texels high can run out of room early, as cells are up to 40 high; this guards
        // against a run that compared next to nothing.
        Assert.True(cells > 4);
    }

    [Fact]
    public void A_level_is_the_mean_of_four_as_a_linear_filter_with_eight_bit_weights_has_it()
    {
        var output = new byte[3];
        // Across then down: 0|255 gives 128, 255|255 gives 255, and halfway between those 192 (not 191.25 rounded).
        AtlasMips.Halve(new byte[] { 0, 255, 10, 11, 7, 7, 255, 255, 20, 21, 7, 7 }, 6, 2, 0, 0, 3, 1, output);
        // The second texel: 10|11 gives 11, 20|21 gives 21, and halfway between those is 16.
        Assert.Equal(new byte[] { 192, 16, 7 }, output);
        // A level one texel tall halves across only.
        var row = new byte[2];
        AtlasMips.Halve(new byte[] { 0, 255, 100, 100 }, 4, 1, 0, 0, 2, 1, row);
        Assert.Equal(new byte[] { 128, 100 }, row);
    }

    [Fact]
    public void A_cell_off_the_alignment_is_refused()
    {
        var mips = new AtlasMips(64, 64);
        // The nine bytes match a 3 by 3 cell that lies well inside the page, so only its x of 4
        // can be the reason for refusal.
        Assert.Throws<ArgumentException>(() => mips.AddCell(new byte[9], 4, 0, 3, 3, (_, _, _, _, _, _) => { }));
    }
}
