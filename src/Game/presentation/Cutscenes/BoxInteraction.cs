using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;
using GameRewards;

/// <summary>
/// The timeline-driven surprise box: the timeline pauses for the choice, a paid rewarded video opens the box
/// (its contents are applied and the level counts as rewarded), and either way the results screen follows.
/// </summary>
public class BoxInteraction : Component
{
    public const string Placement = "suprisebox";

    public RewardedVideoController? _rewardedVideo;
    public CutsceneTimeline? _timelineDirector;
    public CanvasGroupFader? _choosingActionFader;
    public CanvasGroupFader? _rewardsFader;
    public Button? _openBoxButton;
    public Button? _refusalButton;
    public Button? _continueButton;
    /// <summary>The box's contents, applied when the video paid.</summary>
    public RewardItem[] _rewards = Array.Empty<RewardItem>();

    private bool _listening;
    private bool _choosing;
    private bool _videoShown;
    private bool _finished;
    private readonly List<RewardData> _droppedRewards = new();

    public bool IsRewarded { get; private set; }
    public IReadOnlyList<RewardData> DroppedRewards => _droppedRewards;

    protected override void OnCreated() => AddListeners();

    // Once: every call of the timeline's signals would otherwise stack another handler on each button.
    private void AddListeners()
    {
        if (_listening) return;
        _listening = true;
        if (_openBoxButton != null) _openBoxButton.Click.AddListener(OnOpenBoxClicked);
        if (_refusalButton != null) _refusalButton.Click.AddListener(RefusalReward);
        if (_continueButton != null) _continueButton.Click.AddListener(OnContinueClicked);
        if (_rewardedVideo != null)
        {
            _rewardedVideo.EndVideoComplete.AddListener(OnRewardVideoComplete);
            _rewardedVideo.EndVideoFailed.AddListener(OnRewardVideoFailed);
        }
    }

    public void ShowCutscene()
    {
        if (_timelineDirector != null) _timelineDirector.Play();
    }

    public void ChoosingAction()
    {
        AddListeners();
        if (_timelineDirector != null) _timelineDirector.Pause();
        _choosing = true;
        if (_choosingActionFader != null) _choosingActionFader.Show();
    }

    /// <summary>The open choice. Without a video to show the choice stays up, so the cutscene never hangs.</summary>
    public void OnOpenBoxClicked()
    {
        if (!_choosing || _videoShown) return;
        if (_rewardedVideo == null || !_rewardedVideo.RewardedVideoAvailability)
        {
            Log.Info("BoxInteraction: no rewarded video to open the box with; the choice stays.");
            return;
        }
        _videoShown = true;
        _rewardedVideo.Show();
        HideChoice();
    }

    public void OnRewardVideoComplete()
    {
        if (!_videoShown || IsRewarded || _finished) return;
        IsRewarded = true;
        if (LevelManager.Instance is { } level) level.IsRewarded = true;
        foreach (var item in _rewards)
        {
            if (item == null) continue;
            var data = item.GetReward();
            RewardDataApplyer.ApplyReward(data, Placement);
            _droppedRewards.Add(data);
        }
        if (_timelineDirector != null) _timelineDirector.Resume();
    }

    private void OnRewardVideoFailed()
    {
        if (_videoShown && !IsRewarded) RefusalReward();
    }

    public void RefusalReward()
    {
        if (_finished || IsRewarded) return;
        HideChoice();
        Finish();
    }

    public void OpenBox()
    {
        AddListeners();
        if (_rewardsFader != null) _rewardsFader.Show();
    }

    public void OnContinueClicked()
    {
        if (_finished) return;
        if (_rewardsFader != null) _rewardsFader.Hide();
        Finish();
    }

    private void HideChoice()
    {
        if (!_choosing) return;
        _choosing = false;
        if (_choosingActionFader != null) _choosingActionFader.Hide();
    }

    private void Finish()
    {
        _finished = true;
        if (GameUI.Instance is { } ui) ui.ShowFinalScreen();
    }
}
