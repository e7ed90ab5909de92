using System.Numerics;
using EngineMesh = Engine.Rendering.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// A capsule's pieces, made so they meet exactly: an open tube (diameter 1, height 1, centred) and a dome
/// (half a sphere of diameter 1 standing on y = 0) whose rim has the same vertices as the tube's ends.
/// Separate spheres and cylinders would cut through each other's facets along the seam.
/// </summary>
public static class CapsuleParts
{
    public static EngineMesh Tube(int slices) => Lathe(slices, 1, ring => (0.5f, ring - 0.5f, Vector2.Zero));

    /// <summary>
    /// A whole capsule fitting the unit box (centred), for one draw in place of three: the tube and both domes,
    /// squashed as drawing them apart at a size whose ends take <paramref name="capShare"/> of the height each
    /// would (the top dome standing on the tube, the bottom one turned over about x), normals included.
    /// </summary>
    public static EngineMesh Capsule(int slices, int rings, float capShare) => new CapsuleBuffer(slices, rings).Write(capShare);

    /// <summary>
    /// Whole capsules of one level of detail written into kept meshes: every proportion has the same triangles and
    /// texture coordinates, so only the corners and normals are written again, and a new proportion makes no garbage.
    /// The mesh returned is overwritten by the next call.
    /// </summary>
    public sealed class CapsuleBuffer
    {
        private readonly EngineMesh _tube, _dome;
        // With the tube between the domes, and without it for a capsule that is all ends.
        private readonly EngineMesh _withBody, _endsOnly;

        public CapsuleBuffer(int slices, int rings)
        {
            _tube = Tube(slices);
            _dome = Dome(slices, rings);
            _withBody = Layout(_tube, _dome);
            _endsOnly = Layout(null, _dome);
            // The tube's normals are the same whatever the proportion: written once.
            var tn = _tube.Normals;
            for (int i = 0; i < tn.Length; i++) _withBody.Normals[i] = Vector3.Normalize(tn[i]);
        }

        private static EngineMesh Layout(EngineMesh? tube, EngineMesh dome)
        {
            var vertices = new List<Vector3>();
            var uvs = new List<Vector2>();
            var triangles = new List<int>();
            void Add(EngineMesh part)
            {
                int first = vertices.Count;
                vertices.AddRange(part.Vertices);
                uvs.AddRange(part.Uvs!);
                foreach (int i in part.Triangles) triangles.Add(first + i);
            }
            if (tube is not null) Add(tube);
            Add(dome);
            Add(dome);
            return new EngineMesh(vertices.ToArray(), triangles.ToArray(), new Vector3[vertices.Count], uvs.ToArray());
        }

        public EngineMesh Write(float capShare)
        {
            float c = Math.Clamp(capShare, 1e-4f, 1f), body = 1f - c;
            var mesh = body > 1e-4f ? _withBody : _endsOnly;
            var vertices = mesh.Vertices;
            var normals = mesh.Normals;
            int at = 0;
            if (body > 1e-4f)
            {
                var tv = _tube.Vertices;
                for (int i = 0; i < tv.Length; i++, at++) vertices[at] = new Vector3(tv[i].X, tv[i].Y * body, tv[i].Z);
            }
            var dv = _dome.Vertices;
            var dn = _dome.Normals;
            for (int i = 0; i < dv.Length; i++, at++)
            {
                vertices[at] = new Vector3(dv[i].X, dv[i].Y * c + body * 0.5f, dv[i].Z);
                normals[at] = Vector3.Normalize(new Vector3(dn[i].X, dn[i].Y / c, dn[i].Z));
            }
            for (int i = 0; i < dv.Length; i++, at++)
            {
                vertices[at] = new Vector3(dv[i].X, -dv[i].Y * c - body * 0.5f, -dv[i].Z);
                normals[at] = Vector3.Normalize(new Vector3(dn[i].X, -dn[i].Y / c, -dn[i].Z));
            }
            return mesh;
        }
    }

    /// <summary>
    /// A closed cylinder (diameter 1, height 1, centred): the tube with a flat disk on each end. One band of
    /// side triangles draws the same as many, as nothing changes along a straight side.
    /// </summary>
    public static EngineMesh Cylinder(int slices)
    {
        var tube = Tube(slices);
        int rim = slices + 1;
        var vertices = new List<Vector3>(tube.Vertices);
        var normals = new List<Vector3>(tube.Normals);
        var uvs = new List<Vector2>(tube.Uvs!);
        var triangles = new List<int>(tube.Triangles);
        foreach (float y in stackalloc[] { -0.5f, 0.5f })
        {
            int centre = vertices.Count;
            var up = new Vector3(0f, MathF.Sign(y), 0f);
            vertices.Add(new Vector3(0f, y, 0f));
            for (int i = 0; i <= slices; i++)
            {
                float angle = MathF.Tau * i / slices;
                vertices.Add(new Vector3(0.5f * MathF.Cos(angle), y, 0.5f * MathF.Sin(angle)));
            }
            for (int i = 0; i <= rim; i++)
            {
                normals.Add(up);
                uvs.Add(Vector2.Zero);
            }
            for (int i = 0; i < slices; i++)
            {
                int a = centre + 1 + i, b = a + 1;
                // Clockwise seen from outside: the top disk seen from above, the bottom one from below.
                if (y > 0) { triangles.Add(centre); triangles.Add(b); triangles.Add(a); }
                else { triangles.Add(centre); triangles.Add(a); triangles.Add(b); }
            }
        }
        return new EngineMesh(vertices.ToArray(), triangles.ToArray(), normals.ToArray(), uvs.ToArray());
    }

    public static EngineMesh Dome(int slices, int rings) => Lathe(slices, rings, ring =>
    {
        float phi = ring * MathF.PI * 0.5f;
        return (0.5f * MathF.Cos(phi), 0.5f * MathF.Sin(phi), new Vector2(MathF.Cos(phi), MathF.Sin(phi)));
    });

    /// <summary>
    /// A surface of revolution about y: <paramref name="profile"/> gives, for t from 0 to 1, the radius, the height
    /// and the normal's (outward, up) parts, or a zero normal for a straight side.
    /// </summary>
    private static EngineMesh Lathe(int slices, int rings, Func<float, (float Radius, float Y, Vector2 Normal)> profile)
    {
        int perRing = slices + 1;
        var vertices = new Vector3[perRing * (rings + 1)];
        var normals = new Vector3[vertices.Length];
        var uvs = new Vector2[vertices.Length];
        for (int r = 0; r <= rings; r++)
        {
            var (radius, y, normal) = profile((float)r / rings);
            if (normal == Vector2.Zero) normal = Vector2.UnitX;
            for (int i = 0; i <= slices; i++)
            {
                float angle = MathF.Tau * i / slices;
                var radial = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
                int v = r * perRing + i;
                vertices[v] = radial * radius + new Vector3(0f, y, 0f);
                normals[v] = Vector3.Normalize(radial * normal.X + Vector3.UnitY * normal.Y);
                uvs[v] = new Vector2((float)i / slices, (float)r / rings);
            }
        }
        var triangles = new int[slices * rings * 6];
        int t = 0;
        for (int r = 0; r < rings; r++)
        {
            for (int i = 0; i < slices; i++)
            {
                int low = r * perRing + i, high = low + perRing;
                // Clockwise seen from outside, the engine's front-face winding.
                triangles[t++] = low; triangles[t++] = high; triangles[t++] = low + 1;
                triangles[t++] = low + 1; triangles[t++] = high; triangles[t++] = high + 1;
            }
        }
        return new EngineMesh(vertices, triangles, normals, uvs);
    }
}
