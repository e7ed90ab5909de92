using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine.Diagnostics;

namespace Engine.Data;

/// <summary>
/// A preference store held in memory and written as one JSON document, prefs.json, only when flushed.
/// Each value keeps its type in the file (<c>{"int": 3}</c>, <c>{"float": 0.5}</c>, <c>{"string": "x"}</c>), in insertion order.
/// </summary>
public sealed class PreferenceStoreFile
{
    public const string FileName = "prefs.json";
    public const string TempFileName = FileName + ".tmp";

    private const string IntTag = "int";
    private const string FloatTag = "float";
    private const string StringTag = "string";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // Values are boxed int, float or string. A lock because the odd worker thread may touch the store.
    private readonly OrderedDictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly object gate = new();

    private PreferenceStoreFile(string? folder) => Folder = folder;

    /// <summary>The folder holding prefs.json; null for a store that is never written.</summary>
    public string? Folder { get; }

    public string? FilePath => Folder == null ? null : Path.Combine(Folder, FileName);

    public static PreferenceStoreFile InMemory() => new(null);

    /// <summary>Opens the store in <paramref name="folder"/>. A file that cannot be read is moved aside
    /// (prefs.json.corrupt-yyyyMMddHHmmss) with a warning and the store starts empty; this never throws for I/O.</summary>
    public static PreferenceStoreFile Open(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var store = new PreferenceStoreFile(Path.GetFullPath(folder));
        store.Load();
        return store;
    }

    public int GetInt(string key, int defaultValue = 0) => Get(key) is int value ? value : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => Get(key) is float value ? value : defaultValue;
    public string GetString(string key, string defaultValue = "") => Get(key) as string ?? defaultValue;

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (gate) values.Clear();
    }

    /// <summary>Writes every value: a temporary file in the same folder, flushed to disk, then renamed over prefs.json.
    /// On failure logs an error, leaves the old file as it was, keeps the values and returns false.</summary>
    public bool Flush()
    {
        if (Folder == null) return true;
        string path = FilePath!;
        string temp = Path.Combine(Folder, TempFileName);
        lock (gate)
        {
            try
            {
                byte[] bytes = Serialize();
                Directory.CreateDirectory(Folder);
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, path, overwrite: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not save preferences to {path}: {e.Message} The values are kept and written at the next save.");
                TryDeleteFile(temp);
                return false;
            }
        }
    }

    private object? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.GetValueOrDefault(key);
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Replacing keeps the key's place, so the file's order stays stable.
        lock (gate) values[key] = value;
    }

    private void Load()
    {
        string path = FilePath!;
        // A folder in the file's place would make every save fail: treat it like any unreadable file.
        if (Directory.Exists(path))
        {
            MoveAside(path, "it is a folder, not a file");
            return;
        }
        if (!File.Exists(path)) return;
        try
        {
            Parse(File.ReadAllBytes(path), values);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException
                                      or InvalidDataException or FormatException or InvalidOperationException)
        {
            values.Clear();
            MoveAside(path, e.Message);
        }
    }

    private static void Parse(byte[] bytes, OrderedDictionary<string, object> into)
    {
        using JsonDocument document = JsonDocument.Parse(bytes);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("the document is not a JSON object.");
        foreach (JsonProperty entry in document.RootElement.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"the value of \"{entry.Name}\" is not a typed value.");
            using JsonElement.ObjectEnumerator fields = entry.Value.EnumerateObject();
            if (!fields.MoveNext()) throw new InvalidDataException($"the value of \"{entry.Name}\" is empty.");
            JsonProperty typed = fields.Current;
            if (fields.MoveNext()) throw new InvalidDataException($"the value of \"{entry.Name}\" has more than one type.");
            into[entry.Name] = typed.Name switch
            {
                IntTag => typed.Value.GetInt32(),
                FloatTag => ReadFloat(typed.Value),
                StringTag => typed.Value.GetString()!,
                _ => throw new InvalidDataException($"the value of \"{entry.Name}\" has the unknown type \"{typed.Name}\"."),
            };
        }
    }

    // JSON has no NaN or infinities; they are written as these names so a stray NaN cannot break a save.
    private static float ReadFloat(JsonElement element) => element.ValueKind == JsonValueKind.String
        ? element.GetString() switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            var other => throw new InvalidDataException($"\"{other}\" is not a float."),
        }
        : element.GetSingle();

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach ((string key, object value) in values)
            {
                writer.WriteStartObject(key);
                switch (value)
                {
                    case int i:
                        writer.WriteNumber(IntTag, i);
                        break;
                    case float f when float.IsFinite(f):
                        writer.WriteNumber(FloatTag, f);
                        break;
                    case float f:
                        writer.WriteString(FloatTag, float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
                        break;
                    default:
                        writer.WriteString(StringTag, (string)value);
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void MoveAside(string path, string reason)
    {
        string stamp = DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            Log.Warning($"Preferences file {path} could not be read ({reason}); moved it to {aside} and started from defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences file {path} could not be read ({reason}) nor moved aside ({e.Message}); started from defaults.");
        }
    }

    private static void TryDeleteFile(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is overwritten by the next save.
        }
    }
}
