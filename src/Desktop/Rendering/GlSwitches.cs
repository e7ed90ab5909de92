using System.Runtime.InteropServices;

namespace Desktop.Rendering;

/// <summary>The few driver switches Raylib does not expose, read from the GL library of the current context.</summary>
internal static unsafe class GlSwitches
{
    private const uint Multisample = 0x809D;
    private static delegate* unmanaged<uint, void> s_enable;
    private static delegate* unmanaged<uint, void> s_disable;
    private static bool s_loaded;
    private static delegate* unmanaged<void> s_flush;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> s_blit;
    private static bool s_blitLoaded;

    /// <summary>Turns multisampled rasterising on or off; false when the driver's switch could not be found.</summary>
    public static bool SetMultisample(bool on)
    {
        if (!Load()) return false;
        if (on) s_enable(Multisample);
        else s_disable(Multisample);
        return true;
    }

    /// <summary>
    /// Hands the draws sent so far to the driver to be rasterised now, without waiting for them; false when the
    /// driver's call could not be found. A software rasteriser otherwise starts on a picture only when it is read
    /// or shown, while its threads sit idle through every draw call before that.
    /// </summary>
    public static bool Flush()
    {
        if (!Load()) return false;
        s_flush();
        return true;
    }

    /// <summary>
    /// Copies a rectangle from the bound read framebuffer to the bound draw framebuffer (colour only), scaled
    /// with linear filtering; false when the driver's call could not be found.
    /// </summary>
    public static bool BlitColor(int srcWidth, int srcHeight, int dstWidth, int dstHeight, bool linear)
    {
        if (!LoadBlit()) return false;
        const uint ColorBufferBit = 0x4000, Nearest = 0x2600, Linear = 0x2601;
        s_blit(0, 0, srcWidth, srcHeight, 0, 0, dstWidth, dstHeight, ColorBufferBit, linear ? Linear : Nearest);
        return true;
    }

    private static bool LoadBlit()
    {
        if (s_blitLoaded) return s_blit != null;
        s_blitLoaded = true;
        foreach (string library in Libraries())
        {
            if (!NativeLibrary.TryLoad(library, out IntPtr handle)) continue;
            // Newer entry points may only be reachable through the context's loader.
            if (!NativeLibrary.TryGetExport(handle, "glBlitFramebuffer", out IntPtr blit) || blit == IntPtr.Zero)
            {
                blit = IntPtr.Zero;
                if (NativeLibrary.TryGetExport(handle, "glXGetProcAddressARB", out IntPtr loader))
                    fixed (byte* name = "glBlitFramebuffer\0"u8) blit = ((delegate* unmanaged<byte*, IntPtr>)loader)(name);
                else if (NativeLibrary.TryGetExport(handle, "wglGetProcAddress", out loader))
                    fixed (byte* name = "glBlitFramebuffer\0"u8) blit = ((delegate* unmanaged<byte*, IntPtr>)loader)(name);
            }
            if (blit == IntPtr.Zero) continue;
            s_blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)blit;
            return true;
        }
        return false;
    }

    private static bool Load()
    {
        if (s_loaded) return s_enable != null && s_disable != null && s_flush != null;
        s_loaded = true;
        foreach (string library in Libraries())
        {
            if (!NativeLibrary.TryLoad(library, out IntPtr handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glEnable", out IntPtr enable)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glDisable", out IntPtr disable)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glFlush", out IntPtr flush)) continue;
            s_enable = (delegate* unmanaged<uint, void>)enable;
            s_disable = (delegate* unmanaged<uint, void>)disable;
            s_flush = (delegate* unmanaged<void>)flush;
            return true;
        }
        return false;
    }

    internal static string[] Libraries()
    {
        if (OperatingSystem.IsWindows()) return new[] { "opengl32.dll" };
        if (OperatingSystem.IsMacOS()) return new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" };
        return new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
    }
}
