using System.Collections;
using Engine.Core;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.Core.Implementation;
using ZorvaneSDK.Module.PrivacyPolicy.Abstraction;
using ZorvaneSDK.Utilities;

namespace ZorvaneSDK.Module.PrivacyPolicy.Implementation;

/// <summary>
/// The privacy gate: holds the SDK's start-up (and the game's first level) until the player has accepted the
/// privacy window and, with a consent manager present, answered the consent form. Acceptance is stored, so a
/// returning player passes at once.
/// </summary>
public sealed class PrivacyPolicyService : IPrivacyPolicyService, IResolvable
{
    public const string GdprKey = "ZorvaneGDPR";
    public const string TcfGdprKey = "ZorvaneTcfGDPR";
    public const string UserGdprTimeRecord = "user_gdpr_time";

    private IServiceLocator? _locator;
    private PrivacyPolicySettings? _settings;
    private IDataSaver? _dataSaver;
    private IConsentManager? _consentManager;
    private IWebPresenter? _webPresenter;
    private IInitObserver? _initObserver;

    /// <summary>The window on screen while the gate waits for it.</summary>
    public PrivacyPolicyController? Window { get; private set; }

    private IServiceLocator Locator => _locator ?? Zorvane.ServiceLocator;
    private PrivacyPolicySettings Settings => _settings ??= Locator.Resolve<PrivacyPolicySettings>() ?? Zorvane.Settings.PrivacyPolicySettings;
    private IDataSaver DataSaver => _dataSaver ??= Locator.Resolve<IDataSaver>() ?? new PlayerPrefsDataSaver();
    private IConsentManager? ConsentManager => _consentManager ??= Locator.Resolve<IConsentManager>();

    public void ResolveDependencies(IServiceLocator locator)
    {
        _locator = locator;
        _settings = locator.Resolve<PrivacyPolicySettings>();
    }

    public string PrivacyPolicyLink => Settings.AndroidPrivacyPolicyLink;
    public string TermsOfUseLink => Settings.AndroidTermsLink;

    public bool IsGdprAccepted => DataSaver.GetInt(GdprKey, 0) == 1;
    public bool IsTcfGdprAccepted => DataSaver.GetInt(TcfGdprKey, 0) == 1;
    public bool IsTcfGdprNeeded => !IsTcfGdprAccepted && ConsentManager is { IsUserConsentMutable: true };

    private bool IsGatePassed => IsGdprAccepted && !IsTcfGdprNeeded;

    // Written through at once: an answer lost to a crash would ask the player again.
    public void AcceptPrivacyPolicy() => DataSaver.SetInt(GdprKey, 1, forceSave: true);
    public void AcceptTcfPrivacyPolicy() => DataSaver.SetInt(TcfGdprKey, 1, forceSave: true);

    public void OpenPrivacyPolicyLink() => Open(PrivacyPolicyLink, "privacy policy");
    public void OpenTermsOfUseLink() => Open(TermsOfUseLink, "terms of use");

    public IEnumerator InitializeGDPR()
    {
        _consentManager = Locator.Resolve<IConsentManager>();
        _webPresenter = Locator.Resolve<IWebPresenter>();
        _initObserver = Locator.Resolve<IInitObserver>();

        var consentManager = _consentManager;
        if (consentManager is null)
        {
            yield return ShowGdpr();
            yield break;
        }

        yield return consentManager.Initialize();
        // The form loads while the privacy window is up.
        if (consentManager.IsUserConsentMutable) StartSeparately(consentManager.LoadConsentForm());
        yield return ShowGdpr();
        yield return consentManager.ShowInitialConsentForm();
    }

    private IEnumerator ShowGdpr()
    {
        if (IsGatePassed) yield break;

        Zorvane.Logger.LogInfo("Request GDPR");
        float start = _initObserver?.CurrentTime ?? 0f;
        while (!IsGatePassed)
        {
            // Made again if anything took it away, so the player always has a way through.
            if (Window == null && !OpenWindow()) yield break;
            yield return null;
        }

        if (Window != null) EngineObject.Destroy(Window.SceneObject);
        Window = null;
        _initObserver?.SetModuleUnitInitTime(ModuleType.PrivacyPolicy, UserGdprTimeRecord, start, isUserDependent: true);
    }

    private bool OpenWindow()
    {
        var window = StageResourcesUtility.LoadAndInstantiatePrefab<PrivacyPolicyController>(Settings.PrivacyPolicyPrefab, null);
        if (window is null)
        {
            // Without its template the window cannot be shown; holding start-up would leave the player stuck
            // for good. Nothing is stored, so the window is asked for again on the next run.
            Zorvane.Logger.LogError("Privacy window template missing at '" + Settings.PrivacyPolicyPrefab + "'; start-up goes on without it.");
            return false;
        }
        window.SceneObject.KeepAcrossLoads();
        Window = window;
        return true;
    }

    private void StartSeparately(IEnumerator routine)
    {
        var runner = Locator.Resolve<ICoroutineRunner>();
        if (runner is not null) runner.StartRoutine(routine);
        else Runtime.Current.Routines.Start(routine);
    }

    private void Open(string link, string what)
    {
        if (string.IsNullOrWhiteSpace(link))
        {
            Zorvane.Logger.LogWarning($"No {what} address is set; nothing to open.");
            return;
        }
        var presenter = _webPresenter ??= Locator.Resolve<IWebPresenter>();
        if (presenter is null)
        {
            Zorvane.Logger.LogError($"No web presenter is bound; cannot open the {what}.");
            return;
        }
        presenter.Show(link);
    }
}
