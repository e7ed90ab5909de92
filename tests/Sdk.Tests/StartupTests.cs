/*
 * Runs the whole SDK start-up on the harness runtime with fake modules and checks order, progress,
 * events, refusals and the default services. Tests register modules or handlers, call Initialize,
 * then step frames until the SDK reports that it is initialised. Modules write install, start, end
 * and post entries into one journal, so the order across modules can be read directly. When
 * handlers are attached matters: several tests show that a handler added after a certain point is
 * not called.
 */
using Engine.Core;
using ZorvaneSDK;
using ZorvaneSDK.Module.Att.Abstraction;
using ZorvaneSDK.Module.Att.Implementation;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.Core.Implementation;
using EngineLevel = Engine.Diagnostics.LogLevel;

namespace Sdk.Tests;

public sealed class StartupTests : IDisposable
{
    private readonly SdkHarness _sdk = new();
    /// <summary>
    /// All modules of a test write here, which makes their relative order visible.
    /// </summary>
    private readonly List<string> _journal = new();

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// Registered in a different order than they are meant to start, so a passing order test shows
    /// sorting by module type and not by registration. The differing Frames values give the modules
    /// unequal lengths.
    /// </summary>
    private TestModule[] AddFourModulesOutOfOrder() =>
    [
        TestModules.Add(new TestModule<Slot1>(ModuleType.Advertising, _journal)),
        TestModules.Add(new TestModule<Slot2>(ModuleType.PrivacyPolicy, _journal) { Frames = 3 }),
        TestModules.Add(new TestModule<Slot3>(ModuleType.RemoteConfig, _journal)),
        TestModules.Add(new TestModule<Slot4>(ModuleType.Analytics, _journal) { Frames = 1 }),
    ];

    private void Start()
    {
        // Initialize only begins the start-up; the work goes on as frames are stepped, so a test
        // must step before it checks results.
        Zorvane.Initialize();
        _sdk.StepUntil(() => Zorvane.IsInitialized);
    }

    [Fact]
    public void Modules_start_in_type_order_each_after_the_one_before_ends()
    {
        var modules = AddFourModulesOutOfOrder();
        Start();

        // Installing follows the order of registration, starting follows the module type, and the
        // post step waits until the last module has ended instead of following its own module.
        Assert.Equal(
            new[]
            {
                "install Advertising", "install PrivacyPolicy", "install RemoteConfig", "install Analytics",
                "start PrivacyPolicy", "end PrivacyPolicy", "start Analytics", "end Analytics",
                "start RemoteConfig", "end RemoteConfig", "start Advertising", "end Advertising",
                "post PrivacyPolicy", "post Analytics", "post RemoteConfig", "post Advertising",
            },
            _journal);
        var byType = modules.OrderBy(m => m.Module).ToArray();
        // Equality is allowed because a module may start in the very frame in which the one before
        // it ended.
        for (int i = 1; i < byType.Length; i++) Assert.True(byType[i].StartFrame >= byType[i - 1].EndFrame);
        Assert.All(modules, m => Assert.True(m.IsInitialized));
    }

    [Fact]
    public void OnInitialized_fires_once_after_every_module_and_is_then_cleared()
    {
        var modules = AddFourModulesOutOfOrder();
        int calls = 0;
        bool allReady = false;
        Zorvane.OnInitialized += () =>
        {
            calls++;
            // Read inside the handler to show that the finished state is already set when the
            // event is raised, and not just some time later.
            allReady = modules.All(m => m.IsInitialized) && Zorvane.IsInitialized;
        };

        Start();
        _sdk.Step(5);
        // A second Initialize on a finished SDK only logs a warning. The event is not raised
        // again, so the call count stays at 1.
        Zorvane.Initialize();
        _sdk.Step(5);

        Assert.Equal(1, calls);
        Assert.True(allReady);
        Assert.Contains("Zorvane:W: Zorvane already initialized", _sdk.Lines(EngineLevel.Warning));
    }

    [Fact]
    public void A_late_subscriber_is_never_called_and_InvokeAfterInitialize_runs_at_once()
    {
        int early = 0;
        // Given before the start, the action waits for completion. Given afterwards, as below, it
        // runs inside the call itself, which is why no frame is stepped before that check.
        Zorvane.InvokeAfterInitialize(() => early++);
        Start();
        Assert.Equal(1, early);

        int late = 0;
        // A plain event subscription made after completion is not replayed, and the second
        // Initialize below does not raise the event either.
        Zorvane.OnInitialized += () => late++;
        int immediate = 0;
        Zorvane.InvokeAfterInitialize(() => immediate++);
        Assert.Equal(1, immediate);

        _sdk.Step(10);
        Zorvane.Initialize();
        _sdk.Step(10);
        Assert.Equal(0, late);
        Assert.Equal(1, early);
    }

