/*
 * Implements the data saver by mapping its types onto the int, float and string entries of the
 * engine's preference store. SetBool goes through SetInt, dates and objects through SetString, so
 * each of these writes ends in Flush, which saves when asked. Get and GetDate hand back the
 * caller's fallback when a value is missing or cannot be read; Get also logs an error.
 */
using System.Globalization;
using Engine.Data;
using ZorvaneSDK.Module.Core.Abstraction;

namespace ZorvaneSDK.Module.Core.Implementation;

/// <summary>
/// The data saver over the engine's preference store. Booleans are 1 or 0, dates the decimal text of their
/// binary form (ticks and kind), objects JSON from the field-only utility.
/// </summary>
public sealed class PlayerPrefsDataSaver : IDataSaver
{
    public void DeleteAll() => PreferenceStore.DeleteAll();
    public void DeleteKey(string key) => PreferenceStore.DeleteKey(key);
    public void Save() => PreferenceStore.Save();
    public bool HasKey(string key) => PreferenceStore.HasKey(key);

    public int GetInt(string key, int noKeyValue = 0) => PreferenceStore.GetInt(key, noKeyValue);
    public float GetFloat(string key, float noKeyValue = 0f) => PreferenceStore.GetFloat(key, noKeyValue);
    public string GetString(string key, string noKeyValue = "") => PreferenceStore.GetString(key, noKeyValue);

    /// <summary>
    /// Any stored int but 0 reads as true, so 2 does as well as 1.
    /// </summary>
    public bool GetBool(string key, bool noKeyValue = false) =>
        PreferenceStore.HasKey(key) ? PreferenceStore.GetInt(key, noKeyValue ? 1 : 0) != 0 : noKeyValue;

    public T Get<T>(string key, T noKeyResult)
    {
        string json = PreferenceStore.GetString(key, "");
        if (!string.IsNullOrWhiteSpace(json))
        {
            try
            {
                var value = JsonFields.FromJson<T>(json);
                // A null result, like a blank or missing text, goes on to the error and fallback
                // below.
                if (value is not null) return value;
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or NotSupportedException)
            {
                Zorvane.Logger.LogError($"PlayerPrefsDataSaver: cannot read {typeof(T).Name} under key {key}: {e.Message}");
                return noKeyResult;
            }
        }
        Zorvane.Logger.LogError($"PlayerPrefsDataSaver: no {typeof(T).Name} stored under key {key}");
        return noKeyResult;
    }

    public DateTime GetDate(string key, DateTime noKeyValue)
    {
        string text = PreferenceStore.GetString(key, "");
        if (string.IsNullOrEmpty(text)) return noKeyValue;
        // Dates of local kind have the top bit set and are stored as negative numbers, so a
        // leading sign must be accepted and read the same in every culture.
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long binary)) return noKeyValue;
        try
        {
            // A number can parse and still hold ticks beyond the range of DateTime, which throws
            // ArgumentException.
            return DateTime.FromBinary(binary);
        }
        catch (ArgumentException)
        {
            return noKeyValue;
        }
    }

    public void SetBool(string key, bool value, bool forceSave = false) => SetInt(key, value ? 1 : 0, forceSave);

    public void SetInt(string key, int value, bool forceSave = false)
    {
        PreferenceStore.SetInt(key, value);
        Flush(forceSave);
    }

    public void SetFloat(string key, float value, bool forceSave = false)
    {
        PreferenceStore.SetFloat(key, value);
        Flush(forceSave);
    }

    public void SetString(string key, string value, bool forceSave = false)
    {
        PreferenceStore.SetString(key, value);
        Flush(forceSave);
    }

    public void SetObject(string key, object value, bool forceSave = false)
    {
        string json;
        try
        {
            json = JsonFields.ToJson(value);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException)
        {
            // What was stored before stays: a value that cannot be written must not erase it.
            Zorvane.Logger.LogError($"PlayerPrefsDataSaver: cannot store {value?.GetType().Name ?? "null"} under key {key}: {e.Message}");
            return;
        }
        SetString(key, json, forceSave);
    }

    /// <summary>
    /// The kind sits in the two top bits: one tick is stored as 1 when unspecified and as
    /// 4611686018427387905, 2 to the power 62 plus 1, when UTC.
    /// </summary>
    public void SetDate(string key, DateTime value, bool forceSave = false) =>
        SetString(key, value.ToBinary().ToString(CultureInfo.InvariantCulture), forceSave);

    /// <summary>
    /// Without forceSave the value is only set in the store and Save is left to the caller, which
    /// lets a batch of writes share one.
    /// </summary>
    private static void Flush(bool forceSave)
    {
        if (forceSave) PreferenceStore.Save();
    }
}
