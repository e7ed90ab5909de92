/*
 * Checks how a racer's speed is built from separate terms: the throttle's base speed, a bonus that
 * grows over time, a slope bonus and a boost with a nitro floor. A lone skater is stepped by
 * frames or seconds, with slope angle and ground flag set by hand, so each term can be worked out
 * on paper. The time bonus has two values: IncreasingSpeedOverTime is the bank that is kept, and
 * _currentSpeedOverTime is the part in use. TargetSpeed is brought up to date by a frame, so a
 * test has to step before it reads a changed term there.
 */
namespace Game.Tests.Race;

public class SpeedModelTests
{
    [Fact]
    public void FromRestTheBaseSpeedReachesMaxAfterTwoSecondsAndTheOverTimeBonusFourAfterEighty()
    {
        using var world = new TestWorld();
        var skater = LoneSkater.Make(maxSpeed: 20f, accelerating: 10f);
        skater.Accelerate = 1f;
        // At 10 m/s² one frame adds 1/6 m/s, so 119 frames give about 19.83 and the 120th reaches
        // 20.
        skater.Frames(119);
        Assert.True(skater.MoveSpeed < 20f);
        skater.Frames(1);
        Assert.Equal(20f, skater.MoveSpeed, 3);
        // The bonus grows by 0.05 m/s each second: 0.1 after 2 s, 2 after 40 s, and 4, its cap,
        // after 80 s.
        Assert.Equal(0.1f, skater.IncreasingSpeedOverTime, 3);
        Assert.Equal(20.1f, skater.TargetSpeed, 3);

        skater.Seconds(38f);
        Assert.Equal(2f, skater.IncreasingSpeedOverTime, 2);
        // 79.9 s in all, giving about 3.995; the next 0.2 s crosses the cap.
        skater.Seconds(39.9f);
        Assert.True(skater.IncreasingSpeedOverTime < 4f);
        skater.Seconds(0.2f);
        Assert.Equal(4f, skater.IncreasingSpeedOverTime);
        skater.Seconds(10f);
        Assert.Equal(4f, skater.IncreasingSpeedOverTime);
        Assert.Equal(24f, skater.TargetSpeed, 3);
    }

    [Fact]
    public void InTheAirTheBankIsKeptAndOnlyOneStepIsAddedOnTop()
    {
        using var world = new TestWorld();
        var skater = LoneSkater.Make();
        skater.Accelerate = 1f;
        skater.Seconds(10f);
        float bank = skater.IncreasingSpeedOverTime;
        Assert.Equal(0.5f, bank, 3);

        skater.IsGrounded = false;
        skater.Seconds(5f);
        Assert.Equal(bank, skater.IncreasingSpeedOverTime);
        // The value in use is the bank plus one frame's gain, worked out afresh in each frame.
        // Were it added up instead, 5 s in the air would give 0.25 more.
        Assert.Equal(bank + TestWorld.Frame * 0.05f, skater._currentSpeedOverTime, 5);

        skater.IsGrounded = true;
        skater.Seconds(1f);
        Assert.Equal(0.55f, skater.IncreasingSpeedOverTime, 3);
    }

    /// <summary>
    /// Between 9° and 20° the rate rises evenly: (14.5 - 9) / (20 - 9) = 0.5, so 2.5 m/s². Three
    /// seconds at the full rate would give 15, but the cap holds it at 10; falling from 6 for two
    /// seconds stops at 0.
    /// </summary>
    [Theory]
    // Downhill at the full slope or steeper: up to 5 m/s², capped at 10.
    [InlineData(20f, 0f, 1f, 5f)]
    [InlineData(35f, 0f, 1f, 5f)]
    [InlineData(20f, 0f, 3f, 10f)]
    // Halfway between 9° and 20°: half the rate.
    [InlineData(14.5f, 0f, 1f, 2.5f)]
    // Below 9°, level and uphill: it falls at 5 m/s² to 0.
    [InlineData(8f, 6f, 1f, 1f)]
    [InlineData(0f, 6f, 1f, 1f)]
    [InlineData(-20f, 6f, 1f, 1f)]
    [InlineData(-20f, 6f, 2f, 0f)]
    public void SlopeBonus(float slope, float start, float seconds, float expected)
    {
        using var world = new TestWorld();
        var skater = LoneSkater.Make();
        skater.Accelerate = 1f;
        skater._currentSlopeAngle = slope;
        skater.AdditionalSlopeSpeed = start;
        skater.Seconds(seconds);
        Assert.Equal(expected, skater.AdditionalSlopeSpeed, 2);
    }

    [Fact]
    public void InTheAirTheSlopeBonusStaysAsItIs()
    {
        using var world = new TestWorld();
        var skater = LoneSkater.Make();
        skater.Accelerate = 1f;
        skater.AdditionalSlopeSpeed = 4f;
        // On the ground this slope would add 5 m/s in the second below.
        skater._currentSlopeAngle = 20f;
        skater.IsGrounded = false;
        skater.Seconds(1f);
        Assert.Equal(4f, skater.AdditionalSlopeSpeed);
    }

