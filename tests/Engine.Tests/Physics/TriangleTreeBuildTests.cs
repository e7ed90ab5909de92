/*
 * Checks that a TriangleTree built in budgeted steps equals, byte for byte, the one Build makes in
 * a single call, first on the tree itself and then through a staged scene load. Road supplies the
 * geometry, and AssertSame compares nodes, triangle order, normals and bounds. The scene test
 * loads the same road twice, at once for the reference and then over frames, and watches when the
 * collider is still building.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.Physics;

public class TriangleTreeBuildTests
{
    /// <summary>
    /// A long winding strip of quads (a road: many triangles sharing centres along one line), with a pile of
    /// triangles at one spot, slivers and degenerate ones mixed in.
    /// </summary>
    private static (Vector3[] Vertices, int[] Indices) Road(int quads, int seed)
    {
        var random = new SeededRandom(seed);
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        float heading = 0f;
        var at = Vector3.Zero;
        for (int i = 0; i <= quads; i++)
        {
            heading += random.Range(-0.05f, 0.05f);
            var forward = new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading));
            // Forward turned a quarter turn on the level: (0, 0, 1) gives (1, 0, 0).
            var right = new Vector3(forward.Z, 0f, -forward.X);
            at += forward * 2f + new Vector3(0f, random.Range(-0.1f, 0.1f), 0f);
            vertices.Add(at - right * 5f);
            vertices.Add(at + right * 5f);
            // The first pair of vertices has no pair behind it to form a quad with, hence quads +
            // 1 passes for that many quads.
            if (i == 0) continue;
            // Even indices are left and odd ones right. For i = 1 this gives 0, 1, 2, 3 and the
            // triangles 0-2-1 and 1-2-3, which share the edge 1-2.
            int a = 2 * i - 2, b = a + 1, c = a + 2, d = a + 3;
            indices.AddRange(new[] { a, c, b, b, c, d });
        }
        // Ten copies of one triangle (one centre: a range that stops splitting), a sliver and a point.
        int pile = vertices.Count;
        vertices.AddRange(new[] { new Vector3(1f, 0f, 1f), new Vector3(2f, 0f, 1f), new Vector3(1f, 0f, 2f), new Vector3(3f, 1f, 3f), new Vector3(3f + 1e-6f, 1f, 3f) });
        for (int k = 0; k < 10; k++) indices.AddRange(new[] { pile, pile + 1, pile + 2 });
        // Neither triangle has any area: the first runs between two corners about 1e-6 apart, the
        // second uses one corner three times.
        indices.AddRange(new[] { pile + 3, pile + 4, pile + 3, pile + 3, pile + 3, pile + 3 });
        return (vertices.ToArray(), indices.ToArray());
    }

    private static void AssertSame(TriangleTree expected, TriangleTree actual)
    {
        Assert.True(expected.NodeBytes.SequenceEqual(actual.NodeBytes), "nodes differ");
        Assert.True(expected.Order.SequenceEqual(actual.Order), "triangle order differs");
        // Compared as bytes, so even a differing sign of zero in a normal fails.
        Assert.True(MemoryMarshal.AsBytes(expected.Normals.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(actual.Normals.AsSpan())), "normals differ");
        Assert.Equal(expected.Min, actual.Min);
        Assert.Equal(expected.Max, actual.Max);
    }

    [Theory]
    [InlineData(0, 1L)]
    [InlineData(1, 1L)]
    [InlineData(2, 3L)]
    [InlineData(3000, 1L)]
    [InlineData(3000, 977L)]
    [InlineData(3000, 40_000L)]
    [InlineData(20_000, 100_000L)]
    public void A_tree_built_in_steps_is_the_tree_built_at_once_to_the_bit(int quads, long budget)
    {
        // Zero quads stands for an empty mesh; Road itself would still add its pile.
        var (vertices, indices) = quads == 0 ? (Array.Empty<Vector3>(), Array.Empty<int>()) : Road(quads, quads);
        // Keeps only the first road triangle and drops the pile, for a tree of a single triangle.
        if (quads == 1) indices = indices[..3];
        var atOnce = new TriangleTree();
        atOnce.Build(vertices, indices);

        // Builds into the given tree until Step reports that it is done, and returns how many
        // calls that took.
        int StepsOf(TriangleTree tree)
        {
            var build = tree.BeginBuild(vertices, indices);
            int steps = 0;
            while (true)
            {
                steps++;
                // Each step gets a fresh budget; what the last one overspent is not carried over.
                long left = budget;
                bool done = build.Step(ref left);
                // A step spends its budget, going past it by at most the node it finished on.
                Assert.True(done || left <= 0, $"step {steps} stopped with {left} left");
                if (done) return steps;
                // Makes a build that never finishes fail instead of hanging the run.
                Assert.True(steps < 10_000_000);
            }
        }
        var stepped = new TriangleTree();
        int steps = StepsOf(stepped);
        AssertSame(atOnce, stepped);
        // Cut by work, not time: the same build takes the same steps.
        Assert.Equal(steps, StepsOf(new TriangleTree()));
        // 3000 quads give 6012 triangles, so a budget of 977 must need several steps, while 40,000
        // demands nothing.
        if (indices.Length / 3 > budget) Assert.True(steps > 1);

        // And it answers as the tree built at once does.
        var random = new SeededRandom(7);
        for (int i = 0; i < 200 && indices.Length > 0; i++)
        {
            var o = new Vector3(random.Range(-200f, 200f), 20f, random.Range(-10f, 6000f));
            var d = Vector3.Normalize(new Vector3(random.Range(-1f, 1f), -1f, random.Range(-1f, 1f)));
            Assert.Equal(atOnce.Raycast(o, d, 100f, out float t1, out int h1), stepped.Raycast(o, d, 100f, out float t2, out int h2));
            // On a miss too, the distance and the triangle index left in the out values must
            // agree.
            Assert.Equal((t1, h1), (t2, h2));
        }
    }

    [Fact]
    public void A_scene_loaded_over_frames_builds_a_large_colliders_tree_over_several_frames_to_the_tree_built_at_once()
    {
        var (vertices, indices) = Road(60_000, 3);
        var mesh = new Mesh(vertices, indices);
        MeshCollider? made = null;
        IEnumerable<float> Stages()
        {
            // Captured outside the iterator so that the frame loop can look at the collider before
            // the load is done; each load replaces it.
            made = new SceneObject("road").AddComponent(new MeshCollider { Mesh = mesh });
            yield return 1f;
        }

        var runtime = new Runtime();
        runtime.Scenes.RegisterStaged("Road", _ => Stages());
        runtime.Scenes.LoadNow("Road");
        runtime.Step(1f / 60f);
        // FindFirst is given no runtime, so the reference tree is taken before the second runtime
        // is made.
        var atOnce = SceneObject.FindFirst<MeshCollider>()!.BuiltTree!;

        runtime = new Runtime();
        runtime.Scenes.RegisterStaged("Road", _ => Stages());
        var load = runtime.Scenes.LoadAsync("Road");
        var buildingFrames = new List<int>();
        for (int frame = 1; frame <= 50 && !load.IsDone; frame++)
        {
            runtime.Step(1f / 60f);
            if (!load.IsDone && made is { TreeBuilding: true }) buildingFrames.Add(frame);
        }
        Assert.True(load.IsDone);
        // 120,000 triangles: a budget a frame, so the tree takes several frames, one after another, before the wake.
        Assert.True(buildingFrames.Count >= 3, string.Join(", ", buildingFrames));
        // The frames must follow without a gap: starting at 2 with four entries means 2, 3, 4, 5.
        Assert.Equal(Enumerable.Range(buildingFrames[0], buildingFrames.Count), buildingFrames);
        var collider = SceneObject.FindFirst<MeshCollider>()!;
        Assert.Same(made, collider);
        Assert.False(collider.TreeBuilding);
        AssertSame(atOnce, collider.BuiltTree!);
        // The three vertices are corners of one quad, so their mean lies over it, and the ray
        // starts 5 above.
        Assert.True(PhysicsQuery.Raycast((vertices[4000] + vertices[4001] + vertices[4003]) / 3f + new Vector3(0f, 5f, 0f), Vec.Down, out var hit));
        Assert.Equal(collider, hit.Collider);
    }
}
