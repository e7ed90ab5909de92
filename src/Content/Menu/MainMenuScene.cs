using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Tweening;
using Engine.UI;
using Image = Engine.UI.Image;

/// <summary>
/// The "MainMenu" scene, loaded over the waiting level: the money and diamond amounts in a bar at the top and a
/// pulsing "TAP TO PLAY" hint, the cases and missions buttons with their badges and the screens they open, the
/// garage and outfit buttons with theirs, the first-visit tutorials, a greeting with the played-levels bar, and a small gear that opens the settings
/// screen (held down, it opens the debug level console). Nothing else in it catches touches, so a press
/// reaches the race controls beneath.
/// </summary>
public static class MainMenuScene
{
    public const string CanvasName = "Main Menu";
    public const string TapHint = "TAP TO PLAY";
    public const int SortOrder = 10;

    private static readonly Color Ink = Color.FromHex("#14182E");

    public static void Register(Runtime runtime) => runtime.Scenes.Register(LevelLoader.MenuSceneName, _ => Build());

    public const string CasesButtonName = "Cases Button";
    public const string MissionsButtonName = "Missions Button";
    public const string WindowsName = "Windows";
    public const string GarageButtonName = "Garage Button";
    public const string StoreButtonName = "Store Button";

    public static MainMenu Build()
    {
        var root = RectTransform.Create(CanvasName);
        root.SceneObject.AddComponent(new Canvas { SortOrder = SortOrder });
        // The menu fades in over the level rather than popping in.
        root.SceneObject.AddComponent(new CanvasGroup());
        root.SceneObject.AddComponent(new CanvasGroupFader { InitShowedState = false, ShowOnAwake = true, GameObjectActiveControl = false });
        ItemPreviews.Register();

        // A soft shade behind the top bar, so the amounts read over a bright sky.
        var shade = Rect("Top Shade", root);
        shade.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 260f));
        var shadeImage = shade.SceneObject.Add(new Image { Sprite = Sprites.Gradient, TouchTarget = false });
        shadeImage.Color = Ink.WithAlpha(0.45f);

        var bar = Rect("Top Bar", root);
        bar.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -48f), new Vector2(-96f, 110f));
        var money = Pill(bar, "Money", Sprites.Coin, 0f);
        var diamonds = Pill(bar, "Diamonds", Sprites.Diamond, 380f);

        var hint = Rect("Tap Hint", root);
        hint.Place(new Vector2(0.5f, 0.24f), Vector2.Zero, new Vector2(900f, 160f));
        hint.Pivot = new Vector2(0.5f, 0.5f);
        var text = Label(hint, TapHint, 104f);
        text.Rect.Stretch();
        text.OutlineWidth = 7f;
        text.Shadow = true;
        text.ShadowOffset = new Vector2(0f, -8f);
        text.ShadowColor = Ink.WithAlpha(0.5f);
        hint.TweenScale(1.08f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.Yoyo);

        MenuTutorials.AddHandler(root);
        AddGreeting(root);
        var settings = AddCases(root);
        AddSettingsGear(root, settings);
        AddReviewOffer(root);
        bar.SetAsLastSibling();
        AddPopupContainer(root);
        return root.SceneObject.Add(new MainMenu { Money = money, Diamond = diamonds });
    }

    /// <summary>A rounded dark pill with the currency icon left of its amount.</summary>
    private static CurrencyCounter Pill(RectTransform bar, string name, string icon, float x)
    {
        var pill = Rect(name, bar);
        pill.Set(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(x + 20f, 0f), new Vector2(340f, 0f));
        pill.SceneObject.AddComponent(new Image
        {
            Sprite = Sprites.Rounded,
            Kind = ImageKind.Sliced,
            Color = Ink.WithAlpha(0.6f),
            TouchTarget = false,
        });
        var iconRect = Rect("Icon", pill);
        iconRect.Place(new Vector2(0f, 0.5f), new Vector2(-20f, 0f), new Vector2(104f, 104f));
        iconRect.Pivot = new Vector2(0f, 0.5f);
        iconRect.SceneObject.AddComponent(new Image { Sprite = icon, TouchTarget = false });
        var amount = Label(pill, "0", 56f);
        amount.Rect.Stretch(100f, 0f, 24f, 0f);
        amount.Alignment = TextAnchor.MiddleLeft;
        return pill.SceneObject.Add(new CurrencyCounter { _currencyText = amount });
    }

    /// <summary>
    /// A small gear under the top bar opens the settings screen. Held for two seconds it toggles the debug
    /// level console instead, which players never come across by tapping.
    /// </summary>
    private static void AddSettingsGear(RectTransform root, SettingsParts settings)
    {
        var console = LevelConsoleTemplate.Build(root);
        console.SceneObject.SetActive(false);

        var gear = Rect(SettingsButtonName, root);
        gear.Place(new Vector2(1f, 1f), new Vector2(-48f, -190f), new Vector2(96f, 96f));
        gear.Pivot = new Vector2(1f, 1f);
        var face = gear.SceneObject.Add(new Image { Sprite = Sprites.Circle, Color = Ink.WithAlpha(0.6f) });
        var icon = Rect("Icon", gear);
        icon.Stretch(18f, 18f, 18f, 18f);
        icon.SceneObject.AddComponent(new Image { Sprite = Sprites.Gear, TouchTarget = false });
        var button = gear.SceneObject.Add(new Button { TargetGraphic = face });
        var hold = gear.SceneObject.Add(new HoldGesture { HoldSeconds = DebugHoldSeconds });
        button.Click.AddPersistent(hold, h => h.Tap());
        hold.TapEvent.AddPersistent(settings.View, v => v.Show());
        hold.HeldEvent.AddPersistent(console, c => c.SceneObject.SetActive(!c.SceneObject.ActiveSelf));
        // Under the windows, so an open screen covers it; the console opens over everything.
        if (root.Find(WindowsName) is { } windows) gear.SetSiblingIndex(windows.GetSiblingIndex());
        console.Transform.SetAsLastSibling();
    }

    /// <summary>A greeting word over the played-levels bar, under the money pill.</summary>
    private static void AddGreeting(RectTransform root)
    {
        var block = Rect("Greeting", root);
        block.Place(new Vector2(0f, 1f), new Vector2(68f, -190f), new Vector2(420f, 130f));
        block.Pivot = new Vector2(0f, 1f);
        var wordRt = Rect("Word", block);
        wordRt.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(0f, 76f));
        var word = Label(wordRt, "", 64f);
        word.Rect.Stretch();
        word.Alignment = TextAnchor.MiddleLeft;
        block.SceneObject.Add(new GreetingRotator { textMesh = word });

        var track = Rect("Progress", block);
        track.Set(new Vector2(0f, 0f), new Vector2(0.8f, 0f), new Vector2(0f, 0f), new Vector2(0f, 14f), new Vector2(0f, 30f));
        track.SceneObject.Add(new Image { Sprite = Sprites.Rounded, Kind = ImageKind.Sliced, Color = Ink.WithAlpha(0.6f), TouchTarget = false });
        var fill = Rect("Fill", track);
        fill.Stretch(5f, 5f, 5f, 5f);
        var fillImage = fill.SceneObject.Add(new Image { Sprite = Sprites.Rounded, Kind = ImageKind.SlicedFilled, Color = Color.FromHex("#FFC93C"), TouchTarget = false });
        fillImage.FillAmount = 0f;
        block.SceneObject.Add(new PlayedLevelProgressBar { ProgressBar = fillImage });
    }

    /// <summary>
    /// The side buttons over the verge, clear of the road and the race hints: cases, then missions under it,
    /// each with its badge; and the windows they open.
    /// </summary>
    private static SettingsParts AddCases(RectTransform root)
    {
        var windows = Rect(WindowsName, root);
        windows.Stretch();
        var slots = DataManager.Instance?.GetCasesManager?.SlotCount ?? CatalogueAssets.CaseSlotCount;
        var storage = CaseStorageTemplate.Build(windows, slots);
        var missions = MissionsTemplate.Build(windows);
        var settings = SettingsTemplate.Build(windows);
        var garage = GarageTemplate.Build(windows);
        var store = StoreTemplate.Build(windows);
        windows.SceneObject.AddComponent(new Lumo.UISystem.UIScreenController());

        var button = SideButton(root, CasesButtonName, "CASES", 0f);
        CaseStorageTemplate.Chest((RectTransform)button.Transform, new Vector2(0.5f, 0.62f), new Vector2(130f, 100f));
        button.Click.AddPersistent(storage.View, v => v.Show());
        MenuBadges.CasesBadge((RectTransform)button.Transform);

        var missionsButton = SideButton(root, MissionsButtonName, "MISSIONS", -250f);
        MissionsIcon((RectTransform)missionsButton.Transform);
        missionsButton.Click.AddPersistent(missions.View, v => v.Show());
        MenuBadges.MissionsBadge((RectTransform)missionsButton.Transform);

        var garageButton = SideButton(root, GarageButtonName, "GARAGE", 0f, right: true);
        BoardIcon((RectTransform)garageButton.Transform);
        garageButton.Click.AddPersistent(garage.View, v => v.Show());
        MenuBadges.GarageBadge((RectTransform)garageButton.Transform);
        var storeButton = SideButton(root, StoreButtonName, "OUTFIT", -250f, right: true);
        ShirtIcon((RectTransform)storeButton.Transform);
        storeButton.Click.AddPersistent(store.View, v => v.Show());
        MenuBadges.StoreBadge((RectTransform)storeButton.Transform);
        // The upgrade badges follow the money from the start, before the garage is ever opened.
        new SceneObject("Upgrades Notify", root).Add(new UpgradesNotifyUpdater { _skateboardsController = garage.Garage });

        windows.SetAsLastSibling();
        MenuTutorials.AddCases(root, button, storage.Storage);
        var firstUpgrade = garage.Upgrades.GetUpgrades()[0].Upgrade!._upgradeButton!;
        // One pointer at a time: the garage after the cases step, the outfit after the garage.
        var garageTutorial = MenuTutorials.AddGarage(root, garageButton, firstUpgrade, garage.UpgradePanel,
            () => InAppNotifications.IsAnyNotifyExist(UpgradesNotifyUpdater.UPGRADES_CONTAINER));
        garageTutorial.Starter.AfterTutorials = new[] { MenuTutorials.FirstRaceId, MenuTutorials.CasesId };
        var storeTutorial = MenuTutorials.AddStore(root, storeButton, () => store.Cells[0].GetComponent<Button>(),
            () => InAppNotifications.IsAnyNotifyExist(MenuBadges.StoreContainer));
        storeTutorial.Starter.AfterTutorials = new[] { MenuTutorials.FirstRaceId, MenuTutorials.GarageId };
        return settings;
    }

    private static Button SideButton(RectTransform root, string name, string caption, float y, bool right = false)
    {
        var button = ResultsUi.Button(name, root, new Vector2(right ? 1f : 0f, 0.62f), new Vector2(right ? -130f : 130f, y), new Vector2(210f, 220f), ResultsUi.Orange, "", 0f);
        var captionRt = Rect("Caption", button.Transform);
        captionRt.Set(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(0f, 60f));
        var text = Label(captionRt, caption, caption.Length > 6 ? 36f : 44f);
        text.Rect.Stretch();
        return button;
    }

    /// <summary>A clipboard with a ticked line: the missions icon.</summary>
    private static void MissionsIcon(RectTransform button)
    {
        var board = ResultsUi.Placed("Icon", button, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(104f, 124f));
        ResultsUi.Picture(board, Sprites.Rounded, Color.FromHex("#F4F1E8"), ImageKind.Sliced);
        var clip = ResultsUi.Placed("Clip", board, new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(56f, 26f));
        ResultsUi.Picture(clip, Sprites.Rounded, Ink, ImageKind.Sliced);
        for (int i = 0; i < 3; i++)
        {
            var line = ResultsUi.Placed("Line", board, new Vector2(0.5f, 0.7f - i * 0.22f), new Vector2(14f, 0f), new Vector2(54f, 12f));
            ResultsUi.Picture(line, Sprites.Rounded, Color.FromHex("#8A93B8"), ImageKind.Sliced);
            var tick = ResultsUi.Placed("Tick", board, new Vector2(0.22f, 0.7f - i * 0.22f), Vector2.Zero, new Vector2(24f, 24f));
            ResultsUi.Picture(tick, i == 0 ? Sprites.Check : Sprites.Circle, i == 0 ? ResultsUi.Green : Color.FromHex("#C9CED8"));
        }
    }

    /// <summary>A deck seen from the side on two wheels: the garage icon.</summary>
    private static void BoardIcon(RectTransform button)
    {
        var deck = ResultsUi.Placed("Icon", button, new Vector2(0.5f, 0.66f), Vector2.Zero, new Vector2(150f, 34f));
        ResultsUi.Picture(deck, Sprites.Rounded, Color.FromHex("#2F7BEB"), ImageKind.Sliced);
        var grip = ResultsUi.Placed("Grip", deck, new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(130f, 8f));
        ResultsUi.Picture(grip, Sprites.Rounded, Ink, ImageKind.Sliced);
        foreach (float x in new[] { -0.3f, 0.3f })
        {
            var wheel = ResultsUi.Placed("Wheel", deck, new Vector2(0.5f + x, 0f), new Vector2(0f, -18f), new Vector2(38f, 38f));
            ResultsUi.Picture(wheel, Sprites.Circle, Color.FromHex("#F4F1E8"));
        }
    }

    /// <summary>A T-shirt: the outfit icon.</summary>
    private static void ShirtIcon(RectTransform button)
    {
        var shirt = Color.FromHex("#F4F1E8");
        var body = ResultsUi.Placed("Icon", button, new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(80f, 104f));
        ResultsUi.Picture(body, Sprites.Rounded, shirt, ImageKind.Sliced);
        foreach (float x in new[] { -1f, 1f })
        {
            var sleeve = ResultsUi.Placed("Sleeve", body, new Vector2(0.5f, 1f), new Vector2(x * 50f, -24f), new Vector2(50f, 46f));
            sleeve.LocalRotation = Engine.Maths.Quat.Euler(0f, 0f, -x * 30f);
            ResultsUi.Picture(sleeve, Sprites.Rounded, shirt, ImageKind.Sliced);
        }
        var collar = ResultsUi.Placed("Collar", body, new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(36f, 22f));
        ResultsUi.Picture(collar, Sprites.Circle, Color.FromHex("#FF8A1F"));
        var stripe = ResultsUi.Placed("Stripe", body, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80f, 16f));
        ResultsUi.Picture(stripe, Sprites.Solid, Color.FromHex("#2F7BEB"));
    }

    private static void AddPopupContainer(RectTransform root)
    {
        var popups = Rect("Popups", root);
        popups.Stretch();
        popups.SceneObject.AddComponent(new PopupContainer());
    }

    /// <summary>Every fifth played level the menu asks the player for a rating.</summary>
    private static void AddReviewOffer(Transform root)
    {
        var offers = new SceneObject("Review Offer", root);
        var review = offers.AddComponent<ReviewController>();
        var caller = offers.AddComponent<OfferCaller_PerLevel>();
        caller._key = ReviewOfferKey;
        caller.OnCalled.AddPersistent(review, r => r.Call());
    }

    public const string ReviewOfferKey = "Review";
    public const string SettingsButtonName = "Settings Button";
    public const float DebugHoldSeconds = 2f;

    private static RectTransform Rect(string name, Transform parent) => RectTransform.Create(name, parent);

    private static Text Label(Transform parent, string value, float size)
    {
        var rt = Rect("Text", parent);
        return rt.SceneObject.Add(new Text
        {
            Value = value,
            FontSize = size,
            Color = Color.White,
            Outline = true,
            OutlineColor = Ink.WithAlpha(0.9f),
            OutlineWidth = 5f,
        });
    }
}
