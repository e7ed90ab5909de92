using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Maths;

/// <summary>
/// Raises two controller flags while one object's smoothed heading has turned away from another's by more than
/// a threshold either way; each flag is held 0.7 s after the angle comes back.
/// </summary>
public class YawDifference : Component
{
    private const float ResetDelay = 0.7f;

    public Transform? object1;
    public Transform? object2;
    public Animator? animator;
    public float positiveThreshold = 10f;
    public float negativeThreshold = -10f;
    public string positiveThresholdParameter = "IsPositiveThresholdReached";
    public string negativeThresholdParameter = "IsNegativeThresholdReached";
    public float smoothingSpeed = 5f;
    public Engine.Maths.Color object1GizmoColor = Engine.Maths.Color.Red;
    public Engine.Maths.Color object2GizmoColor = Engine.Maths.Color.Blue;
    public float gizmoLength = 2f;

    public Vector3 smoothedForward;
    public float yawDifference;
    public bool isPositiveThresholdReached;
    public bool isNegativeThresholdReached;
    private Routine? _positiveReset;
    private Routine? _negativeReset;

    protected override void OnFirstFrame()
    {
        if (object1 != null) smoothedForward = object1.Forward;
    }

    protected override void OnFrame()
    {
        if (object1 == null || object2 == null || animator == null)
        {
            Enabled = false;
            return;
        }
        smoothedForward = Vec.Normalize(Vec.Slerp(smoothedForward, object1.Forward, Time.DeltaTime * smoothingSpeed));
        yawDifference = SignedYaw(smoothedForward, object2.Forward);

        if (yawDifference >= positiveThreshold)
        {
            // Back past the threshold: a pending clear must not drop the flag for a frame.
            if (_positiveReset != null) StopRoutine(_positiveReset);
            _positiveReset = null;
            if (!isPositiveThresholdReached)
            {
                isPositiveThresholdReached = true;
                animator.SetBool(positiveThresholdParameter, true);
            }
        }
        else if (isPositiveThresholdReached && _positiveReset == null)
            _positiveReset = StartClear(positive: true);

        if (yawDifference <= negativeThreshold)
        {
            if (_negativeReset != null) StopRoutine(_negativeReset);
            _negativeReset = null;
            if (!isNegativeThresholdReached)
            {
                isNegativeThresholdReached = true;
                animator.SetBool(negativeThresholdParameter, true);
            }
        }
        else if (isNegativeThresholdReached && _negativeReset == null)
            _negativeReset = StartClear(positive: false);
    }

    /// <summary>Angle about the vertical from a to b, degrees, both flattened onto the ground.</summary>
    public static float SignedYaw(Vector3 a, Vector3 b)
    {
        a = Vec.Normalize(new Vector3(a.X, 0f, a.Z));
        b = Vec.Normalize(new Vector3(b.X, 0f, b.Z));
        float angle = MathF.Acos(Mathx.Clamp(Vector3.Dot(a, b), -1f, 1f)) * Mathx.Rad2Deg;
        return a.Z * b.X - a.X * b.Z >= 0f ? angle : -angle;
    }

    // The flags drop many times a race: each flag's clear is a kept routine body (one pool a flag, so a routine
    // still held in one flag's field is never running the other's clear).
    private readonly RoutinePool<WaitThenRun<YawDifference>> _positiveClears = new(), _negativeClears = new();

    // After the reset delay, drops one flag, and the parameter with it.
    private Routine StartClear(bool positive) => positive
        ? _positiveClears.StartWaitThen(this, ResetDelay, _clearPositive)
        : _negativeClears.StartWaitThen(this, ResetDelay, _clearNegative);

    // Taken as the component is made, so a process's first clear (in its first race) makes no delegate.
    private readonly Action<YawDifference> _clearPositive = static y => y.Clear(true), _clearNegative = static y => y.Clear(false);

    private void Clear(bool positive)
    {
        if (positive)
        {
            isPositiveThresholdReached = false;
            if (animator != null) animator.SetBool(positiveThresholdParameter, false);
            _positiveReset = null;
        }
        else
        {
            isNegativeThresholdReached = false;
            if (animator != null) animator.SetBool(negativeThresholdParameter, false);
            _negativeReset = null;
        }
    }
}
