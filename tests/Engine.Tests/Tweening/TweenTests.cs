/*
 * Drives tweens, sequences and path tweens by stepping a Runtime by hand at 60 frames a second,
 * then checks values, callbacks and how many tweens still run. Each test calls Fresh before it
 * creates a tween, because tweens are started through the static Tweens class and advance only
 * when the runtime steps. Step counts are chosen from durations: 30 frames are half a second, and
 * a frame or more is added where a test needs the end to have passed.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public class TweenTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Registers and loads an empty scene, so a runtime is ready for scene objects and tweens
    /// without a frame having passed.
    /// </summary>
    private static Runtime Fresh()
    {
        var rt = new Runtime();
        rt.Scenes.Register("T", _ => { });
        rt.Scenes.LoadNow("T");
        return rt;
    }

    private static void Step(Runtime rt, int frames)
    {
        for (int i = 0; i < frames; i++) rt.Step(Frame);
    }

    [Fact]
    public void A_value_tween_eases_from_its_start_and_completes_once_at_its_end()
    {
        var rt = Fresh();
        float value = 10f;
        int completed = 0, updates = 0;
        Tweens.To(() => value, v => value = v, 20f, 1f).SetEase(Ease.Linear)
            .OnUpdate(() => updates++).OnComplete(() => completed++);

        Step(rt, 30);
        Assert.Equal(15f, value, 3);
        // Makes 70 frames for a tween of 60; the spare ten show that neither the update nor the
        // completion callback runs again.
        Step(rt, 40);
        Assert.Equal(20f, value);
        Assert.Equal(1, completed);
        Assert.Equal(60, updates);   // one update per frame, the last one reaching the end
        Assert.Equal(0, Tweens.Runner.Count);
    }

    [Fact]
    public void The_default_ease_is_out_quad_and_a_delay_waits_before_reading_the_start()
    {
        var rt = Fresh();
        float value = 0f;
        Tweens.To(() => value, v => value = v, 1f, 1f).SetDelay(0.5f);
        Step(rt, 15);
        value = 0.5f;   // changed during the delay: the tween starts from here
        // The first 15 frames use up the rest of the half-second delay, and the next 30 run half
        // of the one-second tween.
        Step(rt, 15 + 30);
        // Out-quad at half time is 0.75, applied to the 0.5 that remains between the new start and
        // 1, which gives 0.875.
        Assert.Equal(0.5f + 0.5f * 0.75f, value, 3);
    }

    [Fact]
    public void Yoyo_loops_run_back_and_endless_loops_run_until_killed()
    {
        var rt = Fresh();
        float a = 0f, b = 0f;
        // Two yoyo loops are one run up and one back, so this tween ends after 1 s at its start
        // value, not at its target.
        Tweens.To(() => a, v => a = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopMode.Yoyo);
        var endless = Tweens.To(() => b, v => b = v, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1).SetId("spin");

        Step(rt, 45);   // 0.75 s: half way back
        Assert.Equal(0.5f, a, 3);
        // A plain loop starts over instead: 0.75 s is one and a half passes, so b is halfway up
        // again.
        Assert.Equal(0.5f, b, 3);
        Step(rt, 60);
        Assert.Equal(0f, a, 3);
        Assert.True(endless.IsActive);

        Assert.True(Tweens.IsTweening("spin"));
        Assert.Equal(1, Tweens.Kill("spin"));
        Assert.False(endless.IsActive);
        // A plain kill leaves the value where it stood, which is neither the start nor the end.
        float held = b;
        Step(rt, 10);
        Assert.Equal(held, b);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_kill_by_target_stops_transform_tweens()
    {
        var rt = Fresh();
        float value = 0f;
        bool done = false;
        var t = Tweens.To(() => value, v => value = v, 8f, 2f).OnComplete(() => done = true);
        Step(rt, 1);
        // Completion happens inside the call: the end value is written and the callback has run
        // before any further step.
        t.Kill(complete: true);
        Assert.Equal(8f, value);
        Assert.True(done);

        var o = new SceneObject("o");
        o.Transform.TweenLocalPosition(new Vector3(10, 0, 0), 1f);
        o.Transform.TweenScale(2f, 1f);
        Step(rt, 10);
        // Transform tweens can be found by the transform they move, so one call stops both the
        // position and the scale tween and returns 2.
        Assert.Equal(2, Tweens.Kill(o.Transform));
        var pos = o.Transform.LocalPosition;
        Step(rt, 10);
        Assert.Equal(pos, o.Transform.LocalPosition);
    }

    [Fact]
    public void Real_time_tweens_run_while_the_game_is_paused()
    {
        var rt = Fresh();
        float scaled = 0f, real = 0f;
        Tweens.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => real, v => real = v, 1f, 1f).SetEase(Ease.Linear).SetRealTime();
        Time.TimeScale = 0f;
        // TimeScale is static and would stay at 0 for later tests, so it is restored even if a
        // step throws.
        try
        {
            Step(rt, 30);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
        Assert.Equal(0f, scaled);
        // Real time here means the unscaled step passed to the runtime, not the wall clock: 30
        // steps of 1/60 give 0.5.
        Assert.Equal(0.5f, real, 3);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_stops_without_completing()
    {
        var rt = Fresh();
        var o = new SceneObject("o");
        bool completed = false;
        o.Transform.TweenLocalPosition(Vector3.One, 1f).OnComplete(() => completed = true);
        Step(rt, 5);
        EngineObject.Destroy(o);
        // Twice the tween's one second, so a completion that was still going to come would have
        // shown.
        Step(rt, 120);
        Assert.False(completed);
        Assert.Equal(0, Tweens.Runner.Count);
    }

    [Fact]
    public void A_sequence_plays_appended_joined_and_inserted_steps_in_time_order()
    {
        var rt = Fresh();
        float x = 0f, y = 0f;
        var log = new List<string>();
        // Append places a step at the current end and Join starts with the step appended last, so
        // x runs from 0 to 0.5 s and y from 0 to 0.25 s. The interval moves the end to 1 s, where
        // the appended callback lands. InsertCallback takes an absolute time and leaves the end
        // alone.
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear))
            .Join(Tweens.To(() => y, v => y = v, 2f, 0.25f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("at 1s"))
            .InsertCallback(0.25f, () => log.Add("at 0.25s"))
            .OnComplete(() => log.Add("done"));
        Assert.Equal(1f, seq.Duration);
        Assert.Equal(1, Tweens.Runner.Count);   // the parts belong to the sequence

        Step(rt, 15);
        Assert.Equal(0.5f, x, 3);
        Assert.Equal(2f, y, 3);
        Assert.Equal(new[] { "at 0.25s" }, log);
        // Frame 61 is one beyond the full second, so rounding in the summed frame times cannot
        // hold back the last callback. That callback must come before the sequence's own
        // completion.
        Step(rt, 46);
        Assert.Equal(new[] { "at 0.25s", "at 1s", "done" }, log);
        Assert.Equal(1f, x);
    }

    [Fact]
    public void A_restarting_sequence_replays_its_parts_and_callbacks()
    {
        var rt = Fresh();
        float x = 0f;
        int calls = 0;
        Tweens.Sequence()
            .Append(Tweens.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(2);
        // At 0.75 s the second pass is half done: x has gone back to 0 and risen to 0.5, and the
        // callback has run only at the end of the first pass.
        Step(rt, 45);
        Assert.Equal(0.5f, x, 3);
        Assert.Equal(1, calls);
        Step(rt, 30);
        Assert.Equal(1f, x);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void A_path_tween_runs_through_its_waypoints_at_an_even_pace()
    {
        var rt = Fresh();
        var o = new SceneObject("coin");
        var mid = new Vector3(5, 3, 0);
        var end = new Vector3(10, 0, 0);
        var tween = o.Transform.TweenLocalPath(new[] { mid, end }, 1f).SetEase(Ease.Linear);
        Step(rt, 30);
        // The two legs mirror each other, so half the length falls on the middle waypoint. The
        // small allowance covers measuring distance along a curve.
        Assert.True(Vector3.Distance(mid, o.Transform.LocalPosition) < 0.05f);
        Step(rt, 31);
        Assert.Equal(end, o.Transform.LocalPosition);
        // The path starts with the object's position at the time, put in front of the two
        // waypoints given.
        Assert.Equal(Vector3.Zero, tween.Path!.Points[0]);
        // Straight legs would be 2 * 5.83 = 11.66 m, and a curve through the same points cannot be
        // shorter; 1% is left for measuring error.
        Assert.True(tween.Path.Length > 2 * Vector3.Distance(Vector3.Zero, mid) * 0.99f);
    }

    [Fact]
    public void UI_shortcuts_tween_group_alpha_image_fill_colour_and_anchored_position()
    {
        var rt = Fresh();
        // The RectTransform is passed in as the object's transform, which the casts below depend
        // on.
        var o = new SceneObject("ui", null, new RectTransform());
        var group = o.AddComponent<CanvasGroup>();
        var image = o.AddComponent<Image>();
        image.FillAmount = 0f;
        group.TweenAlpha(0f, 0.5f);
        image.TweenFill(1f, 0.5f).SetEase(Ease.Linear);
        image.TweenAlpha(0.2f, 0.5f);
        ((RectTransform)o.Transform).TweenAnchoredPosition(new Vector2(100, 50), 0.5f);
        Step(rt, 31);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(1f, image.FillAmount);
        Assert.Equal(0.2f, image.Color.A, 4);
        Assert.Equal(new Vector2(100, 50), ((RectTransform)o.Transform).AnchoredPosition);
    }

    [Fact]
    public void A_routine_can_wait_for_a_tween()
    {
        var rt = Fresh();
        float v = 0f;
        bool after = false;
        var tween = Tweens.To(() => v, x => v = x, 1f, 0.25f);
        rt.Routines.Start(Wait());
        // The tween takes 15 frames, so after 14 the routine must still be waiting. Three more
        // leave room for it to finish and for the routine to resume.
        Step(rt, 14);
        Assert.False(after);
        Step(rt, 3);
        Assert.True(after);

        System.Collections.IEnumerator Wait()
        {
            yield return tween.WaitForCompletion();
            after = true;
        }
    }
}
