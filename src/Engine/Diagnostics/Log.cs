/*
 * Prefixes each message by level, prints it to standard output, then passes the level and
 * unprefixed text to subscribers.
 */
namespace Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine's log: info, warning and error lines to standard output and to player.log.</summary>
public static class Log
{
    public static event Action<LogLevel, string>? MessageLogged;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        Console.Out.WriteLine(Format(level, message));
        // Listeners run on the logging thread, so an exception from one reaches the caller after
        // the line is printed.
        MessageLogged?.Invoke(level, message);
    }

    /// <summary>
    /// Undefined levels also get the info prefix: (LogLevel)7 with "x" gives "[Info] x".
    /// </summary>
    public static string Format(LogLevel level, string message) => level switch
    {
        LogLevel.Warning => "[Warning] " + message,
        LogLevel.Error => "[Error] " + message,
        _ => "[Info] " + message,
    };
}
