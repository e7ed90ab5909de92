using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Maths;

namespace Engine.Animation;

/// <summary>A call a clip makes on the animated object's components when its time passes the event's time.</summary>
public sealed class AnimationEvent
{
    public float Time;
    /// <summary>Name of a method on a component of the animator's object: no argument, or one string, int, float or event.</summary>
    public string FunctionName = "";
    public string StringParameter = "";
    public int IntParameter;
    public float FloatParameter;
    /// <summary>The clip that raised it (set when it fires).</summary>
    public AnimationClip? Clip { get; internal set; }
}

/// <summary>Keyframed local rotations and positions of one bone, found by its path under the animator's object.</summary>
public sealed class BoneTrack
{
    internal readonly List<(float Time, Quaternion Value)> RotationKeys = new();
    internal readonly List<(float Time, Vector3 Value)> PositionKeys = new();
    // The segment the last sample fell in: the next one (a frame on, or another animator's at about the same time)
    // mostly falls in it or the one after, so those are tried before the keys are searched. Only a hint, checked
    // at every use, so tracks shared by animators (and threads) need no lock.
    private int _rotationCursor, _positionCursor;

    public BoneTrack(string path) => Path = path;

    public string Path { get; }
    public bool HasRotation => RotationKeys.Count > 0;
    public bool HasPosition => PositionKeys.Count > 0;

    /// <summary>Told when a key is added, so the clip can make its playing form again.</summary>
    internal Action? Changed;

    internal void AddRotation(float time, Quaternion value)
    {
        Insert(RotationKeys, time, Quaternion.Normalize(value));
        Changed?.Invoke();
    }

    internal void AddPosition(float time, Vector3 value)
    {
        Insert(PositionKeys, time, value);
        Changed?.Invoke();
    }

    private static void Insert<T>(List<(float Time, T Value)> keys, float time, T value)
    {
        int i = keys.FindIndex(k => k.Time >= time);
        if (i >= 0 && MathF.Abs(keys[i].Time - time) < 1e-6f) keys[i] = (time, value);
        else if (i < 0) keys.Add((time, value));
        else keys.Insert(i, (time, value));
    }

    public Quaternion SampleRotation(float time, bool ease)
    {
        var keys = CollectionsMarshal.AsSpan(RotationKeys);
        int i = Segment(keys, time, ref _rotationCursor, out float t);
        return RotationAt(keys, i, t, ease);
    }

    public Vector3 SamplePosition(float time, bool ease)
    {
        var keys = CollectionsMarshal.AsSpan(PositionKeys);
        int i = Segment(keys, time, ref _positionCursor, out float t);
        return PositionAt(keys, i, t, ease);
    }

    /// <summary>As <see cref="SampleRotation"/>, by searching the keys from the first (what the kept segment must agree with).</summary>
    internal Quaternion SampleRotationSearched(float time, bool ease)
    {
        var keys = CollectionsMarshal.AsSpan(RotationKeys);
        int i = Search(keys, time, out float t);
        return RotationAt(keys, i, t, ease);
    }

    /// <summary>As <see cref="SamplePosition"/>, by searching the keys from the first.</summary>
    internal Vector3 SamplePositionSearched(float time, bool ease)
    {
        var keys = CollectionsMarshal.AsSpan(PositionKeys);
        int i = Search(keys, time, out float t);
        return PositionAt(keys, i, t, ease);
    }

    private static Quaternion RotationAt(ReadOnlySpan<(float Time, Quaternion Value)> keys, int i, float t, bool ease) =>
        i < 0 ? keys[0].Value : Quat.Slerp(keys[i].Value, keys[i + 1].Value, Eased(t, ease));

    private static Vector3 PositionAt(ReadOnlySpan<(float Time, Vector3 Value)> keys, int i, float t, bool ease) =>
        i < 0 ? keys[0].Value : Vector3.Lerp(keys[i].Value, keys[i + 1].Value, Eased(t, ease));

    private static float Eased(float t, bool ease) => ease ? t * t * (3f - 2f * t) : t;

