using Engine.Core;

/// <summary>
/// Riding close behind another racer: locks onto the nearest racer a little ahead on nearly the same line and
/// feeds the player's boost while it stays there; lets go shortly after it leaves the window.
/// </summary>
public class SlipstreamTest : Component
{
    public Player? GetPlayer;
    public KinematicSkater? Target;
    public bool IsActive;
    /// <summary>Grace time after the target leaves the window, s.</summary>
    public float EndDelay = 0.1f;
    public float MinDistance = 1f;
    public float MaxDistance = 10f;
    public float MaxSlideDelta = 2f;
    /// <summary>The boost is fed only while below this, m/s.</summary>
    public float MaxBoost = 1f;
    /// <summary>Boost added per frame on top of the decay, m/s.</summary>
    public float BoostValue = 0.1f;
    public EventList StartEvent = new();
    public EventList EndEvent = new();
    internal bool _targetIsActive;
    internal float _disableTimer;
    private readonly List<KinematicSkater> _streamTargets = new();

    private KinematicSkater? PlayerSkater => GetPlayer != null ? GetPlayer.Movement : null;

    protected override void OnFrame()
    {
        var player = PlayerSkater;
        if (player == null) return;
        Detect(player);
        if (IsActive && _targetIsActive && player.CurrentBoostSpeed < MaxBoost)
            player.AddBoostSpeed(player.BoostReduceRate * Time.DeltaTime + BoostValue);
    }

    private void Detect(KinematicSkater player)
    {
        if (Target == null)
        {
            if (IsActive) EndStream(); // the target was destroyed
            _streamTargets.Clear();
            var controller = RaceController.Instance;
            if (controller == null) return;
            foreach (var racer in controller.GetSkaters)
            {
                if (racer == null || ReferenceEquals(racer, player)) continue;
                if (SlipstreamValidate(racer)) _streamTargets.Add(racer);
            }
            if (_streamTargets.Count > 0) StartStream(GetNearTarget()!);
            return;
        }
        if (SlipstreamValidate(Target))
        {
            _targetIsActive = true;
            _disableTimer = EndDelay;
            return;
        }
        _targetIsActive = false;
        _disableTimer -= Time.DeltaTime;
        if (_disableTimer < 0f) EndStream();
    }

    /// <summary>The racer lies ahead within the distance window and close enough sideways.</summary>
    public bool SlipstreamValidate(KinematicSkater racer)
    {
        var player = PlayerSkater;
        if (player == null || racer == null) return false;
        float p = player.CurrentSplineDistance, d = racer.CurrentSplineDistance;
        return d > p && d >= p + MinDistance && d <= p + MaxDistance && InSlipstream(racer, MaxSlideDelta);
    }

    public bool InSlipstream(KinematicSkater racer, float maxDelta)
    {
        var player = PlayerSkater;
        return player != null && MathF.Abs(player.CurrentHorizontalOffset - racer.CurrentHorizontalOffset) <= maxDelta;
    }

    /// <summary>The nearest candidate ahead; the first found on equal distance.</summary>
    public KinematicSkater? GetNearTarget()
    {
        KinematicSkater? best = null;
        foreach (var racer in _streamTargets)
            if (best == null || racer.CurrentSplineDistance < best.CurrentSplineDistance) best = racer;
        return best;
    }

    public void StartStream(KinematicSkater target)
    {
        Target = target;
        IsActive = true;
        _targetIsActive = true;
        _disableTimer = EndDelay;
        StartEvent.Invoke();
        OnStartStream();
    }

    public void EndStream()
    {
        Target = null;
        IsActive = false;
        _targetIsActive = false;
        EndEvent.Invoke();
        OnEndStream();
    }

    public virtual void OnStartStream()
    {
    }

    public virtual void OnEndStream()
    {
    }
}
