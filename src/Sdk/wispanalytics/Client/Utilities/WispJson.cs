using ZorvaneSDK.Utilities;

namespace WispAnalyticsSDK.Utilities;

/// <summary>The client's JSON writer: the SDK's rules (nested dictionaries as objects, invariant numbers), and a
/// missing dictionary as an empty object.</summary>
public static class WispJson
{
    public const string EmptyObject = "{}";

    /// <summary>The entries as one object, in their order; any dictionary type is taken, not only the common one.</summary>
    public static string Serialize<TValue>(IEnumerable<KeyValuePair<string, TValue>>? properties)
    {
        if (properties is null) return EmptyObject;
        var entries = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in properties) entries[key] = value;
        return JsonUtility.Serialize(entries);
    }
}
