/*
 * Turns one or two float parameters into a weight per child motion, then plays the children
 * together in those proportions. Add fills the child list first; after that, GetLength and
 * Accumulate each work out fresh weights through Weights, which reads the parameters and hands
 * over to the 1D or 2D solver. Children are reached through Motions, so a child may itself be a
 * tree and the calls recurse. A tree without children yields no weights, a length of 0 and no
 * pose.
 */
using System.Numerics;
using Engine.Maths;

namespace Engine.Animation;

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
    /// <summary>
    /// Stays 0 in a two-parameter tree, which places the child by Position alone; in a
    /// one-parameter tree Position is the default instead.
    /// </summary>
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

    /// <summary>
    /// parameterY is null only for a one-parameter tree; its hash of 0 is then never read, because
    /// Weights asks for Y only in the 2D case.
    /// </summary>
    private BlendTree(BlendTreeKind kind, string parameterX, string? parameterY)
    {
        Kind = kind;
        ParameterX = parameterX;
        ParameterY = parameterY;
        _hashX = Animator.StringToHash(parameterX);
        _hashY = parameterY is null ? 0 : Animator.StringToHash(parameterY);
    }

    // The parameter names hashed once: the weights are read every frame for every racer.
    private readonly int _hashX, _hashY;

    private ParameterSlot _slotX, _slotY;

    /// <summary>
    /// An Animator is read by hash and slot, any other source by name.
    /// </summary>
    private static float Read(IParameterSource parameters, int hash, string name, ref ParameterSlot slot) =>
        parameters is Animator animator ? animator.GetFloatNamed(hash, name, ref slot) : parameters.GetFloat(name);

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
        // WeightsOneD needs ascending thresholds: it takes the first and last as the ends of the
        // range. The sort is not stable, so children with equal thresholds may swap places.
        _children.Sort((a, b) => a.Threshold.CompareTo(b.Threshold));
        return this;
    }

    public BlendTree Add(IMotion motion, float x, float y)
    {
        if (Kind != BlendTreeKind.TwoD) throw new InvalidOperationException("A one-parameter blend tree places children by threshold.");
        _children.Add(new BlendChild(motion, 0f, new Vector2(x, y)));
        return this;
    }

    /// <summary>
    /// The first child decides for the whole tree: the lowest threshold in 1D, the first one added
    /// in 2D.
    /// </summary>
    public bool IsLooping => _children.Count > 0 && _children[0].Motion.IsLooping;

    /// <summary>The weight of each child for the current parameter values; they add up to 1.</summary>
    public float[] Weights(IParameterSource parameters)
    {
        var w = new float[_children.Count];
        Weights(parameters, w);
        return w;
    }

    // Room for the weights on the stack: a pose is blended every frame for every racer, and a tree shared by
    // animators on several threads keeps no scratch of its own.
    private const int StackChildren = 32;

    /// <summary>
    /// Expects w zeroed and as long as the child list, since the 1D solver writes only the entries
    /// that get weight.
    /// </summary>
    private void Weights(IParameterSource parameters, Span<float> w)
    {
        if (w.Length == 0) return;
        if (Kind == BlendTreeKind.OneD) WeightsOneD(Read(parameters, _hashX, ParameterX, ref _slotX), w);
        else WeightsTwoD(new Vector2(Read(parameters, _hashX, ParameterX, ref _slotX), Read(parameters, _hashY, ParameterY!, ref _slotY)), w);
    }

    private void WeightsOneD(float v, Span<float> w)
    {
        if (v <= _children[0].Threshold) { w[0] = 1f; return; }
        if (v >= _children[^1].Threshold) { w[^1] = 1f; return; }
        // With thresholds 0, 2 and 6, v = 3 falls between 2 and 6: t = 0.25, giving weights 0,
        // 0.75 and 0.25.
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

    private void WeightsTwoD(Vector2 p, Span<float> w)
    {
        float sum = 0f;
        for (int i = 0; i < _children.Count; i++)
        {
            var pi = _children[i].Position;
            float weight = 1f;
            // Each other child can only lower the weight, by how far p has moved toward it, so the
            // loop stops at zero. For children at (0,0), (1,0), (0,1) and p = (0.25,0.25) the raw
            // weights are 0.75, 0.25, 0.25, normalised to 0.6, 0.2, 0.2.
            for (int j = 0; j < _children.Count && weight > 0f; j++)
            {
                if (j == i) continue;
                var pij = _children[j].Position - pi;
                float sq = pij.LengthSquared();
                // Children at practically the same spot don't limit each other; this also avoids
                // dividing by zero.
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
        // With no usable weight anywhere, the nearest child plays alone; on a tie the earlier one
        // wins.
        int nearest = 0;
        for (int i = 1; i < _children.Count; i++)
            if (Vector2.DistanceSquared(p, _children[i].Position) < Vector2.DistanceSquared(p, _children[nearest].Position)) nearest = i;
        w[nearest] = 1f;
    }

    /// <summary>
    /// A weighted average: lengths 1 and 2 at weights 0.75 and 0.25 give 1.25.
    /// </summary>
    public float GetLength(IParameterSource parameters)
    {
        int n = _children.Count;
        Span<float> w = n <= StackChildren ? stackalloc float[n] : new float[n];
        Weights(parameters, w);
        float length = 0f;
        for (int i = 0; i < w.Length; i++) length += w[i] * Motions.Length(_children[i].Motion, parameters);
        return length;
    }

    void IMotion.Accumulate(PoseAccumulator pose, float previousNormalized, float normalized, float weight) =>
        Accumulate(pose, previousNormalized, normalized, weight);

    /// <summary>
    /// Weights multiply down nested trees: a child at 0.4 in a tree played at 0.5 adds 0.2. Both
    /// times pass on unchanged, which keeps children in step.
    /// </summary>
    internal void Accumulate(PoseAccumulator pose, float previousNormalized, float normalized, float weight)
    {
        int n = _children.Count;
        Span<float> w = n <= StackChildren ? stackalloc float[n] : new float[n];
        Weights(pose.Parameters, w);
        for (int i = 0; i < w.Length; i++)
            if (w[i] > 0f) Motions.Accumulate(_children[i].Motion, pose, previousNormalized, normalized, weight * w[i]);
    }

    void IMotion.CollectPaths(HashSet<string> into)
    {
        foreach (var c in _children) c.Motion.CollectPaths(into);
    }

    /// <summary>
    /// Visits children whatever their current weight; unlike the path set, the list does not drop
    /// duplicates.
    /// </summary>
    void IMotion.CollectClips(List<AnimationClip> into)
    {
        foreach (var c in _children) c.Motion.CollectClips(into);
    }
}
