/*
 * Shows, prices and sells the upgrades of the equipped board, and flags the affordable ones.
 * UpgradesController fills each row from the stored level and the board's price table, then hands
 * the result to an UpgradeView to draw. A click travels back from the view through OnViewClicked
 * to Upgrade, which stores the new level, redraws the row, takes the money and saves. The static
 * helpers SetRow, SetPrice and Affords hold the row rules and also serve UpgradesController_Old.
 * UpgradesNotifyUpdater reads the same row type to switch badges whenever the user data raises its
 * update event.
 */
using System.Globalization;
using System.Numerics;
using Data.Items;
using Data.Skateboard;
using Engine.Core;
using Engine.Maths;
using Engine.UI;
using Lumo.UISystem;
using Image = Engine.UI.Image;

/// <summary>The garage's upgrade panel: the three upgrades of the board shown, which it also equips.</summary>
public class UpgradesController : Component
{
    /// <summary>
    /// State of one row. Level counts the levels bought and is also the index of the next price in
    /// the table. Price is meaningful only while CanUpgrade is true, because a complete row keeps
    /// its earlier price.
    /// </summary>
    [Serializable]
    public sealed class SkateUpgrades
    {
        public string Key = "";
        public UpgradeView? Upgrade;
        public int Level;
        public int Price;
        public bool CanUpgrade = true;
    }

    // Editor-set.
    public UIScreenView? _upgradesScreenView;
    public NotEnoughPopup? _notEnoughPopup;
    public SkateUpgrades[] _upgrades = Array.Empty<SkateUpgrades>();
    public EventList OnUpgraded = new();
    public SkateboardsConfig? _skateboardsConfig;

    /// <summary>
    /// Config of the board last drawn; Upgrade does not use it but looks up the equipped board
    /// again.
    /// </summary>
    private SkateboardConfig? _skateConfig;
    private SkateboardsData? _skateboardsData;

    public string? EquippedSkateboard => _skateboardsData?.EquippedSkateboard;
    public SkateboardConfig? Shown => _skateConfig;

    /// <summary>
    /// Must run before the panel is used: without the stored data, UpdateUpgradesState and Upgrade
    /// return without doing anything.
    /// </summary>
    public void Initialize(SkateboardsData skateboardsData, SkateboardsConfig skateboardsConfig)
    {
        _skateboardsData = skateboardsData;
        _skateboardsConfig = skateboardsConfig;
        CreateSkateUpgrades(skateboardsData.EquippedSkateboard ?? "");
    }

    public void UpdateUpgradesState(string skateboardKey)
    {
        if (_skateboardsData == null) return;
        // Equipping comes with drawing because Upgrade buys for the equipped board; the rows on
        // screen and the board being paid for must be the same.
        _skateboardsData.EquipSkateboard(skateboardKey);
        CreateSkateUpgrades(skateboardKey);
        _upgradesScreenView?.Show();
    }

    public void Hide() => _upgradesScreenView?.Hide(false);

    public SkateUpgrades[] GetUpgrades() => _upgrades;

    private void CreateSkateUpgrades(string key)
    {
        if (_skateboardsData == null) return;
        _skateConfig = _skateboardsConfig?.GetSkateboardConfig(key);
        bool changed = false;
        foreach (var entry in _upgrades)
        {
            // A board without a config, or a key without prices, gets an empty table; its row has
            // no segments and cannot be bought.
            var prices = _skateConfig?.Upgrades.GetPriceByKey(entry.Key) ?? Array.Empty<int>();
            if (!SetRow(entry, prices, _skateboardsData.GetUpgradeLevel(key, entry.Key), Upgrade)) continue;
            _skateboardsData.SetUpgradeLevel(key, entry.Key, entry.Level);
            changed = true;
        }
        // Saved once after the loop, and only if some stored level lay beyond its table.
        if (changed) DataManager.Instance?.Save();
    }

