using Engine.Core;
using Engine.Diagnostics;

// Stand-ins for the level hub, the interstitial caller and the rewarded video until those land.

/// <summary>The per-level hub, reduced to what the results and load screens read.</summary>
public class LevelManager : Component
{
    public LevelInfoSO? LevelInfo;
    public LoadScreen? Loader;

    /// <summary>The player's finishing place, 1 for the winner.</summary>
    public int PlayerPosition { get; set; } = 1;

    /// <summary>The level has a finish cutscene with a reward box.</summary>
    public bool HasBox { get; set; }

    /// <summary>The player took the reward box's reward.</summary>
    public bool IsRewarded { get; set; }

    public static LevelManager? Instance { get; private set; }

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Counts the race, then loads the next level through the load screen.</summary>
    public void LoadNextLevel()
    {
        var loader = LevelLoader.Instance;
        if (loader != null) loader.IncreaseLevelData(PlayerPosition);
        else Log.Error("LevelManager: no level loader; the level counters were not advanced.");
        if (Loader != null) Loader.Load();
        else if (loader != null) loader.LoadCurrentLevel();
    }
}

/// <summary>Asks for the end-of-level interstitial. No pacer yet: answers at once that no ad was shown.</summary>
public class InterstitialFinishCaller : Component
{
    public string _placement = "FinishLevel";

    public void Call(Action? callback) => callback?.Invoke();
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

    private void Refresh()
    {
        if (ControlledButton != null) ControlledButton.SetActive(RewardedVideoAvailability);
        if (ADLoaderView != null) ADLoaderView.SetActive(!RewardedVideoAvailability);
    }
}
