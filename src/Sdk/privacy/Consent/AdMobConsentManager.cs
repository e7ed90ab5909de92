/*
 * Wraps the consent SDK's callback calls in frame-stepped routines: a routine makes the call and
 * yields each frame until the callback changes a flag. Initialize comes first, as it subscribes to
 * module starts and refreshes the status that the later steps test; LoadConsentForm and
 * ShowInitialConsentForm follow, and TryShowUpdateConsentForm runs the update form as a routine of
 * its own. Both close callbacks end in TrySendCurrentCmpInfo, which reads the consent strings,
 * advances the stored form number, and sends the report or holds it. OnModuleInitialized sends the
 * held reports when analytics starts.
 */
using System.Collections;
using Engine.Core;
using Vendors.Consent;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.Core.Implementation;
using ZorvaneSDK.Module.PrivacyPolicy.Abstraction;
using ZorvaneSDK.Module.PrivacyPolicy.Data;

namespace ZorvaneSDK.Module.AdMob.Implementation;

/// <summary>
/// The consent manager over the consent-form SDK that comes with the ad network. The privacy gate runs its
/// start, form load and initial form; the settings screen opens the update form. Each closed form is numbered
/// ("Zorvane.Cmp.FormNum", from 1) and its consent strings are reported to analytics, held until the analytics
/// module has started.
/// </summary>
public sealed class AdMobConsentManager : IConsentManager
{
    public const string FormNumberKey = "Zorvane.Cmp.FormNum";
    private const string Tag = "AdMobConsentManager: ";

    /// <summary>
    /// Tested only for null, as the sign that a load delivered a form; showing goes through the
    /// static ShowPrivacyOptionsForm.
    /// </summary>
    private ConsentForm? _consentForm;
    private bool _isConsentInfoLoading;
    private bool _isConsentFormLoading;
    /// <summary>
    /// Set true by the close of the initial form and recomputed from the status after each status
    /// update. It ends the wait in ShowInitialConsentForm and also stops a second showing.
    /// </summary>
    private bool _isInitialConsentFormPassed;
    private bool _isFirstFormLoading = true;
    private bool _isUpdateConsentFormShowing;
    /// <summary>
    /// Created just before a form is shown and taken by the callback that closes it.
    /// </summary>
    private CmpInfo? _currentCmpFormInfo;
    // Reports of forms that closed before analytics started, oldest first.
    private readonly List<CmpInfo> _cachedCmpFormInfos = new();
    private IConsentAnalytics? _analytics;
    private IModulesInitializer? _modulesInitializer;
    private IInitObserver? _initObserver;
    private bool _listeningForModules;

    public event Action? OnConsentStatusUpdate;
    public event Action? OnConsentFormShowed;
    public event Action? OnConsentFormClosed;

    public ConsentStatus Status => ConsentInformation.ConsentStatus;
    public bool IsUserConsentRequired => Status == ConsentStatus.Required;
    /// <summary>
    /// Any other status, Unknown included, gives false, and then the gate neither preloads a form
    /// nor asks for the consent-choices step.
    /// </summary>
    public bool IsUserConsentMutable => Status is ConsentStatus.Required or ConsentStatus.Obtained;
    public bool IsConsentFormAvailable => ConsentInformation.IsConsentFormAvailable();
    public string PluginVersion => AdsSdk.PluginVersion;

    public bool IsUpdateConsentFormShowing => _isUpdateConsentFormShowing;
    public bool IsConsentFormLoading => _isConsentFormLoading;
    public IReadOnlyList<ICmpInfo> HeldReports => _cachedCmpFormInfos;

    /// <summary>The number the next form gets: 1 when none was stored.</summary>
    public int FormNumber => Math.Max(1, StoredFormNumber());

    private static ILogger Logger => Zorvane.Logger;
    private static IServiceLocator Locator => Zorvane.ServiceLocator;
    /// <summary>
    /// This lookup and the two below keep only a found service; after a null result the next access
    /// asks the locator again, so a service bound later is still picked up.
    /// </summary>
    private IInitObserver? InitObserver => _initObserver ??= Locator.Resolve<IInitObserver>();
    private IModulesInitializer? ModulesInitializer => _modulesInitializer ??= Locator.Resolve<IModulesInitializer>();
    private IConsentAnalytics? Analytics => _analytics ??= Locator.ResolveInterface<IConsentAnalytics>();
    private IDataSaver DataSaver => Locator.Resolve<IDataSaver>() ?? new PlayerPrefsDataSaver();

    public void ResetConsentStatus() => ConsentInformation.Reset();

