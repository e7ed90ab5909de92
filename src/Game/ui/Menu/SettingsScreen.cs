using Engine.Core;
using Engine.Data;
using Engine.UI;
using ZorvaneSDK;

/// <summary>Preference keys of the settings screen.</summary>
public static class SettingKeys
{
    public const string VIBRATION = "VibrationEnabled";
}

/// <summary>The settings screen's privacy buttons: the policy, the terms and, when a consent form exists, the consent choices.</summary>
public class SettingsScreen : Component
{
    // Editor-set.
    public Button? ConsentFormButton;

    protected override void OnEnabled()
    {
        if (ConsentFormButton != null) ConsentFormButton.SceneObject.SetActive(ZorvanePrivacyPolicy.IsConsentFormAvailable);
    }

    public void OpenPrivacyPolicy() => ZorvanePrivacyPolicy.ShowPrivacyPolicy();

    public void OpenTermsOfUse() => ZorvanePrivacyPolicy.ShowTermsOfUse();

    public void OpenConsentForm() => ZorvanePrivacyPolicy.ShowUpdateConsentForm();
}

/// <summary>
/// The vibration switch. Its first frame applies the stored choice (on when none is stored) to the haptics
/// library and stores it; the boot scene carries one without a toggle so the choice holds from the start.
/// </summary>
public class VibrationSettings : Component
{
    // Editor-set.
    public Toggle? _toggle;
    public SceneObject? _onIcon;
    public SceneObject? _offIcon;

    private bool _listening;

    protected override void OnFirstFrame()
    {
        int value = PreferenceStore.GetInt(SettingKeys.VIBRATION, 1);
        if (_toggle != null) _toggle.SetIsOnWithoutNotify(value == 1);
        SetVibration(value == 1);
        if (_toggle != null && !_listening)
        {
            _toggle.ValueChanged.AddListener(SetVibration);
            _listening = true;
        }
    }

    protected override void OnDestroyed()
    {
        if (_listening && _toggle != null) _toggle.ValueChanged.RemoveListener(SetVibration);
    }

    public void SetVibration(bool isOn)
    {
        if (_onIcon != null) _onIcon.SetActive(isOn);
        if (_offIcon != null) _offIcon.SetActive(!isOn);
        Vendors.Haptics.Haptics.HapticsEnabled = isOn;
        PreferenceStore.SetInt(SettingKeys.VIBRATION, isOn ? 1 : 0);
    }
}
