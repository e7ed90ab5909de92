using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine.Data;
using Engine.Diagnostics;

namespace Lumo.TimeManagement;

/// <summary>Where the network clock asks for the time; data so the servers can change without a build.</summary>
public class NetworkTimeSettingsSO : DataAsset
{
    public string[] Servers = { "time.google.com", "time.cloudflare.com", "pool.ntp.org", "time.windows.com" };
    public int ReceiveTimeoutMs = 2000;
}

/// <summary>
/// A minimal SNTP client. Requests are queued from the main thread and served one at a time on a
/// long-running worker, at most one every 100 ms; callbacks run on the worker.
/// </summary>
public static class NetworkTime
{
    public enum TimeType { OnlineTime = 0, OfflineTime = 1, OnlineTimeBuffered = 2 }

    public const byte NtpType = 0x1B;
    private const long NtpToUnixSeconds = 2208988800L;
    // Timestamps before this are read as being in the second NTP era (from 2036 on).
    private const uint EraOnePivot = 0x80000000u;
    // Anything outside these years is not a clock we trust.
    private static readonly long s_saneMin = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
    private static readonly long s_saneMax = new DateTimeOffset(2200, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();

    private static readonly ConcurrentQueue<Action<TimeType, long>> _requests = new();
    private static readonly object s_gate = new();
    private static Task? _updateTask;
    private static CancellationTokenSource? _cancellationToken;
    private static long _lastNetworkTime;
    private static long _lastRequestTime;
    private static long _lastSuccessTimestamp;
    private static volatile bool s_isRunning;

    public static int NtpPort = 123;
    public static string[] ServersList = new NetworkTimeSettingsSO().Servers;
    public static int ReceiveTimeoutMs = 2000;
    public static readonly long _obsolescenceRequest = 5;

    public static bool IsRunning => s_isRunning;

    /// <summary>Reads the server list and time-out from the settings asset.</summary>
    public static void Configure(NetworkTimeSettingsSO settings)
    {
        if (settings.Servers is { Length: > 0 }) ServersList = settings.Servers;
        if (settings.ReceiveTimeoutMs > 0) ReceiveTimeoutMs = settings.ReceiveTimeoutMs;
    }

    public static void Run()
    {
        lock (s_gate)
        {
            if (s_isRunning) return;
            // A worker of an earlier run may still be closing its socket: let it end first.
            try { _updateTask?.Wait(ReceiveTimeoutMs + 500); } catch (AggregateException) { }
            var source = new CancellationTokenSource();
            _cancellationToken = source;
            _updateTask = Task.Factory.StartNew(() => WorkerLoop(source), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            s_isRunning = true;
        }
    }

    public static void Stop()
    {
        lock (s_gate)
        {
            if (!s_isRunning) return;
            s_isRunning = false;
            // The worker disposes the source when it has seen the cancellation: disposing it here
            // would pull the wait handle out from under a worker that is still sleeping on it.
            _cancellationToken?.Cancel();
            _cancellationToken = null;
        }
    }

    /// <summary>Queues a request; the callback is called later on the worker thread.</summary>
    public static void Request(Action<TimeType, long> callback) => _requests.Enqueue(callback);

    /// <summary>Forgets the last answer (tests start from a clean state).</summary>
    internal static void ResetState()
    {
        Interlocked.Exchange(ref _lastNetworkTime, 0);
        Interlocked.Exchange(ref _lastRequestTime, 0);
        Interlocked.Exchange(ref _lastSuccessTimestamp, 0);
        while (_requests.TryDequeue(out _)) { }
    }

    internal static Task? WorkerTask => _updateTask;

    private static void WorkerLoop(CancellationTokenSource source)
    {
        var token = source.Token;
        try
        {
            while (!token.IsCancellationRequested)
            {
                try
                {
                    if (_requests.TryDequeue(out var callback)) Serve(callback, token);
                }
                catch (Exception e)
                {
                    Log.Error("NClock: " + e);
                    continue;
                }
                if (token.WaitHandle.WaitOne(100)) break;
            }
            Log.Info("NClock: stopped");
        }
        finally
        {
            source.Dispose();
        }
    }

    private static void Serve(Action<TimeType, long> callback, CancellationToken token)
    {
        if (TryBuffered(out long buffered))
        {
            callback(TimeType.OnlineTimeBuffered, buffered);
            return;
        }

        foreach (var server in ServersList)
        {
            if (token.IsCancellationRequested) return;
            long? time = Query(server, token);
            if (time is long t)
            {
                callback(TimeType.OnlineTime, t);
                Log.Info("Time get from " + server);
                return;
            }
        }
        callback(TimeType.OfflineTime, 0);
        Log.Info("Time unavailable");
    }

    /// <summary>
    /// The last network time is served again only within 5 seconds of a successful query, moved on
    /// by the time that passed since, so a repeat can never set a clock back.
    /// </summary>
    private static bool TryBuffered(out long time)
    {
        time = 0;
        long last = Interlocked.Read(ref _lastNetworkTime);
        long successAt = Interlocked.Read(ref _lastSuccessTimestamp);
        if (last <= 0 || successAt == 0 || Interlocked.Read(ref _lastRequestTime) <= 0) return false;
        double elapsed = Stopwatch.GetElapsedTime(successAt).TotalSeconds;
        if (elapsed < 0 || elapsed >= _obsolescenceRequest) return false;
        time = last + (long)elapsed;
        return true;
    }

    private static long? Query(string server, CancellationToken token)
    {
        long? result = null;
        Socket? socket = null;
        try
        {
            var address = ResolveIPv4(server);
            var buffer = new byte[48];
            buffer[0] = NtpType;
            socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = ReceiveTimeoutMs };
            using var closeOnStop = token.Register(static s => ((Socket)s!).Dispose(), socket);
            socket.Connect(new IPEndPoint(address, NtpPort));
            socket.Send(buffer);
            var reply = new byte[64];
            int received = socket.Receive(reply);
            result = ParseReply(reply.AsSpan(0, received));
            if (result is long t) Interlocked.Exchange(ref _lastNetworkTime, t);
            else Log.Error($"NClock: bad reply from {server}");
        }
        catch (SocketException e)
        {
            // No route, no name service, no answer: an offline device, not a fault of the game.
            if (!token.IsCancellationRequested) Log.Warning($"NClock: {server}: {e.SocketErrorCode}: {e.Message}");
        }
        catch (Exception e)
        {
            if (!token.IsCancellationRequested) Log.Error($"NClock: {server}: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            socket?.Dispose();
            Interlocked.Exchange(ref _lastRequestTime, TimeManager.TimeUtc);
            Interlocked.Exchange(ref _lastSuccessTimestamp, result is null ? 0 : Stopwatch.GetTimestamp());
        }
        return result;
    }

    private static IPAddress ResolveIPv4(string host)
    {
        if (IPAddress.TryParse(host, out var literal))
        {
            if (literal.AddressFamily != AddressFamily.InterNetwork) throw new SocketException((int)SocketError.AddressFamilyNotSupported);
            return literal;
        }
        foreach (var a in Dns.GetHostEntry(host).AddressList)
            if (a.AddressFamily == AddressFamily.InterNetwork) return a;
        throw new SocketException((int)SocketError.AddressFamilyNotSupported);
    }

    /// <summary>
    /// The server's transmit time as Unix seconds, or null when the reply cannot be trusted: short,
    /// not from a server, unsynchronised (stratum 0, 16 or above, or leap indicator 3), zero or out of range.
    /// </summary>
    public static long? ParseReply(ReadOnlySpan<byte> reply)
    {
        if (reply.Length < 48) return null;
        int leap = reply[0] >> 6;
        int mode = reply[0] & 0x7;
        int stratum = reply[1];
        // Stratum 0 is a kiss-o'-death reply; 16 and above mean the server has no synchronised clock.
        if (mode != 4 || stratum == 0 || stratum >= 16 || leap == 3) return null;

        ulong seconds = BinaryPrimitives.ReadUInt32BigEndian(reply.Slice(40, 4));
        ulong fraction = BinaryPrimitives.ReadUInt32BigEndian(reply.Slice(44, 4));
        if (seconds == 0 && fraction == 0) return null;
        if (seconds < EraOnePivot) seconds += 1UL << 32;

        ulong millis = seconds * 1000 + ((fraction * 1000) >> 32);
        long unix = (long)(millis / 1000) - NtpToUnixSeconds;
        return unix < s_saneMin || unix > s_saneMax ? null : unix;
    }
}
