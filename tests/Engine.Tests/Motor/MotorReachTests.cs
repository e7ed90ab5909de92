using System.Numerics;
using Engine.Maths;
using Engine.Motor;
using Engine.Physics;
using Engine.Tests.Physics;

namespace Engine.Tests.Motor;

/// <summary>
/// The motor skips its exact contact tests for a triangle it can show to be out of reach: that must never skip one the
/// exact tests find a contact with, near and far from the origin, on slivers and tiny triangles too, right at the edge
/// of reach where rounding decides.
/// </summary>
public class MotorReachTests
{
    private static Vector3 Point(SeededRandom random, float spread) => RandomTriangles.Point(random, spread);

    private static (Vector3 A, Vector3 B, Vector3 C, Vector3 N) Triangle(SeededRandom random, Vector3 at) =>
        RandomTriangles.Triangle(random, at, 2f);

    /// <summary>A point about r from the triangle: over a point of it or just past an edge, at about r above its plane.</summary>
    private static Vector3 NearReach(SeededRandom random, Vector3 a, Vector3 b, Vector3 c, Vector3 n, float r)
    {
        float u = random.Range(-0.3f, 1.1f), v = random.Range(-0.3f, 1.1f);
        Vector3 on = a + (b - a) * u + (c - a) * v;
        float height = random.Range(0f, 1f) < 0.5f ? r + random.Range(-0.02f, 0.02f) : random.Range(0f, 1.3f * r);
        return on + n * height + Point(random, 0.5f * r);
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 1500f)]
    [InlineData(3, 4800f)]
    public void A_triangle_shown_out_of_reach_has_no_contact_with_the_core_or_the_swept_sphere(int seed, float far)
    {
        var random = new SeededRandom(seed);
        int outOfReach = 0, inContact = 0;
        for (int i = 0; i < 40_000; i++)
        {
            Vector3 at = new(far, far * 0.01f, -far);
            var (a, b, c, n) = Triangle(random, at);
            if (n == Vector3.Zero) continue;
            float r = random.Range(0.05f, 0.6f);
            Vector3 p = NearReach(random, a, b, c, n, r);
            // Upright cores, single points (the touch test), and cores of any slant.
            float kind = random.Range(0f, 1f);
            Vector3 q = kind < 0.5f ? p + n * random.Range(0f, 1.5f) : kind < 0.7f ? p : p + Point(random, 1.5f);
            float reach = r + Geometry.Slack(Vector3.Max(Vector3.Max(Vector3.Abs(a), Vector3.Abs(b)), Vector3.Max(Vector3.Max(Vector3.Abs(c), Vector3.Abs(p)), Vector3.Abs(q))));

            bool penetrates = Narrow.PenetrateTriangle(p, q, r, a, b, c, n, r, out _, out _, out _);
            bool touches = (Geometry.ClosestOnTriangle(p, a, b, c) - p).LengthSquared() < r * r;
            if (penetrates) inContact++;
            if (!new TriangleReach(a, b, c, n).Excludes(p, q, a, b, c, n, reach)) continue;
            outOfReach++;
            Assert.False(penetrates, $"core {p} to {q} (r {r}) reaches into the triangle {a} {b} {c}");
            if (p == q) Assert.False(touches, $"point {p} (r {r}) touches the triangle {a} {b} {c}");
            // The same segment as the path of a sphere from p to q: no hit along it.
            float length = (q - p).Length();
            if (length > 1e-4f)
                Assert.False(Geometry.SphereSweepTriangle(p, r, (q - p) / length, a, b, c, n, length, out _, out _),
                    $"sphere from {p} to {q} (r {r}) meets the triangle {a} {b} {c}");
        }
        // Enough of both for the cases at the edge of reach to have come up.
        Assert.True(outOfReach > 8000, $"{outOfReach} out of reach");
        Assert.True(inContact > 3000, $"{inContact} in contact");
    }
}
