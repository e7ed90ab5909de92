/*
 * Puts the results view together in code: a tree of rects with pictures and labels, the components
 * that run it, and the events that join them. Build makes the view and its FinalScreen first, then
 * one method per block adds its part under the view's root. CurrencyBlock and ButtonsBlock write
 * their faders, counters and slider straight into FinalScreen, while PlaceBlock, UnlockBlock and
 * ItemWindow return a component for Build to keep. Later siblings draw over earlier ones, so the
 * order of the calls is also the layering. Showing the view starts FinalScreen through
 * ShowingEvent.
 */
using System.Numerics;
using Engine.Core;
using Engine.Data;
using Engine.Maths;
using Engine.Tweening;
using Engine.UI;
using Lumo.UISystem;
using static ResultsUi;
using Image = Engine.UI.Image;

/// <summary>What the results screen's builder made, for the level builder, tools and tests.</summary>
public sealed record ResultsScreenParts(
    UIScreenView View,
    FinalScreen Final,
    UnlockableManager Unlockable,
    ClaimItemWindow ItemWindow,
    ClaimSlider Slider,
    ClaimButtonBlock ClaimBlock,
    Button ClaimButton,
    Button ContinueButton,
    RewardedVideoController ClaimVideo);

/// <summary>
/// Builds the results screen as a view under a screen controller: the big place with its gradient, the progress
/// toward the next item, the two amounts with their icons, the bonus slider with its multiplier segments and
/// swinging pointer, the claim button and Continue. Everything is wired the way the editor would.
/// </summary>
public static class ResultsScreenTemplate
{
    public const string ViewName = "Results Screen";
    /// <summary>
    /// Loaded only when Build is called without a list of its own.
    /// </summary>
    public const string UnlockListAsset = "unlockables/UnlockableItems";

    /// <summary>Money and diamonds by place, first place first.</summary>
    public static readonly RewardPosition[] Rewards =
    {
        new(100, 10), new(70, 6), new(50, 4), new(30, 2), new(20, 1), new(10, 0),
    };

    /// <summary>
    /// Bonus multipliers from left to right. The array's length sets the segment width, and each
    /// value sets its segment's label and colour, so a change here needs no other edit in the
    /// layout.
    /// </summary>
    public static readonly int[] SegmentValues = { 2, 3, 5, 3, 2 };
    /// <summary>
    /// Shared by the frame, the track and the segment width; the segments cover the track exactly
    /// because their width is this value divided by their count.
    /// </summary>
    public const float TrackWidth = 900f;

    /// <summary>The authored unlock list, or an empty one when the asset is missing.</summary>
    public static List<UnlockableItem> LoadUnlockList() =>
        Assets.Load<UnlockableItemsSO>(UnlockListAsset).Items;

    /// <summary>Builds the view under <paramref name="controllerRoot"/>, the object that carries (or will carry) the controller.</summary>
    public static ResultsScreenParts Build(Transform controllerRoot, List<UnlockableItem>? unlockList = null)
    {
        // The cast on the next line holds because FadingView puts the view on an object made by
        // RectTransform.Create.
        var view = FadingView(ViewName, controllerRoot, 0.3f);
        var root = (RectTransform)view.Transform;

        // Goes in before the other blocks, so that they draw over it.
        Backdrop(root);

        // Made before the blocks, because CurrencyBlock, ButtonsBlock and ItemWindow fill its
        // fields or hand it to their own components.
        var final = root.SceneObject.Add(new FinalScreen
        {
            View = view,
            _rewardPositions = Rewards,
            _unlockableAnimDuration = 0.75f,
            _currencyAnimDuration = 1f,
        });
        final._interstitialFinish = root.SceneObject.Add(new InterstitialFinishCaller());
        // Showing the view is what starts the sequence, so a caller needs no separate call to
        // Begin.
        view.ShowingEvent.AddPersistent(final, f => f.Begin());

        final.PositionText = PlaceBlock(root);
        // A list given by the caller wins even when it is empty; only null falls back to the
        // asset.
        var unlockable = UnlockBlock(root, unlockList ?? LoadUnlockList());
        final.UnlockableManager = unlockable;
        CurrencyBlock(root, final);
        // The tuple is taken apart by position, and claim and cont are both Button, so swapping
        // them here or in the method's return would still compile.
        var (slider, block, claim, cont, video) = ButtonsBlock(root, final);
        // Comes last so that the window and its dimming layer lie over the other blocks.
        var window = ItemWindow(root, final);
        // Joined here because neither side knows the other: each progress update passes its item
        // to the window, and TryShow decides what to do with it.
        unlockable.OnProgressUpdated.AddPersistent(window, (w, item) => w.TryShow(item));

        return new ResultsScreenParts(view, final, unlockable, window, slider, block, claim, cont, video);
    }

