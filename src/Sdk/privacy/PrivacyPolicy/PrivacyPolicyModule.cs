/*
 * Registers the privacy service and runs its gate as the module's start. Configure adds the
 * installer, whose constructor makes sure settings are bound and whose InstallModule binds the
 * service; Initialize then waits for the whole gate before the module counts as initialized.
 * SetPrivacyPolicyTexts changes the texts through the same locator, and must run before the window
 * is created to show there.
 */
using System.Collections;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.Core.Implementation;
using ZorvaneSDK.Module.PrivacyPolicy.Abstraction;
using ZorvaneSDK.Module.PrivacyPolicy.Data;

namespace ZorvaneSDK.Module.PrivacyPolicy.Implementation;

/// <summary>The privacy module: the first module to start; its start is the privacy gate.</summary>
public sealed class PrivacyPolicyModuleInstaller : AbstractModuleInstaller
{
    public PrivacyPolicyModuleInstaller()
    {
        // Settings bound earlier win; otherwise the asset's block is bound for the service and
        // window to resolve.
        if (ServiceLocator.Resolve<PrivacyPolicySettings>() is null)
            ServiceLocator.Bind<PrivacyPolicySettings>().FromInstance(Zorvane.Settings.PrivacyPolicySettings);
    }

    public override ModuleType Module => ModuleType.PrivacyPolicy;

    protected override void InstallModule() => ServiceLocator.Bind<IPrivacyPolicyService>().AsSingleton<PrivacyPolicyService>();

    public override IEnumerator Initialize()
    {
        var service = ServiceLocator.Resolve<IPrivacyPolicyService>();
        if (service is null) Zorvane.Logger.LogError("PrivacyPolicy: no privacy policy service is bound; the gate is skipped.");
        else yield return service.InitializeGDPR();
        // Reached also without a service, so the module still reports its start as done.
        IsInitialized = true;
    }
}

/// <summary>The privacy module's configuration hook.</summary>
public static class PrivacyPolicyConfiguration
{
    public static void Configure() => Zorvane.ServiceLocator.AddInstaller(new PrivacyPolicyModuleInstaller());
}

public static class PrivacyPolicyExtensions
{
    /// <summary>Replaces the window's texts: fills the bound texts object, or binds this one when none is bound.</summary>
    public static void SetPrivacyPolicyTexts(this Configuration configuration, PrivacyPolicyTexts? texts)
    {
        if (texts is null)
        {
            Zorvane.Logger.LogError("Texts overrides object is null!");
            return;
        }
        var locator = Zorvane.ServiceLocator;
        var bound = locator.Resolve<PrivacyPolicyTexts>();
        // The bound object is changed in place, so whoever already holds it sees the new texts.
        if (bound is not null)
            bound.FillTexts(texts.Header, texts.DefaultDescription, texts.TcfDescription, texts.DefaultToTcfDescription,
                texts.PrivacyPolicyLinkText, texts.TermsOfUseLinkText, texts.AcceptButton);
        else locator.Bind<PrivacyPolicyTexts>().FromInstance(texts);
    }
}
