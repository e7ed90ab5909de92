using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Animation;

public enum IKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

/// <summary>Components beside an animator that set IK goals: called in the IK pass of every layer that has one.</summary>
public interface IAnimatorIKReceiver
{
    void OnAnimatorIK(Animator animator, int layerIndex);
}

/// <summary>Three bones solved by two-bone IK, and the side the middle joint bends toward when the chain is straight.</summary>
public sealed class IKChain
{
    public IKChain(Transform upper, Transform lower, Transform end, Vector3 bendHint)
    {
        Upper = upper;
        Lower = lower;
        End = end;
        BendHint = bendHint;
    }

    public Transform Upper { get; }
    public Transform Lower { get; }
    public Transform End { get; }
    /// <summary>In the animator's own axes: forward for knees, backward for elbows.</summary>
    public Vector3 BendHint { get; }
}

/// <summary>Analytic two-bone IK: bends the middle joint to the reach needed, then swings the chain onto the goal.</summary>
public static class TwoBoneIK
{
    private const float Epsilon = 1e-5f;

    /// <summary>
    /// Moves the end of upper → lower → end toward the goal by positionWeight, turns the end toward
    /// goalRotation by rotationWeight. A goal out of reach leaves the chain straight and pointing at it.
    /// bendHint (world) picks the bend side when the chain starts out straight.
    /// </summary>
    public static void Solve(Transform upper, Transform lower, Transform end, Vector3 goalPosition, Quaternion goalRotation,
        float positionWeight, float rotationWeight, Vector3 bendHint)
    {
        positionWeight = Mathx.Clamp01(positionWeight);
        rotationWeight = Mathx.Clamp01(rotationWeight);
        var endRotation = end.Rotation;

        if (positionWeight > 0f)
        {
            var a = upper.Position;
            var b = lower.Position;
            var c = end.Position;
            var t = Vector3.Lerp(c, goalPosition, positionWeight);

            float lab = Vector3.Distance(a, b);
            float lcb = Vector3.Distance(c, b);
            if (lab > Epsilon && lcb > Epsilon)
            {
                float lat = Mathx.Clamp(Vector3.Distance(t, a), MathF.Abs(lab - lcb) + Epsilon, lab + lcb - Epsilon * (lab + lcb));

                float acAb0 = Angle(c - a, b - a);
                float baBc0 = Angle(a - b, c - b);
                float acAt0 = Angle(c - a, t - a);
                float acAb1 = MathF.Acos(Mathx.Clamp((lcb * lcb - lab * lab - lat * lat) / (-2f * lab * lat), -1f, 1f));
                float baBc1 = MathF.Acos(Mathx.Clamp((lat * lat - lab * lab - lcb * lcb) / (-2f * lab * lcb), -1f, 1f));

                var axis0 = Vector3.Cross(c - a, b - a);
                if (axis0.LengthSquared() < 1e-10f) axis0 = Vector3.Cross(c - a, bendHint);
                if (axis0.LengthSquared() < 1e-10f) axis0 = Vec.AnyPerpendicular(Vec.Normalize(c - a));
                axis0 = Vector3.Normalize(axis0);
                var axis1 = Vector3.Cross(c - a, t - a);
                axis1 = axis1.LengthSquared() < 1e-12f ? axis0 : Vector3.Normalize(axis1);

                var r0 = Quaternion.CreateFromAxisAngle(axis0, acAb1 - acAb0);
                var r1 = Quaternion.CreateFromAxisAngle(axis0, baBc1 - baBc0);
                var r2 = Quaternion.CreateFromAxisAngle(axis1, acAt0);

                lower.Rotation = r1 * lower.Rotation;
                upper.Rotation = r2 * r0 * upper.Rotation;
            }
        }

        end.Rotation = rotationWeight > 0f ? Quat.Slerp(endRotation, goalRotation, rotationWeight) : endRotation;
    }

    private static float Angle(Vector3 u, Vector3 v)
    {
        u = Vec.Normalize(u);
        v = Vec.Normalize(v);
        return MathF.Acos(Mathx.Clamp(Vector3.Dot(u, v), -1f, 1f));
    }
}
