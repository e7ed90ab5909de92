/*
 * Declares the contracts between the SDK's modules and its analytics vendors; apart from enum
 * values it holds no behaviour. Most domains come as a pair: an adapter interface whose methods
 * each report one happening, and a service interface through which adapters are registered.
 * IAnalyticsManager hands out the domain services and starts the vendors. For mediation ads, a
 * record enters the service, which calls the adapters registered for its ad type, and these turn
 * it into IAnalytics.SendEvent calls. The interfaces at the end describe the device data that user
 * reports draw on, with INativeUserData filled asynchronously.
 */
using System.Collections;
using Engine.Core;
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.PrivacyPolicy.Abstraction;

namespace ZorvaneSDK.Module.Analytics.Abstraction;

/// <summary>One vendor analytics service.</summary>
public interface IAnalytics
{
    string ServiceName { get; }
    /// <summary><paramref name="force"/> asks the vendor to deliver at once rather than batch.</summary>
    void SendEvent(string eventName, IDictionary<string, object?>? properties, bool force);
}

/// <summary>
/// Decides by event name alone. The properties are not passed in, so a filter cannot depend on what
/// an event contains.
/// </summary>
public interface IEventFilter
{
    bool CanSendEvent(string eventName);
    string[] GetBlockedEvents();
}

/// <summary>
/// Getters only, so code holding this interface can read the settings but cannot switch tracking or
/// change the list of services through it.
/// </summary>
public interface IAnalyticsManagerSettings
{
    bool IsTrackingEnabled { get; }
    bool UseLegacyEventSystem { get; }
    SceneObject? ParentObject { get; }
    IReadOnlyList<IAnalytics> Services { get; }
}

/// <summary>
/// The domain services are nullable, so a caller must allow for a domain that is absent, for
/// example with the ?. operator.
/// </summary>
public interface IAnalyticsManager
{
    /// <summary>
    /// Initialize returns an enumerator that must be stepped to its end, so having called it is no
    /// sign that this is true.
    /// </summary>
    bool IsInitialized { get; }
    IAnalyticsMediationAdsService? AnalyticsMediationAdsService { get; }
    IAnalyticsGameService? AnalyticsGameService { get; }
    IAnalyticsUserService? AnalyticsUserService { get; }
    IAnalyticsInAppPurchasesService? AnalyticsInAppPurchasesService { get; }
    IAnalyticsCrossPromoAdsService? AnalyticsCrossPromoAdsService { get; }
    IApplicationHealthAnalyticsService? ApplicationHealthAnalyticsService { get; }
    IDeepLinkAnalyticsService? DeepLinkAnalyticsService { get; }
    IRemoteConfigAnalyticsService? RemoteConfigAnalyticsService { get; }
    /// <summary>A frame-stepped routine that starts every vendor service and ends when all have answered.</summary>
    IEnumerator Initialize();
    /// <summary>
    /// The constraint admits only reference types that implement IAnalytics, which lets null stand
    /// for "no such service". IFirebaseAnalytics, for instance, does not extend IAnalytics and so
    /// does not compile as T.
    /// </summary>
    T? GetService<T>() where T : class, IAnalytics;
}

// ---- user ----

public interface IAnalyticsUser
{
    void SendUserInfo(IUserAnalyticsInfo userAnalyticsInfo, IDictionary<string, object?> data);
    void SendAppBackground();
    void SendAppForeground();
    void SendZorvaneSdkInited(IZorvaneInitInfo initInfo);
    void SendCmpClosed(ICmpInfo info);
    void SendTryShowUpdateCmp(int formNumber);
}

/// <summary>
/// Takes the data as a plain name and dictionary, so an adapter needs no reference to the
/// IConversionSource it came from.
/// </summary>
public interface IAnalyticsConversion
{
    void SendConversion(string serviceName, IDictionary<string, object?> data);
}

/// <summary>
/// Pushes its data through the event and offers no way to ask for it later, so a listener has to
/// subscribe before the event is raised.
/// </summary>
public interface IConversionSource
{
    /// <summary>
    /// Passes the source itself first, so one handler can serve several sources and read
    /// ServiceName to tell them apart.
    /// </summary>
    event Action<IConversionSource, IDictionary<string, object?>>? OnConversionDataReceived;
    string ServiceName { get; }
}

