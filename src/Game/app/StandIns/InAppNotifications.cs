using Engine.Diagnostics;

/// <summary>The registry of notification badges by container key. No containers exist yet.</summary>
public static class InAppNotifications
{
    public static void EnableNotify(string containerKey, string notifyKey) => NotFound(containerKey);

    public static void ClearAll(string containerKey) => NotFound(containerKey);

    private static void NotFound(string containerKey) => Log.Warning("Container not found: " + containerKey);
}
