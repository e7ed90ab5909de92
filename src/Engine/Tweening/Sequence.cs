/*
 * Builds a timeline from items with start times, then plays it by turning the sequence's progress
 * into seconds and seeking each child to its local time. The adding methods place items and
 * stretch the duration; Apply drives them, and OnLoopChanged makes them ready to play again.
 */
using Engine.Diagnostics;

namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks played as one tween. Tweens added to a sequence are taken
/// off the runner and driven by the sequence's clock.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Item
    {
        public float Start;
        public Tween? Tween;
        public Action? Callback;
        /// <summary>
        /// For a tween, the clock has entered it, so stepping back must reset it; for a callback,
        /// it has already run in this loop.
        /// </summary>
        public bool Reached;
    }

    private readonly List<Item> _items = new();
    private float _duration;
    /// <summary>
    /// Only Append moves this, so a Join after an interval or callback still starts with the last
    /// appended tween.
    /// </summary>
    private float _lastStart;

    public Sequence() => Ease = Ease.Linear;

    public override float Duration => _duration;

    /// <summary>Adds the tween after everything so far.</summary>
    public Sequence Append(Tween tween)
    {
        _lastStart = _duration;
        return Insert(_duration, tween);
    }

    /// <summary>Adds the tween to start with the last appended one.</summary>
    public Sequence Join(Tween tween) => Insert(_lastStart, tween);

    public Sequence Insert(float at, Tween tween)
    {
        // Adopting comes first because it may cut endless loops to one, and TotalDuration below
        // must see that.
        Adopt(tween);
        at = MathF.Max(0f, at);
        _items.Add(new Item { Start = at, Tween = tween });
        _duration = MathF.Max(_duration, at + tween.TotalDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(_duration, callback);

    public Sequence InsertCallback(float at, Action callback)
    {
        _items.Add(new Item { Start = MathF.Max(0f, at), Callback = callback });
        _duration = MathF.Max(_duration, at);
        return this;
    }

    private void Adopt(Tween tween)
    {
        if (tween.Parent is not null) throw new InvalidOperationException("The tween already belongs to a sequence.");
        if (tween.Loops < 0)
        {
            Log.Warning("An endless tween inside a sequence plays one loop.");
            tween.Loops = 1;
        }
        tween.Parent = this;
        // Left on the runner, the tween would be advanced by the frame as well as by this
        // sequence.
        TweenRunner.For(Core.Runtime.Current).Remove(tween);
    }

    protected override void OnLoopChanged()
    {
        foreach (var item in _items)
        {
            item.Reached = false;
            item.Tween?.Rewind();
        }
    }

    protected override void Apply(float progress, float eased)
    {
        float time = eased * _duration;
        // Items run in the order added, not by start time, even when one step passes several.
        foreach (var item in _items)
        {
            float local = time - item.Start;
            if (item.Tween is { } tween)
            {
                if (tween.IsKilled) continue;
                if (local < 0f)
                {
                    if (item.Reached) tween.GoTo(0f);
                    continue;
                }
                item.Reached = true;
                // With a 2 s tween followed by a 1 s one, time 2.5 holds the first at 2 and puts
                // the second at 0.5.
                tween.GoTo(MathF.Min(local, tween.TotalDuration));
            }
            else if (!item.Reached && local >= 0f)
            {
                // Marked before the call, so a callback that throws is logged and not tried again
                // on the next step.
                item.Reached = true;
                try
                {
                    item.Callback!();
                }
                catch (Exception e)
                {
                    Log.Error($"Sequence callback failed: {e}");
                }
            }
        }
    }
}
