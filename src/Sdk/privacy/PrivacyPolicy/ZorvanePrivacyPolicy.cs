using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.PrivacyPolicy.Abstraction;

namespace ZorvaneSDK;

/// <summary>
/// What the game's settings screen asks of privacy: reopen the consent form, reset it, open the privacy policy
/// and the terms of use, and hear when a consent form closes. Without a consent manager the consent calls answer
/// false or do nothing.
/// </summary>
public static class ZorvanePrivacyPolicy
{
    private static IServiceLocator? s_resolvedFrom;
    private static IConsentManager? s_consentManager;
    private static IPrivacyPolicyService? s_service;
    private static IConsentManager? s_listeningTo;

    /// <summary>Raised after each consent form closed (answered or failed).</summary>
    public static event Action? OnConsentFormClosed;

    public static bool IsConsentFormAvailable => ConsentManager?.IsConsentFormAvailable ?? false;

    /// <summary>Runs before the first scene loads.</summary>
    public static void Setup()
    {
        Zorvane.OnInitializationStarted -= OnZorvaneInitStarted;
        Zorvane.OnInitializationStarted += OnZorvaneInitStarted;
    }

    public static void ShowUpdateConsentForm() => ConsentManager?.TryShowUpdateConsentForm();

    public static void ResetConsentFormStatus() => ConsentManager?.ResetConsentStatus();

    public static void ShowPrivacyPolicy() => Service?.OpenPrivacyPolicyLink();

    public static void ShowTermsOfUse() => Service?.OpenTermsOfUseLink();

    private static void OnZorvaneInitStarted()
    {
        Zorvane.OnInitializationStarted -= OnZorvaneInitStarted;
        var manager = ConsentManager;
        if (manager is null) return;
        if (s_listeningTo is not null) s_listeningTo.OnConsentFormClosed -= OnCmpFormClosedOrFailed;
        manager.OnConsentFormClosed += OnCmpFormClosedOrFailed;
        s_listeningTo = manager;
    }

    private static void OnCmpFormClosedOrFailed()
    {
        Zorvane.Logger.LogInfo("CMP form closed.");
        OnConsentFormClosed?.Invoke();
    }

    // Cached once found; a new SDK (a test's) is looked up afresh.
    private static IConsentManager? ConsentManager
    {
        get
        {
            Refresh();
            return s_consentManager ??= Zorvane.ServiceLocator.Resolve<IConsentManager>();
        }
    }

    private static IPrivacyPolicyService? Service
    {
        get
        {
            Refresh();
            s_service ??= Zorvane.ServiceLocator.Resolve<IPrivacyPolicyService>();
            if (s_service is null) Zorvane.Logger.LogWarning("ZorvanePrivacyPolicy: the privacy module is not installed.");
            return s_service;
        }
    }

    private static void Refresh()
    {
        var locator = Zorvane.ServiceLocator;
        if (ReferenceEquals(locator, s_resolvedFrom)) return;
        s_resolvedFrom = locator;
        s_consentManager = null;
        s_service = null;
        s_listeningTo = null;
    }
}
