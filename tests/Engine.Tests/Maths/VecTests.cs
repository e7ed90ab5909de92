/*
 * Checks the vector helpers for two and three dimensions, often with the same numbers through both
 * overloads. The frame has x right, y up and z forward, and signed angles follow from that. Many
 * cases sit on the edges where a division by length would fail: zero vectors, tiny vectors, a
 * target already reached and opposite directions. Expected values are exact where the result
 * should be a given input or zero, and within a tolerance where lengths or angles are computed.
 */
using System.Numerics;
using Engine.Maths;

namespace Engine.Tests.Maths;

public class VecTests
{
    /// <summary>
    /// The cross product formula is the same in either frame; up x forward giving right is what
    /// ties these axis names to a left-handed one.
    /// </summary>
    [Fact]
    public void Frame_is_left_handed()
    {
        Assert.Equal(Vec.Right, Vector3.Cross(Vec.Up, Vec.Forward));
        Assert.Equal(Vec.Up, Vector3.Cross(Vec.Forward, Vec.Right));
    }

    /// <summary>
    /// The length decides, not the single components: three of 5e-6 make about 8.7e-6, still under
    /// the limit. Squaring 1e-30 underflows to 0 in a float, and that must not lead to a division
    /// by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(9e-6f, 0f, 0f)]
    [InlineData(5e-6f, 5e-6f, 5e-6f)]
    [InlineData(1e-30f, 0f, 0f)]
    public void Normalize_below_threshold_gives_zero(float x, float y, float z)
    {
        Assert.Equal(Vector3.Zero, Vec.Normalize(new Vector3(x, y, z)));
        Assert.Equal(Vector2.Zero, Vec.Normalize(new Vector2(x, y)));
    }

    [Fact]
    public void Normalize_just_above_threshold_gives_unit_length()
    {
        MathAssert.Close(1f, Vec.Normalize(new Vector3(2e-5f, 0f, 0f)).Length());
        MathAssert.Close(new Vector2(0.6f, 0.8f), Vec.Normalize(new Vector2(3f, 4f)));
    }

    /// <summary>
    /// The vector (3, 4) has length 5, so a limit of 2.5 halves it and 10 leaves it alone. A
    /// negative limit gives zero and does not flip the direction.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 10f, 3f, 4f)]
    [InlineData(3f, 4f, 2.5f, 1.5f, 2f)]
    [InlineData(3f, 4f, -1f, 0f, 0f)]
    public void ClampMagnitude_shortens_only_long_vectors(float x, float y, float max, float ex, float ey)
    {
        MathAssert.Close(new Vector3(ex, ey, 0f), Vec.ClampMagnitude(new Vector3(x, y, 0f), max));
        MathAssert.Close(new Vector2(ex, ey), Vec.ClampMagnitude(new Vector2(x, y), max));
    }

    [Fact]
    public void MoveTowards_steps_and_stops_at_target()
    {
        MathAssert.Close(new Vector3(0f, 0f, 2f), Vec.MoveTowards(Vector3.Zero, new Vector3(0f, 0f, 10f), 2f));
        // The distance is about 1.73, so a step of 5 must land on the target exactly and not
        // merely close to it.
        Assert.Equal(new Vector3(1f, 1f, 1f), Vec.MoveTowards(Vector3.Zero, Vector3.One, 5f));
        // Distance and step are both 0 here, and dividing one by the other would give NaN.
        Assert.Equal(Vector3.One, Vec.MoveTowards(Vector3.One, Vector3.One, 0f));
        MathAssert.Close(new Vector2(3f, 0f), Vec.MoveTowards(Vector2.Zero, new Vector2(10f, 0f), 3f));
    }

    /// <summary>
    /// The vectors have y = 0, so the test can drop y and expect the same angle from the
    /// two-dimensional overload.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> Angles => new()
    {
        { Vec.Forward, Vec.Right, 90f },
        { Vec.Forward, Vec.Forward * 3f, 0f },
        { Vec.Forward, Vec.Back, 180f },
        { Vec.Forward, new Vector3(1f, 0f, 1f), 45f },
        { Vector3.Zero, Vec.Right, 0f },
        { Vector3.Zero, Vector3.Zero, 0f },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Angle_is_unsigned_degrees_and_zero_for_zero_vectors(Vector3 from, Vector3 to, float expected)
    {
        MathAssert.Close(expected, Vec.Angle(from, to), 1e-3f);
        MathAssert.Close(expected, Vec.Angle(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z)), 1e-3f);
    }

    /// <summary>
    /// The sign is that of the cross product of from and to, measured along the axis. Forward x
    /// right is up, so the angle is positive about up and negative about down. For opposite vectors
    /// the cross product is zero, and the result is +180.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, float> SignedAngles => new()
    {
        { Vec.Forward, Vec.Right, Vec.Up, 90f },    // +z towards +x about +y is positive
        { Vec.Forward, Vec.Left, Vec.Up, -90f },
        { Vec.Forward, Vec.Right, Vec.Down, -90f },
        { Vec.Up, Vec.Forward, Vec.Right, 90f },    // about +x, +y turns towards +z
        { Vec.Forward, Vec.Down, Vec.Right, 90f },  // and +z towards -y (nose down)
        { Vec.Forward, Vec.Back, Vec.Up, 180f },
    };

