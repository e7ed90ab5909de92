/*
 * Drives the ad stack by hand and checks what a caller sees: the answer given to each show or hide
 * callback, the static facade events and the state of the banner. AdManagerTests runs the real
 * manager and controllers over a fake network, so a test asks through the facade, makes the
 * network report, steps frames and reads the lists. AdFacadeTests leaves the stack out and feeds
 * the facade from a hand-driven manager, or from none. Both rely on a harness built per test,
 * because the facade and the service locator are static.
 */
using AdTesting;
using Engine.Core;
using ZorvaneSDK.Module.Advertising.Abstraction;
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Advertising.Implementation;
using ZorvaneSDK.Module.Analytics.Abstraction;

namespace Sdk.Tests.Advertising;

/// <summary>
/// Each test gets its own harness and stack. The harness comes first, as a field initialiser,
/// because the stack needs its runtime.
/// </summary>
public sealed class AdManagerTests : IDisposable
{
    private readonly SdkHarness _sdk = new();
    private readonly AdStack _ads;
    /// <summary>
    /// Collects facade events in the order they come, so a test can check the order as well as the
    /// set.
    /// </summary>
    private readonly List<string> _facade = new();

    /// <summary>
    /// The handlers are added after the stack is built, so the list starts with what the test
    /// itself causes.
    /// </summary>
    public AdManagerTests()
    {
        _ads = new AdStack(_sdk.Runtime);
        ZorvaneAdvertising.OnAdOpened += t => _facade.Add("opened " + t);
        ZorvaneAdvertising.OnAdClosed += t => _facade.Add("closed " + t);
        ZorvaneAdvertising.OnAdShowFailed += t => _facade.Add("failed " + t);
        ZorvaneAdvertising.OnRewardedVideoAdRewarded += () => _facade.Add("rewarded");
    }

    /// <summary>
    /// The stack goes first, in the reverse of the order they were built, since it was made on the
    /// harness's runtime.
    /// </summary>
    public void Dispose()
    {
        _ads.Dispose();
        _sdk.Dispose();
    }

    /// <summary>
    /// Shorthand for the hand-driven network, where tests set what is loaded and report open,
    /// reward and close.
    /// </summary>
    private FakeAdNetwork Network => _ads.Network;

    /// <summary>
    /// The banner comes back on unlock without a second DisplayBanner, so the wish to show it has
    /// to outlive the lock. The single Success in the list is the answer to the first request,
    /// given before the lock.
    /// </summary>
    [Fact]
    public void The_banner_is_hidden_under_the_consent_form_lock_and_comes_back_when_it_closes()
    {
        var answers = new List<AdActionResultType>();
        ZorvaneAdvertising.DisplayBanner("Race", answers.Add);
        Assert.True(Network.Banner.OnScreen);
        Assert.Equal(new[] { AdActionResultType.Success }, answers);

        ZorvaneAdvertising.LockAd(AdType.Banner, AdvertisingMediator.CmpReason);
        Assert.False(Network.Banner.OnScreen);
        Assert.False(ZorvaneAdvertising.IsAdAvailable(AdType.Banner, "Race"));

        ZorvaneAdvertising.UnlockAd(AdType.Banner, AdvertisingMediator.CmpReason);
        Assert.True(Network.Banner.OnScreen);
        Assert.True(ZorvaneAdvertising.IsAdAvailable(AdType.Banner, "Race"));
    }

    /// <summary>
    /// A consent manager that does nothing by itself: the test raises the form's showed and closed
    /// events by calling TryShowUpdateConsentForm and Close. The three coroutines end at once, so
    /// nothing waits on them.
    /// </summary>
    private sealed class FormOnlyConsent : ZorvaneSDK.Module.PrivacyPolicy.Abstraction.IConsentManager
    {
        public event Action? OnConsentStatusUpdate;
        public event Action? OnConsentFormShowed;
        public event Action? OnConsentFormClosed;
        public bool IsUserConsentRequired => true;
        public bool IsUserConsentMutable => true;
        public bool IsConsentFormAvailable => true;
        public string PluginVersion => "1";
        public void ResetConsentStatus() => OnConsentStatusUpdate?.Invoke();
        public System.Collections.IEnumerator Initialize() { yield break; }
        public System.Collections.IEnumerator LoadConsentForm() { yield break; }
        public System.Collections.IEnumerator ShowInitialConsentForm() { yield break; }
        public void TryShowUpdateConsentForm() => OnConsentFormShowed?.Invoke();
        public void Close() => OnConsentFormClosed?.Invoke();
    }

