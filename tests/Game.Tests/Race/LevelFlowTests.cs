/*
 * Checks how a race starts and ends: unfreezing the bots, turning a finish crossing into a place
 * and events, showing the results and moving to the next level. FinishFixture builds the track,
 * hub, UI and finish lane, and its listeners append to Lines as events fire, so a test can compare
 * the order of a whole sequence. A test either calls LevelManager directly or places skaters with
 * Racers, passes the player to Lane.Cross and lets track time run. Repeated calls are a common
 * theme: most of the flow must take effect once.
 */
using Engine.Core;
using Engine.Data;

namespace Game.Tests.Race;

/// <summary>A cutscene that ends as soon as it plays.</summary>
internal sealed class InstantCutscene : Cutscene_Base
{
    public bool Played { get; private set; }

    /// <summary>
    /// End is called inside OnPlay, so the cutscene is over before the call that played it returns.
    /// A test can therefore check the results straight after LevelEnd, without running any steps.
    /// </summary>
    protected override void OnPlay()
    {
        Played = true;
        End();
    }

    protected override void OnEnd()
    {
    }
}

/// <summary>A straight track with the level hub, the race UI root and a finish lane at 600 m.</summary>
internal sealed class FinishFixture : IDisposable
{
    public FinishFixture(bool cutscene = false, bool earlyStart = false)
    {
        Track = RaceTrack.Straight();
        var hub = new SceneObject("Hub");
        // The cutscene is created before the manager because the manager takes it as
        // FinishCutscene; without one, that property is given null.
        if (cutscene) Cutscene = (InstantCutscene)hub.AddComponent(new InstantCutscene { EarlyStart = earlyStart });
        Manager = (LevelManager)hub.AddComponent(new LevelManager { FinishCutscene = Cutscene });
        Controls = new SceneObject("Controls");
        Ui = (GameUI)new SceneObject("GameUI").AddComponent(new GameUI { Controlls = Controls });
        Lane = (FinishLane)new SceneObject("Finish").AddComponent(new FinishLane { Distance = 600f });
        // The text captures the screen and controls at the moment the event fires. "screen=False
        // controls=True" therefore proves that listeners run before the results replace the
        // controls.
        Manager.LevelEndEvent.AddListener(() => Lines.Add($"end {Manager.PlayerPosition} screen={Ui.FinalScreenShown} controls={Controls.ActiveSelf}"));
        if (Cutscene != null) Cutscene.EndEvent.AddListener(() => Lines.Add($"cutscene controls={Controls.ActiveSelf}"));
        Lane.DelayedEvent.AddListener(() => Lines.Add("delayed"));
        Lane.OnFinishLaneEntered.AddListener(() => Lines.Add("entered"));
    }

    public RaceTrack Track { get; }
    public LevelManager Manager { get; }
    public GameUI Ui { get; }
    public SceneObject Controls { get; }
    public FinishLane Lane { get; }
    public InstantCutscene? Cutscene { get; }
    public List<string> Lines { get; } = new();

    /// <summary>A standing player with <paramref name="botsAhead"/> bots ahead and one behind, after one step.</summary>
    public KinematicSkater Racers(int botsAhead)
    {
        var player = Track.Racer(ControllerType.Player, distance: 100f);
        // Bots ahead stand at 150, 160, 170 m and so on, so the player at 100 m takes place
        // botsAhead + 1: with 3 ahead, the fourth. The bot at 50 m makes sure the player is not
        // simply last.
        for (int i = 0; i < botsAhead; i++) Track.Racer(ControllerType.Bot, distance: 150f + 10f * i, lateral: 2f);
        Track.Racer(ControllerType.Bot, distance: 50f, lateral: -2f);
        Track.Steps(2);
        return player;
    }

    public void Dispose() => Track.Dispose();
}

