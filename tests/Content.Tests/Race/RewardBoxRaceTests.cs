/*
 * Plays whole levels through a GameRun with simulated touches to check that the finish cutscene
 * hands over its reward box and that the contents reach the user's balance once. Each race test
 * first writes the next-level index to a preference store in its own temp folder, then starts the
 * run on that folder and waits until the UI, the menu scene and the level scene are all there. The
 * cutscene is read from LevelManager, and the test steps frames from its take screen to its reward
 * screen to the final screen. The catalogue test needs no run and looks just at the level data.
 */
using System.Numerics;
using Data.Items;
using Engine.Core;
using Engine.Data;
using Engine.Input;
using Engine.UI;
using GameRewards;
using Lumo.UISystem;

namespace Content.Tests.Race;

/// <summary>The third level ends with the helicopter's case: raced to the finish, taken through a paid video, booked.</summary>
public sealed class RewardBoxRaceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the Guid gives each one its own
    /// folder and a saved level index cannot leak into the next test.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "reward-box-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The GameRun is a using local of the test method, so it is disposed before this runs. The
    /// existence check covers the catalogue test, which never opens a store in the folder.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Every_third_level_names_its_reward_box_and_each_helicopter_its_case()
    {
        var levels = CatalogueAssets.LoadLevels();
        var boxes = levels.Where(l => l.RewardBox.Length > 0).Select(l => (l.SceneName, l.RewardBox)).ToArray();
        Assert.Equal(new[] { ("Level03", "Heli"), ("Level06", "Van"), ("Level09", "Heli") }, boxes);
        // A level names its case by a string id, so only the lookup proves that the id leads to a
        // case.
        foreach (var heli in levels.Where(l => l.RewardBox == FinishCutscenes.Heli))
            Assert.NotNull(FinishCutscenes.FindCase(heli.RewardCase));
    }

    /// <summary>
    /// Reads the button's rectangle at the moment of the tap, so the button must already be laid
    /// out where it will stay; the cast needs an object with a RectTransform.
    /// </summary>
    private static void Tap(TestDriver driver, SceneObject button) =>
        driver.Tap(((RectTransform)button.Transform).ScreenRect.Center);

    [Fact]
    public void Taking_the_helicopters_case_through_a_paid_video_books_its_drops_and_no_interstitial_follows()
    {
        PreferenceStore.Open(_folder);
        // The stored index counts from zero, so 2 starts Level03. It has to be saved before the
        // GameRun is built on the same folder.
        PreferenceStore.SetInt(LevelLoader.NextLevelKey, 2);
        PreferenceStore.Save();
        using var run = new GameRun(_folder);
        var driver = TestDriver.Attach(run.Runtime);
        driver.FrameTime = GameRun.Frame;
        run.Start();
        Assert.True(driver.FramesUntil(() => GameUI.Instance != null && SceneManager.IsLoaded(LevelLoader.MenuSceneName) && SceneManager.IsLoaded("Level03"), 900));
        driver.Frames(40);
        var level = LevelManager.Instance!;
        var cutscene = Assert.IsType<Cutscene_RewardHeli>(level.FinishCutscene);
        Assert.Equal("case_common", cutscene.Reward!.Id);
        var player = level.GetPlayer!.Movement;

        // The finger stays down for the whole race and is released after the finish. The wait
        // gives up after 150 * 60 = 9000 frames, and the message then tells how far the player
        // got.
        driver.Press(0, new Vector2(Screen.Width * 0.5f, Screen.Height * 0.4f));
        Assert.True(driver.FramesUntil(() => player.IsFinished, 150 * 60), $"stopped at {player.CurrentSplineDistance:0} m");
        driver.Release(0);

        // The helicopter flies in and drops the case; the player model takes it and the choice comes up.
        Assert.True(driver.FramesUntil(() => cutscene.IsPlaying, 600));
        Assert.True(driver.FramesUntil(() => cutscene.TakeScreen!.VisibleState == VisibleStateType.Showed, 20 * 60));
        Assert.True(cutscene.RewardBoxHeli!.IsDropped);
        // The results must hold back while the cutscene is still offering the case.
        Assert.False(GameUI.Instance!.FinalScreenShown);
        var video = cutscene.RewardedController!;
        video.SetAvailabilityForTests(true);
        driver.Frames(2);
        var user = DataManager.Instance!.User;
        // The balances are taken before the tap because the booking is checked right after the
        // video ends, with no frame stepped in between.
        int money = user.Money, diamonds = user.Diamonds;
        Tap(driver, video.SceneObject);
        // The end of the video is reported twice on purpose: the balances below may rise by one
        // set of drops only.
        video.EndForTests(rewarded: true);
        video.EndForTests(rewarded: true);
        Assert.True(level.IsRewarded);
        var dropped = cutscene.DroppedRewards.ToArray();
        Assert.NotEmpty(dropped);
        // Adds up the drops of one currency and leaves out other items, because a case may drop
        // the same currency more than once: MONEY drops of 100 and 50 must raise Money by 150.
        int Sum(PriceItem.CurrencyType c) => dropped.Where(r => r.ItemType == ItemTypes.Currency && r.CurrencyType == c).Sum(r => r.Count);
        Assert.Equal((money + Sum(PriceItem.CurrencyType.MONEY), diamonds + Sum(PriceItem.CurrencyType.DIAMONDS)), (user.Money, user.Diamonds));
        // The case was opened on the spot, so it must not also be waiting among the user's stored
        // cases.
        Assert.False(DataManager.Instance.GetCasesManager!.IsAnyExists());

        // The box opens, the drops are listed, the claim leads to the results.
        Assert.True(driver.FramesUntil(() => cutscene.RewardScreen!.VisibleState == VisibleStateType.Showed, 10 * 60));
        Assert.True(cutscene.RewardBoxHeli.IsOpened);
        Assert.True(driver.FramesUntil(() => cutscene.RewardsBlock!.ContentRoot!.Children.Count == dropped.Length, 120));
        Tap(driver, cutscene.RewardScreen!.SceneObject.Transform.Find("Panel/Claim")!.SceneObject);
        Assert.True(driver.FramesUntil(() => GameUI.Instance.FinalScreenShown, 120));
        Assert.False(cutscene.IsPlaying);

        FinalScreen? final = null;
        // The lambda stores what it finds on each poll, so the variable holds the screen once the
        // wait succeeds; being present is not enough, it must be active too.
        Assert.True(driver.FramesUntil(() => (final = SceneObject.FindFirst<FinalScreen>()) != null && final.SceneObject.ActiveInHierarchy, 600));
        driver.Frames(8 * 60);
        Assert.True(level.IsRewarded);
        final!.Continue();
        // Checked after Continue, so it covers the messages of the whole run up to the point where
        // the level is left.
        Assert.DoesNotContain(run.Messages, m => m.StartsWith("Interstitial", StringComparison.Ordinal));
        Assert.True(driver.FramesUntil(() => SceneManager.ActiveScene.Name == "Level04", 900));
    }

    [Fact]
    public void The_van_level_hands_the_player_its_surprise_box_through_its_own_skater_and_books_the_contents()
    {
        PreferenceStore.Open(_folder);
        // Index 5 is Level06, the level whose reward box the catalogue test expects to be the van.
        PreferenceStore.SetInt(LevelLoader.NextLevelKey, 5);
        PreferenceStore.Save();
        using var run = new GameRun(_folder);
        var driver = TestDriver.Attach(run.Runtime);
        driver.FrameTime = GameRun.Frame;
        run.Start();
        Assert.True(driver.FramesUntil(() => GameUI.Instance != null && SceneManager.IsLoaded(LevelLoader.MenuSceneName) && SceneManager.IsLoaded("Level06"), 900));
        driver.Frames(40);
        var level = LevelManager.Instance!;
        var cutscene = Assert.IsType<Cutscene_RewardTruck>(level.FinishCutscene);
        // The race itself is covered elsewhere: the level ends where the player stands.
        level.LevelStart();
        driver.Frames(10);
        level.LevelEnd(2);

        Assert.True(driver.FramesUntil(() => cutscene.TakeScreen!.VisibleState == VisibleStateType.Showed, 20 * 60));
        // The cutscene uses the player's own animator, not a copy, and has taken it out of its
        // parent, so moving the player object no longer moves the skater.
        Assert.Same(cutscene.PlayerAnimator, level.GetPlayer!.Animation!.GetAnimator);
        Assert.Null(cutscene.PlayerAnimator!.Transform.Parent);
        var user = DataManager.Instance!.User;
        int money = user.Money;
        Tap(driver, cutscene.TakeScreen!.SceneObject.Transform.Find("Panel/Take")!.SceneObject);
        // Taking the box already books the money. The same sum is checked again after the claim,
        // so a claim that paid a second time would show as 500 instead of 250.
        Assert.Equal(money + 250, user.Money);
        Assert.True(level.IsRewarded);
        Assert.True(driver.FramesUntil(() => cutscene.RewardScreen!.VisibleState == VisibleStateType.Showed, 10 * 60));
        Assert.True(cutscene.CameraOpened!.ActiveSelf);
        Assert.True(driver.FramesUntil(() => cutscene.RewardsBlock!.ContentRoot!.Children.Count == 2, 120));
        Tap(driver, cutscene.RewardScreen!.SceneObject.Transform.Find("Panel/Claim")!.SceneObject);
        Assert.True(driver.FramesUntil(() => GameUI.Instance!.FinalScreenShown, 120));
        Assert.Equal(money + 250, user.Money);
    }
}
