using System.Numerics;
using Engine.Diagnostics;
using Raylib_cs;
using EngineMesh = Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Desktop.Rendering;

/// <summary>Engine meshes copied to the GPU in Raylib's frame.</summary>
public static class GpuMesh
{
    /// <summary>
    /// Copies the mesh into Raylib's frame. Raylib indexes with 16 bits, so a mesh with more vertices than that
    /// is drawn unindexed, one vertex per triangle corner.
    /// </summary>
    public static RlMesh Upload(EngineMesh mesh)
    {
        WarnOnShortUvs(mesh);
        return Upload(mesh, ReadOnlySpan<int>.Empty, mesh.Triangles, NormalsOf(mesh));
    }

    private static Vector3[] _normals = Array.Empty<Vector3>();

    /// <summary>
    /// The mesh's normals: its own when it keeps them, else computed into a buffer shared by every upload (valid
    /// until the next call), so a mesh whose normals only the GPU needs never holds them.
    /// </summary>
    public static ReadOnlySpan<Vector3> NormalsOf(EngineMesh mesh)
    {
        if (mesh.KeptNormals is { } kept) return kept;
        int n = mesh.Vertices.Length;
        if (_normals.Length < n) _normals = new Vector3[Math.Max(n, _normals.Length * 2)];
        mesh.ComputeNormals(_normals);
        return _normals.AsSpan(0, n);
    }

    /// <summary>
    /// Copies part of the mesh: <paramref name="sources"/> lists the mesh's vertices it uses (empty: all of them,
    /// in order) and <paramref name="tris"/> its triangles as indices into that list; <paramref name="normals"/> are
    /// the whole mesh's (<see cref="NormalsOf"/>).
    /// </summary>
    public static unsafe RlMesh Upload(EngineMesh mesh, ReadOnlySpan<int> sources, ReadOnlySpan<int> tris, ReadOnlySpan<Vector3> normals)
    {
        bool all = sources.IsEmpty;
        int vertexCount = all ? mesh.Vertices.Length : sources.Length;
        bool indexed = vertexCount <= ushort.MaxValue;
        int count = indexed ? vertexCount : tris.Length;
        var gpu = new RlMesh
        {
            VertexCount = count,
            TriangleCount = tris.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
        };
        bool uvs = mesh.Uvs is not null;
        if (uvs) gpu.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        if (mesh.Colors is not null) gpu.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));

        for (int i = 0; i < count; i++)
        {
            // Unindexed: corner i of the mirrored triangle list.
            int local = indexed ? i : tris[WorldToRaylib.MirroredCorner(i)];
            int source = all ? local : sources[local];
            var p = WorldToRaylib.Point(mesh.Vertices[source]);
            var n = WorldToRaylib.Direction(normals[source]);
            gpu.Vertices[i * 3] = p.X; gpu.Vertices[i * 3 + 1] = p.Y; gpu.Vertices[i * 3 + 2] = p.Z;
            gpu.Normals[i * 3] = n.X; gpu.Normals[i * 3 + 1] = n.Y; gpu.Normals[i * 3 + 2] = n.Z;
            if (uvs)
            {
                var uv = source < mesh.Uvs!.Length ? mesh.Uvs[source] : default;
                gpu.TexCoords[i * 2] = uv.X; gpu.TexCoords[i * 2 + 1] = uv.Y;
            }
            if (mesh.Colors is not null)
            {
                var c = source < mesh.Colors.Length ? mesh.Colors[source] : Engine.Maths.ColorBytes.White;
                gpu.Colors[i * 4] = c.R; gpu.Colors[i * 4 + 1] = c.G; gpu.Colors[i * 4 + 2] = c.B; gpu.Colors[i * 4 + 3] = c.A;
            }
        }
        if (indexed)
        {
            gpu.Indices = (ushort*)Raylib.MemAlloc((uint)(tris.Length * sizeof(ushort)));
            for (int i = 0; i < tris.Length; i++) gpu.Indices[i] = (ushort)tris[WorldToRaylib.MirroredCorner(i)];
        }
        Raylib.UploadMesh(ref gpu, false);
        if (!uvs) DropTexCoordBuffer(ref gpu);
        DropCpuCopy(ref gpu);
        return gpu;
    }

    /// <summary>
    /// Raylib makes a texture-coordinate buffer for every mesh; one without coordinates gets none, and its vertex
    /// array reads the attribute's constant (0, 0), what the zeros it was sent before gave.
    /// </summary>
    private static unsafe void DropTexCoordBuffer(ref RlMesh gpu)
    {
        if (gpu.VaoId == 0 || gpu.VboId == null) return;
        ref uint buffer = ref gpu.VboId[RlMesh.VboIdIndexTexCoords];
        if (buffer == 0) return;
        Rlgl.EnableVertexArray(gpu.VaoId);
        Rlgl.DisableVertexAttribute(RlMesh.VboIdIndexTexCoords);
        Rlgl.DisableVertexArray();
        Rlgl.UnloadVertexBuffer(buffer);
        buffer = 0;
    }

    public static void WarnOnShortUvs(EngineMesh mesh)
    {
        if (mesh.Uvs is not null && mesh.Uvs.Length != mesh.Vertices.Length)
            Log.WarningOnce("mesh-uv-count", $"A mesh has {mesh.Uvs.Length} texture coordinates for {mesh.Vertices.Length} vertices; the rest use (0, 0).");
    }

    /// <summary>
    /// Frees the memory copy of an uploaded mesh's vertices and indices: drawing reads the driver's buffers, and a
    /// level's road and scenery would otherwise be held a third time. An indexed mesh keeps a one-entry stand-in
    /// for its indices, as Raylib draws indexed only when it has some. Unloading the mesh later frees nothing twice.
    /// </summary>
    public static unsafe void DropCpuCopy(ref RlMesh gpu)
    {
        if (gpu.VaoId == 0) return;
        Raylib.MemFree(gpu.Vertices); gpu.Vertices = null;
        Raylib.MemFree(gpu.Normals); gpu.Normals = null;
        Raylib.MemFree(gpu.TexCoords); gpu.TexCoords = null;
        Raylib.MemFree(gpu.Colors); gpu.Colors = null;
        Raylib.MemFree(gpu.TexCoords2); gpu.TexCoords2 = null;
        Raylib.MemFree(gpu.Tangents); gpu.Tangents = null;
        if (gpu.Indices != null)
        {
            Raylib.MemFree(gpu.Indices);
            gpu.Indices = (ushort*)Raylib.MemAlloc(sizeof(ushort));
        }
    }
}
