/*
 * Runs the outfit screen and the store of one slot, from a tap on a cell to a saved purchase.
 * EquipmentController passes the cell's StoreData to StoreController, which has StoreView build
 * its ProductViews and then shows it. StoreView keeps the selection and raises BuyEvent and
 * EquipEvent; StoreController answers them through PurchaseManager and the profile, then has the
 * view redraw. Ownership, equipment and balance are not stored in these views, so a change to them
 * shows after UpdateView, or, for the cells, after EquipData's UpdateEvent. SetStoreData must come
 * before ShowStore, which takes its camera from that data.
 */
using System.Globalization;
using Data.Items;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;
using Lumo.UISystem;
using Image = Engine.UI.Image;

/// <summary>One outfit cell: the icon of the item equipped in its slot.</summary>
public class ItemView : Component
{
    public Image? _itemImage;
    public EventList ClickEvent = new();

    public void SetItem(ItemSO item)
    {
        if (_itemImage != null) _itemImage.Sprite = item.Sprite;
    }

    public void ShowCell() => SceneObject.SetActive(true);

    public void Click() => ClickEvent.Invoke();
}

/// <summary>The group of the five outfit cells, faded in and out.</summary>
public class ItemsView : Component
{
    public CanvasGroupFader? _fader;

    public void ShowItems() => _fader?.Show();
    public void HideItems() => _fader?.Hide();
}

/// <summary>The outfit screen: five cells, each opening the store of its slot.</summary>
public class EquipmentController : Component
{
    public ItemView? HeadCell;
    public ItemView? BodyCell;
    public ItemView? LegsCell;
    public ItemView? FeetCell;
    public ItemView? CharmCell;
    public ItemsView? _itemsView;
    public StoreController.StoreData HeadStoreData = new();
    public StoreController.StoreData BodyStoreData = new();
    public StoreController.StoreData LegsStoreData = new();
    public StoreController.StoreData FeetStoreData = new();
    public StoreController.StoreData CharmStoreData = new();
    public StoreController? Store;

    /// <summary>
    /// The object subscribed to in OnFirstFrame, kept so that OnDestroyed unsubscribes from that
    /// same one even if the profile has been replaced since.
    /// </summary>
    private EquipData? _equipData;

    protected override void OnFirstFrame()
    {
        Join(HeadCell, HeadStoreData);
        Join(BodyCell, BodyStoreData);
        Join(LegsCell, LegsStoreData);
        Join(FeetCell, FeetStoreData);
        Join(CharmCell, CharmStoreData);
        _equipData = DataManager.Instance?.User?.EquipData;
        if (_equipData != null) _equipData.UpdateEvent += UpdateCells;
        UpdateCells();
    }

    private void Join(ItemView? cell, StoreController.StoreData data)
    {
        // The listener captures this cell's own StoreData, which is how one OpenStore serves all
        // five slots.
        if (cell != null) cell.ClickEvent.AddListener(() => OpenStore(data));
    }

    public void OpenStore(StoreController.StoreData storeData)
    {
        Store?.Open(storeData);
        _itemsView?.HideItems();
    }

    /// <summary>The cells back after the store closes.</summary>
    public void CloseStore()
    {
        Store?.Close();
        _itemsView?.ShowItems();
    }

    public void UpdateCells()
    {
        var data = DataManager.Instance?.User?.EquipData;
        if (data == null) return;
        UpdateCell(HeadCell, data.HeadEquip);
        UpdateCell(BodyCell, data.BodyEquip);
        UpdateCell(LegsCell, data.LegsEquip);
        UpdateCell(FeetCell, data.FeetEquip);
        UpdateCell(CharmCell, data.CharmEquip);
    }

    public void UpdateCell(ItemView? cell, string? itemKey)
    {
        // An empty slot or an unknown key leaves the cell with the icon it had before.
        if (cell != null && ItemsDatabase.TryGetByKey<ItemSO>(itemKey, out var item) && item != null) cell.SetItem(item);
    }

    protected override void OnDestroyed()
    {
        if (_equipData != null) _equipData.UpdateEvent -= UpdateCells;
    }
}