/// <summary>The user domain; it is also what the consent manager reports its forms to.</summary>
public interface IAnalyticsUserService : IConsentAnalytics
{
    IUserAnalyticsInfo? UserAnalyticsInfo { get; }
    void AddAnalyticsUser(IAnalyticsUser analyticsUser);
    /// <summary>
    /// Takes no arguments, unlike the method of the same name on IAnalyticsUser, so the service has
    /// to supply the record and the dictionary itself.
    /// </summary>
    void SendUserInfo();
    void SendZorvaneSdkInited(IZorvaneInitInfo initInfo);
    void AddAnalyticsConversion(IAnalyticsConversion analyticsConversion);
    void RegisterConversionSource(IConversionSource conversionSource);
}

// ---- purchases ----

public interface IAnalyticsInAppPurchases
{
    void LogStoreShow();
    void LogOfferShow(string offerType, string offerName, string productName);
    /// <summary>
    /// The price travels twice, as text in localizedPrice and as a number in realPrice; only the
    /// second is fit for arithmetic.
    /// </summary>
    void LogPurchaseInit(string placement, string productId, string productName, string currencyCode, string localizedPrice, double realPrice);
    /// <summary>
    /// Eleven of the thirteen parameters are strings, so the compiler does not notice two swapped
    /// arguments; named arguments guard against that. The second one is transactionId here, but
    /// productId in LogPurchaseInit.
    /// </summary>
    void LogPurchaseSuccess(string placement, string transactionId, string productId, string productName, string productType,
        string currencyCode, string localizedPrice, double realPrice, string receipt, bool isSandbox, string googlePlayAppPublicKey,
        string androidPurchaseSignature, string androidPurchaseJson);
    void LogPurchaseError(string placement, string errorMessage, string productId, string productName, string currencyCode,
        string localizedPrice, double realPrice);
}

public interface IAnalyticsInAppPurchasesService
{
    void AddAnalyticsInAppPurchases(IAnalyticsInAppPurchases analyticsInAppPurchases);
}

/// <summary>
/// Instance properties rather than constants, so each implementation can use its own names. There
/// is one event name for each of the five Log methods of IAnalyticsInAppPurchases; the parameter
/// names are shared among the events.
/// </summary>
public interface IPurchasesAnalyticsConstants
{
    string StoreShowEventName { get; }
    string OfferShowEventName { get; }
    string PurchaseInitEventName { get; }
    string PurchaseSucceedEventName { get; }
    string PurchaseErrorEventName { get; }
    string OfferTypeParameterName { get; }
    string OfferNameParameterName { get; }
    string ProductNameParameterName { get; }
    string ProductIdParameterName { get; }
    string PlacementParameterName { get; }
    string CurrencyCodeParameterName { get; }
    string LocalizedPriceParameterName { get; }
    string RealPriceParameterName { get; }
    string ErrorTextParameterName { get; }
    string TransactionIdParameterName { get; }
}

// ---- remote configuration ----

public interface IRemoteConfigAnalytics
{
    void SendFilterTestEvent(string serviceName);
    void SendRemotesRequested(string serviceName);
    /// <summary>
    /// The payload is untyped and may be null, so an adapter must test its runtime type before
    /// reading it.
    /// </summary>
    void SendRemotesResponse(string serviceName, object? keyValues);
    void SendRemotesResponseError(string serviceName, string errorMessage);
    void SendRemotesUpdate(string serviceName, object? values);
    /// <summary>
    /// Values are strings here, as in IWispAnalytics.SetAbProperties, so the dictionary can be
    /// passed on without conversion.
    /// </summary>
    void SetAbProperties(string remoteServiceAbbreviation, IDictionary<string, string> properties);
}

public interface IRemoteConfigAnalyticsService
{
    void AddAnalytics(IRemoteConfigAnalytics analytics);
}

// ---- application health ----

public enum AnrCheckerAnalyticsVerbosityLevel
{
    /// <summary>
    /// The levels are numbered in rising order, so a test such as level &gt;= Minimal accepts both
    /// Minimal and All.
    /// </summary>
    None = 0,
    Minimal = 1,
    All = 2,
}

/// <summary>
/// Takes flat dictionaries rather than IAnrCheckerData, so whoever calls an adapter must first copy
/// the report's device, title and stack trace into parameters.
/// </summary>
public interface IApplicationHealthAnalytics
{
    void LogAnrDetected(IDictionary<string, object?> parameters);
    void LogAnrFalsePositive(IDictionary<string, object?> parameters);
    void LogAnrPreviousSession(IDictionary<string, object?> parameters);
}

