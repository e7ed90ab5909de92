/*
 * Keeps a Unix time in whole seconds that other code can read or follow through events. Each frame
 * it asks NetworkTime for a correction if one is due, then adds the real time passed since the
 * last count. The answer arrives on a worker thread, so Receive queues it and Apply changes the
 * clock from the dispatcher. Neither step runs until NetworkTime.Run has been called.
 */
using Engine.Core;
using Engine.Diagnostics;

namespace Lumo.TimeManagement;

/// <summary>
/// A network-corrected Unix clock for the scene: corrected from the network every 10 s (5 s after a
/// failure) and counting whole seconds of real time in between.
/// </summary>
public class NetworkClock : Component
{
    public int TimeBetweenCorrection = 10;
    public int RetryDelay = 5;

    private bool _isActual;
    private long _lastCorrectionTime;
    private bool _requesting;
    private bool _forceCorrection;
    private double _subtickLastTickTime;

    public long CurrentTime { get; private set; } = -1;
    public long RemoteTime { get; private set; } = -1;
    public double Subtick { get; private set; }
    public bool IsActual => _isActual;
    public bool IsConnected => Application.InternetReachability != NetworkReachability.NotReachable;

    public event Action<long>? TickEvent;
    public event Action<bool, long>? CorrectionEvent;
    public event Action<bool>? ActualEvent;

    protected override void OnEnabled() => _forceCorrection = true;

    protected override void OnDisabled() => SetActual(false);

    protected override void OnPauseChanged(bool paused)
    {
        if (!paused) return;
        _forceCorrection = true;
        Log.Info("Time force correction");
    }

    protected override void OnFrame()
    {
        if (!NetworkTime.IsRunning) return;
        RequestCorrectionIfDue();
        AdvanceSubtick();
    }

    private void RequestCorrectionIfDue()
    {
        long now = TimeManager.TimeUtc;
        if (now - _lastCorrectionTime < TimeBetweenCorrection && !_forceCorrection) return;
        if (!IsConnected || _requesting) return;
        _requesting = true;
        // Cleared only when a request goes out, so a correction forced while offline or during
        // another request stays pending.
        _forceCorrection = false;
        NetworkTime.Request(Receive);
    }

    private void AdvanceSubtick()
    {
        if (CurrentTime == 0) return;
        double real = Time.RealTimeSinceStartDouble;
        Subtick += real - _subtickLastTickTime;
        _subtickLastTickTime = real;
        if (Subtick < 1) return;
        // With 0.4 held over and 2.3 s passed, Subtick is 2.7: the time moves on by 2, 0.7 is
        // kept, and TickEvent is raised once, not twice.
        double whole = Math.Floor(Subtick);
        CurrentTime += (long)whole;
        Subtick -= whole;
        TickEvent?.Invoke(CurrentTime);
    }

    // Called on the network worker: only hand the result over to the main thread.
    private void Receive(NetworkTime.TimeType type, long time) => UTDispatcher.Enqueue(() => Apply(type, time));

    internal void Apply(NetworkTime.TimeType type, long time)
    {
        long now = TimeManager.TimeUtc;
        if (type == NetworkTime.TimeType.OfflineTime)
        {
            // Backdated so that the usual interval test comes due after RetryDelay: with 5 and 10
            // it stores now - 5, leaving 5 s to wait.
            _lastCorrectionTime = now + RetryDelay - TimeBetweenCorrection;
        }
        else
        {
            _lastCorrectionTime = now;
            RemoteTime = time;
            SetActual(true);
            // Raised before CurrentTime changes, so a handler can still compare the old time with
            // RemoteTime.
            CorrectionEvent?.Invoke(true, RemoteTime);
            Subtick = 0;
            CurrentTime = RemoteTime;
            TickEvent?.Invoke(CurrentTime);
        }
        _requesting = false;
    }

    private void SetActual(bool value)
    {
        if (_isActual == value) return;
        _isActual = value;
        ActualEvent?.Invoke(value);
    }
}
