using System.Numerics;

namespace Engine.Splines;

/// <summary>
/// A smooth curve through control points (centripetal Catmull-Rom: no loops or cusps where points
/// bunch up), open or closed, with an arc-length table. The parameter runs from 0 at the first point
/// to 1 at the end (the first point again when closed), evenly per segment. Distances along an open
/// curve are clamped to [0, Length]; along a closed one they wrap. "Fast" queries read the table;
/// the others integrate the curve exactly.
/// </summary>
public sealed class SplineCurve
{
    private const float Alpha = 0.5f;

    // Gauss-Legendre, 8 points on [-1, 1].
    private static readonly float[] s_gaussX =
    {
        -0.9602898565f, -0.7966664774f, -0.5255324099f, -0.1834346425f,
        0.1834346425f, 0.5255324099f, 0.7966664774f, 0.9602898565f,
    };
    private static readonly float[] s_gaussW =
    {
        0.1012285363f, 0.2223810345f, 0.3137066459f, 0.3626837834f,
        0.3626837834f, 0.3137066459f, 0.2223810345f, 0.1012285363f,
    };

    private readonly Vector3[] _points;
    private readonly Vector3[] _a, _b, _c, _d;
    private readonly float[] _segmentStart;

    // Arc-length table: sample parameter (global), distance and position.
    private readonly float[] _sampleU;
    private readonly float[] _sampleDistance;
    private readonly Vector3[] _samplePosition;

    // Chunks of samples with their bounds, to find the nearest point quickly.
    private const int ChunkSize = 32;
    private readonly Vector3[] _chunkMin;
    private readonly Vector3[] _chunkMax;
    // Chunks in groups with bounds round theirs: a kilometre of road has thousands of chunks, and a query passes
    // over whole groups that cannot hold anything nearer.
    private const int GroupSize = 16;
    private readonly Vector3[] _groupMin;
    private readonly Vector3[] _groupMax;

    public SplineCurve(IReadOnlyList<Vector3> points, bool closed = false, float tableSpacing = 0.25f)
    {
        _points = new Vector3[points.Count];
        for (int i = 0; i < points.Count; i++) _points[i] = points[i];
        Closed = closed && _points.Length >= 3;
        int n = _points.Length;
        SegmentCount = n < 2 ? 0 : Closed ? n : n - 1;
        _a = new Vector3[SegmentCount];
        _b = new Vector3[SegmentCount];
        _c = new Vector3[SegmentCount];
        _d = new Vector3[SegmentCount];
        _segmentStart = new float[SegmentCount + 1];
        for (int i = 0; i < SegmentCount; i++) BuildSegment(i);

        // Samples: at least four per segment, about tableSpacing apart.
        float spacing = tableSpacing > 0.001f ? tableSpacing : 0.25f;
        var counts = new int[SegmentCount];
        int total = 1;
        for (int i = 0; i < SegmentCount; i++)
        {
            float rough = SegmentLength(i, 0f, 1f);
            counts[i] = Math.Clamp((int)MathF.Ceiling(rough / spacing), 4, 1 << 20);
            total += counts[i];
        }
        _sampleU = new float[total];
        _sampleDistance = new float[total];
        _samplePosition = new Vector3[total];
        _samplePosition[0] = n > 0 ? _points[0] : Vector3.Zero;
        int k = 1;
        // Summed in double: thousands of float additions drift by centimetres over a kilometre.
        double distance = 0.0;
        for (int i = 0; i < SegmentCount; i++)
        {
            _segmentStart[i] = (float)distance;
            float previousT = 0f;
            for (int j = 1; j <= counts[i]; j++)
            {
                float t = (float)j / counts[i];
                distance += SegmentLength(i, previousT, t);
                previousT = t;
                _sampleU[k] = (i + t) / SegmentCount;
                _sampleDistance[k] = (float)distance;
                _samplePosition[k] = Evaluate(i, t);
                k++;
            }
        }
        _segmentStart[SegmentCount] = (float)distance;
        if (SegmentCount > 0) _sampleU[total - 1] = 1f;
        Length = (float)distance;

        int chunks = (total + ChunkSize - 1) / ChunkSize;
        _chunkMin = new Vector3[chunks];
        _chunkMax = new Vector3[chunks];
        for (int c = 0; c < chunks; c++)
        {
            Vector3 mn = new(float.MaxValue), mx = new(float.MinValue);
            // Chunks share their end samples so the curve between two chunks is inside one of them.
            for (int s = c * ChunkSize; s <= Math.Min(total - 1, (c + 1) * ChunkSize); s++)
            {
                mn = Vector3.Min(mn, _samplePosition[s]);
                mx = Vector3.Max(mx, _samplePosition[s]);
            }
            _chunkMin[c] = mn;
            _chunkMax[c] = mx;
        }
        int groups = (chunks + GroupSize - 1) / GroupSize;
        _groupMin = new Vector3[groups];
        _groupMax = new Vector3[groups];
        for (int g = 0; g < groups; g++)
        {
            Vector3 mn = new(float.MaxValue), mx = new(float.MinValue);
            for (int c = g * GroupSize; c < Math.Min(chunks, (g + 1) * GroupSize); c++)
            {
                mn = Vector3.Min(mn, _chunkMin[c]);
                mx = Vector3.Max(mx, _chunkMax[c]);
            }
            _groupMin[g] = mn;
            _groupMax[g] = mx;
        }
    }

