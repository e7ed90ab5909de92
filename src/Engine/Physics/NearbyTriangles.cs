using System.Numerics;
using System.Runtime.Intrinsics;

namespace Engine.Physics;

/// <summary>
/// The triangles of mesh colliders around something that queries them every step (a motor, a body), kept
/// from one step to the next: each mesh's tree is walked for a box grown by a margin, and queries inside that
/// box filter the kept triangles instead of walking the tree again. A filtered answer is exactly the tree's:
/// the same triangles, in the same order (a tree visits its triangles in one fixed order, and every triangle
/// touching a box lies in nodes that touch it and any box around it). A tree built anew (the mesh or its
/// transform changed) is a different tree, so nothing kept from the old one is used.
/// </summary>
internal sealed class NearbyTriangles
{
    private const int MaxTrees = 4;
    private const int MaxSpare = 1024;

    // Bodies and movers take theirs from here as they join the world and give it back as they leave, so the
    // parts of a figure going limp mid-race make nothing new once a race has been run (races load anew).
    // With room for a race's worth given back at once, so the first race of a process grows neither list.
    private const int SpareRoom = 512;
    private static readonly Stack<NearbyTriangles> s_spare = new(SpareRoom);
    // A set's kept triangles per mesh, shared out the same way (under the same lock): a set meeting a new mesh takes
    // the smallest idle one, and one that must hold more than it has trades arrays with the smallest idle one big
    // enough, so the big ones go where they are needed and, once races have been run, nothing is made or grown.
    private static readonly List<Entry> s_spareEntries = new(SpareRoom);

    private float _margin;
    private readonly Entry[] _entries = new Entry[MaxTrees];
    private int _count;
    private int _clock;

    public NearbyTriangles(float margin) => _margin = margin;

    public static NearbyTriangles Take(float margin)
    {
        lock (s_spare)
        {
            if (s_spare.TryPop(out var spare))
            {
                spare._margin = margin;
                spare.Refills = 0;
                return spare;
            }
        }
        return new NearbyTriangles(margin);
    }

    public static void Give(NearbyTriangles nearby)
    {
        nearby.Clear();
        lock (s_spare)
            if (s_spare.Count < MaxSpare) s_spare.Push(nearby);
    }

    /// <summary>Times a tree was walked since this was made (for tests and benchmarks).</summary>
    public int Refills { get; private set; }

    private sealed class Entry
    {
        public Entry()
        {
        }

        public Entry(int room)
        {
            Indices = new int[room];
            TriangleMin = new Vector3[room];
            TriangleMax = new Vector3[room];
        }

        public TriangleTree? Tree;
        public int Built;
        public Vector3 Min, Max;
        public int Used;
        // Room for what a racer meets on a detailed road, so kept sets rarely grow mid-race.
        public int[] Indices = new int[128];
        public Vector3[] TriangleMin = new Vector3[128];
        public Vector3[] TriangleMax = new Vector3[128];
        public int Count;
    }

    [ThreadStatic] private static List<int>? t_found;

    /// <summary>Adds the triangles of the tree whose bounds touch the box to results, as <see cref="TriangleTree.QueryBox"/> does.</summary>
    public void Query(TriangleTree tree, Vector3 min, Vector3 max, List<int> results)
    {
        if (tree.TriangleCount == 0) return;
        var e = EntryFor(tree, min, max);
        var indices = e.Indices;
        var tmin = e.TriangleMin;
        var tmax = e.TriangleMax;
        Vector128<float> qMin = min.AsVector128(), qMax = max.AsVector128();
        for (int i = 0; i < e.Count; i++)
            if (Touches(tmin[i].AsVector128(), tmax[i].AsVector128(), qMin, qMax)) results.Add(indices[i]);
    }

    /// <summary>Lets go of every kept tree (the thing moved far away at once, or went out of the world).</summary>
    public void Clear()
    {
        if (_count == 0) return;
        lock (s_spare)
            for (int i = 0; i < _count; i++)
            {
                var e = _entries[i];
                e.Tree = null;
                _entries[i] = null!;
                if (s_spareEntries.Count < MaxSpare * MaxTrees) s_spareEntries.Add(e);
            }
        _count = 0;
    }

    /// <summary>
    /// Idle per-mesh entries made now (a world being made) up to the given number, so the parts of a pile of
    /// ragdolls meeting the road at once take kept ones even in a process's first races.
    /// </summary>
    public static void Reserve(int entries)
    {
        lock (s_spare)
        {
            s_spareEntries.EnsureCapacity(entries + LargerAhead.Length);
            while (s_spareEntries.Count < entries) s_spareEntries.Add(new Entry());
            if (s_largerMade) return;
            s_largerMade = true;
            // A process's first race grows a few sets past the default room (racers' triggers over a detailed road
            // gather a few hundred triangles): sets of those sizes made with the first world (about 90 KB).
            foreach (int size in LargerAhead) s_spareEntries.Add(new Entry(size));
        }
    }

