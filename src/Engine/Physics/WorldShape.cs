using System.Numerics;

namespace Engine.Physics;

internal enum ShapeKind : byte { Sphere, Capsule, Box, Mesh }

/// <summary>
/// A collider's shape in world space, refreshed when its transform or settings change. Spheres and
/// capsules are a core segment with a radius (a sphere's segment has no length).
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Vector3 A, B;
    public float Radius;
    public Vector3 Half;
    public Quaternion Rotation;
    public Quaternion Inverse;
    public TriangleTree? Tree;
    public Vector3 Min, Max;

    public readonly bool IsCore => Kind <= ShapeKind.Capsule;

    public static WorldShape Core(Vector3 a, Vector3 b, float radius)
    {
        var s = new WorldShape
        {
            Kind = a == b ? ShapeKind.Sphere : ShapeKind.Capsule,
            A = a,
            B = b,
            Center = (a + b) * 0.5f,
            Radius = radius,
            Rotation = Quaternion.Identity,
            Inverse = Quaternion.Identity,
        };
        s.ComputeBounds();
        return s;
    }

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var s = new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            A = center,
            B = center,
            Half = Vector3.Abs(half),
            Rotation = rotation,
            Inverse = Quaternion.Conjugate(rotation),
        };
        s.ComputeBounds();
        return s;
    }

    public void ComputeBounds()
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
                Min = Vector3.Min(A, B) - new Vector3(Radius);
                Max = Vector3.Max(A, B) + new Vector3(Radius);
                break;
            case ShapeKind.Box:
                Vector3 x = Vector3.Abs(Vector3.Transform(Vector3.UnitX, Rotation)) * Half.X;
                Vector3 y = Vector3.Abs(Vector3.Transform(Vector3.UnitY, Rotation)) * Half.Y;
                Vector3 z = Vector3.Abs(Vector3.Transform(Vector3.UnitZ, Rotation)) * Half.Z;
                Vector3 e = x + y + z;
                Min = Center - e;
                Max = Center + e;
                break;
            default:
                Min = Tree?.Min ?? Vector3.Zero;
                Max = Tree?.Max ?? Vector3.Zero;
                break;
        }
    }

    public void Translate(Vector3 d)
    {
        Center += d; A += d; B += d; Min += d; Max += d;
    }

    /// <summary>The thinnest half size, used to choose how finely a sweep is sampled.</summary>
    public readonly float SmallestExtent => Kind switch
    {
        ShapeKind.Box => MathF.Max(0.005f, MathF.Min(Half.X, MathF.Min(Half.Y, Half.Z))),
        ShapeKind.Mesh => float.MaxValue,
        _ => MathF.Max(0.005f, Radius),
    };

    public readonly Vector3 ToLocal(Vector3 p) => Vector3.Transform(p - Center, Inverse);
    public readonly Vector3 DirectionToLocal(Vector3 d) => Vector3.Transform(d, Inverse);
    public readonly Vector3 ToWorld(Vector3 p) => Center + Vector3.Transform(p, Rotation);
    public readonly Vector3 DirectionToWorld(Vector3 d) => Vector3.Transform(d, Rotation);
}

/// <summary>The narrow phase: exact tests between one shape and a ray, a swept sphere or another shape.</summary>
internal static class Narrow
{
    [ThreadStatic] private static List<int>? s_triangles;

    private static List<int> Triangles()
    {
        var list = s_triangles ??= NewTriangles();
        list.Clear();
        return list;
    }

    // Room for a racer's trigger over a detailed road (it met some 600), so a first race does not grow it.
    private static List<int> NewTriangles() => new(2048);

    /// <summary>Makes this thread's triangle list now: a race's first cast outside a motor's gathered box (which may
    /// come late in it) would make it.</summary>
    internal static void Warm() => s_triangles ??= NewTriangles();

