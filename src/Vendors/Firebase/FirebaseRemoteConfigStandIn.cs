using System.Collections;
using System.Text;
using Engine.Core;
using Engine.Diagnostics;

namespace Vendors.Firebase;

public enum LastFetchStatus
{
    Success = 0,
    Failure = 1,
    Pending = 2,
}

public enum FetchFailureReason
{
    Invalid = 0,
    Throttled = 1,
    Error = 2,
}

public enum ValueSource
{
    StaticValue = 0,
    DefaultValue = 1,
    RemoteValue = 2,
}

/// <summary>One remote value as the service hands it out.</summary>
public readonly struct RemoteValue
{
    public RemoteValue(string text, ValueSource source)
    {
        StringValue = text ?? "";
        Source = source;
    }

    public string StringValue { get; }
    public ValueSource Source { get; }

    public bool BooleanValue => StringValue.Trim().ToLowerInvariant() switch
    {
        "1" or "true" or "t" or "yes" or "y" or "on" => true,
        "0" or "false" or "f" or "no" or "n" or "off" or "" => false,
        _ => throw new FormatException($"\"{StringValue}\" is not a boolean."),
    };

    public long LongValue => long.TryParse(StringValue, System.Globalization.NumberStyles.Any, System.Globalization.CultureInfo.InvariantCulture, out long v) ? v : 0;

    public double DoubleValue => double.TryParse(StringValue, System.Globalization.NumberStyles.Any, System.Globalization.CultureInfo.InvariantCulture, out double v) ? v : 0;

    public IEnumerable<byte> ByteArrayValue => Encoding.UTF8.GetBytes(StringValue);
}

/// <summary>When the last fetch happened and how it ended.</summary>
public sealed class ConfigInfo
{
    /// <summary>UTC; the Unix epoch until a fetch has succeeded.</summary>
    public DateTime FetchTime { get; internal set; } = DateTime.UnixEpoch;
    public LastFetchStatus LastFetchStatus { get; internal set; } = LastFetchStatus.Success;
    public FetchFailureReason LastFetchFailureReason { get; internal set; } = FetchFailureReason.Invalid;
}

public sealed class ConfigUpdateEventArgs : EventArgs
{
    public ConfigUpdateEventArgs(IEnumerable<string> updatedKeys, string? error)
    {
        UpdatedKeys = updatedKeys.ToArray();
        Error = error;
    }

    public IReadOnlyList<string> UpdatedKeys { get; }
    public string? Error { get; }
}

/// <summary>
/// The remote-config service. Its "server" is the optional file <see cref="ServerFileName"/> in the data folder,
/// a JSON object of key → value (texts, numbers, booleans, or objects kept as their JSON text). A fetch reaches
/// the server only while the device has network; it answers on a later frame, on the main thread. A malformed file is logged and the
/// fetch fails, so the in-app defaults stay. Fetched values stay in memory for the run. State belongs to the
/// runtime it was made in.
/// </summary>
public sealed class FirebaseRemoteConfig
{
    public const string ServerFileName = "firebase-remote-config.json";
    public const string Label = "Firebase Remote Config";

    private static FirebaseRemoteConfig? s_default;

    private readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private EventHandler<ConfigUpdateEventArgs>? _onConfigUpdate;

    private FirebaseRemoteConfig(Runtime runtime) => Runtime = runtime;

    /// <summary>The default instance of the current runtime.</summary>
    public static FirebaseRemoteConfig DefaultInstance
    {
        get
        {
            var runtime = Runtime.Current;
            if (s_default is null || !ReferenceEquals(s_default.Runtime, runtime)) s_default = new FirebaseRemoteConfig(runtime);
            return s_default;
        }
    }

    /// <summary>Forgets the instance: the next use starts as on a fresh install.</summary>
    public static void Reset() => s_default = null;

    internal Runtime Runtime { get; }

    /// <summary>Frames before an answer arrives (at least 1).</summary>
    public int AnswerDelayFrames { get; set; } = 2;

    /// <summary>The clock fetch times are taken from (UTC).</summary>
    public Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;

    /// <summary>Calls made so far, by name ("setDefaults", "fetch", "activate").</summary>
    public List<string> Calls { get; } = new();

    public ConfigInfo Info { get; } = new();

    public IEnumerable<string> Keys => _defaults.Keys.Union(_active.Keys).ToArray();

