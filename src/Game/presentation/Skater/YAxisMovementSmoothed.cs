/*
 * Samples this object's height at intervals, turns the change into a target, adds random noise and
 * eases the result into an animator float. Two countdowns run in OnFrame, one for height samples
 * and one for noise, while the easing runs every frame between them. The target and the noise each
 * hold their last value until their own timer runs out.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Maths;

/// <summary>Feeds the controller a smoothed vertical bob from the height changes of this object, with a little noise.</summary>
public class YAxisMovementSmoothed : Component
{
    public float maxDeltaY = 1f;
    public float sensitivity = 1f;
    public float sampleTime = 0.2f;
    public float lerpSpeed = 5f;
    public float returnToZeroSpeed = 2f;
    public bool enableNoise = true;
    public float noiseAmount = 0.5f;
    public (float Min, float Max) noiseIntervalRange = (0.5f, 2f);
    public string animatorParameter = "YMovement";

    public float yDeltaSmoothed;
    public System.Numerics.Vector3 lastSamplePosition;
    public float sampleTimer;
    public float targetDelta;
    public float noiseTimer;
    public float currentNoise;

    private Animator? _animator;
    // Its own numbers: a bob drawn from the game's shared sequence would shift every later draw of the race.
    private SeededRandom _random = new(1);

    protected override void OnFirstFrame()
    {
        _animator = GetComponent<Animator>();
        _random = new SeededRandom(StableHash.Of(SceneObject.Name));
        lastSamplePosition = Transform.Position;
        // A full interval passes before the first sample, so it has a real height change to
        // measure.
        sampleTimer = sampleTime;
        if (enableNoise) noiseTimer = _random.Range(noiseIntervalRange.Min, noiseIntervalRange.Max);
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        sampleTimer -= dt;
        noiseTimer -= dt;
        if (sampleTimer <= 0f)
        {
            float height = Transform.Position.Y;
            // Rising 0.5 with a maxDeltaY of 1 and a sensitivity of 1 gives 0.5; larger changes
            // are capped at ±1 before the sensitivity scales them.
            targetDelta = maxDeltaY != 0f ? sensitivity * Mathx.Clamp((height - lastSamplePosition.Y) / maxDeltaY, -1f, 1f) : 0f;
            lastSamplePosition = Transform.Position;
            sampleTimer = sampleTime;
        }
        if (enableNoise && noiseTimer <= 0f)
        {
            currentNoise = _random.Range(-noiseAmount, noiseAmount);
            noiseTimer = _random.Range(noiseIntervalRange.Min, noiseIntervalRange.Max);
        }
        // Closes part of the gap each frame: a lerpSpeed of 5 at 0.02 seconds covers a tenth of
        // it. The clamp prevents overshoot on long frames.
        yDeltaSmoothed = Mathx.Lerp(yDeltaSmoothed, Mathx.Clamp(targetDelta + currentNoise, -1f, 1f), Mathx.Clamp01(lerpSpeed * dt));
        // With no height change a second pull toward zero follows, which also damps the noise.
        if (Mathx.Approximately(targetDelta, 0f)) yDeltaSmoothed = Mathx.Lerp(yDeltaSmoothed, 0f, Mathx.Clamp01(returnToZeroSpeed * dt));
        if (_animator != null) _animator.SetFloat(animatorParameter, yDeltaSmoothed);
    }
}
