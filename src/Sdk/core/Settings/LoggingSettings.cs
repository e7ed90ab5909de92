using System.Text.Json.Serialization;
using Engine.Data;

namespace ZorvaneSDK.Module.Core.Data;

/// <summary>The SDK log level: the release level from the asset, unless an override is stored on the device.</summary>
public sealed class LoggingSettings
{
    public const string LogLevelOverrideKey = "ZorvaneSDK.Logging.LogLevel";

    [SerializeField] private LogLevel _editorLogLevel = LogLevel.Info;
    [SerializeField] private LogLevel _debugBuildLogLevel = LogLevel.Info;
    [SerializeField] private LogLevel _releaseBuildLogLevel = LogLevel.Warning;
    [SerializeField] private bool _isIosDebugBuildLogsInConsoleEnabled = true;

    public LoggingSettings()
    {
    }

    public LoggingSettings(LogLevel releaseBuildLogLevel) => _releaseBuildLogLevel = releaseBuildLogLevel;

    [JsonIgnore] public LogLevel EditorLogLevel => _editorLogLevel;
    [JsonIgnore] public LogLevel DebugBuildLogLevel => _debugBuildLogLevel;
    [JsonIgnore] public LogLevel ReleaseBuildLogLevel => _releaseBuildLogLevel;
    [JsonIgnore] public bool IsIosDebugBuildLogsInConsoleEnabled => _isIosDebugBuildLogsInConsoleEnabled;

    [JsonIgnore] public LogLevel CurrentLogLevel => LogLevelOverride ?? _releaseBuildLogLevel;

    /// <summary>The vendor modules turn their SDKs' own debug logs on with this.</summary>
    [JsonIgnore] public bool IsExternalSdkInfoLogEnabled => CurrentLogLevel == LogLevel.Info;

    /// <summary>
    /// The level stored under "ZorvaneSDK.Logging.LogLevel" (a level name, any case); null when none is stored or
    /// the stored text names no level. Setting the release level or null deletes the key.
    /// </summary>
    [JsonIgnore]
    public LogLevel? LogLevelOverride
    {
        get
        {
            if (!PreferenceStore.HasKey(LogLevelOverrideKey)) return null;
            string stored = PreferenceStore.GetString(LogLevelOverrideKey, "").Trim();
            // Names only: Enum.TryParse would also take "7" or "Info, Error".
            foreach (var level in Enum.GetValues<LogLevel>())
                if (string.Equals(level.ToString(), stored, StringComparison.OrdinalIgnoreCase)) return level;
            return null;
        }
        set
        {
            if (value is null || value == _releaseBuildLogLevel || !Enum.IsDefined(value.Value)) PreferenceStore.DeleteKey(LogLevelOverrideKey);
            else PreferenceStore.SetString(LogLevelOverrideKey, value.Value.ToString());
        }
    }
}