public class LevelFlowTests
{
    [Fact]
    public void LevelStartUnfreezesTheBotsBeforeItsListenersAndRunsOnce()
    {
        using var f = new FinishFixture();
        f.Racers(botsAhead: 1);
        var race = f.Track.Controller!;
        var bots = race.GetSkaters.Where(s => s.ControllerType == ControllerType.Bot).ToList();
        // The bots must be frozen at first, or the check inside the listener would prove nothing.
        Assert.All(bots, b => Assert.False(b.CanControll));
        int starts = 0;
        f.Manager.LevelStartEvent.AddListener(() =>
        {
            starts++;
            // Checking inside the listener fixes the order: a bot freed only after the event was
            // raised would fail here.
            Assert.All(bots, b => Assert.True(b.CanControll));
        });

        f.Manager.LevelStart();
        f.Manager.LevelStart();

        Assert.Equal(1, starts);
        Assert.True(f.Manager.IsStarted);
    }

    [Theory]
    [InlineData(false, false, "end 1 screen=False controls=True", "")]
    [InlineData(true, false, "end 1 screen=False controls=True", "cutscene controls=False")]
    public void LevelEndRecordsThePlaceRaisesItsEventThenShowsTheResultsAfterAnyCutscene(bool cutscene, bool early, string first, string second)
    {
        using var f = new FinishFixture(cutscene, early);
        int wins = 0;
        void Won() => wins++;
        // OnPlayerWon is static and outlives the fixture, so the handler is removed in a finally
        // block; left behind, it would keep counting wins raised by other tests.
        GlobalEvents.OnPlayerWon += Won;
        try
        {
            f.Manager.LevelEnd(1);
            // The second call brings a different place on purpose. If it were accepted,
            // PlayerPosition would become 2 or Lines would gain another entry.
            f.Manager.LevelEnd(2);
        }
        finally
        {
            GlobalEvents.OnPlayerWon -= Won;
        }

        // The comparison is ordered and exact: the end line must come before the cutscene line,
        // and by the time the cutscene ends the controls are already hidden.
        Assert.Equal(new[] { first, second }.Where(l => l != ""), f.Lines);
        Assert.Equal(1, f.Manager.PlayerPosition);
        Assert.Equal(1, wins);
        Assert.True(f.Ui.FinalScreenShown);
        Assert.False(f.Controls.ActiveSelf);
        Assert.Equal(cutscene, f.Cutscene?.Played ?? false);
    }

    [Fact]
    public void ASecondLoadNextLevelAdvancesNothing()
    {
        using var f = new FinishFixture();
        var loader = (LevelLoader)new SceneObject("Loader").AddComponent(new LevelLoader());
        // Three levels leave room for a wrong second advance: it would move the index on to 2
        // instead of leaving it at 1.
        loader._levels = new[] { new LevelInfoSO { SceneName = "A" }, new LevelInfoSO { SceneName = "B" }, new LevelInfoSO { SceneName = "C" } };
        f.Track.World.Runtime.Scenes.Register("A", _ => { });
        f.Track.World.Runtime.Scenes.Register("B", _ => { });
        f.Track.World.Runtime.Scenes.Register("C", _ => { });
        f.Track.World.Runtime.Scenes.Register(LevelLoader.MenuSceneName, _ => { });
        f.Manager.LevelEnd(1);

        f.Manager.LoadNextLevel();
        f.Manager.LoadNextLevel();

        // These counters are static on LevelLoader, so they are read from the type and not from
        // the loader instance.
        Assert.Equal((1, 1, 1), (LevelLoader.CurrentLevelIndex, LevelLoader.PlayedLevelsCount, LevelLoader.VictoriesNumber));
    }

    [Theory]
    [InlineData(false, 2.5f)]
    [InlineData(true, 0f)]
    public void TheLevelEndsOnceTwoAndAHalfSecondsAfterTheStopOrAtOnceWithAnEarlyCutscene(bool early, float after)
    {
        using var f = new FinishFixture(cutscene: early, earlyStart: early);
        var player = f.Racers(botsAhead: 0);
        // Minus one means "not happened yet", so a player who never stopped fails the check on
        // stoppedAt instead of giving a meaningless difference.
        float stoppedAt = -1f, endedAt = -1f;
        int ends = 0;
        player.OnStopped += () => stoppedAt = Engine.Core.Time.TimeSinceStart;
        f.Manager.LevelEndEvent.AddListener(() =>
        {
            ends++;
            endedAt = Engine.Core.Time.TimeSinceStart;
        });

        f.Lane.Cross(player);
        // Five seconds must hold the braking and the 2.5 s wait, with time left over for a wrong
        // second end to show up in the count.
        f.Track.Seconds(5f);

        Assert.True(stoppedAt >= 0f);
        Assert.Equal(1, ends);
        // Each of the two waits may end up to a frame late.
        Assert.InRange(endedAt - stoppedAt, after - 1e-3f, after + 2f * RaceTrack.Step + 1e-3f);
    }

