using System.Numerics;
using Raylib_cs;
using EngineMesh = Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// GPU meshes for the primitive shapes, made once, each fitting a unit box centred on the origin. A renderer's
/// shape is that mesh scaled to <see cref="Engine.Rendering.MeshRenderer.ShapeSize"/> (its local bounding size)
/// and moved to <see cref="Engine.Rendering.MeshRenderer.ShapeCenter"/>. Every curved shape also comes with
/// half as many facets, for when it covers only a few pixels; a software rasteriser pays for each vertex and
/// triangle it is sent, however small.
/// </summary>
public sealed class ShapeMeshes : IDisposable
{
    private const int Slices = 24;
    private const int FewSlices = 12;

    public ShapeMeshes()
    {
        Box = Raylib.GenMeshCube(1f, 1f, 1f);
        GpuMesh.DropCpuCopy(ref Box);
        Plane = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        GpuMesh.DropCpuCopy(ref Plane);
        // Raylib's generators give a vertex per triangle corner: shared corners go once, for the same picture.
        Sphere = Welded(Raylib.GenMeshSphere(0.5f, 16, Slices));
        FewSphere = Welded(Raylib.GenMeshSphere(0.5f, 8, FewSlices));
        Cone = Welded(Raylib.GenMeshCone(0.5f, 1f, Slices));
        FewCone = Welded(Raylib.GenMeshCone(0.5f, 1f, FewSlices));
        Cylinder = GpuMesh.Upload(CapsuleParts.Cylinder(Slices));
        FewCylinder = GpuMesh.Upload(CapsuleParts.Cylinder(FewSlices));
        Tube = GpuMesh.Upload(CapsuleParts.Tube(Slices));
        FewTube = GpuMesh.Upload(CapsuleParts.Tube(FewSlices));
        Dome = GpuMesh.Upload(CapsuleParts.Dome(Slices, 8));
        FewDome = GpuMesh.Upload(CapsuleParts.Dome(FewSlices, 4));
    }

    public readonly RlMesh Box;
    /// <summary>Flat in x and z, facing up.</summary>
    public readonly RlMesh Plane;
    public readonly RlMesh Sphere, FewSphere;
    /// <summary>Raylib builds cones up from y = 0; <see cref="BaseToCentre"/> centres them.</summary>
    public readonly RlMesh Cone, FewCone;
    /// <summary>Already centred, with flat end disks.</summary>
    public readonly RlMesh Cylinder, FewCylinder;
    /// <summary>A cylinder without end disks, already centred: a capsule's body between its two half-spheres.</summary>
    public readonly RlMesh Tube, FewTube;
    /// <summary>Half a sphere on y = 0 whose rim matches the tube's ends: a capsule's end.</summary>
    public readonly RlMesh Dome, FewDome;

    /// <summary>Whole capsules made so far, by the share of the height each end takes and the facets.</summary>
    private readonly Dictionary<(float CapShare, bool Few), RlMesh> _capsules = new();
    /// <summary>Capsules of more proportions than this are drawn in three pieces: a level's figures use a few dozen.</summary>
    private const int MaxCapsules = 256;

    /// <summary>A whole capsule in the unit box whose ends each take <paramref name="capShare"/> of its height; false
    /// once too many proportions were asked for.</summary>
    public bool TryCapsule(float capShare, bool few, out RlMesh mesh)
    {
        if (_capsules.TryGetValue((capShare, few), out mesh)) return true;
        if (_capsules.Count >= MaxCapsules) return false;
        mesh = few ? GpuMesh.Upload(CapsuleParts.Capsule(FewSlices, 4, capShare)) : GpuMesh.Upload(CapsuleParts.Capsule(Slices, 8, capShare));
        _capsules.Add((capShare, few), mesh);
        return true;
    }

    public static readonly Matrix4x4 BaseToCentre = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);

    /// <summary>The generated mesh again with each distinct corner once, indexed; the generated one is freed.</summary>
    private static unsafe RlMesh Welded(RlMesh generated)
    {
        int corners = generated.VertexCount;
        var welded = MeshWelding.Weld(
            new ReadOnlySpan<float>(generated.Vertices, corners * 3),
            new ReadOnlySpan<float>(generated.Normals, corners * 3),
            new ReadOnlySpan<float>(generated.TexCoords, corners * 2));
        Raylib.UnloadMesh(generated);
        int count = welded.Positions.Length / 3;
        var gpu = new RlMesh
        {
            VertexCount = count,
            TriangleCount = welded.Indices.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(welded.Positions.Length * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(welded.Normals.Length * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(welded.TexCoords.Length * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(welded.Indices.Length * sizeof(ushort))),
        };
        welded.Positions.CopyTo(new Span<float>(gpu.Vertices, welded.Positions.Length));
        welded.Normals.CopyTo(new Span<float>(gpu.Normals, welded.Normals.Length));
        welded.TexCoords.CopyTo(new Span<float>(gpu.TexCoords, welded.TexCoords.Length));
        welded.Indices.CopyTo(new Span<ushort>(gpu.Indices, welded.Indices.Length));
        Raylib.UploadMesh(ref gpu, false);
        GpuMesh.DropCpuCopy(ref gpu);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var mesh in new[] { Box, Plane, Sphere, FewSphere, Cone, FewCone, Cylinder, FewCylinder, Tube, FewTube, Dome, FewDome })
            Raylib.UnloadMesh(mesh);
        foreach (var mesh in _capsules.Values) Raylib.UnloadMesh(mesh);
        _capsules.Clear();
    }
}

/// <summary>Indexes a triangle list given corner by corner: corners alike in every attribute become one vertex.</summary>
public static class MeshWelding
{
    public readonly record struct Result(float[] Positions, float[] Normals, float[] TexCoords, ushort[] Indices);

    public static Result Weld(ReadOnlySpan<float> positions, ReadOnlySpan<float> normals, ReadOnlySpan<float> texCoords)
    {
        int corners = positions.Length / 3;
        var seen = new Dictionary<(Vector3, Vector3, Vector2), ushort>();
        var p = new List<float>();
        var n = new List<float>();
        var uv = new List<float>();
        var indices = new ushort[corners];
        for (int i = 0; i < corners; i++)
        {
            var key = (new Vector3(positions[i * 3], positions[i * 3 + 1], positions[i * 3 + 2]),
                new Vector3(normals[i * 3], normals[i * 3 + 1], normals[i * 3 + 2]),
                new Vector2(texCoords[i * 2], texCoords[i * 2 + 1]));
            if (!seen.TryGetValue(key, out ushort index))
            {
                if (seen.Count > ushort.MaxValue) throw new ArgumentException("Too many distinct corners for 16-bit indices.");
                index = (ushort)seen.Count;
                seen.Add(key, index);
                p.Add(key.Item1.X); p.Add(key.Item1.Y); p.Add(key.Item1.Z);
                n.Add(key.Item2.X); n.Add(key.Item2.Y); n.Add(key.Item2.Z);
                uv.Add(key.Item3.X); uv.Add(key.Item3.Y);
            }
            indices[i] = index;
        }
        return new Result(p.ToArray(), n.ToArray(), uv.ToArray(), indices);
    }
}
