/*
 * Checks the easing functions and the keyframe Curve against values worked out by hand.
 * Easing.Evaluate maps a progress of 0 to 1 onto an eased value, while a Curve interpolates
 * between timed keys using their tangents and wrap mode. Each test builds its own curve, so they
 * share no state and may run in any order.
 */
using Engine.Curves;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EaseAndCurveTests
{
    /// <summary>
    /// Each In value is 1 minus its Out partner at 1 - t: OutBounce gives 0.765625 at 0.5, so
    /// InBounce gives 0.234375. OutElastic at 0.1 is 1 + 0.5 * sin(30°) = 1.25, which makes
    /// InElastic -0.25 at 0.9. Values are compared to four decimals.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InBack, 0.5f, -0.08770f)]     // dips below the start
    [InlineData(Ease.OutBack, 0.5f, 1.08770f)]     // overshoots the end
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]
    [InlineData(Ease.InElastic, 0.9f, -0.25f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    public void Eases_give_the_textbook_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Every_ease_starts_at_zero_and_ends_at_one()
    {
        // Goes through the enum itself, so a newly added ease is covered without touching this
        // test. The ends are compared exactly, since a tween must land on its target without a
        // rounding remainder.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            Assert.Equal(1f, Easing.Evaluate(ease, 2f));
        }
    }

    /// <summary>
    /// At 0.25 the formula gives 3 * 0.0625 - 2 * 0.015625 = 0.15625. Times before the first key or
    /// after the last hold that key's value.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]   // 3s² − 2s³ with flat tangents
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void The_ease_in_out_preset_is_smooth_and_clamped(float t, float expected) =>
        Assert.Equal(expected, Curve.EaseInOut(0, 0, 1, 1).Evaluate(t), 5);

    [Fact]
    public void Presets_and_tangents_shape_the_segments()
    {
        Assert.Equal(7.5f, Curve.Linear(0, 5, 2, 10).Evaluate(1f), 5);
        Assert.Equal(3f, Curve.Constant(0, 1, 3).Evaluate(0.7f));

        // Tangents scale with the segment length: slope 2 over [0, 2] from 0 to 4 is the straight line.
        var straight = new Curve(new CurveKey(0, 0, 0, 2), new CurveKey(2, 4, 2, 0));
        // A quarter of the way through the segment, slope 2 has risen by 2 * 0.5 = 1.
        Assert.Equal(1f, straight.Evaluate(0.5f), 5);

        // An infinite tangent makes a step that holds the left key.
        var step = new Curve(new CurveKey(0, 1, 0, float.PositiveInfinity), new CurveKey(1, 5));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));

        var three = new Curve(new CurveKey(0, 0), new CurveKey(1, 10), new CurveKey(2, 0));
        Assert.Equal(10f, three.Evaluate(1f));
        // Time 1.5 is halfway from the key at 10 to the key at 0, so the second segment must be
        // picked and give 5.
        Assert.Equal(5f, three.Evaluate(1.5f), 5);
    }

    /// <summary>
    /// Past the last key at time 1, Loop keeps only the fraction, so 2.25 reads 0.25. PingPong runs
    /// every second pass backwards: 1.25 reads 0.75, and 2.25 is on a forward pass again at 0.25.
    /// </summary>
    [Theory]
    [InlineData(CurveWrap.Clamp, 2.25f, 1f)]
    [InlineData(CurveWrap.Loop, 2.25f, 0.25f)]
    [InlineData(CurveWrap.PingPong, 1.25f, 0.75f)]
    [InlineData(CurveWrap.PingPong, 2.25f, 0.25f)]
    public void Wrap_modes_repeat_the_curve_after_its_last_key(CurveWrap wrap, float t, float expected)
    {
        var curve = Curve.Linear(0, 0, 1, 1);
        curve.PostWrap = wrap;
        Assert.Equal(expected, curve.Evaluate(t), 4);
    }

    [Fact]
    public void Keys_added_out_of_order_are_sorted_and_degenerate_curves_are_safe()
    {
        // With no keys the value is 0, and a single key gives its value even before its own time.
        Assert.Equal(0f, new Curve().Evaluate(0.5f));
        Assert.Equal(4f, new Curve(new CurveKey(1, 4)).Evaluate(-3f));
        var curve = new Curve();
        curve.AddKey(1, 10);
        curve.AddKey(0, 0);
        Assert.Equal(0f, curve.Keys[0].Time);
        Assert.Equal(10f, curve.Evaluate(1f));
    }
}
