using System.Collections;

namespace Engine.Core;

/// <summary>Base of the things a routine can wait for (besides null = next frame and a nested routine).</summary>
public abstract class WaitInstruction
{
    /// <summary>True when the waiting routine may resume in the routine phase.</summary>
    internal abstract bool IsReady(FrameClock time);

    /// <summary>Called when the routine starts waiting on this instruction.</summary>
    internal virtual void Begin(FrameClock time) { }
}

/// <summary>Waits for scaled seconds; stops counting while the time scale is 0.</summary>
public sealed class WaitSeconds : WaitInstruction
{
    private double _until;
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; private set; }

    /// <summary>The same wait kept for another length (read when a routine starts waiting on it), by a kept routine body.</summary>
    public WaitSeconds For(float seconds)
    {
        Seconds = seconds;
        return this;
    }
    internal override void Begin(FrameClock time) => _until = time.TimeSinceStartDouble + Seconds;
    internal override bool IsReady(FrameClock time) => time.TimeSinceStartDouble >= _until - 1e-9;
}

/// <summary>Waits for real seconds, which keep running while the game is paused.</summary>
public sealed class WaitRealSeconds : WaitInstruction
{
    private double _until;
    public WaitRealSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
    internal override void Begin(FrameClock time) => _until = time.RealTimeSinceStartDouble + Seconds;
    internal override bool IsReady(FrameClock time) => time.RealTimeSinceStartDouble >= _until - 1e-9;
}

public sealed class WaitUntil : WaitInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    internal override bool IsReady(FrameClock time) => _condition();
}

public sealed class WaitWhile : WaitInstruction
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    internal override bool IsReady(FrameClock time) => !_condition();
}

/// <summary>Resumes after drawing, at the end of the current frame.</summary>
public sealed class WaitEndOfFrame : WaitInstruction
{
    public static readonly WaitEndOfFrame Instance = new();
    internal override bool IsReady(FrameClock time) => true;
}

/// <summary>Resumes after the next physics step.</summary>
public sealed class WaitPhysicsStep : WaitInstruction
{
    public static readonly WaitPhysicsStep Instance = new();
    internal override bool IsReady(FrameClock time) => true;
}

/// <summary>A frame-stepped routine: an iterator that yields what it waits for.</summary>
public sealed class Routine : WaitInstruction
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _wait;
    private long _waitFrame;

    internal Routine(IEnumerator body, Component? owner)
    {
        _stack.Push(body);
        Owner = owner;
    }

    /// <summary>One that has not run, kept to run a body later for whichever owner starts it first.</summary>
    internal Routine()
    {
        _stack = new Stack<IEnumerator>(2);
        IsRunning = false;
        Unclaimed = true;
    }

    internal bool Unclaimed { get; private set; }

    public Component? Owner { get; private set; }
    // In the scheduler's list: a routine that finished stays there until the end of the pass.
    internal bool Listed;
    public bool IsRunning { get; private set; } = true;
    public bool IsDone => !IsRunning;

    /// <summary>Raised once when the routine ends, by finishing, by an error or by being stopped.</summary>
    public event Action? Finished;

    internal override bool IsReady(FrameClock time) => !IsRunning;

    /// <summary>A finished routine made to run a new body, as a new routine would.</summary>
    // Leaves the scheduler's list once finished.
    internal bool Unlisted()
    {
        if (IsRunning) return false;
        Listed = false;
        return true;
    }

    internal void Rearm(IEnumerator body, Component? owner)
    {
        if (Unclaimed)
        {
            Owner = owner;
            Unclaimed = false;
        }
        _stack.Clear();
        _stack.Push(body);
        _wait = null;
        _waitFrame = 0;
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        Finish();
    }

    private void Finish()
    {
        IsRunning = false;
        _stack.Clear();
        _wait = null;
        Unlink();
        var finished = Finished;
        Finished = null;
        finished?.Invoke();
    }

    // Neighbours in the owner's list of running routines.
    private Routine? _prevOfOwner, _nextOfOwner;
    private bool _linked;

    internal void Link(Component owner)
    {
        if (_linked) return;
        _linked = true;
        _prevOfOwner = owner.LastRoutine;
        _nextOfOwner = null;
        if (owner.LastRoutine is null) owner.FirstRoutine = this;
        else owner.LastRoutine._nextOfOwner = this;
        owner.LastRoutine = this;
        owner.RoutineCount++;
    }

    private void Unlink()
    {
        if (!_linked || Owner is null) return;
        _linked = false;
        var owner = Owner;
        if (_prevOfOwner is null) owner.FirstRoutine = _nextOfOwner;
        else _prevOfOwner._nextOfOwner = _nextOfOwner;
        if (_nextOfOwner is null) owner.LastRoutine = _prevOfOwner;
        else _nextOfOwner._prevOfOwner = _prevOfOwner;
        _prevOfOwner = _nextOfOwner = null;
        owner.RoutineCount--;
    }

    /// <summary>Stops every routine of the owner, as they stood: stopping may start others (a finish callback).</summary>
    internal static void StopAllOf(Component owner)
    {
        int count = owner.RoutineCount;
        if (count == 0) return;
        var routines = System.Buffers.ArrayPool<Routine>.Shared.Rent(count);
        int n = 0;
        for (var r = owner.FirstRoutine; r is not null && n < count; r = r._nextOfOwner) routines[n++] = r;
        try
        {
            for (int i = 0; i < n; i++) routines[i].Stop();
        }
        finally { Snapshot.Give(routines, n); }
    }

    internal bool WaitsFor(Phase phase) => IsRunning && phase switch
    {
        Phase.EndOfFrame => _wait is WaitEndOfFrame,
        Phase.PhysicsStep => _wait is WaitPhysicsStep,
        _ => _wait is not WaitEndOfFrame and not WaitPhysicsStep,
    };

    internal bool CanResume(Phase phase, FrameClock time)
    {
        if (!WaitsFor(phase)) return false;
        // End-of-frame and physics waits may resume in the frame they were set; all others from the next frame on.
        if (phase == Phase.Routines && _waitFrame >= time.FrameCount) return false;
        return _wait switch
        {
            null => true,
            WaitInstruction w => w.IsReady(time),
            _ => true,
        };
    }

    /// <summary>Runs the routine until its next wait or its end.</summary>
    internal void Advance(FrameClock time)
    {
        while (IsRunning)
        {
            if (Owner is not null && !Owner.IsAlive())
            {
                Finish();
                return;
            }

            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Diagnostics.Log.Error($"Routine on '{Owner?.Name ?? "runner"}' failed: {e}");
                Finish();
                return;
            }
            // The body may have stopped its own routine (by deactivating its object, say).
            if (!IsRunning) return;

            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0) { Finish(); return; }
                continue;
            }

            var current = top.Current;
            if (current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            if (current is Routine other && !other.IsRunning) continue;

            _wait = current;
            _waitFrame = time.FrameCount;
            if (current is WaitInstruction instruction) instruction.Begin(time);
            return;
        }
    }
}

