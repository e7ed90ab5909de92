using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;
using Engine.Maths;
using Engine.Splines;

/// <summary>
/// The level's road sampled once into a table, so that each racer finds itself along the road every physics
/// step from its own last index with a few distance comparisons instead of spline queries.
/// </summary>
public class RaceData : Component
{
    private const float RadToDeg = 57.29578f;

    [SerializeField] internal float _checkStep = 0.2f;
    [SerializeField] internal float _forwardMoverOffset = 4.5f;
    /// <summary>How far ahead the bend is measured; 0 makes every bend angle 0.</summary>
    [SerializeField] internal float _driftDetectDistance;
    [SerializeField] internal float _currentDistance;
    /// <summary>The road; replaced on the first frame by the player's road when a player racer exists.</summary>
    [SerializeField] internal Spline? _spline;
    internal List<SplineData> _splineData = new();

    private Action<KinematicSkater>? _finishCrossing;

    /// <summary>True once the table is built (and holds at least one sample).</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The road the table was built from.</summary>
    public Spline? Spline => _spline;

    public int Count => _splineData.Count;

    /// <summary>
    /// Road distance of the finish lane (infinite until a lane sets it). A racer put past it by a restore never
    /// enters the lane's volume, so the restore hands it to <see cref="CrossFinish"/> instead.
    /// </summary>
    public float FinishDistance { get; private set; } = float.PositiveInfinity;

    /// <summary>
    /// The finish lane tells where it lies along the road and what it does with a racer that crosses it (the same
    /// handling as its trigger entry). Without a handler a racer restored past the line only gets <c>Finish()</c>.
    /// </summary>
    public void SetFinish(float distance, Action<KinematicSkater>? onCrossed)
    {
        FinishDistance = float.IsNaN(distance) ? float.PositiveInfinity : distance;
        _finishCrossing = onCrossed;
    }

    /// <summary>Finishes a racer that reached the finish distance without passing through the lane.</summary>
    public void CrossFinish(KinematicSkater skater)
    {
        if (skater == null || skater.IsFinished) return;
        if (_finishCrossing != null) _finishCrossing(skater);
        else skater.Finish();
    }

    // A table built ahead (by a level load, behind its load screen) and what it was built from; the first frame
    // keeps it when it is complete and nothing it was built from has changed, else builds it as it always did.
    private SplineCurve? _aheadCurve;
    private float _aheadStart, _aheadStep, _aheadOffset, _aheadDrift, _aheadLength;
    private int _aheadNext;
    private bool _aheadDone;

    protected override void OnFirstFrame()
    {
        var player = FindPlayerSpline();
        if (player != null) _spline = player;
        if (!AheadHolds())
        {
            if (_aheadCurve != null) _currentDistance = _aheadStart;
            CreateSplineData();
        }
        _aheadCurve = null;
        IsInitialized = _splineData.Count > 0;
    }

    /// <summary>
    /// Builds up to <paramref name="maxSamples"/> more samples of the table ahead of the first frame, from the road
    /// as it is now; true once the table is complete (or cannot be built ahead: the first frame then builds it and
    /// reports what is wrong). The samples are the ones the first frame would make.
    /// </summary>
    internal bool BuildAhead(int maxSamples)
    {
        if (_aheadCurve is null)
        {
            if (_aheadDone || _spline == null || !(_spline.Curve.Length > 0f)) return true;
            _aheadCurve = _spline.Curve;
            _aheadStart = _currentDistance;
            _aheadStep = _checkStep;
            _aheadOffset = _forwardMoverOffset;
            _aheadDrift = _driftDetectDistance;
            _aheadLength = _aheadCurve.Length;
            _aheadNext = 0;
            _splineData.Clear();
            _splineData.Capacity = Math.Max(_splineData.Capacity, (int)((_aheadLength - _aheadStart) / Step(_aheadStep)) + 2);
        }
        if (_aheadDone) return true;
        _aheadDone = AddSamples(_aheadCurve, _aheadLength, _aheadStart, Step(_aheadStep), ref _aheadNext, maxSamples);
        return _aheadDone;
    }

    /// <summary>How much of the table is built ahead, 0 to 1.</summary>
    internal float AheadShare => _aheadDone ? 1f : _aheadCurve is null || !(_aheadLength > 0f) ? 0f : Math.Clamp(_aheadNext * Step(_aheadStep) / _aheadLength, 0f, 1f);

    private bool AheadHolds() =>
        _aheadCurve != null && _aheadDone && _spline != null && ReferenceEquals(_spline.Curve, _aheadCurve)
        && _aheadStep == _checkStep && _aheadOffset == _forwardMoverOffset && _aheadDrift == _driftDetectDistance;

    private static Spline? FindPlayerSpline()
    {
        foreach (var skater in SceneObject.FindAll<KinematicSkater>())
            if (skater.ControllerType == ControllerType.Player && skater.MovingSpline != null)
                return skater.MovingSpline;
        return null;
    }

    /// <summary>Builds the table from <see cref="_spline"/>: one sample every <see cref="_checkStep"/> metres.</summary>
    internal void CreateSplineData()
    {
        _splineData.Clear();
        if (_spline == null)
        {
            Log.Error("RaceData: no road spline to sample.");
            return;
        }
        var curve = _spline.Curve;
        float length = curve.Length;
        if (!(length > 0f))
        {
            Log.Error("RaceData: the road spline has no length.");
            return;
        }
        float step = Step(_checkStep);
        float start = _currentDistance;
        _splineData.Capacity = Math.Max(_splineData.Capacity, (int)((length - start) / step) + 2);
        int next = 0;
        AddSamples(curve, length, start, step, ref next, int.MaxValue);
    }

