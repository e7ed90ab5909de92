using System.Collections;
using System.Numerics;
using Engine.Cameras;
using Engine.Core;
using Engine.Physics;

/// <summary>
/// The trigger across the road at the end of a level. Every racer that crosses it brakes to a stop; for the player
/// it records the place, hands over to the finish cameras, settles the skater model and, once the player has
/// stopped, ends the level.
/// </summary>
public class FinishLane : Component
{
    public const int LivePriority = 30;
    public const int IdlePriority = 1;

    public VirtualCamera? FinishCamera;
    public VirtualCamera? CameraAfterStopping;
    /// <summary>Distance of the lane along the road, m.</summary>
    public float Distance;
    public float _timeAfterFinish = 1f;
    public float _changePlayerPosTime = 0.5f;
    public float _skateboardPosX = 0.5f;
    public float _timeAfterStopping = 1f;
    public float _timeBeforeFinishScreen = 1.5f;
    public EventList OnFinishLaneEntered = new();
    public EventList DelayedEvent = new();

    private SkaterAnimation? _playerAnimation;
    private int _playerPosition;
    private KinematicSkater? _playerSkater;
    private KinematicSkater? _listenedSkater;
    private bool _playerStopped;

    // The finish's routines and their waits are made with the lane, so the finish itself makes nothing.
    private readonly WaitSeconds _settleWait = new(0f), _endWait = new(0f), _delayedWait = new(0f);
    private readonly PreparedRoutine _settleModel, _endLevel, _raiseDelayedEvent;

    public FinishLane()
    {
        _settleModel = new PreparedRoutine(SettleModel);
        _endLevel = new PreparedRoutine(EndLevel);
        _raiseDelayedEvent = new PreparedRoutine(RaiseDelayedEvent);
    }

    public int PlayerPosition => _playerPosition;

    protected override void OnFirstFrame()
    {
        _settleModel.Prepare();
        _endLevel.Prepare();
        _raiseDelayedEvent.Prepare();
        var player = LevelManager.Instance is { } manager ? manager.GetPlayer : null;
        if (player != null)
        {
            _playerAnimation = player.Animation;
            // Heard from the start (a stop before the crossing is ignored): subscribing at the finish made a new
            // handler list in the race's last frames.
            if (player.Movement != null)
            {
                _listenedSkater = player.Movement;
                _listenedSkater.OnStopped += OnStopped;
            }
            if (FinishCamera != null)
            {
                FinishCamera.Follow = player.Transform;
                FinishCamera.LookAt = player.FinishCameraLookTarget != null ? player.FinishCameraLookTarget.Transform : player.Transform;
            }
            if (CameraAfterStopping != null)
            {
                CameraAfterStopping.Follow = player.Transform;
                CameraAfterStopping.LookAt = player.Transform;
            }
        }
        // A racer restored past the lane never enters the volume; the road table hands it over here instead.
        if (RaceController.Instance is { RaceData: { } table }) table.SetFinish(Distance, Cross);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other == null) return;
        string tag = other.SceneObject.Tag;
        if (tag != "Player" && tag != "Bot") return;
        var skater = other.SceneObject.GetComponent<KinematicSkater>();
        if (skater != null) Cross(skater);
    }

    /// <summary>Finishes a racer that crossed the line; one already finished is left alone.</summary>
    public void Cross(KinematicSkater skater)
    {
        if (skater == null || skater.IsFinished) return;
        skater.Finish();
        if (skater.ControllerType != ControllerType.Player || _playerSkater != null) return;
        _playerSkater = skater;
        _playerPosition = RaceController.Instance is { } race ? race.GetSkaterPosition(skater) : 1;
        if (FinishCamera != null) FinishCamera.Priority = LivePriority;
        OnFinishLaneEntered.Invoke();
        if (!ReferenceEquals(skater, _listenedSkater))
        {
            if (_listenedSkater != null) _listenedSkater.OnStopped -= OnStopped;
            _listenedSkater = skater;
            skater.OnStopped += OnStopped;
        }
        _settleModel.Start(this);
    }

    public void OnStopped()
    {
        if (_playerStopped || _playerSkater == null) return;
        _playerStopped = true;
        _endLevel.Start(this);
        _raiseDelayedEvent.Start(this);
    }

    protected override void OnDestroyed()
    {
        if (_listenedSkater != null) _listenedSkater.OnStopped -= OnStopped;
        _listenedSkater = null;
    }

    /// <summary>Counts a victory directly in the store; the level flow advances the counters itself.</summary>
    public void CheckPosition()
    {
        if (_playerPosition == 1) Engine.Data.PreferenceStore.SetInt("VictoriesNumber", Engine.Data.PreferenceStore.GetInt("VictoriesNumber") + 1);
    }

    private IEnumerator SettleModel()
    {
        yield return _settleWait.For(_timeAfterFinish);
        if (_playerAnimation == null) yield break;
        _playerAnimation.AddSkateRootXPosition(_skateboardPosX);
        var model = _playerAnimation.Transform;
        float t = 0f;
        while (t < _changePlayerPosTime)
        {
            var p = model.LocalPosition;
            float k = _changePlayerPosTime > 0f ? Math.Clamp(t / _changePlayerPosTime, 0f, 1f) : 1f;
            model.LocalPosition = new Vector3(p.X, p.Y + k * (0f - p.Y), p.Z);
            t += Time.DeltaTime;
            yield return null;
        }
        model.LocalPosition = Vector3.Zero;
    }

    private IEnumerator EndLevel()
    {
        var manager = LevelManager.Instance;
        bool immediate = manager != null && manager.FinishImmediately;
        if (immediate) manager!.LevelEnd(_playerPosition);
        yield return _endWait.For(_timeAfterStopping);
        if (CameraAfterStopping != null) CameraAfterStopping.Priority = LivePriority;
        if (FinishCamera != null) FinishCamera.Priority = IdlePriority;
        yield return _endWait.For(_timeBeforeFinishScreen);
        if (!immediate && LevelManager.Instance is { } current) current.LevelEnd(_playerPosition);
    }

    private IEnumerator RaiseDelayedEvent()
    {
        yield return _delayedWait.For(_timeAfterStopping);
        if (_playerPosition <= 3) DelayedEvent.Invoke();
    }
}
