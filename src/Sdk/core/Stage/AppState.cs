using Engine.Core;
using Vendors.Java;
using ZorvaneSDK.Module.Core.Abstraction;

namespace ZorvaneSDK.Module.Core.Implementation;

/// <summary>A platform source of foreground and background notices.</summary>
public interface IAppStateListener : IDisposable
{
    event Action? OnForeground;
    event Action? OnBackground;
}

/// <summary>
/// Knows when the app went to the background and how long it has spent there in total. Each background interval
/// counts once, measured on the monotonic real-time clock, so a repeated foreground notice adds nothing and a
/// change of the device clock cannot add or remove time.
/// </summary>
public static class AppState
{
    private static IAppStateListener? s_listener;
    private static IStageEventsDispatcher? s_dispatcher;
    private static double? s_backgroundSince;

    public static event Action? OnForeground;
    public static event Action? OnBackground;

    /// <summary>The monotonic clock in seconds; the engine's real time since start unless a test replaces it.</summary>
    internal static Func<double> Clock { get; set; } = () => Time.RealTimeSinceStartDouble;

    public static float BackgroundTime { get; private set; }

    public static bool IsInBackground => s_backgroundSince.HasValue;

    public static float RealtimeSinceStartupWithoutBackground => (float)(Clock() - BackgroundTime);

    public static void Initialize() => Initialize(CreatePlatformListener(), Zorvane.ServiceLocator.Resolve<IStageEventsDispatcher>());

    internal static void Initialize(IAppStateListener? listener, IStageEventsDispatcher? dispatcher)
    {
        Dispose();
        BackgroundTime = 0f;
        s_backgroundSince = null;
        s_listener = listener;
        if (s_listener is not null)
        {
            s_listener.OnForeground += HandleForeground;
            s_listener.OnBackground += HandleBackground;
        }
        s_dispatcher = dispatcher;
        if (s_dispatcher is not null) s_dispatcher.OnDispatcherDestroy += Dispose;
    }

    public static void Dispose()
    {
        if (s_listener is not null)
        {
            s_listener.OnForeground -= HandleForeground;
            s_listener.OnBackground -= HandleBackground;
            s_listener.Dispose();
            s_listener = null;
        }
        if (s_dispatcher is not null)
        {
            s_dispatcher.OnDispatcherDestroy -= Dispose;
            s_dispatcher = null;
        }
    }

    internal static void Reset()
    {
        Dispose();
        BackgroundTime = 0f;
        s_backgroundSince = null;
        OnForeground = null;
        OnBackground = null;
        Clock = () => Time.RealTimeSinceStartDouble;
    }

    private static IAppStateListener? CreatePlatformListener()
    {
        try
        {
            return new AppStateListenerAndroid();
        }
        catch (JavaException e)
        {
            Zorvane.Logger.LogError("AppStateListenerAndroid: cannot listen to the app state: " + e.Message);
            return null;
        }
    }

    private static void HandleBackground()
    {
        // A second background notice belongs to the interval already open.
        s_backgroundSince ??= Clock();
        OnBackground?.Invoke();
    }

    private static void HandleForeground()
    {
        if (s_backgroundSince is { } since)
        {
            BackgroundTime += (float)Math.Max(0.0, Clock() - since);
            s_backgroundSince = null;
        }
        OnForeground?.Invoke();
    }
}

/// <summary>The Java-side listener: a proxy for "com.customsdk.apputility.AppStateCallback" handed to the plugin.</summary>
public sealed class AppStateListenerAndroid : JavaProxy, IAppStateListener
{
    public const string ListenerClass = "com.customsdk.apputility.AppStateListener";
    public const string CallbackInterface = "com.customsdk.apputility.AppStateCallback";

    private JavaObject? _listener;

    public AppStateListenerAndroid() : base(CallbackInterface)
    {
        _listener = new JavaObject(ListenerClass);
        _listener.Call("setCallback", this);
    }

    public event Action? OnForeground;
    public event Action? OnBackground;

    public override object? Invoke(string methodName, object?[] args)
    {
        switch (methodName)
        {
            case "onForeground":
                Zorvane.Logger.LogInfo("AppStateListenerAndroid: App state: Foreground");
                OnForeground?.Invoke();
                break;
            case "onBackground":
                Zorvane.Logger.LogInfo("AppStateListenerAndroid: App state: Background");
                OnBackground?.Invoke();
                break;
        }
        return null;
    }

    public void Dispose()
    {
        OnForeground = null;
        OnBackground = null;
        if (_listener is null) return;
        try
        {
            _listener.Call("setCallback", (object?)null);
        }
        catch (JavaException)
        {
            // The plugin is going away with the app; nothing left to detach from.
        }
        _listener = null;
    }
}
