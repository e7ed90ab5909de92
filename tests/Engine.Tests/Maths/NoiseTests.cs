/*
 * Checks the noise function by its properties rather than by stored samples: one half at whole
 * coordinates, output from 0 to 1, and no jumps between cells.
 */
using Engine.Maths;

namespace Engine.Tests.Maths;

public class NoiseTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(3f, -7f)]
    [InlineData(-12f, 5f)]
    [InlineData(255f, 256f)]
    [InlineData(1000f, -1000f)]
    public void Perlin_is_half_at_lattice_points(float x, float y) => Assert.Equal(0.5f, Noise.Perlin(x, y));

    [Fact]
    public void Perlin_stays_in_zero_to_one_and_varies()
    {
        // The extremes start at the opposite ends so that samples replace them. The grid spans
        // negative and positive coordinates, and its uneven steps land at varied places within the
        // cells.
        float min = 1f, max = 0f;
        for (int i = 0; i < 200; i++)
        for (int j = 0; j < 200; j++)
        {
            float n = Noise.Perlin(i * 0.137f - 13f, j * 0.173f - 17f);
            Assert.InRange(n, 0f, 1f);
            min = MathF.Min(min, n);
            max = MathF.Max(max, n);
        }
        Assert.True(min < 0.25f && max > 0.75f, $"range {min}..{max}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(-3.3f)]
    public void Perlin_is_continuous_across_cell_edges(float y)
    {
        // The walk from -4 to 4 crosses whole x values on both sides of zero, where a mismatch
        // between neighbouring cells would show as a step.
        const float step = 1e-3f;
        float previous = Noise.Perlin(-4f, y);
        for (float x = -4f + step; x < 4f; x += step)
        {
            float n = Noise.Perlin(x, y);
            Assert.True(MathF.Abs(n - previous) < 0.01f, $"jump of {n - previous} at x {x}");
            previous = n;
        }
    }
}
