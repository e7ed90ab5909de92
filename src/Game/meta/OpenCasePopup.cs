using System.Collections;
using Data.Items;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;
using GameRewards;
using Lumo.TimeManagement;
using Lumo.UISystem;

/// <summary>
/// The dialog the storage screen opens for a case: one screen per case state, the unlock start, and the
/// opening, which removes the case from its slot and applies every drop before any animation plays.
/// </summary>
public class OpenCasePopup : CasePopup
{
    public Text? TimeLeftView;
    public Text? CaseNameView;
    public Image? CaseIconView;
    public Text? OpenNowPriceView;
    public Image? ProgressView;
    public UIScreenView? EmptyScreen;
    public UIScreenView? LockedScreen;
    public UIScreenView? UnlockingScreen;
    public UIScreenView? UnlockedScreen;
    public UIScreenView? ClaimScreen;
    public SceneObject? UnlockButton;
    /// <summary>Minutes a watched video takes off the wait.</summary>
    public int RewardTimeMinutesShift = 30;

    public EventList StartEvent = new();
    public EventList<RewardData[]> RewardsAppliedEvent = new();
    public EventList ClaimEvent = new();

    private CaseSlotView? _slotView;
    private CaseData? _caseData;
    private bool _claimed;
    private bool _opened;
    private readonly List<RewardData> _droppedRewards = new();
    private CasesManager? _subscribed;
    private Action? _onUpdate;

    public CaseData? CaseData => _caseData;
    public IReadOnlyList<RewardData> DroppedRewards => _droppedRewards;
    public bool IsClaimed => _claimed;

    public override void OnInit()
    {
        _slotView = _controller?.GetSlotView(_slotIndex);
        _caseData = GetCaseData;
        var manager = Manager;
        if (manager != null)
        {
            _onUpdate ??= ConfigurateScreen;
            manager.UpdateEvent.AddListener(_onUpdate);
            _subscribed = manager;
        }
        var data = _caseData?.GetLootData;
        SetText(CaseNameView, data?.GetName ?? "");
        SetText(OpenNowPriceView, Price(data));
        CaseIcon.Apply(CaseIconView, data);
        ConfigurateScreen();
    }

    protected override void OnDestroyed()
    {
        if (_subscribed != null && _onUpdate != null && DataManager.Instance != null) _subscribed.UpdateEvent.RemoveListener(_onUpdate);
    }

    public void ConfigurateScreen()
    {
        if (_caseData == null) return;
        switch (_caseData.State)
        {
            case CaseData.States.Locked: LockedScreen?.Show(); break;
            case CaseData.States.Unlocking: UnlockingScreen?.Show(); break;
            case CaseData.States.Unlocked: UnlockedScreen?.Show(); break;
        }
    }

    protected override void OnFirstFrame() => StartEvent.Invoke();

    protected override void OnFrame()
    {
        if (_caseData == null || _caseData.State == CaseData.States.Opened) return;
        var item = GetCaseData;
        if (item == null) return;
        var manager = Manager;
        bool online = manager != null && manager.IsOnline;
        // An offline case runs on the device clock, so it can start without network time.
        if (UnlockButton != null) UnlockButton.SetActive(online || item.IsOfflineCase);
        if (!TryGetNow(item, out long now, out float subtick))
        {
            SetText(TimeLeftView, OfflineText);
            if (ProgressView != null) ProgressView.FillAmount = 0f;
            return;
        }
        SetText(TimeLeftView, TimeUtils.SecondsToStringTime(item.IsUnlocking ? item.GetUnlockingTimeLeft(now) : item.GetUnlockTime));
        if (ProgressView != null) ProgressView.FillAmount = item.IsUnlocking ? Math.Clamp(item.GetUnlockProgress(now, subtick), 0f, 1f) : 0f;
    }

    public void StartUnlock()
    {
        if (GetCaseData == null) return;
        Manager?.StartUnlock(_slotIndex);
    }

    /// <summary>Pays the open-now price; the manager's update then shows the unlocked screen.</summary>
    public void OpenNowClick() => TryOpenNow();

    /// <summary>The reward of the rewarded-video button.</summary>
    public void OnRewarded() => ShiftByVideo(RewardTimeMinutesShift);

