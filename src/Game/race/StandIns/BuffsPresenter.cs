using Engine.Core;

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

/// <summary>
/// The buffs of one racer. So far a single nitro at a time, held for its duration; no buff at all by default.
/// </summary>
public class BuffsPresenter : Component
{
    private PlayerStats _current;
    private float _nitroLeft;

    public PlayerStats GetCurrentStats() => _current;

    /// <summary>Holds the nitro speed for the given time.</summary>
    public void AddNitroBuff(float duration, float speed)
    {
        _current.NitroSpeed = speed;
        _nitroLeft = duration;
    }

    protected override void OnFrame()
    {
        if (_nitroLeft <= 0f) return;
        _nitroLeft -= Time.DeltaTime;
        if (_nitroLeft <= 0f) _current.NitroSpeed = 0f;
    }
}
