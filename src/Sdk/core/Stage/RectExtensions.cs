using System.Numerics;
using Engine.UI;

namespace ZorvaneSDK.Module.Core.Implementation;

public static class RectExtensions
{
    /// <summary>Replaces the width of the size offset and keeps its height.</summary>
    public static void SetWidthDelta(this RectTransform rect, float width) => rect.SizeOffset = new Vector2(width, rect.SizeOffset.Y);

    /// <summary>Replaces the height of the size offset and keeps its width.</summary>
    public static void SetHeightDelta(this RectTransform rect, float height) => rect.SizeOffset = new Vector2(rect.SizeOffset.X, height);
}
