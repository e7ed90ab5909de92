/*
 * Supplies stored preferences, screen metrics and sound state through three front classes, each
 * passing its calls to a platform interface. JavaPlugin.Pick chooses the implementation: the
 * Android one calls static methods of a Java class, and the default one uses the engine or fixed
 * values. The choice is made when the front object is built and stays with it; the constructors
 * that take a platform bypass the choice. AppUtility and ScreenUtility are created freely, while
 * SoundUtility also keeps a shared instance.
 */
using Engine.Core;
using Engine.Data;
using Vendors.Java;

namespace ZorvaneSDK.Utilities;

/// <summary>Screen insets in whole pixels.</summary>
public readonly record struct Insets(int Top, int Right, int Bottom, int Left)
{
    public static readonly Insets Zero = new(0, 0, 0, 0);

    /// <summary>The insets the engine's safe area leaves on each side of the screen.</summary>
    public static Insets FromSafeArea()
    {
        // The area's Y is measured from the bottom edge, so the top inset is what remains above
        // it. With a screen height of 2400, Y 60 and area height 2240, the top is 100 and the
        // bottom 60. The casts drop fractions, so 99.6 becomes 99.
        var area = Screen.SafeArea;
        return new Insets(
            Top: (int)(Screen.Height - area.Y - area.Height),
            Right: (int)(Screen.Width - area.X - area.Width),
            Bottom: (int)area.Y,
            Left: (int)area.X);
    }
}

/// <summary>
/// Takes factories rather than finished objects, so the Android implementation, which opens its
/// Java class on construction, is not built when that class is absent.
/// </summary>
internal static class JavaPlugin
{
    /// <summary>The Java-backed implementation when the plugin class is present, else the default one.</summary>
    public static T Pick<T>(string javaClass, Func<T> android, Func<T> fallback) => JavaClasses.Exists(javaClass) ? android() : fallback();
}

public interface IAppUtilityPlatform
{
    string GetCachedStringValue(string key);
    int GetCachedIntValue(string key);
    void ForceCrash(string message);
}

/// <summary>Reads the app's native preferences (the consent strings among them).</summary>
public sealed class AppUtility
{
    /// <summary>
    /// Used both for the presence test and by the Android implementation, so the class that is
    /// tested is the class that is called.
    /// </summary>
    public const string JavaClassName = "com.customsdk.apputility.AppUtility";

    private readonly IAppUtilityPlatform _platform;

    public AppUtility() : this(JavaPlugin.Pick<IAppUtilityPlatform>(JavaClassName, () => new AndroidAppUtility(), () => new DefaultAppUtility()))
    {
    }

    public AppUtility(IAppUtilityPlatform platform) => _platform = platform;

    public IAppUtilityPlatform Platform => _platform;

    public string GetCachedStringValue(string key) => _platform.GetCachedStringValue(key);
    public int GetCachedIntValue(string key) => _platform.GetCachedIntValue(key);
    /// <summary>Crashes the application on purpose, for crash-report testing. Nothing in the SDK calls it.</summary>
    public void ForceCrash(string message) => _platform.ForceCrash(message);
}

public sealed class AndroidAppUtility : IAppUtilityPlatform
{
    private readonly JavaClass _class = new(AppUtility.JavaClassName);

    /// <summary>
    /// A null answer from Java becomes an empty text, which keeps the result non-null and matches
    /// the empty fallback of DefaultAppUtility.
    /// </summary>
    public string GetCachedStringValue(string key) => _class.CallStatic<string?>("GetPreferenceString", key) ?? "";
    public int GetCachedIntValue(string key) => _class.CallStatic<int>("GetPreferenceInt", key, -1);
    public void ForceCrash(string message) => _class.CallStatic("ForceCrash", message);
}

public sealed class DefaultAppUtility : IAppUtilityPlatform
{
    public string GetCachedStringValue(string key) => PreferenceStore.GetString(key, "");
    public int GetCachedIntValue(string key) => PreferenceStore.GetInt(key, -1);
    /// <summary>
    /// A managed exception, so a catch block further up can stop it.
    /// </summary>
    public void ForceCrash(string message) => throw new InvalidOperationException(message);
}

public interface IScreenUtilityPlatform
{
    float GetScreenScale();
    Insets GetScreenInsets();
    Insets GetSystemBarsInsets();
}

/// <summary>Screen density and insets.</summary>
public sealed class ScreenUtility
{
    public const string JavaClassName = "com.customsdk.apputility.ScreenUtility";

