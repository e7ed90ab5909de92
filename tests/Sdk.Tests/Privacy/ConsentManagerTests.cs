using Engine.Core;
using Engine.Data;
using Vendors.Consent;
using Vendors.Tcf;
using ZorvaneSDK;
using ZorvaneSDK.Module.AdMob.Implementation;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.PrivacyPolicy.Abstraction;
using ZorvaneSDK.Module.PrivacyPolicy.Data;
using ZorvaneSDK.Module.PrivacyPolicy.Implementation;

namespace Sdk.Tests.Privacy;

public sealed class ConsentManagerTests : IDisposable
{
    private readonly SdkHarness _sdk = new();
    private readonly FakeConsentAnalytics _analytics = new();
    private readonly List<string> _journal = new();

    public ConsentManagerTests()
    {
        ConsentSdkStandIn.Reset();
        TestWindow.Register(_sdk);
    }

    public void Dispose()
    {
        ConsentSdkStandIn.Reset();
        _sdk.Dispose();
    }

    /// <summary>
    /// Looked up on each read, and usable only once AdMobConfiguration.Configure has run.
    /// </summary>
    private AdMobConsentManager Manager => (AdMobConsentManager)Zorvane.ServiceLocator.Resolve<IConsentManager>()!;

    /// <summary>The SDK with privacy and the consent manager, plus an analytics module that waits while <paramref name="holdAnalytics"/> says so.</summary>
    private void Boot(Func<bool> holdAnalytics, bool windowAccepted = true)
    {
        // Storing both answers takes the flow past the privacy window and straight to the consent
        // form.
        if (windowAccepted)
        {
            PreferenceStore.SetInt(PrivacyPolicyService.GdprKey, 1);
            PreferenceStore.SetInt(PrivacyPolicyService.TcfGdprKey, 1);
        }
        // Bindings and the test module must be in place before Initialize starts the run.
        Zorvane.ServiceLocator.Bind<IConsentAnalytics>().FromInstance(_analytics);
        ZorvanePrivacyPolicy.Setup();
        PrivacyPolicyConfiguration.Configure();
        AdMobConfiguration.Configure();
        // The delegate is asked again as start-up goes on, so a test can hold analytics back and
        // release it by changing a captured local.
        TestModules.Add(new TestModule<Slot1>(ModuleType.Analytics, _journal) { HoldWhile = holdAnalytics });
        Zorvane.Initialize();
    }

    private ConsentFormView WaitForForm()
    {
        // Forms appear only after some steps, so reading ShownForm straight after a request would
        // give null.
        _sdk.StepUntil(() => ConsentSdkStandIn.ShownForm != null);
        return ConsentSdkStandIn.ShownForm!;
    }

    [Fact]
    public void Form_numbers_start_at_1_and_rise_per_closed_form_and_the_first_report_waits_for_analytics()
    {
        bool hold = true;
        Boot(() => hold);
        Assert.Equal(1, Manager.FormNumber);

        WaitForForm().AcceptAll();
        // The number is stored when the form closes, even though analytics is still held. The five
        // extra steps give a report sent too early the chance to show up.
        _sdk.StepUntil(() => PreferenceStore.HasKey(AdMobConsentManager.FormNumberKey));
        _sdk.Step(5);

        // The key holds the number of the next form: form 1 is closed and its report is waiting,
        // so 2 is stored.
        Assert.Equal(2, PreferenceStore.GetInt(AdMobConsentManager.FormNumberKey));
        Assert.Empty(_analytics.Closed);
        Assert.Equal(1, Assert.Single(Manager.HeldReports).Num);
        Assert.False(Zorvane.IsInitialized);

        hold = false;
        _sdk.StepUntil(() => Zorvane.IsInitialized);

        var first = Assert.Single(_analytics.Closed);
        Assert.Equal(1, first.Num);
        Assert.Equal(PreferenceStore.GetString(ConsentStrings.TcStringKey), first.TcfString);
        Assert.True(TcfDecoder.Decode(first.TcfString).Success);
        Assert.Equal(ConsentStrings.AdditionalConsent(ConsentChoice.AcceptAll()), first.AdditionalConsents);
        Assert.Empty(Manager.HeldReports);

        // The settings screen's form is numbered on from there and reported at once.
        ZorvanePrivacyPolicy.ShowUpdateConsentForm();
        WaitForForm().RejectAll();
        _sdk.StepUntil(() => _analytics.Closed.Count == 2);

        // The update form is announced under the same number as its later report. It was form 2,
        // so the stored number moves on to 3.
        Assert.Equal(new[] { 2 }, _analytics.TriedUpdate);
        Assert.Equal(2, _analytics.Closed[1].Num);
        Assert.Equal(3, PreferenceStore.GetInt(AdMobConsentManager.FormNumberKey));
        Assert.Empty(TcfDecoder.Decode(_analytics.Closed[1].TcfString).Value!.PurposeConsents);
    }

