using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Tweening;
using Engine.UI;
using static ResultsUi;
using Image = Engine.UI.Image;

/// <summary>What a pointer tutorial builder made, for the menu, tools and tests.</summary>
public sealed record PointerTutorialParts(TutorialObject Tutorial, BasedPointerTutorial Pointers, Button ButtonPointer, Button SimplePointer, RectTransform Frame, TutorialStarter Starter);

/// <summary>
/// The first-run tutorials: a hint in the first race, and pointer steps through the first visits to the
/// cases, the garage and the store. A pointer step dims the screen around a hole over the real button and
/// takes the tap itself, passing it on.
/// </summary>
public static class MenuTutorials
{
    public const string FirstRaceId = "FirstRace";
    public const string CasesId = "Cases";
    public const string GarageId = "Garage";
    public const string StoreId = "Store";
    public const string FirstRaceName = "First Race Tutorial";
    public const string FirstRaceText = "HOLD TO RIDE";
    public const string FirstRaceSteer = "DRAG TO STEER";
    public const int OverlaySortOrder = 30;

    private static readonly Color Dim = Color.FromHex("#050818").WithAlpha(0.72f);
    private static readonly Color Gold = Color.FromHex("#FFC93C");
    private const float Far = 6000f;

    /// <summary>The handler of the menu's steps; it goes with the menu, which clears the active step.</summary>
    public static TutorialsHandler AddHandler(Transform root) => new SceneObject("TutorialsHandler", root).Add(new TutorialsHandler());

    /// <summary>
    /// The first race: over the waiting level a hand presses the road inside a lit hole and slides side to side;
    /// the first press on the touch controls ends it. Nothing in it takes touches.
    /// </summary>
    public static TutorialObject AddFirstRace(RectTransform raceRoot, GameUI gameUi)
    {
        var rt = Rect(FirstRaceName, raceRoot);
        rt.Stretch();
        rt.SceneObject.Add(new Canvas { OverrideSorting = true, SortOrder = OverlaySortOrder });
        rt.SceneObject.Add(new CanvasGroup { BlocksTouches = false, Interactable = false });

        var content = Rect("Content", rt);
        content.Stretch();
        var frame = Frame(content, touchBlocking: false);
        frame.Place(new Vector2(0.5f, 0.32f), Vector2.Zero, new Vector2(820f, 620f));
        frame.Pivot = new Vector2(0.5f, 0.5f);

        // Over the menu's own "TAP TO PLAY", which the hole leaves lit.
        var hand = Hand(frame, "Hand", new Vector2(0.5f, 0.5f), new Vector2(0f, 80f));
        var left = Placed("Left", frame, new Vector2(0.5f, 0.5f), new Vector2(-190f, 80f), Vector2.Zero);
        var right = Placed("Right", frame, new Vector2(0.5f, 0.5f), new Vector2(190f, 80f), Vector2.Zero);
        content.SceneObject.Add(new TutorialArrow { Arrow = hand, Point1 = left, Point2 = right, MoveSpeed = 0.55f, MoveCurve = PingPong() });
        foreach (var (name, x, angle) in new[] { ("Arrow Left", -330f, 180f), ("Arrow Right", 330f, 0f) })
        {
            var arrow = Placed(name, frame, new Vector2(0.5f, 0.5f), new Vector2(x, 80f), new Vector2(90f, 90f));
            arrow.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
            Picture(arrow, Sprites.Arrow, Color.White.WithAlpha(0.85f));
        }

        var caption = Placed("Caption", content, new Vector2(0.5f, 0.32f), new Vector2(0f, 480f), new Vector2(1000f, 130f));
        var text = Label(caption, FirstRaceText, 96f);
        text.OutlineWidth = 7f;
        text.Color = Gold;
        caption.TweenScale(1.06f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.Yoyo);
        var steer = Placed("Steer", content, new Vector2(0.5f, 0.32f), new Vector2(0f, 380f), new Vector2(1000f, 80f));
        Label(steer, FirstRaceSteer, 56f);
        content.SceneObject.SetActive(false);

        var tutorial = rt.SceneObject.Add(new TutorialObject { ID = FirstRaceId, Content = content.SceneObject, HideContentAfterComplete = true });
        var relay = rt.SceneObject.Add(new TutorialLevel { GameUI = gameUi });
        relay.UserPointerDownEvent.AddPersistent(tutorial, t => t.Complete());
        relay.UserPointerDownEvent.AddPersistent(relay, r => r.Complete());
        var checker = rt.SceneObject.Add(new CompletedLevelChecker { LevelPlayedCount = 0 });
        checker.OnLevelCompleted.AddPersistent(tutorial, t => t.TryActivate());
        return tutorial;
    }

