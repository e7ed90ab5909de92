/*
 * Drives a menu, a garage screen and an unlock dialog through a fixed script and saves an image at
 * each stage. Main loads a scene built by DemoScene.Build, then alternates between a call on a
 * screen or dialog and a run of frames that lets the change play out. DemoScene keeps the
 * controller, both views and the dialog template that the script needs, and UI holds the builders
 * that its screens are made of. The dialog is built from its template only when the script asks
 * for it, and its reply and hiding come back through callbacks. The order of the script matters,
 * since each stage starts from the state the last one left.
 */
using Tools;
using System.Numerics;
using Desktop.Ui;
using Engine.Core;
using Engine.Curves;
using Engine.Input;
using Engine.UI;
using Lumo.UISystem;
using Raylib_cs;
using Transform = Engine.Core.Transform;
using Image = Engine.UI.Image;
using EColor = Engine.Maths.Color;

namespace UiScreensDemo;

/// <summary>
/// Opens a window and runs the screen navigator on two menu screens and a dialog: the menu, a slide
/// to the garage, the garage, and an unlock dialog built from a template over it. Writes a screenshot
/// of each stage, then taps the dialog's buy button and goes back, printing what the screens report.
/// Usage: UiScreensDemo [--out-dir DIR] [--width W] [--height H]
/// </summary>
public static class Program
{
    private const float Frame = 1f / 60f;

    public static int Main(string[] args)
    {
        string outDir = ToolArgs.Get(args, "--out-dir") ?? ".";
        int width = int.Parse(ToolArgs.Get(args, "--width") ?? "1080");
        int height = int.Parse(ToolArgs.Get(args, "--height") ?? "1920");
        // The folder is made before the first shot is saved into it; if it already exists, this
        // call does nothing.
        Directory.CreateDirectory(outDir);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "UI screens demo");
        Screen.Width = width;
        Screen.Height = height;

        var runtime = new Runtime();
        var driver = TestDriver.Attach(runtime);
        var pass = new UiDrawPass();
        DemoScene? scene = null;
        runtime.Scenes.Register("Screens", _ => scene = DemoScene.Build());
        // The loader runs inside LoadNow and assigns the captured scene variable, so scene is set
        // by the time it is copied to s below.
        runtime.Scenes.LoadNow("Screens");
        pass.Sprites.Preload();
        var s = scene!;

        // Each stage of the script goes through here, on the same runtime, pass and background.
        // Without a shot name the path stays null, and the frames serve only to let time pass.
        void Run(int frames, string? shot = null) =>
            UiFrames.Run(runtime, pass, width, height, new Color(20, 24, 40, 255), frames, shot is null ? null : Path.Combine(outDir, shot));

        Run(30, "ui-screens-menu.png");

        s.Garage.Show();
        // Both screens use a transition of 0.35 s, which is 21 frames at 60 a second. Nine frames
        // therefore catch the slide under way, and the 40 of the next run are enough to finish it.
        Run(9, "ui-screens-slide.png");
        Run(40, "ui-screens-garage.png");

        DialogPopup? dialog = null;
        // The build callback has to run before TryBuild returns, because dialog is used on the
        // next statement. When ok is false dialog stays null and the Show call throws. The result
        // and hide callbacks fire later, during the frames after the tap.
        DialogPopupBuilder.TryBuild(s.UnlockDialog,
            result: reply => Console.WriteLine($"Dialog reply: {reply}"),
            build: (ok, d) => dialog = ok ? d : null,
            hide: () => Console.WriteLine("Dialog hidden"));
        dialog!.Show();
        Run(40, "ui-screens-dialog.png");

        // The path repeats the object names given in UnlockDialogTemplate, so renaming View, Panel
        // or BuyButton there breaks this lookup. The 40 frames before it outlast the 0.3 s pop
        // animation at 60 frames a second, so the button is at its final size when its centre is
        // read.
        var buy = (RectTransform)dialog.Transform.Find("View/Panel/BuyButton")!;
        driver.Tap(buy.ScreenRect.Center);
        // The tap needs frames after it to be handled, for the reply to arrive and for the dialog
        // to fade out and be destroyed.
        Run(40);
        // Nothing clears the local variable, so this can print True only through an == operator
        // that treats a destroyed object as null.
        Console.WriteLine($"Dialog destroyed: {dialog == null}");

