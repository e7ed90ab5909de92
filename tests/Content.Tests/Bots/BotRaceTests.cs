/*
 * Runs complete races of Level01 without drawing on real time and judges the bots by the results.
 * Race does the work: it builds the level in a fresh LevelWorld, starts it, steps it at a fixed
 * 0.02 s and collects finish times through the racers' OnFinished events. The two tests call it
 * over a range of seeds and compare places, time gaps and distance from the centre line.
 * Preferences and the random seed are set before the scene loads, so that they are in force while
 * it is built.
 */
using Content.Tests.Levels;
using Engine.Data;
using Engine.Maths;
using Xunit.Abstractions;

namespace Content.Tests.Bots;

/// <summary>Whole races of the first level against the real bots, with a player who simply holds the throttle in its lane.</summary>
public sealed class BotRaceTests
{
    private const float Step = 0.02f;
    private readonly ITestOutputHelper _output;

    public BotRaceTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Place stays 0 if the player never finishes. When any racer is missing at the time limit,
    /// WinnerTime is 0 and LastTime is infinite, so check EveryoneFinished before using the times.
    /// </summary>
    internal sealed record RaceResult(int Place, float WinnerTime, float LastTime, float WorstOffset, bool EveryoneFinished);

    /// <summary>One race of Level01 until every racer has finished (or a time limit).</summary>
    internal static RaceResult Race(int seed, int played = 0, int victories = 0)
    {
        using var world = new LevelWorld();
        // Written after LevelWorld is made, because its constructor opens the in-memory preference
        // store, and before the level loads.
        PreferenceStore.SetInt(LevelLoader.PlayedLevelsKey, played);
        PreferenceStore.SetInt(LevelLoader.VictoriesKey, victories);
        GameRandom.Seed(seed);
        world.Runtime.Scenes.Register("Level01", scene => global::LevelScenes.Build(scene, "Level01"));
        world.Runtime.Scenes.LoadNow("Level01");
        world.Runtime.Step(Step);

        var manager = LevelManager.Instance!;
        var table = RaceController.Instance!.RaceData!;
        // Passed by ref to each road lookup below, so one hint is shared by all the bots and
        // carried from step to step.
        int hint = 0;
        var player = manager.GetPlayer!.Movement;
        var racers = RaceController.Instance!.GetSkaters.ToList();
        var finishedAt = new Dictionary<KinematicSkater, float>();
        float time = 0f;
        // The handler reads time when it fires, not when it is attached. Since time grows after
        // each Step, a finish is stamped with the time at the start of its step.
        foreach (var racer in racers) racer.OnFinished += () => finishedAt[racer] = time;
        // Those that finished before the player are past the line, still braking.
        int place = 0;
        player.OnFinished += () => place = RaceController.Instance!.GetSkaterPosition(player);

        // The start comes after the handlers are attached, so no finish can be missed.
        manager.LevelStart();
        float worst = 0f;
        // 200 s at 0.02 s a step gives a limit of about 10000 steps; the loop ends sooner once
        // every racer has a finish time.
        for (int i = 0; i < 200 / Step && finishedAt.Count < racers.Count; i++)
        {
            player.InputY(1f);
            world.Runtime.Step(Step);
            time += Step;
            foreach (var racer in racers)
            {
                // The player and bots lying fallen do not count towards the widest offset.
                if (racer.ControllerType != ControllerType.Bot || racer.IsFall) continue;
                var centre = table.GetSplineDataByPosition(racer.Transform.Position, ref hint, out _).SkaterPosition;
                var flat = racer.Transform.Position - centre;
                // Height is dropped, so a jump does not count as leaving the centre line.
                flat.Y = 0f;
                worst = MathF.Max(worst, flat.Length());
            }
        }
        bool all = finishedAt.Count == racers.Count;
        float winner = all ? finishedAt.Values.Min() : 0f;
        float last = all ? finishedAt.Values.Max() : float.PositiveInfinity;
        return new RaceResult(place, winner, last, worst, all);
    }

    [Fact]
    public void Twenty_races_against_easy_bots_spread_the_players_places_and_every_bot_stays_on_the_road_and_finishes()
    {
        var places = new List<int>();
        for (int seed = 1; seed <= 20; seed++)
        {
            var r = Race(seed);
            _output.WriteLine($"seed {seed}: place {r.Place}, winner {r.WinnerTime:0.0} s, last {r.LastTime:0.0} s, widest {r.WorstOffset:0.00} m");
            Assert.True(r.EveryoneFinished, $"seed {seed}: not every racer finished");
            Assert.InRange(r.LastTime - r.WinnerTime, 0f, 60f);
            // The asphalt is 8 m wide; the racers keep to ±3.5 m of the centre line.
            Assert.InRange(r.WorstOffset, 0f, 4f);
            places.Add(r.Place);
        }
        _output.WriteLine("places: " + string.Join(" ", places));
        Assert.True(places.Distinct().Count() >= 3, "places: " + string.Join(" ", places));
    }

    [Fact]
    public void A_player_who_wins_often_meets_the_hard_bots_and_places_worse_over_the_same_races()
    {
        double easy = 0, hard = 0;
        for (int seed = 1; seed <= 8; seed++)
        {
            // Both races use the same seed, so the pair differs in the stored played and victory
            // counts. A larger sum means worse places.
            easy += Race(seed).Place;
            var r = Race(seed, played: 10, victories: 8);
            Assert.True(r.EveryoneFinished, $"seed {seed}: not every racer finished");
            Assert.InRange(r.LastTime - r.WinnerTime, 0f, 60f);
            hard += r.Place;
        }
        _output.WriteLine($"mean place: easy {easy / 8:0.00}, hard {hard / 8:0.00}");
        Assert.True(hard > easy, $"easy {easy / 8:0.00}, hard {hard / 8:0.00}");
    }
}