    private readonly IScreenUtilityPlatform _platform;

    public ScreenUtility() : this(JavaPlugin.Pick<IScreenUtilityPlatform>(JavaClassName, () => new AndroidScreenUtility(), () => new DefaultScreenUtility()))
    {
    }

    public ScreenUtility(IScreenUtilityPlatform platform) => _platform = platform;

    public float GetScreenScale() => _platform.GetScreenScale();
    public Insets GetScreenInsets() => _platform.GetScreenInsets();
    public Insets GetSystemBarsInsets() => _platform.GetSystemBarsInsets();
}

public sealed class AndroidScreenUtility : IScreenUtilityPlatform
{
    private readonly JavaClass _class = new(ScreenUtility.JavaClassName);

    public float GetScreenScale() => _class.CallStatic<float>("GetDensity");

    /// <summary>The plugin's insets; a side it reports as 0 or less takes the engine's safe-area value.</summary>
    public Insets GetScreenInsets()
    {
        // Each side is decided separately, and a positive plugin value wins even when it is
        // smaller: 80 from the plugin against 100 from the safe area gives 80, while 0 against 100
        // gives 100.
        var java = Read("GetSafeAreaInsets");
        var safe = Insets.FromSafeArea();
        return new Insets(
            java.Top > 0 ? java.Top : safe.Top,
            java.Right > 0 ? java.Right : safe.Right,
            java.Bottom > 0 ? java.Bottom : safe.Bottom,
            java.Left > 0 ? java.Left : safe.Left);
    }

    public Insets GetSystemBarsInsets() => Read("GetSystemBarsInsets");

    private Insets Read(string method)
    {
        var insets = _class.CallStatic<JavaObject>(method);
        // With all sides 0, GetScreenInsets falls back to the safe area on each of them.
        if (insets is null) return Insets.Zero;
        return new Insets(insets.Get<int>("top"), insets.Get<int>("right"), insets.Get<int>("bottom"), insets.Get<int>("left"));
    }
}

public sealed class DefaultScreenUtility : IScreenUtilityPlatform
{
    /// <summary>
    /// A neutral factor: multiplying or dividing by it leaves sizes unchanged.
    /// </summary>
    public float GetScreenScale() => 1f;
    public Insets GetScreenInsets() => Insets.FromSafeArea();
    public Insets GetSystemBarsInsets() => Insets.Zero;
}

public interface ISoundUtilityPlatform
{
    bool IsMuted { get; }
    float Volume { get; }
}

/// <summary>The device's sound state.</summary>
public sealed class SoundUtility
{
    public const string JavaClassName = "com.customsdk.apputility.SoundUtility";

    private static SoundUtility? s_instance;
    private readonly ISoundUtilityPlatform _platform;

    public SoundUtility(ISoundUtilityPlatform platform) => _platform = platform;

    /// <summary>
    /// Built on first read, and the platform chosen then stays until ResetInstance.
    /// </summary>
    public static SoundUtility Instance => s_instance ??= new SoundUtility(
        JavaPlugin.Pick<ISoundUtilityPlatform>(JavaClassName, () => new AndroidSoundUtility(), () => new DefaultSoundUtility()));

    public bool IsMuted => _platform.IsMuted;

    /// <summary>0 to 1.</summary>
    public float Volume => _platform.Volume;

    /// <summary>
    /// The next read of Instance picks a platform again; code that holds the old object keeps using
    /// it.
    /// </summary>
    internal static void ResetInstance() => s_instance = null;
}

public sealed class AndroidSoundUtility : ISoundUtilityPlatform
{
    private readonly JavaClass _class = new(SoundUtility.JavaClassName);

    public bool IsMuted => _class.CallStatic<bool>("isMuted");

    public float Volume
    {
        get
        {
            // The volume comes in steps, so it is divided by the maximum: 6 of 15 gives 0.4. The
            // cast to float matters, as integer division would give 0 for anything below the
            // maximum.
            int max = _class.CallStatic<int>("getMaxVolume");
            // A device that reports no volume steps has no volume to speak of.
            return max > 0 ? Math.Clamp(_class.CallStatic<int>("getVolume") / (float)max, 0f, 1f) : 0f;
        }
    }
}

public sealed class DefaultSoundUtility : ISoundUtilityPlatform
{
    public bool IsMuted => false;
    public float Volume => 1f;
}
