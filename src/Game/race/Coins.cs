using System.Numerics;
using Data.Achievments;
using Data.Items;
using Engine.Core;
using Engine.Maths;
using Engine.Particles;
using Engine.Physics;
using Engine.Tweening;

/// <summary>
/// On the player's racer: collects coins it touches and, while a magnet buff runs, every coin within the magnet
/// radius at once, and flies them to the coin point. Each coin adds one unit of money.
/// </summary>
public class CoinsPicker : Component
{
    public Transform? _coinsPoint;
    public float _targetScale = 0.8f;
    public float _jumpHeight = 0.1f;
    public float _animDuration = 0.1f;
    public int _coinLayer;
    public float _magnetRadius = 10f;
    internal Player? _player;
    internal BuffsPresenter? _buffsPresenter;
    private readonly List<Collider> _hits = new(64);

    public bool IsMagnet => _buffsPresenter != null && _buffsPresenter.GetCurrentStats().IsMagnet;

    /// <summary>Coins this picker collected in this race.</summary>
    public int Collected { get; private set; }

    protected override void OnFirstFrame()
    {
        _player = GetComponentInParent<Player>();
        _buffsPresenter = GetComponentInParent<BuffsPresenter>();
        // Flights for a magnet's sweep of a coin line made now, so collecting makes none.
        float duration = FlightDuration;
        while (_flights.Count < FlightsMade) _flights.Add(new CoinFlight(duration));
        // Collected coins fly as the point's children.
        if (_coinsPoint != null) _coinsPoint.ReserveChildren(FlightsMade);
    }

    private const int FlightsMade = 16;
    private float FlightDuration => MathF.Max(0.01f, _animDuration);

    protected override void OnFrame()
    {
        if (!IsMagnet) return;
        PhysicsQuery.OverlapSphere(Transform.Position, _magnetRadius, _hits, _coinLayer);
        foreach (var hit in _hits)
        {
            if (hit == null) continue;
            var coin = hit.SceneObject.GetComponent<CoinCollectEffect>();
            if (coin != null && !coin.IsCollected) CollectCoin(coin);
        }
        _hits.Clear();
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other == null) return;
        var coin = other.SceneObject.GetComponent<CoinCollectEffect>();
        if (coin != null && !coin.IsCollected) CollectCoin(coin);
    }

    public void CollectCoin(CoinCollectEffect coin)
    {
        // Once only, however many colliders or the magnet meet it in the same step.
        if (coin == null || coin.IsCollected) return;
        Collected++;
        AddCoins(1);
        if (_coinsPoint != null) coin.Transform.SetParent(_coinsPoint, keepWorldPose: true);
        coin.StartCollectEffect();
        SkaterFX.PlayLightVibration();
        Fly(coin);
    }

    public void AddCoins(int value)
    {
        if (value <= 0) return;
        var manager = DataManager.Instance;
        var user = manager != null ? manager.User : null;
        if (user == null) return;
        user.SetCurrencyValue(PriceItem.CurrencyType.MONEY, user.GetCurrencyValue(PriceItem.CurrencyType.MONEY) + value);
    }

    private void Fly(CoinCollectEffect coin)
    {
        var t = coin.Transform;
        Vector3 from = t.LocalPosition;
        // In the coin point's space when it has one; the point itself is then the origin.
        Vector3 to = _coinsPoint != null ? Vector3.Zero : from;
        Vector3 middle = (from + to) * 0.5f + Vec.Up * _jumpHeight;
        FreeFlight(FlightDuration).Start(coin, Vector3.One * _targetScale, from, middle, to);
    }

    // Coins come by the hundred: a finished flight's tweens carry the next coin.
    private readonly List<CoinFlight> _flights = new(2 * FlightsMade);

    private CoinFlight FreeFlight(float duration)
    {
        for (int i = 0; i < _flights.Count; i++)
            if (!_flights[i].IsFlying && _flights[i].Duration == duration) return _flights[i];
        var flight = new CoinFlight(duration);
        _flights.Add(flight);
        return flight;
    }

    /// <summary>A coin's flight to the coin point: it shrinks (linear) as it arcs over (out-quad), then ends its effect.</summary>
    private sealed class CoinFlight
    {
        private readonly Tweener<Vector3> _scale;
        private readonly PathTweener _path;
        private readonly Vector3[] _waypoints = new Vector3[3];
        private CoinCollectEffect? _coin;
        private Transform? _t;

        public CoinFlight(float duration)
        {
            Duration = duration;
            _scale = new Tweener<Vector3>(() => _t!.LocalScale, v => _t!.LocalScale = v, Vector3.One, duration, Vector3.Lerp);
            _scale.SetEase(Ease.Linear);
            _path = new PathTweener(() => _t!.LocalPosition, v => _t!.LocalPosition = v, _waypoints, duration);
            _path.SetEase(Ease.OutQuad).OnComplete(() =>
            {
                if (_coin != null) _coin.EndCollectEffect();
            });
            _path.MakePathAhead();
            _scale.Kill();
            _path.Kill();
        }

        public float Duration { get; }

        public bool IsFlying => _scale.IsActive || _path.IsActive;

        public void Start(CoinCollectEffect coin, Vector3 scale, Vector3 from, Vector3 middle, Vector3 to)
        {
            _coin = coin;
            _t = coin.Transform;
            _waypoints[0] = from;
            _waypoints[1] = middle;
            _waypoints[2] = to;
            _scale.ChangeEnd(scale).SetTarget(_t);
            _path.SetWaypoints(_waypoints).SetTarget(_t);
            _scale.Replay();
            _path.Replay();
        }
    }
}

