using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Uniform grid over the ground plane (x and z): each collider is listed in the cells its bounds cover,
/// so a query looks only at colliders near it. Colliders that cover very many cells (a whole road) sit
/// in a separate list that every query checks by bounds.
/// </summary>
internal sealed class BroadPhase
{
    private const int MaxCellsPerCollider = 256;
    private const int MoverRoom = 4;

    private readonly CellTable _cells = new();
    // Cells that moving colliders enter and leave take their lists from here; some are made up front, so a race's
    // spread of racers and ragdolls does not make them.
    private readonly Stack<List<Collider>> _spareLists = SpareLists(SpareCount, 8, 2 * (SpareCount + RoomyCount));
    // Every cell list made: the spares never hold more, so handing one back never grows the stack.
    private int _listsMade = SpareCount + RoomyCount;
    private const int SpareCount = 128;
    // Ragdolls fall in heaps: a full cell a mover enters trades its list for one of these instead of growing it.
    private readonly Stack<List<Collider>> _roomyLists = SpareLists(RoomyCount, RoomyCapacity, 2 * (SpareCount + RoomyCount));
    private const int RoomyCount = 64, RoomyCapacity = 128;
    // Cells the racers and ragdolls may open beyond the level's own, kept free in the table.
    private const int CellRoom = 256;
    private readonly List<Collider> _large = new();
    // The triggers again, on their own: a solid mover looks only for triggers every step. Each list is its cell's
    // (or the large list) without the solids, in the same order, as both only ever append and remove.
    private readonly CellTable _triggerCells = new();
    private readonly List<Collider> _largeTriggers = new();
    private readonly float _cellSize;
    private readonly float _inverse;
    private int _minX = int.MaxValue, _minZ = int.MaxValue, _maxX = int.MinValue, _maxZ = int.MinValue;

    public BroadPhase(float cellSize)
    {
        _cellSize = cellSize;
        _inverse = 1f / cellSize;
    }

    private static Stack<List<Collider>> SpareLists(int count, int capacity, int room)
    {
        var spares = new Stack<List<Collider>>(room);
        for (int i = 0; i < count; i++) spares.Push(new List<Collider>(capacity));
        return spares;
    }

    // A roomy list goes back to the roomy ones, so the next heap finds it there.
    private List<Collider> TakeList() => _spareLists.Count > 0 ? _spareLists.Pop() : NewList();

    private void GiveBack(List<Collider> list) => (list.Capacity >= RoomyCapacity ? _roomyLists : _spareLists).Push(list);

    /// <summary>The cell's colliders, in order, moved to a roomy list; the old one becomes a spare.</summary>
    private List<Collider> Roomier(CellTable table, long key, List<Collider> list)
    {
        var roomy = _roomyLists.Pop();
        roomy.AddRange(list);
        list.Clear();
        GiveBack(list);
        table[key] = roomy;
        return roomy;
    }

    private List<Collider> NewList()
    {
        _listsMade++;
        if (_spareLists.EnsureCapacity(0) < _listsMade) _spareLists.EnsureCapacity(2 * _listsMade);
        if (_roomyLists.EnsureCapacity(0) < _listsMade) _roomyLists.EnsureCapacity(2 * _listsMade);
        return new List<Collider>(4);
    }

    public float CellSize => _cellSize;
    public IReadOnlyList<Collider> Large => _large;

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private int Cell(float v) => (int)MathF.Floor(v * _inverse);

