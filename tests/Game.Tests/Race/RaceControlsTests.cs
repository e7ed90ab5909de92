/*
 * Checks how touch input starts and steers a race, what the race screen shows, how the player
 * kicks bots and how places are worked out. ControlsFixture builds the track, the player and the
 * screen, and its driver feeds presses, moves and releases that take effect as frames run. Input
 * tests first wait past the half second in which presses are ignored; Started does this for those
 * that need a running race. Kick tests go through Kickable and call TryKick directly, then let
 * track time pass to see whether the kick lands.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.UI;

namespace Game.Tests.Race;

/// <summary>A straight track with the player's racer, its hub and a bare race screen: the touch area over the whole canvas.</summary>
internal sealed class ControlsFixture : IDisposable
{
    public ControlsFixture()
    {
        Track = RaceTrack.Straight();
        Skater = Track.Racer(ControllerType.Player, distance: 100f);
        Player = (Player)Skater.SceneObject.AddComponent(new Player { Movement = Skater, Animation = Skater.SkaterAnimation });
        Manager = new SceneObject("Hub").AddComponent<LevelManager>();
        var root = RectTransform.Create("Race UI");
        root.SceneObject.AddComponent<Canvas>();
        var touch = RectTransform.Create("Touch", root);
        touch.Stretch();
        // Alpha 0 keeps the image invisible while it still makes up the touch area.
        touch.SceneObject.AddComponent(new Image { Color = new Engine.Maths.Color(0f, 0f, 0f, 0f) });
        Controls = (PlayerControllsUI)touch.SceneObject.AddComponent(new PlayerControllsUI());
        var level = RectTransform.Create("Level", root);
        Level = (Text)level.SceneObject.AddComponent(new Text());
        var speed = RectTransform.Create("Speed", root);
        Speed = (Text)speed.SceneObject.AddComponent(new Text());
        var place = RectTransform.Create("Place", root);
        Place = (Text)place.SceneObject.AddComponent(new Text());
        Hud = (HUD)root.SceneObject.AddComponent(new HUD { LevelText = Level, SpeedText = Speed, PositionText = Place });
        Ui = (GameUI)root.SceneObject.AddComponent(new GameUI { PlayerControllsUI = Controls });
        Driver = TestDriver.Attach(Track.World.Runtime);
        // A driver frame lasts as long as a track step, so tests can count time in either and get
        // the same amount.
        Driver.FrameTime = RaceTrack.Step;
    }

    public RaceTrack Track { get; }
    public KinematicSkater Skater { get; }
    public Player Player { get; }
    public LevelManager Manager { get; }
    public PlayerControllsUI Controls { get; }
    public GameUI Ui { get; }
    public HUD Hud { get; }
    public Text Level { get; }
    public Text Speed { get; }
    public Text Place { get; }
    public TestDriver Driver { get; }
    public Vector2 Middle => new(Screen.Width * 0.5f, Screen.Height * 0.5f);

    /// <summary>Steps until the level has stood for the given time since the race screen was made.</summary>
    public void WaitUntil(float sinceCreation)
    {
        while (Engine.Core.Time.TimeSinceStart < Ui.StartGameTime + sinceCreation - 1e-4f) Driver.Frames(1);
    }

    public void Dispose() => Track.Dispose();
}

public class RaceControlsTests
{
    [Fact]
    public void APressBeforeHalfASecondDoesNothingAndTheFirstAfterStartsAndAcceleratesOnce()
    {
        using var f = new ControlsFixture();
        int starts = 0;
        f.Manager.LevelStartEvent.AddListener(() => starts++);

        // The wait is measured from the creation of the race screen and not from this call, so the
        // later wait for 0.6 adds only the remaining 0.3 s.
        f.WaitUntil(0.3f);
        f.Driver.Press(0, f.Middle);
        f.Driver.Frames(1);
        Assert.False(f.Ui.IsStarted);
        Assert.Equal(0f, f.Skater.Accelerate);
        f.Driver.Release(0);
        f.Driver.Frames(1);

        f.WaitUntil(0.6f);
        f.Driver.Press(0, f.Middle);
        f.Driver.Frames(1);
        Assert.True(f.Ui.IsStarted);
        Assert.Equal(1f, f.Skater.Accelerate);
        f.Driver.Release(0);
        f.Driver.Frames(1);
        // A further tap once the race is running must not raise the start event again.
        f.Driver.Tap(f.Middle);

        Assert.Equal(1, starts);
    }

    /// <summary>
    /// The tap ends with the finger lifted, so the race is running but the racer brakes, with
    /// Accelerate at -1. The caller owns the fixture and has to dispose of it.
    /// </summary>
    private static ControlsFixture Started()
    {
        var f = new ControlsFixture();
        f.WaitUntil(0.6f);
        f.Driver.Tap(f.Middle);
        Assert.True(f.Ui.IsStarted);
        return f;
    }

    [Fact]
    public void OnlyTheFirstFingerDrivesAndLiftingItBrakes()
    {
        using var f = Started();
        Assert.Equal(-1f, f.Skater.Accelerate);

        f.Driver.Press(0, f.Middle);
        f.Driver.Frames(1);
        f.Driver.Press(1, f.Middle + new Vector2(0f, 300f));
        f.Driver.Frames(1);
        f.Driver.Move(1, f.Middle + new Vector2(400f, 300f));
        f.Driver.Frames(2);
        f.Driver.Release(1);
        f.Driver.Frames(1);
        // The second finger moved 400 pixels sideways and was lifted, yet the offset is still 0
        // and the racer still accelerates: only pointer 0 counts until it is released, after which
        // the id goes back to -1.
        Assert.Equal((1f, 0f), (f.Skater.Accelerate, f.Skater.TargetHorizontalOffset));
        Assert.Equal(0, f.Controls.CurrentPointerId);

        f.Driver.Release(0);
        f.Driver.Frames(1);
        Assert.Equal(-1f, f.Skater.Accelerate);
        Assert.Equal(-1, f.Controls.CurrentPointerId);
    }

    [Fact]
    public void ADragOfATwelfthOfTheScreenWidthMovesTheTargetOffsetOneMetre()
    {
        using var f = Started();

        f.Driver.Press(0, f.Middle);
        f.Driver.Frames(1);
        for (int i = 1; i <= 4; i++)
        {
            // Positions are absolute, counted from the middle. On a screen 1200 wide the finger
            // goes 25, 50, 75 and 100 pixels, so the four small moves must add up to exactly one
            // metre.
            f.Driver.Move(0, f.Middle + new Vector2(Screen.Width / 12f * i / 4f, 0f));
            f.Driver.Frames(1);
        }

        Assert.Equal(1f, f.Skater.TargetHorizontalOffset, 1e-3f);
        Assert.Equal(1f, f.Skater.Accelerate);
    }

    [Theory]
    [InlineData(0, "LEVEL 1")]
    [InlineData(7, "LEVEL 8")]
    public void TheLevelLabelCountsTheRacesPlayed(int played, string label)
    {
        // The count is written both before and after the fixture is built, so the label must show
        // it whether it is read on creation or on the first frame.
        Engine.Data.PreferenceStore.SetInt(LevelLoader.PlayedLevelsKey, played);
        using var f = new ControlsFixture();
        Engine.Data.PreferenceStore.SetInt(LevelLoader.PlayedLevelsKey, played);
        f.Driver.Frames(1);
        Assert.Equal(label, f.Level.Value);
    }

    /// <summary>
    /// 12.4 * 1.6 is 19.84 and shows as "20", so the readout rounds and does not cut off.
    /// </summary>
    [Theory]
    [InlineData(25f, "40")]
    [InlineData(0f, "0")]
    [InlineData(12.4f, "20")]
    public void TheSpeedReadoutIsMetresPerSecondTimesOnePointSix(float speed, string shown)
    {
        Assert.Equal(shown, HUD.SpeedReadout(speed));
    }

    /// <summary>
    /// Up to 20° either way is a forward kick, 0. From 120° on either side the bot counts as
    /// behind, 2. Between them the sign is turned round: a positive angle gives -1 and a negative
    /// one 1. Both limits belong to the outer result, so 20 is still 0 and 120 is already 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(20f, 0)]
    [InlineData(-20f, 0)]
    [InlineData(21f, -1)]
    [InlineData(-21f, 1)]
    [InlineData(90f, -1)]
    [InlineData(-90f, 1)]
    [InlineData(119f, -1)]
    [InlineData(-119f, 1)]
    [InlineData(120f, 2)]
    [InlineData(-120f, 2)]
    [InlineData(180f, 2)]
    [InlineData(-180f, 2)]
    public void TheKickDirectionTable(float h, int direction) => Assert.Equal(direction, Player.KickDirection(h));

    /// <summary>
    /// A bot on the right gives -90, which the direction table turns into 1. The target is raised
    /// by 0.5 m to show that height plays no part: straight ahead must still give 0.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, -90f)]
    [InlineData(-2f, 0f, 90f)]
    [InlineData(0f, 2f, 0f)]
    public void TheKickAngleIsNegativeForABotOnTheRight(float right, float ahead, float angle)
    {
        using var f = new ControlsFixture();
        Assert.Equal(angle, f.Player.AngleTo(f.Player.Transform.Position + new Vector3(right, 0.5f, ahead)), 0.01f);
    }

    /// <summary>
    /// The step comes before the collider is read and lets the new bot settle on the track. The
    /// fixture is returned undisposed; as a deconstructed tuple cannot be declared with using,
    /// callers hand it to a using variable of their own.
    /// </summary>
    private static (ControlsFixture F, KinematicSkater Bot, Collider Collider) Kickable(float lateral, float ahead)
    {
        var f = new ControlsFixture();
        var bot = f.Track.Racer(ControllerType.Bot, distance: 100f + ahead, lateral: lateral);
        bot.SceneObject.AddComponent<ChampionBotAI>();
        f.Track.Steps(1);
        return (f, bot, bot.GetCollisionModule!.GetInitiatorCollider!);
    }

    [Fact]
    public void ASideKickWhoseBotIsBeyondTwoMetresAfterTheDelayIsCancelled()
    {
        var (f, bot, collider) = Kickable(lateral: 1.5f, ahead: 0.3f);
        using var _ = f;
        var kicks = new List<int>();
        f.Player.KickEvent.AddListener(kicks.Add);

        Assert.True(f.Player.TryKick(bot, collider));
        Assert.Equal(1, f.Skater.SkaterAnimation!.GetAnimator!.GetInt("KickDirection"));
        // The bot goes from 1.5 m to about 3.5 m aside while the kick is under way. The distance
        // must therefore be checked again when the delay ends, and the cancelled kick must also
        // clear IsKicking.
        bot.Motor.SetPosition(bot.Transform.Position + new Vector3(2f, 0f, 0f));
        f.Track.Seconds(0.3f);

        Assert.Empty(kicks);
        Assert.False(bot.IsFall);
        Assert.False(f.Player.IsKicking);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void ASideKickLandsAfterTheDelayUnlessTheBotFellOrFinishedMeanwhile(bool fell, bool finished, bool lands)
    {
        var (f, bot, collider) = Kickable(lateral: 1.2f, ahead: 0.3f);
        using var _ = f;
        var kicks = new List<int>();
        f.Player.KickEvent.AddListener(kicks.Add);

        f.Player.TryKick(bot, collider);
        if (fell) bot.Fall(new KinematicSkater.FallInfo("obstacle"));
        if (finished) bot.Finish();
        // The two waits bracket the delay: nothing may have landed after 0.1 s, and the kick must
        // be over after 0.25 s. A bot that fell or finished in between raises no event, but the
        // player is freed all the same.
        f.Track.Seconds(0.1f);
        Assert.Empty(kicks);
        f.Track.Seconds(0.15f);

        Assert.Equal(lands ? new[] { 1 } : Array.Empty<int>(), kicks);
        Assert.False(f.Player.IsKicking);
    }

    [Fact]
    public void AForwardKickLandsAtOnceAndABotBehindIsNeverKicked()
    {
        var (f, ahead, aheadCollider) = Kickable(lateral: 0f, ahead: 1.5f);
        using var _ = f;
        var behind = f.Track.Racer(ControllerType.Bot, distance: 99f, lateral: 1f);
        behind.SceneObject.AddComponent<ChampionBotAI>();
        f.Track.Steps(1);
        var kicks = new List<int>();
        f.Player.KickEvent.AddListener(kicks.Add);

        // This bot is 1 m back and 1 m to the right, an angle of about -135°, which counts as
        // behind. The refused kick is tried first to show that it does not block the next one.
        Assert.False(f.Player.TryKick(behind, behind.GetCollisionModule!.GetInitiatorCollider!));
        Assert.True(f.Player.TryKick(ahead, aheadCollider));

        // No time passes after TryKick, so a forward kick has to raise its event and fell the bot
        // within the call itself.
        Assert.Equal(new[] { 0 }, kicks);
        Assert.True(ahead.IsFall);
        Assert.False(behind.IsFall);
    }

    [Fact]
    public void PlacesFollowTheRoadDistanceAndQueriesOutOfRangeGiveNothing()
    {
        using var track = RaceTrack.Straight();
        var player = track.Racer(ControllerType.Player, distance: 100f);
        var first = track.Racer(ControllerType.Bot, distance: 200f, lateral: 2f);
        var last = track.Racer(ControllerType.Bot, distance: 50f, lateral: -2f);
        track.Steps(1);
        var race = track.Controller!;

        // Places start at 1 for the racer farthest along the road, whatever the order of creation.
        // A skater outside this race gets -1, and places 0 and 4 in a field of three give null.
        Assert.Equal((2, 1, 3), (race.GetSkaterPosition(player), race.GetSkaterPosition(first), race.GetSkaterPosition(last)));
        Assert.Equal(-1, race.GetSkaterPosition(LoneSkater.Make()));
        Assert.Same(first, race.GetSkaterFromPosition(1));
        Assert.Same(last, race.GetSkaterFromPosition(3));
        Assert.Null(race.GetSkaterFromPosition(0));
        Assert.Null(race.GetSkaterFromPosition(4));
        Assert.Equal(new[] { first, player, last }, race.GetSortedSkaters());
        // The race has not been started here, so the bots must not have control yet.
        Assert.All(race.GetSkaters.Where(s => s.ControllerType == ControllerType.Bot), b => Assert.False(b.CanControll));
    }
}
