/*
 * Drives the dialogs that act on one lootbox case: blocked, start opening, unlocking and replace.
 * Init stores either a storage screen with a slot index or a case outside the slots, then calls
 * OnInit to fill the views. Clicks go through the controller or the CasesManager, and the dialog
 * closes through the DialogPopup found on its object or above it. CasePopupReplace stands outside
 * the CasePopup base: it holds the incoming case and reports the chosen slot through ReplaceEvent.
 */
using System.Globalization;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;
using Lumo.TimeManagement;

/// <summary>The base of the case dialogs: a component on the dialog's root that knows its storage screen and slot.</summary>
public abstract class CasePopup : Component
{
    public const string OfflineText = "OFFLINE";

    public string Placement = "";

    /// <summary>
    /// Init sets one of two modes: a controller with a slot index, or _directCaseData alone with
    /// the index at -1.
    /// </summary>
    protected CaseStorageController? _controller;
    protected int _slotIndex = -1;
    protected CaseData? _directCaseData;

    public int SlotIndex => _slotIndex;

    public void Init(CaseStorageController controller, int slotIndex)
    {
        _controller = controller;
        _slotIndex = slotIndex;
        _directCaseData = null;
        OnInit();
    }

    /// <summary>A dialog on a case outside the slots.</summary>
    public void Init(CaseData caseData)
    {
        _controller = null;
        _slotIndex = -1;
        _directCaseData = caseData;
        OnInit();
    }

    public abstract void OnInit();

    /// <summary>
    /// Looked up again on each read, so a slot emptied or refilled while the dialog is open is
    /// noticed; it may be null.
    /// </summary>
    public CaseData? GetCaseData =>
        _controller != null && _slotIndex >= 0 ? _controller.GetManager?.GetFromSlot(_slotIndex) : _directCaseData;

    /// <summary>
    /// Without a storage screen the manager comes from DataManager, so an online direct case can
    /// still be timed.
    /// </summary>
    protected CasesManager? Manager => _controller != null ? _controller.GetManager : DataManager.Instance?.GetCasesManager;

    public void HidePopup()
    {
        var dialog = GetComponent<DialogPopup>() ?? GetComponentInParent<DialogPopup>(includeInactive: true);
        if (dialog != null) dialog.Hide();
    }

    public void SetOpenedCase()
    {
        // A slot's case is opened by the controller; a direct case only has its State set.
        if (_controller != null) _controller.OpenCase(_slotIndex);
        else if (_directCaseData != null) _directCaseData.State = CaseData.States.Opened;
    }

    public void SetPlacement(string placement) => Placement = placement;

    /// <summary>Pays the case's open-now price and unlocks it; false with nothing changed when the balance falls short.</summary>
    protected bool TryOpenNow()
    {
        var item = GetCaseData;
        var data = item?.GetLootData;
        if (item == null || data == null || _controller == null) return false;
        // A case already Unlocked or Opened is refused before any currency moves. The payment is
        // the last check because it is the first step that changes something: a failure added
        // after it would take the price without unlocking.
        if (item.State is not (CaseData.States.Locked or CaseData.States.Unlocking)) return false;
        if (!PurchaseManager.TryCurrencyRemove(data.OpenNowPrice)) return false;
        _controller.UnlockNow(_slotIndex, data.OpenNowPrice.Price);
        return true;
    }

    /// <summary>A watched video moves the unlock start back, so the wait is shorter at once.</summary>
    protected void ShiftByVideo(int minutes)
    {
        var item = GetCaseData;
        if (item == null || !item.IsUnlocking) return;
        // With a 3600 s wait started at 10000, 3000 s are left at 10600; 30 minutes move the start
        // to 8200 and leave 1200 s.
        item.StartUnlockTime -= minutes * 60L;
        item.TimeShiftCount++;
    }

