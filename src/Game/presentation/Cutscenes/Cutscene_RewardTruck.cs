/*
 * Plays a surprise-box finish in which timed waits, the skater's animation events and the player's
 * choice take turns holding one routine. OnPlay first finds the player's animator and attaches an
 * event listener to it, then starts the routine. The listener's keys set _readyToOpen and
 * _playerOpenEnd, while TakeReward or SkipReward sets _openState. A take applies the contents of
 * Rewards at once and the routine shows them after the opening clip; a skip goes straight to
 * hiding the screens and calling End.
 */
using System.Collections;
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using GameRewards;
using Lumo.UISystem;

/// <summary>
/// A van opens its doors, the player's own skater walks up and takes a surprise box, and the player takes it
/// (the box opens and its fixed contents are applied) or skips it.
/// </summary>
public class Cutscene_RewardTruck : Cutscene_Base
{
    public const string Placement = "suprisebox";
    public const string ReadyToOpenKey = "ready_to_open";
    public const string OpenEndKey = "open_end";
    public const string CutsceneLayerName = "Cutscene";

    public float PlayerScaleFix = 1.107f;
    public Animator? Van;
    public Animator? RewardBox;
    public SceneObject? BoxContent;
    public SceneObject? CameraDoors;
    public SceneObject? CameraWait;
    public SceneObject? CameraOpened;
    public string PlayerTakeAnim = "TakeRewardBox";
    public string PlayerOpenAnim = "OpenRewardBox";
    public float DoorOpenDelay = 1f;
    public float AfterDoorOpenDelay = 1f;
    public float PlayerShowDelay = 2f;
    public float PlayerOpenDelay = 0.2f;
    public float RewardsFillStartDelay = 0.5f;
    public UIScreenView? TakeScreen;
    public UIScreenView? WaitScreen;
    public UIScreenView? RewardScreen;
    public RewardsBlockView? RewardsBlock;
    public RewardItemView? RewardItemViewTemplate;
    public RewardItem[] Rewards = Array.Empty<RewardItem>();

    private Animator? _playerAnimator;
    /// <summary>
    /// Used as it stands when the animator has no layer named by CutsceneLayerName.
    /// </summary>
    private int _cutsceneLayer = 4;
    /// <summary>
    /// -1 while no choice is made, 0 after a skip, 1 after a take; both choice methods refuse once
    /// it has left -1.
    /// </summary>
    private int _openState = -1;
    private bool _readyToOpen;
    private bool _playerOpenEnd;
    private bool _claim;
    private readonly List<RewardData> _droppedRewards = new();

    public int OpenState => _openState;
    public IReadOnlyList<RewardData> DroppedRewards => _droppedRewards;
    public Animator? PlayerAnimator => _playerAnimator;

    protected override void OnCreated()
    {
        if (BoxContent != null) BoxContent.SetActive(false);
    }

    protected override void OnPlay()
    {
        // Must come before the routine, so the listener is in place when the take clip sends its
        // ready event.
        ConfigurePlayer();
        StartRoutine(PlaySequence());
    }

    protected override void OnEnd()
    {
    }

    private void ConfigurePlayer()
    {
        var player = LevelManager.Instance != null ? LevelManager.Instance.GetPlayer : null;
        var animation = player != null ? player.Animation : null;
        _playerAnimator = animation != null ? animation.GetAnimator : null;
        if (_playerAnimator != null)
        {
            int layer = _playerAnimator.GetLayerIndex(CutsceneLayerName);
            if (layer >= 0) _cutsceneLayer = layer;
        }
        // Hidden whether or not a player animator was found.
        if (SceneObject.FindFirst<SignatureController>() is { } tag) tag.Hide();
        if (_playerAnimator == null) return;
        // Goes on the animator's own object, where the clips' events are delivered.
        var listener = _playerAnimator.SceneObject.AddComponent<AnimatorEventsListener>();
        listener.Event = new EventList<string>();
        listener.Event.AddListener(OnPlayerAnimationEvent);
    }

    /// <summary>
    /// Turns the two known keys into flags the routine waits on; any other key is ignored.
    /// </summary>
    public void OnPlayerAnimationEvent(string key)
    {
        if (key == ReadyToOpenKey) _readyToOpen = true;
        else if (key == OpenEndKey) _playerOpenEnd = true;
    }

    private IEnumerator PlaySequence()
    {
        // Doors.
        Activate(CameraDoors);
        // With the default delays the doors open at 1 s, the waiting camera comes on at 2 s and
        // the skater appears at 4 s.
        yield return WaitFor(DoorOpenDelay);
        if (Van != null) Van.Play("Open");
        yield return WaitFor(AfterDoorOpenDelay);

        // Wait for the choice.
        Activate(CameraWait);
        yield return WaitFor(PlayerShowDelay);
        // Placed just before the take clip starts, so the skater is not seen playing it somewhere
        // else.
        PlacePlayer();
        if (_playerAnimator != null) _playerAnimator.Play(PlayerTakeAnim, _cutsceneLayer);
        yield return new WaitUntil(() => _readyToOpen);
        if (TakeScreen != null) TakeScreen.Show();
        yield return new WaitUntil(() => _openState != -1);
        if (WaitScreen != null) WaitScreen.Show();
        // Runs after either choice, so a skip also waits this long before the end.
        yield return WaitFor(PlayerOpenDelay);

        if (_openState == 1)
        {
            if (_playerAnimator != null) _playerAnimator.Play(PlayerOpenAnim, _cutsceneLayer);
            if (RewardBox != null) RewardBox.Play("Open");
            Activate(BoxContent);
            yield return new WaitUntil(() => _playerOpenEnd);
            Activate(CameraOpened);
            // Called even when the list is empty, so a take ends only after ClaimReward.
            yield return ShowRewards(RewardScreen, RewardsFillStartDelay, RewardsBlock, RewardItemViewTemplate, _droppedRewards, () => _claim);
        }
        HideScreens(WaitScreen);
        End();
    }

    private void PlacePlayer()
    {
        if (_playerAnimator == null) return;
        var model = _playerAnimator.Transform;
        // Detached first, so the local scale below is not multiplied by a former parent's scale.
        model.SetParent(null);
        model.LocalScale = new Vector3(PlayerScaleFix);
        // Without a van the cutscene's own transform gives the spot.
        var anchor = Van != null ? Van.Transform : Transform;
        model.Position = anchor.Position;
        model.Rotation = anchor.Rotation;
    }

    /// <summary>The take choice; the box's contents are applied once, whatever taps follow.</summary>
    public void TakeReward()
    {
        if (_openState != -1 || !IsPlaying) return;
        // Set before the rewards are applied, so a repeated tap is turned away by the check above.
        _openState = 1;
        foreach (var item in Rewards)
        {
            if (item == null) continue;
            var data = item.GetReward();
            RewardDataApplyer.ApplyReward(data, Placement);
            _droppedRewards.Add(data);
        }
        if (LevelManager.Instance is { } level) level.IsRewarded = true;
    }

    public void SkipReward()
    {
        if (_openState != -1 || !IsPlaying) return;
        _openState = 0;
    }

    public void ClaimReward() => _claim = true;

    /// <summary>
    /// Only switches objects on; the earlier camera objects stay active when a later one is added.
    /// </summary>
    private static void Activate(SceneObject? obj)
    {
        if (obj != null) obj.SetActive(true);
    }
}
