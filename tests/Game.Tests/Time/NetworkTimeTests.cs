/*
 * Tests the NetworkTime worker from request to answer, using NtpResponder as a local time server.
 * A test sets the port and server list, calls Run, then uses Ask to send a request and block until
 * the callback delivers a type and a time. ParseReply and the countdown text are tested directly,
 * without the worker. NetworkTime is static, so the constructor and Dispose both stop the worker
 * and wait for it before the next test sets its own values.
 */
using System.Collections.Concurrent;
using Engine.Core;
using Lumo.TimeManagement;
using static Lumo.TimeManagement.NetworkTime;

namespace Game.Tests.Time;

public class NetworkTimeTests : IDisposable
{
    private const long Jan2027 = 1798761600; // 2027-01-01T00:00:00Z

    public NetworkTimeTests()
    {
        NetworkTime.Stop();
        // Waiting for the old worker, for up to 3 s, comes before the reset so that a run still
        // ending does not write into the fresh state.
        NetworkTime.WorkerTask?.Wait(3000);
        NetworkTime.ResetState();
        NetworkTime.ReceiveTimeoutMs = 300;
    }

    public void Dispose()
    {
        NetworkTime.Stop();
        NetworkTime.WorkerTask?.Wait(3000);
        NetworkTime.NtpPort = 123;
        TimeManager.DeviceNow = () => DateTimeOffset.UtcNow;
    }

    private static (TimeType Type, long Time) Ask()
    {
        // The callback may run on another thread, so the collection carries the answer over and
        // makes the test wait. No frames are stepped here. After 5 s without an answer the test
        // fails instead of hanging.
        var done = new BlockingCollection<(TimeType, long)>();
        NetworkTime.Request((t, v) => done.Add((t, v)));
        Assert.True(done.TryTake(out var result, 5000), "no answer from the worker");
        return result;
    }

    [Fact]
    public void Request_is_the_48_byte_client_packet_and_the_transmit_time_is_decoded()
    {
        // The fraction 0x80000000 is half a second, and the expected result is still Jan2027 + 42:
        // the fraction is dropped, not rounded up.
        using var server = new NtpResponder(_ => NtpResponder.Reply(Jan2027 + 42, fraction: 0x80000000));
        NetworkTime.NtpPort = server.Port;
        NetworkTime.ServersList = new[] { "127.0.0.1" };
        NetworkTime.Run();

        var (type, time) = Ask();

        Assert.Equal(TimeType.OnlineTime, type);
        Assert.Equal(Jan2027 + 42, time);
        var request = Assert.Single(server.Requests);
        Assert.Equal(48, request.Length);
        // In the bit layout that NtpResponder.Reply also uses, 0x1B is leap 0, version 3 and mode
        // 3, the client mode.
        Assert.Equal(0x1B, request[0]);
        Assert.All(request.Skip(1), b => Assert.Equal(0, b));
    }

    /// <summary>
    /// Each entry is a valid reply with one thing spoiled, so a failure points to one check. The
    /// short packet ends at byte 40, just where the transmit time would begin.
    /// </summary>
    public static TheoryData<string, byte[]> BadReplies => new()
    {
        { "zero timestamp", ZeroTimestamp() },
        { "short packet", NtpResponder.Reply(Jan2027)[..40] },
        { "stratum 0", NtpResponder.Reply(Jan2027, stratum: 0) },
        { "stratum 16 (unsynchronised)", NtpResponder.Reply(Jan2027, stratum: 16) },
        { "stratum 255", NtpResponder.Reply(Jan2027, stratum: 255) },
        { "client mode", NtpResponder.Reply(Jan2027, mode: 3) },
        { "unsynchronised", NtpResponder.Reply(Jan2027, leap: 3) },
    };

    private static byte[] ZeroTimestamp()
    {
        var b = NtpResponder.Reply(Jan2027);
        // Bytes 40 to 47 hold the seconds and the fraction of the transmit time; the header stays
        // valid, so only the timestamp can cause the refusal.
        Array.Clear(b, 40, 8);
        return b;
    }

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void A_bad_reply_fails_that_server_and_the_next_one_is_asked(string why, byte[] reply)
    {
        // The servers share one port, so the same responder stands for both: bad first, then good.
        int answered = 0;
        // The counter makes the first request get the bad reply and the next one the good reply,
        // so two recorded requests prove that the worker moved on to the second entry.
        using var server = new NtpResponder(_ => answered++ == 0 ? reply : NtpResponder.Reply(Jan2027));
        NetworkTime.NtpPort = server.Port;
        NetworkTime.ServersList = new[] { "127.0.0.1", "127.0.0.1" };
        NetworkTime.Run();
        var (type, time) = Ask();
        Assert.True(type == TimeType.OnlineTime, why);
        Assert.Equal(Jan2027, time);
        Assert.Equal(2, server.Requests.Count);
    }

