/*
 * Presses the claim and no-thanks buttons of a ClaimButtonBlock and checks which event fires, when
 * the buttons lock, and what happens to the stored free-claim flag. The flag lives in
 * PlayerPrefsEx and counts as true while unset, so a test that wants a paid claim stores false
 * before the block's first frame.
 */
using Engine.Core;

namespace Game.Tests.Results;

public sealed class ClaimButtonBlockTests
{
    /// <summary>
    /// Attaches the listeners and the icon before stepping, so the block meets a complete setup on
    /// its first frame.
    /// </summary>
    private static (ClaimButtonBlock Block, List<string> Events, SceneObject VideoIcon) Block(TestWorld world)
    {
        var obj = new SceneObject("Claim Block");
        var icon = new SceneObject("Video Icon", obj.Transform);
        var block = obj.AddComponent<ClaimButtonBlock>();
        block._videoIconGO = icon;
        var events = new List<string>();
        bool freeFlippedFirst = false;
        block.OnFreeClaimButtonClicked.AddListener(() =>
        {
            // Reads the flag at the moment the free event fires. If the block stored it after
            // raising the event, the logged text would differ from "free" and the test would fail.
            freeFlippedFirst = !PlayerPrefsEx.GetBool(ClaimButtonBlock.FREE_CLAIM_KEY, true);
            events.Add(freeFlippedFirst ? "free" : "free (key not yet stored)");
        });
        block.OnClaimButtonClicked.AddListener(() => events.Add("paid"));
        block.OnNoThanksButtonClicked.AddListener(() => events.Add("no thanks"));
        world.Step();
        return (block, events, icon);
    }

    [Theory]
    [InlineData(true, "claim,no thanks,claim", "free", false)]
    [InlineData(false, "claim,claim", "paid", true)]
    [InlineData(true, "no thanks,claim,no thanks", "no thanks", false)]
    public void The_first_claim_ever_is_free_and_after_either_button_both_do_nothing(bool fresh, string presses, string expected, bool iconShown)
    {
        using var world = new TestWorld();
        if (!fresh) PlayerPrefsEx.SetBool(ClaimButtonBlock.FREE_CLAIM_KEY, false);
        var (block, events, icon) = Block(world);
        Assert.Equal(iconShown, icon.ActiveSelf);

        foreach (var press in presses.Split(','))
        {
            if (press == "claim") block.ClickClaimButton();
            else block.ClickNoThanksButton();
        }

        // One event for two or three presses shows that the first press wins and the later ones
        // are ignored.
        Assert.Equal(new[] { expected }, events);
        Assert.True(block.IsButtonsBlocked);
        // Declining does not use up the free claim: the flag stays true just for a fresh profile
        // that pressed no thanks.
        Assert.Equal(fresh && expected == "no thanks", PlayerPrefsEx.GetBool(ClaimButtonBlock.FREE_CLAIM_KEY, true));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_paid_claim_whose_video_cannot_start_or_fails_leaves_the_buttons_free(bool available, bool failAfter)
    {
        using var world = new TestWorld();
        PlayerPrefsEx.SetBool(ClaimButtonBlock.FREE_CLAIM_KEY, false);
        var video = new SceneObject("Video").AddComponent<RewardedVideoController>();
        video.SetAvailabilityForTests(available);
        var obj = new SceneObject("Claim Block");
        var block = obj.AddComponent<ClaimButtonBlock>();
        block._claimVideo = video;
        // This hookup releases the buttons after a failed video. Without it the second case would
        // stay blocked.
        video.EndVideoFailed.AddListener(block.UnblockButtons);
        int paid = 0;
        block.OnClaimButtonClicked.AddListener(() => paid++);
        block.OnClaimButtonClicked.AddListener(video.Show);
        world.Step();

        block.ClickClaimButton();
        Assert.Equal(available, block.IsButtonsBlocked);
        if (failAfter) video.EndForTests(rewarded: false);
        Assert.False(block.IsButtonsBlocked);
        block.ClickClaimButton();
        // Both presses must get through, in one case because the buttons were not locked, in the
        // other because the failure released them.
        Assert.Equal(2, paid);
    }
}