        s.Garage.Back();
        Run(40);
        // The view is read with ?. so that the line still prints, with an empty name, when no view
        // is active.
        Console.WriteLine($"Active view after Back: {s.Controller.ActiveView?.SceneObject.Name}, story {s.Controller.TransitionsStory.Count}");

        // Textures go before the window that owns them.
        pass.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

}

/// <summary>The menu and garage screens under one navigator, a popup container and the unlock dialog template.</summary>
internal sealed class DemoScene
{
    private static readonly EColor Ink = EColor.FromHex("#2B2F4A");
    private static readonly EColor Green = EColor.FromHex("#3DBE4E");
    private static readonly EColor Blue = EColor.FromHex("#2F8CF0");
    private static readonly EColor Orange = EColor.FromHex("#FF8A1F");
    private static readonly EColor Purple = EColor.FromHex("#7B6CF6");
    private static readonly EColor Red = EColor.FromHex("#F0524A");
    private static readonly EColor Paper = EColor.FromHex("#F3F4FB");

    /// <summary>
    /// These four fields start as null! and are filled in by Build, so an instance made in any
    /// other way is not usable.
    /// </summary>
    public UIScreenController Controller = null!;
    public UIScreenView Menu = null!;
    public UIScreenView Garage = null!;
    public DialogPopup UnlockDialog = null!;

    /// <summary>
    /// Both views are created under Screens before the controller is added to that object, so they
    /// are already its children when it looks for the active view on start.
    /// </summary>
    public static DemoScene Build()
    {
        var scene = new DemoScene();
        var canvas = UI.Rect("Canvas", null);
        canvas.SceneObject.AddComponent<Canvas>();

        var screens = UI.Rect("Screens", canvas);
        screens.Stretch();
        scene.Menu = MenuScreen(screens);
        scene.Garage = GarageScreen(screens, scene);
        var controller = screens.SceneObject.AddComponent<UIScreenController>();
        controller.FindActiveViewOnStart = true;
        // The group sits on Screens, the parent of both views. Popups is a sibling of Screens, so
        // locking this group covers the two screens without covering what is under Popups.
        controller.InteractionLocker = screens.SceneObject.AddComponent<CanvasGroup>();
        scene.Controller = controller;

        // Popups comes after Screens under the canvas, which puts dialogs on top of the screens.
        var popups = UI.Rect("Popups", canvas);
        popups.Stretch();
        popups.SceneObject.AddComponent<PopupContainer>();

        // The template is not given a parent here, so it is not part of the canvas. Main builds
        // the visible dialog from it.
        scene.UnlockDialog = UnlockDialogTemplate();
        return scene;
    }

    // Screens.

    private static UIScreenView View(Transform parent, string name, SideType side, bool popup = false,
        AnimType animation = AnimType.Motion, float duration = 0.35f)
    {
        var rt = UI.Rect(name, parent);
        rt.Stretch();
        rt.SceneObject.AddComponent<Canvas>();
        rt.SceneObject.AddComponent<CanvasGroup>();
        var view = rt.SceneObject.AddComponent<UIScreenView>();
        view.ScreenType = popup ? ScreenTypes.Popup : ScreenTypes.Normal;
        view._transitionSettings = new TransitionSettings
        {
            Animation = animation,
            Side = side,
            Duration = duration,
            CrossFade = !popup,
            // Fast start, soft landing.
            Curve = new Curve(new CurveKey(0f, 0f, 2.2f, 2.2f), new CurveKey(1f, 1f, 0f, 0f)),
        };
        return view;
    }