public interface IApplicationHealthAnalyticsService
{
    void AddApplicationHealthAnalytics(IApplicationHealthAnalytics adapter);
    /// <summary>
    /// IAnrChecker offers its level as a getter only, so a level set here cannot be written back to
    /// the checker through that interface.
    /// </summary>
    void SetAnrCheckerEventVerbosityLevel(AnrCheckerAnalyticsVerbosityLevel level);
}

/// <summary>A report of an application-not-responding stall.</summary>
public interface IAnrCheckerData
{
    string GetDevice();
    string GetTitle();
    string GetStackTrace();
}

/// <summary>The SDK's stall detector, when one is bound; without one the health domain stays silent.</summary>
public interface IAnrChecker
{
    event Action<IAnrCheckerData>? OnPossibleAnr;
    event Action<IAnrCheckerData>? OnFalseAnr;
    AnrCheckerAnalyticsVerbosityLevel EventVerbosityLevel { get; }
    /// <summary>True, with the cached report, when the previous run ended in a stall.</summary>
    bool TryGetPreviousSessionAnr(out IAnrCheckerData? data);
}

// ---- deep links ----

public interface IDeepLinkAnalytics
{
    void SendDeepLinkReceived(string serviceName, IDictionary<string, object?> deepLink);
}

public interface IDeepLinkAnalyticsService
{
    void AddDeepLinkAnalytics(IDeepLinkAnalytics adapter);
}

// ---- game ----

public interface IAnalyticsGame
{
    /// <summary>
    /// The data dictionary may be null in each method of this interface, so an adapter must test it
    /// before adding to or enumerating it.
    /// </summary>
    void NotifyLevelStart(int level, string levelId, IDictionary<string, object?>? data);
    void NotifyLevelContinue(int level, string levelId, IDictionary<string, object?>? data);
    /// <summary>
    /// Covers both outcomes of a level: the completed flag, not the call itself, says whether it
    /// was finished.
    /// </summary>
    void NotifyLevelCompleted(int level, string levelId, bool completed, IDictionary<string, object?>? data);
    /// <summary><paramref name="levelNumber"/> is null for a screen outside any level.</summary>
    void SendScreenShow(string screenName, int? levelNumber, IDictionary<string, object?>? data);
    void SendScreenAction(string screenName, string screenActionName, int? levelNumber, IDictionary<string, object?>? data);
}

public interface IAnalyticsGameService
{
    /// <summary>
    /// The counted ad adapters subscribe to this to clear their ad-needed throttle, so raising it
    /// lets the next identical report through at once.
    /// </summary>
    event Action? OnAnyEventSent;
    bool IsLegacyEventSystemEnabled { get; }
    int LastNotifiedLevelCompleteValue { get; set; }
    void AddAnalyticsGame(IAnalyticsGame analyticsGame);
}

// ---- ads ----

public interface IAdActionParams
{
    /// <summary>
    /// The routing key: AnalyticsMediationAdsService looks adapters up by this exact value, so a
    /// record should carry a single flag. RewardedVideo | Interstitial is 3 and would reach only
    /// adapters registered under 3.
    /// </summary>
    AdType AdType { get; }
    /// <summary>
    /// In an ad-needed report NotAvailable means the ad was not cached; the other values, Unknown
    /// and Error included, count as cached.
    /// </summary>
    AdActionResultType ActionResultType { get; }
    int ErrorCode { get; }
    string ErrorMessage { get; }
    string Placement { get; }
    string CreativeId { get; }
    string AdTypeName { get; }
}

public interface IMediationAdActionParams : IAdActionParams
{
    string MediationName { get; }
    string AdUnitId { get; }
    string AdFormatName { get; }
    string AdNetworkName { get; }
    string CountryCode { get; }
    double Revenue { get; }
    /// <summary>
    /// Copied key by key into the impression event, where a null result is treated as empty.
    /// </summary>
    IDictionary<string, object?> GetImpressionParameters();
}

public interface ICrossPromoAdActionParams : IAdActionParams
{
    AdType CrossPromoAdType { get; }
    string MediationName { get; }
    string CreativeName { get; }
    string AppName { get; }
    string CampaignName { get; }
    string PlatformAppId { get; }
    string SourceType { get; }
    int Retry { get; }
    float Timeout { get; }
}

