using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Splines;

/// <summary>
/// An endless stream of cars along one spline: it starts filled, and a new car leaves the spawner each time the last
/// one has gone a random spacing. Cars that reach the end go, and at most <see cref="_poolSize"/> are alive at once
/// (the oldest goes first), so a long race never piles them up. A car that goes is switched off and kept for the
/// next car of its template, which it then stands in for as a fresh copy would, so the stream makes no garbage.
/// </summary>
public class CarTrafficSpline : Component
{
    public TrafficCar[] _carPrefabs = Array.Empty<TrafficCar>();
    /// <summary>Most cars alive at once.</summary>
    public int _poolSize = 60;
    public Spline? _spline;
    public float _carsSpeed = 20f;
    public float HorizontalOffset = 2f;
    public float _carMinSpawnDistance = 10f;
    public float _carMaxSpawnDistance = 30f;
    public float _distanceToSpawn;
    public MovingCar? _lastSpawnedCar;

    private readonly List<MovingCar> _alive = new();
    // Cars that went, switched off, by the kind they were made as (its template and its paints).
    private readonly Dictionary<TrafficCar, Stack<MovingCar>> _spare = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MovingCar, TrafficCar> _kindOf = new(ReferenceEqualityComparer.Instance);
    // Spare cars sent off this frame: a fresh copy sets where it stands on its first frame, so these do so next frame.
    private readonly List<MovingCar> _waking = new();

    /// <summary>The cars of the stream that are still alive, oldest first.</summary>
    public IReadOnlyList<MovingCar> AliveCars => _alive;

    protected override void OnFirstFrame()
    {
        if (_spline == null) return;
        int n = _carMaxSpawnDistance > 0f ? (int)(_spline.Length / _carMaxSpawnDistance) : 0;
        // A spline shorter than the spacing still gets its first car.
        n = Math.Max(1, n);
        float distance = 0f;
        for (int i = 0; i < n; i++)
        {
            SpawnCar(_spline.GetPoint(distance));
            distance += GameRandom.Range(_carMinSpawnDistance, _carMaxSpawnDistance);
        }
        int shortKinds = PlanSpares();
        // One of each kind now, before this frame's spawn: the rest from the next frame on.
        if (_fillTotal > 0) FillSpares(shortKinds);
        _filledThisFrame = true;
    }

    // Frames after the first over which the rest of the spare copies are made: the level's first frame makes only
    // one copy of each kind (what its spawn may need), so copying does not lengthen the frame the level wakes in.
    internal const int SpareFrames = 4;

    // Kinds still short of copies, in template order, with how many each still needs.
    private TrafficCar[] _fillKinds = Array.Empty<TrafficCar>();
    private int[] _fillLeft = Array.Empty<int>();
    private int _fillTotal;
    private int _fillPerFrame;
    private bool _filledThisFrame;

    /// <summary>Copies still to be made before every spare the stream may use exists.</summary>
    internal int SparesToMake => _fillTotal;

    /// <summary>
    /// What the race needs of switched-off copies, so it never copies a template: each template gets copies for as
    /// many cars as may be alive at once (the draws of kinds vary, and all of them may be one kind). They are made
    /// over the first frames, a fixed number a frame, each frame before its spawn. Returns the kinds still short.
    /// </summary>
    private int PlanSpares()
    {
        int cap = Math.Max(1, _poolSize);
        var kinds = new List<TrafficCar>();
        foreach (var kind in _carPrefabs)
            if (kind?.CarPrefab != null && !kinds.Contains(kind, ReferenceEqualityComparer.Instance)) kinds.Add(kind);
        if (kinds.Count == 0) return 0;
        int each = cap;
        // Room for every car alive and being woken, so spawning never grows the lists.
        _alive.EnsureCapacity(cap + 1);
        _waking.EnsureCapacity(cap + 1);
        _kindOf.EnsureCapacity(cap + 1);
        _fillKinds = kinds.ToArray();
        _fillLeft = new int[kinds.Count];
        _fillTotal = 0;
        for (int k = 0; k < kinds.Count; k++)
        {
            var kind = kinds[k];
            // Room for every copy made, so cars coming back never grow it.
            if (!_spare.TryGetValue(kind, out var spare)) _spare[kind] = spare = new Stack<MovingCar>(each);
            else spare.EnsureCapacity(each);
            int made = spare.Count;
            foreach (var madeAs in _kindOf.Values)
                if (ReferenceEquals(madeAs, kind)) made++;
            _fillLeft[k] = Math.Max(0, each - made);
            _fillTotal += _fillLeft[k];
        }
        int shortKinds = 0;
        foreach (int left in _fillLeft)
            if (left > 0) shortKinds++;
        int afterFirst = _fillTotal - shortKinds;
        _fillPerFrame = Math.Max(kinds.Count, (afterFirst + SpareFrames - 1) / SpareFrames);
        return shortKinds;
    }

