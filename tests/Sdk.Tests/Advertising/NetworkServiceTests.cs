/*
 * Runs the real mediation service and bid adapter against simulated vendor SDKs and checks when
 * interstitials are loaded and what the network is told. The constructor sets the static vendor
 * state and the ad unit, then Start picks the bid behaviour, installs the modules and steps until
 * the manager is ready. Tests read the recorded vendor calls and measure the time between loads
 * with NextLoad. Vendor state is static, so it is reset both before and after each test.
 */
using Engine.Core;
using Vendors.Bidding;
using Vendors.Mediation;
using ZorvaneSDK;
using ZorvaneSDK.Module.Advertising.Abstraction;
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Advertising.Implementation;
using ZorvaneSDK.Module.Amazon;
using ZorvaneSDK.Module.Analytics.Abstraction;
using ZorvaneSDK.Module.Analytics.Implementation;
using ZorvaneSDK.Module.AppLovin;
using ZorvaneSDK.Module.Core.Data;

namespace Sdk.Tests.Advertising;

/// <summary>The mediation network service and the bid adapter over their stand-ins, with only the interstitial installed.</summary>
public sealed class NetworkServiceTests : IDisposable
{
    private const string InterUnit = "inter-unit";
    private readonly SdkHarness _sdk = new();
    /// <summary>
    /// Taken before the constructor body changes it, and put back in Dispose.
    /// </summary>
    private readonly NetworkReachability _reachability = Application.InternetReachability;

    public NetworkServiceTests()
    {
        Application.InternetReachability = NetworkReachability.ViaLocalArea;
        MediationSdk.Reset();
        BidSdk.Reset();
        // With no latency and a fill chance of 1, a load fails only when a test forces it, so the
        // measured gaps come from the back-off and the bids alone.
        MediationSdk.Settings = new MediationSdkSettings { LoadLatency = 0f, InitLatency = 0f, FillChance = 1f, AdDuration = 1f };
        _sdk.Settings.AppLovinSdkSettings = new AppLovinSdkSettings("test-key", new[]
        {
            new AdModuleSettings { _adType = AdType.Interstitial, _androidModuleId = InterUnit },
        });
    }

    public void Dispose()
    {
        MediationSdk.Reset();
        BidSdk.Reset();
        Application.InternetReachability = _reachability;
        _sdk.Dispose();
    }

    /// <summary>
    /// The bid settings go in first, because a start may already ask for bids. Bindings and
    /// installers come before the manager, which takes no arguments and depends on what the locator
    /// holds.
    /// </summary>
    private AdvertisingManager Start(BidSdkSettings bids)
    {
        BidSdk.Settings = bids;
        var locator = Zorvane.ServiceLocator;
        var settings = new AdvertisingSettings { SupportedAdModules = AdType.Interstitial };
        locator.Bind<AdvertisingSettings>().FromInstance(settings);
        locator.Bind<IAnalyticsMediationAdsService>().FromInstance(new AnalyticsMediationAdsService());
        new MediationManagerModuleInstaller().Install(locator);
        new AppLovinInstaller().Install(locator);
        locator.Bind<IMediationAdsSettings>().FromInstance(new MediationAdsSettings());
        var manager = new AdvertisingManager();
        locator.Bind<IAdvertisingManager>().FromInstance(manager);
        _sdk.Runtime.Routines.Start(manager.Initialize());
        _sdk.StepUntil(() => manager.IsInitialized, 30);
        _ = new ZorvaneAdvertising();
        return manager;
    }

    /// <summary>
    /// Counts anew from the recorded calls on each read, so two reads can be compared.
    /// </summary>
    private static int Loads => MediationSdk.Calls.Count(c => c == "LoadInterstitial");

    /// <summary>Steps until the next interstitial load and returns when it came, in real seconds since start.</summary>
    private double NextLoad(int maxSeconds)
    {
        // Loads made before this call do not count; the method waits for one more. The limit is 60
        // frames per second asked for, plus 10 to spare.
        int before = Loads;
        _sdk.StepUntil(() => Loads > before, maxSeconds * 60 + 10);
        return Time.RealTimeSinceStartDouble;
    }

