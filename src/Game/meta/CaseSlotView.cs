/*
 * Shows one storage slot as a set of child views and turns the state of the case in it into the
 * one view that is active. CaseStorageController binds a card with Init, then calls OnUpdate,
 * which re-reads the slot, picks a SlotState and passes it to SetState to switch the views and
 * refresh the chosen one. The views read the case through their reference back to the card, so
 * they need Init before they can show it. The unlocking view also redraws its countdown per frame,
 * and CaseIcon supplies the picture and the rarity colour.
 */
using Data.Items;
using Engine.Core;
using Engine.UI;
using Lumo.TimeManagement;

/// <summary>
/// The values double as positions in CaseSlotView.StateViews, so renumbering them without
/// reordering that array shows the wrong view. Blocked is worked out in CaseSlotView.OnUpdate from
/// a Locked case while another one unlocks.
/// </summary>
public enum SlotState
{
    Free = 0,
    Locked = 1,
    Unlocking = 2,
    Unlocked = 3,
    Blocked = 4,
    Opened = 5,
}

/// <summary>One card of the case storage: one child view per slot state, the active one by the slot's case.</summary>
public class CaseSlotView : Component
{
    /// <summary>Indexed by <see cref="SlotState"/>.</summary>
    public CaseSlotStateView?[] StateViews = Array.Empty<CaseSlotStateView?>();
    public EventList ClickEvent = new();
    public EventList StateChangedEvent = new();

    private CaseStorageController? _controller;

    /// <summary>
    /// Stays -1 until Init, and OnUpdate skips the manager lookup while it is negative.
    /// </summary>
    public int SlotIndex { get; private set; } = -1;
    public CaseSlot? Slot { get; private set; }
    public SlotState GetState { get; private set; } = SlotState.Free;
    public bool IsSelected { get; private set; }
    public CaseStorageController? Controller => _controller;

    public CaseData? Case => Slot?.Item;

    public void Init(CaseStorageController controller, int index, CaseSlot? slot)
    {
        _controller = controller;
        SlotIndex = index;
        Slot = slot;
        foreach (var view in StateViews)
        {
            if (view == null) continue;
            view.Init(this);
        }
    }

    public void OnUpdate(bool unlockBlock, bool online)
    {
        // The manager may have replaced its slot list since the card was set up.
        var manager = _controller?.GetManager;
        if (manager != null && SlotIndex >= 0 && SlotIndex < manager.GetData.Length) Slot = manager.GetData[SlotIndex];
        if (Slot == null)
        {
            GetState = SlotState.Free;
            return;
        }
        var item = Slot.Item;
        if (item == null)
        {
            SetState(SlotState.Free);
            return;
        }
        // With unlockBlock true a Locked case turns Blocked, while the case that is unlocking
        // keeps its own state. A state without an arm here falls through to Opened.
        SetState(item.State switch
        {
            CaseData.States.Locked => unlockBlock ? SlotState.Blocked : SlotState.Locked,
            CaseData.States.Unlocking => SlotState.Unlocking,
            CaseData.States.Unlocked => SlotState.Unlocked,
            _ => SlotState.Opened,
        });
    }

    /// <summary>
    /// Activates the view whose index equals the state and hides the others: Unlocking (2) leaves
    /// only StateViews[2] active. If the array has no view at that index, the card shows none.
    /// </summary>
    public void SetState(SlotState state)
    {
        var old = GetState;
        GetState = state;
        for (int i = 0; i < StateViews.Length; i++)
        {
            var view = StateViews[i];
            if (view == null) continue;
            view.SceneObject.SetActive(i == (int)state);
        }
        // Runs even when the state is unchanged, because the slot may now hold a different case in
        // the same state and its icon must be redrawn. GetState is already set, so this reaches
        // the new view.
        GetActiveSlotStateView()?.OnUpdate();
        if (old != state) StateChangedEvent.Invoke();
    }

    public CaseSlotStateView? GetActiveSlotStateView()
    {
        int i = (int)GetState;
        return i >= 0 && i < StateViews.Length ? StateViews[i] : null;
    }

    /// <summary>
    /// Marks the hidden views too, so the selection frame is still there when the card switches to
    /// another state.
    /// </summary>
    public void Select()
    {
        IsSelected = true;
        foreach (var view in StateViews) view?.Select();
    }

    public void Deselect()
    {
        IsSelected = false;
        foreach (var view in StateViews) view?.Deselect();
    }

    public void Higlight() => GetActiveSlotStateView()?.Highlight();

    public void OnClick() => ClickEvent.Invoke();
}

/// <summary>The base of a card's state views.</summary>
public class CaseSlotStateView : Component
{
    public SceneObject? SelectionView;

    protected CaseSlotView? _slotView;

    public bool IsSelected { get; private set; }

