/*
 * Checks the road table that RaceData samples from a spline: its spacing and count, the signed
 * bend angles, lookup by position, and when it gets built. The sampling and most lookup tests go
 * through Table, which builds at once with CreateSplineData; the timing tests leave the build to
 * the first step, some after calling BuildAhead. A lookup takes a hint index by reference, starts
 * its search there and overwrites it with the index found. Straight roads along +z keep expected
 * values readable, since distance along the road equals z, while Bend supplies a curve.
 */
using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Splines;

namespace Game.Tests.Race;

public class RaceDataTests
{
    /// <summary>
    /// Calls CreateSplineData itself, so the table is ready without stepping the world. Callers
    /// open a TestWorld first, because both scene objects are made here.
    /// </summary>
    private static RaceData Table(IReadOnlyList<Vector3> points, float driftDetect = 20f)
    {
        var spline = (Spline)new SceneObject("Road").AddComponent(new Spline { Points = points.ToList() });
        var table = (RaceData)new SceneObject("Level").AddComponent(new RaceData { _spline = spline, _driftDetectDistance = driftDetect });
        table.CreateSplineData();
        return table;
    }

    /// <summary>50 m straight along +z, a quarter circle of radius 40 turning right or left, 50 m straight on.</summary>
    private static Vector3[] Bend(int side)
    {
        // The arc's centre is (side * 40, 0, 50). At i = 6 the angle is 90°, which puts the arc's
        // end at (side * 40, 0, 90), and the last point lies 50 m beyond it along x.
        var points = new List<Vector3> { Vector3.Zero, new(0, 0, 25), new(0, 0, 50) };
        for (int i = 1; i <= 6; i++)
        {
            // Dividing by 6f keeps this a float division; with integers i / 6 would be 0 up to i =
            // 5. At i = 3 the angle is 45°, giving x = side * 11.7 and z = 78.3, the middle of the
            // bend.
            float a = i / 6f * MathF.PI / 2f;
            points.Add(new Vector3(side * 40f * (1f - MathF.Cos(a)), 0, 50f + 40f * MathF.Sin(a)));
        }
        points.Add(new Vector3(side * 90f, 0, 90f));
        return points.ToArray();
    }

