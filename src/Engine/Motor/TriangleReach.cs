using System.Numerics;

namespace Engine.Motor;

/// <summary>
/// What a cheap test needs to show a segment out of reach of a triangle (v0, v1, v2) of unit normal n: how far the
/// triangle rises above the plane through v0 along n (a sliver's normal is rough), and its edges' outward sides seen
/// along n. A segment both of whose ends lie above the triangle's highest point and outside one edge is, at every
/// point, at least as far as the root of those two distances squared.
/// </summary>
internal struct TriangleReach
{
    private Vector3 _side0, _side1, _side2;
    private float _length0, _length1, _length2, _rise;

    public TriangleReach(Vector3 v0, Vector3 v1, Vector3 v2, Vector3 n)
    {
        _rise = MathF.Max(0f, MathF.Max(Vector3.Dot(v1 - v0, n), Vector3.Dot(v2 - v0, n)));
        _side0 = Side(v0, v1, v2, n, out _length0);
        _side1 = Side(v1, v2, v0, n, out _length1);
        _side2 = Side(v2, v0, v1, n, out _length2);
    }

    // The edge's side away from the opposite corner, with its length squared (that of the edge seen along n).
    private static Vector3 Side(Vector3 e0, Vector3 e1, Vector3 opposite, Vector3 n, out float length2)
    {
        Vector3 side = Vector3.Cross(e1 - e0, n);
        if (Vector3.Dot(opposite - e0, side) > 0f) side = -side;
        length2 = side.LengthSquared();
        return side;
    }

    /// <summary>
    /// True when no point of the segment [a, b] comes within reach of the triangle this was made for. Reach carries
    /// an allowance for rounding, so a triangle excluded here is one the exact tests find no contact with; false means
    /// "test it".
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public readonly bool Excludes(Vector3 a, Vector3 b, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 n, float reach)
    {
        float lowest = MathF.Min(Vector3.Dot(a - v0, n), Vector3.Dot(b - v0, n)) - _rise;
        if (!(lowest >= 0f)) return false;
        float room = reach * reach - lowest * lowest;
        if (room < 0f) return true;
        return Outside(a, b, v0, _side0, _length0, room) || Outside(a, b, v1, _side1, _length1, room) || Outside(a, b, v2, _side2, _length2, room);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Outside(Vector3 a, Vector3 b, Vector3 e0, Vector3 side, float length2, float room)
    {
        float least = MathF.Min(Vector3.Dot(a - e0, side), Vector3.Dot(b - e0, side));
        if (!(least > 0f) || !(least * least > room * length2)) return false;
        // A short edge seen from far off has a direction too rough to trust.
        return length2 > 1e-8f && Vector3.DistanceSquared(a, e0) <= 100f * length2 && Vector3.DistanceSquared(b, e0) <= 100f * length2;
    }
}
