/*
 * Carries the client's calls over to static methods of a Java plugin class. Most operations go
 * through Call, which names the Java method and passes the arguments on. Init and
 * GetLibraryVersion use Guard directly, because one needs several steps and the other a result.
 * Guard is the single place where Java failures are caught and logged.
 */
using Vendors.Java;
using EngineLog = Engine.Diagnostics.Log;

namespace WispAnalyticsSDK.Platforms;

/// <summary>
/// The bridge to the Java plugin: each operation is one static call with the instance name first. What the Java
/// side does with a call is its own; a failing call is written to the engine log and never reaches the caller.
/// </summary>
public sealed class WispAnalyticsAndroid : IWispAnalyticsPlatform
{
    public const string PluginClassName = "com.wispanalytics.stage.plugins.WispAnalyticsPlugin";
    public const string PlayerClassName = "com.stage.player.StagePlayer";

    /// <summary>
    /// Looked up in the constructor, so a missing class fails there and not at the first event.
    /// WispAnalytics checks that the class exists before it creates this object.
    /// </summary>
    private readonly JavaClass _plugin;

    /// <exception cref="JavaException">The plugin class is not there.</exception>
    public WispAnalyticsAndroid() => _plugin = new JavaClass(PluginClassName);

    public void Init(string instanceName, string apiKey) => Guard("init", () =>
    {
        // The plugin needs the running activity, and the foreground tracking below needs its
        // application. All the steps share one guard, so a failure in any of them skips the rest
        // and leaves one log line.
        var activity = new JavaClass(PlayerClassName).GetStatic<JavaObject>("currentActivity");
        var application = activity.Call<JavaObject>("getApplication");
        _plugin.CallStatic("init", instanceName, activity, apiKey);
        _plugin.CallStatic("enableForegroundTracking", instanceName, application);
    });

    public void EnableLog(string instanceName, bool isDebug) => Call("setDebug", instanceName, isDebug);
    public void SetTrackingOptions(string instanceName, string trackingOptionsJson) => Call("setTrackingOptions", instanceName, trackingOptionsJson);
    public void LogEvent(string instanceName, string evt) => Call("logEvent", instanceName, evt);
    public void LogEvent(string instanceName, string evt, string propertiesJson) => Call("logEvent", instanceName, evt, propertiesJson);

    public void LogEvent(string instanceName, string evt, string propertiesJson, bool outOfSession) =>
        Call("logEvent", instanceName, evt, propertiesJson, outOfSession);

    public void SetAbProperties(string instanceName, string evt, string propertiesJson) => Call("setAbProperties", instanceName, evt, propertiesJson);
    public void ClearAbProperties(string instanceName) => Call("clearAbProperties", instanceName);
    public void SetServer(string instanceName, string value) => Call("setServer", instanceName, value);

    public void SetMinTimeBetweenSessionsMillis(string instanceName, long minTimeBetweenSessionsMillis) =>
        Call("setMinTimeBetweenSessionsMillis", instanceName, minTimeBetweenSessionsMillis);

    public void SetLibraryName(string instanceName, string libraryName) => Call("setLibraryName", instanceName, libraryName);

    public string GetLibraryVersion(string instanceName)
    {
        // Stays null if the guarded call fails or Java returns null; both reach the caller as an
        // empty string.
        string? version = null;
        Guard("getLibraryVersion", () => version = _plugin.CallStatic<string?>("getLibraryVersion", instanceName));
        return version ?? "";
    }

    /// <summary>
    /// Java has two methods without a flag, so the boolean selects the name: true calls
    /// enableCoppaControl.
    /// </summary>
    public void SetCoppaEnabled(string instanceName, bool isEnabled) => Call(isEnabled ? "enableCoppaControl" : "disableCoppaControl", instanceName);
    public void SetAppsFlyerId(string instanceName, string appsFlyerId) => Call("setAppsFlyerId", instanceName, appsFlyerId);
    public void ForceSendEvents(string instanceName) => Call("forceSendEvents", instanceName);

    /// <summary>
    /// The method name serves both as the Java call and as the label in the error log, so a
    /// misspelt one shows up only at run time.
    /// </summary>
    private void Call(string method, params object?[] args) => Guard(method, () => _plugin.CallStatic(method, args));

    private static void Guard(string method, Action call)
    {
        try
        {
            call();
        }
        catch (JavaException e)
        {
            EngineLog.Error(WispAnalytics.SdkName + ": " + method + " failed: " + e.Message);
        }
    }
}
