/*
 * Pins the quaternion helpers to a left-handed frame with angles in degrees. Most tests build a
 * rotation, apply it to a known axis and compare the turned vector, or compare two rotations
 * through MathAssert.SameRotation, which ignores the quaternion's sign. Euler angles are checked
 * by round trip, since several triples can describe one rotation. Degenerate input, such as zero
 * vectors, parallel directions and the default quaternion, must give a usable rotation and not
 * NaN. One test listens to the shared log and has to reset the warning state before it starts.
 */
using System.Numerics;
using Engine.Diagnostics;
using Engine.Maths;

namespace Engine.Tests.Maths;

public class QuatTests
{
    /// <summary>
    /// Each row holds a label, a rotation, a vector and that vector after turning. For Euler(0, 90,
    /// 90) on up, the roll takes up to left and the yaw then takes left to forward; with the yaw
    /// first, up would end at left, so the row fixes the order.
    /// </summary>
    public static TheoryData<string, Quaternion, Vector3, Vector3> Handedness => new()
    {
        { "AngleAxis(90, up) * forward", Quat.AngleAxis(90f, Vec.Up), Vec.Forward, Vec.Right },
        { "AngleAxis(90, right) * forward", Quat.AngleAxis(90f, Vec.Right), Vec.Forward, Vec.Down },
        { "AngleAxis(90, forward) * right", Quat.AngleAxis(90f, Vec.Forward), Vec.Right, Vec.Up },
        { "AngleAxis(-90, up) * forward", Quat.AngleAxis(-90f, Vec.Up), Vec.Forward, Vec.Left },
        { "Euler(0, 90, 0) * forward", Quat.Euler(0f, 90f, 0f), Vec.Forward, Vec.Right },
        { "Euler(90, 0, 0) * forward", Quat.Euler(90f, 0f, 0f), Vec.Forward, Vec.Down },
        { "Euler(0, 0, 90) * right", Quat.Euler(0f, 0f, 90f), Vec.Right, Vec.Up },
        // Order: roll, then pitch, then yaw.
        { "Euler(0, 90, 90) * up", Quat.Euler(0f, 90f, 90f), Vec.Up, Vec.Forward },
        { "Euler(90, 90, 0) * right", Quat.Euler(90f, 90f, 0f), Vec.Right, Vec.Back },
        { "LookRotation(right) * forward", Quat.LookRotation(Vec.Right), Vec.Forward, Vec.Right },
        { "LookRotation(right) * up", Quat.LookRotation(Vec.Right), Vec.Up, Vec.Up },
        { "LookRotation(right, back) * up", Quat.LookRotation(Vec.Right, Vec.Back), Vec.Up, Vec.Back },
        { "FromToRotation(forward, right) * forward", Quat.FromToRotation(Vec.Forward, Vec.Right), Vec.Forward, Vec.Right },
    };

    [Theory]
    [MemberData(nameof(Handedness))]
    public void Rotations_follow_the_left_handed_frame(string name, Quaternion q, Vector3 v, Vector3 expected)
    {
        // The label is there to identify the case in the test output; the check does not need it.
        _ = name;
        MathAssert.Close(expected, Quat.Rotate(q, v));
    }

    [Fact]
    public void LookRotation_of_forward_and_up_is_identity() =>
        MathAssert.SameRotation(Quaternion.Identity, Quat.LookRotation(Vec.Forward, Vec.Up));

    [Fact]
    public void LookRotation_keeps_up_as_close_as_possible()
    {
        var forward = new Vector3(1f, 1f, 0f);
        Quaternion q = Quat.LookRotation(forward, Vec.Up);
        MathAssert.Close(Vector3.Normalize(forward), Quat.Rotate(q, Vec.Forward));
        Vector3 up = Quat.Rotate(q, Vec.Up);
        // Up must stay at right angles to forward. Removing from (0, 1, 0) its part along (1, 1,
        // 0) leaves (-0.5, 0.5, 0), which points along (-1, 1, 0).
        MathAssert.Close(Vector3.Normalize(new Vector3(-1f, 1f, 0f)), up);
    }