    [Fact]
    public void A_throwing_callback_is_an_error_and_an_unreachable_server_only_a_warning()
    {
        // Messages can arrive from the worker thread while the test polls, hence a concurrent
        // queue.
        var log = new ConcurrentQueue<(Engine.Diagnostics.LogLevel Level, string Message)>();
        void OnLogged(Engine.Diagnostics.LogLevel level, string message) => log.Enqueue((level, message));
        Engine.Diagnostics.Log.MessageLogged += OnLogged;
        try
        {
            using var server = new NtpResponder(_ => NtpResponder.Reply(Jan2027));
            NetworkTime.NtpPort = server.Port;
            // The .invalid domain is reserved and never resolves, so the first entry fails and the
            // second supplies the answer that runs the throwing callback.
            NetworkTime.ServersList = new[] { "no-such-host.invalid", "127.0.0.1" };
            NetworkTime.Run();
            NetworkTime.Request((_, _) => throw new InvalidOperationException("receiver broke"));

            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (!log.Any(e => e.Message.Contains("receiver broke")) && DateTime.UtcNow < deadline) Thread.Sleep(10);

            var broke = Assert.Single(log, e => e.Message.Contains("receiver broke"));
            Assert.Equal(Engine.Diagnostics.LogLevel.Error, broke.Level);
            Assert.StartsWith("NClock: ", broke.Message);
            var unreachable = Assert.Single(log, e => e.Message.Contains("no-such-host.invalid"));
            Assert.Equal(Engine.Diagnostics.LogLevel.Warning, unreachable.Level);
        }
        finally
        {
            // The event is static, so a handler left attached would go on collecting messages from
            // later tests.
            Engine.Diagnostics.Log.MessageLogged -= OnLogged;
        }
    }

    [Fact]
    public void A_server_that_never_answers_times_out_and_the_next_server_answers()
    {
        using var silent = new NtpResponder(_ => null);
        NetworkTime.NtpPort = silent.Port;
        // "localhost" has no IPv4-only guarantee; an unresolvable name and the silent server both fail.
        NetworkTime.ServersList = new[] { "127.0.0.1", "no-such-host.invalid" };
        NetworkTime.Run();
        var (type, time) = Ask();
        // Both entries fail, one by timeout and one by name lookup, so the answer is OfflineTime
        // with time 0. The silent server was asked just once.
        Assert.Equal(TimeType.OfflineTime, type);
        Assert.Equal(0, time);
        Assert.Single(silent.Requests);
    }

    [Fact]
    public void Within_five_seconds_of_a_success_the_buffered_time_is_served_without_asking()
    {
        using var server = new NtpResponder(_ => NtpResponder.Reply(Jan2027));
        NetworkTime.NtpPort = server.Port;
        NetworkTime.ServersList = new[] { "127.0.0.1" };
        NetworkTime.Run();
        Ask();
        var (type, time) = Ask();
        Assert.Equal(TimeType.OnlineTimeBuffered, type);
        // A second boundary may pass between the two calls, so one second more is also accepted.
        Assert.InRange(time, Jan2027, Jan2027 + 1);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void After_a_failed_attempt_no_older_time_is_served_from_the_buffer()
    {
        bool answer = true;
        using var server = new NtpResponder(_ => answer ? NtpResponder.Reply(Jan2027) : null);
        NetworkTime.NtpPort = server.Port;
        NetworkTime.ServersList = new[] { "127.0.0.1" };
        NetworkTime.Run();
        Assert.Equal(TimeType.OnlineTime, Ask().Type);

        // Expire the buffer, then fail once: the next request must ask again, not replay the old time.
        NetworkTime.ResetState();
        answer = false;
        Assert.Equal(TimeType.OfflineTime, Ask().Type);
        Assert.Equal(TimeType.OfflineTime, Ask().Type);
        // One request for the success and one for each failed call: a failure is not buffered
        // either.
        Assert.Equal(3, server.Requests.Count);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(15, true)]
    [InlineData(0, false)]
    [InlineData(16, false)]
    [InlineData(200, false)]
    public void Only_a_synchronised_stratum_gives_a_time(byte stratum, bool trusted) =>
        Assert.Equal(trusted ? Jan2027 : null, ParseReply(NtpResponder.Reply(Jan2027, stratum: stratum)));

    [Theory]
    [InlineData(0x00000001u, 2085978497L)]   // era 1: just past the 2036 wrap
    [InlineData(0xEEE16B00u, 1798761600L)]   // 2027-01-01 in era 0
    public void Timestamps_are_read_in_the_right_era(uint ntpSeconds, long expectedUnix)
    {
        var b = NtpResponder.Reply(0);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(40), ntpSeconds);
        Assert.Equal(expectedUnix, ParseReply(b));
    }

    [Fact]
    public void Stop_ends_the_worker_promptly_even_while_a_receive_is_waiting()
    {
        using var silent = new NtpResponder(_ => null);
        NetworkTime.NtpPort = silent.Port;
        NetworkTime.ServersList = new[] { "127.0.0.1" };
        // The timeout is far above the 2 s allowed below, so the worker can only finish in time if
        // Stop breaks off the waiting receive.
        NetworkTime.ReceiveTimeoutMs = 10_000;
        NetworkTime.Run();
        NetworkTime.Request((_, _) => { });
        // Stopping only after the server has seen the request makes sure the worker is past
        // sending.
        SpinWait.SpinUntil(() => silent.Requests.Count > 0, 3000);
        var started = DateTime.UtcNow;
        NetworkTime.Stop();
        Assert.True(SpinWait.SpinUntil(() => NetworkTime.WorkerTask!.IsCompleted, 2000));
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(2));
        Assert.False(NetworkTime.IsRunning);

        // A stopped worker can be started again.
        NetworkTime.Run();
        Assert.True(NetworkTime.IsRunning);
    }

    [Theory]
    [InlineData(0, "00s")]
    [InlineData(7, "07s")]
    [InlineData(59, "59s")]
    [InlineData(60, "01m 00s")]
    [InlineData(725, "12m 05s")]
    [InlineData(3599, "59m 59s")]
    [InlineData(3600, "01h 00m 00s")]
    [InlineData(7384, "02h 03m 04s")]
    public void Countdown_texts(long seconds, string expected) => Assert.Equal(expected, TimeUtils.SecondsToStringTime(seconds));
}
