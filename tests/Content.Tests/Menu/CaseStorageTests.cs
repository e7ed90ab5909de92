/*
 * Plays the case storage through the booted menu, from cards and the unlock dialog to payment,
 * rewards and a restart. Each test puts cases into slots, opens the storage, taps a card and then
 * checks both the screen and the data behind it. Time moves only through the settable clocks, and
 * a change shows after the next step. The store lives in a temporary folder, which is what lets a
 * second boot read what the first one saved.
 */
using Data.Items;
using Engine.Core;
using Engine.Data;
using Engine.Maths;
using GameRewards;

namespace Content.Tests.Menu;

public sealed class CaseStorageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no two tests share a store.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cases-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test method, whose using has by then disposed the game that works in this
    /// folder.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Card states in slot order, so a whole row can be compared at once.
    /// </summary>
    private static SlotState[] States(CaseScreens s) => s.Storage.SlotViews.Select(v => v.GetState).ToArray();

    [Fact]
    public void Cards_follow_the_slots_and_one_unlocking_case_blocks_the_others_until_it_is_done()
    {
        using var s = new CaseScreens(_folder);
        Assert.Equal(CatalogueAssets.CaseSlotCount, s.Storage.SlotViews.Count);
        s.Add("case_common");
        s.Add("case_rare");
        s.OpenStorage();
        Assert.True(s.StorageView.SceneObject.ActiveInHierarchy);
        Assert.Equal(new[] { SlotState.Locked, SlotState.Locked, SlotState.Free, SlotState.Free }, States(s));
        // The storage opens over the menu, which has to stay loaded beneath it.
        Assert.True(SceneManager.IsLoaded(LevelLoader.MenuSceneName));

        var empty = new List<int>();
        // A free slot reports its index through this event and opens no dialog.
        s.Storage.ClickOnEmptySlot.AddListener(empty.Add);
        s.TapCard(3);
        Assert.Equal(new[] { 3 }, empty);
        Assert.Null(s.Dialog);

        // The locked dialog: start the unlock, the dialog follows to its unlocking screen.
        s.TapCard(0);
        Assert.NotNull(s.Dialog);
        Assert.True(s.Dialog!.LockedScreen!.SceneObject.ActiveSelf);
        Assert.Equal("15m 00s", s.TimeLeft.Value);
        s.Tap(s.DialogButton("Start Unlock"));
        s.Step(20);
        Assert.Equal(CaseData.States.Unlocking, s.Cases.GetFromSlot(0)!.State);
        Assert.True(s.Dialog.UnlockingScreen!.SceneObject.ActiveSelf);
        Assert.Equal(new[] { SlotState.Unlocking, SlotState.Blocked, SlotState.Free, SlotState.Free }, States(s));

        // A second tap on a card while the dialog is open opens nothing more.
        s.Storage.OnSlotClick(1);
        s.Step(2);
        Assert.Single(SceneObject.FindAll<OpenCasePopup>());

        // The case takes 15 minutes, or 900 seconds: 600 gone leaves 05m 00s, and the next 300
        // bring it to exactly zero, which already counts as unlocked.
        s.Advance(600);
        s.Step();
        Assert.Equal("05m 00s", s.TimeLeft.Value);
        s.Advance(300);
        s.Step(20);
        Assert.Equal(CaseData.States.Unlocked, s.Cases.GetFromSlot(0)!.State);
        Assert.True(s.Dialog.UnlockedScreen!.SceneObject.ActiveSelf);
        Assert.Equal(new[] { SlotState.Unlocked, SlotState.Locked, SlotState.Free, SlotState.Free }, States(s));
    }

    [Fact]
    public void A_video_takes_thirty_minutes_off_and_an_offline_case_counts_on_its_own_clock()
    {
        using var s = new CaseScreens(_folder);
        int common = s.Add("case_common");
        s.Cases.StartUnlock(common);
        // Network time is set two hours ahead of the device. Were the case counted on it, its 15
        // minutes would be long over; the full time still showing proves it runs on the device
        // clock.
        s.SetNetworkTime(s.DeviceSeconds + 7200);
        s.OpenStorage();
        s.TapCard(common);
        Assert.Equal("15m 00s", s.TimeLeft.Value);

        var item = s.Cases.GetFromSlot(common)!;
        long start = item.StartUnlockTime;
        // Stands for a finished video. The start moves back 1800 seconds, more than the 900 the
        // case needs, so the next step finds it unlocked.
        s.Dialog!.OnRewarded();
        Assert.Equal((start - 1800, 1), (item.StartUnlockTime, item.TimeShiftCount));
        s.Step();
        Assert.Equal(CaseData.States.Unlocked, item.State);
    }

    [Fact]
    public void Opening_now_pays_the_price_or_changes_nothing()
    {
        using var s = new CaseScreens(_folder);
        int slot = s.Add("case_rare");
        s.OpenStorage();
        s.TapCard(slot);
        // One diamond under the price of 30: the tap must leave both the state and the balance
        // alone.
        s.User.SetCurrencyValue(PriceItem.CurrencyType.DIAMONDS, 29);

        s.Tap(s.DialogButton("Open Now"));
        s.Step(5);
        Assert.Equal((CaseData.States.Locked, 29), (s.Cases.GetFromSlot(slot)!.State, s.User.Diamonds));

        s.User.SetCurrencyValue(PriceItem.CurrencyType.DIAMONDS, 35);
        s.Tap(s.DialogButton("Open Now"));
        s.Step(20);
        var item = s.Cases.GetFromSlot(slot)!;
        // 35 diamonds less the price of 30 leaves 5, and the case remembers how it was unlocked
        // and for how much.
        Assert.Equal((CaseData.States.Unlocked, CaseData.UnlockTypes.UnlockPurchase, 30, 5), (item.State, item.UnlockType, item.UnlockPrice, s.User.Diamonds));
        Assert.True(s.Dialog!.UnlockedScreen!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_network_time_an_online_case_reads_offline_while_an_offline_case_can_start()
    {
        using var s = new CaseScreens(_folder);
        int rare = s.Add("case_rare");
        int common = s.Add("case_common");
        s.OpenStorage();
        s.TapCard(rare);
        Assert.Equal(CasePopup.OfflineText, s.TimeLeft.Value);
        Assert.False(s.Dialog!.UnlockButton!.ActiveSelf);
        // The button is hidden, so the method is called directly to show that the refusal does not
        // rest on the hidden button alone.
        s.Dialog.StartUnlock();
        Assert.Equal(CaseData.States.Locked, s.Cases.GetFromSlot(rare)!.State);
        s.Tap(s.Dialog.GetComponentsInChildren<Engine.UI.Button>().First(b => b.SceneObject.Name == "Close"));
        s.Step(30);
        Assert.Null(s.Dialog);

        s.TapCard(common);
        Assert.True(s.Dialog!.UnlockButton!.ActiveSelf);
        s.Tap(s.DialogButton("Start Unlock"));
        s.Step(5);
        Assert.Equal(CaseData.States.Unlocking, s.Cases.GetFromSlot(common)!.State);

        // With network time an online case may start, but not while another unlocks.
        s.SetNetworkTime(s.DeviceSeconds);
        s.Step();
        // The common case is still unlocking, so the request is turned down although network time
        // is now known.
        s.Cases.StartUnlock(rare);
        Assert.Equal(CaseData.States.Locked, s.Cases.GetFromSlot(rare)!.State);
    }

    [Fact]
    public void Opening_takes_the_case_out_and_applies_each_drop_once_before_the_box_opens()
    {
        using var s = new CaseScreens(_folder);
        // Seeded so that the drops are the same on every run.
        GameRandom.Seed(4);
        int slot = s.Add("case_skatebox");
        // Unlocks at once with a price of 0, which skips the waiting this test is not about.
        s.Cases.Unlock(slot, 0);
        s.OpenStorage();
        s.TapCard(slot);
        int money = s.User.Money, diamonds = s.User.Diamonds;
        var dialog = s.Dialog!;
        var box = dialog.GetComponentInChildren<RewardBoxHeli>(includeInactive: true)!;
        RewardData[]? applied = null;
        bool openedWhenApplied = true;
        int moneyWhenApplied = 0;
        // The box and the balance are read inside the event, since by the time the test goes on
        // the box may have moved on.
        dialog.RewardsAppliedEvent.AddListener(r =>
        {
            applied = r;
            openedWhenApplied = box.IsOpened;
            moneyWhenApplied = s.User.Money;
        });

        s.Tap(s.DialogButton("Open"));
        // No step comes between the tap and this check: the rewards have to be applied by the time
        // Tap returns, not when the animation ends.
        Assert.NotNull(applied);
        Assert.False(openedWhenApplied);
        Assert.True(s.Cases.IsSlotFree(slot));
        Assert.Equal("skate_cruiser", applied![0].ItemKey);
        // Money can come in several drops, so they are summed before being compared with the
        // change in the balance.
        int gained = applied.Where(r => r.ItemType == ItemTypes.Currency && r.CurrencyType == PriceItem.CurrencyType.MONEY).Sum(r => r.Count);
        Assert.InRange(gained, 200, 400);
        Assert.Equal(money + gained, moneyWhenApplied);
        Assert.Equal(diamonds + applied.Where(r => r.CurrencyType == PriceItem.CurrencyType.DIAMONDS && r.ItemType == ItemTypes.Currency).Sum(r => r.Count), s.User.Diamonds);
        Assert.False(s.User.SkateboardsData.IsSkateboardLocked("skate_cruiser"));
        Assert.True(PurchaseManager.IsPurchased("skate_cruiser"));

        // The box opens with the board inside, the list fills, then the claim closes the dialog.
        var cutscene = dialog.GetComponent<OpenCaseCutscene>()!;
        Assert.NotNull(cutscene.SkateInstance);
        Assert.Same(box.ContentRoot, cutscene.SkateInstance!.Transform.Parent);
        int preview = Layers.NameToLayer(OpenCaseCutscene.PreviewLayer);
        // A positive index keeps the layer checks below from passing merely because everything
        // sits on layer 0.
        Assert.True(preview > 0);
        Assert.Equal(preview, cutscene.SkateInstance.Layer);
        // The board is 3D, filmed into the picture: it stands far off once the box has opened.
        var viewport = cutscene.SkateInstance.GetComponent<Image3DViewport>()!;
        // Waits for the claim screen with a limit of 300 frames, so a stuck animation fails the
        // test instead of hanging it.
        Assert.True(s.Driver.FramesUntil(() => dialog.ClaimScreen!.VisibleState == Lumo.UISystem.VisibleStateType.Showed, 300));
        Assert.True(box.IsOpened);
        // Held in a local because the dialog is gone by the time its release is checked.
        var texture = viewport.GetTexture!;
        Assert.Equal(ItemPreviews.TextureWidth, texture.Width);
        Assert.Same(texture, viewport.Viewport!.Texture);
        Assert.Equal(preview, viewport.RenderSource!.SceneObject.Layer);
        Assert.Equal(Layers.MaskOf(preview), viewport.RenderSource.CullingMask);
        Assert.NotSame(viewport.RenderSource, Engine.Rendering.Camera.Main);
        // The filmed content has no parent, so destroying the dialog's hierarchy would not take it
        // along; it has to be destroyed separately, as checked after the claim.
        Assert.Null(viewport.ContentRoot!.Transform.Parent);
        Assert.Equal(viewport.ContentPosition, viewport.ContentRoot.Transform.Position);
        Assert.True(viewport.ContentRoot.SceneObject.ActiveInHierarchy);
        Assert.Equal(applied.Length, cutscene.RewardsBlock!.ContentRoot!.ChildCount);
        s.Tap(s.DialogButton("Claim"));
        s.Step(30);
        Assert.Null(s.Dialog);
        Assert.True(texture.IsReleased);
        Assert.False(viewport.ContentRoot.IsAlive());
        // The same sum as before the claim: claiming closes the dialog and must not pay the
        // rewards a second time.
        Assert.Equal(money + gained, s.User.Money);
        Assert.Equal(new[] { SlotState.Free, SlotState.Free, SlotState.Free, SlotState.Free }, States(s));
    }

    [Fact]
    public void A_won_case_unlocks_on_the_clock_opens_and_its_rewards_survive_a_restart()
    {
        int money, diamonds, boosters, magnets;
        // The block disposes the first game before the second opens the same folder.
        using (var s = new CaseScreens(_folder))
        {
            // Won at a finish and skipped: it goes into a free slot and starts unlocking at once.
            int slot = s.Add("case_common");
            s.Cases.StartUnlock(slot);
            // Exactly the 900 seconds the common case needs.
            s.Advance(15 * 60);
            s.Step();
            Assert.Equal(CaseData.States.Unlocked, s.Cases.GetFromSlot(slot)!.State);

            s.OpenStorage();
            Assert.Equal(SlotState.Unlocked, s.Storage.SlotViews[slot].GetState);
            s.TapCard(slot);
            int before = s.User.Money;
            s.Tap(s.DialogButton("Open"));
            Assert.True(s.User.Money >= before + 120);
            Assert.True(s.Driver.FramesUntil(() => s.Dialog!.ClaimScreen!.VisibleState == Lumo.UISystem.VisibleStateType.Showed, 300));
            s.Tap(s.DialogButton("Claim"));
            s.Step(30);
            Assert.Null(s.Dialog);
            (money, diamonds) = (s.User.Money, s.User.Diamonds);
            // Read while the first game is still running, to be compared with what the second one
            // loads.
            boosters = PreferenceStore.GetInt("Booster");
            magnets = PreferenceStore.GetInt("Magnet");
        }

        // A second boot over the same folder. Its clock starts again at the default time, 15
        // minutes before the point the first run reached.
        using var again = new CaseScreens(_folder);
        Assert.Equal((money, diamonds), (again.User.Money, again.User.Diamonds));
        Assert.Equal((boosters, magnets), (PreferenceStore.GetInt("Booster"), PreferenceStore.GetInt("Magnet")));
        Assert.False(again.Cases.IsAnyExists());
        // The saved data must also load without being rejected, or the balances could be those of
        // a fresh profile.
        Assert.DoesNotContain(again.Run.Messages, m => m.Contains("Data not valid"));
    }
}