public interface ICustomAdapterRequestAdData
{
    string Mediation { get; }
    string Adapter { get; }
    AdType AdType { get; }
    float Time { get; }
    int ErrorCode { get; }
    string ErrorMessage { get; }
    /// <summary>
    /// Merged last into the custom-adapter events, so an entry named med or adapter replaces the
    /// standard value.
    /// </summary>
    IDictionary<string, object?> Data { get; }
}

/// <summary>
/// One method for each step in an ad's life. AnalyticsMediationAdsService implements this too, so
/// code that reports ads can treat the whole set of vendors as a single adapter.
/// </summary>
public interface IAnalyticsMediationAds
{
    void SendAdRequested(IMediationAdActionParams record);
    void SendAdLoaded(IMediationAdActionParams record);
    void SendAdLoadFailed(IMediationAdActionParams record);
    void SendAdTryShow(IMediationAdActionParams record);
    void SendAdShow(IMediationAdActionParams record);
    void SendAdShowFailed(IMediationAdActionParams record);
    void SendAdNeeded(IMediationAdActionParams record);
    void SendAdFullyWatched(IMediationAdActionParams record);
    void SendAdClosed(IMediationAdActionParams record);
    void SendAdClicked(IMediationAdActionParams record);
    void SendAdImpressionReceived(IMediationAdActionParams record);
    void SendAdTryDestroy(IMediationAdActionParams record);
    void SendAdDestroy(IMediationAdActionParams record);
    void SendAdDestroyFailed(IMediationAdActionParams record);
}

public interface IAnalyticsAdMediations
{
    void SendMediationInit(string mediationName, string version);
    void SendMediationInitSuccess(string mediationName, string version);
    void SendMediationInitFail(string mediationName, string version);
}

/// <summary>
/// Needs no registration method of its own: the service tests for this interface when an adapter is
/// added as IAnalyticsAdMediations.
/// </summary>
public interface IAnalyticsAdMediationsWithCustomAdapters : IAnalyticsAdMediations
{
    void SendCustomAdapterAdRequestStart(ICustomAdapterRequestAdData data);
    void SendCustomAdapterAdRequestSuccess(ICustomAdapterRequestAdData data);
    void SendCustomAdapterAdRequestFail(ICustomAdapterRequestAdData data);
    void SendCustomAdapterAdRequestTimeout(ICustomAdapterRequestAdData data);
}

public interface IAnalyticsMediationAdsService
{
    void AddAnalyticsAdMediations(IAnalyticsAdMediations analyticsAdMediations);
    /// <summary>
    /// Registers under one exact value, so an adapter that serves two ad types has to be added
    /// twice.
    /// </summary>
    void AddAnalyticsAds(IAnalyticsMediationAds analyticsMediationAds, AdType adType);
    /// <summary>
    /// Only RewardedVideo and Interstitial are counted by AnalyticsMediationAdsService; other
    /// values log an error and give 0.
    /// </summary>
    int GetFullViewsCount(AdType adType);
}

public interface IAnalyticsCrossPromoAds
{
    void SendAdVisibilityChanged(ICrossPromoAdActionParams record, bool isVisible);
    void SendAdClicked(ICrossPromoAdActionParams record);
    void SendAdShow(ICrossPromoAdActionParams record);
    void SendAdImpressionReceived(ICrossPromoAdActionParams record);
    void SendAdClosed(ICrossPromoAdActionParams record);
    void SendAdPlayError(ICrossPromoAdActionParams record);
    void SendAdLoadingTimeout(ICrossPromoAdActionParams record);
}

public interface IAnalyticsCrossPromoAdsService
{
    void AddAnalyticsCrossPromoAds(IAnalyticsCrossPromoAds adapter, AdType adType);
    void AddAnalyticsAdMediations(IAnalyticsAdMediations adapter);
}

// ---- device information ----

public enum BatteryStatus
{
    Unknown = 0,
    Charging = 1,
    Discharging = 2,
    NotCharging = 3,
    Full = 4,
}

public interface IUserAnalyticsDeviceInfo
{
    string BrandName { get; }
    string ManufacturerName { get; }
    string ModelName { get; }
    string OperatingSystem { get; }
    string ApiVersion { get; }
    float BatteryLevel { get; }
    BatteryStatus BatteryStatus { get; }
    bool IsRooted { get; }
    bool IsEmulator { get; }
}

