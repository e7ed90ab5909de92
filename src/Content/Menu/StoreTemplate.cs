/*
 * Assembles the outfit screen: a 3D preview of the skater, five equipment cells, and a store panel
 * that opens over them. Build creates the preview first, then the cells with their store data,
 * then the store, and finally the controllers that link these. EquipmentController receives the
 * cells and the per-slot data, StoreController drives the StoreView, and that view gets the
 * preview's outfit manager for trying items on. Each slot also has a PreviewCameraFocus object:
 * switching it on moves the shared preview camera to that part of the body, and switching it off
 * moves it back.
 */
using System.Numerics;
using Data.Items;
using Engine.Core;
using Engine.Maths;
using Engine.Tweening;
using Engine.UI;
using Lumo.UISystem;
using static ResultsUi;
using Image = Engine.UI.Image;

/// <summary>What the outfit screen builder made, for the menu, tools and tests.</summary>
public sealed record StoreParts(UIScreenView View, EquipmentController Equipment, StoreController Store, StoreView StoreView,
    SkaterEquipManager Preview, SkateboardsEquipment PreviewBoard, NotEnoughPopup NotEnough, ItemView[] Cells,
    Button BuyButton, Button EquipButton, Button CloseStoreButton, Button CloseButton);

/// <summary>
/// The outfit screen: the skater in 3D wearing the outfit, five cells with the equipped items, and over its
/// lower half the store of a slot with its items, the try-on, the buy and equip buttons.
/// </summary>
public static class StoreTemplate
{
    public const string ViewName = "Outfit";
    public const string Title = "OUTFIT";
    /// <summary>
    /// Where the preview stage stands in the world. The eye and look-at points below are small
    /// numbers because they are local positions, so the stage can be moved without changing them.
    /// </summary>
    public static readonly Vector3 StagePosition = new(600f, 500f, -500f);

    /// <summary>
    /// The order is a contract: Build fills cells and storeData by index and later assigns 0 to 4
    /// to Head, Body, Legs, Feet and Charm. Reordering the entries would give a slot another slot's
    /// cell and store. Each slot here also needs an entry in Focus, or the lookup in the loop
    /// throws.
    /// </summary>
    private static readonly (EquipData.SlotTypes Slot, string Header)[] Slots =
    {
        (EquipData.SlotTypes.Head, "HEAD"), (EquipData.SlotTypes.Body, "BODY"), (EquipData.SlotTypes.Legs, "LEGS"),
        (EquipData.SlotTypes.Feet, "FEET"), (EquipData.SlotTypes.Charm, "CHARM"),
    };

    // Where the preview camera looks while a slot's store is open: eye and the point looked at.
    private static readonly Dictionary<EquipData.SlotTypes, (Vector3 Eye, Vector3 At)> Focus = new()
    {
        [EquipData.SlotTypes.Head] = (new Vector3(-1.5f, 1.75f, -0.35f), new Vector3(0f, 1.45f, 0f)),
        [EquipData.SlotTypes.Body] = (new Vector3(-1.9f, 1.5f, -0.45f), new Vector3(0f, 1.1f, 0f)),
        [EquipData.SlotTypes.Legs] = (new Vector3(-2f, 1.1f, -0.45f), new Vector3(0f, 0.6f, 0f)),
        [EquipData.SlotTypes.Feet] = (new Vector3(-1.6f, 0.8f, -0.4f), new Vector3(0f, 0.25f, 0f)),
        [EquipData.SlotTypes.Charm] = (new Vector3(-1.6f, 1.2f, -0.5f), new Vector3(0.1f, 0.85f, 0.05f)),
    };

    /// <summary>
    /// The home view, which takes in the whole figure. It is used for the stage's first framing and
    /// as the place each slot's focus returns to.
    /// </summary>
    private static readonly Vector3 Eye = new(-2.9f, 1.4f, -0.7f);
    private static readonly Vector3 At = new(0f, 0.88f, 0f);

