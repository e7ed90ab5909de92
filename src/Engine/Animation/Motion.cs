using System.Numerics;
using Engine.Maths;

namespace Engine.Animation;

/// <summary>Reads the controller parameters a blend tree blends by.</summary>
public interface IParameterSource
{
    float GetFloat(string name);
}

/// <summary>Something a state plays: a clip or a blend tree.</summary>
public interface IMotion
{
    bool IsLooping { get; }
    float GetLength(IParameterSource parameters);
    internal void Accumulate(PoseAccumulator pose, float previousNormalized, float normalized, float weight);
    internal void CollectPaths(HashSet<string> into);
    internal void CollectClips(List<AnimationClip> into);
}

/// <summary>Weighted sums of bone rotations and positions for one layer in one evaluation.</summary>
public sealed class PoseAccumulator
{
    private readonly Func<AnimationClip, int[]> _bind;
    internal Quaternion[] RotationSum = Array.Empty<Quaternion>();
    internal float[] RotationWeight = Array.Empty<float>();
    internal Vector3[] PositionSum = Array.Empty<Vector3>();
    internal float[] PositionWeight = Array.Empty<float>();
    internal readonly List<(AnimationEvent Event, AnimationClip Clip)> Events = new();
    internal IParameterSource Parameters = null!;
    internal float TotalWeight;

    internal PoseAccumulator(Func<AnimationClip, int[]> bind) => _bind = bind;

    internal void Reset(int boneCount, IParameterSource parameters)
    {
        if (RotationSum.Length != boneCount)
        {
            RotationSum = new Quaternion[boneCount];
            RotationWeight = new float[boneCount];
            PositionSum = new Vector3[boneCount];
            PositionWeight = new float[boneCount];
        }
        else
        {
            Array.Clear(RotationSum);
            Array.Clear(RotationWeight);
            Array.Clear(PositionSum);
            Array.Clear(PositionWeight);
        }
        Events.Clear();
        Parameters = parameters;
        TotalWeight = 0f;
    }

    internal int[] Bind(AnimationClip clip) => _bind(clip);

    internal void AddRotation(int bone, Quaternion q, float weight)
    {
        // Keep every sample in one hemisphere so the weighted sum does not cancel out.
        if (RotationWeight[bone] > 0f && Quaternion.Dot(RotationSum[bone], q) < 0f) q = -q;
        RotationSum[bone] += q * weight;
        RotationWeight[bone] += weight;
    }

    internal void AddPosition(int bone, Vector3 p, float weight)
    {
        PositionSum[bone] += p * weight;
        PositionWeight[bone] += weight;
    }

    internal void CollectEvents(AnimationClip clip, float fromTime, float toTime)
    {
        if (toTime <= fromTime) return;
        float length = clip.Length;
        foreach (var e in clip.Events)
        {
            if (!clip.Loop)
            {
                if (fromTime < e.Time && e.Time <= toTime) Events.Add((e, clip));
                continue;
            }
            // A looping clip raises the event once for every pass over its time.
            float first = MathF.Floor((fromTime - e.Time) / length) + 1f;
            for (float k = first; k * length + e.Time <= toTime; k++)
                if (k * length + e.Time > fromTime) Events.Add((e, clip));
        }
    }

    /// <summary>The blended rotation of a bone, bones not animated by some of the motions counting as their rest value.</summary>
    internal bool TryRotation(int bone, Quaternion rest, out Quaternion result)
    {
        float w = RotationWeight[bone];
        result = rest;
        if (w <= 0f) return false;
        var sum = RotationSum[bone];
        float missing = TotalWeight - w;
        if (missing > 1e-6f)
        {
            var r = Quaternion.Dot(sum, rest) < 0f ? -rest : rest;
            sum += r * missing;
        }
        result = sum.LengthSquared() > 1e-12f ? Quaternion.Normalize(sum) : rest;
        return true;
    }

    internal bool TryPosition(int bone, Vector3 rest, out Vector3 result)
    {
        float w = PositionWeight[bone];
        result = rest;
        if (w <= 0f) return false;
        float total = MathF.Max(TotalWeight, w);
        result = (PositionSum[bone] + rest * (total - w)) / total;
        return true;
    }
}

public enum BlendTreeKind { OneD, TwoD }

/// <summary>One motion of a blend tree, with its place on the blend axis (1D) or plane (2D).</summary>
public sealed class BlendChild
{
    public BlendChild(IMotion motion, float threshold, Vector2 position)
    {
        Motion = motion;
        Threshold = threshold;
        Position = position;
    }

    public IMotion Motion { get; }
    public float Threshold { get; }
    public Vector2 Position { get; }
}

