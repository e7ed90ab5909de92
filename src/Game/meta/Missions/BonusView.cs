/*
 * Shows the bonus row in one of three looks: in progress, claimable or paid. SetBonus resets the
 * row to the first look at once, so MarkAsAvailable or MarkAsReceived has to come after it.
 * ReceiveReward is the animated way to the paid look, used on a claim. A click only raises
 * OnBonusClicked; whether the bonus is paid is decided by the listener in MissionsController.
 */
using Engine.Core;
using Engine.UI;

/// <summary>The bonus row under the missions: filled by the share of missions done, claimable once all are.</summary>
public class BonusView : Component
{
    public const string NotReceivedText = "Complete all missions and get reward!";
    public const string ReceivedText = "You did it! Congrats from devs!";

    // Editor-set.
    public Image? _progressImage;
    public CanvasGroupFader? _availableImage;
    public SceneObject? _receivedImage;
    public CanvasGroupFader? _rewardContainer;
    public InAppNotifications_Mark? _mark;
    public CurrencyCounter? _rewardCounter;
    public Text? _text;
    /// <summary>The buffs the bonus pays, shown on the counter.</summary>
    public int _rewardAmount = 3;

    public EventList OnBonusClicked = new();

    public void SetBonus(float progressFill)
    {
        // The share is clamped to 0..1; 2 of 3 missions done gives about 0.67.
        if (_progressImage != null) _progressImage.FillAmount = Math.Clamp(progressFill, 0f, 1f);
        if (_text != null) _text.Value = NotReceivedText;
        if (_mark != null) _mark.SetTarget(Missions.NotificationsContainer, MissionManager.BonusNotifyKey);
        _rewardContainer?.ShowForce();
        _availableImage?.HideForce();
        _receivedImage?.SetActive(false);
        if (_rewardCounter != null)
        {
            // Display only: the claim pays through the controller's buff setter, which is not
            // given this number.
            _rewardCounter.SetValue(_rewardAmount);
            _rewardCounter.UpdateText(_rewardAmount);
        }
    }

    public void MarkAsAvailable() => _availableImage?.ShowForce();

    /// <summary>
    /// The paid look without animation, for a row rebuilt after the bonus was already claimed.
    /// </summary>
    public void MarkAsReceived()
    {
        if (_text != null) _text.Value = ReceivedText;
        _availableImage?.HideForce();
        _rewardContainer?.HideForce();
        _receivedImage?.SetActive(true);
    }

    public void ReceiveReward()
    {
        if (_text != null) _text.Value = ReceivedText;
        _rewardCounter?.AnimateToValue(0, 0f);
        _rewardContainer?.Hide();
        _availableImage?.Hide();
        _receivedImage?.SetActive(true);
    }

    /// <summary>The row's button calls it.</summary>
    public void ViewClick() => OnBonusClicked.Invoke();
}
