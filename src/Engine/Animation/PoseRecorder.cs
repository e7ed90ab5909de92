using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Animation;

/// <summary>
/// Makes clips from poses: it poses a scratch copy of a rig (joint angles, bone positions, IK on its
/// bones) and writes the bones' local rotations, and the positions of the bones that were placed, as keys.
/// </summary>
public sealed class PoseRecorder
{
    private readonly Dictionary<string, Transform> _bones = new();
    private readonly Dictionary<string, (Vector3 Position, Quaternion Rotation)> _rest = new();
    private readonly string[] _paths;
    private readonly List<string> _placed = new();

    /// <param name="root">The rig's root; the poses are recorded relative to it.</param>
    /// <param name="bonePaths">The bones to key, by path under the root, in the order their keys are written.</param>
    public PoseRecorder(Transform root, IEnumerable<string> bonePaths)
    {
        Root = root;
        _paths = bonePaths.ToArray();
        foreach (var path in _paths)
        {
            var bone = root.Find(path) ?? throw new ArgumentException($"The rig has no bone '{path}'.", nameof(bonePaths));
            _bones[path] = bone;
            _rest[path] = (bone.LocalPosition, bone.LocalRotation);
        }
    }

    public Transform Root { get; }

    public Transform Bone(string path) => _bones[path];

    /// <summary>Puts every bone back in its rest pose and forgets which were placed.</summary>
    public void Reset()
    {
        foreach (var (path, rest) in _rest)
        {
            _bones[path].LocalPosition = rest.Position;
            _bones[path].LocalRotation = rest.Rotation;
        }
        _placed.Clear();
    }

    /// <summary>Turns a bone to joint angles in degrees (pitch, yaw, roll) in its parent's axes.</summary>
    public void Turn(string path, Vector3 euler) => _bones[path].LocalRotation = Quat.Euler(euler.X, euler.Y, euler.Z);

    /// <summary>Places a bone in its parent's space; its position is keyed too.</summary>
    public void Place(string path, Vector3 localPosition)
    {
        _bones[path].LocalPosition = localPosition;
        if (!_placed.Contains(path)) _placed.Add(path);
    }

    /// <summary>Writes the current pose as keys at the time: the placed bones' positions, then every bone's rotation.</summary>
    public void Key(AnimationClip clip, float time)
    {
        foreach (var path in _placed) clip.Move(path, time, _bones[path].LocalPosition);
        foreach (var path in _paths) clip.Rotate(path, time, _bones[path].LocalRotation);
    }

    /// <summary>A clip of poses at their times: each is set from rest by <paramref name="pose"/>, then keyed.</summary>
    public AnimationClip Clip<TPose>(string name, float length, bool loop, Action<PoseRecorder, TPose> pose, params (float Time, TPose Pose)[] keys)
    {
        var clip = new AnimationClip(name, length, loop);
        foreach (var (time, p) in keys)
        {
            Reset();
            pose(this, p);
            Key(clip, time);
        }
        return clip;
    }
}