    /// <summary>
    /// Prices and draws a row at the stored level, clamped to its table; true when it had to be clamped (a table
    /// shortened since the level was bought: the level follows the table and should be stored again).
    /// </summary>
    internal static bool SetRow(SkateUpgrades entry, int[] prices, int storedLevel, Action<SkateUpgrades> upgrade)
    {
        int n = prices.Length;
        // With three prices a stored 5 becomes 3 and the method returns true. A negative level is
        // drawn as 0 but returns false, so the stored value is left as it is.
        entry.Level = Math.Max(0, Math.Min(storedLevel, n));
        // Has to come before the view is set up, which prints entry.Price.
        SetPrice(entry, prices);
        if (entry.Upgrade != null)
        {
            entry.Upgrade.SetUpgrade(n, entry.Level, entry.Price.ToString(CultureInfo.InvariantCulture));
            // Rows are reused for each board shown. Without this, every redraw would add another
            // listener and one click would buy several levels.
            entry.Upgrade.OnViewClicked.RemoveAllListeners();
            entry.Upgrade.OnViewClicked.AddListener(() => upgrade(entry));
        }
        return storedLevel > n;
    }

    /// <summary>True when the balance covers the row's price; otherwise the popup shows the shortfall.</summary>
    internal static bool Affords(SkateUpgrades entry, UserData user, NotEnoughPopup? popup)
    {
        // A price equal to the balance is enough. With a price of 500 and 320 in hand, the popup
        // is given "180".
        if (entry.Price <= user.Money) return true;
        popup?.ShowPopup((entry.Price - user.Money).ToString(CultureInfo.InvariantCulture), PriceItem.CurrencyType.MONEY);
        return false;
    }

    /// <summary>
    /// Expects entry.Level to be set already. For prices 100, 200, 300, level 1 gives Price 200;
    /// level 3 is past the end, so CanUpgrade turns false and Price is left untouched.
    /// </summary>
    internal static void SetPrice(SkateUpgrades entry, int[] prices)
    {
        if (entry.Level < prices.Length)
        {
            entry.Price = prices[entry.Level];
            entry.CanUpgrade = true;
        }
        else entry.CanUpgrade = false;
    }

    /// <summary>
    /// Buys one level of the row for the equipped board. With prices 100, 200, 300, level 0 and 250
    /// money, the row ends at level 1 with price 200, and 150 money remains.
    /// </summary>
    public void Upgrade(SkateUpgrades entry)
    {
        var user = DataManager.Instance?.User;
        if (user == null || _skateboardsData == null) return;
        // Taken now because SetPrice below replaces entry.Price with the next level's price, which
        // is not the one to charge.
        int price = entry.Price;
        int money = user.Money;
        if (!Affords(entry, user, _notEnoughPopup) || !entry.CanUpgrade) return;
        string board = _skateboardsData.EquippedSkateboard ?? "";
        var prices = _skateboardsConfig?.GetSkateboardConfig(board)?.Upgrades.GetPriceByKey(entry.Key) ?? Array.Empty<int>();
        // Counts on from the stored level, not from the row's own copy.
        entry.Level = _skateboardsData.GetUpgradeLevel(board, entry.Key) + 1;
        SetPrice(entry, prices);
        _skateboardsData.SetUpgradeLevel(board, entry.Key, entry.Level);
        entry.Upgrade?.UpdateState(entry.Level, entry.Price.ToString(CultureInfo.InvariantCulture));
        // Listeners run before the money is taken, so they see the new level together with the old
        // balance.
        OnUpgraded.Invoke();
        // Writes an absolute balance worked out from the amount read at the start, not a
        // subtraction from the current one.
        user.SetCurrencyValue(PriceItem.CurrencyType.MONEY, money - price);
        DataManager.Instance!.Save();
    }
}

/// <summary>One upgrade row: a segment per level, the price and the button, or the block image once complete.</summary>
public class UpgradeView : Component
{
    public Button? _upgradeButton;
    public SceneObject? _blockImage;
    public Text? _priceText;
    public Color _activeColor = Color.FromHex("#FFC93C");
    public Color _emptyColor = Color.FromHex("#3A4478");
    public string _firstProgressImageSprite = Sprites.Rounded;
    public RectTransform? _progressContainer;
    public float _segmentWidth = 86f;
    public float _segmentGap = 10f;

    public EventList OnViewClicked = new();

