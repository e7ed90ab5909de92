using ZorvaneSDK.Module.AdMob.Implementation;
using ZorvaneSDK.Module.Advertising.Implementation;
using ZorvaneSDK.Module.Analytics.Implementation;
using ZorvaneSDK.Module.AppLovin;
using ZorvaneSDK.Module.AppMetrica;
using ZorvaneSDK.Module.AppsFlyer;
using ZorvaneSDK.Module.Facebook;
using ZorvaneSDK.Module.FacebookAdsAdapter;
using ZorvaneSDK.Module.Firebase;
using ZorvaneSDK.Module.GameAnalytics;
using ZorvaneSDK.Module.Att.Implementation;
using ZorvaneSDK.Module.Debug;
using ZorvaneSDK.Module.FirebaseRemoteConfig;
using ZorvaneSDK.Module.GameAnalyticsRemoteConfig;
using ZorvaneSDK.Module.PrivacyPolicy.Implementation;
using ZorvaneSDK.Module.RemoteConfig.Implementation;
using ZorvaneSDK.Module.WebPresenter.Implementation;
using ZorvaneSDK.Module.WispAnalytics;

namespace ZorvaneSDK;

/// <summary>
/// The modules' static configuration hooks, listed here in the order they run; nothing is found by scanning.
/// The host calls <see cref="BeforeFirstScene"/> before the first scene loads and <see cref="AfterFirstSceneLoaded"/>
/// once it has loaded, before <see cref="ZorvaneBootstrap"/>'s first frame. Each runs its hooks once.
/// A module adds its hook to the matching list:
/// <list type="bullet">
/// <item>before the first scene: the privacy facade's Setup;</item>
/// <item>after it, in this order: tracking transparency, privacy policy, remote configuration, its backend, the web
/// presenter, the consent manager, analytics and its vendor adapters, advertising and its ad network, the debug
/// panel.</item>
/// </list>
/// A hook only adds installers or bindings to the service locator.
/// </summary>
public static class ZorvaneHooks
{
    private static readonly (string Name, Action Hook)[] BeforeFirstSceneHooks =
    {
        (nameof(ZorvanePrivacyPolicy), ZorvanePrivacyPolicy.Setup),
    };

    private static readonly (string Name, Action Hook)[] AfterFirstSceneHooks =
    {
        (nameof(AttModuleConfiguration), AttModuleConfiguration.Configure),
        (nameof(PrivacyPolicyConfiguration), PrivacyPolicyConfiguration.Configure),
        (nameof(RemoteConfigConfiguration), RemoteConfigConfiguration.Configure),
        (nameof(FirebaseRemoteConfigConfigurator), FirebaseRemoteConfigConfigurator.Configure),
        (nameof(GameAnalyticsRemoteConfigConfiguration), GameAnalyticsRemoteConfigConfiguration.Configure),
        (nameof(WebPresenterConfiguration), WebPresenterConfiguration.Configure),
        (nameof(AdMobConfiguration), AdMobConfiguration.Configure),
        (nameof(AnalyticsModuleConfiguration), AnalyticsModuleConfiguration.Configure),
        (nameof(AppsFlyerAnalyticsConfiguration), AppsFlyerAnalyticsConfiguration.Configure),
        (nameof(AppsFlyerPurchaseConnectorConfiguration), AppsFlyerPurchaseConnectorConfiguration.Configure),
        (nameof(AppMetricaAnalyticsConfiguration), AppMetricaAnalyticsConfiguration.Configure),
        (nameof(FirebaseAnalyticsConfiguration), FirebaseAnalyticsConfiguration.Configure),
        (nameof(GameAnalyticsConfiguration), GameAnalyticsConfiguration.Configure),
        (nameof(FacebookAnalyticsConfiguration), FacebookAnalyticsConfiguration.Configure),
        (nameof(WispAnalyticsConfiguration), WispAnalyticsConfiguration.Configure),
        (nameof(AdvertisingConfiguration), AdvertisingConfiguration.Configure),
        (nameof(AppLovinAdvertisingConfiguration), AppLovinAdvertisingConfiguration.Configure),
        (nameof(FacebookAdsAdapterConfiguration), FacebookAdsAdapterConfiguration.Configure),
        (nameof(DebugConfiguration), DebugConfiguration.Configure),
    };

    private static bool s_beforeFirstSceneDone;
    private static bool s_afterFirstSceneDone;

    public static IReadOnlyList<string> BeforeFirstSceneOrder => BeforeFirstSceneHooks.Select(h => h.Name).ToArray();
    public static IReadOnlyList<string> AfterFirstSceneOrder => AfterFirstSceneHooks.Select(h => h.Name).ToArray();

    public static bool HasRunBeforeFirstScene => s_beforeFirstSceneDone;
    public static bool HasRunAfterFirstScene => s_afterFirstSceneDone;

    public static void BeforeFirstScene()
    {
        if (s_beforeFirstSceneDone) return;
        s_beforeFirstSceneDone = true;
        Run(BeforeFirstSceneHooks);
    }

    /// <summary>Runs every module's Configure; the before-scene hooks first if the host has not run them.</summary>
    public static void AfterFirstSceneLoaded()
    {
        if (s_afterFirstSceneDone) return;
        BeforeFirstScene();
        s_afterFirstSceneDone = true;
        Run(AfterFirstSceneHooks);
    }

    internal static void ResetForTests()
    {
        s_beforeFirstSceneDone = false;
        s_afterFirstSceneDone = false;
    }

    private static void Run((string Name, Action Hook)[] hooks)
    {
        foreach (var (name, hook) in hooks)
        {
            try
            {
                hook();
            }
            catch (Exception e)
            {
                Zorvane.Logger.LogError($"Configuration hook {name} failed: {e}");
            }
        }
    }
}
