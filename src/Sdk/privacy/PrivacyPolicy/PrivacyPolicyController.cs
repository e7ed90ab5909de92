/*
 * Prepares both layouts once and then only switches between them. OnCreated resolves the services,
 * sets the canvas scale, and fills and hides each layout; the first frame and each orientation or
 * size change call Refresh, which measures the safe area and then picks the layout, in that order
 * because the choice reads SafeAreaSize. _current marks the layout that is shown and holds the
 * button listeners. A tap on accept only stores the answers through the privacy service; the
 * service's gate polls them and destroys the window, upon which OnDestroyed undoes the
 * subscriptions.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.PrivacyPolicy.Abstraction;
using ZorvaneSDK.Module.PrivacyPolicy.Data;
using ZorvaneSDK.Utilities;
using ScreenOrientation = ZorvaneSDK.Module.Core.Data.ScreenOrientation;

namespace ZorvaneSDK.Module.PrivacyPolicy.Implementation;

/// <summary>
/// The privacy window: fits its canvas to the safe area, shows the portrait or the landscape layout by the safe
/// area's width, fills the texts (the description by the player's history) and the icon, and wires the accept
/// button and the two links. The fields are set by the window's template.
/// </summary>
public sealed class PrivacyPolicyController : Component
{
    public RectTransform? _safeAreaRect;
    public Canvas? _canvasScaler;
    /// <summary>
    /// In canvas units, after division by the scale, and inclusive. A safe area 1080 pixels wide at
    /// scale 3 is 360 and gets portrait; 2400 pixels gives 800 and landscape.
    /// </summary>
    public float _landscapeStartWidth = 481f;
    public PrivacyWindowView? _portraitWindow;
    public PrivacyWindowView? _landscapeWindow;
    public string _defaultIcon = Sprites.Star;
    /// <summary>Faded in when the window opens, when set.</summary>
    public CanvasGroup? _fadeGroup;

    private IPrivacyPolicyService? _service;
    private PrivacyPolicyTexts _texts = PrivacyPolicyTexts.CreateDefault();
    private IScreenOrientationService? _orientation;
    private ScreenUtility? _screenUtility;
    private PrivacyWindowView? _current;

    public PrivacyWindowView? CurrentWindow => _current;

    /// <summary>The safe area's size in canvas units, as last fitted.</summary>
    public Vector2 SafeAreaSize { get; private set; }

    protected override void OnCreated()
    {
        var locator = Zorvane.ServiceLocator;
        _service = locator.Resolve<IPrivacyPolicyService>();
        // A bound texts object wins, then the texts of a bound settings object, then the built-in
        // ones.
        _texts = locator.Resolve<PrivacyPolicyTexts>()
            ?? locator.Resolve<PrivacyPolicySettings>()?.PrivacyPolicyTexts
            ?? PrivacyPolicyTexts.CreateDefault();
        _orientation = locator.Resolve<IScreenOrientationService>();
        _screenUtility = locator.Resolve<ScreenUtility>();

        if (_canvasScaler != null)
        {
            float scale = _screenUtility?.GetScreenScale() ?? 1f;
            _canvasScaler.Scaling = CanvasScaling.ConstantPixelSize;
            // A zero, negative or non-finite scale becomes 1, as FitSafeArea later divides by this
            // factor.
            _canvasScaler.ScaleFactor = float.IsFinite(scale) && scale > 0f ? scale : 1f;
        }
        if (_orientation is not null)
        {
            _orientation.OnOrientationChanged += OnOrientationChanged;
            _orientation.OnScreenSizeChanged += OnScreenSizeChanged;
        }

        string icon = AppIcon();
        foreach (var window in Windows)
        {
            // Filled only here, so the description reflects the player's history when the window
            // was created and a rotation does not change it.
            FillTexts(window);
            window.SetIcon(icon);
            window.Hide();
        }

        if (_fadeGroup != null)
        {
            _fadeGroup.Alpha = 0f;
            // The target ties the fade to this component, so Tweens.Kill in OnDestroyed ends it if
            // the window closes within the quarter second.
            _fadeGroup.TweenAlpha(1f, 0.25f).SetRealTime().SetTarget(this);
        }
    }

    protected override void OnFirstFrame() => Refresh();

    protected override void OnDestroyed()
    {
        Tweens.Kill(this);
        if (_orientation is not null)
        {
            _orientation.OnOrientationChanged -= OnOrientationChanged;
            _orientation.OnScreenSizeChanged -= OnScreenSizeChanged;
        }
        if (_current != null) _current.RemoveListeners();
    }

    /// <summary>Fits the safe area, then picks and sizes the layout.</summary>
    public void Refresh()
    {
        FitSafeArea();
        ChooseWindow();
    }

    private IEnumerable<PrivacyWindowView> Windows
    {
        get
        {
            if (_portraitWindow != null) yield return _portraitWindow;
            // One view set in both fields is listed once, so it is not prepared twice.
            if (_landscapeWindow != null && _landscapeWindow != _portraitWindow) yield return _landscapeWindow;
        }
    }

    private void OnOrientationChanged(ScreenOrientation orientation) => Refresh();
    private void OnScreenSizeChanged(Vector2 size) => Refresh();

    private void FillTexts(PrivacyWindowView window)
    {
        window.SetTexts(_texts.Header ?? "", Description() ?? "", _texts.PrivacyPolicyLinkText ?? "", _texts.TermsOfUseLinkText ?? "", _texts.AcceptButton ?? "");
    }

    /// <summary>The consent-choices wording only when that step is still to come; its "welcome back" form for a
    /// player who accepted the plain window before.</summary>
    private string Description()
    {
        if (_service is null || !_service.IsTcfGdprNeeded) return _texts.DefaultDescription;
        return _service.IsGdprAccepted ? _texts.DefaultToTcfDescription : _texts.TcfDescription;
    }

    private string AppIcon()
    {
        string name = Zorvane.Settings.AppIconTexture;
        if (string.IsNullOrEmpty(name)) return _defaultIcon;
        if (Sprites.Exists(name)) return name;
        Zorvane.Logger.LogWarning($"Privacy window: the app icon '{name}' does not exist; the default icon is shown.");
        return _defaultIcon;
    }

    private void FitSafeArea()
    {
        // At least 1, so the fractions below never divide by zero.
        int width = Math.Max(1, Screen.Width);
        int height = Math.Max(1, Screen.Height);
        var insets = _screenUtility?.GetScreenInsets() ?? Insets.FromSafeArea();
        float left = Math.Abs(insets.Left), right = Math.Abs(insets.Right), top = Math.Abs(insets.Top), bottom = Math.Abs(insets.Bottom);
        if (_safeAreaRect != null)
        {
            // Anchors are fractions of the screen: with a width of 1000 and insets of 50 left and
            // 100 right they run from 0.05 to 0.9.
            _safeAreaRect.Set(
                new Vector2(left / width, bottom / height),
                new Vector2(1f - right / width, 1f - top / height),
                new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        }
        float scale = _canvasScaler != null ? _canvasScaler.ScaleFactor : 1f;
        SafeAreaSize = new Vector2(Math.Max(0f, width - left - right), Math.Max(0f, height - top - bottom)) / scale;
    }

    private void ChooseWindow()
    {
        // Either layout stands in when the other is not set; with neither, nothing is shown.
        var chosen = SafeAreaSize.X >= _landscapeStartWidth ? _landscapeWindow ?? _portraitWindow : _portraitWindow ?? _landscapeWindow;
        if (chosen == null) return;
        // Listeners are added only on a change of layout; a refresh of the same one just resizes
        // it, so a tap is not handled twice.
        if (chosen != _current)
        {
            if (_current != null)
            {
                _current.RemoveListeners();
                _current.Hide();
            }
            _current = chosen;
            chosen.Resize(SafeAreaSize);
            chosen.Show();
            chosen.AddListeners(OnAccept, OnPrivacyLink, OnTermsLink);
        }
        else
        {
            chosen.Resize(SafeAreaSize);
        }
    }

    private void OnAccept()
    {
        if (_service is null) return;
        _service.AcceptPrivacyPolicy();
        // Needed for the gate to open: while the consent-choices step is pending, the first
        // acceptance alone keeps it waiting. The consent form itself comes after the window.
        if (_service.IsTcfGdprNeeded) _service.AcceptTcfPrivacyPolicy();
        // The gate closes the window on its next frame; a second tap before then must not count again.
        foreach (var window in Windows) window.SetInteractable(false);
    }

    private void OnPrivacyLink() => _service?.OpenPrivacyPolicyLink();
    private void OnTermsLink() => _service?.OpenTermsOfUseLink();
}
