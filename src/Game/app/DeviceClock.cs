/// <summary>The device's local time, as the day timer and the missions' day read it; tests replace it.</summary>
public static class DeviceClock
{
    private static Func<DateTime> s_localNow = () => DateTime.Now;

    public static Func<DateTime> LocalNow
    {
        get => s_localNow;
        set => s_localNow = value ?? (() => DateTime.Now);
    }

    public static DateTime Now => s_localNow();
}
