/*
 * Turns raw frame durations into the times game code reads. BeginFrame derives the scaled,
 * unscaled and smoothed frame times and the running totals, while AdvanceFixed moves a separate
 * fixed-step total. The static Time class keeps no state and looks up the current runtime's clock
 * on each read. InPhysicsStep, set from outside the clock, switches some of those reads to
 * fixed-step values.
 */
namespace Engine.Core;

/// <summary>The runtime's clock: frame times, the fixed step and times since start.</summary>
public sealed class FrameClock
{
    public const float DefaultFixedStep = 0.02f;
    public const float MaximumFrameTime = 0.333f;

    /// <summary>
    /// Ring buffer of the latest scaled frame times. _recentCount stops at 8, so early averages
    /// divide by the frames seen, not by unfilled slots.
    /// </summary>
    private readonly float[] _recent = new float[8];
    private int _recentCount;
    private int _recentIndex;
    private float _timeScale = 1f;

    public float FixedStep { get; set; } = DefaultFixedStep;
    public float FrameTime { get; private set; }
    public float UnscaledFrameTime { get; private set; }
    public float SmoothedFrameTime { get; private set; }
    public long FrameCount { get; private set; }
    public double TimeSinceStartDouble { get; private set; }
    public double RealTimeSinceStartDouble { get; private set; }
    public double FixedTimeDouble { get; private set; }
    public bool InPhysicsStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        // Negative or NaN becomes 0, which halts scaled time and keeps it from running backwards.
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    internal void BeginFrame(float rawFrameTime)
    {
        if (rawFrameTime < 0 || float.IsNaN(rawFrameTime)) rawFrameTime = 0;
        // Added before the cap, so real time keeps long stalls: raw 0.5 at scale 2 adds 0.5 here,
        // yet gives UnscaledFrameTime 0.333 and FrameTime 0.666.
        RealTimeSinceStartDouble += rawFrameTime;
        UnscaledFrameTime = MathF.Min(rawFrameTime, MaximumFrameTime);
        FrameTime = UnscaledFrameTime * _timeScale;
        TimeSinceStartDouble += FrameTime;
        FrameCount++;

        _recent[_recentIndex] = FrameTime;
        _recentIndex = (_recentIndex + 1) % _recent.Length;
        if (_recentCount < _recent.Length) _recentCount++;
        float sum = 0;
        for (int i = 0; i < _recentCount; i++) sum += _recent[i];
        SmoothedFrameTime = sum / _recentCount;
    }

    /// <summary>
    /// Reads the step at call time, so changing FixedStep affects later advances only.
    /// </summary>
    internal void AdvanceFixed() => FixedTimeDouble += FixedStep;
}

/// <summary>Static access to the current runtime's clock, as game code reads it.</summary>
public static class Time
{
    private static FrameClock Clock => Runtime.Current.Clock;

    /// <summary>Scaled frame time; inside physics-step callbacks it reads as the fixed step.</summary>
    public static float DeltaTime => Clock.InPhysicsStep ? Clock.FixedStep : Clock.FrameTime;
    /// <summary>
    /// Inside a physics step this equals DeltaTime, whatever TimeScale is.
    /// </summary>
    public static float UnscaledDeltaTime => Clock.InPhysicsStep ? Clock.FixedStep : Clock.UnscaledFrameTime;
    public static float SmoothDeltaTime => Clock.SmoothedFrameTime;
    public static float FixedDeltaTime { get => Clock.FixedStep; set => Clock.FixedStep = value; }
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
    public static long FrameCount => Clock.FrameCount;
    /// <summary>Scaled seconds since start.</summary>
    public static float TimeSinceStart => (float)(Clock.InPhysicsStep ? Clock.FixedTimeDouble : Clock.TimeSinceStartDouble);
    /// <summary>Real seconds since start; runs while the game is paused.</summary>
    public static float RealTimeSinceStart => (float)Clock.RealTimeSinceStartDouble;
    /// <summary>
    /// Keeps the precision the float version loses as time grows: near 100000 seconds, floats are
    /// about 0.008 apart.
    /// </summary>
    public static double RealTimeSinceStartDouble => Clock.RealTimeSinceStartDouble;
    public static bool InPhysicsStep => Clock.InPhysicsStep;
}