    public IEnumerator Initialize()
    {
        var observer = InitObserver;
        float? start = observer?.CurrentTime;
        Logger.LogInfo("Start initializing AdMobConsentManager");
        ListenForModules();
        AdsSdk.RaiseAdEventsOnMainThread = true;
        yield return UpdateConsentStatus();
        if (observer is not null && start is { } begun)
            observer.SetModuleUnitInitTime(ModuleType.PrivacyPolicy, "admob_consent_init_time", begun, isUserDependent: false);
    }

    public IEnumerator LoadConsentForm()
    {
        // A caller that arrives during a load waits for that load instead of starting a second
        // one. The gate relies on this: it starts the load beside the privacy window, and
        // ShowInitialConsentForm may ask again before it is done. The result is not returned, so
        // callers test _consentForm afterwards.
        if (_isConsentFormLoading)
        {
            while (_isConsentFormLoading) yield return null;
            yield break;
        }

        float? start = null;
        if (_isFirstFormLoading)
        {
            _isFirstFormLoading = false;
            start = InitObserver?.CurrentTime;
        }
        Logger.LogInfo(Tag + "Start loading consent form");
        // Raised before the call, because a callback that ran inside Load would otherwise lower it
        // first and leave the loop below waiting for good.
        _isConsentFormLoading = true;
        ConsentForm.Load(OnConsentFormLoaded);
        while (_isConsentFormLoading) yield return null;
        if (start is { } begun) InitObserver?.SetModuleUnitInitTime(ModuleType.PrivacyPolicy, "admob_consent_form_load_time", begun, isUserDependent: false);
    }

    public IEnumerator ShowInitialConsentForm()
    {
        if (Status != ConsentStatus.Required || _isInitialConsentFormPassed) yield break;
        // A form preloaded by the gate is used as it is; a missing one, for example after a failed
        // preload, gets one more load, and if that brings nothing the routine ends without a form.
        if (_consentForm is null || !IsConsentFormAvailable)
        {
            yield return LoadConsentForm();
            if (_consentForm is null || !IsConsentFormAvailable) yield break;
        }

        float start = InitObserver?.CurrentTime ?? 0f;
        _currentCmpFormInfo = new CmpInfo(FormNumber);
        ConsentForm.ShowPrivacyOptionsForm(OnCloseInitialConsentForm);
        while (!_isInitialConsentFormPassed) yield return null;
        InitObserver?.SetModuleUnitInitTime(ModuleType.PrivacyPolicy, "user_consent_time", start, isUserDependent: true);
    }

    public void TryShowUpdateConsentForm()
    {
        var routine = ShowUpdateConsentForm();
        var runner = Locator.Resolve<ICoroutineRunner>();
        if (runner is not null) runner.StartRoutine(routine);
        else Runtime.Current.Routines.Start(routine);
    }

    private IEnumerator ShowUpdateConsentForm()
    {
        // The flag does two jobs: it turns away a second request while an attempt runs, loading
        // included, and its fall in the close callback ends the wait in TryShowUpdateForm.
        if (_isUpdateConsentFormShowing) yield break;
        _isUpdateConsentFormShowing = true;
        yield return TryShowUpdateForm();
        // Whatever way the attempt ended (no form, a failed load, the form closed), the next request may try again.
        _isUpdateConsentFormShowing = false;
    }

    private IEnumerator TryShowUpdateForm()
    {
        if (Status == ConsentStatus.Unknown) yield return UpdateConsentStatus();
        if (Status is not (ConsentStatus.Obtained or ConsentStatus.Required)) yield break;
        yield return LoadConsentForm();
        if (_consentForm is null || !IsConsentFormAvailable) yield break;

        OnConsentFormShowed?.Invoke();
        Analytics?.SendTryShowUpdateCmp(FormNumber);
        _currentCmpFormInfo = new CmpInfo(FormNumber);
        ConsentForm.ShowPrivacyOptionsForm(OnCloseUpdateConsentForm);
        while (_isUpdateConsentFormShowing) yield return null;
    }

