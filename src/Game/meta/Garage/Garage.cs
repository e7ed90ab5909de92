/*
 * Runs the garage screen: a carousel of boards with an upgrade panel for an unlocked board and an
 * unlock offer for a locked one. SkateboardsController gives the profile data and catalogue to its
 * two sub-controllers, then listens to the carousel. When a rotation starts, the slider's key
 * passes through SkateboardSliderView to HandleChangingStarted, which hides the old panel, checks
 * the lock and shows the right one. A purchase or a finished video unlocks the board in
 * LockedSkateController, whose OnUnlocked event takes that same path, so the offer gives way to
 * the upgrades.
 */
using System.Globalization;
using Data.Items;
using Data.Skateboard;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Tweening;
using Engine.UI;
using Lumo.UISystem;

/// <summary>The carousel's frame: the board's name and rarity, the arrows and the previews' dimming.</summary>
public class SkateboardSliderView : Component
{
    // Editor-set.
    public CanvasGroup? _skateView;
    /// <summary>
    /// Opacity of the previews while a locked board is shown; an unlocked one returns them to 1.
    /// </summary>
    public float _lockedAlpha = 0.6f;
    public float _changeDuration = 0.25f;
    public CanvasGroupFader? _skateNameFader;
    public Text? _skateboardName;
    public Text? _rarityText;
    public ObjectSlider? _slider;
    public Button? _leftButton;
    public Button? _rightButton;

    public EventList<string> OnSkateboardChanged = new();
    public EventList<string> OnRotationStarted = new();

    private bool _joined;

    public ObjectSlider? Slider => _slider;

    protected override void OnCreated() => Join();

    /// <summary>
    /// Called from both OnCreated and Show, so the buttons work whichever comes first; the flag
    /// keeps a second call from adding the listeners twice, which would turn the carousel two steps
    /// per click.
    /// </summary>
    private void Join()
    {
        if (_joined) return;
        _joined = true;
        _leftButton?.Click.AddListener(OnLeft);
        _rightButton?.Click.AddListener(OnRight);
        _slider?.OnRotationStarted.AddListener(RaiseRotationStarted);
        _slider?.OnObjectChanged.AddListener(RaiseChanged);
    }

    private void OnLeft() => _slider?.OnLeftButtonClick();
    private void OnRight() => _slider?.OnRightButtonClick();
    private void RaiseRotationStarted(string key) => OnRotationStarted.Invoke(key);
    private void RaiseChanged(string key) => OnSkateboardChanged.Invoke(key);

    /// <summary>
    /// Opens the carousel on the equipped board at full opacity, undoing any dimming left from a
    /// locked board.
    /// </summary>
    public void Show(string? equippedSkateboard)
    {
        Join();
        _slider?.UpdateSlider(equippedSkateboard);
        _skateNameFader?.Show();
        SetOpacity(1f);
    }

    public void UpdateView(string name, ItemRarityTypes rarity)
    {
        if (_skateboardName != null) _skateboardName.Value = name;
        if (_rarityText != null)
        {
            // NONE gives an empty label; any other rarity shows its enum name.
            _rarityText.Value = rarity == ItemRarityTypes.NONE ? "" : rarity.ToString();
            _rarityText.Color = CaseIcon.ColorOf(rarity);
        }
    }

    public void UpdateViewVisibility(SkateboardsController.SkateScreenType type) =>
        SetOpacity(type == SkateboardsController.SkateScreenType.LockedSkateboard ? _lockedAlpha : 1f);

    private void SetOpacity(float alpha)
    {
        if (_skateView == null) return;
        // Stops the fade still in progress, so two tweens do not pull the alpha in different
        // directions during quick turns. SetTarget below is what lets Kill find the tween by its
        // canvas group.
        Tweens.Kill(_skateView);
        _skateView.TweenAlpha(alpha, _changeDuration).SetTarget(_skateView);
    }

    protected override void OnDestroyed()
    {
        _leftButton?.Click.RemoveListener(OnLeft);
        _rightButton?.Click.RemoveListener(OnRight);
        _slider?.OnRotationStarted.RemoveListener(RaiseRotationStarted);
        _slider?.OnObjectChanged.RemoveListener(RaiseChanged);
        // A fade still running would otherwise go on changing a group that is being torn down.
        if (_skateView != null) Tweens.Kill(_skateView);
    }
}

