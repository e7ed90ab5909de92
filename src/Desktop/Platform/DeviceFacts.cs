using System.Runtime.InteropServices;
using Engine.Diagnostics;

namespace Desktop.Platform;

/// <summary>Facts about the machine the game reports as the device's: its language and its graphics driver.</summary>
public static class DeviceFacts
{
    private const uint GlRenderer = 0x1F01;

    // The engine's language names for each two-letter ISO code.
    private static readonly Dictionary<string, string> Languages = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch", ["en"] = "English",
        ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French", ["de"] = "German",
        ["el"] = "Greek", ["he"] = "Hebrew", ["hu"] = "Hungarian", ["is"] = "Icelandic", ["id"] = "Indonesian",
        ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean", ["lv"] = "Latvian", ["lt"] = "Lithuanian",
        ["nb"] = "Norwegian", ["nn"] = "Norwegian", ["no"] = "Norwegian", ["pl"] = "Polish", ["pt"] = "Portuguese",
        ["ro"] = "Romanian", ["ru"] = "Russian", ["sr"] = "SerboCroatian", ["hr"] = "SerboCroatian", ["bs"] = "SerboCroatian",
        ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish", ["th"] = "Thai",
        ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese", ["hi"] = "Hindi",
    };

    /// <summary>
    /// The user's locale as the system gives it (for example "de_DE.UTF-8" or "zh-TW"): the locale variables on
    /// Unix, the user's default locale on Windows; null when none is set. The game runs without culture data, so
    /// the culture objects cannot tell.
    /// </summary>
    public static string? UserLocale()
    {
        if (OperatingSystem.IsWindows())
        {
            var buffer = new char[85];
            int length = GetUserDefaultLocaleName(buffer, buffer.Length);
            return length > 1 ? new string(buffer, 0, length - 1) : null;
        }
        foreach (string name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? value = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrWhiteSpace(value)) return value;
        }
        return null;
    }

    /// <summary>
    /// The engine's name for the language of a locale such as "pt_BR.UTF-8", "zh-Hant-HK" or "de"; "Unknown" for a
    /// language it has no name for, and null where no language was chosen ("C", "POSIX", nothing), so the default stands.
    /// </summary>
    public static string? SystemLanguage(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        string tag = locale.Trim();
        int cut = tag.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) tag = tag[..cut];
        if (tag.Length == 0 || tag is "C" or "POSIX") return null;
        string[] parts = tag.Split('_', '-');
        string code = parts[0].ToLowerInvariant();
        if (code == "zh") return IsTraditionalChinese(parts.Skip(1)) ? "ChineseTraditional" : "ChineseSimplified";
        return Languages.TryGetValue(code, out string? name) ? name : "Unknown";
    }

    private static bool IsTraditionalChinese(IEnumerable<string> subtags)
    {
        foreach (string part in subtags)
        {
            if (part.Equals("Hant", StringComparison.OrdinalIgnoreCase)) return true;
            if (part.Equals("Hans", StringComparison.OrdinalIgnoreCase)) return false;
            if (part.ToUpperInvariant() is "TW" or "HK" or "MO") return true;
        }
        return false;
    }

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode)]
    private static extern int GetUserDefaultLocaleName([Out] char[] name, int length);

    /// <summary>The OpenGL driver's renderer string for the current context; null when it cannot be read.</summary>
    public static unsafe string? GraphicsRenderer()
    {
        foreach (string library in GlLibraries())
        {
            if (!NativeLibrary.TryLoad(library, out IntPtr handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out IntPtr export)) continue;
            var getString = (delegate* unmanaged<uint, byte*>)export;
            byte* text = getString(GlRenderer);
            string? renderer = text == null ? null : Marshal.PtrToStringUTF8((IntPtr)text);
            if (!string.IsNullOrWhiteSpace(renderer)) return renderer.Trim();
        }
        Log.Warning("The graphics driver did not name its renderer.");
        return null;
    }

    private static string[] GlLibraries()
    {
        if (OperatingSystem.IsWindows()) return new[] { "opengl32.dll" };
        if (OperatingSystem.IsMacOS()) return new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" };
        return new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
    }
}
