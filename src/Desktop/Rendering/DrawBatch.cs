using System.Numerics;

namespace Desktop.Rendering;

/// <summary>
/// Opaque draws of one frame gathered by what they share (the uploaded mesh, texture, lighting and texture offset),
/// so each group goes to the driver as one instanced draw: the many trees, posts, wheels and limbs that use the same
/// shape then cost a call per shape rather than one each. Each draw keeps its own model matrix and colour. Groups
/// come out in the order their first draw went in; the arrays are kept from frame to frame.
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
    private int[] _nextOfGroup = new int[RoomForGroups];
    private int _groupCount;
    private int[] _itemGroup = new int[RoomForDraws];
    private Matrix4x4[] _itemModel = new Matrix4x4[RoomForDraws];
    private Vector4[] _itemColor = new Vector4[RoomForDraws];
    private int _itemCount;
    private Instance[] _instances = new Instance[RoomForDraws];
    private bool _sorted;

    public int GroupCount => _groupCount;
    public int DrawCount => _itemCount;
    public ReadOnlySpan<Group> Groups => _groups.AsSpan(0, _groupCount);

    /// <summary>Every queued draw as the shader reads it, group by group (valid after <see cref="Sort"/>).</summary>
    public ReadOnlySpan<Instance> Instances => _instances.AsSpan(0, _itemCount);

    /// <summary>Queues a draw of <paramref name="mesh"/> (known to the driver by <paramref name="key"/>'s mesh) at a model matrix in Raylib's form.</summary>
    public void Add(Key key, Raylib_cs.Mesh mesh, Matrix4x4 model, Vector4 color)
    {
        if (!_groupOf.TryGetValue(key, out int group))
        {
            if (_groupCount == _groups.Length) Array.Resize(ref _groups, _groups.Length * 2);
            group = _groupCount++;
            _groups[group] = new Group { Key = key, Mesh = mesh };
            _groupOf.Add(key, group);
        }
        if (_itemCount == _itemGroup.Length)
        {
            int size = _itemGroup.Length * 2;
            Array.Resize(ref _itemGroup, size);
            Array.Resize(ref _itemModel, size);
            Array.Resize(ref _itemColor, size);
        }
        _itemGroup[_itemCount] = group;
        _itemModel[_itemCount] = model;
        _itemColor[_itemCount] = color;
        _itemCount++;
        _groups[group].Count++;
        _sorted = false;
    }

    /// <summary>Lays the queued draws out group by group, in the order they came within each group.</summary>
    public void Sort()
    {
        if (_sorted) return;
        if (_instances.Length < _itemCount) _instances = new Instance[Math.Max(_itemCount, _instances.Length * 2)];
        int start = 0;
        for (int g = 0; g < _groupCount; g++)
        {
            _groups[g].Start = start;
            start += _groups[g].Count;
        }
        if (_nextOfGroup.Length < _groupCount) _nextOfGroup = new int[_groups.Length];
        var next = _nextOfGroup.AsSpan(0, _groupCount);
        for (int g = 0; g < _groupCount; g++) next[g] = _groups[g].Start;
        for (int i = 0; i < _itemCount; i++)
        {
            var model = _itemModel[i];
            _instances[next[_itemGroup[i]]++] = new Instance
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
