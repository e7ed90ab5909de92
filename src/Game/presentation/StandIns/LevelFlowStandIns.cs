using Engine.Core;
using Engine.Diagnostics;

// Stand-ins for the interstitial caller and the rewarded video until ad pacing lands.

/// <summary>
/// Asks for the end-of-level interstitial. No pacer yet: answers at once that no ad was shown, and asks for
/// none when the player took the level's reward box.
/// </summary>
public class InterstitialFinishCaller : Component
{
    public string _placement = "FinishLevel";

    /// <summary>How many times an ad was asked for.</summary>
    public int Requests { get; private set; }

    public void Call(Action? callback)
    {
        if (LevelManager.Instance is not { IsRewarded: true }) Requests++;
        callback?.Invoke();
    }
}

/// <summary>A button that pays out after a rewarded video. No video is ever available yet.</summary>
public class RewardedVideoController : Component
{
    public string Placement = "Default";
    public SceneObject? ControlledButton;
    public SceneObject? ADLoaderView;
    public EventList StartVideoEvent = new();
    public EventList EndVideoComplete = new();
    public EventList EndVideoFailed = new();

    public bool RewardedVideoAvailability { get; private set; }

    protected override void OnEnabled() => Refresh();

    /// <summary>Starts the video when one is available; never, for now.</summary>
    public void Show()
    {
        if (!RewardedVideoAvailability) return;
        StartVideoEvent.Invoke();
    }

    public void SetControlledButton(SceneObject? button)
    {
        ControlledButton = button;
        Refresh();
    }

    /// <summary>Tests stand in for the ad network: a video becomes available, or ends paid or unpaid.</summary>
    internal void SetAvailabilityForTests(bool available)
    {
        RewardedVideoAvailability = available;
        Refresh();
    }

    internal void EndForTests(bool rewarded)
    {
        if (rewarded) EndVideoComplete.Invoke();
        else EndVideoFailed.Invoke();
    }

    private void Refresh()
    {
        if (ControlledButton != null) ControlledButton.SetActive(RewardedVideoAvailability);
        if (ADLoaderView != null) ADLoaderView.SetActive(!RewardedVideoAvailability);
    }
}
