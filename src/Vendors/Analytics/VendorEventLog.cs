using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;

namespace Vendors.Analytics;

/// <summary>
/// Where an analytics vendor's stand-in "delivers": every call it receives is appended as one JSON line to
/// "analytics/&lt;vendor&gt;.jsonl" in the data folder (when the preference store lives in one), else kept in memory.
/// Lines are written through a kept writer straight into the file, so a call at an event makes nothing; what a log
/// wrote is read back from where it went.
/// </summary>
public sealed class VendorEventLog
{
    public const string Folder = "analytics";

    private readonly object _gate = new();
    // This log's lines in order: a run of them in a file, or one held here when no file took it.
    private readonly List<Entry> _entries = new();
    private readonly ArrayBufferWriter<byte> _line = new(1024);
    private readonly Utf8JsonWriter _writer;
    private byte[] _utf8 = new byte[1024], _unescaped = new byte[256];
    private string? _folder, _path;

    public VendorEventLog(string fileStem)
    {
        FileStem = fileStem;
        _writer = new Utf8JsonWriter(_line);
    }

    public string FileStem { get; }

    public string? FilePath => PreferenceStore.Current.Folder is { } folder ? Path.Combine(folder, Folder, FileStem + ".jsonl") : null;

    public IReadOnlyList<JsonObject> Lines
    {
        get
        {
            lock (_gate)
            {
                var lines = new List<JsonObject>();
                foreach (var entry in _entries)
                {
                    if (entry.Held is { } held) lines.Add((JsonObject)JsonNode.Parse(held)!);
                    else lines.AddRange(AppendedFiles.Read(entry.Path!, entry.Start, entry.End).Select(l => (JsonObject)JsonNode.Parse(l)!));
                }
                return lines;
            }
        }
    }

    /// <summary>The lines whose "event" member is <paramref name="name"/>.</summary>
    public IEnumerable<JsonObject> Events(string name) => Lines.Where(l => (string?)l["event"] == name);

    public IEnumerable<string> EventNames => Lines.Select(l => (string?)l["event"]).OfType<string>();

    public void Append(JsonObject line)
    {
        lock (_gate)
        {
            line.WriteTo(Begin());
            Deliver();
        }
    }

    /// <summary>A line {"call": call, "event": name, "params": {...}}; parameters keep their order.</summary>
    public void Event(string call, string? name, IEnumerable<KeyValuePair<string, object?>>? parameters = null, Action<JsonObject>? extra = null)
    {
        var line = new JsonObject { ["call"] = call };
        if (name is not null) line["event"] = name;
        if (parameters is not null) line["params"] = ToNode(parameters);
        extra?.Invoke(line);
        Append(line);
    }

    /// <summary>As <see cref="Event"/> with the line's further members written by <paramref name="members"/>, straight into the line.</summary>
    public void Event<TState>(string call, string? name, TState state, Action<Utf8JsonWriter, TState> members)
    {
        lock (_gate)
        {
            var writer = BeginEvent(call, name);
            members(writer, state);
            writer.WriteEndObject();
            Deliver();
        }
    }

    /// <summary>
    /// As <see cref="Event"/> with one more member holding the JSON text given, as it reads (a text that is not JSON
    /// is kept as a text): the same line as one made from the text's parsed form.
    /// </summary>
    public void EventWithJson(string call, string? name, string member, ReadOnlySpan<char> json)
    {
        lock (_gate)
        {
            try
            {
                var writer = BeginEvent(call, name);
                writer.WritePropertyName(member);
                CopyJson(writer, json);
                writer.WriteEndObject();
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                var writer = BeginEvent(call, name);
                writer.WriteString(member, json);
                writer.WriteEndObject();
            }
            Deliver();
        }
    }