    private static readonly int[] LargerAhead = { 256, 256, 256, 256, 512, 512, 1024 };
    private static bool s_largerMade;

    private static Entry TakeEntry()
    {
        lock (s_spare)
        {
            int at = SmallestIdle(0);
            if (at < 0) return new Entry();
            var e = s_spareEntries[at];
            s_spareEntries[at] = s_spareEntries[^1];
            s_spareEntries.RemoveAt(s_spareEntries.Count - 1);
            return e;
        }
    }

    // The idle entry with the fewest places that has at least the given number; -1 when none has.
    private static int SmallestIdle(int needed)
    {
        int best = -1;
        for (int i = 0; i < s_spareEntries.Count; i++)
        {
            int length = s_spareEntries[i].Indices.Length;
            if (length >= needed && (best < 0 || length < s_spareEntries[best].Indices.Length)) best = i;
        }
        return best;
    }

    private static void Enlarge(Entry e, int needed)
    {
        lock (s_spare)
        {
            int at = SmallestIdle(needed);
            if (at >= 0)
            {
                var idle = s_spareEntries[at];
                (e.Indices, idle.Indices) = (idle.Indices, e.Indices);
                (e.TriangleMin, idle.TriangleMin) = (idle.TriangleMin, e.TriangleMin);
                (e.TriangleMax, idle.TriangleMax) = (idle.TriangleMax, e.TriangleMax);
                return;
            }
        }
        // Powers of two, so slightly different needs share sizes.
        int size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)needed);
        e.Indices = new int[size];
        e.TriangleMin = new Vector3[size];
        e.TriangleMax = new Vector3[size];
    }

    private Entry EntryFor(TriangleTree tree, Vector3 min, Vector3 max)
    {
        _clock++;
        Entry? e = null;
        for (int i = 0; i < _count; i++)
            if (ReferenceEquals(_entries[i].Tree, tree)) { e = _entries[i]; break; }
        if (e is not null && e.Built == tree.BuildCount && Inside(min, max, e.Min, e.Max))
        {
            e.Used = _clock;
            return e;
        }
        if (e is null)
        {
            if (_count < MaxTrees) e = _entries[_count++] = TakeEntry();
            else
            {
                // The one used longest ago makes room.
                e = _entries[0];
                for (int i = 1; i < _count; i++) if (_entries[i].Used < e.Used) e = _entries[i];
            }
        }
        Fill(e, tree, min - new Vector3(_margin), max + new Vector3(_margin));
        e.Used = _clock;
        return e;
    }

    private void Fill(Entry e, TriangleTree tree, Vector3 min, Vector3 max)
    {
        Refills++;
        e.Tree = tree;
        e.Built = tree.BuildCount;
        e.Min = min;
        e.Max = max;
        // Room for the largest sets the sizes above hold, so a first race does not grow it.
        var found = t_found ??= new List<int>(2048);
        found.Clear();
        tree.QueryBox(min, max, found);
        if (e.Indices.Length < found.Count) Enlarge(e, found.Count);
        for (int i = 0; i < found.Count; i++)
        {
            int t = found[i];
            tree.GetTriangle(t, out var a, out var b, out var c);
            e.Indices[i] = t;
            // As the tree bounds a triangle, so the filter and the walk agree to the bit.
            e.TriangleMin[i] = Vector3.Min(a, Vector3.Min(b, c));
            e.TriangleMax[i] = Vector3.Max(a, Vector3.Max(b, c));
        }
        e.Count = found.Count;
        found.Clear();
    }

    /// <summary>The boxes touch on x, y and z (the fourth lane is not looked at); false for a NaN, as the tree's test is.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Touches(Vector128<float> aMin, Vector128<float> aMax, Vector128<float> bMin, Vector128<float> bMax) =>
        (Vector128.ExtractMostSignificantBits(Vector128.LessThanOrEqual(aMin, bMax) & Vector128.GreaterThanOrEqual(aMax, bMin)) & 7u) == 7u;

    private static bool Inside(Vector3 min, Vector3 max, Vector3 outerMin, Vector3 outerMax) =>
        min.X >= outerMin.X && min.Y >= outerMin.Y && min.Z >= outerMin.Z && max.X <= outerMax.X && max.Y <= outerMax.Y && max.Z <= outerMax.Z;
}
