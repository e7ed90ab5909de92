/*
 * Checks when KinematicSkater starts, keeps and ends a drift. Most of the tests write the skater's
 * state through the nested Drifter and call UpdateDrift by hand, so time passes in exact 0.02 s
 * steps and no physics changes the inputs in between. Drifter logs the start and stop events in
 * one list, which lets a test compare their number and order in a single assertion. The last test
 * instead drives a racer along a built road and waits for a drift to arise from the bend itself. A
 * TestWorld or a track has to exist before the skater is made, and lives until the test ends.
 */
using System.Numerics;

namespace Game.Tests.Race;

public class DriftTests
{
    /// <summary>
    /// Step in seconds handed to UpdateDrift. Step counts below turn into time through it: 4 steps
    /// are 0.08 s, 6 steps 0.12 s and 51 steps 1.02 s.
    /// </summary>
    private const float H = 0.02f;

    private sealed class Drifter
    {
        public readonly KinematicSkater Skater = LoneSkater.Make();
        public readonly List<string> Events = new();

        /// <summary>
        /// Listens from construction on, so a drift started during a test's setup is in the log
        /// too. The direction becomes part of the text, as in "start -1".
        /// </summary>
        public Drifter()
        {
            Skater.StartDriftEvent.AddListener(dir => Events.Add("start " + dir));
            Skater.StopDriftEvent.AddListener(() => Events.Add("stop"));
        }

        /// <summary>
        /// Overwrites all four inputs on each call, so an argument left out goes back to grounded
        /// and 10 m/s instead of keeping its earlier value. Returns itself so that steps can be
        /// chained on.
        /// </summary>
        public Drifter Set(float angle, float deltaX, bool grounded = true, float speed = 10f)
        {
            Skater._slideAngle = angle;
            Skater.DeltaX = deltaX;
            Skater.IsGrounded = grounded;
            Skater.CurrentVelocity = new Vector3(0f, 0f, speed);
            return this;
        }

        public void Steps(int count)
        {
            for (int i = 0; i < count; i++) Skater.UpdateDrift(H);
        }
    }

    [Theory]
    // A bend over 10° ahead, steering into it, grounded, faster than 5 m/s: a drift after 0.1 s.
    [InlineData(12f, 0.01f, true, 10f, 1)]
    [InlineData(-12f, -0.01f, true, 10f, -1)]
    // Steering away from the bend, a gentle bend, barely steering, airborne, too slow: none.
    [InlineData(12f, -0.01f, true, 10f, 0)]
    [InlineData(8f, 0.01f, true, 10f, 0)]
    [InlineData(12f, 0.0005f, true, 10f, 0)]
    [InlineData(12f, 0.01f, false, 10f, 0)]
    [InlineData(12f, 0.01f, true, 5f, 0)]
    public void DriftStartsAfterTheConditionHeldForMoreThanATenthOfASecond(float angle, float deltaX, bool grounded, float speed, int dir)
    {
        using var world = new TestWorld();
        var d = new Drifter().Set(angle, deltaX, grounded, speed);
        // 4 steps make 0.08 s, still short of the 0.1 s wait, and the next 2 make 0.12 s. The
        // count of 5 is skipped because it lands on the limit itself, where float rounding would
        // decide.
        d.Steps(4);
        Assert.False(d.Skater.IsDrifting);
        d.Steps(2);
        Assert.Equal(dir != 0, d.Skater.IsDrifting);
        // A further 0.4 s under the same conditions must not raise a second start.
        d.Steps(20);
        Assert.Equal(dir != 0 ? new[] { "start " + dir } : Array.Empty<string>(), d.Events);
        Assert.Equal(dir, d.Skater.DriftDir);
    }

    [Fact]
    public void ABreakInTheConditionStartsTheWaitAgain()
    {
        using var world = new TestWorld();
        var d = new Drifter().Set(12f, 0.01f);
        d.Steps(4);
        // One step without steering breaks the condition. The 0.08 s before it and the 0.08 s
        // after it would add up to 0.16 s and start a drift if the wait were not reset.
        d.Set(12f, 0f).Steps(1);
        d.Set(12f, 0.01f).Steps(4);
        Assert.False(d.Skater.IsDrifting);
        d.Steps(2);
        Assert.True(d.Skater.IsDrifting);
    }

