using Engine.Animation;
using Engine.Core;
using Engine.Maths;

/// <summary>
/// Pins the animated skater's feet to two targets on its board through the controller's foot IK. The IK pauses
/// while its racer is down or has finished.
/// </summary>
public class IKFeetPlacement : Component, IAnimatorIKReceiver
{
    public Transform? _leftFoot;
    public Transform? _rightFoot;
    public float _defaultFootAngle;
    public Transform? _leftFootTarget;
    public Transform? _rightFootTarget;
    public Animator? _animator;
    /// <summary>The racer whose state gates the IK: the one this skater shows.</summary>
    public KinematicSkater? _skater;
    public float _rightFootIKWeight;
    public float _leftFootIKWeight;
    public bool _isPush;

    public bool UseIKFeet { get; private set; }

    protected override void OnFirstFrame()
    {
        if (_animator == null) _animator = GetComponent<Animator>();
        // Its own racer: a bot's feet must not let go because the player fell.
        if (_skater == null) _skater = GetComponentInParent<KinematicSkater>();
        if (_skater == null) return;
        _skater.FallEvent.AddListener(OnFall);
        _skater.RestoreEvent.AddListener(OnRestore);
    }

    public void Initialize(Transform? leftFootTarget, Transform? rightFootTarget)
    {
        UseIKFeet = true;
        _leftFootTarget = leftFootTarget;
        _rightFootTarget = rightFootTarget;
        _leftFootIKWeight = 0f;
        _rightFootIKWeight = 0f;
    }

    public void SetFeetIKWeight(float weight)
    {
        _leftFootIKWeight = weight;
        _rightFootIKWeight = weight;
    }

    public void SetLeftFootIKWeight(float weight)
    {
        StopAllRoutines();
        _leftFootIKWeight = weight;
    }

    public void SetRightFootIKWeight(float weight)
    {
        StopAllRoutines();
        _rightFootIKWeight = weight;
    }

    public void RestoreRightFootIK()
    {
        if (!UseIKFeet) return;
        var run = _weights.Free();
        run.Feet = this;
        run.From = 0f;
        run.To = 1f;
        run.Duration = 1f;
        _weights.Start(this, run);
    }

    /// <summary>Whether the IK pass writes goals now.</summary>
    public bool IsActive => UseIKFeet && _animator != null && !(_skater != null && (_skater.IsFinished || _skater.IsFall));

    public void OnAnimatorIK(Animator animator, int layerIndex)
    {
        if (!IsActive || !ReferenceEquals(animator, _animator)) return;
        Goal(animator, IKGoal.LeftFoot, _leftFootTarget, _leftFootIKWeight);
        Goal(animator, IKGoal.RightFoot, _rightFootTarget, _rightFootIKWeight);
    }

    private static void Goal(Animator animator, IKGoal goal, Transform? target, float weight)
    {
        if (target == null) return;
        animator.SetIKPositionWeight(goal, weight);
        animator.SetIKRotationWeight(goal, weight);
        animator.SetIKPosition(goal, target.Position);
        animator.SetIKRotation(goal, target.Rotation);
    }

    private void OnFall()
    {
        _leftFootIKWeight = 0f;
        _rightFootIKWeight = 0f;
        LayDown(_leftFoot);
        LayDown(_rightFoot);
    }

    private void LayDown(Transform? foot)
    {
        if (foot == null) return;
        foot.LocalRotation = Quat.Euler(_defaultFootAngle, 0f, 0f);
        if (foot.ChildCount > 0) foot.GetChild(0).LocalRotation = Quat.Euler(0f, 180f, 0f);
    }

    private void OnRestore()
    {
        _leftFootIKWeight = 1f;
        _rightFootIKWeight = 1f;
    }

    // The right foot comes back after every kick and fall: kept routine bodies, enough for the runs that overlap
    // when kicks and landings follow each other within its second.
    private readonly RoutinePool<WeightRun> _weights = new(4);

    /// <summary>The right foot's weight from one value to another over a time, a step a frame, then exactly the end value.</summary>
    private sealed class WeightRun : RoutineBody
    {
        public IKFeetPlacement Feet = null!;
        public float From, To, Duration;
        private float _t;

        protected override bool Step()
        {
            if (Stage == 0)
            {
                Stage = 1;
                Feet._rightFootIKWeight = From;
                _t = 0f;
            }
            if (_t < Duration)
            {
                _t += Time.DeltaTime;
                Feet._rightFootIKWeight = Mathx.Lerp(From, To, Mathx.Clamp01(_t / Duration));
                return true;
            }
            Feet._rightFootIKWeight = To;
            return false;
        }
    }
}
