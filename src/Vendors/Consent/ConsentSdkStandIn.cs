using System.Collections;
using Engine.Core;
using Engine.Diagnostics;

namespace Vendors.Consent;

/// <summary>
/// The state of the consent-form stand-in and the knobs tests turn. State belongs to the runtime it was made in,
/// so a new runtime starts with nothing loaded, nothing on screen and no failures planned. Every answer comes
/// back on a later frame, success or failure.
/// </summary>
public static class ConsentSdkStandIn
{
    private static State? s_state;

    /// <summary>Frames before an answer arrives (at least 1).</summary>
    public static int AnswerDelayFrames { get => Current.AnswerDelayFrames; set => Current.AnswerDelayFrames = Math.Max(1, value); }

    /// <summary>How many of the next consent-information updates fail.</summary>
    public static int UpdateFailures { get => Current.UpdateFailures; set => Current.UpdateFailures = Math.Max(0, value); }

    /// <summary>How many of the next form loads fail.</summary>
    public static int LoadFailures { get => Current.LoadFailures; set => Current.LoadFailures = Math.Max(0, value); }

    /// <summary>How many of the next form shows fail.</summary>
    public static int ShowFailures { get => Current.ShowFailures; set => Current.ShowFailures = Math.Max(0, value); }

    /// <summary>The clock the consent strings are stamped with.</summary>
    public static Func<DateTimeOffset> Clock { get => Current.Clock; set => Current.Clock = value ?? (() => DateTimeOffset.UtcNow); }

    /// <summary>The form on screen, if any.</summary>
    public static ConsentFormView? ShownForm => Current.Showing != null ? Current.Showing : null;

    /// <summary>Calls made so far, by name ("update", "load", "show", "showPrivacyOptions", "reset").</summary>
    public static IReadOnlyList<string> Calls => Current.Calls;

    /// <summary>Forgets everything: the next call starts as on a fresh install of the SDK (stored strings stay).</summary>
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

    /// <summary>Runs the answer on a later frame; a callback that throws is logged and the SDK goes on.</summary>
    internal static void Answer(Action answer)
    {
        var state = Current;
        state.Runtime.Routines.Start(AnswerLater(state.AnswerDelayFrames, answer));
    }

    private static IEnumerator AnswerLater(int frames, Action answer)
    {
        for (int i = 0; i < frames; i++) yield return null;
        try
        {
            answer();
        }
        catch (Exception e)
        {
            Log.Error($"Consent form SDK: a callback failed: {e}");
        }
    }

    internal sealed class State
    {
        public State(Runtime runtime) => Runtime = runtime;

        public Runtime Runtime { get; }
        public int AnswerDelayFrames = 2;
        public int UpdateFailures;
        public int LoadFailures;
        public int ShowFailures;
        public Func<DateTimeOffset> Clock = () => DateTimeOffset.UtcNow;
        public ConsentStatus Status = ConsentStatus.Unknown;
        public bool Updated;
        public ConsentFormView? Showing;
        public List<string> Calls { get; } = new();

        public bool FormAvailable => Updated && Status is ConsentStatus.Required or ConsentStatus.Obtained;

        public static bool TakeFailure(ref int failures)
        {
            if (failures <= 0) return false;
            failures--;
            return true;
        }
    }
}
