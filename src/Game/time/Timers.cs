using Engine.Core;

namespace Lumo.TimeManagement;

public enum TimerType { UpdateTick = 0, UpdateTickUnscaled = 1, OneSecTick = 2, OneSecTickUnscaled = 3 }

public enum TimeChangingSource { TimerStarted = 0, TimerFinished = 1, TimerPaused = 2, TimerUnpaused = 3, TimePassed = 4, TimeForceChanged = 5 }

public delegate void TimerValueChangedHandler(float remainingSeconds, TimeChangingSource source);

/// <summary>A persistent ticker that turns frames into frame ticks and whole-second ticks, scaled and unscaled.</summary>
public class TimeInvoker : Component
{
    private static TimeInvoker? _instance;
    private float _oneSecTimer;
    private float _oneSecUnscaledTimer;

    // Handlers in kept lists rather than delegate chains: a buff's timer joins and leaves at every pickup, and a
    // chain of two or more is made anew at each change. Heard as a chain would be: in the order added, the handlers
    // of the moment the tick starts, a handler added twice heard twice and removed last-added first.
    private readonly Handlers<float> _updateTicked = new(), _updateUnscaledTicked = new();
    private readonly Handlers _secondTicked = new(), _secondUnscaledTicked = new();

    public event Action<float>? OnUpdateTimeTickedEvent { add => _updateTicked.Add(value); remove => _updateTicked.Remove(value); }
    public event Action<float>? OnUpdateTimeUnscaledTickedEvent { add => _updateUnscaledTicked.Add(value); remove => _updateUnscaledTicked.Remove(value); }
    public event Action? OnOneSyncedSecondTickedEvent { add => _secondTicked.Add(value); remove => _secondTicked.Remove(value); }
    public event Action? OnOneSyncedSecondUnscaledTickedEvent { add => _secondUnscaledTicked.Add(value); remove => _secondUnscaledTicked.Remove(value); }

    // Main thread only, as the ticks are. Removal finds a handler as a chain does, by target and method.
    private class HandlerList<TDelegate> where TDelegate : Delegate
    {
        private readonly List<TDelegate> _list = new(16);
        private KeptCopy<TDelegate> _walk;

        public HandlerList() => _walk.Room(16);

        public void Add(TDelegate? handler)
        {
            if (handler == null) return;
            _list.Add(handler);
            _walk.Room(_list.Count);
        }

        public void Remove(TDelegate? handler)
        {
            if (handler == null) return;
            // By hand: the list's own search makes the type's default comparer the first time it runs.
            for (int i = _list.Count - 1; i >= 0; i--)
                if (handler.Equals(_list[i]))
                {
                    _list.RemoveAt(i);
                    return;
                }
        }

        /// <summary>The handlers of this moment, in the kept copy (a tick inside a tick, never in practice, takes a pooled one).</summary>
        protected TDelegate[] Snapshot(out int count) => _walk.Take(_list, out count);

        protected void Release(TDelegate[] walk, int count) => _walk.Give(walk, count);
    }

    private sealed class Handlers<T> : HandlerList<Action<T>>
    {
        public void Invoke(T value)
        {
            var walk = Snapshot(out int n);
            try
            {
                for (int i = 0; i < n; i++) walk[i](value);
            }
            finally { Release(walk, n); }
        }
    }

    private sealed class Handlers : HandlerList<Action>
    {
        public void Invoke()
        {
            var walk = Snapshot(out int n);
            try
            {
                for (int i = 0; i < n; i++) walk[i]();
            }
            finally { Release(walk, n); }
        }
    }

    public static TimeInvoker instance
    {
        get
        {
            if (_instance == null)
            {
                var o = new SceneObject("[TIME INVOKER]");
                _instance = o.AddComponent<TimeInvoker>();
                o.KeepAcrossLoads();
            }
            return _instance!;
        }
    }

    protected override void OnFrame()
    {
        float step = Time.DeltaTime;
        _updateTicked.Invoke(step);
        _oneSecTimer += step;
        if (_oneSecTimer >= 1f)
        {
            _oneSecTimer -= 1f;
            _secondTicked.Invoke();
        }

        float unscaled = Time.UnscaledDeltaTime;
        _updateUnscaledTicked.Invoke(unscaled);
        _oneSecUnscaledTimer += unscaled;
        if (_oneSecUnscaledTimer >= 1f)
        {
            _oneSecUnscaledTimer -= 1f;
            _secondUnscaledTicked.Invoke();
        }
    }
}

