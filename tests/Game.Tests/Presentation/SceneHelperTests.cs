/*
 * Exercises small scene helpers (blob shadows, a light trigger, a distance deactivator, spline
 * merging, pickups, an object switcher, mesh baking and material effects) against a live simulated
 * world. Each test opens its own TestWorld first, builds scene objects in code, advances time with
 * world.Step, then asserts on component state or on logged messages. The timing sums rest on sixty
 * steps making one second, so thirty steps are half a second. Order matters in the setups: some
 * components act as soon as they are added, before any step, so whatever they read has to be in
 * place by then.
 */
using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Engine.Splines;
using Xunit;

namespace Game.Tests.Presentation;

public class SceneHelperTests
{
    /// <summary>
    /// The alpha falls linearly from 1 at the floor to 0 at _maxDistance: with a reach of 2, a
    /// height of 1 gives 1 - 1/2 = 0.5. The row at height 3 shows that it is clamped at 0 and does
    /// not go negative.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 0f)]
    [InlineData(3f, 0f)]
    public void A_blob_shadow_fades_with_the_targets_height_over_the_floor(float height, float alpha)
    {
        using var world = new TestWorld();
        var parent = new SceneObject("Racer Root");
        var target = new SceneObject("Model", parent.Transform);
        // The parent stays at the origin, so this local position is also the world position that
        // the shadow has to follow in x and z.
        target.Transform.LocalPosition = new Vector3(3f, height, 4f);
        var shadowObject = new SceneObject("Shadow");
        var sprite = new SceneObject("Sprite", shadowObject.Transform).AddComponent(new MeshRenderer());
        var shadow = shadowObject.AddComponent(new ShadowChanger { _target = target.Transform, _maxDistance = 2f, _floorPosY = 0f, _shadows = { sprite } });
        world.Step(2);
        Assert.Equal(alpha, shadow.Alpha, 3);
        Assert.Equal(alpha, sprite.Color.A, 3);
        // Only the alpha may change with height; the sprite's own tint has to survive the fade.
        Assert.Equal(Color.White.R, sprite.Color.R);
        // Invisible, it is not drawn at all.
        Assert.Equal(alpha > 0f, sprite.Enabled);
        // The place is checked only while the shadow shows. It takes x and z from the target and y
        // from _floorPosY, so the target's height does not carry over.
        if (alpha > 0f) Assert.Equal(new Vector3(3f, 0f, 4f), shadowObject.Transform.Position);
    }