    // Index of the key before time and the fraction to the next one; -1 for a single key or before the first.
    // Keys are kept in order of time, no two at one time, so the segment with keys[i] < time <= keys[i + 1] is the
    // one a search from the first key stops at; the kept segment and the next are tried for that first.
    private static int Segment<T>(ReadOnlySpan<(float Time, T Value)> keys, float time, ref int cursor, out float t)
    {
        t = 0f;
        if (keys.Length < 2 || time <= keys[0].Time) return -1;
        int last = keys.Length - 2;
        int i = cursor;
        if ((uint)i <= (uint)last && keys[i].Time < time)
        {
            if (time <= keys[i + 1].Time) return Fraction(keys, i, time, out t);
            if (i < last && time <= keys[i + 2].Time) return Fraction(keys, cursor = i + 1, time, out t);
            if (i == last && time > keys[last + 1].Time)
            {
                // Held past the last key (what the search comes to as well).
                t = 1f;
                return last;
            }
        }
        i = Search(keys, time, out t);
        cursor = i;
        return i;
    }

    private static int Search<T>(ReadOnlySpan<(float Time, T Value)> keys, float time, out float t)
    {
        t = 0f;
        if (keys.Length < 2 || time <= keys[0].Time) return -1;
        for (int i = 0; i < keys.Length - 1; i++)
            if (time <= keys[i + 1].Time) return Fraction(keys, i, time, out t);
        t = 1f;
        return keys.Length - 2;
    }

    private static int Fraction<T>(ReadOnlySpan<(float Time, T Value)> keys, int i, float time, out float t)
    {
        float span = keys[i + 1].Time - keys[i].Time;
        t = span > 0f ? (time - keys[i].Time) / span : 1f;
        return i;
    }
}

/// <summary>
/// A pose or a movement of a rig of transforms, authored in code: keys of local rotation and position per
/// bone path ("Hips/Spine/Chest"), plus events. A clip with one key per bone is a still pose.
/// </summary>
public sealed class AnimationClip : IMotion
{
    private readonly Dictionary<string, BoneTrack> _tracks = new();
    private readonly List<BoneTrack> _order = new();

    private static int s_serials;

    /// <summary>Numbers clips for the animators' bone maps: the hash of their small tables, in place of a dictionary lookup.</summary>
    internal readonly int Serial = Interlocked.Increment(ref s_serials);

    public AnimationClip(string name, float length = 1f, bool loop = false)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    /// <summary>Seconds; a still pose keeps the length that its state should last.</summary>
    public float Length { get; set; }
    public bool Loop { get; set; }
    /// <summary>Ease in and out between keys (pose to pose); off gives linear motion.</summary>
    public bool Ease { get; set; } = true;
    public List<AnimationEvent> Events { get; } = new();
    public IReadOnlyList<BoneTrack> Tracks => _order;

    bool IMotion.IsLooping => Loop;
    float IMotion.GetLength(IParameterSource parameters) => Length;

    public BoneTrack? Track(string path) => _tracks.GetValueOrDefault(path);

    private BoneTrack TrackFor(string path)
    {
        if (!_tracks.TryGetValue(path, out var track))
        {
            _tracks[path] = track = new BoneTrack(path);
            track.Changed = () => _playing = null;
            _order.Add(track);
            _playing = null;
        }
        return track;
    }

    // The tracks as played every frame by every animator: in arrays, with a still track's one key at hand
    // (most clips are still poses). Made again after keys are added.
    private Playing? _playing;

    private sealed class Playing
    {
        public const byte Rotation = 1, Position = 2, RotationKeys = 4, PositionKeys = 8;

        public readonly BoneTrack[] Tracks;
        public readonly byte[] Kinds;
        public readonly Quaternion[] StillRotation;
        public readonly Vector3[] StillPosition;

