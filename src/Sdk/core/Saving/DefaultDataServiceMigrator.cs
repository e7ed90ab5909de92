/*
 * Carries saved values key by key from an older saver into the one the service locator resolves.
 * ShouldMigrateData compares the version recorded in the current saver with the caller's, the
 * typed methods pass through Migrate, which decides whether a copy takes place, and
 * FinishedDataMigration records the version.
 */
using ZorvaneSDK.Module.Core.Abstraction;

namespace ZorvaneSDK.Module.Core.Implementation;

/// <summary>
/// Copies values from <see cref="PreviousDataSaver"/> into the bound data saver. With the same saver class on both
/// sides there is nothing to move.
/// </summary>
public sealed class DefaultDataServiceMigrator : IDataServiceMigration
{
    public const string LastDataMigrationVersionKey = "LastDataMigrationVersion";

    private readonly IServiceLocator? _locator;

    public DefaultDataServiceMigrator()
    {
    }

    public DefaultDataServiceMigrator(IServiceLocator locator) => _locator = locator;

    public IDataSaver? PreviousDataSaver { get; set; }

    /// <summary>
    /// Resolved on each access rather than cached here; methods that use it more than once keep it
    /// in a local so that one call works on one saver.
    /// </summary>
    private IDataSaver? Current => (_locator ?? Zorvane.ServiceLocator).Resolve<IDataSaver>();

    public bool ShouldMigrateData(string savesVersion)
    {
        var current = Current;
        if (current is null || PreviousDataSaver is null) return false;
        if (current.GetType() == PreviousDataSaver.GetType()) return false;
        if (!current.HasKey(LastDataMigrationVersionKey)) return true;
        // Any difference counts, not just a newer version: "2" stored and "1" asked gives true.
        return current.GetString(LastDataMigrationVersionKey, "") != savesVersion;
    }

    public void FinishedDataMigration(string savesVersion) => Current?.SetString(LastDataMigrationVersionKey, savesVersion);

    public void MigrateInt(string key) => Migrate(key, (from, to) => to.SetInt(key, from.GetInt(key)));
    public void MigrateFloat(string key) => Migrate(key, (from, to) => to.SetFloat(key, from.GetFloat(key)));
    public void MigrateBool(string key) => Migrate(key, (from, to) => to.SetBool(key, from.GetBool(key)));
    public void MigrateString(string key) => Migrate(key, (from, to) => to.SetString(key, from.GetString(key)));
    public void MigrateDateTime(string key) => Migrate(key, (from, to) => to.SetDate(key, from.GetDate(key, default)));

    public void MigrateData<T>(string key)
    {
        var type = typeof(T);
        if (type == typeof(int)) MigrateInt(key);
        else if (type == typeof(float)) MigrateFloat(key);
        else if (type == typeof(bool)) MigrateBool(key);
        else if (type == typeof(string)) MigrateString(key);
        else if (type == typeof(DateTime)) MigrateDateTime(key);
        else MigrateCustomType<T>(key);
    }

    public void MigrateCustomType<T>(string key)
    {
    }

    private void Migrate(string key, Action<IDataSaver, IDataSaver> copy)
    {
        var previous = PreviousDataSaver;
        var current = Current;
        // A key the previous saver lacks must be left alone: GetInt would return its default 0 and
        // overwrite, say, a 7 already in the current saver.
        if (previous is null || current is null || ReferenceEquals(previous, current) || !previous.HasKey(key)) return;
        copy(previous, current);
    }
}
