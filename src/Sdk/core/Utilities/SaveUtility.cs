using System.Text;
using Engine.Data;

namespace ZorvaneSDK.Utilities;

/// <summary>
/// Hashes kept in the preference store, compared with fresh ones in later runs, so the hash must be the same in
/// every process: FNV-1a over UTF-8, never the runtime's per-process string hash.
/// </summary>
public static class SaveUtility
{
    public static bool HashExists(string key) => PreferenceStore.HasKey(key);

    public static int GetHash(string key) => PreferenceStore.GetInt(key, 0);

    public static void SaveHash(string key, string? value) => PreferenceStore.SetInt(key, HashOf(value));

    /// <summary>The hash <see cref="SaveHash"/> stores for <paramref name="value"/>.</summary>
    public static int HashOf(string? value) => Engine.Maths.StableHash.Of(value ?? "");
}
