/*
 * Checks the seeded generator and the shared one built on the same sequence. Integer ranges leave
 * out max, while float ranges include both ends. Fixed seeds make the draws repeatable, so the
 * tests that count or average samples give the same outcome on each run. Extreme ranges are
 * included because max minus min can overflow for both int and float.
 */
using Engine.Maths;

namespace Engine.Tests.Maths;

public class RandomTests
{
    [Fact]
    public void Same_seed_gives_same_sequence_and_other_seeds_differ()
    {
        var a = new SeededRandom(123);
        var b = new SeededRandom(123);
        var c = new SeededRandom(124);
        int same = 0;
        for (int i = 0; i < 100; i++)
        {
            int x = a.Range(0, 1_000_000);
            Assert.Equal(x, b.Range(0, 1_000_000));
            if (x == c.Range(0, 1_000_000)) same++;
        }
        // Two unrelated sequences agree on a given draw about once in a million, so a few matches
        // in 100 draws would mean the seeds are not kept apart.
        Assert.True(same < 3);
    }

    /// <summary>
    /// An empty or reversed range returns min and does not throw, even when max is the smallest
    /// int.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 3)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void Int_range_returns_min_when_max_not_above_min(int min, int max) =>
        Assert.Equal(min, new SeededRandom(1).Range(min, max));

    /// <summary>
    /// At most five values are possible, so 2000 draws leave practically no chance of missing one.
    /// Together, the range check and the count of distinct values show that each is reached.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(-3, 0)]
    [InlineData(10, 15)]
    public void Int_range_reaches_every_value_but_never_max(int min, int max)
    {
        var random = new SeededRandom(2);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = random.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        Assert.Equal(max - min, seen.Count);
    }

    /// <summary>
    /// The span is 2^32 - 1, which wraps to -1 in an int, so the width has to be worked out in a
    /// wider or unsigned type. Seeing both signs shows that the draws cover both halves.
    /// </summary>
    [Fact]
    public void Int_range_over_the_whole_int_span_does_not_overflow()
    {
        var random = new SeededRandom(3);
        bool negative = false, positive = false;
        for (int i = 0; i < 1000; i++)
        {
            int v = random.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            negative |= v < 0;
            positive |= v > 0;
        }
        Assert.True(negative && positive);
    }

    [Fact]
    public void Float_ends_are_reachable_by_construction()
    {
        // Testing the mapping directly avoids waiting for a random draw to hit the exact ends.
        Assert.Equal(0f, SeededRandom.UnitFromBits(0u));
        Assert.Equal(1f, SeededRandom.UnitFromBits(uint.MaxValue));
        Assert.Equal(0.1f, SeededRandom.MapRange(0.1f, 0.3f, 0f));
        Assert.Equal(0.3f, SeededRandom.MapRange(0.1f, 0.3f, 1f));
        // Here max - min overflows to infinity, so the usual min + (max - min) * t would not stay
        // finite.
        Assert.Equal(float.MaxValue, SeededRandom.MapRange(-float.MaxValue, float.MaxValue, 1f));
        Assert.True(float.IsFinite(SeededRandom.MapRange(-float.MaxValue, float.MaxValue, 0.5f)));
    }

    [Fact]
    public void Float_range_of_one_step_draws_both_ends()
    {
        // No float lies between 1 and its next neighbour, so each draw must round to one end, and
        // both must turn up.
        float min = 1f, max = MathF.BitIncrement(1f);
        var random = new SeededRandom(4);
        bool sawMin = false, sawMax = false;
        for (int i = 0; i < 1000; i++)
        {
            float v = random.Range(min, max);
            Assert.True(v == min || v == max);
            sawMin |= v == min;
            sawMax |= v == max;
        }
        Assert.True(sawMin && sawMax);
    }

    [Fact]
    public void Value_and_float_range_stay_inside_their_bounds()
    {
        var random = new SeededRandom(5);
        for (int i = 0; i < 2000; i++)
        {
            Assert.InRange(random.Value, 0f, 1f);
            Assert.InRange(random.Range(-3f, 7f), -3f, 7f);
            // Reversed float ends still draw between the two, unlike the integer form, which
            // returns min.
            Assert.InRange(random.Range(7f, -3f), -3f, 7f);
        }
    }

    [Fact]
    public void Sphere_and_circle_points_lie_where_they_should()
    {
        var random = new SeededRandom(6);
        var sum = System.Numerics.Vector3.Zero;
        for (int i = 0; i < 2000; i++)
        {
            Assert.True(random.InsideUnitSphere.Length() <= 1f);
            Assert.True(random.InsideUnitCircle.Length() <= 1f);
            var p = random.OnUnitSphere;
            MathAssert.Close(1f, p.Length());
            sum += p;
        }
        // Evenly spread directions cancel out: the mean of 2000 unit vectors is typically about
        // 0.02 long, so 0.1 leaves room for chance but catches a lean to one side.
        Assert.True((sum / 2000f).Length() < 0.1f, $"mean {sum / 2000f}");
    }

    /// <summary>
    /// Both generators must be drawn from in the same order, since each draw moves the sequence on.
    /// A draw from GameRandom by anyone else after the seed would shift the later comparisons.
    /// </summary>
    [Fact]
    public void GameRandom_seed_restarts_the_shared_sequence()
    {
        GameRandom.Seed(42);
        var expected = new SeededRandom(42);
        Assert.Equal(expected.Range(0, 100), GameRandom.Range(0, 100));
        Assert.Equal(expected.Value, GameRandom.Value);
        Assert.Equal(expected.Range(-1f, 1f), GameRandom.Range(-1f, 1f));
        Assert.Equal(expected.OnUnitSphere, GameRandom.OnUnitSphere);
        Assert.Equal(expected.InsideUnitSphere, GameRandom.InsideUnitSphere);
        Assert.Equal(expected.InsideUnitCircle, GameRandom.InsideUnitCircle);
    }
}
