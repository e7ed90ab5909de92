/*
 * Checks the state machine by itself, then the Competition, StableBack and StableFront states that
 * set a bot's speed. The state tests place racers by writing their spline distances, choose a
 * state with SetStates and call Fsm.Update directly, so one call is one decision. A decision goes
 * from the driver's CurrentSpeedMultiplier to the state's AimedSpeedMultiplier, which is bounded
 * by the adaptive speed setting, and the racer's SpeedMultiplier then eases toward that aim.
 * Distances must be placed before the update that is to see them.
 */
using Bots.FsmStates;
using FSM;

namespace Game.Tests.Bots;

public sealed class BotStateTests
{
    private sealed class Counting : FsmState
    {
        public int Enters, Exits, Updates;
        public Counting(Fsm fsm) : base(fsm) { }
        public override void Enter() => Enters++;
        public override void Exit() => Exits++;
        public override void Update() => Updates++;
    }

    /// <summary>
    /// Serves first as a type the machine does not hold, and once added, as the state that makes
    /// Counting exit.
    /// </summary>
    private sealed class Other : FsmState
    {
        public Other(Fsm fsm) : base(fsm) { }
    }

    [Fact]
    public void The_machine_switches_by_type_once_and_ignores_types_it_does_not_hold()
    {
        var fsm = new Fsm();
        var counting = new Counting(fsm);
        fsm.AddState(counting);
        // With no current state, Update must do nothing and must not throw.
        fsm.Update();
        Assert.Null(fsm.StateCurrent);

        fsm.SetState<Other>();
        Assert.Null(fsm.StateCurrent);
        fsm.SetState<Counting>();
        // Setting the type that is already current must neither exit nor enter it again, hence one
        // enter and no exit below.
        fsm.SetState<Counting>();
        fsm.Update();
        Assert.Equal((1, 0, 1), (counting.Enters, counting.Exits, counting.Updates));

        fsm.AddState(new Other(fsm));
        fsm.SetState<Other>();
        Assert.Equal(1, counting.Exits);
        // States are held by type, so a second Counting is refused even though it is a different
        // instance.
        Assert.Throws<ArgumentException>(() => fsm.AddState(new Counting(fsm)));
    }

    /// <summary>
    /// The bounds work one way each: adaptive speed lifts 0.1 to 0.65 but lets 1.5 through, while
    /// without it 1.5 is cut to 1 and 0.3 is left as it is.
    /// </summary>
    [Theory]
    [InlineData(true, 0.1f, 0.65f)]
    [InlineData(true, 1.5f, 1.5f)]
    [InlineData(false, 1.5f, 1f)]
    [InlineData(false, 0.3f, 0.3f)]
    public void Move_floors_the_aim_at_0_65_with_adaptive_speed_and_caps_it_at_1_without(bool adaptive, float multiplier, float aim)
    {
        using var field = new BotField();
        field.Place(field.Player, 100f);
        field.Place(field.Bot, 100f);
        field.Driver.SetStates(ChampionBotAI.MovementState.Competition, 1);
        field.Driver.IsAdaptiveSpeed = adaptive;
        field.Driver.CurrentSpeedMultiplier = multiplier;
        field.Driver.Fsm!.Update();
        var state = field.Driver.Fsm.GetState<CompetitionState>()!;
        Assert.Equal(aim, state.AimedSpeedMultiplier, 4);
        // The racer only moves a frame's share of the way.
        Assert.InRange(field.Bot.SpeedMultiplier, MathF.Min(1f, aim) - 1e-4f, MathF.Max(1f, aim) + 1e-4f);
    }

    [Fact]
    public void A_state_starts_at_its_acceleration_multiplier_so_a_first_stay_during_a_boost_does_not_stall_the_bot()
    {
        using var field = new BotField();
        var back = field.Driver.Fsm!.GetState<StableBackState>()!;
        // Had the current value started at 0, the first update in this state would aim at a near
        // standstill.
        Assert.Equal(back.AccelerationMultiplier, back.CurrentAccelerationMultiplier);

        field.Place(field.Player, 200f);
        field.Place(field.Bot, 100f);
        field.Driver.IsAdaptiveSpeed = false;
        field.Driver.SetStates(ChampionBotAI.MovementState.StableBack, 1);
        field.Driver.Fsm.Update();
        // Far behind the player it aims near its acceleration multiplier, capped at 1 while adaptive speed is off.
        Assert.True(field.Driver.CurrentSpeedMultiplier > 1f, $"{field.Driver.CurrentSpeedMultiplier}");
        // The cap applies to the aim alone: the driver's own multiplier stays above 1, unlike in
        // the older driver, which writes the bounded value back.
        Assert.Equal(1f, back.AimedSpeedMultiplier, 4);
    }

