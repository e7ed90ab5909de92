using System.Numerics;
using Engine.Core;
using Engine.UI;

/// <summary>
/// The touch area of the race: one finger at a time; pressing accelerates, dragging sideways steers, lifting brakes.
/// </summary>
public class PlayerControllsUI : Component, IPressHandler, IReleaseHandler, IDragMoveHandler
{
    public float _inputSensitivity = 12f;
    public EventList<PointerEvent> OnPointerDownEvent = new();
    public EventList<PointerEvent> OnPointerUpEvent = new();

    private KinematicSkater? _skater;
    private Vector2 _lastPosition;
    private bool _canMove;
    private int _currentPointerId = -1;
    private bool _bound;

    public bool CanMove => _canMove;
    public int CurrentPointerId => _currentPointerId;

    protected override void OnFirstFrame() => Bind();

    private void Bind()
    {
        if (_bound) return;
        var manager = LevelManager.Instance;
        if (manager == null) return;
        _bound = true;
        var player = manager.GetPlayer;
        _skater = player != null ? player.Movement : null;
        if (manager.IsStarted) _canMove = true;
        else manager.LevelStartEvent.AddListener(() => _canMove = true);
    }

    public void OnPress(PointerEvent e)
    {
        if (_currentPointerId != -1) return;
        // A press can arrive before the first frame's callbacks.
        Bind();
        // This may start the race, which enables the controls in the same call.
        OnPointerDownEvent.Invoke(e);
        if (!_canMove || _skater == null) return;
        _currentPointerId = e.PointerId;
        _lastPosition = e.Position;
        _skater.InputY(1f);
    }

    public void OnDragMove(PointerEvent e)
    {
        if (e.PointerId != _currentPointerId || !_canMove || _skater == null) return;
        float width = Screen.Width > 0 ? Screen.Width : 1f;
        _skater.InputX((e.Position.X - _lastPosition.X) / width * _inputSensitivity);
        _skater.InputY(1f);
        _lastPosition = e.Position;
    }

    public void OnRelease(PointerEvent e)
    {
        if (e.PointerId != _currentPointerId) return;
        OnPointerUpEvent.Invoke(e);
        _currentPointerId = -1;
        if (!_canMove || _skater == null) return;
        _skater.InputY(-1f);
        _skater.InputXZero();
    }
}