    /// <summary>
    /// Unlike the test above, no lock is set by hand here: it must follow from the form's events.
    /// Rewarded videos stay available while the form is up, so the lock covers only the banner and
    /// interstitials.
    /// </summary>
    [Fact]
    public void The_mediator_locks_the_banner_and_interstitials_while_the_consent_form_is_up()
    {
        var consent = new FormOnlyConsent();
        // Bound before the mediator is made, because the mediator is handed no consent manager and
        // the locator is the only link between the two.
        ZorvaneSDK.Zorvane.ServiceLocator.Bind<ZorvaneSDK.Module.PrivacyPolicy.Abstraction.IConsentManager>().FromInstance(consent);
        _ = new AdvertisingMediator();
        ZorvaneAdvertising.DisplayBanner("Race", null);

        consent.TryShowUpdateConsentForm();
        Assert.False(Network.Banner.OnScreen);
        Assert.False(ZorvaneAdvertising.IsAdAvailable(AdType.Interstitial, "FinishLevel"));
        Assert.True(ZorvaneAdvertising.IsAdAvailable(AdType.RewardedVideo, "Claim"));

        consent.Close();
        Assert.True(Network.Banner.OnScreen);
        Assert.True(ZorvaneAdvertising.IsAdAvailable(AdType.Interstitial, "FinishLevel"));
    }

    /// <summary>
    /// Locks are counted per reason. After two locks with X, the unlock with Y changes nothing and
    /// the first unlock with X leaves one held, so the banner appears only after the second.
    /// </summary>
    [Fact]
    public void Two_locks_with_one_reason_need_two_unlocks_and_an_unheld_reason_is_ignored()
    {
        ZorvaneAdvertising.LockAd(AdType.Banner, "X");
        ZorvaneAdvertising.LockAd(AdType.Banner, "X");
        // Asked for while locked: the request is remembered and takes effect when the last lock
        // goes.
        ZorvaneAdvertising.DisplayBanner("Race", null);
        ZorvaneAdvertising.UnlockAd(AdType.Banner, "Y");
        ZorvaneAdvertising.UnlockAd(AdType.Banner, "X");
        Assert.False(Network.Banner.OnScreen);

        ZorvaneAdvertising.UnlockAd(AdType.Banner, "X");
        Assert.True(Network.Banner.OnScreen);
    }

    /// <summary>
    /// The wish for a banner is kept after a NotAvailable answer and tried again as frames pass.
    /// The callback is answered once, at the request, so the later showing adds no Success to the
    /// list.
    /// </summary>
    [Fact]
    public void A_banner_asked_for_before_any_was_there_is_shown_once_one_is()
    {
        Network.Banner.Available = false;
        var answers = new List<AdActionResultType>();
        ZorvaneAdvertising.DisplayBanner("Race", answers.Add);
        _sdk.Step(5);
        Assert.False(Network.Banner.OnScreen);

        Network.Banner.Available = true;
        // Needs frames, as the fake only flips a flag and raises no event when a banner becomes
        // available.
        _sdk.Step(2);
        Assert.True(Network.Banner.OnScreen);
        Assert.Equal(new[] { AdActionResultType.NotAvailable }, answers);
    }

    /// <summary>
    /// A full-screen ad holds the banner back, and its close brings the banner up. A hide then
    /// cancels the wish: the three frames after it would bring the banner back if the wish were
    /// still held.
    /// </summary>
    [Fact]
    public void A_banner_asked_for_during_an_interstitial_shows_when_it_closes_and_a_hide_ends_the_wish()
    {
        ZorvaneAdvertising.ShowInterstitialVideo("FinishLevel", null);
        Network.Interstitial.Open();
        ZorvaneAdvertising.DisplayBanner("Race", null);
        Assert.False(Network.Banner.OnScreen);

        Network.Interstitial.Close();
        Assert.True(Network.Banner.OnScreen);

        var hide = new List<AdActionResultType>();
        ZorvaneAdvertising.HideBanner(hide.Add);
        // With nothing left to hide, the second call answers NotAvailable instead of Success.
        ZorvaneAdvertising.HideBanner(hide.Add);
        _sdk.Step(3);
        Assert.False(Network.Banner.OnScreen);
        Assert.Equal(new[] { AdActionResultType.Success, AdActionResultType.NotAvailable }, hide);
    }