/// <summary>Turns the carousel with a one-finger swipe wider than the threshold.</summary>
public class SkateboardsSwiper : Component
{
    public SkateboardSliderView? _skateboardSliderView;
    /// <summary>
    /// Measured in the units of the touch position and compared with the horizontal distance only.
    /// </summary>
    public float _swipeThreshold = 50f;

    private System.Numerics.Vector2 _start;
    private System.Numerics.Vector2 _end;
    private bool _isSwiping;

    /// <summary>
    /// Remembers where the finger went down and measures when it lifts, so the carousel turns once
    /// per swipe and not while dragging.
    /// </summary>
    protected override void OnFrame()
    {
        if (Input.TouchCount != 1)
        {
            // A second finger ends the swipe: two fingers never turn the carousel.
            if (Input.TouchCount > 1) _isSwiping = false;
            return;
        }
        var touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            _start = touch.Position;
            _isSwiping = true;
        }
        else if (touch.Phase == TouchPhase.Ended && _isSwiping)
        {
            _end = touch.Position;
            Swipe(_end.X - _start.X);
            _isSwiping = false;
        }
    }

    /// <summary>A finished swipe of horizontal length dx: a swipe to the right turns left.</summary>
    public void Swipe(float dx)
    {
        // A distance equal to the threshold is still too short: with 50, a dx of 50 does nothing,
        // 51 rotates by -1 and -51 by 1.
        if (MathF.Abs(dx) <= _swipeThreshold) return;
        var slider = _skateboardSliderView?.Slider;
        slider?.Rotate(dx > 0 ? -1 : 1);
    }
}

/// <summary>Says how much of a currency is missing.</summary>
public class NotEnoughPopup : Component
{
    public CanvasGroupFader? _canvasGroupFader;
    public Text? _amountText;
    public Image? _currencyIcon;
    public string[] _currencySprites = Array.Empty<string>();

    public string LastAmount { get; private set; } = "";

    /// <summary>
    /// The amount is the shortfall, already formatted by the caller. The currency's number picks
    /// the sprite, and one outside the array leaves the previous icon.
    /// </summary>
    public void ShowPopup(string amount, PriceItem.CurrencyType currency)
    {
        LastAmount = amount;
        if (_amountText != null) _amountText.Value = amount;
        int index = (int)currency;
        if (_currencyIcon != null && index >= 0 && index < _currencySprites.Length) _currencyIcon.Sprite = _currencySprites[index];
        _canvasGroupFader?.Show();
    }

    public void HidePopup() => _canvasGroupFader?.Hide();
}

/// <summary>The unlock offer of a locked board: its price and the two ways to pay.</summary>
public class LockedSkateView : Component
{
    public UIScreenView? _screenView;
    public Button? _buyButton;
    public Button? _rewardButton;
    public Text? _priceText;
    public Image? _currencyIcon;
    public string[] _currencySprites = Array.Empty<string>();

    public EventList OnBuyClicked = new();
    public EventList OnRewardClicked = new();

    private bool _joined;

    protected override void OnCreated()
    {
        if (_joined) return;
        _joined = true;
        // The view only passes clicks on; LockedSkateController decides whether the board can be
        // unlocked.
        _buyButton?.Click.AddListener(OnBuyClicked.Invoke);
        _rewardButton?.Click.AddListener(OnRewardClicked.Invoke);
    }

    public void SetPrice(PriceItem price)
    {
        // The invariant culture keeps the digits and sign the same whatever the device's language.
        if (_priceText != null) _priceText.Value = price.Price.ToString(CultureInfo.InvariantCulture);
        int index = (int)price.Currency;
        if (_currencyIcon != null && index >= 0 && index < _currencySprites.Length) _currencyIcon.Sprite = _currencySprites[index];
    }

    public void Show() => _screenView?.Show();
    public void Hide() => _screenView?.Hide(false);
}

