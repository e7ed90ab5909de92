using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Splines;

/// <summary>
/// An endless stream of cars along one spline: it starts filled, and a new car leaves the spawner each time the last
/// one has gone a random spacing. Cars that reach the end go, and at most <see cref="_poolSize"/> are alive at once
/// (the oldest goes first), so a long race never piles them up.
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
    }

    protected override void OnFrame()
    {
        if (_spline == null) return;
        for (int i = _alive.Count - 1; i >= 0; i--)
        {
            var car = _alive[i];
            if (car == null) _alive.RemoveAt(i);
            else if (car.IsInitialized && TrafficSpawn.AtEnd(car))
            {
                _alive.RemoveAt(i);
                Destroy(car.RootPoint != null ? car.RootPoint.SceneObject : car.SceneObject);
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
            if (oldest != null) Destroy(oldest.RootPoint != null ? oldest.RootPoint.SceneObject : oldest.SceneObject);
        }
        var car = TrafficSpawn.Create<MovingCar>(kind.CarPrefab, Transform, at);
        if (car == null) return;
        if (kind.CarMaterials.Length > 0) car.SetMaterial(kind.CarMaterials[GameRandom.Range(0, kind.CarMaterials.Length)]);
        car.Spline = _spline;
        car.CurrentDistance = 0f;
        car.HorizontalOffset = HorizontalOffset;
        car.Speed = _carsSpeed;
        car.StartMove();
        _alive.Add(car);
        _lastSpawnedCar = car;
    }
}
