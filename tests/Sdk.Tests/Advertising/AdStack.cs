/*
 * Provides the fake ad network and the wiring that lets tests run the SDK's ad stack without a
 * vendor. Building an AdStack resets the SDK, binds settings, analytics and the network, starts
 * the manager on the given runtime and ends with the facade. A test then sets the flags on the
 * network's three modules and calls their report methods, and those reports travel up through the
 * base classes to the controllers. The order of the bindings matters, as later objects find
 * earlier ones through the locator.
 */
using Engine.Core;
using Engine.Data;
using ZorvaneSDK;
using ZorvaneSDK.Module.Advertising.Abstraction;
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Advertising.Implementation;
using ZorvaneSDK.Module.Analytics.Implementation;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.Core.Implementation;

namespace AdTesting;

/// <summary>An ad network driven by hand: each type has an ad when told so, and reports what the test makes it report.</summary>
public sealed class FakeAdNetwork : AbstractInitializable, IAdvertisingService
{
    public FakeInterstitial Interstitial { get; } = new();
    public FakeRewarded Rewarded { get; } = new();
    public FakeBanner Banner { get; } = new();

    public bool IsSupportedByCurrentPlatform => true;
    public string ServiceName => "Fake";
    public string ServiceVersion => "1.0";
    /// <summary>
    /// Builds a new list on each read, but holds the same three modules every time, so a test and
    /// the stack act on the same objects.
    /// </summary>
    public IReadOnlyList<IEventAds> SupportedAdsModules => new IEventAds[] { Interstitial, Rewarded, Banner };

    public void ValidateIntegration()
    {
    }

    /// <summary>
    /// Reports success before the call returns, so a start never waits on this network.
    /// </summary>
    public override void Initialize(bool isTrackingEnabled)
    {
        base.Initialize(isTrackingEnabled);
        InvokeOnServiceInitialized(InitializationStatus.Success);
    }
}

/// <summary>
/// Showing and reporting are separate steps: ShowInterstitial raises no open or close by itself,
/// which lets a test act in between.
/// </summary>
public sealed class FakeInterstitial : InterstitialModuleImplementor
{
    public bool Loaded = true;
    public int Shows;

    public override string MediationName => "Fake";
    public override bool IsInterstitialAvailable => Loaded;
    protected override AbstractMediationAdActionParams CreateRecord() => new MediationAdActionParams();

    /// <summary>
    /// One loaded ad serves one show. A test that wants another sets Loaded again.
    /// </summary>
    public override void ShowInterstitial(string? placement)
    {
        BeginShow(placement);
        Shows++;
        Loaded = false;
    }

    public void Open() => Invoke_OnAdOpened(CreateAdActionParameters(AdActionResultType.Success));

    /// <summary>
    /// A failure goes out on the same event as an open and differs only in its Error result, so
    /// listeners must read the result.
    /// </summary>
    public void FailOpen()
    {
        var p = CreateAdActionParameters(AdActionResultType.Error);
        p.SetError(-24, "not ready");
        Invoke_OnAdOpened(p);
    }

    public void Close()
    {
        // Fully watched is reported before the hide, so the view is already known when the close
        // is handled.
        Invoke_OnAdFullyWatch(CreateAdActionParameters(AdActionResultType.Success));
        Invoke_OnAdHide(CreateAdActionParameters(AdActionResultType.Success));
    }
}

/// <summary>
/// Reward and Close are separate, unlike in the interstitial, so a test can send the reward before
/// the close, after it or not at all.
/// </summary>
public sealed class FakeRewarded : RewardedVideoModuleImplementor
{
    public bool Loaded = true;
    public int Shows;

    public override string MediationName => "Fake";
    public override bool IsVideoAvailable => Loaded;
    protected override AbstractMediationAdActionParams CreateRecord() => new MediationAdActionParams();

    public override void ShowVideo(string? placement)
    {
        BeginShow(placement);
        Shows++;
        Loaded = false;
    }

