/*
 * Steers a bot toward a set gap behind the player by blending its multiplier between accelerating,
 * matching the player's speed and decelerating. Decide runs before Move, so a choice takes effect
 * in the same frame. The gap comes from the bot's StableBackDistance, which SetStates fills in
 * when it hands out this state.
 */
using Engine.Maths;
using FSM;

namespace Bots.FsmStates
{
    /// <summary>The bot holds a set distance behind the player, at the player's speed when it is there.</summary>
    public class StableBackState : MovementState
    {
        public StableBackState(Fsm fsm, ChampionBotAI bot, float accelerationMultiplier, float decelerationMultiplier,
            float decelerationFactor, float slowAccelerationMultiplier, float slowAccelerationDistance)
            : base(fsm, bot, accelerationMultiplier, decelerationMultiplier, decelerationFactor, slowAccelerationMultiplier, slowAccelerationDistance)
        {
        }

        /// <summary>The multiplier at which the bot's target speed would equal the player's.</summary>
        public static float MatchMultiplier(KinematicSkater bot, KinematicSkater player)
        {
            // A zero base speed cannot be divided by, so the neutral multiplier is returned.
            if (bot.MoveSpeed == 0f) return 1f;
            // The bracket is the part of the bot's target speed that the multiplier does not
            // scale. With base speed 10, multiplier 0.9 and target 11 that part is 2, so a player
            // at 12 gives (12 - 2) / 10 = 1.
            return (player.TargetSpeed - (bot.TargetSpeed - bot.MoveSpeed * bot.SpeedMultiplier)) / bot.MoveSpeed;
        }

        public override void Update()
        {
            Decide();
            Move();
        }

        private void Decide()
        {
            var racer = Racer;
            if (racer == null || PlayerSkater == null) return;
            float match = MatchMultiplier(racer, PlayerSkater);
            racer.AdditionalSlopeSpeed = PlayerSkater.AdditionalSlopeSpeed;
            CurrentDecelerationFactor = 1f;
            float gap = PlayerSkater.CurrentSplineDistance - racer.CurrentSplineDistance;
            float distance = Bot.StableBackDistance;
            // At a gap equal to the distance both blends give the match. With distance 5,
            // acceleration 1.2, deceleration 0.8 and match 1, a gap of 10 gives 1.1 and a gap of
            // 2.5 gives 0.9.
            if (gap > distance)
                Bot.CurrentSpeedMultiplier = CurrentAccelerationMultiplier + Mathx.Clamp01(distance / gap) * (match - CurrentAccelerationMultiplier);
            else if (gap > 0f)
                Bot.CurrentSpeedMultiplier = DecelerationMultiplier + Mathx.Clamp01(gap / distance) * (match - DecelerationMultiplier);
            else
            {
                // Level with the player or ahead, both the multiplier and the factor slow the bot;
                // Move still applies its floor while adaptive speed is on.
                Bot.CurrentSpeedMultiplier = DecelerationMultiplier;
                CurrentDecelerationFactor = DecelerationFactor;
            }
        }
    }
}
