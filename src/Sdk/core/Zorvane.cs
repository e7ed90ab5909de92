using System.Collections;
using Engine.Core;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.Core.Implementation;
using ZorvaneSDK.Module.Localization.Abstraction;
using ZorvaneSDK.Module.Localization.Implementation;
using ZorvaneSDK.Utilities;

namespace ZorvaneSDK;

/// <summary>Carries nothing; kept as the SDK's configuration entry.</summary>
public sealed class Configuration
{
}

/// <summary>
/// The SDK's entry point. Owns the root object "Zorvane" (kept across scene loads), the service locator, the
/// logger and the settings, and runs the start-up: installers by priority, then the modules one after another,
/// then <see cref="IsInitialized"/> and the one-shot <see cref="OnInitialized"/>. Main thread only.
/// </summary>
public sealed class Zorvane
{
    public const string SDK_VERSION = "2.13.0";
    public const float InitializationProgressBeforeModulesInit = 0.1f;
    public const string RootObjectName = "Zorvane";

    private static Zorvane? s_instance;
    private static Configuration? s_configuration;
    private static ServiceLocator? s_serviceLocator;
    private static ILogger? s_logger;
    private static IWebPresenter? s_webPresenter;
    private static float s_progress;
    private static Action? s_onInitializationStarted;
    private static Action? s_onInitialized;
    private static Action<ModuleType>? s_moduleInitialized;

    private readonly IInitObserver _initObserver;
    private readonly float _initStartTime;
    private bool _isInitializationInvoked;

    private Zorvane()
    {
        RootObject = new SceneObject(RootObjectName);
        RootObject.KeepAcrossLoads();

        var observer = new InitObserver(() => Logger);
        _initObserver = observer;
        ServiceLocator.Bind<IInitObserver>().FromInstance(observer);
        observer.InitStarted();
        _initStartTime = observer.CurrentTime;

        var dispatcher = RootObject.AddComponent<MainThreadDispatcher>();
        var stageEvents = RootObject.AddComponent<StageEventsDispatcher>();
        var runner = RootObject.AddComponent<CoroutineRunner>();
        var orientation = RootObject.AddComponent<ScreenOrientationService>();

        ServiceLocator.Bind<Zorvane>().FromInstance(this);
        ServiceLocator.Bind<IMainThreadDispatcher>().FromInstance(dispatcher);
        ServiceLocator.Bind<IStageEventsDispatcher>().FromInstance(stageEvents);
        ServiceLocator.Bind<ICoroutineRunner>().FromInstance(runner);
        ServiceLocator.Bind<IScreenOrientationService>().FromInstance(orientation);
        ServiceLocator.Bind<ScreenUtility>().AsSingleton<ScreenUtility>();

        AppState.Initialize();
    }

    /// <summary>Raised when the root object has been made; never cleared.</summary>
    public static event Action? OnInstanceCreated;

    /// <summary>Raised once when the start routine begins; later subscribers are never called.</summary>
    public static event Action? OnInitializationStarted
    {
        add => s_onInitializationStarted += value;
        remove => s_onInitializationStarted -= value;
    }

    /// <summary>Raised once when start-up completes, then cleared: code that may come late tests
    /// <see cref="IsInitialized"/> or uses <see cref="InvokeAfterInitialize"/>.</summary>
    public static event Action? OnInitialized
    {
        add => s_onInitialized += value;
        remove => s_onInitialized -= value;
    }

    /// <summary>Raised on every change of <see cref="CurrentInitializationProgress"/>.</summary>
    public static event Action<float>? InitializationProgress;

    /// <summary>Raised after each module has initialised; only handlers added before the modules start are called.</summary>
    public static event Action<ModuleType>? ModuleInitialized
    {
        add => s_moduleInitialized += value;
        remove => s_moduleInitialized -= value;
    }

    /// <summary>The root, made on first use.</summary>
    public static Zorvane Instance
    {
        get
        {
            if (s_instance is null)
            {
                s_instance = new Zorvane();
                // Stored before the notice, so a subscriber that reads Instance gets this root, not a second one.
                OnInstanceCreated?.Invoke();
            }
            return s_instance;
        }
    }

    public static bool HasInstance => s_instance is not null;

    public static Configuration Configuration => s_configuration ??= new Configuration();

    public static ServiceLocator ServiceLocator
    {
        get
        {
            if (s_serviceLocator is not null) return s_serviceLocator;
            var locator = new ServiceLocator(Logger);
            s_serviceLocator = locator;
            locator.Bind<AppUtility>().AsSingleton<AppUtility>();
            locator.AddInstaller(new LoggerInstaller(Settings.LoggingSettings, Logger));
            locator.AddInstaller(new SettingsInstaller(Settings));
            locator.AddInstaller(new ModulesInitializerInstaller());
            locator.Bind<ILocalizationManager>().AsSingleton<LocalizationManager>();
            return locator;
        }
    }

    public static Settings Settings => Settings.Instance;

    public static ILogger Logger => s_logger ??= new Logger(Settings.LoggingSettings.CurrentLogLevel);

    /// <summary>The bound web presenter, cached once one is bound.</summary>
    public static IWebPresenter? WebPresenter => s_webPresenter ??= ServiceLocator.Resolve<IWebPresenter>();

    public static IModulesInitializer? ModulesInitializer => ServiceLocator.Resolve<IModulesInitializer>();

    public static bool IsInitialized { get; private set; }

    public static float CurrentInitializationProgress
    {
        get => s_progress;
        set
        {
            s_progress = value;
            InitializationProgress?.Invoke(value);
        }
    }

