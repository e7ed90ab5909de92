/*
 * Checks how app state and stage notices become events, timings and queued work. The first class
 * feeds `AppState` from a fake listener and a hand-moved clock, so intervals have exact lengths;
 * one of its tests swaps in the real Java listener path. The second class raises focus and pause
 * through the harness runtime and steps frames to run queued actions. `AppState` and the `Zorvane`
 * root are static, so the tests set them up again through the harness, `Initialize` and `Reset`.
 */
using Engine.Core;
using Vendors.Java;
using ZorvaneSDK;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Implementation;
using EngineLevel = Engine.Diagnostics.LogLevel;

namespace Sdk.Tests;

public sealed class AppStateTests : IDisposable
{
    private readonly SdkHarness _sdk = new();
    private readonly FakeListener _listener = new();
    /// <summary>
    /// Seconds, starting away from zero so that elapsed time and absolute time cannot be confused.
    /// </summary>
    private double _now = 100;

    public AppStateTests()
    {
        // The clock is assigned after `Initialize`, here and in the test that initializes again.
        // The lambda reads the field on each call, so changing `_now` is enough to move time.
        AppState.Initialize(_listener, null);
        AppState.Clock = () => _now;
    }

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// `Dispose` only sets a flag and leaves the event handlers attached. A disposed fake can still
    /// raise notices, which the re-initialization test uses to show that the old listener is no
    /// longer heard.
    /// </summary>
    private sealed class FakeListener : IAppStateListener
    {
        public event Action? OnForeground;
        public event Action? OnBackground;
        public bool Disposed { get; private set; }
        public void Foreground() => OnForeground?.Invoke();
        public void Background() => OnBackground?.Invoke();
        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// The interval runs from 100 to 130, giving 30. The foreground notices at 140 and 145 find no
    /// open interval and add nothing, so the time without background is 145 - 30 = 115.
    /// </summary>
    [Fact]
    public void Each_background_interval_counts_once()
    {
        _listener.Background();
        _now += 30;
        _listener.Foreground();
        _now += 10;
        _listener.Foreground();
        _now += 5;
        _listener.Foreground();

        Assert.Equal(30f, AppState.BackgroundTime);
        Assert.Equal(145f - 30f, AppState.RealtimeSinceStartupWithoutBackground);
    }

    [Fact]
    public void A_repeated_background_notice_belongs_to_the_interval_already_open()
    {
        _listener.Background();
        _now += 20;
        _listener.Background();
        _now += 20;
        _listener.Foreground();

        // 20 + 20 = 40 counts from the first notice. Restarting the interval at the second one
        // would give 20.
        Assert.Equal(40f, AppState.BackgroundTime);
    }

    [Fact]
    public void A_foreground_notice_without_a_background_one_adds_nothing()
    {
        _now += 50;
        _listener.Foreground();
        Assert.Equal(0f, AppState.BackgroundTime);
    }

    [Fact]
    public void A_clock_that_goes_back_never_makes_the_background_time_negative()
    {
        _listener.Background();
        // The interval would measure -3600 seconds; it has to count as zero, or the time without
        // background would exceed the real time.
        _now -= 3600;
        _listener.Foreground();
        Assert.Equal(0f, AppState.BackgroundTime);
    }

    [Fact]
    public void The_notices_are_passed_on()
    {
        var seen = new List<string>();
        AppState.OnBackground += () => seen.Add("background");
        AppState.OnForeground += () => seen.Add("foreground");

        _listener.Background();
        _listener.Foreground();

        Assert.Equal(new[] { "background", "foreground" }, seen);
    }

