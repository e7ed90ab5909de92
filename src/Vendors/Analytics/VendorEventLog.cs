using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;

namespace Vendors.Analytics;

/// <summary>
/// Where an analytics vendor's stand-in "delivers": every call it receives is kept in memory and appended as one
/// JSON line to "analytics/&lt;vendor&gt;.jsonl" in the data folder (when the preference store lives in one).
/// </summary>
public sealed class VendorEventLog
{
    public const string Folder = "analytics";

    private readonly object _gate = new();
    private readonly List<JsonObject> _lines = new();

    public VendorEventLog(string fileStem) => FileStem = fileStem;

    public string FileStem { get; }

    public string? FilePath => PreferenceStore.Current.Folder is { } folder ? Path.Combine(folder, Folder, FileStem + ".jsonl") : null;

    public IReadOnlyList<JsonObject> Lines
    {
        get
        {
            lock (_gate) return _lines.Select(l => (JsonObject)l.DeepClone()).ToArray();
        }
    }

    /// <summary>The lines whose "event" member is <paramref name="name"/>.</summary>
    public IEnumerable<JsonObject> Events(string name) => Lines.Where(l => (string?)l["event"] == name);

    public IEnumerable<string> EventNames => Lines.Select(l => (string?)l["event"]).OfType<string>();

    public void Append(JsonObject line)
    {
        string? path = FilePath;
        lock (_gate)
        {
            _lines.Add(line);
            if (path is null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.AppendAllText(path, line.ToJsonString() + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.WarningOnce("vendor-log-" + FileStem, FileStem + ": cannot write " + path + ": " + e.Message);
            }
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
        lock (_gate) _lines.Clear();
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
