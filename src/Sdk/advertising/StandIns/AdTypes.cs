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
