using System.Numerics;

/// <summary>Quaternion smoothing: angular velocity to and from the quaternion derivative, integration, smooth-damp.</summary>
public static class QuaternionUtil
{
    /// <summary>The derivative of <paramref name="q"/> turning at <paramref name="omega"/> (radians per second, world axes).</summary>
    public static Quaternion AngularVelocityToDerivative(Quaternion q, Vector3 omega)
    {
        var w = new Quaternion(omega.X, omega.Y, omega.Z, 0f);
        var d = w * q;
        return new Quaternion(0.5f * d.X, 0.5f * d.Y, 0.5f * d.Z, 0.5f * d.W);
    }

    /// <summary>The angular velocity that gives the derivative <paramref name="dq"/> at <paramref name="q"/>.</summary>
    public static Vector3 DerivativeToAngularVelocity(Quaternion q, Quaternion dq)
    {
        var w = dq * Quaternion.Conjugate(q);
        return new Vector3(2f * w.X, 2f * w.Y, 2f * w.Z);
    }

    /// <summary>Turns <paramref name="q"/> at <paramref name="omega"/> for <paramref name="dt"/> seconds.</summary>
    public static Quaternion Integrate(Quaternion q, Vector3 omega, float dt)
    {
        float angle = omega.Length() * dt;
        if (angle < 1e-8f) return q;
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(omega), angle) * q);
    }

    /// <summary>
    /// Moves <paramref name="current"/> toward <paramref name="target"/> like a critically damped spring with
    /// the given smoothing time; <paramref name="derivative"/> carries the velocity between calls.
    /// </summary>
    public static Quaternion SmoothDamp(Quaternion current, Quaternion target, ref Vector4 derivative, float smoothTime, float dt)
    {
        if (dt <= 0f) return current;
        // Take the target on the same side of the sphere, so the spring goes the short way round.
        if (Quaternion.Dot(current, target) < 0f) target = Quaternion.Negate(target);
        var c = new Vector4(current.X, current.Y, current.Z, current.W);
        var t = new Vector4(target.X, target.Y, target.Z, target.W);
        float omega = 2f / MathF.Max(1e-4f, smoothTime);
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = c - t;
        var temp = (derivative + change * omega) * dt;
        derivative = (derivative - temp * omega) * exp;
        var result = Vector4.Normalize(t + (change + temp) * exp);
        // Keep the velocity tangent to the sphere at the result.
        derivative -= Vector4.Dot(derivative, result) * result;
        return new Quaternion(result.X, result.Y, result.Z, result.W);
    }
}
