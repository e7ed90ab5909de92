/*
 * Pins the scalar maths helpers: rounding, tolerant comparison, wrapping, angles, interpolation
 * and stepping. Most cases are tables of inputs with results worked out by hand, chosen around the
 * edges where such helpers tend to differ: halves, negative input, zero lengths, equal ends and
 * factors outside 0 to 1. Exact equality is used where the result must be hit precisely, and a
 * tolerance where rounding is expected. Angles are in degrees throughout.
 */
using Engine.Maths;

namespace Engine.Tests.Maths;

public class MathxTests
{
    /// <summary>
    /// Halves go to the even neighbour, so 2.5 gives 2 but 3.5 gives 4. Rounding halves away from
    /// zero would give 3 for the first.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(-3.5f, -4)]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.4f, 2)]
    [InlineData(2.6f, 3)]
    [InlineData(-0.4f, 0)]
    public void RoundToInt_rounds_halves_to_even(float value, int expected) =>
        Assert.Equal(expected, Mathx.RoundToInt(value));

    [Theory]
    [InlineData(-0.5f, -1, 0)]
    [InlineData(1.2f, 1, 2)]
    [InlineData(3f, 3, 3)]
    public void FloorToInt_and_CeilToInt(float value, int floor, int ceil)
    {
        Assert.Equal(floor, Mathx.FloorToInt(value));
        Assert.Equal(ceil, Mathx.CeilToInt(value));
    }

    /// <summary>
    /// At 1e6 a gap of 0.5 passes and 2 fails, while at 1 a gap of 0.00001 already fails. Equal
    /// infinities must pass although subtracting them gives NaN, and NaN equals nothing, itself
    /// included.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(-1f, -1.0000001f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(1e6f, 1e6f + 0.5f, true)]  // tolerance scales with magnitude
    [InlineData(1e6f, 1e6f + 2f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 1e-30f, false)]        // near zero the floor is only 8 × float.Epsilon
    [InlineData(0f, 1e-45f, true)]
    [InlineData(float.PositiveInfinity, float.PositiveInfinity, true)]
    [InlineData(float.NaN, float.NaN, false)]
    public void Approximately_uses_relative_tolerance(float a, float b, bool expected)
    {
        Assert.Equal(expected, Mathx.Approximately(a, b));
        // Swapping the arguments must not change the answer, so the tolerance cannot depend on
        // just one of them.
        Assert.Equal(expected, Mathx.Approximately(b, a));
    }

    /// <summary>
    /// Negative t wraps upwards: -1 with length 3 gives 2, where the % operator would give -1. A
    /// zero length gives 0.
    /// </summary>
    [Theory]
    [InlineData(5f, 3f, 2f)]
    [InlineData(-1f, 3f, 2f)]
    [InlineData(-3f, 3f, 0f)]
    [InlineData(3f, 3f, 0f)]
    [InlineData(-0.5f, 2f, 1.5f)]
    [InlineData(7.5f, 2.5f, 0f)]
    [InlineData(-1e-8f, 360f, 0f)]  // would round to 360 itself
    [InlineData(4f, 0f, 0f)]        // no division by zero
    public void Repeat_wraps_into_zero_to_length(float t, float length, float expected)
    {
        float r = Mathx.Repeat(t, length);
        MathAssert.Close(expected, r);
        // The upper end is excluded, so 7.5 with length 2.5 gives 0 and not 2.5. Zero length is
        // let through because its result of 0 cannot be below 0.
        Assert.True(length <= 0f || r < length);
    }

