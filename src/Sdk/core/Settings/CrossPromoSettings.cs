/*
 * Carries the cross-promotion settings as serialized fields, mostly private behind read-only
 * properties, and answers which ad types are enabled. The text and block properties of
 * CrossPromoSettings never return null, even if loading left a field null.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Engine.Data;

namespace ZorvaneSDK.Module.Core.Data;

/// <summary>
/// Single bits that combine: 4 | 8 = 12 means both types.
/// </summary>
[Flags]
public enum CrossPromoAdType
{
    None = 0,
    Banner = 4,
    InGameAds = 8,
}

public sealed class CrossPromoAdBannerSettings
{
    [SerializeField] private int _sizeType = 4;
    [SerializeField] private int _position = 1;
    [SerializeField] private Vector2 _customBannerSize = Vector2.Zero;
    [SerializeField] private bool _useNotchArea = true;
    [SerializeField] private bool _useHomeButtonArea = true;
    public float refreshTime = 60f;

    [JsonIgnore] public int SizeType => _sizeType;
    [JsonIgnore] public int Position => _position;
    [JsonIgnore] public Vector2 CustomBannerSize => _customBannerSize;
    [JsonIgnore] public bool UseNotchArea => _useNotchArea;
    [JsonIgnore] public bool UseHomeButtonArea => _useHomeButtonArea;
}

public sealed class CrossPromoInGameAdsSettings
{
}

/// <summary>Cross-promotion ads. No cross-promotion module ships; the analytics installers consult the block.</summary>
public sealed class CrossPromoSettings
{
    [SerializeField] private CrossPromoAdType _supportedAdModules = CrossPromoAdType.Banner | CrossPromoAdType.InGameAds;
    [SerializeField] private string _localCreativesJson = "";
    [SerializeField] private string _appId = "";
    [SerializeField] private string _secretKey = "";
    [SerializeField] private CrossPromoAdBannerSettings _bannerSettings = new();
    [SerializeField] private CrossPromoInGameAdsSettings _inGameAdsSettings = new();

    [JsonIgnore] public CrossPromoAdType SupportedAdModules => _supportedAdModules;
    [JsonIgnore] public string LocalCreativesJson => _localCreativesJson ?? "";
    [JsonIgnore] public string AppId => _appId ?? "";
    [JsonIgnore] public string SecretKey => _secretKey ?? "";
    /// <summary>
    /// Assigning through ??= keeps the created block, so later reads return the same instance.
    /// </summary>
    [JsonIgnore] public CrossPromoAdBannerSettings BannerSettings => _bannerSettings ??= new();
    [JsonIgnore] public CrossPromoInGameAdsSettings InGameAdsSettings => _inGameAdsSettings ??= new();

    /// <summary>
    /// Takes one flag at a time: with 4 stored, Banner gives 4 &amp; 4 = 4, true, and InGameAds
    /// gives 4 &amp; 8 = 0, false. None asks for nothing and is true; a combined value such as 12
    /// matches no named arm and is false.
    /// </summary>
    public bool IsAdTypeEnabled(CrossPromoAdType type) => type switch
    {
        CrossPromoAdType.None => true,
        CrossPromoAdType.Banner or CrossPromoAdType.InGameAds => (_supportedAdModules & type) != 0,
        _ => false,
    };

    /// <summary>
    /// All the listed types must be enabled, and an empty list is true. A call with one type binds
    /// to the overload above.
    /// </summary>
    public bool IsAdTypeEnabled(params CrossPromoAdType[] types) => types.All(IsAdTypeEnabled);
}
