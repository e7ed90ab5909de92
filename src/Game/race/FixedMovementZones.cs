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

    // Made ahead by a SetGrindingOnChildrens, which arms it once its wait is over: until then it is as if not there.
    internal SetGrindingOnChildrens? _madeBy;
    internal bool _waiting;

    public void Init(FixedMovement.FixedMovementData data) => _fixedMovementData = data;

    protected override void OnTriggerEntered(Collider other)
    {
        if (_waiting) return;
        var skater = Racer(other);
        if (skater == null || skater.InFixedMovement) return;
        skater.ActivateFixedMovement(_fixedMovementData, this);
    }

    protected override void OnCollisionEntered(Collision collision)
    {
        if (_waiting) return;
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

    // The triggers are added while the level starts, held until the wait is over, so the race adds no component.
    private readonly List<GrindingTrigger> _made = new();

    protected override void OnFirstFrame()
    {
        _made.Clear();
        foreach (var child in Transform.Children.ToArray()) _made.Add(HeldTrigger(child.SceneObject));
        StartRoutine(SetUp());
    }

    private GrindingTrigger HeldTrigger(SceneObject child)
    {
        // A copy of a level object brings its copied triggers along: those are taken again, not doubled.
        GrindingTrigger? trigger = null;
        foreach (var c in child.Components)
            if (c is GrindingTrigger g && ReferenceEquals(g._madeBy, this)) trigger = g;
        trigger ??= child.AddComponent<GrindingTrigger>();
        trigger._madeBy = this;
        trigger._waiting = true;
        return trigger;
    }

    private IEnumerator SetUp()
    {
        yield return new WaitSeconds(Delay);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            GrindingTrigger? trigger = null;
            foreach (var made in _made)
                if (made != null && ReferenceEquals(made.SceneObject, child)) trigger = made;
            trigger ??= HeldTrigger(child);
            trigger.Init(_fixedMovementData);
            trigger._waiting = false;
        }
    }
}
