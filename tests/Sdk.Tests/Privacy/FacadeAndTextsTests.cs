/*
 * Checks the privacy facade when no consent manager is configured, and the texts a game can set
 * for the privacy window. Bindings and texts are put in place first, then privacy is configured
 * and the SDK initialised, and the results are read from a recording presenter, the log or the
 * window itself.
 */
using Engine.Core;
using ZorvaneSDK;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.PrivacyPolicy.Data;
using ZorvaneSDK.Module.PrivacyPolicy.Implementation;
using EngineLevel = Engine.Diagnostics.LogLevel;

namespace Sdk.Tests.Privacy;

public sealed class FacadeAndTextsTests : IDisposable
{
    private readonly SdkHarness _sdk = new();

    public FacadeAndTextsTests() => TestWindow.Register(_sdk);

    public void Dispose() => _sdk.Dispose();

    [Fact]
    public void Without_a_consent_manager_the_consent_calls_answer_false_or_do_nothing_and_the_links_still_open()
    {
        var shown = new List<string>();
        // Records the links instead of opening them, and is bound before start-up so the facade
        // finds it.
        Zorvane.ServiceLocator.Bind<IWebPresenter>().FromInstance(new Presenter(shown));
        PrivacyPolicyConfiguration.Configure();
        Zorvane.Initialize();

        Assert.False(ZorvanePrivacyPolicy.IsConsentFormAvailable);
        ZorvanePrivacyPolicy.ShowUpdateConsentForm();
        ZorvanePrivacyPolicy.ResetConsentFormStatus();
        ZorvanePrivacyPolicy.ShowPrivacyPolicy();
        ZorvanePrivacyPolicy.ShowTermsOfUse();

        Assert.Equal(new[] { TestWindow.PrivacyLink, TestWindow.TermsLink }, shown);
        // Only lines with the SDK's own prefix count; other engine errors do not fail the test.
        Assert.DoesNotContain(_sdk.Lines(EngineLevel.Error), l => l.StartsWith("Zorvane:", StringComparison.Ordinal));
    }

    [Fact]
    public void Texts_set_by_the_game_fill_the_window_and_blank_ones_are_reported()
    {
        Zorvane.Configuration.SetPrivacyPolicyTexts(new PrivacyPolicyTexts { Header = "Welcome, skater" });
        var changed = new PrivacyPolicyTexts { Header = "Hi", DefaultDescription = "Read this.", TcfDescription = "Choose.", DefaultToTcfDescription = " ", AcceptButton = "" };
        Zorvane.Configuration.SetPrivacyPolicyTexts(changed);
        // A null is reported and leaves the texts set just before in force.
        Zorvane.Configuration.SetPrivacyPolicyTexts(null);

        var bound = Zorvane.ServiceLocator.Resolve<PrivacyPolicyTexts>()!;
        // The blank DefaultToTcfDescription takes over TcfDescription, "Choose.", and is not
        // reported. The button has no such substitute, so it stays empty and is logged as an
        // error.
        Assert.Equal(("Hi", "Choose.", ""), (bound.Header, bound.DefaultToTcfDescription, bound.AcceptButton));
        var errors = _sdk.Lines(EngineLevel.Error).ToList();
        Assert.Contains("Zorvane:E: Invalid text! Argument: acceptButton", errors);
        Assert.DoesNotContain(errors, l => l.Contains("Argument: header", StringComparison.Ordinal) || l.Contains("defaultToTcfDescription", StringComparison.Ordinal));
        Assert.Contains("Zorvane:E: Texts overrides object is null!", errors);

        PrivacyPolicyConfiguration.Configure();
        Zorvane.Initialize();
        _sdk.Step(3);
        var view = SceneObject.FindFirst<PrivacyPolicyController>()!.CurrentWindow!;
        // With no consent manager the window shows DefaultDescription, not the TCF text.
        Assert.Equal(("Hi", "Read this."), (view._headerText!.Value, view._descriptionText!.Value));
    }

    private sealed class Presenter : IWebPresenter
    {
        private readonly List<string> _shown;
        public Presenter(List<string> shown) => _shown = shown;
        public void Show(string url) => _shown.Add(url);
    }
}
