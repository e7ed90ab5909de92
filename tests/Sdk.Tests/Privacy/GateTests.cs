/*
 * Runs the SDK start-up against the privacy window and checks when the window holds it back, what
 * it says and which preference keys are stored afterwards. The constructor attaches a tap driver
 * and registers the window template; a test then writes its preferences or bindings and calls
 * Start, which initialises the SDK and steps it far enough for the window to appear. Window and
 * Tap play the part of the player, and StepUntil runs the start to its end. Preferences and
 * bindings must be in place before Start.
 */
using Engine.Core;
using Engine.Data;
using Engine.Input;
using Engine.UI;
using ZorvaneSDK;
using ZorvaneSDK.Module.PrivacyPolicy.Abstraction;
using ZorvaneSDK.Module.PrivacyPolicy.Data;
using ZorvaneSDK.Module.PrivacyPolicy.Implementation;
using EngineLevel = Engine.Diagnostics.LogLevel;

namespace Sdk.Tests.Privacy;

public sealed class GateTests : IDisposable
{
    private readonly SdkHarness _sdk = new();
    private readonly TestDriver _driver;
    private readonly FakeConsentManager _consent = new();

    public GateTests()
    {
        _driver = TestDriver.Attach(_sdk.Runtime);
        TestWindow.Register(_sdk);
    }

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// Binds, configures and initialises in that order, because the start works from what is bound
    /// and configured by then. The five steps bring the window up without finishing the start, so
    /// callers can inspect the waiting window at once.
    /// </summary>
    private void Start(bool withConsentManager)
    {
        if (withConsentManager) Zorvane.ServiceLocator.Bind<IConsentManager>().FromInstance(_consent);
        ZorvanePrivacyPolicy.Setup();
        PrivacyPolicyConfiguration.Configure();
        Zorvane.Initialize();
        _sdk.Step(5);
    }

    /// <summary>
    /// Searches the scene on each read, so it gives null once the window is gone and finds the new
    /// controller if another took its place.
    /// </summary>
    private static PrivacyPolicyController? Window => SceneObject.FindFirst<PrivacyPolicyController>();

    /// <summary>
    /// Taps the middle of the widget's screen rectangle through the driver instead of calling its
    /// handler, so the widget must be shown and laid out by then.
    /// </summary>
    private void Tap(Selectable widget) => _driver.Tap(((RectTransform)widget.Transform).ScreenRect.Center);

