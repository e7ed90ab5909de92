/*
 * Renders a sample results screen in a raylib window and saves the last frame as an image. Main
 * opens the window, registers a scene whose loader is DemoCanvas.Build, loads it, then steps the
 * runtime by a fixed 1/60 s a frame and draws a backdrop with the UI pass over it. DemoCanvas
 * builds the object tree through small helpers: Rect makes a bare rectangle, Label puts text on
 * one, and the larger pieces combine them. The two classes share no fields; Main reaches the tree
 * through the runtime and by object name. Siblings made later are drawn over earlier ones, so
 * build order matters.
 */
using Tools;
using System.Numerics;
using Desktop.Ui;
using Engine.Core;
using Engine.Input;
using Engine.Tweening;
using Engine.UI;
using Raylib_cs;
using Transform = Engine.Core.Transform;
using Color = Raylib_cs.Color;
using Image = Engine.UI.Image;
using EColor = Engine.Maths.Color;

namespace UiDemo;

/// <summary>
/// Opens a window, builds a demo canvas (panel, texts, bars, buttons, icons), draws it with the
/// UI pass and writes a screenshot: a check of the UI look without the game.
/// Usage: UiDemo [--out FILE] [--width W] [--height H] [--frames N] [--crop X,Y,W,H]
/// </summary>
public static class Program
{
    /// <summary>
    /// The numbers are parsed before the window opens, so a value that is not a whole number throws
    /// without showing anything. With --frames 0 the drawing loop never runs: no image is written,
    /// and the result is still 0.
    /// </summary>
    public static int Main(string[] args)
    {
        string output = ToolArgs.Get(args, "--out") ?? "ui-demo.png";
        int width = int.Parse(ToolArgs.Get(args, "--width") ?? "720");
        int height = int.Parse(ToolArgs.Get(args, "--height") ?? "1280");
        int frames = int.Parse(ToolArgs.Get(args, "--frames") ?? "40");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "UI demo");
        // Screen is filled in by hand with the size given to the window, and pass.Draw gets the
        // same two numbers below. The three must agree, or layout, touch positions and drawing
        // would work with different sizes.
        Screen.Width = width;
        Screen.Height = height;

        var runtime = new Runtime();
        var driver = TestDriver.Attach(runtime);
        using var pass = new UiDrawPass();
        runtime.Scenes.Register("Demo", _ => DemoCanvas.Build());
        // LoadNow runs the registered loader before it returns, which is why the button can be
        // looked up by name right after it.
        runtime.Scenes.LoadNow("Demo");
        pass.Sprites.Preload();

        // Hold a finger on the second button so the shot shows the pressed look.
        var pressed = SceneObject.Find("ClaimButton")!.Transform as RectTransform;
        runtime.Step(1f / 60f);
        // No release follows this press, so the button stays down through all the frames below.
        driver.Press(0, pressed!.ScreenRect.Center);

        // Time advances by steps, not by the clock, so the shot does not depend on the speed of
        // the machine. The default is 40 steps here plus the one above, 41/60 = 0.68 s, which
        // outlasts the 0.5 s fill tween of the progress bar. With --frames 10 only 11/60 = 0.18 s
        // pass and the bar is caught part way.
        for (int i = 0; i < frames; i++)
        {
            runtime.Step(1f / 60f);
            Raylib.BeginDrawing();
            DrawBackdrop(width, height);
            pass.Draw(runtime, width, height);
            if (i == frames - 1)
            {
                Rectangle? crop = null;
                // The crop is read only on the last frame; without the option it stays null.
                // "0,640,720,640" becomes X 0, Y 640, width 720, height 640, the lower half of a
                // default window. Fewer than four numbers throw on the index, and numbers after
                // the fourth are ignored.
                if (ToolArgs.Get(args, "--crop") is { } text)
                {
                    var r = text.Split(',').Select(float.Parse).ToArray();
                    crop = new Rectangle(r[0], r[1], r[2], r[3]);
                }
                // Saving happens after the last draw call but before EndDrawing, because
                // EndDrawing swaps the buffers and the finished picture would no longer be the one
                // being drawn to.
                Screenshot.Save(output, crop);
            }
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        Console.WriteLine($"Font: {pass.Fonts.Path ?? "built-in"}");
        return 0;
    }


