using ZorvaneSDK.Module.Core.Data;

namespace ZorvaneSDK.Module.Core.Abstraction;

/// <summary>The SDK's log: lines start with "Zorvane:" and a level letter; a level filters what is printed.</summary>
public interface ILogger
{
    LogLevel LogLevel { get; }
    void SetLogLevel(LogLevel level);
    void Log(LogLevel level, string value, string colorHex = "");
    void LogInfo(string value, string colorHex = "");
    void LogWarning(string value, string colorHex = "");
    void LogError(string value, string colorHex = "");
    void LogEvent(string serviceName, string eventName, string jsonProperties);
    void LogEvent(string serviceName, string eventName, IDictionary<string, object?>? properties);
    void LogEvent(string serviceName, string eventName, IDictionary<string, string>? properties);
    /// <summary>As the text form, with the properties' JSON from the caller's own buffer.</summary>
    void LogEventText(string serviceName, string eventName, ReadOnlySpan<char> jsonProperties);
}
