/*
 * Prepares a saved profile, starts the game on it and steers the menu to the requested screen
 * before the picture is taken. The profile must be written first, since the game starts on what
 * the preference store holds. A callback after each late frame then counts menu frames and
 * performs the scripted steps at fixed counts, while the window loop ends the run after a set
 * number of frames.
 */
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
/// Usage: MenuShot --out FILE [--show menu|missions|settings|garage|garage-locked|store|equip|cases-tutorial|first-race] [--data-dir DIR]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string output = ToolArgs.Get(args, "--out") ?? "menu.png";
        string show = ToolArgs.Get(args, "--show") ?? "menu";
        string data = AnsweredProfile.Open(args, "menushot");

        // The first-race hint needs a profile without these marks of progress, so that choice
        // skips the whole block.
        if (show != "first-race")
        {
            PreferenceStore.SetInt("PlayedLevels", 1);
            PreferenceStore.SetInt("NextLevel", 1);
            PreferenceStore.SetInt(TutorialObject.TutorialKeyPrefix + MenuTutorials.FirstRaceId, 1);
            // Leaving this key unset lets the cases tutorial still appear; the other choices mark
            // it as done so that its pointer doesn't cover the screen.
            if (show != "cases-tutorial") PreferenceStore.SetInt(TutorialObject.TutorialKeyPrefix + MenuTutorials.CasesId, 1);
            PreferenceStore.SetInt(TutorialObject.TutorialKeyPrefix + MenuTutorials.GarageId, 1);
            PreferenceStore.SetInt(TutorialObject.TutorialKeyPrefix + MenuTutorials.StoreId, 1);
            int day = DateTime.Now.Day;
            // One mission for each look of the list: finished but unclaimed (3 of 3), under way (4
            // of 10) and already claimed (1 of 1). CurrentDay is today's day of the month in local
            // time, so the list belongs to the day of the run.
            PreferenceStore.SetString(Missions.DataKey, "{\"CurrentDay\":" + day + ",\"IsBonusClaimed\":false,\"ActiveMissions\":[" +
                "{\"Key\":\"Finish\",\"CurrentProgress\":3,\"RequiredProgress\":3,\"RewardAmount\":5,\"IsCompleted\":true,\"IsReceived\":false}," +
                "{\"Key\":\"Jump\",\"CurrentProgress\":4,\"RequiredProgress\":10,\"RewardAmount\":8,\"IsCompleted\":false,\"IsReceived\":false}," +
                "{\"Key\":\"Win\",\"CurrentProgress\":1,\"RequiredProgress\":1,\"RewardAmount\":4,\"IsCompleted\":true,\"IsReceived\":true}]}");
            // The badge entry names "Finish", the mission above whose reward is still waiting; the
            // two keys have to stay the same.
            PreferenceStore.SetString(InAppNotificationsContainerComponent.SavePrefix + Missions.NotificationsContainer, "{\"NotificationsArray\":[\"Finish\"]}");
            long now = TimeManager.TimeUtc;
            // A locked case in the first slot and three free slots.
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
            // The missions controller serves as the sign that the menu is loaded. Inactive objects
            // are included because its screen may be hidden, and the count starts at its first
            // sighting, not at program start.
            var missions = SceneObject.FindFirst<MissionsController>(includeInactive: true);
            if (missions == null) return;
            menuFrames++;
            if (show == "missions" && menuFrames == 60) missions.GetComponent<Lumo.UISystem.UIScreenView>()!.Show();
            if (show == "settings" && menuFrames == 60) SceneObject.FindFirst<SettingsScreen>(includeInactive: true)?.GetComponent<Lumo.UISystem.UIScreenView>()!.Show();
            // The prefix matches both "garage" and "garage-locked". Money and the wheel level are
            // set before the screen is shown, so it opens with them.
            if (show.StartsWith("garage", StringComparison.Ordinal) && menuFrames == 60)
            {
                var user = DataManager.Instance!.User;
                user.SetCurrencyValue(Data.Items.PriceItem.CurrencyType.MONEY, 1250);
                user.SkateboardsData.SetUpgradeLevel(user.SkateboardsData.EquippedSkateboard ?? "", SkateboardsData.WheelKey, 2);
                SceneObject.FindFirst<SkateboardsController>(includeInactive: true)!.GetComponent<Lumo.UISystem.UIScreenView>()!.Show();
            }
            // Two frames after the garage was shown, the slider moves one board along.
            if (show == "garage-locked" && menuFrames == 62) SceneObject.FindFirst<ObjectSlider>(includeInactive: true)!.Rotate(1);
            if (show == "store" && menuFrames == 60) SceneObject.FindFirst<EquipmentController>(includeInactive: true)!.GetComponent<Lumo.UISystem.UIScreenView>()!.Show();
            // Forty frames after the screen was shown, the controller is active, so this search
            // can do without inactive objects.
            if (show == "store" && menuFrames == 100)
            {
                var equipment = SceneObject.FindFirst<EquipmentController>()!;
                // An unlocked but not yet bought item to try on.
                equipment.HeadStoreData.ItemsSource!.items[2].IsLocked = false;
                equipment.OpenStore(equipment.HeadStoreData);
            }
            if (show == "equip" && menuFrames == 60) EquipShowcase();
            // Index 2 is the item unlocked at frame 100; the two have to change together.
            if (show == "store" && menuFrames == 140) { var list = SceneObject.FindFirst<StoreView>()!; list.OnViewClick(list.Products[2]); }
        };
        using var cancel = new CancelOnCtrlC();
        // With "equip", the store buys and equips one item of every slot and the garage another board; the
        // profile is saved, so a race run on the same --data-dir shows them.
        static void EquipShowcase()
        {
            var user = DataManager.Instance!.User;
            user.SetCurrencyValue(Data.Items.PriceItem.CurrencyType.MONEY, 99999);
            user.SetCurrencyValue(Data.Items.PriceItem.CurrencyType.DIAMONDS, 9999);
            var equipment = SceneObject.FindFirst<EquipmentController>(includeInactive: true)!;
            var list = SceneObject.FindFirst<StoreView>(includeInactive: true)!;
            // The same index picks the item to unlock in the source list and the product to click
            // in the view, so both lists must keep the same order.
            foreach (var (data, index) in new[] { (equipment.HeadStoreData, 4), (equipment.BodyStoreData, 4), (equipment.LegsStoreData, 2), (equipment.FeetStoreData, 3), (equipment.CharmStoreData, 3) })
            {
                // The order matters: the item is unlocked before the store opens on it, selected
                // before it is bought, and the store is closed before the next slot's turn.
                data.ItemsSource!.items[index].IsLocked = false;
                equipment.OpenStore(data);
                list.OnViewClick(list.Products[index]);
                list.BuyProduct();
                equipment.CloseStore();
            }
            // The board is unlocked first so that the next call equips one the player owns.
            user.SkateboardsData.UnlockSkateboard("skate_neon");
            user.SkateboardsData.EquipSkateboard("skate_neon");
            DataManager.Instance.Save();
        }

        // These 360 frames include loading, while the steps above count from the menu's arrival.
        // The last comes at menu frame 140, so loading that takes over about 220 frames would cut
        // it off.
        return WindowLoop.Run(runtime, 360, output, cancel);
    }
}
