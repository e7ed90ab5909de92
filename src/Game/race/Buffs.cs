using System.Globalization;
using Engine.Core;
using Engine.Diagnostics;
using Lumo.TimeManagement;

/// <summary>The stats that buffs change on a racer.</summary>
public struct PlayerStats
{
    public PlayerStats(float nitroSpeed, bool isMagnet)
    {
        NitroSpeed = nitroSpeed;
        IsMagnet = isMagnet;
    }

    /// <summary>Boost floor while a nitro runs.</summary>
    public float NitroSpeed;
    public bool IsMagnet;
}

/// <summary>One step from the stats before a buff to the stats after it.</summary>
public interface IBuff
{
    PlayerStats ApplyBuff(PlayerStats stats);
}

/// <summary>Sets the nitro speed (it replaces the value, it does not add).</summary>
public sealed class NitroBuff : IBuff
{
    private readonly float _nitroSpeed;

    public NitroBuff(float nitroSpeed) => _nitroSpeed = nitroSpeed;

    public PlayerStats ApplyBuff(PlayerStats stats)
    {
        stats.NitroSpeed = _nitroSpeed;
        return stats;
    }
}

public sealed class MagnetBuff : IBuff
{
    public PlayerStats ApplyBuff(PlayerStats stats)
    {
        stats.IsMagnet = true;
        return stats;
    }
}

/// <summary>Something that holds buffs and folds them over its base stats.</summary>
public interface IBuffable
{
    void AddBuff(IBuff buff);
    void RemoveBuff(IBuff buff);
    void ResetStats();
    void UpdateBaseStats(PlayerStats stats);
}

/// <summary>
/// Wraps a buff for a lifetime. Its timer starts on the first fold that includes it and is never restarted, so
/// later folds do not extend it; at the end it removes itself from its owner.
/// </summary>
public sealed class TemporaryBuff : IBuff
{
    private readonly SyncedTimer _timer;
    private readonly Action _expire;
    private IBuffable _owner;
    private IBuff _coreBuff;
    private float _lifeTime;
    private bool _started;

    public TemporaryBuff(IBuffable owner, IBuff coreBuff, float lifeTime)
    {
        _owner = owner;
        _coreBuff = coreBuff;
        _lifeTime = lifeTime;
        _timer = new SyncedTimer(TimerType.UpdateTick);
        _expire = Expire;
    }

    private sealed class NoBuff : IBuff
    {
        public static readonly NoBuff Instance = new();
        public PlayerStats ApplyBuff(PlayerStats stats) => stats;
    }

    private sealed class NoOwner : IBuffable
    {
        public static readonly NoOwner Instance = new();
        public void AddBuff(IBuff buff) { }
        public void RemoveBuff(IBuff buff) { }
        public void ResetStats() { }
        public void UpdateBaseStats(PlayerStats stats) { }
    }

    /// <summary>A wrapper made ahead, already expired: it carries nothing until <see cref="Renew"/>.</summary>
    internal static TemporaryBuff Spare() => new(NoOwner.Instance, NoBuff.Instance, 0f) { IsExpired = true };

    /// <summary>An expired one made as new for another buff, so pickups all race make none.</summary>
    internal void Renew(IBuffable owner, IBuff coreBuff, float lifeTime)
    {
        _owner = owner;
        _coreBuff = coreBuff;
        _lifeTime = lifeTime;
        _started = false;
        IsExpired = false;
    }

    public bool IsExpired { get; private set; }

    public PlayerStats ApplyBuff(PlayerStats stats)
    {
        var result = _coreBuff.ApplyBuff(stats);
        if (!_started)
        {
            _started = true;
            _timer.TimerFinished += _expire;
            // A lifetime of 0 still waits for the next tick.
            _timer.SetTime(MathF.Max(0f, _lifeTime));
            _timer.Start();
        }
        return result;
    }

    private void Expire()
    {
        _timer.TimerFinished -= _expire;
        IsExpired = true;
        _owner.RemoveBuff(this);
    }
}

/// <summary>The player's buff holder: base stats, and the current stats folded from the buffs in the order added.</summary>
public sealed class PlayerBuffable : IBuffable
{
    private readonly List<IBuff> _buffs = new(8);

    public PlayerBuffable(PlayerStats stats)
    {
        BaseStats = stats;
        CurrentStats = stats;
        _folding.Room(8);
        Log.Info("PlayerBuffable: base NitroSpeed " + stats.NitroSpeed.ToString(CultureInfo.InvariantCulture));
    }

    public PlayerStats BaseStats { get; private set; }
    public PlayerStats CurrentStats { get; private set; }
    public int Count => _buffs.Count;

    public void AddBuff(IBuff buff)
    {
        _buffs.Add(buff);
        _folding.Room(_buffs.Count);
        Refold();
    }

    public void RemoveBuff(IBuff buff)
    {
        _buffs.Remove(buff);
        Refold();
    }

    /// <summary>Empties the list; removed buffs' timers run on and their removal later finds nothing.</summary>
    public void ResetStats()
    {
        _buffs.Clear();
        CurrentStats = BaseStats;
    }

    public void UpdateBaseStats(PlayerStats stats)
    {
    }

    // The copy a fold walks, kept; a fold started from inside a fold takes a pooled one.
    private KeptCopy<IBuff> _folding;

    private void Refold()
    {
        var stats = BaseStats;
        // A buff may expire (and remove itself) while being folded; fold a copy.
        var folding = _folding.Take(_buffs, out int n);
        try
        {
            for (int i = 0; i < n; i++) stats = folding[i].ApplyBuff(stats);
        }
        finally { _folding.Give(folding, n); }
        CurrentStats = stats;
    }
}

public sealed class BuffService
{
    private readonly PlayerBuffable _buffable;

    public BuffService(PlayerStats stats) => _buffable = new PlayerBuffable(stats);

    public PlayerBuffable Buffable => _buffable;
    public PlayerStats CurrentStats => _buffable.CurrentStats;

    // Every wrapper made; an expired one (its timer done, out of the list) carries the next buff. Enough for the
    // buffs that overlap in a race are made with the service, so even the first pickup makes none.
    private const int MadeAhead = 4;
    private readonly List<TemporaryBuff> _made = MakeAhead();

    private static List<TemporaryBuff> MakeAhead()
    {
        var made = new List<TemporaryBuff>(2 * MadeAhead);
        for (int i = 0; i < MadeAhead; i++) made.Add(TemporaryBuff.Spare());
        return made;
    }

    public void AddBuff(IBuff buff, float lifeTime)
    {
        TemporaryBuff? wrapper = null;
        foreach (var made in _made)
            if (made.IsExpired)
            {
                wrapper = made;
                break;
            }
        if (wrapper != null) wrapper.Renew(_buffable, buff, lifeTime);
        else _made.Add(wrapper = new TemporaryBuff(_buffable, buff, lifeTime));
        _buffable.AddBuff(wrapper);
    }

    public void Reset() => _buffable.ResetStats();
}
