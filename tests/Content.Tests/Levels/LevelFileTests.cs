/*
 * Holds LevelWorld, the runtime harness used by the scene tests, and the tests of level files,
 * generated levels and the scenes built from them. LevelWorld starts a runtime, records log
 * messages and builds a LevelLayout through a scene load; disposing it takes the scene objects
 * down again. The tests follow a level from its source (a listed file, a LevelMaker seed or
 * literal JSON) through LevelFiles and RoadSurvey to the objects that LevelBuilder creates. Tests
 * that write files use a temporary folder and remove it afterwards.
 */
using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;

namespace Content.Tests.Levels;

/// <summary>A fresh runtime that records what is logged; destroys everything when done.</summary>
internal sealed class LevelWorld : IDisposable
{
    /// <summary>
    /// Locked for both adding and reading, since List does not allow the two at the same time from
    /// different threads.
    /// </summary>
    private readonly List<(LogLevel Level, string Message)> _log = new();

    /// <summary>
    /// Preferences go to memory, so a test neither reads nor changes stored ones. Listening begins
    /// last, so messages logged while the runtime is being made are not recorded.
    /// </summary>
    public LevelWorld()
    {
        Runtime = new Runtime();
        Engine.Data.PreferenceStore.OpenInMemory();
        Log.ConsoleEnabled = false;
        Log.MessageLogged += OnLogged;
    }

    public Runtime Runtime { get; }

    public IEnumerable<string> Messages(LogLevel level)
    {
        // ToList runs inside the lock and gives the caller a copy; a lazy query would read the
        // list after the lock was released.
        lock (_log) return _log.Where(e => e.Level == level).Select(e => e.Message).ToList();
    }

    /// <summary>
    /// The layout is set by the scene's build callback, which runs during LoadNow, so it is ready
    /// when this returns. Loading through the scene list also makes the objects belong to a scene
    /// that Dispose can find.
    /// </summary>
    public LevelLayout Build(LevelFile level, Func<Engine.Splines.Spline, GridSlot, SceneObject?>? racers = null)
    {
        LevelLayout? layout = null;
        Runtime.Scenes.Register(level.SceneName, _ => layout = LevelBuilder.Build(level, racers));
        Runtime.Scenes.LoadNow(level.SceneName);
        return layout!;
    }

    public void Dispose()
    {
        // Listening stops first, so messages from the teardown are not recorded.
        Log.MessageLogged -= OnLogged;
        // The scene and root lists are copied with ToArray because destroying a root changes the
        // list being walked. Persistent roots are not part of the loaded scenes' loop and get
        // their own pass below.
        foreach (var scene in Runtime.Scenes.Loaded.ToArray())
            foreach (var root in scene.RootObjects.ToArray())
                EngineObject.DestroyImmediate(root);
        foreach (var root in Runtime.Scenes.Persistent.RootObjects.ToArray()) EngineObject.DestroyImmediate(root);
    }

    private void OnLogged(LogLevel level, string message)
    {
        lock (_log) _log.Add((level, message));
    }
}