    /// <summary>This frame's share of the copies: kind by kind in turn, one copy each, so every kind has one early.</summary>
    private void FillSpares(int budget)
    {
        while (budget > 0 && _fillTotal > 0)
        {
            for (int k = 0; k < _fillKinds.Length && budget > 0; k++)
            {
                if (_fillLeft[k] == 0) continue;
                var kind = _fillKinds[k];
                var copy = TrafficSpawn.Prepare(kind.CarPrefab, Transform, out MovingCar? car);
                budget--;
                if (car == null)
                {
                    // A template without a mover never makes a car: none of its copies are worth making.
                    if (copy != null) Destroy(copy);
                    _fillTotal -= _fillLeft[k];
                    _fillLeft[k] = 0;
                    continue;
                }
                _fillLeft[k]--;
                _fillTotal--;
                _spare[kind].Push(car);
            }
        }
    }

    protected override void OnFrame()
    {
        if (_spline == null) return;
        if (_fillTotal > 0 && !_filledThisFrame) FillSpares(_fillPerFrame);
        _filledThisFrame = false;
        for (int i = 0; i < _waking.Count; i++)
        {
            var woken = _waking[i];
            if (woken != null && woken.IsActiveAndEnabled && !woken.IsInitialized) woken.Initialize();
        }
        _waking.Clear();
        for (int i = _alive.Count - 1; i >= 0; i--)
        {
            var car = _alive[i];
            if (car == null)
            {
                _alive.RemoveAt(i);
                _kindOf.Remove(car!);
            }
            else if (car.IsInitialized && TrafficSpawn.AtEnd(car))
            {
                _alive.RemoveAt(i);
                Retire(car);
            }
        }
        if (_lastSpawnedCar == null)
        {
            SpawnCar(Transform.Position);
            return;
        }
        float travelled = _spline.GetNearestDistance((_lastSpawnedCar.RootPoint ?? _lastSpawnedCar.Transform).Position);
        if (travelled < _distanceToSpawn) return;
        _distanceToSpawn = GameRandom.Range(_carMinSpawnDistance, _carMaxSpawnDistance);
        SpawnCar(Transform.Position);
    }

    private void SpawnCar(Vector3 at)
    {
        if (_carPrefabs.Length == 0) return;
        var kind = _carPrefabs[GameRandom.Range(0, _carPrefabs.Length)];
        if (kind == null) return;
        while (_alive.Count >= Math.Max(1, _poolSize))
        {
            var oldest = _alive[0];
            _alive.RemoveAt(0);
            if (oldest != null) Retire(oldest);
        }
        var car = TakeSpare(kind, at);
        if (car == null)
        {
            car = TrafficSpawn.Create<MovingCar>(kind.CarPrefab, Transform, at);
            if (car == null) return;
            // One copy more of the kind: its spares may one day hold it too.
            if (_spare.TryGetValue(kind, out var spare)) spare.EnsureCapacity(spare.Count + _alive.Count + 1);
        }
        _kindOf[car] = kind;
        if (kind.CarMaterials.Length > 0) car.SetMaterial(kind.CarMaterials[GameRandom.Range(0, kind.CarMaterials.Length)]);
        car.Spline = _spline;
        car.CurrentDistance = 0f;
        car.HorizontalOffset = HorizontalOffset;
        car.Speed = _carsSpeed;
        car.StartMove();
        _alive.Add(car);
        _lastSpawnedCar = car;
    }

    private static SceneObject RootOf(MovingCar car) => car.RootPoint != null ? car.RootPoint.SceneObject : car.SceneObject;

    /// <summary>Switches a car off and keeps it for the next car of its template.</summary>
    private void Retire(MovingCar car)
    {
        if (!_kindOf.Remove(car, out var kind))
        {
            Destroy(RootOf(car));
            return;
        }
        // As a destroyed car did, the last one gone leaves no car to follow.
        if (ReferenceEquals(_lastSpawnedCar, car)) _lastSpawnedCar = null;
        car.IsMoving = false;
        car.ForgetStart();
        RootOf(car).SetActive(false);
        if (!_spare.TryGetValue(kind, out var spare)) _spare[kind] = spare = new Stack<MovingCar>();
        spare.Push(car);
    }

    /// <summary>A kept car of the template, at the point, unturned and switched on, as a new copy would stand.</summary>
    private MovingCar? TakeSpare(TrafficCar kind, Vector3 at)
    {
        if (!_spare.TryGetValue(kind, out var spare)) return null;
        while (spare.Count > 0)
        {
            var car = spare.Pop();
            if (car == null) continue;
            var root = RootOf(car);
            root.Transform.SetPositionAndRotation(at, Quaternion.Identity);
            root.SetActive(true);
            _waking.Add(car);
            return car;
        }
        return null;
    }
}
