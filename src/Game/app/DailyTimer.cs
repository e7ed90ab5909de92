using Engine.Core;

/// <summary>
/// Counts down to local midnight by frame time and raises <see cref="OnTimerEnd"/> there, every night the
/// game runs through. Time while the application is suspended does not count. The countdown is a double:
/// a float near 86,400 s cannot take off a frame's time without losing most of it.
/// </summary>
public class DailyTimer : Component
{
    private double _timeRemaining;
    private bool _timerFinished;

    public static DailyTimer? Instance { get; private set; }

    public event Action? OnTimerEnd;

    /// <summary>Seconds left until the missions renew.</summary>
    public double TimeRemaining => _timeRemaining;

    public void Init()
    {
        if (Instance != null && !ReferenceEquals(Instance, this)) Destroy(SceneObject);
        else Instance = this;
        Restart();
    }

    protected override void OnFrame() => Tick(Time.UnscaledDeltaTime);

    internal void Tick(float frameTime)
    {
        // Only the registered timer counts; a passive one was never started.
        if (!ReferenceEquals(Instance, this)) return;
        if (_timeRemaining > 0) _timeRemaining -= frameTime;
        if (_timeRemaining > 0 || _timerFinished) return;
        _timerFinished = true;
        OnTimerEnd?.Invoke();
        // Starting over clears the finished flag, so the next midnight fires too.
        Restart();
    }

    private void Restart()
    {
        var now = DeviceClock.Now;
        _timeRemaining = (now.Date.AddDays(1) - now).TotalSeconds;
        _timerFinished = false;
    }
}
