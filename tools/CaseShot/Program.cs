using Tools;
using Desktop;
using Desktop.Window;
using Engine.Core;
using Engine.Data;
using Lumo.TimeManagement;
using Vendors.Consent;

namespace CaseShot;

/// <summary>
/// Runs the game in a window with cases in every slot state and writes a screenshot of the case storage, of the
/// dialog of the unlocking case, or of an opening after the box has opened.
/// Usage: CaseShot --out FILE [--show storage|locked|dialog|opening] [--case ID of the unlocked case] [--data-dir DIR]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string output = ToolArgs.Get(args, "--out") ?? "cases.png";
        string show = ToolArgs.Get(args, "--show") ?? "storage";
        string opened = ToolArgs.Get(args, "--case") ?? "case_skatebox";
        string data = AnsweredProfile.Open(args, "caseshot");
        long now = TimeManager.TimeUtc;
        // Unlocking (started 5 min ago; locked with --show locked), locked (shown blocked while the first unlocks), unlocked, free.
        int first = show == "locked" ? 0 : 1;
        PreferenceStore.SetString(CasesManager.DataKey, "{\"Slots\":[" +
            $"{{\"Item\":{{\"State\":{first},\"StartUnlockTime\":{now - 300},\"LootDataId\":\"case_common\"}}}}," +
            "{\"Item\":{\"State\":0,\"StartUnlockTime\":-1,\"LootDataId\":\"case_epic\"}}," +
            $"{{\"Item\":{{\"State\":2,\"StartUnlockTime\":-1,\"LootDataId\":\"{opened}\"}}}}," +
            "{\"Item\":null}]}");
        // Past the first race and the cases tutorial, so no hint covers the screens.
        PreferenceStore.SetInt("PlayedLevels", 1);
        PreferenceStore.SetInt(TutorialObject.TutorialKeyPrefix + MenuTutorials.FirstRaceId, 1);
        PreferenceStore.SetInt(TutorialObject.TutorialKeyPrefix + MenuTutorials.CasesId, 1);
        PreferenceStore.Save();
        Assets.Root = Path.Combine(AppContext.BaseDirectory, "assets");

        var runtime = new Runtime();
        GameContent.RegisterScenes(runtime);
        GameContent.Start(runtime);

        int menuFrames = 0;
        runtime.AfterLateFrame += () =>
        {
            var storage = SceneObject.FindFirst<CaseStorageController>(includeInactive: true);
            if (storage == null) return;
            menuFrames++;
            if (menuFrames == 60) storage.GetComponent<Lumo.UISystem.UIScreenView>()!.Show();
            if (show is "storage" or "locked") return;
            if (menuFrames == 100) storage.OnSlotClick(show == "dialog" ? 0 : 2);
            if (show == "opening" && menuFrames == 140) SceneObject.FindFirst<OpenCasePopup>()?.StartOpen();
        };
        using var cancel = new CancelOnCtrlC();
        int frames = 240 + (show is "storage" or "locked" ? 100 : show == "dialog" ? 150 : 260);
        return WindowLoop.Run(runtime, frames, output, cancel);
    }
}
