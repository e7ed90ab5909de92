/*
 * Checks a racer's steering: which input is accepted, how the target offset is kept inside the
 * road's range, and how the current offset follows it. Most tests use a lone skater and call
 * InputX, InputY and UpdateHorizontalOffset directly, so no road or frame loop affects the
 * numbers. InputX only moves the target; UpdateHorizontalOffset then brings the current offset
 * toward it, by a spring or by a fixed fraction. The last test puts the parts together on a
 * straight road, where Z is the distance along it and X the offset across it.
 */
using System.Numerics;
using Engine.Maths;

namespace Game.Tests.Race;

public class SteeringTests
{
    [Theory]
    [InlineData("no control")]
    [InlineData("fallen")]
    [InlineData("fixed movement")]
    public void LateralInputIsIgnoredWhenTheRacerMayNotSteer(string state)
    {
        using var world = new TestWorld();
        var skater = LoneSkater.Make();
        // A target other than 0, so that ignored input can be told from a target that was reset to
        // the centre.
        skater.TargetHorizontalOffset = 1f;
        switch (state)
        {
            case "no control": skater.CanControll = false; break;
            case "fallen": skater.IsFall = true; break;
            default: skater.IsFixedMovement = true; break;
        }
        skater.InputX(1.5f);
        Assert.Equal(1f, skater.TargetHorizontalOffset);
    }

    /// <summary>
    /// Input is held between -1 and 1, so 5 gives 1 and -3 gives -1; without control the throttle
    /// reads 0.
    /// </summary>
    [Theory]
    [InlineData(true, 0.4f, 0.4f)]
    [InlineData(true, 5f, 1f)]
    [InlineData(true, -3f, -1f)]
    [InlineData(false, 1f, 0f)]
    public void ThrottleIsClampedAndOnlyTakenUnderControl(bool control, float input, float expected)
    {
        using var world = new TestWorld();
        var skater = LoneSkater.Make();
        skater.CanControll = control;
        skater.InputY(input);
        Assert.Equal(expected, skater.Accelerate);
    }

    [Fact]
    public void OffsetsNeverLeaveTheRange()
    {
        using var world = new TestWorld();
        var skater = LoneSkater.Make();
        skater.CurrentHorizontalOffsetSmoothTime = 0.3f;
        skater.CurrentHorizontalOffsetMaxSpeed = 10f;
        // A fixed seed makes the same 3000 steps, one minute of steering, on every run, so a
        // failure can be repeated.
        var random = new SeededRandom(5);
        for (int i = 0; i < 3000; i++)
        {
            skater.InputX(random.Range(-2.5f, 2.5f));
            skater.UpdateHorizontalOffset(0.02f);
            // Both are checked: the target could stay inside while a spring that overshoots
            // carries the current offset past the edge.
            Assert.InRange(skater.TargetHorizontalOffset, -3.5f, 3.5f);
            Assert.InRange(skater.CurrentHorizontalOffset, -3.5f, 3.5f);
        }
        skater.InputX(100f);
        Assert.Equal(3.5f, skater.TargetHorizontalOffset);
        skater.InputX(-100f);
        Assert.Equal(-3.5f, skater.TargetHorizontalOffset);
    }

    [Theory]
    // Narrowed below the current offset: the target is clamped, or centred for a range of 0.
    [InlineData(3f, 3f, 2f, 2f)]
    [InlineData(-3f, -3f, 2f, -2f)]
    [InlineData(3f, 3f, 0f, 0f)]
    // Still moving toward a target beyond the new range: clamped too, or the racer would leave it.
    [InlineData(1f, 3.5f, 2f, 2f)]
    // Both inside: nothing changes.
    [InlineData(1f, 1.5f, 2f, 1.5f)]
    public void NarrowingTheRangeBringsTheTargetInside(float current, float target, float range, float expected)
    {
        using var world = new TestWorld();
        var skater = LoneSkater.Make();
        skater.CurrentHorizontalOffset = current;
        skater.TargetHorizontalOffset = target;
        // Only the target is checked afterwards; the current offset gets back inside by following
        // it.
        skater.ChangeHorizontalOffsetRange(range);
        Assert.Equal(range, skater.HorizontalOffsetRange);
        Assert.Equal(expected, skater.TargetHorizontalOffset);
    }

