/*
 * Checks the road-building tools: the generator of road points, the spawn settings RoadChanger
 * picks by distance, the snapping of a socket to a mesh edge, and how a module finds its sockets.
 * Settings, Plate and Socket make the small inputs. Where a tool has to find objects in the scene
 * by itself, as Initialize and the snapping do, the world is stepped once after they are placed
 * and before the tool runs. Other tests need no scene, such as those on turns and edges.
 */
using System.Numerics;
using Data.Roads;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Engine.Splines;

namespace Game.Tests.Race;

public sealed class RoadToolsTests
{
    [Fact]
    public void The_road_generator_lays_fifty_named_points_in_world_space_about_five_metres_apart_each_dropping()
    {
        using var world = new TestWorld();
        var holder = new SceneObject("Road");
        // The holder stands away from the origin, so points laid relative to it would fail the
        // first distance check below.
        holder.Transform.Position = new Vector3(100f, 20f, -40f);
        var generator = holder.AddComponent<RoadSplineGenerator>();
        generator.Seed = 5;
        var points = generator.GenerateSplinePoints();

        Assert.Equal(50, points.Count);
        Assert.Equal(Enumerable.Range(0, 50).Select(i => $"Point_{i}"), holder.Transform.Children.Select(c => c.Name));
        var previous = Vector3.Zero; // the walk starts at the world origin, wherever the generator stands
        var lengths = new List<float>();
        foreach (var p in points.Select(o => o.Transform.Position))
        {
            var step = p - previous;
            // Measures the step in the ground plane only, 3 to 7 m; the drop of 0.5 to 1.5 m is
            // checked separately.
            float length = new Vector2(step.X, step.Z).Length();
            lengths.Add(length);
            Assert.InRange(length, 3f - 1e-3f, 7f + 1e-3f);
            Assert.InRange(step.Y, -1.5f - 1e-3f, -0.5f + 1e-3f);
            previous = p;
        }
        // The range check alone would pass if every step were 3 m long; the average shows that
        // they centre on about 5 m. The fixed seed makes the result repeatable.
        Assert.InRange(lengths.Average(), 4.4f, 5.6f);
        // Generating again must give the same points, so a call leaves no random state behind. The
        // tolerance is for the rounding when a world position passes through the parent's
        // transform.
        Assert.All(generator.GeneratePoints().Zip(points), pair =>
            Assert.True(Vector3.Distance(pair.First, pair.Second.Transform.Position) < 1e-3f));
        // The same seed in a generator with no scene object gives exactly equal points, so they
        // depend on neither the holder nor its position.
        Assert.Equal(new RoadSplineGenerator { Seed = 5 }.GeneratePoints(), generator.GeneratePoints());
        Assert.NotEqual(new RoadSplineGenerator { Seed = 6 }.GeneratePoints(), generator.GeneratePoints());
    }

