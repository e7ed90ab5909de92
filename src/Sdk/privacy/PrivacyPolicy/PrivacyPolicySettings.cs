using System.Text.Json.Serialization;
using Engine.Data;
using ZorvaneSDK.Module.PrivacyPolicy.Data;

namespace ZorvaneSDK.Module.Core.Data;

/// <summary>The privacy module's block of the settings asset: the window template, the two documents' addresses, the texts.</summary>
public sealed class PrivacyPolicySettings
{
    public const string DefaultPrivacyPolicyPrefab = "ZorvaneSDK/PrivacyPolicy/PrivacyPolicyWindow";

    [SerializeField] private string _privacyPolicyPrefab = DefaultPrivacyPolicyPrefab;
    [SerializeField] private string _iosPrivacyPolicyLink = "";
    [SerializeField] private string _iosTermsLink = "";
    [SerializeField] private string _androidPrivacyPolicyLink = "";
    [SerializeField] private string _androidTermsLink = "";
    [SerializeField] private bool _useAdMobConsentForn = true;
    // The consent form cannot tell the player's region on this platform; this says whether to treat the player
    // as someone who must give consent (the form is shown) or not.
    [SerializeField] private bool _isConsentRequired = true;

    /// <summary>Texts for the window from the asset; the built-in defaults when empty and none are bound.</summary>
    public PrivacyPolicyTexts? PrivacyPolicyTexts;

    public PrivacyPolicySettings()
    {
    }

    public PrivacyPolicySettings(string prefab, string privacyPolicyLink, string termsLink, bool isConsentRequired = true)
    {
        _privacyPolicyPrefab = prefab;
        _androidPrivacyPolicyLink = privacyPolicyLink;
        _androidTermsLink = termsLink;
        _isConsentRequired = isConsentRequired;
    }

    /// <summary>The path the window's template is registered under.</summary>
    [JsonIgnore] public string PrivacyPolicyPrefab => _privacyPolicyPrefab ?? "";
    [JsonIgnore] public string IosPrivacyPolicyLink => _iosPrivacyPolicyLink ?? "";
    [JsonIgnore] public string IosTermsLink => _iosTermsLink ?? "";
    [JsonIgnore] public string AndroidPrivacyPolicyLink => _androidPrivacyPolicyLink ?? "";
    [JsonIgnore] public string AndroidTermsLink => _androidTermsLink ?? "";
    [JsonIgnore] public bool UseAdMobConsentForm => _useAdMobConsentForn;

    [JsonIgnore]
    public bool IsConsentRequired
    {
        get => _isConsentRequired;
        set => _isConsentRequired = value;
    }

    public void SetPrivacyPolicyTexts(PrivacyPolicyTexts? texts)
    {
        if (texts is null)
        {
            Zorvane.Logger.LogError("Texts overrides object is null!");
            return;
        }
        PrivacyPolicyTexts = texts;
    }
}