public sealed class LevelFileTests
{
    /// <summary>
    /// Makes one test case per level in the catalogue, so a level added to the list is tested
    /// without a change here.
    /// </summary>
    public static TheoryData<string> LevelScenes()
    {
        var data = new TheoryData<string>();
        foreach (var level in CatalogueAssets.LoadLevels()) data.Add(level.SceneName);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelScenes))]
    public void Every_level_of_the_list_has_a_drivable_file_that_builds_its_scene(string sceneName)
    {
        // The reason given by TryLoad doubles as the failure message.
        Assert.True(LevelFiles.TryLoad(sceneName, out var level, out string error), error);
        var survey = RoadSurvey.Of(level.Road.Points);
        Assert.Empty(survey.DrivingProblems());
        Assert.Empty(survey.MissingFeatures());

        using var world = new LevelWorld();
        var layout = world.Build(level);
        world.Runtime.Step(1f / 60f);

        Assert.Empty(world.Messages(LogLevel.Error));
        var spline = layout.Road;
        // The survey measures the file's points and the spline is the built road; the two lengths
        // may differ by at most 1.
        Assert.Equal(survey.Length, spline.Length, 1f);

        // The road: drawn parts and a collider on the road layer.
        int roadLayer = Layers.NameToLayer(LevelBuilder.RoadLayerName);
        Assert.True(roadLayer >= 0);
        var collider = layout.RoadObject.GetComponent<MeshCollider>()!;
        Assert.True(collider.TriangleCount > 1000);
        Assert.Equal(roadLayer, layout.RoadObject.Layer);
        Assert.All(layout.RoadObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.NotEmpty(r.Mesh!.Triangles));

        // The finish: a trigger across the whole road top at its distance, with room to brake after it.
        var finish = layout.FinishTrigger;
        Assert.True(finish.IsTrigger);
        // HalfTopWidth is measured from the centre line, so twice that spans the road from edge to
        // edge.
        Assert.True(finish.Size.X >= LevelBuilder.HalfTopWidth(level.Road) * 2f);
        Assert.Equal(level.FinishDistance, finish.GetComponent<FinishLane>()!.Distance);
        Assert.True(Vector3.Distance(spline.GetPoint(level.FinishDistance), finish.Transform.Position) < 0.01f);
        // The finish must leave between 80 and 150 m of road behind it.
        Assert.InRange(level.FinishDistance, spline.Length - 150f, spline.Length - 80f);

        // Six spots on the asphalt, each named for its racer, facing along the road; the player's is one of them.
        Assert.Equal(6, layout.Slots.Count);
        Assert.Single(layout.Slots, s => s.Start.IsPlayer);
        Assert.Equal(6, layout.Slots.Select(s => s.Start.Name).Distinct().Count());
        foreach (var slot in layout.Slots)
        {
            Assert.Same(slot.Marker, SceneObject.Find(LevelBuilder.StartMarkerPrefix + slot.Start.Name));
            // Projecting the slot's position back onto the road must give the distance in the
            // file, within 0.05.
            Assert.Equal(slot.Start.StartDistance, spline.GetNearestDistance(slot.Position), 0.05f);
            // Keeps a start at least 1 m inside the edge: on a road 8 m wide the offset may be up
            // to 3 m to either side.
            Assert.InRange(MathF.Abs(slot.Start.LateralOffset), 0f, level.Road.Width * 0.5f - 1f);
            // The ray starts 2 m above the slot and points down, so a slot lying on the surface is
            // hit at distance 2. A floating or sunken slot gives a longer or shorter distance and
            // fails the 0.05 tolerance below.
            Assert.True(PhysicsQuery.Raycast(slot.Position + Vec.Up * 2f, Vec.Down, out var hit, 4f, Layers.MaskOf(roadLayer)),
                $"nothing under {slot.Start.Name}");
            Assert.Same(collider, hit.Collider);
            Assert.Equal(2f, hit.Distance, 0.05f);
            // For unit vectors a dot product above 0.999 allows a turn of about 2.5 degrees; the
            // camera check below, at 0.9, allows about 25.
            Assert.True(Vector3.Dot(slot.Marker.Transform.Forward, spline.GetTangent(slot.Start.StartDistance)) > 0.999f);
        }

        // The camera stands behind the player's spot and looks down the road.
        var player = layout.Slots.Single(s => s.Start.IsPlayer);
        Assert.Same(layout.Camera, Camera.Main);
        Assert.True(spline.GetNearestDistance(layout.Camera.Transform.Position) < player.Start.StartDistance);
        Assert.True(Vector3.Dot(layout.Camera.Transform.Forward, spline.GetTangent(player.Start.StartDistance)) > 0.9f);
        Assert.NotNull(SceneObject.FindFirst<DirectionalLight>());
        // Most of the dressing is merged into one mesh per stretch of road and material.
        Assert.True(layout.BakedScenery.GetComponentsInChildren<RuntimeBakedGroup>().Sum(g => g.BakedCount) > 200);

        // Pickups and tricks: coins, a booster strip, a magnet, a kicker and a rail, the pickups where bots look.
        Assert.True(level.Coins.Sum(c => c.Count) >= 30);
        Assert.NotEmpty(level.BoosterLines);
        Assert.NotEmpty(level.Pickups);
        Assert.NotEmpty(level.Ramps);
        Assert.NotEmpty(level.Rails);
        int bonus = Layers.NameToLayer(BotSetup.BonusLayerName);
        var coins = layout.Pickups.GetComponentsInChildren<CoinCollectEffect>();
        // Each coin entry in the file is a row, so the built coins must match the sum of the row
        // counts, not the number of entries.
        Assert.Equal(level.Coins.Sum(c => c.Count), coins.Count);
        Assert.All(coins, c => Assert.Equal(bonus, c.SceneObject.Layer));
        Assert.All(coins, c => Assert.True(PhysicsQuery.Raycast(c.Transform.Position, Vec.Down, out _, 6f, Layers.MaskOf(roadLayer)), "a coin off the road"));
        Assert.All(layout.Pickups.GetComponentsInChildren<BoosterLine>(), b => Assert.Equal(bonus, b.SceneObject.Layer));
        Assert.All(layout.Pickups.GetComponentsInChildren<Magnet>(), m => Assert.Equal(bonus, m.SceneObject.Layer));
        // Triggers are filtered by layer before counting: one on the bonus layer per ramp. Rails
        // are counted by another component.
        Assert.Equal(level.Ramps.Count, layout.Pickups.GetComponentsInChildren<GrindingTrigger>().Count(t => t.SceneObject.Layer == bonus));
        Assert.Equal(level.Rails.Count, layout.Pickups.GetComponentsInChildren<SetGrindingOnChildrens>().Count);
        Assert.True(level.Coins.Max(c => c.Distance) < level.FinishDistance);

        // The ground never shows through the road top, and nothing stands on it, also where the road winds back.
        float edge = LevelBuilder.HalfTopWidth(level.Road);
        // Samples the road every 2 m and at nine points across, from -edge to +edge in steps of a
        // quarter edge. The small margin in the inner loop keeps the last point when rounding
        // carries it slightly past the edge.
        for (float s = 0f; s <= spline.Length; s += 2f)
        {
            var p = spline.GetPoint(s);
            var right = spline.GetRight(s);
            for (float across = -edge; across <= edge + 1e-3f; across += edge / 4f)
            {
                var q = p + right * across;
                // The ground is compared with the height of the centre line and must lie more than
                // 0.2 below it across the full width.
                Assert.True(layout.Ground.SurfaceHeight(q.X, q.Z) < p.Y - 0.2f, $"ground over the road at {s:0} m, {across:0.0} m across");
            }
        }
        var samples = new RoadSamples(spline.Curve, 1f);
        foreach (var name in new[] { "Building", "Tree", "Lamp Post", "Billboard" })
        {
            // Measures the flat distance to the nearest road sample anywhere on the curve, so an
            // object beside one stretch is also caught when another stretch passes under it. The
            // search starts from the root above the scenery and matches names exactly.
            foreach (var thing in layout.Scenery.Transform.Root.SceneObject.SelfAndDescendants().Where(o => o.Name == name))
                Assert.True(samples.NearestFlat(thing.Transform.Position, out _) > edge + 0.3f, $"a {name} stands on the road");
        }
    }

    [Fact]
    public void The_levels_are_all_different()
    {
        var levels = CatalogueAssets.LoadLevels().Select(info =>
        {
            Assert.True(LevelFiles.TryLoad(info.SceneName, out var level, out string error), error);
            return level;
        }).ToList();

        Assert.True(levels.Count >= 10);
        // The level seed and the scenery seed are checked apart, so two levels cannot share their
        // dressing seed even when their roads differ.
        Assert.Equal(levels.Count, levels.Select(l => l.Seed).Distinct().Count());
        Assert.Equal(levels.Count, levels.Select(l => l.Scenery.Seed).Distinct().Count());
        var lengths = levels.Select(l => RoadSurvey.Of(l.Road.Points).Length).ToList();
        Assert.All(lengths, length => Assert.InRange(length, RoadSurvey.MinLength, RoadSurvey.MaxLength));
        // At least one level must have a descent above 19; the others need not.
        Assert.Contains(levels, l => RoadSurvey.Of(l.Road.Points).MaxDownhill > 19f);
        // Each level of the list is a longer race than the one before.
        for (int i = 1; i < levels.Count; i++)
            Assert.True(levels[i].FinishDistance > levels[i - 1].FinishDistance, $"{levels[i].SceneName} is not longer than {levels[i - 1].SceneName}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(77)]
    [InlineData(2024)]
    public void A_seed_makes_the_same_drivable_level_every_time(int seed)
    {
        // A generated level must pass the same road checks as the listed files, as well as the
        // file rules in LevelFiles.Check.
        var level = LevelMaker.Make(seed, "Level99");

        Assert.Empty(LevelFiles.Check(level));
        var survey = RoadSurvey.Of(level.Road.Points);
        Assert.Empty(survey.DrivingProblems());
        Assert.Empty(survey.MissingFeatures());
        Assert.Equal(6, level.Grid.Count);
        Assert.Contains(level.Scenery.Theme, SceneryThemes.Names);
        // Making the level again from the same seed and comparing the JSON text covers every value
        // that is written out, without naming the fields one by one.
        Assert.Equal(LevelFiles.ToJson(level), LevelFiles.ToJson(LevelMaker.Make(seed, "Level99")));
    }

    [Fact]
    public void A_level_survives_writing_and_reading_with_what_its_road_carries_and_its_empty_slots()
    {
        var level = LevelMaker.Make(5, "Level42");
        string folder = Path.Combine(Path.GetTempPath(), "level-files-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folder does not exist yet, so Save has to create it. That is also why the
            // cleanup checks for it first: a failure before the save leaves nothing to delete.
            string path = Path.Combine(folder, "Level42.json");
            LevelFiles.Save(level, path);
            Assert.True(LevelFiles.TryRead(path, out var read, out string error), error);
            Assert.Equal(level.Road.Points, read.Road.Points);
            Assert.Equal(level.FinishDistance, read.FinishDistance);
            // Values are compared as tuples, which are equal when their members are, so the
            // level's own classes need no equality. A field left out of the tuple is not checked.
            Assert.Equal(level.Grid.Select(r => (r.Name, r.Color, r.MaxSpeed, r.StartDistance, r.LateralOffset)),
                read.Grid.Select(r => (r.Name, r.Color, r.MaxSpeed, r.StartDistance, r.LateralOffset)));
            Assert.NotEmpty(read.Obstacles);
            Assert.Equal(level.Obstacles.Select(o => (o.Kind, o.Distance, o.LateralOffset)), read.Obstacles.Select(o => (o.Kind, o.Distance, o.LateralOffset)));
            Assert.Equal(level.Crowds.Select(c => (c.Distance, c.LateralOffset, c.Count, c.Spacing)), read.Crowds.Select(c => (c.Distance, c.LateralOffset, c.Count, c.Spacing)));
            Assert.Equal(level.Pedestrians.Select(p => (p.Distance, p.Count, p.Speed, p.TriggerAhead)), read.Pedestrians.Select(p => (p.Distance, p.Count, p.Speed, p.TriggerAhead)));
            // The offsets are joined into text because a collection inside a tuple would be
            // compared by reference, and the written and read levels hold different ones.
            Assert.Equal(level.Triggers.Select(t => (t.Kind, t.Distance, t.HorizontalOffsetRange, string.Join(",", t.LateralOffsets))),
                read.Triggers.Select(t => (t.Kind, t.Distance, t.HorizontalOffsetRange, string.Join(",", t.LateralOffsets))));
            Assert.Equal(level.Coins.Select(c => (c.Kind, c.Distance, c.Count, c.Height, c.Swing)), read.Coins.Select(c => (c.Kind, c.Distance, c.Count, c.Height, c.Swing)));
            Assert.Equal(level.Ramps.Select(r => (r.Distance, r.LateralOffset, r.Length, r.Height, r.Speed)), read.Ramps.Select(r => (r.Distance, r.LateralOffset, r.Length, r.Height, r.Speed)));
            Assert.Equal(level.Rails.Select(r => (r.Distance, r.Length)), read.Rails.Select(r => (r.Distance, r.Length)));
            Assert.Equal(level.BoosterLines.Select(b => (b.Distance, b.Length, b.Width)), read.BoosterLines.Select(b => (b.Distance, b.Length, b.Width)));
            Assert.Null(read.Cutscene);
            // A road point is written on a single line, which keeps the file readable by hand.
            Assert.Contains("      [0, 0, 15],", File.ReadAllText(path));
            // No temporary file may be left beside the level after a save.
            Assert.False(File.Exists(path + ".tmp"));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Each row pairs a level text with a fragment its error must contain. Apart from the rows that
    /// are not a level object at all, a row is a minimal level with one rule broken, so the error
    /// can be traced to that rule.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "{ not json", "" },
        { """{"SceneName": "A", "Road": {"Points": [[0, 0, 0]]}, "FinishDistance": 5, "Grid": [{"IsPlayer": true}]}""", "at least two points" },
        { """{"SceneName": "A", "Road": {"Points": [[0, 0, 0], [0, 0, 0]]}, "FinishDistance": 5, "Grid": [{"IsPlayer": true}]}""", "are the same" },
        { """{"SceneName": "A", "Road": {"Points": [[0, 0], [0, 0, 9]]}, "FinishDistance": 5, "Grid": [{"IsPlayer": true}]}""", "[x, y, z]" },
        { """{"SceneName": "A", "Road": {"Points": [[0, 0, 0], [0, 0, 9]]}, "FinishDistance": 5, "Grid": [{"IsPlayer": false}]}""", "exactly one player" },
        { """{"SceneName": "A", "Road": {"Points": [[0, 0, 0], [0, 0, 9]]}, "FinishDistance": 5, "Grid": []}""", "grid is empty" },
        { """{"SceneName": "../A", "Road": {"Points": [[0, 0, 0], [0, 0, 9]]}, "FinishDistance": 5, "Grid": [{"IsPlayer": true}]}""", "plain name" },
        { """{"SceneName": "A", "Road": {"Points": [[0, 0, 0], [0, 0, 9]], "Width": 0}, "FinishDistance": 5, "Grid": [{"IsPlayer": true}]}""", "width" },
        { """{"Format": 9, "SceneName": "A", "Road": {"Points": [[0, 0, 0], [0, 0, 9]]}, "FinishDistance": 5, "Grid": [{"IsPlayer": true}]}""", "newer" },
        { "null", "null" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_level_file_is_refused_with_a_reason(string json, string reason)
    {
        // Bad input has to come back as false with a message; an exception from TryParse would
        // fail the test.
        Assert.False(LevelFiles.TryParse(json, out _, out string error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_hand_written_file_may_leave_out_lists_and_carry_comments()
    {
        // Combines what a hand edit may contain: a comment line, a comma after the last point, a
        // list set to null and whole sections left out.
        const string json = """
            // a test track
            {"SceneName": "Tiny", "Road": {"Points": [[0, 0, 0], [0, 0, 60], [10, -2, 120],]}, "FinishDistance": 80,
             "Grid": [{"Name": "Player", "IsPlayer": true, "StartDistance": 10}], "Traffic": null}
            """;
        Assert.True(LevelFiles.TryParse(json, out var level, out string error), error);
        // A null list is read as an empty one, so code that walks it needs no null check. The
        // missing Scenery section likewise gets its defaults, down to the building colours.
        Assert.Empty(level.Traffic);
        Assert.NotNull(level.Scenery.Buildings.Colors);
    }

    [Fact]
    public void The_racer_factory_is_called_once_per_slot_in_grid_order_with_the_road()
    {
        var level = LevelMaker.Make(3, "Level77");
        var calls = new List<(string Name, Vector3 Position)>();
        using var world = new LevelWorld();
        Engine.Splines.Spline? road = null;
        var layout = world.Build(level, (spline, slot) =>
        {
            road = spline;
            calls.Add((slot.Start.Name, slot.Position));
            // Returning null leaves this slot without a racer. Six slots then give six calls but
            // five racers, and the third name in the grid is missing from them.
            if (slot.Index == 2) return null;
            var racer = new SceneObject("Racer " + slot.Start.Name);
            racer.Transform.SetPositionAndRotation(slot.Position, slot.Rotation);
            return racer;
        });
        // The factory must receive the road that ends up in the layout, not a copy.
        Assert.Same(layout.Road, road);
        // Comparing sequences checks the number of calls and their order together.
        Assert.Equal(level.Grid.Select(r => r.Name), calls.Select(c => c.Name));
        Assert.Equal(layout.Slots.Select(s => s.Position), calls.Select(c => c.Position));
        Assert.Equal(5, layout.Racers.Count);
        Assert.DoesNotContain(layout.Racers, r => r.Name == "Racer " + level.Grid[2].Name);
    }

    [Fact]
    public void A_level_without_a_usable_file_builds_the_placeholder_and_says_why()
    {
        string folder = Path.Combine(Path.GetTempPath(), "level-files-" + Guid.NewGuid().ToString("N"));
        // The folder setting is static and shared with the other tests, so it is saved here and
        // restored in the finally block.
        string saved = LevelFiles.Folder;
        Directory.CreateDirectory(folder);
        try
        {
            LevelFiles.Folder = folder;
            // Sets up two different failures: Level01 has no file at all, Level02 has one that
            // cannot be parsed. Both must end in the placeholder, but the first is logged as a
            // warning and the second as an error that names the file.
            File.WriteAllText(Path.Combine(folder, "Level02.json"), "{ broken");
            using var world = new LevelWorld();
            // The global:: prefix is needed because this class has a method called LevelScenes
            // that hides the type.
            global::LevelScenes.Register(world.Runtime);

            world.Runtime.Scenes.LoadNow("Level01");
            Assert.NotNull(SceneObject.Find(PlaceholderLevels.MarkerPrefix + "Level01"));
            Assert.Contains(world.Messages(LogLevel.Warning), m => m.Contains("no level file for \"Level01\""));

            world.Runtime.Scenes.LoadNow("Level02");
            Assert.NotNull(SceneObject.Find(PlaceholderLevels.MarkerPrefix + "Level02"));
            Assert.Contains(world.Messages(LogLevel.Error), m => m.Contains("Level02.json") && m.Contains("placeholder"));
        }
        finally
        {
            LevelFiles.Folder = saved;
            Directory.Delete(folder, recursive: true);
        }
    }
}
