using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.UI;

namespace Vendors;

/// <summary>Small builders for the vendor stand-ins' on-screen UI.</summary>
internal static class StandInUi
{
    public static RectTransform Rect(string name, Transform parent) => RectTransform.Create(name, parent);

    /// <summary>A root canvas above the game, kept across scene loads.</summary>
    public static (RectTransform Root, Canvas Canvas, CanvasGroup Group) Root(string name, int sortOrder)
    {
        var root = RectTransform.Create(name);
        root.SceneObject.KeepAcrossLoads();
        var canvas = root.SceneObject.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        var group = root.SceneObject.AddComponent<CanvasGroup>();
        return (root, canvas, group);
    }

    public static Image Fill(RectTransform rt, string sprite, Color colour, bool sliced = false, float borderScale = 1f)
    {
        var image = rt.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Kind = sliced ? ImageKind.Sliced : ImageKind.Simple;
        image.BorderScale = borderScale;
        image.Color = colour;
        return image;
    }

    public static Image Picture(Transform parent, string name, string sprite, Color colour, bool sliced = false, float borderScale = 1f) =>
        Fill(Rect(name, parent), sprite, colour, sliced, borderScale);

    public static Text Label(Transform parent, string name, string value, float size, Color colour, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = Rect(name, parent).SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = colour;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A rounded button with a centred label; the pressed look comes from the button itself.</summary>
    public static Button Button(Transform parent, string name, string label, float fontSize, Color fill, Color textColour, float borderScale = 1f)
    {
        var rt = Rect(name, parent);
        Fill(rt, Sprites.Panel, fill, sliced: true, borderScale);
        var button = rt.SceneObject.AddComponent<Button>();
        var text = Label(rt, "Label", label, fontSize, textColour);
        text.Rect.Stretch(12, 6 * borderScale, 12, 0);
        text.ShrinkToFit = true;
        text.Wrap = false;
        if (textColour.R > 0.9f && textColour.G > 0.9f && textColour.B > 0.9f)
        {
            text.Shadow = true;
            text.ShadowColor = new Color(0f, 0f, 0f, 0.25f);
            text.ShadowOffset = new Vector2(0, -3 * borderScale);
        }
        return button;
    }

    /// <summary>Anchors the rectangle to the parent's top edge, inset and sized, stretched across with side margins.</summary>
    public static void Top(RectTransform rt, float top, float height, float left, float right) =>
        rt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2((left - right) / 2f, -top), new Vector2(-(left + right), height));

    /// <summary>Anchors the rectangle to the parent's bottom edge, inset and sized, stretched across with side margins.</summary>
    public static void Bottom(RectTransform rt, float bottom, float height, float left, float right) =>
        rt.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2((left - right) / 2f, bottom), new Vector2(-(left + right), height));
}
