/*
 * Sets a bot's speed multiplier and deceleration factor from its place in the race. Each frame the
 * base class's gate first moves the racer with the values chosen a frame earlier, then Decide
 * picks the next ones; once front adaptation is off, Decide no longer runs. Decide also leaves the
 * neighbours it finds on the bot, where the dodging code reads the racer ahead. A chase lasts over
 * frames through the acceleration flag and the bot's CurrentSkater.
 */
using FSM;

namespace Bots.FsmStates
{
    /// <summary>
    /// The bot races the field: it chases the racer ahead once it lags far enough, drops back after overtaking,
    /// eases off when it leads by far, and keeps its distance from the player and from the bot behind.
    /// </summary>
    public class CompetitionState : MovementState
    {
        public const float PersonalSpaceFactor = 0.8f;

        protected float _overtakingDistance;
        protected float _laggingDistance;
        protected float _distanceForDecelerate;
        protected float _distanceBetweenPlayer;
        protected float _personalSpaceDistance;
        protected int _currentRacePosition;
        protected bool _isAcceleration;
        /// <summary>
        /// Holds until the bot first leads the race by more than _distanceForDecelerate; while it
        /// is set, the personal space check is skipped.
        /// </summary>
        protected bool _isStart = true;

        public CompetitionState(Fsm fsm, ChampionBotAI bot, float accelerationMultiplier, float decelerationMultiplier,
            float decelerationFactor, float slowAccelerationMultiplier, float slowAccelerationDistance, float overtakingDistance,
            float laggingDistance, float distanceForDecelerate, float distanceBetweenPlayer, float personalSpaceDistance)
            : base(fsm, bot, accelerationMultiplier, decelerationMultiplier, decelerationFactor, slowAccelerationMultiplier, slowAccelerationDistance)
        {
            _overtakingDistance = overtakingDistance;
            _laggingDistance = laggingDistance;
            _distanceForDecelerate = distanceForDecelerate;
            _distanceBetweenPlayer = distanceBetweenPlayer;
            _personalSpaceDistance = personalSpaceDistance;
        }

        public int CurrentRacePosition => _currentRacePosition;
        public bool IsAcceleration => _isAcceleration;
        public bool IsStart => _isStart;

        public override void Update()
        {
            if (FrontAdaptiveGate()) Decide();
        }

        private void Decide()
        {
            var racer = Racer;
            var race = RaceController.Instance;
            if (racer == null || race == null) return;

            _currentRacePosition = race.GetSkaterPosition(racer);
            Bot.TopSkater = race.GetSkaterFromPosition(_currentRacePosition - 1);
            Bot.DownSkater = race.GetSkaterFromPosition(_currentRacePosition + 1);
            var top = Bot.TopSkater;
            var down = Bot.DownSkater;
            float d = racer.CurrentSplineDistance;

            // With a lagging distance of 5 and the racer ahead at 105, a bot at 100 starts the
            // chase. The target is remembered, so the chase ends only once that same racer is
            // passed by the overtaking distance, whoever is ahead by then.
            if (top != null && !_isAcceleration && top.CurrentSplineDistance - d >= _laggingDistance)
            {
                _isAcceleration = true;
                Bot.CurrentSpeedMultiplier = CurrentAccelerationMultiplier;
                Bot.CurrentSkater = top;
            }
            // Written again each frame, because Move switches CurrentAccelerationMultiplier
            // between the slow and the full value as the player's lead changes.
            if (_isAcceleration) Bot.CurrentSpeedMultiplier = CurrentAccelerationMultiplier;

            var chased = Bot.CurrentSkater;
            if (chased != null && d - chased.CurrentSplineDistance >= _overtakingDistance)
            {
                _isAcceleration = false;
                Bot.CurrentSpeedMultiplier = DecelerationMultiplier;
                Bot.CurrentSkater = null;
            }

            // Comes after the chase steps, so that a far leader's deceleration wins over
            // acceleration.
            if (_currentRacePosition == 1 && down != null && d - down.CurrentSplineDistance > _distanceForDecelerate)
            {
                Bot.CurrentSpeedMultiplier = DecelerationMultiplier;
                _isStart = false;
            }

            if (PlayerSkater == null) return;
            float p = PlayerSkater.CurrentSplineDistance;
            // With 10 set, a bot 12 ahead of the player gets the deceleration factor and one 12
            // behind gets 1. Within 10 either way the spacing rule below applies, but a chasing
            // bot keeps its last factor.
            if (d - p > _distanceBetweenPlayer) CurrentDecelerationFactor = DecelerationFactor;
            else if (p - d > _distanceBetweenPlayer) CurrentDecelerationFactor = 1f;
            else if (!_isAcceleration && !_isStart)
            {
                float gap;
                // The gap behind counts first; when nobody is behind, or the player is, the gap to
                // the racer ahead is used.
                if (down != null && !ReferenceEquals(down, PlayerSkater)) gap = d - down.CurrentSplineDistance;
                else if (top != null) gap = top.CurrentSplineDistance - d;
                else return;
                CurrentDecelerationFactor = gap <= _personalSpaceDistance ? PersonalSpaceFactor : DecelerationFactor;
            }
        }
    }
}
