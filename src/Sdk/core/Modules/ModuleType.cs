/*
 * Numbers the modules so that ModulesInitializer, which keys a sorted dictionary by them, can
 * start Core (0) before WebGl (1) and so on; renumbering a member changes the start order.
 * InitializationStatus is the separate answer a service gives.
 */
namespace ZorvaneSDK.Module.Core.Data;

/// <summary>The SDK's modules and timed units; modules start in ascending order of this value.</summary>
public enum ModuleType
{
    Core = 0,
    WebGl = 1,
    PrivacyPolicy = 2,
    Att = 3,
    Analytics = 4,
    RemoteConfig = 5,
    Advertising = 6,
    Hub = 7,
    Debug = 8,
    InAppPurchasing = 9,
    EditorAdvertising = 10,
    CrossPromo = 11,
    IronSource = 12,
    FacebookAdsAdapter = 13,
    AppLovin = 14,
    AdMob = 15,
    GameAnalytics = 16,
    GameAnalyticsRemoteConfig = 17,
    WispAnalytics = 18,
    Firebase = 19,
    FirebaseCrashlytics = 20,
    FirebaseRemoteConfig = 21,
    AppsFlyer = 22,
    AppsFlyerPurchaseConnector = 23,
    AppMetrica = 24,
    Facebook = 25,
    AnrChecker = 26,
    BuildPlugin = 27,
    WebPresenter = 28,
}

public enum InitializationStatus
{
    None = 0,
    Success = 1,
    Failed = 2,
    Warning = 3,
}
