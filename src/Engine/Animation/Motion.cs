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

/// <summary>
/// Calls on motions with the engine's own two called straight: they are sealed, so a type test picks them where a call
/// through the interface (made for every layer of every animator every frame, on clips and trees alike) is slow.
/// </summary>
internal static class Motions
{
    public static float Length(IMotion motion, IParameterSource parameters) =>
        motion is AnimationClip clip ? clip.Length : motion is BlendTree tree ? tree.GetLength(parameters) : motion.GetLength(parameters);

    public static void Accumulate(IMotion motion, PoseAccumulator pose, float previousNormalized, float normalized, float weight)
    {
        if (motion is AnimationClip clip) clip.Accumulate(pose, previousNormalized, normalized, weight);
        else if (motion is BlendTree tree) tree.Accumulate(pose, previousNormalized, normalized, weight);
        else motion.Accumulate(pose, previousNormalized, normalized, weight);
    }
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
    // Most layers play nothing most of the time: their sums stay zero and need no clearing.
    private bool _written;

    internal PoseAccumulator(Func<AnimationClip, int[]> bind) => _bind = bind;

    /// <summary>Room for the given number of bones, all sums zero.</summary>
    internal void Size(int boneCount)
    {
        if (RotationSum.Length == boneCount) return;
        RotationSum = new Quaternion[boneCount];
        RotationWeight = new float[boneCount];
        PositionSum = new Vector3[boneCount];
        PositionWeight = new float[boneCount];
        _written = false;
    }

    internal void Reset(int boneCount, IParameterSource parameters)
    {
        if (RotationSum.Length != boneCount) Size(boneCount);
        else if (_written)
        {
            RotationSum.AsSpan().Clear();
            RotationWeight.AsSpan().Clear();
            PositionSum.AsSpan().Clear();
            PositionWeight.AsSpan().Clear();
        }
        _written = false;
        Events.Clear();
        Parameters = parameters;
        TotalWeight = 0f;
    }

    // Each clip's bone map, looked up for every clip played, every frame: an open table hashed by the clip's number and
    // sized by the clips this accumulator has met, not by how many the process has made (each race makes new ones).
    private AnimationClip?[] _clips = new AnimationClip?[8];
    private int[]?[] _maps = new int[]?[8];
    private int _clipCount;

    /// <summary>Places in the clip table (for tests: it follows the clips played here, not the process's count).</summary>
    internal int ClipRoom => _clips.Length;

    internal int[] Bind(AnimationClip clip)
    {
        var clips = _clips;
        int mask = clips.Length - 1;
        for (int i = clip.Serial & mask; ; i = (i + 1) & mask)
        {
            var known = clips[i];
            if (ReferenceEquals(known, clip)) return _maps[i]!;
            if (known is null) break;
        }
        var map = _bind(clip);
        // At most half full, so a probe soon meets an empty place.
        if (2 * (_clipCount + 1) > clips.Length) Grow();
        Place(clip, map);
        _clipCount++;
        return map;
    }

    private void Place(AnimationClip clip, int[] map)
    {
        int mask = _clips.Length - 1;
        int i = clip.Serial & mask;
        while (_clips[i] is not null) i = (i + 1) & mask;
        _clips[i] = clip;
        _maps[i] = map;
    }

    private void Grow()
    {
        var clips = _clips;
        var maps = _maps;
        _clips = new AnimationClip?[clips.Length * 2];
        _maps = new int[]?[clips.Length * 2];
        for (int i = 0; i < clips.Length; i++)
            if (clips[i] is { } c) Place(c, maps[i]!);
    }

    internal void AddRotation(int bone, Quaternion q, float weight)
    {
        // Keep every sample in one hemisphere so the weighted sum does not cancel out.
        _written = true;
        if (RotationWeight[bone] > 0f && Quaternion.Dot(RotationSum[bone], q) < 0f) q = -q;
        RotationSum[bone] += q * weight;
        RotationWeight[bone] += weight;
    }

    internal void AddPosition(int bone, Vector3 p, float weight)
    {
        _written = true;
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