    public void Open() => Invoke_OnAdOpened(CreateAdActionParameters(AdActionResultType.Success));
    public void Reward() => Invoke_OnAdFullyWatch(CreateAdActionParameters(AdActionResultType.Success));
    public void Close() => Invoke_OnAdHide(CreateAdActionParameters(AdActionResultType.Success));
}

public sealed class FakeBanner : BannerModuleImplementor
{
    public bool Available = true;

    public override string MediationName => "Fake";
    public override bool IsBannerAvailable => Available;
    /// <summary>
    /// Follows the show and hide calls that reach the network, so it tells what the player would
    /// see, not what the game asked for.
    /// </summary>
    public bool OnScreen { get; private set; }
    protected override AbstractMediationAdActionParams CreateRecord() => new MediationAdActionParams();

    public override void ShowBanner(string? placement)
    {
        base.ShowBanner(placement);
        OnScreen = true;
    }

    public override void HideBanner()
    {
        base.HideBanner();
        OnScreen = false;
    }
}

/// <summary>
/// The SDK's ad stack (ad manager, mediation manager, controllers, facade) over a <see cref="FakeAdNetwork"/>, bound
/// in a fresh SDK locator on the current runtime. Online unless told otherwise; dispose puts the SDK back.
/// </summary>
public sealed class AdStack : IDisposable
{
    /// <summary>
    /// Read by the field initialiser, before the constructor body overwrites the shared value, so
    /// Dispose can put the earlier one back.
    /// </summary>
    private readonly NetworkReachability _reachability = Application.InternetReachability;

    public AdStack(Runtime runtime, Action<AdvertisingSettings>? configure = null)
    {
        // Has to come before the locator is read, or the bindings below would join those of an
        // earlier test.
        Zorvane.ResetForTests();
        Assets.Register(ZorvaneSDK.Module.Core.Data.Settings.AssetName, new ZorvaneSDK.Module.Core.Data.Settings());
        Application.InternetReachability = NetworkReachability.ViaLocalArea;
        var locator = Zorvane.ServiceLocator;
        Settings = new AdvertisingSettings();
        // Runs before the settings are bound and the manager is built, so a test's changes are in
        // place when they are first used.
        configure?.Invoke(Settings);
        locator.Bind<AdvertisingSettings>().FromInstance(Settings);
        Analytics = new AnalyticsMediationAdsService();
        locator.Bind<ZorvaneSDK.Module.Analytics.Abstraction.IAnalyticsMediationAdsService>().FromInstance(Analytics);
        locator.Bind<FakeAdNetwork>().FromInstance(Network);
        new MediationManagerModuleInstaller().Install(locator);
        locator.Bind<IMediationAdsSettings>().FromInstance(new MediationAdsSettings());
        Manager = new AdvertisingManager();
        locator.Bind<IAdvertisingManager>().FromInstance(Manager);
        runtime.Routines.Start(Manager.Initialize());
        // Allows ten frames, about 0.17 s, for the start. Past that the constructor throws, so a
        // broken start shows up here and not as odd results in each test.
        for (int i = 0; i < 10 && !Manager.IsInitialized; i++) runtime.Step(1f / 60f);
        if (!Manager.IsInitialized) throw new InvalidOperationException("The ad manager did not start.");
        // Comes last, when the manager is bound and running.
        Facade = new ZorvaneAdvertising();
    }

    /// <summary>
    /// Created by an initialiser, so it already exists when the constructor binds it.
    /// </summary>
    public FakeAdNetwork Network { get; } = new();
    public AdvertisingSettings Settings { get; }
    public AnalyticsMediationAdsService Analytics { get; }
    public AdvertisingManager Manager { get; }
    public ZorvaneAdvertising Facade { get; }

    public void Dispose()
    {
        Zorvane.ResetForTests();
        Application.InternetReachability = _reachability;
    }
}