    /// <summary>
    /// Pieces are added from back to front: backdrop, top bar, texts, board, progress bar, buttons.
    /// Main changes screens by calling Show and Back on the views, not by tapping the buttons made
    /// here.
    /// </summary>
    private static UIScreenView MenuScreen(Transform parent)
    {
        var view = View(parent, "Menu", SideType.Left);
        var root = view.Transform;
        Backdrop(root, "#1E3FAE", "#56C8FF");
        TopBar(root, withBack: false, title: null);

        // Level ribbon and track name.
        var ribbon = UI.Panel("Ribbon", root, Orange);
        ribbon.Place(new Vector2(0.5f, 1f), new Vector2(0, -330), new Vector2(560, 130));
        UI.Label(ribbon, "LEVEL 7", 72, EColor.White, outline: true).Rect.Stretch(0, 8, 0, 0);
        var track = UI.Label(root, "DOWNTOWN DASH", 46, EColor.White, outline: false);
        track.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -460), new Vector2(800, 60));
        // This replaces the white passed to Label with a slightly transparent one.
        track.Color = new EColor(1, 1, 1, 0.85f);
        track.Shadow = true;

        // The board on show, on a glowing disc.
        var glow = UI.Image("Glow", root, Sprites.Glow, new EColor(1f, 0.95f, 0.7f, 0.7f));
        glow.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(860, 860));
        var disc = UI.Image("Disc", root, Sprites.Circle, new EColor(0.05f, 0.1f, 0.35f, 0.35f));
        // The circle is squeezed to 620 by 160, which turns it into a flat ellipse under the
        // board.
        disc.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(620, 160));
        Board(root, "Board", EColor.FromHex("#FF4FA3"), EColor.FromHex("#FFE45C"), new Vector2(0, 130), 2.1f, -14f);

        // Progress to the next board: the load bar from the widget kit.
        var caption = UI.Label(root, "NEXT BOARD", 40, EColor.White, outline: true);
        caption.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -250), new Vector2(700, 50));
        caption.OutlineWidth = 3;
        var trackBar = UI.Image("ProgressTrack", root, Sprites.Rounded, new EColor(0.05f, 0.1f, 0.3f, 0.5f));
        trackBar.Kind = ImageKind.Sliced;
        trackBar.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -320), new Vector2(700, 70));
        var fill = UI.Image("ProgressFill", trackBar.Rect, Sprites.Panel, Green);
        fill.Kind = ImageKind.SlicedFilled;
        fill.BorderScale = 0.8f;
        fill.Rect.Stretch(7, 7, 7, 7);
        // The text starts empty because the load bar component receives this label as its
        // percentage view below.
        var percent = UI.Label(trackBar.Rect, "", 42, EColor.White, outline: true);
        percent.Rect.Stretch();
        percent.OutlineWidth = 3;
        percent.OutlineColor = new EColor(0.1f, 0.3f, 0.12f, 0.9f);
        var loadbar = trackBar.SceneObject.AddComponent<LoadbarUI>();
        loadbar.ProgressSFIView = fill;
        loadbar.PercentsView = percent;
        // The value is set last, once the component has both the fill and the label to show it on.
        loadbar.SetValue(0.675f);

        // Play, then the garage and the store.
        UI.BigButton(root, "PlayButton", "PLAY", Green, new Vector2(0, 420), new Vector2(720, 190), Sprites.Play, 96);
        // This pair lines up with the play button above. Centres at -185 and 185 with a width of
        // 350 cover -360 to -10 and 10 to 360, which leaves a gap of 20 and matches the play
        // button's total width of 720.
        UI.BigButton(root, "GarageButton", "GARAGE", Blue, new Vector2(-185, 210), new Vector2(350, 150), null, 58);
        UI.BigButton(root, "StoreButton", "STORE", Purple, new Vector2(185, 210), new Vector2(350, 150), null, 58);
        return view;
    }

    private static UIScreenView GarageScreen(Transform parent, DemoScene scene)
    {
        var view = View(parent, "Garage", SideType.Right);
        var root = view.Transform;
        Backdrop(root, "#5B2BB8", "#FF7FB0");
        TopBar(root, withBack: true, title: "GARAGE");

        var grid = UI.Rect("Boards", root);
        // Stretched over the whole screen with relative sizes: 80 units narrower and 700 shorter
        // than the parent, then moved up by 40. That leaves 310 free at the top for the bar and
        // 390 at the bottom for the unlock button.
        grid.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(-80, -700));
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(470, 390);
        layout.Spacing = new Vector2(40, 40);
        layout.Constraint = GridConstraint.FixedColumnCount;
        // Two columns need 470 + 40 + 470 = 980 units, which fits the 1000 left by the grid's
        // margins on a canvas 1080 wide.
        layout.ConstraintCount = 2;
        layout.ChildAlignment = TextAnchor.UpperCenter;

        // State is a small text code that Card reads: "owned", "selected", or "locked:" followed
        // by a level. Any other text is taken as a price and shown as written, so "2,500" appears
        // with its comma.
        var boards = new (string Name, string Deck, string Stripe, string State)[]
        {
            ("CLASSIC", "#3A7BFF", "#FFFFFF", "owned"),
            ("FLAME", "#FF5A36", "#FFD23F", "selected"),
            ("NEON FLYER", "#FF4FA3", "#FFE45C", "2,500"),
            ("CARBON", "#3B3F4E", "#8A90A6", "4,000"),
            ("ROCKET", "#22C7A9", "#FFFFFF", "locked:12"),
            ("DRAGON", "#8E3CFF", "#FFB13D", "locked:20"),
        };
        foreach (var b in boards) Card(grid, b.Name, b.Deck, b.Stripe, b.State);

        UI.BigButton(root, "UnlockButton", "UNLOCK", Orange, new Vector2(0, 190), new Vector2(720, 180), Sprites.Lock, 84);
        return view;
    }

    /// <summary>
    /// Builds one grid cell. The card sets no size of its own, because the grid's layout group
    /// gives it one, and its parts are anchored to it. A locked card ignores its deck and stripe
    /// colours and uses muted ones, so the colours in the table show only once the board is
    /// unlocked.
    /// </summary>
    private static void Card(Transform grid, string name, string deck, string stripe, string state)
    {
        var card = UI.Rect("Card " + name, grid);
        bool selected = state == "selected";
        bool locked = state.StartsWith("locked");
        var shadow = UI.Image("Shadow", card, Sprites.Shadow, new EColor(0.05f, 0, 0.2f, 0.45f));
        shadow.Kind = ImageKind.Sliced;
        // Negative insets push the shadow out past the card: 30 at the sides, 40 at the bottom and
        // 20 at the top, so it seems to fall downwards.
        shadow.Rect.Stretch(-30, -40, -30, -20);
        var face = UI.Image("Face", card, Sprites.Panel, locked ? EColor.FromHex("#D9D3EE") : Paper);
        face.Kind = ImageKind.Sliced;
        face.Rect.Stretch();
        if (selected)
        {
            var outline = UI.Image("Selected", card, Sprites.Outline, Orange);
            outline.Kind = ImageKind.Sliced;
            outline.Rect.Stretch(-10, -10, -10, -10);
        }
        var spot = UI.Image("Spot", card, Sprites.Glow, new EColor(0.55f, 0.45f, 1f, locked ? 0.15f : 0.35f));
        // The centre is 150 below the card's top edge. The lock badge further down uses the same
        // anchor and offset, so it lands in the middle of this glow.
        spot.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(380, 240));
        spot.Rect.Pivot = new Vector2(0.5f, 0.5f);
        var boardColour = locked ? EColor.FromHex("#9D97B8") : EColor.FromHex(deck);
        var stripeColour = locked ? EColor.FromHex("#C3BEDA") : EColor.FromHex(stripe);
        Board(card, "Board", boardColour, stripeColour, new Vector2(0, 50), 1.05f, -10f);

        var label = UI.Label(card, name, 44, locked ? EColor.FromHex("#8A84A8") : Ink, outline: false);
        label.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(440, 56));
        label.Rect.Pivot = new Vector2(0.5f, 0.5f);

        var tag = UI.Rect("Tag", card);
        tag.Place(new Vector2(0.5f, 0f), new Vector2(0, 62), new Vector2(300, 76));
        tag.Pivot = new Vector2(0.5f, 0.5f);
        // Locked states carry a level number and would not match a fixed case, so they are all
        // reduced to "locked" first. "locked:12" goes to that case, "owned" and "selected" go to
        // their shared one, and "4,000" falls through to the price in default.
        switch (locked ? "locked" : state)
        {
            case "owned":
            case "selected":
                var pill = UI.Image("Pill", tag, Sprites.Rounded, selected ? Orange : EColor.FromHex("#B8B2D6"));
                pill.Kind = ImageKind.Sliced;
                pill.Rect.Stretch();
                UI.Label(tag, selected ? "IN USE" : "OWNED", 38, EColor.White, outline: false).Rect.Stretch(0, 4, 0, 0);
                break;
            case "locked":
                // The slice drops the seven characters of "locked:", so "locked:12" reads "LEVEL
                // 12". The colon is required: a bare "locked" is shorter than the slice start and
                // would throw.
                UI.Label(tag, "LEVEL " + state["locked:".Length..], 38, EColor.FromHex("#8A84A8"), outline: false).Rect.Stretch();
                var badge = UI.Image("Lock", card, Sprites.Lock, EColor.FromHex("#6E6890"));
                badge.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(110, 110));
                badge.Rect.Pivot = new Vector2(0.5f, 0.5f);
                break;
            default:
                var coin = UI.Image("Coin", tag, Sprites.Coin, EColor.White);
                // The coin covers -119 to -51 around the tag's centre and the price area -40 to
                // 140, which leaves 11 units between them and keeps the pair roughly centred.
                coin.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(-85, 0), new Vector2(68, 68));
                var price = UI.Label(tag, state, 46, Ink, outline: false);
                price.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(50, 0), new Vector2(180, 60));
                price.Alignment = TextAnchor.MiddleLeft;
                price.Rect.Pivot = new Vector2(0.5f, 0.5f);
                break;
        }
    }

    // The dialog template: a dimmed backdrop and a panel that pops in, outside the scene until built.

    private static DialogPopup UnlockDialogTemplate()
    {
        var template = SceneObject.CreateTemplate("UnlockDialog", new RectTransform());
        var root = (RectTransform)template.Transform;
        root.Stretch();
        var view = View(root, "View", SideType.Down, popup: true, animation: AnimType.Fade, duration: 0.2f);
        var dialog = template.AddComponent<DialogPopup>();
        dialog.PopupView = view;
        // With these two flags one tap is enough to end the dialog: a reply also hides it, and
        // closing destroys the built object. Main relies on this, as it only taps the buy button
        // and then checks that the dialog is gone.
        dialog.DestroyAfterClose = true;
        dialog.HideAfterReply = true;

        var dim = UI.Image("Dim", view.Transform, Sprites.Solid, new EColor(0.04f, 0.03f, 0.12f, 0.62f));
        dim.Rect.Stretch();

        var panel = UI.Rect("Panel", view.Transform);
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(900, 1160));
        // The animator gets all its values before it is added to the panel, because it starts on
        // enable and must find them in place. The curve peaks at 1.06 after 70% of the 0.3 s, so
        // at 0.21 s the scale is 0.7 + 0.3 x 1.06 = 1.018, and it ends at 1.
        var pop = new SimpleUIAnimator
        {
            Target = panel,
            AnimTime = 0.3f,
            StartOnEnable = true,
            Scale = true,
            scale_start = new Vector3(0.7f),
            scale_end = Vector3.One,
            // A little overshoot before it settles.
            scale_curve = new Curve(new CurveKey(0f, 0f, 3f, 3f), new CurveKey(0.7f, 1.06f, 0f, 0f), new CurveKey(1f, 1f, 0f, 0f)),
        };
        panel.SceneObject.AddComponent(pop);

        var shadow = UI.Image("Shadow", panel, Sprites.Shadow, new EColor(0.02f, 0.02f, 0.1f, 0.5f));
        shadow.Kind = ImageKind.Sliced;
        shadow.Rect.Stretch(-60, -80, -60, -40);
        var face = UI.Image("Face", panel, Sprites.Panel, Paper);
        face.Kind = ImageKind.Sliced;
        face.Rect.Stretch();

        var ribbon = UI.Panel("Ribbon", panel, Orange);
        ribbon.Place(new Vector2(0.5f, 1f), new Vector2(0, 10), new Vector2(700, 140));
        ribbon.Pivot = new Vector2(0.5f, 0.5f);
        UI.Label(ribbon, "UNLOCK BOARD?", 64, EColor.White, outline: true).Rect.Stretch(0, 10, 0, 0);

        var close = UI.Rect("CloseButton", panel);
        close.Place(new Vector2(1f, 1f), new Vector2(-10, -10), new Vector2(120, 120));
        // With a centred pivot the button's middle lies 10 units inside the panel's top right
        // corner, so the 120-unit circle sticks out by 50 both upwards and to the right.
        close.Pivot = new Vector2(0.5f, 0.5f);
        // The white circle is 8 units larger on every side than the red one drawn over it, and the
        // part left visible forms the rim.
        UI.Image("Rim", close, Sprites.Circle, EColor.White).Rect.Stretch(-8, -8, -8, -8);
        UI.Image("Back", close, Sprites.Circle, Red).Rect.Stretch();
        var cross = UI.Image("Cross", close, Sprites.Close, EColor.White);
        cross.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
        // Closing this way only hides the dialog and sends no reply, unlike the two buttons below.
        // The handler works on the d it is given and captures nothing, so the lambda itself is not
        // tied to the template's local variable.
        close.SceneObject.AddComponent<Button>().Click.AddPersistent(dialog, d => d.Hide());

        var spot = UI.Image("Spot", panel, Sprites.Glow, new EColor(1f, 0.55f, 0.85f, 0.55f));
        spot.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -290), new Vector2(700, 380));
        spot.Rect.Pivot = new Vector2(0.5f, 0.5f);
        var board = Board(panel, "Board", EColor.FromHex("#FF4FA3"), EColor.FromHex("#FFE45C"), Vector2.Zero, 1.7f, -10f);
        // Board anchors its result to the parent's centre, but here it has to follow the panel's
        // top edge. Set moves the anchors to the top centre with the same offset of -290 as the
        // glow, and passes the existing SizeOffset back so the size stays 340 by 120. Scale and
        // rotation are not touched.
        board.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, -290), board.SizeOffset);

        var name = UI.Label(panel, "NEON FLYER", 70, Ink, outline: false);
        name.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -510), new Vector2(760, 90));
        name.Rect.Pivot = new Vector2(0.5f, 0.5f);
        var message = UI.Label(panel, "Spend your coins to unlock this board and ride it in the next race.", 42,
            EColor.FromHex("#5B6080"), outline: false);
        message.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -625), new Vector2(720, 130));
        message.Rect.Pivot = new Vector2(0.5f, 0.5f);

        var buy = UI.BigButton(panel, "BuyButton", "2,500", Green, new Vector2(0, 310), new Vector2(680, 170), Sprites.Coin, 80);
        // The number is the answer that reaches the result callback given to TryBuild: 1 for
        // buying, 0 for the cancel button below.
        buy.SceneObject.GetComponent<Button>()!.Click.AddPersistent(dialog, d => d.Reply(1));
        var cancel = UI.BigButton(panel, "CancelButton", "NO THANKS", EColor.FromHex("#8C93B5"), new Vector2(0, 135), new Vector2(520, 120), null, 52);
        cancel.SceneObject.GetComponent<Button>()!.Click.AddPersistent(dialog, d => d.Reply(0));
        return dialog;
    }

    // Pieces.

    private static void Backdrop(Transform root, string bottom, string top)
    {
        UI.Image("Back", root, Sprites.Solid, EColor.FromHex(bottom)).Rect.Stretch();
        UI.Image("Sky", root, Sprites.Gradient, EColor.FromHex(top)).Rect.Stretch();
        // Soft light spots for depth.
        var a = UI.Image("LightA", root, Sprites.Glow, new EColor(1, 1, 1, 0.18f));
        a.Rect.Place(new Vector2(0f, 1f), new Vector2(160, -520), new Vector2(900, 900));
        a.Rect.Pivot = new Vector2(0.5f, 0.5f);
        var b = UI.Image("LightB", root, Sprites.Glow, new EColor(1, 1, 1, 0.12f));
        b.Rect.Place(new Vector2(1f, 0f), new Vector2(-120, 620), new Vector2(1100, 1100));
        b.Rect.Pivot = new Vector2(0.5f, 0.5f);
    }

    /// <summary>
    /// Has two layouts. With a back button it shows the heading and the coin pill, then returns
    /// early; otherwise it shows two pills and the settings button. The title is used only in the
    /// first layout, where null becomes an empty heading.
    /// </summary>
    private static void TopBar(Transform root, bool withBack, string? title)
    {
        var bar = UI.Rect("TopBar", root);
        bar.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(-80, 110));
        if (withBack)
        {
            var back = UI.Rect("BackButton", bar);
            back.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(120, 120));
            // The insets of -8 below and 8 above cancel out in height, so the shade keeps the size
            // of the face and only sits 8 units lower.
            UI.Image("Shade", back, Sprites.Circle, new EColor(0, 0, 0, 0.2f)).Rect.Stretch(0, -8, 0, 8);
            UI.Image("Face", back, Sprites.Circle, Blue).Rect.Stretch();
            var arrow = UI.Image("Arrow", back, Sprites.Arrow, EColor.White);
            arrow.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
            arrow.Rect.Pivot = new Vector2(0.5f, 0.5f);
            // The arrow sprite is turned half a turn around its centre, which the pivot set above
            // provides, so it stays in the middle of the circle.
            arrow.Rect.LocalRotation = Engine.Maths.Quat.Euler(0, 0, 180);
            back.SceneObject.AddComponent<Button>();
            var heading = UI.Label(bar, title ?? "", 76, EColor.White, outline: true);
            heading.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 110));
            heading.Rect.Pivot = new Vector2(0.5f, 0.5f);
            Pill(bar, Sprites.Coin, "12,450", new Vector2(1f, 0.5f), new Vector2(0, 0), 300);
            return;
        }
        Pill(bar, Sprites.Coin, "12,450", new Vector2(0f, 0.5f), new Vector2(20, 0), 320);
        Pill(bar, Sprites.Diamond, "85", new Vector2(0f, 0.5f), new Vector2(380, 0), 220);
        var gear = UI.Rect("SettingsButton", bar);
        gear.Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(110, 110));
        UI.Image("Face", gear, Sprites.Circle, new EColor(0.05f, 0.08f, 0.25f, 0.45f)).Rect.Stretch();
        var icon = UI.Image("Gear", gear, Sprites.Gear, EColor.White);
        icon.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72, 72));
        gear.SceneObject.AddComponent<Button>();
    }

    /// <summary>
    /// The anchor is a parameter because the pill is used at both ends of the bar: the left for the
    /// menu, the right for the garage.
    /// </summary>
    private static void Pill(Transform parent, string icon, string amount, Vector2 anchor, Vector2 at, float width)
    {
        var pill = UI.Rect("Pill", parent);
        pill.Place(anchor, at, new Vector2(width, 84));
        var bg = UI.Image("Back", pill, Sprites.Rounded, new EColor(0.04f, 0.06f, 0.2f, 0.5f));
        bg.Kind = ImageKind.Sliced;
        bg.Rect.Stretch();
        var i = UI.Image("Icon", pill, icon, EColor.White);
        i.Rect.Place(new Vector2(0f, 0.5f), new Vector2(-22, 0), new Vector2(100, 100));
        var t = UI.Label(pill, amount, 50, EColor.White, outline: true);
        // The left inset of 86 makes room for the icon, which is 100 wide and set 22 units to the
        // left so that it overhangs the pill.
        t.Rect.Stretch(86, 0, 20, 0);
        t.Alignment = TextAnchor.MiddleLeft;
        t.OutlineWidth = 4;
    }

    /// <summary>A skateboard from rounded shapes: deck, stripe, grip tape edge and four wheels.</summary>
    private static RectTransform Board(Transform parent, string name, EColor deck, EColor stripe, Vector2 at, float scale, float angle)
    {
        var board = UI.Rect(name, parent);
        board.Place(new Vector2(0.5f, 0.5f), at, new Vector2(340, 120));
        board.Pivot = new Vector2(0.5f, 0.5f);
        board.LocalScale = new Vector3(scale, scale, 1);
        board.LocalRotation = Engine.Maths.Quat.Euler(0, 0, angle);
        // Far wheels peek out behind the near ones, so the board reads in three-quarter view.
        foreach (float x in new[] { -108f, 108f })
        {
            var far = UI.Image("FarWheel", board, Sprites.Circle, EColor.FromHex("#15172A"));
            far.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(x + 22, -30), new Vector2(36, 36));
            var truck = UI.Image("Truck", board, Sprites.Rounded, EColor.FromHex("#A7AEC2"));
            truck.Kind = ImageKind.Sliced;
            truck.BorderScale = 0.2f;
            truck.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(x + 8, -30), new Vector2(54, 20));
            var wheel = UI.Image("Wheel", board, Sprites.Circle, EColor.FromHex("#24263A"));
            wheel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(x - 6, -42), new Vector2(46, 46));
            var hub = UI.Image("Hub", wheel.Rect, Sprites.Circle, EColor.FromHex("#F2C94C"));
            // The hub is a child of the wheel, so a zero offset centres it there and it follows if
            // the wheel is moved.
            hub.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 20));
        }
        // The edge is the deck's own colour at 60% brightness and full opacity, so it suits any
        // deck. It reaches down to -40 while the deck stops at -29, and those 11 units show as the
        // board's thickness.
        var edge = UI.Image("Edge", board, Sprites.Rounded, new EColor(deck.R * 0.6f, deck.G * 0.6f, deck.B * 0.6f, 1f));
        edge.Kind = ImageKind.Sliced;
        edge.BorderScale = 1.2f;
        edge.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(340, 68));
        var top = UI.Image("Deck", board, Sprites.Rounded, deck);
        top.Kind = ImageKind.Sliced;
        top.BorderScale = 1.2f;
        top.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(340, 62));
        var band = UI.Image("Stripe", board, Sprites.Rounded, stripe);
        band.Kind = ImageKind.Sliced;
        band.BorderScale = 0.35f;
        band.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(230, 18));
        var shine = UI.Image("Shine", board, Sprites.Rounded, new EColor(1, 1, 1, 0.35f));
        shine.Kind = ImageKind.Sliced;
        shine.BorderScale = 0.3f;
        shine.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 24), new Vector2(280, 8));
        return board;
    }
}