    public bool Closed { get; }
    public int PointCount => _points.Length;
    public int SegmentCount { get; }
    public float Length { get; }
    public IReadOnlyList<Vector3> Points => _points;

    // Segments.

    private Vector3 Point(int i)
    {
        int n = _points.Length;
        if (Closed) return _points[((i % n) + n) % n];
        if (i >= 0 && i < n) return _points[i];
        if (n == 2) return i < 0 ? 2f * _points[0] - _points[1] : 2f * _points[1] - _points[0];
        if (i < 0) return BeyondEnd(_points[0], _points[1], _points[2]);
        if (i >= n) return BeyondEnd(_points[n - 1], _points[n - 2], _points[n - 3]);
        return _points[i];
    }

    /// <summary>
    /// An imagined point before an open end: on the parabola through the last three points, so an end
    /// keeps the bend of its neighbours; the straight extension when that would fold back.
    /// </summary>
    private static Vector3 BeyondEnd(Vector3 end, Vector3 next, Vector3 after)
    {
        Vector3 straight = 2f * end - next;
        Vector3 curved = 3f * end - 3f * next + after;
        Vector3 inward = next - end;
        return Vector3.Dot(end - curved, inward) > 0.25f * inward.LengthSquared() ? curved : straight;
    }

    private void BuildSegment(int i)
    {
        Vector3 p0 = Point(i - 1), p1 = Point(i), p2 = Point(i + 1), p3 = Point(i + 2);
        float t01 = MathF.Max(MathF.Pow(Vector3.Distance(p0, p1), Alpha), 1e-4f);
        float t12 = MathF.Max(MathF.Pow(Vector3.Distance(p1, p2), Alpha), 1e-4f);
        float t23 = MathF.Max(MathF.Pow(Vector3.Distance(p2, p3), Alpha), 1e-4f);
        Vector3 m1 = p2 - p1 + t12 * ((p1 - p0) / t01 - (p2 - p0) / (t01 + t12));
        Vector3 m2 = p2 - p1 + t12 * ((p3 - p2) / t23 - (p3 - p1) / (t12 + t23));
        _a[i] = 2f * (p1 - p2) + m1 + m2;
        _b[i] = -3f * (p1 - p2) - m1 - m1 - m2;
        _c[i] = m1;
        _d[i] = p1;
    }

    private Vector3 Evaluate(int i, float t) => ((_a[i] * t + _b[i]) * t + _c[i]) * t + _d[i];

    private Vector3 Derivative(int i, float t) => (3f * _a[i] * t + 2f * _b[i]) * t + _c[i];

    private float SegmentLength(int i, float t0, float t1)
    {
        if (t1 <= t0) return 0f;
        float half = 0.5f * (t1 - t0), mid = 0.5f * (t0 + t1);
        float sum = 0f;
        for (int g = 0; g < 8; g++) sum += s_gaussW[g] * Derivative(i, mid + half * s_gaussX[g]).Length();
        return sum * half;
    }

