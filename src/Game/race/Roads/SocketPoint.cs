/*
 * Snaps a socket onto nearby geometry in two passes. The first asks physics for colliders around
 * the socket and keeps the nearest object that has a mesh; the second breaks that mesh into
 * distinct edges and keeps the one whose middle is nearest. The socket then takes that midpoint
 * and a level rotation across the edge. When either pass finds nothing, a warning is logged and
 * the transform stays untouched.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// Where a road piece joins the next one. Snapping puts the socket on the middle of the nearest mesh edge,
/// facing across it, so two pieces meet edge to edge.
/// </summary>
public class SocketPoint : Component
{
    public enum SocketType
    {
        Input = 0,
        Output = 1,
    }

    /// <summary>A mesh edge by its two vertex indices, the smaller first, so both windings give the same edge.</summary>
    public readonly struct Edge : IEquatable<Edge>
    {
        public readonly int indexA;
        public readonly int indexB;

        public Edge(int a, int b)
        {
            indexA = Math.Min(a, b);
            indexB = Math.Max(a, b);
        }

        public bool Equals(Edge other) => indexA == other.indexA && indexB == other.indexB;
        public override bool Equals(object? obj) => obj is Edge other && Equals(other);
        /// <summary>
        /// Different edges may share a hash, such as (1, 2) and (4, 7), which both give 3; Equals
        /// tells them apart.
        /// </summary>
        public override int GetHashCode() => indexA ^ indexB;
    }

    public SocketType socketType = SocketType.Input;
    public float meshSearchRadius = 2f;
    public bool invertYRotation;

    /// <summary>Moves and turns the socket onto the nearest mesh edge; true when it moved.</summary>
    public bool SnapToNearestMeshEdge()
    {
        var here = Transform.Position;
        var found = new List<Collider>();
        PhysicsQuery.OverlapSphere(here, meshSearchRadius, found);
        SceneObject? nearest = null;
        Mesh? mesh = null;
        float best = float.PositiveInfinity;
        foreach (var collider in found)
        {
            if (collider == null || collider.SceneObject == SceneObject) continue;
            var candidate = MeshOf(collider);
            if (candidate is null) continue;
            // The distance runs to the object's origin, not to its surface; on a tie the first one
            // found stays.
            float d = Vector3.DistanceSquared(collider.Transform.Position, here);
            if (d < best)
            {
                best = d;
                nearest = collider.SceneObject;
                mesh = candidate;
            }
        }
        if (nearest is null || mesh is null)
        {
            Log.Warning($"SocketPoint \"{SceneObject.Name}\": no mesh within {meshSearchRadius.ToString(CultureInfo.InvariantCulture)} m; nothing snapped.");
            return false;
        }

        var toWorld = nearest.Transform.LocalToWorld;
        var vertices = new Vector3[mesh.Vertices.Length];
        // Edges are compared with the socket's world position, so the object's scale and rotation
        // must be applied first.
        for (int i = 0; i < vertices.Length; i++) vertices[i] = Vector3.Transform(mesh.Vertices[i], toWorld);
        var edges = Edges(mesh.Triangles, vertices.Length);

        Edge? nearestEdge = null;
        Vector3 midpoint = default;
        // Reset because the first pass left its own distance here, which would rule out edges
        // farther away than that.
        best = float.PositiveInfinity;
        foreach (var edge in edges)
        {
            var mid = (vertices[edge.indexA] + vertices[edge.indexB]) * 0.5f;
            float d = Vector3.DistanceSquared(mid, here);
            if (d < best)
            {
                best = d;
                nearestEdge = edge;
                midpoint = mid;
            }
        }
        if (nearestEdge is not { } snapped)
        {
            Log.Warning($"SocketPoint \"{SceneObject.Name}\": the mesh of \"{nearest.Name}\" has no edges; nothing snapped.");
            return false;
        }

        Transform.Position = midpoint;
        // Runs from the lower vertex index to the higher, so the mesh's numbering decides which
        // side the socket faces; dropping Y keeps it level on a sloping edge.
        var direction = vertices[snapped.indexB] - vertices[snapped.indexA];
        direction.Y = 0f;
        // The limit is squared: less than 0.01 of horizontal length gives no usable direction to
        // normalize. The position has already changed by then, so the method still returns true.
        if (direction.LengthSquared() < 1e-4f)
        {
            Log.Warning($"SocketPoint \"{SceneObject.Name}\": the edge is upright; the rotation is left as it was.");
        }
        else
        {
            // An edge along +x crossed with up gives +z; invertYRotation turns that to -z.
            var rotation = Quat.LookRotation(Vector3.Cross(Vector3.Normalize(direction), Vec.Up), Vec.Up);
            if (invertYRotation) rotation = Quaternion.Normalize(rotation * Quat.AngleAxis(180f, Vec.Up));
            Transform.Rotation = rotation;
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"SocketPoint \"{SceneObject.Name}\" snapped to {Transform.Position} facing {Transform.Rotation}"));
        return true;
    }

    /// <summary>The distinct edges of a triangle list, skipping triangles that point past the vertices.</summary>
    public static HashSet<Edge> Edges(int[] triangles, int vertexCount)
    {
        var edges = new HashSet<Edge>();
        // One or two indices left over at the end are ignored: with 7 indices only the triangles
        // at 0 and 3 are read.
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            // As uint a negative index becomes huge, so one comparison rejects both ends of the
            // range.
            if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount) continue;
            edges.Add(new Edge(a, b));
            edges.Add(new Edge(b, c));
            edges.Add(new Edge(c, a));
        }
        return edges;
    }

    private static Mesh? MeshOf(Collider collider)
    {
        // The rendered mesh wins over the collision mesh, so the socket meets the visible edge. A
        // collider with neither gives null and is passed over.
        var renderer = collider.SceneObject.GetComponent<MeshRenderer>();
        if (renderer?.Mesh is { } shown) return shown;
        return collider is MeshCollider { Mesh: { } shape } ? shape : null;
    }
}
