using Raylib_cs;

namespace Tools;

/// <summary>Writes what is on the window now as a PNG, optionally cropped.</summary>
internal static class Screenshot
{
    public static void Save(string path, Rectangle? crop = null)
    {
        var image = Raylib.LoadImageFromScreen();
        if (crop is { } c) Raylib.ImageCrop(ref image, c);
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Console.WriteLine($"Wrote {Path.GetFullPath(path)}");
    }
}
