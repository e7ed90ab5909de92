/*
 * Stands in when WispAnalytics finds no Java plugin class, so the client can make the same calls
 * without checking for a platform. WispAnalytics logs a warning when it picks this class, and
 * nothing is logged here for the events dropped afterwards.
 */
namespace WispAnalyticsSDK.Platforms;

/// <summary>The platform of builds without the Java plugin: every call does nothing.</summary>
public sealed class WispAnalyticsDummy : IWispAnalyticsPlatform
{
    public void Init(string instanceName, string apiKey) { }
    public void EnableLog(string instanceName, bool isDebug) { }
    public void SetTrackingOptions(string instanceName, string trackingOptionsJson) { }
    public void LogEvent(string instanceName, string evt) { }
    public void LogEvent(string instanceName, string evt, string propertiesJson) { }
    public void LogEvent(string instanceName, string evt, string propertiesJson, bool outOfSession) { }
    public void SetAbProperties(string instanceName, string evt, string propertiesJson) { }
    public void ClearAbProperties(string instanceName) { }
    public void SetServer(string instanceName, string value) { }
    public void SetMinTimeBetweenSessionsMillis(string instanceName, long minTimeBetweenSessionsMillis) { }
    public void SetLibraryName(string instanceName, string libraryName) { }
    /// <summary>
    /// The one member with a result: it returns the package's own version, so the version line that
    /// WispAnalytics logs in Init is not blank.
    /// </summary>
    public string GetLibraryVersion(string instanceName) => WispAnalytics.StagepackageVersion;
    public void SetCoppaEnabled(string instanceName, bool isEnabled) { }
    public void SetAppsFlyerId(string instanceName, string appsFlyerId) { }
    public void ForceSendEvents(string instanceName) { }
}
