using System.Globalization;
using System.Text;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Utilities;
using EngineLog = Engine.Diagnostics.Log;

namespace ZorvaneSDK.Module.Core.Implementation;

/// <summary>
/// Writes "Zorvane:" + level letter + ": " + text to the engine log at the matching severity. A message below the
/// logger's level is dropped; at <see cref="Data.LogLevel.None"/> everything is.
/// </summary>
public sealed class Logger : ILogger
{
    public const string Prefix = "Zorvane:";

    // Event lines are built in one buffer; vendor callbacks may log from other threads, so it is locked.
    private readonly StringBuilder _eventBuffer = new();

    public Logger(LogLevel level) => LogLevel = level;

    public LogLevel LogLevel { get; private set; }

    public void SetLogLevel(LogLevel level) => LogLevel = level;

    public void Log(LogLevel level, string value, string colorHex = "")
    {
        if (LogLevel == LogLevel.None || LogLevel > level) return;
        string line = Prefix + Letter(level) + ": " + value;
        if (!string.IsNullOrEmpty(colorHex)) line = string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color>", colorHex, line);
        switch (level)
        {
            case LogLevel.Info:
                EngineLog.Info(line);
                break;
            case LogLevel.Warning:
                EngineLog.Warning(line);
                break;
            case LogLevel.Error:
                EngineLog.Error(line);
                break;
            default:
                // Keep the message: an unexpected level must not lose what was said.
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Unsupported {0}, {1}", level, line));
                break;
        }
    }

    public void LogInfo(string value, string colorHex = "") => Log(LogLevel.Info, value, colorHex);
    public void LogWarning(string value, string colorHex = "") => Log(LogLevel.Warning, value, colorHex);
    public void LogError(string value, string colorHex = "") => Log(LogLevel.Error, value, colorHex);

    public void LogEvent(string serviceName, string eventName, string jsonProperties)
    {
        if (LogLevel != LogLevel.Info) return;
        string text;
        lock (_eventBuffer)
        {
            _eventBuffer.Append(serviceName).Append(": ").Append(eventName);
            if (!string.IsNullOrWhiteSpace(jsonProperties)) _eventBuffer.Append(": ").Append(jsonProperties);
            text = _eventBuffer.ToString();
            _eventBuffer.Clear();
        }
        Log(LogLevel.Info, text);
    }

    public void LogEvent(string serviceName, string eventName, IDictionary<string, object?>? properties)
    {
        if (LogLevel != LogLevel.Info) return;
        LogEvent(serviceName, eventName, properties is { Count: > 0 } ? JsonUtility.Serialize(properties) : "");
    }

    public void LogEvent(string serviceName, string eventName, IDictionary<string, string>? properties)
    {
        if (LogLevel != LogLevel.Info) return;
        LogEvent(serviceName, eventName, properties is { Count: > 0 } ? JsonUtility.Serialize(properties) : "");
    }

    private static string Letter(LogLevel level)
    {
        switch (level)
        {
            case LogLevel.Info: return "I";
            case LogLevel.Warning: return "W";
            case LogLevel.Error: return "E";
            case LogLevel.None: return "";
            default:
                EngineLog.Error("Unsupported " + nameof(LogLevel));
                return "";
        }
    }
}
