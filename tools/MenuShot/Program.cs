using Tools;
using Desktop;
using Desktop.Window;
using Engine.Core;
using Engine.Data;
using Lumo.TimeManagement;
using Vendors.Consent;

namespace MenuShot;

/// <summary>
/// Runs the game in a window over a prepared profile and writes a screenshot of the menu with its badges, of the
/// missions or settings screen, of the cases tutorial's pointer, or of the first race's hint.
/// Usage: MenuShot --out FILE [--show menu|missions|settings|cases-tutorial|first-race] [--data-dir DIR]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string output = ToolArgs.Get(args, "--out") ?? "menu.png";
        string show = ToolArgs.Get(args, "--show") ?? "menu";
        string data = AnsweredProfile.Open(args, "menushot");

        if (show != "first-race")
        {
            PreferenceStore.SetInt("PlayedLevels", 1);
            PreferenceStore.SetInt("NextLevel", 1);
            PreferenceStore.SetInt(TutorialObject.TutorialKeyPrefix + MenuTutorials.FirstRaceId, 1);
            if (show != "cases-tutorial") PreferenceStore.SetInt(TutorialObject.TutorialKeyPrefix + MenuTutorials.CasesId, 1);
            int day = DateTime.Now.Day;
            PreferenceStore.SetString(Missions.DataKey, "{\"CurrentDay\":" + day + ",\"IsBonusClaimed\":false,\"ActiveMissions\":[" +
                "{\"Key\":\"Finish\",\"CurrentProgress\":3,\"RequiredProgress\":3,\"RewardAmount\":5,\"IsCompleted\":true,\"IsReceived\":false}," +
                "{\"Key\":\"Jump\",\"CurrentProgress\":4,\"RequiredProgress\":10,\"RewardAmount\":8,\"IsCompleted\":false,\"IsReceived\":false}," +
                "{\"Key\":\"Win\",\"CurrentProgress\":1,\"RequiredProgress\":1,\"RewardAmount\":4,\"IsCompleted\":true,\"IsReceived\":true}]}");
            PreferenceStore.SetString(InAppNotificationsContainerComponent.SavePrefix + Missions.NotificationsContainer, "{\"NotificationsArray\":[\"Finish\"]}");
            long now = TimeManager.TimeUtc;
            PreferenceStore.SetString(CasesManager.DataKey, "{\"Slots\":[" +
                "{\"Item\":{\"State\":0,\"StartUnlockTime\":-1,\"LootDataId\":\"case_common\"}}," +
                "{\"Item\":null},{\"Item\":null},{\"Item\":null}]}");
        }
        PreferenceStore.Save();
        Assets.Root = Path.Combine(AppContext.BaseDirectory, "assets");

        var runtime = new Runtime();
        GameContent.RegisterScenes(runtime);
        GameContent.Start(runtime);

        int menuFrames = 0;
        runtime.AfterLateFrame += () =>
        {
            var missions = SceneObject.FindFirst<MissionsController>(includeInactive: true);
            if (missions == null) return;
            menuFrames++;
            if (show == "missions" && menuFrames == 60) missions.GetComponent<Lumo.UISystem.UIScreenView>()!.Show();
            if (show == "settings" && menuFrames == 60) SceneObject.FindFirst<SettingsScreen>(includeInactive: true)?.GetComponent<Lumo.UISystem.UIScreenView>()!.Show();
        };
        using var cancel = new CancelOnCtrlC();
        return WindowLoop.Run(runtime, 360, output, cancel);
    }
}