    /// <summary>Segment index and local parameter of a global parameter (clamped, or wrapped when closed).</summary>
    private void Split(float u, out int segment, out float t)
    {
        u = WrapOrClampParameter(u);
        float x = u * SegmentCount;
        segment = Math.Clamp((int)MathF.Floor(x), 0, SegmentCount - 1);
        t = Math.Clamp(x - segment, 0f, 1f);
    }

    private float WrapOrClampParameter(float u)
    {
        if (float.IsNaN(u)) return 0f;
        if (Closed && (u < 0f || u > 1f)) return u - MathF.Floor(u);
        return Math.Clamp(u, 0f, 1f);
    }

    private float WrapOrClampDistance(float d)
    {
        if (float.IsNaN(d) || Length <= 0f) return 0f;
        if (Closed && (d < 0f || d > Length)) return d - MathF.Floor(d / Length) * Length;
        return Math.Clamp(d, 0f, Length);
    }

    // By parameter.

    public Vector3 PointAtParameter(float u)
    {
        if (SegmentCount == 0) return _points.Length > 0 ? _points[0] : Vector3.Zero;
        Split(u, out int i, out float t);
        return Evaluate(i, t);
    }

    /// <summary>Unit tangent (direction of travel); zero for a curve with no length.</summary>
    public Vector3 TangentAtParameter(float u)
    {
        if (SegmentCount == 0) return Vector3.Zero;
        Split(u, out int i, out float t);
        return TangentOf(i, t);
    }

    private Vector3 TangentOf(int i, float t)
    {
        Vector3 d = Derivative(i, t);
        float len = d.Length();
        if (len > 1e-6f) return d / len;
        Vector3 chord = Evaluate(i, MathF.Min(1f, t + 1e-3f)) - Evaluate(i, MathF.Max(0f, t - 1e-3f));
        len = chord.Length();
        return len > 1e-9f ? chord / len : Vector3.Zero;
    }

    /// <summary>Distance along the curve of a parameter, clamped to [0, 1] (wrapped when closed).</summary>
    public float ParameterToDistance(float u)
    {
        if (SegmentCount == 0) return 0f;
        Split(u, out int i, out float t);
        int k = SampleAtOrBefore(i, t, out float tk);
        return _sampleDistance[k] + SegmentLength(i, tk, t);
    }

    /// <summary>Parameter of a distance, clamped to [0, Length] (wrapped when closed), from the table.</summary>
    public float DistanceToParameterFast(float distance) => DistanceToParameterFast(distance, ref _lastBelow);

    /// <summary>As <see cref="DistanceToParameterFast(float)"/>, the table searched from a caller's own last find.</summary>
    public float DistanceToParameterFast(float distance, ref int hint)
    {
        if (SegmentCount == 0) return 0f;
        distance = WrapOrClampDistance(distance);
        int k = SampleBelow(distance, ref hint);
        float d0 = _sampleDistance[k], d1 = _sampleDistance[k + 1];
        float f = d1 > d0 ? (distance - d0) / (d1 - d0) : 0f;
        return _sampleU[k] + (_sampleU[k + 1] - _sampleU[k]) * f;
    }

    /// <summary>Parameter of a distance, clamped to [0, Length] (wrapped when closed), solved exactly.</summary>
    public float DistanceToParameter(float distance) => DistanceToParameter(distance, ref _lastBelow);

