/*
 * Drives the item store in the menu and checks what selecting, buying and closing do to the saved
 * outfit, the currencies, the badges and the skater models. Most tests open the head list by taps
 * through OpenHead, then change the store's own item objects to set a price or lift a lock before
 * acting on them. Selecting only dresses the preview model; buying writes the equipped item to the
 * user's EquipData. Some steps call the store's handlers directly instead of tapping, to reach a
 * state or a check without the screen in between.
 */
using Data.Items;
using Engine.Core;
using Engine.UI;
using GameRewards;

namespace Content.Tests.Menu;

public sealed class StoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// This and the next property search anew on each access and include inactive objects, so they
    /// work before the store has been opened.
    /// </summary>
    private static EquipmentController Equipment => SceneObject.FindFirst<EquipmentController>(includeInactive: true)!;
    private static StoreView List => SceneObject.FindFirst<StoreView>(includeInactive: true)!;
    private static NotEnoughPopup Popup(EquipmentController e) => e.Store!._notEnoughPopup!;
    /// <summary>
    /// The model shown inside the store. The racer has an equip manager of its own, which tests
    /// pick out as the one that is not this object.
    /// </summary>
    private static SkaterEquipManager Preview => List._skaterEquipManager!;

    /// <summary>
    /// Opens the store from the menu and then the head list, stepping frames after each tap so that
    /// the next one meets a settled screen.
    /// </summary>
    private static EquipmentController OpenHead(CaseScreens s)
    {
        s.Tap((RectTransform)SceneObject.Find(MainMenuScene.StoreButtonName)!.Transform);
        s.Step(40);
        var equipment = Equipment;
        s.Tap(equipment.HeadCell!);
        s.Step(30);
        return equipment;
    }

    /// <summary>
    /// Gives the item objects the store itself reads, so setting IsLocked or PriceItem on one
    /// changes how the store treats it.
    /// </summary>
    private static List<ItemSO> HeadItems(EquipmentController e) => e.HeadStoreData.ItemsSource!.items;

    [Fact]
    public void Opening_a_store_selects_and_tries_on_the_equipped_item_with_the_equipped_label_only()
    {
        using var s = new CaseScreens(_folder);
        var equipment = Equipment;
        var third = HeadItems(equipment)[2];
        PurchaseManager.Purchase(third.Id);
        // Purchased and equipped before the store opens, because the starting selection is worked
        // out on opening.
        s.User.EquipData.SetEquip(EquipData.SlotTypes.Head, third.Id);
        OpenHead(s);
        var list = List;
        Assert.Equal(2, list.SelectedIndex);
        Assert.True(list.Products[2].IsSelected);
        Assert.Equal(third.Id, Preview.Cell(EquipData.SlotTypes.Head).Selected!.Key);
        // Just one of the label, the buy button and the equip button may show; for a worn item it
        // is the label.
        Assert.True(list._equippedLable!.ActiveSelf);
        Assert.False(list._buyButtonGO!.ActiveSelf);
        Assert.False(list._equipButtonGO!.ActiveSelf);

        // The racer wears it too.
        var racer = SceneObject.FindAll<SkaterEquipManager>().First(m => !ReferenceEquals(m, Preview));
        Assert.Equal(third.Id, racer.Cell(EquipData.SlotTypes.Head).Selected!.Key);
    }

    [Fact]
    public void A_reopened_store_starts_on_the_equipped_item_not_the_index_kept_from_before()
    {
        using var s = new CaseScreens(_folder);
        var equipment = OpenHead(s);
        var items = HeadItems(equipment);
        // A locked entry cannot be chosen, so the lock is lifted first. Index 3 then becomes the
        // old selection that must not leak into the charm list.
        items[3].IsLocked = false;
        List.OnViewClick(List.Products[3]);
        Assert.Equal(3, List.SelectedIndex);
        equipment.CloseStore();
        s.Step(20);
        equipment.OpenStore(equipment.CharmStoreData);
        s.Step(20);
        // No charm is equipped: the first item that can be chosen, inside the charm list.
        int first = equipment.CharmStoreData.ItemsSource!.items.FindIndex(i => !i.IsLocked);
        Assert.Equal(first, List.SelectedIndex);
    }

    [Fact]
    public void Buying_for_diamonds_shows_the_shortfall_or_pays_marks_purchased_and_equips()
    {
        using var s = new CaseScreens(_folder);
        var equipment = OpenHead(s);
        var item = HeadItems(equipment)[1];
        // Sets a known price, so the shortfall below is 300 - 250 = 50.
        item.PriceItem = new PriceItem(PriceItem.CurrencyType.DIAMONDS, 300);
        item.IsLocked = false;
        List.OnViewClick(List.Products[1]);
        Assert.True(List._buyButtonGO!.ActiveSelf);

        s.User.SetCurrencyValue(PriceItem.CurrencyType.DIAMONDS, 250);
        s.Tap(List._buyButtonGO!.GetComponent<Engine.UI.Button>()!);
        s.Step(5);
        Assert.Equal("50", Popup(equipment).LastAmount);
        Assert.Equal(250, s.User.Diamonds);
        Assert.False(item.IsPurchased);

        // A balance equal to the price is enough: 300 - 300 leaves 0 and the purchase goes
        // through.
        s.User.SetCurrencyValue(PriceItem.CurrencyType.DIAMONDS, 300);
        List.BuyProduct();
        Assert.Equal(0, s.User.Diamonds);
        Assert.True(item.IsPurchased);
        // Buying also equips; no separate press on the equip button is needed.
        Assert.Equal(item.Id, s.User.EquipData.HeadEquip);
        Assert.True(List._equippedLable!.ActiveSelf);
        Assert.False(List._buyButtonGO.ActiveSelf);
    }

    [Fact]
    public void A_locked_entry_can_neither_be_chosen_nor_bought()
    {
        using var s = new CaseScreens(_folder);
        var equipment = OpenHead(s);
        var locked = HeadItems(equipment)[4];
        // Guards the premise: if the item data ever unlocks the fifth entry, the test stops here
        // and not at a misleading later check.
        Assert.True(locked.IsLocked);
        int before = List.SelectedIndex;
        s.Tap(List.Products[4]);
        s.Step(5);
        Assert.Equal(before, List.SelectedIndex);
        Assert.True(List.Products[4].LockedState!.ActiveSelf);

        // Both currencies are filled, so a refusal cannot come from a lack of funds.
        s.User.SetCurrencyValue(PriceItem.CurrencyType.DIAMONDS, 100000);
        s.User.SetCurrencyValue(PriceItem.CurrencyType.MONEY, 100000);
        // Goes past the list and its selection to show that the purchase handler refuses a locked
        // item by itself.
        equipment.Store!.OnBought(locked);
        Assert.False(locked.IsPurchased);
        Assert.Equal(100000, s.User.GetCurrencyValue(locked.PriceItem.Currency));
    }

    [Fact]
    public void Selecting_a_new_item_clears_its_badge_in_the_store_and_in_the_slot()
    {
        using var s = new CaseScreens(_folder);
        var equipment = OpenHead(s);
        var item = HeadItems(equipment)[1];
        item.IsLocked = false;
        string key = MenuBadgeKeys.NewPrefix + item.Id;
        // The same key is raised in two containers, one for the store as a whole and one for the
        // head slot; one selection must clear both.
        InAppNotifications.EnableNotify(MenuBadges.StoreContainer, key);
        InAppNotifications.EnableNotify("Head", key);
        Assert.True(InAppNotifications.IsAnyNotifyExist(MenuBadges.StoreContainer));
        s.Tap(List.Products[1]);
        s.Step(5);
        Assert.False(InAppNotifications.IsNotify(MenuBadges.StoreContainer, key));
        Assert.False(InAppNotifications.IsNotify("Head", key));
    }

    [Fact]
    public void Closing_the_store_puts_the_worn_outfit_back_on_the_model()
    {
        using var s = new CaseScreens(_folder);
        var equipment = OpenHead(s);
        string worn = s.User.EquipData.HeadEquip!;
        var item = HeadItems(equipment)[1];
        item.IsLocked = false;
        List.OnViewClick(List.Products[1]);
        // Trying on changes the preview only; the saved outfit still names the worn item.
        Assert.Equal(item.Id, Preview.Cell(EquipData.SlotTypes.Head).Selected!.Key);
        Assert.Equal(worn, s.User.EquipData.HeadEquip);
        // The store view holds several buttons, so the right one is found by its object name.
        s.Tap(equipment.Store!._storeView!.GetComponentsInChildren<Engine.UI.Button>(includeInactive: true).First(b => b.SceneObject.Name == "Close Store"));
        s.Step(30);
        var head = Preview.Cell(EquipData.SlotTypes.Head).Selected!;
        Assert.Equal(worn, head.Key);
        Assert.True(head.SceneObject.ActiveSelf);
        // Putting the worn skin back is not enough: the one tried on has to be hidden, or two
        // heads would show at once.
        Assert.Single(Preview._headSkins, k => k!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_item_reward_dresses_its_own_slot_even_when_the_reward_names_another()
    {
        using var s = new CaseScreens(_folder);
        string head = s.User.EquipData.HeadEquip!;
        var charm = Equipment.CharmStoreData.ItemsSource!.items[0];
        // The reward contradicts itself on purpose: the key belongs to a charm while the slot says
        // Head. The item's own slot must win, and the mismatch is logged.
        var reward = new RewardData
        {
            Name = "Charm",
            ItemType = ItemTypes.Item,
            ItemSlotType = EquipData.SlotTypes.Head,
            ItemKey = charm.Id,
        };
        RewardDataApplyer.ApplyItem(reward);
        Assert.Equal(charm.Id, s.User.EquipData.CharmEquip);
        Assert.Equal(head, s.User.EquipData.HeadEquip);
        Assert.Contains(s.Run.Messages, m => m.Contains("names the Head slot"));

        // The saved outfit changes at once, but the models are checked only after two frames.
        s.Step(2);
        var racer = SceneObject.FindAll<SkaterEquipManager>().First(m => !ReferenceEquals(m, Preview));
        Assert.Equal(charm.Id, racer.Cell(EquipData.SlotTypes.Charm).Selected!.Key);
        Assert.True(racer._charmPoint!.SceneObject.ActiveSelf);
    }
}