    [Theory]
    [MemberData(nameof(SignedAngles))]
    public void SignedAngle_follows_left_handed_sign(Vector3 from, Vector3 to, Vector3 axis, float expected) =>
        MathAssert.Close(expected, Vec.SignedAngle(from, to, axis), 1e-3f);

    [Fact]
    public void Project_and_ProjectOnPlane_split_a_vector()
    {
        var v = new Vector3(2f, 3f, 4f);
        // The normal need not have unit length: 15 / 25 times (0, 5, 0) is (0, 3, 0).
        MathAssert.Close(new Vector3(0f, 3f, 0f), Vec.Project(v, new Vector3(0f, 5f, 0f)));
        MathAssert.Close(new Vector3(2f, 0f, 4f), Vec.ProjectOnPlane(v, Vec.Up));
        // A zero normal gives no projection and leaves the plane part unchanged, so the two parts
        // still add up to v.
        Assert.Equal(Vector3.Zero, Vec.Project(v, Vector3.Zero));
        Assert.Equal(v, Vec.ProjectOnPlane(v, Vector3.Zero));
    }

    /// <summary>
    /// The result is v - 2 * dot(v, n) * n. The dot product is -1, so twice up is added to (1, -1,
    /// 0).
    /// </summary>
    [Fact]
    public void Reflect_mirrors_about_the_normal() =>
        MathAssert.Close(new Vector3(1f, 1f, 0f), Vec.Reflect(new Vector3(1f, -1f, 0f), Vec.Up));

    [Fact]
    public void Lerp_clamps_t()
    {
        Assert.Equal(Vector3.One, Vec.Lerp(Vector3.Zero, Vector3.One, 3f));
        Assert.Equal(Vector3.One * 3f, Vec.LerpUnclamped(Vector3.Zero, Vector3.One, 3f));
        Assert.Equal(Vector2.Zero, Vec.Lerp(Vector2.Zero, Vector2.One, -1f));
    }

    /// <summary>
    /// Direction and length are interpolated apart: between lengths 1 and 3 the halfway length is
    /// 2. A zero vector has no direction to turn from, so that case falls back to a straight blend.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> Slerps => new()
    {
        { Vec.Forward, Vec.Right, 0.5f, Vector3.Normalize(new Vector3(1f, 0f, 1f)) },
        { Vec.Forward, Vec.Right * 3f, 0.5f, Vector3.Normalize(new Vector3(1f, 0f, 1f)) * 2f }, // length interpolates
        { Vec.Forward, Vec.Right, 2f, Vec.Right },                                               // clamped
        { Vector3.Zero, Vec.Up * 2f, 0.5f, Vec.Up },                                             // zero end: plain lerp
    };

    [Theory]
    [MemberData(nameof(Slerps))]
    public void Slerp_rotates_direction_and_interpolates_length(Vector3 a, Vector3 b, float t, Vector3 expected) =>
        MathAssert.Close(expected, Vec.Slerp(a, b, t));

    /// <summary>
    /// Opposite vectors leave the plane of the turn open, so the test checks only the length and
    /// the right angle to forward, not a particular direction.
    /// </summary>
    [Fact]
    public void Slerp_between_opposite_vectors_turns_a_right_angle_at_half()
    {
        Vector3 mid = Vec.Slerp(Vec.Forward, Vec.Back, 0.5f);
        MathAssert.Close(1f, mid.Length());
        MathAssert.Close(0f, Vector3.Dot(mid, Vec.Forward));
    }

    [Fact]
    public void Slerp_unclamped_extrapolates()
    {
        // Twice the 90 degree turn from forward to right is 180 degrees, which faces back.
        MathAssert.Close(Vec.Back, Vec.SlerpUnclamped(Vec.Forward, Vec.Right, 2f));
    }

    [Fact]
    public void Distance_Scale_Min_Max()
    {
        Assert.Equal(5f, Vec.Distance(Vector3.Zero, new Vector3(3f, 4f, 0f)));
        Assert.Equal(new Vector3(2f, -6f, 12f), Vec.Scale(new Vector3(1f, 2f, 3f), new Vector3(2f, -3f, 4f)));
        // Min and Max work on each component separately, so the result can mix both inputs: x
        // comes from the first vector and y from the second.
        Assert.Equal(new Vector2(1f, -3f), Vec.Min(new Vector2(1f, 2f), new Vector2(2f, -3f)));
        Assert.Equal(new Vector2(2f, 2f), Vec.Max(new Vector2(1f, 2f), new Vector2(2f, -3f)));
    }
}