internal enum Phase { Routines, EndOfFrame, PhysicsStep }

/// <summary>Owns every running routine and resumes them in the runtime's routine phases.</summary>
public sealed class RoutineScheduler
{
    // Room for a race's worth of routines at once, so starting one never grows the list.
    private readonly List<Routine> _routines = new(256);
    private readonly FrameClock _time;

    internal RoutineScheduler(FrameClock time) => _time = time;

    public int Count => _routines.Count;

    /// <summary>Starts a routine on a component (stopped with it) or, with no owner, on the plain runner.</summary>
    public Routine Start(IEnumerator body, Component? owner = null) => Start(body, owner, null);

    /// <summary>
    /// As <see cref="Start(IEnumerator, Component?)"/>, on a routine of the same owner that has finished (and left the
    /// scheduler), so a routine started at every event makes nothing; a new one when that one cannot be used. Whoever
    /// passes one must hold no other use of it: a wait on it or a later stop would meet the new run.
    /// </summary>
    public Routine Start(IEnumerator body, Component? owner, Routine? reuse)
    {
        if (reuse is not null && !reuse.IsRunning && !reuse.Listed && (ReferenceEquals(reuse.Owner, owner) || reuse.Unclaimed))
        {
            reuse.Rearm(body, owner);
            return Begin(reuse, owner);
        }
        var routine = new Routine(body, owner);
        return Begin(routine, owner);
    }

    private Routine Begin(Routine routine, Component? owner)
    {
        if (owner is not null)
        {
            if (!owner.SceneObject.ActiveInHierarchy)
            {
                Diagnostics.Log.Error($"Routine cannot start: '{owner.Name}' is inactive.");
                routine.Stop();
                return routine;
            }
            routine.Link(owner);
        }
        routine.Listed = true;
        _routines.Add(routine);
        routine.Advance(_time);
        return routine;
    }

    internal void Resume(Phase phase)
    {
        // Routines started while resuming wait for the next pass.
        int count = _routines.Count;
        for (int i = 0; i < count && i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.CanResume(phase, _time)) r.Advance(_time);
        }
        _routines.RemoveAll(static r => r.Unlisted());
    }

    internal void StopAll(Component owner) => Routine.StopAllOf(owner);

    internal void Clear()
    {
        foreach (var r in _routines.ToArray()) r.Stop();
        foreach (var r in _routines) r.Listed = false;
        _routines.Clear();
    }
}

