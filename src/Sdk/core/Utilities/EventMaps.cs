using System.Globalization;

namespace ZorvaneSDK.Utilities;

/// <summary>
/// What the SDK's level and screen reports are built from without garbage: parameter maps kept per thread (one
/// more for each report built from inside another), and the numbers those reports carry, boxed and as texts, made
/// once for each number.
/// </summary>
public static class EventMaps
{
    private const int KeptNumbers = 4096;

    [ThreadStatic] private static Stack<Dictionary<string, object?>>? t_maps;
    private static readonly object?[] Boxes = new object?[KeptNumbers];
    private static readonly string?[] Texts = new string?[KeptNumbers];

    /// <summary>An empty map; give it back once the report has been sent (no vendor holds one past its call).</summary>
    public static Dictionary<string, object?> Take()
    {
        var maps = t_maps ??= new Stack<Dictionary<string, object?>>(2);
        return maps.Count > 0 ? maps.Pop() : new Dictionary<string, object?>(4);
    }

    public static void Give(Dictionary<string, object?> map)
    {
        map.Clear();
        (t_maps ??= new Stack<Dictionary<string, object?>>(2)).Push(map);
    }

    /// <summary>The number boxed, the same box each time for the small ones (level numbers).</summary>
    public static object Boxed(int value)
    {
        if ((uint)value >= KeptNumbers) return value;
        return Boxes[value] ??= value;
    }

    /// <summary>The number's invariant text, the same text each time for the small ones.</summary>
    public static string Text(int value)
    {
        if ((uint)value >= KeptNumbers) return value.ToString(CultureInfo.InvariantCulture);
        return Texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
