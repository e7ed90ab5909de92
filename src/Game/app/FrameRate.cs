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

/// <summary>An optional frame cap below 60 frames a second that sleeps the main thread.</summary>
public class FrameRateLimiter : Component
{
    public float MaxFrames = 9999;

    protected override void OnFrame()
    {
        if (MaxFrames < 4) MaxFrames = 4;
        int sleep = SleepMilliseconds(MaxFrames, Time.UnscaledDeltaTime * 1000f);
        if (sleep > 0) Thread.Sleep(sleep);
    }

    /// <summary>Whole milliseconds to sleep after a frame of <paramref name="lastFrameMs"/>; 0 for none.</summary>
    public static int SleepMilliseconds(float maxFrames, float lastFrameMs)
    {
        maxFrames = Math.Max(4, maxFrames);
        if (maxFrames >= 60) return 0;
        int sleep = (int)(1000f / maxFrames - lastFrameMs);
        return sleep >= 1 ? sleep : 0;
    }
}