/// <summary>
/// A routine body written as steps instead of an iterator, so that its owner can keep it and run it again (through
/// <see cref="RoutinePool{TBody}"/>) rather than make one at every event. Each resume calls <see cref="Step"/>, which
/// returns false to end, or true to wait: for the next frame, or for what it put in <see cref="Current"/>.
/// <see cref="Stage"/> is where the body is; a start sets it to 0.
/// </summary>
public abstract class RoutineBody : IEnumerator
{
    public object? Current { get; protected set; }
    protected int Stage;

    internal void Restart()
    {
        Stage = 0;
        Current = null;
    }

    protected abstract bool Step();

    public bool MoveNext()
    {
        Current = null;
        return Step();
    }

    void IEnumerator.Reset() => Restart();
}

/// <summary>
/// Kept bodies of one kind of routine of one owner, each with the routine that last ran it: a body whose run is over is
/// set up and run again on that routine. Runs that overlap take another body (made the first time they do). A
/// component holds its pools from its creation, so even the first run in a race makes nothing.
/// </summary>
public sealed class RoutinePool<TBody> where TBody : RoutineBody, new()
{
    private readonly List<TBody> _bodies;
    private readonly List<Routine?> _runs;

    /// <summary>With as many bodies, and routines to run them, made now as runs are expected to overlap.</summary>
    public RoutinePool(int made = 1)
    {
        _bodies = new List<TBody>(made);
        _runs = new List<Routine?>(made);
        for (int i = 0; i < made; i++)
        {
            _bodies.Add(new TBody());
            _runs.Add(new Routine());
        }
    }

    /// <summary>A body no routine is running: set it up, then <see cref="Start"/> it.</summary>
    public TBody Free()
    {
        // First a body whose routine can carry the run (one that ended this frame is still listed until the
        // scheduler's next pass, and would be replaced by a new routine).
        for (int i = 0; i < _bodies.Count; i++)
            if (_runs[i] is null or { IsRunning: false, Listed: false }) return _bodies[i];
        for (int i = 0; i < _bodies.Count; i++)
            if (_runs[i] is not { IsRunning: true }) return _bodies[i];
        var body = new TBody();
        _bodies.Add(body);
        _runs.Add(null);
        return body;
    }

    /// <summary>Runs the body (from <see cref="Free"/>) as a routine of the owner, as its StartRoutine would.</summary>
    public Routine Start(Component owner, TBody body)
    {
        // Found by reference: IndexOf would make each body type's default comparer at its first start.
        int i = _bodies.Count - 1;
        while (i >= 0 && !ReferenceEquals(_bodies[i], body)) i--;
        if (i < 0) throw new ArgumentException("The body is not one of this pool's.", nameof(body));
        body.Restart();
        var run = Runtime.Current.Routines.Start(body, owner, _runs[i]);
        _runs[i] = run;
        return run;
    }
}

/// <summary>
/// A kept body that waits some scaled seconds, then calls one thing on its owner: the delayed call that events start
/// again and again (a restore after a fall, a cooldown), run through a <see cref="RoutinePool{TBody}"/>.
/// </summary>
public sealed class WaitThenRun<TOwner> : RoutineBody where TOwner : Component
{
    private readonly WaitSeconds _wait = new(0f);
    private TOwner _owner = null!;
    private Action<TOwner> _then = null!;
    private float _seconds;

    internal void Set(TOwner owner, float seconds, Action<TOwner> then)
    {
        _owner = owner;
        _seconds = seconds;
        _then = then;
    }

    protected override bool Step()
    {
        if (Stage == 0)
        {
            Stage = 1;
            Current = _wait.For(_seconds);
            return true;
        }
        _then(_owner);
        return false;
    }
}

/// <summary>
/// An iterator routine that runs once at an event (a finish, a screen shown), with its body and its routine made
/// ahead: <see cref="Prepare"/> while the level starts, <see cref="Start"/> at the event. Making the body runs none of
/// it, so it runs exactly as one made at the event; a start with no prepared body left makes one then.
/// </summary>
public sealed class PreparedRoutine
{
    private readonly Func<IEnumerator> _make;
    private readonly Routine _run = new();
    private IEnumerator? _body;

    public PreparedRoutine(Func<IEnumerator> make) => _make = make;

    public void Prepare() => _body ??= _make();

    public Routine Start(Component owner)
    {
        var body = _body ?? _make();
        _body = null;
        return Runtime.Current.Routines.Start(body, owner, _run);
    }
}

public static class WaitThenPools
{
    /// <summary>
    /// Runs a free body of the pool as a routine of the owner: after the seconds, then(owner). A lambda that captures
    /// nothing (<c>static o => o.Restore()</c>) is made once, so a start makes nothing.
    /// </summary>
    public static Routine StartWaitThen<TOwner>(this RoutinePool<WaitThenRun<TOwner>> pool, TOwner owner, float seconds, Action<TOwner> then)
        where TOwner : Component
    {
        var run = pool.Free();
        run.Set(owner, seconds, then);
        return pool.Start(owner, run);
    }
}
