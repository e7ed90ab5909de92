using System.Numerics;
using Engine.Core;
using Engine.Data;
using Engine.Maths;
using Engine.Physics;

/// <summary>
/// What the bot drivers share: full throttle once the racer may move, and the lateral offset chosen by scans for
/// bonuses, obstacles and racers ahead, with random drift in between. How fast the racer goes, and what is done
/// about a racer ahead, is each driver's own.
/// </summary>
public abstract class BotDriver : Component, ICollisionMReceiver
{
    public const float IdleBraking = 25f;
    public const float BlockedBraking = 20f;

    // Racer and start.
    public KinematicSkater? TargetSkater;
    [SerializeField] internal float _horizontalOffsetChangeSpeed = 15f;
    /// <summary>Only racing bots are ranked, released at the start and redistributed.</summary>
    public bool IsRacer = true;
    public RandomSoundPlayer? FallSound;

    // Scan timing.
    [SerializeField] internal float _checkInterval;
    [SerializeField] internal float _nextCheckTime;

    // Random drift.
    [SerializeField] internal float _driftInterval = 2f;
    [SerializeField] internal float _driftRange = 3f;
    [SerializeField] internal float _nextDriftTime;

    // Bonus steering.
    [SerializeField] internal int _bonusLayer;
    [SerializeField] internal float _bonusChance = 0.5f;
    [SerializeField] internal float _bonusCheckRadius = 35f;
    // By reference: a destroyed bonus must not compare equal to another destroyed one.
    // Room for what a bot meets on the longest level (about 160 pickups), so the set does not grow during a race.
    private readonly HashSet<Transform> _processedObjects = new(256, ReferenceEqualityComparer.Instance);
    private Transform? _currentTarget;

    // Skater ahead.
    [SerializeField] internal int _skaterLayer;
    [SerializeField] internal float _skaterCheckDistance = 10f;
    [SerializeField] internal float _skaterCheckWidth = 0.3f;
    [SerializeField] internal float _skaterCheckHeight = 1f;
    [SerializeField] internal float _avoidingOffset = 1f;
    [SerializeField] internal float _maxHorizontalStep = 1.5f;

    // Lanes and obstacles.
    [SerializeField] internal int _obstacleLayer;
    [SerializeField] internal float _dodgeChance = 1f;
    [SerializeField] internal float _laneCheckDistance = 40f;
    [SerializeField] internal float _laneCheckWidth = 15f;
    [SerializeField] internal float _laneCheckHeight = 10f;
    [SerializeField] internal float _laneWidth = 2f;
    [SerializeField] internal List<float> _laneOffsets = new() { -2f, 2f };
    private int _lastSplineIndex;

    // Speed tuning, handed to the state machine.
    [SerializeField] internal bool _withAdaptiveSpeed = true;
    [SerializeField] internal float _initialSpeedMultiplier = 1f;
    [SerializeField] internal float _accelerationMultiplier = 1.3f;
    [SerializeField] internal float _decelerationMultiplier = 0.85f;
    [SerializeField] internal float _decelerationFactor = 0.6f;
    [SerializeField] internal float _slowAccelerationMultiplier = 1.1f;
    [SerializeField] internal float _slowAccelerationDistance = 5f;
    [SerializeField] internal float _overtakingDistance = 20f;
    [SerializeField] internal float _laggingDistance = 15f;
    [SerializeField] internal float _distanceForDecelerate = 30f;
    [SerializeField] internal float _distanceBetweenPlayer = 10f;
    [SerializeField] internal float _personalSpaceDistance = 3f;

    public bool IsFrontAdaptiveSpeed = true;
    public float CurrentSpeedMultiplier;
    public KinematicSkater? PlayerSkater;

    private bool _started;
    // Room for a heap of ragdolls in the boxes ahead, so the checks never grow them.
    private readonly List<Collider> _hits = new(64);
    private readonly List<bool> _freeLanes = new(8);

    public bool IsAdaptiveSpeed
    {
        get => _withAdaptiveSpeed;
        set => _withAdaptiveSpeed = value;
    }

