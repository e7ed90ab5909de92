/*
 * Checks how the manager picks a preset from saved results and hands movement states to the bots
 * as the race goes on. Managed builds a field of bots with a driver each, adds a manager with the
 * given change parts and spaces the bots out. From there a world step lets the manager compare the
 * player's progress with the next part, apply it once and move its index on. Falls, boosts and the
 * finish stretch act on the same drivers.
 */
using Data.BotsPresets;
using Engine.Core;
using Engine.Data;

namespace Game.Tests.Bots;

public sealed class BotsManagerTests
{
    /// <summary>
    /// The tests pass equal minimum and maximum counts, which leaves nothing to chance in the group
    /// sizes.
    /// </summary>
    private static BotsManager.BotsDistribution D(int min, int max, ChampionBotAI.MovementState state) =>
        new() { MinBotsCount = min, MaxBotsCount = max, BotMovementState = state };

    /// <summary>
    /// Holds a single preset named after the set, so the name of the drawn preset tells which set
    /// it came from.
    /// </summary>
    private static BotsPresetsSO Set(string name) =>
        new() { Name = name, Presets = new[] { new BotsPresetSO { Name = name + "/one" } } };

    /// <summary>
    /// Two conditions must both hold for the hard set: more than five levels played and a share of
    /// wins above 0.5. So 5 of 5 is still easy, 3 of 6 is exactly 0.5 and easy, and 4 of 6 is about
    /// 0.67 and hard.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "easy")]    // no races yet: no division by zero
    [InlineData(5, 5, "easy")]    // five or fewer played: easy whatever the share
    [InlineData(3, 6, "easy")]    // share equal to the threshold
    [InlineData(4, 6, "hard")]    // share above it
    [InlineData(1, 10, "easy")]
    public void The_preset_set_comes_from_the_share_of_wins_after_five_levels(int victories, int played, string expected)
    {
        using var world = new TestWorld();
        // The counts are stored before the manager is added, because Preset is read straight
        // afterwards with no step between.
        PreferenceStore.SetInt(LevelLoader.VictoriesKey, victories);
        PreferenceStore.SetInt(LevelLoader.PlayedLevelsKey, played);
        var manager = (BotsManager)new SceneObject("Bots").AddComponent(new BotsManager
        {
            _shareOfWins = 0.5f,
            _easyBehaviours = Set("easy"),
            _hardBehaviours = Set("hard"),
        });
        Assert.Equal(expected + "/one", manager.Preset!.Name);
        Assert.Same(manager, BotsManager.Instance);
    }

    /// <summary>
    /// The field already gives its first bot a driver, so the loop starts at 1. Bots stand 10 m
    /// apart from 100 downward, which makes index order the race order. The caller must dispose the
    /// returned field.
    /// </summary>
    private static (BotField Field, BotsManager Manager) Managed(int bots, params BotsManager.RaceChangePart[] parts)
    {
        var field = new BotField(bots);
        for (int i = 1; i < bots; i++) field.Drive(field.Racers[i]);
        var manager = (BotsManager)new SceneObject("Bots").AddComponent(new BotsManager
        {
            _botsPreset = new BotsPresetSO { DistanceToFinish = 50f, ChangeParts = parts },
        });
        for (int i = 0; i < bots; i++) field.Place(field.Racers[i], 100f - i * 10f);
        field.World.Step();
        return (field, manager);
    }

    private static ChampionBotAI DriverOf(KinematicSkater racer) => racer.GetComponent<ChampionBotAI>()!;

    [Fact]
    public void A_change_part_at_progress_0_waits_for_the_player_to_move_and_is_applied_once()
    {
        var part = new BotsManager.RaceChangePart
        {
            RaceProgress = 0f,
            BotsDistributions = new[] { D(1, 1, ChampionBotAI.MovementState.StableBack) },
        };
        var (field, manager) = Managed(1, part);
        using var _ = field;
        field.World.Step(5);
        Assert.Equal(0, manager.CurrentRaceChangeIndex);
        Assert.Null(field.Driver.Fsm!.StateCurrent);

        field.Place(field.Player, 0.5f);
        field.World.Step();
        Assert.Equal(1, manager.CurrentRaceChangeIndex);
        Assert.Equal(ChampionBotAI.MovementState.StableBack, field.Driver.CurrentMovementState);
        // The state is changed by hand, so a part applied a second time would show up as
        // StableBack.
        field.Driver.SetStates(ChampionBotAI.MovementState.Competition, 1);
        field.World.Step(5);
        Assert.Equal(ChampionBotAI.MovementState.Competition, field.Driver.CurrentMovementState);
    }

