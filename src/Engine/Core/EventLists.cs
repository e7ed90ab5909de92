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

    public int PersistentCount => _persistent.Count;
    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Wires a call on a target; a destroyed target is skipped.</summary>
    public void AddPersistent<T>(T target, Action<T> call) where T : EngineObject =>
        _persistent.Add((target, o => call((T)o!)));

    public void Invoke()
    {
        // Calls may add or remove calls: each list is walked as it stood, from a pooled copy.
        if (_persistent.Count > 0)
        {
            var persistent = Snapshot.Take(_persistent, out int count);
            try
            {
                for (int i = 0; i < count; i++)
                {
                    var (target, call) = persistent[i];
                    if (target is null || target.IsAlive()) call(target);
                }
            }
            finally { Snapshot.Give(persistent, count); }
        }
        if (_listeners.Count > 0)
        {
            var listeners = Snapshot.Take(_listeners, out int count);
            try
            {
                for (int i = 0; i < count; i++) listeners[i]();
            }
            finally { Snapshot.Give(listeners, count); }
        }
    }

    object IRetargetable.CloneRetargeted(Func<object?, object?> map)
    {
        var copy = (EventList)Activator.CreateInstance(GetType())!;
        foreach (var (target, call) in _persistent) copy._persistent.Add(((EngineObject?)map(target), call));
        return copy;
    }
}

/// <summary>An event list whose calls take one argument.</summary>
public class EventList<T> : IRetargetable
{
    private readonly List<(EngineObject? Target, Action<EngineObject?, T> Call)> _persistent = new();
    private readonly List<Action<T>> _listeners = new();

    public int PersistentCount => _persistent.Count;
    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void AddPersistent<TTarget>(TTarget target, Action<TTarget, T> call) where TTarget : EngineObject =>
        _persistent.Add((target, (o, v) => call((TTarget)o!, v)));

    public void Invoke(T value)
    {
        if (_persistent.Count > 0)
        {
            var persistent = Snapshot.Take(_persistent, out int count);
            try
            {
                for (int i = 0; i < count; i++)
                {
                    var (target, call) = persistent[i];
                    if (target is null || target.IsAlive()) call(target, value);
                }
            }
            finally { Snapshot.Give(persistent, count); }
        }
        if (_listeners.Count > 0)
        {
            var listeners = Snapshot.Take(_listeners, out int count);
            try
            {
                for (int i = 0; i < count; i++) listeners[i](value);
            }
            finally { Snapshot.Give(listeners, count); }
        }
    }

    object IRetargetable.CloneRetargeted(Func<object?, object?> map)
    {
        var copy = (EventList<T>)Activator.CreateInstance(GetType())!;
        foreach (var (target, call) in _persistent) copy._persistent.Add(((EngineObject?)map(target), call));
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

/// <summary>Values that know how to copy themselves when a hierarchy is cloned.</summary>
internal interface IRetargetable
{
    object CloneRetargeted(Func<object?, object?> map);
}