    /// <summary>Ray hit on the shape; a ray starting inside a sphere, capsule or box does not hit it.</summary>
    public static bool Raycast(in WorldShape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                if ((o - s.A).LengthSquared() < s.Radius * s.Radius) return false;
                if (!Geometry.RaySphere(o, d, s.A, s.Radius, out t) || t > maxT) return false;
                normal = Geometry.SafeNormal(o + d * t - s.A);
                return true;
            case ShapeKind.Capsule:
                Geometry.ClosestOnSegment(o, s.A, s.B, out var q);
                if ((o - q).LengthSquared() < s.Radius * s.Radius) return false;
                return Geometry.RayCapsule(o, d, s.A, s.B, s.Radius, out t, out normal) && t <= maxT;
            case ShapeKind.Box:
                Vector3 lo = s.ToLocal(o), ld = s.DirectionToLocal(d);
                if (Geometry.BoxDistance(lo, s.Half) < 0f) return false;
                if (!Geometry.RayAabb(lo, ld, -s.Half, s.Half, maxT, out t, out int axis, out float sign) || axis < 0) return false;
                normal = s.DirectionToWorld(axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign));
                return true;
            default:
                if (s.Tree is null || !s.Tree.Raycast(o, d, maxT, out t, out int tri)) return false;
                normal = s.Tree.Normals[tri];
                return true;
        }
    }

    /// <summary>
    /// A sphere of radius r swept from o along d. When it already touches the shape at the start,
    /// startsTouching is set and no hit is reported.
    /// </summary>
    public static bool SphereCast(in WorldShape s, Vector3 o, float r, Vector3 d, float maxT, out float t, out Vector3 normal, out bool startsTouching)
    {
        t = 0f;
        normal = default;
        startsTouching = false;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            {
                float rr = r + s.Radius;
                if ((o - s.A).LengthSquared() < rr * rr) { startsTouching = true; return false; }
                if (!Geometry.RaySphere(o, d, s.A, rr, out t) || t > maxT) return false;
                normal = Geometry.SafeNormal(o + d * t - s.A);
                return true;
            }
            case ShapeKind.Capsule:
            {
                float rr = r + s.Radius;
                Geometry.ClosestOnSegment(o, s.A, s.B, out var q);
                if ((o - q).LengthSquared() < rr * rr) { startsTouching = true; return false; }
                return Geometry.RayCapsule(o, d, s.A, s.B, rr, out t, out normal) && t <= maxT;
            }
            case ShapeKind.Box:
            {
                Vector3 lo = s.ToLocal(o), ld = s.DirectionToLocal(d);
                if (Geometry.BoxDistance(lo, s.Half) < r) { startsTouching = true; return false; }
                if (!Geometry.SphereSweepBox(lo, r, ld, s.Half, maxT, out t, out var ln)) return false;
                normal = s.DirectionToWorld(ln);
                return true;
            }
            default:
            {
                var tree = s.Tree;
                if (tree is null) return false;
                var tris = Triangles();
                tree.QueryBox(o - new Vector3(r), o + new Vector3(r), tris);
                foreach (int i in tris)
                {
                    Vector3 n = tree.Normals[i];
                    if (n == Vector3.Zero) continue;
                    tree.GetTriangle(i, out var a, out var b, out var c);
                    if (Vector3.Dot(o - a, n) < 0f) continue;
                    if ((Geometry.ClosestOnTriangle(o, a, b, c) - o).LengthSquared() < r * r) { startsTouching = true; return false; }
                }
                if (!tree.SphereCast(o, r, d, maxT, out t, out _, out normal)) return false;
                return true;
            }
        }
    }

    /// <summary>True when the two shapes overlap or touch. Two meshes never do. A mesh's triangles come from
    /// <paramref name="nearby"/> when given (the same triangles its tree would give).</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b, NearbyTriangles? nearby = null)
    {
        if (a.Kind == ShapeKind.Mesh)
        {
            if (b.Kind == ShapeKind.Mesh) return false;
            return Overlap(b, a, nearby);
        }
        if (a.IsCore)
        {
            switch (b.Kind)
            {
                case ShapeKind.Sphere:
                case ShapeKind.Capsule:
                {
                    float rr = a.Radius + b.Radius;
                    return Geometry.SegmentSegment(a.A, a.B, b.A, b.B, out _, out _) <= rr * rr;
                }
                case ShapeKind.Box:
                    return Geometry.SegmentBoxDistance(b.ToLocal(a.A), b.ToLocal(a.B), b.Half, out _) <= a.Radius;
                default:
                {
                    var tree = b.Tree;
                    if (tree is null) return false;
                    var test = new CoreTouchesTriangle { A = a.A, B = a.B, RadiusSquared = a.Radius * a.Radius };
                    return AnyTriangle(tree, a, nearby, ref test);
                }
            }
        }
        // a is a box.
        switch (b.Kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
                return Overlap(b, a);
            case ShapeKind.Box:
                return Geometry.BoxBox(a.Center, a.Rotation, a.Half, b.Center, b.Rotation, b.Half);
            default:
            {
                var tree = b.Tree;
                if (tree is null) return false;
                var test = new BoxTouchesTriangle { Box = a };
                return AnyTriangle(tree, a, nearby, ref test);
            }
        }
    }

    // Whether a triangle of the tree under the shape's bounds passes the test, from the kept ones when there are some.
    private static bool AnyTriangle<T>(TriangleTree tree, in WorldShape a, NearbyTriangles? nearby, ref T test) where T : struct, ITriangleTest
    {
        if (nearby is not null) return nearby.Any(tree, a.Min, a.Max, ref test);
        var tris = Triangles();
        tree.QueryBox(a.Min, a.Max, tris);
        foreach (int i in tris)
            if (test.Passes(tree, i)) return true;
        return false;
    }

    private struct CoreTouchesTriangle : ITriangleTest
    {
        public Vector3 A, B;
        public float RadiusSquared;

        public readonly bool Passes(TriangleTree tree, int i)
        {
            tree.GetTriangle(i, out var v0, out var v1, out var v2);
            return Geometry.SegmentTriangle(A, B, v0, v1, v2, tree.Normals[i], out _, out _) <= RadiusSquared;
        }
    }

    private struct BoxTouchesTriangle : ITriangleTest
    {
        public WorldShape Box;

        public readonly bool Passes(TriangleTree tree, int i)
        {
            tree.GetTriangle(i, out var v0, out var v1, out var v2);
            return Geometry.TriangleBox(Box.ToLocal(v0), Box.ToLocal(v1), Box.ToLocal(v2), Box.Half);
        }
    }

    /// <summary>
    /// How far the core (segment [a, b], radius r) reaches into a sphere, capsule or box: the unit
    /// normal points out of the shape toward the core, depth is how far to move along it, point is on the shape.
    /// </summary>
    public static bool Penetrate(Vector3 a, Vector3 b, float r, in WorldShape s, out Vector3 normal, out float depth, out Vector3 point)
    {
        normal = default;
        depth = 0f;
        point = default;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
            {
                float rr = r + s.Radius;
                float d2 = Geometry.SegmentSegment(a, b, s.A, s.B, out var c1, out var c2);
                if (d2 >= rr * rr) return false;
                float d = MathF.Sqrt(d2);
                if (d > 1e-6f) normal = (c1 - c2) / d;
                else
                {
                    // Cores cross: push apart sideways, away from the other's middle.
                    Vector3 away = (a + b) * 0.5f - s.Center;
                    away.Y = 0f;
                    normal = away.LengthSquared() > 1e-10f ? Vector3.Normalize(away) : Vector3.UnitY;
                }
                depth = rr - d;
                point = c2 + normal * s.Radius;
                return true;
            }
            case ShapeKind.Box:
            {
                float sd = Geometry.SegmentBoxDistance(s.ToLocal(a), s.ToLocal(b), s.Half, out var lp);
                if (sd >= r) return false;
                Vector3 ln = Geometry.BoxNormal(lp, s.Half);
                normal = s.DirectionToWorld(ln);
                depth = r - sd;
                point = s.ToWorld(lp - ln * sd);
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>
    /// How far the core reaches into one triangle. A core that dips behind the face (by at most maxBehind)
    /// is pushed back out along the face normal; otherwise it is pushed away from the nearest point.
    /// </summary>
    public static bool PenetrateTriangle(Vector3 a, Vector3 b, float r, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 n, float maxBehind,
        out Vector3 normal, out float depth, out Vector3 point)
    {
        normal = default;
        depth = 0f;
        point = default;
        if (n == Vector3.Zero) return false;
        float sa = Vector3.Dot(a - v0, n), sb = Vector3.Dot(b - v0, n);
        float lowest = MathF.Min(sa, sb);
        if (lowest < -maxBehind || lowest >= r) return false;
        float d2 = Geometry.SegmentTriangle(a, b, v0, v1, v2, n, out var onSeg, out var onTri);
        if (lowest < 0f)
        {
            Vector3 deepest = sa <= sb ? a : b;
            Vector3 foot = deepest - n * lowest;
            if ((MathF.Max(sa, sb) >= 0f && d2 <= 1e-12f) || Geometry.ProjectsInside(foot, v0, v1, v2, n))
            {
                normal = n;
                depth = r - lowest;
                point = foot;
                return true;
            }
        }
        if (d2 >= r * r) return false;
        float d = MathF.Sqrt(d2);
        normal = d > 1e-6f ? (onSeg - onTri) / d : n;
        depth = r - d;
        point = onTri;
        return true;
    }

    /// <summary>Nearest point of the shape to p (p itself when inside a solid shape).</summary>
    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
            {
                Geometry.ClosestOnSegment(p, s.A, s.B, out var q);
                Vector3 d = p - q;
                float len = d.Length();
                return len <= s.Radius ? p : q + d * (s.Radius / len);
            }
            case ShapeKind.Box:
                return s.ToWorld(Vector3.Clamp(s.ToLocal(p), -s.Half, s.Half));
            default:
                return s.Tree is null ? p : s.Tree.ClosestPoint(p, out _);
        }
    }
}
