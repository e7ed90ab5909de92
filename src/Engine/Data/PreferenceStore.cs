namespace Engine.Data;

/// <summary>The key-value preference store the game saves into. Calls go to <see cref="Current"/>;
/// nothing reaches the disk until <see cref="Save"/>.</summary>
public static class PreferenceStore
{
    private static volatile PreferenceStoreFile current = PreferenceStoreFile.InMemory();

    /// <summary>The open store; an in-memory one until <see cref="Open"/> is called.</summary>
    public static PreferenceStoreFile Current => current;

    /// <summary>Makes the store in <paramref name="folder"/> current. The previous store is dropped unflushed.</summary>
    public static PreferenceStoreFile Open(string folder) => current = PreferenceStoreFile.Open(folder);

    public static PreferenceStoreFile OpenInMemory() => current = PreferenceStoreFile.InMemory();

    public static int GetInt(string key, int defaultValue = 0) => current.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => current.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => current.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => current.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => current.GetString(key, defaultValue);
    public static void SetString(string key, string value) => current.SetString(key, value);
    public static bool HasKey(string key) => current.HasKey(key);
    public static void DeleteKey(string key) => current.DeleteKey(key);
    public static void DeleteAll() => current.DeleteAll();

    /// <summary>
    /// Raised on the flushing thread just before every <see cref="Save"/> writes the file, so owners of values
    /// kept in memory can set them first and each file on disk is one consistent state.
    /// </summary>
    public static event Action? Flushing;

    /// <summary>Flushes the current store to its file; false (with an error logged) when the write failed.</summary>
    public static bool Save()
    {
        var flushing = Flushing;
        if (flushing is not null)
        {
            foreach (var handler in flushing.GetInvocationList().Cast<Action>())
            {
                try
                {
                    handler();
                }
                catch (Exception e)
                {
                    // What the others set still goes to disk.
                    Diagnostics.Log.Error("PreferenceStore: a flush listener failed: " + e);
                }
            }
        }
        return current.Flush();
    }
}
