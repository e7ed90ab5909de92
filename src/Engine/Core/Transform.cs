using System.Numerics;

namespace Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. The world is left-handed,
/// y up, +z forward, so Cross(up, forward) is +x, to the right.
/// </summary>
public class Transform : EngineObject
{
    private Transform? _parent;
    private List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    // World values kept until this transform or an ancestor changes (Touch clears them down the subtree, and
    // stops where they are already cleared: a kept value below implies kept values on the way up).
    private Matrix4x4 _localToWorld, _worldToLocal;
    private Quaternion _rotation;
    // Which world values are kept, and whether the watch is armed, in one field: a change's walk down the subtree
    // tests and clears one value per transform.
    private byte _kept;
    private const byte KeptLocalToWorld = 1, KeptWorldToLocal = 2, KeptRotation = 4, KeptVersion = 8, WatchArmed = 16;
    private int _ownVersion;
    // The chain's sum, kept like the world values (dropped with them), so a reader that polls every frame pays a field read.
    private int _version;
    // What must hear of a move of this transform (colliders). A watcher that has caught up arms its transform
    // and the chain above; a change disarms the subtree as it tells the watchers there, so a second change
    // stops where nothing was armed again (a rig posed parent first costs one walk, not one per bone).
    private List<ITransformWatcher>? _watchers;

    public SceneObject SceneObject { get; internal set; } = null!;

    public override string Name { get => SceneObject.Name; set => SceneObject.Name = value; }
    public override bool IsDestroyed => SceneObject is null || SceneObject.IsDestroyed;

    /// <summary>Grows on any change to this transform or an ancestor, so readers can cache. It is the sum of the
    /// changes along the parent chain, so a change need not visit the subtree.</summary>
    public int Version
    {
        get
        {
            if ((_kept & KeptVersion) == 0)
            {
                _version = _parent is null ? _ownVersion : unchecked(_ownVersion + _parent.Version);
                _kept |= KeptVersion;
            }
            return _version;
        }
    }

    /// <summary>Bumped on any change to any transform, so a system can skip its sync when nothing moved.</summary>
    internal static int ChangeStamp;

    /// <summary>Bumped whenever a child list, an active flag or a component list of a UI rectangle changes, so the
    /// UI's layout can keep what it found in a walk until the shape of its trees changes.</summary>
    internal static int StructureStamp;

    internal static void ShapeChanged(Transform? a, Transform? b = null)
    {
        if (a is UI.RectTransform || b is UI.RectTransform) StructureStamp++;
    }

    /// <summary>The pose track of the motor or body that moves this transform, for drawing between steps.</summary>
    internal PoseTrack? DrawnTrack;

    /// <summary>Raised after the transform was reparented (the UI re-evaluates layout on it).</summary>
    public event Action? ParentChanged;

    public Transform? Parent => _parent;
    public ListView<Transform> Children => new(_children);
    public int ChildCount => _children.Count;

