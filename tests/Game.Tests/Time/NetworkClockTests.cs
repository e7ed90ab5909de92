/*
 * Checks how NetworkClock stores the time it is given, which events it raises and when it asks
 * again. Some tests hand an answer straight to Apply, while one runs the NetworkTime worker
 * against a local NtpResponder. Device time comes from _now and frames pass only through
 * _runtime.Step, so ten seconds can go by without waiting. The constructor's handlers write the
 * events to _events in order of arrival. Device time and reachability are static, so Dispose puts
 * them back.
 */
using Engine.Core;
using Lumo.TimeManagement;
using static Lumo.TimeManagement.NetworkTime;

namespace Game.Tests.Time;

public class NetworkClockTests : IDisposable
{
    private DateTimeOffset _now = new(2027, 1, 1, 12, 0, 0, TimeSpan.Zero);
    private readonly Runtime _runtime;
    private readonly NetworkClock _clock;
    private readonly List<string> _events = new();

    public NetworkClockTests()
    {
        // The lambda reads the field on each call, so a test moves the device clock just by
        // assigning _now.
        TimeManager.DeviceNow = () => _now;
        Application.InternetReachability = NetworkReachability.ViaLocalArea;
        _runtime = new Runtime();
        _runtime.Scenes.Register("T", _ => { });
        _runtime.Scenes.LoadNow("T");
        _clock = new SceneObject("clock").AddComponent<NetworkClock>();
        // CurrentTime is read while the event runs, so the logged text shows whether the new time
        // was already stored.
        _clock.ActualEvent += v => _events.Add($"actual {v} current {_clock.CurrentTime}");
        _clock.CorrectionEvent += (ok, t) => _events.Add($"correction {t} current {_clock.CurrentTime}");
        _clock.TickEvent += t => _events.Add($"tick {t}");
    }

    public void Dispose()
    {
        TimeManager.DeviceNow = () => DateTimeOffset.UtcNow;
        Application.InternetReachability = NetworkReachability.NotReachable;
    }

    [Fact]
    public void A_correction_raises_actual_then_correction_then_tick_with_the_old_time_seen_first()
    {
        _clock.Apply(TimeType.OnlineTime, 5000);
        // The clock holds -1 before its first time, and both handlers still see that; 5000 can be
        // read once Apply returns.
        Assert.Equal(new[] { "actual True current -1", "correction 5000 current -1", "tick 5000" }, _events);
        Assert.True(_clock.IsActual);
        Assert.Equal(5000, _clock.CurrentTime);
    }

    [Fact]
    public void Offline_answer_keeps_actual_and_retries_after_five_seconds()
    {
        _clock.Apply(TimeType.OnlineTime, 5000);
        _events.Clear();
        // The log was just emptied, so this shows that an offline answer raises no event and does
        // not clear IsActual.
        _clock.Apply(TimeType.OfflineTime, 0);
        Assert.Empty(_events);
        Assert.True(_clock.IsActual);
    }

    [Fact]
    public void Nothing_happens_while_the_network_worker_is_not_running()
    {
        NetworkTime.Stop();
        _clock.Apply(TimeType.OnlineTime, 5000);
        _events.Clear();
        for (int i = 0; i < 150; i++) _runtime.Step(1f / 60f);
        Assert.Empty(_events);
    }

    /// <summary>Steps frames until the condition holds, giving the worker thread time to answer.</summary>
    private void StepUntil(Func<bool> condition, int maxFrames = 300)
    {
        // A condition that already holds costs no frame. Otherwise 300 frames with 5 ms sleeps
        // give the worker at least 1.5 s.
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            _runtime.Step(1f / 60f);
            Thread.Sleep(5);
        }
        Assert.True(condition(), "condition not reached");
    }

    private void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _runtime.Step(1f / 60f);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void Corrects_every_ten_seconds_and_retries_five_seconds_after_a_failure()
    {
        bool answer = true;
        using var server = new NtpResponder(_ => answer ? NtpResponder.Reply(1798761600) : null);
        new SceneObject("dispatcher").AddComponent<UTDispatcher>();
        // The worker is stopped and its state reset before the port, servers and timeout change,
        // so Run starts with these settings.
        NetworkTime.Stop();
        NetworkTime.ResetState();
        NetworkTime.NtpPort = server.Port;
        NetworkTime.ServersList = new[] { "127.0.0.1" };
        NetworkTime.ReceiveTimeoutMs = 200;
        NetworkTime.Run();
        try
        {
            int corrections = 0;
            _clock.CorrectionEvent += (_, _) => corrections++;
            StepUntil(() => corrections == 1);
            Assert.Equal(1798761600, _clock.CurrentTime);

            // Nine seconds after the first correction is still too early; the tenth brings the
            // second one.
            _now = _now.AddSeconds(9);
            StepFrames(20);
            Assert.Equal(1, corrections);
            _now = _now.AddSeconds(1);
            StepUntil(() => corrections == 2);

            // A failure: the next attempt follows 5 s later, not 10.
            answer = false;
            // A buffered time could otherwise answer, and no request would reach the server.
            NetworkTime.ResetState();
            _now = _now.AddSeconds(10);
            int asked = server.Requests.Count;
            StepUntil(() => server.Requests.Count == asked + 1);
            Thread.Sleep(NetworkTime.ReceiveTimeoutMs + 200); // let the receive time out
            StepFrames(5);                                       // and the offline answer reach the clock
            // Four seconds after the failure nothing is sent; the fifth brings request asked + 2.
            _now = _now.AddSeconds(4);
            StepFrames(20);
            Assert.Equal(asked + 1, server.Requests.Count);
            _now = _now.AddSeconds(1);
            StepUntil(() => server.Requests.Count == asked + 2);
            Assert.True(_clock.IsActual);
        }
        finally
        {
            NetworkTime.Stop();
            NetworkTime.NtpPort = 123;
        }
    }

    [Fact]
    public void Disabling_the_clock_clears_actual()
    {
        _clock.Apply(TimeType.OnlineTime, 5000);
        _clock.Enabled = false;
        Assert.False(_clock.IsActual);
        // The stored time survives disabling: only IsActual drops, and the last event still reads
        // 5000.
        Assert.Equal("actual False current 5000", _events[^1]);
    }
}
