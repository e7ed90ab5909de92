using Engine.Core;

/// <summary>
/// The buffs of one racer: nitro and magnet buffs with their lifetimes, folded over zero stats. A fall or the finish
/// ends every buff at once.
/// </summary>
public class BuffsPresenter : Component
{
    private BuffService _buffService = new(new PlayerStats(0f, false));
    private KinematicSkater? _skater;

    /// <summary>Raised after the buffs were reset.</summary>
    public event Action? OnReset;

    /// <summary>The racer has neither finished nor fallen.</summary>
    public bool CanBuff => _skater != null && !_skater.IsFinished && !_skater.IsFall;

    public PlayerStats GetCurrentStats() => _buffService.CurrentStats;

    internal PlayerBuffable Buffable => _buffService.Buffable;

    protected override void OnCreated()
    {
        // The shared magnet is made with the class's statics, on first use: here rather than at the first pickup.
        GC.KeepAlive(s_magnet);
        _buffService = new BuffService(new PlayerStats(0f, false));
        Bind();
    }

    // A racer added after the presenter outside a batch is found on the first frame.
    protected override void OnFirstFrame()
    {
        Bind();
        // The buffs' timers tick on the game's time invoker: made as the race starts, not at the first pickup.
        _ = Lumo.TimeManagement.TimeInvoker.instance;
    }

    private void Bind()
    {
        if (_skater != null) return;
        _skater = GetComponent<KinematicSkater>();
        if (_skater == null) return;
        _skater.FallEvent.AddListener(ResetBuffs);
        _skater.OnFinished += ResetBuffs;
    }

    protected override void OnDestroyed()
    {
        if (_skater == null) return;
        _skater.FallEvent.RemoveListener(ResetBuffs);
        _skater.OnFinished -= ResetBuffs;
    }

    public void AddNitroBuff(float duration, float speed) => _buffService.AddBuff(new NitroBuff(speed), duration);

    // The magnet holds no state: one serves every pickup.
    private static readonly MagnetBuff s_magnet = new();

    public void AddMagnetBuff(float duration) => _buffService.AddBuff(s_magnet, duration);

    public void ResetBuffs()
    {
        _buffService.Reset();
        OnReset?.Invoke();
    }
}
