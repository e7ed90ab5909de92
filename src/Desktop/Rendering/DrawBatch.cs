using System.Numerics;

namespace Desktop.Rendering;

/// <summary>
/// Opaque draws of one frame gathered by what they share (the uploaded mesh, texture, lighting and texture offset),
/// so each group goes to the driver as one instanced draw: the many trees, posts, wheels and limbs that use the same
/// shape then cost a call per shape rather than one each. Each draw keeps its own model matrix and colour. Groups
/// come out nearest first (by their nearest draw), and each group's draws nearest first, so the depth test turns
/// away what is hidden before it is shaded; draws as near keep the order they came in. The arrays are kept from
/// frame to frame.
/// </summary>
public sealed class DrawBatch
{
    /// <summary>What the draws of a group share.</summary>
    public readonly record struct Key(uint Mesh, uint Texture, bool Unlit, Vector2 TextureOffset);

    /// <summary>A group: its key, the mesh to draw, and where its instances lie in <see cref="Instances"/>.</summary>
    public struct Group
    {
        public Key Key;
        public Raylib_cs.Mesh Mesh;
        public int Start;
        public int Count;
        /// <summary>How far the group's nearest draw is.</summary>
        public float Nearest;
    }

    /// <summary>One instance as the instanced shader reads it: the model and normal matrices column by column, then the colour.</summary>
    public struct Instance
    {
        public Matrix4x4 ModelColumns;
        public Matrix4x4 NormalColumns;
        public Vector4 Color;
    }

    // Room for a long level's frame from the start, so the race's busiest frame later adds no storage.
    private const int RoomForGroups = 512;
    private const int RoomForDraws = 2048;

    private readonly Dictionary<Key, int> _groupOf = new(RoomForGroups);
    private Group[] _groups = new Group[RoomForGroups];
    private Group[] _ordered = new Group[RoomForGroups];
    private int[] _nextOfGroup = new int[RoomForGroups];
    private Ranked[] _groupRanks = new Ranked[RoomForGroups];
    private Ranked[] _slots = new Ranked[RoomForDraws];
    private int _groupCount;
    private int[] _itemGroup = new int[RoomForDraws];
    private Matrix4x4[] _itemModel = new Matrix4x4[RoomForDraws];
    private Vector4[] _itemColor = new Vector4[RoomForDraws];
    private float[] _itemDistance = new float[RoomForDraws];
    private int _itemCount;
    private Instance[] _instances = new Instance[RoomForDraws];
    private bool _sorted;

    public int GroupCount => _groupCount;
    public int DrawCount => _itemCount;
    /// <summary>The groups, nearest first once <see cref="Sort"/> has run (before it, in the order they came).</summary>
    public ReadOnlySpan<Group> Groups => (_sorted ? _ordered : _groups).AsSpan(0, _groupCount);

    /// <summary>A draw or group and how far it is; ties go by the order they came.</summary>
    private struct Ranked
    {
        public float Distance;
        public int Index;
    }

    private static readonly Comparison<Ranked> NearFirst = (a, b) =>
        a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Index.CompareTo(b.Index);

    /// <summary>Every queued draw as the shader reads it, group by group (valid after <see cref="Sort"/>).</summary>
    public ReadOnlySpan<Instance> Instances => _instances.AsSpan(0, _itemCount);

    /// <summary>
    /// Queues a draw of <paramref name="mesh"/> (known to the driver by <paramref name="key"/>'s mesh) at a model matrix
    /// in Raylib's form, <paramref name="distance"/> from the eye (to the near side of what it draws).
    /// </summary>
    public void Add(Key key, Raylib_cs.Mesh mesh, Matrix4x4 model, Vector4 color, float distance = 0f)
    {
        if (!_groupOf.TryGetValue(key, out int group))
        {
            if (_groupCount == _groups.Length) Array.Resize(ref _groups, _groups.Length * 2);
            group = _groupCount++;
            _groups[group] = new Group { Key = key, Mesh = mesh, Nearest = distance };
            _groupOf.Add(key, group);
        }
        if (_itemCount == _itemGroup.Length)
        {
            int size = _itemGroup.Length * 2;
            Array.Resize(ref _itemGroup, size);
            Array.Resize(ref _itemModel, size);
            Array.Resize(ref _itemColor, size);
            Array.Resize(ref _itemDistance, size);
        }
        _itemGroup[_itemCount] = group;
        _itemModel[_itemCount] = model;
        _itemColor[_itemCount] = color;
        _itemDistance[_itemCount] = distance;
        _itemCount++;
        ref var g = ref _groups[group];
        g.Count++;
        if (distance < g.Nearest) g.Nearest = distance;
        _sorted = false;
    }

    /// <summary>Lays the queued draws out group by group, nearest group first and nearest draw first within each.</summary>
    public void Sort()
    {
        if (_sorted) return;
        if (_instances.Length < _itemCount) _instances = new Instance[Math.Max(_itemCount, _instances.Length * 2)];
        if (_slots.Length < _itemCount) _slots = new Ranked[Math.Max(_itemCount, _slots.Length * 2)];
        if (_groupRanks.Length < _groupCount)
        {
            _groupRanks = new Ranked[_groups.Length];
            _ordered = new Group[_groups.Length];
            _nextOfGroup = new int[_groups.Length];
        }
        var ranks = _groupRanks.AsSpan(0, _groupCount);
        for (int g = 0; g < _groupCount; g++) ranks[g] = new Ranked { Distance = _groups[g].Nearest, Index = g };
        ranks.Sort(NearFirst);
        int start = 0;
        for (int o = 0; o < _groupCount; o++)
        {
            ref var group = ref _groups[ranks[o].Index];
            group.Start = start;
            start += group.Count;
            _ordered[o] = group;
        }
        var next = _nextOfGroup.AsSpan(0, _groupCount);
        for (int g = 0; g < _groupCount; g++) next[g] = _groups[g].Start;
        var slots = _slots.AsSpan(0, _itemCount);
        for (int i = 0; i < _itemCount; i++) slots[next[_itemGroup[i]]++] = new Ranked { Distance = _itemDistance[i], Index = i };
        for (int o = 0; o < _groupCount; o++)
        {
            var group = _ordered[o];
            if (group.Count > 1) slots.Slice(group.Start, group.Count).Sort(NearFirst);
        }
        for (int s = 0; s < _itemCount; s++)
        {
            int i = slots[s].Index;
            var model = _itemModel[i];
            _instances[s] = new Instance
            {
                ModelColumns = Matrix4x4.Transpose(model),
                NormalColumns = Matrix4x4.Transpose(MeshDrawer.NormalMatrix(model)),
                Color = _itemColor[i],
            };
        }
        _sorted = true;
    }

    /// <summary>The model matrix (Raylib's form) of instance <paramref name="index"/> of the sorted list.</summary>
    public static Matrix4x4 ModelOf(in Instance instance) => Matrix4x4.Transpose(instance.ModelColumns);

    /// <summary>Empties the batch for the next frame, keeping its room.</summary>
    public void Clear()
    {
        _groupOf.Clear();
        _groupCount = 0;
        _itemCount = 0;
        _sorted = false;
    }
}
