/*
 * Checks SplineCurve against shapes whose answers are known (arc, circle, straight line), against
 * brute-force measurement, and against itself by converting distance to parameter and back. Arc
 * and Road build the control points; Road draws from a fixed seed, so the same arguments give the
 * same curve on every run. Curve tests need no engine state, while the last two call Make.World()
 * before creating scene objects, then query a Spline and a SplineFollower in world space.
 * Distances run in metres along the curve; parameters run from 0 to 1.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Splines;
using Engine.Tests.Maths;
using Engine.Tests.Physics;

namespace Engine.Tests.Splines;

public class SplineTests
{
    /// <summary>
    /// Spaces the points evenly by angle with both ends included, so 5 points from 0 to 90 degrees
    /// lie 22.5 apart. Angle 0 is +z and 90 is +x. Needs at least two points, because the spacing
    /// divides by points - 1.
    /// </summary>
    private static Vector3[] Arc(float radius, float fromDegrees, float toDegrees, int points)
    {
        var list = new Vector3[points];
        for (int i = 0; i < points; i++)
        {
            // The float difference is multiplied by i before the division, so nothing is truncated
            // as integer division would: 90 * 1 / 4 gives 22.5.
            float a = (fromDegrees + (toDegrees - fromDegrees) * i / (points - 1)) * Mathx.Deg2Rad;
            list[i] = new Vector3(radius * MathF.Sin(a), 0f, radius * MathF.Cos(a));
        }
        return list;
    }

    /// <summary>A long road-like curve: bends, hills and unevenly spaced points.</summary>
    private static Vector3[] Road(int points, float spacing)
    {
        var list = new Vector3[points];
        // The fixed seed, and the order of the draws below (heading, step, height), decide the
        // shape. Reordering them changes every road, and with it the lengths and tolerances the
        // tests count on.
        var rng = new SeededRandom(7);
        Vector3 p = Vector3.Zero;
        float heading = 0f;
        for (int i = 0; i < points; i++)
        {
            // Stored before p moves, so a road begins exactly at the origin and the last computed
            // move is not used.
            list[i] = p;
            heading += rng.Range(-25f, 25f);
            float step = spacing * rng.Range(0.5f, 1.5f);
            // The step scales the height as well, so a hill rises or falls by at most a tenth of
            // the step: with spacing 10, a step is 5 to 15 m and the climb at most 1.5 m.
            p += new Vector3(MathF.Sin(heading * Mathx.Deg2Rad), rng.Range(-0.1f, 0.1f), MathF.Cos(heading * Mathx.Deg2Rad)) * step;
        }
        return list;
    }

    [Theory]
    [InlineData(50f, 5)]
    [InlineData(50f, 9)]
    [InlineData(200f, 7)]
    public void QuarterCircleLengthWithinATenthOfAPercent(float radius, int points)
    {
        var curve = new SplineCurve(Arc(radius, 0f, 90f, points));
        float expected = MathF.PI * radius / 2f;
        // The error is relative, so the allowance grows with the radius: radius 50 expects 78.54 m
        // and tolerates about 0.08 m.
        Assert.True(MathF.Abs(curve.Length - expected) / expected < 0.001f, $"length {curve.Length}, arc {expected}");
    }

    [Fact]
    public void ClosedCircleWrapsAndMeasuresItsCircumference()
    {
        // Thirteen points over 360 degrees are 30 apart and the last repeats the first. Take(12)
        // drops that repeat, since a closed curve joins its last point to its first by itself.
        var points = Arc(30f, 0f, 360f, 13).Take(12).ToArray();
        var curve = new SplineCurve(points, closed: true);
        float expected = 2f * MathF.PI * 30f;
        Assert.True(MathF.Abs(curve.Length - expected) / expected < 0.001f, $"length {curve.Length}");
        // Distances wrap on a closed curve: one lap plus 5 m is the place at 5 m, and -5 m is 5 m
        // before the end of the lap.
        MathAssert.Close(curve.PointAt(5f), curve.PointAt(curve.Length + 5f), 1e-3f);
        MathAssert.Close(curve.PointAt(curve.Length - 5f), curve.PointAt(-5f), 1e-3f);
        MathAssert.Close(points[0], curve.PointAtParameter(1f), 1e-3f);
    }

    [Fact]
    public void PassesThroughItsControlPoints()
    {
        var points = Road(20, 10f);
        var curve = new SplineCurve(points);
        // The parameter gives each segment an equal share whatever its length, so control point i
        // sits at i / SegmentCount even though the road's points are unevenly spaced.
        for (int i = 0; i < points.Length; i++)
            MathAssert.Close(points[i], curve.PointAtParameter((float)i / curve.SegmentCount), 1e-3f);
    }

    [Fact]
    public void StraightLineIsExact()
    {
        var curve = new SplineCurve(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(0, 0, 20) });
        MathAssert.Close(20f, curve.Length, 1e-4f);
        MathAssert.Close(new Vector3(0, 0, 7.5f), curve.PointAt(7.5f), 1e-4f);
        MathAssert.Close(Vec.Forward, curve.TangentAt(7.5f), 1e-5f);
        // The query lies 3 m aside and 1 m up; only its projection onto the line counts, which
        // leaves 12.5.
        MathAssert.Close(12.5f, curve.NearestDistance(new Vector3(3, 1, 12.5f)), 1e-3f);
    }

    public static TheoryData<string, float, float> Clamps => new()
    {
        // case, distance in, parameter out (on a straight 20 m spline)
        { "before the start", -5f, 0f },
        { "start", 0f, 0f },
        { "middle", 10f, 0.5f },
        { "end", 20f, 1f },
        { "past the end", 25f, 1f },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void DistanceAndParameterClampOnAnOpenSpline(string @case, float distance, float parameter)
    {
        var curve = new SplineCurve(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 20) });
        MathAssert.Close(parameter, curve.DistanceToParameter(distance), 1e-4f);
        MathAssert.Close(parameter, curve.DistanceToParameterFast(distance), 1e-4f);
        // The parameter passed in also leaves the range: -5 m becomes -0.25 and must give 0, and
        // 25 m becomes 1.25 and must give 20.
        MathAssert.Close(Math.Clamp(distance, 0f, 20f), curve.ParameterToDistance(distance / 20f), 1e-3f);
        // The case name only labels the row in the test output; the discard counts as using the
        // parameter.
        _ = @case;
    }

    /// <summary>
    /// Sizes at which float precision gets coarse: near 1e6 neighbouring floats are 0.0625 m apart,
    /// so rounding in a distance or parameter could step over an end. The two lopsided curves pair
    /// one huge segment with short ones of about 20 m.
    /// </summary>
    public static TheoryData<string, Vector3[]> LongSplines => new()
    {
        { "a road of 400 points", Road(400, 25f) },
        { "a first point a thousand kilometres off", new[] { new Vector3(0, 0, -1e6f), new Vector3(0, 0, 0), new Vector3(5, 0, 20), new Vector3(0, 0, 40) } },
        { "a last point a thousand kilometres off", new[] { new Vector3(0, 0, 0), new Vector3(5, 0, 20), new Vector3(0, 0, 40), new Vector3(1e6f, 0, 1e6f) } },
        { "two points far apart", new[] { new Vector3(-3e5f, 0, 0), new Vector3(3e5f, 10, 0) } },
    };

    [Theory]
    [MemberData(nameof(LongSplines))]
    public void TheFirstAndLastParameterStayInsideTheSegments(string @case, Vector3[] points)
    {
        var curve = new SplineCurve(points);
        float length = curve.Length;
        // Probes outside, on and just inside both ends. length * 1e-7f is close to the smallest
        // fraction of the length that a float can resolve, about 0.1 m on a curve of a thousand
        // kilometres.
        foreach (float d in new[] { -1f, 0f, 1e-3f, 0.5f, length * 1e-7f, length - 0.5f, length, length + 1f })
        {
            var p = curve.PointAndTangentAt(d, out var tangent);
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Z), $"{@case}: point at {d}");
            // Holds beyond the ends too, where the clamped query must still return a unit
            // direction.
            MathAssert.Close(1f, tangent.Length(), 1e-3f);
            float u = curve.DistanceToParameter(d);
            Assert.InRange(u, 0f, 1f);
            Assert.InRange(curve.DistanceToParameterFast(d), 0f, 1f);
        }
        MathAssert.Close(0f, curve.ParameterToDistance(0f), 1e-3f);
        // The tolerance follows the length because float error does: about 10 m on a thousand
        // kilometres, about 0.1 m on a road of 10 km.
        MathAssert.Close(length, curve.ParameterToDistance(1f), length * 1e-5f);
        MathAssert.Close(points[0], curve.PointAtParameter(0f), 1e-2f);
        MathAssert.Close(points[^1], curve.PointAtParameter(1f), length * 1e-6f);
        Assert.InRange(curve.NearestParameter(points[0] - Vector3.UnitX * 1e7f), 0f, 1f);
    }

    [Fact]
    public void ParameterAndDistanceRoundTrip()
    {
        var curve = new SplineCurve(Road(40, 25f));
        // The step does not line up with segment ends, so the samples fall inside segments. The
        // last one is 72 * 0.0137 = 0.9864, so parameter 1 gets its own check after the loop.
        for (float u = 0f; u <= 1f; u += 0.0137f)
        {
            float d = curve.ParameterToDistance(u);
            MathAssert.Close(u, curve.DistanceToParameter(d), 2e-5f);
        }
        MathAssert.Close(curve.Length, curve.ParameterToDistance(1f), 1e-2f);
    }

    [Fact]
    public void FastAndExactQueriesAgreeWithinACentimetre()
    {
        var curve = new SplineCurve(Road(120, 18f));
        // Guards the test itself: the curve must be long enough for errors to build up. At 0.73 m
        // a step, 1500 m means over 2000 comparisons.
        Assert.True(curve.Length > 1500f);
        float worstPoint = 0f, worstAngle = 0f;
        for (float d = 0f; d <= curve.Length; d += 0.73f)
        {
            Vector3 exact = curve.PointAndTangentAt(d, out var exactTangent);
            Vector3 fast = curve.PointAndTangentAtFast(d, out var fastTangent);
            worstPoint = MathF.Max(worstPoint, Vector3.Distance(exact, fast));
            worstAngle = MathF.Max(worstAngle, Vec.Angle(exactTangent, fastTangent));
        }
        Assert.True(worstPoint < 0.01f, $"points {worstPoint} m apart");
        Assert.True(worstAngle < 0.1f, $"tangents {worstAngle}° apart");
    }

    [Fact]
    public void ExactDistanceMatchesIntegratedChords()
    {
        var curve = new SplineCurve(Road(12, 20f));
        // Walk the curve in tiny parameter steps and add the chords.
        double sum = 0;
        Vector3 previous = curve.PointAtParameter(0f);
        const int n = 200000;
        for (int i = 1; i <= n; i++)
        {
            Vector3 p = curve.PointAtParameter((float)i / n);
            // Each chord is only about a millimetre, so the sum is kept in double; adding such
            // small steps to a float total of some 200 m would lose part of each one.
            sum += Vector3.Distance(previous, p);
            previous = p;
        }
        MathAssert.Close((float)sum, curve.Length, 0.005f);
        // And a point found by distance lies that far along.
        float half = curve.Length * 0.5f;
        MathAssert.Close(half, curve.ParameterToDistance(curve.DistanceToParameter(half)), 1e-3f);
    }

    [Fact]
    public void NearestPointMatchesABruteForceSearch()
    {
        var curve = new SplineCurve(Road(30, 15f));
        // The odd extra sample puts one on each end, with steps of 1/100000 between them, which is
        // a few millimetres on this road.
        var samples = new Vector3[100001];
        for (int i = 0; i < samples.Length; i++) samples[i] = curve.PointAtParameter((float)i / (samples.Length - 1));
        var rng = new SeededRandom(3);
        for (int k = 0; k < 40; k++)
        {
            // Points near the road, as racers and obstacles are.
            Vector3 onCurve = curve.PointAtParameter(rng.Range(0f, 1f));
            Vector3 query = onCurve + new Vector3(rng.Range(-8f, 8f), rng.Range(-2f, 2f), rng.Range(-8f, 8f));
            float brute = samples.Min(s => Vector3.Distance(s, query));
            Vector3 found = curve.NearestPoint(query, out float parameter, out float distance);
            // One-sided on purpose: the samples are discrete, so the curve's answer may be nearer
            // than the best sample, but it may not be more than 1 mm worse.
            Assert.True(Vector3.Distance(found, query) <= brute + 1e-3f, $"found {Vector3.Distance(found, query)}, best {brute}");
            // The returned point, parameter and distance must describe the same place, so each is
            // turned into another through a separate query.
            MathAssert.Close(curve.ParameterToDistance(parameter), distance, 1e-3f);
            MathAssert.Close(curve.PointAt(distance), found, 2e-3f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_distance_look_up_from_any_hint_gives_what_the_plain_search_does(bool closed)
    {
        // Repeated points make runs of samples at one distance, where only one sample is the answer.
        var points = Road(12, 15f).SelectMany((p, i) => i % 4 == 1 ? new[] { p, p, p } : new[] { p }).ToList();
        // Points 1, 5 and 9 are tripled, so 12 road points become 18 and the curve gets segments
        // of zero length.
        var curve = new SplineCurve(points, closed);
        var rng = new SeededRandom(5);
        // Passed by ref and kept between rounds, so each query starts from wherever the previous
        // one left the hint, and the exact and fast queries share it.
        int hint = 0;
        float x = 0f;
        for (int k = 0; k < 4000; k++)
        {
            x = (k % 6) switch
            {
                0 => rng.Range(-5f, curve.Length + 5f),
                1 => x + rng.Range(0f, 0.6f),
                2 => x - rng.Range(0f, 0.6f),
                3 => k % 2 == 0 ? 0f : curve.Length,
                // Where segments meet: on a repeated point, several samples lie at this very distance.
                4 => curve.ParameterToDistance((float)rng.Range(0, curve.SegmentCount + 1) / curve.SegmentCount),
                _ => x,
            };
            // Throws in an arbitrary hint, possibly negative or far past the last sample. Since 97
            // leaves remainder 1 when divided by 6, these rounds meet each kind of query above in
            // turn.
            if (k % 97 == 0) hint = rng.Range(-3, 100000);
            int fresh = -1;
            // Compared without tolerance: a hint may change how the answer is found, never the
            // answer. fresh is set back to -1 before each use because the call writes to it.
            Assert.Equal(curve.DistanceToParameter(x, ref fresh), curve.DistanceToParameter(x, ref hint));
            fresh = -1;
            Assert.Equal(curve.DistanceToParameterFast(x, ref fresh), curve.DistanceToParameterFast(x, ref hint));
        }
    }

    [Fact]
    public void SplineComponentWorksInWorldSpace()
    {
        Make.World();
        var o = new SceneObject("road spline");
        o.Transform.Position = new Vector3(100, 5, 0);
        o.Transform.Rotation = Quat.AngleAxis(90f, Vec.Up);
        var spline = o.Add(new Spline { Points = { Vector3.Zero, new Vector3(0, 0, 10), new Vector3(0, 0, 20) } });
        // Local +z is world +x after the turn.
        MathAssert.Close(new Vector3(110, 5, 0), spline.GetPoint(10f), 1e-3f);
        MathAssert.Close(Vec.Right, spline.GetTangent(10f), 1e-4f);
        // Travelling along world +x with y up, the right-hand side is -z.
        MathAssert.Close(Vec.Back, spline.GetRight(10f), 1e-4f);
        // World x 115 is 15 m from the object's x of 100; the offsets in y and z are across the
        // line and do not count.
        MathAssert.Close(15f, spline.GetNearestDistance(new Vector3(115, 0, 3)), 1e-3f);
        o.Transform.Position = new Vector3(0, 0, 0);
        MathAssert.Close(new Vector3(10, 0, 0), spline.GetPoint(10f), 1e-3f);
        // Points are edited in place after earlier queries, with no rebuild call, and the next
        // length must already include the new one.
        spline.Points.Add(new Vector3(0, 0, 30));
        MathAssert.Close(30f, spline.Length, 1e-3f);
    }

    [Fact]
    public void FollowerStandsAtItsDistanceAndOffsetFacingAlong()
    {
        var runtime = Make.World();
        var spline = new SceneObject("spline").Add(new Spline { Points = { Vector3.Zero, new Vector3(0, 0, 50), new Vector3(0, 0, 100) } });
        var follower = new SceneObject("car").Add(new SplineFollower { Spline = spline, Distance = 10f, LateralOffset = 2f, Speed = 30f });
        runtime.Step(0.1f);
        // Placed on its first frame, then moved 3 m by its speed in the same frame.
        MathAssert.Close(new Vector3(2, 0, 13), follower.Transform.Position, 1e-3f);
        MathAssert.Close(Vec.Forward, follower.Transform.Forward, 1e-4f);
        // Five seconds at 30 m/s would cover 150 m, well past the 87 m that remain.
        for (int i = 0; i < 50; i++) runtime.Step(0.1f);
        // An open spline stops its follower at the end.
        MathAssert.Close(100f, follower.Distance, 1e-4f);
        follower.MoveToNearest(new Vector3(-4, 0, 42));
        MathAssert.Close(42f, follower.Distance, 1e-3f);
    }
}
