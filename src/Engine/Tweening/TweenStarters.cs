/*
 * Builds tweens from getter and setter delegates, registers them with the current runtime's runner
 * and hands them back for chained configuration. Creation goes through Play, which adds the tween
 * before the caller receives it, so the settings extensions change a tween that is already
 * registered. When a tween is stepped past its delay, GoTo first has the start value read through
 * the getter, then passes eased values to the setter. The shortcuts wrap one property in such a
 * pair of closures and set its owner as target, so GoTo can stop before the setter touches a
 * destroyed engine object.
 */
using System.Numerics;
using Engine.Core;
using Engine.Curves;
using Engine.Maths;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>Creates and controls the current runtime's tweens.</summary>
public static class Tweens
{
    /// <summary>
    /// Looked up on each use, so a tween joins, and a kill searches, the runner of whichever
    /// runtime is current at that moment.
    /// </summary>
    public static TweenRunner Runner => TweenRunner.For(Runtime.Current);

    /// <summary>
    /// The lerp is unclamped so that an eased value outside 0..1 can overshoot: from 0 to 10, an
    /// eased 1.1 writes 11. A duration of zero or less writes the end state on the first step after
    /// the delay.
    /// </summary>
    public static Tweener<float> To(Func<float> get, Action<float> set, float end, float duration) =>
        Play(new Tweener<float>(get, set, end, duration, Mathx.LerpUnclamped));

    public static Tweener<Vector2> To(Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration) =>
        Play(new Tweener<Vector2>(get, set, end, duration, Vector2.Lerp));

    public static Tweener<Vector3> To(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration) =>
        Play(new Tweener<Vector3>(get, set, end, duration, Vector3.Lerp));

    public static Tweener<Color> To(Func<Color> get, Action<Color> set, Color end, float duration) =>
        Play(new Tweener<Color>(get, set, end, duration, LerpColor));

    /// <summary>
    /// Slerp takes the shorter arc between the two rotations, so a turn of 270 degrees is shown as
    /// 90 degrees the other way.
    /// </summary>
    public static Tweener<Quaternion> To(Func<Quaternion> get, Action<Quaternion> set, Quaternion end, float duration) =>
        Play(new Tweener<Quaternion>(get, set, end, duration, Quaternion.Slerp));

    /// <summary>A value along a Catmull-Rom path from the current value through the waypoints.</summary>
    public static PathTweener Path(Func<Vector3> get, Action<Vector3> set, IReadOnlyList<Vector3> waypoints, float duration) =>
        Play(new PathTweener(get, set, waypoints, duration));

    /// <summary>An empty timeline; add tweens with Append, Join and Insert.</summary>
    public static Sequence Sequence() => Play(new Sequence());

    /// <summary>Calls back after a delay, as a tween (killable by id).</summary>
    public static Sequence Delayed(float delay, Action callback) => Sequence().AppendInterval(delay).AppendCallback(callback);

    public static int Kill(object idOrTarget, bool complete = false) => Runner.Kill(idOrTarget, complete);
    public static void KillAll(bool complete = false) => Runner.KillAll(complete);
    public static bool IsTweening(object idOrTarget) => Runner.IsTweening(idOrTarget);

    /// <summary>
    /// Generic so that the caller gets the concrete type back and can go on to members such as From
    /// or AppendInterval.
    /// </summary>
    private static T Play<T>(T tween) where T : Tween
    {
        Runner.Add(tween);
        return tween;
    }

