using System.Numerics;
using Engine.Core;
using Engine.Data;
using Engine.Input;
using Engine.UI;

namespace Content.Tests.Race;

/// <summary>Two races in a row, each through the results screen and its Continue button, with the profile checked on disk.</summary>
public sealed class RaceLoopTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "race-loop-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private static UserData SavedProfile(string folder)
    {
        var store = PreferenceStoreFile.Open(folder);
        return Json.Deserialize<UserData>(store.GetString("UserData"))!;
    }

    /// <summary>Holds the finger down until the player finishes, then waits for the results screen to offer Continue.</summary>
    private static FinalScreen RaceToResults(GameRun run, TestDriver driver)
    {
        Assert.True(driver.FramesUntil(() => GameUI.Instance != null && SceneManager.IsLoaded(LevelLoader.MenuSceneName), 900));
        driver.Frames(40);
        var player = LevelManager.Instance!.GetPlayer!.Movement;
        var centre = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.4f);
        driver.Press(0, centre);
        Assert.True(driver.FramesUntil(() => player.IsFinished, 150 * 60), $"stopped at {player.CurrentSplineDistance:0} m");
        driver.Release(0);
        FinalScreen? final = null;
        Assert.True(driver.FramesUntil(() => (final = SceneObject.FindFirst<FinalScreen>()) != null && final.SceneObject.ActiveInHierarchy, 600));
        // The amounts are counted out and the buttons come in a few seconds later.
        driver.Frames(8 * 60);
        return final!;
    }

    private static void TapContinue(TestDriver driver)
    {
        var button = (RectTransform)SceneObject.Find("Continue Button")!.Transform;
        driver.Tap(button.ScreenRect.Center);
        driver.Tap(button.ScreenRect.Center); // a second press must not book twice
        driver.Frames(2);
    }

    [Fact]
    public void Two_races_through_the_results_screen_book_what_it_showed_and_move_to_the_next_levels()
    {
        using var run = new GameRun(_folder);
        var driver = TestDriver.Attach(run.Runtime);
        driver.FrameTime = GameRun.Frame;
        run.Start();
        Assert.True(driver.FramesUntil(() => DataManager.Instance != null && SceneManager.IsLoaded("Level01"), 900));

        int money = DataManager.Instance!.User.Money, diamonds = DataManager.Instance.User.Diamonds;
        for (int race = 1; race <= 2; race++)
        {
            Assert.Equal($"Level0{race}", SceneManager.ActiveScene.Name);
            var final = RaceToResults(run, driver);
            int shownMoney = final.MoneyCount, shownDiamonds = final.DiamondCount;
            // Coins picked up on the road are money too.
            int coins = LevelManager.Instance!.GetPlayer!.GetComponent<CoinsPicker>()!.Collected;
            Assert.True(shownMoney > 0);
            TapContinue(driver);
            Assert.True(final.IsContinued);
            money += shownMoney + coins;
            diamonds += shownDiamonds;

            // The counters and the profile were flushed together before the next level loads.
            var saved = SavedProfile(_folder);
            Assert.Equal((money, diamonds), (saved.Money, saved.Diamonds));
            Assert.Equal(race, LevelLoader.PlayedLevelsCount);
            Assert.True(driver.FramesUntil(() => SceneManager.ActiveScene.Name == $"Level0{race + 1}", 900));
        }
    }
}
