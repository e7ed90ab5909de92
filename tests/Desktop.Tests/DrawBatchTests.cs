/*
 * Checks the batch that gathers mesh draws into groups for instanced drawing. Draws go in through
 * Add, Sort arranges them, and each group then names a Start and Count within the one Instances
 * array, which the helper Sent walks to list what would be drawn. The tests compare that list with
 * an ordering worked out separately, and also cover reuse after Clear, allocation, the memory
 * layout of an instance and the visibility check that decides what is added.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Desktop.Rendering;
using Engine.Core;
using Engine.Rendering;
using RlMesh = Raylib_cs.Mesh;

namespace Desktop.Tests;

/// <summary>Gathered draws must come out as exactly the draws that went in, each with its own pose and colour.</summary>
public sealed class DrawBatchTests
{
    /// <summary>
    /// The vertex array id is the part the tests look at; it is set to the key's mesh number so
    /// that a group's mesh can be matched to its key.
    /// </summary>
    private static RlMesh MeshNo(uint vao) => new() { VaoId = vao, VertexCount = 24, TriangleCount = 12 };

    /// <summary>
    /// The height is scaled twice as much as the width and the turn depends on x, so a swapped axis
    /// or another draw's pose shows up in a comparison. ModelMatrix leaves the translation in M14,
    /// M24 and M34.
    /// </summary>
    private static Matrix4x4 At(float x, float z, float scale = 1f) =>
        WorldToRaylib.ModelMatrix(Matrix4x4.CreateScale(scale, 2f * scale, scale) * Matrix4x4.CreateRotationY(x * 0.1f) * Matrix4x4.CreateTranslation(x, 0f, z));

    /// <summary>
    /// Sorts first, because the group ranges are read from the sorted batch. The model is rebuilt
    /// from the stored instance, so the comparison covers packing as well as order.
    /// </summary>
    private static (DrawBatch.Key Key, Matrix4x4 Model, Vector4 Color)[] Sent(DrawBatch batch)
    {
        batch.Sort();
        var sent = new List<(DrawBatch.Key, Matrix4x4, Vector4)>();
        foreach (var group in batch.Groups)
            for (int i = group.Start; i < group.Start + group.Count; i++)
                sent.Add((group.Key, DrawBatch.ModelOf(batch.Instances[i]), batch.Instances[i].Color));
        return sent.ToArray();
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(40, 3)]
    [InlineData(700, 9)]
    public void Every_draw_comes_out_once_in_its_group_with_its_own_pose_and_colour(int draws, int kinds)
    {
        var batch = new DrawBatch();
        var expected = new List<(DrawBatch.Key, Matrix4x4, Vector4)>();
        // Seeded from the draw count, so each row repeats the same draws on every run.
        var random = new Random(draws);
        for (int i = 0; i < draws; i++)
        {
            // With nine kinds, 0, 4 and 8 all use mesh 1 yet give three keys: lit, unlit, and
            // unlit with an offset of 0.5.
            int kind = random.Next(kinds);
            // Same mesh, other lighting or offset: a group of its own.
            var key = new DrawBatch.Key((uint)(kind % 4 + 1), (uint)(kind % 2), Unlit: kind >= 4, new Vector2(kind >= 6 ? 0.5f : 0f, 0f));
            var model = At(random.Next(-50, 50), random.Next(0, 400), 0.5f + (float)random.NextDouble());
            var color = new Vector4((float)random.NextDouble(), 0.5f, 0.25f, 1f);
            // No distance is given, so all draws tie and the order of arrival alone decides the
            // result.
            batch.Add(key, MeshNo(key.Mesh), model, color);
            expected.Add((key, model, color));
        }

        var sent = Sent(batch);
        Assert.Equal(draws, batch.DrawCount);
        Assert.Equal(expected.Select(e => e.Item1).Distinct().Count(), batch.GroupCount);
        // Group by group in the order the groups first came, each group's draws in the order they came.
        var order = expected.Select(e => e.Item1).Distinct().ToList();
        // OrderBy is stable, so draws of one group stay in the order they were added.
        var regrouped = expected.OrderBy(e => order.IndexOf(e.Item1)).ToArray();
        Assert.Equal(regrouped.Length, sent.Length);
        for (int i = 0; i < sent.Length; i++)
        {
            Assert.Equal(regrouped[i].Item1, sent[i].Key);
            Assert.Equal(regrouped[i].Item3, sent[i].Color);
            Assert.True(Matrix4x4Near(regrouped[i].Item2, sent[i].Model), $"draw {i}: {regrouped[i].Item2} against {sent[i].Model}");
        }
        foreach (var group in batch.Groups) Assert.Equal(group.Key.Mesh, group.Mesh.VaoId);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(60, 4)]
    [InlineData(900, 25)]
    public void Groups_come_out_nearest_first_and_each_group_s_draws_nearest_first(int draws, int kinds)
    {
        var batch = new DrawBatch();
        var expected = new List<(DrawBatch.Key Key, Matrix4x4 Model, float Distance, int Order)>();
        var random = new Random(draws + 17);
        for (int i = 0; i < draws; i++)
        {
            var key = new DrawBatch.Key((uint)(random.Next(kinds) + 1), 0, false, Vector2.Zero);
            // Whole metres, so some draws are as near as others and keep the order they came in.
            float distance = random.Next(0, 40);
            // The draw's index is its x position, so two draws at the same distance still have
            // different poses and a swapped tie is noticed.
            var model = At(i, distance);
            batch.Add(key, MeshNo(key.Mesh), model, Vector4.One, distance);
            expected.Add((key, model, distance, i));
        }

        var sent = Sent(batch);
        // Each group by its nearest draw (ties by the group that came first), inside it by distance, then by order.
        var groupOrder = expected.GroupBy(e => e.Key)
            .OrderBy(g => g.Min(e => e.Distance)).ThenBy(g => g.Min(e => e.Order)).Select(g => g.Key).ToList();
        var reference = expected.OrderBy(e => groupOrder.IndexOf(e.Key)).ThenBy(e => e.Distance).ThenBy(e => e.Order).ToArray();
        Assert.Equal(reference.Length, sent.Length);
        for (int i = 0; i < sent.Length; i++)
        {
            Assert.Equal(reference[i].Key, sent[i].Key);
            Assert.True(Matrix4x4Near(reference[i].Model, sent[i].Model), $"draw {i}");
        }
        Assert.Equal(groupOrder, batch.Groups.ToArray().Select(g => g.Key).ToList());
        // Nearest must never decrease from one group to the next; equal values are allowed.
        var nearest = batch.Groups.ToArray().Select(g => g.Nearest).ToArray();
        Assert.Equal(nearest.OrderBy(d => d).ToArray(), nearest);
    }

    private static bool Matrix4x4Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-5f) return false;
        return true;
    }

    [Fact]
    public void A_frame_busier_than_the_room_made_up_front_grows_once_and_the_same_frame_again_makes_no_garbage()
    {
        var batch = new DrawBatch();
        // 5000 draws over 1100 keys give the first 600 groups five draws each and the other 500
        // four each.
        const int draws = 5000, groups = 1100;
        void Frame()
        {
            batch.Clear();
            for (int i = 0; i < draws; i++)
                batch.Add(new DrawBatch.Key((uint)(i % groups + 1), 0, false, Vector2.Zero), MeshNo((uint)(i % groups + 1)), At(i % 50, i / 50), Vector4.One);
            batch.Sort();
        }
        // The first frame lets the batch grow its storage, so only the second is measured. The
        // byte count is taken before the assertions, whose own allocations would otherwise be
        // included.
        Frame();

        long before = GC.GetAllocatedBytesForCurrentThread();
        Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(groups, batch.GroupCount);
        // Each group must begin where the one before it ended, so the ranges cover all 5000
        // instances without gaps or overlaps.
        int start = 0;
        foreach (var group in batch.Groups)
        {
            Assert.Equal(start, group.Start);
            start += group.Count;
        }
        Assert.Equal(draws, start);
        // Group 1 holds draws 1, 1101, 2201 and so on. Its first is draw 1, placed at x = 1 % 50 =
        // 1 and z = 1 / 50 = 0.
        Assert.True(Matrix4x4Near(At(1, 0), DrawBatch.ModelOf(batch.Instances[batch.Groups[1].Start])));
    }

    [Fact]
    public void A_moved_prop_is_drawn_where_it_is_now_and_a_cleared_batch_keeps_nothing()
    {
        var batch = new DrawBatch();
        var key = new DrawBatch.Key(3, 0, false, Vector2.Zero);
        batch.Add(key, MeshNo(3), At(0, 10), Vector4.One);
        batch.Add(key, MeshNo(3), At(5, 10), Vector4.One);
        Assert.Equal(2, Sent(batch).Length);

        batch.Clear();
        Assert.Equal(0, batch.DrawCount);
        Assert.Equal(0, batch.GroupCount);
        // Uses the same key as before the clear, so a leftover instance or group would make the
        // count more than one.
        batch.Add(key, MeshNo(3), At(0, 60), Vector4.One);
        var sent = Sent(batch);
        Assert.Single(sent);
        Assert.True(Matrix4x4Near(At(0, 60), sent[0].Model));
    }

    [Fact]
    public void An_instance_is_laid_out_as_the_shader_reads_it()
    {
        // Nine four-float attributes from the first instance location: the model's columns, the normal matrix's, the colour.
        Assert.Equal(9 * 16, Marshal.SizeOf<DrawBatch.Instance>());
        Assert.Equal(8 * 16, (int)Marshal.OffsetOf<DrawBatch.Instance>(nameof(DrawBatch.Instance.Color)));
        // The uneven scale and the turn make the normal matrix differ from the model, so storing
        // one in place of the other is caught.
        var model = At(3, 7, 2f);
        var batch = new DrawBatch();
        batch.Add(new DrawBatch.Key(1, 0, false, Vector2.Zero), MeshNo(1), model, new Vector4(0.1f, 0.2f, 0.3f, 1f));
        batch.Sort();
        // One instance is 36 floats: the model at 0 to 15, the normal matrix at 16 to 31 and the
        // colour at 32 to 35, which is byte 128 onwards.
        var floats = MemoryMarshal.Cast<DrawBatch.Instance, float>(batch.Instances);
        // Column 0 of the maths matrix (what the shader reads first) is Raylib's m0..m3: the first column here.
        Assert.Equal(new[] { model.M11, model.M21, model.M31, model.M41 }, floats[..4].ToArray());
        // The translation, Raylib's m12..m14, is the fourth column.
        Assert.Equal(new[] { model.M14, model.M24, model.M34 }, floats[12..15].ToArray());
        var normal = MeshDrawer.NormalMatrix(model);
        Assert.Equal(new[] { normal.M11, normal.M21, normal.M31, normal.M41 }, floats[16..20].ToArray());
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 1f }, floats[32..36].ToArray());
    }

    [Fact]
    public void The_batch_gets_exactly_the_renderers_the_pass_sees()
    {
        _ = new Runtime();
        var eye = Vector3.Zero;
        var volume = new ViewVolume(eye, Quaternion.Identity, 60f, 9f / 16f, 0.3f, 300f);
        var distances = new float[32];
        // Only layer 5 has a limit of its own. The object at 290 on layer 0 is still expected, so
        // a distance of 0 means no layer limit; the one at 150 on layer 5 is dropped though it
        // lies within the view's 300.
        distances[5] = 80f;
        var cases = new (string Name, Vector3 At, int Layer, bool Enabled, bool Seen)[]
        {
            ("ahead", new(0, 0, 40), 0, true, true),
            ("far ahead, before the fog's end", new(0, 0, 290), 0, true, true),
            ("past the fog's end", new(0, 0, 320), 0, true, false),
            ("behind the camera", new(0, 0, -30), 0, true, false),
            ("off to the side", new(80, 0, 20), 0, true, false),
            ("switched off", new(0, 0, 30), 0, false, false),
            ("on a layer the camera leaves out", new(0, 0, 30), 3, true, false),
            ("inside its layer's cull distance", new(0, 0, 60), 5, true, true),
            ("past its layer's cull distance", new(0, 0, 150), 5, true, false),
        };
        var renderers = new List<MeshRenderer>();
        foreach (var c in cases)
        {
            var tree = new SceneObject(c.Name) { Layer = c.Layer };
            tree.Transform.Position = c.At;
            var r = tree.AddComponent<MeshRenderer>();
            r.Shape = PrimitiveShape.Cone;
            r.ShapeSize = new Vector3(2.4f, 3.4f, 2.4f);
            r.Enabled = c.Enabled;
            renderers.Add(r);
        }
        // Every layer bit is set except bit 3, which hides the object on layer 3 although it
        // stands in plain view.
        int mask = ~(1 << 3);

        var batch = new DrawBatch();
        var key = new DrawBatch.Key(7, 0, false, Vector2.Zero);
        foreach (var r in renderers)
            if (WorldPass.Seen(r, volume, mask, distances, eye))
                batch.Add(key, MeshNo(7), WorldToRaylib.ModelMatrix(r.Transform.LocalToWorld), Vector4.One);

        var sent = Sent(batch);
        var expected = cases.Where(c => c.Seen).Select(c => WorldToRaylib.Point(c.At)).ToArray();
        // All draws share one key and tie on distance, so they come out in the order of the cases
        // and can be compared by position.
        Assert.Equal(expected, sent.Select(s => new Vector3(s.Model.M14, s.Model.M24, s.Model.M34)).ToArray());
    }
}
