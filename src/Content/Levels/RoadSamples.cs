using System.Numerics;
using Engine.Maths;
using Engine.Splines;

/// <summary>
/// The road centre line sampled every few metres, for placing scenery: pose by distance, and the nearest sample
/// to a point measured flat (a bucket grid keeps that quick for the thousands of ground points).
/// </summary>
public sealed class RoadSamples
{
    private const float BucketSize = 40f;

    private readonly Vector3[] _points;
    private readonly Vector3[] _tangents;
    private readonly Dictionary<(int, int), List<int>> _buckets = new();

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
            var key = Key(_points[i]);
            if (!_buckets.TryGetValue(key, out var list)) _buckets[key] = list = new List<int>();
            list.Add(i);
        }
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
        index = 0;
        float best = float.MaxValue;
        var (bx, bz) = Key(p);
        // Grow the search ring until a hit is found and the ring is beyond it.
        for (int ring = 0; ring < 64; ring++)
        {
            for (int dx = -ring; dx <= ring; dx++)
            {
                for (int dz = -ring; dz <= ring; dz++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != ring) continue;
                    if (!_buckets.TryGetValue((bx + dx, bz + dz), out var list)) continue;
                    foreach (int i in list)
                    {
                        float ddx = _points[i].X - p.X, ddz = _points[i].Z - p.Z;
                        float d = ddx * ddx + ddz * ddz;
                        if (d < best)
                        {
                            best = d;
                            index = i;
                        }
                    }
                }
            }
            if (best < float.MaxValue && MathF.Sqrt(best) <= ring * BucketSize) break;
        }
        if (best == float.MaxValue)
        {
            for (int i = 0; i < _points.Length; i++)
            {
                float ddx = _points[i].X - p.X, ddz = _points[i].Z - p.Z;
                float d = ddx * ddx + ddz * ddz;
                if (d < best)
                {
                    best = d;
                    index = i;
                }
            }
        }
        return MathF.Sqrt(best);
    }

    private static (int, int) Key(Vector3 p) => ((int)MathF.Floor(p.X / BucketSize), (int)MathF.Floor(p.Z / BucketSize));
}