    /// <summary>
    /// The network may report the reward after the close, so the close is held back for a while.
    /// When the reward arrives in that time, the rewarded event goes out first, then the close with
    /// Success, and the view is counted once.
    /// </summary>
    [Fact]
    public void A_reward_0_2_s_after_the_close_gives_one_fully_watched_then_a_success_close()
    {
        var answers = new List<AdActionResultType>();
        ZorvaneAdvertising.ShowRewardVideo("Claim", answers.Add);
        Network.Rewarded.Open();
        Network.Rewarded.Close();
        // Twelve frames at 60 a second are 0.2 s, still inside the half-second wait, so no answer
        // may have been given yet.
        _sdk.Step(12);
        Assert.Empty(answers);
        Network.Rewarded.Reward();

        Assert.Equal(new[] { "opened RewardedVideo", "rewarded", "closed RewardedVideo" }, _facade);
        Assert.Equal(new[] { AdActionResultType.Success }, answers);
        Assert.Equal(1, _ads.Analytics.RewardedVideoWatchedCount);
    }

    /// <summary>
    /// The other side of the wait: with no reward in half a second the close goes out as Skip, and
    /// the callback has then had its only answer.
    /// </summary>
    [Fact]
    public void No_reward_closes_with_skip_half_a_second_later_and_a_late_reward_is_dropped()
    {
        var answers = new List<AdActionResultType>();
        ZorvaneAdvertising.ShowRewardVideo("Claim", answers.Add);
        Network.Rewarded.Open();
        Network.Rewarded.Close();
        // 29 frames are about 0.48 s, just short of the wait, and the two further frames reach
        // about 0.52 s, just past it.
        _sdk.Step(29);
        Assert.Empty(answers);
        _sdk.Step(2);
        Assert.Equal(new[] { AdActionResultType.Skip }, answers);

        Network.Rewarded.Reward();
        Assert.Equal(new[] { "opened RewardedVideo", "closed RewardedVideo" }, _facade);

        // The next video, closed early, must not pay from the earlier late reward.
        Network.Rewarded.Loaded = true;
        ZorvaneAdvertising.ShowRewardVideo("Claim", answers.Add);
        // Closed without an open report, which must still end in Skip once the wait is over; 40
        // frames are about 0.67 s.
        Network.Rewarded.Close();
        _sdk.Step(40);
        Assert.Equal(new[] { AdActionResultType.Skip, AdActionResultType.Skip }, answers);
        Assert.DoesNotContain("rewarded", _facade);
    }

    /// <summary>
    /// The first show counts as on screen from the request, before the network reports an open. The
    /// second is turned down at once and leaves the first callback alone, which gets its Success at
    /// the close.
    /// </summary>
    [Fact]
    public void A_second_show_while_one_is_on_screen_answers_not_available_without_reaching_the_network()
    {
        Network.Interstitial.Loaded = true;
        var first = new List<AdActionResultType>();
        var second = new List<AdActionResultType>();
        ZorvaneAdvertising.ShowInterstitialVideo("FinishLevel", first.Add);
        // Showing used up the fake's ad, so it is loaded again. Otherwise the second request could
        // be turned down just for want of an ad, and the test would prove nothing about the one on
        // screen.
        Network.Interstitial.Loaded = true;
        ZorvaneAdvertising.ShowInterstitialVideo("FinishLevel", second.Add);

        Assert.Equal(1, Network.Interstitial.Shows);
        Assert.Equal(new[] { AdActionResultType.NotAvailable }, second);
        Assert.True(ZorvaneAdvertising.IsVideoAdsShowing);
        Network.Interstitial.Close();
        Assert.Equal(new[] { AdActionResultType.Success }, first);
    }

    /// <summary>
    /// A failed open reaches the facade as a show failure and not as an open. It also ends the
    /// show, so the controller no longer counts as showing a video.
    /// </summary>
    [Fact]
    public void A_failed_open_answers_error_once_and_frees_the_controller()
    {
        var answers = new List<AdActionResultType>();
        ZorvaneAdvertising.ShowInterstitialVideo("FinishLevel", answers.Add);
        Network.Interstitial.FailOpen();
        // A close that comes after the failure must not answer the callback a second time.
        Network.Interstitial.Close();

        Assert.Equal(new[] { AdActionResultType.Error }, answers);
        Assert.Equal("failed Interstitial", _facade[0]);
        Assert.False(ZorvaneAdvertising.IsVideoAdsShowing);
    }

