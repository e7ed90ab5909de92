using System.Numerics;

namespace Engine.Maths;

/// <summary>
/// Vector helpers over System.Numerics. The world is left-handed, y up, +z forward:
/// Vector3.Cross(Up, Forward) == Right.
/// </summary>
public static class Vec
{
    /// <summary>Vectors shorter than this normalise to zero.</summary>
    public const float NormalizeEpsilon = 1e-5f;

    public static readonly Vector3 Forward = new(0f, 0f, 1f);

    /// <summary>Equal to the bit: a zero's sign and each NaN count, as no tolerance would.</summary>
    public static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
    public static readonly Vector3 Back = new(0f, 0f, -1f);
    public static readonly Vector3 Up = new(0f, 1f, 0f);
    public static readonly Vector3 Down = new(0f, -1f, 0f);
    public static readonly Vector3 Right = new(1f, 0f, 0f);
    public static readonly Vector3 Left = new(-1f, 0f, 0f);

    /// <summary>Unit vector, or zero when shorter than 1e-5 (never NaN).</summary>
    public static Vector3 Normalize(Vector3 v)
    {
        float len = v.Length();
        return len < NormalizeEpsilon ? Vector3.Zero : v / len;
    }

    public static Vector2 Normalize(Vector2 v)
    {
        float len = v.Length();
        return len < NormalizeEpsilon ? Vector2.Zero : v / len;
    }

    /// <summary>
    /// The length of the longest of a matrix's three axes: how much it can stretch a sphere at most, so a bound
    /// scaled by it holds under rotated or skewed parents.
    /// </summary>
    public static float LongestAxis(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    /// <summary>Shortens v to at most maxLength (a negative maximum counts as 0).</summary>
    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        maxLength = MathF.Max(0f, maxLength);
        float sq = v.LengthSquared();
        return sq > maxLength * maxLength ? v * (maxLength / MathF.Sqrt(sq)) : v;
    }

    public static Vector2 ClampMagnitude(Vector2 v, float maxLength)
    {
        maxLength = MathF.Max(0f, maxLength);
        float sq = v.LengthSquared();
        return sq > maxLength * maxLength ? v * (maxLength / MathF.Sqrt(sq)) : v;
    }

    /// <summary>Moves current towards target by at most maxDistanceDelta without passing it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 diff = target - current;
        float dist = diff.Length();
        if (dist <= maxDistanceDelta || dist == 0f) return target;
        return current + diff * (maxDistanceDelta / dist);
    }

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        Vector2 diff = target - current;
        float dist = diff.Length();
        if (dist <= maxDistanceDelta || dist == 0f) return target;
        return current + diff * (maxDistanceDelta / dist);
    }

    /// <summary>Unsigned angle in degrees, 0..180; 0 if either vector is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to) =>
        // atan2 of |cross| and dot stays accurate near 0 and 180 and needs no normalising.
        MathF.Atan2(Vector3.Cross(from, to).Length(), Vector3.Dot(from, to)) * Mathx.Rad2Deg;

    public static float Angle(Vector2 from, Vector2 to) =>
        MathF.Atan2(MathF.Abs(from.X * to.Y - from.Y * to.X), Vector2.Dot(from, to)) * Mathx.Rad2Deg;

    /// <summary>
    /// Angle in degrees from 'from' to 'to', positive when the turn is clockwise looking along the axis
    /// (left-handed: +z towards +x about +y is positive). Range -180..180.
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        return angle * Mathx.Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));
    }

    /// <summary>Projection of v onto the line along onNormal; zero when onNormal is (nearly) zero.</summary>
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = onNormal.LengthSquared();
        if (sq < NormalizeEpsilon * NormalizeEpsilon) return Vector3.Zero;
        return onNormal * (Vector3.Dot(v, onNormal) / sq);
    }

    /// <summary>v with its component along planeNormal removed.</summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>Mirror of direction about the plane with the given (unit) normal.</summary>
    public static Vector3 Reflect(Vector3 direction, Vector3 normal) => Vector3.Reflect(direction, normal);

    public static Vector2 Reflect(Vector2 direction, Vector2 normal) => Vector2.Reflect(direction, normal);

    /// <summary>Linear interpolation with t clamped to [0, 1].</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Mathx.Clamp01(t);

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * Mathx.Clamp01(t);

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

    /// <summary>Rotates the direction and interpolates the length, t clamped to [0, 1].</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => SlerpUnclamped(a, b, Mathx.Clamp01(t));

    public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        float la = a.Length(), lb = b.Length();
        if (la < NormalizeEpsilon || lb < NormalizeEpsilon) return LerpUnclamped(a, b, t);
        Vector3 na = a / la, nb = b / lb;
        float theta = Angle(na, nb) * Mathx.Deg2Rad;
        if (theta < 1e-5f) return LerpUnclamped(a, b, t);

        Vector3 axis = Vector3.Cross(na, nb);
        axis = axis.LengthSquared() < 1e-12f ? AnyPerpendicular(na) : Vector3.Normalize(axis);
        Vector3 dir = Vector3.Transform(na, Quaternion.CreateFromAxisAngle(axis, theta * t));
        return dir * (la + (lb - la) * t);
    }

    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    public static float Distance(Vector2 a, Vector2 b) => Vector2.Distance(a, b);

    /// <summary>Component-wise product.</summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

    public static Vector2 Scale(Vector2 a, Vector2 b) => a * b;

    public static Vector3 Min(Vector3 a, Vector3 b) => Vector3.Min(a, b);

    public static Vector2 Min(Vector2 a, Vector2 b) => Vector2.Min(a, b);

    public static Vector3 Max(Vector3 a, Vector3 b) => Vector3.Max(a, b);

    public static Vector2 Max(Vector2 a, Vector2 b) => Vector2.Max(a, b);

    /// <summary>
    /// Critically damped spring as <see cref="Mathx.SmoothDamp"/>, on the whole vector: the change is
    /// clamped in length to maxSpeed × smoothTime and the overshoot test uses a dot product.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f)) return current;
        float h = deltaTime;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * h;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector3 c = ClampMagnitude(current - target, maxSpeed * smoothTime);
        Vector3 g = current - c;
        Vector3 w = (velocity + omega * c) * h;
        velocity = (velocity - omega * w) * e;
        Vector3 result = g + (c + w) * e;

        if (Vector3.Dot(target - current, result - target) > 0f)
        {
            result = target;
            velocity = (result - target) / h;
        }
        return result;
    }

    /// <summary>The same spring in the plane (z stays 0, so lengths and dot products are the 2-D ones).</summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        var v = new Vector3(velocity, 0f);
        var result = SmoothDamp(new Vector3(current, 0f), new Vector3(target, 0f), ref v, smoothTime, maxSpeed, deltaTime);
        velocity = new Vector2(v.X, v.Y);
        return new Vector2(result.X, result.Y);
    }

    /// <summary>Some unit vector perpendicular to the unit vector v.</summary>
    internal static Vector3 AnyPerpendicular(Vector3 v)
    {
        Vector3 p = Vector3.Cross(Right, v);
        if (p.LengthSquared() < 1e-6f) p = Vector3.Cross(Up, v);
        return Vector3.Normalize(p);
    }
}
