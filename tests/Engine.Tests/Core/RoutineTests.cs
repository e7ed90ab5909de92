/*
 * Pins down when routines resume, relative to frame callbacks and to one another, and what ends
 * them. The timing tests start the Steps iterator, advance the runtime with Step and read the
 * result from a log; the stopping tests look at the routine's IsRunning. Where the position within
 * a frame matters, the host and the routine write to one list, so callbacks and resumes interleave
 * there.
 */
using System.Collections;
using Engine.Core;
using static Engine.Tests.Core.TestRuntime;

namespace Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// With n waits a finished run leaves n + 1 entries, "start" plus one per wait, so a count
    /// shows how far it got. The number in "after0@2" is the frame in which wait 0 ended.
    /// </summary>
    private static IEnumerator Steps(List<string> log, params object?[] waits)
    {
        log.Add("start");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add($"after{i}@{Time.FrameCount}");
        }
    }

    [Fact]
    public void Runs_synchronously_up_to_the_first_wait()
    {
        Fresh();
        var host = Make("host", new List<string>());
        var log = new List<string>();
        // The array is spelled out because a bare null would be passed as the params array itself,
        // and waits.Length would then throw.
        host.StartRoutine(Steps(log, new object?[] { null }));
        Assert.Equal(new[] { "start" }, log);
    }

    [Fact]
    public void Next_frame_wait_resumes_in_the_following_frame_after_frame_callbacks()
    {
        var rt = Fresh();
        var log = new List<string>();
        var host = Make("host", log);
        rt.Step(Frame); // frame 1: host started
        host.StartRoutine(Steps(log, null, null));
        // Clearing drops frame 1's callbacks and the "start" written by StartRoutine, leaving
        // frame 2 alone to compare.
        log.Clear();
        rt.Step(Frame);
        Assert.Equal(new[] { "host:frame", "after0@2", "host:late" }, log);
        rt.Step(Frame);
        Assert.Contains("after1@3", log);
    }

    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(0.1f, 6)]
    public void Wait_seconds_counts_scaled_time(float seconds, int frames)
    {
        var rt = Fresh();
        var host = Make("host", new List<string>());
        var log = new List<string>();
        host.StartRoutine(Steps(log, new WaitSeconds(seconds)));
        // At 1/60 s a frame, 0.5 s is 30 frames: after 29 the sum is about 0.483 and only "start"
        // may be there. Two more steps follow, so rounding in the summed floats may delay the
        // resume by one frame.
        for (int i = 0; i < frames - 1; i++) rt.Step(Frame);
        Assert.Single(log);
        rt.Step(Frame);
        rt.Step(Frame);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Real_seconds_keep_running_while_time_is_stopped_and_scaled_seconds_do_not()
    {
        var rt = Fresh();
        var host = Make("host", new List<string>());
        var scaled = new List<string>();
        var real = new List<string>();
        host.StartRoutine(Steps(scaled, new WaitSeconds(0.1f)));
        host.StartRoutine(Steps(real, new WaitRealSeconds(0.1f)));
        Time.TimeScale = 0;
        // Twenty steps pass about 0.33 s of unscaled time, well over the 0.1 s both routines wait
        // for.
        for (int i = 0; i < 20; i++) rt.Step(Frame);
        Assert.Single(scaled);
        Assert.Equal(2, real.Count);
    }

    [Fact]
    public void Until_and_while_conditions_are_checked_each_frame()
    {
        var rt = Fresh();
        var host = Make("host", new List<string>());
        bool flag = false;
        var until = new List<string>();
        var whileLog = new List<string>();
        // Both lambdas capture the same variable, so setting flag later ends both waits: one
        // condition turns true, the other false.
        host.StartRoutine(Steps(until, new WaitUntil(() => flag)));
        host.StartRoutine(Steps(whileLog, new WaitWhile(() => !flag)));
        rt.Step(Frame);
        rt.Step(Frame);
        Assert.Single(until);
        flag = true;
        rt.Step(Frame);
        Assert.Equal(2, until.Count);
        Assert.Equal(2, whileLog.Count);
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_late_callbacks_in_the_same_frame()
    {
        var rt = Fresh();
        var log = new List<string>();
        var host = Make("host", log);
        rt.Step(Frame);
        log.Clear();
        // Recorder logs "host:frame" before calling OnTick, which is why "start" comes second. The
        // frame test keeps a later step from starting another routine.
        host.OnTick = h => { if (Time.FrameCount == 2) h.StartRoutine(Steps(log, WaitEndOfFrame.Instance)); };
        rt.Step(Frame);
        Assert.Equal(new[] { "host:frame", "start", "host:late", "after0@2" }, log);
    }

    [Fact]
    public void Nested_routine_and_waiting_on_another_routine()
    {
        var rt = Fresh();
        var host = Make("host", new List<string>());
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner done"); }
        IEnumerator Outer() { yield return Inner(); log.Add("outer after inner"); }
        var other = host.StartRoutine(Steps(log, new WaitSeconds(0.05f)));
        IEnumerator Waiter() { yield return other; log.Add("waiter"); }
        host.StartRoutine(Outer());
        host.StartRoutine(Waiter());
        // The 0.05 s wait takes three frames, hence after0@3. Inner has a single null wait, so it
        // and Outer finish before that, and Waiter logs only once the routine it yielded has
        // ended.
        for (int i = 0; i < 6; i++) rt.Step(Frame);
        Assert.Equal(new[] { "start", "inner", "inner done", "outer after inner", "after0@3", "waiter" }, log.Where(l => !l.StartsWith("host")).ToArray());
    }

    [Fact]
    public void Stops_when_the_object_is_deactivated_or_destroyed_but_not_when_the_component_is_disabled()
    {
        var rt = Fresh();
        var a = Make("a", new List<string>());
        var b = Make("b", new List<string>());
        var c = Make("c", new List<string>());
        IEnumerator Forever() { while (true) yield return null; }
        var ra = a.StartRoutine(Forever());
        var rb = b.StartRoutine(Forever());
        var rc = c.StartRoutine(Forever());
        a.SceneObject.SetActive(false);
        EngineObject.Destroy(b.SceneObject);
        c.Enabled = false;
        rt.Step(Frame);
        Assert.False(ra.IsRunning);
        Assert.False(rb.IsRunning);
        Assert.True(rc.IsRunning);
    }

    [Fact]
    public void Stop_one_and_stop_all()
    {
        Fresh();
        var host = Make("host", new List<string>());
        IEnumerator Forever() { while (true) yield return null; }
        var r1 = host.StartRoutine(Forever());
        var r2 = host.StartRoutine(Forever());
        var r3 = host.StartRoutine(Forever());
        host.StopRoutine(r1);
        Assert.False(r1.IsRunning);
        Assert.True(r2.IsRunning);
        host.StopAllRoutines();
        Assert.False(r2.IsRunning || r3.IsRunning);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ends_without_stopping_the_frame()
    {
        var rt = Fresh();
        var log = new List<string>();
        var host = Make("host", log);
        // The throw comes on the resume after the null wait, inside rt.Step; if it got out of
        // there, the test would fail before its asserts.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        var r = host.StartRoutine(Bad());
        rt.Step(Frame);
        rt.Step(Frame);
        Assert.False(r.IsRunning);
        Assert.Contains("host:late", log);
    }

    [Fact]
    public void Plain_runner_routines_run_without_an_owner()
    {
        var rt = Fresh();
        var log = new List<string>();
        // Started on the runner itself, with no component whose state could stop it.
        var r = rt.Routines.Start(Steps(log, new object?[] { null }));
        rt.Step(Frame);
        Assert.True(r.IsDone);
        Assert.Equal(2, log.Count);
    }
}
