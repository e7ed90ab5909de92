using System.Numerics;
using Engine.Maths;

namespace Engine.Core;

/// <summary>
/// Where moving things are drawn between two physics steps. Motors and bodies record the two last
/// simulated poses of their object in a <see cref="PoseTrack"/>; the drawn pose lies between them by how far
/// the clock is towards the next step. It is kept here, beside the transform, never written into it: game
/// code, physics and queries read simulated poses, and the renderer and the cameras ask this for drawn ones.
/// Everything below a tracked object is drawn carried by it.
/// </summary>
public sealed class DrawnPoses : IFrameSystem
{
    private readonly Runtime _runtime;
    // Room for the racers and their ragdolls' bodies, so a fall adds tracks without growing either.
    private readonly List<PoseTrack> _tracks = new(128);
    private readonly Dictionary<Transform, PoseTrack> _trackByTransform = new(128);
    private bool _tracksDirty;
    // Tracks moved in a step (noted by the move, once a step each, and pruned as the steps go by) and those drawn
    // off their pose last time: a frame works out only these, not every body of the level (a thousand, mostly still).
    private readonly List<PoseTrack> _moved = new(256);
    private readonly List<PoseTrack> _candidates = new(256);
    private readonly List<PoseTrack> _appliedTracks = new(128);
    private int _stamp;
    private static int s_passes;
    private int _evaluated = -1;
    private int _applied;

    internal DrawnPoses(Runtime runtime) => _runtime = runtime;

    /// <summary>Tracked objects drawn off their simulated pose this frame.</summary>
    public int AppliedCount
    {
        get
        {
            EnsureEvaluated();
            return _applied;
        }
    }

    /// <summary>The world position the transform is drawn at.</summary>
    public Vector3 Position(Transform t)
    {
        var track = CarriedBy(t);
        return track is null ? t.Position : track.DrawnPoint(t.Position);
    }

    /// <summary>The world rotation the transform is drawn with.</summary>
    public Quaternion Rotation(Transform t)
    {
        var track = CarriedBy(t);
        return track is null ? t.Rotation : Quaternion.Normalize(track.DeltaRotation * t.Rotation);
    }

    /// <summary>The local-to-world matrix the transform is drawn with.</summary>
    public Matrix4x4 LocalToWorld(Transform t)
    {
        var track = CarriedBy(t);
        return track is null ? t.LocalToWorld : t.LocalToWorld * track.Delta;
    }

    /// <summary>A point given in the transform's space, where it is drawn in the world.</summary>
    public Vector3 TransformPoint(Transform t, Vector3 local)
    {
        var track = CarriedBy(t);
        var world = t.TransformPoint(local);
        return track is null ? world : track.DrawnPoint(world);
    }

    // Settled for drawing: whatever the late phase and the cameras moved is seen. Worked out when first
    // asked (by the renderer, a camera, a trail), so a headless run that reads none pays nothing.
    void IFrameSystem.Run(FrameSlot slot) => Invalidate();

    /// <summary>The physics steps of the frame are done, or something moved: work the poses out again when next asked.</summary>
    internal void Invalidate() => _stamp++;

    internal void Add(PoseTrack track)
    {
        // Marked instead of searched for: a level wakes a thousand bodies, and the search each was a fifth of the wake.
        if (!ReferenceEquals(track.ListedIn, this))
        {
            track.ListedIn = this;
            _tracks.Add(track);
            KeepListRoom();
        }
        // Moved before it was listed: it may be drawn off its pose in this step.
        if (track.MovedStep >= 0) NoteMoved(track);
        if (track.Transform is { } t) t.DrawnTrack = track;
        _tracksDirty = true;
        Invalidate();
    }

    /// <summary>Room for this many tracks more than are listed, made in doublings.</summary>
    internal void MakeRoom(int more)
    {
        int room = _tracks.Count + more;
        if (_tracks.Capacity < room) _tracks.Capacity = Math.Max(room, 2 * _tracks.Capacity);
        KeepListRoom();
    }

    // The moved list holds a track at most twice (noted in this step and the last, before a frame prunes it), so it
    // grows with the tracks' list, not in a frame.
    private void KeepListRoom()
    {
        int room = 2 * _tracks.Capacity;
        if (_moved.Capacity < room) _moved.Capacity = room;
        if (_candidates.Capacity < room) _candidates.Capacity = room;
        if (_appliedTracks.Capacity < _tracks.Capacity) _appliedTracks.Capacity = _tracks.Capacity;
    }

