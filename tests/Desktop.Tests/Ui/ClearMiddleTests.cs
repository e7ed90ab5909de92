using System.Numerics;
using Desktop.Ui;
using Engine.UI;

namespace Desktop.Tests.Ui;

public class ClearMiddleTests
{
    private static (byte[] Rgba, int Width, int Height) Painted(string name) => SpritePainter.Paint(name, Sprites.Get(name).Size);

    /// <summary>What a GPU's linear filter reads at a texture coordinate (0..1 across), edges clamped, as the alpha byte's share.</summary>
    private static float Sample(byte[] rgba, int width, int height, Vector2 uv)
    {
        float x = uv.X * width - 0.5f, y = uv.Y * height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float Texel(int i, int j) => rgba[(Math.Clamp(j, 0, height - 1) * width + Math.Clamp(i, 0, width - 1)) * 4 + 3];
        return ((1 - fx) * (1 - fy) * Texel(x0, y0) + fx * (1 - fy) * Texel(x0 + 1, y0)
            + (1 - fx) * fy * Texel(x0, y0 + 1) + fx * fy * Texel(x0 + 1, y0 + 1)) / 255f;
    }

    private static Vector2[][] Ring(Vector2 radius)
    {
        var quads = new Vector2[ClearMiddle.QuadCount][];
        for (int q = 0; q < quads.Length; q++)
        {
            quads[q] = new Vector2[4];
            ClearMiddle.Quad(q, radius, quads[q]);
        }
        return quads;
    }

    /// <summary>The middle left out: the quads' inner corners in order round it.</summary>
    private static Vector2[] Middle(Vector2[][] ring) => ring.Select(q => q[0]).ToArray();

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Whether p is inside a convex polygon, either winding; points on an edge count as outside.</summary>
    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        int sign = 0;
        for (int i = 0; i < polygon.Length; i++)
        {
            float c = Cross(polygon[(i + 1) % polygon.Length] - polygon[i], p - polygon[i]);
            int s = Math.Sign(c);
            if (s == 0) return false;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    private static float Area(Vector2[] polygon)
    {
        float sum = 0f;
        for (int i = 0; i < polygon.Length; i++) sum += Cross(polygon[i], polygon[(i + 1) % polygon.Length]);
        return MathF.Abs(sum) / 2f;
    }

    /// <summary>Points across the picture's square, off every grid line so none lies on a quad's edge by chance.</summary>
    private static IEnumerable<Vector2> Points(int across)
    {
        for (int j = 0; j < across; j++)
            for (int i = 0; i < across; i++)
                yield return new Vector2(-1f + (i + 0.5137f) * 2f / across, -1f + (j + 0.4711f) * 2f / across);
    }

    [Fact]
    public void The_vignette_left_out_of_its_ring_reads_clear_everywhere_and_is_most_of_what_reads_clear()
    {
        var (rgba, width, height) = Painted(Sprites.Vignette);
        float radius = ClearMiddle.ClearRadius(rgba, width, height);
        Assert.True(radius > 0f);
        var middle = Middle(Ring(new Vector2(radius / (width / 2f), radius / (height / 2f))));
        int left = 0, clear = 0;
        // Four samples a texel each way: finer than any screen the picture is stretched over samples it.
        foreach (var p in Points(4 * width))
        {
            var uv = (p + Vector2.One) * 0.5f;
            bool reads = Sample(rgba, width, height, uv) == 0f;
            if (reads) clear++;
            if (!Inside(middle, p)) continue;
            left++;
            Assert.True(reads, $"the middle at {uv} reads {Sample(rgba, width, height, uv)}");
        }
        // The ring gives up little of the clear middle: a polygon inside the filter's reach.
        Assert.InRange(left, clear * 0.9, clear);
        // The vignette is clear out to more than half its radius, so a quarter of the screen is left out.
        Assert.InRange(Area(middle) / 4f, 0.22f, 0.27f);
    }

    [Theory]
    [InlineData(0.56f, 0.56f)]
    [InlineData(0.3f, 0.8f)]
    [InlineData(0.9f, 0.2f)]
    [InlineData(0.05f, 0.05f)]
    public void The_ring_and_its_middle_cover_the_square_once(float rx, float ry)
    {
        var ring = Ring(new Vector2(rx, ry));
        var middle = Middle(ring);
        foreach (var quad in ring)
        {
            // Convex, turning the same way as the others.
            float first = Cross(quad[1] - quad[0], quad[2] - quad[1]);
            for (int i = 0; i < 4; i++)
                Assert.True(Cross(quad[(i + 1) % 4] - quad[i], quad[(i + 2) % 4] - quad[(i + 1) % 4]) * first > 0f);
            Assert.True(first * Cross(ring[0][1] - ring[0][0], ring[0][2] - ring[0][1]) > 0f);
            Assert.All(quad, c => Assert.True(MathF.Abs(c.X) <= 1f && MathF.Abs(c.Y) <= 1f));
        }
        // Quads touching the square's corners reach them: nothing at the screen's corners is missed.
        foreach (var corner in new[] { new Vector2(1, 1), new Vector2(-1, 1), new Vector2(-1, -1), new Vector2(1, -1) })
            Assert.Contains(ring, q => q[2] == corner || q[3] == corner);
        foreach (var p in Points(97))
        {
            int covering = ring.Count(q => Inside(q, p)) + (Inside(middle, p) ? 1 : 0);
            Assert.True(covering == 1, $"{p} is covered {covering} times");
        }
        Assert.Equal(4f, ring.Sum(Area) + Area(middle), 3);
    }

    [Theory]
    [InlineData(Sprites.Vignette, true)]
    [InlineData(Sprites.Ring, true)]
    [InlineData(Sprites.Solid, false)]
    [InlineData(Sprites.Glow, false)]
    [InlineData(Sprites.Circle, false)]
    [InlineData(Sprites.Panel, false)]
    public void Only_pictures_clear_in_a_wide_middle_have_one(string name, bool hasMiddle)
    {
        var (rgba, width, height) = Painted(name);
        Assert.Equal(hasMiddle, ClearMiddle.ClearRadius(rgba, width, height) > 0f);
    }

    [Fact]
    public void A_single_opaque_texel_off_centre_sets_the_radius()
    {
        const int size = 64;
        var rgba = new byte[size * size * 4];
        rgba[((32 + 20) * size + 32) * 4 + 3] = 1;
        float radius = ClearMiddle.ClearRadius(rgba, size, size);
        // The texel's centre lies 20.5 texels from the middle; a sample within √2 of it reads it.
        Assert.InRange(radius, 20.5f - MathF.Sqrt(2f) - 0.5f, 20.5f - MathF.Sqrt(2f));
        Assert.Equal(0f, ClearMiddle.ClearRadius(new byte[size * size * 4 - 1], size, size));
    }
}
