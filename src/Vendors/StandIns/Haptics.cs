namespace Vendors.Haptics;

/// <summary>The phone's vibration motor; only its global switch so far.</summary>
public static class Haptics
{
    /// <summary>The global switch: while off nothing is played.</summary>
    public static bool HapticsEnabled { get; set; } = true;
}
