/*
 * Connects the cards of the storage screen to CasesManager. Enabling binds the cards, subscribes
 * to the manager and the network clock, and refreshes; either source then triggers OnUpdate, which
 * redraws the cards and raises UpdateEvent. A tap travels from a card's ClickEvent to OnSlotClick,
 * which selects the slot, reports it as empty or opens a dialog. Changes to a case go to the
 * manager, whose own update event brings the result back to the cards.
 */
using Engine.Core;
using Lumo.TimeManagement;

/// <summary>
/// The menu's case storage: one card per slot and the dialog a tap on a card opens. Reads and changes the
/// slots only through <see cref="CasesManager"/>; while one case unlocks, every other locked case shows blocked.
/// </summary>
public class CaseStorageController : Component
{
    // Editor-set.
    /// <summary>Handed to every dialog, which passes it on to the reward applier.</summary>
    public string Placement = "CaseStorage";
    public bool ReplaceMode;
    public List<CaseSlotView> SlotViews = new();
    public DialogPopup? OpenCasePopup;

    public EventList UpdateEvent = new();
    public EventList<int> SelectSlotEvent = new();
    public EventList<int> ClickOnEmptySlot = new();

    private bool _waitPopup;
    private bool _inited;
    /// <summary>
    /// The manager and clock actually subscribed to, kept so that OnDisabled unsubscribes from
    /// those same objects even if the lookups return something else by then.
    /// </summary>
    private CasesManager? _subscribedManager;
    private NetworkClock? _subscribedClock;
    private Action? _onManagerUpdate;
    private Action<bool>? _onClockActual;

    public DialogPopup? CurrentPopup { get; private set; }
    public int SelectedSlotIndex { get; private set; } = -1;

    public CasesManager? GetManager => DataManager.Instance != null ? DataManager.Instance.GetCasesManager : null;

    protected override void OnEnabled()
    {
        InitSlots();
        var manager = GetManager;
        if (manager != null)
        {
            // The delegate is created once and kept, because removal needs the same one that was
            // added; for the clock's lambda below, a new instance would not match.
            _onManagerUpdate ??= OnUpdate;
            manager.UpdateEvent.AddListener(_onManagerUpdate);
            _subscribedManager = manager;
        }
        OnUpdate();
        var clock = TimeManager.GetNetworkClock;
        if (clock != null)
        {
            _onClockActual ??= _ => OnUpdate();
            clock.ActualEvent += _onClockActual;
            _subscribedClock = clock;
        }
        OnUpdate();
    }

    protected override void OnDisabled()
    {
        if (_subscribedManager != null && _onManagerUpdate != null) _subscribedManager.UpdateEvent.RemoveListener(_onManagerUpdate);
        if (_subscribedClock != null && _onClockActual != null) _subscribedClock.ActualEvent -= _onClockActual;
        _subscribedManager = null;
        _subscribedClock = null;
    }

    /// <summary>Once per component life: each card that has a slot learns its index and reports its taps.</summary>
    public void InitSlots()
    {
        if (_inited) return;
        var manager = GetManager;
        // Returns before _inited is set, so a screen enabled before the manager exists tries again
        // at the next enable.
        if (manager == null) return;
        _inited = true;
        var slots = manager.GetData;
        // Stops at the shorter list: with 3 slots and 4 cards, the last card keeps index -1 and
        // gets no tap handler.
        for (int i = 0; i < slots.Length && i < SlotViews.Count; i++)
        {
            var card = SlotViews[i];
            if (card == null) continue;
            card.Init(this, i, slots[i]);
            // A copy per pass, because a for loop's variable is shared by the lambdas made in it;
            // without it each tap would report the final value of i.
            int index = i;
            card.ClickEvent.AddListener(() => OnSlotClick(index));
        }
    }