    public static StoreParts Build(Transform controllerRoot)
    {
        var (root, view, _, _) = MenuScreenScaffold.Build(ViewName, controllerRoot, Title, 640f, 80f,
            new Vector2(0.5f, 0.62f), 1400f, Color.FromHex("#A35BFF").WithAlpha(0.3f));

        // Added before the stage, so the glow lies behind the skater's picture. Its centre is 360
        // below the shared anchor, near the lower edge of the 880 high picture, where the feet
        // are.
        var floor = Placed("Floor", root, new Vector2(0.5f, 0.6f), new Vector2(0f, -360f), new Vector2(640f, 160f));
        Picture(floor, Sprites.Circle, Color.FromHex("#3A63FF").WithAlpha(0.35f));
        var stage = MenuStage.Build("Skater Preview", root, new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(1000f, 880f), StagePosition, Eye, At, 38f);
        var rig = SkaterRigBuilder.Build(SkaterColors.Player, stage.Stage, "Preview Skater", withAnimator: false, withRagdoll: false);
        rig.Transform.LocalRotation = Quat.Euler(0f, -135f, 0f);
        // The charm point must exist before the skater is dressed, because Dress takes it as an
        // argument.
        var charm = PreviewCharmPoint(rig);
        var preview = SkaterOutfits.Dress(rig, charm);
        var board = SkaterOutfits.AddBoard(rig, null);
        board._isMenuCopy = true;
        // The layer is set only on objects already under the rig, so this has to follow the charm
        // point, the outfit and the board.
        rig.SceneObject.SetLayerRecursively(ItemPreviews.PreviewLayerIndex);
        // The drag is felt on the flat picture but turns the 3D rig. The picture must therefore be
        // a touch target, which the next line sets; that line also relies on the stage's picture
        // having a RawImage.
        stage.Picture.SceneObject.Add(new TouchObjectRotator2 { Target = rig.Transform });
        stage.Picture.SceneObject.GetComponent<RawImage>()!.TouchTarget = true;

        // Built by the garage's template, so both screens get the same popup layout. It is needed
        // early as a reference for the StoreController and is moved to the front at the end.
        var notEnough = GarageTemplate.NotEnough(root);

        // The five cells, the equipped item's icon in each, with the badge of the slot's new items.
        var cellsRt = Placed("Cells", root, new Vector2(0.5f, 0f), new Vector2(0f, 420f), new Vector2(1040f, 250f));
        var itemsView = cellsRt.SceneObject.Add(new ItemsView { _fader = Fader(cellsRt.SceneObject, true, 0.2f) });
        var cells = new ItemView[Slots.Length];
        var storeData = new StoreController.StoreData[Slots.Length];
        for (int i = 0; i < Slots.Length; i++)
        {
            var (slot, header) = Slots[i];
            // Subtracting 2 centres five cells: the offsets are -410, -205, 0, 205 and 410. Cells
            // 185 wide leave gaps of 20, and the outer edges at 502.5 stay within half of the 1040
            // wide holder. Another number of slots would need another middle index.
            cells[i] = Cell(cellsRt, slot, header, new Vector2((i - 2) * 205f, 0f));
            // Despite its name this object holds no camera, only the component that moves the
            // stage's one camera. It goes into the store data as Camera, so activating it is how a
            // slot's close view is chosen.
            var focus = new SceneObject(header + " Camera", stage.Stage);
            focus.Add(new PreviewCameraFocus { Camera = stage.Camera.Transform, Eye = Focus[slot].Eye, At = Focus[slot].At, HomeEye = Eye, HomeAt = At });
            // Must start inactive, because being active is what frames the slot.
            focus.SetActive(false);
            storeData[i] = new StoreController.StoreData { Header = header, ItemsSource = SkaterOutfits.Group(slot), TargetSlot = slot, Camera = focus };
        }

        var (storeRoot, storeScreen) = StorePanel(root, out var container, out var header2, out var buy, out var priceText, out var currency,
            out var equip, out var equipped, out var closeStore);
        // The view sits on the store's own root, so it is switched together with the panel. It is
        // given the preview's outfit manager, which is how a product can be tried on the model
        // without a separate skater.
        var storeView = storeRoot.SceneObject.Add(new StoreView
        {
            _productTemplate = ProductTemplate(),
            _productsContainer = container,
            _priceView = priceText,
            _currencyIcon = currency,
            _currencySprites = GarageTemplate.CurrencySprites,
            _buyButtonGO = buy.SceneObject,
            _equipButtonGO = equip.SceneObject,
            _equippedLable = equipped,
            _skaterEquipManager = preview,
            _screenView = storeScreen,
            _headerText = header2,
        });
        buy.Click.AddPersistent(storeView, v => v.BuyProduct());
        equip.Click.AddPersistent(storeView, v => v.EquipProduct());
        var store = root.SceneObject.Add(new StoreController { _storeView = storeView, _notEnoughPopup = notEnough });

        // The indexes here follow the order of Slots. The cells and the store data must use the
        // same index for the same slot.
        var equipment = root.SceneObject.Add(new EquipmentController
        {
            HeadCell = cells[0], BodyCell = cells[1], LegsCell = cells[2], FeetCell = cells[3], CharmCell = cells[4],
            _itemsView = itemsView,
            HeadStoreData = storeData[0], BodyStoreData = storeData[1], LegsStoreData = storeData[2], FeetStoreData = storeData[3], CharmStoreData = storeData[4],
            Store = store,
        });
        // CloseStore is also tied to the screen's hiding event below, so it can run when no store
        // is open or when one has just been closed, and has to accept that.
        closeStore.Click.AddPersistent(equipment, e => e.CloseStore());

        var close = Button("Close", root, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(520f, 140f), Blue, "BACK", 64f);
        close.Click.AddPersistent(view, v => v.Hide(true));
        // Leaving the screen with a store open puts the worn outfit back on the model.
        view.HidingEvent.AddPersistent(equipment, e => e.CloseStore());
        // The store's holder was added before the back button, so it is raised to cover it. Its
        // panel spans 20 to 740 above the bottom edge, which takes in both that button and the
        // cells. The popup is raised after it, and swapping the two calls would hide the popup
        // behind the store.
        storeRoot.Parent!.SetAsLastSibling();
        notEnough.Transform.SetAsLastSibling();
        root.SceneObject.SetActive(false);
        return new StoreParts(view, equipment, store, storeView, preview, board, notEnough, cells, buy, equip, closeStore, close);
    }

