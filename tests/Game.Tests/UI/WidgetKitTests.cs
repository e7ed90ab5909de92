/*
 * Checks small UI widgets one at a time: a load bar, a range progress bar, a safe area fitter, a
 * show and hide animator and a spinner. Each test builds its widget under a canvas from Screens,
 * sets its inputs, steps the world where the result depends on it, and compares layout or state
 * with worked numbers. The timing checks depend on step counts, so changing a duration, delay or
 * speed means working those counts out again.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Rect = Engine.Maths.Rect;

namespace Game.Tests.UI;

public class WidgetKitTests
{
    /// <summary>
    /// Fractions of a percent round up: 0.421 is 42.1 percent and shows 43%, and 0.001 already
    /// shows 1%. An exact 0.57 must not be pushed to 58 by float error. Values outside 0 to 1 are
    /// clamped, and NaN counts as 0.
    /// </summary>
    [Theory]
    [InlineData(0.421f, "43%")]
    [InlineData(0.57f, "57%")]
    [InlineData(0.001f, "1%")]
    [InlineData(0f, "0%")]
    [InlineData(1f, "100%")]
    [InlineData(1.5f, "100%")]
    [InlineData(-0.2f, "0%")]
    [InlineData(float.NaN, "0%")]
    public void The_load_bar_fills_and_shows_whole_percent_rounded_up(float value, string text)
    {
        using var world = new TestWorld();
        var bar = RectTransform.Create("Bar", Screens.Canvas());
        var fill = RectTransform.Create("Fill", bar).SceneObject.AddComponent<Image>();
        var label = RectTransform.Create("Label", bar).SceneObject.AddComponent<Text>();
        var loadbar = bar.SceneObject.AddComponent<LoadbarUI>();
        loadbar.ProgressView = fill;
        loadbar.PercentsView = label;

        loadbar.Value = value;

        Assert.Equal(text, label.Value);
        // The fill is compared with the value read back, not the one passed in, so it must follow
        // the clamped number.
        Assert.Equal(loadbar.Value, fill.FillAmount);
        Assert.InRange(loadbar.Value, 0f, 1f);
    }

    /// <summary>
    /// For 10 to 20 with 12 and 15, the fractions are 0.2 and 0.5, so x = 20 + 0.2 * 550 = 130 and
    /// width = 0.3 * 550 = 165. Values outside the range are clamped to it. A right value below the
    /// left gives zero width at the left value, and an empty or reversed range gives zero width at
    /// the left offset.
    /// </summary>
    [Theory]
    // min, max, left, right -> bar x, bar width (track 600 wide, offsets 20 left and 30 right: span 550)
    [InlineData(0f, 1f, 0.25f, 0.75f, 157.5f, 275f)]
    [InlineData(0f, 1f, -1f, 2f, 20f, 550f)]
    [InlineData(10f, 20f, 12f, 15f, 130f, 165f)]
    [InlineData(0f, 1f, 0.8f, 0.3f, 460f, 0f)]
    [InlineData(5f, 5f, 5f, 5f, 20f, 0f)]
    [InlineData(1f, 0f, 0.5f, 0.5f, 20f, 0f)]
    public void The_progress_bar_covers_the_track_from_the_left_value_to_the_right_value(
        float min, float max, float left, float right, float x, float width)
    {
        using var world = new TestWorld();
        var track = RectTransform.Create("Track", Screens.Canvas());
        track.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 60));
        var bar = RectTransform.Create("Bar", track);
        // The bar starts with a centred pivot, yet the test expects 0 after a step, so the view
        // has to move the pivot itself. With that pivot and both anchors on the track's left side,
        // the anchored x is the bar's left edge.
        bar.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 0));
        var view = track.SceneObject.AddComponent<ProgressView>();
        view.Content = track;
        view.Bar = bar;
        view.LeftSideOffset = 20;
        view.RightSideOffset = 30;
        view.SetRange(min, max);
        view.SetLeftValue(left);
        view.SetValue(right);

        world.Step();

        Assert.Equal(0f, bar.Pivot.X);
        Assert.Equal(x, bar.AnchoredPosition.X, 3);
        Assert.Equal(width, bar.Width, 3);
        Assert.False(float.IsNaN(bar.AnchoredPosition.X) || float.IsNaN(bar.Width));
    }

    /// <summary>
    /// Anchors are the safe area divided by the screen size: 1800 / 1920 = 0.9375, 54 / 1080 = 0.05
    /// and (54 + 972) / 1080 = 0.95. Ignoring up forces the top anchor to 1, and ignoring down
    /// forces the bottom anchor to 0.
    /// </summary>
    [Theory]
    // Safe area x, y, w, h of a 1080 x 1920 screen; ignore up, ignore down -> anchors
    [InlineData(0f, 0f, 1080f, 1800f, true, false, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 0f, 1080f, 1800f, false, false, 0f, 0f, 1f, 0.9375f)]
    [InlineData(54f, 96f, 972f, 1728f, true, false, 0.05f, 0.05f, 0.95f, 1f)]
    [InlineData(54f, 96f, 972f, 1728f, false, true, 0.05f, 0f, 0.95f, 0.95f)]
    public void The_safe_area_fitter_anchors_to_the_safe_area_unless_told_to_reach_an_edge(
        float sx, float sy, float sw, float sh, bool ignoreUp, bool ignoreDown, float minX, float minY, float maxX, float maxY)
    {
        using var world = new TestWorld();
        try
        {
            var panel = RectTransform.Create("Panel", Screens.Canvas());
            var fitter = panel.SceneObject.AddComponent(new SafeAreaFitter { TargetRect = panel, IgnoreUp = ignoreUp, IgnoreDown = ignoreDown });
            world.Step();
            Assert.Equal(Vector2.One, panel.AnchorMax);

            Screen.SafeAreaOverride = new Rect(sx, sy, sw, sh);
            world.Step();

            Assert.Equal(new Vector2(minX, minY), panel.AnchorMin, new Vec2Tolerance());
            Assert.Equal(new Vector2(maxX, maxY), panel.AnchorMax, new Vec2Tolerance());
            Assert.Equal(panel.AnchorMax, ((SafeAreaFitter)fitter).AnchorMax);
        }
        finally
        {
            // The override is static and would carry over into other tests, so it is cleared even
            // when an assert fails.
            Screen.SafeAreaOverride = null;
        }
    }

    [Fact]
    public void The_simple_animator_plays_on_real_time_and_takes_touches_only_when_fully_shown()
    {
        using var world = new TestWorld();
        var target = RectTransform.Create("Badge", Screens.Canvas());
        var group = target.SceneObject.AddComponent<CanvasGroup>();
        var animator = target.SceneObject.AddComponent(new SimpleUIAnimator
        {
            Target = target,
            AnimTime = 0.5f,
            Scale = true,
            scale_start = new Vector3(0.5f),
            scale_end = Vector3.One,
        }) as SimpleUIAnimator;
        var events = new List<string>();
        animator!.OnStartShow.AddListener(() => events.Add("start show"));
        animator.OnEndShow.AddListener(() => events.Add("end show"));
        animator.OnEndHide.AddListener(() => events.Add("end hide"));
        // The hidden state must hold as soon as the component is added, before any step.
        Assert.Equal(0f, animator.AnimValue);
        Assert.Equal(0f, group.Alpha);

        // With scaled time stopped, only an animation that runs on real time can advance.
        Engine.Core.Time.TimeScale = 0f;
        // Counting 60 steps to the second, the 0.1 delay ends after 6 steps and the 0.5 animation
        // after 36. The checks at 5, 25 and 45 steps therefore fall before the start, midway and
        // after the end.
        animator.Show(0.1f);
        world.Step(5);
        Assert.Empty(events);
        world.Step(20);
        Assert.InRange(target.LocalScale.X, 0.51f, 0.99f);
        Assert.False(group.BlocksTouches);
        world.Step(20);

        Assert.Equal(new[] { "start show", "end show" }, events);
        Assert.True(animator.Showed);
        Assert.Equal(Vector3.One, target.LocalScale);
        Assert.True(group.BlocksTouches);

        animator.Hide();
        world.Step(40);
        Assert.Equal("end hide", events[^1]);
        Assert.False(target.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(0.5f), target.LocalScale);
    }

    [Fact]
    public void The_spinner_grows_clockwise_then_shrinks_the_other_way()
    {
        using var world = new TestWorld();
        var ring = RectTransform.Create("Ring", Screens.Canvas()).SceneObject.AddComponent<Image>();
        ring.Kind = ImageKind.Filled;
        ring.FillMethod = FillMethod.Radial;
        // At speed 1 the ring takes 60 steps to fill and 60 to empty. Step 30 gives 0.5 growing,
        // step 75 gives 0.75 shrinking, and step 135 is 15 steps into the next growth.
        ring.SceneObject.AddComponent(new LoaderView { Loader = ring, Speed = 1f });

        world.Step(30);
        Assert.True(ring.FillClockwise);
        Assert.InRange(ring.FillAmount, 0.45f, 0.55f);
        world.Step(45);
        Assert.False(ring.FillClockwise);
        Assert.InRange(ring.FillAmount, 0.7f, 0.8f);
        world.Step(60);
        Assert.True(ring.FillClockwise);
    }

    /// <summary>
    /// Lets anchors differ by float rounding. The constant hash keeps any two vectors that compare
    /// equal from having different hashes.
    /// </summary>
    private sealed class Vec2Tolerance : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector2 v) => 0;
    }
}
