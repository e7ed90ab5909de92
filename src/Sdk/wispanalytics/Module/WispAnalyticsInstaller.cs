/*
 * Registers the Wisp analytics service and connects it to the SDK's analytics domains. Configure
 * adds the installer to the service locator, and the constructor makes sure settings are bound.
 * The Install overrides then each receive a domain service and add the adapters for it, built over
 * the shared Service. While Service is null they add nothing.
 */
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Analytics.Implementation;
using ZorvaneSDK.Module.Core.Data;

namespace ZorvaneSDK.Module.WispAnalytics;

/// <summary>The module's load-time hook.</summary>
public static class WispAnalyticsConfiguration
{
    public static void Configure() => Zorvane.ServiceLocator.AddInstaller(new WispAnalyticsInstaller());
}

/// <summary>Binds the service and, once it has started, adds one adapter per domain.</summary>
public sealed class WispAnalyticsInstaller : AbstractAnalyticsInstaller<WispAnalyticsSettings, WispAnalyticsService>
{
    /// <summary>
    /// Filled by AdMediations on first use. A null result is not remembered, so a later read tries
    /// again once Service exists.
    /// </summary>
    private WispAnalyticsAdMediations? _adMediations;

    public WispAnalyticsInstaller()
    {
        // Binds the global settings only when none are bound, so an earlier binding is kept.
        // WispAnalyticsService resolves the same type.
        if (ServiceLocator.Resolve<WispAnalyticsSettings>() is null)
            ServiceLocator.Bind<WispAnalyticsSettings>().FromInstance(Zorvane.Settings.WispAnalyticsSettings);
    }

    // One instance serves the mediation and the cross-promotion domains.
    private WispAnalyticsAdMediations? AdMediations => _adMediations ??= Service is { } service ? new WispAnalyticsAdMediations(service) : null;

    protected override void InstallAnalyticsMediationAds(IAnalyticsMediationAdsService service)
    {
        if (Service is not { } analytics) return;
        if (AdMediations is { } mediations) service.AddAnalyticsAdMediations(mediations);
        // May be null; the ad adapters accept that.
        var game = AnalyticsManager?.AnalyticsGameService;
        // Calls the inherited overload taking an adapter and an ad type, not this method again.
        InstallAnalyticsMediationAds(new WispAnalyticsMediationBannerAds(game, analytics), AdType.Banner);
        InstallAnalyticsMediationAds(new WispAnalyticsMediationInterAds(game, analytics), AdType.Interstitial);
        InstallAnalyticsMediationAds(new WispAnalyticsMediationRewardedAds(game, analytics), AdType.RewardedVideo);
    }

    protected override void InstallAnalyticsGame(IAnalyticsGameService service)
    {
        // The domain service is also passed to the adapter, whose base class needs it.
        if (Service is { } analytics) service.AddAnalyticsGame(new WispAnalyticsGame(service, analytics));
    }

    protected override void InstallAnalyticsUser(IAnalyticsUserService service)
    {
        if (Service is not { } analytics) return;
        service.AddAnalyticsUser(new WispAnalyticsUser(analytics));
        service.AddAnalyticsConversion(new WispAnalyticsConversion(analytics));
    }

    protected override void InstallAnalyticsIap(IAnalyticsInAppPurchasesService service)
    {
        if (Service is { } analytics) service.AddAnalyticsInAppPurchases(new WispAnalyticsInAppPurchases(analytics));
    }

    protected override void InstallAnalyticsCrossPromoAds(IAnalyticsCrossPromoAdsService service)
    {
        if (Service is not { } analytics) return;
        // Created on demand, so it does not matter whether this or the mediation hook runs first.
        if (AdMediations is { } mediations) service.AddAnalyticsAdMediations(mediations);
        InstallAnalyticsCrossPromoAds(new WispAnalyticsCrossPromoBannerAds(analytics), AdType.Banner);
        InstallAnalyticsCrossPromoAds(new WispAnalyticsCrossPromoInGameAds(analytics), AdType.InGameAds);
    }

    protected override void InstallApplicationHealthAnalytics(IApplicationHealthAnalyticsService service)
    {
        if (Service is { } analytics) service.AddApplicationHealthAnalytics(new WispAnalyticsApplicationHealth(analytics));
    }

    protected override void InstallDeepLinkAnalytics(IDeepLinkAnalyticsService service)
    {
        // This adapter takes the service as IWispAnalytics and casts it back to IAnalytics when
        // sending.
        if (Service is { } analytics) service.AddDeepLinkAnalytics(new WispAnalyticsDeepLinkAnalytics(analytics));
    }

    protected override void InstallRemotesAnalytics(IRemoteConfigAnalyticsService service)
    {
        // Needs the concrete service, which serves both as the base's analytics and as the
        // receiver of A/B properties.
        if (Service is { } analytics) service.AddAnalytics(new WispAnalyticsRemotes(analytics));
    }
}