    [Theory]
    [InlineData(111f, true)]   // more than 10 m ahead of the player: the deceleration factor
    [InlineData(89f, false)]   // more than 10 m behind: factor 1
    public void Competition_sets_the_factor_by_the_10_m_player_distance(float bot, bool decelerates)
    {
        using var field = new BotField(bots: 2);
        field.Place(field.Player, 100f);
        field.Place(field.Bot, bot);
        // A second bot 5 m behind keeps the lead under 30 m, so the rule for a leader far in front
        // stays out of this test.
        field.Place(field.Racers[1], bot - 5f);
        field.Driver.SetStates(ChampionBotAI.MovementState.Competition, 1);
        var state = field.Driver.Fsm!.GetState<CompetitionState>()!;
        // 0.5 is a marker, so both rows show that the update itself wrote the factor.
        state.CurrentDecelerationFactor = 0.5f;
        field.Driver.Fsm.Update();
        Assert.Equal(decelerates ? state.DecelerationFactor : 1f, state.CurrentDecelerationFactor);
    }

    [Fact]
    public void A_leader_30_m_clear_drops_to_its_deceleration_multiplier_and_then_keeps_3_m_of_personal_space()
    {
        using var field = new BotField(bots: 2);
        var down = field.Racers[1];
        field.Driver.SetStates(ChampionBotAI.MovementState.Competition, 1);
        var state = field.Driver.Fsm!.GetState<CompetitionState>()!;

        // Exactly 30 m is not enough.
        field.Place(field.Bot, 130f);
        field.Place(down, 100f);
        field.Place(field.Player, 95f);
        // 1.2 is a marker: still finding it after the update shows that a gap of exactly 30 m
        // changes nothing.
        field.Driver.CurrentSpeedMultiplier = 1.2f;
        field.Driver.Fsm.Update();
        Assert.True(state.IsStart);
        Assert.Equal(1.2f, field.Driver.CurrentSpeedMultiplier);

        // The gap to the bot behind is now 30.5 m, which ends the start phase: IsStart turns false
        // and the multiplier drops in the same update.
        field.Place(field.Bot, 130.5f);
        field.Driver.Fsm.Update();
        Assert.False(state.IsStart);
        Assert.Equal(state.DecelerationMultiplier, field.Driver.CurrentSpeedMultiplier);
        Assert.Equal(1, state.CurrentRacePosition);

        // Within 10 m of the player, with the bot behind 3 m or closer: 0.8; further: the deceleration factor.
        field.Place(field.Bot, 103f);
        field.Place(field.Player, 98f);
        // The bot leads the player by 5 m and the bot behind by exactly 3 m, so the limit itself
        // still counts as too close. At 103.5 below, the gap is 3.5 m and the usual factor
        // returns.
        field.Driver.Fsm.Update();
        Assert.Same(down, field.Driver.DownSkater);
        Assert.Equal(0.8f, state.CurrentDecelerationFactor);
        field.Place(field.Bot, 103.5f);
        field.Driver.Fsm.Update();
        Assert.Equal(state.DecelerationFactor, state.CurrentDecelerationFactor);
    }

    /// <summary>
    /// To match the player the bot's target speed must rise from 22 to 24. Those 2 units over a
    /// MoveSpeed of 20 add 0.1 to its multiplier of 1, giving 1.1. A plain ratio of 24 / 22 would
    /// give 1.0909 and fail at four decimals.
    /// </summary>
    [Fact]
    public void StableBack_at_exactly_its_distance_aims_at_the_players_speed_and_level_with_the_player_decelerates()
    {
        using var field = new BotField();
        field.Driver.SetStates(ChampionBotAI.MovementState.StableBack, 1);
        var state = field.Driver.Fsm!.GetState<StableBackState>()!;
        field.Bot.MoveSpeed = 20f;
        field.Bot.TargetSpeed = 22f;
        field.Bot.SpeedMultiplier = 1f;
        field.Player.TargetSpeed = 24f;
        field.Player.AdditionalSlopeSpeed = 3f;
        field.Place(field.Bot, 100f);
        field.Place(field.Player, 100f + field.Driver.StableBackDistance);

        field.Driver.Fsm.Update();
        Assert.Equal(1.1f, field.Driver.CurrentSpeedMultiplier, 4);
        Assert.Equal(1.1f, state.AimedSpeedMultiplier, 4);
        // The bot also takes over the player's slope speed, so a hill does not pull the two apart.
        Assert.Equal(3f, field.Bot.AdditionalSlopeSpeed);

        // The bot at 100 is now 1 m ahead of the player it should trail, so the state drops
        // straight to its deceleration values.
        field.Place(field.Player, 99f);
        field.Driver.Fsm.Update();
        Assert.Equal(state.DecelerationMultiplier, field.Driver.CurrentSpeedMultiplier);
        Assert.Equal(state.DecelerationFactor, state.CurrentDecelerationFactor);
    }

