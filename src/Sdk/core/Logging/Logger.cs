/*
 * Filters the SDK's messages by level and hands the surviving ones to the engine log. Plain
 * messages and events are assembled in a Line, a reusable character buffer held per thread, so
 * they reach EngineLog.Write as a span without an intermediate string; coloured or
 * unexpected-level messages are built as ordinary strings. The event overloads narrow down to
 * LogEventText, with dictionaries turned into JSON on the way. A Line that was taken must be given
 * back after the write, because its text is a view of the buffer.
 */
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

    public Logger(LogLevel level) => LogLevel = level;

    public LogLevel LogLevel { get; private set; }

    public void SetLogLevel(LogLevel level) => LogLevel = level;

    public void Log(LogLevel level, string value, string colorHex = "")
    {
        // Levels compare by number: at Warning (1), Info (0) is dropped since 1 > 0, while Error
        // (2) passes. None needs its own test because a message logged at None would otherwise get
        // through, 255 > 255 being false.
        if (LogLevel == LogLevel.None || LogLevel > level) return;
        // The or-patterns all belong to "is", so this reads as no colour and one of the three
        // known levels; anything else needs the string path below.
        if (string.IsNullOrEmpty(colorHex) && level is LogLevel.Info or LogLevel.Warning or LogLevel.Error)
        {
            if (!EngineLog.IsHeard) return;
            var kept = Line.Take();
            try
            {
                kept.Append(Prefix).Append(Letter(level)).Append(": ").Append(value);
                EngineLog.Write(EngineLevel(level), kept.Text);
            }
            finally { kept.Give(); }
            return;
        }
        // A level outside the enum makes Letter log an error of its own first, and the default
        // case below then logs the message, so two lines appear.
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

    public void LogEvent(string serviceName, string eventName, string jsonProperties) => LogEventText(serviceName, eventName, jsonProperties);

    public void LogEventText(string serviceName, string eventName, ReadOnlySpan<char> jsonProperties)
    {
        // Events count as Info, so any higher threshold, None included, drops them.
        if (LogLevel != LogLevel.Info || !EngineLog.IsHeard) return;
        var kept = Line.Take();
        try
        {
            kept.Append(Prefix).Append(Letter(LogLevel.Info)).Append(": ").Append(serviceName).Append(": ").Append(eventName);
            // Null JSON arrives as an empty span and, like blank text, leaves just the service and
            // event names.
            if (!jsonProperties.IsWhiteSpace()) kept.Append(": ").Append(jsonProperties);
            EngineLog.Write(Engine.Diagnostics.LogLevel.Info, kept.Text);
        }
        finally { kept.Give(); }
    }

    public void LogEvent(string serviceName, string eventName, IDictionary<string, object?>? properties) =>
        LogEventOf(serviceName, eventName, properties, properties?.Count ?? 0);

    public void LogEvent(string serviceName, string eventName, IDictionary<string, string>? properties) =>
        LogEventOf(serviceName, eventName, properties, properties?.Count ?? 0);

    private void LogEventOf(string serviceName, string eventName, object? properties, int count)
    {
        // Tested here as well as in LogEventText so that a dropped event costs no JSON.
        if (LogLevel != LogLevel.Info || !EngineLog.IsHeard) return;
        if (count <= 0)
        {
            LogEventText(serviceName, eventName, "");
            return;
        }
        var json = JsonUtility.KeptText.Take(properties);
        try { LogEventText(serviceName, eventName, json.Text); }
        finally { json.Give(); }
    }

    private static Engine.Diagnostics.LogLevel EngineLevel(LogLevel level) => level switch
    {
        LogLevel.Warning => Engine.Diagnostics.LogLevel.Warning,
        LogLevel.Error => Engine.Diagnostics.LogLevel.Error,
        _ => Engine.Diagnostics.LogLevel.Info,
    };

    // Lines are built in a kept buffer per thread (vendor callbacks may log from other threads); a line logged while
    // one is being written on the same thread (a listener that logs) gets a buffer of its own.
    private sealed class Line
    {
        [ThreadStatic] private static Line? t_line;

        private char[] _chars = new char[256];
        private int _length;
        private bool _out;

        public static Line Take()
        {
            var line = t_line ??= new Line();
            if (line._out) line = new Line();
            line._out = true;
            // Resetting the length is enough to empty the line; the array keeps the size it has
            // grown to.
            line._length = 0;
            return line;
        }

        public Line Append(ReadOnlySpan<char> text)
        {
            // Grows to double, or to the exact need if that is larger: 250 used plus 20 gives 512,
            // 250 plus 600 gives 850.
            if (_chars.Length < _length + text.Length) Array.Resize(ref _chars, Math.Max(_length + text.Length, _chars.Length * 2));
            text.CopyTo(_chars.AsSpan(_length));
            _length += text.Length;
            return this;
        }

        /// <summary>
        /// Valid until the next Append or Give: a resize moves the text to another array, and a
        /// later Take lets it be overwritten.
        /// </summary>
        public ReadOnlySpan<char> Text => _chars.AsSpan(0, _length);

        public void Give() => _out = false;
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