    /// <summary>
    /// Hangs the charm from the hips bone, so it turns with the body when the player rotates the
    /// preview. The attachment spot is a separate child object, which CharmPoint receives as Place.
    /// </summary>
    private static CharmPoint PreviewCharmPoint(SkaterRig rig)
    {
        var point = new SceneObject("CharmPoint", rig.Bone(SkaterRig.Hips));
        point.Transform.LocalPosition = new Vector3(0.16f, -0.02f, 0.05f);
        var place = new SceneObject("Place", point.Transform);
        return point.Add(new CharmPoint { Place = place.Transform });
    }

    private static ItemView Cell(RectTransform parent, EquipData.SlotTypes slot, string header, Vector2 position)
    {
        var card = Panel(header + " Cell", parent, new Vector2(0.5f, 0.5f), position, new Vector2(185f, 230f), PanelFace, out var face);
        face.TouchTarget = true;
        var iconRt = Placed("Icon", card, new Vector2(0.5f, 0.58f), Vector2.Zero, new Vector2(130f, 130f));
        var icon = Picture(iconRt, Sprites.Star, Color.White);
        var captionRt = Placed("Caption", card, new Vector2(0.5f, 0f), new Vector2(0f, 34f), new Vector2(180f, 50f));
        Label(captionRt, header, 34f);
        var cell = card.SceneObject.Add(new ItemView { _itemImage = icon });
        var button = card.SceneObject.Add(new Button { TargetGraphic = face });
        button.Click.AddPersistent(cell, c => c.Click());
        // The badge container is the slot's enum name, for example "Head", so renaming an enum
        // member also changes which notifications this cell shows.
        MenuBadges.Mark(card, slot.ToString(), "", global: true, new Vector2(-8f, -8f));
        return cell;
    }

