using System.Collections;
using System.Text.Json.Serialization;
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;
using Lumo.TimeManagement;
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Advertising.Implementation;

/// <summary>The time budget between interstitials, in seconds.</summary>
public class InterstitialConfig : DataAsset
{
    public int StartTimeValue = 60;
    public int MaxTimeValue = 180;
    public int RewardTimeValue = 30;
    public int InterstitialTimeValue = 30;
    public int MinLevelToShow = 4;

    /// <summary>The live budget; held in memory only and set again at every start.</summary>
    [JsonIgnore] public int CurrentTimeValue;

    public void ChangeTimeValue(int value) => CurrentTimeValue = Clamp(value);
    public void AddTimeValue(int value) => CurrentTimeValue = Clamp(CurrentTimeValue + value);
    public void RemoveTimeValue(int value) => CurrentTimeValue = Clamp(CurrentTimeValue - value);

    public int Clamp(int value) => Math.Clamp(value, 0, Math.Max(0, MaxTimeValue));
}

/// <summary>
/// The time-budget pacer on the road of a race. A request answers its callback exactly once: when the ad closed or
/// failed (whichever the SDK reports first), when none was available, when it was refused, or when no answer came
/// in time, so the results screen always goes on.
/// </summary>
public class InterstitialController : Component
{
    public InterstitialConfig _config = new();
    public bool _devSkip;
    /// <summary>Real seconds without an answer before the request gives up: before the ad opened, and once it is on screen.</summary>
    public float _answerTimeout = 10f;
    public float _shownAdTimeout = 120f;

    private static InterstitialController? _instance;

    private long _lastAdShowTime;
    private Action? _actionCallback;
    private bool _inProgress;
    private bool _started;
    private bool _opened;
    private Routine? _timeout;

    public static InterstitialController? Instance => _instance != null && _instance.IsAlive() ? _instance : null;

    public long NextShowTime => _lastAdShowTime + _config.CurrentTimeValue;
    public bool IsRequestInProgress => _inProgress;

    protected override void OnCreated()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        _instance = this;
    }

    protected override void OnFirstFrame() => EnsureStarted();

    protected override void OnDestroyed()
    {
        if (!_started) return;
        RewardedVideoController.GlobalRewardedEvent.RemoveListener(OnRewarded);
        GlobalEvents.OnPlayerWon -= OnPlayerWon;
        ZorvaneAdvertising.OnAdClosed -= OnAdClosed;
        ZorvaneAdvertising.OnAdShowFailed -= OnAdClosed;
        ZorvaneAdvertising.OnAdOpened -= OnAdOpened;
        if (_instance == this) _instance = null;
    }

    public void TryShowAd(string placement, Action? callback)
    {
        EnsureStarted();
        if (_inProgress || !CanShow() || _devSkip)
        {
            callback?.Invoke();
            return;
        }
        _actionCallback = callback;
        ShowAd(placement);
    }

    public bool CanShow() => TimeManager.TimeUtc > NextShowTime && LevelLoader.PlayedLevelsCount >= _config.MinLevelToShow;

    public void PrintInfo()
    {
        long now = TimeManager.TimeUtc;
        Log.Info("CurrentTimeValue = " + _config.CurrentTimeValue);
        Log.Info("Last show time = " + _lastAdShowTime);
        Log.Info("Interstitial next time = " + NextShowTime);
        Log.Info("Current time = " + now);
        Log.Info("Time Remain = " + (NextShowTime - now));
    }

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        _lastAdShowTime = TimeManager.TimeUtc;
        _config.ChangeTimeValue(_config.StartTimeValue);
        RewardedVideoController.GlobalRewardedEvent.AddListener(OnRewarded);
        GlobalEvents.OnPlayerWon += OnPlayerWon;
    }

    private void ShowAd(string placement)
    {
        _inProgress = true;
        if (!ZorvaneAdvertising.IsAdAvailable(AdType.Interstitial, placement))
        {
            Log.Info("Interstitial not available");
            OnAdClosed(AdType.Interstitial);
            return;
        }
        Log.Info("Interstitial Called");
        // Subscribed before the show, so an answer raised during the call is not missed.
        _opened = false;
        ZorvaneAdvertising.OnAdClosed += OnAdClosed;
        ZorvaneAdvertising.OnAdShowFailed += OnAdClosed;
        ZorvaneAdvertising.OnAdOpened += OnAdOpened;
        ZorvaneAdvertising.ShowInterstitialVideo(placement, _ => OnAdClosed(AdType.Interstitial));
        if (_inProgress && SceneObject.ActiveInHierarchy) _timeout = StartRoutine(GiveUpWithoutAnswer());
    }

    private void OnAdClosed(AdType type)
    {
        if (type != AdType.Interstitial || !_inProgress) return;
        _inProgress = false;
        ZorvaneAdvertising.OnAdClosed -= OnAdClosed;
        ZorvaneAdvertising.OnAdShowFailed -= OnAdClosed;
        ZorvaneAdvertising.OnAdOpened -= OnAdOpened;
        var timeout = _timeout;
        _timeout = null;
        timeout?.Stop();
        _lastAdShowTime = TimeManager.TimeUtc;
        _config.ChangeTimeValue(_config.InterstitialTimeValue);
        var callback = _actionCallback;
        _actionCallback = null;
        callback?.Invoke();
    }

    private void OnAdOpened(AdType type)
    {
        if (type == AdType.Interstitial) _opened = true;
    }

    private IEnumerator GiveUpWithoutAnswer()
    {
        float waited = 0f;
        while (_inProgress)
        {
            yield return null;
            waited += Time.UnscaledDeltaTime;
            if (waited < (_opened ? _shownAdTimeout : _answerTimeout)) continue;
            Log.Warning("Interstitial: no answer from the ad network; going on.");
            _timeout = null;
            OnAdClosed(AdType.Interstitial);
        }
    }

    private void OnRewarded() => _config.AddTimeValue(_config.RewardTimeValue);

    private void OnPlayerWon()
    {
    }
}

/// <summary>Something that asks for an interstitial and calls back when the game may go on.</summary>
public abstract class InterstitialAdsCaller : Component
{
    public abstract void Call(Action? callback);
}

/// <summary>The results screen's caller: no interstitial after a level whose reward box the player took.</summary>
public class InterstitialFinishCaller : InterstitialAdsCaller
{
    public string _placement = "FinishLevel";

    public override void Call(Action? callback)
    {
        var level = LevelManager.Instance;
        if (level != null && level.IsRewarded)
        {
            callback?.Invoke();
            return;
        }
        var controller = InterstitialController.Instance;
        if (controller == null)
        {
            Log.Error("InterstitialFinishCaller: no interstitial controller is loaded; going on without an ad.");
            callback?.Invoke();
            return;
        }
        controller.TryShowAd(_placement, callback);
    }
}

/// <summary>The ad-factor pacer's caller. The pacer reports no close, so the caller goes on at once.</summary>
public class InterstitialAD_WinScreen_Caller : InterstitialAdsCaller
{
    public override void Call(Action? callback)
    {
        var controller = InterstitialAdsController.Instance;
        if (controller != null) controller.TryShowAd("Default");
        callback?.Invoke();
    }
}