/// <summary>The store of one outfit slot: buying pays and equips at once, equipping writes the profile.</summary>
public class StoreController : Component
{
    /// <summary>
    /// What one slot's store needs. A bought item is equipped into TargetSlot without a check of
    /// its kind, so ItemsSource must hold items that belong in that slot.
    /// </summary>
    [Serializable]
    public sealed class StoreData
    {
        public string Header = "";
        public ItemsGroupSO? ItemsSource;
        public EquipData.SlotTypes TargetSlot;
        public SceneObject? Camera;
    }

    public StoreView? _storeView;
    public NotEnoughPopup? _notEnoughPopup;
    public EventList OnBoughtItem = new();

    /// <summary>
    /// Set by Open and kept after Close; OnEquip takes its target slot from here, so nothing can be
    /// equipped before the first Open.
    /// </summary>
    private StoreData? _storeData;
    private bool _joined;

    public StoreData? Current => _storeData;

    private void Join()
    {
        // Called from both OnCreated and Open, so the flag keeps the listeners from being added
        // twice, which would run OnBought twice per tap. Without a view the flag stays false and a
        // later Open tries again.
        if (_joined || _storeView == null) return;
        _joined = true;
        _storeView.BuyEvent.AddListener(OnBought);
        _storeView.EquipEvent.AddListener(OnEquip);
    }

    protected override void OnCreated() => Join();

    public void Open(StoreData storeData)
    {
        Join();
        _storeData = storeData;
        _storeView?.SetStoreData(storeData);
        _storeView?.ShowStore();
    }

    public void Close() => _storeView?.HideStore();

    public void OnBought(ItemSO item)
    {
        // An owned item must not be charged again, so either sign of ownership ends the purchase
        // before any payment.
        if (PurchaseManager.IsPurchased(item.Id) || item.IsPurchased) return;
        // A locked item is shown but never sold.
        if (item.IsLocked)
        {
            Log.Warning($"Store: \"{item.Id}\" is locked and cannot be bought.");
            return;
        }
        // Payment comes first, so an item is not marked as owned unless its price was taken.
        // Purchase must then precede OnEquip, which refuses an item that is not purchased.
        if (PurchaseManager.TryCurrencyRemove(item.PriceItem))
        {
            PurchaseManager.Purchase(item.Id);
            OnEquip(item);
            OnBoughtItem.Invoke();
            // OnEquip redraws too, but not when it returns early; this call shows the new
            // ownership in that case as well.
            _storeView?.UpdateView();
            return;
        }
        // The popup names the shortfall, not the price: at a price of 500 and a balance of 320 it
        // shows 180. Without a profile the balance counts as 0.
        int balance = DataManager.Instance?.User?.GetCurrencyValue(item.PriceItem.Currency) ?? 0;
        _notEnoughPopup?.ShowPopup((item.PriceItem.Price - balance).ToString(CultureInfo.InvariantCulture), item.PriceItem.Currency);
    }

    public void OnEquip(ItemSO item)
    {
        var data = DataManager.Instance?.User?.EquipData;
        if (data == null || _storeData == null) return;
        // Trying an item on does not make it wearable; only a purchased one reaches the profile.
        if (!item.IsPurchased) return;
        data.SetEquip(_storeData.TargetSlot, item.Id);
        DataManager.Instance!.Save();
        _storeView?.UpdateView();
    }
}

/// <summary>The list of a slot's items with the try-on, the price and the buy and equip buttons.</summary>
public class StoreView : Component
{
    public SceneObject? _productTemplate;
    public Transform? _productsContainer;
    public Text? _priceView;
    public Image? _currencyIcon;
    /// <summary>
    /// Indexed by the numeric value of the item's currency type, so the order of the sprites must
    /// follow that enum.
    /// </summary>
    public string[] _currencySprites = Array.Empty<string>();
    public SceneObject? _buyButtonGO;
    public SceneObject? _equipButtonGO;
    public SceneObject? _equippedLable;
    public SkaterEquipManager? _skaterEquipManager;
    public UIScreenView? _screenView;
    public Text? _headerText;

