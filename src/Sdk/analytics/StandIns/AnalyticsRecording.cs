using Engine.Data;
using ZorvaneSDK.Utilities;

namespace ZorvaneSDK.Module.Analytics.Implementation;

/// <summary>One event as a vendor service received it.</summary>
public sealed record RecordedAnalyticsEvent(string Service, string Name, IReadOnlyDictionary<string, object?>? Properties, bool Force)
{
    /// <summary>The event as one JSON line: service, event, force, then the properties in the order sent.</summary>
    public string ToJsonLine() => JsonUtility.Serialize(new Dictionary<string, object?>
    {
        ["service"] = Service,
        ["event"] = Name,
        ["force"] = Force,
        ["properties"] = Properties is null ? null : new Dictionary<string, object?>(Properties),
    });
}

/// <summary>
/// Where the vendor services stand-ins deliver: every event in memory, and one JSON line per event in
/// "analytics-events.jsonl" beside the preference file when the store lives in a folder.
/// </summary>
public static class AnalyticsRecording
{
    public const string FileName = "analytics-events.jsonl";

    private static readonly object Gate = new();
    private static readonly List<RecordedAnalyticsEvent> s_events = new();

    public static IReadOnlyList<RecordedAnalyticsEvent> Events
    {
        get
        {
            lock (Gate) return s_events.ToArray();
        }
    }

    /// <summary>The log file, or null while the preference store is in memory.</summary>
    public static string? FilePath => PreferenceStore.Current.Folder is { } folder ? Path.Combine(folder, FileName) : null;

    public static void Record(string service, string name, IDictionary<string, object?>? properties, bool force)
    {
        var entry = new RecordedAnalyticsEvent(service, name, properties is null ? null : new Dictionary<string, object?>(properties), force);
        string? path = FilePath;
        lock (Gate)
        {
            s_events.Add(entry);
            if (path is null) return;
            try
            {
                File.AppendAllText(path, entry.ToJsonLine() + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Zorvane.Logger.LogWarning("AnalyticsRecording: cannot write " + FileName + ": " + e.Message);
            }
        }
    }

    public static void Clear()
    {
        lock (Gate) s_events.Clear();
    }
}