    [Fact]
    public void A_failed_refresh_is_logged_as_the_system_writes_it()
    {
        // Fails one update, which is enough to produce the line below.
        ConsentSdkStandIn.UpdateFailures = 1;
        Boot(() => false);
        _sdk.StepUntil(() => _sdk.Lines().Any(l => l.Contains("OnInitializeConsentInfo")));

        // The error code stands between the two checked ends, so its value is left open.
        Assert.Contains(_sdk.Lines(), l => l.StartsWith("Zorvane:I: AdMobConsentManager: OnInitializeConsentInfo: Failed withErrorCode: ", StringComparison.Ordinal)
            && l.EndsWith(" and Message: Consent information could not be fetched.", StringComparison.Ordinal));
    }

    [Fact]
    public void The_close_lines_read_as_the_system_writes_them()
    {
        Boot(() => false);
        WaitForForm().AcceptAll();
        _sdk.StepUntil(() => Zorvane.IsInitialized);
        ZorvanePrivacyPolicy.ShowUpdateConsentForm();
        WaitForForm().AcceptAll();
        // The first report comes from the form at start-up, the second from the update form.
        _sdk.StepUntil(() => _analytics.Closed.Count == 2);

        Assert.Contains("Zorvane:I: AdMobConsentManager: OnCloseInitialConsentForm: ConsentStatus: Obtained", _sdk.Lines());
        // Matched exactly: this line has no space after the method name, while the one for the
        // initial form has.
        Assert.Contains("Zorvane:I: AdMobConsentManager: OnCloseUpdateConsentForm:ConsentStatus: Obtained", _sdk.Lines());
    }

    [Fact]
    public void A_first_run_shows_the_window_then_the_form_and_the_form_closed_notice_reaches_the_facade()
    {
        int closedNotices = 0;
        // A named local function, so the same handler can be taken off the static event in the
        // finally block.
        void OnClosed() => closedNotices++;
        ZorvanePrivacyPolicy.OnConsentFormClosed += OnClosed;
        try
        {
            Boot(() => false, windowAccepted: false);
            _sdk.StepUntil(() => SceneObject.FindFirst<PrivacyPolicyController>()?.CurrentWindow != null);
            // The form must wait for the window's button; both at once would break the order this
            // test is about.
            Assert.Null(ConsentSdkStandIn.ShownForm);
            var window = SceneObject.FindFirst<PrivacyPolicyController>()!;
            Assert.Equal(PrivacyPolicyTexts.DefaultTcfDescription, window.CurrentWindow!._descriptionText!.Value);

            window.CurrentWindow._acceptButton!.Click.Invoke();
            WaitForForm().ConfirmChoices();
            _sdk.StepUntil(() => Zorvane.IsInitialized);

            Assert.Equal(1, closedNotices);
            // Where consent is required, accepting the window stores both keys.
            Assert.Equal((1, 1), (PreferenceStore.GetInt(PrivacyPolicyService.GdprKey), PreferenceStore.GetInt(PrivacyPolicyService.TcfGdprKey)));
            Assert.Contains("Zorvane:I: CMP form closed.", _sdk.Lines());
        }
        finally
        {
            ZorvanePrivacyPolicy.OnConsentFormClosed -= OnClosed;
        }
    }