    /// <summary>A listed track was moved in a step: noted once for that step.</summary>
    internal void NoteMoved(PoseTrack track)
    {
        if (track.NotedStep == track.MovedStep) return;
        track.NotedStep = track.MovedStep;
        _moved.Add(track);
    }

    internal void Remove(PoseTrack track)
    {
        track.Applied = false;
        track.NotedStep = -1;
        if (track.Transform is { } t && ReferenceEquals(t.DrawnTrack, track)) t.DrawnTrack = null;
        if (ReferenceEquals(track.ListedIn, this))
        {
            track.ListedIn = null;
            _tracks.Remove(track);
        }
        _tracksDirty = true;
        Invalidate();
    }

    private PoseTrack? CarriedBy(Transform t)
    {
        EnsureEvaluated();
        if (_applied == 0) return null;
        // An applied track has no applied track above it, so the nearest one is the only one.
        for (var x = t; x is not null; x = x.Parent)
            if (x.DrawnTrack is { Applied: true } track) return track;
        return null;
    }

    private void EnsureEvaluated()
    {
        if (_evaluated == _stamp) return;
        _evaluated = _stamp;
        Evaluate();
    }

    private void Evaluate()
    {
        float alpha = _runtime.PhysicsInterpolation;
        long step = _runtime.Physics.StepCount;
        RefreshTracks();
        // Only a track drawn off its pose last time can be applied now, and only one moved in this step can become
        // so: the others stay as they were (not applied), as a pass over every track would leave them.
        foreach (var track in _appliedTracks)
            if (ReferenceEquals(track.ListedIn, this)) track.Applied = false;
        _appliedTracks.Clear();
        var candidates = _candidates;
        candidates.Clear();
        int pass = Interlocked.Increment(ref s_passes);
        int kept = 0;
        for (int i = 0; i < _moved.Count; i++)
        {
            var track = _moved[i];
            // Dropped: a second note of the same track, one no longer listed, one moved in a step gone by.
            if (track.Pass == pass || !ReferenceEquals(track.ListedIn, this) || track.MovedStep < step) continue;
            track.Pass = pass;
            // Kept for the frames left in this step (a frame may come without a step), and moves of a step under way.
            _moved[kept++] = track;
            if (track.MovedStep == step && track.Interpolate) candidates.Add(track);
        }
        _moved.RemoveRange(kept, _moved.Count - kept);
        // Parents first, as the list of every track is sorted, so an ancestor is worked out before what it carries.
        for (int i = 1; i < candidates.Count; i++)
        {
            var track = candidates[i];
            int j = i - 1;
            for (; j >= 0 && candidates[j].Depth > track.Depth; j--) candidates[j + 1] = candidates[j];
            candidates[j + 1] = track;
        }
        _applied = 0;
        foreach (var track in candidates)
            if (Apply(track, alpha)) _appliedTracks.Add(track);
        candidates.Clear();
    }

    private bool Apply(PoseTrack track, float alpha)
    {
        if (track.Ancestor is { Applied: true }) return false;
        var t = track.Transform;
        if (t is null || t.IsDestroyed) return false;
        Vector3 p = t.Position;
        Quaternion q = t.Rotation;
        // Moved by code since the step: drawn where it is.
        if (Vector3.DistanceSquared(p, track.ToPosition) > 1e-8f || !SameRotation(q, track.ToRotation)) return false;
        var drawnPosition = Vector3.Lerp(track.FromPosition, track.ToPosition, alpha);
        track.SetDrawn(p, q, drawnPosition, track.FromRotation, track.ToRotation, alpha);
        _applied++;
        return true;
    }

    /// <summary>The pass over every listed track that the moved list stands for (for tests: the two must agree).</summary>
    internal void EvaluateEveryTrack()
    {
        float alpha = _runtime.PhysicsInterpolation;
        long step = _runtime.Physics.StepCount;
        RefreshTracks();
        _appliedTracks.Clear();
        _applied = 0;
        for (int i = 0; i < _tracks.Count; i++)
        {
            var track = _tracks[i];
            track.Applied = false;
            if (!track.Interpolate || track.MovedStep != step) continue;
            if (Apply(track, alpha)) _appliedTracks.Add(track);
        }
        _evaluated = _stamp;
    }

