using System.Numerics;

namespace Engine.Physics;

/// <summary>Closest points, distances and ray intersections of simple primitives.</summary>
internal static class Geometry
{
    private const float Tiny = 1e-12f;

    private static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    /// <summary>Parameter along [a, b] of the point nearest p, and that point.</summary>
    public static float ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b, out Vector3 q)
    {
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > Tiny ? Clamp01(Vector3.Dot(p - a, ab) / len2) : 0f;
        q = a + ab * t;
        return t;
    }

    /// <summary>Squared distance between segments [p1, q1] and [p2, q2], with the two nearest points.</summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Tiny && e <= Tiny)
        {
            c1 = p1; c2 = p2;
            return (c1 - c2).LengthSquared();
        }
        if (a <= Tiny)
        {
            s = 0f;
            t = Clamp01(f / e);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Tiny)
            {
                t = 0f;
                s = Clamp01(-c / a);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > Tiny * a * e ? Clamp01((b * f - c * e) / denom) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Clamp01(-c / a); }
                else if (t > 1f) { t = 1f; s = Clamp01((b - c) / a); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return (c1 - c2).LengthSquared();
    }

    /// <summary>Point of triangle (a, b, c) nearest p.</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>True when p, projected on the triangle's plane, lies inside the triangle (n = its face normal).</summary>
    public static bool ProjectsInside(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        return Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= 0f
            && Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= 0f
            && Vector3.Dot(Vector3.Cross(a - c, p - c), n) >= 0f;
    }

    /// <summary>Squared distance from segment [p, q] to the triangle, with the nearest points on each.</summary>
    public static float SegmentTriangle(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c, Vector3 n, out Vector3 onSegment, out Vector3 onTriangle)
    {
        float dp = Vector3.Dot(p - a, n), dq = Vector3.Dot(q - a, n);
        if ((dp <= 0f && dq >= 0f) || (dp >= 0f && dq <= 0f))
        {
            float denom = dp - dq;
            float t = MathF.Abs(denom) > Tiny ? dp / denom : 0f;
            Vector3 x = p + (q - p) * t;
            if (ProjectsInside(x, a, b, c, n))
            {
                onSegment = onTriangle = x;
                return 0f;
            }
        }
        onTriangle = ClosestOnTriangle(p, a, b, c);
        onSegment = p;
        float best = (p - onTriangle).LengthSquared();
        if (q != p)
        {
            Vector3 t2 = ClosestOnTriangle(q, a, b, c);
            float d = (q - t2).LengthSquared();
            if (d < best) { best = d; onSegment = q; onTriangle = t2; }
            // An edge whose box lies further from the segment's than the best found (by more than rounding) cannot win
            // the strict comparison, so it is not measured.
            Vector3 segMin = Vector3.Min(p, q), segMax = Vector3.Max(p, q);
            float slack = Slack(Vector3.Max(Vector3.Max(Vector3.Abs(segMin), Vector3.Abs(segMax)), Vector3.Max(Vector3.Abs(a), Vector3.Max(Vector3.Abs(b), Vector3.Abs(c)))));
            Edge(p, q, segMin, segMax, a, b, slack, ref best, ref onSegment, ref onTriangle);
            Edge(p, q, segMin, segMax, b, c, slack, ref best, ref onSegment, ref onTriangle);
            Edge(p, q, segMin, segMax, c, a, slack, ref best, ref onSegment, ref onTriangle);
        }
        return best;

        static void Edge(Vector3 p, Vector3 q, Vector3 segMin, Vector3 segMax, Vector3 e0, Vector3 e1, float slack, ref float best, ref Vector3 onSeg, ref Vector3 onTri)
        {
            float reach = MathF.Sqrt(best) + slack;
            if (BoxGap2(segMin, segMax, Vector3.Min(e0, e1), Vector3.Max(e0, e1)) > reach * reach) return;
            float d = SegmentSegment(p, q, e0, e1, out var c1, out var c2);
            if (d < best) { best = d; onSeg = c1; onTri = c2; }
        }
    }

    /// <summary>
    /// Room for rounding where box bounds decide that an exact test can be skipped: far more than the few units in the
    /// last place by which a distance computed among coordinates up to <paramref name="magnitude"/> may fall short of the
    /// true one, so a skipped test could never have passed.
    /// </summary>
    public static float Slack(Vector3 magnitude) => 1e-3f + 1e-5f * MathF.Max(magnitude.X, MathF.Max(magnitude.Y, magnitude.Z));

    /// <summary>Squared distance between two boxes (0 when they touch): nothing in one is nearer anything in the other.</summary>
    public static float BoxGap2(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        Vector3.Max(Vector3.Max(bMin - aMax, aMin - bMax), Vector3.Zero).LengthSquared();

    /// <summary>Signed distance from p to an axis-aligned box of half size h centred at the origin.</summary>
    public static float BoxDistance(Vector3 p, Vector3 h)
    {
        Vector3 q = Vector3.Abs(p) - h;
        float outside = Vector3.Max(q, Vector3.Zero).Length();
        float inside = MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0f);
        return outside + inside;
    }

    /// <summary>Outward direction of the box surface nearest p (local frame); for a point inside, the nearest face's normal.</summary>
    public static Vector3 BoxNormal(Vector3 p, Vector3 h)
    {
        Vector3 q = Vector3.Abs(p) - h;
        if (q.X > 0f || q.Y > 0f || q.Z > 0f)
        {
            Vector3 d = p - Vector3.Clamp(p, -h, h);
            float len = d.Length();
            if (len > 1e-7f) return d / len;
        }
        if (q.X >= q.Y && q.X >= q.Z) return new Vector3(p.X >= 0f ? 1f : -1f, 0f, 0f);
        if (q.Y >= q.Z) return new Vector3(0f, p.Y >= 0f ? 1f : -1f, 0f);
        return new Vector3(0f, 0f, p.Z >= 0f ? 1f : -1f);
    }

    /// <summary>
    /// Smallest signed distance from segment [a, b] to the box (local frame, half size h) and the segment
    /// point where it occurs. The distance along the segment is convex, so a golden-section search finds it.
    /// </summary>
    public static float SegmentBoxDistance(Vector3 a, Vector3 b, Vector3 h, out Vector3 point)
    {
        if ((b - a).LengthSquared() < 1e-10f)
        {
            point = a;
            return BoxDistance(a, h);
        }
        const float g = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - g, x2 = lo + g;
        float f1 = BoxDistance(Vector3.Lerp(a, b, x1), h), f2 = BoxDistance(Vector3.Lerp(a, b, x2), h);
        for (int i = 0; i < 22; i++)
        {
            if (f1 <= f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = BoxDistance(Vector3.Lerp(a, b, x1), h); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = BoxDistance(Vector3.Lerp(a, b, x2), h); }
        }
        float t = 0.5f * (lo + hi);
        float ft = BoxDistance(Vector3.Lerp(a, b, t), h);
        // The ends are candidates too: the search cannot reach them exactly.
        float fa = BoxDistance(a, h), fb = BoxDistance(b, h);
        if (fa <= ft && fa <= fb) { point = a; return fa; }
        if (fb <= ft) { point = b; return fb; }
        point = Vector3.Lerp(a, b, t);
        return ft;
    }

    // Rays. Directions are unit vectors; hits report the entry distance t >= 0.

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        Vector3 oc = o - c;
        float b = Vector3.Dot(oc, d);
        float cc = oc.LengthSquared() - r * r;
        t = 0f;
        if (cc > 0f && b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return true;
    }

    /// <summary>Ray against the capsule around segment [a, b]; the normal is the outward surface normal at the hit.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t, out Vector3 normal)
    {
        t = float.MaxValue;
        normal = default;
        bool hit = false;
        Vector3 ba = b - a;
        float baba = ba.LengthSquared();
        if (baba > Tiny)
        {
            Vector3 oa = o - a;
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(d, oa), oaoa = oa.LengthSquared();
            float qa = baba - bard * bard;
            if (qa > Tiny * baba)
            {
                float qb = baba * rdoa - baoa * bard;
                float qc = baba * oaoa - baoa * baoa - r * r * baba;
                float h = qb * qb - qa * qc;
                if (h >= 0f)
                {
                    float tt = (-qb - MathF.Sqrt(h)) / qa;
                    float y = baoa + tt * bard;
                    if (tt >= 0f && y > 0f && y < baba)
                    {
                        t = tt;
                        Vector3 p = o + d * tt;
                        normal = Vector3.Normalize(p - (a + ba * (y / baba)));
                        hit = true;
                    }
                }
            }
        }
        if (RaySphere(o, d, a, r, out float ta) && ta < t)
        {
            t = ta; hit = true;
            normal = SafeNormal(o + d * ta - a);
        }
        if (baba > Tiny && RaySphere(o, d, b, r, out float tb) && tb < t)
        {
            t = tb; hit = true;
            normal = SafeNormal(o + d * tb - b);
        }
        return hit;
    }

    /// <summary>Slab test against an axis-aligned box; the axis (0..2) and sign tell which face was entered.</summary>
    public static bool RayAabb(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxT, out float tEnter, out int axis, out float sign)
    {
        tEnter = 0f;
        float tExit = maxT;
        axis = -1;
        sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float mn = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float mx = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < mn || oi > mx) return false;
                continue;
            }
            float inv = 1f / di;
            float t0 = (mn - oi) * inv, t1 = (mx - oi) * inv;
            float s = -1f;
            if (t0 > t1) { (t0, t1) = (t1, t0); s = 1f; }
            if (t0 > tEnter) { tEnter = t0; axis = i; sign = s; }
            if (t1 < tExit) tExit = t1;
            if (tEnter > tExit) return false;
        }
        return true;
    }

    /// <summary>Quick slab test for tree traversal (inverse direction precomputed).</summary>
    public static bool RayHitsBox(Vector3 o, Vector3 invD, Vector3 min, Vector3 max, float maxT, out float tEnter)
    {
        Vector3 t0 = (min - o) * invD, t1 = (max - o) * invD;
        Vector3 tmin = Vector3.Min(t0, t1), tmax = Vector3.Max(t0, t1);
        tEnter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        float tExit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxT));
        return tEnter <= tExit;
    }

    /// <summary>Ray against the front face of triangle (a, b, c): clockwise seen from the front.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        Vector3 e1 = b - a, e2 = c - a;
        Vector3 pv = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, pv);
        // det > 0 means the ray runs against the face normal Cross(e1, e2): it meets the front.
        if (det <= 1e-12f) return false;
        float inv = 1f / det;
        Vector3 tv = o - a;
        float u = Vector3.Dot(tv, pv) * inv;
        if (u < 0f || u > 1f) return false;
        Vector3 qv = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(d, qv) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, qv) * inv;
        return t >= 0f;
    }

    /// <summary>
    /// A sphere of radius r moving along d against the front of a triangle (its face, edges and corners).
    /// The caller has checked that the sphere does not already touch the triangle.
    /// </summary>
    public static bool SphereSweepTriangle(Vector3 o, float r, Vector3 d, Vector3 a, Vector3 b, Vector3 c, Vector3 n, float maxT, out float t, out Vector3 normal)
    {
        t = float.MaxValue;
        normal = default;
        bool hit = false;
        float dn = Vector3.Dot(d, n);
        if (dn < 0f)
        {
            // Face: the centre meets the plane lifted by r.
            float dist = Vector3.Dot(o - a, n) - r;
            float tf = -dist / dn;
            if (tf >= 0f && tf <= maxT)
            {
                Vector3 centre = o + d * tf;
                if (ProjectsInside(centre, a, b, c, n))
                {
                    t = tf; normal = n; hit = true;
                }
            }
        }
        if (!hit)
        {
            // An edge further than r (and rounding) from every point the centre passes up to maxT is met later or never,
            // and a hit past maxT is none: such an edge is not measured.
            Vector3 end = o + d * MathF.Min(maxT, 1e30f);
            Vector3 pathMin = Vector3.Min(o, end), pathMax = Vector3.Max(o, end);
            float reach = r + Slack(Vector3.Max(Vector3.Max(Vector3.Abs(pathMin), Vector3.Abs(pathMax)), Vector3.Max(Vector3.Abs(a), Vector3.Max(Vector3.Abs(b), Vector3.Abs(c)))));
            float reach2 = reach * reach;
            Probe(o, d, r, a, b, pathMin, pathMax, reach2, ref t, ref normal, ref hit);
            Probe(o, d, r, b, c, pathMin, pathMax, reach2, ref t, ref normal, ref hit);
            Probe(o, d, r, c, a, pathMin, pathMax, reach2, ref t, ref normal, ref hit);
        }
        return hit && t <= maxT;

        static void Probe(Vector3 o, Vector3 d, float r, Vector3 e0, Vector3 e1, Vector3 pathMin, Vector3 pathMax, float reach2, ref float t, ref Vector3 normal, ref bool hit)
        {
            if (BoxGap2(pathMin, pathMax, Vector3.Min(e0, e1), Vector3.Max(e0, e1)) > reach2) return;
            if (RayCapsule(o, d, e0, e1, r, out float te, out var ne) && te < t)
            {
                t = te; normal = ne; hit = true;
            }
        }
    }

    /// <summary>
    /// A sphere moving along d (local frame of a box with half size h). Face hits come from the box grown by r;
    /// hits near edges and corners from capsules along the twelve edges.
    /// </summary>
    public static bool SphereSweepBox(Vector3 o, float r, Vector3 d, Vector3 h, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        Vector3 big = h + new Vector3(r);
        if (!RayAabb(o, d, -big, big, maxT, out float te, out int axis, out float sign)) return false;
        if (axis < 0) return false;
        Vector3 p = o + d * te;
        // Inside the face region: the hit is on a flat face.
        bool inFace = axis switch
        {
            0 => MathF.Abs(p.Y) <= h.Y && MathF.Abs(p.Z) <= h.Z,
            1 => MathF.Abs(p.X) <= h.X && MathF.Abs(p.Z) <= h.Z,
            _ => MathF.Abs(p.X) <= h.X && MathF.Abs(p.Y) <= h.Y,
        };
        if (inFace)
        {
            t = te;
            normal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
            return true;
        }
        bool hit = false;
        t = float.MaxValue;
        for (int i = 0; i < 12; i++)
        {
            EdgeOf(i, h, out var e0, out var e1);
            if (RayCapsule(o, d, e0, e1, r, out float tc, out var nc) && tc < t)
            {
                t = tc; normal = nc; hit = true;
            }
        }
        return hit && t <= maxT;
    }

    /// <summary>The i-th of the twelve edges of a box with half size h.</summary>
    public static void EdgeOf(int i, Vector3 h, out Vector3 a, out Vector3 b)
    {
        // Four edges along each axis, at the four sign combinations of the other two axes.
        float s1 = (i & 1) == 0 ? -1f : 1f, s2 = (i & 2) == 0 ? -1f : 1f;
        switch (i >> 2)
        {
            case 0: a = new Vector3(-h.X, s1 * h.Y, s2 * h.Z); b = new Vector3(h.X, s1 * h.Y, s2 * h.Z); break;
            case 1: a = new Vector3(s1 * h.X, -h.Y, s2 * h.Z); b = new Vector3(s1 * h.X, h.Y, s2 * h.Z); break;
            default: a = new Vector3(s1 * h.X, s2 * h.Y, -h.Z); b = new Vector3(s1 * h.X, s2 * h.Y, h.Z); break;
        }
    }

    public static Vector3 SafeNormal(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-9f ? v / len : Vector3.UnitY;
    }

    // Separating axis tests.

    /// <summary>Overlap of two oriented boxes given by centre, rotation and half size.</summary>
    public static bool BoxBox(Vector3 ca, Quaternion ra, Vector3 ha, Vector3 cb, Quaternion rb, Vector3 hb)
    {
        Span<Vector3> a = stackalloc Vector3[3];
        Span<Vector3> b = stackalloc Vector3[3];
        a[0] = Vector3.Transform(Vector3.UnitX, ra); a[1] = Vector3.Transform(Vector3.UnitY, ra); a[2] = Vector3.Transform(Vector3.UnitZ, ra);
        b[0] = Vector3.Transform(Vector3.UnitX, rb); b[1] = Vector3.Transform(Vector3.UnitY, rb); b[2] = Vector3.Transform(Vector3.UnitZ, rb);
        Vector3 d = cb - ca;
        for (int i = 0; i < 3; i++)
            if (Separated(a[i], d, a, ha, b, hb)) return false;
        for (int i = 0; i < 3; i++)
            if (Separated(b[i], d, a, ha, b, hb)) return false;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                Vector3 axis = Vector3.Cross(a[i], b[j]);
                if (axis.LengthSquared() < 1e-10f) continue;
                if (Separated(axis, d, a, ha, b, hb)) return false;
            }
        return true;
    }

    private static bool Separated(Vector3 axis, Vector3 d, ReadOnlySpan<Vector3> a, Vector3 ha, ReadOnlySpan<Vector3> b, Vector3 hb)
    {
        float ra = MathF.Abs(Vector3.Dot(a[0], axis)) * ha.X + MathF.Abs(Vector3.Dot(a[1], axis)) * ha.Y + MathF.Abs(Vector3.Dot(a[2], axis)) * ha.Z;
        float rb = MathF.Abs(Vector3.Dot(b[0], axis)) * hb.X + MathF.Abs(Vector3.Dot(b[1], axis)) * hb.Y + MathF.Abs(Vector3.Dot(b[2], axis)) * hb.Z;
        return MathF.Abs(Vector3.Dot(d, axis)) > ra + rb;
    }

    /// <summary>Overlap of a triangle (given in the box's local frame) with a box of half size h at the origin.</summary>
    public static bool TriangleBox(Vector3 v0, Vector3 v1, Vector3 v2, Vector3 h)
    {
        // Box face normals.
        if (MathF.Max(v0.X, MathF.Max(v1.X, v2.X)) < -h.X || MathF.Min(v0.X, MathF.Min(v1.X, v2.X)) > h.X) return false;
        if (MathF.Max(v0.Y, MathF.Max(v1.Y, v2.Y)) < -h.Y || MathF.Min(v0.Y, MathF.Min(v1.Y, v2.Y)) > h.Y) return false;
        if (MathF.Max(v0.Z, MathF.Max(v1.Z, v2.Z)) < -h.Z || MathF.Min(v0.Z, MathF.Min(v1.Z, v2.Z)) > h.Z) return false;
        Vector3 e0 = v1 - v0, e1 = v2 - v1, e2 = v0 - v2;
        // Triangle normal.
        Vector3 n = Vector3.Cross(e0, e1);
        float rn = h.X * MathF.Abs(n.X) + h.Y * MathF.Abs(n.Y) + h.Z * MathF.Abs(n.Z);
        if (MathF.Abs(Vector3.Dot(n, v0)) > rn) return false;
        // Edge cross products.
        return !EdgeAxis(Vector3.Cross(Vector3.UnitX, e0), v0, v1, v2, h)
            && !EdgeAxis(Vector3.Cross(Vector3.UnitX, e1), v0, v1, v2, h)
            && !EdgeAxis(Vector3.Cross(Vector3.UnitX, e2), v0, v1, v2, h)
            && !EdgeAxis(Vector3.Cross(Vector3.UnitY, e0), v0, v1, v2, h)
            && !EdgeAxis(Vector3.Cross(Vector3.UnitY, e1), v0, v1, v2, h)
            && !EdgeAxis(Vector3.Cross(Vector3.UnitY, e2), v0, v1, v2, h)
            && !EdgeAxis(Vector3.Cross(Vector3.UnitZ, e0), v0, v1, v2, h)
            && !EdgeAxis(Vector3.Cross(Vector3.UnitZ, e1), v0, v1, v2, h)
            && !EdgeAxis(Vector3.Cross(Vector3.UnitZ, e2), v0, v1, v2, h);
    }

    private static bool EdgeAxis(Vector3 axis, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 h)
    {
        if (axis.LengthSquared() < 1e-12f) return false;
        float p0 = Vector3.Dot(v0, axis), p1 = Vector3.Dot(v1, axis), p2 = Vector3.Dot(v2, axis);
        float r = h.X * MathF.Abs(axis.X) + h.Y * MathF.Abs(axis.Y) + h.Z * MathF.Abs(axis.Z);
        return MathF.Min(p0, MathF.Min(p1, p2)) > r || MathF.Max(p0, MathF.Max(p1, p2)) < -r;
    }
}
