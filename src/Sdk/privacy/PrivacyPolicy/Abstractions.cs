using System.Collections;

namespace ZorvaneSDK.Module.PrivacyPolicy.Abstraction;

/// <summary>The privacy gate and the two documents.</summary>
public interface IPrivacyPolicyService
{
    string PrivacyPolicyLink { get; }
    string TermsOfUseLink { get; }
    bool IsGdprAccepted { get; }
    bool IsTcfGdprAccepted { get; }
    /// <summary>False once the consent-choices step was accepted; otherwise true only when a consent manager is
    /// present and says the user's consent can be given or changed.</summary>
    bool IsTcfGdprNeeded { get; }
    /// <summary>The gate: the privacy window, and the consent form when a consent manager is present. A frame-stepped routine.</summary>
    IEnumerator InitializeGDPR();
    void AcceptPrivacyPolicy();
    void OpenPrivacyPolicyLink();
    void OpenTermsOfUseLink();
    void AcceptTcfPrivacyPolicy();
}

/// <summary>The consent form behind the privacy window.</summary>
public interface IConsentManager
{
    event Action? OnConsentStatusUpdate;
    event Action? OnConsentFormShowed;
    event Action? OnConsentFormClosed;
    bool IsUserConsentRequired { get; }
    bool IsUserConsentMutable { get; }
    bool IsConsentFormAvailable { get; }
    string PluginVersion { get; }
    void ResetConsentStatus();
    IEnumerator Initialize();
    IEnumerator LoadConsentForm();
    IEnumerator ShowInitialConsentForm();
    /// <summary>Starts the form the settings screen offers and returns at once.</summary>
    void TryShowUpdateConsentForm();
}

/// <summary>The consent strings as they were when a consent form closed.</summary>
public interface ICmpInfo
{
    string TcfString { get; }
    string AdditionalConsents { get; }
    /// <summary>The form's number: 1 for the first form ever shown, rising by one per closed form.</summary>
    int Num { get; }
    /// <summary>Real time since start-up when the strings were read.</summary>
    float Time { get; }
}

/// <summary>
/// What the consent manager reports to analytics. The analytics module's user service takes these calls; it is
/// found through the locator as whatever binding implements this interface.
/// </summary>
public interface IConsentAnalytics
{
    void SendCmpClosed(ICmpInfo info);
    void SendTryShowUpdateCmp(int formNumber);
}
