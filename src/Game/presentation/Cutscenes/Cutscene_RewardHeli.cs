/*
 * Plays a case-drop finish as one routine, started by OnPlay, that steps the rig in RewardBoxHeli
 * and waits on its flags between steps. The player's choice comes in from outside through
 * TakeReward or SkipReward, which set _openState and at once settle the rewards in CollectRewards.
 * The routine only polls _openState, so by the time it goes on, _droppedRewards and _caseLost are
 * filled and it merely shows them. It finishes by calling End, which raises the base class's
 * EndEvent.
 */
using System.Collections;
using Engine.Core;
using Engine.Diagnostics;
using GameRewards;
using Lumo.UISystem;

/// <summary>
/// The helicopter drops the level's case to the player, who takes it now through a rewarded video (the case
/// opens on the spot and its drops are applied) or skips it (the case goes into a free slot and starts unlocking).
/// </summary>
public class Cutscene_RewardHeli : Cutscene_Base
{
    public const string SkatePrefix = "skate_";
    public const string PreviewLayer = "Default";

    public RewardedVideoController? RewardedController;
    public RewardBoxHeli? RewardBoxHeli;
    public float RewardsFillStartDelay = 0.5f;
    public float AfretOpenStayTime = 1f;
    public UIScreenView? TakeScreen;
    public UIScreenView? WaitScreen;
    public UIScreenView? RewardScreen;
    public RewardsBlockView? RewardsBlock;
    public RewardItemView? RewardItemViewTemplate;
    public LootboxDataSO? Reward;
    /// <summary>Shown when a skipped case finds every slot taken, so the player learns it was not kept.</summary>
    public SceneObject? SlotsFullNotice;
    public float SlotsFullNoticeTime = 2f;

    /// <summary>
    /// -1 while no choice is made, 0 after a skip, 1 after a take; it leaves -1 only once.
    /// </summary>
    private int _openState = -1;
    private bool _claim;
    private bool _caseLost;
    private readonly List<RewardData> _droppedRewards = new();
    private CaseData? _caseData;
    private SceneObject? _skateInstance;

    public int OpenState => _openState;
    public IReadOnlyList<RewardData> DroppedRewards => _droppedRewards;
    public SceneObject? SkateInstance => _skateInstance;
    public bool CaseLost => _caseLost;

    protected override void OnCreated()
    {
        if (SlotsFullNotice != null) SlotsFullNotice.SetActive(false);
        if (RewardBoxHeli == null) return;
        RewardBoxHeli.SetIdleState();
        RewardBoxHeli.TrackCaseEvent.AddListener(OnTrackCase);
    }

    protected override void OnPlay()
    {
        _caseData = new CaseData(Reward);
        StartRoutine(PlaySequence());
    }

    protected override void OnEnd()
    {
    }

    private void OnTrackCase()
    {
    }

    private IEnumerator PlaySequence()
    {
        if (RewardBoxHeli != null)
        {
            RewardBoxHeli.DropTrigger();
            // The rig raises this flag from an animation event, so the drop clip's own length sets
            // the wait.
            yield return new WaitUntil(() => RewardBoxHeli.IsDropped);
            RewardBoxHeli.PrepareToOpen();
            yield return new WaitUntil(() => RewardBoxHeli.IsReadyToOpen);
        }
        if (TakeScreen != null) TakeScreen.Show();
        // A choice is accepted from the moment the cutscene plays, so one made during the drop
        // passes this wait at once.
        yield return new WaitUntil(() => _openState != -1);
        if (WaitScreen != null) WaitScreen.Show();

        if (_openState == 1 && RewardBoxHeli != null)
        {
            RewardBoxHeli.Open();
            yield return new WaitUntil(() => RewardBoxHeli.IsOpened);
            yield return WaitFor(AfretOpenStayTime);
        }
        if (_caseLost && SlotsFullNotice != null)
        {
            SlotsFullNotice.SetActive(true);
            yield return WaitFor(SlotsFullNoticeTime);
        }
        // The list is empty after a lost case or when nothing dropped; the rewards screen is then
        // left out, along with its wait for a claim.
        if (_droppedRewards.Count > 0)
        {
            yield return ShowRewards(RewardScreen, RewardsFillStartDelay, RewardsBlock, RewardItemViewTemplate, _droppedRewards, () => _claim);
        }
        // Passing one screen is enough: its parent is switched off, and every screen under that
        // parent goes with it.
        HideScreens(WaitScreen);
        End();
    }

    /// <summary>The take choice, granted by the rewarded video. Only the first choice counts.</summary>
    public void TakeReward()
    {
        if (_openState != -1 || !IsPlaying) return;
        _openState = 1;
        if (LevelManager.Instance is { } level) level.IsRewarded = true;
        CollectRewards();
    }

    /// <summary>The skip choice. Only the first choice counts.</summary>
    public void SkipReward()
    {
        if (_openState != -1 || !IsPlaying) return;
        _openState = 0;
        CollectRewards();
    }

    public void Claim() => _claim = true;

    private void CollectRewards()
    {
        // Without a reward the choice still stands, and the routine runs on to its end with
        // nothing to show.
        if (Reward == null || _caseData == null) return;
        if (_openState == 1)
        {
            _caseData.Open();
            string? placement = RewardedController != null ? RewardedController.Placement : null;
            foreach (var dropped in Reward.GenDroppedItems())
            {
                if (dropped.DroppedRewards == null) continue;
                foreach (var item in dropped.DroppedRewards)
                {
                    var data = item.GetReward();
                    // Applied at the moment of choice, before the opening animation; the rewards
                    // screen later only displays the list.
                    RewardDataApplyer.ApplyReward(data, placement);
                    _droppedRewards.Add(data);
                }
            }
            PreviewSkateboard();
            return;
        }

        var cases = DataManager.Instance != null ? DataManager.Instance.GetCasesManager : null;
        if (cases == null || !cases.FreeSlotExist())
        {
            _caseLost = true;
            Log.Info($"Cutscene_RewardHeli: every case slot is taken; \"{Reward.Id}\" is not kept.");
            return;
        }
        // The slot index returned here is what StartUnlock needs, so the case must be stored
        // first.
        int slot = cases.AddToFreeSlot(_caseData);
        cases.StartUnlock(slot);
        // The kept case itself becomes the single entry on the rewards screen; it does not go
        // through ApplyReward.
        var own = Reward.RewardData;
        own.Purpose = "";
        own.Count = 0;
        _droppedRewards.Add(own);
    }

    /// <summary>
    /// Puts a model of the first dropped skateboard under the box's content root, which the rig
    /// keeps inactive until the opening starts. The id is searched anywhere, not just at its start,
    /// so "gold_skate_2" would match too.
    /// </summary>
    private void PreviewSkateboard()
    {
        if (_skateInstance != null || RewardBoxHeli == null) return;
        foreach (var reward in _droppedRewards)
        {
            if (reward.ItemType != ItemTypes.Item || reward.ItemRef == null || !reward.ItemRef.Id.Contains(SkatePrefix, StringComparison.Ordinal)) continue;
            var preview = PreviewTemplates.Create(reward.ItemRef, RewardBoxHeli.ContentRoot);
            if (preview == null) return;
            preview.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            preview.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            // A negative index means the layer name is unknown, and the preview then keeps its own
            // layer.
            if (Layers.NameToLayer(PreviewLayer) is int layer and >= 0) preview.SetLayerRecursively(layer);
            _skateInstance = preview;
            return;
        }
    }
}