    private static float Step(float checkStep) => checkStep > 1e-3f ? checkStep : 0.2f;

    /// <summary>Adds samples from number <paramref name="next"/> on, at most <paramref name="max"/>; true once past the end.</summary>
    private bool AddSamples(SplineCurve curve, float length, float start, float step, ref int next, int max)
    {
        // Distances from a counter, so that 10,000 steps do not pile up rounding.
        for (int added = 0; added < max; added++, next++)
        {
            float d = start + next * step;
            _currentDistance = d;
            if (!(d < length)) return true;
            Vector3 p = curve.PointAndTangentAt(d, out var t);
            Vector3 l = curve.PointAt(d + _driftDetectDistance);
            Vector3 f = curve.PointAndTangentAt(d + _forwardMoverOffset, out var ft);
            _splineData.Add(new SplineData(d, t, BendAngle(t, l - p), p, f, ft));
        }
        return false;
    }

    /// <summary>Signed angle in degrees, seen from above, from the tangent to the chord ahead: positive to the right.</summary>
    internal static float BendAngle(Vector3 tangent, Vector3 chord)
    {
        Vector3 up = Vec.Up;
        Vector3 t = tangent - up * Vector3.Dot(tangent, up);
        Vector3 c = chord - up * Vector3.Dot(chord, up);
        float denominator = MathF.Sqrt(t.LengthSquared() * c.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        float angle = MathF.Acos(Mathx.Clamp(Vector3.Dot(t, c) / denominator, -1f, 1f)) * RadToDeg;
        return Vector3.Dot(Vector3.Cross(t, c), up) > 0f ? angle : -angle;
    }

    /// <summary>
    /// The road record for a world position, interpolated along the segment from the nearest sample to the next;
    /// <paramref name="hintIndex"/> is the caller's own last index and is updated. An empty table gives a zero record.
    /// </summary>
    public SplineData GetSplineDataByPosition(Vector3 position, ref int hintIndex, out float t)
    {
        t = 0f;
        int i = GetClosestIndexByPosition(position, ref hintIndex);
        var samples = CollectionsMarshal.AsSpan(_splineData);
        if (samples.Length == 0) return default;
        int j = Math.Min(i + 1, samples.Length - 1);
        ref readonly var a = ref samples[i];
        if (j == i) return a;
        ref readonly var b = ref samples[j];

        Vector3 d = b.SkaterPosition - a.SkaterPosition;
        float dd = d.LengthSquared();
        if (dd > 1e-6f) t = Mathx.Clamp01(Vector3.Dot(position - a.SkaterPosition, d) / dd);

        return new SplineData(
            a.CurrentDistance + (b.CurrentDistance - a.CurrentDistance) * t,
            Vec.Normalize(Vec.Slerp(Vec.Normalize(a.CurrentTangent), Vec.Normalize(b.CurrentTangent), t)),
            a.CurrentSlideAngle + (b.CurrentSlideAngle - a.CurrentSlideAngle) * t,
            Vec.LerpUnclamped(a.SkaterPosition, b.SkaterPosition, t),
            Vec.LerpUnclamped(a.ForwardMoverPosition, b.ForwardMoverPosition, t),
            Vec.Slerp(a.ForwardMoverTangent, b.ForwardMoverTangent, t));
    }

    /// <summary>Index of the sample nearest the position seen from above, walking from the hint; the hint is updated.</summary>
    public int GetClosestIndexByPosition(Vector3 position, ref int hintIndex)
    {
        var samples = CollectionsMarshal.AsSpan(_splineData);
        if (samples.Length == 0)
        {
            hintIndex = 0;
            return 0;
        }
        int i = Math.Clamp(hintIndex, 0, samples.Length - 1);
        float best = SqrDistXZ(position, samples[i].SkaterPosition);
        bool moved = false;
        while (i + 1 < samples.Length)
        {
            float next = SqrDistXZ(position, samples[i + 1].SkaterPosition);
            if (!(next < best)) break;
            best = next;
            i++;
            moved = true;
        }
        if (!moved)
        {
            while (i > 0)
            {
                float previous = SqrDistXZ(position, samples[i - 1].SkaterPosition);
                if (!(previous < best)) break;
                best = previous;
                i--;
            }
        }
        hintIndex = i;
        return i;
    }

    /// <summary>World point and tangent of the road at a distance.</summary>
    public Vector3 GetPointOnSpline(float distance, out Vector3 tangent)
    {
        if (_spline == null)
        {
            tangent = Vector3.Zero;
            return Vector3.Zero;
        }
        return _spline.GetPointAndTangentFast(distance, out tangent);
    }

    /// <summary>Squared distance of two points seen from above (x and z only).</summary>
    public static float SqrDistXZ(Vector3 a, Vector3 b)
    {
        float x = a.X - b.X, z = a.Z - b.Z;
        return x * x + z * z;
    }

    /// <summary>The samples and their spacing.</summary>
    public List<SplineData> GetSplineData(out float stepLength)
    {
        stepLength = _checkStep;
        return _splineData;
    }
}
