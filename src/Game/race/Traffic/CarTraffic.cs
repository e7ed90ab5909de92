using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Splines;

/// <summary>
/// Two-lane traffic spawned ahead of the player: the right lane drives along the spline, the left lane comes the
/// other way; now and then a platoon of cars comes one behind the other.
/// </summary>
public class CarTraffic : Component
{
    public const int RightLine = 0;
    public const int LeftLine = 1;

    public TrafficCar[] _carPrefabs = Array.Empty<TrafficCar>();
    public int _poolSize = 60;
    public float _carHorizontalOffsetLeftLine = -2f;
    public float _carHorizontalOffsetRightLine = 2f;
    /// <summary>How far ahead of the player cars appear, metres.</summary>
    public float _carSpawnDistance = 300f;
    /// <summary>Chance of a platoon, percent.</summary>
    public int _carTrafficFlowChance = 15;
    public int _minCarTrafficFlow = 2;
    /// <summary>Exclusive.</summary>
    public int _maxCarTrafficFlow = 5;
    public float _carTrafficFlowDistance = 19f;
    public float _minCarTrafficFlowDistanceDifference;
    public float _maxCarTrafficFlowDistanceDifference = 3f;
    public Spline? _spline;
    public float _carsSpeed = 20f;
    public float _minTimeBetweenCars = 0.85f;
    public float _maxTimeBetweenCars = 1.3f;
    public List<MovingCar> _cars = new();
    public int _currentIndex;
    public bool _isMoving;
    public KinematicSkater? _skater;
    /// <summary>How far beyond the spawn distance the next car of a platoon appears.</summary>
    public float _carFlowDistance;

    protected override void OnFirstFrame()
    {
        if (_skater == null && LevelManager.Instance?.GetPlayer is { } player) _skater = player.Movement;
    }

    public void StartMove()
    {
        _isMoving = true;
        StartRoutine(Spawn());
    }

    /// <summary>The point of the player's road this far ahead of the player, platoon spacing included.</summary>
    public virtual Vector3 GetSpawnPosition()
    {
        if (_skater == null || _skater.MovingSpline == null) return Transform.Position;
        return _skater.GetPointOnSpline(_skater.CurrentSplineDistance + _carSpawnDistance + _carFlowDistance, out _);
    }

    private IEnumerator Spawn()
    {
        for (int turn = 0; turn < _poolSize; turn++)
        {
            int chance = GameRandom.Range(0, 100);
            int lane = GameRandom.Range(0, 2);
            if (chance < _carTrafficFlowChance)
            {
                // A platoon: each car at its own point, one behind the other.
                _carFlowDistance = 0f;
                int count = GameRandom.Range(_minCarTrafficFlow, _maxCarTrafficFlow);
                for (int i = 0; i < count; i++)
                {
                    SpawnCar(GetSpawnPosition(), lane);
                    _carFlowDistance += _carTrafficFlowDistance
                        + GameRandom.Range(_minCarTrafficFlowDistanceDifference, _maxCarTrafficFlowDistanceDifference);
                }
                yield return new WaitSeconds(GameRandom.Range(_minTimeBetweenCars, _maxTimeBetweenCars));
                yield return new WaitSeconds(GameRandom.Range(_minTimeBetweenCars, _maxTimeBetweenCars));
            }
            else
            {
                _carFlowDistance = 0f;
                SpawnCar(GetSpawnPosition(), lane);
                yield return new WaitSeconds(GameRandom.Range(_minTimeBetweenCars, _maxTimeBetweenCars));
            }
        }
    }

    private void SpawnCar(Vector3 at, int lane)
    {
        if (_carPrefabs.Length == 0) return;
        var kind = _carPrefabs[GameRandom.Range(0, _carPrefabs.Length)];
        if (kind == null) return;
        var car = TrafficSpawn.Create<MovingCar>(kind.CarPrefab, Transform, at);
        if (car == null) return;
        if (kind.CarMaterials.Length > 0) car.SetMaterial(kind.CarMaterials[GameRandom.Range(0, kind.CarMaterials.Length)]);
        bool oncoming = lane == LeftLine;
        car.IsReverseMovement = oncoming;
        car.IsReverseRotation = oncoming;
        car.Spline = _spline;
        car.CurrentDistance = 0f;
        car.HorizontalOffset = oncoming ? _carHorizontalOffsetLeftLine : _carHorizontalOffsetRightLine;
        car.Speed = _carsSpeed;
        car.StartMove();
        _cars.Add(car);
    }

    protected override void OnFrame()
    {
        if (_isMoving) _currentIndex = TrafficSpawn.Recycle(_cars, _currentIndex);
    }
}
