using System.Collections;
using Bots.FsmStates;
using Engine.Core;
using Engine.Data;
using Engine.Maths;
using Engine.Physics;
using FSM;

/// <summary>
/// Drives one bot racer as the touch controls drive the player's: full throttle once released after a random delay,
/// a speed state machine that the bots manager switches, and the lanes and dodges of <see cref="BotDriver"/>.
/// Reacts to its racer's falls.
/// </summary>
public class ChampionBotAI : BotDriver
{
    /// <summary>The speed states the bots manager hands out.</summary>
    public enum MovementState
    {
        Competition = 0,
        StableFront = 1,
        StableBack = 2,
    }

    [SerializeField] internal float _maxStartDelay = 0.6f;
    [SerializeField] internal float _startStableFrontDistance = 8f;
    [SerializeField] internal float _startStableBackDistance = 2.5f;
    private Fsm? _fsm;

    // State read and written by the speed states and the bots manager.
    public MovementState CurrentMovementState;
    public float StableFrontDistance;
    public float StableBackDistance;
    public KinematicSkater? TopSkater;
    public KinematicSkater? DownSkater;
    public KinematicSkater? CurrentSkater;

    private bool _startMoveCalled;

    public Fsm? Fsm => _fsm;
    public float MaxStartDelay => _maxStartDelay;

    protected override void OnBegin() => CurrentMovementState = MovementState.Competition;

    protected override void OnTuned()
    {
        _startStableFrontDistance *= GameRandom.Range(1f, 1.5f);
        _startStableBackDistance *= GameRandom.Range(1f, 1.2f);

        _fsm = new Fsm();
        _fsm.AddState(new CompetitionState(_fsm, this, _accelerationMultiplier, _decelerationMultiplier, _decelerationFactor,
            _slowAccelerationMultiplier, _slowAccelerationDistance, _overtakingDistance, _laggingDistance, _distanceForDecelerate,
            _distanceBetweenPlayer, _personalSpaceDistance));
        _fsm.AddState(new StableFrontState(_fsm, this, _accelerationMultiplier, _decelerationMultiplier, _decelerationFactor,
            _slowAccelerationMultiplier, _slowAccelerationDistance));
        _fsm.AddState(new StableBackState(_fsm, this, _accelerationMultiplier, _decelerationMultiplier, _decelerationFactor,
            _slowAccelerationMultiplier + 0.05f, _slowAccelerationDistance + 10f));
    }

    protected override void UpdateSpeed() => _fsm?.Update();

    protected override void OnSkaterAhead(bool obstacle, Collider racerAhead)
    {
        if (CurrentMovementState == MovementState.StableBack && !obstacle) RandomDrift();
        else AvoidSkater(TopSkater != null ? LateralOffset(TopSkater.Transform.Position) : 0f);
    }

    /// <summary>Releases the bot after a random delay of up to its maximum start delay.</summary>
    public void StartMove()
    {
        if (_startMoveCalled) return;
        _startMoveCalled = true;
        StartRoutine(Release(GameRandom.Range(0f, MathF.Max(0f, _maxStartDelay))));
    }

    private IEnumerator Release(float delay)
    {
        if (delay > 0f) yield return new WaitSeconds(delay);
        if (TargetSkater == null) TargetSkater = GetComponent<KinematicSkater>();
        // A racer that finished meanwhile keeps its finish braking.
        if (TargetSkater == null || TargetSkater.IsFinished) yield break;
        TargetSkater.CanControll = true;
    }

    public void SetStates(MovementState state, int distanceMultiplier)
    {
        CurrentMovementState = state;
        if (_fsm == null) Begin();
        switch (state)
        {
            case MovementState.StableBack:
                _fsm!.SetState<StableBackState>();
                StableBackDistance = _startStableBackDistance * distanceMultiplier;
                break;
            case MovementState.StableFront:
                _fsm!.SetState<StableFrontState>();
                StableFrontDistance = _startStableFrontDistance * distanceMultiplier;
                break;
            default:
                _fsm!.SetState<CompetitionState>();
                break;
        }
    }

    /// <summary>Near the finish: the bot stops adapting to the player and settles on a final multiplier.</summary>
    public void DisableFrontAdaptiveSpeed()
    {
        IsFrontAdaptiveSpeed = false;
        CurrentSpeedMultiplier = GameRandom.Range(_decelerationFactor, 0.85f);
    }
}
