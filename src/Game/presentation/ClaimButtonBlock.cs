using System.Collections;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;

/// <summary>The claim and no-thanks buttons: the first claim of an installation is free, later ones need a video.</summary>
public class ClaimButtonBlock : Component
{
    public const string FREE_CLAIM_KEY = "FreeClaimSlider";

    public CanvasGroupFader? _noThanksFader;
    public float _timeBeforeStartFade = 1.5f;
    public bool _withFreeClaim = true;
    public SceneObject? _videoIconGO;
    /// <summary>The claim button; handed to the video controller once the free claim is used.</summary>
    public SceneObject? _claimButtonGO;
    public RewardedVideoController? _claimVideo;

    public EventList OnFreeClaimButtonClicked = new();
    public EventList OnClaimButtonClicked = new();
    public EventList OnNoThanksButtonClicked = new();

    private CanvasGroup? _noThanksGroup;
    private bool _isButtonsBlocked;
    private bool _isFreeClaimAvailable;

    public bool IsButtonsBlocked => _isButtonsBlocked;
    public bool IsFreeClaimAvailable => _isFreeClaimAvailable;

    protected override void OnFirstFrame()
    {
        CheckAndSetFreeClaim();
        if (_noThanksFader == null) return;
        _noThanksGroup = _noThanksFader.Target ?? _noThanksFader.GetComponent<CanvasGroup>();
        StartRoutine(ShowNoThanks());
    }

    public void CheckAndSetFreeClaim()
    {
        if (!_withFreeClaim) return;
        _isFreeClaimAvailable = PlayerPrefsEx.GetBool(FREE_CLAIM_KEY, true);
        if (_videoIconGO != null) _videoIconGO.SetActive(!_isFreeClaimAvailable);
        // A paid claim is offered only while a video is available.
        if (!_isFreeClaimAvailable && _claimVideo != null) _claimVideo.SetControlledButton(_claimButtonGO);
    }

    public void ClickClaimButton()
    {
        Log.Info("isButtonsBlocked = " + (_isButtonsBlocked ? "True" : "False"));
        if (_isButtonsBlocked) return;
        if (!_withFreeClaim)
        {
            OnClaimButtonClicked.Invoke();
            return;
        }
        // Blocked before the event, so a video that fails at once can hand the buttons back.
        BlockButtons();
        if (_isFreeClaimAvailable)
        {
            _isFreeClaimAvailable = false;
            PlayerPrefsEx.SetBool(FREE_CLAIM_KEY, false);
            OnFreeClaimButtonClicked.Invoke();
            return;
        }
        OnClaimButtonClicked.Invoke();
        // A video that cannot start answers nothing at all: nothing is pending, so the player may choose again.
        if (_claimVideo != null && !_claimVideo.RewardedVideoAvailability) UnblockButtons();
    }

    public void ClickNoThanksButton()
    {
        Log.Info("isButtonsBlocked = " + (_isButtonsBlocked ? "True" : "False"));
        if (_isButtonsBlocked) return;
        OnNoThanksButtonClicked.Invoke();
        BlockButtons();
    }

    public void BlockButtons() => _isButtonsBlocked = true;

    /// <summary>After a paid claim whose video failed or was closed early: nothing was claimed, so both buttons work again.</summary>
    public void UnblockButtons() => _isButtonsBlocked = false;

    private IEnumerator ShowNoThanks()
    {
        _noThanksFader!.SceneObject.SetActive(true);
        if (_noThanksGroup != null) _noThanksGroup.Interactable = false;
        yield return new WaitSeconds(_timeBeforeStartFade);
        if (_noThanksGroup != null) _noThanksGroup.Interactable = true;
        _noThanksFader.Show();
    }
}
