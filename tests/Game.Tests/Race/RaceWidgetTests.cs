/*
 * Checks small race widgets: the double-tap detector, the name tag's fade, the place display, the
 * air spin and the slow-speed hint. TapArea sets up a full-screen touch area with a driver that
 * sends taps; the place and hint tests run real racers on a RaceTrack, and the air spin needs only
 * a LoneSkater. Apart from the fade, which is a plain function, tests change the input or state,
 * advance frames and then read the widget.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Game.Tests.Race;

public class RaceWidgetTests
{
    private static (TestWorld World, TestDriver Driver, DoubleTapDetect Detect) TapArea()
    {
        var world = new TestWorld();
        var root = RectTransform.Create("UI");
        root.SceneObject.AddComponent<Canvas>();
        var area = RectTransform.Create("Area", root);
        area.Stretch();
        // The image is fully transparent, so the area shows nothing while still having a graphic
        // for taps to land on.
        area.SceneObject.AddComponent(new Image { Color = new Engine.Maths.Color(0f, 0f, 0f, 0f) });
        var detect = (DoubleTapDetect)area.SceneObject.AddComponent(new DoubleTapDetect());
        var driver = TestDriver.Attach(world.Runtime);
        driver.FrameTime = 0.02f;
        // Runs one frame so the new objects are set up before the first tap. The caller has to
        // dispose the returned world.
        driver.Frames(1);
        return (world, driver, detect);
    }

    /// <summary>
    /// At 0.02 s a frame, a gap of 5 frames is 0.1 s and counts, while 20 frames is 0.4 s and comes
    /// too late. The last row uses another finger for the second tap.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5, 1)]
    [InlineData(0, 0, 20, 0)]
    [InlineData(0, 1, 5, 1)]
    public void TwoQuickTapsRaiseTheEventAlsoWhenASecondFingerTapsAfterTheFirstLifted(int firstId, int secondId, int gapFrames, int raised)
    {
        var (world, driver, detect) = TapArea();
        using var _ = world;
        int count = 0;
        detect.OnDoubleTap.AddListener(() => count++);
        var p = new Vector2(500f, 900f);

        driver.Tap(p, firstId);
        driver.Frames(gapFrames);
        driver.Tap(p, secondId);

        Assert.Equal(raised, count);
    }

    /// <summary>
    /// At 12.5 m the tag is halfway, (15 - 12.5) / 5 = 0.5; outside the range alpha stays at 1 or
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(12.5f, 0.5f)]
    [InlineData(15f, 0f)]
    [InlineData(4f, 1f)]
    [InlineData(30f, 0f)]
    public void TheNameTagFadesBetweenTenAndFifteenMetres(float distance, float alpha) =>
        Assert.Equal(alpha, SignatureController.AlphaAt(distance, 10f, 15f), 1e-4f);

    /// <summary>
    /// With equal distances the fade range is 0 wide, so this case must give a plain 0 and not the
    /// result of a division by zero.
    /// </summary>
    [Fact]
    public void TheNameTagWithEqualDistancesIsHidden() => Assert.Equal(0f, SignatureController.AlphaAt(12f, 12f, 12f));

    [Fact]
    public void ThePositionViewShowsThePlaceAndItsFirstPlaceMarker()
    {
        using var track = RaceTrack.Straight();
        var player = track.Racer(ControllerType.Player, distance: 100f);
        var bot = track.Racer(ControllerType.Bot, distance: 120f, lateral: 2f);
        var marker = new SceneObject("First");
        var view = RectTransform.Create("Place");
        var text = (Text)view.SceneObject.AddComponent(new Text());
        view.SceneObject.AddComponent(new PositionView { _skater = player, _firstPositionGo = marker });

        track.Steps(2);
        Assert.Equal(("2nd", false), (text.Value, marker.ActiveSelf));

        // Moves the bot through its motor to 60 m, behind the player near 100 m, which swaps the
        // places.
        bot.Motor.SetPosition(track.Road.GetPoint(60f));
        track.Steps(2);
        Assert.Equal(("1st", true), (text.Value, marker.ActiveSelf));
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(10, true)]
    public void AnAirSpinStartsOnlyAfterMoreThanAFiftiethOfASecondInTheAir(int frames, bool spinning)
    {
        using var world = new TestWorld();
        var skater = LoneSkater.Make();
        // LoneSkater starts grounded, so the flag is cleared to put it in the air. Two steps of
        // 0.02 s must not start the spin; the third does.
        skater.IsGrounded = false;
        var rotator = skater.SceneObject.AddComponent<RotateGroup360>();
        skater.SceneObject.AddComponent(new Player { Movement = skater, Rotator = rotator });

        for (int i = 0; i < frames; i++) world.Runtime.Step(0.02f);

        Assert.Equal(spinning, rotator.isRotating);
    }

    [Fact]
    public void TheSlowSpeedHintHidesAboveItsSpeedReturnsWhenSlowAndFreezesAtTheFinish()
    {
        using var track = RaceTrack.Straight();
        var player = track.Racer(ControllerType.Player, distance: 100f);
        player.SceneObject.AddComponent(new Player { Movement = player });
        new SceneObject("Hub").AddComponent<LevelManager>();
        var hint = RectTransform.Create("Hint");
        hint.SceneObject.AddComponent<CanvasGroup>();
        hint.SceneObject.AddComponent(new CanvasGroupFader { GameObjectActiveControl = false });
        var fader = (InputSliderFader)hint.SceneObject.AddComponent(new InputSliderFader { _speedForShow = 3f });
        track.Steps(2);
        Assert.True(fader.IsShowed);

        // Full throttle for 1 s takes the racer well past the 3 m/s threshold; the later 3 s of
        // braking bring the target speed back under it.
        player.InputY(1f);
        track.Seconds(1f);
        Assert.False(fader.IsShowed);

        player.InputY(-1f);
        track.Seconds(3f);
        Assert.True(player.TargetSpeed <= 3f);
        Assert.True(fader.IsShowed);

        player.InputY(1f);
        track.Seconds(1f);
        // Finishes while the hint is hidden; it must still be hidden 2 s later.
        player.Finish();
        track.Seconds(2f);
        Assert.False(fader.IsShowed);
    }
}
