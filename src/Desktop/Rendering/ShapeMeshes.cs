using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// One GPU mesh per primitive shape, made once with Raylib's generators, each fitting a unit box centred
/// on the origin. A renderer's shape is that mesh scaled to <see cref="MeshRenderer.ShapeSize"/> (its local
/// bounding size) and moved to <see cref="MeshRenderer.ShapeCenter"/>.
/// </summary>
public sealed class ShapeMeshes : IDisposable
{
    private const int Slices = 24;

    public ShapeMeshes()
    {
        Box = Raylib.GenMeshCube(1f, 1f, 1f);
        Sphere = Raylib.GenMeshSphere(0.5f, 16, Slices);
        Cylinder = Raylib.GenMeshCylinder(0.5f, 1f, Slices);
        Cone = Raylib.GenMeshCone(0.5f, 1f, Slices);
        Plane = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        Tube = GpuMesh.Upload(CapsuleParts.Tube(Slices));
        Dome = GpuMesh.Upload(CapsuleParts.Dome(Slices, 8));
    }

    public RlMesh Box { get; }
    public RlMesh Sphere { get; }
    /// <summary>Raylib builds cylinders and cones up from y = 0; <see cref="BaseToCentre"/> centres them.</summary>
    public RlMesh Cylinder { get; }
    public RlMesh Cone { get; }
    /// <summary>Flat in x and z, facing up.</summary>
    public RlMesh Plane { get; }
    /// <summary>A cylinder without end disks, already centred: a capsule's body between its two half-spheres.</summary>
    public RlMesh Tube { get; }
    /// <summary>Half a sphere on y = 0 whose rim matches the tube's ends: a capsule's end.</summary>
    public RlMesh Dome { get; }

    public static readonly Matrix4x4 BaseToCentre = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);

    public void Dispose()
    {
        Raylib.UnloadMesh(Box);
        Raylib.UnloadMesh(Sphere);
        Raylib.UnloadMesh(Cylinder);
        Raylib.UnloadMesh(Cone);
        Raylib.UnloadMesh(Plane);
        Raylib.UnloadMesh(Tube);
        Raylib.UnloadMesh(Dome);
    }
}
