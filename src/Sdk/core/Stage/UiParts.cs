using System.Numerics;
using Engine.Core;

namespace ZorvaneSDK.Module.Core.Implementation;

// Stand-ins from before the engine had UI: the safe-area applier and the text localiser still use them. New UI
// uses the engine's canvases, rectangles and texts.

/// <summary>A UI canvas: the factor by which its reference layout is scaled to the screen.</summary>
public sealed class UiCanvas : Component
{
    public float ScaleFactor = 1f;
}

/// <summary>A UI rectangle: its size offset from the anchors and its position relative to them, in canvas units.</summary>
public sealed class UiRect : Component
{
    public Vector2 SizeDelta;
    public Vector2 AnchoredPosition;
}

/// <summary>A UI text.</summary>
public sealed class UiText : Component
{
    public string Text = "";
}

public static class RectExtensions
{
    /// <summary>Replaces the width of the size offset and keeps its height.</summary>
    public static void SetWidthDelta(this UiRect rect, float width) => rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);

    /// <summary>Replaces the height of the size offset and keeps its width.</summary>
    public static void SetHeightDelta(this UiRect rect, float height) => rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);

    /// <summary>Replaces the width of the size offset and keeps its height.</summary>
    public static void SetWidthDelta(this Engine.UI.RectTransform rect, float width) => rect.SizeOffset = new Vector2(width, rect.SizeOffset.Y);

    /// <summary>Replaces the height of the size offset and keeps its width.</summary>
    public static void SetHeightDelta(this Engine.UI.RectTransform rect, float height) => rect.SizeOffset = new Vector2(rect.SizeOffset.X, height);
}
