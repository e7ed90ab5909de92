namespace Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine's log: info, warning and error lines to standard output and to player.log.</summary>
public static class Log
{
    // Workers (network time) log off the main thread; one lock keeps lines whole and the sink consistent.
    private static readonly object Gate = new();
    private static readonly HashSet<string> OnceKeys = new(StringComparer.Ordinal);
    private static StreamWriter? file;
    private static string? filePath;
    private static volatile bool consoleEnabled = true;

    public static event Action<LogLevel, string>? MessageLogged;

    /// <summary>False silences standard output; the file sink and <see cref="MessageLogged"/> still get every line.</summary>
    public static bool ConsoleEnabled
    {
        get => consoleEnabled;
        set => consoleEnabled = value;
    }

    /// <summary>Whether a line logged now goes anywhere (the console, a file or a listener); a line logged every
    /// step can skip making its text when nothing takes it.</summary>
    public static bool IsHeard => consoleEnabled || file != null || MessageLogged != null;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs a warning the first time <paramref name="key"/> is seen in this process; later calls are dropped.</summary>
    public static void WarningOnce(string key, string message)
    {
        lock (Gate)
        {
            if (!OnceKeys.Add(key)) return;
        }
        Write(LogLevel.Warning, message);
    }

    public static void Write(LogLevel level, string message)
    {
        string line = Format(level, message);
        lock (Gate)
        {
            if (consoleEnabled) Console.Out.WriteLine(line);
            if (file != null)
            {
                try
                {
                    file.WriteLine(line);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                    // A full disk must not take the game down with it: drop the sink and say so once on the console.
                    string lost = filePath ?? "";
                    CloseFileLocked();
                    Console.Error.WriteLine(Format(LogLevel.Error, $"Log file {lost} closed after a failed write: {e.Message}"));
                }
            }
        }
        MessageLogged?.Invoke(level, message);
    }

    public static string Format(LogLevel level, string message) => level switch
    {
        LogLevel.Warning => "[Warning] " + message,
        LogLevel.Error => "[Error] " + message,
        _ => "[Info] " + message,
    };

    /// <summary>Appends every following line to <paramref name="path"/> (created with its folder when missing),
    /// flushed per line. Replaces an open file. False, with an error on the console, when it cannot be opened.</summary>
    public static bool OpenFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        StreamWriter writer;
        try
        {
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            writer = new StreamWriter(stream) { AutoFlush = true };
            path = full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Error($"Could not open log file {path}: {e.Message}");
            return false;
        }
        lock (Gate)
        {
            CloseFileLocked();
            file = writer;
            filePath = path;
        }
        return true;
    }

    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        StreamWriter? open = file;
        file = null;
        filePath = null;
        try
        {
            open?.Dispose();
        }
        catch (IOException)
        {
            // Every line was already flushed; nothing is lost by ignoring a failing close.
        }
    }
}
