namespace Vendors.Haptics;

/// <summary>The vibration presets of the haptics library.</summary>
public enum HapticPatterns
{
    Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact, RigidImpact, SoftImpact,
}

/// <summary>One thing the motor was asked to do: a constant vibration, a preset or a stop.</summary>
public readonly record struct HapticCall(string Kind, float Amplitude, float Frequency, float Duration, HapticPatterns Preset = default);

/// <summary>
/// The phone's vibration motor. A desktop has none: what would be played is recorded, so tests and the debug
/// tools can read it.
/// </summary>
public static class Haptics
{
    private static readonly List<HapticCall> s_calls = new();

    /// <summary>The global switch: while off nothing is played.</summary>
    public static bool HapticsEnabled { get; set; } = true;

    public static bool IsInitialized { get; private set; }

    /// <summary>What was played since the last <see cref="ClearRecord"/>, in order.</summary>
    public static IReadOnlyList<HapticCall> Calls => s_calls;

    public static void ClearRecord() => s_calls.Clear();

    public static void Initialize() => IsInitialized = true;

    /// <summary>A vibration of one amplitude (0 to 1) and frequency (0 to 1) for a time in seconds.</summary>
    public static void PlayConstant(float amplitude, float frequency, float duration)
    {
        if (!HapticsEnabled) return;
        s_calls.Add(new HapticCall("constant", Math.Clamp(amplitude, 0f, 1f), Math.Clamp(frequency, 0f, 1f), Math.Max(0f, duration)));
    }

    public static void PlayPreset(HapticPatterns preset)
    {
        if (!HapticsEnabled) return;
        s_calls.Add(new HapticCall("preset", 0f, 0f, 0f, preset));
    }

    public static void Stop() => s_calls.Add(new HapticCall("stop", 0f, 0f, 0f));
}
