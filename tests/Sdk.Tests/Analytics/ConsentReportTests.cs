/*
 * Follows a user's consent choice from the shown form to the vendor's user adapter. The form is
 * answered while the boot is still running, so the first report is held until analytics has
 * started; the form opened after the boot is reported directly. Consent state is static and
 * therefore reset both before and after each test.
 */
using Engine.Data;
using Sdk.Tests.Privacy;
using Vendors.Consent;
using ZorvaneSDK;
using ZorvaneSDK.Module.AdMob.Implementation;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.PrivacyPolicy.Abstraction;
using ZorvaneSDK.Module.PrivacyPolicy.Implementation;

namespace Sdk.Tests.Analytics;

public sealed class ConsentReportTests : IDisposable
{
    private readonly SdkHarness _sdk = new();

    public ConsentReportTests()
    {
        ConsentSdkStandIn.Reset();
        TestWindow.Register(_sdk);
        TestVendorService.StartAnswer = ZorvaneSDK.Module.Core.Data.InitializationStatus.Success;
    }

    public void Dispose()
    {
        ConsentSdkStandIn.Reset();
        _sdk.Dispose();
    }

    [Fact]
    public void The_user_service_is_the_consent_analytics_and_gets_the_held_form_once_analytics_has_started_then_later_forms_at_once()
    {
        PreferenceStore.SetInt(PrivacyPolicyService.GdprKey, 1);
        PreferenceStore.SetInt(PrivacyPolicyService.TcfGdprKey, 1);
        ZorvanePrivacyPolicy.Setup();
        PrivacyPolicyConfiguration.Configure();
        AdMobConfiguration.Configure();
        var vendor = AnalyticsBoot.AddModuleAndVendor();
        Zorvane.Initialize();

        // ShownForm is null until the boot reaches the form, so the test steps to it before
        // answering.
        _sdk.StepUntil(() => ConsentSdkStandIn.ShownForm != null);
        ConsentSdkStandIn.ShownForm!.AcceptAll();
        _sdk.StepUntil(() => Zorvane.IsInitialized);

        Assert.IsAssignableFrom<IAnalyticsUserService>(Zorvane.ServiceLocator.ResolveInterface<IConsentAnalytics>());
        var user = vendor.User!;
        Assert.Equal(new[] { 1 }, user.Closed.Select(c => c.Num));
        var manager = (AdMobConsentManager)Zorvane.ServiceLocator.Resolve<IConsentManager>()!;
        Assert.Empty(manager.HeldReports);

        ZorvanePrivacyPolicy.ShowUpdateConsentForm();
        _sdk.StepUntil(() => ConsentSdkStandIn.ShownForm != null);
        ConsentSdkStandIn.ShownForm!.RejectAll();
        _sdk.StepUntil(() => user.Closed.Count == 2);

        Assert.Equal(new[] { 1, 2 }, user.Closed.Select(c => c.Num));
        // Form 2 alone counts as an update: the first came from the boot, the second from
        // ShowUpdateConsentForm.
        Assert.Equal(new[] { 2 }, user.UpdateTries);
    }
}