    private static void Backdrop(RectTransform root)
    {
        var back = Rect("Backdrop", root);
        back.Stretch();
        // Picture makes images that ignore touches. This one is switched to take them, so a tap
        // beside the buttons ends here and does not go through to what lies under the view.
        var shade = Picture(back, Sprites.Solid, Color.FromHex("#0C1233").WithAlpha(0.86f));
        shade.TouchTarget = true;
        var glow = Rect("Glow", root);
        glow.Set(new Vector2(0f, 0.35f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        glow.LocalScale = new Vector3(1f, -1f, 1f);
        Picture(glow, Sprites.Gradient, Color.FromHex("#3A63FF").WithAlpha(0.45f));
        // Shares the 0.79 height anchor with the place text, which keeps the halo centred behind
        // it; move both together.
        var rays = Placed("Rays", root, new Vector2(0.5f, 0.79f), Vector2.Zero, new Vector2(1100f, 1100f));
        Picture(rays, Sprites.Glow, Color.FromHex("#FFD54A").WithAlpha(0.35f));
        // Grows to 1.1 times the size in 1.4 s and back in another 1.4 s, repeating without end.
        rays.TweenScale(1.1f, 1.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.Yoyo);
    }

    /// <summary>
    /// Lays out the title ribbon, the big place and its caption, and returns the styler through
    /// which FinalScreen changes the place text.
    /// </summary>
    private static PositionTextStyler PlaceBlock(RectTransform root)
    {
        var title = Placed("Title", root, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(980f, 110f));
        var ribbon = Picture(title, Sprites.Rounded, Orange, ImageKind.Sliced);
        ribbon.Color = Orange;
        var titleText = Label(title, "RACE COMPLETE", 72f);
        titleText.OutlineWidth = 6f;

        var place = Placed("Place", root, new Vector2(0.5f, 0.79f), new Vector2(0f, -10f), new Vector2(900f, 320f));
        var text = Label(place, "1st", 280f);
        text.OutlineWidth = 12f;
        text.Shadow = true;
        text.ShadowOffset = new Vector2(0f, -14f);
        text.ShadowColor = Ink.WithAlpha(0.6f);
        // Hangs from the same anchor as the place text but 190 below it against 10, so the caption
        // sits 180 under the centre of the number.
        var caption = Placed("Caption", root, new Vector2(0.5f, 0.79f), new Vector2(0f, -190f), new Vector2(600f, 70f));
        Label(caption, "PLACE", 58f).Color = Color.FromHex("#CFE0FF");
        var styler = place.SceneObject.Add(new PositionTextStyler { textMesh = text });
        // Gives the "1st" set above its matching style, so text and look agree before a real place
        // is known.
        styler.UpdateTextStyle(1);
        return styler;
    }

    private static UnlockableManager UnlockBlock(RectTransform root, List<UnlockableItem> list)
    {
        var block = Panel("Unlockable", root, new Vector2(0.5f, 0.585f), Vector2.Zero, new Vector2(900f, 250f), PanelFace);
        // Hidden at first; the end of its fade-in is what sets the progress going below.
        var fader = Fader(block.SceneObject, shown: false);
        // Centred 140 from the block's left edge and 200 wide, so it covers 40 to 240. The offsets
        // of the item view's texts are worked out from this box.
        var holder = Placed("Item Holder", block, new Vector2(0f, 0.5f), new Vector2(140f, 0f), new Vector2(200f, 200f));

        var manager = block.SceneObject.Add(new UnlockableManager
        {
            _unlockableItems = list,
            _uiParent = holder,
            _unlockableItemPrefab = ItemViewTemplate(),
            Fader = fader,
        });
        // Progress is added only when the block has finished fading in, so the fill is not played
        // while the block is still partly transparent.
        fader.ShowEndEvent.AddPersistent(manager, m => m.AddProgress());
        // Switched off last, once its components are added and wired.
        block.SceneObject.SetActive(false);
        return manager;
    }

    /// <summary>The item view: a dark silhouette with the picture filling up from the bottom, and a progress bar.</summary>
    private static SceneObject ItemViewTemplate()
    {
        // Made as a template for the manager to use as its item prefab. The transform passed in is
        // a RectTransform, which the cast below relies on.
        var template = SceneObject.CreateTemplate("Item View", new RectTransform());
        var rt = (RectTransform)template.Transform;
        rt.Stretch();
        var disc = Rect("Disc", rt);
        // Negative insets make the disc larger than its parent: in the 200 wide holder it comes
        // out 220 wide.
        disc.Stretch(-10f, -10f, -10f, -10f);
        Picture(disc, Sprites.Circle, Color.FromHex("#101735"));
        var silhouette = Rect("Silhouette", rt);
        silhouette.Stretch(20f, 20f, 20f, 20f);
        // The same picture darkened, under the part that has filled in its own colours.
        var back = Picture(silhouette, Sprites.Star, Color.FromHex("#3E4872"));
        var fill = Rect("Fill", rt);
        // Must keep the silhouette's insets, or the coloured part would no longer lie exactly over
        // the dark one.
        fill.Stretch(20f, 20f, 20f, 20f);
        // Built by hand and not with Picture, which has no way to set the fill method and origin.
        var image = fill.SceneObject.Add(new Image
        {
            Sprite = Sprites.Star,
            Color = Color.White,
            Kind = ImageKind.Filled,
            FillMethod = FillMethod.Vertical,
            FillOrigin = FillOrigins.Bottom,
            TouchTarget = false,
        });
        // Measured from the view's right edge, which is at 240 in the block: 240 + 630 puts the
        // right end at 870, leaving 30 to the edge of the 900 wide block.
        var percent = Rect("Percent", rt);
        // Right of the heading, at the far end of the block.
        percent.Set(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(630f, 0f), new Vector2(240f, 120f));
        var text = Label(percent, "0%", 96f, TextAnchor.MiddleRight);
        text.SetGradient(Color.FromHex("#FFFFFF"), Color.FromHex("#FFE066"));
        // The heading and the item's name stand right of the picture, across the block.
        var heading = Placed("Heading", rt, new Vector2(0.5f, 0.5f), new Vector2(410f, 45f), new Vector2(600f, 70f));
        var headingText = Label(heading, "NEXT ITEM", 56f, TextAnchor.MiddleLeft);
        // The holder's centre is at 140, so the box is centred at 140 + 410 = 550 and starts at
        // 250, just right of the picture. The heading uses the same numbers, so both left-aligned
        // texts begin on one line.
        var name = Placed("Name", rt, new Vector2(0.5f, 0.5f), new Vector2(410f, -40f), new Vector2(600f, 60f));
        var nameText = Label(name, "", 46f, TextAnchor.MiddleLeft);
        nameText.Color = Color.FromHex("#CFE0FF");
        // Hands over the parts that change with the item; the disc is the same for all of them and
        // stays out.
        template.Add(new UnlockableItemUI
        {
            _itemImage = image,
            _silhouetteImage = back,
            _progressText = text,
            _headingText = headingText,
            _nameText = nameText,
        });
        return template;
    }

    private static void CurrencyBlock(RectTransform root, FinalScreen final)
    {
        var block = Rect("Currency", root);
        block.Place(new Vector2(0.5f, 0.44f), Vector2.Zero, new Vector2(900f, 150f));
        block.Pivot = new Vector2(0.5f, 0.5f);
        final.CurrencyBlock = Fader(block.SceneObject, shown: false);
        // This object is also left active, whereas the unlock and button blocks keep the fader's
        // default here and finish with SetActive(false).
        final.CurrencyBlock.GameObjectActiveControl = false;
        // Pills are 420 wide, so centres at -225 and 225 leave a gap of 30 between them and 15 to
        // each side of the 900 wide block.
        final.Money = Pill(block, "Money", Sprites.Coin, new Vector2(-225f, 0f));
        final.Diamond = Pill(block, "Diamonds", Sprites.Diamond, new Vector2(225f, 0f));
    }

    private static CurrencyCounter Pill(RectTransform parent, string name, string icon, Vector2 position)
    {
        var pill = Placed(name, parent, new Vector2(0.5f, 0.5f), position, new Vector2(420f, 130f));
        Picture(pill, Sprites.Rounded, Ink.WithAlpha(0.75f), ImageKind.Sliced);
        // At 150 the icon is larger than the 130 high pill: it stands out 10 above and below, and
        // runs from 45 left of the pill to 105 inside it.
        var iconRect = Placed("Icon", pill, new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(150f, 150f));
        Picture(iconRect, icon, Color.White);
        var amount = Label(pill, "0", 84f, TextAnchor.MiddleLeft);
        // Label fills its parent, so the insets are set again: 125 on the left starts the amount
        // 20 past the icon's right edge.
        amount.Rect.Stretch(125f, 0f, 20f, 0f);
        return pill.SceneObject.Add(new CurrencyCounter { _currencyText = amount });
    }

    private static (ClaimSlider, ClaimButtonBlock, Button, Button, RewardedVideoController) ButtonsBlock(RectTransform root, FinalScreen final)
    {
        var block = Rect("Buttons", root);
        // Anchored to the lower 38 percent of the view at full width, so the heights given to the
        // children below are fractions of that strip and not of the screen.
        block.Set(new Vector2(0f, 0f), new Vector2(1f, 0.38f), new Vector2(0.5f, 0f), Vector2.Zero, Vector2.Zero);
        final.ButtonsBlock = Fader(block.SceneObject, shown: false);

        // Needed before the claim button, whose view component reads from the slider.
        var slider = Slider(block);
        final.Bonus = slider;

        // An empty label makes Button skip its own text; the caption and the amount preview below
        // take its place.
        var claim = ResultsUi.Button("Claim Button", block, new Vector2(0.5f, 0.52f), Vector2.Zero, new Vector2(720f, 170f), Green, "", 0f);
        var caption = Placed("Caption", claim.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(600f, 70f));
        Label(caption, "CLAIM BONUS", 62f);
        var preview = Placed("Preview", claim.Transform, new Vector2(0.5f, 0.5f), new Vector2(20f, -34f), new Vector2(300f, 60f));
        var previewText = Label(preview, "+0", 54f, TextAnchor.MiddleLeft);
        previewText.Color = Color.FromHex("#FFF3A0");
        // Centred 36 left of the preview's left edge and 64 wide, so it ends 4 before the text.
        var coin = Placed("Coin", preview, new Vector2(0f, 0.5f), new Vector2(-36f, 0f), new Vector2(64f, 64f));
        Picture(coin, Sprites.Coin, Color.White);
        var videoIcon = Placed("Video Icon", claim.Transform, new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(90f, 90f));
        Picture(videoIcon, Sprites.Video, Color.White);
        // The button comes from Panel, so its transform is a RectTransform and the block is only a
        // formal fallback.
        var shine = Shine(claim.Transform as RectTransform ?? block);
        claim.SceneObject.Add(new ClaimButtonView { _finalScreen = final, _claimSlider = slider, _multiplierMoneyText = previewText });
        _ = shine;

        var cont = ResultsUi.Button("Continue Button", block, new Vector2(0.5f, 0.22f), Vector2.Zero, new Vector2(520f, 130f), Blue, "CONTINUE", 60f);
        // Continue starts faded out, and ContinueButtonShower gets this fader together with a 1.5
        // s wait.
        var contFader = Fader(cont.SceneObject, shown: false);
        contFader.GameObjectActiveControl = false;
        cont.SceneObject.Add(new ContinueButtonShower { _fader = contFader, _timeBeforeStartFade = 1.5f });

        var video = block.SceneObject.Add(new RewardedVideoController { Placement = "ClaimSlider" });
        var claimBlock = block.SceneObject.Add(new ClaimButtonBlock
        {
            _videoIconGO = videoIcon.SceneObject,
            _claimButtonGO = claim.SceneObject,
            _claimVideo = video,
        });
        // Claim clicks reach FinalScreen only through the claim block, whose two events below keep
        // the free claim apart from the one paid with a video.
        claim.Click.AddPersistent(claimBlock, b => b.ClickClaimButton());
        // Continue is its own button: a claim that is pending or failed never holds it back.
        cont.Click.AddPersistent(claimBlock, b => b.BlockButtons());
        cont.Click.AddPersistent(final, f => f.Continue());
        // The free route sets and claims the bonus in one call, with no video in between.
        claimBlock.OnFreeClaimButtonClicked.AddPersistent(final, f => f.SetAndClaimBonus());
        // The video route has two steps: the bonus is set now, before the video is shown, and
        // claimed only when EndVideoComplete comes.
        claimBlock.OnClaimButtonClicked.AddPersistent(final, f => f.SetBonus());
        claimBlock.OnClaimButtonClicked.AddPersistent(video, v => v.Show());
        video.EndVideoComplete.AddPersistent(final, f => f.ClaimBonus());
        // A claimed bonus moves on by itself 1.5 s later; Continue rests meanwhile.
        claimBlock.OnFreeClaimButtonClicked.AddPersistent(cont, b => b.Interactable = false);
        video.EndVideoComplete.AddPersistent(cont, b => b.Interactable = false);
        // A failed video claims nothing; the buttons are released so that the player can try again
        // or continue.
        video.EndVideoFailed.AddPersistent(claimBlock, b => b.UnblockButtons());
        claimBlock.OnNoThanksButtonClicked.AddPersistent(final, f => f.Continue());
        // Switched off after the wiring, to match the hidden start of its fader.
        block.SceneObject.SetActive(false);
        return (slider, claimBlock, claim, cont, video);
    }

    private static ClaimSlider Slider(RectTransform block)
    {
        // The 40 extra leave an edge of 20 on both sides of the track, and 150 against 110 does
        // the same above and below.
        var frame = Panel("Slider", block, new Vector2(0.5f, 0.84f), Vector2.Zero, new Vector2(TrackWidth + 40f, 150f), PanelEdge);
        var track = Placed("Track", frame, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(TrackWidth, 110f));
        var slider = frame.SceneObject.Add(new ClaimSlider
        {
            SlideArea = track,
            PointerSpeedMin = 0.9f,
            PointerSpeedMax = 1.6f,
            // Slower at the ends, quicker over the middle.
            PointerSpeedCurve = new Engine.Curves.Curve(new Engine.Curves.CurveKey(0f, 0f), new Engine.Curves.CurveKey(0.5f, 1f), new Engine.Curves.CurveKey(1f, 0f)),
        });
        // With five values this is 900 / 5 = 180; segment 2 is then centred at 180 × 2.5 = 450,
        // the middle of the track.
        float width = TrackWidth / SegmentValues.Length;
        for (int i = 0; i < SegmentValues.Length; i++)
        {
            int value = SegmentValues[i];
            // Names repeat when values do (there are two "Segment x2"), so a segment cannot be
            // told apart by name.
            var seg = Rect("Segment x" + value, track);
            // Segments tile the track edge to edge (a gap would pick nothing); the drawn tile is inset.
            seg.Set(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), new Vector2(width * (i + 0.5f), 0f), new Vector2(width, 0f));
            // Only the drawn tile is narrowed, by 3 on each side, which shows as a line of 6
            // between neighbours while the segment keeps its full width.
            var tile = Rect("Tile", seg);
            tile.Stretch(3f, 0f, 3f, 0f);
            Picture(tile, Sprites.Rounded, SegmentColor(value), ImageKind.Sliced);
            var label = Label(seg, "×" + value, 60f);
            label.OutlineWidth = 5f;
            slider._segments.Add(new ClaimSlider.Segment { View = seg, Value = value });
        }
        // Added after the segments so that it draws over them; at 170 it reaches 30 past the 110
        // high track at both ends.
        var pointer = Placed("Pointer", track, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44f, 170f));
        var stem = Rect("Stem", pointer);
        stem.Stretch(12f, 0f, 12f, 20f);
        Picture(stem, Sprites.Rounded, Color.White, ImageKind.Sliced);
        var arrow = Placed("Arrow", pointer, new Vector2(0.5f, 1f), new Vector2(0f, 10f), new Vector2(90f, 90f));
        // A quarter turn clockwise, which takes a shape pointing right to one pointing down at the
        // track.
        arrow.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
        Picture(arrow, Sprites.Arrow, Color.White);
        slider.Pointer = pointer;
        return slider;
    }

