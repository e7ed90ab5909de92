/*
 * Sets the contract between WispAnalytics and the platform beneath it: WispAnalyticsAndroid
 * forwards the calls to Java and WispAnalyticsDummy ignores them.
 */
namespace WispAnalyticsSDK.Platforms;

/// <summary>What one platform offers the client; every operation takes the instance name first.</summary>
public interface IWispAnalyticsPlatform
{
    /// <summary>
    /// Not the first call an instance gets: the WispAnalytics constructor calls SetLibraryName
    /// before it, so an implementation must accept calls ahead of Init.
    /// </summary>
    void Init(string instanceName, string apiKey);
    void EnableLog(string instanceName, bool isDebug);
    void SetTrackingOptions(string instanceName, string trackingOptionsJson);
    void LogEvent(string instanceName, string evt);
    /// <summary>
    /// The properties arrive as JSON text; WispAnalytics sends "{}" for a null dictionary.
    /// </summary>
    void LogEvent(string instanceName, string evt, string propertiesJson);
    void LogEvent(string instanceName, string evt, string propertiesJson, bool outOfSession);
    void SetAbProperties(string instanceName, string evt, string propertiesJson);
    void ClearAbProperties(string instanceName);
    void SetServer(string instanceName, string value);
    void SetMinTimeBetweenSessionsMillis(string instanceName, long minTimeBetweenSessionsMillis);
    void SetLibraryName(string instanceName, string libraryName);
    string GetLibraryVersion(string instanceName);
    void SetCoppaEnabled(string instanceName, bool isEnabled);
    void SetAppsFlyerId(string instanceName, string appsFlyerId);
    void ForceSendEvents(string instanceName);
}
