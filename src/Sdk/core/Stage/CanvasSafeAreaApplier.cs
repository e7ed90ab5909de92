/*
 * Fits a list of rectangles inside the screen insets and refits them when the orientation changes.
 * Creation looks up the inset and orientation services, or waits for their binding if they are not
 * there yet. Enabling applies the insets and subscribes, and disabling unsubscribes. Every path
 * ends in UpdateSafeArea, which does nothing until the inset service is known.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Utilities;

namespace ZorvaneSDK.Module.Core.Implementation;

public enum InsetsType
{
    All = 0,
    SystemBars = 1,
}

/// <summary>
/// Shrinks its rectangles to the area inside the screen insets, so a rectangle stretched over the whole canvas
/// fills exactly the safe area; follows orientation changes.
/// </summary>
public sealed class CanvasSafeAreaApplier : Component
{
    public InsetsType _insetsType = InsetsType.All;
    public List<RectTransform?> _safeAreaTransforms = new();

    private Canvas? _canvas;
    private ScreenUtility? _screenUtility;
    private IScreenOrientationService? _orientationService;
    private bool _listening;

    protected override void OnCreated()
    {
        // Drops empty list slots once; the null check in UpdateSafeArea covers rectangles that go
        // missing later.
        _safeAreaTransforms.RemoveAll(r => r == null);
        _canvas = GetComponent<Canvas>();
        var locator = Zorvane.ServiceLocator;

        _screenUtility = locator.Resolve<ScreenUtility>();
        if (_screenUtility is null)
        {
            // The binding may arrive after this component was destroyed or disabled, so the
            // callback checks both before touching the rectangles. The service is stored either
            // way, ready for the next enable.
            locator.SubscribeToBind<ScreenUtility>(binding =>
            {
                _screenUtility = binding.Resolve<ScreenUtility>();
                if (this && IsActiveAndEnabled) UpdateSafeArea();
            });
        }

        _orientationService = locator.Resolve<IScreenOrientationService>();
        if (_orientationService is null)
        {
            locator.SubscribeToBind<IScreenOrientationService>(binding =>
            {
                _orientationService = binding.Resolve<IScreenOrientationService>();
                if (this && IsActiveAndEnabled) Listen();
            });
        }
    }

    protected override void OnEnabled()
    {
        UpdateSafeArea();
        Listen();
    }

    // A screen-fitted canvas gets its scale from the first layout, which runs after creation; apply again with it.
    protected override void OnFirstFrame() => UpdateSafeArea();

    protected override void OnDisabled()
    {
        UpdateSafeArea();
        if (_listening && _orientationService is not null) _orientationService.OnOrientationChanged -= OnOrientationChanged;
        // Clearing the flag lets the next enable subscribe again.
        _listening = false;
    }

    public void UpdateSafeArea()
    {
        if (_screenUtility is null) return;
        var insets = _insetsType == InsetsType.SystemBars ? _screenUtility.GetSystemBarsInsets() : _screenUtility.GetScreenInsets();
        // Insets are divided by the canvas scale to become canvas units. A missing canvas or a
        // scale of zero counts as 1, which avoids dividing by zero.
        float scale = _canvas != null && _canvas.ScaleFactor > 0 ? _canvas.ScaleFactor : 1f;
        var sizeOffset = new Vector2(-(insets.Left + insets.Right) / scale, -(insets.Top + insets.Bottom) / scale);
        // Half the difference moves the centre. With top 100, bottom 40 and scale 2, the height
        // shrinks by 70 and the centre drops by 15, so a stretched rectangle with a centred pivot
        // loses 50 units at the top and 20 at the bottom.
        var position = new Vector2((insets.Left - insets.Right) / (2 * scale), (insets.Bottom - insets.Top) / (2 * scale));
        foreach (var rect in _safeAreaTransforms)
        {
            if (rect == null) continue;
            rect.SizeOffset = sizeOffset;
            rect.AnchoredPosition = position;
        }
    }

    private void Listen()
    {
        // Both enabling and a late binding call this, so the flag keeps it to one subscription.
        if (_listening || _orientationService is null) return;
        _orientationService.OnOrientationChanged += OnOrientationChanged;
        _listening = true;
    }

    private void OnOrientationChanged(ScreenOrientation orientation) => UpdateSafeArea();
}