    [Fact]
    public void Progress_goes_from_installers_through_each_of_four_modules_to_done()
    {
        AddFourModulesOutOfOrder();
        var seen = new List<float>();
        Zorvane.InitializationProgress += seen.Add;

        Start();

        // Installers account for the first 0.1 and the modules share the other 0.9, so each of the
        // four adds 0.225. The last module brings it to 1, and two closing reports of 1 follow.
        AssertProgress([0.1f, 0.325f, 0.55f, 0.775f, 1f, 1f, 1f], seen);
    }

    [Fact]
    public void Progress_holds_while_a_module_waits_for_the_user()
    {
        bool accepted = false;
        // The delegate reads the captured variable again whenever it is asked, so setting accepted
        // to true below releases the module.
        TestModules.Add(new TestModule<Slot1>(ModuleType.PrivacyPolicy, _journal) { HoldWhile = () => !accepted });
        TestModules.Add(new TestModule<Slot2>(ModuleType.Analytics, _journal));

        Zorvane.Initialize();
        // 120 frames are two seconds of runtime time. Progress stays at the installers' 0.1
        // because the first module has not ended.
        _sdk.Step(120);
        Assert.False(Zorvane.IsInitialized);
        Assert.Equal(0.1f, Zorvane.CurrentInitializationProgress, 5);

        accepted = true;
        _sdk.StepUntil(() => Zorvane.IsInitialized);
        Assert.Equal(1f, Zorvane.CurrentInitializationProgress);
    }

    [Fact]
    public void With_no_modules_the_start_routine_runs_to_the_end()
    {
        var seen = new List<float>();
        Zorvane.InitializationProgress += seen.Add;
        int initialized = 0;
        Zorvane.OnInitialized += () => initialized++;

        Start();

        Assert.Equal(1, initialized);
        // Without modules just the installers' 0.1 and the two closing reports of 1 remain.
        AssertProgress([0.1f, 1f, 1f], seen);
    }

    [Fact]
    public void A_module_registered_after_completion_is_refused()
    {
        Start();
        var modules = Zorvane.ModulesInitializer!;

        // Once start-up has completed, a new module would not be started, so it is refused with an
        // error and a false result.
        bool added = modules.AddInitializer(new TestModule<Slot1>(ModuleType.Advertising, _journal));

        Assert.False(added);
        Assert.Contains("Zorvane:E: Cannot add module initializer, when modules already initialized.", _sdk.Lines(EngineLevel.Error));
        Assert.False(modules.IsModuleInitialized(ModuleType.Advertising));
    }

    [Fact]
    public void A_second_module_of_the_same_type_and_an_empty_one_are_refused()
    {
        var modules = new ModulesInitializer();
        // This initialiser is made by hand and not by the container, so its dependencies have to
        // be resolved explicitly before it is used.
        modules.ResolveDependencies(Zorvane.ServiceLocator);

        Assert.True(modules.AddInitializer(new TestModule<Slot1>(ModuleType.Analytics, _journal)));
        // Slot2 makes this a different class from the first module, so the refusal rests on the
        // module type and not on the class.
        Assert.False(modules.AddInitializer(new TestModule<Slot2>(ModuleType.Analytics, _journal)));
        Assert.False(modules.AddInitializer(null));

        var errors = _sdk.Lines(EngineLevel.Error).ToList();
        Assert.Contains("Zorvane:E: Analytics initializer already added!", errors);
        Assert.Contains("Zorvane:E: Initializer cannot be null.", errors);
        Assert.Single(modules.Modules);
    }

    [Fact]
    public void A_module_already_initialised_is_skipped_without_progress()
    {
        TestModules.Add(new TestModule<Slot1>(ModuleType.PrivacyPolicy, _journal) { StartsInitialized = true });
        TestModules.Add(new TestModule<Slot2>(ModuleType.Analytics, _journal));
        var seen = new List<float>();
        Zorvane.InitializationProgress += seen.Add;

        Start();

        Assert.DoesNotContain("start PrivacyPolicy", _journal);
        // The skipped module still counts in the division: two modules get 0.45 each. It sends no
        // report of its own, so Analytics reports 0.55 and the two closing reports of 1 follow.
        AssertProgress([0.1f, 0.55f, 1f, 1f], seen);
    }