/// <summary>
/// Blends motions by one float parameter (between the two nearest thresholds) or by two (freeform
/// gradient-band weights over the children's positions). Children play in step, by normalised time.
/// </summary>
public sealed class BlendTree : IMotion
{
    private readonly List<BlendChild> _children = new();

    private BlendTree(BlendTreeKind kind, string parameterX, string? parameterY)
    {
        Kind = kind;
        ParameterX = parameterX;
        ParameterY = parameterY;
    }

    public static BlendTree OneD(string parameter) => new(BlendTreeKind.OneD, parameter, null);
    public static BlendTree TwoD(string parameterX, string parameterY) => new(BlendTreeKind.TwoD, parameterX, parameterY);

    public BlendTreeKind Kind { get; }
    public string ParameterX { get; }
    public string? ParameterY { get; }
    public IReadOnlyList<BlendChild> Children => _children;

    public BlendTree Add(IMotion motion, float threshold)
    {
        if (Kind != BlendTreeKind.OneD) throw new InvalidOperationException("A two-parameter blend tree places children by position.");
        _children.Add(new BlendChild(motion, threshold, default));
        _children.Sort((a, b) => a.Threshold.CompareTo(b.Threshold));
        return this;
    }

    public BlendTree Add(IMotion motion, float x, float y)
    {
        if (Kind != BlendTreeKind.TwoD) throw new InvalidOperationException("A one-parameter blend tree places children by threshold.");
        _children.Add(new BlendChild(motion, 0f, new Vector2(x, y)));
        return this;
    }

    public bool IsLooping => _children.Count > 0 && _children[0].Motion.IsLooping;

    /// <summary>The weight of each child for the current parameter values; they add up to 1.</summary>
    public float[] Weights(IParameterSource parameters)
    {
        var w = new float[_children.Count];
        if (w.Length == 0) return w;
        if (Kind == BlendTreeKind.OneD) WeightsOneD(parameters.GetFloat(ParameterX), w);
        else WeightsTwoD(new Vector2(parameters.GetFloat(ParameterX), parameters.GetFloat(ParameterY!)), w);
        return w;
    }

    private void WeightsOneD(float v, float[] w)
    {
        if (v <= _children[0].Threshold) { w[0] = 1f; return; }
        if (v >= _children[^1].Threshold) { w[^1] = 1f; return; }
        for (int i = 0; i < _children.Count - 1; i++)
        {
            float a = _children[i].Threshold, b = _children[i + 1].Threshold;
            if (v > b) continue;
            float t = b > a ? (v - a) / (b - a) : 1f;
            w[i] = 1f - t;
            w[i + 1] = t;
            return;
        }
    }

    private void WeightsTwoD(Vector2 p, float[] w)
    {
        float sum = 0f;
        for (int i = 0; i < _children.Count; i++)
        {
            var pi = _children[i].Position;
            float weight = 1f;
            for (int j = 0; j < _children.Count && weight > 0f; j++)
            {
                if (j == i) continue;
                var pij = _children[j].Position - pi;
                float sq = pij.LengthSquared();
                if (sq < 1e-12f) continue;
                weight = MathF.Min(weight, Mathx.Clamp01(1f - Vector2.Dot(p - pi, pij) / sq));
            }
            w[i] = weight;
            sum += weight;
        }
        if (sum > 1e-6f)
        {
            for (int i = 0; i < w.Length; i++) w[i] /= sum;
            return;
        }
        int nearest = 0;
        for (int i = 1; i < _children.Count; i++)
            if (Vector2.DistanceSquared(p, _children[i].Position) < Vector2.DistanceSquared(p, _children[nearest].Position)) nearest = i;
        w[nearest] = 1f;
    }

    public float GetLength(IParameterSource parameters)
    {
        var w = Weights(parameters);
        float length = 0f;
        for (int i = 0; i < w.Length; i++) length += w[i] * _children[i].Motion.GetLength(parameters);
        return length;
    }

    void IMotion.Accumulate(PoseAccumulator pose, float previousNormalized, float normalized, float weight)
    {
        var w = Weights(pose.Parameters);
        for (int i = 0; i < w.Length; i++)
            if (w[i] > 0f) _children[i].Motion.Accumulate(pose, previousNormalized, normalized, weight * w[i]);
    }

    void IMotion.CollectPaths(HashSet<string> into)
    {
        foreach (var c in _children) c.Motion.CollectPaths(into);
    }

    void IMotion.CollectClips(List<AnimationClip> into)
    {
        foreach (var c in _children) c.Motion.CollectClips(into);
    }
}
