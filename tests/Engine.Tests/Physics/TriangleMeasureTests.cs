/*
 * Feeds 20,000 random cases per seed to Geometry.SegmentTriangle and Geometry.SphereSweepTriangle,
 * and to the plain reference versions EveryEdge and EveryEdgeSweep, then compares the results bit
 * by bit. The references call Geometry's own smaller measures, such as ClosestOnTriangle and
 * RayCapsule, so the tests judge how these are combined and not whether they are right themselves.
 * The order of the edges and the strict comparisons in the references are part of the expected
 * result, since they decide which of two equal candidates wins.
 */
using System.Numerics;
using Engine.Maths;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// The segment distance and the sphere sweep against a triangle skip edges that lie too far to matter: what they
/// give must be, to the bit, what measuring every edge gives, near and far from the origin, on slivers too.
/// </summary>
public class TriangleMeasureTests
{
    private static Vector3 Point(SeededRandom random, float spread) => RandomTriangles.Point(random, spread);

    private static Vector3 Direction(SeededRandom random)
    {
        // About three in ten directions are exactly straight down, which random components would
        // hardly ever give.
        if (random.Range(0f, 1f) < 0.3f) return -Vector3.UnitY;
        Vector3 d;
        // Draws again while the vector is shorter than 0.1, so that a vector near zero is not
        // normalised.
        do d = Point(random, 1f); while (d.LengthSquared() < 0.01f);
        return Vector3.Normalize(d);
    }

    /// <summary>A triangle near the given place: ordinary, long and thin, a sliver, or tiny.</summary>
    private static (Vector3 A, Vector3 B, Vector3 C, Vector3 N) Triangle(SeededRandom random, Vector3 at) =>
        RandomTriangles.Triangle(random, at, 3f);

