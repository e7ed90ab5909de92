using System.Numerics;
using Engine.Data;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>An oriented box around its object (centre and size in the object's local frame).</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; MarkShapeChanged(); } }
    public Vector3 Size { get => _size; set { _size = value; MarkShapeChanged(); } }

    internal override void BuildShape(ref WorldShape shape)
    {
        var t = Transform;
        Vector3 scale = t.LossyScale;
        Quaternion rotation = t.Rotation;
        Vector3 center = t.Position + Vector3.Transform(_center * scale, rotation);
        shape = WorldShape.Box(center, rotation, Vector3.Abs(_size * scale) * 0.5f);
    }
}

/// <summary>A sphere around a local centre; scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; MarkShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; MarkShapeChanged(); } }

    internal override void BuildShape(ref WorldShape shape)
    {
        var t = Transform;
        Vector3 scale = Vector3.Abs(t.LossyScale);
        Vector3 center = t.Position + Vector3.Transform(_center * t.LossyScale, t.Rotation);
        shape = WorldShape.Core(center, center, MathF.Abs(_radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
    }
}

public enum CapsuleAxis { X, Y, Z }

/// <summary>A capsule: a segment along one local axis with round ends; Height includes both ends.</summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;
    [SerializeField] private CapsuleAxis _direction = CapsuleAxis.Y;

    public Vector3 Center { get => _center; set { _center = value; MarkShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; MarkShapeChanged(); } }
    public float Height { get => _height; set { _height = value; MarkShapeChanged(); } }
    public CapsuleAxis Direction { get => _direction; set { _direction = value; MarkShapeChanged(); } }

    internal Vector3 LocalAxis => _direction switch { CapsuleAxis.X => Vector3.UnitX, CapsuleAxis.Z => Vector3.UnitZ, _ => Vector3.UnitY };

    /// <summary>Local end points of the core segment and the radius, for an object with the given scale.</summary>
    internal void LocalCore(Vector3 scale, out Vector3 a, out Vector3 b, out float radius)
    {
        scale = Vector3.Abs(scale);
        float along, across;
        switch (_direction)
        {
            case CapsuleAxis.X: along = scale.X; across = MathF.Max(scale.Y, scale.Z); break;
            case CapsuleAxis.Z: along = scale.Z; across = MathF.Max(scale.X, scale.Y); break;
            default: along = scale.Y; across = MathF.Max(scale.X, scale.Z); break;
        }
        radius = MathF.Abs(_radius) * across;
        float half = MathF.Max(0f, MathF.Abs(_height) * along * 0.5f - radius);
        Vector3 c = _center * scale;
        a = c - LocalAxis * half;
        b = c + LocalAxis * half;
    }

    internal override void BuildShape(ref WorldShape shape)
    {
        var t = Transform;
        LocalCore(t.LossyScale, out var a, out var b, out float radius);
        Quaternion rotation = t.Rotation;
        Vector3 p = t.Position;
        shape = WorldShape.Core(p + Vector3.Transform(a, rotation), p + Vector3.Transform(b, rotation), radius);
    }
}

/// <summary>
/// A triangle mesh (a road surface, kerbs). Faces are solid from their front side, clockwise seen from
/// the front; rays and sweeps pass through from behind. Meant for static geometry.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private Mesh? _mesh;
    private int _builtMeshVersion = -1;
    private Mesh? _builtMesh;
    private int _builtTransformVersion = int.MinValue;
    private TriangleTree? _tree;
    // A build begun before waking and not finished yet.
    private TriangleTree.Builder? _building;

    public Mesh? Mesh { get => _mesh; set { _mesh = value; MarkShapeChanged(); } }

    public int TriangleCount => _mesh is null ? 0 : _mesh.Triangles.Length / 3;

    /// <summary>The tree as it stands (none before the first build; unfinished while a build is under way).</summary>
    internal TriangleTree? BuiltTree => _tree;
    internal bool TreeBuilding => _building is not null;

    // Building the triangle tree is the costly part of a mesh collider: a scene loaded over frames does it before
    // waking, a budget's worth a frame.
    internal override bool PrepareBeforeWake(ref long budget)
    {
        if (!TreeCurrent()) StartTree();
        if (_building is null) return true;
        if (!_building.Step(ref budget)) return false;
        _building = null;
        return true;
    }

    private bool TreeCurrent() =>
        _tree is not null && ReferenceEquals(_tree.Owner, this) && ReferenceEquals(_builtMesh, _mesh)
        && _builtMeshVersion == (_mesh?.Version ?? 0) && _builtTransformVersion == Transform.Version;

    private TriangleTree EnsureTree()
    {
        // A clone shares the original's tree until it builds its own.
        if (!TreeCurrent()) StartTree();
        if (_building is { } building)
        {
            building.Finish();
            _building = null;
        }
        return _tree!;
    }

    private void StartTree()
    {
        var t = Transform;
        _tree = new TriangleTree { Owner = this };
        if (_mesh is not null)
        {
            var m = t.LocalToWorld;
            var local = _mesh.Vertices;
            // A mesh made in world space (a road, a baked group) is read where it is instead of copied.
            var world = local;
            if (!m.IsIdentity)
            {
                world = new Vector3[local.Length];
                for (int i = 0; i < local.Length; i++) world[i] = Vector3.Transform(local[i], m);
            }
            _building = _tree.BeginBuild(world, _mesh.Triangles);
        }
        else _building = _tree.BeginBuild(Array.Empty<Vector3>(), Array.Empty<int>());
        _builtMesh = _mesh;
        _builtMeshVersion = _mesh?.Version ?? 0;
        _builtTransformVersion = t.Version;
    }

    internal override void BuildShape(ref WorldShape shape)
    {
        var tree = EnsureTree();
        shape = new WorldShape
        {
            Kind = ShapeKind.Mesh,
            Tree = tree,
            Rotation = Quaternion.Identity,
            Inverse = Quaternion.Identity,
        };
        shape.ComputeBounds();
        shape.Center = (shape.Min + shape.Max) * 0.5f;
    }
}
