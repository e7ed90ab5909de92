/*
 * Checks the life of a rewarded video behind a button: when the button shows, which outcome events
 * fire, and how late rewards or other ads affect a pending video. Button builds a controller whose
 * events write to one shared list, so assertions cover order as well as number. The fake network
 * plays the ad provider's part through Open, Reward and Close, while world steps let the
 * controller notice availability and time out. Static events and the device clock are put back in
 * Dispose.
 */
using AdTesting;
using Engine.Core;
using Engine.Data;
using Lumo.TimeManagement;

namespace Game.Tests.Meta;

public sealed class RewardedVideoTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly AdStack _ads;
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the clock as it was before
    /// the fixed time replaces it.
    /// </summary>
    private readonly Func<DateTimeOffset> _clock = TimeManager.DeviceNow;
    private readonly List<string> _outcomes = new();

    public RewardedVideoTests()
    {
        TimeManager.DeviceNow = () => new DateTimeOffset(2024, 3, 5, 12, 0, 0, TimeSpan.Zero);
        _ads = new AdStack(_world.Runtime);
        RewardedVideoController.GlobalRewardedEvent.AddListener(() => _outcomes.Add("global"));
    }

    public void Dispose()
    {
        _ads.Dispose();
        TimeManager.DeviceNow = _clock;
        // The event is static, so a listener left behind would go on writing to this test's list
        // while later tests run.
        RewardedVideoController.GlobalRewardedEvent.RemoveAllListeners();
        _world.Dispose();
    }

    private FakeRewarded Network => _ads.Network.Rewarded;

    private RewardedVideoController Button(string name)
    {
        // The button is a separate object from the controller's, so hiding it doesn't deactivate
        // the controller that must show it again.
        var button = new SceneObject(name + " Button");
        var controller = new SceneObject(name).AddComponent(new RewardedVideoController { Placement = name, ControlledButton = button });
        var video = (RewardedVideoController)controller;
        video.StartVideoEvent.AddListener(() => _outcomes.Add(name + " start"));
        video.EndVideoComplete.AddListener(() => _outcomes.Add(name + " complete"));
        video.EndVideoFailed.AddListener(() => _outcomes.Add(name + " failed"));
        return video;
    }

    [Fact]
    public void A_button_enabled_while_a_video_is_available_is_hidden_for_one_frame_then_shown()
    {
        var video = Button("Claim");
        Assert.False(video.ControlledButton!.ActiveSelf);
        _world.Step();
        Assert.True(video.ControlledButton.ActiveSelf);

        Network.Loaded = false;
        _world.Step();
        Assert.False(video.ControlledButton.ActiveSelf);
        // Once a frame has noticed the lost ad, Show does nothing at all: neither a start nor a
        // failure is reported.
        video.Show();
        Assert.Empty(_outcomes);
        Assert.Equal(0, Network.Shows);
    }

    [Fact]
    public void Reward_then_close_pays_once_and_counts_the_reward()
    {
        var video = Button("Claim");
        _world.Step();
        video.Show();
        Network.Open();
        Network.Reward();
        Network.Close();
        // The extra frames give a delayed failure or a second payment time to appear, and the list
        // must still hold one outcome.
        _world.Step(60);

        Assert.Equal(new[] { "Claim start", "Claim complete", "global" }, _outcomes);
        Assert.Equal(1, RewardedVideoController.GlobalRewardCounter);
        Assert.Equal(new DateTimeOffset(2024, 3, 5, 12, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(), RewardedVideoController.LastShowTime);
        // The show time is saved as text in Unix seconds, here the fixed clock's noon on 5 March
        // 2024 UTC.
        Assert.Equal("1709640000", PreferenceStore.GetString(RewardedVideoController.GlobalRewardLastShowTimeKey));
    }

    /// <summary>
    /// The close starts a hold that ends somewhere between 18 and 48 frames later. A reward inside
    /// it completes the video; after it the failure stands and the late reward adds nothing.
    /// </summary>
    [Theory]
    [InlineData(18, "Claim complete")]
    [InlineData(48, "Claim failed")]
    public void A_reward_that_comes_after_the_close_pays_only_within_the_hold(int framesAfterClose, string outcome)
    {
        var video = Button("Claim");
        _world.Step();
        video.Show();
        Network.Open();
        Network.Close();
        _world.Step(framesAfterClose);
        Network.Reward();
        _world.Step(60);

        Assert.Equal(outcome, _outcomes[1]);
        // Success records start, complete and global, which makes 3 entries. Failure has no global
        // event, so it makes 2.
        Assert.Equal(outcome == "Claim complete" ? 3 : 2, _outcomes.Count);
    }

    [Fact]
    public void An_interstitial_closing_while_a_video_is_pending_does_not_end_it()
    {
        var video = Button("Claim");
        _world.Step();
        video.Show();
        Network.Open();
        Zorvane_RaiseInterstitialClose();
        Assert.True(video.IsPending);
        Network.Reward();
        Network.Close();
        // No frame is stepped after the close, so with the reward already in, completion is
        // reported at once.
        Assert.Equal(new[] { "Claim start", "Claim complete", "global" }, _outcomes);
    }

    [Fact]
    public void A_refused_video_answers_failed_and_lets_go_so_a_later_video_on_another_button_pays_only_that_button()
    {
        var claim = Button("Claim");
        var board = Button("Board");
        _world.Step();
        // The network loses its ad between the frame that showed the button and the tap.
        Network.Loaded = false;
        // No frame has run since the ad was lost, so the button still counts as shown. Show
        // therefore gets through, reports a start, and then fails when the network refuses.
        claim.Show();
        Assert.Equal(new[] { "Claim start", "Claim failed" }, _outcomes);
        Assert.False(claim.IsPending);

        Network.Loaded = true;
        _world.Step();
        board.Show();
        Network.Open();
        Network.Reward();
        Network.Close();
        // Claim gains no further entry here. Had it stayed pending, Board's reward could have paid
        // it too.
        Assert.Equal(new[] { "Claim start", "Claim failed", "Board start", "Board complete", "global" }, _outcomes);
    }

    private void Zorvane_RaiseInterstitialClose()
    {
        // The interstitial must be marked as loaded before it is requested, so that there is one
        // to close while the rewarded video is pending.
        _ads.Network.Interstitial.Loaded = true;
        ZorvaneSDK.Module.Advertising.Implementation.ZorvaneAdvertising.ShowInterstitialVideo("Other", null);
        _ads.Network.Interstitial.Close();
    }
}
