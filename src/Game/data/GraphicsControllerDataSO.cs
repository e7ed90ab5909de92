using Engine.Core;
using Engine.Data;

/// <summary>What one quality level changes in drawing.</summary>
public struct QualityPreset
{
    /// <summary>Render resolution as a share of the window (0..1].</summary>
    public float RenderScale;
    public bool Shadows;
    /// <summary>Most particles alive at once across all emitters.</summary>
    public int ParticleBudget;

    public QualityPreset(float renderScale, bool shadows, int particleBudget)
    {
        RenderScale = renderScale;
        Shadows = shadows;
        ParticleBudget = particleBudget;
    }
}

/// <summary>Device-tier thresholds and the quality presets they pick.</summary>
public class GraphicsControllerDataSO : DataAsset
{
    public enum DeviceSegments
    {
        Low = 0,
        Medium = 1,
        High = 2,
    }

    /// <summary>Megabytes below which a device is low end.</summary>
    public int LowEndRAM = 4000;
    /// <summary>Name fragments of weak graphics chips (case-insensitive).</summary>
    public string[] LowEndGPUs = Array.Empty<string>();
    /// <summary>Megabytes above which a device is high end.</summary>
    public int HighEndRAM = 6000;

    /// <summary>One preset per quality level: 0 low, 1 medium, 2 high.</summary>
    public QualityPreset[] Presets = DefaultPresets();

    public static QualityPreset[] DefaultPresets() => new[]
    {
        new QualityPreset(0.7f, false, 150),
        new QualityPreset(0.85f, true, 400),
        new QualityPreset(1f, true, 1000),
    };

    public DeviceSegments GetDeviceSegment()
    {
        if (IsLow()) return DeviceSegments.Low;
        if (Application.SystemMemoryMB > HighEndRAM) return DeviceSegments.High;
        return DeviceSegments.Medium;
    }

    public bool IsLow() => IsLowRAM() || IsLowGPU();

    public bool IsLowRAM() => Application.SystemMemoryMB < LowEndRAM;

    public bool IsLowGPU()
    {
        string device = (Application.GraphicsDeviceName ?? "").ToLowerInvariant();
        // An empty fragment would match every device.
        return (LowEndGPUs ?? Array.Empty<string>())
            .Any(gpu => !string.IsNullOrWhiteSpace(gpu) && device.Contains(gpu.Trim().ToLowerInvariant(), StringComparison.Ordinal));
    }

    public bool IsMedium() => Application.SystemMemoryMB >= LowEndRAM && Application.SystemMemoryMB <= HighEndRAM;

    /// <summary>The preset of a quality level; the built-in one when the asset has none for it.</summary>
    public QualityPreset GetPreset(int level)
    {
        var presets = Presets is { Length: > 0 } ? Presets : DefaultPresets();
        return presets[Math.Clamp(level, 0, presets.Length - 1)];
    }
}