/// <summary>Unlocks the offered board for its price or a rewarded video.</summary>
public class LockedSkateController : Component
{
    public LockedSkateView? _lockedSkateView;
    public RewardedVideoController? _rewardedVideoController;
    public NotEnoughPopup? _notEnoughPopup;
    public SkateboardsConfig? _skateboardsConfig;

    public EventList<string> OnUnlocked = new();

    /// <summary>
    /// The board on offer, replaced at each UpdateLockSkateState. While it is null, buying and
    /// unlocking do nothing.
    /// </summary>
    private SkateboardConfig? _skateConfig;
    private SkateboardsData? _skateboardsData;
    private bool _joinedVideo;
    private bool _joinedView;

    public SkateboardConfig? Offered => _skateConfig;

    /// <summary>
    /// May be called again with new data: the references are replaced each time, but the view's
    /// events are joined once, so one click never tries to buy twice.
    /// </summary>
    public void Initialize(SkateboardsData skateboardsData, SkateboardsConfig skateboardsConfig)
    {
        _skateboardsData = skateboardsData;
        _skateboardsConfig = skateboardsConfig;
        if (_joinedView || _lockedSkateView == null) return;
        _joinedView = true;
        _lockedSkateView.OnBuyClicked.AddListener(TryUnlockSkateboard);
        _lockedSkateView.OnRewardClicked.AddListener(OnRewardClicked);
    }

    /// <summary>
    /// Must run before the offer can be bought, since it sets the board that the buy and reward
    /// paths act on. For a key without a config, the price text is left alone and the offer has no
    /// board.
    /// </summary>
    public void UpdateLockSkateState(string skateboardKey)
    {
        _skateConfig = _skateboardsConfig?.GetSkateboardConfig(skateboardKey);
        if (_skateConfig != null) _lockedSkateView?.SetPrice(_skateConfig.PriceItem);
        _lockedSkateView?.Show();
    }

    /// <summary>
    /// Compares the balance with the price and either unlocks and charges, or shows the shortfall.
    /// With a price of 500, a balance of 500 buys and leaves 0, while 300 opens the popup with 200.
    /// </summary>
    public void TryUnlockSkateboard()
    {
        var user = DataManager.Instance?.User;
        if (_skateConfig == null || user == null || _skateboardsData == null) return;
        // Stops a second click from charging for a board that is already unlocked.
        if (!_skateboardsData.IsSkateboardLocked(_skateConfig.Id)) return;
        var price = _skateConfig.PriceItem;
        int balance = user.GetCurrencyValue(price.Currency);
        if (balance >= price.Price)
        {
            UnlockSkateboard();
            user.SetCurrencyValue(price.Currency, balance - price.Price);
            // UnlockSkateboard has already saved once, before the charge; this save stores the
            // reduced balance.
            DataManager.Instance!.Save();
            return;
        }
        Log.Info("Not enough money");
        _notEnoughPopup?.ShowPopup((price.Price - balance).ToString(CultureInfo.InvariantCulture), price.Currency);
    }

    /// <summary>Unlocks the board offered now, once: a second payout for the same board changes nothing.</summary>
    public void UnlockSkateboard()
    {
        if (_skateConfig == null || _skateboardsData == null) return;
        string key = _skateConfig.Id;
        if (!_skateboardsData.IsSkateboardLocked(key)) return;
        _skateboardsData.UnlockSkateboard(key);
        DataManager.Instance?.Save();
        // Comes after the data change because the listener asks again whether the board is locked;
        // raised earlier, it would show the offer again.
        OnUnlocked.Invoke(key);
    }

    public void OnRewardClicked()
    {
        if (_rewardedVideoController == null) return;
        // Joined at the first click and kept until destruction, so repeated clicks do not stack
        // listeners. The unlock waits for EndVideoComplete; showing the video alone gives nothing.
        if (!_joinedVideo)
        {
            _joinedVideo = true;
            _rewardedVideoController.EndVideoComplete.AddListener(UnlockSkateboard);
        }
        _rewardedVideoController.Show();
    }

    public void Hide() => _lockedSkateView?.Hide();

    protected override void OnDestroyed()
    {
        if (_joinedVideo && _rewardedVideoController != null) _rewardedVideoController.EndVideoComplete.RemoveListener(UnlockSkateboard);
    }
}

