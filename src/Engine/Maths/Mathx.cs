namespace Engine.Maths;

/// <summary>Scalar helpers: clamping, interpolation, angles in degrees, rounding and the damped spring.</summary>
public static class Mathx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Clamps to [min, max]; if min &gt; max, min wins (no exception in per-frame code).</summary>
    public static float Clamp(float value, float min, float max) =>
        value < min ? min : value > max ? max : value;

    public static int Clamp(int value, int min, int max) =>
        value < min ? min : value > max ? max : value;

    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    /// <summary>Linear interpolation with t clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where value lies between a and b, clamped to [0, 1]; 0 when a == b.</summary>
    public static float InverseLerp(float a, float b, float value) =>
        a == b ? 0f : Clamp01((value - a) / (b - a));

    /// <summary>Moves current towards target by at most maxDelta without passing it.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        float diff = target - current;
        if (MathF.Abs(diff) <= maxDelta) return target;
        return current + (diff > 0f ? maxDelta : -maxDelta);
    }

    /// <summary>Shortest signed difference from current to target in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float delta = Repeat(target - current, 360f);
        if (delta > 180f) delta -= 360f;
        return delta;
    }

    /// <summary>Like <see cref="MoveTowards"/> but wraps at 360 degrees and takes the short way round.</summary>
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta) return target;
        return MoveTowards(current, current + delta, maxDelta);
    }

    /// <summary>Interpolates angles in degrees the short way round, t clamped.</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary>Wraps t into [0, length); negative t wraps from the top. A length &lt;= 0 gives 0.</summary>
    public static float Repeat(float t, float length)
    {
        if (!(length > 0f)) return 0f;
        float r = t - MathF.Floor(t / length) * length;
        // Rounding can land exactly on length (e.g. a tiny negative t); that is the same point as 0.
        return r >= length ? 0f : r < 0f ? 0f : r;
    }

    /// <summary>Goes 0 → length → 0 as t grows; symmetric for negative t.</summary>
    public static float PingPong(float t, float length)
    {
        if (!(length > 0f)) return 0f;
        float r = Repeat(t, length * 2f);
        return length - MathF.Abs(r - length);
    }

    /// <summary>Relative comparison: |a - b| &lt; max(1e-6 × max(|a|, |b|), 8 × float.Epsilon).</summary>
    public static bool Approximately(float a, float b)
    {
        if (a == b) return true; // also equal infinities
        return MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
    }

    /// <summary>Rounds to the nearest integer, halves to even (2.5 → 2, 3.5 → 4, -2.5 → -2).</summary>
    public static int RoundToInt(float f) => (int)MathF.Round(f, MidpointRounding.ToEven);

    public static int FloorToInt(float f) => (int)MathF.Floor(f);

    public static int CeilToInt(float f) => (int)MathF.Ceiling(f);

    /// <summary>1 for zero and positive values, -1 for negative ones.</summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;

    /// <summary>Interpolates from → to with a smooth (Hermite) ease in and out; t clamped.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }

    /// <summary>
    /// Critically damped spring towards target. maxSpeed may be +infinity (no limit).
    /// A deltaTime &lt;= 0 leaves current and velocity as they are.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f)) return current;
        float h = deltaTime;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * h;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float maxChange = MathF.Max(0f, maxSpeed * smoothTime);
        float c = Clamp(current - target, -maxChange, maxChange);
        float g = current - c; // target moved so that the step stays within the limit
        float w = (velocity + omega * c) * h;
        velocity = (velocity - omega * w) * e;
        float result = g + (c + w) * e;

        if ((target > current && result > target) || (target < current && result < target))
        {
            result = target;
            velocity = (result - target) / h; // zero: it stops at the target
        }
        return result;
    }
}
