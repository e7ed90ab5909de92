using System.Collections;
using Engine.Core;
using Engine.Maths;
using Engine.Splines;

/// <summary>A train: wagons spawned end to end at the start of a spline, each put back to the start at the end.</summary>
public class WagonPool : Component
{
    /// <summary>The template of the first and the last wagon (the engines).</summary>
    public const int FirstIndex = 1;

    public bool _playOnStart;
    public int _poolSize = 10;
    public float _wagonsSpeed = 20f;
    public Spline? _spline;
    public Transform? _spawnPoint;
    public SceneObject[] _wagonPrefabs = Array.Empty<SceneObject>();
    public List<MovingWagon> _wagons = new();
    public MovingWagon? _lastWagon;
    public int _currentIndex;
    public bool _isMoving;

    private bool _started;

    protected override void OnFirstFrame()
    {
        if (_playOnStart) StartMove();
    }

    /// <summary>Sets the train off; only the first call does anything.</summary>
    public void StartMove()
    {
        if (_started) return;
        _started = true;
        _isMoving = true;
        StartRoutine(Spawn());
    }

    private IEnumerator Spawn()
    {
        if (_wagonPrefabs.Length == 0) yield break;
        int engine = Math.Min(FirstIndex, _wagonPrefabs.Length - 1);
        for (int i = 0; i < _poolSize; i++)
        {
            int index = i == 0 || i == _poolSize - 1 ? engine : GameRandom.Range(0, _wagonPrefabs.Length);
            var at = _lastWagon != null && _lastWagon.WagonEndPoint != null ? _lastWagon.WagonEndPoint.Position
                : _spawnPoint != null ? _spawnPoint.Position : Transform.Position;
            var wagon = TrafficSpawn.Create<MovingWagon>(_wagonPrefabs[index], Transform, at);
            if (wagon == null) continue;
            wagon.Speed = _wagonsSpeed;
            wagon.Spline = _spline;
            wagon.StartMove();
            _wagons.Add(wagon);
            _lastWagon = wagon;
            // The next one comes once this one's back end is past the start.
            yield return new WaitWhile(() => wagon != null && wagon.BackDistance <= 0f);
        }
        _lastWagon = null;
    }

    protected override void OnFrame()
    {
        if (_isMoving) _currentIndex = TrafficSpawn.Recycle(_wagons, _currentIndex);
    }
}
