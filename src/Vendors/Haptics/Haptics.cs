using Engine.Diagnostics;

namespace Vendors.Haptics;

/// <summary>The library's ready-made taps.</summary>
public enum HapticPreset
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
    RigidImpact = 7,
    SoftImpact = 8,
}

/// <summary>One vibration the library was asked to play.</summary>
public readonly record struct HapticPlay(HapticPreset? Preset, float Amplitude, float Frequency, float Duration);

/// <summary>
/// The phone's vibration motor: preset taps, constant vibration of a length, and one global switch that
/// silences everything. A desktop has no motor, so every play is only recorded (tests read <see cref="Played"/>).
/// </summary>
public static class Haptics
{
    private const int MaxRecorded = 256;
    private static readonly List<HapticPlay> s_played = new(MaxRecorded);

    /// <summary>The global switch: while off nothing is played.</summary>
    public static bool HapticsEnabled { get; set; } = true;

    public static bool IsInitialized { get; private set; }

    /// <summary>What was played since the last <see cref="ClearRecord"/>, oldest first (the last 256).</summary>
    public static IReadOnlyList<HapticPlay> Played => s_played;

    public static void Initialize() => IsInitialized = true;

    public static void PlayPreset(HapticPreset preset)
    {
        if (!HapticsEnabled) return;
        Record(new HapticPlay(preset, 0f, 0f, 0f));
    }

    /// <summary>A steady vibration: amplitude and frequency 0 to 1, duration in seconds.</summary>
    public static void PlayConstant(float amplitude, float frequency, float duration)
    {
        if (!HapticsEnabled) return;
        if (!(duration > 0f))
        {
            Log.WarningOnce("haptics-duration", "Haptics: constant vibration needs a positive duration.");
            return;
        }
        Record(new HapticPlay(null, Math.Clamp(amplitude, 0f, 1f), Math.Clamp(frequency, 0f, 1f), duration));
    }

    public static void StopAllHaptics()
    {
    }

    public static void ClearRecord() => s_played.Clear();

    private static void Record(HapticPlay play)
    {
        if (s_played.Count >= MaxRecorded) s_played.RemoveAt(0);
        s_played.Add(play);
    }
}
