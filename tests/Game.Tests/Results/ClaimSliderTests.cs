/*
 * Checks a ClaimSlider whose pointer sweeps back and forth over a 900-wide track of multiplier
 * segments. The Slider helper lays out track, pointer and segments; tests then either set Value
 * directly or call Restart and Advance, and compare the chosen segment or the pointer's position.
 * Value runs from 0 to 1 and maps to the pointer's centre, which stays half a pointer width inside
 * each edge.
 */
using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.UI;

namespace Game.Tests.Results;

public sealed class ClaimSliderTests
{
    private const float TrackWidth = 900f;
    private const float PointerWidth = 100f;

    /// <summary>×2 over 0..300, ×3 over 300..600, a gap, ×5 over 650..900 (from the track's left edge).</summary>
    private static ClaimSlider Slider(bool segments = true)
    {
        var track = RectTransform.Create("Track");
        track.Size = new Vector2(TrackWidth, 100f);
        var slider = track.SceneObject.AddComponent<ClaimSlider>();
        slider.SlideArea = track;
        // Equal bounds leave no spread in the speed, so positions can be worked out exactly.
        slider.PointerSpeedMin = slider.PointerSpeedMax = 5f;
        var pointer = RectTransform.Create("Pointer", track);
        pointer.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PointerWidth, 120f));
        slider.Pointer = pointer;
        if (!segments) return slider;
        foreach (var (from, to, value) in new[] { (0f, 300f, 2), (300f, 600f, 3), (650f, 900f, 5) })
        {
            var seg = RectTransform.Create("x" + value, track);
            // Anchored to the track's left edge and placed by its centre: the stretch from 650 to
            // 900 has centre 775 and width 250.
            seg.Set(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), new Vector2((from + to) / 2f, 0f), new Vector2(to - from, 0f));
            slider._segments.Add(new ClaimSlider.Segment { View = seg, Value = value });
        }
        return slider;
    }

    // The pointer's centre is drawn at PointerWidth / 2 + Value × (TrackWidth − PointerWidth) from the left edge.
    private static float ValueAt(float position) => (position - PointerWidth / 2f) / (TrackWidth - PointerWidth);

    /// <summary>
    /// On the shared edge at 300 the earlier segment wins, and 301 belongs to the next. Position
    /// 625, a Value of about 0.72, lies in the gap from 600 to 650, so the first segment is
    /// returned and an error logged.
    /// </summary>
    [Theory]
    [InlineData(50f, 0, 2, false)]
    [InlineData(200f, 0, 2, false)]
    [InlineData(300f, 0, 2, false)]
    [InlineData(301f, 1, 3, false)]
    [InlineData(600f, 1, 3, false)]
    [InlineData(625f, 0, 2, true)]
    [InlineData(850f, 2, 5, false)]
    public void The_segment_is_the_first_one_under_the_drawn_pointer_and_a_gap_falls_back_to_the_first(
        float position, int index, int value, bool error)
    {
        using var world = new TestWorld();
        var slider = Slider();
        slider.Value = ValueAt(position);

        Assert.Equal(index, slider.GetSelectedSegment());
        Assert.Equal(value, slider.Select().Value);
        Assert.False(slider.IsPlaying);
        Assert.Equal(error, world.Messages(LogLevel.Error).Contains("Select Segment Error"));
    }

    [Fact]
    public void No_segments_mean_a_multiplier_of_one_without_an_error_each_frame()
    {
        using var world = new TestWorld();
        var slider = Slider(segments: false);
        world.Step(30);

        // With no segments the index is -1, and asking for the value of -1 must give 1 instead of
        // failing.
        Assert.Equal(-1, slider.GetSelectedSegment());
        Assert.Equal(1, slider.GetSegmentValue(slider.GetSelectedSegment()));
        Assert.Equal(1, slider.Select().Value);
        Assert.Empty(world.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The phase is frame × 5 and folds back every 2: 0.35 s gives 1.75, which on the return sweep
    /// is 2 - 1.75 = 0.25. A 40.07 s frame gives 200.35, and dropping 200 leaves 0.35.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.25f)]
    [InlineData(0.35f, 0.25f)]
    [InlineData(0.3f, 0.5f)]
    [InlineData(4.05f, 0.25f)]
    [InlineData(40.07f, 0.35f)]
    public void The_phase_wraps_so_a_long_frame_keeps_the_pointer_on_the_track(float frame, float expected)
    {
        using var world = new TestWorld();
        var slider = Slider();
        slider.Restart();

        slider.Advance(frame);

        Assert.Equal(expected, slider.Value, 3);
        // The centre can go 450 - 50 = 400 to either side before the pointer's edge would leave
        // the track.
        float limit = TrackWidth / 2f - PointerWidth / 2f;
        Assert.InRange(slider.Pointer!.AnchoredPosition.X, -limit, limit);
    }

    [Fact]
    public void The_pointer_crosses_the_track_in_a_fifth_of_a_second_at_speed_five()
    {
        using var world = new TestWorld();
        var slider = Slider();
        slider.Restart();
        Assert.Equal(-(TrackWidth - PointerWidth) / 2f, slider.Pointer!.AnchoredPosition.X, 2);

        // Twelve frames of 1/60 s make 0.2 s, and times speed 5 that is a phase of exactly 1, the
        // turning point, so the pointer has gone from -400 to 400.
        for (int i = 0; i < 12; i++) slider.Advance(1f / 60f);

        Assert.Equal(1f, slider.Value, 3);
        Assert.Equal((TrackWidth - PointerWidth) / 2f, slider.Pointer.AnchoredPosition.X, 1);
    }
}
