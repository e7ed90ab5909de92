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

    public static void SaveHash(string key, string? value) => PreferenceStore.SetInt(key, StableHash.Of(value ?? ""));
}

/// <summary>32-bit FNV-1a over the UTF-8 bytes of a text; equal in every run and on every device.</summary>
public static class StableHash
{
    private const uint OffsetBasis = 0x811C9DC5;
    private const uint Prime = 0x01000193;

    public static uint Fnv1a32(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        uint hash = OffsetBasis;
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            hash ^= b;
            hash *= Prime;
        }
        return hash;
    }

    /// <summary>The same hash as a signed integer, the form the preference store keeps.</summary>
    public static int Of(string text) => unchecked((int)Fnv1a32(text));
}
