using System.Numerics;
using Raylib_cs;
using EngineMesh = Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// GPU meshes for the primitive shapes, made once, each fitting a unit box centred on the origin. A renderer's
/// shape is that mesh scaled to <see cref="Engine.Rendering.MeshRenderer.ShapeSize"/> (its local bounding size)
/// and moved to <see cref="Engine.Rendering.MeshRenderer.ShapeCenter"/>. Every curved shape also comes with
/// fewer facets, for when it covers only a few pixels; a software rasteriser pays for each vertex and triangle
/// it is sent, however small.
/// </summary>
public sealed class ShapeMeshes : IDisposable
{
    /// <summary>Facets around a curved shape at each level of detail (0 the finest), and rings over a sphere and a dome.</summary>
    private static readonly int[] Slices = { 24, 12, 8, 6, 4 };
    private static readonly int[] SphereRings = { 16, 8, 6, 4, 3 };
    private static readonly int[] DomeRings = { 8, 4, 2, 2, 1 };
    public const int Details = 5;

    /// <summary>
    /// Level <c>d</c> + 1 is used once a shape's round (a sphere's radius, the radius about a capsule's, cylinder's or
    /// cone's axis) is less than <c>BelowPixels[d]</c> pixels across the screen: its outline then moves by about a
    /// third of a pixel at most. A crowd far down the road is hundreds of limbs a pixel or two wide.
    /// </summary>
    private static readonly float[] BelowPixels = { 10f, 4f, 2.5f, 1.1f };

    /// <summary>The level of detail for a curved shape whose round covers <paramref name="pixels"/> pixels.</summary>
    public static int DetailFor(float pixels)
    {
        int detail = 0;
        while (detail < BelowPixels.Length && pixels < BelowPixels[detail]) detail++;
        return detail;
    }

    /// <summary>The facets of a level: slices around, rings over a sphere, rings over a dome.</summary>
    public static (int Slices, int SphereRings, int DomeRings) FacetsOf(int detail) => (Slices[detail], SphereRings[detail], DomeRings[detail]);

    /// <summary>The largest round, in pixels, a level is used for; unbounded for the finest.</summary>
    public static float LargestRoundOf(int detail) => detail == 0 ? float.PositiveInfinity : BelowPixels[detail - 1];

    public ShapeMeshes()
    {
        Box = Raylib.GenMeshCube(1f, 1f, 1f);
        GpuMesh.DropCpuCopy(ref Box);
        Plane = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        GpuMesh.DropCpuCopy(ref Plane);
        Sphere = new RlMesh[Details];
        Cone = new RlMesh[Details];
        Cylinder = new RlMesh[Details];
        Tube = new RlMesh[Details];
        Dome = new RlMesh[Details];
        for (int d = 0; d < Details; d++)
        {
            // Raylib's generators give a vertex per triangle corner: shared corners go once, for the same picture.
            Sphere[d] = Welded(Raylib.GenMeshSphere(0.5f, SphereRings[d], Slices[d]));
            Cone[d] = Welded(Raylib.GenMeshCone(0.5f, 1f, Slices[d]));
            Cylinder[d] = GpuMesh.Upload(CapsuleParts.Cylinder(Slices[d]));
            Tube[d] = GpuMesh.Upload(CapsuleParts.Tube(Slices[d]));
            Dome[d] = GpuMesh.Upload(CapsuleParts.Dome(Slices[d], DomeRings[d]));
        }
    }

    public readonly RlMesh Box;
    /// <summary>Flat in x and z, facing up.</summary>
    public readonly RlMesh Plane;
    /// <summary>By level of detail, finest first.</summary>
    public readonly RlMesh[] Sphere;
    /// <summary>Raylib builds cones up from y = 0; <see cref="BaseToCentre"/> centres them.</summary>
    public readonly RlMesh[] Cone;
    /// <summary>Already centred, with flat end disks.</summary>
    public readonly RlMesh[] Cylinder;
    /// <summary>A cylinder without end disks, already centred: a capsule's body between its two half-spheres.</summary>
    public readonly RlMesh[] Tube;
    /// <summary>Half a sphere on y = 0 whose rim matches the tube's ends: a capsule's end.</summary>
    public readonly RlMesh[] Dome;

    /// <summary>Whole capsules made so far, by the share of the height each end takes and the level of detail.</summary>
    private readonly Dictionary<(float CapShare, int Detail), RlMesh> _capsules = new(MaxCapsules);
    private readonly CapsuleParts.CapsuleBuffer?[] _capsuleBuffers = new CapsuleParts.CapsuleBuffer?[Details];
    /// <summary>Capsules of more proportions than this are drawn in three pieces: a level's figures use a few dozen.</summary>
    private const int MaxCapsules = 384;

    /// <summary>A whole capsule in the unit box whose ends each take <paramref name="capShare"/> of its height; false
    /// once too many proportions were asked for.</summary>
    public bool TryCapsule(float capShare, int detail, out RlMesh mesh)
    {
        if (_capsules.TryGetValue((capShare, detail), out mesh)) return true;
        if (_capsules.Count >= MaxCapsules) return false;
        var buffer = _capsuleBuffers[detail] ??= new CapsuleParts.CapsuleBuffer(Slices[detail], DomeRings[detail]);
        mesh = GpuMesh.Upload(buffer.Write(capShare));
        _capsules.Add((capShare, detail), mesh);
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
        Raylib.UnloadMesh(Box);
        Raylib.UnloadMesh(Plane);
        foreach (var set in new[] { Sphere, Cone, Cylinder, Tube, Dome })
            foreach (var mesh in set) Raylib.UnloadMesh(mesh);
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