    /// <summary>
    /// Each channel, alpha included, is interpolated without a clamp: 0.2 to 0.6 gives 0.4 at t =
    /// 0.5 and 0.64 at t = 1.1.
    /// </summary>
    private static Color LerpColor(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

/// <summary>Fluent settings; each returns the tween so calls chain.</summary>
public static class TweenSettings
{
    public static T SetId<T>(this T tween, object? id) where T : Tween { tween.Id = id; return tween; }
    public static T SetTarget<T>(this T tween, object? target) where T : Tween { tween.Target = target; return tween; }
    /// <summary>
    /// Negative delays become 0. GoTo subtracts the delay from Elapsed at each step, so changing it
    /// on a running tween shifts its position.
    /// </summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween { tween.Delay = MathF.Max(0f, seconds); return tween; }
    /// <summary>
    /// The curve must be cleared here, because ApplyAt prefers a non-empty EaseCurve over Ease.
    /// </summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween { tween.Ease = ease; tween.EaseCurve = null; return tween; }
    /// <summary>
    /// Ease is left as it was and serves as the fallback when the curve is null or has no length.
    /// </summary>
    public static T SetEase<T>(this T tween, Curve curve) where T : Tween { tween.EaseCurve = curve; return tween; }
    public static T SetRealTime<T>(this T tween, bool realTime = true) where T : Tween { tween.RealTime = realTime; return tween; }

    /// <summary>Loops the tween; -1 loops for ever.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopMode mode = LoopMode.Restart) where T : Tween
    {
        // Any negative count becomes -1 and 0 becomes 1. With a delay of 1, a duration of 2 and 3
        // loops, TotalDuration is 7; with -1 it is infinite, so Kill skips the jump to the end.
        tween.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween.LoopMode = mode;
        return tween;
    }

    /// <summary>
    /// Runs once per play, after the delay and the reading of the start value but before the first
    /// value is written. Callbacks add up in the order given; if one throws, the error is logged
    /// and those after it in the same list are skipped for that call.
    /// </summary>
    public static T OnStart<T>(this T tween, Action callback) where T : Tween { tween.AddOnStart(callback); return tween; }
    public static T OnUpdate<T>(this T tween, Action callback) where T : Tween { tween.AddOnUpdate(callback); return tween; }
    public static T OnComplete<T>(this T tween, Action callback) where T : Tween { tween.AddOnComplete(callback); return tween; }
    /// <summary>
    /// Kill invokes this, while GoTo does not when a tween finishes by itself. Kill with complete
    /// set on an unfinished, finite tween runs OnUpdate, OnComplete and then OnKill.
    /// </summary>
    public static T OnKill<T>(this T tween, Action callback) where T : Tween { tween.AddOnKill(callback); return tween; }
}

/// <summary>Tweens of transforms and UI values; the tween's target is the object, so Kill(object) stops them.</summary>
public static class TweenShortcuts
{
    public static Tweener<Vector3> TweenPosition(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.Position, v => t.Position = v, to, duration).SetTarget(t);

    public static Tweener<Vector3> TweenLocalPosition(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration).SetTarget(t);

    public static Tweener<Quaternion> TweenRotation(this Transform t, Quaternion to, float duration) =>
        Tweens.To(() => t.Rotation, v => t.Rotation = v, to, duration).SetTarget(t);

    public static Tweener<Quaternion> TweenLocalRotation(this Transform t, Quaternion to, float duration) =>
        Tweens.To(() => t.LocalRotation, v => t.LocalRotation = v, to, duration).SetTarget(t);

    /// <summary>Turns to local Euler angles the short way (a slerp of the rotations).</summary>
    public static Tweener<Quaternion> TweenLocalRotation(this Transform t, Vector3 eulerDegrees, float duration) =>
        t.TweenLocalRotation(Quat.Euler(eulerDegrees), duration);

    /// <summary>Interpolates the Euler angles themselves, so turns of more than half a circle are kept.</summary>
    public static Tweener<Vector3> TweenLocalEulerAngles(this Transform t, Vector3 eulerDegrees, float duration) =>
        Tweens.To(() => Quat.ToEuler(t.LocalRotation), v => t.LocalRotation = Quat.Euler(v), eulerDegrees, duration).SetTarget(t);

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, to, duration).SetTarget(t);

    public static Tweener<Vector3> TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    public static PathTweener TweenLocalPath(this Transform t, IReadOnlyList<Vector3> waypoints, float duration) =>
        Tweens.Path(() => t.LocalPosition, v => t.LocalPosition = v, waypoints, duration).SetTarget(t);

    public static PathTweener TweenPath(this Transform t, IReadOnlyList<Vector3> waypoints, float duration) =>
        Tweens.Path(() => t.Position, v => t.Position = v, waypoints, duration).SetTarget(t);

    /// <summary>
    /// On a root screen-space canvas's own rectangle, FitRootToScreen puts the position and size
    /// back to the screen's, undoing this tween or TweenSize.
    /// </summary>
    public static Tweener<Vector2> TweenAnchoredPosition(this RectTransform t, Vector2 to, float duration) =>
        Tweens.To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, to, duration).SetTarget(t);

    public static Tweener<Vector2> TweenSize(this RectTransform t, Vector2 to, float duration) =>
        Tweens.To(() => t.SizeOffset, v => t.SizeOffset = v, to, duration).SetTarget(t);

    /// <summary>
    /// The Alpha setter clamps to 0..1, so overshoot is cut off: from 0 towards 1.5, the group
    /// stays at 1 once the eased value passes about 0.67.
    /// </summary>
    public static Tweener<float> TweenAlpha(this CanvasGroup g, float to, float duration) =>
        Tweens.To(() => g.Alpha, v => g.Alpha = v, to, duration).SetTarget(g);

    /// <summary>
    /// Shows only on Filled and SlicedFilled images, since PopulateMesh ignores the fill amount for
    /// the other kinds. The setter clamps overshoot to 0..1.
    /// </summary>
    public static Tweener<float> TweenFill(this Image image, float to, float duration) =>
        Tweens.To(() => image.FillAmount, v => image.FillAmount = v, to, duration).SetTarget(image);

    /// <summary>
    /// Writes all four channels, so it competes with a TweenAlpha running on the same graphic.
    /// </summary>
    public static Tweener<Color> TweenColor(this Graphic g, Color to, float duration) =>
        Tweens.To(() => g.Color, v => g.Color = v, to, duration).SetTarget(g);

    /// <summary>
    /// Reads the colour afresh at each step and replaces its alpha, so red, green and blue changes
    /// made meanwhile are kept.
    /// </summary>
    public static Tweener<float> TweenAlpha(this Graphic g, float to, float duration) =>
        Tweens.To(() => g.Color.A, v => g.Color = g.Color.WithAlpha(v), to, duration).SetTarget(g);
}