    /// <summary>Stands in for the 3D view: sky over a road.</summary>
    private static void DrawBackdrop(int w, int h)
    {
        Raylib.DrawRectangleGradientV(0, 0, w, h * 6 / 10, new Color(58, 128, 226, 255), new Color(200, 228, 246, 255));
        // The height is what is left below the horizon, not a second percentage, so integer
        // rounding cannot leave a gap. For h = 1285 the sky takes 771 rows and this rectangle 514.
        Raylib.DrawRectangle(0, h * 6 / 10, w, h - h * 6 / 10, new Color(92, 160, 84, 255));
        // The corners run counter-clockwise, as DrawTriangle expects: the point on the horizon,
        // bottom left, bottom right. Both lower corners lie outside the window, at -216 and 936
        // for a width of 720, so the road covers the whole bottom edge.
        Raylib.DrawTriangle(new Vector2(w * 0.45f, h * 0.6f), new Vector2(-w * 0.3f, h), new Vector2(w * 1.3f, h), new Color(62, 66, 74, 255));
        Raylib.DrawTriangle(new Vector2(w * 0.45f, h * 0.6f), new Vector2(w * 0.55f, h * 0.6f), new Vector2(w * 1.3f, h), new Color(62, 66, 74, 255));
    }
}

/// <summary>A results-style screen over a race: the widget kit as the game's screens will use it.</summary>
internal static class DemoCanvas
{
    private static readonly EColor Gold = EColor.FromHex("#FFD23F");
    private static readonly EColor Ink = EColor.FromHex("#2B2F4A");