    public bool CanMove
    {
        get => TargetSkater != null && TargetSkater.CanControll;
        set
        {
            if (TargetSkater != null) TargetSkater.CanControll = value;
        }
    }

    public IReadOnlyList<float> LaneOffsets => _laneOffsets;
    public Transform? CurrentTarget => _currentTarget;
    public bool IsProcessed(Transform bonus) => _processedObjects.Contains(bonus);

    protected override void OnFirstFrame() => Begin();

    /// <summary>The start steps: the player, the racer's slide speed and fall hook, the random tuning.</summary>
    internal void Begin()
    {
        if (_started) return;
        _started = true;
        if (TargetSkater == null) TargetSkater = GetComponent<KinematicSkater>();
        OnBegin();
        var level = LevelManager.Instance;
        if (level != null && level.GetPlayer is { } player) PlayerSkater = player.Movement;

        var racer = TargetSkater;
        if (racer != null)
        {
            racer.CurrentHorizontalOffsetMaxSpeed = _horizontalOffsetChangeSpeed;
            racer.FallEvent.AddListener(OnFall);
            racer.Accelerating *= GameRandom.Range(0.85f, 1.25f);
        }
        // The order of the draws is part of the tuning: keep it.
        _decelerationMultiplier *= GameRandom.Range(0.8f, 1.2f);
        _accelerationMultiplier *= GameRandom.Range(0.95f, 1.2f);
        CurrentSpeedMultiplier = _withAdaptiveSpeed ? _initialSpeedMultiplier * GameRandom.Range(1f, 1.5f) : 1f;
        _overtakingDistance *= GameRandom.Range(0.8f, 1.5f);
        OnTuned();
    }

    /// <summary>Before the start steps.</summary>
    protected virtual void OnBegin()
    {
    }

    /// <summary>After the shared random tuning; draws made here follow it.</summary>
    protected virtual void OnTuned()
    {
    }

    /// <summary>Sets the racer's speed each frame it may move.</summary>
    protected abstract void UpdateSpeed();

    /// <summary>A racer is in the box just ahead (the first collider found there).</summary>
    protected abstract void OnSkaterAhead(bool obstacle, Collider racerAhead);

    protected override void OnDestroyed()
    {
        if (TargetSkater != null) TargetSkater.FallEvent.RemoveListener(OnFall);
    }

    /// <summary>The lanes of a road section of another width; a missing or empty list keeps the lanes there are.</summary>
    public void ChangeLaneOffsets(float[]? offsets)
    {
        if (offsets == null || offsets.Length == 0) return;
        // The bot's own list, refilled: a section change makes nothing.
        _laneOffsets.Clear();
        _laneOffsets.AddRange(offsets);
    }

    public void OnFall()
    {
        if (BotsManager.Instance is { } manager) manager.RepeatLastChange();
        if (FallSound != null) FallSound.PlayNext();
    }

    protected override void OnFrame()
    {
        var racer = TargetSkater;
        if (racer == null || racer.IsFall) return;
        if (racer.CanControll)
        {
            racer.InputY(1f);
            UpdateSpeed();
            float now = Time.TimeSinceStart;
            if (now >= _nextCheckTime)
            {
                Scan();
                _nextCheckTime = now + _checkInterval;
            }
        }
        else
        {
            racer.InputY(-1f);
            racer.Braking = IdleBraking;
        }
    }

    // The scan.

