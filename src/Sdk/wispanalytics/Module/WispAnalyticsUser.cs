/*
 * Reports start-up timing, consent choices, remote configuration and deep links, with plain
 * adapters for conversions, purchases and application health. The user adapter builds its maps
 * from the info objects it is given and sends them forced, which makes WispAnalyticsService flush
 * right after the event. The remote-configuration and deep-link adapters also keep an
 * IWispAnalytics reference, one to pass A/B properties to the client and the other to send
 * through. The remaining adapters add nothing to their base classes.
 */
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Analytics.Implementation;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.PrivacyPolicy.Abstraction;
using ZorvaneSDK.Utilities;

namespace ZorvaneSDK.Module.WispAnalytics;

/// <summary>"application_start", the SDK's start-up timing and the consent choices; no foreground event.</summary>
public sealed class WispAnalyticsUser : AbstractUserAnalytics
{
    public WispAnalyticsUser(IAnalytics analytics) : base(analytics)
    {
    }

    /// <summary>
    /// Left empty so that coming to the foreground sends nothing and does not reach the base.
    /// </summary>
    public override void SendAppForeground(DateTime atUtc)
    {
    }

    /// <summary>
    /// Builds one event with overall times and a nested map per module. Time that depended on the
    /// user is subtracted to give separate figures, and the full times are kept beside them.
    /// </summary>
    public override void SendZorvaneSdkInited(IZorvaneInitInfo initInfo)
    {
        var properties = new Dictionary<string, object?>
        {
            [WispAnalyticsConstants.ParameterName.TimeSinceStartup] = initInfo.TimeSinceStartup,
            [WispAnalyticsConstants.ParameterName.SdkInitTime] = initInfo.InitTime,
        };
        var modules = new Dictionary<string, object?>();
        float userDependentSum = 0f;
        foreach (var module in initInfo.ModuleInfos.Values)
        {
            // A null entry adds neither a map nor any time to the sum.
            if (module is null) continue;
            var info = new Dictionary<string, object?>();
            foreach (var record in module.Records) info[record.Name] = record.Time;
            // Written after the records, so it replaces a record that happens to be named
            // "init_time".
            info[WispAnalyticsConstants.ParameterName.InitTime] = module.InitTime;
            float userDependent = module.UserDependentTime;
            if (userDependent > 0f)
            {
                // A module that took 3.0 with 1.0 of it up to the user reports init_time 3.0 and
                // init_time_no_user 2.0. Without user time the second key is left out.
                info[WispAnalyticsConstants.ParameterName.WithoutUserInitTime] = module.InitTime - userDependent;
                userDependentSum += userDependent;
            }
            modules[module.Name] = info;
        }
        // With an InitTime of 6.0 and modules waiting 1.0 and 0.5 on the user, this gives 4.5.
        // When the sum is zero the key is absent.
        if (userDependentSum > 0f) properties[WispAnalyticsConstants.ParameterName.WithoutUserSdkInitTime] = initInfo.InitTime - userDependentSum;
        if (modules.Count > 0) properties[WispAnalyticsConstants.ParameterName.ModulesInfo] = modules;
        analytics.SendEvent(WispAnalyticsConstants.EventName.ZvSdkInit, properties, true);
    }

    /// <summary>
    /// The time is sent as culture-independent text, not as a number, so the device's language does
    /// not change its decimal sign.
    /// </summary>
    public override void SendCmpClosed(ICmpInfo info) =>
        analytics.SendEvent(WispAnalyticsConstants.EventName.CmpChoice, new Dictionary<string, object?>
        {
            [WispAnalyticsConstants.ParameterName.Num] = info.Num,
            [WispAnalyticsConstants.ParameterName.TcfString] = info.TcfString,
            [WispAnalyticsConstants.ParameterName.AdditionalConsents] = info.AdditionalConsents,
            [WispAnalyticsConstants.ParameterName.Time] = SysUtility.ToStringInvariant(info.Time, 2),
        }, true);
}

/// <summary>
/// Relies wholly on the base class; the installer adds it beside the user adapter, on the same
/// domain service.
/// </summary>
public sealed class WispAnalyticsConversion : AbstractAnalyticsConversion
{
    public WispAnalyticsConversion(IAnalytics analytics) : base(analytics)
    {
    }
}

public sealed class WispAnalyticsInAppPurchases : AbstractAnalyticsInAppPurchases
{
    public WispAnalyticsInAppPurchases(IAnalytics analytics) : base(analytics)
    {
    }
}

public sealed class WispAnalyticsApplicationHealth : AbstractApplicationHealthAnalytics
{
    public WispAnalyticsApplicationHealth(IAnalytics analytics) : base(analytics)
    {
    }
}

/// <summary>Remote-configuration events, and the A/B properties handed on to the client for later events.</summary>
public sealed class WispAnalyticsRemotes : AbstractRemoteConfigAnalytics
{
    /// <summary>
    /// The same object the base receives, kept under the interface that offers SetAbProperties.
    /// </summary>
    private readonly IWispAnalytics _wispAnalytics;

    public WispAnalyticsRemotes(WispAnalyticsService service) : base(service) => _wispAnalytics = service;

    public override void SetAbProperties(string remoteServiceAbbreviation, IDictionary<string, string> properties)
    {
        // The base handling runs first; if it throws, the client does not get the properties.
        base.SetAbProperties(remoteServiceAbbreviation, properties);
        _wispAnalytics.SetAbProperties(remoteServiceAbbreviation, properties);
    }
}

/// <summary>Deep links from the attribution service only.</summary>
public sealed class WispAnalyticsDeepLinkAnalytics : AbstractDeepLinkAnalytics
{
    public const string AppsFlyerServiceName = "appsflyer";

    private readonly IWispAnalytics _wispAnalytics;

    public WispAnalyticsDeepLinkAnalytics(IWispAnalytics wispAnalytics) => _wispAnalytics = wispAnalytics;

    public override void SendDeepLinkReceived(string serviceName, IDictionary<string, object?> deepLink)
    {
        // Case is ignored, so "AppsFlyer" passes too. Links from any other service are dropped
        // without a log entry.
        if (!string.Equals(serviceName, AppsFlyerServiceName, StringComparison.InvariantCultureIgnoreCase)) return;
        (_wispAnalytics as IAnalytics)?.SendEvent(WispAnalyticsConstants.EventName.DeepLinkReceived, deepLink, false);
    }
}
