namespace Engine.Core;

/// <summary>
/// A list of calls wired by a scene builder (the stand-in for event lists set in an editor).
/// Persistent calls name a target object and are carried over, retargeted, when the hierarchy is
/// cloned; runtime listeners added by code are not, as with any runtime subscription.
/// </summary>
public class EventList : IRetargetable
{
    private readonly List<(EngineObject? Target, Action<EngineObject?> Call)> _persistent = new();
    private readonly List<Action> _listeners = new();
    private KeptCopy<(EngineObject? Target, Action<EngineObject?> Call)> _persistentCopy;
    private KeptCopy<Action> _listenersCopy;

    public int PersistentCount => _persistent.Count;
    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        _listeners.Add(listener);
        _listenersCopy.Room(_listeners.Count);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Wires a call on a target; a destroyed target is skipped.</summary>
    public void AddPersistent<T>(T target, Action<T> call) where T : EngineObject
    {
        _persistent.Add((target, o => call((T)o!)));
        _persistentCopy.Room(_persistent.Count);
    }

    public void Invoke()
    {
        // Calls may add or remove calls: each list is walked as it stood, from a kept copy (a pooled one when nested).
        if (_persistent.Count > 0)
        {
            var persistent = _persistentCopy.Take(_persistent, out int count);
            try
            {
                for (int i = 0; i < count; i++)
                {
                    var (target, call) = persistent[i];
                    if (target is null || target.IsAlive()) call(target);
                }
            }
            finally { _persistentCopy.Give(persistent, count); }
        }
        if (_listeners.Count > 0)
        {
            var listeners = _listenersCopy.Take(_listeners, out int count);
            try
            {
                for (int i = 0; i < count; i++) listeners[i]();
            }
            finally { _listenersCopy.Give(listeners, count); }
        }
    }

    object IRetargetable.CloneRetargeted(Func<object?, object?> map)
    {
        var copy = (EventList)Activator.CreateInstance(GetType())!;
        foreach (var (target, call) in _persistent) copy._persistent.Add(((EngineObject?)map(target), call));
        copy._persistentCopy.Room(copy._persistent.Count);
        return copy;
    }
}

/// <summary>An event list whose calls take one argument.</summary>
public class EventList<T> : IRetargetable
{
    private readonly List<(EngineObject? Target, Action<EngineObject?, T> Call)> _persistent = new();
    private readonly List<Action<T>> _listeners = new();
    private KeptCopy<(EngineObject? Target, Action<EngineObject?, T> Call)> _persistentCopy;
    private KeptCopy<Action<T>> _listenersCopy;

    public int PersistentCount => _persistent.Count;
    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        _listeners.Add(listener);
        _listenersCopy.Room(_listeners.Count);
    }

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void AddPersistent<TTarget>(TTarget target, Action<TTarget, T> call) where TTarget : EngineObject
    {
        _persistent.Add((target, (o, v) => call((TTarget)o!, v)));
        _persistentCopy.Room(_persistent.Count);
    }

    public void Invoke(T value)
    {
        if (_persistent.Count > 0)
        {
            var persistent = _persistentCopy.Take(_persistent, out int count);
            try
            {
                for (int i = 0; i < count; i++)
                {
                    var (target, call) = persistent[i];
                    if (target is null || target.IsAlive()) call(target, value);
                }
            }
            finally { _persistentCopy.Give(persistent, count); }
        }
        if (_listeners.Count > 0)
        {
            var listeners = _listenersCopy.Take(_listeners, out int count);
            try
            {
                for (int i = 0; i < count; i++) listeners[i](value);
            }
            finally { _listenersCopy.Give(listeners, count); }
        }
    }

    object IRetargetable.CloneRetargeted(Func<object?, object?> map)
    {
        var copy = (EventList<T>)Activator.CreateInstance(GetType())!;
        foreach (var (target, call) in _persistent) copy._persistent.Add(((EngineObject?)map(target), call));
        copy._persistentCopy.Room(copy._persistent.Count);
        return copy;
    }
}

/// <summary>Copies of a list into pooled arrays, for walking a list its own items may change.</summary>
internal static class Snapshot
{
    public static T[] Take<T>(List<T> list, out int count)
    {
        count = list.Count;
        var array = System.Buffers.ArrayPool<T>.Shared.Rent(count);
        list.CopyTo(array);
        return array;
    }

    public static void Give<T>(T[] array, int count)
    {
        Array.Clear(array, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(array);
    }
}

/// <summary>
/// A list's copy for walking it, kept by the list's owner and given room as calls are added (at wiring, not at the
/// first call: a process's first use of the shared pool for a type makes its per-thread store, over a kilobyte). A
/// walk inside a walk of the same list takes a pooled copy. A mutable struct: keep it in a field, not a readonly one.
/// </summary>
public struct KeptCopy<T>
{
    private T[]? _array;
    private bool _inUse;
    // Room asked for by a call made during a walk: the copy being walked is replaced once the walk has given it back.
    private int _wanted;

    public void Room(int count)
    {
        if (_inUse)
        {
            _wanted = Math.Max(_wanted, count);
            return;
        }
        int length = _array?.Length ?? 0;
        if (length < count) _array = new T[Math.Max(count, Math.Max(2, 2 * length))];
    }

    public T[] Take(List<T> list, out int count)
    {
        count = list.Count;
        if (_inUse || _array is null || _array.Length < count) return Snapshot.Take(list, out count);
        _inUse = true;
        list.CopyTo(_array);
        return _array;
    }

    public void Give(T[] array, int count)
    {
        if (!ReferenceEquals(array, _array))
        {
            Snapshot.Give(array, count);
            return;
        }
        Array.Clear(array, 0, count);
        _inUse = false;
        if (_wanted > 0)
        {
            Room(_wanted);
            _wanted = 0;
        }
    }
}

/// <summary>Values that know how to copy themselves when a hierarchy is cloned.</summary>
internal interface IRetargetable
{
    object CloneRetargeted(Func<object?, object?> map);
}
