using System.Runtime.InteropServices;
using Desktop.Rendering;
using Raylib_cs;

namespace Desktop.Ui;

/// <summary>
/// Textures of alpha alone, one byte a pixel, that sample as white with that alpha: half what grey-and-alpha
/// takes. Raylib has no such format, so a one-channel texture has its channels routed by the driver; where the
/// driver's calls cannot be found, callers keep grey and alpha.
/// </summary>
internal static unsafe class AlphaTextures
{
    private const int Texture2D = 0x0DE1, SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
    private const int Red = 0x1903, One = 1;
    private static delegate* unmanaged<uint, uint, void> s_bind;
    private static delegate* unmanaged<uint, uint, int, void> s_parameter;
    private static bool s_loaded;

    /// <summary>Whether alpha-only textures can be made here (a window must be open).</summary>
    public static bool Available => Load();

    /// <summary>Uploads <paramref name="alpha"/> (rows top first) as an alpha-only texture; false when the driver cannot route it.</summary>
    public static bool TryUpload(byte* alpha, int width, int height, out Texture2D texture) => TryUpload(alpha, width, height, 1, out texture);

    /// <summary>As above, with <paramref name="levels"/> mip levels one after the other in <paramref name="alpha"/>.</summary>
    private static bool TryUpload(byte* alpha, int width, int height, int levels, out Texture2D texture)
    {
        texture = default;
        if (!Load()) return false;
        var image = new Image { Data = alpha, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedGrayscale };
        texture = Raylib.LoadTextureFromImage(image);
        if (texture.Id == 0) return false;
        Rlgl.DrawRenderBatchActive();
        s_bind(Texture2D, texture.Id);
        s_parameter(Texture2D, SwizzleR, One);
        s_parameter(Texture2D, SwizzleG, One);
        s_parameter(Texture2D, SwizzleB, One);
        s_parameter(Texture2D, SwizzleA, Red);
        s_bind(Texture2D, 0);
        return true;
    }

    /// <summary>A blank alpha-only texture with its mip levels; false when the driver cannot route it.</summary>
    public static bool TryUploadBlank(int width, int height, int levels, out Texture2D texture)
    {
        int length = AtlasMips.ChainTexels(width, height, levels);
        // Zeroed by the allocator, and given back as soon as the driver has its copy.
        var blank = (byte*)Raylib.MemAlloc((uint)length);
        try
        {
            return TryUpload(blank, width, height, levels, out texture);
        }
        finally
        {
            Raylib.MemFree(blank);
        }
    }

    private static bool Load()
    {
        if (s_loaded) return s_bind != null && s_parameter != null;
        s_loaded = true;
        // Routing channels is core from GL 3.3 on.
        var version = Rlgl.GetVersion();
        if (version != GlVersion.OpenGl33 && version != GlVersion.OpenGl43) return false;
        foreach (string library in GlSwitches.Libraries())
        {
            if (!NativeLibrary.TryLoad(library, out IntPtr handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glBindTexture", out IntPtr bind)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glTexParameteri", out IntPtr parameter)) continue;
            s_bind = (delegate* unmanaged<uint, uint, void>)bind;
            s_parameter = (delegate* unmanaged<uint, uint, int, void>)parameter;
            return true;
        }
        return false;
    }
}
