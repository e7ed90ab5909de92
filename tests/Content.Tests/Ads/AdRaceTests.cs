using System.Numerics;
using Content.Tests.Privacy;
using Engine.Core;
using Engine.Data;
using Engine.UI;
using Lumo.TimeManagement;
using Vendors.Bidding;
using Vendors.Mediation;

namespace Content.Tests.Ads;

public sealed class AdRaceTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ad-races-" + Guid.NewGuid().ToString("N"));
    private readonly NetworkReachability _reachability = Application.InternetReachability;
    private readonly Func<DateTimeOffset> _clock = TimeManager.DeviceNow;
    private DateTimeOffset _now = new(2024, 3, 5, 12, 0, 0, TimeSpan.Zero);

    public void Dispose()
    {
        Application.InternetReachability = _reachability;
        TimeManager.DeviceNow = _clock;
        MediationSdk.Reset();
        BidSdk.Reset();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private static Button ButtonNamed(string name) => SceneObject.Find(name)!.GetComponent<Button>()!;

    [Fact]
    public void Five_races_with_a_seeded_network_pace_interstitials_always_continue_and_a_video_pays_the_bonus_claim()
    {
        Application.InternetReachability = NetworkReachability.ViaLocalArea;
        TimeManager.DeviceNow = () => _now;
        PreferenceStore.Open(_folder);
        PrivacyAnswers.StoreAnswered();
        LevelLoader.PlayedLevelsCount = 2;
        PreferenceStore.Save();

        using var run = new HostedRun(_folder);
        MediationSdk.Settings = new MediationSdkSettings { Seed = 3, FillChance = 1f, LoadLatency = 0.5f, InitLatency = 0.2f, AdDuration = 2f };
        BidSdk.Settings = new BidSdkSettings { Latency = 0.2f };
        var centre = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.4f);
        var interstitials = new List<int>();
        bool bannerSeen = false;
        int videoPaid = 0;

        for (int race = 1; race <= 5; race++)
        {
            string scene = "Level" + race.ToString("00");
            run.StepUntil(() => run.LoadedScenes.SequenceEqual(new[] { scene, "MainMenu" }) && GameUI.Instance != null, 1200, scene);
            run.Step(40);
            var manager = LevelManager.Instance!;
            var player = manager.GetPlayer!.Movement;
            _now = _now.AddSeconds(25);
            run.Driver.Press(0, centre);
            run.StepUntil(() => player.IsFinished, 150 * 60, scene + " finish");
            bannerSeen |= MediationSdk.ShownBanner != null;
            run.StepUntil(() => manager.IsEnded, 600, scene + " end");
            Assert.Null(MediationSdk.ShownBanner);
            run.Driver.Release(0);
            run.StepUntil(() => manager.IsEnded, 600, scene + " end");
            // The third level ends with the helicopter's case; the results follow its claim.
            if (manager.FinishCutscene is Cutscene_RewardHeli heli)
            {
                run.StepUntil(() => heli.TakeScreen!.VisibleState == Lumo.UISystem.VisibleStateType.Showed, 20 * 60, scene + " reward box");
                // Taken through the video, so no case lands in a slot for the menu to point out on the next level.
                heli.RewardedController!.SetAvailabilityForTests(true);
                heli.RewardedController.Show();
                heli.RewardedController.EndForTests(rewarded: true);
                run.StepUntil(() => heli.RewardScreen!.VisibleState == Lumo.UISystem.VisibleStateType.Showed, 600, scene + " opened case");
                run.Step(60);
                run.Tap(heli.RewardScreen!.SceneObject.Transform.Find("Panel/Claim")!.SceneObject.GetComponent<Button>()!);
            }

            // Either an interstitial covers the results or the results count out at once.
            var block = SceneObject.FindFirst<ClaimButtonBlock>(includeInactive: true)!;
            run.StepUntil(() => MediationSdk.ShownAd != null || block.SceneObject.ActiveInHierarchy || SceneObject.FindFirst<ClaimItemWindow>() != null, 600, scene + " results");
            if (MediationSdk.ShownAd is { } ad)
            {
                Assert.False(ad.IsRewarded);
                interstitials.Add(race);
                run.Step(30);
                run.Tap(ad.CloseButton!);
            }
            // A finished unlockable item is offered first; its window must close before the amounts count out.
            run.StepUntil(() => block.SceneObject.ActiveInHierarchy || SceneObject.FindFirst<ClaimItemWindow>() != null, 600, scene + " buttons");
            if (SceneObject.FindFirst<ClaimItemWindow>() is { } window)
            {
                run.Step(30);
                window.Hide();
            }
            run.StepUntil(() => block.SceneObject.ActiveInHierarchy, 600, scene + " buttons");
            run.Step(120);

            var final = SceneObject.FindFirst<FinalScreen>(includeInactive: true)!;
            if (race == 2)
            {
                // The free claim is gone; the claim button is the video's and a watched video multiplies the amounts.
                var claim = block._claimButtonGO!;
                run.StepUntil(() => claim.ActiveInHierarchy, 600, "the video claim button");
                int before = final.MoneyCount;
                run.Tap(claim.GetComponent<Button>()!);
                run.StepUntil(() => MediationSdk.ShownAd is { IsRewarded: true }, 120, "the rewarded video");
                run.Step(150);
                Assert.True(MediationSdk.ShownAd!.IsCountdownOver);
                run.Tap(MediationSdk.ShownAd.CloseButton!);
                run.StepUntil(() => final.IsClaimed, 120, "the claimed bonus");
                Assert.True(final.MoneyCount >= before * 2);
                videoPaid++;
            }
            else if (race == 1) run.Tap(block._claimButtonGO!.GetComponent<Button>()!);
            else
            {
                var c = ButtonNamed("Continue Button");
                run.Tap(c);
            }
            run.StepUntil(() => final.IsContinued, 300, scene + " continue");
        }
        run.StepUntil(() => run.LoadedScenes.Contains("Level06"), 1200, "the sixth level");

        // The videos of the second race's bonus and of the third level's reward box each raise the time budget, and
        // the third level's box was taken, so it asks for none: the first interstitial comes on the fifth results screen.
        Assert.Equal(new[] { 5 }, interstitials);
        Assert.Equal(1, videoPaid);
        Assert.True(bannerSeen);
        // The bonus video and the reward box's video.
        Assert.Equal(2, RewardedVideoController.GlobalRewardCounter);
        Assert.Equal(7, LevelLoader.PlayedLevelsCount);
        Assert.DoesNotContain(run.Messages, m => m.StartsWith("Zorvane:E:", StringComparison.Ordinal));
    }
}
