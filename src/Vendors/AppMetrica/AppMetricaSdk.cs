using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Vendors.Analytics;

namespace Vendors.AppMetrica;

public sealed class AppMetricaConfig
{
    public AppMetricaConfig(string apiKey) => ApiKey = apiKey ?? "";

    public string ApiKey { get; }
    public bool Logs { get; set; }
}

/// <summary>
/// The analytics SDK: events wait in a buffer until it is sent; each reported event becomes one line of
/// "analytics/appmetrica.jsonl" with "buffered" true, and each buffer send marks the events it delivered with a
/// "flush" line. The API key reaches it but is never written out. State belongs to the runtime it was made in.
/// </summary>
public static class AppMetrica
{
    public const string LogName = "appmetrica";

    private static State? s_state;

    public static VendorEventLog EventLog => Current.Log;
    public static bool IsActivated => Current.Activated;
    public static bool LogsEnabled => Current.Logs;
    public static int BufferedCount => Current.Buffered;
    public static int FlushCount => Current.Flushes;

    public static void Reset() => s_state = null;

    public static void Activate(AppMetricaConfig config)
    {
        var state = Current;
        state.Activated = true;
        state.Logs = config.Logs;
        state.Log.Event("activate", null, null, l =>
        {
            l["hasApiKey"] = config.ApiKey.Length > 0;
            l["logs"] = config.Logs;
        });
    }

    public static void ReportEvent(string message) => Report(message, null);

    /// <summary>Reports an event with its attributes as a JSON object text; text that is not JSON is kept as text.</summary>
    public static void ReportEvent(string message, string json) => ReportEvent(message, json.AsSpan());

    /// <summary>As the text form, the attributes' JSON from the caller's own buffer.</summary>
    public static void ReportEvent(string message, ReadOnlySpan<char> json)
    {
        var state = Current;
        state.Buffered++;
        state.Log.EventWithJson("reportEvent", message, "params", json);
    }

    public static void SendEventsBuffer()
    {
        var state = Current;
        int sent = state.Buffered;
        state.Buffered = 0;
        state.Flushes++;
        state.Log.Event("sendEventsBuffer", null, sent, static (line, delivered) => line.WriteNumber("delivered", delivered));
    }

    private static void Report(string message, string? json)
    {
        if (json is not null)
        {
            ReportEvent(message, json.AsSpan());
            return;
        }
        var state = Current;
        state.Buffered++;
        state.Log.Event("reportEvent", message, 0, static (_, _) => { });
    }

    private static State Current
    {
        get
        {
            var runtime = Runtime.Current;
            if (s_state is null || !ReferenceEquals(s_state.Runtime, runtime)) s_state = new State(runtime);
            return s_state;
        }
    }

    private sealed class State
    {
        public State(Runtime runtime) => Runtime = runtime;

        public Runtime Runtime { get; }
        public readonly VendorEventLog Log = new(LogName);
        public bool Activated, Logs;
        public int Buffered, Flushes;
    }
}
