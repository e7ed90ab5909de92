using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Physics;

/// <summary>
/// World-space triangles of a mesh collider with a bounding-volume tree over them, so a query near a
/// long road touches a handful of triangles instead of all of them.
/// </summary>
internal sealed class TriangleTree
{
    private const int LeafSize = 4;

    public Vector3[] Vertices = Array.Empty<Vector3>();
    public int[] Indices = Array.Empty<int>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Vector3 Min, Max;
    public object? Owner;

    // A node's bounds and children (or triangles) side by side, two nodes a cache line; a node's two children
    // are next to each other.
    private struct Node
    {
        public Vector3 Min;
        public int First;
        public Vector3 Max;
        public int Count;
    }

    private Node[] _node = Array.Empty<Node>();
    private int[] _order = Array.Empty<int>();
    private int _nodes;

    public int TriangleCount => Indices.Length / 3;

    /// <summary>The nodes as stored and the triangles' order, to tell two builds apart to the bit.</summary>
    internal ReadOnlySpan<byte> NodeBytes => System.Runtime.InteropServices.MemoryMarshal.AsBytes(_node.AsSpan(0, _nodes));
    internal ReadOnlySpan<int> Order => _order;

    /// <summary>Grows with every build, so what was kept of an earlier build is known to be stale.</summary>
    public int BuildCount { get; private set; }

    public void Build(Vector3[] worldVertices, int[] indices) => BeginBuild(worldVertices, indices).Finish();

    /// <summary>
    /// A build done a piece at a time (<see cref="Builder.Step"/>), to the same tree <see cref="Build"/> makes. The
    /// tree is not to be queried until the last step.
    /// </summary>
    public Builder BeginBuild(Vector3[] worldVertices, int[] indices)
    {
        BuildCount++;
        Vertices = worldVertices;
        Indices = indices;
        return new Builder(this);
    }

    /// <summary>The nodes a build makes over n triangles when every range of more than a leaf splits in halves.</summary>
    private static int MaxNodes(int n) => n <= LeafSize ? 1 : 1 + MaxNodes(n / 2) + MaxNodes(n - n / 2);

    /// <summary>
    /// A tree's build as work left to do: the faces' normals and centres, then the nodes depth first, left before
    /// right, as a recursive build numbers them. Steps are cut by triangles visited, so a build always takes the
    /// same steps, whatever the machine.
    /// </summary>
    internal sealed class Builder
    {
        private readonly TriangleTree _tree;
        private readonly int _count;
        private readonly Vector3[] _centroid;
        private readonly float[] _keys;
        private readonly Stack<(int Node, int Start, int Count)> _pending = new();
        private int _faced;
        private bool _done;

        internal Builder(TriangleTree tree)
        {
            _tree = tree;
            _count = tree.Indices.Length / 3;
            tree.Normals = new Vector3[_count];
            _centroid = new Vector3[_count];
            tree._order = new int[_count];
            for (int i = 0; i < _count; i++) tree._order[i] = i;
            tree._node = new Node[MaxNodes(_count)];
            tree._nodes = 1;
            _keys = new float[_count];
            _pending.Push((0, 0, _count));
        }

        /// <summary>Builds whatever is left in one go.</summary>
        public void Finish()
        {
            long all = long.MaxValue;
            Step(ref all);
        }

        /// <summary>
        /// Builds on until about <paramref name="budget"/> triangle visits are spent (taken off it; a node is not split
        /// between steps, so the last may go past); true once the tree is whole.
        /// </summary>
        // Optimised from the first call, as the loops below: a level builds its trees once, so tiered code would
        // build them unoptimised (several times slower).
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Step(ref long budget)
        {
            if (_done) return true;
            var tree = _tree;
            long work = 0;
            if (_faced < _count)
            {
                int end = (int)Math.Min(_count, _faced + Math.Max(1, budget));
                var v = tree.Vertices;
                var idx = tree.Indices;
                for (int i = _faced; i < end; i++)
                {
                    Vector3 a = v[idx[3 * i]], b = v[idx[3 * i + 1]], c = v[idx[3 * i + 2]];
                    Vector3 face = Vector3.Cross(b - a, c - a);
                    float len = face.Length();
                    tree.Normals[i] = len > 1e-12f ? face / len : Vector3.Zero;
                    _centroid[i] = (a + b + c) / 3f;
                }
                work = end - _faced;
                _faced = end;
                if (_faced < _count)
                {
                    budget -= work;
                    return false;
                }
            }
            if (_count == 0)
            {
                tree.Min = tree.Max = Vector3.Zero;
                tree._node[0].Count = 0;
                tree._node[0].First = 0;
                _pending.Clear();
            }
            while (_pending.Count > 0)
            {
                if (work >= budget)
                {
                    budget -= work;
                    return false;
                }
                var (node, start, count) = _pending.Pop();
                tree.BuildNode(node, start, count, _centroid, _keys, _pending);
                work += count;
            }
            budget -= work;
            if (_count > 0)
            {
                // Fewer only where a range's triangles share one centre and it stopped splitting early.
                if (tree._nodes < tree._node.Length) Array.Resize(ref tree._node, tree._nodes);
                tree.Min = tree._node[0].Min;
                tree.Max = tree._node[0].Max;
            }
            _done = true;
            return true;
        }
    }

