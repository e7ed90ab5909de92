/*
 * Polls the platform orientation and the window size once per late frame and turns differences
 * from the remembered values into events. The constructor takes the first size, and OnCreated
 * derives the first orientations from it and from StageScreen; neither raises an event, so a new
 * subscriber reads the properties for the starting state. Each property is set before its event is
 * raised, so handlers see the new value.
 */
using System.Numerics;
using Engine.Core;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;

namespace ZorvaneSDK.Module.Core.Implementation;

/// <summary>
/// Watches the screen after every frame and tells when the platform's orientation, the screen size, or the
/// orientation that size implies (landscape when width ≥ height) changes. A frame without change raises nothing.
/// </summary>
public sealed class ScreenOrientationService : Component, IScreenOrientationService
{
    private int _width;
    private int _height;

    public event Action<ScreenOrientation>? OnOrientationChanged;
    public event Action<ScreenOrientation>? OnStageOrientationChanged;
    public event Action<Vector2>? OnScreenSizeChanged;
    public event Action<float>? AspectChanged;

    public ScreenOrientation CurrentOrientation { get; private set; }
    public ScreenOrientation CurrentStageOrientation { get; private set; }
    public Vector2 ScreenSize { get; private set; }
    public float AspectRatio => Aspect(ScreenSize.X, ScreenSize.Y);

    public ScreenOrientationService()
    {
        _width = Screen.Width;
        _height = Screen.Height;
        ScreenSize = new Vector2(_width, _height);
    }

    protected override void OnCreated()
    {
        CurrentOrientation = FromSize(_width, _height);
        CurrentStageOrientation = StageScreen.Orientation;
    }

    protected override void OnLateFrame()
    {
        var stage = StageScreen.Orientation;
        if (stage != CurrentStageOrientation)
        {
            CurrentStageOrientation = stage;
            OnStageOrientationChanged?.Invoke(stage);
        }

        int width = Screen.Width;
        int height = Screen.Height;
        // The platform orientation is checked above this return because it can change while the
        // size stays the same.
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        // Set before the size events, so an OnOrientationChanged handler already reads the new
        // size and aspect ratio.
        ScreenSize = new Vector2(width, height);
        var orientation = FromSize(width, height);
        if (orientation != CurrentOrientation)
        {
            CurrentOrientation = orientation;
            OnOrientationChanged?.Invoke(orientation);
        }
        OnScreenSizeChanged?.Invoke(ScreenSize);
        AspectChanged?.Invoke(Aspect(width, height));
    }

    /// <summary>
    /// Only LandscapeLeft and Portrait come from a size; a square window of 800 by 800 gives
    /// LandscapeLeft.
    /// </summary>
    private static ScreenOrientation FromSize(int width, int height) =>
        width >= height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    // A zero-height window (minimised) has no aspect; report 0 rather than infinity.
    private static float Aspect(float width, float height) => height > 0 ? width / height : 0f;
}