    /// <summary>
    /// The clock to count this case against: the device clock for an offline case, the network time for an
    /// online one; false when an online case has no network time.
    /// </summary>
    protected bool TryGetNow(CaseData item, out long now, out float subtick)
    {
        subtick = 0f;
        if (item.IsOfflineCase)
        {
            now = TimeManager.TimeUtc;
            return true;
        }
        var manager = Manager;
        // When the result is false, now holds no usable time and callers must ignore it.
        now = manager != null ? manager.OnlineTime : -1;
        if (manager == null || !manager.IsOnline) return false;
        subtick = manager.OnlineTimeSubTick;
        return true;
    }

    protected static void SetText(Text? text, string value)
    {
        if (text != null) text.Value = value;
    }

    protected static string Price(LootboxDataSO? data) =>
        data == null ? "" : data.OpenNowPrice.Price.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Shows a case's name, icon and wait, filled once in OnInit; its click calls the storage screen's
/// HiglightUnlockingView, then closes.
/// </summary>
public class CasePopupBlocked : CasePopup
{
    public Text? CaseNameView;
    public Image? CaseIconView;
    public Text? OpenTimeView;

    public override void OnInit()
    {
        var data = GetCaseData?.GetLootData;
        if (data == null) return;
        SetText(CaseNameView, data.GetName);
        SetText(OpenTimeView, TimeUtils.SecondsToStringTime(data.UnlockTime));
        CaseIcon.Apply(CaseIconView, data);
    }

    public void OnClick()
    {
        _controller?.HiglightUnlockingView();
        HidePopup();
    }
}

public class CasePopupStartOpening : CasePopup
{
    public const string EmptyText = "Empty slot";

    public Text? CaseNameView;
    public Image? CaseIconView;
    public Text? OpenTimeView;
    public Text? OpenTime2View;
    public Text? OpenNowPriceView;
    public Button? UnlockButton;
    public SceneObject? OfflineMark;

    public override void OnInit()
    {
        var item = GetCaseData;
        // For an empty slot only the first time field is written; the other views keep what they
        // had.
        if (item == null)
        {
            SetText(OpenTimeView, EmptyText);
            return;
        }
        var data = item.GetLootData;
        SetText(CaseNameView, data?.GetName ?? "");
        string time = TimeUtils.SecondsToStringTime(item.GetUnlockTime);
        SetText(OpenTimeView, time);
        SetText(OpenTime2View, time);
        SetText(OpenNowPriceView, Price(data));
        CaseIcon.Apply(CaseIconView, data);
    }

    protected override void OnFrame()
    {
        var item = GetCaseData;
        var manager = Manager;
        // Only an online case without network time blocks the button; an offline case runs on the
        // device clock, and an empty slot counts as not offline. Checked every frame, so the
        // button comes back with the network time.
        bool offline = item != null && !item.IsOfflineCase && (manager == null || !manager.IsOnline);
        if (UnlockButton != null) UnlockButton.Interactable = !offline;
        if (OfflineMark != null) OfflineMark.SetActive(offline);
    }

    public void StartOpenClick()
    {
        if (GetCaseData != null) Manager?.StartUnlock(_slotIndex);
        HidePopup();
    }

    public void OpenNowClick()
    {
        // The dialog closes whether or not the payment went through; the slot is highlighted only
        // after a paid unlock.
        if (TryOpenNow()) _controller?.HiglightSlotView(_slotIndex);
        HidePopup();
    }
}

public class CasePopupUnlocking : CasePopup
{
    public Text? CaseNameView;
    public Image? CaseIconView;
    public Text? OpenNowPriceView;
    public Image? OpenProgressView;
    public Text? OpenProgressTimeView;
    public int RewardTimeMinutesShift = 30;

    private Action? _onUpdate;

    public override void OnInit()
    {
        if (_controller != null)
        {
            // One delegate is kept so that OnDestroyed removes the same one that was added.
            _onUpdate ??= OnUpdate;
            _controller.UpdateEvent.AddListener(_onUpdate);
        }
        OnUpdate();
    }

    protected override void OnDestroyed()
    {
        if (_controller != null && _onUpdate != null) _controller.UpdateEvent.RemoveListener(_onUpdate);
    }

