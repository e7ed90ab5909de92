using System.Collections;
using Engine.Core;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Implementation;

namespace ZorvaneSDK.Utilities;

/// <summary>A real-time wait that can be cut short with <see cref="StageCoroutinesUtility.Skip"/>. Yield it from a routine.</summary>
public sealed class RealtimeWaiter : IEnumerator
{
    private double _last;

    public RealtimeWaiter(float seconds)
    {
        Remaining = seconds;
        _last = Time.RealTimeSinceStartDouble;
    }

    public float Remaining { get; internal set; }

    public object? Current => null;

    public bool MoveNext()
    {
        double now = Time.RealTimeSinceStartDouble;
        Remaining -= (float)(now - _last);
        _last = now;
        return Remaining > 0;
    }

    public void Reset() => _last = Time.RealTimeSinceStartDouble;
}

/// <summary>Frame-stepped waiting routines.</summary>
public static class StageCoroutinesUtility
{
    /// <summary>Waits <paramref name="delay"/> real seconds, then calls <paramref name="method"/>.</summary>
    public static IEnumerator CallMethodWithDelay(float delay, Action? method) => CallMethodWithDelay(new RealtimeWaiter(delay), method);

    public static IEnumerator CallMethodWithDelay(RealtimeWaiter waiter, Action? method)
    {
        yield return waiter;
        method?.Invoke();
    }

    public static Routine StartCoroutineWithDelay(Component component, float delay, Action? method) =>
        component.StartRoutine(CallMethodWithDelay(delay, method));

    /// <summary>Ends when <paramref name="condition"/> is true or <paramref name="timeout"/> real seconds have passed,
    /// then calls <paramref name="onCompleted"/>. (It waits while the condition is false.)</summary>
    public static IEnumerator WaitWhile(float timeout, Func<bool> condition, Action? onCompleted)
    {
        double start = Time.RealTimeSinceStartDouble;
        while (!condition() && Time.RealTimeSinceStartDouble - start < timeout) yield return null;
        onCompleted?.Invoke();
    }

    /// <summary>
    /// Waits until <paramref name="time"/> seconds of foreground time have passed. Nothing counts while the app is
    /// unfocused or paused or in the background; <paramref name="onTick"/> gets the seconds of each counted step.
    /// </summary>
    public static IEnumerator WaitWithoutBackgroundTime(float time, Action<float>? onTick, IStageEventsDispatcher? dispatcher = null)
    {
        dispatcher ??= Zorvane.ServiceLocator.Resolve<IStageEventsDispatcher>();
        float counted = 0f;
        float last = AppState.RealtimeSinceStartupWithoutBackground;
        while (counted < time)
        {
            yield return null;
            float now = AppState.RealtimeSinceStartupWithoutBackground;
            float step = Math.Max(0f, now - last);
            last = now;
            if (dispatcher is not null && (!dispatcher.IsFocused || dispatcher.IsPaused)) continue;
            if (AppState.IsInBackground) continue;
            counted += step;
            onTick?.Invoke(step);
        }
    }

    /// <summary>Makes a real-time waiter end at once.</summary>
    public static void Skip(RealtimeWaiter? waiter)
    {
        if (waiter is not null) waiter.Remaining = -1f;
    }
}
