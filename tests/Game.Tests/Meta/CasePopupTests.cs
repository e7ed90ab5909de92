/*
 * Tests the dialogs that open for a case slot: the countdown, paying or watching a video to
 * shorten it, starting an unlock, the blocked notice and the replacement picker. Rig builds the
 * canvas, the popup container and the storage screen, and its Open method makes a dialog template
 * and has the storage show it for a slot. A test then calls the popup's handlers directly, steps
 * the world so that the dialog can update or close, and compares the result with the case held by
 * CasesWorld.
 */
using Data.Items;
using Engine.Core;
using Engine.UI;
using Lumo.UISystem;
using static Game.Tests.UI.Screens;

namespace Game.Tests.Meta;

/// <summary>The smaller case dialogs, each on the root of a plain dialog template under a storage screen without cards.</summary>
public class CasePopupTests
{
    private sealed class Rig
    {
        public Rig(TestWorld world, CasesWorld cases)
        {
            var canvas = Canvas();
            var container = RectTransform.Create("Popups", canvas);
            container.Stretch();
            container.SceneObject.AddComponent<PopupContainer>();
            Storage = RectTransform.Create("Storage", canvas).SceneObject.AddComponent<CaseStorageController>();
            Storage.Placement = "test";
            // One frame passes so that the container and the storage are running before the first
            // dialog is requested.
            world.Step();
            Cases = cases;
        }

        public CaseStorageController Storage { get; }
        public CasesWorld Cases { get; }

        /// <summary>
        /// Builds a template, lets setUp fill in the popup's fields there, and has the storage show
        /// it. The result comes from CurrentPopup and not from the template, because the dialog on
        /// screen is the one to test. The storage must accept the request: if no popup is current,
        /// the last line fails.
        /// </summary>
        public T Open<T>(int slot, Action<T>? setUp = null) where T : CasePopup, new()
        {
            var root = SceneObject.CreateTemplate("Dialog", new RectTransform());
            var view = View(root.Transform, "View", ScreenTypes.Popup);
            var dialog = root.AddComponent<DialogPopup>();
            dialog.PopupView = view;
            dialog.DestroyAfterClose = true;
            var popup = root.AddComponent<T>();
            setUp?.Invoke(popup);
            Storage.ShowPopup(dialog, slot);
            return Storage.CurrentPopup!.GetComponent<T>()!;
        }
    }

    private static bool IsOpen(CaseStorageController storage) => storage.CurrentPopup != null;

    [Fact]
    public void The_unlocking_dialog_counts_an_offline_case_on_the_device_clock_and_closes_once_paid()
    {
        using var world = new TestWorld();
        using var cases = new CasesWorld(world);
        var rig = new Rig(world, cases);
        int slot = cases.Add(cases.Offline);
        cases.Cases.StartUnlock(slot);
        // The network clock is put 5000 seconds ahead. A countdown that used it would be long
        // finished, so reading "09m 00s" proves that the device clock is in use.
        cases.SetNetworkTime(cases.DeviceSeconds + 5000);
        var time = new SceneObject("Time").AddComponent<Text>();

        var popup = rig.Open<CasePopupUnlocking>(slot, p => p.OpenProgressTimeView = time);
        Assert.Equal("test", popup.Placement);
        cases.Advance(60);
        world.Step();
        // The offline case waits 600 seconds and 60 have passed, which leaves 540, or nine
        // minutes.
        Assert.Equal("09m 00s", time.Value);

        // The price at this point is 5 diamonds. With 4 the payment is refused: the dialog closes
        // all the same, but the case goes on unlocking. With 5 it unlocks and the balance drops to
        // 0.
        cases.User.SetCurrencyValue(PriceItem.CurrencyType.DIAMONDS, 4);
        popup.OpenNowClick();
        world.Step(3);
        Assert.False(IsOpen(rig.Storage));
        Assert.Equal(CaseData.States.Unlocking, cases.Cases.GetFromSlot(slot)!.State);

        cases.User.SetCurrencyValue(PriceItem.CurrencyType.DIAMONDS, 5);
        popup = rig.Open<CasePopupUnlocking>(slot);
        popup.OpenNowClick();
        world.Step(3);
        Assert.Equal((CaseData.States.Unlocked, 0), (cases.Cases.GetFromSlot(slot)!.State, cases.User.Diamonds));
        Assert.False(IsOpen(rig.Storage));
    }

    [Fact]
    public void The_unlocking_dialog_video_shortens_the_wait_and_an_online_case_without_time_reads_offline()
    {
        using var world = new TestWorld();
        using var cases = new CasesWorld(world);
        var rig = new Rig(world, cases);
        // An online case can start only when network time is known, so the time is set and one
        // frame stepped before StartUnlock.
        cases.SetNetworkTime(cases.DeviceSeconds);
        world.Step();
        int slot = cases.Add(cases.Online);
        cases.Cases.StartUnlock(slot);
        var time = new SceneObject("Time").AddComponent<Text>();
        var popup = rig.Open<CasePopupUnlocking>(slot, p => p.OpenProgressTimeView = time);

        popup.OnRewarded();
        world.Step();
        // No time has passed on the clock, so the drop to thirty minutes comes from the video
        // alone. It is recorded on the case as one time shift.
        Assert.Equal("30m 00s", time.Value);
        Assert.Equal(1, cases.Cases.GetFromSlot(slot)!.TimeShiftCount);
        cases.LoseNetworkTime();
        world.Step();
        // Without network time the remaining wait of an online case is unknown, so the text says
        // so instead of freezing or using the device clock.
        Assert.Equal("OFFLINE", time.Value);
    }

