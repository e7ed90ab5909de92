using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Data;
using Engine.Diagnostics;

namespace Vendors.Java;

/// <summary>One static call the publisher-analytics plugin received, after the instance name.</summary>
public sealed record WispPluginCall(string Instance, string Method, IReadOnlyDictionary<string, object?> Arguments)
{
    /// <summary>The event name of a "logEvent" or "setAbProperties" call, else null.</summary>
    public string? Event => Arguments.TryGetValue("event", out var e) ? e as string : null;

    /// <summary>The properties JSON text a call carried, else null.</summary>
    public string? PropertiesJson => Arguments.TryGetValue("properties", out var p) ? p as string : null;
}

/// <summary>
/// "com.wispanalytics.stage.plugins.WispAnalyticsPlugin": the publisher's analytics library. There is no service to
/// deliver to here, so it keeps every call it receives and appends each as one JSON line to "analytics/wisp.jsonl"
/// in the data folder (when the preference store lives in one). The API key reaches it but is never written out.
/// </summary>
public sealed class WispAnalyticsPluginStandIn : JavaClassStandIn
{
    public const string JavaName = "com.wispanalytics.stage.plugins.WispAnalyticsPlugin";
    public const string LogFolder = "analytics";
    public const string LogFileName = "wisp.jsonl";
    public const string NativeLibraryVersion = "1.9.0";

    private readonly object _gate = new();
    private readonly List<WispPluginCall> _calls = new();
    private readonly Dictionary<string, string> _apiKeys = new(StringComparer.Ordinal);

    public override string ClassName => JavaName;

    public IReadOnlyList<WispPluginCall> Calls
    {
        get
        {
            lock (_gate) return _calls.ToArray();
        }
    }

    /// <summary>The key the instance was initialised with, or null before "init".</summary>
    public string? ApiKeyOf(string instance)
    {
        lock (_gate) return _apiKeys.TryGetValue(instance, out var key) ? key : null;
    }

    /// <summary>The log file, or null while the preference store is in memory.</summary>
    public static string? LogPath => PreferenceStore.Current.Folder is { } folder ? Path.Combine(folder, LogFolder, LogFileName) : null;

    public override object? CallStatic(string method, object?[] args)
    {
        string instance = JavaArgs.Text(ClassName, method, args, 0);
        var arguments = new Dictionary<string, object?>(StringComparer.Ordinal);
        object? result = null;
        switch (method)
        {
            case "init":
            {
                if (args.Length <= 1 || args[1] is not JavaObject { ClassName: StagePlayerStandIn.ActivityClass } activity)
                    throw new JavaException($"java.lang.IllegalArgumentException: {ClassName}.init argument 2 is not an activity");
                string key = JavaArgs.Text(ClassName, method, args, 2);
                arguments["activity"] = activity.ClassName;
                arguments["hasApiKey"] = key.Length > 0;
                lock (_gate) _apiKeys[instance] = key;
                break;
            }
            case "enableForegroundTracking":
                if (args.Length <= 1 || args[1] is not JavaObject { ClassName: StagePlayerStandIn.ApplicationClass } application)
                    throw new JavaException($"java.lang.IllegalArgumentException: {ClassName}.enableForegroundTracking argument 2 is not an application");
                arguments["application"] = application.ClassName;
                break;
            case "setDebug":
                arguments["isDebug"] = Bool(method, args, 1);
                break;
            case "setTrackingOptions":
                arguments["options"] = JavaArgs.Text(ClassName, method, args, 1);
                break;
            case "logEvent":
                if (args.Length > 4) throw new JavaException($"java.lang.NoSuchMethodError: {ClassName}.logEvent takes at most 4 arguments");
                arguments["event"] = JavaArgs.Text(ClassName, method, args, 1);
                if (args.Length > 2) arguments["properties"] = JavaArgs.Text(ClassName, method, args, 2);
                if (args.Length > 3) arguments["outOfSession"] = Bool(method, args, 3);
                break;
            case "setAbProperties":
                arguments["event"] = JavaArgs.Text(ClassName, method, args, 1);
                arguments["properties"] = JavaArgs.Text(ClassName, method, args, 2);
                break;
            case "setServer":
                arguments["server"] = JavaArgs.Text(ClassName, method, args, 1);
                break;
            case "setMinTimeBetweenSessionsMillis":
                if (args.Length <= 1 || args[1] is not long millis)
                    throw new JavaException($"java.lang.IllegalArgumentException: {ClassName}.{method} argument 2 is not a long");
                arguments["millis"] = millis;
                break;
            case "setLibraryName":
                arguments["libraryName"] = JavaArgs.Text(ClassName, method, args, 1);
                break;
            case "setAppsFlyerId":
                arguments["appsFlyerId"] = JavaArgs.Text(ClassName, method, args, 1);
                break;
            case "getLibraryVersion":
                result = NativeLibraryVersion;
                break;
            case "clearAbProperties":
            case "enableCoppaControl":
            case "disableCoppaControl":
            case "forceSendEvents":
                break;
            default:
                return base.CallStatic(method, args);
        }
        Receive(new WispPluginCall(instance, method, arguments));
        return result;
    }

    private bool Bool(string method, object?[] args, int index)
    {
        if (args.Length <= index || args[index] is not bool value)
            throw new JavaException($"java.lang.IllegalArgumentException: {ClassName}.{method} argument {index + 1} is not a boolean");
        return value;
    }

    private void Receive(WispPluginCall call)
    {
        string? path = LogPath;
        lock (_gate)
        {
            _calls.Add(call);
            if (path is null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.AppendAllText(path, ToJsonLine(call) + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.WarningOnce("wisp-plugin-log", "WispAnalyticsPlugin: cannot write " + path + ": " + e.Message);
            }
        }
    }

    /// <summary>The call as one line: instance, method, then its arguments; JSON texts are embedded as JSON.</summary>
    public static string ToJsonLine(WispPluginCall call)
    {
        var line = new JsonObject { ["instance"] = call.Instance, ["method"] = call.Method };
        foreach (var (name, value) in call.Arguments)
        {
            line[name] = value switch
            {
                string text when name is "properties" or "options" => Embedded(text),
                string text => JsonValue.Create(text),
                bool flag => JsonValue.Create(flag),
                long number => JsonValue.Create(number),
                _ => null,
            };
        }
        return line.ToJsonString();
    }

    // What the library was handed is kept as it came: text that is not JSON stays a text.
    private static JsonNode? Embedded(string text)
    {
        try
        {
            return JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            return JsonValue.Create(text);
        }
    }
}
