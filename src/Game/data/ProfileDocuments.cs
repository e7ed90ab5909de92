using System.Text.Json;
using Engine.Data;
using Engine.Diagnostics;

/// <summary>
/// Reading and writing the profile's JSON documents in the preference store. A document that does not
/// parse is copied under its key + ".corrupt" before the defaults take its place, so the player's data
/// can still be recovered by hand.
/// </summary>
public static class ProfileDocuments
{
    public const string CorruptSuffix = ".corrupt";

    /// <summary>The document under <paramref name="key"/> read with the general serializer; null when absent or unreadable.</summary>
    public static T? Read<T>(string key) where T : class
    {
        string text = PreferenceStore.GetString(key, "");
        if (string.IsNullOrEmpty(text)) return null;
        if (Json.TryDeserialize(text, out T? value, out string? error)) return value;
        KeepAside(key, text, error);
        return null;
    }

    /// <summary>The document under <paramref name="key"/> read with the field-only utility; false when absent or unreadable.</summary>
    public static bool TryReadFields<T>(string key, out T value)
    {
        value = default!;
        if (!PreferenceStore.HasKey(key)) return false;
        string text = PreferenceStore.GetString(key, "");
        try
        {
            value = JsonFields.FromJson<T>(text);
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            KeepAside(key, text, e.Message);
            return false;
        }
    }

    public static void Write(string key, object value) => PreferenceStore.SetString(key, Json.Serialize(value));

    /// <summary>A deep copy through the saved form, so a copied default never shares state with its asset.</summary>
    public static T Copy<T>(T value) where T : class => Json.Deserialize<T>(Json.Serialize(value))!;

    private static void KeepAside(string key, string text, string error)
    {
        string aside = key + CorruptSuffix;
        PreferenceStore.SetString(aside, text);
        Log.Warning($"Saved \"{key}\" could not be read ({error}); kept it under \"{aside}\" and started from defaults.");
    }
}