    /// <summary>Parents first; a track below another interpolated one is carried by it instead of drawn on its own.</summary>
    private void RefreshTracks()
    {
        if (!_tracksDirty) return;
        _tracksDirty = false;
        _trackByTransform.Clear();
        foreach (var track in _tracks)
            if (track.Transform is not null) _trackByTransform[track.Transform] = track;
        foreach (var track in _tracks)
        {
            track.Depth = 0;
            track.Ancestor = null;
            for (var p = track.Transform?.Parent; p is not null; p = p.Parent)
            {
                track.Depth++;
                if (track.Ancestor is null && _trackByTransform.TryGetValue(p, out var above)) track.Ancestor = above;
            }
        }
        _tracks.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        _trackByTransform.Clear();
    }

    private static bool SameRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999999f;
}

/// <summary>The two last simulated poses of something moved by the physics step, for drawing in between.</summary>
internal sealed class PoseTrack
{
    public object? Owner;
    public Transform? Transform;
    /// <summary>The drawn poses whose list holds it.</summary>
    public DrawnPoses? ListedIn;
    public bool Interpolate = true;
    public Vector3 FromPosition, ToPosition;
    public Quaternion FromRotation = Quaternion.Identity, ToRotation = Quaternion.Identity;
    public long MovedStep = -1;
    /// <summary>The step the drawn poses last noted it moved in.</summary>
    public long NotedStep = -1;
    /// <summary>The last pass of the drawn poses over their moved list that met it.</summary>
    public int Pass;
    public int Depth;
    public PoseTrack? Ancestor;

    /// <summary>Drawn off the simulated pose this frame; <see cref="Delta"/> takes the simulated world to the drawn one.</summary>
    public bool Applied;
    // The turn and the matrix are worked out when first asked for (most tracks drawn off their pose are never
    // asked about headless), from the values kept when the pose was set, so they are what they would have been then.
    private Matrix4x4 _delta = Matrix4x4.Identity;
    private Quaternion _deltaRotation = Quaternion.Identity;
    private bool _hasDeltaRotation = true, _hasDelta = true;
    private Quaternion _simulatedRotation, _drawnFrom, _drawnTo;
    private float _alpha;

    public Quaternion DeltaRotation
    {
        get
        {
            if (!_hasDeltaRotation)
            {
                var drawnRotation = Quat.Slerp(_drawnFrom, _drawnTo, _alpha);
                _deltaRotation = Quaternion.Normalize(drawnRotation * Quaternion.Conjugate(_simulatedRotation));
                _hasDeltaRotation = true;
            }
            return _deltaRotation;
        }
    }

    public Matrix4x4 Delta
    {
        get
        {
            if (!_hasDelta)
            {
                _delta = Matrix4x4.CreateTranslation(-_simulatedPosition) * Matrix4x4.CreateFromQuaternion(DeltaRotation) * Matrix4x4.CreateTranslation(_drawnPosition);
                _hasDelta = true;
            }
            return _delta;
        }
    }
    private Vector3 _simulatedPosition, _drawnPosition;

    /// <summary>Records a move made in the current step.</summary>
    public void Moved(long step, Vector3 fromPosition, Quaternion fromRotation, Vector3 toPosition, Quaternion toRotation)
    {
        MovedStep = step;
        FromPosition = fromPosition;
        FromRotation = fromRotation;
        ToPosition = toPosition;
        ToRotation = toRotation;
        ListedIn?.NoteMoved(this);
    }

    /// <summary>A jump: nothing to draw in between.</summary>
    public void Cut()
    {
        MovedStep = -1;
        // Moved again in the same step, it must be noted again.
        NotedStep = -1;
    }

    /// <summary>Drawn at a position, and turned to the rotation a fraction of the way between two (worked out when asked).</summary>
    public void SetDrawn(Vector3 simulatedPosition, Quaternion simulatedRotation, Vector3 drawnPosition, Quaternion fromRotation, Quaternion toRotation, float alpha)
    {
        Applied = true;
        _simulatedPosition = simulatedPosition;
        _drawnPosition = drawnPosition;
        _simulatedRotation = simulatedRotation;
        _drawnFrom = fromRotation;
        _drawnTo = toRotation;
        _alpha = alpha;
        _hasDeltaRotation = _hasDelta = false;
    }

    public Vector3 DrawnPoint(Vector3 simulated) => _drawnPosition + Vector3.Transform(simulated - _simulatedPosition, DeltaRotation);
}
