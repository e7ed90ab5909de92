using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Splines;

/// <summary>
/// A spline on a scene object: control points in the object's local space, queried in world space.
/// The curve is rebuilt when the object moves, when the number of points or Closed changes, and on
/// <see cref="Refresh"/> (call it after editing points in place). Distances are world metres from the
/// first point; on an open spline they clamp to [0, Length], on a closed one they wrap.
/// </summary>
public sealed class Spline : Component
{
    /// <summary>Control points in local space.</summary>
    public List<Vector3> Points = new();
    public bool Closed;
    /// <summary>Spacing of the arc-length table, metres; finer tables make the fast queries closer to the exact ones.</summary>
    public float TableSpacing = 0.25f;

    // What the curve was built from. A clone starts with its original's and builds its own.
    private sealed class Built
    {
        public object? Owner;
        public SplineCurve? Curve;
        public int Version;
        public int Count;
        public bool Closed;
        public float Spacing;
    }

    private Built _built = new();

    /// <summary>The world-space curve (rebuilt as needed).</summary>
    public SplineCurve Curve
    {
        get
        {
            var b = _built;
            if (b.Curve is null || !ReferenceEquals(b.Owner, this) || b.Version != Transform.Version || b.Count != Points.Count
                || b.Closed != Closed || b.Spacing != TableSpacing)
                Rebuild();
            return _built.Curve!;
        }
    }

    public float Length => Curve.Length;
    public int SegmentCount => Curve.SegmentCount;

    /// <summary>Rebuilds the curve from the points now.</summary>
    public void Refresh() => Rebuild();

    private void Rebuild()
    {
        var t = Transform;
        var m = t.LocalToWorld;
        var world = new Vector3[Points.Count];
        for (int i = 0; i < world.Length; i++) world[i] = Vector3.Transform(Points[i], m);
        _built = new Built
        {
            Owner = this,
            Curve = new SplineCurve(world, Closed, TableSpacing),
            Version = t.Version,
            Count = Points.Count,
            Closed = Closed,
            Spacing = TableSpacing,
        };
    }

    /// <summary>Sets the control points from world positions.</summary>
    public void SetWorldPoints(IEnumerable<Vector3> worldPoints)
    {
        var inverse = Transform.WorldToLocal;
        Points.Clear();
        foreach (var p in worldPoints) Points.Add(Vector3.Transform(p, inverse));
        Rebuild();
    }

    // Exact queries by distance.
    public Vector3 GetPoint(float distance) => Curve.PointAt(distance);
    public Vector3 GetTangent(float distance) => Curve.TangentAt(distance);
    public Vector3 GetPointAndTangent(float distance, out Vector3 tangent) => Curve.PointAndTangentAt(distance, out tangent);

    /// <summary>As <see cref="GetPointAndTangent(float, out Vector3)"/>, the table searched from the caller's last find (any start gives the same answer).</summary>
    public Vector3 GetPointAndTangent(float distance, out Vector3 tangent, ref int hint) => Curve.PointAndTangentAt(distance, out tangent, ref hint);

    // Fast queries by distance (arc-length table).
    public Vector3 GetPointFast(float distance) => Curve.PointAtFast(distance);
    public Vector3 GetTangentFast(float distance) => Curve.TangentAtFast(distance);
    public Vector3 GetTangentFast(float distance, ref int hint) => Curve.TangentAtFast(distance, ref hint);
    public Vector3 GetPointAndTangentFast(float distance, out Vector3 tangent) => Curve.PointAndTangentAtFast(distance, out tangent);

    // By the 0-to-1 parameter.
    public Vector3 GetPointAtParameter(float parameter) => Curve.PointAtParameter(parameter);
    public Vector3 GetTangentAtParameter(float parameter) => Curve.TangentAtParameter(parameter);
    public float ParameterToDistance(float parameter) => Curve.ParameterToDistance(parameter);
    public float DistanceToParameter(float distance) => Curve.DistanceToParameter(distance);

    // Nearest point to a world position.
    public float GetNearestParameter(Vector3 worldPoint) => Curve.NearestParameter(worldPoint);
    public float GetNearestDistance(Vector3 worldPoint) => Curve.NearestDistance(worldPoint);
    public Vector3 GetNearestPoint(Vector3 worldPoint, out float distance) => Curve.NearestPoint(worldPoint, out _, out distance);

    /// <summary>Unit vector to the right of the spline at a distance (across the tangent, level with the world's up).</summary>
    public Vector3 GetRight(float distance) => RightOf(GetTangent(distance));

    internal static Vector3 RightOf(Vector3 tangent) => Vec.Normalize(Vector3.Cross(Vec.Up, tangent));
}

/// <summary>
/// Keeps its object on a spline at a distance, shifted sideways by a lateral offset (positive to the right
/// of the direction of travel), optionally facing along the spline. With a speed it travels each frame.
/// </summary>
public sealed class SplineFollower : Component
{
    public Spline? Spline;
    /// <summary>Distance along the spline, metres.</summary>
    public float Distance;
    /// <summary>Metres per second along the spline (negative runs backwards).</summary>
    public float Speed;
    public float LateralOffset;
    public bool FaceAlongSpline = true;

    /// <summary>Puts the follower at the spline point nearest a world position.</summary>
    public void MoveToNearest(Vector3 worldPoint)
    {
        if (Spline == null) return;
        Distance = Spline.GetNearestDistance(worldPoint);
        Place();
    }

    /// <summary>Places the object now.</summary>
    public void Place()
    {
        if (Spline == null || Spline.Curve.SegmentCount == 0) return;
        var curve = Spline.Curve;
        if (!curve.Closed) Distance = Math.Clamp(Distance, 0f, curve.Length);
        else if (curve.Length > 0f) Distance = Mathx.Repeat(Distance, curve.Length);
        Vector3 point = curve.PointAndTangentAtFast(Distance, out var tangent);
        Vector3 right = Spline.RightOf(tangent);
        Transform.Position = point + right * LateralOffset;
        if (FaceAlongSpline && tangent != Vector3.Zero) Transform.Rotation = Quat.LookRotation(tangent, Vec.Up);
    }

    protected override void OnFirstFrame() => Place();

    protected override void OnFrame()
    {
        if (Speed != 0f) Distance += Speed * Time.DeltaTime;
        Place();
    }
}
