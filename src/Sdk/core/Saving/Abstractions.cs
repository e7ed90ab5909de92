/*
 * Separates the SDK's saved state from the store that holds it, and describes how values pass from
 * one saver to another. A migration sets PreviousDataSaver, asks ShouldMigrateData, calls a
 * Migrate method per key and ends with FinishedDataMigration, which records the version so that
 * the next check for it answers false.
 */
namespace ZorvaneSDK.Module.Core.Abstraction;

/// <summary>Key-value saving for the SDK's own state.</summary>
public interface IDataSaver
{
    void DeleteAll();
    void DeleteKey(string key);
    void Save();
    bool HasKey(string key);
    int GetInt(string key, int noKeyValue = 0);
    float GetFloat(string key, float noKeyValue = 0f);
    bool GetBool(string key, bool noKeyValue = false);
    string GetString(string key, string noKeyValue = "");
    T Get<T>(string key, T noKeyResult);
    DateTime GetDate(string key, DateTime noKeyValue);
    /// <summary>
    /// In the setters forceSave asks for a Save right after the write; leaving it false lets
    /// several writes share one Save.
    /// </summary>
    void SetBool(string key, bool value, bool forceSave = false);
    void SetInt(string key, int value, bool forceSave = false);
    void SetFloat(string key, float value, bool forceSave = false);
    void SetString(string key, string value, bool forceSave = false);
    void SetObject(string key, object value, bool forceSave = false);
    void SetDate(string key, DateTime value, bool forceSave = false);
}

/// <summary>Moves saved values from an earlier data saver to the current one, once per saves version.</summary>
public interface IDataServiceMigration
{
    IDataSaver? PreviousDataSaver { get; set; }
    bool ShouldMigrateData(string savesVersion);
    void FinishedDataMigration(string savesVersion);
    void MigrateInt(string key);
    void MigrateFloat(string key);
    void MigrateBool(string key);
    void MigrateString(string key);
    void MigrateDateTime(string key);
    void MigrateData<T>(string key);
}