    private static (RectTransform Root, UIScreenView View) StorePanel(RectTransform root, out RectTransform container, out Text header,
        out Button buy, out Text price, out Image currency, out Button equip, out SceneObject equipped, out Button close)
    {
        // The store gets a screen controller of its own under this holder, separate from the one
        // that owns the outfit screen. Opening or closing the store is thus a transition within
        // the outfit screen and leaves that screen showing.
        var holder = Rect("Store Screens", root);
        holder.Stretch();
        holder.SceneObject.Add(new UIScreenController { TransitionsStoryEnable = false });
        var rt = Rect("Store", holder);
        rt.Stretch();
        rt.SceneObject.Add(new Canvas());
        rt.SceneObject.Add(new CanvasGroup());
        var view = rt.SceneObject.Add(new UIScreenView());
        view._transitionSettings = new TransitionSettings { Animation = AnimType.Fade | AnimType.Motion, Side = SideType.Down, Duration = 0.25f };

        var panel = Panel("Panel", rt, new Vector2(0.5f, 0f), new Vector2(0f, 380f), new Vector2(1060f, 720f), PanelFace);
        var tab = Placed("Header", panel, new Vector2(0.5f, 1f), new Vector2(0f, 0f), new Vector2(420f, 100f));
        Picture(tab, Sprites.Rounded, Orange, ImageKind.Sliced);
        header = Label(tab, "", 60f);
        var list = Placed("Products", panel, new Vector2(0.5f, 1f), new Vector2(0f, -220f), new Vector2(1040f, 260f));
        // Five products fit in a row: 5 × 190 plus four gaps of 14 and 6 of padding at each end is
        // 1018 of the 1040 units. The items themselves are added later through the container
        // handed to StoreView.
        list.SceneObject.Add(new HorizontalLayoutGroup { Spacing = 14f, ChildAlignment = TextAnchor.MiddleCenter, Padding = new Padding(6f) });
        container = list;

        // Created without a caption because the price and currency icon take its place. On the 420
        // wide button the icon spans 40 to 120 and the price 120 to 380, so the two don't overlap.
        buy = Button("Buy", panel, new Vector2(0.5f, 0f), new Vector2(160f, 200f), new Vector2(420f, 150f), Green, "", 0f);
        var iconRt = Placed("Currency", buy.Transform, new Vector2(0f, 0.5f), new Vector2(80f, 0f), new Vector2(80f, 80f));
        currency = Picture(iconRt, Sprites.Coin, Color.White);
        var priceRt = Placed("Price", buy.Transform, new Vector2(0.5f, 0.5f), new Vector2(40f, 0f), new Vector2(260f, 90f));
        price = Label(priceRt, "", 64f);
        equip = Button("Equip", panel, new Vector2(0.5f, 0f), new Vector2(160f, 200f), new Vector2(420f, 150f), Blue, "EQUIP", 64f);
        // The buy button, the equip button and this label share one position and size. StoreView
        // gets all three and has to show just one at a time, or they would be drawn on top of each
        // other.
        var equippedRt = Placed("Equipped", panel, new Vector2(0.5f, 0f), new Vector2(160f, 200f), new Vector2(420f, 150f));
        Picture(equippedRt, Sprites.Rounded, PanelEdge, ImageKind.Sliced);
        var check = Placed("Check", equippedRt, new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(70f, 70f));
        Picture(check, Sprites.Check, Green);
        var equippedText = Placed("Caption", equippedRt, new Vector2(0.5f, 0.5f), new Vector2(30f, 0f), new Vector2(300f, 80f));
        Label(equippedText, "EQUIPPED", 54f).Color = Color.FromHex("#B8F5C2");
        equipped = equippedRt.SceneObject;
        close = Button("Close Store", panel, new Vector2(0.5f, 0f), new Vector2(-290f, 200f), new Vector2(300f, 150f), Orange, "BACK", 60f);
        return (rt, view);
    }

