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
    private readonly List<Collider> _hits = new();

    public bool IsMagnet => _buffsPresenter != null && _buffsPresenter.GetCurrentStats().IsMagnet;

    /// <summary>Coins this picker collected in this race.</summary>
    public int Collected { get; private set; }

    protected override void OnFirstFrame()
    {
        _player = GetComponentInParent<Player>();
        _buffsPresenter = GetComponentInParent<BuffsPresenter>();
    }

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
        float duration = MathF.Max(0.01f, _animDuration);
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, Vector3.One * _targetScale, duration).SetEase(Ease.Linear).SetTarget(t);
        Tweens.Path(() => t.LocalPosition, v => t.LocalPosition = v, new[] { from, middle, to }, duration)
            .SetEase(Ease.OutQuad)
            .SetTarget(t)
            .OnComplete(() =>
            {
                if (coin != null) coin.EndCollectEffect();
            });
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

    protected override void OnCreated()
    {
        if (_rotationSpeed == 0f) _rotationSpeed = _defaultRotationSpeed;
    }

    protected override void OnFrame()
    {
        var spinner = Spinner;
        spinner.Rotation = spinner.Rotation * Quat.AngleAxis(_rotationSpeed * Time.DeltaTime, Vec.Up);
    }

    public void SetStartRotation(float angle, float rotationSpeed)
    {
        var spinner = Spinner;
        spinner.Rotation = spinner.Rotation * Quat.AngleAxis(angle, Vec.Up);
        _rotationSpeed = rotationSpeed;
    }

    public void StartCollectEffect()
    {
        IsCollected = true;
        // Collected coins are neither touched again nor sought by bots.
        foreach (var collider in SceneObject.GetComponents<Collider>()) collider.Enabled = false;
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

/// <summary>A group of coins standing 30 degrees apart and spinning together.</summary>
public class CoinManager : Component
{
    public float _rotationSpeed = 180f;
    public float _rotationStep = 30f;

    protected override void OnCreated()
    {
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var coin = children[i].SceneObject.GetComponent<CoinCollectEffect>();
            if (coin != null) coin.SetStartRotation(_rotationStep * i, _rotationSpeed);
        }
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
    private readonly Dictionary<KinematicSkater, long> _lastBoost = new(ReferenceEqualityComparer.Instance);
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
