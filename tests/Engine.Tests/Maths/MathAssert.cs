/*
 * Compares floats, vectors and rotations within a tolerance, for results that rounding keeps from
 * being exact. A NaN difference fails, because no comparison with NaN is true.
 */
using System.Numerics;
using Engine.Maths;

namespace Engine.Tests.Maths;

internal static class MathAssert
{
    public static void Close(float expected, float actual, float tolerance = 1e-5f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The tolerance bounds the length of the difference, not each component, so small errors on
    /// several axes add up.
    /// </summary>
    public static void Close(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Close(Vector2 expected, Vector2 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Same rotation (q and -q are the same rotation).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.01f)
    {
        // The angle is in degrees and ignores the sign of the quaternion, which a comparison by
        // component would not.
        float angle = Quat.Angle(expected, actual);
        Assert.True(angle <= toleranceDegrees, $"expected {expected}, got {actual} ({angle} degrees apart)");
    }
}
