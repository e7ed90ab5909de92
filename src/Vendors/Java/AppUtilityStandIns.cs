/*
 * Answers calls made by Java class and method name with values held on the C# side. Each class
 * matches the method name in CallStatic and hands names it does not know to its base class, while
 * JavaArgs checks untyped arguments and reports a bad one as a JavaException. Preference reads go
 * to PreferenceStore; screen and sound answers come from settable properties. App-state notices
 * run the other way: Construct makes a listener, the caller gives it a proxy through setCallback,
 * and later pause changes or Notify calls invoke that proxy.
 */
using Engine.Core;
using Engine.Data;

namespace Vendors.Java;

internal static class JavaArgs
{
    /// <summary>
    /// The index counts from 0 but the messages count from 1: an empty array with index 0 reports
    /// "expects argument 1". A null argument fails the cast too, so it is reported as not a string.
    /// </summary>
    public static string Text(string className, string method, object?[] args, int index)
    {
        if (args.Length <= index) throw new JavaException($"java.lang.IllegalArgumentException: {className}.{method} expects argument {index + 1}");
        return args[index] as string ?? throw new JavaException($"java.lang.IllegalArgumentException: {className}.{method} argument {index + 1} is not a string");
    }

    /// <summary>
    /// Only a boxed int matches; a long 5 or a null throws instead of being converted. A missing
    /// argument gets the same message as one of the wrong type.
    /// </summary>
    public static int Int(string className, string method, object?[] args, int index)
    {
        if (args.Length <= index || args[index] is not int value)
            throw new JavaException($"java.lang.IllegalArgumentException: {className}.{method} argument {index + 1} is not an int");
        return value;
    }
}

/// <summary>Insets in pixels as the screen plugin reports them; 0 or less means the side has none.</summary>
public readonly record struct JavaInsets(int Top, int Right, int Bottom, int Left)
{
    /// <summary>
    /// The lower-case keys are the field names a reader must ask for. Values pass through
    /// unchanged, so a negative inset stays negative.
    /// </summary>
    internal JavaRecord ToRecord() => new("com.customsdk.apputility.Insets", new Dictionary<string, object?>
    {
        ["top"] = Top,
        ["right"] = Right,
        ["bottom"] = Bottom,
        ["left"] = Left,
    });
}

/// <summary>
/// "com.customsdk.apputility.AppUtility": reads the app's native preferences. On this platform the native
/// preferences are the engine's preference store, where the consent form also writes its strings.
/// </summary>
public sealed class AppUtilityStandIn : JavaClassStandIn
{
    public const string JavaName = "com.customsdk.apputility.AppUtility";

    public override string ClassName => JavaName;

    /// <summary>
    /// Names match case-sensitively, and arguments beyond those a case reads are ignored.
    /// </summary>
    public override object? CallStatic(string method, object?[] args)
    {
        switch (method)
        {
            case "GetPreferenceString":
            {
                string key = JavaArgs.Text(ClassName, method, args, 0);
                return PreferenceStore.GetString(key, "");
            }
            case "GetPreferenceInt":
            {
                string key = JavaArgs.Text(ClassName, method, args, 0);
                int fallback = JavaArgs.Int(ClassName, method, args, 1);
                return PreferenceStore.GetInt(key, fallback);
            }
            case "ForceCrash":
                // The crash surfaces as an exception in the caller; a missing or null argument
                // leaves nothing after the colon.
                throw new JavaException("java.lang.RuntimeException: " + (args.Length > 0 ? args[0] : ""));
            default:
                return base.CallStatic(method, args);
        }
    }
}

/// <summary>"com.customsdk.apputility.ScreenUtility": density and insets. A desktop window has no cut-outs or bars.</summary>
public sealed class ScreenUtilityStandIn : JavaClassStandIn
{
    public const string JavaName = "com.customsdk.apputility.ScreenUtility";

    public override string ClassName => JavaName;

    /// <summary>Null reports the screen's dots per inch over 160, as the platform's density does.</summary>
    public float? Density { get; set; }

