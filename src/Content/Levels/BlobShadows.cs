using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

/// <summary>
/// Soft dark discs under racers and pickups that fade as what they follow leaves the ground. They are drawn at every
/// quality level; the sun's shadow map comes on top at the high one.
/// </summary>
public static class BlobShadows
{
    public const string ObjectName = "Blob Shadow";
    /// <summary>Above the surface, so the disc never fights the road for the same depth.</summary>
    public const float Lift = 0.035f;

    private static Mesh? s_disc;

    /// <summary>A unit disc, dark in the middle and clear at the rim, facing up.</summary>
    public static Mesh Disc => s_disc ??= MakeDisc(20);

    /// <summary>
    /// A shadow that follows <paramref name="target"/> over what a ray straight down finds on <paramref name="groundMask"/>,
    /// under <paramref name="parent"/> (a root object when null).
    /// </summary>
    public static ShadowChanger Add(Transform target, float radius, int groundMask, Transform? parent = null, float maxDistance = 2f)
    {
        var obj = new SceneObject(ObjectName, parent);
        obj.Transform.Position = target.Position;
        var disc = new SceneObject("Disc", obj.Transform);
        disc.Transform.LocalPosition = new Vector3(0f, Lift, 0f);
        disc.Transform.LocalScale = new Vector3(radius, 1f, radius);
        var renderer = disc.AddComponent(new MeshRenderer
        {
            Shape = PrimitiveShape.Custom,
            Mesh = Disc,
            Unlit = true,
            Blended = true,
            CastShadows = false,
        });
        return obj.AddComponent(new ShadowChanger
        {
            _target = target,
            _withRaycast = true,
            _maxDistance = maxDistance,
            _layerMask = groundMask,
            _shadows = { renderer },
        });
    }

    private static Mesh MakeDisc(int slices)
    {
        // Centre, a half-way ring and the rim; alpha falls off smoothly toward the rim.
        var rings = new[] { (Radius: 0.55f, Alpha: 0.42f), (Radius: 1f, Alpha: 0f) };
        var vertices = new List<Vector3> { Vector3.Zero };
        var colors = new List<Color> { new(0.05f, 0.06f, 0.1f, 0.55f) };
        foreach (var (r, a) in rings)
        {
            for (int s = 0; s < slices; s++)
            {
                float t = 2f * MathF.PI * s / slices;
                vertices.Add(new Vector3(MathF.Cos(t) * r, 0f, MathF.Sin(t) * r));
                colors.Add(new Color(0.05f, 0.06f, 0.1f, a));
            }
        }
        var triangles = new List<int>();
        void Up(int a, int b, int c)
        {
            // Clockwise seen from above.
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            if (n.Y >= 0f) triangles.AddRange(new[] { a, b, c });
            else triangles.AddRange(new[] { a, c, b });
        }
        for (int s = 0; s < slices; s++)
        {
            int n = (s + 1) % slices;
            Up(0, 1 + s, 1 + n);
            int i0 = 1 + s, i1 = 1 + n, o0 = 1 + slices + s, o1 = 1 + slices + n;
            Up(i0, o0, o1);
            Up(i0, o1, i1);
        }
        var normals = Enumerable.Repeat(Vec.Up, vertices.Count).ToArray();
        return new Mesh(vertices.ToArray(), triangles.ToArray(), normals, null, colors.ToArray());
    }
}