    // GDPR key, TCF key, consent manager present, its consent mutable → window, description, keys after accepting.
    [Theory]
    [InlineData(0, 0, false, false, true, "default", 1, 0)]
    [InlineData(1, 0, false, false, false, null, 1, 0)]
    [InlineData(0, 1, false, false, true, "default", 1, 1)]
    [InlineData(1, 1, false, false, false, null, 1, 1)]
    [InlineData(0, 0, true, false, true, "default", 1, 0)]
    [InlineData(1, 0, true, false, false, null, 1, 0)]
    [InlineData(0, 0, true, true, true, "tcf", 1, 1)]
    [InlineData(1, 0, true, true, true, "default-to-tcf", 1, 1)]
    [InlineData(0, 1, true, true, true, "default", 1, 1)]
    [InlineData(1, 1, true, true, false, null, 1, 1)]
    public void The_gate(int gdpr, int tcf, bool consentManager, bool mutable, bool windowShown, string? description, int gdprAfter, int tcfAfter)
    {
        // A 0 in the row leaves the key out of the store; it is not written as 0.
        if (gdpr == 1) PreferenceStore.SetInt(PrivacyPolicyService.GdprKey, 1);
        if (tcf == 1) PreferenceStore.SetInt(PrivacyPolicyService.TcfGdprKey, 1);
        _consent.Mutable = mutable;

        Start(consentManager);

        Assert.Equal(windowShown, Window != null);
        Assert.Equal(windowShown, _sdk.Lines().Contains("Zorvane:I: Request GDPR"));
        if (windowShown)
        {
            Assert.False(Zorvane.IsInitialized);
            Assert.Equal(Zorvane.InitializationProgressBeforeModulesInit, Zorvane.CurrentInitializationProgress);
            var view = Window!.CurrentWindow!;
            string expected = description switch
            {
                "tcf" => PrivacyPolicyTexts.DefaultTcfDescription,
                "default-to-tcf" => PrivacyPolicyTexts.DefaultDefaultToTcfDescription,
                _ => PrivacyPolicyTexts.DefaultDefaultDescription,
            };
            Assert.Equal(expected, view._descriptionText!.Value);
            Assert.Equal(("Thanks for choosing this game", "Continue"), (view._headerText!.Value, view._buttonText!.Value));
            Assert.Equal(("Privacy Policy", "Terms of Use"), (view._privacyLinkText!.Value, view._termsLinkText!.Value));
            // The consent form has to wait for acceptance: with a manager bound, the journal may
            // already hold the earlier calls here, but not this one.
            Assert.DoesNotContain("initial form", _consent.Journal);
            Tap(view._acceptButton!);
        }
        _sdk.StepUntil(() => Zorvane.IsInitialized);

        Assert.Null(Window);
        // Acceptance sets the TCF key only where consent is mutable; otherwise the key keeps its
        // old value. Row (0, 1, false, false) ends as (1, 1) because the 1 was there before, while
        // (0, 0, false, false) ends as (1, 0).
        Assert.Equal((gdprAfter, tcfAfter), (PreferenceStore.GetInt(PrivacyPolicyService.GdprKey), PreferenceStore.GetInt(PrivacyPolicyService.TcfGdprKey)));
        if (consentManager)
        {
            // Loading is asked for only with mutable consent, but the initial form is requested
            // either way, even in the rows that show no window.
            var expectedCalls = mutable ? new[] { "initialize", "load", "initial form" } : new[] { "initialize", "initial form" };
            Assert.Equal(expectedCalls, _consent.Journal);
        }
        Assert.DoesNotContain(_sdk.Lines(EngineLevel.Error), l => l.StartsWith("Zorvane:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_link_opens_its_address_and_leaves_the_window_waiting()
    {
        var shown = new List<string>();
        Zorvane.ServiceLocator.Bind<ZorvaneSDK.Module.Core.Abstraction.IWebPresenter>().FromInstance(new RecordingPresenter(shown));
        Start(withConsentManager: false);
        var view = Window!.CurrentWindow!;

        Tap(view._privacyLinkButton!);
        Tap(view._termsLinkButton!);
        // Gives the start time to move on, which would show up below if a link counted as
        // acceptance.
        _sdk.Step(30);

        Assert.Equal(new[] { TestWindow.PrivacyLink, TestWindow.TermsLink }, shown);
        Assert.NotNull(Window);
        Assert.False(Zorvane.IsInitialized);
        Assert.Equal(0, PreferenceStore.GetInt(PrivacyPolicyService.GdprKey));

        Tap(view._acceptButton!);
        _sdk.StepUntil(() => Zorvane.IsInitialized);
    }

    [Fact]
    public void The_player_always_gets_a_window_even_when_something_took_it_away()
    {
        Start(withConsentManager: false);
        // Removes the window without a tap on accept, so the gate has no answer yet and must put
        // up another one.
        EngineObject.Destroy(Window!.SceneObject);
        _sdk.Step(3);

        var again = Window;
        Assert.NotNull(again);
        Tap(again.CurrentWindow!._acceptButton!);
        _sdk.StepUntil(() => Zorvane.IsInitialized);
    }

    [Fact]
    public void Without_its_template_the_gate_logs_and_lets_the_player_through_without_storing_acceptance()
    {
        // The settings still name this path, so the gate looks for a template that is no longer
        // registered.
        ZorvaneSDK.Utilities.StageResources.Unregister(TestWindow.Path);

        Start(withConsentManager: false);
        _sdk.StepUntil(() => Zorvane.IsInitialized);

        Assert.Contains(_sdk.Lines(EngineLevel.Error), l => l.Contains("Privacy window template missing", StringComparison.Ordinal));
        // HasKey tells a key that was not written from one stored as 0, which GetInt would not.
        Assert.False(PreferenceStore.HasKey(PrivacyPolicyService.GdprKey));
    }

    [Fact]
    public void The_time_waiting_for_the_player_is_recorded_as_user_dependent()
    {
        Start(withConsentManager: false);
        // The lower bound on the recorded time below depends on these steps; with fewer of them
        // the wait may fall under 0.3.
        _sdk.Step(20);
        Tap(Window!.CurrentWindow!._acceptButton!);
        _sdk.StepUntil(() => Zorvane.IsInitialized);

        var observer = (ZorvaneSDK.Module.Core.Implementation.InitObserver)Zorvane.ServiceLocator.Resolve<ZorvaneSDK.Module.Core.Abstraction.IInitObserver>()!;
        var info = observer.ModuleInfos[ZorvaneSDK.Module.Core.Data.ModuleType.PrivacyPolicy];
        // Single fails on two matching records as well as on none, so the wait must be recorded
        // exactly once.
        var record = Assert.Single(info.Records, r => r.Name == PrivacyPolicyService.UserGdprTimeRecord);
        Assert.True(record.IsUserDependent);
        Assert.True(record.Time > 0.3f);
    }

    private sealed class RecordingPresenter : ZorvaneSDK.Module.Core.Abstraction.IWebPresenter
    {
        private readonly List<string> _shown;
        public RecordingPresenter(List<string> shown) => _shown = shown;
        public void Show(string url) => _shown.Add(url);
    }
}