    /// <summary>
    /// The reason depends on the layer asked: the mediation manager itself answers NoInternet,
    /// while the same request through the facade answers NotAvailable. Neither raises a facade
    /// event or reaches the network.
    /// </summary>
    [Fact]
    public void Offline_a_full_screen_request_answers_no_internet_through_its_callback_only()
    {
        // Set after the stack is built, because its constructor puts the game online. The stack
        // restores the earlier value on dispose.
        Application.InternetReachability = NetworkReachability.NotReachable;
        var answers = new List<AdActionResultType>();
        Assert.False(ZorvaneAdvertising.IsAdAvailable(AdType.RewardedVideo, "Claim"));
        _ads.Manager.MediationAdsManager!.TryShowAdByModule(AdType.RewardedVideo, "Claim", null, answers.Add);
        ZorvaneAdvertising.ShowRewardVideo("Claim", answers.Add);

        Assert.Equal(new[] { AdActionResultType.NoInternet, AdActionResultType.NotAvailable }, answers);
        Assert.Empty(_facade);
        Assert.Equal(0, Network.Rewarded.Shows);
    }
}

/// <summary>
/// Tests the facade without the ad stack, so what a test sees comes from the facade's own rules and
/// not from a controller.
/// </summary>
public sealed class AdFacadeTests : IDisposable
{
    private readonly SdkHarness _sdk = new();

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// Gives a test a record with a chosen type and result in one call, by using the setters of the
    /// base class in the constructor.
    /// </summary>
    private sealed class Record : AbstractMediationAdActionParams
    {
        public Record(AdType type, AdActionResultType result)
        {
            SetAdType(type);
            SetActionResultType(result);
        }
    }

    /// <summary>
    /// A manager with no behaviour of its own: queries say no, shows and hides answer NotAvailable,
    /// and events come out only through Raise. Whatever the facade reports in the theory is
    /// therefore its translation of one raised event.
    /// </summary>
    private sealed class ManualManager : IAdvertisingManager
    {
        public event Action<IAdActionParams>? OnAdRequest;
        public event Action<IAdActionParams>? OnAdRespond;
        public event Action<IAdActionParams>? OnAdTryShow;
        public event Action<IAdActionParams>? OnAdOpened;
        public event Action<IAdActionParams>? OnAdClosed;
        public event Action<IAdActionParams>? OnAdClicked;
        public event Action<IAdActionParams>? OnAdsFullyWatch;

        public IMediationAdsManager? MediationAdsManager => null;
        public ICrossPromoAdsManager? CrossPromoAdsManager => null;
        public bool IsInitialized => true;
        public bool IsFullScreenAdShowing => false;
        public bool IsBannerShowing => false;

        public System.Collections.IEnumerator Initialize()
        {
            yield break;
        }

        public bool IsAdTypeAvailable(AdType adType, string? placement) => false;
        public string? GetPlacementForAdType(AdType adType) => null;
        public void TryShowAdByModule(AdType type, string? adShowingPlacement, Action<AdActionResultType>? callback) => callback?.Invoke(AdActionResultType.NotAvailable);
        public void TryHideAdByModule(AdType type, Action<AdActionResultType>? callback) => callback?.Invoke(AdActionResultType.NotAvailable);
        public void LockAd(AdType adType, string reason) { }
        public void UnlockAd(AdType adType, string reason) { }

        /// <summary>
        /// Lets the theory pick an event by text, as inline data cannot hold an event. A name that
        /// is not listed falls through to OnAdRequest, so a misspelt row raises that one instead of
        /// failing here. With no subscriber nothing happens.
        /// </summary>
        public void Raise(string name, IAdActionParams p)
        {
            var e = name switch
            {
                "respond" => OnAdRespond,
                "tryshow" => OnAdTryShow,
                "opened" => OnAdOpened,
                "closed" => OnAdClosed,
                "clicked" => OnAdClicked,
                "watched" => OnAdsFullyWatch,
                _ => OnAdRequest,
            };
            e?.Invoke(p);
        }
    }