    [Fact]
    public void A_module_that_throws_is_logged_and_the_later_modules_still_start()
    {
        TestModules.Add(new TestModule<Slot1>(ModuleType.PrivacyPolicy, _journal) { Throws = true });
        TestModules.Add(new TestModule<Slot2>(ModuleType.Advertising, _journal));

        // Start returns only once the SDK is initialised, so this call also shows that a throwing
        // module does not block completion.
        Start();

        Assert.Contains("end Advertising", _journal);
        Assert.Contains(_sdk.Lines(EngineLevel.Error), l => l.StartsWith("Zorvane:E: PrivacyPolicy module failed to initialize", StringComparison.Ordinal));
    }

    [Fact]
    public void ModuleInitialized_reaches_only_handlers_added_before_the_modules_start()
    {
        TestModules.Add(new TestModule<Slot1>(ModuleType.PrivacyPolicy, _journal));
        TestModules.Add(new TestModule<Slot2>(ModuleType.RemoteConfig, _journal));
        var early = new List<ModuleType>();
        var late = new List<ModuleType>();
        Zorvane.ModuleInitialized += early.Add;

        Zorvane.Initialize();
        // Added before any frame is stepped, yet already too late: the handlers that count are
        // those present when Initialize is called.
        Zorvane.ModuleInitialized += late.Add;
        _sdk.StepUntil(() => Zorvane.IsInitialized);

        Assert.Equal(new[] { ModuleType.PrivacyPolicy, ModuleType.RemoteConfig }, early);
        Assert.Empty(late);
    }

    [Fact]
    public void A_second_start_while_the_first_runs_waits_for_it()
    {
        bool hold = true;
        TestModules.Add(new TestModule<Slot1>(ModuleType.PrivacyPolicy, _journal) { HoldWhile = () => hold });
        int started = 0;
        Zorvane.OnInitializationStarted += () => started++;

        Zorvane.Initialize();
        // Runs the start-up routine a second time as a coroutine while the first is held. It must
        // wait for the first run and not start the modules again.
        var second = Zorvane.ServiceLocator.Resolve<ICoroutineRunner>()!.StartRoutine(Zorvane.InitializeEnumerator());
        _sdk.Step(3);
        Assert.True(second.IsRunning);

        hold = false;
        _sdk.StepUntil(() => Zorvane.IsInitialized);
        // One more frame lets the second routine notice that the first has finished and come to
        // its end.
        _sdk.Step();

        Assert.False(second.IsRunning);
        Assert.Equal(1, started);
        // Exactly one matching entry is required, so a second start of the module would fail here.
        Assert.Single(_journal, "start PrivacyPolicy");
        Assert.Contains("Zorvane:W: Zorvane initialization has already begun", _sdk.Lines(EngineLevel.Warning));
    }

    [Fact]
    public void The_tracking_transparency_module_declines_and_the_progress_counts_four_modules()
    {
        AttModuleConfiguration.Configure();
        AddFourModulesOutOfOrder();
        var seen = new List<float>();
        Zorvane.InitializationProgress += seen.Add;

        Start();

        Assert.Null(Zorvane.ServiceLocator.Resolve<IAttService>());
        Assert.False(Zorvane.ModulesInitializer!.IsModuleInitialized(ModuleType.Att));
        // The declined module is left out of the division. If it counted as a fifth, each share
        // would be 0.18 and the first module would report 0.28 instead of 0.325.
        AssertProgress([0.1f, 0.325f, 0.55f, 0.775f, 1f, 1f, 1f], seen);
    }

