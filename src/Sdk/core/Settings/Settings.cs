using Engine.Data;

namespace ZorvaneSDK.Module.Core.Data;

/// <summary>
/// The SDK's settings asset, "ZorvaneSDKSettings", with one block per module. Vendor keys and secrets live only
/// here (empty by default, filled in the asset) and are never logged.
/// </summary>
public sealed class Settings : DataAsset
{
    public const string AssetName = "ZorvaneSDKSettings";

    private static Settings? s_instance;

    /// <summary>The name of the icon shown in the privacy window.</summary>
    public string AppIconTexture = "";

    public CoreSettings CoreSettings = new();
    public PrivacyPolicySettings PrivacyPolicySettings = new();
    public LoggingSettings LoggingSettings = new();
    public AnalyticsSettings AnalyticsSettings = new();
    public FacebookSDKSettings FacebookSDKSettings = new();
    public GameAnalyticsSettings GameAnalyticsSettings = new();
    public AppMetricaSettings AppMetricaSettings = new();
    public FirebaseSettings FirebaseSettings = new();
    public AppsFlyerSettings AppsFlyerSettings = new();
    public WispAnalyticsSettings WispAnalyticsSettings = new();
    public AdvertisingSettings AdvertisingSettings = new();
    public IronSourceSettings IronSourceSettings = new();
    public AppLovinSdkSettings AppLovinSdkSettings = new();
    public CrossPromoSettings CrossPromoSettings = new();
    public RemoteConfigSettings RemoteConfigSettings = new();
    public AdMobSettings AdMobSettings = new();
    public AmazonSettings AmazonSettings = new();

    /// <summary>Loaded once from the asset registry. A missing or broken asset is logged by the registry and the
    /// SDK runs on the defaults, with every vendor key empty.</summary>
    public static Settings Instance => s_instance ??= Normalised(Assets.Load<Settings>(AssetName));

    internal static void ResetCache() => s_instance = null;

    // A block written as null in the asset must not take the SDK down.
    private static Settings Normalised(Settings s)
    {
        s.AppIconTexture ??= "";
        s.CoreSettings ??= new();
        s.PrivacyPolicySettings ??= new();
        s.LoggingSettings ??= new();
        s.AnalyticsSettings ??= new();
        s.FacebookSDKSettings ??= new();
        s.GameAnalyticsSettings ??= new();
        s.AppMetricaSettings ??= new();
        s.FirebaseSettings ??= new();
        s.AppsFlyerSettings ??= new();
        s.WispAnalyticsSettings ??= new();
        s.AdvertisingSettings ??= new();
        s.IronSourceSettings ??= new();
        s.AppLovinSdkSettings ??= new();
        s.CrossPromoSettings ??= new();
        s.RemoteConfigSettings ??= new();
        s.AdMobSettings ??= new();
        s.AmazonSettings ??= new();
        return s;
    }
}