    /// <summary>
    /// The arms are tried from the top, so a value between the steps takes the lower one: 4 would
    /// get the colour of 3.
    /// </summary>
    private static Color SegmentColor(int value) => value switch
    {
        >= 5 => Color.FromHex("#FF4FA3"),
        >= 3 => Color.FromHex("#FF9A1F"),
        _ => Color.FromHex("#2FB7F0"),
    };

    private static RectTransform Shine(RectTransform host)
    {
        var area = Rect("Shine", host);
        area.Stretch(6f, 6f, 6f, 6f);
        // Clips the stripe to the area, which is 6 inside the button; without it the tilted
        // stripe, 320 long on a 170 high button, would show above and below.
        area.SceneObject.Add(new RectMask());
        var stripe = Placed("Stripe", area, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90f, 320f));
        stripe.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.4f);
        Picture(stripe, Sprites.Glow, Color.White.WithAlpha(0.5f));
        var effect = area.SceneObject.Add(new UIShineEffect { Stripe = stripe });
        area.SceneObject.Add(new ShineUILocator { ShineEffect = effect, ShineSpeed = 1.2f, DelayBetweenShine = 1.2f, DelayStart = 0.4f });
        return area;
    }

    private static ClaimItemWindow ItemWindow(RectTransform root, FinalScreen final)
    {
        var window = Rect("Item Window", root);
        window.Stretch();
        var dim = Rect("Dim", window);
        dim.Stretch();
        // Takes the touches across the whole view, so the claim and Continue buttons underneath
        // cannot be pressed while the window is open.
        Picture(dim, Sprites.Solid, Ink.WithAlpha(0.7f)).TouchTarget = true;
        var fader = Fader(window.SceneObject, shown: false);
        var panel = Panel("Panel", window, new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(860f, 900f), Color.FromHex("#2D3C7A"));
        var title = Placed("Title", panel, new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(760f, 100f));
        Label(title, "ITEM UNLOCKED!", 76f).SetGradient(Color.FromHex("#FFF07A"), Color.FromHex("#FFB020"));
        var glow = Placed("Glow", panel, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(520f, 520f));
        Picture(glow, Sprites.Glow, Color.FromHex("#FFD54A").WithAlpha(0.6f));
        var itemRect = Placed("Item", panel, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(300f, 300f));
        // The item's own picture in its own colours: no tint.
        var item = Picture(itemRect, Sprites.Star, Color.White);
        var name = Placed("Name", panel, new Vector2(0.5f, 0.385f), Vector2.Zero, new Vector2(760f, 90f));
        var nameText = Label(name, "", 70f);
        // The price is what the item is worth in the store; claiming it here costs nothing.
        var price = Placed("Price", panel, new Vector2(0.5f, 0.29f), Vector2.Zero, new Vector2(560f, 80f));
        // The row is set from the price box's left edge: the word covers 0 to 220, the coin 232 to
        // 308 and the amount 320 to 540. Right and left alignment draw both texts up to the coin.
        var worth = Placed("Worth", price, new Vector2(0f, 0.5f), new Vector2(110f, 0f), new Vector2(220f, 70f));
        Label(worth, "WORTH", 48f, TextAnchor.MiddleRight).Color = Color.FromHex("#B8C6F0");
        var currency = Placed("Currency", price, new Vector2(0f, 0.5f), new Vector2(270f, 0f), new Vector2(76f, 76f));
        var currencyImage = Picture(currency, Sprites.Coin, Color.White);
        var amount = Placed("Amount", price, new Vector2(0f, 0.5f), new Vector2(430f, 0f), new Vector2(220f, 80f));
        var priceText = Label(amount, "0", 60f, TextAnchor.MiddleLeft);
        var claim = ResultsUi.Button("Claim", panel, new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(560f, 150f), Green, "CLAIM", 66f);
        // Has no label, so the cross picture is added on top as its sign.
        var close = ResultsUi.Button("Close", panel, new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(110f, 110f), Color.FromHex("#E0474C"), "", 0f);
        var cross = Placed("Cross", close.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70f, 70f));
        Picture(cross, Sprites.Close, Color.White);

        var component = window.SceneObject.Add(new ClaimItemWindow
        {
            _finalScreen = final,
            _canvasGroupFader = fader,
            _itemImage = item,
            _nameText = nameText,
            _priceText = priceText,
            _currencyImage = currencyImage,
        });
        claim.Click.AddPersistent(component, w => w.ClaimItem());
        close.Click.AddPersistent(component, w => w.Hide());
        // Starts inactive as well as faded out, so its dimming layer takes no touches before the
        // window is shown.
        window.SceneObject.SetActive(false);
        return component;
    }
}
