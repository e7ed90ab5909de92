/*
 * Maps both types onto the store's int and string entries; the setters do not call
 * PreferenceStore.Save, so flushing is left to the caller.
 */
using System.Globalization;
using Engine.Data;

/// <summary>Booleans (int 1 or 0) and 64-bit values (decimal text) in the preference store.</summary>
public static class PlayerPrefsEx
{
    /// <summary>
    /// Only a stored 1 reads as true; a stored 2 gives false even when defaultValue is true.
    /// </summary>
    public static bool GetBool(string key, bool defaultValue = false) =>
        PreferenceStore.GetInt(key, defaultValue ? 1 : 0) == 1;

    public static void SetBool(string key, bool value) => PreferenceStore.SetInt(key, value ? 1 : 0);

    public static long GetLong(string key, long defaultValue = 0)
    {
        string text = PreferenceStore.GetString(key, defaultValue.ToString(CultureInfo.InvariantCulture));
        // Text that is not a whole number, or overflows 64 bits, gives defaultValue.
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value) ? value : defaultValue;
    }

    public static void SetLong(string key, long value) =>
        PreferenceStore.SetString(key, value.ToString(CultureInfo.InvariantCulture));
}
