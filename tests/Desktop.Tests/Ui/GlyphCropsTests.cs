/*
 * Tests glyph pixels kept as separate crops instead of one whole atlas. The first tests cut crops
 * from a small hand-placed atlas and check that outlines grown from them, and the atlas painted
 * back, equal what the full atlas gives. Others cover rectangles that overhang the atlas and the
 * repacking of hundreds of glyph sizes into a new page. Random content comes from fixed seeds, so
 * a failure repeats.
 */
using Desktop.Ui;

namespace Desktop.Tests.Ui;

public class GlyphCropsTests
{
    private const int Width = 40, Height = 24, Padding = 2;

    // Glyphs packed as a font atlas packs them: padding kept clear between rectangles, one against each edge.
    private static readonly GlyphCrops.Rect[] Rects =
    {
        new(2, 2, 7, 9),   // an ordinary glyph, its padding inside the atlas
        new(13, 2, 5, 12),
        new(0, 14, 6, 10), // against the left and bottom edges: its padding runs off the atlas
        new(33, 0, 7, 8),  // against the top and right edges
        new(22, 4, 0, 0),  // a space: no pixels
    };

    /// <summary>
    /// Pixels outside the rectangles stay 0, which the repainting test needs: crops hold nothing
    /// from there. Inside, about a third are clear, a third opaque and the rest anything.
    /// </summary>
    private static byte[] Atlas()
    {
        var atlas = new byte[Width * Height];
        var random = new Random(5);
        foreach (var r in Rects)
            for (int y = r.Y; y < r.Y + r.Height; y++)
                for (int x = r.X; x < r.X + r.Width; x++)
                    atlas[y * Width + x] = (byte)(random.Next(3) switch { 0 => 0, 1 => 255, _ => random.Next(256) });
        return atlas;
    }

    [Theory]
    [InlineData(0, 1.5f, 8, 1f)]
    [InlineData(1, 3.5f, 16, 1f)]
    [InlineData(2, 3.5f, 16, 0.375f)]
    [InlineData(3, 2f, 8, 0.875f)]
    [InlineData(2, 6f, 16, 1f)]
    public void An_outline_cell_grown_from_the_crop_equals_one_grown_from_the_whole_atlas(int glyph, float radius, int steps, float opacity)
    {
        var atlas = Atlas();
        var crops = GlyphCrops.FromAtlas(atlas, Width, Height, Rects);
        var r = Rects[glyph];
        // Room for the padding, the radius rounded up and one pixel for the filter's spread. Glyph
        // 0 at radius 1.5 gets 2 + 2 + 1 = 5, so its 7 by 9 rectangle becomes a 17 by 19 cell.
        int margin = Padding + (int)MathF.Ceiling(radius) + 1;
        int w = r.Width + 2 * margin, h = r.Height + 2 * margin;

        var whole = new byte[w * h];
        // May run off the atlas: for glyph 2 it starts at x = -2 and ends at y = 26 of 24, which
        // the crop has to match by treating the missing pixels alike.
        var area = new GlyphDilation.Area(r.X - Padding, r.Y - Padding, r.Width + 2 * Padding, r.Height + 2 * Padding);
        GlyphDilation.Dilate(atlas, Width, Height, area, radius, steps, opacity, r.X - margin, r.Y - margin, w, h, whole);
        var fromCrop = new byte[w * h];
        GlyphDilation.DilateGlyph(crops, glyph, Padding, radius, steps, opacity, margin, fromCrop);

        Assert.Equal(whole, fromCrop);
        // Two blank cells would be equal too, so some coverage is required.
        Assert.Contains(fromCrop, a => a > 0);
    }

    [Fact]
    public void Crops_hold_each_rectangle_and_lay_the_atlas_out_again()
    {
        var atlas = Atlas();
        var crops = GlyphCrops.FromAtlas(atlas, Width, Height, Rects);

        Assert.Equal(Rects.Sum(r => r.Width * r.Height), crops.Bytes);
        var r = Rects[3];
        // The last pixel of the crop, index 55 of 56, comes from the atlas's rightmost column, x =
        // 33 + 6 = 39.
        Assert.Equal(atlas[(r.Y + 7) * Width + r.X + 6], crops.Alpha(3)[7 * r.Width + 6]);
        Assert.True(crops.Alpha(4).IsEmpty);
        var painted = new byte[Width * Height];
        painted.AsSpan().Fill(9); // whatever was there before is cleared
        crops.Paint(painted, Width);
        Assert.Equal(atlas, painted);
    }

