using Engine.Animation;
using Engine.Core;

/// <summary>
/// A small timeline player: tracks of activations, animation plays and signals laid out in seconds. It
/// plays by frame time, pauses and resumes; a signal that pauses it stops the step at that signal's time.
/// </summary>
public class CutsceneTimeline : Component
{
    public List<TimelineTrack> Tracks = new();
    public EventList Stopped = new();

    private float _time;
    private bool _playing;
    private bool _paused;

    public float Time => _time;
    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _playing && _paused;
    public float Duration => Tracks.Count == 0 ? 0f : Tracks.Max(t => t.End);

    /// <summary>From the start; the tracks at time zero act at once.</summary>
    public void Play()
    {
        _time = 0f;
        _playing = true;
        _paused = false;
        foreach (var track in Tracks) track.Reset();
        Advance(-1f, 0f);
    }

    public void Pause()
    {
        if (_playing) _paused = true;
    }

    public void Resume()
    {
        if (_playing) _paused = false;
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        _paused = false;
        Stopped.Invoke();
    }

    protected override void OnFrame()
    {
        if (!IsPlaying) return;
        float from = _time;
        float to = _time + Engine.Core.Time.DeltaTime;
        Advance(from, to);
    }

    // Tracks act in order of their time; one that pauses the player holds the time where it acted.
    private void Advance(float from, float to)
    {
        float reached = Math.Max(to, 0f);
        foreach (var track in Tracks.Where(t => t.Start > from && t.Start <= to).OrderBy(t => t.Start).ToList())
        {
            _time = track.Start;
            track.Evaluate(from, track.Start, entering: true);
            if (IsPlaying) continue;
            reached = track.Start;
            break;
        }
        if (!_playing) return;
        _time = reached;
        foreach (var track in Tracks) track.Evaluate(from, _time, entering: false);
        if (!_paused && _time >= Duration)
        {
            foreach (var track in Tracks) track.Finish();
            Stop();
        }
    }
}

/// <summary>One clip of a timeline, from <see cref="Start"/> for <see cref="Length"/> seconds.</summary>
public abstract class TimelineTrack
{
    public float Start;
    public float Length;
    public float End => Start + Length;

    public virtual void Reset()
    {
    }

    /// <summary>The player moved to <paramref name="to"/>; <paramref name="entering"/> when it has just reached the start.</summary>
    public abstract void Evaluate(float from, float to, bool entering);

    public virtual void Finish()
    {
    }
}

/// <summary>An object that is active while the clip runs and inactive outside it.</summary>
public sealed class ActivationTrack : TimelineTrack
{
    public SceneObject? Target;
    /// <summary>What the object is left as once the timeline ends.</summary>
    public bool ActiveAfter;

    public override void Evaluate(float from, float to, bool entering)
    {
        if (Target == null) return;
        bool inside = to >= Start && to < End;
        if (Target.ActiveSelf != inside) Target.SetActive(inside);
    }

    public override void Finish()
    {
        if (Target != null) Target.SetActive(ActiveAfter);
    }
}

/// <summary>Plays an animation state when the clip starts.</summary>
public sealed class AnimationTrack : TimelineTrack
{
    public Animator? Animator;
    public string State = "";
    public int Layer = -1;
    public float CrossFade;

    public override void Evaluate(float from, float to, bool entering)
    {
        if (!entering || Animator == null) return;
        if (CrossFade > 0f) Animator.CrossFadeInFixedTime(State, CrossFade, Layer);
        else Animator.Play(State, Layer);
    }
}

/// <summary>Raises its event when the player passes its time.</summary>
public sealed class SignalTrack : TimelineTrack
{
    public EventList Signal = new();

    public override void Evaluate(float from, float to, bool entering)
    {
        if (entering) Signal.Invoke();
    }
}
