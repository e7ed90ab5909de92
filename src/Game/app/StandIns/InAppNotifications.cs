using Engine.Diagnostics;

/// <summary>The registry of notification badges by container key. No containers exist yet.</summary>
public static class InAppNotifications
{
    /// <summary>Raised with (container, badge) on every enable, so callers can be checked until containers exist.</summary>
    public static event Action<string, string>? NotifyEnabled;

    public static void EnableNotify(string containerKey, string notifyKey)
    {
        NotifyEnabled?.Invoke(containerKey, notifyKey);
        NotFound(containerKey);
    }

    public static void ClearAll(string containerKey) => NotFound(containerKey);

    private static void NotFound(string containerKey) => Log.Warning("Container not found: " + containerKey);
}