    [Fact]
    public void Failed_loads_back_off_2_4_8_seconds_and_a_success_starts_the_count_again()
    {
        Start(new BidSdkSettings { Latency = 0f });
        // Set after the start and before the first load. Three failures cover the first load and
        // two retries, so the load after the 8 s gap is the one that succeeds.
        MediationSdk.ForcedLoadFailures = 3;
        double first = NextLoad(5);
        var times = new List<double> { first };
        for (int i = 0; i < 3; i++) times.Add(NextLoad(12));
        // Pairs each time with the next one: four times give three gaps. The 0.1 s above each
        // expected gap leaves room for whole frames.
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToArray();

        Assert.Equal(3, gaps.Length);
        Assert.InRange(gaps[0], 2.0, 2.1);
        Assert.InRange(gaps[1], 4.0, 4.1);
        Assert.InRange(gaps[2], 8.0, 8.1);
        _sdk.Step(3);
        Assert.True(ZorvaneAdvertising.IsAdAvailable(AdType.Interstitial, "FinishLevel"));
        Assert.Contains("Zorvane:I: Interstitial timeout added on 3 retry with inter-unit, ad units count = 1, timeout factor = 3 delay = 8", _sdk.Lines());

        // After the success: show, close, and the reload that fails waits 2 s again.
        ZorvaneAdvertising.ShowInterstitialVideo("FinishLevel", null);
        _sdk.Step(2);
        MediationSdk.ForcedLoadFailures = 1;
        int loads = Loads;
        double closed = Time.RealTimeSinceStartDouble;
        MediationSdk.ShownAd!.Close();
        // The close starts a reload at once, with no frame stepped. That load is the forced
        // failure, and its retry after 2 s instead of 16 shows that the success had cleared the
        // count.
        Assert.Equal(loads + 1, Loads);
        double retry = NextLoad(4);
        Assert.InRange(retry - closed, 2.0, 2.1);
    }

    [Fact]
    public void Without_a_consent_manager_the_network_gets_consent_and_do_not_sell_off_and_the_sdk_key()
    {
        Start(new BidSdkSettings { Latency = 0f });
        // The tuple compares in the order consent, do-not-sell, key, so the first two values mean
        // consent on and do-not-sell off.
        Assert.Equal((true, false, "test-key"), (MediationSdk.HasUserConsent, MediationSdk.DoNotSell, MediationSdk.SdkKey));
        // The key must reach the network but not the log.
        Assert.DoesNotContain(_sdk.Lines(), l => l.Contains("test-key", StringComparison.Ordinal));
    }

    /// <summary>
    /// With no answer to either bid, the video request and then the static one must run out before
    /// the first load starts. The load goes ahead without a bid, as a silent bidder must not block
    /// ads for good.
    /// </summary>
    [Fact]
    public void A_bid_that_never_answers_falls_back_to_the_static_bid_and_the_first_load_starts_within_30_s_and_only_once_per_run()
    {
        Start(new BidSdkSettings { Answer = BidAnswer.None });
        // The forced failure brings a second load. It comes after the plain 2 s back-off and the
        // request count stays at 2, so bids are not asked for again.
        MediationSdk.ForcedLoadFailures = 1;
        double start = Time.RealTimeSinceStartDouble;
        double first = NextLoad(35);

        Assert.InRange(first - start, 29.9, 30.2);
        Assert.Equal(new[] { BidKind.Video, BidKind.Interstitial }, BidSdk.Requests.Select(r => r.Kind));
        Assert.Contains("Zorvane:I: AmazonAdsAdapter: Start InterstitialVideo request", _sdk.Lines());

        double second = NextLoad(5);
        Assert.InRange(second - first, 2.0, 2.1);
        Assert.Equal(2, BidSdk.Requests.Count);
    }

    /// <summary>
    /// The static request is only a fallback, so a video bid that succeeds leaves one request in
    /// the list. The response is handed to the ad unit as a local extra, with the error entry null.
    /// </summary>
    [Fact]
    public void A_video_bid_that_succeeds_skips_the_static_one_and_reaches_the_ad_unit()
    {
        Start(new BidSdkSettings { Answer = BidAnswer.Success, Latency = 0.2f });
        NextLoad(2);

        Assert.Equal(new[] { BidKind.Video }, BidSdk.Requests.Select(r => r.Kind));
        var extras = MediationSdk.LocalExtraParameters(InterUnit);
        Assert.IsType<BidResponse>(extras[AmazonAdsAdapter.ResponseKey]);
        Assert.Null(extras[AmazonAdsAdapter.ErrorKey]);
    }
}
