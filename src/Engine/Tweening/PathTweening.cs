using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// A uniform Catmull-Rom curve through every point,
/// walked at constant speed: a position 0..1 is a fraction of the arc length.
/// </summary>
public sealed class CatmullRomPath
{
    private readonly Vector3[] _points;
    private readonly float[] _lengths; // cumulative arc length at each sample
    private readonly int _samplesPerSegment;

    public CatmullRomPath(IReadOnlyList<Vector3> points, int samplesPerSegment = 24)
        : this(points.Count == 0 ? throw new ArgumentException("A path needs at least one point.", nameof(points)) : points.ToArray(), samplesPerSegment)
    {
    }

    private CatmullRomPath(Vector3[] points, int samplesPerSegment)
    {
        _points = points;
        _samplesPerSegment = Math.Max(1, samplesPerSegment);
        int segments = Math.Max(1, _points.Length - 1);
        _lengths = new float[segments * _samplesPerSegment + 1];
        Measure();
    }

    /// <summary>A path from the first point through the rest, on an array of its own.</summary>
    internal static CatmullRomPath Through(Vector3 first, ReadOnlySpan<Vector3> rest)
    {
        var points = new Vector3[rest.Length + 1];
        points[0] = first;
        rest.CopyTo(points.AsSpan(1));
        return new CatmullRomPath(points, 24);
    }

    internal int PointCount => _points.Length;

    /// <summary>The same number of points moved: measured again in the arrays it has.</summary>
    internal void Refit(Vector3 first, ReadOnlySpan<Vector3> rest)
    {
        _points[0] = first;
        rest.CopyTo(_points.AsSpan(1));
        Measure();
    }

    private void Measure()
    {
        Vector3 previous = PointOnSegments(0f);
        for (int i = 1; i < _lengths.Length; i++)
        {
            var p = PointOnSegments((float)i / _samplesPerSegment);
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(previous, p);
            previous = p;
        }
    }

    public IReadOnlyList<Vector3> Points => _points;
    public float Length => _lengths[^1];

    /// <summary>The point at a fraction of the length (clamped to 0..1).</summary>
    public Vector3 PointAt(float fraction)
    {
        if (_points.Length == 1) return _points[0];
        fraction = Math.Clamp(fraction, 0f, 1f);
        if (Length <= 0f) return PointOnSegments(fraction * (_points.Length - 1));
        float target = fraction * Length;
        int i = Array.BinarySearch(_lengths, target);
        if (i < 0) i = ~i;
        if (i == 0) return PointOnSegments(0f);
        float a = _lengths[i - 1], b = _lengths[i];
        float local = b > a ? (target - a) / (b - a) : 0f;
        return PointOnSegments((i - 1 + local) / _samplesPerSegment);
    }

    /// <summary>The point at a segment parameter: 0 at the first point, 1 at the second, and so on.</summary>
    private Vector3 PointOnSegments(float s)
    {
        int last = _points.Length - 1;
        if (last == 0) return _points[0];
        s = Math.Clamp(s, 0f, last);
        int seg = Math.Min((int)MathF.Floor(s), last - 1);
        float t = s - seg;
        var p1 = _points[seg];
        var p2 = _points[seg + 1];
        // Ends get a mirrored neighbour so the curve leaves and arrives along the end segments.
        var p0 = seg > 0 ? _points[seg - 1] : 2f * p1 - p2;
        var p3 = seg + 2 <= last ? _points[seg + 2] : 2f * p2 - p1;
        return Segment(p0, p1, p2, p3, t);
    }

    public static Vector3 Segment(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}

/// <summary>Moves along a Catmull-Rom path that starts where the value is when the tween starts.</summary>
public sealed class PathTweener : Tweener<Vector3>
{
    private Vector3[] _waypoints;
    private CatmullRomPath? _path;

    public PathTweener(Func<Vector3> get, Action<Vector3> set, IReadOnlyList<Vector3> waypoints, float duration)
        : base(get, set, waypoints.Count > 0 ? waypoints[^1] : Vector3.Zero, duration, Vector3.Lerp)
    {
        if (waypoints.Count == 0) throw new ArgumentException("A path tween needs at least one waypoint.", nameof(waypoints));
        _waypoints = waypoints.ToArray();
    }

    public CatmullRomPath? Path => _path;

    /// <summary>New waypoints for the next play (a replay); kept in the tween's own array when their number is the same.</summary>
    public PathTweener SetWaypoints(ReadOnlySpan<Vector3> waypoints)
    {
        if (waypoints.Length == 0) throw new ArgumentException("A path tween needs at least one waypoint.", nameof(waypoints));
        if (waypoints.Length != _waypoints.Length) _waypoints = new Vector3[waypoints.Length];
        waypoints.CopyTo(_waypoints);
        ChangeEnd(waypoints[^1]);
        return this;
    }

    /// <summary>Makes the path's arrays now, for a tween kept to be replayed, so even its first play makes nothing.</summary>
    public PathTweener MakePathAhead()
    {
        _path ??= CatmullRomPath.Through(Vector3.Zero, _waypoints);
        return this;
    }

    protected override void OnStarted()
    {
        base.OnStarted();
        // The path starts where the value stands; a replayed tween measures its path again in place.
        if (_path is not null && _path.PointCount == _waypoints.Length + 1) _path.Refit(StartValue, _waypoints);
        else _path = CatmullRomPath.Through(StartValue, _waypoints);
    }

    protected override Vector3 Evaluate(float eased) => _path!.PointAt(eased);
}
