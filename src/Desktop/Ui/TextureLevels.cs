using System.Runtime.InteropServices;
using Desktop.Rendering;

namespace Desktop.Ui;

/// <summary>Writes a rectangle of one mip level of a texture, which Raylib only does for the full-size level.</summary>
internal static unsafe class TextureLevels
{
    private const uint Texture2D = 0x0DE1, UnpackAlignment = 0x0CF5, UnsignedByte = 0x1401, Red = 0x1903, RedGreen = 0x8227;
    private static delegate* unmanaged<uint, uint, void> s_bind;
    private static delegate* unmanaged<uint, int, void> s_store;
    private static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> s_write;
    private static bool s_loaded;

    /// <summary>Whether levels can be written here (a window must be open).</summary>
    public static bool Available => Load();

    /// <summary>
    /// Writes <paramref name="pixels"/> (one byte a texel alpha-only, else grey and alpha) at (x, y) of the level;
    /// false when the driver's calls could not be found. Call with Raylib's batch drawn.
    /// </summary>
    public static bool Update(uint texture, int level, int x, int y, int width, int height, bool alphaOnly, ReadOnlySpan<byte> pixels)
    {
        if (!Load()) return false;
        s_bind(Texture2D, texture);
        s_store(UnpackAlignment, 1);
        fixed (byte* data = pixels) s_write(Texture2D, level, x, y, width, height, alphaOnly ? Red : RedGreen, UnsignedByte, data);
        s_bind(Texture2D, 0);
        return true;
    }

    private static bool Load()
    {
        if (s_loaded) return s_bind != null;
        s_loaded = true;
        foreach (string library in GlSwitches.Libraries())
        {
            if (!NativeLibrary.TryLoad(library, out IntPtr handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glBindTexture", out IntPtr bind)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glPixelStorei", out IntPtr store)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glTexSubImage2D", out IntPtr write)) continue;
            s_store = (delegate* unmanaged<uint, int, void>)store;
            s_write = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)write;
            s_bind = (delegate* unmanaged<uint, uint, void>)bind;
            return true;
        }
        return false;
    }
}
