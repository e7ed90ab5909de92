using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;
using Lumo.TimeManagement;
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Advertising.Implementation;

/// <summary>
/// The component behind every button that pays for watching a video: the button shows only while a video is
/// available; the outcome goes out through the three event lists. A request that is refused or fails ends as
/// failed and lets go of the SDK's events, so a later video on another button never pays this one.
/// </summary>
public class RewardedVideoController : Component
{
    public const string GlobalRewardCounterKey = "GlobalRewardCounter";
    public const string GlobalRewardLastShowTimeKey = "GlobalRewardLastShowTime";

    public string Placement = "Default";
    public SceneObject? ControlledButton;
    public SceneObject? ADLoaderView;
    public bool DisableControlledOnDisable;
    public EventList StartVideoEvent = new();
    public EventList EndVideoComplete = new();
    public EventList EndVideoFailed = new();

    private bool _pending;
    private bool _showing;
    // Tests that have no ad network set the availability by hand; Show then waits for EndForTests.
    private bool? _availabilityForTests;
    private bool _refusedWhileShowing;

    /// <summary>Raised after every rewarded video that paid.</summary>
    public static EventList GlobalRewardedEvent { get; } = new();

    public static int GlobalRewardCounter
    {
        get => PreferenceStore.GetInt(GlobalRewardCounterKey, 0);
        set => PreferenceStore.SetInt(GlobalRewardCounterKey, value);
    }

    public static long LastShowTime
    {
        get => PlayerPrefsEx.GetLong(GlobalRewardLastShowTimeKey, 0);
        set => PlayerPrefsEx.SetLong(GlobalRewardLastShowTimeKey, value);
    }

    public bool RewardedVideoAvailability { get; private set; }
    public bool IsPending => _pending;

    protected override void OnEnabled()
    {
        RewardedVideoAvailability = false;
        Refresh();
    }

    protected override void OnDisabled()
    {
        if (!DisableControlledOnDisable) return;
        if (ControlledButton != null) ControlledButton.SetActive(false);
        if (ADLoaderView != null) ADLoaderView.SetActive(false);
    }

    protected override void OnFrame()
    {
        bool available = _availabilityForTests ?? ZorvaneAdvertising.IsAdAvailable(AdType.RewardedVideo, Placement);
        if (available == RewardedVideoAvailability) return;
        RewardedVideoAvailability = available;
        Refresh();
    }

    public void Show()
    {
        if (!RewardedVideoAvailability || _pending) return;
        Subscribe();
        _pending = true;
        _showing = true;
        _refusedWhileShowing = false;
        if (_availabilityForTests is null) ZorvaneAdvertising.ShowRewardVideo(Placement, OnShowAnswered);
        _showing = false;
        StartVideoEvent.Invoke();
        if (_refusedWhileShowing) Fail();
    }

    public void SetControlledButton(SceneObject? button)
    {
        ControlledButton = button;
        Refresh();
    }

    internal void SetAvailabilityForTests(bool available)
    {
        _availabilityForTests = available;
        RewardedVideoAvailability = available;
        Refresh();
    }

    /// <summary>Ends the video as the SDK would: paid, or closed early.</summary>
    internal void EndForTests(bool rewarded)
    {
        _pending = true;
        if (rewarded) OnRewarded();
        else Fail();
    }

    private void Refresh()
    {
        if (ControlledButton != null) ControlledButton.SetActive(RewardedVideoAvailability);
        if (ADLoaderView != null) ADLoaderView.SetActive(!RewardedVideoAvailability);
    }

    // The request's own answer comes just before the SDK's close event; it covers a refusal, which raises no event.
    private void OnShowAnswered(AdActionResultType result)
    {
        if (!_pending) return;
        if (result == AdActionResultType.Success)
        {
            OnRewarded();
            return;
        }
        if (_showing) _refusedWhileShowing = true;
        else Fail();
    }

    private void Subscribe()
    {
        ZorvaneAdvertising.OnRewardedVideoAdRewarded += OnRewarded;
        ZorvaneAdvertising.OnAdShowFailed += OnShowFailed;
        ZorvaneAdvertising.OnAdClosed += OnClosed;
    }

    private void Unsubscribe()
    {
        ZorvaneAdvertising.OnRewardedVideoAdRewarded -= OnRewarded;
        ZorvaneAdvertising.OnAdShowFailed -= OnShowFailed;
        ZorvaneAdvertising.OnAdClosed -= OnClosed;
    }

    private void OnRewarded()
    {
        Unsubscribe();
        if (!_pending) return;
        _pending = false;
        GlobalRewardCounter += 1;
        PreferenceStore.Save();
        LastShowTime = TimeManager.TimeUtc;
        EndVideoComplete.Invoke();
        GlobalRewardedEvent.Invoke();
    }

    private void OnShowFailed(AdType type)
    {
        if (type != AdType.RewardedVideo) return;
        Fail();
    }

    private void OnClosed(AdType type)
    {
        if (type != AdType.RewardedVideo) return;
        Fail();
    }

    private void Fail()
    {
        Unsubscribe();
        if (!_pending) return;
        _pending = false;
        Log.Info("Rewarded video ended without a reward");
        EndVideoFailed.Invoke();
    }
}
