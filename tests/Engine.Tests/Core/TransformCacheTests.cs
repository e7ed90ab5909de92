/*
 * Checks that a transform's world values and its Version stay right although they are kept between
 * reads. Each test builds a chain of objects, reads a value low in the chain so that it is kept,
 * changes something higher up, and reads again. The early reads are therefore part of the test:
 * without them nothing would be stored that could go stale. The last test runs a long random mix
 * of moves, reparenting and copying, and compares each version it reads with a sum worked out
 * independently.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tests.Maths;

namespace Engine.Tests.Core;

public class TransformCacheTests
{
    [Fact]
    public void World_pose_read_before_a_change_above_is_worked_out_again()
    {
        _ = new Runtime();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root.Transform);
        var leaf = new SceneObject("leaf", mid.Transform);
        mid.Transform.LocalPosition = new Vector3(0, 0, 2);
        leaf.Transform.LocalPosition = new Vector3(1, 0, 0);
        MathAssert.Close(new Vector3(1, 0, 2), leaf.Transform.Position);
        // The results are thrown away; reading them is enough to have rotation and inverse matrix
        // kept before the root changes.
        _ = leaf.Transform.Rotation;
        _ = leaf.Transform.WorldToLocal;

        // Only the root is written to, so the leaf can learn of the change through its ancestors
        // alone.
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        // The leaf sits at (1, 0, 2) in root space: scaled by 2, then turned a quarter about y.
        var expected = Vector3.Transform(new Vector3(2, 0, 4), root.Transform.Rotation);
        // The quarter turn takes (2, 0, 4) to (4, 0, -2), so a kept position of (1, 0, 2) would
        // fail clearly.
        MathAssert.Close(expected, leaf.Transform.Position, 1e-4f);
        MathAssert.SameRotation(root.Transform.Rotation, leaf.Transform.Rotation);
        // The expected point is the leaf's own origin, so it must map back to zero. This checks
        // the inverse matrix, which was also read before the change.
        MathAssert.Close(Vector3.Zero, leaf.Transform.InverseTransformPoint(expected), 1e-4f);

        var other = new SceneObject("other");
        other.Transform.Position = new Vector3(0, 10, 0);
        // Without the world pose kept, mid stays at local (0, 0, 2) and leaves the root's scale
        // and turn behind. The leaf lands at (0, 10, 0) + (0, 0, 2) + (1, 0, 0) = (1, 10, 2).
        mid.Transform.SetParent(other.Transform, keepWorldPose: false);
        MathAssert.Close(new Vector3(1, 10, 2), leaf.Transform.Position, 1e-4f);
    }

    [Fact]
    public void A_copy_made_below_a_new_parent_is_not_left_with_the_original_world_pose()
    {
        _ = new Runtime();
        var template = new SceneObject("thing");
        var child = new SceneObject("child", template.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        // This read has the original child keep a world position, which a copy that took over the
        // kept values would wrongly repeat.
        MathAssert.Close(new Vector3(0, 1, 0), child.Transform.Position);

        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        var copy = template.Instantiate(parent.Transform);
        // The child's local (0, 1, 0) under a copy at (5, 0, 0) gives (5, 1, 0); a stale value
        // would be (0, 1, 0).
        MathAssert.Close(new Vector3(5, 1, 0), copy.Transform.GetChild(0).Position, 1e-4f);
    }

    [Fact]
    public void A_change_above_reaches_a_leaf_whose_middle_was_read_only_in_part()
    {
        _ = new Runtime();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root.Transform);
        var leaf = new SceneObject("leaf", mid.Transform);
        leaf.Transform.LocalPosition = new Vector3(1, 0, 0);
        MathAssert.Close(new Vector3(1, 0, 0), leaf.Transform.Position);

        // The first move leaves every kept value dropped; reading only the middle's rotation keeps one there again
        // while the leaf's stay dropped, and a second move must still reach the leaf.
        root.Transform.Position = new Vector3(0, 5, 0);
        _ = mid.Transform.Rotation;
        root.Transform.Position = new Vector3(0, 7, 0);
        // If the second move stopped at a node or child whose values were already dropped, the
        // leaf could miss it. The answer uses the latest height, 7, and not 5.
        MathAssert.Close(new Vector3(1, 7, 0), leaf.Transform.Position, 1e-4f);
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        MathAssert.SameRotation(root.Transform.Rotation, leaf.Transform.Rotation);
        // Half a turn about y takes the leaf's local (1, 0, 0) to (-1, 0, 0), and the root's
        // height of 7 is added.
        MathAssert.Close(new Vector3(-1, 7, 0), leaf.Transform.Position, 1e-4f);
    }

    [Fact]
    public void Version_grows_with_every_change_above_and_with_a_move_to_a_parent_that_changed_less()
    {
        _ = new Runtime();
        var busy = new SceneObject("busy");
        var calm = new SceneObject("calm");
        var leaf = new SceneObject("leaf", busy.Transform);
        for (int i = 0; i < 10; i++) busy.Transform.LocalPosition = new Vector3(i, 0, 0);
        int seen = leaf.Transform.Version;
        // The loop ended at x = 9, so this is a real change of position.
        busy.Transform.LocalPosition = Vector3.Zero;
        Assert.True(leaf.Transform.Version > seen);

        seen = leaf.Transform.Version;
        // The busy parent has gone through many more changes than the calm one. A version that
        // merely added up the ancestors would fall here, so the move itself must raise it enough;
        // otherwise a reader comparing versions could miss the change.
        leaf.Transform.SetParent(calm.Transform);
        Assert.True(leaf.Transform.Version > seen);
        seen = leaf.Transform.Version;
        // Shows that the leaf now follows its new parent.
        calm.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.True(leaf.Transform.Version > seen);
    }

    [Fact]
    public void A_kept_version_is_always_the_sum_along_the_chain_through_moves_reparenting_and_copies()
    {
        _ = new Runtime();
        // Reads the private counter by name, so renaming that field in Transform breaks this test
        // at run time and not at compile time.
        var own = typeof(Transform).GetField("_ownVersion", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        // Adds the counters from the node itself up to its root without using any kept value. The
        // addition is unchecked, so an overflow wraps round instead of throwing.
        int Sum(Transform t)
        {
            int v = 0;
            for (var p = t; p is not null; p = p.Parent) v = unchecked(v + (int)own.GetValue(p)!);
            return v;
        }
        var nodes = new List<Transform>();
        // Node i hangs under node (i - 1) / 2, which gives a binary tree: 1 and 2 under 0, 3 and 4
        // under 1, 5 and 6 under 2, and 7 under 3.
        for (int i = 0; i < 8; i++) nodes.Add(new SceneObject("n" + i, i == 0 ? null : nodes[(i - 1) / 2]).Transform);
        // The fixed seed repeats the same choices on each run, so a failure can be reproduced.
        var random = new Random(7);
        for (int step = 0; step < 3000; step++)
        {
            var a = nodes[random.Next(nodes.Count)];
            var b = nodes[random.Next(nodes.Count)];
            switch (random.Next(6))
            {
                case 0: a.LocalPosition = new Vector3(step, 0, 0); break;
                case 1: a.SetPositionAndRotation(new Vector3(0, step, 0), Quaternion.Identity); break;
                // Skips the move when b lies below a, because a parent placed under its own
                // descendant would close a loop.
                case 2: if (!b.IsChildOf(a)) a.SetParent(b, keepWorldPose: random.Next(2) == 0); break;
                case 3: a.SetParent(null); break;
                case 4: a.SetAsFirstSibling(); break;
                // The copy includes everything below a, but just its top node joins the list. The
                // limit of 30 bounds the nodes picked from, not the number of objects that exist.
                case 5: if (nodes.Count < 30) nodes.Add(a.SceneObject.Instantiate(b).Transform); break;
            }
            // Read a few, so some chains are kept in part while others are dropped.
            for (int k = 0; k < 3; k++)
            {
                var t = nodes[random.Next(nodes.Count)];
                // The expected sum reads no versions, so it is t.Version that refreshes what is
                // kept, after the comparison value has been worked out.
                Assert.Equal(Sum(t), t.Version);
            }
        }
    }
}
