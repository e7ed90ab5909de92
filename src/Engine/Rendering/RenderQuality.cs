using Engine.Core;

namespace Engine.Rendering;

/// <summary>What a quality level spends on the costly parts of drawing.</summary>
/// <param name="Multisamples">Samples per pixel the window asks for; 0 for none.</param>
/// <param name="ShadowResolution">Side of the sun's shadow map in texels; 0 draws no shadows.</param>
/// <param name="DrawDistance">Metres beyond which nothing is drawn; the fog ends there at the latest.</param>
/// <param name="RenderScale">Share of the screen's width and height the 3D world is drawn at, then stretched to
/// fill it; the UI is always drawn at full size.</param>
/// <param name="MotionBlur">Whether the screen is blurred with the camera's travel: a copy of the whole picture and
/// three more layers over it each frame.</param>
public readonly record struct RenderQuality(int Multisamples, int ShadowResolution, float DrawDistance, float RenderScale = 1f, bool MotionBlur = true)
{
    // Low, Medium, High, as Application.QualityNames.
    private static readonly RenderQuality[] Levels =
    {
        new(0, 0, 400f, 0.75f, MotionBlur: false),
        new(0, 1024, 600f),
        new(4, 2048, 900f),
    };

    /// <summary>The settings of a quality level; levels outside the table take the nearest one.</summary>
    public static RenderQuality For(int level) => Levels[Math.Clamp(level, 0, Levels.Length - 1)];

    /// <summary>The settings of the quality level in force.</summary>
    public static RenderQuality Current => For(Application.QualityLevel);

    // Renderer strings of drivers that rasterise on the processor.
    private static readonly string[] SoftwareRenderers = { "llvmpipe", "softpipe", "swiftshader", "software rasterizer", "gdi generic", "swrast" };

    /// <summary>Whether a driver's renderer string names a software rasteriser, which never gets multisampling.</summary>
    public static bool IsSoftwareRenderer(string? deviceName)
    {
        if (string.IsNullOrWhiteSpace(deviceName)) return false;
        foreach (var name in SoftwareRenderers)
            if (deviceName.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Samples the window asks of a device at a quality level.</summary>
    public static int MultisamplesFor(int level, string? deviceName) => IsSoftwareRenderer(deviceName) ? 0 : For(level).Multisamples;
}
