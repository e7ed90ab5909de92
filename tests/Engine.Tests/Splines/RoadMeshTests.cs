/*
 * Checks the road that RoadMeshBuilder makes along a spline: its collider by casting rays down on
 * it, and its meshes by reading their vertices, normals, faces and colours. Build returns the
 * meshes alone, while Create gives a scene object with a collider and renderers. Each test calls
 * Make.World before it makes any scene object. On the straight roads X is the distance across from
 * the centre line and Z the distance along, and the expected values rely on that.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Engine.Roads;
using Engine.Splines;
using Engine.Tests.Maths;
using Engine.Tests.Physics;

namespace Engine.Tests.Splines;

public class RoadMeshTests
{
    private const int RoadLayer = 9;

    /// <summary>
    /// The middle point has half the rise at half the length, so the slope is the same all the way.
    /// </summary>
    private static Spline Straight(float length = 100f, float rise = 0f)
    {
        var o = new SceneObject("road spline");
        return o.Add(new Spline { Points = { Vector3.Zero, new Vector3(0, rise * 0.5f, length * 0.5f), new Vector3(0, rise, length) } });
    }

    private static RoadSettings Settings() => new() { Width = 8f, Layer = RoadLayer };

    private static float GroundAt(float x, float z, out Vector3 normal, out Collider? collider)
    {
        normal = default;
        collider = null;
        // The ray runs from y = 10 down to -10 and sees only the road's layer. NaN means nothing
        // was hit, and callers must test for it with IsNaN, as NaN equals nothing.
        if (!PhysicsQuery.Raycast(new Vector3(x, 10, z), Vec.Down, out var hit, 20f, Layers.MaskOf(RoadLayer))) return float.NaN;
        normal = hit.Normal;
        collider = hit.Collider;
        return hit.Point.Y;
    }

    /// <summary>
    /// Half of the 8 m width puts the asphalt's edge at 4 m: 3.9 is just inside it and 4.25 just
    /// outside. Negative values check the mirrored side.
    /// </summary>
    public static TheoryData<string, float, float> Profile => new()
    {
        // case, across (from the centre line), expected height
        { "centre line", 0f, 0f },
        { "inside the edge", 3.9f, 0f },
        { "kerb top", 4.25f, 0.06f },
        { "left kerb top", -4.25f, 0.06f },
        { "shoulder", 5.5f, -0.02f },
        { "left shoulder", -5.5f, -0.02f },
        { "beyond the shoulder", 7f, float.NaN },
    };

    [Theory]
    [MemberData(nameof(Profile))]
    public void ColliderFollowsTheCrossSection(string @case, float across, float height)
    {
        Make.World();
        var road = RoadMeshBuilder.Create(Straight(), Settings());
        Assert.Equal(RoadLayer, road.Layer);
        float y = GroundAt(across, 50f, out var normal, out var collider);
        if (float.IsNaN(height))
        {
            Assert.True(float.IsNaN(y), @case);
            return;
        }
        MathAssert.Close(height, y, 2e-3f);
        MathAssert.Close(Vec.Up, normal, 1e-3f);
        // The collider must sit on the object that Create returns, not on a child of it.
        Assert.Same(road, collider!.SceneObject);
    }

    [Fact]
    public void SurfacesFaceUpAndFollowTheSlope()
    {
        Make.World();
        var meshes = RoadMeshBuilder.Build(Straight(100f, 10f).Curve, Settings());
        // A rise of 10 over 100 is a slope of 0.1, so the surface normal leans back along Z by
        // that much.
        Vector3 up = Vector3.Normalize(new Vector3(0, 1, -0.1f));
        foreach (var mesh in new[] { meshes.Surface, meshes.Markings, meshes.Collision })
            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                // Side faces and kerb bevels aside, every face is clockwise from above: its normal is the road's up.
                float across = MathF.Abs(mesh.Vertices[i].X);
                if (MathF.Abs(mesh.Normals[i].X) > 0.5f || (across > 3.95f && across < 4.55f)) continue;
                Assert.True(Vector3.Dot(mesh.Normals[i], up) > 0.99f, $"normal {mesh.Normals[i]} at {mesh.Vertices[i]}");
            }
        // v.Z * 0.1 is the road's height at that place, so the centre dashes must lie more than 5
        // mm above the asphalt.
        Assert.All(meshes.Markings.Vertices.Where(v => MathF.Abs(v.X) < 1f), v => Assert.True(v.Y - v.Z * 0.1f > 0.005f));
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    public void On_a_bend_tighter_than_the_road_is_wide_the_inner_edge_gathers_instead_of_folding(float turn)
    {
        Make.World();
        // A kink whose centre-line radius (6 m) is less than the 8 m from the centre to the inner shoulder's edge.
        var o = new SceneObject("kink");
        const float radius = 6f;
        var points = new List<Vector3> { new(0, 0, -40), new(0, 0, -20), Vector3.Zero };
        float rad = turn * MathF.PI / 180f;
        // Starts at 1 because the origin, already in the list, is the arc's first point.
        for (int i = 1; i <= 6; i++)
        {
            float a = rad * i / 6f;
            // A circle about (6, 0, 0), bending towards positive X. At 60 degrees the last point
            // is (3, 0, 5.196).
            points.Add(new Vector3(radius - radius * MathF.Cos(a), 0, radius * MathF.Sin(a)));
        }
        var end = points[^1];
        // The arc's direction at its last point, so the straight that follows leaves it without a
        // further kink.
        var heading = new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad));
        points.Add(end + heading * 20f);
        points.Add(end + heading * 40f);
        var spline = o.Add(new Spline());
        spline.Points.AddRange(points);
        // The points were added after the spline was put on its object, so it is refreshed before
        // Curve is read.
        spline.Refresh();
        var settings = new RoadSettings { Width = 11f, KerbWidth = 0.5f, ShoulderWidth = 2f, Layer = RoadLayer };
        var meshes = RoadMeshBuilder.Build(spline.Curve, settings);

        // Every face of the markings and the kerb tops still looks up: none is turned over by a fold.
        foreach (var (name, mesh) in new[] { ("markings", meshes.Markings), ("kerbs", meshes.Kerbs), ("surface", meshes.Surface) })
        {
            var v = mesh.Vertices;
            var t = mesh.Triangles;
            Assert.NotEmpty(t);
            for (int i = 0; i < t.Length; i += 3)
            {
                // With the corners in this order the cross product points up for a face seen from
                // above, and its length is twice the area.
                var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                // Must come before the Normalize below, which would give NaN for a face without
                // area; NaN would slip past the side-face test.
                Assert.True(face.LengthSquared() > 0f, $"{name}: a degenerate face at {v[t[i]]}");
                // Below 0.2 the face is more than about 78 degrees from level, so whether it looks
                // up says nothing about a fold.
                if (MathF.Abs(Vector3.Normalize(face).Y) < 0.2f) continue; // side faces
                Assert.True(face.Y > 0f, $"{name}: a face turned over at {v[t[i]]}");
            }
        }
    }

    [Fact]
    public void MarkingsAndKerbsAlternateAlongTheRoad()
    {
        Make.World();
        var settings = Settings();
        var meshes = RoadMeshBuilder.Build(Straight().Curve, settings);
        // Centre dashes of 3 m every 7 m.
        foreach (var v in meshes.Markings.Vertices.Where(v => MathF.Abs(v.X) < 0.5f))
            Assert.True((v.Z + 1e-3f) % 7f <= 3f + 2e-3f, $"dash vertex at {v.Z}");
        // Dashes start at 0, 7, 14 and so on up to 98, so 99 lies within the last one and shows
        // that the pattern reaches the road's end.
        Assert.Contains(meshes.Markings.Vertices, v => MathF.Abs(v.X) < 0.5f && MathF.Abs(v.Z - 99f) < 1e-3f);
        // Edge lines run the whole way, near both edges.
        Assert.Contains(meshes.Markings.Vertices, v => MathF.Abs(v.X - 3.65f) < 0.1f && v.Z > 99.9f);
        // The line lies near 3.65, inside the 4 m edge, and a vertex beyond 99.9 shows that it
        // runs to the end of the 100 m.
        Assert.Contains(meshes.Markings.Vertices, v => MathF.Abs(v.X + 3.65f) < 0.1f && v.Z > 99.9f);
        // Kerb blocks of 1.5 m, red first.
        var kerbs = meshes.Kerbs;
        for (int i = 0; i < kerbs.Vertices.Length; i++)
        {
            float z = kerbs.Vertices[i].Z;
            float inBlock = z % 1.5f;
            // A vertex on a boundary may belong to the block on either side, so its colour is not
            // settled by its position.
            if (inBlock < 0.01f || inBlock > 1.49f) continue;
            // z = 4 is in block 2, which is even and so red; z = 2 is in block 1 and white.
            bool red = ((int)(z / 1.5f)) % 2 == 0;
            Assert.Equal(ColorBytes.From(red ? settings.KerbRed : settings.KerbWhite), kerbs.Colors![i]);
        }
        Assert.NotNull(meshes.Surface.Uvs);
    }

    [Fact]
    public void WidthCanChangeAlongTheRoad()
    {
        Make.World();
        var settings = Settings();
        // The edge is at half the width: 3.5 m out at s = 10 and 7 m at s = 80. Were the fixed
        // width of 8 used, 3.8 would still be asphalt and read 0 instead of 0.06.
        settings.WidthAt = s => 6f + s / 10f;
        RoadMeshBuilder.Create(Straight(), settings);
        // At 10 m the asphalt is 7 m wide: 3.8 m out is on the kerb. At 80 m it is 14 m wide: still asphalt.
        MathAssert.Close(0.06f, GroundAt(3.8f, 10f, out _, out _), 2e-3f);
        MathAssert.Close(0f, GroundAt(6.9f, 80f, out _, out _), 2e-3f);
    }

    [Fact]
    public void RendersAsCustomMeshes()
    {
        Make.World();
        var road = RoadMeshBuilder.Create(Straight(), Settings());
        var renderers = road.GetComponentsInChildren<MeshRenderer>();
        // Build has a Collision mesh beside Surface, Markings and Kerbs, yet just three renderers
        // are expected under the road.
        Assert.Equal(3, renderers.Count);
        Assert.All(renderers, r => Assert.Equal(PrimitiveShape.Custom, r.Shape));
        Assert.All(renderers, r => Assert.NotNull(r.Mesh));
        Assert.All(renderers, r => Assert.Equal(RoadLayer, r.SceneObject.Layer));
        // What is drawn may leave its data on the GPU alone; the collider's mesh, read by physics and sockets, keeps it.
        Assert.All(renderers, r => Assert.True(r.Mesh!.DrawOnly));
        Assert.False(road.GetComponent<MeshCollider>()!.Mesh!.DrawOnly);
    }
}