    [Fact]
    public void Distributions_are_cut_at_the_last_bot_and_spread_the_front_group_furthest_first()
    {
        var (field, manager) = Managed(3);
        using var _ = field;
        // Three bots are asked for five places: two go to the front group, and the back group of
        // three is cut to the one bot left.
        manager.ChangeBotsState(new[]
        {
            D(2, 2, ChampionBotAI.MovementState.StableFront),
            D(3, 3, ChampionBotAI.MovementState.StableBack),
        });
        var sorted = manager.GetSortedBots();
        Assert.Equal(new[] { field.Racers[0], field.Racers[1], field.Racers[2] }, sorted.Select(b => b.TargetSkater));
        var lead = DriverOf(field.Racers[0]);
        var next = DriverOf(field.Racers[1]);
        // In the front group of two, the leader gets twice its start distance and the next bot
        // one, so they hold separate gaps ahead of the player.
        Assert.Equal(2f * lead._startStableFrontDistance, lead.StableFrontDistance, 4);
        Assert.Equal(next._startStableFrontDistance, next.StableFrontDistance, 4);
        var back = DriverOf(field.Racers[2]);
        Assert.Equal(ChampionBotAI.MovementState.StableBack, back.CurrentMovementState);
        Assert.Equal(back._startStableBackDistance, back.StableBackDistance, 4);
    }

    [Fact]
    public void A_fall_repeats_the_last_applied_part_a_second_later_and_nothing_before_any_part()
    {
        var part = new BotsManager.RaceChangePart
        {
            RaceProgress = 0.001f,
            BotsDistributions = new[] { D(1, 1, ChampionBotAI.MovementState.StableBack) },
        };
        var (field, manager) = Managed(1, part);
        using var _ = field;
        manager.RepeatLastChange();
        // 90 steps outlast the delay, which the end of this test shows to be over within 65, so a
        // repeat would have happened by now.
        field.World.Step(90);
        Assert.Null(field.Driver.Fsm!.StateCurrent);

        // On the 1000 m spline, 10 m is a progress of 0.01, past the part's 0.001, so the next
        // step applies it.
        field.Place(field.Player, 10f);
        field.World.Step();
        field.Driver.SetStates(ChampionBotAI.MovementState.Competition, 1);
        field.Driver.OnFall();
        // After 50 steps the delay is still running and the state set by hand stands; the 15 steps
        // that follow carry it past the second.
        field.World.Step(50);
        Assert.Equal(ChampionBotAI.MovementState.Competition, field.Driver.CurrentMovementState);
        field.World.Step(15);
        Assert.Equal(ChampionBotAI.MovementState.StableBack, field.Driver.CurrentMovementState);
    }

    [Fact]
    public void The_players_boost_switches_the_bots_adaptive_speed_off_and_back_and_the_finish_stretch_ends_front_adaptation()
    {
        var (field, manager) = Managed(1);
        using var _ = field;
        field.Player.CurrentBoostSpeed = 5f;
        // A reduce rate of 0 keeps the boost from fading during the step, so it is still on when
        // the manager looks.
        field.Player.BoostReduceRate = 0f;
        field.World.Step();
        Assert.False(field.Driver.IsAdaptiveSpeed);
        field.Player.CurrentBoostSpeed = 0f;
        field.World.Step();
        Assert.True(field.Driver.IsAdaptiveSpeed);

        // The field has no finish, so the fallback distance applies and the preset's
        // DistanceToFinish of 50 does not come into it.
        Assert.Equal(BotsManager.NoFinishDistance, manager.OffAdaptiveDistance);
        Assert.True(field.Driver.IsFrontAdaptiveSpeed);
        field.Place(field.Bot, BotsManager.NoFinishDistance + 1f);
        field.World.Step();
        Assert.False(field.Driver.IsFrontAdaptiveSpeed);
    }
}