    /// <summary>
    /// Compares the raw bits because float equality would let 0 and -0 pass as the same.
    /// </summary>
    private static void SameBits(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.X), BitConverter.SingleToInt32Bits(actual.X));
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.Y), BitConverter.SingleToInt32Bits(actual.Y));
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.Z), BitConverter.SingleToInt32Bits(actual.Z));
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 900f)]
    [InlineData(3, 4800f)]
    public void A_segment_meets_a_triangle_as_measuring_every_edge_says(int seed, float far)
    {
        var random = new SeededRandom(seed);
        for (int i = 0; i < 20_000; i++)
        {
            // With far = 4800 this is (4800, 48, -4800), where neighbouring floats are about
            // 0.0005 apart, so rounding weighs much more than at the origin.
            Vector3 at = new(far, far * 0.01f, -far);
            var (a, b, c, n) = Triangle(random, at);
            // Upright capsule cores above and beside the triangle, and cores of any slant or none.
            Vector3 p = at + Point(random, 4f);
            // Half the segments are upright and up to 2 long; a tenth of the rest have q equal to
            // p, which takes the single-point path in EveryEdge.
            Vector3 q = random.Range(0f, 1f) < 0.5f ? p + Vector3.UnitY * random.Range(0f, 2f) : random.Range(0f, 1f) < 0.1f ? p : p + Point(random, 2f);
            float expected = EveryEdge(p, q, a, b, c, n, out var expectedOnSegment, out var expectedOnTriangle);
            float actual = Geometry.SegmentTriangle(p, q, a, b, c, n, out var onSegment, out var onTriangle);
            Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(actual));
            SameBits(expectedOnSegment, onSegment);
            SameBits(expectedOnTriangle, onTriangle);
        }
    }

    [Theory]
    [InlineData(4, 0f)]
    [InlineData(5, 900f)]
    [InlineData(6, 4800f)]
    public void A_swept_sphere_meets_a_triangle_as_measuring_every_edge_says(int seed, float far)
    {
        var random = new SeededRandom(seed);
        int hits = 0;
        for (int i = 0; i < 20_000; i++)
        {
            Vector3 at = new(far, far * 0.01f, -far);
            var (a, b, c, n) = Triangle(random, at);
            Vector3 o = (a + b + c) / 3f + Point(random, 3f);
            // Most aimed at a point of the triangle or an edge, so many sweeps hit.
            Vector3 aim = a + (b - a) * random.Range(0f, 1f) + (c - a) * random.Range(0f, 0.5f);
            // Aims only if the start is more than 1 mm from the target, as a shorter difference
            // gives no sound direction; all other cases take a random one.
            Vector3 d = random.Range(0f, 1f) < 0.6f && (aim - o).LengthSquared() > 1e-6f ? Vector3.Normalize(aim - o) : Direction(random);
            float r = random.Range(0.01f, 0.6f);
            float maxT = random.Range(0f, 1f) < 0.1f ? float.PositiveInfinity : random.Range(0f, 6f);
            bool expected = EveryEdgeSweep(o, r, d, a, b, c, n, maxT, out float expectedT, out var expectedNormal);
            bool actual = Geometry.SphereSweepTriangle(o, r, d, a, b, c, n, maxT, out float t, out var normal);
            Assert.Equal(expected, actual);
            // On a miss only the verdict is compared: EveryEdgeSweep may leave the time and normal
            // of a hit beyond maxT in its out values.
            if (!expected) continue;
            hits++;
            Assert.Equal(BitConverter.SingleToInt32Bits(expectedT), BitConverter.SingleToInt32Bits(t));
            SameBits(expectedNormal, normal);
        }
        // Guards against an empty test: were nearly all sweeps misses, times and normals would
        // hardly be compared.
        Assert.True(hits > 4000, $"{hits} hits");
    }

    // The measures as they were before far edges were skipped.

    private static float EveryEdge(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c, Vector3 n, out Vector3 onSegment, out Vector3 onTriangle)
    {
        float dp = Vector3.Dot(p - a, n), dq = Vector3.Dot(q - a, n);
        // The ends lie on opposite sides of the plane, or touch it, so the segment may pass
        // through the face at distance zero.
        if ((dp <= 0f && dq >= 0f) || (dp >= 0f && dq <= 0f))
        {
            float denom = dp - dq;
            // With dp = 1 and dq = -3 the crossing is at 1 / 4 = 0.25 of the way. A segment lying
            // in the plane has no single crossing, so p is tried.
            float t = MathF.Abs(denom) > 1e-12f ? dp / denom : 0f;
            Vector3 x = p + (q - p) * t;
            if (Geometry.ProjectsInside(x, a, b, c, n))
            {
                onSegment = onTriangle = x;
                return 0f;
            }
        }
        onTriangle = Geometry.ClosestOnTriangle(p, a, b, c);
        onSegment = p;
        float best = (p - onTriangle).LengthSquared();
        // For a single point the measure above is already complete. Otherwise the nearest pair may
        // be the other end, or a place inside the segment against an edge.
        if (q != p)
        {
            Vector3 t2 = Geometry.ClosestOnTriangle(q, a, b, c);
            float d = (q - t2).LengthSquared();
            // Strictly less, so on a tie the earlier candidate keeps its points.
            if (d < best) { best = d; onSegment = q; onTriangle = t2; }
            Edge(a, b, ref best, ref onSegment, ref onTriangle);
            Edge(b, c, ref best, ref onSegment, ref onTriangle);
            Edge(c, a, ref best, ref onSegment, ref onTriangle);
        }
        return best;

        void Edge(Vector3 e0, Vector3 e1, ref float best, ref Vector3 onSeg, ref Vector3 onTri)
        {
            float d = Geometry.SegmentSegment(p, q, e0, e1, out var c1, out var c2);
            if (d < best) { best = d; onSeg = c1; onTri = c2; }
        }
    }

    private static bool EveryEdgeSweep(Vector3 o, float r, Vector3 d, Vector3 a, Vector3 b, Vector3 c, Vector3 n, float maxT, out float t, out Vector3 normal)
    {
        t = float.MaxValue;
        normal = default;
        bool hit = false;
        float dn = Vector3.Dot(d, n);
        // The face counts only when the sphere moves against its normal. A triangle with a zero
        // normal gives dn = 0 and goes straight to the edges, which also avoids dividing by zero.
        if (dn < 0f)
        {
            float dist = Vector3.Dot(o - a, n) - r;
            // From 2 above the plane with r = 0.5 and dn = -1, dist is 1.5 and so is tf. A sphere
            // already reaching through the plane gets a negative tf and is left to the edges.
            float tf = -dist / dn;
            if (tf >= 0f && tf <= maxT && Geometry.ProjectsInside(o + d * tf, a, b, c, n))
            {
                t = tf; normal = n; hit = true;
            }
        }
        if (!hit)
        {
            // A sphere swept past an edge touches it when its centre's ray meets a capsule of
            // radius r around that edge; the earliest of the three is kept.
            foreach (var (e0, e1) in new[] { (a, b), (b, c), (c, a) })
                if (Geometry.RayCapsule(o, d, e0, e1, r, out float te, out var ne) && te < t)
                {
                    t = te; normal = ne; hit = true;
                }
        }
        // The edge loop does not look at maxT, so the limit is applied here.
        return hit && t <= maxT;
    }
}
