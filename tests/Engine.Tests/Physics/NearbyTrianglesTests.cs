using System.Numerics;
using Engine.Maths;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class NearbyTrianglesTests
{
    /// <summary>A bumpy grid of uneven quads, two triangles each.</summary>
    private static (Vector3[] Vertices, int[] Indices) Grid(int n, float cell, SeededRandom random, float lift = 0f)
    {
        var vertices = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                vertices[z * (n + 1) + x] = new Vector3(x * cell + random.Range(-0.3f, 0.3f) * cell, random.Range(-0.4f, 0.4f) + lift, z * cell + random.Range(-0.3f, 0.3f) * cell);
        var indices = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                indices.AddRange(new[] { a, c, b, b, c, d });
            }
        return (vertices, indices.ToArray());
    }

    [Theory]
    [InlineData(1, 0.5f)]
    [InlineData(2, 2f)]
    [InlineData(3, 6f)]
    public void Kept_triangles_answer_every_box_as_the_tree_does_in_the_same_order(int seed, float margin)
    {
        var random = new SeededRandom(seed);
        var (vertices, indices) = Grid(40, 2.5f, random);
        var tree = new TriangleTree();
        tree.Build(vertices, indices);
        var nearby = new NearbyTriangles(margin);
        var fromTree = new List<int>();
        var kept = new List<int>();
        var at = new Vector3(5f, 0f, 5f);
        int queries = 0;

        void Check()
        {
            // Boxes of many sizes, flat ones and ones that miss the surface above and below.
            var half = new Vector3(random.Range(0.05f, 2f), random.Range(0f, 1.5f), random.Range(0.05f, 2f));
            var centre = at + new Vector3(0f, random.Range(-1.5f, 1.5f), 0f);
            fromTree.Clear();
            kept.Clear();
            tree.QueryBox(centre - half, centre + half, fromTree);
            nearby.Query(tree, centre - half, centre + half, kept);
            Assert.Equal(fromTree, kept);
            queries++;
        }

        // Along the grid in small steps, as a racer moves, off its edge, and back after a jump.
        for (int i = 0; i < 400; i++)
        {
            at += new Vector3(random.Range(-0.1f, 0.3f), 0f, random.Range(0.1f, 0.4f));
            Check();
        }
        at = new Vector3(-3f, 0f, 50f);
        for (int i = 0; i < 40; i++, at.X += 0.3f) Check();
        at = new Vector3(60f, 0f, 20f);
        for (int i = 0; i < 40; i++, at.Z -= 0.3f) Check();
        // Only a margin wider than the boxes' own wobble saves walks; the answers are the same either way.
        if (margin >= 6f) Assert.True(nearby.Refills < queries / 10, $"{nearby.Refills} walks of the tree for {queries} queries");

        // Built again (the same tree object, other triangles): nothing kept from before answers.
        var (moved, _) = Grid(40, 2.5f, random, lift: 0.7f);
        tree.Build(moved, indices);
        for (int i = 0; i < 20; i++, at.Z -= 0.1f) Check();
    }

    [Fact]
    public void Trees_of_several_meshes_are_kept_side_by_side_and_an_empty_one_gives_nothing()
    {
        var random = new SeededRandom(7);
        var trees = Enumerable.Range(0, 6).Select(_ =>
        {
            var (v, i) = Grid(10, 2f, random);
            var t = new TriangleTree();
            t.Build(v, i);
            return t;
        }).ToList();
        var empty = new TriangleTree();
        empty.Build(Array.Empty<Vector3>(), Array.Empty<int>());
        var nearby = new NearbyTriangles(1f);
        var fromTree = new List<int>();
        var kept = new List<int>();
        for (int step = 0; step < 200; step++)
        {
            // More trees than are kept at once, taken in turn.
            var tree = trees[step % trees.Count];
            var min = new Vector3(step * 0.05f, -1f, step * 0.05f);
            var max = min + new Vector3(1.5f, 2f, 1.5f);
            fromTree.Clear();
            kept.Clear();
            tree.QueryBox(min, max, fromTree);
            nearby.Query(tree, min, max, kept);
            Assert.Equal(fromTree, kept);
            nearby.Query(empty, min, max, kept);
            Assert.Equal(fromTree, kept);
        }
    }

    [Fact]
    public void Sets_given_back_and_taken_again_answer_as_the_tree_and_make_nothing_once_races_have_been_run()
    {
        var random = new SeededRandom(11);
        var trees = Enumerable.Range(0, 3).Select(k =>
        {
            // One dense mesh, so a wide box holds far more triangles than a set starts with.
            var (v, i) = Grid(k == 0 ? 60 : 12, k == 0 ? 0.5f : 2f, random);
            var t = new TriangleTree();
            t.Build(v, i);
            return t;
        }).ToList();
        var fromTree = new List<int>(4096);
        var kept = new List<int>(4096);
        var sets = new List<NearbyTriangles>(8);

        void Race(int round)
        {
            for (int s = 0; s < 8; s++) sets.Add(NearbyTriangles.Take(s % 2 == 0 ? 0.5f : 6f));
            for (int step = 0; step < 40; step++)
                for (int s = 0; s < sets.Count; s++)
                {
                    // Each set meets its own mix of meshes, which changes from round to round.
                    var tree = trees[(s + round + step / 10) % trees.Count];
                    var min = new Vector3(step * 0.2f + s, -1f, step * 0.2f);
                    var max = min + new Vector3(1f, 2f, 1f);
                    fromTree.Clear();
                    kept.Clear();
                    tree.QueryBox(min, max, fromTree);
                    sets[s].Query(tree, min, max, kept);
                    // Compared by hand: the assertion library allocates on every call.
                    bool same = fromTree.Count == kept.Count;
                    for (int i = 0; same && i < kept.Count; i++) same = fromTree[i] == kept[i];
                    if (!same) Assert.Equal(fromTree, kept);
                }
            // Given back in another order than they were taken.
            for (int s = 0; s < sets.Count; s++) NearbyTriangles.Give(sets[(s * 3 + round) % sets.Count]);
            sets.Clear();
        }

        for (int round = 0; round < 12; round++) Race(round);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 12; round < 24; round++) Race(round);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
