/*
 * Boots the SDK inside a stepped runtime and judges the result by its state flags, installers and
 * captured log lines. The usual path is the before-scene hook, a scene holding the bootstrap
 * component, the after-scene hook, then frames until `IsInitialized` turns true. The other tests
 * call the hooks repeatedly, or leave them out so that the bootstrap has to make up for them.
 */
using Engine.Core;
using Engine.Diagnostics;
using ZorvaneSDK;

namespace Sdk.Tests;

/// <summary>The SDK started the way the game starts it: hooks around the first scene, the bootstrap component in it.</summary>
public sealed class BootTests : IDisposable
{
    private readonly SdkHarness _sdk = new();
    private readonly List<string> _lines = new();

    public BootTests() => Log.MessageLogged += Capture;

    /// <summary>
    /// Capture is detached first, so lines logged during harness teardown are not collected and the
    /// static event does not keep this object alive.
    /// </summary>
    public void Dispose()
    {
        Log.MessageLogged -= Capture;
        _sdk.Dispose();
    }

    /// <summary>
    /// Ignores the level argument; the tests read severity from the letter in the text, as in
    /// "Zorvane:E:".
    /// </summary>
    private void Capture(Engine.Diagnostics.LogLevel level, string message)
    {
        if (message.StartsWith("Zorvane:", StringComparison.Ordinal)) _lines.Add(message);
    }

    private void RegisterBootScene()
    {
        // Stored before the boot begins, since nothing in these tests answers a privacy question.
        PrivacyAnswers.StoreAnswered();
        _sdk.Runtime.Scenes.Register("Boot", _ => new SceneObject("ZorvaneBootstrap").AddComponent<ZorvaneBootstrap>());
        SceneManager.SceneLoaded += (_, _) => ZorvaneHooks.AfterFirstSceneLoaded();
    }

    [Fact]
    public void A_headless_boot_initialises_the_sdk_once()
    {
        RegisterBootScene();
        int initialized = 0;
        Zorvane.OnInitialized += () => initialized++;

        ZorvaneHooks.BeforeFirstScene();
        SceneManager.LoadScene("Boot");
        int frames = 0;
        // The cap is 600 frames of 1/60 second, or ten simulated seconds, so a boot that stalls
        // fails on an assertion instead of looping forever.
        while (!Zorvane.IsInitialized && frames < 600)
        {
            _sdk.Runtime.Step(1f / 60f);
            frames++;
        }
        // Half a simulated second more, giving a second initialization the chance to show up in
        // the counter.
        for (int i = 0; i < 30; i++) _sdk.Runtime.Step(1f / 60f);

        Assert.True(Zorvane.IsInitialized);
        Assert.Equal(1, initialized);
        Assert.True(ZorvaneHooks.HasRunAfterFirstScene);
        Assert.Contains("Zorvane:I: Start ZorvaneSDK initialization", _lines);
        Assert.Contains(_lines, l => l.StartsWith("Zorvane:I: ZorvaneSDK initialization time ", StringComparison.Ordinal));
        // `IndexOf` gives -1 for a missing line, which would pass this comparison; the two
        // `Contains` checks above rule that out.
        Assert.True(_lines.IndexOf("Zorvane:I: Start ZorvaneSDK initialization") < _lines.FindIndex(l => l.StartsWith("Zorvane:I: ZorvaneSDK initialization time", StringComparison.Ordinal)));
        Assert.DoesNotContain(_lines, l => l.StartsWith("Zorvane:E:", StringComparison.Ordinal) || l.StartsWith("Zorvane:W:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_hooks_run_once_in_their_listed_order_and_the_privacy_setup_comes_first()
    {
        Assert.Equal(new[] { "AttModuleConfiguration", "PrivacyPolicyConfiguration", "RemoteConfigConfiguration",
            "FirebaseRemoteConfigConfigurator", "GameAnalyticsRemoteConfigConfiguration", "WebPresenterConfiguration", "AdMobConfiguration",
            "AnalyticsModuleConfiguration", "AppsFlyerAnalyticsConfiguration", "AppsFlyerPurchaseConnectorConfiguration",
            "AppMetricaAnalyticsConfiguration", "FirebaseAnalyticsConfiguration", "GameAnalyticsConfiguration", "FacebookAnalyticsConfiguration",
            "WispAnalyticsConfiguration", "AdvertisingConfiguration", "AppLovinAdvertisingConfiguration", "FacebookAdsAdapterConfiguration",
            "DebugConfiguration" }, ZorvaneHooks.AfterFirstSceneOrder);
        Assert.Equal(new[] { "ZorvanePrivacyPolicy" }, ZorvaneHooks.BeforeFirstSceneOrder);

        // Called twice, and ahead of the before-scene hook, to show that repetition adds nothing:
        // a second ATT installer would break `Single` below.
        ZorvaneHooks.AfterFirstSceneLoaded();
        ZorvaneHooks.AfterFirstSceneLoaded();
        ZorvaneHooks.BeforeFirstScene();

        Assert.True(ZorvaneHooks.HasRunBeforeFirstScene);
        Assert.Single(Zorvane.ServiceLocator.Installers, i => i.Installer is ZorvaneSDK.Module.Att.Implementation.AttModuleInstaller);
        Assert.DoesNotContain(_lines, l => l.Contains("Installer already added", StringComparison.Ordinal));
    }

    [Fact]
    public void A_host_that_forgot_the_hooks_still_gets_every_module_configured()
    {
        PrivacyAnswers.StoreAnswered();
        _sdk.Runtime.Scenes.Register("Bare", _ => new SceneObject("ZorvaneBootstrap").AddComponent<ZorvaneBootstrap>());

        // Neither hook is called by the test, so both flags can only become true through the
        // bootstrap in the scene.
        _sdk.Runtime.Scenes.LoadNow("Bare");
        _sdk.StepUntil(() => Zorvane.IsInitialized);

        Assert.True(ZorvaneHooks.HasRunBeforeFirstScene);
        Assert.True(ZorvaneHooks.HasRunAfterFirstScene);
        // Being installed and offering a service are separate: the ATT installer has run, yet no
        // `IAttService` resolves here.
        Assert.Null(Zorvane.ServiceLocator.Resolve<ZorvaneSDK.Module.Att.Abstraction.IAttService>());
        var att = Assert.Single(Zorvane.ServiceLocator.Installers, i => i.Installer is ZorvaneSDK.Module.Att.Implementation.AttModuleInstaller);
        Assert.True(att.IsInstalled);
    }
}