    private static SceneObject ProductTemplate()
    {
        var (template, rt, faceImage) = MenuScreenScaffold.Card("Product", new Vector2(190f, 240f));
        faceImage.TouchTarget = true;
        var selector = Rect("Selection", rt);
        // Negative insets push the outline 8 units outside the card on each side, so the selection
        // frames the card without covering its picture.
        selector.Stretch(-8f, -8f, -8f, -8f);
        Picture(selector, Sprites.Outline, Color.FromHex("#FFC93C"), ImageKind.Sliced);
        var iconRt = Placed("Icon", rt, new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(130f, 130f));
        var icon = Picture(iconRt, Sprites.Star, Color.White);
        var nameRt = Placed("Name", rt, new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(180f, 50f));
        var name = Label(nameRt, "", 28f);
        // Product names vary in length and have only 180 by 50 units, so long ones are drawn
        // smaller.
        name.ShrinkToFit = true;
        var equippedRt = Placed("Equipped", rt, new Vector2(0f, 1f), new Vector2(34f, -34f), new Vector2(52f, 52f));
        Picture(equippedRt, Sprites.Circle, Green);
        Picture(Placed("Check", equippedRt, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34f, 34f)), Sprites.Check, Color.White);
        // The dark veil is added after the icon, the name and the equipped mark, so it dims them
        // all. The badge comes later still and stays bright on a locked product.
        var lockedRt = Rect("Locked", rt);
        lockedRt.Stretch();
        Picture(lockedRt, Sprites.Rounded, MenuScreenScaffold.Night.WithAlpha(0.6f), ImageKind.Sliced);
        Picture(Placed("Lock", lockedRt, new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(90f, 90f)), Sprites.Lock, Color.White.WithAlpha(0.9f));
        var badge = MenuBadges.Mark(rt, MenuBadgeKeys.StoreContainer, "", global: false, new Vector2(-6f, -6f));
        var product = template.Add(new ProductView
        {
            _image = icon,
            _productName = name,
            _selectorView = selector.SceneObject,
            EquippedState = equippedRt.SceneObject,
            LockedState = lockedRt.SceneObject,
            _notification = badge,
        });
        var button = template.Add(new Button { TargetGraphic = faceImage });
        button.Click.AddPersistent(product, p => p.Click());
        // A new card starts unselected. The equipped and locked marks depend on the item, so they
        // are left to the ProductView that holds them.
        selector.SceneObject.SetActive(false);
        return template;
    }
}

/// <summary>While active, frames the preview camera on one part of the skater; back to the whole figure when switched off.</summary>
public sealed class PreviewCameraFocus : Component
{
    public Transform? Camera;
    /// <summary>
    /// Eye is a local position for the camera, and At must be given in the same space, since the
    /// view direction is the difference between the two. They must not be equal, as there would be
    /// no direction to look in.
    /// </summary>
    public Vector3 Eye;
    public Vector3 At;
    public Vector3 HomeEye;
    public Vector3 HomeAt;

    protected override void OnEnabled() => Move(Eye, At);

    /// <summary>
    /// Going home on disable means the order matters when changing slots: the old focus has to be
    /// switched off before the new one is switched on. The other way round, the trip home would
    /// replace the move to the new slot.
    /// </summary>
    protected override void OnDisabled() => Move(HomeEye, HomeAt);

    private void Move(Vector3 eye, Vector3 at)
    {
        // Without a camera the component does nothing, so it can be enabled before one is
        // assigned, but the move it skipped is not made up later.
        if (Camera == null) return;
        // Several focus objects move the same camera, so the last request has to win. Both tweens
        // below name the camera as their target so that this call finds and stops them; otherwise
        // an unfinished move would pull against the new one.
        Tweens.Kill(Camera);
        Camera.TweenLocalPosition(eye, 0.3f).SetEase(Ease.OutQuad).SetTarget(Camera);
        // The rotation aims from the final eye point, not from where the camera is on the way. For
        // the head, at minus eye is (1.5, -0.3, 0.35), a slightly downward look. Equal time and
        // easing make position and rotation arrive together.
        Camera.TweenLocalRotation(Quat.LookRotation(at - eye), 0.3f).SetEase(Ease.OutQuad).SetTarget(Camera);
    }
}
