using System.Text.Json;
using Engine.Data;
using Engine.Diagnostics;

namespace Vendors.Firebase;

/// <summary>
/// What a remote-config stand-in's "server" holds: an optional JSON file in the data folder (the preference
/// store's folder) that a tester edits between runs. A missing file or an in-memory store means an empty server.
/// </summary>
public static class ServerValuesFile
{
    /// <summary>The file's path, or null while the preference store is in memory.</summary>
    public static string? PathOf(string fileName) =>
        PreferenceStore.Current.Folder is { } folder ? Path.Combine(folder, fileName) : null;

    /// <summary>Reads the file's root object; false (logged) when it exists but cannot be read or is not an object.</summary>
    public static bool TryReadObject(string fileName, string label, out JsonElement root, out bool exists)
    {
        root = default;
        exists = false;
        string? path = PathOf(fileName);
        if (path is null || !File.Exists(path)) return true;
        exists = true;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path),
                new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"{label}: {path} is not a JSON object; the server values are ignored.");
                return false;
            }
            root = document.RootElement.Clone();
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"{label}: {path} is malformed ({e.Message}); the server values are ignored.");
            return false;
        }
    }

    /// <summary>key → text of every member of an object: texts as they are, numbers and booleans as written,
    /// objects and arrays as their JSON text, null as empty.</summary>
    public static Dictionary<string, string> Texts(JsonElement obj)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (obj.ValueKind != JsonValueKind.Object) return values;
        foreach (var member in obj.EnumerateObject()) values[member.Name] = Text(member.Value);
        return values;
    }

    public static string Text(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString() ?? "",
        JsonValueKind.Null or JsonValueKind.Undefined => "",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Number => value.GetRawText(),
        _ => value.GetRawText(),
    };
}