        public Playing(List<BoneTrack> order)
        {
            Tracks = order.ToArray();
            Kinds = new byte[Tracks.Length];
            StillRotation = new Quaternion[Tracks.Length];
            StillPosition = new Vector3[Tracks.Length];
            for (int i = 0; i < Tracks.Length; i++)
            {
                var track = Tracks[i];
                byte kind = 0;
                if (track.HasRotation)
                {
                    kind |= Rotation;
                    if (track.RotationKeys.Count > 1) kind |= RotationKeys;
                    StillRotation[i] = track.RotationKeys[0].Value;
                }
                if (track.HasPosition)
                {
                    kind |= Position;
                    if (track.PositionKeys.Count > 1) kind |= PositionKeys;
                    StillPosition[i] = track.PositionKeys[0].Value;
                }
                Kinds[i] = kind;
            }
        }
    }

    private Playing Played => _playing ??= new Playing(_order);

    /// <summary>Makes the playing form now (animators do as they bind), so a clip first played mid-race makes nothing then.</summary>
    internal void Prepare() => _ = Played;

    public AnimationClip Rotate(string path, float time, Quaternion localRotation)
    {
        TrackFor(path).AddRotation(time, localRotation);
        return this;
    }

    /// <summary>A rotation key from Euler degrees (pitch about x, yaw about y, roll about z).</summary>
    public AnimationClip Rotate(string path, float time, float x, float y, float z) => Rotate(path, time, Quat.Euler(x, y, z));

    public AnimationClip Move(string path, float time, Vector3 localPosition)
    {
        TrackFor(path).AddPosition(time, localPosition);
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName, string stringParameter = "", int intParameter = 0, float floatParameter = 0f)
    {
        Events.Add(new AnimationEvent { Time = time, FunctionName = functionName, StringParameter = stringParameter, IntParameter = intParameter, FloatParameter = floatParameter });
        return this;
    }

    /// <summary>Clip time for a normalised time: wrapped when looping, held at the ends otherwise.</summary>
    public float ClipTime(float normalizedTime) =>
        Length <= 0f ? 0f : Loop ? Mathx.Repeat(normalizedTime, 1f) * Length : Mathx.Clamp01(normalizedTime) * Length;

    /// <summary>Poses the bones under root at once (for tools, previews and tests).</summary>
    public void SampleInto(Transform root, float time)
    {
        float t = Loop && Length > 0f ? Mathx.Repeat(time, Length) : Math.Clamp(time, 0f, Math.Max(0f, Length));
        foreach (var track in _order)
        {
            var bone = track.Path.Length == 0 ? root : root.Find(track.Path);
            if (bone is null) continue;
            if (track.HasRotation) bone.LocalRotation = track.SampleRotation(t, Ease);
            if (track.HasPosition) bone.LocalPosition = track.SamplePosition(t, Ease);
        }
    }

    void IMotion.Accumulate(PoseAccumulator pose, float previousNormalized, float normalized, float weight) =>
        Accumulate(pose, previousNormalized, normalized, weight);

    internal void Accumulate(PoseAccumulator pose, float previousNormalized, float normalized, float weight)
    {
        if (weight <= 0f) return;
        var bones = pose.Bind(this);
        float t = ClipTime(normalized);
        bool ease = Ease;
        var playing = Played;
        var kinds = playing.Kinds;
        for (int i = 0; i < kinds.Length; i++)
        {
            int bone = bones[i];
            if (bone < 0) continue;
            int kind = kinds[i];
            // A track of one key gives that key at any time.
            if ((kind & Playing.Rotation) != 0)
                pose.AddRotation(bone, (kind & Playing.RotationKeys) != 0 ? playing.Tracks[i].SampleRotation(t, ease) : playing.StillRotation[i], weight);
            if ((kind & Playing.Position) != 0)
                pose.AddPosition(bone, (kind & Playing.PositionKeys) != 0 ? playing.Tracks[i].SamplePosition(t, ease) : playing.StillPosition[i], weight);
        }
        if (Events.Count > 0 && Length > 0f) pose.CollectEvents(this, previousNormalized * Length, normalized * Length);
    }

    void IMotion.CollectPaths(HashSet<string> into)
    {
        foreach (var t in _order) into.Add(t.Path);
    }

    void IMotion.CollectClips(List<AnimationClip> into) => into.Add(this);

    public override string ToString() => $"AnimationClip {Name}";
}
