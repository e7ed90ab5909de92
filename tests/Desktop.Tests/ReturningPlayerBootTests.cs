/*
 * Boots the whole desktop game headless from a stored profile and a loopback time server, then
 * judges the run by what it logged. The constructor and Dispose bracket the test and reset
 * process-wide state such as preferences, assets, the time client and the reachability probe,
 * which other tests in the process share. The test sets up server, settings and profile before it
 * runs the host, because the boot reads them. It then waits for the time client's log line and
 * checks the messages, the request the server received and the log file.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;
using Lumo.TimeManagement;
using Vendors.Consent;

namespace Desktop.Tests;

/// <summary>The whole game, headless, for a player who answered the privacy steps before.</summary>
public sealed class ReturningPlayerBootTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly List<(LogLevel Level, string Message)> _log = new();

    public ReturningPlayerBootTests()
    {
        // Static state outlives a test, so leftovers are cleared before the log is hooked and the
        // boot starts.
        ZorvaneSDK.Zorvane.ResetForTests();
        Vendors.Java.JavaClasses.Reset();
        NetworkTime.Stop();
        Log.MessageLogged += OnLogged;
    }

    public void Dispose()
    {
        // The event is static: left subscribed, it would keep this instance alive and feed it
        // messages from later tests.
        Log.MessageLogged -= OnLogged;
        NetworkTime.Stop();
        NetworkTime.NtpPort = 123;
        Assets.Clear();
        DesktopHost.ReachabilityProbe = Platform.NetworkReachabilityProbe.Probe;
        Application.InternetReachability = NetworkReachability.NotReachable;
        ZorvaneSDK.Zorvane.ResetForTests();
        // The store moves off the temporary folder before that folder is disposed.
        PreferenceStore.OpenInMemory();
        _temp.Dispose();
    }

    private void OnLogged(LogLevel level, string message)
    {
        lock (_log) _log.Add((level, message));
    }

    private List<(LogLevel Level, string Message)> Entries
    {
        get
        {
            // A copy taken under the lock, because another thread may log while the test
            // enumerates, and a list changed during enumeration throws.
            lock (_log) return _log.ToList();
        }
    }

    /// <summary>A profile from an earlier run: privacy window and consent form answered, this version recorded.</summary>
    private void StoreReturningProfile()
    {
        PreferenceStore.Open(_temp.Path);
        PreferenceStore.SetInt("ZorvaneGDPR", 1);
        PreferenceStore.SetInt("ZorvaneTcfGDPR", 1);
        ConsentStrings.Write(ConsentChoice.AcceptAll(), new DateTimeOffset(2025, 5, 1, 12, 0, 0, TimeSpan.Zero));
        PreferenceStore.SetString("AppVer", Application.Version);
        PreferenceStore.Save();
        // With the store back in memory after the save, the boot has to load these answers from
        // the folder it gets as DataDir.
        PreferenceStore.OpenInMemory();
    }

    [Fact]
    public void A_consented_boot_reaches_the_level_menu_and_corrects_its_clock_from_the_network()
    {
        long serverTime = new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        using var server = new LoopbackTimeServer(serverTime);
        Assets.Register("NetworkTimeSettings", new NetworkTimeSettingsSO { Servers = new[] { "127.0.0.1" }, ReceiveTimeoutMs = 1000 });
        NetworkTime.NtpPort = server.Port;
        // A fixed answer keeps the boot independent of the network of the machine running the
        // test.
        DesktopHost.ReachabilityProbe = () => NetworkReachability.ViaLocalArea;
        StoreReturningProfile();

        int code = DesktopHost.Run(new HostOptions { Headless = true, Frames = 900, DataDir = _temp.Path });

        Assert.Equal(0, code);
        // The worker answers on its own thread; give it a moment past the last frame.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!Entries.Any(e => e.Message == "Time get from 127.0.0.1") && DateTime.UtcNow < deadline) Thread.Sleep(20);

        var messages = Entries.Select(e => e.Message).ToList();
        Assert.Contains("Time get from 127.0.0.1", messages);
        Assert.NotEmpty(server.Requests);
        // 0x1B is 00 011 011 in bits: no leap warning, version 3, mode 3, which is an SNTP client
        // request.
        Assert.Equal(0x1B, server.Requests[0][0]);
        Assert.Contains("LevelLoader: loading \"Level01\" with the menu", messages);
        Assert.Contains("MainMenu: shown", messages);
        Assert.DoesNotContain("Request GDPR", messages);
        Assert.Empty(Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        Assert.DoesNotContain("[Error]", File.ReadAllText(_temp.File(DesktopHost.LogFileName)));
    }

    /// <summary>An SNTP server on 127.0.0.1 that always answers with the same time.</summary>
    private sealed class LoopbackTimeServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so parallel runs don't collide; the constructor
        /// reads back the one chosen.
        /// </summary>
        private readonly UdpClient _udp = new(new IPEndPoint(IPAddress.Loopback, 0));
        private readonly CancellationTokenSource _stop = new();
        private readonly Task _loop;
        private readonly List<byte[]> _requests = new();

        public LoopbackTimeServer(long unixSeconds)
        {
            Port = ((IPEndPoint)_udp.Client.LocalEndPoint!).Port;
            var reply = new byte[48];
            // Version 4 in bits 3 to 5 and mode 4, server, in the low three; the next byte is the
            // stratum.
            reply[0] = (4 << 3) | 4;
            reply[1] = 2;
            // Bytes 40 to 43 hold the transmit time in whole seconds since 1900, big-endian;
            // 2208988800 is the distance from 1900 to 1970. For the start of 2027 that is
            // 1798761600 + 2208988800 = 4007750400, which still fits 32 bits.
            BinaryPrimitives.WriteUInt32BigEndian(reply.AsSpan(40), (uint)(unixSeconds + 2208988800L));
            _loop = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    UdpReceiveResult got;
                    try
                    {
                        got = await _udp.ReceiveAsync(_stop.Token);
                    }
                    catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
                    {
                        return;
                    }
                    // Recorded before the reply goes out, so a client that has its answer implies
                    // a request in the list.
                    lock (_requests) _requests.Add(got.Buffer);
                    await _udp.SendAsync(reply, got.RemoteEndPoint);
                }
            });
        }

        public int Port { get; }

        public List<byte[]> Requests
        {
            get
            {
                lock (_requests) return _requests.ToList();
            }
        }

        /// <summary>
        /// Cancelling ends a pending receive, and the wait is bounded so a stuck loop can't hang
        /// the test. A send that hits the closed socket faults the task outside the loop's own
        /// catch; Wait then throws the AggregateException swallowed here.
        /// </summary>
        public void Dispose()
        {
            _stop.Cancel();
            _udp.Dispose();
            try
            {
                _loop.Wait(1000);
            }
            catch (AggregateException)
            {
            }
        }
    }
}