    public void Insert(Collider c)
    {
        int x0 = Cell(c.Shape.Min.X), z0 = Cell(c.Shape.Min.Z), x1 = Cell(c.Shape.Max.X), z1 = Cell(c.Shape.Max.Z);
        c.CellMinX = x0; c.CellMinZ = z0; c.CellMaxX = x1; c.CellMaxZ = z1;
        long count = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        c.InTriggerLists = c.IsTrigger;
        if (count > MaxCellsPerCollider || count <= 0)
        {
            c.InLargeList = true;
            c.InGrid = false;
            _large.Add(c);
            if (c.InTriggerLists) _largeTriggers.Add(c);
            return;
        }
        c.InLargeList = false;
        c.InGrid = true;
        bool mover = c.IsMover;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                long key = Key(x, z);
                AddTo(_cells, key, c, mover);
                if (c.InTriggerLists) AddTo(_triggerCells, key, c, mover);
            }
        if (x0 < _minX) _minX = x0;
        if (z0 < _minZ) _minZ = z0;
        if (x1 > _maxX) _maxX = x1;
        if (z1 > _maxZ) _maxZ = z1;
    }

    private void AddTo(CellTable table, long key, Collider c, bool mover)
    {
        if (!table.TryGetValue(key, out var list))
        {
            list = TakeList();
            int capacity = table.Room;
            if (table.Count + CellRoom > capacity) table.Reserve(Math.Max(2 * capacity, table.Count + CellRoom));
            table[key] = list;
        }
        if (mover && list.Count == list.Capacity && _roomyLists.Count > 0) list = Roomier(table, key, list);
        list.Add(c);
        // A cell of fixed colliders keeps room for the racers and ragdolls that pass through it.
        if (!mover && list.Capacity - list.Count < MoverRoom) list.Capacity = Math.Max(list.Count * 2, list.Count + MoverRoom);
    }

    private void RemoveFrom(CellTable table, long key, Collider c)
    {
        if (!table.TryGetValue(key, out var list)) return;
        list.Remove(c);
        if (list.Count == 0)
        {
            table.Remove(key);
            GiveBack(list);
        }
    }

    public void Remove(Collider c)
    {
        if (c.InLargeList)
        {
            _large.Remove(c);
            if (c.InTriggerLists) _largeTriggers.Remove(c);
            c.InLargeList = false;
            c.InTriggerLists = false;
            return;
        }
        if (!c.InGrid) return;
        for (int x = c.CellMinX; x <= c.CellMaxX; x++)
            for (int z = c.CellMinZ; z <= c.CellMaxZ; z++)
            {
                long key = Key(x, z);
                RemoveFrom(_cells, key, c);
                if (c.InTriggerLists) RemoveFrom(_triggerCells, key, c);
            }
        c.InGrid = false;
        c.InTriggerLists = false;
    }

    /// <summary>A listed collider became a trigger or stopped being one: the trigger lists it is in or joins are
    /// made again from the full ones, so they keep the full lists' order.</summary>
    public void TriggerChanged(Collider c)
    {
        if (c.InTriggerLists == c.IsTrigger) return;
        c.InTriggerLists = c.IsTrigger;
        if (c.InLargeList)
        {
            Refilter(_large, _largeTriggers);
            return;
        }
        if (!c.InGrid) return;
        for (int x = c.CellMinX; x <= c.CellMaxX; x++)
            for (int z = c.CellMinZ; z <= c.CellMaxZ; z++)
            {
                long key = Key(x, z);
                if (!_triggerCells.TryGetValue(key, out var triggers))
                {
                    triggers = TakeList();
                    _triggerCells[key] = triggers;
                }
                if (_cells.TryGetValue(key, out var all)) Refilter(all, triggers);
                else triggers.Clear();
                if (triggers.Count == 0)
                {
                    _triggerCells.Remove(key);
                    GiveBack(triggers);
                }
            }
    }

    private static void Refilter(List<Collider> all, List<Collider> triggers)
    {
        triggers.Clear();
        foreach (var c in all)
            if (c.InTriggerLists) triggers.Add(c);
    }

    /// <summary>Moves the collider to the cells of its current bounds (nothing to do when they are the same).</summary>
    public void Update(Collider c)
    {
        if (c.InGrid && Cell(c.Shape.Min.X) == c.CellMinX && Cell(c.Shape.Min.Z) == c.CellMinZ
            && Cell(c.Shape.Max.X) == c.CellMaxX && Cell(c.Shape.Max.Z) == c.CellMaxZ) return;
        if (c.InLargeList) return;
        Remove(c);
        Insert(c);
    }

    /// <summary>Adds every collider whose bounds touch the box (each once: mark is a fresh query number); only the
    /// triggers among them with <paramref name="triggersOnly"/>, in the same order.</summary>
    public void Query(Vector3 min, Vector3 max, int mark, List<Collider> all, List<Collider> results, bool triggersOnly = false)
    {
        foreach (var c in triggersOnly ? _largeTriggers : _large) AddIfTouching(c, min, max, mark, results, triggersOnly);
        int x0 = Math.Max(Cell(min.X), _minX), z0 = Math.Max(Cell(min.Z), _minZ);
        int x1 = Math.Min(Cell(max.X), _maxX), z1 = Math.Min(Cell(max.Z), _maxZ);
        if (x0 > x1 || z0 > z1) return;
        long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (cells > all.Count)
        {
            // A huge query: walking every collider is cheaper than walking the cells.
            foreach (var c in all) if (!c.InLargeList) AddIfTouching(c, min, max, mark, results, triggersOnly);
            return;
        }
        var table = triggersOnly ? _triggerCells : _cells;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                if (table.TryGetValue(Key(x, z), out var list))
                    foreach (var c in list) AddIfTouching(c, min, max, mark, results, triggersOnly);
    }

    private static void AddIfTouching(Collider c, Vector3 min, Vector3 max, int mark, List<Collider> results, bool triggersOnly)
    {
        // What is never added needs no mark.
        if (triggersOnly && !c.IsTrigger) return;
        if (c.QueryMark == mark) return;
        c.QueryMark = mark;
        ref readonly var s = ref c.Shape;
        if (s.Min.X > max.X || s.Max.X < min.X || s.Min.Y > max.Y || s.Max.Y < min.Y || s.Min.Z > max.Z || s.Max.Z < min.Z) return;
        results.Add(c);
    }

    /// <summary>
    /// Walks the cells a ray crosses, in order, calling visit with the colliders of each cell not seen before
    /// and the distance at which the ray leaves the cell; visit returns false to stop early.
    /// </summary>
    public void WalkRay<TVisitor>(Vector3 o, Vector3 d, float maxT, int mark, List<Collider> scratch, ref TVisitor visitor)
        where TVisitor : struct, IRayCellVisitor
    {
        scratch.Clear();
        foreach (var c in _large)
            if (c.QueryMark != mark) { c.QueryMark = mark; scratch.Add(c); }
        if (scratch.Count > 0 && !visitor.Visit(scratch, float.MaxValue - 1f)) return;
        if (_minX > _maxX) return;

        // Clip the ray to the occupied rectangle of cells.
        float rx0 = _minX * _cellSize, rz0 = _minZ * _cellSize, rx1 = (_maxX + 1) * _cellSize, rz1 = (_maxZ + 1) * _cellSize;
        float tStart = 0f, tEnd = maxT;
        if (!Clip(o.X, d.X, rx0, rx1, ref tStart, ref tEnd) || !Clip(o.Z, d.Z, rz0, rz1, ref tStart, ref tEnd)) return;

        float sx = o.X + d.X * tStart, sz = o.Z + d.Z * tStart;
        int ix = Math.Clamp(Cell(sx), _minX, _maxX), iz = Math.Clamp(Cell(sz), _minZ, _maxZ);
        int stepX = d.X > 0f ? 1 : d.X < 0f ? -1 : 0, stepZ = d.Z > 0f ? 1 : d.Z < 0f ? -1 : 0;
        float tMaxX = stepX == 0 ? float.MaxValue : tStart + (((ix + (stepX > 0 ? 1 : 0)) * _cellSize) - sx) / d.X;
        float tMaxZ = stepZ == 0 ? float.MaxValue : tStart + (((iz + (stepZ > 0 ? 1 : 0)) * _cellSize) - sz) / d.Z;
        float tDeltaX = stepX == 0 ? float.MaxValue : _cellSize / MathF.Abs(d.X);
        float tDeltaZ = stepZ == 0 ? float.MaxValue : _cellSize / MathF.Abs(d.Z);

        int guard = (_maxX - _minX + 1) + (_maxZ - _minZ + 1) + 4;
        while (guard-- > 0)
        {
            float exit = MathF.Min(MathF.Min(tMaxX, tMaxZ), tEnd);
            scratch.Clear();
            if (_cells.TryGetValue(Key(ix, iz), out var list))
                foreach (var c in list)
                    if (c.QueryMark != mark) { c.QueryMark = mark; scratch.Add(c); }
            if (scratch.Count > 0 && !visitor.Visit(scratch, exit)) return;
            if (exit >= tEnd) return;
            if (tMaxX < tMaxZ) { ix += stepX; tMaxX += tDeltaX; }
            else { iz += stepZ; tMaxZ += tDeltaZ; }
            if (ix < _minX || ix > _maxX || iz < _minZ || iz > _maxZ) return;
        }
    }

    private static bool Clip(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }
}

internal interface IRayCellVisitor
{
    /// <summary>Colliders met in the next cell; exit is the ray distance where that cell ends.</summary>
    bool Visit(List<Collider> colliders, float exit);
}