    public void OnUpdate()
    {
        var item = GetCaseData;
        // Closes the dialog when the case has left its slot or stopped unlocking, whatever the
        // cause; OnInit runs this check too.
        if (item == null || !item.IsUnlocking)
        {
            HidePopup();
            return;
        }
        var data = item.GetLootData;
        CaseIcon.Apply(CaseIconView, data);
        SetText(CaseNameView, data?.GetName ?? "");
        SetText(OpenNowPriceView, Price(data));
    }

    protected override void OnFrame()
    {
        var item = GetCaseData;
        if (item == null) return;
        if (!TryGetNow(item, out long now, out float subtick))
        {
            if (OpenProgressView != null) OpenProgressView.FillAmount = 0f;
            SetText(OpenProgressTimeView, OfflineText);
            return;
        }
        // Progress can pass 1: with a 3600 s wait, 3600 s elapsed and a subtick of 0.5 it is
        // 3600.5 / 3600, hence the clamp. The subtick moves the bar between whole seconds, while
        // the text counts whole seconds.
        if (OpenProgressView != null) OpenProgressView.FillAmount = Math.Clamp(item.GetUnlockProgress(now, subtick), 0f, 1f);
        SetText(OpenProgressTimeView, TimeUtils.SecondsToStringTime(item.GetUnlockingTimeLeft(now)));
    }

    /// <summary>Paid: the case unlocks and the dialog closes on the resulting update. Not paid: it closes now.</summary>
    public void OpenNowClick()
    {
        if (!TryOpenNow()) HidePopup();
    }

    /// <summary>The reward of the rewarded-video button.</summary>
    public void OnRewarded() => ShiftByVideo(RewardTimeMinutesShift);
}

/// <summary>Picks a slot for a new case in a storage screen in replace mode.</summary>
public class CasePopupReplace : Component
{
    public CaseStorageController? Controller;
    public Text? CaseNameView;
    public Image? CaseIconView;
    public RectTransform? PointerView;
    public SceneObject? ReplaceControlls;
    public EventList<int> ReplaceEvent = new();

    private CaseData? _newCase;
    private Action<int>? _onSelect;

    public CaseData? NewCase => _newCase;

    public void Init(CaseData newCase)
    {
        _newCase = newCase;
        if (Controller != null)
        {
            _onSelect ??= OnSlotSelect;
            Controller.SelectSlotEvent.AddListener(_onSelect);
        }
        OnSlotSelect(-1);
        var data = newCase.GetLootData;
        if (CaseNameView != null) CaseNameView.Value = data?.GetName ?? "";
        CaseIcon.Apply(CaseIconView, data);
    }

    protected override void OnDestroyed()
    {
        if (Controller != null && _onSelect != null) Controller.SelectSlotEvent.RemoveListener(_onSelect);
    }

    public void OnSlotSelect(int index)
    {
        // A missing controller or slot view gives null, which hides both the pointer and the
        // replace controls. The pointer is moved before it is shown, so it does not appear at its
        // old place.
        var card = Controller?.GetSlotView(index);
        bool valid = card != null;
        if (valid && PointerView != null) PointerView.Position = card!.Transform.Position;
        if (PointerView != null) PointerView.SceneObject.SetActive(valid);
        if (ReplaceControlls != null) ReplaceControlls.SetActive(valid);
    }

    public void Replace()
    {
        // Listeners get the index before the dialog is answered with 1 and hidden; it is -1
        // without a controller.
        ReplaceEvent.Invoke(Controller != null ? Controller.SelectedSlotIndex : -1);
        HidePopup(1);
    }

    public void HidePopup(int reply)
    {
        var dialog = GetComponent<DialogPopup>() ?? GetComponentInParent<DialogPopup>(includeInactive: true);
        if (dialog == null)
        {
            Log.Warning("CasePopupReplace: not inside a dialog.");
            return;
        }
        // The reply goes out before Hide, so the dialog has its answer when it closes.
        dialog.Reply(reply);
        dialog.Hide();
    }
}