    private IEnumerator UpdateConsentStatus()
    {
        _isConsentInfoLoading = true;
        var request = new ConsentRequestParameters
        {
            TagForUnderAgeOfConsent = false,
            ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = IsConsentRequired ? DebugGeography.EEA : DebugGeography.NotEEA },
        };
        ConsentInformation.Update(request, OnConsentInfoUpdated);
        while (_isConsentInfoLoading) yield return null;
    }

    private static bool IsConsentRequired =>
        (Locator.Resolve<PrivacyPolicySettings>() ?? Zorvane.Settings.PrivacyPolicySettings).IsConsentRequired;

    private void OnConsentInfoUpdated(FormError? error)
    {
        // Lowered on failure too, so a failed update does not hold start-up; the status is then
        // whatever the SDK still reports.
        _isConsentInfoLoading = false;
        if (error is not null)
            Logger.LogInfo(Tag + "OnInitializeConsentInfo: Failed with" + $"ErrorCode: {error.ErrorCode} and Message: {error.Message}");
        else
            Logger.LogInfo(Tag + "OnInitializeConsentInfo: " + $"Success with Status: {Status}");
        _isInitialConsentFormPassed = Status == ConsentStatus.Obtained;
    }

    private void OnConsentFormLoaded(ConsentForm? form, FormError? error)
    {
        _consentForm = form;
        _isConsentFormLoading = false;
        if (error is not null)
            Logger.LogInfo(Tag + "OnConsentFormLoaded: Form failed to load: " + $"Code: {error.ErrorCode} " + "Message: " + error.Message + " " + $"ConsentStatus: {Status}");
        else
            Logger.LogInfo(Tag + "OnConsentFormLoaded: " + $"Success with ConsentStatus: {Status}");
    }

    private void OnCloseInitialConsentForm(FormError? error)
    {
        // An error takes the same path as a normal close, so a form that ends with an error
        // releases the waiting gate too.
        _isInitialConsentFormPassed = true;
        OnConsentFormClosed?.Invoke();
        OnConsentStatusUpdate?.Invoke();
        Logger.LogInfo(Tag + "OnCloseInitialConsentForm: " + (error is null ? StatusText : ErrorText(error)));
        TrySendCurrentCmpInfo();
    }

    private void OnCloseUpdateConsentForm(FormError? error)
    {
        _isUpdateConsentFormShowing = false;
        OnConsentFormClosed?.Invoke();
        OnConsentStatusUpdate?.Invoke();
        Logger.LogInfo(error is null ? Tag + "OnCloseUpdateConsentForm:" + StatusText : Tag + "OnCloseUpdateConsentForm: " + ErrorText(error));
        TrySendCurrentCmpInfo();
    }

    // The close lines are the system's own texts, spacing included.
    private string StatusText => $"ConsentStatus: {Status}";

    private string ErrorText(FormError error) => $"Code: {error.ErrorCode} " + "Message: " + error.Message + StatusText;

    private void TrySendCurrentCmpInfo()
    {
        var info = _currentCmpFormInfo;
        // Cleared before the work, so one shown form gives one report even if a close callback
        // came twice.
        _currentCmpFormInfo = null;
        if (info is null) return;
        info.Update();
        // The report already holds its own number, so the counter can move on before sending. With
        // nothing stored the first form is 1 and this stores 2; a stored 0 counts as 1 and also
        // gives 2.
        DataSaver.SetInt(FormNumberKey, FormNumber + 1, forceSave: true);
        if (ModulesInitializer?.IsModuleInitialized(ModuleType.Analytics) == true) Send(info);
        else _cachedCmpFormInfos.Add(info);
    }

    private void Send(CmpInfo info)
    {
        var analytics = Analytics;
        if (analytics is null) Logger.LogInfo(Tag + "no consent analytics is bound; form " + info.Num + " is not reported.");
        else analytics.SendCmpClosed(info);
    }

    private void ListenForModules()
    {
        if (_listeningForModules) return;
        var modules = ModulesInitializer;
        if (modules is null) return;
        modules.OnModuleInitialized += OnModuleInitialized;
        _listeningForModules = true;
    }

    private void OnModuleInitialized(ModuleType type)
    {
        if (type != ModuleType.Analytics) return;
        if (ModulesInitializer is { } modules) modules.OnModuleInitialized -= OnModuleInitialized;
        _listeningForModules = false;
        // Copied and emptied before sending, so a report added during the loop neither breaks the
        // enumeration nor is wiped by the clear, and the order stays oldest first.
        var held = _cachedCmpFormInfos.ToArray();
        _cachedCmpFormInfos.Clear();
        foreach (var info in held) Send(info);
    }

    private int StoredFormNumber() => DataSaver.GetInt(FormNumberKey, 1);
}

/// <summary>The ad network's configuration hook: binds the consent manager.</summary>
public static class AdMobConfiguration
{
    public static void Configure()
    {
        var locator = Zorvane.ServiceLocator;
        // An earlier binding is kept, so a manager bound beforehand wins and a repeated call
        // changes nothing.
        if (locator.Resolve<IConsentManager>() is null) locator.Bind<IConsentManager>().AsSingleton<AdMobConsentManager>();
    }
}
