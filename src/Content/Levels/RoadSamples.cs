using System.Numerics;
using Engine.Maths;
using Engine.Splines;

/// <summary>
/// The road centre line sampled every few metres, for placing scenery: pose by distance, and the nearest sample
/// to a point measured flat (a 2-D tree keeps that quick for the many thousands of ground points).
/// </summary>
public sealed class RoadSamples
{
    private readonly Vector3[] _points;
    private readonly Vector3[] _tangents;
    /// <summary>Sample indices arranged as a 2-D tree (see <see cref="BuildTree"/>).</summary>
    private readonly int[] _tree;

    public RoadSamples(SplineCurve curve, float step = 2f)
    {
        Step = step;
        Length = curve.Length;
        int n = Math.Max(2, (int)MathF.Ceiling(Length / step) + 1);
        _points = new Vector3[n];
        _tangents = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            _points[i] = curve.PointAndTangentAtFast(MathF.Min(i * step, Length), out var t);
            var flat = new Vector3(t.X, 0f, t.Z);
            _tangents[i] = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : (i > 0 ? _tangents[i - 1] : Vec.Forward);
        }
        _tree = new int[n];
        for (int i = 0; i < n; i++) _tree[i] = i;
        BuildTree(_tree, _points, 0, n, 0);
        Min = _points.Aggregate(new Vector3(float.MaxValue), Vector3.Min);
        Max = _points.Aggregate(new Vector3(float.MinValue), Vector3.Max);
    }

    public float Step { get; }
    public float Length { get; }
    public int Count => _points.Length;
    public Vector3 Min { get; }
    public Vector3 Max { get; }

    public Vector3 PointAtIndex(int i) => _points[Math.Clamp(i, 0, _points.Length - 1)];

    /// <summary>Centre-line point at a distance (between samples, linearly).</summary>
    public Vector3 PointAt(float distance)
    {
        float f = Math.Clamp(distance, 0f, Length) / Step;
        int i = Math.Min((int)f, _points.Length - 2);
        return Vector3.Lerp(_points[i], _points[i + 1], f - i);
    }

    /// <summary>Level direction of the road at a distance.</summary>
    public Vector3 TangentAt(float distance)
    {
        int i = Math.Clamp((int)MathF.Round(Math.Clamp(distance, 0f, Length) / Step), 0, _tangents.Length - 1);
        return _tangents[i];
    }

    /// <summary>Level unit vector to the right of the road at a distance.</summary>
    public Vector3 RightAt(float distance)
    {
        var t = TangentAt(distance);
        return new Vector3(t.Z, 0f, -t.X);
    }

    /// <summary>Heading change in degrees over the road from distance to distance + span (positive turns right).</summary>
    public float TurnOver(float distance, float span)
    {
        var a = TangentAt(distance);
        var b = TangentAt(distance + span);
        return MathF.Atan2(a.Z * b.X - a.X * b.Z, a.X * b.X + a.Z * b.Z) * (180f / MathF.PI);
    }

    /// <summary>Downhill slope in degrees from distance to distance + span.</summary>
    public float SlopeOver(float distance, float span)
    {
        var a = PointAt(distance);
        var b = PointAt(distance + span);
        float flat = MathF.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Z - a.Z) * (b.Z - a.Z));
        return MathF.Atan2(a.Y - b.Y, MathF.Max(flat, 1e-4f)) * (180f / MathF.PI);
    }

    /// <summary>Flat distance from a point to the nearest centre-line sample, and that sample's index.</summary>
    public float NearestFlat(Vector3 p, out int index)
    {
        int best = -1;
        float bestD = float.MaxValue;
        Search(0, _tree.Length, 0, p.X, p.Z, ref best, ref bestD);
        index = best < 0 ? 0 : best;
        return MathF.Sqrt(bestD);
    }

    // A 2-D tree over the samples (x, z), laid out in place: the median of each range is its node and the axis
    // alternates with depth. A query costs about log n however far the point is from the road.
    private static void BuildTree(int[] order, Vector3[] points, int lo, int hi, int depth)
    {
        if (hi - lo <= 1) return;
        Comparison<int> byAxis = depth % 2 == 0
            ? (a, b) => points[a].X.CompareTo(points[b].X)
            : (a, b) => points[a].Z.CompareTo(points[b].Z);
        Array.Sort(order, lo, hi - lo, Comparer<int>.Create(byAxis));
        int mid = (lo + hi) >> 1;
        BuildTree(order, points, lo, mid, depth + 1);
        BuildTree(order, points, mid + 1, hi, depth + 1);
    }

    private void Search(int lo, int hi, int depth, float x, float z, ref int best, ref float bestD)
    {
        while (hi > lo)
        {
            int mid = (lo + hi) >> 1;
            int i = _tree[mid];
            float dx = _points[i].X - x, dz = _points[i].Z - z;
            float d = dx * dx + dz * dz;
            if (d < bestD || (d == bestD && i < best))
            {
                bestD = d;
                best = i;
            }
            float split = depth % 2 == 0 ? dx : dz;
            // Near side first; the far side only when the splitting line is nearer than the best so far.
            bool left = split > 0f;
            int nearLo = left ? lo : mid + 1, nearHi = left ? mid : hi;
            int farLo = left ? mid + 1 : lo, farHi = left ? hi : mid;
            Search(nearLo, nearHi, depth + 1, x, z, ref best, ref bestD);
            if (split * split > bestD) return;
            lo = farLo;
            hi = farHi;
            depth++;
        }
    }

}
