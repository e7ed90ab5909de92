using System.Collections;
using Engine.Core;
using Engine.Diagnostics;

namespace Vendors.Review;

public enum ReviewErrorCode
{
    NoError = 0,
    /// <summary>The device has no store that can rate the app (every desktop).</summary>
    ServiceUnavailable = 1,
    ErrorRequestingFlow = 2,
    ErrorLaunchingFlow = 3,
}

/// <summary>A token the store hands out for one launch of its rating dialog.</summary>
public sealed class ReviewInfo
{
    internal ReviewInfo() { }
}

/// <summary>An answer that arrives on a later frame; wait until <see cref="IsDone"/>.</summary>
public sealed class ReviewOperation<T>
{
    public bool IsDone { get; private set; }
    public ReviewErrorCode Error { get; private set; }
    public T? Result { get; private set; }

    internal void Complete(ReviewErrorCode error, T? result)
    {
        Error = error;
        Result = result;
        IsDone = true;
    }
}

/// <summary>The client of the in-app rating dialog.</summary>
public sealed class ReviewManager
{
    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        var state = InAppReviewStandIn.Current;
        state.Calls.Add("request");
        var operation = new ReviewOperation<ReviewInfo>();
        bool available = state.Available;
        state.Answer(() =>
        {
            if (available) operation.Complete(ReviewErrorCode.NoError, new ReviewInfo());
            else operation.Complete(ReviewErrorCode.ServiceUnavailable, null);
        });
        return operation;
    }

    public ReviewOperation<bool> LaunchReviewFlow(ReviewInfo? info)
    {
        var state = InAppReviewStandIn.Current;
        state.Calls.Add("launch");
        var operation = new ReviewOperation<bool>();
        bool ok = state.Available && info != null && !InAppReviewStandIn.TakeLaunchFailure(state);
        state.Answer(() => operation.Complete(ok ? ReviewErrorCode.NoError : ReviewErrorCode.ErrorLaunchingFlow, ok));
        return operation;
    }
}

/// <summary>
/// The in-app review service of this platform. A desktop has no store review, so by default every request
/// fails; tests turn it on. State belongs to the runtime it was made in.
/// </summary>
public static class InAppReviewStandIn
{
    private static State? s_state;

    /// <summary>Whether a store that can rate the app is there (false on a desktop).</summary>
    public static bool Available { get => Current.Available; set => Current.Available = value; }

    /// <summary>How many of the next launches fail although the request succeeded.</summary>
    public static int LaunchFailures { get => Current.LaunchFailures; set => Current.LaunchFailures = Math.Max(0, value); }

    /// <summary>Calls made so far: "request" and "launch".</summary>
    public static IReadOnlyList<string> Calls => Current.Calls;

    public static void Reset() => s_state = new State(Runtime.Current);

    internal static State Current
    {
        get
        {
            var runtime = Runtime.Current;
            if (s_state is null || !ReferenceEquals(s_state.Runtime, runtime)) s_state = new State(runtime);
            return s_state;
        }
    }

    internal static bool TakeLaunchFailure(State state)
    {
        if (state.LaunchFailures <= 0) return false;
        state.LaunchFailures--;
        return true;
    }

    internal sealed class State
    {
        public State(Runtime runtime) => Runtime = runtime;

        public Runtime Runtime { get; }
        public bool Available;
        public int LaunchFailures;
        public List<string> Calls { get; } = new();

        public void Answer(Action answer) => Runtime.Routines.Start(AnswerNextFrame(answer));

        private static IEnumerator AnswerNextFrame(Action answer)
        {
            yield return null;
            try
            {
                answer();
            }
            catch (Exception e)
            {
                Log.Error($"In-app review: a callback failed: {e}");
            }
        }
    }
}
