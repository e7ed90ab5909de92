using System.Numerics;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// Engine-side meshes of the primitive shapes, each fitting a unit box centred on the origin (as the renderer
/// draws them), so shapes can be merged into one mesh. Made once and shared; never change them.
/// </summary>
public static class PrimitiveMeshes
{
    private const int Slices = 16;
    private static readonly Lazy<Mesh> s_box = new(MakeBox);
    private static readonly Lazy<Mesh> s_sphere = new(() => MakeSphere(10, Slices));
    private static readonly Lazy<Mesh> s_cylinder = new(() => MakeRound(Slices, cone: false));
    private static readonly Lazy<Mesh> s_cone = new(() => MakeRound(Slices, cone: true));
    private static readonly Lazy<Mesh> s_plane = new(MakePlane);

    /// <summary>The unit mesh of a shape; null for shapes that have none here (capsules, custom meshes).</summary>
    public static Mesh? For(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Box => s_box.Value,
        PrimitiveShape.Sphere => s_sphere.Value,
        PrimitiveShape.Cylinder => s_cylinder.Value,
        PrimitiveShape.Cone => s_cone.Value,
        PrimitiveShape.Plane => s_plane.Value,
        _ => null,
    };

    private sealed class Builder
    {
        public readonly List<Vector3> Vertices = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<int> Triangles = new();
        // By their bits, so corners differing only in a zero's sign stay apart and every corner is as it was made.
        private readonly Dictionary<(int, int, int, int, int, int), int> _made = new();

        /// <summary>
        /// A corner with its normal; one met before is shared. Neighbouring slices of a round side meet at the same
        /// corners, so a merged level's thousands of trunks and crowns take well under half the vertices, drawn alike.
        /// </summary>
        public int Add(Vector3 p, Vector3 n)
        {
            var key = (Bits(p.X), Bits(p.Y), Bits(p.Z), Bits(n.X), Bits(n.Y), Bits(n.Z));
            if (_made.TryGetValue(key, out int known)) return known;
            Vertices.Add(p);
            Normals.Add(n);
            _made[key] = Vertices.Count - 1;
            return Vertices.Count - 1;
        }

        private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

        /// <summary>A triangle wound to face along <paramref name="outward"/> (clockwise seen from there).</summary>
        public void Triangle(int a, int b, int c, Vector3 outward)
        {
            var face = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            if (Vector3.Dot(face, outward) >= 0f) Triangles.AddRange(new[] { a, b, c });
            else Triangles.AddRange(new[] { a, c, b });
        }

        public Mesh Build() => new(Vertices.ToArray(), Triangles.ToArray(), Normals.ToArray());
    }

    private static Mesh MakeBox()
    {
        var b = new Builder();
        var axes = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        foreach (var n in axes)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var normal = n * sign;
                var u = n == Vector3.UnitY ? Vector3.UnitX : Vector3.UnitY;
                var v = Vector3.Cross(normal, u);
                var c = normal * 0.5f;
                int i0 = b.Add(c - u * 0.5f - v * 0.5f, normal), i1 = b.Add(c + u * 0.5f - v * 0.5f, normal);
                int i2 = b.Add(c + u * 0.5f + v * 0.5f, normal), i3 = b.Add(c - u * 0.5f + v * 0.5f, normal);
                b.Triangle(i0, i1, i2, normal);
                b.Triangle(i0, i2, i3, normal);
            }
        }
        return b.Build();
    }

    private static Mesh MakePlane()
    {
        var b = new Builder();
        int i0 = b.Add(new(-0.5f, 0f, -0.5f), Vector3.UnitY), i1 = b.Add(new(0.5f, 0f, -0.5f), Vector3.UnitY);
        int i2 = b.Add(new(0.5f, 0f, 0.5f), Vector3.UnitY), i3 = b.Add(new(-0.5f, 0f, 0.5f), Vector3.UnitY);
        b.Triangle(i0, i1, i2, Vector3.UnitY);
        b.Triangle(i0, i2, i3, Vector3.UnitY);
        return b.Build();
    }

    private static Mesh MakeSphere(int rings, int slices)
    {
        var b = new Builder();
        var index = new int[rings + 1, slices + 1];
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= slices; s++)
            {
                float theta = 2f * MathF.PI * s / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                index[r, s] = b.Add(n * 0.5f, n);
            }
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < slices; s++)
            {
                int a = index[r, s], c = index[r + 1, s], d = index[r + 1, s + 1], e = index[r, s + 1];
                var outward = b.Vertices[a] + b.Vertices[c] + b.Vertices[d] + b.Vertices[e];
                if (r > 0) b.Triangle(a, c, e, outward);
                if (r < rings - 1) b.Triangle(e, c, d, outward);
            }
        }
        return b.Build();
    }

    /// <summary>A cylinder or a cone standing along y from −0.5 to 0.5, radius 0.5, with its end disks.</summary>
    private static Mesh MakeRound(int slices, bool cone)
    {
        var b = new Builder();
        float slope = cone ? 0.5f : 0f; // radius lost per unit of height, over the side's normal
        for (int s = 0; s < slices; s++)
        {
            float t0 = 2f * MathF.PI * s / slices, t1 = 2f * MathF.PI * (s + 1) / slices;
            var d0 = new Vector3(MathF.Cos(t0), 0f, MathF.Sin(t0));
            var d1 = new Vector3(MathF.Cos(t1), 0f, MathF.Sin(t1));
            var n0 = Vector3.Normalize(d0 + Vector3.UnitY * slope);
            var n1 = Vector3.Normalize(d1 + Vector3.UnitY * slope);
            int a = b.Add(d0 * 0.5f - Vector3.UnitY * 0.5f, n0), c = b.Add(d1 * 0.5f - Vector3.UnitY * 0.5f, n1);
            var mid = Vector3.Normalize(n0 + n1);
            if (cone)
            {
                int tip = b.Add(Vector3.UnitY * 0.5f, mid);
                b.Triangle(a, c, tip, mid);
            }
            else
            {
                int e = b.Add(d0 * 0.5f + Vector3.UnitY * 0.5f, n0), f = b.Add(d1 * 0.5f + Vector3.UnitY * 0.5f, n1);
                b.Triangle(a, c, f, mid);
                b.Triangle(a, f, e, mid);
                int top = b.Add(Vector3.UnitY * 0.5f, Vector3.UnitY);
                int e2 = b.Add(b.Vertices[e], Vector3.UnitY), f2 = b.Add(b.Vertices[f], Vector3.UnitY);
                b.Triangle(top, e2, f2, Vector3.UnitY);
            }
            int bottom = b.Add(-Vector3.UnitY * 0.5f, -Vector3.UnitY);
            int a2 = b.Add(b.Vertices[a], -Vector3.UnitY), c2 = b.Add(b.Vertices[c], -Vector3.UnitY);
            b.Triangle(bottom, a2, c2, -Vector3.UnitY);
        }
        return b.Build();
    }
}

