/*
 * Checks the SDK's stage helpers: delayed and conditional waits, task time-outs, web requests and
 * prefab loading. Each class owns an SdkHarness, built afresh for every test case and disposed
 * after it. Routines advance when a test steps frames, so a test starts a helper, steps a counted
 * number of frames and then reads what the callback left behind. The frame counts rely on 60
 * frames to a second. The time scale and the HTTP client are static, so they are put back after
 * use.
 */
using System.Net;
using Engine.Core;
using ZorvaneSDK;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Implementation;
using ZorvaneSDK.Utilities;
using EngineLevel = Engine.Diagnostics.LogLevel;

namespace Sdk.Tests;

public sealed class WaitingRoutineTests : IDisposable
{
    private readonly SdkHarness _sdk = new();

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// The event accessors drop their subscribers, so a routine given this stage can learn of a
    /// pause or focus change only by reading the two properties.
    /// </summary>
    private sealed class Stage : IStageEventsDispatcher
    {
        public bool IsFocused { get; set; } = true;
        public bool IsPaused { get; set; }
        public event Action<bool>? OnFocus { add { } remove { } }
        public event Action<bool>? OnPause { add { } remove { } }
        public event Action? OnDispatcherDestroy { add { } remove { } }
    }

    [Fact]
    public void A_delayed_call_waits_real_seconds_even_while_time_is_stopped()
    {
        // At scale zero, scaled time stands still, so only real-time counting can bring the call.
        // The scale is static, and the finally block resets it even when an assertion throws.
        Time.TimeScale = 0f;
        try
        {
            int calls = 0;
            var owner = new SceneObject("Owner").AddComponent<CoroutineRunner>();
            StageCoroutinesUtility.StartCoroutineWithDelay(owner, 0.5f, () => calls++);

            // Half a second is 30 frames: after 29 nothing may have run, and 31 leaves one frame
            // of slack.
            _sdk.Step(29);
            Assert.Equal(0, calls);
            _sdk.Step(2);
            Assert.Equal(1, calls);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void A_skipped_waiter_ends_at_once()
    {
        int calls = 0;
        // A hundred seconds is about 6000 frames, so a call within the few stepped here must come
        // from Skip.
        var waiter = new RealtimeWaiter(100f);
        _sdk.Runtime.Routines.Start(StageCoroutinesUtility.CallMethodWithDelay(waiter, () => calls++));
        _sdk.Step(3);

        StageCoroutinesUtility.Skip(waiter);
        _sdk.Step();

        Assert.Equal(1, calls);
        Assert.True(waiter.Remaining < 0);
    }

    /// <summary>
    /// The predicate is the end condition: the wait stops once it returns true, or at the time-out.
    /// In the first case it turns true at frame 10, well before the 120 frames of 2 seconds. In the
    /// second it would need frame 1000, so the 1 second limit ends the wait near frame 60.
    /// </summary>
    [Theory]
    [InlineData(10, 2f, 10)]
    [InlineData(1000, 1f, 60)]
    public void WaitWhile_ends_on_the_condition_or_the_time_out(int trueAfterFrames, float timeout, int expectedFrames)
    {
        int frames = 0;
        int endedAt = -1;
        _sdk.Runtime.Routines.Start(StageCoroutinesUtility.WaitWhile(timeout, () => frames >= trueAfterFrames, () => endedAt = frames));

        // The limit of 200 keeps an endless wait from hanging the test; endedAt then stays -1 and
        // fails the range check.
        for (int i = 0; i < 200 && endedAt < 0; i++)
        {
            frames++;
            _sdk.Step();
        }

        Assert.InRange(endedAt, expectedFrames, expectedFrames + 1);
    }

    [Fact]
    public void Foreground_time_does_not_count_while_paused_or_unfocused()
    {
        var stage = new Stage();
        float counted = 0f;
        bool done = false;
        var routine = StageCoroutinesUtility.WaitWithoutBackgroundTime(1f, s => counted += s, stage);
        _sdk.Runtime.Routines.Start(Wrap(routine, () => done = true));

        // These 30 foreground frames count 0.5 s. The 60 paused and 60 unfocused frames must add
        // nothing, though either stretch alone would have finished the wait. The last 31 bring the
        // total to 61 frames, just over the 1 s asked for.
        _sdk.Step(30);
        stage.IsPaused = true;
        _sdk.Step(60);
        Assert.False(done);
        Assert.Equal(0.5f, counted, 2);
        stage.IsPaused = false;
        stage.IsFocused = false;
        _sdk.Step(60);
        Assert.False(done);
        stage.IsFocused = true;
        _sdk.Step(31);

        Assert.True(done);
        Assert.InRange(counted, 1f, 1f + 2 * SdkHarness.Frame);
    }

    /// <summary>
    /// Yielding the inner routine makes the runner finish it before this one resumes, so the
    /// callback marks the end of the inner wait.
    /// </summary>
    private static System.Collections.IEnumerator Wrap(System.Collections.IEnumerator inner, Action after)
    {
        yield return inner;
        after();
    }
}

/// <summary>
/// These waits run on task time, not on frames, so nothing here steps the harness; it supplies the
/// log lines.
/// </summary>
public sealed class TaskTimeoutTests : IDisposable
{
    private readonly SdkHarness _sdk = new();

    public void Dispose() => _sdk.Dispose();

    [Fact]
    public async Task A_finished_task_gives_its_result()
    {
        Assert.Equal(7, await Task.FromResult(7).TaskWithTimeoutAndException(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public async Task A_task_that_takes_too_long_times_out()
    {
        var never = new TaskCompletionSource<int>();
        var e = await Assert.ThrowsAsync<TimeoutException>(() => never.Task.TaskWithTimeoutAndException(TimeSpan.FromMilliseconds(20)));
        Assert.Equal("The operation has timed out.", e.Message);
    }

    [Fact]
    public async Task A_cancellation_from_outside_is_logged_and_ends_the_wait()
    {
        var never = new TaskCompletionSource();
        using var cancel = new CancellationTokenSource();
        // The token is cancelled before the call, so the five-minute time-out never comes into
        // play. ThrowsAnyAsync also accepts derived types such as TaskCanceledException, where
        // ThrowsAsync wants the exact type.
        cancel.Cancel();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => never.Task.TaskWithTimeoutAndException(TimeSpan.FromMinutes(5), cancel.Token));

        Assert.Contains("Zorvane:W: Operation was cancelled outside of a scope", _sdk.Lines(EngineLevel.Warning));
    }

    [Fact]
    public async Task A_failing_task_fails_with_its_own_error()
    {
        await Assert.ThrowsAsync<InvalidOperationException>(() =>
            Task.FromException<int>(new InvalidOperationException("vendor")).TaskWithTimeoutAndException(TimeSpan.FromSeconds(5)));
    }
}

public sealed class WebRequestTests : IDisposable
{
    private readonly SdkHarness _sdk = new();

    public WebRequestTests() => _ = Zorvane.Instance;

    public void Dispose()
    {
        // The client is static; clearing it keeps this test's canned answers away from later
        // tests.
        StageWebRequestUtility.Client = null!;
        _sdk.Dispose();
    }

    private sealed class Answer(HttpStatusCode code, string body) : HttpMessageHandler
    {
        public List<string> Asked { get; } = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Asked.Add($"{request.Method} {request.RequestUri}");
            return Task.FromResult(new HttpResponseMessage(code) { Content = new StringContent(body) });
        }
    }

    [Fact]
    public void Without_internet_the_request_fails_at_once()
    {
        Application.InternetReachability = NetworkReachability.NotReachable;
        WebRequestResult? result = null;

        // No frame is stepped afterwards, so the callback must already have run when the call
        // returns null.
        Assert.Null(StageWebRequestUtility.SendWebRequest("https://example.invalid/a", r => result = r));

        Assert.False(result!.Value.IsSuccess);
        Assert.Contains("Zorvane:W: Failed start WebRequest: NoInternet", _sdk.Lines(EngineLevel.Warning));
    }

    [Theory]
    [InlineData(HttpStatusCode.OK, true)]
    [InlineData(HttpStatusCode.NotFound, false)]
    public void A_get_reports_on_the_main_thread_when_it_completes(HttpStatusCode code, bool success)
    {
        Application.InternetReachability = NetworkReachability.ViaLocalArea;
        var handler = new Answer(code, "body");
        StageWebRequestUtility.Client = new HttpClient(handler);
        WebRequestResult? result = null;

        StageWebRequestUtility.SendWebRequest("https://example.invalid/config", r => result = r);
        _sdk.StepUntil(() => result is not null, maxFrames: 300);

        Assert.Equal(new[] { "GET https://example.invalid/config" }, handler.Asked);
        // A 404 still delivers its code and body; only the success flag and the log line differ.
        Assert.Equal(new WebRequestResult(success, (int)code, "body"), result);
        var lines = _sdk.Lines().ToList();
        Assert.Contains("Zorvane:I: Start WebRequest: URL: https://example.invalid/config", lines);
        Assert.Contains(success ? "Zorvane:I: WebRequest completed successfully: https://example.invalid/config" : "Zorvane:E: WebRequest Failed: Code: 404 URL: https://example.invalid/config", lines);
    }
}

public sealed class PrefabLoaderTests : IDisposable
{
    private readonly SdkHarness _sdk = new();

    public void Dispose() => _sdk.Dispose();

    [Fact]
    public void A_registered_template_is_cloned_under_the_parent_with_its_name()
    {
        var template = SceneObject.CreateTemplate("PrivacyWindow");
        template.AddComponent<CoroutineRunner>();
        StageResources.Register("Zorvane/PrivacyWindow", template);
        var parent = new SceneObject("Canvas");

        var made = StageResourcesUtility.LoadAndInstantiatePrefab<CoroutineRunner>("Zorvane/PrivacyWindow", parent.Transform);

        Assert.NotNull(made);
        // The clone must carry the template's plain name, with no suffix added.
        Assert.Equal("PrivacyWindow", made.SceneObject.Name);
        Assert.Same(parent.Transform, made.Transform.Parent);
        Assert.Contains("Zorvane:I: Prefab instantiated [PrivacyWindow]", _sdk.Lines(EngineLevel.Info));
    }

    [Theory]
    [InlineData("Zorvane/Missing")]
    [InlineData("Zorvane/Plain")]
    public void A_missing_template_or_one_without_the_component_gives_nothing(string path)
    {
        // This template exists but has no CoroutineRunner. Both cases must give null and the same
        // error wording, with only the path differing.
        StageResources.Register("Zorvane/Plain", SceneObject.CreateTemplate("Plain"));

        Assert.Null(StageResourcesUtility.LoadAndInstantiatePrefab<CoroutineRunner>(path, null));

        Assert.Contains($"Zorvane:E: Prefab [path: {path}] with type [{typeof(CoroutineRunner)}] not found", _sdk.Lines(EngineLevel.Error));
    }
}
