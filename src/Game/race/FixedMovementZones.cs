using System.Collections;
using Engine.Core;
using Engine.Physics;

/// <summary>A component that hands one fixed-movement record to racers.</summary>
public class FixedSplineMovement : Component
{
    public FixedMovement.FixedMovementData _fixedMovementData = FixedMovement.FixedMovementData.Default(null);

    public FixedMovement.FixedMovementData Data => _fixedMovementData;
}

/// <summary>
/// A stretch of road between an enter and an exit point where every racer moves along the zone's guide. It ends
/// only the movement it started, and removes itself once every racer has passed its exit.
/// </summary>
public class FixedMovementZone : FixedSplineMovement
{
    public SceneObject? _enterPoint;
    public SceneObject? _exitPoint;
    internal float _enterPointDistance;
    internal float _exitPointDistance;
    internal List<KinematicSkater> _skaters = new();
    // By reference: racers past the exit, each counted once over the zone's life.
    private readonly HashSet<KinematicSkater> _passed = new(ReferenceEqualityComparer.Instance);
    private bool _ready;

    protected override void OnFirstFrame()
    {
        var controller = RaceController.Instance;
        var manager = LevelManager.Instance;
        var player = manager != null ? manager.GetPlayer : null;
        var road = player != null && player.Movement != null ? player.Movement.MovingSpline : null;
        road ??= controller != null && controller.RaceData != null ? controller.RaceData.Spline : null;
        if (road == null || _enterPoint == null || _exitPoint == null) return;
        _enterPointDistance = road.GetNearestDistance(_enterPoint.Transform.Position);
        _exitPointDistance = road.GetNearestDistance(_exitPoint.Transform.Position);
        if (controller != null) _skaters = controller.GetSortedSkaters().ToList();
        _ready = true;
    }

    protected override void OnFrame()
    {
        if (!_ready) return;
        foreach (var skater in _skaters)
        {
            if (skater == null) continue;
            float d = skater.CurrentSplineDistance;
            if (d <= _enterPointDistance) continue;
            if (d < _exitPointDistance)
            {
                if (!skater.InFixedMovement) skater.ActivateFixedMovement(_fixedMovementData, this);
                continue;
            }
            if (skater.InFixedMovement && ReferenceEquals(skater.GetFixedMovement.Source, this)) skater.DeactivateFixedMovement();
            _passed.Add(skater);
        }
        if (_skaters.Count > 0 && _passed.Count >= _skaters.Count) Destroy(SceneObject);
    }
}

/// <summary>Puts a racer that touches it on the trigger's guide.</summary>
public class GrindingTrigger : Component
{
    public FixedMovement.FixedMovementData _fixedMovementData = FixedMovement.FixedMovementData.Default(null);

    public void Init(FixedMovement.FixedMovementData data) => _fixedMovementData = data;

    protected override void OnTriggerEntered(Collider other)
    {
        var skater = Racer(other);
        if (skater == null || skater.InFixedMovement) return;
        skater.ActivateFixedMovement(_fixedMovementData, this);
    }

    protected override void OnCollisionEntered(Collision collision)
    {
        var skater = Racer(collision.Collider);
        if (skater != null) skater.ActivateFixedMovement(_fixedMovementData, this);
    }

    private static KinematicSkater? Racer(Collider? other) =>
        other == null ? null : other.SceneObject.GetComponentInParent<KinematicSkater>();
}

/// <summary>Turns every direct child into a grinding trigger with this component's settings, 1 s after its first frame.</summary>
public class SetGrindingOnChildrens : FixedSplineMovement
{
    public const float Delay = 1f;

    protected override void OnFirstFrame() => StartRoutine(SetUp());

    private IEnumerator SetUp()
    {
        yield return new WaitSeconds(Delay);
        foreach (var child in Transform.Children.ToArray())
        {
            var trigger = child.SceneObject.AddComponent<GrindingTrigger>();
            trigger.Init(_fixedMovementData);
        }
    }
}
