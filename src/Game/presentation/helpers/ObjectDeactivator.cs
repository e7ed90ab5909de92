using Engine.Core;
using Engine.Splines;

/// <summary>Switches its object off once the player's racer is far enough past it along the road.</summary>
public class ObjectDeactivator : Component
{
    public float _distance = 30f;
    public bool _checkOnStart;
    public bool _isChecking;

    private KinematicSkater? _movement;
    // The nearest road point only moves when the object or the road does.
    private Spline? _measuredOn;
    private int _measuredVersion = int.MinValue, _measuredRoadVersion = int.MinValue;
    private float _roadDistance;

    public bool IsChecking => _isChecking;

    /// <summary>Arms the check; the pedestrians call it as they set off.</summary>
    public void StartChecking() => _isChecking = true;

    protected override void OnFirstFrame()
    {
        var player = LevelManager.Instance?.GetPlayer;
        _movement = player != null ? player.Movement : null;
    }

    protected override void OnFrame()
    {
        if (!_isChecking && !_checkOnStart) return;
        if (_movement == null || _movement.MovingSpline == null) return;
        if (_movement.CurrentSplineDistance >= RoadDistance(_movement.MovingSpline) + _distance)
            SceneObject.SetActive(false);
    }

    /// <summary>The road distance of the point of the spline nearest to this object.</summary>
    public float RoadDistance(Spline road)
    {
        int version = Transform.Version, roadVersion = road.Transform.Version;
        if (!ReferenceEquals(road, _measuredOn) || version != _measuredVersion || roadVersion != _measuredRoadVersion)
        {
            _measuredOn = road;
            _measuredVersion = version;
            _measuredRoadVersion = roadVersion;
            _roadDistance = road.GetNearestDistance(Transform.Position);
        }
        return _roadDistance;
    }
}
