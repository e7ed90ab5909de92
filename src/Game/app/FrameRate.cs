using System.Diagnostics;
using Engine.Core;

/// <summary>Sets the target frame rate and keeps the screen from sleeping, at creation.</summary>
public class FpsSetter : Component
{
    public int TargetFps = 60;

    protected override void OnCreated()
    {
        Application.TargetFrameRate = TargetFps;
        Application.KeepScreenAwake = true;
        Screen.SleepTimeoutNever = true;
    }
}

/// <summary>Sets the target frame rate on its first frame.</summary>
public class SetFrameRate : Component
{
    public int Target = 60;

    protected override void OnFirstFrame() => Application.TargetFrameRate = Target;
}

/// <summary>
/// An optional frame cap below 60 frames a second that sleeps the main thread. The engine's target frame rate
/// (<see cref="FpsSetter"/>, <see cref="SetFrameRate"/>) is what the host holds; the cap only lowers it, so it
/// does nothing where the target is already at or below the cap and the two never wait on top of each other.
/// </summary>
public class FrameRateLimiter : Component
{
    public float MaxFrames = 9999;

    private readonly FrameCap _cap = new();

    // The monotonic clock in seconds and the sleep; tests replace them.
    internal Func<double> Clock = () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
    internal Action<int> Sleep = Thread.Sleep;

    protected override void OnFrame()
    {
        if (MaxFrames < 4) MaxFrames = 4;
        if (MaxFrames >= 60 || (Application.TargetFrameRate > 0 && MaxFrames >= Application.TargetFrameRate))
        {
            _cap.Reset();
            return;
        }
        int sleep = _cap.SleepMilliseconds(MaxFrames, Clock());
        if (sleep > 0) Sleep(sleep);
    }
}

/// <summary>
/// Paces frames to a rate by a deadline: each frame is due one period after the one before, and the sleep covers
/// only what the frame's own work left of it. Sleeping whole milliseconds and waking late even out over the next
/// frames, so the average holds the rate. A frame that ran more than a period late starts the count over instead
/// of rushing the frames after it.
/// </summary>
public sealed class FrameCap
{
    private double _due = double.NaN;

    public void Reset() => _due = double.NaN;

    /// <summary>Whole milliseconds to sleep now (<paramref name="now"/> in seconds on a monotonic clock); 0 for none.</summary>
    public int SleepMilliseconds(float framesPerSecond, double now)
    {
        double period = 1.0 / Math.Max(1f, framesPerSecond);
        _due += period;
        if (double.IsNaN(_due) || now - _due > period)
        {
            _due = now;
            return 0;
        }
        int sleep = (int)((_due - now) * 1000.0);
        return sleep >= 1 ? sleep : 0;
    }
}
