using System.Numerics;
using EngineMesh = Engine.Rendering.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// Cuts a mesh that spans a long way (a whole road, its kerbs, a level's ground) into pieces by square cells of
/// the ground plane, so the renderer can leave out the pieces behind the camera or past the fog instead of
/// pushing every vertex of the level through the driver each frame. Each triangle goes to the cell of its centre,
/// whole and with its corners' data unchanged, so the pieces together draw exactly the mesh. One instance keeps
/// its buffers from mesh to mesh, so cutting makes no garbage once they have grown.
/// </summary>
public sealed class MeshChunks
{
    /// <summary>Side of a cell, m.</summary>
    public const float CellSize = 60f;
    /// <summary>Meshes with fewer triangles are drawn whole: a piece costs a draw call of its own.</summary>
    public const int MinTriangles = 600;

    private readonly Dictionary<(int, int), int> _cells = new();
    private int[] _cellOf = Array.Empty<int>();
    private int[] _order = Array.Empty<int>();
    private int[] _starts = Array.Empty<int>();
    private int[] _remap = Array.Empty<int>();
    private int[] _vertices = Array.Empty<int>();
    private int[] _triangles = Array.Empty<int>();
    private int _pieces;

    /// <summary>Whether the mesh is long and heavy enough to be worth cutting.</summary>
    public static bool WorthSplitting(EngineMesh mesh, float cellSize = CellSize)
    {
        var (min, max) = mesh.Bounds;
        return mesh.Triangles.Length / 3 >= MinTriangles && MathF.Max(max.X - min.X, max.Z - min.Z) > 2f * cellSize;
    }

    /// <summary>Sorts the mesh's triangles by cell; returns how many pieces there are.</summary>
    public int Group(EngineMesh mesh, float cellSize = CellSize)
    {
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        int count = triangles.Length / 3;
        var (min, _) = mesh.Bounds;
        Grow(ref _cellOf, count);
        Grow(ref _order, count);
        _cells.Clear();
        for (int t = 0; t < count; t++)
        {
            var centre = (vertices[triangles[t * 3]] + vertices[triangles[t * 3 + 1]] + vertices[triangles[t * 3 + 2]]) / 3f;
            var key = ((int)MathF.Floor((centre.X - min.X) / cellSize), (int)MathF.Floor((centre.Z - min.Z) / cellSize));
            if (!_cells.TryGetValue(key, out int cell)) _cells.Add(key, cell = _cells.Count);
            _cellOf[t] = cell;
        }
        // Counting sort: each cell's triangles together, in their first order.
        _pieces = _cells.Count;
        Grow(ref _starts, _pieces + 1);
        Array.Clear(_starts, 0, _pieces + 1);
        for (int t = 0; t < count; t++) _starts[_cellOf[t] + 1]++;
        for (int c = 0; c < _pieces; c++) _starts[c + 1] += _starts[c];
        for (int t = 0; t < count; t++) _order[_starts[_cellOf[t]]++] = t;
        for (int c = _pieces; c > 0; c--) _starts[c] = _starts[c - 1];
        _starts[0] = 0;
        return _pieces;
    }

    /// <summary>
    /// Piece <paramref name="index"/> of the last grouped mesh: the source vertices it uses, its triangles as
    /// indices into those, and the sphere around them. The spans hold until the next call.
    /// </summary>
    public (ReadOnlyMemory<int> Vertices, ReadOnlyMemory<int> Triangles, Vector3 Centre, float Radius) Piece(EngineMesh mesh, int index)
    {
        if (index < 0 || index >= _pieces) throw new ArgumentOutOfRangeException(nameof(index));
        int first = _starts[index], end = _starts[index + 1];
        Grow(ref _remap, mesh.Vertices.Length);
        Grow(ref _vertices, Math.Min(mesh.Vertices.Length, (end - first) * 3));
        Grow(ref _triangles, (end - first) * 3);
        int used = 0, n = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = first; i < end; i++)
        {
            int t = _order[i] * 3;
            for (int c = 0; c < 3; c++)
            {
                int source = mesh.Triangles[t + c];
                if (_remap[source] == 0)
                {
                    _vertices[used++] = source;
                    _remap[source] = used;
                    min = Vector3.Min(min, mesh.Vertices[source]);
                    max = Vector3.Max(max, mesh.Vertices[source]);
                }
                _triangles[n++] = _remap[source] - 1;
            }
        }
        // Clean for the next piece: only the entries this one set.
        for (int i = 0; i < used; i++) _remap[_vertices[i]] = 0;
        return (_vertices.AsMemory(0, used), _triangles.AsMemory(0, n), (min + max) * 0.5f, (max - min).Length() * 0.5f);
    }

    private static void Grow(ref int[] buffer, int length)
    {
        if (buffer.Length < length) buffer = new int[Math.Max(length, buffer.Length * 2)];
    }
}
