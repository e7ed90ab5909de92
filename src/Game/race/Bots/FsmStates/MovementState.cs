using Engine.Core;
using Engine.Maths;
using FSM;

namespace Bots.FsmStates
{
    /// <summary>
    /// A speed state of a bot: it turns the bot's chosen multiplier into its racer's <c>SpeedMultiplier</c>,
    /// floored at 0.65 while adaptive speed is on and capped at 1 while it is off.
    /// </summary>
    public abstract class MovementState : FsmState
    {
        public const float MinAdaptiveMultiplier = 0.65f;

        public KinematicSkater? PlayerSkater;
        public ChampionBotAI Bot;
        public float AccelerationMultiplier;
        public float DecelerationMultiplier;
        public float DecelerationFactor;
        protected float _slowAccelerationMultiplier;
        protected float _slowAccelerationDistance;

        /// <summary>
        /// Starts at the full acceleration multiplier: a state first entered while adaptive speed is off (the player
        /// boosting) must not aim the bot at 0 and stall it.
        /// </summary>
        public float CurrentAccelerationMultiplier;
        public float CurrentDecelerationFactor = 1f;
        protected float _currentSpeedMultiplier;

        protected MovementState(Fsm fsm, ChampionBotAI bot, float accelerationMultiplier, float decelerationMultiplier,
            float decelerationFactor, float slowAccelerationMultiplier, float slowAccelerationDistance) : base(fsm)
        {
            Bot = bot ?? throw new ArgumentNullException(nameof(bot));
            var level = LevelManager.Instance;
            PlayerSkater = level != null && level.GetPlayer is { } player ? player.Movement : bot.PlayerSkater;
            AccelerationMultiplier = accelerationMultiplier;
            DecelerationMultiplier = decelerationMultiplier;
            DecelerationFactor = decelerationFactor;
            _slowAccelerationMultiplier = slowAccelerationMultiplier;
            _slowAccelerationDistance = slowAccelerationDistance;
            CurrentAccelerationMultiplier = accelerationMultiplier;
        }

        /// <summary>The multiplier the last <see cref="Move"/> aimed the racer at.</summary>
        public float AimedSpeedMultiplier => _currentSpeedMultiplier;

        protected KinematicSkater? Racer => Bot.TargetSkater;

        public override void Enter()
        {
        }

        public override void Exit()
        {
        }

        /// <summary>Aims the racer at the bot's multiplier times the deceleration factor and moves it a frame's way there.</summary>
        protected void Move()
        {
            var racer = Racer;
            if (racer == null) return;
            float product = Bot.CurrentSpeedMultiplier * CurrentDecelerationFactor;
            float aim;
            if (Bot.IsAdaptiveSpeed)
            {
                aim = MathF.Max(product, MinAdaptiveMultiplier);
                float playerAhead = PlayerSkater != null ? PlayerSkater.CurrentSplineDistance - racer.CurrentSplineDistance : 0f;
                CurrentAccelerationMultiplier = playerAhead > _slowAccelerationDistance ? AccelerationMultiplier : _slowAccelerationMultiplier;
            }
            else aim = MathF.Min(product, 1f);
            _currentSpeedMultiplier = aim;
            racer.SpeedMultiplier += (aim - racer.SpeedMultiplier) * Mathx.Clamp01(Time.DeltaTime);
        }

        /// <summary>
        /// Near the finish the bot stops adapting: the racer only drifts toward the bot's final multiplier.
        /// Returns true when the state's own decision may run.
        /// </summary>
        protected bool FrontAdaptiveGate()
        {
            if (Bot.IsFrontAdaptiveSpeed)
            {
                Move();
                return true;
            }
            var racer = Racer;
            if (racer != null) racer.SpeedMultiplier += (Bot.CurrentSpeedMultiplier - racer.SpeedMultiplier) * Mathx.Clamp01(Time.DeltaTime);
            return false;
        }
    }
}
