/*
 * Turns the player's movement into camera and screen feedback. Each frame the current speed, boost
 * speed and throttle go to Step, which reduces speed to a 0 to 1 share and drives the speed lines'
 * power, the lens angle and the camera noise from it. Frames without a player or its movement are
 * skipped, leaving the last values in place.
 */
using Engine.Cameras;
using Engine.Core;
using Engine.Maths;

/// <summary>
/// Makes speed felt: a wider lens with speed, boost and throttle, stronger camera noise with speed, and the
/// full-screen speed lines' power.
/// </summary>
public class PlayerFX : Component
{
    public Player? GetPlayer;
    public SpeedFullScreeenFX? SpeedFX;
    public VirtualCamera? FollowOnSpline;
    public float SpeedForMaxSpeedFX = 20f;
    public float DefaultPowerMultiplier = 1.25f;
    public float BoostPowerMultiplier = 1.5f;
    public bool _isBoosting;
    public float FovDefault = 60f;
    public float FovForMaxSpeed = 66f;
    public float FovBoost = 6f;
    public float NoiseAmplitudeMin;
    public float NoiseAmplitudeMax = 1f;
    public float MoiseFrequencyMin = 0.5f;
    public float MoiseFrequencyMax = 2f;
    public float fovBySpeed;
    public float fovByInput;

    /// <summary>Boost speed that widens the lens fully.</summary>
    public const float BoostFovSpeed = 15f;
    private const float InputFov = 7.5f;
    private const float InputFovRate = 15f;

    private NoiseStage? _noise;

    protected override void OnFirstFrame()
    {
        GetPlayer ??= LevelManager.Instance is { } manager ? manager.GetPlayer : null;
        if (FollowOnSpline != null) _noise = FollowOnSpline.Noise;
    }

    protected override void OnFrame()
    {
        var m = GetPlayer != null ? GetPlayer.Movement : null;
        if (m == null) return;
        Step(m.CurrentSpeed, m.CurrentBoostSpeed, m.Accelerate, Time.DeltaTime);
    }

    /// <summary>One frame of the speed effects.</summary>
    public void Step(float speed, float boostSpeed, float accelerate, float deltaTime)
    {
        // A limit of zero or less counts as full effect, which also avoids dividing by zero.
        float t = SpeedForMaxSpeedFX <= 0f ? 1f : Mathx.Clamp01(speed / SpeedForMaxSpeedFX);
        // Boost only raises the top end, so it widens nothing at standstill. With the defaults,
        // speed 10 gives t = 0.5 and 63 degrees; a boost speed of 15 lifts that to 66.
        fovBySpeed = Mathx.Lerp(FovDefault, FovForMaxSpeed + FovBoost * Mathx.Clamp01(boostSpeed / BoostFovSpeed), t);
        // The multiplier is written only when boosting starts or ends; in between, SpeedFX keeps
        // whatever it holds.
        if (boostSpeed > 0f && !_isBoosting)
        {
            _isBoosting = true;
            if (SpeedFX != null) SpeedFX.PowerMultiplier = BoostPowerMultiplier;
        }
        else if (boostSpeed <= 0f && _isBoosting)
        {
            _isBoosting = false;
            if (SpeedFX != null) SpeedFX.PowerMultiplier = DefaultPowerMultiplier;
        }
        if (SpeedFX != null) SpeedFX.Power = t;
        // Eases the throttle's share in and out: the full 7.5 degrees take half a second at 15 per
        // second.
        fovByInput = Mathx.MoveTowards(fovByInput, accelerate > 0f ? InputFov : 0f, InputFovRate * deltaTime);
        if (FollowOnSpline == null) return;
        FollowOnSpline.FieldOfView = fovBySpeed + fovByInput;
        var noise = _noise ?? FollowOnSpline.Noise;
        if (noise == null) return;
        noise.AmplitudeGain = Mathx.Lerp(NoiseAmplitudeMin, NoiseAmplitudeMax, t);
        noise.FrequencyGain = Mathx.Lerp(MoiseFrequencyMin, MoiseFrequencyMax, t);
    }
}
