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

    // Field-like events: adding and removing handlers is already a lock-free compare-and-swap.
    public event Action<float>? OnUpdateTimeTickedEvent;
    public event Action<float>? OnUpdateTimeUnscaledTickedEvent;
    public event Action? OnOneSyncedSecondTickedEvent;
    public event Action? OnOneSyncedSecondUnscaledTickedEvent;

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
        OnUpdateTimeTickedEvent?.Invoke(step);
        _oneSecTimer += step;
        if (_oneSecTimer >= 1f)
        {
            _oneSecTimer -= 1f;
            OnOneSyncedSecondTickedEvent?.Invoke();
        }

        float unscaled = Time.UnscaledDeltaTime;
        OnUpdateTimeUnscaledTickedEvent?.Invoke(unscaled);
        _oneSecUnscaledTimer += unscaled;
        if (_oneSecUnscaledTimer >= 1f)
        {
            _oneSecUnscaledTimer -= 1f;
            OnOneSyncedSecondUnscaledTickedEvent?.Invoke();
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
