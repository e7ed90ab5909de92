/*
 * Checks how a set of services is started and how their answers are combined, and how start-up
 * times are recorded. Fake services log the frame they start in and answer either at once or when
 * the test tells them to. The set's start routine runs on the harness runtime for ten frames,
 * after which tests send answers and inspect the recorded callbacks and the list of available
 * services. The observer tests drive the clock with frame steps, so expected times are multiples
 * of one sixtieth of a second.
 */
using System.Collections;
using ZorvaneSDK.Module.Core.Abstraction;
using ZorvaneSDK.Module.Core.Data;
using ZorvaneSDK.Module.Core.Implementation;
using EngineLevel = Engine.Diagnostics.LogLevel;

namespace Sdk.Tests;

public sealed class ServicesInitializerTests : IDisposable
{
    private readonly SdkHarness _sdk = new();
    /// <summary>
    /// Shared by the services of one test, so the order of starts across them can be compared.
    /// </summary>
    private readonly List<string> _started = new();

    public void Dispose() => _sdk.Dispose();

    private abstract class Vendor : AbstractInitializable
    {
        private readonly List<string> _log;
        private readonly int _priority;
        protected Vendor(List<string> log, int priority)
        {
            _log = log;
            _priority = priority;
        }
        public override int Priority => _priority;
        /// <summary>
        /// When null, the service stays silent after Initialize until the test calls Answer.
        /// </summary>
        public InitializationStatus? AnswerAtOnce { get; init; }
        public override void Initialize(bool isTrackingEnabled)
        {
            base.Initialize(isTrackingEnabled);
            // Joining the frame number to the class name lets one assertion check both the order
            // and the pace of the starts.
            _log.Add($"{GetType().Name}@{Engine.Core.Time.FrameCount}");
            if (AnswerAtOnce is { } status) Answer(status);
        }
        public void Answer(InitializationStatus status) => InvokeOnServiceInitialized(status);
    }

    private sealed class Bravo(List<string> log, int priority = 0) : Vendor(log, priority);
    private sealed class Alpha(List<string> log, int priority = 0) : Vendor(log, priority);
    private sealed class Charlie(List<string> log, int priority = 0) : Vendor(log, priority);

    private sealed class Recorder : ServicesInitializer
    {
        public List<string> Calls { get; } = new();
        /// <summary>
        /// The event and the two overrides write to the same list, so their order relative to each
        /// other can be checked.
        /// </summary>
        public Recorder() => OnInitialized += s => Calls.Add($"event {s}");
        protected override void BeforeInitializationCallback(InitializationStatus status) => Calls.Add($"before {status}");
        protected override void AfterInitializationCallback(InitializationStatus status) => Calls.Add($"after {status}");
    }

    private void Run(IEnumerator routine)
    {
        _sdk.Runtime.Routines.Start(routine);
        // Ten frames are enough for the largest set here, four services at one start per frame.
        _sdk.Step(10);
    }

    [Fact]
    public void An_empty_set_reports_None_at_once()
    {
        var set = new Recorder();
        Run(set.Initialize(Array.Empty<IInitializable>(), true));

        Assert.True(set.IsInitialized);
        // With nothing to start, the hook after the callback is not called, unlike for a set that
        // has services.
        Assert.Equal(new[] { "before None", "event None" }, set.Calls);
    }

    [Fact]
    public void Services_start_one_per_frame_by_priority_then_class_name()
    {
        var set = new Recorder();
        var services = new Vendor[] { new Charlie(_started, 1), new Bravo(_started), new Alpha(_started), new Charlie(_started) };
        long frame = Engine.Core.Time.FrameCount;

        Run(set.Initialize(services, true));

        // The higher priority goes first, so the Charlie with 1 leads; the three with priority 0
        // follow by class name. The first start falls in the frame the routine was begun in. Two
        // Charlie objects both start, since they are separate services.
        Assert.Equal(new[] { $"Charlie@{frame}", $"Alpha@{frame + 1}", $"Bravo@{frame + 2}", $"Charlie@{frame + 3}" }, _started);
    }

    [Fact]
    public void The_same_service_twice_starts_once()
    {
        var alpha = new Alpha(_started);
        // The same object listed twice counts as one service, so repeats are recognised by
        // reference and not by class.
        Run(new Recorder().Initialize(new IInitializable[] { alpha, alpha }, false));
        Assert.Single(_started);
    }