    /// <summary>As <see cref="DistanceToParameter(float)"/>, the table searched from a caller's own last find.</summary>
    public float DistanceToParameter(float distance, ref int hint)
    {
        if (SegmentCount == 0) return 0f;
        distance = WrapOrClampDistance(distance);
        int k = SampleBelow(distance, ref hint);
        float u0 = _sampleU[k], u1 = _sampleU[k + 1];
        float d0 = _sampleDistance[k];
        // A first segment with many samples puts u1 within the nudge of 0: clamp both ends.
        int segment = Math.Clamp((int)MathF.Floor(u1 * SegmentCount - 1e-4f), 0, SegmentCount - 1);
        float t0 = u0 * SegmentCount - segment, t1 = u1 * SegmentCount - segment;
        t0 = Math.Clamp(t0, 0f, 1f);
        t1 = Math.Clamp(t1, 0f, 1f);
        float f = _sampleDistance[k + 1] > d0 ? (distance - d0) / (_sampleDistance[k + 1] - d0) : 0f;
        float t = t0 + (t1 - t0) * f;
        // Newton on the arc length, kept inside the sample interval.
        for (int iteration = 0; iteration < 5; iteration++)
        {
            float error = d0 + SegmentLength(segment, t0, t) - distance;
            float speed = Derivative(segment, t).Length();
            if (speed < 1e-9f || MathF.Abs(error) < 1e-6f) break;
            t = Math.Clamp(t - error / speed, t0, t1);
        }
        return (segment + t) / SegmentCount;
    }

    // The sample the last look-up without a hint of its own found: a mover asks about nearly the same distance frame
    // after frame (movers sharing a curve keep hints of their own).
    private int _lastBelow;

