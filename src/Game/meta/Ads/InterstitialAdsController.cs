/*
 * Paces interstitials by a stored factor, which a table turns into a wait. Wins and rewarded
 * videos change the factor through its setter, which saves it and refreshes the cached wait. A
 * request shows an ad once the clock has passed the last show time plus that wait. The first frame
 * starts the clock and hooks the events, for the registered instance alone.
 */
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;
using Lumo.TimeManagement;
using ZorvaneSDK.Module.Advertising.Data;
using ZorvaneSDK.Module.Advertising.Implementation;

public struct AdFactorTimePair
{
    public float Factor;
    public long Time;

    public AdFactorTimePair(float factor, long time)
    {
        Factor = factor;
        Time = time;
    }
}

/// <summary>The ad factor's rules: where it starts, its floor, what wins and rewarded videos add, and the interval table.</summary>
public class InterstitialAdsConfig : DataAsset
{
    public int StartFactor = 100;
    public float MinimalFactor = 0f;
    public float LevelWinFactor = -2.5f;
    public float RewardFactor = 20f;
    /// <summary>Highest factor first.</summary>
    public List<AdFactorTimePair> AdFactorTimeList = new();
    public float TestAdFactor = 100f;

    /// <summary>The interval for a factor. An empty table gives no interval (logged).</summary>
    public long GetTimerValueOfAdFactor(float factor)
    {
        var list = AdFactorTimeList;
        if (list is null || list.Count == 0)
        {
            Log.Warning("InterstitialAdsConfig: the ad factor table is empty; no interval.");
            return 0;
        }
        if (factor > list[0].Factor) return list[0].Time;
        // An entry covers factors from its own down to just above the next one's, which relies on
        // descending order. With factors 100, 50 and 0, a factor of 70 takes the first entry's
        // time and exactly 50 takes the second's.
        for (int i = 0; i < list.Count - 1; i++)
        {
            if (list[i].Factor >= factor && list[i + 1].Factor < factor) return list[i].Time;
        }
        // At or below the lowest entry, the last time applies.
        return list[^1].Time;
    }

    public void PrintTestTime() => Log.Info("Timer = " + GetTimerValueOfAdFactor(TestAdFactor));
}

/// <summary>
/// The ad-factor pacer: a persisted factor that wins lower and rewarded videos raise, mapped to an interval between
/// interstitials. It shows ads without a callback.
/// </summary>
public class InterstitialAdsController : Component
{
    public const string FactorKey = "ADFactor";

    public InterstitialAdsConfig[] Configs = { new() };
    public int _interConfigIndex;

    private static InterstitialAdsController? _instance;

    private long _lastAdShowTime;
    private long _adTimer;
    private bool _started;

    public static InterstitialAdsController? Instance => _instance;

    /// <summary>
    /// Returns -1 when no controller is registered.
    /// </summary>
    public static float GetADFactor => _instance != null ? _instance.Factor : -1f;

    public long nextShowTime => _lastAdShowTime + _adTimer;
    public long AdTimer => _adTimer;

    /// <summary>
    /// An index outside the array is clamped to its nearest end; null comes back only when there
    /// are no configs, and callers then fall back to 0.
    /// </summary>
    private InterstitialAdsConfig? Config => Configs is { Length: > 0 } ? Configs[Math.Clamp(_interConfigIndex, 0, Configs.Length - 1)] : null;

    /// <summary>
    /// Reads the start factor until a value has been stored. Writes are held at the config's floor
    /// but have no ceiling: a reward takes 100 to 120, while a win at 1 stops at 0 with the default
    /// floor.
    /// </summary>
    public float Factor
    {
        get => PreferenceStore.GetFloat(FactorKey, Config?.StartFactor ?? 0);
        set
        {
            PreferenceStore.SetFloat(FactorKey, MathF.Max(value, Config?.MinimalFactor ?? 0f));
            PreferenceStore.Save();
            OnUpdateFactor();
        }
    }

    protected override void OnCreated()
    {
        // A second controller removes just its own component; as it never becomes the instance,
        // its teardown leaves the first one's hooks and registration alone.
        if (_instance != null && _instance != this)
        {
            Destroy(this);
            return;
        }
        _instance = this;
    }

    protected override void OnFirstFrame()
    {
        if (_instance != this || _started) return;
        _started = true;
        RewardedVideoController.GlobalRewardedEvent.AddListener(OnRewarded);
        GlobalEvents.OnPlayerWon += OnPlayerWon;
        // Counts the start as a show, so a full interval must pass before the first ad.
        _lastAdShowTime = TimeManager.TimeUtc;
        OnUpdateFactor();
    }

    protected override void OnDestroyed()
    {
        if (_instance != this) return;
        RewardedVideoController.GlobalRewardedEvent.RemoveListener(OnRewarded);
        GlobalEvents.OnPlayerWon -= OnPlayerWon;
        _instance = null;
    }

    public bool CanShow() => TimeManager.TimeUtc > nextShowTime;

    public void TryShowAd(string placement)
    {
        if (CanShow()) ShowAd(placement);
    }

    public void SelectConfig(int configIndex)
    {
        // A bad index selects config 0. Either way the wait is recomputed, because another config
        // may hold a different table.
        if (Configs is null || configIndex < 0 || configIndex >= Configs.Length)
        {
            Log.Error("InterConfigIndex Error: " + configIndex + " Set 0");
            _interConfigIndex = 0;
        }
        else
        {
            Log.Info(string.Format("InterConfigIndex = {0}", configIndex));
            _interConfigIndex = configIndex;
        }
        OnUpdateFactor();
    }

    /// <summary>
    /// The wait is cached, so this must run after any change to the factor, the config choice or
    /// the table.
    /// </summary>
    public void OnUpdateFactor() => _adTimer = Config?.GetTimerValueOfAdFactor(Factor) ?? 0;

    public void PrintInfo()
    {
        long now = TimeManager.TimeUtc;
        Log.Info("ADFactor = " + Factor);
        Log.Info("Last show time = " + _lastAdShowTime);
        Log.Info("Ad Timer = " + _adTimer);
        Log.Info("Next show time = " + nextShowTime);
        Log.Info("Current time = " + now);
        Log.Info("Time Remain = " + (nextShowTime - now));
    }

    private void ShowAd(string placement)
    {
        // With no ad available the last show time stays as it was, so a later request can try
        // again without a new wait.
        if (!ZorvaneAdvertising.IsAdAvailable(AdType.Interstitial, placement))
        {
            Log.Info("Interstitial not available");
            return;
        }
        // The interval runs from the moment of the request, not from the ad's close.
        _lastAdShowTime = TimeManager.TimeUtc;
        Log.Info("Interstitial Called");
        ZorvaneAdvertising.ShowInterstitialVideo(placement, null);
    }

    /// <summary>
    /// The addition goes through the setter, so it is floored, saved and applied to the wait at
    /// once; the default amount is negative, taking 100 to 97.5.
    /// </summary>
    private void OnPlayerWon() => Factor += Config?.LevelWinFactor ?? 0f;

    private void OnRewarded() => Factor += Config?.RewardFactor ?? 0f;
}
