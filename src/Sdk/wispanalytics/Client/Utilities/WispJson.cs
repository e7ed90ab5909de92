using System.Collections;
using ZorvaneSDK.Utilities;

namespace WispAnalyticsSDK.Utilities;

/// <summary>The client's JSON writer: the SDK's rules (nested dictionaries as objects, invariant numbers), and a
/// missing dictionary as an empty object.</summary>
public static class WispJson
{
    public const string EmptyObject = "{}";

    public static string Serialize(IDictionary? properties) => properties is null ? EmptyObject : JsonUtility.Serialize(properties);
}
