using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.UI;
using Lumo.UISystem;
using static ResultsUi;

/// <summary>
/// The frame every full-screen menu view shares: a view that fades and slides up, a dark backdrop that catches
/// stray taps, a coloured glow and the orange title pill at the top.
/// </summary>
internal static class MenuScreenScaffold
{
    public static readonly Color Night = Color.FromHex("#0C1233");

    public readonly record struct ScreenParts(RectTransform Root, UIScreenView View, RectTransform Title, Text TitleText);

    public static ScreenParts Build(string viewName, Transform controllerRoot, string title, float titleWidth, float titleSize,
        Vector2 glowAnchor, float glowSize, Color glow)
    {
        var root = Rect(viewName, controllerRoot);
        root.Stretch();
        root.SceneObject.Add(new Canvas());
        root.SceneObject.Add(new CanvasGroup());
        var view = root.SceneObject.Add(new UIScreenView());
        view._transitionSettings = new TransitionSettings { Animation = AnimType.Fade | AnimType.Motion, Side = SideType.Down, Duration = 0.3f };

        var back = Rect("Backdrop", root);
        back.Stretch();
        Picture(back, Sprites.Solid, Night.WithAlpha(0.985f)).TouchTarget = true;
        var glowRect = Placed("Glow", root, glowAnchor, Vector2.Zero, new Vector2(glowSize, glowSize));
        Picture(glowRect, Sprites.Glow, glow);

        var titleRect = Placed("Title", root, new Vector2(0.5f, 1f), new Vector2(0f, -260f), new Vector2(titleWidth, 120f));
        Picture(titleRect, Sprites.Rounded, Orange, ImageKind.Sliced);
        var text = Label(titleRect, title, titleSize);
        text.OutlineWidth = 6f;
        return new ScreenParts(root, view, titleRect, text);
    }

    public static readonly Color CardFace = Color.FromHex("#33407A");

    /// <summary>A list cell template outside every scene: a rounded face filling a rectangle the layout sizes.</summary>
    public static (SceneObject Template, RectTransform Rect, Image Face) Card(string name, Vector2 size)
    {
        var template = SceneObject.CreateTemplate(name, new RectTransform());
        var rt = (RectTransform)template.Transform;
        rt.Size = size;
        template.Add(new LayoutElement { PreferredWidth = size.X, PreferredHeight = size.Y });
        var face = Rect("Face", rt);
        face.Stretch();
        return (template, rt, Picture(face, Sprites.Rounded, CardFace, ImageKind.Sliced));
    }
}