public interface IUserAnalyticsGpuInfo
{
    string GpuName { get; }
    string GpuVendor { get; }
    string GraphicsApiVersion { get; }
    bool IsGpuMultiThreaded { get; }
    int GpuSize { get; }
}

public interface IUserAnalyticsCpuInfo
{
    string CpuNameSource { get; }
    string CpuName { get; }
    string CpuType { get; }
    string CpuVendor { get; }
    int CpuCores { get; }
    int MaxCpuFrequency { get; }
    int MinCpuFrequency { get; }
}

public interface IUserAnalyticsRamInfo
{
    /// <summary>
    /// No unit is declared, and the type differs from that of RamTotalSize, so check the
    /// implementation before relating the two.
    /// </summary>
    long RamFreeSize { get; }
    int RamTotalSize { get; }
}

public interface IUserAnalyticsScreenInfo
{
    ZorvaneSDK.Module.Core.Data.ScreenOrientation ScreenOrientation { get; }
    float ScreenDpi { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    float Brightness { get; }
}

public interface IUserAnalyticsStorageInfo
{
    long MainStorageFreeSize { get; }
    long MainStorageTotalSize { get; }
    long ExtendedStorageFreeSize { get; }
    long ExtendedStorageTotalSize { get; }
}

public interface IUserAnalyticsLocaleInfo
{
    string Locale { get; }
    DateTime CurrentTime { get; }
    string TimeZone { get; }
}

public interface IUserAnalyticsConnectionInfo
{
    string ConnectionCarrierName { get; }
    NetworkReachability NetworkReachability { get; }
}

public interface IUserAnalyticsCustomInfo
{
    bool IsHeadphonesPlugged { get; }
    /// <summary>
    /// A nullable integer in spite of its name, so it cannot be used as a condition and null has to
    /// be handled first.
    /// </summary>
    int? IsGdprZone { get; }
}

public interface IEditorVersionInfo
{
    string StageVersion { get; }
}

public interface ISdkInfo
{
    string SDKVersion { get; }
}

/// <summary>
/// Joins the eleven narrow interfaces above into one record, so code that needs a single group can
/// ask for just that group.
/// </summary>
public interface IUserAnalyticsInfo : IUserAnalyticsDeviceInfo, IUserAnalyticsGpuInfo, IUserAnalyticsCpuInfo, IUserAnalyticsRamInfo,
    IUserAnalyticsScreenInfo, IUserAnalyticsStorageInfo, IUserAnalyticsLocaleInfo, IUserAnalyticsConnectionInfo, IUserAnalyticsCustomInfo,
    IEditorVersionInfo, ISdkInfo
{
    /// <summary>Asks the platform for its device record; <paramref name="onDataReceived"/> may come on another thread.</summary>
    void GetUserInfo(Action onDataReceived);
}

/// <summary>The device record a platform plugin reads; filled asynchronously.</summary>
public interface INativeUserData
{
    /// <summary>
    /// Carries no data: a handler reads the properties afterwards. A late subscriber should look at
    /// IsDataAvailable as well, since the event may already have been raised.
    /// </summary>
    event Action? DataAvailable;
    void RequestNativeUserData();
    bool GetCurrentHeadphonesStatus();
    long GetCurrentlyAvailableRam();
    bool IsDataAvailable { get; }
    string BrandName { get; }
    string ManufacturerName { get; }
    string ApiVersion { get; }
    bool IsRooted { get; }
    bool IsEmulator { get; }
    string CpuNameSource { get; }
    string CpuName { get; }
    string CpuVendor { get; }
    int MinCpuFrequency { get; }
    int MaxCpuFrequency { get; }
    /// <summary>
    /// Unsigned, unlike the other sizes here, so C# needs a cast before it can be compared with the
    /// long from GetCurrentlyAvailableRam.
    /// </summary>
    ulong RamFreeSizeOnStartup { get; }
    long MainStorageFreeSize { get; }
    long MainStorageTotalSize { get; }
    long ExtendedStorageFreeSize { get; }
    long ExtendedStorageTotalSize { get; }
    string ConnectionCarrierName { get; }
    string TimeZoneId { get; }
    bool IsHeadphonesPlugged { get; }
}
