/*
 * Holds the configuration blocks that the Settings asset carries as one field per module, mostly
 * vendor keys and feature switches. Values sit in private serialized fields with defaults, and
 * JsonIgnore properties expose them so that the same value is not also written as a second JSON
 * entry. Settings replaces a block that is null as a whole; the getters here deal with null
 * strings inside a block. Most blocks are read-only after construction. AdvertisingSettings is the
 * exception, since its setters change state while the app runs and one of them raises an event.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Engine.Data;
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.RemoteConfig.Data;

namespace ZorvaneSDK.Module.Core.Data;

// The blocks below belong to modules that arrive later; each gains its fields with its module.

/// <summary>The analytics switches. Only <see cref="UseLegacyEventSystem"/> is read at run time; a vendor module is
/// installed whenever its hook runs.</summary>
public sealed class AnalyticsSettings
{
    [SerializeField] private bool _useLegacyEventSystem = false;
    [SerializeField] private bool _isFacebookEnabled = false;
    [SerializeField] private bool _isGameAnalyticsEnabled = false;
    [SerializeField] private bool _isAppMetricaEnabled = false;
    [SerializeField] private bool _isAppsFlyerEnabled = false;
    [SerializeField] private bool _isFirebaseEnabled = false;
    [SerializeField] private bool _isWispAnalyticsEnabled = false;

    /// <summary>
    /// Declaring the constructor with a parameter removes the implicit empty one, yet Settings
    /// creates this block with new(), so the empty constructor has to stay.
    /// </summary>
    public AnalyticsSettings()
    {
    }

    /// <summary>
    /// Sets the legacy switch alone; the vendor switches keep their false defaults.
    /// </summary>
    public AnalyticsSettings(bool useLegacyEventSystem) => _useLegacyEventSystem = useLegacyEventSystem;

    [JsonIgnore] public bool UseLegacyEventSystem => _useLegacyEventSystem;
    [JsonIgnore] public bool IsFacebookEnabled => _isFacebookEnabled;
    [JsonIgnore] public bool IsGameAnalyticsEnabled => _isGameAnalyticsEnabled;
    [JsonIgnore] public bool IsAppMetricaEnabled => _isAppMetricaEnabled;
    [JsonIgnore] public bool IsAppsFlyerEnabled => _isAppsFlyerEnabled;
    [JsonIgnore] public bool IsFirebaseEnabled => _isFirebaseEnabled;
    [JsonIgnore] public bool IsWispAnalyticsEnabled => _isWispAnalyticsEnabled;

    [JsonIgnore]
    public bool IsAnyAnalyticsEnabled =>
        _isAppsFlyerEnabled || _isFirebaseEnabled || _isWispAnalyticsEnabled || _isFacebookEnabled || _isGameAnalyticsEnabled;
}

/// <summary>The Facebook app's identity; the SDK reads its own copy, so nothing here is read at run time.</summary>
public sealed class FacebookSDKSettings
{
    [SerializeField] private string _appName = "";
    [SerializeField] private string _appId = "";
    [SerializeField] private string _clientToken = "";

    /// <summary>
    /// An asset can hold an explicit null, which overrides the field's initial empty string. The
    /// fallback means callers need to test for empty text only, never for null.
    /// </summary>
    [JsonIgnore] public string AppName => _appName ?? "";
    [JsonIgnore] public string AppId => _appId ?? "";
    [JsonIgnore] public string ClientToken => _clientToken ?? "";

    public override string ToString() => nameof(FacebookSDKSettings);
}

/// <summary>
/// Values are single bits so that they combine: GameProgressAnalytics with AdsAnalytics is 1 | 2 =
/// 3. A new member needs the next free bit, 4, not the next number, 3.
/// </summary>
[Flags]
public enum WebGlAnalyticsTypesMask
{
    None = 0,
    GameProgressAnalytics = 1,
    AdsAnalytics = 2,
}

/// <summary>GameAnalytics keys (secrets, never logged); the SDK takes its keys from its own settings resource.</summary>
public sealed class GameAnalyticsSettings
{
    [SerializeField] private string _iosGameAnalyticsGameKey = "";
    [SerializeField] private string _iosGameAnalyticsSecretKey = "";
    [SerializeField] private string _androidGameAnalyticsGameKey = "";
    [SerializeField] private string _androidGameAnalyticsSecretKey = "";
    [SerializeField] private string _webGlGameAnalyticsGameKey = "";
    [SerializeField] private string _webGlGameAnalyticsSecretKey = "";
    [SerializeField] private WebGlAnalyticsTypesMask _webGlAnalyticsTypesMask = WebGlAnalyticsTypesMask.None;

    /// <summary>
    /// The game key and secret key are kept as a pair per platform, and nothing here picks the
    /// current platform. The caller must take both halves from the same platform.
    /// </summary>
    [JsonIgnore] public string IosGameKey => _iosGameAnalyticsGameKey ?? "";
    [JsonIgnore] public string IosSecretKey => _iosGameAnalyticsSecretKey ?? "";
    [JsonIgnore] public string WebGlGameKey => _webGlGameAnalyticsGameKey ?? "";
    [JsonIgnore] public string WebGlSecretKey => _webGlGameAnalyticsSecretKey ?? "";
    [JsonIgnore] public string AndroidGameKey => _androidGameAnalyticsGameKey ?? "";
    [JsonIgnore] public string AndroidSecretKey => _androidGameAnalyticsSecretKey ?? "";
    [JsonIgnore] public WebGlAnalyticsTypesMask WebGlAnalyticsTypes => _webGlAnalyticsTypesMask;

    /// <summary>
    /// Returns the bare class name, so formatting this block into a message cannot reveal any of
    /// the keys.
    /// </summary>
    public override string ToString() => nameof(GameAnalyticsSettings);
}

/// <summary>AppMetrica: its API key (a secret, never logged) and which purchase events it receives.</summary>
public sealed class AppMetricaSettings
{
    [SerializeField] private string _appMetricaApiKey = "";
    [SerializeField] private bool _isAdRevenueSendingEnabled = false;
    /// <summary>
    /// The default 7 is 1 + 2 + 4, so click, success and failed events are all selected. A value of
    /// 6 would leave out clicks.
    /// </summary>
    [SerializeField] private int _purchasesEventsMask = 7;

    public AppMetricaSettings()
    {
    }

    /// <summary>
    /// The key is stored as given, even when null, because ApiKey turns null into empty text on
    /// reading.
    /// </summary>
    public AppMetricaSettings(string apiKey) => _appMetricaApiKey = apiKey;

    [JsonIgnore] public string ApiKey => _appMetricaApiKey ?? "";
    [JsonIgnore] public bool IsAdRevenueSendingEnabled => _isAdRevenueSendingEnabled;
    /// <summary>The purchase events' flags (click 1, success 2, failed 4).</summary>
    [JsonIgnore] public int PurchasesEventsMask => _purchasesEventsMask;

    public override string ToString() => nameof(AppMetricaSettings);
}

/// <summary>
/// Each module is one bit, so a set is tested with a bitwise and. The default in FirebaseSettings
/// is 1 | 4 = 5, and 5 &amp; 2 is 0, which leaves Crashlytics out.
/// </summary>
[Flags]
public enum FirebaseModule
{
    None = 0,
    Analytics = 1,
    Crashlytics = 2,
    RemoteConfig = 4,
}

public sealed class FirebaseSettings
{
    [SerializeField] private FirebaseModule _activeModules = FirebaseModule.Analytics | FirebaseModule.RemoteConfig;

    [JsonIgnore] public FirebaseModule ActiveModules => _activeModules;
}

/// <summary>The attribution service's dev keys (secrets, never logged), app id and purchase connector switches.</summary>
public sealed class AppsFlyerSettings
{
    [SerializeField] private string _appsFlyerDevKey = "";
    [SerializeField] private string _appsFlyerAndroidDevKey = "";
    [SerializeField] private string _iosAppId = "";
    [SerializeField] private bool _purchaseConnectorEnabledAndroid = false;
    [SerializeField] private bool _purchaseConnectorEnabledIos = false;

    public AppsFlyerSettings()
    {
    }

    /// <summary>
    /// Fills the Android side plus the iOS app id. The key behind DevKey stays empty and the iOS
    /// purchase connector stays off, so a block built this way differs from one filled in the
    /// asset.
    /// </summary>
    public AppsFlyerSettings(string androidDevKey, string iosAppId = "", bool purchaseConnectorEnabledAndroid = false)
    {
        _appsFlyerAndroidDevKey = androidDevKey;
        _iosAppId = iosAppId;
        _purchaseConnectorEnabledAndroid = purchaseConnectorEnabledAndroid;
    }

    /// <summary>
    /// The two dev keys are independent: an empty AndroidDevKey does not fall back to DevKey, or
    /// the other way round.
    /// </summary>
    [JsonIgnore] public string DevKey => _appsFlyerDevKey ?? "";
    [JsonIgnore] public string AndroidDevKey => _appsFlyerAndroidDevKey ?? "";
    [JsonIgnore] public string IosAppId => _iosAppId ?? "";
    [JsonIgnore] public bool PurchaseConnectorEnabledAndroid => _purchaseConnectorEnabledAndroid;
    [JsonIgnore] public bool PurchaseConnectorEnabledIos => _purchaseConnectorEnabledIos;

    public override string ToString() => nameof(AppsFlyerSettings);
}

/// <summary>The publisher's analytics service: its API key (a secret, never logged) and server per platform.</summary>
public sealed class WispAnalyticsSettings
{
    /// <summary>
    /// Serves as field default, constructor default and null fallback. Being a const, it is copied
    /// into calling assemblies when they are compiled, so those need rebuilding after a change.
    /// </summary>
    public const string DefaultServerName = "EU1";

    [SerializeField] private string _iosApiKey = "";
    [SerializeField] private string _androidApiKey = "";
    [SerializeField] private string _iosServerName = DefaultServerName;
    [SerializeField] private string _adnroidServerName = DefaultServerName;

    public WispAnalyticsSettings()
    {
    }

    /// <summary>
    /// Sets the Android pair only, which is the pair that PlatformApiKey and PlatformServerName
    /// return; the iOS key stays empty and the iOS server keeps the default.
    /// </summary>
    public WispAnalyticsSettings(string androidApiKey, string androidServerName = DefaultServerName)
    {
        _androidApiKey = androidApiKey;
        _adnroidServerName = androidServerName;
    }

    [JsonIgnore] public string IosApiKey => _iosApiKey ?? "";
    /// <summary>
    /// Only null falls back to the default server. An empty name stored in the asset is returned as
    /// empty.
    /// </summary>
    [JsonIgnore] public string IosServerName => _iosServerName ?? DefaultServerName;
    /// <summary>
    /// The Platform properties read the Android fields directly, with no run-time platform check.
    /// </summary>
    [JsonIgnore] public string PlatformApiKey => _androidApiKey ?? "";
    [JsonIgnore] public string PlatformServerName => _adnroidServerName ?? DefaultServerName;

    // The key must never reach a log line through string formatting.
    public override string ToString() => nameof(WispAnalyticsSettings) + " (server " + PlatformServerName + ")";
}

/// <summary>The advertising block: which ad types exist and which may load now.</summary>
public sealed class AdvertisingSettings
{
    [SerializeField] private bool _isAdAutoLoadingEnabled = true;
    [SerializeField] private bool _isEditorAdsEnabled = false;
    [SerializeField] private bool _isIronSourceEnabled = false;
    [SerializeField] private bool _isAppLovinEnabled = false;
    [SerializeField] private bool _isCrossPromoEnabled = false;
    /// <summary>
    /// Says which ad types exist, while the next mask says which may load; changing one leaves the
    /// other as it was. Both are tested for all requested bits: with only Banner set, asking for
    /// Banner | Interstitial gives false, while a request with no bits gives true.
    /// </summary>
    [SerializeField] private AdType _supportedAdModules = AdType.RewardedVideo | AdType.Interstitial | AdType.Banner;
    [SerializeField] private AdType _loadingAdTypes = AdType.RewardedVideo | AdType.Interstitial | AdType.Banner;
    [SerializeField] private float _timeBeforeLoadMediationBannerAfterCrossPromoShow = 1f;

    /// <summary>Raised when <see cref="LoadingAdModules"/> is set.</summary>
    public event Action? OnAdLoadingAllowanceChanged;

    /// <summary>
    /// Setting this raises no event, so code that depends on it has to read it again when it needs
    /// the value.
    /// </summary>
    [JsonIgnore] public bool IsAdAutoLoadingEnabled { get => _isAdAutoLoadingEnabled; set => _isAdAutoLoadingEnabled = value; }
    [JsonIgnore] public bool IsEditorAdsEnabled => _isEditorAdsEnabled;
    [JsonIgnore] public bool IsIronSourceEnabled => _isIronSourceEnabled;
    [JsonIgnore] public bool IsAppLovinEnabled => _isAppLovinEnabled;
    [JsonIgnore] public bool IsCrossPromoEnabled => _isCrossPromoEnabled;
    [JsonIgnore] public float TimeBeforeLoadMediationBannerAfterCrossPromoShow => _timeBeforeLoadMediationBannerAfterCrossPromoShow;

    /// <summary>
    /// Unlike LoadingAdModules, this setter notifies nobody.
    /// </summary>
    [JsonIgnore]
    public AdType SupportedAdModules
    {
        get => _supportedAdModules;
        set => _supportedAdModules = value;
    }

    /// <summary>
    /// The mask is stored before the event is raised, so a handler that calls IsAdTypeCanBeLoaded
    /// sees the new value. The event is raised even when the same value is set again, and handlers
    /// run inside the setter, so an exception from one reaches the caller.
    /// </summary>
    [JsonIgnore]
    public AdType LoadingAdModules
    {
        get => _loadingAdTypes;
        set
        {
            _loadingAdTypes = value;
            OnAdLoadingAllowanceChanged?.Invoke();
        }
    }

    /// <summary>The types allowed to load now (run time only).</summary>
    [JsonIgnore] public AdType ActiveLoadingAdModules { get; set; }

    /// <summary>
    /// Differs from the mediation check below by cross promotion alone: with only that switch on,
    /// this is true and IsAnyMediationAdsEnabled is false. Editor ads count in both.
    /// </summary>
    [JsonIgnore] public bool IsAnyAdsEnabled => _isAppLovinEnabled || _isIronSourceEnabled || _isCrossPromoEnabled || _isEditorAdsEnabled;
    [JsonIgnore] public bool IsAnyMediationAdsEnabled => _isAppLovinEnabled || _isIronSourceEnabled || _isEditorAdsEnabled;
    [JsonIgnore] public bool IsAnyAdModuleSupported => _supportedAdModules != AdType.None;

    /// <summary>True when every bit of <paramref name="type"/> is supported.</summary>
    public bool IsAdTypeEnabled(AdType type) => (_supportedAdModules & type) == type;

    /// <summary>True when every bit of <paramref name="type"/> may load.</summary>
    public bool IsAdTypeCanBeLoaded(AdType type) => (_loadingAdTypes & type) == type;
}

/// <summary>
/// Has no fields of its own; the switch for this network is IsIronSourceEnabled in
/// AdvertisingSettings.
/// </summary>
public sealed class IronSourceSettings
{
}

/// <summary>The mediation network's key and ad units. The key is empty by default, filled in the asset, never logged.</summary>
public sealed class AppLovinSdkSettings
{
    [SerializeField] private string _sdkKey = "";
    [SerializeField] private List<AdModuleSettings> _adModulesSettings = new();
    [SerializeField] private BannerPosition _appLovinBannerPosition = BannerPosition.BottomCenter;
    /// <summary>
    /// The fourth component is alpha, so the default of four zeros is a fully transparent
    /// background.
    /// </summary>
    [SerializeField] private Vector4 _bannerBackgroundColor = new(0f, 0f, 0f, 0f);

    public AppLovinSdkSettings()
    {
    }

    /// <summary>
    /// ToList copies the sequence, so later additions to the caller's collection do not show up
    /// here, though the module objects themselves are shared. A null sequence throws.
    /// </summary>
    public AppLovinSdkSettings(string sdkKey, IEnumerable<AdModuleSettings> modules)
    {
        _sdkKey = sdkKey;
        _adModulesSettings = modules.ToList();
    }

    [JsonIgnore] public string SdkKey => _sdkKey ?? "";
    /// <summary>
    /// A list stored as null is replaced in the field on first read, so later reads return that
    /// same list and the lookup below can enumerate it without a check.
    /// </summary>
    [JsonIgnore] public IReadOnlyList<AdModuleSettings> AdModulesSettings => _adModulesSettings ??= new();
    [JsonIgnore] public BannerPosition AppLovinBannerPosition => _appLovinBannerPosition;
    /// <summary>RGBA, each 0..1.</summary>
    [JsonIgnore] public Vector4 BannerBackgroundColor => _bannerBackgroundColor;

    /// <summary>
    /// Compares for equality, not by bits, so a combined value such as Banner | Interstitial does
    /// not find an entry for Banner. Null entries are skipped, the first match in list order wins
    /// over duplicates, and null means that no entry exists, which callers must handle.
    /// </summary>
    public AdModuleSettings? GetAdModuleSettingsForAdType(AdType type) => AdModulesSettings.FirstOrDefault(m => m is not null && m._adType == type);
}

/// <summary>Which remote-config backend binds itself at load.</summary>
public sealed class RemoteConfigSettings
{
    /// <summary>
    /// Holds a single choice, not a mask, so one backend is preferred at a time; Firebase applies
    /// when the asset says nothing.
    /// </summary>
    [SerializeField] private RemoteConfigServiceType _preferredRemoteConfigService = RemoteConfigServiceType.Firebase;

    public RemoteConfigSettings()
    {
    }

    public RemoteConfigSettings(RemoteConfigServiceType preferredRemoteConfigService) => _preferredRemoteConfigService = preferredRemoteConfigService;

    [JsonIgnore] public RemoteConfigServiceType PreferredRemoteConfigService => _preferredRemoteConfigService;
}

/// <summary>The bid network's app and slot ids, per platform; set in the asset.</summary>
public sealed class AmazonSettings
{
    [SerializeField] private PlatformSpecificStringSetting _appId = new();
    [SerializeField] private PlatformSpecificStringSetting _bannerSlotId = new();
    [SerializeField] private PlatformSpecificStringSetting _rewardSlotId = new();
    [SerializeField] private PlatformSpecificStringSetting _interVideoSlotId = new();
    [SerializeField] private PlatformSpecificStringSetting _interStaticSlotId = new();

    /// <summary>
    /// A setting stored as null is replaced by an empty one before it is read, so each of these
    /// getters yields empty text instead of throwing.
    /// </summary>
    [JsonIgnore] public string AppId => (_appId ??= new()).CurrentPlatformValue;
    [JsonIgnore] public string BannerSlotId => (_bannerSlotId ??= new()).CurrentPlatformValue;
    [JsonIgnore] public string RewardSlotId => (_rewardSlotId ??= new()).CurrentPlatformValue;
    [JsonIgnore] public string InterVideoSlotId => (_interVideoSlotId ??= new()).CurrentPlatformValue;
    [JsonIgnore] public string InterStaticSlotId => (_interStaticSlotId ??= new()).CurrentPlatformValue;
}

/// <summary>The AdMob application ids; set in the asset, empty by default. The consent manager does not read them.</summary>
public sealed class AdMobSettings
{
    public string IosAppId = "";
    public string AndroidAppId = "";
}

/// <summary>A text with one value per platform; this platform reads the Android one.</summary>
public sealed class PlatformSpecificStringSetting
{
    [SerializeField] private string _ios = "";
    [SerializeField] private string _android = "";

    public PlatformSpecificStringSetting()
    {
    }

    /// <summary>
    /// Takes the iOS value first. Both parameters are strings, so swapped arguments compile and
    /// CurrentPlatformValue then returns the wrong platform's text.
    /// </summary>
    public PlatformSpecificStringSetting(string ios, string android)
    {
        _ios = ios;
        _android = android;
    }

    /// <summary>
    /// An iOS value is never used as a fallback: with iOS set to "a" and Android left empty, the
    /// result is empty.
    /// </summary>
    [JsonIgnore]
    public string CurrentPlatformValue => _android ?? "";
}
