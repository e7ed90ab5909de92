/*
 * Works through a fixed sequence of locked items, one current item at a time, with the position
 * and progress kept in the player's profile. ShowItem or TryShowActiveItem must come first: it
 * reads the profile, picks the current item and builds its view. AddProgress then raises that
 * item's progress, saves it, unlocks the item if the bar is full, and hands the new value to the
 * view. The view animates the fill and calls back when done, and the manager passes this on
 * through OnProgressUpdated. With no view, the manager raises that event at once.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Serialization;
using Data.Items;
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;
using Engine.Maths;
using Engine.UI;

/// <summary>One entry of the unlock sequence.</summary>
[Serializable]
public class UnlockableItem
{
    [JsonConverter(typeof(AssetReference))]
    public ItemSO? ItemInfo;
    /// <summary>The outfit slot; its name is also the item's badge container.</summary>
    public EquipData.SlotTypes ContainerKey;
    /// <summary>
    /// Left out of the serialized sequence; TryShowActiveItem fills it from the profile when the
    /// item becomes current.
    /// </summary>
    [JsonIgnore]
    public float Progress;
}

/// <summary>The authored unlock sequence, in order.</summary>
public class UnlockableItemsSO : DataAsset
{
    public List<UnlockableItem> Items = new();
}

/// <summary>Moves the player a step toward the next item of the unlock sequence on every results screen.</summary>
public class UnlockableManager : Component
{
    public const string StoreContainer = "Store";
    public const string NewBadgePrefix = "New/";
    public const string NoItemKey = "New Item";

    public List<UnlockableItem> _unlockableItems = new();
    public Transform? _uiParent;
    public SceneObject? _unlockableItemPrefab;
    public float _addedProgress = 0.25f;
    public CanvasGroupFader? Fader;
    public EventList<UnlockableItem?> OnProgressUpdated = new();

    private UnlockableItem? _currentUnlockableItem;
    /// <summary>
    /// Set by the first step and not cleared here, so one manager adds a single step however often
    /// AddProgress is called.
    /// </summary>
    private bool _progressAdded;

    public UnlockableItemUI? CurrentItemUI { get; set; }
    public UnlockableItem? CurrentItem => _currentUnlockableItem;

    public void ShowItem(float duration)
    {
        var fader = Fader ?? GetComponent<CanvasGroupFader>();
        if (fader != null) fader.Show();
        TryShowActiveItem();
        // Has to follow TryShowActiveItem, because the duration is set on the view that call has
        // just created.
        if (CurrentItemUI != null) CurrentItemUI.SetIncreaseTime(duration);
    }

    public void TryShowActiveItem()
    {
        if (CurrentItemUI != null)
        {
            Destroy(CurrentItemUI);
            CurrentItemUI = null;
        }
        var data = Data();
        float progress = 0f;
        // A missing profile gives -1, so the check below covers it together with an index outside
        // the list.
        int index = data != null ? data.GetCurrentItemIndex(out progress) : -1;
        if (data == null || index < 0 || index >= _unlockableItems.Count || _unlockableItems[index]?.ItemInfo == null)
        {
            Log.Error(data == null ? "UnlockableManager: no profile." : $"UnlockableManager: no unlockable item at {index}.");
            _currentUnlockableItem = null;
            // Listeners get null here, meaning there is no item to show, so they must accept it.
            OnProgressUpdated.Invoke(null);
            return;
        }
        var item = _unlockableItems[index];
        item.Progress = progress;
        _currentUnlockableItem = item;
        // The item is already current at this point, so AddProgress still works without a prefab
        // or a view.
        if (_unlockableItemPrefab == null) return;
        var view = _unlockableItemPrefab.Instantiate(_uiParent, false);
        view.SetActive(true);
        CurrentItemUI = view.GetComponent<UnlockableItemUI>();
        if (CurrentItemUI == null) return;
        CurrentItemUI.SetItem(item);
        CurrentItemUI.OnProgressUpdated = () => OnProgressUpdated.Invoke(_currentUnlockableItem);
    }

    /// <summary>One step per results screen; a full bar unlocks the item at once, before any animation.</summary>
    public void AddProgress()
    {
        var item = _currentUnlockableItem;
        if (item == null || item.ItemInfo == null || _progressAdded) return;
        _progressAdded = true;
        // With the default step of 0.25, an item at 0.75 reaches 1 and unlocks; the clamp keeps a
        // larger step from passing 1.
        item.Progress = Math.Clamp(item.Progress + _addedProgress, 0f, 1f);
        Log.Info("Item " + item.ItemInfo.Name + " (ID: " + item.ItemInfo.Id + ") "
            + string.Format(CultureInfo.InvariantCulture, "progress: {0}%", item.Progress * 100f));
        // Saving a full item moves the profile on to the next one, but _currentUnlockableItem
        // stays on the finished item, so the view and listeners still report the item just
        // unlocked.
        SaveProgress();
        if (item.Progress >= 1f) Unlock(item);
        if (CurrentItemUI != null) CurrentItemUI.UpdateProgress(item.Progress);
        else OnProgressUpdated.Invoke(item);
    }

    public void SaveProgress()
    {
        var item = _currentUnlockableItem;
        var data = Data();
        if (item == null || item.ItemInfo == null || data == null) return;
        int index = data.GetCurrentItemIndex(out _);
        if (item.Progress >= 1f)
        {
            // Finishing the last of five items (index 4) stores index 5 with NoItemKey. That index
            // lies past the list, and TryShowActiveItem treats such an index as no item.
            int next = index + 1;
            string key = next < _unlockableItems.Count && _unlockableItems[next]?.ItemInfo != null ? _unlockableItems[next].ItemInfo!.Id : NoItemKey;
            data.SetData(next, 0f, key);
        }
        else data.SetData(index, item.Progress, item.ItemInfo.Id);
    }

    /// <summary>
    /// The caller must have checked ItemInfo. The same badge key is raised in two containers, the
    /// store's and the outfit slot's.
    /// </summary>
    private static void Unlock(UnlockableItem item)
    {
        item.ItemInfo!.IsLocked = false;
        string badge = NewBadgePrefix + item.ItemInfo.Id;
        InAppNotifications.EnableNotify(StoreContainer, badge);
        InAppNotifications.EnableNotify(item.ContainerKey.ToString(), badge);
    }

    private static UnlockableItemsData? Data()
    {
        var manager = DataManager.Instance;
        return manager != null ? manager.UnlockableItems : null;
    }
}

/// <summary>The item view: its picture fills up over a silhouette, with the percentage.</summary>
public class UnlockableItemUI : Component
{
    public Image? _itemImage;
    public Image? _silhouetteImage;
    public Text? _progressText;
    /// <summary>The item's name, and a heading that says whether it is still to come or now unlocked.</summary>
    public Text? _nameText;
    public Text? _headingText;
    public string NextHeading = "NEXT ITEM";
    public string UnlockedHeading = "UNLOCKED!";
    public float _increaseTime = 0.75f;
    public Action? OnProgressUpdated;

    private UnlockableItem? _item;
    /// <summary>
    /// Progress at the time of SetItem. Fill starts from here, not from the value last drawn.
    /// </summary>
    private float _startProgress;

    public UnlockableItem? Item => _item;

    /// <summary>The item's own picture when the host can draw it, else a generic one.</summary>
    public static string PictureOf(ItemSO item) => Sprites.Exists(item.Sprite) ? item.Sprite : Sprites.Star;

    public void SetItem(UnlockableItem item)
    {
        _item = item;
        _startProgress = item.Progress;
        if (item.ItemInfo != null)
        {
            string picture = PictureOf(item.ItemInfo);
            if (_itemImage != null) _itemImage.Sprite = picture;
            if (_silhouetteImage != null) _silhouetteImage.Sprite = picture;
            if (_nameText != null) _nameText.Value = item.ItemInfo.Name;
        }
        Draw(_startProgress);
    }

    public void SetIncreaseTime(float time) => _increaseTime = time;

    public void UpdateProgress(float target) => StartRoutine(Fill(target));

    /// <summary>
    /// Blends from the starting progress to the target over _increaseTime: from 0.25 to 0.5 in 0.75
    /// s, it draws 0.375 after 0.375 s. The loop ends only once t has passed the duration, so its
    /// last pass has k at 1 and draws the exact target. A duration of 0 still gets one pass,
    /// straight to the target. The callback runs a frame after that last draw.
    /// </summary>
    private IEnumerator Fill(float target)
    {
        float t = 0f;
        while (t <= _increaseTime)
        {
            t += Time.DeltaTime;
            float k = _increaseTime > 0f ? Math.Clamp(t / _increaseTime, 0f, 1f) : 1f;
            Draw(_startProgress + (target - _startProgress) * k);
            yield return null;
        }
        OnProgressUpdated?.Invoke();
    }

    private void Draw(float value)
    {
        if (_itemImage != null) _itemImage.FillAmount = value;
        if (_progressText != null)
            _progressText.Value = string.Format(CultureInfo.InvariantCulture, "{0}%", Mathx.RoundToInt(value * 100f));
        if (_headingText != null) _headingText.Value = value >= 1f ? UnlockedHeading : NextHeading;
    }
}
