using System.Numerics;
using System.Runtime.InteropServices;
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
    /// the whole mesh's (<see cref="NormalsOf"/>). The vertices go up in one buffer, their attributes side by side
    /// (<see cref="Layout"/>): a software driver keeps a block of its own for every buffer and every vertex array.
    /// </summary>
    public static unsafe RlMesh Upload(EngineMesh mesh, ReadOnlySpan<int> sources, ReadOnlySpan<int> tris, ReadOnlySpan<Vector3> normals)
    {
        var layout = new Layout(mesh.Uvs is not null, mesh.Colors is not null);
        int count = VertexCountOf(mesh, sources, tris, out bool indexed);
        var vertexData = Staging(ref _vertexData, ref _vertexRoom, count * layout.Stride);
        var indexData = Staging(ref _indexData, ref _indexRoom, indexed ? tris.Length * sizeof(ushort) : 0);
        Pack(mesh, sources, tris, normals, layout, indexed, vertexData, MemoryMarshal.Cast<byte, ushort>(indexData));
        var gpu = new RlMesh
        {
            VertexCount = count,
            TriangleCount = tris.Length / 3,
            VboId = (uint*)Raylib.MemAlloc(VertexBufferSlots * sizeof(uint)),
        };
        gpu.VaoId = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(gpu.VaoId);
        gpu.VboId[RlMesh.VboIdIndexVertices] = Rlgl.LoadVertexBuffer(_vertexData, count * layout.Stride, false);
        Attribute(PositionLocation, 3, FloatType, false, layout.Stride, 0);
        Attribute(NormalLocation, 3, ShortType, true, layout.Stride, Layout.NormalOffset);
        if (layout.Uvs) Attribute(TexCoordLocation, 2, FloatType, false, layout.Stride, Layout.UvOffset);
        else Rlgl.DisableVertexAttribute(TexCoordLocation);
        if (layout.Colors) Attribute(ColorLocation, 4, UnsignedByteType, true, layout.Stride, layout.ColorOffset);
        else
        {
            // As Raylib's own upload leaves it: the shader reads plain white where a mesh has no colours.
            var white = Vector4.One;
            Rlgl.SetVertexAttributeDefault((int)ColorLocation, &white, (int)ShaderAttributeDataType.Vec4, 4);
            Rlgl.DisableVertexAttribute(ColorLocation);
        }
        if (indexed)
        {
            gpu.VboId[RlMesh.VboIdIndexIndices] = Rlgl.LoadVertexBufferElement(_indexData, tris.Length * sizeof(ushort), false);
            // Drawn indexed only when the mesh has indices: a one-entry stand-in, the real ones are the driver's.
            gpu.Indices = (ushort*)Raylib.MemAlloc(sizeof(ushort));
        }
        Rlgl.DisableVertexArray();
        return gpu;
    }

    // Attribute locations Raylib binds its shaders' vertex inputs to.
    private const uint PositionLocation = 0, TexCoordLocation = 1, NormalLocation = 2, ColorLocation = 3;
    private const int FloatType = 0x1406, ShortType = 0x1402, UnsignedByteType = 0x1401;
    // Raylib frees every buffer named in a mesh's list when unloading it; room for all it may look at.
    private const int VertexBufferSlots = 16;

    // What an upload hands the driver, kept from one upload to the next until the frame's uploads are done
    // (FreeStaging): outside the managed heap, as the driver's copy is, and one block for a frame's uploads.
    private static unsafe void* _vertexData, _indexData;
    private static nuint _vertexRoom, _indexRoom;

    /// <summary>Lets go of the blocks uploads were written into; the next upload makes them again.</summary>
    public static unsafe void FreeStaging()
    {
        NativeMemory.Free(_vertexData);
        NativeMemory.Free(_indexData);
        _vertexData = _indexData = null;
        _vertexRoom = _indexRoom = 0;
    }

    private static unsafe Span<byte> Staging(ref void* block, ref nuint room, int bytes)
    {
        if ((nuint)bytes > room)
        {
            room = Math.Max((nuint)bytes, room * 2);
            block = NativeMemory.Realloc(block, room);
        }
        return new Span<byte>(block, bytes);
    }

    private static void Attribute(uint location, int size, int type, bool normalized, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(location, size, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute(location);
    }

    /// <summary>
    /// Where one vertex's attributes lie in the uploaded buffer: position as three floats, the normal as four
    /// normalised shorts (the last unused), then the texture coordinates as two floats and the colour as four bytes
    /// when the mesh has them.
    /// </summary>
    public readonly record struct Layout(bool Uvs, bool Colors)
    {
        public const int NormalOffset = 12;
        public const int UvOffset = 20;
        public int ColorOffset => Uvs ? 28 : 20;
        public int Stride => ColorOffset + (Colors ? 4 : 0);
    }

    /// <summary>A unit normal's component as a normalised short; the driver reads it back as s / 32767.</summary>
    public static short NormalComponent(float n) => (short)MathF.Round(Math.Clamp(n, -1f, 1f) * short.MaxValue);

    /// <summary>
    /// How many vertices part of a mesh (see <see cref="Upload(EngineMesh, ReadOnlySpan{int}, ReadOnlySpan{int}, ReadOnlySpan{Vector3})"/>)
    /// goes up as. Raylib indexes with 16 bits, so a part with more vertices than that goes up unindexed, one
    /// vertex per triangle corner; so does a part whose corners each have their own vertex already.
    /// </summary>
    public static int VertexCountOf(EngineMesh mesh, ReadOnlySpan<int> sources, ReadOnlySpan<int> tris, out bool indexed)
    {
        int vertexCount = sources.IsEmpty ? mesh.Vertices.Length : sources.Length;
        indexed = vertexCount <= ushort.MaxValue && !CornerByCorner(tris, vertexCount);
        return indexed ? vertexCount : tris.Length;
    }

    /// <summary>Whether every corner has a vertex of its own, in order (a flat-shaded mesh): indices would add nothing.</summary>
    private static bool CornerByCorner(ReadOnlySpan<int> tris, int vertexCount)
    {
        if (tris.Length != vertexCount) return false;
        for (int i = 0; i < tris.Length; i++)
            if (tris[i] != i) return false;
        return true;
    }

    /// <summary>
    /// Writes the <see cref="VertexCountOf"/> vertices of part of a mesh into <paramref name="vertexData"/>, in
    /// Raylib's frame and <paramref name="layout"/>, and its mirrored triangles into <paramref name="indexData"/>
    /// when <paramref name="indexed"/>.
    /// </summary>
    public static void Pack(EngineMesh mesh, ReadOnlySpan<int> sources, ReadOnlySpan<int> tris, ReadOnlySpan<Vector3> normals, Layout layout,
        bool indexed, Span<byte> vertexData, Span<ushort> indexData)
    {
        bool all = sources.IsEmpty;
        int count = indexed ? (all ? mesh.Vertices.Length : sources.Length) : tris.Length;
        int stride = layout.Stride;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        for (int i = 0; i < count; i++)
        {
            // Unindexed: corner i of the mirrored triangle list.
            int local = indexed ? i : tris[WorldToRaylib.MirroredCorner(i)];
            int source = all ? local : sources[local];
            var vertex = vertexData.Slice(i * stride, stride);
            var p = WorldToRaylib.Point(mesh.Vertices[source]);
            var n = WorldToRaylib.Direction(normals[source]);
            MemoryMarshal.Write(vertex, in p);
            var normal = vertex[Layout.NormalOffset..];
            MemoryMarshal.Write(normal, NormalComponent(n.X));
            MemoryMarshal.Write(normal[2..], NormalComponent(n.Y));
            MemoryMarshal.Write(normal[4..], NormalComponent(n.Z));
            MemoryMarshal.Write(normal[6..], (short)0);
            if (layout.Uvs)
            {
                var uv = source < uvs!.Length ? uvs[source] : default;
                MemoryMarshal.Write(vertex[Layout.UvOffset..], in uv);
            }
            if (layout.Colors)
            {
                var c = source < colors!.Length ? colors[source] : Engine.Maths.ColorBytes.White;
                var colour = vertex[layout.ColorOffset..];
                colour[0] = c.R; colour[1] = c.G; colour[2] = c.B; colour[3] = c.A;
            }
        }
        if (!indexed) return;
        for (int i = 0; i < tris.Length; i++) indexData[i] = (ushort)tris[WorldToRaylib.MirroredCorner(i)];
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
