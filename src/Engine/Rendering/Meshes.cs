using System.Numerics;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>Built-in shapes the renderer draws without a mesh.</summary>
public enum PrimitiveShape { Box, Sphere, Capsule, Cylinder, Cone, Plane, Custom }

/// <summary>A triangle mesh made in code (road surfaces, kerbs, combined scenery).</summary>
public sealed class Mesh
{
    public Mesh(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null)
        : this(vertices, triangles, normals, uvs, colors is null ? null : ColorBytes.From(colors))
    {
    }

    /// <summary>A mesh whose vertex colours are already bytes (the array is kept, not copied).</summary>
    public Mesh(Vector3[] vertices, int[] triangles, Vector3[]? normals, Vector2[]? uvs, ColorBytes[]? colors)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(triangles));
        foreach (var i in triangles)
            if (i < 0 || i >= vertices.Length) throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices.", nameof(triangles));
        Vertices = vertices;
        Triangles = triangles;
        _normals = normals;
        Uvs = uvs;
        Colors = colors;
        Bounds = ComputeBounds(vertices);
        TriangleCount = triangles.Length / 3;
    }

    public Vector3[] Vertices { get; private set; }
    public int[] Triangles { get; private set; }
    /// <summary>Triangles the mesh draws, kept when its data is released.</summary>
    public int TriangleCount { get; }
    /// <summary>The normals given, or ones computed from the faces on first use and kept from then on.</summary>
    public Vector3[] Normals => _normals ??= ComputeNormals(Vertices, Triangles);

    /// <summary>
    /// The normals if the mesh holds them (given, or asked for before), else null: a caller that needs them once
    /// (an upload) computes them with <see cref="ComputeNormals(Span{Vector3})"/> instead of keeping them here.
    /// </summary>
    public Vector3[]? KeptNormals => _normals;

    private Vector3[]? _normals;
    public Vector2[]? Uvs { get; private set; }
    /// <summary>Vertex colours, kept as bytes: the GPU takes them so, and a level's scenery holds a great many.</summary>
    public ColorBytes[]? Colors { get; private set; }
    public (Vector3 Min, Vector3 Max) Bounds { get; }

    /// <summary>False for a mesh whose data lives only on the GPU: it can be drawn but not combined.</summary>
    public bool IsReadable { get; set; } = true;

    /// <summary>
    /// Set by a mesh's maker when nothing reads or writes the mesh once it is drawn (no collider, no code that looks at
    /// its vertices): a renderer that keeps the mesh on the GPU may then <see cref="ReleaseData"/> once it is uploaded.
    /// </summary>
    public bool DrawOnly { get; set; }

    /// <summary>Whether <see cref="ReleaseData"/> was called: the mesh is on the GPU and nowhere else.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>
    /// Drops the vertices, indices, normals, texture coordinates and colours, once a renderer holds them; bounds and
    /// triangle count stay. The mesh is then unreadable: it can be drawn, not combined or uploaded again. Returns the
    /// bytes the arrays held.
    /// </summary>
    public long ReleaseData()
    {
        long bytes = Vertices.Length * 12L + Triangles.Length * 4L + (_normals?.Length ?? 0) * 12L + (Uvs?.Length ?? 0) * 8L + (Colors?.Length ?? 0) * 4L;
        Vertices = Array.Empty<Vector3>();
        Triangles = Array.Empty<int>();
        _normals = null;
        Uvs = null;
        Colors = null;
        IsReadable = false;
        IsReleased = true;
        return bytes;
    }

    /// <summary>Bumped when the host must upload the mesh again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>Writes the face-weighted normals <see cref="Normals"/> would compute into the first vertex-count entries.</summary>
    public void ComputeNormals(Span<Vector3> into)
    {
        var n = into[..Vertices.Length];
        n.Clear();
        Accumulate(Vertices, Triangles, n);
    }

    private static Vector3[] ComputeNormals(Vector3[] v, int[] t)
    {
        var n = new Vector3[v.Length];
        Accumulate(v, t, n);
        return n;
    }

    private static void Accumulate(Vector3[] v, int[] t, Span<Vector3> n)
    {
        for (int i = 0; i < t.Length; i += 3)
        {
            // Left-handed: clockwise triangles seen from the front face the viewer.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            n[t[i]] += face; n[t[i + 1]] += face; n[t[i + 2]] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-12f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
    }

    private static (Vector3, Vector3) ComputeBounds(Vector3[] v)
    {
        if (v.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = v[0]; var max = v[0];
        foreach (var p in v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }
}
