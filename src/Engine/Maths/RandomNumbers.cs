using System.Numerics;

namespace Engine.Maths;

/// <summary>Deterministic random numbers (PCG32) from an int seed. Not thread-safe.</summary>
public sealed class SeededRandom
{
    private const ulong Multiplier = 6364136223846793005UL;
    private const ulong Increment = 1442695040888963407UL;
    private ulong _state;

    public SeededRandom(int seed)
    {
        // Spread nearby seeds apart so seeds 1 and 2 give unrelated sequences.
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        _state = z ^ (z >> 31);
        NextUInt();
    }

    /// <summary>Integer in [minInclusive, maxExclusive); returns minInclusive when maxExclusive &lt;= minInclusive.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        uint span = (uint)((long)maxExclusive - minInclusive);
        // Multiply-shift with rejection of the short tail keeps every value equally likely.
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (uint)(-span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return (int)(minInclusive + (long)(m >> 32));
    }

    /// <summary>Float between min and max, both ends included.</summary>
    public float Range(float min, float max) => MapRange(min, max, Value);

    /// <summary>Float in [0, 1], both ends included (24 bits of resolution).</summary>
    public float Value => UnitFromBits(NextUInt());

    /// <summary>Uniform point inside (or on) the unit sphere.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>Uniform point inside (or on) the unit circle.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>Uniform unit vector.</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float phi = Range(0f, 2f * MathF.PI);
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        }
    }

    // The top 24 bits over 2^24 - 1: all-zero bits give 0 and all-one bits give exactly 1.
    internal static float UnitFromBits(uint bits) => (bits >> 8) / 16777215f;

    internal static float MapRange(float min, float max, float t)
    {
        float r = min * (1f - t) + max * t; // exact at both ends, no overflow on wide ranges
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        return r < lo ? lo : r > hi ? hi : r;
    }

    private uint NextUInt()
    {
        ulong old = _state;
        _state = unchecked(old * Multiplier + Increment);
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return BitOperations.RotateRight(xorShifted, rot);
    }
}

/// <summary>The game's shared random source; seeded from the command line when given, otherwise from the clock.</summary>
public static class GameRandom
{
    private static SeededRandom _shared = new(Environment.TickCount);

    /// <summary>Restarts the shared sequence from seed.</summary>
    public static void Seed(int seed) => _shared = new SeededRandom(seed);

    public static int Range(int minInclusive, int maxExclusive) => _shared.Range(minInclusive, maxExclusive);
    public static float Range(float min, float max) => _shared.Range(min, max);
    public static float Value => _shared.Value;
    public static Vector3 InsideUnitSphere => _shared.InsideUnitSphere;
    public static Vector2 InsideUnitCircle => _shared.InsideUnitCircle;
    public static Vector3 OnUnitSphere => _shared.OnUnitSphere;
}