    /// <summary>
    /// The cross product of parallel vectors is zero, so up cannot fix the roll. Only the facing
    /// direction is checked, as the roll is then a free choice.
    /// </summary>
    [Fact]
    public void LookRotation_with_up_parallel_to_forward_still_faces_forward()
    {
        Quaternion q = Quat.LookRotation(Vec.Down, Vec.Up);
        MathAssert.Close(Vec.Down, Quat.Rotate(q, Vec.Forward));
        // A NaN or infinity in one component carries into the sum, so one test covers the four.
        Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W));
    }

    [Fact]
    public void LookRotation_with_zero_forward_is_identity_and_warns_once()
    {
        int warnings = 0;
        void OnLog(LogLevel level, string message)
        {
            // Other messages may pass through the same log, so only the exact warning is counted.
            // The increment is atomic in case messages arrive from another thread.
            if (level == LogLevel.Warning && message == Quat.ZeroForwardWarning) Interlocked.Increment(ref warnings);
        }
        // The warning is given once until it is reset, so an earlier use elsewhere in the test run
        // could otherwise have used it up and left the count at 0.
        Quat.ResetZeroForwardWarning();
        Log.MessageLogged += OnLog;
        try
        {
            Assert.Equal(Quaternion.Identity, Quat.LookRotation(Vector3.Zero));
            // A forward of length 1e-7 is treated as zero too, and this second call must not warn
            // again.
            Assert.Equal(Quaternion.Identity, Quat.LookRotation(new Vector3(1e-7f, 0f, 0f), Vec.Up));
        }
        finally
        {
            // Unsubscribing in finally keeps the handler from outliving a failed assertion and
            // counting messages from other tests.
            Log.MessageLogged -= OnLog;
        }
        Assert.Equal(1, warnings);
    }

    /// <summary>
    /// The pitches stay within 90 degrees of level, with 350 and 271 standing for -10 and -89.
    /// Beyond that, another triple describes the same rotation and the angles would not come back
    /// as given.
    /// </summary>
    public static TheoryData<float, float, float> EulerAngles => new()
    {
        { 0f, 0f, 0f },
        { 10f, 20f, 30f },
        { 350f, 0f, 0f },
        { 45f, 190f, 300f },
        { 89f, 45f, 10f },
        { 271f, 359f, 180f },
    };

    [Theory]
    [MemberData(nameof(EulerAngles))]
    public void ToEuler_inverts_Euler(float x, float y, float z)
    {
        Vector3 e = Quat.ToEuler(Quat.Euler(x, y, z));
        // Comparing through DeltaAngle lets 359.999 match 0, which a plain difference would
        // reject.
        MathAssert.Close(0f, Mathx.DeltaAngle(x, e.X), 0.01f);
        MathAssert.Close(0f, Mathx.DeltaAngle(y, e.Y), 0.01f);
        MathAssert.Close(0f, Mathx.DeltaAngle(z, e.Z), 0.01f);
    }

    /// <summary>
    /// The angles are compared directly here, so the range itself is tested: -10 must read 350, and
    /// 720 must read 0.
    /// </summary>
    [Theory]
    [InlineData(-10f, 0f, 0f, 350f, 0f, 0f)]
    [InlineData(0f, -30f, 0f, 0f, 330f, 0f)]
    [InlineData(0f, 720f, -90f, 0f, 0f, 270f)]
    public void ToEuler_gives_angles_in_0_to_360(float x, float y, float z, float ex, float ey, float ez) =>
        MathAssert.Close(new Vector3(ex, ey, ez), Quat.ToEuler(Quat.Euler(x, y, z)), 0.01f);

    /// <summary>
    /// Random angles often pass the pitch limit and come back as a different triple, so the
    /// rotations are compared and not the angles. The fixed seed makes a failure repeatable.
    /// </summary>
    [Fact]
    public void Euler_round_trip_holds_for_any_rotation_including_straight_up_and_down()
    {
        var random = new SeededRandom(7);
        for (int i = 0; i < 300; i++)
        {
            Quaternion q = Quat.Euler(random.Range(-360f, 360f), random.Range(-360f, 360f), random.Range(-360f, 360f));
            Vector3 e = Quat.ToEuler(q);
            Assert.InRange(e.X, 0f, 360f);
            // InRange accepts its upper end, so the strict comparisons are needed to rule out 360
            // itself.
            Assert.True(e.X < 360f && e.Y < 360f && e.Z < 360f && e.Y >= 0f && e.Z >= 0f, $"{e}");
            MathAssert.SameRotation(q, Quat.Euler(e), 0.05f);
        }
        // At a pitch of 90 or -90, yaw and roll turn about the same line and only their
        // combination is fixed. The angles may differ from 30 and 40, but the rotation must match.
        MathAssert.SameRotation(Quat.Euler(90f, 30f, 40f), Quat.Euler(Quat.ToEuler(Quat.Euler(90f, 30f, 40f))), 0.05f);
        MathAssert.SameRotation(Quat.Euler(-90f, 30f, 40f), Quat.Euler(Quat.ToEuler(Quat.Euler(-90f, 30f, 40f))), 0.05f);
    }

    /// <summary>
    /// The default quaternion has four zero components and so no length, and normalising it plainly
    /// would divide by zero.
    /// </summary>
    [Fact]
    public void Default_quaternion_reads_as_identity_not_NaN()
    {
        Assert.Equal(Vector3.Zero, Quat.ToEuler(default));
        Assert.Equal(90f, Quat.Angle(default, Quat.AngleAxis(90f, Vec.Up)), 1e-3f);
    }

    [Fact]
    public void AngleAxis_with_zero_axis_is_identity() =>
        Assert.Equal(Quaternion.Identity, Quat.AngleAxis(45f, Vector3.Zero));

    /// <summary>
    /// Opposite pairs have a zero cross product and no single turning axis, so they need a case of
    /// their own. Lengths vary because only direction should matter.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromTo => new()
    {
        { Vec.Forward, Vec.Up },
        { new Vector3(1f, 2f, 3f), new Vector3(-2f, 0.5f, 1f) },
        { Vec.Forward, Vec.Back },
        { Vec.Right, Vec.Left * 4f },
        { Vec.Up, Vec.Up },
    };

    [Theory]
    [MemberData(nameof(FromTo))]
    public void FromToRotation_turns_from_onto_to(Vector3 from, Vector3 to)
    {
        Quaternion q = Quat.FromToRotation(from, to);
        MathAssert.Close(Vector3.Normalize(to), Vector3.Normalize(Quat.Rotate(q, from)));
        // A turn of exactly the angle between the vectors is the smallest that maps one onto the
        // other, so this rules out extra twist about the target.
        MathAssert.Close(Vec.Angle(from, to), Quat.Angle(Quaternion.Identity, q), 0.01f);
    }

    [Fact]
    public void FromToRotation_with_zero_vector_is_identity() =>
        Assert.Equal(Quaternion.Identity, Quat.FromToRotation(Vector3.Zero, Vec.Up));

    [Fact]
    public void Angle_between_rotations_in_degrees()
    {
        MathAssert.Close(90f, Quat.Angle(Quaternion.Identity, Quat.AngleAxis(90f, Vec.Up)), 1e-3f);
        MathAssert.Close(170f, Quat.Angle(Quat.AngleAxis(-100f, Vec.Right), Quat.AngleAxis(70f, Vec.Right)), 1e-2f);
        MathAssert.Close(0f, Quat.Angle(Quat.AngleAxis(30f, Vec.Up), Quat.AngleAxis(30f, Vec.Up)));
        // q and -q are the same rotation.
        MathAssert.Close(0f, Quat.Angle(Quat.AngleAxis(30f, Vec.Up), -Quat.AngleAxis(30f, Vec.Up)));
    }

    [Fact]
    public void RotateTowards_steps_by_at_most_max_degrees_and_stops_at_target()
    {
        Quaternion target = Quat.AngleAxis(90f, Vec.Up);
        MathAssert.SameRotation(Quat.AngleAxis(30f, Vec.Up), Quat.RotateTowards(Quaternion.Identity, target, 30f));
        // Only 90 degrees remain, so a limit of 200 must stop at the target and not carry on past
        // it.
        MathAssert.SameRotation(target, Quat.RotateTowards(Quaternion.Identity, target, 200f));
    }

    [Fact]
    public void Slerp_clamps_and_SlerpUnclamped_extrapolates()
    {
        Quaternion a = Quaternion.Identity, b = Quat.AngleAxis(90f, Vec.Up);
        MathAssert.SameRotation(Quat.AngleAxis(45f, Vec.Up), Quat.Slerp(a, b, 0.5f));
        MathAssert.SameRotation(b, Quat.Slerp(a, b, 1.5f));
        MathAssert.SameRotation(a, Quat.Slerp(a, b, -1f));
        // One and a half times 90 degrees is 135, while the clamped call above stops at 90 for the
        // same factor.
        MathAssert.SameRotation(Quat.AngleAxis(135f, Vec.Up), Quat.SlerpUnclamped(a, b, 1.5f));
        MathAssert.SameRotation(Quat.AngleAxis(45f, Vec.Up), Quat.Lerp(a, b, 0.5f), 0.1f);
        MathAssert.SameRotation(b, Quat.Lerp(a, b, 2f));
    }

    /// <summary>
    /// The two are 20 degrees apart through 180. Their quaternions have a negative dot product, so
    /// one sign must be flipped; without that the halfway point would be 0 degrees.
    /// </summary>
    [Fact]
    public void Slerp_takes_the_short_way_round()
    {
        Quaternion a = Quat.AngleAxis(170f, Vec.Up), b = Quat.AngleAxis(-170f, Vec.Up);
        MathAssert.SameRotation(Quat.AngleAxis(180f, Vec.Up), Quat.Slerp(a, b, 0.5f));
    }

    [Fact]
    public void Inverse_undoes_the_rotation()
    {
        Quaternion q = Quat.Euler(20f, 40f, 60f);
        var v = new Vector3(1f, 2f, 3f);
        MathAssert.Close(v, Quat.Rotate(Quat.Inverse(q), Quat.Rotate(q, v)));
    }
}
