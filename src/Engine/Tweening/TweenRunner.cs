using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// Steps the tweens of one runtime once per frame in the tweens slot, after the routines and the
/// animation and before the late-frame callbacks, so late code and the cameras read this frame's
/// tweened values. Scaled tweens advance by the frame time, real-time ones by the unscaled frame
/// time. Tweens created while the runner steps start on the next frame.
/// </summary>
public sealed class TweenRunner : IFrameSystem
{
    // Room for a race's tweens at once, so neither list grows as effects come and go.
    private readonly List<Tween> _tweens = new(128);
    private readonly List<Tween> _stepping = new(128);

    private readonly Runtime _runtime;

    internal TweenRunner(Runtime runtime) => _runtime = runtime;

    public static TweenRunner For(Runtime runtime) => runtime.Tweens;

    void IFrameSystem.Run(FrameSlot slot) => Step(_runtime.Clock.FrameTime, _runtime.Clock.UnscaledFrameTime);

    /// <summary>Tweens playing or paused (not those inside sequences).</summary>
    public int Count => _tweens.Count;
    public IReadOnlyList<Tween> Active => _tweens;

    internal void Add(Tween tween)
    {
        if (!_tweens.Contains(tween)) _tweens.Add(tween);
    }

    internal void Remove(Tween tween) => _tweens.Remove(tween);

    public void Step(float scaledDelta, float realDelta)
    {
        _stepping.Clear();
        _stepping.AddRange(_tweens);
        foreach (var tween in _stepping)
            if (tween.IsActive) tween.Advance(tween.RealTime ? realDelta : scaledDelta);
        _stepping.Clear();
        _tweens.RemoveAll(static t => !t.IsActive);
    }

    /// <summary>Kills every tween with this id or target; returns how many.</summary>
    public int Kill(object idOrTarget, bool complete = false)
    {
        // A kill callback may start or kill tweens: the list is walked as it stood, from a pooled copy.
        int count = 0;
        var standing = Snapshot.Take(_tweens, out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var tween = standing[i];
                if (!tween.IsActive || !Matches(tween, idOrTarget)) continue;
                tween.Kill(complete);
                count++;
            }
        }
        finally { Snapshot.Give(standing, n); }
        _tweens.RemoveAll(static t => !t.IsActive);
        return count;
    }

    public void KillAll(bool complete = false)
    {
        foreach (var tween in _tweens.ToArray()) tween.Kill(complete);
        _tweens.Clear();
    }

    public bool IsTweening(object idOrTarget)
    {
        foreach (var tween in _tweens)
            if (tween.IsActive && Matches(tween, idOrTarget)) return true;
        return false;
    }

    private static bool Matches(Tween tween, object key) =>
        (tween.Id is not null && tween.Id.Equals(key)) || ReferenceEquals(tween.Target, key);
}
