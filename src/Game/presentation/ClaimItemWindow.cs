/*
 * Shows an item whose progress is complete and lets the player claim or dismiss it. TryShow either
 * opens the window or turns it off and releases the results screen at once; ClaimItem buys the
 * item and then closes through Hide. Every closing path sets CanShowAfterReward on the final
 * screen, which is what lets it go on.
 */
using System.Globalization;
using Data.Items;
using Engine.Core;
using Engine.UI;

/// <summary>Offers a fully unlocked item; the results screen waits until it closes.</summary>
public class ClaimItemWindow : Component
{
    public FinalScreen? _finalScreen;
    public CanvasGroupFader? _canvasGroupFader;
    public Image? _itemImage;
    public Text? _nameText;
    public Text? _priceText;
    public Image? _currencyImage;
    public string _coinSprite = Sprites.Coin;
    public string _diamondSprite = Sprites.Diamond;

    private UnlockableItem? _unlockableItem;
    private bool _hidden;

    public UnlockableItem? Item => _unlockableItem;

    public void TryShow(UnlockableItem? item)
    {
        _unlockableItem = item;
        if (item != null && item.ItemInfo != null && item.Progress >= 1f)
        {
            Show();
            return;
        }
        // Nothing to offer, so the results screen must be released here, as no Hide will follow.
        SceneObject.SetActive(false);
        Release();
    }

    public void Show()
    {
        var info = _unlockableItem?.ItemInfo;
        if (info != null)
        {
            if (_priceText != null) _priceText.Value = info.PriceItem.Price.ToString(CultureInfo.InvariantCulture);
            if (_itemImage != null) _itemImage.Sprite = UnlockableItemUI.PictureOf(info);
            if (_nameText != null) _nameText.Value = info.Name;
            if (_currencyImage != null)
                _currencyImage.Sprite = info.PriceItem.Currency == PriceItem.CurrencyType.DIAMONDS ? _diamondSprite : _coinSprite;
        }
        SceneObject.SetActive(true);
        if (_canvasGroupFader != null) _canvasGroupFader.Show();
    }

    public void ClaimItem()
    {
        var info = _unlockableItem?.ItemInfo;
        if (info != null) PurchaseManager.Purchase(info.Id);
        Hide();
    }

    public void Hide()
    {
        // A repeated call stops here, so the release runs and the fade listener is added only
        // once.
        if (_hidden) return;
        _hidden = true;
        // Released before the fade, so the results screen need not wait for it to end.
        Release();
        if (_canvasGroupFader == null)
        {
            SceneObject.SetActive(false);
            return;
        }
        // The object stays active until the fade has ended; switching it off earlier would cut the
        // fade short.
        _canvasGroupFader.HideEndEvent.AddListener(() => SceneObject.SetActive(false));
        _canvasGroupFader.Hide();
    }

    private void Release()
    {
        if (_finalScreen != null) _finalScreen.CanShowAfterReward = true;
    }
}
