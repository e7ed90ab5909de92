using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Diagnostics;

// Drifts, falls and the restore, the finish braking and hits.
public partial class KinematicSkater
{
    /// <summary>Recognises a drift into a bend at speed and its end; once per physics step.</summary>
    internal void UpdateDrift(float h)
    {
        float a = _slideAngle;
        float x = DeltaX;
        float e = _driftDeltaXThreshold;
        int bend = a < -DriftStartAngle ? -1 : a > DriftStartAngle ? 1 : 0;
        int steer = bend == -1 && x < -e ? -1 : bend == 1 && x > e ? 1 : 0;

        if (!IsDrifting)
        {
            if (steer != 0 && IsGrounded && CurrentSpeed > DriftMinSpeed)
            {
                _startDriftTime += h;
                if (_startDriftTime > DriftStartThresholdTime) StartDrift(bend);
            }
            else _startDriftTime = 0f;
            _endDriftTime = 0f;
            return;
        }

        bool counterSteer = (x < -e && bend == 1) || (x > e && bend == -1);
        bool straightLongEnough = MathF.Abs(a) < DriftEndAngle && _endDriftTime > DriftEndThresholdTime;
        if (CurrentSpeed < DriftMinSpeed || !IsGrounded || straightLongEnough || counterSteer)
        {
            StopDriftEvent.Invoke();
            _startDriftTime = 0f;
            IsDrifting = false;
        }
        _endDriftTime += h;
        _startDriftTime = 0f;
    }

    public void StartDrift(int dir)
    {
        if (IsDrifting && DriftDir == dir) return;
        IsDrifting = true;
        DriftDir = dir;
        StartDriftEvent.Invoke(dir);
    }

    public void StopDrift()
    {
        if (IsDrifting) StopDriftEvent.Invoke();
        _startDriftTime = 0f;
        IsDrifting = false;
    }

    /// <summary>A steering point well above the racer means it dropped off the road (or faces a wall of a climb).</summary>
    internal void DetectFall()
    {
        if (ForwardMover == null) return;
        float ahead = ForwardMover.Transform.Position.Y;
        float own = Transform.Position.Y;
        if (!(ahead > own + _fallDetectionHeightThreshold)) return;
        Log.Info(CultureInfo.InvariantCulture, $"FallDetector: {ahead}={own}");
        Fall(new FallInfo("fall_detector"));
    }

    /// <summary>Knocks the racer down; it comes back on the centre line 10 m further on after the restore time.</summary>
    public void Fall(FallInfo fallInfo)
    {
        // Already down: a second fall must not start a second restore that would later put it back behind.
        if (IsFall) return;

        IsFall = true;
        CanRegisterCollsion = false;
        _fallSplineDistance = CurrentSplineDistance;

        if (Motor != null)
        {
            Motor.Enabled = false;
            Motor.Velocity = System.Numerics.Vector3.Zero;
        }
        if (GetCollisionModule != null) GetCollisionModule.ColliderSetActive(false);

        if (SkaterAnimation != null) SkaterAnimation.Collide(fallInfo.OtherCollider);

        MoveSpeed = 0f;
        TargetSpeed = 0f;
        CurrentBoostSpeed = 0f;
        CurrentVelocity = System.Numerics.Vector3.Zero;
        CurrentHorizontalOffset = 0f;
        TargetHorizontalOffset = 0f;
        // The spring too, or the racer would swing off the centre line it is restored on.
        _currentHorizontalOffsetVelocity = 0f;

        FallEvent.Invoke();
        FallInfoEvent.Invoke(fallInfo);

        StartRestore();

        if (IsDrifting)
        {
            StopDriftEvent.Invoke();
            _startDriftTime = 0f;
            IsDrifting = false;
        }
    }

    // Racers fall all race: the restore is a kept routine body.
    private readonly RoutinePool<WaitThenRun<KinematicSkater>> _restores = new();

    // After the restore time: back on the centre line further on, moving and in contact again.
    private void StartRestore() => _restores.StartWaitThen(this, _restoreTime, _restore);

    // Taken as the racer is made, so a process's first fall (in its first race) makes no delegate.
    private readonly Action<KinematicSkater> _restore = static s => s.Restore();

    private void Restore()
    {
        IsFall = false;
        // A racer that had already finished stays out of contacts, so it cannot cross the lane a second time.
        CanRegisterCollsion = !IsFinished;
        if (Motor != null) Motor.Enabled = true;
        if (GetCollisionModule != null && !IsFinished) GetCollisionModule.ColliderSetActive(true);
        TargetSpeed = RestoreSpeed;
        CurrentSplineDistance = _fallSplineDistance + RestoreAdvance;
        var point = GetPointOnSpline(CurrentSplineDistance, out _);
        if (Motor != null) Motor.SetPosition(point);
        else Transform.Position = point;
        RestoreEvent.Invoke();

        // Put past the finish lane, the racer never enters it: finish it as if it had crossed.
        if (!IsFinished && _raceData != null && CurrentSplineDistance >= _raceData.FinishDistance) _raceData.CrossFinish(this);
    }

    /// <summary>The racer crossed the finish: no more control or contacts, and hard braking to a stop.</summary>
    public void Finish()
    {
        CanRegisterCollsion = false;
        CanControll = false;
        IsFinished = true;
        Accelerate = -1f;
        AdditionalSlopeSpeed = 0f;
        if (GetCollisionModule != null) GetCollisionModule.ColliderSetActive(false);
        OnFinished?.Invoke();
    }

    private void FinishBrake(float dt)
    {
        MoveSpeed = Engine.Maths.Mathx.MoveTowards(MoveSpeed, 0f, dt * FinishBraking);
        _currentSpeedOverTime = 0f;
        if (MoveSpeed < 1f && SkaterAnimation != null && SkaterAnimation.GetAnimator != null)
            SkaterAnimation.GetAnimator.SetTrigger("AlmostStop");
        if (MoveSpeed == 0f && ControllerType == ControllerType.Player && !_isStopped)
        {
            OnStopped?.Invoke();
            _isStopped = true;
        }
    }

    /// <summary>A hit takes speed away.</summary>
    public void SubtractVelocity(float value)
    {
        OnSubtractVelocity?.Invoke();
        float left = MoveSpeed - value;
        MoveSpeed = left > 0f ? left : 0f;
        if (value > 5f && SkaterAnimation != null) SkaterAnimation.LightCollide();
        Log.Info(CultureInfo.InvariantCulture, $"Substracted for: {value}");
    }
}
