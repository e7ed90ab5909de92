/*
 * Installs and starts the advertising module. Configure adds two installers: one binds the banner,
 * interstitial and rewarded controllers with the mediation manager, the other binds the settings
 * and the AdvertisingManager. When the module starts, Initialize binds the tracking and
 * cross-promo settings, runs the manager to its end, and then creates AdvertisingMediator and
 * ZorvaneAdvertising. The mediator listens to the web view and the consent form and locks ads
 * through the static methods of ZorvaneAdvertising.
 */
using System.Collections;
using ZorvaneSDK.Module.Advertising.Abstraction;
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Att.Abstraction;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.Core.Implementation;
using ZorvaneSDK.Module.PrivacyPolicy.Abstraction;
using ZorvaneSDK.Module.WebPresenter.Abstraction;
using Controllers = ZorvaneSDK.Module.Advertising.Implementation.AdvertisingControllers;

namespace ZorvaneSDK.Module.Advertising.Implementation;

/// <summary>The advertising module's configuration hook.</summary>
public static class AdvertisingConfiguration
{
    public static void Configure()
    {
        var locator = Zorvane.ServiceLocator;
        locator.AddInstaller(new MediationManagerModuleInstaller());
        locator.AddInstaller(new AdvertisingModuleInstaller());
    }
}

/// <summary>Binds the SDK's three ad-type controllers and the mediation ads manager.</summary>
public sealed class MediationManagerModuleInstaller : AbstractServiceInstaller
{
    public override InstallerPriority Priority => InstallerPriority.AdvertisingService;

    protected override void Install()
    {
        var locator = ServiceLocator;
        locator.Bind<Controllers.BannerController>().AsSingleton<Controllers.BannerController>();
        locator.Bind<Controllers.InterstitialController>().AsSingleton<Controllers.InterstitialController>();
        locator.Bind<Controllers.RewardedVideoController>().AsSingleton<Controllers.RewardedVideoController>();
        locator.Bind<IMediationAdsManager>().AsSingleton<MediationAdsManager>();
    }
}

public sealed class MediationAdsSettings : IMediationAdsSettings
{
    public bool IsTrackingEnabled { get; init; }
}

/// <summary>
/// The advertising module: binds its settings and the ad manager in the installer pass; at its start waits for the
/// manager, then makes the mediator and the facade.
/// </summary>
public sealed class AdvertisingModuleInstaller : AbstractModuleInstaller
{
    public override ModuleType Module => ModuleType.Advertising;

    /// <summary>
    /// With no core settings the module is installed.
    /// </summary>
    protected override bool IsModuleNeedToBeInstalled() => CoreSettings?.IsAdvertisingEnabled ?? true;

    protected override void InstallModule()
    {
        var locator = ServiceLocator;
        // Settings bound earlier are kept, so a game can supply its own before this pass.
        if (locator.Resolve<AdvertisingSettings>() is null) locator.Bind<AdvertisingSettings>().FromInstance(Zorvane.Settings.AdvertisingSettings);
        locator.Bind<IAdvertisingManager>().AsSingleton<AdvertisingManager>();
    }

    public override IEnumerator Initialize()
    {
        var locator = ServiceLocator;
        var att = locator.Resolve<IAttService>();
        // Has to be bound before the manager starts, because AdvertisingManager.Initialize skips
        // mediation when it cannot resolve these settings. Without a tracking service, tracking
        // counts as not allowed.
        locator.Bind<IMediationAdsSettings>().FromInstance(new MediationAdsSettings { IsTrackingEnabled = att?.IsTrackingEnabled ?? false });
        // Bound just when a cross-promo manager exists. The block is empty: its presence is what
        // tells AdvertisingManager.Initialize to start cross-promo.
        if (locator.Resolve<ICrossPromoAdsManager>() is not null) locator.Bind<ICrossPromoAdsSettings>().FromInstance(new CrossPromoAdsSettingsBlock());
        var manager = locator.Resolve<IAdvertisingManager>();
        // A missing manager does not stop the module: the mediator and facade are still made, and
        // IsInitialized still becomes true.
        if (manager is null) Zorvane.Logger.LogError("Advertising: no ad manager is bound; no ads.");
        else yield return manager.Initialize();
        locator.Bind<AdvertisingMediator>().FromInstance(new AdvertisingMediator());
        // Created after the manager has started. Its constructor subscribes to the manager, and
        // from then on the game's static ad events are raised.
        locator.Bind<ZorvaneAdvertising>().FromInstance(new ZorvaneAdvertising());
        IsInitialized = true;
    }

    private sealed class CrossPromoAdsSettingsBlock : ICrossPromoAdsSettings
    {
    }
}

/// <summary>Locks the banner and interstitials while an in-app page or the consent form covers the game.</summary>
public sealed class AdvertisingMediator
{
    /// <summary>
    /// The two reasons differ so that closing one cover does not lift the other's lock. If the page
    /// and the consent form are both open, closing the page leaves "DisplayCMP" and the ads stay
    /// locked.
    /// </summary>
    public const string WebViewReason = "DisplayWebView";
    public const string CmpReason = "DisplayCMP";

    /// <summary>
    /// Each source is optional; one that is missing adds no locks.
    /// </summary>
    public AdvertisingMediator()
    {
        if (Zorvane.WebPresenter is IWebView webView)
        {
            webView.OnShowed += () => Lock(WebViewReason);
            webView.OnClosed += () => Unlock(WebViewReason);
        }
        if (Zorvane.ServiceLocator.Resolve<IConsentManager>() is { } consent)
        {
            consent.OnConsentFormShowed += () => Lock(CmpReason);
            consent.OnConsentFormClosed += () => Unlock(CmpReason);
        }
    }

    /// <summary>
    /// Rewarded videos are not locked. Locks are counted per reason, so every showed event needs
    /// its closed event before ads are free again.
    /// </summary>
    private static void Lock(string reason)
    {
        ZorvaneAdvertising.LockAd(AdType.Banner, reason);
        ZorvaneAdvertising.LockAd(AdType.Interstitial, reason);
    }

    private static void Unlock(string reason)
    {
        ZorvaneAdvertising.UnlockAd(AdType.Banner, reason);
        ZorvaneAdvertising.UnlockAd(AdType.Interstitial, reason);
    }
}