    public IDictionary<string, RemoteValue> AllValues => Keys.ToDictionary(k => k, GetValue);

    /// <summary>Raised on a real-time update; the first subscriber opens the channel.</summary>
    public event EventHandler<ConfigUpdateEventArgs>? OnConfigUpdateListener
    {
        add => _onConfigUpdate += value;
        remove => _onConfigUpdate -= value;
    }

    public bool HasUpdateListener => _onConfigUpdate is not null;

    public RemoteValue GetValue(string key)
    {
        if (key is not null && _active.TryGetValue(key, out var remote)) return new RemoteValue(remote, ValueSource.RemoteValue);
        if (key is not null && _defaults.TryGetValue(key, out var value)) return new RemoteValue(value, ValueSource.DefaultValue);
        return new RemoteValue("", ValueSource.StaticValue);
    }

    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        Calls.Add("setDefaults");
        _defaults.Clear();
        foreach (var (key, value) in defaults) _defaults[key] = Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        return Task.CompletedTask;
    }

    /// <summary>Fetches unless the last successful fetch is younger than <paramref name="cacheExpiration"/>, in which
    /// case the fetched values stand as they are. Faults when the server cannot be reached or read.</summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        Calls.Add("fetch");
        var source = new TaskCompletionSource();
        Info.LastFetchStatus = LastFetchStatus.Pending;
        Later(() =>
        {
            var now = Clock();
            if (_fetched is not null && Info.FetchTime != DateTime.UnixEpoch && now - Info.FetchTime < cacheExpiration)
            {
                Info.LastFetchStatus = LastFetchStatus.Success;
                source.SetResult();
                return;
            }
            if (Application.InternetReachability == NetworkReachability.NotReachable)
            {
                Fail(source, FetchFailureReason.Error, "The server could not be reached: no network.");
                return;
            }
            if (!ServerValuesFile.TryReadObject(ServerFileName, Label, out var root, out _))
            {
                Fail(source, FetchFailureReason.Error, "The server's answer could not be read.");
                return;
            }
            _fetched = ServerValuesFile.Texts(root);
            Info.FetchTime = now;
            Info.LastFetchStatus = LastFetchStatus.Success;
            source.SetResult();
        });
        return source.Task;
    }

    /// <summary>Makes the fetched values the active ones; true when anything was fetched since the last activation.</summary>
    public Task<bool> ActivateAsync()
    {
        Calls.Add("activate");
        var source = new TaskCompletionSource<bool>();
        Later(() =>
        {
            if (_fetched is null)
            {
                source.SetResult(false);
                return;
            }
            bool changed = !_fetched.OrderBy(p => p.Key).SequenceEqual(_active.OrderBy(p => p.Key));
            _active = new Dictionary<string, string>(_fetched, StringComparer.Ordinal);
            source.SetResult(changed);
        });
        return source.Task;
    }

    /// <summary>Sends a real-time update: the values become fetched (not yet active) and listeners hear the keys.</summary>
    public void PushUpdate(IDictionary<string, string> values)
    {
        _fetched = new Dictionary<string, string>(values, StringComparer.Ordinal);
        Info.FetchTime = Clock();
        Info.LastFetchStatus = LastFetchStatus.Success;
        var keys = values.Keys.ToArray();
        Later(() => _onConfigUpdate?.Invoke(this, new ConfigUpdateEventArgs(keys, null)));
    }

    /// <summary>For tests: as if the last fetch had ended so at that time (UTC).</summary>
    public void SetLastFetch(DateTime fetchTimeUtc, LastFetchStatus status)
    {
        Info.FetchTime = fetchTimeUtc;
        Info.LastFetchStatus = status;
    }

    private void Fail(TaskCompletionSource source, FetchFailureReason reason, string message)
    {
        Info.LastFetchStatus = LastFetchStatus.Failure;
        Info.LastFetchFailureReason = reason;
        source.SetException(new InvalidOperationException(message));
    }

    private void Later(Action answer) => Runtime.Routines.Start(AnswerLater(Math.Max(1, AnswerDelayFrames), answer));

    private static IEnumerator AnswerLater(int frames, Action answer)
    {
        for (int i = 0; i < frames; i++) yield return null;
        try
        {
            answer();
        }
        catch (Exception e)
        {
            Log.Error($"{Label}: a callback failed: {e}");
        }
    }
}