    // The text's tokens written as its parsed form writes them: names and texts unescaped and escaped again by the
    // writer, numbers as they were written.
    private void CopyJson(Utf8JsonWriter writer, ReadOnlySpan<char> json)
    {
        int most = Encoding.UTF8.GetMaxByteCount(json.Length);
        if (_utf8.Length < most) _utf8 = new byte[Math.Max(most, _utf8.Length * 2)];
        int length = Encoding.UTF8.GetBytes(json, _utf8);
        var reader = new Utf8JsonReader(_utf8.AsSpan(0, length));
        bool any = false;
        while (reader.Read())
        {
            any = true;
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject: writer.WriteStartObject(); break;
                case JsonTokenType.EndObject: writer.WriteEndObject(); break;
                case JsonTokenType.StartArray: writer.WriteStartArray(); break;
                case JsonTokenType.EndArray: writer.WriteEndArray(); break;
                case JsonTokenType.PropertyName: writer.WritePropertyName(Unescaped(ref reader)); break;
                case JsonTokenType.String: writer.WriteStringValue(Unescaped(ref reader)); break;
                case JsonTokenType.Number: writer.WriteRawValue(reader.ValueSpan, skipInputValidation: true); break;
                case JsonTokenType.True: writer.WriteBooleanValue(true); break;
                case JsonTokenType.False: writer.WriteBooleanValue(false); break;
                case JsonTokenType.Null: writer.WriteNullValue(); break;
            }
        }
        if (!any) throw new JsonException("No JSON value.");
    }

    private ReadOnlySpan<byte> Unescaped(ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped) return reader.ValueSpan;
        if (_unescaped.Length < reader.ValueSpan.Length) _unescaped = new byte[Math.Max(reader.ValueSpan.Length, _unescaped.Length * 2)];
        int length = reader.CopyString(_unescaped);
        return _unescaped.AsSpan(0, length);
    }

    private Utf8JsonWriter Begin()
    {
        _line.Clear();
        _writer.Reset(_line);
        return _writer;
    }

    // A fresh line opened with the members every event line starts with.
    private Utf8JsonWriter BeginEvent(string call, string? name)
    {
        var writer = Begin();
        writer.WriteStartObject();
        writer.WriteString("call", call);
        if (name is not null) writer.WriteString("event", name);
        return writer;
    }

    // The line as written, to the file when the store lives in a folder, else held here.
    private void Deliver()
    {
        _writer.Flush();
        _line.GetSpan(1)[0] = (byte)'\n';
        _line.Advance(1);
        var bytes = _line.WrittenSpan;
        var folder = PreferenceStore.Current.Folder;
        if (!ReferenceEquals(folder, _folder))
        {
            _folder = folder;
            _path = folder is null ? null : Path.Combine(folder, Folder, FileStem + ".jsonl");
        }
        if (_path is { } path)
        {
            try
            {
                long start = AppendedFiles.Append(path, bytes);
                int last = _entries.Count - 1;
                if (last >= 0 && _entries[last].Held is null && ReferenceEquals(_entries[last].Path, path) && _entries[last].End == start)
                    _entries[last] = _entries[last] with { End = start + bytes.Length };
                else _entries.Add(new Entry(null, path, start, start + bytes.Length));
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.WarningOnce("vendor-log-" + FileStem, FileStem + ": cannot write " + path + ": " + e.Message);
            }
        }
        _entries.Add(new Entry(bytes[..^1].ToArray(), null, 0, 0));
    }

    private readonly record struct Entry(byte[]? Held, string? Path, long Start, long End);

    public static JsonNode? ToNode(object? value) => value switch
    {
        null => null,
        JsonNode node => node.DeepClone(),
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        float f => float.IsFinite(f) ? JsonValue.Create(f) : null,
        double d => double.IsFinite(d) ? JsonValue.Create(d) : null,
        IEnumerable<KeyValuePair<string, object?>> map => ToObject(map),
        IEnumerable<KeyValuePair<string, string>> texts => ToObject(texts.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value))),
        IDictionary dictionary => ToObject(dictionary.Keys.Cast<object>().Select(k => new KeyValuePair<string, object?>(Convert.ToString(k, CultureInfo.InvariantCulture) ?? "", dictionary[k]))),
        IEnumerable list => new JsonArray(list.Cast<object?>().Select(ToNode).ToArray()),
        _ => JsonValue.Create(Convert.ToString(value, CultureInfo.InvariantCulture)),
    };

    private static JsonObject ToObject(IEnumerable<KeyValuePair<string, object?>> map)
    {
        var obj = new JsonObject();
        foreach (var (key, value) in map) obj[key] = ToNode(value);
        return obj;
    }

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }
}

/// <summary>
/// The vendor files, each kept open for appending once written (a few at once; the longest unused closed first),
/// every line written through to the file as it comes.
/// </summary>
internal static class AppendedFiles
{
    private const int KeptOpen = 16;
    private static readonly object Gate = new();
    private static readonly List<(string Path, FileStream Stream)> Open = new(KeptOpen);

    /// <summary>Appends the bytes; returns where in the file they start.</summary>
    public static long Append(string path, ReadOnlySpan<byte> bytes)
    {
        lock (Gate)
        {
            var stream = StreamOf(path);
            // From the file's end as it stands: whatever else appended to it meanwhile is kept.
            long start = stream.Seek(0, SeekOrigin.End);
            try
            {
                stream.Write(bytes);
            }
            catch (IOException)
            {
                Close(path);
                throw;
            }
            return start;
        }
    }

    /// <summary>The lines between the two places of the file; none when it is gone.</summary>
    public static List<byte[]> Read(string path, long start, long end)
    {
        var lines = new List<byte[]>();
        byte[] bytes;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (file.Length < end) return lines;
            bytes = new byte[end - start];
            file.Position = start;
            file.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return lines;
        }
        int from = 0;
        for (int i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] != (byte)'\n') continue;
            if (i > from) lines.Add(bytes[from..i]);
            from = i + 1;
        }
        return lines;
    }

    private static FileStream StreamOf(string path)
    {
        for (int i = 0; i < Open.Count; i++)
        {
            if (!string.Equals(Open[i].Path, path, StringComparison.Ordinal)) continue;
            var kept = Open[i];
            if (i != Open.Count - 1)
            {
                Open.RemoveAt(i);
                Open.Add(kept);
            }
            return kept.Stream;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Unbuffered: each line reaches the file as it is written, for anything reading it meanwhile.
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        if (Open.Count == KeptOpen)
        {
            Open[0].Stream.Dispose();
            Open.RemoveAt(0);
        }
        Open.Add((path, stream));
        return stream;
    }

    private static void Close(string path)
    {
        for (int i = 0; i < Open.Count; i++)
        {
            if (!string.Equals(Open[i].Path, path, StringComparison.Ordinal)) continue;
            Open[i].Stream.Dispose();
            Open.RemoveAt(i);
            return;
        }
    }
}

/// <summary>Vendor answers come on a later frame of the current runtime, on the main thread.</summary>
public static class VendorAnswers
{
    public static void Later(int frames, Action answer, string label) => Runtime.Current.Routines.Start(AnswerLater(Math.Max(1, frames), answer, label));

    private static IEnumerator AnswerLater(int frames, Action answer, string label)
    {
        for (int i = 0; i < frames; i++) yield return null;
        try
        {
            answer();
        }
        catch (Exception e)
        {
            Log.Error($"{label}: a callback failed: {e}");
        }
    }
}
