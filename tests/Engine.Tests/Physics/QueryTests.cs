/*
 * Checks PhysicsQuery's rays, sphere casts and overlaps against distances, normals and collider
 * names worked out by hand. The table-driven tests build the same scene anew for each row and look
 * up what was hit by object name. The remaining tests build a scene and then change or move
 * colliders, querying with no physics step in between, so the queries themselves must see the
 * change. The last ones cover long rays, chains of parents and a large mesh loaded in stages.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using Engine.Tests.Maths;

namespace Engine.Tests.Physics;

/// <summary>Ray, sphere-cast and overlap queries against one small scene of every collider kind.</summary>
public class QueryTests
{
    /// <summary>
    /// The layer of the box named high, the one object of the scene off the default layer, so a
    /// mask can leave out just that box.
    /// </summary>
    private const int Masked = 3;

    /// <summary>
    /// wall: box z 9.5..10.5; back: box z 19.5..20.5; gate: trigger z 4.9..5.1; ball at x 10; pill (capsule) at x -10;
    /// high: box on layer 3 at y 10; tilted: cube turned 45° at x 20; floor: mesh at y -5 facing up.
    /// </summary>
    private static void BuildScene()
    {
        // A fresh world each time, so that names stay unique and no earlier case's changes are
        // met.
        Make.World();
        Make.Box(new Vector3(0, 0, 10), new Vector3(4, 4, 1), name: "wall");
        Make.Box(new Vector3(0, 0, 20), new Vector3(4, 4, 1), name: "back");
        Make.Box(new Vector3(0, 0, 5), new Vector3(4, 4, 0.2f), trigger: true, name: "gate");
        Make.Sphere(new Vector3(10, 0, 10), 1f, name: "ball");
        Make.Capsule(new Vector3(-10, 0, 10), 0.5f, 3f, name: "pill");
        Make.Box(new Vector3(0, 10, 10), new Vector3(2, 2, 2), layer: Masked, name: "high");
        Make.Box(new Vector3(20, 0, 10), new Vector3(2, 2, 2), rotation: Quat.AngleAxis(45f, Vec.Up), name: "tilted");
        Make.Floor(-5f, 50f);
    }

    /// <summary>
    /// Shorthands that keep the rows of the tables below to one line each.
    /// </summary>
    private static readonly float Inf = float.PositiveInfinity;
    private static readonly int All = Layers.AllMask;
    private static readonly int NotMasked = Layers.AllBut(Masked);

    /// <summary>
    /// A null collider means the ray must miss, and the distance and normal after it are then
    /// unused. For the turned box, the cube's near corner is √2 short of its centre, at z 8.5858;
    /// half a metre to the side its face lies half a metre further, at 9.0858. Rays that start
    /// inside a collider pass it by: from z 10, within the wall, the first hit is the back box at
    /// 19.5, 9.5 away.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, int, bool, string?, float, Vector3> Rays => new()
    {
        // case, origin, direction, max, mask, triggers, expected collider, distance, normal
        { "front face of a box", Vector3.Zero, Vec.Forward, Inf, All, false, "wall", 9.5f, Vec.Back },
        { "trigger when asked", Vector3.Zero, Vec.Forward, Inf, All, true, "gate", 4.9f, Vec.Back },
        { "out of reach", Vector3.Zero, Vec.Forward, 9f, All, false, null, 0f, default },
        { "miss", Vector3.Zero, Vec.Right, Inf, All, false, null, 0f, default },
        { "starting inside skips that collider", new Vector3(0, 0, 10), Vec.Forward, Inf, All, false, "back", 9.5f, Vec.Back },
        { "sphere", new Vector3(10, 0, 0), Vec.Forward, Inf, All, false, "ball", 9f, Vec.Back },
        { "starting inside a sphere", new Vector3(10, 0, 10), Vec.Forward, Inf, All, false, null, 0f, default },
        { "capsule side", new Vector3(-10, 0, 0), Vec.Forward, Inf, All, false, "pill", 9.5f, Vec.Back },
        { "capsule cap", new Vector3(-10, 10, 10), Vec.Down, Inf, All, false, "pill", 8.5f, Vec.Up },
        { "mesh front", new Vector3(30, 0, 0), Vec.Down, Inf, All, false, "floor", 5f, Vec.Up },
        { "mesh from behind passes", new Vector3(30, -10, 0), Vec.Up, Inf, All, false, null, 0f, default },
        { "layer in mask", new Vector3(0, 10, 0), Vec.Forward, Inf, All, false, "high", 9f, Vec.Back },
        { "layer masked out", new Vector3(0, 10, 0), Vec.Forward, Inf, NotMasked, false, null, 0f, default },
        { "turned box face", new Vector3(20.5f, 0, 0), Vec.Forward, Inf, All, false, "tilted", 9.0858f, Vector3.Normalize(new Vector3(1, 0, -1)) },
    };

    /// <summary>
    /// Compares hit or miss first, under the row's name, and the details only for a hit. The
    /// expected point is worked out from the distance along the unit direction, so the distance has
    /// to be in world units.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rays))]
    public void Raycast(string @case, Vector3 origin, Vector3 direction, float max, int mask, bool triggers, string? expected, float distance, Vector3 normal)
    {
        BuildScene();
        bool hit = PhysicsQuery.Raycast(origin, direction, out var h, max, mask, triggers);
        Assert.True(hit == (expected is not null), @case);
        if (expected is null) return;
        Assert.Equal(expected, h.Collider.Name);
        MathAssert.Close(distance, h.Distance, 1e-3f);
        MathAssert.Close(normal, h.Normal, 1e-3f);
        MathAssert.Close(origin + Vector3.Normalize(direction) * distance, h.Point, 1e-3f);
    }

    [Fact]
    public void RaycastAllListsEveryColliderNearestFirst()
    {
        BuildScene();
        var hits = PhysicsQuery.RaycastAll(Vector3.Zero, Vec.Forward, queryTriggers: true);
        Assert.Equal(new[] { "gate", "wall", "back" }, hits.Select(h => h.Collider.Name));
        // Rounded to three places so that float noise does not fail an exact comparison of the
        // lists.
        Assert.Equal(new[] { 4.9f, 9.5f, 19.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));
        // Triggers are left out unless asked for, which drops the gate.
        Assert.Equal(2, PhysicsQuery.RaycastAll(Vector3.Zero, Vec.Forward).Length);
        // A reach of 10 takes in the wall at 9.5 and stops short of the back box at 19.5.
        Assert.Single(PhysicsQuery.RaycastAll(Vector3.Zero, Vec.Forward, 10f));
    }

    /// <summary>
    /// The distance is how far the centre travels, so a flat face is met one radius early: 9.5 -
    /// 0.5 = 9. For the clipped edge, the centre passes 0.3 beside the wall's edge at x 2; with a
    /// radius of 0.5 it touches when it is 0.4 short in z, at 9.1, and the normal is (0.3, 0, -0.4)
    /// / 0.5. At x 2.6 the gap of 0.6 is wider than the radius, so the sphere goes by.
    /// </summary>
    public static TheoryData<string, Vector3, float, Vector3, bool, string?, float, Vector3> SphereCasts => new()
    {
        // case, origin, radius, direction, triggers, expected, distance, normal
        { "onto a face", Vector3.Zero, 0.5f, Vec.Forward, false, "wall", 9f, Vec.Back },
        { "trigger when asked", Vector3.Zero, 0.5f, Vec.Forward, true, "gate", 4.4f, Vec.Back },
        { "past an edge it clips", new Vector3(2.3f, 0, 0), 0.5f, Vec.Forward, false, "wall", 9.1f, new Vector3(0.6f, 0, -0.8f) },
        { "clear of the edge", new Vector3(2.6f, 0, 0), 0.5f, Vec.Forward, false, null, 0f, default },
        { "starting against a collider skips it", new Vector3(0, 0, 9.2f), 0.5f, Vec.Forward, false, "back", 9.8f, Vec.Back },
        { "onto a mesh", new Vector3(30, 0, 0), 0.5f, Vec.Down, false, "floor", 4.5f, Vec.Up },
        { "onto a sphere", new Vector3(10, 0, 0), 0.5f, Vec.Forward, false, "ball", 8.5f, Vec.Back },
        { "onto a capsule", new Vector3(-10, 10, 10), 0.5f, Vec.Down, false, "pill", 8f, Vec.Up },
    };

    /// <summary>
    /// Unlike Raycast above, the expected point uses the direction as given, so the rows must hold
    /// unit directions.
    /// </summary>
    [Theory]
    [MemberData(nameof(SphereCasts))]
    public void SphereCast(string @case, Vector3 origin, float radius, Vector3 direction, bool triggers, string? expected, float distance, Vector3 normal)
    {
        BuildScene();
        bool hit = PhysicsQuery.SphereCast(origin, radius, direction, out var h, float.PositiveInfinity, Layers.AllMask, triggers);
        Assert.True(hit == (expected is not null), @case);
        if (expected is null) return;
        Assert.Equal(expected, h.Collider.Name);
        MathAssert.Close(distance, h.Distance, 1e-3f);
        MathAssert.Close(normal, h.Normal, 1e-3f);
        // The hit point is where the sphere touches: one radius from its centre, against the normal.
        MathAssert.Close(origin + direction * distance - normal * radius, h.Point, 1e-3f);
    }

    /// <summary>
    /// Most rows come in pairs just inside and just outside the limit. The ball has radius 1 and
    /// the query 0.5, so a centre 1.4 away touches and one 1.6 away does not. A sphere of radius 3
    /// at z 7.5 covers 4.5 to 10.5 and so finds both gate and wall.
    /// </summary>
    public static TheoryData<string, Vector3, float, int, bool, string[]> Spheres => new()
    {
        // case, centre, radius, mask, triggers, expected colliders
        { "inside a trigger counts by default", new Vector3(0, 0, 5), 0.3f, All, true, new[] { "gate" } },
        { "triggers left out", new Vector3(0, 0, 5), 0.3f, All, false, Array.Empty<string>() },
        { "short of a face", new Vector3(0, 0, 8.6f), 0.5f, All, false, Array.Empty<string>() },
        { "reaching a face", new Vector3(0, 0, 8.6f), 1f, All, false, new[] { "wall" } },
        { "touching a sphere", new Vector3(10, 0, 11.4f), 0.5f, All, true, new[] { "ball" } },
        { "clear of a sphere", new Vector3(10, 0, 11.6f), 0.5f, All, true, Array.Empty<string>() },
        { "above a capsule", new Vector3(-10, 1.7f, 10), 0.3f, All, true, new[] { "pill" } },
        { "clear above a capsule", new Vector3(-10, 2.2f, 10), 0.3f, All, true, Array.Empty<string>() },
        { "on the mesh", new Vector3(30, -4.8f, 0), 0.3f, All, true, new[] { "floor" } },
        { "masked layer", new Vector3(0, 10, 10), 0.5f, NotMasked, true, Array.Empty<string>() },
        { "several at once", new Vector3(0, 0, 7.5f), 3f, All, true, new[] { "gate", "wall" } },
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void OverlapSphere(string @case, Vector3 center, float radius, int mask, bool triggers, string[] expected)
    {
        BuildScene();
        // Sorted on both sides, as the order of overlap results is not checked; a collider listed
        // twice would still fail, since the sequences must match in length.
        var found = PhysicsQuery.OverlapSphere(center, radius, mask, triggers).Select(c => c.Name).OrderBy(n => n);
        Assert.True(expected.OrderBy(n => n).SequenceEqual(found), $"{@case}: {string.Join(",", found)}");
    }

    /// <summary>
    /// The turned cube's corner is at z 8.5858: a box reaching to 8.7 finds it, one reaching to 8.4
    /// does not. The thin box stands at x 3, beside the wall that ends at x 2. Turned by -45°, its
    /// long axis carries the end 1.06 in both x and z, to about (1.94, 9.56), just inside the
    /// wall's corner. The mesh counts as a surface and not as a solid: a box wholly below y -5
    /// finds nothing.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Quaternion, int, bool, string[]> Boxes => new()
    {
        // case, centre, half sizes, rotation, mask, triggers, expected
        { "the turned cube's corner inside", new Vector3(20, 0, 8.2f), new Vector3(0.5f), Quaternion.Identity, All, true, new[] { "tilted" } },
        { "short of the corner", new Vector3(20, 0, 7.9f), new Vector3(0.5f), Quaternion.Identity, All, true, Array.Empty<string>() },
        { "a long thin box reaching only when turned", new Vector3(3f, 0, 8.5f), new Vector3(0.2f, 0.2f, 1.5f), Quat.AngleAxis(-45f, Vec.Up), All, false, new[] { "wall" } },
        { "the same box not turned", new Vector3(3f, 0, 8.5f), new Vector3(0.2f, 0.2f, 1.5f), Quaternion.Identity, All, false, Array.Empty<string>() },
        { "crossing the mesh", new Vector3(30, -5.2f, 0), new Vector3(0.3f), Quaternion.Identity, All, true, new[] { "floor" } },
        { "under the mesh", new Vector3(30, -5.5f, 0), new Vector3(0.3f), Quaternion.Identity, All, true, Array.Empty<string>() },
        { "a trigger left out", new Vector3(0, 0, 5), new Vector3(1f), Quaternion.Identity, All, false, Array.Empty<string>() },
        { "masked layer", new Vector3(0, 10, 10), new Vector3(1f), Quaternion.Identity, NotMasked, true, Array.Empty<string>() },
        { "layer kept", new Vector3(0, 10, 10), new Vector3(1f), Quaternion.Identity, Layers.MaskOf(Masked), true, new[] { "high" } },
    };

    /// <summary>
    /// The half sizes lie along the box's own axes and are turned with it, about its centre.
    /// </summary>
    [Theory]
    [MemberData(nameof(Boxes))]
    public void OverlapBox(string @case, Vector3 center, Vector3 half, Quaternion rotation, int mask, bool triggers, string[] expected)
    {
        BuildScene();
        var found = PhysicsQuery.OverlapBox(center, half, rotation, mask, triggers).Select(c => c.Name).OrderBy(n => n);
        Assert.True(expected.OrderBy(n => n).SequenceEqual(found), $"{@case}: {string.Join(",", found)}");
    }

    /// <summary>
    /// Disabling, enabling, moving and resizing are each followed directly by a ray.
    /// </summary>
    [Fact]
    public void DisabledAndMovedCollidersAreSeenAtOnce()
    {
        BuildScene();
        var wall = SceneObject.Find("wall")!.GetComponent<BoxCollider>()!;
        // With the wall out of the way, the same ray goes on to the box behind it.
        wall.Enabled = false;
        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vec.Forward, out var h));
        Assert.Equal("back", h.Collider.Name);
        wall.Enabled = true;
        wall.Transform.Position = new Vector3(0, 0, 3);
        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vec.Forward, out h));
        Assert.Equal("wall", h.Collider.Name);
        // The wall is 1 thick and now centred at z 3, so its near face is at 2.5.
        MathAssert.Close(2.5f, h.Distance, 1e-4f);
        wall.Size = new Vector3(4, 4, 3);
        Assert.True(PhysicsQuery.Raycast(Vector3.Zero, Vec.Forward, out h));
        // Three thick about the same centre: the near face comes forward to 3 - 1.5 = 1.5.
        MathAssert.Close(1.5f, h.Distance, 1e-4f);
    }

    [Fact]
    public void ClosestPointAndBounds()
    {
        BuildScene();
        var wall = SceneObject.Find("wall")!.GetComponent<BoxCollider>()!;
        // Each coordinate is clamped to the wall's extent: x 5 becomes 2, and z 0 becomes 9.5.
        MathAssert.Close(new Vector3(2, 0, 9.5f), wall.ClosestPoint(new Vector3(5, 0, 0)), 1e-4f);
        // A point inside the box is its own closest point; it is not pushed out to a face.
        MathAssert.Close(new Vector3(1, 1, 10), wall.ClosestPoint(new Vector3(1, 1, 10)), 1e-4f);
        var floor = SceneObject.Find("floor")!.GetComponent<MeshCollider>()!;
        MathAssert.Close(new Vector3(3, -5, 4), floor.ClosestPoint(new Vector3(3, 7, 4)), 1e-4f);
        var ball = SceneObject.Find("ball")!.GetComponent<SphereCollider>()!;
        MathAssert.Close(new Vector3(9, -1, 9), ball.Bounds.Min, 1e-5f);
        var tilted = SceneObject.Find("tilted")!.GetComponent<BoxCollider>()!;
        // Extents are half sizes, and a cube of edge 2 turned by 45° reaches half its diagonal,
        // √2, along x.
        MathAssert.Close(MathF.Sqrt(2f), tilted.Bounds.Extents.X, 1e-4f);
    }

    /// <summary>
    /// Two colliders use one Mesh object, so a collider that wrote its world positions into the
    /// mesh would shift the other one too.
    /// </summary>
    [Fact]
    public void A_mesh_shared_by_a_collider_at_the_origin_and_a_moved_one_is_met_where_each_stands_and_never_moved_itself()
    {
        Make.World();
        var still = Make.Floor(0f, 1f, name: "still");
        var mesh = still.Mesh!;
        // A copy, so that the comparison at the end is with the vertices as they were and not with
        // the live ones.
        var before = mesh.Vertices.ToArray();
        var moved = new SceneObject("moved").Add(new MeshCollider { Mesh = mesh });
        moved.Transform.Position = new Vector3(10f, 2f, 0f);
        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 5, 0), Vec.Down, out var hit));
        Assert.Equal("still", hit.Collider.Name);
        MathAssert.Close(5f, hit.Distance, 1e-5f);
        Assert.True(PhysicsQuery.Raycast(new Vector3(10, 5, 0), Vec.Down, out hit));
        Assert.Equal("moved", hit.Collider.Name);
        // From y 5 down to the moved collider at y 2.
        MathAssert.Close(3f, hit.Distance, 1e-5f);

        // Leaving the origin, the first collider is met at its new place; the mesh's own vertices stay as made.
        still.Transform.Position = new Vector3(-10f, 1f, 0f);
        // Nothing may be left at the origin, where the first query found the collider.
        Assert.False(PhysicsQuery.Raycast(new Vector3(0, 5, 0), Vec.Down, out _));
        Assert.True(PhysicsQuery.Raycast(new Vector3(-10, 5, 0), Vec.Down, out hit));
        Assert.Equal("still", hit.Collider.Name);
        MathAssert.Close(4f, hit.Distance, 1e-5f);
        Assert.Equal(before, mesh.Vertices);
    }

    [Fact]
    public void LongRaysCrossTheGridAndFindTheNearestOnTheWay()
    {
        Make.World();
        // Colliders far apart in many grid cells, and one spanning a wide area.
        for (int i = 1; i <= 40; i++) Make.Box(new Vector3(i * 13f, 0, -i * 7f), Vector3.One, name: "post " + i);
        // Its top is at y -0.75, below the posts' undersides at -0.5, so level rays at y 0 pass
        // over it while a ray from above lands on it.
        Make.Box(new Vector3(300, -1, -150), new Vector3(800, 0.5f, 800), name: "plain");
        Vector3 target = new(40 * 13f, 0, -40 * 7f);
        // 300 m beyond the last post, on the same line.
        Vector3 from = target + Vector3.Normalize(new Vector3(13f, 0, -7f)) * 300f;
        // Walking in from far outside the row of posts, the first one met is the outermost.
        Assert.True(PhysicsQuery.Raycast(from, target - from, out var hit));
        Assert.Equal("post 40", hit.Collider.Name);
        // The near face of post 1 is at x 12.5, which is 312.5 from the start: within a reach of
        // 400, but beyond the 200 tried next.
        Assert.True(PhysicsQuery.Raycast(new Vector3(-300, 0, -7), Vec.Right, out hit, 400f));
        Assert.Equal("post 1", hit.Collider.Name);
        Assert.False(PhysicsQuery.Raycast(new Vector3(-300, 0, -7), Vec.Right, out _, 200f));
        Assert.True(PhysicsQuery.Raycast(new Vector3(100, 50, -100), Vec.Down, out hit));
        Assert.Equal("plain", hit.Collider.Name);
        // The row is about 576 m long and starts 300 m away, so a reach of 2000 covers it all.
        // Exactly 40 means that none is missed and none is counted again in another cell.
        Assert.Equal(40, PhysicsQuery.RaycastAll(from, target - from, 2000f).Count(h => h.Collider.Name.StartsWith("post")));
    }

    /// <summary>
    /// The box is never moved itself; only objects above it in the chain are. Its place has to
    /// follow from theirs, whichever of them were read between the moves.
    /// </summary>
    [Fact]
    public void A_collider_below_a_moved_object_is_found_where_it_went_however_its_chain_was_read()
    {
        Make.World();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root.Transform);
        var box = Make.Box(Vector3.Zero, Vector3.One, name: "deep");
        // Without keepWorldPose the box keeps its local pose, zero, so it stands wherever mid
        // stands.
        box.Transform.SetParent(mid.Transform, keepWorldPose: false);
        // A first query before the moves, so that the box has already been placed once and a stale
        // place would be noticed.
        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 0, -5), Vec.Forward, out _));

        // Moves that follow each other unread, one read of the middle only, a reparent, and a move of the new parent.
        root.Transform.Position = new Vector3(10, 0, 0);
        root.Transform.Position = new Vector3(20, 0, 0);
        // Reads the middle of the chain but not the box, so the two are not equally up to date
        // when the root moves again.
        _ = mid.Transform.Rotation;
        root.Transform.Position = new Vector3(30, 0, 0);
        Assert.False(PhysicsQuery.Raycast(new Vector3(0, 0, -5), Vec.Forward, out _));
        Assert.True(PhysicsQuery.Raycast(new Vector3(30, 0, -5), Vec.Forward, out var hit));
        Assert.Equal("deep", hit.Collider.Name);

        var other = new SceneObject("other");
        // Mid keeps its local pose, so the box leaves x 30 for the new parent's place, and then
        // follows it to z 40.
        mid.Transform.SetParent(other.Transform, keepWorldPose: false);
        other.Transform.Position = new Vector3(0, 0, 40);
        Assert.True(PhysicsQuery.Raycast(new Vector3(0, 0, 30), Vec.Forward, out hit));
        Assert.Equal("deep", hit.Collider.Name);
        // The old parent still stands at x 30, but the box no longer belongs to it.
        Assert.False(PhysicsQuery.Raycast(new Vector3(30, 0, -5), Vec.Forward, out _));
    }

    /// <summary>A 48 × 48 grid of flat square cells, each at its own height: many triangles share a centre line.</summary>
    private static SceneObject Terraces(Transform? parent)
    {
        const int n = 48;
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                // Each cell has four vertices of its own, shared with no neighbour, so that
                // adjoining cells can differ in height: 2304 cells, 9216 vertices and 4608
                // triangles.
                int first = vertices.Count;
                float y = TerraceHeight(i, j);
                vertices.AddRange(new[] { new Vector3(i, y, j), new Vector3(i, y, j + 1), new Vector3(i + 1, y, j + 1), new Vector3(i + 1, y, j) });
                triangles.AddRange(new[] { first, first + 1, first + 3, first + 3, first + 1, first + 2 });
            }
        var o = new SceneObject("terraces", parent);
        o.AddComponent(new MeshCollider { Mesh = new Engine.Rendering.Mesh(vertices.ToArray(), triangles.ToArray()) });
        return o;
    }

    /// <summary>
    /// Gives one of five heights from 0 to 2. A step in i adds 7 and a step in j adds 13, neither a
    /// multiple of 5, so side by side cells always differ and an answer from the next cell would
    /// show. Cell (1, 0) is at 7 % 5 * 0.5 = 1.
    /// </summary>
    private static float TerraceHeight(int i, int j) => (i * 7 + j * 13) % 5 * 0.5f;

    /// <summary>
    /// Loads the same staged scene over several frames and in one go; the queries afterwards must
    /// not tell the two apart.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_cell_of_a_large_mesh_collider_is_found_where_it_ends_up_however_its_scene_loads(bool overFrames)
    {
        var runtime = Make.World();
        // The collider is made in one stage and its parent moved in the next, after its set-up may have been done.
        IEnumerable<float> Stages()
        {
            var site = new SceneObject("site");
            Terraces(site.Transform);
            yield return 0.5f;
            // Only the parent moves; the mesh collider below it has to be met 100 further along x.
            site.Transform.Position = new Vector3(100f, 0f, 0f);
            yield return 1f;
        }
        runtime.Scenes.RegisterStaged("Terraces", _ => Stages());
        if (overFrames)
        {
            var load = runtime.Scenes.LoadAsync("Terraces");
            // Bounded at ten frames, so a load that never ends fails the next assertion instead of
            // hanging the test.
            for (int frame = 0; frame < 10 && !load.IsDone; frame++) runtime.Step(Make.Step);
            Assert.True(load.IsDone);
        }
        else runtime.Scenes.LoadNow("Terraces");

        // The strides of 3 and 5 sample 16 × 10 cells across the grid. Each ray goes down through
        // the middle of a cell, which lies on the diagonal its two triangles share, so a hit on an
        // edge has to count. For cell (3, 5) the height is 86 % 5 * 0.5 = 0.5 and the distance
        // 9.5.
        for (int i = 0; i < 48; i += 3)
            for (int j = 0; j < 48; j += 5)
            {
                Assert.True(PhysicsQuery.Raycast(new Vector3(100.5f + i, 10f, j + 0.5f), Vec.Down, out var hit), $"cell {i},{j}");
                MathAssert.Close(10f - TerraceHeight(i, j), hit.Distance, 1e-4f);
            }
        // Where it was built, before the move, there is nothing.
        Assert.False(PhysicsQuery.Raycast(new Vector3(10.5f, 10f, 10.5f), Vec.Down, out _));
    }
}