    [Fact]
    public void The_start_opening_dialog_keeps_its_button_inert_only_for_an_online_case_without_time()
    {
        using var world = new TestWorld();
        using var cases = new CasesWorld(world);
        var rig = new Rig(world, cases);
        int online = cases.Add(cases.Online);
        int offline = cases.Add(cases.Offline);
        var button = RectTransform.Create("Unlock").SceneObject.AddComponent<Button>();

        var popup = rig.Open<CasePopupStartOpening>(online, p => p.UnlockButton = button);
        world.Step();
        Assert.False(button.Interactable);
        // The handler is called directly, past the inert button, so the refusal has to come from
        // the logic behind it as well. The case stays Locked.
        popup.StartOpenClick();
        world.Step(2);
        Assert.Equal(CaseData.States.Locked, cases.Cases.GetFromSlot(online)!.State);

        popup = rig.Open<CasePopupStartOpening>(offline, p => p.UnlockButton = button);
        world.Step();
        // Network time is still missing here; the offline case starts regardless because it runs
        // on the device clock.
        Assert.True(button.Interactable);
        popup.StartOpenClick();
        world.Step(2);
        Assert.Equal(CaseData.States.Unlocking, cases.Cases.GetFromSlot(offline)!.State);
        Assert.False(IsOpen(rig.Storage));
    }

    [Fact]
    public void Only_one_dialog_at_a_time_and_a_failed_build_leaves_the_screen_as_it_was()
    {
        using var world = new TestWorld();
        using var cases = new CasesWorld(world);
        var rig = new Rig(world, cases);
        int slot = cases.Add(cases.Offline);

        var first = rig.Open<CasePopupBlocked>(slot);
        // A request made while a dialog is open must be ignored, and the count below still finds
        // one blocked popup.
        rig.Storage.ShowPopup(rig.Storage.CurrentPopup, slot);
        world.Step();
        Assert.Single(SceneObject.FindAll<CasePopupBlocked>());
        first.OnClick();
        world.Step(2);
        Assert.False(IsOpen(rig.Storage));

        // A null dialog opens nothing and must not leave the storage busy, as the next line opens
        // a dialog for the same slot.
        rig.Storage.ShowPopup(null, slot);
        Assert.False(IsOpen(rig.Storage));
        Assert.Equal(slot, rig.Open<CasePopupBlocked>(slot).SlotIndex);
    }

    [Fact]
    public void Replacing_points_at_the_selected_card_and_replies_with_its_slot()
    {
        using var world = new TestWorld();
        using var cases = new CasesWorld(world, slots: 2);
        var rig = new Rig(world, cases);
        rig.Storage.ReplaceMode = true;
        var cards = Enumerable.Range(0, 2).Select(i => RectTransform.Create("Card " + i, rig.Storage.Transform).SceneObject.AddComponent<CaseSlotView>()).ToList();
        rig.Storage.SlotViews.AddRange(cards);
        // The cards joined the list after the storage was first enabled, so it is switched off and
        // on to run its enable step again with them in place.
        rig.Storage.SceneObject.SetActive(false);
        rig.Storage.SceneObject.SetActive(true);
        world.Step();
        cases.Add(cases.Offline);
        // Slot 0 is made Unlocked and slot 1 stays empty, so the two taps below meet different
        // kinds of slot.
        cases.Cases.Unlock(0, 0);

        var template = SceneObject.CreateTemplate("Replace", new RectTransform());
        var replace = template.AddComponent<CasePopupReplace>();
        replace.Controller = rig.Storage;
        replace.PointerView = RectTransform.Create("Pointer", template.Transform);
        var dialog = template.AddComponent<DialogPopup>();
        dialog.PopupView = View(template.Transform, "View", ScreenTypes.Popup);
        DialogPopup? built = null;
        var replies = new List<int>();
        // The built dialog is read on the next line, so the builder has to report back before
        // TryBuild returns.
        DialogPopupBuilder.TryBuild(dialog, replies.Add, (ok, d) => built = d);
        var picker = built!.GetComponent<CasePopupReplace>()!;
        var chosen = new List<int>();
        picker.ReplaceEvent.AddListener(chosen.Add);
        picker.Init(new CaseData(cases.Online));
        // No card is selected yet, so there is nothing to point at.
        Assert.False(picker.PointerView!.SceneObject.ActiveSelf);

        // A tap on the unlocked case both opens its dialog and selects the card; the picker follows the selection.
        rig.Storage.OpenCasePopup = dialog;
        rig.Storage.OnSlotClick(0);
        Assert.True(IsOpen(rig.Storage));
        Assert.Equal((0, true, false), (rig.Storage.SelectedSlotIndex, cards[0].IsSelected, cards[1].IsSelected));
        // Slot 1 is empty, yet a tap on it still selects the card and makes the pointer visible.
        rig.Storage.OnSlotClick(1);
        Assert.True(picker.PointerView.SceneObject.ActiveSelf);
        picker.Replace();
        Assert.Equal(new[] { 1 }, chosen);
        // The choice goes out twice, through the popup's own event and as the dialog's reply, and
        // both carry slot 1.
        Assert.Equal(new[] { 1 }, replies);
    }
}