    /// <summary>The first visit to the cases: the cases button, then the card of a case waiting in storage.</summary>
    public static PointerTutorialParts AddCases(RectTransform menuRoot, Button casesButton, CaseStorageController storage)
    {
        var parts = OpenScreen(menuRoot, "Cases Tutorial", CasesId, casesButton, () => WaitingCard(storage));
        parts.Starter.AfterTutorials = new[] { FirstRaceId };
        parts.Starter.Condition = () => WaitingCard(storage) != null;
        return parts;
    }

    /// <summary>
    /// The first visit to the garage: its menu button, then an upgrade button, with the hole around the upgrade
    /// panel. For the garage screen to place once its buttons exist; it follows the cases step.
    /// </summary>
    public static PointerTutorialParts AddGarage(RectTransform menuRoot, Button garageButton, Button upgradeButton, RectTransform upgradePanel, Func<bool>? condition = null)
    {
        var (root, content, frame, pointer, simple) = Layer(menuRoot, "Garage Tutorial");
        var arrow = Placed("Arrow", content, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110f, 110f));
        Picture(arrow, Sprites.Arrow, Gold);
        arrow.TweenScale(1.15f, 0.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.Yoyo);
        arrow.SceneObject.SetActive(false);
        var tutorial = root.SceneObject.Add(new TutorialObject { ID = GarageId, Content = content.SceneObject, HideContentAfterComplete = true });
        var kind = content.SceneObject.Add(new UpgradeSkateTutorial
        {
            Tutorial = tutorial,
            ButtonPointer = pointer,
            SimplePointer = simple,
            TutorialArrow = arrow.SceneObject,
            UpgradesMenuButton = garageButton,
            UpgradeButton = upgradeButton,
            SetSubtractRect = upgradePanel,
            SubtractFrame = frame,
        });
        var starter = root.SceneObject.Add(new TutorialStarter { Tutorial = tutorial, AfterTutorials = new[] { FirstRaceId }, Condition = condition });
        return new PointerTutorialParts(tutorial, kind, pointer, simple, frame, starter);
    }

    /// <summary>The first visit to the store: its menu button, then the item the store offers first.</summary>
    public static PointerTutorialParts AddStore(RectTransform menuRoot, Button storeButton, Func<Button?> firstItem, Func<bool>? condition = null)
    {
        var parts = OpenScreen(menuRoot, "Store Tutorial", StoreId, storeButton, firstItem);
        parts.Starter.AfterTutorials = new[] { FirstRaceId };
        parts.Starter.Condition = condition;
        return parts;
    }

    private static PointerTutorialParts OpenScreen(RectTransform menuRoot, string name, string id, Button menuButton, Func<Button?> target)
    {
        var (root, content, frame, pointer, simple) = Layer(menuRoot, name);
        var tutorial = root.SceneObject.Add(new TutorialObject { ID = id, Content = content.SceneObject, HideContentAfterComplete = true });
        var kind = content.SceneObject.Add(new OpenScreenTutorial
        {
            Tutorial = tutorial,
            ButtonPointer = pointer,
            SimplePointer = simple,
            MenuButton = menuButton,
            FindTarget = target,
            SubtractFrame = frame,
        });
        var starter = root.SceneObject.Add(new TutorialStarter { Tutorial = tutorial });
        return new PointerTutorialParts(tutorial, kind, pointer, simple, frame, starter);
    }

    /// <summary>The card of the first case in storage; the storage view may not have drawn its cards yet.</summary>
    private static Button? WaitingCard(CaseStorageController storage)
    {
        var cases = DataManager.Instance?.GetCasesManager;
        if (cases == null) return null;
        var slots = cases.GetData;
        for (int i = 0; i < slots.Length && i < storage.SlotViews.Count; i++)
        {
            var item = slots[i]?.Item;
            if (item != null && item.State != CaseData.States.Opened) return storage.SlotViews[i].GetComponent<Button>();
        }
        return null;
    }

    /// <summary>A full-screen layer over the menu: the dimming frame, and two pointers that take the taps.</summary>
    private static (RectTransform Root, RectTransform Content, RectTransform Frame, Button Pointer, Button Simple) Layer(RectTransform menuRoot, string name)
    {
        var root = Rect(name, menuRoot);
        root.Stretch();
        root.SceneObject.Add(new Canvas { OverrideSorting = true, SortOrder = OverlaySortOrder });
        var content = Rect("Content", root);
        content.Stretch();
        var frame = Frame(content, touchBlocking: true);
        frame.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 300f));
        frame.Pivot = new Vector2(0.5f, 0.5f);
        frame.SceneObject.SetActive(false);
        var pointer = Pointer(content, "Button Pointer");
        var simple = Pointer(content, "Simple Pointer");
        content.SceneObject.SetActive(false);
        return (root, content, frame, pointer, simple);
    }

    /// <summary>
    /// The hole: four dim pieces hang off the frame's edges far out past the screen, so moving or sizing the
    /// frame moves the hole; a glowing rim marks it.
    /// </summary>
    private static RectTransform Frame(RectTransform parent, bool touchBlocking)
    {
        var frame = Rect("Subtract Frame", parent);
        Piece(frame, "Dim Left", new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 0.5f), new Vector2(Far, Far * 2f), touchBlocking);
        Piece(frame, "Dim Right", new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(0f, 0.5f), new Vector2(Far, Far * 2f), touchBlocking);
        Piece(frame, "Dim Top", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 0f), new Vector2(0f, Far), touchBlocking);
        Piece(frame, "Dim Bottom", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 1f), new Vector2(0f, Far), touchBlocking);
        var rim = Rect("Rim", frame);
        rim.Stretch(-10f, -10f, -10f, -10f);
        var rimImage = Picture(rim, Sprites.Outline, Gold, ImageKind.Sliced);
        rim.SceneObject.Add(new PulseImage { Selection = rimImage, Color1 = Gold, Color2 = Gold.WithAlpha(0.25f), PulseSpeed = 1.4f, LerpCurve = PingPong() });
        return frame;
    }

    private static void Piece(RectTransform frame, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, bool touchBlocking)
    {
        var rt = Rect(name, frame);
        rt.Set(anchorMin, anchorMax, pivot, Vector2.Zero, size);
        Picture(rt, Sprites.Solid, Dim).TouchTarget = touchBlocking;
    }

    /// <summary>A pointer that takes the size of its target: a clear hit area with a pulsing ring and a hand.</summary>
    private static Button Pointer(RectTransform parent, string name)
    {
        var rt = Placed(name, parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 200f));
        var hit = Picture(rt, Sprites.Solid, Color.White.WithAlpha(0f));
        hit.TouchTarget = true;
        var button = rt.SceneObject.Add(new Button { TargetGraphic = hit, PressedScale = 1f });
        Hand(rt, "Hand", new Vector2(0.5f, 0.5f), new Vector2(40f, -40f));
        rt.SceneObject.SetActive(false);
        return button;
    }

    /// <summary>A tapping hand of rounded shapes with a ring that pulses under the fingertip.</summary>
    private static RectTransform Hand(RectTransform parent, string name, Vector2 anchor, Vector2 position)
    {
        var hand = Placed(name, parent, anchor, position, new Vector2(10f, 10f));
        var ring = Placed("Ring", hand, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130f, 130f));
        Picture(ring, Sprites.Ring, Color.White.WithAlpha(0.9f));
        ring.TweenScale(1.35f, 0.55f).SetEase(Ease.OutSine).SetLoops(-1, LoopMode.Yoyo);
        var tip = Placed("Tip", hand, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44f, 44f));
        Picture(tip, Sprites.Circle, Color.White.WithAlpha(0.8f));

        var body = Placed("Body", hand, new Vector2(0.5f, 0.5f), new Vector2(70f, -95f), new Vector2(10f, 10f));
        body.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 28f * MathF.PI / 180f);
        var finger = Placed("Finger", body, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(62f, 150f));
        Picture(finger, Sprites.Rounded, Ink, ImageKind.Sliced);
        var fingerFace = Rect("Face", finger);
        fingerFace.Stretch(7f, 7f, 7f, 7f);
        Picture(fingerFace, Sprites.Rounded, Color.White, ImageKind.Sliced);
        var palm = Placed("Palm", body, new Vector2(0.5f, 0.5f), new Vector2(30f, -60f), new Vector2(150f, 150f));
        Picture(palm, Sprites.Rounded, Ink, ImageKind.Sliced);
        var palmFace = Rect("Face", palm);
        palmFace.Stretch(7f, 7f, 7f, 7f);
        Picture(palmFace, Sprites.Rounded, Color.White, ImageKind.Sliced);
        finger.SetAsLastSibling();
        hand.TweenScale(0.9f, 0.55f).SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.Yoyo);
        return hand;
    }

    private static Engine.Curves.Curve PingPong() => new(new Engine.Curves.CurveKey(0f, 0f), new Engine.Curves.CurveKey(0.5f, 1f), new Engine.Curves.CurveKey(1f, 0f));
}
