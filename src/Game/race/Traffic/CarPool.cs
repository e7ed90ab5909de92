/*
 * A routine begun by StartMove makes the cars one at a time with a random wait after each turn,
 * and adds them to a shared list. Meanwhile each frame passes that list to TrafficSpawn.Recycle
 * and keeps the index it returns for the next frame.
 */
using System.Collections;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.Splines;

/// <summary>Cars spawned one by one at a point and sent along a spline, each put back to its start at the end.</summary>
public class CarPool : Component
{
    /// <summary>
    /// These are positions in _carPrefabs, so reordering that array would paint cars from the wrong
    /// list.
    /// </summary>
    public const int PickupIndex = 0;
    public const int SuvIndex = 1;

    public SceneObject[] _carPrefabs = Array.Empty<SceneObject>();
    public Transform? _spawnPoint;
    public int _poolSize = 10;
    public Spline? _spline;
    public Color[] _pickupMaterials = Array.Empty<Color>();
    public Color[] _suvMaterials = Array.Empty<Color>();
    public float _carsSpeed = 20f;
    public float _minTimeBetweenCars = 0.5f;
    public float _maxTimeBetweenCars = 1f;
    public List<MovingCar> _cars = new();
    public int _currentIndex;
    public bool _isMoving;

    public void StartMove()
    {
        _isMoving = true;
        StartRoutine(Spawn());
    }

    private IEnumerator Spawn()
    {
        // A turn that yields no car still counts and waits. With the defaults, nine waits of 0.5
        // to 1 second put the tenth turn about 4.5 to 9 seconds after the first.
        for (int i = 0; i < _poolSize; i++)
        {
            if (_carPrefabs.Length > 0)
            {
                int index = GameRandom.Range(0, _carPrefabs.Length);
                var at = _spawnPoint != null ? _spawnPoint.Position : Transform.Position;
                var car = TrafficSpawn.Create<MovingCar>(_carPrefabs[index], Transform, at);
                if (car != null)
                {
                    // A prefab at index 2 or above gets an empty list, so SetMaterial is skipped.
                    var materials = index == SuvIndex ? _suvMaterials : index == PickupIndex ? _pickupMaterials : Array.Empty<Color>();
                    if (materials.Length > 0) car.SetMaterial(materials[GameRandom.Range(0, materials.Length)]);
                    car.Speed = _carsSpeed;
                    car.Spline = _spline;
                    car.CurrentDistance = 0f;
                    car.StartMove();
                    _cars.Add(car);
                }
            }
            yield return new WaitSeconds(GameRandom.Range(_minTimeBetweenCars, _maxTimeBetweenCars));
        }
    }

    protected override void OnFrame()
    {
        if (_isMoving) _currentIndex = TrafficSpawn.Recycle(_cars, _currentIndex);
    }
}