/// <summary>The garage: the carousel, the upgrade panel of an unlocked board and the unlock offer of a locked one.</summary>
public class SkateboardsController : Component
{
    public enum SkateScreenType
    {
        Upgrades = 0,
        LockedSkateboard = 1,
    }

    // Editor-set.
    public SkateboardsConfig? _skateboardsConfig;
    public UpgradesController? _upgradesController;
    public LockedSkateController? _lockedSkateController;
    public SkateboardSliderView? _skateboardSliderView;

    /// <summary>
    /// The panel on screen now. HandleChangingStarted reads it to know what to hide, so it must
    /// keep the old value until that is done.
    /// </summary>
    private SkateScreenType _skateScreenType;
    private SkateboardsData? _skateboardsData;
    /// <summary>
    /// Set only after the profile and catalogue were found, so a failed attempt is repeated at the
    /// next enable. It also keeps the listeners from being added twice.
    /// </summary>
    private bool _initialized;

    public SkateScreenType ScreenType => _skateScreenType;

    public void Initialize()
    {
        _skateboardsData = DataManager.Instance?.User?.SkateboardsData;
        if (_skateboardsData == null || _skateboardsConfig == null)
        {
            Log.Error("The garage has no profile or catalogue.");
            return;
        }
        // Both sub-controllers get their data before the listeners are added, so the first
        // rotation event finds them ready.
        _upgradesController?.Initialize(_skateboardsData, _skateboardsConfig);
        _lockedSkateController?.Initialize(_skateboardsData, _skateboardsConfig);
        if (_initialized) return;
        _initialized = true;
        _skateboardSliderView?.OnRotationStarted.AddListener(HandleChangingStarted);
        _lockedSkateController?.OnUnlocked.AddListener(HandleChangingStarted);
    }

    public UpgradesController.SkateUpgrades[] GetUpgrades() => _upgradesController?.GetUpgrades() ?? Array.Empty<UpgradesController.SkateUpgrades>();

    /// <summary>
    /// Starts on the equipped board with the upgrade panel. Initialize comes first so that the
    /// listeners are in place when Show updates the slider; without a profile nothing is shown.
    /// </summary>
    protected override void OnEnabled()
    {
        if (!_initialized) Initialize();
        if (_skateboardsData == null) return;
        string? key = _skateboardsData.EquippedSkateboard;
        _upgradesController?.UpdateUpgradesState(key ?? "");
        _skateScreenType = SkateScreenType.Upgrades;
        ShowName(key);
        _skateboardSliderView?.Show(key);
    }

    /// <summary>
    /// Serves both a carousel turn and an unlock. After buying the board on offer, the old type is
    /// LockedSkateboard, so the offer is hidden; the board now counts as unlocked, so the type
    /// becomes Upgrades, the previews return to full opacity and the upgrade panel loads the same
    /// key.
    /// </summary>
    public void HandleChangingStarted(string key)
    {
        if (_skateboardsData == null) return;
        if (_skateScreenType == SkateScreenType.LockedSkateboard) _lockedSkateController?.Hide();
        else _upgradesController?.Hide();

        _skateScreenType = _skateboardsData.IsSkateboardLocked(key) ? SkateScreenType.LockedSkateboard : SkateScreenType.Upgrades;
        _skateboardSliderView?.UpdateViewVisibility(_skateScreenType);
        ShowName(key);
        if (_skateScreenType == SkateScreenType.LockedSkateboard) _lockedSkateController?.UpdateLockSkateState(key);
        else _upgradesController?.UpdateUpgradesState(key);
    }

    /// <summary>
    /// A key without a config leaves the previous name and rarity on screen.
    /// </summary>
    private void ShowName(string? key)
    {
        var config = _skateboardsConfig?.GetSkateboardConfig(key);
        if (config != null) _skateboardSliderView?.UpdateView(config.Name, config.RarityType);
    }

    protected override void OnDestroyed()
    {
        _skateboardSliderView?.OnRotationStarted.RemoveListener(HandleChangingStarted);
        _lockedSkateController?.OnUnlocked.RemoveListener(HandleChangingStarted);
    }
}
