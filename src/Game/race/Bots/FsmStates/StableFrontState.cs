/*
 * Steers a bot toward a set lead over the player, taken from its StableFrontDistance. The gate
 * moves the racer first, so what Decide chooses is applied on the next frame. Once front
 * adaptation is off Decide is skipped, which keeps the bot's final multiplier from being
 * overwritten.
 */
using Engine.Maths;
using FSM;

namespace Bots.FsmStates
{
    /// <summary>The bot holds a set distance ahead of the player, easing off the further beyond it it gets.</summary>
    public class StableFrontState : MovementState
    {
        public StableFrontState(Fsm fsm, ChampionBotAI bot, float accelerationMultiplier, float decelerationMultiplier,
            float decelerationFactor, float slowAccelerationMultiplier, float slowAccelerationDistance)
            : base(fsm, bot, accelerationMultiplier, decelerationMultiplier, decelerationFactor, slowAccelerationMultiplier, slowAccelerationDistance)
        {
        }

        public override void Update()
        {
            if (FrontAdaptiveGate()) Decide();
        }

        private void Decide()
        {
            var racer = Racer;
            if (racer == null || PlayerSkater == null) return;
            racer.AdditionalSlopeSpeed = PlayerSkater.AdditionalSlopeSpeed;
            CurrentDecelerationFactor = 1f;
            float lead = racer.CurrentSplineDistance - PlayerSkater.CurrentSplineDistance;
            float distance = Bot.StableFrontDistance;
            // The second test keeps a zero lead out of the division below. With distance 8,
            // acceleration 1.2 and deceleration 0.8, a lead of 8 still gives 1.2 and a lead of 16
            // gives 1; longer leads approach 0.8.
            if (lead < distance || lead <= 0f) Bot.CurrentSpeedMultiplier = CurrentAccelerationMultiplier;
            else
                Bot.CurrentSpeedMultiplier = DecelerationMultiplier
                    + Mathx.Clamp01(distance / lead) * (CurrentAccelerationMultiplier - DecelerationMultiplier);
        }
    }
}
