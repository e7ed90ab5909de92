/*
 * Plays the daily missions through the real menu, from progress to payout, and checks that each
 * reward is paid once. Missions are written straight into DataManager, progress goes in through
 * MissionManager, and the results are read from the rows, the badges and the currency balances.
 * One test stays on the menu screen, one runs a whole race and then starts the game again on the
 * same folder, and one boots on a save written by hand. Each test must dispose its run before a
 * second one opens the folder, because the folder is what carries state between them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Data;
using Engine.Input;
using Engine.UI;

namespace Content.Tests.Menu;

/// <summary>The missions screen, its badges on the menu, and the missions played for in a race.</summary>
public sealed class MissionsScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the fresh GUID gives each one its own save
    /// folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "missions-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, so a test that ended before anything was
        // written still cleans up quietly.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Searches on each access, so after a scene reload or a restart it finds the present screen;
    /// inactive objects count because the screen may not be open yet.
    /// </summary>
    private static MissionsController Screen => SceneObject.FindFirst<MissionsController>(includeInactive: true)!;

    /// <summary>
    /// Completion is derived from the numbers: 3 of 3 starts completed, 4 of 10 does not. The
    /// mission always starts unclaimed as far as this helper sets it.
    /// </summary>
    private static MissionData Needing(string key, int required, int progress, int reward) => new()
    {
        Key = key,
        RequiredProgress = required,
        CurrentProgress = progress,
        RewardAmount = reward,
        IsCompleted = progress >= required,
    };

    private static void SetMissions(params MissionData[] missions)
    {
        // The ref local makes both assignments land in the data DataManager holds. Clearing the
        // bonus flag lets the bonus be earned again with the new missions.
        ref var data = ref DataManager.Instance!.DailyMissions;
        data.ActiveMissions = missions;
        data.IsBonusClaimed = false;
    }

    private static void OpenMissions(CaseScreens s)
    {
        s.Tap((RectTransform)SceneObject.Find(MainMenuScene.MissionsButtonName)!.Transform);
        s.Step(30);
    }

    /// <summary>
    /// Returns the mark object itself, found even while hidden, so callers can read ActiveSelf for
    /// both states.
    /// </summary>
    private static SceneObject BadgeOf(string button) =>
        SceneObject.Find(button)!.GetComponentInChildren<InAppNotifications_Mark>(includeInactive: true)!.MarkView!;

    [Fact]
    public void A_completed_row_pays_once_and_the_bonus_waits_for_every_mission()
    {
        using var s = new CaseScreens(_folder);
        var finish = Needing("Finish", 3, 3, 5);
        var jump = Needing("Jump", 10, 4, 8);
        SetMissions(finish, jump);
        // Finish was created already completed and never passed through MissionManager, so its
        // badge is raised by hand.
        InAppNotifications.EnableNotify(Missions.NotificationsContainer, "Finish");
        s.Step(2);
        Assert.True(BadgeOf(MainMenuScene.MissionsButtonName).ActiveSelf);

        OpenMissions(s);
        var rows = Screen.Views;
        Assert.Equal(2, rows.Count);
        Assert.Equal(("Finish 3 races", "3/3", "5"), (rows[0]._missionText!.Value, rows[0]._progressText!.Value, rows[0]._rewardText!.Value));
        Assert.Equal(("2", "4/10"), (rows[1]._missionNumberText!.Value, rows[1]._progressText!.Value));
        Assert.True(rows[0]._notifications!.MarkView!.ActiveSelf);
        // Balances are taken before any claim, so the later checks measure differences and do not
        // depend on what a new player starts with.
        int diamonds = s.User.Diamonds;
        int boosters = PreferenceStore.GetInt("Booster");

        // An unfinished row and the locked bonus pay nothing.
        s.Tap(rows[1]);
        s.Tap(Screen._bonusView!);
        s.Step(5);
        Assert.Equal((diamonds, boosters), (s.User.Diamonds, PreferenceStore.GetInt("Booster")));

        // Two taps in a row must add 5 diamonds, not 10.
        s.Tap(rows[0]);
        s.Tap(rows[0]);
        s.Step(60);
        Assert.Equal(diamonds + 5, s.User.Diamonds);
        Assert.True(finish.IsReceived);
        Assert.False(InAppNotifications.IsAnyNotifyExist(Missions.NotificationsContainer));
        Assert.False(BadgeOf(MainMenuScene.MissionsButtonName).ActiveSelf);
        Assert.Equal("0", rows[0]._rewardText!.Value);

        // 4 + 6 reaches the required 10, which completes the last open mission. Jump is still
        // unclaimed here, so the bonus depends on completion and not on every reward being
        // collected.
        MissionManager.Instance!.UpdateMissionProgress("Jump", 6);
        Assert.True(InAppNotifications.IsNotify(Missions.NotificationsContainer, MissionManager.BonusNotifyKey));
        s.Tap(Screen._bonusView!);
        s.Tap(Screen._bonusView!);
        s.Step(5);
        Assert.Equal(boosters + MissionsTemplate.BonusBoosters, PreferenceStore.GetInt("Booster"));
        Assert.Equal(BonusView.ReceivedText, Screen._bonusView!._text!.Value);
        Assert.False(InAppNotifications.IsNotify(Missions.NotificationsContainer, MissionManager.BonusNotifyKey));

        // Rebuilt, the list shows the bonus received and a further tap pays nothing.
        Screen.CreateMissions();
        Assert.True(Screen._bonusView._receivedImage!.ActiveSelf);
        s.Tap(Screen._bonusView);
        s.Step(5);
        Assert.Equal(boosters + MissionsTemplate.BonusBoosters, PreferenceStore.GetInt("Booster"));
    }

    [Fact]
    public void A_race_with_two_jumps_and_a_kick_advances_its_missions_and_the_claim_pays_once_also_after_a_restart()
    {
        // Declared outside both runs so the balance after the claim can be compared with the one
        // loaded after the restart.
        int claimed;
        using (var run = new GameRun(_folder))
        {
            var driver = TestDriver.Attach(run.Runtime);
            driver.FrameTime = GameRun.Frame;
            run.Start();
            Assert.True(driver.FramesUntil(() => GameUI.Instance != null && SceneManager.IsLoaded(LevelLoader.MenuSceneName), 900));
            driver.Frames(40);
            var jump = Needing("Jump", 2, 0, 8);
            var kick = Needing("Kick", 3, 0, 6);
            var finish = Needing("Finish", 1, 0, 4);
            SetMissions(jump, kick, finish);

            var player = LevelManager.Instance!.GetPlayer!.Movement;
            // The race's own trick scores would report real kicks and jumps; this test reports its own.
            EngineObject.Destroy(SceneObject.Find(RaceTricksUi.ScoresName));
            // The press is held until the finish and released only then. Screen is written with
            // its namespace because this class has a Screen property of its own.
            driver.Press(0, new Vector2(Engine.Core.Screen.Width * 0.5f, Engine.Core.Screen.Height * 0.4f));
            driver.Frames(120);
            Assert.False(SceneManager.IsLoaded(LevelLoader.MenuSceneName));
            // As the trick scores report them, with the menu and its screens unloaded.
            var router = MissionManager.Instance!;
            router.UpdateMissionProgress("Jump", 1);
            driver.Frames(60);
            router.UpdateMissionProgress("Kick", 1);
            // The second report brings Jump to 1 + 1 = 2 and completes it, while Kick stays at 1
            // of 3 and must earn no badge.
            router.UpdateMissionProgress("Jump", 1);
            Assert.True(driver.FramesUntil(() => player.IsFinished, 150 * 60));
            driver.Release(0);
            // The test never reports Finish itself; the game has to do so once the player is over
            // the line, and it gets up to 600 frames.
            Assert.True(driver.FramesUntil(() => finish.IsCompleted, 600));
            Assert.Equal((2, true, 1, false), (jump.CurrentProgress, jump.IsCompleted, kick.CurrentProgress, kick.IsCompleted));
            // The order is that of completion: Jump during the race, Finish at its end. A missing
            // container yields null and fails the comparison.
            Assert.Equal(new[] { "Jump", "Finish" }, InAppNotifications.TryGetContainer(Missions.NotificationsContainer, out var badges) ? badges.GetDataCopy() : null);

            // Back in the menu of the next level, the badges set during the race are on its button.
            LevelManager.Instance!.LoadNextLevel();
            Assert.True(driver.FramesUntil(() => SceneManager.IsLoaded(LevelLoader.MenuSceneName) && SceneObject.Find(MainMenuScene.MissionsButtonName) != null, 900));
            driver.Frames(2);
            Assert.True(BadgeOf(MainMenuScene.MissionsButtonName).ActiveSelf);

            driver.Tap(((RectTransform)SceneObject.Find(MainMenuScene.MissionsButtonName)!.Transform).ScreenRect.Center);
            driver.Frames(30);
            // Read just before the claim, so whatever the race itself paid stays out of the 8
            // diamonds measured.
            int diamonds = DataManager.Instance!.User.Diamonds;
            driver.Tap(((RectTransform)Screen.Views[0].Transform).ScreenRect.Center);
            driver.Frames(5);
            claimed = DataManager.Instance.User.Diamonds;
            Assert.Equal(diamonds + 8, claimed);
        }

        // The first run is disposed by now, so everything checked below comes from what it saved
        // in the folder.
        using (var again = new GameRun(_folder))
        {
            var driver = TestDriver.Attach(again.Runtime);
            driver.FrameTime = GameRun.Frame;
            again.Start();
            Assert.True(driver.FramesUntil(() => SceneObject.Find(MainMenuScene.MissionsButtonName) != null, 900));
            driver.Frames(40);
            var missions = DataManager.Instance!.DailyMissions.ActiveMissions!;
            Assert.Equal((true, true, false), (missions[0].IsReceived, missions[2].IsCompleted, missions[2].IsReceived));
            Assert.Equal(claimed, DataManager.Instance.User.Diamonds);
            // Claiming Jump removed its badge for good; Finish is completed but unclaimed, so its
            // badge must come back.
            Assert.Equal(new[] { "Finish" }, InAppNotifications.TryGetContainer(Missions.NotificationsContainer, out var badges) ? badges.GetDataCopy() : null);

            driver.Tap(((RectTransform)SceneObject.Find(MainMenuScene.MissionsButtonName)!.Transform).ScreenRect.Center);
            driver.Frames(30);
            // Row 0 was claimed before the restart, so this tap must leave the balance alone; only
            // row 2 still pays its 4.
            driver.Tap(((RectTransform)Screen.Views[0].Transform).ScreenRect.Center);
            driver.Frames(5);
            Assert.Equal(claimed, DataManager.Instance.User.Diamonds);
            driver.Tap(((RectTransform)Screen.Views[2].Transform).ScreenRect.Center);
            driver.Frames(5);
            Assert.Equal(claimed + 4, DataManager.Instance.User.Diamonds);
        }
    }

    [Fact]
    public void A_new_day_at_boot_clears_the_saved_mission_badges_and_keeps_the_others()
    {
        var store = PreferenceStoreFile.Open(_folder);
        // The saved day can never equal today: the 5th gives 6, the 28th gives 1 and the 31st
        // gives 4. The result stays within 1 to 28, a valid day in any month.
        store.SetString(Missions.DataKey, "{\"CurrentDay\":" + (DateTime.Now.Day % 28 + 1) + ",\"ActiveMissions\":[{\"Key\":\"Win\",\"CurrentProgress\":1,\"RequiredProgress\":1,\"RewardAmount\":4,\"IsCompleted\":true}]}");
        store.SetString("NotificationsContainer_Achievments", "{\"NotificationsArray\":[\"Win\",\"Bonus\"]}");
        // The control case: a badge in another container has to survive the clearing.
        store.SetString("NotificationsContainer_Store", "{\"NotificationsArray\":[\"New/cap\"]}");
        // Flushed before the game starts, since the boot reads the saved values from this folder.
        store.Flush();

        using var s = new CaseScreens(_folder);

        Assert.False(InAppNotifications.IsAnyNotifyExist(Missions.NotificationsContainer));
        Assert.True(InAppNotifications.IsNotify("Store", "New/cap"));
        Assert.False(BadgeOf(MainMenuScene.MissionsButtonName).ActiveSelf);
        Assert.DoesNotContain(s.Run.Messages, m => m.Contains("Container not found"));
    }
}