    [Fact]
    public void A_rectangle_reaching_past_the_atlas_is_cut_to_what_lies_inside()
    {
        var atlas = Atlas();
        // One overhangs right and bottom, the other the left. Cutting the left also moves the
        // origin: x from -3 to 0 and width from 6 to 3.
        var rects = new[] { new GlyphCrops.Rect(36, 20, 8, 8), new GlyphCrops.Rect(-3, 5, 6, 2) };
        var cut = GlyphCrops.FromAtlas(atlas, Width, Height, rects);
        var sizes = new List<int>();
        // Create has no atlas to read, yet must cut the same way: its callback gets buffers of the
        // cut sizes, 4 * 4 = 16 and 3 * 2 = 6.
        var filled = GlyphCrops.Create(rects, Width, Height, (glyph, alpha) => sizes.Add(alpha.Length));

        Assert.Equal(new GlyphCrops.Rect(36, 20, 4, 4), cut.RectOf(0));
        Assert.Equal(new GlyphCrops.Rect(0, 5, 3, 2), cut.RectOf(1));
        Assert.Equal(atlas[23 * Width + 39], cut.Alpha(0)[15]);
        Assert.Equal(new[] { 16, 6 }, sizes);
        Assert.Equal(cut.RectOf(1), filled.RectOf(1));
    }

    [Theory]
    [InlineData(24, 2)]
    [InlineData(160, 4)]
    public void A_repacked_atlas_keeps_every_glyph_clear_of_the_others_in_less_room(int fontSize, int padding)
    {
        // Glyph-like rectangles of a font size: narrow to wide, short to the full height, and spaces.
        var random = new Random(fontSize);
        var rects = new List<GlyphCrops.Rect>();
        for (int i = 0; i < 420; i++)
            rects.Add(i % 40 == 0 ? new GlyphCrops.Rect(0, 0, 0, 0)
                : new GlyphCrops.Rect(0, 0, random.Next(fontSize / 8, fontSize), random.Next(fontSize / 4, fontSize + 1)));
        // The huge bounds keep any rectangle from being cut. All sit at the origin, as only their
        // sizes matter before repacking.
        var crops = GlyphCrops.Create(rects, int.MaxValue, int.MaxValue, (glyph, alpha) =>
        {
            // Values run from 1 to 255, never 0, and start at a different point for neighbouring
            // glyphs, so lost or swapped pixels show.
            for (int i = 0; i < alpha.Length; i++) alpha[i] = (byte)(1 + (glyph * 31 + i) % 255);
        });

        var packed = crops.Repacked(padding, out int width, out int height);

        // Summed as long; a space counts with its padding alone, 4 by 4 at padding 2. The page
        // must have at least this area and at most half as much again.
        long glyphArea = rects.Sum(r => (long)(r.Width + 2 * padding) * (r.Height + 2 * padding));
        Assert.InRange((long)width * height, glyphArea, glyphArea * 3 / 2);
        Assert.Equal(0, height % 4);
        // Which glyph claimed each pixel, with -1 for free; a pixel claimed twice means two padded
        // rectangles overlap.
        var owner = new int[width * height];
        Array.Fill(owner, -1);
        for (int g = 0; g < rects.Count; g++)
        {
            var r = packed.RectOf(g);
            Assert.Equal((rects[g].Width, rects[g].Height), (r.Width, r.Height));
            Assert.True(crops.Alpha(g).SequenceEqual(packed.Alpha(g)));
            // A space has no pixels to protect, so its position is left unchecked.
            if (r.Width == 0) continue;
            // The rectangle grown by its padding lies inside, and meets no other grown the same way.
            Assert.True(r.X >= padding && r.Y >= padding && r.X + r.Width + padding <= width && r.Y + r.Height + padding <= height);
            for (int y = r.Y - padding; y < r.Y + r.Height + padding; y++)
                for (int x = r.X - padding; x < r.X + r.Width + padding; x++)
                {
                    Assert.Equal(-1, owner[y * width + x]);
                    owner[y * width + x] = g;
                }
        }
        // Laid out, each glyph's pixels are where its rectangle now says.
        var atlas = new byte[width * height];
        packed.Paint(atlas, width);
        // Reading the painted page back through the packed rectangles must return the first crop;
        // glyph 7 is one with pixels, as spaces fall on multiples of 40.
        Assert.Equal(GlyphCrops.FromAtlas(atlas, width, height, Enumerable.Range(0, rects.Count).Select(packed.RectOf).ToList()).Alpha(7).ToArray(),
            crops.Alpha(7).ToArray());
    }
}
