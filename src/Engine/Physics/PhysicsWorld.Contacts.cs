/*
 * Turns the touching of colliders during a step into enter, stay and exit calls on the components
 * concerned. FindTriggerContacts tests movers along their motion and records hits through Touch,
 * which stamps the pair with StepCount. CloseStep then reads those stamps to queue notices and
 * take ended pairs out of _pairs, and Dispatch delivers the queue and recycles the ended pairs.
 * The order matters: StepCount must not change between the first Touch and CloseStep, or pairs
 * touched in this step would be taken for ended ones.
 */
using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;

namespace Engine.Physics;

/// <summary>Triggers and collisions: which pairs touch each step, and the enter, stay and exit notices to both objects.</summary>
public sealed partial class PhysicsWorld
{
    private void FindTriggerContacts()
    {
        for (int i = 0; i < _movers.Count; i++)
        {
            var m = _movers[i];
            Vector3 delta = SweepOf(m);
            // Covers the shape from where the step began to where it is now. With x from 0 to 1
            // now and a delta of 3, it began at -3 to -2, so the box runs from -3 to 1.
            Vector3 min = Vector3.Min(m.Shape.Min, m.Shape.Min - delta), max = Vector3.Max(m.Shape.Max, m.Shape.Max - delta);
            _candidates.Clear();
            // Two solids touching is no trigger contact: a solid mover looks only for triggers.
            _broad.Query(min, max, NextMark(), _colliders, _candidates, triggersOnly: !m.IsTrigger);
            for (int k = 0; k < _candidates.Count; k++)
            {
                var other = _candidates[k];
                if (ReferenceEquals(other, m) || (!m.IsTrigger && !other.IsTrigger)) continue;
                if (SameCarrier(m, other)) continue;
                var pair = FindPair(m, other);
                // Two movers can find each other from both sides; the stamp spares the second
                // sweep test.
                if (pair is not null && pair.Touched == StepCount) continue;
                Vector3 otherDelta = other.IsMover ? SweepOf(other) : Vector3.Zero;
                if (TouchedOnTheWay(m, delta, other, otherDelta)) Touch(m, other, trigger: true);
            }
        }
        _candidates.Clear();
    }