    public void OnUpdate()
    {
        var manager = GetManager;
        // Worked out once for all cards, because whether a locked case shows as Blocked depends on
        // the other slots.
        bool unlockBlock = manager != null && manager.IsAnyUnlocking();
        foreach (var card in SlotViews)
            if (card != null) card.OnUpdate(unlockBlock, false);
        // Raised after the cards are refreshed, so listeners read their new states.
        UpdateEvent.Invoke();
    }

    /// <summary>
    /// In ReplaceMode any tap selects the slot, even an empty one, and only an Unlocked case also
    /// opens its dialog. Otherwise an empty slot raises ClickOnEmptySlot and an occupied one opens
    /// the dialog.
    /// </summary>
    public void OnSlotClick(int index)
    {
        var item = GetManager?.GetFromSlot(index);
        if (ReplaceMode)
        {
            if (item != null && item.State == CaseData.States.Unlocked) ShowDialog(index);
            SelectSlot(index);
            return;
        }
        if (item == null)
        {
            ClickOnEmptySlot.Invoke(index);
            return;
        }
        var card = index >= 0 && index < SlotViews.Count ? SlotViews[index] : null;
        if (card != null && card.GetState != SlotState.Free) ShowDialog(index);
    }

    /// <summary>
    /// An index that matches no card, such as -1, deselects all of them; it is still stored and
    /// sent to listeners.
    /// </summary>
    public void SelectSlot(int index)
    {
        for (int i = 0; i < SlotViews.Count; i++)
        {
            if (SlotViews[i] == null) continue;
            if (i == index) SlotViews[i].Select();
            else SlotViews[i].Deselect();
        }
        SelectedSlotIndex = index;
        SelectSlotEvent.Invoke(index);
    }

    public void ShowDialog(int slot) => ShowPopup(OpenCasePopup, slot);

    /// <summary>At most one dialog at a time: nothing while one is being built or still exists.</summary>
    public void ShowPopup(DialogPopup? template, int slot)
    {
        if (_waitPopup || CurrentPopup != null) return;
        _waitPopup = true;
        DialogPopupBuilder.TryBuild(template, build: (ok, dialog) =>
        {
            _waitPopup = false;
            // A failed build leaves CurrentPopup unset, so a later tap can try again.
            if (!ok || dialog == null) return;
            CurrentPopup = dialog;
            var popup = dialog.GetComponent<CasePopup>();
            if (popup != null)
            {
                // The placement and slot are given before Show, so the dialog knows its case when
                // it appears. A dialog without a CasePopup is shown as built.
                popup.SetPlacement(Placement);
                popup.Init(this, slot);
            }
            dialog.Show();
        });
        _waitPopup = false;
    }

    /// <summary>
    /// Looks at the states from the cards' last refresh and stops at the first match, which is
    /// enough because the manager lets one case unlock at a time.
    /// </summary>
    public void HiglightUnlockingView()
    {
        for (int i = 0; i < SlotViews.Count; i++)
        {
            if (SlotViews[i] != null && SlotViews[i].GetState == SlotState.Unlocking)
            {
                HiglightSlotView(i);
                return;
            }
        }
    }

    public void HiglightSlotView(int index)
    {
        if (index < 0 || index >= SlotViews.Count || SlotViews[index] == null) return;
        SlotViews[index].GetActiveSlotStateView()?.Highlight();
    }

    /// <summary>
    /// Takes no payment itself: the caller must have charged the price. With a manager present, a
    /// free slot makes this and OpenCase throw.
    /// </summary>
    public void UnlockNow(int slot, int price) => GetManager?.Unlock(slot, price);

    public void OpenCase(int slot) => GetManager?.Open(slot);

    /// <summary>
    /// Overwrites the case already in the slot; an index outside the manager's slots throws.
    /// </summary>
    public void ReplaceCase(CaseData item, int slot) => GetManager?.SetToSlot(slot, item);

    public CaseSlotView? GetSlotView(int index) => index >= 0 && index < SlotViews.Count ? SlotViews[index] : null;
}