    internal void Scan()
    {
        var racer = TargetSkater;
        if (racer == null) return;
        Vector3 position = Transform.Position;

        var bonus = NearestNewBonus(position);
        if (bonus != null)
        {
            if (GameRandom.Value < _bonusChance)
            {
                _currentTarget = bonus;
                SteerAtBonus(bonus);
            }
            _processedObjects.Add(bonus);
        }
        else if (_currentTarget == null)
        {
            Vector3 point = racer.GetPointOnSpline(racer.CurrentSplineDistance, out var tangent);
            tangent = Vec.Normalize(tangent);
            if (tangent == Vector3.Zero) tangent = Transform.Forward;
            Quaternion rotation = Quat.LookRotation(tangent, Vec.Up);
            bool obstacle = LaneCheck(point, tangent, rotation);
            var racerAhead = SkaterCheck(position, tangent, rotation);

            if (racerAhead != null) OnSkaterAhead(obstacle, racerAhead);
            else if (obstacle)
            {
                if (GameRandom.Value <= _dodgeChance) ChooseAvoidingLane();
                else RandomDrift();
            }
            else RandomDrift();
        }

        if (_currentTarget != null && Vector3.Dot(_currentTarget.Position - position, Transform.Forward) < 0f) _currentTarget = null;
        // A destroyed target reads as none from here on.
        if (_currentTarget == null) _currentTarget = null;
    }

    private Transform? NearestNewBonus(Vector3 position)
    {
        PhysicsQuery.OverlapSphere(position, _bonusCheckRadius, _hits, _bonusLayer);
        Transform? nearest = null;
        float best = float.PositiveInfinity;
        foreach (var hit in _hits)
        {
            if (hit == null) continue;
            var t = hit.Transform;
            if (t == null || _processedObjects.Contains(t)) continue;
            float d = Vector3.DistanceSquared(t.Position, position);
            if (d < best)
            {
                best = d;
                nearest = t;
            }
        }
        _hits.Clear();
        return nearest;
    }

    /// <summary>Marks each lane free or blocked by the obstacles ahead; true when the box holds any obstacle.</summary>
    private bool LaneCheck(Vector3 roadPoint, Vector3 tangent, Quaternion rotation)
    {
        Vector3 centre = roadPoint + Vec.Up * 0.5f + tangent * (_laneCheckDistance * 0.5f);
        var half = new Vector3(_laneCheckWidth * 0.5f, _laneCheckHeight * 0.5f, _laneCheckDistance * 0.5f);
        PhysicsQuery.OverlapBox(centre, half, rotation, _hits, _obstacleLayer);
        _freeLanes.Clear();
        for (int i = 0; i < _laneOffsets.Count; i++) _freeLanes.Add(true);
        bool any = false;
        foreach (var hit in _hits)
        {
            if (hit == null) continue;
            any = true;
            float d = LateralOffset(hit.Transform.Position);
            for (int i = 0; i < _laneOffsets.Count; i++)
            {
                float lane = _laneOffsets[i];
                if (d - _laneWidth <= lane && lane <= d + _laneWidth) _freeLanes[i] = false;
            }
        }
        _hits.Clear();
        return any;
    }

    /// <summary>The first collider of a racer other than this bot in the narrow box just ahead, or none.</summary>
    private Collider? SkaterCheck(Vector3 position, Vector3 tangent, Quaternion rotation)
    {
        Vector3 centre = position + tangent * (_skaterCheckDistance * 0.5f);
        var half = new Vector3(_skaterCheckWidth * 0.5f, _skaterCheckHeight * 0.5f, _skaterCheckDistance * 0.5f);
        PhysicsQuery.OverlapBox(centre, half, rotation, _hits, _skaterLayer);
        Collider? first = null;
        foreach (var hit in _hits)
        {
            // The box starts at the bot: its own body is not a racer ahead.
            if (hit == null || hit.Transform.IsChildOf(Transform)) continue;
            first = hit;
            break;
        }
        _hits.Clear();
        return first;
    }

    /// <summary>
    /// The signed distance of a point across the road from the centre line at its nearest road sample, positive to the right.
    /// </summary>
    public virtual float LateralOffset(Vector3 point)
    {
        var table = RaceController.Instance is { } race ? race.RaceData : null;
        if (table == null || !table.IsInitialized) return SplineLateralOffset(point);
        var sample = table.GetSplineDataByPosition(point, ref _lastSplineIndex, out _);
        return Across(point, sample.SkaterPosition, sample.CurrentTangent);
    }

