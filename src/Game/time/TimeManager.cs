using System.Globalization;
using Engine.Core;

namespace Lumo.TimeManagement;

/// <summary>Static access to the device clock and to the scene's network clock.</summary>
public static class TimeManager
{
    private static NetworkClock? _networkClockInstance;

    /// <summary>The device clock; tests replace it.</summary>
    internal static Func<DateTimeOffset> DeviceNow = () => DateTimeOffset.UtcNow;

    public static long TimeUtc => DeviceNow().ToUnixTimeSeconds();
    public static long TimeUtcMillis => DeviceNow().ToUnixTimeMilliseconds();
    /// <summary>The same instant as <see cref="TimeUtc"/>: a Unix time is not shifted by the time zone.</summary>
    public static long TimeLocal => DeviceNow().ToLocalTime().ToUnixTimeSeconds();

    public static NetworkClock? GetNetworkClock
    {
        get
        {
            if (_networkClockInstance == null) _networkClockInstance = SceneObject.FindFirst<NetworkClock>();
            return _networkClockInstance;
        }
    }

    public static bool IsOnlineTimeExist
    {
        get
        {
            var clock = GetNetworkClock;
            return clock != null && clock.IsActual;
        }
    }

    public static string GetTimeLeftString(long currentTime, long timeEnd)
    {
        var left = TimeUtils.SecondsToDateTime(Math.Max(0, timeEnd - currentTime));
        string time = left.ToString(CultureInfo.CurrentCulture.DateTimeFormat.LongTimePattern, CultureInfo.CurrentCulture);
        return left.Day - 1 > 0 ? $"{left.Day - 1} day, {time}" : time;
    }
}

public static class TimeUtils
{
    public static DateTime UnixTimeToDateTime(long seconds) => DateTime.UnixEpoch.AddSeconds(seconds);

    public static DateTime SecondsToDateTime(long seconds) => DateTime.MinValue.AddSeconds(Math.Max(0, seconds));

    /// <summary>The countdown text of the case screens: "07s", "12m 05s", "02h 03m 04s".</summary>
    public static string SecondsToStringTime(long seconds)
    {
        var t = SecondsToDateTime(seconds);
        var inv = CultureInfo.InvariantCulture;
        if (seconds < 60) return string.Format(inv, "{0:ss}s", t);
        if (seconds < 3600) return string.Format(inv, "{0:mm}m {1:ss}s", t, t);
        return string.Format(inv, "{0:HH}h {1:mm}m {2:ss}s", t, t, t);
    }
}