    [Fact]
    public void The_root_carries_its_components_and_the_default_services()
    {
        Start();
        var root = Zorvane.Instance.RootObject;
        var locator = Zorvane.ServiceLocator;

        Assert.Equal("Zorvane", root.Name);
        Assert.Same(_sdk.Runtime.Scenes.Persistent, root.Scene);
        // The comparison is ordered, so adding, removing or reordering the components of the root
        // breaks this test.
        Assert.Equal(
            new[] { typeof(MainThreadDispatcher), typeof(StageEventsDispatcher), typeof(CoroutineRunner), typeof(ScreenOrientationService), typeof(NativeWebPresenter) },
            root.Components.Select(c => c.GetType()));
        Assert.Same(Zorvane.Instance, locator.Resolve<Zorvane>());
        Assert.IsType<NativeWebPresenter>(Zorvane.WebPresenter);
        Assert.IsType<PlayerPrefsDataSaver>(locator.Resolve<IDataSaver>());
        var migrator = locator.Resolve<IDataServiceMigration>();
        Assert.NotNull(migrator);
        // By default the migrator's previous saver is the very saver in use.
        Assert.Same(locator.Resolve<IDataSaver>(), migrator.PreviousDataSaver);
        Assert.False(migrator.ShouldMigrateData("1"));
        Assert.NotNull(locator.Resolve<ILogger>());
        Assert.Same(_sdk.Settings, locator.Resolve<Settings>());
        Assert.Same(_sdk.Settings.CoreSettings, locator.Resolve<CoreSettings>());
        Assert.NotNull(locator.Resolve<ZorvaneSDK.Utilities.ScreenUtility>());
        Assert.NotNull(locator.Resolve<ZorvaneSDK.Utilities.AppUtility>());
        Assert.NotNull(locator.Resolve<ZorvaneSDK.Module.Localization.Abstraction.ILocalizationManager>());
    }

    [Fact]
    public void A_bound_web_presenter_is_kept()
    {
        var presenter = new RecordingPresenter();
        // Bound before the start, so start-up finds a presenter in place and does not add the
        // native component to the root, as the last assertion checks.
        Zorvane.ServiceLocator.Bind<IWebPresenter>().FromInstance(presenter);

        Start();

        Assert.Same(presenter, Zorvane.WebPresenter);
        Assert.Null(Zorvane.Instance.RootObject.GetComponent<NativeWebPresenter>());
    }

    [Fact]
    public void A_subscriber_to_the_instance_notice_sees_the_one_root()
    {
        Zorvane? seen = null;
        // The handler reads Instance while the root is being announced. The instance must be
        // stored before the event is raised, or this read would not return the same root; the
        // single CoroutineRunner shows that no second one was built.
        Zorvane.OnInstanceCreated += () => seen = Zorvane.Instance;

        var root = Zorvane.Instance;

        Assert.Same(root, seen);
        Assert.Single(SceneObject.FindAll<CoroutineRunner>());
    }

    [Fact]
    public void The_root_survives_a_single_scene_load()
    {
        // The root sits in the runtime's persistent scene, so loading another scene in single mode
        // must leave it alive and still findable by name.
        _sdk.Runtime.Scenes.Register("Level", _ => new SceneObject("Road"));
        Start();

        SceneManager.LoadScene("Level");
        _sdk.Step(2);

        Assert.True(Zorvane.Instance.RootObject.IsAlive());
        Assert.NotNull(SceneObject.Find("Zorvane"));
    }

    [Fact]
    public void Start_up_logs_the_core_and_module_timings()
    {
        TestModules.Add(new TestModule<Slot1>(ModuleType.Analytics, _journal));
        IZorvaneInitInfo? info = null;
        // Creates the root before the observer is looked up, so that the handler is attached
        // before Start runs and does not miss the report.
        _ = Zorvane.Instance;
        Zorvane.ServiceLocator.Resolve<IInitObserver>()!.OnInitDataReady += i => info = i;

        Start();

        var lines = _sdk.Lines(EngineLevel.Info).ToList();
        Assert.Contains("Zorvane:I: Start ZorvaneSDK initialization", lines);
        // Only the beginning of the line is compared, because the measured time after it is not
        // fixed by the test.
        Assert.Contains(lines, l => l.StartsWith("Zorvane:I: CoreModule Initialization time: (+", StringComparison.Ordinal));
        Assert.Contains("Zorvane:I: Analytics Module Initialization", lines);
        Assert.Contains(lines, l => l.StartsWith("Zorvane:I: AnalyticsModule Initialization time: (+", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Zorvane:I: ZorvaneSDK initialization time ", StringComparison.Ordinal));
        Assert.NotNull(info);
        Assert.True(info.InitTime > 0);
        Assert.True(info.ModuleInfos[ModuleType.Analytics].InitTime > 0);
    }

    private static void AssertProgress(float[] expected, List<float> seen)
    {
        // Comparing the counts first makes a missing or extra report fail, not just a wrong value.
        // The values are compared to 5 decimals because sums such as 0.1 + 0.225 are not exact in
        // float.
        Assert.Equal(expected.Length, seen.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], seen[i], 5);
    }

    private sealed class RecordingPresenter : IWebPresenter
    {
        public List<string> Shown { get; } = new();
        public void Show(string url) => Shown.Add(url);
    }
}