    private readonly List<Image> _progressImages = new();
    /// <summary>
    /// Keeps a repeated OnCreated from attaching the click handler twice, which would report each
    /// click twice.
    /// </summary>
    private bool _joined;

    public IReadOnlyList<Image> ProgressImages => _progressImages;
    public string PriceText => _priceText?.Value ?? "";

    protected override void OnCreated()
    {
        if (_joined || _upgradeButton == null) return;
        _joined = true;
        _upgradeButton.Click.AddListener(OnViewClick);
    }

    public void OnViewClick() => OnViewClicked.Invoke();

    /// <summary>
    /// Rebuilds the segments, since the number of levels can differ from board to board;
    /// UpdateState alone is enough when only the level or price changes.
    /// </summary>
    public void SetUpgrade(int progressImagesCount, int level, string price)
    {
        foreach (var image in _progressImages) Destroy(image.SceneObject);
        _progressImages.Clear();
        if (_progressContainer != null)
        {
            for (int i = 0; i < progressImagesCount; i++)
            {
                var rt = RectTransform.Create(string.Format(CultureInfo.InvariantCulture, "ProgressImage_{0}", i), _progressContainer);
                rt.Set(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0.5f, 0.5f),
                    new Vector2(i * (_segmentWidth + _segmentGap) + _segmentWidth / 2f, 0f), new Vector2(_segmentWidth, 0f));
                // Both ends use the cap sprite and the ones between are plain. A single segment
                // counts as the first, so it is mirrored too.
                bool cap = i == 0 || i == progressImagesCount - 1;
                var image = rt.SceneObject.AddComponent(new Image { Kind = ImageKind.Sliced, Sprite = cap ? _firstProgressImageSprite : Sprites.Solid, TouchTarget = false });
                // The first cap is the last one mirrored about the vertical axis.
                if (i == 0) rt.LocalRotation = Quat.Euler(0f, 180f, 0f);
                _progressImages.Add(image);
            }
        }
        UpdateState(level, price);
    }

    /// <summary>
    /// Recolours the existing segments without creating any. At level 2 of 3, segments 0 and 1 are
    /// active and the button stays.
    /// </summary>
    public void UpdateState(int level, string price)
    {
        if (_priceText != null) _priceText.Value = price;
        for (int i = 0; i < _progressImages.Count; i++) _progressImages[i].Color = i < level ? _activeColor : _emptyColor;
        // Completion is judged by the segments present, so SetUpgrade must have built them first.
        // The block image and the button are never shown together.
        bool complete = level >= _progressImages.Count;
        if (_blockImage != null) _blockImage.SetActive(complete);
        if (_upgradeButton != null) _upgradeButton.SceneObject.SetActive(!complete);
    }
}

/// <summary>Keeps an "Upgrades" badge on for every upgrade of the garage's board the player can afford.</summary>
public class UpgradesNotifyUpdater : Component
{
    public const string UPGRADES_CONTAINER = "Upgrades";

    public SkateboardsController? _skateboardsController;

    /// <summary>
    /// Kept so that OnDestroyed unsubscribes from the very object subscribed to, whatever
    /// DataManager then holds.
    /// </summary>
    private UserData? _user;

    protected override void OnCreated()
    {
        // Initialised before the first pass below, which reads the controller's rows.
        _skateboardsController?.Initialize();
        _user = DataManager.Instance?.User;
        if (_user != null) _user.UpdateEvent += UpdateNotifications;
        UpdateNotifications();
    }

    public void UpdateNotifications()
    {
        if (_skateboardsController == null) return;
        int money = DataManager.Instance?.User?.Money ?? 0;
        foreach (var entry in _skateboardsController.GetUpgrades())
        {
            // Cleared first, so a badge goes out once the balance falls below the price or the row
            // is complete.
            InAppNotifications.ClearNotify(UPGRADES_CONTAINER, entry.Key);
            // The price alone is not enough: a complete row still carries an old price that the
            // player may well cover.
            if (money >= entry.Price && entry.CanUpgrade) InAppNotifications.EnableNotify(UPGRADES_CONTAINER, entry.Key);
        }
    }

    protected override void OnDestroyed()
    {
        if (_user != null) _user.UpdateEvent -= UpdateNotifications;
    }
}
