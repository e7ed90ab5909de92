/*
 * Answers spatial questions about the world's colliders in two ways. Rays walk the broad phase
 * cell by cell, handing each cell's colliders to a visitor struct that runs the exact test and
 * says whether to go on. Sphere casts and overlaps instead gather candidates from a bounding box,
 * then test each one exactly. Both paths sync moved colliders before searching and filter by layer
 * and trigger flag. They reuse the world's scratch lists, so two queries must not run at the same
 * time.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Physics;

/// <summary>Ray casts, sphere casts and overlaps against the world's colliders, through the broad phase.</summary>
public sealed partial class PhysicsWorld
{
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, bool queryTriggers = false)
    {
        hit = default;
        Vector3 d = Vec.Normalize(direction);
        // Written as a negated comparison so that NaN is refused along with negative distances;
        // zero passes.
        if (d == Vector3.Zero || !(maxDistance >= 0f)) return false;
        EnsureSynced();
        var visitor = new ClosestRay { Origin = origin, Direction = d, Best = maxDistance, Mask = layerMask, Triggers = queryTriggers };
        // The visitor is a struct, so it goes by ref: the hit it records must be readable here
        // afterwards.
        _broad.WalkRay(origin, d, maxDistance, NextMark(), _cellScratch, ref visitor);
        if (visitor.Collider is null) return false;
        hit = new RayHit(visitor.Collider, origin + d * visitor.Best, visitor.Normal, visitor.Best);
        return true;
    }

    private struct ClosestRay : IRayCellVisitor
    {
        public Vector3 Origin, Direction, Normal;
        /// <summary>
        /// Starts at the maximum distance and shrinks to the nearest hit so far, which also limits
        /// the later narrow tests.
        /// </summary>
        public float Best;
        public int Mask;
        public bool Triggers;
        public Collider? Collider;

        /// <summary>
        /// With Best at 9 and exit at 8 the walk goes on, since the next cell may hold a hit at
        /// 8.5; with Best at 8 or less it stops.
        /// </summary>
        public bool Visit(List<Collider> colliders, float exit)
        {
            foreach (var c in colliders)
            {
                if (!Accepts(c, Mask, Triggers)) continue;
                // The null check lets a first hit at exactly the maximum distance count; after
                // that only a strictly nearer one replaces it.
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
        // The list may already hold the caller's hits: with 3 there and 2 added, only the last 2
        // are sorted and counted.
        int start = results.Count;
        var visitor = new AllRay { Origin = origin, Direction = d, Max = maxDistance, Mask = layerMask, Triggers = queryTriggers, Results = results };
        _broad.WalkRay(origin, d, maxDistance, NextMark(), _cellScratch, ref visitor);
        results.Sort(start, results.Count - start, RayHitComparer.Instance);
        return results.Count - start;
    }

    private struct AllRay : IRayCellVisitor
    {
        public Vector3 Origin, Direction;
        /// <summary>
        /// Stays fixed, unlike Best in ClosestRay, so colliders behind the nearest one are still
        /// reported.
        /// </summary>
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
        // An infinite reach would turn the end point into NaN on any axis where the direction is
        // zero, so it is cut to 100000 units.
        float reach = float.IsFinite(maxDistance) ? maxDistance : 1e5f;
        Vector3 end = origin + d * reach;
        _candidates.Clear();
        // The box holds the whole sweep: radius 1 moving 10 along X from the origin gives
        // (-1,-1,-1) to (11,1,1).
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
        // Steps back from the sphere's centre to the touched surface. Radius 0.5 falling from
        // height 3 onto a floor at 0 travels 2.5, so the centre is at 0.5 and the point at 0.
        hit = new RayHit(bestCollider, origin + d * best - bestNormal * radius, bestNormal, best);
        return true;
    }

    /// <summary>Colliders touching the sphere, added to results. Triggers count unless queryTriggers is false.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.AllMask, bool queryTriggers = true)
    {
        // A negative radius becomes a point probe here, whereas SphereCast refuses it.
        var probe = WorldShape.Core(center, center, MathF.Max(0f, radius));
        return Overlap(probe, results, layerMask, queryTriggers);
    }

    /// <summary>Colliders touching the oriented box (centre, half sizes, rotation), added to results.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, int layerMask = Layers.AllMask, bool queryTriggers = true)
    {
        var probe = WorldShape.Box(center, Quaternion.Normalize(rotation), halfExtents);
        return Overlap(probe, results, layerMask, queryTriggers);
    }

    /// <summary>
    /// Appends to results without clearing them, and returns only the number this call added.
    /// </summary>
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
}