    public EventList<ItemSO> BuyEvent = new();
    public EventList<ItemSO> EquipEvent = new();

    private EquipData.SlotTypes _targetSlot;
    /// <summary>
    /// Index into _productViews, or -1 when nothing is selected.
    /// </summary>
    private int _selectedView = -1;
    private readonly List<ProductView> _productViews = new();
    private StoreController.StoreData? _storeData;

    public IReadOnlyList<ProductView> Products => _productViews;
    public int SelectedIndex => _selectedView;

    public void SetStoreData(StoreController.StoreData storeData)
    {
        _storeData = storeData;
        foreach (var view in _productViews) Destroy(view.SceneObject);
        _productViews.Clear();
        // Set before the loop and the final SelectView, because the products, the badges and the
        // try-on all depend on the slot.
        _targetSlot = storeData.TargetSlot;
        if (_headerText != null) _headerText.Value = storeData.Header;
        var equipped = DataManager.Instance?.User?.EquipData?.GetEquip(_targetSlot);
        int equippedIndex = -1, firstUnlocked = -1;
        foreach (var item in storeData.ItemsSource?.items ?? new List<ItemSO>())
        {
            // Skipped entries get no view, so indices count views and not source items: for a list
            // of null, A, B with B equipped, equippedIndex is 1.
            if (item == null || _productTemplate == null || _productsContainer == null) continue;
            var obj = Templates.Instantiate(_productTemplate, _productsContainer);
            obj.SetActive(true);
            // The template must carry a ProductView; the next call uses it unchecked.
            var view = obj.GetComponent<ProductView>()!;
            view.SetProduct(item, _targetSlot);
            view.ClickEvent.AddListener(OnViewClick);
            // Taken before the view is added, so Count is the index this view is about to get. The
            // first match wins if an id occurs twice.
            if (item.Id == equipped && equippedIndex < 0) equippedIndex = _productViews.Count;
            if (firstUnlocked < 0 && !item.IsLocked) firstUnlocked = _productViews.Count;
            _productViews.Add(view);
        }
        // Each opening starts on the equipped item, else the first that can be chosen: an index kept from
        // another slot's list could point past this one or at a locked item.
        SelectView(equippedIndex >= 0 ? equippedIndex : firstUnlocked);
    }

    public void SelectView(int index)
    {
        // Any index outside the list becomes -1, which deselects all products and hides the
        // buttons. Locks are not checked here; OnViewClick and the choice in SetStoreData see to
        // them.
        _selectedView = index >= 0 && index < _productViews.Count ? index : -1;
        for (int i = 0; i < _productViews.Count; i++)
        {
            var view = _productViews[i];
            if (i != _selectedView)
            {
                view.Deselect();
                continue;
            }
            view.Select();
            var id = view.GetItem?.Id ?? "";
            // Selecting an item counts as having seen it. Its badge is held under two containers,
            // so both are cleared: for "cap" in the Head slot, "New/cap" goes from "Store" and
            // from "Head".
            InAppNotifications.ClearNotify(MenuBadgeKeys.StoreContainer, MenuBadgeKeys.NewPrefix + id);
            InAppNotifications.ClearNotify(_targetSlot.ToString(), MenuBadgeKeys.NewPrefix + id);
        }
        UpdateView();
        var selected = GetSelectedView();
        // Only a preview: the equipped item changes through EquipEvent, and HideStore refreshes
        // the skater afterwards.
        if (selected?.GetItem != null && _skaterEquipManager != null) _skaterEquipManager.TryOnItem(selected.GetItem.Id, _targetSlot);
    }

    public ProductView? GetSelectedView() => _selectedView >= 0 && _selectedView < _productViews.Count ? _productViews[_selectedView] : null;

    public void UpdateView()
    {
        foreach (var view in _productViews) view.UpdateView();
        UpdateControlls();
    }

