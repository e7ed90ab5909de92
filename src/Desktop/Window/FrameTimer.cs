using System.Diagnostics;

namespace Desktop.Window;

/// <summary>
/// Frame times measured inside the window loop, split into simulation (the engine's step without the drawing),
/// draw calls and present. Samples go into arrays sized up front, so timing a frame allocates nothing.
/// </summary>
public sealed class FrameTimer
{
    private readonly double[] _frame;
    private readonly double[] _simulation;
    private readonly double[] _draw;
    private readonly double[] _present;

    public FrameTimer(int capacity, int skipFrames = 0)
    {
        _frame = new double[capacity];
        _simulation = new double[capacity];
        _draw = new double[capacity];
        _present = new double[capacity];
        SkipFrames = skipFrames;
    }

    /// <summary>Frames not recorded at the start (loading, warm-up).</summary>
    public int SkipFrames { get; set; }
    public int Count { get; private set; }
    private int _seen;

    /// <summary>Records one frame from Stopwatch ticks: the whole frame, and the parts spent drawing and presenting.</summary>
    public void Record(long frameTicks, long drawTicks, long presentTicks)
    {
        if (_seen++ < SkipFrames || Count == _frame.Length) return;
        double ms = 1000.0 / Stopwatch.Frequency;
        _frame[Count] = frameTicks * ms;
        _draw[Count] = drawTicks * ms;
        _present[Count] = presentTicks * ms;
        _simulation[Count] = Math.Max(0, frameTicks - drawTicks - presentTicks) * ms;
        Count++;
    }

    public FrameSplit Median => At(0.5);
    public FrameSplit P95 => At(0.95);

    private FrameSplit At(double quantile) => new(
        Quantile(_frame, quantile), Quantile(_simulation, quantile), Quantile(_draw, quantile), Quantile(_present, quantile));

    private double Quantile(double[] samples, double quantile)
    {
        if (Count == 0) return 0;
        var sorted = samples.AsSpan(0, Count).ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Round(quantile * (Count - 1)), 0, Count - 1)];
    }
}

/// <summary>Milliseconds of one frame and its parts.</summary>
public readonly record struct FrameSplit(double Frame, double Simulation, double Draw, double Present)
{
    public override string ToString() =>
        $"frame {Frame:0.00} ms (simulation {Simulation:0.00}, draw calls {Draw:0.00}, present {Present:0.00})";
}