    /// <summary>One node's bounds, and its split when it has more than a leaf: its two halves go on the work left.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BuildNode(int node, int start, int count, Vector3[] centroid, float[] keys, Stack<(int Node, int Start, int Count)> pending)
    {
        Vector3 mn = new(float.MaxValue), mx = new(float.MinValue);
        Vector3 cmn = new(float.MaxValue), cmx = new(float.MinValue);
        for (int i = start; i < start + count; i++)
        {
            int t = _order[i];
            for (int k = 0; k < 3; k++)
            {
                Vector3 v = Vertices[Indices[3 * t + k]];
                mn = Vector3.Min(mn, v);
                mx = Vector3.Max(mx, v);
            }
            cmn = Vector3.Min(cmn, centroid[t]);
            cmx = Vector3.Max(cmx, centroid[t]);
        }
        _node[node].Min = mn;
        _node[node].Max = mx;
        Vector3 extent = cmx - cmn;
        if (count <= LeafSize || extent.LengthSquared() < 1e-12f)
        {
            _node[node].First = start;
            _node[node].Count = count;
            return;
        }
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        for (int i = start; i < start + count; i++)
        {
            Vector3 c = centroid[_order[i]];
            keys[i] = axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
        }
        int half = count / 2;
        // Each half only needs the right triangles, not an order: a selection, not a sort.
        SelectNth(keys, _order, start, start + count - 1, start + half);
        int left = _nodes;
        _nodes += 2;
        _node[node].First = left;
        _node[node].Count = 0;
        // Right pushed first, so the left half is built next: the numbering of a recursive build.
        pending.Push((left + 1, start + half, count - half));
        pending.Push((left, start, half));
    }

    /// <summary>Reorders keys[lo..hi] (and order with them) so that the key at nth is where a sort would put it,
    /// none after it smaller and none before it larger.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SelectNth(float[] keys, int[] order, int lo, int hi, int nth)
    {
        while (hi > lo)
        {
            // Median of three as the pivot keeps sorted runs (a straight road) from going quadratic.
            int mid = lo + (hi - lo) / 2;
            if (keys[mid] < keys[lo]) Swap(keys, order, mid, lo);
            if (keys[hi] < keys[lo]) Swap(keys, order, hi, lo);
            if (keys[hi] < keys[mid]) Swap(keys, order, hi, mid);
            float pivot = keys[mid];
            int i = lo, j = hi;
            while (i <= j)
            {
                while (keys[i] < pivot) i++;
                while (keys[j] > pivot) j--;
                if (i <= j) Swap(keys, order, i++, j--);
            }
            if (nth <= j) hi = j;
            else if (nth >= i) lo = i;
            else return;
        }

        static void Swap(float[] keys, int[] order, int a, int b)
        {
            (keys[a], keys[b]) = (keys[b], keys[a]);
            (order[a], order[b]) = (order[b], order[a]);
        }
    }

    public void GetTriangle(int t, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = Vertices[Indices[3 * t]];
        b = Vertices[Indices[3 * t + 1]];
        c = Vertices[Indices[3 * t + 2]];
    }

