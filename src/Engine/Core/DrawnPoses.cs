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
    private int _stamp;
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
        }
        if (track.Transform is { } t) t.DrawnTrack = track;
        _tracksDirty = true;
        Invalidate();
    }

    /// <summary>Room for this many tracks more than are listed, made in doublings.</summary>
    internal void MakeRoom(int more)
    {
        int room = _tracks.Count + more;
        if (_tracks.Capacity < room) _tracks.Capacity = Math.Max(room, 2 * _tracks.Capacity);
    }

    internal void Remove(PoseTrack track)
    {
        track.Applied = false;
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
        _applied = 0;
        for (int i = 0; i < _tracks.Count; i++)
        {
            var track = _tracks[i];
            track.Applied = false;
            if (!track.Interpolate || track.MovedStep != step) continue;
            if (track.Ancestor is { Applied: true }) continue;
            var t = track.Transform;
            if (t is null || t.IsDestroyed) continue;
            Vector3 p = t.Position;
            Quaternion q = t.Rotation;
            // Moved by code since the step: drawn where it is.
            if (Vector3.DistanceSquared(p, track.ToPosition) > 1e-8f || !SameRotation(q, track.ToRotation)) continue;
            var drawnPosition = Vector3.Lerp(track.FromPosition, track.ToPosition, alpha);
            var drawnRotation = Quat.Slerp(track.FromRotation, track.ToRotation, alpha);
            track.SetDrawn(p, q, drawnPosition, drawnRotation);
            _applied++;
        }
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
    public int Depth;
    public PoseTrack? Ancestor;

    /// <summary>Drawn off the simulated pose this frame; <see cref="Delta"/> takes the simulated world to the drawn one.</summary>
    public bool Applied;
    public Quaternion DeltaRotation = Quaternion.Identity;
    private Vector3 _simulatedPosition, _drawnPosition;
    // Made when first asked (only the renderer asks): points and rotations need only the rotation and the two places.
    private Matrix4x4 _delta = Matrix4x4.Identity;
    private bool _deltaMade = true;

    public Matrix4x4 Delta
    {
        get
        {
            if (!_deltaMade)
            {
                _delta = Matrix4x4.CreateTranslation(-_simulatedPosition) * Matrix4x4.CreateFromQuaternion(DeltaRotation) * Matrix4x4.CreateTranslation(_drawnPosition);
                _deltaMade = true;
            }
            return _delta;
        }
    }

    /// <summary>Records a move made in the current step.</summary>
    public void Moved(long step, Vector3 fromPosition, Quaternion fromRotation, Vector3 toPosition, Quaternion toRotation)
    {
        MovedStep = step;
        FromPosition = fromPosition;
        FromRotation = fromRotation;
        ToPosition = toPosition;
        ToRotation = toRotation;
    }

    /// <summary>A jump: nothing to draw in between.</summary>
    public void Cut() => MovedStep = -1;

    public void SetDrawn(Vector3 simulatedPosition, Quaternion simulatedRotation, Vector3 drawnPosition, Quaternion drawnRotation)
    {
        Applied = true;
        _simulatedPosition = simulatedPosition;
        _drawnPosition = drawnPosition;
        DeltaRotation = Quaternion.Normalize(drawnRotation * Quaternion.Conjugate(simulatedRotation));
        _deltaMade = false;
    }

    public Vector3 DrawnPoint(Vector3 simulated) => _drawnPosition + Vector3.Transform(simulated - _simulatedPosition, DeltaRotation);
}