    [Theory]
    // Counter-steering, dropping under 5 m/s or leaving the ground ends it in the next step.
    [InlineData(12f, -0.01f, true, 10f, 1)]
    [InlineData(12f, 0.01f, true, 4f, 1)]
    [InlineData(12f, 0.01f, false, 10f, 1)]
    // A straight road ends it only once it has lasted more than 1 s.
    [InlineData(2f, 0f, true, 10f, 51)]
    // A bend between 5° and 10° neither starts nor ends one.
    [InlineData(7f, 0f, true, 10f, 0)]
    public void DriftEnds(float angle, float deltaX, bool grounded, float speed, int stepsToEnd)
    {
        using var world = new TestWorld();
        var d = new Drifter().Set(12f, 0.01f);
        d.Steps(6);
        Assert.True(d.Skater.IsDrifting);
        d.Set(angle, deltaX, grounded, speed);
        int steps = 0;
        // The cap of 200 steps, 4 s, ends the loop for the row in which the drift is meant to go
        // on.
        while (d.Skater.IsDrifting && steps < 200)
        {
            d.Steps(1);
            steps++;
        }
        if (stepsToEnd == 0)
        {
            Assert.True(d.Skater.IsDrifting);
            Assert.Equal(new[] { "start 1" }, d.Events);
            return;
        }
        // One step of slack covers float rounding in the summed time: 50 steps come to about 1 s,
        // so the limit is passed at step 51 or 52.
        Assert.InRange(steps, stepsToEnd, stepsToEnd + 1);
        Assert.Equal(new[] { "start 1", "stop" }, d.Events);
        Assert.Equal(0f, d.Skater._startDriftTime);
    }

    [Fact]
    public void StartAndStopRaiseTheirEventsOnlyOnAChange()
    {
        using var world = new TestWorld();
        var d = new Drifter();
        // Stopping while no drift runs logs nothing. Of the six calls, the repeated start 1 and
        // the second final stop are silent as well, while going from 1 to -1 raises a new start
        // without a stop between them.
        d.Skater.StopDrift();
        d.Skater.StartDrift(1);
        d.Skater.StartDrift(1);
        d.Skater.StartDrift(-1);
        d.Skater.StopDrift();
        d.Skater.StopDrift();
        Assert.Equal(new[] { "start 1", "start -1", "stop" }, d.Events);
        Assert.False(d.Skater.IsDrifting);
    }

    [Fact]
    public void DriftsIntoARealBendWhenSteeringIntoIt()
    {
        // 100 m straight, then a right-hand bend of radius 60.
        var points = new List<Vector3> { Vector3.Zero, new(0, 0, 50), new(0, 0, 100) };
        for (int i = 1; i <= 8; i++)
        {
            // Angle along the quarter circle around (60, 0, 100). At i = 4 it is 45° and the point
            // is about (17.6, 0, 142.4); at i = 8 it is 90° and the point is (60, 0, 160), from
            // where the road runs on along +x.
            float a = i / 8f * MathF.PI / 2f;
            points.Add(new Vector3(60f * (1f - MathF.Cos(a)), 0, 100f + 60f * MathF.Sin(a)));
        }
        points.Add(new Vector3(160f, 0, 160f));
        using var track = RaceTrack.Through(points, driftDetectDistance: 30f);
        var racer = track.Racer(distance: 60f);
        var starts = new List<(int Dir, float Distance)>();
        racer.StartDriftEvent.AddListener(dir => starts.Add((dir, racer.CurrentSplineDistance)));
        racer.Accelerate = 1f;
        for (int i = 0; i < 400 && starts.Count == 0; i++)
        {
            // Keep edging right, as a player leaning into the bend would.
            racer.InputX(0.01f);
            track.Steps(1);
        }
        var start = Assert.Single(starts);
        Assert.Equal(1, start.Dir);
        // The bend begins at 100 m and is looked for 30 m ahead, which gives 70 m as the lower
        // bound. It is about 94 m long, so 200 m lies just past its end.
        Assert.InRange(start.Distance, 70f, 200f);
    }
}
