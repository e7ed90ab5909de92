using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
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
    private readonly List<Collider> _movers = new(64);
    private readonly List<PhysicsBody> _bodies = new(32);
    private readonly BroadPhase _broad;
    private readonly List<Collider> _candidates = new(64);
    private readonly List<Collider> _cellScratch = new(32);
    private int _syncStamp = int.MinValue;
    private bool _settingsChanged = true;
    private int _queryMark;

    internal PhysicsWorld(Runtime runtime, float cellSize = 8f)
    {
        _runtime = runtime;
        _broad = new BroadPhase(cellSize);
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
        c.QueryMark = 0;
        _colliders.Add(c);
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
        _broad.Remove(c);
        _movers.Remove(c);
        if (c.AttachedBody is { } body)
        {
            body.Colliders.Remove(c);
            body.MassDirty = true;
        }
        c.World = null;
        c.WorldIndex = -1;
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
        foreach (var c in root.GetComponentsInChildren<Collider>())
        {
            if (!ReferenceEquals(c.World, this) || c.WorldIndex < 0) continue;
            bool wasMover = c.IsMover;
            Attach(c);
            if (wasMover && !c.IsMover) _movers.Remove(c);
            else if (!wasMover && c.IsMover) _movers.Add(c);
            c.SweepReset = true;
        }
    }

    internal void AddBody(PhysicsBody body)
    {
        if (!_bodies.Contains(body)) _bodies.Add(body);
        _bodyTreeDirty = true;
        Reattach(body.SceneObject);
    }

    internal void RemoveBody(PhysicsBody body)
    {
        _bodies.Remove(body);
        _bodyTreeDirty = true;
        Reattach(body.SceneObject);
        // The body's own colliders stay attached to it (a disabled body is carried as kinematic).
    }

    internal void AddTrack(PoseTrack track) => _runtime.DrawnPoses.Add(track);

    internal void RemoveTrack(PoseTrack track) => _runtime.DrawnPoses.Remove(track);

    internal void MarkSettingsChanged() => _settingsChanged = true;

    /// <summary>Brings every moved or changed collider's shape and grid cells up to date.</summary>
    internal void EnsureSynced()
    {
        if (!_settingsChanged && _syncStamp == Transform.ChangeStamp) return;
        _settingsChanged = false;
        var list = _colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.ShapeDirty || c.SyncedVersion != c.Transform.Version)
            {
                c.RefreshNow();
                _broad.Update(c);
            }
        }
        _syncStamp = Transform.ChangeStamp;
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

    // Queries.

    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, bool queryTriggers = false)
    {
        hit = default;
        Vector3 d = Vec.Normalize(direction);
        if (d == Vector3.Zero || !(maxDistance >= 0f)) return false;
        EnsureSynced();
        var visitor = new ClosestRay { Origin = origin, Direction = d, Best = maxDistance, Mask = layerMask, Triggers = queryTriggers };
        _broad.WalkRay(origin, d, maxDistance, NextMark(), _cellScratch, ref visitor);
        if (visitor.Collider is null) return false;
        hit = new RayHit(visitor.Collider, origin + d * visitor.Best, visitor.Normal, visitor.Best);
        return true;
    }

    private struct ClosestRay : IRayCellVisitor
    {
        public Vector3 Origin, Direction, Normal;
        public float Best;
        public int Mask;
        public bool Triggers;
        public Collider? Collider;

        public bool Visit(List<Collider> colliders, float exit)
        {
            foreach (var c in colliders)
            {
                if (!Accepts(c, Mask, Triggers)) continue;
                if (Narrow.Raycast(c.Shape, Origin, Direction, Best, out float t, out var n) && (t < Best || Collider is null))
                {
                    Best = t;
                    Normal = n;
                    Collider = c;
                }
            }
            // Anything hit nearer than this cell's far side cannot be beaten by a later cell.
            return Collider is null || Best > exit;
        }
    }

    /// <summary>Every collider the ray hits (its nearest hit on each), nearest first. Returns the count added.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RayHit> results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, bool queryTriggers = false)
    {
        Vector3 d = Vec.Normalize(direction);
        if (d == Vector3.Zero || !(maxDistance >= 0f)) return 0;
        EnsureSynced();
        int start = results.Count;
        var visitor = new AllRay { Origin = origin, Direction = d, Max = maxDistance, Mask = layerMask, Triggers = queryTriggers, Results = results };
        _broad.WalkRay(origin, d, maxDistance, NextMark(), _cellScratch, ref visitor);
        results.Sort(start, results.Count - start, RayHitComparer.Instance);
        return results.Count - start;
    }

    private struct AllRay : IRayCellVisitor
    {
        public Vector3 Origin, Direction;
        public float Max;
        public int Mask;
        public bool Triggers;
        public List<RayHit> Results;

        public bool Visit(List<Collider> colliders, float exit)
        {
            foreach (var c in colliders)
            {
                if (!Accepts(c, Mask, Triggers)) continue;
                if (Narrow.Raycast(c.Shape, Origin, Direction, Max, out float t, out var n))
                    Results.Add(new RayHit(c, Origin + Direction * t, n, t));
            }
            return true;
        }
    }

    private sealed class RayHitComparer : IComparer<RayHit>
    {
        public static readonly RayHitComparer Instance = new();
        public int Compare(RayHit a, RayHit b) => a.Distance.CompareTo(b.Distance);
    }

    /// <summary>
    /// A sphere swept from origin along direction: the first collider it meets. Colliders the sphere
    /// already touches at the start are not reported, as for a ray starting inside.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, bool queryTriggers = false)
    {
        hit = default;
        Vector3 d = Vec.Normalize(direction);
        if (d == Vector3.Zero || !(maxDistance >= 0f) || !(radius >= 0f)) return false;
        float reach = float.IsFinite(maxDistance) ? maxDistance : 1e5f;
        Vector3 end = origin + d * reach;
        _candidates.Clear();
        Gather(Vector3.Min(origin, end) - new Vector3(radius), Vector3.Max(origin, end) + new Vector3(radius), _candidates);
        float best = reach;
        Collider? bestCollider = null;
        Vector3 bestNormal = default;
        foreach (var c in _candidates)
        {
            if (!Accepts(c, layerMask, queryTriggers)) continue;
            if (Narrow.SphereCast(c.Shape, origin, radius, d, best, out float t, out var n, out _) && (t < best || bestCollider is null))
            {
                best = t;
                bestNormal = n;
                bestCollider = c;
            }
        }
        _candidates.Clear();
        if (bestCollider is null) return false;
        hit = new RayHit(bestCollider, origin + d * best - bestNormal * radius, bestNormal, best);
        return true;
    }

    /// <summary>Colliders touching the sphere, added to results. Triggers count unless queryTriggers is false.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.AllMask, bool queryTriggers = true)
    {
        var probe = WorldShape.Core(center, center, MathF.Max(0f, radius));
        return Overlap(probe, results, layerMask, queryTriggers);
    }

    /// <summary>Colliders touching the oriented box (centre, half sizes, rotation), added to results.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, int layerMask = Layers.AllMask, bool queryTriggers = true)
    {
        var probe = WorldShape.Box(center, Quaternion.Normalize(rotation), halfExtents);
        return Overlap(probe, results, layerMask, queryTriggers);
    }

    private int Overlap(in WorldShape probe, List<Collider> results, int mask, bool queryTriggers)
    {
        _candidates.Clear();
        Gather(probe.Min, probe.Max, _candidates);
        int added = 0;
        foreach (var c in _candidates)
        {
            if (!Accepts(c, mask, queryTriggers)) continue;
            if (Narrow.Overlap(probe, c.Shape)) { results.Add(c); added++; }
        }
        _candidates.Clear();
        return added;
    }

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

    private void FindTriggerContacts()
    {
        for (int i = 0; i < _movers.Count; i++)
        {
            var m = _movers[i];
            Vector3 delta = SweepOf(m);
            Vector3 min = Vector3.Min(m.Shape.Min, m.Shape.Min - delta), max = Vector3.Max(m.Shape.Max, m.Shape.Max - delta);
            _candidates.Clear();
            _broad.Query(min, max, NextMark(), _colliders, _candidates);
            for (int k = 0; k < _candidates.Count; k++)
            {
                var other = _candidates[k];
                if (ReferenceEquals(other, m) || (!m.IsTrigger && !other.IsTrigger)) continue;
                if (SameCarrier(m, other)) continue;
                var pair = FindPair(m, other);
                if (pair is not null && pair.Touched == StepCount) continue;
                Vector3 otherDelta = other.IsMover ? SweepOf(other) : Vector3.Zero;
                if (TouchedOnTheWay(m, delta, other, otherDelta)) Touch(m, other, trigger: true);
            }
        }
        _candidates.Clear();
    }

    private Vector3 SweepOf(Collider c)
    {
        if (c.SweepReset) return Vector3.Zero;
        Vector3 d = c.Shape.Center - c.SweepFrom;
        return d.LengthSquared() > MaxSweepDistance * MaxSweepDistance ? Vector3.Zero : d;
    }

    private static bool SameCarrier(Collider a, Collider b) =>
        (a.AttachedBody is not null && ReferenceEquals(a.AttachedBody, b.AttachedBody))
        || (a.AttachedMotor is not null && ReferenceEquals(a.AttachedMotor, b.AttachedMotor));

    /// <summary>Samples the step's motion finely enough that neither shape can skip over the other.</summary>
    private static bool TouchedOnTheWay(Collider a, Vector3 deltaA, Collider b, Vector3 deltaB)
    {
        Vector3 relative = deltaA - deltaB;
        float distance = relative.Length();
        float spacing = MathF.Min(a.Shape.SmallestExtent, b.Shape.SmallestExtent);
        int samples = distance < 1e-6f ? 1 : Math.Clamp((int)MathF.Ceiling(distance / spacing), 1, 64);
        for (int i = 1; i <= samples; i++)
        {
            float back = 1f - (float)i / samples;
            WorldShape sa = a.Shape, sb = b.Shape;
            if (back > 0f)
            {
                sa.Translate(-deltaA * back);
                if (sb.Kind != ShapeKind.Mesh) sb.Translate(-deltaB * back);
            }
            if (Narrow.Overlap(sa, sb)) return true;
        }
        return false;
    }

    // Contact pairs and their notices.

    private sealed class Pair
    {
        public Collider A = null!, B = null!;
        public bool Trigger;
        public bool Started;
        public long Touched;
        public Vector3 Point, Normal, RelativeVelocity;
        public readonly Collision ForA = new(null!, default, default, default);
        public readonly Collision ForB = new(null!, default, default, default);
    }

    private enum Notice : byte { Enter, Stay, Exit }

    private struct PendingNotice
    {
        public Notice Kind;
        public Pair Pair;
    }

    private readonly Dictionary<long, Pair> _pairs = new();
    private readonly Stack<Pair> _sparePairs = new();
    private readonly List<PendingNotice> _notices = new(64);
    private readonly List<long> _ended = new(16);
    private readonly List<Pair> _released = new(16);

    private static long PairKey(Collider a, Collider b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    private Pair? FindPair(Collider a, Collider b) => _pairs.TryGetValue(PairKey(a, b), out var p) ? p : null;

    private Pair Touch(Collider a, Collider b, bool trigger)
    {
        long key = PairKey(a, b);
        if (!_pairs.TryGetValue(key, out var pair))
        {
            pair = _sparePairs.Count > 0 ? _sparePairs.Pop() : new Pair();
            pair.A = a;
            pair.B = b;
            pair.Started = false;
            _pairs[key] = pair;
        }
        pair.Trigger = trigger;
        pair.Touched = StepCount;
        return pair;
    }

    private void CloseStep()
    {
        _notices.Clear();
        _ended.Clear();
        foreach (var (key, pair) in _pairs)
        {
            if (pair.Touched == StepCount)
            {
                _notices.Add(new PendingNotice { Kind = pair.Started ? Notice.Stay : Notice.Enter, Pair = pair });
                pair.Started = true;
            }
            else
            {
                _notices.Add(new PendingNotice { Kind = Notice.Exit, Pair = pair });
                _ended.Add(key);
            }
        }
        foreach (long key in _ended)
        {
            _released.Add(_pairs[key]);
            _pairs.Remove(key);
        }
    }

    private void Dispatch()
    {
        for (int i = 0; i < _notices.Count; i++)
        {
            var n = _notices[i];
            var p = n.Pair;
            if (!p.Trigger)
            {
                p.ForA.Collider = p.B; p.ForA.Point = p.Point; p.ForA.Normal = p.Normal; p.ForA.RelativeVelocity = p.RelativeVelocity;
                p.ForB.Collider = p.A; p.ForB.Point = p.Point; p.ForB.Normal = -p.Normal; p.ForB.RelativeVelocity = -p.RelativeVelocity;
            }
            NotifySide(p.A, p.B, p.Trigger ? null : p.ForA, n.Kind);
            NotifySide(p.B, p.A, p.Trigger ? null : p.ForB, n.Kind);
        }
        _notices.Clear();
        foreach (var p in _released)
        {
            p.A = null!;
            p.B = null!;
            p.ForA.Collider = null!;
            p.ForB.Collider = null!;
            _sparePairs.Push(p);
        }
        _released.Clear();
    }

    /// <summary>Tells every component of the collider's object, and of its carrier's object, about the other.</summary>
    private static void NotifySide(Collider self, Collider other, Collision? collision, Notice kind)
    {
        if (self.SceneObject is null) return;
        var own = self.SceneObject;
        NotifyObject(own, other, collision, kind);
        var bodyObject = self.AttachedBody?.SceneObject;
        if (bodyObject is not null && !ReferenceEquals(bodyObject, own)) NotifyObject(bodyObject, other, collision, kind);
        var motorObject = self.AttachedMotor?.SceneObject;
        if (motorObject is not null && !ReferenceEquals(motorObject, own) && !ReferenceEquals(motorObject, bodyObject))
            NotifyObject(motorObject, other, collision, kind);
    }

    private static void NotifyObject(SceneObject target, Collider other, Collision? collision, Notice kind)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var components = target.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            try
            {
                if (collision is null)
                {
                    switch (kind)
                    {
                        case Notice.Enter: c.InvokeTriggerEntered(other); break;
                        case Notice.Stay: c.InvokeTriggerStaying(other); break;
                        default: c.InvokeTriggerExited(other); break;
                    }
                }
                else
                {
                    switch (kind)
                    {
                        case Notice.Enter: c.InvokeCollisionEntered(collision); break;
                        case Notice.Stay: c.InvokeCollisionStaying(collision); break;
                        default: c.InvokeCollisionExited(collision); break;
                    }
                }
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name} on '{target.Name}': {e}");
            }
        }
    }
}
