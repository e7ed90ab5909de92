using System.Collections;
using Data.Items;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Maths;
using Lumo.UISystem;

/// <summary>Money and diamonds paid for one finishing place.</summary>
public struct RewardPosition
{
    public int Money;
    public int Diamonds;

    public RewardPosition(int money, int diamonds)
    {
        Money = money;
        Diamonds = diamonds;
    }
}

/// <summary>
/// The results screen: place, unlockable progress, the counted-out reward, the bonus slider and Continue,
/// which books the amounts and moves on to the next level.
/// </summary>
public class FinalScreen : Component
{
    public const float AutoContinueDelay = 1.5f;

    public UIScreenView? View;
    public PositionTextStyler? PositionText;
    public UnlockableManager? UnlockableManager;
    public CanvasGroupFader? CurrencyBlock;
    public CurrencyCounter? Money;
    public CurrencyCounter? Diamond;
    public CanvasGroupFader? ButtonsBlock;
    public ClaimSlider? Bonus;
    public InterstitialFinishCaller? _interstitialFinish;
    public float _unlockableAnimDuration = 0.75f;
    public float _currencyAnimDuration;
    public RewardPosition[] _rewardPositions = { new(100, 5) };
    public float _randomPercentage = 15f;

    /// <summary>Uniform integer in [min, max], both ends included; tests swap it.</summary>
    internal Func<int, int, int> RandomInclusive = (min, max) => GameRandom.Range(min, max + 1);

    private int _moneyCount;
    private int _diamondCount;
    private int _bonusValue;
    private bool _isClaimed;
    private bool _started;
    private bool _continued;
    // The sequence's routine, waits and callback are made with the screen, so showing it makes nothing.
    private readonly PreparedRoutine _show;
    private readonly WaitSeconds _showWait = new(0f);
    private readonly WaitUntil _untilCanShow;
    private readonly Action _startShow;

    public FinalScreen()
    {
        _show = new PreparedRoutine(IeShow);
        _untilCanShow = new WaitUntil(() => CanShowAfterReward);
        _startShow = () => _show.Start(this);
        // Made with the screen (the level's build): its first activation is the race's last frame.
        _show.Prepare();
    }

    public int MoneyCount => _moneyCount;
    public int DiamondCount => _diamondCount;
    public bool CanShowAfterReward { get; set; }
    public bool IsClaimed => _isClaimed;
    public bool IsContinued => _continued;

    public void Show()
    {
        if (View != null && View.VisibleState is not (VisibleStateType.Showing or VisibleStateType.Showed)) View.Show();
        Begin();
    }

    /// <summary>Starts the sequence once, whether the screen was shown through <see cref="Show"/> or its view.</summary>
    public void Begin()
    {
        if (_started) return;
        _started = true;
        var level = LevelManager.Instance;
        if (level != null && level.HasBox)
        {
            _show.Start(this);
            return;
        }
        Log.Info("Has not Box");
        if (_interstitialFinish != null) _interstitialFinish.Call(_startShow);
        else _show.Start(this);
    }

    public void SetBonus()
    {
        if (Bonus == null) return;
        _bonusValue = Bonus.Select().Value;
    }

    public void ClaimBonus()
    {
        if (_isClaimed || _continued) return;
        _isClaimed = true;
        // A claim before any pick keeps the amounts rather than wiping them.
        int multiplier = _bonusValue > 0 ? _bonusValue : 1;
        _moneyCount *= multiplier;
        _diamondCount *= multiplier;
        if (Money != null) Money.AnimateToValue(_moneyCount, 0f);
        if (Diamond != null) Diamond.AnimateToValue(_diamondCount, 0f);
        StartRoutine(ContinueLater());
    }

    public void SetAndClaimBonus()
    {
        SetBonus();
        ClaimBonus();
    }

    /// <summary>Books the amounts and asks for the next level; only the first call counts.</summary>
    public void Continue()
    {
        if (_continued) return;
        _continued = true;
        var manager = DataManager.Instance;
        if (manager != null)
        {
            var user = manager.User;
            user.SetCurrencyValue(PriceItem.CurrencyType.MONEY, user.Money + _moneyCount);
            user.SetCurrencyValue(PriceItem.CurrencyType.DIAMONDS, user.Diamonds + _diamondCount);
        }
        else Log.Error("FinalScreen: no profile; the reward was not booked.");

        var level = LevelManager.Instance;
        if (level == null)
        {
            Log.Error("FinalScreen: no level manager; cannot move on.");
            return;
        }
        if (!level.HasBox)
        {
            level.LoadNextLevel();
            return;
        }
        Log.Info("Has Box and Not Rewarded");
        if (_interstitialFinish != null) _interstitialFinish.Call(level.LoadNextLevel);
        else level.LoadNextLevel();
    }

    public void CalculateReward(int place)
    {
        if (_rewardPositions.Length == 0)
        {
            Log.Error("FinalScreen: the reward table is empty; no reward.");
            _moneyCount = _diamondCount = 0;
            return;
        }
        int i = Math.Clamp(place - 1, 0, _rewardPositions.Length - 1);
        var entry = _rewardPositions[i];
        _moneyCount = Spread(entry.Money);
        _diamondCount = Spread(entry.Diamonds);
    }

    private int Spread(int amount)
    {
        int spread = Mathx.RoundToInt(_randomPercentage * amount / 100f);
        return RandomInclusive(amount - spread, amount + spread);
    }

    private IEnumerator IeShow()
    {
        int place = LevelManager.Instance != null ? LevelManager.Instance.PlayerPosition : 1;
        CalculateReward(place);
        if (PositionText != null) PositionText.UpdateTextStyle(place);
        yield return _showWait.For(0.75f);
        if (UnlockableManager != null) UnlockableManager.ShowItem(_unlockableAnimDuration);
        else CanShowAfterReward = true;
        yield return _untilCanShow;
        if (CurrencyBlock != null) CurrencyBlock.Show();
        if (Money != null) Money.AnimateToValue(_moneyCount, _currencyAnimDuration);
        if (Diamond != null) Diamond.AnimateToValue(_diamondCount, _currencyAnimDuration);
        if (ButtonsBlock != null) ButtonsBlock.Show();
    }

    private IEnumerator ContinueLater()
    {
        yield return new WaitSeconds(AutoContinueDelay);
        Continue();
    }
}
