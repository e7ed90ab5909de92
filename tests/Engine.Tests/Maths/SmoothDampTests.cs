using System.Numerics;
using Engine.Maths;

namespace Engine.Tests.Maths;

public class SmoothDampTests
{
    // Steps worked by hand from the spring formula.
    //
    // Plain: current 0, target 2, smoothTime 4, maxSpeed 4 (limit 16, not reached), h 0.02, v 0.
    //   ω = 0.5, x = 0.01, e = 1 / (1 + 0.01 + 0.000048 + 0.000000235) = 0.99005173
    //   1: c = -2, g = 2, w = (0 + 0.5·-2)·0.02 = -0.02
    //      v = (0 + 0.5·0.02)·e = 0.00990052, result = 2 - 2.02·e = 0.00009551
    //   2: c = -1.99990449, g = 2, w = (0.00990052 - 0.99995224)·0.02 = -0.01980104
    //      v = (0.00990052 + 0.00990052)·e = 0.01960405, result = 2 - 2.01970553·e = 0.00038706
    //   3: result 0.00087073, v 0.02911353
    //
    // Rate-limited: current 0, target 10, smoothTime 1, maxSpeed 2 (limit 2), h 0.1, v 0.
    //   ω = 2, x = 0.2, e = 1 / (1 + 0.2 + 0.0192 + 0.00188) = 0.81894716
    //   1: c = -10 clamped to -2, g = 2, w = (0 - 4)·0.1 = -0.4
    //      v = (0 + 0.8)·e = 0.65515773, result = 2 - 2.4·e = 0.03452681
    //   2: c = -2, g = 2.03452681, w = (0.65515773 - 4)·0.1 = -0.33448423
    //      v = 1.32412619·e = 1.08438938, result = 2.03452681 - 2.33448423·e = 0.12270758
    //   3: result 0.24604015, v 1.36560381
    public static TheoryData<float, float, float, float, float, float[], float[]> Steps => new()
    {
        { 0f, 2f, 4f, 4f, 0.02f, [0.0000955103f, 0.000387057f, 0.000870729f], [0.00990052f, 0.0196040f, 0.0291135f] },
        { 0f, 10f, 1f, 2f, 0.1f, [0.0345268f, 0.122708f, 0.246040f], [0.655158f, 1.084389f, 1.365604f] },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Float_matches_hand_computed_steps(float current, float target, float smoothTime, float maxSpeed, float h, float[] results, float[] velocities)
    {
        float v = 0f;
        for (int i = 0; i < results.Length; i++)
        {
            current = Mathx.SmoothDamp(current, target, ref v, smoothTime, maxSpeed, h);
            MathAssert.Close(results[i], current, 2e-6f);
            MathAssert.Close(velocities[i], v, 2e-5f);
        }
    }

    // Overshoot: current 0, target 1, v 100, smoothTime 1, no limit, h 0.1:
    //   c = -1, g = 1, w = (100 - 2)·0.1 = 9.8, result = 1 + 8.8·e = 8.21 > 1, so it lands on 1 with v 0.
    [Theory]
    [InlineData(0f, 1f, 100f)]
    [InlineData(1f, 0f, -100f)]
    public void Float_overshoot_lands_on_target_and_stops(float current, float target, float velocity)
    {
        float result = Mathx.SmoothDamp(current, target, ref velocity, 1f, float.PositiveInfinity, 0.1f);
        Assert.Equal(target, result);
        Assert.Equal(0f, velocity);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.1f)]
    public void Float_non_positive_delta_time_changes_nothing(float h)
    {
        float v = 3f;
        float result = Mathx.SmoothDamp(1f, 5f, ref v, 0.5f, 10f, h);
        Assert.Equal(1f, result);
        Assert.Equal(3f, v);
    }

    [Fact]
    public void Float_zero_smooth_time_stays_finite()
    {
        float v = 0f;
        float result = Mathx.SmoothDamp(0f, 1f, ref v, 0f, float.PositiveInfinity, 0.02f);
        Assert.True(float.IsFinite(result) && float.IsFinite(v));
    }

    [Fact]
    public void Vector3_along_an_axis_matches_float()
    {
        Vector3 current = Vector3.Zero, v3 = Vector3.Zero;
        float cf = 0f, vf = 0f;
        for (int i = 0; i < 3; i++)
        {
            current = Vec.SmoothDamp(current, new Vector3(0f, 0f, 10f), ref v3, 1f, 2f, 0.1f);
            cf = Mathx.SmoothDamp(cf, 10f, ref vf, 1f, 2f, 0.1f);
            MathAssert.Close(new Vector3(0f, 0f, cf), current, 1e-6f);
            MathAssert.Close(new Vector3(0f, 0f, vf), v3, 1e-5f);
        }
    }

    [Fact]
    public void Vector2_clamps_change_by_length_not_per_component()
    {
        // Diagonal target 10 away with limit 2: same as the 1D rate-limited case along the diagonal.
        Vector2 dir = Vector2.Normalize(new Vector2(3f, 4f));
        Vector2 v = Vector2.Zero;
        Vector2 result = Vec.SmoothDamp(Vector2.Zero, dir * 10f, ref v, 1f, 2f, 0.1f);
        MathAssert.Close(dir * 0.0345268f, result, 1e-6f);
        MathAssert.Close(dir * 0.655158f, v, 1e-5f);
    }

    [Fact]
    public void Vector_overshoot_lands_on_target_and_stops()
    {
        var v3 = new Vector3(100f, 0f, 0f);
        Assert.Equal(Vector3.UnitX, Vec.SmoothDamp(Vector3.Zero, Vector3.UnitX, ref v3, 1f, float.PositiveInfinity, 0.1f));
        Assert.Equal(Vector3.Zero, v3);

        var v2 = new Vector2(0f, -100f);
        Assert.Equal(Vector2.Zero, Vec.SmoothDamp(Vector2.UnitY, Vector2.Zero, ref v2, 1f, float.PositiveInfinity, 0.1f));
        Assert.Equal(Vector2.Zero, v2);
    }

    [Fact]
    public void Vector_non_positive_delta_time_changes_nothing()
    {
        var v = new Vector3(1f, 2f, 3f);
        Assert.Equal(Vector3.One, Vec.SmoothDamp(Vector3.One, Vector3.Zero, ref v, 1f, 5f, 0f));
        Assert.Equal(new Vector3(1f, 2f, 3f), v);
    }
}
