/*
 * Stands in for an analytics SDK: a dependency check, event logging and an installation id.
 * Logging writes at once through EventLog, while the dependency check and the id request hand back
 * a Task that VendorAnswers completes two frames later. The app object and the event log are each
 * tied to the runtime they were made in and are replaced on first use under another one.
 * FirebaseApp.Reset drops both, but the id stays in the preference store.
 */
using Engine.Core;
using Engine.Data;
using Vendors.Analytics;

namespace Vendors.Firebase;

public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavilableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdaterequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}

public enum FirebaseLogLevel
{
    Verbose = 0,
    Debug = 1,
    Info = 2,
    Warning = 3,
    Error = 4,
    Assert = 5,
}

/// <summary>The Firebase app: the dependency check answers on a later frame.</summary>
public sealed class FirebaseApp
{
    private static FirebaseApp? s_default;

    private FirebaseApp(Runtime runtime) => Runtime = runtime;

    internal Runtime Runtime { get; }

    public static FirebaseApp DefaultInstance
    {
        get
        {
            var runtime = Runtime.Current;
            // Compared by reference, so a new runtime gets a new app, with LogLevel back at Info
            // and Answer back at Available.
            if (s_default is null || !ReferenceEquals(s_default.Runtime, runtime)) s_default = new FirebaseApp(runtime);
            return s_default;
        }
    }

    public FirebaseLogLevel LogLevel { get; set; } = FirebaseLogLevel.Info;

    /// <summary>For tests: what the check answers; null never answers.</summary>
    public static DependencyStatus? DependencyAnswer { get => DefaultInstance.Answer; set => DefaultInstance.Answer = value; }

    internal DependencyStatus? Answer { get; set; } = DependencyStatus.Available;

    public static void Reset()
    {
        s_default = null;
        FirebaseAnalytics.Reset();
    }

    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var app = DefaultInstance;
        var source = new TaskCompletionSource<DependencyStatus>();
        // The answer is copied when the check is called, so changing DependencyAnswer afterwards
        // does not affect a pending check. With null nothing is scheduled and the task never
        // completes, so an await on it waits forever.
        if (app.Answer is { } answer) VendorAnswers.Later(2, () => source.SetResult(answer), "Firebase");
        return source.Task;
    }
}

/// <summary>One event parameter: integer, floating-point or text.</summary>
public sealed class Parameter
{
    public Parameter(string name, string value) => (Name, Value) = (name, value);
    /// <summary>
    /// Whole numbers land here: an int argument such as 3 converts to long in preference to double,
    /// and Value then holds a boxed long.
    /// </summary>
    public Parameter(string name, long value) => (Name, Value) = (name, value);
    public Parameter(string name, double value) => (Name, Value) = (name, value);

    public string Name { get; }
    public object Value { get; }
}

/// <summary>
/// Firebase Analytics: each logged event is one line of "analytics/firebase.jsonl". The instance id is made on first
/// use and kept for the installation; it cannot be read while storage is refused (<see cref="StorageAllowed"/>).
/// </summary>
public static class FirebaseAnalytics
{
    public const string LogName = "firebase";
    public const string InstanceIdKey = "Vendors.Firebase.InstanceId";

    private static VendorEventLog? s_log;
    private static Runtime? s_runtime;

    public static VendorEventLog EventLog
    {
        get
        {
            if (s_log is null || !ReferenceEquals(s_runtime, Runtime.Current))
            {
                s_log = new VendorEventLog(LogName);
                s_runtime = Runtime.Current;
                // Making the log also puts StorageAllowed back to true, so a false set before the
                // first use of EventLog under a runtime is lost at that use.
                StorageAllowed = true;
            }
            return s_log;
        }
    }

    /// <summary>For tests: false makes the instance-id request fail.</summary>
    public static bool StorageAllowed { get; set; } = true;

    internal static void Reset()
    {
        s_log = null;
        s_runtime = null;
        StorageAllowed = true;
    }

    public static void LogEvent(string name) => EventLog.Event("logEvent", name);

    public static void LogEvent(string name, params Parameter[] parameters) =>
        EventLog.Event("logEvent", name, parameters.Select(p => new KeyValuePair<string, object?>(p.Name, p.Value)));

    public static Task<string> GetAnalyticsInstanceIdAsync()
    {
        // Reading EventLog first lets its per-runtime reset run before StorageAllowed is read
        // below.
        var log = EventLog;
        var source = new TaskCompletionSource<string>();
        // Taken at call time: a later change of StorageAllowed only affects later requests.
        bool allowed = StorageAllowed;
        VendorAnswers.Later(2, () =>
        {
            if (!allowed)
            {
                source.SetException(new InvalidOperationException("Analytics storage is not granted."));
                return;
            }
            // The store is read when the answer runs, not at the call, so of two overlapping
            // requests the second finds the id the first one stored.
            string id = PreferenceStore.GetString(InstanceIdKey, "");
            if (id.Length == 0)
            {
                id = Guid.NewGuid().ToString("N");
                PreferenceStore.SetString(InstanceIdKey, id);
            }
            source.SetResult(id);
        }, "Firebase");
        _ = log;
        return source.Task;
    }
}
