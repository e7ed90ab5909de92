/*
 * Plays the first level as a user would, from the boot through the race and the results screen to
 * the second level. TestDriver presses and moves one finger, and the test compares the texts on
 * the HUD with the values of the player and the race controller. The order matters: the menu scene
 * must be loaded before the press, and the level must have ended before the next one is requested.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Content.Tests.Race;

public sealed class PlayedRaceTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "race-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private static string TextOf(string name) =>
        SceneObject.Find(name) is { } obj && obj.GetComponent<Text>() is { } text ? text.Value : "<none>";

    [Fact]
    public void AFingerPlaysTheFirstLevelFromTheBootToTheFinishAndTheHudReadsBack()
    {
        using var run = new GameRun(_folder);
        var driver = TestDriver.Attach(run.Runtime);
        driver.FrameTime = GameRun.Frame;
        run.Start();
        Assert.True(driver.FramesUntil(() => run.LoadedScenes.SequenceEqual(new[] { "Level01", "MainMenu" }) && GameUI.Instance != null, 900));
        driver.Frames(40);
        Assert.Equal("LEVEL 1", TextOf("Level Text"));

        var manager = LevelManager.Instance!;
        var player = manager.GetPlayer!.Movement;
        int ends = 0;
        manager.LevelEndEvent.AddListener(() => ends++);
        var centre = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.4f);

        // Press to start, then weave a little while holding the finger down.
        driver.Press(0, centre);
        // The press is seen when a frame runs, so the start and the full throttle are checked
        // after this one.
        driver.Frames(1);
        Assert.True(GameUI.Instance!.IsStarted);
        Assert.Equal(1f, player.Accelerate);
        float x = centre.X;
        string shownPlace = "";
        for (int frame = 0; frame < 120 * 60 && !player.IsFinished; frame++)
        {
            // Shifts the finger every 240 frames: 60 to the right at frame 120, 60 to the left at
            // 360, right again at 600.
            if (frame % 240 == 120) x = centre.X + (frame / 240 % 2 == 0 ? 60f : -60f);
            driver.Move(0, new Vector2(x, centre.Y));
            driver.Frames(1);
            // Keeps the last place shown during the race, since the readout disappears at the line
            // and could not be read afterwards.
            if (!player.IsFinished) shownPlace = TextOf("Position Text");
            if (frame == 600)
            {
                // By now the menu scene must have been unloaded, leaving the level alone.
                Assert.Equal(new[] { "Level01" }, run.LoadedScenes);
                Assert.Equal(HUD.SpeedReadout(player.CurrentSpeed), TextOf("Speed Text"));
                Assert.True(int.Parse(TextOf("Speed Text")) > 20);
                // The place is worked out after the same frame that drew the HUD, so both sides
                // describe the same moment.
                int place = RaceController.Instance!.GetSkaterPosition(player);
                Assert.Equal(PositionTextStyler.GetTextPosition(place), TextOf("Position Text"));
            }
        }
        Assert.True(player.IsFinished, $"stopped at {player.CurrentSplineDistance:0} m");
        // Past the line the readouts are gone with the touch area.
        Assert.Equal("<none>", TextOf("Speed Text"));
        driver.Release(0);
        // The level end comes some time after the finish, so it is waited for, and a count of
        // exactly one is needed.
        Assert.True(driver.FramesUntil(() => ends == 1, 600));

        Assert.InRange(manager.PlayerPosition, 1, 6);
        Assert.Contains(shownPlace, Enumerable.Range(1, 6).Select(PositionTextStyler.GetTextPosition));
        Assert.Null(SceneObject.Find("Touch Area"));
        Assert.True(GameUI.Instance.FinalScreenShown);
        Assert.DoesNotContain(run.Messages, m => m.Contains("no results screen"));
        Assert.True(driver.FramesUntil(() => SceneObject.FindFirst<FinalScreen>() is { } final && final.SceneObject.ActiveInHierarchy, 120));

        // The results screen's continue, pressed twice: one level advance, then the next level under the menu.
        int finished = manager.PlayerPosition;
        manager.LoadNextLevel();
        manager.LoadNextLevel();
        // Two calls must advance the level index and the played count by one only. The victory
        // count rises only for first place, so finishing third gives (1, 1, 0).
        Assert.Equal((1, 1, finished == 1 ? 1 : 0), (LevelLoader.CurrentLevelIndex, LevelLoader.PlayedLevelsCount, LevelLoader.VictoriesNumber));
        Assert.True(driver.FramesUntil(() => run.LoadedScenes.SequenceEqual(new[] { "Level02", "MainMenu" }), 600));
        driver.Frames(2);
        // The next level must bring its own manager; the one held here belongs to the finished
        // race.
        Assert.NotSame(manager, LevelManager.Instance);
        Assert.Equal("LEVEL 2", TextOf("Level Text"));
    }
}
