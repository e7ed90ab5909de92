namespace Engine.Maths;

/// <summary>Two-dimensional gradient (Perlin-style improved) noise.</summary>
public static class Noise
{
    private const uint TableSeed = 0x5EED_2D01;
    private static readonly int[] Perm = BuildPermutation();

    private const float Sqrt2 = 1.41421356f;

    /// <summary>
    /// Smooth, continuous noise in [0, 1] (centred on 0.5); exactly 0.5 at integer lattice points.
    /// Repeats every 256 units.
    /// </summary>
    public static float Perlin(float x, float y)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int xi = (int)fx & 255, yi = (int)fy & 255;
        float dx = x - fx, dy = y - fy;
        float u = Fade(dx), v = Fade(dy);

        int a = Perm[xi] + yi, b = Perm[xi + 1] + yi;
        float n00 = Grad(Perm[a], dx, dy);
        float n10 = Grad(Perm[b], dx - 1f, dy);
        float n01 = Grad(Perm[a + 1], dx, dy - 1f);
        float n11 = Grad(Perm[b + 1], dx - 1f, dy - 1f);

        float n = Mathx.LerpUnclamped(
            Mathx.LerpUnclamped(n00, n10, u),
            Mathx.LerpUnclamped(n01, n11, u), v);
        // All eight gradients have length √2, which bounds n to [-1, 1].
        return Mathx.Clamp01(0.5f + 0.5f * n);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => Sqrt2 * x,
        5 => -Sqrt2 * x,
        6 => Sqrt2 * y,
        _ => -Sqrt2 * y,
    };

    // 0..255 shuffled with a fixed xorshift seed, then doubled so lookups never wrap.
    private static int[] BuildPermutation()
    {
        var p = new int[512];
        for (int i = 0; i < 256; i++) p[i] = i;
        uint s = TableSeed;
        for (int i = 255; i > 0; i--)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            int j = (int)(s % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (int i = 0; i < 256; i++) p[256 + i] = p[i];
        return p;
    }
}