    /// <summary>
    /// A Warning counts as an answer but neither fails the set nor makes the service available, so
    /// two warnings give Success with 0 available. One Failed is enough to make the whole result
    /// Failed, even beside a Success.
    /// </summary>
    [Theory]
    [InlineData(new[] { InitializationStatus.Warning, InitializationStatus.Warning }, InitializationStatus.Success, 0)]
    [InlineData(new[] { InitializationStatus.Success, InitializationStatus.Warning }, InitializationStatus.Success, 1)]
    [InlineData(new[] { InitializationStatus.Success, InitializationStatus.Failed }, InitializationStatus.Failed, 1)]
    [InlineData(new[] { InitializationStatus.Failed, InitializationStatus.Failed }, InitializationStatus.Failed, 0)]
    public void The_set_reports_once_every_service_has_answered(InitializationStatus[] answers, InitializationStatus result, int available)
    {
        var set = new Recorder();
        var alpha = new Alpha(_started);
        var bravo = new Bravo(_started);
        Run(set.Initialize(new IInitializable[] { alpha, bravo }, true));
        // Both services have started by now, yet the set waits for answers; the first answer alone
        // does not complete it either.
        Assert.False(set.IsInitialized);

        alpha.Answer(answers[0]);
        Assert.False(set.IsInitialized);
        bravo.Answer(answers[1]);

        Assert.Equal(new[] { $"before {result}", $"event {result}", $"after {result}" }, set.Calls);
        Assert.Equal(available, set.AvailableServices.Count);
        bool loggedFailure = _sdk.Lines(EngineLevel.Error).Any(l => l.EndsWith(" initialized with status Failed", StringComparison.Ordinal));
        Assert.Equal(result == InitializationStatus.Failed, loggedFailure);
    }

    [Fact]
    public void A_failure_is_logged_with_the_service_class_and_a_later_failure_takes_it_off_the_available_list()
    {
        var set = new Recorder();
        var alpha = new Alpha(_started) { AnswerAtOnce = InitializationStatus.Success };
        var bravo = new Bravo(_started) { AnswerAtOnce = InitializationStatus.Failed };
        Run(set.Initialize(new IInitializable[] { alpha, bravo }, true));

        Assert.Equal(new[] { "before Failed", "event Failed", "after Failed" }, set.Calls);
        Assert.Contains("Zorvane:E: Service Bravo initialized with status Failed", _sdk.Lines(EngineLevel.Error));
        Assert.Equal(new IInitializable[] { alpha }, set.AvailableServices);

        // An answer given after the set has reported still updates the available list, but the
        // callbacks are not repeated, so the count stays at the three from the first report.
        alpha.Answer(InitializationStatus.Failed);
        Assert.Empty(set.AvailableServices);
        Assert.Equal(3, set.Calls.Count);
    }

    [Fact]
    public void A_service_that_never_answers_keeps_the_set_waiting()
    {
        var set = new Recorder();
        Run(set.Initialize(new IInitializable[] { new Alpha(_started) { AnswerAtOnce = InitializationStatus.Success }, new Bravo(_started) }, true));
        // Together with the ten frames in Run this makes 110 frames without a report, so no
        // timeout steps in during that span.
        _sdk.Step(100);
        Assert.False(set.IsInitialized);
        Assert.Empty(set.Calls);
    }

    [Fact]
    public void The_observer_records_a_service_time_on_its_first_real_answer()
    {
        var observer = new InitObserver(() => ZorvaneSDK.Zorvane.Logger);
        observer.InitStarted();
        var alpha = new Alpha(_started);
        observer.SubscribeToInitializer(alpha, ModuleType.Analytics, "AlphaService");

        alpha.Initialize(true);
        _sdk.Step(3);
        // None is not taken as an answer and creates no record. The first Success does, and the
        // second one adds nothing, which leaves a single record.
        alpha.Answer(InitializationStatus.None);
        Assert.Empty(observer.ModuleInfos);
        alpha.Answer(InitializationStatus.Success);
        alpha.Answer(InitializationStatus.Success);

        var record = Assert.Single(observer.ModuleInfos[ModuleType.Analytics].Records);
        Assert.Equal("AlphaService", record.Name);
        // Three frames of 1/60 s passed between start and answer, giving 0.05 s, which the log
        // line below shows as +0.050.
        Assert.Equal(3 * SdkHarness.Frame, record.Time, 4);
        Assert.False(record.IsUserDependent);
        Assert.Contains(_sdk.Lines(EngineLevel.Info), l => l.StartsWith("Zorvane:I: AlphaService time in AnalyticsModule (+0.050)", StringComparison.Ordinal));
    }

    [Fact]
    public void User_dependent_time_sums_only_the_records_marked_so()
    {
        var observer = new InitObserver(() => ZorvaneSDK.Zorvane.Logger);
        observer.InitStarted();
        _sdk.Step(6);
        // The third argument is the time the unit began. After six frames the clock reads 0.1 s,
        // so Window lasts 0.1 s and Load, begun 0.05 s ago, lasts 0.05 s. Window alone is marked
        // user dependent, so the sum is 0.1 and not 0.15.
        observer.SetModuleUnitInitTime(ModuleType.PrivacyPolicy, "Window", 0f, isUserDependent: true);
        observer.SetModuleUnitInitTime(ModuleType.PrivacyPolicy, "Load", observer.CurrentTime - 0.05f, isUserDependent: false);

        Assert.Equal(0.1f, observer.ModuleInfos[ModuleType.PrivacyPolicy].UserDependentTime, 4);
        Assert.Equal("PrivacyPolicyModule", observer.ModuleInfos[ModuleType.PrivacyPolicy].Name);
    }
}