    public void Init(CaseSlotView slotView)
    {
        // Stored before OnInit so that an override can already read the card.
        _slotView = slotView;
        OnInit();
    }

    public virtual void OnInit() { }
    public virtual void OnUpdate() { }
    public virtual void Highlight() { }

    public void Select()
    {
        IsSelected = true;
        if (SelectionView != null) SelectionView.SetActive(true);
    }

    public void Deselect()
    {
        IsSelected = false;
        if (SelectionView != null) SelectionView.SetActive(false);
    }

    public void OnClick() => _slotView?.OnClick();

    /// <summary>
    /// Null when the view is not bound, the slot is missing or the slot is free; ShowIcon then
    /// leaves the image as it was.
    /// </summary>
    protected LootboxDataSO? LootData => _slotView?.Case?.GetLootData;

    protected void ShowIcon(Image? icon) => CaseIcon.Apply(icon, LootData);
}

public class CaseSlotStateView_Free : CaseSlotStateView
{
}

public class CaseSlotStateView_Locked : CaseSlotStateView
{
    public Image? IconView;

    public override void OnUpdate() => ShowIcon(IconView);
}

public class CaseSlotStateView_Blocked : CaseSlotStateView
{
    public Image? IconView;
    public Text? OpenTimeView;

    public override void OnUpdate()
    {
        ShowIcon(IconView);
        // Shows the full unlock duration in seconds as text, not a countdown, since a blocked case
        // has not started; without loot data it shows the text for 0.
        if (OpenTimeView != null) OpenTimeView.Value = TimeUtils.SecondsToStringTime(LootData?.UnlockTime ?? 0);
    }
}

public class CaseSlotStateView_Unlocking : CaseSlotStateView
{
    public const string OfflineText = "offline";

    public Image? IconView;
    public Image? ProgressView;
    public Text? TimeLeftView;
    public SceneObject? OfflineMark;

    public override void OnUpdate() => ShowIcon(IconView);

    protected override void OnFrame()
    {
        var item = _slotView?.Case;
        if (item == null) return;
        // An offline case runs on the device clock, so it counts down without a network and never
        // shows the offline mark.
        if (item.IsOfflineCase)
        {
            long now = TimeManager.TimeUtc;
            Show(item.GetUnlockProgress(now, 0f), TimeUtils.SecondsToStringTime(item.GetUnlockingTimeLeft(now)));
            if (OfflineMark != null) OfflineMark.SetActive(false);
            return;
        }
        var manager = _slotView?.Controller?.GetManager;
        bool online = manager != null && manager.IsOnline;
        if (OfflineMark != null) OfflineMark.SetActive(!online);
        if (online)
        {
            // Uses the time CasesManager copied from the network clock, the same value it tests to
            // finish an online case, so the countdown and the unlock agree.
            long now = manager!.OnlineTime;
            Show(item.GetUnlockProgress(now, manager.OnlineTimeSubTick), TimeUtils.SecondsToStringTime(item.GetUnlockingTimeLeft(now)));
        }
        else
        {
            Show(0f, OfflineText);
        }
    }

    private void Show(float progress, string text)
    {
        if (ProgressView != null) ProgressView.FillAmount = Math.Clamp(progress, 0f, 1f);
        if (TimeLeftView != null) TimeLeftView.Value = text;
    }
}

public class CaseSlotStateView_Unlocked : CaseSlotStateView
{
    public Image? IconView;

    public override void OnUpdate() => ShowIcon(IconView);
}

/// <summary>Puts a case's picture in an image: its sprite when one is drawn, else a rounded box in the rarity's colour.</summary>
public static class CaseIcon
{
    public static readonly Engine.Maths.Color[] RarityColors =
    {
        Engine.Maths.Color.FromHex("#3FA9F5"),
        Engine.Maths.Color.FromHex("#4BD06A"),
        Engine.Maths.Color.FromHex("#A35BFF"),
        Engine.Maths.Color.FromHex("#FF9A1F"),
    };

    /// <summary>
    /// The rarity's number is the index into the four colours; a value outside 0 to 3, such as 4 or
    /// -1, gets the fallback colour instead of throwing.
    /// </summary>
    public static Engine.Maths.Color ColorOf(ItemRarityTypes rarity) =>
        (int)rarity >= 0 && (int)rarity < RarityColors.Length ? RarityColors[(int)rarity] : Engine.Maths.Color.FromHex("#8A93B8");

    public static void Apply(Image? icon, LootboxDataSO? data)
    {
        if (icon == null || data == null) return;
        bool drawn = Sprites.Exists(data.Sprite);
        icon.Sprite = drawn ? data.Sprite : Sprites.Rounded;
        if (!drawn) icon.Kind = ImageKind.Sliced;
        icon.Color = drawn ? Engine.Maths.Color.White : ColorOf(data.RarityType);
    }
}
