/*
 * Formats numbers the same way under any machine culture, and merges or builds dictionaries from
 * key-value pairs. Text formatting goes through the double overloads, which round first and then
 * apply a fixed-decimal pattern. The dictionary methods write through the indexer, so duplicate
 * keys replace values instead of throwing. The constant readers use reflection on a type. No state
 * is kept between calls.
 */
using System.Globalization;
using System.Reflection;

namespace ZorvaneSDK.Utilities;

/// <summary>Number formatting and dictionary helpers.</summary>
public static class SysUtility
{
    /// <summary>Rounds to <paramref name="decimals"/> places, halves to the even neighbour.</summary>
    public static float RoundToDecimal(float value, int decimals) =>
        (float)Math.Round(value, Math.Clamp(decimals, 0, 15), MidpointRounding.ToEven);

    /// <summary>
    /// The clamp is needed because Math.Round throws for a digit count outside 0 to 15.
    /// </summary>
    public static double RoundToDecimal(double value, int decimals) =>
        Math.Round(value, Math.Clamp(decimals, 0, 15), MidpointRounding.ToEven);

    public static string ToStringInvariant(float value, int decimals, bool round = true) =>
        ToStringInvariant((double)value, decimals, round);

    public static string ToStringInvariant(double value, int decimals, bool round = true)
    {
        // Rounding first settles halves to even: 2.5 with 0 decimals becomes 2 and prints "2".
        // With round false, the format string does the rounding.
        if (round) value = RoundToDecimal(value, decimals);
        // Zeros in the pattern force trailing digits, so 1.5 with 2 decimals prints "1.50". Zero
        // or negative decimals print no point.
        string format = decimals < 1 ? "0" : "0." + new string('0', decimals);
        return value.ToString(format, CultureInfo.InvariantCulture);
    }

    /// <summary>Copies every entry of <paramref name="addition"/>; an existing key is replaced only when <paramref name="overwrite"/>.</summary>
    public static void Add<TKey, TValue>(IDictionary<TKey, TValue> destination, IEnumerable<KeyValuePair<TKey, TValue>>? addition, bool overwrite)
    {
        if (addition is null) return;
        foreach (var (key, value) in addition)
        {
            if (overwrite || !destination.ContainsKey(key)) destination[key] = value;
        }
    }

    /// <summary>A new dictionary from the pairs; a repeated key keeps its last value.</summary>
    public static Dictionary<TKey, TValue> ToDictionary<TKey, TValue>(IEnumerable<KeyValuePair<TKey, TValue>> pairs) where TKey : notnull
    {
        var result = new Dictionary<TKey, TValue>();
        foreach (var (key, value) in pairs) result[key] = value;
        return result;
    }

    public static SortedDictionary<TKey, TValue> ToSortedDictionary<TKey, TValue>(IEnumerable<KeyValuePair<TKey, TValue>> pairs, IComparer<TKey>? comparer = null)
        where TKey : notnull
    {
        var result = new SortedDictionary<TKey, TValue>(comparer ?? Comparer<TKey>.Default);
        // Keys the comparer treats as equal share one entry, which ends with the last value.
        foreach (var (key, value) in pairs) result[key] = value;
        return result;
    }

    /// <summary>The values of the type's public constants.</summary>
    public static List<object?> GetAllConstants(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)
            .Where(f => f.IsLiteral && !f.IsInitOnly)
            .Select(f => f.GetRawConstantValue())
            .ToList();

    /// <summary>
    /// Filters by runtime type, so null constants and those of another type are dropped without an
    /// error.
    /// </summary>
    public static List<T> GetAllConstants<T>(Type type) => GetAllConstants(type).OfType<T>().ToList();
}
