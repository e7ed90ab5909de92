/*
 * Assembles the garage screen from code and hands back its wired pieces. Build works from the
 * inside out: catalogue and screen scaffold first, then the 3D stage with its slider, the views
 * that drive the slider, the upgrade and unlock panels, and last the controller that refers to
 * them. The private helpers each make one branch of the tree and return the components that Build
 * must connect. One loaded catalogue and one shortfall popup are shared between the controllers.
 * The finished screen is returned inactive, so a caller has to show it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Splines;
using Engine.Tweening;
using Engine.UI;
using Lumo.UISystem;
using static ResultsUi;
using Image = Engine.UI.Image;

/// <summary>What the garage builder made, for the menu, tools and tests.</summary>
public sealed record GarageParts(UIScreenView View, SkateboardsController Garage, ObjectSlider Slider, SkateboardSliderView SliderView,
    SkateboardsSwiper Swiper, UpgradesController Upgrades, LockedSkateController Locked, LockedSkateView LockedView, NotEnoughPopup NotEnough,
    Button CloseButton, Button LeftButton, Button RightButton, Button BuyButton, Button RewardButton, RectTransform UpgradePanel);

/// <summary>
/// The garage: a carousel of 3D boards on an arc, the name and rarity of the centre board, the three upgrade
/// rows of an unlocked board or the unlock offer of a locked one, and the shortfall popup.
/// </summary>
public static class GarageTemplate
{
    public const string ViewName = "Garage";
    public const string Title = "GARAGE";
    public const string Placement = "SkateboardUnlock";
    public static readonly Vector3 StagePosition = new(-600f, 500f, 500f);

    /// <summary>
    /// Order matters here: UpgradesPanel uses the index for the row's height on screen and for its
    /// icon, so moving an entry moves both. The key also ties the row to its badge and to its entry
    /// in the controller.
    /// </summary>
    public static readonly (string Key, string Caption)[] Rows =
    {
        (SkateboardsData.WheelKey, "WHEELS"), (SkateboardsData.SuspensionKey, "SUSPENSION"), (SkateboardsData.BoardKey, "DECK"),
    };

    /// <summary>
    /// The same array goes to the unlock offer and to the shortfall popup, so a change of order or
    /// content reaches both.
    /// </summary>
    public static readonly string[] CurrencySprites = { Sprites.Coin, Sprites.Diamond };

    /// <summary>
    /// Components are created before whatever refers to them, because each one receives its
    /// references in an object initialiser. Keep that order when adding parts.
    /// </summary>
    public static GarageParts Build(Transform controllerRoot)
    {
        var config = CatalogueAssets.LoadSkateboards();
        var (root, view, _, _) = MenuScreenScaffold.Build(ViewName, controllerRoot, Title, 640f, 80f,
            new Vector2(0.5f, 0.7f), 1400f, Color.FromHex("#FF8A1F").WithAlpha(0.28f));

        // The carousel: boards on an arc bending away from the camera, a podium glow under the centre one.
        var podium = Placed("Podium", root, new Vector2(0.5f, 0.63f), new Vector2(0f, -150f), new Vector2(620f, 150f));
        // Podium and spot are made before the stage picture, which puts them ahead of it among the
        // root's children. They share its 0.63 anchor height, so all three must move together.
        Picture(podium, Sprites.Circle, Color.FromHex("#3A63FF").WithAlpha(0.35f));
        var glow = Placed("Spot", root, new Vector2(0.5f, 0.63f), new Vector2(0f, 20f), new Vector2(820f, 820f));
        Picture(glow, Sprites.Glow, Color.FromHex("#FFC93C").WithAlpha(0.22f));
        var stage = MenuStage.Build("Carousel", root, new Vector2(0.5f, 0.63f), Vector2.Zero, new Vector2(1080f, 640f), StagePosition,
            new Vector3(0f, 1.05f, -3f), new Vector3(0f, 0.1f, 0f), 34f);
        // The group sits on the flat picture of the stage, not on the boards, so the slider view
        // can treat the whole carousel as one element.
        var skateView = stage.Picture.SceneObject.Add(new CanvasGroup());
        var splineObject = new SceneObject("Spline", stage.Stage);
        var spline = splineObject.Add(new Spline());
        // Five points mirrored around x = 0. The centre has z = 0 and the ends z = 0.7, so side
        // boards sit further back than the middle one; the halfway points at 0.18 keep the bend
        // shallow near the centre.
        spline.Points.AddRange(new[] { new Vector3(-1.8f, 0f, 0.7f), new Vector3(-0.9f, 0f, 0.18f), Vector3.Zero, new Vector3(0.9f, 0f, 0.18f), new Vector3(1.8f, 0f, 0.7f) });
        // Points are put straight into the list, so the refresh comes once all five are there and
        // before the slider receives the spline.
        spline.Refresh();
        var sliderObject = new SceneObject("Slider", stage.Stage);
        // Puts the slider's object on the layer used for item previews, before the slider
        // component is attached.
        sliderObject.Layer = ItemPreviews.PreviewLayerIndex;
        // Boards a size bigger than on the skater, so the centre one fills the stage.
        sliderObject.Transform.LocalScale = new Vector3(1.5f);
        // The initialiser runs before Add is called, so the slider already holds its spline and
        // catalogue when it is attached. The other components here rely on the same order.
        var slider = sliderObject.Add(new ObjectSlider
        {
            _skateboardSpline = spline,
            _activeObjectsCount = 3,
            _distanceBetween = 1f,
            _moveDuration = 0.5f,
            _minScale = 0.6f,
            _startAngle = 50f,
            _skateboardsConfig = config,
        });

        // Name and rarity start as empty labels; the slider view below is given both to fill.
        var nameRt = Placed("Name", root, new Vector2(0.5f, 0.63f), new Vector2(0f, 330f), new Vector2(900f, 100f));
        var name = Label(nameRt, "", 76f);
        name.OutlineWidth = 6f;
        var nameFader = Fader(nameRt.SceneObject, false, 0.25f);
        var rarityRt = Placed("Rarity", root, new Vector2(0.5f, 0.63f), new Vector2(0f, 260f), new Vector2(600f, 60f));
        var rarity = Label(rarityRt, "", 44f);

        var left = Arrow(root, "Left", -1f);
        var right = Arrow(root, "Right", 1f);
        var sliderView = root.SceneObject.Add(new SkateboardSliderView
        {
            _skateView = skateView,
            _skateNameFader = nameFader,
            _skateboardName = name,
            _rarityText = rarity,
            _slider = slider,
            _leftButton = left,
            _rightButton = right,
        });
        // The swiper is given the slider view rather than the slider, so swipes go through the
        // same component that holds the arrow buttons.
        var swiper = root.SceneObject.Add(new SkateboardsSwiper { _skateboardSliderView = sliderView });

        // The panels under the carousel: upgrades of an unlocked board or the offer of a locked one.
        var panels = Placed("Panels", root, new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(1000f, 720f));
        // Both panel views are created under this object, which has a screen controller of its
        // own, separate from the garage's view.
        panels.SceneObject.Add(new UIScreenController { TransitionsStoryEnable = false });
        // Made once and before either panel controller, since both take it. Its parent is the
        // root, not the panels, so that it can stretch over the whole screen.
        var notEnough = NotEnough(root);

        var (upgradesView, upgradePanel, rows) = UpgradesPanel(panels);
        var upgrades = upgradePanel.SceneObject.Add(new UpgradesController
        {
            _upgradesScreenView = upgradesView,
            _notEnoughPopup = notEnough,
            _skateboardsConfig = config,
            _upgrades = rows,
        });

        var (lockedView, buy, reward, rewarded) = LockedPanel(panels);
        var locked = lockedView.SceneObject.Add(new LockedSkateController
        {
            _lockedSkateView = lockedView,
            _rewardedVideoController = rewarded,
            _notEnoughPopup = notEnough,
            _skateboardsConfig = config,
        });

        // Comes after the two panel controllers and the slider view because it ties them together.
        var garage = root.SceneObject.Add(new SkateboardsController
        {
            _skateboardsConfig = config,
            _upgradesController = upgrades,
            _lockedSkateController = locked,
            _skateboardSliderView = sliderView,
        });

        var close = Button("Close", root, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(520f, 140f), Blue, "BACK", 64f);
        // The view is passed in as an argument, so the lambda captures nothing from this method.
        close.Click.AddPersistent(view, v => v.Hide(true));
        // The close button was added to the root after the popup. Moving the popup to the end
        // places it over that button and everything else on the screen.
        notEnough.SceneObject.Transform.SetAsLastSibling();
        // Switched off only when the tree is complete.
        root.SceneObject.SetActive(false);
        return new GarageParts(view, garage, slider, sliderView, swiper, upgrades, locked, lockedView, notEnough, close, left, right, buy, reward, upgradePanel);
    }

    /// <summary>
    /// The sign of x picks the side: -1 gives an offset of -450 and a turned icon, 1 gives 450 and
    /// the sprite as drawn.
    /// </summary>
    private static Button Arrow(RectTransform root, string side, float x)
    {
        var button = Button(side + " Arrow", root, new Vector2(0.5f, 0.63f), new Vector2(x * 450f, 0f), new Vector2(130f, 150f), Orange, "", 0f);
        var icon = Placed("Icon", button.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80f, 80f));
        Picture(icon, Sprites.Arrow, Color.White);
        // Only the icon is turned, so the button's own face and touch area stay upright.
        if (x < 0f) icon.LocalRotation = Quat.Euler(0f, 0f, 180f);
        return button;
    }

    private static (UIScreenView View, RectTransform Panel, UpgradesController.SkateUpgrades[] Rows) UpgradesPanel(RectTransform panels)
    {
        var (rt, view) = PanelView(panels, "Upgrades");
        var rows = new UpgradesController.SkateUpgrades[Rows.Length];
        for (int i = 0; i < Rows.Length; i++)
        {
            var (key, caption) = Rows[i];
            // Rows hang from the top edge at -120, -340 and -560. The step of 220 less the height
            // of 190 leaves a gap of 30.
            var row = Panel(key + " Row", rt, new Vector2(0.5f, 1f), new Vector2(0f, -120f - i * 220f), new Vector2(960f, 190f), PanelFace);
            var captionRt = Placed("Caption", row, new Vector2(0f, 1f), new Vector2(400f, -42f), new Vector2(380f, 60f));
            Label(captionRt, caption, 46f, TextAnchor.MiddleLeft);
            var track = Placed("Progress", row, new Vector2(0f, 0f), new Vector2(435f, 55f), new Vector2(450f, 44f));
            Picture(track, Sprites.Rounded, PanelEdge, ImageKind.Sliced);
            // Holds the progress segments, inset from the track's edges. With the sizes given
            // below, five segments and four gaps take 5 × 78 + 4 × 8 = 422 of the 450 wide track;
            // a sixth would need 508 and overflow.
            var segments = Rect("Segments", track);
            segments.Stretch(8f, 6f, 8f, 6f);

            var button = Button("Upgrade", row, new Vector2(1f, 0.5f), new Vector2(-150f, 0f), new Vector2(250f, 140f), Green, "", 0f);
            var coin = Placed("Coin", button.Transform, new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(64f, 64f));
            Picture(coin, Sprites.Coin, Color.White);
            var priceRt = Placed("Price", button.Transform, new Vector2(0.5f, 0.5f), new Vector2(30f, 0f), new Vector2(160f, 80f));
            var price = Label(priceRt, "", 50f);
            // Has the same anchor, offset and size as the upgrade button, so it covers it exactly
            // when shown. It starts hidden, and the upgrade view gets its scene object to switch.
            var block = Panel("Max", row, new Vector2(1f, 0.5f), new Vector2(-150f, 0f), new Vector2(250f, 140f), Color.FromHex("#59607A"));
            Label(block, "MAX", 56f);
            block.SceneObject.SetActive(false);
            var upgradeView = row.SceneObject.Add(new UpgradeView
            {
                _upgradeButton = button,
                _blockImage = block.SceneObject,
                _priceText = price,
                _progressContainer = segments,
                _segmentWidth = 78f,
                _segmentGap = 8f,
            });
            // The badge uses the row's key, so it follows this one upgrade.
            MenuBadges.Mark((RectTransform)button.Transform, UpgradesNotifyUpdater.UPGRADES_CONTAINER, key, global: false, new Vector2(-6f, -6f));
            var icon = Placed("Icon", row, new Vector2(0f, 0.5f), new Vector2(100f, 0f), new Vector2(130f, 130f));
            Picture(icon, Sprites.Circle, Color.FromHex("#33407A"));
            var mark = Placed("Mark", icon, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80f, 80f));
            // Index 0 gets the ring, 1 the gear and anything later the star, so a fourth row would
            // repeat the star.
            Picture(mark, i == 0 ? Sprites.Ring : i == 1 ? Sprites.Gear : Sprites.Star, Color.FromHex("#FFC93C"));
            rows[i] = new UpgradesController.SkateUpgrades { Key = key, Upgrade = upgradeView };
        }
        return (view, rt, rows);
    }

    private static (LockedSkateView View, Button Buy, Button Reward, RewardedVideoController Rewarded) LockedPanel(RectTransform panels)
    {
        var (rt, view) = PanelView(panels, "Locked");
        var card = Panel("Offer", rt, new Vector2(0.5f, 1f), new Vector2(0f, -230f), new Vector2(960f, 420f), PanelFace);
        var lockRt = Placed("Lock", card, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(90f, 90f));
        Picture(lockRt, Sprites.Lock, Color.FromHex("#B8C6F0"));
        var hint = Placed("Hint", card, new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(900f, 60f));
        Label(hint, "UNLOCK THIS BOARD", 46f).Color = Color.FromHex("#CFE0FF");

        var buy = Button("Buy", card, new Vector2(0.5f, 0f), new Vector2(-220f, 110f), new Vector2(400f, 150f), Green, "", 0f);
        var icon = Placed("Currency", buy.Transform, new Vector2(0f, 0.5f), new Vector2(80f, 0f), new Vector2(80f, 80f));
        // The picture is kept because the view needs it along with the currency sprites; the coin
        // is just the starting image.
        var currency = Picture(icon, Sprites.Coin, Color.White);
        var priceRt = Placed("Price", buy.Transform, new Vector2(0.5f, 0.5f), new Vector2(40f, 0f), new Vector2(240f, 90f));
        var price = Label(priceRt, "", 64f);

        var reward = Button("Watch Video", card, new Vector2(0.5f, 0f), new Vector2(220f, 110f), new Vector2(400f, 150f), Orange, "", 0f);
        var video = Placed("Video", reward.Transform, new Vector2(0f, 0.5f), new Vector2(80f, 0f), new Vector2(80f, 80f));
        Picture(video, Sprites.Video, Color.White);
        var free = Placed("Caption", reward.Transform, new Vector2(0.5f, 0.5f), new Vector2(40f, 0f), new Vector2(240f, 90f));
        Label(free, "FREE", 60f);
        // Sits on the reward button's own object and also names that object as the one it
        // controls.
        var rewarded = reward.SceneObject.Add(new RewardedVideoController { Placement = Placement, ControlledButton = reward.SceneObject });

        // Attached to the panel's root, next to the screen view it refers to; Build then adds the
        // unlock controller to the same object.
        var lockedView = rt.SceneObject.Add(new LockedSkateView
        {
            _screenView = view,
            _buyButton = buy,
            _rewardButton = reward,
            _priceText = price,
            _currencyIcon = currency,
            _currencySprites = CurrencySprites,
        });
        return (lockedView, buy, reward, rewarded);
    }

    /// <summary>
    /// Returns the view together with its transform, since callers parent their content to one and
    /// wire the other. The cast throws if the view's transform is not a RectTransform.
    /// </summary>
    private static (RectTransform Root, UIScreenView View) PanelView(RectTransform panels, string name)
    {
        var view = FadingView(name, panels, 0.15f);
        return ((RectTransform)view.Transform, view);
    }

    /// <summary>The popup that says how much is missing, over the whole screen, closed by a tap.</summary>
    internal static NotEnoughPopup NotEnough(RectTransform root)
    {
        var rt = Rect("Not Enough", root);
        rt.Stretch();
        var dim = Rect("Dim", rt);
        dim.Stretch();
        // The dim layer fills the screen and takes touches, so a tap beside the panel lands on it
        // instead of on the garage behind. It is made before the panel so that it lies beneath.
        Picture(dim, Sprites.Solid, Color.Black.WithAlpha(0.55f)).TouchTarget = true;
        var panel = Panel("Panel", rt, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820f, 560f), PanelFace);
        var ribbon = Placed("Title", panel, new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(620f, 110f));
        Picture(ribbon, Sprites.Rounded, Color.FromHex("#D8453B"), ImageKind.Sliced);
        Label(ribbon, "NOT ENOUGH", 64f).OutlineWidth = 6f;
        var hint = Placed("Hint", panel, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(760f, 60f));
        Label(hint, "You still need", 44f).Color = Color.FromHex("#CFE0FF");
        var iconRt = Placed("Currency", panel, new Vector2(0.5f, 0.5f), new Vector2(-120f, -10f), new Vector2(110f, 110f));
        var icon = Picture(iconRt, Sprites.Coin, Color.White);
        var amountRt = Placed("Amount", panel, new Vector2(0.5f, 0.5f), new Vector2(60f, -10f), new Vector2(260f, 120f));
        var amount = Label(amountRt, "", 96f);
        var ok = Button("Ok", panel, new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(360f, 130f), Green, "OK", 64f);
        var fader = Fader(rt.SceneObject, false, 0.2f);
        // Popup and fader share the root object of this branch, so dim layer and panel fade as
        // one.
        var popup = rt.SceneObject.Add(new NotEnoughPopup { _canvasGroupFader = fader, _amountText = amount, _currencyIcon = icon, _currencySprites = CurrencySprites });
        ok.Click.AddPersistent(popup, p => p.HidePopup());
        // Inactive until shown, independently of the garage screen: activating the root does not
        // bring the popup up.
        rt.SceneObject.SetActive(false);
        return popup;
    }
}