    [Fact]
    public void StraightRoadSamplesEvery20CentimetresWithNoBend()
    {
        using var world = new TestWorld();
        var table = Table(new[] { Vector3.Zero, new Vector3(0, 0, 100) });
        var samples = table.GetSplineData(out float step);
        Assert.Equal(0.2f, step);
        // 100 m at 0.2 m gives samples from 0 to 99.8 m; the end point itself is not sampled.
        // Index 250 is therefore at 50 m.
        Assert.Equal(500, samples.Count);
        Assert.All(samples, s => Assert.Equal(0f, s.CurrentSlideAngle));
        var s250 = samples[250];
        Assert.Equal(50f, s250.CurrentDistance, 3);
        AssertClose(new Vector3(0, 0, 50), s250.SkaterPosition);
        // The forward mover's point is taken 4.5 m further along the road than the skater's.
        AssertClose(new Vector3(0, 0, 54.5f), s250.ForwardMoverPosition);
        AssertClose(Vector3.UnitZ, s250.CurrentTangent);
        AssertClose(Vector3.UnitZ, s250.ForwardMoverTangent);
        // The loop leaves the next distance at or past the end.
        Assert.True(table._currentDistance >= 100f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void BendAngleIsPositiveToTheRightAndNegativeToTheLeft(int side)
    {
        using var world = new TestWorld();
        var samples = Table(Bend(side)).GetSplineData(out _);
        // In the middle of the bend the chord 20 m ahead turns by about 14°; the lead-in wobbles well under 1°.
        var middle = samples.OrderBy(s => Vector3.Distance(s.SkaterPosition, new Vector3(side * 11.7f, 0, 78.3f))).First();
        // Multiplying by side folds both directions into one positive range. A 20 m arc of radius
        // 40 turns 0.5 rad, and its chord leaves the tangent by half of that, 0.25 rad or about
        // 14.3°.
        Assert.InRange(middle.CurrentSlideAngle * side, 12f, 16f);
        Assert.All(samples, s => Assert.True(s.CurrentSlideAngle * side > -1f, $"{s.CurrentSlideAngle} at {s.CurrentDistance}"));
        Assert.Equal(0f, samples[0].CurrentSlideAngle, 1);
    }

    [Fact]
    public void WithoutLookAheadEveryBendAngleIsZero()
    {
        using var world = new TestWorld();
        // A look-ahead of 0 gives a chord of no length, which BendAngle turns into 0° even inside
        // the bend.
        var samples = Table(Bend(1), driftDetect: 0f).GetSplineData(out _);
        Assert.All(samples, s => Assert.Equal(0f, s.CurrentSlideAngle));
    }

    [Theory]
    // On a sample: that sample, t = 0.
    [InlineData(0f, 50f, 250, 0f, 50f)]
    // Halfway to the next: the means.
    [InlineData(0f, 50.1f, 250, 0.5f, 50.1f)]
    // Past the last sample: the last one, unchanged.
    [InlineData(0f, 130f, 499, 0f, 99.8f)]
    // Slightly behind the nearest sample: that sample, t = 0.
    [InlineData(0f, 49.99f, 250, 0f, 50f)]
    // Off to the side: only the distance along counts.
    [InlineData(3f, 50.05f, 250, 0.25f, 50.05f)]
    public void LookupInterpolatesFromTheNearestSampleToTheNext(float x, float z, int index, float t, float distance)
    {
        using var world = new TestWorld();
        var table = Table(new[] { Vector3.Zero, new Vector3(0, 0, 100) });
        // Starts three samples low, so the search has to climb and write the found index back. At
        // z = 50.1 the point lies midway between samples 250 and 251 and the lower one is
        // expected; at 50.05, t is 0.05 / 0.2 = 0.25.
        int hint = index - 3;
        // The point is 0.4 m above the road in each case, so height must not shift the result
        // either.
        var record = table.GetSplineDataByPosition(new Vector3(x, 0.4f, z), ref hint, out float got);
        Assert.Equal(index, hint);
        Assert.Equal(t, got, 3);
        Assert.Equal(distance, record.CurrentDistance, 3);
        AssertClose(new Vector3(0, 0, distance), record.SkaterPosition);
        // The forward mover's point stops at the end of the road: the last sample, at 99.8 m,
        // would reach 104.3 m but holds 100 m.
        AssertClose(new Vector3(0, 0, MathF.Min(distance + 4.5f, 100f)), record.ForwardMoverPosition);
    }

    [Fact]
    public void HalfwayEveryValueIsTheMeanOfTheTwoSamples()
    {
        using var world = new TestWorld();
        var table = Table(Bend(1));
        var samples = table.GetSplineData(out _);
        // Sample 400 is 80 m along, inside the arc that starts at 50 m, so the tangents of the two
        // samples really differ.
        var a = samples[400];
        var b = samples[401];
        int hint = 400;
        var mid = table.GetSplineDataByPosition((a.SkaterPosition + b.SkaterPosition) / 2f, ref hint, out float t);
        Assert.Equal(0.5f, t, 3);
        Assert.Equal((a.CurrentDistance + b.CurrentDistance) / 2f, mid.CurrentDistance, 3);
        Assert.Equal((a.CurrentSlideAngle + b.CurrentSlideAngle) / 2f, mid.CurrentSlideAngle, 3);
        AssertClose((a.SkaterPosition + b.SkaterPosition) / 2f, mid.SkaterPosition);
        AssertClose((a.ForwardMoverPosition + b.ForwardMoverPosition) / 2f, mid.ForwardMoverPosition);
        // The mean of two unit vectors that differ is shorter than 1, so the expected tangent is
        // normalised again, unlike the positions.
        AssertClose(Vector3.Normalize(a.CurrentTangent + b.CurrentTangent), mid.CurrentTangent);
        AssertClose(Vector3.Normalize(a.ForwardMoverTangent + b.ForwardMoverTangent), mid.ForwardMoverTangent);
    }

    [Fact]
    public void AHintOfZeroClimbsToTheFarEnd()
    {
        using var world = new TestWorld();
        var table = Table(new[] { Vector3.Zero, new Vector3(0, 0, 1000) });
        // 987.25 / 0.2 = 4936.25, so the nearest sample is 4936 of 5000 and the search must climb
        // nearly the whole table from 0.
        int hint = 0;
        var record = table.GetSplineDataByPosition(new Vector3(1f, 0, 987.25f), ref hint, out _);
        Assert.Equal(4936, hint);
        Assert.Equal(987.25f, record.CurrentDistance, 2);
        // A hint past the end is clamped, then walks back.
        hint = 1_000_000;
        Assert.Equal(4936, table.GetClosestIndexByPosition(new Vector3(1f, 0, 987.25f), ref hint));
    }

    [Fact]
    public void TwoSamplesAtOnePointGiveTheFirst()
    {
        using var world = new TestWorld();
        // This table has no spline and is never built; the samples go straight into its list.
        var table = (RaceData)new SceneObject("Level").AddComponent(new RaceData());
        var p = new Vector3(0, 0, 10);
        table._splineData.Add(new SplineData(10f, Vector3.UnitZ, 3f, p, p + new Vector3(0, 0, 4.5f), Vector3.UnitZ));
        table._splineData.Add(new SplineData(10.2f, Vector3.UnitX, 5f, p + new Vector3(0, 0, 0.0005f), p, Vector3.UnitX));
        int hint = 0;
        // The samples are 0.5 mm apart and the point is 0.2 mm past the first, which plain
        // division would turn into t = 0.4. So small a gap must count as none and return the first
        // sample unchanged.
        var record = table.GetSplineDataByPosition(p + new Vector3(0, 0, 0.0002f), ref hint, out float t);
        Assert.Equal(0f, t);
        Assert.Equal(table._splineData[0], record);
    }

    [Fact]
    public void BuiltOnTheFirstFrameFromThePlayersRoad()
    {
        using var track = RaceTrack.Straight(200f);
        var racer = track.Racer();
        var other = (Spline)new SceneObject("Other").AddComponent(new Spline { Points = { Vector3.Zero, new Vector3(50, 0, 0) } });
        // Points the table at a different road, 50 m long, to show that the player's road replaces
        // it when the table is built.
        track.Table!._spline = other;
        Assert.False(track.Table.IsInitialized);
        track.Steps(1);
        Assert.True(track.Table.IsInitialized);
        Assert.Same(racer.MovingSpline, track.Table.Spline);
        // 200 m of the player's road gives 1000 samples; the other road would have given 250.
        Assert.Equal(1000, track.Table.Count);
    }

    [Theory]
    // Built ahead a few samples at a time, or all at once; the road kept, moved, or given other points before the first frame.
    [InlineData(7, "kept")]
    [InlineData(int.MaxValue, "kept")]
    [InlineData(7, "moved")]
    [InlineData(7, "repointed")]
    [InlineData(7, "unfinished")]
    public void ATableBuiltAheadIsTheOneTheFirstFrameBuildsFromTheRoadAsItIsThen(int chunk, string change)
    {
        var points = Bend(1);
        // Each call runs the whole scenario in a world of its own, with the same change to the
        // road, so the two results differ only in whether BuildAhead ran. The samples are copied
        // into a new list before the world is disposed.
        List<SplineData> Built(bool ahead, out float next)
        {
            using var world = new TestWorld();
            var spline = (Spline)new SceneObject("Road").AddComponent(new Spline { Points = points.ToList() });
            var table = (RaceData)new SceneObject("Level").AddComponent(new RaceData { _spline = spline, _driftDetectDistance = 20f });
            if (ahead)
            {
                // Counts only in the unfinished case, where the third BuildAhead call ends the
                // loop with the table still partly built. In the other cases the loop runs until
                // BuildAhead returns true.
                int rounds = 0;
                while (!table.BuildAhead(chunk) && (change != "unfinished" || ++rounds < 3)) Assert.InRange(table.AheadShare, 0f, 1f);
                if (change != "unfinished") Assert.Equal(1f, table.AheadShare);
            }
            // The road changes after the samples were made ahead and before the first frame, so
            // moved and repointed leave those samples out of date. The kept and unfinished cases
            // match no label and leave the road alone.
            switch (change)
            {
                case "moved":
                    spline.Transform.Position = new Vector3(3f, 1f, -2f);
                    break;
                case "repointed":
                    spline.Points[^1] += new Vector3(0f, 0f, 30f);
                    // The point was changed in place inside the list, so the spline is refreshed
                    // before anything samples it again.
                    spline.Refresh();
                    break;
            }
            world.Step();
            Assert.True(table.IsInitialized);
            next = table._currentDistance;
            return table.GetSplineData(out _).ToList();
        }

        var atFirstFrame = Built(ahead: false, out float nextAtFirstFrame);
        var builtAhead = Built(ahead: true, out float nextAhead);
        Assert.Equal(atFirstFrame.Count, builtAhead.Count);
        // Compared without a tolerance: building in chunks must give exactly the values of a
        // single build.
        Assert.Equal(atFirstFrame, builtAhead);
        Assert.Equal(nextAtFirstFrame, nextAhead);
    }

    [Fact]
    public void ATableBuiltAheadFromAnotherRoadIsBuiltAgainFromThePlayersOnTheFirstFrame()
    {
        using var track = RaceTrack.Straight(200f);
        var racer = track.Racer();
        var other = (Spline)new SceneObject("Other").AddComponent(new Spline { Points = { Vector3.Zero, new Vector3(50, 0, 0) } });
        track.Table!._spline = other;
        while (!track.Table.BuildAhead(100)) { }
        // 50 m at 0.2 m: the table is complete, but for the road the player is not on.
        Assert.Equal(250, track.Table.Count);
        track.Steps(1);
        Assert.Same(racer.MovingSpline, track.Table.Spline);
        Assert.Equal(1000, track.Table.Count);
        // The first sample is at 0 again, so the rebuild replaced the old samples and did not
        // append to them.
        Assert.Equal(0f, track.Table.GetSplineData(out _)[0].CurrentDistance);
    }

    [Fact]
    public void WithoutAPlayerTheSetRoadIsUsed()
    {
        using var track = RaceTrack.Straight(200f);
        // No racer exists, so the first step builds from _spline, which RaceTrack set to its own
        // road.
        track.Steps(1);
        Assert.True(track.Table!.IsInitialized);
        Assert.Same(track.Road, track.Table.Spline);
    }

    [Fact]
    public void ARoadOfNoLengthLeavesTheTableEmptyAndUnused()
    {
        using var world = new TestWorld();
        // A single point makes a spline without length, so there is nothing to sample.
        var spline = (Spline)new SceneObject("Road").AddComponent(new Spline { Points = { new Vector3(3, 0, 3) } });
        var table = (RaceData)new SceneObject("Level").AddComponent(new RaceData { _spline = spline });
        world.Step();
        Assert.False(table.IsInitialized);
        Assert.Equal(0, table.Count);
        Assert.Contains(world.Messages(LogLevel.Error), m => m.Contains("no length"));
        int hint = 5;
        // Lookup in an empty table does not throw: it returns the default record, resets the hint
        // from 5 to 0 and sets t to 0.
        Assert.Equal(default, table.GetSplineDataByPosition(Vector3.One, ref hint, out float t));
        Assert.Equal(0, hint);
        Assert.Equal(0f, t);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 1f, 0f, 45f)]
    [InlineData(1f, 0f, -1f, 1f, 0f, -45f)]
    // The height of either vector does not count.
    [InlineData(1f, 5f, -1f, 1f, -3f, -45f)]
    // A chord of no length (no look-ahead) is no bend.
    [InlineData(1f, 0f, 0f, 0f, 0f, 0f)]
    public void BendAngleIsMeasuredFromAbove(float tz, float ty, float cx, float cz, float cy, float expected)
    {
        // The parameters list each height after the flat parts. The row 1, 5, -1, 1, -3 means
        // tangent (0, 5, 1) and chord (-1, -3, 1); without y that is +z against (-1, 1), 45° to
        // the left, hence -45.
        float angle = RaceData.BendAngle(new Vector3(0, ty, tz), new Vector3(cx, cy, cz));
        Assert.Equal(expected, angle, 3);
    }

    /// <summary>
    /// Compares by the distance between the points, 1 mm by default, not axis by axis.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