    /// <summary>
    /// Motion since SweepFrom. A reset sweep, or a move longer than MaxSweepDistance, counts as a
    /// jump and gives zero, so triggers in between are not entered.
    /// </summary>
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
        // One sample per smallest extent travelled: a relative motion of 1 with a spacing of 0.4
        // gives 3 samples, at 2/3, 1/3 and 0 of the motion back. The cap of 64 bounds the cost of
        // a fast, thin shape.
        int samples = distance < 1e-6f ? 1 : Math.Clamp((int)MathF.Ceiling(distance / spacing), 1, 64);
        // A mover meets the road mesh every step: it keeps the triangles around it.
        var nearby = b.Shape.Kind == ShapeKind.Mesh && a.Shape.Kind != ShapeKind.Mesh ? a.Nearby ??= NearbyTriangles.Take(1f)
            : a.Shape.Kind == ShapeKind.Mesh && b.Shape.Kind != ShapeKind.Mesh ? b.Nearby ??= NearbyTriangles.Take(1f) : null;
        // Where the two bounds lie apart by more than rounding, the shapes cannot touch: that sample is not tested.
        ref readonly var shapeA = ref a.Shape;
        ref readonly var shapeB = ref b.Shape;
        // Taken from the largest coordinates at both ends of both motions, so one slack serves all
        // the samples.
        float slack = Geometry.Slack(Vector3.Max(
            Vector3.Max(Vector3.Max(Vector3.Abs(shapeA.Min), Vector3.Abs(shapeA.Max)), Vector3.Max(Vector3.Abs(shapeA.Min - deltaA), Vector3.Abs(shapeA.Max - deltaA))),
            Vector3.Max(Vector3.Max(Vector3.Abs(shapeB.Min), Vector3.Abs(shapeB.Max)), Vector3.Max(Vector3.Abs(shapeB.Min - deltaB), Vector3.Abs(shapeB.Max - deltaB)))));
        for (int i = 1; i <= samples; i++)
        {
            // The share of the motion still to come. The last sample has exactly 0 and tests the
            // present pose; the starting pose itself is not sampled.
            float back = 1f - (float)i / samples;
            Vector3 shiftA = Vector3.Zero, shiftB = Vector3.Zero;
            if (back > 0f)
            {
                shiftA = -deltaA * back;
                if (shapeB.Kind != ShapeKind.Mesh) shiftB = -deltaB * back;
            }
            // These shifts must match the translations below, including the one left out for a
            // mesh b, or the test would reject a different pose from the one Overlap sees.
            if (Geometry.BoxGap2(shapeA.Min + shiftA, shapeA.Max + shiftA, shapeB.Min + shiftB, shapeB.Max + shiftB) > slack * slack) continue;
            // Moved as local copies, so the colliders keep their present shapes.
            WorldShape sa = shapeA, sb = shapeB;
            if (back > 0f)
            {
                sa.Translate(-deltaA * back);
                if (sb.Kind != ShapeKind.Mesh) sb.Translate(-deltaB * back);
            }
            if (Narrow.Overlap(sa, sb, nearby)) return true;
        }
        return false;
    }

    // Contact pairs and their notices.

    private sealed class Pair
    {
        public Collider A = null!, B = null!;
        public bool Trigger;
        /// <summary>
        /// Set once the enter notice is queued; it makes later touches a stay.
        /// </summary>
        public bool Started;
        public long Touched;
        public Vector3 Point, Normal, RelativeVelocity;
        /// <summary>
        /// Reused for each notice of the pair, so a receiver that keeps its Collision sees it
        /// overwritten later, and its Collider set to null after the exit.
        /// </summary>
        public readonly Collision ForA = new(null!, default, default, default);
        public readonly Collision ForB = new(null!, default, default, default);
    }

    private enum Notice : byte { Enter, Stay, Exit }

    private struct PendingNotice
    {
        public Notice Kind;
        public Pair Pair;
    }

    // Room for the pairs of a race (six racers among the pickups and ragdolls touching the road: about 130 at the
    // most), made with the world, so the peak of a race makes none.
    private const int PairRoom = 192;
    private readonly Dictionary<long, Pair> _pairs = new(PairRoom);
    private readonly Stack<Pair> _sparePairs = SparePairs(PairRoom);
    private readonly List<PendingNotice> _notices = new(PairRoom);
    private readonly List<long> _ended = new(64);
    private readonly List<Pair> _released = new(64);

    private static Stack<Pair> SparePairs(int count)
    {
        var spares = new Stack<Pair>(count);
        for (int i = 0; i < count; i++) spares.Push(new Pair());
        return spares;
    }

    /// <summary>
    /// The same key for (a, b) and (b, a): the smaller id goes in the high half, so ids 7 and 3
    /// both ways give (3 &lt;&lt; 32) | 7. The uint cast keeps a negative id from filling the high
    /// half with sign bits.
    /// </summary>
    private static long PairKey(Collider a, Collider b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    private Pair? FindPair(Collider a, Collider b) => _pairs.TryGetValue(PairKey(a, b), out var p) ? p : null;

    /// <summary>
    /// A and B keep the order of the first touch, even when a later call names them the other way
    /// round.
    /// </summary>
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
            // The exit notice still needs the pair's colliders, so it waits in _released until
            // Dispatch has delivered it.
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
                // B sees the contact from the other side: same point, opposite normal and relative
                // velocity.
                p.ForB.Collider = p.A; p.ForB.Point = p.Point; p.ForB.Normal = -p.Normal; p.ForB.RelativeVelocity = -p.RelativeVelocity;
            }
            NotifySide(p.A, p.B, p.Trigger ? null : p.ForA, n.Kind);
            NotifySide(p.B, p.A, p.Trigger ? null : p.ForB, n.Kind);
        }
        _notices.Clear();
        // Only after the whole queue is delivered, as these pairs are in it. Dropping the
        // references keeps idle pairs from holding on to colliders.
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
        // Collider, body and motor may share an object; these comparisons let it hear of the
        // contact once per side.
        if (motorObject is not null && !ReferenceEquals(motorObject, own) && !ReferenceEquals(motorObject, bodyObject))
            NotifyObject(motorObject, other, collision, kind);
    }

    private static void NotifyObject(SceneObject target, Collider other, Collision? collision, Notice kind)
    {
        // Exit notices are dropped here too when the target is inactive or destroyed.
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var components = target.Components;
        int count = components.Count;
        // Handlers may change the list: components appended meanwhile are not called for this
        // notice, and a shortened list ends the loop early.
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
                // Caught per component, so one failing handler neither silences the others nor
                // stops Dispatch before it recycles the pairs.
                Log.Error($"{c.GetType().Name} on '{target.Name}': {e}");
            }
        }
    }
}