    /// <summary>Once: the case leaves its slot, its drops are rolled and applied, then the scene may play.</summary>
    public void StartOpen()
    {
        var item = GetCaseData;
        if (_opened || item == null || item.State != CaseData.States.Unlocked)
        {
            Log.Warning("OpenCasePopup: nothing to open in slot " + _slotIndex);
            return;
        }
        _opened = true;
        EmptyScreen?.Show();
        Manager?.Open(_slotIndex);
        ApplyRewards(item);
    }

    private void ApplyRewards(CaseData item)
    {
        var data = item.GetLootData;
        if (data != null)
        {
            foreach (var entry in data.GenDroppedItems())
            {
                if (entry.DroppedRewards == null) continue;
                foreach (var reward in entry.DroppedRewards)
                {
                    var rewardData = reward.GetReward();
                    RewardDataApplyer.ApplyReward(rewardData, Placement);
                    _droppedRewards.Add(rewardData);
                }
            }
        }
        RewardsAppliedEvent.Invoke(_droppedRewards.ToArray());
    }

    public void ShowClaim() => ClaimScreen?.Show();

    public void OnClaim()
    {
        if (_claimed) return;
        _claimed = true;
        ClaimEvent.Invoke();
        HidePopup();
    }
}

/// <summary>The opening scene: the box is prepared and opened, a skateboard among the drops shows inside, then it waits for the claim.</summary>
public class OpenCaseCutscene : Component
{
    public const string PreviewLayer = "Preview";
    public const string SkatePrefix = "skate_";

    public RewardBoxHeli? RewardBoxHeli;
    /// <summary>The reward list the scene fills once the box is open.</summary>
    public RewardsBlockView? RewardsBlock;
    public RewardItemView? RewardItemViewTemplate;
    public float RewardsFillDelay = 0.15f;
    public EventList WaitClaimEvent = new();
    public EventList EndEvent = new();

    private SceneObject? _skateInstance;
    private bool _claimed;
    private Routine? _sequence;

    public SceneObject? SkateInstance => _skateInstance;
    public bool IsRunning => _sequence is { IsRunning: true };

    public void OnRewardsApplied(RewardData[] rewards)
    {
        if (_skateInstance == null && RewardBoxHeli != null)
        {
            foreach (var reward in rewards)
            {
                if (reward.ItemType != ItemTypes.Item || reward.ItemRef == null || !reward.ItemRef.Id.Contains(SkatePrefix, StringComparison.Ordinal)) continue;
                _skateInstance = PreviewTemplates.Create(reward.ItemRef, RewardBoxHeli.ContentRoot);
                if (_skateInstance != null && Layers.NameToLayer(PreviewLayer) is int layer and >= 0) _skateInstance.SetLayerRecursively(layer);
                break;
            }
        }
        _claimed = false;
        _sequence = StartRoutine(Sequence(rewards));
    }

    public void OnClaim() => _claimed = true;

    private IEnumerator Sequence(RewardData[] rewards)
    {
        yield return null;
        if (RewardBoxHeli != null)
        {
            RewardBoxHeli.PrepareToOpen();
            yield return new WaitUntil(() => RewardBoxHeli.IsReadyToOpen);
            RewardBoxHeli.Open();
            yield return new WaitUntil(() => RewardBoxHeli.IsOpened);
        }
        if (RewardsBlock != null && RewardItemViewTemplate != null && rewards.Length > 0)
            yield return RewardsBlock.AutoFill(RewardItemViewTemplate, RewardsFillDelay, rewards);
        WaitClaimEvent.Invoke();
        yield return new WaitUntil(() => _claimed);
        EndEvent.Invoke();
    }
}

/// <summary>The preview models of items, by their <see cref="ItemSO.PrefabPreview"/> name, registered by the content.</summary>
public static class PreviewTemplates
{
    private static readonly Dictionary<string, Func<ItemSO, SceneObject>> s_templates = new(StringComparer.Ordinal);

    /// <summary>A builder for every preview whose name starts with <paramref name="prefix"/>.</summary>
    public static void Register(string prefix, Func<ItemSO, SceneObject> template) => s_templates[prefix] = template;

    /// <summary>The item's preview made under <paramref name="parent"/>, keeping the template's local placement; null when none is known.</summary>
    public static SceneObject? Create(ItemSO item, Transform? parent)
    {
        string name = item.PrefabPreview ?? "";
        foreach (var (prefix, build) in s_templates)
        {
            if (!name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var template = build(item);
            return Templates.Instantiate(template, parent);
        }
        Log.Warning($"No preview for \"{item.Id}\" ({name}).");
        return null;
    }
}