    /// <summary>
    /// The pattern repeats after twice the length. With length 2, t = 3 is one past the turn and
    /// gives 1, and t = -1 sits at 3 within the period of 4, so it gives 1 as well.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1f, 2f, 1f)]
    [InlineData(2f, 2f, 2f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(5f, 2f, 1f)]
    [InlineData(-1f, 2f, 1f)]
    [InlineData(-3f, 2f, 1f)]
    [InlineData(-2f, 2f, 2f)]
    public void PingPong_bounces_for_positive_and_negative_t(float t, float length, float expected) =>
        MathAssert.Close(expected, Mathx.PingPong(t, length));

    /// <summary>
    /// Results lie above -180 and up to 180. A half turn comes out as +180 whichever way it is
    /// written, and 181 becomes -179 because going backwards is shorter.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(0f, 181f, -179f)]
    [InlineData(-720f, 30f, 30f)]
    public void DeltaAngle_takes_the_short_way(float current, float target, float expected) =>
        MathAssert.Close(expected, Mathx.DeltaAngle(current, target), 1e-4f);

    /// <summary>
    /// From 350 to 10 the short way is +20, so a step of 5 gives 355 and a step of 30 lands on the
    /// target as given, 10 and not 370.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(350f, 10f, 30f, 10f)]
    [InlineData(10f, 350f, 5f, 5f)]
    public void MoveTowardsAngle_wraps_and_stops_at_target(float current, float target, float maxDelta, float expected) =>
        MathAssert.Close(expected, Mathx.MoveTowardsAngle(current, target, maxDelta), 1e-4f);

    /// <summary>
    /// The result is not wrapped: 350 plus half of the 20 degree difference is 360, not 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(0f, 90f, 2f, 90f)]
    [InlineData(0f, 90f, -1f, 0f)]
    public void LerpAngle_short_way_with_clamped_t(float a, float b, float t, float expected) =>
        MathAssert.Close(expected, Mathx.LerpAngle(a, b, t), 1e-4f);

    [Theory]
    [InlineData(0f, 10f, 1.5f, 10f, 15f)]
    [InlineData(0f, 10f, -1f, 0f, -10f)]
    [InlineData(4f, 8f, 0.25f, 5f, 5f)]
    public void Lerp_clamps_and_LerpUnclamped_does_not(float a, float b, float t, float clamped, float unclamped)
    {
        MathAssert.Close(clamped, Mathx.Lerp(a, b, t));
        MathAssert.Close(unclamped, Mathx.LerpUnclamped(a, b, t));
    }

    /// <summary>
    /// Equal ends would divide by zero, so they give 0. Ends may run downwards: (2.5 - 10) / (0 -
    /// 10) = 0.75.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, 5f, 0f)]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(0f, 10f, -5f, 0f)]
    [InlineData(0f, 10f, 15f, 1f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    public void InverseLerp_is_clamped_and_zero_for_equal_ends(float a, float b, float value, float expected) =>
        MathAssert.Close(expected, Mathx.InverseLerp(a, b, value));

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 2f, 3f, 2f)]
    [InlineData(5f, -5f, 3f, 2f)]
    [InlineData(1f, 1f, 3f, 1f)]
    public void MoveTowards_does_not_pass_target(float current, float target, float maxDelta, float expected) =>
        Assert.Equal(expected, Mathx.MoveTowards(current, target, maxDelta));

    /// <summary>
    /// Zero counts as positive here, unlike MathF.Sign, which returns 0 for it.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-2f, -1f)]
    public void Sign_is_one_for_zero(float value, float expected) => Assert.Equal(expected, Mathx.Sign(value));

    /// <summary>
    /// The curve is t * t * (3 - 2t) with t clamped first. For 0.25 that is 0.0625 * 2.5 = 0.15625,
    /// which over 0 to 10 gives 1.5625.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0.5f, 5f)]
    [InlineData(0f, 10f, 0.25f, 1.5625f)]
    [InlineData(0f, 10f, 2f, 10f)]
    [InlineData(0f, 10f, -1f, 0f)]
    public void SmoothStep_eases_between_ends(float from, float to, float t, float expected) =>
        MathAssert.Close(expected, Mathx.SmoothStep(from, to, t));

    [Fact]
    public void Angle_constants_convert_both_ways()
    {
        MathAssert.Close(MathF.PI, 180f * Mathx.Deg2Rad);
        MathAssert.Close(90f, MathF.PI / 2f * Mathx.Rad2Deg, 1e-4f);
    }
}