    /// <summary>
    /// Defaults to four zeros, meaning no inset on any side.
    /// </summary>
    public JavaInsets SafeAreaInsets { get; set; }
    public JavaInsets SystemBarsInsets { get; set; }

    /// <summary>
    /// Density is worked out at each call: with no override, 320 dots per inch gives 320 / 160 = 2.
    /// It is boxed as a float, so a caller must unbox it as one.
    /// </summary>
    public override object? CallStatic(string method, object?[] args) => method switch
    {
        "GetDensity" => Density ?? Screen.Dpi / 160f,
        "GetSafeAreaInsets" => SafeAreaInsets.ToRecord(),
        "GetSystemBarsInsets" => SystemBarsInsets.ToRecord(),
        _ => base.CallStatic(method, args),
    };
}

/// <summary>"com.customsdk.apputility.SoundUtility": the device's media volume and mute switch.</summary>
public sealed class SoundUtilityStandIn : JavaClassStandIn
{
    public const string JavaName = "com.customsdk.apputility.SoundUtility";

    public override string ClassName => JavaName;

    public bool Muted { get; set; }
    /// <summary>
    /// Independent of MaxVolume: neither setter clamps or adjusts the other.
    /// </summary>
    public int Volume { get; set; } = 15;
    public int MaxVolume { get; set; } = 15;

    public override object? CallStatic(string method, object?[] args) => method switch
    {
        "isMuted" => Muted,
        "getVolume" => Volume,
        "getMaxVolume" => MaxVolume,
        _ => base.CallStatic(method, args),
    };
}

/// <summary>
/// "com.customsdk.apputility.AppStateListener": tells its "com.customsdk.apputility.AppStateCallback" when the
/// app goes to the background and comes back. Here the app's pause notices stand for that; tests call
/// <see cref="NotifyBackground"/> and <see cref="NotifyForeground"/>.
/// </summary>
public sealed class AppStateListenerStandIn : JavaClassStandIn
{
    public const string JavaName = "com.customsdk.apputility.AppStateListener";
    public const string CallbackInterface = "com.customsdk.apputility.AppStateCallback";

    /// <summary>
    /// Kept in order of construction, which is also the order the Notify methods call them in.
    /// </summary>
    private readonly List<Listener> _listeners = new();

    public override string ClassName => JavaName;

    public int ListenerCount => _listeners.Count;

    /// <summary>
    /// The handler captures its own listener, so a pause change reaches each one without going
    /// through the list. The subscription is to the runtime current at this moment.
    /// </summary>
    public override JavaInstanceStandIn Construct(object?[] args)
    {
        var listener = new Listener(this);
        _listeners.Add(listener);
        Runtime.Current.PauseChanged += paused =>
        {
            if (paused) listener.Raise("onBackground");
            else listener.Raise("onForeground");
        };
        return listener;
    }

    public void NotifyBackground()
    {
        // Iterates over a copy because a callback may construct another listener, and adding to
        // the list during enumeration would throw. The new listener hears the next notice.
        foreach (var listener in _listeners.ToArray()) listener.Raise("onBackground");
    }

    public void NotifyForeground()
    {
        foreach (var listener in _listeners.ToArray()) listener.Raise("onForeground");
    }

    private sealed class Listener : JavaInstanceStandIn
    {
        private JavaProxy? _callback;

        public Listener(AppStateListenerStandIn owner) : base(owner.ClassName)
        {
        }

        public override object? Call(string method, object?[] args)
        {
            if (method != "setCallback") return base.Call(method, args);
            if (args.Length != 1) throw new JavaException($"java.lang.IllegalArgumentException: {ClassName}.setCallback expects one argument");
            if (args[0] is JavaProxy proxy && proxy.InterfaceName != CallbackInterface)
                throw new JavaException($"java.lang.ClassCastException: {proxy.InterfaceName} is not {CallbackInterface}");
            // A later call replaces the earlier callback, and passing null removes it.
            _callback = args[0] as JavaProxy;
            return null;
        }

        /// <summary>
        /// Notices raised before a callback is set are dropped, not queued.
        /// </summary>
        public void Raise(string method) => _callback?.Invoke(method, Array.Empty<object?>());
    }
}
