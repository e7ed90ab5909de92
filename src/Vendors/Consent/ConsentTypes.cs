namespace Vendors.Consent;

/// <summary>The user's consent status as the consent-form SDK reports it.</summary>
public enum ConsentStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}

/// <summary>Where the SDK takes the user to be. This platform cannot tell, so the app says so; Disabled means "assume consent is needed".</summary>
public enum DebugGeography
{
    Disabled = 0,
    EEA = 1,
    NotEEA = 2,
}

public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography = DebugGeography.Disabled;
}

/// <summary>What a consent-information update asks with.</summary>
public sealed class ConsentRequestParameters
{
    /// <summary>The user is under the age of consent: no consent is collected for them.</summary>
    public bool TagForUnderAgeOfConsent;
    public ConsentDebugSettings? ConsentDebugSettings;
}

/// <summary>Why a call of the consent-form SDK failed.</summary>
public sealed record FormError(int ErrorCode, string Message)
{
    public const int InternalError = 1;
    public const int NotUpdated = 2;
    public const int NoFormAvailable = 3;
    public const int AlreadyShowing = 4;
    public const int Dismissed = 5;
}

/// <summary>The ad SDK the consent form ships with: only what the app asks of it before ads start.</summary>
public static class AdsSdk
{
    public const string PluginVersion = "1.0.0-desktop";

    /// <summary>The SDK's callbacks come on the main thread when set. Here every answer comes on the main thread anyway.</summary>
    public static bool RaiseAdEventsOnMainThread { get; set; }
}