    private int SampleBelow(float distance, ref int hint)
    {
        // The answer is the one k with d[k] <= distance and distance < d[k + 1] (or k the last but one), so the
        // last one found, or the next, is taken when it is that k; else the search.
        var d = _sampleDistance;
        int last = d.Length - 1;
        int k = hint;
        if ((uint)k < (uint)last && d[k] <= distance)
        {
            if (k + 1 == last || distance < d[k + 1]) return k;
            if (k + 2 == last || distance < d[k + 2])
            {
                hint = k + 1;
                return k + 1;
            }
        }
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (d[mid] <= distance) lo = mid;
            else hi = mid;
        }
        hint = lo;
        return lo;
    }

    /// <summary>The last sample of segment i at or before t, and its local parameter.</summary>
    private int SampleAtOrBefore(int segment, float t, out float tk)
    {
        float u = (segment + t) / SegmentCount;
        int lo = 0, hi = _sampleU.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_sampleU[mid] <= u) lo = mid;
            else hi = mid;
        }
        tk = _sampleU[lo] * SegmentCount - segment;
        if (tk < 0f || tk > t)
        {
            // The sample belongs to the previous segment (the segment's first point).
            tk = 0f;
            return SegmentStartSample(segment);
        }
        return lo;
    }

    private int SegmentStartSample(int segment)
    {
        float u = (float)segment / SegmentCount;
        int lo = 0, hi = _sampleU.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_sampleU[mid] <= u + 1e-7f) lo = mid;
            else hi = mid;
        }
        return lo;
    }

    // By distance.

    public Vector3 PointAt(float distance) => PointAtParameter(DistanceToParameter(distance));

    public Vector3 TangentAt(float distance) => TangentAtParameter(DistanceToParameter(distance));

    public Vector3 PointAndTangentAt(float distance, out Vector3 tangent) => PointAndTangentAt(distance, out tangent, ref _lastBelow);

    public Vector3 PointAndTangentAt(float distance, out Vector3 tangent, ref int hint)
    {
        float u = DistanceToParameter(distance, ref hint);
        tangent = TangentAtParameter(u);
        return PointAtParameter(u);
    }

    public Vector3 PointAtFast(float distance) => PointAtParameter(DistanceToParameterFast(distance));

    public Vector3 TangentAtFast(float distance) => TangentAtParameter(DistanceToParameterFast(distance));

    public Vector3 TangentAtFast(float distance, ref int hint) => TangentAtParameter(DistanceToParameterFast(distance, ref hint));

    public Vector3 PointAndTangentAtFast(float distance, out Vector3 tangent)
    {
        float u = DistanceToParameterFast(distance);
        tangent = TangentAtParameter(u);
        return PointAtParameter(u);
    }

    // Nearest point.

    /// <summary>Parameter of the curve point nearest p.</summary>
    public float NearestParameter(Vector3 p)
    {
        if (SegmentCount == 0) return 0f;
        int chunks = _chunkMin.Length;
        // Start with the chunk whose bounds are nearest, then look only at chunks that could hold something nearer.
        // A group's bound is never above its chunks' (rounding keeps the order), so a group passed over holds no
        // chunk the walk chunk by chunk would have taken: the same chunks are scanned, in the same order.
        int first = 0;
        float firstBound = float.MaxValue;
        for (int g = 0; g < _groupMin.Length; g++)
        {
            if (GroupBound(p, g) >= firstBound) continue;
            for (int c = g * GroupSize, end = Math.Min(chunks, c + GroupSize); c < end; c++)
            {
                float b = BoundDistance(p, c);
                if (b < firstBound) { firstBound = b; first = c; }
            }
        }
        float best = float.MaxValue;
        int bestSample = 0;
        ScanChunk(p, first, ref best, ref bestSample);
        for (int g = 0; g < _groupMin.Length; g++)
        {
            if (GroupBound(p, g) >= best) continue;
            for (int c = g * GroupSize, end = Math.Min(chunks, c + GroupSize); c < end; c++)
                if (c != first && BoundDistance(p, c) < best) ScanChunk(p, c, ref best, ref bestSample);
        }

        // Refine between the neighbouring samples.
        int lo = Math.Max(0, bestSample - 1), hi = Math.Min(_sampleU.Length - 1, bestSample + 1);
        float u = Refine(p, _sampleU[lo], _sampleU[hi]);
        if (Closed)
        {
            // The first and last samples are the same point: also try across the seam.
            if (bestSample == 0 || bestSample == _sampleU.Length - 1)
            {
                float a = Refine(p, _sampleU[^2], 1f), b = Refine(p, 0f, _sampleU[1]);
                u = (PointAtParameter(a) - p).LengthSquared() < (PointAtParameter(b) - p).LengthSquared() ? a : b;
            }
        }
        return u;
    }

    /// <summary>Distance along the curve of the point nearest p.</summary>
    public float NearestDistance(Vector3 p) => ParameterToDistance(NearestParameter(p));

    public Vector3 NearestPoint(Vector3 p, out float parameter, out float distance)
    {
        parameter = NearestParameter(p);
        distance = ParameterToDistance(parameter);
        return PointAtParameter(parameter);
    }

    private float BoundDistance(Vector3 p, int chunk) => (Vector3.Clamp(p, _chunkMin[chunk], _chunkMax[chunk]) - p).LengthSquared();

    private float GroupBound(Vector3 p, int group) => (Vector3.Clamp(p, _groupMin[group], _groupMax[group]) - p).LengthSquared();

    private void ScanChunk(Vector3 p, int chunk, ref float best, ref int bestSample)
    {
        int end = Math.Min(_samplePosition.Length - 1, (chunk + 1) * ChunkSize);
        for (int s = chunk * ChunkSize; s <= end; s++)
        {
            float d = (_samplePosition[s] - p).LengthSquared();
            if (d < best) { best = d; bestSample = s; }
        }
    }

    /// <summary>
    /// The parameter in [u0, u1] nearest p: where (C(u) − p) · C′(u) changes sign. Solving for that zero
    /// stays exact when p is far off the curve, where comparing squared distances runs out of precision.
    /// </summary>
    private float Refine(Vector3 p, float u0, float u1)
    {
        float g0 = Slope(p, u0), g1 = Slope(p, u1);
        if (g0 >= 0f) return g1 >= 0f && Distance2(p, u1) < Distance2(p, u0) ? u1 : u0;
        if (g1 <= 0f) return u1;
        float lo = u0, hi = u1;
        for (int i = 0; i < 50; i++)
        {
            float mid = 0.5f * (lo + hi);
            if (mid <= lo || mid >= hi) break;
            if (Slope(p, mid) < 0f) lo = mid;
            else hi = mid;
        }
        return 0.5f * (lo + hi);
    }

    private float Slope(Vector3 p, float u)
    {
        Split(u, out int i, out float t);
        return Vector3.Dot(Evaluate(i, t) - p, Derivative(i, t));
    }

    private float Distance2(Vector3 p, float u) => (PointAtParameter(u) - p).LengthSquared();
}
