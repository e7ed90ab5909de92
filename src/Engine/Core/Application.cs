using System.Reflection;

namespace Engine.Core;

public enum NetworkReachability { NotReachable, ViaCarrier, ViaLocalArea }

/// <summary>What the game knows of the application and the device it runs on.</summary>
public static class Application
{
    private static int s_qualityLevel = 2;

    public static string Version { get; set; } =
        typeof(Application).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    public static string ProductName { get; set; } = "SkateRacer";
    public static string Platform { get; set; } = "Desktop";
    public static bool IsEditor => false;

    /// <summary>Folder for saves and logs; the host sets it from --data-dir or the user's data folder.</summary>
    public static string DataPath { get; set; } = DefaultDataPath();

    public static int TargetFrameRate { get; set; } = -1;
    public static bool KeepScreenAwake { get; set; }
    public static bool RunInBackground { get; set; }
    public static int SystemMemoryMB { get; set; } = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    public static string GraphicsDeviceName { get; set; } = "Software";
    public static string DeviceModel { get; set; } = Environment.MachineName;
    public static string SystemLanguage { get; set; } = "English";
    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.NotReachable;
    public static bool IsFocused { get; set; } = true;

    public static readonly string[] QualityNames = { "Low", "Medium", "High" };

    public static int QualityLevel => s_qualityLevel;

    /// <summary>Raised with the old and new level when the quality level changes.</summary>
    public static event Action<int, int>? QualityLevelChanged;

    public static void SetQualityLevel(int level)
    {
        level = Math.Clamp(level, 0, QualityNames.Length - 1);
        if (level == s_qualityLevel) return;
        int old = s_qualityLevel;
        s_qualityLevel = level;
        QualityLevelChanged?.Invoke(old, level);
    }

    /// <summary>Asks the host to close the application after this frame.</summary>
    public static void Quit() => Runtime.Current.RequestQuit();

    /// <summary>Opens an address in the system browser; the host decides how (headless only records it).</summary>
    public static List<string> OpenedUrls { get; } = new();
    public static Action<string> OpenUrlHandler { get; set; } = url => OpenedUrls!.Add(url);
    public static void OpenURL(string url) => OpenUrlHandler(url);

    public static string DefaultDataPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "skateracer-user");
        return Path.Combine(root, "SkateRacer");
    }
}

/// <summary>The screen the game draws to: size in pixels and the safe area.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1080;
    public static int Height { get; set; } = 1920;
    public static float Dpi { get; set; } = 160;

    /// <summary>The area clear of notches and system bars; the whole window on the desktop.</summary>
    public static Maths.Rect? SafeAreaOverride { get; set; }
    public static Maths.Rect SafeArea => SafeAreaOverride ?? new Maths.Rect(0, 0, Width, Height);
    public static bool SleepTimeoutNever { get; set; }
}
