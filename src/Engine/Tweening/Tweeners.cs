using Engine.Core;
using Engine.Curves;
using Engine.Diagnostics;

namespace Engine.Tweening;

/// <summary>How a looping tween starts its next loop: from the start again, or running back.</summary>
public enum LoopMode { Restart, Yoyo }

/// <summary>
/// Something that changes over time once started: a single value (<see cref="Tweener{T}"/>) or a
/// timeline of them (<see cref="Sequence"/>). Tweens start playing when created and are stepped by
/// the runtime's <see cref="TweenRunner"/> after the late-frame callbacks; a finished tween is
/// removed. A tween whose target is a destroyed engine object stops without completing.
/// </summary>
public abstract class Tween
{
    private Action? _onStart, _onUpdate, _onComplete, _onKill;
    private bool _started;

    internal Sequence? Parent;

    public object? Id { get; internal set; }
    /// <summary>The object the tween changes, if any; Kill(target) finds it.</summary>
    public object? Target { get; internal set; }
    public float Delay { get; internal set; }
    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops { get; internal set; } = 1;
    public LoopMode LoopMode { get; internal set; }
    /// <summary>Steps with unscaled frame time, so it runs while the game is paused.</summary>
    public bool RealTime { get; internal set; }
    public Ease Ease { get; internal set; } = Ease.OutQuad;
    public Curve? EaseCurve { get; internal set; }

    public bool IsPaused { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsComplete { get; private set; }
    /// <summary>Still playing or paused: neither finished nor killed.</summary>
    public bool IsActive => !IsKilled && !IsComplete;
    /// <summary>Seconds since the tween started, delay included.</summary>
    public float Elapsed { get; private set; }
    public int CompletedLoops { get; private set; }

    /// <summary>Length of one loop in seconds.</summary>
    public abstract float Duration { get; }

    /// <summary>Delay plus every loop; infinite for endless loops.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Math.Max(1, Loops);

    internal void AddOnStart(Action a) => _onStart += a;
    internal void AddOnUpdate(Action a) => _onUpdate += a;
    internal void AddOnComplete(Action a) => _onComplete += a;
    internal void AddOnKill(Action a) => _onKill += a;

    public void Pause() => IsPaused = true;
    public void Play() => IsPaused = false;

    /// <summary>Stops the tween where it stands, or first jumps it to its end when complete is set.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled) return;
        if (complete && !IsComplete && Loops >= 0) GoTo(TotalDuration);
        IsKilled = true;
        Invoke(_onKill);
    }

    /// <summary>Jumps to the end and finishes (endless loops are only killed).</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>
    /// Plays a finished or killed tween again from its start, as a new one with the same settings and callbacks
    /// would play (its start value read again when the delay has passed): an effect repeated at events can keep
    /// its tweens instead of making new ones. A tween inside a sequence is replayed by its sequence.
    /// </summary>
    public void Replay()
    {
        if (Parent is not null) throw new InvalidOperationException("A tween inside a sequence plays with its sequence.");
        IsKilled = false;
        IsComplete = false;
        IsPaused = false;
        _started = false;
        Elapsed = 0f;
        CompletedLoops = 0;
        Tweens.Runner.Add(this);
    }

    /// <summary>Waits in a routine until the tween has finished or been killed.</summary>
    public WaitUntil WaitForCompletion() => new(() => !IsActive);

    internal void Advance(float dt)
    {
        if (IsPaused || !IsActive) return;
        GoTo(Elapsed + dt);
    }

    /// <summary>Shows the state at the given time since start (delay included).</summary>
    internal void GoTo(float elapsed)
    {
        if (Target is EngineObject eo && !eo.IsAlive())
        {
            IsKilled = true;
            return;
        }
        Elapsed = MathF.Max(0f, elapsed);
        float active = Elapsed - Delay;
        if (active < 0f) return;
        if (!_started)
        {
            _started = true;
            OnStarted();
            Invoke(_onStart);
        }

        float d = Duration;
        bool done;
        int loop;
        float fraction;
        if (d <= 0f)
        {
            done = Loops >= 0;
            loop = Math.Max(0, Loops - 1);
            fraction = 1f;
        }
        else if (Loops >= 0 && active >= d * Math.Max(1, Loops) - EndTolerance)
        {
            done = true;
            loop = Math.Max(1, Loops) - 1;
            fraction = 1f;
        }
        else
        {
            done = false;
            loop = (int)MathF.Floor(active / d);
            fraction = Math.Clamp((active - loop * d) / d, 0f, 1f);
        }
        if (loop != CompletedLoops && !done)
        {
            // Finish the loop being left first, so what sits at its very end (a sequence's last callback) happens.
            if (loop > CompletedLoops) ApplyAt(IsBackwards(CompletedLoops) ? 0f : 1f);
            OnLoopChanged();
        }
        CompletedLoops = done ? Math.Max(1, Loops) : loop;

        float progress = IsBackwards(loop) ? 1f - fraction : fraction;
        ApplyAt(progress);
        Invoke(_onUpdate);
        if (done && !IsComplete)
        {
            IsComplete = true;
            Invoke(_onComplete);
        }
    }

    // Frame times summed in single precision fall a hair short of round totals.
    private const float EndTolerance = 1e-5f;

    private bool IsBackwards(int loop) => LoopMode == LoopMode.Yoyo && (loop & 1) == 1;

    private void ApplyAt(float progress) =>
        Apply(progress, EaseCurve is not null && EaseCurve.Length > 0 ? EaseCurve.Evaluate(progress) : Easing.Evaluate(Ease, progress));

    /// <summary>Makes a finished tween inside a looping sequence playable again.</summary>
    internal void Rewind()
    {
        IsComplete = false;
        CompletedLoops = 0;
    }

    /// <summary>Takes start values when the delay has passed.</summary>
    protected virtual void OnStarted() { }

    protected virtual void OnLoopChanged() { }

    /// <summary>Shows the tween at progress 0..1 of a loop, eased to the given value.</summary>
    protected abstract void Apply(float progress, float eased);

    private void Invoke(Action? callback)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Error($"Tween callback failed: {e}");
        }
    }
}

/// <summary>A tween of one value from its current (or a given) start to an end value.</summary>
public class Tweener<T> : Tween
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly Func<T, T, float, T> _lerp;
    private float _duration;
    private bool _hasFrom;

    public Tweener(Func<T> get, Action<T> set, T end, float duration, Func<T, T, float, T> lerp)
    {
        _get = get;
        _set = set;
        EndValue = end;
        _duration = duration;
        _lerp = lerp;
    }

    public override float Duration => _duration;
    public T StartValue { get; private set; } = default!;
    public T EndValue { get; private set; }

    /// <summary>Starts from this value instead of the value read when the delay has passed.</summary>
    public Tweener<T> From(T start)
    {
        StartValue = start;
        _hasFrom = true;
        return this;
    }

    /// <summary>Retargets a running tween; it keeps its timing.</summary>
    public Tweener<T> ChangeEnd(T end)
    {
        EndValue = end;
        return this;
    }

    /// <summary>A new length, for a tween about to be replayed (a running one would jump).</summary>
    public Tweener<T> ChangeDuration(float seconds)
    {
        _duration = seconds;
        return this;
    }

    protected override void OnStarted()
    {
        if (!_hasFrom) StartValue = _get();
    }

    protected override void Apply(float progress, float eased) => _set(Evaluate(eased));

    protected virtual T Evaluate(float eased) => _lerp(StartValue, EndValue, eased);
}