/// <summary>Small builders for rectangles, images, labels and buttons.</summary>
internal static class UI
{
    /// <summary>
    /// A null parent makes a root object, as used for the canvas. The cast holds because the object
    /// is constructed with a RectTransform.
    /// </summary>
    public static RectTransform Rect(string name, Transform? parent) =>
        (RectTransform)new SceneObject(name, parent, new RectTransform()).Transform;

    public static Image Image(string name, Transform parent, string sprite, EColor colour)
    {
        var image = Rect(name, parent).SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = colour;
        // Images from this helper, and from Panel, which calls it, are not touch targets, so they
        // can lie over a button as decoration. BigButton adds its face without this helper and
        // leaves the setting at its default.
        image.TouchTarget = false;
        return image;
    }

    public static RectTransform Panel(string name, Transform parent, EColor colour)
    {
        var image = Image(name, parent, Sprites.Panel, colour);
        image.Kind = ImageKind.Sliced;
        return image.Rect;
    }

    /// <summary>
    /// The outline colour and width are set whether or not the outline is on. Callers that want
    /// another look change the returned text afterwards.
    /// </summary>
    public static Text Label(Transform parent, string value, float size, EColor colour, bool outline)
    {
        var text = Rect("Text", parent).SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = colour;
        text.Outline = outline;
        text.OutlineColor = new EColor(0.1f, 0.08f, 0.2f, 0.9f);
        text.OutlineWidth = 5;
        return text;
    }