    /// <summary>The same, measured against the racer's spline's own nearest point.</summary>
    protected float SplineLateralOffset(Vector3 point)
    {
        if (TargetSkater == null || TargetSkater.MovingSpline == null) return 0f;
        Vector3 roadPoint = TargetSkater.MovingSpline.GetNearestPoint(point, out float distance);
        return Across(point, roadPoint, TargetSkater.MovingSpline.GetTangent(distance));
    }

    private static float Across(Vector3 point, Vector3 roadPoint, Vector3 tangent)
    {
        Vector3 toPoint = point - roadPoint;
        Vector3 right = Vector3.Cross(Vec.Up, tangent);
        if (right.Length() < 1e-5f) return toPoint.Length();
        // Measured across the road only: a pickup floating over the centre line lies at 0, not at its height.
        return Vector3.Dot(toPoint, Vector3.Normalize(right));
    }

    /// <summary>The lane whose offset is nearest the racer's current offset; the first wins a tie.</summary>
    public int CurrentLane()
    {
        if (TargetSkater == null || _laneOffsets.Count == 0) return 0;
        float x = TargetSkater.CurrentHorizontalOffset;
        int best = 0;
        for (int i = 1; i < _laneOffsets.Count; i++)
            if (MathF.Abs(_laneOffsets[i] - x) < MathF.Abs(_laneOffsets[best] - x)) best = i;
        return best;
    }

    /// <summary>The free lane nearest the racer's offset, looked for from the current lane on; the current one when none is free.</summary>
    private int BestLane(int current)
    {
        if (TargetSkater == null) return current;
        float x = TargetSkater.CurrentHorizontalOffset;
        int best = -1;
        int count = _laneOffsets.Count;
        for (int k = 0; k < count; k++)
        {
            int i = (current + k) % count;
            if (i >= _freeLanes.Count || !_freeLanes[i]) continue;
            if (best < 0 || MathF.Abs(_laneOffsets[i] - x) < MathF.Abs(_laneOffsets[best] - x)) best = i;
        }
        return best < 0 ? current : best;
    }

    private bool IsFree(int lane) => lane < _freeLanes.Count && _freeLanes[lane];

    // Steering.

    private void SteerAtBonus(Transform bonus)
    {
        if (TargetSkater == null) return;
        float range = TargetSkater.HorizontalOffsetRange;
        ChangeOffset(Mathx.Clamp(LateralOffset(bonus.Position), -range, range));
    }

    protected void AvoidSkater(float aheadOffset)
    {
        if (TargetSkater == null || _laneOffsets.Count == 0) return;
        int lane = BestLane(CurrentLane());
        float l = _laneOffsets[lane];
        float player = PlayerSkater != null ? PlayerSkater.CurrentHorizontalOffset : 0f;
        float x = l < player ? aheadOffset - _avoidingOffset : aheadOffset + _avoidingOffset;
        x = Mathx.Clamp(x, l - _maxHorizontalStep, l + _maxHorizontalStep);
        ChangeOffset(x);
    }

    private void ChooseAvoidingLane()
    {
        if (TargetSkater == null || _laneOffsets.Count == 0) return;
        int current = CurrentLane();
        int best = BestLane(current);
        if (best != current || IsFree(current))
        {
            ChangeOffset(_laneOffsets[best]);
        }
        else TargetSkater.Braking = BlockedBraking;
    }

    protected void RandomDrift()
    {
        float now = Time.TimeSinceStart;
        if (now < _nextDriftTime) return;
        ChangeOffset(GameRandom.Range(-_driftRange, _driftRange));
        _nextDriftTime = now + GameRandom.Range(0.5f * _driftInterval, 1.3f * _driftInterval);
    }

    // Set at once, as a routine doing it would before its first wait; an inactive bot does not steer.
    private void ChangeOffset(float x)
    {
        var racer = TargetSkater;
        if (!SceneObject.ActiveInHierarchy || racer == null || Mathx.Approximately(x, racer.CurrentHorizontalOffset)) return;
        float range = racer.HorizontalOffsetRange;
        racer.TargetHorizontalOffset = Mathx.Clamp(x, -range, range);
    }
}