    /// <summary>
    /// The lead is given in multiples of the driver's own StableFrontDistance, so the rows hold
    /// whatever that distance is. At twice the distance, a deceleration multiplier of 0.8 and an
    /// acceleration multiplier of 1.2 would, for example, give 1.0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)] // closer than its distance: accelerate
    [InlineData(-3f, false)]  // behind the player: accelerate
    [InlineData(2f, true)]    // twice its distance: halfway
    public void StableFront_accelerates_inside_its_distance_and_aims_halfway_at_twice_it(float leadInDistances, bool halfway)
    {
        using var field = new BotField();
        field.Driver.SetStates(ChampionBotAI.MovementState.StableFront, 1);
        var state = field.Driver.Fsm!.GetState<StableFrontState>()!;
        field.Place(field.Player, 100f);
        field.Place(field.Bot, 100f + leadInDistances * field.Driver.StableFrontDistance);
        field.Driver.Fsm.Update();
        // Read after the update, so the expected value follows what the state holds at that point
        // and not a fixed number.
        float accelerate = state.CurrentAccelerationMultiplier;
        float expected = halfway ? state.DecelerationMultiplier + 0.5f * (accelerate - state.DecelerationMultiplier) : accelerate;
        Assert.Equal(expected, field.Driver.CurrentSpeedMultiplier, 4);
        Assert.Equal(1f, state.CurrentDecelerationFactor);
    }

    [Fact]
    public void A_state_left_and_entered_again_keeps_its_fields()
    {
        using var field = new BotField(bots: 2);
        field.Driver.SetStates(ChampionBotAI.MovementState.Competition, 1);
        var competition = field.Driver.Fsm!.GetState<CompetitionState>()!;
        // A lead of 100 m over the next bot is well past 30 m, so one update ends the start phase
        // and gives the state something to keep.
        field.Place(field.Bot, 200f);
        field.Place(field.Racers[1], 100f);
        field.Place(field.Player, 150f);
        field.Driver.Fsm.Update();
        Assert.False(competition.IsStart);
        float factor = competition.CurrentDecelerationFactor;

        field.Driver.SetStates(ChampionBotAI.MovementState.StableBack, 2);
        Assert.IsType<StableBackState>(field.Driver.Fsm.StateCurrent);
        field.Driver.SetStates(ChampionBotAI.MovementState.Competition, 1);
        Assert.Same(competition, field.Driver.Fsm.StateCurrent);
        // Entering again must not reset the state: IsStart stays false, so a bot that comes back
        // to Competition does not repeat its start phase.
        Assert.False(competition.IsStart);
        Assert.Equal(factor, competition.CurrentDecelerationFactor);
    }

    [Fact]
    public void Past_the_finish_point_the_racer_only_drifts_toward_the_drawn_final_multiplier()
    {
        using var field = new BotField();
        field.Driver.SetStates(ChampionBotAI.MovementState.StableFront, 1);
        field.Place(field.Player, 100f);
        field.Place(field.Bot, 300f);
        field.Driver.DisableFrontAdaptiveSpeed();
        // The final multiplier is drawn once, inside DisableFrontAdaptiveSpeed, and must then
        // stand: a bot 200 m ahead in StableFront would otherwise get a new value on each update.
        float final = field.Driver.CurrentSpeedMultiplier;
        Assert.InRange(final, field.Driver._decelerationFactor, 0.85f);
        // One update covers just a small share of the remaining gap, so it takes many to bring the
        // racer within three decimals of the final value.
        for (int i = 0; i < 600; i++) field.Driver.Fsm!.Update();
        Assert.Equal(final, field.Driver.CurrentSpeedMultiplier);
        Assert.Equal(final, field.Bot.SpeedMultiplier, 3);
    }
}
