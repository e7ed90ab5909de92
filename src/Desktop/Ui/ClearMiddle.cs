using System.Numerics;

namespace Desktop.Ui;

/// <summary>
/// A picture clear in its middle (the vignette stretched over the screen) drawn as a ring of quads round that
/// middle: the rasteriser then neither samples nor blends the pixels it would leave as they are. The ring is worked
/// out in the picture's own square, corners (-1, -1) to (1, 1), centre at the origin; the middle left out is an oval
/// polygon inside every point of which the texture's linear filter reads only clear texels.
/// </summary>
public static class ClearMiddle
{
    /// <summary>Ring quads along each side of the square.</summary>
    public const int QuadsPerSide = 8;

    public const int QuadCount = 4 * QuadsPerSide;

    /// <summary>The smallest middle worth leaving out, in texels of radius: less saves less than the ring's own edges cost.</summary>
    public const float SmallestRadius = 16f;

    /// <summary>
    /// The radius, in texels from the texture's centre, within which a linear sample reads nothing but texels of
    /// alpha 0; 0 when there is no such middle. <paramref name="rgba"/> holds straight RGBA bytes, rows in order.
    /// </summary>
    public static float ClearRadius(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return 0f;
        float cx = width / 2f, cy = height / 2f;
        float nearest = MathF.Min(cx, cy);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                if (rgba[(y * width + x) * 4 + 3] == 0) continue;
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                nearest = MathF.Min(nearest, MathF.Sqrt(dx * dx + dy * dy));
            }
        }
        // A sample reads the texels whose centres lie within one texel of it on each axis, so up to √2 away;
        // a little more keeps float error in the rasteriser's interpolation on the safe side.
        float radius = nearest - MathF.Sqrt(2f) - 0.25f;
        return radius >= SmallestRadius ? radius : 0f;
    }

    /// <summary>
    /// Corners of the ring's quad <paramref name="index"/> (0 to <see cref="QuadCount"/> − 1) in the picture's square, in
    /// order round the quad: two on the middle's edge, then two on the square's. <paramref name="radius"/> is the middle's
    /// half-size on each axis as a share of the square's (a clear radius over half the texture's width and height).
    /// The quads are convex, do not overlap, and with the middle left out cover the square.
    /// </summary>
    public static void Quad(int index, Vector2 radius, Span<Vector2> corners)
    {
        int side = index / QuadsPerSide, step = index % QuadsPerSide;
        var a = OnSquare(side, step);
        var b = OnSquare(side, step + 1);
        corners[0] = OnMiddle(a, radius);
        corners[1] = OnMiddle(b, radius);
        corners[2] = b;
        corners[3] = a;
    }

    /// <summary>Points along the square's sides, corner to corner, going round it anticlockwise.</summary>
    private static Vector2 OnSquare(int side, int step)
    {
        float t = -1f + 2f * step / QuadsPerSide;
        return side switch
        {
            0 => new Vector2(1f, t),
            1 => new Vector2(-t, 1f),
            2 => new Vector2(-1f, -t),
            _ => new Vector2(t, -1f),
        };
    }

    /// <summary>Where the ray from the centre through <paramref name="p"/> meets the middle's oval.</summary>
    private static Vector2 OnMiddle(Vector2 p, Vector2 radius)
    {
        float x = p.X / radius.X, y = p.Y / radius.Y;
        return p / MathF.Sqrt(x * x + y * y);
    }
}
