/*
 * Bounds a blocking DNS lookup by a timeout, so Check holds its caller for about TimeoutMs at most
 * once the lookup starts.
 */
using System.Net;
using System.Net.NetworkInformation;
using Engine.Core;
using Engine.Diagnostics;

/// <summary>What the host reports as network reachability: an interface is up and a public host name resolves.</summary>
internal static class NetworkProbe
{
    public const int TimeoutMs = 1000;
    public const string ProbeHost = "pool.ntp.org";

    public static NetworkReachability Check(string host)
    {
        try
        {
            if (!NetworkInterface.GetIsNetworkAvailable() || string.IsNullOrWhiteSpace(host)) return NetworkReachability.NotReachable;
            var lookup = Task.Run(() => Dns.GetHostAddresses(host));
            // Wait gives false on timeout, so Result is read only when finished; the late lookup
            // runs on unobserved.
            bool resolved = lookup.Wait(TimeoutMs) && lookup.Result.Length > 0;
            return resolved ? NetworkReachability.ViaLocalArea : NetworkReachability.NotReachable;
        }
        catch (Exception e) when (e is AggregateException or System.Net.Sockets.SocketException or NetworkInformationException)
        {
            // A failed lookup surfaces from Wait wrapped in AggregateException.
            return NetworkReachability.NotReachable;
        }
    }
}
