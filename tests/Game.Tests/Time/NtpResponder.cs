/*
 * Stands in for a time server: a background loop records each incoming packet in Requests, then
 * sends back what the test's answer function returns, until Dispose ends it.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Game.Tests.Time;

/// <summary>A tiny SNTP server on 127.0.0.1 answering with whatever the test wants.</summary>
public sealed class NtpResponder : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, which Port then reports.
    /// </summary>
    private readonly UdpClient _udp = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public NtpResponder(Func<byte[], byte[]?> answer)
    {
        Port = ((IPEndPoint)_udp.Client.LocalEndPoint!).Port;
        _loop = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                UdpReceiveResult got;
                try { got = await _udp.ReceiveAsync(_stop.Token); }
                catch { return; }
                // Recorded before answering, so requests left without a reply are counted too.
                Requests.Add(got.Buffer);
                var reply = answer(got.Buffer);
                // A null answer sends nothing, which leaves the client to time out.
                if (reply is not null) await _udp.SendAsync(reply, got.RemoteEndPoint);
            }
        });
    }

    public int Port { get; }
    public List<byte[]> Requests { get; } = new();

    /// <summary>A well-formed server reply carrying the given Unix time and fraction.</summary>
    public static byte[] Reply(long unixSeconds, uint fraction = 0, byte mode = 4, byte stratum = 2, int leap = 0)
    {
        var b = new byte[48];
        b[0] = (byte)((leap << 6) | (4 << 3) | mode);
        b[1] = stratum;
        // NTP counts from 1900, hence the 2208988800 s offset; the cast below keeps the low 32
        // bits, so dates past the 2036 wrap land in era 1.
        ulong ntp = (ulong)(unixSeconds + 2208988800L);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(40), (uint)ntp);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(44), fraction);
        return b;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _udp.Dispose();
        try { _loop.Wait(1000); } catch { }
    }
}