    public void UpdateControlls()
    {
        var item = GetSelectedView()?.GetItem;
        // With no selection the buttons and the label are hidden, while the price and currency
        // icon keep their last values.
        if (item == null)
        {
            _buyButtonGO?.SetActive(false);
            _equipButtonGO?.SetActive(false);
            _equippedLable?.SetActive(false);
            return;
        }
        bool purchased = item.IsPurchased;
        bool equipped = DataManager.Instance?.User?.EquipData?.IsEquipped(_targetSlot, item.Id) ?? false;
        // An unowned item offers Buy, an owned one that is not worn offers Equip. The label
        // follows the equipped state alone.
        _buyButtonGO?.SetActive(!purchased);
        _equipButtonGO?.SetActive(purchased && !equipped);
        _equippedLable?.SetActive(equipped);
        if (_priceView != null) _priceView.Value = item.PriceItem.Price.ToString(CultureInfo.InvariantCulture);
        int currency = (int)item.PriceItem.Currency;
        // A currency without a sprite leaves the previous icon in place.
        if (_currencyIcon != null && currency >= 0 && currency < _currencySprites.Length) _currencyIcon.Sprite = _currencySprites[currency];
    }

    public void OnViewClick(ProductView view)
    {
        // A locked product cannot be selected by a tap, so the try-on and the Buy button stay with
        // the earlier choice.
        if (view.GetItem == null || view.GetItem.IsLocked) return;
        SelectView(_productViews.IndexOf(view));
    }

    public void BuyProduct()
    {
        var item = GetSelectedView()?.GetItem;
        // Raises the request and nothing more; ownership, lock and balance are checked in
        // StoreController.OnBought.
        if (item != null) BuyEvent.Invoke(item);
    }

    public void EquipProduct()
    {
        var item = GetSelectedView()?.GetItem;
        if (item != null) EquipEvent.Invoke(item);
    }

    public void ShowStore()
    {
        _screenView?.Show();
        _storeData?.Camera?.SetActive(true);
    }

    public void HideStore()
    {
        _screenView?.Hide(true);
        // The last selected item may have been tried on without being bought or equipped, so the
        // skater's equipment is updated on leaving.
        _skaterEquipManager?.UpdateEquipment();
        _storeData?.Camera?.SetActive(false);
    }
}

/// <summary>The badge keys of new items: "New/" + id, in the store's container and the slot's.</summary>
public static class MenuBadgeKeys
{
    public const string StoreContainer = "Store";
    public const string NewPrefix = "New/";
}

/// <summary>One entry of the store list.</summary>
public class ProductView : Component
{
    public Image? _image;
    public Text? _productName;
    public SceneObject? _selectorView;
    public SceneObject? EquippedState;
    public SceneObject? LockedState;
    public InAppNotifications_Mark? _notification;
    public EventList<ProductView> ClickEvent = new();

    private EquipData.SlotTypes _targetSlot;
    private ItemSO? _item;

    public ItemSO? GetItem => _item;
    /// <summary>
    /// Read from the marker object itself, so a product without one reports false even after
    /// Select.
    /// </summary>
    public bool IsSelected => _selectorView != null && _selectorView.ActiveSelf;

    public void SetProduct(ItemSO item, EquipData.SlotTypes slot)
    {
        _item = item;
        _targetSlot = slot;
        if (_notification != null) _notification.SetTarget(slot.ToString(), MenuBadgeKeys.NewPrefix + item.Id);
        if (_productName != null) _productName.Value = item.Name;
        // Must follow the assignments of _item and _targetSlot, which UpdateView reads.
        UpdateView();
    }

    public void UpdateView()
    {
        // Nothing to draw until SetProduct has given the view its item.
        if (_item == null) return;
        if (_image != null) _image.Sprite = _item.Sprite;
        bool equipped = DataManager.Instance?.User?.EquipData?.IsEquipped(_targetSlot, _item.Id) ?? false;
        EquippedState?.SetActive(equipped);
        LockedState?.SetActive(_item.IsLocked);
    }

    /// <summary>
    /// Passes the view itself, and StoreView looks up its index in the list, so products need not
    /// know their position.
    /// </summary>
    public void Click() => ClickEvent.Invoke(this);

    public void Select() => _selectorView?.SetActive(true);

    public void Deselect() => _selectorView?.SetActive(false);
}
