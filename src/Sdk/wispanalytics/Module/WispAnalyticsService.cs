using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Analytics.Data;
using ZorvaneSDK.Module.Analytics.Implementation;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Utilities;
using WispClient = WispAnalyticsSDK.WispAnalytics;

namespace ZorvaneSDK.Module.WispAnalytics;

/// <summary>
/// The publisher's own analytics service, over the client's default instance. It starts before the other vendors
/// and always reports success: a wrong key or server is the client's concern.
/// </summary>
public sealed class WispAnalyticsService : AbstractAnalyticsService, IWispAnalytics, IResolvable
{
    private WispAnalyticsSettings? _wispAnalyticsSettings;
    private WispClient? _wispAnalytics;
    private LoggingSettings? _loggingSettings;

    public override IEventFilter? EventFilter => AnalyticsFilter.WispAnalyticsFilter;

    public override string ServiceName => WispAnalyticsConstants.ServiceName;

    public override int Priority => 10;

    /// <summary>The client instance; taken on first use, so nothing said before the start is lost.</summary>
    public WispClient Client => _wispAnalytics ??= WispClient.Instance;

    public void ResolveDependencies(IServiceLocator locator)
    {
        _wispAnalyticsSettings = locator.Resolve<WispAnalyticsSettings>();
        _loggingSettings = locator.Resolve<LoggingSettings>();
    }

    public override void Initialize(bool isTrackingEnabled)
    {
        base.Initialize(isTrackingEnabled);
        Zorvane.Logger.LogInfo("Initialize WispAnalytics");
        var settings = _wispAnalyticsSettings ?? Zorvane.Settings.WispAnalyticsSettings;
        var logging = _loggingSettings ?? Zorvane.Settings.LoggingSettings;
        var client = Client;
        client.SetServer(settings.PlatformServerName);
        client.EnableLog(logging.IsExternalSdkInfoLogEnabled);
        client.SetPrivacyRestrictionCoppa(false);
        client.Init(settings.PlatformApiKey);
        InvokeOnServiceInitialized(InitializationStatus.Success);
    }

    // Written out within the call: the map is not held.
    protected override bool VendorHoldsNoMap => true;

    protected override void SendEventToService(string eventName, IDictionary<string, object?>? properties, bool force)
    {
        Client.SendEvent(eventName, properties);
        Zorvane.Logger.LogEvent(ServiceName, eventName, properties);
        if (force) ForceSendEvents();
    }

    public void ForceSendEvents()
    {
        Client.ForceSendEvents();
        Zorvane.Logger.LogInfo(ServiceName + ": Force Send Events");
    }

    public void SetAbProperties(string evt, IDictionary<string, string> properties) => Client.SetAbProperties(evt, properties);

    public void RemoveAbProperties() => Client.RemoveAbProperties();

    public void SetMinTimeBetweenSessionsMillis(long millis) => Client.SetMinTimeBetweenSessionsMillis(millis);

    public void SetAppsFlyerId(string userId)
    {
        // No id yet: nothing to pass on or remember, so the real one is sent as the first when it comes.
        if (string.IsNullOrEmpty(userId)) return;
        Client.SetAppsFlyerId(userId);
        SendIdIfNeeded(userId, WispAnalyticsConstants.SaveKeys.AFUserId, WispAnalyticsConstants.EventName.AppsFlyerId,
            WispAnalyticsConstants.EventName.AppsFlyerIdChanged, WispAnalyticsConstants.ParameterName.AppsFlayerId);
    }

    public void SetFirebaseId(string userId)
    {
        if (string.IsNullOrEmpty(userId)) return;
        SendIdIfNeeded(userId, WispAnalyticsConstants.SaveKeys.FbsUserId, WispAnalyticsConstants.EventName.FirebaseAppInstanceId,
            WispAnalyticsConstants.EventName.FirebaseAppInstanceIdChanged, WispAnalyticsConstants.ParameterName.FirebaseAppInstanceId);
    }

    private void SendIdIfNeeded(string userId, string saveKey, string eventName, string updateEventName, string parameterName)
    {
        string name = eventName;
        if (SaveUtility.HashExists(saveKey))
        {
            if (SaveUtility.GetHash(saveKey) == SaveUtility.HashOf(userId)) return;
            name = updateEventName;
        }
        // Through the filter; a blocked event still counts as sent, so it is not retried.
        SendEvent(name, new Dictionary<string, object?> { [parameterName] = userId }, true);
        SaveUtility.SaveHash(saveKey, userId);
    }
}
