using Engine.Core;
using Engine.UI;

/// <summary>
/// Tells a tap from a long hold on the same button: a hold past <see cref="HoldSeconds"/> raises
/// <see cref="HeldEvent"/> once and swallows the tap that its release would give. Debug panels open this way.
/// </summary>
public class HoldGesture : Component, IPressHandler, IReleaseHandler
{
    // Editor-set.
    public float HoldSeconds = 2f;
    public EventList TapEvent = new();
    public EventList HeldEvent = new();

    private bool _pressed;
    private bool _held;
    private float _pressTime;

    public void OnPress(PointerEvent e)
    {
        _pressed = true;
        _held = false;
        _pressTime = Time.RealTimeSinceStart;
    }

    public void OnRelease(PointerEvent e) => _pressed = false;

    protected override void OnFrame()
    {
        if (!_pressed || _held || Time.RealTimeSinceStart - _pressTime < HoldSeconds) return;
        _held = true;
        HeldEvent.Invoke();
    }

    /// <summary>Wired to the button's click: a tap unless the press became a hold.</summary>
    public void Tap()
    {
        if (_held) return;
        TapEvent.Invoke();
    }
}
