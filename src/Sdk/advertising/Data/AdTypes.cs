namespace ZorvaneSDK.Module.Advertising.Data;

/// <summary>The kinds of ad; flags, so settings can hold several.</summary>
[Flags]
public enum AdType
{
    None = 0,
    RewardedVideo = 1,
    Interstitial = 2,
    Banner = 4,
    InGameAds = 8,
}

/// <summary>How an ad request ended.</summary>
public enum AdActionResultType
{
    Unknown = -1,
    Error = 0,
    Success = 1,
    Skip = 2,
    NoInternet = 3,
    NotAvailable = 4,
}

/// <summary>Where the mediation banner sits; the numbering is the network's own.</summary>
public enum BannerPosition
{
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    Centered = 3,
    CenterLeft = 4,
    CenterRight = 5,
    BottomLeft = 6,
    BottomCenter = 7,
    BottomRight = 8,
}

/// <summary>One ad unit of the mediation network.</summary>
public sealed class AdModuleSettings
{
    public AdType _adType;
    public string _androidModuleId = "";
    public List<string> _iosModuleIds = new();
}
