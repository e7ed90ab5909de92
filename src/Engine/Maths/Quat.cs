using System.Numerics;
using Engine.Diagnostics;

namespace Engine.Maths;

/// <summary>
/// Rotation helpers in the engine's left-handed frame (y up, +z forward, +x right); angles in degrees.
/// </summary>
/// <remarks>
/// Mapping onto System.Numerics: a quaternion built by Quaternion.CreateFromAxisAngle(axis, +a) and applied
/// with Vector3.Transform(v, q) computes q·v·q⁻¹, which in coordinates takes +z to +x about +y, +y to +z
/// about +x and +x to +y about +z. Read in a left-handed frame that is a clockwise turn looking along the
/// axis, which is exactly our positive direction, so the raw quaternion maths is used unchanged and
/// <see cref="Rotate"/> is Vector3.Transform. Composition: (a * b) applied to v is a applied to (b applied to v).
/// Quaternion.CreateFromYawPitchRoll and Matrix4x4.CreateLookAt are not used: they assume other conventions.
/// </remarks>
public static class Quat
{
    /// <summary>Equal to the bit: a zero's sign and each NaN count, as no tolerance would.</summary>
    public static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    internal const string ZeroForwardWarning = "Look rotation forward vector is zero; using the identity rotation.";
    private static int _zeroForwardWarned;

    /// <summary>Applies rotation q to vector v.</summary>
    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>Rotation of angle degrees about axis; positive about +y turns +z towards +x. Zero axis gives identity.</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        Vector3 n = Vec.Normalize(axis);
        if (n == Vector3.Zero) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(n, angle * Mathx.Deg2Rad);
    }

    /// <summary>
    /// Rotation from Euler angles in degrees, applied roll (z) first, then pitch (x), then yaw (y).
    /// Positive yaw turns +z towards +x; positive pitch turns +z towards -y (nose down).
    /// </summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        Quaternion qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Mathx.Deg2Rad);
        Quaternion qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Mathx.Deg2Rad);
        Quaternion qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Mathx.Deg2Rad);
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Inverse of <see cref="Euler(float, float, float)"/>: (pitch, yaw, roll) in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Unit(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Columns of the rotation matrix are the images of right, up and forward.
        float m02 = 2f * (x * z + w * y), m22 = 1f - 2f * (x * x + y * y);
        float m12 = 2f * (y * z - w * x);
        float m10 = 2f * (x * y + w * z), m11 = 1f - 2f * (x * x + z * z);
        float m00 = 1f - 2f * (y * y + z * z), m20 = 2f * (x * z - w * y);

        float sinPitch = Mathx.Clamp(-m12, -1f, 1f);
        float pitch = MathF.Asin(sinPitch);
        float yaw, roll;
        if (MathF.Abs(sinPitch) < 0.99999f)
        {
            yaw = MathF.Atan2(m02, m22);
            roll = MathF.Atan2(m10, m11);
        }
        else
        {
            // Looking straight up or down: yaw and roll share one axis, so put it all in yaw.
            yaw = MathF.Atan2(-m20, m00);
            roll = 0f;
        }
        return new Vector3(
            Mathx.Repeat(pitch * Mathx.Rad2Deg, 360f),
            Mathx.Repeat(yaw * Mathx.Rad2Deg, 360f),
            Mathx.Repeat(roll * Mathx.Rad2Deg, 360f));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vec.Up);

    /// <summary>
    /// Rotation taking +z to forward and +y as close to up as possible. A zero forward gives the identity
    /// (and logs a warning once); an up parallel to forward falls back to the shortest turn from +z.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = Vec.Normalize(forward);
        if (f == Vector3.Zero)
        {
            if (Interlocked.Exchange(ref _zeroForwardWarned, 1) == 0) Log.Warning(ZeroForwardWarning);
            return Quaternion.Identity;
        }
        Vector3 r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f) return FromToRotation(Vec.Forward, f);
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        // Row-vector matrix: rows are where +x, +y, +z go.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Shortest rotation turning direction 'from' onto direction 'to'; identity if either is zero.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = Vec.Normalize(from), b = Vec.Normalize(to);
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        float d = Vector3.Dot(a, b);
        if (d < -0.999999f) return Quaternion.CreateFromAxisAngle(Vec.AnyPerpendicular(a), MathF.PI);
        Vector3 c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    /// <summary>Angle in degrees (0..180) of the rotation that takes a to b.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        Quaternion d = Quaternion.Conjugate(Unit(a)) * Unit(b);
        float s = new Vector3(d.X, d.Y, d.Z).Length();
        return 2f * MathF.Atan2(s, MathF.Abs(d.W)) * Mathx.Rad2Deg;
    }

    /// <summary>Turns from towards to by at most maxDegreesDelta without passing it.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>Spherical interpolation the short way round, t clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathx.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t) =>
        Quaternion.Normalize(Quaternion.Slerp(a, b, t));

    /// <summary>Normalised linear interpolation the short way round, t clamped to [0, 1].</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Lerp(a, b, Mathx.Clamp01(t));

    public static Quaternion Inverse(Quaternion q) => Quaternion.Inverse(q);

    // A default (all-zero) quaternion reads as the identity rather than turning everything into NaN.
    private static Quaternion Unit(Quaternion q)
    {
        float sq = q.LengthSquared();
        return sq < 1e-12f ? Quaternion.Identity : q * (1f / MathF.Sqrt(sq));
    }

    /// <summary>Lets tests see the warn-once behaviour again.</summary>
    internal static void ResetZeroForwardWarning() => Interlocked.Exchange(ref _zeroForwardWarned, 0);
}
