using System.Globalization;
using Data.Items;
using Data.Upgrades;
using Engine.Core;
using Engine.UI;
using SkateUpgrades = UpgradesController.SkateUpgrades;
using Image = Engine.UI.Image;

/// <summary>
/// The older panel of global upgrades ("Speed", "Acceleration", "Handling") bought rank by rank: once every level
/// of a rank is bought, the rank rises and the levels start again at the next rank's prices.
/// </summary>
public class UpgradesController_Old : Component
{
    // Editor-set.
    public SceneObject? _rootUpgrades;
    public NotEnoughPopup? _notEnoughPopup;
    public UpgradesProgressView? _upgradesProgressView;
    public UpgradesSO? _upgradesSo;
    public SkateUpgrades[] _upgrades = Array.Empty<SkateUpgrades>();
    public EventList OnUpgraded = new();
    public EventList OnRankIncreased = new();

    private UpgradeDataSO? _upgradeDataSo;
    private int _globalUpgradesCount;
    private int _currentUpgradesCount;
    private UpgradesData? _upgradesData;

    /// <summary>The stored rank counted from 1.</summary>
    public int CurrentRank => (_upgradesData?.Rank ?? 0) + 1;

    /// <summary>The rank whose prices apply: the current one, or the last price set past the end.</summary>
    public int Rank => Math.Min(CurrentRank, _upgradesSo?.Upgrades.Length ?? 0);

    public int CurrentUpgradesCount => _currentUpgradesCount;
    public int GlobalUpgradesCount => _globalUpgradesCount;

    public void Initialize()
    {
        _upgradesData = DataManager.Instance?.Upgrades;
        if (_upgradesData == null) return;
        _upgradeDataSo = _upgradesSo?.GetUpgrades(Rank);
        CreateUpgrades();
        _upgradesProgressView?.UpdateGeneralProgress(CurrentRank, _currentUpgradesCount, _globalUpgradesCount);
    }

    public void ShowUpgrades() => _rootUpgrades?.SetActive(true);

    public void HideUpgrades() => _rootUpgrades?.SetActive(false);

    public SkateUpgrades[] GetUpgrades() => _upgrades;

    private int[] Prices(string key) => _upgradeDataSo?.GetPriceByKey(key) ?? Array.Empty<int>();

    private void CreateUpgrades()
    {
        if (_upgradesData == null) return;
        _currentUpgradesCount = 0;
        _globalUpgradesCount = 0;
        bool changed = false;
        foreach (var entry in _upgrades)
        {
            var prices = Prices(entry.Key);
            if (UpgradesController.SetRow(entry, prices, _upgradesData.GetUpgradeLevel(entry.Key), Upgrade))
            {
                _upgradesData.SetUpgradeLevel(entry.Key, entry.Level);
                changed = true;
            }
            _currentUpgradesCount += entry.Level;
            _globalUpgradesCount += prices.Length;
        }
        if (changed) DataManager.Instance?.Save();
    }

    public void Upgrade(SkateUpgrades entry)
    {
        var user = DataManager.Instance?.User;
        if (user == null || _upgradesData == null) return;
        int price = entry.Price;
        int money = user.Money;
        // A complete upgrade has nothing left to sell.
        if (!UpgradesController.Affords(entry, user, _notEnoughPopup) || !entry.CanUpgrade) return;
        _currentUpgradesCount += 1;
        _upgradesProgressView?.UpdateGeneralProgress(CurrentRank, _currentUpgradesCount, _globalUpgradesCount);
        if (!TryIncreaseRank())
        {
            entry.Level = _upgradesData.GetUpgradeLevel(entry.Key) + 1;
            UpgradesController.SetPrice(entry, Prices(entry.Key));
            _upgradesData.SetUpgradeLevel(entry.Key, entry.Level);
            entry.Upgrade?.UpdateState(entry.Level, entry.Price.ToString(CultureInfo.InvariantCulture));
            OnUpgraded.Invoke();
        }
        user.SetCurrencyValue(PriceItem.CurrencyType.MONEY, money - price);
        DataManager.Instance!.Save();
    }

    /// <summary>With every level of the rank bought: the next rank, its prices, and every level back to 0.</summary>
    public bool TryIncreaseRank()
    {
        if (_upgradesData == null || _currentUpgradesCount < _globalUpgradesCount) return false;
        _upgradesData.IncreaseRank();
        _upgradeDataSo = _upgradesSo?.GetUpgrades(Rank);
        foreach (var entry in _upgrades) _upgradesData.SetUpgradeLevel(entry.Key, 0);
        CreateUpgrades();
        _upgradesProgressView?.UpdateGeneralProgress(CurrentRank, _currentUpgradesCount, _globalUpgradesCount);
        OnRankIncreased.Invoke();
        return true;
    }
}

/// <summary>The older panel's rank bar: levels bought of the rank's total, this rank and the next.</summary>
public class UpgradesProgressView : Component
{
    public Image? _progressBar;
    public Text? _rankText;
    public Text? _nextRankText;
    public Text? _textOnProgressBar;

    public void UpdateGeneralProgress(int rank, int currentProgress, int upgradesCount)
    {
        // A rank with no prices has nothing to fill.
        if (_progressBar != null) _progressBar.FillAmount = upgradesCount > 0 ? (float)currentProgress / upgradesCount : 0f;
        if (_rankText != null) _rankText.Value = "LVL " + rank.ToString(CultureInfo.InvariantCulture);
        if (_nextRankText != null) _nextRankText.Value = "LVL " + (rank + 1).ToString(CultureInfo.InvariantCulture);
        if (_textOnProgressBar != null)
            _textOnProgressBar.Value = currentProgress.ToString(CultureInfo.InvariantCulture) + "/" + upgradesCount.ToString(CultureInfo.InvariantCulture);
    }
}
