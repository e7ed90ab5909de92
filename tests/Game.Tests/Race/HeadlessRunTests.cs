/*
 * Drives one racer over a long generated road with the throttle held and random steering, and
 * checks that it reaches the end without falling. The road and the steering come from seeded
 * random numbers, so a failure repeats in the same way. A listener on the racer's character update
 * collects distances and extremes during the run, and the limits are checked on them afterwards.
 * Only the fall check runs in the frame loop, so it can report where it happened.
 */
using System.Numerics;
using Engine.Maths;

namespace Game.Tests.Race;

public class HeadlessRunTests
{
    /// <summary>About 1 km of road winding left and right over gentle hills, the same for every run.</summary>
    private static List<Vector3> GeneratedRoad()
    {
        var random = new SeededRandom(42);
        var points = new List<Vector3> { Vector3.Zero, new(0, 0, 40) };
        float x = 0f, z = 40f, heading = 0f;
        // The heading is held within ±35°, so each 45 m step gains at least 45 · cos 35°, about
        // 36.9 m, in z and the loop must end.
        while (z < 960f)
        {
            heading = Mathx.Clamp(heading + random.Range(-25f, 25f), -35f, 35f);
            float step = 45f;
            x += step * MathF.Sin(heading * Mathx.Deg2Rad);
            z += step * MathF.Cos(heading * Mathx.Deg2Rad);
            // The height swings by 3 m up and down with z. The heading sets the course on the
            // ground alone, so a stretch is slightly longer than 45 m where it climbs.
            points.Add(new Vector3(x, 3f * MathF.Sin(z / 90f), z));
        }
        return points;
    }

    [Fact]
    public void ARacerWithThrottleHeldStaysOnTheRoadToTheEnd()
    {
        using var track = RaceTrack.Through(GeneratedRoad(), driftDetectDistance: 47.5f);
        float length = track.Road.Length;
        Assert.InRange(length, 950f, 1150f);
        var racer = track.Racer(distance: 5f, maxSpeed: 20f, accelerating: 6f);
        var steering = new SeededRandom(7);

        var distances = new List<float>();
        float worstOffset = 0f, worstFromCentre = 0f, topSpeed = 0f;
        // Sampled on each character update, not once per frame, so a short slip between two frames
        // is caught too.
        racer.AfterCharacterUpdateEvent.AddListener(() =>
        {
            distances.Add(racer.CurrentSplineDistance);
            worstOffset = MathF.Max(worstOffset, MathF.Abs(racer.CurrentHorizontalOffset));
            var centre = track.Road.GetNearestPoint(racer.Transform.Position, out _);
            worstFromCentre = MathF.Max(worstFromCentre, Vector3.Distance(Flat(centre), Flat(racer.Transform.Position)));
            topSpeed = MathF.Max(topSpeed, racer.CurrentSpeed);
        });

        int frames = 0;
        // Stops 1 m before the end, or after 7200 frames, two minutes at 60 per second, if the
        // racer gets stuck.
        while (racer.CurrentSplineDistance < length - 1f && frames < 60 * 120)
        {
            racer.InputY(1f);
            // A restless thumb: a nudge left or right every half second.
            if (frames % 30 == 0) racer.InputX(steering.Range(-2.5f, 2.5f));
            track.World.Step();
            frames++;
            Assert.False(racer.IsFall, $"fell at {racer.CurrentSplineDistance:0.0} m");
        }

        Assert.True(racer.CurrentSplineDistance >= length - 1f, $"stopped at {racer.CurrentSplineDistance:0.0} of {length:0.0} m after {frames} frames");
        Assert.True(worstOffset <= racer.HorizontalOffsetRange, $"offset {worstOffset}");
        // The skater's own position stays within the 4 m half-width of the asphalt.
        Assert.True(worstFromCentre < 4f, $"{worstFromCentre:0.00} m from the centre line");
        // The distance may stand still but must not drop, which would mean that the racer was
        // matched to an earlier part of the road.
        for (int i = 1; i < distances.Count; i++)
            Assert.True(distances[i] >= distances[i - 1], $"distance fell from {distances[i - 1]} to {distances[i]} at step {i}");
        // The lower bound shows that the racer really gets up to its 20 m/s; the upper one leaves
        // 5 m/s for speed above that.
        Assert.InRange(topSpeed, 19.5f, 25f);
        Assert.True(racer.IsGrounded);
    }

    /// <summary>
    /// Drops the height so that only the sideways distance counts on the hills.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