/// <summary>A countdown (not a component) on one kind of tick, reporting every change through events.</summary>
public class SyncedTimer
{
    public SyncedTimer(TimerType type)
    {
        this.type = type;
        _onFrameTick = OnFrameTick;
        _onSecondTick = OnSecondTick;
    }

    // The tick handlers made once: subscribing at every start made two each time.
    private readonly Action<float> _onFrameTick;
    private readonly Action _onSecondTick;

    public SyncedTimer(TimerType type, float seconds) : this(type) => remainingSeconds = seconds;

    public TimerType type { get; }
    public bool isActive { get; private set; }
    public bool isPaused { get; private set; }
    public float remainingSeconds { get; private set; }

    public event TimerValueChangedHandler? TimerValueChanged;
    public event Action? TimerFinished;

    public void SetTime(float seconds)
    {
        remainingSeconds = seconds;
        TimerValueChanged?.Invoke(seconds, TimeChangingSource.TimeForceChanged);
    }

    public void Start(float seconds)
    {
        if (isActive) return;
        remainingSeconds = seconds;
        TimerValueChanged?.Invoke(seconds, TimeChangingSource.TimeForceChanged);
        Start();
    }

    public void Start()
    {
        if (isActive) return;
        isActive = true;
        isPaused = false;
        Subscribe();
        TimerValueChanged?.Invoke(remainingSeconds, TimeChangingSource.TimerStarted);
    }

    public void Pause()
    {
        if (!isActive || isPaused) return;
        isPaused = true;
        Unsubscribe();
        TimerValueChanged?.Invoke(remainingSeconds, TimeChangingSource.TimerPaused);
    }

    public void Unpause()
    {
        if (!isActive || !isPaused) return;
        isPaused = false;
        Subscribe();
        TimerValueChanged?.Invoke(remainingSeconds, TimeChangingSource.TimerUnpaused);
    }

    public void Stop()
    {
        if (!isActive) return;
        Unsubscribe();
        remainingSeconds = 0;
        isActive = false;
        isPaused = false;
        TimerValueChanged?.Invoke(0, TimeChangingSource.TimerFinished);
        TimerFinished?.Invoke();
    }

    private void OnFrameTick(float step) => Tick(step);
    private void OnSecondTick() => Tick(1f);

    private void Tick(float amount)
    {
        remainingSeconds -= amount;
        if (remainingSeconds >= 0) TimerValueChanged?.Invoke(remainingSeconds, TimeChangingSource.TimePassed);
        if (remainingSeconds <= 0) Stop();
    }

    private void Subscribe()
    {
        var invoker = TimeInvoker.instance;
        switch (type)
        {
            case TimerType.UpdateTick: invoker.OnUpdateTimeTickedEvent += _onFrameTick; break;
            case TimerType.UpdateTickUnscaled: invoker.OnUpdateTimeUnscaledTickedEvent += _onFrameTick; break;
            case TimerType.OneSecTick: invoker.OnOneSyncedSecondTickedEvent += _onSecondTick; break;
            case TimerType.OneSecTickUnscaled: invoker.OnOneSyncedSecondUnscaledTickedEvent += _onSecondTick; break;
            default: throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown timer type.");
        }
    }

    private void Unsubscribe()
    {
        var invoker = TimeInvoker.instance;
        switch (type)
        {
            case TimerType.UpdateTick: invoker.OnUpdateTimeTickedEvent -= _onFrameTick; break;
            case TimerType.UpdateTickUnscaled: invoker.OnUpdateTimeUnscaledTickedEvent -= _onFrameTick; break;
            case TimerType.OneSecTick: invoker.OnOneSyncedSecondTickedEvent -= _onSecondTick; break;
            case TimerType.OneSecTickUnscaled: invoker.OnOneSyncedSecondUnscaledTickedEvent -= _onSecondTick; break;
            default: throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown timer type.");
        }
    }
}