    /// <summary>Room for this many children, made now: for a parent that takes children mid-race (a coin's flight point).</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);
    public Transform GetChild(int index) => _children[index];
    internal int ChildIndexOf(Transform child) => _children.IndexOf(child);
    public Transform Root => _parent is null ? this : _parent.Root;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Touch(); } }

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => LocalPosition = LocalPositionFor(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_parent is null) return _localRotation;
            if ((_kept & KeptRotation) == 0)
            {
                _rotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
                _kept |= KeptRotation;
            }
            return _rotation;
        }
        set => LocalRotation = LocalRotationFor(value);
    }

    // The local values that put this transform at a world pose under its parent as it is.
    private Vector3 LocalPositionFor(Vector3 world) => _parent is null ? world : _parent.InverseTransformPoint(world);
    private Quaternion LocalRotationFor(Quaternion world) => _parent is null ? world : Quaternion.Inverse(_parent.Rotation) * world;

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = LookRotationOf(value, Vector3.UnitY); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local to world, for row vectors (System.Numerics convention: v * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if ((_kept & KeptLocalToWorld) == 0)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = _parent is null ? local : local * _parent.LocalToWorld;
                _kept |= KeptLocalToWorld;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            if ((_kept & KeptWorldToLocal) == 0)
            {
                _worldToLocal = Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
                _kept |= KeptWorldToLocal;
            }
            return _worldToLocal;
        }
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);

    /// <summary>Both at once: the same local values as setting the position and then the rotation, in one change.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // The parent's pose does not depend on this one, so both locals can be worked out before the change.
        _localPosition = LocalPositionFor(position);
        _localRotation = Quaternion.Normalize(LocalRotationFor(rotation));
        Touch();
    }

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Turns +z toward the target, keeping the world up as far as possible.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 up) => Rotation = LookRotationOf(target - Position, up);

    /// <summary>Reparents; by default keeps the world pose (as moving an object in a hierarchy does).</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"Cannot parent '{Name}' under its own child.");

        var pos = Position; var rot = Rotation; var scale = LossyScale;
        // The new chain may have changed less: the sum must still grow for this subtree.
        int before = Version;
        bool wasRoot = _parent is null;
        bool wasActive = SceneObject.ActiveInHierarchy;
        ShapeChanged(this, _parent);
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (keepWorldPose)
        {
            Position = pos; Rotation = rot;
            LocalScale = parent is null ? scale : Divide(scale, parent.LossyScale);
        }
        Touch();
        int after = Version;
        if (after <= before) _ownVersion += before - after + 1;
        _kept &= unchecked((byte)~KeptVersion);
        SceneObject.OnParentChanged(wasRoot, wasActive);
        ParentChanged?.Invoke();
    }

    public int GetSiblingIndex() => _parent is null ? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { SceneObject.Scene?.SetRootIndex(SceneObject, index); return; }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        ShapeChanged(this);
        _parent.Touch();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            current = current?._children.FirstOrDefault(c => c.Name == part);
            if (current is null) return null;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent) if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>A detached copy of this transform's local values (subclasses copy their own too).</summary>
    internal virtual Transform CopyValues()
    {
        var copy = (Transform)MemberwiseClone();
        copy._children = new List<Transform>();
        copy._parent = null;
        copy.ParentChanged = null;
        copy.DrawnTrack = null;
        copy._watchers = null;
        copy.SceneObject = null!;
        copy.ForgetWorld();
        copy.RenewId();
        return copy;
    }

    internal void AttachToParentSilently(Transform parent)
    {
        int before = Version;
        _parent = parent;
        parent._children.Add(this);
        ShapeChanged(this, parent);
        _kept &= unchecked((byte)~KeptVersion);
        int after = Version;
        if (after <= before) _ownVersion += before - after + 1;
        ForgetWorld();
    }

    internal void DetachFromParentSilently()
    {
        int before = Version;
        ShapeChanged(this, _parent);
        _parent?._children.Remove(this);
        _parent = null;
        _ownVersion = before + 1;
        ForgetWorld();
    }

    /// <summary>
    /// Sets the local rotation to a value already normalised as the setter would (the same bits), for a rig posed
    /// parent first. With <paramref name="belowChanged"/> an ancestor was changed since anything read a world value
    /// (nothing has between): everything below it is dropped already and disarmed, so the walk down is left out.
    /// </summary>
    internal void SetNormalizedLocalRotation(Quaternion normalized, bool belowChanged)
    {
        _localRotation = normalized;
        if (belowChanged) TouchBelowChanged();
        else Touch();
    }

    /// <summary>As the local position setter; <paramref name="belowChanged"/> as for <see cref="SetNormalizedLocalRotation"/>.</summary>
    internal void SetLocalPosition(Vector3 value, bool belowChanged)
    {
        _localPosition = value;
        if (belowChanged) TouchBelowChanged();
        else Touch();
    }

    // A change under an ancestor that was changed since anything read a world value here or below: the kept values
    // here and below are dropped and disarmed already (they were dropped with the ancestor's and nothing made them
    // since), so this is a change without the walk down.
    private void TouchBelowChanged()
    {
        _ownVersion++;
        ChangeStamp++;
        _kept = 0;
        if (_watchers is { Count: > 0 }) TellWatchers();
    }

    protected void Touch()
    {
        TouchBelowChanged();
        var children = _children;
        for (int i = 0; i < children.Count; i++)
        {
            // A child keeping nothing keeps nothing below it (values are kept parent first): most are left at once.
            var child = children[i];
            if (child._kept != 0) child.Forget();
        }
    }

    /// <summary>An ancestor changed: drops the kept values here and below (called only where something is kept or armed).</summary>
    private void Forget()
    {
        _kept = 0;
        if (_watchers is { Count: > 0 }) TellWatchers();
        var children = _children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child._kept != 0) child.Forget();
        }
    }

    /// <summary>Drops the kept world values of this transform and everything below it, without a change.</summary>
    private void ForgetWorld()
    {
        _kept = 0;
        if (_watchers is { Count: > 0 }) TellWatchers();
        for (int i = 0; i < _children.Count; i++) _children[i].ForgetWorld();
    }

    private void TellWatchers()
    {
        var watchers = _watchers;
        if (watchers is null) return;
        for (int i = 0; i < watchers.Count; i++) watchers[i].TransformMoved();
    }

    internal void AddWatcher(ITransformWatcher watcher) => (_watchers ??= new List<ITransformWatcher>(1)).Add(watcher);

    internal void MakeWatcherRoom() => _watchers ??= new List<ITransformWatcher>(1);

    internal void RemoveWatcher(ITransformWatcher watcher) => _watchers?.Remove(watcher);

    /// <summary>A watcher here has caught up with the pose: the next change here or above must reach it.</summary>
    internal void ArmWatch()
    {
        // Armed transforms have armed parents, so the walk ends at the first one.
        for (var t = this; t is not null && (t._kept & WatchArmed) == 0; t = t._parent) t._kept |= WatchArmed;
    }

    private static Vector3 Divide(Vector3 a, Vector3 b) => new(
        b.X == 0 ? a.X : a.X / b.X, b.Y == 0 ? a.Y : a.Y / b.Y, b.Z == 0 ? a.Z : a.Z / b.Z);

    /// <summary>Rotation that turns +z to forward and +y toward up. A zero forward gives the identity.</summary>
    public static Quaternion LookRotationOf(Vector3 forward, Vector3 up) => Maths.Quat.LookRotation(forward, up);
}

/// <summary>Told when a transform's world pose may have changed (it or an ancestor moved, or it was reparented).</summary>
internal interface ITransformWatcher
{
    void TransformMoved();
}