    /// <summary>Adds the triangles whose bounds touch the box to results.</summary>
    public void QueryBox(Vector3 min, Vector3 max, List<int> results)
    {
        if (TriangleCount == 0) return;
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int node = stack[--top];
            ref readonly var nd = ref _node[node];
            if (!Touches(nd.Min, nd.Max, min, max)) continue;
            int count = nd.Count;
            if (count > 0)
            {
                int first = nd.First;
                for (int i = first; i < first + count; i++)
                {
                    int t = _order[i];
                    GetTriangle(t, out var a, out var b, out var c);
                    if (Touches(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)), min, max)) results.Add(t);
                }
            }
            else if (top + 2 <= stack.Length)
            {
                stack[top++] = nd.First;
                stack[top++] = nd.First + 1;
            }
        }
    }

    /// <summary>Nearest front-face hit of the ray within maxT.</summary>
    public bool Raycast(Vector3 o, Vector3 d, float maxT, out float tHit, out int triangle)
    {
        tHit = maxT;
        triangle = -1;
        if (TriangleCount == 0) return false;
        Vector3 inv = Inverse(d);
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int node = stack[--top];
            ref readonly var nd = ref _node[node];
            if (!Geometry.RayHitsBox(o, inv, nd.Min, nd.Max, tHit, out _)) continue;
            int count = nd.Count;
            if (count > 0)
            {
                int first = nd.First;
                for (int i = first; i < first + count; i++)
                {
                    int t = _order[i];
                    GetTriangle(t, out var a, out var b, out var c);
                    if (Geometry.RayTriangle(o, d, a, b, c, out float th) && th <= tHit)
                    {
                        tHit = th;
                        triangle = t;
                    }
                }
            }
            else if (top + 2 <= stack.Length)
            {
                stack[top++] = nd.First;
                stack[top++] = nd.First + 1;
            }
        }
        return triangle >= 0;
    }

    /// <summary>Nearest hit of a sphere swept along d (the caller handles a sphere that already touches).</summary>
    public bool SphereCast(Vector3 o, float r, Vector3 d, float maxT, out float tHit, out int triangle, out Vector3 normal)
    {
        tHit = maxT;
        triangle = -1;
        normal = default;
        if (TriangleCount == 0) return false;
        Vector3 inv = Inverse(d);
        Vector3 grow = new(r);
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int node = stack[--top];
            ref readonly var nd = ref _node[node];
            if (!Geometry.RayHitsBox(o, inv, nd.Min - grow, nd.Max + grow, tHit, out _)) continue;
            int count = nd.Count;
            if (count > 0)
            {
                int first = nd.First;
                for (int i = first; i < first + count; i++)
                {
                    int t = _order[i];
                    Vector3 n = Normals[t];
                    if (n == Vector3.Zero) continue;
                    GetTriangle(t, out var a, out var b, out var c);
                    // One-sided: a sphere behind the face passes through.
                    if (Vector3.Dot(o - a, n) < 0f) continue;
                    if (Geometry.SphereSweepTriangle(o, r, d, a, b, c, n, tHit, out float th, out var nh) && th <= tHit)
                    {
                        tHit = th;
                        triangle = t;
                        normal = nh;
                    }
                }
            }
            else if (top + 2 <= stack.Length)
            {
                stack[top++] = nd.First;
                stack[top++] = nd.First + 1;
            }
        }
        return triangle >= 0;
    }

    /// <summary>Point of the mesh surface nearest p.</summary>
    public Vector3 ClosestPoint(Vector3 p, out int triangle)
    {
        triangle = -1;
        if (TriangleCount == 0) return p;
        float best = float.MaxValue;
        Vector3 bestPoint = p;
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int node = stack[--top];
            ref readonly var nd = ref _node[node];
            Vector3 q = Vector3.Clamp(p, nd.Min, nd.Max);
            if ((q - p).LengthSquared() > best) continue;
            int count = nd.Count;
            if (count > 0)
            {
                int first = nd.First;
                for (int i = first; i < first + count; i++)
                {
                    int t = _order[i];
                    GetTriangle(t, out var a, out var b, out var c);
                    Vector3 x = Geometry.ClosestOnTriangle(p, a, b, c);
                    float d2 = (x - p).LengthSquared();
                    if (d2 < best)
                    {
                        best = d2;
                        bestPoint = x;
                        triangle = t;
                    }
                }
            }
            else if (top + 2 <= stack.Length)
            {
                // Nearer child last, so it is searched first.
                int l = nd.First, r = l + 1;
                float dl = (Vector3.Clamp(p, _node[l].Min, _node[l].Max) - p).LengthSquared();
                float dr = (Vector3.Clamp(p, _node[r].Min, _node[r].Max) - p).LengthSquared();
                if (dl < dr) { stack[top++] = r; stack[top++] = l; }
                else { stack[top++] = l; stack[top++] = r; }
            }
        }
        return bestPoint;
    }

    private static bool Touches(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    // A zero component gives a huge slab factor: a ray parallel to a slab either lies inside it or misses.
    private static Vector3 Inverse(Vector3 d) => new(
        MathF.Abs(d.X) > 1e-12f ? 1f / d.X : float.MaxValue,
        MathF.Abs(d.Y) > 1e-12f ? 1f / d.Y : float.MaxValue,
        MathF.Abs(d.Z) > 1e-12f ? 1f / d.Z : float.MaxValue);
}