    [Fact]
    public void A_blob_shadow_by_ray_lies_on_what_is_below_and_vanishes_over_nothing()
    {
        using var world = new TestWorld();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, 5f, 0f);
        // The centre is half a metre below the object and the box is 1 m thick, so its top face
        // lies exactly at y = 5. It reaches 5 m to each side in x and z.
        ground.AddComponent(new BoxCollider { Size = new Vector3(10f, 1f, 10f), Center = new Vector3(0f, -0.5f, 0f) });
        var target = new SceneObject("Racer");
        target.Transform.Position = new Vector3(1f, 5.9f, 1f);
        var sprite = new SceneObject("Sprite").AddComponent(new MeshRenderer());
        // No _maxDistance is given here, so the expected alphas also pin the default reach: 0.5 at
        // a distance of 1 m means a reach of 2 m.
        var shadow = new SceneObject("Shadow").AddComponent(new ShadowChanger { _target = target.Transform, _withRaycast = true, _shadows = { sprite } });
        world.Step(2);
        // The ray starts 0.1 above the target: 1 m down to the ground.
        Assert.Equal(0.5f, shadow.Alpha, 2);
        Assert.Equal(new Vector3(1f, 5f, 1f), shadow.Transform.Position);
        // At x = 20 the target is well beyond the ground's edge at x = 5, so the ray finds nothing
        // below and one step is enough to hide the shadow.
        target.Transform.Position = new Vector3(20f, 5.9f, 1f);
        world.Step();
        Assert.Equal(0f, shadow.Alpha);
        Assert.False(sprite.Enabled);
    }

    /// <summary>
    /// Runs an action from inside the frame, so a test can move things while components are being
    /// updated and not only between steps.
    /// </summary>
    private sealed class FrameMover : Component
    {
        public Action? Move;
        protected override void OnFrame()
        {
            Move?.Invoke();
            // Cleared after use so that the move happens in one frame only; repeating it each
            // frame would keep the target from coming to rest.
            Move = null;
        }
    }

    [Fact]
    public void A_blob_shadow_over_a_still_target_sleeps_and_lands_where_the_target_went_on_the_frame_it_moved()
    {
        using var world = new TestWorld();
        var ground = new SceneObject("Ground");
        // The top face is at y = 0 and the ground spans x from -20 to 20, which is why a target at
        // x = 100 later has nothing beneath it.
        ground.AddComponent(new BoxCollider { Size = new Vector3(40f, 1f, 40f), Center = new Vector3(0f, -0.5f, 0f) });
        var step = new SceneObject("Step");
        step.Transform.Position = new Vector3(10f, 0f, 0f);
        // A raised block whose top is at y = 0.5, covering x from 8 to 12. The different height
        // makes both the shadow's position and its alpha change when the coin moves over it.
        step.AddComponent(new BoxCollider { Size = new Vector3(4f, 0.5f, 4f), Center = new Vector3(0f, 0.25f, 0f) });
        var group = new SceneObject("Coins");
        // The coin hangs under a group so that it can also be moved through its parent, without
        // its own local position being written.
        var target = new SceneObject("Coin", group.Transform);
        target.Transform.Position = new Vector3(0f, 1f, 0f);
        // Made before the shadow, so it runs first in the frame: a move it makes is seen that frame.
        var mover = new SceneObject("Mover").AddComponent(new FrameMover());
        var sprite = new SceneObject("Sprite").AddComponent(new MeshRenderer());
        var shadow = new SceneObject("Shadow").AddComponent(new ShadowChanger { _target = target.Transform, _withRaycast = true, _shadows = { sprite } });
        world.Step(3);
        // With the target unmoved for a few frames the shadow has gone to sleep. The later checks
        // rely on this, since they test that a move wakes it in time.
        Assert.True(shadow.FramesAsleep);
        Assert.Equal(new Vector3(0f, 0f, 0f), shadow.Transform.Position);
        // The ray starts at 1.1 and meets the ground at 0, so the alpha is 1 - 1.1/2 = 0.45.
        Assert.Equal(0.45f, shadow.Alpha, 3);

        // The target itself moves, then its parent does: each time the shadow is on the new ground that same frame.
        mover.Move = () => target.Transform.Position = new Vector3(10f, 1f, 0f);
        world.Step();
        Assert.Equal(new Vector3(10f, 0.5f, 0f), shadow.Transform.Position);
        // Over the block the ray is only 1.1 - 0.5 = 0.6 long, which gives 1 - 0.6/2 = 0.7.
        Assert.Equal(0.7f, shadow.Alpha, 3);
        // One still frame lets the shadow fall asleep again, so the parent's move below also has
        // to wake it.
        world.Step();
        Assert.True(shadow.FramesAsleep);
        // The coin is at x = 10 under the group, so shifting the group by -10 brings it back to
        // world x = 0, over the low ground.
        mover.Move = () => group.Transform.Position = new Vector3(-10f, 0f, 0f);
        world.Step();
        Assert.Equal(new Vector3(0f, 0f, 0f), shadow.Transform.Position);
        Assert.Equal(0.45f, shadow.Alpha, 3);
        // Moved between frames, off any ground: gone on the next frame.
        world.Step();
        target.Transform.Position = new Vector3(100f, 1f, 0f);
        world.Step();
        Assert.Equal(0f, shadow.Alpha);
        Assert.False(sprite.Enabled);
    }

    [Fact]
    public void The_light_trigger_fades_the_sun_out_in_a_second_and_ignores_a_second_entry()
    {
        using var world = new TestWorld();
        var sun = new SceneObject("Sun").AddComponent(new DirectionalLight { Intensity = 1f });
        var gate = new SceneObject("Tunnel Mouth");
        // The trigger volume spans z from -0.5 to 0.5. The racer starts at z = -5 with a radius of
        // 0.3, clearly outside, so the first step sees no entry.
        gate.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(4f, 4f, 1f) });
        var trigger = gate.AddComponent(new DirectionalLightTrigger { directionalLight = sun, action = DirectionalLightTrigger.LightAction.TurnOff });
        var body = new SceneObject("Racer");
        body.Transform.Position = new Vector3(0f, 0f, -5f);
        body.AddComponent(new SphereCollider { Radius = 0.3f });
        body.AddComponent(new PhysicsBody { IsKinematic = true, UseGravity = false });
        world.Step();
        // The starting intensity has been recorded by the end of the first step, before any fade
        // has touched the light.
        Assert.Equal(1f, trigger.OriginalIntensity);

        // In: the fade starts on that step and loses one intensity unit a second.
        body.Transform.Position = Vector3.Zero;
        world.Step();
        Assert.True(trigger.IsFading);
        // Read after the entry step and not assumed to be 1, because the fade may already have
        // taken its first slice in that step.
        float entered = sun.Intensity;
        world.Step(30);
        Assert.Equal(entered - 0.5f, sun.Intensity, 3);
        // Together with the 30 steps before, this makes 61, just over a second. The fade therefore
        // runs past its end, and the exact 0 shows that the intensity is clamped there.
        world.Step(31);
        Assert.Equal(0f, sun.Intensity);
        world.Step();
        Assert.False(trigger.IsFading);

        // Out and in again: once is all it does.
        sun.Intensity = 1f;
        body.Transform.Position = new Vector3(0f, 0f, -5f);
        // These steps let the exit be noticed; without them the return to the origin might not
        // count as a new entry.
        world.Step(3);
        body.Transform.Position = Vector3.Zero;
        world.Step(30);
        Assert.False(trigger.IsFading);
        Assert.Equal(1f, sun.Intensity);
    }

    [Fact]
    public void A_light_trigger_without_a_light_logs_and_switches_itself_off()
    {
        using var world = new TestWorld();
        // No step follows: the check for a light runs while the component is being added, so it is
        // already disabled and the error already logged.
        var trigger = new SceneObject("Gate").AddComponent(new DirectionalLightTrigger());
        Assert.False(trigger.Enabled);
        Assert.Contains(world.Messages(LogLevel.Error), m => m.Contains("no directional light"));
    }

    /// <summary>
    /// Builds a 200 m road along z, with a point every 10 m, and a player whose place on it is set
    /// by hand through CurrentSplineDistance. Call it after the TestWorld exists and before the
    /// components that need the player.
    /// </summary>
    private static (KinematicSkater Player, Spline Road) PlayerOnStraightRoad()
    {
        var road = new SceneObject("Road").AddComponent(new Spline());
        road.SetWorldPoints(Enumerable.Range(0, 21).Select(i => new Vector3(0f, 0f, i * 10f)));
        var racer = new SceneObject("Player");
        // Kept inactive while its components are added, so that they wake together, with the
        // skater already linked to the player.
        racer.SetActive(false);
        var skater = racer.AddComponent(new KinematicSkater { MovingSpline = road });
        // Disabled so that it does not drive itself along the road; the distance a test writes
        // then stays put through the step.
        skater.Enabled = false;
        racer.AddComponent(new Player { Movement = skater });
        racer.SetActive(true);
        new SceneObject("Level").AddComponent<LevelManager>();
        return (skater, road);
    }

    [Fact]
    public void The_deactivator_switches_off_exactly_thirty_metres_past_the_objects_road_point_once_armed()
    {
        using var world = new TestWorld();
        var (player, _) = PlayerOnStraightRoad();
        var walker = new SceneObject("Pedestrian");
        // Beside the road at 50 m.
        walker.Transform.Position = new Vector3(6f, 0f, 50f);
        // Neither _checkOnStart nor a player reference is given: this one waits for StartChecking
        // and has to find the player on its own.
        var deactivator = walker.AddComponent(new ObjectDeactivator());
        var scenery = new SceneObject("Stretch");
        scenery.Transform.Position = new Vector3(-8f, 0f, 100f);
        scenery.AddComponent(new ObjectDeactivator { _checkOnStart = true });
        world.Step();

        // Already beyond the walker's limit of 50 + 30 = 80 m, yet nothing happens because
        // checking has not been started.
        player.CurrentSplineDistance = 90f;
        world.Step();
        Assert.True(walker.ActiveSelf, "not armed yet");
        deactivator.StartChecking();
        // Brought back to just under the limit after arming, so that the next move tests the
        // boundary itself: 79.9 keeps the walker and exactly 80 switches it off.
        player.CurrentSplineDistance = 79.9f;
        world.Step();
        Assert.True(walker.ActiveSelf);
        player.CurrentSplineDistance = 80f;
        world.Step();
        Assert.False(walker.ActiveSelf);

        // The stretch at 100 m has been checking since the start, but its own limit is 130 m, so
        // it outlasts the walker.
        Assert.True(scenery.ActiveSelf);
        player.CurrentSplineDistance = 129.9f;
        world.Step();
        Assert.True(scenery.ActiveSelf);
        player.CurrentSplineDistance = 130f;
        world.Step();
        Assert.False(scenery.ActiveSelf);
    }

    [Fact]
    public void Splines_whose_ends_nearly_touch_merge_into_one_point_at_their_midpoint()
    {
        using var world = new TestWorld();
        var a = new SceneObject("A").AddComponent(new Spline());
        a.Points.AddRange(new[] { new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 5f), new Vector3(0f, 0f, 10f) });
        var bObject = new SceneObject("B");
        // The first spline ends at z = 10 and this one starts at 10.05. The gap of 0.05 is under
        // the collapse threshold of 0.1, so the two ends become one point at 10.025.
        bObject.Transform.Position = new Vector3(0f, 0f, 10.05f);
        var b = bObject.AddComponent(new Spline());
        b.Points.AddRange(new[] { Vector3.Zero, new Vector3(0f, 0f, 5f) });
        var mergedObject = new SceneObject("Merged");
        mergedObject.Transform.Position = new Vector3(1f, 0f, 0f);
        var merged = mergedObject.AddComponent(new Spline());
        // A leftover point that must be gone afterwards: merging replaces the target's points and
        // does not append to them.
        merged.Points.Add(new Vector3(9f, 9f, 9f));
        // The null in the middle has to be skipped without breaking the join between its
        // neighbours.
        var merger = new SceneObject("Merger").AddComponent(new MergeSinuoSplines { splinesToMerge = { a, null, b }, mergedSpline = merged });

        merger.MergeSplines();
        // In the merged spline's own space, which sits 1 m to the right.
        var expected = new[] { new Vector3(-1f, 0f, 0f), new Vector3(-1f, 0f, 5f), new Vector3(-1f, 0f, 10.025f), new Vector3(-1f, 0f, 15.05f) };
        Assert.Equal(expected.Length, merged.Points.Count);
        for (int i = 0; i < expected.Length; i++) Assert.True(Vector3.Distance(expected[i], merged.Points[i]) < 1e-4f, $"point {i}: {merged.Points[i]}");
        Assert.Contains("Splines merged with collapse threshold: 0.1", world.Messages(LogLevel.Info));
    }

    [Fact]
    public void A_collectable_is_collected_once_then_switched_off_and_gone_after_its_delay()
    {
        using var world = new TestWorld();
        var coin = new SceneObject("Pickup");
        var trigger = coin.AddComponent(new SphereCollider { IsTrigger = true, Radius = 1f });
        int collected = 0;
        var collectable = coin.AddComponent(new CollectableObject { DestroyTime = 0.5f });
        collectable.OnCollect.AddListener(() => collected++);
        // Makes a kinematic racer 4 m in front of the pickup, outside its 1 m radius, so that a
        // later move to the origin is a real entry. The tag decides whether it may collect.
        SceneObject Racer(string tag, float x)
        {
            var r = new SceneObject(tag) { Tag = tag };
            r.Transform.Position = new Vector3(x, 0f, -4f);
            r.AddComponent(new SphereCollider { Radius = 0.3f });
            r.AddComponent(new PhysicsBody { IsKinematic = true, UseGravity = false });
            return r;
        }
        var stranger = Racer("Untagged", 0f);
        world.Step();
        // An untagged body goes right into the pickup and stays there, which must neither collect
        // it nor use it up for the others.
        stranger.Transform.Position = Vector3.Zero;
        world.Step(2);
        Assert.Equal(0, collected);

        // Player and bot reach it in the same step.
        var player = Racer("Player", 0.2f);
        var bot = Racer("Bot", -0.2f);
        world.Step();
        player.Transform.Position = new Vector3(0.2f, 0f, 0f);
        bot.Transform.Position = new Vector3(-0.2f, 0f, 0f);
        world.Step(2);
        Assert.Equal(1, collected);
        Assert.True(collectable.IsCollected);
        Assert.False(trigger.Enabled);
        // Forty steps are about 0.67 s, more than the DestroyTime of 0.5 s, so the object itself
        // must be gone and not just its trigger.
        world.Step(40);
        Assert.Equal(1, collected);
        Assert.False(coin.IsAlive());
    }

    [Fact]
    public void The_switcher_shows_each_object_for_its_interval_in_turn()
    {
        using var world = new TestWorld();
        var items = Enumerable.Range(0, 3).Select(i => new SceneObject("Item " + i)).ToList();
        // No interval is set, so the expected sequence also pins the default of two seconds per
        // object.
        new SceneObject("Switcher").AddComponent(new ObjectSwitcher { objects = items.Cast<SceneObject?>().ToList() });
        var shown = new List<int>();
        for (int f = 0; f < 60 * 7; f++)
        {
            world.Step();
            // Samples in the middle of each second, at 0.5, 1.5 and so on up to 6.5 s, well away
            // from the frames where a switch happens. Two samples fall on each object, and the
            // seventh shows the wrap back to the first.
            if (f % 60 == 30) shown.Add(items.FindIndex(o => o.ActiveSelf));
            // Checked on every frame, so a switch may not leave even one frame with no object or
            // with two.
            Assert.Single(items, o => o.ActiveSelf);
        }
        Assert.Equal(new[] { 0, 0, 1, 1, 2, 2, 0 }, shown);
        // An empty switcher does nothing.
        new SceneObject("Empty").AddComponent(new ObjectSwitcher());
        world.Step(3);
    }

    /// <summary>
    /// Adds a 2 x 1 x 2 shape under the given parent. The object is named after its shape, which is
    /// how the bake test recognises the rejected one in the log; unlit makes its material differ.
    /// </summary>
    private static MeshRenderer Shape(Transform parent, PrimitiveShape shape, Vector3 at, Color color, bool unlit = false)
    {
        var o = new SceneObject(shape.ToString(), parent);
        o.Transform.LocalPosition = at;
        return o.AddComponent(new MeshRenderer { Shape = shape, Color = color, ShapeSize = new Vector3(2f, 1f, 2f), Unlit = unlit });
    }

    [Fact]
    public void A_bake_merges_its_shapes_in_world_placement_and_leaves_one_with_another_material_as_it_was()
    {
        using var world = new TestWorld();
        var item = new SceneObject("Building");
        item.Transform.Position = new Vector3(10f, 0f, 0f);
        var red = Color.FromHex("#D7263D");
        var walls = Shape(item.Transform, PrimitiveShape.Box, Vector3.Zero, red);
        var roof = Shape(item.Transform, PrimitiveShape.Cone, new Vector3(0f, 2f, 0f), Color.White);
        var sign = Shape(item.Transform, PrimitiveShape.Box, new Vector3(0f, 1f, 1f), Color.White, unlit: true);
        // The lit walls come first and set the material for the bake. The white roof still fits,
        // as a different colour does not stop a merge, but the unlit sign does not, and the null
        // is passed over.
        var group = new SceneObject("Stretch").AddComponent(new RuntimeBakedGroup { BakeList = { walls, roof, sign, null } });
        // Bakes while it is being added, so the group must already exist; the checks below run
        // before any step.
        new SceneObject("Baker").AddComponent(new RuntimeMeshBaker { AutoBakeOnAwake = true });

        Assert.True(group.IsBaked);
        Assert.Equal(2, group.BakedCount);
        var baked = group.BakedRenderer!;
        Assert.Equal("baked_Stretch", baked.SceneObject.Name);
        Assert.Same(group.Transform, baked.Transform.Parent);
        // The merged object sits at the origin because the building's offset of 10 m has been
        // worked into the vertices.
        Assert.Equal(Vector3.Zero, baked.Transform.Position);
        var mesh = baked.Mesh!;
        Assert.Equal(PrimitiveMeshes.For(PrimitiveShape.Box)!.Vertices.Length + PrimitiveMeshes.For(PrimitiveShape.Cone)!.Vertices.Length, mesh.Vertices.Length);
        // The walls' box: 2 x 1 x 2 around (10, 0, 0), in red.
        Assert.True(Vector3.Distance(new Vector3(9f, -0.5f, -1f), mesh.Bounds.Min) < 1e-4f, mesh.Bounds.Min.ToString());
        // One mesh now holds shapes of several colours, so each source's colour moves into its
        // vertices. Vertex 0 belongs to the walls, the first in the list.
        Assert.Equal(ColorBytes.From(red), mesh.Colors![0]);
        Assert.Contains(world.Messages(LogLevel.Error), m => m.Contains("Box") && m.Contains("material"));
        // The sign keeps its renderer; the merged ones are switched off.
        world.Step();
        Assert.True(sign.IsActiveAndEnabled);
        Assert.False(walls.SceneObject.ActiveSelf);
        Assert.False(roof.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_bake_with_an_unreadable_mesh_leaves_every_source_as_it_was()
    {
        using var world = new TestWorld();
        var root = new SceneObject("Item");
        var good = Shape(root.Transform, PrimitiveShape.Box, Vector3.Zero, Color.White);
        var locked = new SceneObject("Locked", root.Transform).AddComponent(new MeshRenderer
        {
            Shape = PrimitiveShape.Custom,
            Mesh = new Mesh(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, new[] { 0, 2, 1 }) { IsReadable = false },
        });
        var after = Shape(root.Transform, PrimitiveShape.Sphere, Vector3.One, Color.White);
        // The locked mesh stands between two good ones, and DeleteSources is on, so a bake that
        // handled its sources one by one would already have lost the first.
        var group = new SceneObject("Stretch").AddComponent(new RuntimeBakedGroup { BakeList = { good, locked, after }, DeleteSources = true });
        group.Bake();
        // The step gives any delayed removal time to happen before the sources are checked.
        world.Step();
        Assert.False(group.IsBaked);
        Assert.Contains("Cannot Read: Locked", world.Messages(LogLevel.Error));
        Assert.Empty(group.Transform.Children);
        Assert.All(new[] { good, locked, after }, r => Assert.True(r.IsAlive() && r.IsActiveAndEnabled));
    }

    [Fact]
    public void Sources_are_hidden_or_removed_as_the_group_says_and_missing_entries_are_dropped()
    {
        using var world = new TestWorld();
        var a = Shape(new SceneObject("A").Transform, PrimitiveShape.Box, Vector3.Zero, Color.White);
        var b = Shape(new SceneObject("B").Transform, PrimitiveShape.Box, Vector3.Zero, Color.White);
        // With no SourcesAs given, the whole source object is switched off; the second group turns
        // off only the renderer and leaves its object active.
        var hideObjects = new SceneObject("G1").AddComponent(new RuntimeBakedGroup { BakeList = { a } });
        var hideRenderers = new SceneObject("G2").AddComponent(new RuntimeBakedGroup { BakeList = { b }, SourcesAs = RuntimeBakedGroup.ActionWithTypes.Renderer, AddCollider = true });
        hideObjects.Bake();
        hideRenderers.Bake();
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.True(b.SceneObject.ActiveSelf);
        Assert.False(b.Enabled);
        Assert.NotNull(hideRenderers.BakedRenderer!.GetComponent<MeshCollider>());
        // A merged mesh a collider reads keeps its data wherever it is drawn; one only drawn may give it up on the GPU.
        Assert.False(hideRenderers.BakedRenderer.Mesh!.DrawOnly);
        Assert.True(hideObjects.BakedRenderer!.Mesh!.DrawOnly);

        // Destroying the source leaves a dead entry at index 0 of the list. With b added behind
        // it, RemoveMissings has to drop only the first and log the index it had.
        EngineObject.DestroyImmediate(a.SceneObject);
        hideObjects.BakeList.Add(b);
        hideObjects.RemoveMissings();
        Assert.Equal(new MeshRenderer?[] { b }, hideObjects.BakeList);
        Assert.Contains("Missing in BakeList G1 - index = 0", world.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Materials_are_switched_with_their_component_drawn_at_random_and_scrolled()
    {
        using var world = new TestWorld();
        var effect = new RendererMaterial { Name = "Blur" };
        var controller = new SceneObject("Effect").AddComponent(new MaterialPropertyController { materials = { effect, null } });
        // The flag is set as soon as the component is added and cleared as soon as it is disabled,
        // with no step between. The null material is skipped.
        Assert.Equal(1, effect.GetInt("_enabled"));
        controller.Enabled = false;
        Assert.Equal(0, effect.GetInt("_enabled"));

        var red = new RendererMaterial { Color = Color.FromHex("#D7263D"), Texture = "asphalt" };
        var target = new SceneObject("Crate").AddComponent(new MeshRenderer());
        // With a single material to draw from, the random choice has only one outcome and can be
        // asserted.
        new SceneObject("Applier").AddComponent(new RandomMaterialApplier { materials = new[] { red }, targetRenderer = target });
        // This one has no materials, so it must warn and leave the target, which it shares with
        // the applier above, as it is.
        new SceneObject("Nothing To Do").AddComponent(new RandomMaterialAssigner { meshRenderer = target });
        var scroller = new SceneObject("Belt").AddComponent(new MaterialOffsetScroller { Target = target });
        // Has neither a Target nor a renderer on its own object, so it has nothing to scroll and
        // reports this by name.
        new SceneObject("Lost").AddComponent(new MaterialOffsetScroller());
        world.Step(60);
        Assert.Equal(red.Color, target.Color);
        Assert.Equal("asphalt", target.Texture);
        Assert.Contains(world.Messages(LogLevel.Warning), m => m.Contains("RandomMaterialAssigner") && m.Contains("no materials"));
        Assert.Contains(world.Messages(LogLevel.Error), m => m.Contains("MaterialOffsetScroller on Lost"));
        // Sixty frames, the first one's included: a second at 0.5 a second.
        Assert.Equal(0.5f, target.TextureOffset.Y, 3);
        Assert.Equal(0f, target.TextureOffset.X);
    }
}
