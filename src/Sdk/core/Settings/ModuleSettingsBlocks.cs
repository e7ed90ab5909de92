using Engine.Data;

namespace ZorvaneSDK.Module.Core.Data;

// The blocks below belong to modules that arrive later; each gains its fields with its module.

public sealed class AnalyticsSettings
{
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

public sealed class WispAnalyticsSettings
{
}

public sealed class AdvertisingSettings
{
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

    [System.Text.Json.Serialization.JsonIgnore]
    public string CurrentPlatformValue => _android ?? "";
}
