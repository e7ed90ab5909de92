using System.Globalization;
using Engine.Core;
using Vendors.Java;
using WispAnalyticsSDK.Platforms;
using WispAnalyticsSDK.Utilities;
using EngineLog = Engine.Diagnostics.Log;

namespace WispAnalyticsSDK;

/// <summary>
/// The publisher's analytics client: named instances, each turning every call into one platform call with its
/// properties as JSON text. It keeps no queue; the native library does the queueing and delivery.
/// </summary>
public sealed class WispAnalytics
{
    public const string SdkName = "WISPANALYTICS";
    public const string StageLibraryName = "wispanalytics-stage";
    public const string StagepackageVersion = "1.9.0";
    public const string DefaultInstanceName = "$default_instance";

    // The SDK runs as a release build on every platform here (its log level is the release one too).
    private const bool IsDebugBuild = false;

    private static readonly object InstanceLock = new();
    private static Dictionary<string, WispAnalytics>? _instances;

    private readonly IWispAnalyticsPlatform _wispAnalytics;
    private readonly string _instanceName;
    private bool _isLogEnabled;
    private bool _enableCoppa;

    private WispAnalytics(string name)
    {
        _isLogEnabled = IsDebugBuild || Application.IsEditor;
        _instanceName = name;
        _wispAnalytics = CreatePlatform();
        _wispAnalytics.SetLibraryName(_instanceName, StageLibraryName);
    }

    /// <summary>The default instance.</summary>
    public static WispAnalytics Instance => GetInstance(DefaultInstanceName);

    public string InstanceName => _instanceName;
    public bool IsLogEnabled => _isLogEnabled;
    public bool IsCoppaEnabled => _enableCoppa;
    public IWispAnalyticsPlatform Platform => _wispAnalytics;

    /// <summary>The instance of that name, made on first request and kept for the application's life; a blank
    /// name is the default instance.</summary>
    public static WispAnalytics GetInstance(string? name = null)
    {
        if (string.IsNullOrEmpty(name)) name = DefaultInstanceName;
        lock (InstanceLock)
        {
            _instances ??= new Dictionary<string, WispAnalytics>(StringComparer.Ordinal);
            if (_instances.TryGetValue(name, out var instance)) return instance;
            instance = new WispAnalytics(name);
            _instances[name] = instance;
            return instance;
        }
    }

    public void EnableLog(bool isDebug)
    {
        // Written before the switch moves, so turning logging on says nothing and turning it off still does.
        Log(string.Format(CultureInfo.InvariantCulture, "{0}: EnableLog {1}", SdkName, isDebug));
        _isLogEnabled = isDebug;
        _wispAnalytics.EnableLog(_instanceName, isDebug);
    }

    public void Init(string apiKey)
    {
        Log(SdkName + " Stage package version: " + StagepackageVersion);
        Log(SdkName + " Native library version: " + _wispAnalytics.GetLibraryVersion(_instanceName));
        // The key itself is a secret: only whether there is one is logged.
        Log(SdkName + (string.IsNullOrEmpty(apiKey) ? " Init without an API key" : " Init with an API key"));
        _wispAnalytics.Init(_instanceName, apiKey ?? "");
    }

    public void SetTrackingOptions(IDictionary<string, object?>? options)
    {
        string json = WispJson.Serialize(options);
        Log(SdkName + " setting tracking options " + json);
        _wispAnalytics.SetTrackingOptions(_instanceName, json);
    }

    public void SendEvent(string evt)
    {
        Log(SdkName + " sendEvent " + evt);
        _wispAnalytics.LogEvent(_instanceName, evt);
    }

    public void SendEvent(string evt, IDictionary<string, object?>? properties)
    {
        string json = WispJson.Serialize(properties);
        Log(SdkName + " sendEvent " + evt + " with properties " + json);
        _wispAnalytics.LogEvent(_instanceName, evt, json);
    }

    public void SendEvent(string evt, IDictionary<string, object?>? properties, bool outOfSession)
    {
        string json = WispJson.Serialize(properties);
        Log(SdkName + string.Format(CultureInfo.InvariantCulture, " sendEvent {0} with properties {1} and outOfSession {2}", evt, json, outOfSession));
        _wispAnalytics.LogEvent(_instanceName, evt, json, outOfSession);
    }

    public void SetAbProperties(string evt, IDictionary<string, string>? properties)
    {
        string json = WispJson.Serialize(properties);
        Log(SdkName + ": set ab properties for " + evt + " with properties " + json);
        _wispAnalytics.SetAbProperties(_instanceName, evt, json);
    }

    public void RemoveAbProperties()
    {
        Log(SdkName + ": Remove Ab Properties");
        _wispAnalytics.ClearAbProperties(_instanceName);
    }

    public void SetServer(string value)
    {
        Log(SdkName + ":  SetServer " + value);
        _wispAnalytics.SetServer(_instanceName, value);
    }

    public void SetMinTimeBetweenSessionsMillis(long minTimeBetweenSessionsMillis)
    {
        Log(string.Format(CultureInfo.InvariantCulture, "{0}:  minTimeBetweenSessionsMillis {1}", SdkName, minTimeBetweenSessionsMillis));
        _wispAnalytics.SetMinTimeBetweenSessionsMillis(_instanceName, minTimeBetweenSessionsMillis);
    }

    public void SetPrivacyRestrictionCoppa(bool enable)
    {
        Log(enable ? SdkName + ": COPPA enabled" : SdkName + ": disableCoppaControl");
        _enableCoppa = enable;
        _wispAnalytics.SetCoppaEnabled(_instanceName, enable);
    }

    public void SetAppsFlyerId(string appsFlyerId)
    {
        Log(SdkName + ": Set AppsFlyerId: " + appsFlyerId);
        _wispAnalytics.SetAppsFlyerId(_instanceName, appsFlyerId);
    }

    public void ForceSendEvents() => _wispAnalytics.ForceSendEvents(_instanceName);

    /// <summary>Forgets every instance, so the next request makes a new one on the current Java classes.</summary>
    internal static void ResetForTests()
    {
        lock (InstanceLock) _instances = null;
    }

    private void Log(string line)
    {
        if (_isLogEnabled) EngineLog.Info(line);
    }

    private static IWispAnalyticsPlatform CreatePlatform()
    {
        if (JavaClasses.Exists(WispAnalyticsAndroid.PluginClassName)) return new WispAnalyticsAndroid();
        EngineLog.Warning(SdkName + ": no Java plugin " + WispAnalyticsAndroid.PluginClassName + "; events go nowhere.");
        return new WispAnalyticsDummy();
    }
}
