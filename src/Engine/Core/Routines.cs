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
    public float Seconds { get; }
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

    public Component? Owner { get; }
    public bool IsRunning { get; private set; } = true;
    public bool IsDone => !IsRunning;

    /// <summary>Raised once when the routine ends, by finishing, by an error or by being stopped.</summary>
    public event Action? Finished;

    internal override bool IsReady(FrameClock time) => !IsRunning;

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
        Owner?.RoutinesList?.Remove(this);
        var finished = Finished;
        Finished = null;
        finished?.Invoke();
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
    private readonly List<Routine> _routines = new();
    private readonly FrameClock _time;

    internal RoutineScheduler(FrameClock time) => _time = time;

    public int Count => _routines.Count;

    /// <summary>Starts a routine on a component (stopped with it) or, with no owner, on the plain runner.</summary>
    public Routine Start(IEnumerator body, Component? owner = null)
    {
        var routine = new Routine(body, owner);
        if (owner is not null)
        {
            if (!owner.SceneObject.ActiveInHierarchy)
            {
                Diagnostics.Log.Error($"Routine cannot start: '{owner.Name}' is inactive.");
                routine.Stop();
                return routine;
            }
            (owner.RoutinesList ??= new List<Routine>()).Add(routine);
        }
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
        _routines.RemoveAll(r => !r.IsRunning);
    }

    internal void StopAll(Component owner)
    {
        if (owner.RoutinesList is null) return;
        // Stopping may start others (a finish callback): the list is walked as it stood, from a pooled copy.
        var routines = Snapshot.Take(owner.RoutinesList, out int count);
        try
        {
            for (int i = 0; i < count; i++) routines[i].Stop();
        }
        finally { Snapshot.Give(routines, count); }
    }

    internal void Clear()
    {
        foreach (var r in _routines.ToArray()) r.Stop();
        _routines.Clear();
    }
}
