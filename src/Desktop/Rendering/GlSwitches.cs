using System.Runtime.InteropServices;

namespace Desktop.Rendering;

/// <summary>The few driver switches Raylib does not expose, read from the GL library of the current context.</summary>
internal static unsafe class GlSwitches
{
    private const uint Multisample = 0x809D;
    private static delegate* unmanaged<uint, void> s_enable;
    private static delegate* unmanaged<uint, void> s_disable;
    private static bool s_loaded;

    /// <summary>Turns multisampled rasterising on or off; false when the driver's switch could not be found.</summary>
    public static bool SetMultisample(bool on)
    {
        if (!Load()) return false;
        if (on) s_enable(Multisample);
        else s_disable(Multisample);
        return true;
    }

    private static bool Load()
    {
        if (s_loaded) return s_enable != null && s_disable != null;
        s_loaded = true;
        foreach (string library in Libraries())
        {
            if (!NativeLibrary.TryLoad(library, out IntPtr handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glEnable", out IntPtr enable)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glDisable", out IntPtr disable)) continue;
            s_enable = (delegate* unmanaged<uint, void>)enable;
            s_disable = (delegate* unmanaged<uint, void>)disable;
            return true;
        }
        return false;
    }

    private static string[] Libraries()
    {
        if (OperatingSystem.IsWindows()) return new[] { "opengl32.dll" };
        if (OperatingSystem.IsMacOS()) return new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" };
        return new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
    }
}
