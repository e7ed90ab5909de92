/*
 * Checks the random walk that lays out a road, and how its points reach a spline. Walk makes a
 * generator with default settings and a given seed and returns its points; the tests then measure
 * the steps between neighbouring points. Hard limits are checked on single steps, while averages
 * and shares need the steps of many seeds. The last test uses the generator as a component beside
 * a Spline inside a TestWorld.
 */
using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Splines;

namespace Game.Tests.Race;

public sealed class LevelGeneratorTests
{
    private static List<Vector3> Walk(int seed) => new SplinePointGenerator { Seed = seed }.GeneratePoints();

    [Fact]
    public void Defaults_give_fifty_points_about_fifteen_metres_apart_dropping_about_one_except_on_a_third_of_flat_steps()
    {
        var steps = new List<(float Length, float Drop)>();
        // Forty seeds of 50 points give 2000 steps, enough for the averages and the flat share to
        // settle inside narrow ranges.
        for (int seed = 1; seed <= 40; seed++)
        {
            var points = Walk(seed);
            Assert.Equal(50, points.Count);
            // The walk starts at the origin, which is not in the list, so the first point already
            // counts as a full step.
            var previous = Vector3.Zero;
            foreach (var p in points)
            {
                var step = p - previous;
                // Length is measured on the ground plane only, and Drop keeps its sign: downhill
                // is negative.
                steps.Add((new Vector2(step.X, step.Z).Length(), step.Y));
                previous = p;
            }
        }

        // Each step is (5 ± 2) + (10 ± 5) metres along the heading.
        Assert.All(steps, s => Assert.InRange(s.Length, 8f - 1e-3f, 22f + 1e-3f));
        Assert.InRange(steps.Average(s => s.Length), 14.5f, 15.5f);
        var flat = steps.Where(s => s.Drop == 0f).ToList();
        Assert.InRange((float)flat.Count / steps.Count, 0.25f, 0.35f);
        var dropping = steps.Where(s => s.Drop != 0f).ToList();
        Assert.All(dropping, s => Assert.InRange(s.Drop, -1.5f - 1e-4f, -0.5f + 1e-4f));
        Assert.InRange(dropping.Average(s => s.Drop), -1.05f, -0.95f);
    }

    [Fact]
    public void The_heading_turns_at_most_the_turn_angle_per_point_starting_from_forward()
    {
        var points = Walk(11);
        var previous = Vector3.UnitZ;
        var from = Vector3.Zero;
        foreach (var p in points)
        {
            var heading = Vector3.Normalize(new Vector3(p.X - from.X, 0f, p.Z - from.Z));
            // Rounding can push the dot product of two unit vectors slightly above 1, where Acos
            // returns NaN; the clamp prevents that.
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(previous, heading), -1f, 1f)) * 180f / MathF.PI;
            Assert.True(turn <= 15f + 1e-2f, $"turned {turn}°");
            previous = heading;
            from = p;
        }
    }

    [Fact]
    public void A_seed_always_gives_the_same_road_and_another_seed_another()
    {
        Assert.Equal(Walk(7), Walk(7));
        Assert.NotEqual(Walk(7), Walk(8));
    }

    [Fact]
    public void Generating_replaces_the_points_of_the_spline_on_the_same_object_and_without_one_logs_an_error()
    {
        using var world = new TestWorld();
        var road = new SceneObject("Road");
        var spline = road.AddComponent<Spline>();
        // This old point must disappear; if generating only appended, the lists below would
        // differ.
        spline.Points.Add(new Vector3(0f, 0f, -5f));
        var generator = road.AddComponent<SplinePointGenerator>();
        generator.numberOfPoints = 12;
        generator.Seed = 3;

        generator.GenerateSplinePoints();

        // Calling GeneratePoints again is a fair comparison because the same seed repeats the same
        // walk.
        Assert.Equal(generator.GeneratePoints(), spline.Points);
        Assert.Equal(11, spline.SegmentCount);

        var bare = new SceneObject("Bare").AddComponent<SplinePointGenerator>();
        // Without a spline the call must return normally and only log, naming the object.
        bare.GenerateSplinePoints();
        Assert.Contains(world.Messages(LogLevel.Error), m => m.Contains("no spline on \"Bare\""));
    }
}
