using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.UI;
using Lumo.UISystem;
using Image = Engine.UI.Image;

/// <summary>Small builders shared by the race screens: rects, labels, pictures, panels and buttons.</summary>
internal static class ResultsUi
{
    public static readonly Color Ink = Color.FromHex("#14182E");
    public static readonly Color Green = Color.FromHex("#34C04A");
    public static readonly Color GreenDark = Color.FromHex("#1F8A33");
    public static readonly Color Orange = Color.FromHex("#FF8A1F");
    public static readonly Color Blue = Color.FromHex("#2F7BEB");
    public static readonly Color PanelFace = Color.FromHex("#243060");
    public static readonly Color PanelEdge = Color.FromHex("#141B3C");

    public static RectTransform Rect(string name, Transform parent) => RectTransform.Create(name, parent);

    public static RectTransform Placed(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = Rect(name, parent);
        rt.Place(anchor, position, size);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        return rt;
    }

    public static Image Picture(RectTransform rt, string sprite, Color color, ImageKind kind = ImageKind.Simple) =>
        rt.SceneObject.Add(new Image { Sprite = sprite, Color = color, Kind = kind, TouchTarget = false });

    public static Text Label(Transform parent, string value, float size, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = Rect("Text", parent);
        rt.Stretch();
        return rt.SceneObject.Add(new Text
        {
            Value = value,
            FontSize = size,
            Color = Color.White,
            Alignment = alignment,
            Wrap = false,
            Outline = true,
            OutlineColor = Ink.WithAlpha(0.9f),
            OutlineWidth = 5f,
        });
    }

    /// <summary>A rounded panel with a darker bottom edge and a soft top-lit gradient.</summary>
    public static RectTransform Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color face) =>
        Panel(name, parent, anchor, position, size, face, out _);

    public static RectTransform Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color face, out Image faceImage)
    {
        var rt = Placed(name, parent, anchor, position, size);
        var edge = Rect("Edge", rt);
        edge.Stretch(0f, -12f, 0f, 0f);
        Picture(edge, Sprites.Rounded, Darker(face, 0.6f), ImageKind.Sliced);
        var body = Rect("Face", rt);
        body.Stretch();
        faceImage = Picture(body, Sprites.Rounded, face, ImageKind.Sliced);
        // The sheen is rounded like the face it lies on, inset a little, so no square corner shows inside the panel.
        var sheen = Rect("Sheen", rt);
        // A band along the top: half a button, a rim on a tall panel.
        float band = MathF.Min(size.Y * 0.5f - 10f, 70f);
        sheen.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -6f), new Vector2(-12f, band));
        Picture(sheen, Sprites.Rounded, Color.White.WithAlpha(0.1f), ImageKind.Sliced);
        return rt;
    }

    /// <summary>A chunky button: panel look, a label, and a click handler.</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color face, string label, float fontSize)
    {
        var rt = Panel(name, parent, anchor, position, size, face, out var faceImage);
        faceImage.TouchTarget = true;
        var button = rt.SceneObject.Add(new Button());
        button.TargetGraphic = faceImage;
        if (label.Length > 0) Label(rt, label, fontSize);
        return button;
    }

    public static Color Darker(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    public static CanvasGroupFader Fader(SceneObject obj, bool shown, float time = 0.3f)
    {
        obj.Add(new CanvasGroup());
        return obj.Add(new CanvasGroupFader { FadeTime = time, InitShowedState = shown, InteractiveControl = true });
    }

    /// <summary>A screen view over the whole of its parent, on a canvas of its own, that fades in and out.</summary>
    public static UIScreenView FadingView(string name, Transform parent, float duration, ScreenTypes type = ScreenTypes.Normal)
    {
        var rt = Rect(name, parent);
        rt.Stretch();
        rt.SceneObject.Add(new Canvas());
        rt.SceneObject.Add(new CanvasGroup());
        var view = rt.SceneObject.Add(new UIScreenView { ScreenType = type });
        view._transitionSettings = new TransitionSettings { Animation = AnimType.Fade, Duration = duration };
        return view;
    }
}
