using System.Numerics;
using Engine.Core;
using Engine.Curves;
using Engine.Diagnostics;
using Engine.UI;

/// <summary>A pointer swinging over a row of multiplier segments until <see cref="Select"/> stops it.</summary>
public class ClaimSlider : Component
{
    [Serializable]
    public class Segment
    {
        /// <summary>Anchored at the track's left edge.</summary>
        public RectTransform? View;
        public int Value = 1;
    }

    private static readonly Segment Neutral = new() { Value = 1 };

    public RectTransform? SlideArea;
    public RectTransform? Pointer;
    public float PointerSpeedMin = 5f;
    public float PointerSpeedMax = 10f;
    public Curve PointerSpeedCurve = Curve.Constant(0f, 1f, 0f);
    public List<Segment> _segments = new();

    private float _time;
    private bool _isPlaying;

    /// <summary>The pointer's position, 0 at the left end, 1 at the right end.</summary>
    public float Value { get; set; }
    public bool IsPlaying => _isPlaying;
    public IReadOnlyList<Segment> Segments => _segments;

    protected override void OnFirstFrame() => Restart();

    /// <summary>Starts the swing from the left end.</summary>
    internal void Restart()
    {
        _isPlaying = true;
        _time = 0f;
        Value = 0f;
        UpdatePointer();
    }

    protected override void OnFrame() => Advance(Time.DeltaTime);

    /// <summary>One frame of motion; the phase wraps by modulo, so a long frame never leaves the track.</summary>
    internal void Advance(float deltaTime)
    {
        if (_isPlaying)
        {
            float blend = Math.Clamp(PointerSpeedCurve.Evaluate(Value), 0f, 1f);
            float speed = PointerSpeedMin + (PointerSpeedMax - PointerSpeedMin) * blend;
            _time = (_time + deltaTime * speed) % 2f;
            if (_time < 0f) _time += 2f;
            Value = _time < 1f ? _time : 2f - _time;
        }
        UpdatePointer();
    }

    public Segment Select()
    {
        _isPlaying = false;
        int index = GetSelectedSegment();
        return index >= 0 && index < _segments.Count ? _segments[index] : Neutral;
    }

    /// <summary>Index of the segment under the pointer's drawn centre; 0 (with an error) when in a gap, -1 with no segments.</summary>
    public int GetSelectedSegment()
    {
        if (_segments.Count == 0)
        {
            Log.WarningOnce("ClaimSlider.NoSegments", "ClaimSlider: no segments; the multiplier is 1.");
            return -1;
        }
        float position = PointerCentre();
        for (int i = 0; i < _segments.Count; i++)
            if (IsPointerContain(position, _segments[i])) return i;
        Log.Error("Select Segment Error");
        return 0;
    }

    public int GetSegmentValue(int index) => index >= 0 && index < _segments.Count ? _segments[index].Value : Neutral.Value;

    /// <summary>True when <paramref name="position"/> (from the track's left edge) lies on the segment, edges included.</summary>
    public bool IsPointerContain(float position, Segment segment)
    {
        if (segment.View == null) return false;
        float width = segment.View.Width;
        float centre = segment.View.AnchoredPosition.X + (0.5f - segment.View.Pivot.X) * width;
        return centre - width / 2f <= position && position <= centre + width / 2f;
    }

    public void UpdatePointer()
    {
        if (SlideArea == null || Pointer == null) return;
        float half = SlideArea.Width / 2f - Pointer.Width / 2f;
        Pointer.AnchoredPosition = new Vector2((Value - 0.5f) * 2f * half, 0f);
    }

    // Where the pointer's centre is drawn, measured from the track's left edge.
    private float PointerCentre()
    {
        if (SlideArea == null) return 0f;
        float pointer = Pointer != null ? Pointer.Width : 0f;
        return pointer / 2f + Value * (SlideArea.Width - pointer);
    }
}