    /// <summary>
    /// An empty last column means that no facade event may follow. The result decides as much as
    /// the event: opened with Error becomes a show failure, closed with Skip is still a close, and
    /// closed with Error is dropped. Fully watched pays out for a rewarded video, not for an
    /// interstitial.
    /// </summary>
    [Theory]
    [InlineData("respond", AdType.Interstitial, AdActionResultType.Success, "loaded Interstitial")]
    [InlineData("respond", AdType.Interstitial, AdActionResultType.Error, "")]
    [InlineData("opened", AdType.RewardedVideo, AdActionResultType.Success, "opened RewardedVideo")]
    [InlineData("opened", AdType.RewardedVideo, AdActionResultType.Error, "failed RewardedVideo")]
    [InlineData("closed", AdType.RewardedVideo, AdActionResultType.Skip, "closed RewardedVideo")]
    [InlineData("closed", AdType.RewardedVideo, AdActionResultType.Error, "")]
    [InlineData("closed", AdType.Interstitial, AdActionResultType.NotAvailable, "")]
    [InlineData("watched", AdType.RewardedVideo, AdActionResultType.Success, "rewarded")]
    [InlineData("watched", AdType.Interstitial, AdActionResultType.Success, "")]
    [InlineData("tryshow", AdType.Banner, AdActionResultType.Unknown, "tryshow Banner")]
    public void Manager_events_become_facade_events_as_the_table_says(string managerEvent, AdType type, AdActionResultType result, string expected)
    {
        var manager = new ManualManager();
        // Bound before the facade is made, which takes no argument and has to find its manager in
        // the locator.
        ZorvaneSDK.Zorvane.ServiceLocator.Bind<IAdvertisingManager>().FromInstance(manager);
        using var facade = new ZorvaneAdvertising();
        var seen = new List<string>();
        ZorvaneAdvertising.OnAdLoaded += t => seen.Add("loaded " + t);
        ZorvaneAdvertising.OnAdTryShow += t => seen.Add("tryshow " + t);
        ZorvaneAdvertising.OnAdOpened += t => seen.Add("opened " + t);
        ZorvaneAdvertising.OnAdShowFailed += t => seen.Add("failed " + t);
        ZorvaneAdvertising.OnAdClosed += t => seen.Add("closed " + t);
        ZorvaneAdvertising.OnRewardedVideoAdRewarded += () => seen.Add("rewarded");

        manager.Raise(managerEvent, new Record(type, result));

        // Compares the whole list, so a second, unwanted event fails the row as well as a missing
        // one.
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected }, seen);
    }

    /// <summary>
    /// Nothing binds an ad manager here. Callers wait for their callback, so each of the four calls
    /// must still answer it once: four calls, four NotAvailable. The error line in the log tells a
    /// developer why.
    /// </summary>
    [Fact]
    public void Without_an_ad_manager_every_show_answers_not_available_once_and_queries_say_no()
    {
        var answers = new List<AdActionResultType>();
        ZorvaneAdvertising.ShowRewardVideo("Claim", answers.Add);
        ZorvaneAdvertising.ShowInterstitialVideo("FinishLevel", answers.Add);
        ZorvaneAdvertising.DisplayBanner("Race", answers.Add);
        ZorvaneAdvertising.HideBanner(answers.Add);

        Assert.Equal(Enumerable.Repeat(AdActionResultType.NotAvailable, 4), answers);
        Assert.False(ZorvaneAdvertising.IsAdAvailable(AdType.RewardedVideo, "Claim"));
        Assert.False(ZorvaneAdvertising.IsVideoAdsShowing);
        Assert.Null(ZorvaneAdvertising.RewardPlacement);
        Assert.Contains("Zorvane:E: " + ZorvaneAdvertising.NotInitialisedMessage, _sdk.Lines());
    }

    /// <summary>
    /// Types without a name of their own, such as InGameAds, share the text None. A negative
    /// revenue is stored as 0, so -3 cannot lower a sum.
    /// </summary>
    [Theory]
    [InlineData(AdType.RewardedVideo, "video")]
    [InlineData(AdType.Interstitial, "interstitial")]
    [InlineData(AdType.Banner, "banner")]
    [InlineData(AdType.None, "None")]
    [InlineData(AdType.InGameAds, "None")]
    public void A_record_names_its_type_and_keeps_revenue_at_zero_or_more(AdType type, string name)
    {
        var record = new Record(type, AdActionResultType.Success);
        record.SetRevenue(-3);
        Assert.Equal(name, record.AdTypeName);
        Assert.Equal(0d, record.Revenue);
    }
}
