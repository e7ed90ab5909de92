using System.Net.NetworkInformation;
using Engine.Core;
using Engine.Diagnostics;

namespace Desktop.Platform;

/// <summary>
/// What the desktop reports as internet reachability: reachable while any network interface other than
/// loopback is up, read again whenever the machine's addresses change.
/// </summary>
public static class NetworkReachabilityProbe
{
    private static Func<NetworkReachability> s_probe = Probe;
    private static bool s_watching;

    /// <summary>The reachability the machine's interfaces give now.</summary>
    public static NetworkReachability Probe()
    {
        try
        {
            return FromInterfaces(NetworkInterface.GetAllNetworkInterfaces().Select(n => (n.NetworkInterfaceType, n.OperationalStatus)));
        }
        catch (NetworkInformationException e)
        {
            Log.Warning("Network interfaces could not be read: " + e.Message);
            return NetworkReachability.NotReachable;
        }
    }

    /// <summary>Over a carrier for a mobile link, over the local network for any other interface that is up.</summary>
    public static NetworkReachability FromInterfaces(IEnumerable<(NetworkInterfaceType Type, OperationalStatus Status)> interfaces)
    {
        var result = NetworkReachability.NotReachable;
        foreach (var (type, status) in interfaces)
        {
            if (status != OperationalStatus.Up || type == NetworkInterfaceType.Loopback) continue;
            if (type is not (NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)) return NetworkReachability.ViaLocalArea;
            result = NetworkReachability.ViaCarrier;
        }
        return result;
    }

    /// <summary>Sets <see cref="Application.InternetReachability"/> from <paramref name="probe"/> now and after every address change.</summary>
    public static void Watch(Func<NetworkReachability> probe)
    {
        s_probe = probe;
        Application.InternetReachability = probe();
        if (s_watching) return;
        try
        {
            // Raised on a pool thread; the value is a single enum the main thread reads each frame.
            NetworkChange.NetworkAddressChanged += (_, _) => Application.InternetReachability = s_probe();
            s_watching = true;
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException)
        {
            Log.Warning("Network changes cannot be followed: " + e.Message);
        }
    }
}
