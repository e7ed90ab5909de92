using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Motor;

namespace Engine.Physics;

/// <summary>
/// The colliders, bodies and motors of one runtime. Each fixed step, after the components' own step,
/// it moves the dynamic bodies, then finds which triggers and collisions began, continued or ended
/// and tells the components of both objects. One per runtime, made with it, in the physics slot of the frame.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsSimulation, IFrameSystem
{
    private readonly Runtime _runtime;
    private readonly List<Collider> _colliders = new(256);
    // Room for every racer and every ragdoll part going limp at once, so a pile-up grows none of these.
    private readonly List<Collider> _movers = new(256);
    private readonly List<PhysicsBody> _bodies = new(128);
    private readonly HashSet<PhysicsBody> _bodySet = new(ReferenceEqualityComparer.Instance);
    private readonly BroadPhase _broad;
    private readonly List<Collider> _candidates = new(256);
    private readonly List<Collider> _cellScratch = new(128);
    // Colliders whose transform moved since the last sync; settings changes look at every collider.
    private readonly List<Collider> _moved = new(256);
    private bool _settingsChanged = true;
    private int _queryMark;

    internal PhysicsWorld(Runtime runtime, float cellSize = 8f)
    {
        _runtime = runtime;
        _broad = new BroadPhase(cellSize);
        // Kept triangle entries for a pile of ragdolls meeting the road at once (a figure's dozen parts, a few figures)
        // and the racers' triggers on a long level's road (a first race took some 70 at once).
        NearbyTriangles.Reserve(80);
    }

    /// <summary>The world of the current runtime.</summary>
    public static PhysicsWorld Current => Runtime.Current.Physics;

    void IFrameSystem.Run(FrameSlot slot) => Simulate(_runtime.Clock.FixedStep);

    /// <summary>Acceleration of dynamic bodies that use gravity.</summary>
    public Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>A body that moves further than this in one step has jumped: it does not sweep through triggers on the way.</summary>
    public float MaxSweepDistance = 10f;

    /// <summary>Number of physics steps simulated so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>The step being run: components move things in it before the world simulates it.</summary>
    internal long StepInProgress => StepCount + 1;

    public int ColliderCount => _colliders.Count;

    // Registration.

    internal void Add(Collider c)
    {
        if (ReferenceEquals(c.World, this) && c.WorldIndex >= 0) return;
        c.World = this;
        c.WorldIndex = _colliders.Count;
        c.InGrid = false;
        c.InLargeList = false;
        c.InTriggerLists = false;
        c.QueryMark = 0;
        _colliders.Add(c);
        c.Transform.AddWatcher(c);
        Attach(c);
        c.RefreshNow();
        c.SweepReset = true;
        _broad.Insert(c);
        if (c.IsMover) _movers.Add(c);
    }

    internal void Remove(Collider c)
    {
        if (!ReferenceEquals(c.World, this) || c.WorldIndex < 0) return;
        int i = c.WorldIndex;
        int last = _colliders.Count - 1;
        if (i != last)
        {
            _colliders[i] = _colliders[last];
            _colliders[i].WorldIndex = i;
        }
        _colliders.RemoveAt(last);
        c.Transform.RemoveWatcher(c);
        _broad.Remove(c);
        _movers.Remove(c);
        if (c.AttachedBody is { } body)
        {
            body.Colliders.Remove(c);
            body.MassDirty = true;
        }
        c.World = null;
        c.WorldIndex = -1;
        if (c.Nearby is { } nearby)
        {
            c.Nearby = null;
            NearbyTriangles.Give(nearby);
        }
    }

    private static void Attach(Collider c)
    {
        if (c.AttachedBody is { } previous)
        {
            previous.Colliders.Remove(c);
            previous.MassDirty = true;
        }
        c.AttachedBody = c.SceneObject.GetComponentInParent<PhysicsBody>();
        c.AttachedMotor = c.SceneObject.GetComponentInParent<CharacterMotor>();
        var body = c.AttachedBody;
        if (body is not null && !body.Colliders.Contains(c))
        {
            body.Colliders.Add(c);
            body.MassDirty = true;
        }
    }

    /// <summary>A body or motor came or went: the colliders under it change carrier.</summary>
    internal void Reattach(SceneObject root)
    {
        // A reused list: bodies switch on and off in a race (ragdolls); a nested call takes its own.
        var colliders = _reattaching.Count > 0 ? _reattaching.Pop() : new List<Collider>();
        root.GetComponentsInChildren(colliders);
        foreach (var c in colliders)
        {
            if (!ReferenceEquals(c.World, this) || c.WorldIndex < 0) continue;
            bool wasMover = c.IsMover;
            Attach(c);
            if (wasMover && !c.IsMover) _movers.Remove(c);
            else if (!wasMover && c.IsMover) _movers.Add(c);
            c.SweepReset = true;
        }
        colliders.Clear();
        _reattaching.Push(colliders);
    }

    private readonly Stack<List<Collider>> _reattaching = new();

    // Bodies made switched off that may join later (ragdoll parts kept out until they go limp): the body lists keep
    // room for all of them, so a figure going limp in the middle of a race grows none.
    private int _bodiesMayJoin;

    internal void MakeRoomForBody()
    {
        _bodiesMayJoin++;
        int room = _bodies.Count + _bodiesMayJoin;
        if (_bodies.Capacity < room)
        {
            int capacity = Math.Max(room, 2 * _bodies.Capacity);
            _bodies.Capacity = capacity;
            _bodySet.EnsureCapacity(capacity);
        }
        _runtime.DrawnPoses.MakeRoom(_bodiesMayJoin);
    }

    internal void AddBody(PhysicsBody body)
    {
        // A set beside the ordered list: a level wakes a thousand bodies, and a scan each was most of its wake.
        if (_bodySet.Add(body)) _bodies.Add(body);
        body.Nearby ??= NearbyTriangles.Take(BodyNearbyMargin);
        _bodyTreeDirty = true;
        Reattach(body.SceneObject);
    }

    internal void RemoveBody(PhysicsBody body)
    {
        if (_bodySet.Remove(body))
            for (int i = 0; i < _bodies.Count; i++)
                if (ReferenceEquals(_bodies[i], body))
                {
                    _bodies.RemoveAt(i);
                    break;
                }
        if (body.Nearby is { } nearby)
        {
            body.Nearby = null;
            NearbyTriangles.Give(nearby);
        }
        _bodyTreeDirty = true;
        Reattach(body.SceneObject);
        // The body's own colliders stay attached to it (a disabled body is carried as kinematic).
    }

    internal void AddTrack(PoseTrack track) => _runtime.DrawnPoses.Add(track);

    internal void RemoveTrack(PoseTrack track) => _runtime.DrawnPoses.Remove(track);

    internal void MarkSettingsChanged() => _settingsChanged = true;

    internal void TriggerChanged(Collider c)
    {
        if (ReferenceEquals(c.World, this) && c.WorldIndex >= 0) _broad.TriggerChanged(c);
    }

    internal void MarkMoved(Collider c)
    {
        if (c.MoveQueued) return;
        c.MoveQueued = true;
        _moved.Add(c);
    }

    /// <summary>Brings every moved or changed collider's shape and grid cells up to date.</summary>
    internal void EnsureSynced()
    {
        if (_settingsChanged)
        {
            _settingsChanged = false;
            var list = _colliders;
            for (int i = 0; i < list.Count; i++) SyncIfStale(list[i]);
        }
        // A refresh may move nothing else, but index the list anyway in case a watcher adds to it.
        for (int i = 0; i < _moved.Count; i++)
        {
            var c = _moved[i];
            c.MoveQueued = false;
            if (ReferenceEquals(c.World, this) && c.WorldIndex >= 0) SyncIfStale(c);
        }
        _moved.Clear();
    }

    private void SyncIfStale(Collider c)
    {
        if (!c.ShapeDirty && c.SyncedVersion == c.Transform.Version)
        {
            c.Transform.ArmWatch();
            return;
        }
        c.RefreshNow();
        _broad.Update(c);
    }

    /// <summary>Refreshes one collider at once (a body or motor that just moved it).</summary>
    internal void SyncOne(Collider c)
    {
        c.RefreshNow();
        _broad.Update(c);
    }

    internal int NextMark() => ++_queryMark;

    /// <summary>Registered colliders whose bounds touch the box, into results (synced first).</summary>
    internal void Gather(Vector3 min, Vector3 max, List<Collider> results)
    {
        EnsureSynced();
        _broad.Query(min, max, NextMark(), _colliders, results);
    }

    private static bool Accepts(Collider c, int mask, bool queryTriggers) =>
        (!c.IsTrigger || queryTriggers) && (mask & (1 << c.SceneObject.Layer)) != 0;

    // The step.

    public void Simulate(float step)
    {
        StepCount++;
        EnsureSynced();
        StepBodies(step);
        EnsureSynced();
        FindTriggerContacts();
        for (int i = 0; i < _movers.Count; i++)
        {
            var m = _movers[i];
            m.SweepFrom = m.Shape.Center;
            m.SweepReset = false;
        }
        CloseStep();
        Dispatch();
    }
}