    [Fact]
    public void The_java_listener_reports_through_the_sdk_log_and_stops_with_the_root()
    {
        AppState.Reset();
        _ = Zorvane.Instance;
        var plugin = JavaClasses.Get<AppStateListenerStandIn>(AppStateListenerStandIn.JavaName);
        var seen = new List<string>();
        AppState.OnBackground += () => seen.Add("background");
        AppState.OnForeground += () => seen.Add("foreground");

        // The two notices take different routes: background comes from the Java plugin, foreground
        // from the engine's own pause notice with `false`.
        plugin.NotifyBackground();
        _sdk.Step(30);
        _sdk.Runtime.NotifyPause(false);

        Assert.Equal(new[] { "background", "foreground" }, seen);
        // Thirty harness frames pass in between, compared to four decimals because the time is
        // summed in floating point.
        Assert.Equal(30 * SdkHarness.Frame, AppState.BackgroundTime, 4);
        var info = _sdk.Lines(EngineLevel.Info).ToList();
        Assert.Contains("Zorvane:I: AppStateListenerAndroid: App state: Background", info);
        Assert.Contains("Zorvane:I: AppStateListenerAndroid: App state: Foreground", info);

        EngineObject.DestroyImmediate(Zorvane.Instance.RootObject);
        plugin.NotifyBackground();
        // The count stays at the two earlier notices, so destroying the root also cuts off the
        // Java listener.
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Initializing_again_drops_the_old_listener()
    {
        var next = new FakeListener();
        AppState.Initialize(next, null);
        AppState.Clock = () => _now;

        _listener.Background();
        _now += 10;
        _listener.Foreground();

        Assert.True(_listener.Disposed);
        Assert.Equal(0f, AppState.BackgroundTime);
    }
}

public sealed class StageEventsTests : IDisposable
{
    private readonly SdkHarness _sdk = new();

    public void Dispose() => _sdk.Dispose();

    [Fact]
    public void Focus_and_pause_notices_are_stored_and_raised_and_destruction_is_announced()
    {
        // Set before the root is first requested, so the dispatcher is created unfocused and must
        // take its starting value from the application.
        Application.IsFocused = false;
        var dispatcher = (StageEventsDispatcher)Zorvane.Instance.RootObject.GetComponent<IStageEventsDispatcher>()!;
        Assert.False(dispatcher.IsFocused);
        var seen = new List<string>();
        dispatcher.OnFocus += f => seen.Add($"focus {f}");
        dispatcher.OnPause += p => seen.Add($"pause {p}");
        dispatcher.OnDispatcherDestroy += () => seen.Add("destroy");

        _sdk.Runtime.NotifyFocus(true);
        _sdk.Runtime.NotifyPause(true);

        Assert.True(dispatcher.IsFocused);
        Assert.True(dispatcher.IsPaused);
        EngineObject.DestroyImmediate(Zorvane.Instance.RootObject);
        // Raised after the root is gone. The missing "focus False" in the expected list shows that
        // the dispatcher stopped listening.
        _sdk.Runtime.NotifyFocus(false);

        Assert.Equal(new[] { "focus True", "pause True", "destroy" }, seen);
    }

    [Fact]
    public async Task Actions_queued_from_any_thread_run_on_the_next_frame_in_order()
    {
        var dispatcher = Zorvane.ServiceLocator.Resolve<IMainThreadDispatcher>() ?? Zorvane.Instance.RootObject.GetComponent<MainThreadDispatcher>()!;
        var ran = new List<int>();
        var threads = new List<int>();
        await Task.Run(() =>
        {
            // Each action adds the current count, so the three give 0, 1, 2 only if they run
            // before the 99; with 99 first the list would read 99, 1, 2, 3.
            for (int i = 0; i < 3; i++) dispatcher.Enqueue(() => { ran.Add(ran.Count); threads.Add(Environment.CurrentManagedThreadId); });
            // Placed between good actions on purpose: the 99 after it must still run, and the
            // exception must end up in the error log.
            dispatcher.Enqueue(() => throw new InvalidOperationException("bad action"));
            dispatcher.Enqueue(() => ran.Add(99));
        });
        Assert.Empty(ran);
        // Read after the await, because the continuation may resume on another thread. The thread
        // that matters is the one calling `Step`.
        int mainThread = Environment.CurrentManagedThreadId;

        _sdk.Step(2);

        Assert.Equal(new[] { 0, 1, 2, 99 }, ran);
        Assert.All(threads, t => Assert.Equal(mainThread, t));
        Assert.Contains(_sdk.Lines(EngineLevel.Error), l => l.Contains("bad action", StringComparison.Ordinal));
    }
}