/// <summary>One mesh to merge: its vertices go through the matrix and take the tint.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 LocalToWorld, Color Tint);

/// <summary>Merges meshes into one, each through its own matrix (32-bit indices, one sub-mesh).</summary>
public static class MeshCombiner
{
    /// <summary>
    /// The parts as one mesh in the space the matrices lead to. Vertex colours are each part's own (white when it
    /// has none) times its tint; texture coordinates are kept when every part has them.
    /// </summary>
    public static Mesh Combine(IReadOnlyList<MeshPart> parts)
    {
        int vertexCount = 0, indexCount = 0;
        bool uvs = parts.Count > 0;
        foreach (var p in parts)
        {
            vertexCount += p.Mesh.Vertices.Length;
            indexCount += p.Mesh.Triangles.Length;
            uvs &= p.Mesh.Uvs is { } u && u.Length == p.Mesh.Vertices.Length;
        }
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var colors = new ColorBytes[vertexCount];
        var texture = uvs ? new Vector2[vertexCount] : null;
        var triangles = new int[indexCount];
        int v = 0, t = 0;
        foreach (var p in parts)
        {
            var m = p.Mesh;
            var matrix = p.LocalToWorld;
            // Normals go through the inverse transpose, so stretched shapes keep them square to their faces.
            var normalMatrix = Matrix4x4.Invert(matrix, out var inverse) ? Matrix4x4.Transpose(inverse) : matrix;
            for (int i = 0; i < m.Vertices.Length; i++)
            {
                vertices[v + i] = Vector3.Transform(m.Vertices[i], matrix);
                normals[v + i] = Vec.Normalize(Vector3.TransformNormal(m.Normals[i], normalMatrix));
                var c = m.Colors is { } mc && i < mc.Length ? mc[i].ToColor() : Color.White;
                colors[v + i] = ColorBytes.From(new Color(c.R * p.Tint.R, c.G * p.Tint.G, c.B * p.Tint.B, c.A * p.Tint.A));
                if (texture is not null) texture[v + i] = m.Uvs![i];
            }
            // A mirroring matrix turns faces inside out; the winding turns with it.
            bool mirrored = matrix.GetDeterminant() < 0f;
            for (int i = 0; i < m.Triangles.Length; i += 3)
            {
                triangles[t + i] = v + m.Triangles[i];
                triangles[t + i + 1] = v + m.Triangles[mirrored ? i + 2 : i + 1];
                triangles[t + i + 2] = v + m.Triangles[mirrored ? i + 1 : i + 2];
            }
            v += m.Vertices.Length;
            t += m.Triangles.Length;
        }
        return new Mesh(vertices, triangles, normals, texture, colors);
    }
}
