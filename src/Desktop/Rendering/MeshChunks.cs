using System.Numerics;
using Engine.Maths;
using EngineMesh = Engine.Rendering.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// Cuts a mesh that spans a long way (a whole road, its kerbs, a level's ground) into pieces by square cells of
/// the ground plane, so the renderer can leave out the pieces behind the camera or past the fog instead of
/// pushing every vertex of the level through the driver each frame. Each triangle goes to the cell of its centre,
/// whole and with its corners' data unchanged, so the pieces together draw exactly the mesh.
/// </summary>
public static class MeshChunks
{
    /// <summary>Side of a cell, m.</summary>
    public const float CellSize = 60f;
    /// <summary>Meshes with fewer triangles are drawn whole: a piece costs a draw call of its own.</summary>
    public const int MinTriangles = 600;

    /// <summary>Whether the mesh is long and heavy enough to be worth cutting.</summary>
    public static bool WorthSplitting(EngineMesh mesh, float cellSize = CellSize)
    {
        var (min, max) = mesh.Bounds;
        return mesh.Triangles.Length / 3 >= MinTriangles && MathF.Max(max.X - min.X, max.Z - min.Z) > 2f * cellSize;
    }

    /// <summary>The mesh's pieces, one per cell its triangles' centres fall in (in the mesh's own space).</summary>
    public static List<EngineMesh> Split(EngineMesh mesh, float cellSize = CellSize)
    {
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        var (min, _) = mesh.Bounds;
        var cells = new Dictionary<(int, int), List<int>>();
        var order = new List<(int, int)>();
        for (int t = 0; t < triangles.Length; t += 3)
        {
            var centre = (vertices[triangles[t]] + vertices[triangles[t + 1]] + vertices[triangles[t + 2]]) / 3f;
            var key = ((int)MathF.Floor((centre.X - min.X) / cellSize), (int)MathF.Floor((centre.Z - min.Z) / cellSize));
            if (!cells.TryGetValue(key, out var list))
            {
                cells[key] = list = new List<int>();
                order.Add(key);
            }
            list.Add(t);
        }
        var pieces = new List<EngineMesh>(order.Count);
        var remap = new int[vertices.Length];
        foreach (var key in order) pieces.Add(Piece(mesh, cells[key], remap));
        return pieces;
    }

    /// <summary>The listed triangles (by first index) with only the vertices they use.</summary>
    private static EngineMesh Piece(EngineMesh mesh, List<int> firstCorners, int[] remap)
    {
        Array.Fill(remap, -1);
        var used = new List<int>();
        var triangles = new int[firstCorners.Count * 3];
        int n = 0;
        foreach (int t in firstCorners)
        {
            for (int c = 0; c < 3; c++)
            {
                int source = mesh.Triangles[t + c];
                if (remap[source] < 0)
                {
                    remap[source] = used.Count;
                    used.Add(source);
                }
                triangles[n++] = remap[source];
            }
        }
        var vertices = new Vector3[used.Count];
        var normals = new Vector3[used.Count];
        var uvs = mesh.Uvs is not null ? new Vector2[used.Count] : null;
        var colors = mesh.Colors is not null ? new Color[used.Count] : null;
        for (int i = 0; i < used.Count; i++)
        {
            int source = used[i];
            vertices[i] = mesh.Vertices[source];
            normals[i] = mesh.Normals[source];
            // Short uv or colour lists read as the defaults the upload gives missing entries.
            if (uvs is not null) uvs[i] = source < mesh.Uvs!.Length ? mesh.Uvs[source] : default;
            if (colors is not null) colors[i] = source < mesh.Colors!.Length ? mesh.Colors[source] : Color.White;
        }
        return new EngineMesh(vertices, triangles, normals, uvs, colors);
    }
}