    [Fact]
    public void TheFinishCamerasTakeOverAtTheCrossingAndAfterTheStop()
    {
        using var f = new FinishFixture();
        // Both cameras start at priority 1, so a 30 can only come from the lane.
        f.Lane.FinishCamera = (Engine.Cameras.VirtualCamera)new SceneObject("Finish Cam").AddComponent(new Engine.Cameras.VirtualCamera { Priority = 1 });
        f.Lane.CameraAfterStopping = (Engine.Cameras.VirtualCamera)new SceneObject("After Cam").AddComponent(new Engine.Cameras.VirtualCamera { Priority = 1 });
        var player = f.Racers(botsAhead: 0);

        f.Lane.Cross(player);
        // No step has run since Cross, so the first switch must happen inside that call.
        Assert.Equal((30, 1), (f.Lane.FinishCamera.Priority, f.Lane.CameraAfterStopping.Priority));
        // Two seconds is enough for the player to stop but shorter than the 2.5 s wait that
        // follows, so the second switch is seen before the level ends.
        f.Track.Seconds(2f);

        Assert.Equal((1, 30), (f.Lane.FinishCamera.Priority, f.Lane.CameraAfterStopping.Priority));
    }

    /// <summary>
    /// The rows sit on either side of the podium limit: two bots ahead give place 3 and the event,
    /// three give place 4 and no event.
    /// </summary>
    [Theory]
    [InlineData(2, 3, true)]
    [InlineData(3, 4, false)]
    public void TheDelayedEventFollowsTheStopOnlyForAPodiumPlace(int botsAhead, int place, bool delayed)
    {
        using var f = new FinishFixture();
        var player = f.Racers(botsAhead);

        f.Lane.Cross(player);
        f.Track.Seconds(1.5f);

        Assert.Equal(place, f.Lane.PlayerPosition);
        Assert.Equal(delayed, f.Lines.Contains("delayed"));
    }

    [Fact]
    public void ASecondEntryOfAFinishedPlayerRecordsNothingNew()
    {
        using var f = new FinishFixture();
        var player = f.Racers(botsAhead: 1);

        f.Lane.Cross(player);
        f.Track.Steps(1);
        // Both bots are moved beyond the finish at 600 m. If the place were worked out again at
        // the second crossing, the player would be third, but the end line must still say 2.
        foreach (var bot in f.Track.Controller!.GetSkaters.Where(s => s != player)) bot.CurrentSplineDistance = 900f;
        f.Lane.Cross(player);
        f.Track.Seconds(4f);
        // This third crossing comes after the level has ended and must not add a line either.
        f.Lane.Cross(player);

        Assert.Equal(new[] { "entered", "delayed", "end 2 screen=False controls=True" }, f.Lines);
    }

    [Fact]
    public void TheLaneTellsTheRoadTableWhereItLiesAndFinishesARacerRestoredPastIt()
    {
        using var f = new FinishFixture();
        var player = f.Racers(botsAhead: 0);

        // The fixture puts the lane at 600 m; the table knows that distance without any racer
        // having crossed.
        Assert.Equal(600f, f.Track.Table!.FinishDistance);
        // The crossing goes through the road table instead of Lane.Cross. The single "entered"
        // line shows that it still reaches the lane, although the player stands well short of it.
        f.Track.Table.CrossFinish(player);

        Assert.True(player.IsFinished);
        Assert.Equal(new[] { "entered" }, f.Lines);
    }
}