    /// <summary>A big rounded button anchored to the bottom centre, with an optional icon before its label.</summary>
    public static RectTransform BigButton(Transform parent, string name, string label, EColor colour, Vector2 at, Vector2 size, string? icon, float fontSize)
    {
        var b = Rect(name, parent);
        b.Place(new Vector2(0.5f, 0f), at, size);
        b.Pivot = new Vector2(0.5f, 0.5f);
        var bg = b.SceneObject.AddComponent<Image>();
        bg.Sprite = Sprites.Panel;
        bg.Kind = ImageKind.Sliced;
        bg.Color = colour;
        b.SceneObject.AddComponent<Button>();
        var text = Label(b, label, fontSize, EColor.White, outline: false);
        float iconSize = size.Y * 0.52f;
        // The icon's size follows the button's height: 190 gives 98.8. The left inset of 0.9 of
        // that moves the middle of the text area right by 0.45 of the icon size, a shift that the
        // icon's own position below has to repeat.
        text.Rect.Stretch(icon is null ? 0 : iconSize * 0.9f, 10, 0, 0);
        text.Shadow = true;
        text.ShadowOffset = new Vector2(0, -5);
        text.ShadowColor = new EColor(0, 0, 0, 0.3f);
        if (icon is null) return b;
        // The width depends on the text and font size, so it is read only after Label has set
        // both.
        float textWidth = text.PreferredWidth;
        var i = Image("Icon", b, icon, EColor.White);
        // Puts the icon's right edge 10 units before the centred text. With an icon of 98.8 and a
        // text 240 wide, the text starts at 44.46 - 120 = -75.54. The icon's centre comes to
        // -169.4 - 10 + 44.46 = -134.94, so its right edge is at -85.54.
        i.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(-(textWidth + iconSize) / 2f - 10f + iconSize * 0.45f, 6), new Vector2(iconSize, iconSize));
        i.Rect.Pivot = new Vector2(0.5f, 0.5f);
        return b;
    }
}
