using Desktop.Ui;

namespace Desktop.Tests.Ui;

public class GlyphDilationTests
{
    private const int Size = 32;

    // A small atlas: a ring-ish glyph in the area, a neighbour's pixels just outside it.
    private static byte[] Atlas(out GlyphDilation.Area area)
    {
        var atlas = new byte[Size * Size];
        area = new GlyphDilation.Area(8, 8, 14, 16);
        for (int y = 12; y < 20; y++)
            for (int x = 11; x < 19; x++)
                atlas[y * Size + x] = (byte)(x is 11 or 18 || y is 12 or 19 ? 255 : x == 14 ? 128 : 0);
        for (int y = 0; y < Size; y++) atlas[y * Size + 23] = 255;
        atlas[7 * Size + 15] = 255;
        return atlas;
    }

    /// <summary>What a GPU shows: each copy sampled with a linear filter from the glyph area only, blended over the last.</summary>
    private static float[] BlendedCopies(byte[] atlas, GlyphDilation.Area area, float radius, int steps, float opacity, int originX, int originY, int width, int height)
    {
        var covered = new float[width * height];
        for (int s = 0; s < steps; s++)
        {
            float angle = s * MathF.Tau / steps;
            float ox = MathF.Cos(angle) * radius, oy = MathF.Sin(angle) * radius;
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    // Centre of the pixel, moved back by the offset, in texel space (texel k's centre at k + 0.5).
                    float px = originX + x + 0.5f - ox - 0.5f, py = originY + y + 0.5f - oy - 0.5f;
                    int x0 = (int)MathF.Floor(px), y0 = (int)MathF.Floor(py);
                    float fx = px - x0, fy = py - y0;
                    float a = (1 - fx) * (1 - fy) * Texel(x0, y0) + fx * (1 - fy) * Texel(x0 + 1, y0)
                        + (1 - fx) * fy * Texel(x0, y0 + 1) + fx * fy * Texel(x0 + 1, y0 + 1);
                    int i = y * width + x;
                    covered[i] += opacity * a * (1f - covered[i]);
                }
        }
        return covered;

        float Texel(int x, int y) =>
            x < area.X || y < area.Y || x >= area.X + area.Width || y >= area.Y + area.Height ? 0f : atlas[y * Size + x] / 255f;
    }

    [Theory]
    [InlineData(0.5f, 8, 1f)]
    [InlineData(1.5f, 8, 1f)]
    [InlineData(3.5f, 16, 1f)]
    [InlineData(5f, 16, 1f)]
    [InlineData(3.5f, 16, 0.375f)]
    [InlineData(2f, 8, 0.875f)]
    public void Dilation_covers_what_the_offset_copies_blended_over_each_other_cover(float radius, int steps, float opacity)
    {
        var atlas = Atlas(out var area);
        int margin = 6;
        int originX = area.X - margin, originY = area.Y - margin, width = area.Width + 2 * margin, height = area.Height + 2 * margin;
        var output = new byte[width * height];
        GlyphDilation.Dilate(atlas, Size, Size, area, radius, steps, opacity, originX, originY, width, height, output);

        var expected = BlendedCopies(atlas, area, radius, steps, opacity, originX, originY, width, height);
        for (int i = 0; i < output.Length; i++)
            Assert.True(Math.Abs(output[i] - expected[i] * 255f) <= 1f, $"pixel ({i % width}, {i / width}): {output[i]} against {expected[i] * 255f:0.0}");
        // Grown, not just copied: pixels clear in the glyph are covered once the outline reaches them.
        Assert.Contains(output, a => a > 200 * opacity);
        Assert.True(output.Count(a => a > 0) > Enumerable.Range(0, width * height)
            .Count(i => Covered(atlas, area, originX + i % width, originY + i / width)));
    }

    [Fact]
    public void A_dot_becomes_a_ring_of_copies_and_neighbours_outside_the_area_never_show()
    {
        var atlas = new byte[Size * Size];
        atlas[16 * Size + 16] = 255;
        atlas[16 * Size + 20] = 255; // a neighbour glyph's pixel, outside the area
        var area = new GlyphDilation.Area(14, 14, 5, 5);
        var output = new byte[Size * Size];
        GlyphDilation.Dilate(atlas, Size, Size, area, 2f, 8, 1f, 0, 0, Size, Size, output);

        Assert.Equal(0, output[16 * Size + 16]); // the copies sit around the dot, none on it
        Assert.Equal(255, output[16 * Size + 18]);
        Assert.Equal(255, output[14 * Size + 16]);
        Assert.Equal(255, output[18 * Size + 16]);
        Assert.Equal(255, output[16 * Size + 14]);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                if (Math.Abs(x - 16) > 3 || Math.Abs(y - 16) > 3) Assert.Equal(0, output[y * Size + x]);
    }

    [Fact]
    public void Cells_of_growing_sizes_up_to_a_large_outlined_glyph_dilate_without_garbage_once_one_was_made()
    {
        var atlas = Atlas(out var area);
        var output = new byte[GlyphDilation.KeptPixels];
        int[] sides = { 16, 40, 120, 256 };
        void DilateAll()
        {
            foreach (int side in sides)
                GlyphDilation.Dilate(atlas, Size, Size, area, 3.5f, 16, 1f, -side / 2, -side / 2, side, side, output);
        }
        // The long loops are compiled again part-way through their first run, and that can allocate; a thread of its
        // own runs them first, so this thread's kept buffer is still the one its single small cell made.
        var warm = new Thread(DilateAll);
        warm.Start();
        warm.Join();
        GlyphDilation.Dilate(atlas, Size, Size, area, 1f, 8, 1f, 0, 0, 8, 8, output);

        long before = GC.GetAllocatedBytesForCurrentThread();
        DilateAll();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    private static bool Covered(byte[] atlas, GlyphDilation.Area area, int x, int y) =>
        x >= area.X && y >= area.Y && x < area.X + area.Width && y < area.Y + area.Height && atlas[y * Size + x] > 0;
}