    /// <summary>The persistent scene object "Zorvane" that carries the SDK's components.</summary>
    public SceneObject RootObject { get; }

    /// <summary>Starts the SDK; returns at once. Only <see cref="ZorvaneBootstrap"/> calls it.</summary>
    public static void Initialize()
    {
        if (IsInitialized)
        {
            Logger.LogWarning("Zorvane already initialized");
            return;
        }
        var root = Instance;
        var runner = ServiceLocator.Resolve<ICoroutineRunner>();
        if (runner is null)
        {
            Logger.LogError("Zorvane cannot start: no routine runner is bound");
            return;
        }
        runner.StartRoutine(root.InitializeRoutine());
    }

    /// <summary>For a caller that waits for start-up inside its own routine.</summary>
    public static IEnumerator InitializeEnumerator()
    {
        if (IsInitialized)
        {
            Logger.LogWarning("Zorvane already initialized");
            yield break;
        }
        yield return Instance.InitializeRoutine();
    }

    /// <summary>Runs the action now when the SDK is initialised, otherwise once when it completes.</summary>
    public static void InvokeAfterInitialize(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized) action();
        else OnInitialized += action;
    }

    private IEnumerator InitializeRoutine()
    {
        if (_isInitializationInvoked)
        {
            Logger.LogWarning("Zorvane initialization has already begun");
            yield return new WaitUntil(() => IsInitialized);
            yield break;
        }

        var locator = ServiceLocator;
        if (locator.Resolve<IWebPresenter>() is null)
        {
            var presenter = RootObject.AddComponent<NativeWebPresenter>();
            locator.Bind<IWebPresenter>().FromInstance(presenter);
        }

        _isInitializationInvoked = true;

        var started = s_onInitializationStarted;
        s_onInitializationStarted = null;
        Raise(started, nameof(OnInitializationStarted));

        if (locator.Resolve<IDataSaver>() is null) locator.Bind<IDataSaver>().AsSingleton<PlayerPrefsDataSaver>();
        if (locator.Resolve<IDataServiceMigration>() is null)
        {
            var migrator = new DefaultDataServiceMigrator { PreviousDataSaver = locator.Resolve<IDataSaver>() };
            locator.Bind<IDataServiceMigration>().FromInstance(migrator);
        }

        locator.ProcessInstallers();
        _initObserver.SetModuleInitTime(ModuleType.Core, _initStartTime);
        CurrentInitializationProgress = InitializationProgressBeforeModulesInit;

        var modules = ModulesInitializer;
        if (modules is null)
        {
            Logger.LogError("No modules initializer is bound; the SDK starts without modules");
        }
        else
        {
            var moduleInitialized = s_moduleInitialized;
            if (moduleInitialized is not null) modules.OnModuleInitialized += moduleInitialized;
            modules.ModuleInitializationProgress += p =>
                CurrentInitializationProgress = InitializationProgressBeforeModulesInit + (1f - InitializationProgressBeforeModulesInit) * p;
            yield return modules.InitializeAllModules();
        }

        yield return WaitEndOfFrame.Instance;

        CurrentInitializationProgress = 1f;
        _initObserver.InitCompleted();
        IsInitialized = true;

        var initialized = s_onInitialized;
        s_onInitialized = null;
        Raise(initialized, nameof(OnInitialized));
    }

    // Each handler runs on its own, so one that throws does not keep the others from hearing it.
    private static void Raise(Action? handlers, string name)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList().Cast<Action>())
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                Logger.LogError($"{name} handler failed: {e}");
            }
        }
    }

    /// <summary>Forgets all SDK state, for tests that start the SDK again in a new runtime.</summary>
    internal static void ResetForTests()
    {
        s_instance = null;
        s_configuration = null;
        s_serviceLocator = null;
        s_logger = null;
        s_webPresenter = null;
        s_progress = 0f;
        s_onInitializationStarted = null;
        s_onInitialized = null;
        s_moduleInitialized = null;
        OnInstanceCreated = null;
        InitializationProgress = null;
        IsInitialized = false;
        Settings.ResetCache();
        AppState.Reset();
        SoundUtility.ResetInstance();
        AppNativePauseUtility.Reset();
        StageResources.Clear();
        ZorvaneHooks.ResetForTests();
        Module.Analytics.Data.AnalyticsFilter.Reset();
        Module.Analytics.Data.AnalyticsEventsOverrideSettings.ResetForTests();
        Module.Analytics.Implementation.CommonEvents.Reset();
        Module.AppsFlyer.AppsFlyerEvents.ResetForTests();
        Vendors.AppsFlyer.AppsFlyerSdk.Reset();
        Vendors.AppMetrica.AppMetrica.Reset();
        Vendors.Firebase.FirebaseApp.Reset();
        Vendors.Facebook.FB.Reset();
        Module.Firebase.FirebaseAnalyticsService.ResetForTests();
        Module.Firebase.FirebaseRevenueFilterSettings.ResetForTests();
        WispAnalyticsSDK.WispAnalytics.ResetForTests();
        Module.RemoteConfig.Data.RemoteConfigDefaults.ResetForTests();
        Module.FirebaseRemoteConfig.FirebaseRemoteConfigSettings.ResetForTests();
        Module.GameAnalyticsRemoteConfig.GameAnalyticsRemoteConfigSettings.ResetForTests();
        Vendors.Firebase.FirebaseRemoteConfig.Reset();
        Vendors.GameAnalytics.GameAnalytics.Reset();
        Module.Debug.ZVSDKDebug.ResetForTests();
        Module.Debug.DebugTextField.ResetFocus();
        Module.Advertising.Implementation.ZorvaneAdvertising.ResetForTests();
    }
}