    [Theory]
    // The default spring takes seconds over a 2 m step; the player's tuning about one.
    [InlineData(4f, 4f, 2f, 1f, 10f, 1.9f)]
    [InlineData(0.3f, 10f, 0.2f, 1.2f, 1f, 1.95f)]
    public void TheSpringCoversATwoMetreStepWithoutOvershoot(float smoothTime, float maxSpeed, float at, float below, float later, float above)
    {
        using var world = new TestWorld();
        var skater = LoneSkater.Make();
        skater.CurrentHorizontalOffsetSmoothTime = smoothTime;
        skater.CurrentHorizontalOffsetMaxSpeed = maxSpeed;
        skater.TargetHorizontalOffset = 2f;
        float previous = 0f;
        // 1000 steps of 0.02 s are 20 s. At each step the offset may not turn back, pass 2 m or
        // move faster than the speed limit; the small allowance covers float error in the
        // subtraction.
        for (int i = 1; i <= 1000; i++)
        {
            skater.UpdateHorizontalOffset(0.02f);
            float x = skater.CurrentHorizontalOffset;
            Assert.True(x >= previous && x <= 2f, $"{x} after {previous} at step {i}");
            Assert.True((x - previous) / 0.02f <= maxSpeed + 1e-3f);
            previous = x;
            // The time is turned into a step number, 2 s into step 100. Rounding matters because a
            // quotient just under a whole number would be cut to the step before. This check
            // proves that the spring is not too quick, the next that it does arrive.
            if (i == (int)MathF.Round(at / 0.02f)) Assert.True(x < below, $"{x} at {at} s");
            if (i == (int)MathF.Round(later / 0.02f)) Assert.True(x > above, $"{x} at {later} s");
        }
    }

    [Fact]
    public void WithoutSmoothingTheOffsetMovesByAFixedFraction()
    {
        using var world = new TestWorld();
        var skater = LoneSkater.Make();
        var mover = new Engine.Core.SceneObject("HorizontalMover");
        skater.HorizontalMover = mover;
        // Bypasses the spring, so smooth time and speed limit play no part in the result.
        skater.SmoothSlide = false;
        skater.TargetHorizontalOffset = 2f;
        skater.UpdateHorizontalOffset(0.02f);
        // 12 per second over 0.02 s: 24 % of the way; the mover follows 19 % of the way to that.
        Assert.Equal(0.48f, skater.CurrentHorizontalOffset, 4);
        Assert.Equal(0.48f * 0.19f, mover.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void BoostIsAddedUpToItsCap()
    {
        using var world = new TestWorld();
        var skater = LoneSkater.Make();
        skater.AddBoostSpeed(12f);
        skater.AddBoostSpeed(12f);
        Assert.Equal(24f, skater.CurrentBoostSpeed);
        // 24 + 12 would be 36, so the cap of 30 cuts it. No frame runs in between, so no decay
        // blurs the sums.
        skater.AddBoostSpeed(12f);
        Assert.Equal(30f, skater.CurrentBoostSpeed);
    }

    [Fact]
    public void SteersTowardItsLateralOffsetOnTheRoad()
    {
        using var track = RaceTrack.Straight(400f);
        var racer = track.Racer(distance: 10f);
        racer.Accelerate = 1f;
        // Gets the racer moving before it steers.
        track.Seconds(1f);
        racer.InputX(3f);
        Assert.Equal(3f, racer.TargetHorizontalOffset);
        track.Steps(1);
        // One step is enough to show a sideways move to the right; the two seconds after it let
        // the offset settle at 3 m.
        Assert.True(racer.DeltaX > 0f);
        track.Seconds(2f);
        // The racer runs 3 m right of the centre line, facing along the road with the steering point 4.5 m ahead.
        Assert.Equal(3f, racer.CurrentHorizontalOffset, 2);
        Assert.Equal(3f, racer.Transform.Position.X, 1);
        // Within about 2.6 degrees of the road's direction, so the racer has straightened out
        // again after the move across.
        Assert.True(Vector3.Dot(racer.Transform.Forward, Vector3.UnitZ) > 0.999f);
        Assert.Equal(racer.CurrentSplineDistance + 4.5f, racer.ForwardMover.Transform.Position.Z, 1);
        Assert.Equal(3f, racer.HorizontalMover.Transform.Position.X, 2);
        // The road lookup comes before the step's move.
        Assert.InRange(racer.Transform.Position.Z - racer.CurrentSplineDistance, 0f, racer.CurrentSpeed * RaceTrack.Step + 0.01f);
    }
}
