using Engine.Core;
using Engine.Maths;
using Engine.UI;

/// <summary>
/// Clears its badge once the player has seen what it points at: at once when enabled, once it has been on
/// screen, or when it is disabled after that.
/// </summary>
public class InAppNotifications_Cleaner : Component
{
    // Editor-set.
    public string ContainerKey = "Container1";
    public string NotifyKey = "Notify1";
    public bool Auto = true;
    public bool DetectScreenContain;
    /// <summary>The screen area (pixels, bottom-left origin) the cleaner must enter; none means the screen's height band.</summary>
    public Rect? ScreenContainArea;
    public bool RemoveOnDisable;

    private bool _viewDetected;
    private InAppNotificationsContainer? _joined;

    public bool ViewDetected => _viewDetected;

    protected override void OnEnabled()
    {
        if (InAppNotifications.TryGetContainer(ContainerKey, out var container))
        {
            _joined = container;
            container.UpdateEvent.AddListener(OnUpdate);
        }
        if (Auto && !RemoveOnDisable && !DetectScreenContain) Clear();
    }

    protected override void OnFrame()
    {
        if (!Auto || !DetectScreenContain || _viewDetected) return;
        if (!IsOnScreen()) return;
        if (RemoveOnDisable) _viewDetected = true;
        else Clear();
    }

    protected override void OnDisabled()
    {
        _joined?.UpdateEvent.RemoveListener(OnUpdate);
        _joined = null;
        if (Auto && RemoveOnDisable && (!DetectScreenContain || _viewDetected)) Clear();
    }

    public void Clear()
    {
        _viewDetected = true;
        InAppNotifications.ClearNotify(ContainerKey, NotifyKey);
    }

    private void OnUpdate(string? key)
    {
        // A badge raised while its cleaner is active is seen at once.
        if (key == NotifyKey && _joined != null && _joined.IsNotify(key)) Clear();
    }

    private bool IsOnScreen()
    {
        var position = Transform is RectTransform rect ? rect.ScreenRect.Center : new System.Numerics.Vector2(Transform.Position.X, Transform.Position.Y);
        if (ScreenContainArea is { } area) return area.Contains(position);
        return position.Y > 0f && position.Y < Screen.Height;
    }
}
