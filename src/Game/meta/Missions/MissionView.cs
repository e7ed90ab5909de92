/*
 * Shows one mission from ready-made texts and numbers and holds no mission state except its key.
 * SetMission resets the row to the unfinished look, so MarkAsAvailable or MarkAsReceived has to
 * follow it for a completed mission. MarkAsReceived switches at once when a list is rebuilt, while
 * ReceiveReward animates the same change after a tap. The tap itself only raises OnViewClicked
 * with this view; MissionsController checks the mission and pays.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;

/// <summary>One row of the missions list: the text, the progress bar, the diamond reward and its marks.</summary>
public class MissionView : Component
{
    // Editor-set.
    public Text? _missionText;
    public Text? _missionNumberText;
    public Text? _progressText;
    public Text? _rewardText;
    public CurrencyCounter? _rewardCounter;
    public Image? _progressImage;
    public CanvasGroupFader? _availableImage;
    public SceneObject? _receivedImage;
    public CanvasGroupFader? _rewardContainer;
    public InAppNotifications_Mark? _notifications;

    public EventList<MissionView> OnViewClicked = new();

    private string _missionKey = "";

    public void SetMission(string missionKey, string missionText, int missionNum, string progressText, string rewardText, float progressFill)
    {
        _missionKey = missionKey;
        if (_missionText != null) _missionText.Value = missionText;
        if (_missionNumberText != null) _missionNumberText.Value = missionNum.ToString(CultureInfo.InvariantCulture);
        if (_progressText != null) _progressText.Value = progressText;
        if (_rewardText != null) _rewardText.Value = rewardText;
        if (_progressImage != null) _progressImage.FillAmount = Math.Clamp(progressFill, 0f, 1f);
        // The mark listens under the mission's key, the same key MissionManager raises on
        // completion and the controller clears on payment.
        if (_notifications != null) _notifications.SetTarget(Missions.NotificationsContainer, missionKey);
        _rewardContainer?.ShowForce();
        _availableImage?.HideForce();
        _receivedImage?.SetActive(false);
        if (_rewardCounter != null)
        {
            // The counter needs a number but the reward arrives as text: "15" gives 15, and text
            // that is not a whole number gives 0 while _rewardText still shows it as it came.
            int reward = int.TryParse(rewardText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed) ? parsed : 0;
            _rewardCounter.SetValue(reward);
            _rewardCounter.UpdateText(reward);
        }
    }

    public void MarkAsAvailable() => _availableImage?.ShowForce();

    public void MarkAsReceived()
    {
        _availableImage?.HideForce();
        _rewardContainer?.HideForce();
        _receivedImage?.SetActive(true);
    }

    /// <summary>The paid look: the reward counts down to 0 while the reward and the available mark fade out.</summary>
    public void ReceiveReward()
    {
        _rewardCounter?.AnimateToValue(0, 0f);
        _rewardContainer?.Hide();
        _availableImage?.Hide();
        _receivedImage?.SetActive(true);
    }

    public string GetMissionKey() => _missionKey;

    /// <summary>The row's button calls it.</summary>
    public void ViewClick() => OnViewClicked.Invoke(this);
}