    [Fact]
    public void Where_consent_is_not_required_no_form_is_shown_and_the_window_stores_only_its_own_key()
    {
        // Set before Boot, so the flow sees it from its first step.
        _sdk.Settings.PrivacyPolicySettings.IsConsentRequired = false;
        Boot(() => false, windowAccepted: false);
        _sdk.StepUntil(() => SceneObject.FindFirst<PrivacyPolicyController>()?.CurrentWindow != null);
        Assert.False(Manager.IsUserConsentMutable);

        SceneObject.FindFirst<PrivacyPolicyController>()!.CurrentWindow!._acceptButton!.Click.Invoke();
        _sdk.StepUntil(() => Zorvane.IsInitialized);

        Assert.DoesNotContain("showPrivacyOptions", ConsentSdkStandIn.Calls);
        Assert.Equal(1, PreferenceStore.GetInt(PrivacyPolicyService.GdprKey));
        // Compare with the first run above, where the same button stores this key too.
        Assert.False(PreferenceStore.HasKey(PrivacyPolicyService.TcfGdprKey));
        Assert.False(ZorvanePrivacyPolicy.IsConsentFormAvailable);
    }

    [Fact]
    public void A_player_who_answered_before_passes_without_window_or_form()
    {
        // The answers come from here alone, hence windowAccepted is false below.
        PrivacyAnswers.StoreAnswered();
        Boot(() => false, windowAccepted: false);
        _sdk.StepUntil(() => Zorvane.IsInitialized);

        Assert.Null(SceneObject.FindFirst<PrivacyPolicyController>());
        Assert.DoesNotContain("showPrivacyOptions", ConsentSdkStandIn.Calls);
        Assert.DoesNotContain("Zorvane:I: Request GDPR", _sdk.Lines());
        // No form was closed, so no number was stored, yet the form can still be opened from the
        // settings screen.
        Assert.False(PreferenceStore.HasKey(AdMobConsentManager.FormNumberKey));
        Assert.True(ZorvanePrivacyPolicy.IsConsentFormAvailable);
    }

    public static TheoryData<string> FailedAttempts => new() { "update", "load", "show" };

    [Theory]
    [MemberData(nameof(FailedAttempts))]
    public void A_failed_update_form_attempt_does_not_block_the_next(string failing)
    {
        PrivacyAnswers.StoreAnswered();
        AdMobConfiguration.Configure();
        var manager = Manager;
        // Each counter is 1, so the first attempt uses up the failure and the second goes through.
        if (failing == "update") ConsentSdkStandIn.UpdateFailures = 1;
        if (failing == "load") ConsentSdkStandIn.LoadFailures = 1;
        if (failing == "show") ConsentSdkStandIn.ShowFailures = 1;

        ZorvanePrivacyPolicy.ShowUpdateConsentForm();
        _sdk.StepUntil(() => !manager.IsUpdateConsentFormShowing);
        // A few more steps make sure that no form turns up late after the failure.
        _sdk.Step(5);
        Assert.Null(ConsentSdkStandIn.ShownForm);
        Assert.False(manager.IsConsentFormLoading);

        ZorvanePrivacyPolicy.ShowUpdateConsentForm();
        var form = WaitForForm();
        form.AcceptAll();
        _sdk.StepUntil(() => !manager.IsUpdateConsentFormShowing);
        Assert.Equal(ConsentStatus.Obtained, manager.Status);
    }

    [Fact]
    public void A_second_update_request_while_the_form_is_up_ends_at_once()
    {
        PrivacyAnswers.StoreAnswered();
        AdMobConfiguration.Configure();

        ZorvanePrivacyPolicy.ShowUpdateConsentForm();
        var form = WaitForForm();
        ZorvanePrivacyPolicy.ShowUpdateConsentForm();
        // Steps on so that a second form would have time to appear. The single show call and the
        // unchanged form object prove that the request was dropped, not queued.
        _sdk.Step(10);

        Assert.Single(ConsentSdkStandIn.Calls, c => c == "showPrivacyOptions");
        Assert.Same(form, ConsentSdkStandIn.ShownForm);
    }
}
