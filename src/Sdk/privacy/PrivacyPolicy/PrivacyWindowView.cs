using System.Numerics;
using Engine.Core;
using Engine.UI;
using ZorvaneSDK.Module.Core.Implementation;

namespace ZorvaneSDK.Module.PrivacyPolicy.Implementation;

/// <summary>
/// One layout of the privacy window (portrait or landscape): the popup area sized from the safe area, the
/// header, description, the two links, the accept button and the app icon. Its fields are set by the template.
/// </summary>
public sealed class PrivacyWindowView : Component
{
    /// <summary>Caps in canvas units; 0 or less leaves that side uncapped.</summary>
    public float _maxHeight;
    public float _maxWidth;
    public float _widthRelativeToScreen = 0.9f;
    public float _heightRelativeToScreen = 0.8f;
    public Button? _acceptButton;
    public Button? _privacyLinkButton;
    public Button? _termsLinkButton;
    public RectTransform? _popupArea;
    public Text? _headerText;
    public Text? _descriptionText;
    public Text? _privacyLinkText;
    public Text? _termsLinkText;
    public Text? _buttonText;
    public Image? _iconImage;

    private Action? _onAccept;
    private Action? _onPrivacyLink;
    private Action? _onTermsLink;

    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>The popup's size after the last <see cref="Resize"/>.</summary>
    public Vector2 WindowSize { get; private set; }

    public bool HasListeners => _onAccept is not null;

    public void SetTexts(string header, string description, string privacyLink, string termsLink, string accept)
    {
        if (_headerText != null) _headerText.Value = header;
        if (_descriptionText != null) _descriptionText.Value = description;
        if (_privacyLinkText != null) _privacyLinkText.Value = privacyLink;
        if (_termsLinkText != null) _termsLinkText.Value = termsLink;
        if (_buttonText != null) _buttonText.Value = accept;
    }

    public void SetIcon(string sprite)
    {
        if (_iconImage != null) _iconImage.Sprite = sprite;
    }

    public void Show() => SceneObject.SetActive(true);
    public void Hide() => SceneObject.SetActive(false);

    /// <summary>Sizes the popup from the safe area: a share of each side, capped, in whole units.</summary>
    public Vector2 Resize(Vector2 safeAreaSize)
    {
        var size = new Vector2(
            Fit(safeAreaSize.X, _widthRelativeToScreen, _maxWidth),
            Fit(safeAreaSize.Y, _heightRelativeToScreen, _maxHeight));
        WindowSize = size;
        if (_popupArea != null)
        {
            _popupArea.SetWidthDelta(size.X);
            _popupArea.SetHeightDelta(size.Y);
        }
        return size;
    }

    /// <summary>A share of the available length, capped unless the cap is 0 or less, truncated to whole units.</summary>
    public static float Fit(float available, float relative, float max)
    {
        float length = Math.Max(0f, available * relative);
        if (max > 0f) length = Math.Min(length, max);
        return MathF.Truncate(length);
    }

    public void AddListeners(Action onAccept, Action onPrivacyLink, Action onTermsLink)
    {
        RemoveListeners();
        _onAccept = onAccept;
        _onPrivacyLink = onPrivacyLink;
        _onTermsLink = onTermsLink;
        if (_acceptButton != null) _acceptButton.Click.AddListener(onAccept);
        if (_privacyLinkButton != null) _privacyLinkButton.Click.AddListener(onPrivacyLink);
        if (_termsLinkButton != null) _termsLinkButton.Click.AddListener(onTermsLink);
    }

    public void RemoveListeners()
    {
        if (_onAccept is not null && _acceptButton != null) _acceptButton.Click.RemoveListener(_onAccept);
        if (_onPrivacyLink is not null && _privacyLinkButton != null) _privacyLinkButton.Click.RemoveListener(_onPrivacyLink);
        if (_onTermsLink is not null && _termsLinkButton != null) _termsLinkButton.Click.RemoveListener(_onTermsLink);
        _onAccept = _onPrivacyLink = _onTermsLink = null;
    }

    public void SetInteractable(bool interactable)
    {
        foreach (var button in new[] { _acceptButton, _privacyLinkButton, _termsLinkButton })
            if (button != null) button.Interactable = interactable;
    }
}
