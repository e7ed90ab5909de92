using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Particles;

public readonly record struct TrailPoint(Vector3 Position, float BirthTime);

/// <summary>
/// Leaves a ribbon behind its object: points are dropped as it moves and fade out after <see cref="Time"/>
/// seconds. The colour gradient runs from the head (0) to the oldest point (1). Updated by the engine
/// once a frame after the late-frame callbacks.
/// </summary>
public class TrailRenderer : Component
{
    /// <summary>Seconds a point lives.</summary>
    public float Time = 0.5f;
    public float MinVertexDistance = 0.1f;
    public float StartWidth = 0.2f;
    public float EndWidth;
    public Gradient ColorGradient = new();
    public bool Emitting = true;
    public bool Additive;

    private List<TrailPoint> _points = new();

    public static IReadOnlyList<TrailRenderer> AllEnabled => Runtime.Current.Registry<TrailRenderer>();

    /// <summary>Oldest first; the last is the head at the object's position.</summary>
    public IReadOnlyList<TrailPoint> Points => _points;

    protected override void OnCreated() => _points = new List<TrailPoint>(PointRoom);

    // A point a frame at most, at up to 240 frames a second (an uncapped window runs past 60), so a trail never
    // grows its list while it runs.
    private int PointRoom => Math.Clamp((int)MathF.Ceiling(Time * 240f) + 4, 8, 1024);

    protected override void OnEnabled()
    {
        _points.EnsureCapacity(PointRoom);
        Runtime.Current.Registry<TrailRenderer>().Add(this);
    }

    protected override void OnDisabled()
    {
        Runtime.Current.Unregister<TrailRenderer>(this);
        Clear();
    }

    public void Clear() => _points.Clear();

    internal void UpdateTrail(float now)
    {
        // Points past their time go, in place (a lambda here would be made every frame).
        int kept = 0;
        for (int i = 0; i < _points.Count; i++)
            if (!(now - _points[i].BirthTime > Time)) _points[kept++] = _points[i];
        if (kept < _points.Count) _points.RemoveRange(kept, _points.Count - kept);
        if (!Emitting) return;
        // Trails are drawn, so they follow the drawn pose between physics steps.
        var head = Runtime.Current.DrawnPoses.Position(Transform);
        if (_points.Count == 0 || Vector3.Distance(_points[^1].Position, head) >= MinVertexDistance)
            _points.Add(new TrailPoint(head, now));
        else if (_points.Count > 1)
            _points[^1] = new TrailPoint(head, _points[^1].BirthTime);
    }

    /// <summary>Fraction of a point's life gone, 0 new to 1 about to vanish.</summary>
    public float AgeOf(TrailPoint point, float now) => Time > 0f ? Mathx.Clamp01((now - point.BirthTime) / Time) : 1f;

    public float WidthAt(float age) => Mathx.Lerp(StartWidth, EndWidth, age);
    public Color ColorAt(float age) => ColorGradient.Evaluate(age);
}
