using System.Text.Json.Serialization;
using Engine.Data;
using ZorvaneSDK.Module.Advertising.Data;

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

    public AnalyticsSettings()
    {
    }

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

public sealed class FacebookSDKSettings
{
}

public sealed class GameAnalyticsSettings
{
}

public sealed class AppMetricaSettings
{
}

public sealed class FirebaseSettings
{
}

public sealed class AppsFlyerSettings
{
}

/// <summary>The publisher's analytics service: its API key (a secret, never logged) and server per platform.</summary>
public sealed class WispAnalyticsSettings
{
    public const string DefaultServerName = "EU1";

    [SerializeField] private string _iosApiKey = "";
    [SerializeField] private string _androidApiKey = "";
    [SerializeField] private string _iosServerName = DefaultServerName;
    [SerializeField] private string _adnroidServerName = DefaultServerName;

    public WispAnalyticsSettings()
    {
    }

    public WispAnalyticsSettings(string androidApiKey, string androidServerName = DefaultServerName)
    {
        _androidApiKey = androidApiKey;
        _adnroidServerName = androidServerName;
    }

    [JsonIgnore] public string IosApiKey => _iosApiKey ?? "";
    [JsonIgnore] public string IosServerName => _iosServerName ?? DefaultServerName;
    [JsonIgnore] public string PlatformApiKey => _androidApiKey ?? "";
    [JsonIgnore] public string PlatformServerName => _adnroidServerName ?? DefaultServerName;

    // The key must never reach a log line through string formatting.
    public override string ToString() => nameof(WispAnalyticsSettings) + " (server " + PlatformServerName + ")";
}

/// <summary>The advertising block. Only the supported ad types are here so far; the analytics installers consult them.</summary>
public sealed class AdvertisingSettings
{
    [SerializeField] private AdType _supportedAdModules = AdType.RewardedVideo | AdType.Interstitial | AdType.Banner;

    [JsonIgnore]
    public AdType SupportedAdModules
    {
        get => _supportedAdModules;
        set => _supportedAdModules = value;
    }

    /// <summary>True when every bit of <paramref name="type"/> is supported.</summary>
    public bool IsAdTypeEnabled(AdType type) => (_supportedAdModules & type) == type;
}

public sealed class IronSourceSettings
{
}

public sealed class AppLovinSdkSettings
{
}

public sealed class RemoteConfigSettings
{
}

public sealed class AmazonSettings
{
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

    public PlatformSpecificStringSetting(string ios, string android)
    {
        _ios = ios;
        _android = android;
    }

    [JsonIgnore]
    public string CurrentPlatformValue => _android ?? "";
}
