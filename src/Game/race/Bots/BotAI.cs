using Engine.Core;
using Engine.Maths;
using Engine.Physics;

/// <summary>
/// The older bot driver: the lanes, dodges and drift of <see cref="BotDriver"/> without a speed state machine. It
/// eases the racer's speed multiplier toward its own, always steers round the racer just ahead and measures offsets
/// against the spline itself. Released at the start with no delay; the bots manager never redistributes it.
/// </summary>
public class BotAI : BotDriver
{
    public const float MinAdaptiveSpeedMultiplier = 0.65f;

    protected override void UpdateSpeed()
    {
        var racer = TargetSkater;
        if (racer == null) return;
        CurrentSpeedMultiplier = IsAdaptiveSpeed
            ? MathF.Max(CurrentSpeedMultiplier, MinAdaptiveSpeedMultiplier)
            : MathF.Min(CurrentSpeedMultiplier, 1f);
        racer.SpeedMultiplier = Mathx.Lerp(racer.SpeedMultiplier, CurrentSpeedMultiplier, Mathx.Clamp01(Time.DeltaTime));
    }

    protected override void OnSkaterAhead(bool obstacle, Collider racerAhead) => AvoidSkater(LateralOffset(racerAhead.Transform.Position));

    public override float LateralOffset(System.Numerics.Vector3 point) => SplineLateralOffset(point);
}