    public static void Build()
    {
        var canvasObject = new SceneObject("Canvas", null, new RectTransform());
        canvasObject.AddComponent<Canvas>();
        var root = canvasObject.Transform;

        var dim = Rect("Dim", root);
        dim.Stretch();
        dim.SceneObject.AddComponent<Image>().Color = new EColor(0.05f, 0.07f, 0.16f, 0.45f);

        TopBar(root);

        // The panel with its drop shadow.
        var shadow = Rect("PanelShadow", root);
        // The shadow is 110 units larger than the panel in both directions and sits 22 lower, so
        // it shows 55 at each side, 33 above and 77 below. It shares the panel's anchor; move or
        // resize the two together.
        shadow.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60 - 22), new Vector2(900 + 110, 1180 + 110));
        var shadowImage = shadow.SceneObject.AddComponent<Image>();
        shadowImage.Sprite = Sprites.Shadow;
        shadowImage.Kind = ImageKind.Sliced;
        shadowImage.Color = new EColor(0.02f, 0.03f, 0.12f, 0.6f);

        var panel = Rect("Panel", root);
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(900, 1180));
        var panelImage = panel.SceneObject.AddComponent<Image>();
        panelImage.Sprite = Sprites.Panel;
        panelImage.Kind = ImageKind.Sliced;
        panelImage.Color = EColor.FromHex("#F3F4FB");

        // Header ribbon.
        var ribbon = Rect("Ribbon", panel);
        ribbon.Place(new Vector2(0.5f, 1f), new Vector2(0, 40), new Vector2(620, 130));
        // The pivot is set after Place and makes the offset refer to the ribbon's centre. The
        // centre is 40 above the panel's top edge, so the 130-unit ribbon reaches 105 above the
        // edge and overlaps the panel by 25.
        ribbon.Pivot = new Vector2(0.5f, 0.5f);
        var ribbonImage = ribbon.SceneObject.AddComponent<Image>();
        ribbonImage.Sprite = Sprites.Panel;
        ribbonImage.Kind = ImageKind.Sliced;
        ribbonImage.Color = EColor.FromHex("#FF8A1F");
        Label(ribbon, "LEVEL 12", 68, EColor.White, outline: true).Rect.Stretch();

        // Stars.
        for (int i = 0; i < 3; i++)
        {
            var star = Rect("Star" + i, panel);
            float size = i == 1 ? 150 : 120;
            // The offsets are -170, 0 and 170. The middle star is larger and 20 units higher,
            // which leaves 170 - 75 - 60 = 35 units between neighbours.
            star.Place(new Vector2(0.5f, 1f), new Vector2((i - 1) * 170, i == 1 ? -150 : -170), new Vector2(size, size));
            star.Pivot = new Vector2(0.5f, 0.5f);
            var img = star.SceneObject.AddComponent<Image>();
            img.Sprite = Sprites.Star;
            img.Color = i < 2 ? Gold : EColor.FromHex("#C9CCDA");
        }

        // The place, in a gold gradient.
        var place = Label(panel, "1st", 190, EColor.White, outline: true);
        place.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -360), new Vector2(600, 220));
        place.Rect.Pivot = new Vector2(0.5f, 0.5f);
        place.SetGradient(EColor.FromHex("#FFF27A"), EColor.FromHex("#FFA51F"));
        // Label has already assigned a dark outline of width 5, so these values must be set after
        // that call to replace it.
        place.OutlineColor = EColor.FromHex("#7A3E00");
        place.OutlineWidth = 7;
        place.Shadow = true;

        // Rewards: coin and diamond amounts.
        Reward(panel, Sprites.Coin, "+1,250", new Vector2(-200, -520));
        Reward(panel, Sprites.Diamond, "+15", new Vector2(200, -520));

        // Progress to the next item: a sliced fill with rounded ends, a label and a radial timer.
        var caption = Label(panel, "NEW BOARD", 40, Ink, outline: false);
        caption.Rect.Place(new Vector2(0f, 1f), new Vector2(70, -630), new Vector2(500, 50));
        caption.Alignment = TextAnchor.MiddleLeft;
        var track = Rect("BarTrack", panel);
        track.Place(new Vector2(0f, 1f), new Vector2(70, -690), new Vector2(620, 64));
        var trackImage = track.SceneObject.AddComponent<Image>();
        trackImage.Sprite = Sprites.Rounded;
        trackImage.Kind = ImageKind.Sliced;
        trackImage.Color = EColor.FromHex("#D9DCEA");
        var fill = Rect("BarFill", track);
        fill.Stretch(6, 6, 6, 6);
        var fillImage = fill.SceneObject.AddComponent<Image>();
        fillImage.Sprite = Sprites.Panel;
        fillImage.Kind = ImageKind.SlicedFilled;
        fillImage.BorderScale = 0.8f;
        fillImage.Color = EColor.FromHex("#46C95A");
        // This is the value the tween starts from. Its target of 0.68 is repeated by hand in the
        // "68%" label below, so change both together.
        fillImage.FillAmount = 0.1f;
        fillImage.TweenFill(0.68f, 0.5f);
        var percent = Label(track, "68%", 40, EColor.White, outline: true);
        percent.Rect.Stretch();
        percent.OutlineWidth = 3;
        percent.OutlineColor = new EColor(0.1f, 0.3f, 0.12f, 0.9f);

        var timer = Rect("Timer", panel);
        timer.Place(new Vector2(1f, 1f), new Vector2(-70, -620), new Vector2(110, 110));
        var ringBack = timer.SceneObject.AddComponent<Image>();
        ringBack.Sprite = Sprites.Ring;
        ringBack.Color = EColor.FromHex("#D9DCEA");
        var ring = Rect("TimerFill", timer);
        ring.Stretch();
        var ringImage = ring.SceneObject.AddComponent<Image>();
        ringImage.Sprite = Sprites.Ring;
        ringImage.Kind = ImageKind.Filled;
        ringImage.FillMethod = FillMethod.Radial;
        ringImage.FillOrigin = FillOrigins.RadialTop;
        // The orange ring covers 0.7 of a turn, 252 degrees starting at the top, and the full grey
        // ring behind it shows through the rest.
        ringImage.FillAmount = 0.7f;
        ringImage.Color = EColor.FromHex("#FF8A1F");
        var lockIcon = Rect("Lock", timer);
        lockIcon.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(54, 54));
        lockIcon.Pivot = new Vector2(0.5f, 0.5f);
        lockIcon.SceneObject.AddComponent<Image>().Sprite = Sprites.Lock;
        lockIcon.SceneObject.GetComponent<Image>()!.Color = Ink;

        // Buttons: primary green, secondary blue (held down in the shot).
        Button(panel, "ContinueButton", "CONTINUE", EColor.FromHex("#3DBE4E"), new Vector2(0, 250), null);
        // Main finds this button by the name "ClaimButton" to press it, so renaming it here alone
        // makes that lookup fail.
        Button(panel, "ClaimButton", "CLAIM x3", EColor.FromHex("#2F8CF0"), new Vector2(0, 90), Sprites.Video);

        // Small round icon buttons along the bottom.
        string[] icons = { Sprites.Close, Sprites.Check, Sprites.Arrow, Sprites.Play, Sprites.Gear };
        string[] colours = { "#F0524A", "#3DBE4E", "#2F8CF0", "#FF8A1F", "#7B6CF6" };
        for (int i = 0; i < icons.Length; i++)
        {
            var b = Rect("Icon" + i, root);
            // Subtracting 2, the middle index of five icons, centres the row: -340, -170, 0, 170,
            // 340. Another number of icons needs another middle index, and the colours array needs
            // an entry for each icon.
            b.Place(new Vector2(0.5f, 0f), new Vector2((i - 2) * 170, 150), new Vector2(128, 128));
            b.Pivot = new Vector2(0.5f, 0.5f);
            var bg = b.SceneObject.AddComponent<Image>();
            bg.Sprite = Sprites.Circle;
            bg.Color = EColor.FromHex(colours[i]);
            b.SceneObject.AddComponent<Button>();
            var icon = Rect("Glyph", b);
            icon.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72, 72));
            icon.Pivot = new Vector2(0.5f, 0.5f);
            icon.SceneObject.AddComponent<Image>().Sprite = icons[i];
        }
    }

    private static void TopBar(Transform root)
    {
        var bar = Rect("TopBar", root);
        // The bar is anchored to both top corners, so its width is relative: -80 makes it 80 units
        // narrower than the canvas, 40 at each side.
        bar.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(-80, 100));
        var layout = bar.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 30;
        // Without forced expansion the pills keep the preferred width of 300 that Pill gives them,
        // instead of sharing the whole bar.
        layout.ChildForceExpandWidth = false;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        Pill(bar, Sprites.Coin, "12,450");
        Pill(bar, Sprites.Diamond, "85");
    }

    private static void Pill(Transform parent, string icon, string amount)
    {
        var pill = Rect("Pill", parent);
        pill.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 300;
        var bg = pill.SceneObject.AddComponent<Image>();
        bg.Sprite = Sprites.Rounded;
        bg.Kind = ImageKind.Sliced;
        bg.Color = new EColor(0.08f, 0.1f, 0.22f, 0.55f);
        var i = Rect("Icon", pill);
        i.Place(new Vector2(0f, 0.5f), new Vector2(-8, 0), new Vector2(92, 92));
        i.Pivot = new Vector2(0f, 0.5f);
        i.SceneObject.AddComponent<Image>().Sprite = icon;
        var t = Label(pill, amount, 50, EColor.White, outline: true);
        // The icon runs from -8 to 84, so a left inset of 96 starts the amount 12 units after it.
        t.Rect.Stretch(96, 0, 24, 0);
        t.Alignment = TextAnchor.MiddleLeft;
    }

    private static void Reward(Transform panel, string icon, string amount, Vector2 at)
    {
        var box = Rect("Reward", panel);
        box.Place(new Vector2(0.5f, 1f), at, new Vector2(340, 110));
        box.Pivot = new Vector2(0.5f, 0.5f);
        var bg = box.SceneObject.AddComponent<Image>();
        bg.Sprite = Sprites.Rounded;
        bg.Kind = ImageKind.Sliced;
        bg.Color = EColor.FromHex("#E3E6F3");
        var i = Rect("Icon", box);
        i.Place(new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(90, 90));
        i.Pivot = new Vector2(0f, 0.5f);
        i.SceneObject.AddComponent<Image>().Sprite = icon;
        var t = Label(box, amount, 56, Ink, outline: false);
        t.Rect.Stretch(110, 0, 16, 0);
    }

    /// <summary>
    /// The method has the same name as the Button component. C# looks only for types between the
    /// angle brackets of AddComponent, so the two do not clash.
    /// </summary>
    private static void Button(Transform panel, string name, string label, EColor colour, Vector2 at, string? icon)
    {
        var b = Rect(name, panel);
        b.Place(new Vector2(0.5f, 0f), at, new Vector2(620, 140));
        b.Pivot = new Vector2(0.5f, 0.5f);
        var bg = b.SceneObject.AddComponent<Image>();
        bg.Sprite = Sprites.Panel;
        bg.Kind = ImageKind.Sliced;
        bg.Color = colour;
        b.SceneObject.AddComponent<Button>();
        var text = Label(b, label, 64, EColor.White, outline: false);
        // With an icon the left inset of 90 moves the middle of the text area 45 units to the
        // right; the 8 lifts the text above the button's lower edge.
        text.Rect.Stretch(icon is null ? 0 : 90, 8, 0, 0);
        text.Shadow = true;
        text.ShadowOffset = new Vector2(0, -5);
        text.ShadowColor = new EColor(0, 0, 0, 0.3f);
        if (icon is null) return;
        var i = Rect("Icon", b);
        i.Place(new Vector2(0f, 0.5f), new Vector2(60, 4), new Vector2(80, 80));
        i.Pivot = new Vector2(0f, 0.5f);
        i.SceneObject.AddComponent<Image>().Sprite = icon;
    }

    /// <summary>
    /// The cast holds because the RectTransform handed to the constructor becomes the object's
    /// Transform.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent) =>
        (RectTransform)new SceneObject(name, parent, new RectTransform()).Transform;

    /// <summary>
    /// The outline colour and width are assigned even when outline is false, so a caller that turns
    /// Outline on later gets these values.
    /// </summary>
    private static Text Label(Transform parent, string value, float size, EColor colour, bool outline)
    {
        var rt = Rect("Text", parent);
        var text = rt.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = colour;
        text.Outline = outline;
        text.OutlineColor = new EColor(0.1f, 0.08f, 0.2f, 0.9f);
        text.OutlineWidth = 5;
        return text;
    }
}