    [Fact]
    public void BrakingLowersTheTermsInUseAndKeepsTheBank()
    {
        using var world = new TestWorld();
        var skater = LoneSkater.Make(braking: 5f);
        skater.Accelerate = 1f;
        skater.Seconds(20f);
        skater.AdditionalSlopeSpeed = 4f;
        Assert.Equal(1f, skater.IncreasingSpeedOverTime, 3);

        skater.Accelerate = -1f;
        skater.Seconds(0.1f);
        // Braking at 5 m/s² for 0.1 s takes 0.5 from each term in use: 4 to 3.5, 1 to 0.5 and 20
        // to 19.5.
        Assert.Equal(3.5f, skater.AdditionalSlopeSpeed, 3);
        Assert.Equal(0.5f, skater._currentSpeedOverTime, 3);
        Assert.Equal(19.5f, skater.MoveSpeed, 3);
        Assert.Equal(1f, skater.IncreasingSpeedOverTime, 3);
        // The largest term needs 19.5 / 5 = 3.9 s, so all have reached 0, and none goes below it.
        skater.Seconds(5f);
        Assert.Equal(0f, skater.AdditionalSlopeSpeed);
        Assert.Equal(0f, skater._currentSpeedOverTime);
        Assert.Equal(0f, skater.TargetSpeed, 3);

        // Pressing again brings the banked bonus back at once.
        skater.Accelerate = 1f;
        skater.Frames(1);
        Assert.Equal(1f + TestWorld.Frame * 0.05f, skater._currentSpeedOverTime, 4);
    }

    [Fact]
    public void WithoutThrottleEveryTermKeepsItsValue()
    {
        using var world = new TestWorld();
        var skater = LoneSkater.Make();
        skater.Accelerate = 1f;
        skater.Seconds(3f);
        skater.AdditionalSlopeSpeed = 2f;
        skater.Accelerate = 0f;
        // Read before a frame has taken in the slope bonus set above, so it still lacks those 2
        // m/s; that is why the last check adds them.
        float before = skater.TargetSpeed;
        skater.Seconds(2f);
        Assert.Equal(20f, skater.MoveSpeed);
        Assert.Equal(2f, skater.AdditionalSlopeSpeed);
        Assert.Equal(before + 2f, skater.TargetSpeed, 3);
    }

    [Fact]
    public void SpeedMultiplierScalesOnlyTheBaseSpeed()
    {
        using var world = new TestWorld();
        var skater = LoneSkater.Make();
        skater.Accelerate = 1f;
        skater.Seconds(3f);
        skater.AddBoostSpeed(10f);
        skater.SpeedMultiplier = 0.5f;
        // With no throttle the base speed stays at 20 during the frame, and half of it is the 10
        // expected below.
        skater.Accelerate = 0f;
        skater.Frames(1);
        // The boost is read back instead of written as 10, because it has already decayed for one
        // frame.
        Assert.Equal(skater._currentSpeedOverTime + skater.CurrentBoostSpeed + 10f, skater.TargetSpeed, 3);
    }

    [Theory]
    // A boost is capped at 30 and decays at the reduce rate (10 m/s² here)...
    [InlineData(ControllerType.Player, 0f, 30f, 20f)]
    // ... but not below a running nitro.
    [InlineData(ControllerType.Player, 25f, 30f, 25f)]
    // Bots have no nitro.
    [InlineData(ControllerType.Bot, 25f, 30f, 20f)]
    public void BoostIsCappedAndDecaysToTheNitroFloor(ControllerType type, float nitro, float right, float afterOneSecond)
    {
        using var world = new TestWorld();
        var skater = LoneSkater.Make(type);
        if (nitro > 0f) skater.GetComponent<BuffsPresenter>()!.AddNitroBuff(60f, nitro);
        skater.AddBoostSpeed(50f);
        Assert.Equal(right, skater.CurrentBoostSpeed);
        // At 10 m/s² the capped 30 falls to 20 in a second, unless a nitro of 25 stops it there.
        // The bot gets the same nitro and still falls to 20.
        skater.Seconds(1f);
        Assert.Equal(afterOneSecond, skater.CurrentBoostSpeed, 3);
        skater.Seconds(5f);
        Assert.Equal(type == ControllerType.Player ? nitro : 0f, skater.CurrentBoostSpeed, 3);
    }

    [Fact]
    public void ARunningNitroRaisesTheBoostToItsFloor()
    {
        using var world = new TestWorld();
        var skater = LoneSkater.Make();
        skater.GetComponent<BuffsPresenter>()!.AddNitroBuff(60f, 12f);
        skater.Frames(1);
        Assert.Equal(12f, skater.CurrentBoostSpeed);
        Assert.Equal(12f, skater.NitroSpeed);
        // Maximum base speed, slope cap and boost cap; the time bonus of up to 4 is not part of
        // the sum.
        Assert.Equal(20f + 10f + 30f, skater.RealMaxSpeed);
    }
}