/// <summary>One coin: spins until collected, then bursts and goes.</summary>
public class CoinCollectEffect : Component
{
    public float _defaultRotationSpeed = 180f;
    public ParticleEmitter? _coinParticles;
    /// <summary>What spins: the coin's look. Left empty, the coin itself (its collider then moves every frame).</summary>
    public Transform? _spinner;
    private float _rotationSpeed;

    private Transform Spinner => _spinner != null ? _spinner : Transform;

    public bool IsCollected { get; private set; }

    // Room for a coin's colliders, so the first coin collected grows nothing.
    private static readonly List<Collider> s_colliders = new(4);

    protected override void OnCreated()
    {
        if (_rotationSpeed == 0f) _rotationSpeed = _defaultRotationSpeed;
    }

    /// <summary>Beyond this from the camera a coin is a speck: it stops turning until it comes closer, m.</summary>
    public const float SpinDistance = 150f;

    // Where the main camera is this frame, looked up once for every coin.
    private static long s_eyeFrame = -1;
    private static Runtime? s_eyeRuntime;
    private static Vector3? s_eye;

    protected override void OnFrame()
    {
        // A turn moves the transform and what hangs on it; far coins are left standing.
        if (Eye() is { } eye && Vector3.DistanceSquared(eye, Transform.Position) > SpinDistance * SpinDistance) return;
        var spinner = Spinner;
        spinner.Rotation = spinner.Rotation * Quat.AngleAxis(_rotationSpeed * Time.DeltaTime, Vec.Up);
    }

    internal static Vector3? Eye()
    {
        var runtime = Runtime.Current;
        if (s_eyeFrame != Time.FrameCount || !ReferenceEquals(s_eyeRuntime, runtime))
        {
            s_eyeFrame = Time.FrameCount;
            s_eyeRuntime = runtime;
            s_eye = Engine.Rendering.Camera.Main is { } camera ? camera.Transform.Position : null;
        }
        return s_eye;
    }

    public void SetStartRotation(float angle, float rotationSpeed)
    {
        var spinner = Spinner;
        spinner.Rotation = spinner.Rotation * Quat.AngleAxis(angle, Vec.Up);
        _rotationSpeed = rotationSpeed;
    }

    /// <summary>Its group sees it far from the camera this frame: its turn would be skipped, so it is not called.</summary>
    internal void RestFar() => SleepFrames();

    internal void Stir() => WakeFrames();

    public void StartCollectEffect()
    {
        IsCollected = true;
        // A collected coin flies on its own, its group no longer minds it.
        WakeFrames();
        // Collected coins are neither touched again nor sought by bots.
        SceneObject.GetComponents(s_colliders);
        foreach (var collider in s_colliders) collider.Enabled = false;
        s_colliders.Clear();
        if (_coinParticles != null) _coinParticles.Play();
    }

    public void EndCollectEffect()
    {
        var manager = LevelManager.Instance;
        var player = manager != null ? manager.GetPlayer : null;
        if (player != null && player.Sounds != null) player.Sounds.PlaySound(ImpactClip.Coin);
        Destroy(SceneObject);
    }
}

/// <summary>
/// A group of coins standing 30 degrees apart and spinning together. While the whole group lies beyond the spinning
/// distance from the camera (its coins would each find themselves far and skip their turn), its coins sleep, and the
/// group wakes them before their turn on the frame the camera may have come near.
/// </summary>
public class CoinManager : RestingGroup<CoinCollectEffect>
{
    public float _rotationSpeed = 180f;
    public float _rotationStep = 30f;

    protected override void Joined(CoinCollectEffect coin, int index) => coin.SetStartRotation(_rotationStep * index, _rotationSpeed);

    protected override Vector3? Watcher() => CoinCollectEffect.Eye();

    protected override float Reach(CoinCollectEffect coin) => CoinCollectEffect.SpinDistance;

    // A collected coin flies on its own.
    protected override bool Counts(CoinCollectEffect coin) => !coin.IsCollected;

    protected override void SetFar(CoinCollectEffect coin, bool far)
    {
        if (far) coin.RestFar();
        else coin.Stir();
    }
}

/// <summary>The magnet pickup: a 10-second magnet buff for the player at every entry.</summary>
public class Magnet : Component
{
    public const float Duration = 10f;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other == null || other.SceneObject.Tag != "Player") return;
        var presenter = other.SceneObject.GetComponentInParent<BuffsPresenter>();
        if (presenter != null) presenter.AddMagnetBuff(Duration);
    }
}

/// <summary>
/// A strip on the road that adds boost to every racer on it, bots too; the player's first pass counts once
/// toward the strip's mission.
/// </summary>
public class BoosterLine : Component
{
    public MissionSO? _mission;
    /// <summary>Boost speed added per second on the strip, m/s².</summary>
    public float AdditionalSpeed = 2f;
    internal bool _isBoosting;
    // A racer touches with several colliders; it is boosted once per step.
    // Room for a full grid of racers, so the first boost of each makes nothing.
    private readonly Dictionary<KinematicSkater, long> _lastBoost = new(8, ReferenceEqualityComparer.Instance);
    private long _step;

    protected override void OnPhysicsStep() => _step++;

    protected override void OnTriggerStaying(Collider other)
    {
        if (other == null) return;
        var skater = other.SceneObject.GetComponentInParent<KinematicSkater>();
        if (skater != null && !skater.IsFall && (!_lastBoost.TryGetValue(skater, out long step) || step != _step))
        {
            _lastBoost[skater] = _step;
            skater.AddBoostSpeed(AdditionalSpeed * Time.FixedDeltaTime);
        }
        if (other.SceneObject.Tag == "Player" && !_isBoosting)
        {
            _isBoosting = true;
            var missions = MissionManager.Instance;
            if (missions != null && _mission != null) missions.UpdateMissionProgress(_mission.Key, 1);
        }
    }
}
