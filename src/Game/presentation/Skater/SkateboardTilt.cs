/*
 * Sets the board's local roll each frame from the skater's smoothed lean, then hands that roll to
 * a finish routine once the race is over. The first frame finds the skater, passes the foot
 * targets to the foot placement and subscribes to the finish event. From then on OnFrame writes
 * the roll until OnFinished sets _isFinish. Both paths go through SetRoll, so only one of them may
 * be running.
 */
using System.Collections;
using Engine.Core;
using Engine.Maths;

/// <summary>Rolls the board with the skater's lean, and up onto its edge at the finish while it brakes.</summary>
public class SkateboardTilt : Component
{
    /// <summary>The skater on this board; the player's when unset.</summary>
    public SkaterAnimation? _skaterAnimation;
    public float _maxSkateboardTiltAngle = 30f;
    public float _increaseAngleTimeOnFinish = 0.5f;
    public Transform? _leftFootTarget;
    public Transform? _rightFootTarget;
    public IKFeetPlacement? _ikFeetPlacement;
    public bool _isFinish;

    private KinematicSkater? _skater;
    private readonly PreparedRoutine _finishTilt;

    public SkateboardTilt() => _finishTilt = new PreparedRoutine(FinishTilt);

    protected override void OnFirstFrame()
    {
        _finishTilt.Prepare();
        if (_skaterAnimation == null)
        {
            var player = LevelManager.Instance != null ? LevelManager.Instance.GetPlayer : null;
            if (player != null) _skaterAnimation = player.Animation;
        }
        // Leaving here keeps _skater null, which makes OnFrame and OnDestroyed do nothing.
        if (_skaterAnimation == null) return;
        _ikFeetPlacement = _skaterAnimation.GetComponent<IKFeetPlacement>();
        if (_ikFeetPlacement != null) _ikFeetPlacement.Initialize(_leftFootTarget, _rightFootTarget);
        _skater = _skaterAnimation.Movement;
        if (_skater != null) _skater.OnFinished += OnFinished;
    }

    protected override void OnDestroyed()
    {
        if (_skater != null) _skater.OnFinished -= OnFinished;
    }

    protected override void OnFrame()
    {
        if (_isFinish || _skaterAnimation == null || _skater == null) return;
        // In the air the board is level. On the ground a lean of 0.5 with a maximum of 30 gives 2
        // × 30 × 0.25 − 30 = −15 degrees.
        SetRoll(_skater.IsGrounded ? Roll(_skaterAnimation.TiltBodySmoothed, _maxSkateboardTiltAngle) : 0f);
    }

    /// <summary>The roll for a lean: +1 gives −max, −1 gives +max.</summary>
    public static float Roll(float lean, float max) => 2f * max * Mathx.Clamp01((1f - lean) / 2f) - max;

    private void OnFinished()
    {
        // Set before the routine starts, otherwise OnFrame would overwrite its roll with the lean.
        _isFinish = true;
        _finishTilt.Start(this);
    }

    private IEnumerator FinishTilt()
    {
        float elapsed = 0f;
        while (elapsed < _increaseAngleTimeOnFinish)
        {
            // Rises evenly from 0: with 0.5 seconds and 30 degrees, 0.25 seconds in gives 15.
            SetRoll(Mathx.Clamp01(elapsed / _increaseAngleTimeOnFinish) * _maxSkateboardTiltAngle);
            yield return null;
            elapsed += Time.DeltaTime;
        }
        while (_skater != null && _skater.CurrentSpeed > 0f)
        {
            // The edge angle now follows the remaining speed, so half of the top speed holds half
            // of the maximum angle.
            SetRoll(_maxSkateboardTiltAngle * (_skater.MaxSpeed > 0f ? Mathx.Clamp01(_skater.CurrentSpeed / _skater.MaxSpeed) : 0f));
            yield return null;
        }
        SetRoll(0f);
    }

    private void SetRoll(float degrees)
    {
        CurrentRoll = degrees;
        // Replaces the whole local rotation, so a local yaw or pitch set elsewhere on this
        // transform is lost.
        Transform.LocalRotation = Quat.Euler(0f, 0f, degrees);
    }

    /// <summary>The roll now, degrees.</summary>
    public float CurrentRoll { get; private set; }
}
