using System.Runtime.CompilerServices;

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
        // Lines logged at events (a trick, a fall) make nothing: no sink takes it, or it goes out through a kept buffer.
        if (!IsHeard) return;
        WriteToSinks(level, message);
        MessageLogged?.Invoke(level, message);
    }

    /// <summary>A line from the caller's own buffer: the sinks take the characters, and a text is made only for listeners.</summary>
    public static void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        if (!IsHeard) return;
        WriteToSinks(level, message);
        if (MessageLogged is { } listeners) listeners(level, message.ToString());
    }

    /// <summary>An info line formatted with the provider, and only when something takes it: <c>Log.Info(culture, $"...")</c>.</summary>
    public static void Info(IFormatProvider? provider, [InterpolatedStringHandlerArgument(nameof(provider))] ref LogText text) => Write(LogLevel.Info, ref text);

    /// <summary>A warning formatted with the provider, and only when something takes it.</summary>
    public static void Warning(IFormatProvider? provider, [InterpolatedStringHandlerArgument(nameof(provider))] ref LogText text) => Write(LogLevel.Warning, ref text);

    private static void Write(LogLevel level, ref LogText text)
    {
        if (!text.Heard) return;
        try
        {
            WriteToSinks(level, text.Text);
            if (MessageLogged is { } listeners) listeners(level, text.Text.ToString());
        }
        finally { text.Clear(); }
    }

    // The line as Format makes it, built in a kept buffer.
    private static char[] s_line = new char[256];

    private static void WriteToSinks(LogLevel level, ReadOnlySpan<char> message)
    {
        string prefix = Prefix(level);
        lock (Gate)
        {
            if (!consoleEnabled && file == null) return;
            int length = prefix.Length + message.Length;
            if (s_line.Length < length) s_line = new char[Math.Max(length, s_line.Length * 2)];
            prefix.CopyTo(s_line);
            message.CopyTo(s_line.AsSpan(prefix.Length));
            var line = new ReadOnlySpan<char>(s_line, 0, length);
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
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[Warning] ",
        LogLevel.Error => "[Error] ",
        _ => "[Info] ",
    };

    public static string Format(LogLevel level, string message) => Prefix(level) + message;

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

/// <summary>
/// The text of a log line written as an interpolated string: formatted into a kept buffer, and not at all when no
/// sink or listener takes the line.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogText
{
    [ThreadStatic] private static char[]? t_buffer;
    private DefaultInterpolatedStringHandler _text;

    public LogText(int literalLength, int formattedCount, IFormatProvider? provider, out bool shouldAppend)
    {
        Heard = shouldAppend = Log.IsHeard;
        _text = Heard ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, provider, t_buffer ??= new char[256]) : default;
    }

    internal readonly bool Heard;
    internal readonly ReadOnlySpan<char> Text => _text.Text;

    public void AppendLiteral(string value) => _text.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => _text.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => _text.AppendFormatted(value, format);
    public void AppendFormatted(ReadOnlySpan<char> value) => _text.AppendFormatted(value);
    public void AppendFormatted(string? value) => _text.AppendFormatted(value);

    internal void Clear() => _text.Clear();
}