    [Fact]
    public void The_road_generator_turns_at_most_thirty_degrees_a_point()
    {
        var points = new RoadSplineGenerator { Seed = 3, numberOfPoints = 200 }.GeneratePoints();
        // The walk starts out facing +z, so the first step is held to 30° from that as well.
        var heading = Vector3.UnitZ;
        var from = Vector3.Zero;
        foreach (var p in points)
        {
            var next = Vector3.Normalize(new Vector3(p.X - from.X, 0f, p.Z - from.Z));
            // Rounding can push the dot product of two unit vectors just past 1, where Acos
            // returns NaN and the check below would fail; the clamp prevents that.
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(heading, next), -1f, 1f)) * 180f / MathF.PI;
            Assert.True(turn <= 30f + 1e-2f, $"turned {turn}°");
            heading = next;
            from = p;
        }
    }

    /// <summary>
    /// The lane value serves as a label: tests read it back to see which settings were chosen.
    /// </summary>
    private static SplineGroupSpawner.SpawnSettings Settings(float lane) => new() { LateralOffsets = new[] { lane } };

    // Triggers stand beside a straight 100 m road at 60, 20 and 40 m (out of order in the scene).
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(19.9f, 0f)]
    [InlineData(20f, 1f)]
    [InlineData(30f, 1f)]
    [InlineData(40f, 2f)]
    [InlineData(59f, 2f)]
    [InlineData(60f, 3f)]
    [InlineData(500f, 3f)]
    public void Spawn_settings_are_the_last_triggers_at_or_before_the_distance_and_the_defaults_before_the_first(float distance, float expectedLane)
    {
        using var world = new TestWorld();
        var road = new SceneObject("Road").AddComponent<Spline>();
        road.Points.AddRange(new[] { Vector3.Zero, new Vector3(0f, 0f, 50f), new Vector3(0f, 0f, 100f) });
        // The points were added after the component was created, so the spline is refreshed before
        // distances are measured on it.
        road.Refresh();
        foreach (var (at, lane) in new[] { (60f, 3f), (20f, 1f), (40f, 2f) })
        {
            var trigger = new SceneObject($"Change{at}");
            trigger.Transform.Position = new Vector3(3f, 0f, at);
            var data = new RoadChangerDataSO { HorizontalOffsetRange = lane, SpawnSettings = Settings(lane) };
            trigger.AddComponent(new RoadChangeTrigger { RoadChangerData = data });
        }
        var changer = new SceneObject("Changer").AddComponent<RoadChanger>();
        var defaults = Settings(0f);
        world.Step();

        // Finds the triggers, works out how far along the road each one stands and sorts them by
        // that distance, which the next check confirms.
        changer.Initialize(road);

        Assert.Equal(new[] { 20f, 40f, 60f }, changer._roadChangers.Select(c => MathF.Round(c.CurrentDistance, 2)));
        // At 59 m the last trigger passed is the one at 40 m, so lane 2; at exactly 60 m that
        // trigger already counts, so lane 3. At 19.9 m none is passed and the defaults apply.
        Assert.Equal(expectedLane, changer.GetSpawnSettings(defaults, distance).LateralOffsets[0]);
        // The list holds copies: the triggers' own assets keep no distance.
        Assert.All(SceneObject.FindAll<RoadChangeTrigger>(), t => Assert.Equal(0f, t.RoadChangerData!.CurrentDistance));
        Assert.Contains(world.Messages(LogLevel.Info), m => m.Contains("Change20"));
    }

    [Fact]
    public void Spawn_settings_without_triggers_or_after_clear_are_the_defaults()
    {
        using var world = new TestWorld();
        var changer = new SceneObject("Changer").AddComponent<RoadChanger>();
        var defaults = Settings(0f);
        Assert.Same(defaults, changer.GetSpawnSettings(defaults, 10f));
        // Puts an entry straight into the list without Initialize. It applies from 5 m, so it
        // covers the query at 10 m until Clear removes it.
        changer._roadChangers.Add(new RoadChangerDataSO { CurrentDistance = 5f, SpawnSettings = Settings(1f) });
        Assert.Equal(1f, changer.GetSpawnSettings(defaults, 10f).LateralOffsets[0]);
        changer.Clear();
        Assert.Same(defaults, changer.GetSpawnSettings(defaults, 10f));
    }

    /// <summary>
    /// The triangles share the diagonal 0-2, which is an edge too, and both face up. The midpoints
    /// of the sides lie 2 m from the centre, and the thin box covers the same area as the mesh.
    /// </summary>
    private static SceneObject Plate(Vector3 at)
    {
        // A 4 x 4 m flat plate of two triangles, its corners at ±2 in x and z.
        var mesh = new Mesh(
            new[] { new Vector3(-2f, 0f, -2f), new Vector3(2f, 0f, -2f), new Vector3(2f, 0f, 2f), new Vector3(-2f, 0f, 2f) },
            new[] { 0, 2, 1, 0, 3, 2 });
        var plate = new SceneObject("Plate");
        plate.Transform.Position = at;
        plate.AddComponent(new MeshRenderer { Mesh = mesh, Shape = PrimitiveShape.Custom });
        plate.AddComponent(new BoxCollider { Size = new Vector3(4f, 0.1f, 4f) });
        return plate;
    }

    private static SocketPoint Socket(Vector3 at, bool invert = false)
    {
        var obj = new SceneObject("Socket");
        obj.Transform.Position = at;
        return (SocketPoint)obj.AddComponent(new SocketPoint { invertYRotation = invert });
    }

    [Fact]
    public void Snapping_with_no_mesh_within_two_metres_changes_nothing()
    {
        using var world = new TestWorld();
        // The near edge of this plate is at z = 8, well outside the 2 m search radius.
        Plate(new Vector3(0f, 0f, 10f));
        var bare = new SceneObject("Post");
        bare.Transform.Position = new Vector3(0.5f, 0f, 0f);
        bare.AddComponent(new BoxCollider()); // a collider without a mesh does not count
        var socket = Socket(Vector3.Zero);
        // An uneven angle, so that any reset or realignment of the socket would show.
        var rotation = Quat.Euler(0f, 33f, 0f);
        socket.Transform.Rotation = rotation;
        world.Step();

        // Failure is reported by the return value and a warning, and leaves position and rotation
        // exactly as they were.
        Assert.False(socket.SnapToNearestMeshEdge());

        Assert.Equal(Vector3.Zero, socket.Transform.Position);
        Assert.Equal(rotation, socket.Transform.Rotation);
        Assert.Contains(world.Messages(LogLevel.Warning), m => m.Contains("no mesh within 2 m"));
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, -1f)]
    public void Snapping_moves_the_socket_to_the_nearest_edge_midpoint_facing_across_the_edge(bool invert, float expectedForwardZ)
    {
        using var world = new TestWorld();
        Plate(new Vector3(0f, 0f, 2.5f)); // its near edge runs along x at z = 0.5
        // About 1.1 m from the midpoint (0, 0, 0.5), which is inside the radius and nearer than
        // the other sides or the diagonal. All three coordinates are off, so the snap must correct
        // each.
        var socket = Socket(new Vector3(0.3f, 0.4f, -0.5f), invert);
        world.Step();

        Assert.True(socket.SnapToNearestMeshEdge());

        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 0.5f), socket.Transform.Position) < 1e-4f, $"{socket.Transform.Position}");
        var forward = socket.Transform.Forward;
        // From the near edge, +z points into the plate; invertYRotation turns the socket half way
        // round, to -z, while up stays vertical.
        Assert.Equal(expectedForwardZ, forward.Z, 3);
        Assert.Equal(1f, socket.Transform.Up.Y, 3);
    }

    [Fact]
    public void Edges_are_the_same_whichever_way_round_and_a_mesh_gives_each_once()
    {
        // The constructor stores the smaller index first, so (7, 3) and (3, 7) become the same
        // edge. That lets a set drop the copy when two triangles share a side.
        Assert.Equal(new SocketPoint.Edge(3, 7), new SocketPoint.Edge(7, 3));
        Assert.Equal(3, new SocketPoint.Edge(7, 3).indexA);
        Assert.Equal(3 ^ 7, new SocketPoint.Edge(7, 3).GetHashCode());
        // Two triangles sharing the diagonal 0-2, and one that names a vertex that is not there.
        var edges = SocketPoint.Edges(new[] { 0, 2, 1, 0, 3, 2, 0, 1, 9 }, 4);
        // Four sides plus the shared diagonal, counted once. There are only 4 vertices, so the
        // triangle that names index 9 adds no edge.
        Assert.Equal(5, edges.Count);
    }

    [Fact]
    public void A_module_takes_its_unset_sockets_from_its_children_the_last_of_each_kind()
    {
        using var world = new TestWorld();
        var piece = new SceneObject("Piece");
        var module = piece.AddComponent<RoadModule>();
        SocketPoint Child(string name, SocketPoint.SocketType type) =>
            (SocketPoint)new SceneObject(name, piece.Transform).AddComponent(new SocketPoint { socketType = type });
        // Created before In2, so the module must pass over it: with two inputs the later child
        // wins.
        Child("In1", SocketPoint.SocketType.Input);
        var lastIn = Child("In2", SocketPoint.SocketType.Input);
        var output = Child("Out", SocketPoint.SocketType.Output);

        // Called directly, as no editor runs here to trigger it. Both sockets are still unset,
        // which is when the children are searched.
        module.OnValidate();

        Assert.Same(lastIn, module.inputSocket);
        Assert.Same(output, module.outputSocket);
    }

    [Fact]
    public void Definitions_start_from_their_defaults()
    {
        var group = new SplineGroupDefinition();
        Assert.Equal((3f, 6f, 3f, 15f, 0f, 10f), (group.minDistanceAfter, group.maxDistanceAfter, group.length,
            group.maxAllowedCurveAngle, group.minRequiredCurveAngle, group.maxAllowedSlopeAngle));
        Assert.Equal((AllowedOffsetDirection.Any, false, 1, 1f, false),
            (group.allowedOffsetDirection, group.placeAtCenter, group.repeatCount, group.spacingBetweenRepeats, group.alignRootOnly));
        // Pins the number as well as the name, so adding or moving a member ahead of this one
        // fails here.
        Assert.Equal(9, (int)RoadModuleType.CustomSurfaceFromDown);
        Assert.Equal((2f, SocketPoint.SocketType.Input), (new SocketPoint().meshSearchRadius, new SocketPoint().socketType));
    }
}
