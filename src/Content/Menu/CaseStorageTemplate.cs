/*
 * Builds the case storage screen and its case dialog in code and wires their events. Build lays
 * out the screen, has Card make one card per slot with a view for each slot state, and gives the
 * storage controller the dialog template from CaseDialog. In the dialog, clicks go to
 * OpenCasePopup, whose RewardsAppliedEvent starts the cutscene; the cutscene's WaitClaimEvent
 * brings up the claim screen, and ClaimEvent returns control to the cutscene. Box movement hangs
 * on events that animation clips raise by RewardBoxHeli method name. Chest is shared by the cards
 * and the dialog, and TextMirror keeps two price labels equal.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Tweening;
using Engine.UI;
using Lumo.UISystem;
using static ResultsUi;
using Image = Engine.UI.Image;

/// <summary>What the case storage builder made, for the menu, tools and tests.</summary>
public sealed record CaseStorageParts(UIScreenView View, CaseStorageController Storage, Button CloseButton, DialogPopup CaseDialog);

/// <summary>
/// The menu's case storage: a full-screen view with one card per slot (free, locked, blocked, unlocking with
/// its countdown, unlocked), and the case dialog template with its screens, the box that opens and the reward
/// list, wired the way the editor would.
/// </summary>
public static class CaseStorageTemplate
{
    public const string ViewName = "Case Storage";
    public const string DialogName = "Case Dialog";
    public const string Placement = "CaseStorage";
    public const string Title = "CASES";

    /// <summary>
    /// Two columns of 470 with a gap of 36 take 976 of the 1000 wide slot grid, so a wider card
    /// needs a wider grid as well.
    /// </summary>
    public static readonly Vector2 CardSize = new(470f, 560f);
    private static readonly Color Gold = Color.FromHex("#FFC93C");
    private static readonly Color Night = Color.FromHex("#0C1233");
    private static readonly Color Lid = Color.FromHex("#2B3160");

    /// <summary>
    /// A slotCount of zero gives a screen without cards. The grid has room for four: with its
    /// height of 1200 a third row would be centred at -900, well below its lower edge at -600.
    /// </summary>
    public static CaseStorageParts Build(Transform controllerRoot, int slotCount)
    {
        var (root, view, title, _) = MenuScreenScaffold.Build(ViewName, controllerRoot, Title, 640f, 80f,
            new Vector2(0.5f, 0.62f), 1300f, Color.FromHex("#3A63FF").WithAlpha(0.35f));
        var hint = Placed("Hint", root, new Vector2(0.5f, 1f), new Vector2(0f, -370f), new Vector2(960f, 60f));
        Label(hint, "Win cases in races. One unlocks at a time.", 40f).Color = Color.FromHex("#B8C6F0");

        var storage = root.SceneObject.Add(new CaseStorageController { Placement = Placement });
        var grid = Placed("Slots", root, new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(1000f, 1200f));
        for (int i = 0; i < slotCount; i++)
        {
            // Slots fill left to right, then down: index 3 gives column 1 and row 1.
            int col = i % 2, row = i / 2;
            // Columns sit half a step either side of the middle and rows go down from 300. Index 0
            // lands at (-253, 300) and index 3 at (253, -300), as the steps are 506 across and 600
            // down.
            var position = new Vector2((col - 0.5f) * (CardSize.X + 36f), 300f - row * (CardSize.Y + 40f));
            // Added in index order, so a view's place in the list is one less than the number in
            // its card's name.
            storage.SlotViews.Add(Card(grid, i, position));
        }

        var close = Button("Close", root, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(520f, 140f), Blue, "BACK", 64f);
        close.Click.AddPersistent(view, v => v.Hide(true));

        // The dialog is built once, as a template, and kept on the controller. The parts record
        // returns this same object, so a change made through either one reaches both.
        storage.OpenCasePopup = CaseDialog();
        return new CaseStorageParts(view, storage, close, storage.OpenCasePopup);
    }

    // The cards.

    private static CaseSlotView Card(RectTransform grid, int index, Vector2 position)
    {
        var card = Panel($"Slot {index + 1}", grid, new Vector2(0.5f, 0.5f), position, CardSize, PanelFace, out var face);
        // The face takes the touches for the whole card in every state. It belongs to the card and
        // not to a state view, so switching states never removes the click area, and the slot
        // decides what a click means.
        face.TouchTarget = true;
        var slot = card.SceneObject.Add(new CaseSlotView());
        var button = card.SceneObject.Add(new Button { TargetGraphic = face });
        button.Click.AddPersistent(slot, s => s.OnClick());

        // Created before the state views, so it comes before them in sibling order. The negative
        // insets push the outline past the card's edge.
        var selection = Rect("Selection", card);
        selection.Stretch(-10f, -22f, -10f, -10f);
        Picture(selection, Sprites.Outline, Gold, ImageKind.Sliced);

        // Indexed by the numeric value of SlotState, so each value used must stay below 6. Five
        // entries are filled, which leaves a null that the loop below has to skip; a state added
        // with a value of 6 or more would throw here.
        var views = new CaseSlotStateView?[6];
        views[(int)SlotState.Free] = FreeView(card);
        views[(int)SlotState.Locked] = LockedView(card);
        views[(int)SlotState.Unlocking] = UnlockingView(card);
        views[(int)SlotState.Unlocked] = UnlockedView(card);
        views[(int)SlotState.Blocked] = BlockedView(card);
        foreach (var v in views)
        {
            if (v == null) continue;
            // All state views of a card share the one outline, so it belongs to the card's
            // selection and not to a single state.
            v.SelectionView = selection.SceneObject;
            // Every view starts switched off, so a new card shows only its bare face until one of
            // them is turned on.
            v.SceneObject.SetActive(false);
        }
        selection.SceneObject.SetActive(false);
        slot.StateViews = views;
        return slot;
    }

    /// <summary>
    /// Gives each state a root that fills the card, so one SetActive call shows or hides everything
    /// belonging to that state.
    /// </summary>
    private static RectTransform StateRoot(RectTransform card, string name)
    {
        var rt = Rect(name, card);
        rt.Stretch();
        return rt;
    }

    private static CaseSlotStateView FreeView(RectTransform card)
    {
        var rt = StateRoot(card, "Free");
        var hole = Rect("Hole", rt);
        hole.Stretch(22f, 22f, 22f, 22f);
        Picture(hole, Sprites.Rounded, Night.WithAlpha(0.55f), ImageKind.Sliced);
        // Ring and icon share one anchor, which centres the 110 wide lock picture inside the 190
        // wide ring.
        var ring = Placed("Ring", rt, new Vector2(0.5f, 0.58f), Vector2.Zero, new Vector2(190f, 190f));
        Picture(ring, Sprites.Ring, Color.FromHex("#56628F"));
        var plus = Placed("Icon", rt, new Vector2(0.5f, 0.58f), Vector2.Zero, new Vector2(110f, 110f));
        Picture(plus, Sprites.Lock, Color.FromHex("#56628F"));
        Caption(rt, "EMPTY SLOT", 0.2f, 44f).Color = Color.FromHex("#8A93B8");
        return rt.SceneObject.Add(new CaseSlotStateView_Free());
    }

    private static CaseSlotStateView LockedView(RectTransform card)
    {
        var rt = StateRoot(card, "Locked");
        // Chest returns the image of the body, so IconView changes the picture or tint of the body
        // while lid, band and clasp keep their own colours.
        var icon = Chest(rt, new Vector2(0.5f, 0.6f), new Vector2(300f, 230f));
        Caption(rt, "TAP TO UNLOCK", 0.16f, 40f).Color = Color.FromHex("#CFE0FF");
        return rt.SceneObject.Add(new CaseSlotStateView_Locked { IconView = icon });
    }

    private static CaseSlotStateView BlockedView(RectTransform card)
    {
        var rt = StateRoot(card, "Blocked");
        var icon = Chest(rt, new Vector2(0.5f, 0.62f), new Vector2(280f, 215f));
        // Sibling order matters here: the shade comes after the chest and dims it, and the lock
        // comes after the shade and stays bright.
        var shade = Rect("Shade", rt);
        shade.Stretch(14f, 14f, 14f, 14f);
        Picture(shade, Sprites.Rounded, Night.WithAlpha(0.45f), ImageKind.Sliced);
        var lockRt = Placed("Lock", rt, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(120f, 120f));
        Picture(lockRt, Sprites.Lock, Color.White.WithAlpha(0.9f));
        // Left blank because the view writes the waiting time through OpenTimeView; the WAITING
        // caption below it is fixed.
        var time = Caption(rt, "", 0.2f, 50f);
        Caption(rt, "WAITING", 0.09f, 34f).Color = Color.FromHex("#8A93B8");
        return rt.SceneObject.Add(new CaseSlotStateView_Blocked { IconView = icon, OpenTimeView = time });
    }

    private static CaseSlotStateView UnlockingView(RectTransform card)
    {
        var rt = StateRoot(card, "Unlocking");
        var icon = Chest(rt, new Vector2(0.5f, 0.63f), new Vector2(280f, 215f));
        var bar = Placed("Progress", rt, new Vector2(0.5f, 0.24f), Vector2.Zero, new Vector2(380f, 56f));
        Picture(bar, Sprites.Rounded, Night.WithAlpha(0.8f), ImageKind.Sliced);
        var fillRt = Rect("Fill", bar);
        fillRt.Stretch(6f, 6f, 6f, 6f);
        // The filled kind is what lets FillAmount show progress. It starts at zero so that no full
        // bar appears before the view has written a value.
        var fill = Picture(fillRt, Sprites.Rounded, Green, ImageKind.SlicedFilled);
        fill.FillAmount = 0f;
        // Made after the fill and on the same bar, so the countdown is drawn over the green and
        // not hidden as it grows.
        var time = Label(bar, "", 38f);
        var offline = Placed("Offline", rt, new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(220f, 54f));
        Picture(offline, Sprites.Rounded, Color.FromHex("#D8453B"), ImageKind.Sliced);
        Label(offline, "OFFLINE", 32f);
        // Hidden at first; the view gets the object as OfflineMark and can switch it on.
        offline.SceneObject.SetActive(false);
        return rt.SceneObject.Add(new CaseSlotStateView_Unlocking { IconView = icon, ProgressView = fill, TimeLeftView = time, OfflineMark = offline.SceneObject });
    }

    private static CaseSlotStateView UnlockedView(RectTransform card)
    {
        var rt = StateRoot(card, "Unlocked");
        var rays = Placed("Rays", rt, new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(440f, 440f));
        Picture(rays, Sprites.Glow, Gold.WithAlpha(0.55f));
        // Loops of -1 with yoyo run without end, 0.8 s up to 1.12 and 0.8 s back. The tween is
        // started while the card is built, not when this state is shown.
        rays.TweenScale(1.12f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.Yoyo);
        var icon = Chest(rt, new Vector2(0.5f, 0.6f), new Vector2(300f, 230f));
        var ribbon = Placed("Open", rt, new Vector2(0.5f, 0.16f), Vector2.Zero, new Vector2(300f, 90f));
        Picture(ribbon, Sprites.Rounded, Green, ImageKind.Sliced);
        Label(ribbon, "OPEN!", 54f);
        ribbon.TweenScale(1.08f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.Yoyo);
        return rt.SceneObject.Add(new CaseSlotStateView_Unlocked { IconView = icon });
    }

    /// <summary>
    /// Here y is a fraction of the parent's height, not a distance, and size is the text size. The
    /// box is 1.4 times as high as the text, so size 44 gets 61.6.
    /// </summary>
    private static Text Caption(RectTransform parent, string value, float y, float size)
    {
        var rt = Placed("Caption", parent, new Vector2(0.5f, y), Vector2.Zero, new Vector2(440f, size * 1.4f));
        return Label(rt, value, size);
    }

    /// <summary>A chest of rounded shapes: the body takes the case's picture (coloured by rarity); lid, band and clasp sit over it.</summary>
    public static Image Chest(RectTransform parent, Vector2 anchor, Vector2 size) => Chest(parent, anchor, size, out _, out _);

    /// <summary>
    /// Hands out the box and the lid as well, because the dialog moves them separately when the
    /// case opens. The inner parts are measured from size, so the chest can be drawn at another
    /// size without retuning them.
    /// </summary>
    public static Image Chest(RectTransform parent, Vector2 anchor, Vector2 size, out RectTransform box, out RectTransform lid)
    {
        box = Placed("Chest", parent, anchor, Vector2.Zero, size);
        var shadow = Placed("Shadow", box, new Vector2(0.5f, 0f), new Vector2(0f, 4f), new Vector2(size.X * 1.05f, size.Y * 0.22f));
        Picture(shadow, Sprites.Circle, Color.Black.WithAlpha(0.3f));
        var bodyRt = Rect("Body", box);
        // Keeps the top 32 percent free for the lid: at a height of 230 that is 73.6. The lid is
        // 42 percent high, 96.6, so it is taller than the space left and covers the seam.
        bodyRt.Stretch(0f, 0f, 0f, size.Y * 0.32f);
        // The common colour is only the starting tint; the caller gets this image back and can
        // recolour it for the real case.
        var body = Picture(bodyRt, Sprites.Rounded, CaseIcon.ColorOf(Data.Items.ItemRarityTypes.COMMON), ImageKind.Sliced);
        var sheen = Rect("Sheen", bodyRt);
        sheen.Set(new Vector2(0f, 0.45f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(-20f, -8f));
        Picture(sheen, Sprites.Gradient, Color.White.WithAlpha(0.22f));
        var band = Rect("Band", bodyRt);
        band.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.X * 0.14f, 0f));
        Picture(band, Sprites.Solid, Gold);

        lid = Placed("Lid", box, new Vector2(0.5f, 1f), new Vector2(0f, -size.Y * 0.2f), new Vector2(size.X * 1.06f, size.Y * 0.42f));
        Picture(lid, Sprites.Rounded, Lid, ImageKind.Sliced);
        // The lid has its own piece of band, as wide as the one on the body, so the gold strip
        // looks unbroken when shut and goes along when the lid lifts.
        var lidBand = Rect("Band", lid);
        lidBand.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.X * 0.14f, 0f));
        Picture(lidBand, Sprites.Solid, Gold);
        var rim = Rect("Rim", lid);
        rim.Set(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, 12f));
        Picture(rim, Sprites.Solid, Darker(Gold, 0.8f));

        // Parented to the box and made after the lid, so it lies over the lid but stays behind
        // when the lid flies off. Both sides use the width, which keeps it square: 72 by 72 for a
        // chest 300 wide.
        var clasp = Placed("Clasp", box, new Vector2(0.5f, 0.68f), Vector2.Zero, new Vector2(size.X * 0.24f, size.X * 0.24f));
        Picture(clasp, Sprites.Rounded, Darker(Gold, 0.85f), ImageKind.Sliced);
        var keyhole = Placed("Lock", clasp, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.X * 0.15f, size.X * 0.15f));
        Picture(keyhole, Sprites.Lock, Ink.WithAlpha(0.8f));
        return body;
    }

    // The case dialog.

    private static DialogPopup CaseDialog()
    {
        var template = SceneObject.CreateTemplate(DialogName, new RectTransform());
        var root = (RectTransform)template.Transform;
        root.Stretch();

        var popupView = FadingView("Popup", root, 0.2f, ScreenTypes.Popup);
        var viewRt = (RectTransform)popupView.Transform;
        var dim = Rect("Dim", viewRt);
        dim.Stretch();
        // The dimmed backdrop is a touch target without a button, so it takes touches around the
        // panel and tapping it does not close the dialog.
        Picture(dim, Sprites.Solid, Color.Black.WithAlpha(0.62f)).TouchTarget = true;

        var panel = Panel("Panel", viewRt, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(940f, 1320f), PanelFace);
        var ribbon = Placed("Name", panel, new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(600f, 120f));
        Picture(ribbon, Sprites.Rounded, Orange, ImageKind.Sliced);
        var name = Label(ribbon, "CASE", 72f);
        name.OutlineWidth = 6f;

        // Dialog, popup and cutscene all sit on the template's root, so they belong to the same
        // object as the parts they are wired to. DestroyAfterClose goes with that: an opened
        // dialog is not kept for reuse with its lid moved.
        var dialog = template.Add(new DialogPopup { PopupView = popupView, DestroyAfterClose = true });
        var popup = template.Add(new OpenCasePopup { CaseNameView = name });
        var cutscene = template.Add(new OpenCaseCutscene());

        var closeRt = Placed("Close", panel, new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(110f, 110f));
        var closeFace = Picture(closeRt, Sprites.Circle, Color.FromHex("#D8453B"));
        closeFace.TouchTarget = true;
        var closeIcon = Rect("Icon", closeRt);
        closeIcon.Stretch(26f, 26f, 26f, 26f);
        Picture(closeIcon, Sprites.Close, Color.White);
        var close = closeRt.SceneObject.Add(new Button { TargetGraphic = closeFace });
        // Closing goes through the popup and not straight to the dialog or its view, so the
        // popup's own logic runs first.
        close.Click.AddPersistent(popup, p => p.HidePopup());

        // The box: its lid lifts and the content glows once it opens.
        var stage = Placed("Stage", panel, new Vector2(0.5f, 1f), new Vector2(0f, -380f), new Vector2(600f, 420f));
        var rays = Placed("Rays", stage, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 760f));
        Picture(rays, Sprites.Glow, Gold.WithAlpha(0.3f));
        rays.TweenScale(1.1f, 1.2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.Yoyo);
        var content = Placed("Content", stage, new Vector2(0.5f, 0.86f), Vector2.Zero, new Vector2(420f, 300f));
        var shine = Placed("Shine", content, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700f, 700f));
        Picture(shine, Sprites.Glow, Color.White.WithAlpha(0.8f));
        var body = Chest(stage, new Vector2(0.5f, 0.45f), new Vector2(400f, 310f), out var box, out var lid);
        // The content was created before the chest and would be drawn behind it. Moving it last
        // puts the shine in front, while the rays stay at the back.
        content.SetAsLastSibling();
        popup.CaseIconView = body;
        // The box shakes while it gets ready and opens after a beat: the rig's animation events carry the timing.
        var animator = stage.SceneObject.Add(new Engine.Animation.Animator { Controller = CaseBoxController() });
        // The rig shares its object with the animator, whose clips name the rig's methods in their
        // events.
        var rig = stage.SceneObject.Add(new RewardBoxHeli { ContentRoot = content, PlayerAnitamor = animator });
        // Six yoyo legs of 0.08 s make 0.48 s, which is shorter than the 0.6 s take clip. The
        // count has to be even so that the box ends upright and not tilted by 6 degrees.
        rig.StartPrepareToOpen.AddPersistent(box, b => b.TweenLocalEulerAngles(new Vector3(0f, 0f, 6f), 0.08f).SetEase(Ease.InOutSine).SetLoops(6, LoopMode.Yoyo));
        // The target is worked out when the event fires, from where the lid is at that moment. For
        // this chest, 310 high, the lid goes from (0, -62) to (40, 88).
        rig.StartOpenEvent.AddPersistent(lid, l => l.TweenAnchoredPosition(l.AnchoredPosition + new Vector2(40f, 150f), 0.35f).SetEase(Ease.OutBack));
        rig.StartOpenEvent.AddPersistent(lid, l => l.TweenLocalEulerAngles(new Vector3(0f, 0f, -18f), 0.35f).SetEase(Ease.OutBack));
        // Two yoyo legs swell the box and bring it back to its starting scale in 0.4 s. The lid is
        // a child of the box, so it swells too while its own tweens run.
        rig.StartOpenEvent.AddPersistent(box, b => b.TweenScale(1.08f, 0.2f).SetLoops(2, LoopMode.Yoyo));
        cutscene.RewardBoxHeli = rig;

        // The timer, shown on the locked and unlocking screens.
        var timer = Placed("Timer", panel, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(800f, 170f));
        var timerCaption = Placed("Caption", timer, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(800f, 60f));
        var caption = Label(timerCaption, "UNLOCK TIME", 42f);
        caption.Color = Color.FromHex("#B8C6F0");
        var timeRt = Placed("Time", timer, new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(800f, 110f));
        popup.TimeLeftView = Label(timeRt, "", 92f);
        var bar = Placed("Progress", timer, new Vector2(0.5f, 0f), new Vector2(0f, -30f), new Vector2(700f, 44f));
        Picture(bar, Sprites.Rounded, Night.WithAlpha(0.8f), ImageKind.Sliced);
        var fillRt = Rect("Fill", bar);
        fillRt.Stretch(5f, 5f, 5f, 5f);
        popup.ProgressView = Picture(fillRt, Sprites.Rounded, Green, ImageKind.SlicedFilled);
        popup.ProgressView.FillAmount = 0f;

        // The reward list, filled when the box has opened.
        var listRt = Placed("Rewards", panel, new Vector2(0.5f, 0.5f), new Vector2(0f, -80f), new Vector2(880f, 300f));
        // The list is its own viewport, and the mask on the same object cuts off cells that scroll
        // past its edges.
        var scroll = listRt.SceneObject.Add(new ScrollView { Vertical = false, Viewport = listRt });
        listRt.SceneObject.Add(new RectMask());
        var cells = Rect("Cells", listRt);
        // Anchored to the middle with no width of its own; the size fitter widens it to suit the
        // cells. Counting cells at 200, four need 800 + 60 spacing + 20 padding = 880, exactly the
        // viewport, and a fifth makes the list scroll.
        cells.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        cells.SceneObject.Add(new HorizontalLayoutGroup { Spacing = 20f, ChildAlignment = TextAnchor.MiddleCenter, Padding = new Padding(10f) });
        cells.SceneObject.Add(new ContentSizeFitter { HorizontalFit = FitMode.PreferredSize });
        scroll.Content = cells;
        var rewards = listRt.SceneObject.Add(new RewardsBlockView { ContentRoot = cells, ScrollView = scroll });
        cutscene.RewardsBlock = rewards;
        cutscene.RewardItemViewTemplate = RewardCell();

        // The screens, one per case state.
        var screensRt = Placed("Screens", panel, new Vector2(0.5f, 0f), new Vector2(0f, 230f), new Vector2(900f, 380f));
        screensRt.SceneObject.Add(new UIScreenController());
        popup.EmptyScreen = Screen(screensRt, "Empty");
        popup.LockedScreen = Screen(screensRt, "Locked");
        popup.UnlockingScreen = Screen(screensRt, "Unlocking");
        popup.UnlockedScreen = Screen(screensRt, "Unlocked");
        popup.ClaimScreen = Screen(screensRt, "Claim");
        // Each of the five screens is in one of these two loops. A new screen has to join one as
        // well, or it would keep the timer in whatever state the last screen left it.
        foreach (var shows in new[] { popup.LockedScreen, popup.UnlockingScreen })
            shows.ShowingEvent.AddPersistent(timer, t => t.SceneObject.SetActive(true));
        foreach (var hides in new[] { popup.EmptyScreen, popup.UnlockedScreen, popup.ClaimScreen })
            hides.ShowingEvent.AddPersistent(timer, t => t.SceneObject.SetActive(false));
        // The caption is rewritten on each showing because both screens use the same label for
        // different meanings.
        popup.LockedScreen.ShowingEvent.AddPersistent(caption, c => c.Value = "UNLOCK TIME");
        popup.UnlockingScreen.ShowingEvent.AddPersistent(caption, c => c.Value = "TIME LEFT");
        // The bar has its own switch inside the timer: a locked case shows how long unlocking
        // takes but has no progress yet.
        popup.LockedScreen.ShowingEvent.AddPersistent(bar, b => b.SceneObject.SetActive(false));
        popup.UnlockingScreen.ShowingEvent.AddPersistent(bar, b => b.SceneObject.SetActive(true));

        var start = Button("Start Unlock", popup.LockedScreen.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(620f, 140f), Green, "START UNLOCK", 60f);
        start.Click.AddPersistent(popup, p => p.StartUnlock());
        // Passed as the object, not the Button, so the popup can show or hide it whole.
        popup.UnlockButton = start.SceneObject;
        var openNow = PriceButton(popup.LockedScreen.Transform, new Vector2(0f, -250f), out var lockedPrice);
        openNow.Click.AddPersistent(popup, p => p.OpenNowClick());

        var openNow2 = PriceButton(popup.UnlockingScreen.Transform, new Vector2(0f, -80f), out var unlockingPrice);
        openNow2.Click.AddPersistent(popup, p => p.OpenNowClick());
        // The built-in label is left blank, and a separate one is added below with an inset that
        // makes room for the icon.
        var video = Button("Video", popup.UnlockingScreen.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(620f, 120f), Blue, "", 0f);
        var videoLabel = Label(video.Transform, "-30 MIN", 54f);
        videoLabel.Rect.Stretch(120f, 0f, 0f, 0f);
        var videoIcon = Placed("Icon", video.Transform, new Vector2(0f, 0.5f), new Vector2(110f, 0f), new Vector2(90f, 90f));
        Picture(videoIcon, Sprites.Video, Color.White);
        // The controller shows and hides the button, so it sits beside it rather than on it.
        var videoAd = RectTransform.Create("Video Ad", popup.UnlockingScreen.Transform);
        var rewarded = videoAd.SceneObject.Add(new RewardedVideoController { Placement = "CaseUnlockSkip" });
        rewarded.ControlledButton = video.SceneObject;
        // The click only asks for the video. The popup hears of it through EndVideoComplete, so
        // nothing is granted on the click itself.
        video.Click.AddPersistent(rewarded, r => r.Show());
        rewarded.EndVideoComplete.AddPersistent(popup, p => p.OnRewarded());
        popup.OpenNowPriceView = lockedPrice;
        // The popup has a single price view, the one on the locked screen. The unlocking screen's
        // label copies its text, so both show the same price without the popup knowing of the
        // second.
        unlockingPrice.SceneObject.Add(new TextMirror { Source = lockedPrice });

        var open = Button("Open", popup.UnlockedScreen.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(660f, 170f), Green, "OPEN", 84f);
        open.Click.AddPersistent(popup, p => p.StartOpen());
        open.Transform.TweenScale(1.06f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.Yoyo);
        var claim = Button("Claim", popup.ClaimScreen.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(660f, 170f), Orange, "CLAIM", 84f);
        claim.Click.AddPersistent(popup, p => p.OnClaim());
        // The empty screen holds nothing but this line, and the timer is hidden on it, which
        // leaves the panel free for the box.
        var opening = Placed("Opening", popup.EmptyScreen.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(800f, 100f));
        Label(opening, "OPENING...", 60f).Color = Color.FromHex("#CFE0FF");

        // The opening sequence is tied together here: applied rewards go to the cutscene, the
        // cutscene reports when it waits for a claim, and the claim goes back to it. Without any
        // one of these links the dialog would stop at that step.
        popup.RewardsAppliedEvent.AddPersistent(cutscene, (c, list) => c.OnRewardsApplied(list));
        cutscene.WaitClaimEvent.AddPersistent(popup, p => p.ShowClaim());
        cutscene.WaitClaimEvent.AddPersistent(rewards, r => r.ScrollToEnd());
        popup.ClaimEvent.AddPersistent(cutscene, c => c.OnClaim());
        var fanfare = stage.SceneObject.Add(new SoundCue { SoundName = SoundSetup.RewardSound });
        // Tied to the same event as the lid, so the sound starts as the box opens and not when the
        // button is pressed.
        rig.StartOpenEvent.AddPersistent(fanfare, f => f.Play());
        // Runs last because it receives only the template, so the buttons have to be in place
        // under it by now.
        SoundSetup.AddClickSounds(template);
        return dialog;
    }

    private static UIScreenView Screen(RectTransform parent, string name) => FadingView(name, parent, 0.15f);

    /// <summary>
    /// The button's own label stays blank, as the words, the diamond and the price are separate
    /// pieces side by side. The price is handed out empty for the caller to connect to whatever
    /// fills it.
    /// </summary>
    private static Button PriceButton(Transform parent, Vector2 position, out Text price)
    {
        var button = Button("Open Now", parent, new Vector2(0.5f, 1f), position, new Vector2(620f, 120f), Blue, "", 0f);
        var label = Label(button.Transform, "OPEN NOW", 50f, TextAnchor.MiddleLeft);
        label.Rect.Stretch(50f, 0f, 0f, 0f);
        var icon = Placed("Diamond", button.Transform, new Vector2(1f, 0.5f), new Vector2(-190f, 0f), new Vector2(76f, 76f));
        Picture(icon, Sprites.Diamond, Color.White);
        var priceRt = Placed("Price", button.Transform, new Vector2(1f, 0.5f), new Vector2(-80f, 0f), new Vector2(130f, 80f));
        price = Label(priceRt, "", 54f, TextAnchor.MiddleLeft);
        return button;
    }

    /// <summary>One reward cell: a small panel with the icon and the count under it.</summary>
    /// <summary>The dialog box's beats: ready 0.6 s after the take starts, open from 0.25 s to 0.7 s.</summary>
    private static Engine.Animation.AnimationController CaseBoxController()
    {
        var take = new Engine.Animation.AnimationClip("Case Take", 0.6f);
        // The event sits on the very end of the clip, so a change of length has to move both
        // numbers. Using nameof keeps the event's text in step if the method is renamed.
        take.AddEvent(0.6f, nameof(RewardBoxHeli.OnReadyToOpen));
        var open = new Engine.Animation.AnimationClip("Case Open", 0.7f);
        open.AddEvent(0.25f, nameof(RewardBoxHeli.OnStartOpen));
        open.AddEvent(0.7f, nameof(RewardBoxHeli.OnEndOpen));
        var controller = new Engine.Animation.AnimationController("Case Box");
        var layer = controller.AddLayer("Base");
        // The looping idle clip has no events, so the box rests here. No transitions are added, so
        // the layer moves to Take or Open only when code asks for that state.
        layer.DefaultState = layer.AddState("Idle", new Engine.Animation.AnimationClip("Case Idle", 1f, loop: true));
        layer.AddState("Take", take);
        layer.AddState("Open", open);
        return controller;
    }

    /// <summary>
    /// Makes one template cell, with a star as its starting icon and a blank count; the view
    /// returned holds both so they can be set for each reward.
    /// </summary>
    internal static RewardItemView RewardCell()
    {
        var (template, rt, _) = MenuScreenScaffold.Card("Reward Cell", new Vector2(200f, 250f));
        var glow = Placed("Glow", rt, new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(220f, 220f));
        Picture(glow, Sprites.Glow, Gold.WithAlpha(0.35f));
        var iconRt = Placed("Icon", rt, new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(130f, 130f));
        var icon = Picture(iconRt, Sprites.Star, Color.White);
        var countRt = Placed("Count", rt, new Vector2(0.5f, 0f), new Vector2(0f, 42f), new Vector2(190f, 64f));
        var count = Label(countRt, "", 50f);
        var view = template.Add(new RewardItemView { IconView = icon, CountView = count });
        // Sets the scale to one whatever the card scaffold left, so the cells keep their size in
        // the list.
        template.Transform.LocalScale = Vector3.One;
        return view;
    }
}

/// <summary>Shows the same words as another label (a second price on the same dialog).</summary>
public sealed class TextMirror : Component
{
    /// <summary>
    /// While this is null the label keeps its own text.
    /// </summary>
    public Text? Source;

    /// <summary>
    /// Reads the source each frame and does not subscribe to it, so it follows whoever writes the
    /// text. The write is skipped when both already agree, which avoids setting the label again
    /// every frame.
    /// </summary>
    protected override void OnLateFrame()
    {
        var own = GetComponent<Text>();
        if (own != null && Source != null && own.Value != Source.Value) own.Value = Source.Value;
    }
}
